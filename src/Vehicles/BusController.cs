using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Audio;
using BusMission.Engine.Input;
using BusMission.Engine.Physics;

namespace BusMission.Vehicles;

/// <summary>
/// Drives a bus on raycast wheels: four suspension rays push the body up, the rear axle pulls
/// through an automatic gearbox (with reverse), brakes and the handbrake slow it, the tyres hold
/// it sideways up to their grip, and the front wheels steer less the faster it goes. While its
/// rigid body is frozen (kinematic) nothing here moves it.
///
/// Input: keyboard (arrows/WASD, Space handbrake, H horn), gamepad (left stick, triggers), the
/// on-screen controls (<see cref="TouchInput"/>) or an autopilot (<see cref="ExternalInput"/>).
/// </summary>
public sealed class BusController : Component
{
    private const float Gravity = 9.81f;
    private const float RestLength = 0.35f;
    private const float WheelRadius = BusLooks.WheelRadius;
    private const float Grip = 0.95f;
    private const float BrakeDecel = 4.9f;
    private const float LateralAccelLimit = 5.5f;
    private static readonly float[] GearTop = { 0.16f, 0.3f, 0.48f, 0.7f, 1.0f };

    private readonly Wheel[] _wheels = new Wheel[4];
    private readonly List<DoorAnimation> _doors = new();
    private float _steer;
    private float _reverseTimer;
    private float _shiftTimer;
    private float _rpm = 650f;
    private Vector3 _prevVelocity;
    private bool _hadVelocity;
    private Vector3 _accel;
    private float _roll, _pitch;
    private float _door;
    private bool _doorWasOpening;
    private bool _brakedFromSpeed;
    private bool _wasFrozen;
    private float _impactCooldown;
    private bool _setUp;
    private float _lastSteer;

    /// <summary>The catalogue entry that gives the physical size, mass and engine.</summary>
    public BusSpec Spec { get; set; } = new() { Name = "Bus" };

    /// <summary>The rigid body driven; found on the same object when left unset.</summary>
    public RigidBody? Body { get; set; }

    /// <summary>When set, an autopilot drives and the player's controls are ignored.</summary>
    public DriveInput? ExternalInput { get; set; }

    /// <summary>Asked every physics step when set (an autopilot's output); a non-null answer drives like <see cref="ExternalInput"/>.</summary>
    public Func<DriveInput?>? ExternalDriver { get; set; }

    /// <summary>What the on-screen controls ask for this frame (pedals, wheel, buttons or tilt).</summary>
    public DriveInput TouchInput { get; set; }

    /// <summary>The on-screen steering is being used (touch held or tilt mode), so it overrides the keys.</summary>
    public bool TouchSteering { get; set; }

    /// <summary>Registers itself as the package's current player vehicle when it starts.</summary>
    public bool IsPlayerVehicle { get; set; } = true;

    public AudioSource? EngineSound { get; set; }
    public AudioSource? EffectsSound { get; set; }

    // ---- read-outs ----

    /// <summary>Signed speed along the bus, m/s (negative when reversing).</summary>
    public float ForwardSpeed { get; private set; }
    public float SpeedKmh => MathF.Abs(ForwardSpeed) * 3.6f;

    /// <summary>-1 reverse, 0 neutral (standing), 1 to 5 forward gears.</summary>
    public int Gear { get; private set; } = 1;
    public string GearLabel => Gear < 0 ? "R" : Gear == 0 ? "N" : Gear.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public float EngineRpm => _rpm;

    /// <summary>Engine speed from idle (0) to the governor (1).</summary>
    public float RpmFraction => Math.Clamp((_rpm - IdleRpm) / (MaxRpm - IdleRpm), 0f, 1f);
    public const float IdleRpm = 650f, MaxRpm = 2300f;

    /// <summary>Smoothed steering, -1 (full left) to 1 (full right).</summary>
    public float Steer => _steer;

    /// <summary>Front wheel angle in degrees, positive to the right.</summary>
    public float SteerAngle { get; private set; }
    public float Throttle { get; private set; }
    public float BrakeInput { get; private set; }
    public bool Handbrake { get; private set; }
    public bool BrakeLights { get; private set; }
    public bool Reversing => Gear < 0;
    public int GroundedWheels { get; private set; }
    public bool IsFrozen => Body is { IsKinematic: true };

