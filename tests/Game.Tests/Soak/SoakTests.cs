/*
 * Drives one headless engine and one FileStore through a single long loop. Each pass first reacts
 * to a scene change, then feeds random input, may queue a load or cancel a quit, and ends with one
 * step of 1/60 s. Trouble with the progress file is collected rather than asserted on the spot, so
 * the run goes on and the assertions after the loop report it together. The loop ends at
 * TotalFrames or WallLimit, whichever comes first.
 */
using System.Diagnostics;
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Storage;
using BusMission.Game.Progress;
using BusMission.Game.Scenes;
using BusMission.Game.Traffic;
using BusMission.Testing;

namespace BusMission.Game.Tests.Soak;

/// <summary>
/// Every scene, 100,000 frames in all: random taps on whatever buttons show, random driving,
/// pauses and resumes, scene changes and the autopilot in between. No step may throw, and after
/// every scene change the progress file must read back with every key in its range.
/// </summary>
[Trait("Category", "Slow")]
public sealed class SoakTests : IDisposable
{
    private static readonly int TotalFrames = int.TryParse(Environment.GetEnvironmentVariable("SOAK_FRAMES"), out var n) ? n : 100_000;
    private static readonly TimeSpan WallLimit = TimeSpan.FromMinutes(8);
    private static readonly Key[] DrivingKeys = { Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Left, Key.Right, Key.Down, Key.Space, Key.H, Key.C, Key.Q, Key.E };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-soak-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Random_play_through_every_scene_throws_nothing_and_keeps_progress_readable_and_in_range()
    {
        // The fixed seed repeats the same draws from run to run; adding or moving a draw below
        // shifts those that come after it.
        var rng = new Random(20261222);
        var path = Path.Combine(_dir, "progress.json");
        var store = new FileStore(path);
        var options = new GameOptions { Traffic = TrafficDensity.Off, Headless = true, Autoplay = true, StartScene = "Loading" };
        var engine = TestGame.Start(options, store);
        var log = engine.Log;

        var visited = new HashSet<string>();
        var problems = new List<string>();
        var lastScene = "";
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var pilotOn = true;
        var sceneFrames = 0;
        var quits = 0;

        while (frames < TotalFrames && clock.Elapsed < WallLimit)
        {
            var name = engine.Scenes.ActiveName;
            // lastScene starts empty, so the first scene counts as a change too and gets its own
            // draw for the autopilot.
            if (name != lastScene)
            {
                lastScene = name;
                visited.Add(name);
                sceneFrames = 0;
                CheckProgress(path, name, problems);
                pilotOn = rng.NextDouble() < 0.5;
                SetPilot(engine, pilotOn);
            }

            // Drive or let go of the keys now and then.
            if (!pilotOn && rng.NextDouble() < 0.05)
                foreach (var k in DrivingKeys) engine.Input.SetKey(k, rng.NextDouble() < 0.25);
            if (rng.NextDouble() < 0.02) engine.Input.SetPointer(new(rng.Next(0, 1280), rng.Next(0, 720)), rng.NextDouble() < 0.5);

            // Tap a shown button.
            if (rng.NextDouble() < (pilotOn ? 0.002 : 0.02))
            {
                // With the autopilot on a tap comes about once in 500 frames, otherwise once in
                // 50, so that it has time to drive.
                var buttons = engine.Ui.VisibleButtons().ToList();
                if (buttons.Count > 0)
                {
                    var b = buttons[rng.Next(buttons.Count)];
                    engine.Ui.TapAt(b.ComputeRect(engine.Ui.CanvasSize).Center);
                }
            }

            // Pause and resume by key.
            if (rng.NextDouble() < 0.003) engine.Input.SetKey(Key.Escape, true);
            else engine.Input.SetKey(Key.Escape, false);

            // Change scene now and then, or when a scene has run long enough.
            if (!engine.Scenes.HasPendingLoad && (rng.NextDouble() < 0.0004 || sceneFrames > 9000))
            {
                // sceneFrames restarts only when the name changes. Past 9,000 frames (150 s of
                // game time), drawing the scene already active therefore leads to another draw as
                // soon as no load is pending.
                var next = SceneCatalog.Names[rng.Next(SceneCatalog.Names.Count)];
                // Stored before the load so that the scene can open on it; the upper bound is
                // exclusive, giving 0 to LevelCount - 1. Scenes that belong to no mode skip this.
                if (GameModes.Shipped.OfScene(next) is { } mode) store.SetInt(mode.LevelKey, rng.Next(0, GameMode.LevelCount));
                // Whatever time scale the old scene left behind, the next one starts at normal
                // speed.
                engine.Time.TimeScale = 1;
                engine.Scenes.Load(next);
            }

            if (engine.App.QuitRequested)
            {
                quits++;
                // A tap may have asked to quit; the request is withdrawn and play goes on from the
                // menu.
                engine.App.CancelQuit();
                engine.Scenes.Load("Menu");
            }
            engine.Step(1f / 60f);
            frames++;
            sceneFrames++;
        }

        CheckProgress(path, engine.Scenes.ActiveName, problems);
        // Guards against a slow machine passing after hardly any play; SOAK_FRAMES must be at
        // least this high as well.
        Assert.True(frames >= 20_000, $"only {frames} frames ran within {WallLimit}");
        Assert.Empty(log.Exceptions);
        Assert.Empty(problems);
        foreach (var scene in SceneCatalog.Names) Assert.Contains(scene, visited);
    }

    private static void SetPilot(GameEngine engine, bool on)
    {
        foreach (var p in engine.Scenes.FindAll<Game.Autopilot.Autopilot>(includeInactive: true)) p.Enabled = on;
    }

    private static void CheckProgress(string path, string scene, List<string> problems)
    {
        if (!File.Exists(path)) return;
        var notices = new List<string>();
        // A second FileStore reads a copy, so setting an unreadable file aside cannot touch the
        // one the running game writes.
        var copy = path + ".check";
        File.Copy(path, copy, overwrite: true);
        var read = new FileStore(copy, notices.Add);
        if (read.KeptAsidePath is not null || read.DroppedKeys.Count > 0) problems.Add($"{scene}: progress file unreadable: {string.Join("; ", notices)}");
        foreach (var (key, value) in read.Snapshot())
        {
            // Values come boxed as int or float. Unboxing needs the exact type, hence the cast to
            // float before the widening to double.
            var v = value is int i ? i : (double)(float)value;
            if (!Keys.InRange(key, v)) problems.Add($"{scene}: key \"{key}\" = {value} is out of range");
        }
        File.Delete(copy);
    }
}
