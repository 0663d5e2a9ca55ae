using System.Numerics;
using Raylib_cs;

namespace BusMission.Ui;

/// <summary>
/// The UI font: DejaVu Sans Bold, carried inside the program so every platform draws the same
/// text; loaded large and filtered so it stays crisp when drawn small. Raylib's built-in font
/// only if the bundled one cannot be loaded.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    public const string ResourceName = "Fonts/DejaVuSans-Bold.ttf";
    private const int LoadSize = 96;
    // As raylib pads the glyphs of a font it loads itself.
    private const int GlyphPadding = 4;
    private readonly bool _own;

    /// <summary>
    /// The font's glyphs drawn and packed into its atlas, the white strip added: all the work
    /// that needs no window, so it can be done on another thread while the window opens.
    /// </summary>
    public sealed class Prepared
    {
        internal Font Font;
        internal Image Atlas;
        internal System.Numerics.Vector2 White;
    }

    /// <summary>Start preparing the bundled font on a worker thread (the window's start waits for none of it).</summary>
    public static Task<Prepared?> PrepareInBackground() => Task.Run(Prepare);

    /// <summary>The bundled font's glyphs and atlas in memory; null when it cannot be read.</summary>
    public static Prepared? Prepare()
    {
        var data = Bundled();
        if (data is null) return null;
        var f = new Font { BaseSize = LoadSize, GlyphCount = Codepoints.Length, GlyphPadding = 0 };
        fixed (byte* file = data)
        fixed (int* codepoints = Codepoints)
            f.Glyphs = Raylib.LoadFontData(file, data.Length, LoadSize, codepoints, Codepoints.Length, FontType.Default);
        if (f.Glyphs == null) return null;
        f.GlyphPadding = GlyphPadding;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(f.Glyphs, &recs, f.GlyphCount, LoadSize, GlyphPadding, 0);
        f.Recs = recs;
        var white = AddWhiteStrip(ref atlas);
        return new Prepared { Font = f, Atlas = atlas, White = white };
    }

    public FontSet(Action<string>? notice = null, Prepared? prepared = null)
    {
        prepared ??= Prepare();
        if (prepared is not null)
        {
            var f = prepared.Font;
            f.Texture = Raylib.LoadTextureFromImage(prepared.Atlas);
            Raylib.UnloadImage(prepared.Atlas);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                WhiteTexel = prepared.White;
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                Font = f;
                _own = true;
                return;
            }
            Raylib.UnloadFont(f);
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

    private static System.Numerics.Vector2 AddWhiteStrip(ref Image img)
    {
        var w = img.Width;
        var h = img.Height;
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageResizeCanvas(ref img, w, h + StripGap + StripHeight, 0, 0, new Color(255, 255, 255, 0));
        Raylib.ImageDrawRectangle(ref img, 0, h + StripGap, w, StripHeight, Color.White);
        return new System.Numerics.Vector2(0.5f, (h + StripGap + StripHeight / 2f) / (h + StripGap + StripHeight));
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
