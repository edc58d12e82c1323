using System.Numerics;

namespace TallyTrail.Platform.UI;

/// <summary>What the UI's hit test found for the pointer this frame.</summary>
public static class Stage
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public bool isTouchOnUI;
        public Vector2 touchPosition;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>True when the pointer is over a UI element this frame, or holds a press that began on one; the game then ignores it.</summary>
    public static bool isTouchOnUI { get => S.isTouchOnUI; internal set => S.isTouchOnUI = value; }

    /// <summary>The pointer position this frame, in screen pixels.</summary>
    public static Vector2 touchPosition { get => S.touchPosition; internal set => S.touchPosition = value; }

    /// <summary>The UI object under the pointer, or null.</summary>
    public static GObject? touchTarget => GRoot.inst.touchTarget;
}