    /// <summary>Strength (change of speed, m/s) of the last knock against something solid.</summary>
    public float LastImpact { get; private set; }

    /// <summary>Raised when the bus hits something solid, with the change of speed in m/s.</summary>
    public event Action<float>? Collided;

    /// <summary>The bus model now shown (the active one below this object).</summary>
    public BusModel? ActiveModel { get; private set; }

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

    public void Horn()
    {
        var clip = Engine.Audio.Clip("horn");
        (EffectsSound ?? EngineSound)?.PlayOneShot(clip);
    }

    protected override void OnStart()
    {
        Body ??= Object.GetComponent<RigidBody>();
        if (IsPlayerVehicle) VehiclePackage.Of(Engine).PlayerVehicle = Object;
        SetUpWheels();
        _doors.Clear();
        CollectDoors(Object, _doors);
        if (EngineSound is not null)
        {
            EngineSound.Loop = true;
            EngineSound.Clip ??= Engine.Audio.Clip("engine");
            if (EngineSound.Clip is not null) EngineSound.Play();
        }
        _wasFrozen = IsFrozen;
    }

    private void SetUpWheels()
    {
        var (front, rear) = BusLooks.Axles(Spec);
        var track = Spec.Width / 2f - 0.22f;
        var rearDist = rear;          // centre of mass at z = 0
        var frontDist = -front;
        var wb = rear - front;
        var frontShare = rearDist / wb;
        var omega = 2f * MathF.PI * 1.45f;
        var xs = Gravity / (omega * omega);
        for (var i = 0; i < 4; i++)
        {
            var isFront = i < 2;
            var share = isFront ? frontShare : 1f - frontShare;
            var load = Spec.Mass * Gravity * share / 2f;
            var k = load / xs;
            var m = Spec.Mass * share / 2f;
            _wheels[i] = new Wheel
            {
                Local = new Vector3(i % 2 == 0 ? -track : track, WheelRadius + RestLength - xs, isFront ? front : rear),
                Front = isFront,
                Stiffness = k,
                Damping = 2f * 0.45f * MathF.Sqrt(k * m),
                MassShare = m,
            };
        }
        _ = frontDist;
        _setUp = true;
    }

    private static void CollectDoors(SceneObject o, List<DoorAnimation> into)
    {
        foreach (var c in o.Components) if (c is DoorAnimation d) into.Add(d);
        foreach (var child in o.Transform.Children)
        {
            if (child.Object.GetComponent<BusController>() is not null) continue;
            CollectDoors(child.Object, into);
        }
    }

    // ---- input ----

