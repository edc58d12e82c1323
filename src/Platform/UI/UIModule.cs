using TallyTrail.Platform.Rendering;

namespace TallyTrail.Platform.UI;

/// <summary>
/// The UI's place in the frame: the hit test and pointer events at input time (setting
/// <see cref="Input.pointerOverUI"/>), timers, tweens, transitions and scrolling at update time, and the screen UI
/// after the world is drawn (world-space panels draw in the world pass).
/// </summary>
public sealed class UIModule : IEngineModule
{
    /// <summary>The module; add it once with <c>Engine.AddModule(UIModule.instance)</c>.</summary>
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

    /// <inheritdoc/>
    public void OnReset() => UIStatics.Reset();
}

/// <summary>Resets every piece of the UI's static state, for a fresh world.</summary>
internal static class UIStatics
{
    private static bool _registered;

    public static void EnsureRegistered()
    {
        if (_registered) return;
        _registered = true;
        StaticState.Register(Reset);
    }

    public static void Reset()
    {
        GRoot.Reset();
        UIPackage.Reset();
        FontManager.Reset();
        StringsTable.Reset();
        UIConfig.Reset();
        Timers.Reset();
        GTween.Reset();
        Transition.Reset();
        ScrollPane.Reset();
        UIPanel.ResetStatics();
        UIInput.Reset();
        Stage.Reset();
    }
}
