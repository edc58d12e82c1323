using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Screens;

/// <summary>
/// Fits the name of a key or pad button into its cell on the controls page: shrunk as far as the text floor, then
/// broken into two lines at the space or hyphen nearest its middle ("LEFT SHIFT", "D-PAD RIGHT"), and only when even
/// that does not fit shrunk further.
/// </summary>
public static class KeyCaption
{
    /// <summary>
    /// The smallest a text is drawn, in design pixels: at 1280 x 720 (0.5625 picture pixels to one) capitals and
    /// digits (0.70 of the size) then stand 12 pixels tall.
    /// </summary>
    public const float minDrawnSize = 12f / (0.70f * (720f / 1280f));

    /// <summary>Shows name on the text, on one line or two, whichever is drawn larger, the first from the floor up.</summary>
    public static void Show(GTextField title, string name)
    {
        title.text = name;
        float one = Drawn(title);
        if (one >= minDrawnSize || BreakAt(name) is not int at) return;
        string two = string.Concat(name.AsSpan(0, name[at] == ' ' ? at : at + 1), "\n", name.AsSpan(at + 1));
        title.text = two;
        if (Drawn(title) < one) title.text = name;
    }

    private static float Drawn(GTextField t)
    {
        t.EnsureLayout();
        return t.fontSize * t.shrinkFactor;
    }

    // The space, or the character after a hyphen, closest to the middle; null when there is neither.
    private static int? BreakAt(string name)
    {
        int? best = null;
        for (int i = 1; i < name.Length - 1; i++)
        {
            if (name[i] != ' ' && name[i] != '-') continue;
            if (best is not int b || Math.Abs((2 * i) - name.Length) < Math.Abs((2 * b) - name.Length)) best = i;
        }
        return best;
    }
}
