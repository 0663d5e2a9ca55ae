/*
 * Stores a colour as four bytes and derives new values from it by hex parsing, alpha replacement,
 * brightness scaling or blending, never changing an existing one.
 */
using System.Globalization;

namespace BusMission.Engine;

/// <summary>An RGBA colour, 0-255 per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // Strips every leading '#', so bare digits parse too.
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// Clamping before the cast stops bright channels wrapping: 200 scaled by 1.5 gives 255. Alpha
    /// is kept.
    /// </summary>
    public Color Scale(float f) => new(
        (byte)Math.Clamp(R * f, 0, 255), (byte)Math.Clamp(G * f, 0, 255), (byte)Math.Clamp(B * f, 0, 255), A);

    /// <summary>
    /// For t from 0 to 1, channels stay between both ends; fractions are dropped, so 0 to 255 at
    /// 0.5 gives 127.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
}
