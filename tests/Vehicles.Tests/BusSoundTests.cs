/*
 * Checks which clips a driven bus plays by reading the pitch and the last one-shot of its sound
 * sources. One test runs without clips, where driving and hooting must raise no exception. The
 * other adds clips after the bus is built, then goes from idling through hooting and accelerating
 * to braking.
 */
using BusMission.Engine.Audio;
using BusMission.Engine.Input;

namespace BusMission.Vehicles.Tests;

public class BusSoundTests
{
    [Fact]
    public void Without_sound_clips_the_bus_drives_and_hoots_silently()
    {
        var t = new Track(0);
        t.Drive(new DriveInput(1, 0, 0, Horn: true), 2f);
        Assert.Null(t.Rig.Presentation.EffectsSound!.LastOneShot);
        Assert.Empty(t.Engine.Log.Exceptions);
    }

    [Fact]
    public void The_horn_the_engine_note_and_the_brake_hiss_follow_the_driving()
    {
        var t = new Track(0);
        // The samples are all zero, since the checks read clip names and pitch and not the sound.
        foreach (var name in new[] { "horn", "engine", "brake-hiss", "door" })
            t.Engine.Audio.AddClip(new AudioClip(name, new short[11025]));
        t.Engine.Run(2);
        var engine = t.Rig.Presentation.EngineSound!;
        Assert.True(engine.IsPlaying, "the engine clip starts once it exists");
        var idlePitch = engine.Pitch;

        t.Engine.Input.SetKey(Key.H, true);
        t.Engine.Run(1);
        t.Engine.Input.SetKey(Key.H, false);
        Assert.Equal("horn", t.Rig.Presentation.EffectsSound!.LastOneShot?.Name);

        t.Drive(new DriveInput(1, 0, 0), 2.5f);
        Assert.True(engine.Pitch > idlePitch + 0.2f, $"pitch {engine.Pitch} at {t.Bus.SpeedKmh:0} km/h");

        t.DriveUntil(new DriveInput(0, 1, 0), () => t.Bus.SpeedKmh < 0.1f, 10);
        // DriveUntil ends once the speed is below 0.1 km/h; another 0.2 s on the brake leaves time
        // for the hiss.
        t.Drive(new DriveInput(0, 1, 0), 0.2f);
        Assert.Equal("brake-hiss", t.Rig.Presentation.EffectsSound.LastOneShot?.Name);
    }
}
