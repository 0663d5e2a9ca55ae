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
        foreach (var t in spec.Towns) Town(scene, towns, path, spec, t, map, nav, rng, stroll, ref links, mapped);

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
            WorldKit.Tree(scene, scenery, Side(s, side * off), 1.2f + (float)rng.NextDouble() * 0.8f);
        }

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

    private static void Town(Scene scene, SceneObject parent, LoopPath path, MapDefinition.LoopSpec spec, MapDefinition.Town t, MapDefinition map, NavMeshBuilder nav, Random rng,
        List<Vector3> stroll, ref int links, List<(Vector3, Vector3, float)> mapped)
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
                for (var l = l0 + 2; l <= l1 - 2; l += 9) stroll.Add(a + dir * l + right * side * (half + pw * 0.55f));
                // Lamps every 40 m; people walk round them.
                for (var l = l0 + 12; l < l1 - 6; l += 40)
                {
                    var lamp = a + dir * l + right * side * (half + 0.5f);
                    WorldKit.Lamp(scene, root, lamp + new Vector3(0, kerbH, 0), -right * side);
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
            }
        }
        // Town sign posts at both ends.
        foreach (var l in new[] { -6f, t.Length + 6 })
        {
            var p = a + dir * l + right * (half + 2);
            WorldKit.Fixture(scene, root, "TownSignPole", MeshShape.Cylinder, p + new Vector3(0, 1.2f, 0), new Vector3(0.1f, 2.4f, 0.1f), Color.FromHex("#55595F"));
            WorldKit.Static(scene, root, "TownSign", MeshShape.Box, p + new Vector3(0, 2.5f, 0), new Vector3(0.1f, 0.8f, 2.2f), Color.FromHex("#F2D24B"), yaw);
        }
    }
}
