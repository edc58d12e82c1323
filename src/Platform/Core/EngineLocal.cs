namespace TallyTrail.Platform;

/// <summary>
/// One piece of state kept per engine behind a static name: each engine holds its own T, made on first use.
/// A class declares it once in a static readonly field and reads <see cref="Value"/>, which is the current
/// engine's copy; so static APIs keep their shape while two engines (two tests) never share a value.
/// </summary>
public sealed class EngineLocal<T> where T : class, new()
{
    private readonly int _slot = Engine.NewSlot();

    /// <summary>The current engine's copy, made on first use.</summary>
    public T Value => Engine.current.Slot<T>(_slot);

    /// <summary>The copy of a given engine (for a thread that holds its engine).</summary>
    public T Of(Engine engine) => engine.Slot<T>(_slot);
}

/// <summary>
/// One reference kept per engine behind a static name (a singleton's instance, a service the host installs);
/// null until set on that engine.
/// </summary>
public sealed class EngineRef<T> where T : class
{
    private readonly int _slot = Engine.NewSlot();

    /// <summary>The current engine's reference, null until set.</summary>
    public T? Value
    {
        get => Engine.current.Peek<T>(_slot);
        set => Engine.current.Put(_slot, value);
    }
}
