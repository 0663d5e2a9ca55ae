using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;
using Raylib_cs;
using EngineColor = BusMission.Engine.Color;
using Transform = BusMission.Engine.Transform;

namespace BusMission.Rendering;

/// <summary>
/// Moving parts drawn by their transforms: each part's vertices are written once, in its own
/// axes, into a posed mesh of its surface pattern (full detail and, for round shapes, the coarse
/// one beside it); every frame only the poses of the parts in view go to a float texture (three
/// texels of matrix rows a part) and each mesh gets the list of indices of the parts it draws, in
/// the order the render list holds them. A part keeps its place while it stays in the list;
/// one that changes shape is written again at the end, and the meshes are filled afresh once
/// half of what they hold is left behind. Nothing is allocated in a frame. Everything but
/// <see cref="Send"/> is work in memory, which a scene's loading thread may do.
/// </summary>
internal sealed unsafe class PosedParts : IDisposable
{
    public sealed class Part
    {
        public MeshRenderer Renderer = null!;
        public int Slot = -1;
        public Pack? Pack;
        public int Variant;
        public int Start, Count, CoarseStart, CoarseCount;
        public MeshShape Shape;
        public Vector3 Size, Center;
        public EngineColor Color, PatternColor;
        public bool Unlit;
        public SurfacePattern Pattern;
        public PartGeometry Geometry = null!, Coarse = null!;
        public int Seen;

        /// <summary>What its drawn pose follows (looked up by the renderer), and the group it is passed over with.</summary>
        public PoseHistory.Tracker? Tracker;
        public int Group;
    }

    /// <summary>The parts under one object just under the top of their tree: a car, a walker, a lamp post. Out of view as a whole, none of them is looked at.</summary>
    public sealed class Group
    {
        public Transform Root = null!;

        /// <summary>How far from the root's origin its parts reach (metres, with room for parts that swing).</summary>
        public float Radius;
        public bool Visible;
    }

    public sealed class Pack
    {
        public readonly GpuMesh Mesh = GpuMesh.Posed();
        public readonly ushort[] Indices = new ushort[GpuMesh.PosedCapacity];
        public int Used, Left, IndexCount;
        public int DirtyFrom = int.MaxValue, DirtyTo;
        public int LookFrom = int.MaxValue, LookTo;

        public void Reset()
        {
            Used = Left = IndexCount = 0;
            DirtyFrom = LookFrom = int.MaxValue;
            DirtyTo = LookTo = 0;
        }
    }

    private readonly GeometryCache _geometry;
    private readonly int _variants;
    private readonly Func<SurfacePattern, int> _variantOf;
    private readonly Dictionary<MeshRenderer, Part> _parts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Part> _order = new();
    private readonly List<Group> _groups = new();
    private readonly Dictionary<Transform, int> _groupOf = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Group> _spareGroups = new();

    // Room a group's bound keeps for parts that move within it (limbs, doors, wheels).
    private const float GroupSlack = 3f;
    private readonly List<Part> _gone = new();
    private readonly List<Pack>[] _packs;
    private readonly Stack<Pack> _spare = new();
    private readonly Stack<int> _freeSlots = new();
    private readonly Stack<Part> _spareParts = new();
    private int _slots;
    private int _generation;
    private int _left, _used;

    // Three texels (RGBA floats) a pose, 256 poses a row.
    private const int Width = LitShader.TexelsPerPose * LitShader.PosesPerRow;
    private float[] _poses = new float[Width * 4 * 8];
    private int _rows = 8;
    private int _highestSlot = -1;
    private Texture2D _texture;

    public PosedParts(GeometryCache geometry, int variants, Func<SurfacePattern, int> variantOf)
    {
        _geometry = geometry;
        _variants = variants;
        _variantOf = variantOf;
        _packs = new List<Pack>[variants];
        for (var v = 0; v < variants; v++) _packs[v] = new List<Pack>();
    }

    /// <summary>The parts in the order the render list holds them.</summary>
    public List<Part> Order => _order;

    /// <summary>The groups the parts fall in (by <see cref="Part.Group"/>).</summary>
    public List<Group> Groups => _groups;

    /// <summary>The texture of poses, for the posed materials.</summary>
    public Texture2D PoseTexture => _texture;

    /// <summary>Pose texture rows the last <see cref="Send"/> filled, and the floats behind them (the benchmark dumps them).</summary>
    public int RowsSent { get; private set; }
    public float[] PoseData => _poses;

    /// <summary>Posed meshes of a pattern variant (in drawing order).</summary>
    public List<Pack> PacksOf(int variant) => _packs[variant];

    /// <summary>Times a part's vertices were written (tests watch that moving writes none).</summary>
    public int PartsWritten { get; private set; }

    /// <summary>Forget every part (a new scene); the meshes and the texture are kept for the next.</summary>
    public void Reset()
    {
        foreach (var list in _packs)
        {
            foreach (var p in list)
            {
                p.Reset();
                _spare.Push(p);
            }
            list.Clear();
        }
        foreach (var part in _order) Recycle(part);
        _parts.Clear();
        _order.Clear();
        _freeSlots.Clear();
        _slots = 0;
        _highestSlot = -1;
        _left = _used = 0;
    }

