namespace BusMission.Engine.Audio;

/// <summary>
/// A loop of bars over a chord progression: bass, chord stabs or pads, a melody picked from the
/// chord tones, and a drum pattern. Enough to make distinct little tunes from a few numbers.
/// </summary>
public sealed record SynthSong
{
    public float Bpm { get; init; } = 120;
    public int Bars { get; init; } = 8;

    /// <summary>Chord roots as MIDI notes, one per bar (repeated to fill the bars).</summary>
    public int[] Roots { get; init; } = { 60, 67, 69, 65 };

    /// <summary>Minor chords where true (per bar, repeated).</summary>
    public bool[] Minor { get; init; } = { false, false, true, false };

    public Wave Lead { get; init; } = Wave.Square;
    public Wave Chords { get; init; } = Wave.Triangle;
    public Wave Bass { get; init; } = Wave.Triangle;
    public float LeadVolume { get; init; } = 0.22f;
    public float ChordVolume { get; init; } = 0.12f;
    public float BassVolume { get; init; } = 0.3f;

    /// <summary>Melody steps per beat (2 = eighths) and how often a step is a rest (0..1).</summary>
    public int StepsPerBeat { get; init; } = 2;
    public float Rests { get; init; } = 0.3f;

    /// <summary>"four" (kick on every beat), "rock" (kick 1 and 3, snare 2 and 4), "half" (slow), "offbeat", "none".</summary>
    public string Drums { get; init; } = "rock";

    /// <summary>A snare run over the last beat of the section, into the next.</summary>
    public bool Fill { get; init; }

    /// <summary>Semitones the melody sits above its usual octave (-12 for a low verse, 12 for a lifted chorus).</summary>
    public int LeadShift { get; init; }

    /// <summary>No melody: the chords and the rhythm alone (a break).</summary>
    public bool NoLead { get; init; }
    public bool ChordsOffbeat { get; init; }
    public uint Seed { get; init; } = 7;

    public float Seconds => Bars * 4 * 60f / Bpm;

    /// <summary>Seconds a section rings on past its last bar (releases, drum tails) into the next.</summary>
    public const float Tail = 1.5f;

    /// <summary>
    /// A tune made of sections (verse, chorus, a break…) played in the given order, each section's
    /// tail ringing into the next; the last one's wraps round to the start, so the whole loops
    /// without a seam. Only the distinct sections are rendered, so a long tune costs no more than them.
    /// </summary>
    public static Synth Arrange(IReadOnlyList<SynthSong> sections, IReadOnlyList<int> order, int sampleRate, uint seed)
    {
        var rendered = new float[sections.Count][];
        for (var i = 0; i < sections.Count; i++)
        {
            if (!order.Contains(i)) continue;
            var part = new Synth(sections[i].Seconds + Tail, sampleRate, seed: seed + (uint)i);
            sections[i].Render(part);
            rendered[i] = part.Buffer;
        }
        var total = order.Sum(i => (double)sections[i].Seconds);
        var song = new Synth((float)total, sampleRate, loop: true, seed: seed);
        var at = 0.0;
        foreach (var i in order)
        {
            song.Add(rendered[i], at);
            at += sections[i].Seconds;
        }
        return song;
    }

    public void Render(Synth s)
    {
        var beat = 60.0 / Bpm;
        var rng = new Synth(0.01f, s.SampleRate, seed: Seed);
        int prev = 0;
        for (var bar = 0; bar < Bars; bar++)
        {
            var root = Roots[bar % Roots.Length];
            var minor = Minor[bar % Minor.Length];
            int[] chord = { root, root + (minor ? 3 : 4), root + 7 };
            var t0 = bar * 4 * beat;

            // Bass: root and fifth on the beats.
            for (var b = 0; b < 4; b++)
            {
                var n = (b % 2 == 0 ? root : root + 7) - 24;
                s.Tone(t0 + b * beat, (float)(beat * 0.8), Synth.Note(n), Bass, BassVolume, Envelope.Pluck, lowpass: 0.5f);
            }

            // Chords: a held pad, or short stabs on the off-beats.
            if (ChordsOffbeat)
                for (var b = 0; b < 4; b++)
                    foreach (var n in chord) s.Tone(t0 + (b + 0.5) * beat, (float)(beat * 0.25), Synth.Note(n), Chords, ChordVolume, Envelope.Pluck);
            else
                foreach (var n in chord) s.Tone(t0, (float)(beat * 3.8), Synth.Note(n), Chords, ChordVolume, Envelope.Pad, lowpass: 0.6f);

            // Melody: chord tones and passing notes an octave up, stepping mostly by small moves.
            int[] scale = minor ? new[] { 0, 2, 3, 5, 7, 8, 10 } : new[] { 0, 2, 4, 5, 7, 9, 11 };
            var steps = 4 * StepsPerBeat;
            var stepLen = beat / StepsPerBeat;
            for (var k = 0; k < steps; k++)
            {
                if (rng.Random() < Rests && k % StepsPerBeat != 0) continue;
                int note;
                if (k == 0) note = chord[(int)(rng.Random() * 3)] + 12;
                else
                {
                    var move = (int)(rng.Random() * 5) - 2;
                    var idx = Math.Clamp(Array.IndexOf(scale, ((prev - root) % 12 + 12) % 12) + move, 0, scale.Length - 1);
                    note = root + 12 + scale[Math.Max(0, idx)];
                }
                prev = note;
                var len = (float)(stepLen * (rng.Random() < 0.3f ? 1.8 : 0.85));
                if (!NoLead) s.Tone(t0 + k * stepLen, len, Synth.Note(note + LeadShift), Lead, LeadVolume, Envelope.Pluck, vibrato: 0.004f);
            }

            // Drums.
            for (var b = 0; b < 4; b++)
            {
                var t = t0 + b * beat;
                switch (Drums)
                {
                    case "four":
                        s.Kick(t);
                        if (b % 2 == 1) s.Snare(t);
                        s.Hat(t + beat / 2);
                        break;
                    case "rock":
                        if (b % 2 == 0) s.Kick(t); else s.Snare(t);
                        s.Hat(t); s.Hat(t + beat / 2);
                        break;
                    case "half":
                        if (b == 0) s.Kick(t);
                        if (b == 2) s.Snare(t, 0.35f);
                        s.Hat(t, 0.1f);
                        break;
                    case "offbeat":
                        if (b == 0 || b == 2) s.Kick(t, 0.7f);
                        s.Hat(t + beat / 2, 0.22f);
                        if (b == 3) s.Snare(t + beat / 2, 0.3f);
                        break;
                }
            }
            if (Fill && bar == Bars - 1)
                for (var k = 0; k < 4; k++) s.Snare(t0 + 3 * beat + k * beat / 4, 0.25f + 0.08f * k);
        }
    }
}
