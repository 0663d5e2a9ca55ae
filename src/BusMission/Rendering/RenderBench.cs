/*
 * Measures how fast the engine simulates and draws a crowded scene, and writes the result to the
 * console. Run makes one pass with moving parts and then one with static parts. Each pass
 * registers Build under the same scene name, loads it, draws untimed frames and then counts frames
 * against a stopwatch. Both loops go through Frame, so warm-up and measurement do the same work.
 * BenchSpin, attached only in the moving pass, turns the parts.
 */
using System.Diagnostics;
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;
using BusMission.Game.Ui;
using BusMission.Ui;
using Raylib_cs;
using Color = BusMission.Engine.Color;

namespace BusMission.Rendering;

/// <summary>
/// --bench-render: a scene of 1,000 moving mesh parts (and one of 1,000 static ones) with a HUD,
/// drawn flat out for a few seconds each; prints frames per second and draw calls.
/// </summary>
public static class RenderBench
{
    public const string SceneName = "RenderBench";

    /// <summary>
    /// Closing the window ends only the timed loop: the line is still printed, and the result is 0
    /// either way.
    /// </summary>
    public static int Run(GameEngine engine, SceneRenderer renderer, UiPainter painter)
    {
        foreach (var isStatic in new[] { false, true })
        {
            engine.Scenes.Register(SceneName, s => Build(s, 1000, isStatic));
            engine.Scenes.LoadNow(SceneName);
            // Warm up (static merge, buffers), then measure.
            for (var i = 0; i < 30; i++) Frame(engine, renderer, painter);
            var sw = Stopwatch.StartNew();
            var frames = 0;
            while (sw.Elapsed.TotalSeconds < 4 && !Raylib.WindowShouldClose())
            {
                Frame(engine, renderer, painter);
                frames++;
            }
            var fps = frames / sw.Elapsed.TotalSeconds;
            // The draw call counts are read after the loop, so they describe the last frame drawn
            // and are not averages.
            var line = $"bench-render: 1000 {(isStatic ? "static" : "moving")} parts + UI at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}: " +
                $"{fps:0.0} fps ({1000 / fps:0.00} ms a frame), {renderer.DrawCalls + painter.DrawCalls + 1} draw calls ({renderer.DrawCalls} scene, {painter.DrawCalls} ui)";
            Console.WriteLine(line);
        }
        return 0;
    }

    private static void Frame(GameEngine engine, SceneRenderer renderer, UiPainter painter)
    {
        // Set before the step, so the UI is stepped with the window size this frame is drawn at.
        engine.Input.ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The step is a fixed 1/60 s however long the frame really took, so a fast machine and a
        // slow one simulate the same motion per frame.
        engine.Step(1f / 60f);
        Raylib.BeginDrawing();
        DesktopHost.DrawFrame(engine, renderer, painter);
        Raylib.EndDrawing();
    }

    public static void Build(Scene scene, int count, bool isStatic)
    {
        var cam = scene.CreateObject("Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 30, 60);
        cam.Transform.Rotation = Shapes.Euler(-25, 0, 0);
        Shapes.Add(scene, null, "Ground", MeshShape.Plane, Vector3.Zero, new Vector3(400, 0, 400), Color.FromHex("#6DAA4F"), true, pattern: SurfacePattern.Grass);
        var shapes = new[] { MeshShape.Box, MeshShape.Cylinder, MeshShape.Sphere, MeshShape.Capsule, MeshShape.Cone };
        // The smallest square grid that holds the count: 1000 gives 32 columns, so x runs from
        // -51.2 to 48 and z from -71.2 to 28, with the last row only partly filled.
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (var i = 0; i < count; i++)
        {
            var x = (i % side - side / 2) * 3.2f;
            var z = (i / side - side / 2) * 3.2f - 20;
            var shape = shapes[i % shapes.Length];
            var m = Shapes.Add(scene, null, $"Part{i}", shape, new Vector3(x, 1, z), new Vector3(1.6f, 2f, 1.6f),
                Color.Lerp(Color.FromHex("#E8D8B0"), Color.FromHex("#B5543C"), (i % 7) / 6f), isStatic,
                pattern: i % 3 == 0 ? SurfacePattern.Windows : SurfacePattern.None);
            // Ten is a multiple of the five shapes, so these are all boxes: 100 of them in 1000
            // parts.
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
