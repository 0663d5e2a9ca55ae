using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Navigation;
using BusMission.Engine.Rendering;
using BusMission.Game.Content;
using BusMission.Game.World;

namespace BusMission.Game.Scenes.World;

/// <summary>
/// Builds the highway from its loop map: a four-lane loop with a median and guard rails, towns
/// with pavements, side streets and houses on the straights, hills and trees in the fields.
/// </summary>
public static class HighwayWorld
{
    /// <summary>The side streets' crossings are numbered from here, apart from any that have lights.</summary>
    public const int LinkBase = 10000;

    public static WorldMap Build(Scene scene, MapDefinition map, NavMeshBuilder nav)
    {
        var spec = map.Loop ?? throw new ContentException(map.File, "is not a road loop");
        var rng = new Random(map.Seed);
        var path = new LoopPath(spec);
        var root = scene.CreateObject("Highway");
        var dress = new Dressing(scene, root, "Dressing", map.Seed + 101);
        var kerbs = new List<KerbRun>();
        var giveWays = new List<(Vector3, Vector3)>();
        var half = spec.RoadWidth / 2;
        var size = MathF.Max(spec.Width, spec.Depth) + 2000;

        WorldKit.Static(scene, root, "Fields", MeshShape.Box, new Vector3(0, -0.15f, 0), new Vector3(size, 0.2f, size), WorldKit.Grass, pattern: SurfacePattern.Grass);
        // The fields are met a little below the road (as they are drawn), and hold the wheels back.
        WorldKit.Collider(scene, root, "GroundCollider", new Vector3(0, -0.55f, 0), new Vector3(size, 1f, size), drag: WorldKit.GrassDrag);

        var breaks = spec.Towns.SelectMany(t => new[] { t.Start, t.End }).ToList();
        var nodesS = path.Nodes(5f, breaks);
        var roads = new RoadGraph(spec.LaneOffset, spec.SpeedLimit, turnRadius: spec.CornerRadius);
        var ids = nodesS.Select(s => roads.AddNode(path.At(s).Point)).ToList();
        for (var k = 0; k < ids.Count; k++)
        {
            var end = k + 1 < nodesS.Count ? nodesS[k + 1] : path.Length;
            roads.AddEdge(ids[k], ids[(k + 1) % ids.Count], spec.LimitAt((nodesS[k] + end) / 2));
        }

        bool InTown(float s) => spec.Towns.Any(t => s > t.Start - 0.5f && s < t.End + 0.5f);

        // Road pieces between consecutive nodes; navigation quads share their corners exactly.
        var road = scene.CreateObject("Road", root);
        var mapped = new List<(Vector3, Vector3, float)>();
        Vector3 Side(float s, float offset)
        {
            var (p, d) = path.At(s);
            return p + new Vector3(-d.Z, 0, d.X) * offset;
        }
        for (var k = 0; k < nodesS.Count; k++)
        {
            var s0 = nodesS[k];
            var s1 = k + 1 < nodesS.Count ? nodesS[k + 1] : path.Length;
            var (p0, _) = path.At(s0);
            var (p1, _) = path.At(s1);
            var len = Vector3.Distance(p0, p1);
            var dir = Vector3.Normalize(p1 - p0);
            var yaw = MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI;
            var mid = (p0 + p1) / 2;
            var right = new Vector3(-dir.Z, 0, dir.X);
            var town = InTown((s0 + s1) / 2);
            mapped.Add((p0, p1, spec.RoadWidth));
            WorldKit.Static(scene, road, "Carriageway", MeshShape.Box, mid + new Vector3(0, -0.05f, 0), new Vector3(spec.RoadWidth, 0.1f, len + 1.2f), WorldKit.Asphalt, yaw);
            WorldKit.Collider(scene, road, "RoadCollider", mid + new Vector3(0, -0.25f, 0), new Vector3(spec.RoadWidth, 0.5f, len + 1.2f), yaw);
            // Two lanes each way: dashed lane lines, solid edges.
            foreach (var side in new[] { -1f, 1f })
                WorldKit.Static(scene, road, "Lanes", MeshShape.Box, mid + right * side * half / 2 + new Vector3(0, 0.006f, 0), new Vector3(half, 0.01f, len + 1.2f), WorldKit.Asphalt, yaw,
                    SurfacePattern.Lane, WorldKit.Marking);
            nav.AddPolygon(new[] { Side(s0, -half), Side(s1, -half), Side(s1, half), Side(s0, half) }, NavAreas.Road);
            if (town)
            {
                WorldKit.Static(scene, road, "CentreLine", MeshShape.Box, mid + new Vector3(0, 0.012f, 0), new Vector3(0.35f, 0.01f, len), WorldKit.Yellow, yaw);
                continue;
            }
            WorldKit.Solid(scene, road, "Median", mid + new Vector3(0, 0.4f, 0), new Vector3(0.6f, 0.8f, len + 0.8f), Color.FromHex("#C9C5BC"), yaw);
            foreach (var side in new[] { -1f, 1f })
            {
                WorldKit.Solid(scene, road, "GuardRail", mid + right * side * (half + 1.2f) + new Vector3(0, 0.55f, 0), new Vector3(0.25f, 0.5f, len + 0.6f), Color.FromHex("#B8BEC4"), yaw);
                WorldKit.Static(scene, road, "RailPost", MeshShape.Box, mid + right * side * (half + 1.3f) + new Vector3(0, 0.35f, 0), new Vector3(0.15f, 0.7f, 0.15f), Color.FromHex("#6E747A"), yaw);
            }
        }

        var towns = scene.CreateObject("Towns", root);
        var stroll = new List<Vector3>();
        var links = 0;
        foreach (var t in spec.Towns) Town(scene, towns, dress, path, spec, t, map, nav, rng, stroll, ref links, mapped, kerbs, giveWays);

        var scenery = scene.CreateObject("Scenery", root);
        foreach (var h in spec.Hills)
            WorldKit.Static(scene, scenery, "Hill", MeshShape.Sphere, new Vector3(h.X, -h.Height * 0.35f, h.Z), new Vector3(h.Radius * 2, h.Height * 2, h.Radius * 2), Color.FromHex("#7FB36A"));
        // Trees in clumps along the fields, kept clear of the road.
        for (var k = 0; k < 140; k++)
        {
            var s = (float)rng.NextDouble() * path.Length;
            if (InTown(s) || spec.Towns.Any(t => MathF.Abs(path.Wrap(s - t.Start)) < 60 || MathF.Abs(path.Wrap(t.End - s)) < 60)) continue;
            var side = rng.NextDouble() < 0.5 ? -1f : 1f;
            var off = half + 12 + (float)rng.NextDouble() * 60;
            StreetKit.Tree(dress, Side(s, side * off), 1.2f + (float)rng.NextDouble() * 0.8f, StreetKit.AnyKind(dress));
        }
        Country(dress, path, spec);

        // A limit sign wherever the limit changes, on the right of the road: on the pavement in a
        // town, beyond the guard rail outside.
        var signs = scene.CreateObject("SpeedSigns", root);
        const float signAlong = 4f;
        roads.LimitSignAlong = signAlong;
        for (var e = 0; e < roads.EdgeCount; e++)
        {
            if (!roads.StartsLimit(e)) continue;
            var inTown = roads.LimitOf(e) == spec.TownLimit;
            var at = roads.PointOn(e, signAlong, half + (inTown ? 0.7f : 2.4f));
            SpeedSign.Build(scene, signs, at + new Vector3(0, inTown ? 0.15f : 0, 0), -roads.DirectionOf(e), roads.LimitOf(e), scale: 1.5f);
        }

        return new WorldMap
        {
            Definition = map,
            Roads = roads,
            KerbOffset = half - spec.LaneOffset,
            StreetWidth = spec.RoadWidth,
            StrollPoints = stroll,
            PavementWidth = spec.PavementWidth,
            Centre = Vector3.Zero,
            Streets = mapped,
            Kerbs = kerbs,
            GiveWays = giveWays,
            NameOf = pose => pose.From >= 0 && pose.From < nodesS.Count && spec.Towns.FirstOrDefault(t => nodesS[pose.From] >= t.Start - 1 && nodesS[pose.From] <= t.End + 1) is { } town
                ? town.Name : null,
            Resolver = (place, toKerb) =>
            {
                var s = path.Wrap(place.S);
                var k = nodesS.FindLastIndex(x => x <= s);
                if (k < 0) k = 0;
                var s0 = nodesS[k];
                var s1 = k + 1 < nodesS.Count ? nodesS[k + 1] : path.Length;
                return roads.Pose(ids[k], ids[(k + 1) % ids.Count], (s - s0) / (s1 - s0), toKerb);
            },
        };
    }

