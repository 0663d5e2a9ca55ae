using System.Numerics;
using BusMission.Engine;

namespace BusMission.Rendering;

/// <summary>
/// Vertices on the CPU in the layout the lit shader reads: position, normal, colour, pattern
/// coordinates (metres), pattern id and face kind, pattern colour plus half width. Triangles,
/// no indices, so buffers of many parts simply append.
/// </summary>
public sealed class VertexBuffer
{
    private float[] _positions, _normals, _uv, _uv2, _pattern;
    private byte[] _colors;

    public VertexBuffer(int capacity = 256)
    {
        capacity = Math.Max(capacity, 3);
        _positions = new float[3 * capacity];
        _normals = new float[3 * capacity];
        _colors = new byte[4 * capacity];
        _uv = new float[2 * capacity];
        _uv2 = new float[2 * capacity];
        _pattern = new float[4 * capacity];
    }

    public float[] Positions => _positions;
    public float[] Normals => _normals;
    public byte[] Colors => _colors;
    public float[] Uv => _uv;
    public float[] Uv2 => _uv2;
    public float[] Pattern => _pattern;

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Append all vertices of another buffer as they are.</summary>
    public void AppendCopy(VertexBuffer other)
    {
        var n = other.Count;
        Reserve(n);
        var at = Count;
        Array.Copy(other.Positions, 0, Positions, at * 3, n * 3);
        Array.Copy(other.Normals, 0, Normals, at * 3, n * 3);
        Array.Copy(other.Colors, 0, Colors, at * 4, n * 4);
        Array.Copy(other.Uv, 0, Uv, at * 2, n * 2);
        Array.Copy(other.Uv2, 0, Uv2, at * 2, n * 2);
        Array.Copy(other.Pattern, 0, Pattern, at * 4, n * 4);
        Count = at + n;
    }

    /// <summary>Become a copy of vertices [start, start + count) of another buffer.</summary>
    public void CopyFrom(VertexBuffer other, int start, int count)
    {
        Clear();
        Reserve(count);
        Array.Copy(other.Positions, start * 3, Positions, 0, count * 3);
        Array.Copy(other.Normals, start * 3, Normals, 0, count * 3);
        Array.Copy(other.Colors, start * 4, Colors, 0, count * 4);
        Array.Copy(other.Uv, start * 2, Uv, 0, count * 2);
        Array.Copy(other.Uv2, start * 2, Uv2, 0, count * 2);
        Array.Copy(other.Pattern, start * 4, Pattern, 0, count * 4);
        Count = count;
    }

    public void Reserve(int more)
    {
        var need = Count + more;
        if (need * 3 <= Positions.Length) return;
        var cap = Math.Max(need, Positions.Length / 3 * 2);
        Array.Resize(ref _positions, cap * 3);
        Array.Resize(ref _normals, cap * 3);
        Array.Resize(ref _colors, cap * 4);
        Array.Resize(ref _uv, cap * 2);
        Array.Resize(ref _uv2, cap * 2);
        Array.Resize(ref _pattern, cap * 4);
    }

    public void Add(Vector3 p, Vector3 n, Color c, Vector2 uv, Vector2 uv2, Vector4 pattern)
    {
        Reserve(1);
        var i = Count++;
        Positions[i * 3] = p.X; Positions[i * 3 + 1] = p.Y; Positions[i * 3 + 2] = p.Z;
        Normals[i * 3] = n.X; Normals[i * 3 + 1] = n.Y; Normals[i * 3 + 2] = n.Z;
        Colors[i * 4] = c.R; Colors[i * 4 + 1] = c.G; Colors[i * 4 + 2] = c.B; Colors[i * 4 + 3] = c.A;
        Uv[i * 2] = uv.X; Uv[i * 2 + 1] = uv.Y;
        Uv2[i * 2] = uv2.X; Uv2[i * 2 + 1] = uv2.Y;
        Pattern[i * 4] = pattern.X; Pattern[i * 4 + 1] = pattern.Y; Pattern[i * 4 + 2] = pattern.Z; Pattern[i * 4 + 3] = pattern.W;
    }

    /// <summary>Append a part's local geometry moved into world space.</summary>
    /// <remarks>
    /// Faces looking straight down no higher than <paramref name="hiddenFloor"/> are left out: the
    /// camera never goes below the ground, so they could only cost vertex work.
    /// </remarks>
    public void Append(PartGeometry g, in Matrix4x4 world, Color color, Color patternColor, int pattern, bool unlit, float hiddenFloor = float.NegativeInfinity)
    {
        Reserve(g.Count);
        Count += PartWriter.Write(g, world, color, patternColor, pattern, unlit, hiddenFloor,
            new VertexSpans(Positions, Normals, Colors, Uv, Uv2, Pattern), Count);
    }

