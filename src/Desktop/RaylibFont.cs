using Raylib_cs;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.UI;

namespace TallyTrail.Desktop;

/// <summary>
/// A TTF font rasterised by raylib at a base size, with fallback fonts (CJK first) for the characters it lacks. Glyph
/// placement is cached in managed tables, so drawing and measuring look glyphs up without native calls or allocation.
/// A page is uploaded at full size only and its pixels freed at once; its smaller copies (mipmaps) are made only when
/// text is drawn from it at under half its size, which none of the screens' texts is: they cost a third more memory
/// and, made for every page at start, about 4 MB of private memory in the menu.
/// </summary>
internal sealed unsafe class RaylibFont : IFont, IDisposable
{
    /// <summary>Where one glyph is in its font's texture and how it sits on the line, in base-size pixels.</summary>
    public struct Glyph
    {
        public Rectangle source;
        public float offsetX, offsetY, width, height, advance;
        public byte slot;
        public bool drawable, present;
    }

    // Code points below this (ASCII, Latin-1, Greek, Cyrillic) sit in an array; the rest in a dictionary.
    private const int _directCount = 0x500;

    /// <summary>How the CJK faces' file names start; they are the first fallbacks, so every CJK character draws in a CJK face.</summary>
    public const string CjkFallbackPrefix = "NotoSansCJK";

    private static readonly Dictionary<string, TrueTypeCmap> _cmaps = new(StringComparer.Ordinal);

    private readonly Glyph[] _direct = new Glyph[_directCount];
    private readonly Dictionary<int, Glyph> _others = [];
    private readonly List<Font> _fonts;
    private Glyph _missing;
    private bool _disposed;
    // Set once loaded: where more glyphs come from when a text the tables never held (a player's name) needs them.
    private string? _path;
    private MainThreadQueue? _mipmapsTo;
    private readonly HashSet<int> _absent = [];
    private readonly HashSet<int> _pending = [];
    private bool _boxAsked;

    /// <summary>The white square drawn for a character no bundled face has.</summary>
    public const int MissingBox = 0x25A1;
    // Per page: whether its mipmaps were asked for (they are made once, from the uploaded texture's pixels).
    private readonly List<bool> _mipmapsAsked = [];

    /// <summary>Below this ratio of drawn size to base size a page's glyphs need its mipmaps.</summary>
    public const float MipmapBelowScale = 0.5f;
    private readonly List<int> _wanted = [];

    /// <summary>The font textures, indexed by <see cref="Glyph.slot"/>: 0 the font itself, then its fallbacks, then pages added for texts met later.</summary>
    public Texture2D[] textures { get; private set; }

    /// <inheritdoc/>
    public int baseSize { get; }

    private RaylibFont(Font[] fonts, int baseSize)
    {
        _fonts = [.. fonts];
        this.baseSize = baseSize;
        textures = new Texture2D[fonts.Length];
        for (int slot = 0; slot < fonts.Length; slot++)
        {
            textures[slot] = fonts[slot].Texture;
            _mipmapsAsked.Add(false);
            Index(fonts[slot], (byte)slot);
        }
        if (!TryGet('?', out _missing)) TryGet(' ', out _missing);
    }

    /// <summary>The glyph for a code point, from the font or its fallback; false when neither has it.</summary>
    public bool TryGet(int codepoint, out Glyph glyph)
    {
        if ((uint)codepoint < _directCount)
        {
            glyph = _direct[codepoint];
            return glyph.present;
        }
        return _others.TryGetValue(codepoint, out glyph);
    }

    /// <summary>
    /// The glyph for a code point: nothing (not present) while its page is being made, and a white square (or '?'
    /// where no face has the square) for a character no bundled face has.
    /// </summary>
    public Glyph Lookup(int codepoint)
    {
        if (TryGet(codepoint, out Glyph g)) return g;
        if (_pending.Contains(codepoint)) return default;
        return TryGet(MissingBox, out g) ? g : _missing;
    }

    /// <summary>Changes each time pages made for texts met later are added, so a picture kept of a text knows to draw it again.</summary>
    public int generation { get; private set; }

