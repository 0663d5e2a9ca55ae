/*
 * Turns a map file into a MapDefinition that holds either a street grid or a road loop. Parse
 * reads the common entries, then ParseGrid or ParseLoop by kind. A grid needs a second pass:
 * parks, plazas, street runs and names are checked against its line count and limits, so they are
 * read once the grid exists. A loop likewise gets its dimensions first, because its towns are
 * checked against the straights computed from them. Any failed check throws through MapJson, so no
 * partly checked map is returned.
 */
using System.Text.Json;
using BusMission.Engine;
using BusMission.Engine.Rendering;

namespace BusMission.Game.Content;

/// <summary>Reads and checks a map file (maps/*.json).</summary>
public static class MapLoader
{
    /// <summary>The map file <paramref name="file"/>, read through <paramref name="read"/> (the game's own content files when null).</summary>
    public static MapDefinition Load(string file, Func<string, JsonDocument>? read = null)
    {
        using var doc = (read ?? ContentFiles.ReadJson)(file);
        return Parse(file, doc.RootElement);
    }

    public static MapDefinition Parse(string file, JsonElement root)
    {
        var j = new MapJson(file);
        var kind = j.Text(root, "kind", "");
        var storeys = j.Numbers(j.Get(root, "storeys", ""), "storeys", 2);
        // Storeys are read as floats and cut to whole numbers below: [1.5, 4.9] becomes 1 and 4.
        // Cutting keeps the minimum at 1 or more and the order intact.
        if (storeys[0] < 1 || storeys[1] < storeys[0] || storeys[1] > 40) throw j.Error("storeys", "must be [min, max] with 1 ≤ min ≤ max ≤ 40");
        var palette = j.Array(root, "palette", "", 1).Select((e, i) =>
        {
            // The format is tested before Color.FromHex is called, so the error can name the
            // palette entry.
            if (e.ValueKind != JsonValueKind.String || e.GetString() is not { } hex || !IsHexColour(hex))
                throw j.Error($"palette[{i}]", "must be a colour like \"#A1B2C3\"");
            return Color.FromHex(hex);
        }).ToArray();
        var map = new MapDefinition
        {
            File = file,
            Name = j.Text(root, "name", ""),
            Seed = j.Integer(root, "seed", ""),
            MinStoreys = (int)storeys[0],
            MaxStoreys = (int)storeys[1],
            Palette = palette,
            Grid = kind == "grid" ? ParseGrid(j, j.Get(root, "grid", "")) with { } : null,
            Loop = kind == "loop" ? ParseLoop(j, root) : null,
        };
        // An unknown kind has left both Grid and Loop null above. Throwing here ensures that a
        // returned map has exactly one of them, which LevelLoader relies on when it takes Loop if
        // Grid is null.
        if (kind is not ("grid" or "loop")) throw j.Error("kind", $"must be \"grid\" or \"loop\", not \"{kind}\"");
        if (map.Grid is { } g)
        {
            // ParseAreas is an iterator and checks nothing until it is enumerated; ToList runs it
            // once, here, and the filters below reuse the result.
            var areas = ParseAreas(j, root, "parks", g, true).Concat(ParseAreas(j, root, "plazas", g, false)).ToList();
            // MapDefinition is a class with init-only properties, so "with" is not available and
            // the values are copied by hand. A property added to it must be set here too, or grid
            // maps will lose it. Loop stays out because it is null for a grid.
            map = new MapDefinition
            {
                File = map.File,
                Name = map.Name,
                Seed = map.Seed,
                MinStoreys = map.MinStoreys,
                MaxStoreys = map.MaxStoreys,
                Palette = map.Palette,
                Grid = g with { Parks = areas.Where(a => a.IsPark).ToArray(), Plazas = areas.Where(a => !a.IsPark).ToArray(), Runs = ParseRuns(j, root, g) },
                Names = ParseNames(j, root, g),
            };
            // Compares each pair once. Parks come first in the list, so a clash between a park and
            // a plaza is reported under "plazas".
            for (var a = 0; a < areas.Count; a++)
                for (var b = a + 1; b < areas.Count; b++)
                    if (Overlap(areas[a], areas[b])) throw j.Error(areas[b].IsPark ? "parks" : "plazas", "overlaps another park or plaza");
        }
        return map;
    }

