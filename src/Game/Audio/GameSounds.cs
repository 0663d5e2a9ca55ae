using BusMission.Engine;
using BusMission.Engine.Audio;

namespace BusMission.Game.Audio;

/// <summary>
/// Makes the game's sound clips at start-up (all synthesised, no files) and adds them to the
/// engine, by these names: "click", "denied", "coin", "fanfare", "buzzer", "menu-music", "city-music",
/// "highway-music", "level-ambience", "radio-0" to "radio-3", "engine", "door", "chime", "horn",
/// "brake-hiss", "turbo", "indicator", "knock", "car-horn".
/// The clips are made once per process and shared by every engine (they never change).
/// Every clip is made at its group's loudness (<see cref="Level"/>); how loud each plays in the
/// mix is the business of the source that plays it (its trim) and the settings.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 44100;

    public static IReadOnlyList<string> Names { get; } =
    [
        "click", "denied", "coin", "fanfare", "buzzer", "menu-music", "city-music", "highway-music", "level-ambience",
        "radio-0", "radio-1", "radio-2", "radio-3", "engine", "door", "chime", "horn", "brake-hiss", "turbo", "indicator",
        "knock", "car-horn",
    ];

    /// <summary>The loudness (dB, <see cref="Loudness"/>) every clip of a group is made at.</summary>
    public static float Level(AudioGroup group) => group == AudioGroup.Music ? -20f : -18f;

    /// <summary>The group each clip belongs to (the settings' slider that scales it).</summary>
    public static AudioGroup GroupOf(string clip) => clip switch
    {
        "click" or "denied" or "coin" or "fanfare" or "buzzer" => AudioGroup.Ui,
        "menu-music" or "city-music" or "highway-music" or "radio-0" or "radio-1" or "radio-2" or "radio-3" => AudioGroup.Music,
        _ => AudioGroup.Effects,
    };

    private static AudioClip Make(Synth s, string name) => s.ToClip(name, Level(GroupOf(name)));

    // Synthesising every clip takes a while: the samples are made once for the process and never
    // written again; each engine gets clips of its own over them (the backend keeps its handle on the clip).
    private static readonly Lazy<AudioClip[]> Made = new(MakeAll, LazyThreadSafetyMode.ExecutionAndPublication);

    public static void Register(GameEngine engine)
    {
        foreach (var c in Made.Value) engine.Audio.AddClip(new AudioClip(c.Name, c.Samples, c.SampleRate));
    }

    public static AudioClip[] MakeAll()
    {
        var makers = new Func<AudioClip>[]
        {
            Click, Denied, Coin, Fanfare, Buzzer, MenuMusic, CityMusic, HighwayMusic, LevelAmbience,
            () => Radio(0), () => Radio(1), () => Radio(2), () => Radio(3), EngineDrone, Door, Chime, Horn, BrakeHiss, Turbo, Indicator,
            Knock, CarHorn,
        };
        var clips = new AudioClip[makers.Length];
        // The long tunes dominate; making them side by side keeps start-up short.
        Parallel.For(0, makers.Length, i => clips[i] = makers[i]());
        return clips;
    }

    public static AudioClip Click()
    {
        var s = new Synth(0.08f, SampleRate);
        s.Tone(0, 0.02f, 1400, Wave.Sine, 0.6f, Envelope.Blip, toFreq: 900);
        s.Noise(0, 0.005f, 0.15f, Envelope.Blip, lowpass: 0.5f);
        return Make(s, "click");
    }

    /// <summary>A closed level pressed: two short low blips falling, duller than the click.</summary>
    public static AudioClip Denied()
    {
        var s = new Synth(0.22f, SampleRate);
        s.Tone(0, 0.07f, 330, Wave.Square, 0.45f, Envelope.Blip, lowpass: 0.35f);
        s.Tone(0.1, 0.09f, 220, Wave.Square, 0.45f, Envelope.Blip, lowpass: 0.35f);
        return Make(s, "denied");
    }

    public static AudioClip Coin()
    {
        var s = new Synth(0.45f, SampleRate);
        s.Tone(0, 0.07f, Synth.Note(83), Wave.Square, 0.4f, Envelope.Held);
        s.Tone(0.07, 0.3f, Synth.Note(88), Wave.Square, 0.4f, new Envelope(0.002f, 0.25f, 0.2f, 0.05f));
        s.Tone(0.07, 0.3f, Synth.Note(100), Wave.Sine, 0.12f, new Envelope(0.002f, 0.2f, 0f, 0.05f));
        return Make(s, "coin");
    }

    public static AudioClip Fanfare()
    {
        var s = new Synth(2.0f, SampleRate);
        int[] run = { 60, 64, 67, 72 };
        for (var i = 0; i < run.Length; i++)
        {
            s.Tone(i * 0.13, 0.11f, Synth.Note(run[i]), Wave.Square, 0.25f, Envelope.Pluck);
            s.Tone(i * 0.13, 0.11f, Synth.Note(run[i] + 12), Wave.Triangle, 0.15f, Envelope.Pluck);
        }
        foreach (var n in new[] { 60, 64, 67, 72, 76 })
            s.Tone(0.55, 1.0f, Synth.Note(n), Wave.Organ, 0.14f, new Envelope(0.02f, 0.3f, 0.6f, 0.4f), vibrato: 0.005f);
        s.Kick(0.55); s.Noise(0.55, 0.3f, 0.15f, new Envelope(0.005f, 0.6f, 0, 0.3f), lowpass: 0.9f, highpass: 0.5f);
        return Make(s, "fanfare");
    }

    public static AudioClip Buzzer()
    {
        var s = new Synth(1.0f, SampleRate);
        s.Tone(0, 0.8f, 110, Wave.Saw, 0.35f, Envelope.Held, lowpass: 0.3f);
        s.Tone(0, 0.8f, 116.5f, Wave.Square, 0.25f, Envelope.Held, lowpass: 0.3f);
        return Make(s, "buzzer");
    }

    public static AudioClip MenuMusic()
    {
        // 120 bpm, 8 bars: exactly 16 s, so the loop lands on the beat.
        var song = new SynthSong
        {
            Bpm = 120,
            Bars = 8,
            Roots = new[] { 60, 67, 69, 65, 60, 67, 65, 67 },
            Minor = new[] { false, false, true, false },
            Lead = Wave.Pulse,
            Chords = Wave.Triangle,
            Bass = Wave.Triangle,
            Drums = "rock",
            Seed = 11,
            Rests = 0.35f,
        };
        var s = new Synth(song.Seconds, SampleRate, loop: true, seed: 3);
        song.Render(s);
        return Make(s, "menu-music");
    }

    /// <summary>Under the driving in the city: easy keys over an off-beat, calmer than the menu.</summary>
    public static AudioClip CityMusic()
    {
        // 100 bpm, 8 bars: 19.2 s.
        var song = new SynthSong
        {
            Bpm = 100,
            Bars = 8,
            Roots = new[] { 65, 62, 67, 60 },
            Minor = new[] { false, true, false, false },
            Lead = Wave.Bell,
            Chords = Wave.Organ,
            Bass = Wave.Sine,
            Drums = "offbeat",
            ChordsOffbeat = true,
            Rests = 0.45f,
            LeadVolume = 0.18f,
            Seed = 41,
        };
        var s = new Synth(song.Seconds, SampleRate, loop: true, seed: 43);
        song.Render(s);
        return Make(s, "city-music");
    }

    /// <summary>Under the driving on the highway: a steady, quicker pulse for the long straights.</summary>
    public static AudioClip HighwayMusic()
    {
        // 128 bpm, 8 bars: 15 s.
        var song = new SynthSong
        {
            Bpm = 128,
            Bars = 8,
            Roots = new[] { 57, 65, 60, 67 },
            Minor = new[] { true, false, false, false },
            Lead = Wave.Triangle,
            Chords = Wave.Pulse,
            Bass = Wave.Square,
            Drums = "four",
            Rests = 0.5f,
            ChordVolume = 0.08f,
            Seed = 47,
        };
        var s = new Synth(song.Seconds, SampleRate, loop: true, seed: 53);
        song.Render(s);
        return Make(s, "highway-music");
    }

    public static AudioClip LevelAmbience()
    {
        var s = new Synth(20f, SampleRate, loop: true, seed: 5);
        // Distant traffic: a low rumble that breathes, and now and then a car going by.
        s.Noise(0, 20f, 0.3f, new Envelope(0.001f, 0.001f, 1f, 0.001f), lowpass: 0.035f);
        for (var i = 0; i < 6; i++)
        {
            var t = i * 3.3 + s.Random() * 1.5;
            s.Noise(t, 1.6f, 0.3f, new Envelope(1.4f, 0.2f, 0.8f, 1.6f), lowpass: 0.06f + 0.04f * s.Random());
        }
        s.Tone(0, 20f, 55, Wave.Sine, 0.03f, Envelope.Held, vibrato: 0.01f);
        // Birds: quick chirps in little groups.
        for (var g = 0; g < 9; g++)
        {
            var t = 0.8 + g * 2.1 + s.Random();
            var baseF = 2600 + s.Random() * 1600;
            var count = 2 + (int)(s.Random() * 3);
            for (var k = 0; k < count; k++)
                s.Tone(t + k * 0.13, 0.05f, baseF, Wave.Sine, 0.05f, new Envelope(0.005f, 0.04f, 0.2f, 0.03f), toFreq: baseF * (1.2f + 0.3f * s.Random()));
        }
        return Make(s, "level-ambience");
    }

    /// <summary>Four cabin radio stations: pop, slow keys, fast rock, an off-beat groove.</summary>
    public static AudioClip Radio(int station)
    {
        var song = station switch
        {
            0 => new SynthSong { Bpm = 118, Bars = 14, Roots = new[] { 62, 69, 71, 67 }, Minor = new[] { false, false, true, false }, Lead = Wave.Square, Chords = Wave.Pulse, Drums = "four", Seed = 21 },
            1 => new SynthSong { Bpm = 78, Bars = 9, Roots = new[] { 65, 62, 70, 72 }, Minor = new[] { false, true, false, false }, Lead = Wave.Bell, Chords = Wave.Organ, Bass = Wave.Sine, Drums = "half", StepsPerBeat = 1, Rests = 0.15f, LeadVolume = 0.3f, Seed = 22 },
            2 => new SynthSong { Bpm = 152, Bars = 18, Roots = new[] { 64, 64, 62, 69 }, Minor = new[] { true, true, false, false }, Lead = Wave.Saw, Chords = Wave.Saw, Bass = Wave.Square, Drums = "rock", StepsPerBeat = 2, Rests = 0.2f, ChordVolume = 0.08f, Seed = 23 },
            _ => new SynthSong { Bpm = 96, Bars = 12, Roots = new[] { 57, 62, 64, 57 }, Minor = new[] { true, true, false, true }, Lead = Wave.Triangle, Chords = Wave.Organ, Bass = Wave.Sine, Drums = "offbeat", ChordsOffbeat = true, Rests = 0.4f, Seed = 24 },
        };
        var s = new Synth(song.Seconds, SampleRate, loop: true, seed: (uint)(31 + station));
        song.Render(s);
        return Make(s, $"radio-{station}");
    }

    public static AudioClip EngineDrone()
    {
        // Whole cycles of 50 Hz in one second: the loop has no seam. The bus changes its pitch.
        // The growl sits in the low mids, where small speakers still give it; nothing below the
        // fundamental, which would only eat headroom unheard.
        var s = new Synth(1f, SampleRate, loop: true, seed: 9);
        var held = new Envelope(0.0001f, 0.0001f, 1f, 0.0001f);
        s.Tone(0, 1f, 50, Wave.Saw, 0.4f, held, lowpass: 0.15f);
        s.Tone(0, 1f, 100, Wave.Square, 0.15f, held, lowpass: 0.1f);
        s.Tone(0, 1f, 150, Wave.Pulse, 0.08f, held, lowpass: 0.2f);
        s.Tone(0, 1f, 50, Wave.Sine, 0.12f, held);
        s.Noise(0, 1f, 0.12f, held, lowpass: 0.08f);
        return Make(s, "engine");
    }

    public static AudioClip Door()
    {
        var s = new Synth(1.0f, SampleRate, seed: 13);
        s.Noise(0, 0.6f, 0.5f, new Envelope(0.01f, 0.2f, 0.6f, 0.25f), lowpass: 0.8f, highpass: 0.6f);
        s.Tone(0.78, 0.03f, 90, Wave.Sine, 0.6f, new Envelope(0.002f, 0.08f, 0, 0.05f), toFreq: 60);
        return Make(s, "door");
    }

    public static AudioClip Chime()
    {
        var s = new Synth(1.5f, SampleRate);
        s.Tone(0, 0.5f, Synth.Note(76), Wave.Bell, 0.4f, new Envelope(0.003f, 0.5f, 0.2f, 0.4f));
        s.Tone(0.45, 0.7f, Synth.Note(72), Wave.Bell, 0.4f, new Envelope(0.003f, 0.6f, 0.2f, 0.3f));
        return Make(s, "chime");
    }

    public static AudioClip Horn()
    {
        var s = new Synth(0.9f, SampleRate);
        s.Tone(0, 0.7f, 330, Wave.Saw, 0.3f, new Envelope(0.02f, 0.05f, 0.9f, 0.1f), lowpass: 0.25f);
        s.Tone(0, 0.7f, 415, Wave.Square, 0.25f, new Envelope(0.02f, 0.05f, 0.9f, 0.1f), lowpass: 0.25f);
        return Make(s, "horn");
    }

    public static AudioClip BrakeHiss()
    {
        var s = new Synth(0.8f, SampleRate, seed: 17);
        s.Noise(0, 0.35f, 0.6f, new Envelope(0.005f, 0.1f, 0.7f, 0.4f), lowpass: 0.9f, highpass: 0.75f);
        return Make(s, "brake-hiss");
    }

    /// <summary>The turbo: a whistle spooling up over rushing air, then the blow-off.</summary>
    public static AudioClip Turbo()
    {
        var s = new Synth(1.1f, SampleRate, seed: 29);
        s.Tone(0, 0.7f, 900, Wave.Sine, 0.25f, new Envelope(0.15f, 0.3f, 0.8f, 0.15f), toFreq: 3200);
        s.Tone(0, 0.7f, 1800, Wave.Triangle, 0.08f, new Envelope(0.2f, 0.3f, 0.7f, 0.15f), toFreq: 6000);
        s.Noise(0, 0.75f, 0.35f, new Envelope(0.25f, 0.2f, 0.8f, 0.1f), lowpass: 0.35f, highpass: 0.3f);
        s.Noise(0.78, 0.08f, 0.6f, new Envelope(0.005f, 0.15f, 0.3f, 0.2f), lowpass: 0.9f, highpass: 0.6f);
        return Make(s, "turbo");
    }

    public static AudioClip Indicator()
    {
        // Tick and tock, 0.75 s: it loops as the indicator blinks.
        var s = new Synth(0.75f, SampleRate, loop: true, seed: 19);
        s.Tone(0, 0.01f, 2200, Wave.Square, 0.3f, Envelope.Blip, lowpass: 0.5f);
        s.Noise(0, 0.005f, 0.3f, Envelope.Blip, lowpass: 0.6f);
        s.Tone(0.375, 0.01f, 1700, Wave.Square, 0.25f, Envelope.Blip, lowpass: 0.5f);
        s.Noise(0.375, 0.005f, 0.25f, Envelope.Blip, lowpass: 0.6f);
        return Make(s, "indicator");
    }

    /// <summary>A knock against something solid: a dull low thump with a short rattle of metal.</summary>
    public static AudioClip Knock()
    {
        var s = new Synth(0.5f, SampleRate, seed: 37);
        s.Tone(0, 0.18f, 110, Wave.Sine, 0.7f, new Envelope(0.002f, 0.15f, 0f, 0.05f), toFreq: 55);
        s.Noise(0, 0.12f, 0.5f, new Envelope(0.001f, 0.09f, 0f, 0.04f), lowpass: 0.3f);
        s.Noise(0.01, 0.2f, 0.18f, new Envelope(0.002f, 0.15f, 0.1f, 0.08f), lowpass: 0.9f, highpass: 0.5f);
        return Make(s, "knock");
    }

    /// <summary>A car's horn: two short blasts of a higher, thinner pair of notes than the bus's.</summary>
    public static AudioClip CarHorn()
    {
        var s = new Synth(0.75f, SampleRate);
        foreach (var at in new[] { 0.0, 0.38 })
        {
            s.Tone(at, 0.26f, 440, Wave.Square, 0.25f, new Envelope(0.01f, 0.03f, 0.9f, 0.05f), lowpass: 0.3f);
            s.Tone(at, 0.26f, 554, Wave.Saw, 0.2f, new Envelope(0.01f, 0.03f, 0.9f, 0.05f), lowpass: 0.3f);
        }
        return Make(s, "car-horn");
    }
}
