using System.Text;
using System.Xml;

namespace TallyTrail.Platform.UI;

/// <summary>
/// Reads a string table with the runtime's <see cref="XmlReader"/>: an XML document whose <c>string</c> elements, at
/// any depth, carry a <c>name</c> attribute and hold their text. A table comes from the assets folder, which anyone
/// can edit, so the reading is bounded: no document type (so no entity is defined or fetched), at most
/// <see cref="maxCharacters"/> characters and <see cref="maxDepth"/> levels, read in one pass without recursion; a
/// <c>string</c> inside another is refused, since its text would count once for every open element around it.
/// </summary>
public static class StringTableReader
{
    /// <summary>Most characters a table may hold; the shipped ones hold about 3,000.</summary>
    public const int maxCharacters = 1 << 20;

    /// <summary>Most levels of elements a table may nest; the shipped ones nest two.</summary>
    public const int maxDepth = 32;

    private static readonly XmlReaderSettings _settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = maxCharacters,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>
    /// The name and text of every <c>string</c> element in document order (its text is all the text inside it, as an
    /// element's value is); an element without a name has null. Throws <see cref="StringsFormatException"/>.
    /// </summary>
    public static List<KeyValuePair<string?, string>> Parse(string xml)
    {
        var found = new List<KeyValuePair<string?, string>>();
        // A table read as text has lost its byte-order mark already; the reader would take one left over as text.
        using var reader = XmlReader.Create(new StringReader(xml.StartsWith('\uFEFF') ? xml[1..] : xml), _settings);
        var info = (IXmlLineInfo)reader;
        var text = new StringBuilder();
        string? name = null;
        int openDepth = -1;
        try
        {
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element && reader.Depth >= maxDepth)
                    throw Fail("elements nest deeper than " + maxDepth + " levels", info);
                switch (reader.NodeType)
                {
                    case XmlNodeType.XmlDeclaration:
                        // The text was read as UTF-8; a table declared in another encoding would be misread.
                        string? encoding = reader.GetAttribute("encoding");
                        if (encoding != null && !encoding.Equals("utf-8", StringComparison.OrdinalIgnoreCase))
                            throw Fail("only UTF-8 string tables are read, not " + encoding, info);
                        break;
                    case XmlNodeType.Element when reader.LocalName == "string" && reader.NamespaceURI.Length == 0:
                        if (openDepth >= 0) throw Fail("a string element is inside another", info);
                        name = reader.GetAttribute("name");
                        if (reader.IsEmptyElement)
                        {
                            found.Add(new(name, ""));
                        }
                        else
                        {
                            openDepth = reader.Depth;
                            text.Clear();
                        }
                        break;
                    case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace when openDepth >= 0:
                        text.Append(reader.Value);
                        break;
                    case XmlNodeType.EndElement when reader.Depth == openDepth:
                        found.Add(new(name, text.ToString()));
                        openDepth = -1;
                        break;
                }
            }
        }
        catch (XmlException e)
        {
            throw new StringsFormatException(e.Message, e);
        }
        return found;
    }

    private static StringsFormatException Fail(string what, IXmlLineInfo at) =>
        new(what + " (line " + at.LineNumber + ", position " + at.LinePosition + ")");
}
