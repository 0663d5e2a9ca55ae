using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace BusMission.Ui;

/// <summary>
/// The UI font: the system's bold sans found through fontconfig, loaded large and filtered so it
/// stays crisp when drawn small; Raylib's built-in font when none is found.
/// </summary>
public sealed class FontSet : IDisposable
{
    private const int LoadSize = 96;
    private static readonly int[] ExtraCodepoints = { 0x2026, 0x2022, 0x2013, 0x2014, 0x2019, 0x00D7 };
    private readonly bool _own;

    public FontSet(Action<string>? notice = null)
    {
        var path = FindBoldSans();
        if (path is not null)
        {
            // Latin-1 covers the game's texts (…, •, – are added by hand).
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(ExtraCodepoints).ToArray();
            var f = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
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
        notice?.Invoke("no system sans font found through fontconfig; using the built-in font");
        Font = Raylib.GetFontDefault();
    }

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

    public static string? FindBoldSans()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans:bold");
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_own) Raylib.UnloadFont(Font);
    }
}
