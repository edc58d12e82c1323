/*
 * Turns XML text into a list of name and text pairs by recursive descent. Parse normalises the
 * line ends and hands the text to a Reader, whose methods share the cursor _at: a parsing method
 * starts where its construct begins and leaves the cursor just past it. Document reads the prolog
 * and the root; Element and Content call each other as elements nest, filling _found and _open on
 * the way. A broken rule is thrown as an exception built by Fail, so the caller gets no partial
 * list.
 */
using System.Text;

namespace TallyTrail.Platform.UI;

/// <summary>A string table that is not well-formed XML; the message says what and where.</summary>
public sealed class StringsFormatException(string message) : FormatException(message);

/// <summary>
/// Reads a string table: an XML document whose <c>string</c> elements, at any depth, carry a <c>name</c>
/// attribute and hold their text. A small reader of its own rather than the runtime's XML stack, which costs
/// about 3.5 MB of resident memory for these eight small files. It checks well-formedness as strictly as a
/// conforming reader (one root, matched and properly nested tags, quoted and unique attributes, the five named
/// entities and character references, comments, CDATA and processing instructions) and refuses a document type
/// declaration, so no entity can be defined or fetched. Line ends are normalised as XML says.
/// </summary>
public static class StringsDocument
{
    /// <summary>
    /// The name and text of every <c>string</c> element in document order (its text is all the text inside it,
    /// as an element's value is); an element without a name has null. Throws <see cref="StringsFormatException"/>.
    /// </summary>
    public static List<KeyValuePair<string?, string>> Parse(string xml)
    {
        // The pair is replaced before the lone carriage return, so "\r\n" becomes one line break,
        // not two. The reader relies on this: IsSpace, CheckChar and the line count in Fail know
        // only '\n'.
        var reader = new Reader(xml.Replace("\r\n", "\n").Replace('\r', '\n'));
        return reader.Document();
    }

    /// <summary>
    /// Holds the state of one reading, so each text needs a new instance and one call of Document.
    /// </summary>
    private sealed class Reader(string text)
    {
        /// <summary>
        /// Index of the next unread character; equal to the text's length at the end, which callers
        /// test before indexing.
        /// </summary>
        private int _at;
        private readonly List<KeyValuePair<string?, string>> _found = [];
        // The texts of the string elements open around the reading point.
        private readonly List<(int index, StringBuilder text)> _open = [];

        public List<KeyValuePair<string?, string>> Document()
        {
            if (_at < text.Length && text[_at] == '\uFEFF') _at++;
            // The white space after "<?xml" tells a declaration from an instruction whose target
            // merely starts that way, such as "<?xml-stylesheet". Only this spot accepts a
            // declaration; a later one fails in ProcessingInstruction.
            if (StartsWith("<?xml") && _at + 5 < text.Length && IsSpace(text[_at + 5])) Declaration();
            bool rooted = false;
            while (true)
            {
                // Around the root only white space, comments and processing instructions may
                // stand, before or after it. The document type test comes before the '<' tests,
                // which would otherwise give it a less exact message.
                SkipSpace();
                if (_at >= text.Length) break;
                if (StartsWith("<!--")) Comment();
                else if (StartsWith("<?")) ProcessingInstruction();
                else if (StartsWith("<!DOCTYPE")) throw Fail("a document type declaration is not allowed");
                else if (text[_at] == '<' && !rooted)
                {
                    Element();
                    rooted = true;
                }
                else if (text[_at] == '<') throw Fail("there is more than one root element");
                else throw Fail("text outside the root element");
            }
            if (!rooted) throw Fail("the document has no root element");
            return _found;
        }

