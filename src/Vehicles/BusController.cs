using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;

namespace BusMission.Vehicles;

/// <summary>
/// Drives a bus on four raycast wheels (<see cref="BusWheel"/>) through its engine and gearbox
/// (<see cref="Drivetrain"/>): the front wheels steer less the faster it goes, air resistance
/// grows with speed, and a bus at rest with no pedal pressed stays exactly where it stands. While
/// its rigid body is frozen (kinematic) nothing here moves it.
///
/// Whoever drives (the player through <see cref="PlayerDriver"/>, an autopilot, a test) says what
/// it wants through <see cref="SetInput"/>; the bus keeps that until told otherwise. How it looks
/// and sounds is <see cref="BusPresentation"/>'s part.
/// </summary>
public sealed class BusController : Component
{
    private const float Gravity = 9.81f;
    private const float LateralAccelLimit = 5.5f;

    private BusWheel[] _wheels = Array.Empty<BusWheel>();
    private readonly Vector3[] _forces = new Vector3[4];
    private readonly Vector3[] _contacts = new Vector3[4];
    private readonly bool[] _push = new bool[4];
    private Drivetrain? _drivetrain;
    private DriveInput _input;
    private Vector3 _prevVelocity;
    private bool _hadVelocity;
    private Vector3 _accel;
    private float _impactCooldown;
    private float _lastSteer;
    private readonly List<BodyContact> _contactList = new();
    private float _scrape;
    private float _slide;
    private float _struck;
    private Vector3 _wallNormal;

    /// <summary>The catalogue entry that gives the physical size, mass and engine.</summary>
    public BusSpec Spec { get; set; } = new() { Name = "Bus" };

    /// <summary>The rigid body driven; found on the same object when left unset.</summary>
    public RigidBody? Body { get; set; }

    /// <summary>Registers itself as the package's current player vehicle when it starts.</summary>
    public bool IsPlayerVehicle { get; set; } = true;

    public Drivetrain Drivetrain => _drivetrain ??= new Drivetrain(Spec);

    /// <summary>The one way in for every driver: what to do from the next physics step on.</summary>
    public void SetInput(DriveInput input) =>
        _input = input with
        {
            Throttle = Math.Clamp(input.Throttle, 0f, 1f),
            Brake = Math.Clamp(input.Brake, 0f, 1f),
            Steer = Math.Clamp(input.Steer, -1f, 1f),
        };

    /// <summary>What the bus was last told.</summary>
    public DriveInput Input => _input;

    // ---- read-outs ----

    /// <summary>Signed speed along the bus, m/s (negative when reversing).</summary>
    public float ForwardSpeed { get; private set; }
    public float SpeedKmh => MathF.Abs(ForwardSpeed) * 3.6f;

    /// <summary>-1 reverse, 1 to 5 forward gears.</summary>
    public int Gear => Drivetrain.Gear;
    public string GearLabel => Gear < 0 ? "R" : Gear == 0 ? "N" : Gear.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public float EngineRpm => Drivetrain.Rpm;

    /// <summary>Engine speed from idle (0) to the governor (1).</summary>
    public float RpmFraction => Drivetrain.RpmFraction;
    public const float IdleRpm = Drivetrain.IdleRpm, MaxRpm = Drivetrain.MaxRpm;

    /// <summary>The wheel as the driver holds it, -1 (full left) to 1 (full right).</summary>
    public float Steer => _input.Steer;

    /// <summary>Front wheel angle in degrees, positive to the right.</summary>
    public float SteerAngle { get; private set; }
    public float Throttle { get; private set; }
    public float BrakeInput { get; private set; }
    public bool Handbrake { get; private set; }
    public bool BrakeLights { get; private set; }
    public bool Reversing => Gear < 0;
    public int GroundedWheels { get; private set; }
    public bool IsFrozen => Body is { IsKinematic: true };

    /// <summary>The body's acceleration, smoothed over a few steps (the hull leans with it).</summary>
    public Vector3 Acceleration => _accel;

    /// <summary>Strength (change of speed, m/s) of the last knock against something solid.</summary>
    public float LastImpact { get; private set; }

    /// <summary>True while the bus leans on a wall, kerb post or building (and a moment after).</summary>
    public bool Scraping => _scrape > 0f;

    /// <summary>Level direction out of the wall the bus last leaned on (zero before any).</summary>
    public Vector3 WallNormal => _wallNormal;

    /// <summary>Up against something in front (a wall, a building): backing off is the only way.</summary>
    public bool BlockedAhead => Scraping && Vector3.Dot(_wallNormal, Transform.Forward) < -0.5f;

    /// <summary>Raised when the bus hits something solid, with the change of speed in m/s.</summary>
    public event Action<float>? Collided;

