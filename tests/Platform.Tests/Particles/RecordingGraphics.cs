/*
 * Stands in for a screen: BeginFrame resets the count, DrawTexture and FillCircle store a record
 * through Add, and a test reads count and the indexer once the frame is over. Other drawing calls
 * do nothing, and loading returns null.
 */
using System.Numerics;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Platform.Tests.Particles;

/// <summary>Headless graphics that keeps the last frame's sprite and circle draws in fixed arrays, so recording allocates nothing.</summary>
internal sealed class RecordingGraphics : IGraphics
{
    internal sealed class FakeTexture(int w, int h) : ITexture
    {
        public int width => w;
        public int height => h;
    }

    /// <summary>
    /// A struct, so storing one copies it into the array without allocating.
    /// </summary>
    internal struct Draw
    {
        public Vector2 centre;
        public Vector2 size;
        public Color color;
        /// <summary>
        /// Stays false for circles, whose source is left at its default.
        /// </summary>
        public bool sprite;
        public Rect source;
    }

    private readonly Draw[] _draws = new Draw[256];

    public int width => 540;
    public int height => 960;
    public int count { get; private set; }

    /// <summary>
    /// Valid below count only: BeginFrame doesn't clear the array, so later slots may hold draws of
    /// earlier frames.
    /// </summary>
    public Draw this[int i] => _draws[i];

    public ITexture? LoadTexture(string assetPath) => null;
    public ITexture? LoadTexture(ReadOnlySpan<byte> encoded) => null;
    public void UnloadTexture(ITexture texture) { }
    public IFont? LoadFont(string assetPath, int baseSize) => null;
    public void BeginFrame(Color clear) => count = 0;
    public void EndFrame() { }

    public void DrawTexture(ITexture texture, in Rect source, in Rect dest, Vector2 origin, float rotation, Color tint)
    {
        // dest.x, dest.y is where the origin lands; the origin is the particle's centre.
        Add(new Draw { centre = new Vector2(dest.x, dest.y), size = new Vector2(dest.width, dest.height), color = tint, sprite = true, source = source });
    }

    /// <summary>
    /// Stores the diameter, so circle and sprite sizes compare alike.
    /// </summary>
    public void FillCircle(Vector2 centre, float radius, Color color) =>
        Add(new Draw { centre = centre, size = new Vector2(radius * 2f, radius * 2f), color = color });

    public void FillRect(in Rect dest, Color color) { }
    public void FillRoundedRect(in Rect dest, float radius, Color color) { }
    public void DrawText(IFont font, ReadOnlySpan<char> text, Vector2 pos, float size, float spacing, Color color) { }
    public Vector2 MeasureText(IFont font, ReadOnlySpan<char> text, float size, float spacing) => Vector2.Zero;
    public void PushClip(in Rect clip) { }
    public void PopClip() { }

    private void Add(in Draw d)
    {
        // Draws beyond 256 are dropped, and count stays at 256.
        if (count < _draws.Length) _draws[count++] = d;
    }
}
