using System.Numerics;

namespace BusMission.Engine.Navigation;

/// <summary>
/// Collects the walkable and drivable areas of a map (polygons on the ground, in world
/// coordinates, y the ground height) and builds the navigation mesh from them. Areas that touch
/// or overlap along an edge are joined.
/// </summary>
/// <remarks>
/// Overlapping areas on the same level (a street crossing another, pavement corners) are cut
/// apart so that no ground is covered twice; then every pair of edges that lie on one line
/// with opposite directions becomes a portal over the part they share. Areas more than
/// <see cref="LevelSeparation"/> apart in height (a bridge over a road) are left alone.
/// </remarks>
public sealed class NavMeshBuilder
{
    private const float Eps = 1e-3f;
    private const float MinArea = 0.01f;
    private const float MinPortal = 0.05f;

    private readonly List<Vector3[]> _polygons = new();
    private readonly List<int> _areas = new();
    private readonly List<(Vector3 A, Vector3 B, int Id)> _links = new();

    public IReadOnlyList<Vector3[]> Polygons => _polygons;

    /// <summary>Height difference above which overlapping areas count as separate levels.</summary>
    public float LevelSeparation { get; set; } = 1.5f;

    /// <summary>Greatest step in height that a portal between two areas may have.</summary>
    public float MaxStep { get; set; } = 0.6f;

