using System.Numerics;
using TallyTrail.Game.Core;
using TallyTrail.Platform;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Screens;

/// <summary>
/// The UI scale of the dialogs: a full-screen dialog whose content is smaller than the screen is drawn larger by the
/// player's UI scale (100 to 200 %), but never so large that its content leaves the picture: on a window with little
/// room to spare the dialog grows as far as it fits. The dialog keeps its design size divided by the scale, so its
/// children, placed by their relations, stay centred and its backdrop still covers the whole picture.
/// </summary>
public static class UiScale
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<(GComponent dialog, Vector2 content)> dialogs = [];
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    /// <summary>Design pixels kept free round a scaled dialog's content, on each side.</summary>
    public const float margin = 16f;

    /// <summary>
    /// Lays a full-screen dialog out at the UI scale now and whenever the window changes; content is the size (design
    /// pixels) of what it shows, centred in it (its panel and what stands round it).
    /// </summary>
    public static void KeepLaidOut(GComponent dialog, Vector2 content)
    {
        List<(GComponent dialog, Vector2 content)> list = s_perEngine.Value.dialogs;
        list.RemoveAll(e => e.dialog == dialog || e.dialog.isDisposed);
        list.Add((dialog, content));
        GRoot.inst.KeepLaidOut(dialog, d => Layout(d, content));
    }

    /// <summary>Lays every scaled dialog out again (after the UI scale changed).</summary>
    public static void Refresh()
    {
        List<(GComponent dialog, Vector2 content)> list = s_perEngine.Value.dialogs;
        list.RemoveAll(e => e.dialog.isDisposed);
        foreach ((GComponent dialog, Vector2 content) in list) Layout(dialog, content);
    }

    /// <summary>The scale a dialog of this content size is drawn at on the root as it is now: the UI scale, or less where it would not fit, never below 1.</summary>
    public static float ScaleFor(Vector2 content)
    {
        GRoot root = GRoot.inst;
        float wanted = GameSettings.uiScale / 100f;
        float fits = MathF.Min((root.width - (2f * margin)) / MathF.Max(1f, content.X), (root.height - (2f * margin)) / MathF.Max(1f, content.Y));
        return MathF.Max(1f, MathF.Min(wanted, fits));
    }

    private static void Layout(GObject dialog, Vector2 content)
    {
        GRoot root = GRoot.inst;
        float k = ScaleFor(content);
        dialog.SetScale(k, k);
        dialog.SetSize(root.width / k, root.height / k);
        // The corner on the root's origin, wherever the parent sits.
        GComponent? p = dialog.parent;
        Vector2 at = p == null || p is GRoot || !p.onStage ? Vector2.Zero : p.RootToLocal(Vector2.Zero);
        dialog.SetXY(at.X, at.Y);
    }
}
