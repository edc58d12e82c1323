using System.Numerics;
using System.Text.Json;

namespace TallyTrail.Platform.Rendering;

/// <summary>
/// An atlas read from an index file (JSON: pages and named regions) and its page images. Atlases are loaded once
/// and kept by path.
/// </summary>
public sealed class SpriteAtlas
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly Dictionary<string, SpriteAtlas> _loaded = [];
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static Dictionary<string, SpriteAtlas> _loaded => S._loaded;
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <summary>The index file's path under assets/.</summary>
    public string path { get; }

    private SpriteAtlas(string path) => this.path = path;

    /// <summary>The atlas at an index path under assets/ (for example "atlas/atlas.json"), loaded on first use; an unreadable index gives an empty atlas and a warning.</summary>
    public static SpriteAtlas Load(string indexPath)
    {
        if (_loaded.TryGetValue(indexPath, out SpriteAtlas? atlas)) return atlas;
        atlas = new SpriteAtlas(indexPath);
        _loaded[indexPath] = atlas;
        try
        {
            atlas.Read(indexPath);
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            PlatformLog.Warning("Atlas " + indexPath + " could not be read: " + e.Message);
        }
        return atlas;
    }

    private void Read(string indexPath)
    {
        using JsonDocument doc = JsonDocument.Parse(Assets.ReadText(indexPath) ?? throw new IOException("missing file"));
        string folder = Path.GetDirectoryName(indexPath)?.Replace('\\', '/') ?? "";
        var pages = new List<ITexture?>();
        foreach (JsonElement p in doc.RootElement.GetProperty("pages").EnumerateArray())
        {
            string pagePath = folder.Length == 0 ? p.GetString()! : folder + "/" + p.GetString();
            ITexture? tex = Engine.current.graphics.LoadTexture(pagePath);
            if (tex == null) PlatformLog.Warning("Atlas page " + pagePath + " could not be loaded");
            pages.Add(tex);
        }
        foreach (JsonElement r in doc.RootElement.GetProperty("regions").EnumerateArray())
        {
            string name = r.GetProperty("name").GetString()!;
            int page = r.GetProperty("page").GetInt32();
            var rect = new Rect(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("w").GetSingle(), r.GetProperty("h").GetSingle());
            var pivot = new Vector2(
                r.TryGetProperty("pivotX", out JsonElement px) ? px.GetSingle() : 0.5f,
                r.TryGetProperty("pivotY", out JsonElement py) ? py.GetSingle() : 0.5f);
            float ppu = r.TryGetProperty("ppu", out JsonElement pp) ? pp.GetSingle() : 100f;
            (float, float, float, float) border = (0, 0, 0, 0);
            if (r.TryGetProperty("border", out JsonElement b) && b.GetArrayLength() == 4)
                border = (b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            _sprites[name] = new Sprite(name, page >= 0 && page < pages.Count ? pages[page] : null, rect, pivot, ppu, border);
        }
    }

    /// <summary>The sprite with that name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>Whether a region of that name exists.</summary>
    public bool Has(string name) => _sprites.ContainsKey(name);
}
