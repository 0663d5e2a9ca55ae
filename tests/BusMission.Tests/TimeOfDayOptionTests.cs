/*
 * Parses arguments with a handler that only keeps the options it is given, so the time of day is
 * checked without starting the game.
 */
using BusMission.Game;
using BusMission.Game.Settings;

namespace BusMission.Desktop.Tests;

public class TimeOfDayOptionTests
{
    [Theory]
    [InlineData(new[] { "--time-of-day", "dusk" }, TimeOfDay.Dusk)]
    [InlineData(new[] { "--time-of-day", "night", "--headless" }, TimeOfDay.Night)]
    [InlineData(new string[0], null)]
    public void The_time_of_day_of_a_run_comes_from_the_command_line(string[] args, TimeOfDay? expected)
    {
        GameOptions? seen = null;
        var code = CommandLine.Build(o => { seen = o; return 0; }, Launcher.Scenes).Parse(args).Invoke();
        Assert.Equal(0, code);
        // A handler that never ran leaves null here and throws, so the null case cannot pass by
        // accident.
        Assert.Equal(expected, seen!.TimeOfDay);
    }
}
