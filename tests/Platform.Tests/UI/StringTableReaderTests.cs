/*
 * Tests the parser that turns the XML of a string table into an ordered list of names and texts,
 * and the promise that bad input ends in a StringsFormatException and nothing else. Tables come
 * from three sources: the files under text/Lang, small hand-written cases, and large or damaged
 * ones made by the helpers and a seeded random generator. Most tests call StringTableReader.Parse
 * directly; one goes through UIPackage, to show that a refusal leaves the installed table in use.
 */
using System.Text;
using TallyTrail.Platform;
using TallyTrail.Platform.UI;
using Xunit;

namespace TallyTrail.Platform.Tests.UI;

public class StringTableReaderTests
{
    /// <summary>
    /// Null stands for a refused table. Only StringsFormatException is caught, so any other
    /// exception escapes and fails the calling test.
    /// </summary>
    private static List<KeyValuePair<string?, string>>? Read(string xml)
    {
        try
        {
            return StringTableReader.Parse(xml);
        }
        catch (StringsFormatException)
        {
            return null;
        }
    }

    // Each string element nested in the one before, with a kilobyte of text apiece: read the way an element's value
    // is read, the outer ones' texts add up to n² kilobytes / 2.
    internal static string NestedStrings(int levels)
    {
        // With 2000 levels the document is about 2.1 million characters long, but copying each
        // element's full text would come to 2000² / 2 = 2 million kilobytes.
        var sb = new StringBuilder("<strings>");
        string text = new('x', 1024);
        for (int i = 0; i < levels; i++) sb.Append("<string name=\"s").Append(i).Append("\">").Append(text);
        for (int i = 0; i < levels; i++) sb.Append("</string>");
        return sb.Append("</strings>").ToString();
    }

    /// <summary>
    /// The strings element is a level too, so the result is levels + 1 deep.
    /// </summary>
    internal static string DeepElements(int levels) =>
        "<strings>" + string.Concat(Enumerable.Repeat("<a>", levels)) + string.Concat(Enumerable.Repeat("</a>", levels)) + "</strings>";

    /// <summary>
    /// One case for each XML file in the folder, so a language added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Tables => [.. Directory.GetFiles(Assets.FullPath("text/Lang"), "*.xml").Select(f => Path.GetFileName(f))];

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_shipped_table_reads_with_a_name_and_a_text_for_every_string(string file)
    {
        List<KeyValuePair<string?, string>> table = StringTableReader.Parse(File.ReadAllText(Assets.FullPath("text/Lang/" + file)));
        Assert.True(table.Count > 20, file + " holds " + table.Count + " strings");
        Assert.All(table, kv => Assert.False(string.IsNullOrEmpty(kv.Key) || kv.Value.Length == 0, file + ": " + kv.Key));
        // Compares the count with that of the distinct names, so a name used twice in one file
        // fails.
        Assert.Equal(table.Count, table.Select(kv => kv.Key).Distinct().Count());
    }

    /// <summary>
    /// Each expectation is name=text, with nothing before the sign when the string has no name. The
    /// cases fix these rules: \r\n and a lone \r become \n; a literal tab in an attribute becomes a
    /// space, while a newline written as &amp;#10; stays; text of inner elements is joined in, so
    /// x&lt;i&gt;y&lt;/i&gt;! reads xy!; strings inside a group are found, but a prefixed p:string
    /// is not taken as one.
    /// </summary>
    public static TheoryData<string, string[]> WellFormed => new()
    {
        { "<strings><string name=\"a\">x &lt;&gt;&amp;&quot;&apos; &#65;&#x42;&#x1F600;&#x0000000041;</string></strings>", ["a=x <>&\"' AB\U0001F600A"] },
        { "\uFEFF<?xml version=\"1.0\" encoding=\"UTF-8\"?>\r\n<!-- c -->\r\n<strings>\r\n<string name='a'>one\r\ntwo\rthree</string></strings>\r\n", ["a=one\ntwo\nthree"] },
        { "<strings><string name=\"a\"><![CDATA[<b>&amp;]]> tail</string><string name=\"b\"/><string>no name</string></strings>", ["a=<b>&amp; tail", "b=", "=no name"] },
        { "<strings><group><string name=\"a\">x<i>y</i><!-- c --><?pi?>!</string></group></strings>", ["a=xy!"] },
        { "<strings><string name=\"a&#10;b\tc\" other='1'>v</string></strings>", ["a\nb c=v"] },
        { "<r><string name=\"免费金币Dialog-title\">GRATIS-MÜNZEN ×2</string ><a·b/></r>", ["免费金币Dialog-title=GRATIS-MÜNZEN ×2"] },
        { "<r xmlns:p=\"urn:x\"><p:string name=\"other\">x</p:string><string name=\"a\">y</string></r>", ["a=y"] },
    };

