using System.Text;
using TallyTrail.Platform;

namespace TallyTrail.Desktop;

/// <summary>
/// The characters a font is rasterised with: printable ASCII, Latin-1, Cyrillic, common punctuation, and every
/// character that appears in the game's text files (string tables and UI packages), so any translated text draws.
/// </summary>
internal static class FontCodepoints
{
    /// <summary>Folders under assets/ whose files hold text the game shows.</summary>
    public static readonly string[] textFolders = ["text", "ui"];

    // Larger files are not text tables; reading them would only slow down the font load.
    private const long _maxFileBytes = 8 * 1024 * 1024;

    private static readonly int[] _punctuation =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192,
        0x2193, 0x2605, 0x2713, 0x3001, 0x3002, 0xFF01, 0xFF0C, 0xFF1A, 0xFF1F,
    ];

    /// <summary>The sorted, distinct code points, scanning the text folders now (they may change between loads).</summary>
    public static int[] Build()
    {
        var set = new HashSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
        for (int c = 0x400; c <= 0x4FF; c++) set.Add(c);
        foreach (int c in _punctuation) set.Add(c);
        foreach (string folder in textFolders) AddFolder(Path.Combine(Assets.root, folder), set);
        int[] result = [.. set];
        Array.Sort(result);
        return result;
    }

    /// <summary>Adds every printable character of a text to the set.</summary>
    public static void AddText(ReadOnlySpan<char> text, HashSet<int> set)
    {
        while (!text.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(text, out Rune rune, out int used) == System.Buffers.OperationStatus.Done
                && !Rune.IsControl(rune) && !Rune.IsWhiteSpace(rune))
            {
                set.Add(rune.Value);
            }
            text = text[Math.Max(1, used)..];
        }
    }

    private static void AddFolder(string folder, HashSet<int> set)
    {
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                string ext = Path.GetExtension(file).ToLowerInvariant();
                if (ext is not (".xml" or ".json" or ".txt" or ".csv" or ".lang")) continue;
                var info = new FileInfo(file);
                if (info.Length > _maxFileBytes) continue;
                AddText(File.ReadAllText(file, Encoding.UTF8), set);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning("fonts: text under " + folder + " could not be scanned: " + e.Message);
        }
    }
}
