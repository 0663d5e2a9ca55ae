using System.Globalization;
using System.Numerics;
using BusMission.Engine;
using BusMission.Game.Mission;
using BusMission.Game.Traffic;
using BusMission.Game.World;
using BusMission.Vehicles;

namespace BusMission.Game.Records;

/// <summary>
/// Keeps the driving record of the running level: from the start the hits, red lights, time over
/// the limit (<see cref="Limits"/>), turns not indicated (<see cref="Turns"/>) and harsh stops; with
/// people aboard (from the boarding to the drop point) their comfort (<see cref="Comfort"/>); the time
/// from the mission clock's start to the drop point's contact. When the completion card shows it puts
/// the record on the card (<see cref="Card"/>) and enters it in the <see cref="RecordBook"/>. Nothing
/// here changes the mission: no key, no coin, no failure.
/// </summary>
public sealed class DrivingRecorder : Component
{
    public GameMode Mode { get; set; } = GameMode.City;
    public BusController? Bus { get; set; }
    public Timers? Clock { get; set; }
    public TrafficSystem? Traffic { get; set; }
    public Func<int>? LevelIndex { get; set; }

    /// <summary>The map driven: its posted limits and its junctions.</summary>
    public WorldMap? World { get; set; }

    /// <summary>The completion card and its record parts.</summary>
    public SceneObject? CompletePanel { get; set; }
    public RecordCard? Card { get; set; }

    /// <summary>Seconds between two knocks for them to count as two hits.</summary>
    public const float SameKnock = 1.0f;

    private float _time;
    private float _clockStartedAt = -1;
    private float _droppedAt = -1;
    private float _lastHitAt = -10;
    private float _recentSpeed;
    private readonly float[] _speeds = new float[4];
    private int _speedIndex;
    private bool _wasFrozen;
    private Vector3 _lastPosition;
    private bool _pickedUp;
    private BusController? _heard;
    private TrafficSystem? _heardTraffic;
    private PavementWalkers? _heardWalkers;
    private bool _shown;

    public int Hits { get; private set; }
    public int RedLights { get; private set; }
    public int HarshStops { get; private set; }
    public int NotGivenWay => GiveWay.NotGivenWay;

    /// <summary>The people on the zebras the bus drove onto.</summary>
    public GiveWayWatch GiveWay { get; } = new();

    /// <summary>The passengers' comfort: measured while they are aboard.</summary>
    public RideComfort Comfort { get; } = new();

    /// <summary>The limit where the bus is and the time over it (null without a map).</summary>
    public LimitWatch? Limits { get; private set; }

    /// <summary>Turns at junctions and their indicators (null without a map).</summary>
    public TurnWatch? Turns { get; private set; }

    /// <summary>From the boarding's end to the drop point's contact.</summary>
    public bool PeopleAboard => _clockStartedAt >= 0 && _droppedAt < 0;

    /// <summary>The speed the bus came into the stop and the drop-off at (km/h; -1 before it did).</summary>
    public float PickupSpeed { get; private set; } = -1;
    public float DropSpeed { get; private set; } = -1;

    /// <summary>The record so far (the time counts to the drop point's contact once it has happened).</summary>
    public DriveRecord Record => new(Seconds, Hits, RedLights, Comfort.Value, Limits?.SpeedingSeconds ?? 0, Turns?.Unsignalled ?? 0, NotGivenWay, HarshStops);

    public float Seconds => _clockStartedAt < 0 ? 0 : (_droppedAt >= 0 ? _droppedAt : _time) - _clockStartedAt;

    /// <summary>The level's entry in the book once the card has shown it.</summary>
    public RecordBook.Best? Best { get; private set; }

    /// <summary>Off while a replay plays: the record shows as it was driven and the book is left alone.</summary>
    public bool KeepsBook { get; set; } = true;

    /// <summary>Whether the completion card has shown the record (the level is finished).</summary>
    public bool Shown => _shown;

    /// <summary>
    /// The line a finished level is reported by (the headless runs and a replay print it):
    /// "level 3 complete in 57.2 s: time 0:41, 0 hits, 0 red lights, 3 stars".
    /// </summary>
    public string? CompletionLine { get; private set; }

    protected override void OnEnable() => Listen();

    protected override void OnStart()
    {
        if (World is null) return;
        Limits = new LimitWatch(World.Roads, World.LimitSignAlong);
        Turns = new TurnWatch(World.Roads, World.StreetWidth / 2 + 1f);
    }

    protected override void OnDisable()
    {
        if (_heard is not null) _heard.Collided -= OnKnock;
        if (_heardTraffic is not null)
        {
            _heardTraffic.Knocked -= OnCarKnock;
            _heardTraffic.RanRedLight -= OnRedLight;
        }
        if (_heardWalkers is not null) _heardWalkers.Brushed -= OnWalker;
        _heard = null;
        _heardTraffic = null;
        _heardWalkers = null;
    }

    private void Listen()
    {
        if (_heard != Bus)
        {
            if (_heard is not null) _heard.Collided -= OnKnock;
            _heard = Bus;
            if (_heard is not null) _heard.Collided += OnKnock;
        }
        if (_heardTraffic != Traffic)
        {
            if (_heardTraffic is not null)
            {
                _heardTraffic.Knocked -= OnCarKnock;
                _heardTraffic.RanRedLight -= OnRedLight;
            }
            _heardTraffic = Traffic;
            if (_heardTraffic is not null)
            {
                _heardTraffic.Knocked += OnCarKnock;
                _heardTraffic.RanRedLight += OnRedLight;
            }
        }
        var walkers = Traffic?.Walkers;
        if (_heardWalkers != walkers)
        {
            if (_heardWalkers is not null) _heardWalkers.Brushed -= OnWalker;
            _heardWalkers = walkers;
            if (_heardWalkers is not null) _heardWalkers.Brushed += OnWalker;
        }
    }