    /// <summary>
    /// Starts rasterising, on the thread pool and in one page per font file, the characters of a text that neither
    /// the font nor its fallbacks were loaded with (a name typed in any script); true when a job was started. They
    /// draw once the pages come back (a frame or a few later: a page of a few glyphs from a face of megabytes takes
    /// milliseconds, which no frame waits for). A character no bundled face has is remembered and drawn as a white
    /// square. Main thread; a text whose glyphs are all there, or on their way, costs a lookup each and allocates nothing.
    /// </summary>
    public bool Cover(ReadOnlySpan<char> text)
    {
        if (_disposed || _path == null || _mipmapsTo == null) return false;
        _wanted.Clear();
        while (!text.IsEmpty)
        {
            if (System.Text.Rune.DecodeFromUtf16(text, out System.Text.Rune rune, out int used) != System.Buffers.OperationStatus.Done) used = Math.Max(1, used);
            else if (!System.Text.Rune.IsControl(rune) && !System.Text.Rune.IsWhiteSpace(rune) && !TryGet(rune.Value, out _)
                && !_absent.Contains(rune.Value) && !_pending.Contains(rune.Value) && !_wanted.Contains(rune.Value))
                _wanted.Add(rune.Value);
            text = text[used..];
        }
        if (_wanted.Count == 0) return false;
        // The square for characters no face has comes with the first of these pages.
        if (!_boxAsked && !TryGet(MissingBox, out _))
        {
            _boxAsked = true;
            _wanted.Add(MissingBox);
        }
        foreach (int c in _wanted) _pending.Add(c);
        var paths = new List<string> { _path };
        paths.AddRange(FallbackPaths(_path));
        FontCoverJob.Start(this, [.. _wanted], [.. paths], baseSize, _mipmapsTo);
        return true;
    }

    /// <summary>
    /// Takes the pages a cover job made (main thread): uploads each, indexes its glyphs, and remembers the
    /// characters no face had; frees them instead when the font was freed meanwhile.
    /// </summary>
    public void Adopt(int[] wanted, List<RasterPage> pages)
    {
        foreach (RasterPage page in pages)
        {
            if (_disposed || _fonts.Count > byte.MaxValue)
            {
                page.Free();
                continue;
            }
            Font more = Upload(page, baseSize);
            if (more.Texture.Id == 0) continue;
            int slot = _fonts.Count;
            _fonts.Add(more);
            _mipmapsAsked.Add(false);
            textures = [.. textures, more.Texture];
            Index(more, (byte)slot);
        }
        foreach (int c in wanted)
        {
            _pending.Remove(c);
            if (TryGet(c, out _)) continue;
            _absent.Add(c);
            if (c != MissingBox) PlatformLog.Info("fonts: no bundled face has U+" + c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + "; it draws as a square");
        }
        generation++;
    }

    /// <summary>
    /// Loads a font under assets/ at a base pixel size; null when the file is missing or not a font. Mipmaps a page
    /// is later asked for are made on the thread pool and handed back through the main thread's queue.
    /// </summary>
    public static RaylibFont? Load(string assetPath, int baseSize, MainThreadQueue mipmapsTo)
    {
        string path = Assets.FullPath(assetPath);
        if (!File.Exists(path) || baseSize <= 0) return null;
        TrueTypeCmap cmap = CmapOf(path);
        int[] wanted = FontCodepoints.Build();
        var own = new List<int>(wanted.Length);
        var missing = new List<int>();
        foreach (int c in wanted)
        {
            if (cmap.Contains(c)) own.Add(c);
            else missing.Add(c);
        }
        foreach (int c in FontCodepoints.extras)
        {
            if (cmap.Contains(c) && Array.BinarySearch(wanted, c) < 0) own.Add(c);
        }
        if (own.Count == 0)
        {
            PlatformLog.Warning("fonts: " + assetPath + " has none of the game's characters");
            return null;
        }

        Font primary = Rasterise(path, baseSize, own);
        if (primary.Texture.Id == 0)
        {
            PlatformLog.Warning("fonts: " + assetPath + " could not be loaded");
            return null;
        }

        var fonts = new List<Font> { primary };
        foreach (string fallbackPath in FallbackPaths(path))
        {
            if (missing.Count == 0 || fonts.Count > byte.MaxValue) break;
            TrueTypeCmap fallbackCmap = CmapOf(fallbackPath);
            var covered = new List<int>();
            var still = new List<int>();
            foreach (int c in missing) (fallbackCmap.Contains(c) ? covered : still).Add(c);
            if (covered.Count == 0) continue;
            Font fallback = Rasterise(fallbackPath, baseSize, covered);
            if (fallback.Texture.Id == 0)
            {
                PlatformLog.Warning("fonts: the fallback font " + fallbackPath + " could not be loaded");
                continue;
            }
            fonts.Add(fallback);
            missing = still;
        }
        return new RaylibFont([.. fonts], baseSize) { _path = path, _mipmapsTo = mipmapsTo };
    }

