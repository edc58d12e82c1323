using TallyTrail.Platform.Rendering;

namespace TallyTrail.Platform.UI;

/// <summary>A font name resolved to a TTF file, with the look a font item gives it.</summary>
internal sealed class ResolvedFont(string file, float size, Color? color, Color? outlineColor, float? outline)
{
    public readonly string file = file;
    public readonly float size = size;
    public readonly Color? color = color;
    public readonly Color? outlineColor = outlineColor;
    public readonly float? outline = outline;
}

/// <summary>
/// Finds the TTF behind a font name and keeps loaded fonts by file and size. A name is tried as a "ui://" URL of
/// a font item, a font item's name in the loaded packages, a comma-separated list (first that resolves wins),
/// a TTF path under assets/, a family registered with <see cref="RegisterFont"/>, and a family whose file
/// under assets/fonts/ starts with the name without spaces ("Noto Sans CJK SC" finds NotoSansCJKsc-Bold-Subset.otf).
/// </summary>
public static class FontManager
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly Dictionary<(string file, int size), IFont?> _loaded = [];
        public readonly Dictionary<string, ResolvedFont?> _resolved = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> _families = new(StringComparer.OrdinalIgnoreCase);
        public string[]? _fontFiles;
        public string? _fallbackFont;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static Dictionary<string, ResolvedFont?> _resolved => S._resolved;
    private static Dictionary<string, string> _families => S._families;
    private static Dictionary<(string file, int size), IFont?> _loaded => S._loaded;
    private static string[]? _fontFiles { get => S._fontFiles; set => S._fontFiles = value; }

    /// <summary>
    /// The font (any name <see cref="Resolve"/> takes: an item, a path, a family) whose file stands in first for
    /// characters a font lacks, before the other bundled fonts; null or empty keeps the bundled order alone.
    /// </summary>
    public static string? fallbackFont
    {
        get => S._fallbackFont;
        set => S._fallbackFont = value;
    }

    /// <summary>The file under assets/ of <see cref="fallbackFont"/>; null when there is none or it names no font.</summary>
    public static string? FallbackFile() => string.IsNullOrWhiteSpace(fallbackFont) ? null : TryResolve(fallbackFont)?.file;

    /// <summary>Maps a family name to a TTF path under assets/.</summary>
    public static void RegisterFont(string family, string assetPath)
    {
        _families[family] = assetPath;
        _resolved.Clear();
    }

    internal static void PackagesChanged() => _resolved.Clear();

    internal static ResolvedFont? Resolve(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return ResolveDefault();
        if (_resolved.TryGetValue(name, out ResolvedFont? r)) return r;
        r = TryResolve(name) ?? ResolveDefault();
        _resolved[name] = r;
        return r;
    }

    private static ResolvedFont? ResolveDefault()
    {
        string key = "\0default:" + UIConfig.defaultFont;
        if (_resolved.TryGetValue(key, out ResolvedFont? r)) return r;
        r = string.IsNullOrWhiteSpace(UIConfig.defaultFont) ? null : TryResolve(UIConfig.defaultFont);
        if (r == null)
        {
            string[] files = FontFiles();
            if (files.Length > 0) r = new ResolvedFont("fonts/" + files[0], 0f, null, null, null);
        }
        _resolved[key] = r;
        return r;
    }

    private static ResolvedFont? TryResolve(string name)
    {
        if (name.Contains(','))
        {
            foreach (string part in name.Split(','))
            {
                string p = part.Trim();
                if (p.Length == 0) continue;
                ResolvedFont? r = TryResolve(p);
                if (r != null) return r;
            }
            return null;
        }
        PackageItem? item = name.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal) ? UIPackage.GetItemByURL(name) : UIPackage.FindFontItem(name);
        if (item is { type: PackageItemType.Font, font: { } f })
        {
            return Assets.Exists(f.file) ? new ResolvedFont(f.file, f.size, f.color, f.outlineColor, f.outline) : null;
        }
        if (name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        {
            return Assets.Exists(name) ? new ResolvedFont(name, 0f, null, null, null) : null;
        }
        if (_families.TryGetValue(name, out string? path)) return Assets.Exists(path) ? new ResolvedFont(path, 0f, null, null, null) : null;
        string key = Normalise(name);
        if (key.Length == 0) return null;
        foreach (string file in FontFiles())
        {
            if (Normalise(Path.GetFileNameWithoutExtension(file)).StartsWith(key, StringComparison.Ordinal)) return new ResolvedFont("fonts/" + file, 0f, null, null, null);
        }
        return null;
    }

    private static string Normalise(string s)
    {
        var b = new System.Text.StringBuilder(s.Length);
        foreach (char ch in s)
        {
            if (char.IsLetterOrDigit(ch)) b.Append(char.ToLowerInvariant(ch));
        }
        return b.ToString();
    }

    private static string[] FontFiles()
    {
        if (_fontFiles != null) return _fontFiles;
        try
        {
            string dir = Assets.FullPath("fonts");
            if (!Directory.Exists(dir)) return _fontFiles = [];
            var list = new List<string>();
            foreach (string f in Directory.GetFiles(dir))
            {
                if (f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) list.Add(Path.GetFileName(f));
            }
            list.Sort(StringComparer.Ordinal);
            return _fontFiles = [.. list];
        }
        catch (IOException)
        {
            return _fontFiles = [];
        }
    }

    /// <summary>The font of a file rasterised near a pixel size (sizes come in a few steps so each file loads a handful of times).</summary>
    internal static IFont? Get(ResolvedFont font, float pixelSize)
    {
        int bucket = pixelSize <= 24f ? 24 : pixelSize <= 48f ? 48 : pixelSize <= 96f ? 96 : 144;
        (string, int) key = (font.file, bucket);
        if (_loaded.TryGetValue(key, out IFont? f)) return f;
        f = Engine.current.graphics.LoadFont(font.file, bucket);
        if (f == null) PlatformLog.Warning("Font " + font.file + " could not be loaded");
        _loaded[key] = f;
        return f;
    }
}
