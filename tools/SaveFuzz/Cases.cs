/*
 * Builds the damaged save files of the fuzz run, each paired with the leaf values the game must
 * still read from it. Make is the entry: it first runs through fixed damage for each kind of file
 * (Kinds, Escapes, Whole), then draws further cases from the seeded generator. Edits are made on
 * raw bytes with Splice, at offsets taken from the kind's Shape, so the rest of the file stays
 * byte for byte as it was. The claims come from Structural when the damage is confined to known
 * paths, from Damaged when only the bytes before it can be relied on, and from None or All at the
 * extremes. Claim then withdraws values that depend on a lost one.
 */
using System.Globalization;
using System.Text;

namespace BusMission.Tools.SaveFuzz;

/// <summary>
/// One damaged copy of a saved file, and what the game must still read from it: each leaf left
/// whole by the damage (by its key, with its text as the game writes it).
/// </summary>
internal sealed record Case(SaveKind Kind, string What, byte[] Bytes, IReadOnlyDictionary<string, string> Claims);

/// <summary>Makes the damaged copies: first every value of every file swapped for every kind of JSON value, then random damage from the seed.</summary>
internal static class Cases
{
    /// <summary>
    /// 300,000 letters and two quotes, so 300,002 bytes. One goes into a new section or name in
    /// Whole, and four together make its case past the size limit.
    /// </summary>
    private static readonly string Huge = "\"" + new string('h', 300_000) + "\"";

    /// <summary>What a value is swapped for.</summary>
    private static readonly (string Label, byte[] Text)[] Kinds =
    [
        ("a string", T("\"x\"")),
        ("a numeric string", T("\"12\"")),
        ("zero", T("0")),
        ("a negative number", T("-1")),
        ("a fraction", T("3.5")),
        ("a number past any float", T("1e400")),
        ("minus zero", T("-0")),
        ("a 20-digit number", T("12345678901234567890")),
        ("a 10,000-digit number", T(new string('9', 10_000))),
        ("true", T("true")),
        ("false", T("false")),
        ("null", T("null")),
        ("an empty list", T("[]")),
        ("an empty object", T("{}")),
        ("nested lists", T("[1, [2, {\"a\": 3}]]")),
        ("a nested object", T("{\"a\": {\"b\": []}}")),
        ("a lone high surrogate", T("\"\\ud800\"")),
        ("a lone low surrogate", T("\"x\\udc00\"")),
        ("bytes that are no UTF-8", [(byte)'"', 0xC3, 0x28, 0xFF, (byte)'"']),
        ("lists nested 70 deep", T(Deep(70))),
    ];

    /// <summary>Broken escapes the JSON grammar still takes (only the text is wrong) and ones it does not.</summary>
    private static readonly (string Label, byte[] Text, bool StillJson)[] Escapes =
    [
        ("a lone high surrogate", T("\\ud800"), true),
        ("a lone low surrogate", T("\\udc00"), true),
        ("a high surrogate before a letter", T("\\ud83dA"), true),
        ("bytes that are no UTF-8", [0xC3, 0x28], true),
        ("a cut escape", T("\\u12"), false),
        ("an unknown escape", T("\\x"), false),
        ("a raw control character", [0x01], false),
    ];

