using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using BusMission.Engine.Audio;
using BusMission.Game.Audio;

// The sound check's figures. "wav FILE" reads a recording (16-bit PCM, one or two channels): RMS,
// peak, the runs of exact silence (dropouts) while the sound around them is above -40 dBFS, and
// the level of the left channel against the right. "clips" makes every clip of the game and says
// how long each took and, for the music, how long it plays before it comes round again.
var inv = CultureInfo.InvariantCulture;
if (args is ["wav", var file])
{
    var (rate, channels, frames) = Wav.Read(file);
    var n = frames.Length / channels;
    double sum = 0, left = 0, right = 0;
    var peak = 0f;
    for (var i = 0; i < frames.Length; i++)
    {
        sum += frames[i] * (double)frames[i];
        peak = MathF.Max(peak, MathF.Abs(frames[i]));
    }
    if (channels == 2)
        for (var i = 0; i < n; i++)
        {
            left += frames[2 * i] * (double)frames[2 * i];
            right += frames[2 * i + 1] * (double)frames[2 * i + 1];
        }
    var rms = Math.Sqrt(sum / Math.Max(1, frames.Length));
    var (dropouts, longest) = Wav.Dropouts(frames, channels, rate, minSeconds: 0.005, floorDb: -40);
    var spread = channels == 2 && left > 0 && right > 0 ? 10 * Math.Log10(left / right) : 0;
    var moving = channels == 2 ? Wav.Movement(frames, rate) : 0;
    Console.WriteLine(string.Create(inv, $"rms {rms:0.000000} peak {peak:0.000000} seconds {n / (double)rate:0.0} dropouts {dropouts} longest-ms {longest * 1000:0} left-right-db {spread:0.0} side-db {moving:0.0}"));
    return 0;
}
if (args is ["clips"])
{
    foreach (var name in GameSounds.Names)
    {
        var clock = Stopwatch.StartNew();
        var clip = GameSounds.Make(name);
        var ms = clock.Elapsed.TotalMilliseconds;
        var repeat = "";
        if (name.EndsWith("music", StringComparison.Ordinal))
        {
            var after = Repetition.Length(clip.Samples, clip.SampleRate, out var best);
            repeat = string.Create(inv, $" repeats after {after:0.0} s (closest match before that {best:0.000})");
        }
        Console.WriteLine(string.Create(inv, $"{name,-15} {clip.Length,6:0.0} s made in {ms,6:0} ms{repeat}"));
    }
    return 0;
}
if (args is ["pass"])
{
    // A car going by the listener at 12 m/s, 3.5 m off to one side and then the other, heard
    // through the game's own mix (distance, pan) and the device's pan law.
    foreach (var side in new[] { -1f, 1f })
    {
        var (l, r) = Pass.Energy(side * 3.5f);
        Console.WriteLine(string.Create(inv, $"pass {(side < 0 ? "left " : "right")} left-right-db {10 * Math.Log10(l / r):0.0}"));
    }
    return 0;
}
Console.Error.WriteLine("usage: SoundCheck wav FILE | SoundCheck clips | SoundCheck pass");
return 2;

internal static class Wav
{
    /// <summary>The PCM frames of a 16-bit WAV file as floats, interleaved.</summary>
    public static (int Rate, int Channels, float[] Samples) Read(string path)
    {
        var b = File.ReadAllBytes(path);
        int rate = 0, channels = 0, pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4)), (uint)(b.Length - pos - 8));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 12));
            }
            else if (id == "data")
            {
                // A recording cut off while it was written says a size it never reached.
                var count = size / 2;
                var s = new float[count];
                for (var i = 0; i < count; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 8 + 2 * i)) / 32768f;
                return (rate, channels, s);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no PCM data");
    }

    /// <summary>
    /// How far the sound leans to one side at its most: the 95th percentile of the left-right level
    /// difference (dB, either way) over quarter seconds that are not near silence. A whole
    /// recording's balance stays near 0 when cars pass on both sides; this shows them passing.
    /// </summary>
    public static double Movement(float[] s, int rate)
    {
        var block = rate / 4;
        var diffs = new List<double>();
        for (var at = 0; (at + block) * 2 <= s.Length; at += block)
        {
            double l = 0, r = 0;
            for (var i = at; i < at + block; i++)
            {
                l += s[2 * i] * (double)s[2 * i];
                r += s[2 * i + 1] * (double)s[2 * i + 1];
            }
            if ((l + r) / (2.0 * block) < 1e-5 || l <= 0 || r <= 0) continue;
            diffs.Add(Math.Abs(10 * Math.Log10(l / r)));
        }
        if (diffs.Count == 0) return 0;
        diffs.Sort();
        return diffs[(int)(0.95 * (diffs.Count - 1))];
    }

    /// <summary>
    /// Runs of exact silence (every channel 0) longer than <paramref name="minSeconds"/> while the
    /// sound of the second around them is above <paramref name="floorDb"/>: the device was given nothing.
    /// </summary>
    public static (int Count, double Longest) Dropouts(float[] s, int channels, int rate, double minSeconds, double floorDb)
    {
        var n = s.Length / channels;
        var power = new double[n + 1];
        for (var i = 0; i < n; i++)
        {
            double p = 0;
            for (var c = 0; c < channels; c++) p += s[i * channels + c] * (double)s[i * channels + c];
            power[i + 1] = power[i] + p / channels;
        }
        var floor = Math.Pow(10, floorDb / 10);
        int count = 0, run = 0;
        double longest = 0;
        for (var i = 0; i <= n; i++)
        {
            var silent = i < n && Enumerable.Range(0, channels).All(c => s[i * channels + c] == 0f);
            if (silent) { run++; continue; }
            if (run > minSeconds * rate)
            {
                int a = Math.Max(0, i - run - rate / 2), z = Math.Min(n, i + rate / 2);
                // The sound around the gap, the gap left out.
                var around = (power[z] - power[a] - (power[i] - power[i - run])) / Math.Max(1, z - a - run);
                if (around > floor)
                {
                    count++;
                    longest = Math.Max(longest, run / (double)rate);
                }
            }
            run = 0;
        }
        return (count, longest);
    }
}
