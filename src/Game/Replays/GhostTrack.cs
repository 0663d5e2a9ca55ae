using System.Numerics;

namespace BusMission.Game.Replays;

/// <summary>
/// Where the bus was through a recorded run, every <see cref="Every"/> fixed steps: its position
/// in centimetres and its heading, pitch and roll in 1/4096 radian, each as the change from the
/// sample before. The ghost of a best run is drawn from it, between samples.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Fixed steps between two samples (0.1 s at 50 steps a second).</summary>
    public const int Every = 5;

    private const float Cm = 0.01f, Angle = 1f / 4096f;
    private readonly float[] _times;
    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;

    private GhostTrack(float[] times, Vector3[] positions, Quaternion[] rotations)
    {
        _times = times;
        _positions = positions;
        _rotations = rotations;
    }

    public int Count => _times.Length;

    /// <summary>Seconds from the level's start to the last sample.</summary>
    public float Duration => _times.Length == 0 ? 0 : _times[^1];

    /// <summary>The pose <paramref name="seconds"/> into the level: between the two samples about it, held at the ends.</summary>
    public (Vector3 Position, Quaternion Rotation) At(double seconds)
    {
        var n = _times.Length;
        if (n == 0) return (Vector3.Zero, Quaternion.Identity);
        if (seconds <= _times[0]) return (_positions[0], _rotations[0]);
        if (seconds >= _times[n - 1]) return (_positions[n - 1], _rotations[n - 1]);
        var i = Array.BinarySearch(_times, (float)seconds);
        if (i < 0) i = ~i;
        var a = Math.Max(0, i - 1);
        var span = _times[i] - _times[a];
        var t = span > 0 ? (float)((seconds - _times[a]) / span) : 0f;
        return (Vector3.Lerp(_positions[a], _positions[i], t), Quaternion.Slerp(_rotations[a], _rotations[i], t));
    }

    internal static void WriteSample(TapeWriter w, ref Sample last, Sample now)
    {
        w.UInt((ulong)Math.Max(0, now.Step - last.Step));
        w.Int((long)now.X - last.X);
        w.Int((long)now.Y - last.Y);
        w.Int((long)now.Z - last.Z);
        w.Int((long)now.Yaw - last.Yaw);
        w.Int((long)now.Pitch - last.Pitch);
        w.Int((long)now.Roll - last.Roll);
        last = now;
    }

    /// <summary>One sample in whole steps, as written.</summary>
    internal readonly record struct Sample(int Step, int X, int Y, int Z, int Yaw, int Pitch, int Roll)
    {
        public static Sample Of(int step, Vector3 p, Quaternion q)
        {
            var f = Vector3.Transform(-Vector3.UnitZ, q);
            var up = Vector3.Transform(Vector3.UnitY, q);
            var yaw = MathF.Atan2(-f.X, -f.Z);
            var pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
            // Roll: how far the roof leans from the upright plane through the heading.
            var right = Vector3.Transform(Vector3.UnitX, q);
            var roll = MathF.Atan2(right.Y, up.Y);
            return new Sample(step, Whole(p.X / Cm), Whole(p.Y / Cm), Whole(p.Z / Cm), Whole(yaw / Angle), Whole(pitch / Angle), Whole(roll / Angle));
        }

        private static int Whole(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v), -1e9f, 1e9f) : 0;
    }

    /// <summary>Reads a track's samples one by one in whole steps (a replay checks its bus against them as it plays).</summary>
    internal sealed class Cursor(byte[] bytes)
    {
        private readonly TapeReader _r = new(bytes);
        private Sample _s;

        /// <summary>The next sample; false at the end or where the bytes are broken.</summary>
        public bool Next(out Sample sample)
        {
            sample = default;
            if (_r.AtEnd || _r.Broken) return false;
            var step = _r.IntIn(_s.Step + (long)Math.Min(_r.UInt(), int.MaxValue), 0, int.MaxValue);
            var s = new Sample(step, GhostTrack.Next(_r, _s.X), GhostTrack.Next(_r, _s.Y), GhostTrack.Next(_r, _s.Z), GhostTrack.Next(_r, _s.Yaw), GhostTrack.Next(_r, _s.Pitch), GhostTrack.Next(_r, _s.Roll));
            if (_r.Broken) return false;
            sample = _s = s;
            return true;
        }
    }

    /// <summary>The track from its bytes; null when they are broken.</summary>
    internal static GhostTrack? Read(byte[] bytes, float fixedStep)
    {
        var r = new TapeReader(bytes);
        var times = new List<float>();
        var positions = new List<Vector3>();
        var rotations = new List<Quaternion>();
        var s = default(Sample);
        while (!r.AtEnd)
        {
            var step = r.IntIn(s.Step + (long)Math.Min(r.UInt(), int.MaxValue), 0, int.MaxValue);
            s = new Sample(step, Next(r, s.X), Next(r, s.Y), Next(r, s.Z), Next(r, s.Yaw), Next(r, s.Pitch), Next(r, s.Roll));
            if (r.Broken || times.Count > 1_000_000) return null;
            times.Add(step * fixedStep);
            positions.Add(new Vector3(s.X * Cm, s.Y * Cm, s.Z * Cm));
            rotations.Add(Quaternion.CreateFromYawPitchRoll(s.Yaw * Angle, s.Pitch * Angle, s.Roll * Angle));
        }
        return new GhostTrack(times.ToArray(), positions.ToArray(), rotations.ToArray());
    }

    private static int Next(TapeReader r, int from) => r.IntIn(from + r.Int(), -1_000_000_000, 1_000_000_000);
}
