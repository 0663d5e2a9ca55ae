using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace BusMission.Rendering;

/// <summary>
/// The sun's shadow map: a depth-only picture of the square of world round the view (mostly ahead
/// of the eye, where the bus is), seen along the sun's rays through an orthographic camera. The
/// lit programs compare each pixel's depth from the sun with it. The square moves in whole texels
/// of the map, so shadow edges stay still while the bus drives. The merged scenery's depth is
/// kept in a larger map of its own on the same texel grid, drawn again only when the scenery
/// changes or the square leaves its margin; each frame copies the part under the square into the
/// map (both seen from one plane across the rays, so their depths match) and draws the moving
/// parts over it.
/// </summary>
public sealed partial class SunShadow : IDisposable
{
    /// <summary>Half the side of the square the map covers, metres (about 9 cm a texel).</summary>
    public const float HalfExtent = 36f;

    /// <summary>How far the sun's eye stands back from the square's centre along its rays.</summary>
    public const float Reach = 160f;

    /// <summary>How far ahead of the eye the square's centre lies, metres: past the bus seen from behind.</summary>
    public const float CentreAhead = 12f;

    /// <summary>Texels the kept scenery map reaches past the square on every side (about 12 m).</summary>
    public const int Margin = 128;

    private uint _fbo, _staticFbo;
    private Texture2D _depth, _staticDepth;
    private bool _loaded;
    private Shader _shader, _posedShader;
    private Material _material, _posedMaterial;
    private Vector3 _staticCentre;
    private long _staticVersion = long.MinValue;

    /// <summary>Whether the map was drawn this frame (the lit programs then read it).</summary>
    public bool Active { get; set; }

    public Vector3 Centre { get; private set; }
    public Vector3 Right { get; private set; }
    public Vector3 Up { get; private set; }

    /// <summary>The sun camera's view and projection, in the order the programs read <c>lightVP</c>.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    private static float Texel => 2 * HalfExtent / LitShader.ShadowMapSize;

    public Texture2D Depth => _depth;
    public Material Material => _material;
    public Material PosedMaterial => _posedMaterial;

    /// <summary>
    /// The square for an eye looking along <paramref name="forward"/>: its centre on the ground
    /// ahead of the eye, moved to a whole texel of the sun's view.
    /// </summary>
    public void Fit(Vector3 eye, Vector3 forward, Vector3 sunDirection)
    {
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        var centre = new Vector3(eye.X, 0, eye.Z) + flat * CentreAhead;
        (Right, Up) = Axes(sunDirection);
        var texel = Texel;
        var x = Vector3.Dot(centre, Right);
        var y = Vector3.Dot(centre, Up);
        centre += Right * (MathF.Round(x / texel) * texel - x) + Up * (MathF.Round(y / texel) * texel - y);
        Centre = centre;
    }

