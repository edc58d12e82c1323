using System.Numerics;
using System.Text;
using Raylib_cs;
using StbImageSharp;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using RlColor = Raylib_cs.Color;

namespace TallyTrail.Desktop;

/// <summary>
/// Draws the game straight into the window's framebuffer, which the picture fills; the window swaps it in at
/// <see cref="Present"/>. No render texture stands between: at the window's own size it would only cost one more
/// full-window copy a frame. Drawing allocates nothing; text is laid out glyph by glyph from the font's cached tables.
/// </summary>
internal sealed unsafe class RaylibGraphics : IGraphics, IScreenCapture, IDisposable
{
    // Pictures larger than this (per side, and in total pixels) are refused: a remote picture must not exhaust memory.
    private const int _maxTextureSide = 8192;
    private const long _maxTexturePixels = 16L * 1024 * 1024;

    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly MainThreadQueue _mainThreadWork;

    /// <summary>Graphics for the window made on this thread; work finished off it (a font's mipmaps) comes back through the queue.</summary>
    public RaylibGraphics(MainThreadQueue mainThreadWork) => _mainThreadWork = mainThreadWork;
    private readonly List<RaylibFont> _fonts = [];
    private readonly Dictionary<(string path, int size), RaylibFont?> _fontsByKey = [];
    private Texture2D _disc;
    private Rect[] _clips = new Rect[16];
    private int _clipCount;
    private readonly Backdrop _backdrop = new();
    private readonly OutlinedTextCache _outlined = new();

    // The frame's clear waits for its first draw: a quad over the whole picture may come from the kept backdrop.
    private bool _clearPending;
    private RlColor _clear;

    /// <inheritdoc/>
    public int width { get; private set; } = 540;

    /// <inheritdoc/>
    public int height { get; private set; } = 960;

    private int _largestWidth, _largestHeight;

    /// <inheritdoc/>
    public int largestWidth => Math.Max(width, _largestWidth);

    /// <inheritdoc/>
    public int largestHeight => Math.Max(height, _largestHeight);

    /// <summary>Tells the largest picture the screens allow (the biggest monitor, whole, in picture pixels).</summary>
    public void SetLargest(int pictureWidth, int pictureHeight)
    {
        _largestWidth = pictureWidth;
        _largestHeight = pictureHeight;
    }

    /// <summary>True from the picture's first draw of a frame until <see cref="Present"/> shows it.</summary>
    public bool frameOpen { get; private set; }

    /// <summary>Makes the picture the given size in window pixels (the window's framebuffer, which it fills).</summary>
    public void Resize(int pictureWidth, int pictureHeight)
    {
        width = Math.Max(1, pictureWidth);
        height = Math.Max(1, pictureHeight);
    }