    /// <summary>A rectangle centred on <paramref name="center"/>, <paramref name="size"/> along x and z, turned by yaw degrees about Y.</summary>
    public NavMeshBuilder AddRectangle(Vector3 center, Vector2 size, float yawDegrees = 0, int area = NavAreas.Walkway)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var hx = size.X / 2;
        var hz = size.Y / 2;
        _polygons.Add(new[]
        {
            center + Vector3.Transform(new Vector3(-hx, 0, -hz), q),
            center + Vector3.Transform(new Vector3(-hx, 0, hz), q),
            center + Vector3.Transform(new Vector3(hx, 0, hz), q),
            center + Vector3.Transform(new Vector3(hx, 0, -hz), q),
        });
        _areas.Add(area);
        return this;
    }

    /// <summary>An axis-aligned rectangle from one corner to the other, at height y.</summary>
    public NavMeshBuilder AddBounds(float minX, float minZ, float maxX, float maxZ, float y = 0, int area = NavAreas.Walkway) =>
        AddRectangle(new Vector3((minX + maxX) / 2, y, (minZ + maxZ) / 2), new Vector2(maxX - minX, maxZ - minZ), area: area);

    /// <summary>A polygon, corners in order around it (either way round); one that is not convex is cut into triangles.</summary>
    public NavMeshBuilder AddPolygon(IReadOnlyList<Vector3> corners, int area = NavAreas.Walkway)
    {
        if (corners.Count < 3) throw new ArgumentException("a polygon needs three corners or more", nameof(corners));
        _polygons.Add(corners.ToArray());
        _areas.Add(area);
        return this;
    }

    /// <summary>
    /// A link both ways between two points on the mesh (a crossing over a street), numbered
    /// <paramref name="id"/>: only queries with a filter that takes links use it.
    /// </summary>
    public NavMeshBuilder AddLink(Vector3 a, Vector3 b, int id)
    {
        _links.Add((a, b, id));
        return this;
    }

    public NavMesh Build()
    {
        var pieces = new List<Piece>();
        // Pieces by the ground cells they cover: an area meets only the pieces near it, so the
        // build grows with the size of the map rather than with its square.
        var index = new SpatialHash(IndexCell);
        var work = new List<Vector3>();
        // What stands on the ground first, so it cuts the areas under it.
        var order = Enumerable.Range(0, _polygons.Count).OrderBy(i => _areas[i] == NavAreas.Blocked ? 0 : 1).ToArray();
        foreach (var p in order)
        {
            work.Clear();
            work.AddRange(_polygons[p]);
            if (NavGeometry.SignedArea(work) < 0) work.Reverse();
            NavGeometry.Clean(work, Eps);
            if (!IsUsable(work)) continue;
            if (IsConvex(work)) AddArea(pieces, index, work, _areas[p]);
            else foreach (var triangle in Triangulate(work)) AddArea(pieces, index, triangle, _areas[p]);
        }
        return Link(pieces, index);
    }

    private const float IndexCell = 24f;

    /// <summary>Cut away what earlier areas on the same level already cover, and keep the rest.</summary>
    private void AddArea(List<Piece> pieces, SpatialHash index, List<Vector3> area, int kind)
    {
        var plane = Plane.Fit(area);
        var mine = new List<List<Vector3>> { new(area) };
        var bounds = new Piece(area.ToArray(), plane, kind);
        // Earlier pieces in the order they were made, as a pass over all of them would meet them.
        index.Query(bounds.MinX - Eps, bounds.MinZ - Eps, bounds.MaxX + Eps, bounds.MaxZ + Eps, _near);
        foreach (var k in _near)
        {
            if (mine.Count == 0) break;
            mine = Subtract(mine, pieces[k], plane);
        }
        foreach (var m in mine)
        {
            // Cut points take the height of the area they came from.
            for (var i = 0; i < m.Count; i++) m[i] = new Vector3(m[i].X, plane.HeightAt(m[i].X, m[i].Z), m[i].Z);
            var piece = new Piece(m.ToArray(), plane, kind);
            index.Insert(pieces.Count, piece.MinX, piece.MinZ, piece.MaxX, piece.MaxZ);
            pieces.Add(piece);
        }
    }

    private readonly List<int> _near = new();

    /// <summary>A counter-clockwise polygon that is not convex (a plaza with a notch) as triangles, by clipping ears.</summary>
    private static List<List<Vector3>> Triangulate(List<Vector3> poly)
    {
        var result = new List<List<Vector3>>();
        var ring = new List<Vector3>(poly);
        var guard = ring.Count * ring.Count;
        while (ring.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < ring.Count; i++)
            {
                var a = ring[(i + ring.Count - 1) % ring.Count];
                var b = ring[i];
                var c = ring[(i + 1) % ring.Count];
                if (NavGeometry.Side(a, b, c) <= 1e-6f) continue; // a reflex corner is no ear
                var blocked = false;
                foreach (var p in ring)
                {
                    if (p == a || p == b || p == c) continue;
                    if (NavGeometry.Side(a, b, p) >= 0 && NavGeometry.Side(b, c, p) >= 0 && NavGeometry.Side(c, a, p) >= 0) { blocked = true; break; }
                }
                if (blocked) continue;
                result.Add(new List<Vector3> { a, b, c });
                ring.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (ring.Count == 3 && NavGeometry.SignedArea(ring) > 0) result.Add(ring);
        return result;
    }

    private List<List<Vector3>> Subtract(List<List<Vector3>> mine, Piece other, Plane plane)
    {
        var result = new List<List<Vector3>>(mine.Count + 2);
        var left = new List<Vector3>();
        var right = new List<Vector3>();
        foreach (var poly in mine)
        {
            if (!BoundsOverlap(poly, other) || !OverlapsOnSameLevel(poly, other, plane))
            {
                result.Add(poly);
                continue;
            }
            // Peel off the parts outside each edge of the other piece; what is left is inside it and goes.
            var rest = poly;
            var q = other.Corners;
            for (var i = 0; i < q.Length && rest.Count >= 3; i++)
            {
                NavGeometry.Split(rest, q[i], q[(i + 1) % q.Length], left, right, Eps);
                NavGeometry.Clean(right, Eps);
                if (IsUsable(right)) result.Add(new List<Vector3>(right));
                NavGeometry.Clean(left, Eps);
                rest = new List<Vector3>(left);
            }
        }
        return result;
    }

    private bool OverlapsOnSameLevel(List<Vector3> poly, Piece other, Plane plane)
    {
        var inside = new List<Vector3>(poly);
        var left = new List<Vector3>();
        var right = new List<Vector3>();
        var q = other.Corners;
        for (var i = 0; i < q.Length && inside.Count >= 3; i++)
        {
            NavGeometry.Split(inside, q[i], q[(i + 1) % q.Length], left, right, Eps);
            (inside, left) = (left, inside);
        }
        NavGeometry.Clean(inside, Eps);
        if (inside.Count < 3 || NavGeometry.SignedArea(inside) < MinArea) return false;
        var c = Centroid(inside);
        return MathF.Abs(plane.HeightAt(c.X, c.Z) - other.Plane.HeightAt(c.X, c.Z)) < LevelSeparation;
    }

    private NavMesh Link(List<Piece> pieces, SpatialHash index)
    {
        var n = pieces.Count;
        var links = new List<NavMesh.Link>[n];
        for (var i = 0; i < n; i++) links[i] = new List<NavMesh.Link>();
        for (var i = 0; i < n; i++)
        {
            var a = pieces[i];
            index.Query(a.MinX - 2 * Eps, a.MinZ - 2 * Eps, a.MaxX + 2 * Eps, a.MaxZ + 2 * Eps, _near);
            foreach (var j in _near)
            {
                if (j <= i) continue;
                var b = pieces[j];
                if (a.MinX > b.MaxX + Eps || b.MinX > a.MaxX + Eps || a.MinZ > b.MaxZ + Eps || b.MinZ > a.MaxZ + Eps) continue;
                ConnectEdges(i, a, j, b, links);
            }
        }
        var mesh = new NavMesh(pieces.Select(p => p.Corners).ToArray(), pieces.Select(p => p.Plane).ToArray(), links, pieces.Select(p => p.Area).ToArray());
        mesh.SetOffMeshLinks(_links);
        return mesh;
    }

    private void ConnectEdges(int ia, Piece a, int ib, Piece b, List<NavMesh.Link>[] links)
    {
        var pa = a.Corners;
        var pb = b.Corners;
        for (var i = 0; i < pa.Length; i++)
        {
            var a0 = pa[i];
            var a1 = pa[(i + 1) % pa.Length];
            var len = NavGeometry.Distance2D(a0, a1);
            if (len < MinPortal) continue;
            var dx = (a1.X - a0.X) / len;
            var dz = (a1.Z - a0.Z) / len;
            for (var j = 0; j < pb.Length; j++)
            {
                var b0 = pb[j];
                var b1 = pb[(j + 1) % pb.Length];
                // On the same line and running the other way round.
                if (MathF.Abs(NavGeometry.Side(a0, a1, b0)) / len > 0.01f || MathF.Abs(NavGeometry.Side(a0, a1, b1)) / len > 0.01f) continue;
                var t0 = (b0.X - a0.X) * dx + (b0.Z - a0.Z) * dz;
                var t1 = (b1.X - a0.X) * dx + (b1.Z - a0.Z) * dz;
                if (t1 >= t0) continue;
                var lo = MathF.Max(0, t1);
                var hi = MathF.Min(len, t0);
                if (hi - lo < MinPortal) continue;
                var p0 = a0 + (a1 - a0) * (lo / len);
                var p1 = a0 + (a1 - a0) * (hi / len);
                if (MathF.Abs(p0.Y - b.Plane.HeightAt(p0.X, p0.Z)) > MaxStep || MathF.Abs(p1.Y - b.Plane.HeightAt(p1.X, p1.Z)) > MaxStep) continue;
                // Leaving a counter-clockwise area over its edge a0→a1, a1 lies on the left.
                links[ia].Add(new NavMesh.Link(ib, p1, p0));
                links[ib].Add(new NavMesh.Link(ia, p0, p1));
            }
        }
    }

    private static bool BoundsOverlap(List<Vector3> poly, Piece other)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var p in poly)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        return !(minX >= other.MaxX - Eps || other.MinX >= maxX - Eps || minZ >= other.MaxZ - Eps || other.MinZ >= maxZ - Eps);
    }

    /// <summary>Big enough to stand on: not a point, a line or a sliver left over by a cut.</summary>
    private static bool IsUsable(List<Vector3> poly)
    {
        if (poly.Count < 3) return false;
        var area = NavGeometry.SignedArea(poly);
        if (area < MinArea) return false;
        var longest = 0f;
        for (var i = 0; i < poly.Count; i++) longest = MathF.Max(longest, NavGeometry.Distance2D(poly[i], poly[(i + 1) % poly.Count]));
        return area / longest > 0.02f;
    }

    private static bool IsConvex(List<Vector3> poly)
    {
        for (int i = 0, n = poly.Count; i < n; i++)
        {
            var len = NavGeometry.Distance2D(poly[i], poly[(i + 1) % n]);
            if (NavGeometry.Side(poly[i], poly[(i + 1) % n], poly[(i + 2) % n]) / len < -Eps) return false;
        }
        return true;
    }

    private static Vector3 Centroid(List<Vector3> poly)
    {
        var c = Vector3.Zero;
        foreach (var p in poly) c += p;
        return c / poly.Count;
    }

    private sealed class Piece
    {
        public Piece(Vector3[] corners, Plane plane, int area)
        {
            Corners = corners;
            Plane = plane;
            Area = area;
            MinX = MinZ = float.MaxValue;
            MaxX = MaxZ = float.MinValue;
            foreach (var p in corners)
            {
                MinX = MathF.Min(MinX, p.X); MaxX = MathF.Max(MaxX, p.X);
                MinZ = MathF.Min(MinZ, p.Z); MaxZ = MathF.Max(MaxZ, p.Z);
            }
        }

        public Vector3[] Corners { get; }
        public Plane Plane { get; }
        public int Area { get; }
        public float MinX { get; }
        public float MinZ { get; }
        public float MaxX { get; }
        public float MaxZ { get; }
    }
}

