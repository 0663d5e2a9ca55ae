using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;

namespace BusMission.Game.Scenes.Menu;

/// <summary>The four buses on the turntable, by catalogue index (plain block models for now).</summary>
public static class MenuBusModels
{
    private static readonly (string Body, string Trim, float Length, float Height)[] Looks =
    {
        ("#FFC83D", "#FFFFFF", 12f, 3.1f),
        ("#F5A623", "#1F2937", 10f, 3.0f),
        ("#1E3A8A", "#C0C7D0", 13f, 3.6f),
        ("#D62828", "#F5F5F5", 11f, 4.4f),
    };

    public static SceneObject Build(Scene scene, SceneObject parent, int index)
    {
        var (bodyHex, trimHex, length, height) = Looks[Math.Clamp(index, 0, Looks.Length - 1)];
        var body = Color.FromHex(bodyHex);
        var trim = Color.FromHex(trimHex);
        var root = scene.CreateObject($"Bus{index}", parent);
        const float width = 2.55f;
        const float clearance = 0.45f;
        var box = Shapes.Box(scene, root, "Body", new(0, clearance + height / 2, 0), new(width, height, length), body);
        box.CastsShadowBlob = true;
        Shapes.Box(scene, root, "Band", new(0, clearance + height * 0.32f, 0), new(width + 0.02f, 0.3f, length + 0.02f), trim);
        var glass = new Color(40, 60, 80, 230);
        Shapes.Add(scene, root, "Windows", MeshShape.Box, new(0, clearance + height * 0.68f, 0.3f), new(width + 0.04f, height * 0.3f, length - 2f), glass,
            pattern: SurfacePattern.Glass);
        if (index == 3)
            Shapes.Add(scene, root, "UpperWindows", MeshShape.Box, new(0, clearance + height * 0.32f - 0.6f, 0.3f), new(width + 0.04f, 0.7f, length - 2f), glass,
                pattern: SurfacePattern.Glass);
        Shapes.Box(scene, root, "Windscreen", new(0, clearance + height * 0.62f, -length / 2 - 0.01f), new(width - 0.3f, height * 0.45f, 0.05f), glass);
        Shapes.Box(scene, root, "Roof", new(0, clearance + height + 0.08f, 0), new(width - 0.2f, 0.16f, length - 1.2f), trim);
        if (index == 1)
            Shapes.Box(scene, root, "Bonnet", new(0, clearance + 0.7f, -length / 2 - 0.9f), new(width - 0.1f, 1.3f, 1.8f), body);
        foreach (var z in new[] { -length / 2 + 2.1f, length / 2 - 2.3f })
            foreach (var x in new[] { -width / 2, width / 2 })
                Shapes.Add(scene, root, "Wheel", MeshShape.Cylinder, new(x, 0.5f, z), new(1.0f, 0.35f, 1.0f), Color.FromHex("#1A1A1A"),
                    localRotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        Shapes.Box(scene, root, "LightL", new(-width / 2 + 0.35f, clearance + 0.45f, -length / 2 - (index == 1 ? 1.81f : 0.02f)), new(0.4f, 0.22f, 0.05f), Color.FromHex("#FFF7D6"))
            .Unlit = true;
        Shapes.Box(scene, root, "LightR", new(width / 2 - 0.35f, clearance + 0.45f, -length / 2 - (index == 1 ? 1.81f : 0.02f)), new(0.4f, 0.22f, 0.05f), Color.FromHex("#FFF7D6"))
            .Unlit = true;
        return root;
    }
}
