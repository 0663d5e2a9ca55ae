using System.Numerics;
using BusMission.Engine.Navigation;

namespace BusMission.Engine.Animation;

/// <summary>How a figure stands while it waits.</summary>
public enum IdleStyle
{
    /// <summary>Arms at its sides, looking about now and then.</summary>
    Relaxed,

    /// <summary>Arms folded across its chest.</summary>
    ArmsCrossed,

    /// <summary>Looking down at a phone held in its right hand.</summary>
    Phone,

    /// <summary>Hands clasped behind its back.</summary>
    HandsBehind,
}

/// <summary>
/// Procedural walk for a figure made of parts: legs and arms swing from hip and shoulder pivots
/// (the forearms from elbow pivots) while the animator's "walk" flag is on and the figure's agent
/// is moving. Standing, it takes its waiting pose (<see cref="Idle"/>) and now and then an idle
/// move: a look down the street, a glance at the watch, a shift of its weight. A disabled animator
/// holds a walk where it is (a figure caught in its stride stays so); a figure standing keeps to
/// its idle moves, as one waiting at a stop does before its walk is switched on.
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

    /// <summary>Elbow pivots under the shoulders (optional): the forearms bend from them.</summary>
    public Transform? LeftElbow { get; set; }
    public Transform? RightElbow { get; set; }

    /// <summary>The head's pivot on the upper body (optional): it turns to look about.</summary>
    public Transform? Head { get; set; }

    /// <summary>The pose it waits in.</summary>
    public IdleStyle Idle { get; set; }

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
        // A disabled animator holds a walk; standing, the figure still fidgets (while waiting for its walk to be switched on).
        if (Still || (_animator is { Enabled: false } && _blend > 0)) return;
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
        IsWalking = _animator is { Enabled: true } && _animator.GetBool(Flag) && speed > 0.05f;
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
        var pose = Pose(_idleClock + PhaseOffset);
        var (leftShoulder, rightShoulder, leftElbow, rightElbow) = pose;
        SetArm(LeftArm, Lerp(leftShoulder.X, -swing * ArmSwing, _blend) + idle * breathe * 2f, Lerp(leftShoulder.Y, 4f, _blend));
        SetArm(RightArm, Lerp(rightShoulder.X, swing * ArmSwing, _blend) + idle * breathe * 2f, Lerp(rightShoulder.Y, -4f, _blend));
        // Walking, the forearms swing a little bent.
        SetElbow(LeftElbow, Lerp(leftElbow.X, 12f + MathF.Max(0, -swing) * 14f, _blend), leftElbow.Y * idle);
        SetElbow(RightElbow, Lerp(rightElbow.X, 12f + MathF.Max(0, swing) * 14f, _blend), rightElbow.Y * idle);
        // Looking about while waiting: now down the street one way, now the other; down at a phone.
        var (lookYaw, lookPitch) = Look(_idleClock + PhaseOffset);
        if (Head is not null) Head.LocalRotation = Quaternion.CreateFromYawPitchRoll(Deg(lookYaw * idle), Deg(-lookPitch * idle), 0);
        // A shift of weight every so often: the body leans over one leg.
        var shift = MathF.Sin((_idleClock + PhaseOffset) * 0.31f);
        shift = MathF.Sign(shift) * MathF.Min(1f, MathF.Abs(shift) * 3f);
        if (Body is not null)
        {
            var bob = MathF.Abs(MathF.Cos(_phase)) * 0.035f * _blend;
            Body.LocalPosition = _bodyRest + new Vector3(shift * 0.025f * idle, bob + idle * breathe * 0.006f, 0);
            Body.LocalRotation = Quaternion.CreateFromYawPitchRoll(
                Deg(sway * 3f * idle + swing * 4f), Deg(3f * _blend), Deg((sway * 1.5f + shift * 1.5f) * idle));
        }
    }

    // Shoulder (pitch forward, roll) and elbow (bend forward, turn: the left arm's inward is negative)
    // in degrees for the waiting pose at time t, with a glance at the watch now and then (the left
    // forearm raised for a moment).
    private (Vector2 LeftShoulder, Vector2 RightShoulder, Vector2 LeftElbow, Vector2 RightElbow) Pose(float t)
    {
        var watch = Bump(t * 0.11f, 0.93f) * (Idle is IdleStyle.Relaxed or IdleStyle.HandsBehind ? 1f : 0f);
        return Idle switch
        {
            IdleStyle.ArmsCrossed => (new(28f, 14f), new(28f, -14f), new(100f, -62f), new(96f, 66f)),
            IdleStyle.Phone => (new(4f, 4f), new(22f, -6f), new(8f, 0f), new(112f, 28f)),
            IdleStyle.HandsBehind => (new(-22f + watch * 54f, 10f), new(-22f, -10f), new(30f + watch * 62f, 38f - watch * 86f), new(30f, -38f)),
            _ => (new(watch * 32f, 4f), new(0f, -4f), new(6f + watch * 92f, -watch * 48f), new(6f, 0f)),
        };
    }

    // Head yaw and how far it looks down, in degrees: a look down the street, then back, now and then; down at the watch.
    private (float Yaw, float Pitch) Look(float t)
    {
        if (Idle == IdleStyle.Phone) return (MathF.Sin(t * 0.4f) * 4f, 24f);
        var look = Bump(t * 0.07f, 0.8f) - Bump(t * 0.07f + 0.5f, 0.85f);
        return (look * 38f, Bump(t * 0.11f, 0.93f) * (Idle is IdleStyle.Relaxed or IdleStyle.HandsBehind ? 26f : 0f));
    }

    // 0 most of the time, easing up to 1 and back over the last part of each cycle past `from` (0 to 1).
    private static float Bump(float cycles, float from)
    {
        var f = cycles - MathF.Floor(cycles);
        if (f < from) return 0;
        var u = (f - from) / (1f - from);
        return MathF.Sin(u * MathF.PI) is var v && v > 0 ? MathF.Min(1f, v * 1.6f) : 0;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static void SetElbow(Transform? t, float bend, float inward)
    {
        if (t is not null) t.LocalRotation = Quaternion.CreateFromYawPitchRoll(Deg(inward), Deg(bend), 0);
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
