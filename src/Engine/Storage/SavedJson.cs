using System.Globalization;
using System.Text;
using System.Text.Json;

namespace BusMission.Engine.Storage;

/// <summary>The kind of a value read from a saved file.</summary>
public enum SavedKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>A name and its value in an object of a saved file, in the order the file has them.</summary>
public readonly record struct SavedMember(string Name, SavedValue Value);

/// <summary>
/// A value of a saved file, checked: every name and string is well-formed text, every number is
/// kept as the literal the file holds, and nothing is nested deeper than the reader's bound.
/// Readers ask for what they expect (<see cref="TryInt32"/>, <see cref="TryNumber"/>, ...) and
/// get false, never an exception, for anything else.
/// </summary>
public sealed class SavedValue
{
    private static readonly List<SavedMember> NoMembers = new();
    private static readonly List<SavedValue> NoItems = new();
    private readonly List<SavedMember>? _members;
    private readonly List<SavedValue>? _items;

    private SavedValue(SavedKind kind, string? text = null)
    {
        Kind = kind;
        Text = text;
        if (kind == SavedKind.Object) _members = new();
        if (kind == SavedKind.Array) _items = new();
    }

    public SavedKind Kind { get; }

    /// <summary>A string's text, or a number's literal as written (<c>1e400</c> stays <c>1e400</c>).</summary>
    public string? Text { get; }

    /// <summary>An object's members in file order, a name that is written twice included twice.</summary>
    public IReadOnlyList<SavedMember> Members => _members ?? NoMembers;

    public IReadOnlyList<SavedValue> Items => _items ?? NoItems;

    internal static SavedValue Container(SavedKind kind) => new(kind);

    internal static SavedValue Scalar(SavedKind kind, string? text = null) => new(kind, text);

    internal void Add(string name, SavedValue value) => _members!.Add(new SavedMember(name, value));

    internal void Add(SavedValue value) => _items!.Add(value);

    internal void RemoveLast()
    {
        if (_members is { Count: > 0 }) _members.RemoveAt(_members.Count - 1);
        else if (_items is { Count: > 0 }) _items.RemoveAt(_items.Count - 1);
    }

    /// <summary>The values under <paramref name="name"/>, first to last (a name written twice gives two).</summary>
    public IEnumerable<SavedValue> All(string name)
    {
        foreach (var m in Members)
            if (m.Name == name) yield return m.Value;
    }

    /// <summary>
    /// Of the values under <paramref name="name"/>, the last one that <paramref name="read"/>
    /// takes; with no such name, false and <paramref name="found"/> null; with none taken, false
    /// and <paramref name="found"/> the last value (for the notice).
    /// </summary>
    public bool TryLast<T>(string name, SavedRead<T> read, out T value, out SavedValue? found)
    {
        value = default!;
        found = null;
        for (var i = Members.Count - 1; i >= 0; i--)
        {
            var m = Members[i];
            if (m.Name != name) continue;
            found ??= m.Value;
            if (read(m.Value, out value)) return true;
        }
        return false;
    }

    /// <summary>A JSON number written as a whole number literal that fits 32 bits (<c>3</c>, not <c>3.0</c> or <c>"3"</c>).</summary>
    public bool TryInt32(out int value)
    {
        value = 0;
        return Kind == SavedKind.Number && int.TryParse(Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A JSON number of finite value (<c>1e400</c> is no number the game can hold).</summary>
    public bool TryNumber(out double value)
    {
        value = 0;
        return Kind == SavedKind.Number
            && double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && double.IsFinite(value);
    }

    public bool TryBool(out bool value)
    {
        value = Kind == SavedKind.True;
        return Kind is SavedKind.True or SavedKind.False;
    }

    public bool TryString(out string value)
    {
        value = Kind == SavedKind.String ? Text! : "";
        return Kind == SavedKind.String;
    }

    /// <summary>The value as a notice shows it: short and safe for a terminal, whatever the file holds.</summary>
    public string Describe() => Kind switch
    {
        SavedKind.Object => "an object",
        SavedKind.Array => "a list",
        SavedKind.Null => "null",
        SavedKind.True => "true",
        SavedKind.False => "false",
        SavedKind.String => SavedText.Quoted(Text!),
        _ => SavedText.Shown(Text!),
    };

    /// <summary>
    /// Writes the value back as the file had it (numbers as their literals, names in their order),
    /// except that a name written twice is written once, with its last value, so the file reads
    /// back without a duplicate (the original was copied aside before).
    /// </summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        switch (Kind)
        {
            case SavedKind.Object:
                w.WriteStartObject();
                var last = new Dictionary<string, int>(StringComparer.Ordinal);
                for (var i = 0; i < Members.Count; i++) last[Members[i].Name] = i;
                for (var i = 0; i < Members.Count; i++)
                {
                    if (last[Members[i].Name] != i) continue;
                    w.WritePropertyName(Members[i].Name);
                    Members[i].Value.WriteTo(w);
                }
                w.WriteEndObject();
                break;
            case SavedKind.Array:
                w.WriteStartArray();
                foreach (var item in Items) item.WriteTo(w);
                w.WriteEndArray();
                break;
            case SavedKind.String: w.WriteStringValue(Text); break;
            case SavedKind.Number: w.WriteRawValue(Text!, skipInputValidation: true); break;
            case SavedKind.True: w.WriteBooleanValue(true); break;
            case SavedKind.False: w.WriteBooleanValue(false); break;
            default: w.WriteNullValue(); break;
        }
    }
}

/// <summary>A reader of one kind of value: true and the value when <paramref name="v"/> is one.</summary>
public delegate bool SavedRead<T>(SavedValue v, out T value);

/// <summary>What <see cref="SavedJson.Parse"/> made of a file's bytes.</summary>
public sealed class SavedDocument
{
    internal readonly List<(string What, string Why)> DroppedList = new();
    internal readonly List<string> DuplicateList = new();

