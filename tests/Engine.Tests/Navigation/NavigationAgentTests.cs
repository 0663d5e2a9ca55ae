/*
 * Checks how agents follow routes, stand still, plan again and keep apart on a navigation mesh.
 * Scenes are built with the mesh set on the engine's navigation and agents that have IsStopped
 * cleared; the tests then give destinations and run frames, reading positions, PlanCount and
 * arrival. Single-agent tests share the Walker helper, while the crowd tests build their own
 * scenes and compare pairs of agents. Distances are in metres, and the ring map comes from
 * NavigationTests.
 */
using System.Numerics;
using BusMission.Engine.Navigation;
using BusMission.Testing;

namespace BusMission.Engine.Tests;

public class NavigationAgentTests
{
    /// <summary>
    /// Builds a scene with one agent at the given place, on the ring map unless another mesh is
    /// passed. The agent is assigned inside the set-up callback and read straight after WithScene,
    /// so the callback has to have run by then.
    /// </summary>
    private static (GameEngine Engine, NavAgent Agent) Walker(Vector3 at, NavMesh? mesh = null)
    {
        NavAgent agent = null!;
        var e = Harness.WithScene(s =>
        {
            s.Engine.Navigation.Mesh = mesh ?? NavigationTests.RingMap();
            var o = s.CreateObject("Walker");
            o.Transform.Position = at;
            agent = o.AddComponent<NavAgent>();
            agent.IsStopped = false;
            agent.Speed = 2f;
        });
        return (e, agent);
    }

