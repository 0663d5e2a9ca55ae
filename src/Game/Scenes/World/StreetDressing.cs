using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Navigation;
using BusMission.Game.Content;
using BusMission.Game.Traffic;
using BusMission.Game.World;

namespace BusMission.Game.Scenes.World;

/// <summary>
/// Dresses a built world's streets once its levels are known: cars parked along the kerbs,
/// benches and bins on the pavements, bollards in front of parks and squares, give-way signs.
/// Nothing goes near a level's start, stop or drop-off place (so the bus, the waiting and
/// alighting passengers and the traffic kept off the marks find them as before) nor within the
/// corners of a block, where the lamps, trees, lights and crossings are and buses turn. All of it
/// is solid, and cut out of the walkways so people walk round it.
/// </summary>
public static class StreetDressing
{
    /// <summary>How far (m) from a level's place the streets are left bare.</summary>
    public const float KeepClear = 24f;

    /// <summary>How far (m) from a block's corner along its kerb nothing is put.</summary>
    public const float CornerMargin = 17f;

    /// <summary>Of the car parked with two wheels on a kerb, how much stands out into the road (m).</summary>
    public const float IntoRoad = 0.85f;

    private static readonly CarKind[] Parked = [CarKind.Car, CarKind.Car, CarKind.Car, CarKind.Van, CarKind.Taxi];

    /// <summary>The places of a level table the dressing keeps clear of: every start, pick-up and drop-off.</summary>
    public static List<Vector3> PlacesOf(WorldMap world, LevelTable table) =>
        table.Levels.SelectMany(l => new[] { world.Resolve(l.Start).Position, world.Resolve(l.Pickup).Position, world.Resolve(l.Drop).Position }).ToList();

    public static Dressing Build(Scene scene, WorldMap world, IReadOnlyList<Vector3> keepClear, NavMeshBuilder nav)
    {
        var d = new Dressing(scene, null, "StreetDressing", world.Definition.Seed + 202);
        bool Clear(Vector3 p) => keepClear.All(k => Flat(k - p).LengthSquared() > KeepClear * KeepClear);

        foreach (var run in world.Kerbs)
        {
            var len = run.Length;
            if (len < 2 * CornerMargin + 6) continue;
            var roll = d.Random.NextDouble();
            switch (run.Behind)
            {
                case KerbSide.Buildings when roll < 0.16 && run.Parking:
                    ParkAlong(d, run, CornerMargin, len - CornerMargin, onKerb: true, Clear, nav);
                    break;
                case KerbSide.Buildings when roll < 0.55:
                    Seats(d, run, len / 2 + d.Next(-8, 8), Clear, nav);
                    break;
                case KerbSide.Open:
                    Bollards(d, run, len / 2, Clear, nav);
                    Seats(d, run, len / 2 - d.Next(14, 18), Clear, nav);
                    break;
                case KerbSide.SideStreet when roll < 0.6:
                    ParkAlong(d, run, 6, len - 6, onKerb: false, Clear, nav);
                    break;
            }
        }

        foreach (var (ground, facing) in world.GiveWays)
        {
            if (!Clear(ground)) continue;
            StreetKit.GiveWay(d, ground, facing);
            nav.AddRectangle(ground with { Y = 0 }, new Vector2(0.4f, 0.4f), area: NavAreas.Blocked);
        }
        return d;
    }

    /// <summary>Cars parked one behind another from <paramref name="from"/> to <paramref name="to"/> along the run, some places left empty.</summary>
    private static void ParkAlong(Dressing d, KerbRun run, float from, float to, bool onKerb, Func<Vector3, bool> clear, NavMeshBuilder nav)
    {
        var u = from + d.Next(0, 3);
        // What the cars take of the pavement, as one strip from the first to the last.
        float first = float.NaN, last = 0, onPavement = 0;
        while (true)
        {
            var kind = Parked[d.Random.Next(Parked.Length)];
            var length = kind.Length + kind.LengthSpread;
            if (u + length > to) break;
            var mid = u + length / 2;
            var empty = d.Random.NextDouble() < 0.45;
            // Two wheels up on the kerb, leaning away from the road; or at the edge of a street with no pavement.
            var across = onKerb ? kind.Width / 2 - IntoRoad : -(kind.Width / 2 + 0.3f);
            var ground = run.At(mid, across) + new Vector3(0, onKerb ? run.Height / 2 : 0, 0);
            if (!empty && clear(run.At(mid, 0)))
            {
                var lean = onKerb ? MathF.Atan2(run.Height, kind.Width - 0.3f) : 0f;
                StreetKit.ParkedCar(d, ground, run.Flow, lean, kind, d.Random);
                if (float.IsNaN(first)) first = u - 0.2f;
                last = u + length + 0.2f;
                onPavement = MathF.Max(onPavement, kind.Width - IntoRoad + 0.25f);
            }
            u += length + d.Next(0.8f, 2.5f);
        }
        // The part on the pavement, a little to spare: people step round it.
        if (onKerb && !float.IsNaN(first))
            nav.AddRectangle(run.At((first + last) / 2, onPavement / 2), new Vector2(onPavement, last - first), Dressing.YawOf(run.Along), NavAreas.Blocked);
    }

    /// <summary>A bench by the pavement's back edge facing the road, a bin beside it.</summary>
    private static void Seats(Dressing d, KerbRun run, float at, Func<Vector3, bool> clear, NavMeshBuilder nav)
    {
        if (run.Width < 2.4f || !clear(run.At(at, 0))) return;
        var yaw = Dressing.YawOf(-run.Inward);
        var bench = run.OnPavement(at, run.Width - 0.42f);
        StreetKit.Bench(d, bench, yaw);
        nav.AddRectangle(bench with { Y = 0 }, new Vector2(2.0f, 0.8f), yaw, NavAreas.Blocked);
        var bin = run.OnPavement(at + 1.5f, run.Width - 0.35f);
        StreetKit.Bin(d, bin);
        nav.AddRectangle(bin with { Y = 0 }, new Vector2(0.7f, 0.7f), yaw, NavAreas.Blocked);
    }

    /// <summary>A row of bollards along the kerb either side of <paramref name="centre"/>.</summary>
    private static void Bollards(Dressing d, KerbRun run, float centre, Func<Vector3, bool> clear, NavMeshBuilder nav)
    {
        if (!clear(run.At(centre, 0))) return;
        for (var k = -4; k <= 4; k++) StreetKit.Bollard(d, run.OnPavement(centre + k * 2.5f, 0.4f));
        // People walk behind the row, not between the posts.
        nav.AddRectangle(run.At(centre, 0.35f), new Vector2(0.7f, 20.6f), Dressing.YawOf(run.Along), NavAreas.Blocked);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
