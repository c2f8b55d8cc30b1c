/*
 * Parses UTF-8 JSON into a tree of nodes that each know their line, for error messages made long
 * after the text is gone. Parse builds a LineIndex over the bytes, then ReadValue walks the tokens
 * of a Utf8JsonReader and calls itself for array items and object members. The reader gives byte
 * offsets, which LineIndex turns into line numbers. Syntax errors and repeated names both come out
 * as ContentException.
 */
using System.Text;
using System.Text.Json;

namespace Apogee.Engine;

internal enum JsonKind
{
    Null,
    Bool,
    Number,
    String,
    Array,
    Object,
}

/// <summary>
/// A parsed JSON value that remembers the line it came from, so that content errors can point at it.
/// Object members keep their file order.
/// </summary>
internal sealed class JsonNode
{
    private JsonNode(JsonKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    public JsonKind Kind { get; }

    public int Line { get; }

    public bool Bool { get; private init; }

    public double Number { get; private init; }

    /// <summary>
    /// Each value property holds its default unless Kind matches: a number node has an empty String
    /// and no Items. Check Kind before trusting a value.
    /// </summary>
    public string String { get; private init; } = "";

    public List<JsonNode> Items { get; } = [];

    public List<KeyValuePair<string, JsonNode>> Members { get; } = [];

    /// <summary>
    /// Compares names with exact letter case. Null means the name is absent; a member written as
    /// JSON null gives a node of kind Null instead.
    /// </summary>
    public JsonNode? Get(string name)
    {
        foreach (var m in Members)
        {
            if (m.Key == name)
            {
                return m.Value;
            }
        }

        return null;
    }

    public static string KindName(JsonKind kind) => kind switch
    {
        JsonKind.Null => "null",
        JsonKind.Bool => "a boolean",
        JsonKind.Number => "a number",
        JsonKind.String => "a string",
        JsonKind.Array => "an array",
        _ => "an object",
    };

    /// <summary>Parses a whole document; a syntax error becomes a <see cref="ContentException"/> naming the line.</summary>
    public static JsonNode Parse(byte[] utf8, string file)
    {
        var lines = new LineIndex(utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        try
        {
            if (!reader.Read())
            {
                throw new ContentException(file, 1, "the file is empty");
            }

            var root = ReadValue(ref reader, lines, file);
            if (reader.Read())
            {
                throw new ContentException(file, lines.LineOf(reader.TokenStartIndex), "unexpected content after the end of the document");
            }

            return root;
        }
        catch (JsonException e)
        {
            // JsonException counts lines from 0, messages count from 1. The exception text goes on
            // to repeat its own line and byte position after the first sentence, so that part is
            // cut off.
            throw new ContentException(file, (int)(e.LineNumber ?? 0) + 1, "invalid JSON: " + FirstSentence(e.Message));
        }
    }

    /// <summary>
    /// On entry the reader must stand on the first token of the value, and on return it stands on
    /// the last one. It is passed by ref because it is a struct: with a copy, the caller's reader
    /// would not move on.
    /// </summary>
    private static JsonNode ReadValue(ref Utf8JsonReader reader, LineIndex lines, string file)
    {
        var line = lines.LineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return new JsonNode(JsonKind.Null, line);
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new JsonNode(JsonKind.Bool, line) { Bool = reader.GetBoolean() };
            case JsonTokenType.Number:
                return new JsonNode(JsonKind.Number, line) { Number = reader.GetDouble() };
            case JsonTokenType.String:
                return new JsonNode(JsonKind.String, line) { String = reader.GetString() ?? "" };
            case JsonTokenType.StartArray:
                {
                    var node = new JsonNode(JsonKind.Array, line);
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        node.Items.Add(ReadValue(ref reader, lines, file));
                    }

                    return node;
                }

            case JsonTokenType.StartObject:
                {
                    var node = new JsonNode(JsonKind.Object, line);
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        var nameLine = lines.LineOf(reader.TokenStartIndex);
                        var name = reader.GetString() ?? "";
                        // Without this check Get would return the first of two equal names and the
                        // second would be ignored unnoticed. It also lets callers count on each
                        // name occurring once.
                        if (node.Get(name) is not null)
                        {
                            throw new ContentException(file, nameLine, $"'{name}' is given twice");
                        }

                        // Steps from the member's name to its value, where ReadValue has to start.
                        reader.Read();
                        node.Members.Add(new(name, ReadValue(ref reader, lines, file)));
                    }

                    return node;
                }

            default:
                throw new ContentException(file, line, $"unexpected token {reader.TokenType}");
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private sealed class LineIndex
    {
        private readonly List<long> starts = [0];

        public LineIndex(byte[] utf8)
        {
            for (var i = 0; i < utf8.Length; i++)
            {
                if (utf8[i] == (byte)'\n')
                {
                    starts.Add(i + 1);
                }
            }
        }

        public int LineOf(long offset)
        {
            var i = starts.BinarySearch(offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(KindName(Kind));
        if (Kind == JsonKind.String)
        {
            sb.Append(" \"").Append(String).Append('"');
        }

        return sb.ToString();
    }
}
