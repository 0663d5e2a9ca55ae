namespace BusMission.Engine.Audio;

public enum Wave { Sine, Triangle, Square, Pulse, Saw, Organ, Bell }

/// <summary>Attack, decay (to the sustain level) and release times in seconds.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Pluck = new(0.005f, 0.18f, 0.25f, 0.08f);
    public static readonly Envelope Pad = new(0.08f, 0.2f, 0.8f, 0.25f);
    public static readonly Envelope Blip = new(0.002f, 0.05f, 0f, 0.02f);
    public static readonly Envelope Held = new(0.01f, 0.05f, 0.9f, 0.05f);

    /// <summary>Level at time t of a note held for <paramref name="held"/> seconds.</summary>
    public float At(float t, float held)
    {
        if (t < 0) return 0;
        float level;
        // A zero Attack or Decay causes no division by zero, because its branch then spans no time
        // and is skipped.
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1 - (1 - Sustain) * (t - Attack) / Decay;
        else level = Sustain;
        if (t > held)
        {
            var r = (t - held) / MathF.Max(Release, 1e-4f);
            if (r >= 1) return 0;
            // The fade starts from the level reached when the note was let go, which may be
            // mid-attack or mid-decay. Kick holds 0.12 s with attack 0.002 and decay 0.15, so it
            // fades from 1 - 0.118 / 0.15, about 0.21.
            var atRelease = held < Attack ? held / Attack : held < Attack + Decay ? 1 - (1 - Sustain) * (held - Attack) / Decay : Sustain;
            level = atRelease * (1 - r);
        }
        return level;
    }
}

/// <summary>
/// A tiny synthesiser writing into a mono buffer: oscillators with envelopes, filtered noise and
/// drum hits. In loop mode a sound that runs past the end continues at the start, so the clip
/// loops without a seam.
/// </summary>
public sealed class Synth
{
    private uint _rng;

    public Synth(float seconds, int sampleRate = 22050, bool loop = false, uint seed = 1)
    {
        SampleRate = sampleRate;
        // At least one sample is kept even for zero seconds, so the modulo in Put has a non-zero
        // divisor.
        Buffer = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
        Loop = loop;
        // Zero is a fixed point of the xorshift in Next and would yield zeros forever, so it is
        // replaced by 1.
        _rng = seed == 0 ? 1u : seed;
    }

    public int SampleRate { get; }
    public float[] Buffer { get; }
    public bool Loop { get; }
    public float Seconds => Buffer.Length / (float)SampleRate;

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: 12 notes up doubles the frequency, so 81 gives
    /// 880.
    /// </summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>The rate the filter amounts of <see cref="Tone"/> and <see cref="Noise"/> are given at.</summary>
    public const int FilterReferenceRate = 22050;

    /// <summary>
    /// A one-pole filter amount (0..1, 1 = open) given at <see cref="FilterReferenceRate"/>, at this
    /// synth's rate: the same cut-off in hertz, so a sound keeps its colour whatever the rate.
    /// </summary>
    private float AtRate(float amount)
    {
        if (amount >= 1f || SampleRate == FilterReferenceRate) return amount;
        return 1f - MathF.Pow(1f - Math.Clamp(amount, 0f, 1f), FilterReferenceRate / (float)SampleRate);
    }

    /// <summary>
    /// The low 24 bits over 2^24 fit a float exactly, so the result can be 0 but never rounds up to
    /// 1.
    /// </summary>
    public float Random() => (Next() & 0xFFFFFF) / (float)0x1000000;

    private uint Next()
    {
        var x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return x;
    }

    private void Put(long i, float v)
    {
        if (i >= Buffer.Length)
        {
            if (!Loop) return;
            // With 22050 samples, index 22060 lands on 10; the modulo also covers sounds longer
            // than several loops.
            i %= Buffer.Length;
        }
        if (i < 0) return;
        Buffer[i] += v;
    }

    public static float Osc(Wave w, double phase)
    {
        // Subtracting the floor leaves the position within one cycle, 0 up to 1, for negative
        // phases too.
        var p = phase - Math.Floor(phase);
        switch (w)
        {
            case Wave.Sine: return MathF.Sin((float)(p * Math.Tau));
            case Wave.Triangle: return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
            case Wave.Square: return p < 0.5 ? 0.7f : -0.7f;
            case Wave.Pulse: return p < 0.25 ? 0.7f : -0.7f;
            case Wave.Saw: return (float)(2 * p - 1) * 0.7f;
            case Wave.Organ:
                {
                    var a = (float)(p * Math.Tau);
                    return (MathF.Sin(a) + 0.5f * MathF.Sin(2 * a) + 0.25f * MathF.Sin(3 * a)) / 1.5f;
                }
            case Wave.Bell:
                {
                    var a = (float)(p * Math.Tau);
                    return (MathF.Sin(a) + 0.4f * MathF.Sin(2.76f * a) + 0.2f * MathF.Sin(5.4f * a)) / 1.4f;
                }
            default: return 0;
        }
    }

