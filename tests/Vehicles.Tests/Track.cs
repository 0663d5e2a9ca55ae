using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Testing;

namespace BusMission.Vehicles.Tests;

/// <summary>A flat test ground with a player bus on it, built by the same builder the game uses from the test's own buses.</summary>
public sealed class Track
{
    public GameEngine Engine { get; }
    public BusRig Rig { get; private set; } = null!;
    public BusController Bus => Rig.Controller;
    public RigidBody Body => Rig.Body;

    public Track(int busIndex = 0, Action<Scene>? extra = null, Vector3? start = null)
    {
        Engine = Harness.WithScene(scene =>
        {
            Ground(scene, Vector3.Zero, new Vector3(4000, 1, 4000));
            Rig = BusBuilder.Build(scene, TestBuses.All, busIndex, start ?? Vector3.Zero, Quaternion.Identity);
            Rig.ShowModel(busIndex);
            extra?.Invoke(scene);
        }, "Track");
    }

    /// <summary>A static box whose top face is at the given height (centre x/z).</summary>
    public static BoxCollider Ground(Scene scene, Vector3 topCenter, Vector3 size, string name = "Ground")
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = topCenter - new Vector3(0, size.Y / 2, 0);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    public static BoxCollider Wall(Scene scene, Vector3 center, Vector3 size, string name = "Wall")
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = center;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    /// <summary>Drive the bus as an autopilot would: the player's driver gives way and the bus takes <paramref name="input"/>.</summary>
    public void Hand(DriveInput input)
    {
        Rig.Driver.Enabled = false;
        Bus.SetInput(input);
    }

    public void Drive(DriveInput input, float seconds) { Hand(input); Engine.RunSeconds(seconds); }

    /// <summary>Run with the input until the condition holds; the seconds it took, or null.</summary>
    public float? DriveUntil(DriveInput input, Func<bool> done, float maxSeconds)
    {
        Hand(input);
        var t0 = Engine.Time.SceneTime;
        return Engine.RunUntil(done, (int)(maxSeconds * 60)) ? (float)(Engine.Time.SceneTime - t0) : null;
    }

    public Vector3 Position => Rig.Root.Transform.Position;
}
