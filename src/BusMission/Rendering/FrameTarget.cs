using Raylib_cs;

namespace BusMission.Rendering;

/// <summary>
/// Where the 3D scene is drawn: straight into the window, or, at a resolution scale under 1, into
/// a smaller picture stretched over the window afterwards (fewer pixels to shade on a slow GPU),
/// the UI then drawn over it at full size.
/// </summary>
public sealed class FrameTarget : IDisposable
{
    private RenderTexture2D _texture;
    private bool _loaded;
    private bool _active;

    /// <summary>Share of the window's pixels the scene is drawn at, 0.5 to 1.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Begin the scene; the size to draw it at (the window's at scale 1).</summary>
    public (int Width, int Height) Begin(int width, int height)
    {
        _active = Scale < 0.999f && width > 0 && height > 0;
        if (!_active) return (width, height);
        var w = Math.Max(64, (int)(width * Scale));
        var h = Math.Max(36, (int)(height * Scale));
        if (!_loaded || _texture.Texture.Width != w || _texture.Texture.Height != h)
        {
            if (_loaded) Raylib.UnloadRenderTexture(_texture);
            _texture = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
            _loaded = true;
        }
        Raylib.BeginTextureMode(_texture);
        return (w, h);
    }

    /// <summary>End the scene: a scaled one is stretched over the whole window (one draw call).</summary>
    public void End(int width, int height)
    {
        if (!_active) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        var t = _texture.Texture;
        // Render textures come out upside down.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadRenderTexture(_texture);
        _loaded = false;
    }
}
