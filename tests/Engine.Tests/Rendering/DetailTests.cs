/*
 * Checks how a scene's drawn detail is switched and how text is built from rectangles. The first
 * test makes groups for the rich and the plain level, flips the level on the engine and reads
 * which objects are active. The second builds each supported character on its own, marks the cells
 * its rectangles cover, and then checks that a long word is squeezed into a given width.
 */
using System.Numerics;
using BusMission.Engine.Rendering;
using BusMission.Testing;

namespace BusMission.Engine.Tests;

public class DetailTests
{
    [Fact]
    public void Detail_groups_show_as_the_engines_level_of_detail_says_and_new_ones_start_at_it()
    {
        SceneObject rich = null!, plain = null!, part = null!;
        var e = Harness.WithScene(s =>
        {
            rich = DetailLevel.Group(s, null, "Rich");
            plain = DetailLevel.Group(s, null, "Plain", rich: false);
            part = Shapes.Box(s, rich, "Part", Vector3.Zero, Vector3.One, Color.White, isStatic: true).Object;
        });
        Assert.True(DetailLevel.RichIn(e));
        Assert.True(rich.ActiveSelf && part.ActiveInHierarchy);
        Assert.False(plain.ActiveSelf);

        // The switch acts on groups that already exist, without a step. The part's own flag is not
        // touched by the test; it goes out of sight because its group does.
        DetailLevel.Set(e, false);
        Assert.False(rich.ActiveSelf || part.ActiveInHierarchy);
        Assert.True(plain.ActiveSelf);
        var late = DetailLevel.Group(e.Scenes.Active, null, "Late");
        Assert.False(late.ActiveSelf, "a group made while the world is drawn plain starts hidden");

        DetailLevel.Set(e, true);
        Assert.True(rich.ActiveSelf && late.ActiveSelf && part.ActiveInHierarchy);
        Assert.False(plain.ActiveSelf);
    }

    [Fact]
    public void Letters_are_rectangles_that_cover_each_cell_of_their_glyph_once_and_a_word_shrinks_to_fit()
    {
        const string all = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-.'/&:";
        var e = Harness.WithScene(_ => { });
        var s = e.Scenes.Active;
        foreach (var c in all)
        {
            // Seven units tall: one unit a cell, the glyph's five columns from -2.5 to 2.5.
            var parts = Lettering.Add(s, s.CreateObject(c.ToString()), c.ToString(), Vector3.Zero, 7f, Color.White);
            Assert.NotEmpty(parts);
            // Fresh for each character, so a cell marked twice means two rectangles of the same
            // glyph overlap.
            var cells = new bool[5, 7];
            foreach (var p in parts)
            {
                var at = p.Transform.LocalPosition;
                var (w, h) = (p.Size.X, p.Size.Z);
                // Turns a centre and size into the left column and top row, with row 0 at the top.
                // A rectangle 1 wide and 7 high at (-2, 0) has its left edge at -2.5 and its top
                // at 3.5, which gives column 0 and row 0. The height comes from Size.Z although
                // the position runs along Y.
                int x0 = (int)MathF.Round(at.X - w / 2 + 2.5f), y0 = (int)MathF.Round(3.5f - (at.Y + h / 2));
                Assert.True(MathF.Abs(at.X - w / 2 + 2.5f - x0) < 1e-3f && MathF.Abs(3.5f - (at.Y + h / 2) - y0) < 1e-3f, $"'{c}': a rectangle off the grid");
                for (var x = x0; x < x0 + (int)MathF.Round(w); x++)
                    for (var y = y0; y < y0 + (int)MathF.Round(h); y++)
                    {
                        // Checked before the array is indexed, so a stray rectangle fails with its
                        // character named.
                        Assert.True(x is >= 0 and < 5 && y is >= 0 and < 7, $"'{c}': a rectangle out of its glyph");
                        Assert.False(cells[x, y], $"'{c}': cell {x},{y} covered twice");
                        cells[x, y] = true;
                    }
            }
        }
        Assert.True(Lettering.CanShow("Oakridge 1.2 km") && !Lettering.CanShow("Café"));

        var word = Lettering.Add(s, s.CreateObject("Word"), "HIGH STREET", Vector3.Zero, 0.2f, Color.White, maxWidth: 1f);
        // The word is centred on its origin, so a width of 1 leaves half a unit to each side. The
        // rectangles' centres are what is compared here.
        Assert.All(word, p => Assert.InRange(p.Transform.LocalPosition.X, -0.5f, 0.5f));
        Assert.True(Lettering.Width("HIGH STREET", 0.2f) > 1f, "the word was wider than it was given");
    }
}