    /// <summary>
    /// A case's place in the list is its number in failure messages and for --only, so the order of
    /// cases and of random draws must stay fixed for a seed to give the same case again.
    /// </summary>
    public static List<Case> Make(SaveKind[] kinds, int wanted, Random random)
    {
        var cases = new List<Case>();
        foreach (var kind in kinds)
        {
            // Each node, container or leaf, meets each entry of Kinds. The value's own bytes are
            // replaced, and the claims leave out what stood under its path.
            foreach (var node in kind.Shape.Nodes)
                foreach (var (label, text) in Kinds)
                    cases.Add(Structural(kind, $"{Where(node.Path)} swapped for {label}", Splice(kind.Valid, node.ValueStart, node.ValueEnd, text), node.Path));
            // The bad text goes in right after the opening quote, so the string goes on as before
            // behind it. Only escapes that leave the file parseable fit here, as Structural claims
            // leaves on both sides of the damage; the others go through Damaged in Random.
            foreach (var t in kind.Shape.Texts)
                foreach (var (label, text, stillJson) in Escapes.Where(e => e.StillJson))
                    cases.Add(Structural(kind, $"{label} in the text of {Where(t.Path)}", Splice(kind.Valid, t.Quote + 1, t.Quote + 1, text), t.Path));
            foreach (var c in Whole(kind)) cases.Add(c);
        }
        var systematic = cases.Count;
        // At least 600 random cases are made even when the fixed ones already reach the wanted
        // number: with 2000 wanted and 1700 fixed, 300 are short, 600 are made and the list holds
        // 2300.
        var more = Math.Max(wanted - systematic, 600);
        for (var i = 0; i < more; i++)
        {
            var kind = kinds[random.Next(kinds.Length)];
            cases.Add(Random(kind, random));
        }
        return cases;
    }

