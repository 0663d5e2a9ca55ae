using System.Numerics;
using Raylib_cs;

namespace BusMission.Ui;

/// <summary>
/// What the UI draws in a frame, in order: runs of flat triangles (window pixels, a colour per
/// corner) and lines of text. Built on the CPU first and then sent in one pass, with shapes
/// and text on the font's texture so the whole canvas goes out in as few draw calls as the
/// batch allows. The render benchmark keeps a copy and sends it again through the same call.
/// </summary>
public sealed class UiDrawList
{
    public readonly record struct TextRun(string Text, Vector2 Position, float Size, float Spacing, Color Color);

    private float[] _xy = new float[2 * 1024];
    private byte[] _rgba = new byte[4 * 1024];
    private readonly List<(int Start, int Count, int Text)> _ops = new();
    private readonly List<TextRun> _texts = new();

    /// <summary>A camera's picture in a rectangle (window pixels), shown left for right when mirrored.</summary>
    public readonly record struct PictureRun(Texture2D Texture, Rectangle Rect, bool Mirrored, Color Tint);

    private readonly List<PictureRun> _pictures = new();

    /// <summary>Triangle corners written (three a triangle).</summary>
    public int VertexCount { get; private set; }

    public int TextCount => _texts.Count;

    /// <summary>What <see cref="Submit"/> will send, worked out without a window: four corners a triangle, four a glyph.</summary>
    public int VerticesToSend
    {
        get
        {
            var n = VertexCount / 3 * 4 + _pictures.Count * 4;
            foreach (var t in _texts) n += GlyphVertices(t.Text);
            return n;
        }
    }

    /// <summary>True when nothing at all is to be drawn.</summary>
    public bool IsEmpty => _ops.Count == 0;

    public void Clear()
    {
        VertexCount = 0;
        _ops.Clear();
        _texts.Clear();
        _pictures.Clear();
    }

    public void Vertex(float x, float y, Color c)
    {
        var i = VertexCount;
        if (i * 2 + 2 > _xy.Length)
        {
            Array.Resize(ref _xy, _xy.Length * 2);
            Array.Resize(ref _rgba, _rgba.Length * 2);
        }
        _xy[i * 2] = x; _xy[i * 2 + 1] = y;
        _rgba[i * 4] = c.R; _rgba[i * 4 + 1] = c.G; _rgba[i * 4 + 2] = c.B; _rgba[i * 4 + 3] = c.A;
        VertexCount = i + 1;
        if (_ops.Count > 0 && _ops[^1].Text < 0 && _ops[^1].Start + _ops[^1].Count == i)
            _ops[^1] = (_ops[^1].Start, _ops[^1].Count + 1, -1);
        else _ops.Add((i, 1, -1));
    }

    public void Text(string text, Vector2 position, float size, float spacing, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0) return;
        _ops.Add((0, 0, _texts.Count));
        _texts.Add(new TextRun(text, position, size, spacing, color));
    }

    public void Picture(Texture2D texture, Rectangle rect, bool mirrored, Color tint)
    {
        if (tint.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        _ops.Add((0, 0, -2 - _pictures.Count));
        _pictures.Add(new PictureRun(texture, rect, mirrored, tint));
    }

    public void CopyTo(UiDrawList other)
    {
        other.Clear();
        if (other._xy.Length < _xy.Length)
        {
            other._xy = new float[_xy.Length];
            other._rgba = new byte[_rgba.Length];
        }
        Array.Copy(_xy, other._xy, VertexCount * 2);
        Array.Copy(_rgba, other._rgba, VertexCount * 4);
        other.VertexCount = VertexCount;
        other._ops.AddRange(_ops);
        other._texts.AddRange(_texts);
        other._pictures.AddRange(_pictures);
    }

    /// <summary>
    /// Send the list to the GPU batch: triangles as quads on the font texture's white corner
    /// (so they share the batch with the text), text glyph by glyph. Returns the vertices sent.
    /// </summary>
    public int Submit(Font font, Vector2? whiteTexel)
    {
        var sent = 0;
        var shapesTexture = whiteTexel is null ? Rlgl.GetTextureIdDefault() : font.Texture.Id;
        var uv = whiteTexel ?? Vector2.Zero;
        foreach (var (start, count, text) in _ops)
        {
            if (text <= -2)
            {
                // A picture drawn upside down (as render targets hold them), and left for right in a mirror.
                var p = _pictures[-2 - text];
                var w = p.Texture.Width;
                var src = new Rectangle(p.Mirrored ? w : 0, 0, p.Mirrored ? -w : w, -p.Texture.Height);
                Raylib.DrawTexturePro(p.Texture, src, p.Rect, Vector2.Zero, 0f, p.Tint);
                sent += 4;
                continue;
            }
            if (text >= 0)
            {
                var t = _texts[text];
                Raylib.DrawTextEx(font, t.Text, t.Position, t.Size, t.Spacing, t.Color);
                sent += GlyphVertices(t.Text);
                continue;
            }
            // A full batch is sent and a new one begun between quads, within the run.
            Rlgl.SetTexture(shapesTexture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.TexCoord2f(uv.X, uv.Y);
            var end = start + count;
            for (var v = start; v + 2 < end; v += 3)
            {
                Corner(v); Corner(v + 1); Corner(v + 2); Corner(v + 2);
                sent += 4;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        return sent;
    }

    private void Corner(int v)
    {
        Rlgl.Color4ub(_rgba[v * 4], _rgba[v * 4 + 1], _rgba[v * 4 + 2], _rgba[v * 4 + 3]);
        Rlgl.Vertex2f(_xy[v * 2], _xy[v * 2 + 1]);
    }

    /// <summary>
    /// The list for the render benchmark's dump, in order: a triangle run as 0, its corner count,
    /// then x, y and RGBA of each corner; a text as 1, the text, x, y, size, spacing and RGBA.
    /// </summary>
    public void WriteTo(BinaryWriter w)
    {
        w.Write(_ops.Count);
        foreach (var (start, count, text) in _ops)
        {
            if (text >= 0)
            {
                var t = _texts[text];
                w.Write((byte)1);
                w.Write(t.Text);
                w.Write(t.Position.X); w.Write(t.Position.Y); w.Write(t.Size); w.Write(t.Spacing);
                w.Write(t.Color.R); w.Write(t.Color.G); w.Write(t.Color.B); w.Write(t.Color.A);
                continue;
            }
            w.Write((byte)0);
            w.Write(count);
            for (var v = start; v < start + count; v++)
            {
                w.Write(_xy[v * 2]); w.Write(_xy[v * 2 + 1]);
                w.Write(_rgba[v * 4]); w.Write(_rgba[v * 4 + 1]); w.Write(_rgba[v * 4 + 2]); w.Write(_rgba[v * 4 + 3]);
            }
        }
    }

    /// <summary>Four corners for every glyph drawn (spaces and line breaks draw none).</summary>
    public static int GlyphVertices(string text)
    {
        var n = 0;
        foreach (var ch in text)
            if (ch != ' ' && ch != '\t' && ch != '\n' && ch != '\r') n++;
        return n * 4;
    }
}
