using System.Diagnostics;
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;
using BusMission.Game;
using BusMission.Game.Ui;
using BusMission.Rendering;
using BusMission.Ui;
using Raylib_cs;
using Color = BusMission.Engine.Color;
using VertexBuffer = BusMission.Rendering.VertexBuffer;

namespace BusMission;

/// <summary>
/// --bench-render: a gameplay frame of each mode as the game runs it (engine step, scene, UI)
/// against its fair peer: the very draw list of such a frame, captured (merged meshes, streamed
/// vertices, shaders and their uniforms, UI triangles and text) and sent again by a bare loop of
/// Raylib calls, checked to send the same number of vertices. Rounds of each are taken in turn
/// in this one process and their medians compared. Then the windowed start of the city (load
/// request to first shown frame), then a scene of 1,000 moving mesh parts and one of 1,000
/// static ones with a HUD, drawn flat out for a few seconds each (frames per second and draw calls).
/// </summary>
public static class RenderBenchmark
{
    // Many short rounds, so a passing load on a shared machine falls on both sides alike.
    private const int Rounds = 41;
    private const int FramesPerRound = 5;
    private const int StartRuns = 9;

    public static int Run(GameEngine engine, SceneRenderer renderer, UiPainter painter, FontSet fonts, bool msaa, string? peer = null)
    {
        var failed = false;
        // The bare replay has no sun pass to send: the frames are compared in the toned light
        // without the sun's shadows (the toned and plain lights it replays as they are).
        var light = renderer.Light;
        if (light == LightLook.Shadowed)
        {
            renderer.Light = LightLook.Toned;
            Console.WriteLine("bench-render: the sun's cast shadows are left out of these frames (the bare replay has no sun pass)");
        }
        int result;
        try { result = Run(engine, renderer, painter, fonts, msaa, peer, failed); }
        finally { renderer.Light = light; }
        if (engine.Scenes.Has("Gameplay1") && !HighAgainstLow(engine, renderer, painter, msaa)) result = 1;
        return result;
    }

    /// <summary>The city's frame at the High preset may cost at most this much more than at Low.</summary>
    public const double HighBudget = 1.5;

    /// <summary>
    /// The city's frame with the High preset's look (full detail, 800 m, toned light, the sun's
    /// shadows) against the Low preset's (plain, 400 m, the plain light), in alternating rounds in
    /// this window (its multisampling as it is), each after frames that settle the switch; false
    /// above <see cref="HighBudget"/>. The High frames' drawing allocations and draw calls (the
    /// sun's pass among them) are reported too.
    /// </summary>
    private static bool HighAgainstLow(GameEngine engine, SceneRenderer renderer, UiPainter painter, bool msaa)
    {
        engine.Scenes.LoadNow("Gameplay1");
        var kept = (renderer.FogRange, renderer.BlobShadows, renderer.Light, Engine.Rendering.DetailLevel.RichIn(engine));
        var low = new List<double>();
        var high = new List<double>();
        long highBytes = 0;
        var highFrames = 0;
        int calls = 0, sunCalls = 0;
        try
        {
            for (var r = 0; r < 11 && !Raylib.WindowShouldClose(); r++)
            {
                foreach (var preset in r % 2 == 0 ? new[] { Game.Settings.GraphicsQuality.Low, Game.Settings.GraphicsQuality.High } : new[] { Game.Settings.GraphicsQuality.High, Game.Settings.GraphicsQuality.Low })
                {
                    Look(engine, renderer, preset);
                    for (var i = 0; i < 20; i++) GameFrame(engine, renderer, painter);
                    var isHigh = preset == Game.Settings.GraphicsQuality.High;
                    _drawnBytes = _drawn = 0;
                    (isHigh ? high : low).Add(TimeFrames(() => GameFrame(engine, renderer, painter), 10));
                    if (!isHigh) continue;
                    highBytes += _drawnBytes;
                    highFrames += (int)_drawn;
                    calls = Math.Max(calls, renderer.DrawCalls + renderer.PictureDrawCalls + painter.DrawCalls + 1);
                    sunCalls = Math.Max(sunCalls, renderer.ShadowDrawCalls);
                }
            }
        }
        finally
        {
            (renderer.FogRange, renderer.BlobShadows, renderer.Light) = (kept.FogRange, kept.BlobShadows, kept.Light);
            Engine.Rendering.DetailLevel.Set(engine, kept.Item4);
        }
        var l = Median(low);
        var h = Median(high);
        var ok = h <= l * HighBudget;
        Console.WriteLine($"bench-render: Gameplay1 High against Low at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {(msaa ? "4x multisampling" : "no multisampling")}: " +
            $"High frame {h:0.00} ms, Low frame {l:0.00} ms, ratio {h / l:0.00} (at most {HighBudget:0.0}{(ok ? "" : ": over")}), " +
            $"High {calls} draw calls ({sunCalls} in the sun's pass), traffic {Traffic(engine)}, drawing allocated {(double)highBytes / Math.Max(1, highFrames):0.0} B a High frame");
        return ok;
    }

