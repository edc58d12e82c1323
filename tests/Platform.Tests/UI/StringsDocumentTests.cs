/*
 * Holds StringsDocument.Parse against the runtime's XML reader on shipped tables, hand-written
 * documents and randomly damaged ones. Reference and Ours each turn a document into pairs of name
 * and text, or into null when it is refused, so verdicts and readings can be compared alike.
 * Document types and declared encodings are tested on Parse alone.
 */
using System.Xml;
using System.Xml.Linq;
using TallyTrail.Platform;
using TallyTrail.Platform.UI;
using Xunit;

namespace TallyTrail.Platform.Tests.UI;

// The game reads its string tables with a reader of its own; the runtime's XML reader is the reference for what
// a table says and for which documents are not well-formed.
public class StringsDocumentTests
{
    /// <summary>
    /// Descendants finds string elements at any depth, outer before inner, and Value joins all the
    /// text inside one. A missing name gives a null key, which is not the same as an empty name.
    /// </summary>
    private static List<KeyValuePair<string?, string>>? Reference(string xml)
    {
        try
        {
            // Prohibit turns a document type into an XmlException, so such a document comes back
            // as null too.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            // A file read as text has lost its byte-order mark already; the reader here would see it as a character.
            using var reader = XmlReader.Create(new StringReader(xml.TrimStart('\uFEFF')), settings);
            XDocument doc = XDocument.Load(reader);
            return [.. doc.Root!.Descendants("string").Select(e => new KeyValuePair<string?, string>((string?)e.Attribute("name"), e.Value))];
        }
        catch (XmlException)
        {
            return null;
        }
    }

