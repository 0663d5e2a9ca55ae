using System.Numerics;

namespace BusMission.Engine.Rendering;

/// <summary>
/// Where the player's eye was for the simulation's own decisions (the traffic appears and vanishes
/// only where it cannot be seen): the drawing camera's pose as the last frame drew it, taken once a
/// frame after input and held in whole steps (centimetres, 1/4096 radian), so what the simulation
/// decides by is a handful of whole numbers a recording can keep. A replay feeds the recorded eye
/// here instead, so the camera the replay is watched through never changes what happens.
/// </summary>
public sealed class SimulationEye
{
    public const float PositionStep = 0.01f;
    public const float AngleStep = 1f / 4096f;

    /// <summary>The eye in whole steps, as a recording keeps it.</summary>
    public readonly record struct Sample(bool Known, int X, int Y, int Z, int Yaw, int Pitch, int Roll, float FieldOfView, float Near, float Far);

    public Sample Current { get; private set; }

    /// <summary>Whether there is an eye (a camera drew the last frame).</summary>
    public bool Known => Current.Known;
    /// <summary>Where the camera drew from (its shake included), its rotation and the axes of its picture.</summary>
    public Vector3 Position { get; private set; }
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;
    public Vector3 Forward { get; private set; } = -Vector3.UnitZ;
    public Vector3 Up { get; private set; } = Vector3.UnitY;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView => Current.FieldOfView;
    public float Near => Current.Near;
    public float Far => Current.Far;

    /// <summary>While set, <see cref="Take"/> leaves the eye as <see cref="Set"/> put it (a replay plays).</summary>
    public bool Fed { get; set; }

    /// <summary>The drawing camera's pose now, in whole steps (the engine calls this once a frame).</summary>
    internal void Take(GameEngine engine)
    {
        if (Fed) return;
        Set(Of(Camera.Drawing(engine)));
    }

    public static Sample Of(Camera? cam)
    {
        if (cam is null) return default;
        var p = cam.EyePosition;
        var q = cam.Transform.Rotation;
        var f = Vector3.Transform(-Vector3.UnitZ, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        var yaw = MathF.Atan2(-f.X, -f.Z);
        var pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        var roll = MathF.Atan2(right.Y, up.Y);
        return new Sample(true, Steps(p.X, PositionStep), Steps(p.Y, PositionStep), Steps(p.Z, PositionStep),
            Steps(yaw, AngleStep), Steps(pitch, AngleStep), Steps(roll, AngleStep), cam.FieldOfView, cam.Near, cam.Far);
    }

    public void Set(Sample s)
    {
        Current = s;
        Position = new Vector3(s.X * PositionStep, s.Y * PositionStep, s.Z * PositionStep);
        Rotation = Quaternion.CreateFromYawPitchRoll(s.Yaw * AngleStep, s.Pitch * AngleStep, s.Roll * AngleStep);
        Forward = Vector3.Transform(-Vector3.UnitZ, Rotation);
        Up = Vector3.Transform(Vector3.UnitY, Rotation);
    }

    private static int Steps(float v, float step)
    {
        var n = MathF.Round(v / step);
        return float.IsFinite(n) ? (int)Math.Clamp(n, -1e9f, 1e9f) : 0;
    }
}
