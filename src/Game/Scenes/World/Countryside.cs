using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;

namespace BusMission.Game.Scenes.World;

/// <summary>
/// The country beyond where the bus can go: fields of several crops with hedgerows between
/// them, copses, fences along the verge and low rolling ground. All of it is dressing (drawn in
/// full detail only, never solid): the bus is kept out of it by hedges, rails and walls that are.
/// </summary>
public static class Countryside
{
    private static readonly Color[] Crops =
    {
        Color.FromHex("#D6C36A"), // wheat
        Color.FromHex("#8C6D4C"), // ploughed
        Color.FromHex("#86BD5E"), // pasture
        Color.FromHex("#5C9641"), // meadow
        Color.FromHex("#E2D342"), // rapeseed
        Color.FromHex("#A9B06E"), // fallow
        Color.FromHex("#74A955"), // young crop
    };

    /// <summary>
    /// Fields tiling the band from <paramref name="origin"/> along <paramref name="along"/> for
    /// <paramref name="length"/> metres and out along <paramref name="outward"/> from
    /// <paramref name="near"/> to <paramref name="far"/> metres, with hedgerows on their edges
    /// and now and then a copse. <paramref name="keepOut"/> says where nothing may stand.
    /// </summary>
    public static void Band(Dressing d, Vector3 origin, Vector3 along, Vector3 outward, float length, float near, float far, Func<Vector3, float, bool> keepOut)
    {
        var yaw = Dressing.YawOf(along);
        var u = 0f;
        while (u < length - 20)
        {
            var w = MathF.Min(d.Next(80, 160), length - u);
            var v = near;
            while (v < far - 20)
            {
                var depth = MathF.Min(d.Next(60, 120), far - v);
                var centre = origin + along * (u + w / 2) + outward * (v + depth / 2);
                var radius = MathF.Sqrt(w * w + depth * depth) / 2;
                if (!keepOut(centre, radius))
                {
                    var crop = Crops[d.Random.Next(Crops.Length)];
                    d.Part(d.Rich, "Field", MeshShape.Box, centre with { Y = -0.035f }, yaw, Vector3.Zero, new Vector3(depth - 1.6f, 0.02f, w - 1.6f), crop, SurfacePattern.Grass);
                    // A hedgerow on the field's far side and one along its end, now and then a tree in it.
                    if (d.Random.NextDouble() < 0.65)
                        Hedgerow(d, origin + along * u + outward * (v + depth), origin + along * (u + w) + outward * (v + depth), trees: true);
                    if (d.Random.NextDouble() < 0.45)
                        Hedgerow(d, origin + along * (u + w) + outward * v, origin + along * (u + w) + outward * (v + depth), trees: d.Random.NextDouble() < 0.5);
                    if (d.Random.NextDouble() < 0.2)
                        Copse(d, centre + along * d.Next(-w / 4, w / 4) + outward * d.Next(-depth / 4, depth / 4), d.Next(8, 15), d.Random.Next(4, 9));
                }
                v += depth;
            }
            u += w;
        }
    }

    /// <summary>A hedgerow from <paramref name="a"/> to <paramref name="b"/> on the ground, with a tree here and there.</summary>
    public static void Hedgerow(Dressing d, Vector3 a, Vector3 b, bool trees)
    {
        var len = Vector3.Distance(a, b);
        if (len < 2) return;
        var dir = (b - a) / len;
        var height = d.Next(1.3f, 2.1f);
        d.Part(d.Rich, "Hedgerow", MeshShape.Box, ((a + b) / 2) with { Y = height / 2 - 0.05f }, Dressing.YawOf(dir), Vector3.Zero,
            new Vector3(1.4f, height, len), StreetKit.HedgeGreen.Scale(d.Next(0.9f, 1.1f)), SurfacePattern.Grass);
        if (!trees) return;
        for (var t = d.Next(10, 50); t < len - 4; t += d.Next(60, 110))
            StreetKit.Tree(d, (a + dir * t) with { Y = 0 }, d.Next(1.0f, 1.6f), d.Random.NextDouble() < 0.6 ? TreeKind.Oak : TreeKind.Round, reachable: false);
    }

    /// <summary>A copse: <paramref name="count"/> trees of mixed kinds within <paramref name="radius"/> of <paramref name="centre"/>.</summary>
    public static void Copse(Dressing d, Vector3 centre, float radius, int count)
    {
        var pines = d.Random.NextDouble() < 0.4;
        for (var k = 0; k < count; k++)
        {
            var a = d.Next(0, MathF.Tau);
            var r = radius * MathF.Sqrt((float)d.Random.NextDouble());
            var kind = pines && d.Random.NextDouble() < 0.7 ? TreeKind.Pine : StreetKit.AnyKind(d, pines: false);
            StreetKit.Tree(d, new Vector3(centre.X + MathF.Cos(a) * r, 0, centre.Z + MathF.Sin(a) * r), d.Next(1.0f, 1.9f), kind, reachable: false);
        }
    }

    /// <summary>A low rise of the ground: a flattened dome <paramref name="height"/> high over a circle of <paramref name="radius"/>.</summary>
    public static void Rise(Dressing d, Vector3 centre, float radius, float height)
    {
        var green = Color.FromHex("#79B064").Scale(d.Next(0.9f, 1.06f));
        // Most of the ball lies under the ground; what shows is a gentle cap.
        d.Part(d.Rich, "Rise", MeshShape.Sphere, centre with { Y = -height * 1.6f }, d.Next(0, 180), Vector3.Zero, new Vector3(radius * 2, height * 5.2f, radius * 1.7f), green,
            SurfacePattern.Grass);
    }

    /// <summary>A post-and-rail fence from <paramref name="a"/> to <paramref name="b"/>: posts every few metres, two rails.</summary>
    public static void Fence(Dressing d, Vector3 a, Vector3 b)
    {
        var len = Vector3.Distance(a, b);
        if (len < 2) return;
        var dir = (b - a) / len;
        var yaw = Dressing.YawOf(dir);
        var wood = Color.FromHex("#8B6A48");
        foreach (var y in new[] { 0.55f, 0.95f })
            d.Part(d.Rich, "FenceRail", MeshShape.Box, ((a + b) / 2) with { Y = y }, yaw, Vector3.Zero, new Vector3(0.06f, 0.1f, len), wood);
        for (var t = 0f; t <= len; t += 8f)
            d.Part(d.Rich, "FencePost", MeshShape.Box, (a + dir * t) with { Y = 0.55f }, yaw, Vector3.Zero, new Vector3(0.12f, 1.1f, 0.12f), wood.Scale(0.85f));
    }
}