    private DriveInput ReadInput(float dt)
    {
        if (ExternalDriver is { } driver) ExternalInput = driver();
        if (ExternalInput is DriveInput ext)
        {
            _steer = Math.Clamp(ext.Steer, -1f, 1f);
            return ext;
        }
        var input = Engine.Input;
        var keysUp = input.IsDown(Key.Up) || input.IsDown(Key.W);
        var keysDown = input.IsDown(Key.Down) || input.IsDown(Key.S);
        var throttle = MathF.Max(keysUp ? 1f : 0f, MathF.Max(input.Axis(PadAxis.RightTrigger), TouchInput.Throttle));
        var brake = MathF.Max(keysDown ? 1f : 0f, MathF.Max(input.Axis(PadAxis.LeftTrigger), TouchInput.Brake));
        var handbrake = input.IsDown(Key.Space) || input.IsDown(PadButton.East) || TouchInput.Handbrake;

        var keySteer = (input.IsDown(Key.Right) || input.IsDown(Key.D) ? 1f : 0f) - (input.IsDown(Key.Left) || input.IsDown(Key.A) ? 1f : 0f);
        var stick = input.Axis(PadAxis.LeftX);
        if (MathF.Abs(stick) < 0.15f) stick = 0f;

        float target, rate;
        if (TouchSteering) { target = TouchInput.Steer; rate = 10f; }
        else if (stick != 0f) { target = stick; rate = 6f; }
        else if (keySteer != 0f)
        {
            target = keySteer;
            // A tap only nudges the wheel; holding turns it to lock in about half a second.
            rate = MathF.Sign(keySteer) != MathF.Sign(_steer) && _steer != 0f ? 4.5f : 2.2f;
        }
        else { target = 0f; rate = 3.2f; }
        _steer = MoveTowards(_steer, Math.Clamp(target, -1f, 1f), rate * dt);
        return new DriveInput(throttle, brake, _steer, handbrake);
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    // ---- physics ----

    protected override void OnPhysicsStep()
    {
        var body = Body;
        if (body is null || !_setUp) return;
        var dt = Engine.Time.FixedDeltaTime;
        var cmd = ReadInput(dt);
        if (body.IsKinematic || !body.IsSimulated)
        {
            Throttle = 0; BrakeInput = 0; Handbrake = false;
            ForwardSpeed = 0;
            GroundedWheels = 0;
            _hadVelocity = false;
            _accel = Vector3.Zero;
            _rpm += (IdleRpm - _rpm) * MathF.Min(1f, dt * 3f);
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

        // Direction: brake held at a standstill engages reverse, throttle takes it out again.
        float drive, brake;
        if (ExternalInput is not null)
        {
            if (speed < 0.6f && cmd.Reverse != (Gear < 0)) Gear = cmd.Reverse ? -1 : 1;
            drive = cmd.Throttle;
            brake = cmd.Brake;
        }
        else if (Gear >= 0)
        {
            if (speed < 0.6f && cmd.Brake > 0.1f && cmd.Throttle < 0.1f)
            {
                _reverseTimer += dt;
                if (_reverseTimer > 0.45f) { Gear = -1; _reverseTimer = 0; }
            }
            else _reverseTimer = 0;
            drive = cmd.Throttle;
            brake = cmd.Brake;
        }
        else
        {
            if (speed < 0.6f && cmd.Throttle > 0.1f && cmd.Brake < 0.1f) { Gear = 1; _shiftTimer = 0; }
            drive = Gear < 0 ? cmd.Brake : cmd.Throttle;
            brake = Gear < 0 ? cmd.Throttle : cmd.Brake;
        }
        Throttle = drive;
        BrakeInput = brake;
        Handbrake = cmd.Handbrake;
        BrakeLights = brake > 0.05f || cmd.Handbrake;

        var driveForce = DriveForce(drive, speed, dt);
        var topSpeed = Spec.TopSpeedMs;
        var steerLimit = MaxSteerAngle;
        if (speed > 1f)
        {
            var bySpeed = MathF.Atan(Spec.Wheelbase * LateralAccelLimit / (speed * speed)) * 180f / MathF.PI;
            steerLimit = MathF.Min(steerLimit, bySpeed);
        }
        SteerAngle = cmd.Steer * steerLimit;
        var steerRad = -SteerAngle * MathF.PI / 180f;
        var steerRot = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerRad), rot);

        // Hold the bus at a standstill when no pedal asks it to move.
        var hold = drive < 0.05f && speed < 0.8f;
        var brakeTotal = Spec.Mass * BrakeDecel * brake;
        var coast = drive < 0.05f ? Spec.Mass * 0.18f : 0f;

        GroundedWheels = 0;
        for (var i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            var hardpoint = t.TransformPoint(w.Local);
            var rayLength = RestLength + WheelRadius + 0.1f;
            if (!Engine.Physics.Raycast(hardpoint, -up, rayLength, out var hit, body))
            {
                w.Grounded = false;
                w.Compression = 0;
                w.Length = RestLength;
                continue;
            }
            w.Grounded = true;
            GroundedWheels++;
            var length = MathF.Max(hit.Distance - WheelRadius, 0f);
            w.Length = length;
            var compression = RestLength - length;
            // A kerb edge jumps the length in one step; the damper only sees a firm push.
            var compressionSpeed = Math.Clamp((compression - w.Compression) / dt, -2.5f, 2.5f);
            w.Compression = compression;
            if (compression <= 0f) continue;
            var spring = w.Stiffness * compression + w.Damping * compressionSpeed;
            if (length < 0.06f) spring += w.Stiffness * 6f * (0.06f - length);
            var load = MathF.Max(spring, 0f);

            var normal = hit.Normal;
            var wheelForward = w.Front ? Vector3.Transform(-Vector3.UnitZ, steerRot) : forward;
            wheelForward -= normal * Vector3.Dot(wheelForward, normal);
            if (wheelForward.LengthSquared() < 1e-6f) continue;
            wheelForward = Vector3.Normalize(wheelForward);
            var wheelRight = Vector3.Cross(wheelForward, normal);

            var contact = hit.Point;
            var pointVelocity = body.PointVelocity(contact);
            var vLong = Vector3.Dot(pointVelocity, wheelForward);
            var vLat = Vector3.Dot(pointVelocity, wheelRight);

            var rearHand = cmd.Handbrake && !w.Front;
            var grip = Grip * load * (rearHand ? 0.55f : 1f);

            // Sideways: cancel the slide of this corner, up to the tyre's grip.
            var lateralGain = rearHand ? 0.25f : 0.55f;
            var fy = -vLat * w.MassShare / dt * lateralGain;

            // Along: the driven rear axle, then brakes, rolling resistance and coasting drag.
            var fx = w.Front ? 0f : driveForce / 2f;
            var stopping = brakeTotal / 4f + Spec.Mass * Gravity * 0.008f / 4f + coast / 4f;
            if (rearHand) stopping += Spec.Mass * 4f;
            if (hold) stopping += Spec.Mass * 3f / 4f;
            var maxStop = w.MassShare * MathF.Abs(vLong) / dt;
            fx -= MathF.Sign(vLong) * MathF.Min(stopping, maxStop);

            var total = MathF.Sqrt(fx * fx + fy * fy);
            if (total > grip && total > 0f)
            {
                var s = grip / total;
                fx *= s;
                fy *= s;
            }
            w.Force = normal * load + wheelForward * fx + wheelRight * fy;
            w.Contact = contact;
            w.Push = true;
        }
        // All four from the same state, so no wheel is favoured by the order.
        for (var i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            if (!w.Push) continue;
            w.Push = false;
            body.AddForceAtPosition(w.Force, w.Contact);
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
        _ = topSpeed;
        SoundsInStep(speed, brake);
    }

    /// <summary>Engine pull at the wheels: first-gear thrust, then constant power, cut near the governor.</summary>
    private float DriveForce(float drive, float speed, float dt)
    {
        var top = Spec.TopSpeedMs;
        var direction = Gear < 0 ? -1f : 1f;
        var movingWithGear = Gear < 0 ? ForwardSpeed <= 0.5f : ForwardSpeed >= -0.5f;
        if (Gear < 0)
        {
            _rpm += (IdleRpm + (MaxRpm - IdleRpm) * Math.Clamp(speed / 4.5f, 0f, 1f) * 0.8f + drive * 200f - _rpm) * MathF.Min(1f, dt * 6f);
            if (!movingWithGear || drive <= 0f) return 0f;
            var cut = Math.Clamp((4.5f - speed) / 1.2f, 0f, 1f);
            return direction * Spec.Mass * Spec.Acceleration * 0.5f * drive * cut;
        }

        // Automatic gearbox: up when the gear runs out, down when the engine would lug.
        if (Gear == 0) Gear = 1;
        if (_shiftTimer > 0f) _shiftTimer -= dt;
        var gearTop = GearTop[Gear - 1] * top;
        if (Gear < GearTop.Length && speed > gearTop * 0.93f && _shiftTimer <= 0f) { Gear++; _shiftTimer = 0.35f; }
        else if (Gear > 1 && speed < GearTop[Gear - 2] * top * 0.6f) { Gear--; _shiftTimer = 0.2f; }
        gearTop = GearTop[Gear - 1] * top;
        var lower = Gear > 1 ? GearTop[Gear - 2] * top * 0.6f : 0f;
        var fraction = Math.Clamp((speed - lower * 0.5f) / MathF.Max(gearTop - lower * 0.5f, 0.1f), 0f, 1f);
        var targetRpm = IdleRpm + (MaxRpm - IdleRpm) * fraction;
        if (speed < 1f) targetRpm = IdleRpm + drive * 450f;
        _rpm += (targetRpm - _rpm) * MathF.Min(1f, dt * (_shiftTimer > 0 ? 4f : 8f));

        if (drive <= 0f || !movingWithGear) return 0f;
        var thrust = Spec.Mass * (Spec.Acceleration + Gravity * 0.008f);
        var powerSpeed = top * 0.4f;
        var force = thrust * MathF.Min(1f, powerSpeed / MathF.Max(speed, 0.1f));
        force *= Math.Clamp((top - speed) / (top * 0.08f), 0f, 1f);
        if (_shiftTimer > 0.1f) force *= 0.3f;
        return force * drive;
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

    private void SoundsInStep(float speed, float brake)
    {
        if (brake > 0.2f && speed > 3f) _brakedFromSpeed = true;
        if (_brakedFromSpeed && speed < 0.5f)
        {
            _brakedFromSpeed = false;
            PlayEffect("brake-hiss");
        }
    }

    private void PlayEffect(string clip) => (EffectsSound ?? EngineSound)?.PlayOneShot(Engine.Audio.Clip(clip));

    // ---- every frame: visuals and sound ----

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (ExternalInput is null && input.WasPressed(Key.H)) Horn();

        var frozen = IsFrozen;
        if (frozen && !_wasFrozen)
        {
            PlayEffect("brake-hiss");
            _brakedFromSpeed = false;
        }
        _wasFrozen = frozen;

        ActiveModel = FindActiveModel();
        var dt = Engine.Time.DeltaTime;
        if (ActiveModel is { } model)
        {
            model.SetWheels(-SteerAngle, ForwardSpeed * dt);
            model.SetLights(BrakeLights && !frozen, Reversing && !frozen);
            var rot = Transform.Rotation;
            var right = Vector3.Transform(Vector3.UnitX, rot);
            var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
            var targetRoll = frozen ? 0f : Math.Clamp(-Vector3.Dot(_accel, right) * 0.45f, -3.5f, 3.5f);
            var targetPitch = frozen ? 0f : Math.Clamp(-Vector3.Dot(_accel, fwd) * 0.35f, -1.8f, 1.8f);
            var k = MathF.Min(1f, dt * 5f);
            _roll += (targetRoll - _roll) * k;
            _pitch += (targetPitch - _pitch) * k;
            model.SetLean(_roll, _pitch);
            AnimateDoor(model, dt);
        }

        if (EngineSound is { } engine)
        {
            if (engine.Clip is null)
            {
                engine.Clip = Engine.Audio.Clip("engine");
                if (engine.Clip is not null) engine.Play();
            }
            engine.Pitch = 0.7f + RpmFraction * 0.85f;
            engine.Volume = 0.35f + 0.45f * Throttle;
        }
    }

    private void AnimateDoor(BusModel model, float dt)
    {
        var want = false;
        var running = false;
        foreach (var d in _doors)
        {
            if (!d.IsAlive) continue;
            if (d.Running) running = true;
            if (d.WantsOpen) want = true;
        }
        // Once the bus drives off the door closes whatever its animators say.
        if (!running && !IsFrozen && _door > 0f) running = true;
        if (!running) { model.SetDoorOpen(_door); return; }
        var target = want ? 1f : 0f;
        if (want != _doorWasOpening && MathF.Abs(_door - target) > 0.01f) PlayEffect("door");
        _doorWasOpening = want;
        var duration = _doors.Count > 0 ? _doors[0].Duration : 0.9f;
        _door = MoveTowards(_door, target, dt / MathF.Max(duration, 0.05f));
        model.SetDoorOpen(_door);
    }

    private BusModel? FindActiveModel()
    {
        var tr = Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i).Object;
            if (!child.ActiveInHierarchy) continue;
            var m = child.GetComponent<BusModel>();
            if (m is not null) return m;
        }
        return null;
    }

    private struct Wheel
    {
        public Vector3 Local;
        public bool Front;
        public float Stiffness;
        public float Damping;
        public float MassShare;
        public bool Grounded;
        public float Compression;
        public float Length;
        public Vector3 Force;
        public Vector3 Contact;
        public bool Push;
    }

    /// <summary>Suspension length of wheel 0 to 3 (front left, front right, rear left, rear right), for tools.</summary>
    public float WheelLength(int index) => _wheels[index].Length;
}
