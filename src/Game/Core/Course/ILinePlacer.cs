namespace TallyTrail.Game.Core;

/// <summary>Receives what the line generator decides to put in a line, in the order it decides it.</summary>
public interface ILinePlacer
{
    /// <summary>A block in a cell, its value to be drawn from lo to hi inclusive (hi is at least 1).</summary>
    void PlaceBlock(int line, int column, int lo, int hi);

    /// <summary>A food in a cell.</summary>
    void PlaceFood(int line, int column);

    /// <summary>A wall bar right of a column, rising from this line by height world units.</summary>
    void PlaceBar(int line, int column, float height);
}
