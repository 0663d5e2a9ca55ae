using BusMission.Engine.Audio;
using BusMission.Engine.Storage;
using BusMission.Game;
using BusMission.Game.Audio;
using BusMission.Game.Traffic;
using BusMission.Platform;
using BusMission.Testing;
using BusMission.Vehicles;

namespace BusMission.Desktop.Tests;

public class MixTests
{
    /// <summary>
    /// Mixes clips into stereo as the sound device does: each at its volume, panned with the
    /// device's pan law (a mono source in the middle gives each side about 0.69 of it).
    /// </summary>
    private sealed class Mixer(int frames)
    {
        public float[] Samples { get; } = new float[frames * 2];

        public void Add(AudioClip clip, float volume, float pan, float pitch = 1f)
        {
            var left = 0.5f - pan / 2;
            var right = 1 - left;
            var gl = volume * 0.5f * left * (3 - left * left);
            var gr = volume * 0.5f * right * (3 - right * right);
            for (var i = 0; i < Samples.Length / 2; i++)
            {
                var x = clip.Samples[(int)(i * pitch) % clip.Samples.Length] / 32768f;
                Samples[2 * i] += x * gl;
                Samples[2 * i + 1] += x * gr;
            }
        }

        public float Peak => Samples.Max(MathF.Abs);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Every_source_of_a_level_at_once_stays_under_full_scale_and_the_limiter_holds_its_ceiling(int soundSwitch)
    {
        var options = new GameOptions { Traffic = TrafficDensity.Off, StartScene = "Gameplay1", Headless = true };
        var store = new MemoryStore();
        store.SetInt("Music", soundSwitch);
        var e = TestGame.Start(options, store, frames: 10);
        var ears = e.Audio.Listen();

        // What plays all the time (engine at full throttle, high in a gear), from the chase camera …
        var mix = new Mixer(3 * GameSounds.SampleRate);
        var bus = e.Scenes.FindFirst<BusPresentation>()!;
        foreach (var s in e.Scenes.FindAll<AudioSource>().Where(s => s.IsPlaying))
        {
            var engine = s == bus.EngineSound;
            var volume = e.Audio.EffectiveVolume(s, ears) / (engine ? s.Volume : 1f) * (engine ? 0.8f : 1f);
            mix.Add((s.Clip ?? s.LastOneShot)!, volume, AudioSystem.Pan(s, ears), engine ? 1.55f : 1f);
        }
        // … and every cue of the bus and the panels starting together on top.
        var fx = bus.EffectsSound!;
        foreach (var name in new[] { "horn", "brake-hiss", "door", "chime", "turbo" })
            mix.Add(e.Audio.Clip(name)!, e.Audio.EffectiveVolume(fx, ears), AudioSystem.Pan(fx, ears));
        var ui = e.Audio.GroupVolume(AudioGroup.Ui);
        mix.Add(e.Audio.Clip("fanfare")!, MissionCues.CueVolume * ui, 0);
        mix.Add(e.Audio.Clip("coin")!, MissionCues.CueVolume * ui, 0);
        mix.Add(e.Audio.Clip("click")!, AudioSystem.ClickVolume * ui, 0);

        Assert.InRange(mix.Peak, 0.3f, 0.99f);
        new OutputLimiter().Limit(mix.Samples, 2);
        Assert.True(mix.Peak <= OutputLimiter.Ceiling + 1e-6f, $"peak {mix.Peak} after the limiter");
    }

    [Fact]
    public void The_limiter_leaves_a_quiet_mix_alone_and_recovers_after_a_peak()
    {
        var quiet = Enumerable.Range(0, 2000).Select(i => 0.5f * MathF.Sin(i * 0.05f)).ToArray();
        var copy = quiet.ToArray();
        var limiter = new OutputLimiter();
        limiter.Limit(quiet, 2);
        Assert.Equal(copy, quiet);

        var burst = new float[2 * 48000];
        for (var i = 0; i < burst.Length; i++) burst[i] = (i / 2 < 4800 ? 2f : 0.5f) * MathF.Sin(i / 2 * 0.05f);
        limiter.Limit(burst, 2);
        Assert.True(burst.Max(MathF.Abs) <= OutputLimiter.Ceiling + 1e-6f);
        // A second after the burst the quiet part plays at its own level again.
        Assert.Equal(0.5f, burst.Skip(burst.Length - 4000).Max(MathF.Abs), 2);
    }

    [Fact]
    public void Opening_the_sound_device_never_fails_the_game_and_a_missing_one_is_said_once()
    {
        var e = Harness.Engine();
        var log = e.Log;
        using var audio = DesktopAudio.Start(e);
        if (audio is null)
        {
            Assert.Null(e.Audio.Backend);
            Assert.Single(log.Lines, l => l.Contains("no sound device", StringComparison.Ordinal));
            // Play as usual: nothing is heard, nothing breaks.
            e.CreateObject("Ears").AddComponent<AudioListener>();
            e.CreateObject("Music").Add(new AudioSource { Clip = new AudioClip("tune", new short[4410]), PlayOnStart = true });
            e.Run(3);
            Assert.Empty(log.Exceptions);
        }
        else
        {
            Assert.Same(audio, e.Audio.Backend);
        }
    }
}