    [Fact]
    public void An_agent_walks_round_the_block_on_the_mesh_and_stops_at_its_destination()
    {
        var (e, agent) = Walker(new Vector3(-13, 0, 0));
        var goal = new Vector3(13, 0, 0);
        agent.SetDestination(goal);
        var mesh = e.Navigation.Mesh!;
        // The route round the block is about 10.4 + 20 + 10.4 = 40.9 m, over 20 s at 2 m/s, so the
        // limit has to be generous. The condition also serves as a check along the way: the
        // nearest mesh point must stay within 5 cm of the agent whenever it is evaluated.
        var arrived = e.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            mesh.SamplePosition(p, out var on);
            Assert.True(Vector3.Distance(p, on) < 0.05f, $"left the mesh at {p}");
            return agent.HasArrived;
        }, 60 * 40);
        Assert.True(arrived);
        Assert.InRange(Vector3.Distance(agent.Transform.Position, goal), 0, agent.StoppingDistance + 0.01f);
        Assert.Equal(0, agent.CurrentSpeed);
        // The whole walk, corners included, has to run on the one plan made at the start.
        Assert.Equal(1, agent.PlanCount);
    }

    [Fact]
    public void An_agent_faces_where_it_walks_and_takes_its_height_from_the_ramp()
    {
        // The ramp joins the flat piece at x = 10 and climbs 2 m over 20 m, so the height on it is
        // (x - 10) / 10, for example 0.5 at x = 15.
        var mesh = new NavMeshBuilder()
            .AddBounds(0, 0, 10, 4)
            .AddPolygon(new[] { new Vector3(10, 0, 0), new Vector3(10, 0, 4), new Vector3(30, 2, 4), new Vector3(30, 2, 0) })
            .Build();
        var (e, agent) = Walker(new Vector3(1, 0, 2), mesh);
        agent.SetDestination(new Vector3(29, 2, 2));
        e.RunSeconds(8);
        var p = agent.Transform.Position;
        // Eight seconds at 2 m/s carry the agent up to 16 m from x = 1. Being past 12 proves it is
        // on the ramp, where the height formula holds.
        Assert.True(p.X > 12);
        Assert.Equal((p.X - 10) / 10, p.Y, 2);
        // Walking along +X: forward (-Z locally) points along +X.
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void A_pause_or_the_stop_flag_stands_the_agent_still_and_it_goes_on_afterwards()
    {
        var (e, agent) = Walker(new Vector3(-13, 0, -13));
        agent.SetDestination(new Vector3(13, 0, -13));
        e.RunSeconds(1);
        var before = agent.Transform.Position;

        e.Time.TimeScale = 0;
        e.RunSeconds(2);
        Assert.Equal(before, agent.Transform.Position);

        e.Time.TimeScale = 1;
        agent.IsStopped = true;
        e.RunSeconds(1);
        Assert.Equal(before, agent.Transform.Position);
        // The stop flag halts the walk but keeps the destination, which is why clearing the flag
        // is enough to go on below.
        Assert.Equal(new Vector3(13, 0, -13), agent.Destination);

        agent.IsStopped = false;
        e.RunSeconds(1);
        Assert.True(agent.Transform.Position.X > before.X + 1);
    }

    [Fact]
    public void The_agent_plans_again_only_when_the_destination_moves_beyond_the_tolerance_or_it_is_moved()
    {
        var (e, agent) = Walker(new Vector3(-13, 0, -13));
        var goal = new Vector3(13, 0, -13);
        for (var i = 0; i < 30; i++)
        {
            // The last goal lies 29 × 0.002 = 0.058 m from the first, and this whole drift must
            // not cost a second plan.
            agent.SetDestination(goal + new Vector3(0, 0, 0.002f * i)); // creeping, within tolerance
            e.Step(1f / 60);
        }
        Assert.Equal(1, agent.PlanCount);

        // This goal is 26 m from the previous one, far beyond the tolerance, so the next step has
        // to plan again.
        agent.SetDestination(new Vector3(13, 0, 13));
        e.Step(1f / 60);
        Assert.Equal(2, agent.PlanCount);

        // Put somewhere else by a scene step: the old route is lost.
        agent.Transform.Position = new Vector3(13, 0, -13);
        e.Step(1f / 60);
        Assert.Equal(3, agent.PlanCount);
        Assert.True(e.RunUntil(() => agent.HasArrived, 60 * 20));
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(13, 0, 13)) < 0.2f);
    }

    [Fact]
    public void An_agent_put_on_a_seat_above_the_ground_stays_there_until_put_back()
    {
        var (e, agent) = Walker(new Vector3(-13, 0, -13));
        agent.SetDestination(new Vector3(13, 0, -13));
        e.RunSeconds(1);
        // The seat is right above the north strip, so the 1.2 m of height alone has to take the
        // agent off the mesh. An agent that snapped to the nearest polygon would fall through the
        // seat.
        var seat = new Vector3(-5, 1.2f, -12);
        agent.Transform.Position = seat;
        e.RunSeconds(2);
        Assert.Equal(seat, agent.Transform.Position);
        Assert.False(agent.IsOnMesh);

        // No new destination is given: the one set before the sitting must still be in force once
        // the agent is back on the ground.
        agent.Transform.Position = new Vector3(-5, 0, -12);
        Assert.True(e.RunUntil(() => agent.HasArrived, 60 * 20));
        Assert.True(agent.IsOnMesh);
    }

    [Fact]
    public void Agents_sent_to_one_spot_stand_beside_each_other_on_the_mesh()
    {
        var agents = new List<NavAgent>();
        var e = Harness.WithScene(s =>
        {
            s.Engine.Navigation.Mesh = NavigationTests.RingMap();
            for (var i = 0; i < 3; i++)
            {
                var o = s.CreateObject("Walker" + i);
                o.Transform.Position = new Vector3(-14 + i, 0, -13 + i * 0.5f);
                var a = o.AddComponent<NavAgent>();
                a.IsStopped = false;
                agents.Add(a);
            }
        });
        // A spot by the kerb of the block, so some of them are pushed towards its edge.
        var spot = new Vector3(5, 0, -10.2f);
        foreach (var a in agents) a.SetDestination(spot);
        Assert.True(e.RunUntil(() => agents.All(a => a.HasArrived), 60 * 30));
        // Agents may still push each other after the last has arrived; the extra second lets them
        // settle before the places are measured.
        e.RunSeconds(1);
        var mesh = e.Navigation.Mesh!;
        for (var i = 0; i < agents.Count; i++)
        {
            var p = agents[i].Transform.Position;
            mesh.SamplePosition(p, out var on);
            Assert.True(Vector3.Distance(p, on) < 0.01f, $"off the mesh at {p}");
            Assert.True(Vector3.Distance(p, spot) < 1.5f);
            // Starting j after i looks at each pair once and never compares an agent with itself.
            for (var j = i + 1; j < agents.Count; j++)
                Assert.True(Vector3.Distance(p, agents[j].Transform.Position) > 0.45f, "agents stand inside each other");
        }
    }

    [Fact]
    public void Agents_with_their_own_space_walk_round_those_in_their_way_never_nearer_than_it()
    {
        // A pavement 3 m wide: one stands in the middle, two come at it from either end, one behind the other.
        var mesh = new NavMeshBuilder().AddBounds(0, 0, 30, 3).Build();
        var agents = new List<NavAgent>();
        var e = Harness.WithScene(s =>
        {
            s.Engine.Navigation.Mesh = mesh;
            // The order fixes the roles used below: agent 0 stands in the middle at 15, agent 1
            // comes from 2, agent 2 from 28, and agent 3 follows agent 1 from 0.8. The nearest two
            // start 1.2 m apart, well outside the separation of 0.56.
            foreach (var x in new[] { 15f, 2f, 28f, 0.8f })
            {
                var o = s.CreateObject("Walker" + agents.Count);
                o.Transform.Position = new Vector3(x, 0, 1.5f);
                var a = o.AddComponent<NavAgent>();
                a.IsStopped = false;
                a.MinSeparation = 0.56f;
                agents.Add(a);
            }
        });
        // Its goal is the place where it already stands, so it stays as an obstacle; the arrival
        // test leaves it out with Skip(1).
        agents[0].SetDestination(agents[0].Transform.Position);
        agents[1].SetDestination(new Vector3(29, 0, 1.5f));
        agents[2].SetDestination(new Vector3(1, 0, 1.5f));
        agents[3].SetDestination(new Vector3(29.5f, 0, 1.5f));
        var closest = float.MaxValue;
        var arrived = e.RunUntil(() =>
        {
            for (var i = 0; i < agents.Count; i++)
                for (var j = i + 1; j < agents.Count; j++)
                {
                    var a = agents[i].Transform.Position;
                    var b = agents[j].Transform.Position;
                    // The smallest distance over the whole run is kept, measured on the ground
                    // plane, so a brief brush in passing counts as much as the final places.
                    closest = MathF.Min(closest, new Vector2(a.X - b.X, a.Z - b.Z).Length());
                }
            return agents.Skip(1).All(a => a.HasArrived);
        }, 60 * 40);
        Assert.True(arrived, string.Join(", ", agents.Select(a => a.Transform.Position)));
        // The bound is 0.06 m below the MinSeparation of 0.56, which leaves a small margin for
        // movement within a step.
        Assert.True(closest >= 0.5f, $"two came within {closest:0.00} m");
    }

    [Fact]
    public void A_disabled_agent_does_not_move()
    {
        var (e, agent) = Walker(new Vector3(-13, 0, -13));
        // Disabling comes before the destination is set, so the agent has a goal and IsStopped is
        // false, and Enabled alone must hold it.
        agent.Enabled = false;
        agent.SetDestination(new Vector3(13, 0, -13));
        e.RunSeconds(1);
        Assert.Equal(new Vector3(-13, 0, -13), agent.Transform.Position);
    }
}

