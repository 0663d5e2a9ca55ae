using System.Diagnostics;
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;
using BusMission.Game;
using BusMission.Rendering;
using BusMission.Ui;
using Raylib_cs;
using RCamera = Raylib_cs.Camera3D;

namespace BusMission;

/// <summary>
/// --bench-render: a gameplay frame of each mode as the game draws it (engine step, scene, HUD),
/// then the same static geometry merged into one mesh and drawn by a bare Raylib loop from the
/// same camera; prints both frame times and their ratio, then the parts figures.
/// </summary>
public static class RenderBenchmark
{
    private const double Seconds = 3;

    public static int Run(GameEngine engine, SceneRenderer renderer, UiPainter painter)
    {
        foreach (var mode in GameMode.All.Select(m => m.Scene))
        {
            if (!engine.Scenes.Has(mode)) continue;
            engine.Scenes.LoadNow(mode);
            var game = Measure(() => GameFrame(engine, renderer, painter), warmUp: 60);
            if (Raylib.WindowShouldClose()) break;
            var bare = BareLoop(engine, out var vertices);
            var ratio = bare > 0 ? game / bare : double.NaN;
            Console.WriteLine($"bench-render: {mode} at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}: game frame {game:0.00} ms, " +
                $"bare loop over the same static geometry ({vertices} vertices) {bare:0.00} ms, ratio {ratio:0.00}");
        }
        return RenderBench.Run(engine, renderer, painter);
    }

    private static void GameFrame(GameEngine engine, SceneRenderer renderer, UiPainter painter)
    {
        engine.Input.ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        engine.Step(1f / 60f);
        Raylib.BeginDrawing();
        DesktopHost.DrawFrame(engine, renderer, painter);
        Raylib.EndDrawing();
    }

    /// <summary>Milliseconds a frame over a few seconds, after a warm-up.</summary>
    private static double Measure(Action frame, int warmUp)
    {
        for (var i = 0; i < warmUp && !Raylib.WindowShouldClose(); i++) frame();
        var sw = Stopwatch.StartNew();
        var frames = 0;
        while (sw.Elapsed.TotalSeconds < Seconds && !Raylib.WindowShouldClose())
        {
            frame();
            frames++;
        }
        return frames == 0 ? 0 : sw.Elapsed.TotalMilliseconds / frames;
    }

    private static double BareLoop(GameEngine engine, out int vertices)
    {
        var buffer = new Rendering.VertexBuffer();
        foreach (var o in engine.Scenes.Active.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var r in o.GetComponents<MeshRenderer>())
            {
                if (!r.Enabled || !r.Static) continue;
                var g = PartGeometry.Build(r.Shape, r.Size, r.Center);
                buffer.Append(g, r.Transform.LocalToWorldMatrix, r.Color, r.PatternColor, (int)r.Pattern, r.Unlit);
            }
        }
        vertices = buffer.Count;
        var cam = Camera.Drawing(engine);
        var rc = new RCamera(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective);
        if (cam is not null)
        {
            var pos = cam.EyePosition;
            rc = new RCamera(pos, pos + Vector3.Transform(-Vector3.UnitZ, cam.Transform.Rotation),
                Vector3.Transform(Vector3.UnitY, cam.Transform.Rotation), cam.FieldOfView, CameraProjection.Perspective);
        }
        using var mesh = GpuMesh.Static(buffer);
        var material = Raylib.LoadMaterialDefault();
        try
        {
            return Measure(() =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(SceneRenderer.ToRl(SceneRenderer.SkyHorizon));
                Raylib.BeginMode3D(rc);
                mesh.Draw(material);
                Raylib.EndMode3D();
                Raylib.EndDrawing();
            }, warmUp: 30);
        }
        finally { Raylib.UnloadMaterial(material); }
    }
}
