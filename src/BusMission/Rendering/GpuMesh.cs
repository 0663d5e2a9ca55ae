using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace BusMission.Rendering;

/// <summary>
/// A vertex buffer on the GPU in the lit shader's layout. Static ones are uploaded once; dynamic
/// ones keep a capacity and are refilled every frame, drawing only the vertices written. Posed
/// ones hold parts in their own axes, written once where they are kept (raylib's copy of the
/// vertices, in native memory), and draw the triangles a list of indices picks each frame.
/// </summary>
public sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>
    /// Its vertex count stays at the full capacity; the number in use is kept in Used.
    /// </summary>
    private Mesh _mesh;
    private readonly bool _dynamic;
    /// <summary>
    /// True while the mesh holds memory to release, which makes a second Dispose harmless.
    /// </summary>
    private bool _loaded;

    // Buffer slots raylib gives the vertex attributes of an uploaded mesh.
    private const int SlotPosition = 0, SlotUv = 1, SlotNormal = 2, SlotColor = 3, SlotPattern = 4, SlotUv2 = 5, SlotIndices = 6;

    /// <summary>The most vertices a posed mesh holds: its indices are 16 bits.</summary>
    public const int PosedCapacity = 65535;

    private GpuMesh(bool dynamic) => _dynamic = dynamic;

    public int Capacity { get; private set; }
    public int Used { get; private set; }

    /// <summary>Whether it draws through its list of indices (<see cref="Posed"/>).</summary>
    public bool Indexed { get; private set; }

    /// <summary>Indices drawn by the last <see cref="SetIndices"/>.</summary>
    public int IndexCount { get; private set; }

    /// <summary>
    /// A posed mesh: room for <see cref="PosedCapacity"/> vertices and as many indices, nothing
    /// drawn until indices are set. Made in memory only (any thread may write parts into it); it
    /// goes to the GPU when the drawing thread first sends or draws it.
    /// </summary>
    public static GpuMesh Posed()
    {
        var m = new GpuMesh(false) { Indexed = true, _uploaded = false };
        m.Create(PosedCapacity);
        m._mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(PosedCapacity * sizeof(ushort)));
        m.Used = PosedCapacity;
        return m;
    }

    private bool _uploaded = true;

    /// <summary>Send a mesh made in memory to the GPU (on the drawing thread).</summary>
    public void EnsureUploaded()
    {
        if (_uploaded) return;
        Raylib.UploadMesh(ref _mesh, Indexed);
        _uploaded = true;
    }

    /// <summary>
    /// Write a part's vertices at <paramref name="at"/> in its own axes, <paramref name="slot"/>
    /// naming the pose it is drawn at (sent to the GPU by <see cref="Upload"/>).
    /// </summary>
    public void WritePart(int at, PartGeometry g, Engine.Color color, Engine.Color patternColor, bool unlit, int slot)
    {
        var n = g.Count;
        var pos = new Span<float>(_mesh.Vertices + at * 3, n * 3);
        var nrm = new Span<float>(_mesh.Normals + at * 3, n * 3);
        var uv = new Span<float>(_mesh.TexCoords + at * 2, n * 2);
        MemoryMarshal.Cast<System.Numerics.Vector3, float>(g.Positions.AsSpan(0, n)).CopyTo(pos);
        MemoryMarshal.Cast<System.Numerics.Vector3, float>(g.Normals.AsSpan(0, n)).CopyTo(nrm);
        MemoryMarshal.Cast<System.Numerics.Vector2, float>(g.Uv.AsSpan(0, n)).CopyTo(uv);
        WriteLook(at, g, color, patternColor, unlit, slot);
    }

    /// <summary>Rewrite the colours and pattern of a part written at <paramref name="at"/> (a lamp lit, a panel recoloured).</summary>
    public void WriteLook(int at, PartGeometry g, Engine.Color color, Engine.Color patternColor, bool unlit, int slot)
    {
        var n = g.Count;
        var flags = unlit ? 10f : 0f;
        float pr = patternColor.R / 255f, pg = patternColor.G / 255f, pb = patternColor.B / 255f;
        var colors = new Span<byte>(_mesh.Colors + at * 4, n * 4);
        var uv2 = new Span<float>(_mesh.TexCoords2 + at * 2, n * 2);
        var pattern = new Span<float>(_mesh.Tangents + at * 4, n * 4);
        var kinds = g.Kind;
        var hw = g.TopHalfWidth;
        for (var k = 0; k < n; k++)
        {
            colors[k * 4] = color.R; colors[k * 4 + 1] = color.G; colors[k * 4 + 2] = color.B; colors[k * 4 + 3] = color.A;
            var kind = kinds[k];
            uv2[k * 2] = slot; uv2[k * 2 + 1] = kind + flags;
            pattern[k * 4] = pr; pattern[k * 4 + 1] = pg; pattern[k * 4 + 2] = pb; pattern[k * 4 + 3] = kind == 1 ? hw : 0f;
        }
    }

    /// <summary>Send vertices [from, to) written since to the GPU; only colours and patterns when <paramref name="lookOnly"/>.</summary>
    public void Upload(int from, int to, bool lookOnly = false)
    {
        var n = to - from;
        if (n <= 0) return;
        if (!_uploaded)
        {
            // The first upload sends everything written so far.
            EnsureUploaded();
            return;
        }
        if (!lookOnly)
        {
            Raylib.UpdateMeshBuffer(_mesh, SlotPosition, _mesh.Vertices + from * 3, n * 3 * sizeof(float), from * 3 * sizeof(float));
            Raylib.UpdateMeshBuffer(_mesh, SlotNormal, _mesh.Normals + from * 3, n * 3 * sizeof(float), from * 3 * sizeof(float));
            Raylib.UpdateMeshBuffer(_mesh, SlotUv, _mesh.TexCoords + from * 2, n * 2 * sizeof(float), from * 2 * sizeof(float));
        }
        Raylib.UpdateMeshBuffer(_mesh, SlotColor, _mesh.Colors + from * 4, n * 4, from * 4);
        Raylib.UpdateMeshBuffer(_mesh, SlotUv2, _mesh.TexCoords2 + from * 2, n * 2 * sizeof(float), from * 2 * sizeof(float));
        Raylib.UpdateMeshBuffer(_mesh, SlotPattern, _mesh.Tangents + from * 4, n * 4 * sizeof(float), from * 4 * sizeof(float));
    }

    /// <summary>The triangles the next draws take: <paramref name="count"/> indices (whole triangles).</summary>
    public void SetIndices(ushort[] indices, int count)
    {
        IndexCount = count - count % 3;
        if (IndexCount == 0) return;
        EnsureUploaded();
        fixed (ushort* p = indices)
        {
            // Bound through its own vertex array, which keeps the index buffer: no other array's binding changes.
            Rlgl.EnableVertexArray(_mesh.VaoId);
            Rlgl.UpdateVertexBufferElements(_mesh.VboId[SlotIndices], p, IndexCount * sizeof(ushort), 0);
            Rlgl.DisableVertexArray();
        }
    }

    /// <summary>The vertex data kept for the GPU (the render benchmark dumps it).</summary>
    public Mesh Data => _mesh;

    /// <summary>A mesh of <paramref name="count"/> vertices in memory, written by <see cref="Spans"/> and sent to the GPU when first drawn (merged areas are written straight into it).</summary>
    public static GpuMesh InMemory(int count)
    {
        var m = new GpuMesh(false) { _uploaded = false };
        m.Create(count);
        m.Used = count;
        return m;
    }

    /// <summary>The mesh's own memory for its vertices, to write into before it is sent.</summary>
    public VertexSpans Spans => new(new Span<float>(_mesh.Vertices, Capacity * 3), new Span<float>(_mesh.Normals, Capacity * 3), new Span<byte>(_mesh.Colors, Capacity * 4),
        new Span<float>(_mesh.TexCoords, Capacity * 2), new Span<float>(_mesh.TexCoords2, Capacity * 2), new Span<float>(_mesh.Tangents, Capacity * 4));

    /// <summary>A copy of the buffer's vertices, made in memory (any thread may make one) and sent to the GPU when first drawn.</summary>
    public static GpuMesh Static(VertexBuffer b)
    {
        var m = new GpuMesh(false) { _uploaded = false };
        m.Create(b.Count);
        m.CopyIn(b, 0, b.Count);
        m.Used = b.Count;
        return m;
    }

    /// <summary>
    /// Used starts at 0, so nothing is drawn until the first Update.
    /// </summary>
    public static GpuMesh Dynamic(int capacity)
    {
        var m = new GpuMesh(true);
        m.Create(capacity);
        Raylib.UploadMesh(ref m._mesh, true);
        return m;
    }

    private void Create(int count)
    {
        // Room for at least one triangle, so an empty buffer still makes a valid mesh; Draw then
        // skips it because Used is 0.
        count = Math.Max(count, 3);
        _mesh = new Mesh(count, count / 3);
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        _mesh.AllocColors();
        _mesh.AllocTexCoords();
        _mesh.AllocTexCoords2();
        _mesh.AllocTangents();
        Capacity = count;
        _loaded = true;
    }

    /// <summary>
    /// Lengths are in elements, not vertices: 3 floats for position and normal, 4 bytes for colour,
    /// 2 floats for each uv set, 4 for pattern. The caller ensures that count fits the allocated
    /// arrays.
    /// </summary>
    private void CopyIn(VertexBuffer b, int start, int count)
    {
        new ReadOnlySpan<float>(b.Positions, start * 3, count * 3).CopyTo(new Span<float>(_mesh.Vertices, count * 3));
        new ReadOnlySpan<float>(b.Normals, start * 3, count * 3).CopyTo(new Span<float>(_mesh.Normals, count * 3));
        new ReadOnlySpan<byte>(b.Colors, start * 4, count * 4).CopyTo(new Span<byte>(_mesh.Colors, count * 4));
        new ReadOnlySpan<float>(b.Uv, start * 2, count * 2).CopyTo(new Span<float>(_mesh.TexCoords, count * 2));
        new ReadOnlySpan<float>(b.Uv2, start * 2, count * 2).CopyTo(new Span<float>(_mesh.TexCoords2, count * 2));
        // The pattern data travels in the tangent attribute, which the lit shader reads as
        // vertexTangent.
        new ReadOnlySpan<float>(b.Pattern, start * 4, count * 4).CopyTo(new Span<float>(_mesh.Tangents, count * 4));
    }

    /// <summary>Refill a dynamic mesh with vertices [start, start+count) of the buffer.</summary>
    public void Update(VertexBuffer b, int start, int count)
    {
        if (!_dynamic) throw new InvalidOperationException("static mesh");
        // Vertices beyond the capacity are dropped: with room for 300, a count of 360 uploads and
        // draws the first 300.
        count = Math.Min(count, Capacity);
        Used = count;
        if (count == 0) return;
        Raylib.UpdateMeshBuffer(_mesh, SlotPosition, new ReadOnlySpan<float>(b.Positions, start * 3, count * 3), 0);
        Raylib.UpdateMeshBuffer(_mesh, SlotNormal, new ReadOnlySpan<float>(b.Normals, start * 3, count * 3), 0);
        Raylib.UpdateMeshBuffer(_mesh, SlotColor, new ReadOnlySpan<byte>(b.Colors, start * 4, count * 4), 0);
        Raylib.UpdateMeshBuffer(_mesh, SlotUv, new ReadOnlySpan<float>(b.Uv, start * 2, count * 2), 0);
        Raylib.UpdateMeshBuffer(_mesh, SlotUv2, new ReadOnlySpan<float>(b.Uv2, start * 2, count * 2), 0);
        Raylib.UpdateMeshBuffer(_mesh, SlotPattern, new ReadOnlySpan<float>(b.Pattern, start * 4, count * 4), 0);
    }

    public void Draw(Material material)
    {
        if (Used < 3) return;
        EnsureUploaded();
        var m = _mesh;
        m.VertexCount = Used;
        m.TriangleCount = Indexed ? IndexCount / 3 : Used / 3;
        if (m.TriangleCount == 0) return;
        Raylib.DrawMesh(m, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        if (_uploaded) Raylib.UnloadMesh(_mesh);
        else
        {
            // Only in memory: free what was allocated for it (raylib's unload would free GPU ids too).
            Raylib.MemFree(_mesh.Vertices); Raylib.MemFree(_mesh.Normals); Raylib.MemFree(_mesh.Colors);
            Raylib.MemFree(_mesh.TexCoords); Raylib.MemFree(_mesh.TexCoords2); Raylib.MemFree(_mesh.Tangents);
            Raylib.MemFree(_mesh.Indices);
        }
    }
}
