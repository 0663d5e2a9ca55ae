/*
 * Builds a LevelTable from a level file, with each start, pick-up and drop resolved against the
 * map that file names. Load reads the level file, loads its map through MapLoader with the same
 * reader, and passes both to Parse. Parse sends every place through Place, which reads it as a
 * grid stretch or a loop distance depending on the map. MapJson supplies the typed reads and
 * errors.
 */
using System.Text.Json;

namespace BusMission.Game.Content;

/// <summary>Reads and checks a level file (levels/*.json) against its map.</summary>
public static class LevelLoader
{
    /// <summary>
    /// The level file <paramref name="file"/> and the map it names, both read through
    /// <paramref name="read"/> (the game's own content files when null).
    /// </summary>
    public static LevelTable Load(string file, Func<string, JsonDocument>? read = null)
    {
        read ??= ContentFiles.ReadJson;
        using var doc = read(file);
        var mapFile = new MapJson(file).Text(doc.RootElement, "map", "");
        return Parse(file, doc.RootElement, MapLoader.Load(mapFile, read));
    }

    public static LevelTable Parse(string file, JsonElement root, MapDefinition map)
    {
        var j = new MapJson(file);
        // Exactly one clock value per level, each from 10 to 3600. ToArray runs the checks now,
        // while the JSON document is still open.
        var times = j.Array(root, "time", "", LevelTable.LevelCount, LevelTable.LevelCount)
            .Select((e, i) => j.CheckInteger(e, $"time[{i}]", 10, 3600)).ToArray();
        var items = j.Array(root, "levels", "", LevelTable.LevelCount, LevelTable.LevelCount);
        var levels = new List<LevelTable.LevelEntry>();
        for (var i = 0; i < items.Length; i++)
        {
            var entry = $"levels[{i}]";
            var start = Place(j, map, j.Get(items[i], "start", entry), $"{entry}.start", isStop: false);
            var pickup = Place(j, map, j.Get(items[i], "pickup", entry), $"{entry}.pickup", isStop: true);
            var drop = Place(j, map, j.Get(items[i], "drop", entry), $"{entry}.drop", isStop: true);
            // Checked only after both stops are valid, so the comparison works on resolved places.
            if (SamePlace(pickup, drop)) throw j.Error($"{entry}.drop", "is at the pick-up stop");
            levels.Add(new LevelTable.LevelEntry(i, start, pickup, drop));
        }
        return new LevelTable { File = file, Map = map, Time = times, Levels = levels };
    }

    private static LevelTable.RoadPlace Place(MapJson j, MapDefinition map, JsonElement e, string entry, bool isStop)
    {
        if (map.Grid is { } g)
        {
            var from = Node(j, j.Get(e, "from", entry), $"{entry}.from", g);
            var to = Node(j, j.Get(e, "to", entry), $"{entry}.to", g);
            // The index differences must add up to 1: [2, 3] to [2, 4] passes, while [2, 3] to [3,
            // 4] gives 2 and the same junction twice gives 0.
            if (Math.Abs(from.Item1 - to.Item1) + Math.Abs(from.Item2 - to.Item2) != 1)
                throw j.Error(entry, $"must join neighbouring junctions, not [{from.Item1}, {from.Item2}] and [{to.Item1}, {to.Item2}]");
            if (!GridStreets.Exists(g, from, to)) throw j.Error(entry, $"names a street that the map does not have (inside a park or plaza)");
            var t = j.Number(e, "t", entry, 0.2f, 0.8f);
            return LevelTable.RoadPlace.OnGrid(from, to, t);
        }
        var loop = map.Loop!;
        // When an entry has both "town" and "s", the town decides and "s" is not read.
        if (MapJson.Has(e, "town"))
        {
            var name = j.Text(e, "town", entry);
            var town = loop.FindTown(name) ?? throw j.Error($"{entry}.town", $"names no town of the map (\"{name}\")");
            var at = j.Number(e, "at", entry, 0.15f, 0.85f);
            // Turns the fraction into a loop distance: a town starting at 500 with length 200 and
            // at 0.25 gives 550.
            return LevelTable.RoadPlace.OnLoop(town.Start + at * town.Length);
        }
        // From here on only a start is possible, since both stops need a town.
        if (isStop) throw j.Error(entry, "must name a town (stops stand in towns)");
        return LevelTable.RoadPlace.OnLoop(j.Number(e, "s", entry, 0, loop.Length));
    }

    private static (int, int) Node(MapJson j, JsonElement e, string entry, MapDefinition.GridSpec g)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw j.Error(entry, "must be a junction [i, j]");
        var a = e.EnumerateArray().ToArray();
        return (j.CheckInteger(a[0], $"{entry}[0]", 0, g.Lines - 1), j.CheckInteger(a[1], $"{entry}[1]", 0, g.Lines - 1));
    }

    /// <summary>
    /// Both places come from the same map, so testing one for IsGrid is enough. Grid stops match
    /// only in the same driving direction; on the loop, 300 and 330 are the same place, 300 and 340
    /// are not.
    /// </summary>
    private static bool SamePlace(LevelTable.RoadPlace a, LevelTable.RoadPlace b) =>
        a.IsGrid ? a.From == b.From && a.To == b.To && MathF.Abs(a.T - b.T) < 0.2f : MathF.Abs(a.S - b.S) < 40;
}
