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
    /// <summary>
    /// Longest step in seconds the game may take: after a 2-second stall it advances by only 0.1,
    /// so game time falls behind the wall clock instead of jumping.
    /// </summary>
    private const float MaxFrameTime = 0.1f;

    /// <summary>Runs the window; the launcher has checked the display first (<see cref="DisplayProbe"/>).</summary>
    public static int Run(GameEngine engine, GameOptions options, FileStore store, string dataDir, FrameLog? frameLog = null, Task<FontSet.Prepared?>? font = null) =>
        Run(Task.FromResult(engine), options, store, dataDir, frameLog, font);

    /// <summary>
    /// Opens the window while <paramref name="setup"/> (the game's set-up on another thread) runs:
    /// the window's own settings are read from the settings file for it, quietly (the game's set-up
    /// reads them again and says what it finds).
    /// </summary>
    public static int Run(Task<GameEngine> setup, GameOptions options, FileStore store, string dataDir, FrameLog? frameLog = null, Task<FontSet.Prepared?>? font = null)
    {
        if (SystemCheck.Problem() is string tooOld)
        {
            Console.Error.WriteLine(tooOld);
            return Launcher.SystemTooOld;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var early = setup.IsCompletedSuccessfully ? Game.Settings.SettingsService.Of(setup.Result).Current
            : options.SettingsFile is string file ? Game.Settings.GameSettings.Load(file) : new Game.Settings.GameSettings();
        var msaa = WantsMultisampling(early, options);
        if (!OpenWindow(options.Width, options.Height, msaa))
        {
            Console.Error.WriteLine("busmission: no display: the window could not be opened, try --headless or xvfb-run");
            return Launcher.NoDisplay;
        }
        GameEngine engine;
        try
        {
            engine = setup.GetAwaiter().GetResult();
        }
        catch (ArgumentException ex)
        {
            Raylib.CloseWindow();
            Console.Error.WriteLine($"busmission: {ex.Message}");
            return Launcher.BadCommandLine;
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        var settings = Game.Settings.SettingsService.Of(engine);
        msaa = WantsMultisampling(settings.Current, options);
        ApplyDisplay(settings.Current, options, first: true);
        settings.Changed += s => ApplyDisplay(s, options, first: false);

        var audio = DesktopAudio.Start(engine);
        var drawing = new Drawing(engine, msaa, font?.Result);
        try
        {
            if (options.BenchRender) return RenderBenchmark.Run(engine, drawing.Renderer, drawing.Painter, drawing.Fonts, msaa: msaa, peer: options.BenchPeer);
            if (options.BenchLoad) return LoadBenchmark.Run(engine, drawing.Renderer, drawing.Painter, drawing.Switcher, level: options.Level ?? 3);
            return Loop(engine, options, store, dataDir, ref drawing, frameLog, audio);
        }
        finally
        {
            drawing.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The window's drawing parts: they belong to its GL context and are made again with it.</summary>
    private sealed class Drawing : IDisposable
    {
        public Drawing(GameEngine engine, bool multisampling, FontSet.Prepared? font = null)
        {
            Multisampling = multisampling;
            Fonts = new FontSet(engine.Log.Notice, font);
            Renderer = new SceneRenderer();
            Painter = new UiPainter(Fonts) { Pictures = Renderer.Picture };
            Switcher = new SceneSwitcher(engine);
            Apply(Game.Settings.SettingsService.Of(engine).Current);
        }

        public bool Multisampling { get; }
        public FontSet Fonts { get; }
        public SceneRenderer Renderer { get; }
        public UiPainter Painter { get; }
        public SceneSwitcher Switcher { get; }
        public FrameTarget Target { get; } = new();

        /// <summary>The graphics settings that take effect without a new window: draw distance, shadows, light, resolution scale.</summary>
        public void Apply(Game.Settings.GameSettings s)
        {
            Renderer.FogRange = SceneRenderer.FogFor(s.DrawDistance);
            Renderer.BlobShadows = s.BlobShadows;
            // World detail brings the toned light; the sun's shadows come with it.
            Renderer.Light = s.SunShadows ? LightLook.Shadowed : s.Detail ? LightLook.Toned : LightLook.Plain;
            Target.Scale = Math.Clamp(s.ResolutionScale, 0.5f, 1f);
        }

        public void Dispose()
        {
            Switcher.Dispose();
            Target.Dispose();
            Renderer.Dispose();
            Fonts.Dispose();
        }
    }

    /// <summary>Multisampling as the settings ask, unless the command line turned it off (software renderers, CI).</summary>
    private static bool WantsMultisampling(Game.Settings.GameSettings s, GameOptions options) => s.Multisampling && !options.NoMsaa;

    private static bool OpenWindow(int width, int height, bool multisampling)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (multisampling) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        var icon = Branding.WindowIcon.Prepare();
        // Opened as "BusMission", which the window system takes as the program's class (the menu entry matches it).
        Raylib.InitWindow(width, height, "BusMission");
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowTitle($"BusMission {Game.GameVersion.Current}");
        Branding.WindowIcon.Apply(icon);
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    /// <summary>
    /// Multisampling is chosen when a window's GL context is made, so turning it on or off opens
    /// the window again at the size it had, with everything it draws made anew; the game runs on.
    /// </summary>
    private static void Reopen(GameEngine engine, GameOptions options, ref Drawing drawing, bool multisampling)
    {
        var full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        var (w, h) = full ? (options.Width, options.Height) : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        drawing.Dispose();
        Raylib.CloseWindow();
        if (!OpenWindow(w, h, multisampling)) throw new InvalidOperationException("the window could not be opened again for the new multisampling setting");
        ApplyDisplay(Game.Settings.SettingsService.Of(engine).Current, options, first: false);
        drawing = new Drawing(engine, multisampling);
        engine.Log.Notice($"graphics: multisampling {(multisampling ? "on" : "off")}");
    }

    private static int Loop(GameEngine engine, GameOptions options, FileStore store, string dataDir, ref Drawing drawing, FrameLog? frameLog, DesktopAudio? audio)
    {
        var settings = Game.Settings.SettingsService.Of(engine);
        var muted = false;
        long frame = 0;
        double elapsed = 0;
        var statsClock = Stopwatch.StartNew();
        var statsFrames = 0;
        // Made once: a frame must allocate nothing.
        Action<string>? held = frameLog is null ? null : showing => frameLog.EndFrame(showing);
        frameLog?.Restart();
        while (!Raylib.WindowShouldClose() && !engine.App.QuitRequested)
        {
            var msaa = WantsMultisampling(settings.Current, options);
            if (msaa != drawing.Multisampling) Reopen(engine, options, ref drawing, msaa);
            drawing.Apply(settings.Current);
            var renderer = drawing.Renderer;
            var painter = drawing.Painter;
            var dt = FrameTime(frame == 0 || options.FixedStep ? options.FixedFrameTime : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime));
            var focused = Raylib.IsWindowFocused();
            // A replay watched from the game: its own engine is shown, fed and heard while the game waits.
            var viewer = Game.Replays.ReplayViewer.Current(engine);
            var fed = viewer?.Engine ?? engine;
            muted = Watching(viewer, engine, audio, muted);
            fed.App.WindowFocused = focused;
            DesktopInput.Feed(fed.Input, focused);
            HandleWindowKeys(engine, dataDir);

            var stepStart = Stopwatch.GetTimestamp();
            if (viewer is not null) viewer.HostFrame(dt);
            // A frame that changes scenes builds the new one off this thread; the window shows the last picture meanwhile.
            else drawing.Switcher.Step(dt, renderer, held);
            var stepMs = Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
            var shown = Game.Replays.ReplayViewer.Current(engine)?.Engine ?? engine;
            frame++;
            elapsed += dt;
            var last = (options.Frames is long f && frame >= f) || (options.Seconds is double s && elapsed >= s - 1e-6);

            Raylib.BeginDrawing();
            var drawStart = Stopwatch.GetTimestamp();
            DrawFrame(shown, renderer, painter, drawing.Target);
            var drawMs = Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
            if (last && options.Screenshot is string shot) SaveScreenshot(shot, engine);
            if (_screenshotRequested is string req)
            {
                if (SaveScreenshot(req, engine))
                {
                    engine.Log.Notice($"screenshot saved to {req}");
                    Game.Overlays.MessageOverlay.ScreenshotSaved(shown, req);
                }
                else Game.Overlays.MessageOverlay.Show(shown, "The screenshot could not be saved", req);
                _screenshotRequested = null;
            }
            drawing.Switcher.KeepIfSwitching();
            Raylib.EndDrawing();
            frameLog?.EndFrame(engine.Scenes.ActiveName, drawing.Switcher.TakeLoaderBytes());
            if (frame == 1 && engine.Log.Enabled) engine.Log.Write($"start: first frame drawn {StartTime.SinceProcessStart():0} ms after the program started");

            statsFrames++;
            if (statsClock.Elapsed.TotalSeconds >= 1)
            {
                engine.Log.Write($"render: {statsFrames / statsClock.Elapsed.TotalSeconds:0} fps, {renderer.DrawCalls + renderer.PictureDrawCalls + painter.DrawCalls + 1} draw calls ({renderer.DrawCalls} scene, {renderer.PictureDrawCalls} mirrors, {painter.DrawCalls} ui), render list gathered {renderer.List.Rebuilds} times, {renderer.VerticesDrawn / 1000}k vertices ({renderer.StaticVertices / 1000}k static, {renderer.DynamicParts} moving parts), scene {renderer.CpuMilliseconds:0.0} ms (gather {renderer.GatherMilliseconds:0.0} ms), ui {drawMs - renderer.CpuMilliseconds:0.0} ms (built in {painter.BuildMilliseconds:0.00} ms), game step {stepMs:0.0} ms, frame {Raylib.GetFrameTime() * 1000:0} ms");
                statsClock.Restart();
                statsFrames = 0;
            }
            if (frame % 300 == 0) store.RetryPending();
            if (last) break;
        }
        Watching(null, engine, audio, muted);
        engine.Log.Write("quit: the frame loop has ended");
        return engine.Log.Exceptions.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// The window's frame time in whole steps of a replay's tape (1/3840 s, far under what anyone
    /// sees), so a recorded frame time takes a byte or two instead of four.
    /// </summary>
    private static float FrameTime(float seconds) => MathF.Round(seconds / Game.Replays.Replay.FrameTimeUnit) * Game.Replays.Replay.FrameTimeUnit;

    /// <summary>
    /// Sound while a replay is watched: the game's own voices go on at volume 0 (its engine waits,
    /// so they are kept up from here) and come back at the player's volume once it is left. The
    /// replay itself is watched without sound.
    /// </summary>
    private static bool Watching(Game.Replays.ReplayViewer? viewer, GameEngine game, DesktopAudio? audio, bool muted)
    {
        if (viewer is null)
        {
            if (muted) game.Audio.MasterVolume = Game.Settings.SettingsService.Of(game).Current.MasterVolume;
            return false;
        }
        game.Audio.MasterVolume = 0f;
        audio?.Update(game.Audio);
        return true;
    }

    /// <summary>Full screen, vsync and the frame-rate cap from the settings (the command line's --fullscreen wins at start).</summary>
    private static void ApplyDisplay(Game.Settings.GameSettings s, GameOptions options, bool first)
    {
        // The option counts only in the first call; later calls follow the saved setting alone.
        var wantFull = s.Fullscreen || (first && options.Fullscreen);
        // The call flips the current mode, so it is made only when the wanted mode differs.
        if (wantFull != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        FramePacing.SetVSync(s.Vsync);
        // The benchmark passes 0 whatever cap the settings hold.
        FramePacing.SetTargetFps(options.BenchRender ? 0 : s.FrameRateCap);
    }

    /// <summary>One frame: sky, the 3D scene (at the resolution scale), then the UI canvas on top at full size.</summary>
    public static void DrawFrame(GameEngine engine, SceneRenderer renderer, UiPainter painter, FrameTarget? target = null)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        // Mirrors first: each draws into a picture of its own, shown by the UI.
        renderer.RenderPictures(engine);
        var (sw, sh) = target?.Begin(w, h) ?? (w, h);
        Raylib.ClearBackground(SceneRenderer.ToRl(SceneRenderer.SkyHorizon));
        SceneRenderer.DrawSky(sw, sh);
        Rlgl.DrawRenderBatchActive();
        renderer.Render(engine, sw, sh);
        target?.End(w, h);
        painter.Draw(engine);
    }

    /// <summary>
    /// Path waiting to be written: set by HandleWindowKeys, read and cleared by Loop.
    /// </summary>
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
