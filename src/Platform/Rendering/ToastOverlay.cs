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
        // Sizes follow the 1280-high design so toasts read the same in any window.
        float k = g.height / 1280f;
        float size = 32f * k, padX = 28f * k, padY = 16f * k, gap = 12f * k, margin = 12f * k;
        // Above the menu's button row (its top is 270 design pixels over the bottom), so a toast never covers a button.
        float bottom = g.height - (290f * k);
        double now = Time.unscaledTime;
        for (int i = toasts.Count - 1; i >= 0; i--)
        {
            Device.Toast t = toasts[i];
            float alpha = Math.Clamp((float)(t.until - now) / 0.3f, 0f, 1f);
            // A text wider than the window (a long sentence in a narrow window) is drawn smaller until it fits.
            float textSize = size;
            Vector2 text = g.MeasureText(_font, t.text, textSize, 0f);
            float room = g.width - (2f * (padX + margin));
            if (text.X > room && text.X > 0f)
            {
                textSize *= room / text.X;
                text = g.MeasureText(_font, t.text, textSize, 0f);
            }
            float w = text.X + (2f * padX), h = text.Y + (2f * padY);
            var box = new Rect((g.width - w) * 0.5f, bottom - h, w, h);
            g.FillRoundedRect(box, h * 0.5f, new Color(0.05f, 0.05f, 0.1f, 0.85f * alpha));
            g.DrawText(_font, t.text, new Vector2(box.x + padX, box.y + padY), textSize, 0f, new Color(1f, 1f, 1f, alpha));
            bottom -= h + gap;
        }
    }
}
