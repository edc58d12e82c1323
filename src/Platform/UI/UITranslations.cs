namespace TallyTrail.Platform.UI;

/// <summary>
/// Puts a newly installed table of translated texts into the objects already made, so a change of language shows
/// at once without building the screens again. Every text a component's data gave (a label, a button's title) is
/// remembered with its key when it is made; a text that code has since set to something else (a number, a
/// countdown) is left alone, as its owner sets it again.
/// </summary>
public static class UITranslations
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<WeakReference<GTextField>> made = [];
        public int pruneAt = 256;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Texts remembered and still alive (for tests).</summary>
    public static int count
    {
        get
        {
            int n = 0;
            foreach (WeakReference<GTextField> w in S.made)
            {
                if (w.TryGetTarget(out _)) n++;
            }
            return n;
        }
    }

    internal static void Remember(GTextField field, ComponentDef owner, string keyPath, string fallback)
    {
        field._translation = new TranslatedText(owner, keyPath, fallback, field.font, field.fontSize);
        field._translatedShown = field.text;
        PerEngine s = S;
        if (field._translationListed) return;
        field._translationListed = true;
        s.made.Add(new WeakReference<GTextField>(field));
        if (s.made.Count < s.pruneAt) return;
        s.made.RemoveAll(static w => !w.TryGetTarget(out _));
        s.pruneAt = Math.Max(256, s.made.Count * 2);
    }

    /// <summary>
    /// Shows the installed table's texts in every remembered text that still shows what its data gave, each
    /// first back in the font and size its data gave, then handed to restyle (which may move it to another face).
    /// </summary>
    public static void Apply(Action<GTextField>? restyle = null)
    {
        List<WeakReference<GTextField>> made = S.made;
        for (int i = made.Count - 1; i >= 0; i--)
        {
            if (!made[i].TryGetTarget(out GTextField? tf) || tf.isDisposed)
            {
                made.RemoveAt(i);
                continue;
            }
            if (tf._translation is not { } t || tf.text != tf._translatedShown) continue;
            string text = StringsTable.TryGet(t.owner, t.keyPath, out string tr) ? tr : t.fallback;
            TextFormat f = tf.textFormat;
            f.font = t.font;
            f.size = t.fontSize;
            tf.textFormat = f;
            tf.text = text;
            tf._translatedShown = text;
            restyle?.Invoke(tf);
        }
    }
}

/// <summary>Where a text's translation is looked up, what it shows without one, and the font its data gave it.</summary>
internal sealed record TranslatedText(ComponentDef owner, string keyPath, string fallback, string? font, float fontSize);
