using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;

namespace BusMission.Game.Mission;

/// <summary>
/// The boarding volumes of the player bus: a small trigger tagged "pass" at each door target,
/// which puts a walker that reaches the door on its seat. The volumes ride on the bus, so they
/// would enter every trigger the bus drives through (a drop point answers any collider, and a
/// second entry asks for a second drop-off); they are live only while the bus stands frozen at
/// a pick-up, that is frozen while no drop point is out, and only at the selected bus's door. A
/// seated walker rides on its seat with its own trigger box off, and a boarding walker's box is
/// off while a drop point is out, for the same reason.
/// </summary>
public sealed class BoardingDoors : Component
{
    public const string PassTag = "pass";

    public RigidBody? Bus { get; set; }

    /// <summary>Parent of the drop points: any active child means the drive to the drop-off has begun.</summary>
    public SceneObject? DropPoints { get; set; }

    /// <summary>One volume per door target, in bus index order; only the selected bus's is ever live.</summary>
    public List<BoxCollider> Volumes { get; set; } = new();

    /// <summary>Boarding walkers with their seats (children of the bus).</summary>
    public List<(SceneObject Walker, SceneObject Seat)> Riders { get; set; } = new();

    private readonly HashSet<SceneObject> _seated = new();

    /// <summary>Whether this walker has been put on its seat.</summary>
    public bool IsSeated(SceneObject walker) => _seated.Contains(walker);

    /// <summary>A "pass" volume at a door target, off until a boarding.</summary>
    public static BoxCollider Volume(Scene scene, SceneObject doorTarget)
    {
        var o = scene.CreateObject("Pass", doorTarget);
        o.Tag = PassTag;
        // Wide enough across the kerb to catch a walker that stops a little short of the door.
        return o.Add(new BoxCollider { IsTrigger = true, Enabled = false, Size = new Vector3(2.0f, 2.2f, 0.8f), Center = new Vector3(0, 1.1f, 0) });
    }

    protected override void OnPhysicsStep() => Refresh();

    protected override void OnLateFrame() => Ride();

    private void Refresh()
    {
        var dropOut = false;
        if (DropPoints is { IsAlive: true } drops)
        {
            for (var i = 0; i < drops.Transform.ChildCount && !dropOut; i++)
                dropOut = drops.Transform.GetChild(i).Object.ActiveSelf;
        }
        var boarding = Bus is { IsAlive: true, IsKinematic: true } && !dropOut;
        // The walkers head for the door of the selected bus; the other models' doors lie along
        // the kerb where the walkers wait and would catch them before they walk.
        var selected = Engine.Store.GetInt(Progress.Keys.SelectedBus);
        for (var i = 0; i < Volumes.Count; i++)
        {
            var v = Volumes[i];
            var on = boarding && i == selected;
            if (v.IsAlive && v.Enabled != on) v.Enabled = on;
        }

        foreach (var (walker, seat) in Riders)
        {
            if (!walker.IsAlive || !seat.IsAlive) continue;
            if (!_seated.Contains(walker) && Vector3.DistanceSquared(walker.Transform.Position, seat.Transform.Position) < 1e-4f)
                _seated.Add(walker);
            if (walker.GetComponent<BoxCollider>() is { } box)
            {
                var on = !_seated.Contains(walker) && !dropOut;
                if (box.Enabled != on) box.Enabled = on;
            }
        }
        Ride();
    }

    /// <summary>Keep seated walkers on their seats as the bus moves (they stand off the walkable ground).</summary>
    private void Ride()
    {
        foreach (var (walker, seat) in Riders)
        {
            if (!_seated.Contains(walker) || !walker.IsAlive || !walker.ActiveInHierarchy || !seat.IsAlive) continue;
            var at = seat.Transform.Position;
            if (walker.Transform.Position != at) walker.Transform.Position = at;
        }
    }
}
