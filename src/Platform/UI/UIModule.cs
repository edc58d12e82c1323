using TallyTrail.Platform.Rendering;

namespace TallyTrail.Platform.UI;

/// <summary>
/// The UI's place in the frame: the hit test and pointer events at input time (setting
/// <see cref="Input.pointerOverUI"/>), timers, tweens, transitions and scrolling at update time, and the screen UI
/// after the world is drawn (world-space panels draw in the world pass).
/// </summary>
public sealed class UIModule : IEngineModule
{
    /// <summary>The module; add it once with <c>Engine.current.AddModule(UIModule.instance)</c>.</summary>
    public static UIModule instance { get; } = new();

    private UIModule() { }

    /// <inheritdoc/>
    public void OnInput()
    {
        Timers.MarkMainThread();
        GRoot.inst.UpdateScale();
        UIInput.Process();
    }

    /// <inheritdoc/>
    public void OnUpdate()
    {
        float u = Time.unscaledDeltaTime, s = Time.deltaTime;
        Timers.inst.Update(u);
        GTween.Update(u, s);
        Transition.UpdateAll(u, s);
        ScrollPane.UpdateAll(u);
        UIPanel.SyncAll();
    }

    /// <inheritdoc/>
    public void OnDrawScreen(IGraphics g) => GRoot.inst.Render(g);
}
