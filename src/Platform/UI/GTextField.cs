/*
 * Breaks a string into lines, measures them and draws them in a box, and can fit the box to the
 * text or shrink the text to the box. Setters that affect measuring mark the layout dirty; it is
 * redone when a measurement is read or the text is drawn, or at once when the box follows the
 * text. Layout fills the line list, the unshrunk text size and the shrink factor, which
 * RenderContent uses to place each line. Lines are ranges into the current string, so a changed
 * text must be laid out before it is drawn.
 */
using System.Numerics;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Platform.UI;

/// <summary>
/// A text: font, size, colour, outline, alignment and auto size. The layout (line breaks and widths) is worked
/// out when the text or its format changes and kept, so drawing an unchanged text costs no measuring.
/// </summary>
public class GTextField : GObject, IColorGear
{
    private struct Line
    {
        /// <summary>
        /// Index into _text, not a copy of the characters, so a line is valid only for the string
        /// it was laid out from.
        /// </summary>
        public int start;
        public int length;
        public float width;
    }

    private const float _defaultSize = 24f;

    private string _text = "";
    private TextFormat _format = new(null, 0f, Color.white);
    private AlignType _align;
    private VertAlignType _verticalAlign;
    private AutoSizeType _autoSize;
    private bool _singleLine;
    private ResolvedFont? _font;
    private bool _fontResolved;
    /// <summary>
    /// The font the lines were measured with; RenderContent lays out again when drawing needs a
    /// different one.
    /// </summary>
    private IFont? _layoutFont;
    private bool _layoutDirty = true;
    /// <summary>
    /// True while Layout sets the box size, so that HandleSizeChanged ignores the change Layout
    /// itself makes.
    /// </summary>
    private bool _updatingSize;
    private readonly List<Line> _lines = [];
    /// <summary>
    /// Width and height are kept before shrinking; multiply by _shrink for the size as drawn.
    /// </summary>
    private float _textWidth, _textHeight, _shrink = 1f;
    private int _number;
    private bool _hasNumber;

    // What a change of language needs: the text's key, and the text it last showed from the table.
    internal TranslatedText? _translation;
    internal string? _translatedShown;
    internal bool _translationListed;

    /// <summary>The text shown; null reads as empty.</summary>
    public override string? text
    {
        get => _text;
        set => SetText(value ?? "", false);
    }

    /// <summary>Shows a whole number; nothing changes (and nothing is allocated) when it is the number already shown.</summary>
    public void SetNumber(int value)
    {
        if (_hasNumber && _number == value) return;
        SetText(NumberStrings.Get(value), true);
        _number = value;
        _hasNumber = true;
    }

    private void SetText(string value, bool fromNumber)
    {
        // Cleared even when the string turns out equal. After SetNumber(5) and then text = "abc",
        // a second SetNumber(5) must not be taken for the number already shown.
        if (!fromNumber) _hasNumber = false;
        if (ReferenceEquals(value, _text) || value == _text) return;
        _text = value;
        TextChanged();
        if (!_applyingGear) UpdateGear(GearKind.Text);
    }

    /// <summary>The text's look; set it back after changing it.</summary>
    public TextFormat textFormat
    {
        get => _format;
        set
        {
            bool fontChanged = value.font != _format.font;
            _format = value;
            // A new font name voids the cached lookup; without this the text would go on using the
            // font resolved for the old name.
            if (fontChanged) _fontResolved = false;
            TextChanged();
        }
    }

    /// <summary>The font (see <see cref="TextFormat.font"/>).</summary>
    public string? font
    {
        get => _format.font;
        set
        {
            TextFormat f = _format;
            f.font = value;
            // Goes through the textFormat setter, which drops the resolved font and marks the
            // layout dirty; writing _format.font alone would do neither.
            textFormat = f;
        }
    }

    /// <summary>The line height in design pixels (0: the font item's).</summary>
    public float fontSize
    {
        get => _format.size;
        set
        {
            TextFormat f = _format;
            f.size = value;
            textFormat = f;
        }
    }

