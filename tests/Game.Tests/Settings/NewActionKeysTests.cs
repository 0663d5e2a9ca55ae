using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Game.Input;
using BusMission.Game.Overlays;
using BusMission.Game.Settings;
using BusMission.Testing;
using BusMission.Vehicles;
using static BusMission.Testing.Presses;

namespace BusMission.Game.Tests.Settings;

/// <summary>The actions added for the lights, the door, the views, the map and the level's buttons: rebindable, kept, and never in a player's way.</summary>
public sealed class NewActionKeysTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-newkeys-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private GameEngine Start(string scene = "Loading")
    {
        Directory.CreateDirectory(_dir);
        return TestGame.Start(TestGame.Options(scene, traffic: null) with { SettingsFile = FilePath }, frames: 3);
    }

    private static SettingsPanel OpenCard(GameEngine e)
    {
        var panel = SettingsPanel.Build(e.ActiveScene);
        e.Step(1 / 60f);
        panel.Open();
        e.Step(1 / 60f);
        return panel;
    }

    public static TheoryData<string> Added => new()
    {
        "IndicatorLeft", "IndicatorRight", "Hazard", "Headlights", "Door", "LookBack", "Camera", "Horn", "Map", "FullMap", "PlaneView", "Turbo", "RadioSkip", "Pause",
    };

    [Theory]
    [MemberData(nameof(Added))]
    public void Each_action_takes_a_new_key_and_a_pad_button_in_the_settings_and_keeps_them_after_a_restart(string name)
    {
        var action = GameInput.Find(name)!;
        Assert.Contains(action, GameInput.Rebindable);
        var own = action.PrimaryKey;
        Assert.NotEqual(Key.None, own);

        var e = Start();
        var panel = OpenCard(e);
        panel.Rebind(GameInput.Rebindable.ToList().IndexOf(action));
        Press(e, Key.Keypad7);
        panel.Rebind(GameInput.Rebindable.ToList().IndexOf(action));
        Press(e, PadButton.RightBumper);

        // A new run reads them back from the file.
        var again = Start();
        var bound = again.Input.Bindings.Of(action);
        Assert.Contains(InputBinding.Of(Key.Keypad7), bound);
        Assert.DoesNotContain(InputBinding.Of(own), bound);
        Assert.Contains(InputBinding.Of(PadButton.RightBumper), bound);
        if (GameInput.PrimaryPad(action) is PadButton pad) Assert.DoesNotContain(InputBinding.Of(pad), bound);
        // The pad's bumper left the settings card's page turning only on the card: no other action of play has it.
        Assert.DoesNotContain(GameInput.Rebindable, a => a != action && again.Input.Bindings.Of(a).Contains(InputBinding.Of(PadButton.RightBumper)));
        Assert.Empty(again.Log.Exceptions);
    }

    [Fact]
    public void The_new_default_keys_clash_with_no_other_default_in_play()
    {
        // "Horizontal" and "Vertical" (the plane's axis) mirror the steering keys by design; nothing else may share a key.
        var axes = new[] { StandardActions.MoveLeft, StandardActions.MoveRight, StandardActions.MoveUp, StandardActions.MoveDown };
        var inPlay = GameInput.Rebindable.Concat(GameInput.InPlay).Concat(GameInput.Anywhere).Distinct().Except(axes).ToList();
        foreach (var action in inPlay)
            foreach (var other in inPlay)
            {
                if (other == action) continue;
                var shared = action.Defaults.Where(b => b.Source is BindingSource.Key or BindingSource.PadButton).Intersect(other.Defaults).ToList();
                Assert.True(shared.Count == 0, $"{action.Name} and {other.Name} both default to {string.Join(", ", shared)}");
            }
    }

    [Fact]
    public void A_settings_file_of_an_earlier_version_loads_as_it_was_and_a_new_action_whose_key_the_player_took_is_left_unset_with_a_notice()
    {
        Directory.CreateDirectory(_dir);
        // Written by the version before these actions: Horn on B (now look back's key), the rest as they were.
        const string old = "{\n  \"masterVolume\": 0.7,\n  \"keys\": {\"Accelerate\": \"W\", \"Brake\": \"S\", \"SteerLeft\": \"A\", \"SteerRight\": \"D\", \"Handbrake\": \"Space\", \"Horn\": \"B\", \"Camera\": \"C\"}\n}";
        File.WriteAllText(FilePath, old);
        var e = Start("Gameplay");

        Assert.Equal(old, File.ReadAllText(FilePath));
        var bindings = e.Input.Bindings;
        Assert.Contains(InputBinding.Of(Key.B), bindings.Of(DriveActions.Horn));
        Assert.DoesNotContain(InputBinding.Of(Key.B), bindings.Of(DriveActions.LookBack));
        Assert.Contains(InputBinding.Of(PadButton.West), bindings.Of(DriveActions.LookBack)); // its pad button stays
        Assert.Contains(InputBinding.Of(Key.Z), bindings.Of(DriveActions.IndicatorLeft)); // no clash, its own key
        Assert.Equal(0.7f, e.Audio.MasterVolume, 3);
        Assert.Contains(e.Log.Lines, l => l.Contains("Look back has no key", StringComparison.Ordinal));
        var overlay = e.Scenes.FindFirst<MessageOverlay>()!;
        Assert.Contains("Look back", overlay.Showing);

        // B honks; the look-back view needs a key of the player's choosing.
        var camera = e.Scenes.FindFirst<BusMission.Vehicles.Cameras.DrivingCamera>()!;
        e.Input.SetKey(Key.B, true);
        e.Run(3);
        Assert.False(camera.LookingBack);
        Assert.True(e.Scenes.FindFirst<BusController>()!.Input.Horn);
        e.Input.SetKey(Key.B, false);
        e.Run(2);

        // The settings card shows it unset, and the first change saves it so: the notice is not given twice.
        SettingsService.Of(e).Update(s => s.MasterVolume = 0.6f);
        var again = Start();
        Assert.DoesNotContain(again.Log.Lines, l => l.Contains("has no key", StringComparison.Ordinal));
        Assert.DoesNotContain(InputBinding.Of(Key.B), again.Input.Bindings.Of(DriveActions.LookBack));
        Assert.Equal("", SettingsService.Of(again).Current.Keys["LookBack"]);
    }

    [Fact]
    public void The_turbo_and_radio_keys_press_their_buttons_and_the_d_pad_works_the_lights()
    {
        var e = Start("Gameplay1");
        e.Run(10);
        Press(e, Key.T);
        Assert.Equal(100f, e.Store.GetFloat("Speed"));
        var radio = e.Scenes.FindFirst<BusMission.Game.Mission.LevelManager>()!.Radio!;
        var tune = radio.LastOneShot?.Name;
        Assert.NotNull(tune);
        Press(e, Key.R);
        e.Step(1 / 60f);
        Assert.NotEqual(tune, radio.LastOneShot?.Name);

        var driver = e.Scenes.FindFirst<PlayerDriver>()!;
        e.Input.GamepadConnected = true;
        Press(e, PadButton.DpadLeft);
        Assert.Equal(Indicator.Left, driver.Signal);
        Press(e, PadButton.DpadDown);
        Assert.Equal(Indicator.Hazard, driver.Signal);
        Press(e, PadButton.DpadUp);
        Assert.True(driver.Headlights);
    }
}
