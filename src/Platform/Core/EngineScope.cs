namespace TallyTrail.Platform;

/// <summary>
/// The time an engine is current on one thread: from <see cref="Engine.Enter"/> to <see cref="Dispose"/>,
/// which puts back the engine (or none) that was current before. Scopes nest; end them in the reverse order
/// they were entered, on the thread that entered them (a using declaration does both).
/// </summary>
public readonly struct EngineScope : IDisposable
{
    private readonly Engine? _engine;
    private readonly Engine? _previous;

    internal EngineScope(Engine engine, Engine? previous)
    {
        _engine = engine;
        _previous = previous;
    }

    /// <summary>The engine this scope entered; null for the empty scope of a refused <see cref="Engine.TryEnter"/>.</summary>
    public Engine? engine => _engine;

    /// <summary>Puts back what was current before the scope began.</summary>
    public void Dispose()
    {
        if (_engine != null) Engine.Leave(_engine, _previous);
    }
}
