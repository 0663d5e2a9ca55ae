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
    // The triangles are worked out in these and copied into arrays of the exact size, so a
    // build leaves nothing behind but its arrays (one builder a thread).
    [ThreadStatic] private static Scratch? _scratch;

    private sealed class Scratch
    {
        public readonly List<Vector3> P = new(), N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<byte> Kind = new();
        public readonly List<(float Y, float Rad, float Ny)> Rings = new();

        public void Clear()
        {
            P.Clear(); N.Clear(); Uv.Clear(); Kind.Clear();
        }
    }

    private readonly Scratch _s;

    private PartGeometry(Scratch s) => _s = s;

    public Vector3[] Positions { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Vector2[] Uv { get; private set; } = Array.Empty<Vector2>();
    public byte[] Kind { get; private set; } = Array.Empty<byte>();

    /// <summary>Half the width across a box's or plane's top (markings are placed from it); 0 for round shapes.</summary>
    public float TopHalfWidth { get; private set; }

    /// <summary>What the pattern reads as the half width at vertex <paramref name="k"/>: the top's, on the top.</summary>
    public float HalfWidthAt(int k) => Kind[k] == 1 ? TopHalfWidth : 0f;

    public int Count => Positions.Length;

    /// <summary>Half the larger extent: a bound for culling and blob shadows.</summary>
    public float Radius { get; private set; }

    /// <param name="coarse">Fewer segments on round shapes, for parts seen only from afar.</param>
    public static PartGeometry Build(MeshShape shape, Vector3 size, Vector3 center, bool coarse = false)
    {
        var scratch = _scratch ??= new Scratch();
        scratch.Clear();
        var g = new PartGeometry(scratch);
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
        var s = _s;
        Positions = new Vector3[s.P.Count];
        for (var i = 0; i < s.P.Count; i++) Positions[i] = s.P[i] + center;
        Normals = s.N.ToArray();
        Uv = s.Uv.ToArray();
        Kind = s.Kind.ToArray();
        s.Clear();
    }

    private void V(Vector3 p, Vector3 n, Vector2 uv, byte kind, float halfWidth = 0)
    {
        var s = _s;
        s.P.Add(p); s.N.Add(n); s.Uv.Add(uv); s.Kind.Add(kind);
        if (halfWidth != 0) TopHalfWidth = halfWidth;
    }

    /// <summary>A quad a-b-c-d (counter-clockwise seen from outside).</summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, byte kind, float hw = 0)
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
        // The longer side decides which axis v follows. A 4 by 20 face gets u from -2 to 2, v from
        // 0 to 20 and a half width of 2; a 20 by 4 face gets the same ranges with the roles of x
        // and z swapped.
        if (z >= x)
            Quad(new(-x, y, z), new(x, y, z), new(x, y, -z), new(-x, y, -z), Vector3.UnitY, new(-x, 0), new(x, 0), new(x, 2 * z), new(-x, 2 * z), 1, x);
        else
            Quad(new(-x, y, z), new(x, y, z), new(x, y, -z), new(-x, y, -z), Vector3.UnitY, new(z, 0), new(z, 2 * x), new(-z, 2 * x), new(-z, 0), 1, z);
    }

    private void AddBottom(Vector3 h, float y)
    {
        float x = h.X, z = h.Z;
        // The corners start at -z and go round the opposite way to the top face, which makes the
        // quad face down.
        Quad(new(-x, y, -z), new(x, y, -z), new(x, y, z), new(-x, y, z), -Vector3.UnitY, new(0, 0), new(2 * x, 0), new(2 * x, 2 * z), new(0, 2 * z), 2);
    }

    /// <summary>
    /// Z is negated so that a growing angle runs counter-clockwise seen from above: 0 points to +X
    /// and a quarter turn to -Z. The winding in AddRound relies on this.
    /// </summary>
    private static Vector3 Ring(Vector3 h, float a, float y) => new(MathF.Cos(a) * h.X, y, -MathF.Sin(a) * h.Z);

    private void AddRound(Vector3 h, int seg, bool cone)
    {
        // The mean radius turns angles into metres of arc: a part 2 wide and 2 deep has r = 1, and
        // u grows to about 6.28 over the full turn.
        var r = (h.X + h.Z) / 2;
        for (var i = 0; i < seg; i++)
        {
            var a0 = i * MathF.Tau / seg;
            var a1 = (i + 1) * MathF.Tau / seg;
            var b0 = Ring(h, a0, -h.Y);
            var b1 = Ring(h, a1, -h.Y);
            // Dividing by the half extents keeps the normal square to an elliptic section. On a
            // cone the Y term comes to 1 / height: with radius 1 and height 2, (1, 0.5) normalizes
            // to about (0.89, 0.45), which is perpendicular to the slope.
            var n0 = Vector3.Normalize(new Vector3(MathF.Cos(a0) / h.X, cone ? r / (2 * h.Y) / r : 0, -MathF.Sin(a0) / h.Z));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos(a1) / h.X, cone ? r / (2 * h.Y) / r : 0, -MathF.Sin(a1) / h.Z));
            var u0 = new Vector2(a0 * r, 0);
            var u1 = new Vector2(a1 * r, 0);
            var top = new Vector2(0, 2 * h.Y);
            if (cone)
            {
                var apex = new Vector3(0, h.Y, 0);
                // The tip has no single normal, so each segment uses the mean of its two edge
                // normals there.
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
        // Here j counts from the top pole down and i goes around. The point is a unit direction
        // times h, while the normal is that direction divided by h, which stays square to the
        // surface when the extents differ.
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
                // At j = 0, a and d are both the top pole; in the last ring, b and c are both the
                // bottom pole. That leaves 2 * seg * (rings - 1) triangles, 100 for 10 by 6.
                if (j > 0) { V(a, na, ua, 0); V(c, nc, ua, 0); V(d, nd, ua, 0); }
            }
    }

    private void AddCapsule(Vector3 h, int seg, int capRings)
    {
        var r = MathF.Min((h.X + h.Z) / 2, h.Y);
        var half = MathF.Max(0, h.Y - r);
        // Rings from the top pole to the bottom pole: upper hemisphere, then lower.
        var lat = _s.Rings;
        lat.Clear();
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
                var uv = new Vector2(i * 0.3f, lat[j].Y + h.Y);
                if ((a - b).LengthSquared() > 1e-12f && (b - c).LengthSquared() > 1e-12f) { V(a, na, uv, 0); V(b, nb, uv, 0); V(c, nc, uv, 0); }
                if ((a - d).LengthSquared() > 1e-12f && (c - d).LengthSquared() > 1e-12f) { V(a, na, uv, 0); V(c, nc, uv, 0); V(d, nd, uv, 0); }
            }
    }
}

