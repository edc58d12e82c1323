using System.Numerics;

namespace TallyTrail.Platform.Physics;

/// <summary>
/// A collider's shape in its body's frame, in world units: centre, angle (radians) and half extents (a circle
/// uses x as its radius). A fixture is rebuilt only when this changes.
/// </summary>
internal readonly record struct ShapePlacement(Vector2 center, float angle, Vector2 halfExtents);
