/*
 * Checks two pieces of CPU-side work on small scenes built in code: which parts RenderList gathers
 * and when, and whether UiPainter emits vertices for images. Scene builds an engine, the test
 * steps or edits it, then Refresh or Build is called and its counters and lists are read. Both
 * objects are kept across calls, since what is tested is how they answer a later call after an
 * earlier one.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;
using BusMission.Rendering;
using BusMission.Testing;
using BusMission.Ui;
using Color = BusMission.Engine.Color;

namespace BusMission.Desktop.Tests;

/// <summary>What the renderer and the UI painter work out before anything reaches the GPU.</summary>
public class DrawListTests
{
    /// <summary>
    /// Builds the engine through the harness and gives it a fixed 1280 by 720 screen, so that a
    /// stretched element has a real area to cover.
    /// </summary>
    private static GameEngine Scene(Action<Scene> build)
    {
        var e = Harness.WithScene(build);
        e.Input.ScreenSize = new Vector2(1280, 720);
        return e;
    }

    [Fact]
    public void The_render_list_is_kept_while_nothing_changes_and_gathered_again_when_something_does()
    {
        MeshRenderer moving = null!, wall = null!;
        SceneObject lamp = null!, yard = null!;
        var e = Scene(s =>
        {
            s.CreateObject("Camera").AddComponent<Camera>();
            wall = Shapes.Add(s, null, "Wall", MeshShape.Box, new Vector3(0, 1, -10), new Vector3(4, 2, 1), Color.White, isStatic: true);
            moving = Shapes.Add(s, null, "Bus", MeshShape.Box, new Vector3(0, 1, -5), Vector3.One, Color.White, isStatic: false);
            lamp = Shapes.Add(s, null, "Lamp", MeshShape.Sphere, new Vector3(2, 3, -6), Vector3.One, Color.White, isStatic: true).Object;
            yard = s.CreateObject("Yard");
            Shapes.Add(s, yard, "Shed", MeshShape.Box, new Vector3(5, 1, -20), Vector3.One, Color.White, isStatic: true);
        });
        var list = new RenderList();
        e.Step(1 / 60f);
        Assert.True(list.Refresh(e));
        // Wall, lamp and shed are static and opaque; the bus is the one part made with isStatic
        // false.
        Assert.Equal(3, list.Static.Count);
        Assert.Single(list.Moving);

        // Frames where nothing changes, or only moving parts move or recolour: the list stays.
        for (var i = 0; i < 5; i++)
        {
            moving.Transform.Position += new Vector3(0, 0, -0.1f);
            // The green value runs 0, 10, 20, 30, 40, so the colour differs on each pass, while
            // alpha stays 255: dropping below opaque would count as a change of list.
            moving.Color = new Color(200, (byte)(10 * i), 0, 255);
            e.Step(1 / 60f);
            Assert.False(list.Refresh(e));
        }
        // The single rebuild is the first Refresh above; the five frames added none.
        Assert.Equal(1, list.Rebuilds);

        // Each of these changes what is drawn: the list is gathered again, once.
        var changes = new (string What, Action Change)[]
        {
            ("an object switched off", () => lamp.SetActive(false)),
            ("a merged part moved", () => wall.Transform.Position += Vector3.UnitX),
            ("what a merged part stands in moved", () => yard.Transform.Position += Vector3.UnitZ),
            ("a merged part recoloured", () => wall.Color = new Color(250, 190, 40, 255)),
            ("a part turned see-through", () => moving.Color = new Color(255, 255, 255, 120)),
            ("a component disabled", () => wall.Enabled = false),
            ("an object made", () => Shapes.Add(e.ActiveScene, null, "Box", MeshShape.Box, Vector3.Zero, Vector3.One, Color.White, isStatic: true)),
        };
        // The changes pile up on one scene and are not undone, so their order matters: the wall is
        // moved and recoloured while still enabled, and disabled only afterwards. The checks after
        // the loop rely on that final state.
        foreach (var (what, change) in changes)
        {
            var before = list.Rebuilds;
            change();
            e.Step(1 / 60f);
            Assert.True(list.Refresh(e), what);
            // The second call, with no step between, shows that the first one took the change in;
            // otherwise one edit would cause a rebuild on each frame.
            Assert.False(list.Refresh(e), what + ", asked twice");
            Assert.Equal(before + 1, list.Rebuilds);
        }
        Assert.DoesNotContain(wall, list.Static);
        Assert.Contains(moving, list.SeeThrough);
    }

    [Fact]
    public void An_element_that_cannot_be_seen_issues_no_draw_call()
    {
        UiImage shown = null!;
        var e = Scene(s =>
        {
            // A see-through root over the whole canvas (a HUD or controls canvas), a fade at rest,
            // an element faded out, and a child of a faded-out parent.
            var root = s.CreateObject("Hud").AddComponent<UiImage>();
            root.Anchor = Anchor.Stretch;
            root.Color = Color.Clear;
            root.Shape = ImageShape.Rectangle;
            var fade = s.CreateObject("Fade").AddComponent<UiImage>();
            fade.Anchor = Anchor.Stretch;
            fade.Color = new Color(0, 0, 0, 0);
            var faded = s.CreateObject("Plate").AddComponent<UiImage>();
            faded.Alpha = 0;
            var parent = s.CreateObject("Card").AddComponent<UiImage>();
            parent.Alpha = 0;
            var child = s.CreateObject("Badge", parent.Object).AddComponent<UiImage>();
            child.Color = new Color(250, 190, 40, 255);
            shown = s.CreateObject("Shown").AddComponent<UiImage>();
            // Disabled for the first Build so that the list can be empty, then enabled to show
            // that the emptiness came from visibility and not from a painter that draws nothing.
            shown.Enabled = false;
        });
        var painter = new UiPainter(fonts: null);
        painter.Build(e);
        Assert.True(painter.List.IsEmpty);
        Assert.Equal(0, painter.List.VertexCount);

        // The same painter does draw what can be seen.
        shown.Enabled = true;
        painter.Build(e);
        Assert.False(painter.List.IsEmpty);
        // Six vertices are two triangles, the least a filled rectangle needs without shared
        // corners.
        Assert.True(painter.List.VertexCount >= 6);
    }
}
