/*
 * Wraps System.Text.Json reads so that a wrong kind, count or range becomes a ContentException
 * with the entry's path. Callers pass the path of the parent object, empty at the root, and Join
 * extends it. The readers by name fetch through Get; the Check methods and Numbers take an element
 * already in hand, such as a list item.
 */
using System.Text.Json;

namespace BusMission.Game.Content;

/// <summary>Typed reads of map and level files; every failure names the file and the entry.</summary>
internal sealed class MapJson
{
    public MapJson(string file) => File = file;

    public string File { get; }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw j.Error(...)" and can
    /// use it inside expressions.
    /// </summary>
    public ContentException Error(string entry, string message) => new(File, $"entry \"{entry}\" {message}");

    public JsonElement Get(JsonElement obj, string name, string path)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v))
            throw Error(Join(path, name), "is missing");
        return v;
    }

    /// <summary>
    /// True also for a key whose value is null, so an optional entry set to null is read and then
    /// refused by its kind rather than skipped.
    /// </summary>
    public static bool Has(JsonElement obj, string name) => obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out _);

    public float Number(JsonElement obj, string name, string path, float min = float.MinValue, float max = float.MaxValue)
    {
        var v = Get(obj, name, path);
        return CheckNumber(v, Join(path, name), min, max);
    }

    public float CheckNumber(JsonElement v, string entry, float min, float max)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Error(entry, "must be a number");
        // Narrowing to float turns a value such as 1e39 into infinity, which the IsFinite test
        // below refuses.
        var f = (float)v.GetDouble();
        if (!float.IsFinite(f) || f < min || f > max) throw Error(entry, $"must be between {min} and {max}, not {f}");
        return f;
    }

    public int Integer(JsonElement obj, string name, string path, int min = int.MinValue, int max = int.MaxValue) =>
        CheckInteger(Get(obj, name, path), Join(path, name), min, max);

    public int CheckInteger(JsonElement v, string entry, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Error(entry, "must be a whole number");
        if (i < min || i > max) throw Error(entry, $"must be between {min} and {max}, not {i}");
        return i;
    }

    public string Text(JsonElement obj, string name, string path)
    {
        var v = Get(obj, name, path);
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw Error(Join(path, name), "must be a non-empty string");
        return v.GetString()!;
    }

    /// <summary>
    /// The returned elements still refer to their JsonDocument and must be used before it is
    /// disposed.
    /// </summary>
    public JsonElement[] Array(JsonElement obj, string name, string path, int minCount = 0, int maxCount = int.MaxValue)
    {
        var v = Get(obj, name, path);
        if (v.ValueKind != JsonValueKind.Array) throw Error(Join(path, name), "must be a list");
        var items = v.EnumerateArray().ToArray();
        if (items.Length < minCount || items.Length > maxCount)
            throw Error(Join(path, name), minCount == maxCount ? $"must hold {minCount} entries, not {items.Length}" : $"must hold {minCount} to {maxCount} entries, not {items.Length}");
        return items;
    }

    /// <summary>
    /// Checks the count and that each value is a finite float; ranges and whole numbers are left to
    /// the caller.
    /// </summary>
    public float[] Numbers(JsonElement v, string entry, int count)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Error(entry, $"must be a list of {count} numbers");
        var items = v.EnumerateArray().ToArray();
        if (items.Length != count) throw Error(entry, $"must be a list of {count} numbers, not {items.Length}");
        return items.Select((e, i) => CheckNumber(e, $"{entry}[{i}]", float.MinValue, float.MaxValue)).ToArray();
    }

    /// <summary>
    /// Join("", "map") gives "map"; Join("levels[2]", "start") gives "levels[2].start".
    /// </summary>
    public static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";
}