    /// <summary>The sun view's right and up in the world, as the camera looking along the rays has them.</summary>
    public static (Vector3 Right, Vector3 Up) Axes(Vector3 sunDirection)
    {
        var back = -Vector3.Normalize(sunDirection);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, back));
        return (right, Vector3.Cross(back, right));
    }

    /// <summary>Whether a sphere may cast a shadow into the square (or lie in it).</summary>
    public bool Touches(Vector3 centre, float radius)
    {
        var d = centre - Centre;
        var reach = HalfExtent + radius;
        return MathF.Abs(Vector3.Dot(d, Right)) <= reach && MathF.Abs(Vector3.Dot(d, Up)) <= reach;
    }

    /// <summary>
    /// Whether the kept scenery map must be drawn again: the scenery changed since (its
    /// <paramref name="version"/> differs) or the square has moved past the map's margin.
    /// </summary>
    public bool StaticDue(long version)
    {
        if (version != _staticVersion) return true;
        var (x, y) = StaticOffset();
        return Math.Abs(x) > Margin || Math.Abs(y) > Margin;
    }

    /// <summary>Whether a sphere may cast into the kept scenery map, centred where the square is now.</summary>
    public bool TouchesStatic(Vector3 centre, float radius)
    {
        var d = centre - Centre;
        var reach = HalfExtent + Margin * Texel + radius;
        return MathF.Abs(Vector3.Dot(d, Right)) <= reach && MathF.Abs(Vector3.Dot(d, Up)) <= reach;
    }

    // Whole texels from the kept map's centre to the square's (both lie on the same grid).
    private (int X, int Y) StaticOffset()
    {
        var d = Centre - _staticCentre;
        return ((int)MathF.Round(Vector3.Dot(d, Right) / Texel), (int)MathF.Round(Vector3.Dot(d, Up) / Texel));
    }

    /// <summary>Whether a point lies well inside the square, where the map's shadows are whole (no blob is needed).</summary>
    public bool Covers(Vector3 point)
    {
        var d = point - Centre;
        var inner = HalfExtent * 0.8f;
        return MathF.Abs(Vector3.Dot(d, Right)) <= inner && MathF.Abs(Vector3.Dot(d, Up)) <= inner;
    }

    /// <summary>
    /// Bind the kept scenery map round the square as it is now, for <paramref name="version"/> of
    /// the scenery; what is drawn until <see cref="End"/> writes its depth.
    /// </summary>
    public void BeginStatic(long version, Vector3 sunDirection)
    {
        Load();
        Keep(version);
        Bind(_staticFbo, _staticDepth, LitShader.ShadowMapSize + 2 * Margin, Vector3.Normalize(sunDirection), 0f);
    }

    /// <summary>Note the kept scenery map as drawn now, round the square, for <paramref name="version"/> of the scenery.</summary>
    public void Keep(long version)
    {
        _staticCentre = Centre;
        _staticVersion = version;
    }

    /// <summary>
    /// Bind the map and the sun's camera, with the kept scenery's depth under the square copied
    /// in; what is drawn until <see cref="End"/> writes its depth over it.
    /// </summary>
    public void Begin(Vector3 sunDirection)
    {
        Load();
        var dir = Vector3.Normalize(sunDirection);
        Bind(_fbo, _depth, LitShader.ShadowMapSize, dir, Vector3.Dot(_staticCentre - Centre, dir));
        ViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        var (x, y) = StaticOffset();
        x += Margin;
        y += Margin;
        var size = LitShader.ShadowMapSize;
        BindFramebuffer(ReadFramebuffer, _staticFbo);
        BlitFramebuffer(x, y, x + size, y + size, 0, 0, size, size, DepthBufferBit);
        BindFramebuffer(Framebuffer, _fbo);
    }

    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8;
    private const int DepthBufferBit = 0x100;

    // The binding's framebuffer copy takes no arguments; the native one takes both rectangles
    // (corners, not sizes) and what to copy.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBindFramebuffer")]
    private static partial void BindFramebuffer(uint target, uint framebuffer);

    // The sun's eye stands Reach back from the centre, moved by along the rays (the kept map's plane).
    private void Bind(uint fbo, Texture2D depth, int size, Vector3 dir, float along)
    {
        Rlgl.DrawRenderBatchActive();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = depth,
        };
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(1.0, 2.0 * Reach);
        var eye = Centre + dir * (along - Reach);
        var cam = new Camera3D(eye, eye + dir * Reach, Vector3.UnitY, size * Texel, CameraProjection.Orthographic);
        Raylib.BeginMode3D(cam);
        Rlgl.DisableColorBlend();
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private void Load()
    {
        if (_loaded) return;
        var size = LitShader.ShadowMapSize;
        (_fbo, _depth) = DepthTarget(size);
        (_staticFbo, _staticDepth) = DepthTarget(size + 2 * Margin);
        _shader = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        _posedShader = Raylib.LoadShaderFromMemory(LitShader.PosedDepthVertex, LitShader.DepthFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _posedMaterial = Raylib.LoadMaterialDefault();
        _posedMaterial.Shader = _posedShader;
        _loaded = true;
    }

    private static (uint Fbo, Texture2D Depth) DepthTarget(int size)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var id = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        return (fbo, new Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale });
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        // A framebuffer's unload frees its depth texture with it.
        Rlgl.UnloadFramebuffer(_fbo);
        Rlgl.UnloadFramebuffer(_staticFbo);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_posedShader);
    }
}