    /// <summary>A preset's look on the renderer and the world, as the window applies it (multisampling aside).</summary>
    private static void Look(GameEngine engine, SceneRenderer renderer, string preset)
    {
        var p = Game.Settings.GraphicsQuality.Of(preset)!.Value;
        renderer.FogRange = SceneRenderer.FogFor(p.DrawDistance);
        renderer.BlobShadows = p.Shadows;
        renderer.Light = p.SunShadows ? LightLook.Shadowed : p.Detail ? LightLook.Toned : LightLook.Plain;
        Engine.Rendering.DetailLevel.Set(engine, p.Detail);
    }

    private static int Run(GameEngine engine, SceneRenderer renderer, UiPainter painter, FontSet fonts, bool msaa, string? peer, bool failed)
    {
        var size = $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}";
        var aa = msaa ? "4x multisampling" : "no multisampling";
        foreach (var mode in GameModes.Of(engine).Scenes)
        {
            if (!engine.Scenes.Has(mode)) continue;
            engine.Scenes.LoadNow(mode);
            for (var i = 0; i < 90 && !Raylib.WindowShouldClose(); i++) GameFrame(engine, renderer, painter);
            var capture = Capture(engine, renderer, painter);
            // The bare side: the replay in its own process when one is given, else in this one.
            Replay? inProcess = null;
            Peer? outside = null;
            string? dump = null;
            try
            {
                if (peer is not null)
                {
                    dump = Path.Combine(Path.GetTempPath(), $"busmission-{mode}-{Environment.ProcessId}.drawdump");
                    capture.WriteDump(dump, fonts, msaa, renderer.Light);
                    outside = new Peer(peer, dump);
                }
                else
                {
                    inProcess = new Replay(capture, renderer, fonts);
                    inProcess.Frame();
                }
                var sent = outside?.Vertices ?? inProcess!.Vertices;
                if (sent != capture.Vertices)
                {
                    Console.WriteLine($"bench-render: {mode}: the replay sent {sent} vertices, the game frame {capture.Vertices}: not comparable");
                    failed = true;
                    continue;
                }
                var game = new List<double>();
                var bare = new List<double>();
                _drawnBytes = _drawn = 0;
                double Bare() => outside?.Frames(FramesPerRound) ?? Time(inProcess!.Frame);
                for (var r = 0; r < Rounds && !Raylib.WindowShouldClose(); r++)
                {
                    // Alternate which goes first, so neither always follows the other.
                    if (r % 2 == 0) { game.Add(Time(() => GameFrame(engine, renderer, painter))); bare.Add(Bare()); }
                    else { bare.Add(Bare()); game.Add(Time(() => GameFrame(engine, renderer, painter))); }
                }
                var g = Median(game);
                var b = Median(bare);
                Console.WriteLine($"bench-render: {mode} at {size}, {aa}: game frame {g:0.00} ms, bare replay of its draw list {b:0.00} ms " +
                    $"({capture.Vertices} vertices, {capture.MeshDraws} mesh draws, {capture.UiTexts} text runs), ratio {g / b:0.00}, " +
                    $"{capture.DrawCalls} draw calls, traffic {Traffic(engine)}, replay {(outside is null ? "in this process" : "in its own process")}, " +
                    $"drawing allocated {(double)_drawnBytes / Math.Max(1, _drawn):0.0} B a frame");
            }
            finally
            {
                inProcess?.Dispose();
                outside?.Dispose();
                if (dump is not null) File.Delete(dump);
            }
        }

