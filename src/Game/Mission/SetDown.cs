using System.Numerics;
using BusMission.Engine;

namespace BusMission.Game.Mission;

/// <summary>
/// How the bus is seen to reach a mark the mission puts it on at once: it is placed there in the
/// same call, while its drawn body runs on from where it was and pulls up on the mark like a bus
/// braking hard. Doors, walkers and cameras read the placed transform, never the drawn body.
/// </summary>
public static class SetDown
{
    /// <summary>The longest the drawn body takes to reach the mark.</summary>
    public const float MaxSeconds = 0.4f;

    /// <summary>Shortest, so a bus already nearly there still settles rather than jumps.</summary>
    public const float MinSeconds = 0.15f;

    /// <summary>
    /// Call just before placing <paramref name="bus"/> on <paramref name="mark"/>: the drawn body
    /// starts at the bus's speed (for a stop with even braking, twice the way over the speed) and
    /// is never longer than <see cref="MaxSeconds"/> on its way.
    /// </summary>
    public static void Before(SceneObject bus, Vector3 mark, float speed)
    {
        var poses = bus.Engine.Poses;
        var way = Vector3.Distance(bus.Transform.Position, mark);
        if (way < 0.01f) return;
        var seconds = speed > 0.1f ? 2f * way / speed : MaxSeconds;
        poses.Glide(bus.Transform, Math.Clamp(seconds, MinSeconds, MaxSeconds));
    }
}
