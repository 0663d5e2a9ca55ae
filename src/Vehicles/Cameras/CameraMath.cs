using System.Numerics;

namespace BusMission.Vehicles.Cameras;

internal static class CameraMath
{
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
