using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace BusMission.Platform;

/// <summary>
/// A peak limiter on the mixed output, run on the sound device's thread: a sample that would
/// pass the ceiling turns the gain down at once, which then recovers over a fraction of a second.
/// The mix is set to stay under the ceiling; this only catches the moment every source peaks together.
/// </summary>
public sealed unsafe class OutputLimiter
{
    /// <summary>-1 dBFS: a little room for the conversion to 16 bits.</summary>
    public const float Ceiling = 0.89f;

    // About 0.2 s back to full gain at the device's 44.1 or 48 kHz.
    private const float Recovery = 1f / (0.2f * 46000f);

    private float _gain = 1f;
    private float _highestPeak;

    /// <summary>The one on the sound device's output while it is attached.</summary>
    private static OutputLimiter? _device;

    private static long _framesSeen, _calls;
    private static int _largestPeriod;

    /// <summary>Frames the device has asked for since the program started: it stops growing when the device stops.</summary>
    public static long FramesSeen => Interlocked.Read(ref _framesSeen);

    /// <summary>How often the device has asked for sound.</summary>
    public static long Calls => Interlocked.Read(ref _calls);

    /// <summary>The most frames the device asked for at once (its period).</summary>
    public static int LargestPeriod => Volatile.Read(ref _largestPeriod);

    /// <summary>The highest peak the mix reached before the limiter.</summary>
    public float HighestPeak => Volatile.Read(ref _highestPeak);

    public static OutputLimiter Attach()
    {
        var limiter = new OutputLimiter();
        _device = limiter;
        Raylib.AttachAudioMixedProcessor(&Process);
        return limiter;
    }

    public static void Detach()
    {
        Raylib.DetachAudioMixedProcessor(&Process);
        _device = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Process(void* buffer, uint frames)
    {
        Interlocked.Add(ref _framesSeen, frames);
        Interlocked.Increment(ref _calls);
        if (frames > _largestPeriod) Volatile.Write(ref _largestPeriod, (int)frames);
        // The device mixes in 32-bit float, two channels.
        _device?.Limit(new Span<float>(buffer, (int)frames * 2), 2);
    }

    /// <summary>Limit interleaved samples in place (the channels of a frame share one gain).</summary>
    public void Limit(Span<float> samples, int channels)
    {
        var gain = _gain;
        var highest = _highestPeak;
        for (var i = 0; i + channels <= samples.Length; i += channels)
        {
            var peak = 0f;
            for (var c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[i + c]));
            highest = MathF.Max(highest, peak);
            gain += (1f - gain) * Recovery;
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            if (gain < 1f)
                for (var c = 0; c < channels; c++) samples[i + c] *= gain;
        }
        _gain = gain;
        Volatile.Write(ref _highestPeak, highest);
    }
}
