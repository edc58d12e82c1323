using TallyTrail.Platform;

namespace TallyTrail.Bench;

/// <summary>Each measured run starts on an engine of its own, so nothing of the last run is carried into it.</summary>
internal static class BenchEngine
{
    private static Engine? s_engine;
    private static EngineScope s_scope;

    /// <summary>Ends the engine the last run entered on this thread, if any, and enters a fresh one.</summary>
    public static Engine Fresh()
    {
        s_scope.Dispose();
        s_engine?.Dispose();
        s_engine = new Engine("bench");
        s_scope = s_engine.Enter();
        return s_engine;
    }
}
