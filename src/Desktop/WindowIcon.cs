using System.Text.Json;
using Raylib_cs;
using TallyTrail.Platform;

namespace TallyTrail.Desktop;

/// <summary>The window's icon: the first skin's head ball, cut from the game's own sprite atlas.</summary>
internal static class WindowIcon
{
    /// <summary>The atlas region the icon is cut from.</summary>
    public const string region = "snake_1_1";

    /// <summary>Sets the icon; a missing or unreadable atlas leaves the system's default and says so in the log.</summary>
    public static void Apply()
    {
        if (Find() is not (string page, Rectangle rect))
        {
            PlatformLog.Warning("window: no icon, the atlas region " + region + " was not found");
            return;
        }
        Image atlas = Raylib.LoadImage(page);
        if (!Raylib.IsImageValid(atlas))
        {
            PlatformLog.Warning("window: no icon, " + page + " could not be read");
            return;
        }
        Image icon = Raylib.ImageFromImage(atlas, rect);
        Raylib.UnloadImage(atlas);
        // The window system takes icons as 8-bit RGBA only.
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    private static (string, Rectangle)? Find()
    {
        try
        {
            string index = Assets.FullPath("atlas/atlas.json");
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(index));
            JsonElement root = doc.RootElement;
            foreach (JsonElement r in root.GetProperty("regions").EnumerateArray())
            {
                if (r.GetProperty("name").GetString() != region) continue;
                int pageIndex = r.GetProperty("page").GetInt32();
                string? file = root.GetProperty("pages")[pageIndex].GetString();
                if (string.IsNullOrEmpty(file) || file.Contains("..", StringComparison.Ordinal)) return null;
                string page = Path.Combine(Path.GetDirectoryName(index)!, file);
                var rect = new Rectangle(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("w").GetSingle(), r.GetProperty("h").GetSingle());
                return (page, rect);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException)
        {
            PlatformLog.Warning("window: no icon: " + e.Message);
        }
        return null;
    }
}
