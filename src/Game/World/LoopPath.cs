using System.Numerics;
using BusMission.Game.Content;

namespace BusMission.Game.World;

/// <summary>The centre line of a rounded-rectangle road loop: points and directions by distance along it.</summary>
public sealed class LoopPath
{
    private readonly MapDefinition.LoopSpec _spec;
    private readonly (float Start, float End)[] _straights;

    public LoopPath(MapDefinition.LoopSpec spec)
    {
        _spec = spec;
        _straights = spec.Straights();
    }

    public float Length => _spec.Length;

    public bool OnStraight(float s, out int index)
    {
        s = Wrap(s);
        for (var k = 0; k < 4; k++)
            if (s >= _straights[k].Start - 0.01f && s <= _straights[k].End + 0.01f) { index = k; return true; }
        index = -1;
        return false;
    }

    public float Wrap(float s) => ((s % Length) + Length) % Length;

    public (Vector3 Point, Vector3 Direction) At(float s)
    {
        s = Wrap(s);
        var hx = _spec.Width / 2;
        var hz = _spec.Depth / 2;
        var r = _spec.CornerRadius;
        // Straight k starts at this point and runs in this direction; arc k follows it.
        var starts = new[] { new Vector3(-hx + r, 0, hz), new Vector3(hx, 0, hz - r), new Vector3(hx - r, 0, -hz), new Vector3(-hx, 0, -hz + r) };
        var dirs = new[] { Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitZ };
        var centres = new[] { new Vector3(hx - r, 0, hz - r), new Vector3(hx - r, 0, -hz + r), new Vector3(-hx + r, 0, -hz + r), new Vector3(-hx + r, 0, hz - r) };
        for (var k = 0; k < 4; k++)
        {
            var (a, b) = _straights[k];
            if (s <= b) return (starts[k] + dirs[k] * (s - a), dirs[k]);
            var arcEnd = k < 3 ? _straights[k + 1].Start : Length;
            if (s <= arcEnd)
            {
                var theta = (MathF.PI / 2) * (1 - k) - (s - b) / r;
                var p = centres[k] + new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta)) * r;
                // Moving clockwise in (x, z) angle: the direction is the derivative.
                var d = new Vector3(MathF.Sin(theta), 0, -MathF.Cos(theta));
                return (p, d);
            }
        }
        return (starts[0], dirs[0]);
    }

    /// <summary>Distances of the polyline nodes: straight ends, every few degrees on the arcs, and the extra breaks asked for.</summary>
    public List<float> Nodes(float arcStepDegrees, IEnumerable<float> breaks)
    {
        var list = new List<float>();
        var step = arcStepDegrees * MathF.PI / 180f * _spec.CornerRadius;
        for (var k = 0; k < 4; k++)
        {
            var (a, b) = _straights[k];
            list.Add(a);
            list.AddRange(breaks.Where(x => x > a + 1 && x < b - 1));
            list.Add(b);
            var arcEnd = k < 3 ? _straights[k + 1].Start : Length;
            var n = (int)MathF.Round((arcEnd - b) / step);
            for (var i = 1; i < n; i++) list.Add(b + (arcEnd - b) * i / n);
        }
        list.Sort();
        return list;
    }
}
