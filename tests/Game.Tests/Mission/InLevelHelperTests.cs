/*
 * Checks the small helpers that run beside the mission in a level: LevelManager with its sound
 * switch, bus models and radio, and the coin display, the fixed start position and the turbo
 * button. Most tests fill a MemoryStore first, then start a MissionRig whose Extra callback adds
 * the component under test to the scene. The saved values must be in place before the start, since
 * the components read them as the scene comes up. The turbo test uses a bare scene instead and
 * shares one store between two engines.
 */
using System.Numerics;
using BusMission.Engine.Audio;
using BusMission.Engine.Rendering;
using BusMission.Engine.Storage;
using BusMission.Engine.Ui;
using BusMission.Game.Mission;
using BusMission.Testing;

namespace BusMission.Game.Tests.Mission;

public class InLevelHelperTests
{
    /// <summary>
    /// The manager is created inside the Extra callback, which runs during Start, so it is null
    /// until the rig has started.
    /// </summary>
    private static (MissionRig Rig, LevelManager Manager) WithLevelManager(IKeyValueStore store)
    {
        LevelManager? lm = null;
        var rig = new MissionRig(store)
        {
            Extra = (scene, _) =>
            {
                lm = scene.CreateObject("LevelManager").AddComponent<LevelManager>();
                for (var i = 0; i < 4; i++)
                {
                    var bus = scene.CreateObject("BusModel" + i);
                    // Model 0 begins active and the companions inactive, so the tests can tell
                    // what the manager switches on from what it leaves alone.
                    bus.SetActive(i == 0);
                    lm.Buses.Add(bus);
                    var companion = scene.CreateObject("Companion" + i);
                    companion.SetActive(false);
                    lm.pickUp.Add(companion);
                    // Clips of 0.5 s, 0.6 s, … so each is told apart.
                    lm.music.Add(new AudioClip("radio-" + i, new short[(int)(22050 * (0.5 + 0.1 * i))]));
                }
                for (var i = 0; i < 2; i++)
                {
                    var source = scene.CreateObject("Music" + i).AddComponent<AudioSource>();
                    // Neither of the two volumes the switch can set, so a source the manager
                    // missed would show.
                    source.Volume = 0.5f;
                    lm.Musics.Add(source);
                }
                lm.Radio = scene.CreateObject("Radio").AddComponent<AudioSource>();
            },
        }.Start();
        return (rig, lm!);
    }

    /// <summary>
    /// A stored 0 mutes and the other values tried give full volume; 7 shows that the number is not
    /// used as the volume itself.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    [InlineData(7, 1f)]
    public void The_sound_switch_sets_both_music_sources(int music, float volume)
    {
        var store = new MemoryStore();
        store.SetInt("Music", music);
        var (_, lm) = WithLevelManager(store);
        Assert.All(lm.Musics, m => Assert.Equal(volume, m.Volume));
    }

    [Fact]
    public void The_bus_index_shows_its_model_and_companion_and_leaves_the_others()
    {
        var store = new MemoryStore();
        store.SetInt("Bus", 2);
        var (rig, lm) = WithLevelManager(store);
        // Model 0 stays on beside model 2: the manager switches the chosen one on and switches
        // nothing off. A scene must therefore keep the models it does not want inactive.
        Assert.Equal(new[] { true, false, true, false }, lm.Buses.Select(b => b.ActiveSelf));
        Assert.Equal(new[] { false, false, true, false }, lm.pickUp.Select(b => b.ActiveSelf));
        Assert.Contains("2", rig.Lines());
    }

    /// <summary>
    /// Index 9 is past the four entries, so both lookups are logged as missing and the models stay
    /// as the scene set them, with model 0 still on.
    /// </summary>
    [Fact]
    public void A_bus_index_without_a_model_shows_none_and_says_so()
    {
        var store = new MemoryStore();
        store.SetInt("Bus", 9);
        var (rig, lm) = WithLevelManager(store);
        Assert.Equal(new[] { true, false, false, false }, lm.Buses.Select(b => b.ActiveSelf));
        Assert.Contains("missing Buses[9]", rig.Lines());
        Assert.Contains("missing pickUp[9]", rig.Lines());
        Assert.Empty(rig.Engine.Log.Exceptions);
    }

