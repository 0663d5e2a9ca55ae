/*
 * Checks the shipped bus catalogue and the game objects built from it. The first tests read the
 * parsed list, then feed BusCatalog.Parse damaged JSON and look at the ContentException it throws.
 * The rest build a player bus through Track, whose number picks the bus by its place in the
 * catalogue, and inspect its rig: child order, tags, door targets and door animation. The last one
 * builds a bare model in an engine of its own.
 */
using System.Text.Json;
using BusMission.Engine.Animation;
using BusMission.Game.Content;

namespace BusMission.Vehicles.Tests;

public class BusCatalogTests
{
    [Fact]
    public void The_catalogue_holds_the_four_buses_of_the_garage()
    {
        var all = BusCatalog.All;
        Assert.Equal(4, all.Count);
        // Order counts as well as content: BusCatalog.Get and Track take an index into this list,
        // so a reordered catalogue would hand other tests a different bus.
        Assert.Equal(new[] { BusStyle.City, BusStyle.School, BusStyle.Coach, BusStyle.DoubleDecker }, all.Select(b => b.Style));
        Assert.Equal(new[] { 0, 500, 1000, 1500 }, all.Select(b => b.Price));
        Assert.Equal(4, all.Select(b => b.Name).Distinct().Count());
        Assert.True(all[3].Height > all[2].Height && all[2].Height > all[0].Height, "double-decker tallest, coach taller than the city bus");
    }

