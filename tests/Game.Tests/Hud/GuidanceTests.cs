using System.Numerics;
using BusMission.Engine;
using BusMission.Game.Hud;
using BusMission.Game.Mission;
using BusMission.Testing;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Hud;

public class GuidanceTests
{
    private static GameEngine Start(string scene, int level)
    {
        return TestGame.Start(scene, level, frames: 10);
    }

    private static Vector3 P(float x, float z) => new(x, 0, z);

    public static TheoryData<Vector3[], float, float, bool> Routes => new()
    {
        // Heading north (-Z) from the origin; angles are positive to the right.
        { new[] { P(0, 0), P(0, -100), P(80, -100) }, 90, 100, true },
        { new[] { P(0, 0), P(0, -60), P(-80, -60) }, -90, 60, true },
        // A junction's two corners a few metres apart make one turn.
        { new[] { P(0, 0), P(0, -50), P(4, -54), P(90, -54) }, 90, 50, true },
        // Slight bends are not turns: the arrow points on, with the way left to the goal.
        { new[] { P(0, 0), P(0, -50), P(5, -120), P(5, -200) }, 0, 50 + MathF.Sqrt(25 + 4900) + 80, false },
        // A turn past the arrow's reach is not shown yet.
        { new[] { P(0, 0), P(0, -300), P(50, -300) }, 0, 350, false },
        // Turning back.
        { new[] { P(0, 0), P(0, -30), P(6, -30), P(6, 40) }, 180, 30, true },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_arrow_reads_the_next_turn_off_the_route_lines_corners(Vector3[] route, float degrees, float metres, bool turn)
    {
        var (d, m, t) = RouteGuidance.NextTurn(route);
        Assert.Equal(turn, t);
        Assert.InRange(d, degrees - 1f, degrees + 1f);
        Assert.InRange(m, metres - 0.5f, metres + 0.5f);
    }

    [Fact]
    public void On_a_city_street_the_arrow_shows_the_junction_the_route_turns_at_and_a_missed_turn_says_turn_back()
    {
        // The bus on the next street over from its first stop: the way there turns at a junction.
        var e = Start("Gameplay1", 0);
        var guide = e.Scenes.FindFirst<RouteGuidance>()!;
        var bus = e.Scenes.FindFirst<BusController>()!;
        bus.Transform.SetPositionAndRotation(new Vector3(79, 0.05f, -200), Quaternion.Identity);
        e.Run(10);
        var route = GpsHandler.instance(e)!.Points;
        var (degrees, metres, turn) = RouteGuidance.NextTurn(route);
        Assert.True(turn, "the route turns");
        Assert.Equal(degrees, guide.TurnAngle);
        Assert.True(guide.TurnPlate!.IsVisible);
        Assert.Equal($"{MathF.Round(metres / 10) * 10} m", guide.TurnDistance!.Text);
        Assert.False(guide.WrongWay);

        // Facing away from the way and driving on: after a moment the note says so.
        e.Scenes.FindFirst<PlayerDriver>()!.Enabled = false;
        var t = bus.Transform;
        var away = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(route[1].X - t.Position.X, route[1].Z - t.Position.Z));
        t.SetPositionAndRotation(t.Position, away);
        e.Run(30);
        Assert.False(guide.WrongWay, "standing facing away is no wrong way yet");
        bus.SetInput(new DriveInput(0.6f, 0, 0));
        Assert.True(e.RunUntil(() => guide.WrongWay, 6 * 60), "driving away from the route brings up the note");
        Assert.True(guide.WrongWayNote!.ActiveSelf);
        Assert.Equal(180f, guide.TurnAngle);

        // Turned round towards the route, it goes again.
        bus.SetInput(new DriveInput(0, 1, 0));
        e.Run(120);
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * t.Rotation;
        t.SetPositionAndRotation(t.Position, back);
        Assert.True(e.RunUntil(() => !guide.WrongWay, 60), "heading back along the route clears it");
        Assert.False(guide.WrongWayNote.ActiveSelf);
    }

    [Fact]
    public void The_first_level_names_the_keys_and_F1_until_the_passengers_have_boarded()
    {
        var e = Start("Gameplay1", 0);
        var guide = e.Scenes.FindFirst<RouteGuidance>()!;
        Assert.True(guide.Hints!.IsVisible);
        Assert.Contains("W / S", guide.HintText!.Text);
        Assert.Contains("F1", guide.HintText.Text);

        var director = e.Scenes.FindFirst<PickManager>()!;
        director.banktrig();
        e.RunSeconds(5);
        Assert.True(guide.Hints.IsVisible, "still there while they board");
        e.RunSeconds(3);
        Assert.True(guide.Hints.Alpha < 1f, "fading once the clock runs");
        e.RunSeconds(2);
        Assert.False(guide.Hints.Object.ActiveSelf);

        var later = Start("Gameplay1", 1);
        Assert.False(later.Scenes.FindFirst<RouteGuidance>()!.Hints!.Object.ActiveSelf);
    }
}
