/*
 * Moves the bus by hand in each physics step and works out its contacts itself. OnPhysicsStep
 * takes input from External or else Keys, turns it into speed, heading and a next position, lets
 * Blocked veto that position, and then runs Contacts on the resulting pose. The lists of solids
 * and triggers are gathered on first use and kept, while _inside remembers between steps which
 * triggers the bus is in.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Physics;

namespace BusMission.Game.Scenes.World;

/// <summary>
/// A plain bus driver used while the scene has no vehicle controller: a bicycle model moved on
/// the ground, stopped by solid static boxes, and its own trigger contacts with the scene's
/// trigger volumes. Frozen while its rigid body is kinematic. Keys: arrows or WASD, Space brakes.
/// </summary>
public sealed class StandInBus : Component
{
    public float Wheelbase = 6.5f;
    public float MaxSteerDegrees = 35f;
    public float Accel = 1.8f;
    public float BrakeDecel = 5f;
    public float TopSpeed = 24f;
    public float HalfLength = 6f;
    public float HalfWidth = 1.25f;

    /// <summary>The colliders that report contacts; entry 0 is the one tagged "Pick".</summary>
    public List<Collider> Sensors = new();

    /// <summary>When set, drives instead of the keys: steer (-1 … 1, positive right), throttle and brake (0 … 1).</summary>
    public Func<(float Steer, float Throttle, float Brake)>? External;

    public float Speed { get; private set; }
    public float SteerNow { get; private set; }

    /// <summary>
    /// Triggers the bus was in at the last check; this memory turns a continuous overlap into a
    /// single entry.
    /// </summary>
    private readonly HashSet<BoxCollider> _inside = new();
    private List<(BoxCollider Box, Matrix4x4 Inverse)>? _solids;
    private List<BoxCollider>? _triggers;

    private bool Mine(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    protected override void OnPhysicsStep()
    {
        var body = Object.GetComponent<RigidBody>();
        var dt = Engine.Time.FixedDeltaTime;
        if (body is { IsKinematic: true }) Speed = 0;
        else
        {
            var (steer, throttle, brake) = External?.Invoke() ?? Keys();
            // Steering moves at most 2.5 per second, so centre to full lock takes 0.4 s.
            SteerNow += Math.Clamp(steer - SteerNow, -2.5f * dt, 2.5f * dt);
            // Pull fades linearly to nothing at TopSpeed while drag grows, so full throttle with
            // the default values levels off near 16.3, not 24.
            var a = throttle * Accel * (1 - Speed / TopSpeed) - brake * BrakeDecel - 0.05f - 0.002f * Speed * Speed;
            if (throttle < 0) a = throttle * Accel;
            Speed += a * dt;
            // Brake and drag can slow the bus to a stop but not push it backwards; only a negative
            // throttle lets Speed go below zero.
            if (throttle >= 0) Speed = MathF.Max(0, Speed);
            Speed = MathF.Max(Speed, -4);
            var yaw = Transform.Yaw * MathF.PI / 180f;
            // Positive yaw turns left and positive steer means right, hence the minus. At speed 10
            // and full lock: 10 * tan 35° / 6.5 gives about 1.08 rad/s. A negative Speed flips the
            // turn, as in a real reverse.
            yaw -= Speed * MathF.Tan(SteerNow * MaxSteerDegrees * MathF.PI / 180f) / Wheelbase * dt;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
            var next = Transform.Position + fwd * Speed * dt;
            next.Y = 0;
            // A blocked step keeps the old position but still takes the new heading.
            if (Blocked(next, fwd)) { Speed = 0; next = Transform.Position; }
            Transform.SetPositionAndRotation(next, rot);
        }
        // Runs for a kinematic body too, so a frozen bus still enters and leaves triggers.
        Contacts();
    }

    private (float, float, float) Keys()
    {
        var i = Engine.Input;
        var v = i.GetAxis("Vertical");
        var brake = i.IsDown(Key.Space) ? 1f : 0f;
        float throttle = v;
        // Down brakes while the bus rolls forward faster than 0.5, and below that passes through
        // as negative throttle, which reverses.
        if (v < 0 && Speed > 0.5f) { brake = MathF.Max(brake, -v); throttle = 0; }
        return (i.GetAxis("Horizontal"), throttle, brake);
    }

    private bool Blocked(Vector3 at, Vector3 fwd)
    {
        // Low boxes such as kerbs are left out so the bus can cross them. The inverse matrices are
        // taken once, so solids must be in place before the first unfrozen step.
        _solids ??= Engine.Scenes.FindAll<BoxCollider>()
            .Where(c => !c.IsTrigger && c.AttachedBody is null && c.Size.Y > 0.5f && c.Transform.Position.Y + c.Size.Y / 2 > 0.5f)
            .Select(c => { Matrix4x4.Invert(c.Transform.LocalToWorldMatrix, out var inv); return (c, inv); }).ToList();
        // Tests one point, at the leading end: the front, or the rear when reversing. Zero speed
        // counts as forward, since a sign of 0 would put the point mid-bus.
        var tip = at + fwd * HalfLength * MathF.Sign(Speed == 0 ? 1 : Speed) + new Vector3(0, 1, 0);
        foreach (var (box, inv) in _solids)
        {
            if (!box.IsActiveAndEnabled) continue;
            var p = Vector3.Transform(tip, inv) - box.Center;
            var h = box.Size / 2;
            if (MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y && MathF.Abs(p.Z) <= h.Z) return true;
        }
        return false;
    }

    // Points along the bus tested against each active trigger box; a trigger hears about the bus once per entry.
    private void Contacts()
    {
        if (Sensors.Count == 0) return;
        var fwd = Transform.Forward;
        var right = Transform.Right;
        var c = Transform.Position + new Vector3(0, 1, 0);
        Span<Vector3> pts = stackalloc Vector3[6];
        pts[0] = c + fwd * HalfLength + right * HalfWidth; pts[1] = c + fwd * HalfLength - right * HalfWidth;
        pts[2] = c + right * HalfWidth; pts[3] = c - right * HalfWidth;
        pts[4] = c - fwd * HalfLength + right * HalfWidth; pts[5] = c - fwd * HalfLength - right * HalfWidth;
        // Inactive triggers are listed as well, because the list is built once and they may be
        // switched on later.
        _triggers ??= Engine.Scenes.FindAll<BoxCollider>(includeInactive: true).Where(t => t.IsTrigger && !Mine(t)).ToList();
        foreach (var trig in _triggers)
        {
            if (!trig.IsActiveAndEnabled) continue;
            Matrix4x4.Invert(trig.Transform.LocalToWorldMatrix, out var inv);
            var h = trig.Size / 2;
            var any = false;
            foreach (var p in pts)
            {
                var l = Vector3.Transform(p, inv) - trig.Center;
                if (MathF.Abs(l.X) <= h.X && MathF.Abs(l.Y) <= h.Y && MathF.Abs(l.Z) <= h.Z) { any = true; break; }
            }
            // Add is true only on the step of entry. Handlers must not change Sensors, which is
            // being enumerated here.
            if (any && _inside.Add(trig))
                foreach (var s in Sensors)
                    if (s.IsActiveAndEnabled) Engine.Loop.DispatchTriggerEnter(trig.Object, s);
            if (!any) _inside.Remove(trig);
        }
        // Switched-off triggers are skipped above, so they are forgotten here; switched on again
        // around the bus, they report a new entry.
        _inside.RemoveWhere(t => !t.IsActiveAndEnabled);
    }
}
