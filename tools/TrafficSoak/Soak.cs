using System.Diagnostics;
using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game;
using BusMission.Game.Mission;
using BusMission.Game.Scenes;
using BusMission.Game.Traffic;
using BusMission.Vehicles.Cameras;

namespace BusMission.Tools.TrafficSoak;

/// <summary>
/// One soak: the game's engine headless on a memory store, the scene loaded (a mission scene
/// played level after level, or a street view), the bus driven by the autopilot or parked, and
/// the frame loop stepped 0.02 s at a time with <see cref="Watch"/> checking every step.
/// </summary>
public sealed class Soak
{
    public const float FrameTime = 0.02f;

    private readonly SoakOptions _o;

    public Soak(SoakOptions options) => _o = options;

    public Figures Run()
    {
        var o = _o;
        var clock = Stopwatch.StartNew();
        var options = new GameOptions
        {
            StartScene = o.Scene,
            Level = o.Levels ? 0 : null,
            Headless = true,
            Autoplay = o.Driving && o.Levels,
            Traffic = o.Traffic,
            FixedFrameTime = FrameTime,
        };
        var log = new DebugLog();
        var engine = GameBootstrap.Create(options, new MemoryStore(), log);
        engine.Service<TrafficRun>().Seed = o.Seed;
        if (!o.Levels) engine.Scenes.Register(o.Scene, s => StreetScene(s, o.City ? GameMode.City : GameMode.Highway));
        GameBootstrap.Start(engine, options);

        var figures = new Figures(o);
        var watch = new Watch(engine, o, figures);
        var steps = (long)Math.Round(o.Minutes * 60 / FrameTime);
        for (long k = 0; k < steps; k++)
        {
            engine.Step(FrameTime);
            watch.AfterStep();
        }
        watch.Finish();
        foreach (var e in log.Exceptions) figures.Fail(e.Split('\n')[0]);
        figures.Steps = steps;
        figures.WallSeconds = clock.Elapsed.TotalSeconds;
        return figures;
    }

    /// <summary>A street view with the chase camera on the bus and, for a driving soak, the autopilot touring the streets.</summary>
    private void StreetScene(Scene scene, GameMode mode)
    {
        var view = StreetViewScene.Build(scene, mode);
        var rig = view.Rig;
        DrivingCamera.Build(scene, rig.Controller, depth: 20f);
        if (!_o.Driving || view.Traffic is not { } traffic) return;
        // Touring, the bus calls its greens as on a level.
        traffic.BusPriority = true;
        var root = scene.CreateObject("Tour");
        var roam = root.Add(new Roam { Traffic = traffic, Highway = !_o.City, Seed = _o.Seed });
        for (var k = 0; k < 2; k++)
        {
            var goal = scene.CreateObject($"TourGoal{k}", root);
            goal.Tag = "Target";
            goal.Add(new RoadGoal { StopInside = false });
            goal.SetActive(false);
            roam.Goals.Add(goal);
        }
        var pilot = root.Add(new Game.Autopilot.Autopilot { Bus = rig.Root, World = view.World, Traffic = traffic, Report = _ => { } });
        pilot.Configure(rig.Controller.Spec.Wheelbase, rig.Controller.MaxSteerAngle);
        pilot.Drive = rig.Controller.SetInput;
    }
}
