/*
 * Turns a box collider's local centre and size into a world-space box and tests two such boxes for
 * overlap. FromCollider reads axes, scale and centre from the world matrix and derives Min and Max
 * from them; Overlaps compares those bounds first and runs the costlier axis tests only when they
 * meet. The fields are independent, so a change to centre, axes or half sizes needs Min and Max
 * worked out again.
 */
using System.Numerics;

namespace BusMission.Engine.Physics;

/// <summary>A box in world space: centre, unit axes and half sizes, with its bounding box.</summary>
public struct OrientedBox
{
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 HalfSize;
    public Vector3 Min, Max;

    /// <summary>The box of a collider of this size and centre on an object with this world matrix.</summary>
    public static OrientedBox FromCollider(in Matrix4x4 world, Vector3 center, Vector3 size)
    {
        // System.Numerics matrices act on row vectors, so these rows are the object's axes in
        // world space and their lengths its scale. An axis scaled to zero becomes a unit axis with
        // half size 0, which avoids a division by zero.
        var x = new Vector3(world.M11, world.M12, world.M13);
        var y = new Vector3(world.M21, world.M22, world.M23);
        var z = new Vector3(world.M31, world.M32, world.M33);
        var sx = x.Length();
        var sy = y.Length();
        var sz = z.Length();
        var b = new OrientedBox
        {
            Center = Vector3.Transform(center, world),
            AxisX = sx > 1e-9f ? x / sx : Vector3.UnitX,
            AxisY = sy > 1e-9f ? y / sy : Vector3.UnitY,
            AxisZ = sz > 1e-9f ? z / sz : Vector3.UnitZ,
            HalfSize = Vector3.Abs(size) * 0.5f * new Vector3(sx, sy, sz),
        };
        // Half sizes (1, 2, 3) turned 90 degrees about Y give bounds reaching (3, 2, 1) from the
        // centre.
        var ext = Vector3.Abs(b.AxisX) * b.HalfSize.X + Vector3.Abs(b.AxisY) * b.HalfSize.Y + Vector3.Abs(b.AxisZ) * b.HalfSize.Z;
        b.Min = b.Center - ext;
        b.Max = b.Center + ext;
        return b;
    }

    public readonly bool BoundsOverlap(in OrientedBox o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>Separating-axis test of two oriented boxes; touching counts as overlapping.</summary>
    public readonly bool Overlaps(in OrientedBox o)
    {
        if (!BoundsOverlap(o)) return false;
        Span<Vector3> a = stackalloc Vector3[3] { AxisX, AxisY, AxisZ };
        Span<Vector3> b = stackalloc Vector3[3] { o.AxisX, o.AxisY, o.AxisZ };
        Span<float> ea = stackalloc float[3] { HalfSize.X, HalfSize.Y, HalfSize.Z };
        Span<float> eb = stackalloc float[3] { o.HalfSize.X, o.HalfSize.Y, o.HalfSize.Z };
        float r;
        Span<float> rm = stackalloc float[9];
        Span<float> am = stackalloc float[9];
        // Parallel edges have a cross product near zero; this margin keeps rounding there from
        // reporting a false gap.
        const float eps = 1e-5f;
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                rm[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                am[i * 3 + j] = MathF.Abs(rm[i * 3 + j]) + eps;
            }
        var d = o.Center - Center;
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, a[0]), Vector3.Dot(d, a[1]), Vector3.Dot(d, a[2]) };
        for (var i = 0; i < 3; i++)
        {
            r = eb[0] * am[i * 3] + eb[1] * am[i * 3 + 1] + eb[2] * am[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + r) return false;
        }
        for (var j = 0; j < 3; j++)
        {
            r = ea[0] * am[j] + ea[1] * am[3 + j] + ea[2] * am[6 + j];
            var tj = t[0] * rm[j] + t[1] * rm[3 + j] + t[2] * rm[6 + j];
            if (MathF.Abs(tj) > eb[j] + r) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            // The axis is the cross product of edge i here and edge j there, so just the two other
            // axes of each box reach along it. It is not normalised: both sides of the comparison
            // scale alike.
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                var ra = ea[i1] * am[i2 * 3 + j] + ea[i2] * am[i1 * 3 + j];
                var rb = eb[j1] * am[i * 3 + j2] + eb[j2] * am[i * 3 + j1];
                var tt = MathF.Abs(t[i2] * rm[i1 * 3 + j] - t[i1] * rm[i2 * 3 + j]);
                if (tt > ra + rb) return false;
            }
        }
        return true;
    }
}
