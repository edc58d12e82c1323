using System.Text;

namespace TallyTrail.AssetGen.Fonts;

/// <summary>
/// The CJK faces of the game: Noto Sans CJK Bold (SIL OFL 1.1, from Debian's fonts-noto-cjk) in the region of each
/// language, so Han characters take the shapes their readers expect (Simplified Chinese for zh, Traditional for tw,
/// Japanese for ja, Korean for ko). Each is cut down to printable ASCII, the characters of its language's string
/// table and its script's common set (<see cref="CjkCommonSets"/>), so a player's name draws; the Simplified Chinese
/// face keeps every table's characters, since it also stands in for CJK characters in the other languages. Each face is sized to the rounded Latin face: its capitals come out as tall as the Latin
/// capitals at the same pixel size and sit on the same baseline, which brings its ideographs and syllables to the
/// size its designers balanced against those capitals. The full collection is an input the generator reads from
/// the system; the subsets are what the game ships.
/// </summary>
public static class CjkSubset
{
    /// <summary>Where Debian's fonts-noto-cjk puts the bold collection.</summary>
    public const string DefaultSource = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";

    /// <summary>Overrides <see cref="DefaultSource"/> (a path to NotoSansCJK-Bold.ttc).</summary>
    public const string SourceVariable = "TALLYTRAIL_CJK_FONT_SOURCE";

    /// <summary>The source collection to read.</summary>
    public static string SourcePath => Environment.GetEnvironmentVariable(SourceVariable) is { Length: > 0 } p ? p : DefaultSource;

    /// <summary>
    /// The characters a language's face keeps: printable ASCII and every character of that language's string table
    /// under text/Lang, or of every table for the face that stands in for the others (<paramref name="language"/> null).
    /// </summary>
    public static SortedSet<int> Characters(string assetsDir, string? language = null)
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        string dir = Path.Combine(assetsDir, "text", "Lang");
        if (!Directory.Exists(dir)) return set;
        string[] files = language == null ? Directory.GetFiles(dir, "*.xml") : [Path.Combine(dir, language + ".xml")];
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            if (!File.Exists(file)) continue;
            foreach (Rune r in File.ReadAllText(file, Encoding.UTF8).EnumerateRunes())
            {
                if (!Rune.IsControl(r) && !Rune.IsWhiteSpace(r)) set.Add(r.Value);
            }
        }
        return set;
    }

    /// <summary>
    /// The ascender and descender that size a CJK face to a Latin one (font units of the CJK face): with them, a
    /// renderer that scales each face by its ascender minus descender draws the CJK capitals as tall as the Latin
    /// capitals, with the baseline at the same height in the line.
    /// </summary>
    public static (short Ascender, short Descender) MatchedLineBox(CffFontSubsetter.VerticalMetrics latin, CffFontSubsetter.VerticalMetrics cjk)
    {
        if (latin.CapHeight <= 0 || cjk.CapHeight <= 0 || latin.LineBox <= 0) throw new InvalidDataException("a face gives no capital height or line box");
        double lineBox = cjk.CapHeight * (double)latin.LineBox / latin.CapHeight;
        int ascender = (int)Math.Round(cjk.CapHeight * (double)latin.Ascender / latin.CapHeight);
        return ((short)ascender, (short)(ascender - (int)Math.Round(lineBox)));
    }

    /// <summary>Writes every face of <see cref="FontCatalog.CjkFaces"/> under fonts/ of the output folder; returns their relative paths.</summary>
    public static List<string> Write(string outDir, string sourceDir)
    {
        string source = SourcePath;
        if (!File.Exists(source))
        {
            throw new FileNotFoundException(
                $"the CJK source font {source} is missing: install Debian's fonts-noto-cjk, or set {SourceVariable}", source);
        }
        byte[] collection = File.ReadAllBytes(source);
        CffFontSubsetter.VerticalMetrics latin = CffFontSubsetter.Metrics(File.ReadAllBytes(Path.Combine(sourceDir, "fonts", FontCatalog.DisplayFont)));
        string dir = Path.Combine(outDir, "fonts");
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (FontCatalog.CjkFace face in FontCatalog.CjkFaces)
        {
            (short, short) box = MatchedLineBox(latin, CffFontSubsetter.Metrics(collection, face.SourceFace));
            SortedSet<int> characters = Characters(sourceDir, face.StandsInForOthers ? null : face.Language);
            characters.UnionWith(CjkCommonSets.For(face.Language));
            File.WriteAllBytes(Path.Combine(dir, face.File), CffFontSubsetter.Subset(collection, face.SourceFace, characters, box));
            written.Add("fonts/" + face.File);
        }
        return written;
    }
}
