using TallyTrail.Framework.Engine;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Utils;

/// <summary>Installs the framework's platform services into the boot's and the root's hooks; the game's setup calls it once.</summary>
public static class FrameworkServices
{
    /// <summary>Hooks the UI's default font and the app identities into the boot and the frame-rate label into the root's first frame.</summary>
    public static void Install()
    {
        BootServices.setUIDefaultFont = static fonts => UIConfig.defaultFont = fonts;
        BootServices.setAppID = AppConfig.SetAppID;
        GameEngine.fpsOverlayFactory = ShowFPS.AttachTo;
    }
}
