using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;

namespace BusMission.Vehicles;

/// <summary>
/// The driver's dashboard, seen only from the cab: a speedometer and a rev counter whose needles
/// sweep with the bus, the indicator and headlight telltales, and the steering wheel turning as
/// the front wheels do (<see cref="WheelTurns"/> degrees at full lock either way). It reads the
/// bus's controller and model and moves only its own parts.
/// </summary>
public sealed class Dashboard : Component
{
    /// <summary>Degrees the steering wheel turns at full lock, as the on-screen wheel does.</summary>
    public const float WheelTurns = 420f;

    /// <summary>The needles sweep this many degrees each side of straight up.</summary>
    public const float NeedleSweep = 135f;

    public const float TopSpeedKmh = 100f;

    public static readonly Color TelltaleOff = new(34, 38, 36);
    public static readonly Color IndicatorOn = new(70, 235, 100);
    public static readonly Color HeadlightOn = new(70, 150, 255);

    public BusController? Bus { get; set; }
    public BusModel? Model { get; set; }
    public Transform? SpeedNeedle { get; set; }
    public Transform? RevNeedle { get; set; }

    /// <summary>The wheel's own turning part (spun about its local up axis, the column).</summary>
    public Transform? Wheel { get; set; }
    public MeshRenderer? LeftTelltale { get; set; }
    public MeshRenderer? RightTelltale { get; set; }
    public MeshRenderer? BeamTelltale { get; set; }

    /// <summary>Degrees the speed needle stands at now, from straight up, clockwise as the driver sees it.</summary>
    public float SpeedNeedleDegrees { get; private set; }
    public float RevNeedleDegrees { get; private set; }
    public float WheelDegrees { get; private set; }

    /// <summary>The needle's angle for a reading from 0 to 1: from down-left round over the top to down-right.</summary>
    public static float NeedleFor(float reading) => -NeedleSweep + 2 * NeedleSweep * Math.Clamp(reading, 0f, 1f);

    protected override void OnLateFrame()
    {
        Bus ??= Object.GetComponentInParent<BusController>();
        if (Bus is not { IsAlive: true } bus) return;
        SpeedNeedleDegrees = NeedleFor(bus.SpeedKmh / TopSpeedKmh);
        RevNeedleDegrees = NeedleFor(bus.RpmFraction);
        // The dial faces the driver (+Z): a turn about +Z is anticlockwise as the driver sees it.
        if (SpeedNeedle is not null) SpeedNeedle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -SpeedNeedleDegrees * MathF.PI / 180f);
        if (RevNeedle is not null) RevNeedle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -RevNeedleDegrees * MathF.PI / 180f);
        var lockAngle = bus.MaxSteerAngle;
        WheelDegrees = lockAngle > 0 ? bus.SteerAngle / lockAngle * WheelTurns : 0f;
        // Right is clockwise seen from the seat, that is about the column's up axis the other way.
        if (Wheel is not null) Wheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -WheelDegrees * MathF.PI / 180f);
        if (Model is { } m)
        {
            Light(LeftTelltale, m.LeftIndicatorLit, IndicatorOn);
            Light(RightTelltale, m.RightIndicatorLit, IndicatorOn);
            Light(BeamTelltale, m.HeadlightsOn, HeadlightOn);
        }
    }

    private static void Light(MeshRenderer? lamp, bool on, Color colour)
    {
        if (lamp is null) return;
        var want = on ? colour : TelltaleOff;
        if (lamp.Color != want) lamp.Color = want;
    }
}
