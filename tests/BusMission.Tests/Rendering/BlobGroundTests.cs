/*
 * Runs a busy autoplay scene for 2,400 steps of a 60th of a second and, on sampled frames, asks
 * two physics queries about the same probe point under each blob. Raycast serves as the reference;
 * GroundBelow, with and without the blob's own body, must agree with it on whether there is ground
 * and at what height.
 */
using System.Numerics;
using BusMission.Game.Traffic;
using BusMission.Rendering;
using BusMission.Testing;

namespace BusMission.Desktop.Tests;

/// <summary>Blob shadows lie where a physics ray straight down would have put them, found without one.</summary>
[Trait("Category", "Slow")]
public class BlobGroundTests
{
    [Theory]
    [InlineData("Gameplay1", 4)]
    [InlineData("Gameplay2", 2)]
    public void The_ground_under_every_blob_is_the_ground_the_ray_finds(string scene, int level)
    {
        var engine = TestGame.Start(scene, level, TrafficDensity.Busy, autoplay: true, frames: 0);
        var list = new RenderList();
        var checks = 0;
        for (var f = 0; f < 60 * 40; f++)
        {
            engine.Step(1f / 60);
            // Each frame is stepped, but only every tenth is compared, giving 240 samples over 40
            // simulated seconds.
            if (f % 10 != 0) continue;
            list.Refresh(engine);
            for (var i = 0; i < list.Blobs.Count; i++)
            {
                var r = list.Blobs[i];
                var probe = SceneRenderer.BlobProbe(r, engine.Poses.WorldMatrix(r.Transform), out _);
                var ray = engine.Physics.Raycast(probe, -Vector3.UnitY, 40f, out var hit);
                // With the body the part rides on, and without: the same ground.
                var found = engine.Physics.GroundBelow(probe, 40f, out var ground, list.BlobBodies[i]);
                Assert.Equal(found, engine.Physics.GroundBelow(probe, 40f, out var alone));
                Assert.Equal(ground, alone);
                Assert.True(ray == found, $"{r.Object.Name} at {probe}: the ray {(ray ? "hit" : "missed")}, the ground query {(found ? "found" : "did not")}");
                if (ray) Assert.True(MathF.Abs(hit.Point.Y - ground) < 1e-3f, $"{r.Object.Name} at {probe}: the ray hit at {hit.Point.Y}, the ground query said {ground}");
                checks++;
            }
        }
        // Keeps the test from passing on empty lists: 240 samples must average more than four
        // blobs each.
        Assert.True(checks > 1000, $"only {checks} blobs checked");
    }
}