        if (engine.Scenes.Has(GameMode.City.Scene))
        {
            var starts = new List<double>();
            for (var i = 0; i < StartRuns && !Raylib.WindowShouldClose(); i++) starts.Add(WindowedStart(engine, renderer, painter, GameMode.City.Scene));
            Console.WriteLine($"bench-render: Gameplay1 windowed start at {size}, {aa}: load request to first shown frame median {Median(starts):0} ms " +
                $"(of {starts.Count}: {string.Join(", ", starts.Select(s => s.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))} ms)");
        }
        if (engine.Scenes.Has("Gameplay1")) failed |= !CabAgainstChase(engine, renderer, painter, size, aa);
        Parts(engine, renderer, painter);
        return failed ? 1 : 0;
    }

    /// <summary>The cab view's frames may cost at most this much more than the chase view's.</summary>
    public const double CabBudget = 1.3;

    /// <summary>
    /// The city's frame from the cab (its dashboard, and a mirror drawn every frame in turn) against
    /// the same frame from behind the bus, in alternating rounds of an even number of frames; false
    /// when the cab costs more than <see cref="CabBudget"/> times the chase view.
    /// </summary>
    private static bool CabAgainstChase(GameEngine engine, SceneRenderer renderer, UiPainter painter, string size, string aa)
    {
        engine.Scenes.LoadNow("Gameplay1");
        for (var i = 0; i < 90 && !Raylib.WindowShouldClose(); i++) GameFrame(engine, renderer, painter);
        var camera = engine.Scenes.FindFirst<Vehicles.Cameras.DrivingCamera>();
        if (camera is null) return true;
        var cab = new List<double>();
        var chase = new List<double>();
        var mirrorCalls = 0;
        for (var r = 0; r < Rounds && !Raylib.WindowShouldClose(); r++)
        {
            foreach (var view in r % 2 == 0 ? new[] { Vehicles.Cameras.DrivingView.Chase, Vehicles.Cameras.DrivingView.Cab } : new[] { Vehicles.Cameras.DrivingView.Cab, Vehicles.Cameras.DrivingView.Chase })
            {
                camera.View = view;
                // One frame to settle into the view, then the timed ones.
                GameFrame(engine, renderer, painter);
                var ms = TimeFrames(() => GameFrame(engine, renderer, painter), 6);
                (view == Vehicles.Cameras.DrivingView.Cab ? cab : chase).Add(ms);
                if (view == Vehicles.Cameras.DrivingView.Cab) mirrorCalls = Math.Max(mirrorCalls, renderer.PictureDrawCalls);
            }
        }
        camera.View = Vehicles.Cameras.DrivingView.Chase;
        var c = Median(cab);
        var h = Median(chase);
        var ok = c <= h * CabBudget;
        Console.WriteLine($"bench-render: Gameplay1 cab view at {size}, {aa}: cab frame {c:0.00} ms, chase frame {h:0.00} ms, ratio {c / h:0.00} " +
            $"(at most {CabBudget:0.0}{(ok ? "" : ": over")}), a mirror's picture {mirrorCalls} draw calls");
        return ok;
    }

    private static double TimeFrames(Action frame, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    private static void GameFrame(GameEngine engine, SceneRenderer renderer, UiPainter painter)
    {
        engine.Input.ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        engine.Step(1f / 60f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Raylib.BeginDrawing();
        DesktopHost.DrawFrame(engine, renderer, painter);
        Raylib.EndDrawing();
        _drawnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _drawn++;
    }

    // What the drawing side (renderer and UI, not the game's step) allocated over the measured frames.
    private static long _drawnBytes, _drawn;

    /// <summary>Milliseconds from asking for the scene to the end of the first frame that shows it.</summary>
    private static double WindowedStart(GameEngine engine, SceneRenderer renderer, UiPainter painter, string scene)
    {
        // From a frame of another scene, as a level button would ask.
        engine.Scenes.LoadNow(GameMode.Highway.Scene);
        GameFrame(engine, renderer, painter);
        var before = engine.Scenes.Active;
        var sw = Stopwatch.StartNew();
        engine.Scenes.Load(scene);
        while (ReferenceEquals(engine.Scenes.Active, before) && sw.Elapsed.TotalSeconds < 10) GameFrame(engine, renderer, painter);
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double Time(Action frame)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < FramesPerRound; i++) frame();
        return sw.Elapsed.TotalMilliseconds / FramesPerRound;
    }

    private static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>One game frame with the renderer's draws recorded and the UI's list copied.</summary>
    private static FrameCapture Capture(GameEngine engine, SceneRenderer renderer, UiPainter painter)
    {
        var capture = new FrameCapture();
        renderer.Recorder = capture;
        try { GameFrame(engine, renderer, painter); }
        finally { renderer.Recorder = null; }
        painter.List.CopyTo(capture.Ui);
        capture.UiTexts = capture.Ui.TextCount;
        capture.Vertices = renderer.VerticesDrawn + painter.VerticesSent;
        capture.DrawCalls = renderer.DrawCalls + painter.DrawCalls + 1;
        return capture;
    }

    /// <summary>How busy the frame's streets were: the traffic setting, cars and people on them, and those in front of the camera.</summary>
    private static string Traffic(GameEngine engine)
    {
        var traffic = engine.Scenes.FindFirst<Game.Traffic.TrafficSystem>();
        if (traffic is null) return "off";
        var seen = traffic.Active.Count(c => traffic.InView(c.Position, c.Half));
        var people = traffic.Walkers?.Active.Count ?? 0;
        var seenPeople = traffic.Walkers?.Active.Count(w => traffic.InView(w.Position, 1f)) ?? 0;
        return $"{Game.Settings.SettingsService.Of(engine).Traffic.ToString().ToLowerInvariant()} ({traffic.Active.Count} cars, {seen} in view; {people} people, {seenPeople} in view)";
    }

    private enum Op { Mesh, Stream, Poses, Posed, Sky, DepthMaskOn, DepthMaskOff, BlendOn, BlendOff }

    private sealed class FrameCapture : IDrawRecorder
    {
        public readonly List<(Op Op, GpuMesh? Mesh, int Variant, int Stream)> Ops = new();
        public readonly List<VertexBuffer> Streams = new();
        public readonly List<ushort[]> Indices = new();
        public float[] PoseData = Array.Empty<float>();
        public int PoseRows;
        public Texture2D PoseTexture;
        public readonly UiDrawList Ui = new();
        public Camera3D Camera;
        public float Near, Far;
        public Vector3 Position, Forward;
        public Vector2 Fog;
        public int Vertices;
        public int MeshDraws;
        public int DrawCalls;
        public int UiTexts;

        public void BeginScene(Camera3D camera, float near, float far, Vector3 cameraPosition, Vector3 cameraForward, Vector2 fog)
        {
            Camera = camera; Near = near; Far = far; Position = cameraPosition; Forward = cameraForward; Fog = fog;
        }

        public void Mesh(GpuMesh mesh, int variant)
        {
            Ops.Add((Op.Mesh, mesh, variant, -1));
            MeshDraws++;
        }

        public void Stream(VertexBuffer buffer, int start, int count, int variant)
        {
            var copy = new VertexBuffer();
            copy.CopyFrom(buffer, start, count);
            Ops.Add((Op.Stream, null, variant, Streams.Count));
            Streams.Add(copy);
            MeshDraws++;
        }

        public void Poses(float[] data, int rows, Texture2D texture)
        {
            PoseData = (float[])data.Clone();
            PoseRows = rows;
            PoseTexture = texture;
            Ops.Add((Op.Poses, null, -1, -1));
        }

        public void Posed(GpuMesh mesh, ushort[] indices, int count, int variant)
        {
            Ops.Add((Op.Posed, mesh, variant, Indices.Count));
            Indices.Add(indices[..count]);
            MeshDraws++;
        }

        public float SkyBottom;

        public void Sky(GpuMesh quad, float bottom)
        {
            SkyBottom = bottom;
            Ops.Add((Op.Sky, quad, -1, -1));
        }
        public void DepthMask(bool on) => Ops.Add((on ? Op.DepthMaskOn : Op.DepthMaskOff, null, -1, -1));
        public void Blend(bool on) => Ops.Add((on ? Op.BlendOn : Op.BlendOff, null, -1, -1));
        public void EndScene() { }

        /// <summary>Write the frame for the bare replay in its own process (<see cref="DrawDump"/>).</summary>
        public void WriteDump(string path, FontSet fonts, bool msaa, LightLook look)
        {
            using var file = File.Create(path);
            using var w = new BinaryWriter(file);
            DrawDump.WriteHeader(w, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), msaa, Vertices, look);
            DrawDump.WriteCamera(w, new DrawDump.Camera(Camera, Near, Far, Position, Forward, Fog, SkyBottom));
            DrawDump.WriteFont(w, fonts);
            var ids = new Dictionary<GpuMesh, int>(ReferenceEqualityComparer.Instance);
            foreach (var (_, mesh, _, _) in Ops)
                if (mesh is not null && !ids.ContainsKey(mesh)) ids[mesh] = ids.Count;
            w.Write(ids.Count);
            foreach (var (mesh, id) in ids) DrawDump.WriteMesh(w, id, mesh);
            w.Write(PoseTexture.Width); w.Write(PoseTexture.Height); w.Write(PoseRows);
            foreach (var v in PoseData.AsSpan(0, PoseRows * PoseTexture.Width * 4)) w.Write(v);
            w.Write(Ops.Count);
            foreach (var (op, mesh, variant, stream) in Ops)
            {
                w.Write((byte)op);
                switch (op)
                {
                    case Op.Mesh: w.Write(ids[mesh!]); w.Write(DrawDump.LitProgram(variant)); break;
                    case Op.Stream: w.Write(DrawDump.LitProgram(variant)); DrawDump.WriteStream(w, Streams[stream]); break;
                    case Op.Posed:
                        w.Write(ids[mesh!]); w.Write(DrawDump.PosedProgram(variant));
                        var idx = Indices[stream];
                        w.Write(idx.Length);
                        foreach (var i in idx) w.Write(i);
                        break;
                    case Op.Sky: w.Write(ids[mesh!]); w.Write(DrawDump.SkyProgram); break;
                }
            }
            Ui.WriteTo(w);
        }
    }

    /// <summary>
    /// The bare replay in a process of its own (<c>tools/DrawReplay</c>), on the same display: it
    /// reads the dump, opens its window as this one is (size, multisampling), says it is ready with
    /// the vertices it sends a frame, then draws as many frames as it is asked for and answers with
    /// their mean time.
    /// </summary>
    private sealed class Peer : IDisposable
    {
        private readonly Process _p;

        public Peer(string program, string dump)
        {
            var psi = new ProcessStartInfo(program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? "dotnet" : program)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) psi.ArgumentList.Add(program);
            psi.ArgumentList.Add(dump);
            _p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {program}");
            _p.ErrorDataReceived += (_, _) => { };
            _p.BeginErrorReadLine();
            var ready = _p.StandardOutput.ReadLine() ?? "";
            if (!ready.StartsWith("ready ", StringComparison.Ordinal)) throw new InvalidOperationException($"the replay did not start: {ready}");
            Vertices = int.Parse(ready[6..], System.Globalization.CultureInfo.InvariantCulture);
        }

        public int Vertices { get; }

        /// <summary>Milliseconds a frame over <paramref name="frames"/> frames drawn by the replay.</summary>
        public double Frames(int frames)
        {
            _p.StandardInput.WriteLine($"frames {frames}");
            _p.StandardInput.Flush();
            var line = _p.StandardOutput.ReadLine() ?? "";
            return line.StartsWith("ms ", StringComparison.Ordinal) ? double.Parse(line[3..], System.Globalization.CultureInfo.InvariantCulture) : double.NaN;
        }

        public void Dispose()
        {
            try
            {
                _p.StandardInput.WriteLine("quit");
                _p.StandardInput.Flush();
                if (!_p.WaitForExit(10_000)) _p.Kill(entireProcessTree: true);
            }
            catch (IOException) { }
            _p.Dispose();
        }
    }

    /// <summary>The bare loop: the captured list sent with plain Raylib calls, nothing of the game in between.</summary>
    private sealed unsafe class Replay : IDisposable
    {
        private readonly FrameCapture _c;
        private readonly SceneRenderer _renderer;
        private readonly FontSet _fonts;
        private readonly GpuMesh[] _streams;

        public Replay(FrameCapture capture, SceneRenderer renderer, FontSet fonts)
        {
            _c = capture;
            _renderer = renderer;
            _fonts = fonts;
            _streams = capture.Streams.Select(s => GpuMesh.Dynamic(Math.Max(3, s.Count))).ToArray();
        }

        /// <summary>Vertices sent by the last frame (merged and streamed meshes, UI), as the game counts them.</summary>
        public int Vertices { get; private set; }

        public void Frame()
        {
            var sent = 0;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(SceneRenderer.ToRl(SceneRenderer.SkyHorizon));
            Rlgl.DrawRenderBatchActive();
            for (var v = 0; v < SceneRenderer.VariantCount; v++)
            {
                var (m, cam, fwd, fog) = _renderer.Variant(v);
                Raylib.SetShaderValue(m.Shader, cam, _c.Position, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(m.Shader, fwd, _c.Forward, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(m.Shader, fog, _c.Fog, ShaderUniformDataType.Vec2);
                if (v >= SceneRenderer.VariantCount - 1) continue;
                (m, cam, fwd, fog) = _renderer.PosedVariant(v);
                Raylib.SetShaderValue(m.Shader, cam, _c.Position, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(m.Shader, fwd, _c.Forward, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(m.Shader, fog, _c.Fog, ShaderUniformDataType.Vec2);
            }
            Rlgl.SetClipPlanes(_c.Near, _c.Far);
            Raylib.BeginMode3D(_c.Camera);
            foreach (var (op, mesh, variant, stream) in _c.Ops)
            {
                switch (op)
                {
                    case Op.Mesh:
                        mesh!.Draw(_renderer.Variant(variant).Material);
                        sent += mesh.Used;
                        break;
                    case Op.Stream:
                        var src = _c.Streams[stream];
                        _streams[stream].Update(src, 0, src.Count);
                        _streams[stream].Draw(_renderer.Variant(variant).Material);
                        sent += src.Count;
                        break;
                    case Op.Poses:
                        fixed (float* data = _c.PoseData)
                            Rlgl.UpdateTexture(_c.PoseTexture.Id, 0, 0, _c.PoseTexture.Width, _c.PoseRows, PixelFormat.UncompressedR32G32B32A32, data);
                        break;
                    case Op.Posed:
                        var indices = _c.Indices[stream];
                        var material = _renderer.PosedVariant(variant).Material;
                        material.Maps[(int)MaterialMapIndex.Albedo].Texture = _c.PoseTexture;
                        mesh!.SetIndices(indices, indices.Length);
                        mesh.Draw(material);
                        sent += indices.Length;
                        break;
                    case Op.Sky: mesh!.Draw(_renderer.SkyMaterial); break;
                    case Op.BlendOff: Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); break;
                    case Op.BlendOn: Rlgl.EnableColorBlend(); break;
                    case Op.DepthMaskOff: Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); break;
                    case Op.DepthMaskOn: Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); break;
                }
            }
            Raylib.EndMode3D();
            sent += UiPainter.Submit(_c.Ui, _fonts);
            Raylib.EndDrawing();
            Vertices = sent;
        }

        public void Dispose()
        {
            foreach (var s in _streams) s.Dispose();
        }
    }

    /// <summary>The parts scene, also reachable with --scene for a look at it.</summary>
    public const string SceneName = "RenderBench";

    private static void Parts(GameEngine engine, SceneRenderer renderer, UiPainter painter)
    {
        foreach (var isStatic in new[] { false, true })
        {
            engine.Scenes.Register(SceneName, s => Build(s, 1000, isStatic));
            engine.Scenes.LoadNow(SceneName);
            // Warm up (static merge, buffers), then measure.
            for (var i = 0; i < 30; i++) GameFrame(engine, renderer, painter);
            var sw = Stopwatch.StartNew();
            var frames = 0;
            while (sw.Elapsed.TotalSeconds < 4 && !Raylib.WindowShouldClose())
            {
                GameFrame(engine, renderer, painter);
                frames++;
            }
            var fps = frames / sw.Elapsed.TotalSeconds;
            var line = $"bench-render: 1000 {(isStatic ? "static" : "moving")} parts + UI at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}: " +
                $"{fps:0.0} fps ({1000 / fps:0.00} ms a frame), {renderer.DrawCalls + painter.DrawCalls + 1} draw calls ({renderer.DrawCalls} scene, {painter.DrawCalls} ui)";
            Console.WriteLine(line);
        }
    }

    public static void Build(Scene scene, int count, bool isStatic)
    {
        var cam = scene.CreateObject("Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 30, 60);
        cam.Transform.Rotation = Shapes.Euler(-25, 0, 0);
        Shapes.Add(scene, null, "Ground", MeshShape.Plane, Vector3.Zero, new Vector3(400, 0, 400), Color.FromHex("#6DAA4F"), true, pattern: SurfacePattern.Grass);
        var shapes = new[] { MeshShape.Box, MeshShape.Cylinder, MeshShape.Sphere, MeshShape.Capsule, MeshShape.Cone };
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (var i = 0; i < count; i++)
        {
            var x = (i % side - side / 2) * 3.2f;
            var z = (i / side - side / 2) * 3.2f - 20;
            var shape = shapes[i % shapes.Length];
            var m = Shapes.Add(scene, null, $"Part{i}", shape, new Vector3(x, 1, z), new Vector3(1.6f, 2f, 1.6f),
                Color.Lerp(Color.FromHex("#E8D8B0"), Color.FromHex("#B5543C"), (i % 7) / 6f), isStatic,
                pattern: i % 3 == 0 ? SurfacePattern.Windows : SurfacePattern.None);
            m.CastsShadowBlob = i % 10 == 0;
            if (!isStatic) m.Object.AddComponent<BenchSpin>();
        }
        // A HUD of the usual weight.
        for (var i = 0; i < 6; i++)
            scene.Button(null, $"Button{i}", $"Button {i + 1}").At(Anchor.MiddleLeft, new(40, -150 + i * 70), new(240, 56)).WithIcon(Icons.Names[i]).Tint(Theme.Accent, Color.White);
        scene.Text(null, "Title", "BusMission render bench").At(Anchor.TopCenter, new(0, 20), new(900, 60)).Font(48);
        scene.Image(null, "Bar").At(Anchor.BottomCenter, new(0, -40), new(600, 30)).Filling(FillMethod.Horizontal, 0.6f).Tint(Theme.Accent);
    }

    /// <summary>Keeps the moving parts moving, so nothing can be cached between frames.</summary>
    public sealed class BenchSpin : Component
    {
        protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, 60f * Engine.Time.DeltaTime);
    }
}