    [Fact]
    public void The_radio_plays_the_playlist_in_turn_and_the_skip_jumps_two_places()
    {
        var (rig, lm) = WithLevelManager(new MemoryStore());
        var played = new List<string>();
        AudioClip? last = null;
        // Notes a clip when it differs from the one noted before, looking before each step so that
        // the clip already started is caught too. The same clip twice in a row would count once.
        void Watch(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                if (lm.Radio!.LastOneShot is { } c && (c != last || played.Count == 0)) { played.Add(c.Name); last = c; }
                rig.Engine.Step(1 / 60f);
            }
        }
        // The four clips last 2.6 s together, so three seconds reach the start of the second
        // round.
        Watch(60 * 3); // 0.5 + 0.6 + 0.7 + 0.8 s, then clip 0 again
        Assert.Equal(new[] { "radio-0", "radio-1", "radio-2", "radio-3", "radio-0" }, played.Take(5));

        // Skip while clip 0 plays: clip 2 starts in the next frame.
        rig.Engine.RunUntil(() => lm.Radio!.LastOneShot!.Name == "radio-0" && lm.Radio.IsPlaying, 600);
        // The skip only stops the radio and moves the index on; the next frame starts the clip.
        // While clip 0 plays the index already points to 1, so one more step gives 2.
        lm.Music();
        Assert.False(lm.Radio!.IsPlaying);
        rig.Engine.Step(1 / 60f);
        Assert.Equal("radio-2", lm.Radio.LastOneShot!.Name);

        // While clip 3 plays the skip leads to clip 1.
        rig.Engine.RunUntil(() => lm.Radio.LastOneShot!.Name == "radio-3", 600);
        // The index wraps at the end of the list: two places on from 3 is 5, which in a list of
        // four is clip 1.
        lm.Music();
        rig.Engine.Step(1 / 60f);
        Assert.Equal("radio-1", lm.Radio.LastOneShot!.Name);
    }

    [Fact]
    public void Test_with_an_index_outside_the_playlist_changes_nothing()
    {
        var (rig, lm) = WithLevelManager(new MemoryStore());
        rig.Engine.Step(1 / 60f);
        var playing = lm.Radio!.LastOneShot;
        // One index above the range and one below it. Neither may start a clip nor move the place
        // in the playlist.
        lm.test(7);
        lm.test(-1);
        Assert.Same(playing, lm.Radio.LastOneShot);
        lm.Music(); // stop, so the next frame shows which index is next
        rig.Engine.Step(1 / 60f);
        // Clip 2 is what a skip from clip 0 gives, so the two rejected calls left the index
        // untouched.
        Assert.Equal("radio-2", lm.Radio.LastOneShot!.Name);
    }

    [Fact]
    public void Scoring_creates_the_coin_key_and_shows_the_balance()
    {
        UiText? text = null;
        // The store starts without a coin key; the component itself must create it, with a balance
        // of 0.
        var store = new MemoryStore();
        var rig = new MissionRig(store)
        {
            Extra = (scene, _) =>
            {
                text = scene.CreateObject("CoinText").AddComponent<UiText>();
                scene.CreateObject("Scoring").AddComponent<Scoring>().Cointext = text;
            },
        }.Start();
        Assert.True(store.HasKey("Coin"));
        Assert.Equal("0", text!.Text);
    }

    [Fact]
    public void Start_locations_puts_the_bus_at_its_fixed_spot_keeping_its_heading()
    {
        // Turns the start point by 70 degrees, so a heading that was reset would differ from one
        // that was kept.
        var rig = new MissionRig(tweak: r => r.Director.StartPoint[0].Transform.Rotation = Shapes.Yaw(70))
        {
            Extra = (scene, _) => scene.CreateObject("StartLocations").AddComponent<StartLocations>(),
        }.Start();
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), rig.Bus.Transform.Position);
        Assert.Equal(Shapes.Yaw(70), rig.Bus.Transform.Rotation);
    }

    [Fact]
    public void Three_turbo_presses_store_300_and_a_press_after_a_restart_shows_400()
    {
        var store = new MemoryStore();
        Turbo Press(int times)
        {
            // Each call builds a new engine on the same store, which stands for a restart of the
            // game: only saved values carry over.
            var engine = Harness.WithScene(s =>
            {
                var t = s.CreateObject("Turbo").AddComponent<Turbo>();
                t.Speedo = s.CreateObject("Speedo").AddComponent<UiText>();
            }, "Gameplay1", store);
            var turbo = engine.Scenes.FindFirst<Turbo>()!;
            for (var i = 0; i < times; i++) turbo.Boost();
            return turbo;
        }
        var first = Press(3);
        Assert.Equal(300f, store.GetFloat("Speed"));
        Assert.Equal("300", first.Speedo!.Text);
        // Each press adds 100. The new component continues from the stored 300 and so reaches 400
        // with a single press.
        var second = Press(1);
        Assert.Equal(400f, second.S);
        Assert.Equal("400", second.Speedo!.Text);
    }
}
