using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Navigation;
using BusMission.Engine.Rendering;
using BusMission.Vehicles;

namespace BusMission.Game.Mission;

/// <summary>
/// The route line: on every physics step, the way over the road areas of the navigation mesh
/// from the player's vehicle to the active object tagged "Target", drawn through the scene's
/// line. The way is kept to the roads so it never leads across a pavement or a building's
/// corner.
/// </summary>
public sealed class GpsHandler : Component
{
    public LineRenderer? lineRenderer;

    /// <summary>
    /// What the route keeps to: the streets and junctions. Other ground counts so much dearer that
    /// it is crossed only to get back onto a road (a bus up on a pavement or in the park).
    /// </summary>
    public static readonly NavFilter Roads = new() { Areas = NavAreas.Only(NavAreas.Road), OtherAreasCost = 50f };

    private List<Vector3> points = new();
    private NavPath? path;

    /// <summary>The last route line created (class-wide, kept per engine).</summary>
    public static GpsHandler? instance(GameEngine engine) => engine.Slots.Get<GpsHandler>(typeof(GpsHandler), nameof(instance));

    /// <summary>Start of the route: the first child of the player vehicle (class-wide).</summary>
    public static Transform? From(GameEngine engine) => engine.Slots.Get<Transform>(typeof(GpsHandler), nameof(From));

    /// <summary>End of the route: the active object tagged "Target" (class-wide).</summary>
    public static Transform? target(GameEngine engine) => engine.Slots.Get<Transform>(typeof(GpsHandler), nameof(target));

    /// <summary>The corner points of the last route drawn.</summary>
    public IReadOnlyList<Vector3> Points => points;

    protected override void OnCreate() => Engine.Slots.Set(typeof(GpsHandler), nameof(instance), this);

    protected override void OnStart() => path = new NavPath();

    protected override void OnPhysicsStep()
    {
        var vehicle = VehiclePackage.CurrentPlayerVehicle(Engine);
        if (vehicle is null) return;
        // A vehicle without parts gives no start point; the line stays as it is.
        if (vehicle.Transform.ChildCount == 0) return;
        Engine.Slots.Set(typeof(GpsHandler), nameof(From), vehicle.Transform.GetChild(0));

        var goal = Goal();
        Engine.Slots.Set(typeof(GpsHandler), nameof(target), goal?.Transform);
        if (goal is null) return;
        DrawLine();
    }

    private SceneObject? _goal;
    private int _goalAt = int.MinValue;

    /// <summary>An active object tagged "Target": the one found last while the scene has not changed since.</summary>
    private SceneObject? Goal()
    {
        if (_goalAt == Engine.StructureVersion && (_goal is null || _goal.ActiveInHierarchy)) return _goal;
        _goalAt = Engine.StructureVersion;
        return _goal = Engine.Scenes.FindWithTag("Target");
    }

    /// <summary>Recompute the route and put it on the line.</summary>
    public void DrawLine()
    {
        var to = target(Engine);
        var from = From(Engine);
        if (to is null || from is null) return;
        path ??= new NavPath();
        Engine.Navigation.CalculatePath(from.Position, to.Position, path, Roads);
        var corners = path.Corners;
        if (corners.Count == 0) return;
        // Filled in place: the line is recomputed every step and must not allocate.
        points.Clear();
        points.AddRange(corners);
        if (lineRenderer is null) return;
        lineRenderer.PositionCount = points.Count;
        for (var i = 0; i < points.Count; i++) lineRenderer.SetPosition(i, points[i]);
    }
}
