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

    /// <summary>The glyph for a code point, or the font's '?' when neither font has it.</summary>
    public Glyph Lookup(int codepoint) => TryGet(codepoint, out Glyph g) ? g : _missing;

    /// <summary>
    /// Rasterises, in one page per font file, the characters of a text that neither the font nor its fallbacks were
    /// loaded with (a name typed in any script); true when any was added. A character no bundled font has is
    /// remembered, so it is looked for once. Main thread; a text whose glyphs are all there costs one lookup each.
    /// </summary>
    public bool Cover(ReadOnlySpan<char> text)
    {
        if (_disposed || _path == null || _mipmapsTo == null) return false;
        _wanted.Clear();
        while (!text.IsEmpty)
        {
            if (System.Text.Rune.DecodeFromUtf16(text, out System.Text.Rune rune, out int used) != System.Buffers.OperationStatus.Done) used = Math.Max(1, used);
            else if (!System.Text.Rune.IsControl(rune) && !System.Text.Rune.IsWhiteSpace(rune) && !TryGet(rune.Value, out _) && !_absent.Contains(rune.Value) && !_wanted.Contains(rune.Value))
                _wanted.Add(rune.Value);
            text = text[used..];
        }
        if (_wanted.Count == 0) return false;
        bool added = false;
        var left = new List<int>(_wanted);
        var paths = new List<string> { _path };
        paths.AddRange(FallbackPaths(_path));
        foreach (string path in paths)
        {
            if (left.Count == 0 || _fonts.Count > byte.MaxValue) break;
            TrueTypeCmap cmap = CmapOf(path);
            var covered = new List<int>();
            var still = new List<int>();
            foreach (int c in left) (cmap.Contains(c) ? covered : still).Add(c);
            if (covered.Count == 0) continue;
            Font more = Rasterise(path, baseSize, covered);
            if (more.Texture.Id == 0) continue;
            int slot = _fonts.Count;
            _fonts.Add(more);
            _mipmapsAsked.Add(false);
            textures = [.. textures, more.Texture];
            Index(more, (byte)slot);
            left = still;
            added = true;
        }
        foreach (int c in left) _absent.Add(c);
        return added;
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

    private static TrueTypeCmap CmapOf(string path)
    {
        if (_cmaps.TryGetValue(path, out TrueTypeCmap? cached)) return cached;
        TrueTypeCmap cmap;
        try
        {
            cmap = TrueTypeCmap.Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            cmap = TrueTypeCmap.empty;
        }
        _cmaps[path] = cmap;
        return cmap;
    }

    // raylib's own padding around each glyph in the atlas, in pixels, so bilinear sampling never bleeds.
    private const int _glyphPadding = 4;

    // The font with its page uploaded at full size only; the page's pixels are freed once uploaded.
    private static Font Rasterise(string path, int baseSize, List<int> codepoints)
    {
        int[] cps = [.. codepoints];
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            glyphs = Raylib.LoadFontData(d, data.Length, baseSize, c, cps.Length, FontType.Default);
        }
        if (glyphs == null) return default;
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, baseSize, _glyphPadding, 0);
        // The glyph bitmaps are in the atlas now; raylib would keep a CPU copy of each beside it.
        for (int i = 0; i < cps.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var font = new Font { BaseSize = baseSize, GlyphCount = cps.Length, GlyphPadding = _glyphPadding, Glyphs = glyphs, Recs = recs };
        if (atlas.Data != null)
        {
            font.Texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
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

    /// <summary>Whether a page's mipmaps were asked for (they may still be on their way).</summary>
    public bool MipmapsAsked(int slot) => (uint)slot < (uint)_mipmapsAsked.Count && _mipmapsAsked[slot];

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
