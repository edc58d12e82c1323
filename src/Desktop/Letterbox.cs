using System.Numerics;

namespace TallyTrail.Desktop;

/// <summary>
/// Where the game's 9:16 picture sits inside the window: the largest 9:16 rectangle that fits, centred, with bars
/// filling the rest. All values are window pixels.
/// </summary>
internal readonly record struct Letterbox(int x, int y, int width, int height)
{
    /// <summary>The picture's shape, width over height.</summary>
    public const float aspect = 9f / 16f;

    /// <summary>The picture rectangle for a window of the given size; never smaller than 1 × 1.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w, h;
        if (windowWidth * 16L >= windowHeight * 9L)
        {
            h = windowHeight;
            w = Math.Clamp((int)MathF.Round(h * aspect), 1, windowWidth);
        }
        else
        {
            w = windowWidth;
            h = Math.Clamp((int)MathF.Round(w / aspect), 1, windowHeight);
        }
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>True when a window point lies on the picture.</summary>
    public bool Contains(Vector2 window) => window.X >= x && window.X < x + width && window.Y >= y && window.Y < y + height;

    /// <summary>A window point in picture pixels, clamped to the picture so a drag past the bars stays at its edge.</summary>
    public Vector2 ToPicture(Vector2 window) =>
        new(Math.Clamp(window.X - x, 0f, width - 1f), Math.Clamp(window.Y - y, 0f, height - 1f));
}
