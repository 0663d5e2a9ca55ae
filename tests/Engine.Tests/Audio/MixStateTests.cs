using BusMission.Engine.Audio;
using BusMission.Testing;

namespace BusMission.Engine.Tests.Audio;

public class MixStateTests
{
    [Fact]
    public void A_mix_state_glides_in_real_time_spares_the_ui_and_ends_with_its_scene()
    {
        var e = Harness.WithScene(s =>
        {
            s.CreateObject("Ears").Add(new AudioListener());
            s.CreateObject("World").Add(new AudioSource { Group = AudioGroup.Effects });
            s.CreateObject("Tune").Add(new AudioSource { Group = AudioGroup.Music });
        });
        var world = e.Scenes.FindFirst<AudioSource>()!;
        e.Run(2);
        var full = e.Audio.EffectiveVolume(world);

        // A paused game: time scale 0, and the mix still moves.
        e.Time.TimeScale = 0f;
        e.Audio.SetMix(0.1f, 0.2f);
        e.Step(1 / 60f);
        Assert.True(e.Audio.WorldLevel > 0.5f, "the world dropped at once instead of gliding");
        e.Run(150);
        Assert.Equal(0.1f, e.Audio.WorldLevel, 2);
        Assert.Equal(0.2f, e.Audio.MusicLevel, 2);
        Assert.Equal(full * 0.1f, e.Audio.EffectiveVolume(world), 3);
        Assert.Equal(1f, e.Audio.MixLevel(AudioGroup.Ui));

        // Home from the pause card: the next scene starts at full level, whatever the last one asked for.
        e.Scenes.Load("Other");
        e.Run(2);
        Assert.Equal(1f, e.Audio.WorldLevel);
        Assert.Equal(1f, e.Audio.MusicLevel);
    }
}
