using System.Text;
using System.Text.Json;

namespace BusMission.Tools.SaveFuzz;

/// <summary>A scalar of a well-formed file: its names from the top, its text as written, and the bytes from its name to the delimiter after it.</summary>
internal sealed record Leaf(string[] Path, string Raw, int Start, int End)
{
    public string Key => Shape.KeyOf(Path);
}

/// <summary>A value of a well-formed file (scalar or container) and the bytes it spans.</summary>
internal sealed record Node(string[] Path, int ValueStart, int ValueEnd, bool IsContainer, bool InArray, bool IsObject = false);

/// <summary>A string of a well-formed file (a name or a value): where its opening quote is, and the path it names or holds.</summary>
internal sealed record Text(string[] Path, int Quote);

/// <summary>The leaves, values and strings of a well-formed JSON file, with their places in its bytes.</summary>
internal sealed class Shape
{
    private sealed class Frame(bool isArray, bool named)
    {
        public bool IsArray { get; } = isArray;
        public bool Named { get; } = named;
        public int Index { get; set; }
        public string? Name { get; set; }
        public int MemberStart { get; set; }
    }

    public List<Leaf> Leaves { get; } = new();
    public List<Node> Nodes { get; } = new();
    public List<Text> Texts { get; } = new();

    /// <summary>Where the top-level object's first member may go (just after its brace).</summary>
    public int RootInside { get; private set; }

    public static string KeyOf(IEnumerable<string> path) => string.Join('\u001f', path);

    /// <summary>Every leaf of a well-formed file, by key, with its text as written (how the game's own writer wrote it).</summary>
    public static Dictionary<string, string> Flatten(byte[] json)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var l in Of(json).Leaves) d[l.Key] = l.Raw;
        return d;
    }

    public static Shape Of(byte[] json)
    {
        var shape = new Shape();
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 100_000 });
        var stack = new Stack<Frame>();
        var path = new List<string>();
        var containerStarts = new Stack<(string[] Path, int Start, bool InArray, bool IsObject)>();
        while (reader.Read())
        {
            var start = (int)reader.TokenStartIndex;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    var top = stack.Peek();
                    top.Name = reader.GetString();
                    top.MemberStart = start;
                    shape.Texts.Add(new Text([.. path, top.Name!], start));
                    break;
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    var isArray = reader.TokenType == JsonTokenType.StartArray;
                    if (stack.Count == 0)
                    {
                        shape.RootInside = start + 1;
                        stack.Push(new Frame(isArray, named: false));
                        break;
                    }
                    var parent = stack.Peek();
                    path.Add(Own(parent));
                    containerStarts.Push(([.. path], start, parent.IsArray, !isArray));
                    stack.Push(new Frame(isArray, named: true));
                    break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    var done = stack.Pop();
                    if (!done.Named) break;
                    var (cpath, cstart, inArray, isObject) = containerStarts.Pop();
                    shape.Nodes.Add(new Node(cpath, cstart, (int)reader.BytesConsumed, IsContainer: true, inArray, isObject));
                    path.RemoveAt(path.Count - 1);
                    Advance(stack.Peek());
                    break;
                default:
                    var frame = stack.Peek();
                    string[] leafPath = [.. path, Own(frame)];
                    var end = (int)reader.BytesConsumed;
                    var raw = Encoding.UTF8.GetString(json, start, end - start);
                    if (reader.TokenType == JsonTokenType.String) shape.Texts.Add(new Text(leafPath, start));
                    var memberStart = frame.IsArray ? start : frame.MemberStart;
                    shape.Leaves.Add(new Leaf(leafPath, raw, memberStart, DelimiterAfter(json, end)));
                    shape.Nodes.Add(new Node(leafPath, start, end, IsContainer: false, frame.IsArray));
                    Advance(frame);
                    break;
            }
        }
        return shape;
    }

    private static string Own(Frame f) => f.IsArray ? "#" + f.Index.ToString(System.Globalization.CultureInfo.InvariantCulture) : f.Name!;

    private static void Advance(Frame f)
    {
        if (f.IsArray) f.Index++;
        else f.Name = null;
    }

    /// <summary>Just past the comma or closing bracket that ends the value ending at <paramref name="end"/>.</summary>
    private static int DelimiterAfter(byte[] json, int end)
    {
        var i = end;
        while (i < json.Length && json[i] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') i++;
        return Math.Min(i + 1, json.Length);
    }
}
