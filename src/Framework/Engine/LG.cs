using TallyTrail.Platform;

namespace TallyTrail.Framework.Engine;

/// <summary>The logging switch: diagnostic lines reach the platform log only while <see cref="Debug"/> is on.</summary>
public static class LG
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public bool Debug;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>When false, <see cref="i"/> and <see cref="w"/> write nothing; code that builds long diagnostic lines tests it first.</summary>
    public static bool Debug { get => S.Debug; set => S.Debug = value; }

    /// <summary>Writes an information line while <see cref="Debug"/> is on.</summary>
    public static void i(string msg)
    {
        if (Debug) PlatformLog.Info(msg);
    }

    /// <summary>Writes a warning line while <see cref="Debug"/> is on.</summary>
    public static void w(string msg)
    {
        if (Debug) PlatformLog.Warning(msg);
    }
}
