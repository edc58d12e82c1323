using Xunit;

namespace TallyTrail.Desktop.Tests;

/// <summary>
/// Names in any script: which bundled face draws each character of a name, that each one it is given comes out
/// of the rasteriser as a real glyph, and that a face's characters are read from its cmap alone, the same as from
/// the whole file, with damaged files mapping nothing. No window: rasterising is the CPU half of a cover job.
/// </summary>
public sealed class FontCoverTests
{
    private static string Font(string file) => Path.Combine(AssetsCopy.original, "fonts", file);

    private const string Latin = "Comfortaa-Bold.ttf", Sc = "NotoSansCJKsc-Bold-Subset.otf", Tc = "NotoSansCJKtc-Bold-Subset.otf",
        Jp = "NotoSansCJKjp-Bold-Subset.otf", Kr = "NotoSansCJKkr-Bold-Subset.otf";

    // The order a Latin font in a Japanese game tries: itself, the language's face, the other CJK faces.
    private static readonly string[] s_order = [Font(Latin), Font(Jp), Font(Kr), Font(Sc), Font(Tc)];

    // Characters of names, and the face that must draw each (null: none has it, so it draws as the white square).
    [Theory]
    [InlineData("Zoë", Latin)]
    [InlineData("Жук", Latin)]
    [InlineData("凛", Jp)]
    [InlineData("齊藤", Jp)]
    [InlineData("さくら", Jp)]
    [InlineData("똠햏", Kr)]
    [InlineData("鑫淼焱", Sc)]
    [InlineData("龍體鬱", Jp)]
    [InlineData("垚燚龘𪚥𝄞☃", null)]
    public void Each_character_of_a_name_goes_to_the_first_face_that_has_it(string characters, string? face)
    {
        int[] wanted = [.. characters.EnumerateRunes().Select(r => r.Value)];
        List<(string path, int[] codepoints)> plan = FontCoverJob.Assign(wanted, s_order, out List<int> absent);
        foreach (int c in wanted)
        {
            string? got = plan.FirstOrDefault(p => p.codepoints.Contains(c)).path;
            Assert.True((face == null ? null : Font(face)) == got, $"U+{c:X4} went to {got ?? "no face"}");
            Assert.Equal(face == null, absent.Contains(c));
        }
    }

    // A whole name at once, and a few characters alone (a page of few glyphs is the tightest to pack), at each size
    // the screens load.
    [Theory]
    [InlineData("Zoë Жук Ωμέγα 李小龍 繁體龜鬱 さくら咲く ヴァイオレット 김민준 똠방각하 鑫淼焱 □", 48)]
    [InlineData("Zoë Жук Ωμέγα 李小龍 繁體龜鬱 さくら咲く ヴァイオレット 김민준 똠방각하 鑫淼焱 □", 24)]
    [InlineData("鑫淼焱", 24)]
    [InlineData("鑫淼焱", 48)]
    [InlineData("鑫淼焱", 96)]
    [InlineData("凛", 24)]
    [InlineData("똠", 144)]
    public void A_name_is_rasterised_glyph_for_glyph_from_the_faces_it_is_given(string name, int size)
    {
        int[] wanted = [.. name.EnumerateRunes().Where(r => !System.Text.Rune.IsWhiteSpace(r)).Select(r => r.Value).Distinct()];
        List<(string path, int[] codepoints)> plan = FontCoverJob.Assign(wanted, s_order, out List<int> absent);
        Assert.Empty(absent);
        foreach ((string path, int[] codepoints) in plan)
        {
            Assert.True(RaylibFont.RasterisePage(path, size, codepoints, out RaylibFont.RasterPage page), path);
            try
            {
                Assert.Equal(codepoints.Length, page.count);
                Assert.True(page.hasPixels);
                for (int i = 0; i < page.count; i++)
                {
                    // A glyph with no box on the page would draw as a gap where the character belongs.
                    Assert.Equal(codepoints[i], page.Codepoint(i));
                    Raylib_cs.Rectangle place = page.Place(i);
                    Assert.True(place.Width > 4 && place.Height > 4, $"U+{codepoints[i]:X4} from {Path.GetFileName(path)} has no picture");
                    Assert.True(place.X >= 0 && place.Y >= 0 && place.X + place.Width <= page.atlas.Width && place.Y + place.Height <= page.atlas.Height);
                    // Ink where the glyph is: its bitmap was copied into the page, as coverage.
                    Assert.True(page.Coverage(i) > 255 * 10, $"U+{codepoints[i]:X4} has no ink on the page");
                    for (int j = 0; j < i; j++)
                    {
                        Raylib_cs.Rectangle other = page.Place(j);
                        bool apart = place.X >= other.X + other.Width || other.X >= place.X + place.Width || place.Y >= other.Y + other.Height || other.Y >= place.Y + place.Height;
                        Assert.True(apart, $"U+{codepoints[i]:X4} overlaps U+{codepoints[j]:X4}");
                    }
                }
            }
            finally
            {
                page.Free();
            }
        }
    }

