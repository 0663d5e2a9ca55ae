using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;

namespace BusMission.Vehicles.Cameras;

/// <summary>
/// One of the bus's two outside mirrors, seen from the cab: a small camera on the mirror's
/// place at a front corner, looking back along that side of the bus, that draws a low-resolution
/// picture every other frame. The driving camera switches the mirrors on with the cab view.
/// </summary>
public sealed class MirrorCamera : Component
{
    /// <summary>The picture's size in pixels: low, as a mirror seen from the seat needs no more.</summary>
    public static readonly (int Width, int Height) Picture = (192, 104);

    public BusController? Bus { get; set; }

    /// <summary>-1 the left mirror, 1 the right.</summary>
    public float Side { get; set; } = -1f;

    /// <summary>Degrees the mirror looks out from straight back and down from the level.</summary>
    public float Out { get; set; } = 20f;
    public float Down { get; set; } = 4f;

    /// <summary>Where the mirror sits on the bus (model space).</summary>
    public static Vector3 MountFor(BusSpec s, float side) => new(side * (s.Width / 2 + 0.5f), MathF.Min(2.2f, s.Height - 0.6f), -s.Length / 2 + 0.3f);

    protected override void OnLateFrame()
    {
        if (Bus is not { IsAlive: true } bus) return;
        var (pos, rot) = CameraMath.Drawn(bus);
        Transform.Position = pos + Vector3.Transform(MountFor(bus.Spec, Side), rot);
        // Back along the side, a little out and down: a turn of the bus's own axes.
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI - Side * Out * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Down * MathF.PI / 180f);
        Transform.Rotation = Quaternion.Normalize(rot * look);
    }

    /// <summary>A mirror camera object at the scene root for one side of <paramref name="bus"/>.</summary>
    public static Camera Build(Scene scene, BusController bus, float side)
    {
        var o = scene.CreateObject(side < 0 ? "MirrorLeft" : "MirrorRight");
        var cam = o.AddComponent<Camera>();
        cam.PictureSize = Picture;
        cam.RefreshFrames = 2;
        cam.FieldOfView = 26f;
        cam.Far = 150f;
        o.Add(new MirrorCamera { Bus = bus, Side = side });
        return cam;
    }
}
