using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Engine.Storage;
using BusMission.Engine.Ui;

namespace BusMission.Game.Tests.Mission;

public class WholeLevelTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Drive the bus towards <paramref name="goal"/> frame by frame at a town bus's speed, while the
    /// player has it (not frozen), until <paramref name="done"/> holds.
    /// </summary>
    private static void DriveTo(MissionRig rig, SceneObject goal, Func<bool> done)
    {
        for (var i = 0; i < 60 * 60 && !done(); i++)
        {
            if (!rig.BusBody.IsKinematic)
            {
                var bus = rig.Bus.Transform;
                var to = goal.Transform.Position - bus.Position;
                to.Y = 0;
                var step = 12f * Dt;
                bus.Position += to.Length() <= step ? to : Vector3.Normalize(to) * step;
            }
            rig.Engine.Step(Dt);
        }
        Assert.True(done());
    }

    [Fact]
    public void A_level_played_from_start_mark_to_the_next_level()
    {
        var store = new MemoryStore();
        store.SetInt("Level", 3);
        store.SetInt("Lock", 3);
        store.SetInt("Time", 3);
        store.SetInt("Coin", 100);
        var rig = new MissionRig(store)
        {
            // Ground under the whole map; the physics world reports the trigger contacts.
            Extra = (scene, _) => scene.CreateObject("Ground").Add(new BoxCollider { Size = new Vector3(2000, 1, 2000), Center = new Vector3(0, -0.5f, 0) }),
        }.WithAdverts().Start();
        var pm = rig.Director;
        Assert.Equal(pm.StartPoint[3].Transform.Position, rig.Bus.Transform.Position);

        // To the pick-up: the arrival freezes the bus on its stop mark and the boarding starts.
        DriveTo(rig, pm.PickPoints[3], () => rig.BusBody.IsKinematic);
        Assert.Equal(pm.position[3].Transform.Position, rig.Bus.Transform.Position);
        Assert.True(pm.Cameras[1].ActiveSelf);
        Assert.True(pm.Employ[3].GetComponent<BusMission.Game.Mission.CDPBUS>()!.Enabled);

        // Boarding: seven seconds later the bus is the player's again and the clock runs.
        rig.Engine.RunSeconds(7.1);
        Assert.False(rig.BusBody.IsKinematic);
        Assert.True(pm.Droppoints[3].ActiveSelf);
        Assert.False(pm.PickPoints[3].ActiveSelf);
        Assert.Equal("00120", rig.ClockText.Text);

        // To the drop point: set down, passengers off, and the completion panel.
        DriveTo(rig, pm.Droppoints[3], () => rig.BusBody.IsKinematic);
        var drop = rig.Drops[3];
        Assert.Equal(drop.postion!.Transform.Position, rig.Bus.Transform.Position);
        rig.Engine.RunSeconds(5.1);
        Assert.True(drop.Complete!.ActiveSelf);
        Assert.Equal("100", drop.RS!.Text);
        Assert.StartsWith("01:", rig.ClockText.Text);

        // Next, as its button would.
        var next = rig.Scene.CreateObject("NextButton", drop.Complete).AddComponent<UiButton>();
        next.Bind(pm, "Next");
        next.Click();
        Assert.Equal(4, store.GetInt("Level"));
        Assert.Equal(4, store.GetInt("Lock"));
        Assert.Equal(4, store.GetInt("Time"));
        Assert.Equal(150, store.GetInt("Coin"));
        rig.Engine.Run(2);
        Assert.Equal("Gameplay1", rig.Engine.Scenes.ActiveName);
        Assert.Equal(4, rig.Director.levelIDstr);
        Assert.Equal(rig.Director.StartPoint[4].Transform.Position, rig.Bus.Transform.Position);
        Assert.Empty(rig.Engine.Log.Exceptions);
    }
}
