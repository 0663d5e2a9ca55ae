namespace BusMission.Vehicles;

/// <summary>
/// The bus's engine and gearbox: the direction (reverse is taken or left only at a standstill),
/// an automatic five-speed box that shifts up when a gear runs out and down before the engine
/// lugs, the revs, and the pull and braking force the wheels pass to the road. No physics of its
/// own: the controller gives it the pedals and the speed each step.
/// </summary>
public sealed class Drivetrain
{
    public const float IdleRpm = 650f, MaxRpm = 2300f;

    /// <summary>Deceleration at full brake, m/s².</summary>
    public const float BrakeDecel = 4.9f;

    /// <summary>Below this speed (m/s) the bus counts as standing: the direction may change.</summary>
    public const float StandingSpeed = 0.6f;

    private const float Gravity = 9.81f;

    /// <summary>Reverse pulls with this share of first gear's acceleration.</summary>
    private const float ReversePull = 0.8f;

    private static readonly float[] GearTop = { 0.16f, 0.3f, 0.48f, 0.7f, 1.0f };
    private float _shiftTimer;

    public Drivetrain(BusSpec spec) => Spec = spec;

    public BusSpec Spec { get; }

    /// <summary>-1 reverse, 1 to 5 forward gears.</summary>
    public int Gear { get; private set; } = 1;

    public float Rpm { get; private set; } = IdleRpm;

    /// <summary>Engine speed from idle (0) to the governor (1).</summary>
    public float RpmFraction => Math.Clamp((Rpm - IdleRpm) / (MaxRpm - IdleRpm), 0f, 1f);

    /// <summary>The pedal that pulls, 0 to 1, after the last step.</summary>
    public float Drive { get; private set; }

    /// <summary>The pedal that brakes, 0 to 1.</summary>
    public float Brake { get; private set; }

    /// <summary>Pull at the driven wheels, N, signed along the bus (negative backwards).</summary>
    public float DriveForce { get; private set; }

    /// <summary>The brakes' force over all wheels, N.</summary>
    public float BrakeForce => Spec.Mass * BrakeDecel * Brake;

    /// <summary>Engine braking with the throttle off, N.</summary>
    public float CoastForce => Drive < 0.05f ? Spec.Mass * 0.18f : 0f;

    /// <summary>No pedal asks the bus to move and it all but stands: the brakes hold it.</summary>
    public bool Holds { get; private set; }

    /// <summary>
    /// One physics step: take the pedals and the asked direction, shift, rev and work out the pull.
    /// <paramref name="forwardSpeed"/> is the bus's speed along itself (negative when rolling back).
    /// </summary>
    public void Step(float throttle, float brake, bool reverse, float forwardSpeed, float dt)
    {
        var speed = MathF.Abs(forwardSpeed);
        if (speed < StandingSpeed && reverse != (Gear < 0))
        {
            Gear = reverse ? -1 : 1;
            _shiftTimer = 0;
        }
        Drive = Math.Clamp(throttle, 0f, 1f);
        Brake = Math.Clamp(brake, 0f, 1f);
        Holds = Drive < 0.05f && speed < 0.8f;
        DriveForce = Pull(Drive, forwardSpeed, speed, dt);
    }

    /// <summary>The bus is held (frozen): no pull, and the engine falls back to idle.</summary>
    public void Idle(float dt)
    {
        Drive = 0;
        Brake = 0;
        DriveForce = 0;
        Holds = false;
        Rpm += (IdleRpm - Rpm) * MathF.Min(1f, dt * 3f);
    }

    /// <summary>First-gear thrust, then constant power, cut near the governor.</summary>
    private float Pull(float drive, float forwardSpeed, float speed, float dt)
    {
        var top = Spec.TopSpeedMs;
        var movingWithGear = Gear < 0 ? forwardSpeed <= 0.5f : forwardSpeed >= -0.5f;
        if (Gear < 0)
        {
            Rpm += (IdleRpm + (MaxRpm - IdleRpm) * Math.Clamp(speed / 4.5f, 0f, 1f) * 0.8f + drive * 200f - Rpm) * MathF.Min(1f, dt * 6f);
            if (!movingWithGear || drive <= 0f) return 0f;
            var cut = Math.Clamp((4.5f - speed) / 1.2f, 0f, 1f);
            // Brisk enough to back off a wall at once, capped at a walking pace.
            return -Spec.Mass * Spec.Acceleration * ReversePull * drive * cut;
        }

        // Up when the gear runs out, down when the engine would lug.
        if (_shiftTimer > 0f) _shiftTimer -= dt;
        var gearTop = GearTop[Gear - 1] * top;
        if (Gear < GearTop.Length && speed > gearTop * 0.93f && _shiftTimer <= 0f) { Gear++; _shiftTimer = 0.35f; }
        else if (Gear > 1 && speed < GearTop[Gear - 2] * top * 0.6f) { Gear--; _shiftTimer = 0.2f; }
        gearTop = GearTop[Gear - 1] * top;
        var lower = Gear > 1 ? GearTop[Gear - 2] * top * 0.6f : 0f;
        var fraction = Math.Clamp((speed - lower * 0.5f) / MathF.Max(gearTop - lower * 0.5f, 0.1f), 0f, 1f);
        var targetRpm = IdleRpm + (MaxRpm - IdleRpm) * fraction;
        if (speed < 1f) targetRpm = IdleRpm + drive * 450f;
        Rpm += (targetRpm - Rpm) * MathF.Min(1f, dt * (_shiftTimer > 0 ? 4f : 8f));

        if (drive <= 0f || !movingWithGear) return 0f;
        var thrust = Spec.Mass * (Spec.Acceleration + Gravity * 0.008f);
        var powerSpeed = top * 0.4f;
        var force = thrust * MathF.Min(1f, powerSpeed / MathF.Max(speed, 0.1f));
        force *= Math.Clamp((top - speed) / (top * 0.08f), 0f, 1f);
        if (_shiftTimer > 0.1f) force *= 0.3f;
        return force * drive;
    }
}
