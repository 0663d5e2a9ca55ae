using System.Numerics;

namespace BusMission.Game.Traffic;

public enum SignalLight { Red, Amber, Green }

/// <summary>What a crossing's walk signal shows: walk, the flashing that means "do not start now", don't walk.</summary>
public enum WalkLight { DontWalk, Flashing, Walk }

/// <summary>
/// The lights of one junction: two groups of approaches (the two streets, opposite approaches
/// together) get green in turn, each green followed by amber and a moment of red all round.
/// The amber is as long as a car at the street's speed needs to stop in comfort or to reach the
/// line, the red all round as long as the last car needs to clear the box. People cross a street
/// while its cars have red: the walk signal shows walk while there is time to get over, and
/// flashes when there no longer is. A bus drawing near on red shortens the other street's green
/// once it has run its minimum and the people who set off have time to get over; a bus drawing
/// near on green holds it a little longer, as bus-priority lights do.
/// </summary>
public sealed class JunctionSignal
{
    public const float MinGreen = 3f;
    public const float MaxHold = 8f;

    /// <summary>Seconds of walk, at the least, a walker needs to be shown before it flashes: a crossing at an easy pace.</summary>
    public const float WalkShown = 13f;

    private int _group;
    private Phase _phase;
    private float _inPhase;
    private float _held;
    private bool _cutCalled;
    // Seconds into this green by which every walker who set off on it is over.
    private float _walkersOverAt;

    private enum Phase { Green, Amber, AllRed }

    /// <param name="speed">How fast the junction's streets are driven, m/s: it sizes the amber.</param>
    /// <param name="box">How far a car crosses the junction, metres: with the speed, it sizes the red all round.</param>
    public JunctionSignal(int node, Vector3 position, int firstGroup, float startedAgo, float speed = 13f, float box = 12f)
    {
        Node = node;
        Position = position;
        // Time to see the amber and stop at a comfortable 3 m/s² from a little over the street's speed.
        Amber = Math.Clamp(1f + speed * 1.1f / (2 * 3f), 3f, 4f);
        // The last car over the line at the end of the amber clears the box and a car length at a slow pace.
        AllRed = Math.Clamp((box + 6f) / (0.6f * speed), 1.5f, 2f);
        _group = firstGroup & 1;
        _phase = Phase.Green;
        // Junctions start at different points of the cycle, so a street does not switch as one.
        for (var t = 0f; t < startedAgo; t += 0.1f) Step(0.1f, -1);
    }

    public int Node { get; }
    public Vector3 Position { get; }

    /// <summary>Seconds of green a group gets, and of amber and red all round after it.</summary>
    public float Green { get; } = 12f;
    public float Amber { get; }
    public float AllRed { get; }

    /// <summary>The group whose green (or amber) it is now, or whose green has just ended.</summary>
    public int ActiveGroup => _group;

    /// <summary>Counts light changes (the heads repaint when it moves).</summary>
    public int Version { get; private set; }

    public SignalLight LightFor(int group)
    {
        if (group != _group) return SignalLight.Red;
        return _phase switch
        {
            Phase.Green => SignalLight.Green,
            Phase.Amber => SignalLight.Amber,
            _ => SignalLight.Red,
        };
    }

    /// <summary>Seconds of amber left for <paramref name="group"/> (0 unless it has amber).</summary>
    public float AmberLeft(int group) => group == _group && _phase == Phase.Amber ? MathF.Max(0, Amber - _inPhase) : 0;

    /// <summary>
    /// Seconds until <paramref name="group"/> has green (0 while it has), as the lights stand now;
    /// <paramref name="busWaiting"/> counts on a bus's call cutting the other street's green short.
    /// </summary>
    public float GreenIn(int group, bool busWaiting)
    {
        if (group == _group && _phase == Phase.Green) return 0;
        if (group == _group) return _phase == Phase.Amber ? Amber - _inPhase + AllRed + Green + Amber + AllRed : AllRed - _inPhase + Green + Amber + AllRed;
        return _phase switch
        {
            Phase.Green => MathF.Max(0, (busWaiting ? MathF.Max(MinGreen, _walkersOverAt - Amber - AllRed) : Green) - _inPhase) + Amber + AllRed,
            Phase.Amber => Amber - _inPhase + AllRed,
            _ => MathF.Max(0, AllRed - _inPhase),
        };
    }

    /// <summary>
    /// Seconds a walker setting off now over the street of <paramref name="carGroup"/> has before
    /// those cars may get green (0 when they have it, or the walk is not on).
    /// </summary>
    public float WalkTimeLeft(int carGroup) => carGroup != _group && _phase == Phase.Green ? MathF.Max(0, Green - _inPhase) + Amber + AllRed : 0;