    /// <summary>
    /// The render list was gathered again: add the parts new in it, let go of those gone, keep its
    /// order; find the group each part is passed over with.
    /// </summary>
    public void Sync(List<MeshRenderer> moving)
    {
        _generation++;
        _order.Clear();
        foreach (var old in _groups) _spareGroups.Push(old);
        _groups.Clear();
        _groupOf.Clear();
        foreach (var r in moving)
        {
            if (!_parts.TryGetValue(r, out var part))
            {
                part = _spareParts.Count > 0 ? _spareParts.Pop() : new Part();
                part.Renderer = r;
                part.Pack = null;
                _parts[r] = part;
                Place(part);
            }
            part.Seen = _generation;
            var root = GroupRoot(r.Transform);
            if (!_groupOf.TryGetValue(root, out var g))
            {
                _groupOf[root] = g = _groups.Count;
                var group = _spareGroups.Count > 0 ? _spareGroups.Pop() : new Group();
                group.Root = root;
                group.Radius = 0;
                _groups.Add(group);
            }
            part.Group = g;
            Reach(_groups[g], r.Transform.LocalToWorldMatrix, part.Geometry.Radius);
            _order.Add(part);
        }
        if (_parts.Count == _order.Count) return;
        _gone.Clear();
        foreach (var part in _parts.Values)
            if (part.Seen != _generation) _gone.Add(part);
        foreach (var part in _gone)
        {
            _parts.Remove(part.Renderer);
            Release(part);
            _freeSlots.Push(part.Slot);
            Recycle(part);
        }
        // Much left behind: fill the meshes afresh, in the list's order.
        if (_left > 20_000 && _left > _used / 2) Repack();
    }

    /// <summary>A part that changed its shape is written again; one that changed its look gets its colours rewritten.</summary>
    public void Refresh(Part part)
    {
        var r = part.Renderer;
        if (r.Shape != part.Shape || r.Size != part.Size || r.Center != part.Center || _variantOf(r.Pattern) != part.Variant)
        {
            Release(part);
            Place(part);
            return;
        }
        if (r.Color == part.Color && r.PatternColor == part.PatternColor && r.Unlit == part.Unlit && r.Pattern == part.Pattern) return;
        part.Color = r.Color;
        part.PatternColor = r.PatternColor;
        part.Unlit = r.Unlit;
        part.Pattern = r.Pattern;
        var pack = part.Pack!;
        pack.Mesh.WriteLook(part.Start, part.Geometry, part.Color, part.PatternColor, part.Unlit, part.Slot);
        if (part.CoarseCount > 0) pack.Mesh.WriteLook(part.CoarseStart, part.Coarse, part.Color, part.PatternColor, part.Unlit, part.Slot);
        pack.LookFrom = Math.Min(pack.LookFrom, part.Start);
        pack.LookTo = Math.Max(pack.LookTo, part.CoarseCount > 0 ? part.CoarseStart + part.CoarseCount : part.Start + part.Count);
    }

