using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Navigation;
using BusMission.Engine.Rendering;
using BusMission.Game.Content;
using BusMission.Game.World;

namespace BusMission.Game.Scenes.World;

/// <summary>
/// Builds the city from its grid map: streets and junctions, raised pavement blocks with
/// buildings, a park and a plaza, lamps and trees; static colliders; navigation areas.
/// </summary>
public static class CityWorld
{
    public static WorldMap Build(Scene scene, MapDefinition map, NavMeshBuilder nav)
    {
        var g = map.Grid ?? throw new ContentException(map.File, "is not a street grid");
        var rng = new Random(map.Seed);
        var root = scene.CreateObject("City");
        var dress = new Dressing(scene, root, "Dressing", map.Seed + 101);
        var kerbs = new List<KerbRun>();
        var half = (g.Lines - 1) / 2f;
        float Line(int i) => (i - half) * g.Pitch;
        var extent = (g.Lines - 1) * g.Pitch + g.StreetWidth;
        var kerbH = 0.15f;

        // Ground: grass far out, asphalt over the whole street grid; the one ground collider.
        WorldKit.Static(scene, root, "Grass", MeshShape.Box, new Vector3(0, -0.15f, 0), new Vector3(extent + 600, 0.2f, extent + 600), WorldKit.Grass, pattern: SurfacePattern.Grass);
        WorldKit.Static(scene, root, "Asphalt", MeshShape.Box, new Vector3(0, -0.05f, 0), new Vector3(extent, 0.1f, extent), WorldKit.Asphalt);
        WorldKit.Collider(scene, root, "GroundCollider", new Vector3(0, -0.5f, 0), new Vector3(extent + 600, 1f, extent + 600));

        // Left turns swing wide through the junction; right turns go round the near corner on the
        // bus's own turning circle, from the inside of the lane, so its side keeps off the pavement
        // where people wait.
        var roads = new RoadGraph(g.LaneOffset, g.SpeedLimit, turnRadius: 15f, rightTurnRadius: 11.5f) { RightTurnInset = 1.5f };
        var ids = new int[g.Lines, g.Lines];
        var cells = new Dictionary<int, (int I, int J)>();
        for (var i = 0; i < g.Lines; i++)
            for (var j = 0; j < g.Lines; j++)
            {
                ids[i, j] = roads.AddNode(new Vector3(Line(i), 0, Line(j)));
                cells[ids[i, j]] = (i, j);
            }

        var streets = scene.CreateObject("Streets", root);
        var crossings = new List<(int, int)>();
        var stroll = new List<Vector3>();
        var mapped = new List<(Vector3, Vector3, float)>();
        var segLen = g.BlockSize;
        for (var i = 0; i < g.Lines; i++)
            for (var j = 0; j < g.Lines; j++)
            {
                foreach (var (di, dj) in new[] { (1, 0), (0, 1) })
                {
                    var (ni, nj) = (i + di, j + dj);
                    if (ni >= g.Lines || nj >= g.Lines || !GridStreets.Exists(g, (i, j), (ni, nj))) continue;
                    roads.AddEdge(ids[i, j], ids[ni, nj], g.LimitOf((i, j), (ni, nj)));
                    mapped.Add((new Vector3(Line(i), 0, Line(j)), new Vector3(Line(ni), 0, Line(nj)), g.StreetWidth));
                    var c = new Vector3((Line(i) + Line(ni)) / 2, 0, (Line(j) + Line(nj)) / 2);
                    var alongX = di == 1;
                    var size = alongX ? new Vector2(segLen, g.StreetWidth) : new Vector2(g.StreetWidth, segLen);
                    // Markings: edge lines and the dashed centre line run along the stretch (local Z).
                    WorldKit.Static(scene, streets, "Street", MeshShape.Box, c + new Vector3(0, 0.005f, 0), new Vector3(g.StreetWidth, 0.01f, segLen), WorldKit.Asphalt,
                        yaw: alongX ? 90 : 0, pattern: SurfacePattern.RoadMarkings, patternColor: WorldKit.Marking);
                    nav.AddRectangle(c, size, area: NavAreas.Road);
                }
                if (!GridStreets.NodeExists(g, (i, j))) continue;
                var jc = new Vector3(Line(i), 0, Line(j));
                nav.AddRectangle(jc, new Vector2(g.StreetWidth, g.StreetWidth), area: NavAreas.Road);
                // Zebra crossings on the approaches of the inner junctions.
                if (i > 0 && i < g.Lines - 1 && j > 0 && j < g.Lines - 1 && (i + j) % 2 == 0)
                {
                    var o = (WorldMap.CrossingFrom + WorldMap.CrossingTo) / 2;
                    foreach (var (di, dj) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                    {
                        if (!GridStreets.Exists(g, (i, j), (i + di, j + dj))) continue;
                        // People cross here, and only here: a link from kerb to kerb for those who walk the pavements.
                        var along = new Vector3(di, 0, dj);
                        var across = new Vector3(-along.Z, 0, along.X) * (g.StreetWidth / 2 + 0.9f);
                        var mid = jc + along * o;
                        nav.AddLink(mid - across, mid + across, crossings.Count);
                        crossings.Add((ids[i, j], ids[i + di, j + dj]));
                    }
                    WorldKit.Static(scene, streets, "Zebra", MeshShape.Box, jc + new Vector3(o, 0.012f, 0), new Vector3(3f, 0.01f, g.StreetWidth - 1), WorldKit.Asphalt, pattern: SurfacePattern.Zebra, patternColor: WorldKit.Marking);
                    WorldKit.Static(scene, streets, "Zebra", MeshShape.Box, jc + new Vector3(-o, 0.012f, 0), new Vector3(3f, 0.01f, g.StreetWidth - 1), WorldKit.Asphalt, pattern: SurfacePattern.Zebra, patternColor: WorldKit.Marking);
                    WorldKit.Static(scene, streets, "Zebra", MeshShape.Box, jc + new Vector3(0, 0.012f, o), new Vector3(3f, 0.01f, g.StreetWidth - 1), WorldKit.Asphalt, yaw: 90, pattern: SurfacePattern.Zebra, patternColor: WorldKit.Marking);
                    WorldKit.Static(scene, streets, "Zebra", MeshShape.Box, jc + new Vector3(0, 0.012f, -o), new Vector3(3f, 0.01f, g.StreetWidth - 1), WorldKit.Asphalt, yaw: 90, pattern: SurfacePattern.Zebra, patternColor: WorldKit.Marking);
                }
            }

        // Blocks: raised pavement (the kerb), then buildings, a park or a plaza inside.
        var blocks = scene.CreateObject("Blocks", root);
        var done = new HashSet<MapDefinition.BlockArea>();
        var pw = g.PavementWidth;
        for (var bx = 0; bx < g.Blocks; bx++)
            for (var bz = 0; bz < g.Blocks; bz++)
            {
                var area = g.AreaAt(bx, bz);
                float x0, x1, z0, z1;
                if (area is not null)
                {
                    if (!done.Add(area)) continue;
                    x0 = Line(area.X) + g.StreetWidth / 2; x1 = Line(area.X + area.Width) - g.StreetWidth / 2;
                    z0 = Line(area.Z) + g.StreetWidth / 2; z1 = Line(area.Z + area.Depth) - g.StreetWidth / 2;
                }
                else
                {
                    x0 = Line(bx) + g.StreetWidth / 2; x1 = Line(bx + 1) - g.StreetWidth / 2;
                    z0 = Line(bz) + g.StreetWidth / 2; z1 = Line(bz + 1) - g.StreetWidth / 2;
                }
                var centre = new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2);
                var w = x1 - x0;
                var d = z1 - z0;
                WorldKit.Solid(scene, blocks, "Pavement", centre + new Vector3(0, kerbH / 2, 0), new Vector3(w, kerbH, d), WorldKit.Pavement, pattern: SurfacePattern.Bricks, patternColor: WorldKit.Pavement.Scale(0.85f),
                    drag: WorldKit.PavementDrag);
                AddPavementAreas(nav, x0, x1, z0, z1, pw);
                Ring(stroll, x0, x1, z0, z1, 1.9f);
                var behind = area is null ? KerbSide.Buildings : KerbSide.Open;
                kerbs.Add(new KerbRun(new(x0, 0, z0), new(x1, 0, z0), Vector3.UnitZ, pw, kerbH, behind));
                kerbs.Add(new KerbRun(new(x1, 0, z1), new(x0, 0, z1), -Vector3.UnitZ, pw, kerbH, behind));
                kerbs.Add(new KerbRun(new(x0, 0, z1), new(x0, 0, z0), Vector3.UnitX, pw, kerbH, behind));
                kerbs.Add(new KerbRun(new(x1, 0, z0), new(x1, 0, z1), -Vector3.UnitX, pw, kerbH, behind));
                var inner = new Vector3(w - 2 * pw, 0, d - 2 * pw);
                var top = centre + new Vector3(0, kerbH, 0);
                if (area is { IsPark: true })
                {
                    WorldKit.Solid(scene, blocks, "ParkLawn", top + new Vector3(0, 0.02f, 0), new Vector3(inner.X, 0.04f, inner.Z), WorldKit.Grass, pattern: SurfacePattern.Grass,
                        drag: WorldKit.GrassDrag);
                    // The paths are walked; the lawn around the pond and trees is not.
                    nav.AddRectangle(centre, new Vector2(inner.X, 4));
                    nav.AddRectangle(centre, new Vector2(4, inner.Z));
                    nav.AddRectangle(centre, new Vector2(inner.X, inner.Z), area: NavAreas.Park);
                    for (var t = -inner.X / 2 + 4; t <= inner.X / 2 - 4; t += 9) stroll.Add(centre + new Vector3(t, 0, 0));
                    for (var t = -inner.Z / 2 + 4; t <= inner.Z / 2 - 4; t += 9) stroll.Add(centre + new Vector3(0, 0, t));
                    Park(scene, blocks, dress, top, inner, rng);
                }
                else if (area is not null)
                {
                    WorldKit.Static(scene, blocks, "PlazaPaving", MeshShape.Box, top + new Vector3(0, 0.02f, 0), new Vector3(inner.X, 0.04f, inner.Z), Color.FromHex("#D8CFBF"), pattern: SurfacePattern.Bricks, patternColor: Color.FromHex("#C4B9A6"));
                    // Round the square, clear of the fountain, the trees and the benches in its middle.
                    AddPavementAreas(nav, centre.X - inner.X / 2, centre.X + inner.X / 2, centre.Z - inner.Z / 2, centre.Z + inner.Z / 2, 5f);
                    nav.AddRectangle(centre, new Vector2(inner.X, inner.Z), area: NavAreas.Park);
                    Ring(stroll, centre.X - inner.X / 2, centre.X + inner.X / 2, centre.Z - inner.Z / 2, centre.Z + inner.Z / 2, 2.5f);
                    Plaza(scene, blocks, dress, top, inner);
                }
                else
                {
                    Buildings(scene, blocks, dress, top, inner, map, g, bx, bz, rng);
                }
                // Lamps at two corners of each block, trees at the others; people walk round them.
                var lampInset = pw - 0.6f;
                foreach (var lamp in new[] { new Vector3(x0 + 9, kerbH, z0 + pw - lampInset), new Vector3(x1 - 9, kerbH, z1 - pw + lampInset) })
                {
                    var towards = new Vector3(0, 0, lamp.Z < centre.Z ? -1 : 1);
                    StreetKit.LampDetail(dress, WorldKit.Lamp(scene, blocks, lamp, towards), towards);
                    nav.AddRectangle(lamp with { Y = 0 }, new Vector2(0.7f, 0.7f), area: NavAreas.Blocked);
                }
                foreach (var tree in new[] { new Vector3(x1 - pw / 2, kerbH, z0 + 14), new Vector3(x0 + pw / 2, kerbH, z1 - 14) })
                {
                    StreetKit.Tree(dress, tree, 0.8f, StreetTree(dress));
                    nav.AddRectangle(tree with { Y = 0 }, new Vector2(0.9f, 0.9f), area: NavAreas.Blocked);
                }
            }

        // Outside the grid: a pavement and hedge all round, trees and low hills beyond.
        var outer = scene.CreateObject("Outskirts", root);
        var e = extent / 2;
        foreach (var (pos, size) in new[]
        {
            (new Vector3(0, 0, -e - pw / 2), new Vector3(extent + 2 * pw, 0, pw)), (new Vector3(0, 0, e + pw / 2), new Vector3(extent + 2 * pw, 0, pw)),
            (new Vector3(-e - pw / 2, 0, 0), new Vector3(pw, 0, extent)), (new Vector3(e + pw / 2, 0, 0), new Vector3(pw, 0, extent)),
        })
        {
            WorldKit.Solid(scene, outer, "OuterPavement", pos + new Vector3(0, kerbH / 2, 0), size with { Y = kerbH }, WorldKit.Pavement, drag: WorldKit.PavementDrag);
            nav.AddRectangle(pos, new Vector2(size.X, size.Z));
            var hedgeOut = Vector3.Normalize(new Vector3(pos.X, 0, pos.Z)) * (pw / 2 + 0.6f);
            WorldKit.Solid(scene, outer, "Hedge", pos + hedgeOut + new Vector3(0, 0.7f, 0), new Vector3(MathF.Max(size.X, 1.2f), 1.4f, MathF.Max(size.Z, 1.2f)) with { X = size.X > size.Z ? size.X : 1.2f, Z = size.Z > size.X ? size.Z : 1.2f }, Color.FromHex("#3F7A35"));
        }
        for (var k = 0; k < 48; k++)
        {
            // Round the city, beyond the hedge on every side: a ring as wide as the city would
            // stand trees in the streets by its corners.
            var a = k / 48f * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var r = (e + 25 + (float)rng.NextDouble() * 60) / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Z));
            StreetKit.Tree(dress, dir * r, 1.2f + (float)rng.NextDouble() * 0.6f, StreetKit.AnyKind(dress));
        }
        for (var k = 0; k < 8; k++)
        {
            var a = (k + 0.5f) / 8f * MathF.Tau;
            var r = e + 240;
            WorldKit.Static(scene, outer, "Hill", MeshShape.Sphere, new Vector3(MathF.Cos(a) * r, -10, MathF.Sin(a) * r), new Vector3(220, 70 + k % 3 * 15, 180), Color.FromHex("#7FB36A"));
        }
        // The hedge's corners, where its sides meet: closed, so the bus stays in the city.
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
                WorldKit.Solid(scene, outer, "HedgeCorner", new Vector3(sx * (e + pw + 0.6f), 0.7f, sz * (e + 2.1f)), new Vector3(1.2f, 1.4f, 4.2f), Color.FromHex("#3F7A35"));

        // A limit sign on the right kerb of every stretch a driver turns into, well past the corner
        // a turning bus swings over (beyond the zebra and the corner's lamp); its pole is left off the
        // walkers' mesh, too thin to walk round.
        var signs = scene.CreateObject("SpeedSigns", root);
        var signAlong = g.StreetWidth / 2 + 16f;
        roads.LimitSignAlong = signAlong;
        for (var edge = 0; edge < roads.EdgeCount; edge++)
        {
            if (!roads.StartsLimit(edge)) continue;
            var at = roads.PointOn(edge, signAlong, g.StreetWidth / 2 + 0.6f);
            // On the city's edge the sign stands in the hedge behind the pavement, which stays clear.
            if (MathF.Abs(at.X) > extent / 2 || MathF.Abs(at.Z) > extent / 2) at = roads.PointOn(edge, signAlong, g.StreetWidth / 2 + pw + 0.3f);
            SpeedSign.Build(scene, signs, at + new Vector3(0, kerbH, 0), -roads.DirectionOf(edge), roads.LimitOf(edge));
        }

        var kerbOffset = g.StreetWidth / 2 - g.LaneOffset;
        var giveWays = GiveWays(roads, g.StreetWidth / 2, kerbH);
        return new WorldMap
        {
            Definition = map,
            Roads = roads,
            KerbOffset = kerbOffset,
            PavementWidth = pw,
            Centre = Vector3.Zero,
            StreetWidth = g.StreetWidth,
            CrossingArms = crossings,
            StrollPoints = stroll,
            Streets = mapped,
            Kerbs = kerbs,
            GiveWays = giveWays,
            NameOf = pose =>
            {
                if (map.Names is not { } names || !cells.TryGetValue(pose.From, out var a) || !cells.TryGetValue(pose.To, out var b)) return null;
                return a.I == b.I ? names.I[a.I] : a.J == b.J ? names.J[a.J] : null;
            },
            Resolver = (place, toKerb) => roads.Pose(ids[place.From.I, place.From.J], ids[place.To.I, place.To.J], place.T, toKerb),
        };
    }

    /// <summary>
    /// A give-way sign on the street that ends at each junction of three: at the kerb on its right,
    /// well back from the corner, facing the drivers coming up to the junction.
    /// </summary>
    private static List<(Vector3, Vector3)> GiveWays(RoadGraph roads, float kerb, float kerbH)
    {
        var signs = new List<(Vector3, Vector3)>();
        for (var node = 0; node < roads.Nodes.Count; node++)
        {
            var leaving = roads.Leaving(node);
            if (leaving.Count != 3) continue;
            var arms = leaving.Select(roads.DirectionOf).ToList();
            // The street that ends here is the one with no street straight across from it.
            var stem = arms.FirstOrDefault(a => !arms.Any(b => Vector3.Dot(a, b) < -0.9f));
            if (stem == default) continue;
            var coming = -stem;
            var right = new Vector3(-coming.Z, 0, coming.X);
            signs.Add((roads.Nodes[node] + stem * 17.5f + right * (kerb + 0.45f) + new Vector3(0, kerbH, 0), stem));
        }
        return signs;
    }

    /// <summary>Points every few metres round a block, <paramref name="inset"/> in from its edge.</summary>
    private static void Ring(List<Vector3> into, float x0, float x1, float z0, float z1, float inset)
    {
        for (var x = x0 + inset; x <= x1 - inset; x += 9f)
        {
            into.Add(new Vector3(x, 0, z0 + inset));
            into.Add(new Vector3(x, 0, z1 - inset));
        }
        for (var z = z0 + inset + 9f; z <= z1 - inset - 9f; z += 9f)
        {
            into.Add(new Vector3(x0 + inset, 0, z));
            into.Add(new Vector3(x1 - inset, 0, z));
        }
    }

    /// <summary>
    /// Rings a block with four strips that meet without overlapping: 86 by 86 with a pavement of 6
    /// gives two of 86 by 6 and two of 6 by 74. The block must be deeper than two pavements, or the
    /// side strips get a negative length.
    /// </summary>
    private static void AddPavementAreas(NavMeshBuilder nav, float x0, float x1, float z0, float z1, float pw)
    {
        var w = x1 - x0;
        nav.AddRectangle(new Vector3((x0 + x1) / 2, 0, z0 + pw / 2), new Vector2(w, pw));
        nav.AddRectangle(new Vector3((x0 + x1) / 2, 0, z1 - pw / 2), new Vector2(w, pw));
        nav.AddRectangle(new Vector3(x0 + pw / 2, 0, (z0 + z1) / 2), new Vector2(pw, z1 - z0 - 2 * pw));
        nav.AddRectangle(new Vector3(x1 - pw / 2, 0, (z0 + z1) / 2), new Vector2(pw, z1 - z0 - 2 * pw));
    }

    private static void Buildings(Scene scene, SceneObject parent, Dressing dress, Vector3 top, Vector3 inner, MapDefinition map, MapDefinition.GridSpec g, int bx, int bz, Random rng)
    {
        // The fronts' and roofs' own draws, so the blocks stand as they do drawn plain.
        var looks = new Random(map.Seed * 31 + bx * 97 + bz);
        var setback = 1.5f;
        var plotW = inner.X - 2 * setback;
        var plotD = inner.Z - 2 * setback;
        var cols = rng.Next(2, 4);
        var rows = 2;
        // Taller towards the middle of the city.
        var mid = (g.Blocks - 1) / 2f;
        var central = 1f - MathF.Max(MathF.Abs(bx - mid), MathF.Abs(bz - mid)) / (mid + 0.5f);
        var lotW = plotW / cols;
        var lotD = plotD / rows;
        for (var c = 0; c < cols; c++)
            for (var r = 0; r < rows; r++)
            {
                var gap = 1.2f;
                var centre = top + new Vector3(-plotW / 2 + lotW * (c + 0.5f), 0, -plotD / 2 + lotD * (r + 0.5f));
                var span = map.MaxStoreys - map.MinStoreys;
                var storeys = map.MinStoreys + (int)MathF.Round(span * Math.Clamp(central * 0.8f + (float)rng.NextDouble() * 0.45f - 0.1f, 0, 1));
                var colour = map.Palette[rng.Next(map.Palette.Count)];
                WorldKit.Building(scene, parent, centre, lotW - gap * 2, lotD - gap * 2, storeys, colour, rng);
                // Each lot faces the street along its row's side of the block, the end ones the side street too.
                var (bw, bd, bh) = (lotW - gap * 2, lotD - gap * 2, storeys * 3.2f + 0.6f);
                BuildingDetail(dress, looks, centre, bw, bd, bh, new Vector3(0, 0, r == 0 ? -1 : 1));
                if (c == 0 || c == cols - 1) BuildingDetail(dress, looks, centre, bw, bd, bh, new Vector3(c == 0 ? -1 : 1, 0, 0), roof: false);
            }
        // One collider for the whole plot: the bus never gets between the buildings.
        var maxH = map.MaxStoreys * 3.2f + 2;
        WorldKit.Collider(scene, parent, "BlockCollider", top + new Vector3(0, maxH / 2, 0), new Vector3(plotW, maxH, plotD));
    }

    private static readonly Color[] RoofColours =
    {
        Color.FromHex("#6E4B3A"), Color.FromHex("#5C6670"), Color.FromHex("#8A8F96"), Color.FromHex("#4A4F47"), Color.FromHex("#9A5A45"), Color.FromHex("#3E4652"),
    };

    private static readonly Color[] AwningColours =
    {
        Color.FromHex("#B23A3A"), Color.FromHex("#2F6B4F"), Color.FromHex("#2E4F8A"), Color.FromHex("#D9A23A"), Color.FromHex("#6B3F7A"), Color.FromHex("#D8D2C4"),
    };

    /// <summary>
    /// In full detail, a building's roof of its own colour with now and then a unit on it, and on
    /// its side facing <paramref name="outward"/> (a street) most times a shop: its window, sign
    /// and awning, all kept within the block's collider.
    /// </summary>
    private static void BuildingDetail(Dressing dress, Random looks, Vector3 ground, float width, float depth, float height, Vector3 outward, bool roof = true)
    {
        if (dress.Rich is not { } rich) return;
        if (roof)
        {
            dress.Part(rich, "RoofTop", MeshShape.Box, ground, 0, new Vector3(0, height + 0.52f, 0), new Vector3(width + 0.2f, 0.04f, depth + 0.2f),
                RoofColours[looks.Next(RoofColours.Length)]);
            if (looks.Next(2) == 0)
                dress.Part(rich, "RoofUnit", MeshShape.Box, ground, 0, new Vector3(-width * 0.25f, height + 1.1f, -outward.Z * depth * 0.3f), new Vector3(2f, 1.1f, 1.4f),
                    Color.FromHex("#A7ABB0"));
        }
        if (looks.Next(10) >= 6) return;
        // In the shop's axes -Z points out into the street.
        var alongX = outward.X == 0;
        var front = ground + outward * ((alongX ? depth : width) / 2);
        var yaw = Dressing.YawOf(outward);
        var shop = (alongX ? width : depth) * 0.82f;
        var awning = AwningColours[looks.Next(AwningColours.Length)];
        dress.Part(rich, "ShopWindow", MeshShape.Box, front, yaw, new Vector3(0, 1.45f, -0.03f), new Vector3(shop, 2.1f, 0.06f), Color.FromHex("#2A3440"), SurfacePattern.Glass);
        dress.Part(rich, "ShopSign", MeshShape.Box, front, yaw, new Vector3(0, 3.75f, -0.05f), new Vector3(shop * 0.6f, 0.55f, 0.1f), awning.Scale(1.25f));
        dress.Part(rich, "Awning", MeshShape.Box, front, yaw, new Vector3(0, 3.05f, -0.55f), new Vector3(shop, 0.1f, 1.1f), awning,
            tilt: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.18f));
    }

    /// <summary>The kind of a tree by the kerb: the narrow and light ones of town streets.</summary>
    private static TreeKind StreetTree(Dressing dress) => dress.Random.Next(3) switch { 0 => TreeKind.Round, 1 => TreeKind.Birch, _ => TreeKind.Poplar };

    private static void Park(Scene scene, SceneObject parent, Dressing dress, Vector3 top, Vector3 inner, Random rng)
    {
        var path = Color.FromHex("#D9CBA8");
        WorldKit.Static(scene, parent, "ParkPath", MeshShape.Box, top + new Vector3(0, 0.05f, 0), new Vector3(inner.X - 4, 0.04f, 4), path);
        WorldKit.Static(scene, parent, "ParkPath", MeshShape.Box, top + new Vector3(0, 0.05f, 0), new Vector3(4, 0.04f, inner.Z - 4), path);
        WorldKit.Static(scene, parent, "Pond", MeshShape.Cylinder, top + new Vector3(inner.X * 0.22f, 0.06f, inner.Z * 0.22f), new Vector3(26, 0.06f, 18), Color.FromHex("#5FA8D3"));
        for (var k = 0; k < 30; k++)
        {
            var p = new Vector3(((float)rng.NextDouble() - 0.5f) * (inner.X - 10), 0, ((float)rng.NextDouble() - 0.5f) * (inner.Z - 10));
            if (MathF.Abs(p.X) < 4 || MathF.Abs(p.Z) < 4) continue;
            if (Vector2.Distance(new(p.X, p.Z), new(inner.X * 0.22f, inner.Z * 0.22f)) < 18) continue;
            StreetKit.Tree(dress, top + p, 0.9f + (float)rng.NextDouble() * 0.7f, StreetKit.AnyKind(dress));
        }
        for (var k = -1; k <= 1; k += 2)
            StreetKit.Bench(dress, top + new Vector3(k * 12, 0, 3.2f), 0, 2.4f);
    }

    private static void Plaza(Scene scene, SceneObject parent, Dressing dress, Vector3 top, Vector3 inner)
    {
        WorldKit.Static(scene, parent, "FountainBasin", MeshShape.Cylinder, top + new Vector3(0, 0.4f, 0), new Vector3(14, 0.8f, 14), Color.FromHex("#CFC6B8"));
        // The round basin is met as an octagon just inside its rim: a square and the same turned by 45°.
        WorldKit.Collider(scene, parent, "FountainCollider", top + new Vector3(0, 0.4f, 0), new Vector3(13.3f, 0.8f, 13.3f));
        WorldKit.Collider(scene, parent, "FountainCollider", top + new Vector3(0, 0.4f, 0), new Vector3(13.3f, 0.8f, 13.3f), yaw: 45);
        WorldKit.Static(scene, parent, "FountainWater", MeshShape.Cylinder, top + new Vector3(0, 0.75f, 0), new Vector3(12.5f, 0.1f, 12.5f), Color.FromHex("#6FB8E0"));
        WorldKit.Static(scene, parent, "FountainColumn", MeshShape.Cylinder, top + new Vector3(0, 2f, 0), new Vector3(1.2f, 3f, 1.2f), Color.FromHex("#CFC6B8"));
        WorldKit.Static(scene, parent, "Statue", MeshShape.Sphere, top + new Vector3(0, 4f, 0), new Vector3(1.6f, 1.6f, 1.6f), Color.FromHex("#B08D57"));
        for (var k = 0; k < 4; k++)
        {
            var a = k * MathF.PI / 2 + MathF.PI / 4;
            var p = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (inner.X * 0.32f);
            StreetKit.Tree(dress, top + p, 1.1f, TreeKind.Round);
            // Facing the fountain.
            StreetKit.Bench(dress, top + p * 0.6f, Dressing.YawOf(-p), 2.4f);
        }
    }
}
