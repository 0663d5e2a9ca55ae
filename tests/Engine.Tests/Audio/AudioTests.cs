using System.Numerics;
using BusMission.Engine.Audio;
using BusMission.Engine.Rendering;
using BusMission.Testing;

namespace BusMission.Engine.Tests;

public class AudioTests
{
    private static AudioSource Source(GameEngine e, string name, Vector3 at, bool spatial = true, AudioGroup group = AudioGroup.Effects)
    {
        var o = e.CreateObject(name);
        o.Transform.Position = at;
        var s = o.AddComponent<AudioSource>();
        s.Spatial = spatial;
        s.NearDistance = 5;
        s.Group = group;
        return s;
    }

    [Fact]
    public void A_following_listener_hears_from_whichever_camera_draws_through_every_switch()
    {
        var e = Harness.Engine();
        var chase = e.CreateObject("Chase").AddComponent<Camera>();
        chase.Depth = 10;
        chase.Transform.Position = new Vector3(0, 5, 15);
        var side = e.CreateObject("Side").AddComponent<Camera>();
        side.Transform.Position = new Vector3(20, 2, 0);
        side.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // looking down -X
        var ears = e.CreateObject("Ears").AddComponent<AudioListener>();
        ears.FollowsDrawingCamera = true;
        var horn = Source(e, "Horn", new Vector3(0, 0, 20));

        e.Run(1);
        Assert.Equal(chase.EyePosition, e.Audio.Listen().Position);
        Assert.Equal(chase.EyePosition, ears.Transform.Position);

        // The camera that drew goes off: the other one hears at once, and the listener sits on it after the frame.
        chase.Object.SetActive(false);
        Assert.True(e.Audio.ListenerOn);
        Assert.Equal(side.EyePosition, e.Audio.Listen().Position);
        e.Run(1);
        Assert.Equal(side.EyePosition, ears.Transform.Position);
        Assert.Equal(side.EyePosition, e.Audio.Heard.Position);
        // The side camera faces -X, so its right is -Z and the horn at +Z is on its left.
        Assert.True(AudioSystem.Pan(horn, e.Audio.Heard) < -0.5f);

        // No camera at all: the listener stays where it was and still hears.
        side.Object.SetActive(false);
        e.Run(1);
        Assert.True(e.Audio.ListenerOn);
        Assert.Equal(side.EyePosition, e.Audio.Listen().Position);
        Assert.True(e.Audio.EffectiveVolume(horn) > 0);
    }

    [Fact]
    public void World_sources_are_louder_near_and_panned_by_side_and_nothing_is_heard_without_a_listener()
    {
        var e = Harness.Engine();
        var l = e.CreateObject("Ears").AddComponent<AudioListener>();
        var near = Source(e, "Near", new Vector3(0, 0, -3));
        var mid = Source(e, "Mid", new Vector3(0, 0, -20));
        var far = Source(e, "Far", new Vector3(0, 0, -5000));
        var left = Source(e, "Left", new Vector3(-10, 0, 0));
        var right = Source(e, "Right", new Vector3(10, 0, 0));
        var flat = Source(e, "Flat", new Vector3(-10, 0, 0), spatial: false);

        var ears = e.Audio.Listen();
        Assert.Equal(1f, e.Audio.EffectiveVolume(near, ears));
        Assert.Equal(0.25f, e.Audio.EffectiveVolume(mid, ears), 3);
        Assert.InRange(e.Audio.EffectiveVolume(far, ears), 0.01f, 0.03f); // faint, never silent
        Assert.True(AudioSystem.Pan(left, ears) < -0.9f);
        Assert.True(AudioSystem.Pan(right, ears) > 0.9f);
        Assert.Equal(0f, AudioSystem.Pan(near, ears), 3);
        Assert.Equal((1f, 0f), (e.Audio.EffectiveVolume(flat, ears), AudioSystem.Pan(flat, ears)));

        // The listener turns with its object: facing +X, the source on +X is ahead, the one on -X behind.
        l.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        Assert.Equal(0f, AudioSystem.Pan(right, e.Audio.Listen()), 3);

        l.Enabled = false;
        Assert.False(e.Audio.ListenerOn);
        Assert.All(new[] { near, mid, far, flat }, s => Assert.Equal(0f, e.Audio.EffectiveVolume(s)));
    }