/// <summary>Ground height over an area: y = A·x + B·z + C.</summary>
internal readonly record struct Plane(float A, float B, float C)
{
    public float HeightAt(float x, float z) => A * x + B * z + C;

    /// <summary>Least-squares plane through the corners (exact for flat and evenly sloped areas).</summary>
    public static Plane Fit(IReadOnlyList<Vector3> pts)
    {
        double sx = 0, sz = 0, sy = 0, sxx = 0, szz = 0, sxz = 0, sxy = 0, szy = 0;
        var n = pts.Count;
        foreach (var p in pts)
        {
            sx += p.X; sz += p.Z; sy += p.Y;
            sxx += (double)p.X * p.X; szz += (double)p.Z * p.Z; sxz += (double)p.X * p.Z;
            sxy += (double)p.X * p.Y; szy += (double)p.Z * p.Y;
        }
        // Solve around the mean for stability.
        double mx = sx / n, mz = sz / n, my = sy / n;
        double cxx = sxx / n - mx * mx, czz = szz / n - mz * mz, cxz = sxz / n - mx * mz;
        double cxy = sxy / n - mx * my, czy = szy / n - mz * my;
        var det = cxx * czz - cxz * cxz;
        if (Math.Abs(det) < 1e-9) return new Plane(0, 0, (float)my);
        var a = (cxy * czz - czy * cxz) / det;
        var b = (czy * cxx - cxy * cxz) / det;
        return new Plane((float)a, (float)b, (float)(my - a * mx - b * mz));
    }
}
