using System.Numerics;

namespace BusMission.Engine.Navigation;

/// <summary>
/// A navigation mesh: convex polygons on the ground that do not overlap, and portals over the
/// edge portions that neighbouring polygons share. Made by <see cref="NavMeshBuilder"/>.
/// </summary>
/// <remarks>
/// Route queries reuse buffers held here, so a query allocates nothing; the mesh is used from
/// the engine's one thread.
/// </remarks>
public sealed class NavMesh
{
    // Leaning a little on the straight-line estimate keeps a street grid, full of equally long
    // staircase routes, from being searched end to end; the funnel then pulls the route tight.
    internal const float HeuristicWeight = 1.3f;

    /// <summary>
    /// Left and Right are the portal's ends as seen when walking into To. Funnel's sign tests
    /// depend on that order, so the link leading back needs them swapped.
    /// </summary>
    internal readonly record struct Link(int To, Vector3 Left, Vector3 Right)
    {
        public Vector3 Mid => (Left + Right) * 0.5f;
    }

    /// <summary>
    /// Polygon i has the same index in the planes, bounds, link starts and islands, and in the
    /// per-polygon query buffers.
    /// </summary>
    private readonly Vector3[][] _polys;
    private readonly Plane[] _planes;
    private readonly float[] _bounds; // minX, minZ, maxX, maxZ per polygon
    private readonly int[] _linkStart; // links of polygon i: _linkStart[i] .. _linkStart[i + 1]
    private readonly Link[] _links;
    private readonly Vector3[] _linkMid;
    /// <summary>
    /// Polygons with the same number can reach each other, which lets FindPath recognise an
    /// unreachable goal without searching.
    /// </summary>
    private readonly int[] _island;

    // Uniform grid over the mesh bounds: the polygons whose bounds touch each cell.
    private readonly float _gridX, _gridZ, _cell;
    private readonly int _cols, _rows;
    /// <summary>
    /// The polygons of cell c sit in _cellPolys from _cellStart[c] up to, but not including,
    /// _cellStart[c + 1], where c is row * _cols + column.
    /// </summary>
    private readonly int[] _cellStart;
    private readonly int[] _cellPolys;

    // Route query buffers.
    private readonly float[] _g;
    private readonly float[] _f;
    private readonly Vector3[] _pos;
    private readonly int[] _parentLink;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private readonly int[] _linkFrom;
    private int _stamp;
    private readonly MinHeap _open;
    // Room for a long route from the start: a route query allocates nothing.
    private readonly List<Link> _portals = new(256);
    private readonly List<int> _chain = new(256);

    // Links between areas that only filtered queries take (crossings): per polygon, from both ends.
    // Owner: the polygon the link leaves from (where a route walked back over it comes from).
    private readonly record struct OffLink(int To, Vector3 From, Vector3 Onto, int Id, int Owner);

    private readonly int[] _area;
    private int[] _offStart;
    private OffLink[] _off = Array.Empty<OffLink>();

