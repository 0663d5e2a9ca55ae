/*
 * Loads one dumped frame into GPU programs, meshes, textures and a draw list, then redraws it on
 * command and reports the mean time. Main reads the file in a single forward pass, so the reads
 * must keep the order in which the dump was written; one read too many or too few shifts
 * everything after it. The window opens before any upload, because those calls need its graphics
 * context. Draw and UiOp hold the decoded records, and the local function Frame replays them from
 * the variables Main has filled.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The bare peer of the game's drawn frame: a frame's draw list, dumped by the game's
// --bench-render, sent again with plain Raylib calls in a process of its own, in a window like the
// game's (size, multisampling), on the same display. Nothing of the game runs here: the file holds
// the programs, uniforms, camera, font, meshes, poses, draws and UI. Protocol on standard input
// and output: "ready VERTICES" once loaded; "frames N" draws N frames and answers "ms MEAN";
// "quit" ends it.
namespace BusMission.Tools.DrawReplay;

internal static unsafe class Program
{
    /// <summary>
    /// The dump stores these as bytes, Mesh being 0 and BlendOff 8, so reordering or inserting a
    /// member changes how existing dumps are read.
    /// </summary>
    private enum Op : byte { Mesh, Stream, Poses, Posed, Sky, DepthMaskOn, DepthMaskOff, BlendOn, BlendOff }

    /// <summary>
    /// One command of the 3D list. Op decides which fields are filled: Mesh is a key into the mesh
    /// dictionary, Program an index into the program list, and both stay -1 where unused.
    /// </summary>
    private sealed class Draw
    {
        public Op Op;
        public int Mesh = -1, Program = -1;
        public Mesh Stream;
        public int StreamCount;
        /// <summary>
        /// Fourteen floats a vertex, stored block by block: positions, normals, two sets of texture
        /// coordinates, tangents. With 100 vertices the blocks start at 0, 300, 600, 800 and 1000.
        /// </summary>
        public float[] StreamData = [];
        public byte[] StreamColors = [];
        public ushort[] Indices = [];
    }

    private static int Main(string[] args)
    {
        // Exit code 2 means a bad argument or dump, 3 that no window could be opened.
        if (args.Length != 1 || !File.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: DrawReplay FILE.drawdump");
            return 2;
        }
        using var r = new BinaryReader(File.OpenRead(args[0]));
        if (r.ReadString() != "BMDRAW2")
        {
            Console.Error.WriteLine("DrawReplay: not a draw dump of this kind");
            return 2;
        }
        int width = r.ReadInt32(), height = r.ReadInt32();
        var msaa = r.ReadBoolean();
        var gameVertices = r.ReadInt32();

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Multisampling is chosen when the window is created, so the flag has to come before
        // InitWindow.
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(width, height, "BusMission draw replay");
        if (!Raylib.IsWindowReady()) return 3;
        // Zero lifts the frame cap; otherwise raylib's waiting would be counted in the measured
        // time.
        Raylib.SetTargetFPS(0);

        // Programs, with the uniforms set once.
        var programs = new List<(Material Material, int CamPos, int CamFwd, int Fog, int SkyBottom)>();
        var count = r.ReadInt32();
        for (var i = 0; i < count; i++)
        {
            // C# evaluates arguments from left to right, so the vertex source is read first and
            // the fragment source second.
            var sh = Raylib.LoadShaderFromMemory(r.ReadString(), r.ReadString());
            var n = r.ReadInt32();
            for (var k = 0; k < n; k++)
            {
                var name = r.ReadString();
                var v = ReadVec(r);
                Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, name), v, ShaderUniformDataType.Vec3);
            }
            var m = Raylib.LoadMaterialDefault();
            m.Shader = sh;
            // A location is -1 when the shader has no such uniform, and Frame then skips it.
            programs.Add((m, Raylib.GetShaderLocation(sh, "camPos"), Raylib.GetShaderLocation(sh, "camFwd"), Raylib.GetShaderLocation(sh, "fogRange"), Raylib.GetShaderLocation(sh, "skyBottom")));
        }

        // The camera and the frame's uniforms.
        var cam = new Camera3D(ReadVec(r), ReadVec(r), ReadVec(r), r.ReadSingle(), (CameraProjection)r.ReadInt32());
        float near = r.ReadSingle(), far = r.ReadSingle();
        var camPos = ReadVec(r);
        var camFwd = ReadVec(r);
        var fog = new Vector2(r.ReadSingle(), r.ReadSingle());
        var skyBottom = r.ReadSingle();

        var font = ReadFont(r, out var white);

        // Meshes, each sent to the GPU once.
        var meshes = new Dictionary<int, Mesh>();
        count = r.ReadInt32();
        for (var i = 0; i < count; i++)
        {
            // Draws refer to meshes by this id from the file, not by position, hence the
            // dictionary.
            var id = r.ReadInt32();
            var indexed = r.ReadBoolean();
            var n = r.ReadInt32();
            var m = NewMesh(n, indexed);
            ReadInto(r, m.Vertices, n * 3 * 4); ReadInto(r, m.Normals, n * 3 * 4); ReadInto(r, m.Colors, n * 4);
            ReadInto(r, m.TexCoords, n * 2 * 4); ReadInto(r, m.TexCoords2, n * 2 * 4); ReadInto(r, m.Tangents, n * 4 * 4);
            // An indexed mesh is uploaded as dynamic because Frame rewrites its index buffer for
            // posed draws.
            Raylib.UploadMesh(ref m, indexed);
            meshes[id] = m;
        }

        // The moving parts' poses.
        int poseWidth = r.ReadInt32(), poseHeight = r.ReadInt32(), poseRows = r.ReadInt32();
        // Four floats make one texel: a width of 8 with 10 rows gives 320 floats. Only the used
        // rows are stored, while the texture takes its height from poseHeight.
        var poses = new float[poseRows * poseWidth * 4];
        for (var i = 0; i < poses.Length; i++) poses[i] = r.ReadSingle();
        // Created without data, as the Poses command fills it during the frame. The height is at
        // least 1 so that a dump without poses still gets a valid texture.
        var poseTexture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, poseWidth, Math.Max(poseHeight, 1), PixelFormat.UncompressedR32G32B32A32, 1),
            Width = poseWidth,
            Height = Math.Max(poseHeight, 1),
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR32G32B32A32,
        };

        var draws = new List<Draw>();
        count = r.ReadInt32();
        var sent = 0;
        for (var i = 0; i < count; i++)
        {
            // Poses and the blend and depth commands have nothing after their byte, so they need
            // no case below.
            var d = new Draw { Op = (Op)r.ReadByte() };
            switch (d.Op)
            {
                case Op.Mesh:
                    d.Mesh = r.ReadInt32(); d.Program = r.ReadInt32();
                    sent += meshes[d.Mesh].VertexCount;
                    break;
                // Read like a mesh, but its vertices are left out of the count.
                case Op.Sky:
                    d.Mesh = r.ReadInt32(); d.Program = r.ReadInt32();
                    break;
                case Op.Stream:
                    d.Program = r.ReadInt32();
                    var n = r.ReadInt32();
                    d.StreamCount = n;
                    d.StreamData = new float[n * 14];
                    d.StreamColors = new byte[n * 4];
                    for (var k = 0; k < n * 3; k++) d.StreamData[k] = r.ReadSingle();
                    for (var k = 0; k < n * 3; k++) d.StreamData[n * 3 + k] = r.ReadSingle();
                    r.Read(d.StreamColors, 0, n * 4);
                    for (var k = 0; k < n * 2; k++) d.StreamData[n * 6 + k] = r.ReadSingle();
                    for (var k = 0; k < n * 2; k++) d.StreamData[n * 8 + k] = r.ReadSingle();
                    for (var k = 0; k < n * 4; k++) d.StreamData[n * 10 + k] = r.ReadSingle();
                    // Room for at least three vertices lets an empty stream have buffers too;
                    // StreamCount keeps the true number for drawing.
                    d.Stream = NewMesh(Math.Max(n, 3), indexed: false);
                    Raylib.UploadMesh(ref d.Stream, true);
                    sent += n;
                    break;
                case Op.Posed:
                    d.Mesh = r.ReadInt32(); d.Program = r.ReadInt32();
                    d.Indices = new ushort[r.ReadInt32()];
                    for (var k = 0; k < d.Indices.Length; k++) d.Indices[k] = r.ReadUInt16();
                    sent += d.Indices.Length;
                    break;
            }
            draws.Add(d);
        }
        var ui = ReadUi(r, ref sent);

        // One frame is drawn before "ready", so first-use costs fall outside the timed runs.
        Frame();
        Console.WriteLine($"ready {sent.ToString(CultureInfo.InvariantCulture)}");
        // A differing count is only a warning, and goes to standard error to keep standard output
        // for the protocol.
        if (sent != gameVertices) Console.Error.WriteLine($"DrawReplay: {sent} vertices against the game's {gameVertices}");
        string? line;
        // End of input closes the replay just as "quit" does. A closed window is noticed only when
        // the next line arrives.
        while ((line = Console.ReadLine()) is not null)
        {
            if (line == "quit" || Raylib.WindowShouldClose()) break;
            if (!line.StartsWith("frames ", StringComparison.Ordinal)) continue;
            // The prefix is seven characters long, so "frames 200" leaves "200"; 200 frames in 500
            // ms are answered with "ms 2.5000".
            var frames = int.Parse(line[7..], CultureInfo.InvariantCulture);
            var sw = Stopwatch.StartNew();
            for (var f = 0; f < frames; f++) Frame();
            Console.WriteLine($"ms {(sw.Elapsed.TotalMilliseconds / frames).ToString("0.0000", CultureInfo.InvariantCulture)}");
        }
        Raylib.CloseWindow();
        return 0;

        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(0xDD, 0xEE, 0xFF, 0xFF));
            Rlgl.DrawRenderBatchActive();
            foreach (var (m, cp, cf, fg, sb) in programs)
            {
                if (cp >= 0) Raylib.SetShaderValue(m.Shader, cp, camPos, ShaderUniformDataType.Vec3);
                if (cf >= 0) Raylib.SetShaderValue(m.Shader, cf, camFwd, ShaderUniformDataType.Vec3);
                if (fg >= 0) Raylib.SetShaderValue(m.Shader, fg, fog, ShaderUniformDataType.Vec2);
                if (sb >= 0) Raylib.SetShaderValue(m.Shader, sb, skyBottom, ShaderUniformDataType.Float);
            }
            // BeginMode3D builds its projection from these planes, so they must be set first.
            Rlgl.SetClipPlanes(near, far);
            Raylib.BeginMode3D(cam);
            foreach (var d in draws)
            {
                switch (d.Op)
                {
                    case Op.Mesh:
                    case Op.Sky:
                        Raylib.DrawMesh(meshes[d.Mesh], programs[d.Program].Material, Matrix4x4.Identity);
                        break;
                    case Op.Stream:
                        Send(d);
                        // Mesh is a struct, so the counts are set on a copy and the stored mesh
                        // keeps its own.
                        var s = d.Stream;
                        s.VertexCount = d.StreamCount;
                        s.TriangleCount = d.StreamCount / 3;
                        Raylib.DrawMesh(s, programs[d.Program].Material, Matrix4x4.Identity);
                        break;
                    case Op.Poses:
                        // Runs at its place in the list, so posed draws see these poses only if
                        // they come after it.
                        fixed (float* p = poses) Rlgl.UpdateTexture(poseTexture.Id, 0, 0, poseWidth, poseRows, PixelFormat.UncompressedR32G32B32A32, p);
                        break;
                    case Op.Posed:
                        var mesh = meshes[d.Mesh];
                        fixed (ushort* p = d.Indices)
                        {
                            // The index buffer binding belongs to the vertex array, so the mesh's
                            // own array is bound while its indices are replaced. Slot 6 is
                            // raylib's index buffer, and the size is in bytes, two an index.
                            Rlgl.EnableVertexArray(mesh.VaoId);
                            Rlgl.UpdateVertexBufferElements(mesh.VboId[6], p, d.Indices.Length * 2, 0);
                            Rlgl.DisableVertexArray();
                        }
                        // Limits the draw to the indices just sent: 36 of them make 12 triangles.
                        mesh.TriangleCount = d.Indices.Length / 3;
                        var mat = programs[d.Program].Material;
                        // The material is a copy but Maps is a pointer, so the texture stays set
                        // for later draws with this program.
                        mat.Maps[0].Texture = poseTexture;
                        Raylib.DrawMesh(mesh, mat, Matrix4x4.Identity);
                        break;
                    // The batch is flushed first, or geometry still queued would be drawn under
                    // the new state.
                    case Op.BlendOff: Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); break;
                    case Op.BlendOn: Rlgl.EnableColorBlend(); break;
                    case Op.DepthMaskOff: Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); break;
                    case Op.DepthMaskOn: Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); break;
                }
            }
            Raylib.EndMode3D();
            // The UI: flat triangles as quads on the font's white patch, text glyph by glyph.
            Rlgl.DrawRenderBatchActive();
            // With culling off, UI triangles show whichever way they wind.
            Rlgl.DisableBackfaceCulling();
            // Shapes share the font's texture when it has a white patch, so text and shapes need
            // no texture switch between them; otherwise raylib's default texture serves.
            var shapes = white is null ? Rlgl.GetTextureIdDefault() : font.Texture.Id;
            var uv = white ?? Vector2.Zero;
            foreach (var u in ui)
            {
                if (u.Text is not null)
                {
                    Raylib.DrawTextEx(font, u.Text, u.At, u.Size, u.Spacing, u.Color);
                    continue;
                }
                Rlgl.SetTexture(shapes);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                for (var v = 0; v + 2 < u.Corners; v += 3)
                {
                    // The third corner is sent twice to turn a triangle into a quad, so 6 corners
                    // become 8 vertices, which is how ReadUi counts them.
                    Corner(u, v); Corner(u, v + 1); Corner(u, v + 2); Corner(u, v + 2);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            // The queued UI must be drawn before culling comes back on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndDrawing();
        }
    }

    private static void Corner(UiOp u, int v)
    {
        // The colour goes first because rlgl gives each vertex the colour current at that moment.
        Rlgl.Color4ub(u.Rgba[v * 4], u.Rgba[v * 4 + 1], u.Rgba[v * 4 + 2], u.Rgba[v * 4 + 3]);
        Rlgl.Vertex2f(u.Xy[v * 2], u.Xy[v * 2 + 1]);
    }

    /// <summary>A stream's vertices sent again, as the game sends its streams every frame.</summary>
    private static void Send(Draw d)
    {
        var n = d.StreamCount;
        if (n == 0) return;
        var s = d.Stream;
        fixed (float* f = d.StreamData)
        fixed (byte* c = d.StreamColors)
        {
            // The second argument is raylib's buffer slot, which does not follow the order of the
            // blocks: 0 positions, 2 normals, 3 colours, 1 and 5 texture coordinates, 4 tangents.
            // The pointer advances in floats, but sizes are in bytes.
            Raylib.UpdateMeshBuffer(s, 0, f, n * 3 * 4, 0);
            Raylib.UpdateMeshBuffer(s, 2, f + n * 3, n * 3 * 4, 0);
            Raylib.UpdateMeshBuffer(s, 3, c, n * 4, 0);
            Raylib.UpdateMeshBuffer(s, 1, f + n * 6, n * 2 * 4, 0);
            Raylib.UpdateMeshBuffer(s, 5, f + n * 8, n * 2 * 4, 0);
            Raylib.UpdateMeshBuffer(s, 4, f + n * 10, n * 4 * 4, 0);
        }
    }

    /// <summary>
    /// One UI item: a line of text when Text is set, otherwise loose triangles with two coordinates
    /// and four colour bytes a corner.
    /// </summary>
    private sealed class UiOp
    {
        public string? Text;
        public Vector2 At;
        public float Size, Spacing;
        public Color Color;
        public int Corners;
        public float[] Xy = [];
        public byte[] Rgba = [];
    }

    private static List<UiOp> ReadUi(BinaryReader r, ref int sent)
    {
        var list = new List<UiOp>();
        var n = r.ReadInt32();
        for (var i = 0; i < n; i++)
        {
            if (r.ReadByte() == 1)
            {
                var u = new UiOp { Text = r.ReadString(), At = new Vector2(r.ReadSingle(), r.ReadSingle()), Size = r.ReadSingle(), Spacing = r.ReadSingle() };
                u.Color = new Color(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
                // A visible character is counted as one quad and whitespace as nothing, so "ab c"
                // adds 12.
                foreach (var ch in u.Text) if (ch is not (' ' or '\t' or '\n' or '\r')) sent += 4;
                list.Add(u);
                continue;
            }
            var c = r.ReadInt32();
            var t = new UiOp { Corners = c, Xy = new float[c * 2], Rgba = new byte[c * 4] };
            for (var v = 0; v < c; v++)
            {
                t.Xy[v * 2] = r.ReadSingle(); t.Xy[v * 2 + 1] = r.ReadSingle();
                t.Rgba[v * 4] = r.ReadByte(); t.Rgba[v * 4 + 1] = r.ReadByte(); t.Rgba[v * 4 + 2] = r.ReadByte(); t.Rgba[v * 4 + 3] = r.ReadByte();
            }
            sent += c / 3 * 4;
            list.Add(t);
        }
        return list;
    }

    /// <summary>The game's font as it draws: its atlas (mipmapped, trilinear) and glyph table.</summary>
    private static Font ReadFont(BinaryReader r, out Vector2? white)
    {
        var hasWhite = r.ReadBoolean();
        // Both coordinates are read even without a white patch, to keep the reader in step with
        // the file.
        var wx = r.ReadSingle();
        var wy = r.ReadSingle();
        white = hasWhite ? new Vector2(wx, wy) : null;
        var f = new Font { BaseSize = r.ReadInt32(), GlyphCount = r.ReadInt32(), GlyphPadding = r.ReadInt32() };
        int w = r.ReadInt32(), h = r.ReadInt32();
        var pixels = r.ReadBytes(w * h * 4);
        // The image points straight into the managed array, which must stay pinned until the
        // texture is uploaded.
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            f.Texture = Raylib.LoadTextureFromImage(img);
        }
        // Trilinear filtering blends between mipmap levels, so they have to exist before the
        // filter is set.
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        // Font holds raw pointers, so the tables live in native memory that the garbage collector
        // cannot move.
        f.Recs = (Rectangle*)Raylib.MemAlloc((uint)(f.GlyphCount * sizeof(Rectangle)));
        f.Glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(f.GlyphCount * sizeof(GlyphInfo)));
        for (var i = 0; i < f.GlyphCount; i++)
        {
            f.Recs[i] = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            f.Glyphs[i] = new GlyphInfo { Value = r.ReadInt32(), OffsetX = r.ReadInt32(), OffsetY = r.ReadInt32(), AdvanceX = r.ReadInt32() };
        }
        return f;
    }

    /// <summary>
    /// Allocates the CPU arrays for n vertices; their sizes must match the byte counts given to
    /// ReadInto. An indexed mesh has room for one index a vertex, and a posed draw's list has to
    /// fit in that.
    /// </summary>
    private static Mesh NewMesh(int n, bool indexed)
    {
        var m = new Mesh(n, n / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocColors(); m.AllocTexCoords(); m.AllocTexCoords2(); m.AllocTangents();
        if (indexed) m.Indices = (ushort*)Raylib.MemAlloc((uint)(n * sizeof(ushort)));
        return m;
    }

    /// <summary>
    /// Reads past the BinaryReader from its stream, which works because the reader keeps no bytes
    /// back between these reads. A file that ends early throws instead of leaving the array half
    /// filled.
    /// </summary>
    private static void ReadInto(BinaryReader r, void* to, int bytes) => r.BaseStream.ReadExactly(new Span<byte>(to, bytes));

    private static Vector3 ReadVec(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
