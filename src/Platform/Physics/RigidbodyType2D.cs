namespace TallyTrail.Platform.Physics;

/// <summary>How a body moves.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by velocity, gravity and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity or by code; pushes dynamic bodies and is not pushed back. It touches (and reports with) dynamic bodies only.</summary>
    Kinematic,

    /// <summary>Does not move by itself.</summary>
    Static,
}
