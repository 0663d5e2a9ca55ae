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
    public bool ChordsOffbeat { get; init; }
    public uint Seed { get; init; } = 7;

    public float Seconds => Bars * 4 * 60f / Bpm;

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
                s.Tone(t0 + k * stepLen, len, Synth.Note(note), Lead, LeadVolume, Envelope.Pluck, vibrato: 0.004f);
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
        }
    }
}
