using TallyTrail.Platform.UI;

namespace TallyTrail.Framework.Utils;

/// <summary>Small chores the screens do on UI components.</summary>
public static class UiUtils
{
    /// <summary>Shows or hides every direct child of a component; the component itself is left as it is.</summary>
    public static void SetVisibleByObject(GComponent? component, bool visible)
    {
        if (component == null) return;
        for (int i = 0; i < component.numChildren; i++) component.GetChildAt(i).visible = visible;
    }

    /// <summary>Moves one object's drawing onto a sorting layer at an order; an absent object is ignored.</summary>
    public static void SetSortLayerName(GObject? gObject, string layerName, int order)
    {
        gObject?.SetSortingLayer(layerName, order);
    }

    /// <summary>Moves the drawing of every direct child of a component onto a sorting layer at an order.</summary>
    public static void SetSortLayerName(GComponent? component, string layerName, int order)
    {
        if (component == null) return;
        for (int i = 0; i < component.numChildren; i++) component.GetChildAt(i).SetSortingLayer(layerName, order);
    }

    /// <summary>
    /// Moves every text under an object that is set in the Latin UI font (the font item or its file) and holds CJK
    /// characters onto the installed language's CJK font when it is Chinese, Japanese or Korean, so each such text
    /// draws in one face; the texts keep their own size, colour and outline (the CJK faces are sized to the Latin one).
    /// </summary>
    public static void ApplyLanguageFont(GObject? root)
    {
        if (root == null || !Lang.isCjk) return;
        string? latinFile = FontFile(Lang.latinFont);
        string cjk = FontFile(Lang.cjkFont) ?? Lang.cjkFont;
        Apply(root, latinFile, cjk);
    }

    private static void Apply(GObject o, string? latinFile, string cjk)
    {
        if (o is GTextField tf)
        {
            string? f = tf.font;
            // Numbers and Latin-only labels keep the rounded Latin face; a text with CJK characters draws wholly in the CJK face.
            if ((f == Lang.latinFont || (latinFile != null && f == latinFile)) && HasCjk(tf.text))
            {
                tf.font = cjk;
            }
            return;
        }
        if (o is not GComponent c) return;
        for (int i = 0; i < c.numChildren; i++) Apply(c.GetChildAt(i), latinFile, cjk);
    }

    /// <summary>Whether a text has a character of the CJK scripts (kana, Hangul, ideographs, full-width forms).</summary>
    public static bool HasCjk(string? text)
    {
        if (text == null) return false;
        foreach (char ch in text)
        {
            if (ch >= 0x2E80 && ch < 0xFFF0) return true;
        }
        return false;
    }

    /// <summary>The TTF file (under assets/) of a font item of the loaded packages, or null.</summary>
    public static string? FontFile(string fontItem)
    {
        IReadOnlyList<UIPackage> packages = UIPackage.GetPackages();
        for (int i = 0; i < packages.Count; i++)
        {
            PackageItem? item = packages[i].GetItemByName(fontItem);
            if (item is { type: PackageItemType.Font, asset: string file }) return file;
        }
        return null;
    }
}
