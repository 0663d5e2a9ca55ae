using BusMission.Engine.Storage;
using BusMission.Game.Scenes;
using BusMission.Game.Traffic;
using BusMission.Testing;

namespace BusMission.Game.Tests.Progress;

/// <summary>
/// A progress file edited by hand can hold values no writer of the game would store. Every scene
/// must run on with them: a step that would index a list out of range is skipped with a debug line.
/// </summary>
[Trait("Category", "Slow")]
public class HandEditedProgressTests
{
    public static TheoryData<string, string, int> Cases()
    {
        var edits = new (string Key, int Value)[]
        {
            ("Bus", 9), ("Bus", -1), ("selectedBus", -1), ("selectedBus", 9), ("Controls", 7), ("Controls", -2),
            ("Level", 99), ("Level", -4), ("Level1", 99), ("Time", -3), ("Time", 40), ("Lock", -5), ("Lock1", -5),
            ("Lock", 1000), ("BusUnlock", 9), ("Price", -7),
        };
        var data = new TheoryData<string, string, int>();
        foreach (var scene in SceneCatalog.Names)
            foreach (var (key, value) in edits) data.Add(scene, key, value);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_scene_runs_on_with_a_hand_edited_value(string scene, string key, int value)
    {
        var store = new MemoryStore();
        store.SetInt("Coin", 5000);
        store.SetInt(key, value);
        var options = new GameOptions { Traffic = TrafficDensity.Off, Headless = true, Autoplay = true, StartScene = scene };
        var engine = TestGame.Start(options, store, debugLines: true);
        var log = engine.Log;
        var mode = scene is "Gameplay1" or "Gameplay2";
        // The bus choice and the clock index are read from boarding on: play those levels through.
        var frames = scene switch
        {
            "Loading" => 700,
            "Gameplay1" when key is "selectedBus" or "Bus" or "Time" => 3000,
            "Gameplay2" when key is "selectedBus" or "Bus" or "Time" => 7800,
            _ => 400,
        };
        engine.Run(frames);
        Assert.True(log.Exceptions.Count == 0, string.Join("\n\n", log.Exceptions.Take(2)));

        // Where the value picks a list entry, the skipped step says which one.
        var indexes = key is "Time" or "Bus" or "selectedBus" || (key, scene) is ("Level", "Gameplay1") or ("Level1", "Gameplay2");
        if (mode && indexes)
            Assert.Contains(log.Lines, l => l.Contains($"[{value}]", StringComparison.Ordinal));
    }

    public static TheoryData<string, int> MenuEdits() => new()
    {
        { "Lock", -5 }, { "Lock1", -5 }, { "Lock", 1000 }, { "Bus", 9 }, { "selectedBus", -1 }, { "BusUnlock", 9 },
        { "Price", -7 }, { "Level", 99 }, { "Level1", -4 }, { "Bus1", 5 }, { "Lock1", int.MaxValue }, { "Coin", int.MinValue },
    };

    /// <summary>The menu's screens (level selections, garage) read the keys only once opened: press through them.</summary>
    [Theory]
    [MemberData(nameof(MenuEdits))]
    public void The_menu_screens_run_on_with_a_hand_edited_value(string key, int value)
    {
        var store = new MemoryStore();
        store.SetInt("Coin", 5000);
        var options = new GameOptions { Traffic = TrafficDensity.Off, Headless = true, Autoplay = true, StartScene = "Menu" };
        var engine = TestGame.Start(options, store, debugLines: true);
        var log = engine.Log;
        var pressed = 0;
        // Depth-first over the buttons, three presses deep, each path replayed from a fresh menu.
        var paths = new Stack<int[]>();
        paths.Push(Array.Empty<int>());
        while (paths.Count > 0 && pressed < 400)
        {
            var path = paths.Pop();
            store.SetInt(key, value);
            engine.Scenes.Load("Menu");
            engine.Run(3);
            var reached = true;
            foreach (var i in path)
            {
                var buttons = engine.Ui.VisibleButtons().ToList();
                if (engine.Scenes.ActiveName != "Menu" || i >= buttons.Count) { reached = false; break; }
                buttons[i].Click();
                pressed++;
                engine.Run(40);
                Assert.True(log.Exceptions.Count == 0, $"after presses {string.Join(",", path)}: {string.Join("\n\n", log.Exceptions.Take(2))}");
            }
            if (!reached || path.Length == 3 || engine.Scenes.ActiveName != "Menu") continue;
            var count = engine.Ui.VisibleButtons().Count();
            for (var i = count - 1; i >= 0; i--) paths.Push([.. path, i]);
        }
        Assert.True(pressed > 20, $"only {pressed} presses");
        // Both level selections were opened (each creates its unlock counter).
        Assert.True(store.HasKey("Lock") && store.HasKey("Lock1"));
        Assert.Empty(log.Exceptions);
    }
}