    [Theory]
    [InlineData(Latin)]
    [InlineData(Sc)]
    [InlineData(Tc)]
    [InlineData(Jp)]
    [InlineData(Kr)]
    public void A_faces_characters_read_from_its_cmap_alone_are_those_of_the_whole_file(string file)
    {
        TrueTypeCmap whole = TrueTypeCmap.Read(File.ReadAllBytes(Font(file)));
        TrueTypeCmap alone = TrueTypeCmap.ReadFile(Font(file));
        for (int c = 0x20; c <= 0xFFFF; c++) Assert.True(whole.Contains(c) == alone.Contains(c), $"U+{c:X4}");
        Assert.True(alone.Contains('A'));
    }

    public static TheoryData<string, Func<byte[], byte[]>> damaged => new()
    {
        { "empty", _ => [] },
        { "the directory cut off", f => f[..20] },
        { "cut before the cmap ends", f => f[..(CmapEnd(f) - 1)] },
        { "a cmap length past the end", f => WithCmapLength(f, f.Length) },
        { "a cmap length of 2^32 - 1", f => WithCmapLength(f, -1) },
        { "a table count of 65535 and nothing after", f => [.. f[..4], 0xFF, 0xFF, .. f[6..12]] },
        { "noise", _ => [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 >> 3))] },
    };

    [Theory]
    [MemberData(nameof(damaged))]
    public void A_damaged_font_file_maps_nothing_and_never_throws(string what, Func<byte[], byte[]> damage)
    {
        using var folder = new TempFolder();
        string path = folder.File("bad.otf");
        File.WriteAllBytes(path, damage(File.ReadAllBytes(Font(Kr))));
        TrueTypeCmap cmap = TrueTypeCmap.ReadFile(path);
        Assert.False(cmap.Contains('A') || cmap.Contains(0xAC00), what);
        // A file no face maps draws nothing: the job gives it none of a name's characters.
        FontCoverJob.Assign(['A', 0xAC00], [path], out List<int> absent);
        Assert.Equal(2, absent.Count);
    }

    [Fact]
    public void A_missing_file_or_a_folder_maps_nothing()
    {
        using var folder = new TempFolder();
        Assert.False(TrueTypeCmap.ReadFile(folder.File("none.otf")).Contains('A'));
        Assert.False(TrueTypeCmap.ReadFile(folder.path).Contains('A'));
        Assert.False(RaylibFont.RasterisePage(folder.File("none.otf"), 48, ['A'], out _));
    }

    // Where the cmap's directory record is, in a single-face file.
    private static int CmapRecord(byte[] f)
    {
        int tables = (f[4] << 8) | f[5];
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + (i * 16);
            if (f.AsSpan(rec, 4).SequenceEqual("cmap"u8)) return rec;
        }
        throw new InvalidDataException("no cmap");
    }

    private static int CmapEnd(byte[] f)
    {
        int rec = CmapRecord(f);
        return (int)(System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8)) + System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 12)));
    }

    private static byte[] WithCmapLength(byte[] f, int length)
    {
        byte[] copy = [.. f];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(CmapRecord(f) + 12), length);
        return copy;
    }
}