    /// <summary>
    /// What a part is passed over with: the thing that moves it, a body or a walker (a whole car, a
    /// whole person), else the object it hangs on (a signal head's lamps), else itself.
    /// </summary>
    private static Transform GroupRoot(Transform t)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (at.Object.GetComponent<Engine.Physics.RigidBody>() is not null || at.Object.GetComponent<Engine.Navigation.NavAgent>() is not null) return at;
        return t.Parent ?? t;
    }

    /// <summary>Let a part at <paramref name="world"/> count in its group's bound.</summary>
    public static void Reach(Group g, in Matrix4x4 world, float radius)
    {
        var scale = MathF.Sqrt(MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
            MathF.Max(world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23, world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33)));
        var reach = Vector3.Distance(world.Translation, g.Root.LocalToWorldMatrix.Translation) + radius * scale + GroupSlack;
        if (reach > g.Radius) g.Radius = reach;
    }

    /// <summary>The radius of a part's bound in its own axes.</summary>
    public static float Radius(Part part) => part.Geometry.Radius;

    /// <summary>Start a frame: no part drawn yet.</summary>
    public void BeginFrame()
    {
        for (var v = 0; v < _variants; v++)
            foreach (var p in _packs[v]) p.IndexCount = 0;
        RowsSent = 0;
    }

    /// <summary>Draw the part this frame at <paramref name="world"/>, full or coarse.</summary>
    public void Add(Part part, in Matrix4x4 world, bool coarse)
    {
        var o = part.Slot * 12;
        var d = _poses;
        d[o] = world.M11; d[o + 1] = world.M21; d[o + 2] = world.M31; d[o + 3] = world.M41;
        d[o + 4] = world.M12; d[o + 5] = world.M22; d[o + 6] = world.M32; d[o + 7] = world.M42;
        d[o + 8] = world.M13; d[o + 9] = world.M23; d[o + 10] = world.M33; d[o + 11] = world.M43;
        var pack = part.Pack!;
        var (start, count) = coarse && part.CoarseCount > 0 ? (part.CoarseStart, part.CoarseCount) : (part.Start, part.Count);
        var idx = pack.Indices;
        var n = pack.IndexCount;
        for (var k = 0; k < count; k++) idx[n + k] = (ushort)(start + k);
        pack.IndexCount = n + count;
    }

    /// <summary>Send what the frame needs: vertices written since the last frame, the poses, each mesh's indices.</summary>
    public void Send()
    {
        for (var v = 0; v < _variants; v++)
        {
            foreach (var p in _packs[v])
            {
                if (p.DirtyFrom < p.DirtyTo) p.Mesh.Upload(p.DirtyFrom, p.DirtyTo);
                if (p.LookFrom < p.LookTo) p.Mesh.Upload(p.LookFrom, p.LookTo, lookOnly: true);
                p.DirtyFrom = p.LookFrom = int.MaxValue;
                p.DirtyTo = p.LookTo = 0;
                p.Mesh.SetIndices(p.Indices, p.IndexCount);
            }
        }
        if (_texture.Height != _rows)
        {
            // Made at the first send; again when more parts came than it had room for.
            if (_texture.Id != 0) Rlgl.UnloadTexture(_texture.Id);
            _texture = NewTexture(_rows);
        }
        var rows = (_highestSlot + LitShader.PosesPerRow) / LitShader.PosesPerRow;
        if (rows <= 0) return;
        fixed (float* data = _poses)
            Rlgl.UpdateTexture(_texture.Id, 0, 0, Width, rows, PixelFormat.UncompressedR32G32B32A32, data);
        RowsSent = rows;
    }

    private void Place(Part part)
    {
        var r = part.Renderer;
        part.Shape = r.Shape;
        part.Size = r.Size;
        part.Center = r.Center;
        part.Color = r.Color;
        part.PatternColor = r.PatternColor;
        part.Unlit = r.Unlit;
        part.Pattern = r.Pattern;
        part.Variant = _variantOf(r.Pattern);
        part.Geometry = _geometry.Get(r.Shape, r.Size, r.Center);
        part.Coarse = _geometry.Get(r.Shape, r.Size, r.Center, coarse: true);
        if (part.Slot < 0) part.Slot = NewSlot();
        var round = !ReferenceEquals(part.Coarse, part.Geometry);
        var need = part.Geometry.Count + (round ? part.Coarse.Count : 0);
        var list = _packs[part.Variant];
        var pack = list.Count > 0 ? list[^1] : null;
        if (pack is null || pack.Used + need > GpuMesh.PosedCapacity)
        {
            pack = _spare.Count > 0 ? _spare.Pop() : new Pack();
            list.Add(pack);
        }
        part.Pack = pack;
        part.Start = pack.Used;
        part.Count = part.Geometry.Count;
        pack.Mesh.WritePart(part.Start, part.Geometry, part.Color, part.PatternColor, part.Unlit, part.Slot);
        if (round)
        {
            part.CoarseStart = part.Start + part.Count;
            part.CoarseCount = part.Coarse.Count;
            pack.Mesh.WritePart(part.CoarseStart, part.Coarse, part.Color, part.PatternColor, part.Unlit, part.Slot);
        }
        else part.CoarseCount = 0;
        pack.DirtyFrom = Math.Min(pack.DirtyFrom, part.Start);
        pack.Used += need;
        pack.DirtyTo = Math.Max(pack.DirtyTo, pack.Used);
        _used += need;
        PartsWritten++;
    }

    /// <summary>A part's vertices are left where they are, drawn no more.</summary>
    private void Release(Part part)
    {
        if (part.Pack is not { } pack) return;
        var n = part.Count + part.CoarseCount;
        pack.Left += n;
        _left += n;
        part.Pack = null;
    }

    private void Recycle(Part part)
    {
        part.Renderer = null!;
        part.Pack = null;
        part.Slot = -1;
        _spareParts.Push(part);
    }

    private void Repack()
    {
        foreach (var list in _packs)
        {
            foreach (var p in list)
            {
                p.Reset();
                _spare.Push(p);
            }
            list.Clear();
        }
        _left = _used = 0;
        foreach (var part in _order)
        {
            part.Pack = null;
            Place(part);
        }
    }

    private int NewSlot()
    {
        var slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _slots++;
        if (slot >= _rows * LitShader.PosesPerRow)
        {
            // The texture follows at the next send, on the drawing thread.
            _rows *= 2;
            Array.Resize(ref _poses, Width * 4 * _rows);
        }
        _highestSlot = Math.Max(_highestSlot, slot);
        return slot;
    }

    private static Texture2D NewTexture(int rows)
    {
        var id = Rlgl.LoadTexture(null, Width, rows, PixelFormat.UncompressedR32G32B32A32, 1);
        return new Texture2D { Id = id, Width = Width, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
    }

    public void Dispose()
    {
        foreach (var list in _packs)
        {
            foreach (var p in list) p.Mesh.Dispose();
            list.Clear();
        }
        while (_spare.Count > 0) _spare.Pop().Mesh.Dispose();
        if (_texture.Id != 0) Rlgl.UnloadTexture(_texture.Id);
    }
}
