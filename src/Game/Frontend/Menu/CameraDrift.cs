/*
 * Picks a garage or menu shot each late frame, adds a slow sine drift to its position only, and
 * eases the stored position and target towards it. Both the drift and the easing run on unscaled
 * time, so a changed time scale leaves them alone.
 */
using System.Numerics;
using BusMission.Engine;

namespace BusMission.Game.Frontend.Menu;

/// <summary>The menu camera: a slow drift around its shot, gliding to a closer shot while the garage is open.</summary>
public sealed class CameraDrift : Component
{
    public SceneObject? Garage { get; set; }
    public Vector3 MenuPosition { get; set; } = new(-3f, 5.2f, 17f);
    public Vector3 MenuTarget { get; set; } = new(-5.5f, 1.0f, 0f);
    public Vector3 GaragePosition { get; set; } = new(0f, 6.8f, 22f);
    public Vector3 GarageTarget { get; set; } = new(0f, -0.8f, 0f);

    private Vector3 _position;
    private Vector3 _target;
    private bool _placed;

    protected override void OnLateFrame()
    {
        var inGarage = Garage is not null && Garage.ActiveInHierarchy;
        var t = (float)Engine.Time.UnscaledTime;
        var drift = new Vector3(MathF.Sin(t * 0.13f) * 1.6f, MathF.Sin(t * 0.21f) * 0.35f, MathF.Cos(t * 0.13f) * 0.9f);
        var position = (inGarage ? GaragePosition : MenuPosition) + drift;
        var target = inGarage ? GarageTarget : MenuTarget;
        // The first frame takes the shot as it is; otherwise the camera would glide in from the
        // origin.
        if (!_placed)
        {
            _position = position;
            _target = target;
            _placed = true;
        }
        // Exponential easing keeps the pace independent of frame rate: about 89% of a fixed gap
        // closes in one second.
        var k = 1f - MathF.Exp(-Engine.Time.UnscaledDeltaTime * 2.2f);
        _position = Vector3.Lerp(_position, position, k);
        _target = Vector3.Lerp(_target, target, k);
        Transform.Position = _position;
        Transform.Rotation = LookRotation(_target - _position);
    }

    /// <summary>The rotation whose forward (local -Z) points along <paramref name="direction"/>, level horizon.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        // The direction must not be zero, which would normalize to NaN.
        var f = Vector3.Normalize(direction);
        var yaw = MathF.Atan2(-f.X, -f.Z);
        var pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
