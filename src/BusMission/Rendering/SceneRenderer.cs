using System.Numerics;
using System.Runtime.CompilerServices;
using BusMission.Engine;
using BusMission.Engine.Rendering;
using Raylib_cs;
using EngineColor = BusMission.Engine.Color;
using RCamera = Raylib_cs.Camera3D;

namespace BusMission.Rendering;

/// <summary>
/// Draws the 3D scene from the active camera of highest depth: static parts merged into a few
/// big meshes per area, moving parts kept on the GPU in their own axes and drawn at their poses
/// (<see cref="PosedParts"/>), transparent parts back to front after them, blob shadows and line
/// ribbons. Software GL pays per draw call, so the number of calls is what this class keeps
/// small (and counts). Part geometry is made once per shape and kept across scenes.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>The sky's colours at the light level drawn last (the day's until a scene says otherwise).</summary>
    public static EngineColor SkyTop => ToColor(_look.SkyTop);
    public static EngineColor SkyHorizon => ToColor(_look.SkyHorizon);
    private static SkyLook _look = SkyLook.Day;
    private float _lookLevel = 1f;
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.82f, -0.36f));

    private const float ChunkSize = 160f;
    // Areas whose nearest point is farther than this draw round parts with fewer segments.
    private const float CoarseDistance = 140f;
    // Metres a drawn pose may lie from its physics step's pose (a fast car's step, with room).
    private const float StepSlack = 3f;

    // Moving parts farther than this draw round shapes with fewer segments.
    private const float MovingCoarseDistance = 30f;
    /// <summary>
    /// This is 1,048,576 vertices; batches that would exceed it are split over several meshes.
    /// </summary>
    private const int MaxVerticesPerMesh = 1 << 20;
    private const float BlobLift = 0.04f;
    /// <summary>
    /// Higher than BlobLift, so that a line on the ground lies above a blob shadow instead of
    /// fighting with it for depth.
    /// </summary>
    private const float LineLift = 0.07f;
    // Static faces looking down at or below this height lie on the ground and are never seen.
    private const float GroundFloor = 0.05f;

    // One shader per surface pattern: software GL pays for every branch of a shader on every
    // pixel, so each pattern gets a program of its own and plain surfaces the cheapest one.
    private const int Variants = 9;
    private const int BlobVariant = 8;
    // The programs of the light in use (one set per light, made when first used).
    private Shader[] _shaders = null!;
    private Material[] _materials = null!;
    private int[] _locCam = null!;
    private int[] _locFog = null!;
    private int[] _locFwd = null!;

    // The same patterns for moving parts, whose vertex stage reads each part's pose.
    private Shader[] _posedShaders = null!;
    private Material[] _posedMaterials = null!;
    private int[] _locPosedCam = null!;
    private int[] _locPosedFog = null!;
    private int[] _locPosedFwd = null!;
    private readonly Programs?[] _programs = new Programs?[3];
    private Programs _inUse = null!;
    private readonly SunShadow _sun = new();
    private readonly GeometryCache _geometry = new();
    private readonly PosedParts _posed;
    private readonly List<(float Dist, Chunk C)> _visibleChunks = new();

    private readonly Dictionary<MeshRenderer, CachedPart> _parts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int, int, bool), Chunk> _chunks = new();
    private readonly List<(float Dist, MeshRenderer R)> _transparent = new();
    // Streamed each frame: lines (opaque and see-through), see-through parts and blobs.
    private readonly VertexBuffer[] _opaque = new VertexBuffer[Variants];
    private readonly VertexBuffer[] _trans = new VertexBuffer[Variants];
    private readonly VertexBuffer[] _scratch = new VertexBuffer[Variants];
    private readonly List<GpuMesh>[] _streams = new List<GpuMesh>[Variants];
    private readonly int[] _streamIndex = new int[Variants];
    private Scene? _scene;

    private readonly Shader _skyShader;
    private readonly int _locSkyBottom, _locSkyNight, _locSkyFwd, _locSkyRight, _locSkyUp;
    private readonly Material _skyMaterial;
    private readonly GpuMesh _skyQuad;

    public SceneRenderer()
    {
        _skyShader = Raylib.LoadShaderFromMemory(LitShader.SkyVertex, LitShader.SkyFragment);
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _skyShader;
        SetVec3(_skyShader, Raylib.GetShaderLocation(_skyShader, "skyTop"), ToVec(SkyTop));
        SetVec3(_skyShader, Raylib.GetShaderLocation(_skyShader, "skyHorizon"), ToVec(SkyHorizon));
        _locSkyBottom = Raylib.GetShaderLocation(_skyShader, "skyBottom");
        _locSkyNight = Raylib.GetShaderLocation(_skyShader, "skyNight");
        _locSkyFwd = Raylib.GetShaderLocation(_skyShader, "skyFwd");
        _locSkyRight = Raylib.GetShaderLocation(_skyShader, "skyRight");
        _locSkyUp = Raylib.GetShaderLocation(_skyShader, "skyUp");
        var quad = new VertexBuffer();
        foreach (var (x, y) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, -1f), (1f, 1f), (-1f, 1f) })
            quad.Add(new Vector3(x, y, 0), Vector3.UnitZ, new EngineColor(255, 255, 255, 255), default, default, default);
        _skyQuad = GpuMesh.Static(quad);

        for (var v = 0; v < Variants; v++)
        {
            _opaque[v] = new VertexBuffer();
            _trans[v] = new VertexBuffer();
            _scratch[v] = new VertexBuffer(3);
            _streams[v] = new List<GpuMesh>();
        }
        Use(LightLook.Plain);
        _posed = new PosedParts(_geometry, BlobVariant, Variant);
    }

    /// <summary>
    /// How the scene is lit (a graphics setting): the plain light, the toned one, or the toned one
    /// with the sun's cast shadows. A light's programs are made the first time it is used.
    /// </summary>
    public LightLook Light { get; set; } = LightLook.Plain;

    private void Use(LightLook look)
    {
        var set = _programs[(int)look] ??= new Programs(look);
        _inUse = set;
        (_shaders, _materials, _locCam, _locFog, _locFwd) = (set.Shaders, set.Materials, set.LocCam, set.LocFog, set.LocFwd);
        (_posedShaders, _posedMaterials, _locPosedCam, _locPosedFog, _locPosedFwd) = (set.PosedShaders, set.PosedMaterials, set.LocPosedCam, set.LocPosedFog, set.LocPosedFwd);
    }

    /// <summary>The light's programs: the lit one of each pattern (the last for blobs), the moving parts' of each pattern.</summary>
    private sealed class Programs : IDisposable
    {
        public readonly LightLook Look;
        public readonly Shader[] Shaders = new Shader[Variants];
        public readonly Material[] Materials = new Material[Variants];
        public readonly int[] LocCam = new int[Variants], LocFog = new int[Variants], LocFwd = new int[Variants], LocLight = new int[Variants];
        public readonly Shader[] PosedShaders = new Shader[BlobVariant];
        public readonly Material[] PosedMaterials = new Material[BlobVariant];
        public readonly int[] LocPosedCam = new int[BlobVariant], LocPosedFog = new int[BlobVariant], LocPosedFwd = new int[BlobVariant], LocPosedLight = new int[BlobVariant];

        public Programs(LightLook look)
        {
            Look = look;
            for (var v = 0; v < Variants; v++)
            {
                var pattern = v == BlobVariant ? 100 : v;
                var sh = Raylib.LoadShaderFromMemory(LitShader.VertexFor(look), LitShader.ForPattern(pattern, look));
                Shaders[v] = sh;
                Materials[v] = Raylib.LoadMaterialDefault();
                Materials[v].Shader = sh;
                (LocCam[v], LocFog[v], LocFwd[v], LocLight[v]) = Locations(sh);
            }
            for (var v = 0; v < BlobVariant; v++)
            {
                var sh = Raylib.LoadShaderFromMemory(LitShader.PosedVertexFor(look), LitShader.ForPattern(v, look));
                PosedShaders[v] = sh;
                PosedMaterials[v] = Raylib.LoadMaterialDefault();
                PosedMaterials[v].Shader = sh;
                (LocPosedCam[v], LocPosedFog[v], LocPosedFwd[v], LocPosedLight[v]) = Locations(sh);
            }
        }

        private static (int Cam, int Fog, int Fwd, int Light) Locations(Shader sh)
        {
            SetVec3(sh, Raylib.GetShaderLocation(sh, "sunDir"), SunDirection);
            SetVec3(sh, Raylib.GetShaderLocation(sh, "skyTop"), ToVec(SkyTop));
            SetVec3(sh, Raylib.GetShaderLocation(sh, "skyHorizon"), ToVec(SkyHorizon));
            SetVec3(sh, Raylib.GetShaderLocation(sh, "groundTint"), GroundTint);
            SetLook(sh, _look);
            return (Raylib.GetShaderLocation(sh, "camPos"), Raylib.GetShaderLocation(sh, "fogRange"),
                Raylib.GetShaderLocation(sh, "camFwd"), Raylib.GetShaderLocation(sh, "lightVP"));
        }

        /// <summary>The sun's view on every program of a shadowed light, and its depth map on the second texture slot.</summary>
        public unsafe void SetSun(in Matrix4x4 lightViewProjection, Texture2D depth)
        {
            for (var v = 0; v < Variants; v++)
            {
                if (LocLight[v] >= 0) Raylib.SetShaderValueMatrix(Shaders[v], LocLight[v], lightViewProjection);
                Materials[v].Maps[(int)MaterialMapIndex.Metalness].Texture = depth;
            }
            for (var v = 0; v < BlobVariant; v++)
            {
                if (LocPosedLight[v] >= 0) Raylib.SetShaderValueMatrix(PosedShaders[v], LocPosedLight[v], lightViewProjection);
                PosedMaterials[v].Maps[(int)MaterialMapIndex.Metalness].Texture = depth;
            }
        }

        /// <summary>The sky's colours and the night's light on every program of this light.</summary>
        public void SetLook(in SkyLook look)
        {
            foreach (var sh in Shaders) SetLook(sh, look);
            foreach (var sh in PosedShaders) SetLook(sh, look);
        }

        private static void SetLook(Shader sh, in SkyLook look)
        {
            SetVec3(sh, Raylib.GetShaderLocation(sh, "skyTop"), look.SkyTop);
            SetVec3(sh, Raylib.GetShaderLocation(sh, "skyHorizon"), look.SkyHorizon);
            SetVec3(sh, Raylib.GetShaderLocation(sh, "lightDim"), look.Dim);
            SetVec3(sh, Raylib.GetShaderLocation(sh, "nightLook"), new Vector3(look.Windows, look.Stars, 0));
        }

        public void Dispose()
        {
            foreach (var sh in Shaders) Raylib.UnloadShader(sh);
            foreach (var sh in PosedShaders) Raylib.UnloadShader(sh);
        }
    }

    private static readonly Vector3 GroundTint = new(0.55f, 0.52f, 0.45f);

    /// <summary>Part shapes made and kept (tests and the debug line watch them).</summary>
    public GeometryCache Geometry => _geometry;

    /// <summary>Moving parts as they are kept on the GPU (tests read how often parts were written).</summary>
    internal PosedParts Posed => _posed;

    /// <summary>Draw calls of the last frame's 3D pass.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Mesh parts and static areas seen in the last frame (for the debug line).</summary>
    public int StaticChunks => _chunks.Count;
    public int DynamicParts { get; private set; }

    /// <summary>Vertices sent in the last frame and the CPU time the 3D pass took (ms).</summary>
    public int VerticesDrawn { get; private set; }
    public int StaticVertices { get; private set; }
    public double CpuMilliseconds { get; private set; }
    public double GatherMilliseconds { get; private set; }

    /// <summary>Fog starts and ends this far from the camera (metres).</summary>
    public Vector2 FogRange { get; set; } = new(140f, 760f);

    /// <summary>Blob shadows under vehicles and walkers (a graphics setting).</summary>
    public bool BlobShadows { get; set; } = true;

    /// <summary>The fog for a draw distance in metres: it closes in before the end, so nothing pops at the edge.</summary>
    public static Vector2 FogFor(int drawDistance) => new(drawDistance * 0.175f, drawDistance * 0.95f);

    /// <summary>
    /// Asks for the sky behind the next <see cref="Render"/>: with a camera it is drawn after the
    /// opaque scene at the far depth (only uncovered pixels shaded), without one as a flat backdrop.
    /// </summary>
    public static void DrawSky(int width, int height)
    {
        // The flag is static and the next Render clears it, so the sky has to be asked for again
        // every frame.
        _skyPending = true;
        _skyWidth = width;
        _skyHeight = height;
    }

    /// <summary>
    /// The sky and the light follow the scene's light level: the uniforms are set again only
    /// when it changes (on every light's programs made so far, and the sky's).
    /// </summary>
    private void FollowDaylight(float daylight)
    {
        if (daylight == _lookLevel) return;
        _lookLevel = daylight;
        _look = SkyLook.For(daylight);
        foreach (var set in _programs) set?.SetLook(_look);
        SetVec3(_skyShader, Raylib.GetShaderLocation(_skyShader, "skyTop"), _look.SkyTop);
        SetVec3(_skyShader, Raylib.GetShaderLocation(_skyShader, "skyHorizon"), _look.SkyHorizon);
        Raylib.SetShaderValue(_skyShader, _locSkyNight, _look.Stars, ShaderUniformDataType.Float);
    }

    private static bool _skyPending;
    private static int _skyWidth, _skyHeight;

    private static void DrawSkyBackdrop(int width, int height)
    {
        // Opaque: no blending, which software GL would pay for on every pixel of the screen.
        Rlgl.DrawRenderBatchActive();
        // Raylib queues rectangles and draws them with the blend state in force at the flush. The
        // flush before this keeps earlier drawing blended, and the one after keeps the gradient
        // unblended.
        Rlgl.DisableColorBlend();
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(SkyTop), ToRl(SkyHorizon));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The kept list of what is drawn (tests and the debug line read its rebuild count).</summary>
    public RenderList List => _list;

    private readonly RenderList _list = new();

    // Meshes let go of while a scene was prepared off the drawing thread: freed at the next frame.
    private readonly List<GpuMesh> _retired = new();
    private readonly List<LineRenderer> _lines = new();

    // Merged areas not yet built are built a few at a time after the frame's drawing, so a
    // scene's first frame builds only what it shows.
    private const double IdleBuildMilliseconds = 2.0;

    public void Render(GameEngine engine, int width, int height)
    {
        if (_inUse.Look != Light) Use(Light);
        FollowDaylight(engine.Scenes.Active?.Daylight ?? 1f);
        // The sun's pass of this frame (drawn before the pictures) counts with the screen's.
        DrawCalls = ShadowDrawCalls;
        VerticesDrawn = 0;
        StaticVertices = 0;
        var cpuStart = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var m in _retired) m.Dispose();
        _retired.Clear();
        Prepare(engine);
        var sky = _skyPending;
        _skyPending = false;
        RenderFrom(engine, _list.DrawingCamera(), width, height, sky, cpuStart);
        CpuMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(cpuStart).TotalMilliseconds;
        BuildIdleChunks();
    }

    private readonly Dictionary<Camera, RenderTexture2D> _pictures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _gone = new();

    /// <summary>Draw calls of the last pictures drawn (mirrors), apart from the screen's.</summary>
    public int PictureDrawCalls { get; private set; }

    /// <summary>
    /// Before the screen's pass: the picture cameras (mirrors) that are due this frame draw into
    /// their pictures, each every <see cref="Camera.RefreshFrames"/> frames, staggered so two
    /// mirrors refreshed every other frame take turns.
    /// </summary>
    public void RenderPictures(GameEngine engine)
    {
        Prepare(engine);
        if (_inUse.Look != Light) Use(Light);
        RenderSunShadow(engine);
        PictureDrawCalls = 0;
        var index = 0;
        foreach (var cam in _list.Cameras)
        {
            if (cam.PictureSize is not (int w, int h) || !cam.IsActiveAndEnabled) continue;
            var every = Math.Max(1, cam.RefreshFrames);
            var due = (engine.Time.FrameCount + index++) % every == 0;
            if (!_pictures.TryGetValue(cam, out var rt) || rt.Texture.Width != w || rt.Texture.Height != h)
            {
                if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
                rt = Raylib.LoadRenderTexture(w, h);
                _pictures[cam] = rt;
                due = true;
            }
            if (!due) continue;
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(ToRl(SkyHorizon));
            // Counted apart, kept out of a captured frame, and the screen's sorting left as it was.
            var (calls, vertices, statics, eye, recorder) = (DrawCalls, VerticesDrawn, StaticVertices, _camPosGuess, Recorder);
            DrawCalls = 0;
            Recorder = null;
            RenderFrom(engine, cam, w, h, sky: false, System.Diagnostics.Stopwatch.GetTimestamp());
            PictureDrawCalls += DrawCalls;
            (DrawCalls, VerticesDrawn, StaticVertices, _camPosGuess, Recorder) = (calls, vertices, statics, eye, recorder);
            Raylib.EndTextureMode();
        }
        // Pictures of cameras that are gone are let go.
        _gone.Clear();
        foreach (var cam in _pictures.Keys) if (!cam.IsAlive) _gone.Add(cam);
        foreach (var cam in _gone)
        {
            Raylib.UnloadRenderTexture(_pictures[cam]);
            _pictures.Remove(cam);
        }
    }

    /// <summary>Draw calls of the sun's depth pass of the last frame (part of <see cref="DrawCalls"/>).</summary>
    public int ShadowDrawCalls { get; private set; }

    /// <summary>The sun's shadow map (tests read where it lies and whether it was drawn).</summary>
    public SunShadow Sun => _sun;

    /// <summary>
    /// In the shadowed light: the depth of what lies in the square round the view, seen from the
    /// sun, into the shadow map. Merged areas (but the ground's and the long roads', which only
    /// receive) and moving parts, coarse; see-through parts and lines cast none. The merged areas
    /// come from the kept scenery map, drawn again only when it is due.
    /// </summary>
    private void RenderSunShadow(GameEngine engine)
    {
        _sun.Active = false;
        ShadowDrawCalls = 0;
        if (Light != LightLook.Shadowed || _list.DrawingCamera() is not { } cam) return;
        var poses = engine.Poses;
        var eye = cam.EyePosition;
        if (cam.RidesWith is { IsAlive: true } ride) eye += poses.Offset(ride.Transform);
        _sun.Fit(eye, Vector3.Transform(-Vector3.UnitZ, cam.Transform.Rotation), SunDirection);
        var calls = 0;
        if (_sun.StaticDue(_staticVersion))
        {
            _sun.BeginStatic(_staticVersion, SunDirection);
            var depth = _sun.Material;
            foreach (var chunk in _chunks.Values)
            {
                if (chunk.Big || !_sun.TouchesStatic(chunk.Center, chunk.Radius)) continue;
                foreach (var (_, m) in chunk.MeshesFor(coarse: true, this))
                {
                    m.Draw(depth);
                    calls++;
                }
            }
            SunShadow.End();
        }
        _sun.Begin(SunDirection);
        _posed.BeginFrame();
        var groups = _posed.Groups;
        foreach (var g in groups) g.Visible = _sun.Touches(g.Root.LocalToWorldMatrix.Translation, g.Radius + StepSlack);
        foreach (var p in _posed.Order)
        {
            var g = groups[p.Group];
            if (!g.Visible) continue;
            _posed.Refresh(p);
            var world = poses.WorldMatrix(p.Renderer.Transform, p.Tracker);
            if (!_sun.Touches(world.Translation, PosedParts.Radius(p) * MaxScale(world))) continue;
            _posed.Add(p, world, coarse: true);
        }
        _posed.Send();
        var posed = _sun.PosedMaterial;
        unsafe { posed.Maps[(int)MaterialMapIndex.Albedo].Texture = _posed.PoseTexture; }
        for (var v = 0; v < BlobVariant; v++)
            foreach (var pack in _posed.PacksOf(v))
            {
                if (pack.IndexCount == 0) continue;
                pack.Mesh.Draw(posed);
                calls++;
            }
        SunShadow.End();
        _inUse.SetSun(_sun.ViewProjection, _sun.Depth);
        _sun.Active = true;
        ShadowDrawCalls = calls;
    }

    /// <summary>The latest picture of a picture camera, if it has drawn one.</summary>
    public Texture2D? Picture(Camera cam) => _pictures.TryGetValue(cam, out var rt) ? rt.Texture : null;

    private void RenderFrom(GameEngine engine, Camera? cam, int width, int height, bool sky, long cpuStart)
    {
        _transparent.Clear(); _lines.Clear();
        foreach (var l in _list.Lines) if (l.PositionCount > 1) _lines.Add(l);
        // Moving things are drawn between their last two physics steps, so they glide at any frame rate.
        var poses = engine.Poses;
        foreach (var r in _list.SeeThrough) _transparent.Add((Vector3.DistanceSquared(Part(r, poses).World.Translation, _camPosGuess), r));
        GatherMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(cpuStart).TotalMilliseconds;
        if (cam is null)
        {
            if (sky) DrawSkyBackdrop(_skyWidth, _skyHeight);
            return;
        }

        var ct = cam.Transform;
        var rot = ct.Rotation;
        var camPos = cam.EyePosition;
        // A camera that rides with something moved in physics steps (the plane's) is drawn with it.
        if (cam.RidesWith is { IsAlive: true } ride) camPos += poses.Offset(ride.Transform);
        var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var rc = new RCamera(camPos, camPos + fwd, up, cam.FieldOfView, CameraProjection.Perspective);
        _aspect = height > 0 ? width / (float)height : 16f / 9f;
        var tanV = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        SetCone(cam);

        _camPosGuess = camPos;
        var fog = Fog(cam);
        // Nothing past the end of the fog shows, so the far plane stops there.
        var far = fog.Y;
        var rec = Recorder;
        rec?.BeginScene(rc, cam.Near, far, camPos, fwd, fog);
        for (var v = 0; v < Variants; v++)
        {
            SetVec3(_shaders[v], _locCam[v], camPos);
            SetVec3(_shaders[v], _locFwd[v], fwd);
            Raylib.SetShaderValue(_shaders[v], _locFog[v], fog, ShaderUniformDataType.Vec2);
            _streamIndex[v] = 0;
        }
        for (var v = 0; v < BlobVariant; v++)
        {
            SetVec3(_posedShaders[v], _locPosedCam[v], camPos);
            SetVec3(_posedShaders[v], _locPosedFwd[v], fwd);
            Raylib.SetShaderValue(_posedShaders[v], _locPosedFog[v], fog, ShaderUniformDataType.Vec2);
        }

        Rlgl.SetClipPlanes(cam.Near, far);
        Raylib.BeginMode3D(rc);
        // Opaque pass without blending: software GL would otherwise blend every pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        rec?.Blend(false);

        // Moving parts first: the bus and the traffic are nearest and cover the most screen, and
        // software GL skips shading every pixel that later fails the depth test.
        foreach (var b in _opaque) b.Clear();
        foreach (var b in _trans) b.Clear();
        var parts = 0;
        _posed.BeginFrame();
        // Whole cars and walkers out of view are passed over first; in view, each part is looked at.
        var groups = _posed.Groups;
        foreach (var g in groups)
            g.Visible = InView(g.Root.LocalToWorldMatrix.Translation, g.Radius + StepSlack, camPos, fwd, far);
        foreach (var p in _posed.Order)
        {
            var g = groups[p.Group];
            if (!g.Visible) continue;
            _posed.Refresh(p);
            var t = p.Renderer.Transform;
            var radius = PosedParts.Radius(p);
            // A part whose step pose lies well out of view is passed over before its drawn pose is
            // worked out: the drawn pose is never more than a step's motion from the step pose.
            var step = t.LocalToWorldMatrix;
            PosedParts.Reach(g, step, radius);
            if (!InView(step.Translation, radius * MaxScale(step) + StepSlack, camPos, fwd, far)) continue;
            var world = poses.WorldMatrix(t, p.Tracker);
            var pos = world.Translation;
            if (!InView(pos, radius * MaxScale(world), camPos, fwd, far)) continue;
            // Round parts a little way off (the people and cars of the streets) with fewer segments.
            var coarse = Vector3.DistanceSquared(pos, camPos) > MovingCoarseDistance * MovingCoarseDistance;
            _posed.Add(p, world, coarse);
            parts++;
        }
        _posed.Send();
        rec?.Poses(_posed.PoseData, _posed.RowsSent, _posed.PoseTexture);
        foreach (var l in _lines) AppendLine(l, _opaque[0], _trans[0], camPos);
        DynamicParts = parts;
        for (var v = 0; v < Variants; v++)
        {
            if (v < BlobVariant) DrawPosed(v);
            DrawStream(_opaque[v], v);
        }

        // Static areas: those in view, small near to far, then the big ones smallest first: the
        // ground and long roads lie under everything else, so most of their pixels then fail
        // the depth test unshaded.
        _visibleChunks.Clear();
        foreach (var chunk in _chunks.Values)
        {
            if (!InView(chunk.Center, chunk.Radius, camPos, fwd, far)) continue;
            _visibleChunks.Add((Vector3.Distance(chunk.Center, camPos) - chunk.Radius, chunk));
        }
        _visibleChunks.Sort(static (a, b) =>
            a.C.Big != b.C.Big ? a.C.Big.CompareTo(b.C.Big)
            : a.C.Big ? a.C.Radius.CompareTo(b.C.Radius) : a.Dist.CompareTo(b.Dist));
        foreach (var (dist, chunk) in _visibleChunks)
        {
            var meshes = chunk.MeshesFor(coarse: dist > CoarseDistance, this);
            foreach (var (v, m) in meshes)
            {
                m.Draw(_materials[v]);
                rec?.Mesh(m, v);
                DrawCalls++; VerticesDrawn += m.Used; StaticVertices += m.Used;
            }
        }
        var skyBottom = SkyBottom(fwd, up, tanV);
        if (sky && skyBottom < 1f)
        {
            Raylib.SetShaderValue(_skyShader, _locSkyBottom, skyBottom, ShaderUniformDataType.Float);
            if (_look.Stars > 0)
            {
                // The stars and the moon stay put in the sky: each pixel's direction from the camera.
                SetVec3(_skyShader, _locSkyFwd, fwd);
                SetVec3(_skyShader, _locSkyRight, Vector3.Normalize(Vector3.Cross(fwd, up)) * (tanV * _aspect));
                SetVec3(_skyShader, _locSkyUp, up * tanV);
            }
            _skyQuad.Draw(_skyMaterial);
            rec?.Sky(_skyQuad, skyBottom);
            DrawCalls++;
        }
        Rlgl.EnableColorBlend();
        rec?.Blend(true);

        // Transparent: blobs first (they lie on the ground), then parts far to near.
        if (BlobShadows)
            for (var i = 0; i < _list.Blobs.Count; i++) AppendBlob(engine, _list.Blobs[i], _list.BlobBodies[i], _blobTrackers[i], _trans[BlobVariant], _sun);
        _transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
        foreach (var (_, r) in _transparent)
        {
            var p = Part(r, poses);
            if (!InView(p.World.Translation, p.Geometry.Radius * MaxScale(p.World), camPos, fwd, far)) continue;
            _trans[Variant(r.Pattern)].AppendCopy(p.Baked(r));
        }
        var anyTrans = false;
        foreach (var b in _trans) anyTrans |= b.Count > 0;
        if (anyTrans)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            rec?.DepthMask(false);
            DrawStream(_trans[BlobVariant], BlobVariant);
            for (var v = 0; v < BlobVariant; v++) DrawStream(_trans[v], v);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            rec?.DepthMask(true);
        }

        Raylib.EndMode3D();
        rec?.EndScene();
    }

    /// <summary>
    /// What a frame works out before anything is drawn, none of it on the GPU: the scene's list of
    /// what is drawn, its merged areas, the moving parts' vertices and every part's shape. The
    /// window runs it on the thread that built a new scene, while it keeps showing the last
    /// picture, so the first frame of the scene only sends and draws.
    /// </summary>
    public void Prepare(GameEngine engine)
    {
        var active = engine.Scenes.Active;
        var fresh = !ReferenceEquals(active, _scene);
        if (fresh) ResetScene(active);
        if (!_list.Refresh(engine))
        {
            // Tracking began or ended for something since (a body's first step): what each part's
            // drawn pose follows is looked up again.
            if (engine.Poses.TrackingVersion != _tracking) Track(engine);
            return;
        }
        if (fresh)
        {
            // A new scene's shapes not kept yet, made side by side on all cores.
            _geometry.Warm(_list.Static);
            _geometry.Warm(_list.Moving);
            _geometry.Warm(_list.SeeThrough);
            _geometry.BuildWarmed();
        }
        Rechunk();
        _posed.Sync(_list.Moving);
        Track(engine);
        if (fresh) MergeInView(engine);
    }

    /// <summary>A new scene's merged areas that its camera sees, made in memory as its first frame would make them.</summary>
    private void MergeInView(GameEngine engine)
    {
        if (_list.DrawingCamera() is not { } cam) return;
        var camPos = cam.EyePosition;
        if (cam.RidesWith is { IsAlive: true } ride) camPos += engine.Poses.Offset(ride.Transform);
        var fwd = Vector3.Transform(-Vector3.UnitZ, cam.Transform.Rotation);
        SetCone(cam);
        var far = Fog(cam).Y;
        foreach (var chunk in _chunks.Values)
        {
            if (!InView(chunk.Center, chunk.Radius, camPos, fwd, far)) continue;
            chunk.MeshesFor(coarse: Vector3.Distance(chunk.Center, camPos) - chunk.Radius > CoarseDistance, this);
        }
    }

    private readonly List<PoseHistory.Tracker?> _blobTrackers = new();
    private int _tracking = -1;

    private void Track(GameEngine engine)
    {
        var poses = engine.Poses;
        _tracking = poses.TrackingVersion;
        foreach (var p in _posed.Order) p.Tracker = poses.TrackerOf(p.Renderer.Transform);
        _blobTrackers.Clear();
        foreach (var r in _list.Blobs) _blobTrackers.Add(poses.TrackerOf(r.Transform));
    }

    // The window's shape at the last frame (the cone of view of a scene prepared before its first).
    private float _aspect = 16f / 9f;

    private void SetCone(Camera cam)
    {
        var tanV = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        _coneHalf = MathF.Atan(tanV * MathF.Sqrt(1 + _aspect * _aspect)) + 0.05f;
        _coneCos = MathF.Cos(_coneHalf);
        _coneSin = MathF.Sin(_coneHalf);
    }

    private Vector2 Fog(Camera cam)
    {
        var fog = FogRange;
        if (cam.Far < fog.Y) fog = new Vector2(MathF.Min(fog.X, cam.Far * 0.5f), cam.Far);
        return fog;
    }

    /// <summary>The material of a surface-pattern variant, its shader and where its per-frame uniforms go (the benchmark's replay sets them itself).</summary>
    public (Material Material, int CamPos, int CamFwd, int Fog) Variant(int variant) =>
        (_materials[variant], _locCam[variant], _locFwd[variant], _locFog[variant]);

    public Material SkyMaterial => _skyMaterial;

    /// <summary>
    /// The programs the scene is drawn with, in the order the benchmark's dump names them: the
    /// lit one of each pattern (the last for blobs), the moving parts' of each pattern, the sky's;
    /// with the uniforms set once (the per-frame ones come with the camera).
    /// </summary>
    public static IReadOnlyList<(string Vertex, string Fragment, (string Name, Vector3 Value)[] Uniforms)> ProgramSources(LightLook look)
    {
        (string, Vector3)[] lit = [("sunDir", SunDirection), ("skyTop", ToVec(SkyTop)), ("skyHorizon", ToVec(SkyHorizon)), ("groundTint", GroundTint)];
        var list = new List<(string, string, (string, Vector3)[])>();
        for (var v = 0; v < Variants; v++) list.Add((LitShader.VertexFor(look), LitShader.ForPattern(v == BlobVariant ? 100 : v, look), lit));
        for (var v = 0; v < BlobVariant; v++) list.Add((LitShader.PosedVertexFor(look), LitShader.ForPattern(v, look), lit));
        list.Add((LitShader.SkyVertex, LitShader.SkyFragment, [("skyTop", ToVec(SkyTop)), ("skyHorizon", ToVec(SkyHorizon))]));
        return list;
    }

    public static int VariantCount => Variants;

    /// <summary>
    /// Where on screen (-1 bottom to 1 top) the sky may begin: a little under the horizon straight
    /// ahead, so the sky's pass shades only the pixels above the ground's far edge.
    /// </summary>
    private static float SkyBottom(Vector3 fwd, Vector3 up, float tanHalfFov)
    {
        var level = new Vector3(fwd.X, 0, fwd.Z);
        if (level.LengthSquared() < 1e-6f) return -1f;
        level = Vector3.Normalize(level);
        var z = Vector3.Dot(level, fwd);
        if (z < 0.2f) return -1f;
        var y = Vector3.Dot(level, up) / z / tanHalfFov;
        return Math.Clamp(y - 0.12f, -1f, 2f);
    }

    /// <summary>Set while the render benchmark captures the frame's draw list.</summary>
    public IDrawRecorder? Recorder { get; set; }

    // Counts changes of the merged areas (the kept scenery map of the sun is drawn again on one).
    private long _staticVersion;

    /// <summary>Sort the merged parts into their areas again; areas whose parts changed are rebuilt when next drawn.</summary>
    private void Rechunk()
    {
        foreach (var c in _chunks.Values) c.ResetFrame();
        foreach (var r in _list.Static) AddStatic(r);
        _removeKeys.Clear();
        foreach (var (key, chunk) in _chunks)
        {
            if (chunk.Members.Count == 0) { chunk.DisposeMeshes(_retired); _removeKeys.Add(key); _staticVersion++; continue; }
            chunk.Big = key.Item3;
            if (chunk.Signature == chunk.BuiltSignature) continue;
            chunk.BuiltSignature = chunk.Signature;
            _staticVersion++;
            chunk.DisposeMeshes(_retired);
            chunk.Stale = true;
            Bounds(chunk);
        }
        foreach (var k in _removeKeys) _chunks.Remove(k);
    }

    /// <summary>After the frame: build areas not yet built (out of view so far) within a small budget.</summary>
    private void BuildIdleChunks()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var chunk in _chunks.Values)
        {
            if (!chunk.Stale && chunk.FarBuilt) continue;
            foreach (var (_, m) in chunk.MeshesFor(coarse: false, this)) m.EnsureUploaded();
            foreach (var (_, m) in chunk.MeshesFor(coarse: true, this)) m.EnsureUploaded();
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > IdleBuildMilliseconds) break;
        }
    }

    private readonly List<(int, int, bool)> _removeKeys = new();

    // Sorting distance is measured from last frame's camera; good enough for far-to-near order.
    private Vector3 _camPosGuess;

    /// <summary>
    /// Patterns beyond the range share the nearest shader, while their real number is still passed
    /// on to Append.
    /// </summary>
    private static int Variant(SurfacePattern p) => Math.Clamp((int)p, 0, BlobVariant - 1);

    /// <summary>The moving parts of a pattern in view this frame, one draw a posed mesh.</summary>
    private unsafe void DrawPosed(int variant)
    {
        var material = _posedMaterials[variant];
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = _posed.PoseTexture;
        foreach (var pack in _posed.PacksOf(variant))
        {
            if (pack.IndexCount == 0) continue;
            pack.Mesh.Draw(material);
            Recorder?.Posed(pack.Mesh, pack.Indices, pack.IndexCount, variant);
            DrawCalls++;
            VerticesDrawn += pack.IndexCount;
        }
    }

    /// <summary>The material of a moving parts' pattern variant and where its per-frame uniforms go (the benchmark's replay).</summary>
    public (Material Material, int CamPos, int CamFwd, int Fog) PosedVariant(int variant) =>
        (_posedMaterials[variant], _locPosedCam[variant], _locPosedFwd[variant], _locPosedFog[variant]);

    private void DrawStream(VertexBuffer b, int variant)
    {
        var streams = _streams[variant];
        var start = 0;
        while (start < b.Count)
        {
            var n = Math.Min(b.Count - start, MaxVerticesPerMesh);
            n -= n % 3;
            var i = _streamIndex[variant]++;
            if (i >= streams.Count) streams.Add(GpuMesh.Dynamic(Math.Max(n, 1 << 14)));
            var s = streams[i];
            if (s.Capacity < n)
            {
                s.Dispose();
                s = GpuMesh.Dynamic(Math.Min(MaxVerticesPerMesh, Math.Max(n, s.Capacity * 2)));
                streams[i] = s;
            }
            s.Update(b, start, n);
            s.Draw(_materials[variant]);
            Recorder?.Stream(b, start, n, variant);
            DrawCalls++;
            VerticesDrawn += n;
            start += n;
        }
    }

    /// <summary>
    /// Puts a part into the chunk of its cell and folds its stamp into the signature. Part has to
    /// run first, because it refreshes the version and geometry counter that Stamp reads.
    /// </summary>
    private void AddStatic(MeshRenderer r)
    {
        var p = Part(r);
        var t = p.World.Translation;
        // Big parts (ground, long roads) get areas of their own so the small ones keep tight bounds.
        var big = p.Geometry.Radius * MaxScale(p.World) > ChunkSize / 2;
        // Floor instead of a plain cast keeps the cells even around zero: x = -10 falls in cell -1
        // and x = 10 in cell 0, where a cast would put both in 0.
        var key = ((int)MathF.Floor(t.X / ChunkSize), (int)MathF.Floor(t.Z / ChunkSize), big);
        if (!_chunks.TryGetValue(key, out var chunk)) _chunks[key] = chunk = new Chunk();
        chunk.Members.Add(r);
        // Overflow may wrap, since the value is only compared for equality. The factor makes order
        // count, so the same parts gathered in another order also cause a rebuild.
        chunk.Signature = unchecked(chunk.Signature * 31 + p.Stamp(r));
    }

    private void Bounds(Chunk chunk)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in chunk.Members)
        {
            var p = Part(r);
            var t = p.World.Translation;
            var rad = p.Geometry.Radius * MaxScale(p.World);
            min = Vector3.Min(min, t - new Vector3(rad));
            max = Vector3.Max(max, t + new Vector3(rad));
        }
        chunk.Center = (min + max) / 2;
        chunk.Radius = (max - min).Length() / 2;
    }

    /// <summary>
    /// Merge an area's parts into meshes, one or more per surface pattern (full or coarse detail):
    /// the vertices of each pattern are counted first and written straight into a mesh of that
    /// size, in memory; it goes to the GPU when first drawn.
    /// </summary>
    private void BuildMeshes(Chunk chunk, List<(int Variant, GpuMesh Mesh)> into, bool coarse)
    {
        Span<int> counts = stackalloc int[Variants];
        foreach (var r in chunk.Members)
        {
            var p = Part(r);
            counts[Variant(r.Pattern)] += PartWriter.Count(coarse ? p.Coarse(_geometry) : p.Geometry, p.World, GroundFloor);
        }
        var big = false;
        foreach (var c in counts) big |= c > MaxVerticesPerMesh;
        if (big)
        {
            BuildMeshesInParts(chunk, into, coarse);
            return;
        }
        Span<int> at = stackalloc int[Variants];
        var meshes = _meshScratch;
        for (var v = 0; v < Variants; v++) meshes[v] = counts[v] > 0 ? GpuMesh.InMemory(counts[v]) : null;
        foreach (var r in chunk.Members)
        {
            var p = Part(r);
            var v = Variant(r.Pattern);
            at[v] += PartWriter.Write(coarse ? p.Coarse(_geometry) : p.Geometry, p.World, r.Color, r.PatternColor, (int)r.Pattern, r.Unlit, GroundFloor, meshes[v]!.Spans, at[v]);
        }
        for (var v = 0; v < Variants; v++)
            if (meshes[v] is { } m) into.Add((v, m));
        Array.Clear(meshes);
    }

    private readonly GpuMesh?[] _meshScratch = new GpuMesh?[Variants];

    /// <summary>An area too big for one mesh a pattern: gathered in buffers, a mesh each time one fills.</summary>
    private void BuildMeshesInParts(Chunk chunk, List<(int Variant, GpuMesh Mesh)> into, bool coarse)
    {
        foreach (var b in _scratch) b.Clear();
        foreach (var r in chunk.Members)
        {
            var p = Part(r);
            var g = coarse ? p.Coarse(_geometry) : p.Geometry;
            var v = Variant(r.Pattern);
            var buf = _scratch[v];
            if (buf.Count + g.Count > MaxVerticesPerMesh)
            {
                into.Add((v, GpuMesh.Static(buf)));
                buf.Clear();
            }
            buf.Append(g, p.World, r.Color, r.PatternColor, (int)r.Pattern, r.Unlit, GroundFloor);
        }
        for (var v = 0; v < Variants; v++)
            if (_scratch[v].Count > 0) into.Add((v, GpuMesh.Static(_scratch[v])));
    }

    /// <summary>A part's cached geometry and world matrix; with <paramref name="poses"/>, the matrix it is drawn with this frame.</summary>
    private CachedPart Part(MeshRenderer r, PoseHistory? poses = null)
    {
        if (!_parts.TryGetValue(r, out var p)) _parts[r] = p = new CachedPart();
        p.Refresh(r, poses, _geometry);
        return p;
    }

    // Half-angle of the cone around the view direction that holds the whole view (set per frame),
    // and its cosine and sine.
    private float _coneHalf = 1f, _coneCos = MathF.Cos(1f), _coneSin = MathF.Sin(1f);

    /// <summary>Sphere against the view cone and the far plane (cheap, slightly generous).</summary>
    private bool InView(Vector3 center, float radius, Vector3 cam, Vector3 fwd, float far)
    {
        var d = center - cam;
        var along = Vector3.Dot(d, fwd);
        if (along - radius > far) return false;
        var dist2 = d.LengthSquared();
        if (dist2 <= radius * radius) return true;
        // In the plane of the axis and the centre: nearest the cone is its side line, unless the
        // centre lies behind the apex, where the apex is (and that is farther than the radius).
        var off = MathF.Sqrt(MathF.Max(0f, dist2 - along * along));
        if (along * _coneCos + off * _coneSin < 0f) return false;
        return off * _coneCos - along * _coneSin <= radius;
    }

    /// <summary>
    /// The length of the longest transformed axis, each axis being a row of the matrix: a scale of
    /// (1, 2, 3) gives 3. Taking the largest keeps a scaled bounding sphere big enough under uneven
    /// scale.
    /// </summary>
    private static float MaxScale(in Matrix4x4 m) =>
        MathF.Sqrt(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
            MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    /// <summary>Where a blob's ground is looked for: straight under the middle of its part, from just below the part.</summary>
    internal static Vector3 BlobProbe(MeshRenderer r, in Matrix4x4 w, out float bottom)
    {
        var center = Vector3.Transform(r.Center, w);
        bottom = center.Y - MathF.Abs(Vector3.TransformNormal(Vector3.UnitY, w).Y) * r.Size.Y / 2;
        return new Vector3(center.X, bottom - 0.05f, center.Z);
    }

    private static void AppendBlob(GameEngine engine, MeshRenderer r, Engine.Physics.RigidBody? body, PoseHistory.Tracker? tracker, VertexBuffer into, SunShadow sun)
    {
        var w = engine.Poses.WorldMatrix(r.Transform, tracker);
        var center = Vector3.Transform(r.Center, w);
        // Within the sun's map the thing casts its own shadow; the blob is for those beyond it.
        if (sun.Active && sun.Covers(center)) return;
        var right = Vector3.TransformNormal(Vector3.UnitX, w);
        var fwd = Vector3.TransformNormal(Vector3.UnitZ, w);
        right.Y = 0; fwd.Y = 0;
        var size = r.Size;
        var hx = right.Length() * size.X * 0.62f;
        var hz = fwd.Length() * size.Z * 0.62f;
        if (hx < 1e-4f || hz < 1e-4f) return;
        right = Vector3.Normalize(right) * hx;
        fwd = Vector3.Normalize(fwd) * hz;
        // The ground under it (or the body it is inside), from the few boxes of its ground cell: no physics ray.
        if (!engine.Physics.GroundBelow(BlobProbe(r, w, out var bottom), 40f, out var ground, body))
            ground = bottom < 0 ? bottom : 0f;
        var c = new Vector3(center.X, ground + BlobLift, center.Z);
        var col = new EngineColor(0, 0, 0, 120);
        var kind = new Vector2(100, 10);
        Vector3 a = c - right + fwd, b = c + right + fwd, cc = c + right - fwd, d = c - right - fwd;
        var n = Vector3.UnitY;
        into.Add(a, n, col, new(-1, 1), kind, default); into.Add(b, n, col, new(1, 1), kind, default); into.Add(cc, n, col, new(1, -1), kind, default);
        into.Add(a, n, col, new(-1, 1), kind, default); into.Add(cc, n, col, new(1, -1), kind, default); into.Add(d, n, col, new(-1, -1), kind, default);
    }

    /// <summary>
    /// How far a line is drawn towards the eye: along the line of sight, so it stays where it is on
    /// screen but wins against the raised pavements, lawns and squares it crosses a hand above,
    /// while anything taller (a kerb post, a bus, a building) still hides it.
    /// </summary>
    private const float LineTowardsEye = 0.35f;

    private static void AppendLine(LineRenderer l, VertexBuffer opaque, VertexBuffer trans, Vector3 eye)
    {
        var pts = l.Points;
        var into = l.Color.A < 255 ? trans : opaque;
        var m = l.UseWorldSpace ? Matrix4x4.Identity : l.Transform.LocalToWorldMatrix;
        var half = l.Width / 2;
        var kind = new Vector2(0, 10);
        var n = Vector3.UnitY;
        Vector3 prevL = default, prevR = default;
        var along = 0f;
        for (var i = 0; i < pts.Length; i++)
        {
            var p = Vector3.Transform(pts[i], m);
            var prev = i > 0 ? Vector3.Transform(pts[i - 1], m) : p;
            var next = i < pts.Length - 1 ? Vector3.Transform(pts[i + 1], m) : p;
            var dir = next - prev;
            dir.Y = 0;
            if (dir.LengthSquared() < 1e-8f) dir = Vector3.UnitZ;
            dir = Vector3.Normalize(dir);
            var side = new Vector3(-dir.Z, 0, dir.X) * half;
            var lp = TowardsEye(p - side + new Vector3(0, LineLift, 0), eye);
            var rp = TowardsEye(p + side + new Vector3(0, LineLift, 0), eye);
            if (i > 0)
            {
                var a0 = new Vector2(-half, along);
                along += Vector3.Distance(prev, p);
                var a1 = new Vector2(half, along);
                // Two triangles facing up (counter-clockwise seen from above).
                into.Add(prevL, n, l.Color, a0, kind, default); into.Add(rp, n, l.Color, a1, kind, default); into.Add(lp, n, l.Color, a1, kind, default);
                into.Add(prevL, n, l.Color, a0, kind, default); into.Add(prevR, n, l.Color, a0, kind, default); into.Add(rp, n, l.Color, a1, kind, default);
            }
            prevL = lp; prevR = rp;
        }
    }

    private static Vector3 TowardsEye(Vector3 p, Vector3 eye)
    {
        var to = eye - p;
        var d = to.Length();
        return d > LineTowardsEye * 2 ? p + to * (LineTowardsEye / d) : p;
    }

    private void ResetScene(Scene scene)
    {
        foreach (var c in _chunks.Values) c.DisposeMeshes(_retired);
        _chunks.Clear();
        _staticVersion++;
        _parts.Clear();
        _posed.Reset();
        _geometry.NextScene();
        _scene = scene;
    }

    private static void SetVec3(Shader sh, int loc, Vector3 v) => Raylib.SetShaderValue(sh, loc, v, ShaderUniformDataType.Vec3);

    private static EngineColor ToColor(Vector3 v) =>
        new((byte)MathF.Round(Math.Clamp(v.X, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(v.Y, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(v.Z, 0, 1) * 255));

    private static Vector3 ToVec(EngineColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
    public static Raylib_cs.Color ToRl(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var c in _chunks.Values) c.Dispose();
        _chunks.Clear();
        foreach (var list in _streams)
        {
            foreach (var s in list) s.Dispose();
            list.Clear();
        }
        foreach (var rt in _pictures.Values) Raylib.UnloadRenderTexture(rt);
        _pictures.Clear();
        foreach (var set in _programs) set?.Dispose();
        _sun.Dispose();
        _posed.Dispose();
        _skyQuad.Dispose();
        Raylib.UnloadShader(_skyShader);
    }

    /// <summary>A merged or see-through part's geometry (from the cache) and world matrix, worked out again only when the part changes.</summary>
    private sealed class CachedPart
    {
        public PartGeometry Geometry = null!;
        private PartGeometry? _coarse;
        public Matrix4x4 World;

        public PartGeometry Coarse(GeometryCache cache) => _coarse ??= cache.Get(_shape, _size, _center, coarse: true);
        private MeshShape _shape;
        private Vector3 _size, _center;
        private int _version = -1;
        private int _moved;
        private int _geoStamp;

        public void Refresh(MeshRenderer r, PoseHistory? poses, GeometryCache cache)
        {
            if (Geometry is null || r.Shape != _shape || r.Size != _size || r.Center != _center)
            {
                _shape = r.Shape; _size = r.Size; _center = r.Center;
                Geometry = cache.Get(_shape, _size, _center);
                _coarse = null;
                _version = -1;
                _geoStamp++;
            }
            var v = r.Transform.Version;
            if (poses is { Count: > 0 })
            {
                var drawn = poses.WorldMatrix(r.Transform);
                if (v == _version && drawn == World) return;
                World = drawn;
                _version = v;
                _moved++;
            }
            else if (v != _version)
            {
                World = r.Transform.LocalToWorldMatrix;
                _version = v;
                _moved++;
            }
        }

        private VertexBuffer? _baked;
        private long _bakedStamp = long.MinValue;
        private long _bakedLook = long.MinValue;

        /// <summary>The part's vertices in world space, worked out again only when it moved or changed (see-through parts, drawn back to front).</summary>
        public VertexBuffer Baked(MeshRenderer r)
        {
            var look = Look(r);
            var stamp = Stamp(look);
            var baked = _baked ??= new VertexBuffer(Geometry.Count);
            if (stamp == _bakedStamp) return baked;
            // Only moved: the colours and patterns already there stay.
            if (look == _bakedLook && baked.Count == Geometry.Count) baked.Repose(Geometry, World);
            else
            {
                baked.Clear();
                baked.Append(Geometry, World, r.Color, r.PatternColor, (int)r.Pattern, r.Unlit);
                _bakedLook = look;
            }
            _bakedStamp = stamp;
            return baked;
        }

        public long Stamp(MeshRenderer r) => Stamp(Look(r));

        private long Stamp(long look) => unchecked(look + _moved * 104729L);

        /// <summary>What the part looks like, apart from where it stands.</summary>
        private long Look(MeshRenderer r) => unchecked(RuntimeHelpers.GetHashCode(r) * 7919L + _geoStamp * 1299709L
            + r.Color.GetHashCode() * 15485863L + r.PatternColor.GetHashCode() * 31L + (int)r.Pattern * 17L + (r.Unlit ? 5 : 0));
    }

    private sealed class Chunk : IDisposable
    {
        public readonly List<MeshRenderer> Members = new();
        public readonly List<(int Variant, GpuMesh Mesh)> Meshes = new();
        private List<(int Variant, GpuMesh Mesh)> _far;
        private readonly List<(int Variant, GpuMesh Mesh)> _farMeshes = new();

        public Chunk() => _far = Meshes;
        public long Signature;
        public long BuiltSignature = long.MinValue;
        public Vector3 Center;
        public float Radius;
        public bool Big;

        /// <summary>Parts changed since the full-detail meshes were built (or never built).</summary>
        public bool Stale = true;
        public bool FarBuilt;

        public void ResetFrame()
        {
            Members.Clear();
            // The same seed every frame, so unchanged members in the same order arrive at the same
            // signature and nothing is rebuilt.
            Signature = 17;
        }

        /// <summary>The meshes to draw, built now when they are not yet.</summary>
        public List<(int Variant, GpuMesh Mesh)> MeshesFor(bool coarse, SceneRenderer renderer)
        {
            if (Stale)
            {
                renderer.BuildMeshes(this, Meshes, coarse: false);
                Stale = false;
            }
            if (!coarse) return Meshes;
            if (!FarBuilt)
            {
                var anyRound = false;
                foreach (var r in Members) anyRound |= r.Shape is not (MeshShape.Box or MeshShape.Plane);
                if (anyRound)
                {
                    _far = _farMeshes;
                    _far.Clear();
                    renderer.BuildMeshes(this, _far, coarse: true);
                }
                else _far = Meshes;
                FarBuilt = true;
            }
            return _far;
        }

        /// <summary>Let the meshes go: into <paramref name="retired"/> (freed by the drawing thread) or, without one, freed now.</summary>
        public void DisposeMeshes(List<GpuMesh>? retired = null)
        {
            if (!ReferenceEquals(_far, Meshes))
                foreach (var (_, m) in _far) Retire(m, retired);
            foreach (var (_, m) in Meshes) Retire(m, retired);
            Meshes.Clear();
            _far.Clear();
            _far = Meshes;
            Stale = true;
            FarBuilt = false;
        }

        private static void Retire(GpuMesh m, List<GpuMesh>? retired)
        {
            if (retired is null) m.Dispose();
            else retired.Add(m);
        }

        public void Dispose() => DisposeMeshes();
    }
}
