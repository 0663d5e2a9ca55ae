using System.Numerics;
using BusMission.Engine;

namespace BusMission.Game.Samples;

/// <summary>Flies a plane object: a fixed distance backwards each physics step and a steady pitch.</summary>
public sealed class PlayerControllerX : Component
{
    public float speed;
    public float rotationSpeed;
    public float verticalInput;

    protected override void OnPhysicsStep()
    {
        verticalInput = Engine.Ui.Base.GetAxis("Vertical");
        // The step length is per physics step on purpose: it is not scaled by the step's duration.
        Transform.Translate(-Vector3.UnitZ * speed, Space.Self);
        Transform.Rotate(Vector3.UnitX, rotationSpeed * Engine.Time.FixedDeltaTime, Space.Self);
    }
}
