namespace TallyTrail.Game.Core;

/// <summary>A cell of the course: line index i and column index j.</summary>
public readonly struct Coordinates(int i, int j) : IEquatable<Coordinates>
{
    /// <summary>The line index.</summary>
    public readonly int i = i;

    /// <summary>The column index.</summary>
    public readonly int j = j;

    /// <summary>Equal when both indices are equal.</summary>
    public bool Equals(Coordinates other) => i == other.i && j == other.j;

    /// <summary>Equal when obj is a <see cref="Coordinates"/> with equal indices.</summary>
    public override bool Equals(object? obj) => obj is Coordinates c && Equals(c);

    /// <summary>i XOR j.</summary>
    public override int GetHashCode() => i ^ j;

    /// <summary>Equal indices.</summary>
    public static bool operator ==(Coordinates a, Coordinates b) => a.Equals(b);

    /// <summary>Different indices.</summary>
    public static bool operator !=(Coordinates a, Coordinates b) => !a.Equals(b);

    /// <summary>"(i, j)".</summary>
    public override string ToString() => "(" + i + ", " + j + ")";
}
