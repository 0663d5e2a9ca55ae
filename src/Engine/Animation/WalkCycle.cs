using System.Numerics;
using BusMission.Engine.Navigation;

namespace BusMission.Engine.Animation;

/// <summary>
/// Procedural walk for a figure made of parts: legs and arms swing from hip and shoulder pivots
/// while the animator's "walk" flag is on and the figure's agent is moving; otherwise it stands
/// and sways a little. A disabled animator holds the pose where it is.
/// </summary>
public sealed class WalkCycle : Component
{
    private Animator? _animator;
    private NavAgent? _agent;
    private Vector3 _bodyRest;
    private float _phase;
    private float _idleClock;
    private float _blend;
    private Vector3 _lastAt;
    private float _pace;

    public Transform? LeftLeg { get; set; }
    public Transform? RightLeg { get; set; }
    /// <summary>Knee pivots under the hips (optional): they bend as the leg swings forward.</summary>
    public Transform? LeftKnee { get; set; }
    public Transform? RightKnee { get; set; }
    public Transform? LeftArm { get; set; }
    public Transform? RightArm { get; set; }

    /// <summary>The upper body (torso and head under one pivot): bobs while walking, sways while standing.</summary>
    public Transform? Body { get; set; }

    /// <summary>The flag that means "walking".</summary>
    public string Flag { get; set; } = "walk";

    /// <summary>Metres walked in one full cycle (two steps).</summary>
    public float Stride { get; set; } = 1.4f;

    public float LegSwing { get; set; } = 28f;
    public float ArmSwing { get; set; } = 22f;
    public float KneeBend { get; set; } = 40f;

    /// <summary>Starting point in the cycles, so a crowd does not move in step.</summary>
    public float PhaseOffset { get; set; }

    /// <summary>
    /// While set the figure holds its pose and nothing is worked out (one far from the camera,
    /// whose limbs nobody sees); unlike switching the animator off it changes nothing in the scene.
    /// </summary>
    public bool Still { get; set; }

    /// <summary>0 standing, 1 in full stride.</summary>
    public float Blend => _blend;

    public bool IsWalking { get; private set; }

    protected override void OnStart()
    {
        _animator = Object.GetComponent<Animator>();
        _agent = Object.GetComponent<NavAgent>();
        _bodyRest = Body?.LocalPosition ?? Vector3.Zero;
        _lastAt = Transform.Position;
        _phase = PhaseOffset;
        _idleClock = PhaseOffset;
    }

    protected override void OnLateFrame()
    {
        if (Still || _animator is { Enabled: false }) return;
        var dt = Engine.Time.DeltaTime;
        if (dt <= 0) return;

        var speed = _agent is { IsActiveAndEnabled: true, IsStopped: false, HasArrived: false } ? _agent.CurrentSpeed : 0f;
        // The legs keep pace with the ground the figure really covers: one held up by a crowd
        // stands rather than walks on the spot (a jump, a figure put somewhere, is no pace).
        var at = Transform.Position;
        var covered = MathF.Sqrt((at.X - _lastAt.X) * (at.X - _lastAt.X) + (at.Z - _lastAt.Z) * (at.Z - _lastAt.Z)) / dt;
        _lastAt = at;
        if (covered < speed * 3f + 1f) _pace += (covered - _pace) * MathF.Min(1f, dt * 8f);
        speed = MathF.Min(speed, _pace);
        IsWalking = _animator is not null && _animator.GetBool(Flag) && speed > 0.05f;
        var target = IsWalking ? 1f : 0f;
        _blend += Math.Clamp(target - _blend, -dt * 5f, dt * 5f);
        if (IsWalking) _phase += MathF.Tau * speed * dt / MathF.Max(Stride, 0.1f);
        else if (_blend <= 0) _phase = 0;
        _idleClock += dt;

        var swing = MathF.Sin(_phase) * _blend;
        var idle = 1f - _blend;
        var breathe = MathF.Sin(_idleClock * 1.7f);
        var sway = MathF.Sin(_idleClock * 0.9f + 0.6f);
        SetPitch(LeftLeg, swing * LegSwing);
        SetPitch(RightLeg, -swing * LegSwing);
        // The knee folds while its leg travels forward (the foot clears the ground), straight when planted.
        var fold = MathF.Cos(_phase) * _blend;
        SetPitch(LeftKnee, -MathF.Max(0, fold) * KneeBend);
        SetPitch(RightKnee, -MathF.Max(0, -fold) * KneeBend);
        SetArm(LeftArm, -swing * ArmSwing + idle * breathe * 2f, 4f);
        SetArm(RightArm, swing * ArmSwing + idle * breathe * 2f, -4f);
        if (Body is not null)
        {
            var bob = MathF.Abs(MathF.Cos(_phase)) * 0.035f * _blend;
            Body.LocalPosition = _bodyRest + new Vector3(0, bob + idle * breathe * 0.006f, 0);
            Body.LocalRotation = Quaternion.CreateFromYawPitchRoll(
                Deg(sway * 3f * idle + swing * 4f), Deg(3f * _blend), Deg(sway * 1.5f * idle));
        }
    }

    private static void SetPitch(Transform? t, float degrees)
    {
        if (t is not null) t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Deg(degrees));
    }

    private static void SetArm(Transform? t, float pitch, float roll)
    {
        if (t is not null) t.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, Deg(pitch), Deg(roll));
    }

    private static float Deg(float d) => d * MathF.PI / 180f;
}