    protected override void OnPhysicsStep()
    {
        var dt = Engine.Time.FixedDeltaTime;
        _time += dt;
        if (Clock is { } clock)
        {
            if (_clockStartedAt < 0 && clock.Enabled) _clockStartedAt = _time;
            if (_droppedAt < 0 && _clockStartedAt >= 0 && clock.Stopped)
            {
                _droppedAt = _time;
                DropSpeed = _recentSpeed;
                if (DropSpeed > DriveRecord.HarshStopKmh) HarshStops++;
            }
        }
        if (Bus is not { IsAlive: true } bus) return;
        var frozen = bus.IsFrozen;
        if (frozen && !_wasFrozen && !_pickedUp && _clockStartedAt < 0)
        {
            // The arrival at the stop took the bus over: how fast it came in.
            _pickedUp = true;
            PickupSpeed = _recentSpeed;
            if (PickupSpeed > DriveRecord.HarshStopKmh && Counting) HarshStops++;
        }
        _wasFrozen = frozen;
        if (frozen)
        {
            Comfort.Break();
            return;
        }
        // The speed just before a knock or an arrival: the fastest of the last few steps.
        _speeds[_speedIndex] = bus.SpeedKmh;
        _speedIndex = (_speedIndex + 1) % _speeds.Length;
        _recentSpeed = 0;
        for (var i = 0; i < _speeds.Length; i++) _recentSpeed = MathF.Max(_recentSpeed, _speeds[i]);

        var t = bus.Transform;
        // Set down somewhere else (a retry's start, a test): no turn and no jolt came of it.
        var jumped = Vector3.Distance(t.Position, _lastPosition) > MathF.Abs(bus.ForwardSpeed) * dt * 2 + 0.5f;
        _lastPosition = t.Position;
        if (jumped)
        {
            Turns?.Break();
            Comfort.Break();
        }
        if (World is not null)
        {
            var roads = World.Roads;
            var (edge, along) = roads.Locate(t.Position, t.Forward);
            Limits?.Step(edge, along, bus.SpeedKmh, dt, Counting);
            // Off the carriageway (over the kerb), the bus is on no stretch for the turns.
            var lane = roads.PointOn(edge, along, roads.LaneOffset);
            var onRoad = new Vector2(lane.X - t.Position.X, lane.Z - t.Position.Z).Length() < World.StreetWidth / 2 + 1f;
            if (Counting) Turns?.Step(onRoad ? edge : -1, along, MathF.Abs(bus.ForwardSpeed) * dt, bus.Input.Signal);
        }
        if (Counting && Traffic is { Walkers: { } people } traffic)
            GiveWay.Step(t.Position, t.Forward, bus.Spec.Length / 2, bus.Spec.Width / 2, MathF.Abs(bus.ForwardSpeed), traffic.Network.Crossings, people.Active);
        if (PeopleAboard && bus.Body is { } body) Comfort.Sample(body.Velocity, t.Forward, dt);
        else Comfort.Break();
    }

    protected override void OnFrame()
    {
        Listen();
        if (_shown || CompletePanel is not { ActiveInHierarchy: true }) return;
        _shown = true;
        if (_droppedAt < 0) _droppedAt = _time;
        var record = Record;
        var level = LevelIndex?.Invoke() ?? 0;
        if (KeepsBook && level is >= 0 and <= GameMode.LastLevel) Best = RecordBook.Of(Engine).Add(Mode, level, record);
        CompletionLine = LineFor(level, Engine.Time.SceneTime, record);
        Card?.Show(record, Best);
    }

    /// <summary>The completion line of a level finished <paramref name="sceneSeconds"/> into its scene.</summary>
    public static string LineFor(int level, double sceneSeconds, DriveRecord record)
    {
        var inv = CultureInfo.InvariantCulture;
        return $"level {level.ToString(inv)} complete in {sceneSeconds.ToString("0.0", inv)} s: time {TimeText(record.Seconds)}, "
            + $"{record.Hits.ToString(inv)} {(record.Hits == 1 ? "hit" : "hits")}, {record.RedLights.ToString(inv)} {(record.RedLights == 1 ? "red light" : "red lights")}, "
            + $"{record.Stars.ToString(inv)} {(record.Stars == 1 ? "star" : "stars")}";
    }

    /// <summary>Minutes and seconds, 1:05.</summary>
    public static string TimeText(float seconds) => RecordCard.TimeText(seconds);

    private bool Counting => _droppedAt < 0 && !_shown;

    private void OnKnock(float _) => Hit();

    private void OnCarKnock(TrafficCar _, float _1) => Hit();

    private void OnWalker(Walker _) => Hit();

    private void Hit()
    {
        if (!Counting || _recentSpeed <= DriveRecord.HitSpeedKmh) return;
        if (_time - _lastHitAt < SameKnock) return;
        _lastHitAt = _time;
        Hits++;
        if (PeopleAboard) Comfort.Hit();
    }

    private void OnRedLight(JunctionSignal _)
    {
        if (Counting) RedLights++;
    }
}
