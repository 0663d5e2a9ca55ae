using System.Globalization;
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Hud;
using BusMission.Game.Mission;
using BusMission.Game.Settings;
using BusMission.Game.Ui;
using BusMission.Game.World;

namespace BusMission.Game.Overlays;

/// <summary>
/// The settings card: volumes, full screen, vsync, frame-rate cap and the driving keys. Every
/// change is applied and saved at once. A key row waits for the next key pressed.
/// </summary>
public sealed class SettingsPanel : Component
{
    private readonly Dictionary<string, UiText> _values = new(StringComparer.Ordinal);
    private string? _capturing;

    /// <summary>What opened the panel gets it back when the panel closes (e.g. the pause card).</summary>
    public SceneObject? ReturnTo { get; set; }

    public static readonly string[] Rows =
    {
        "Master volume", "Music volume", "Effects volume", "Full screen", "Vsync", "Frame-rate cap",
    };

    public bool IsOpen => Object.ActiveSelf;

    public void Open()
    {
        _capturing = null;
        ReturnTo?.SetActive(false);
        Object.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        _capturing = null;
        Object.SetActive(false);
        ReturnTo?.SetActive(true);
    }

    /// <summary>A row's minus (negative code) or plus/toggle (positive code) button; codes are row index + 1.</summary>
    public void Adjust(int code)
    {
        var row = Math.Abs(code) - 1;
        var up = code > 0;
        var service = SettingsService.Of(Engine);
        service.Update(s =>
        {
            switch (row)
            {
                case 0: s.MasterVolume = Step(s.MasterVolume, up); break;
                case 1: s.MusicVolume = Step(s.MusicVolume, up); break;
                case 2: s.EffectsVolume = Step(s.EffectsVolume, up); break;
                case 3: s.Fullscreen = !s.Fullscreen; break;
                case 4: s.Vsync = !s.Vsync; break;
                case 5:
                    var caps = GameSettings.FrameRateCaps;
                    var i = Array.IndexOf(caps, s.FrameRateCap);
                    s.FrameRateCap = caps[((i < 0 ? 1 : i) + (up ? 1 : caps.Length - 1)) % caps.Length];
                    break;
            }
        });
        Refresh();
    }

    /// <summary>Wait for the next key to bind to driving action number <paramref name="action"/>.</summary>
    public void Rebind(int action)
    {
        if (action < 0 || action >= GameSettings.DrivingActions.Length) return;
        _capturing = GameSettings.DrivingActions[action];
        Refresh();
    }

    public void ResetKeys()
    {
        SettingsService.Of(Engine).Update(s => s.Keys = GameSettings.DefaultKeys());
        _capturing = null;
        Refresh();
    }

    protected override void OnStart() => Refresh();

    protected override void OnFrame()
    {
        var layer = ModalLayer.Of(Object);
        if (_capturing is null)
        {
            if (layer.Take(UiActions.Cancel)) Close();
            return;
        }
        if (layer.Take(UiActions.Cancel)) { _capturing = null; Refresh(); return; }
        foreach (var name in KeyNames.Bindable)
        {
            var key = KeyNames.ToKey(name);
            if (key == Key.None || !layer.KeyPressed(key)) continue;
            var action = _capturing;
            SettingsService.Of(Engine).Update(s => s.Keys[action] = name);
            _capturing = null;
            Refresh();
            return;
        }
    }

    internal void AddValue(string row, UiText text) => _values[row] = text;

    private void Refresh()
    {
        var s = SettingsService.Of(Engine).Current;
        Set("Master volume", Percent(s.MasterVolume));
        Set("Music volume", Percent(s.MusicVolume));
        Set("Effects volume", Percent(s.EffectsVolume));
        Set("Full screen", s.Fullscreen ? "On" : "Off");
        Set("Vsync", s.Vsync ? "On" : "Off");
        Set("Frame-rate cap", s.FrameRateCap == 0 ? "None" : s.FrameRateCap.ToString(CultureInfo.InvariantCulture));
        foreach (var action in GameSettings.DrivingActions)
            Set(action, _capturing == action ? "Press a key…" : s.Keys.TryGetValue(action, out var k) ? k : "-");
    }

