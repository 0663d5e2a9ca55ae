using System.Numerics;
using Raylib_cs;

namespace BusMission.Rendering;

/// <summary>
/// The sun's shadow map: a depth-only picture of the square of world round the view (mostly ahead
/// of the eye, where the bus is), seen along the sun's rays through an orthographic camera. The
/// lit programs compare each pixel's depth from the sun with it. The square moves in whole texels
/// of the map, so shadow edges stay still while the bus drives.
/// </summary>
public sealed class SunShadow : IDisposable
{
    /// <summary>Half the side of the square the map covers, metres (about 9 cm a texel).</summary>
    public const float HalfExtent = 36f;

    /// <summary>How far the sun's eye stands back from the square's centre along its rays.</summary>
    public const float Reach = 160f;

    /// <summary>How far ahead of the eye the square's centre lies, metres: past the bus seen from behind.</summary>
    public const float CentreAhead = 12f;

    private uint _fbo;
    private Texture2D _depth;
    private bool _loaded;
    private Shader _shader, _posedShader;
    private Material _material, _posedMaterial;

    /// <summary>Whether the map was drawn this frame (the lit programs then read it).</summary>
    public bool Active { get; set; }

    public Vector3 Centre { get; private set; }
    public Vector3 Right { get; private set; }
    public Vector3 Up { get; private set; }

    /// <summary>The sun camera's view and projection, in the order the programs read <c>lightVP</c>.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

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
        var texel = 2 * HalfExtent / LitShader.ShadowMapSize;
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

    /// <summary>Whether a point lies well inside the square, where the map's shadows are whole (no blob is needed).</summary>
    public bool Covers(Vector3 point)
    {
        var d = point - Centre;
        var inner = HalfExtent * 0.8f;
        return MathF.Abs(Vector3.Dot(d, Right)) <= inner && MathF.Abs(Vector3.Dot(d, Up)) <= inner;
    }

    /// <summary>Bind the map and the sun's camera; what is drawn until <see cref="End"/> writes its depth.</summary>
    public void Begin(Vector3 sunDirection)
    {
        Load();
        Rlgl.DrawRenderBatchActive();
        var size = LitShader.ShadowMapSize;
        var target = new RenderTexture2D
        {
            Id = _fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = _depth,
        };
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(1.0, 2.0 * Reach);
        var dir = Vector3.Normalize(sunDirection);
        var cam = new Camera3D(Centre - dir * Reach, Centre, Vector3.UnitY, 2 * HalfExtent, CameraProjection.Orthographic);
        Raylib.BeginMode3D(cam);
        ViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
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
        _fbo = Rlgl.LoadFramebuffer();
        var depthId = Rlgl.LoadTextureDepth(size, size, false);
        _depth = new Texture2D { Id = depthId, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Rlgl.FramebufferAttach(_fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _shader = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        _posedShader = Raylib.LoadShaderFromMemory(LitShader.PosedDepthVertex, LitShader.DepthFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _posedMaterial = Raylib.LoadMaterialDefault();
        _posedMaterial.Shader = _posedShader;
        _loaded = true;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        // The framebuffer's unload frees its depth texture with it.
        Rlgl.UnloadFramebuffer(_fbo);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_posedShader);
    }
}
