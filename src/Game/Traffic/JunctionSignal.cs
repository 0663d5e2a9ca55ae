using System.Numerics;

namespace BusMission.Game.Traffic;

public enum SignalLight { Red, Amber, Green }

/// <summary>
/// The lights of one junction: two groups of approaches (the two streets, opposite approaches
/// together) get green in turn, each green followed by amber and a moment of red all round.
/// A bus drawing near on red shortens the other street's green once it has run its minimum, and
/// a bus drawing near on green holds it a little longer, as bus-priority lights do.
/// </summary>
public sealed class JunctionSignal
{
    public const float Green = 11f;
    public const float Amber = 2.5f;
    public const float AllRed = 1f;
    public const float MinGreen = 3f;
    public const float MaxHold = 8f;

    /// <summary>Walkers start over a crossing only in the first seconds of their green.</summary>
    public const float WalkStart = 4f;

    private int _group;
    private Phase _phase;
    private float _inPhase;
    private float _held;

    private enum Phase { Green, Amber, AllRed }

    public JunctionSignal(int node, Vector3 position, int firstGroup, float startedAgo)
    {
        Node = node;
        Position = position;
        _group = firstGroup & 1;
        _phase = Phase.Green;
        // Junctions start at different points of the cycle, so a street does not switch as one.
        for (var t = 0f; t < startedAgo; t += 0.1f) Step(0.1f, -1);
    }

    public int Node { get; }
    public Vector3 Position { get; }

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
            Phase.Green => MathF.Max(0, (busWaiting ? MinGreen : Green) - _inPhase) + Amber + AllRed,
            Phase.Amber => Amber - _inPhase + AllRed,
            _ => MathF.Max(0, AllRed - _inPhase),
        };
    }

    /// <summary>Walkers crossing the street of <paramref name="carGroup"/> may set off now.</summary>
    public bool WalkFor(int carGroup) => carGroup != _group && _phase == Phase.Green && _inPhase < WalkStart;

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
                var cut = busGroup >= 0 && busGroup != _group && _inPhase >= MinGreen;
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