    [Theory]
    [MemberData(nameof(WellFormed))]
    public void Well_formed_tables_read_name_and_text_in_order(string xml, string[] expected)
    {
        Assert.Equal(expected, StringTableReader.Parse(xml).Select(kv => kv.Key + "=" + kv.Value));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<strings><string name=\"a\">x</strings>")]
    [InlineData("<strings><string name=\"a\">x</string>")]
    [InlineData("<strings></strings><more/>")]
    [InlineData("<strings>text</strings> tail")]
    [InlineData("<strings><string name=a>x</string></strings>")]
    [InlineData("<strings><string name=\"a\" name=\"b\">x</string></strings>")]
    [InlineData("<strings><string name=\"a\">&nbsp;</string></strings>")]
    [InlineData("<strings><string name=\"a\">&#0;</string></strings>")]
    [InlineData("<strings><string name=\"a\">&#xD800;</string></strings>")]
    [InlineData("<strings><string name=\"a\">]]></string></strings>")]
    [InlineData("<strings><!-- a -- b --></strings>")]
    [InlineData("<strings><!-- a ---></strings>")]
    [InlineData("<strings><string name=\"a\">LONE-SURROGATE</string></strings>")]
    [InlineData("<p:strings/>")]
    [InlineData("<a:b:c/>")]
    [InlineData(" <?xml version=\"1.0\"?><strings/>")]
    [InlineData("<strings>\u0001</strings>")]
    [InlineData("<1strings/>")]
    public void Tables_that_are_not_well_formed_are_refused_with_where(string xml)
    {
        // A lone surrogate does not survive the test's own serialisation of its cases, so it is put in here.
        xml = xml.Replace("LONE-SURROGATE", "\uD800", StringComparison.Ordinal);
        var e = Assert.Throws<StringsFormatException>(() => StringTableReader.Parse(xml));
        // "ine" matches both "Line" and "line", so the message must say where the fault is. Blank
        // input is exempt.
        if (xml.Trim().Length > 0) Assert.Contains("ine", e.Message);
    }

    // A document type could define entities that expand without end, or fetch files: it is refused outright.
    [Theory]
    [InlineData("<!DOCTYPE s [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><s><string name=\"x\">&b;</string></s>")]
    [InlineData("<!DOCTYPE s SYSTEM \"file:///etc/passwd\"><s/>")]
    [InlineData("<s><!ENTITY a \"x\"></s>")]
    [InlineData("<?xml version=\"1.0\" encoding=\"ISO-8859-1\"?><s/>")]
    public void Document_types_and_other_encodings_are_refused(string xml)
    {
        // The last case fails because of the encoding it names; a declaration of UTF-8 is accepted
        // in the well-formed cases above.
        Assert.Throws<StringsFormatException>(() => StringTableReader.Parse(xml));
    }

    // The two tables that took all memory and overflowed the stack: each is refused after reading at most its own
    // size, with a line that says why.
    [Theory]
    [InlineData("nested", "inside another")]
    [InlineData("deep", "deeper than")]
    [InlineData("large", "MaxCharactersInDocument")]
    public void Hostile_tables_are_refused_in_bounded_memory(string kind, string why)
    {
        // The nested and deep tables break the rules on structure. The large one is flat and well
        // formed, and passes the limit only by the length of its tags, since its text alone is
        // already maxCharacters long.
        string xml = kind switch
        {
            "nested" => NestedStrings(2000),
            "deep" => DeepElements(60_000),
            _ => "<strings><string name=\"a\">" + new string('x', StringTableReader.maxCharacters) + "</string></strings>",
        };
        // Read after the document is built, so its own memory is left out. The counter adds up
        // everything allocated on this thread, including what has since been collected, so
        // short-lived copies count too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<StringsFormatException>(() => StringTableReader.Parse(xml));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains(why, e.Message);
        // Four bytes for each character is twice the size of the string in memory, and the extra
        // megabyte covers fixed costs. For the nested table that allows roughly 9.5 million bytes,
        // far below what copying every level would take.
        Assert.True(allocated < (4L * xml.Length) + (1 << 20), kind + ": " + allocated + " bytes allocated reading " + xml.Length + " characters");
    }

    [Fact]
    public void A_table_as_deep_and_as_large_as_allowed_reads()
    {
        // The strings element and the string element take two levels, so maxDepth - 2 fillers
        // between them land exactly on the limit.
        string deep = "<strings>" + string.Concat(Enumerable.Repeat("<a>", StringTableReader.maxDepth - 2))
            + "<string name=\"a\">x</string>" + string.Concat(Enumerable.Repeat("</a>", StringTableReader.maxDepth - 2)) + "</strings>";
        Assert.Equal("x", Assert.Single(StringTableReader.Parse(deep)).Value);
        string prefix = "<strings><string name=\"a\">", suffix = "</string></strings>";
        // The tags are subtracted so that the whole document, not just its text, is exactly
        // maxCharacters long.
        string large = prefix + new string('x', StringTableReader.maxCharacters - prefix.Length - suffix.Length) + suffix;
        Assert.Equal(large.Length - prefix.Length - suffix.Length, Assert.Single(StringTableReader.Parse(large)).Value.Length);
    }

    [Fact]
    public void A_refused_table_leaves_the_installed_one_in_place()
    {
        using var bed = new UITestBed();
        UIPackage.SetStringsSource("<strings><string name=\"Panel-title\">Hola</string></strings>");
        // One example of each kind of refusal: cut short, strings inside strings, too deep, and a
        // document type.
        foreach (string bad in new[] { "<strings><string name=", NestedStrings(2000), DeepElements(60_000), "<!DOCTYPE s []><s/>" })
        {
            Assert.Throws<StringsFormatException>(() => UIPackage.SetStringsSource(bad));
            // Texts are set when a component is built, so a new panel is needed each time to see
            // which table is installed.
            Assert.Equal("Hola", bed.Create("Panel").GetChild("title")!.text);
        }
    }

    // Damage a real table at random: every copy is read or refused with a StringsFormatException, never anything else.
    [Fact]
    public void Damaged_copies_of_a_real_table_are_read_or_refused()
    {
        string xml = File.ReadAllText(Assets.FullPath("text/Lang/de.xml"));
        // Mostly characters with a meaning in XML, so that edits tend to hit the syntax and not
        // just the wording.
        string alphabet = "<>/&;\"'=!?-[]x #\n";
        // The fixed seed gives the same damage in each run, so a failure can be repeated.
        var rng = new Random(17);
        int refused = 0;
        for (int trial = 0; trial < 3000; trial++)
        {
            var chars = xml.ToCharArray().ToList();
            // The upper bound is exclusive: one to three edits.
            int edits = rng.Next(1, 4);
            for (int e = 0; e < edits; e++)
            {
                int at = rng.Next(chars.Count);
                switch (rng.Next(3))
                {
                    // The three cases delete, insert and overwrite a character. The list changes
                    // length as it goes, so the position is drawn anew from the current count for
                    // each edit.
                    case 0: chars.RemoveAt(at); break;
                    case 1: chars.Insert(at, alphabet[rng.Next(alphabet.Length)]); break;
                    default: chars[at] = alphabet[rng.Next(alphabet.Length)]; break;
                }
            }
            if (Read(new string(chars.ToArray())) == null) refused++;
        }
        // Guards the test itself: at least 300 of the 3000 copies must be refused and at least 10
        // read, so both outcomes are really exercised.
        Assert.InRange(refused, 300, 2990);
    }
}
