using System.Numerics;

namespace BusMission.Game.Traffic;

/// <summary>Rectangles on the ground (a vehicle seen from above): whether two of them overlap.</summary>
public static class Footprints
{
    /// <summary>
    /// Whether rectangle A (centre, forward, half length, half width) and rectangle B overlap, by
    /// the separating axes of their four sides. Forward vectors are flat and of unit length.
    /// </summary>
    public static bool Overlap(Vector3 a, Vector3 aForward, float aHalfLength, float aHalfWidth, Vector3 b, Vector3 bForward, float bHalfLength, float bHalfWidth)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        var af = new Vector2(aForward.X, aForward.Z);
        var ar = new Vector2(-af.Y, af.X);
        var bf = new Vector2(bForward.X, bForward.Z);
        var br = new Vector2(-bf.Y, bf.X);
        return !Separates(af, d, aHalfLength, bf, br, bHalfLength, bHalfWidth)
            && !Separates(ar, d, aHalfWidth, bf, br, bHalfLength, bHalfWidth)
            && !Separates(bf, d, bHalfLength, af, ar, aHalfLength, aHalfWidth)
            && !Separates(br, d, bHalfWidth, af, ar, aHalfLength, aHalfWidth);
    }

    /// <summary>A direction laid flat on the ground, of unit length (straight ahead, +Z, when it has none).</summary>
    public static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    private static bool Separates(Vector2 axis, Vector2 d, float ownHalf, Vector2 of, Vector2 or, float otherLength, float otherWidth)
    {
        var reach = ownHalf + MathF.Abs(Vector2.Dot(of, axis)) * otherLength + MathF.Abs(Vector2.Dot(or, axis)) * otherWidth;
        return MathF.Abs(Vector2.Dot(d, axis)) > reach;
    }
}
