using System.Numerics;

namespace BusMission.Engine.Ui;

/// <summary>
/// A drawing made of strokes, spots and three-cornered marks, in reference pixels from the
/// element's centre (y down), cut off at the element's edge: its rectangle, or the circle inside
/// it when <see cref="Round"/>. A component refills it as things move (a map of the streets
/// round the bus); the lists keep their room, so redrawing allocates nothing.
/// </summary>
public sealed class UiSketch : UiElement
{
    public readonly record struct Stroke(Vector2 A, Vector2 B, float Width, Color Color, bool RoundEnds = false);
    public readonly record struct Spot(Vector2 At, float Radius, Color Color);
    public readonly record struct Mark(Vector2 A, Vector2 B, Vector2 C, Color Color);

    public List<Stroke> Strokes { get; } = new();
    public List<Spot> Spots { get; } = new();

    /// <summary>Drawn last, over the strokes and spots (the bus's arrow).</summary>
    public List<Mark> Marks { get; } = new();

    /// <summary>Cut off at the circle inside the rectangle rather than at the rectangle.</summary>
    public bool Round { get; set; }

    public void Clear()
    {
        Strokes.Clear();
        Spots.Clear();
        Marks.Clear();
    }

    /// <summary>Whether a point (from the centre) lies inside the drawing's edge.</summary>
    public bool Inside(Vector2 p)
    {
        var half = Size / 2;
        if (Round) return p.LengthSquared() <= MathF.Min(half.X, half.Y) * MathF.Min(half.X, half.Y);
        return MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y;
    }

    /// <summary>The part of the segment a → b inside the edge (from the centre); false when none of it is.</summary>
    public bool Clip(ref Vector2 a, ref Vector2 b)
    {
        var half = Size / 2;
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        if (Round)
        {
            var r = MathF.Min(half.X, half.Y);
            var qa = Vector2.Dot(d, d);
            var qb = 2 * Vector2.Dot(a, d);
            var qc = Vector2.Dot(a, a) - r * r;
            if (qa < 1e-9f) return qc <= 0;
            var disc = qb * qb - 4 * qa * qc;
            if (disc < 0) return false;
            var sq = MathF.Sqrt(disc);
            t0 = MathF.Max(t0, (-qb - sq) / (2 * qa));
            t1 = MathF.Min(t1, (-qb + sq) / (2 * qa));
        }
        else
        {
            // Each side of the rectangle cuts the segment's span down.
            if (!Cut(-d.X, a.X + half.X, ref t0, ref t1) || !Cut(d.X, half.X - a.X, ref t0, ref t1)
                || !Cut(-d.Y, a.Y + half.Y, ref t0, ref t1) || !Cut(d.Y, half.Y - a.Y, ref t0, ref t1)) return false;
        }
        if (t0 > t1) return false;
        var start = a + d * t0;
        b = a + d * t1;
        a = start;
        return true;
    }

    private static bool Cut(float p, float q, ref float t0, ref float t1)
    {
        if (MathF.Abs(p) < 1e-9f) return q >= 0;
        var t = q / p;
        if (p < 0) { if (t > t1) return false; if (t > t0) t0 = t; }
        else { if (t < t0) return false; if (t < t1) t1 = t; }
        return true;
    }
}
