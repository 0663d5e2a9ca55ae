using System.Diagnostics;
using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game;
using BusMission.Game.Traffic;

namespace BusMission.Bench;

/// <summary>
/// Figures that compare two things, measured in one process in alternating rounds so that a
/// busy machine slows both alike: the game's physics step against the bare library, the city
/// frame with more and more walkers, and headless autoplay against real time.
/// </summary>
public static class Interleaved
{
    /// <summary>Median time of one call of each action, rounds of <paramref name="calls"/> calls taken in turn.</summary>
    public static double[] Medians(int rounds, int calls, params Action[] actions)
    {
        var samples = actions.Select(_ => new List<double>()).ToArray();
        // Warm up first (a second each): the code of each side reaches its final compiled form.
        foreach (var act in actions)
        {
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 1) for (var i = 0; i < calls; i++) act();
        }
        for (var r = 0; r < rounds; r++)
        {
            // Start each round with a different action, so none always runs first.
            for (var k = 0; k < actions.Length; k++)
            {
                var a = (k + r) % actions.Length;
                var act = actions[a];
                var start = Stopwatch.GetTimestamp();
                for (var i = 0; i < calls; i++) act();
                samples[a].Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds / calls);
            }
        }
        return samples.Select(Median).ToArray();
    }

    public static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>The game's physics step of the city and the bare library's, in µs.</summary>
    public static (double Game, double Bare) Physics()
    {
        var b = new PhysicsBenchmarks();
        b.Setup();
        var m = Medians(40, 250, b.PhysicsStep, b.BareStep);
        return (m[0], m[1]);
    }

    /// <summary>The game's physics step in busy traffic and the bare library's moving the same bodies alike, in µs (<see cref="TrafficPhysics"/>).</summary>
    public static (double Game, double Bare, int Cars, int Bodies) TrafficPhysics()
    {
        using var t = new TrafficPhysics();
        var m = Medians(40, 100, t.GameStep, t.BareStep);
        return (m[0], m[1], t.Cars, t.Bodies);
    }

    /// <summary>City frame time (µs) with each count of walkers.</summary>
    public static (int Walkers, double Micros)[] Walkers(params int[] counts)
    {
        var benches = counts.Select(n =>
        {
            var w = new WalkerBenchmarks { Walkers = n };
            w.Setup();
            return w;
        }).ToArray();
        var m = Medians(30, 120, benches.Select(b => (Action)b.Frame).ToArray());
        return counts.Select((n, i) => (n, m[i])).ToArray();
    }

    /// <summary>The city's physics step (µs) with each count of cars kept on the roads, and how many were on them.</summary>
    public static (int Cars, int Active, double Micros)[] TrafficGrowth(params int[] counts)
    {
        var benches = counts.Select(n =>
        {
            var b = new TrafficGrowthBenchmarks { Cars = n };
            b.Setup();
            return b;
        }).ToArray();
        var m = Medians(30, 150, benches.Select(b => (Action)b.Frame).ToArray());
        return counts.Select((n, i) => (n, benches[i].Active, m[i])).ToArray();
    }

    /// <summary>
    /// Bytes allocated a steady frame, driving and boarding in each mode: all of it, and with the
    /// route line's step left out (it used to make a new corner list every physics step; it
    /// now fills its list in place, so both figures should read 0 B). Each stretch is played twice from the same start and
    /// the second pass counted, so texts shown once before are not new; frames in which the
    /// scene changed (an arrival, a walker reaching the door) are events, not steady frames, and
    /// are left out.
    /// </summary>
    public static (string What, double All, double WithoutRouteLine, int Frames)[] Allocations()
    {
        var result = new List<(string, double, double, int)>();
        foreach (var mode in new[] { "Gameplay1", "Gameplay2" })
        {
            // Driving: from 5 s into level 0 (the bus under way) for 5 s, before it reaches the stop.
            var drive = new GameplayBenchmarks { Mode = mode };
            drive.Setup();
            var (all, frames) = SecondPass(drive.StartLevel, drive.Engine, drive.Frame, 300, withRouteLine: true);
            var (rest, _) = SecondPass(drive.StartLevel, drive.Engine, drive.Frame, 300, withRouteLine: false);
            result.Add(($"{mode} driving", all, rest, frames));
            var board = new BoardingBenchmarks { Mode = mode };
            board.Setup();
            (all, frames) = SecondPass(board.ReachTheStop, board.Engine, board.Frame, 240, withRouteLine: true);
            (rest, _) = SecondPass(board.ReachTheStop, board.Engine, board.Frame, 240, withRouteLine: false);
            result.Add(($"{mode} boarding", all, rest, frames));
        }
        return result.ToArray();
    }

    private static (double Bytes, int Frames) SecondPass(Action start, GameEngine engine, Action frame, int frames, bool withRouteLine)
    {
        (double, int) pass = default;
        for (var k = 0; k < 2; k++)
        {
            start();
            var line = engine.Scenes.FindFirst<Game.Mission.GpsHandler>();
            if (line is not null) line.Enabled = withRouteLine;
            long bytes = 0;
            var steady = 0;
            for (var i = 0; i < frames; i++)
            {
                var version = engine.StructureVersion;
                var before = GC.GetAllocatedBytesForCurrentThread();
                frame();
                var used = GC.GetAllocatedBytesForCurrentThread() - before;
                if (engine.StructureVersion != version) continue;
                bytes += used;
                steady++;
            }
            pass = (steady == 0 ? 0 : bytes / (double)steady, steady);
        }
        return pass;
    }

    /// <summary>
    /// The city frame (µs) with the streets empty and with busy traffic, over the same driving
    /// stretch, rounds taken in turn; the fewest cars and people seen near the bus at the end of
    /// a busy round; and the bytes a steady busy frame allocates (second pass, the route line's
    /// step left out, as for the frames without traffic).
    /// </summary>
    public static (double Off, double Busy, int Cars, int People, double Bytes, int Frames) Traffic(int rounds = 15, int frames = 240)
    {
        var off = new TrafficBenchmarks { Traffic = TrafficDensity.Off };
        off.Setup();
        var busy = new TrafficBenchmarks { Traffic = TrafficDensity.Busy };
        busy.Setup();
        var sides = new[] { off, busy };
        var samples = new[] { new List<double>(), new List<double>() };
        int cars = int.MaxValue, people = int.MaxValue;
        for (var r = -1; r < rounds; r++)
        {
            for (var k = 0; k < 2; k++)
            {
                var i = (k + Math.Max(r, 0)) % 2;
                var side = sides[i];
                side.StartStretch();
                var start = Stopwatch.GetTimestamp();
                for (var f = 0; f < frames; f++) side.Frame();
                var us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
                // The first round only warms up both sides.
                if (r < 0) continue;
                samples[i].Add(us);
                if (side == busy)
                {
                    var (c, p) = busy.Near(150f);
                    cars = Math.Min(cars, c);
                    people = Math.Min(people, p);
                }
            }
        }
        var (bytes, steady) = SecondPass(busy.StartStretch, busy.Engine, busy.Frame, frames, withRouteLine: false);
        return (Median(samples[0]), Median(samples[1]), cars, people, bytes, steady);
    }

    /// <summary>
    /// Recording a level run: the city frame (µs) with the replay recorder taking every frame and
    /// without it, over the same drive (level 0 in the default traffic, from 5 s in), rounds taken
    /// in turn; and the bytes a steady frame allocates while it records (second pass, the route
    /// line's step left out, as for the other steady frames).
    /// </summary>
    public static (double On, double Off, double Bytes, double BytesOff, int Frames) Recording(int rounds = 45, int frames = 240)
    {
        var drive = new GameplayBenchmarks { Mode = GameMode.City.Scene, Traffic = new Game.Settings.GameSettings().Traffic };
        drive.Setup();
        var engine = drive.Engine;
        var recorder = Game.Replays.ReplayRecorder.Of(engine)!;
        var samples = new[] { new List<double>(), new List<double>() };
        for (var r = -1; r < rounds; r++)
        {
            for (var k = 0; k < 2; k++)
            {
                var i = (k + Math.Max(r, 0)) % 2;
                drive.StartLevel();
                engine.Tap = i == 0 ? recorder : null;
                var start = Stopwatch.GetTimestamp();
                for (var f = 0; f < frames; f++) drive.Frame();
                var us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
                if (r >= 0) samples[i].Add(us);
            }
        }
        engine.Tap = null;
        var (bytesOff, _) = SecondPass(drive.StartLevel, engine, drive.Frame, frames, withRouteLine: false);
        engine.Tap = recorder;
        var (bytes, steady) = SecondPass(drive.StartLevel, engine, drive.Frame, frames, withRouteLine: false);
        if (!recorder.Recording) throw new InvalidOperationException("the recorder stopped recording the measured drive");
        return (Median(samples[0]), Median(samples[1]), bytes, bytesOff, steady);
    }

    /// <summary>The size of each city level's replay file, driven by the autopilot in the default traffic from a fresh store.</summary>
    public static (int Level, int Bytes, double Seconds)[] ReplaySizes(string mode = "Gameplay1")
    {
        var result = new List<(int, int, double)>();
        for (var level = 0; level < GameMode.LevelCount; level++)
        {
            var options = new GameOptions { Traffic = new Game.Settings.GameSettings().Traffic, StartScene = mode, Level = level, Headless = true, Autoplay = true };
            var engine = GameBootstrap.Create(options, new MemoryStore(), new DebugLog());
            GameBootstrap.Start(engine, options);
            var library = Game.Replays.ReplayLibrary.Of(engine);
            engine.Step(1f / 60);
            if (engine.Scenes.FindFirst<Game.Autopilot.Autopilot>() is { } pilot) pilot.Report = _ => { };
            for (var f = 0; f < 60 * 600 && library.Last is not { Finished: true }; f++) engine.Step(1f / 60);
            if (library.Last is not { Finished: true } replay) throw new InvalidOperationException($"{mode} level {level} was not finished");
            var clock = Stopwatch.StartNew();
            var bytes = Game.Replays.ReplayFile.Serialize(replay);
            if (Environment.GetEnvironmentVariable("BENCH_SERIALIZE") == "1") Console.WriteLine($"level {level}: {bytes.Length} B in {clock.Elapsed.TotalMilliseconds:0.0} ms (tape {replay.TapeBytes} B)");
            result.Add((level, bytes.Length, replay.Complete.Seconds));
        }
        return result.ToArray();
    }

    /// <summary>All sixteen levels of a mode played by the autopilot, headless: game seconds and wall seconds.</summary>
    public static (double GameSeconds, double WallSeconds) Autoplay(string mode)
    {
        var options = new GameOptions { Traffic = TrafficDensity.Off, StartScene = mode, Level = 0, Headless = true, Autoplay = true };
        var engine = GameBootstrap.Create(options, new MemoryStore(), new DebugLog());
        GameBootstrap.Start(engine, options);
        var dt = (float)options.FixedFrameTime;
        var sw = Stopwatch.StartNew();
        var frames = 0L;
        while (!engine.App.QuitRequested && frames < 60L * 60 * 90)
        {
            engine.Step(dt);
            frames++;
        }
        return (frames * (double)dt, sw.Elapsed.TotalSeconds);
    }
}