        /// <summary>
        /// Reads one element from its '&lt;' through its end tag or "/&gt;", including everything
        /// nested in it.
        /// </summary>
        private void Element()
        {
            _at++;
            string name = Name();
            string? nameAttribute = null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (true)
            {
                // Whether white space was skipped matters only if an attribute follows: <a b="1">
                // may close at once, but <a b="1"c="2"> is refused.
                bool spaced = SkipSpace();
                if (_at >= text.Length) throw Fail("the start tag <" + name + "> is not closed");
                char c = text[_at];
                if (c == '>' || (c == '/' && StartsWith("/>"))) break;
                if (!spaced) throw Fail("attributes must be separated by white space");
                string attribute = Name();
                if (!seen.Add(attribute)) throw Fail("the attribute " + attribute + " appears twice");
                SkipSpace();
                Expect('=');
                SkipSpace();
                string value = AttributeValue();
                // Other attributes are checked for form and uniqueness, then dropped.
                if (attribute == "name") nameAttribute = value;
            }
            bool isString = name == "string";
            if (isString)
            {
                // The entry is added at the start tag and filled in at the end, so an outer string
                // precedes those inside it. _open keeps the entry's index because nested strings
                // may add more entries meanwhile.
                _found.Add(new KeyValuePair<string?, string>(nameAttribute, ""));
                _open.Add((_found.Count - 1, new StringBuilder()));
            }
            // The loop above ends only on '>' or "/>", so the other branch can step over a single
            // character. An empty element skips Content and keeps the text "".
            if (StartsWith("/>"))
            {
                _at += 2;
            }
            else
            {
                _at++;
                Content(name);
            }
            if (isString)
            {
                (int index, StringBuilder value) = _open[^1];
                // Nested strings have removed their own entries by the time Content returns, so
                // the last one belongs to this element.
                _open.RemoveAt(_open.Count - 1);
                _found[index] = new KeyValuePair<string?, string>(nameAttribute, value.ToString());
            }
        }

        /// <summary>
        /// Reads from just after a start tag through the matching end tag. The name of each open
        /// element lives in its own call, so an end tag is compared with the innermost one.
        /// </summary>
        private void Content(string name)
        {
            var run = new StringBuilder();
            while (true)
            {
                if (_at >= text.Length) throw Fail("the element <" + name + "> is not closed");
                char c = text[_at];
                if (c == '<')
                {
                    // Text gathered so far must be handed out before any markup changes which
                    // strings are open. In <string name="a">x<string
                    // name="b">y</string>z</string>, "x" goes to a, "y" to both and "z" to a,
                    // giving a = "xyz" and b = "y".
                    Flush(run);
                    if (StartsWith("</"))
                    {
                        _at += 2;
                        string closing = Name();
                        if (closing != name) throw Fail("the end tag </" + closing + "> does not match <" + name + ">");
                        SkipSpace();
                        Expect('>');
                        return;
                    }
                    // The longer openings are tested before the bare "<!", which would otherwise
                    // refuse comments and CDATA. A comment adds nothing, so the text on its two
                    // sides joins up.
                    if (StartsWith("<!--")) Comment();
                    else if (StartsWith("<![CDATA["))
                    {
                        // Skips the nine characters of "<![CDATA[". The content is copied as it
                        // stands, so & and < in it are plain text; it waits in run for the next
                        // flush.
                        int start = _at + 9;
                        int end = text.IndexOf("]]>", start, StringComparison.Ordinal);
                        if (end < 0) throw Fail("a CDATA section is not closed");
                        run.Append(text, start, end - start);
                        _at = end + 3;
                    }
                    else if (StartsWith("<?")) ProcessingInstruction();
                    else if (StartsWith("<!")) throw Fail("a declaration is not allowed inside an element");
                    else Element();
                }
                else if (c == '&')
                {
                    Reference(run);
                }
                else
                {
                    // Looks back at the source text, not at run, so "]]&gt;" passes: the character
                    // before the cursor is then ';'.
                    if (c == '>' && _at >= 2 && text[_at - 1] == ']' && text[_at - 2] == ']') throw Fail("]]> is not allowed in text");
                    CheckChar(c);
                    run.Append(c);
                    _at++;
                }
            }
        }

        private void Flush(StringBuilder run)
        {
            if (run.Length == 0) return;
            // Every open string gets the run, since an element's text includes that of the
            // elements inside it. With no string open the text is discarded.
            foreach ((_, StringBuilder open) in _open) open.Append(run);
            run.Clear();
        }

