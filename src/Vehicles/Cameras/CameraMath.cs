using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;

namespace BusMission.Vehicles.Cameras;

internal static class CameraMath
{
    /// <summary>
    /// How much room a camera keeps around itself: more than the corners of its near plane reach
    /// at any window shape, so it never sees into a wall it stands next to.
    /// </summary>
    public const float Clearance = 0.55f;

    /// <summary>
    /// The camera spot nearest <paramref name="desired"/> on the line from <paramref name="anchor"/>
    /// (a point the camera can always fall back to, over the bus) that keeps <see cref="Clearance"/>
    /// from every solid thing but <paramref name="ignore"/>: a wall between them pulls it in.
    /// </summary>
    public static Vector3 KeepClear(GameEngine engine, Vector3 anchor, Vector3 desired, RigidBody? ignore)
    {
        var to = desired - anchor;
        var reach = to.Length();
        if (reach < 1e-3f) return desired;
        var dir = to / reach;
        return anchor + dir * Room(engine, anchor, dir, reach, ignore);
    }

    /// <summary>
    /// How far along <paramref name="dir"/> (a unit vector) from <paramref name="anchor"/> a camera
    /// can stand, up to <paramref name="reach"/>, keeping <see cref="Clearance"/> from everything
    /// solid. Thin things (posts, poles, trunks) do not stop it: it looks through them instead.
    /// </summary>
    public static float Room(GameEngine engine, Vector3 anchor, Vector3 dir, float reach, RigidBody? ignore)
    {
        if (ViewObstacles.Sweep(engine, anchor, Clearance, dir, reach, out var hit, ignore))
            return MathF.Max(hit.Distance - 0.05f, 0f);
        return reach;
    }

    /// <summary>A direction <paramref name="raise"/> radians higher and <paramref name="swing"/> radians round (about +Y) from a level heading at elevation <paramref name="elevation"/>.</summary>
    public static Vector3 Tilted(Vector3 level, float elevation, float raise, float swing)
    {
        var h = Vector3.Transform(level, Quaternion.CreateFromAxisAngle(Vector3.UnitY, swing));
        var e = elevation + raise;
        return h * MathF.Cos(e) + Vector3.UnitY * MathF.Sin(e);
    }

    /// <summary>Where the bus is drawn this frame (between its last two physics steps).</summary>
    public static (Vector3 Position, Quaternion Rotation) Drawn(BusController bus) => bus.Engine.Poses.Pose(bus.Transform);

    public static Vector3 Forward(Quaternion q) => Vector3.Transform(-Vector3.UnitZ, q);

    /// <summary>The rotation that points local -Z along <paramref name="forward"/> with +Y as near <paramref name="up"/> as it goes.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-8f) return Quaternion.Identity;
        var z = Vector3.Normalize(-forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-8f) x = Vector3.Cross(Vector3.UnitZ, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Yaw in radians of a direction about +Y, 0 along -Z.</summary>
    public static float Yaw(Vector3 forward) => MathF.Atan2(-forward.X, -forward.Z);

    public static Vector3 FromYaw(float yaw) => new(-MathF.Sin(yaw), 0, -MathF.Cos(yaw));

    public static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    /// <summary>Frame-rate independent approach factor for a time constant in seconds.</summary>
    public static float Smooth(float dt, float seconds) => seconds <= 0 ? 1f : 1f - MathF.Exp(-dt / seconds);
}
