namespace BusMission.Engine.Audio;

/// <summary>
/// How loud a sound is to the ear, in dB against full scale: the signal through the usual
/// loudness weighting (a gentle lift above 1.5 kHz, a cut below 40 Hz), mean square over 100 ms
/// blocks, quiet blocks left out (below -70 dB, or more than 10 dB under the sound's own level),
/// so a short blip and a long tune that sound equally loud measure alike.
/// </summary>
public static class Loudness
{
    public const float Silent = -120f;
    private const float BlockSeconds = 0.1f, HopSeconds = 0.025f;

    public static float Measure(ReadOnlySpan<float> samples, int sampleRate)
    {
        if (samples.Length == 0) return Silent;
        var weighted = Weight(samples, sampleRate);
        var block = Math.Max(1, Math.Min(weighted.Length, (int)(BlockSeconds * sampleRate)));
        var hop = Math.Max(1, (int)(HopSeconds * sampleRate));

        // Running sum of squares, so every block costs the same.
        var sums = new double[weighted.Length + 1];
        for (var i = 0; i < weighted.Length; i++) sums[i + 1] = sums[i] + (double)weighted[i] * weighted[i];
        var blocks = new List<double>();
        for (var start = 0; start + block <= weighted.Length; start += hop)
            blocks.Add((sums[start + block] - sums[start]) / block);

        var absolute = Power(-70f);
        var loud = blocks.Where(p => p > absolute).ToList();
        if (loud.Count == 0) return Silent;
        var relative = loud.Average() * Power(-10f);
        var gated = loud.Where(p => p > relative).ToList();
        return Db(gated.Count == 0 ? loud.Average() : gated.Average());
    }

    public static float Measure(short[] samples, int sampleRate)
    {
        var f = new float[samples.Length];
        for (var i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return Measure(f, sampleRate);
    }

    public static float Measure(AudioClip clip) => Measure(clip.Samples, clip.SampleRate);

    private static double Power(float db) => Math.Pow(10, db / 10);

    private static float Db(double meanSquare) => meanSquare <= 0 ? Silent : (float)(10 * Math.Log10(meanSquare));

    /// <summary>The two weighting filters (a high shelf, then a high-pass) at this sample rate.</summary>
    private static float[] Weight(ReadOnlySpan<float> x, int rate)
    {
        // High shelf: +4 dB above about 1.7 kHz.
        var k = Math.Tan(Math.PI * 1681.974450955533 / rate);
        const double q1 = 0.7071752369554196;
        var vh = Math.Pow(10, 3.999843853973347 / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q1 + k * k;
        var shelf = new Biquad((vh + vb * k / q1 + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q1 + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q1 + k * k) / a0);

        // High-pass at about 38 Hz.
        k = Math.Tan(Math.PI * 38.13547087602444 / rate);
        const double q2 = 0.5003270373238773;
        a0 = 1 + k / q2 + k * k;
        var highPass = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q2 + k * k) / a0);

        var y = new float[x.Length];
        for (var i = 0; i < x.Length; i++) y[i] = (float)highPass.Step(shelf.Step(x[i]));
        return y;
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public double Step(double x)
        {
            var y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            _x2 = _x1; _x1 = x;
            _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
