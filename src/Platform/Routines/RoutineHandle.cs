namespace TallyTrail.Platform.Routines;

/// <summary>Identifies a started routine so it can be stopped or waited for. The default handle names no routine.</summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly Routine? _routine;
    internal readonly int _generation;

    internal RoutineHandle(Routine routine)
    {
        _routine = routine;
        _generation = routine.generation;
    }

    /// <summary>True while the routine has neither finished nor been stopped.</summary>
    public bool isRunning => _routine != null && _routine.generation == _generation && _routine.running;

    /// <summary>Same routine, same start.</summary>
    public bool Equals(RoutineHandle other) => _routine == other._routine && _generation == other._generation;

    /// <summary>Same routine, same start.</summary>
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);

    /// <summary>Hash of the routine and start.</summary>
    public override int GetHashCode() => HashCode.Combine(_routine, _generation);

    /// <summary>Same routine, same start.</summary>
    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);

    /// <summary>Not the same routine or start.</summary>
    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}
