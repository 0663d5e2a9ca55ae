/*
 * Draws the UI's small symbols from filled shapes and lines, picked by name and scaled to fit any
 * size. Draw runs the same drawing routine twice, first offset in translucent black for the
 * shadow, then in place in the icon's colour. DrawRaw holds one switch case per icon and lays each
 * out in a square reaching from -1 to 1 about the centre, x to the right and y down, turned into
 * pixels by its local helpers. No state is kept between calls; pixels are put down through Paint,
 * so later shapes cover earlier ones and their order within a case matters.
 */
using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace BusMission.Ui;

/// <summary>Icons drawn from shapes in a square around a centre; names as the UI model uses them.</summary>
public static class Icons
{
    /// <summary>
    /// Draw doesn't consult this list: an icon exists because DrawRaw has a case for it. A new icon
    /// needs both, with exactly the same spelling, since the switch compares case-sensitively.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "lock", "coin", "pause", "music", "music-off", "home", "retry", "next", "arrow-left", "arrow-right",
        "arrow-up", "arrow-down", "camera", "camera-switch", "radio", "turbo", "exit", "bus", "settings", "play", "check", "close",
        "star", "wheel", "shield", "grid", "clock", "plus", "info", "garage", "sound", "sound-off",
        "signal-left", "signal-right", "headlamp",
    ];

    /// <summary>Draw the icon with a soft shadow. Unknown names draw nothing and return false.</summary>
    public static bool Draw(string name, Vector2 center, float size, RlColor color)
    {
        if (string.IsNullOrEmpty(name)) return false;
        // The shadow's alpha follows the icon's, so a fading icon takes its shadow with it: 255
        // gives 76, and 100 gives 30.
        var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.3f));
        // The shadow falls right and 1.4 times as far down. At size 100 that is 3.5 and 4.9
        // pixels; below about size 29 the 1 pixel minimum keeps it from vanishing under the icon.
        var off = MathF.Max(1f, size * 0.035f);
        // The shadow has to be painted first to lie underneath. This pass also tests the name: an
        // unknown one paints nothing and ends here.
        if (!DrawRaw(name, center + new Vector2(off, off * 1.4f), size, shadow, color, true)) return false;
        // The result can be ignored, because the same name reached a case in the pass above.
        DrawRaw(name, center, size, color, color, false);
        return true;
    }

    /// <summary>
    /// Paints one pass of an icon and returns whether the name is known. col is the colour of this
    /// pass, while main is the icon's true colour in both passes; cases that mix their own colours
    /// take only their alpha from main.
    /// </summary>
    private static bool DrawRaw(string name, Vector2 c, float size, RlColor col, RlColor main, bool shadow)
    {
        // Half the size, so one unit in P and W reaches from the centre to the edge. With size 64
        // and the centre at (100, 100), P(-0.5, 0.25) is (84, 108) and W(0.25) is 8 pixels.
        var s = size / 2;
        Vector2 P(float u, float v) => c + new Vector2(u, v) * s;
        float W(float w) => w * s;
        // Shade for details on top of the body, 55% of each channel (255 becomes 140) at the same
        // alpha. In the shadow pass it is simply the shadow colour. Details lying wholly inside
        // the body are skipped in that pass, as they add nothing to the outline and would darken
        // the translucent shadow a second time.
        var dark = shadow ? col : new RlColor((byte)(main.R * 0.55f), (byte)(main.G * 0.55f), (byte)(main.B * 0.55f), main.A);
        switch (name)
        {
            case "lock":
                // Angles are in degrees and grow clockwise on the screen, as y points down: 180 to
                // 360 is the upper half. The two lines below continue the bow from its ends at x =
                // ±0.42 and run slightly into the body, so no gap shows.
                Paint.Arc(P(0, -0.25f), W(0.42f), W(0.2f), 180, 360, col);
                Paint.Line(P(-0.42f, -0.25f), P(-0.42f, 0.0f), W(0.2f), col, false);
                Paint.Line(P(0.42f, -0.25f), P(0.42f, 0.0f), W(0.2f), col, false);
                // Paint's rectangles take their left and top edge as separate numbers, hence one P
                // for X and another for Y; the coordinate not read from each has no effect.
                Paint.RoundedFill(P(-0.7f, -0.05f).X, P(0, -0.05f).Y, W(1.4f), W(1.0f), W(0.18f), col);
                if (!shadow) { Paint.Circle(P(0, 0.36f), W(0.13f), dark); Paint.Line(P(0, 0.4f), P(0, 0.62f), W(0.1f), dark); }
                return true;
            case "coin":
                {
                    // The coin keeps its own gold whatever colour is asked for; only the alpha is
                    // the caller's.
                    var gold = shadow ? col : new RlColor((byte)255, (byte)200, (byte)61, main.A);
                    var rim = shadow ? col : new RlColor((byte)214, (byte)150, (byte)20, main.A);
                    Paint.Circle(c, W(0.92f), rim);
                    // Smaller than the rim disc beneath it, so a ring from 0.74 to 0.92 stays
                    // visible.
                    Paint.Circle(c, W(0.74f), gold);
                    if (!shadow)
                    {
                        Paint.Rect(P(-0.1f, -0.42f).X, P(0, -0.42f).Y, W(0.2f), W(0.84f), rim);
                        Paint.Arc(P(0, 0), W(0.9f), W(0.08f), 200, 250, new RlColor((byte)255, (byte)240, (byte)200, (byte)(main.A * 0.8f)));
                    }
                    return true;
                }
            case "pause":
                Paint.RoundedFill(P(-0.55f, -0.7f).X, P(0, -0.7f).Y, W(0.38f), W(1.4f), W(0.1f), col);
                Paint.RoundedFill(P(0.17f, -0.7f).X, P(0, -0.7f).Y, W(0.38f), W(1.4f), W(0.1f), col);
                return true;
            case "play":
                Paint.Triangle(P(-0.45f, -0.72f), P(0.72f, 0), P(-0.45f, 0.72f), col);
                return true;
            case "music":
            case "music-off":
                Paint.EllipseFill(P(-0.42f, 0.5f), W(0.26f), W(0.2f), col, col);
                Paint.EllipseFill(P(0.48f, 0.35f), W(0.26f), W(0.2f), col, col);
                Paint.Line(P(-0.2f, 0.5f), P(-0.2f, -0.6f), W(0.12f), col, false);
                Paint.Line(P(0.7f, 0.35f), P(0.7f, -0.75f), W(0.12f), col, false);
                // The beam joining the stems. Stems at -0.2 and 0.7 are 0.12 wide, so their outer
                // sides are at -0.26 and 0.76, just where the beam ends.
                Paint.Quad(P(-0.26f, -0.6f), P(0.76f, -0.85f), P(0.76f, -0.58f), P(-0.26f, -0.33f), col);
                if (name == "music-off") Slash(c, s, col, shadow, main);
                return true;
            case "sound":
            case "sound-off":
                Paint.Rect(P(-0.8f, -0.25f).X, P(0, -0.25f).Y, W(0.35f), W(0.5f), col);
                Paint.Quad(P(-0.5f, -0.25f), P(0.0f, -0.7f), P(0.0f, 0.7f), P(-0.5f, 0.25f), col);
                // Sound waves only when the sound is on; the muted icon gets the stroke in their
                // place.
                if (name == "sound")
                {
                    Paint.Arc(P(0.05f, 0), W(0.35f), W(0.12f), -50, 50, col);
                    Paint.Arc(P(0.05f, 0), W(0.65f), W(0.12f), -50, 50, col);
                }
                else Slash(c, s, col, shadow, main);
                return true;
            case "home":
                Paint.Triangle(P(0, -0.85f), P(0.9f, -0.05f), P(-0.9f, -0.05f), col);
                Paint.Rect(P(-0.6f, -0.1f).X, P(0, -0.1f).Y, W(1.2f), W(0.85f), col);
                if (!shadow) Paint.RoundedFill(P(-0.17f, 0.25f).X, P(0, 0.25f).Y, W(0.34f), W(0.5f), W(0.06f), dark);
                return true;
            case "retry":
                // A sweep of 280 degrees, leaving the ring open between 250 and 330, at the top
                // and upper right.
                Paint.Arc(c, W(0.58f), W(0.22f), -30, 250, col);
                {
                    var a = -30f * MathF.PI / 180f;
                    var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * W(0.58f);
                    Paint.Triangle(tip + new Vector2(W(-0.3f), W(-0.05f)), tip + new Vector2(W(0.3f), W(-0.05f)), tip + new Vector2(0, W(0.38f)), col);
                }
                return true;
            case "next":
                Paint.Triangle(P(-0.8f, -0.65f), P(0.15f, 0), P(-0.8f, 0.65f), col);
                Paint.Triangle(P(-0.1f, -0.65f), P(0.85f, 0), P(-0.1f, 0.65f), col);
                return true;
            case "arrow-left":
            case "arrow-right":
            case "arrow-up":
            case "arrow-down":
                {
                    // The arrow is laid out pointing right and turned about the centre. With y
                    // down a positive angle turns clockwise, so a quarter turn takes the point
                    // (0.3, 0) to (0, 0.3), which is down. "arrow-right" takes the default of no
                    // turn.
                    var rot = name switch { "arrow-left" => MathF.PI, "arrow-up" => -MathF.PI / 2, "arrow-down" => MathF.PI / 2, _ => 0f };
                    Vector2 R(float u, float v) => c + Vector2.Transform(new Vector2(u, v), Matrix3x2.CreateRotation(rot)) * s;
                    Paint.Line(R(-0.35f, -0.6f), R(0.3f, 0f), W(0.26f), col);
                    Paint.Line(R(0.3f, 0f), R(-0.35f, 0.6f), W(0.26f), col);
                    return true;
                }
            case "camera":
                Paint.RoundedFill(P(-0.85f, -0.45f).X, P(0, -0.45f).Y, W(1.7f), W(1.15f), W(0.18f), col);
                Paint.RoundedFill(P(-0.35f, -0.68f).X, P(0, -0.68f).Y, W(0.7f), W(0.35f), W(0.08f), col);
                // The lens is a dark disc with a smaller one in the icon's colour on top, which
                // leaves a dark ring.
                if (!shadow) { Paint.Circle(P(0, 0.12f), W(0.38f), dark); Paint.Circle(P(0, 0.12f), W(0.24f), main); }
                return true;
            case "camera-switch":
                {
                    // A film camera between two arrows chasing each other round: the next view.
                    Paint.RoundedFill(P(-0.42f, -0.22f).X, P(0, -0.22f).Y, W(0.6f), W(0.44f), W(0.08f), col);
                    Paint.Triangle(P(0.16f, 0f), P(0.44f, -0.2f), P(0.44f, 0.2f), col);
                    Paint.Arc(c, W(0.78f), W(0.13f), 200, 330, col);
                    Paint.Arc(c, W(0.78f), W(0.13f), 20, 150, col);
                    // These are the end angles of the two arcs above and must change with them.
                    foreach (var end in new[] { 330f, 150f })
                    {
                        var a = end * MathF.PI / 180f;
                        var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * W(0.78f);
                        // The direction in which the angle grows, so each head points on into the
                        // 50 degree gap before the other arc begins. At 150 degrees it is about
                        // (-0.5, -0.87), up and to the left.
                        var along = new Vector2(-MathF.Sin(a), MathF.Cos(a));
                        var outward = new Vector2(MathF.Cos(a), MathF.Sin(a));
                        Paint.Triangle(tip + along * W(0.3f), tip + outward * W(0.24f), tip - outward * W(0.24f), col);
                    }
                    return true;
                }
            case "radio":
                Paint.RoundedFill(P(-0.85f, -0.35f).X, P(0, -0.35f).Y, W(1.7f), W(1.1f), W(0.16f), col);
                Paint.Line(P(-0.5f, -0.4f), P(0.55f, -0.85f), W(0.1f), col);
                if (!shadow)
                {
                    Paint.Circle(P(-0.38f, 0.2f), W(0.28f), dark);
                    Paint.Rect(P(0.15f, -0.1f).X, P(0, -0.1f).Y, W(0.5f), W(0.12f), dark);
                    Paint.Rect(P(0.15f, 0.12f).X, P(0, 0.12f).Y, W(0.5f), W(0.12f), dark);
                    Paint.Rect(P(0.15f, 0.34f).X, P(0, 0.34f).Y, W(0.5f), W(0.12f), dark);
                }
                return true;
            case "turbo":
                // The bolt's three pieces meet at (0.05, -0.1) and share their other joining
                // corners too; move such a corner in each piece that uses it, or the bolt comes
                // apart.
                Paint.Quad(P(0.15f, -0.9f), P(0.45f, -0.9f), P(0.05f, -0.1f), P(-0.55f, 0.1f), col);
                Paint.Triangle(P(-0.55f, 0.1f), P(0.6f, -0.15f), P(0.05f, -0.1f), col);
                Paint.Quad(P(0.6f, -0.15f), P(0.05f, -0.1f), P(-0.35f, 0.9f), P(-0.2f, 0.9f), col);
                return true;
            case "exit":
                Paint.Line(P(-0.2f, -0.8f), P(-0.8f, -0.8f), W(0.18f), col, false);
                // Reaches 0.09 past the bars at ±0.8, half their width of 0.18, so the door
                // frame's corners are filled.
                Paint.Line(P(-0.8f, -0.89f), P(-0.8f, 0.89f), W(0.18f), col, false);
                Paint.Line(P(-0.8f, 0.8f), P(-0.2f, 0.8f), W(0.18f), col, false);
                Paint.Line(P(-0.3f, 0), P(0.6f, 0), W(0.2f), col, false);
                Paint.Triangle(P(0.45f, -0.4f), P(0.92f, 0), P(0.45f, 0.4f), col);
                return true;
            case "bus":
                Paint.RoundedFill(P(-0.9f, -0.6f).X, P(0, -0.6f).Y, W(1.8f), W(1.05f), W(0.18f), col);
                if (!shadow)
                {
                    // Windows start at -0.75, -0.25 and 0.25 and are 0.4 wide, with 0.1 between
                    // them.
                    for (var i = 0; i < 3; i++) Paint.RoundedFill(P(-0.75f + i * 0.5f, -0.45f).X, P(0, -0.45f).Y, W(0.4f), W(0.35f), W(0.05f), dark);
                    Paint.Rect(P(-0.9f, 0.12f).X, P(0, 0.12f).Y, W(1.8f), W(0.08f), dark);
                }
                // The wheels hang below the body, to 0.72 against 0.45, so unlike the windows they
                // belong in the shadow pass.
                Paint.Circle(P(-0.5f, 0.5f), W(0.22f), shadow ? col : dark);
                Paint.Circle(P(0.5f, 0.5f), W(0.22f), shadow ? col : dark);
                return true;
            case "settings":
            case "wheel":
                if (name == "settings")
                {
                    for (var i = 0; i < 8; i++)
                    {
                        var a = i * MathF.PI / 4;
                        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                        // Eight teeth, 45 degrees apart. They start at 0.45, inside the disc of
                        // radius 0.6 painted next, which hides their inner ends.
                        Paint.Line(c + d * W(0.45f), c + d * W(0.85f), W(0.3f), col, false);
                    }
                    Paint.Circle(c, W(0.6f), col);
                    // The hole is painted in the darker shade, not cut out, so the background
                    // doesn't show through.
                    if (!shadow) Paint.Circle(c, W(0.25f), dark);
                }
                else
                {
                    Paint.EllipseBorder(c, W(0.85f), W(0.85f), W(0.2f), col);
                    Paint.Circle(c, W(0.2f), col);
                    Paint.Line(P(-0.75f, 0.05f), P(0.75f, 0.05f), W(0.16f), col, false);
                    Paint.Line(P(0, 0.05f), P(0, 0.78f), W(0.16f), col, false);
                }
                return true;
            case "check":
                Paint.Line(P(-0.65f, 0.05f), P(-0.2f, 0.5f), W(0.26f), col);
                Paint.Line(P(-0.2f, 0.5f), P(0.7f, -0.5f), W(0.26f), col);
                return true;
            case "close":
                Paint.Line(P(-0.55f, -0.55f), P(0.55f, 0.55f), W(0.24f), col);
                Paint.Line(P(0.55f, -0.55f), P(-0.55f, 0.55f), W(0.24f), col);
                return true;
            case "plus":
                Paint.Line(P(0, -0.65f), P(0, 0.65f), W(0.26f), col);
                Paint.Line(P(-0.65f, 0), P(0.65f, 0), W(0.26f), col);
                return true;
            case "star":
                {
                    var inner = 0.4f;
                    for (var i = 0; i < 5; i++)
                    {
                        // The first point is straight up, the others follow at 72 degrees. The
                        // notches lie 36 degrees to either side at radius 0.36, so one point's
                        // right notch is the next one's left. For i = 0 the tip is (0, -0.9) and
                        // the right notch about (0.21, -0.29).
                        var a0 = -MathF.PI / 2 + i * MathF.Tau / 5;
                        var a1 = a0 + MathF.Tau / 10;
                        var am = a0 - MathF.Tau / 10;
                        var tip = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * W(0.9f);
                        var l = c + new Vector2(MathF.Cos(am), MathF.Sin(am)) * W(0.9f * inner);
                        var r = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * W(0.9f * inner);
                        Paint.Triangle(tip, r, c, col);
                        Paint.Triangle(tip, l, c, col);
                    }
                    return true;
                }
            case "shield":
                Paint.Quad(P(-0.7f, -0.75f), P(0.7f, -0.75f), P(0.7f, 0.05f), P(-0.7f, 0.05f), col);
                // Shares its top edge with the bottom of the quad, so the two read as one shape.
                Paint.Triangle(P(-0.7f, 0.05f), P(0.7f, 0.05f), P(0, 0.9f), col);
                if (!shadow) { Paint.Line(P(-0.3f, 0), P(-0.05f, 0.25f), W(0.14f), dark); Paint.Line(P(-0.05f, 0.25f), P(0.35f, -0.25f), W(0.14f), dark); }
                return true;
            case "grid":
                // Cells start at -0.8 and 0.1 and are 0.7 wide: the grid spans -0.8 to 0.8 with a
                // gap of 0.2.
                for (var i = 0; i < 2; i++)
                    for (var j = 0; j < 2; j++)
                        Paint.RoundedFill(P(-0.8f + i * 0.9f, 0).X, P(0, -0.8f + j * 0.9f).Y, W(0.7f), W(0.7f), W(0.12f), col);
                return true;
            case "clock":
                Paint.EllipseBorder(c, W(0.85f), W(0.85f), W(0.18f), col);
                Paint.Line(c, P(0, -0.5f), W(0.14f), col);
                Paint.Line(c, P(0.38f, 0.1f), W(0.14f), col);
                return true;
            case "info":
                Paint.Circle(P(0, -0.55f), W(0.15f), col);
                Paint.Line(P(0, -0.2f), P(0, 0.7f), W(0.26f), col);
                return true;
            case "garage":
                Paint.Triangle(P(0, -0.9f), P(0.95f, -0.3f), P(-0.95f, -0.3f), col);
                Paint.Rect(P(-0.8f, -0.32f).X, P(0, -0.32f).Y, W(1.6f), W(1.12f), col);
                // Door slats at -0.05, 0.23 and 0.51, each 0.16 high, with the wall showing
                // through the 0.12 between them.
                if (!shadow)
                    for (var i = 0; i < 3; i++) Paint.Rect(P(-0.55f, 0).X, P(0, -0.05f + i * 0.28f).Y, W(1.1f), W(0.16f), dark);
                return true;
            case "signal-left":
            case "signal-right":
                {
                    // The dashboard's arrow: a head and a short shaft.
                    if (name == "signal-right") Paint.Triangle(P(0.05f, -0.75f), P(0.9f, 0), P(0.05f, 0.75f), col);
                    else Paint.Triangle(P(-0.05f, -0.75f), P(-0.05f, 0.75f), P(-0.9f, 0), col);
                    // The rectangle is placed by its left edge, so mirroring the shaft means
                    // another start: -0.85 to -0.05 for right, 0.05 to 0.85 for left.
                    Paint.Rect(P(name == "signal-right" ? -0.85f : 0.05f, -0.28f).X, P(0, -0.28f).Y, W(0.8f), W(0.56f), col);
                    return true;
                }
            case "headlamp":
                // The lamp's half disc, and three beams leaning down ahead of it.
                Paint.Arc(P(-0.2f, 0), W(0.52f), W(0.18f), 90, 270, col);
                // Closes the half disc: its ends at ±0.52 match the arc's radius.
                Paint.Line(P(-0.2f, -0.52f), P(-0.2f, 0.52f), W(0.18f), col, false);
                for (var i = 0; i < 3; i++) Paint.Line(P(0.15f, -0.4f + i * 0.4f), P(0.9f, -0.25f + i * 0.4f), W(0.14f), col, false);
                return true;
            // Reached before anything is painted, so Draw can report an unknown name with the
            // screen untouched.
            default:
                return false;
        }
    }

    // The corner points and width are worked out here: delegates of the icon's helpers would
    // make every icon drawn allocate their closure.
    private static void Slash(Vector2 c, float s, RlColor col, bool shadow, RlColor main)
    {
        // The stroke is red whatever the icon's colour and fades with its alpha; in the shadow
        // pass it uses the shadow colour like the rest.
        var red = shadow ? col : new RlColor((byte)230, (byte)60, (byte)50, main.A);
        Paint.Line(c + new Vector2(-0.85f, -0.85f) * s, c + new Vector2(0.85f, 0.85f) * s, 0.22f * s, red);
    }
}
