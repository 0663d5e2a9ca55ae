/*
 * Builds the whole menu scene in one pass and leaves it to run by itself. Build first creates the
 * parts (camera, plaza, sound sources, garage logic, screens, toast and quit question), then joins
 * them through fields and click handlers, so a part must exist before the line that refers to it.
 * From then on MenuPanels switches the screens, while the click closures keep hold of the objects
 * created here. The garage components work on the four bus models standing on the plaza's
 * turntable. AfterBuy and Refocus run later, from clicks.
 */
using BusMission.Engine;
using BusMission.Engine.Audio;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Overlays;
using BusMission.Game.Progress;
using BusMission.Game.Scenes.Menu;
using BusMission.Game.Ui;

namespace BusMission.Game.Scenes;

/// <summary>
/// The menu scene: the main menu, the mode choice, a level selection for each mode the game was
/// given and the garage, over a small plaza whose turntable shows the garage's bus.
/// </summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        var engine = scene.Engine;

        var cameraObject = scene.CreateObject("MenuCamera");
        cameraObject.AddComponent<Camera>().FieldOfView = 50;
        var listener = cameraObject.AddComponent<AudioListener>();
        var drift = cameraObject.AddComponent<CameraDrift>();

        var stage = MenuPlaza.Build(scene);

        // Sound: the menu music, and a second source for the menu's own effects.
        var sound = scene.CreateObject("Menu");
        var music = sound.AddComponent<AudioSource>();
        music.Clip = engine.Audio.Clip("menu-music");
        music.Loop = true;
        music.Group = AudioGroup.Music;
        var effects = sound.AddComponent<AudioSource>();
        effects.Group = AudioGroup.Effects;
        var menu = sound.AddComponent<Playgame>();
        // The names do not tell these two apart: Musics takes the effects source and Musics1 the
        // looping menu music.
        menu.Musics = effects;
        menu.Musics1 = music;

        // The garage panel, then the chosen bus, then the browser: their creation steps run in this order.
        var garageLogic = scene.CreateObject("GarageLogic");
        var panel = garageLogic.AddComponent<GarageManager>();
        var chosen = garageLogic.AddComponent<ChosenBus>();
        var garage = garageLogic.AddComponent<MYGARAGE>();
        chosen.Garage = garage;

        var modes = GameModes.Of(engine);
        var selections = scene.CreateObject("LevelSelections");
        // ToList runs the Add calls here, once and in the order of the modes. A lazy query would
        // add them only when the level screens are built, after Highways1. Entry i of modes,
        // selection, levels and mode.Cards all belong to the same mode.
        var selection = modes.Select(m => selections.Add(LevelSelection.For(m))).ToList();
        selections.AddComponent<Highways1>();

        // Screens, in draw order.
        var main = MainScreen.Build(scene, menu, panel);
        var mode = ModeScreen.Build(scene, modes);
        var levels = selection.Select(s => LevelScreen.Build(scene, s)).ToList();
        var garageScreen = GarageScreen.Build(scene);
        var hud = MenuHud.Build(scene, menu);
        var toast = BuildToast(scene);
        var (quitDialog, stay, quit) = BuildQuit(scene);
        var settings = SettingsPanel.Build(scene);
        settings.ReturnTo = main.Root;

        var screens = scene.CreateObject("Screens").AddComponent<MenuPanels>();
        // Screens and FirstButtons are matched by index in MenuPanels.OnFrame, so both lists must
        // grow together. With two modes the order is main 0, mode choice 1, levels 2 and 3, garage
        // 4, and the settings card added below is 5.
        screens.Screens = [main.Root, mode.Root, .. levels.Select(l => l.Root), garageScreen.Root];
        // The indexing with 0 needs at least one mode, and at least one tile on each level screen.
        // The garage lists three buttons because Buy or Select may be hidden or disabled for the
        // bus on show; the first usable one gets the focus.
        screens.FirstButtons = [[main.Play], [mode.Cards[0]], .. levels.Select(l => new[] { l.Tiles[0] }), [garageScreen.Buy, garageScreen.Select, garageScreen.Next]];
        // The settings card opens over the main screen and hides it; it closes itself.
        var settingsDone = settings.Object.Transform.Find("Card")?.Find("Done")?.Object.GetComponent<UiButton>();
        // Being in the list makes MenuPanels.Current report the card while it is open, so Esc
        // there does not count as Esc on the main screen and raises no quit question.
        screens.Screens.Add(settings.Object);
        // Without a Done button an empty array still fills the slot, which keeps the indexes
        // aligned and focuses nothing.
        screens.FirstButtons.Add(settingsDone is null ? Array.Empty<UiButton>() : new[] { settingsDone });
        screens.Main = main.Root;
        screens.Hud = hud.Root;
        screens.QuitDialog = quitDialog;
        screens.QuitFirst = stay;

        // Main menu and mode choice.
        main.Play.OnClick(() => screens.Show(mode.Root));
        main.Settings.OnClick(settings.Open);
        for (var i = 0; i < levels.Count; i++)
        {
            // The closure needs a local of its own for each pass. A lambda using i would read it
            // at click time, when it already equals levels.Count and is out of range.
            var screen = levels[i].Root;
            mode.Cards[i].OnClick(() => screens.Show(screen));
            levels[i].Back.OnClick(() => screens.Show(mode.Root));
        }
        mode.Back.OnClick(() => screens.Show(main.Root));
        hud.Exit.Bind(screens, nameof(MenuPanels.OpenQuit));
        stay.Bind(screens, nameof(MenuPanels.CloseQuit));
        quit.Bind(menu, nameof(Playgame.Exit));
        hud.MusicOn.OnClick(() => Refocus(engine, hud.MusicOn, hud.MusicOff));
        hud.MusicOff.OnClick(() => Refocus(engine, hud.MusicOff, hud.MusicOn));

        // The garage: the main menu's record browsing and the browser step together, so "Bus"
        // always names the bus on show; leaving goes back to the chosen bus.
        panel.Panels = new() { main.Root, garageScreen.Root };
        panel.Select = garageScreen.Select.Object;
        panel.buy = garageScreen.Buy.Object;
        // Record i and model i must be the same bus; MenuPlaza builds exactly four models, in
        // catalogue order.
        for (var i = 0; i < 4; i++) garageScreen.Records[i].buses = stage.Models[i];
        panel.structBuses = garageScreen.Records;

        garage.Music = listener;
        // The garage gets its own list of the same objects; the cast only changes the nullability
        // of the element type.
        garage.player = stage.Models.Cast<SceneObject?>().ToList();
        garage.Coins = hud.Coins;
        garage.Price = garageScreen.Price;
        garage.selectButton = garageScreen.Select.Object;
        garage.buyButton = garageScreen.Buy.Object;
        garage.lockImage = garageScreen.Lock;
        garageScreen.View.Garage = garage;
        garageScreen.View.Panel = panel;

        garageScreen.Next.Bind(garage, nameof(MYGARAGE.Next)).Bind(menu, nameof(Playgame.next));
        garageScreen.Previous.Bind(garage, nameof(MYGARAGE.Previous)).Bind(menu, nameof(Playgame.Previous));
        garageScreen.Back.Bind(chosen, nameof(ChosenBus.ShowChosen)).OnClick(() => screens.Show(main.Root));
        // AfterBuy reads the result from the store, so it relies on the garage's Buy having run
        // first in the same click.
        garageScreen.Buy.Bind(garage, nameof(MYGARAGE.Buy)).OnClick(() => AfterBuy(engine, garage, effects, toast, garageScreen));
        // The index is read at click time, so the toast names the bus then on show.
        garageScreen.Select.Bind(garage, nameof(MYGARAGE.Select)).OnClick(() =>
            toast.Show(MenuBusInfo.Of(garage.index).Name + " selected", "You drive it in every level", Theme.Green));

        // Set last because the camera drift is created before the garage screen exists.
        drift.Garage = garageScreen.Root;
    }

    /// <summary>Tell the player how a purchase went; a short balance is said on screen, not only in the log.</summary>
    private static void AfterBuy(GameEngine engine, MYGARAGE garage, AudioSource effects, Toast toast, GarageScreen.Parts screen)
    {
        var bus = garage.index;
        var price = MYGARAGE.PriceOf(bus);
        // A bus with price 0 has no purchase to report.
        if (price == 0) return;
        if (engine.Store.GetInt(Keys.Build("Bus", bus)) == 1)
        {
            effects.PlayOneShot(engine.Audio.Clip("coin"));
            toast.Show(MenuBusInfo.Of(bus).Name + " is yours!", "Press Select to drive it", Theme.Green);
            Refocus(engine, screen.Buy, screen.Select);
            return;
        }
        // Reached only when the bus is not owned. With a price of 500 and 320 coins, 180 are
        // missing; with 500 coins or more the result is zero or less and nothing is said.
        var missing = price - engine.Store.GetInt(Keys.Coin);
        if (missing <= 0) return;
        effects.PlayOneShot(engine.Audio.Clip("buzzer"));
        toast.Show("Low balance", $"You need {missing} more coins", Theme.Red);
    }

    /// <summary>A button that hid itself for another hands the keyboard focus on.</summary>
    private static void Refocus(GameEngine engine, UiButton from, UiButton to)
    {
        // Focus moves only if the clicked button held it, so a click with the pointer does not
        // pull focus from elsewhere.
        if (engine.Ui.Focused == from) engine.Ui.Focus(to);
    }

    private static Toast BuildToast(Scene scene)
    {
        // Layer 60 puts the toast above the quit question's 50.
        var plate = scene.Image(null, "Toast").At(Anchor.Center, new(0, 40), new(480, 100)).Tint(Theme.Red).Rounded(20).Layer(60);
        var line = scene.Text(plate.Object, "Line", "").At(Anchor.Center, new(0, -16), new(460, 44)).Font(34);
        var detail = scene.Text(plate.Object, "Detail", "").At(Anchor.Center, new(0, 24), new(460, 30)).Font(Theme.SmallFont);
        plate.Hidden();
        // The timer has its own object, so it does not depend on the plate, which starts hidden.
        var toast = scene.CreateObject("ToastTimer").AddComponent<Toast>();
        toast.Plate = plate;
        toast.Line = line;
        toast.Detail = detail;
        return toast;
    }

    private static (SceneObject Dialog, UiButton Stay, UiButton Quit) BuildQuit(Scene scene)
    {
        // Starts hidden; MenuPanels.OpenQuit shows it after hiding the active screens and the HUD,
        // and CloseQuit brings back just those it hid.
        var root = scene.Screen("QuitDialog", Theme.Dim).Layer(50).TakesPresses().Modal().Hidden().Object;
        var card = scene.Image(root, "Card").At(Anchor.Center, new(0, 0), new(540, 260)).Tint(Theme.PlateSolid).Rounded(Theme.CardCorner);
        scene.Text(card.Object, "Question", "Leave the game?").At(Anchor.TopCenter, new(0, 36), new(500, 56)).Font(42);
        scene.Text(card.Object, "Note", "Your progress is saved.").At(Anchor.TopCenter, new(0, 96), new(500, 30)).Font(Theme.SmallFont).Tint(Theme.Muted);
        var stay = scene.Button(card.Object, "StayButton", "Stay").At(Anchor.BottomCenter, new(-120, -30), new(210, 70)).Primary().Font(Theme.ButtonFont);
        // Cancelling answers the question with Stay, so backing out never leaves the game.
        stay.Shortcut = UiActions.Cancel;
        var quit = scene.Button(card.Object, "QuitButton", "Quit").At(Anchor.BottomCenter, new(120, -30), new(210, 70)).Look(Theme.Red).Font(Theme.ButtonFont);
        return (root, stay, quit);
    }
}
