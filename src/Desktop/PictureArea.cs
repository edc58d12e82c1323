using System.Numerics;

namespace TallyTrail.Desktop;

/// <summary>
/// Where the game's picture sits inside the window, in window pixels. The picture fills the whole window, whatever
/// its shape; the game's screen fitting decides what the camera and the UI show in it.
/// </summary>
internal readonly record struct PictureArea(int x, int y, int width, int height)
{
    /// <summary>The picture for a window of the given size: all of it, never smaller than 1 × 1.</summary>
    public static PictureArea Whole(int windowWidth, int windowHeight) => new(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));

    /// <summary>True when a window point lies on the picture.</summary>
    public bool Contains(Vector2 window) => window.X >= x && window.X < x + width && window.Y >= y && window.Y < y + height;

    /// <summary>A window point in picture pixels, clamped to the picture so a drag past the window's edge stays at it.</summary>
    public Vector2 ToPicture(Vector2 window) =>
        new(Math.Clamp(window.X - x, 0f, width - 1f), Math.Clamp(window.Y - y, 0f, height - 1f));
}
