using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace TallyTrail.Server.Cloud;

/// <summary>One equality test of a where clause: a column and the value it must hold.</summary>
public sealed record BqlCondition(string column, JsonNode? value);

/// <summary>
/// A parsed query of the subset the service answers:
/// <c>select * | col[, col...] from table [where col = literal [and ...]] [limit count | limit offset, count]</c>.
/// Literals are quoted strings, numbers, true, false, null, or "?" bound in order from the request's value array.
/// </summary>
public sealed class BqlQuery
{
    /// <summary>The selected columns; null selects every column.</summary>
    public IReadOnlyList<string>? columns { get; private init; }

    /// <summary>The table queried.</summary>
    public string table { get; private init; } = "";

    /// <summary>The where clause's tests, all of which a row must pass.</summary>
    public IReadOnlyList<BqlCondition> conditions { get; private init; } = [];

    /// <summary>Rows skipped before the first one returned.</summary>
    public int offset { get; private init; }

    /// <summary>Most rows returned; null when the query sets no limit.</summary>
    public int? count { get; private init; }

    /// <summary>Parses a query text and binds its placeholders; throws <see cref="BqlException"/> for anything outside the subset.</summary>
    public static BqlQuery Parse(string text, JsonArray? values)
    {
        var p = new Parser(Tokenize(text), values);
        return p.Query();
    }

    private enum Kind
    {
        Word,
        Number,
        String,
        Symbol,
        End,
    }

    private readonly record struct Token(Kind kind, string text);

    private static List<Token> Tokenize(string s)
    {
        var list = new List<Token>();
        int i = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
            }
            else if (char.IsAsciiLetter(c) || c == '_')
            {
                int start = i;
                while (i < s.Length && (char.IsAsciiLetterOrDigit(s[i]) || s[i] == '_')) i++;
                list.Add(new Token(Kind.Word, s[start..i]));
            }
            else if (char.IsAsciiDigit(c) || (c == '-' && i + 1 < s.Length && char.IsAsciiDigit(s[i + 1])))
            {
                int start = i++;
                while (i < s.Length && (char.IsAsciiDigit(s[i]) || s[i] == '.')) i++;
                list.Add(new Token(Kind.Number, s[start..i]));
            }
            else if (c == '\'' || c == '"')
            {
                var sb = new StringBuilder();
                i++;
                while (true)
                {
                    if (i >= s.Length) throw new BqlException("unterminated string");
                    if (s[i] == c)
                    {
                        // A doubled quote stands for one quote inside the string.
                        if (i + 1 < s.Length && s[i + 1] == c)
                        {
                            sb.Append(c);
                            i += 2;
                            continue;
                        }
                        i++;
                        break;
                    }
                    sb.Append(s[i++]);
                }
                list.Add(new Token(Kind.String, sb.ToString()));
            }
            else if (c is '*' or ',' or '=' or '?')
            {
                list.Add(new Token(Kind.Symbol, c.ToString()));
                i++;
            }
            else
            {
                throw new BqlException("unexpected character '" + c + "' at " + i.ToString(CultureInfo.InvariantCulture));
            }
        }
        list.Add(new Token(Kind.End, ""));
        return list;
    }

    private sealed class Parser(List<Token> tokens, JsonArray? values)
    {
        private int _pos;
        private int _nextValue;

        public BqlQuery Query()
        {
            Keyword("select");
            List<string>? columns = null;
            if (TrySymbol("*"))
            {
                columns = null;
            }
            else
            {
                columns = [Identifier("a column name")];
                while (TrySymbol(",")) columns.Add(Identifier("a column name"));
            }
            Keyword("from");
            string table = Identifier("a table name");

            var conditions = new List<BqlCondition>();
            if (TryKeyword("where"))
            {
                do
                {
                    string column = Identifier("a column name");
                    Symbol("=");
                    conditions.Add(new BqlCondition(column, Literal()));
                }
                while (TryKeyword("and"));
            }

            int offset = 0;
            int? count = null;
            if (TryKeyword("limit"))
            {
                int first = Whole();
                if (TrySymbol(","))
                {
                    offset = first;
                    count = Whole();
                }
                else
                {
                    count = first;
                }
            }

            if (Peek.kind != Kind.End) throw new BqlException("unexpected '" + Peek.text + "'");
            int bound = values?.Count ?? 0;
            if (_nextValue != bound) throw new BqlException("the query has " + _nextValue.ToString(CultureInfo.InvariantCulture) + " placeholders but " + bound.ToString(CultureInfo.InvariantCulture) + " values were given");
            return new BqlQuery { columns = columns, table = table, conditions = conditions, offset = offset, count = count };
        }

        private Token Peek => tokens[_pos];

        private Token Next() => tokens[_pos++];

        private void Keyword(string word)
        {
            if (!TryKeyword(word)) throw new BqlException("expected '" + word + "' but found '" + Peek.text + "'");
        }

        private bool TryKeyword(string word)
        {
            if (Peek.kind != Kind.Word || !Peek.text.Equals(word, StringComparison.OrdinalIgnoreCase)) return false;
            _pos++;
            return true;
        }

        private void Symbol(string symbol)
        {
            if (!TrySymbol(symbol)) throw new BqlException("expected '" + symbol + "' but found '" + Peek.text + "'");
        }

        private bool TrySymbol(string symbol)
        {
            if (Peek.kind != Kind.Symbol || Peek.text != symbol) return false;
            _pos++;
            return true;
        }

        private string Identifier(string what)
        {
            Token t = Peek;
            if (t.kind != Kind.Word || IsKeyword(t.text)) throw new BqlException("expected " + what + " but found '" + t.text + "'");
            _pos++;
            return t.text;
        }

        private int Whole()
        {
            Token t = Next();
            if (t.kind != Kind.Number || !int.TryParse(t.text, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) throw new BqlException("expected a whole number but found '" + t.text + "'");
            return n;
        }

        private JsonNode? Literal()
        {
            Token t = Next();
            switch (t.kind)
            {
                case Kind.String:
                    return JsonValue.Create(t.text);
                case Kind.Number:
                    if (!decimal.TryParse(t.text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal d)) throw new BqlException("bad number '" + t.text + "'");
                    return JsonValue.Create(d);
                case Kind.Symbol when t.text == "?":
                    if (values == null || _nextValue >= values.Count) throw new BqlException("a placeholder has no value");
                    return values[_nextValue++]?.DeepClone();
                case Kind.Word when t.text.Equals("true", StringComparison.OrdinalIgnoreCase):
                    return JsonValue.Create(true);
                case Kind.Word when t.text.Equals("false", StringComparison.OrdinalIgnoreCase):
                    return JsonValue.Create(false);
                case Kind.Word when t.text.Equals("null", StringComparison.OrdinalIgnoreCase):
                    return null;
                default:
                    throw new BqlException("expected a value but found '" + t.text + "'");
            }
        }

        private static bool IsKeyword(string w) =>
            w.Equals("select", StringComparison.OrdinalIgnoreCase) || w.Equals("from", StringComparison.OrdinalIgnoreCase) ||
            w.Equals("where", StringComparison.OrdinalIgnoreCase) || w.Equals("and", StringComparison.OrdinalIgnoreCase) ||
            w.Equals("limit", StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>A query the service cannot answer: outside the subset, or badly formed.</summary>
public sealed class BqlException(string message) : Exception(message);
