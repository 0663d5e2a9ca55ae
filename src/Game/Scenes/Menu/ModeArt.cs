using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Scenes.World;
using BusMission.Game.Ui;

namespace BusMission.Game.Scenes.Menu;

/// <summary>
/// The small map on each mode's card of the mode choice, drawn into the card's top (330 × 170
/// reference pixels) in the world's own paints. A mode names its drawing in its card.
/// </summary>
public static class ModeArt
{
    public static readonly Vector2 Size = new(330, 170);

    /// <summary>The ground the drawing stands on, at the top of <paramref name="card"/>.</summary>
    public static SceneObject Ground(Scene scene, SceneObject card) =>
        scene.Image(card, "Map").At(Anchor.TopCenter, new(0, 22), Size).Tint(WorldKit.Grass).Rounded(14).Object;

    /// <summary>A street grid with roofs in its blocks and the route of a level.</summary>
    public static void City(Scene scene, SceneObject card)
    {
        var map = Ground(scene, card);
        var road = WorldKit.Asphalt;
        for (var i = 0; i < 3; i++)
            scene.Image(map, $"Avenue{i}").At(Anchor.TopLeft, new(0, 30 + i * 50), new(330, 12)).Tint(road).Square();
        for (var i = 0; i < 5; i++)
            scene.Image(map, $"Street{i}").At(Anchor.TopLeft, new(26 + i * 66, 0), new(12, 170)).Tint(road).Square();
        var roofs = new[] { Color.FromHex("#F3E6C8"), Color.FromHex("#C9775B"), Color.FromHex("#8C9BAB") };
        for (var i = 0; i < 8; i++)
            scene.Image(map, $"Roof{i}").At(Anchor.TopLeft, new(44 + (i % 4) * 66 + (i % 2) * 10, 48 + (i / 4) * 50), new(30, 24)).Tint(roofs[i % 3]).Rounded(4);
        scene.Image(map, "RouteA").At(Anchor.TopLeft, new(32, 33), new(136, 6)).Tint(Theme.Accent).Square();
        scene.Image(map, "RouteB").At(Anchor.TopLeft, new(164, 33), new(6, 106)).Tint(Theme.Accent).Square();
        scene.Image(map, "Stop").At(Anchor.TopLeft, new(150, 122), new(34, 34)).Glyph("bus").Tint(Color.White);
    }

    /// <summary>A road loop with three towns on it and the bus.</summary>
    public static void Highway(Scene scene, SceneObject card)
    {
        var map = Ground(scene, card);
        scene.Image(map, "Loop").At(Anchor.Center, new(0, 0), new(270, 116)).Tint(Color.Clear).Rounded(58).Border(WorldKit.Asphalt, 12);
        var towns = new[] { new Vector2(-135, 0), new Vector2(60, -58), new Vector2(90, 58) };
        for (var i = 0; i < towns.Length; i++)
        {
            scene.Image(map, $"Town{i}").At(Anchor.Center, towns[i], new(34, 34)).Tint(Color.FromHex("#F3E6C8")).Rounded(6);
            scene.Image(map, $"TownRoof{i}").At(Anchor.Center, towns[i] + new Vector2(6, -4), new(16, 14)).Tint(Color.FromHex("#C9775B")).Rounded(3);
        }
        scene.Image(map, "Bus").At(Anchor.Center, new(-40, 58), new(34, 34)).Glyph("bus").Tint(Theme.Accent);
    }
}
