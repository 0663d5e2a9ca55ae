/*
 * Measures path queries and walking agents on a generated city mesh. Setup prepares three separate
 * engines: one used only for its navigation mesh, one with 40 agents, and one with the mesh but no
 * agents as a baseline. The agent and goal arrays are filled by the crowd scene's build callback,
 * so that scene must be loaded before CrowdFrame runs. Setup also calls CrowdFrame itself to warm
 * up and to print how many agents walk and how much a frame allocates.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BusMission.Engine;
using BusMission.Engine.Navigation;

namespace BusMission.Bench;

/// <summary>
/// Route queries over a whole city (the route line asks for one on every physics step) and a
/// crowd of walking agents.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private GameEngine _engine = null!;
    private NavPath _path = null!;
    private GameEngine _crowd = null!;
    private GameEngine _empty = null!;
    private NavAgent[] _agents = null!;
    private Vector3[] _goals = null!;
    /// <summary>
    /// Holds the polygon count for the printed line, not the mesh itself.
    /// </summary>
    private int _mesh;

    /// <summary>8 × 8 blocks of 70 m with 12 m streets and 3 m pavements, all as overlapping rectangles.</summary>
    public static NavMesh City(out float extent)
    {
        // The pitch is 70 + 12 = 82, so the extent is 8 * 82 = 656.
        const float block = 70, street = 12, pavement = 3, pitch = block + street;
        var b = new NavMeshBuilder();
        extent = 8 * pitch;
        // Eight blocks need nine streets each way, hence the inclusive bound. Street centres run
        // from 0 to 656, and the outer streets reach 6 beyond them.
        for (var k = 0; k <= 8; k++)
        {
            var c = k * pitch;
            b.AddBounds(-street / 2, c - street / 2, extent + street / 2, c + street / 2);
            b.AddBounds(c - street / 2, -street / 2, c + street / 2, extent + street / 2);
        }
        for (var i = 0; i < 8; i++)
            for (var j = 0; j < 8; j++)
            {
                // The block starts where the street ends: block 0 spans 6 to 76, and the next
                // street starts at 82 - 6 = 76. The four pavement strips lie inside that square
                // and overlap at its corners.
                float x0 = i * pitch + street / 2, z0 = j * pitch + street / 2, x1 = x0 + block, z1 = z0 + block;
                b.AddBounds(x0, z0, x1, z0 + pavement);
                b.AddBounds(x0, z1 - pavement, x1, z1);
                b.AddBounds(x0, z0, x0 + pavement, z1);
                b.AddBounds(x1 - pavement, z0, x1, z1);
            }
        return b.Build();
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        var mesh = City(out var extent);
        _mesh = mesh.Polygons.Count;
        _engine.Navigation.Mesh = mesh;
        _path = new NavPath();
        // Both ends sit in the outermost crossings: -4 is within -6 to 6, and 660 is within 650 to
        // 662.
        _from = new Vector3(-4, 0, -4);
        _to = new Vector3(extent + 4, 0, extent + 4);

        _crowd = new GameEngine();
        _crowd.Scenes.Register("City", scene =>
        {
            _crowd.Navigation.Mesh = City(out _);
            // A fixed seed gives the same starts and goals on every run.
            var rng = new Random(7);
            _agents = new NavAgent[40];
            _goals = new Vector3[40];
            for (var i = 0; i < _agents.Length; i++)
            {
                var o = scene.CreateObject("Walker" + i);
                o.Transform.Position = Pavement(rng, extent);
                var a = o.AddComponent<NavAgent>();
                a.IsStopped = false;
                _agents[i] = a;
                _goals[i] = Pavement(rng, extent);
            }
        });
        _crowd.Scenes.LoadNow("City");
        _empty = new GameEngine();
        _empty.Scenes.Register("City", scene => _empty.Navigation.Mesh = City(out _));
        _empty.Scenes.LoadNow("City");
        for (var i = 0; i < 120; i++) CrowdFrame();
        var walking = _agents.Count(a => a.CurrentSpeed > 0.5f);
        // Counts only what this thread allocates, after the 120 warm-up frames, so work on other
        // threads would not show in the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) CrowdFrame();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// city mesh: {_mesh} polygons, {_engine.Navigation.Mesh!.PortalCount} portals; {walking} of 40 agents walking; {bytes / 600} B a frame");
    }

    private Vector3 _from, _to;

    /// <summary>
    /// The 82 in the body must equal City's pitch, or the points leave the street centre lines.
    /// Next(9) gives 0 to 8, so k runs from 0 to 656.
    /// </summary>
    private static Vector3 Pavement(Random rng, float extent)
    {
        // A point on a street, anywhere in the city.
        var k = rng.Next(9) * 82f;
        var t = (float)rng.NextDouble() * extent;
        // Chooses whether the street runs along x or along z.
        return rng.Next(2) == 0 ? new Vector3(t, 0, k) : new Vector3(k, 0, t);
    }

    [Benchmark(Description = "route across the city, corner to corner")]
    public int RouteAcrossCity()
    {
        // The same NavPath is passed on every call, so this method creates no path object of its
        // own.
        _engine.Navigation.CalculatePath(_from, _to, _path);
        return _path.Corners.Count;
    }

    /// <summary>The same frame without agents: the engine's own share of the frame above.</summary>
    [Benchmark(Description = "frame without agents")]
    public void EmptyFrame() => _empty.Step(1f / 60f);

    [Benchmark(Description = "40 walking agents, one frame")]
    public void CrowdFrame()
    {
        var agents = _agents;
        for (var i = 0; i < agents.Length; i++)
        {
            var a = agents[i];
            if (a.HasArrived)
            {
                // Walk back to where it came from.
                var here = a.Transform.Position;
                // The old goal must be read before it is overwritten with the current position.
                // That swap sends the agent back and forth between two points, so the crowd never
                // runs out of work.
                a.SetDestination(_goals[i]);
                _goals[i] = here;
            }
            else a.SetDestination(_goals[i]);
        }
        _crowd.Step(1f / 60f);
    }
}