/// <summary>
/// Covers separation where neighbours may fall into different cells of the lookup, and where an
/// agent arrives by Warp instead of walking.
/// </summary>
public class AgentNeighbourTests
{
    [Fact]
    public void Agents_keep_apart_across_cell_borders_and_after_one_is_put_among_others()
    {
        // A square of open ground round the origin: pairs of walkers stand on one spot at places
        // on both sides of the axes (where the neighbour cells meet); one more is put from far
        // away right onto a pair during the run.
        var mesh = new NavMeshBuilder().AddBounds(-40, -40, 40, 40).Build();
        var agents = new List<NavAgent>();
        // Coordinates such as 3.99, 7.999 and -20.01 lie just beside whole numbers, so the small
        // push between two walkers can carry one of them over such a line.
        var spots = new[] { new Vector3(0, 0, 0), new Vector3(-4, 0, 3.99f), new Vector3(7.999f, 0, -8), new Vector3(-20.01f, 0, -12) };
        var e = Harness.WithScene(s =>
        {
            s.Engine.Navigation.Mesh = mesh;
            foreach (var spot in spots)
                for (var k = 0; k < 2; k++)
                {
                    var o = s.CreateObject("Walker" + agents.Count);
                    // The second walker of a pair starts 1 cm from the first, far below the 0.45 m
                    // demanded at the end, so the pair has to move apart.
                    o.Transform.Position = spot + new Vector3(k * 0.01f, 0, 0);
                    var a = o.AddComponent<NavAgent>();
                    a.IsStopped = false;
                    agents.Add(a);
                }
            // The latecomer is added last, which is what lets the test reach it as agents[^1].
            var far = s.CreateObject("Latecomer");
            far.Transform.Position = new Vector3(35, 0, 35);
            var late = far.AddComponent<NavAgent>();
            late.IsStopped = false;
            agents.Add(late);
        });
        foreach (var a in agents) a.SetDestination(a.Transform.Position);
        e.RunSeconds(0.5);
        agents[^1].Warp(spots[2]);
        // The latecomer's goal was its far corner; this one makes it stay where it landed, so
        // three agents now compete for the spot.
        agents[^1].SetDestination(spots[2]);
        e.RunSeconds(2);

        for (var i = 0; i < agents.Count; i++)
            for (var j = i + 1; j < agents.Count; j++)
            {
                var d = Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position);
                // Walkers of different spots are more than 3 m apart, so the check concerns those
                // that share a spot.
                if (d < 3) Assert.True(d > 0.45f, $"{agents[i].Object.Name} and {agents[j].Object.Name} stand {d:0.00} m apart");
            }
    }
}
