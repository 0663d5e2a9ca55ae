/*
 * Turns the engine's UI elements into a list of shapes and text in screen pixels, then hands that
 * list to raylib. Draw runs Build, which clears the list, works out the opacity and scaled
 * rectangle of the elements in draw order and passes images, sketches, buttons and text to their
 * own drawing methods; Submit then sends the result. Shapes reach the list through the static
 * Paint helper, while text and camera pictures are added to it directly, so Build must point Paint
 * at the list first. Text goes through a cache of fitted sizes and line breaks that outlives the
 * frame. Paint's scratch outline and the line buffer here are shared working storage, overwritten
 * by the next user.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;
using Raylib_cs;
using EngineColor = BusMission.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace BusMission.Ui;

/// <summary>
/// Draws the UI canvas over the 3D scene, in draw order, scaled from reference pixels: builds the
/// frame's <see cref="UiDrawList"/> (nothing for what cannot be seen), then sends it in one pass.
/// </summary>
public sealed class UiPainter
{
    /// <summary>
    /// In reference pixels, so it is multiplied by the scale before use. It is a floor for the
    /// starting size too: text asked for at 12 is laid out at 18.
    /// </summary>
    private const float MinTextSize = 18f;
    // Quads the GPU batch holds before it is sent (raylib's default batch).
    private const int BatchVertices = 8192 * 4;
    private readonly FontSet? _fonts;
    /// <summary>
    /// Holds the result of the latest Layout call. Widest and Fit read it, and Fit copies the lines
    /// out because the next text to be fitted overwrites them.
    /// </summary>
    private readonly List<string> _lines = new();

    /// <param name="fonts">The text font; null draws no text (tests of the shapes alone).</param>
    public UiPainter(FontSet? fonts) => _fonts = fonts;

    /// <summary>
    /// Worked out from the vertex count, not counted as calls happen: 32768 vertices give 1, and
    /// 32769 give 2.
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>Where camera pictures come from (the scene renderer's mirrors); none shows no picture.</summary>
    public Func<Engine.Rendering.Camera, Texture2D?>? Pictures { get; set; }

    /// <summary>The list of the last frame (the render benchmark replays a copy).</summary>
    public UiDrawList List { get; } = new();

    /// <summary>Vertices sent in the last frame.</summary>
    public int VerticesSent { get; private set; }

    /// <summary>CPU time of the last frame's <see cref="Build"/> (ms, for the debug line).</summary>
    public double BuildMilliseconds { get; private set; }

    public void Draw(GameEngine engine)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        Build(engine);
        BuildMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        VerticesSent = Submit(List, _fonts);
        DrawCalls = CallsFor(VerticesSent);
    }

    /// <summary>The draw calls that sending this many vertices takes: one per full batch.</summary>
    public static int CallsFor(int vertices) => vertices == 0 ? 0 : (vertices + BatchVertices - 1) / BatchVertices;

    /// <summary>Send a built list with the UI's drawing state (no culling, blending on); the vertices sent.</summary>
    public static int Submit(UiDrawList list, FontSet? fonts)
    {
        // An empty list leaves before any render state is touched or a batch is flushed.
        if (list.IsEmpty) return 0;
        // Rlgl queues vertices and draws them later with whatever state is then set, so what is
        // already queued must go out before culling changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var sent = list.Submit(fonts?.Font ?? Raylib.GetFontDefault(), fonts?.WhiteTexel);
        // The UI's own vertices must be flushed while culling is still off; if culling came back
        // first, they would be drawn with it on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        return sent;
    }

    /// <summary>Write the frame's UI into <see cref="List"/> without drawing anything.</summary>
    public void Build(GameEngine engine)
    {
        List.Clear();
        // Paint's calls name no list, and the target is static, so this must be set before the
        // first shape. It is the same list that text and pictures go to directly, which keeps them
        // in order with the shapes.
        Paint.Target = List;
        var ui = engine.Ui;
        var scale = ui.Scale;
        var canvas = ui.CanvasSize;
        var order = ui.DrawOrder();
        for (var n = 0; n < order.Count; n++)
        {
            var e = order[n];
            var alpha = EffectiveAlpha(e);
            // At this opacity even a full 255 alpha comes to less than one step (0.003 × 255 is
            // about 0.77), so the element is dropped before its rectangle is computed.
            if (alpha <= 0.003f) continue;
            var r = e.ComputeRect(canvas);
            var x = r.X * scale; var y = r.Y * scale; var w = r.Width * scale; var h = r.Height * scale;
            switch (e)
            {
                case UiImage img:
                    DrawImage(img, x, y, w, h, scale, alpha);
                    // Added after DrawImage so that the picture lies over the image's fill. The
                    // inset leaves the border showing, and is at least 2 reference pixels: a
                    // border of 4 at scale 1.5 insets by 6, making the picture 12 pixels narrower
                    // and lower than the image.
                    if (img.Feed is { } feed && Pictures?.Invoke(feed) is Texture2D picture)
                    {
                        var inset = MathF.Max(img.BorderWidth, 2f) * scale;
                        List.Picture(picture, new Rectangle(x + inset, y + inset, w - 2 * inset, h - 2 * inset), img.FeedMirrored, Paint.Rl(EngineColor.White, alpha));
                    }
                    break;
                case UiSketch sketch: DrawSketch(sketch, x, y, w, h, scale, alpha); break;
                case UiButton b: DrawButton(b, x, y, w, h, scale, alpha); break;
                case UiText t: DrawText(t.Text, t.FontSize, t.Color, t.Align, t.Outline, x, y, w, h, scale, alpha); break;
            }
        }
    }

    /// <summary>
    /// Multiplies the element's opacity by that of its ancestors, so 0.5 inside a parent at 0.5
    /// gives 0.25. The clamp comes after the whole product, not at each step.
    /// </summary>
    private static float EffectiveAlpha(UiElement e)
    {
        var a = e.Alpha;
        for (var p = e.ParentElement; p is not null; p = p.ParentElement) a *= p.Alpha;
        return Math.Clamp(a, 0f, 1f);
    }

    /// <summary>A sketch's strokes, spots and marks, cut at its edge, in one go with the rest of the UI.</summary>
    private static void DrawSketch(UiSketch sketch, float x, float y, float w, float h, float scale, float alpha)
    {
        // Sketch coordinates are reference pixels measured from the centre of the element, so
        // points are scaled first and then moved to this centre.
        var c = new Vector2(x + w / 2, y + h / 2);
        foreach (var s in sketch.Strokes)
        {
            // Clip shortens the segment through its ref arguments, so it gets local copies and the
            // stored stroke keeps its full length. It works in unscaled sketch coordinates and
            // therefore has to run before the scaling below.
            var a = s.A;
            var b = s.B;
            if (!sketch.Clip(ref a, ref b)) continue;
            Paint.Line(c + a * scale, c + b * scale, MathF.Max(1f, s.Width * scale), Paint.Rl(s.Color, alpha), s.RoundEnds);
        }
        // A spot is kept or dropped by its centre, so one near the edge is drawn whole.
        foreach (var s in sketch.Spots)
            if (sketch.Inside(s.At)) Paint.Circle(c + s.At * scale, s.Radius * scale, Paint.Rl(s.Color, alpha));
        foreach (var m in sketch.Marks)
            Paint.Triangle(c + m.A * scale, c + m.B * scale, c + m.C * scale, Paint.Rl(m.Color, alpha));
    }

    private static void DrawImage(UiImage img, float x, float y, float w, float h, float scale, float alpha)
    {
        var col = Paint.Rl(img.Color, alpha);
        // Without a gradient both colours are the same, which gives a flat fill.
        var bottom = img.GradientBottom is EngineColor gb ? Paint.Rl(gb, alpha) : col;
        var radius = img.CornerRadius * scale;
        var fill = img.FillAmount;
        switch (img.Shape)
        {
            case ImageShape.Icon:
                Icons.Draw(img.Icon, new Vector2(x + w / 2, y + h / 2), MathF.Min(w, h), col);
                // Returning here skips the smaller white icon at the end of the method, which
                // would otherwise be drawn over this one.
                return;
            case ImageShape.Rectangle or ImageShape.Rounded when img.Rotation != 0f:
                {
                    // A turned shape is built from two axes through its centre, with `along`
                    // following the longer side. For 100 by 20 turned 90 degrees, `along` is (0,
                    // 1), half is 50 and thick is 20, so it reaches 50 pixels above and below the
                    // centre. Fill amount, gradient and border play no part in this case.
                    var c = new Vector2(x + w / 2, y + h / 2);
                    var a = img.Rotation * MathF.PI / 180f;
                    var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var across = new Vector2(-along.Y, along.X);
                    var thick = MathF.Min(w, h);
                    // For a tall shape the axes swap so that `along` still follows the longer
                    // side. Negating one of them keeps the same handedness, and so the same corner
                    // order in the quad.
                    if (h > w) (along, across) = (across, -along);
                    var half = MathF.Max(w, h) / 2;
                    // Corners at least as round as half the thickness become a line with round
                    // ends. Its end points are pulled in by half the thickness, so the caps finish
                    // at the shape's true length; a smaller radius gives a quad with square
                    // corners.
                    if (img.Shape == ImageShape.Rounded && radius * 2 >= thick - 0.5f)
                        Paint.Line(c - along * (half - thick / 2), c + along * (half - thick / 2), thick, col, roundEnds: true);
                    else
                        Paint.Quad(c - along * half - across * thick / 2, c + along * half - across * thick / 2, c + along * half + across * thick / 2, c - along * half + across * thick / 2, col);
                    break;
                }
            case ImageShape.Circle:
                {
                    var c = new Vector2(x + w / 2, y + h / 2);
                    if (img.FillMethod == FillMethod.Radial)
                    {
                        Paint.Ellipse(Paint.Scratch, c, w / 2, h / 2);
                        Paint.RadialFill(Paint.Scratch, c, fill, col);
                    }
                    else if (img.FillMethod == FillMethod.Horizontal && fill < 1f)
                    {
                        // The cut is a vertical line at the filled share of the width: for x 100,
                        // width 200 and fill 0.25 it stands at 150. At zero nothing is filled, but
                        // the border below still traces the whole ellipse.
                        if (fill > 0) DrawClippedEllipse(c, w / 2, h / 2, x + w * fill, col, bottom);
                    }
                    else Paint.EllipseFill(c, w / 2, h / 2, col, bottom);
                    if (img.BorderWidth > 0) Paint.EllipseBorder(c, w / 2, h / 2, img.BorderWidth * scale, Paint.Rl(img.BorderColor, alpha));
                    break;
                }
            default:
                {
                    // A plain rectangle ignores any corner radius set on the image.
                    if (img.Shape == ImageShape.Rectangle) radius = 0;
                    if (img.FillMethod == FillMethod.Horizontal && fill < 1f)
                    {
                        // The bar grows as a pill of its own, so its end stays round.
                        var fw = w * fill;
                        // Half the filled width caps the radius: 200 wide at fill 0.1 is 20 wide,
                        // so a radius of 16 becomes 10. A bar of half a pixel or less is left out.
                        if (fw > 0.5f) Paint.RoundedFill(x, y, fw, h, MathF.Min(radius, fw / 2), col, bottom);
                    }
                    else if (img.FillMethod == FillMethod.Radial && fill < 1f)
                    {
                        Paint.RoundedRect(Paint.Scratch, x, y, w, h, radius);
                        Paint.RadialFill(Paint.Scratch, new Vector2(x + w / 2, y + h / 2), fill, col);
                    }
                    else Paint.RoundedFill(x, y, w, h, radius, col, bottom);
                    if (img.BorderWidth > 0) Paint.RoundedBorder(x, y, w, h, radius, img.BorderWidth * scale, Paint.Rl(img.BorderColor, alpha));
                    break;
                }
        }
        // The other shapes may carry an icon on top, in white and not in the image's colour, at
        // 62% of the shorter side.
        if (!string.IsNullOrEmpty(img.Icon))
            Icons.Draw(img.Icon, new Vector2(x + w / 2, y + h / 2), MathF.Min(w, h) * 0.62f, Paint.Rl(EngineColor.White, alpha));
    }

    /// <summary>
    /// Cuts the ellipse's outline at a vertical line by walking its edges: points left of the line
    /// are kept, and a new point is added where an edge crosses it. What remains of a convex
    /// outline is convex, as FillConvex needs.
    /// </summary>
    private static void DrawClippedEllipse(Vector2 c, float rx, float ry, float maxX, RlColor top, RlColor bottom)
    {
        var pts = Paint.Scratch;
        Paint.Ellipse(pts, c, rx, ry);
        // A separate list, because the scratch outline is still being read while the result is
        // written.
        var clipped = new List<Vector2>();
        for (var i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Count];
            var ina = a.X <= maxX; var inb = b.X <= maxX;
            if (ina) clipped.Add(a);
            if (ina != inb)
            {
                // The two ends lie on different sides of the line, so their X values differ and
                // the division cannot be by zero. From 40 to 60 with the line at 45, t is 0.25.
                var t = (maxX - a.X) / (b.X - a.X);
                clipped.Add(a + (b - a) * t);
            }
        }
        // The gradient is given the full ellipse's top and bottom, not those of the cut piece, so
        // the shading stays put as the fill grows.
        Paint.FillConvex(clipped, top, bottom, c.Y - ry, c.Y + ry);
    }

    private void DrawButton(UiButton b, float x, float y, float w, float h, float scale, float alpha)
    {
        // Pressed wins over hovered. The size changes about the centre and in local values alone:
        // a button 200 wide grows to 210 on hover and starts 5 further left, while its font size
        // stays the same.
        var grow = b.IsPressed ? 0.97f : b.IsHovered ? 1.05f : 1f;
        if (grow != 1f)
        {
            var cx = x + w / 2; var cy = y + h / 2;
            w *= grow; h *= grow;
            x = cx - w / 2; y = cy - h / 2;
        }
        var baseColor = b.Color;
        if (b.IsPressed) baseColor = baseColor.Scale(0.78f);
        else if (b.IsHovered) baseColor = baseColor.Scale(1.08f);
        // A disabled button moves 70% of the way to its own average grey: (200, 100, 0) has grey
        // 100 and becomes (130, 100, 70). This must precede the shades derived below, and the
        // lowered alpha also fades the icon and label.
        if (!b.Interactable)
        {
            var grey = (byte)((baseColor.R + baseColor.G + baseColor.B) / 3);
            baseColor = EngineColor.Lerp(baseColor, new EngineColor(grey, grey, grey, baseColor.A), 0.7f);
            alpha *= 0.7f;
        }
        var top = Paint.Rl(baseColor.Scale(1.1f), alpha);
        var bottom = Paint.Rl(baseColor.Scale(0.88f), alpha);
        var rim = Paint.Rl(baseColor.Scale(0.62f), alpha);
        // The shadow follows the button's own opacity, so at full alpha a solid colour casts 70
        // and a half-clear one about 35.
        var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)(70 * alpha * baseColor.A / 255f));
        var drop = 4 * scale;

        if (b.Shape == ImageShape.Icon)
        {
            if (b.IsFocused) Paint.EllipseBorder(new Vector2(x + w / 2, y + h / 2), w / 2 + 6 * scale, h / 2 + 6 * scale, 4 * scale, Paint.Rl(EngineColor.White, alpha));
            Icons.Draw(b.Icon, new Vector2(x + w / 2, y + h / 2), MathF.Min(w, h), Paint.Rl(baseColor, alpha));
            // The label of an icon button sits in a strip below its rectangle, 1.3 times the font
            // size high. The return then keeps the icon and label code at the end from drawing
            // them again.
            if (b.Label.Length > 0) DrawText(b.Label, b.FontSize, b.LabelColor, TextAlign.Center, true, x, y + h, w, b.FontSize * 1.3f * scale, scale, alpha);
            return;
        }

        if (b.Shape == ImageShape.Circle)
        {
            var c = new Vector2(x + w / 2, y + h / 2);
            Paint.EllipseFill(c + new Vector2(0, drop), w / 2, h / 2, shadow, shadow);
            Paint.EllipseFill(c, w / 2, h / 2, top, bottom);
            Paint.EllipseBorder(c, w / 2, h / 2, 3 * scale, rim);
            if (b.IsFocused) Paint.EllipseBorder(c, w / 2 + 7 * scale, h / 2 + 7 * scale, 4 * scale, Paint.Rl(EngineColor.White, alpha));
        }
        else if (baseColor.A == 0)
        {
            // A clear button (a slider's track) is only its parts; the focus ring still shows it.
            var radius = b.Shape == ImageShape.Rectangle ? 4 * scale : MathF.Min(h / 2, 18 * scale);
            if (b.IsFocused)
            {
                var g = 7 * scale;
                Paint.RoundedBorder(x - g, y - g, w + 2 * g, h + 2 * g, radius + g, 4 * scale, Paint.Rl(EngineColor.White, alpha));
            }
        }
        else
        {
            // Corners are half the height up to a limit of 18 reference pixels: at scale 1, a
            // height of 30 gives 15, a full pill, and a height of 80 gives 18.
            var radius = b.Shape == ImageShape.Rectangle ? 4 * scale : MathF.Min(h / 2, 18 * scale);
            Paint.RoundedFill(x, y + drop, w, h, radius, shadow);
            Paint.RoundedFill(x, y, w, h, radius, top, bottom);
            // A light band at the top reads as a glossy plate.
            Paint.RoundedFill(x + 3 * scale, y + 3 * scale, w - 6 * scale, h * 0.42f, MathF.Max(0, radius - 3 * scale),
                new RlColor((byte)255, (byte)255, (byte)255, (byte)(60 * alpha)), new RlColor((byte)255, (byte)255, (byte)255, (byte)(8 * alpha)));
            Paint.RoundedBorder(x, y, w, h, radius, 3 * scale, rim);
            if (b.IsFocused)
            {
                // The ring's radius grows by the same gap as its sides, so its corners run
                // parallel to the plate's.
                var g = 7 * scale;
                Paint.RoundedBorder(x - g, y - g, w + 2 * g, h + 2 * g, radius + g, 4 * scale, Paint.Rl(EngineColor.White, alpha));
            }
        }

        var hasIcon = b.Icon.Length > 0;
        var hasLabel = b.Label.Length > 0;
        var white = Paint.Rl(EngineColor.White, alpha);
        if (hasIcon && !hasLabel)
        {
            Icons.Draw(b.Icon, new Vector2(x + w / 2, y + h / 2), MathF.Min(w, h) * 0.58f, white);
        }
        else if (hasIcon)
        {
            var iconSize = h * 0.56f;
            var textW = _fonts?.Measure(b.Label, b.FontSize * scale).X ?? 0;
            // Icon, gap and label are centred as one row: in a width of 200, an icon of 28, a gap
            // of 10 and text of 62 make 100 and start 50 in. When the label is too long the row
            // starts 12 reference pixels in, and DrawText fits the label into the width that is
            // left.
            var total = iconSize + 10 * scale + textW;
            var left = x + MathF.Max(12 * scale, (w - total) / 2);
            Icons.Draw(b.Icon, new Vector2(left + iconSize / 2, y + h / 2), iconSize, white);
            var tx = left + iconSize + 10 * scale;
            DrawText(b.Label, b.FontSize, b.LabelColor, TextAlign.Left, true, tx, y, x + w - tx - 8 * scale, h, scale, alpha);
        }
        else if (hasLabel)
        {
            DrawText(b.Label, b.FontSize, b.LabelColor, TextAlign.Center, true, x + 8 * scale, y, w - 16 * scale, h, scale, alpha);
        }
    }

    /// <summary>Text fitted in its rectangle: wrapped at spaces when there is room for more lines, else shrunk (never below 18 reference px).</summary>
    public void DrawText(string text, float refSize, EngineColor color, TextAlign align, bool outline, float x, float y, float w, float h, float scale, float alpha)
    {
        // Below 1 the colour's alpha byte would be zero, so the text could not be seen. The font
        // check here is also what lets Measure use the fonts without testing them again.
        if (string.IsNullOrEmpty(text) || _fonts is null || color.A * alpha < 1f) return;
        var fit = Fit(text, refSize, w, h, scale);
        var size = fit.Size;
        var lineH = size * 1.15f;
        var totalLines = fit.Lines;
        // The last line has no gap after it: three lines at size 20 take 3 × 23 − 3 = 66, which
        // keeps the block truly centred.
        var totalH = totalLines * lineH - (lineH - size);
        var ty = y + (h - totalH) / 2;
        var col = Paint.Rl(color, alpha);
        // Light text gets a dark outline; dark text (on bright plates) a soft light one.
        var luma = (0.299f * color.R + 0.587f * color.G + 0.114f * color.B) / 255f;
        var dark = luma > 0.45f
            ? new RlColor((byte)20, (byte)24, (byte)32, (byte)(color.A * alpha * 0.9f))
            : new RlColor((byte)255, (byte)248, (byte)230, (byte)(color.A * alpha * 0.45f));
        var o = MathF.Max(1f, size / 16f);
        var list = List;
        for (var li = 0; li < totalLines; li++)
        {
            var (line, lineW) = fit.Line(li);
            var tx = align switch { TextAlign.Left => x, TextAlign.Right => x + w - lineW, _ => x + (w - lineW) / 2 };
            // Glyphs start on whole pixels. The running height itself stays unrounded, so rounding
            // errors do not add up from line to line.
            var pos = new Vector2(MathF.Round(tx), MathF.Round(ty));
            if (outline && luma > 0.45f)
            {
                var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)(color.A * alpha * 0.35f));
                list.Text(line, pos + new Vector2(o * 0.6f, o * 1.8f), size, FontSet.Spacing(size), shadow);
            }
            if (outline)
            {
                // The outline is the line drawn eight times in a circle, 45 degrees apart, beneath
                // the final copy. Light outlined text thus costs ten copies of a line, counting
                // its shadow.
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    list.Text(line, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, FontSet.Spacing(size), dark);
                }
            }
            list.Text(line, pos, size, FontSet.Spacing(size), col);
            ty += lineH;
        }
    }

    /// <summary>
    /// Holds every input that Fit's result depends on; one left out would let a stale fit be
    /// returned. Colour, alignment and outline are absent because they do not change the size or
    /// the line breaks.
    /// </summary>
    private readonly record struct FitKey(string Text, float RefSize, float W, float H, float Scale);

    /// <summary>A text's size and lines: one line (the usual case) is kept without an array, so a new readout allocates nothing.</summary>
    private readonly record struct Fitted(float Size, string First, float FirstWidth, (string Line, float Width)[]? All)
    {
        public int Lines => All?.Length ?? 1;

        public (string Line, float Width) Line(int i) => All is { } all ? all[i] : (First, FirstWidth);
    }

    // Texts keep their fit from frame to frame: measuring and wrapping is the UI's dearest work.
    // Made at full size, so new readouts (a clock, a distance) never grow it while playing.
    private const int FitsKept = 2048;
    private readonly Dictionary<FitKey, Fitted> _fits = new(FitsKept + 1);

    private Fitted Fit(string text, float refSize, float w, float h, float scale)
    {
        var key = new FitKey(text, refSize, w, h, scale);
        if (_fits.TryGetValue(key, out var fit)) return fit;
        // Starts at the wanted size and shrinks by 8% a step until the text fits, with one pixel
        // of tolerance. At scale 1, a size of 24 goes through 22.08, 20.31 and 18.69 to 18. The
        // loop ends at the minimum even if the text still overflows.
        var size = MathF.Max(MinTextSize, refSize) * scale;
        var minSize = MinTextSize * scale;
        Layout(text, size, w, h);
        while (size > minSize && (Widest(size) > w + 1 || _lines.Count * size * 1.15f > h + 1))
        {
            size = MathF.Max(minSize, size * 0.92f);
            // The lines must be broken again at the new size, since smaller text may fit more
            // words on a line or more lines in the box.
            Layout(text, size, w, h);
        }
        if (_lines.Count == 1) fit = new Fitted(size, _lines[0], Measure(_lines[0], size), null);
        else
        {
            var all = new (string, float)[_lines.Count];
            for (var i = 0; i < all.Length; i++) all[i] = (_lines[i], Measure(_lines[i], size));
            fit = new Fitted(size, all[0].Item1, all[0].Item2, all);
        }
        // The whole cache is dropped when full, so it never holds more than 2048 fits. Texts still
        // on screen are measured again when next drawn.
        if (_fits.Count >= FitsKept) _fits.Clear();
        _fits[key] = fit;
        return fit;
    }

    private float Measure(string s, float size) => _fonts!.Measure(s, size).X;

    private float Widest(float size)
    {
        var best = 0f;
        foreach (var l in _lines) best = MathF.Max(best, Measure(l, size));
        return best;
    }

    /// <summary>
    /// Breaks the text at one given size into the line buffer. It does not ensure that the lines
    /// fit: Fit checks that and calls again with a smaller size.
    /// </summary>
    private void Layout(string text, float size, float w, float h)
    {
        _lines.Clear();
        // Lines are 1.15 times the size apart, and the box may be short by 0.3 of the size: height
        // 40 at size 20 gives 46 / 23 = 2. The result decides whether wrapping is allowed and does
        // not cap the number of lines.
        var maxLines = Math.Max(1, (int)((h + size * 0.3f) / (size * 1.15f)));
        // One paragraph that fits (a readout, a label): taken as it is, nothing split.
        if (!text.Contains('\n') && (maxLines == 1 || Measure(text, size) <= w))
        {
            _lines.Add(text);
            return;
        }
        foreach (var para in text.Split('\n'))
        {
            if (maxLines == 1 || Measure(para, size) <= w) { _lines.Add(para); continue; }
            var words = para.Split(' ');
            var cur = "";
            foreach (var word in words)
            {
                var next = cur.Length == 0 ? word : cur + " " + word;
                // A line is closed only when it already has a word, so a word wider than the box
                // gets a line to itself, unbroken, and it is left to Fit to shrink it.
                if (cur.Length > 0 && Measure(next, size) > w) { _lines.Add(cur); cur = word; }
                else cur = next;
            }
            if (cur.Length > 0) _lines.Add(cur);
        }
    }
}
