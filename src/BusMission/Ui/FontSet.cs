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
                WhiteTexel = AddWhiteStrip(ref f);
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

    /// <summary>
    /// Texture coordinates of a white patch on the font's texture: shapes drawn with it share the
    /// batch with the text (null for the built-in font, whose shapes use the default texture).
    /// </summary>
    public System.Numerics.Vector2? WhiteTexel { get; }

    // Glyph rectangles are in pixels from the top, so rows added at the bottom leave them valid;
    // a clear gap keeps the white out of the glyphs in the small mipmaps.
    private const int StripGap = 32, StripHeight = 16;

    private static System.Numerics.Vector2? AddWhiteStrip(ref Font f)
    {
        var img = Raylib.LoadImageFromTexture(f.Texture);
        try
        {
            var w = img.Width;
            var h = img.Height;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageResizeCanvas(ref img, w, h + StripGap + StripHeight, 0, 0, new Color(255, 255, 255, 0));
            Raylib.ImageDrawRectangle(ref img, 0, h + StripGap, w, StripHeight, Color.White);
            var tex = Raylib.LoadTextureFromImage(img);
            if (tex.Id == 0) return null;
            Raylib.UnloadTexture(f.Texture);
            f.Texture = tex;
            return new System.Numerics.Vector2(0.5f, (h + StripGap + StripHeight / 2f) / (h + StripGap + StripHeight));
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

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
