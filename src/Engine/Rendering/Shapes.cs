using System.Numerics;

namespace BusMission.Engine.Rendering;

/// <summary>Builds models out of primitive shapes: one child object per part.</summary>
public static class Shapes
{
    /// <summary>
    /// A part under <paramref name="parent"/> (or at the scene root when null): a unit shape
    /// scaled to <paramref name="size"/>, at <paramref name="localPosition"/>, turned by <paramref name="localRotation"/>.
    /// </summary>
    public static MeshRenderer Add(Scene scene, SceneObject? parent, string name, MeshShape shape, Vector3 localPosition, Vector3 size, Color color,
        bool isStatic = false, Quaternion? localRotation = null, SurfacePattern pattern = SurfacePattern.None)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        if (localRotation is Quaternion q) o.Transform.LocalRotation = q;
        var m = o.AddComponent<MeshRenderer>();
        m.Shape = shape;
        m.Size = size;
        m.Color = color;
        m.Static = isStatic;
        m.Pattern = pattern;
        return m;
    }

    public static MeshRenderer Box(Scene scene, SceneObject? parent, string name, Vector3 localPosition, Vector3 size, Color color, bool isStatic = false) =>
        Add(scene, parent, name, MeshShape.Box, localPosition, size, color, isStatic);

    /// <summary>Yaw about Y in degrees (positive turns -Z forward towards -X).</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    public static Quaternion Euler(float pitch, float yaw, float roll) =>
        Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, roll * MathF.PI / 180f);
}
