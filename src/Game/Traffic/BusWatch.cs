using System.Numerics;

namespace BusMission.Game.Traffic;

/// <summary>
/// The traffic's eye on the player bus: where it is and how fast it goes as of the last step, the
/// circles its footprint is probed by, the lane it drives and the light it calls there, a red it
/// runs, cars cleared where it is set down, and what holds it back along its way (the autopilot's
/// question).
/// </summary>
internal sealed class BusWatch
{
    /// <summary>How far before a junction's stop line an approaching bus calls its green (as bus-priority detectors sit well back).</summary>
    public const float CallDistance = 130f;

    private readonly TrafficSystem _traffic;
    private readonly Vector3[] _circles = new Vector3[8];
    private Vector3 _lastPosition;
    // The light the bus calls this step, and for which of its groups (none: null).
    private JunctionSignal? _calledSignal;
    private int _calledGroup;
    private readonly List<TrafficCar> _near = new(64);
    private readonly List<float> _nearReach = new(64);
    private readonly List<Crossing> _nearCrossings = new(16);

    public BusWatch(TrafficSystem traffic) => _traffic = traffic;

    public bool Known { get; private set; }

    /// <summary>Seconds the bus has stood (near enough) still.</summary>
    public float StillFor { get; private set; }

    /// <summary>A bus standing this long at a stop line no longer calls its green: it is not drawing near, it has stopped there.</summary>
    public const float CallLapses = 20f;
    public Vector3 Position { get; private set; }
    public Vector3 Forward { get; private set; }
    public Vector3 Velocity { get; private set; }

    /// <summary>Circles along the bus's footprint (the first <see cref="CircleCount"/>), each of <see cref="Radius"/>.</summary>
    public Vector3[] Circles => _circles;
    public int CircleCount { get; private set; }
    public float Radius { get; private set; }

    /// <summary>The lane the bus's front is on (null off every lane), and how far along it.</summary>
    public Lane? Lane { get; private set; }
    public float FrontAlong { get; private set; }

    /// <summary>The group of <paramref name="signal"/> the bus calls a green for this step, or -1.</summary>
    public int CallFor(JunctionSignal signal) => ReferenceEquals(signal, _calledSignal) ? _calledGroup : -1;

    public void Read(float dt)
    {
        var bus = _traffic.Bus;
        if (bus is null || !bus.IsAlive || !bus.ActiveInHierarchy) { Known = false; return; }
        var t = bus.Transform;
        var pos = t.Position;
        var fwd = Footprints.Flat(t.Forward);
        // Set down somewhere (more than 3 m in a step) is no speed.
        if (dt > 0 && Known) Velocity = Vector3.DistanceSquared(pos, Position) > 9f ? Vector3.Zero : (pos - Position) / dt;
        StillFor = Velocity.LengthSquared() < 0.3f * 0.3f ? StillFor + dt : 0;
        Position = pos;
        Forward = fwd;
        Known = true;
        var size = _traffic.BusSize;
        var len = size.X;
        var n = Math.Clamp((int)MathF.Ceiling(len / 2f), 2, _circles.Length);
        var spacing = len / n;
        Radius = MathF.Sqrt(size.Y * size.Y / 4 + spacing * spacing / 4) + 0.1f;
        for (var k = 0; k < n; k++) _circles[k] = pos + fwd * (-len / 2 + spacing * (k + 0.5f));
        CircleCount = n;
    }

    /// <summary>Whether the car's footprint and the bus's, grown by <paramref name="margin"/>, overlap.</summary>
    public bool Overlaps(TrafficCar car, float margin)
    {
        if (!Known) return false;
        var size = _traffic.BusSize;
        return Footprints.Overlap(Position, Forward, size.X / 2 + margin, size.Y / 2 + margin, car.Position, Footprints.Flat(car.Heading), car.Half, car.Width / 2);
    }

