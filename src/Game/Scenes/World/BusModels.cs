/*
 * Assembles a bus from boxes and cylinders around an origin at ground level under the middle of
 * its body. Build picks colours and dimensions by index, places the parts relative to half the
 * length, and returns the model with its door objects in Parts, so callers need not search for
 * them by name.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;

namespace BusMission.Game.Scenes.World;

/// <summary>The four bus models of the catalogue, built from shapes: city bus, school bus, coach, double-decker.</summary>
public static class BusModels
{
    public sealed record Parts(SceneObject Model, SceneObject DoorTarget, SceneObject DoorPanel);

    public static readonly string[] Names = { "City bus", "School bus", "Coach", "Double-decker" };

    /// <summary>Model <paramref name="index"/> under <paramref name="parent"/>; its front faces -Z, the door on the right (+X) side.</summary>
    public static Parts Build(Scene scene, SceneObject parent, int index)
    {
        // An index other than 0, 1 or 2, negative ones included, falls to the double-decker, while
        // the object names still carry the number given.
        var (body, trim, length, height, decks) = index switch
        {
            0 => (Color.FromHex("#F5C531"), Color.White, 12f, 3.0f, 1),
            1 => (Color.FromHex("#F2A516"), Color.FromHex("#222222"), 11f, 2.9f, 1),
            2 => (Color.FromHex("#1F3A68"), Color.FromHex("#C9CED6"), 12.5f, 3.5f, 1),
            _ => (Color.FromHex("#C8302C"), Color.FromHex("#F0E6D2"), 11f, 4.4f, 2),
        };
        var model = scene.CreateObject($"BusModel{index}", parent);
        // Starts inactive, so a caller can build several models under one parent and activate the
        // one it wants.
        model.SetActive(false);
        var w = 2.5f;
        var clearance = 0.35f;
        var hull = Shapes.Box(scene, model, "Body", new Vector3(0, clearance + height / 2, 0), new Vector3(w, height, length), body);
        hull.CastsShadowBlob = true;
        Shapes.Box(scene, model, "Band", new Vector3(0, clearance + height * 0.35f, 0), new Vector3(w + 0.04f, 0.25f, length + 0.02f), trim);
        for (var d = 0; d < decks; d++)
        {
            // A city bus gets its windows at 0.35 + 3.0 * 0.68 = 2.39; the double-decker gets 1.80
            // and 3.78.
            var y = clearance + height * (decks == 1 ? 0.68f : 0.33f + 0.45f * d);
            var win = Shapes.Box(scene, model, "Windows", new Vector3(0, y, 0.3f), new Vector3(w + 0.05f, 0.9f, length - 2.2f), Color.FromHex("#2E3F52"));
            win.Pattern = SurfacePattern.Glass;
        }
        Shapes.Box(scene, model, "Windscreen", new Vector3(0, clearance + height * 0.62f, -length / 2 - 0.01f), new Vector3(w - 0.3f, height * 0.45f, 0.05f), Color.FromHex("#3A5166"));
        if (index == 1)
            Shapes.Box(scene, model, "Bonnet", new Vector3(0, clearance + 0.7f, -length / 2 - 0.8f), new Vector3(w - 0.2f, 1.2f, 1.6f), body);
        // The school bus's bonnet ends 1.6 ahead of the body, so its lights move to 1.61 to stay
        // visible.
        var lights = Shapes.Box(scene, model, "HeadLights", new Vector3(0, clearance + 0.55f, -length / 2 - (index == 1 ? 1.61f : 0.02f)), new Vector3(w - 0.4f, 0.2f, 0.05f), Color.FromHex("#FFF6D8"));
        lights.Unlit = true;
        Shapes.Box(scene, model, "BrakeLights", new Vector3(0, clearance + 0.6f, length / 2 + 0.02f), new Vector3(w - 0.4f, 0.2f, 0.05f), Color.FromHex("#B0201A"));
        // Wheels are centred 0.5 up with a diameter of 1, so they touch the ground; the quarter
        // turn about Z lays the axle across the bus.
        foreach (var z in new[] { -length / 2 + 2.2f, length / 2 - 2.4f })
            foreach (var x in new[] { -w / 2 + 0.1f, w / 2 - 0.1f })
                Shapes.Add(scene, model, "Wheel", MeshShape.Cylinder, new Vector3(x, 0.5f, z), new Vector3(1f, 0.4f, 1f), Color.FromHex("#1E1E22"),
                    localRotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));

        // The front door on the kerb side, and where boarding walkers head for.
        var doorZ = -length / 2 + 1.6f;
        var door = Shapes.Box(scene, model, "DoorPanel", new Vector3(w / 2 + 0.03f, clearance + 1.2f, doorZ), new Vector3(0.06f, 2.2f, 1.1f), Color.FromHex("#35485C"));
        // On the ground, 0.5 outside the body and in line with the door. For the city bus doorZ is
        // -6 + 1.6 = -4.4, the same 4.4 ahead that BoardingCamera frames.
        var target = scene.CreateObject(index == 0 ? "CDP" : $"CDP{index}", model);
        target.Tag = "CDP";
        target.Transform.LocalPosition = new Vector3(w / 2 + 0.5f, 0, doorZ);

        return new Parts(model, target, door.Object);
    }
}
