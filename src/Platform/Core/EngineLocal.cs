namespace TallyTrail.Platform;

/// <summary>
/// One piece of state kept per engine behind a static name: each engine holds its own T, made on first use.
/// A class declares it once in a static readonly field and reads <see cref="Value"/>, which is the current
/// engine's copy; so static APIs keep their shape while two engines (two tests) never share a value. Plain
/// state is made on first use; a T that holds something to close is opened by the engine in its stated order.
/// </summary>
public sealed class EngineLocal<T> where T : class, new()
{
    private readonly int _slot = Engine.NewSlot();

    /// <summary>The current engine's copy, made on first use.</summary>
    public T Value => Engine.current.Slot<T>(_slot);

    // The copy of an engine the caller already read as current (the log's writer reads it once per line).
    internal T Of(Engine engine) => engine.Slot<T>(_slot);

    // Makes a copy that holds something to close, in the engine's lifecycle at this point of its opening.
    internal T Open(Engine engine) => engine.Open<T>(_slot);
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
