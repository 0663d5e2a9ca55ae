/*
 * Checks the help overlay and the settings card by stepping a started game through key presses and
 * reading back what it shows, applies and stores. Start loads one scene and runs two frames,
 * optionally with a settings file. A test then finds or builds the overlay, sends it input and
 * looks at its text, the live engine state or the saved file.
 */
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Game.Overlays;
using BusMission.Game.Settings;
using BusMission.Testing;
using static BusMission.Testing.Presses;

namespace BusMission.Game.Tests.Overlays;

public sealed class OverlayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-overlay-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only the settings card test puts a file in this directory. In the other tests the delete can
    /// raise DirectoryNotFoundException, which is an IOException and so is swallowed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static GameEngine Start(string scene, string? settingsFile = null)
 =>
        TestGame.Start(TestGame.Options(scene) with { SettingsFile = settingsFile }, frames: 2);

    [Theory]
    [InlineData("Loading")]
    [InlineData("Menu")]
    public void F1_shows_and_hides_the_controls_in_every_scene(string scene)
    {
        var e = Start(scene);
        var help = e.Scenes.FindFirst<HelpOverlay>()!;
        Assert.False(help.IsShowing);
        Press(e, Key.F1);
        Assert.True(help.IsShowing);
        Assert.Contains("Handbrake: Space", help.Listing);
        Press(e, Key.Escape);
        Assert.False(help.IsShowing);
        Assert.Empty(e.Log.Exceptions);
    }

    [Fact]
    public void The_help_card_lists_every_binding_of_every_action_as_bound_now()
    {
        var e = Start("Menu");
        var help = e.Scenes.FindFirst<HelpOverlay>()!;
        var listing = help.Listing;
        foreach (var action in Input.GameInput.All)
            foreach (var binding in e.Input.Bindings.Of(action))
                Assert.Contains(Input.BindingNames.Of(binding), listing);
        Assert.Contains("Pause, resume: P, Esc, Pad Start", listing);
        Assert.Contains("Plane views: V", listing);

        // The listing above was taken before this change, so the card's own text is read after F1
        // to show that it follows a binding changed while the game runs.
        SettingsService.Of(e).Update(s => s.Keys["Horn"] = "N");
        Press(e, Key.F1);
        Assert.Equal("N", e.Scenes.FindByName("HornKeys")!.GetComponent<BusMission.Engine.Ui.UiText>()!.Text);
    }

    [Fact]
    public void The_settings_card_applies_saves_and_rebinds_keys()
    {
        var file = Path.Combine(_dir, "settings.json");
        var e = Start("Loading", file);
        var panel = SettingsPanel.Build(e.ActiveScene);
        e.Step(1 / 60f);
        panel.Open();
        e.Step(1 / 60f);
        panel.Adjust(-1); // master volume down a step
        Assert.Equal(0.9f, e.Audio.MasterVolume, 3);
        panel.Adjust(4); // full screen on
        panel.Rebind(GameSettings.DrivingActions.ToList().IndexOf("Horn"));
        Press(e, Key.N);
        // Read back from disk before the card is closed, so the changes must be written as they
        // are made and not on Close.
        var saved = GameSettings.Load(file);
        Assert.Equal(0.9f, saved.MasterVolume, 3);
        Assert.True(saved.Fullscreen);
        Assert.Equal("N", saved.Keys["Horn"]);
        panel.Close();
        Assert.False(panel.IsOpen);
        Assert.Empty(e.Log.Exceptions);
    }
}