    /// <summary>
    /// Returns the grid with empty parks, plazas and runs; Parse adds them afterwards.
    /// </summary>
    private static MapDefinition.GridSpec ParseGrid(MapJson j, JsonElement g)
    {
        var lines = j.Integer(g, "lines", "grid", 2, 20);
        var street = j.Number(g, "streetWidth", "grid", 6, 40);
        var lane = j.Number(g, "laneOffset", "grid", 0.5f, 20);
        // Keeps the lane offset inside the street: with a street width of 12, 5.9 passes and 6
        // throws.
        if (lane >= street / 2) throw j.Error("grid.laneOffset", "must be less than half the street width");
        // Without limits of its own, every street of a grid is a main street.
        var limits = MapJson.Has(g, "limits") ? ParseLimits(j, j.Get(g, "limits", "grid"), "grid.limits")
            : new Dictionary<string, int> { [MapDefinition.GridSpec.MainKind] = MapDefinition.GridSpec.MainLimit };
        // LimitOf falls back to this kind for every stretch no run covers, so its lookup would
        // fail without it.
        if (!limits.ContainsKey(MapDefinition.GridSpec.MainKind)) throw j.Error("grid.limits", $"must give the limit of the \"{MapDefinition.GridSpec.MainKind}\" streets");
        return new MapDefinition.GridSpec(lines, j.Number(g, "blockSize", "grid", 20, 400), street, j.Number(g, "pavementWidth", "grid", 0.5f, 10), lane,
            j.Number(g, "speedLimit", "grid", 2, 50), Array.Empty<MapDefinition.BlockArea>(), Array.Empty<MapDefinition.BlockArea>())
        { Limits = limits };
    }

    /// <summary>Speed limits in km/h by name: whole numbers from 10 to 130.</summary>
    private static Dictionary<string, int> ParseLimits(MapJson j, JsonElement v, string entry)
    {
        if (v.ValueKind != JsonValueKind.Object) throw j.Error(entry, "must be an object of limits in km/h by street kind");
        var limits = new Dictionary<string, int>(StringComparer.Ordinal);
        // A name given twice does not fail; the later value wins.
        foreach (var p in v.EnumerateObject()) limits[p.Name] = j.CheckInteger(p.Value, $"{entry}.{p.Name}", 10, 130);
        return limits;
    }

    /// <summary>The streets of another kind: each a run along one grid line between two junctions, of a kind the limits name.</summary>
    private static MapDefinition.StreetRun[] ParseRuns(MapJson j, JsonElement root, MapDefinition.GridSpec g)
    {
        if (!MapJson.Has(root, "streets")) return Array.Empty<MapDefinition.StreetRun>();
        var items = j.Array(root, "streets", "");
        var runs = new MapDefinition.StreetRun[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            var entry = $"streets[{i}]";
            var kind = j.Text(items[i], "kind", entry);
            // LimitOf looks the run's kind up in Limits without a test, so an unknown kind must be
            // stopped here.
            if (!g.Limits.ContainsKey(kind)) throw j.Error($"{entry}.kind", $"names no kind of grid.limits (\"{kind}\")");
            (int, int) Node(string name)
            {
                var n = j.Numbers(j.Get(items[i], name, entry), $"{entry}.{name}", 2);
                // Numbers gives floats, hence the test for whole values before the cast. A grid of
                // 6 lines takes indices 0 to 5.
                if (n.Any(x => x != MathF.Floor(x) || x < 0 || x >= g.Lines)) throw j.Error($"{entry}.{name}", $"must be a junction [i, j] of the {g.Lines} × {g.Lines} grid");
                return ((int)n[0], (int)n[1]);
            }
            var from = Node("from");
            var to = Node("to");
            // Exactly one index must differ. [0, 2] to [5, 2] passes; [0, 0] to [3, 3] differs in
            // both and [1, 1] to [1, 1] in neither, so the two sides are equal and it throws.
            if ((from.Item1 != to.Item1) == (from.Item2 != to.Item2)) throw j.Error(entry, "must run along one grid line between two different junctions");
            // File order matters: runs may overlap, and LimitOf takes the first one that covers a
            // stretch.
            runs[i] = new MapDefinition.StreetRun(kind, from, to);
        }
        return runs;
    }