    /// <summary>The text colour.</summary>
    public Color color
    {
        get => _format.color;
        set
        {
            // No new layout: colours are read at drawing and do not affect line breaks or widths.
            _format.color = value;
            if (!_applyingGear) UpdateGear(GearKind.Color);
        }
    }

    /// <summary>Outline width in design pixels.</summary>
    public float outline
    {
        get => _format.outline;
        set
        {
            _format.outline = value;
            // The outline pads both sides of the text, so it changes the wrapping width and the
            // size of a box that follows the text.
            TextChanged();
        }
    }

    /// <summary>Outline colour.</summary>
    public Color outlineColor
    {
        get => _format.outlineColor;
        set => _format.outlineColor = value;
    }

    /// <summary>Horizontal alignment in the box.</summary>
    public AlignType align
    {
        get => _align;
        set => _align = value;
    }

    /// <summary>Vertical alignment in the box.</summary>
    public VertAlignType verticalAlign
    {
        get => _verticalAlign;
        set => _verticalAlign = value;
    }

    /// <summary>How the box follows the text.</summary>
    public AutoSizeType autoSize
    {
        get => _autoSize;
        set
        {
            _autoSize = value;
            TextChanged();
        }
    }

    /// <summary>When true, lines break only at line feeds.</summary>
    public bool singleLine
    {
        get => _singleLine;
        set
        {
            _singleLine = value;
            TextChanged();
        }
    }

    /// <summary>The width the laid-out text takes, in design pixels.</summary>
    public float textWidth
    {
        get
        {
            EnsureLayout();
            return _textWidth * _shrink;
        }
    }

    /// <summary>The height the laid-out text takes, in design pixels.</summary>
    public float textHeight
    {
        get
        {
            EnsureLayout();
            return _textHeight * _shrink;
        }
    }

    /// <summary>The width of the outline the text draws with, in design pixels (the font item's, scaled to the size, else the format's), before any shrink.</summary>
    public float drawnOutline => OutlineWidth(ResolvedFontNow(), EffectiveSize());

    /// <summary>The factor a shrinking text is drawn at to fit its box (1 when it fits or does not shrink).</summary>
    public float shrinkFactor
    {
        get
        {
            EnsureLayout();
            return _shrink;
        }
    }

    private void TextChanged()
    {
        _layoutDirty = true;
        // In these modes the box size depends on the text, so callers reading width or height need
        // the layout now. The other modes can wait until a measurement or a draw.
        if (_autoSize is AutoSizeType.Both or AutoSizeType.Height) EnsureLayout();
    }

    private ResolvedFont? ResolvedFontNow()
    {
        if (!_fontResolved)
        {
            _font = FontManager.Resolve(_format.font);
            // Set even when the lookup gave null, so a font that did not resolve is not looked up
            // again until the font name changes.
            _fontResolved = true;
        }
        return _font;
    }

    private float EffectiveSize()
    {
        if (_format.size > 0f) return _format.size;
        ResolvedFont? rf = ResolvedFontNow();
        // The format's size wins, then the font item's, then the default.
        return rf != null && rf.size > 0f ? rf.size : _defaultSize;
    }

    private float OutlineWidth(ResolvedFont? rf, float size)
    {
        // The font item's outline takes precedence and grows with the text: outline 2 on a font of
        // size 32, shown at 48, gives 2 * 48 / 32 = 3. With no font size to scale from, it is used
        // as it stands.
        if (rf?.outline is float o) return rf.size > 0f ? o * size / rf.size : o;
        return _format.outline;
    }

    /// <summary>Lays the text out now (with the font at the root's current scale) if it changed.</summary>
    public void EnsureLayout()
    {
        if (!_layoutDirty && _layoutFont != null) return;
        ResolvedFont? rf = ResolvedFontNow();
        // Without a font the layout stays dirty and the last measurements remain, so a later call
        // tries again.
        if (rf == null) return;
        IFont? f = FontManager.Get(rf, EffectiveSize() * GRoot.contentScaleFactor);
        if (f != null) Layout(f, rf);
    }

