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
        Assert.InRange(clips["level-ambience"].Length, 11.9f, 12.1f);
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

    [Theory]
    [Trait("Category", "Slow")]
    [InlineData("menu-music")]
    [InlineData("city-music")]
    [InlineData("highway-music")]
    public void Each_tune_plays_at_least_90_s_before_it_sounds_the_same_again(string name)
    {
        var clip = GameSounds.Make(name);
        var after = Repetition.Length(clip.Samples, clip.SampleRate, out var closest);
        Assert.True(after >= 90, $"{name} comes round after {after:0.0} s");
        Assert.True(after >= clip.Length - 0.1, $"{name} repeats itself after {after:0.0} s of its {clip.Length:0.0} s (closest {closest:0.000})");
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void The_repeat_measure_finds_a_short_loop_played_twice()
    {
        // An old-style 16 s tune, two rounds of it back to back: it comes round after 16 s.
        var loop = GameSounds.Make("menu-music").Samples.AsSpan(0, 16 * GameSounds.SampleRate).ToArray();
        var twice = loop.Concat(loop).ToArray();
        Assert.InRange(Repetition.Length(twice, GameSounds.SampleRate, out _), 15.8, 16.2);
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
