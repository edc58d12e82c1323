using System.Text;

namespace TallyTrail.AssetGen.Fonts;

/// <summary>
/// The CJK face of the game: Noto Sans CJK SC Bold (SIL OFL 1.1, from Debian's fonts-noto-cjk), cut down to the
/// characters of the string tables, so Chinese, Japanese and Korean texts each draw in one bold face beside the
/// rounded Latin one. The full collection is an input the generator reads from the system; the subset is what
/// the game ships.
/// </summary>
public static class CjkSubset
{
    /// <summary>Where Debian's fonts-noto-cjk puts the bold collection.</summary>
    public const string DefaultSource = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";

    /// <summary>Overrides <see cref="DefaultSource"/> (a path to NotoSansCJK-Bold.ttc).</summary>
    public const string SourceVariable = "TALLYTRAIL_CJK_FONT_SOURCE";

    /// <summary>The face of the collection the subset is cut from.</summary>
    public const string FaceName = "Noto Sans CJK SC Bold";

    /// <summary>The source collection to read.</summary>
    public static string SourcePath => Environment.GetEnvironmentVariable(SourceVariable) is { Length: > 0 } p ? p : DefaultSource;

    /// <summary>The characters the subset keeps: printable ASCII and every character of every string table under text/Lang.</summary>
    public static SortedSet<int> Characters(string assetsDir)
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        string dir = Path.Combine(assetsDir, "text", "Lang");
        if (!Directory.Exists(dir)) return set;
        string[] files = Directory.GetFiles(dir, "*.xml");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            foreach (Rune r in File.ReadAllText(file, Encoding.UTF8).EnumerateRunes())
            {
                if (!Rune.IsControl(r) && !Rune.IsWhiteSpace(r)) set.Add(r.Value);
            }
        }
        return set;
    }

    /// <summary>Writes fonts/<see cref="FontCatalog.CjkFont"/> under the output folder; returns its relative path.</summary>
    public static string Write(string outDir, string sourceDir)
    {
        string source = SourcePath;
        if (!File.Exists(source))
        {
            throw new FileNotFoundException(
                $"the CJK source font {source} is missing: install Debian's fonts-noto-cjk, or set {SourceVariable}", source);
        }
        byte[] subset = CffFontSubsetter.Subset(File.ReadAllBytes(source), FaceName, Characters(sourceDir));
        string dir = Path.Combine(outDir, "fonts");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, FontCatalog.CjkFont), subset);
        return "fonts/" + FontCatalog.CjkFont;
    }
}
