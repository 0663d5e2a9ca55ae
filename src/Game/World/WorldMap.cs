using System.Numerics;
using BusMission.Game.Content;

namespace BusMission.Game.World;

/// <summary>What a built map offers the levels and the autopilot: the road graph and where road places lie.</summary>
public sealed class WorldMap
{
    public required MapDefinition Definition { get; init; }
    public required RoadGraph Roads { get; init; }
    public required Func<LevelTable.RoadPlace, float, RoadPose> Resolver { get; init; }

    /// <summary>From the lane centre to the kerb line.</summary>
    public required float KerbOffset { get; init; }

    /// <summary>Width of the pavement behind the kerb.</summary>
    public required float PavementWidth { get; init; }

    public required Vector3 Centre { get; init; }

    /// <summary>Kerb to kerb across a street.</summary>
    public float StreetWidth { get; init; }

    /// <summary>Zebra crossings: the junction and the neighbour junction of the street each lies over.</summary>
    public IReadOnlyList<(int Node, int Neighbour)> CrossingArms { get; init; } = Array.Empty<(int, int)>();

    /// <summary>Places on the pavements and park paths people stroll between.</summary>
    public IReadOnlyList<Vector3> StrollPoints { get; init; } = Array.Empty<Vector3>();

    /// <summary>Where a zebra crossing lies, in metres from its junction's centre along the street.</summary>
    public const float CrossingFrom = 6.1f, CrossingTo = 9.1f;
    /// <summary>How far into a stretch its limit sign stands: the stretch's limit holds from there on.</summary>
    public float LimitSignAlong => Roads.LimitSignAlong;

    /// <summary>The streets as the map draws them: centre line ends and width, metres.</summary>
    public IReadOnlyList<(Vector3 A, Vector3 B, float Width)> Streets { get; init; } = Array.Empty<(Vector3, Vector3, float)>();

    /// <summary>The corners of the ground the streets lie on (x, z), for a map of the whole of it.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            if (Streets.Count == 0) return (new Vector2(Centre.X, Centre.Z) - new Vector2(100), new Vector2(Centre.X, Centre.Z) + new Vector2(100));
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var (a, b, w) in Streets)
            {
                min = Vector2.Min(min, Vector2.Min(new(a.X, a.Z), new(b.X, b.Z)) - new Vector2(w));
                max = Vector2.Max(max, Vector2.Max(new(a.X, a.Z), new(b.X, b.Z)) + new Vector2(w));
            }
            return (min, max);
        }
    }

    /// <summary>The kerbs along the pavements, for the street dressing (benches, parked cars, bollards).</summary>
    public IReadOnlyList<KerbRun> Kerbs { get; init; } = Array.Empty<KerbRun>();

    /// <summary>Where give-way signs stand (on the ground) and the way each one's face looks (towards the drivers it speaks to).</summary>
    public IReadOnlyList<(Vector3 Ground, Vector3 Facing)> GiveWays { get; init; } = Array.Empty<(Vector3, Vector3)>();

    /// <summary>What a place on the roads is called (a stop's name on its sign): its street or its town; null when it has none.</summary>
    public Func<RoadPose, string?> NameOf { get; init; } = _ => null;

    /// <summary>The lane place of a road place; <paramref name="towardsKerb"/> moves it sideways towards the kerb.</summary>
    public RoadPose Resolve(LevelTable.RoadPlace place, float towardsKerb = 0) => Resolver(place, towardsKerb);
}
