using TallyTrail.Platform;

namespace TallyTrail.Bench;

/// <summary>Each measured run starts on an engine of its own, so nothing of the last run is carried into it.</summary>
internal static class BenchEngine
{
    /// <summary>Ends the engine current on this thread, if any, and makes a fresh one current.</summary>
    public static Engine Fresh()
    {
        Engine.currentOrNull?.Dispose();
        return new Engine();
    }
}
