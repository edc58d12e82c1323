using System.Collections;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Platform.Routines;

internal enum RoutineWait
{
    NextFrame,
    ScaledSeconds,
    UnscaledSeconds,
    EndOfFrame,
    WaitObject,
    OtherRoutine,
}

/// <summary>One running routine: a stack of enumerators (a yielded enumerator runs as a nested step) and what it waits for.</summary>
internal sealed class Routine
{
    public readonly Stack<IEnumerator> stack = new();
    public Behaviour? owner;
    public int generation;
    public bool running;
    public RoutineWait wait;
    public double until;
    public int lastFrame;
    public IWaitObject? waitObject;
    public RoutineHandle waitRoutine;
}
