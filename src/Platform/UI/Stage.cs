using System.Numerics;

namespace TallyTrail.Platform.UI;

/// <summary>What the UI's hit test found for the pointer this frame.</summary>
public static class Stage
{
    static Stage() => UIStatics.EnsureRegistered();

    /// <summary>True when the pointer is over a UI element this frame, or holds a press that began on one; the game then ignores it.</summary>
    public static bool isTouchOnUI { get; internal set; }

    /// <summary>The pointer position this frame, in screen pixels.</summary>
    public static Vector2 touchPosition { get; internal set; }

    /// <summary>The UI object under the pointer, or null.</summary>
    public static GObject? touchTarget => GRoot.inst.touchTarget;

    internal static void Reset()
    {
        isTouchOnUI = false;
        touchPosition = Vector2.Zero;
    }
}
