using System.Numerics;
using BenchmarkDotNet.Attributes;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Game.Content;
using BusMission.Vehicles;

namespace BusMission.Bench;

/// <summary>
/// One physics step of a city: 2,000 static boxes, the player bus driving round (four wheel
/// rays, its compound body) and 40 trigger volumes, some of which it passes through.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks : IDisposable
{
    private GameEngine _engine = null!;
    private BusController _bus = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        _engine.Scenes.Register("City", scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
            var statics = 1;
            var rng = new Random(7);
            for (var gx = -30; gx <= 30 && statics < 2000; gx++)
                for (var gz = -30; gz <= 30 && statics < 2000; gz++)
                {
                    if (Math.Abs(gx) < 5 && Math.Abs(gz) < 5) continue; // the square the bus drives round
                    var o = scene.CreateObject("Building");
                    var h = 6f + (float)rng.NextDouble() * 30f;
                    o.Transform.Position = new Vector3(gx * 22f, h / 2, gz * 22f);
                    o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * 0.2f);
                    o.AddComponent<BoxCollider>().Size = new Vector3(14, h, 14);
                    statics++;
                }
            for (var i = 0; i < 40; i++)
            {
                var o = scene.CreateObject("Stop" + i);
                var a = i * MathF.PI * 2 / 40f;
                var r = i % 2 == 0 ? 24f : 400f;
                o.Transform.Position = new Vector3(MathF.Cos(a) * r, 1.5f, MathF.Sin(a) * r);
                var c = o.AddComponent<BoxCollider>();
                c.IsTrigger = true;
                c.Size = new Vector3(5, 3, 10);
            }
            var rig = BusCatalog.BuildPlayerBus(scene, 0, new Vector3(0, 0.05f, 24), Quaternion.Identity);
            rig.ShowModel(0);
            _bus = rig.Controller;
            rig.Driver.Enabled = false;
        });
        _engine.Scenes.LoadNow("City");
        _bus.SetInput(new DriveInput(0.35f, 0, 0.6f));
        // Warm up: pools grow, the bus gets going.
        for (var i = 0; i < 400; i++) _engine.Step(0.02f);
        var counts = _engine.Physics.Counts;
        Console.WriteLine($"// bodies {counts.Bodies}, static boxes {counts.Statics}, triggers {counts.Triggers}, speed {_bus.SpeedKmh:0} km/h");
        _bare = new BarePhysics(_engine, _bus);
        for (var i = 0; i < 400; i++) _bare.StepOnce();
    }

    private BarePhysics _bare = null!;

    [GlobalCleanup]
    public void Dispose()
    {
        _bare?.Dispose();
        GC.SuppressFinalize(this);
    }
    internal GameEngine Engine => _engine;
    internal BusController Bus => _bus;
    internal BarePhysics Bare => _bare;

    /// <summary>The library alone on the same colliders and settings (<see cref="BarePhysics"/>).</summary>
    [Benchmark]
    public void BareStep() => _bare.StepOnce();

    /// <summary>The bus's physics step (wheel rays, forces) and the world step with trigger checks.</summary>
    [Benchmark]
    public void PhysicsStep()
    {
        _engine.Loop.RunPhysicsStep();
        _engine.Physics.Step(0.02f);
    }

    /// <summary>A whole headless frame of 0.02 s (one physics step and everything else the frame does).</summary>
    [Benchmark]
    public void Frame() => _engine.Step(0.02f);
}
