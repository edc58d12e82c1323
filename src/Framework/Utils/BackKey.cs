using TallyTrail.Platform;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// The back action (Escape, Backspace or a pad's east button on the desktop) and who used it this frame. Whatever closes on the back key (a dialog,
/// the shop) calls <see cref="Consume"/> from its per-frame call when it handled the press; the quit check runs
/// in the late per-frame calls and ignores a press that was consumed, so closing a dialog never counts as a
/// first press towards quitting.
/// </summary>
public static class BackKey
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public int _consumedFrame = -1;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>The action that stands for the phone's back key.</summary>
    public const InputAction action = InputAction.Back;

    private static int _consumedFrame { get => S._consumedFrame; set => S._consumedFrame = value; }

    /// <summary>True on the frame the back key went down, whether or not something consumed it.</summary>
    public static bool wentDown => Input.GetActionDown(action);

    /// <summary>True when something consumed this frame's press.</summary>
    public static bool consumedThisFrame => _consumedFrame == Time.frameCount;

    /// <summary>True on the frame the back key went down and nothing has consumed the press yet.</summary>
    public static bool pressed => wentDown && !consumedThisFrame;

    /// <summary>Marks this frame's press as used, so the quit check ignores it. Call it from a per-frame call (Update).</summary>
    public static void Consume() => _consumedFrame = Time.frameCount;

    /// <summary>Consumes this frame's press when there is an unconsumed one; true when it did.</summary>
    public static bool TryConsume()
    {
        if (!pressed) return false;
        Consume();
        return true;
    }
}