    private static void Town(Scene scene, SceneObject parent, Dressing dress, LoopPath path, MapDefinition.LoopSpec spec, MapDefinition.Town t, MapDefinition map, NavMeshBuilder nav,
        Random rng, List<Vector3> stroll, ref int links, List<(Vector3, Vector3, float)> mapped, List<KerbRun> kerbs, List<(Vector3, Vector3)> giveWays)
    {
        var root = scene.CreateObject(t.Name, parent);
        var (a, dir) = path.At(t.Start);
        var right = new Vector3(-dir.Z, 0, dir.X);
        var half = spec.RoadWidth / 2;
        var pw = spec.PavementWidth;
        var kerbH = 0.15f;
        var yaw = MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI;
        // Side streets: two on each side, at a third and two thirds of the town.
        var streets = new[] { t.Length / 3, 2 * t.Length / 3 };
        var streetW = 10f;
        foreach (var side in new[] { -1f, 1f })
        {
            // Pavement pieces between the side streets.
            var cuts = new List<float> { 0 };
            foreach (var x in streets) { cuts.Add(x - streetW / 2); cuts.Add(x + streetW / 2); }
            cuts.Add(t.Length);
            for (var k = 0; k + 1 < cuts.Count; k += 2)
            {
                var l0 = cuts[k];
                var l1 = cuts[k + 1];
                var c = a + dir * ((l0 + l1) / 2) + right * side * (half + pw / 2);
                WorldKit.Solid(scene, root, "Pavement", c + new Vector3(0, kerbH / 2, 0), new Vector3(pw, kerbH, l1 - l0), WorldKit.Pavement, yaw, SurfacePattern.Bricks, WorldKit.Pavement.Scale(0.85f),
                    WorldKit.PavementDrag);
                nav.AddRectangle(c, new Vector2(pw, l1 - l0), yaw);
                // The lane beside is the bus's and the traffic's: no room to park.
                kerbs.Add(new KerbRun(a + dir * l0 + right * side * half, a + dir * l1 + right * side * half, right * side, pw, kerbH, KerbSide.Buildings, Parking: false));
                for (var l = l0 + 2; l <= l1 - 2; l += 9) stroll.Add(a + dir * l + right * side * (half + pw * 0.55f));
                // Lamps every 40 m; people walk round them.
                for (var l = l0 + 12; l < l1 - 6; l += 40)
                {
                    var lamp = a + dir * l + right * side * (half + 0.5f);
                    StreetKit.LampDetail(dress, WorldKit.Lamp(scene, root, lamp + new Vector3(0, kerbH, 0), -right * side), -right * side);
                    nav.AddRectangle(lamp, new Vector2(0.7f, 0.7f), yaw, NavAreas.Blocked);
                }
            }
            // Over the mouth of each side street a zebra, from one piece of pavement to the next; no
            // traffic turns in there, so people cross whenever they come to it.
            foreach (var x in streets)
            {
                var zebra = a + dir * x + right * side * (half + pw / 2);
                WorldKit.Static(scene, root, "Zebra", MeshShape.Box, zebra + new Vector3(0, 0.012f, 0), new Vector3(3f, 0.01f, streetW - 0.6f), WorldKit.Asphalt, yaw,
                    SurfacePattern.Zebra, WorldKit.Marking);
                nav.AddLink(zebra - dir * (streetW / 2 + 0.8f), zebra + dir * (streetW / 2 + 0.8f), LinkBase + links++);
            }
            // Houses along the pavement, leaving the side streets free.
            var front = half + pw + 3;
            var l2 = 6f;
            while (l2 < t.Length - 10)
            {
                var w = 14 + (float)rng.NextDouble() * 10;
                if (streets.Any(x => l2 + w > x - streetW / 2 - 2 && l2 < x + streetW / 2 + 2)) { l2 += 4; continue; }
                var d = 12 + (float)rng.NextDouble() * 8;
                var c = a + dir * (l2 + w / 2) + right * side * (front + d / 2);
                var storeys = rng.Next(map.MinStoreys, map.MaxStoreys + 1);
                var h = storeys * 3.2f + 0.6f;
                var colour = map.Palette[rng.Next(map.Palette.Count)];
                WorldKit.Static(scene, root, "House", MeshShape.Box, c + new Vector3(0, h / 2, 0), new Vector3(d, h, w), colour, yaw, SurfacePattern.Windows, colour.Scale(0.45f));
                WorldKit.Static(scene, root, "HouseRoof", MeshShape.Box, c + new Vector3(0, h + 0.3f, 0), new Vector3(d + 0.8f, 0.6f, w + 0.8f), Color.FromHex("#8A4B3C"), yaw);
                WorldKit.Collider(scene, root, "HouseCollider", c + new Vector3(0, h / 2, 0), new Vector3(d, h, w), yaw);
                l2 += w + 3 + (float)rng.NextDouble() * 4;
            }
            // The side streets themselves, with a row of houses along each.
            foreach (var x in streets)
            {
                var len = 70f;
                var c = a + dir * x + right * side * (half + len / 2);
                WorldKit.Static(scene, root, "SideStreet", MeshShape.Box, c + new Vector3(0, -0.045f, 0), new Vector3(len, 0.1f, streetW), WorldKit.Asphalt, yaw);
                WorldKit.Collider(scene, root, "SideStreetCollider", c + new Vector3(0, -0.25f, 0), new Vector3(len, 0.5f, streetW), yaw);
                nav.AddRectangle(c, new Vector2(len, streetW), yaw, NavAreas.Road);
                mapped.Add((a + dir * x + right * side * half, a + dir * x + right * side * (half + len), streetW));
                var endC = a + dir * x + right * side * (half + len + 6);
                WorldKit.Static(scene, root, "Hedge", MeshShape.Box, endC + new Vector3(0, 0.7f, 0), new Vector3(2, 1.4f, streetW + 8), Color.FromHex("#3F7A35"), yaw);
                WorldKit.Collider(scene, root, "HedgeCollider", endC + new Vector3(0, 0.7f, 0), new Vector3(2, 1.4f, streetW + 8), yaw);
                // Cars park along both edges of the quiet street; a give-way sign where it meets the road.
                foreach (var edge in new[] { -1f, 1f })
                    kerbs.Add(new KerbRun(a + dir * (x + edge * streetW / 2) + right * side * (half + pw + 4), a + dir * (x + edge * streetW / 2) + right * side * (half + len - 1),
                        dir * edge, 0, 0, KerbSide.SideStreet));
                giveWays.Add((a + dir * (x + side * (streetW / 2 + 0.6f)) + right * side * (half + pw + 1.5f), right * side));
            }
            Enclose(scene, root, a, dir, right * side, t.Length, half, streets, streetW, len: 70f);
        }
        // Town signs at both ends, each on the right of the drivers coming in, the next town the other way on its back.
        var order = spec.Towns.OrderBy(o => o.Start).ToList();
        var i = order.IndexOf(t);
        var before = order[(i + order.Count - 1) % order.Count];
        var after = order[(i + 1) % order.Count];
        StreetKit.TownSign(dress, a - dir * 6 + right * (half + 2), -dir, t.Name, before.Name, Km(path.Wrap(t.Start - before.End)));
        StreetKit.TownSign(dress, a + dir * (t.Length + 6) - right * (half + 2), dir, t.Name, after.Name, Km(path.Wrap(after.Start - t.End)));
    }

