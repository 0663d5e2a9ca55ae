using System.Diagnostics;
using System.Globalization;
using BusMission.Engine.Navigation;
using BusMission.Engine.Ui;
using BusMission.Game.Mission;
using BusMission.Game.Progress;
using Xunit.Abstractions;

namespace BusMission.Game.Tests.Frontend;

/// <summary>
/// One player's whole way, by the buttons only: a fresh start, city levels played one after
/// another until the first bus can be bought, home, the garage, and a level with that bus.
/// </summary>
[Trait("Category", "Slow")]
public class PlayerPathTests
{
    private readonly ITestOutputHelper _out;

    public PlayerPathTests(ITestOutputHelper output) => _out = output;

    // Levels the autopilot plays in a row: 100 starting coins + 50 per advance reach the
    // 500 of bus 1 after eight.
    private const int Advances = 8;

    [Fact]
    public void Play_city_levels_to_the_first_bus_buy_it_and_drive_it()
    {
        var clock = Stopwatch.StartNew();
        var d = MenuDriver.Start(autoplay: true);
        d.RunUntilScene("Menu", 11);
        Assert.Equal(100, d.Key(Keys.Coin));
        Assert.Equal(0, d.Key(Keys.Lock));
        Assert.Equal(1, d.Key(Keys.Bus0));
        Assert.Equal(0, d.Key(Keys.Bus)); // the chosen bus: bus 0 until another is selected
        Assert.Equal(0, d.Key(Keys.SelectedBus));
        Assert.Equal(0, d.Key(Keys.Bus1));

        d.Tap("Play");
        d.Tap("City");
        d.Tap("1");
        d.RunUntilScene("Gameplay1", 2);

        for (var level = 0; level < Advances; level++)
        {
            Assert.Equal(level, d.Key(Keys.Level));
            Assert.Equal(level, PickManager._Instance(d.Engine)!.levelIDstr);
            Assert.Equal(0, d.Key(Keys.Bus));
            var started = d.Engine.Time.SceneTime;
            // The autopilot drives, stops at both points and presses Next on the completion panel.
            var advanced = d.Engine.RunUntil(() => d.Key(Keys.Level) == level + 1, (int)(240 / MenuDriver.Frame), MenuDriver.Frame);
            Assert.True(advanced, $"level {level} was not finished in 240 s of game time; in '{d.Scene}'");
            _out.WriteLine($"level {level}: {d.Engine.Time.SceneTime - started:0} s of game time, {clock.Elapsed.TotalSeconds:0} s wall");
            d.RunUntilScene("Gameplay1", 2);
            d.WaitOutAdvert();
            Assert.Equal(level + 1, d.Key(Keys.Lock));
            Assert.Equal(level + 1, d.Key(Keys.Time));
            Assert.Equal(100 + 50 * (level + 1), d.Key(Keys.Coin));
        }
        Assert.Equal(500, d.Key(Keys.Coin));

        // Leave the level just started through the pause panel: no reward for leaving.
        d.Tap("pause");
        Assert.Equal(0, d.Engine.Time.TimeScale);
        d.Tap("Home");
        d.RunUntilScene("Menu", 2);
        Assert.Equal(1, d.Engine.Time.TimeScale);
        Assert.Equal(Advances, d.Key(Keys.Level));
        Assert.Equal(Advances, d.Key(Keys.Lock));
        Assert.Equal(Advances, d.Key(Keys.Time));
        Assert.Equal(500, d.Key(Keys.Coin));
        Assert.Equal(0, d.Key(Keys.Bus1));

        // Levels 1 to 9 (index 0 to the counter) are open, 10 is not.
        d.Tap("Play");
        d.Tap("City");
        for (var shown = 1; shown <= Advances + 1; shown++) Assert.NotNull(d.Find(shown.ToString(CultureInfo.InvariantCulture)));
        Assert.Null(d.Find((Advances + 2).ToString(CultureInfo.InvariantCulture)));
        d.Tap("BackButton");
        d.Tap("BackButton");

        // The garage: browse to bus 1, buy it for 500, select it.
        d.Tap("Garage");
        Assert.Null(d.Find("Buy")); // bus 0 on show, owned
        d.Tap("NextBus");
        Assert.Equal(500, d.Key(Keys.Price));
        d.Tap("Buy");
        Assert.Equal(1, d.Key(Keys.Bus1));
        Assert.Equal(0, d.Key(Keys.Coin));
        Assert.Null(d.Find("Buy"));
        d.Tap("Select");
        Assert.Equal(1, d.Key(Keys.SelectedBus));
        Assert.Equal("Selected", d.Object("SelectButton").GetComponent<UiButton>()!.Label);
        d.Tap("BackButton");
        Assert.Equal(1, d.Key(Keys.Bus));

        // A level with the new bus: its model shows, and the walkers head for its door.
        d.Tap("Play");
        d.Tap("City");
        d.Tap("1");
        d.RunUntilScene("Gameplay1", 2);
        d.WaitOutAdvert();
        Assert.Equal(0, d.Key(Keys.Level));
        Assert.Equal(1, d.Key(Keys.Bus));
        var buses = d.Component<LevelManager>().Buses;
        Assert.Equal(new[] { false, true, false, false }, buses.Select(b => b.ActiveSelf));

        var director = PickManager._Instance(d.Engine)!;
        var walkers = new[] { director.Employ[0], director.Employ1[0], director.Employ2[0] }.Where(w => w is not null).ToList();
        var boarding = walkers.Select(w => w.GetComponent<CDPBUS>()!).ToList();
        Assert.True(d.Engine.RunUntil(() => boarding.All(b => b.Enabled) && walkers.All(w => w.ActiveInHierarchy), (int)(120 / MenuDriver.Frame), MenuDriver.Frame),
            "the bus never arrived at the pick-up");
        d.Step(2);
        var door = boarding[0].CDP1!;
        foreach (var b in boarding)
        {
            Assert.Same(door, b.characterDestination);
            Assert.Equal(1, b.temp);
            Assert.Equal(door.Transform.Position, b.Object.GetComponent<NavAgent>()!.Destination);
        }
        Assert.Equal(0, d.Key(Keys.Coin)); // nothing paid on the way
        d.AssertNoExceptions();
        _out.WriteLine($"whole path: {clock.Elapsed.TotalSeconds:0} s wall");
    }
}
