using BusMission.Engine;
using BusMission.Engine.Audio;

namespace BusMission.Game.Audio;

/// <summary>
/// The game's sound clips (all synthesised, no files), added to the engine by these names: "click",
/// "denied", "focus", "back", "coin", "fanfare", "buzzer", "menu-music", "city-music", "highway-music",
/// "level-ambience" (the bed) and its one-shots "amb-birds-0" to "amb-birds-2", "amb-car", "amb-dog",
/// "amb-gust", "radio-0" to "radio-3", "engine", "door", "chime", "horn", "brake-hiss", "turbo",
/// "indicator", "knock", "car-horn", "car-engine", "tyres", "step-0", "step-1", "plane".
/// <para>
/// Clips are made once per process and shared by every engine (they never change), not at start-up:
/// <see cref="Register"/> hands the engine clips that make themselves on first use, and two threads
/// of low priority make them all beforehand, the menu's music first, so start-up costs nothing and a
/// clip is nearly always made before anything plays it. Every clip is made at its group's loudness
/// (<see cref="Level"/>); how loud each plays in the mix is the business of the source that plays it
/// (its trim) and the settings.
/// </para>
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 44100;

    /// <summary>Every clip with its maker, in the order the background makes them: what is heard first comes first.</summary>
    private static readonly (string Name, Func<AudioClip> Make)[] Makers =
    {
        ("menu-music", MenuMusic), ("click", Click), ("focus", Focus), ("back", Back), ("denied", Denied), ("coin", Coin), ("buzzer", Buzzer),
        ("engine", EngineDrone), ("level-ambience", LevelAmbience), ("city-music", CityMusic), ("radio-0", () => Radio(0)),
        ("door", Door), ("chime", Chime), ("horn", Horn), ("brake-hiss", BrakeHiss), ("indicator", Indicator), ("turbo", Turbo),
        ("knock", Knock), ("car-horn", CarHorn), ("car-engine", CarEngine), ("tyres", Tyres), ("step-0", () => Step(0)), ("step-1", () => Step(1)),
        ("amb-birds-0", () => Birds(0)), ("amb-birds-1", () => Birds(1)), ("amb-birds-2", () => Birds(2)), ("amb-car", DistantCar),
        ("amb-dog", Dog), ("amb-gust", Gust), ("fanfare", Fanfare), ("radio-1", () => Radio(1)), ("highway-music", HighwayMusic),
        ("radio-2", () => Radio(2)), ("radio-3", () => Radio(3)), ("plane", Plane),
    };

    public static IReadOnlyList<string> Names { get; } = Makers.Select(m => m.Name).ToArray();

    /// <summary>The loudness (dB, <see cref="Loudness"/>) every clip of a group is made at.</summary>
    public static float Level(AudioGroup group) => group == AudioGroup.Music ? -20f : -18f;

    /// <summary>The group each clip belongs to (the settings' slider that scales it).</summary>
    public static AudioGroup GroupOf(string clip) => clip switch
    {
        "click" or "denied" or "focus" or "back" or "coin" or "fanfare" or "buzzer" => AudioGroup.Ui,
        "menu-music" or "city-music" or "highway-music" or "radio-0" or "radio-1" or "radio-2" or "radio-3" => AudioGroup.Music,
        _ => AudioGroup.Effects,
    };

    private static AudioClip Make(Synth s, string name) => s.ToClip(name, Level(GroupOf(name)));

    // Synthesising a clip takes a while: its samples are made once for the process (on first use,
    // or by the background) and never written again; each engine gets clips of its own over them
    // (the backend keeps its handle on the clip).
    private static readonly Lazy<AudioClip[]> Shared = new(() =>
        Makers.Select(m => new AudioClip(m.Name, SampleRate, () => m.Make().Samples)).ToArray(), LazyThreadSafetyMode.ExecutionAndPublication);

    // Settled once, by the first engine: the threads that make every clip beforehand.
    private static readonly Lazy<bool> Background = new(StartMaking, LazyThreadSafetyMode.ExecutionAndPublication);

    public static void Register(GameEngine engine)
    {
        foreach (var c in Shared.Value) engine.Audio.AddClip(new AudioClip(c.Name, c.SampleRate, c.Make, () => c.IsMade));
        _ = Background.Value;
    }

    /// <summary>Make every clip on two threads of low priority, in the order of <see cref="Makers"/>.</summary>
    private static bool StartMaking()
    {
        var clips = Shared.Value;
        var next = -1;
        for (var t = 0; t < 2; t++)
        {
            new Thread(() =>
            {
                for (var i = Interlocked.Increment(ref next); i < clips.Length; i = Interlocked.Increment(ref next)) clips[i].Make();
            })
            { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "sound clips" }.Start();
        }
        return true;
    }

    /// <summary>One clip made afresh by its name (for tests and tools).</summary>
    public static AudioClip Make(string name) => Makers.First(m => m.Name == name).Make();

    /// <summary>Every clip made afresh, side by side (for tests and tools).</summary>
    public static AudioClip[] MakeAll()
    {
        var clips = new AudioClip[Makers.Length];
        Parallel.For(0, Makers.Length, i => clips[i] = Makers[i].Make());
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

    /// <summary>
    /// Time up: three hard blasts of a beating pair well above the engine's band (which lives
    /// under 400 Hz), so it cuts through even before the world has faded.
    /// </summary>
    public static AudioClip Buzzer()
    {
        var s = new Synth(1.1f, SampleRate);
        var blast = new Envelope(0.005f, 0.04f, 0.85f, 0.04f);
        for (var i = 0; i < 3; i++)
        {
            var at = i * 0.3;
            var held = i == 2 ? 0.45f : 0.2f;
            s.Tone(at, held, 622, Wave.Square, 0.3f, blast, lowpass: 0.55f);
            s.Tone(at, held, 659, Wave.Saw, 0.25f, blast, lowpass: 0.55f);
            s.Tone(at, held, 1244, Wave.Square, 0.08f, blast, lowpass: 0.6f);
        }
        return Make(s, "buzzer");
    }

    private static int[] InOrder(int count) => Enumerable.Range(0, count).ToArray();

    /// <summary>The menu's tune: 120 bpm, six sections of 8 bars (a verse, a chorus, a break...), 96 s before it comes round.</summary>
    public static AudioClip MenuMusic()
    {
        var verse = new SynthSong
        {
            Bpm = 120,
            Bars = 8,
            Roots = new[] { 60, 67, 69, 65 },
            Minor = new[] { false, false, true, false },
            Lead = Wave.Pulse,
            Chords = Wave.Triangle,
            Bass = Wave.Triangle,
            Drums = "rock",
            Seed = 11,
            Rests = 0.35f,
        };
        var chorus = verse with { Roots = new[] { 65, 67, 60, 69 }, Minor = new[] { false, false, false, true }, Drums = "four", LeadVolume = 0.24f, Rests = 0.25f, Fill = true, Seed = 12 };
        var sections = new[]
        {
            verse,
            chorus,
            verse with { Seed = 13, Rests = 0.45f },
            verse with { Roots = new[] { 69, 65, 60, 67 }, Minor = new[] { true, false, false, false }, Drums = "half", Lead = Wave.Triangle, StepsPerBeat = 1, Rests = 0.1f, LeadVolume = 0.3f, Seed = 14 },
            chorus with { Lead = Wave.Triangle, LeadShift = 12, LeadVolume = 0.2f, Seed = 15 },
            verse with { Roots = new[] { 60, 67, 65, 67 }, Fill = true, Seed = 16 },
        };
        return Make(SynthSong.Arrange(sections, InOrder(sections.Length), SampleRate, seed: 3), "menu-music");
    }

    /// <summary>Under the driving in the city: easy keys over an off-beat, calmer than the menu; six sections of 19.2 s.</summary>
    public static AudioClip CityMusic()
    {
        var verse = new SynthSong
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
        var chorus = verse with { Roots = new[] { 70, 65, 67, 72 }, Minor = new[] { false, false, true, false }, Rests = 0.3f, Fill = true, Seed = 42 };
        var sections = new[]
        {
            verse,
            chorus,
            verse with { Seed = 43 },
            verse with { Roots = new[] { 62, 67, 60, 65 }, Minor = new[] { true, false, false, false }, Drums = "half", ChordsOffbeat = false, StepsPerBeat = 1, Rests = 0.15f, LeadVolume = 0.22f, Seed = 44 },
            chorus with { LeadShift = 12, LeadVolume = 0.14f, Seed = 45 },
            verse with { Roots = new[] { 65, 60, 62, 67 }, Minor = new[] { false, false, true, false }, Fill = true, Seed = 46 },
        };
        return Make(SynthSong.Arrange(sections, InOrder(sections.Length), SampleRate, seed: 43), "city-music");
    }

    /// <summary>Under the driving on the highway: a steady, quicker pulse for the long straights; seven sections of 15 s.</summary>
    public static AudioClip HighwayMusic()
    {
        var verse = new SynthSong
        {
            Bpm = 128,
            Bars = 8,
            Roots = new[] { 57, 65, 60, 67, 57, 62, 65, 64 },
            Minor = new[] { true, false, false, false, true, true, false, false },
            Lead = Wave.Triangle,
            Chords = Wave.Pulse,
            Bass = Wave.Square,
            Drums = "four",
            Rests = 0.4f,
            LeadVolume = 0.28f,
            ChordVolume = 0.08f,
            Seed = 47,
        };
        var chorus = verse with { Roots = new[] { 65, 67, 57, 64, 62, 67, 60, 64 }, Minor = new[] { false, false, true, true, true, false, false, true }, Rests = 0.3f, Fill = true, Seed = 48 };
        var sections = new[]
        {
            verse,
            chorus,
            verse with { Seed = 49, Drums = "rock", ChordsOffbeat = true, Lead = Wave.Pulse, LeadVolume = 0.2f },
            verse with { Roots = new[] { 62, 65, 57, 60 }, Minor = new[] { true, false, true, false }, Drums = "half", StepsPerBeat = 1, Rests = 0.1f, Seed = 50 },
            chorus with { LeadShift = 12, LeadVolume = 0.16f, Seed = 51 },
            verse with { Roots = new[] { 57, 60, 67, 65 }, Drums = "rock", Seed = 52 },
            chorus with { Seed = 53, Rests = 0.4f },
        };
        return Make(SynthSong.Arrange(sections, InOrder(sections.Length), SampleRate, seed: 53), "highway-music");
    }

    /// <summary>
    /// The bed under a level: distant traffic as a low rumble that breathes, and a faint hum. Nothing
    /// in it stands out, so its 12 s loop is never heard coming round; the birds, cars, a dog and the
    /// wind come as one-shots at random (<see cref="AmbienceLayers"/>).
    /// </summary>
    public static AudioClip LevelAmbience()
    {
        var s = new Synth(12f, SampleRate, loop: true, seed: 5);
        s.Noise(0, 12f, 0.3f, new Envelope(0.001f, 0.001f, 1f, 0.001f), lowpass: 0.035f);
        for (var i = 0; i < 4; i++)
            s.Noise(i * 3.0 + s.Random() * 0.8, 2.5f, 0.12f, new Envelope(1.5f, 0.2f, 0.8f, 1.5f), lowpass: 0.05f + 0.02f * s.Random());
        s.Tone(0, 12f, 55, Wave.Sine, 0.03f, Envelope.Held, vibrato: 0.01f);
        return Make(s, "level-ambience");
    }

    /// <summary>A few birds: quick chirps in little groups, each variant its own song.</summary>
    public static AudioClip Birds(int variant)
    {
        var s = new Synth(2.2f, SampleRate, seed: (uint)(61 + variant));
        var groups = 1 + variant % 2;
        for (var g = 0; g < groups; g++)
        {
            var t = 0.05 + g * 0.9 + s.Random() * 0.2;
            var baseF = 2400 + s.Random() * 1800 + variant * 300;
            var count = 2 + (int)(s.Random() * 4);
            for (var k = 0; k < count; k++)
                s.Tone(t + k * (0.1 + 0.05 * variant), 0.05f, baseF, Wave.Sine, 0.06f, new Envelope(0.005f, 0.04f, 0.2f, 0.03f), toFreq: baseF * (1.15f + 0.35f * s.Random()));
        }
        return Make(s, $"amb-birds-{variant}");
    }

    /// <summary>A car going by a street away: a swell of tyre noise over an engine note that falls as it passes.</summary>
    public static AudioClip DistantCar()
    {
        var s = new Synth(5f, SampleRate, seed: 67);
        s.Noise(0.2, 3.2f, 0.35f, new Envelope(1.8f, 0.3f, 0.6f, 1.4f), lowpass: 0.07f);
        s.Tone(0.2, 3.2f, 96, Wave.Saw, 0.15f, new Envelope(1.8f, 0.3f, 0.6f, 1.4f), toFreq: 78, lowpass: 0.08f);
        return Make(s, "amb-car");
    }

    /// <summary>A dog some gardens away: two barks.</summary>
    public static AudioClip Dog()
    {
        var s = new Synth(1.2f, SampleRate, seed: 71);
        foreach (var at in new[] { 0.02, 0.36 })
        {
            s.Tone(at, 0.09f, 620, Wave.Saw, 0.35f, new Envelope(0.005f, 0.06f, 0.4f, 0.06f), toFreq: 380, lowpass: 0.3f);
            s.Noise(at, 0.05f, 0.2f, new Envelope(0.002f, 0.05f, 0.2f, 0.05f), lowpass: 0.25f, highpass: 0.05f);
        }
        return Make(s, "amb-dog");
    }

    /// <summary>A gust of wind: air that rises and falls over a few seconds.</summary>
    public static AudioClip Gust()
    {
        var s = new Synth(5f, SampleRate, seed: 73);
        s.Noise(0, 3.2f, 0.5f, new Envelope(1.6f, 0.8f, 0.5f, 1.6f), lowpass: 0.12f, highpass: 0.02f);
        s.Noise(0.6, 2.0f, 0.2f, new Envelope(1.0f, 0.5f, 0.4f, 1.2f), lowpass: 0.3f, highpass: 0.15f);
        return Make(s, "amb-gust");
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

    /// <summary>A focus move (arrow keys, the pad's d-pad): a tick softer and higher than the click.</summary>
    public static AudioClip Focus()
    {
        var s = new Synth(0.05f, SampleRate);
        s.Tone(0, 0.012f, 2100, Wave.Sine, 0.5f, Envelope.Blip, toFreq: 1800);
        return Make(s, "focus");
    }

    /// <summary>Back (Esc, the back buttons): the click's two notes falling, so leaving sounds unlike going in.</summary>
    public static AudioClip Back()
    {
        var s = new Synth(0.12f, SampleRate);
        s.Tone(0, 0.02f, 1000, Wave.Sine, 0.5f, Envelope.Blip, toFreq: 700);
        s.Tone(0.04, 0.025f, 700, Wave.Sine, 0.45f, Envelope.Blip, toFreq: 500);
        s.Noise(0, 0.005f, 0.12f, Envelope.Blip, lowpass: 0.5f);
        return Make(s, "back");
    }

    /// <summary>A car's engine, smaller and higher than the bus's: whole cycles of 75 Hz in one second, pitched by speed.</summary>
    public static AudioClip CarEngine()
    {
        var s = new Synth(1f, SampleRate, loop: true, seed: 79);
        var held = new Envelope(0.0001f, 0.0001f, 1f, 0.0001f);
        s.Tone(0, 1f, 75, Wave.Saw, 0.35f, held, lowpass: 0.18f);
        s.Tone(0, 1f, 150, Wave.Square, 0.12f, held, lowpass: 0.15f);
        s.Tone(0, 1f, 225, Wave.Pulse, 0.05f, held, lowpass: 0.25f);
        s.Noise(0, 1f, 0.1f, held, lowpass: 0.1f);
        return Make(s, "car-engine");
    }

    /// <summary>Tyres on the road: a broad rush of noise; its level and pitch follow the car's speed.</summary>
    public static AudioClip Tyres()
    {
        var s = new Synth(3f, SampleRate, loop: true, seed: 83);
        var held = new Envelope(0.0001f, 0.0001f, 1f, 0.0001f);
        s.Noise(0, 3f, 0.5f, held, lowpass: 0.25f, highpass: 0.04f);
        s.Noise(0, 3f, 0.3f, held, lowpass: 0.06f);
        return Make(s, "tyres");
    }

    /// <summary>A footstep on the pavement: a soft scuff over a dull heel.</summary>
    public static AudioClip Step(int variant)
    {
        var s = new Synth(0.18f, SampleRate, seed: (uint)(89 + variant));
        s.Tone(0, 0.03f, 95 + variant * 12, Wave.Sine, 0.5f, new Envelope(0.002f, 0.05f, 0f, 0.03f), toFreq: 60);
        s.Noise(0.005, 0.04f, 0.35f, new Envelope(0.003f, 0.06f, 0.1f, 0.05f), lowpass: 0.35f + variant * 0.1f, highpass: 0.1f);
        return Make(s, $"step-{variant}");
    }

    /// <summary>
    /// The plane: a propeller's buzz (two close notes beating like blades) over a rush of air;
    /// whole cycles of each in its 2 s loop. Heard from far off, it falls with distance.
    /// </summary>
    public static AudioClip Plane()
    {
        var s = new Synth(2f, SampleRate, loop: true, seed: 97);
        var held = new Envelope(0.0001f, 0.0001f, 1f, 0.0001f);
        s.Tone(0, 2f, 95, Wave.Saw, 0.3f, held, lowpass: 0.25f);
        s.Tone(0, 2f, 97, Wave.Saw, 0.25f, held, lowpass: 0.25f);
        s.Tone(0, 2f, 190, Wave.Square, 0.1f, held, lowpass: 0.3f);
        s.Tone(0, 2f, 380, Wave.Triangle, 0.05f, held);
        s.Noise(0, 2f, 0.12f, held, lowpass: 0.12f, highpass: 0.03f);
        return Make(s, "plane");
    }
}
