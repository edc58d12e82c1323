using System.Text;
using TallyTrail.Platform;
using TallyTrail.Platform.UI;

namespace TallyTrail.Desktop;

/// <summary>
/// The characters a font is rasterised with: printable ASCII and every character of the texts
/// the loaded UI packages and the installed strings table can show, so the language shown draws and no other
/// script's glyphs cost time or memory. Before any package or table is loaded, every character of the game's text
/// files counts instead (string tables and UI packages), as then nothing says which language will be shown.
/// </summary>
internal static class FontCodepoints
{
    /// <summary>Folders under assets/ whose files hold text the game shows.</summary>
    public static readonly string[] textFolders = ["text", "ui"];

    // Larger files are not text tables; reading them would only slow down the font load.
    private const long _maxFileBytes = 8 * 1024 * 1024;

    /// <summary>
    /// Typographic punctuation a font gets when it has it; no fallback font is loaded for these alone, since none of
    /// the shown texts needs them.
    /// </summary>
    public static readonly int[] extras =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192,
        0x2193, 0x2605, 0x2713,
    ];

    /// <summary>The sorted, distinct code points, read now (the shown texts and the files may change between loads).</summary>
    public static int[] Build()
    {
        var set = new HashSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        if (ShownTexts.known)
        {
            var texts = new List<string>();
            ShownTexts.Collect(texts);
            foreach (string t in texts) AddText(t, set);
        }
        else
        {
            for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
            for (int c = 0x400; c <= 0x4FF; c++) set.Add(c);
            foreach (string folder in textFolders) AddFolder(Path.Combine(Assets.root, folder), set);
        }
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