    /// <summary>
    /// When the bus has been set somewhere (a start mark, a stop mark, a stopping place) rather
    /// than driven there, any car where it now stands is taken away before physics sees them meet.
    /// </summary>
    public void ClearWhereSet()
    {
        var bus = _traffic.Bus;
        if (!Known || bus is null || !bus.IsAlive) return;
        // Where it stands now: set down after the traffic's step (a trigger, a frame's step), it is
        // cleared before the frame is drawn.
        var t = bus.Transform;
        var at = t.Position;
        var jumped = Vector3.DistanceSquared(at, _lastPosition) > 9f;
        _lastPosition = at;
        if (!jumped) return;
        Lane = null;
        var fwd = Footprints.Flat(t.Forward);
        var size = _traffic.BusSize;
        var active = _traffic.ActiveCars;
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var car = active[i];
            // Where it stands and the lanes' width round it: a car left just beside or before it could not drive on.
            if (Footprints.Overlap(at, fwd, size.X / 2 + 6f, size.Y / 2 + 4f, car.Position, Footprints.Flat(car.Heading), car.Half, car.Width / 2))
                _traffic.Spawner.Park(car, TrafficSystem.Removal.SetDown);
            // Nor one on its way that could not stop short of it now, nor short of the junction box it stands in.
            else if (car.State == CarState.Driving && (car.Committed || car.Connector is not null)
                && CarWay.ProbeBox(car, at, fwd, size.X / 2, size.Y / 2) < car.Speed * car.Speed / (2 * 4.5f) + car.Length + 4f)
                _traffic.Spawner.Park(car, TrafficSystem.Removal.SetDown);
        }
    }

    /// <summary>The lane the bus drives, the junction it is about to cross or is in, the green it calls drawing near one, and a red it runs.</summary>
    public void WatchJunctions()
    {
        _calledSignal = null;
        Approaching = null;
        BoxNode = -1;
        if (!Known) return;
        var front = Position + Forward * (_traffic.BusSize.X / 2);
        var lane = Lane;
        if (lane is null || !OnLane(lane, front))
        {
            var (l, _, side) = _traffic.Network.Nearest(front, Forward, 0.7f);
            lane = MathF.Abs(side) < 3.5f ? l : null;
            Lane = lane;
            FrontAlong = lane is null ? 0 : Vector3.Dot(front - lane.Origin, lane.Direction);
        }
        InBox();
        if (lane is null) return;
        var along = Vector3.Dot(front - lane.Origin, lane.Direction);
        var before = FrontAlong;
        FrontAlong = along;
        var speed = Vector3.Dot(Velocity, lane.Direction);
        var toEnd = lane.End - along;
        var light = lane.Signal?.LightFor(lane.SignalGroup) ?? SignalLight.Green;
        // About to go into the junction ahead: within a few seconds of it, on a light that lets it (or too close to stop).
        if (lane.Out.Count > 1 && toEnd > -1f && toEnd < speed * 6f + 8f && (speed > 1f || toEnd < 3f) && (light != SignalLight.Red || (toEnd < 8f && speed > 2f)))
            Approaching = lane;
        if (lane.Signal is { } signal && before < lane.End && along >= lane.End && light == SignalLight.Red) _traffic.OnRanRedLight(signal);
        if (!_traffic.BusPriority) return;
        if (lane.Signal is { } own && along < lane.End)
        {
            if (toEnd < CallDistance && (speed > 0.5f || (toEnd - QueuedAhead(lane, along) < 15f && StillFor < CallLapses)))
            {
                _calledSignal = own;
                _calledGroup = lane.SignalGroup;
            }
            return;
        }
        // Past its own line (or with none there), a bus going on calls the light after the junction
        // ahead, as if it drives straight on: from as far, so it is green by the time it gets there.
        if (speed <= 0.5f) return;
        for (var i = 0; i < lane.Out.Count; i++)
        {
            var way = lane.Out[i];
            if (way.Turn != TurnKind.Straight || way.To.Signal is not { } next) continue;
            if (MathF.Max(0, toEnd) + way.Length + (way.To.End - way.To.Start) < CallDistance)
            {
                _calledSignal = next;
                _calledGroup = way.To.SignalGroup;
            }
            break;
        }
    }

    /// <summary>Metres of the lane between the bus's front and the stop line that standing cars fill: a bus in the queue is as good as at the line.</summary>
    private static float QueuedAhead(Lane lane, float along)
    {
        var queued = 0f;
        var cars = lane.Cars;
        for (var i = 0; i < cars.Count; i++)
            if (cars[i].S > along && cars[i].Speed < 0.5f) queued += cars[i].Length + 3f;
        return queued;
    }

    /// <summary>The lane whose junction the bus is about to go into (null when it is not).</summary>
    public Lane? Approaching { get; private set; }

    /// <summary>The junction whose box the bus stands or drives in, or -1.</summary>
    public int BoxNode { get; private set; } = -1;

    private List<int>? _junctions;

    private void InBox()
    {
        var roads = _traffic.Network.Roads;
        if (_junctions is null)
        {
            _junctions = new List<int>();
            for (var n = 0; n < roads.Nodes.Count; n++)
                if (roads.Leaving(n).Count >= 3) _junctions.Add(n);
        }
        var reach = _traffic.BusSize.X / 2 + 7f;
        for (var i = 0; i < _junctions.Count; i++)
        {
            var d = roads.Nodes[_junctions[i]] - Position;
            if (MathF.Abs(d.X) < reach && MathF.Abs(d.Z) < reach)
            {
                BoxNode = _junctions[i];
                return;
            }
        }
    }

    /// <summary>
    /// Whether a car (large or not) taking <paramref name="way"/> now would meet the bus in the
    /// junction: the bus about to cross it on a way that meets this one, or in the box over it.
    /// </summary>
    public bool Crosses(Connector way, bool large)
    {
        if (!Known) return false;
        if (Approaching is { } lane && lane.To == way.Node && lane != way.From)
        {
            var sizes = large ? Connector.LargeLarge : Connector.SmallLarge;
            for (var i = 0; i < way.Conflicts.Count; i++)
            {
                var (other, meet) = way.Conflicts[i];
                if (other.From == lane && (meet & sizes) != 0) return true;
            }
        }
        if (BoxNode == way.Node)
        {
            var size = _traffic.BusSize;
            for (var s = 0f; s <= way.Length; s += 1.5f)
            {
                var (p, h) = way.At(s);
                if (Footprints.Overlap(Position, Forward, size.X / 2 + 0.5f, size.Y / 2 + 0.5f, p, h, 3f, 1.2f)) return true;
            }
        }
        return false;
    }

    private static bool OnLane(Lane lane, Vector3 p)
    {
        var rel = p - lane.Origin;
        var along = Vector3.Dot(rel, lane.Direction);
        return along > -2f && along < lane.Length + 2f && MathF.Abs(Vector3.Dot(rel, lane.Right)) < 3.5f;
    }

    /// <summary>See <see cref="TrafficSystem.ClearWay"/>.</summary>
    public WayAhead ClearWay(IWayAhead way, float range, bool passWaiting)
    {
        if (!Known) return WayAhead.Clear;
        var best = WayAhead.Clear;
        var size = _traffic.BusSize;
        var front = size.X / 2;
        var half = size.Y / 2;
        var speed = MathF.Max(0, Vector3.Dot(Velocity, Forward));

        // The light ahead on the bus's lane, until its front is past the stop line. A red that
        // turns green before the bus gets there at its speed is no reason to slow down.
        if (Lane is { Signal: { } signal } lane && FrontAlong < lane.End)
        {
            var gap = lane.StopAt - FrontAlong;
            var light = signal.LightFor(lane.SignalGroup);
            var stop = light == SignalLight.Red || (light == SignalLight.Amber && gap > speed * speed / (2 * 2.6f));
            var arrive = gap / MathF.Max(speed, 0.5f);
            // Half a second to spare while a gentle stop is still possible; inside that, a green due
            // before the bus reaches the line is enough, or it would brake hard for a light about to change.
            var spare = gap > speed * speed / (2 * 2.6f) ? 0.5f : 0f;
            var greenIn = signal.GreenIn(lane.SignalGroup, busWaiting: gap < CallDistance);
            if (stop && gap > 3f && greenIn < arrive - spare) stop = false;
            if (stop && gap > -1.5f && gap < range) best = new WayAhead(MathF.Max(gap, 0), 0, Hold.Light, greenIn);
        }

        _near.Clear();
        _nearReach.Clear();
        var reachAll = range + front + 8f;
        var active = _traffic.ActiveCars;
        for (var i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.State == CarState.Knocked) continue;
            if (passWaiting && c.Speed < 0.5f && c.LimitedBy == TrafficCar.Limit.Bus) continue;
            if (Vector3.DistanceSquared(c.Position, Position) >= reachAll * reachAll) continue;
            _near.Add(c);
            var r = c.LayCircles();
            _nearReach.Add(r + half + 0.25f);
        }
        _nearCrossings.Clear();
        var crossings = _traffic.Network.Crossings;
        for (var i = 0; i < crossings.Count; i++)
            if (crossings[i].Walkers > 0 && Vector3.DistanceSquared(crossings[i].Centre, Position) < reachAll * reachAll) _nearCrossings.Add(crossings[i]);
        if (_near.Count == 0 && _nearCrossings.Count == 0) return best;

        const float step = CarWay.ProbeStep;
        var prev = Position;
        for (var x = front; x <= front + range && x - front < best.Gap; x += step)
        {
            if (!way.PointAhead(x, out var p)) break;
            var dir = p - prev;
            prev = p;
            for (var i = 0; i < _near.Count; i++)
            {
                var c = _near[i];
                var circles = c.Circles;
                var reach = _nearReach[i];
                for (var k = 0; k < 3; k++)
                {
                    var dx = p.X - circles[k].X;
                    var dz = p.Z - circles[k].Z;
                    if (dx * dx + dz * dz >= reach * reach) continue;
                    var along = dir.LengthSquared() > 1e-6f ? MathF.Max(0, Vector3.Dot(c.Heading, Vector3.Normalize(dir))) * c.Speed : 0;
                    var gap = MathF.Max(0, x - front - step * 0.5f);
                    if (gap < best.Gap) best = new WayAhead(gap, along, Hold.Car);
                    break;
                }
            }
            for (var i = 0; i < _nearCrossings.Count; i++)
            {
                if (!_nearCrossings[i].Contains(p, 0.8f)) continue;
                var gap = MathF.Max(0, x - front - 1f);
                if (gap < best.Gap) best = new WayAhead(gap, 0, Hold.Crossing);
            }
        }
        return best;
    }
}