    /// <summary>
    /// Damage to the file as a whole. The None cases leave nothing that must be read; the All cases
    /// add something before, after or inside an intact file, so each leaf is still claimed.
    /// </summary>
    private static IEnumerable<Case> Whole(SaveKind kind)
    {
        var v = kind.Valid;
        yield return None(kind, "an empty file", []);
        yield return None(kind, "null", T("null"));
        yield return None(kind, "a list at the top", T("[1, 2]"));
        yield return None(kind, "a string at the top", T("\"progress\""));
        yield return None(kind, "zero bytes", new byte[64]);
        yield return None(kind, "the file in UTF-16", Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(v)));
        yield return None(kind, "a file past the size limit", [.. T("{\"x\": "), .. T(Huge), .. T(", \"y\": "), .. T(Huge), .. T(", \"z\": "), .. T(Huge), .. T(", \"w\": "), .. T(Huge), .. T("}")]);
        yield return All(kind, "a byte-order mark", [0xEF, 0xBB, 0xBF, .. v]);
        yield return All(kind, "a second object after the first", [.. v, .. T("{\"int\": {}}")]);
        yield return All(kind, "garbage after the end", [.. v, .. T("\u0001garbage")]);
        // The insertion point is the closing brace: in a file of 100 bytes ending in a brace and a
        // newline, Trailing gives 1 and the member goes in at byte 98. The claims hold only while
        // the valid files carry the same version number as the text here.
        yield return All(kind, "a top-level name written twice, the same both times", Splice(v, v.Length - 1 - Trailing(v), v.Length - 1 - Trailing(v), T(", \"version\": 1")));
        // New members go in just inside the root's opening brace and end in a comma, so they count
        // on a member following them.
        yield return All(kind, "lists nested 100,000 deep in a new section", Splice(v, kind.Shape.RootInside, kind.Shape.RootInside, T($"\"zz\": {Deep(100_000)}, ")));
        yield return All(kind, "a 300 kB string in a new section", Splice(v, kind.Shape.RootInside, kind.Shape.RootInside, T($"\"zz\": {Huge}, ")));
        yield return All(kind, "a name of 300 kB", Splice(v, kind.Shape.RootInside, kind.Shape.RootInside, T($"{Huge}: 1, ")));
    }

    /// <summary>
    /// Draws one of eight kinds of damage. An added or removed draw shifts the cases after it for
    /// the same seed.
    /// </summary>
    private static Case Random(SaveKind kind, Random random)
    {
        var v = kind.Valid;
        var shape = kind.Shape;
        switch (random.Next(8))
        {
            case 0:
                {
                    // Flips: bytes changed for others, or single bits.
                    var bytes = (byte[])v.Clone();
                    // Becomes the lowest byte touched. Damaged claims only leaves that end at or
                    // before it, so a later flip needs no tracking of its own.
                    var first = int.MaxValue;
                    var n = 1 + random.Next(3);
                    for (var i = 0; i < n; i++)
                    {
                        var at = random.Next(bytes.Length);
                        first = Math.Min(first, at);
                        if (random.Next(2) == 0) bytes[at] ^= (byte)(1 << random.Next(8));
                        else bytes[at] = (byte)random.Next(256);
                    }
                    return Damaged(kind, $"{n} byte flips from byte {first}", bytes, first);
                }
            case 1:
                {
                    // Runs from 0, an empty file, to one byte short of the whole, so the cut takes
                    // off at least the last byte.
                    var cut = random.Next(v.Length);
                    return Damaged(kind, $"cut after {cut} bytes", v[..cut], cut);
                }
            case 2:
                {
                    var t = shape.Texts[random.Next(shape.Texts.Count)];
                    // The 3 is the number of Escapes entries that are not StillJson, and must
                    // change with them.
                    var (label, text, _) = Escapes.Where(e => !e.StillJson).ElementAt(random.Next(3));
                    return Damaged(kind, $"{label} in the text of {Where(t.Path)}", Splice(v, t.Quote + 1, t.Quote + 1, text), t.Quote + 1);
                }
            case 3:
                {
                    // A name written twice: the last value that can be read is taken.
                    var members = shape.Nodes.Where(n => !n.IsContainer && !n.InArray).ToList();
                    // List items are left out because they have no name to write a second time,
                    // and containers because only leaves have one value to expect.
                    var node = members[random.Next(members.Count)];
                    var leaf = shape.Leaves.First(l => l.Path.SequenceEqual(node.Path));
                    var alternative = random.Next(2) == 0 ? kind.Alternative(leaf) : null;
                    // Without a readable alternative, the second value is one the game is expected
                    // to pass over, so the first one must still win. The draw is made only in that
                    // case.
                    var second = alternative ?? new[] { "null", "\"\\ud800\"", "{}", "[1]", "\"nothing\"" }[random.Next(5)];
                    // The second member follows the first directly: "x": 5 becomes "x": 5, "x":
                    // null.
                    var bytes = Splice(v, node.ValueEnd, node.ValueEnd, T($", \"{leaf.Path[^1]}\": {second}"));
                    var expected = alternative ?? leaf.Raw;
                    // In a section the game does not know, both are kept as they were: no one value to claim.
                    var claimed = kind.Knows(leaf.Path) ? kind.Shape.Leaves : kind.Shape.Leaves.Where(l => l.Key != leaf.Key);
                    return new Case(kind, $"{Where(leaf.Path)} written twice, the second time {second[..Math.Min(second.Length, 12)]}", bytes,
                        Claim(kind, claimed, l => l.Key == leaf.Key ? expected : l.Raw));
                }
            case 4:
                {
                    // Each position is one past an object's opening brace, the root's included.
                    // Lists are left out because the new member has a name.
                    var containers = shape.Nodes.Where(n => n.IsObject).Select(n => n.ValueStart + 1).Prepend(shape.RootInside).ToList();
                    var at = containers[random.Next(containers.Count)];
                    var depth = new[] { 65, 200, 5_000, 60_000 }[random.Next(4)];
                    // The touched path is the new member's own, so the leaves that were there
                    // before stay claimed, unless the nesting takes the file past the size limit.
                    return Structural(kind, $"lists nested {depth} deep as a new member at byte {at}", Splice(v, at, at, T($"\"zzDeep\": {Deep(depth)}, ")), ["zzDeep"]);
                }
            case 5:
                {
                    var node = shape.Nodes[random.Next(shape.Nodes.Count)];
                    // Either 1 to 40,000 sevens, or an exponent form from 1e300, which a double
                    // still holds, to 8e99999, which it does not.
                    var digits = random.Next(2) == 0 ? new string('7', 1 + random.Next(40_000)) : $"{random.Next(1, 9)}e{random.Next(300, 100_000)}";
                    return Structural(kind, $"{Where(node.Path)} swapped for a huge number", Splice(v, node.ValueStart, node.ValueEnd, T(digits)), node.Path);
                }
            case 6:
                {
                    var length = random.Next(1, 400_000);
                    var at = shape.RootInside;
                    var asName = random.Next(2) == 0;
                    var s = "\"" + new string('s', length) + "\"";
                    return Structural(kind, $"a string of {length} characters as a new {(asName ? "name" : "value")}", Splice(v, at, at, T(asName ? $"{s}: 0, " : $"\"zzLong\": {s}, ")), ["zzLong"]);
                }
            default:
                {
                    var node = shape.Nodes[random.Next(shape.Nodes.Count)];
                    var (label, text) = Kinds[random.Next(Kinds.Length)];
                    var t = shape.Texts[random.Next(shape.Texts.Count)];
                    // The 4 relies on the StillJson entries standing first in Escapes; an entry
                    // put among them would bring in damage that Structural's claims do not allow
                    // for.
                    var (elabel, etext, _) = Escapes[random.Next(4)];
                    // Two at once: a value swapped and a text broken.
                    var swapped = Splice(v, node.ValueStart, node.ValueEnd, text);
                    // Offsets come from the valid file, and the swap has already moved the bytes
                    // behind it. A text that opens before the swapped value is still at its old
                    // offset; for one further on, or the swapped text itself, only the swap is
                    // kept.
                    if (t.Quote + 1 <= node.ValueStart)
                        return Structural(kind, $"{Where(node.Path)} swapped for {label}, and {elabel} in the text of {Where(t.Path)}", Splice(swapped, t.Quote + 1, t.Quote + 1, etext), node.Path, t.Path);
                    return Structural(kind, $"{Where(node.Path)} swapped for {label}", swapped, node.Path);
                }
        }
    }

    /// <summary>The file's meaning is changed only under <paramref name="touched"/>: every other leaf must be read.</summary>
    private static Case Structural(SaveKind kind, string what, byte[] bytes, params string[][] touched)
    {
        if (bytes.Length > kind.MaxBytes) return None(kind, what + " (past the size limit)", bytes);
        // A records file without its "levels" object is no records file: kept aside whole.
        if (kind.Name == SaveKind.Records && touched.Any(p => p is ["levels"])) return None(kind, what, bytes);
        // A leaf is claimed only if it lies under none of the touched paths and its place in a
        // list cannot have moved.
        return new Case(kind, what, bytes, Claim(kind, kind.Shape.Leaves.Where(l => !touched.Any(p => Under(l.Path, p) || Shifted(l.Path, p))), l => l.Raw));
    }

    /// <summary>An item after a touched item of the same list: if the touched one is left out, it moves up one place.</summary>
    private static bool Shifted(string[] path, string[] touched)
    {
        // List items are path parts of the form #0, #1 and so on. The question arises only when
        // the touched path itself ends in one.
        if (touched.Length == 0 || !touched[^1].StartsWith('#') || path.Length < touched.Length) return false;
        if (!Under(path, touched[..^1]) || !path[touched.Length - 1].StartsWith('#')) return false;
        // With list / #1 touched, list / #2 / x may move and is not claimed, while list / #0
        // stays. The numbers are compared as integers because as text #10 would sort before #9.
        return int.Parse(path[touched.Length - 1][1..], CultureInfo.InvariantCulture) > int.Parse(touched[^1][1..], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Damage from byte <paramref name="at"/> on: a leaf wholly before it must be read, unless the
    /// damage wrote one of its names anew (a later name written twice wins): "Bus3" flipped to
    /// "Bus2" shadows the Bus2 before it.
    /// </summary>
    private static Case Damaged(SaveKind kind, string what, byte[] bytes, int at)
    {
        if (bytes.Length > kind.MaxBytes) return None(kind, what, bytes);
        // Latin-1 turns each byte into one character, so string positions equal byte offsets even
        // where the damage is no UTF-8.
        var damaged = Encoding.Latin1.GetString(bytes);
        var valid = Encoding.Latin1.GetString(kind.Valid);
        bool Anew(string name)
        {
            var quoted = $"\"{name}\"";
            // A name the damage completes can start before it. For "Bus2", six characters with its
            // quotes, and damage at 100, the search starts at 94.
            var from = Math.Max(0, at - quoted.Length);
            // True when the quoted name stands somewhere it did not in the valid file. After an
            // insertion the later names have moved and count as new too, which only drops claims
            // and adds none.
            return !Positions(damaged, quoted, from).IsSubsetOf(Positions(valid, quoted, from));
        }
        // List positions are skipped in the name check because they are not written in the file.
        var whole = kind.Shape.Leaves.Where(l => l.End <= at && !l.Path.Any(n => !n.StartsWith('#') && Anew(n)));
        return new Case(kind, what, bytes, Claim(kind, whole, l => l.Raw));
    }

    private static HashSet<int> Positions(string text, string needle, int from)
    {
        var found = new HashSet<int>();
        for (var i = text.IndexOf(needle, from, StringComparison.Ordinal); i >= 0; i = text.IndexOf(needle, i + 1, StringComparison.Ordinal)) found.Add(i);
        return found;
    }

    /// <summary>
    /// With no claims, the case can still fail on an exception or on a missing copy of the
    /// original.
    /// </summary>
    private static Case None(SaveKind kind, string what, byte[] bytes) => new(kind, what, bytes, new Dictionary<string, string>());

    private static Case All(SaveKind kind, string what, byte[] bytes) =>
        bytes.Length > kind.MaxBytes ? None(kind, what + " (past the size limit)", bytes) : new(kind, what, bytes, Claim(kind, kind.Shape.Leaves, l => l.Raw));

    /// <summary>The claims on <paramref name="whole"/>, kept only for groups left whole (a record's stars and time), and the settings' preset only when what it follows is as it was.</summary>
    private static Dictionary<string, string> Claim(SaveKind kind, IEnumerable<Leaf> whole, Func<Leaf, string> expected)
    {
        // Made a list because it is walked twice, once for the keys and once for the claims.
        var leaves = whole.ToList();
        var kept = leaves.Select(l => l.Key).ToHashSet(StringComparer.Ordinal);
        var claims = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var l in leaves)
        {
            var group = kind.GroupOf(l);
            // One lost leaf withdraws its whole group: when a record's stars are damaged, its
            // intact time is not claimed either.
            if (kind.Shape.Leaves.Any(o => kind.GroupOf(o) == group && !kept.Contains(o.Key))) continue;
            claims[l.Key] = expected(l);
        }
        if (kind.Name == SaveKind.Settings)
        {
            var inputs = new[] { "multisampling", "drawDistance", "blobShadows" };
            // The preset is claimed only if all three inputs are claimed with their valid values;
            // a readable new drawDistance withdraws it just as a lost one does.
            if (inputs.Any(i => !claims.TryGetValue(i, out var raw) || raw != kind.Shape.Leaves.First(l => l.Key == i).Raw)) claims.Remove("quality");
        }
        return claims;
    }

    /// <summary>
    /// Compares whole path parts, so Bus1 is no prefix of Bus10. A path is under itself, and an
    /// empty prefix covers each path.
    /// </summary>
    private static bool Under(string[] path, string[] prefix) => path.Length >= prefix.Length && path.AsSpan(0, prefix.Length).SequenceEqual(prefix);

    private static string Where(string[] path) => path.Length == 0 ? "the top level" : string.Join(" / ", path.Select(p => $"\"{p}\""));

    /// <summary>
    /// Replaces the bytes from start up to, but not including, end. With both equal it inserts and
    /// removes nothing.
    /// </summary>
    private static byte[] Splice(byte[] v, int start, int end, byte[] text) => [.. v.AsSpan(0, start), .. text, .. v.AsSpan(end)];

    private static int Trailing(byte[] v)
    {
        var n = 0;
        while (n < v.Length && v[v.Length - 1 - n] is (byte)'\n' or (byte)' ' or (byte)'\r') n++;
        return n;
    }

    private static string Deep(int n) => new string('[', n) + new string(']', n);

    /// <summary>
    /// Surrogate escapes reach this as plain backslash sequences, so they are written as six ASCII
    /// bytes and not replaced by the encoder.
    /// </summary>
    private static byte[] T(string s) => Encoding.UTF8.GetBytes(s);

    public static string Describe(this Case c) => $"{c.Kind.Name}: {c.What} ({c.Bytes.Length.ToString(CultureInfo.InvariantCulture)} bytes)";
}