    /// <summary>
    /// Only StringsFormatException counts as a refusal; any other exception passes through and
    /// fails the test.
    /// </summary>
    private static List<KeyValuePair<string?, string>>? Ours(string xml)
    {
        try
        {
            return StringsDocument.Parse(xml);
        }
        catch (StringsFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// One case per table found in the folder, so a language added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Tables => [.. Directory.GetFiles(Assets.FullPath("text/Lang"), "*.xml").Select(f => Path.GetFileName(f))];

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_shipped_table_reads_as_the_runtimes_reader_reads_it(string file)
    {
        string xml = File.ReadAllText(Assets.FullPath("text/Lang/" + file));
        List<KeyValuePair<string?, string>> expected = Reference(xml)!;
        Assert.NotEmpty(expected);
        Assert.Equal(expected, StringsDocument.Parse(xml));
    }

    /// <summary>
    /// Among the rules covered: a carriage return, alone or before a line feed, reads as one line
    /// feed; references inside CDATA stay as written; a literal tab in an attribute becomes a
    /// space, while a numeric reference to a line feed is kept. In the nested case a reads as
    /// "xyz!" and b as "z".
    /// </summary>
    [Theory]
    [InlineData("<strings><string name=\"a\">x &lt;&gt;&amp;&quot;&apos; &#65;&#x42;&#x1F600;</string></strings>")]
    [InlineData("\uFEFF<?xml version=\"1.0\" encoding=\"UTF-8\"?>\r\n<!-- c -->\r\n<strings>\r\n<string name='a'>one\r\ntwo\rthree</string></strings>\r\n")]
    [InlineData("<strings><string name=\"a\"><![CDATA[<b>&amp;]]> tail</string><string name=\"b\"/><string>no name</string></strings>")]
    [InlineData("<strings><group><string name=\"a\">x<i>y<string name=\"b\">z</string></i>!</string></group></strings>")]
    [InlineData("<strings><string name=\"a&#10;b\tc\" other='1'>v</string><?note hi?></strings><!-- after -->")]
    [InlineData("<r><string name=\"免费金币Dialog-title\">GRATIS-MÜNZEN ×2</string ></r>")]
    public void Well_formed_documents_read_as_the_runtimes_reader_reads_them(string xml)
    {
        List<KeyValuePair<string?, string>>? expected = Reference(xml);
        // Without this, a case that both readers refuse would pass as null equal to null.
        Assert.NotNull(expected);
        Assert.Equal(expected, Ours(xml));
    }

    /// <summary>
    /// Less obvious cases are a reference to half a surrogate pair (D800) or past the last code
    /// point (10FFFF), a double hyphen inside a comment, and an XML declaration that is not the
    /// very first thing in the text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<strings><string name=\"a\">x</strings>")]
    [InlineData("<strings><string name=\"a\">x</string>")]
    [InlineData("<strings></strings><more/>")]
    [InlineData("<strings>text</strings> tail")]
    [InlineData("<strings><string name=a>x</string></strings>")]
    [InlineData("<strings><string name=\"a\" name=\"b\">x</string></strings>")]
    [InlineData("<strings><string name=\"a\"name2=\"b\">x</string></strings>")]
    [InlineData("<strings><string name=\"a<\">x</string></strings>")]
    [InlineData("<strings><string name=\"a\">&nbsp;</string></strings>")]
    [InlineData("<strings><string name=\"a\">& x</string></strings>")]
    [InlineData("<strings><string name=\"a\">&#0;</string></strings>")]
    [InlineData("<strings><string name=\"a\">&#xD800;</string></strings>")]
    [InlineData("<strings><string name=\"a\">&#x110000;</string></strings>")]
    [InlineData("<strings><string name=\"a\">]]></string></strings>")]
    [InlineData("<strings><!-- a -- b --></strings>")]
    [InlineData("<strings><![CDATA[x</strings>")]
    [InlineData(" <?xml version=\"1.0\"?><strings/>")]
    [InlineData("<strings/><?xml version=\"1.0\"?>")]
    [InlineData("<strings>\u0001</strings>")]
    [InlineData("<strings><string name=\"a\">x</string ></strings >x")]
    [InlineData("<1strings/>")]
    public void Documents_that_are_not_well_formed_are_refused_with_where(string xml)
    {
        // The reference first confirms that the case is malformed; ours must then refuse it and
        // name a line.
        Assert.Null(Reference(xml));
        var e = Assert.Throws<StringsFormatException>(() => StringsDocument.Parse(xml));
        Assert.Contains("line ", e.Message);
    }

    // A document type could define entities that expand without end, or fetch files: it is refused outright.
    [Theory]
    [InlineData("<!DOCTYPE s [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><s><string name=\"x\">&b;</string></s>")]
    [InlineData("<!DOCTYPE s SYSTEM \"file:///etc/passwd\"><s/>")]
    [InlineData("<s><!ENTITY a \"x\"></s>")]
    public void Document_types_and_entity_definitions_are_refused(string xml)
    {
        Assert.Throws<StringsFormatException>(() => StringsDocument.Parse(xml));
    }

    [Fact]
    public void A_table_in_another_encoding_is_refused_rather_than_misread()
    {
        // The text is already decoded here, so the declared name alone decides. A root without
        // strings gives an empty list, not a refusal.
        Assert.Throws<StringsFormatException>(() => StringsDocument.Parse("<?xml version=\"1.0\" encoding=\"ISO-8859-1\"?><s/>"));
        Assert.Empty(StringsDocument.Parse("<?xml version='1.0' encoding='utf-8' standalone='yes'?><s/>"));
    }

    // Damage a real table at random, after its declaration (ours refuses declarations the runtime's reader lets
    // by, see above): whatever the runtime's reader accepts must read the same, and whatever it refuses must be
    // refused.
    [Fact]
    public void Damaged_copies_of_a_real_table_are_judged_as_the_runtimes_reader_judges_them()
    {
        string xml = File.ReadAllText(Assets.FullPath("text/Lang/de.xml"));
        string alphabet = "<>/&;\"'=!?-[]x #\n";
        int body = xml.IndexOf('\n') + 1;
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var rng = new Random(17);
        int refused = 0;
        for (int trial = 0; trial < 3000; trial++)
        {
            var chars = xml.ToCharArray().ToList();
            int edits = rng.Next(1, 4);
            for (int e = 0; e < edits; e++)
            {
                // The count is read again for each edit, because removing and inserting change it.
                int at = rng.Next(body, chars.Count);
                switch (rng.Next(3))
                {
                    case 0: chars.RemoveAt(at); break;
                    case 1: chars.Insert(at, alphabet[rng.Next(alphabet.Length)]); break;
                    default: chars[at] = alphabet[rng.Next(alphabet.Length)]; break;
                }
            }
            string damaged = new(chars.ToArray());
            List<KeyValuePair<string?, string>>? expected = Reference(damaged);
            List<KeyValuePair<string?, string>>? actual = Ours(damaged);
            if (expected == null) refused++;
            Assert.True(expected == null ? actual == null : actual != null && expected.SequenceEqual(actual), "judged differently: " + damaged);
        }
        // Requires at least 300 refused and at least 10 accepted out of 3000, so that both kinds
        // of verdict are really compared.
        Assert.InRange(refused, 300, 2990);
    }
}
