using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;

namespace BusMission.Vehicles;

/// <summary>
/// What every wheel is told in one physics step, besides the road under it: the bus's axes, the
/// front wheels' heading, the pull of the driven axle, the stopping force of each wheel, the
/// handbrake and what it adds on a locked wheel, the extra hold of a bus at rest (N), and how much
/// of their sideways hold the tyres keep (less while the bus scrapes along a wall, so it can slide).
/// </summary>
public readonly record struct WheelStep(
    Vector3 Up,
    Vector3 Forward,
    Quaternion SteerRotation,
    float DriveForce,
    float Stopping,
    bool Handbrake,
    float HandbrakeStopping,
    float HoldStopping,
    float Dt,
    float SideGrip = 1f);

/// <summary>
/// One raycast wheel: a ray down from its mounting point finds the road, a spring and damper
/// along it carry the corner's share of the bus, and the tyre pushes along and across up to its
/// grip: the driven rear wheels pull, the brakes and rolling resistance stop, and the tyre
/// cancels the sideways slide of its corner. The handbrake locks the rear wheels. Paving and grass
/// (their collider's <see cref="Collider.RollingDrag"/>) hold it back, and it tells when the ground
/// under it stepped up (a kerb).
/// </summary>
public sealed class BusWheel
{
    public const float RestLength = 0.35f;
    public const float Radius = BusLooks.WheelRadius;
    private const float Gravity = 9.81f;
    private const float Grip = 0.95f;

    /// <summary>Where the suspension is mounted, in the bus's space.</summary>
    public Vector3 Local { get; init; }
    public bool Front { get; init; }
    public float Stiffness { get; init; }
    public float Damping { get; init; }

    /// <summary>The mass this corner carries, kg.</summary>
    public float MassShare { get; init; }

    public bool Grounded { get; private set; }
    public float Compression { get; private set; }

    /// <summary>Suspension length now, m (rest length in the air).</summary>
    public float Length { get; private set; } = RestLength;

    /// <summary>How much the surface under it holds it back (<see cref="Collider.RollingDrag"/>; 0 in the air).</summary>
    public float SurfaceDrag { get; private set; }

    /// <summary>How far the ground under it rose since the last step, m (a kerb met); 0 when it did not.</summary>
    public float StepUp { get; private set; }

    private float _lastHit = float.NaN;

    /// <summary>The four wheels of a bus (front left, front right, rear left, rear right), sprung to ride at about 1.45 Hz.</summary>
    public static BusWheel[] For(BusSpec spec)
    {
        var (front, rear) = BusLooks.Axles(spec);
        var track = spec.Width / 2f - 0.22f;
        // Centre of mass at z = 0: the axle nearer to it carries more.
        var frontShare = rear / (rear - front);
        var omega = 2f * MathF.PI * 1.45f;
        var sag = Gravity / (omega * omega);
        var wheels = new BusWheel[4];
        for (var i = 0; i < 4; i++)
        {
            var isFront = i < 2;
            var share = isFront ? frontShare : 1f - frontShare;
            var load = spec.Mass * Gravity * share / 2f;
            var k = load / sag;
            var m = spec.Mass * share / 2f;
            wheels[i] = new BusWheel
            {
                Local = new Vector3(i % 2 == 0 ? -track : track, Radius + RestLength - sag, isFront ? front : rear),
                Front = isFront,
                Stiffness = k,
                Damping = 2f * 0.45f * MathF.Sqrt(k * m),
                MassShare = m,
            };
        }
        return wheels;
    }

    /// <summary>
    /// Cast the ray and work out this step's force on the body and where it acts; false (and no
    /// force) when the wheel is in the air or the spring is slack.
    /// </summary>
    public bool Step(PhysicsWorld physics, RigidBody body, Transform bus, in WheelStep s, out Vector3 force, out Vector3 contact)
    {
        force = default;
        contact = default;
        var hardpoint = bus.TransformPoint(Local);
        var rayLength = RestLength + Radius + 0.1f;
        if (!physics.Raycast(hardpoint, -s.Up, rayLength, out var hit, body))
        {
            Grounded = false;
            Compression = 0;
            Length = RestLength;
            SurfaceDrag = 0;
            StepUp = 0;
            _lastHit = float.NaN;
            return false;
        }
        Grounded = true;
        // The ray shortened at once: the ground stepped up under the wheel.
        StepUp = float.IsNaN(_lastHit) ? 0f : MathF.Max(_lastHit - hit.Distance, 0f);
        _lastHit = hit.Distance;
        SurfaceDrag = hit.Collider?.RollingDrag ?? 0f;
        var length = MathF.Max(hit.Distance - Radius, 0f);
        Length = length;
        var compression = RestLength - length;
        // A kerb edge jumps the length in one step; the damper only sees a firm push.
        var compressionSpeed = Math.Clamp((compression - Compression) / s.Dt, -2.5f, 2.5f);
        Compression = compression;
        if (compression <= 0f) return false;
        var spring = Stiffness * compression + Damping * compressionSpeed;
        if (length < 0.06f) spring += Stiffness * 6f * (0.06f - length);
        var load = MathF.Max(spring, 0f);

        var normal = hit.Normal;
        var wheelForward = Front ? Vector3.Transform(-Vector3.UnitZ, s.SteerRotation) : s.Forward;
        wheelForward -= normal * Vector3.Dot(wheelForward, normal);
        if (wheelForward.LengthSquared() < 1e-6f) return false;
        wheelForward = Vector3.Normalize(wheelForward);
        var wheelRight = Vector3.Cross(wheelForward, normal);

        var pointVelocity = body.PointVelocity(hit.Point);
        var vLong = Vector3.Dot(pointVelocity, wheelForward);
        var vLat = Vector3.Dot(pointVelocity, wheelRight);

        var locked = s.Handbrake && !Front;
        var grip = Grip * load * (locked ? 0.55f : 1f);

        // Sideways: cancel the slide of this corner, up to the tyre's grip.
        var lateralGain = locked ? 0.25f : 0.55f;
        var fy = -vLat * MassShare / s.Dt * lateralGain * s.SideGrip;

        // Along: the driven rear axle, then brakes, rolling resistance and coasting drag.
        var fx = Front ? 0f : s.DriveForce / 2f;
        var stopping = s.Stopping;
        if (locked) stopping += s.HandbrakeStopping;
        stopping += s.HoldStopping;
        // Paving and grass hold a wheel back more the faster it rolls.
        stopping += MassShare * SurfaceDrag * MathF.Abs(vLong);
        var maxStop = MassShare * MathF.Abs(vLong) / s.Dt;
        fx -= MathF.Sign(vLong) * MathF.Min(stopping, maxStop);

        var total = MathF.Sqrt(fx * fx + fy * fy);
        if (total > grip && total > 0f)
        {
            var k = grip / total;
            fx *= k;
            fy *= k;
        }
        force = normal * load + wheelForward * fx + wheelRight * fy;
        contact = hit.Point;
        return true;
    }
}