/// <summary>
/// Part geometry by shape, size, centre and detail, kept for as long as the renderer lives: a
/// level's parts mostly share a few hundred shapes, and the next level (or the same one again)
/// finds them made. Shapes no scene has asked for in the last two are let go when a scene starts.
/// </summary>
public sealed class GeometryCache
{
    private readonly Dictionary<(MeshShape, Vector3, Vector3, bool), Entry> _entries = new();
    private readonly List<(MeshShape, Vector3, Vector3, bool)> _drop = new();
    private int _scene;

    private sealed class Entry(PartGeometry geometry)
    {
        public readonly PartGeometry Geometry = geometry;
        public int Scene;
    }

    public int Count => _entries.Count;

    /// <summary>Vertices of all the shapes kept.</summary>
    public long Vertices { get; private set; }

    /// <summary>Shapes made since the renderer started (tests and the debug line watch it).</summary>
    public int Built { get; private set; }

    public PartGeometry Get(MeshShape shape, Vector3 size, Vector3 center, bool coarse = false)
    {
        // Boxes and planes have no rounder form: their coarse detail is the full one.
        if (coarse && shape is MeshShape.Box or MeshShape.Plane) coarse = false;
        var key = (shape, size, center, coarse);
        if (!_entries.TryGetValue(key, out var e))
        {
            _entries[key] = e = new Entry(PartGeometry.Build(shape, size, center, coarse));
            Built++;
            Vertices += e.Geometry.Count;
        }
        e.Scene = _scene;
        return e.Geometry;
    }

    private readonly HashSet<(MeshShape, Vector3, Vector3, bool)> _missing = new();
    private readonly List<(MeshShape, Vector3, Vector3, bool)> _toBuild = new();

    /// <summary>
    /// Make the shapes these parts need that are not kept yet, on all cores at once (a new scene
    /// brings hundreds); the coarse detail of round shapes with them.
    /// </summary>
    public void Warm(IReadOnlyList<MeshRenderer> parts)
    {
        for (var i = 0; i < parts.Count; i++)
        {
            var r = parts[i];
            Want((r.Shape, r.Size, r.Center, false));
            if (r.Shape is not (MeshShape.Box or MeshShape.Plane)) Want((r.Shape, r.Size, r.Center, true));
        }
    }

    /// <summary>Build what <see cref="Warm"/> found missing (after it was called for every list of parts).</summary>
    public void BuildWarmed()
    {
        if (_missing.Count == 0) return;
        _toBuild.Clear();
        _toBuild.AddRange(_missing);
        _missing.Clear();
        var built = new PartGeometry[_toBuild.Count];
        var keys = _toBuild;
        Parallel.For(0, keys.Count, i =>
        {
            var (shape, size, center, coarse) = keys[i];
            built[i] = PartGeometry.Build(shape, size, center, coarse);
        });
        for (var i = 0; i < keys.Count; i++)
        {
            _entries[keys[i]] = new Entry(built[i]) { Scene = _scene };
            Built++;
            Vertices += built[i].Count;
        }
        _toBuild.Clear();
    }

    private void Want((MeshShape, Vector3, Vector3, bool) key)
    {
        if (!_entries.ContainsKey(key)) _missing.Add(key);
    }

    /// <summary>A new scene starts: forget the shapes the last two scenes did not use.</summary>
    public void NextScene()
    {
        _scene++;
        _drop.Clear();
        foreach (var (key, e) in _entries)
            if (e.Scene < _scene - 2) _drop.Add(key);
        foreach (var key in _drop)
        {
            Vertices -= _entries[key].Geometry.Count;
            _entries.Remove(key);
        }
    }
}
