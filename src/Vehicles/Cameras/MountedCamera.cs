using System.Numerics;
using BusMission.Engine;

namespace BusMission.Vehicles.Cameras;

/// <summary>
/// A camera carried by an object (the boarding camera on the bus): it keeps an offset in the
/// mount's axes and looks at a point in the mount's axes, so it frames the same spot however the
/// bus stands.
/// </summary>
public sealed class MountedCamera : Component
{
    public SceneObject? Mount { get; set; }

    /// <summary>Camera position in the mount's axes.</summary>
    public Vector3 Offset { get; set; } = new(6f, 2.2f, -9f);

    /// <summary>Point looked at, in the mount's axes.</summary>
    public Vector3 LookAt { get; set; } = new(1.5f, 1.2f, -4.5f);

    /// <summary>
    /// The bus it keeps clear of everything but: set, the camera is pulled in towards the bus's
    /// side (along its own height) when a shopfront or a wall stands where it would be.
    /// </summary>
    public BusController? ClearOf { get; set; }

    protected override void OnLateFrame()
    {
        if (Mount is not { IsAlive: true } m) return;
        var t = m.Transform;
        var eye = EyeFor(t);
        Transform.Position = eye;
        Transform.Rotation = CameraMath.LookRotation(t.TransformPoint(LookAt) - eye, Vector3.UnitY);
    }

    /// <summary>Where the camera stands for the mount standing at <paramref name="t"/>: its offset, kept clear.</summary>
    public Vector3 EyeFor(Transform t)
    {
        var eye = t.TransformPoint(Offset);
        if (ClearOf is not { } bus) return eye;
        var side = t.TransformPoint(new Vector3(bus.Spec.Width / 2f + CameraMath.Clearance, Offset.Y, Offset.Z));
        return CameraMath.KeepClear(Engine, side, eye, bus.Body);
    }

    /// <summary>The boarding view of a bus: from the pavement side, framing the front door and the kerb.</summary>
    public static MountedCamera BuildBoarding(Scene scene, BusRig rig, string name = "BoardingCamera", float depth = 2f)
    {
        var spec = rig.Controller.Spec;
        var o = scene.CreateObject(name);
        var cam = o.AddComponent<BusMission.Engine.Rendering.Camera>();
        cam.Depth = depth;
        cam.FieldOfView = 55f;
        var m = o.AddComponent<MountedCamera>();
        m.Mount = rig.Root;
        m.ClearOf = rig.Controller;
        var doorZ = BusLooks.DoorZ(spec);
        m.Offset = new Vector3(spec.Width / 2f + 7.5f, 2.6f, doorZ - 7f);
        m.LookAt = new Vector3(spec.Width / 2f + 0.8f, 1.3f, doorZ + 0.8f);
        return m;
    }
}
