using TallyTrail.Platform;

namespace TallyTrail.TestSupport;

/// <summary>
/// A test's own engine, entered on the test's thread from construction until <see cref="Dispose"/> ends it and
/// puts back what was current before: the whole of the hand-off rule a plain logic test needs.
/// </summary>
public sealed class EnteredEngine : IDisposable
{
    private readonly EngineScope _scope;

    /// <summary>Creates the engine and enters it on this thread.</summary>
    public EnteredEngine(string? name = null)
    {
        engine = new Engine(name);
        _scope = engine.Enter();
    }

    /// <summary>The engine.</summary>
    public Engine engine { get; }

    /// <summary>Ends the engine and leaves its scope.</summary>
    public void Dispose()
    {
        engine.Dispose();
        _scope.Dispose();
    }
}
