using System.Numerics;

namespace BusMission.Game.World;

/// <summary>A place in a lane: position on the ground and the driving direction, on the directed stretch From → To.</summary>
public readonly record struct RoadPose(Vector3 Position, Vector3 Direction, int From, int To, float Along)
{
    /// <summary>Right-hand side of the driving direction (the kerb side).</summary>
    public Vector3 Right => new(-Direction.Z, 0, Direction.X);

    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-Direction.X, -Direction.Z));

    public static Quaternion Facing(Vector3 direction) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-direction.X, -direction.Z));
}
