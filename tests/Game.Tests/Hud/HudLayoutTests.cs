using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;
using BusMission.Game.Hud;
using BusMission.Testing;
using BusMission.Vehicles;
using BusMission.Vehicles.Cameras;

namespace BusMission.Game.Tests.Hud;

/// <summary>
/// The driving screen's parts kept apart: on a wide and a squarer window, in each steering
/// scheme, from behind the bus and from the cab, with the turn arrow, the first level's keys, the
/// wrong-way note, the comfort gauge and a passenger's line all up, no two of them overlap, and none
/// covers the dashboard's dials and telltales in the cab.
/// </summary>
public class HudLayoutTests
{
    private readonly record struct Block(string Name, UiRect Rect);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_driving_screens_parts_never_overlap_nor_cover_the_dashboard(int width, int height)
    {
        var e = TestGame.Start("Gameplay1", 0, frames: 10);
        e.Input.ScreenSize = new Vector2(width, height);
        var camera = e.Scenes.FindFirst<DrivingCamera>()!;
        var guide = e.Scenes.FindFirst<RouteGuidance>()!;
        var problems = new List<string>();
        foreach (var view in new[] { DrivingView.Chase, DrivingView.Cab })
            foreach (var mode in new[] { MobileControlMode.SteeringWheel, MobileControlMode.TouchButtons, MobileControlMode.Tilt })
            {
                camera.View = view;
                VehiclePackage.Of(e).ControlMode = mode;
                // Pulling away, the body leans back: the dials must stay clear of the screen's parts then too.
                e.Input.SetKey(BusMission.Engine.Input.Key.W, true);
                e.Run(40);
                e.Input.SetKey(BusMission.Engine.Input.Key.W, false);
                Assert.True(guide.TurnPlate!.IsVisible && guide.Hints!.IsVisible, "the arrow and the keys show on the first level");
                guide.WrongWayNote!.SetActive(true);
                // What shows once people are aboard, the longest line said.
                var line = e.Scenes.FindFirst<PassengerLine>()!;
                line.Bubble!.Object.SetActive(true);
                line.Text!.Text = "“" + BusMission.Game.Records.ComfortLimits.Table.Select(l => l.Line).MaxBy(l => l.Length) + "”";
                e.Scenes.FindFirst<ComfortGauge>()!.Plate!.Object.SetActive(true);
                var blocks = Blocks(e);
                var where = $"{width}x{height}, {view}, {mode}";
                Assert.Contains(blocks, b => b.Name == "WrongWay");
                Assert.Contains(blocks, b => b.Name == "ComfortGauge");
                Assert.Contains(blocks, b => b.Name == "PassengerLine");
                // The limit shows in the speed dial's free corner, part of its block.
                Assert.Equal(view == DrivingView.Chase, e.Scenes.FindFirst<LimitSign>()!.Sign!.IsVisible);
                for (var i = 0; i < blocks.Count; i++)
                    for (var j = i + 1; j < blocks.Count; j++)
                        if (Overlap(blocks[i].Rect, blocks[j].Rect))
                            problems.Add($"{where}: {blocks[i].Name} {Show(blocks[i].Rect)} and {blocks[j].Name} {Show(blocks[j].Rect)}");
                if (view == DrivingView.Cab)
                {
                    var dials = Cluster(e, camera);
                    Assert.True(dials.Width > 40, "the dials are in view");
                    foreach (var b in blocks)
                        if (Overlap(b.Rect, dials)) problems.Add($"{where}: {b.Name} {Show(b.Rect)} covers the dashboard's dials {Show(dials)}");
                }
            }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static string Show(UiRect r) => $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})";

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X + 1 < b.X + b.Width && b.X + 1 < a.X + a.Width && a.Y + 1 < b.Y + b.Height && b.Y + 1 < a.Y + a.Height;

    /// <summary>What the screen shows, one block for each part: the part with everything drawn under it.</summary>
    private static List<Block> Blocks(GameEngine e)
    {
        var canvas = e.Ui.CanvasSize;
        var blocks = new List<Block>();
        foreach (var rootName in new[] { "Hud", "DrivingControls" })
        {
            var root = e.Scenes.FindByName(rootName)!;
            foreach (var child in root.Transform.Children) Gather(child.Object, canvas, blocks);
        }
        return blocks;
    }

    private static void Gather(SceneObject o, Vector2 canvas, List<Block> into)
    {
        if (!o.ActiveInHierarchy) return;
        var element = o.GetComponent<UiElement>();
        // A see-through group only places its parts: each of them is a part of its own.
        if (element is null || (element is UiImage { Color.A: 0 } && element.Anchor != Anchor.Stretch))
        {
            foreach (var c in o.Transform.Children) Gather(c.Object, canvas, into);
            return;
        }
        if (element.Anchor == Anchor.Stretch) return; // a full-screen layer (the whole map, a card)
        var drawn = Drawn(o, canvas);
        if (drawn is UiRect r) into.Add(new Block(o.Name, r));
    }

    /// <summary>The rectangle of all that an element and what is under it draw; a text by its words, not its box.</summary>
    private static UiRect? Drawn(SceneObject o, Vector2 canvas)
    {
        if (!o.ActiveInHierarchy) return null;
        UiRect? box = null;
        if (o.GetComponent<UiElement>() is { IsVisible: true } e && Shown(e))
        {
            var r = e.ComputeRect(canvas);
            if (e is UiText t) box = t.Text.Length == 0 ? null : TextRect(t, r);
            else if (e is not UiImage { Color.A: 0 } || o.Transform.ChildCount == 0) box = r;
        }
        foreach (var c in o.Transform.Children)
            if (Drawn(c.Object, canvas) is UiRect cr) box = box is UiRect b ? Union(b, cr) : cr;
        return box;
    }

    private static bool Shown(UiElement e)
    {
        var a = e.Alpha;
        for (var p = e.ParentElement; p is not null; p = p.ParentElement) a *= p.Alpha;
        return a > 0.003f;
    }

    private static UiRect TextRect(UiText t, UiRect box)
    {
        var lines = t.Text.Split('\n');
        var widest = lines.Max(l => l.Length) * t.FontSize * 0.56f;
        var w = MathF.Min(box.Width, widest);
        var h = MathF.Min(box.Height, lines.Length * t.FontSize * 1.15f);
        var x = t.Align switch { TextAlign.Left => box.X, TextAlign.Right => box.X + box.Width - w, _ => box.X + (box.Width - w) / 2 };
        return new UiRect(x, box.Y + (box.Height - h) / 2, w, h);
    }

    private static UiRect Union(UiRect a, UiRect b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        return new UiRect(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    /// <summary>Where the dashboard's cluster (its dials and telltales) lies on the canvas in the cab view.</summary>
    private static UiRect Cluster(GameEngine e, DrivingCamera camera)
    {
        var cam = camera.Object.GetComponent<Camera>()!;
        var hood = e.Scenes.FindAll<MeshRenderer>().First(m => m.Object.Name == "Hood" && m.Object.ActiveInHierarchy);
        var canvas = e.Ui.CanvasSize;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var sx in new[] { -0.5f, 0.5f })
            foreach (var sy in new[] { -0.5f, 0.5f })
                foreach (var sz in new[] { -0.5f, 0.5f })
                {
                    var local = hood.Center + hood.Size * new Vector3(sx, sy, sz);
                    // Where it is drawn this frame, as the camera looks from where the bus is drawn.
                    if (cam.WorldToCanvas(Vector3.Transform(local, e.Poses.WorldMatrix(hood.Transform)), canvas) is not Vector2 p) continue;
                    x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
                }
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }
}
