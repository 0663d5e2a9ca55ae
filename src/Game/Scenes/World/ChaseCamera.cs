/*
 * Eases a stored eye and look point towards the places wanted for the bus's current pose, once per
 * late frame. The cab view writes the same two points directly, so switching to it is a cut and
 * switching back a glide.
 */
using System.Numerics;
using BusMission.Engine;

namespace BusMission.Game.Scenes.World;

/// <summary>The driving camera: behind and above the bus with a little lag, or from the driver's seat.</summary>
public sealed class ChaseCamera : Component
{
    public SceneObject? Bus;
    public bool Cab;
    public float Distance = 15f;
    public float Height = 5.5f;
    private Vector3 _pos;
    private Vector3 _look;
    private bool _placed;

    public void Toggle() => Cab = !Cab;

    protected override void OnLateFrame()
    {
        if (Bus is null || !Bus.IsAlive) return;
        var t = Bus.Transform;
        var f = t.Forward;
        f.Y = 0;
        f = Vector3.Normalize(f);
        Vector3 want, look;
        if (Cab)
        {
            want = t.Position + f * 4.6f + new Vector3(0, 2.4f, 0) - t.Right * 0.6f;
            look = want + f * 20 + new Vector3(0, -1.5f, 0);
            _pos = want;
            _look = look;
        }
        else
        {
            want = t.Position - f * Distance + new Vector3(0, Height, 0);
            look = t.Position + f * 8 + new Vector3(0, 1.5f, 0);
            // Smoothing that does not depend on frame rate: at 60 frames a second about 6.5% of
            // the gap closes per frame. The first frame uses 1 and jumps straight there.
            var k = _placed ? 1 - MathF.Exp(-Engine.Time.UnscaledDeltaTime * 4f) : 1;
            _pos = Vector3.Lerp(_pos, want, k);
            _look = Vector3.Lerp(_look, look, k);
        }
        _placed = true;
        Transform.Position = _pos;
        Transform.Rotation = LookRotation(_look - _pos);
    }

    /// <summary>
    /// Forward is -Z, so looking along +X gives a yaw of -90 degrees. A zero direction normalises
    /// to NaN, so eye and target must differ.
    /// </summary>
    public static Quaternion LookRotation(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        var yaw = MathF.Atan2(-dir.X, -dir.Z);
        var pitch = MathF.Asin(Math.Clamp(dir.Y, -1, 1));
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
    }
}
