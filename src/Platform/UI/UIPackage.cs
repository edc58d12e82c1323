using System.Text.Json;
using TallyTrail.Platform.Rendering;

namespace TallyTrail.Platform.UI;

/// <summary>
/// A UI package: a folder under assets/ui/ holding package.json (the header, sounds, images, fonts, components),
/// optionally fonts.json and components/*.json, all merged into one package. Every item has an id and a URL
/// "ui://" + package id + item id; items are also found by package and item name.
/// </summary>
public sealed class UIPackage
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly List<UIPackage> _packages = [];
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>The scheme of item URLs.</summary>
    public const string URL_PREFIX = "ui://";

    private static List<UIPackage> _packages => S._packages;

    private readonly Dictionary<string, PackageItem> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackageItem> _byName = new(StringComparer.Ordinal);
    private readonly List<PackageItem> _items = [];

    private UIPackage(string id, string name, string folder, string atlasPath)
    {
        this.id = id;
        this.name = name;
        this.folder = folder;
        this.atlasPath = atlasPath;
    }

    /// <summary>The package id, the first part of its item URLs.</summary>
    public string id { get; }

    /// <summary>The package name.</summary>
    public string name { get; }

    /// <summary>The package folder (full path).</summary>
    public string folder { get; }

    /// <summary>The sprite atlas index (under assets/) whose sprites images can name directly.</summary>
    public string atlasPath { get; }

    /// <summary>The items, in the order they were read.</summary>
    public IReadOnlyList<PackageItem> items => _items;

    /// <summary>The loaded packages.</summary>
    public static IReadOnlyList<UIPackage> GetPackages() => _packages;

    /// <summary>
    /// Loads the package in a folder (a path under assets/ such as "ui/UI", or a full path); a package loaded
    /// before is returned again. A missing or malformed package logs a warning and gives null.
    /// </summary>
    public static UIPackage? AddPackage(string path)
    {
        string folder = Path.GetFullPath(Path.IsPathRooted(path) ? path : Assets.FullPath(path));
        for (int i = 0; i < _packages.Count; i++)
        {
            if (_packages[i].folder == folder) return _packages[i];
        }
        string file = Path.Combine(folder, "package.json");
        if (!File.Exists(file))
        {
            PlatformLog.Warning("UI package " + path + " not found");
            return null;
        }
        try
        {
            UIPackage pkg;
            using (JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), PackageReader.options))
            {
                JsonElement root = doc.RootElement;
                string pid = PackageReader.Str(root, "id") ?? throw new FormatException("package.json has no id");
                string pname = PackageReader.Str(root, "name") ?? Path.GetFileName(folder);
                pkg = new UIPackage(pid, pname, folder, PackageReader.Str(root, "atlas") ?? "atlas/atlas.json");
                PackageReader.ReadFile(pkg, root, "package.json");
            }
            pkg.ReadExtra(Path.Combine(folder, "fonts.json"), "fonts.json");
            string comps = Path.Combine(folder, "components");
            if (Directory.Exists(comps))
            {
                string[] files = Directory.GetFiles(comps, "*.json");
                Array.Sort(files, StringComparer.Ordinal);
                foreach (string f in files) pkg.ReadExtra(f, "components/" + Path.GetFileName(f));
            }
            if (GetById(pkg.id) != null || GetByName(pkg.name) != null)
            {
                PlatformLog.Warning("UI package " + pkg.name + " (" + pkg.id + ") is already loaded from another folder");
                return GetByName(pkg.name) ?? GetById(pkg.id);
            }
            _packages.Add(pkg);
            FontManager.PackagesChanged();
            return pkg;
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            PlatformLog.Warning("UI package " + path + " could not be read: " + e.Message);
            return null;
        }
    }

    private void ReadExtra(string file, string label)
    {
        if (!File.Exists(file)) return;
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), PackageReader.options);
        PackageReader.ReadFile(this, doc.RootElement, label);
    }

    internal void AddItem(PackageItem item, string label)
    {
        if (_byId.ContainsKey(item.id) || _byName.ContainsKey(item.name))
        {
            PlatformLog.Warning("UI package " + name + ": " + label + " repeats the item " + item.name + " (" + item.id + "); the first one stays");
            return;
        }
        _byId[item.id] = item;
        _byName[item.name] = item;
        _items.Add(item);
    }

    /// <summary>A stable item id made from a name, for items whose files give none.</summary>
    internal string DeriveId(string itemName)
    {
        uint h = 2166136261;
        foreach (char ch in itemName)
        {
            h ^= ch;
            h *= 16777619;
        }
        const string digits = "0123456789abcdefghijklmnopqrstuvwxyz";
        Span<char> buf = stackalloc char[6];
        uint v = h;
        for (int i = 0; i < 6; i++)
        {
            buf[i] = digits[(int)(v % 36)];
            v /= 36;
        }
        string id = new(buf);
        while (_byId.ContainsKey(id)) id += digits[(int)(h++ % 36)];
        return id;
    }

    /// <summary>The package with that name, or null.</summary>
    public static UIPackage? GetByName(string name)
    {
        for (int i = 0; i < _packages.Count; i++)
        {
            if (_packages[i].name == name) return _packages[i];
        }
        return null;
    }

    /// <summary>The package with that id, or null.</summary>
    public static UIPackage? GetById(string id)
    {
        for (int i = 0; i < _packages.Count; i++)
        {
            if (_packages[i].id == id) return _packages[i];
        }
        return null;
    }

    /// <summary>The item with that name, or null.</summary>
    public PackageItem? GetItemByName(string itemName) => _byName.GetValueOrDefault(itemName);

    /// <summary>Makes an object of a component of this package; null (with a warning) when there is none of that name.</summary>
    public GObject? CreateObject(string resName)
    {
        PackageItem? item = GetItemByName(resName);
        if (item == null || item.type != PackageItemType.Component)
        {
            PlatformLog.Warning("UI package " + name + " has no component " + resName);
            return null;
        }
        return UIObjectFactory.Create(item);
    }

    /// <summary>Makes an object of a component by package and component name; null (with a warning) when either is missing.</summary>
    public static GObject? CreateObject(string pkgName, string resName)
    {
        UIPackage? pkg = GetByName(pkgName);
        if (pkg == null)
        {
            PlatformLog.Warning("UI package " + pkgName + " is not loaded");
            return null;
        }
        return pkg.CreateObject(resName);
    }

    /// <summary>Makes an object of the component at a URL ("ui://" + package id + item id, or "ui://Package/Item").</summary>
    public static GObject? CreateObjectFromURL(string url)
    {
        PackageItem? item = GetItemByURL(url);
        if (item == null || item.type != PackageItemType.Component)
        {
            PlatformLog.Warning("No UI component at " + url);
            return null;
        }
        return UIObjectFactory.Create(item);
    }

    /// <summary>The URL of an item by package and item name, or null.</summary>
    public static string? GetItemURL(string pkgName, string resName) => GetByName(pkgName)?.GetItemByName(resName)?.url;

    /// <summary>The item at a URL ("ui://" + package id + item id, or "ui://Package/Item"), or null.</summary>
    public static PackageItem? GetItemByURL(string? url)
    {
        if (url == null || !url.StartsWith(URL_PREFIX, StringComparison.Ordinal)) return null;
        ReadOnlySpan<char> rest = url.AsSpan(URL_PREFIX.Length);
        int slash = rest.IndexOf('/');
        if (slash >= 0)
        {
            UIPackage? p = GetByName(rest[..slash].ToString());
            return p?.GetItemByName(rest[(slash + 1)..].ToString());
        }
        for (int i = 0; i < _packages.Count; i++)
        {
            UIPackage p = _packages[i];
            if (rest.StartsWith(p.id, StringComparison.Ordinal) && p._byId.TryGetValue(rest[p.id.Length..].ToString(), out PackageItem? item)) return item;
        }
        return null;
    }

    /// <summary>The id form of a URL ("ui://Package/Item" becomes "ui://" + ids); null when no such item is loaded.</summary>
    public static string? NormalizeURL(string? url) => GetItemByURL(url)?.url;

    /// <summary>The asset of an item by package and item name (see <see cref="PackageItem.asset"/>), or null.</summary>
    public static object? GetItemAsset(string pkgName, string resName) => GetByName(pkgName)?.GetItemByName(resName)?.asset;

    /// <summary>Installs a table of translated texts (XML, see the strings format); objects made afterwards show them. Throws <see cref="StringsFormatException"/> on malformed XML, keeping the table it had.</summary>
    public static void SetStringsSource(string xml) => StringsTable.Install(StringTableReader.Parse(xml));

    /// <summary>
    /// The installed translation of a text that no component owns (a toast, an overlay's label), by its full name
    /// in the table ("AdCard-close"); the fallback when the table has none. Looks up without allocating.
    /// </summary>
    public static string GetString(string name, string fallback) => StringsTable.TryGet(name, out string value) ? value : fallback;

    internal static PackageItem? FindFontItem(string itemName)
    {
        for (int i = 0; i < _packages.Count; i++)
        {
            if (_packages[i]._byName.TryGetValue(itemName, out PackageItem? item) && item.type == PackageItemType.Font) return item;
        }
        return null;
    }

    /// <summary>The sprite a picture reference names: a package image URL, an image of the context package or another package, or an atlas sprite.</summary>
    internal static Sprite? FindSprite(string reference, UIPackage? context)
    {
        if (reference.StartsWith(URL_PREFIX, StringComparison.Ordinal)) return GetItemByURL(reference)?.GetSprite();
        if (context != null && context._byName.TryGetValue(reference, out PackageItem? own) && own.type == PackageItemType.Image) return own.GetSprite();
        for (int i = 0; i < _packages.Count; i++)
        {
            if (_packages[i]._byName.TryGetValue(reference, out PackageItem? item) && item.type == PackageItemType.Image) return item.GetSprite();
        }
        string atlas = context?.atlasPath ?? (_packages.Count > 0 ? _packages[0].atlasPath : "atlas/atlas.json");
        return SpriteAtlas.Load(atlas).GetSprite(reference);
    }

    /// <summary>The package's name and id.</summary>
    public override string ToString() => name + " (" + id + ")";
}
