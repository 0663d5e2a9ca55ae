/*
 * Runs the real menu scene through MenuDriver and checks what the player is told when an action
 * does nothing visible. The first two tests cover level tiles: the shake and denied click of a
 * locked one, and where its padlock and number sit. The last two read MessageOverlay.Showing,
 * where an empty string means no message. Timed checks use the components' own length constants,
 * so changing a duration does not break them.
 */
using BusMission.Engine.Ui;
using BusMission.Game.Content;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Overlays;

namespace BusMission.Game.Tests.Frontend;

/// <summary>What the menus and the window say and show when the game does something out of sight.</summary>
public sealed class FeedbackTests
{
    /// <summary>
    /// The tile is found by object name and pressed with raw pointer input, down and up on separate
    /// frames. Tap would search the pressable buttons and assert that the hit test returns this
    /// one.
    /// </summary>
    [Fact]
    public void A_locked_level_tile_shakes_and_plays_the_denied_click_and_opens_nothing()
    {
        var d = MenuDriver.Start("Menu");
        d.Tap("Play");
        d.Tap("City");
        var tile = d.Object("Level5").GetComponent<UiButton>()!;
        var home = tile.Offset;
        var at = tile.ComputeRect(d.Engine.Ui.CanvasSize).Center;
        d.Engine.Input.SetPointer(at, true);
        d.Step();
        d.Engine.Input.SetPointer(at, false);
        // Four frames let the release be handled while the shake is still running; the offset is
        // sampled at this one moment.
        d.Step(4);
        Assert.Equal("denied", d.Engine.Audio.LastUiSound?.Name);
        Assert.Contains(tile, d.Component<LevelGridView>().Shaking);
        Assert.NotEqual(home.X, tile.Offset.X);
        d.RunSeconds(LevelGridView.ShakeSeconds + 0.1);
        Assert.Equal(home, tile.Offset);
        Assert.Equal("Menu", d.Scene);
        Assert.False(d.Object("CityLevelsLoading").ActiveSelf);
        d.AssertNoExceptions();
    }

    [Fact]
    public void A_locked_tile_shows_its_padlock_alone_in_the_middle_and_its_number_in_a_corner()
    {
        var d = MenuDriver.Start("Menu");
        d.Tap("Play");
        d.Tap("City");
        d.Step(2);
        var canvas = d.Engine.Ui.CanvasSize;
        // On a fresh store Level0 is open and Level5 locked. Object names count from 0 and the
        // numbers shown from 1, hence "6" for Level5.
        foreach (var (name, locked) in new[] { ("Level0", false), ("Level5", true) })
        {
            var tile = d.Object(name).GetComponent<UiButton>()!;
            var padlock = tile.Object.Transform.Children.Select(c => c.Object).First(o => o.Name == "Lock");
            var number = tile.Object.Transform.Children.Select(c => c.Object).First(o => o.Name == "Number").GetComponent<UiText>()!;
            Assert.Equal(locked, padlock.ActiveSelf);
            Assert.Equal(locked, number.IsVisible);
            // The big number is drawn only on an open tile; a closed one's is clear of its padlock.
            Assert.Equal(locked ? 0 : 255, tile.LabelColor.A);
            if (!locked) continue;
            Assert.Equal("6", number.Text);
            var (a, b) = (number.ComputeRect(canvas), padlock.GetComponent<UiImage>()!.ComputeRect(canvas));
            // Two rectangles are clear of each other when one ends before the other begins on
            // either axis; touching edges pass.
            Assert.True(a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y, $"{a} overlaps {b}");
        }
        d.AssertNoExceptions();
    }

    [Theory]
    [InlineData("More games")]
    [InlineData("Privacy policy")]
    public void An_address_no_browser_could_open_is_shown_in_a_message(string button)
    {
        var d = MenuDriver.Start("Menu");
        var overlay = d.Component<MessageOverlay>();
        d.Engine.App.Browser = _ => true;
        d.Tap(button);
        Assert.Equal("", overlay.Showing);

        d.Engine.App.Browser = _ => false;
        d.Tap(button);
        var config = GameConfig.Load();
        var url = button == "More games" ? config.MoreGamesUrl : config.PrivacyPolicyUrl;
        // AbsoluteUri is the normalised form, which may differ from the configured text, for
        // example by a slash after a bare host name.
        Assert.Equal($"No browser could be opened: {new Uri(url).AbsoluteUri}", overlay.Showing);
        d.RunSeconds(MessageOverlay.Seconds + 0.1);
        Assert.Equal("", overlay.Showing);
    }

    [Fact]
    public void A_saved_screenshot_is_named_in_a_message_for_a_few_seconds_even_when_paused()
    {
        var d = MenuDriver.Start("Menu");
        var overlay = d.Component<MessageOverlay>();
        // With the time scale at 0 the message must both appear and run out, so its timer cannot
        // depend on scaled time.
        d.Engine.Time.TimeScale = 0;
        MessageOverlay.ScreenshotSaved(d.Engine, "/data/screenshot-20260101-120000.png");
        d.Step();
        Assert.Equal("Screenshot saved: /data/screenshot-20260101-120000.png", overlay.Showing);
        d.RunSeconds(MessageOverlay.Seconds - 0.5);
        Assert.NotEqual("", overlay.Showing);
        d.RunSeconds(0.6);
        Assert.Equal("", overlay.Showing);
    }
}
