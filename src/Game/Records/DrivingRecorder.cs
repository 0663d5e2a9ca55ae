using System.Globalization;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Mission;
using BusMission.Game.Traffic;
using BusMission.Vehicles;

namespace BusMission.Game.Records;

/// <summary>
/// Keeps the driving record of the running level: hits and red lights from the start, the time
/// from the mission clock's start to the drop point's contact. When the completion card shows it
/// puts the record and its stars on the card and enters it in the <see cref="RecordBook"/>.
/// Nothing here changes the mission: no key, no coin, no failure.
/// </summary>
public sealed class DrivingRecorder : Component
{
    public GameMode Mode { get; set; } = GameMode.City;
    public BusController? Bus { get; set; }
    public Timers? Clock { get; set; }
    public TrafficSystem? Traffic { get; set; }
    public Func<int>? LevelIndex { get; set; }

    /// <summary>The completion card and its record parts: three stars, the record line, the best line.</summary>
    public SceneObject? CompletePanel { get; set; }
    public List<UiImage> Stars { get; set; } = new();
    public UiText? Line { get; set; }
    public UiText? BestLine { get; set; }

    /// <summary>Colours of an earned star and of one not earned.</summary>
    public Color StarOn { get; set; } = Color.White;
    public Color StarOff { get; set; } = Color.Black;

    /// <summary>Seconds between two knocks for them to count as two hits.</summary>
    public const float SameKnock = 1.0f;

    private float _time;
    private float _clockStartedAt = -1;
    private float _droppedAt = -1;
    private float _lastHitAt = -10;
    private float _recentSpeed;
    private readonly float[] _speeds = new float[4];
    private int _speedIndex;
    private BusController? _heard;
    private TrafficSystem? _heardTraffic;
    private PavementWalkers? _heardWalkers;
    private bool _shown;

    public int Hits { get; private set; }
    public int RedLights { get; private set; }

    /// <summary>The record so far (the time counts to the drop point's contact once it has happened).</summary>
    public DriveRecord Record => new(Seconds, Hits, RedLights);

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
        _time += Engine.Time.FixedDeltaTime;
        if (Bus is { IsAlive: true } bus)
        {
            // The speed just before a knock: the fastest of the last few steps.
            _speeds[_speedIndex] = bus.SpeedKmh;
            _speedIndex = (_speedIndex + 1) % _speeds.Length;
            _recentSpeed = 0;
            for (var i = 0; i < _speeds.Length; i++) _recentSpeed = MathF.Max(_recentSpeed, _speeds[i]);
        }
        if (Clock is { } clock)
        {
            if (_clockStartedAt < 0 && clock.Enabled) _clockStartedAt = _time;
            if (_droppedAt < 0 && _clockStartedAt >= 0 && clock.Stopped) _droppedAt = _time;
        }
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
        Show(record);
    }

    private void Show(DriveRecord record)
    {
        for (var i = 0; i < Stars.Count; i++) Stars[i].Color = i < record.Stars ? StarOn : StarOff;
        var inv = CultureInfo.InvariantCulture;
        if (Line is not null)
            Line.Text = $"Time {TimeText(record.Seconds)}   ·   Hits {record.Hits.ToString(inv)}   ·   Red lights {record.RedLights.ToString(inv)}";
        if (BestLine is not null && Best is { } best)
            BestLine.Text = $"Best: {best.Stars.ToString(inv)} {(best.Stars == 1 ? "star" : "stars")}, {TimeText(best.Seconds)}";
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
    public static string TimeText(float seconds)
    {
        var s = (int)MathF.Round(MathF.Max(0, seconds));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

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
    }

    private void OnRedLight(JunctionSignal _)
    {
        if (Counting) RedLights++;
    }
}
