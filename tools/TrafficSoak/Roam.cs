using System.Numerics;
using BusMission.Engine;
using BusMission.Game.Mission;
using BusMission.Game.Traffic;

namespace BusMission.Tools.TrafficSoak;

/// <summary>
/// Gives the autopilot of a street view somewhere to go, and somewhere else once it is there: a
/// lane place some streets away in the city, or a few hundred metres on along the highway. Two
/// goal objects take turns, so the autopilot plans afresh at once.
/// </summary>
public sealed class Roam : Component
{
    public TrafficSystem Traffic { get; set; } = null!;
    public bool Highway { get; set; }
    public int Seed { get; set; }
    public List<SceneObject> Goals { get; } = new();

    private Random _rng = new(1);
    private int _current = -1;

    protected override void OnStart()
    {
        _rng = new Random(Seed);
        Next();
    }

    protected override void OnPhysicsStep()
    {
        if (_current < 0 || Traffic.Bus is null) return;
        var goal = Goals[_current].GetComponent<RoadGoal>()!.Pose.Position;
        if (Vector3.Distance(goal, Traffic.Bus.Transform.Position) < 25f) Next();
    }

    private void Next()
    {
        var lanes = Traffic.Network.Lanes;
        var bus = Traffic.Bus!.Transform.Position;
        var fwd = Traffic.Bus.Transform.Forward;
        if (Highway)
        {
            // On along the road, a few hundred metres.
            var (lane, along, _) = Traffic.Network.Nearest(bus, fwd, 0.5f);
            lane = Traffic.Network.LaneOf(lane.Edge, 0);
            var ahead = lane.End - along;
            while (ahead < 300f + 120f * (float)_rng.NextDouble() && lane.Out.Count > 0)
            {
                lane = lane.Out[0].To;
                ahead += lane.End - lane.Start;
            }
            Goal(lane);
            return;
        }
        for (var attempt = 0; attempt < 400; attempt++)
        {
            var lane = lanes[_rng.Next(lanes.Count)];
            if (lane.Index != 0) continue;
            var p = lane.PointAt((lane.Start + lane.End) / 2);
            var d = Vector3.Distance(p, bus);
            if (d < 150f || d > 350f) continue;
            Goal(lane);
            return;
        }
    }

    private void Goal(Lane lane)
    {
        _current = (_current + 1) % Goals.Count;
        for (var k = 0; k < Goals.Count; k++) Goals[k].SetActive(k == _current);
        Goals[_current].GetComponent<RoadGoal>()!.Pose = Traffic.Network.Roads.Pose(lane.From, lane.To, 0.5f);
    }
}
