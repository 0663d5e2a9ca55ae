using System.Numerics;

namespace BusMission.Game.Records;

/// <summary>
/// The comfort of the ride with passengers aboard, from the bus's own motion: its acceleration along
/// and across itself and how fast that changes (jerk), smoothed as a standing passenger feels them,
/// and the hits. Starts at 100; every second beyond a limit of <see cref="ComfortLimits.Table"/> costs
/// points by how far beyond, every hit <see cref="ComfortLimits.HitPoints"/>. Passing a limit makes a
/// passenger say its line, at most one line every <see cref="ComfortLimits.LineEvery"/> seconds.
/// </summary>
public sealed class RideComfort
{
    private Vector3 _lastVelocity;
    private bool _hasLast;
    private float _along, _across;
    private float _jerk;
    private float _lost;
    private float _time;
    private float _lastLineAt = float.NegativeInfinity;
    private readonly bool[] _over = new bool[5];
    private bool _jerkBraking;

    /// <summary>0 to 100.</summary>
    public float Value => Math.Clamp(ComfortLimits.Full - _lost, 0f, ComfortLimits.Full);

    /// <summary>What the passengers feel now: acceleration along the bus (forwards positive) and across it, m/s², and jerk, m/s³.</summary>
    public float Along => _along;
    public float Across => _across;
    public float Jerk => _jerk;

    /// <summary>The last line a passenger said, and how many lines so far.</summary>
    public string? LastLine { get; private set; }
    public int Lines { get; private set; }

    /// <summary>A passenger says something (the HUD shows it).</summary>
    public event Action<string>? Said;

    /// <summary>Forget the last motion (the bus stood frozen, or was set down somewhere): the next sample starts afresh.</summary>
    public void Break() => _hasLast = false;

    /// <summary>One physics step of the ride: the bus's velocity and its forward direction.</summary>
    public void Sample(Vector3 velocity, Vector3 forward, float dt)
    {
        if (dt <= 0) return;
        _time += dt;
        forward.Y = 0;
        if (forward.LengthSquared() < 1e-6f) return;
        forward = Vector3.Normalize(forward);
        var right = new Vector3(-forward.Z, 0, forward.X);
        if (!_hasLast)
        {
            _lastVelocity = velocity;
            _hasLast = true;
            return;
        }
        var raw = (velocity - _lastVelocity) / dt;
        _lastVelocity = velocity;
        raw.Y = 0;
        // Beyond this it is a knock, paid for as a hit.
        if (raw.Length() > ComfortLimits.MostFelt) raw = Vector3.Normalize(raw) * ComfortLimits.MostFelt;
        var k = MathF.Min(1f, dt / ComfortLimits.FeltOver);
        var along = _along + (Vector3.Dot(raw, forward) - _along) * k;
        var across = _across + (Vector3.Dot(raw, right) - _across) * k;
        var change = MathF.Sqrt((along - _along) * (along - _along) + (across - _across) * (across - _across)) / dt;
        _jerk += (change - _jerk) * k;
        // A sudden pull backwards is felt as the brakes coming on.
        _jerkBraking = along < _along && MathF.Abs(along - _along) >= MathF.Abs(across - _across);
        _along = along;
        _across = across;

        Feel(Records.Feel.Braking, MathF.Max(0, -_along), dt);
        Feel(Records.Feel.Accelerating, MathF.Max(0, _along), dt);
        Feel(Records.Feel.Cornering, MathF.Abs(_across), dt);
        Feel(Records.Feel.Jerk, _jerk, dt);
    }

    /// <summary>A hit with people aboard.</summary>
    public void Hit()
    {
        _lost += ComfortLimits.HitPoints;
        Say(ComfortLimits.Of(Records.Feel.Hit).Line);
    }

    private void Feel(Feel feel, float value, float dt)
    {
        var limit = ComfortLimits.Of(feel);
        var over = value > limit.Limit;
        if (over)
        {
            _lost += (value - limit.Limit) * limit.PointsPerUnitSecond * dt;
            if (!_over[(int)feel]) Say(feel == Records.Feel.Jerk && _jerkBraking ? ComfortLimits.Of(Records.Feel.Braking).Line : limit.Line);
        }
        _over[(int)feel] = over;
    }

    private void Say(string line)
    {
        if (_time - _lastLineAt < ComfortLimits.LineEvery) return;
        _lastLineAt = _time;
        LastLine = line;
        Lines++;
        Said?.Invoke(line);
    }
}
