using System.Numerics;

namespace TallyTrail.Platform.Rendering;

/// <summary>Draws the device's toasts as dark rounded labels above the bottom button row, newest lowest, fading out at the end.</summary>
public sealed class ToastOverlay : IOverlayDrawer
{
    private IFont? _font;
    private bool _fontTried;
    private IGraphics? _fontOwner;

    /// <summary>The overlay that the Platform installs.</summary>
    public static ToastOverlay instance { get; } = new();

    /// <summary>The TTF under assets/ the toasts are written in.</summary>
    public const string fontPath = "fonts/Comfortaa-Bold.ttf";

    /// <inheritdoc/>
    public void DrawOverlay(IGraphics g)
    {
        IReadOnlyList<Device.Toast> toasts = Device.toasts;
        if (toasts.Count == 0) return;
        if (_fontOwner != g)
        {
            _fontOwner = g;
            _font = null;
            _fontTried = false;
        }
        if (!_fontTried)
        {
            _fontTried = true;
            _font = g.LoadFont(fontPath, 48);
        }
        if (_font == null) return;
        // Sizes follow the design as the screens are fitted into the window (720 x 1280, whole), so a toast reads
        // the same beside them in any shape and sits where their bottom button row does not.
        float k = MathF.Min(g.width / 720f, g.height / 1280f);
        float size = 32f * k, floor = minDesignSize * k, padX = 28f * k, padY = 16f * k, gap = 12f * k, margin = 12f * k;
        // Above the menu's button row (its top is 270 design pixels over the bottom), so a toast never covers a button.
        float bottom = g.height - (290f * k);
        float room = g.width - (2f * (padX + margin));
        double now = Time.unscaledTime;
        for (int i = toasts.Count - 1; i >= 0; i--)
        {
            Device.Toast t = toasts[i];
            float alpha = Math.Clamp((float)(t.until - now) / 0.3f, 0f, 1f);
            // A text wider than the window is drawn smaller, down to the text floor, then broken into lines.
            float textSize = size;
            Vector2 whole = g.MeasureText(_font, t.text, textSize, 0f);
            if (whole.X > room && whole.X > 0f) textSize = MathF.Max(floor, textSize * room / whole.X);
            float lineHeight = g.MeasureText(_font, "A", textSize, 0f).Y;
            int lines = 0;
            float widest = 0f;
            for (int at = 0; at < t.text.Length; lines++)
            {
                int length = LineLength(g, t.text, at, textSize, room);
                widest = MathF.Max(widest, g.MeasureText(_font, t.text.AsSpan(at, length), textSize, 0f).X);
                at = SkipSpaces(t.text, at + length);
            }
            float w = widest + (2f * padX), h = (lines * lineHeight) + (2f * padY);
            var box = new Rect((g.width - w) * 0.5f, bottom - h, w, h);
            g.FillRoundedRect(box, MathF.Min(h, lineHeight + (2f * padY)) * 0.5f, new Color(0.05f, 0.05f, 0.1f, 0.85f * alpha));
            float y = box.y + padY;
            for (int at = 0; at < t.text.Length; y += lineHeight)
            {
                int length = LineLength(g, t.text, at, textSize, room);
                ReadOnlySpan<char> line = t.text.AsSpan(at, length);
                float lw = g.MeasureText(_font, line, textSize, 0f).X;
                g.DrawText(_font, line, new Vector2((g.width - lw) * 0.5f, y), textSize, 0f, new Color(1f, 1f, 1f, alpha));
                at = SkipSpaces(t.text, at + length);
            }
            bottom -= h + gap;
        }
    }

    /// <summary>The smallest text size of a toast, in design pixels: the screens' text floor.</summary>
    public const float minDesignSize = 12f / (0.70f * (720f / 1280f));

    // How many characters from start fit on one line: up to the last space that fits, or a whole word that is
    // wider than the line by itself.
    private int LineLength(IGraphics g, string text, int start, float size, float room)
    {
        int fits = -1;
        for (int end = start + 1; end <= text.Length; end++)
        {
            if (end < text.Length && text[end] != ' ') continue;
            if (g.MeasureText(_font!, text.AsSpan(start, end - start), size, 0f).X > room) break;
            fits = end;
        }
        if (fits > 0) return fits - start;
        int word = text.IndexOf(' ', start);
        return (word < 0 ? text.Length : word) - start;
    }

    private static int SkipSpaces(string text, int at)
    {
        while (at < text.Length && text[at] == ' ') at++;
        return at;
    }
}
