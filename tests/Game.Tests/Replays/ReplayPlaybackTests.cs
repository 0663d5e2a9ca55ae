using System.Numerics;
using BusMission.Engine;
using BusMission.Game.Replays;
using BusMission.Game.Traffic;
using BusMission.Testing;

namespace BusMission.Game.Tests.Replays;

/// <summary>A recorded level, played back on an engine of its own, runs the same way: the bus ends where it ended, the record is the same.</summary>
[Collection("Scenes")]
[Trait("Category", "Slow")]
public class ReplayPlaybackTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public ReplayPlaybackTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    /// <summary>The autopilot's run of a level, recorded.</summary>
    internal static (GameEngine Engine, Replay Replay) Recorded(string scene, int level, TrafficDensity traffic, int maxFrames = 60 * 300)
    {
        var engine = TestGame.Start(TestGame.Options(scene, level, traffic, autoplay: true), frames: 0);
        var library = ReplayLibrary.Of(engine);
        for (var f = 0; f < maxFrames && library.Last is not { Finished: true }; f++) engine.Step(1f / 60);
        Assert.True(library.Last is { Finished: true }, $"{scene} level {level} was not finished");
        return (engine, library.Last!);
    }

    [Theory]
    [InlineData("Gameplay1", 3)]
    [InlineData("Gameplay2", 1)]
    public void A_level_in_the_default_traffic_plays_back_to_the_same_place_and_record(string scene, int level)
    {
        var (engine, replay) = Recorded(scene, level, new Game.Settings.GameSettings().Traffic);
        var session = ReplaySession.Start(replay, TestGame.Options(scene), engine.Log, GameModes.Of(engine), out var why);
        Assert.Null(why);
        session!.PlayToEnd();
        Assert.Null(session.Player.Problem);
        // Every tenth of a second of the run the bus stood where the recording had it, to the centimetre.
        Assert.Null(session.Player.WentAstray);
        var bus = RunSubject.Of(session.Engine).Bus!;
        var record = RunSubject.Of(session.Engine).Record!;
        _out.WriteLine($"{replay.Line} | {record.CompletionLine} | end {replay.End} / {bus.Transform.Position} | tape {replay.TapeBytes} B, file {ReplayFile.Serialize(replay).Length} B");
        Assert.True(Vector3.Distance(bus.Transform.Position, replay.End) < 0.01f, $"the bus ended {Vector3.Distance(bus.Transform.Position, replay.End):0.000} m from where it did");
        Assert.True(record.Shown);
        Assert.Equal(replay.Record, record.Record);
        Assert.Equal(replay.Line, record.CompletionLine);
        // The whole record, the ride's figures too, comes back from the file.
        Assert.Equal(replay.Record, ReplayFile.Parse(ReplayFile.Serialize(replay), GameModes.Of(engine)).Replay?.Record);
    }
}
