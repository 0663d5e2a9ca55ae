using System.Numerics;

namespace BusMission.Engine.Audio;

/// <summary>How long a looping clip plays before it sounds the same again.</summary>
public static class Repetition
{
    private const int Block = 4096;

    /// <summary>
    /// The first offset (in steps of about 23 ms, from 2 s on) at which the clip's spectra over the
    /// next 8 s match those from its start (mean cosine over 0.995); the clip's length when none does
    /// before it comes round. Notes, chords and drums all count, so a bar repeated over new chords is
    /// no repeat, while a loop that starts again is.
    /// </summary>
    public static double Length(AudioClip clip) => Length(clip.Samples, clip.SampleRate, out _);

    public static double Length(short[] s, int rate, out double best)
    {
        // Spectra every quarter block, so a repeat that falls between blocks is still met within 12 ms.
        const int hop = Block / 4;
        var count = (s.Length - Block) / hop + 1;
        var spectra = new float[count][];
        Parallel.For(0, count, i => spectra[i] = Spectrum(s, i * hop, rate));
        var w = Math.Min(count / 2, (int)(8.0 * rate / hop));
        var loop = s.Length / (double)hop;
        best = 0;
        for (var d = (int)(2.0 * rate / hop); d < count; d++)
        {
            double sim = 0;
            var n = 0;
            for (var k = 0; k < w; k += 4, n++) sim += Cosine(spectra[k], spectra[(int)((d + k) % loop) % count]);
            sim /= n;
            best = Math.Max(best, sim);
            if (sim > 0.995) return d * (double)hop / rate;
        }
        return s.Length / (double)rate;
    }

    private static float[] Spectrum(short[] s, int at, int rate)
    {
        var x = new Complex[Block];
        for (var i = 0; i < Block; i++)
        {
            var hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Block - 1));
            x[i] = s[at + i] * hann;
        }
        Fft(x);
        var bins = (int)(5000.0 * Block / rate);
        var m = new float[bins];
        for (var i = 0; i < bins; i++) m[i] = (float)Math.Log(1 + x[i].Magnitude);
        return m;
    }

    private static double Cosine(float[] a, float[] b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            ab += a[i] * (double)b[i];
            aa += a[i] * (double)a[i];
            bb += b[i] * (double)b[i];
        }
        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 1;
    }

    private static void Fft(Complex[] x)
    {
        var n = x.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (x[i], x[j]) = (x[j], x[i]);
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(ang), Math.Sin(ang));
            for (var i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var u = x[i + k];
                    var v = x[i + k + len / 2] * w;
                    x[i + k] = u + v;
                    x[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }
}
