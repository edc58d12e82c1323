namespace TallyTrail.Platform.Scene;

/// <summary>
/// Resource templates by path ("Prefabs/Block"): a template is a function that builds an object and sets its
/// values. Loading gives the template object (not in the scene); instantiating runs the function again for a
/// live copy. Text resources are files under assets/text/.
/// </summary>
public static class Resources
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public readonly Dictionary<string, Func<SceneObject>> _builders = new(StringComparer.Ordinal);
        public readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
        public readonly string[] _textExtensions = ["", ".xml", ".json", ".txt"];
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private static Dictionary<string, Func<SceneObject>> _builders => S._builders;
    private static Dictionary<string, SceneObject> _templates => S._templates;
    private static string[] _textExtensions => S._textExtensions;

    /// <summary>Registers the function that builds the template at a path; registering again replaces it.</summary>
    public static void Register(string path, Func<SceneObject> builder)
    {
        _builders[path] = builder;
        _templates.Remove(path);
    }

    /// <summary>The template at a path, built on first use; null (with a warning) for an unknown path.</summary>
    public static SceneObject? Load(string path)
    {
        if (_templates.TryGetValue(path, out SceneObject? t)) return t;
        if (!_builders.TryGetValue(path, out Func<SceneObject>? builder))
        {
            PlatformLog.Warning("No resource at " + path);
            return null;
        }
        t = World.BuildTemplate(builder);
        _templates[path] = t;
        return t;
    }

    /// <summary>The text of the resource at a path under assets/text/ (tried as given and with .xml, .json, .txt), or null.</summary>
    public static string? LoadText(string path)
    {
        foreach (string ext in _textExtensions)
        {
            string? text = Assets.ReadText("text/" + path + ext);
            if (text != null) return text;
        }
        return null;
    }
}
