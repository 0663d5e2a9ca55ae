/*
 * Exercises the main menu at two depths. Tests that start with Build put a Playgame into a small
 * hand-made scene beside a garage panel, a bus browser and a listener, call the menu's methods
 * directly and read the effect from the store, audio, log and clock. The tests that start with
 * MenuDriver run the game's own Menu scene and tap its buttons, which also covers the wiring from
 * a button to its method.
 */
using BusMission.Engine;
using BusMission.Engine.Audio;
using BusMission.Game.Content;
using BusMission.Game.Frontend;
using BusMission.Game.Progress;

namespace BusMission.Game.Tests.Frontend;

public class MainMenuTests
{
    /// <summary>
    /// Models keeps the order of the garage's records, so an index into it is also the bus index
    /// held in the store.
    /// </summary>
    private sealed record Menu(GameEngine Engine, Playgame Main, List<SceneObject> Models, AudioListener Listener);

    /// <summary>The main menu beside a garage panel with four records and a browser holding the listener.</summary>
    private static Menu Build(Action<GameEngine>? before = null)
    {
        Playgame? main = null;
        List<SceneObject> models = new();
        AudioListener? listener = null;
        var e = Fixture.Engine(s =>
        {
            models = Fixture.Objects(s, "Bus", 4);
            var garage = s.CreateObject("Garage");
            // The panel's records and the browser's list below wrap the same four objects, so
            // whichever component switches a model on or off, the change can be read from Models.
            garage.AddComponent<GarageManager>().structBuses = models.Select(m => new Buses { buses = m }).ToList();
            listener = s.CreateObject("Ears").AddComponent<AudioListener>();
            var browser = garage.AddComponent<MYGARAGE>();
            browser.Music = listener;
            browser.player = models.Cast<SceneObject?>().ToList();
            var o = s.CreateObject("Menu");
            main = o.AddComponent<Playgame>();
            main.Musics = o.AddComponent<AudioSource>();
            main.Musics1 = o.AddComponent<AudioSource>();
            // Silence is enough here, because the tests read only whether the source plays, and at
            // what volume.
            main.Musics1.Clip = new AudioClip("menu-music", new short[22050]);
        }, before);
        return new Menu(e, main!, models, listener!);
    }

    // "Bus" 1 is what the garage panel leaves at creation.
    [Theory]
    [InlineData(1, "next", 2)]
    [InlineData(1, "Previous", 0)]
    [InlineData(3, "next", 0)]
    [InlineData(0, "Previous", 3)]
    [InlineData(2, "next", 3)]
    public void Bus_browsing_steps_the_bus_index_round_and_shows_only_that_record(int bus, string operation, int expected)
    {
        var m = Build();
        // Written after Build, since creating the garage panel leaves 1 in this key whatever a row
        // of the theory asks for.
        m.Engine.Store.SetInt(Keys.Bus, bus);
        m.Engine.Store.SetInt(Keys.BusUnlock, 2);
        if (operation == "next") m.Main.next();
        else m.Main.Previous();
        Assert.Equal(expected, m.Engine.Store.GetInt(Keys.Bus));
        // Compares all four flags, so a model left on fails as well as a missing one: expected 3
        // needs false, false, false, true.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == expected), m.Models.Select(o => o.ActiveSelf));
        // The last log line is the BusUnlock value set above and not the bus index: the rows that
        // end on bus 0 and bus 3 want "2" too.
        Assert.Equal("2", m.Engine.Log.Lines[^1]);
    }

    [Fact]
    public void The_sound_switch_stores_the_buttons_argument_and_silences_or_restores_the_whole_scene()
    {
        var m = Build();
        m.Main.Musicoff(0);
        Assert.Equal((0f, 0f, false, 0), (m.Main.Musics!.Volume, m.Main.Musics1!.Volume, m.Listener.Enabled, m.Engine.Store.GetInt(Keys.Music)));
        Assert.False(m.Engine.Audio.ListenerOn);
        m.Main.Musicon(1);
        Assert.Equal((1f, 1f, true, 1), (m.Main.Musics.Volume, m.Main.Musics1.Volume, m.Listener.Enabled, m.Engine.Store.GetInt(Keys.Music)));
        // 7 shows that the stored value is the argument itself, which a call with 0 could not tell
        // from a fixed "off" value.
        m.Main.Musicoff(7);
        Assert.Equal(7, m.Engine.Store.GetInt(Keys.Music));
    }

    [Fact]
    public void The_menu_starts_its_music_and_normal_time_whatever_was_stored_or_paused()
    {
        var m = Build(e =>
        {
            e.Store.SetInt(Keys.Music, 0);
            e.Time.TimeScale = 0;
        });
        // Building the scene leaves the stored switch at 0, so the music below plays in spite of
        // it, not because it was reset.
        Assert.Equal(0, m.Engine.Store.GetInt(Keys.Music));
        m.Engine.Step(1f / 60);
        Assert.Equal(1f, m.Engine.Time.TimeScale);
        Assert.True(m.Main.Musics1!.IsPlaying);
        m.Main.play(); // no advert placement: nothing happens
        Assert.Empty(m.Engine.Log.Exceptions);
    }

    [Fact]
    public void Done_loads_the_gameplay_scene_and_exit_asks_the_app_to_quit()
    {
        var m = Build();
        m.Main.Done();
        // A scene load stays pending until the engine steps, so the active name is read one frame
        // after the request.
        m.Engine.Step(1f / 60);
        Assert.Equal("Gameplay", m.Engine.Scenes.ActiveName);
        Assert.False(m.Engine.App.QuitRequested);
        m.Main.Exit();
        Assert.True(m.Engine.App.QuitRequested);
    }

    [Fact]
    public void The_menus_buttons_open_the_configured_pages_and_quit_after_asking()
    {
        var d = MenuDriver.Start("Menu");
        d.Step();
        d.Tap("More games");
        d.Tap("Privacy policy");
        var config = GameConfig.Load();
        // Expected pages come from the game's own configuration, and pass through Uri because it
        // normalises an address, for example by adding a slash after a bare host. The order is
        // that of the taps.
        Assert.Equal(new[] { new Uri(config.MoreGamesUrl).AbsoluteUri, new Uri(config.PrivacyPolicyUrl).AbsoluteUri }, d.Engine.App.OpenedUrls);

        // This tap only brings up the question; the request to quit must wait for the answer
        // "Quit".
        d.Tap("exit");
        Assert.False(d.Engine.App.QuitRequested);
        d.Tap("Quit");
        Assert.True(d.Engine.App.QuitRequested);
    }

    [Fact]
    public void The_music_button_switches_between_its_two_faces_and_the_stored_switch()
    {
        var d = MenuDriver.Start("Menu");
        d.Step();
        var menu = d.Component<Playgame>();
        Assert.True(menu.Musics1!.IsPlaying);
        Assert.Equal("menu-music", menu.Musics1.Clip!.Name);

        d.Tap("music");
        Assert.Equal(0, d.Key(Keys.Music));
        Assert.False(d.Engine.Audio.ListenerOn);
        // Find compares whole strings among visible buttons, so "music-off" does not count as
        // "music" and null proves that the first face is gone.
        Assert.Null(d.Find("music"));
        d.Tap("music-off");
        Assert.Equal(1, d.Key(Keys.Music));
        Assert.True(d.Engine.Audio.ListenerOn);
        Assert.Equal(1f, menu.Musics1.Volume);
    }
}
