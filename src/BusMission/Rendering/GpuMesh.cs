/*
 * Wraps one raylib mesh of plain, unindexed triangles, three vertices each. Static fills the CPU
 * arrays and uploads them once; Dynamic uploads room for a fixed capacity, and Update then
 * overwrites the front of the GPU buffers. Draw shows only the first Used vertices, so leftovers
 * from an earlier, longer fill stay hidden. The window must be open before either factory is
 * called, and Dispose must run while it still is.
 */
using System.Numerics;
using Raylib_cs;

namespace BusMission.Rendering;

/// <summary>
/// A vertex buffer on the GPU in the lit shader's layout. Static ones are uploaded once; dynamic
/// ones keep a capacity and are refilled every frame, drawing only the vertices written.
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
    private const int SlotPosition = 0, SlotUv = 1, SlotNormal = 2, SlotColor = 3, SlotPattern = 4, SlotUv2 = 5;

    private GpuMesh(bool dynamic) => _dynamic = dynamic;

    public int Capacity { get; private set; }
    public int Used { get; private set; }

    public static GpuMesh Static(VertexBuffer b)
    {
        var m = new GpuMesh(false);
        m.Create(b.Count);
        m.CopyIn(b, 0, b.Count);
        Raylib.UploadMesh(ref m._mesh, false);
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
        // A struct copy, so the counts can be lowered for this draw while the buffers are shared
        // and _mesh keeps its own. A Used of 100 draws 33 triangles.
        var m = _mesh;
        m.VertexCount = Used;
        m.TriangleCount = Used / 3;
        Raylib.DrawMesh(m, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        Raylib.UnloadMesh(_mesh);
    }
}
