using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Input;
using BusMission.Game.Mission;
using BusMission.Game.Ui;
using BusMission.Game.World;

namespace BusMission.Game.Hud;

/// <summary>
/// The map: a round one in the corner that turns with the bus (its heading always up), and the
/// whole map, north up, while the full-map key (Tab) is held. Both show the streets from the
/// map's data, the route line to the goal, the goal and the bus; the map key (M) puts the round
/// one away and back. Drawn as strokes into the driving screen's one UI pass, so it costs no
/// draw call of its own.
/// </summary>
public sealed class Minimap : Component
{
    public static readonly Color StreetColor = new(214, 218, 226, 235);
    public static readonly Color RouteColor = Theme.Accent;
    public static readonly Color GoalColor = Color.FromHex("#FF7A3D");

    public SceneObject? Bus { get; set; }
    public WorldMap? World { get; set; }

    /// <summary>The round map and the plate it sits on (what the map key hides).</summary>
    public UiSketch? Small { get; set; }
    public SceneObject? SmallRoot { get; set; }

    /// <summary>The whole map and its backdrop, shown while the full-map key is held.</summary>
    public UiSketch? Full { get; set; }
    public SceneObject? FullRoot { get; set; }

    /// <summary>Metres from the bus to the round map's edge.</summary>
    public float Range { get; set; } = 160f;

    /// <summary>The round map is on (the map key turns it off and on).</summary>
    public bool Shown { get; private set; } = true;

    /// <summary>The whole map is on show (its key held).</summary>
    public bool FullShown { get; private set; }

    public void Toggle()
    {
        Shown = !Shown;
        SmallRoot?.SetActive(Shown);
        if (!Shown) Small?.Clear();
    }

    protected override void OnStart()
    {
        SmallRoot?.SetActive(Shown);
        FullRoot?.SetActive(false);
        // Room for every street and a long route from the start, so no frame has to grow a list.
        var room = (World?.Streets.Count ?? 0) + 256;
        foreach (var map in new[] { Small, Full })
        {
            if (map is null) continue;
            map.Strokes.Capacity = Math.Max(map.Strokes.Capacity, room);
            map.Spots.Capacity = Math.Max(map.Spots.Capacity, 8);
            map.Marks.Capacity = Math.Max(map.Marks.Capacity, 8);
        }
    }

    protected override void OnFrame()
    {
        var layer = Engine.Ui.Base;
        if (layer.Pressed(GameActions.Map)) Toggle();
        var full = layer.Held(GameActions.FullMap);
        if (full != FullShown)
        {
            FullShown = full;
            FullRoot?.SetActive(full);
            if (!full) Full?.Clear();
        }
        if (Bus is not { IsAlive: true } bus || World is null) return;
        var (pos, rot) = Engine.Poses.Pose(bus.Transform);
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        var heading = new Vector2(forward.X, forward.Z);
        heading = heading.LengthSquared() > 1e-6f ? Vector2.Normalize(heading) : new Vector2(0, -1);
        var route = GpsHandler.instance(Engine)?.Points;
        if (Shown && Small is not null) DrawSmall(Small, new Vector2(pos.X, pos.Z), heading, route);
        if (FullShown && Full is not null) DrawFull(Full, new Vector2(pos.X, pos.Z), heading, route);
    }

    /// <summary>Round the bus, its heading up the map.</summary>
    private void DrawSmall(UiSketch map, Vector2 bus, Vector2 heading, IReadOnlyList<Vector3>? route)
    {
        map.Clear();
        var radius = MathF.Min(map.Size.X, map.Size.Y) / 2;
        var scale = radius / Range;
        var frame = new MapFrame(bus, heading, scale);
        var streets = World!.Streets;
        var reach = Range * 1.5f;
        for (var i = 0; i < streets.Count; i++)
        {
            var (a, b, width) = streets[i];
            if (Distance(bus, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) > reach + width) continue;
            map.Strokes.Add(new UiSketch.Stroke(frame.At(a), frame.At(b), MathF.Max(width * scale, 3f), StreetColor));
        }
        DrawRoute(map, route, frame, 4.5f, edgeGoal: radius - 8f);
        Arrow(map, Vector2.Zero, new Vector2(0, -1), 11f);
    }