    /// <summary>
    /// The bundled fonts that stand in for characters a font lacks, in the order they are tried: the one the UI names
    /// (<see cref="FontManager.fallbackFont"/>, the installed language's CJK face), then the other CJK faces (Noto Sans
    /// CJK) by name, then any other font under assets/fonts by name.
    /// </summary>
    public static List<string> FallbackPaths(string exceptPath)
    {
        var result = new List<string>();
        string folder = Path.Combine(Assets.root, "fonts");
        if (!Directory.Exists(folder)) return result;
        var others = new List<string>();
        foreach (string f in Directory.EnumerateFiles(folder))
        {
            string ext = Path.GetExtension(f).ToLowerInvariant();
            if (ext is not (".ttf" or ".otf") || string.Equals(Path.GetFullPath(f), exceptPath, StringComparison.Ordinal)) continue;
            if (Path.GetFileName(f).StartsWith(CjkFallbackPrefix, StringComparison.OrdinalIgnoreCase)) result.Add(f);
            else others.Add(f);
        }
        result.Sort(StringComparer.Ordinal);
        others.Sort(StringComparer.Ordinal);
        result.AddRange(others);
        if (FontManager.FallbackFile() is { } named)
        {
            string first = Path.GetFullPath(Assets.FullPath(named));
            int at = result.FindIndex(f => string.Equals(Path.GetFullPath(f), first, StringComparison.Ordinal));
            if (at > 0)
            {
                result.RemoveAt(at);
                result.Insert(0, first);
            }
        }
        return result;
    }

    /// <summary>The characters a font file maps, read once per file (main thread and the cover jobs).</summary>
    public static TrueTypeCmap CmapOf(string path)
    {
        lock (_cmaps)
        {
            if (_cmaps.TryGetValue(path, out TrueTypeCmap? cached)) return cached;
        }
        TrueTypeCmap cmap = TrueTypeCmap.ReadFile(path);
        lock (_cmaps) _cmaps[path] = cmap;
        return cmap;
    }

    // raylib's own padding around each glyph in the atlas, in pixels, so bilinear sampling never bleeds.
    private const int _glyphPadding = 4;

    // No bundled face comes near this; a larger file is not one of ours.
    private const long _maxFontBytes = 64 << 20;

    /// <summary>
    /// A page of glyphs rasterised but not uploaded: raylib's glyph metrics and rectangles and the atlas's pixels.
    /// Made on any thread; uploaded (or freed) on the main thread.
    /// </summary>
    public struct RasterPage
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public int count;
        public Image atlas;

        /// <summary>The code point of the i-th glyph.</summary>
        public readonly int Codepoint(int i) => (uint)i < (uint)count ? glyphs[i].Value : -1;

        /// <summary>Where the i-th glyph's picture is on the page, in pixels (empty for one with no picture).</summary>
        public readonly Rectangle Place(int i) => (uint)i < (uint)count ? recs[i] : default;