    /// <summary>Raised when wheels strike a kerb, with the speed it cost in m/s (no knock: nothing was hit).</summary>
    public event Action<float>? KerbStruck;

    /// <summary>
    /// Front wheel lock in degrees: at full lock the middle of the bus runs round a circle as wide
    /// as the catalogue's turning circle (the bus turns about a point in line with its rear axle).
    /// </summary>
    public float MaxSteerAngle
    {
        get
        {
            var (_, rear) = BusLooks.Axles(Spec);
            var radius = Spec.TurningCircle / 2f;
            var rearRadius = MathF.Sqrt(MathF.Max(radius * radius - rear * rear, 1f));
            return MathF.Atan(Spec.Wheelbase / rearRadius) * 180f / MathF.PI;
        }
    }

    /// <summary>Where the centre of mass sits on every bus: low, in the middle.</summary>
    public static readonly Vector3 CenterOfMass = new(0, 0.95f, 0);

    /// <summary>Suspension length of wheel 0 to 3 (front left, front right, rear left, rear right), for tools.</summary>
    public float WheelLength(int index) => _wheels.Length > index ? _wheels[index].Length : BusWheel.RestLength;

    public IReadOnlyList<BusWheel> Wheels => _wheels;

    protected override void OnStart()
    {
        Body ??= Object.GetComponent<RigidBody>();
        if (IsPlayerVehicle) VehiclePackage.Of(Engine).PlayerVehicle = Object;
        _drivetrain = new Drivetrain(Spec);
        _wheels = BusWheel.For(Spec);
    }