        private string AttributeValue()
        {
            if (_at >= text.Length || (text[_at] != '"' && text[_at] != '\'')) throw Fail("an attribute value must be quoted");
            // The other kind of quote is ordinary text inside the value.
            char quote = text[_at++];
            var value = new StringBuilder();
            while (true)
            {
                if (_at >= text.Length) throw Fail("an attribute value is not closed");
                char c = text[_at];
                if (c == quote)
                {
                    _at++;
                    return value.ToString();
                }
                if (c == '<') throw Fail("< is not allowed in an attribute value");
                if (c == '&')
                {
                    Reference(value);
                    // Reference has already moved past the ';', so the step at the loop's end must
                    // not run. This also keeps a line break written as &#10; from becoming a
                    // space.
                    continue;
                }
                CheckChar(c);
                // White space in an attribute value reads as a space.
                value.Append(c is '\n' or '\t' ? ' ' : c);
                _at++;
            }
        }

        /// <summary>
        /// Appends what the reference at the cursor's '&amp;' stands for. For "&amp;#65;" the
        /// entity is "#65" and 'A' is appended.
        /// </summary>
        private void Reference(StringBuilder into)
        {
            int end = text.IndexOf(';', _at);
            // Allows at most 11 characters between & and ;, so a stray & is not paired with a
            // semicolon far along the text. The longest plain form, &#x10FFFF;, needs 8.
            if (end < 0 || end - _at > 12) throw Fail("an & must begin an entity or character reference");
            string entity = text.Substring(_at + 1, end - _at - 1);
            switch (entity)
            {
                case "lt": into.Append('<'); break;
                case "gt": into.Append('>'); break;
                case "amp": into.Append('&'); break;
                case "quot": into.Append('"'); break;
                case "apos": into.Append('\''); break;
                default:
                    if (!CharacterReference(entity, into)) throw Fail("the reference &" + entity + "; is not defined");
                    break;
            }
            _at = end + 1;
        }

        /// <summary>
        /// Returns false, with nothing appended, for anything that is not a valid character
        /// reference; the caller then reports it as undefined.
        /// </summary>
        private static bool CharacterReference(string entity, StringBuilder into)
        {
            if (entity.Length < 2 || entity[0] != '#') return false;
            // Only a lowercase x marks hexadecimal. In "#X41" the X is taken as a decimal digit
            // and refused.
            bool hex = entity[1] == 'x';
            ReadOnlySpan<char> digits = entity.AsSpan(hex ? 2 : 1);
            if (digits.IsEmpty) return false;
            int code = 0;
            foreach (char d in digits)
            {
                int v = d is >= '0' and <= '9' ? d - '0' : hex && d is >= 'a' and <= 'f' ? d - 'a' + 10 : hex && d is >= 'A' and <= 'F' ? d - 'A' + 10 : -1;
                if (v < 0) return false;
                // For "#x41" the code goes 4, then 4 * 16 + 1 = 65. Testing the limit after each
                // digit also keeps the int from overflowing on a long run of digits.
                code = code * (hex ? 16 : 10) + v;
                if (code > 0x10FFFF) return false;
            }
            // Leaves out the surrogate range D800 to DFFF, for which ConvertFromUtf32 would throw.
            // Codes above FFFF are appended as two chars.
            bool allowed = code is 0x9 or 0xA or 0xD or (>= 0x20 and <= 0xD7FF) or (>= 0xE000 and <= 0xFFFD) or (>= 0x10000 and <= 0x10FFFF);
            if (!allowed) return false;
            into.Append(char.ConvertFromUtf32(code));
            return true;
        }

        /// <summary>
        /// Reads the longest run of name characters and refuses an empty one. A prefix stays part
        /// of the name, so "x:string" is not a string element.
        /// </summary>
        private string Name()
        {
            int start = _at;
            while (_at < text.Length && IsNameChar(text[_at], _at == start)) _at++;
            if (_at == start) throw Fail("a name was expected");
            return text.Substring(start, _at - start);
        }

        // Letters (any script), digits, and . - _ : after the first character.
        private static bool IsNameChar(char c, bool first) =>
            char.IsLetter(c) || c == '_' || c == ':' || (!first && (char.IsDigit(c) || c is '-' or '.' || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark));