    /// <summary>The top-level object, with every member that could be read; null when the file is no JSON object at all.</summary>
    public SavedValue? Root { get; internal set; }

    /// <summary>Why there is no <see cref="Root"/>.</summary>
    public string? NotAnObject { get; internal set; }

    /// <summary>What the reading left out (a broken name or text, a value nested too deep, what follows a break), and why.</summary>
    public IReadOnlyList<(string What, string Why)> Dropped => DroppedList;

    /// <summary>Names written more than once in one object, as a notice shows them (<c>"Coin" under "int" (2 times)</c>).</summary>
    public IReadOnlyList<string> Duplicates => DuplicateList;
}

/// <summary>
/// The one reading path for saved files, from bytes to checked values: a byte-order mark is
/// skipped, text is checked as it is read (a broken <c>\u</c> escape or bytes that are no UTF-8
/// drop only the member that holds them), nesting is bounded (a deeper value is left out, not the
/// file), and a file that breaks off keeps every member read whole before the break. It never
/// throws.
/// </summary>
public static class SavedJson
{
    /// <summary>How deep values may nest, the top-level object counted as 1.</summary>
    public const int MaxDepth = 64;

    private sealed class Frame(SavedValue node, string where)
    {
        public SavedValue Node { get; } = node;
        public string Where { get; } = where;
        public string? Name { get; set; }
        public bool SkipNext { get; set; }
        public Dictionary<string, int>? Seen { get; set; }
        public int Index { get; set; }
    }

    public static SavedDocument Parse(ReadOnlySpan<byte> bytes, int maxDepth = MaxDepth)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[3..];
        var doc = new SavedDocument();
        // The reader's own limit is lifted: the bound is kept below, where a value too deep is
        // left out instead of ending the read.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = int.MaxValue });
        var stack = new Stack<Frame>();
        // A number that runs to the very end of the data may be cut ("Coin": 15 of 150); any
        // other value is whole once read (a string has its closing quote, a literal its letters).
        SavedValue? cutParent = null;
        string? cutWhere = null;
        var scalars = 0;
        try
        {
            while (reader.Read())
            {
                var token = reader.TokenType;
                if (stack.Count == 0)
                {
                    if (token != JsonTokenType.StartObject)
                    {
                        doc.NotAnObject = $"its top level is {KindOf(token)}, not an object";
                        return doc;
                    }
                    doc.Root = SavedValue.Container(SavedKind.Object);
                    stack.Push(new Frame(doc.Root, ""));
                    continue;
                }
                var frame = stack.Peek();
                switch (token)
                {
                    case JsonTokenType.PropertyName:
                        frame.SkipNext = false;
                        if (TryText(ref reader, out var name)) frame.Name = name;
                        else
                        {
                            frame.Name = null;
                            frame.SkipNext = true;
                            doc.DroppedList.Add(($"a member{UnderOrTop(frame.Where)}", "its name is not well-formed text (a broken \\u escape or bytes that are no UTF-8)"));
                        }
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        stack.Pop();
                        if (stack.Count == 0) return Finish(ref reader, doc);
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        {
                            var where = Place(frame);
                            if (frame.SkipNext) { frame.SkipNext = false; reader.Skip(); break; }
                            if (stack.Count + 1 > maxDepth)
                            {
                                doc.DroppedList.Add((where, $"it is nested deeper than {maxDepth.ToString(CultureInfo.InvariantCulture)} levels"));
                                reader.Skip();
                                frame.Name = null;
                                frame.Index++;
                                break;
                            }
                            var node = SavedValue.Container(token == JsonTokenType.StartObject ? SavedKind.Object : SavedKind.Array);
                            Attach(frame, node, doc);
                            stack.Push(new Frame(node, where));
                            break;
                        }
                    default:
                        {
                            var where = Place(frame);
                            if (frame.SkipNext) { frame.SkipNext = false; break; }
                            SavedValue value;
                            switch (token)
                            {
                                case JsonTokenType.String:
                                    if (!TryText(ref reader, out var text))
                                    {
                                        doc.DroppedList.Add((where, "its text is not well-formed (a broken \\u escape or bytes that are no UTF-8)"));
                                        frame.Name = null;
                                        frame.Index++;
                                        continue;
                                    }
                                    value = SavedValue.Scalar(SavedKind.String, text);
                                    break;
                                case JsonTokenType.Number:
                                    value = SavedValue.Scalar(SavedKind.Number, Encoding.ASCII.GetString(reader.ValueSpan));
                                    break;
                                case JsonTokenType.True: value = SavedValue.Scalar(SavedKind.True); break;
                                case JsonTokenType.False: value = SavedValue.Scalar(SavedKind.False); break;
                                default: value = SavedValue.Scalar(SavedKind.Null); break;
                            }
                            Attach(frame, value, doc);
                            scalars++;
                            if (token == JsonTokenType.Number && reader.BytesConsumed >= bytes.Length)
                            {
                                cutParent = frame.Node;
                                cutWhere = where;
                            }
                            break;
                        }
                }
            }
            // The data ended before a value, or inside the top-level object.
            Broken(doc, reader.BytesConsumed, "it ends before its last object is closed", cutParent, cutWhere, scalars);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            Broken(doc, reader.BytesConsumed, FirstLine(ex.Message), cutParent, cutWhere, scalars);
        }
        return doc;
    }

