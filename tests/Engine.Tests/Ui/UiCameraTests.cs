/*
 * Checks which camera is chosen for drawing and how it maps world points to the canvas.
 */
using System.Numerics;
using BusMission.Engine.Rendering;
using BusMission.Testing;

namespace BusMission.Engine.Tests;

public class UiCameraTests
{
    [Fact]
    public void The_active_camera_of_highest_depth_draws_and_projects_onto_the_canvas()
    {
        var e = Harness.Engine();
        var low = e.CreateObject("Low").AddComponent<Camera>();
        var high = e.CreateObject("High").AddComponent<Camera>();
        high.Depth = 5;
        // Has the greatest depth, 9, but its object is inactive, so the choice falls on the camera
        // at 5. Disabling that component then leaves the low one.
        var off = e.CreateObject("Off").AddComponent<Camera>();
        off.Depth = 9;
        off.Object.SetActive(false);
        Assert.Same(high, Camera.Drawing(e));
        high.Enabled = false;
        Assert.Same(low, Camera.Drawing(e));

        // Looking down -Z from the origin: a point straight ahead lands mid-canvas, one above lands higher up.
        var canvas = new Vector2(1280, 720);
        Assert.Equal(new Vector2(640, 360), low.WorldToCanvas(new Vector3(0, 0, -10), canvas)!.Value);
        Assert.True(low.WorldToCanvas(new Vector3(0, 2, -10), canvas)!.Value.Y < 360);
        Assert.True(low.WorldToCanvas(new Vector3(3, 0, -10), canvas)!.Value.X > 640);
        // A point behind the camera has no canvas position, so callers must handle null.
        Assert.Null(low.WorldToCanvas(new Vector3(0, 0, 10), canvas));
    }
}
