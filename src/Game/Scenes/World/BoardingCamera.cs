using System.Numerics;
using BusMission.Engine;

namespace BusMission.Game.Scenes.World;

/// <summary>The boarding camera: from the pavement side, framing the bus door and the walkers reaching it.</summary>
public sealed class BoardingCamera : Component
{
    public SceneObject? Bus;

    protected override void OnLateFrame()
    {
        if (Bus is null || !Bus.IsAlive) return;
        var t = Bus.Transform;
        var door = t.Position + t.Forward * 4.4f;
        var eye = door + t.Right * 10f + t.Forward * 7f + new Vector3(0, 3.2f, 0);
        Transform.Position = eye;
        Transform.Rotation = ChaseCamera.LookRotation(door + new Vector3(0, 1.2f, 0) - eye);
    }
}
