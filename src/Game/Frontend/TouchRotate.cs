using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Input;

namespace BusMission.Game.Frontend;

/// <summary>
/// A turntable: spins its object slowly about the world vertical axis every frame and turns it
/// further with horizontal drags of the first touch (the mouse counts as one).
/// </summary>
public sealed class TouchRotate : Component
{
    public Touch touch;
    public Vector2 touchPosition;
    public Quaternion rotationY = Quaternion.Identity;

    /// <summary>Degrees per pixel of horizontal drag.</summary>
    public float roatateSpeedModifier = 0.4f;

    /// <summary>Degrees per frame, not per second.</summary>
    public float rotateSpeed = 0.05f;

    protected override void OnFrame()
    {
        // The menu screen's touches: none reach the turntable through a card over it.
        var touches = Engine.Ui.Base.Touches;
        if (touches.Count > 0)
        {
            touch = touches[0];
            if (touch.Phase == TouchPhase.Moved)
            {
                rotationY = AboutVertical(touch.DeltaPosition.X * roatateSpeedModifier);
                Transform.Rotation = rotationY * Transform.Rotation;
            }
        }
        Transform.Rotate(Vector3.UnitY, rotateSpeed, Space.World);
    }

    private static Quaternion AboutVertical(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
}