    private static string Km(float metres) => (metres / 1000f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " KM";

    /// <summary>
    /// Hedges that close a town's side of the road to the fields, so the bus stays on its streets:
    /// along the back of the houses (but for the side streets), down both edges of each side street
    /// to the hedge at its end, and across each end of the town out from the guard rail.
    /// </summary>
    private static void Enclose(Scene scene, SceneObject root, Vector3 a, Vector3 dir, Vector3 outward, float length, float half, float[] streets, float streetW, float len)
    {
        const float back = 38f, thick = 1.2f, h = 1.5f;
        var hedge = Color.FromHex("#3F7A35");
        void Piece(string name, Vector3 from, Vector3 to)
        {
            var along = Vector3.Distance(from, to);
            if (along < 0.5f) return;
            var pieceYaw = Dressing.YawOf(Vector3.Normalize(to - from));
            // Plain, as the town's other hedges: no surface pattern of its own to draw at any level of detail.
            WorldKit.Solid(scene, root, name, (from + to) / 2 + new Vector3(0, h / 2, 0), new Vector3(thick, h, along + thick), hedge, pieceYaw);
        }
        var cuts = new List<float> { -1.6f };
        foreach (var x in streets) { cuts.Add(x - streetW / 2 - 1.4f); cuts.Add(x + streetW / 2 + 1.4f); }
        cuts.Add(length + 1.6f);
        for (var k = 0; k + 1 < cuts.Count; k += 2)
            Piece("BackHedge", a + dir * cuts[k] + outward * back, a + dir * cuts[k + 1] + outward * back);
        foreach (var x in streets)
            foreach (var edge in new[] { -1f, 1f })
                Piece("SideStreetHedge", a + dir * (x + edge * (streetW / 2 + 0.8f)) + outward * back, a + dir * (x + edge * (streetW / 2 + 0.8f)) + outward * (half + len + 5));
        foreach (var l in new[] { -1.6f, length + 1.6f })
            Piece("EndHedge", a + dir * l + outward * (half + 1.35f + thick / 2), a + dir * l + outward * back);
    }

    /// <summary>
    /// The country along the loop, beyond the rails (dressing only): fields with hedgerows and
    /// copses, a fence along each verge, low rises farther out; and the bridges, solid at every level
    /// of detail, that carry country roads over the straights where they run longest from a town.
    /// </summary>
    private static void Country(Dressing dress, LoopPath path, MapDefinition.LoopSpec spec)
    {
        var half = spec.RoadWidth / 2;
        var bridges = new List<(Vector3 At, Vector3 Across)>();
        foreach (var (s0, s1) in spec.Straights())
        {
            // The place on the straight farthest from every town, if it is far enough.
            var best = float.NaN;
            var room = 0f;
            for (var s = s0 + 60; s <= s1 - 60; s += 10)
            {
                var near = spec.Towns.Min(t => MathF.Min(MathF.Abs(path.Wrap(s - t.End + path.Length / 2) - path.Length / 2), MathF.Abs(path.Wrap(t.Start - s + path.Length / 2) - path.Length / 2)));
                if (spec.Towns.Any(t => s >= t.Start && s <= t.End)) near = 0;
                if (near > room) { room = near; best = s; }
            }
            if (room < 160) continue;
            var (p, d) = path.At(best);
            StreetKit.Bridge(dress, p, d, half + 3.2f);
            bridges.Add((p, new Vector3(-d.Z, 0, d.X)));
        }

        bool KeepOut(Vector3 c, float radius)
        {
            // Off the bridges' ramps, which run 80 m out either side of the road.
            foreach (var (b, across) in bridges)
            {
                var off = c with { Y = 0 } - b;
                var t = Math.Clamp(Vector3.Dot(off, across), -80f, 80f);
                if (Vector3.Distance(off, across * t) < radius + 10) return true;
            }
            foreach (var t in spec.Towns)
            {
                var (ts, td) = path.At(t.Start);
                var along = Vector3.Dot(c - ts, td);
                var across = MathF.Abs(Vector3.Dot(c - ts, new Vector3(-td.Z, 0, td.X)));
                if (along > -radius - 20 && along < t.Length + radius + 20 && across < 95 + radius) return true;
            }
            return false;
        }

        foreach (var (s0, s1) in spec.Straights())
        {
            var (a, dir) = path.At(s0);
            var right = new Vector3(-dir.Z, 0, dir.X);
            foreach (var side in new[] { -1f, 1f })
            {
                var outward = right * side;
                Countryside.Band(dress, a + outward * 0, dir, outward, s1 - s0, half + 7, half + 170, KeepOut);
                // The verge's fence, broken where a town or a bridge stands.
                bool Open(float l) => !spec.Towns.Any(t => s0 + l > t.Start - 20 && s0 + l < t.End + 20) && bridges.All(b => Vector3.Distance(a + dir * l, b.At) > 30);
                var from = float.NaN;
                for (var l = 0f; l <= s1 - s0; l += 5)
                {
                    var open = Open(l) && l + 5 <= s1 - s0;
                    if (open && float.IsNaN(from)) from = l;
                    if (open || float.IsNaN(from)) continue;
                    if (l - from > 12) Countryside.Fence(dress, a + dir * from + outward * (half + 5), a + dir * (l - 5) + outward * (half + 5));
                    from = float.NaN;
                }
            }
        }
        for (var k = 0; k < 26; k++)
        {
            var s = dress.Next(0, path.Length);
            var (p, d) = path.At(s);
            var side = dress.Random.NextDouble() < 0.5 ? -1f : 1f;
            var radius = dress.Next(80, 150);
            var c = p + new Vector3(-d.Z, 0, d.X) * side * dress.Next(230, 420);
            // Clear of the road everywhere round the loop, not only where it was measured from.
            if (KeepOut(c, radius) || Enumerable.Range(0, 200).Any(k => Vector3.Distance(path.At(k * path.Length / 200).Point, c) < radius + 40)) continue;
            Countryside.Rise(dress, c, radius, dress.Next(8, 20));
        }
    }
}
