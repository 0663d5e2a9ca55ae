/*
 * Draws the placeholder banners and the one full-screen advert of an engine. Banner adverts call
 * Refresh whenever their state changes, and it makes, shows or hides their panel. Full-screen
 * adverts call Present, then Tick runs the countdown at each frame end until Close is allowed.
 * Both kinds of panel hang under one shared root object and are built on first need, then reused
 * while alive. Instances must be obtained through Of, which binds the engine and subscribes Tick.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;

namespace BusMission.AdNetworks;

/// <summary>
/// What the player sees of the stand-in networks: banners as labelled placeholder panels, and a
/// full-screen placeholder with a countdown and a close button. While a full-screen advert shows it
/// is the top input layer (it takes every key and tap) and holds the game's time scale at 0;
/// closing it gives both back.
/// </summary>
public sealed class AdvertScreen
{
    public const string Label = "Advert placeholder";
    public const string InterstitialHeading = "Full-screen advert";
    public const string RewardedHeading = "Rewarded advert";
    public const string PartnerHeading = "Partner advert";
    public const int BannerSortOrder = 9000;
    public const int OverlaySortOrder = 9500;

    private static readonly Color Frame = Color.FromHex("#6E737A");
    private static readonly Color FrameBorder = Color.FromHex("#C9CDD2");
    private static readonly Color Backdrop = new(18, 20, 24, 235);

    /// <summary>The close button stands out from the grey frame so it is found at once.</summary>
    private static readonly Color CloseFill = Color.FromHex("#FFC83D");

    /// <summary>
    /// Panels are kept per banner and switched on and off; an entry is replaced only when its panel
    /// is no longer alive.
    /// </summary>
    private readonly Dictionary<BannerAdvert, UiImage> _banners = new();
    private GameEngine? _engine;
    private SceneObject? _root;
    private UiImage? _overlay;
    private InputLayer? _layer;
    private UiText? _heading;
    private UiText? _countdown;
    private UiButton? _close;
    private Action? _countdownEnded;
    private Action? _closed;
    /// <summary>
    /// A moment in unscaled time, because the scaled clock is held while the advert shows and would
    /// not count down.
    /// </summary>
    private double _closableAt;
    private bool _countdownDone;

    public static AdvertScreen Of(GameEngine engine)
    {
        var s = engine.Service<AdvertScreen>();
        // Only the first call binds and subscribes; repeating it would run Tick several times a
        // frame.
        if (s._engine is null)
        {
            s._engine = engine;
            engine.FrameEnded += s.Tick;
        }
        return s;
    }

    private GameEngine Engine => _engine ?? throw new InvalidOperationException("advert screen used before AdvertScreen.Of(engine)");

    /// <summary>A full-screen advert is on screen.</summary>
    public bool IsShowing { get; private set; }

    public string? ShowingHeading => IsShowing ? _heading?.Text : null;

    /// <summary>The full-screen advert's close button; visible once its countdown has ended.</summary>
    public UiButton? CloseButton => _close;

    public bool CanClose => IsShowing && _countdownDone;

    /// <summary>Whole seconds left before the full-screen advert can be closed.</summary>
    public int SecondsLeft => IsShowing ? (int)Math.Ceiling(Math.Max(0, _closableAt - Engine.Time.UnscaledTime)) : 0;

    /// <summary>The banner's panel while it is on screen.</summary>
    public UiImage? PanelOf(BannerAdvert banner) =>
        _banners.TryGetValue(banner, out var p) && p.IsVisible ? p : null;

    /// <summary>
    /// Brings the panel in line with the banner's state, and is safe to repeat because it reads
    /// IsOnScreen afresh each time.
    /// </summary>
    internal void Refresh(BannerAdvert banner)
    {
        if (!_banners.TryGetValue(banner, out var panel) || !panel.IsAlive)
        {
            // A banner that is still loading or hidden gets no panel until it first has something
            // to show.
            if (!banner.IsOnScreen) return;
            panel = MakeBanner(banner);
            _banners[banner] = panel;
        }
        panel.Object.SetActive(banner.IsOnScreen);
    }

    /// <summary>
    /// Callers check IsShowing first, since a second call during a show would overwrite the first
    /// advert's callbacks. For each show countdownEnded runs at most once, and before closed;
    /// either may be null.
    /// </summary>
    internal void Present(string heading, Action? countdownEnded, Action? closed)
    {
        // Must come first: the fields used below with a null-forgiving mark are filled here.
        EnsureOverlay();
        IsShowing = true;
        _countdownDone = false;
        _countdownEnded = countdownEnded;
        _closed = closed;
        // A negative setting counts as 0.
        _closableAt = Engine.Time.UnscaledTime + Math.Max(0, Engine.Service<AdNetworkSettings>().FullScreenSeconds);
        _heading!.Text = heading;
        _close!.Object.SetActive(false);
        _overlay!.Object.SetActive(true);
        Engine.Ui.Push(_layer!);
        // The advert holds the clock; what the game sets meanwhile (a pause right after asking,
        // a pause for a lost focus, a scene starting underneath) is what runs after the close.
        Engine.Time.Hold(this);
        // Sets the text at once instead of leaving the last show's until the next frame end. With
        // a wait of 0 the countdown finishes here, so countdownEnded runs before Present returns.
        UpdateCountdown();
    }

    /// <summary>What the close button does; nothing before the countdown has ended.</summary>
    public void Close()
    {
        if (!CanClose) return;
        // The showing state is cleared first, so a second call stops at the guard above.
        IsShowing = false;
        _overlay!.Object.SetActive(false);
        Engine.Ui.Pop(_layer!);
        Engine.Time.Release(this);
        // The callback is copied and the fields cleared before it runs last, so a handler may
        // present another advert at once without its new callbacks being wiped here.
        var closed = _closed;
        _closed = null;
        _countdownEnded = null;
        closed?.Invoke();
    }

    private void Tick()
    {
        if (!IsShowing) return;
        UpdateCountdown();
        // Closes in the same tick that ends the countdown, so the close button needs no press.
        if (_countdownDone && Engine.Service<AdNetworkSettings>().CloseAutomatically) Close();
    }

    private void UpdateCountdown()
    {
        if (_countdownDone) return;
        // SecondsLeft rounds up: with a wait of 5, 4.2 seconds left reads 5 and 0.3 reads 1. It
        // reaches 0 only when the full wait has passed.
        var left = SecondsLeft;
        if (left > 0)
        {
            _countdown!.Text = $"You can close this in {left}";
            return;
        }
        // Set before the callback runs, so CanClose is already true inside it and the countdown
        // cannot end twice.
        _countdownDone = true;
        _countdown!.Text = "Thanks for watching";
        _close!.Object.SetActive(true);
        var ended = _countdownEnded;
        _countdownEnded = null;
        ended?.Invoke();
    }

    /// <summary>
    /// Returns the shared parent, made in the active scene and marked to survive; a dead one is
    /// replaced.
    /// </summary>
    private SceneObject Root()
    {
        if (_root is not null && _root.IsAlive) return _root;
        var scenes = Engine.Scenes;
        _root = scenes.Active.CreateObject("Advert placeholders");
        scenes.MarkSurvive(_root);
        return _root;
    }

    private static SceneObject Child(string name, SceneObject parent) => parent.Scene.CreateObject(name, parent);

    private UiImage MakeBanner(BannerAdvert banner)
    {
        var root = Root();
        var obj = Child($"Banner {banner.Placement} {banner.Size}", root);
        var panel = obj.AddComponent<UiImage>();
        // BottomRight is handled by the default arm, as is any undefined value.
        panel.Anchor = banner.Placement switch
        {
            BannerPlacement.TopCenter => Anchor.TopCenter,
            BannerPlacement.TopLeft => Anchor.TopLeft,
            BannerPlacement.TopRight => Anchor.TopRight,
            BannerPlacement.BottomLeft => Anchor.BottomLeft,
            _ => Anchor.BottomRight,
        };
        panel.Size = new Vector2(banner.Size.Width, banner.Size.Height);
        panel.SortOrder = BannerSortOrder;
        panel.Shape = ImageShape.Rounded;
        panel.CornerRadius = 6;
        panel.Color = Frame;
        panel.BorderColor = FrameBorder;
        panel.BorderWidth = 2;

        // From 100 units up there is room for two lines: the label moves up 14 and the size goes
        // 18 below centre. A banner 50 high gets just the centred, smaller label.
        var tall = banner.Size.Height >= 100;
        var label = Child("Label", obj).AddComponent<UiText>();
        label.Text = Label;
        label.FontSize = tall ? 24 : 20;
        label.Size = new Vector2(banner.Size.Width - 8, 28);
        label.Anchor = Anchor.Center;
        label.Offset = tall ? new Vector2(0, -14) : Vector2.Zero;
        if (tall)
        {
            var size = Child("Size", obj).AddComponent<UiText>();
            size.Text = $"Banner {banner.Size}";
            size.FontSize = 18;
            size.Color = FrameBorder;
            size.Size = new Vector2(banner.Size.Width - 8, 24);
            size.Offset = new Vector2(0, 18);
        }
        return panel;
    }

    private void EnsureOverlay()
    {
        // The overlay, its layer and its texts and button are built together, so this one check
        // covers them all.
        if (_overlay is not null && _overlay.IsAlive) return;
        var root = Root();
        var obj = Child("Full-screen advert", root);
        _overlay = obj.AddComponent<UiImage>();
        _overlay.Anchor = Anchor.Stretch;
        _overlay.Offset = Vector2.Zero;
        _overlay.Shape = ImageShape.Rectangle;
        _overlay.Color = Backdrop;
        _overlay.RaycastTarget = true;
        _overlay.SortOrder = OverlaySortOrder;
        // The layer is tied to this object, so a rebuilt overlay needs a new one.
        _layer = new InputLayer("Full-screen advert", OverlaySortOrder, obj);

        var card = Child("Card", obj).AddComponent<UiImage>();
        card.Size = new Vector2(760, 440);
        card.Color = Frame;
        card.BorderColor = FrameBorder;
        card.BorderWidth = 3;
        card.CornerRadius = 18;
        card.RaycastTarget = true;

        var label = Child("Label", card.Object).AddComponent<UiText>();
        label.Text = Label;
        label.FontSize = 48;
        label.Size = new Vector2(700, 64);
        label.Offset = new Vector2(0, -90);

        _heading = Child("Kind", card.Object).AddComponent<UiText>();
        _heading.FontSize = 28;
        _heading.Color = FrameBorder;
        _heading.Size = new Vector2(700, 40);
        _heading.Offset = new Vector2(0, -30);

        var note = Child("Note", card.Object).AddComponent<UiText>();
        note.Text = "The game is paused and goes on when this closes.";
        note.FontSize = 22;
        note.Size = new Vector2(700, 32);
        note.Offset = new Vector2(0, 20);

        _countdown = Child("Countdown", card.Object).AddComponent<UiText>();
        _countdown.FontSize = 26;
        _countdown.Size = new Vector2(700, 36);
        _countdown.Anchor = Anchor.BottomCenter;
        _countdown.Offset = new Vector2(0, -40);

        _close = Child("Close", card.Object).AddComponent<UiButton>();
        _close.Label = "Close";
        _close.Color = CloseFill;
        _close.Size = new Vector2(140, 52);
        _close.Anchor = Anchor.TopRight;
        _close.Offset = new Vector2(-20, 20);
        // The shortcut leads to Close as a click does, so its countdown guard applies to both.
        _close.Shortcut = UiActions.Cancel;
        _close.OnClick(Close);
    }
}
