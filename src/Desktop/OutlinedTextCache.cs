using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace TallyTrail.Desktop;

/// <summary>
/// Outlined texts kept as pictures. An outlined text is nine copies of its glyphs (eight for the outline, then the
/// text), each blended and filtered by the software renderer; most of them (labels, buttons, the score between
/// changes) are the same from frame to frame. A text asked for the same way three frames running is drawn once into
/// a texture of its own (coverage as alpha, colours as they compose), and from then on each frame is one unfiltered
/// quad blended onto the picture, which composes to the same pixels as the nine copies would, to a level. A text
/// whose look changes every frame (a fade, a growing number) never gets that far and costs only the look-up (making
/// a picture waits for the renderer to finish what the frame drew so far).
/// Kept pictures nobody asked for in a while are freed.
/// </summary>
internal sealed class OutlinedTextCache : IDisposable
{
    /// <summary>How a text is drawn; the position is not part of it (the pen starts on a whole pixel either way).</summary>
    public struct Look
    {
        public RaylibFont font;
        // The font's pages when the picture was made: a name's glyphs that arrive later make it another look.
        public int fontGeneration;
        public string text;
        public int start, length;
        public float size, spacing, outline;
        public RlColor color, outlineColor;

        public readonly bool Same(in Look o) =>
            ReferenceEquals(font, o.font) && fontGeneration == o.fontGeneration && size == o.size && spacing == o.spacing && outline == o.outline
            && Same(color, o.color) && Same(outlineColor, o.outlineColor) && length == o.length
            && text.AsSpan(start, length).SequenceEqual(o.text.AsSpan(o.start, o.length));

        private static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    }

    /// <summary>A kept picture: where the pen started in it and the frame it was last shown.</summary>
    public sealed class Entry
    {
        public Look look;
        public uint framebuffer, texture;
        public int width, height, penX, penY;
        public long lastFrame;
    }

    // Bounds on what is kept: a screen shows a few dozen outlined texts, each some thousands of pixels.
    private const int _maxEntries = 64;
    private const long _maxPixels = 1L << 20;
    private const int _maxSide = 2048;

    // A picture not shown for this many frames goes (a screen that closed, a number that moved on).
    private const int _idleFrames = 90;

    /// <summary>Frames running a look must be asked for the same way before it gets a picture.</summary>
    public const int framesBeforeKeeping = 3;

    private readonly List<Entry> _entries = [];
    private Look[] _seen = new Look[32], _seenBefore = new Look[32];
    private int[] _runs = new int[32], _runsBefore = new int[32];
    private int _seenCount, _seenBeforeCount;
    private long _pixels;
    private long _frame;

    /// <summary>Number of kept pictures.</summary>
    public int count => _entries.Count;

    /// <summary>The kept picture of a look, or null; a look asked for the same way long enough asks to be kept (<paramref name="keep"/>).</summary>
    public Entry? Find(in Look look, out bool keep)
    {
        keep = false;
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (!e.look.Same(look)) continue;
            e.lastFrame = _frame;
            return e;
        }
        int run = 1;
        for (int i = 0; i < _seenBeforeCount; i++)
        {
            if (_seenBefore[i].Same(look))
            {
                run = _runsBefore[i] + 1;
                break;
            }
        }
        keep = run >= framesBeforeKeeping && _entries.Count < _maxEntries;
        if (_seenCount < _seen.Length)
        {
            _runs[_seenCount] = run;
            _seen[_seenCount++] = look;
        }
        return null;
    }

    /// <summary>
    /// A picture of width × height pixels for a look, to be drawn into through its framebuffer; null when the
    /// bounds are reached or the framebuffer cannot be made. The pen starts at (penX, penY) in it. The window's
    /// framebuffer is bound again when it returns.
    /// </summary>
    public Entry? Make(in Look look, int width, int height, int penX, int penY)
    {
        if (width <= 0 || height <= 0 || width > _maxSide || height > _maxSide || _pixels + ((long)width * height) > _maxPixels) return null;
        uint framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return null;
        Rlgl.EnableFramebuffer(framebuffer);
        uint texture;
        unsafe
        {
            texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (texture == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.DisableFramebuffer();
            if (texture != 0) Rlgl.UnloadTexture(texture);
            Rlgl.UnloadFramebuffer(framebuffer);
            return null;
        }
        // Shown pixel for pixel: nothing to filter.
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.DisableFramebuffer();
        var e = new Entry { look = look, framebuffer = framebuffer, texture = texture, width = width, height = height, penX = penX, penY = penY, lastFrame = _frame };
        _entries.Add(e);
        _pixels += (long)width * height;
        return e;
    }

    /// <summary>Ends a frame: frees pictures left unshown and starts the next frame's record of looks.</summary>
    public void EndFrame()
    {
        _frame++;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_frame - _entries[i].lastFrame > _idleFrames) Free(i);
        }
        (_seen, _seenBefore) = (_seenBefore, _seen);
        (_runs, _runsBefore) = (_runsBefore, _runs);
        _seenBeforeCount = _seenCount;
        _seenCount = 0;
        // The record holds texts by reference until overwritten; clearing it lets old ones go.
        Array.Clear(_seen);
    }

    /// <summary>Frees every kept picture (a font went away, the device closes).</summary>
    public void Clear()
    {
        for (int i = _entries.Count - 1; i >= 0; i--) Free(i);
        Array.Clear(_seen);
        Array.Clear(_seenBefore);
        _seenCount = _seenBeforeCount = 0;
    }

    private void Free(int i)
    {
        Entry e = _entries[i];
        Rlgl.UnloadTexture(e.texture);
        Rlgl.UnloadFramebuffer(e.framebuffer);
        _pixels -= (long)e.width * e.height;
        _entries.RemoveAt(i);
    }

    /// <summary>Frees the kept pictures.</summary>
    public void Dispose() => Clear();
}
