/*
 * Turns the JSON list of buses into checked BusSpec entries and hands them to the code that builds
 * models and the player bus. The first use of All runs the lazy loader, which reads the embedded
 * file; Parse then checks the list and passes each element to ParseBus. There, small local readers
 * check one value at a time, and two final tests compare values with each other. A bad entry stops
 * the whole load, so callers see either a complete list or an exception. Get and the build
 * shortcuts share that one cached list.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using BusMission.Engine;
using BusMission.Vehicles;

namespace BusMission.Game.Content;

/// <summary>
/// The buses of the garage (buses.json), by bus index 0 to 3, and the shortcuts that build
/// them into a scene. Loading checks every entry and names the file and entry on error.
/// </summary>
public static class BusCatalog
{
    public const string FileName = "buses.json";
    /// <summary>
    /// Lazy runs the loader once even when several threads ask together. It also keeps an
    /// exception: after a failed load, later uses of All throw the same one again instead of
    /// rereading the file.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<BusSpec>> Loaded = new(() =>
    {
        // The document can be disposed on return because Parse takes strings, numbers and colours
        // out of it and keeps no JsonElement.
        using var doc = ContentFiles.ReadJson(FileName);
        return Parse(FileName, doc);
    });

    /// <summary>The catalogue, read once; the bus builder and the models are handed its entries.</summary>
    public static IReadOnlyList<BusSpec> All => Loaded.Value;

    public static int Count => All.Count;

    /// <summary>The bus of an index; an index outside the catalogue gives bus 0.</summary>
    public static BusSpec Get(int index)
    {
        var all = All;
        // Parse guarantees four entries, so all[0] exists; -1 and 4 both give bus 0.
        return index >= 0 && index < all.Count ? all[index] : all[0];
    }

    /// <summary>A bus model without physics (menu turntable, garage).</summary>
    public static SceneObject BuildModel(Scene scene, SceneObject? parent, int index) => BusLooks.BuildModel(scene, parent, Get(index));

    /// <summary>The player bus with all four models; its physics come from bus <paramref name="physicsIndex"/>.</summary>
    public static BusRig BuildPlayerBus(Scene scene, int physicsIndex, Vector3 position, Quaternion rotation, string name = "PlayerBus") =>
        BusBuilder.Build(scene, All, physicsIndex, position, rotation, name);

    public static IReadOnlyList<BusSpec> Parse(string file, JsonDocument doc)
    {
        var root = doc.RootElement;
        // The kind test must come first, because TryGetProperty throws InvalidOperationException
        // on anything but an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("buses", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "missing entry \"buses\" (a list of buses)");
        if (list.GetArrayLength() != 4)
            throw new ContentException(file, $"\"buses\" must hold 4 buses (bus index 0 to 3), not {list.GetArrayLength()}");
        var result = new List<BusSpec>();
        var i = 0;
        foreach (var e in list.EnumerateArray())
        {
            // The position in the file becomes the bus index, so reordering the entries changes
            // which bus an index means.
            result.Add(ParseBus(file, e, i));
            i++;
        }
        return result;
    }

    private static BusSpec ParseBus(string file, JsonElement e, int i)
    {
        var where = $"buses[{i}]";
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, $"{where} must be an object");

        JsonElement Get(string key)
        {
            // A key whose value is JSON null counts as present here; the reader that asked for it
            // then refuses it by its kind.
            if (!e.TryGetProperty(key, out var v)) throw new ContentException(file, $"{where}: missing \"{key}\"");
            return v;
        }
        string Str(string key)
        {
            var v = Get(key);
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                throw new ContentException(file, $"{where}.{key} must be a non-empty string");
            return v.GetString()!;
        }
        float Num(string key, float min, float max)
        {
            var v = Get(key);
            // The limits are formatted with the invariant culture, so the message reads 2.7 and
            // not 2,7 under some system languages.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || d < min || d > max)
                throw new ContentException(file, $"{where}.{key} must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
            return (float)d;
        }
        int Int(string key, int min, int max)
        {
            var v = Get(key);
            // TryGetInt32 fails on fractions and on values beyond the int range, and also on 40.0,
            // because of its decimal point.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n < min || n > max)
                throw new ContentException(file, $"{where}.{key} must be a whole number from {min} to {max}");
            return n;
        }
        Color Col(string key)
        {
            var s = Str(key);
            // A FormatException would not say which bus or key is wrong, so it is replaced by an
            // error that does.
            try { return Color.FromHex(s); }
            catch (FormatException) { throw new ContentException(file, $"{where}.{key}: \"{s}\" is not a colour like \"#RRGGBB\""); }
        }

        // The match is exact and case-sensitive: "City" is refused.
        var style = Str("style") switch
        {
            "city" => BusStyle.City,
            "school" => BusStyle.School,
            "coach" => BusStyle.Coach,
            "doubleDecker" => BusStyle.DoubleDecker,
            var s => throw new ContentException(file, $"{where}.style: \"{s}\" is not one of city, school, coach, doubleDecker"),
        };
        var spec = new BusSpec
        {
            Name = Str("name"),
            Style = style,
            Length = Num("length", 6, 16),
            Width = Num("width", 2, 2.7f),
            Height = Num("height", 2.5f, 4.6f),
            Wheelbase = Num("wheelbase", 3, 8),
            Mass = Num("mass", 3000, 25000),
            TopSpeed = Num("topSpeed", 40, 140),
            Acceleration = Num("acceleration", 0.5f, 4),
            TurningCircle = Num("turningCircle", 12, 30),
            BodyColor = Col("bodyColor"),
            SecondColor = Col("secondColor"),
            TrimColor = Col("trimColor"),
            DoorPosition = Num("doorPosition", 0.3f, 6),
            DoorWidth = Num("doorWidth", 0.6f, 1.6f),
            Capacity = Int("capacity", 1, 150),
            Price = Int("price", 0, 100000),
        };
        // The separate ranges allow pairs that do not fit together: length 6 and wheelbase 8 both
        // pass, but 8 >= 6 - 1 throws here.
        if (spec.Wheelbase >= spec.Length - 1)
            throw new ContentException(file, $"{where}.wheelbase must be at least 1 m shorter than the length");
        // Position plus half the width gives the door's rear edge, which must stay ahead of half
        // the length. For a 10 m bus with a 1 m door, position 4.4 gives 4.9 and passes, while 4.5
        // gives 5 and throws.
        if (spec.DoorPosition + spec.DoorWidth / 2 >= spec.Length / 2)
            throw new ContentException(file, $"{where}.doorPosition puts the front door behind the middle of the bus");
        return spec;
    }
}
