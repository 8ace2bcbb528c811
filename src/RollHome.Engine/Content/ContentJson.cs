/*
 * Turns the UTF-8 bytes of a JSON file into a tree of nodes that each remember where their token
 * began. The static Parse drops a byte order mark, the constructor indexes the line starts, and
 * the private Parse walks the tokens, keeping a stack of the containers still open. FileReader
 * then walks the tree from the root and hands a node's offset back to Error, which turns it into a
 * line number.
 */
using System.Text;
using System.Text.Json;

namespace RollHome.Engine;

internal enum JKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>One value of a content file, with the byte offset of its token so errors can name the line.</summary>
internal sealed class JNode(JKind kind, int offset)
{
    public readonly JKind kind = kind;
    public readonly int offset = offset;
    /// <summary>The text of a string, or the number exactly as written.</summary>
    public string? text;
    /// <summary>
    /// Empty rather than null for other kinds, so Prop and loops over either list work on any node.
    /// </summary>
    public readonly List<JProp> props = kind == JKind.Object ? new() : [];
    public readonly List<JNode> items = kind == JKind.Array ? new() : [];

    /// <summary>
    /// Keys compare exactly, case included. Parse calls this before adding a key, which keeps keys
    /// unique within an object.
    /// </summary>
    public JProp? Prop(string key)
    {
        foreach (JProp p in props)
            if (p.key == key)
                return p;
        return null;
    }

    public string Describe() => kind switch
    {
        JKind.Object => "an object",
        JKind.Array => "a list",
        JKind.String => $"the text \"{text}\"",
        JKind.Number => $"the number {text}",
        JKind.True => "true",
        JKind.False => "false",
        _ => "null",
    };
}

internal readonly record struct JProp(string key, int keyOffset, JNode value);

/// <summary>A content file read into a <see cref="JNode"/> tree: comments and trailing commas are fine,
/// a key given twice in one object is not.</summary>
internal sealed class ContentFile
{
    /// <summary>Relative to the content folder, with forward slashes ("scenes/Level3.scene.json").</summary>
    public readonly string path;
    public readonly JNode root;
    /// <summary>
    /// Ascending byte offsets, the first always 0, as the binary search in Line needs.
    /// </summary>
    private readonly int[] lineStarts;

    private ContentFile(string path, ReadOnlySpan<byte> data)
    {
        this.path = path;
        var starts = new List<int> { 0 };
        for (int i = 0; i < data.Length; i++)
            if (data[i] == (byte)'\n')
                starts.Add(i + 1);
        lineStarts = starts.ToArray();
        // Must come after lineStarts is set: a failure while parsing calls Error, which reads it
        // through Line.
        root = Parse(data);
    }

    public static ContentFile Parse(string path, byte[] bytes)
    {
        ReadOnlySpan<byte> data = bytes;
        // The JSON reader rejects a byte order mark. Offsets count from after it, and as it holds
        // no newline, line numbers are unaffected.
        if (data.StartsWith("\uFEFF"u8))
            data = data[3..];
        return new ContentFile(path, data);
    }

    /// <summary>The 1-based line holding the byte at <paramref name="offset"/>.</summary>
    public int Line(int offset)
    {
        int i = Array.BinarySearch(lineStarts, offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    public ContentException Error(int offset, string? field, string problem) => new(path, Line(offset), field, problem);

    private JNode Parse(ReadOnlySpan<byte> data)
    {
        // Nesting past MaxDepth is reported as invalid JSON, which also bounds how deep FileReader
        // recurses over the tree.
        var reader = new Utf8JsonReader(data, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 256,
        });
        var open = new List<JNode>();
        JNode? top = null;
        // The last key read; it is not cleared when an object closes, so a syntax error names the
        // nearest key before it.
        string? key = null;
        int keyOffset = 0;
        int at = 0;
        try
        {
            while (reader.Read())
            {
                // Kept outside the loop so the catch below can place a string that GetString could
                // not decode.
                at = (int)reader.TokenStartIndex;
                JNode node;
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        key = reader.GetString()!;
                        keyOffset = at;
                        if (open[^1].Prop(key) != null)
                            throw Error(at, key, "given twice in the same object");
                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        open.RemoveAt(open.Count - 1);
                        continue;
                    case JsonTokenType.StartObject:
                        node = new JNode(JKind.Object, at);
                        break;
                    case JsonTokenType.StartArray:
                        node = new JNode(JKind.Array, at);
                        break;
                    case JsonTokenType.String:
                        node = new JNode(JKind.String, at) { text = reader.GetString() };
                        break;
                    case JsonTokenType.Number:
                        // The raw digits are kept because the target type is not known yet:
                        // FileReader parses them as decimal for integer fields and as double
                        // otherwise.
                        node = new JNode(JKind.Number, at) { text = Encoding.UTF8.GetString(reader.ValueSpan) };
                        break;
                    case JsonTokenType.True:
                        node = new JNode(JKind.True, at);
                        break;
                    case JsonTokenType.False:
                        node = new JNode(JKind.False, at);
                        break;
                    default:
                        node = new JNode(JKind.Null, at);
                        break;
                }
                // A container joins its parent before its contents are read, so Where can find its
                // index while it is still open.
                if (open.Count == 0)
                    top = node;
                else if (open[^1].kind == JKind.Object)
                    open[^1].props.Add(new JProp(key!, keyOffset, node));
                else
                    open[^1].items.Add(node);
                if (node.kind is JKind.Object or JKind.Array)
                    open.Add(node);
            }
        }
        catch (JsonException e)
        {
            string message = e.Message;
            // The reader's message ends with its own zero-based position, cut here because the
            // exception carries the line counted from 1.
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
                message = message[..cut];
            throw new ContentException(path, (int)(e.LineNumber ?? 0) + 1, key ?? Where(open), $"not valid JSON: {message}");
        }
        catch (InvalidOperationException e)
        {
            // Text that is not valid UTF-8 inside a string.
            throw Error(at, key ?? Where(open), $"not valid JSON: {e.Message}");
        }
        return top ?? throw new ContentException(path, 1, START, "the file is empty");
    }

    /// <summary>What a refusal names as its field before any key has been read.</summary>
    private const string START = "(start of file)";

    /// <summary>Where in the file the reading was, as a field for a syntax error met before any key: "objects[2]".</summary>
    private static string Where(List<JNode> open)
    {
        var where = new StringBuilder();
        // Starts at 1 because the root has no parent. For "[[], [x" the second inner list is open,
        // giving "[1]".
        for (int i = 1; i < open.Count; i++)
        {
            // Find yields a default JProp with a null key when nothing matches, hence the key test
            // below.
            JNode parent = open[i - 1];
            if (parent.kind == JKind.Array)
                where.Append('[').Append(parent.items.IndexOf(open[i])).Append(']');
            else if (parent.props.Find(p => p.value == open[i]) is JProp p && p.key != null)
                where.Append(where.Length > 0 ? "." : "").Append(p.key);
        }
        return where.Length > 0 ? where.ToString() : START;
    }
}