    protected override void OnPhysicsStep()
    {
        var body = Body;
        if (body is null || _wheels.Length == 0) return;
        var dt = Engine.Time.FixedDeltaTime;
        var cmd = _input;
        var drivetrain = Drivetrain;
        if (body.IsKinematic || !body.IsSimulated)
        {
            Throttle = 0; BrakeInput = 0; Handbrake = false;
            ForwardSpeed = 0;
            GroundedWheels = 0;
            _hadVelocity = false;
            _struck = 0;
            _accel = Vector3.Zero;
            drivetrain.Idle(dt);
            return;
        }

        var t = Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        var velocity = body.Velocity;
        ForwardSpeed = Vector3.Dot(velocity, forward);
        var speed = MathF.Abs(ForwardSpeed);

        DetectImpact(velocity, dt);
        FindWall(body, up, dt);
        var sliding = SlideAlongWall(up, forward, dt, out var wallSteer);
        if (Scraping || sliding) Glance(body, up, forward, velocity, sliding ? cmd.Throttle : 0f);

        drivetrain.Step(cmd.Throttle, cmd.Brake, cmd.Reverse, ForwardSpeed, dt);
        var brake = drivetrain.Brake;
        Throttle = drivetrain.Drive;
        BrakeInput = brake;
        Handbrake = cmd.Handbrake;
        BrakeLights = brake > 0.05f || cmd.Handbrake;

        var steerLimit = MaxSteerAngle;
        if (speed > 1f)
        {
            var bySpeed = MathF.Atan(Spec.Wheelbase * LateralAccelLimit / (speed * speed)) * 180f / MathF.PI;
            steerLimit = MathF.Min(steerLimit, bySpeed);
        }
        SteerAngle = cmd.Steer * steerLimit;
        // A wheel turned into the wall the nose rubs is turned by the wall instead: along it.
        if (sliding && SteerAngle * wallSteer < 0f) SteerAngle = Math.Clamp(wallSteer, -steerLimit, steerLimit);
        var steerRad = -SteerAngle * MathF.PI / 180f;
        var steerRot = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerRad), rot);

        var hold = drivetrain.Holds;
        var step = new WheelStep(
            up, forward, steerRot, drivetrain.DriveForce,
            Stopping: drivetrain.BrakeForce / 4f + Spec.Mass * Gravity * 0.008f / 4f + drivetrain.CoastForce / 4f,
            cmd.Handbrake,
            HandbrakeStopping: Spec.Mass * 4f,
            HoldStopping: hold ? Spec.Mass * 3f / 4f : 0f,
            dt,
            SideGrip: sliding ? SlideSideGrip : Scraping ? ScrapeSideGrip : 1f);

        GroundedWheels = 0;
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            _push[i] = w.Step(Engine.Physics, body, t, step, out _forces[i], out _contacts[i]);
            if (w.Grounded) GroundedWheels++;
        }
        // All four from the same state, so no wheel is favoured by the order.
        for (var i = 0; i < _wheels.Length; i++)
            if (_push[i]) body.AddForceAtPosition(_forces[i], _contacts[i]);
        StrikeKerbs(body, t, up, velocity, dt);
        if (sliding && drivetrain.DriveForce > 0f && GroundedWheels > 0)
        {
            // The wall turns part of the pull it takes along itself: pressed into it, the bus scrapes on.
            var heading = Vector3.Normalize(forward - up * Vector3.Dot(forward, up));
            var into = -Vector3.Dot(heading, _wallNormal);
            var along = heading + _wallNormal * into;
            if (along.LengthSquared() > 1e-6f) body.AddForce(Vector3.Normalize(along) * (drivetrain.DriveForce * into * WallTurnsPull));
        }

        if (hold && GroundedWheels == 4 && speed < 0.3f && MathF.Abs(cmd.Steer - _lastSteer) < 1e-3f)
        {
            // Parked: tyres and brakes hold it exactly where it stands.
            var v = body.Velocity;
            var along = Vector3.Dot(v, up);
            body.Velocity = up * along;
            var spin = body.AngularVelocity;
            body.AngularVelocity = spin - up * Vector3.Dot(spin, up);
        }
        _lastSteer = cmd.Steer;

        // Air resistance.
        var area = Spec.Width * Spec.Height * 0.65f;
        var drag = 0.5f * 1.2f * area * velocity.LengthSquared();
        if (drag > 0f && velocity.LengthSquared() > 1e-4f) body.AddForce(-Vector3.Normalize(velocity) * drag);
    }

    /// <summary>
    /// A knock the bus's own speed hardly shows (it pushed something light aside): reported like
    /// any other, so the camera shakes and the knock is heard.
    /// </summary>
    public void ReportImpact(float strength)
    {
        if (strength <= 0 || _impactCooldown > 0f) return;
        LastImpact = strength;
        _impactCooldown = 0.4f;
        Collided?.Invoke(strength);
    }

    /// <summary>How much sideways hold the tyres keep while the bus scrapes along a wall.</summary>
    private const float ScrapeSideGrip = 0.3f;

    /// <summary>How much sideways hold the tyres keep while the bus's nose is pressed into a wall at an angle.</summary>
    private const float SlideSideGrip = 0.02f;

    /// <summary>Cosine of the angle from head-on within which a bus meeting a wall has nothing to slide along.</summary>
    private const float HeadOn = 0.985f;

    /// <summary>Share of the pull a wall takes that it turns along itself while the bus is pressed into it.</summary>
    private const float WallTurnsPull = 0.5f;

    /// <summary>How fast (as m/s along the wall) a bus pressed into a wall at full throttle swings round to run with it.</summary>
    private const float PressedSwing = 3f;

    /// <summary>Seconds a scrape along a wall lasts after the last touch.</summary>
    private const float SlideHold = 0.5f;

    /// <summary>
    /// The nose pressed into a wall at an angle: the wall, not the wheel, steers the front, so a wheel
    /// turned into it points along the wall instead and the tyres hardly hold sideways; the bus scrapes along the wall
    /// (and swings round to run with it, <see cref="Glance"/>). It holds a moment after the touch, as
    /// a bus scraping along rubs the wall on and off; head-on, or turned away, there is no sliding.
    /// </summary>
    private bool SlideAlongWall(Vector3 up, Vector3 forward, float dt, out float wallSteer)
    {
        wallSteer = 0f;
        var heading = forward - up * Vector3.Dot(forward, up);
        if (_wallNormal == Vector3.Zero || heading.LengthSquared() < 1e-6f) return false;
        heading = Vector3.Normalize(heading);
        var into = -Vector3.Dot(heading, _wallNormal);
        if (into <= 0f || into > HeadOn) _slide = 0f;
        else if (Scraping && into > 0.05f) _slide = SlideHold;
        else if (_slide > 0f) _slide -= dt;
        if (_slide <= 0f) return false;
        // Degrees to turn the front (positive to the right) to run along the wall, away from it.
        var right = Vector3.Cross(heading, up);
        var wallOnRight = -Vector3.Dot(_wallNormal, right);
        wallSteer = -MathF.Sign(wallOnRight) * MathF.Asin(Math.Clamp(into, 0f, 1f)) * 180f / MathF.PI;
        return true;
    }

    /// <summary>A rise under a wheel in one step from this height (m) is a kerb struck, not the road's give.</summary>
    private const float KerbHeight = 0.08f;

    /// <summary>The height of the kerbs of the maps: a strike is scaled by the rise against it.</summary>
    private const float KerbRise = 0.15f;

    /// <summary>What an axle loses striking a kerb square on: m/s, and share of its speed on top, up to the most (m/s).</summary>
    private const float KerbLossLeast = 0.15f, KerbLoss = 0.09f, KerbLossMost = 0.8f;

    /// <summary>How hard (m/s upwards) a corner is thrown up when its wheel strikes a kerb.</summary>
    private const float KerbJolt = 0.6f;

    /// <summary>
    /// A wheel that struck a kerb this step costs the bus some speed (over both axles about 3 km/h
    /// at 20 km/h, 6 at 50) and throws its corner up: the body jolts and the bus slows, but it
    /// climbs on; nothing is knocked.
    /// </summary>
    private void StrikeKerbs(RigidBody body, Transform t, Vector3 up, Vector3 velocity, float dt)
    {
        _struck = 0f;
        var level = velocity - up * Vector3.Dot(velocity, up);
        var speed = level.Length();
        if (speed < 0.5f) return;
        var back = -level / speed;
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            if (!w.Grounded || w.StepUp < KerbHeight) continue;
            var rise = MathF.Min(w.StepUp / KerbRise, 1.5f);
            // Half an axle's loss: both wheels of an axle meeting a kerb square on take it all.
            var loss = MathF.Min(KerbLossLeast + KerbLoss * speed, KerbLossMost) * 0.5f * rise;
            var at = t.TransformPoint(w.Local) - up * (w.Length + BusWheel.Radius);
            var impulse = back * (loss * Spec.Mass) + up * (w.MassShare * KerbJolt * rise);
            body.AddForceAtPosition(impulse / dt, at);
            _struck += loss;
        }
        if (_struck > 0f) KerbStruck?.Invoke(_struck);
    }

    /// <summary>Metres of travel along a wall in which a glancing bus swings round to run along it.</summary>
    private const float GlanceLength = 3f;

    /// <summary>The walls (fixed things) touched in the last step: their level normal, kept a moment after the touch ends.</summary>
    private void FindWall(RigidBody body, Vector3 up, float dt)
    {
        body.GetContacts(_contactList);
        var sum = Vector3.Zero;
        foreach (var c in _contactList)
        {
            // The sides of fixed things, not the ground under the hull; what moves (a car) is shoved, not slid along.
            if (!c.Static || MathF.Abs(Vector3.Dot(c.Normal, up)) > 0.7f) continue;
            sum += c.Normal * MathF.Max(c.Impulse, 1f);
        }
        var level = sum - up * Vector3.Dot(sum, up);
        if (level.LengthSquared() > 1e-6f)
        {
            _wallNormal = Vector3.Normalize(level);
            _scrape = 0.25f;
        }
        else if (_scrape > 0f) _scrape -= dt;
    }

    /// <summary>
    /// A bus that meets a wall at an angle swings round to run along it, in the sense it was going,
    /// so it slides on instead of sticking nose-first; head-on (nothing to slide along) it stays put.
    /// </summary>
    private void Glance(RigidBody body, Vector3 up, Vector3 forward, Vector3 velocity, float pressing)
    {
        var n = _wallNormal;
        var level = velocity - up * Vector3.Dot(velocity, up);
        var along = level - n * Vector3.Dot(level, n);
        var heading = forward - up * Vector3.Dot(forward, up);
        if (heading.LengthSquared() < 1e-6f) return;
        heading = Vector3.Normalize(heading);
        // Pressed into the wall the bus turns along it in the sense it faces, even from a standstill.
        var alongSpeed = along.Length();
        if (pressing > 0f)
        {
            along = heading - n * Vector3.Dot(heading, n);
            if (along.LengthSquared() < 1e-6f) return;
            along = Vector3.Normalize(along) * MathF.Max(alongSpeed, PressedSwing * pressing);
            alongSpeed = along.Length();
        }
        if (alongSpeed < 0.5f) return;
        var sense = MathF.Sign(Vector3.Dot(along, heading));
        if (sense == 0f) return;
        var want = along / alongSpeed * sense;
        var error = MathF.Atan2(Vector3.Dot(Vector3.Cross(heading, want), up), Vector3.Dot(heading, want));
        if (MathF.Abs(error) > 1.4f) return;
        var rate = Math.Clamp(error * alongSpeed / GlanceLength, -1.2f, 1.2f);
        var spin = body.AngularVelocity;
        var yaw = Vector3.Dot(spin, up);
        body.AngularVelocity = spin + up * ((rate - yaw) * 0.5f);
    }

    private void DetectImpact(Vector3 velocity, float dt)
    {
        if (_impactCooldown > 0) _impactCooldown -= dt;
        if (_hadVelocity && velocity != Vector3.Zero)
        {
            var change = velocity - _prevVelocity;
            _accel = Vector3.Lerp(_accel, change / dt, MathF.Min(1f, dt * 8f));
            var horizontal = new Vector2(change.X, change.Z).Length();
            // Brakes and tyres stay well under a second's 1 g in one step; a wall does not.
            // What a kerb took in the last step is a bump, not a knock.
            horizontal = MathF.Max(horizontal - _struck, 0f);
            if (horizontal > 0.9f && _impactCooldown <= 0f)
            {
                LastImpact = horizontal;
                _impactCooldown = 0.4f;
                Collided?.Invoke(horizontal);
            }
        }
        _prevVelocity = velocity;
        _hadVelocity = true;
    }
}