    /// <summary>All of it, north up, fitted to its square.</summary>
    private void DrawFull(UiSketch map, Vector2 bus, Vector2 heading, IReadOnlyList<Vector3>? route)
    {
        map.Clear();
        var (min, max) = World!.Bounds;
        var centre = (min + max) / 2;
        var span = MathF.Max(max.X - min.X, max.Y - min.Y);
        var scale = MathF.Min(map.Size.X, map.Size.Y) * 0.94f / MathF.Max(span, 1f);
        var frame = new MapFrame(centre, new Vector2(0, -1), scale);
        var streets = World.Streets;
        for (var i = 0; i < streets.Count; i++)
        {
            var (a, b, width) = streets[i];
            map.Strokes.Add(new UiSketch.Stroke(frame.At(a), frame.At(b), MathF.Max(width * scale, 2.5f), StreetColor));
        }
        DrawRoute(map, route, frame, 4f, edgeGoal: null);
        Arrow(map, (bus - centre) * scale, heading, 13f);
    }

    /// <summary>The route line, and the goal at its end (on the round map's edge when beyond it).</summary>
    private static void DrawRoute(UiSketch map, IReadOnlyList<Vector3>? route, in MapFrame frame, float width, float? edgeGoal)
    {
        if (route is null || route.Count == 0) return;
        for (var i = 1; i < route.Count; i++)
            map.Strokes.Add(new UiSketch.Stroke(frame.At(route[i - 1]), frame.At(route[i]), width, RouteColor, RoundEnds: true));
        var goal = frame.At(route[^1]);
        if (edgeGoal is float edge && goal.Length() > edge) goal = Vector2.Normalize(goal) * edge;
        map.Spots.Add(new UiSketch.Spot(goal, 9f, Color.White));
        map.Spots.Add(new UiSketch.Spot(goal, 6.5f, GoalColor));
    }

    /// <summary>The bus: a white arrow with a dark rim, pointing along <paramref name="dir"/> (map axes, y down).</summary>
    private static void Arrow(UiSketch map, Vector2 at, Vector2 dir, float size)
    {
        var side = new Vector2(-dir.Y, dir.X);
        Vector2 P(float along, float across, float grow) => at + (dir * along + side * across) * (size + grow);
        map.Marks.Add(new UiSketch.Mark(P(1f, 0, 3f), P(-0.85f, 0.75f, 3f), P(-0.85f, -0.75f, 3f), Theme.Ink));
        map.Marks.Add(new UiSketch.Mark(P(1f, 0, 0), P(-0.85f, 0.75f, 0), P(-0.85f, -0.75f, 0), Color.White));
    }

    /// <summary>World to map: round a point, <see cref="Up"/> (a level direction) pointing up the map, metres times the scale.</summary>
    private readonly struct MapFrame(Vector2 origin, Vector2 up, float scale)
    {
        public Vector2 Up { get; } = up;

        public Vector2 At(Vector3 w)
        {
            var d = new Vector2(w.X, w.Z) - origin;
            var right = new Vector2(-Up.Y, Up.X);
            return new Vector2(Vector2.Dot(d, right), -Vector2.Dot(d, Up)) * scale;
        }
    }

    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// The round map in the top-right corner under the coins, and the whole map (hidden) over the
    /// middle of the screen, both under <paramref name="parent"/> (the driving screen's root).
    /// </summary>
    public static Minimap Build(Scene scene, SceneObject parent, SceneObject bus, WorldMap world)
    {
        var plate = scene.Image(parent, "Minimap").At(Anchor.TopRight, new Vector2(-22, 80), new Vector2(176, 176)).Round()
            .Tint(Theme.Plate).Border(Theme.Rim.WithAlpha(200), 3);
        var small = scene.CreateObject("MinimapDrawing", plate.Object).AddComponent<UiSketch>().At(Anchor.Center, Vector2.Zero, new Vector2(166, 166));
        small.Round = true;
        var fullBack = scene.Image(parent, "FullMap").Stretch().Tint(Theme.Dim).Square().Layer(30);
        var fullPlate = scene.Image(fullBack.Object, "FullMapPlate").At(Anchor.Center, Vector2.Zero, new Vector2(660, 696)).Rounded(24).Tint(Theme.PlateSolid);
        var full = scene.CreateObject("FullMapDrawing", fullPlate.Object).AddComponent<UiSketch>().At(Anchor.TopCenter, new Vector2(0, 10), new Vector2(640, 640));
        scene.Text(fullPlate.Object, "FullMapHint", "The whole map: let go of the key to drive on").At(Anchor.BottomCenter, new Vector2(0, -8), new Vector2(640, 30)).Font(20);
        fullBack.Object.SetActive(false);
        var map = parent.Add(new Minimap { Bus = bus, World = world, Small = small, SmallRoot = plate.Object, Full = full, FullRoot = fullBack.Object });
        return map;
    }
}