    /// <summary>The top-level object is closed: anything but white space after it is left out.</summary>
    private static SavedDocument Finish(ref Utf8JsonReader reader, SavedDocument doc)
    {
        var after = reader.BytesConsumed;
        try
        {
            if (reader.Read()) doc.DroppedList.Add(($"what follows the top-level object (from byte {after.ToString(CultureInfo.InvariantCulture)})", "a file holds one object"));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            doc.DroppedList.Add(($"what follows the top-level object (from byte {after.ToString(CultureInfo.InvariantCulture)})", "a file holds one object"));
        }
        return doc;
    }

    private static void Broken(SavedDocument doc, long at, string why, SavedValue? cutParent, string? cutWhere, int scalars)
    {
        if (cutParent is not null) scalars--;
        // Nothing whole before the break: the file is no JSON to speak of, and is set aside whole.
        if (doc.Root is null || scalars <= 0)
        {
            doc.Root = null;
            doc.DroppedList.Clear();
            doc.DuplicateList.Clear();
            doc.NotAnObject = $"it is not JSON: {SavedText.Shown(why)}";
            return;
        }
        if (cutParent is not null)
        {
            cutParent.RemoveLast();
            doc.DroppedList.Add((cutWhere!, "the file ends right after it, so it may be cut short"));
        }
        doc.DroppedList.Add(($"what follows byte {at.ToString(CultureInfo.InvariantCulture)}", $"the file breaks there ({SavedText.Shown(why)})"));
    }

    private static void Attach(Frame frame, SavedValue value, SavedDocument doc)
    {
        if (frame.Node.Kind == SavedKind.Array)
        {
            frame.Node.Add(value);
            frame.Index++;
            return;
        }
        var name = frame.Name!;
        frame.Name = null;
        frame.Node.Add(name, value);
        frame.Seen ??= new Dictionary<string, int>(StringComparer.Ordinal);
        var count = frame.Seen[name] = frame.Seen.GetValueOrDefault(name) + 1;
        if (count == 2) doc.DuplicateList.Add(SavedText.Quoted(name) + Under(frame.Where));
    }

    /// <summary>Where the value about to be read sits, as a notice names it.</summary>
    private static string Place(Frame frame)
    {
        var own = frame.Node.Kind == SavedKind.Array
            ? $"item {(frame.Index + 1).ToString(CultureInfo.InvariantCulture)}"
            : frame.Name is null ? "a member" : SavedText.Quoted(frame.Name);
        return Short(own + Under(frame.Where));
    }

    /// <summary>A place deep in a file named by its two innermost names and its section: "item 1 under item 1 under ... under "deep"".</summary>
    private static string Short(string where)
    {
        var parts = where.Split(" under ");
        return parts.Length <= 4 ? where : string.Join(" under ", parts[0], parts[1], "...", parts[^1]);
    }

    private static string Under(string where) => where.Length == 0 ? "" : $" under {where}";

    private static string UnderOrTop(string where) => where.Length == 0 ? " at the top level" : $" under {where}";

    private static bool TryText(ref Utf8JsonReader reader, out string text)
    {
        try
        {
            text = reader.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    private static string KindOf(JsonTokenType t) => t switch
    {
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.Null => "null",
        _ => "no value",
    };

    private static string FirstLine(string message)
    {
        var cut = message.IndexOf('\n', StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }
}
