using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;

namespace BusMission.Tools.TrafficSoak;

/// <summary>
/// The picture the player sees: the drawing camera's view on a 1280×720 window, with the haze of
/// the longest draw distance (it thins out at 140 m and has covered everything at 760 m, by depth
/// along the view) and the fixed scenery in front. A point of a thing shows when it lies in the
/// frame, the haze leaves more than a tenth of its colour, and no building or hedge stands between.
/// </summary>
public static class Picture
{
    public static readonly Vector2 Canvas = new(1280, 720);
    private const float FogStart = 140f, FogEnd = 760f, FogHides = 0.9f;

    /// <summary>A camera's pose as it was drawn.</summary>
    public readonly record struct Eye(Vector3 Position, Quaternion Rotation, float FieldOfView, float Near)
    {
        public static Eye Of(Camera cam) => new(cam.EyePosition, cam.Transform.Rotation, cam.FieldOfView, cam.Near);
    }

    /// <summary>Whether any part of a box on the ground (a car, a person) shows in the picture.</summary>
    public static bool Shows(GameEngine engine, Eye eye, Vector3 centre, Vector3 forward, float halfLength, float halfWidth, float height)
    {
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(-forward.Z, 0, forward.X);
        var inverse = Quaternion.Inverse(eye.Rotation);
        var f = 1f / MathF.Tan(eye.FieldOfView * MathF.PI / 360f);
        var aspect = Canvas.X / Canvas.Y;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        var anyOpen = false;
        var anyInFrame = false;
        // The corners and the middles of the long sides, at the foot, the middle and the top.
        for (var h = 0; h < 3; h++)
        {
            var up = h == 0 ? 0.05f : h == 1 ? height / 2 : height;
            for (var k = 0; k < 6; k++)
            {
                var along = k < 2 ? 1f : k < 4 ? -1f : 0f;
                var side = k % 2 == 0 ? 1f : -1f;
                var p = centre + forward * (halfLength * along) + right * (halfWidth * side) + new Vector3(0, up, 0);
                var local = Vector3.Transform(p - eye.Position, inverse);
                var depth = -local.Z;
                if (depth < eye.Near) continue;
                var fog = Math.Clamp((depth - FogStart) / (FogEnd - FogStart), 0f, 1f);
                if (fog * fog * (3 - 2 * fog) >= FogHides) continue;
                var x = local.X / depth * f / aspect;
                var y = local.Y / depth * f;
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
                var inFrame = MathF.Abs(x) <= 1 && MathF.Abs(y) <= 1;
                var open = !Behind(engine, eye.Position, p);
                if (inFrame && open) return true;
                anyOpen |= open;
                anyInFrame |= inFrame;
            }
        }
        // A thing larger than the frame: its outline straddles the picture while every point lies outside it.
        return anyOpen && !anyInFrame && minX < 1 && maxX > -1 && minY < 1 && maxY > -1;
    }

    /// <summary>Whether fixed scenery stands between the eye and the point.</summary>
    private static bool Behind(GameEngine engine, Vector3 eye, Vector3 p)
    {
        var to = p - eye;
        var dist = to.Length();
        return engine.Physics.Raycast(eye, to, dist, out var hit) && hit.Collider is { AttachedBody: null } && hit.Distance < dist - 0.3f;
    }
}
