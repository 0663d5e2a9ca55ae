/*
 * Builds shapes in two stages: an outline builder such as RoundedRect or Ellipse fills a point
 * list, then FillConvex, FillBand or RadialFill turns that list into triangles appended to Target.
 * The ready-made rounded and elliptical shapes share the static lists Outline and Inner, and each
 * new shape overwrites them, so an outline has to be filled before the next one is built. Straight
 * shapes skip the lists and go through Triangle and Quad. Nothing is sent to the GPU here;
 * triangles stay in call order, so later shapes cover earlier ones.
 */
using System.Numerics;
using EngineColor = BusMission.Engine.Color;

namespace BusMission.Ui;

/// <summary>
/// Flat 2D shapes in window pixels, as triangles with per-vertex colour written into
/// <see cref="Target"/>: convex polygons with a vertical gradient, rounded rectangles, rings,
/// radial fills and thick lines. Culling is off while the UI draws, so winding does not matter.
/// A shape whose colours are all see-through writes nothing.
/// </summary>
public static class Paint
{
    private static readonly List<Vector2> Outline = new();
    private static readonly List<Vector2> Inner = new();

    /// <summary>The list shapes are written into (the painter sets it for each frame).</summary>
    public static UiDrawList Target { get; set; } = new();

    /// <summary>
    /// The product is clamped before the byte cast, so it cannot wrap: A 200 with alpha 0.5 gives
    /// 100, and with alpha 2 gives 255.
    /// </summary>
    public static Raylib_cs.Color Rl(EngineColor c, float alpha = 1f) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0, 255));

    public static void RoundedRect(List<Vector2> into, float x, float y, float w, float h, float r)
    {
        into.Clear();
        // The radius is held to half the shorter side, so opposite corners cannot overlap: 100 by
        // 40 with r 50 gets 20.
        r = MathF.Max(0, MathF.Min(r, MathF.Min(w, h) / 2));
        if (r < 0.5f)
        {
            into.Add(new(x, y)); into.Add(new(x + w, y)); into.Add(new(x + w, y + h)); into.Add(new(x, y + h));
            return;
        }
        // Larger corners get more steps: r 5 is raised to 3, r 20 gives 8, r 40 is held at 12.
        // Each corner adds seg + 1 points, so r 20 makes 36 in total.
        var seg = Math.Clamp((int)(r / 2.5f), 3, 12);
        // Corners run clockwise from the top right. The straight sides are only the joins between
        // one corner's last point and the next one's first, so this order must hold.
        Corner(into, x + w - r, y + r, r, -90, 0, seg);
        Corner(into, x + w - r, y + h - r, r, 0, 90, seg);
        Corner(into, x + r, y + h - r, r, 90, 180, seg);
        Corner(into, x + r, y + r, r, 180, 270, seg);
    }

    private static void Corner(List<Vector2> into, float cx, float cy, float r, float a0, float a1, int seg)
    {
        for (var i = 0; i <= seg; i++)
        {
            var a = (a0 + (a1 - a0) * i / seg) * MathF.PI / 180f;
            into.Add(new(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
        }
    }

    public static void Ellipse(List<Vector2> into, Vector2 c, float rx, float ry) => Ellipse(into, c, rx, ry, Segments(rx, ry));

    /// <summary>
    /// A radius of 50 gives 30 points; small ellipses keep 16 and large ones stop at 64.
    /// </summary>
    private static int Segments(float rx, float ry) => Math.Clamp((int)(MathF.Max(rx, ry) * 0.6f), 16, 64);

    private static void Ellipse(List<Vector2> into, Vector2 c, float rx, float ry, int seg)
    {
        into.Clear();
        // Stops short of the full turn because the fillers wrap from the last point to the first.
        for (var i = 0; i < seg; i++)
        {
            var a = i * MathF.Tau / seg;
            into.Add(new(c.X + MathF.Cos(a) * rx, c.Y + MathF.Sin(a) * ry));
        }
    }

    /// <summary>Fill a convex polygon; colour runs from top to bottom between y0 and y1.</summary>
    public static void FillConvex(List<Vector2> pts, Raylib_cs.Color top, Raylib_cs.Color bottom, float y0, float y1)
    {
        if (pts.Count < 3 || (top.A == 0 && bottom.A == 0)) return;
        // The average of the points lies inside a convex shape, so a fan of triangles from it
        // covers the whole area.
        var c = Vector2.Zero;
        foreach (var p in pts) c += p;
        c /= pts.Count;
        for (var i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Count];
            V(c, top, bottom, y0, y1); V(a, top, bottom, y0, y1); V(b, top, bottom, y0, y1);
        }
    }

    private static void V(Vector2 p, Raylib_cs.Color top, Raylib_cs.Color bottom, float y0, float y1)
    {
        // An empty or reversed range gives the top colour throughout, which RadialFill relies on
        // when it passes 0, 0.
        var t = y1 > y0 ? Math.Clamp((p.Y - y0) / (y1 - y0), 0f, 1f) : 0f;
        Target.Vertex(p.X, p.Y, new Raylib_cs.Color(L(top.R, bottom.R, t), L(top.G, bottom.G, t), L(top.B, bottom.B, t), L(top.A, bottom.A, t)));
    }

    /// <summary>
    /// The subtraction is done in int, so falling values work: 200 to 100 at t 0.25 gives 175.
    /// </summary>
    private static byte L(byte a, byte b, float t) => (byte)(a + (b - a) * t);

    /// <summary>A band between two outlines of the same point count (borders, focus rings).</summary>
    public static void FillBand(List<Vector2> outer, List<Vector2> inner, Raylib_cs.Color col)
    {
        // Points are paired by index, so outlines of unequal length draw nothing; callers must
        // match the counts first.
        if (outer.Count != inner.Count || outer.Count < 3 || col.A == 0) return;
        var t = Target;
        for (var i = 0; i < outer.Count; i++)
        {
            var j = (i + 1) % outer.Count;
            t.Vertex(outer[i].X, outer[i].Y, col); t.Vertex(outer[j].X, outer[j].Y, col); t.Vertex(inner[j].X, inner[j].Y, col);
            t.Vertex(outer[i].X, outer[i].Y, col); t.Vertex(inner[j].X, inner[j].Y, col); t.Vertex(inner[i].X, inner[i].Y, col);
        }
    }

    public static void RoundedFill(float x, float y, float w, float h, float r, Raylib_cs.Color top, Raylib_cs.Color bottom)
    {
        RoundedRect(Outline, x, y, w, h, r);
        FillConvex(Outline, top, bottom, y, y + h);
    }

    public static void RoundedFill(float x, float y, float w, float h, float r, Raylib_cs.Color col) => RoundedFill(x, y, w, h, r, col, col);

    public static void RoundedBorder(float x, float y, float w, float h, float r, float width, Raylib_cs.Color col)
    {
        if (width <= 0) return;
        RoundedRect(Outline, x, y, w, h, r);
        // Taking the width off the radius keeps the band even round the corners, but can change
        // the step count: r 20 and width 4 give 36 points outside and 28 inside.
        RoundedRect(Inner, x + width, y + width, w - 2 * width, h - 2 * width, MathF.Max(0, r - width));
        if (Outline.Count != Inner.Count)
        {
            // Different corner detail: rebuild the inner with the outer's segment count.
            Inner.Clear();
            var cx = x + w / 2; var cy = y + h / 2;
            // Scaling about the centre keeps the straight sides at the asked width: with w 100 and
            // width 4, sx is 0.92 and the left edge moves from -50 to -46.
            var sx = (w - 2 * width) / w; var sy = (h - 2 * width) / h;
            foreach (var p in Outline) Inner.Add(new(cx + (p.X - cx) * sx, cy + (p.Y - cy) * sy));
        }
        FillBand(Outline, Inner, col);
    }

    public static void EllipseFill(Vector2 c, float rx, float ry, Raylib_cs.Color top, Raylib_cs.Color bottom)
    {
        Ellipse(Outline, c, rx, ry);
        FillConvex(Outline, top, bottom, c.Y - ry, c.Y + ry);
    }

    public static void Circle(Vector2 c, float r, Raylib_cs.Color col) => EllipseFill(c, r, r, col, col);

    public static void EllipseBorder(Vector2 c, float rx, float ry, float width, Raylib_cs.Color col)
    {
        // One count of corners for both edges, so the band between them pairs up.
        var seg = Segments(rx, ry);
        Ellipse(Outline, c, rx, ry, seg);
        // Radii stop at zero, so a border wider than the ellipse fills it instead of turning
        // inside out.
        Ellipse(Inner, c, MathF.Max(0, rx - width), MathF.Max(0, ry - width), seg);
        FillBand(Outline, Inner, col);
    }

    /// <summary>Share of a convex shape swept clockwise from twelve o'clock about its centre.</summary>
    public static void RadialFill(List<Vector2> pts, Vector2 c, float fraction, Raylib_cs.Color col)
    {
        if (fraction <= 0 || pts.Count < 3 || col.A == 0) return;
        if (fraction >= 0.999f) { FillConvex(pts, col, col, 0, 0); return; }
        var sweep = fraction * MathF.Tau;
        var far = 0f;
        foreach (var p in pts) far = MathF.Max(far, Vector2.Distance(p, c));
        // Only a fallback length, past every point, for a ray that meets no edge.
        far *= 1.5f;
        // Sweep in small steps, intersecting each ray with the outline.
        var steps = Math.Max(8, (int)(64 * fraction));
        var t = Target;
        var prev = RayHit(pts, c, 0, far);
        for (var i = 1; i <= steps; i++)
        {
            // The last step lands on the full sweep: fraction 0.25 takes 16 steps and ends at a
            // quarter turn.
            var a = sweep * i / steps;
            var cur = RayHit(pts, c, a, far);
            t.Vertex(c.X, c.Y, col); t.Vertex(prev.X, prev.Y, col); t.Vertex(cur.X, cur.Y, col);
            prev = cur;
        }
    }

    private static Vector2 RayHit(List<Vector2> pts, Vector2 c, float angle, float far)
    {
        // Angle 0 points up and a quarter turn points right, since y grows downwards.
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var best = c + d * far;
        var bestT = float.MaxValue;
        for (var i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Count];
            var e = b - a;
            var den = d.X * e.Y - d.Y * e.X;
            // The edge is parallel to the ray or has no length, and dividing by den would blow up.
            if (MathF.Abs(den) < 1e-6f) continue;
            var ac = a - c;
            // Solves c + d * t = a + e * u, with t in pixels along the ray and u the share along
            // the edge. For a square of half-size 10 about c, the upward ray meets the top edge at
            // t 10, u 0.5.
            var t = (ac.X * e.Y - ac.Y * e.X) / den;
            var u = (ac.X * d.Y - ac.Y * d.X) / den;
            // The slack on u stops a ray through a shared corner from slipping between both edges;
            // the nearest hit in front wins.
            if (t >= 0 && u >= -1e-4f && u <= 1.0001f && t < bestT) { bestT = t; best = c + d * t; }
        }
        return best;
    }

    /// <summary>
    /// This is the same list the ready-made shapes rebuild, so points put here last only until the
    /// next such call, including a Line with round ends.
    /// </summary>
    public static List<Vector2> Scratch => Outline;

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color col)
    {
        if (col.A == 0) return;
        Target.Vertex(a.X, a.Y, col); Target.Vertex(b.X, b.Y, col); Target.Vertex(c.X, c.Y, col);
    }

    public static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Raylib_cs.Color col)
    {
        // Split along the a to c diagonal, so corners must be given in order round the shape.
        Triangle(a, b, c, col);
        Triangle(a, c, d, col);
    }

    public static void Rect(float x, float y, float w, float h, Raylib_cs.Color col) =>
        Quad(new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h), col);

    /// <summary>A thick line with round ends.</summary>
    public static void Line(Vector2 a, Vector2 b, float width, Raylib_cs.Color col, bool roundEnds = true)
    {
        var d = b - a;
        var len = d.Length();
        // Too short to have a direction, and the division by len below needs one; a dot stands in
        // when ends are round.
        if (len < 1e-4f) { if (roundEnds) Circle(a, width / 2, col); return; }
        var n = new Vector2(-d.Y, d.X) / len * (width / 2);
        Quad(a + n, b + n, b - n, a - n, col);
        if (roundEnds) { Circle(a, width / 2, col); Circle(b, width / 2, col); }
    }

    /// <summary>A thick arc from angle a0 to a1 (degrees, 0 = right, clockwise on screen).</summary>
    public static void Arc(Vector2 c, float radius, float width, float a0, float a1, Raylib_cs.Color col)
    {
        // About one piece per 8 degrees, at least 6: a 270 degree arc gets 33.
        var seg = Math.Max(6, (int)(MathF.Abs(a1 - a0) / 8));
        // The radius is the middle of the stroke: radius 20 with width 6 covers 17 to 23.
        var ri = radius - width / 2; var ro = radius + width / 2;
        for (var i = 0; i < seg; i++)
        {
            var t0 = (a0 + (a1 - a0) * i / seg) * MathF.PI / 180f;
            var t1 = (a0 + (a1 - a0) * (i + 1) / seg) * MathF.PI / 180f;
            var d0 = new Vector2(MathF.Cos(t0), MathF.Sin(t0));
            var d1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1));
            Quad(c + d0 * ri, c + d0 * ro, c + d1 * ro, c + d1 * ri, col);
        }
    }
}
