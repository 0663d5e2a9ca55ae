using System.Numerics;

namespace BusMission.Engine.Navigation;

/// <summary>The navigation mesh of the active scene and its route queries.</summary>
public sealed class NavigationSystem
{
    private readonly GameEngine _engine;

    internal NavigationSystem(GameEngine engine) => _engine = engine;

    /// <summary>The mesh of the active scene; scene builders set it, a scene change clears it.</summary>
    public NavMesh? Mesh { get; set; }

    /// <summary>
    /// Route from one point to another into <paramref name="path"/>: its corner points from the
    /// start (on the mesh) to the goal, or to the reachable point nearest the goal (status
    /// Partial). Points off the mesh are taken to the nearest point on it. False, with no corners,
    /// when there is no mesh.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var mesh = Mesh;
        if (mesh is null)
        {
            path.Clear();
            return false;
        }
        return mesh.FindPath(from, to, path) && path.Corners.Count > 0;
    }

    /// <summary>
    /// The same route query kept to the kinds of area <paramref name="filter"/> walks (and its links
    /// when it takes them); the start and goal polygons may be of any kind. A goal the filter's
    /// areas do not reach gives the route to the reachable point nearest it (status Partial).
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path, NavFilter filter)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(filter);
        var mesh = Mesh;
        if (mesh is null)
        {
            path.Clear();
            return false;
        }
        return mesh.FindPath(from, to, path, filter, nearestWhenUnreachable: true) && path.Corners.Count > 0;
    }

    /// <summary>The nearest point on the mesh; false when there is no mesh.</summary>
    public bool SamplePosition(Vector3 point, out Vector3 onMesh)
    {
        onMesh = point;
        return Mesh is { } mesh && mesh.SamplePosition(point, out onMesh);
    }

    /// <summary>Agents enabled on active objects (they keep out of each other's way).</summary>
    internal List<NavAgent> Agents { get; } = new();

    /// <summary>How many agents have been enabled here at all: each takes the next number, its own for good.</summary>
    internal int AgentsMade { get; set; }

    /// <summary>The agents enabled on active objects now (the walkers, for whoever wants to hear them).</summary>
    public IReadOnlyList<NavAgent> ActiveAgents => Agents;

    // Where each agent stood when the grid was filled; an agent that since moved farther than
    // the slack, or a change to the list, fills it again before the next question.
    internal const float NeighbourSlack = 0.25f;
    private readonly SpatialHash _agentGrid = new(2f);
    private long _gridFrame = -1;
    private bool _gridStale = true;

    /// <summary>The widest agent as of the last fill of the grid.</summary>
    internal float MaxAgentRadius { get; private set; }

    internal void AgentsChanged() => _gridStale = true;

    internal void AgentMovedFar() => _gridStale = true;

    /// <summary>
    /// Agents (indices into <see cref="Agents"/>, ascending) that may stand within the radius of
    /// an agent there plus <paramref name="radius"/> and <paramref name="extra"/>.
    /// </summary>
    internal void AgentsNear(Vector3 at, float radius, float extra, List<int> into)
    {
        var frame = _engine.Time.FrameCount;
        if (_gridStale || frame != _gridFrame)
        {
            _gridStale = false;
            _gridFrame = frame;
            _agentGrid.Clear();
            MaxAgentRadius = 0;
            for (var i = 0; i < Agents.Count; i++)
            {
                var a = Agents[i];
                MaxAgentRadius = MathF.Max(MaxAgentRadius, a.Radius);
                if (!a.HasPlace(out var p)) continue;
                a.GridPosition = p;
                _agentGrid.Insert(i, p.X, p.Z);
            }
        }
        var r = radius + MaxAgentRadius + extra + NeighbourSlack;
        _agentGrid.Query(at.X - r, at.Z - r, at.X + r, at.Z + r, into);
    }

    internal void OnSceneEnded()
    {
        Mesh = null;
        Agents.RemoveAll(a => !a.IsAlive);
        _gridStale = true;
    }
}