        /// <summary>How much of the i-th glyph's place is covered (the sum of its alpha, 0 to 255 a pixel).</summary>
        public readonly long Coverage(int i)
        {
            Rectangle r = Place(i);
            if (!hasPixels || r.Width <= 0) return 0;
            long sum = 0;
            byte* p = (byte*)atlas.Data;
            for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            {
                for (int x = (int)r.X; x < (int)(r.X + r.Width); x++) sum += p[(((y * atlas.Width) + x) * 2) + 1];
            }
            return sum;
        }

        /// <summary>Whether the page has pixels.</summary>
        public readonly bool hasPixels => atlas.Data != null && atlas.Width > 0 && atlas.Height > 0;

        /// <summary>Frees what the page holds, when it is not uploaded.</summary>
        public readonly void Free()
        {
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
            if (recs != null) Raylib.MemFree(recs);
        }
    }

    // The font with its page uploaded at full size only; the page's pixels are freed once uploaded.
    private static Font Rasterise(string path, int baseSize, List<int> codepoints) =>
        RasterisePage(path, baseSize, [.. codepoints], out RasterPage page) ? Upload(page, baseSize) : default;

    /// <summary>
    /// Rasterises the code points of a font file into a page (any thread): the file is read into native memory,
    /// freed once the glyphs are drawn, so a face of megabytes leaves nothing on the managed heap. False when the
    /// file cannot be read or is not a font.
    /// </summary>
    public static bool RasterisePage(string path, int baseSize, int[] cps, out RasterPage page)
    {
        page = default;
        if (cps.Length == 0) return false;
        GlyphInfo* glyphs;
        try
        {
            using Microsoft.Win32.SafeHandles.SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
            long length = RandomAccess.GetLength(file);
            if (length <= 0 || length > _maxFontBytes) return false;
            byte* data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)length);
            try
            {
                if (RandomAccess.Read(file, new Span<byte>(data, (int)length), 0) != length) return false;
                fixed (int* c = cps)
                {
                    glyphs = Raylib.LoadFontData(data, (int)length, baseSize, c, cps.Length, FontType.Default);
                }
            }
            finally
            {
                System.Runtime.InteropServices.NativeMemory.Free(data);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (glyphs == null) return false;
        Image atlas = PackAtlas(glyphs, cps.Length, _glyphPadding, out Rectangle* recs);
        // The glyph bitmaps are in the atlas now; raylib would keep a CPU copy of each beside it.
        for (int i = 0; i < cps.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        page = new RasterPage { glyphs = glyphs, recs = recs, count = cps.Length, atlas = atlas };
        return true;
    }

    /// <summary>
    /// Lays glyph bitmaps out in rows on one page (white, with the glyphs' coverage as alpha), each inside its padding,
    /// in their order; the page is as wide as a square of their area would be, rounded up to a power of two, and only
    /// as tall as its rows. Written here because raylib's own atlas guesses its size from the font size and, for a
    /// page of few glyphs (three at 24 px: a name's new characters), runs out of room and leaves the last glyphs'
    /// rectangles unset; rows as tall as their glyphs also waste less than its square pages.
    /// </summary>
    public static Image PackAtlas(GlyphInfo* glyphs, int count, int padding, out Rectangle* recs)
    {
        recs = (Rectangle*)Raylib.MemAlloc((uint)(Math.Max(1, count) * sizeof(Rectangle)));
        long area = 0;
        int widest = 1;
        for (int i = 0; i < count; i++)
        {
            Image g = glyphs[i].Image;
            int w = Math.Max(0, g.Width) + (2 * padding), h = Math.Max(0, g.Height) + (2 * padding);
            area += (long)w * h;
            widest = Math.Max(widest, w);
        }
        int width = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area) * 1.1)));
        int x = 0, y = 0, row = 0;
        for (int i = 0; i < count; i++)
        {
            Image g = glyphs[i].Image;
            int w = Math.Max(0, g.Width) + (2 * padding), h = Math.Max(0, g.Height) + (2 * padding);
            if (x + w > width)
            {
                y += row;
                x = row = 0;
            }
            recs[i] = new Rectangle(x + padding, y + padding, Math.Max(0, g.Width), Math.Max(0, g.Height));
            x += w;
            row = Math.Max(row, h);
        }
        // Whole groups of four rows, so a mipmap chain halves evenly for a level or two.
        int height = Math.Max(4, (y + row + 3) & ~3);
        byte* pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (int p = 0; p < width * height; p++) pixels[2 * p] = 255;
        for (int i = 0; i < count; i++)
        {
            Image g = glyphs[i].Image;
            if (g.Data == null || g.Format != PixelFormat.UncompressedGrayscale) continue;
            byte* src = (byte*)g.Data;
            int left = (int)recs[i].X, top = (int)recs[i].Y;
            for (int r = 0; r < g.Height; r++)
            {
                byte* dst = pixels + ((((top + r) * width) + left) * 2) + 1;
                for (int c = 0; c < g.Width; c++) dst[2 * c] = src[(r * g.Width) + c];
            }
        }
        return new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    // Uploads a page's pixels and frees them (main thread); a font with no texture when the upload failed.
    private static Font Upload(RasterPage page, int baseSize)
    {
        var font = new Font { BaseSize = baseSize, GlyphCount = page.count, GlyphPadding = _glyphPadding, Glyphs = page.glyphs, Recs = page.recs };
        if (page.atlas.Data != null)
        {
            font.Texture = Raylib.LoadTextureFromImage(page.atlas);
            Raylib.UnloadImage(page.atlas);
        }
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return default;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(font.Texture, TextureWrap.Clamp);
        return font;
    }

    private void Index(Font font, byte slot)
    {
        float pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo info = font.Glyphs[i];
            Rectangle rec = font.Recs[i];
            var g = new Glyph
            {
                source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad)),
                offsetX = info.OffsetX - pad,
                offsetY = info.OffsetY - pad,
                width = rec.Width + (2 * pad),
                height = rec.Height + (2 * pad),
                advance = info.AdvanceX > 0 ? info.AdvanceX : rec.Width + info.OffsetX,
                slot = slot,
                drawable = rec.Width > 0 && rec.Height > 0,
                present = true,
            };
            int cp = info.Value;
            if ((uint)cp < _directCount)
            {
                if (!_direct[cp].present) _direct[cp] = g;
            }
            else
            {
                _others.TryAdd(cp, g);
            }
        }
    }

    /// <summary>
    /// Starts making a page's mipmaps, once: its pixels are read back from the uploaded texture (main thread, a
    /// moment per page) and the copies made on the thread pool; the page is drawn without them until they come.
    /// </summary>
    public void WantMipmaps(int slot)
    {
        if ((uint)slot >= (uint)_mipmapsAsked.Count || _mipmapsAsked[slot] || _disposed || _mipmapsTo == null) return;
        _mipmapsAsked[slot] = true;
        Image page = Raylib.LoadImageFromTexture(textures[slot]);
        if (page.Data == null) return;
        FontMipmapJob.Start(this, slot, page, _mipmapsTo);
    }

    /// <summary>
    /// Swaps in a page with its mipmaps, which keep text smooth when it is drawn well below the size it was
    /// rasterised at (main thread); frees the page's pixels. A font freed meanwhile only frees them.
    /// </summary>
    public void AdoptMipmaps(int slot, Image page)
    {
        if (_disposed || page.Mipmaps <= 1 || (uint)slot >= (uint)_fonts.Count)
        {
            Raylib.UnloadImage(page);
            return;
        }
        Texture2D mipmapped = Raylib.LoadTextureFromImage(page);
        Raylib.UnloadImage(page);
        if (mipmapped.Id == 0) return;
        Raylib.SetTextureFilter(mipmapped, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(mipmapped, TextureWrap.Clamp);
        Font f = _fonts[slot];
        Raylib.UnloadTexture(f.Texture);
        f.Texture = mipmapped;
        _fonts[slot] = f;
        textures[slot] = mipmapped;
    }

    /// <summary>Frees the font textures.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (Font f in _fonts) Raylib.UnloadFont(f);
    }
}
