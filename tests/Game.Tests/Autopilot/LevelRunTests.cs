namespace BusMission.Game.Tests.Autopilot;

/// <summary>
/// The autopilot finishes levels within their clock, started fresh at that level, on empty streets,
/// in the default traffic and in busy traffic, and each run's replay plays back exactly as it went;
/// on empty streets and in the default traffic it drives well enough for three stars. A sample runs
/// here; with BUSMISSION_ALL_LEVELS=1 (the .ci/levels script) all 32 run all three ways.
/// </summary>
[Collection("Scenes")]
[Trait("Category", "Slow")]
public class LevelRunTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public LevelRunTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    private static IEnumerable<int> Sample() =>
        Environment.GetEnvironmentVariable("BUSMISSION_ALL_LEVELS") == "1" ? Enumerable.Range(0, GameMode.LevelCount) : new[] { 0, GameMode.LastLevel };

    public static IEnumerable<object[]> Levels() => GameModes.Shipped.SelectMany(m => Sample().Select(i => new object[] { m.Scene, i }));

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_finishes_the_level_within_its_clock(string scene, int level)
    {
        var r = LevelRun.Play(scene, level);
        _out.WriteLine($"{scene} {level}: {r.Report} | clock {r.ClockLimit} s from {r.ClockStartedAt:0.0} s, used {r.ClockSeconds:0.0} s, ratio {r.ClockLimit / Math.Max(1, r.ClockSeconds):0.00} | {r.RecordText}");
        Assert.Empty(r.Errors);
        Assert.True(r.Completed, $"{scene} level {level}: {(r.TimeUp ? "time ran out" : "not finished")} after {r.Seconds:0} s");
        Assert.Equal($"level {level} complete in", r.Report[..r.Report.IndexOf(" in ", StringComparison.Ordinal)] + " in");
        Assert.True(r.ReplayDifference is null, $"{scene} level {level}: its replay {r.ReplayDifference}");
        // Fair but not loose: the clock allows at least half as much again as the autopilot needs.
        Assert.True(r.ClockLimit >= 1.5 * r.ClockSeconds, $"{scene} level {level}: limit {r.ClockLimit} s for {r.ClockSeconds:0.0} s of driving");
        // Driven as a careful driver drives: three stars.
        Assert.True(r.Record?.Stars == 3, $"{scene} level {level}: {r.RecordText}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void In_the_default_traffic_the_autopilot_still_finishes_within_the_clock(string scene, int level) =>
        InTraffic(scene, level, new BusMission.Game.Settings.GameSettings().Traffic, "in traffic", threeStars: true);

    [Theory]
    [MemberData(nameof(Levels))]
    public void In_busy_traffic_the_autopilot_still_finishes_within_the_clock(string scene, int level) =>
        InTraffic(scene, level, Game.Traffic.TrafficDensity.Busy, "in busy traffic", threeStars: false);

    private void InTraffic(string scene, int level, Game.Traffic.TrafficDensity traffic, string how, bool threeStars)
    {
        var r = LevelRun.Play(scene, level, traffic: traffic);
        // One line per run in a fixed form: .ci/levels picks the worst margin (the clock's seconds left at the finish) out of them.
        _out.WriteLine($"{scene} {level} {how}: {r.Report} | clock {r.ClockLimit} s from {r.ClockStartedAt:0.0} s, used {r.ClockSeconds:0.0} s, margin {r.ClockLeft} s | {r.RecordText}");
        Assert.Empty(r.Errors);
        Assert.True(r.Completed, $"{scene} level {level} {how}: {(r.TimeUp ? "time ran out" : "not finished")} after {r.Seconds:0} s");
        Assert.True(r.ReplayDifference is null, $"{scene} level {level} {how}: its replay {r.ReplayDifference}");
        if (threeStars) Assert.True(r.Record?.Stars == 3, $"{scene} level {level} {how}: {r.RecordText}");
    }
}
