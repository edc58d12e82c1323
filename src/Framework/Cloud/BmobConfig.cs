using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Cloud;

/// <summary>
/// The start-up of the remote parameters: sets the cloud credentials from the build settings, installs the
/// game's default table and the table name, and starts the load; one second after a successful load it
/// announces "PV_ParamLoadSucess" on the event bus.
/// </summary>
public static class BmobConfig
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public bool _isInit;
        public Func<IReadOnlyDictionary<string, string>>? gameDefaults;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Setting with the cloud application id of the parameter table.</summary>
    public const string appIdKey = "Cloud:AppId";

    /// <summary>Setting with the cloud REST API key of the parameter table.</summary>
    public const string restKeyKey = "Cloud:RestKey";

    /// <summary>Setting with the app's short name, which names its parameter table.</summary>
    public const string shortNameKey = "App:ShortName";

    /// <summary>The parameter table's name is this prefix followed by the app's short name.</summary>
    public const string tableNamePrefix = "t_param_";

    /// <summary>The event sent after the parameters have loaded.</summary>
    public const string PV_ParamLoadSucess = "PV_ParamLoadSucess";

    /// <summary>Seconds from a successful load to <see cref="PV_ParamLoadSucess"/>.</summary>
    public const float paramLoadEventDelay = 1.0f;

    private static bool _isInit { get => S._isInit; set => S._isInit = value; }

    /// <summary>Makes the game's default parameter table; installed by the game before the boot runs.</summary>
    public static Func<IReadOnlyDictionary<string, string>>? gameDefaults { get => S.gameDefaults; set => S.gameDefaults = value; }

    /// <summary>Whether <see cref="Init"/> has run in this process.</summary>
    public static bool isInit => _isInit;

    /// <summary>Runs once per process: credentials, defaults and the cached copy, then the cloud query.</summary>
    public static void Init()
    {
        if (_isInit) return;
        _isInit = true;
        BmobUtils.InitBmob(Settings.Get(appIdKey), Settings.Get(restKeyKey));
        IReadOnlyDictionary<string, string> defaults = gameDefaults?.Invoke() ?? new Dictionary<string, string>();
        Param.SetTableName(TableName(Settings.Get(shortNameKey)));
        Param.SetDefaultParams(defaults);
        Param.inst.InitParams(OnParamsLoaded);
    }

    /// <summary>
    /// "t_param_" and the short name, or the plain "t_param" when the short name is not lowercase letters,
    /// digits and underscores, since it becomes part of a query text.
    /// </summary>
    public static string TableName(string? shortName)
    {
        if (!string.IsNullOrEmpty(shortName) && IsShortName(shortName)) return tableNamePrefix + shortName;
        if (LG.Debug) LG.w("App short name is not usable in a table name; the table " + Param.defaultTableName + " is queried");
        return Param.defaultTableName;
    }

    private static void OnParamsLoaded(bool ok)
    {
        if (ok) Timers.inst.Add(paramLoadEventDelay, 1, SendParamLoadSucess);
    }

    private static void SendParamLoadSucess() => G.SendEvent(PV_ParamLoadSucess, 1);

    // 1 to 64 of a-z, 0-9 and _, checked by hand: the regular-expression engine costs about 2 MB of memory for this one check.
    private static bool IsShortName(string name)
    {
        if (name.Length is < 1 or > 64) return false;
        foreach (char c in name)
        {
            if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '_')) return false;
        }
        return true;
    }
}
