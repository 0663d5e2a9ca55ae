using System.Numerics;
using BusMission.Engine;

namespace BusMission.Game.Samples;

/// <summary>Keeps its object at the plane's position plus an offset; the rotation is left alone.</summary>
public sealed class FollowPlayerX : Component
{
    public SceneObject? plane;
    public Vector3 offset;

    protected override void OnFrame()
    {
        if (plane is null || !plane.IsAlive) return;
        Transform.Position = plane.Transform.Position + offset;
    }
}
