using System.Numerics;
using StbImageSharp;

namespace TallyTrail.Platform.Rendering;

/// <summary>
/// Graphics without a picture: textures are decoded for their size only, text is measured with a fixed advance,
/// and draw calls are counted so tests can see what would have been drawn.
/// </summary>
public sealed class HeadlessGraphics(int width = 540, int height = 960) : IGraphics
{
    private sealed class Texture(int w, int h) : ITexture
    {
        public int width => w;
        public int height => h;
    }

    private sealed class Font(string path, int size) : IFont
    {
        public readonly string path = path;

        public int baseSize => size;
    }

    private readonly Stack<Rect> _clips = new();

    /// <inheritdoc/>
    public int width { get; set; } = width;

    /// <inheritdoc/>
    public int height { get; set; } = height;

    private int _largestWidth, _largestHeight;

    /// <inheritdoc/>
    public int largestWidth { get => Math.Max(width, _largestWidth); set => _largestWidth = value; }

    /// <inheritdoc/>
    public int largestHeight { get => Math.Max(height, _largestHeight); set => _largestHeight = value; }

    /// <summary>Textures drawn in the last frame.</summary>
    public int textureDraws { get; private set; }

    /// <summary>Text runs drawn in the last frame.</summary>
    public int textDraws { get; private set; }

    /// <summary>Shapes drawn in the last frame.</summary>
    public int shapeDraws { get; private set; }

    private int _textures, _texts, _shapes;

    /// <summary>Textures loaded and not unloaded yet (what a window would hold in memory).</summary>
    public int liveTextures { get; private set; }

    private ITexture Live(ITexture t)
    {
        liveTextures++;
        return t;
    }

    /// <summary>Called for every text run drawn, with its position; tests use it to find what is on screen.</summary>
    public Action<string, Vector2>? onText;

    /// <summary>Called for each text drawn, with its top-left position and its size, both in picture pixels.</summary>
    public Action<string, Vector2, float>? onTextSized;

    /// <inheritdoc/>
    public ITexture? LoadTexture(string assetPath)
    {
        string full = Assets.FullPath(assetPath);
        if (!File.Exists(full)) return null;
        try
        {
            using FileStream fs = File.OpenRead(full);
            if (assetPath.EndsWith(".qoi", StringComparison.OrdinalIgnoreCase))
            {
                Span<byte> header = stackalloc byte[ImageProbe.qoiHeaderLength];
                fs.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
                return ImageProbe.TryReadQoiSize(header, out int w, out int h) ? Live(new Texture(w, h)) : null;
            }
            ImageInfo? info = ImageInfo.FromStream(fs);
            return info == null ? null : Live(new Texture(info.Value.Width, info.Value.Height));
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <inheritdoc/>
    public ITexture? LoadTexture(ReadOnlySpan<byte> encoded)
    {
        try
        {
            using var ms = new MemoryStream(encoded.ToArray());
            ImageInfo? info = ImageInfo.FromStream(ms);
            if (info == null) return null;
            // Decode fully so a file that only has a valid header is rejected as the window would reject it.
            ms.Position = 0;
            ImageResult img = ImageResult.FromStream(ms, ColorComponents.RedGreenBlueAlpha);
            return Live(new Texture(img.Width, img.Height));
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <inheritdoc/>
    public ITexture? CreateTexture(DecodedPicture picture) => Live(new Texture(picture.width, picture.height));

    /// <inheritdoc/>
    public void UnloadTexture(ITexture texture)
    {
        if (texture is Texture) liveTextures--;
    }

    /// <inheritdoc/>
    public IFont? LoadFont(string assetPath, int baseSize) => File.Exists(Assets.FullPath(assetPath)) ? new Font(assetPath, baseSize) : null;

    /// <inheritdoc/>
    public void BeginFrame(Color clear)
    {
        _textures = _texts = _shapes = 0;
        _clips.Clear();
    }

    /// <inheritdoc/>
    public void EndFrame()
    {
        textureDraws = _textures;
        textDraws = _texts;
        shapeDraws = _shapes;
    }

    /// <inheritdoc/>
    public void DrawTexture(ITexture texture, in Rect source, in Rect dest, Vector2 origin, float rotation, Color tint) => _textures++;

    /// <inheritdoc/>
    public void FillRect(in Rect dest, Color color) => _shapes++;

    /// <inheritdoc/>
    public void FillRoundedRect(in Rect dest, float radius, Color color) => _shapes++;

    /// <inheritdoc/>
    public void FillCircle(Vector2 centre, float radius, Color color) => _shapes++;

    /// <inheritdoc/>
    public void DrawText(IFont font, ReadOnlySpan<char> text, Vector2 pos, float size, float spacing, Color color)
    {
        _texts++;
        onText?.Invoke(text.ToString(), pos);
        onTextSized?.Invoke(text.ToString(), pos, size);
    }

    /// <summary>When set, text is measured with the fonts' real metrics instead of the fixed advance.</summary>
    public ITextMeasurer? measurer { get; set; }

    /// <inheritdoc/>
    public Vector2 MeasureText(IFont font, ReadOnlySpan<char> text, float size, float spacing)
    {
        if (measurer != null && font is Font hf) return measurer.Measure(hf.path, hf.baseSize, text, size, spacing);
        float w = 0f;
        int lines = 1;
        float line = 0f;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                w = MathF.Max(w, line);
                line = 0f;
                lines++;
                continue;
            }
            // Wide (CJK) glyphs take a full em, others a bit over half.
            line += (ch >= 0x2E80 ? size : size * 0.56f) + spacing;
        }
        return new Vector2(MathF.Max(w, line), lines * size);
    }

    /// <inheritdoc/>
    public void PushClip(in Rect clip) => _clips.Push(_clips.Count > 0 ? Rect.Intersect(_clips.Peek(), clip) : clip);

    /// <inheritdoc/>
    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
    }
}
