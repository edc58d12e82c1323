using TallyTrail.Framework.Engine;

namespace TallyTrail.Framework.Ads;

/// <summary>Installs the advertising into the boot's hooks; the game's setup calls it once.</summary>
public static class AdServices
{
    /// <summary>Hooks the ad networks and the cross-promotion list into the boot.</summary>
    public static void Install()
    {
        BootServices.adManagerInit = AdManager.Init;
        BootServices.setBmobAdConfig = AdOwnerApp.SetBmobAdConfig;
    }
}