    /// <summary>What the walk signal over the street of <paramref name="carGroup"/> shows.</summary>
    public WalkLight WalkFor(int carGroup)
    {
        if (carGroup == _group || _phase != Phase.Green) return WalkLight.DontWalk;
        // A bus calling to cut this green short ends the walk, but not before its first seconds.
        return (!_cutCalled || _inPhase < MinGreen) && WalkTimeLeft(carGroup) >= WalkShown ? WalkLight.Walk : WalkLight.Flashing;
    }

    /// <summary>
    /// Whether a walker who needs <paramref name="seconds"/> to get over the street of
    /// <paramref name="carGroup"/> may set off now (the walk shown and time enough); if so the
    /// lights hold the cars' red until then.
    /// </summary>
    public bool TryWalk(int carGroup, float seconds)
    {
        if (WalkFor(carGroup) != WalkLight.Walk || WalkTimeLeft(carGroup) < seconds) return false;
        _walkersOverAt = MathF.Max(_walkersOverAt, _inPhase + seconds);
        return true;
    }

    /// <summary>Start a green for <paramref name="group"/> now (a scene that wants its lights at a known point).</summary>
    public void Restart(int group)
    {
        _group = group & 1;
        _held = 0;
        Next(Phase.Green);
    }

    /// <summary>Advance the lights; <paramref name="busGroup"/> is the group a bus is drawing near on (-1 none).</summary>
    public void Step(float dt, int busGroup)
    {
        _inPhase += dt;
        Advance(dt, busGroup);
    }

    private void Advance(float dt, int busGroup)
    {
        switch (_phase)
        {
            case Phase.Green:
                var hold = busGroup == _group && _held < MaxHold;
                if (_inPhase >= Green && hold) { _held += dt; break; }
                // A bus on red ends this green early, once it has run its minimum and nobody who
                // set off over the other street is still on the way.
                _cutCalled = busGroup >= 0 && busGroup != _group;
                var cut = _cutCalled && _inPhase >= MinGreen && _inPhase + Amber + AllRed >= _walkersOverAt;
                if (_inPhase >= Green || cut) Next(Phase.Amber);
                break;
            case Phase.Amber:
                if (_inPhase >= Amber) Next(Phase.AllRed);
                break;
            case Phase.AllRed:
                if (_inPhase >= AllRed)
                {
                    _group ^= 1;
                    _held = 0;
                    Next(Phase.Green);
                }
                break;
        }
    }

    private void Next(Phase phase)
    {
        _inPhase = 0;
        _phase = phase;
        _cutCalled = false;
        if (phase == Phase.Green) _walkersOverAt = 0;
        Version++;
    }
}

/// <summary>One head of a junction's lights, facing one approach: its lit lamp shows red, amber or green in its place.</summary>
public sealed class SignalHead
{
    private int _shown = -1;

    public SignalHead(JunctionSignal signal, int group, Engine.Rendering.MeshRenderer lamp)
    {
        Signal = signal;
        Group = group;
        Lamp = lamp;
        _rest = lamp.Transform.LocalPosition;
    }

    private readonly Vector3 _rest;

    public JunctionSignal Signal { get; }
    public int Group { get; }
    public Engine.Rendering.MeshRenderer Lamp { get; }

    /// <summary>Red on top, amber in the middle, green at the bottom.</summary>
    public void Show(Engine.Color red, Engine.Color amber, Engine.Color green)
    {
        if (_shown == Signal.Version) return;
        _shown = Signal.Version;
        var light = Signal.LightFor(Group);
        var (lift, color) = light switch
        {
            SignalLight.Green => (-0.34f, green),
            SignalLight.Amber => (0f, amber),
            _ => (0.34f, red),
        };
        Lamp.Color = color;
        Lamp.Transform.LocalPosition = _rest + new Vector3(0, lift, 0);
    }
}

/// <summary>One walk signal at a kerb of a crossing, facing those waiting there: walk, walk flashing, or don't walk.</summary>
public sealed class WalkHead
{
    private WalkLight _shown = (WalkLight)(-1);
    private bool _blinkShown;

    public WalkHead(Crossing crossing, Engine.Rendering.MeshRenderer lamp)
    {
        Crossing = crossing;
        Lamp = lamp;
    }

    public Crossing Crossing { get; }
    public Engine.Rendering.MeshRenderer Lamp { get; }

    /// <summary>What it shows now (a crossing without lights always lets people over).</summary>
    public WalkLight Light => Crossing.Signal is { } s ? s.WalkFor(Crossing.CarGroup) : WalkLight.Walk;

    /// <summary>Paints the lamp: walk, or dark in the off beats of the flashing, or don't walk.</summary>
    public void Show(Engine.Color walk, Engine.Color dontWalk, Engine.Color dark, bool blinkOn)
    {
        var light = Light;
        if (light == _shown && (light != WalkLight.Flashing || blinkOn == _blinkShown)) return;
        _shown = light;
        _blinkShown = blinkOn;
        Lamp.Color = light switch
        {
            WalkLight.Walk => walk,
            WalkLight.Flashing => blinkOn ? walk : dark,
            _ => dontWalk,
        };
    }
}
