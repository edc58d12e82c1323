namespace TallyTrail.Platform.Tweens;

/// <summary>Advances the tweens in step 5 of the frame, after routines resumed.</summary>
public sealed class TweenModule : IEngineModule
{
    /// <summary>Advances every tween by this frame's time.</summary>
    public void OnUpdate() => Tween.Update();
}
