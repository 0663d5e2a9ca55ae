using System.Diagnostics;
using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game;
using BusMission.Platform;
using BusMission.Rendering;
using BusMission.Ui;
using Raylib_cs;

namespace BusMission;

/// <summary>The window: frame loop at the display's pace, input, sound, 3D scene and UI.</summary>
public static class DesktopHost
{
    private const float MaxFrameTime = 0.1f;

    /// <summary>Runs the window; the launcher has checked the display first (<see cref="DisplayProbe"/>).</summary>
    public static int Run(GameEngine engine, GameOptions options, FileStore store, string dataDir)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (!options.NoMsaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        var icon = Branding.WindowIcon.Prepare();
        Raylib.InitWindow(options.Width, options.Height, "BusMission");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("busmission: no display: the window could not be opened, try --headless or xvfb-run");
            return Launcher.NoDisplay;
        }
        Branding.WindowIcon.Apply(icon);
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        var settings = Game.Settings.SettingsService.Of(engine);
        ApplyDisplay(settings.Current, options, first: true);
        settings.Changed += s => ApplyDisplay(s, options, first: false);

        var audio = DesktopAudio.Start(engine);
        var fonts = new FontSet(engine.Log.Notice);
        var renderer = new SceneRenderer();
        var painter = new UiPainter(fonts);
        try
        {
            if (options.BenchRender) return RenderBenchmark.Run(engine, renderer, painter, fonts, msaa: !options.NoMsaa);
            return Loop(engine, options, store, dataDir, renderer, painter);
        }
        finally
        {
            renderer.Dispose();
            fonts.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(GameEngine engine, GameOptions options, FileStore store, string dataDir, SceneRenderer renderer, UiPainter painter)
    {
        long frame = 0;
        double elapsed = 0;
        var statsClock = Stopwatch.StartNew();
        var statsFrames = 0;
        while (!Raylib.WindowShouldClose() && !engine.App.QuitRequested)
        {
            var dt = frame == 0 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
            var focused = Raylib.IsWindowFocused();
            engine.App.WindowFocused = focused;
            DesktopInput.Feed(engine.Input, focused);
            HandleWindowKeys(engine, dataDir);

            var stepStart = Stopwatch.GetTimestamp();
            engine.Step(dt);
            var stepMs = Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
            frame++;
            elapsed += dt;
            var last = (options.Frames is long f && frame >= f) || (options.Seconds is double s && elapsed >= s - 1e-6);

            Raylib.BeginDrawing();
            var drawStart = Stopwatch.GetTimestamp();
            DrawFrame(engine, renderer, painter);
            var drawMs = Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
            if (last && options.Screenshot is string shot) SaveScreenshot(shot, engine);
            if (_screenshotRequested is string req)
            {
                if (SaveScreenshot(req, engine))
                {
                    engine.Log.Notice($"screenshot saved to {req}");
                    Game.Overlays.MessageOverlay.ScreenshotSaved(engine, req);
                }
                else Game.Overlays.MessageOverlay.Show(engine, "The screenshot could not be saved", req);
                _screenshotRequested = null;
            }
            Raylib.EndDrawing();
            if (frame == 1 && engine.Log.Enabled) engine.Log.Write($"start: first frame drawn {StartTime.SinceProcessStart():0} ms after the program started");

            statsFrames++;
            if (statsClock.Elapsed.TotalSeconds >= 1)
            {
                engine.Log.Write($"render: {statsFrames / statsClock.Elapsed.TotalSeconds:0} fps, {renderer.DrawCalls + painter.DrawCalls + 1} draw calls ({renderer.DrawCalls} scene, {painter.DrawCalls} ui), render list gathered {renderer.List.Rebuilds} times, {renderer.VerticesDrawn / 1000}k vertices ({renderer.StaticVertices / 1000}k static, {renderer.DynamicParts} moving parts), scene {renderer.CpuMilliseconds:0.0} ms (gather {renderer.GatherMilliseconds:0.0} ms), ui {drawMs - renderer.CpuMilliseconds:0.0} ms (built in {painter.BuildMilliseconds:0.00} ms), game step {stepMs:0.0} ms, frame {Raylib.GetFrameTime() * 1000:0} ms");
                statsClock.Restart();
                statsFrames = 0;
            }
            if (frame % 300 == 0) store.RetryPending();
            if (last) break;
        }
        return engine.Log.Exceptions.Count == 0 ? 0 : 1;
    }

    /// <summary>Full screen, vsync and the frame-rate cap from the settings (the command line's --fullscreen wins at start).</summary>
    private static void ApplyDisplay(Game.Settings.GameSettings s, GameOptions options, bool first)
    {
        var wantFull = s.Fullscreen || (first && options.Fullscreen);
        if (wantFull != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        FramePacing.SetVSync(s.Vsync);
        FramePacing.SetTargetFps(options.BenchRender ? 0 : s.FrameRateCap);
    }

    /// <summary>One frame: sky, the 3D scene, then the UI canvas on top.</summary>
    public static void DrawFrame(GameEngine engine, SceneRenderer renderer, UiPainter painter)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(SceneRenderer.ToRl(SceneRenderer.SkyHorizon));
        SceneRenderer.DrawSky(w, h);
        Rlgl.DrawRenderBatchActive();
        renderer.Render(engine, w, h);
        painter.Draw(engine);
    }

    private static string? _screenshotRequested;

    private static void HandleWindowKeys(GameEngine engine, string dataDir)
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            var full = !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            Game.Settings.SettingsService.Of(engine).Update(s => s.Fullscreen = full);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            var name = Path.Combine(dataDir, $"screenshot-{stamp}.png");
            for (var n = 2; SafeFile.Exists(name); n++) name = Path.Combine(dataDir, $"screenshot-{stamp}-{n}.png");
            _screenshotRequested = name;
        }
    }

    /// <summary>
    /// Read back what has been drawn so far this frame (before it is presented), encode it in
    /// memory and write it as the game writes every file, never through a link at the name.
    /// </summary>
    private static bool SaveScreenshot(string path, GameEngine engine)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var png = EncodePng(img);
            if (png is null)
            {
                engine.Log.Notice($"could not write the screenshot {path}: the image could not be encoded");
                return false;
            }
            AtomicFile.Write(path, png);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Notice($"could not write the screenshot {path}: {ex.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static unsafe byte[]? EncodePng(Image img)
    {
        var size = 0;
        fixed (byte* type = ".png"u8)
        {
            var data = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            if (data == null) return null;
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { Raylib.MemFree(data); }
        }
    }
}
