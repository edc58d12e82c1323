namespace TallyTrail.Platform.Rendering;

/// <summary>How a sprite renderer fills its area.</summary>
public enum SpriteDrawMode
{
    /// <summary>The sprite at its natural size times the transform's scale.</summary>
    Simple,

    /// <summary>Nine-sliced to <see cref="SpriteRenderer.size"/>: corners keep their size, edges and centre stretch.</summary>
    Sliced,
}