    [Fact]
    public void The_settings_sliders_and_the_trim_scale_the_volume_and_the_game_logic_keeps_its_own()
    {
        var e = Harness.Engine();
        e.CreateObject("Ears").AddComponent<AudioListener>();
        var music = Source(e, "Music", Vector3.Zero, spatial: false, group: AudioGroup.Music);
        var effect = Source(e, "Effect", Vector3.Zero, spatial: false);
        e.Audio.MasterVolume = 1;
        e.Audio.MusicVolume = 1;
        e.Audio.EffectsVolume = 1;
        music.Trim = 0.5f;
        Assert.Equal((0.5f, 1f), (e.Audio.EffectiveVolume(music), e.Audio.EffectiveVolume(effect)));

        // Half a slider is a quarter of the gain (-12 dB); each slider reaches only its group.
        e.Audio.MasterVolume = 0.5f;
        Assert.Equal((0.125f, 0.25f), (e.Audio.EffectiveVolume(music), e.Audio.EffectiveVolume(effect)));
        e.Audio.MasterVolume = 1;
        e.Audio.MusicVolume = 0.5f;
        Assert.Equal((0.125f, 1f), (e.Audio.EffectiveVolume(music), e.Audio.EffectiveVolume(effect)));
        e.Audio.EffectsVolume = 0;
        Assert.Equal((0.125f, 0f), (e.Audio.EffectiveVolume(music), e.Audio.EffectiveVolume(effect)));
        Assert.Equal(0f, e.Audio.GroupVolume(AudioGroup.Ui));

        music.Volume = 0; // what a sound switch does
        Assert.Equal((0f, 0.5f), (e.Audio.EffectiveVolume(music), music.Trim));
    }

    [Fact]
    public void Loudness_weighs_like_the_ear_and_clips_are_made_at_the_loudness_asked_for()
    {
        static Synth Tone(float seconds, float freq, float volume)
        {
            var s = new Synth(seconds, 44100);
            s.Tone(0, seconds, freq, Wave.Sine, volume, new Envelope(0.001f, 0.001f, 1f, 0.001f));
            return s;
        }
        var quiet = Loudness.Measure(Tone(1, 1000, 0.1f).Buffer, 44100);
        var loud = Loudness.Measure(Tone(1, 1000, 0.2f).Buffer, 44100);
        Assert.Equal(6.02f, loud - quiet, 1);
        // The same level: deep rumble counts for less and a tone padded with silence for the same.
        Assert.True(Loudness.Measure(Tone(1, 30, 0.2f).Buffer, 44100) < loud - 3);
        var padded = new Synth(3f, 44100);
        padded.Tone(1, 1, 1000, Wave.Sine, 0.2f, new Envelope(0.001f, 0.001f, 1f, 0.001f));
        Assert.Equal(loud, Loudness.Measure(padded.Buffer, 44100), 0.5f);
        Assert.Equal(Loudness.Silent, Loudness.Measure(new float[4410], 44100));

        // A clip made at -18 measures -18; one pushed far too loud keeps its peaks under the ceiling.
        var clip = Tone(0.5f, 440, 0.05f).ToClip("tone", -18f);
        Assert.Equal(-18f, Loudness.Measure(clip), 0.3f);
        var hot = Tone(0.5f, 440, 0.05f).ToClip("hot", 0f);
        Assert.True(hot.Samples.Max(s => Math.Abs((int)s)) <= Synth.PeakCeiling * 32767 + 1);
        Assert.Equal(0, Tone(0.1f, 440, 0f).ToClip("silent", -18f).Samples.Max(s => Math.Abs((int)s)));
    }
}
