using System.Numerics;
using Raylib_cs;

namespace BusMission.Ui;

/// <summary>
/// The UI font: DejaVu Sans Bold, carried inside the program so every platform draws the same
/// text; loaded large and filtered so it stays crisp when drawn small. Raylib's built-in font
/// only if the bundled one cannot be loaded.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const string ResourceName = "Fonts/DejaVuSans-Bold.ttf";
    private const int LoadSize = 96;
    private readonly bool _own;

    public FontSet(Action<string>? notice = null)
    {
        var data = Bundled();
        if (data is not null)
        {
            var f = Raylib.LoadFontFromMemory(".ttf", data, LoadSize, Codepoints, Codepoints.Length);
            if (Raylib.IsFontValid(f) && f.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                Font = f;
                _own = true;
                return;
            }
        }
        notice?.Invoke("the bundled font could not be loaded; using the built-in font");
        Font = Raylib.GetFontDefault();
    }

    /// <summary>Latin-1 covers the game's texts (…, •, – and a few more are added by hand).</summary>
    public static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2026, 0x2022, 0x2013, 0x2014, 0x2019, 0x00D7 }).ToArray();

    public Font Font { get; }

    /// <summary>Spacing between letters for a size (bold text reads better slightly open).</summary>
    public static float Spacing(float size) => size * 0.02f;

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    /// <summary>The font file carried in the program, or null if it is missing from the build.</summary>
    public static byte[]? Bundled()
    {
        using var s = typeof(FontSet).Assembly.GetManifestResourceStream(ResourceName);
        if (s is null) return null;
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    public void Dispose()
    {
        if (_own) Raylib.UnloadFont(Font);
    }
}