    /// <summary>Swaps the frame's picture onto the window (which also polls the window's events); a frame that drew nothing shows the window's clear colour.</summary>
    public void Present(RlColor windowClear)
    {
        if (!frameOpen)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(windowClear);
        }
        Raylib.EndDrawing();
        frameOpen = false;
        _outlined.EndFrame();
    }

    /// <inheritdoc/>
    public ITexture? LoadTexture(string assetPath)
    {
        if (!OnMainThread("LoadTexture")) return null;
        if (StartupPrefetch.TryTakePicture(assetPath, out Image prefetched))
        {
            Texture2D uploaded = Raylib.LoadTextureFromImage(prefetched);
            Raylib.UnloadImage(prefetched);
            if (uploaded.Id != 0)
            {
                Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(uploaded, TextureWrap.Clamp);
                return new RaylibTexture(uploaded);
            }
        }
        byte[]? bytes = Assets.ReadBytes(assetPath);
        if (bytes == null) return null;
        ITexture? tex = assetPath.EndsWith(".qoi", StringComparison.OrdinalIgnoreCase) ? Wrap(UploadQoi(bytes)) : LoadTexture(bytes);
        if (tex == null) PlatformLog.Warning("graphics: " + assetPath + " is not a PNG, JPEG or QOI picture that can be decoded");
        return tex;
    }

    // Our own atlas pages; held to the same bounds as any picture.
    private static Texture2D UploadQoi(byte[] bytes)
    {
        Image image = DecodeQoi(bytes);
        if (image.Data == null) return default;
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }

    /// <summary>Decodes a QOI picture (on any thread) into raylib's memory; no data when it is not one or too large. The caller unloads it.</summary>
    public static Image DecodeQoi(byte[] bytes)
    {
        if (!ImageProbe.TryReadQoiSize(bytes, out int w, out int h) || !WithinBounds(w, h)) return default;
        fixed (byte* data = bytes)
        fixed (byte* ext = ".qoi"u8)
        {
            return Raylib.LoadImageFromMemory((sbyte*)ext, data, bytes.Length);
        }
    }

    /// <inheritdoc/>
    public ITexture? LoadTexture(ReadOnlySpan<byte> encoded)
    {
        if (!OnMainThread("LoadTexture")) return null;
        bool png = encoded.Length > 8 && encoded[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        bool jpeg = encoded.Length > 3 && encoded[0] == 0xFF && encoded[1] == 0xD8 && encoded[2] == 0xFF;
        if (!png && !jpeg) return null;

        fixed (byte* data = encoded)
        {
            using var stream = new UnmanagedMemoryStream(data, encoded.Length);
            ImageInfo? info;
            try
            {
                info = ImageInfo.FromStream(stream);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException or IndexOutOfRangeException)
            {
                return null;
            }
            if (info is not { } i || !WithinBounds(i.Width, i.Height)) return null;

            Image image;
            fixed (byte* ext = png ? ".png"u8 : ".jpg"u8)
            {
                image = Raylib.LoadImageFromMemory((sbyte*)ext, data, encoded.Length);
            }
            Texture2D texture;
            if (image.Data != null)
            {
                texture = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
            }
            else
            {
                // raylib's own build may lack a decoder (JPEG is optional there); decode it ourselves.
                stream.Position = 0;
                ImageResult decoded;
                try
                {
                    decoded = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
                }
                catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException or IndexOutOfRangeException)
                {
                    return null;
                }
                texture = UploadRgba(decoded.Data, decoded.Width, decoded.Height);
            }
            return Wrap(texture);
        }
    }

    /// <inheritdoc/>
    public ITexture? CreateTexture(DecodedPicture picture)
    {
        if (!OnMainThread("CreateTexture")) return null;
        if (picture.rgba.Length != (long)picture.width * picture.height * 4) return null;
        return Wrap(UploadRgba(picture.rgba, picture.width, picture.height));
    }

    // Uploads straight RGBA pixels (width × height × 4 bytes) as a texture.
    private static unsafe Texture2D UploadRgba(byte[] rgba, int width, int height)
    {
        fixed (byte* pixels = rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    // A loaded picture's texture, smoothed and clamped at its edges; null when the upload failed.
    private static RaylibTexture? Wrap(Texture2D texture)
    {
        if (texture.Id == 0) return null;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new RaylibTexture(texture);
    }

    /// <summary>Whether a picture of this size may be decoded at all.</summary>
    public static bool WithinBounds(int w, int h) =>
        w > 0 && h > 0 && w <= _maxTextureSide && h <= _maxTextureSide && (long)w * h <= _maxTexturePixels;

    /// <inheritdoc/>
    public void UnloadTexture(ITexture texture)
    {
        if (texture is not RaylibTexture t || t.texture.Id == 0 || !OnMainThread("UnloadTexture")) return;
        _backdrop.Forget();
        Raylib.UnloadTexture(t.texture);
        t.texture = default;
    }

    /// <inheritdoc/>
    public IFont? LoadFont(string assetPath, int baseSize)
    {
        if (!OnMainThread("LoadFont")) return null;
        // Rasterising a font takes a megabyte and a visible moment: the screens, the toasts and the ad card ask
        // for the same file at the same sizes, so each pair is made once.
        if (_fontsByKey.TryGetValue((assetPath, baseSize), out RaylibFont? known)) return known;
        RaylibFont? font = RaylibFont.Load(assetPath, baseSize, _mainThreadWork);
        if (font != null) _fonts.Add(font);
        _fontsByKey[(assetPath, baseSize)] = font;
        return font;
    }

    /// <inheritdoc/>
    public void BeginFrame(Platform.Color clear)
    {
        // Made for the first picture: making it at the first circle (an ad card, mid-game) is a megabyte and a
        // hitch. Its pixels are drawn beside the start, once the window is open.
        if (_disc.Id == 0) Disc();
        if (!frameOpen)
        {
            Raylib.BeginDrawing();
            frameOpen = true;
        }
        _clipCount = 0;
        // One picture pixel to one framebuffer pixel, top left at the origin, whatever scale raylib keeps for
        // high-density screens (the game lays itself out in framebuffer pixels).
        View(width, height);
        Blend();
        _clear = ToRaylib(clear.WithAlpha(1f));
        _clearPending = true;
    }

    // Pixels of a target of this size, top left at the origin, y down.
    private static void View(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    // Alpha accumulates as coverage, so translucent sprites leave the picture opaque.
    private static void Blend()
    {
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    // Clears the frame now if nothing has yet.
    private void Settle()
    {
        if (!_clearPending) return;
        _clearPending = false;
        Raylib.ClearBackground(_clear);
    }

    /// <inheritdoc/>
    public void EndFrame()
    {
        Settle();
        if (_clipCount > 0)
        {
            EndClip();
            _clipCount = 0;
        }
        Raylib.EndBlendMode();
    }

    /// <inheritdoc/>
    public void DrawTexture(ITexture texture, in Rect source, in Rect dest, Vector2 origin, float rotation, Platform.Color tint)
    {
        if (texture is not RaylibTexture t || t.texture.Id == 0) return;
        if (_clearPending)
        {
            _clearPending = false;
            if (_clipCount == 0 && rotation == 0f && Covers(dest, origin)
                && _backdrop.Draw(t.texture, ToRaylib(source), ToRaylib(dest), origin, ToRaylib(tint), _clear, width, height)) return;
            Raylib.ClearBackground(_clear);
        }
        Raylib.DrawTexturePro(t.texture, ToRaylib(source), ToRaylib(dest), origin, rotation, ToRaylib(tint));
    }

    // Whether an unturned quad (placed by its origin) covers the centre of every pixel of the picture.
    private bool Covers(in Rect dest, Vector2 origin)
    {
        float x0 = dest.x - origin.X, y0 = dest.y - origin.Y;
        return x0 <= 0.5f && y0 <= 0.5f && x0 + dest.width >= width - 0.5f && y0 + dest.height >= height - 0.5f;
    }

    /// <inheritdoc/>
    public void FillRect(in Rect dest, Platform.Color color)
    {
        Settle();
        Raylib.DrawRectangleRec(ToRaylib(dest), ToRaylib(color));
    }

    /// <inheritdoc/>
    public void FillRoundedRect(in Rect dest, float radius, Platform.Color color)
    {
        Settle();
        float r = MathF.Min(radius, MathF.Min(dest.width, dest.height) * 0.5f);
        if (r <= 0.5f)
        {
            FillRect(dest, color);
            return;
        }
        // Four quarter discs for the corners and three rectangles between them, none overlapping, so a translucent
        // colour stays even; the disc texture gives the corners a smooth edge.
        Texture2D disc = Disc();
        RlColor tint = ToRaylib(color);
        float half = disc.Width * 0.5f;
        float x0 = dest.x, y0 = dest.y, x1 = dest.xMax - r, y1 = dest.yMax - r;
        Raylib.DrawTexturePro(disc, new Rectangle(0, 0, half, half), new Rectangle(x0, y0, r, r), Vector2.Zero, 0f, tint);
        Raylib.DrawTexturePro(disc, new Rectangle(half, 0, half, half), new Rectangle(x1, y0, r, r), Vector2.Zero, 0f, tint);
        Raylib.DrawTexturePro(disc, new Rectangle(0, half, half, half), new Rectangle(x0, y1, r, r), Vector2.Zero, 0f, tint);
        Raylib.DrawTexturePro(disc, new Rectangle(half, half, half, half), new Rectangle(x1, y1, r, r), Vector2.Zero, 0f, tint);
        Raylib.DrawRectangleRec(new Rectangle(x0 + r, y0, dest.width - (2 * r), dest.height), tint);
        if (dest.height > 2 * r)
        {
            Raylib.DrawRectangleRec(new Rectangle(x0, y0 + r, r, dest.height - (2 * r)), tint);
            Raylib.DrawRectangleRec(new Rectangle(x1, y0 + r, r, dest.height - (2 * r)), tint);
        }
    }

    /// <inheritdoc/>
    public void FillCircle(Vector2 centre, float radius, Platform.Color color)
    {
        if (radius <= 0f) return;
        Settle();
        Texture2D disc = Disc();
        Raylib.DrawTexturePro(disc, new Rectangle(0, 0, disc.Width, disc.Height),
            new Rectangle(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), Vector2.Zero, 0f, ToRaylib(color));
    }

    // Made on the first shape; its pixels are usually drawn already, while the window opened.
    private Texture2D Disc()
    {
        if (_disc.Id != 0) return _disc;
        Image image = StartupPrefetch.TakeDisc();
        if (image.Data == null) image = Desktop.Disc.Draw();
        _disc = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_disc, _disc.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_disc, TextureWrap.Clamp);
        return _disc;
    }

    /// <inheritdoc/>
    public void DrawText(IFont font, ReadOnlySpan<char> text, Vector2 pos, float size, float spacing, Platform.Color color)
    {
        if (font is not RaylibFont f || size <= 0f) return;
        Settle();
        RlColor tint = ToRaylib(color);
        var layout = new GlyphLayout(f, text, MathF.Round(pos.X), MathF.Round(pos.Y), size, spacing);
        // Text drawn below half its page's size shimmers without the smaller copies; they are made then.
        bool small = size < f.baseSize * RaylibFont.MipmapBelowScale;
        while (layout.Next(out RaylibFont.Glyph g, out Rectangle dst))
        {
            if (small) f.WantMipmaps(g.slot);
            Raylib.DrawTexturePro(f.textures[g.slot], g.source, dst, Vector2.Zero, 0f, tint);
        }
    }

    // The quads of a text's drawable glyphs, in order, with the pen starting at (x, y): lines break at '\n', a tab
    // is laid as four spaces, characters no font has are skipped.
    private ref struct GlyphLayout
    {
        private readonly RaylibFont _font;
        private readonly ReadOnlySpan<char> _whole;
        private readonly float _scale, _startX, _size, _spacing;
        private ReadOnlySpan<char> _left;
        private float _penX, _penY;
        private RaylibFont.Glyph _glyph;
        private int _repeat;

        public GlyphLayout(RaylibFont font, ReadOnlySpan<char> text, float x, float y, float size, float spacing)
        {
            _font = font;
            _whole = _left = text;
            _scale = size / font.baseSize;
            _startX = _penX = x;
            _penY = y;
            _size = size;
            _spacing = spacing;
        }

        public bool Next(out RaylibFont.Glyph glyph, out Rectangle quad)
        {
            while (true)
            {
                while (_repeat > 0)
                {
                    _repeat--;
                    RaylibFont.Glyph g = _glyph;
                    float px = _penX;
                    _penX += (g.advance * _scale) + _spacing;
                    if (!g.drawable) continue;
                    glyph = g;
                    quad = new Rectangle(px + (g.offsetX * _scale), _penY + (g.offsetY * _scale), g.width * _scale, g.height * _scale);
                    return true;
                }
                if (_left.IsEmpty)
                {
                    glyph = default;
                    quad = default;
                    return false;
                }
                int cp = NextCodepoint(ref _left);
                if (cp == '\n')
                {
                    _penX = _startX;
                    _penY += _size;
                    continue;
                }
                if (cp == '\r') continue;
                int repeat = ExpandTab(ref cp);
                RaylibFont.Glyph found = Glyph(_font, cp, _whole);
                if (!found.present) continue;
                _glyph = found;
                _repeat = repeat;
            }
        }
    }

    /// <inheritdoc/>
    public void DrawTextOutlined(IFont font, string text, int start, int length, Vector2 pos, float size, float spacing, Platform.Color color, float outline, Platform.Color outlineColor)
    {
        if (font is not RaylibFont f || size <= 0f) return;
        Settle();
        var look = new OutlinedTextCache.Look
        {
            font = f, fontGeneration = f.generation, text = text, start = start, length = length, size = size, spacing = spacing, outline = outline,
            color = ToRaylib(color), outlineColor = ToRaylib(outlineColor),
        };
        OutlinedTextCache.Entry? kept = _outlined.Find(look, out bool keep);
        // A clip would cut the picture while it is made; it may still show one made before.
        if (kept == null && keep && _clipCount == 0) kept = Keep(look, pos);
        if (kept == null)
        {
            DrawOutlined(f, text.AsSpan(start, length), pos, size, spacing, color, outline, outlineColor);
            return;
        }
        // The pen starts on the whole pixel DrawText rounds it to, so the text lands where nine copies would put it.
        float x = MathF.Round(pos.X) - kept.penX, y = MathF.Round(pos.Y) - kept.penY;
        var copy = new Texture2D { Id = kept.texture, Width = kept.width, Height = kept.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.DrawTexturePro(copy, new Rectangle(0, 0, kept.width, -kept.height), new Rectangle(x, y, kept.width, kept.height), Vector2.Zero, 0f, RlColor.White);
    }

    // The eight outline copies and the text, as every device draws them.
    private void DrawOutlined(RaylibFont f, ReadOnlySpan<char> span, Vector2 pos, float size, float spacing, Platform.Color color, float outline, Platform.Color outlineColor) =>
        TextOutline.Draw(this, f, span, pos, size, spacing, color, outline, outlineColor);

    // Draws a look's nine copies once into a picture of its own, on a transparent ground with the frame's blending,
    // which leaves its colours premultiplied by coverage; they are divided back out, so that the picture is shown
    // with the frame's own blending (a blend switch per text costs the software renderer more than it saves). Null
    // when it cannot be kept.
    private OutlinedTextCache.Entry? Keep(in OutlinedTextCache.Look look, Vector2 pos)
    {
        ReadOnlySpan<char> span = look.text.AsSpan(look.start, look.length);
        if (!GlyphBounds(look.font, span, look.size, look.spacing, out Rect box)) return null;
        int pad = (int)MathF.Ceiling(look.outline) + 2;
        // A pen start of the same parity as the text's pixel on the picture: DrawText rounds halves to even, so each
        // copy of the outline then rounds to the same pixel in the picture as on the screen.
        float atX = MathF.Round(pos.X), atY = MathF.Round(pos.Y);
        int penX = SameParity(pad - box.x, atX), penY = SameParity(pad - box.y, atY);
        int w = (int)MathF.Ceiling(penX + box.xMax + pad), h = (int)MathF.Ceiling(penY + box.yMax + pad);
        Rlgl.DrawRenderBatchActive();
        OutlinedTextCache.Entry? e = _outlined.Make(look, w, h, penX, penY);
        if (e == null) return null;
        Rlgl.EnableFramebuffer(e.framebuffer);
        View(w, h);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        var colour = new Platform.Color(look.color.R / 255f, look.color.G / 255f, look.color.B / 255f, look.color.A / 255f);
        var outlineColour = new Platform.Color(look.outlineColor.R / 255f, look.outlineColor.G / 255f, look.outlineColor.B / 255f, look.outlineColor.A / 255f);
        // At the text's own fraction of a pixel, for the same reason (the text itself lands on the whole pixel).
        var fraction = new Vector2(pos.X - atX, pos.Y - atY);
        DrawOutlined(look.font, span, new Vector2(penX, penY) + fraction, look.size, look.spacing, colour, look.outline, outlineColour);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        View(width, height);
        Unpremultiply(e);
        return e;
    }

    private static unsafe void Unpremultiply(OutlinedTextCache.Entry e)
    {
        byte* px = (byte*)Rlgl.ReadTexturePixels(e.texture, e.width, e.height, PixelFormat.UncompressedR8G8B8A8);
        if (px == null) return;
        int n = e.width * e.height * 4;
        for (int i = 0; i < n; i += 4)
        {
            int a = px[i + 3];
            if (a == 0 || a == 255) continue;
            px[i] = (byte)Math.Min(255, ((px[i] * 255) + (a / 2)) / a);
            px[i + 1] = (byte)Math.Min(255, ((px[i + 1] * 255) + (a / 2)) / a);
            px[i + 2] = (byte)Math.Min(255, ((px[i + 2] * 255) + (a / 2)) / a);
        }
        Rlgl.UpdateTexture(e.texture, 0, 0, e.width, e.height, PixelFormat.UncompressedR8G8B8A8, px);
        Raylib.MemFree(px);
    }

    // The first whole number at or above v that is even when pixel is, odd when it is odd.
    private static int SameParity(float v, float pixel)
    {
        int i = (int)MathF.Ceiling(v);
        return ((i - (int)pixel) & 1) == 0 ? i : i + 1;
    }

    // The box the text's glyph quads cover with the pen starting at (0, 0), as DrawText lays them; false when none is drawn.
    private static bool GlyphBounds(RaylibFont f, ReadOnlySpan<char> text, float size, float spacing, out Rect box)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var layout = new GlyphLayout(f, text, 0f, 0f, size, spacing);
        while (layout.Next(out _, out Rectangle q))
        {
            x0 = MathF.Min(x0, q.X);
            y0 = MathF.Min(y0, q.Y);
            x1 = MathF.Max(x1, q.X + q.Width);
            y1 = MathF.Max(y1, q.Y + q.Height);
        }
        box = x1 >= x0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : default;
        return x1 >= x0;
    }

    /// <inheritdoc/>
    public Vector2 MeasureText(IFont font, ReadOnlySpan<char> text, float size, float spacing)
    {
        if (font is not RaylibFont f || size <= 0f) return Vector2.Zero;
        float scale = size / f.baseSize;
        ReadOnlySpan<char> whole = text;
        float widest = 0f, line = 0f;
        int glyphs = 0, lines = 1;
        while (!text.IsEmpty)
        {
            int cp = NextCodepoint(ref text);
            if (cp == '\n')
            {
                widest = MathF.Max(widest, LineWidth(line, glyphs, spacing));
                line = 0f;
                glyphs = 0;
                lines++;
                continue;
            }
            if (cp == '\r') continue;
            int repeat = ExpandTab(ref cp);
            RaylibFont.Glyph g = Glyph(f, cp, whole);
            if (!g.present) continue;
            line += g.advance * scale * repeat;
            glyphs += repeat;
        }
        widest = MathF.Max(widest, LineWidth(line, glyphs, spacing));
        return new Vector2(widest, lines * size);
    }

    // A character the font was not loaded with (a name in any script) is rasterised with the rest of its text once.
    private static RaylibFont.Glyph Glyph(RaylibFont f, int cp, ReadOnlySpan<char> whole)
    {
        if (f.TryGet(cp, out RaylibFont.Glyph g)) return g;
        f.Cover(whole);
        return f.Lookup(cp);
    }

    private static float LineWidth(float advances, int glyphs, float spacing) => glyphs == 0 ? 0f : advances + ((glyphs - 1) * spacing);

    /// <inheritdoc/>
    public void PushClip(in Rect clip)
    {
        // The clear covers the whole picture, so it goes before any clip.
        Settle();
        Rect r = _clipCount > 0 ? Rect.Intersect(_clips[_clipCount - 1], clip) : clip;
        if (_clipCount == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipCount++] = r;
        ApplyClip(r);
    }

    /// <inheritdoc/>
    public void PopClip()
    {
        if (_clipCount == 0) return;
        _clipCount--;
        if (_clipCount > 0) ApplyClip(_clips[_clipCount - 1]);
        else EndClip();
    }

    private void ApplyClip(in Rect r)
    {
        int x0 = Math.Clamp((int)MathF.Floor(r.x), 0, width);
        int y0 = Math.Clamp((int)MathF.Floor(r.y), 0, height);
        int x1 = Math.Clamp((int)MathF.Ceiling(r.xMax), x0, width);
        int y1 = Math.Clamp((int)MathF.Ceiling(r.yMax), y0, height);
        // In framebuffer pixels from the bottom, set directly: raylib's own scissor would scale them once more
        // for a high-density screen.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, height - y1, x1 - x0, y1 - y0);
    }

    private static void EndClip()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>How many times to lay the glyph: a tab is laid as four spaces.</summary>
    private static int ExpandTab(ref int cp)
    {
        if (cp != '\t') return 1;
        cp = ' ';
        return 4;
    }

    private static int NextCodepoint(ref ReadOnlySpan<char> text)
    {
        if (Rune.DecodeFromUtf16(text, out Rune rune, out int used) != System.Buffers.OperationStatus.Done)
        {
            text = text[Math.Max(1, used)..];
            return '?';
        }
        text = text[used..];
        return rune.Value;
    }

    private bool OnMainThread(string what)
    {
        if (Environment.CurrentManagedThreadId == _mainThread) return true;
        // OpenGL calls from another thread would crash the process; refuse them loudly instead.
        PlatformLog.Error("graphics: " + what + " was called off the main thread and was refused");
        return false;
    }

    /// <summary>Converts a colour with 0..1 channels to raylib's bytes.</summary>
    public static RlColor ToRaylib(Platform.Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)((Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f) + 0.5f);

    private static Rectangle ToRaylib(in Rect r) => new(r.x, r.y, r.width, r.height);

    /// <summary>Frees the fonts and the disc.</summary>
    public void Dispose()
    {
        foreach (RaylibFont f in _fonts) f.Dispose();
        _fonts.Clear();
        _fontsByKey.Clear();
        _outlined.Dispose();
        if (_disc.Id != 0) Raylib.UnloadTexture(_disc);
        _disc = default;
        _backdrop.Dispose();
    }

    /// <summary>
    /// The frame's picture as drawn so far, top row first; no pixels when no frame is open (the last one was
    /// swapped away). Free it with UnloadImage.
    /// </summary>
    public Image ReadPicture()
    {
        if (!frameOpen) return default;
        Settle();
        // The batch must reach the framebuffer before its pixels are read back.
        Rlgl.DrawRenderBatchActive();
        return new Image
        {
            Data = Rlgl.ReadScreenPixels(width, height),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    /// <summary>Writes the frame's picture as a PNG; false when no frame is open or it cannot be written.</summary>
    public bool CaptureScreenshot(string path)
    {
        if (Environment.CurrentManagedThreadId != _mainThread) return false;
        Image image = ReadPicture();
        if (image.Data == null) return false;
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            return Raylib.ExportImage(image, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error("screenshot: " + path + " could not be written: " + e.Message);
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
