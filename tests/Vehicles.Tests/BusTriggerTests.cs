/*
 * Drives a bus through a trigger volume and checks that each pass is reported once, and none while
 * the collider is disabled. Recorder notes the tag of each entering collider, so its list length
 * counts the visits.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;

namespace BusMission.Vehicles.Tests;

public class BusTriggerTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Tags = new();
        protected override void OnTriggerEnter(Collider other) => Tags.Add(other.Object.Tag);
    }

    [Fact]
    public void A_stop_reports_the_bus_once_per_visit_and_never_while_its_collider_is_off()
    {
        Recorder stop = null!;
        BoxCollider volume = null!;
        var t = new Track(0, scene =>
        {
            var o = scene.CreateObject("PickPoint");
            o.Transform.Position = new Vector3(0, 1.5f, -30);
            volume = o.AddComponent<BoxCollider>();
            volume.Size = new Vector3(8, 3, 4);
            volume.IsTrigger = true;
            stop = o.AddComponent<Recorder>();
        });

        // The volume spans z -32 to -28. Ending beyond z -50 takes the whole bus out of it, so
        // coming back counts as a new entry.
        t.DriveUntil(new DriveInput(0.6f, 0, 0), () => t.Position.Z < -50, 30);
        Assert.Equal(new[] { "Pick" }, stop.Tags);
        Assert.True(t.Bus.SpeedKmh > 15, "a trigger does not stop the bus");

        // Back through it in reverse: a second visit.
        t.DriveUntil(new DriveInput(0, 1, 0), () => t.Bus.SpeedKmh < 0.5f, 20);
        t.DriveUntil(new DriveInput(0.8f, 0, 0, Reverse: true), () => t.Position.Z > -10, 60);
        Assert.Equal(new[] { "Pick", "Pick" }, stop.Tags);

        // The third pass crosses the same place with the collider off, so the count must stay at
        // 2.
        volume.Enabled = false;
        t.DriveUntil(new DriveInput(0.6f, 0, 0), () => t.Position.Z < -50, 30);
        Assert.Equal(2, stop.Tags.Count);
    }
}
