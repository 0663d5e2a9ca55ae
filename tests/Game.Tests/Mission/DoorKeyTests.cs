using BusMission.Engine.Input;
using BusMission.Game.Mission;
using BusMission.Testing;
using BusMission.Vehicles;
using static BusMission.Testing.Presses;

namespace BusMission.Game.Tests.Mission;

public class DoorKeyTests
{
    /// <summary>
    /// The door key is the player's between the stops; from the pick-up's contact until the bus is
    /// handed back, and from the drop point's contact on, the mission works the door alone.
    /// </summary>
    [Fact]
    public void The_door_key_is_idle_from_the_pick_up_contact_until_the_bus_is_released_and_from_the_drop_point_contact_on()
    {
        var options = new GameOptions { StartScene = "Gameplay1", Level = 0, Headless = true };
        var e = TestGame.Start(options, frames: 10);
        var d = PickManager._Instance(e)!;
        var bus = e.Scenes.FindFirst<BusController>()!;
        var driver = e.Scenes.FindFirst<PlayerDriver>()!;
        var presentation = e.Scenes.FindFirst<BusPresentation>()!;

        // Between the stops the key opens the door of the standing bus.
        Press(e, Key.O);
        Assert.True(driver.DoorOpen);
        Press(e, Key.O);
        Assert.False(driver.DoorOpen);

        // Onto the stop: frozen for the boarding, which opens the door by itself.
        bus.Transform.SetPositionAndRotation(d.position[0].Transform.Position, d.position[0].Transform.Rotation);
        e.Run(3);
        Assert.True(bus.IsFrozen);
        Assert.True(driver.DoorLocked);
        Press(e, Key.O);
        Assert.False(driver.DoorOpen);
        e.RunSeconds(1.5);
        Assert.True(presentation.ActiveModel!.DoorOpen > 0.9f, "the boarding opens the door as before");

        // Handed back: the key works again.
        Assert.True(e.RunUntil(() => !bus.IsFrozen, 60 * 10));
        e.Run(2);
        Assert.False(driver.DoorLocked);
        e.RunSeconds(1.5);
        Press(e, Key.O);
        Assert.True(driver.DoorOpen);
        Press(e, Key.O);

        // Into the drop point: idle from its contact on, through the stop and the completion card.
        var drop = d.Droppoints[0].GetComponent<DropPoint>()!;
        bus.Transform.SetPositionAndRotation(d.Droppoints[0].Transform.Position, drop.postion!.Transform.Rotation);
        e.Run(3);
        Assert.True(driver.DoorLocked);
        for (var i = 0; i < 4; i++)
        {
            Press(e, Key.O);
            Assert.False(driver.DoorOpen);
            e.RunSeconds(1.5);
        }
        Assert.True(bus.IsFrozen);
        Assert.True(driver.DoorLocked);
        Assert.Empty(e.Log.Exceptions);
    }
}
