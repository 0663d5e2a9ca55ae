using BusMission.Engine.Audio;
using BusMission.Game.Audio;
using Raylib_cs;

namespace BusMission.Desktop.Tests;

public class SoundClipTests
{
    [Fact]
    public void Every_clip_has_its_length_and_loads_as_a_wave_without_a_window_or_device()
    {
        var clips = GameSounds.MakeAll().ToDictionary(c => c.Name);
        Assert.Equal(GameSounds.Names.OrderBy(n => n), clips.Keys.OrderBy(n => n));
        Assert.Equal(16f, clips["menu-music"].Length, 2);
        Assert.InRange(clips["level-ambience"].Length, 19.9f, 20.1f);
        for (var i = 0; i < 4; i++) Assert.InRange(clips[$"radio-{i}"].Length, 20f, 40f);
        // The four stations differ audibly: not one length is shared.
        Assert.Equal(4, Enumerable.Range(0, 4).Select(i => MathF.Round(clips[$"radio-{i}"].Length, 1)).Distinct().Count());

        foreach (var clip in clips.Values)
        {
            Assert.True(clip.Samples.Any(s => Math.Abs((int)s) > 1000), $"{clip.Name} is silent");
            var wave = Raylib.LoadWaveFromMemory(".wav", WavFile.Encode(clip));
            try
            {
                Assert.True(Raylib.IsWaveValid(wave), clip.Name);
                Assert.Equal((uint)clip.Samples.Length, wave.SampleCount);
                Assert.Equal((uint)clip.SampleRate, wave.SampleRate);
                Assert.Equal(1u, wave.Channels);
            }
            finally
            {
                Raylib.UnloadWave(wave);
            }
        }
    }

    [Fact]
    public void Every_clip_sounds_as_loud_as_the_rest_of_its_group_and_keeps_its_peaks_under_full_scale()
    {
        foreach (var clip in GameSounds.MakeAll())
        {
            var level = GameSounds.Level(GameSounds.GroupOf(clip.Name));
            Assert.True(Math.Abs(Loudness.Measure(clip) - level) <= 1f, $"{clip.Name}: {Loudness.Measure(clip):0.0} dB, its group {level} dB");
            Assert.True(clip.Samples.Max(s => Math.Abs((int)s)) <= Synth.PeakCeiling * 32767 + 1, $"{clip.Name} peaks too high");
        }
    }
}
