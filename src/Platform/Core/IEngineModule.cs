using TallyTrail.Platform.Rendering;

namespace TallyTrail.Platform;

/// <summary>
/// A subsystem that takes part in the frame (physics, tweens, particles, the UI, overlays). Modules are added
/// explicitly, in order, and each hook is called at its place in the frame.
/// </summary>
public interface IEngineModule
{
    /// <summary>Step 1, after the input was sampled (the UI's hit test sets <see cref="Input.pointerOverUI"/> here).</summary>
    void OnInput() { }

    /// <summary>Step 3, once per fixed step after the behaviours' physics-step calls: simulate and report.</summary>
    void OnPhysicsStep(float dt) { }

    /// <summary>Step 3, after the frame's fixed steps; alpha is the fraction of a step left in the accumulator.</summary>
    void OnAfterPhysics(float alpha) { }

    /// <summary>Step 5, after routines resumed: timers and tweens advance.</summary>
    void OnUpdate() { }

    /// <summary>Step 7, after the world was drawn: screen-space drawing (the UI).</summary>
    void OnDrawScreen(IGraphics g) { }

    /// <summary>Step 7, last: overlays over everything (ads, toasts, the frame-rate label).</summary>
    void OnDrawOverlay(IGraphics g) { }

    /// <summary>Step 8, after destroyed objects went.</summary>
    void OnEndOfFrame() { }
}
