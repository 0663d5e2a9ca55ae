using System.Numerics;
using BusMission.Engine.Physics;
using BusMission.Game.Traffic;
using BusMission.Game.World;
using BusMission.Vehicles;

namespace BusMission.Tools.TrafficSoak;

/// <summary>
/// Where a parked bus stands. In the city, by the junction of streets 4 and 4 (lights and zebras):
/// in the middle of its box, across the street before it, at its stop line with the zebra just
/// ahead; and at the kerb by the grid's corner. On the highway, in the kerb lane of the open road
/// or on the shoulder beside it (its middle 2.75 m to the kerb side, at the road's edge), 250 m on from where the scene puts the bus.
/// </summary>
public static class Placement
{
    private const int CityLines = 9;

    public static (Vector3 Position, Quaternion Rotation) Where(TrafficSystem traffic, string place, Vector3 busAt, Vector3 busForward)
    {
        var net = traffic.Network;
        var roads = net.Roads;
        var busLength = traffic.BusSize.X;
        switch (place)
        {
            case "parked-junction":
                {
                    var lane = CityLane(net, (4, 3), (4, 4));
                    return (roads.Nodes[Node(4, 4)], RoadPose.Facing(lane.Direction));
                }
            case "parked-across":
                {
                    var lane = CityLane(net, (4, 3), (4, 4));
                    return (roads.PointOn(lane.Edge, lane.Length / 2, 0), RoadPose.Facing(lane.Right));
                }
            case "parked-zebra":
                {
                    // Waiting at the stop line: its front just short of the zebra.
                    var lane = CityLane(net, (4, 3), (4, 4));
                    return (lane.PointAt(lane.StopAt - busLength / 2), RoadPose.Facing(lane.Direction));
                }
            case "parked-corner":
                {
                    var lane = CityLane(net, (0, 1), (0, 0));
                    return (lane.PointAt(lane.End - 25f), RoadPose.Facing(lane.Direction));
                }
            case "parked-lane":
            case "parked-shoulder":
                {
                    var (lane, along, _) = net.Nearest(busAt, busForward, 0.7f);
                    lane = net.LaneOf(lane.Edge, 0);
                    var s = along + 250f;
                    // On along the road, stretch after stretch.
                    for (var hop = 0; hop < 64 && s > lane.End - 20f; hop++)
                    {
                        s -= lane.End;
                        var next = lane.Out[0].To;
                        s += next.Start + lane.Out[0].Length;
                        lane = next;
                    }
                    s = Math.Clamp(s, lane.Start + busLength, lane.End - busLength);
                    var p = lane.PointAt(s) + (place == "parked-shoulder" ? lane.Right * 2.75f : Vector3.Zero);
                    return (p, RoadPose.Facing(lane.Direction));
                }
            default:
                throw new ArgumentException($"no parked place '{place}'");
        }
    }

    /// <summary>The bus set down there, standing on its brakes with no driver.</summary>
    public static void Park(TrafficSystem traffic, (Vector3 Position, Quaternion Rotation) at)
    {
        var bus = traffic.BusControl!;
        if (bus.Object.GetComponent<PlayerDriver>() is { } driver) driver.Enabled = false;
        bus.Object.GetComponent<RigidBody>()!.Place(at.Position + new Vector3(0, 0.05f, 0), at.Rotation);
        bus.SetInput(new DriveInput(0, 1, 0, Handbrake: true));
    }

    private static int Node(int i, int j) => i * CityLines + j;

    private static Lane CityLane(LaneNetwork net, (int I, int J) from, (int I, int J) to) =>
        net.LaneOf(net.Roads.EdgeOf(Node(from.I, from.J), Node(to.I, to.J)));
}
