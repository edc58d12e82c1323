using System.Numerics;
using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Utils;

/// <summary>Layouts for dialogs that are smaller than the screen, for <see cref="GRoot.KeepLaidOut"/>.</summary>
public static class DialogLayout
{
    /// <summary>
    /// Centres a dialog on the whole screen, whole pixels, and stretches its backdrop child (when it has one) over
    /// the whole screen, so the dim reaches every edge whatever the window's shape.
    /// </summary>
    public static void CentreOnScreen(GObject dialog, string backdrop)
    {
        GRoot root = GRoot.inst;
        Vector2 corner = new(MathF.Round((root.width - dialog.width) * 0.5f), MathF.Round((root.height - dialog.height) * 0.5f));
        GComponent? parent = dialog.parent;
        if (parent != null && parent is not GRoot && parent.onStage) corner = parent.RootToLocal(corner);
        if (dialog.pivotAsAnchor) corner += new Vector2(dialog.pivotX * dialog.width, dialog.pivotY * dialog.height);
        dialog.SetXY(corner.X, corner.Y);
        if (dialog is not GComponent c || c.GetChild(backdrop) is not { } bg) return;
        bg.SetSize(root.width, root.height);
        Vector2 origin = c.onStage ? c.RootToLocal(Vector2.Zero) : -dialog.xy;
        bg.SetXY(origin.X, origin.Y);
    }
}
