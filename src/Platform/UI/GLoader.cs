using System.Numerics;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Platform.UI;

/// <summary>
/// Shows a picture fitted into its box: a decoded texture (for example from PNG or JPEG bytes through
/// <c>Engine.current.graphics.LoadTexture(bytes)</c>), a package image, or an atlas sprite by name.
/// </summary>
public sealed class GLoader : GObject, IColorGear
{
    private string? _url;
    private ITexture? _texture;
    private Sprite? _sprite;
    private FillType _fill;
    private AlignType _align = AlignType.Center;
    private VertAlignType _verticalAlign = VertAlignType.Middle;
    private bool _autoSize;
    private Color _color = Color.white;
    private float _contentX, _contentY, _contentWidth, _contentHeight;
    private bool _layoutDirty = true;

    internal UIPackage? _contextPackage;

    /// <summary>A "ui://" URL of a package image, an image name of the loader's package, or an atlas sprite name; null clears the picture.</summary>
    public string? url
    {
        get => _url;
        set
        {
            if (value == _url && (_sprite != null || value == null)) return;
            _url = value;
            _texture = null;
            _sprite = string.IsNullOrEmpty(value) ? null : UIPackage.FindSprite(value, _contextPackage);
            if (_sprite == null && !string.IsNullOrEmpty(value)) PlatformLog.Warning("Loader " + name + ": no picture " + value);
            ContentChanged();
            if (!_applyingGear) UpdateGear(GearKind.Icon);
        }
    }

    /// <summary>The loader's picture as <see cref="url"/>.</summary>
    public override string? icon
    {
        get => url;
        set => url = value;
    }

    /// <summary>A texture to show whole (its owner keeps it; the loader does not free it); null clears the picture.</summary>
    public ITexture? texture
    {
        get => _texture;
        set
        {
            _texture = value;
            _sprite = null;
            _url = null;
            ContentChanged();
        }
    }

    /// <summary>A sprite to show; null clears the picture.</summary>
    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            _texture = null;
            _url = value?.name;
            ContentChanged();
        }
    }

    /// <summary>How the picture is fitted into the box.</summary>
    public FillType fill
    {
        get => _fill;
        set
        {
            _fill = value;
            _layoutDirty = true;
        }
    }

    /// <summary>Horizontal placement of a picture narrower than the box.</summary>
    public AlignType align
    {
        get => _align;
        set
        {
            _align = value;
            _layoutDirty = true;
        }
    }

    /// <summary>Vertical placement of a picture lower than the box.</summary>
    public VertAlignType verticalAlign
    {
        get => _verticalAlign;
        set
        {
            _verticalAlign = value;
            _layoutDirty = true;
        }
    }

    /// <summary>When true (and <see cref="fill"/> is None) the box takes the picture's size.</summary>
    public bool autoSize
    {
        get => _autoSize;
        set
        {
            _autoSize = value;
            ContentChanged();
        }
    }

    /// <summary>Tint and alpha multiplied into the picture.</summary>
    public Color color
    {
        get => _color;
        set
        {
            _color = value;
            if (!_applyingGear) UpdateGear(GearKind.Color);
        }
    }

    /// <summary>Where the picture lands in the box after fitting, in design pixels of the loader.</summary>
    public Rect contentRect
    {
        get
        {
            UpdateLayout();
            return new Rect(_contentX, _contentY, _contentWidth, _contentHeight);
        }
    }

    private void ContentChanged()
    {
        _layoutDirty = true;
        if (_autoSize && _fill == FillType.None)
        {
            Vector2 s = SourceSize();
            if (s.X > 0f && s.Y > 0f) SetSize(s.X, s.Y);
        }
    }

    private Vector2 SourceSize()
    {
        if (_texture != null) return new Vector2(_texture.width, _texture.height);
        if (_sprite != null) return new Vector2(_sprite.rect.width, _sprite.rect.height);
        return Vector2.Zero;
    }

    /// <inheritdoc/>
    protected override void HandleSizeChanged(float dw, float dh) => _layoutDirty = true;

    private void UpdateLayout()
    {
        if (!_layoutDirty) return;
        _layoutDirty = false;
        Vector2 s = SourceSize();
        float w = width, h = height;
        if (s.X <= 0f || s.Y <= 0f)
        {
            _contentX = _contentY = _contentWidth = _contentHeight = 0f;
            return;
        }
        float cw = s.X, ch = s.Y;
        switch (_fill)
        {
            case FillType.Scale:
            case FillType.Shrink:
            {
                float k = MathF.Min(w / s.X, h / s.Y);
                if (_fill == FillType.Shrink) k = MathF.Min(1f, k);
                cw = s.X * k;
                ch = s.Y * k;
                break;
            }
            case FillType.ScaleMatchHeight:
                cw = s.X * (h / s.Y);
                ch = h;
                break;
            case FillType.ScaleMatchWidth:
                cw = w;
                ch = s.Y * (w / s.X);
                break;
            case FillType.ScaleFree:
                cw = w;
                ch = h;
                break;
            case FillType.ScaleNoBorder:
            {
                float k = MathF.Max(w / s.X, h / s.Y);
                cw = s.X * k;
                ch = s.Y * k;
                break;
            }
        }
        _contentWidth = cw;
        _contentHeight = ch;
        _contentX = _align switch
        {
            AlignType.Center => (w - cw) * 0.5f,
            AlignType.Right => w - cw,
            _ => 0f,
        };
        _contentY = _verticalAlign switch
        {
            VertAlignType.Middle => (h - ch) * 0.5f,
            VertAlignType.Bottom => h - ch,
            _ => 0f,
        };
    }

    internal override void RenderContent(UIRenderContext ctx, in Matrix3x2 m, float alpha, float tint)
    {
        if (!ctx.drawing || (_texture == null && _sprite?.texture == null)) return;
        UpdateLayout();
        if (_contentWidth <= 0f || _contentHeight <= 0f) return;
        Color c = UIRenderContext.Apply(_color, alpha, tint);
        if (c.a <= 0f) return;
        bool overflows = _contentX < 0f || _contentY < 0f || _contentX + _contentWidth > width || _contentY + _contentHeight > height;
        if (overflows) ctx.g.PushClip(UIRenderContext.Bounds(m, width, height));
        if (_texture != null) ctx.DrawTexture(_texture, new Rect(0f, 0f, _texture.width, _texture.height), m, _contentX, _contentY, _contentWidth, _contentHeight, c);
        else UIDraw.Sprite(ctx, _sprite!, m, _contentX, _contentY, _contentWidth, _contentHeight, c);
        if (overflows) ctx.g.PopClip();
    }
}