    private void Layout(IFont f, ResolvedFont rf)
    {
        _layoutFont = f;
        _layoutDirty = false;
        _lines.Clear();
        float size = EffectiveSize();
        float spacing = _format.letterSpacing;
        float pad = OutlineWidth(rf, size);
        // Wrapping needs a fixed width, so a box that follows the text both ways, a shrinking text
        // and a box of zero width break only at line feeds.
        bool wrap = !_singleLine && (_autoSize == AutoSizeType.None || _autoSize == AutoSizeType.Height) && width > 0f;
        float maxWidth = wrap ? MathF.Max(1f, width - (2f * pad)) : float.MaxValue;
        IGraphics g = Engine.current.graphics;
        ReadOnlySpan<char> s = _text.AsSpan();
        int lineStart = 0;
        int lastBreak = -1;
        int i = 0;
        // Runs one step past the end to close the last line. An empty text therefore gives one
        // empty line, and "a\n" gives two.
        while (i <= s.Length)
        {
            if (i == s.Length || s[i] == '\n')
            {
                AddLine(g, f, s, lineStart, i - lineStart, size, spacing);
                lineStart = i + 1;
                lastBreak = -1;
                i++;
                continue;
            }
            char ch = s[i];
            // The first character of a line is accepted unmeasured, so a character wider than the
            // box still gets a line and the loop moves on.
            if (wrap && i > lineStart)
            {
                float w = g.MeasureText(f, s.Slice(lineStart, i + 1 - lineStart), size, spacing).X;
                if (w > maxWidth)
                {
                    // The space that overflows is dropped: the line ends before it and the next
                    // starts after it.
                    if (ch == ' ')
                    {
                        AddLine(g, f, s, lineStart, i - lineStart, size, spacing);
                        lineStart = i + 1;
                        lastBreak = -1;
                        i++;
                        continue;
                    }
                    // Cuts at the last break, or before this character if there is none. With
                    // 10-wide characters, no spacing and maxWidth 50, "ab cdef" overflows at 'e'
                    // (60): the cut is at 3, the trailing space is trimmed, and the lines become
                    // "ab" and "cdef".
                    int cut = lastBreak > lineStart ? lastBreak : i;
                    int len = cut - lineStart;
                    while (len > 0 && s[lineStart + len - 1] == ' ') len--;
                    AddLine(g, f, s, lineStart, len, size, spacing);
                    lineStart = cut;
                    while (lineStart < s.Length && s[lineStart] == ' ') lineStart++;
                    lastBreak = -1;
                    i = Math.Max(i, lineStart);
                    continue;
                }
            }
            // A line may break after a space, or after a character from U+2E80 up, where Unicode's
            // CJK blocks begin, so text written without spaces can wrap too.
            if (ch == ' ') lastBreak = i + 1;
            else if (ch >= 0x2E80) lastBreak = i + 1;
            i++;
        }
        float maxLine = 0f;
        for (int k = 0; k < _lines.Count; k++) maxLine = MathF.Max(maxLine, _lines[k].width);
        _textWidth = maxLine;
        // Line spacing counts only between lines: 3 lines of size 24 with spacing 4 take 72 + 8 =
        // 80.
        _textHeight = (_lines.Count * size) + (Math.Max(0, _lines.Count - 1) * _format.lineSpacing);
        _shrink = 1f;
        if (_autoSize == AutoSizeType.Shrink && width > 0f)
        {
            float avail = MathF.Max(1f, width - (2f * pad));
            if (_textWidth > avail) _shrink = MathF.Max(0.1f, avail / _textWidth);
            // Height is checked with the width factor already applied and can only lower it. Text
            // 200 × 60 in a 100 × 24 box without outline gets 0.5, then 30 > 24 makes it 24 / 60 =
            // 0.4. The floor of 0.1 means very long text can still overflow.
            if (height > 0f && _textHeight * _shrink > height) _shrink = MathF.Max(0.1f, height / _textHeight);
        }
        if (_updatingSize) return;
        _updatingSize = true;
        try
        {
            if (_autoSize == AutoSizeType.Both) SetSize(MathF.Ceiling(_textWidth + (2f * pad)), MathF.Ceiling(_textHeight + (2f * pad)));
            else if (_autoSize == AutoSizeType.Height) SetSize(width, MathF.Ceiling(_textHeight + (2f * pad)));
        }
        finally
        {
            _updatingSize = false;
        }
    }