    /// <summary>A note: wave, frequency (sliding to <paramref name="toFreq"/> when given), volume and envelope.</summary>
    public void Tone(double start, float held, float freq, Wave wave, float volume, Envelope env, float toFreq = 0, float vibrato = 0, float lowpass = 1f)
    {
        var s0 = (long)(start * SampleRate);
        var n = (long)((held + env.Release) * SampleRate);
        lowpass = AtRate(lowpass);
        double phase = 0;
        var lp = 0f;
        for (long k = 0; k < n; k++)
        {
            var t = k / (float)SampleRate;
            var f = toFreq > 0 ? freq + (toFreq - freq) * MathF.Min(1, t / MathF.Max(held, 1e-3f)) : freq;
            if (vibrato > 0) f *= 1 + vibrato * MathF.Sin(t * 5.5f * MathF.Tau);
            phase += f / SampleRate;
            var v = Osc(wave, phase) * env.At(t, held) * volume;
            lp += (v - lp) * lowpass;
            Put(s0 + k, lp);
        }
    }

    /// <summary>Noise through a one-pole low-pass (<paramref name="lowpass"/> 0..1, 1 = none) and optional high-pass, both as at <see cref="FilterReferenceRate"/>.</summary>
    public void Noise(double start, float held, float volume, Envelope env, float lowpass = 1f, float highpass = 0f)
    {
        var s0 = (long)(start * SampleRate);
        var n = (long)((held + env.Release) * SampleRate);
        lowpass = AtRate(lowpass);
        highpass = highpass > 0 ? AtRate(highpass) : 0;
        float lp = 0, hpPrev = 0, hp = 0;
        for (long k = 0; k < n; k++)
        {
            var t = k / (float)SampleRate;
            var w = Random() * 2 - 1;
            lp += (w - lp) * lowpass;
            var outv = lp;
            if (highpass > 0)
            {
                hp = (1 - highpass) * (hp + lp - hpPrev);
                hpPrev = lp;
                outv = hp;
            }
            Put(s0 + k, outv * env.At(t, held) * volume);
        }
    }

    /// <summary>Add samples made elsewhere (a section of a song, with its ringing tail) from <paramref name="start"/> seconds on.</summary>
    public void Add(ReadOnlySpan<float> samples, double start)
    {
        var s0 = (long)Math.Round(start * SampleRate);
        for (var k = 0; k < samples.Length; k++) Put(s0 + k, samples[k]);
    }

    public void Kick(double t, float volume = 0.9f) => Tone(t, 0.12f, 120, Wave.Sine, volume, new Envelope(0.002f, 0.15f, 0, 0.05f), toFreq: 45);

    public void Snare(double t, float volume = 0.5f)
    {
        // The noise lasts 0.08 s, held plus release, over a quieter triangle that drops from 190
        // to 150 Hz.
        Noise(t, 0.02f, volume, new Envelope(0.001f, 0.12f, 0, 0.06f), lowpass: 0.6f, highpass: 0.2f);
        Tone(t, 0.05f, 190, Wave.Triangle, volume * 0.5f, new Envelope(0.001f, 0.08f, 0, 0.03f), toFreq: 150);
    }

    public void Hat(double t, float volume = 0.18f) =>
        Noise(t, 0.01f, volume, new Envelope(0.001f, 0.04f, 0, 0.02f), lowpass: 1f, highpass: 0.7f);

    /// <summary>Highest sample a clip may hold: about -0.5 dBFS.</summary>
    public const float PeakCeiling = 0.95f;

    /// <summary>
    /// Make the clip at a loudness (dB, see <see cref="Loudness"/>): clips of one group then sound
    /// equally loud whatever their shape, and the mix is set by the sources' volumes alone. The few
    /// peaks that would pass <see cref="PeakCeiling"/> are rounded off rather than clipped.
    /// </summary>
    public AudioClip ToClip(string name, float loudness)
    {
        var level = Loudness.Measure(Buffer, SampleRate);
        var g = level <= Loudness.Silent ? 0f : MathF.Pow(10f, (loudness - level) / 20f);
        var samples = new short[Buffer.Length];
        for (var i = 0; i < samples.Length; i++) samples[i] = (short)MathF.Round(SoftLimit(Buffer[i] * g) * 32767f);
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>Unchanged up to the knee, then bent smoothly towards the ceiling, never past it.</summary>
    public static float SoftLimit(float x)
    {
        const float knee = 0.8f, room = PeakCeiling - knee;
        var a = MathF.Abs(x);
        if (a <= knee) return x;
        return MathF.Sign(x) * (knee + room * MathF.Tanh((a - knee) / room));
    }
}