    /// <summary>
    /// Move the vertices appended from <paramref name="g"/> (the whole buffer, no face left out)
    /// to a new world matrix: only positions and normals change, the colours and patterns stay.
    /// </summary>
    public void Repose(PartGeometry g, in Matrix4x4 world)
    {
        var n = Math.Min(g.Count, Count);
        for (var k = 0; k < n; k++) WritePose(k, g.Positions[k], g.Normals[k], world);
    }

    private void WritePose(int i, Vector3 position, Vector3 normal, in Matrix4x4 world) =>
        PartWriter.WritePose(Positions, Normals, i, position, normal, world);
}

/// <summary>Where vertices in the lit shader's layout are written: managed arrays or a mesh's own memory.</summary>
public readonly ref struct VertexSpans(Span<float> positions, Span<float> normals, Span<byte> colors, Span<float> uv, Span<float> uv2, Span<float> pattern)
{
    public Span<float> Positions { get; } = positions;
    public Span<float> Normals { get; } = normals;
    public Span<byte> Colors { get; } = colors;
    public Span<float> Uv { get; } = uv;
    public Span<float> Uv2 { get; } = uv2;
    public Span<float> Pattern { get; } = pattern;
}

/// <summary>A part's geometry written into vertices at its world matrix: one way, wherever the vertices go.</summary>
public static class PartWriter
{
    /// <summary>The vertices <see cref="Write"/> writes for the part (floors under the ground left out).</summary>
    public static int Count(PartGeometry g, in Matrix4x4 world, float hiddenFloor)
    {
        var n = g.Count;
        if (float.IsNegativeInfinity(hiddenFloor)) return n;
        var count = 0;
        for (var k = 0; k < n; k++)
        {
            if (k % 3 == 0 && k + 2 < n && g.Kind[k] == 2 && IsHiddenFloor(g, world, k, hiddenFloor))
            {
                k += 2;
                continue;
            }
            count++;
        }
        return count;
    }

    /// <summary>Write the part's vertices from <paramref name="at"/>; returns how many were written.</summary>
    public static int Write(PartGeometry g, in Matrix4x4 world, Color color, Color patternColor, int pattern, bool unlit, float hiddenFloor, VertexSpans to, int at)
    {
        var n = g.Count;
        var flags = unlit ? 10f : 0f;
        var pc = new Vector4(patternColor.R / 255f, patternColor.G / 255f, patternColor.B / 255f, 0);
        var written = 0;
        for (var k = 0; k < n; k++)
        {
            if (k % 3 == 0 && k + 2 < n && g.Kind[k] == 2 && IsHiddenFloor(g, world, k, hiddenFloor))
            {
                k += 2;
                continue;
            }
            var i = at + written++;
            WritePose(to.Positions, to.Normals, i, g.Positions[k], g.Normals[k], world);
            to.Colors[i * 4] = color.R; to.Colors[i * 4 + 1] = color.G; to.Colors[i * 4 + 2] = color.B; to.Colors[i * 4 + 3] = color.A;
            to.Uv[i * 2] = g.Uv[k].X; to.Uv[i * 2 + 1] = g.Uv[k].Y;
            to.Uv2[i * 2] = pattern; to.Uv2[i * 2 + 1] = g.Kind[k] + flags;
            to.Pattern[i * 4] = pc.X; to.Pattern[i * 4 + 1] = pc.Y; to.Pattern[i * 4 + 2] = pc.Z; to.Pattern[i * 4 + 3] = g.HalfWidthAt(k);
        }
        return written;
    }

    /// <summary>Vertex <paramref name="i"/>'s world position and unit normal.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void WritePose(Span<float> positions, Span<float> normals, int i, Vector3 position, Vector3 normal, in Matrix4x4 world)
    {
        var p = Vector3.Transform(position, world);
        var nn = Vector3.TransformNormal(normal, world);
        var len = nn.Length();
        if (len > 1e-6f) nn /= len;
        positions[i * 3] = p.X; positions[i * 3 + 1] = p.Y; positions[i * 3 + 2] = p.Z;
        normals[i * 3] = nn.X; normals[i * 3 + 1] = nn.Y; normals[i * 3 + 2] = nn.Z;
    }

    private static bool IsHiddenFloor(PartGeometry g, in Matrix4x4 world, int k, float floor)
    {
        if (float.IsNegativeInfinity(floor)) return false;
        if (Vector3.TransformNormal(g.Normals[k], world).Y >= 0) return false;
        var nn = Vector3.Normalize(Vector3.TransformNormal(g.Normals[k], world));
        if (nn.Y > -0.99f) return false;
        for (var j = k; j < k + 3; j++)
            if (Vector3.Transform(g.Positions[j], world).Y > floor) return false;
        return true;
    }
}
