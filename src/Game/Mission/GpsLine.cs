using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;

namespace BusMission.Game.Mission;

/// <summary>Builds the route line of a gameplay scene: a wide yellow ribbon just above the road.</summary>
public static class GpsLine
{
    public static readonly Color LineColor = Ui.Theme.Accent;

    /// <summary>
    /// The line object and its <see cref="GpsHandler"/>. The line's points are local to an object
    /// lifted by <paramref name="lift"/>, so the route's corners (on the road) draw clear of the asphalt.
    /// </summary>
    public static GpsHandler Create(Scene scene, float width = 1.2f, float lift = 0.12f, string name = "GPS")
    {
        var line = scene.CreateObject("Route line");
        line.Transform.Position = new Vector3(0, lift, 0);
        var renderer = line.AddComponent<LineRenderer>();
        renderer.Width = width;
        renderer.Color = LineColor;
        renderer.UseWorldSpace = false;
        return scene.CreateObject(name).Add(new GpsHandler { lineRenderer = renderer });
    }
}
