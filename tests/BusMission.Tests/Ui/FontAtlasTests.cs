using BusMission.Ui;

namespace BusMission.Desktop.Tests;

/// <summary>The UI font's atlas, built as the program builds it (no window needed).</summary>
public class FontAtlasTests
{
    /// <summary>
    /// Text drawn at an eighth of the size the font is loaded at samples mipmap 3, where a texel
    /// stands for 8 × 8 of the atlas and the filter reaches half a texel further: ink nearer than
    /// that to the quad a glyph is drawn from shows in it (the thin lines that were seen over
    /// "C", "A", "?" and the digits).
    /// </summary>
    private const float Reach = 8 + 4;

    [Fact]
    public void No_glyph_of_the_ui_font_lies_within_the_filters_reach_of_anothers_quad()
    {
        using var atlas = FontSet.Atlas.Build(FontSet.Bundled()!, 96, FontSet.Padding)!;
        Assert.NotNull(atlas);
        Assert.Equal(FontSet.Codepoints.Length, atlas.Count);
        var near = new List<string>();
        for (var i = 0; i < atlas.Count; i++)
        {
            // What is drawn for a glyph: its rectangle grown by the font's padding.
            var q = atlas.Rect(i);
            var (x0, y0, x1, y1) = (q.X - atlas.GlyphPadding, q.Y - atlas.GlyphPadding, q.X + q.Width + atlas.GlyphPadding, q.Y + q.Height + atlas.GlyphPadding);
            for (var j = 0; j < atlas.Count; j++)
            {
                var r = atlas.Rect(j);
                if (i == j || r.Width == 0 || r.Height == 0) continue;
                var dx = MathF.Max(0, MathF.Max(x0 - (r.X + r.Width), r.X - x1));
                var dy = MathF.Max(0, MathF.Max(y0 - (r.Y + r.Height), r.Y - y1));
                if (MathF.Max(dx, dy) < Reach) near.Add($"{char.ConvertFromUtf32(FontSet.Codepoints[j])} by {char.ConvertFromUtf32(FontSet.Codepoints[i])}");
            }
        }
        Assert.True(near.Count == 0, $"{near.Count} glyphs within reach: {string.Join(", ", near.Take(10))}");
    }

    [Fact]
    public void The_white_strip_for_shapes_lies_clear_of_every_glyph_and_of_both_edges_of_the_texture()
    {
        using var atlas = FontSet.Atlas.Build(FontSet.Bundled()!, 96, FontSet.Padding)!;
        var glyphsEnd = atlas.Image.Height;
        var white = atlas.AddWhiteStrip();
        var (w, h) = (atlas.Image.Width, atlas.Image.Height);
        var at = (int)(white.Y * h);
        Assert.Equal(255, atlas.AlphaAt((int)(white.X * w), at));
        // Nothing but the strip below the glyphs, and clear rows at both ends of the texture: the
        // quads of the top row reach its first row, and wrapped round, its last.
        for (var y = glyphsEnd; y < h; y++)
        {
            if (atlas.AlphaAt(w / 2, y) == 0) continue;
            Assert.InRange(y, glyphsEnd + Reach, h - 1 - Reach);
        }
        for (var x = 0; x < w; x += 7)
            foreach (var y in new[] { 0, h - 1 })
                Assert.Equal(0, atlas.AlphaAt(x, y));
    }
}
