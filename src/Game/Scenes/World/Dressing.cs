using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;

namespace BusMission.Game.Scenes.World;

/// <summary>
/// Where a world's dressing goes, in three layers: <see cref="Base"/>, drawn at every level of
/// detail and holding every collider; <see cref="Rich"/>, drawn only in full detail; and
/// <see cref="Plain"/>, the cheap stand-ins drawn only without it. All three stand at the world's
/// origin, so a part's place is its place in the world. What the bus can reach is solid at every
/// level of detail (its collider on the base), so the game plays the same whatever is drawn.
/// </summary>
public sealed class Dressing
{
    public Dressing(Scene scene, SceneObject? parent, string name, int seed)
    {
        Scene = scene;
        Base = scene.CreateObject(name, parent);
        Rich = DetailLevel.Group(scene, Base, name + "Detail");
        Plain = DetailLevel.Group(scene, Base, name + "Plain", rich: false);
        Random = new Random(seed);
    }

    public Scene Scene { get; }
    public SceneObject Base { get; }
    public SceneObject Rich { get; }
    public SceneObject Plain { get; }

    /// <summary>The dressing's own draws (kinds, sizes, colours), apart from the world's.</summary>
    public Random Random { get; }

    public float Next(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    /// <summary><paramref name="local"/> turned by <paramref name="yaw"/> degrees about the vertical.</summary>
    public static Vector3 Turn(Vector3 local, float yaw) => yaw == 0 ? local : Vector3.Transform(local, Shapes.Yaw(yaw));

    /// <summary>The yaw (degrees) that turns local -Z towards <paramref name="direction"/>.</summary>
    public static float YawOf(Vector3 direction) => MathF.Atan2(-direction.X, -direction.Z) * 180f / MathF.PI;

    /// <summary>
    /// A static part on <paramref name="layer"/> at <paramref name="origin"/> plus <paramref name="local"/>
    /// turned by <paramref name="yaw"/>, the part turned the same (after its own <paramref name="tilt"/>).
    /// </summary>
    public MeshRenderer Part(SceneObject layer, string name, MeshShape shape, Vector3 origin, float yaw, Vector3 local, Vector3 size, Color color,
        SurfacePattern pattern = SurfacePattern.None, Color? patternColor = null, Quaternion? tilt = null, bool unlit = false)
    {
        var rot = Shapes.Yaw(yaw);
        var m = Shapes.Add(Scene, layer, name, shape, origin + Vector3.Transform(local, rot), size, color, isStatic: true,
            localRotation: tilt is { } t ? rot * t : rot, pattern: pattern);
        if (patternColor is { } pc) m.PatternColor = pc;
        m.Unlit = unlit;
        return m;
    }

    /// <summary>
    /// A box the bus meets, on the base layer (so at every level of detail), at the place
    /// <see cref="Part"/> would put it. Thin things (posts, poles, benches) are looked past by sight
    /// lines; solid bulk (a parked car, a hedge, a bridge) is not.
    /// </summary>
    public BoxCollider Solid(string name, Vector3 origin, float yaw, Vector3 local, Vector3 size, bool thin = true)
    {
        var o = Scene.CreateObject(name, Base);
        o.Transform.LocalPosition = origin + Turn(local, yaw);
        if (yaw != 0) o.Transform.LocalRotation = Shapes.Yaw(yaw);
        _ = thin;
        return o.Add(new BoxCollider { Size = size });
    }

    /// <summary>A frame of its own (a parked car, a shelter's sign) on the base layer, with a rich and a plain group under it.</summary>
    public (SceneObject Frame, SceneObject Rich, SceneObject Plain) Frame(string name, Vector3 position, Quaternion rotation)
    {
        var frame = Scene.CreateObject(name, Base);
        frame.Transform.LocalPosition = position;
        frame.Transform.LocalRotation = rotation;
        return (frame, DetailLevel.Group(Scene, frame, "Detail"), DetailLevel.Group(Scene, frame, "Plain", rich: false));
    }
}
