using System.Numerics;

namespace BusMission.Engine.Navigation;

/// <summary>Ground-plane (x, z) helpers shared by the mesh builder and the route queries.</summary>
internal static class NavGeometry
{
    /// <summary>Cross product of two ground vectors: positive when b turns counter-clockwise from a in (x, z).</summary>
    public static float Cross(float ax, float az, float bx, float bz) => ax * bz - az * bx;

    /// <summary>Positive when c lies left of the ray a→b (counter-clockwise in x, z).</summary>
    public static float Side(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    public static float SignedArea(IReadOnlyList<Vector3> poly)
    {
        var sum = 0f;
        for (int i = 0, n = poly.Count; i < n; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % n];
            sum += a.X * b.Z - b.X * a.Z;
        }
        return sum * 0.5f;
    }

    public static float Distance2D(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static float DistanceSquared2D(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>Closest point to p on segment a-b, in (x, z), with y interpolated along the segment.</summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var abx = b.X - a.X;
        var abz = b.Z - a.Z;
        var len2 = abx * abx + abz * abz;
        var t = len2 <= 1e-12f ? 0f : Math.Clamp(((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len2, 0f, 1f);
        return a + (b - a) * t;
    }

    /// <summary>
    /// Cut a convex polygon by the line a→b: the part left of it (inside for a counter-clockwise
    /// clipper) and the part right of it. Points on the line go to both; the cut points are computed
    /// once so the two parts share them exactly.
    /// </summary>
    public static void Split(List<Vector3> poly, Vector3 a, Vector3 b, List<Vector3> left, List<Vector3> right, float eps)
    {
        left.Clear();
        right.Clear();
        var n = poly.Count;
        var len = Distance2D(a, b);
        if (len <= 0) return;
        for (var i = 0; i < n; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % n];
            var sp = Side(a, b, p) / len;
            var sq = Side(a, b, q) / len;
            if (sp >= -eps) left.Add(p);
            if (sp <= eps) right.Add(p);
            if ((sp > eps && sq < -eps) || (sp < -eps && sq > eps))
            {
                var t = sp / (sp - sq);
                var cut = p + (q - p) * t;
                left.Add(cut);
                right.Add(cut);
            }
        }
    }

    /// <summary>Drop repeated corners and corners that lie on the line of their neighbours.</summary>
    public static void Clean(List<Vector3> poly, float eps)
    {
        var changed = true;
        while (changed && poly.Count >= 3)
        {
            changed = false;
            for (var i = 0; i < poly.Count && poly.Count >= 3; i++)
            {
                var prev = poly[(i + poly.Count - 1) % poly.Count];
                var cur = poly[i];
                var next = poly[(i + 1) % poly.Count];
                if (DistanceSquared2D(prev, cur) < eps * eps)
                {
                    poly.RemoveAt(i);
                    changed = true;
                    break;
                }
                var len = Distance2D(prev, next);
                if (len > eps && MathF.Abs(Side(prev, next, cur)) / len < eps * 0.5f)
                {
                    poly.RemoveAt(i);
                    changed = true;
                    break;
                }
            }
        }
    }
}
