using TallyTrail.Platform.Scene;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Core;

/// <summary>
/// The number text of a world-space panel (the block's, the food's, the head's): found once, put on the
/// item's sorting layer above its sprite, and changed only when the number does.
/// </summary>
public sealed class NumberLabel
{
    /// <summary>Sorting order of numbers within their layer, above the sprites they sit on.</summary>
    public const int textOrder = 10;

    /// <summary>The text field shown.</summary>
    public readonly GTextField field;

    private NumberLabel(GTextField field) => this.field = field;

    /// <summary>The text field textChild of the component of the panel on host, put on sortingLayer; null when any part is missing.</summary>
    public static NumberLabel? Find(SceneObject host, string textChild, string sortingLayer)
    {
        UIPanel? panel = host.GetComponent<UIPanel>();
        GTextField? tf = panel?.ui?.GetChild(textChild)?.asTextField;
        if (tf == null) return null;
        tf.SetSortingLayer(sortingLayer, textOrder);
        return new NumberLabel(tf);
    }

    /// <summary>Shows n.</summary>
    public void Set(int n) => field.SetNumber(n);

    /// <summary>Gives the text the font item fontName of the package "UI".</summary>
    public void SetFont(string fontName)
    {
        string font = UIPackage.GetItemURL("UI", fontName) ?? fontName;
        if (field.font == font) return;
        TextFormat f = field.textFormat;
        f.font = font;
        field.textFormat = f;
    }
}
