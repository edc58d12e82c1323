using TallyTrail.Framework.Cloud;
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;

namespace TallyTrail.Game.Core;

/// <summary>
/// This game's built-in remote parameters, in force until the cloud table (or its cached copy) says otherwise,
/// and the wiring that starts them at boot and lets the framework read them.
/// </summary>
public static class RemoteParamDefaults
{
    /// <summary>The default table, in the order it is installed.</summary>
    public static IReadOnlyDictionary<string, string> Create() => new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["ad_rand_gameover"] = "1|50,100",
        ["ad_rand_pause"] = "0|10,100",
        ["ad_rand_pause_home"] = "1|50,100",
        ["ad_rand_index"] = "0|50,100",
        ["ad_rand_index_ad"] = "0|50,100",
        ["use_rand_fh"] = "1|50,100",
        ["isIosRank"] = "0",
        ["ad_enable_admob_video_dialog"] = "0",
        ["ad_enable_unity_video_dialog"] = "0",
        ["jlje"] = "100",
        ["ad_interval"] = "20",
        ["ad_rates"] = "admob|50,unityads|50",
        ["video_rates"] = "admob|50,unityads|50",
        [PlayRewards.coinPointsParam] = "10",
        [PlayRewards.firstAdGameOversParam] = "3",
        [PlayRewards.firstAdSecondsParam] = "120",
    };

    /// <summary>Hooks the defaults and the load into the boot, and the parameter table into the rate prompt.</summary>
    public static void Install()
    {
        BmobConfig.gameDefaults = Create;
        BootServices.bmobConfigInit = BmobConfig.Init;
        AppConfig.remoteParam = static key => Param.inst.GetParams(key);
    }
}
