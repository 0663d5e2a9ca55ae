namespace BusMission.Game.Tests.Levels;

/// <summary>
/// The autopilot finishes levels within their clock, started fresh at that level. A sample runs
/// here; with BUSMISSION_ALL_LEVELS=1 (the .ci/levels script) all 32 run.
/// </summary>
[Collection("Scenes")]
[Trait("Category", "Slow")]
public class LevelRunTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public LevelRunTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    public static IEnumerable<object[]> Levels()
    {
        var all = Environment.GetEnvironmentVariable("BUSMISSION_ALL_LEVELS") == "1";
        var sample = new[] { ("Gameplay1", 0), ("Gameplay1", 15), ("Gameplay2", 0), ("Gameplay2", 15) };
        if (!all) return sample.Select(s => new object[] { s.Item1, s.Item2 });
        return new[] { "Gameplay1", "Gameplay2" }.SelectMany(m => Enumerable.Range(0, 16).Select(i => new object[] { m, i }));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_finishes_the_level_within_its_clock(string scene, int level)
    {
        var r = LevelRun.Play(scene, level);
        _out.WriteLine($"{scene} {level}: {r.Report} | clock {r.ClockLimit} s from {r.ClockStartedAt:0.0} s, used {r.ClockSeconds:0.0} s, ratio {r.ClockLimit / Math.Max(1, r.ClockSeconds):0.00}");
        Assert.Empty(r.Errors);
        Assert.True(r.Completed, $"{scene} level {level}: {(r.TimeUp ? "time ran out" : "not finished")} after {r.Seconds:0} s");
        Assert.Equal($"level {level} complete in", r.Report[..r.Report.IndexOf(" in ", StringComparison.Ordinal)] + " in");
        // Fair but not loose: the clock allows at least half as much again as the autopilot needs.
        Assert.True(r.ClockLimit >= 1.5 * r.ClockSeconds, $"{scene} level {level}: limit {r.ClockLimit} s for {r.ClockSeconds:0.0} s of driving");
    }
}
