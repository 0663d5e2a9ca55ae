using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend;

namespace BusMission.Game.Scenes.Menu;

/// <summary>What every menu screen shows top right: the coin balance, the music switch and exit.</summary>
public static class MenuHud
{
    public sealed record Parts(SceneObject Root, UiText Coins, UiButton MusicOn, UiButton MusicOff, UiButton Exit);

    public static Parts Build(Scene scene, Playgame menu)
    {
        var root = scene.CreateObject("Hud");
        var pill = MenuUi.Image(scene, root, "CoinPill", Anchor.TopRight, new(-184, 24), new(190, 60), MenuUi.Plate, corner: 30);
        MenuUi.Icon(scene, pill.Object, "Coin", "coin", Anchor.MiddleLeft, new(12, 0), 40, Color.Accent);
        var coins = MenuUi.Text(scene, pill.Object, "Coins", "0", Anchor.MiddleLeft, new(60, 0), new(118, 44), 32, TextAlign.Left);

        // One switch, two faces: the face shown is the state the press leads away from.
        var on = MenuUi.RoundButton(scene, root, "MusicOn", "music", Anchor.TopRight, new(-100, 22));
        var off = MenuUi.RoundButton(scene, root, "MusicOff", "music-off", Anchor.TopRight, new(-100, 22));
        off.Object.SetActive(false);
        on.Bind(menu, "Musicoff", 0).OnClick(() => { on.Object.SetActive(false); off.Object.SetActive(true); });
        off.Bind(menu, "Musicon", 1).OnClick(() => { off.Object.SetActive(false); on.Object.SetActive(true); });

        var exit = MenuUi.RoundButton(scene, root, "ExitButton", "exit", Anchor.TopRight, new(-24, 22), color: MenuUi.Red);
        return new Parts(root, coins, on, off, exit);
    }
}
