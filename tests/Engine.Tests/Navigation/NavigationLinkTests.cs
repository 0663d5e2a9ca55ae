/*
 * Checks walking by kind of area and over links, on a street whose two pavements are joined by a
 * crossing. One test asks the mesh for paths with and without a filter and compares corners and
 * links; the other sends an agent over the crossing while a gate is shut, opened and shut again.
 * Both use the Street mesh and the area rules of Pavements.
 */
using System.Numerics;
using BusMission.Engine.Navigation;
using BusMission.Testing;

namespace BusMission.Engine.Tests;

/// <summary>Kinds of area and the links between them: a filtered walker's view of the mesh, the plain view unchanged.</summary>
public class NavigationLinkTests
{
    /// <summary>
    /// The id given to the link when the mesh is built; paths and agents report the same number
    /// back.
    /// </summary>
    private const int Crossing = 7;

    /// <summary>A street (road) between two pavements, and a crossing over it at x = 30.</summary>
    private static NavMesh Street() => new NavMeshBuilder()
        .AddBounds(0, 0, 40, 3)
        .AddRectangle(new Vector3(20, 0, 8), new Vector2(40, 10), area: NavAreas.Road)
        .AddBounds(0, 13, 40, 16)
        .AddRectangle(new Vector3(12, 0, 1.5f), new Vector2(1, 1), area: NavAreas.Blocked)
        .AddLink(new Vector3(30, 0, 2), new Vector3(30, 0, 14), Crossing)
        .Build();

    private static readonly NavFilter Pavements = new() { Areas = NavAreas.Only(NavAreas.Walkway), UseLinks = true };

    [Fact]
    public void The_plain_view_crosses_anywhere_and_knows_no_link_while_a_walker_of_the_pavements_goes_by_the_crossing()
    {
        var mesh = Street();
        var path = new NavPath();
        // With no filter the road between the pavements is as walkable as they are, so the way
        // over is one straight leg of two corners.
        Assert.True(mesh.FindPath(new Vector3(5, 0, 1.5f), new Vector3(5, 0, 14.5f), path));
        Assert.Equal(2, path.Corners.Count);
        Assert.Empty(path.Links);

        Assert.True(mesh.FindPath(new Vector3(5, 0, 1.5f), new Vector3(5, 0, 14.5f), path, Pavements));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // A link entry holds the index of the corner where the link begins and the link's id; the
        // link's far end is the next corner.
        var (corner, link) = Assert.Single(path.Links);
        Assert.Equal(Crossing, link);
        Assert.Equal(new Vector3(30, 0, 2), path.Corners[corner]);
        Assert.Equal(new Vector3(30, 0, 14), path.Corners[corner + 1]);
        // Off the crossing it keeps to the pavements, and round what stands on them.
        for (var i = 0; i + 1 < path.Corners.Count; i++)
        {
            // The link leg is left out because its middle, (30, 0, 8), lies on the road, where the
            // walkway test would fail.
            if (i == corner) continue;
            var mid = (path.Corners[i] + path.Corners[i + 1]) / 2;
            Assert.Equal(NavAreas.Walkway, mesh.AreaAt(mid));
        }

        // The same areas without UseLinks leave the far pavement out of reach, so the path is only
        // partial.
        Assert.True(mesh.FindPath(new Vector3(5, 0, 1.5f), new Vector3(5, 0, 14.5f), path, new NavFilter { Areas = NavAreas.Only(NavAreas.Walkway) }));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.Equal(NavAreas.Blocked, mesh.AreaAt(new Vector3(12, 0, 1.5f)));
    }

    /// <summary>
    /// Gives one answer for whatever link and agent it is asked about, and starts closed because
    /// Open defaults to false.
    /// </summary>
    private sealed class Gate : INavLinkGate
    {
        public bool Open;
        public bool IsOpen(int link, NavAgent agent) => Open;
    }

    [Fact]
    public void An_agent_waits_at_a_closed_crossing_and_goes_over_once_it_opens()
    {
        var gate = new Gate();
        NavAgent agent = null!;
        var e = Harness.WithScene(s =>
        {
            s.Engine.Navigation.Mesh = Street();
            var o = s.CreateObject("Walker");
            o.Transform.Position = new Vector3(24, 0, 1.5f);
            agent = o.AddComponent<NavAgent>();
            agent.IsStopped = false;
            agent.Speed = 1.5f;
            // A new filter takes over the areas of Pavements and adds the gate, so the static
            // filter shared by the tests stays without one.
            agent.Filter = new NavFilter { Areas = Pavements.Areas, UseLinks = true, Gate = gate };
        });
        agent.SetDestination(new Vector3(34, 0, 14.5f));
        // The kerb at (30, 0, 2) is about 6 m away, some 4 s at 1.5 m/s, so after 10 s the agent
        // must have been waiting for a while.
        e.RunSeconds(10);
        Assert.Equal(Crossing, agent.WaitingAtLink);
        Assert.False(agent.HasArrived);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(30, 0, 2)) < 0.3f, $"waits at {agent.Transform.Position}");

        gate.Open = true;
        // The gate may close again only after the agent has started over; closing it sooner would
        // leave the agent at the kerb.
        Assert.True(e.RunUntil(() => agent.CrossingLink == Crossing, 60));
        // Once over the kerb it goes on across whatever the gate says now.
        gate.Open = false;
        Assert.True(e.RunUntil(() => agent.HasArrived, 60 * 20));
        // -1 means that the agent is on no link.
        Assert.Equal(-1, agent.CrossingLink);
        Assert.True(agent.Transform.Position.Z > 13);
    }
}
