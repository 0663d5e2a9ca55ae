/*
 * Starts whole game scenes through TestGame and judges the sound by the numbers the engine's audio
 * system works out: effective volumes, mix levels, pan and the last clips started. The tests go
 * through Start, which fixes the stored music switch before the game is built, then act on the
 * scene (switch a camera, press a button, show a panel), run the engine on and measure again.
 * AssertHeard is the shared check on cameras and listeners, called after each change of view. The
 * whole-level test also swaps in a Recorder, to learn which clips were started and in what order.
 */
using BusMission.Engine;
using BusMission.Engine.Audio;
using BusMission.Engine.Rendering;
using BusMission.Engine.Storage;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend;
using BusMission.Game.Hud;
using BusMission.Game.Mission;
using BusMission.Game.Traffic;
using BusMission.Testing;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Scenes;

/// <summary>What a player with a sound device hears in each scene, checked with no sound device.</summary>
public class SceneSoundTests
{
    /// <summary>Stands in for the sound device: notes every clip started.</summary>
    private sealed class Recorder : IAudioBackend
    {
        /// <summary>
        /// Kept in the order the clips were started, repeats included, because the whole-level test
        /// reads both which clips are there and which came last.
        /// </summary>
        public List<string> Started { get; } = new();
        public void Play(AudioSource source, AudioClip clip, bool loop) => Started.Add(clip.Name);
        public void PlayOneShot(AudioSource source, AudioClip clip) => Started.Add(clip.Name);
        /// <summary>
        /// The prefix keeps interface sounds apart from clips played by a source in the world: a
        /// "coin" played here is noted as "ui:coin".
        /// </summary>
        public void PlayUi(AudioClip clip, float volume) => Started.Add("ui:" + clip.Name);
        public void Stop(AudioSource source) { }
        public void Update(AudioSystem audio) { }
    }

    /// <summary>
    /// The music switch is written to the store before the game starts, so the scene finds it there
    /// while it is being set up.
    /// </summary>
    private static GameEngine Start(string scene, int music = 1, bool autoplay = false, int? level = null)
    {
        var store = new MemoryStore();
        store.SetInt("Music", music);
        return TestGame.Start(scene, level, autoplay: autoplay, store: store);
    }

    /// <summary>One active, enabled listener, sitting on the camera that draws, and every playing source audible through it.</summary>
    private static void AssertHeard(GameEngine e, string when)
    {
        // Inactive and disabled listeners are left out, so a camera that is switched off may keep
        // its own.
        var listeners = e.Scenes.FindAll<AudioListener>().Where(l => l.IsActiveAndEnabled).ToList();
        Assert.True(listeners.Count == 1, $"{when}: {listeners.Count} active, enabled listeners");
        var camera = Camera.Drawing(e);
        Assert.NotNull(camera);
        Assert.True((listeners[0].Transform.Position - camera.EyePosition).Length() < 1e-3f, $"{when}: the listener is not on the camera {camera.Object.Name}");
        var playing = e.Scenes.FindAll<AudioSource>().Where(s => s.IsActiveAndEnabled && s.IsPlaying).ToList();
        // Without this the loop below would pass on a silent scene, having nothing to check.
        Assert.NotEmpty(playing);
        foreach (var s in playing)
            Assert.True(e.Audio.EffectiveVolume(s) > 0, $"{when}: {s.Object.Name} plays {(s.Clip ?? s.LastOneShot)?.Name} at volume 0");
    }

