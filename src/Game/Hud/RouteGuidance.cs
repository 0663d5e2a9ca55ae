using System.Globalization;
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Engine.Ui;
using BusMission.Game.Mission;
using BusMission.Vehicles;

namespace BusMission.Game.Hud;

/// <summary>
/// What a newcomer reads on the driving screen besides the line: the turn arrow (which way the
/// route turns next and how far ahead, from the route line's own corners), the "Wrong way, turn
/// back" note once the bus keeps heading away from its route (a missed turn), and on a mode's
/// first level a strip naming the keys and F1, which fades once the first passengers have boarded.
/// </summary>
public sealed class RouteGuidance : Component
{
    public const string WrongWayText = "Wrong way, turn back";

    /// <summary>A bend of the route at least this sharp (degrees) is a turn the arrow shows.</summary>
    public const float TurnDegrees = 30f;

    /// <summary>Corners this close together make one turn (a junction's two corners).</summary>
    public const float MergeMetres = 20f;

    /// <summary>How far ahead a turn is shown; beyond it the arrow points on to the stop.</summary>
    public const float ShowMetres = 250f;

    /// <summary>The way ahead this far off the bus's heading (degrees), while it drives on, is the wrong way.</summary>
    public const float AwayDegrees = 110f;

    /// <summary>Seconds of driving away before the note shows, and of heading right before it goes.</summary>
    public const float WrongWaySeconds = 1.2f, RightWaySeconds = 0.5f;

    public SceneObject? Bus { get; set; }
    public PickManager? Director { get; set; }

    /// <summary>The arrow's plate, its drawing and its distance.</summary>
    public UiImage? TurnPlate { get; set; }
    public UiSketch? TurnSketch { get; set; }
    public UiText? TurnDistance { get; set; }
    public SceneObject? WrongWayNote { get; set; }

    /// <summary>The first level's strip of keys, and the text it shows.</summary>
    public UiImage? Hints { get; set; }
    public UiText? HintText { get; set; }
    public Func<string>? HintLine { get; set; }

    public BusMission.Engine.Color ArrowColor { get; set; } = BusMission.Engine.Color.White;

    /// <summary>Seconds the hint strip takes to fade once the passengers are on board.</summary>
    public float HintFadeSeconds { get; set; } = 1.2f;

    /// <summary>The route's next turn: degrees (positive right, ±180 a U-turn), or 0 when it runs straight on within <see cref="ShowMetres"/>.</summary>
    public float TurnAngle { get; private set; }

    /// <summary>Metres along the route to the turn (or, with no turn, to the goal).</summary>
    public float TurnMetres { get; private set; }

    /// <summary>Whether the arrow shows a turn rather than the way straight on.</summary>
    public bool TurnAhead { get; private set; }

    public bool WrongWay { get; private set; }

    private float _away, _right;
    private bool _hintsFading;
    private float _hintAlpha = 1f;
    private int _shownMetres = int.MinValue;
    private float _drawnAngle = float.NaN;
    private static readonly NumberText TensOfMetres = new(400, static k => (k * 10).ToString(CultureInfo.InvariantCulture) + " m");

    protected override void OnStart()
    {
        var first = Director is { } d && d.levelIDstr == 0;
        Hints?.Object.SetActive(first);
        if (first && HintText is not null && HintLine is not null) HintText.Text = HintLine();
    }

    protected override void OnFrame()
    {
        if (Bus is not { IsAlive: true } bus) return;
        var frozen = bus.GetComponent<RigidBody>() is { IsKinematic: true };
        var points = GpsHandler.instance(Engine)?.Points;
        var hasGoal = GpsHandler.target(Engine) is not null && points is { Count: > 0 };
        var t = bus.Transform;
        var dt = Engine.Time.DeltaTime;

        if (hasGoal)
        {
            var (angle, metres, turn) = NextTurn(points!);
            TurnAngle = angle;
            TurnMetres = metres;
            TurnAhead = turn;
            var away = HeadingAway(points!, t.Forward);
            var speed = bus.GetComponent<BusController>() is { } c ? c.SpeedKmh / 3.6f : 0f;
            var forwards = bus.GetComponent<BusController>() is not { Reversing: true };
            if (away && speed > 2f && forwards && !frozen) { _away += dt; _right = 0; }
            else if (!away) { _right += dt; _away = 0; }
            if (_away >= WrongWaySeconds) WrongWay = true;
            if (_right >= RightWaySeconds) WrongWay = false;
            if (WrongWay) { TurnAngle = 180f; TurnAhead = true; }
        }
        else
        {
            WrongWay = false;
            _away = _right = 0;
        }
        if (frozen) WrongWay = false;

        var showArrow = hasGoal && !frozen;
        TurnPlate?.Object.SetActive(showArrow);
        if (showArrow) ShowArrow();
        WrongWayNote?.SetActive(WrongWay);

        // The strip of keys: gone for good after the first boarding.
        if (Hints is { } hints && hints.Object.ActiveSelf)
        {
            if (!_hintsFading && Director is { } d && d.Timee?.GetComponent<Timers>() is { Enabled: true }) _hintsFading = true;
            if (_hintsFading)
            {
                _hintAlpha -= HintFadeSeconds > 0 ? Engine.Time.UnscaledDeltaTime / HintFadeSeconds : 1f;
                if (_hintAlpha <= 0) hints.Object.SetActive(false);
                else hints.Alpha = _hintAlpha;
            }
        }
    }

