using System.Globalization;
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;
using BusMission.Game.Mission;
using BusMission.Game.Progress;
using BusMission.Game.Ui;
using BusMission.Vehicles;

namespace BusMission.Game.Replays;

/// <summary>
/// The ghost of a level's best run: a see-through bus (the model that run was driven in) that
/// drives the recorded track beside the player's, second for second from the level's start, and
/// at the stop and at the drop-off a small "+3.2 s" (red, behind it) or "−1.5 s" (green, ahead)
/// by the clock's pill. It is only drawn: no collider, no body, nothing the traffic, the triggers
/// or the cameras see, and it fades where it overlaps the player's bus.
/// </summary>
public sealed class GhostRun : Component
{
    /// <summary>Seconds a time against the ghost stays on screen.</summary>
    public const double SplitSeconds = 5;

    /// <summary>How see-through the ghost is (alpha of 255), and close to the player's bus.</summary>
    public const byte Alpha = 140, AlphaNear = 40;

    private static readonly Color Tint = Color.FromHex("#9FD4FF");

    private readonly List<(MeshRenderer Part, Color Look)> _parts = new();
    private long _start = -1;
    private bool _stopSeen, _dropSeen;
    private double _splitUntil = -1;
    private byte _alpha;

    public GhostTrack? Track { get; set; }
    public Replay? Best { get; set; }
    public SceneObject? Model { get; set; }
    public BusController? Bus { get; set; }
    public Timers? Clock { get; set; }
    public UiImage? SplitPlate { get; set; }
    public UiText? Split { get; set; }

    /// <summary>Seconds into the best run the ghost was last drawn at.</summary>
    public double DrawnAt { get; private set; }

    /// <summary>The last time against the ghost, seconds (positive: behind it); null before the stop.</summary>
    public float? LastSplit { get; private set; }

    protected override void OnCreate()
    {
        // The level's clock starts with its scene: the same zero the recording had.
        _start = Engine.Time.PhysicsStepCount;
        if (Model is null) return;
        Collect(Model);
        SetAlpha(Alpha);
    }

    private void Collect(SceneObject o)
    {
        foreach (var r in o.GetComponents<MeshRenderer>())
        {
            r.CastsShadowBlob = false;
            _parts.Add((r, Color.Lerp(r.Color, Tint, 0.6f)));
        }
        foreach (var child in o.Transform.Children) Collect(child.Object);
    }

    private void SetAlpha(byte alpha)
    {
        if (alpha == _alpha) return;
        _alpha = alpha;
        foreach (var (part, look) in _parts) part.Color = look.WithAlpha(alpha);
    }

    /// <summary>Seconds into the level as the fixed steps count them, between steps as the frame is drawn.</summary>
    private double DrawnSeconds()
    {
        var steps = Engine.Time.PhysicsStepCount - _start;
        return Math.Max(0, (steps - 1 + Engine.Poses.Alpha) * Engine.Time.FixedDeltaTime);
    }

    protected override void OnFrame()
    {
        if (Best is null || Bus is not { IsAlive: true } bus) return;
        var seconds = (Engine.Time.PhysicsStepCount - _start) * Engine.Time.FixedDeltaTime;
        if (!_stopSeen && bus.IsFrozen)
        {
            _stopSeen = true;
            if (Best.Stop.Seen) Say(seconds - Best.Stop.Seconds);
        }
        if (!_dropSeen && Clock is { Stopped: true })
        {
            _dropSeen = true;
            if (Best.DropOff.Seen) Say(seconds - Best.DropOff.Seconds);
        }
        if (_splitUntil >= 0 && Engine.Time.UnscaledTime >= _splitUntil)
        {
            _splitUntil = -1;
            SplitPlate?.Object.SetActive(false);
        }
    }

    private void Say(float behind)
    {
        LastSplit = behind;
        if (Split is null || SplitPlate is null) return;
        Split.Text = SplitText(behind);
        Split.Color = behind > 0.05f ? Theme.Red : behind < -0.05f ? Theme.Mint : Theme.White;
        SplitPlate.Object.SetActive(true);
        _splitUntil = Engine.Time.UnscaledTime + SplitSeconds;
    }

    /// <summary>"+3.2 s" behind the ghost, "−1.5 s" ahead of it.</summary>
    public static string SplitText(float behind)
    {
        var tenths = MathF.Round(behind, 1);
        var text = MathF.Abs(tenths).ToString("0.0", CultureInfo.InvariantCulture) + " s";
        return tenths < 0 ? "−" + text : "+" + text;
    }

    protected override void OnLateFrame()
    {
        if (Track is null || Model is null || !Model.IsAlive) return;
        DrawnAt = DrawnSeconds();
        var (at, rot) = Track.At(DrawnAt);
        Model.Transform.SetPositionAndRotation(at, rot);
        // Where it overlaps the player's bus (the start, a close race) it all but goes.
        var near = Bus is { IsAlive: true } bus && Vector3.DistanceSquared(Engine.Poses.Pose(bus.Transform).Position, at) < 8f * 8f;
        SetAlpha(near ? AlphaNear : Alpha);
    }

    /// <summary>
    /// The ghost of the level's best run, when the settings want one and a best run this build can
    /// play is kept: its bus, and its time against the player's by the clock. Null otherwise.
    /// </summary>
    public static GhostRun? Build(Scene scene, GameMode mode, int level, BusController bus, Timers? clock, SceneObject hud)
    {
        var engine = scene.Engine;
        if (!Settings.SettingsService.Of(engine).Current.Ghost) return null;
        var read = ReplayLibrary.Of(engine).ReadBest(mode.Scene, level);
        if (read.Replay is not { } best || best.CannotPlay() is not null || best.GhostTrack() is not { Count: > 0 } track) return null;
        var catalog = Content.BusCatalog.All;
        var index = Math.Clamp(best.Ints.TryGetValue(Keys.Bus, out var b) ? b : 0, 0, catalog.Count - 1);

        var root = scene.CreateObject("Ghost");
        var model = BusLooks.BuildModel(scene, root, catalog[index]);
        if (model.GetComponent<BusModel>() is { Cockpit: { } cockpit }) cockpit.SetActive(false);
        var (at, rot) = track.At(0);
        model.Transform.SetPositionAndRotation(at, rot);

        // By the clock's pill, on its right: the time against the ghost.
        var plate = scene.Image(hud, "GhostSplit").At(Anchor.TopCenter, new Vector2(170, 22), new Vector2(130, 44)).Tint(Theme.Plate).Rounded(22).Hidden();
        var text = scene.Text(plate.Object, "GhostSplitText", "").At(Anchor.Center, Vector2.Zero, new Vector2(120, 40)).Font(26);
        return root.Add(new GhostRun { Track = track, Best = best, Model = model, Bus = bus, Clock = clock, SplitPlate = plate, Split = text });
    }
}
