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
    /// <summary>
    /// The dressing's layers under a new object <paramref name="name"/>. Built while the world is
    /// drawn plain, the rich parts are not made at all (<see cref="Rich"/> is null and every part
    /// asked for on it is skipped) and the plain ones go on the base, so they stay drawn should
    /// the detail be turned up before the next scene; the rich parts come with that scene.
    /// </summary>
    public Dressing(Scene scene, SceneObject? parent, string name, int seed)
    {
        Scene = scene;
        Base = scene.CreateObject(name, parent);
        BuildsRich = DetailLevel.RichIn(scene.Engine);
        Rich = BuildsRich ? DetailLevel.Group(scene, Base, name + "Detail") : null;
        Plain = BuildsRich ? DetailLevel.Group(scene, Base, name + "Plain", rich: false) : Base;
        Random = new Random(seed);
    }

    public Scene Scene { get; }
    public SceneObject Base { get; }

    /// <summary>The full-detail layer; null when the scene is built to be drawn plain.</summary>
    public SceneObject? Rich { get; }

    /// <summary>The plain stand-ins' layer (the base itself when no rich parts are built).</summary>
    public SceneObject Plain { get; }

    /// <summary>Whether the rich parts are made (the world was drawn in full detail when the scene was built).</summary>
    public bool BuildsRich { get; }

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
    public MeshRenderer? Part(SceneObject? layer, string name, MeshShape shape, Vector3 origin, float yaw, Vector3 local, Vector3 size, Color color,
        SurfacePattern pattern = SurfacePattern.None, Color? patternColor = null, Quaternion? tilt = null, bool unlit = false)
    {
        if (layer is null) return null;
        var rot = Shapes.Yaw(yaw);
        var m = Shapes.Add(Scene, layer, name, shape, origin + Vector3.Transform(local, rot), size, color, isStatic: true,
            localRotation: tilt is { } t ? rot * t : rot, pattern: pattern);
        if (patternColor is { } pc) m.PatternColor = pc;
        m.Unlit = unlit;
        return m;
    }

    /// <summary>
    /// A box the bus meets, on the base layer (so at every level of detail), at the place
    /// <see cref="Part"/> would put it. The cameras look past thin ones (posts, poles) and keep
    /// clear of bulk (a parked car, a bridge's deck).
    /// </summary>
    public BoxCollider Solid(string name, Vector3 origin, float yaw, Vector3 local, Vector3 size)
    {
        var o = Scene.CreateObject(name, Base);
        o.Transform.LocalPosition = origin + Turn(local, yaw);
        if (yaw != 0) o.Transform.LocalRotation = Shapes.Yaw(yaw);
        return o.Add(new BoxCollider { Size = size });
    }

    /// <summary>A frame of its own (a parked car) on the base layer, with its rich and plain layers under it as the dressing's are.</summary>
    public (SceneObject Frame, SceneObject? Rich, SceneObject Plain) Frame(string name, Vector3 position, Quaternion rotation)
    {
        var frame = Scene.CreateObject(name, Base);
        frame.Transform.LocalPosition = position;
        frame.Transform.LocalRotation = rotation;
        return BuildsRich ? (frame, DetailLevel.Group(Scene, frame, "Detail"), DetailLevel.Group(Scene, frame, "Plain", rich: false)) : (frame, null, frame);
    }

    /// <summary>
    /// A piece of street furniture in axes of its own (at <paramref name="ground"/>, turned by
    /// <paramref name="yaw"/>), on the base layer: with <paramref name="seeThrough"/> a view obstacle
    /// of <paramref name="radius"/> and <paramref name="height"/>, so the driving cameras look through
    /// it; its rich and plain layers under it as the dressing's are. Colliders go on its root.
    /// </summary>
    public Piece Piece(string name, Vector3 ground, float yaw, float radius, float height, bool seeThrough = true)
    {
        var root = seeThrough ? WorldKit.Furniture(Scene, Base, name, ground, radius, height) : Scene.CreateObject(name, Base);
        if (!seeThrough) root.Transform.LocalPosition = ground;
        if (yaw != 0) root.Transform.LocalRotation = Shapes.Yaw(yaw);
        return BuildsRich
            ? new Piece(root, DetailLevel.Group(Scene, root, "Detail"), DetailLevel.Group(Scene, root, "Plain", rich: false))
            : new Piece(root, null, root);
    }

    /// <summary>A static part on <paramref name="layer"/> in its own axes (skipped when the layer is not built).</summary>
    public MeshRenderer? Local(SceneObject? layer, string name, MeshShape shape, Vector3 position, Vector3 size, Color color,
        SurfacePattern pattern = SurfacePattern.None, Quaternion? tilt = null, bool unlit = false)
    {
        if (layer is null) return null;
        var m = Shapes.Add(Scene, layer, name, shape, position, size, color, isStatic: true, localRotation: tilt, pattern: pattern);
        m.Unlit = unlit;
        return m;
    }

    /// <summary>A box collider on <paramref name="o"/> (a piece's root), about <paramref name="center"/> in its axes.</summary>
    public static BoxCollider SolidOn(SceneObject o, Vector3 center, Vector3 size) => o.Add(new BoxCollider { Size = size, Center = center });

    /// <summary>A frame under the rich layer for a piece's full-detail parts in axes of its own; null when none are built.</summary>
    public SceneObject? RichFrame(string name, Vector3 position, Quaternion rotation)
    {
        if (Rich is null) return null;
        var frame = Scene.CreateObject(name, Rich);
        frame.Transform.LocalPosition = position;
        frame.Transform.LocalRotation = rotation;
        return frame;
    }
}

/// <summary>A piece of street furniture: its root (on the base, holding its collider), its full-detail layer (null when not built) and its plain one.</summary>
public readonly record struct Piece(SceneObject Root, SceneObject? Rich, SceneObject Plain);
