using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;

namespace BusMission.Vehicles;

/// <summary>
/// The moving parts of one bus model: the hull that rolls and pitches, the wheels that steer
/// and spin, the brake, reversing and indicator lamps, the headlights, and the door leaves. The bus controller and the
/// door animation drive it; on its own it only holds state.
/// </summary>
public sealed class BusModel : Component
{
    private readonly List<(Transform leaf, Vector3 closed, Vector3 open)> _doors = new();
    private float _spin;

    public BusSpec? Spec { get; set; }
    public SceneObject? Hull { get; set; }
    public List<Transform> SteerPivots { get; } = new();
    public List<Transform> SpinPivots { get; } = new();
    public List<MeshRenderer> BrakeLights { get; } = new();
    public List<MeshRenderer> ReverseLights { get; } = new();
    public List<MeshRenderer> HeadLamps { get; } = new();
    public List<MeshRenderer> LeftIndicators { get; } = new();
    public List<MeshRenderer> RightIndicators { get; } = new();

    /// <summary>The pool of light on the road ahead, shown while the headlights are on.</summary>
    public SceneObject? Beam { get; set; }

    public bool HeadlightsOn { get; private set; }
    public bool LeftIndicatorLit { get; private set; }
    public bool RightIndicatorLit { get; private set; }

    /// <summary>Panes hidden from the driver's seat so the cab view looks out through them.</summary>
    public List<MeshRenderer> Glass { get; } = new();

    /// <summary>Parts of the outside that would stand in the driver's view (the head sign over the windscreen, the mirrors): hidden from the seat.</summary>
    public List<MeshRenderer> OutsideOnly { get; } = new();

    /// <summary>The dashboard and wheel, only shown from the driver's seat.</summary>
    public SceneObject? Cockpit { get; set; }

    /// <summary>The saloon behind the driver (seats, poles, floor), only shown from the driver's seat.</summary>
    public SceneObject? Interior { get; set; }

    public bool InteriorView { get; private set; }
    public float WheelRadius { get; set; } = 0.5f;

    /// <summary>Where a boarding passenger stands: on the kerb beside the front door, model space.</summary>
    public Vector3 DoorTarget { get; set; }

    /// <summary>0 closed to 1 open.</summary>
    public float DoorOpen { get; private set; }

    public float SteerAngle { get; private set; }
    public bool BrakeLightsOn { get; private set; }

    public static readonly Color BrakeOff = new(110, 14, 14);
    public static readonly Color BrakeOn = new(255, 40, 30);
    public static readonly Color ReverseOff = new(150, 150, 150);
    public static readonly Color ReverseOn = new(255, 255, 240);
    /// <summary>The tail lamps lit with the headlamps (dimmer than braking).</summary>
    public static readonly Color TailOn = new(200, 26, 20);
    public static readonly Color HeadOff = new(196, 196, 188);
    public static readonly Color HeadOn = new(255, 250, 225);
    public static readonly Color IndicatorOff = new(150, 92, 26);
    public static readonly Color IndicatorOn = new(255, 176, 32);

    /// <summary>The bus model shown on <paramref name="bus"/>: the first active child that is one.</summary>
    public static BusModel? ActiveUnder(SceneObject bus)
    {
        var tr = bus.Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i).Object;
            if (!child.ActiveInHierarchy) continue;
            var m = child.GetComponent<BusModel>();
            if (m is not null) return m;
        }
        return null;
    }

    internal void AddDoorLeaf(Transform leaf, Vector3 openOffset) => _doors.Add((leaf, leaf.LocalPosition, leaf.LocalPosition + openOffset));

    public void SetDoorOpen(float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (MathF.Abs(amount - DoorOpen) < 1e-4f && amount is not 0 and not 1) return;
        DoorOpen = amount;
        // Out first, then along the side, as a plug door swings.
        var outT = Math.Clamp(amount / 0.3f, 0f, 1f);
        var slideT = Math.Clamp((amount - 0.2f) / 0.8f, 0f, 1f);
        foreach (var (leaf, closed, open) in _doors)
        {
            var d = open - closed;
            leaf.LocalPosition = closed + new Vector3(d.X * outT, d.Y * slideT, d.Z * slideT);
        }
    }

    /// <summary>From the driver's seat: see out through the glass, see the dashboard.</summary>
    public void SetInteriorView(bool on)
    {
        if (on == InteriorView) return;
        InteriorView = on;
        foreach (var g in Glass) g.Enabled = !on;
        foreach (var p in OutsideOnly) p.Enabled = !on;
        Cockpit?.SetActive(on);
        Interior?.SetActive(on);
    }

    /// <summary>Steer in degrees (positive left), roll the wheels by the distance driven.</summary>
    public void SetWheels(float steerDegrees, float distance)
    {
        SteerAngle = steerDegrees;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerDegrees * MathF.PI / 180f);
        foreach (var s in SteerPivots) s.LocalRotation = steer;
        if (WheelRadius > 0) _spin = (_spin - distance / WheelRadius) % (MathF.PI * 2f);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin);
        foreach (var s in SpinPivots) s.LocalRotation = spin;
    }

    public void SetLights(bool braking, bool reversing)
    {
        if (braking != BrakeLightsOn)
        {
            BrakeLightsOn = braking;
            PaintBrakeLights();
        }
        foreach (var l in ReverseLights) l.Color = reversing ? ReverseOn : ReverseOff;
    }

    /// <summary>Light the indicator lamps of each side (the presentation blinks them).</summary>
    public void SetIndicators(bool left, bool right)
    {
        if (left != LeftIndicatorLit)
        {
            LeftIndicatorLit = left;
            foreach (var l in LeftIndicators) l.Color = left ? IndicatorOn : IndicatorOff;
        }
        if (right != RightIndicatorLit)
        {
            RightIndicatorLit = right;
            foreach (var l in RightIndicators) l.Color = right ? IndicatorOn : IndicatorOff;
        }
    }

    public void SetHeadlights(bool on)
    {
        if (on == HeadlightsOn) return;
        HeadlightsOn = on;
        foreach (var l in HeadLamps)
        {
            l.Color = on ? HeadOn : HeadOff;
            l.Unlit = on;
        }
        PaintBrakeLights();
        Beam?.SetActive(on);
    }

    // With the headlamps the tail lamps glow; braking brightens them.
    private void PaintBrakeLights()
    {
        foreach (var l in BrakeLights) l.Color = BrakeLightsOn ? BrakeOn : HeadlightsOn ? TailOn : BrakeOff;
    }

    /// <summary>Body roll (positive leans right) and pitch (positive nose down) in degrees.</summary>
    public void SetLean(float rollDegrees, float pitchDegrees)
    {
        if (Hull is null) return;
        Hull.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, -pitchDegrees * MathF.PI / 180f, -rollDegrees * MathF.PI / 180f);
    }
}