    private void Set(string row, string value)
    {
        if (_values.TryGetValue(row, out var t)) t.Text = value;
    }

    private static float Step(float v, bool up) => MathF.Round(Math.Clamp(v + (up ? 0.1f : -0.1f), 0f, 1f), 1);

    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>Build the (closed) settings card in a scene; open it with <see cref="Open"/>.</summary>
    public static SettingsPanel Build(Scene scene, int sortOrder = 500)
    {
        var root = scene.Screen("SettingsPanel", Theme.Dim).Layer(sortOrder).TakesPresses().Modal().Hidden().Object;
        var panel = root.AddComponent<SettingsPanel>();
        var card = scene.Image(root, "Card").At(Anchor.Center, Vector2.Zero, new(900, 680)).Tint(Theme.Plate).Rounded(Theme.CardCorner);
        scene.Text(card.Object, "Title", "Settings").At(Anchor.TopCenter, new(0, 18), new(600, 56)).Font(Theme.CardTitleFont);

        var y = 84f;
        // Rows close enough that the four rows of keys clear the buttons at the foot of the card.
        for (var i = 0; i < Rows.Length; i++, y += 44)
        {
            var row = Rows[i];
            scene.Text(card.Object, row + "Label", row).At(Anchor.TopLeft, new(40, y), new(300, 42)).Font(26, TextAlign.Left);
            var value = scene.Text(card.Object, row + "Value", "").At(Anchor.TopLeft, new(360, y), new(150, 42)).Font(26);
            panel.AddValue(row, value);
            var toggle = i is 3 or 4;
            if (!toggle)
                scene.Button(card.Object, row + "Minus", "-").At(Anchor.TopLeft, new(300, y), new(52, 42)).Look(Theme.Slate).Font(30).Bind(panel, nameof(Adjust), -(i + 1));
            scene.Button(card.Object, row + "Plus", toggle ? "Switch" : "+").At(Anchor.TopLeft, new(518, y), new(toggle ? 120 : 52, 42)).Look(Theme.Slate).Font(toggle ? 24 : 30)
                .Bind(panel, nameof(Adjust), i + 1);
        }

        scene.Text(card.Object, "KeysTitle", "Driving keys (arrows always work)").At(Anchor.TopLeft, new(40, y + 6), new(560, 40)).Font(24, TextAlign.Left).Tint(Theme.Accent);
        var ky = y + 52;
        for (var a = 0; a < GameSettings.DrivingActions.Length; a++)
        {
            var action = GameSettings.DrivingActions[a];
            var col = a % 2;
            var rowY = ky + (a / 2) * 44;
            var x = 40 + col * 420;
            scene.Text(card.Object, action + "Label", Pretty(action)).At(Anchor.TopLeft, new(x, rowY), new(200, 40)).Font(Theme.SmallFont, TextAlign.Left);
            var b = scene.Button(card.Object, action + "Key").At(Anchor.TopLeft, new(x + 200, rowY), new(170, 40)).Look(Theme.Blue).Font(Theme.SmallFont);
            b.Bind(panel, nameof(Rebind), a);
            var t = scene.Text(b.Object, action + "Value", "").At(Anchor.Center, Vector2.Zero, new(170, 40)).Font(Theme.SmallFont);
            panel.AddValue(action, t);
        }

        scene.Button(card.Object, "ResetKeys", "Default keys").At(Anchor.BottomLeft, new(40, -24), new(220, 56)).Look(Theme.Slate).Font(24).Bind(panel, nameof(ResetKeys));
        var done = scene.Button(card.Object, "Done", "Done").At(Anchor.BottomRight, new(-40, -24), new(200, 56)).Primary().Font(Theme.ButtonFont);
        done.Bind(panel, nameof(Close));
        return panel;
    }

    private static string Pretty(string action) => action switch
    {
        "SteerLeft" => "Steer left",
        "SteerRight" => "Steer right",
        _ => action,
    };
}