    private void AddLine(IGraphics g, IFont f, ReadOnlySpan<char> s, int start, int length, float size, float spacing)
    {
        if (length < 0) length = 0;
        // Measures the whole range at once. Empty lines are added too, since a line's index sets
        // its vertical position.
        float w = length == 0 ? 0f : g.MeasureText(f, s.Slice(start, length), size, spacing).X;
        _lines.Add(new Line { start = start, length = length, width = w });
    }

    /// <inheritdoc/>
    protected override void HandleSizeChanged(float dw, float dh)
    {
        if (_updatingSize) return;
        // Line breaks depend on width alone; height matters only to the shrink factor.
        if (dw != 0f || _autoSize == AutoSizeType.Shrink) _layoutDirty = true;
        // A new width can change the number of lines, and with it the height this mode must set.
        if (_autoSize == AutoSizeType.Height && dw != 0f) EnsureLayout();
    }

    internal override void RenderContent(UIRenderContext ctx, in Matrix3x2 m, float alpha, float tint)
    {
        if (!ctx.drawing || _text.Length == 0) return;
        ResolvedFont? rf = ResolvedFontNow();
        if (rf == null) return;
        Vector2 sc = UIRenderContext.ScaleOf(m);
        float size = EffectiveSize();
        IFont? f = FontManager.Get(rf, size * _shrink * sc.Y);
        if (f == null) return;
        // Must come before the lines are read: after a text change the old ranges may not fit the
        // new string.
        if (_layoutDirty || f != _layoutFont) Layout(f, rf);
        // Read after Layout, which may have changed it.
        float k = _shrink;
        float drawSize = size * k;
        float pixelSize = drawSize * sc.Y;
        float spacing = _format.letterSpacing * k * sc.X;
        // A colour set on the font item overrides the format's, as does its outline colour below.
        Color col = UIRenderContext.Apply(rf.color ?? _format.color, alpha, tint);
        float ow = OutlineWidth(rf, size) * k;
        Color oc = UIRenderContext.Apply(rf.outlineColor ?? _format.outlineColor, alpha, tint);
        float lineStep = (size + _format.lineSpacing) * k;
        float th = _textHeight * k;
        float y0 = _verticalAlign switch
        {
            VertAlignType.Middle => (height - th) * 0.5f,
            VertAlignType.Bottom => height - th,
            _ => 0f,
        };
        // Keeps the outline inside the box edge; centred text needs no inset. With height 100,
        // text 40 and outline 2, y0 is 2 at the top, 30 in the middle and 58 at the bottom.
        if (_verticalAlign == VertAlignType.Top) y0 += ow;
        else if (_verticalAlign == VertAlignType.Bottom) y0 -= ow;
        for (int i = 0; i < _lines.Count; i++)
        {
            Line line = _lines[i];
            // Nothing to draw, but the index still advances, so a blank line keeps its space.
            if (line.length == 0) continue;
            float lw = line.width * k;
            float x0 = _align switch
            {
                AlignType.Center => (width - lw) * 0.5f,
                AlignType.Right => width - lw - ow,
                _ => ow,
            };
            Vector2 pos = Vector2.Transform(new Vector2(x0, y0 + (i * lineStep)), m);
            if (ow > 0f && oc.a > 0f) ctx.g.DrawTextOutlined(f, _text, line.start, line.length, pos, pixelSize, spacing, col, ow * sc.Y, oc);
            else ctx.g.DrawText(f, _text.AsSpan(line.start, line.length), pos, pixelSize, spacing, col);
        }
    }
}