    /// <summary>
    /// Each row gives a piece of the shipped text, its replacement, and what the error must then
    /// name. Changing "price": 500 to "cheap" damages the second bus, so the message must point at
    /// buses[1].price. The mass row also removes the trailing comma and space, which keeps the JSON
    /// well formed.
    /// </summary>
    [Theory]
    [InlineData("\"buses\"", "\"coaches\"", "missing entry \"buses\"")]
    [InlineData("\"price\": 500", "\"price\": \"cheap\"", "buses[1].price")]
    [InlineData("\"style\": \"coach\"", "\"style\": \"tram\"", "buses[2].style")]
    [InlineData("\"bodyColor\": \"#C8102E\"", "\"bodyColor\": \"red\"", "buses[3].bodyColor")]
    [InlineData("\"mass\": 12000, ", "", "buses[0]: missing \"mass\"")]
    [InlineData("\"wheelbase\": 5.6", "\"wheelbase\": 10.0", "buses[1].wheelbase")]
    public void A_broken_catalogue_names_the_file_and_the_entry(string from, string to, string expected)
    {
        var text = ContentFiles.ReadText(BusCatalog.FileName);
        // Replace does nothing when the text is absent, so this guard tells a reworded catalogue
        // apart from a parser that accepts bad data.
        Assert.Contains(from, text);
        // JsonDocument rejects comments by default; skipping them lets the catalogue text carry
        // some.
        using var doc = JsonDocument.Parse(text.Replace(from, to, StringComparison.Ordinal), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var ex = Assert.Throws<ContentException>(() => BusCatalog.Parse("buses.json", doc));
        Assert.StartsWith("buses.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_catalogue_without_four_buses_is_refused()
    {
        // The "buses" entry is present and the JSON is valid, so only the number of buses is left
        // to complain about.
        using var doc = JsonDocument.Parse("{\"buses\": []}");
        Assert.Contains("must hold 4 buses", Assert.Throws<ContentException>(() => BusCatalog.Parse("buses.json", doc)).Message);
    }

    [Fact]
    public void The_player_bus_has_the_children_the_mission_and_the_route_line_rely_on()
    {
        var t = new Track(2);
        var root = t.Rig.Root.Transform;

        // The route line starts from child 0, at the front of the bus near the ground.
        var first = root.GetChild(0);
        Assert.Equal(t.Rig.RouteStart.Transform, first);
        // Forward is -Z, so the front end lies at minus half the length. For a 12 m bus the child
        // must sit at Z below -5.5.
        Assert.True(first.LocalPosition.Z < -t.Bus.Spec.Length / 2 + 0.5f && first.LocalPosition.Y < 0.5f);

        // Child 0 → 0 → 0 → 1 carries an animator.
        var chain = root.GetChild(0).GetChild(0).GetChild(0).GetChild(1);
        Assert.NotNull(chain.Object.GetComponent<Animator>());

        Assert.Equal(4, t.Rig.Models.Length);
        Assert.All(t.Rig.Models, m => Assert.NotNull(m.GetComponent<BusModel>()));
        // Track was given bus 2, so of the four models only the third is switched on.
        Assert.Equal(new[] { false, false, true, false }, t.Rig.Models.Select(m => m.ActiveSelf));

        Assert.Equal("Pick", t.Rig.PickCollider.Object.Tag);
        Assert.Equal(t.Rig.Body, t.Rig.PickCollider.AttachedBody);
        Assert.Equal(4, t.Engine.Scenes.FindAllWithTag("CDP").Count);
        Assert.Equal(t.Rig.Door, t.Engine.Scenes.FindWithTag("Door"));
        Assert.NotNull(t.Rig.Door.GetComponent<Animator>());

        t.Engine.Run(1);
        Assert.Equal(t.Rig.Root, VehiclePackage.CurrentPlayerVehicle(t.Engine));
    }

    [Fact]
    public void Door_targets_ride_with_the_bus_on_the_kerb_side_of_each_front_door()
    {
        var t = new Track(0);
        // The rig holds a target for each catalogue bus, whichever one is active, so each is
        // measured against its own width.
        for (var i = 0; i < 4; i++)
        {
            var local = t.Rig.DoorTargets[i].Transform.LocalPosition;
            var spec = BusCatalog.Get(i);
            Assert.True(local.X > spec.Width / 2, "outside the kerb side");
            Assert.True(local.Z < 0, "towards the front");
        }
        // World position, not local: a target parented to the bus keeps its local position, and
        // only this one shows that it travels along.
        var before = t.Rig.DoorTargets[0].Transform.Position;
        t.Drive(new DriveInput(1, 0, 0), 3f);
        Assert.True((t.Rig.DoorTargets[0].Transform.Position - before).Length() > 3f);
    }

    [Fact]
    public void The_door_opens_while_frozen_with_the_close_flag_and_closes_when_the_bus_drives_off()
    {
        var t = new Track(0);
        t.Engine.RunSeconds(0.5);
        var model = t.Rig.Presentation.ActiveModel!;
        Assert.Equal(0f, model.DoorOpen);

        t.Body.IsKinematic = true;
        t.Rig.DoorAnimator.Enabled = true;
        // Despite its name, the "close" flag set on an enabled animator opens the door while the
        // body is kinematic.
        t.Rig.DoorAnimator.SetBool("close", true);
        t.Engine.RunSeconds(1.5);
        Assert.Equal(1f, model.DoorOpen);

        // The animator stays enabled with its flag still set, so releasing the body is the only
        // thing that can shut the door here.
        t.Body.IsKinematic = false;
        t.Engine.RunSeconds(1.5);
        Assert.Equal(0f, model.DoorOpen);

        // The animator at the end of the child chain opens it too.
        t.Body.IsKinematic = true;
        t.Rig.RearDoorAnimator.Enabled = true;
        t.Rig.RearDoorAnimator.SetBool("close", true);
        // The front animator is switched off before any frame runs, so the opening that follows
        // must come from the rear one.
        t.Rig.DoorAnimator.Enabled = false;
        t.Engine.RunSeconds(1.5);
        Assert.Equal(1f, model.DoorOpen);
    }

    [Fact]
    public void A_model_built_alone_has_no_physics()
    {
        var e = new BusMission.Engine.GameEngine();
        e.Scenes.Register("Turntable", scene => BusCatalog.BuildModel(scene, null, 3));
        e.Scenes.LoadNow("Turntable");
        Assert.Empty(e.Scenes.FindAll<BusMission.Engine.Physics.RigidBody>());
        Assert.Empty(e.Scenes.FindAll<BusMission.Engine.Physics.Collider>());
        Assert.Single(e.Scenes.FindAll<BusModel>());
    }
}
