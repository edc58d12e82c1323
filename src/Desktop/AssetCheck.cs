using System.Text.Json;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;
using TallyTrail.Platform.UI;

namespace TallyTrail.Desktop;

/// <summary>
/// Looks over the assets folder before the game starts, so that a missing or broken file stops the start with one
/// line naming it instead of a stack trace from somewhere inside the first scene: the UI package (each of its files
/// must parse, and it must hold the components the screens are built from), the string tables and the art atlas.
/// </summary>
internal static class AssetCheck
{
    private const string PackageFolder = "ui/UI";
    private const string AtlasIndex = "atlas/atlas.json";
    private const string LangFolder = "text/Lang";

    // The components the game's screens, dialogs and labels are made of.
    private static readonly string[] _components =
        ["MenuView", "MainView", "NumLabel", "ShopUI", "PauseDialog", "GameOverDialog", "OwnerAppDialog"];

    private static readonly JsonDocumentOptions _json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>One line naming the first file that cannot be used, or null when the folder looks whole.</summary>
    public static string? Problem()
    {
        if (NotAFile(Assets.root) is { } odd) return odd;
        string package = Assets.FullPath(PackageFolder);
        string packageFile = Path.Combine(package, "package.json");
        if (!File.Exists(packageFile)) return packageFile + " is missing: the assets folder has no UI package";
        var files = new List<string> { packageFile };
        if (File.Exists(Path.Combine(package, "fonts.json"))) files.Add(Path.Combine(package, "fonts.json"));
        string components = Path.Combine(package, "components");
        if (Directory.Exists(components))
        {
            string[] found = Directory.GetFiles(components, "*.json");
            Array.Sort(found, StringComparer.Ordinal);
            files.AddRange(found);
        }
        foreach (string file in files)
        {
            if (JsonProblem(file) is { } p) return file + " is not a readable part of the UI package (" + p + ")";
        }
        UIPackage? loaded = UIPackage.AddPackage(PackageFolder);
        if (loaded == null) return packageFile + ": the UI package cannot be loaded (see the warning above)";
        foreach (string name in _components)
        {
            if (loaded.GetItemByName(name) == null) return package + ": the UI package has no component " + name;
        }

        string lang = Assets.FullPath(LangFolder);
        string english = Path.Combine(lang, "en.xml");
        if (!File.Exists(english)) return english + " is missing: the assets folder has no English string table";
        string[] tables = Directory.GetFiles(lang, "*.xml");
        Array.Sort(tables, StringComparer.Ordinal);
        foreach (string table in tables)
        {
            if (XmlProblem(table) is { } p) return table + " is not a readable string table (" + p + ")";
        }

        string atlas = Assets.FullPath(AtlasIndex);
        if (!File.Exists(atlas)) return atlas + " is missing: the assets folder has no art atlas";
        if (JsonProblem(atlas) is { } a) return atlas + " is not a readable atlas index (" + a + ")";
        return null;
    }

    // The game opens its assets by path, some through the window library: anything in the folder that is not a
    // regular file or a folder (a FIFO would hold the start in its open, a device would feed it without end) stops
    // the start here, named.
    private static string? NotAFile(string root)
    {
        if (!Directory.Exists(root)) return null;
        try
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true }))
            {
                string? what = RegularFile.WhatElse(entry);
                if (what != null && what != "a folder") return entry + " is " + what + ", not a file: the assets folder may hold only files and folders";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return root + " cannot be looked over (" + e.Message + ")";
        }
        return null;
    }

    private static string? JsonProblem(string file)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(RegularFile.ReadAllText(file, 16 << 20), _json);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? null : "not a JSON object";
        }
        catch (JsonException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static string? XmlProblem(string file)
    {
        try
        {
            StringTableReader.Parse(File.ReadAllText(file));
            return null;
        }
        catch (StringsFormatException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
