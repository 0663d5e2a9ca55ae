using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Game.Hud;
using BusMission.Game.Mission;
using BusMission.Testing;
using BusMission.Vehicles;
using static BusMission.Testing.Presses;

namespace BusMission.Game.Tests.Hud;

public class MinimapTests
{
    private static GameEngine Start(string scene, int level = 0) => TestGame.Start(scene, level, traffic: null, frames: 10);

    [Fact]
    public void The_round_map_shows_the_streets_round_the_bus_heading_up_with_the_route_and_the_goal_and_turns_with_the_bus()
    {
        var e = Start("Gameplay1", 0);
        var map = e.Scenes.FindFirst<Minimap>()!;
        var small = map.Small!;
        var bus = e.Scenes.FindFirst<BusController>()!.Transform;
        Assert.True(map.Shown && small.IsVisible);
        Assert.True(small.Strokes.Count(s => s.Color == Minimap.StreetColor) >= 4, "streets round the bus");
        // The street the bus stands on runs up the map, through the middle.
        Assert.Contains(small.Strokes, s => s.Color == Minimap.StreetColor && MathF.Abs(s.A.X - s.B.X) < 1f && MathF.Abs(s.A.X) < 5f);
        // The route runs ahead (up the map) to the goal, the bus's arrow in the middle points up.
        var route = small.Strokes.Where(s => s.Color == Minimap.RouteColor).ToList();
        Assert.NotEmpty(route);
        Assert.True(route[^1].B.Y < -20f, "the stop lies ahead");
        var goal = Assert.Single(small.Spots, s => s.Color == Minimap.GoalColor);
        Assert.True(small.Inside(goal.At));
        var arrow = small.Marks[^1];
        Assert.True(arrow.A.Y < arrow.B.Y && MathF.Abs(arrow.A.X) < 0.5f, "the arrow points up from the middle");

        // Turned a quarter round where it stands: the same street now runs across the map. (Held
        // there: across the street its ends reach the pavements, where a tree would push it about.)
        e.Scenes.FindFirst<BusController>()!.Body!.IsKinematic = true;
        bus.SetPositionAndRotation(bus.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        e.Run(3);
        Assert.Contains(small.Strokes, s => s.Color == Minimap.StreetColor && MathF.Abs(s.A.Y - s.B.Y) < 1f && MathF.Abs(s.A.Y) < 5f && MathF.Abs(s.A.X - s.B.X) > 20f);
        Assert.True(small.Marks[^1].A.Y < small.Marks[^1].B.Y, "the bus still points up");
    }

    [Fact]
    public void The_map_key_puts_the_round_map_away_and_back_and_the_whole_map_shows_only_while_its_key_is_held()
    {
        var e = Start("Gameplay1", 3);
        var map = e.Scenes.FindFirst<Minimap>()!;
        Press(e, Key.M);
        Assert.False(map.Shown || map.SmallRoot!.ActiveSelf);
        Assert.Empty(map.Small!.Strokes);
        Press(e, Key.M);
        Assert.True(map.Shown && map.SmallRoot!.ActiveSelf);

        Assert.False(map.FullRoot!.ActiveSelf);
        e.Input.SetKey(Key.Tab, true);
        e.Run(3);
        Assert.True(map.FullShown && map.FullRoot.ActiveSelf);
        var full = map.Full!;
        // North up, the whole city: every street of the map, the route, the goal and the bus.
        Assert.Equal(map.World!.Streets.Count, full.Strokes.Count(s => s.Color == Minimap.StreetColor));
        Assert.All(full.Strokes, s => Assert.True(full.Inside(s.A) && full.Inside(s.B)));
        Assert.Contains(full.Spots, s => s.Color == Minimap.GoalColor);
        Assert.NotEmpty(full.Marks);
        e.Input.SetKey(Key.Tab, false);
        e.Run(2);
        Assert.False(map.FullShown || map.FullRoot.ActiveSelf);

        // A card over the driving screen takes the keys: no map under the pause card.
        Press(e, Key.Escape);
        e.Input.SetKey(Key.Tab, true);
        e.Run(3);
        Assert.False(map.FullShown);
        e.Input.SetKey(Key.Tab, false);
    }

    [Fact]
    public void The_highway_map_draws_its_loop_and_its_towns_side_streets()
    {
        var e = Start("Gameplay2", 0);
        var map = e.Scenes.FindFirst<Minimap>()!;
        var streets = map.World!.Streets;
        Assert.Contains(streets, s => s.Width < 11f); // a town's side street
        Assert.True(streets.Count > 50);
        Assert.NotEmpty(map.Small!.Strokes);
    }

    [Fact]
    public void The_route_line_re_plans_from_wherever_the_bus_is_pavement_park_or_plaza()
    {
        var e = Start("Gameplay1", 0);
        var gps = GpsHandler.instance(e)!;
        var bus = e.Scenes.FindFirst<BusController>()!.Transform;
        var goal = gps.Points[^1];
        var park = e.Scenes.FindByName("ParkLawn")!.Transform.Position;
        var plaza = e.Scenes.FindByName("PlazaPaving")!.Transform.Position;
        // A block's pavement runs round its edge: a metre and a half in from the kerb.
        var block = e.Scenes.FindAll<BusMission.Engine.Physics.BoxCollider>().First(c => c.Object.Name == "Pavement");
        var pavement = block.Transform.Position + new Vector3(0, 0, block.Size.Z / 2 - 1.5f);
        foreach (var place in new[] { park, plaza, pavement, new Vector3(bus.Position.X + 40, 0, bus.Position.Z) })
        {
            bus.SetPositionAndRotation(place with { Y = 0.3f }, Quaternion.Identity);
            e.Run(3);
            var route = gps.Points;
            Assert.True(Vector2.Distance(new(route[0].X, route[0].Z), new(place.X, place.Z)) < 15f, $"from {place} the route starts at {route[0]}");
            Assert.True(Vector3.Distance(route[^1], goal) < 1f, $"from {place} it leads to the stop");
        }
    }
}