        private void Comment()
        {
            // The search starts after the four characters of "<!--", so the opening's own dashes
            // cannot serve as the end.
            int end = text.IndexOf("-->", _at + 4, StringComparison.Ordinal);
            if (end < 0) throw Fail("a comment is not closed");
            if (text.AsSpan(_at + 4, end - _at - 4).Contains("--", StringComparison.Ordinal)) throw Fail("-- is not allowed inside a comment");
            _at = end + 3;
        }

        // <?xml version="1.0" [encoding="..."] [standalone="yes|no"]?>, in that order. The tables are UTF-8; a
        // declaration naming another encoding would be misread, so it is refused.
        private void Declaration()
        {
            // Stops before the white space that Document checked for, so the first SkipSpace below
            // reports a separator.
            _at += 5;
            string[] names = ["version", "encoding", "standalone"];
            int next = 0;
            while (true)
            {
                bool spaced = SkipSpace();
                if (StartsWith("?>"))
                {
                    if (next == 0) throw Fail("the XML declaration has no version");
                    _at += 2;
                    return;
                }
                if (!spaced) throw Fail("the XML declaration's parts must be separated by white space");
                string name = Name();
                // Searching from next enforces both order and uniqueness. After version next is 1,
                // so standalone may follow directly; after that next is 3 and no name is found.
                int which = Array.IndexOf(names, name, next);
                if (which < 0 || (next == 0 && which != 0)) throw Fail("the XML declaration cannot have " + name + " here");
                next = which + 1;
                SkipSpace();
                Expect('=');
                SkipSpace();
                if (_at >= text.Length || (text[_at] != '"' && text[_at] != '\'')) throw Fail("a declaration value must be quoted");
                char quote = text[_at];
                int close = text.IndexOf(quote, _at + 1);
                if (close < 0) throw Fail("a declaration value is not closed");
                string value = text.Substring(_at + 1, close - _at - 1);
                bool valid = which switch
                {
                    0 => value == "1.0",
                    1 => value.Equals("utf-8", StringComparison.OrdinalIgnoreCase),
                    _ => value is "yes" or "no",
                };
                if (!valid) throw Fail(which == 1 ? "only UTF-8 string tables are read" : "the declaration's " + name + " cannot be " + value);
                _at = close + 1;
            }
        }

        private void ProcessingInstruction()
        {
            _at += 2;
            string target = Name();
            // Refuses the target in any letter case; other instructions are skipped with their
            // content unread.
            if (target.Equals("xml", StringComparison.OrdinalIgnoreCase)) throw Fail("the XML declaration must come first");
            Skip("?>");
        }

        private void Skip(string terminator)
        {
            int end = text.IndexOf(terminator, _at, StringComparison.Ordinal);
            if (end < 0) throw Fail(terminator + " was expected");
            _at = end + terminator.Length;
        }

        /// <summary>
        /// Returns whether it moved, which callers use where white space is required and ignore
        /// where it is optional.
        /// </summary>
        private bool SkipSpace()
        {
            int start = _at;
            while (_at < text.Length && IsSpace(text[_at])) _at++;
            return _at > start;
        }

        private static bool IsSpace(char c) => c is ' ' or '\t' or '\n';

        private void Expect(char c)
        {
            if (_at >= text.Length || text[_at] != c) throw Fail("'" + c + "' was expected");
            _at++;
        }

        /// <summary>
        /// The comparison stops at the end of the text, so a text with too few characters left is
        /// simply unequal and callers need no length check.
        /// </summary>
        private bool StartsWith(string s) => string.CompareOrdinal(text, _at, s, 0, s.Length) == 0;

        private void CheckChar(char c)
        {
            if (c < 0x20 && c is not ('\t' or '\n')) throw Fail("the control character U+" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + " is not allowed");
            if (c is '\uFFFE' or '\uFFFF') throw Fail("the character U+" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + " is not allowed");
        }

        private StringsFormatException Fail(string what)
        {
            int line = 1, column = 1;
            for (int i = 0; i < Math.Min(_at, text.Length); i++)
            {
                if (text[i] == '\n')
                {
                    line++;
                    column = 1;
                }
                else
                {
                    column++;
                }
            }
            return new StringsFormatException(what + " (line " + line + ", column " + column + ")");
        }
    }
}
