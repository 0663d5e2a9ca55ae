using System.Numerics;
using BusMission.Engine.Rendering;

namespace BusMission.Rendering;

/// <summary>
/// The triangles of one primitive part in its object's local space, already sized. Pattern
/// coordinates are in metres so windows and markings keep their real size on any part.
/// Face kind: 0 side, 1 top, 2 bottom.
/// </summary>
public sealed class PartGeometry
{
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<float> _kind = new();
    private readonly List<float> _hw = new();

    public Vector3[] Positions { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();
    public float[] Kind { get; set; } = Array.Empty<float>();
    public float[] HalfWidth { get; set; } = Array.Empty<float>();

    public int Count => Positions.Length;

    /// <summary>Half the larger extent: a bound for culling and blob shadows.</summary>
    public float Radius { get; private set; }

    /// <param name="coarse">Fewer segments on round shapes, for parts seen only from afar.</param>
    public static PartGeometry Build(MeshShape shape, Vector3 size, Vector3 center, bool coarse = false)
    {
        var g = new PartGeometry();
        var h = size / 2;
        switch (shape)
        {
            case MeshShape.Box: g.AddBox(h); break;
            case MeshShape.Plane: g.AddTop(h, 0); break;
            case MeshShape.Cylinder: g.AddRound(h, coarse ? 6 : 12, cone: false); break;
            case MeshShape.Cone: g.AddRound(h, coarse ? 6 : 12, cone: true); break;
            case MeshShape.Sphere: g.AddSphere(h, coarse ? 6 : 10, coarse ? 4 : 6); break;
            case MeshShape.Capsule: g.AddCapsule(h, coarse ? 6 : 10, coarse ? 2 : 3); break;
        }
        g.Finish(center);
        g.Radius = MathF.Max(h.X, MathF.Max(h.Y, h.Z));
        return g;
    }

    private void Finish(Vector3 center)
    {
        Positions = new Vector3[_p.Count];
        for (var i = 0; i < _p.Count; i++) Positions[i] = _p[i] + center;
        Normals = _n.ToArray();
        Uv = _uv.ToArray();
        Kind = _kind.ToArray();
        HalfWidth = _hw.ToArray();
    }

    private void V(Vector3 p, Vector3 n, Vector2 uv, float kind, float halfWidth = 0)
    {
        _p.Add(p); _n.Add(n); _uv.Add(uv); _kind.Add(kind); _hw.Add(halfWidth);
    }

    /// <summary>A quad a-b-c-d (counter-clockwise seen from outside).</summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, float kind, float hw = 0)
    {
        V(a, n, ua, kind, hw); V(b, n, ub, kind, hw); V(c, n, uc, kind, hw);
        V(a, n, ua, kind, hw); V(c, n, uc, kind, hw); V(d, n, ud, kind, hw);
    }

    private void AddBox(Vector3 h)
    {
        float x = h.X, y = h.Y, z = h.Z;
        // Sides: u runs along the face in metres, v up from the bottom.
        Quad(new(-x, -y, z), new(x, -y, z), new(x, y, z), new(-x, y, z), Vector3.UnitZ, new(0, 0), new(2 * x, 0), new(2 * x, 2 * y), new(0, 2 * y), 0);
        Quad(new(x, -y, -z), new(-x, -y, -z), new(-x, y, -z), new(x, y, -z), -Vector3.UnitZ, new(0, 0), new(2 * x, 0), new(2 * x, 2 * y), new(0, 2 * y), 0);
        Quad(new(x, -y, z), new(x, -y, -z), new(x, y, -z), new(x, y, z), Vector3.UnitX, new(0, 0), new(2 * z, 0), new(2 * z, 2 * y), new(0, 2 * y), 0);
        Quad(new(-x, -y, -z), new(-x, -y, z), new(-x, y, z), new(-x, y, -z), -Vector3.UnitX, new(0, 0), new(2 * z, 0), new(2 * z, 2 * y), new(0, 2 * y), 0);
        AddTop(h, y);
        AddBottom(h, -y);
    }

    /// <summary>Top face: u across (metres from the middle), v along the longer side.</summary>
    private void AddTop(Vector3 h, float y)
    {
        float x = h.X, z = h.Z;
        if (z >= x)
            Quad(new(-x, y, z), new(x, y, z), new(x, y, -z), new(-x, y, -z), Vector3.UnitY, new(-x, 0), new(x, 0), new(x, 2 * z), new(-x, 2 * z), 1, x);
        else
            Quad(new(-x, y, z), new(x, y, z), new(x, y, -z), new(-x, y, -z), Vector3.UnitY, new(z, 0), new(z, 2 * x), new(-z, 2 * x), new(-z, 0), 1, z);
    }

    private void AddBottom(Vector3 h, float y)
    {
        float x = h.X, z = h.Z;
        Quad(new(-x, y, -z), new(x, y, -z), new(x, y, z), new(-x, y, z), -Vector3.UnitY, new(0, 0), new(2 * x, 0), new(2 * x, 2 * z), new(0, 2 * z), 2);
    }

    private static Vector3 Ring(Vector3 h, float a, float y) => new(MathF.Cos(a) * h.X, y, -MathF.Sin(a) * h.Z);

    private void AddRound(Vector3 h, int seg, bool cone)
    {
        var r = (h.X + h.Z) / 2;
        for (var i = 0; i < seg; i++)
        {
            var a0 = i * MathF.Tau / seg;
            var a1 = (i + 1) * MathF.Tau / seg;
            var b0 = Ring(h, a0, -h.Y);
            var b1 = Ring(h, a1, -h.Y);
            var n0 = Vector3.Normalize(new Vector3(MathF.Cos(a0) / h.X, cone ? r / (2 * h.Y) / r : 0, -MathF.Sin(a0) / h.Z));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos(a1) / h.X, cone ? r / (2 * h.Y) / r : 0, -MathF.Sin(a1) / h.Z));
            var u0 = new Vector2(a0 * r, 0);
            var u1 = new Vector2(a1 * r, 0);
            var top = new Vector2(0, 2 * h.Y);
            if (cone)
            {
                var apex = new Vector3(0, h.Y, 0);
                var na = Vector3.Normalize(n0 + n1);
                V(b0, n0, u0, 0); V(b1, n1, u1, 0); V(apex, na, (u0 + u1) / 2 + top, 0);
            }
            else
            {
                var t0 = Ring(h, a0, h.Y);
                var t1 = Ring(h, a1, h.Y);
                V(b0, n0, u0, 0); V(b1, n1, u1, 0); V(t1, n1, u1 + top, 0);
                V(b0, n0, u0, 0); V(t1, n1, u1 + top, 0); V(t0, n0, u0 + top, 0);
                // Top cap.
                V(new(0, h.Y, 0), Vector3.UnitY, Vector2.Zero, 1); V(t0, Vector3.UnitY, new(t0.X, t0.Z), 1); V(t1, Vector3.UnitY, new(t1.X, t1.Z), 1);
            }
            // Bottom cap.
            V(new(0, -h.Y, 0), -Vector3.UnitY, Vector2.Zero, 2); V(b1, -Vector3.UnitY, new(b1.X, b1.Z), 2); V(b0, -Vector3.UnitY, new(b0.X, b0.Z), 2);
        }
    }

    private void AddSphere(Vector3 h, int seg, int rings)
    {
        Vector3 P(int i, int j, out Vector3 n)
        {
            var th = j * MathF.PI / rings;
            var ph = i * MathF.Tau / seg;
            var d = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), -MathF.Sin(th) * MathF.Sin(ph));
            n = Vector3.Normalize(new Vector3(d.X / h.X, d.Y / h.Y, d.Z / h.Z));
            return d * h;
        }
        for (var j = 0; j < rings; j++)
            for (var i = 0; i < seg; i++)
            {
                var a = P(i, j, out var na); var b = P(i, j + 1, out var nb);
                var c = P(i + 1, j + 1, out var nc); var d = P(i + 1, j, out var nd);
                var ua = new Vector2(i * 0.5f, j * 0.5f);
                // At the poles one of the two triangles of the quad collapses to a line.
                if (j < rings - 1) { V(a, na, ua, 0); V(b, nb, ua, 0); V(c, nc, ua, 0); }
                if (j > 0) { V(a, na, ua, 0); V(c, nc, ua, 0); V(d, nd, ua, 0); }
            }
    }

    private void AddCapsule(Vector3 h, int seg, int capRings)
    {
        var r = MathF.Min((h.X + h.Z) / 2, h.Y);
        var half = MathF.Max(0, h.Y - r);
        // Rings from the top pole to the bottom pole: upper hemisphere, then lower.
        var lat = new List<(float y, float rad, float ny)>();
        for (var j = 0; j <= capRings; j++)
        {
            var th = j * MathF.PI / 2 / capRings;
            lat.Add((half + MathF.Cos(th) * r, MathF.Sin(th), MathF.Cos(th)));
        }
        for (var j = 0; j <= capRings; j++)
        {
            var th = MathF.PI / 2 + j * MathF.PI / 2 / capRings;
            lat.Add((-half + MathF.Cos(th) * r, MathF.Sin(th), MathF.Cos(th)));
        }
        var sx = h.X / MathF.Max(r, 1e-4f);
        var sz = h.Z / MathF.Max(r, 1e-4f);
        for (var j = 0; j < lat.Count - 1; j++)
            for (var i = 0; i < seg; i++)
            {
                Vector3 P(int li, int si, out Vector3 n)
                {
                    var ph = si * MathF.Tau / seg;
                    var (y, rad, ny) = lat[li];
                    var cx = MathF.Cos(ph) * rad;
                    var cz = -MathF.Sin(ph) * rad;
                    n = Vector3.Normalize(new Vector3(cx, ny, cz));
                    return new Vector3(cx * r * sx, y, cz * r * sz);
                }
                var a = P(j, i, out var na); var b = P(j + 1, i, out var nb);
                var c = P(j + 1, i + 1, out var nc); var d = P(j, i + 1, out var nd);
                var uv = new Vector2(i * 0.3f, lat[j].y + h.Y);
                if ((a - b).LengthSquared() > 1e-12f && (b - c).LengthSquared() > 1e-12f) { V(a, na, uv, 0); V(b, nb, uv, 0); V(c, nc, uv, 0); }
                if ((a - d).LengthSquared() > 1e-12f && (c - d).LengthSquared() > 1e-12f) { V(a, na, uv, 0); V(c, nc, uv, 0); V(d, nd, uv, 0); }
            }
    }
}
