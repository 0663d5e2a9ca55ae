using System.Numerics;
using BusMission.Rendering;

namespace BusMission.Desktop.Tests;

/// <summary>Where the sun's shadow map lies, and which programs each light compiles.</summary>
public class SunShadowTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.45f, -0.82f, -0.36f));

    [Fact]
    public void The_map_lies_ahead_of_the_eye_and_moves_only_in_whole_texels()
    {
        var sun = new SunShadow();
        var eye = new Vector3(10.3f, 4f, -20.7f);
        var fwd = Vector3.Normalize(new Vector3(0.2f, -0.3f, -1f));
        sun.Fit(eye, fwd, Sun);
        var centre = sun.Centre;
        var texel = 2 * SunShadow.HalfExtent / LitShader.ShadowMapSize;
        // Ahead of the eye along the level view, on the ground.
        var flat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z));
        Assert.InRange(Vector3.Dot(centre - new Vector3(eye.X, 0, eye.Z), flat), SunShadow.CentreAhead - texel, SunShadow.CentreAhead + texel);
        // Whole texels across the sun's view, so edges do not crawl as the eye moves.
        foreach (var axis in new[] { sun.Right, sun.Up })
        {
            var t = Vector3.Dot(centre, axis) / texel;
            Assert.True(MathF.Abs(t - MathF.Round(t)) < 0.01f, $"{t} texels");
        }
        // A step well under a texel moves the map by none or one texel on an axis; a long one moves it.
        sun.Fit(eye + new Vector3(texel * 0.1f, 0, 0), fwd, Sun);
        Assert.True(Vector3.Distance(centre, sun.Centre) < texel * 1.5f);
        sun.Fit(eye + new Vector3(5f, 0, 0), fwd, Sun);
        Assert.True(Vector3.Distance(centre, sun.Centre) > 4f);
    }

    [Fact]
    public void What_lies_in_the_square_casts_into_the_map_and_needs_no_blob_well_inside_it()
    {
        var sun = new SunShadow();
        sun.Fit(Vector3.Zero, -Vector3.UnitZ, Sun);
        var c = sun.Centre;
        var (right, up) = SunShadow.Axes(Sun);
        Assert.True(MathF.Abs(Vector3.Dot(right, up)) < 1e-5f && MathF.Abs(Vector3.Dot(right, Sun)) < 1e-5f && MathF.Abs(Vector3.Dot(up, Sun)) < 1e-5f);
        // A point anywhere along a ray through the centre lies in the map: a tall thing casts into it.
        Assert.True(sun.Touches(c - Sun * 60f, 0f));
        Assert.True(sun.Covers(c));
        var edge = c + right * (SunShadow.HalfExtent * 0.9f);
        Assert.True(sun.Touches(edge, 0f));
        Assert.False(sun.Covers(edge)); // near the fading border a blob is still drawn
        var beyond = c + right * (SunShadow.HalfExtent + 3f);
        Assert.False(sun.Touches(beyond, 1f));
        Assert.True(sun.Touches(beyond, 5f)); // a big thing reaching in
    }

    [Fact]
    public void The_kept_scenery_map_is_drawn_again_only_on_a_change_or_past_its_margin()
    {
        var sun = new SunShadow();
        var fwd = -Vector3.UnitZ;
        sun.Fit(Vector3.Zero, fwd, Sun);
        Assert.True(sun.StaticDue(0)); // never drawn
        sun.Keep(0);
        var margin = SunShadow.Margin * 2 * SunShadow.HalfExtent / LitShader.ShadowMapSize;
        // Driving on within the margin, and turning on the spot, keep it; the scenery's change does not.
        foreach (var (eye, look, version, due) in new[]
        {
            (new Vector3(0, 0, -margin * 0.5f), fwd, 0L, false),
            (new Vector3(margin * 0.4f, 0, margin * 0.4f), fwd, 0L, false),
            (Vector3.Zero, Vector3.Normalize(new Vector3(0.3f, 0, -1f)), 0L, false),
            (Vector3.Zero, fwd, 1L, true),
            (new Vector3(0, 0, -margin * 2f), fwd, 0L, true),
            (Vector3.Zero, Vector3.UnitZ, 0L, true), // turned round: the square swings 24 m
        })
        {
            sun.Fit(eye, look, Sun);
            Assert.Equal(due, sun.StaticDue(version));
        }
        // It holds what may cast into the square wherever that lies within the margin.
        sun.Fit(Vector3.Zero, fwd, Sun);
        var past = sun.Centre + sun.Right * (SunShadow.HalfExtent + margin * 0.9f);
        Assert.False(sun.Touches(past, 0f));
        Assert.True(sun.TouchesStatic(past, 0f));
        Assert.False(sun.TouchesStatic(past + sun.Right * margin * 0.2f, 0f));
    }

    [Fact]
    public void The_plain_light_compiles_the_programs_unchanged_and_the_others_switch_theirs_on()
    {
        Assert.Equal(LitShader.Vertex, LitShader.VertexFor(LightLook.Plain));
        Assert.Equal(LitShader.ForPattern(3), LitShader.ForPattern(3, LightLook.Plain));
        Assert.DoesNotContain("#define", LitShader.ForPattern(3, LightLook.Plain), StringComparison.Ordinal);
        foreach (var (look, shadowed) in new[] { (LightLook.Toned, false), (LightLook.Shadowed, true) })
        {
            foreach (var src in new[] { LitShader.VertexFor(look), LitShader.PosedVertexFor(look), LitShader.ForPattern(1, look) })
            {
                Assert.StartsWith("#version 330\n#define TONED\n", src.ReplaceLineEndings("\n"), StringComparison.Ordinal);
                Assert.Equal(shadowed, src.Contains("#define SHADOWED", StringComparison.Ordinal));
            }
        }
    }
}