    [Theory]
    [InlineData("Menu")]
    [InlineData("Gameplay1")]
    [InlineData("Gameplay2")]
    [InlineData("Gameplay")]
    public void Each_scene_with_sound_hears_through_one_listener_on_the_camera_that_draws(string scene)
    {
        var e = Start(scene);
        AssertHeard(e, $"{scene} built");
        // The length test lets "Gameplay1" and "Gameplay2" in and keeps plain "Gameplay" out,
        // which has no MissionHud step here and switches through its own menu below.
        if (scene.StartsWith("Gameplay", StringComparison.Ordinal) && scene.Length > "Gameplay".Length)
        {
            var hud = e.Scenes.FindFirst<MissionHud>()!;
            hud.SwitchCamera();
            // The engine must run on after the switch, so that the new camera and the listener are
            // in place before they are compared.
            e.Run(2);
            AssertHeard(e, $"{scene} in the cab");
            hud.SwitchCamera();
            e.Run(2);
            AssertHeard(e, $"{scene} behind the bus again");
        }
        if (scene == "Gameplay")
        {
            var menu = e.Scenes.FindFirst<FreeDriveMenu>()!;
            menu.SwitchCamera();
            e.Run(2);
            Assert.Same(menu.PlaneCamera, Camera.Drawing(e));
            AssertHeard(e, "free drive from the plane");
            menu.SwitchCamera();
            e.Run(2);
            AssertHeard(e, "free drive from the bus");
        }
        // Asked last, so that an exception logged during any of the switches above fails the test
        // too.
        Assert.Empty(e.Log.Exceptions);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void A_whole_level_keeps_its_listener_through_every_camera_switch_with_the_doors_and_cues_heard()
    {
        var e = Start("Gameplay1", autoplay: true, level: 0);
        var director = PickManager._Instance(e)!;
        // The recorder goes in only after the scene has started, so what was started before this
        // point is not in its list.
        var heard = new Recorder();
        e.Audio.Backend = heard;
        var cameras = new List<string>();
        Camera? drawing = null;
        // At most 14,400 steps of 1/60 s, which is 240 s of play. The loop ends sooner when the
        // stored level moves off 0, the sign that the level was completed.
        for (var f = 0; f < 60 * 240 && e.Store.GetInt("Level") == 0; f++)
        {
            e.Step(1f / 60);
            // Leaves before the camera check once the director is gone, so that a camera drawing
            // after the level is not counted as one of its switches.
            if (!director.IsAlive) break;
            // A step with no drawing camera is passed over. The first camera found counts as a
            // switch as well, since nothing was drawing before it.
            if (Camera.Drawing(e) is { } now && now != drawing)
            {
                drawing = now;
                cameras.Add(now.Object.Name);
                AssertHeard(e, $"after switching to {now.Object.Name} at {e.Time.SceneTime:0.0} s");
            }
        }
        // Put together once as the message for the checks below, so a failure shows the whole run:
        // cameras in order, distinct clips and the time reached.
        var seen = $"cameras {string.Join(", ", cameras)}; heard {string.Join(", ", heard.Started.Distinct())}; at {e.Time.SceneTime:0.0} s";
        // Driving, boarding, driving, the drop-off's camera: every switch was checked above.
        Assert.True(cameras.Count >= 3, seen);
        foreach (var clip in new[] { "brake-hiss", "door", "chime", "ui:fanfare" }) Assert.True(heard.Started.Contains(clip), seen);
        // Next pays the reward: the coin chime is the last thing heard of the level.
        Assert.True(heard.Started[^1] == "ui:coin", seen);
        Assert.Equal(1, e.Store.GetInt("Level"));
    }

    [Fact]
    public void The_menu_sound_switch_silences_the_whole_menu_and_brings_it_back()
    {
        var e = Start("Menu", music: 0);
        var menu = e.Scenes.FindFirst<Playgame>()!;
        var music = menu.Musics1!;
        Assert.True(music.IsPlaying && e.Audio.EffectiveVolume(music) > 0, "the menu music plays whatever the switch last stored");

        // Measured straight after the call, with no step between: the switch has to act at once.
        menu.Musicoff(0);
        Assert.False(e.Audio.ListenerOn);
        Assert.All(e.Scenes.FindAll<AudioSource>(), s => Assert.Equal(0f, e.Audio.EffectiveVolume(s)));
        menu.Musicon(1);
        e.Run(1);
        AssertHeard(e, "menu after Musicon");
    }

    [Fact]
    public void With_the_switch_off_only_the_level_music_is_silent_and_the_radio_leads_the_music()
    {
        // The two games differ only in the stored music switch, so a difference in the radio's
        // level between them comes from that switch.
        var on = Start("Gameplay2", music: 1);
        var off = Start("Gameplay2", music: 0);
        float Radio(GameEngine e) => e.Audio.EffectiveVolume(e.Scenes.FindFirst<LevelManager>()!.Radio!);
        var tune = off.Scenes.FindFirst<LevelManager>()!.Musics[0];
        Assert.True(tune.IsPlaying);
        Assert.Equal(0f, off.Audio.EffectiveVolume(tune));
        // The level music is the one playing source left out; any other that plays must stay
        // audible with the switch off.
        foreach (var s in off.Scenes.FindAll<AudioSource>().Where(s => s.IsPlaying && s != tune))
            Assert.True(off.Audio.EffectiveVolume(s) > 0, s.Object.Name);
        // Two tunes are never heard together: under the level music the radio sits 15 dB and more below it.
        var music = on.Audio.EffectiveVolume(on.Scenes.FindFirst<LevelManager>()!.Musics[0]);
        // A ratio of volumes in decibels: music at 0.5 over a radio at 0.05 is a ratio of 10, so
        // 20 dB. The 15 dB asked for is a ratio of about 5.6.
        var under = 20 * MathF.Log10(music / Radio(on));
        Assert.True(under >= 15f, $"the radio only {under:0.0} dB under the level music");
        Assert.True(Radio(off) > Radio(on) * 5f, $"radio {Radio(off)} without the music, {Radio(on)} under it");
    }

    /// <summary>
    /// Each row pairs a name for the failure messages with the action that shows the card on a
    /// running game.
    /// </summary>
    public static TheoryData<string, Action<GameEngine>> Cards() => new()
    {
        { "the pause card", e => PickManager._Instance(e)!.Pause() },
        { "the time-up panel", e => PickManager._Instance(e)!.Panels[1].SetActive(true) },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void Under_a_card_the_world_and_the_music_fade_down_and_the_cards_cues_do_not(string card, Action<GameEngine> show)
    {
        var e = Start("Gameplay1");
        var engine = e.Scenes.FindFirst<BusPresentation>()!.EngineSound!;
        var tune = e.Scenes.FindFirst<LevelManager>()!.Musics[0];
        // Negative when the sound has become quieter: a fall to a quarter is about -12 dB, and -15
        // dB leaves about 0.18 of the volume.
        float Db(float now, float before) => 20 * MathF.Log10(now / before);
        // Taken before the card is shown, as the reference for both the fade down and the return.
        var (engineBefore, tuneBefore) = (e.Audio.EffectiveVolume(engine), e.Audio.EffectiveVolume(tune));
        show(e);
        e.Run(60);
        Assert.True(Db(e.Audio.EffectiveVolume(engine), engineBefore) <= -15f, $"{card}: the engine only {Db(e.Audio.EffectiveVolume(engine), engineBefore):0.0} dB down");
        Assert.True(Db(e.Audio.EffectiveVolume(tune), tuneBefore) <= -12f, $"{card}: the music only {Db(e.Audio.EffectiveVolume(tune), tuneBefore):0.0} dB down");
        Assert.Equal(1f, e.Audio.MixLevel(AudioGroup.Ui));

        // Back in play the level sounds as before.
        PickManager._Instance(e)!.Panels[1].SetActive(false);
        // Both the panel and the pause are undone whichever card was shown, so the same steps
        // serve both rows.
        PickManager._Instance(e)!.Resume();
        e.Run(90);
        // Half a decibel of slack: the music must be back to more than about 94% of its first
        // volume.
        Assert.True(Db(e.Audio.EffectiveVolume(tune), tuneBefore) > -0.5f, $"{card}: the music stays down after it");
    }

    [Fact]
    public void The_turbo_button_spools_the_turbo_and_the_time_up_panel_sounds_the_buzzer()
    {
        var e = Start("Gameplay1");
        var bus = e.Scenes.FindFirst<BusPresentation>()!;
        // Single also fails the test if the scene has no button of this name, or more than one.
        var turbo = e.Scenes.FindAll<UiButton>().Single(b => b.Object.Name == "TurboButton");
        turbo.Click();
        Assert.Equal("turbo", bus.EffectsSound!.LastOneShot?.Name);

        PickManager._Instance(e)!.Panels[1].SetActive(true);
        e.Run(1);
        Assert.Equal("buzzer", e.Audio.LastUiSound?.Name);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void Cars_walkers_and_the_wider_world_are_heard_each_from_where_it_is()
    {
        var engine = TestGame.Start("Gameplay1", 0, TrafficDensity.Busy, autoplay: true, frames: 0);
        var cars = 0;
        var heardOnEachSide = new HashSet<int>();
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            engine.Step(1 / 60f);
            // Looks at the sound every 30th step, twice a second, which makes 80 looks in the 40
            // s.
            if (frame % 30 != 0) continue;
            var sound = engine.Scenes.FindFirst<Audio.TrafficSound>()!;
            var ears = engine.Audio.Listen();
            foreach (var (voice, car) in sound.Following)
            {
                if (car is null || !voice.IsPlaying) continue;
                cars++;
                // Turning the offset back by the listener's rotation puts it in the listener's own
                // frame, where X is the sideways part. With no rotation, a car 5 m along +X gives
                // 5, and its pan must then be positive.
                var side = System.Numerics.Vector3.Transform(car.Position - ears.Position, System.Numerics.Quaternion.Inverse(ears.Rotation)).X;
                var pan = AudioSystem.Pan(voice, ears);
                // A car nearly straight ahead or behind has a sideways offset close to 0, where
                // its sign says little, so the pan is compared only beyond 3 m.
                if (MathF.Abs(side) > 3f)
                {
                    Assert.True(MathF.Sign(pan) == MathF.Sign(side), $"a car {side:0.0} m to the side is panned {pan:0.00}");
                    heardOnEachSide.Add(MathF.Sign(side));
                }
                Assert.True(engine.Audio.EffectiveVolume(voice) > 0f, "a followed car plays at volume 0");
            }
            // Voices with no car are left out of both counts. Cars A, B and none give 2 and 2; A,
            // A and none give 1 and 2, which fails.
            Assert.True(sound.Following.Select(f => f.Car).OfType<TrafficCar>().Distinct().Count() == sound.Following.Count(f => f.Car is not null), "two voices on one car");
        }
        // Counts sightings, not different cars: one car followed through five looks adds five.
        Assert.True(cars > 20, $"only {cars} looks found a car heard");
        // The set can hold only -1 and 1, so two entries mean cars were checked on both sides.
        Assert.Equal(2, heardOnEachSide.Count);
        // The passengers walk to the door and are heard stepping; the birds and the rest come and go.
        Assert.True(engine.Scenes.FindFirst<Audio.Footsteps>()!.Played > 10, "no footsteps");
        Assert.True(engine.Scenes.FindFirst<Audio.AmbienceLayers>()!.Played >= 5, "the ambience had no one-shots");
    }
}