    internal NavMesh(Vector3[][] polygons, Plane[] planes, List<Link>[] links, int[]? areas = null)
    {
        _polys = polygons;
        _planes = planes;
        _area = areas ?? new int[polygons.Length];
        _offStart = new int[polygons.Length + 1];
        var n = polygons.Length;
        _bounds = new float[n * 4];
        float gx0 = float.MaxValue, gz0 = float.MaxValue, gx1 = float.MinValue, gz1 = float.MinValue;
        for (var i = 0; i < n; i++)
        {
            float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
            foreach (var p in polygons[i])
            {
                x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
                z0 = MathF.Min(z0, p.Z); z1 = MathF.Max(z1, p.Z);
            }
            _bounds[i * 4] = x0; _bounds[i * 4 + 1] = z0; _bounds[i * 4 + 2] = x1; _bounds[i * 4 + 3] = z1;
            gx0 = MathF.Min(gx0, x0); gz0 = MathF.Min(gz0, z0); gx1 = MathF.Max(gx1, x1); gz1 = MathF.Max(gz1, z1);
        }

        _linkStart = new int[n + 1];
        for (var i = 0; i < n; i++) _linkStart[i + 1] = _linkStart[i] + links[i].Count;
        _links = new Link[_linkStart[n]];
        _linkMid = new Vector3[_links.Length];
        _linkFrom = new int[_links.Length];
        for (var i = 0; i < n; i++)
            for (var k = 0; k < links[i].Count; k++)
            {
                var at = _linkStart[i] + k;
                _links[at] = links[i][k];
                _linkMid[at] = links[i][k].Mid;
                _linkFrom[at] = i;
            }

        _island = new int[n];
        Array.Fill(_island, -1);
        var islands = 0;
        var stack = new Stack<int>();
        for (var i = 0; i < n; i++)
        {
            if (_island[i] >= 0) continue;
            _island[i] = islands;
            stack.Push(i);
            while (stack.Count > 0)
            {
                var p = stack.Pop();
                for (var l = _linkStart[p]; l < _linkStart[p + 1]; l++)
                {
                    var to = _links[l].To;
                    if (_island[to] >= 0) continue;
                    _island[to] = islands;
                    stack.Push(to);
                }
            }
            islands++;
        }
        IslandCount = islands;

        if (n == 0) { gx0 = gz0 = 0; gx1 = gz1 = 1; }
        var span = MathF.Max(MathF.Max(gx1 - gx0, gz1 - gz0), 1f);
        var perAxis = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(n) * 2), 1, 256);
        _cell = span / perAxis;
        _gridX = gx0;
        _gridZ = gz0;
        _cols = Math.Max(1, (int)MathF.Ceiling((gx1 - gx0) / _cell));
        _rows = Math.Max(1, (int)MathF.Ceiling((gz1 - gz0) / _cell));
        var counts = new int[_cols * _rows + 1];
        for (var pass = 0; pass < 2; pass++)
        {
            var fill = pass == 1 ? new int[_cols * _rows] : null;
            if (pass == 1)
            {
                for (var c = 0; c < _cols * _rows; c++) counts[c + 1] += counts[c];
                _cellPolys = new int[counts[_cols * _rows]];
            }
            for (var i = 0; i < n; i++)
            {
                CellRange(i, out var c0, out var r0, out var c1, out var r1);
                for (var r = r0; r <= r1; r++)
                    for (var c = c0; c <= c1; c++)
                    {
                        var cell = r * _cols + c;
                        if (fill is null) counts[cell + 1]++;
                        else _cellPolys![counts[cell] + fill[cell]++] = i;
                    }
            }
        }
        _cellStart = counts;
        _cellPolys ??= Array.Empty<int>();

        _g = new float[n];
        _f = new float[n];
        _pos = new Vector3[n];
        _parentLink = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _open = new MinHeap(_links.Length + n + 1);

        Polygons = polygons;
    }

    /// <summary>Links between two points of the mesh, both ways; each end lands on the polygon under it.</summary>
    internal void SetOffMeshLinks(IReadOnlyList<(Vector3 A, Vector3 B, int Id)> links)
    {
        var n = _polys.Length;
        var per = new List<OffLink>[n];
        for (var i = 0; i < n; i++) per[i] = new List<OffLink>();
        foreach (var (a, b, id) in links)
        {
            var pa = Locate(a, out var onA);
            var pb = Locate(b, out var onB);
            if (pa < 0 || pb < 0 || pa == pb) continue;
            per[pa].Add(new OffLink(pb, onA, onB, id, pa));
            per[pb].Add(new OffLink(pa, onB, onA, id, pb));
        }
        _offStart = new int[n + 1];
        for (var i = 0; i < n; i++) _offStart[i + 1] = _offStart[i] + per[i].Count;
        _off = new OffLink[_offStart[n]];
        for (var i = 0; i < n; i++) per[i].CopyTo(_off, _offStart[i]);
    }

    /// <summary>The kind of area (<see cref="NavAreas"/>) of the polygon under a point, or -1 off the mesh.</summary>
    public int AreaAt(Vector3 point) => Locate(point, out _) is var i and >= 0 ? _area[i] : -1;

    /// <summary>The kind of area of polygon <paramref name="poly"/>.</summary>
    internal int AreaOf(int poly) => _area[poly];

    /// <summary>The polygons, corners counter-clockwise seen from above with x right and z up the page.</summary>
    public IReadOnlyList<Vector3[]> Polygons { get; }

    /// <summary>Portals, counted once per pair of neighbours.</summary>
    public int PortalCount => _links.Length / 2;

    /// <summary>Groups of polygons that can reach each other.</summary>
    public int IslandCount { get; }

    /// <summary>The nearest point on the mesh (straight below or above when over it); false for an empty mesh.</summary>
    public bool SamplePosition(Vector3 point, out Vector3 onMesh) => Locate(point, out onMesh) >= 0;

    /// <summary>The polygon under the point and the point on it; the nearest polygon when the point is off the mesh.</summary>
    internal int Locate(Vector3 p, out Vector3 onMesh, int hint = -1)
    {
        onMesh = p;
        if (_polys.Length == 0) return -1;
        // A hint that still contains the point is taken at once, without comparing heights with
        // other polygons there.
        if (hint >= 0 && hint < _polys.Length && Contains(hint, p.X, p.Z))
        {
            onMesh = new Vector3(p.X, _planes[hint].HeightAt(p.X, p.Z), p.Z);
            return hint;
        }
        var col = Math.Clamp((int)MathF.Floor((p.X - _gridX) / _cell), 0, _cols - 1);
        var row = Math.Clamp((int)MathF.Floor((p.Z - _gridZ) / _cell), 0, _rows - 1);
        var best = -1;
        var bestDy = float.MaxValue;
        var insideGrid = p.X >= _gridX && p.Z >= _gridZ && p.X <= _gridX + _cols * _cell && p.Z <= _gridZ + _rows * _cell;
        if (insideGrid)
        {
            var cell = row * _cols + col;
            for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
            {
                var i = _cellPolys[k];
                if (!Contains(i, p.X, p.Z)) continue;
                var dy = MathF.Abs(_planes[i].HeightAt(p.X, p.Z) - p.Y);
                // Several polygons can contain the point, for example on a shared edge; the one
                // nearest in height wins.
                if (dy < bestDy) { bestDy = dy; best = i; }
            }
            if (best >= 0)
            {
                onMesh = new Vector3(p.X, _planes[best].HeightAt(p.X, p.Z), p.Z);
                return best;
            }
        }

        // Off the mesh: search rings of cells outwards until no nearer polygon can be found.
        var bestD2 = float.MaxValue;
        var bestPoint = p;
        var maxRing = Math.Max(_cols, _rows);
        for (var ring = 0; ring <= maxRing; ring++)
        {
            var r0 = row - ring; var r1 = row + ring; var c0 = col - ring; var c1 = col + ring;
            for (var r = Math.Max(r0, 0); r <= Math.Min(r1, _rows - 1); r++)
                for (var c = Math.Max(c0, 0); c <= Math.Min(c1, _cols - 1); c++)
                {
                    // Cells inside the ring were searched by smaller rings; only its border is
                    // new.
                    if (r != r0 && r != r1 && c != c0 && c != c1) continue;
                    var cell = r * _cols + c;
                    for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                    {
                        var i = _cellPolys[k];
                        var q = ClosestPoint(i, p);
                        // Height counts a tenth as much as ground distance: 10 units up weighs the
                        // same as 1 unit across (100 * 0.01 = 1).
                        var d2 = NavGeometry.DistanceSquared2D(q, p) + (q.Y - p.Y) * (q.Y - p.Y) * 0.01f;
                        if (d2 < bestD2) { bestD2 = d2; best = i; bestPoint = q; }
                    }
                }
            if (best < 0) continue;
            // Cells not searched yet lie at least this far from the point (none lie past the grid's sides).
            var edge = float.MaxValue;
            if (col - ring > 0) edge = MathF.Min(edge, p.X - (_gridX + (col - ring) * _cell));
            if (col + ring < _cols - 1) edge = MathF.Min(edge, _gridX + (col + ring + 1) * _cell - p.X);
            if (row - ring > 0) edge = MathF.Min(edge, p.Z - (_gridZ + (row - ring) * _cell));
            if (row + ring < _rows - 1) edge = MathF.Min(edge, _gridZ + (row + ring + 1) * _cell - p.Z);
            // No limit left means the whole grid was searched. Otherwise stop once the nearest
            // unsearched cell is no closer than the best point; the first hit alone is not enough,
            // as a neighbouring cell may hold a nearer polygon.
            if (edge == float.MaxValue || (edge > 0 && edge * edge >= bestD2)) break;
        }
        onMesh = bestPoint;
        return best;
    }

    /// <summary>Ground height at (x, z) over the polygon nearest in height to y; false when off the mesh.</summary>
    internal bool TryHeight(float x, float z, float y, ref int poly, out float height)
    {
        height = y;
        // The caller's last polygon is tried first, since a walker mostly stays on it between
        // frames. It is replaced only when the grid finds another, and a miss leaves it as it was.
        if (poly >= 0 && poly < _polys.Length && Contains(poly, x, z))
        {
            height = _planes[poly].HeightAt(x, z);
            return true;
        }
        // Must come before the casts below: they round towards zero, so a point half a cell before
        // the grid would otherwise land in cell 0.
        if (_polys.Length == 0 || x < _gridX || z < _gridZ) return false;
        var col = (int)((x - _gridX) / _cell);
        var row = (int)((z - _gridZ) / _cell);
        if (col >= _cols || row >= _rows) return false;
        var cell = row * _cols + col;
        var best = -1;
        var bestDy = float.MaxValue;
        for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
        {
            var i = _cellPolys[k];
            if (!Contains(i, x, z)) continue;
            var dy = MathF.Abs(_planes[i].HeightAt(x, z) - y);
            if (dy < bestDy) { bestDy = dy; best = i; }
        }
        if (best < 0) return false;
        poly = best;
        height = _planes[best].HeightAt(x, z);
        return true;
    }

    /// <summary>
    /// A* over the polygons from the one under <paramref name="from"/> to the one under
    /// <paramref name="to"/>, then the corners of the shortest way through the portals crossed.
    /// An unreachable goal gives the route to the reachable point nearest to it (partial).
    /// </summary>
    internal bool FindPath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        var start = Locate(from, out var sp);
        if (start < 0) return false;
        var goal = Locate(to, out var gp);
        var status = NavPathStatus.Complete;
        if (goal < 0 || _island[goal] != _island[start])
        {
            goal = NearestInIsland(_island[start], to, out gp);
            status = NavPathStatus.Partial;
        }

        path.Status = status;
        if (start == goal)
        {
            path.Corners.Add(sp);
            if (NavGeometry.DistanceSquared2D(sp, gp) > 1e-8f || MathF.Abs(sp.Y - gp.Y) > 1e-4f) path.Corners.Add(gp);
            return true;
        }

        if (!Search(start, sp, goal, gp, null))
        {
            // Same island, so this only happens if the heap ran out; keep what can be said.
            path.Corners.Add(sp);
            path.Status = NavPathStatus.Partial;
            return true;
        }

        _chain.Clear();
        for (var p = goal; p != start; p = _linkFrom[_parentLink[p]]) _chain.Add(_parentLink[p]);
        _portals.Clear();
        _portals.Add(new Link(start, sp, sp));
        for (var k = _chain.Count - 1; k >= 0; k--) _portals.Add(_links[_chain[k]]);
        _portals.Add(new Link(goal, gp, gp));
        Funnel(_portals, path.Corners);
        return true;
    }

    /// <summary>
    /// A route for a walker of <paramref name="filter"/>'s kind: A* over the polygons of the areas it
    /// walks and over the links, the stretches between links pulled tight; the corners where a link
    /// starts are listed in the path. No filter: <see cref="FindPath(Vector3, Vector3, NavPath)"/>.
    /// </summary>
    internal bool FindPath(Vector3 from, Vector3 to, NavPath path, NavFilter? filter, bool nearestWhenUnreachable = false)
    {
        if (filter is null) return FindPath(from, to, path);
        path.Clear();
        var start = Locate(from, out var sp);
        var goal = Locate(to, out var gp);
        if (start < 0 || (goal < 0 && !nearestWhenUnreachable)) return false;
        path.Status = NavPathStatus.Complete;
        if (start == goal)
        {
            path.Corners.Add(sp);
            if (NavGeometry.DistanceSquared2D(sp, gp) > 1e-8f) path.Corners.Add(gp);
            return true;
        }
        if (goal < 0 || !Search(start, sp, goal, gp, filter))
        {
            if (!nearestWhenUnreachable)
            {
                path.Corners.Add(sp);
                path.Status = NavPathStatus.Partial;
                return true;
            }
            // As far as the filter's areas go: to the point nearest the goal of all it can reach.
            goal = NearestReached(start, sp, to, filter, out gp);
            if (goal == start)
            {
                path.Corners.Add(sp);
                if (NavGeometry.DistanceSquared2D(sp, gp) > 1e-8f) path.Corners.Add(gp);
                path.Status = NavPathStatus.Partial;
                return true;
            }
            path.Status = NavPathStatus.Partial;
            if (!Search(start, sp, goal, gp, filter))
            {
                path.Corners.Add(sp);
                return true;
            }
        }
        // Steps back from the goal: a portal (index ≥ 0) or a link (-1 - index).
        _chain.Clear();
        for (var p = goal; p != start;)
        {
            var step = _parentLink[p];
            _chain.Add(step);
            p = step >= 0 ? _linkFrom[step] : _off[-1 - step].Owner;
        }
        _portals.Clear();
        _portals.Add(new Link(start, sp, sp));
        for (var k = _chain.Count - 1; k >= 0; k--)
        {
            var step = _chain[k];
            if (step >= 0) { _portals.Add(_links[step]); continue; }
            // A link: pull the way so far tight to its start, then go on from its other end.
            var link = _off[-1 - step];
            _portals.Add(new Link(link.To, link.From, link.From));
            Funnel(_portals, path.Corners);
            path.Links.Add((path.Corners.Count - 1, link.Id));
            _portals.Clear();
            _portals.Add(new Link(link.To, link.Onto, link.Onto));
        }
        _portals.Add(new Link(goal, gp, gp));
        Funnel(_portals, path.Corners);
        return true;
    }

    /// <summary>
    /// Of the polygons a search from <paramref name="start"/> reaches within the filter's areas
    /// (all of them, walking outwards), the one holding the point nearest <paramref name="to"/>.
    /// </summary>
    private int NearestReached(int start, Vector3 sp, Vector3 to, NavFilter filter, out Vector3 nearest)
    {
        // A search for a goal it cannot meet closes every polygon it can reach.
        Search(start, sp, -1, to, filter);
        var stamp = _stamp;
        var best = start;
        nearest = ClosestPoint(start, to);
        var bestD2 = NavGeometry.DistanceSquared2D(nearest, to);
        for (var i = 0; i < _polys.Length; i++)
        {
            if (_closed[i] != stamp) continue;
            var q = ClosestPoint(i, to);
            var d2 = NavGeometry.DistanceSquared2D(q, to);
            if (d2 < bestD2) { bestD2 = d2; best = i; nearest = q; }
        }
        return best;
    }

    /// <summary>
    /// A* over the polygons from <paramref name="start"/> to <paramref name="goal"/>; a filter keeps
    /// to the areas it walks (the goal's own aside) and may use the links between points.
    /// </summary>
    private bool Search(int start, Vector3 sp, int goal, Vector3 gp, NavFilter? filter)
    {
        var stamp = Begin(start, sp, gp);
        while (_open.Count > 0)
        {
            var (f, cur) = _open.Pop();
            if (_closed[cur] == stamp) continue;
            if (f != _f[cur]) continue; // pushed again since with a better cost
            _closed[cur] = stamp;
            if (cur == goal) return true;
            var g = _g[cur];
            var at = _pos[cur];
            var here = filter?.CostOf(_area[cur]) ?? 1f;
            for (var l = _linkStart[cur]; l < _linkStart[cur + 1]; l++)
            {
                var to = _links[l].To;
                if (_closed[to] == stamp || (filter is not null && to != goal && !filter.Enters(_area[to]))) continue;
                var mid = to == goal ? gp : _linkMid[l];
                var ng = g + NavGeometry.Distance2D(at, _linkMid[l]) * here
                    + (to == goal ? NavGeometry.Distance2D(_linkMid[l], gp) * (filter?.CostOf(_area[to]) ?? 1f) : 0);
                Relax(to, ng, mid, l, gp, stamp, to == goal);
            }
            if (filter is not { UseLinks: true }) continue;
            for (var k = _offStart[cur]; k < _offStart[cur + 1]; k++)
            {
                var link = _off[k];
                var to = link.To;
                if (_closed[to] == stamp) continue;
                var ng = g + NavGeometry.Distance2D(at, link.From) + NavGeometry.Distance2D(link.From, link.Onto) + (to == goal ? NavGeometry.Distance2D(link.Onto, gp) : 0);
                Relax(to, ng, to == goal ? gp : link.Onto, -1 - k, gp, stamp, to == goal);
            }
        }
        return false;
    }

    /// <summary>A new search from <paramref name="start"/>: a fresh stamp (clearing the marks when it wraps) and the start on the open list.</summary>
    private int Begin(int start, Vector3 sp, Vector3 gp)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
        _open.Clear();
        _g[start] = 0;
        _pos[start] = sp;
        _seen[start] = _stamp;
        _f[start] = NavGeometry.Distance2D(sp, gp) * HeuristicWeight;
        _open.Push(_f[start], start);
        return _stamp;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Relax(int to, float ng, Vector3 at, int via, Vector3 gp, int stamp, bool isGoal)
    {
        if (_seen[to] == stamp && ng >= _g[to]) return;
        _seen[to] = stamp;
        _g[to] = ng;
        _pos[to] = at;
        _parentLink[to] = via;
        var nf = ng + (isGoal ? 0 : NavGeometry.Distance2D(at, gp) * HeuristicWeight);
        _f[to] = nf;
        _open.Push(nf, to);
    }

    /// <summary>
    /// Checks all polygons of the island by ground distance alone, ignoring height. The island must
    /// have at least one polygon, which holds as the caller passes the start's.
    /// </summary>
    private int NearestInIsland(int island, Vector3 p, out Vector3 onMesh)
    {
        var best = -1;
        var bestD2 = float.MaxValue;
        onMesh = p;
        for (var i = 0; i < _polys.Length; i++)
        {
            if (_island[i] != island) continue;
            var q = ClosestPoint(i, p);
            var d2 = NavGeometry.DistanceSquared2D(q, p);
            if (d2 < bestD2) { bestD2 = d2; best = i; onMesh = q; }
        }
        return best;
    }

    /// <summary>Pull the route tight through the portals (each Left/Right as seen going forward).</summary>
    private static void Funnel(List<Link> portals, List<Vector3> corners)
    {
        var apex = portals[0].Left;
        var left = apex;
        var right = apex;
        int apexIndex, leftIndex = 0, rightIndex = 0;
        corners.Add(apex);
        for (var i = 1; i < portals.Count; i++)
        {
            var pl = portals[i].Left;
            var pr = portals[i].Right;

            // Narrow the right side unless that crosses the left side.
            if (NavGeometry.Side(apex, right, pr) >= 0)
            {
                if (Same(apex, right) || NavGeometry.Side(apex, left, pr) < 0)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    // The left side becomes a corner.
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (NavGeometry.Side(apex, left, pl) <= 0)
            {
                if (Same(apex, left) || NavGeometry.Side(apex, right, pl) > 0)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, portals[^1].Left);
    }

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        // Skips a point within 0.0001 of the last corner on the ground and in height, which
        // happens when a corner coincides with the goal.
        if (corners.Count > 0 && NavGeometry.DistanceSquared2D(corners[^1], p) < 1e-8f && MathF.Abs(corners[^1].Y - p.Y) < 1e-4f) return;
        corners.Add(p);
    }

    private static bool Same(Vector3 a, Vector3 b) => NavGeometry.DistanceSquared2D(a, b) < 1e-10f;

    private bool Contains(int i, float x, float z)
    {
        var b = i * 4;
        if (x < _bounds[b] - 1e-4f || z < _bounds[b + 1] - 1e-4f || x > _bounds[b + 2] + 1e-4f || z > _bounds[b + 3] + 1e-4f) return false;
        var poly = _polys[i];
        var n = poly.Length;
        // Starting from the last corner includes the closing edge.
        var prev = poly[n - 1];
        for (var k = 0; k < n; k++)
        {
            var cur = poly[k];
            // Needs a convex polygon with counter-clockwise corners: inside is left of each edge.
            // The small negative limit lets a point on a shared edge count as inside both
            // neighbours, so rounding opens no gap between them.
            if ((cur.X - prev.X) * (z - prev.Z) - (cur.Z - prev.Z) * (x - prev.X) < -1e-4f) return false;
            prev = cur;
        }
        return true;
    }

    /// <summary>
    /// Over the polygon the point keeps its x and z and takes the plane's height; otherwise it is
    /// the nearest edge point, with height interpolated along that edge.
    /// </summary>
    private Vector3 ClosestPoint(int i, Vector3 p)
    {
        if (Contains(i, p.X, p.Z)) return new Vector3(p.X, _planes[i].HeightAt(p.X, p.Z), p.Z);
        var poly = _polys[i];
        var best = poly[0];
        var bestD2 = float.MaxValue;
        for (var k = 0; k < poly.Length; k++)
        {
            var q = NavGeometry.ClosestOnSegment(p, poly[k], poly[(k + 1) % poly.Length]);
            var d2 = NavGeometry.DistanceSquared2D(q, p);
            if (d2 < bestD2) { bestD2 = d2; best = q; }
        }
        return best;
    }

    private void CellRange(int i, out int c0, out int r0, out int c1, out int r1)
    {
        // Clamped because a bound on the grid's far side falls one past the last cell: 10 units at
        // 2.5 per cell gives 4, while the columns run from 0 to 3.
        c0 = Math.Clamp((int)MathF.Floor((_bounds[i * 4] - _gridX) / _cell), 0, _cols - 1);
        r0 = Math.Clamp((int)MathF.Floor((_bounds[i * 4 + 1] - _gridZ) / _cell), 0, _rows - 1);
        c1 = Math.Clamp((int)MathF.Floor((_bounds[i * 4 + 2] - _gridX) / _cell), 0, _cols - 1);
        r1 = Math.Clamp((int)MathF.Floor((_bounds[i * 4 + 3] - _gridZ) / _cell), 0, _rows - 1);
    }

    /// <summary>Binary heap of (priority, polygon) with stale entries skipped by the caller.</summary>
    private sealed class MinHeap
    {
        private (float Key, int Value)[] _items;

        public MinHeap(int capacity) => _items = new (float, int)[Math.Max(capacity, 4)];

        public int Count { get; private set; }

        public void Clear() => Count = 0;

        public void Push(float key, int value)
        {
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            var i = Count++;
            // Moves larger parents down into the gap and writes the new item once, at its final
            // place.
            while (i > 0)
            {
                var parent = (i - 1) >> 1;
                if (_items[parent].Key <= key) break;
                _items[i] = _items[parent];
                i = parent;
            }
            _items[i] = (key, value);
        }

        /// <summary>
        /// The heap must not be empty; Search checks Count first.
        /// </summary>
        public (float Key, int Value) Pop()
        {
            var top = _items[0];
            var last = _items[--Count];
            var i = 0;
            while (true)
            {
                var child = i * 2 + 1;
                if (child >= Count) break;
                // The smaller child moves up, otherwise it would end up below a larger parent.
                if (child + 1 < Count && _items[child + 1].Key < _items[child].Key) child++;
                if (_items[child].Key >= last.Key) break;
                _items[i] = _items[child];
                i = child;
            }
            if (Count > 0) _items[i] = last;
            return top;
        }
    }
}
