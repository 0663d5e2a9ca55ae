using System.Numerics;

namespace BusMission.Branding;

/// <summary>
/// The game's icon, drawn in code: the front of the yellow and white city bus on a sky tile with
/// a strip of road, in the game's palette. Pure C# so the window, the release archives and the
/// Windows program all take it from the same drawing.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes desktops ask for (hicolor theme folders, Windows icon entries).</summary>
    public static IReadOnlyList<int> Sizes { get; } = [16, 24, 32, 48, 64, 128, 256, 512];

    private static readonly Vector3 SkyTop = Rgb(0x9C, 0xCB, 0xF0);
    private static readonly Vector3 SkyHorizon = Rgb(0xDD, 0xEE, 0xFF);
    private static readonly Vector3 Asphalt = Rgb(0x3B, 0x3F, 0x45);
    private static readonly Vector3 Marking = Rgb(0xF2, 0xF2, 0xF0);
    private static readonly Vector3 Yellow = Rgb(0xFF, 0xC8, 0x3D);
    private static readonly Vector3 YellowShade = Rgb(0xE8, 0xA8, 0x22);
    private static readonly Vector3 White = Rgb(0xF6, 0xF8, 0xFA);
    private static readonly Vector3 Glass = Rgb(34, 46, 58);
    private static readonly Vector3 GlassLight = Rgb(58, 82, 102);
    private static readonly Vector3 Sign = Rgb(255, 160, 40);
    private static readonly Vector3 Trim = Rgb(0x2C, 0x30, 0x36);
    private static readonly Vector3 Rubber = Rgb(28, 28, 30);
    private static readonly Vector3 HeadLight = Rgb(255, 250, 225);

    /// <summary>
    /// The icon at <paramref name="size"/> × <paramref name="size"/> pixels as RGBA bytes, top row
    /// first, straight (not premultiplied) alpha; transparent outside the rounded tile.
    /// </summary>
    public static byte[] Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        // Small icons get more samples a pixel: their edges are most of what shows.
        var n = size <= 64 ? 8 : 4;
        var pixels = new byte[size * size * 4];
        var inv = 1f / (size * n);
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                var sum = Vector3.Zero;
                var cover = 0f;
                for (var sy = 0; sy < n; sy++)
                {
                    var v = (py * n + sy + 0.5f) * inv;
                    for (var sx = 0; sx < n; sx++)
                    {
                        var u = (px * n + sx + 0.5f) * inv;
                        if (Sample(u, v) is Vector3 c) { sum += c; cover++; }
                    }
                }
                var i = (py * size + px) * 4;
                if (cover == 0) continue;
                var c0 = sum / cover;
                pixels[i] = ToByte(c0.X);
                pixels[i + 1] = ToByte(c0.Y);
                pixels[i + 2] = ToByte(c0.Z);
                pixels[i + 3] = ToByte(cover / (n * n));
            }
        }
        return pixels;
    }

    /// <summary>The colour at one point of the unit square (y down), or null outside the tile.</summary>
    private static Vector3? Sample(float u, float v)
    {
        if (!RoundRect(u, v, 0.02f, 0.02f, 0.98f, 0.98f, 0.2f)) return null;

        // Sky, then the road the bus stands on.
        var c = Vector3.Lerp(SkyTop, SkyHorizon, Math.Clamp((v - 0.05f) / 0.7f, 0, 1));
        if (v > 0.8f)
        {
            c = Asphalt;
            if (v is > 0.9f and < 0.93f && (u is < 0.12f or > 0.88f)) c = Marking;
            // The soft shadow every vehicle of the game stands on.
            var e = MathF.Pow((u - 0.5f) / 0.4f, 2) + MathF.Pow((v - 0.87f) / 0.06f, 2);
            if (e < 1) c = Vector3.Lerp(c, Vector3.Zero, 0.35f * (1 - e));
        }

        // Wheels under the body and mirrors on their arms.
        if (RoundRect(u, v, 0.23f, 0.74f, 0.37f, 0.9f, 0.04f) || RoundRect(u, v, 0.63f, 0.74f, 0.77f, 0.9f, 0.04f)) c = Rubber;
        if (RoundRect(u, v, 0.1f, 0.3f, 0.16f, 0.45f, 0.025f) || RoundRect(u, v, 0.84f, 0.3f, 0.9f, 0.45f, 0.025f)) c = Trim;
        if (RoundRect(u, v, 0.13f, 0.27f, 0.2f, 0.3f, 0.012f) || RoundRect(u, v, 0.8f, 0.27f, 0.87f, 0.3f, 0.012f)) c = Trim;

        // The body: white upper, yellow lower with a darker skirt.
        if (RoundRect(u, v, 0.18f, 0.1f, 0.82f, 0.84f, 0.09f))
        {
            c = v < 0.56f ? White : v < 0.72f ? Yellow : YellowShade;
            if (v is > 0.555f and < 0.585f) c = YellowShade;

            // Destination sign over the windscreen.
            if (RoundRect(u, v, 0.27f, 0.14f, 0.73f, 0.22f, 0.02f)) c = Trim;
            if (RoundRect(u, v, 0.31f, 0.16f, 0.69f, 0.2f, 0.01f)) c = Sign;

            // Windscreen with a light sweep across it.
            if (RoundRect(u, v, 0.23f, 0.26f, 0.77f, 0.53f, 0.04f))
            {
                c = Vector3.Lerp(GlassLight, Glass, Math.Clamp((v - 0.26f) / 0.27f, 0, 1));
                var d = u + v * 0.8f;
                if (d is > 0.58f and < 0.68f || d is > 0.71f and < 0.75f) c = Vector3.Lerp(c, White, 0.28f);
            }

            // Headlights, grille and bumper.
            if (Circle(u, v, 0.3f, 0.66f, 0.055f) || Circle(u, v, 0.7f, 0.66f, 0.055f)) c = Trim;
            if (Circle(u, v, 0.3f, 0.66f, 0.038f) || Circle(u, v, 0.7f, 0.66f, 0.038f)) c = HeadLight;
            if (RoundRect(u, v, 0.41f, 0.62f, 0.59f, 0.71f, 0.015f))
                c = (int)((v - 0.62f) / 0.03f) % 2 == 0 ? Trim : Asphalt;
            if (RoundRect(u, v, 0.18f, 0.76f, 0.82f, 0.84f, 0.03f)) c = Trim;
        }
        return c;
    }

    private static bool RoundRect(float u, float v, float x0, float y0, float x1, float y1, float r)
    {
        if (u < x0 || u > x1 || v < y0 || v > y1) return false;
        var dx = MathF.Max(MathF.Max(x0 + r - u, u - (x1 - r)), 0);
        var dy = MathF.Max(MathF.Max(y0 + r - v, v - (y1 - r)), 0);
        return dx * dx + dy * dy <= r * r;
    }

    private static bool Circle(float u, float v, float cx, float cy, float r) => (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r;

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
