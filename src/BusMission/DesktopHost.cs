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

    public static int Run(GameEngine engine, GameOptions options, FileStore store, string dataDir)
    {
        if (NoDisplayReason() is string why)
        {
            Console.Error.WriteLine($"busmission: no display: {why}, try --headless or xvfb-run");
            return 3;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (!options.NoMsaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        var icon = Branding.WindowIcon.Prepare();
        Raylib.InitWindow(options.Width, options.Height, "BusMission");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("busmission: no display: the window could not be opened, try --headless or xvfb-run");
            return 3;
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
            DesktopInput.Feed(engine.Input, focused, Game.Settings.SettingsService.Of(engine).Current.Keys);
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
            if (_screenshotRequested is string req) { SaveScreenshot(req, engine); _screenshotRequested = null; }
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
            _screenshotRequested = Path.Combine(dataDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}.png");
            engine.Log.Notice($"screenshot saved to {_screenshotRequested}");
        }
    }

    /// <summary>Read back what has been drawn so far this frame (before it is presented).</summary>
    private static void SaveScreenshot(string path, GameEngine engine)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, path)) engine.Log.Notice($"could not write the screenshot {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            engine.Log.Notice($"could not write the screenshot {path}: {ex.Message}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Why no window can open here, or null when a display is there to try.</summary>
    public static string? NoDisplayReason()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wl = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wl)) return "DISPLAY is not set";
        if (!string.IsNullOrEmpty(wl) || string.IsNullOrEmpty(x)) return null;
        // The window library crashes on an X server that is not there, so knock first.
        return XServerAnswers(x) ? null : $"no X server answers on DISPLAY={x}";
    }

    private static bool XServerAnswers(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0) return true;
        var host = display[..colon];
        var numText = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numText, out var num)) return true;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                var path = $"/tmp/.X11-unix/X{num}";
                if (!File.Exists(path)) return false;
                using var sock = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                sock.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
                return true;
            }
            using var tcp = new System.Net.Sockets.TcpClient();
            return tcp.ConnectAsync(host, 6000 + num).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or IOException or AggregateException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
