/*
 * Builds the strip at the top right of the menu: coin balance, music switch and exit. The music
 * switch handles itself, calling Playgame and swapping its two faces on each press. The coin text
 * starts at "0" and the exit button without an action, so both are returned for the caller.
 */
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend;
using BusMission.Game.Ui;

namespace BusMission.Game.Scenes.Menu;

/// <summary>What every menu screen shows top right: the coin balance, the music switch and exit.</summary>
public static class MenuHud
{
    public sealed record Parts(SceneObject Root, UiText Coins, UiButton MusicOn, UiButton MusicOff, UiButton Exit);

    public static Parts Build(Scene scene, Playgame menu)
    {
        var root = scene.CreateObject("Hud");
        var pill = scene.Image(root, "CoinPill").At(Anchor.TopRight, new(-184, 24), new(190, 60)).Tint(Theme.Plate).Rounded(30);
        scene.Image(pill.Object, "Coin").At(Anchor.MiddleLeft, new(12, 0), new(40, 40)).Glyph("coin").Tint(Theme.Accent);
        var coins = scene.Text(pill.Object, "Coins", "0").At(Anchor.MiddleLeft, new(60, 0), new(118, 44)).Font(32, TextAlign.Left);

        // One switch, two faces: the face shown is the state the press leads away from.
        var on = scene.Button(root, "MusicOn").At(Anchor.TopRight, new(-100, 22), Theme.RoundButton).IconButton("music");
        var off = scene.Button(root, "MusicOff").At(Anchor.TopRight, new(-100, 22), Theme.RoundButton).IconButton("music-off");
        // Exactly one face is active at a time, and the build starts with music shown as on. Code
        // that restores a saved "off" must switch both objects.
        off.Object.SetActive(false);
        // Each press hides its own face and shows the other, which keeps the pair opposite.
        // Dropping either half would leave both faces stacked or none to press.
        on.Bind(menu, nameof(Playgame.Musicoff), 0).OnClick(() => { on.Object.SetActive(false); off.Object.SetActive(true); });
        off.Bind(menu, nameof(Playgame.Musicon), 1).OnClick(() => { off.Object.SetActive(false); on.Object.SetActive(true); });

        var exit = scene.Button(root, "ExitButton").At(Anchor.TopRight, new(-24, 22), Theme.RoundButton).IconButton("exit", Theme.Red);
        return new Parts(root, coins, on, off, exit);
    }
}
