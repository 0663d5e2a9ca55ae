using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend;

namespace BusMission.Game.Scenes.Menu;

/// <summary>The first screen: title and the column of big buttons.</summary>
public static class MainScreen
{
    public sealed record Parts(SceneObject Root, UiButton Play, UiButton FreeDrive, UiButton Garage, UiButton Settings);

    public static Parts Build(Scene scene, Playgame menu, GarageManager panel)
    {
        var root = MenuUi.Panel(scene, "MainMenu", active: true);
        MenuUi.Title(scene, root, "BUS MISSION", "City & Highway Driving", new(56, 40));

        // One column, top to bottom, so the arrow keys walk it in reading order.
        var play = MenuUi.Button(scene, root, "PlayButton", "Play", Anchor.MiddleLeft, new(56, -96), new(340, 84), fontSize: 40);
        play.Icon = "play";
        play.Bind(menu, "play");
        // Straight to the open town with no mission and no clock.
        var free = MenuUi.Button(scene, root, "FreeDriveButton", "Free drive", Anchor.MiddleLeft, new(56, -2), new(340, 64), MenuUi.Plate);
        free.Icon = "bus";
        free.Bind(menu, "Done");
        var garage = MenuUi.Button(scene, root, "GarageButton", "Garage", Anchor.MiddleLeft, new(56, 70), new(340, 64), MenuUi.Plate);
        garage.Icon = "garage";
        garage.Bind(panel, "Selected");
        var settings = MenuUi.Button(scene, root, "SettingsButton", "Settings", Anchor.MiddleLeft, new(56, 142), new(340, 64), MenuUi.Plate);
        settings.Icon = "settings";
        var more = MenuUi.Button(scene, root, "MoreGamesButton", "More games", Anchor.MiddleLeft, new(56, 214), new(340, 64), MenuUi.Plate);
        more.Icon = "grid";
        more.Bind(menu, "MoreGames");
        var privacy = MenuUi.Button(scene, root, "PrivacyButton", "Privacy policy", Anchor.MiddleLeft, new(56, 286), new(340, 64), MenuUi.Plate);
        privacy.Icon = "shield";
        privacy.Bind(menu, "PP");

        MenuUi.Text(scene, root, "DragHint", "Drag to turn the bus", Anchor.BottomRight, new(-40, -28), new(360, 30), 20, TextAlign.Right,
            new Color(255, 255, 255, 200));
        MenuUi.Text(scene, root, "Version", "v" + GameVersion.Current, Anchor.BottomLeft, new(24, -6), new(200, 24), 18, TextAlign.Left,
            new Color(255, 255, 255, 170));
        return new Parts(root, play, free, garage, settings);
    }
}
