using System.Numerics;
using Raylib_cs;

namespace BusMission.Ui;

/// <summary>
/// The UI font: DejaVu Sans Bold, carried inside the program so every platform draws the same
/// text; loaded large, packed with room round each glyph and filtered so it stays crisp and clean
/// when drawn small. Raylib's built-in font only if the bundled one cannot be loaded.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const string ResourceName = "Fonts/DejaVuSans-Bold.ttf";
    private const int LoadSize = 96;
    private readonly bool _own;

    /// <summary>
    /// The font's glyphs drawn and packed into its atlas, the white strip added: all the work that
    /// needs no window, so it can be done on another thread while the window opens.
    /// </summary>
    public sealed class Prepared
    {
        internal Prepared(Atlas atlas, System.Numerics.Vector2 white)
        {
            Atlas = atlas;
            White = white;
        }

        internal Atlas Atlas { get; }
        internal System.Numerics.Vector2 White { get; }
    }

    /// <summary>Start preparing the bundled font on a worker thread (the window's start waits for none of it).</summary>
    public static Task<Prepared?> PrepareInBackground() => Task.Run(Prepare);

    /// <summary>The bundled font's glyphs and atlas in memory, with its white strip; null when it cannot be read.</summary>
    public static Prepared? Prepare()
    {
        var data = Bundled();
        if (data is null || Atlas.Build(data, LoadSize, Padding) is not { } atlas) return null;
        return new Prepared(atlas, atlas.AddWhiteStrip());
    }

    public FontSet(Action<string>? notice = null, Prepared? prepared = null)
    {
        prepared ??= Prepare();
        if (prepared is not null)
        {
            var atlas = prepared.Atlas;
            WhiteTexel = prepared.White;
            var f = atlas.ToFont();
            if (f.Texture.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                // Clamped: a glyph of the top row wrapped round would pick up the white strip at the foot.
                Raylib.SetTextureWrap(f.Texture, TextureWrap.Clamp);
                Font = f;
                _own = true;
                return;
            }
            atlas.Dispose();
            WhiteTexel = null;
        }
        notice?.Invoke("the bundled font could not be loaded; using the built-in font");
        Font = Raylib.GetFontDefault();
    }

    /// <summary>
    /// Clear texels round every glyph in the atlas. Text is drawn far smaller than it is loaded, from
    /// mipmaps where a texel stands for 8 × 8 of the atlas's and the filter reaches half of one
    /// further: with less room than that, the foot of one glyph shows in the quad of the glyph above.
    /// </summary>
    public const int Padding = 12;

    /// <summary>
    /// The glyphs of a font rendered and packed into one image with <see cref="Padding"/>-wide clear
    /// borders, on the CPU (no window needed): raylib's own font loader packs them only a few texels apart.
    /// </summary>
    public sealed unsafe class Atlas : IDisposable
    {
        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private bool _handedOver;

        private Atlas(Image image, GlyphInfo* glyphs, Rectangle* recs, int count, int size, int padding)
        {
            Image = image;
            _glyphs = glyphs;
            _recs = recs;
            Count = count;
            Size = size;
            GlyphPadding = padding;
        }

        public Image Image { get; private set; }
        public int Count { get; }
        public int Size { get; }
        public int GlyphPadding { get; }

        /// <summary>Where glyph <paramref name="i"/>'s ink lies in the image, in texels.</summary>
        public Rectangle Rect(int i) => _recs[i];

        public static Atlas? Build(byte[] ttf, int size, int padding)
        {
            var codepoints = Codepoints;
            GlyphInfo* glyphs;
            fixed (byte* data = ttf)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, ttf.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs is null) return null;
            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
            if (recs is null || image.Width == 0)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                return null;
            }
            return new Atlas(image, glyphs, recs, codepoints.Length, size, padding);
        }

        // Glyph rectangles are in pixels from the top, so rows added at the foot leave them valid.
        // Clear rows above and below the strip keep it out of the glyphs in the small mipmaps, and
        // out of the quads of the top row should the texture be sampled wrapped round.
        private const int StripGap = 32, StripHeight = 16;

        /// <summary>
        /// A white strip below the glyphs, so shapes can be drawn from the font's own texture and share
        /// its batch; the texture coordinates of its middle.
        /// </summary>
        public System.Numerics.Vector2 AddWhiteStrip()
        {
            var img = Image;
            var (w, h) = (img.Width, img.Height);
            var tall = h + StripGap + StripHeight + StripGap;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageResizeCanvas(ref img, w, tall, 0, 0, new Color(255, 255, 255, 0));
            Raylib.ImageDrawRectangle(ref img, 0, h + StripGap, w, StripHeight, Color.White);
            Image = img;
            return new System.Numerics.Vector2(0.5f, (h + StripGap + StripHeight / 2f) / tall);
        }

        /// <summary>Alpha of the image at a texel (tests).</summary>
        public byte AlphaAt(int x, int y) => Raylib.GetImageColor(Image, x, y).A;

        /// <summary>The font drawn from this atlas (its texture made now); the font owns the glyphs from here on.</summary>
        public Font ToFont()
        {
            var font = new Font
            {
                BaseSize = Size,
                GlyphCount = Count,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(Image),
                Recs = _recs,
                Glyphs = _glyphs,
            };
            Raylib.UnloadImage(Image);
            _handedOver = true;
            return font;
        }

        public void Dispose()
        {
            if (_handedOver) return;
            _handedOver = true;
            Raylib.UnloadImage(Image);
            Raylib.UnloadFontData(_glyphs, Count);
            Raylib.MemFree(_recs);
            _glyphs = null;
            _recs = null;
        }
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
