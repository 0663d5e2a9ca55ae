using System.Globalization;
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;
using BusMission.Game.Ui;
using BusMission.Vehicles.Cameras;

namespace BusMission.Game.Replays;

/// <summary>The replay viewer's ways of looking: the driving camera's chase, orbit and top views, or a camera flown freely.</summary>
public enum ReplayView { Chase, Orbit, Top, Free }

/// <summary>
/// Watches a replay: its <see cref="ReplaySession"/> played at ½, 1, 2 or 4 times the speed it
/// was driven, paused, skipped to the stop and the drop-off, seen through the chase, orbit or top
/// view or a free camera, over the level's own screen (its clock and, at the end, its record as
/// they were). The game's engine waits meanwhile where it was (the completion card, the level
/// grid); the host shows and feeds <see cref="Engine"/> instead, and the game takes over again
/// once the viewer is left (Esc, on its release). While paused or between slow frames only the
/// cameras and the viewer's own parts run (<see cref="GameEngine.StepView"/>), so the run stays
/// exactly as it was recorded.
/// </summary>
public sealed class ReplayViewer
{
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];

    /// <summary>Seconds before a moment a skip lands, so the approach is seen.</summary>
    public const float SkipLead = 3f;

    private readonly GameEngine _game;
    private readonly ReplaySession _session;
    private readonly List<Component> _viewParts = new();
    private double _budget;
    private Action? _pending;
    private bool _built;
    private bool _problemSaid;

    // The viewer's parts in the replay's scene.
    private UiText? _time;
    private UiImage? _progress;
    private UiButton? _pause;
    private UiText? _speedText;
    private UiButton? _toStop, _toDropOff;
    private readonly UiButton[] _views = new UiButton[4];
    private Camera? _free;
    private float _freeYaw, _freePitch;

    private ReplayViewer(GameEngine game, ReplaySession session)
    {
        _game = game;
        _session = session;
        session.Restarted += _ => _built = false;
    }

    /// <summary>The replay's engine: what the host draws and feeds while the viewer is open.</summary>
    public GameEngine Engine => _session.Engine;

    public Replay Replay => _session.Replay;
    public ReplaySession Session => _session;

    public bool Paused { get; private set; }
    public int SpeedIndex { get; private set; } = 1;
    public float Speed => Speeds[SpeedIndex];
    public ReplayView View { get; private set; } = ReplayView.Chase;

    /// <summary>Esc was pressed: the viewer closes once every key and button is let go (the game must not see the press).</summary>
    public bool Leaving { get; private set; }

    public bool Closed { get; private set; }

    /// <summary>The viewer open over <paramref name="game"/>, or null.</summary>
    public static ReplayViewer? Current(GameEngine game) =>
        game.TryGetService<Holder>(out var h) && h!.Viewer is { Closed: false } v ? v : null;

    private sealed class Holder
    {
        public ReplayViewer? Viewer;
    }

    /// <summary>Open the viewer on <paramref name="replay"/> over the game; the one line why not when this build cannot play it.</summary>
    public static string? Open(GameEngine game, Replay replay)
    {
        var options = game.TryGetService<GameOptions>(out var o) ? o! : new GameOptions();
        var session = ReplaySession.Start(replay, options, game.Log, GameModes.Of(game), out var why);
        if (session is null) return why;
        var viewer = new ReplayViewer(game, session);
        game.SetService(new Holder { Viewer = viewer });
        return null;
    }

    /// <summary>One frame of the window (or of a headless host): the viewer's input, the replay's frames due at its speed, the cameras.</summary>
    public void HostFrame(float dt)
    {
        if (Closed) return;
        if (!_built)
        {
            // The level's scene comes with the replay's first frame.
            if (_session.Frame == 0) _session.Step();
            Build();
        }
        var e = Engine;
        e.StepView(dt, _viewParts);
        if (_pending is { } act)
        {
            _pending = null;
            act();
            if (!_built) Build();
            e = Engine;
        }
        FlyFree(e, dt);
        if (!Paused && !_session.Ended)
        {
            // Whole recorded frames, as many as the speed asks for; at ½ every other window frame.
            _budget = Math.Min(_budget + dt * Speed, 0.25);
            while (_budget > 0 && _session.Step()) _budget -= e.Time.UnscaledDeltaTime;
        }
        if (_session.Ended) Paused = true;
        if (_session.Player.Problem is { } problem && !_problemSaid)
        {
            _problemSaid = true;
            Overlays.MessageOverlay.Show(e, "The replay stops here", problem);
        }
        Refresh();
        if (Leaving && !e.Input.AnyHeld) Close();
    }

    public void Close()
    {
        Closed = true;
        if (_game.TryGetService<Holder>(out var h) && h!.Viewer == this) h.Viewer = null;
    }

    // ---- what the buttons and keys do (run after the viewer's frame, never inside the replay's) ----

    public void TogglePause() => _pending = () =>
    {
        if (_session.Ended) Restart();
        else Paused = !Paused;
    };

    public void Slower() => SpeedIndex = Math.Max(0, SpeedIndex - 1);
    public void Faster() => SpeedIndex = Math.Min(Speeds.Length - 1, SpeedIndex + 1);
    public void SetSpeed(int index) => SpeedIndex = Math.Clamp(index, 0, Speeds.Length - 1);

    public void SkipToStop() => Skip(Replay.Stop);
    public void SkipToDropOff() => Skip(Replay.DropOff);

    private void Skip(ReplayMark mark)
    {
        if (!mark.Seen) return;
        _pending = () =>
        {
            var lead = (int)(SkipLead / MathF.Max(Engine.Time.UnscaledDeltaTime, 1f / 240f));
            _session.Seek(Math.Max(0, mark.Frame - lead));
            _budget = 0;
        };
    }

    private void Restart() => _pending = () =>
    {
        _session.Seek(0);
        Paused = false;
        _budget = 0;
    };

    public void Show(ReplayView view) => _pending = () => Look(view);

    public void Leave() => Leaving = true;

    // ---- the viewer's parts in the replay's scene ----

    private void Build()
    {
        var e = Engine;
        var scene = e.ActiveScene;
        _built = true;
        var root = scene.Image(null, "ReplayViewer").Stretch().Tint(Color.Clear).Layer(80).Object;

        // "Replay" in the top left corner (the screen's own label says the mode and level), the
        // views under it, and the playing along the foot, clear of the completion card.
        var badge = scene.Image(root, "ReplayBadge").At(Anchor.TopLeft, new(24, 24), new(150, 48)).Tint(Theme.PlateSolid).Rounded(24);
        scene.Image(badge.Object, "ReplayDot").At(Anchor.MiddleLeft, new(18, 0), new(16, 16)).Round().Tint(Theme.Red);
        scene.Text(badge.Object, "ReplayTitle", "Replay").At(Anchor.MiddleLeft, new(44, 0), new(100, 40)).Font(24, TextAlign.Left);

        UiButton Button(SceneObject parent, string name, string label, Anchor anchor, Vector2 at, Vector2 size, InputAction key, Action click)
        {
            var b = scene.Button(parent, name, label).At(anchor, at, size).Look(Theme.Steel).Font(20);
            b.FocusableByKeys = false;
            b.Shortcut = key;
            b.OnClick(click);
            return b;
        }
        var names = new[] { ("Chase", ReplayActions.Chase), ("Orbit", ReplayActions.Orbit), ("Top", ReplayActions.Top), ("Free", ReplayActions.Free) };
        for (var i = 0; i < names.Length; i++)
        {
            var view = (ReplayView)i;
            _views[i] = Button(root, "ReplayView" + names[i].Item1, names[i].Item1, Anchor.TopLeft, new(24, 90 + 52 * i), new(112, 44), names[i].Item2, () => Show(view));
        }

        var bar = scene.Image(root, "ReplayBar").At(Anchor.BottomLeft, new(20, -20), new(560, 100)).Tint(Theme.PlateSolid).Rounded(18).TakesPresses();
        _time = scene.Text(bar.Object, "ReplayTime", "").At(Anchor.TopLeft, new(18, 6), new(240, 28)).Font(20, TextAlign.Left);
        _speedText = scene.Text(bar.Object, "ReplaySpeed", "").At(Anchor.TopRight, new(-18, 6), new(300, 28)).Font(20, TextAlign.Right).Tint(Theme.Accent);
        var track = scene.Image(bar.Object, "ReplayTrack").At(Anchor.TopCenter, new(0, 36), new(524, 6)).Tint(Theme.Track).Rounded(3);
        _progress = scene.Image(track.Object, "ReplayProgress").At(Anchor.MiddleLeft, Vector2.Zero, new(524, 6)).Tint(Theme.Accent).Rounded(3).Filling(FillMethod.Horizontal, 0);
        _pause = scene.Button(bar.Object, "ReplayPause").At(Anchor.TopLeft, new(18, 50), new(44, 44)).Round().WithIcon("pause").Look(Theme.Accent);
        _pause.FocusableByKeys = false;
        _pause.Shortcut = ReplayActions.PlayPause;
        _pause.OnClick(TogglePause);
        Button(bar.Object, "ReplaySlower", "-", Anchor.TopLeft, new(68, 50), new(44, 44), ReplayActions.Slower, Slower);
        Button(bar.Object, "ReplayFaster", "+", Anchor.TopLeft, new(118, 50), new(44, 44), ReplayActions.Faster, Faster);
        _toStop = Button(bar.Object, "ReplayToStop", "To the stop", Anchor.TopLeft, new(172, 50), new(140, 44), ReplayActions.ToStop, SkipToStop);
        _toDropOff = Button(bar.Object, "ReplayToDropOff", "To the drop-off", Anchor.TopLeft, new(318, 50), new(166, 44), ReplayActions.ToDropOff, SkipToDropOff);
        var close = Button(bar.Object, "ReplayClose", "Esc", Anchor.TopLeft, new(490, 50), new(56, 44), UiActions.Cancel, Leave);
        close.Look(Theme.Grey);

        var freeObj = scene.CreateObject("ReplayFreeCamera");
        _free = freeObj.AddComponent<Camera>();
        _free.Depth = 100;
        _free.Far = 2000f;
        _free.Enabled = false;

        _viewParts.Clear();
        if (scene.Objects.FirstOrDefault(o => o.GetComponent<DrivingCamera>() is not null) is { } driving)
            _viewParts.AddRange(driving.Components);
        foreach (var m in e.Scenes.FindAll<MirrorCamera>(includeInactive: true)) _viewParts.AddRange(m.Object.Components);
        Look(View);
    }

    private void Look(ReplayView view)
    {
        View = view;
        var e = Engine;
        var driving = e.Scenes.FindFirst<DrivingCamera>() ?? FindDriving(e);
        if (view == ReplayView.Free)
        {
            if (_free is { Enabled: false } free)
            {
                // The free camera starts where the picture was.
                var from = Camera.Drawing(e);
                if (from is not null) free.Transform.SetPositionAndRotation(from.Transform.Position, from.Transform.Rotation);
                var f = free.Transform.Forward;
                _freeYaw = MathF.Atan2(-f.X, -f.Z);
                _freePitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
                free.Enabled = true;
            }
            return;
        }
        if (_free is not null) _free.Enabled = false;
        if (driving is not null)
            driving.View = view switch { ReplayView.Orbit => DrivingView.Orbit, ReplayView.Top => DrivingView.Top, _ => DrivingView.Chase };
    }

    private static DrivingCamera? FindDriving(GameEngine e)
    {
        foreach (var o in e.ActiveScene.Objects)
            if (o.GetComponent<DrivingCamera>() is { } d) return d;
        return null;
    }

    /// <summary>The free camera: W/S and A/D fly, E/Q rise and sink, a drag (either mouse button) or the right stick looks, Shift goes faster.</summary>
    private void FlyFree(GameEngine e, float dt)
    {
        if (View != ReplayView.Free || _free is not { IsAlive: true } cam) return;
        var layer = e.Ui.Base;
        var input = e.Input;
        var dragging = layer.HasInput && (input.PointerDown || input.IsDown(MouseButton.Right));
        if (dragging)
        {
            var d = layer.PointerDelta;
            _freeYaw -= d.X * 0.005f;
            _freePitch = Math.Clamp(_freePitch - d.Y * 0.005f, -1.45f, 1.45f);
        }
        var stickX = layer.HasInput ? input.Axis(PadAxis.RightX) : 0f;
        var stickY = layer.HasInput ? input.Axis(PadAxis.RightY) : 0f;
        _freeYaw -= stickX * 2f * dt;
        _freePitch = Math.Clamp(_freePitch - stickY * 1.5f * dt, -1.45f, 1.45f);
        var c = MathF.Cos(_freePitch);
        var forward = new Vector3(-MathF.Sin(_freeYaw) * c, MathF.Sin(_freePitch), -MathF.Cos(_freeYaw) * c);
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var speed = (input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift) ? 60f : 18f) * dt;
        var move = forward * layer.Axis(StandardActions.MoveDown, StandardActions.MoveUp)
            + right * layer.Axis(StandardActions.MoveLeft, StandardActions.MoveRight)
            + Vector3.UnitY * layer.Axis(StandardActions.TiltLeft, StandardActions.TiltRight);
        var at = cam.Transform.Position + move * speed;
        at.Y = MathF.Max(at.Y, 0.5f);
        cam.Transform.SetPositionAndRotation(at, Quaternion.CreateFromYawPitchRoll(_freeYaw, _freePitch, 0));
    }

    private void Refresh()
    {
        var e = Engine;
        var inv = CultureInfo.InvariantCulture;
        var total = Replay.Frames;
        var done = _session.Frame;
        var seconds = e.Time.SceneTime;
        var length = Replay.Complete.Seen ? Replay.Complete.Seconds : (float)seconds;
        if (_time is not null) _time.Text = $"{Records.DrivingRecorder.TimeText((float)seconds)} / {Records.DrivingRecorder.TimeText(MathF.Max(length, (float)seconds))}";
        if (_progress is not null) _progress.FillAmount = total > 0 ? Math.Clamp(done / (float)total, 0f, 1f) : 0f;
        if (_speedText is not null)
            _speedText.Text = _session.Player.Problem is not null ? "The replay stops here"
                : _session.Ended ? "The end · Space: again"
                : Paused ? "Paused" : $"× {Speed.ToString("0.#", inv)}";
        if (_pause is not null) _pause.Icon = _session.Ended ? "retry" : Paused ? "play" : "pause";
        if (_toStop is not null) _toStop.Interactable = Replay.Stop.Seen;
        if (_toDropOff is not null) _toDropOff.Interactable = Replay.DropOff.Seen;
        // The chase, orbit or top view the driving camera shows (C steps through them as in a level).
        if (View != ReplayView.Free && FindDriving(e) is { } d)
            View = d.View switch { DrivingView.Orbit => ReplayView.Orbit, DrivingView.Top => ReplayView.Top, _ => ReplayView.Chase };
        for (var i = 0; i < _views.Length; i++)
            _views[i]?.Look((int)View == i ? Theme.Accent : Theme.Steel);
    }
}
