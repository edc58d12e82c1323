namespace TallyTrail.Platform.Physics;

/// <summary>The physics in the frame: one simulation step per fixed step, then interpolated transforms once per frame.</summary>
public sealed class PhysicsModule : IEngineModule
{
    private PhysicsModule()
    {
    }

    /// <summary>The one module; adding it twice to the loop does nothing.</summary>
    public static PhysicsModule instance { get; } = new();

    /// <summary>Simulates dt seconds, reports contacts and applies what the reports changed.</summary>
    public void OnPhysicsStep(float dt) => PhysicsWorld.Step(dt);

    /// <summary>Places interpolated bodies' transforms alpha (0..1) of the way from the previous step's pose to the last one's.</summary>
    public void OnAfterPhysics(float alpha) => PhysicsWorld.PlaceTransforms(alpha);
}
