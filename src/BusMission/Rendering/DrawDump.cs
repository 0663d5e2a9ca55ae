using System.Numerics;
using BusMission.Ui;
using Raylib_cs;

namespace BusMission.Rendering;

/// <summary>
/// A frame's draw list written to a file for a bare replay in a process of its own
/// (<c>tools/DrawReplay</c>): the window's size and multisampling, the programs and their
/// uniforms, the camera, the font (its atlas as drawn and its glyphs), every mesh the frame draws
/// with its vertices, the moving parts' poses, then the draws and states in order, then the UI.
/// Everything the replay sends is in the file; it runs no code of the game's.
/// </summary>
public static class DrawDump
{
    public const string Magic = "BMDRAW2";

    /// <summary>What a draw is, in the file.</summary>
    public enum Op : byte { Mesh, Stream, Poses, Posed, Sky, DepthMaskOn, DepthMaskOff, BlendOn, BlendOff }

    /// <summary>The programs' numbers: lit pattern variants first, then the moving parts' variants, then the sky.</summary>
    public static int LitProgram(int variant) => variant;
    public static int PosedProgram(int variant) => SceneRenderer.VariantCount + variant;
    public static int SkyProgram => SceneRenderer.VariantCount * 2 - 1;

    public sealed record Camera(Camera3D View, float Near, float Far, Vector3 Position, Vector3 Forward, Vector2 Fog, float SkyBottom);

    public static void WriteHeader(BinaryWriter w, int width, int height, bool msaa, int vertices, LightLook look)
    {
        w.Write(Magic);
        w.Write(width); w.Write(height); w.Write(msaa); w.Write(vertices);
        var programs = SceneRenderer.ProgramSources(look);
        w.Write(programs.Count);
        foreach (var (vs, fs, uniforms) in programs)
        {
            w.Write(vs); w.Write(fs);
            w.Write(uniforms.Length);
            foreach (var (name, value) in uniforms) { w.Write(name); Write(w, value); }
        }
    }

    public static void WriteCamera(BinaryWriter w, Camera c)
    {
        Write(w, c.View.Position); Write(w, c.View.Target); Write(w, c.View.Up); w.Write(c.View.FovY); w.Write((int)c.View.Projection);
        w.Write(c.Near); w.Write(c.Far); Write(w, c.Position); Write(w, c.Forward); w.Write(c.Fog.X); w.Write(c.Fog.Y); w.Write(c.SkyBottom);
    }

    /// <summary>The font as the UI draws with it: atlas pixels (mipmapped, trilinear), glyph boxes and advances, the white patch shapes use.</summary>
    public static unsafe void WriteFont(BinaryWriter w, FontSet fonts)
    {
        var f = fonts.Font;
        w.Write(fonts.WhiteTexel is not null);
        w.Write(fonts.WhiteTexel?.X ?? 0); w.Write(fonts.WhiteTexel?.Y ?? 0);
        w.Write(f.BaseSize); w.Write(f.GlyphCount); w.Write(f.GlyphPadding);
        var img = Raylib.LoadImageFromTexture(f.Texture);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            w.Write(img.Width); w.Write(img.Height);
            w.Write(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4));
        }
        finally { Raylib.UnloadImage(img); }
        for (var i = 0; i < f.GlyphCount; i++)
        {
            var r = f.Recs[i];
            w.Write(r.X); w.Write(r.Y); w.Write(r.Width); w.Write(r.Height);
            var g = f.Glyphs[i];
            w.Write(g.Value); w.Write(g.OffsetX); w.Write(g.OffsetY); w.Write(g.AdvanceX);
        }
    }

    /// <summary>A mesh's vertices (and, for a posed one, room for its indices), under its number.</summary>
    public static unsafe void WriteMesh(BinaryWriter w, int id, GpuMesh mesh)
    {
        var m = mesh.Data;
        var n = mesh.Indexed ? mesh.Capacity : mesh.Used;
        w.Write(id); w.Write(mesh.Indexed); w.Write(n);
        w.Write(new ReadOnlySpan<byte>(m.Vertices, n * 3 * sizeof(float)));
        w.Write(new ReadOnlySpan<byte>(m.Normals, n * 3 * sizeof(float)));
        w.Write(new ReadOnlySpan<byte>(m.Colors, n * 4));
        w.Write(new ReadOnlySpan<byte>(m.TexCoords, n * 2 * sizeof(float)));
        w.Write(new ReadOnlySpan<byte>(m.TexCoords2, n * 2 * sizeof(float)));
        w.Write(new ReadOnlySpan<byte>(m.Tangents, n * 4 * sizeof(float)));
    }

    public static void WriteStream(BinaryWriter w, VertexBuffer b)
    {
        var n = b.Count;
        w.Write(n);
        foreach (var v in b.Positions.AsSpan(0, n * 3)) w.Write(v);
        foreach (var v in b.Normals.AsSpan(0, n * 3)) w.Write(v);
        w.Write(b.Colors, 0, n * 4);
        foreach (var v in b.Uv.AsSpan(0, n * 2)) w.Write(v);
        foreach (var v in b.Uv2.AsSpan(0, n * 2)) w.Write(v);
        foreach (var v in b.Pattern.AsSpan(0, n * 4)) w.Write(v);
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X); w.Write(v.Y); w.Write(v.Z);
    }
}
