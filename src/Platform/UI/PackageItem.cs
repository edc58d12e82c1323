using TallyTrail.Platform.Audio;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Platform.UI;

/// <summary>What a package item is.</summary>
public enum PackageItemType
{
    /// <summary>A component (a screen, a dialog, a button, a list item).</summary>
    Component,

    /// <summary>A picture of the package (a PNG or JPEG file, or an alias of an atlas sprite).</summary>
    Image,

    /// <summary>A sound file under assets/sounds/.</summary>
    Sound,

    /// <summary>A named font: a TTF file with a size, colour and outline.</summary>
    Font,
}

/// <summary>An item of a package: its kind, id, name and "ui://" URL, and the asset behind it (loaded on first use).</summary>
public sealed class PackageItem
{
    private Sprite? _sprite;
    private bool _spriteLoaded;
    private IAudioClip? _clip;
    private bool _clipLoaded;

    internal ComponentDef? component;
    internal FontItemDef? font;
    internal string? file;
    internal string? atlasSprite;
    internal (float, float, float, float) border;

    internal PackageItem(UIPackage owner, PackageItemType type, string id, string name)
    {
        this.owner = owner;
        this.type = type;
        this.id = id;
        this.name = name;
        url = UIPackage.URL_PREFIX + owner.id + id;
    }

    /// <summary>The package the item belongs to.</summary>
    public UIPackage owner { get; }

    /// <summary>The item's kind.</summary>
    public PackageItemType type { get; }

    /// <summary>The item's id, unique in its package.</summary>
    public string id { get; }

    /// <summary>The item's name, unique in its package.</summary>
    public string name { get; }

    /// <summary>"ui://" + the package id + the item id.</summary>
    public string url { get; }

    /// <summary>The design width of a component, or the pixel width of an image once loaded.</summary>
    public float width => component?.width ?? GetSprite()?.rect.width ?? 0f;

    /// <summary>The design height of a component, or the pixel height of an image once loaded.</summary>
    public float height => component?.height ?? GetSprite()?.rect.height ?? 0f;

    /// <summary>The asset: an <see cref="IAudioClip"/> for a sound, a <see cref="Sprite"/> for an image, the TTF path for a font, null for a component or what cannot be loaded.</summary>
    public object? asset => type switch
    {
        PackageItemType.Sound => GetClip(),
        PackageItemType.Image => GetSprite(),
        PackageItemType.Font => font?.file,
        _ => null,
    };

    internal Sprite? GetSprite()
    {
        if (type != PackageItemType.Image) return null;
        if (_spriteLoaded) return _sprite;
        _spriteLoaded = true;
        if (atlasSprite != null)
        {
            _sprite = SpriteAtlas.Load(owner.atlasPath).GetSprite(atlasSprite);
            if (_sprite == null) PlatformLog.Warning("Image " + name + ": no sprite " + atlasSprite + " in " + owner.atlasPath);
            return _sprite;
        }
        if (file == null) return null;
        try
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(owner.folder, file));
            ITexture? tex = Engine.current.graphics.LoadTexture(bytes);
            if (tex == null)
            {
                PlatformLog.Warning("Image " + name + " (" + file + ") could not be decoded");
                return null;
            }
            _sprite = new Sprite(name, tex, new Rect(0f, 0f, tex.width, tex.height), new System.Numerics.Vector2(0.5f, 0.5f), 100f, border);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning("Image " + name + " (" + file + ") could not be read: " + e.Message);
        }
        return _sprite;
    }

    internal IAudioClip? GetClip()
    {
        if (type != PackageItemType.Sound) return null;
        if (_clipLoaded) return _clip;
        _clipLoaded = true;
        if (file != null) _clip = Engine.current.audio.LoadClip("sounds/" + file);
        if (_clip == null) PlatformLog.Warning("Sound " + name + " (sounds/" + file + ") could not be loaded");
        return _clip;
    }

    /// <summary>The item's name and URL.</summary>
    public override string ToString() => name + " (" + url + ")";
}
