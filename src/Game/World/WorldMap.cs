using System.Numerics;
using BusMission.Game.Content;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Hud;
using BusMission.Game.Mission;
using BusMission.Game.Overlays;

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

    /// <summary>The lane place of a road place; <paramref name="towardsKerb"/> moves it sideways towards the kerb.</summary>
    public RoadPose Resolve(LevelTable.RoadPlace place, float towardsKerb = 0) => Resolver(place, towardsKerb);
}
