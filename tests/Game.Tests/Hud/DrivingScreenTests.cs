/*
 * Starts a level for each case, runs ten frames and reads the HUD's texts and compass back. The
 * compass test moves the bus, lets frames pass so the route and dial follow, then works out
 * direction and distance itself from the route's points, with OnDial and Level, to compare with
 * what is shown.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Game.Hud;
using BusMission.Game.Mission;
using BusMission.Testing;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Hud;

public class DrivingScreenTests
{
    private static GameEngine Start(string scene, int level) => TestGame.Start(scene, level, traffic: null, frames: 10);

    /// <summary>
    /// Levels are passed counting from zero and shown counting from one, so 15 must read Level 16.
    /// </summary>
    [Theory]
    [InlineData("Gameplay1", 2, "City · Level 3")]
    [InlineData("Gameplay1", 0, "City · Level 1")]
    [InlineData("Gameplay2", 15, "Highway · Level 16")]
    public void The_driving_screen_and_the_completion_card_name_the_mode_and_the_level_as_the_grid_numbers_it(string scene, int level, string line)
    {
        var e = Start(scene, level);
        var hud = e.Scenes.FindFirst<MissionHud>()!;
        Assert.Equal(line, hud.LevelLabel!.Text);
        Assert.Equal(line, hud.CompleteLevel!.Text);
        Assert.True(hud.LevelLabel.IsVisible);
        Assert.Equal("CompletePanel", hud.CompleteLevel.Object.Transform.Parent!.Parent!.Object.Name);
    }

    [Fact]
    public void The_compass_points_along_the_route_to_its_next_corner_and_counts_the_way_left_along_it()
    {
        // The bus on the next street over from its first stop: the way there turns at a junction.
        var e = Start("Gameplay1", 0);
        var hud = e.Scenes.FindFirst<MissionHud>()!;
        var bus = e.Scenes.FindFirst<BusController>()!.Transform;
        bus.SetPositionAndRotation(new Vector3(79, 0.05f, -200), Quaternion.Identity);
        e.Run(10);
        var route = GpsHandler.instance(e)!.Points;
        // With only two points the next corner could be the goal itself, and the two dial checks
        // below could not both hold.
        Assert.True(route.Count >= 3, "the route turns");
        var goal = route[^1];

        var next = route.First(p => Level(p - bus.Position) > MissionHud.CornerReach);
        Assert.Equal(next, hud.RouteAhead(bus.Position, goal).Corner);
        var dot = hud.CompassDot!.Offset;
        Assert.True(Vector2.Dot(Vector2.Normalize(dot), Vector2.Normalize(OnDial(bus, next))) > 0.999f, "the dot points at the next corner");
        // Above 0.999 is within 3° of the corner; below 0.95 is more than 18° away from the goal.
        Assert.True(Vector2.Dot(Vector2.Normalize(dot), Vector2.Normalize(OnDial(bus, goal))) < 0.95f, "not straight at the goal");

        var along = Level(next - bus.Position);
        // Bus to corner, then leg by leg: 60 m and legs of 30 and 20 make 110 m.
        for (var i = route.ToList().IndexOf(next) + 1; i < route.Count; i++) along += Level(route[i] - route[i - 1]);
        Assert.Equal($"{MathF.Round(along, MidpointRounding.AwayFromZero)} m", hud.Distance!.Text);
    }

    /// <summary>Where a world point lies on the compass dial: up the dial is ahead of the bus.</summary>
    private static Vector2 OnDial(Transform bus, Vector3 p)
    {
        // The angle is zero ahead and grows to the right: a point due right gives (1, 0), one
        // straight ahead (0, -1).
        var to = p - bus.Position;
        var a = MathF.Atan2(Vector3.Dot(to, bus.Right), Vector3.Dot(to, bus.Forward));
        return new Vector2(MathF.Sin(a), -MathF.Cos(a));
    }

    private static float Level(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
