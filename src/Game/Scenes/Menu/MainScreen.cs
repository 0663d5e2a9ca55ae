/*
 * Builds the main menu, which is left visible while the other menu screens start hidden. Most
 * buttons are bound here by method name to the Playgame menu or the GarageManager, so a press goes
 * straight to those components. Settings gets only its look and icon and depends on the caller for
 * its action.
 */
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend;
using BusMission.Game.Ui;

namespace BusMission.Game.Scenes.Menu;

/// <summary>The first screen: title and the column of big buttons.</summary>
public static class MainScreen
{
    public sealed record Parts(SceneObject Root, UiButton Play, UiButton FreeDrive, UiButton Garage, UiButton Settings);

    /// <summary>
    /// Both components must exist beforehand, since the bindings take them as targets.
    /// </summary>
    public static Parts Build(Scene scene, Playgame menu, GarageManager panel)
    {
        var root = scene.Screen("MainMenu").Object;
        scene.Text(root, "Title", "BUS MISSION").At(Anchor.TopLeft, new(56, 40), new(640, 76)).Font(64, TextAlign.Left).Tint(Color.White);
        scene.Text(root, "Subtitle", "City & Highway Driving").At(Anchor.TopLeft, new(60, 112), new(640, 34)).Font(24, TextAlign.Left).Tint(Theme.Accent);

        // One column, top to bottom, so the arrow keys walk it in reading order.
        var play = scene.Button(root, "PlayButton", "Play").At(Anchor.MiddleLeft, new(56, -96), new(340, 84)).Primary().Font(40);
        play.Icon = "play";
        // Binding through nameof makes the compiler check that the method exists, so a rename
        // cannot silently break the button.
        play.Bind(menu, nameof(Playgame.play));
        // Straight to the open town with no mission and no clock.
        var free = scene.Button(root, "FreeDriveButton", "Free drive").At(Anchor.MiddleLeft, new(56, -2), new(340, 64)).Look(Theme.Plate).Font(Theme.ButtonFont);
        free.Icon = "bus";
        free.Bind(menu, nameof(Playgame.Done));
        var garage = scene.Button(root, "GarageButton", "Garage").At(Anchor.MiddleLeft, new(56, 70), new(340, 64)).Look(Theme.Plate).Font(Theme.ButtonFont);
        garage.Icon = "garage";
        garage.Bind(panel, nameof(GarageManager.Selected));
        var settings = scene.Button(root, "SettingsButton", "Settings").At(Anchor.MiddleLeft, new(56, 142), new(340, 64)).Look(Theme.Plate).Font(Theme.ButtonFont);
        settings.Icon = "settings";
        var more = scene.Button(root, "MoreGamesButton", "More games").At(Anchor.MiddleLeft, new(56, 214), new(340, 64)).Look(Theme.Plate).Font(Theme.ButtonFont);
        more.Icon = "grid";
        more.Bind(menu, nameof(Playgame.MoreGames));
        var privacy = scene.Button(root, "PrivacyButton", "Privacy policy").At(Anchor.MiddleLeft, new(56, 286), new(340, 64)).Look(Theme.Plate).Font(Theme.ButtonFont);
        privacy.Icon = "shield";
        privacy.Bind(menu, nameof(Playgame.PP));

        scene.Text(root, "DragHint", "Drag to turn the bus").At(Anchor.BottomRight, new(-40, -28), new(360, 30)).Font(20, TextAlign.Right).Tint(Theme.Muted);
        scene.Text(root, "Version", "v" + GameVersion.Current).At(Anchor.BottomLeft, new(24, -6), new(200, 24)).Font(18, TextAlign.Left).Tint(Theme.Muted);
        // More games and privacy are not returned because their bindings are complete. Settings
        // has to be, as it has no action yet.
        return new Parts(root, play, free, garage, settings);
    }
}
