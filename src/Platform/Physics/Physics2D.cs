using System.Numerics;

namespace TallyTrail.Platform.Physics;

/// <summary>
/// The physics world's settings and queries: gravity, which layers collide, line casts and overlaps by layer
/// mask. Queries see bodies where the last step (or <see cref="SyncTransforms"/>) left them.
/// </summary>
public static class Physics2D
{
    /// <summary>A mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The layer "Ignore Raycast" (2) as a mask.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer but "Ignore Raycast": what queries look at unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>Gravity in world units per second squared; (0, -9.81) by default.</summary>
    public static Vector2 gravity
    {
        get => PhysicsWorld.gravity;
        set => PhysicsWorld.gravity = value;
    }

    /// <summary>Whether queries hit trigger colliders (true by default).</summary>
    public static bool queriesHitTriggers
    {
        get => PhysicsWorld.queriesHitTriggers;
        set => PhysicsWorld.queriesHitTriggers = value;
    }

    /// <summary>Whether a line cast that starts inside a collider hits it at distance 0 (true by default).</summary>
    public static bool queriesStartInColliders
    {
        get => PhysicsWorld.queriesStartInColliders;
        set => PhysicsWorld.queriesStartInColliders = value;
    }

    /// <summary>Makes colliders on the two layers (0..31) pass through each other, or collide again; touching pairs end at the next step.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => PhysicsWorld.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>True when colliders on the two layers (0..31) pass through each other.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if ((uint)layer2 >= 32u) throw new ArgumentOutOfRangeException(nameof(layer2));
        return (PhysicsWorld.LayerCollisionMask(layer1) & (1 << layer2)) == 0;
    }

    /// <summary>The nearest collider on the mask's layers that the segment from start to end meets (world units); converts to false when none.</summary>
    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Linecast(start, end, layerMask);

    /// <summary>The nearest collider on the mask's layers along a ray from origin in a direction, up to distance world units.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = 10000f, int layerMask = DefaultRaycastLayers)
    {
        float len = direction.Length();
        if (!(len > 0f) || !(distance >= 0f)) return Linecast(origin, origin, layerMask);
        return PhysicsWorld.Linecast(origin, origin + (direction / len * MathF.Min(distance, 1e6f)), layerMask);
    }

    /// <summary>A collider on the mask's layers that overlaps the circle (centre and radius in world units), or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.OverlapCircle(point, radius, layerMask);

    /// <summary>Fills results with colliders on the mask's layers that overlap the circle, as many as fit, and returns how many; allocates nothing.</summary>
    public static int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D[] results, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.OverlapCircle(point, radius, results, layerMask);

    /// <summary>A collider on the mask's layers that contains the world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) => PhysicsWorld.OverlapPoint(point, layerMask);

    /// <summary>Runs one physics step of the given seconds now, with its reports (the frame loop does this by itself).</summary>
    public static void Simulate(float step) => PhysicsWorld.Step(step);

    /// <summary>Moves bodies and colliders to where code put their transforms, so queries see them before the next step.</summary>
    public static void SyncTransforms() => PhysicsWorld.SyncTransforms();

    /// <summary>Makes the simulation's world anew from the bodies and colliders in it now, so what follows plays as in a newly started world.</summary>
    public static void RebuildWorld() => PhysicsWorld.Rebuild();
}
