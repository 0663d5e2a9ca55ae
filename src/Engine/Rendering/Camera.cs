using System.Numerics;

namespace BusMission.Engine.Rendering;

/// <summary>A perspective camera looking along its object's forward axis. The active camera of highest depth draws.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Depth { get; set; }
    public float Near { get; set; } = 0.2f;
    public float Far { get; set; } = 1500f;

    /// <summary>
    /// Something moved in physics steps that this camera rides with (a follow camera kept at a
    /// plane): the renderer draws from where that thing is drawn, between its steps, while the
    /// camera's own transform stays exactly where its component puts it.
    /// </summary>
    public SceneObject? RidesWith { get; set; }

    /// <summary>
    /// Draws into a picture of its own of this many pixels (a mirror) instead of the screen: it is
    /// never the drawing camera, and a <see cref="Ui.UiImage.Feed"/> shows what it sees.
    /// </summary>
    public (int Width, int Height)? PictureSize { get; set; }

    /// <summary>For a picture camera: drawn again every this many frames (2: every other frame).</summary>
    public int RefreshFrames { get; set; } = 1;

    /// <summary>Whether it draws into a picture of its own rather than onto the screen.</summary>
    public bool DrawsPicture => PictureSize is not null;

    /// <summary>Camera shake and similar offsets added at draw time, in local axes.</summary>
    public Vector3 ShakeOffset { get; set; }

    /// <summary>Where the camera draws from: its position plus the shake offset.</summary>
    public Vector3 EyePosition => Transform.Position + Vector3.Transform(ShakeOffset, Transform.Rotation);

    /// <summary>The camera that draws: the enabled one on an active object with the highest depth (the first added on a tie), not counting picture cameras.</summary>
    public static Camera? Drawing(GameEngine engine)
    {
        Camera? best = null;
        foreach (var cam in engine.Service<ComponentSet<Camera>>().Live())
            if (cam.IsActiveAndEnabled && !cam.DrawsPicture && (best is null || cam.Depth > best.Depth)) best = cam;
        return best;
    }

    internal override void Attached() => Engine.Service<ComponentSet<Camera>>().Add(this);

    /// <summary>
    /// A world point on the UI canvas (reference pixels, y down), or null when it is behind the
    /// camera. For labels and markers that follow things in the world.
    /// </summary>
    public Vector2? WorldToCanvas(Vector3 world, Vector2 canvasSize)
    {
        var rot = Quaternion.Inverse(Transform.Rotation);
        var local = Vector3.Transform(world - EyePosition, rot);
        if (local.Z >= -Near) return null;
        var f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = canvasSize.X / canvasSize.Y;
        var x = local.X / -local.Z * f / aspect;
        var y = local.Y / -local.Z * f;
        return new Vector2((x + 1) / 2 * canvasSize.X, (1 - y) / 2 * canvasSize.Y);
    }
}
