using System.Text;

namespace TallyTrail.AssetGen.Fonts;

/// <summary>
/// The characters a player's name in each CJK script is almost always written with, so names draw in the face of
/// their own region beyond the string tables' characters: GB 2312 (both levels of hanzi, 6,763, with its kana,
/// symbols and full-width forms) for Simplified Chinese, Big5's common characters (5,401 hanzi) and symbols for
/// Traditional Chinese, JIS X 0208 (both levels of kanji, 6,355, and the kana) for Japanese, every one of the 11,172
/// modern Hangul syllables and the compatibility jamo for Korean. Read from the runtime's code page tables (the
/// national standards' own character lists), so no list is kept here.
/// </summary>
public static class CjkCommonSets
{
    /// <summary>The white square drawn for a character no bundled face has.</summary>
    public const int MissingBox = 0x25A1;

    /// <summary>The common characters of a language's script ("zh", "tw", "ja", "ko"); empty for any other.</summary>
    public static SortedSet<int> For(string language)
    {
        var set = new SortedSet<int> { MissingBox };
        switch (language)
        {
            case "zh":
                // GB 2312 rows 1 to 9 (symbols, kana, full-width forms) and 16 to 87 (the hanzi) in EUC-CN.
                AddDoubleBytes(set, 936, 0xA1, 0xA9, 0xA1, 0xFE);
                AddDoubleBytes(set, 936, 0xB0, 0xF7, 0xA1, 0xFE);
                break;
            case "tw":
                // Big5: symbols (A140-A3BF) and the common hanzi (A440-C67E).
                AddBig5(set, 0xA1, 0xA3);
                AddBig5(set, 0xA4, 0xC5);
                AddDoubleBytes(set, 950, 0xC6, 0xC6, 0x40, 0x7E);
                break;
            case "ja":
                // JIS X 0208 in Shift JIS: rows 1 to 84 are leads 81-9F and E0-EA; Microsoft's extensions (leads 87,
                // ED and on) are left out.
                AddShiftJis(set, 0x81, 0x86);
                AddShiftJis(set, 0x88, 0x9F);
                AddShiftJis(set, 0xE0, 0xEA);
                break;
            case "ko":
                for (int c = 0xAC00; c <= 0xD7A3; c++) set.Add(c);
                for (int c = 0x3131; c <= 0x318E; c++) set.Add(c);
                break;
            default:
                set.Clear();
                break;
        }
        return set;
    }

    private static void AddBig5(SortedSet<int> set, int leadFrom, int leadTo)
    {
        AddDoubleBytes(set, 950, leadFrom, leadTo, 0x40, 0x7E);
        AddDoubleBytes(set, 950, leadFrom, leadTo, 0xA1, 0xFE);
    }

    private static void AddShiftJis(SortedSet<int> set, int leadFrom, int leadTo)
    {
        AddDoubleBytes(set, 932, leadFrom, leadTo, 0x40, 0x7E);
        AddDoubleBytes(set, 932, leadFrom, leadTo, 0x80, 0xFC);
    }

    // Every defined character of a double-byte code page in a block of lead and trail bytes; undefined cells are skipped.
    private static void AddDoubleBytes(SortedSet<int> set, int codePage, int leadFrom, int leadTo, int trailFrom, int trailTo)
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        Encoding encoding = Encoding.GetEncoding(codePage, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        Span<byte> pair = stackalloc byte[2];
        Span<char> chars = stackalloc char[4];
        for (int lead = leadFrom; lead <= leadTo; lead++)
        {
            for (int trail = trailFrom; trail <= trailTo; trail++)
            {
                pair[0] = (byte)lead;
                pair[1] = (byte)trail;
                int n;
                try
                {
                    n = encoding.GetChars(pair, chars);
                }
                catch (DecoderFallbackException)
                {
                    continue;
                }
                if (n == 0 || Rune.DecodeFromUtf16(chars[..n], out Rune rune, out int used) != System.Buffers.OperationStatus.Done || used != n) continue;
                // Code pages map their empty cells to private-use characters, which no face draws.
                if (!Rune.IsControl(rune) && !Rune.IsWhiteSpace(rune) && rune.Value != 0xFFFD && rune.Value is < 0xE000 or > 0xF8FF) set.Add(rune.Value);
            }
        }
    }
}
