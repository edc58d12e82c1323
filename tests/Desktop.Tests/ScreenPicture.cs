using Xunit;

namespace TallyTrail.Desktop.Tests;

/// <summary>
/// What a screenshot of an open dialog must show: its bright part (panel and buttons) whole and centred, and the
/// dim reaching every edge. Everything under a dim is dark (no channel above about 110 of 255); a dialog's panel
/// and buttons stand out above it.
/// </summary>
public static class ScreenPicture
{
    // A pixel is part of a dialog when one of its channels is this bright; nothing under a dim reaches it.
    private const int Bright = 135;

    // An edge pixel this bright (any channel) is something no dim is over.
    private const int Undimmed = 150;

    // Most of a strip along an edge that the dim missed is the bare starfield, a dark navy no dim leaves: a dimmed
    // strip has at most a fifth of such pixels (where a dimmed block's shading happens to match), a bare one nearly all.
    private const double BareShare = 0.5;

    /// <summary>Whether a pixel has the undimmed starfield's colour: navy, blue well above an even red and green.</summary>
    public static bool LooksLikeBareStarfield(int r, int g, int b) =>
        b is >= 60 and <= 135 && r is >= 12 and <= 60 && g is >= 15 and <= 65 && g >= 0.85 * r && g <= 1.45 * r && b >= 1.6 * g;

    /// <summary>The box of the bright part: columns and rows with more than a few bright pixels (stars are single dots).</summary>
    public static (int left, int top, int right, int bottom)? BrightBox(Picture p, int fromRow = 0)
    {
        int w = p.width, h = p.height;
        var cols = new int[w];
        var rows = new int[h];
        for (int y = fromRow; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int c = p.At(x, y);
                if (((c >> 16) & 0xFF) >= Bright || ((c >> 8) & 0xFF) >= Bright || (c & 0xFF) >= Bright)
                {
                    cols[x]++;
                    rows[y]++;
                }
            }
        }
        int minCol = Math.Max(6, h / 40), minRow = Math.Max(6, w / 40);
        int left = Array.FindIndex(cols, n => n >= minCol), right = Array.FindLastIndex(cols, n => n >= minCol);
        int top = Array.FindIndex(rows, n => n >= minRow), bottom = Array.FindLastIndex(rows, n => n >= minRow);
        return left < 0 || top < 0 ? null : (left, top, right, bottom);
    }

    /// <summary>Over a rectangle: the share of pixels that look like the bare starfield, and how many have a channel that no dim is over.</summary>
    public static (double bare, int undimmed) Edge(Picture p, int x0, int y0, int w, int h)
    {
        int bare = 0, undimmed = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                int c = p.At(x, y);
                int r = (c >> 16) & 0xFF, g = (c >> 8) & 0xFF, b = c & 0xFF;
                if (LooksLikeBareStarfield(r, g, b)) bare++;
                if (r >= Undimmed || g >= Undimmed || b >= Undimmed) undimmed++;
            }
        }
        return ((double)bare / (w * h), undimmed);
    }

    /// <summary>Fails unless the dialog's bright part is whole (clear of every edge), centred across, at least minHeight of the picture tall, and the dim reaches all four edges.</summary>
    public static void AssertCentredWholeDimmed(Picture p, string at, double minHeight = 0.2, bool dimmed = true, int fromRow = 0)
    {
        int w = p.width, h = p.height;
        var box = BrightBox(p, fromRow);
        Assert.True(box != null, $"{at}: nothing of the dialog shows");
        (int left, int top, int right, int bottom) = box.Value;
        string where = $"{at}: the dialog spans x {left}..{right}, y {top}..{bottom} of {w}x{h}";
        Assert.True(left >= 1 && top >= 1 && right <= w - 2 && bottom <= h - 2, where + ": it is cut off at an edge");
        Assert.True(Math.Abs(left - (w - 1 - right)) <= Math.Max(4, w / 100), where + ": it is not centred across");
        Assert.True(bottom - top >= minHeight * h, where + ": too little of it shows");
        if (dimmed) AssertDimmedToEveryEdge(p, at);
    }

    /// <summary>
    /// Fails unless the dim reaches all four edges of the picture: no bright pixel no dim is over, and, along the
    /// edges named in bareChecked (all four by default), no strip that is mostly the bare starfield.
    /// </summary>
    public static void AssertDimmedToEveryEdge(Picture p, string at, string[]? bareChecked = null)
    {
        int w = p.width, h = p.height;
        // Short strips along each edge: none may hold something bright that no dim is over, nor be mostly the bare
        // starfield: either is a part of the window the dim missed.
        const int depth = 3, strips = 24;
        foreach (string name in new[] { "top", "bottom", "left", "right" })
        {
            for (int i = 0; i < strips; i++)
            {
                bool across = name is "top" or "bottom";
                int len = (across ? w : h) / strips, from = i * len;
                (int x0, int y0, int sw, int sh) = name switch
                {
                    "top" => (from, 0, len, depth),
                    "bottom" => (from, h - depth, len, depth),
                    "left" => (0, from, depth, len),
                    _ => (w - depth, from, depth, len),
                };
                (double bare, int undimmed) = Edge(p, x0, y0, sw, sh);
                Assert.True(undimmed <= 2, $"{at}: strip {i} of the {name} edge ({x0},{y0} {sw}x{sh}) shows {undimmed} bright pixels no dim is over");
                if (bareChecked == null || Array.IndexOf(bareChecked, name) >= 0)
                    Assert.True(bare <= BareShare, $"{at}: strip {i} of the {name} edge ({x0},{y0} {sw}x{sh}) is {bare:P0} bare starfield, not dimmed");
            }
        }
    }
}