    /// <summary>The optional "streetNames": { "i": [...], "j": [...] }, one name for each street each way.</summary>
    private static MapDefinition.StreetNames? ParseNames(MapJson j, JsonElement root, MapDefinition.GridSpec g)
    {
        if (!MapJson.Has(root, "streetNames")) return null;
        var names = j.Get(root, "streetNames", "");
        // The list must hold one name per grid line, so a line's index can be used directly to
        // find its name.
        string[] Line(string axis) => j.Array(names, axis, "streetNames", g.Lines, g.Lines).Select((e, i) =>
        {
            var entry = $"streetNames.{axis}[{i}]";
            if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 and <= 24 } name || string.IsNullOrWhiteSpace(name))
                throw j.Error(entry, "must be a name of 1 to 24 characters");
            if (!Lettering.CanShow(name)) throw j.Error(entry, $"(\"{name}\") may hold only letters, digits, spaces and - . ' / & :");
            return name;
        }).ToArray();
        return new MapDefinition.StreetNames(Line("i"), Line("j"));
    }

    private static IEnumerable<MapDefinition.BlockArea> ParseAreas(MapJson j, JsonElement root, string name, MapDefinition.GridSpec g, bool park)
    {
        // A map without this list simply yields no areas.
        if (!MapJson.Has(root, name)) yield break;
        var items = j.Array(root, name, "");
        for (var i = 0; i < items.Length; i++)
        {
            var entry = $"{name}[{i}]";
            var n = j.Numbers(items[i], entry, 4);
            var a = new MapDefinition.BlockArea((int)n[0], (int)n[1], (int)n[2], (int)n[3], park);
            // The casts above have already dropped fractions, so wholeness is tested on the floats
            // in n. A grid of 6 lines has 5 blocks: [3, 0, 2, 1] ends at 5 and fits, [4, 0, 2, 1]
            // ends at 6 and throws.
            if (n.Any(v => v != MathF.Floor(v)) || a.Width < 1 || a.Depth < 1 || a.X < 0 || a.Z < 0 || a.X + a.Width > g.Blocks || a.Z + a.Depth > g.Blocks)
                throw j.Error(entry, $"must be whole blocks [x, z, width, depth] inside the {g.Blocks} × {g.Blocks} grid");
            yield return a;
        }
    }

    private static MapDefinition.LoopSpec ParseLoop(MapJson j, JsonElement root)
    {
        var l = j.Get(root, "loop", "");
        var width = j.Number(l, "width", "loop", 200, 20000);
        var depth = j.Number(l, "depth", "loop", 200, 20000);
        var radius = j.Number(l, "cornerRadius", "loop", 30, 5000);
        // Leaves every straight longer than zero, since each is the width or depth minus twice the
        // radius. Width 1000, depth 400 and radius 200 would leave none along the depth, and
        // throws.
        if (radius * 2 >= MathF.Min(width, depth)) throw j.Error("loop.cornerRadius", "must be less than half the loop's width and depth");
        var road = j.Number(l, "roadWidth", "loop", 6, 40);
        var lane = j.Number(l, "laneOffset", "loop", 0.5f, 20);
        if (lane >= road / 2) throw j.Error("loop.laneOffset", "must be less than half the road width");
        var limits = MapJson.Has(l, "limits") ? ParseLimits(j, j.Get(l, "limits", "loop"), "loop.limits") : null;
        // Defaults apply only when the whole "limits" object is absent. Once it is given, it must
        // name open, bend and town; other names are ignored.
        int Limit(string name, int byDefault) =>
            limits is null ? byDefault : limits.TryGetValue(name, out var v) ? v : throw j.Error($"loop.limits.{name}", "is missing");
        // Built without towns first, because Straights needs only the width, depth and radius and
        // the town checks need Straights.
        var spec = new MapDefinition.LoopSpec(width, depth, radius, road, lane, j.Number(l, "pavementWidth", "loop", 0.5f, 10), j.Number(l, "speedLimit", "loop", 2, 60),
            Array.Empty<MapDefinition.Town>(), Array.Empty<MapDefinition.Hill>())
        {
            OpenLimit = Limit("open", MapDefinition.LoopSpec.DefaultOpen),
            BendLimit = Limit("bend", MapDefinition.LoopSpec.DefaultBend),
            TownLimit = Limit("town", MapDefinition.LoopSpec.DefaultTown),
        };
        var straights = spec.Straights();
        var towns = new List<MapDefinition.Town>();
        var items = j.Array(root, "towns", "", 1);
        for (var i = 0; i < items.Length; i++)
        {
            var entry = $"towns[{i}]";
            var t = new MapDefinition.Town(j.Text(items[i], "name", entry), j.Number(items[i], "start", entry, 0), j.Number(items[i], "length", entry, 60, 2000));
            // Level files refer to towns by name and FindTown returns the first match, so a
            // repeated name would hide the later town.
            if (towns.Any(o => o.Name == t.Name)) throw j.Error(entry, $"repeats the town name \"{t.Name}\"");
            // With width 1000 and radius 100 the first straight runs from 0 to 800, so a town must
            // lie within 20 to 780: start 650 and length 100 fits, start 700 does not. Staying on
            // one straight also means no town crosses the loop's start, so LimitAt can compare
            // distances directly.
            if (!straights.Any(s => t.Start >= s.Start + 20 && t.End <= s.End - 20))
                throw j.Error(entry, $"({t.Name}, {t.Start} to {t.End} m) must lie on a straight of the loop, at least 20 m from its ends");
            // Towns may touch: 100 to 200 followed by 200 to 300 passes.
            if (towns.Any(o => t.Start < o.End && o.Start < t.End)) throw j.Error(entry, $"({t.Name}) overlaps another town");
            towns.Add(t);
        }
        var hills = new List<MapDefinition.Hill>();
        if (MapJson.Has(root, "hills"))
        {
            var hs = j.Array(root, "hills", "");
            for (var i = 0; i < hs.Length; i++)
            {
                var n = j.Numbers(hs[i], $"hills[{i}]", 4);
                // Only radius and height are limited; the position may be any finite pair, also
                // outside the loop.
                if (n[2] <= 0 || n[3] <= 0) throw j.Error($"hills[{i}]", "needs a positive radius and height");
                hills.Add(new MapDefinition.Hill(n[0], n[1], n[2], n[3]));
            }
        }
        return spec with { Towns = towns, Hills = hills };
    }

    /// <summary>
    /// Areas that only share an edge do not overlap: X 0 with width 2 covers blocks 0 and 1, so an
    /// area at X 2 is free to stand beside it.
    /// </summary>
    private static bool Overlap(MapDefinition.BlockArea a, MapDefinition.BlockArea b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Z < b.Z + b.Depth && b.Z < a.Z + a.Depth;

    /// <summary>
    /// Exactly six hex digits after the #, in either case; the short form "#ABC" is refused.
    /// </summary>
    private static bool IsHexColour(string s) => s.Length == 7 && s[0] == '#' && s.Skip(1).All(Uri.IsHexDigit);
}