    private void ShowArrow()
    {
        if (TurnDistance is not null)
        {
            // Tens of metres, so the figure does not flicker; the last stretch says so.
            var m = (int)MathF.Round(TurnMetres / 10f) * 10;
            var shown = WrongWay ? -1 : TurnAhead && TurnMetres < 15f ? 0 : Math.Clamp(m, 10, 3990);
            if (shown != _shownMetres)
            {
                _shownMetres = shown;
                TurnDistance.Text = shown < 0 ? "turn" : shown == 0 ? "now" : TensOfMetres[shown / 10];
            }
        }
        var angle = TurnAhead ? TurnAngle : 0f;
        if (TurnSketch is null || angle == _drawnAngle) return;
        _drawnAngle = angle;
        Draw(TurnSketch, angle, ArrowColor);
    }

    /// <summary>
    /// The route's next turn along the line from its start (the front of the bus): corners that
    /// lie close together count as one bend; the first bend of at least <see cref="TurnDegrees"/>
    /// within <see cref="ShowMetres"/> along the line is the turn (its angle, positive right, and
    /// how far along the line it is); with none, (0, the way left to the goal, false).
    /// </summary>
    public static (float Degrees, float Metres, bool Turn) NextTurn(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0) return (0, 0, false);
        var along = 0f;
        var total = 0f;
        for (var i = 1; i < points.Count; i++) total += Flat(points[i] - points[i - 1]);
        for (var i = 1; i < points.Count - 1; i++)
        {
            along += Flat(points[i] - points[i - 1]);
            if (along > ShowMetres) break;
            var sum = Bend(points[i - 1], points[i], points[i + 1]);
            var span = 0f;
            var j = i + 1;
            // The corners just after this one belong to the same turn.
            while (j < points.Count - 1 && span + Flat(points[j] - points[j - 1]) <= MergeMetres)
            {
                span += Flat(points[j] - points[j - 1]);
                sum += Bend(points[j - 1], points[j], points[j + 1]);
                j++;
            }
            if (MathF.Abs(sum) >= TurnDegrees) return (Math.Clamp(sum, -180f, 180f), along, true);
            // A slight bend: its merged corners are passed over together.
            for (var k = i + 1; k < j; k++) along += Flat(points[k] - points[k - 1]);
            i = j - 1;
        }
        return (0, total, false);
    }

    /// <summary>Whether the line, from its start at the bus to its first corner a few metres on, points away from where the bus heads.</summary>
    public static bool HeadingAway(IReadOnlyList<Vector3> points, Vector3 forward)
    {
        if (points.Count < 2) return false;
        var start = points[0];
        Vector3? next = null;
        for (var i = 1; i < points.Count; i++)
            if (Flat(points[i] - start) > MissionHud.CornerReach) { next = points[i]; break; }
        if (next is not Vector3 n) return false;
        var to = new Vector2(n.X - start.X, n.Z - start.Z);
        var f = new Vector2(forward.X, forward.Z);
        if (to.LengthSquared() < 1e-6f || f.LengthSquared() < 1e-6f) return false;
        var cos = Vector2.Dot(Vector2.Normalize(to), Vector2.Normalize(f));
        return cos < MathF.Cos(AwayDegrees * MathF.PI / 180f);
    }

    /// <summary>The turn at <paramref name="b"/> from a → b to b → c in degrees, positive to the right (seen from above, heading along −Z).</summary>
    public static float Bend(Vector3 a, Vector3 b, Vector3 c)
    {
        var u = new Vector2(b.X - a.X, b.Z - a.Z);
        var v = new Vector2(c.X - b.X, c.Z - b.Z);
        if (u.LengthSquared() < 1e-6f || v.LengthSquared() < 1e-6f) return 0;
        var cross = u.X * v.Y - u.Y * v.X;
        return MathF.Atan2(cross, Vector2.Dot(u, v)) * 180f / MathF.PI;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>
    /// The arrow in the sketch: a shaft up from the bottom that bends by <paramref name="degrees"/>
    /// (positive right) and ends in a head; a U-turn hooks back down beside the shaft.
    /// </summary>
    public static void Draw(UiSketch sketch, float degrees, BusMission.Engine.Color color)
    {
        sketch.Clear();
        var h = sketch.Size.Y / 2;
        const float w = 9f;
        var foot = new Vector2(0, h * 0.85f);
        var knee = new Vector2(0, MathF.Abs(degrees) < 1f ? -h * 0.35f : h * 0.12f);
        Vector2 tip;
        Vector2 dir;
        if (MathF.Abs(degrees) > 150f)
        {
            // Up, over and back down: a hook to the side of the turn.
            var side = degrees > 0 ? 1f : -1f;
            var top = new Vector2(0, -h * 0.45f);
            var over = new Vector2(side * h * 0.55f, -h * 0.45f);
            sketch.Strokes.Add(new UiSketch.Stroke(foot, top, w, color, RoundEnds: true));
            sketch.Strokes.Add(new UiSketch.Stroke(top, over, w, color, RoundEnds: true));
            tip = new Vector2(side * h * 0.55f, h * 0.35f);
            sketch.Strokes.Add(new UiSketch.Stroke(over, tip - new Vector2(0, h * 0.15f), w, color, RoundEnds: true));
            dir = new Vector2(0, 1);
        }
        else
        {
            var a = Math.Clamp(degrees, -135f, 135f) * MathF.PI / 180f;
            dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            tip = knee + dir * (MathF.Abs(degrees) < 1f ? h * 0.45f : h * 0.78f);
            sketch.Strokes.Add(new UiSketch.Stroke(foot, knee, w, color, RoundEnds: true));
            sketch.Strokes.Add(new UiSketch.Stroke(knee, tip - dir * h * 0.3f, w, color, RoundEnds: true));
        }
        var across = new Vector2(-dir.Y, dir.X) * (h * 0.36f);
        var back = tip - dir * (h * 0.45f);
        sketch.Marks.Add(new UiSketch.Mark(tip, back + across, back - across, color));
    }
}
