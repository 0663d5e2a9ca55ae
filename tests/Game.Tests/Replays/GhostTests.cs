using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;
using BusMission.Game.Mission;
using BusMission.Game.Replays;
using BusMission.Game.Settings;
using BusMission.Testing;

namespace BusMission.Game.Tests.Replays;

/// <summary>
/// On Retry of a level with a best run, a see-through bus drives that run beside the player's,
/// with the time against it at the stop and the drop-off; it is only drawn (the run recorded beside
/// it plays back exactly), and the setting turns it off.
/// </summary>
[Collection("Scenes")]
[Trait("Category", "Slow")]
public class GhostTests
{
    private const float Frame = 1f / 60f;

    private static GameEngine Level(bool ghost)
    {
        var engine = TestGame.Start(TestGame.Options("Gameplay1", 2, new GameSettings().Traffic, autoplay: true), frames: 0);
        SettingsService.Of(engine).Update(s => s.Ghost = ghost);
        return engine;
    }

    private static int FrameOfScene(GameEngine e) => (int)Math.Round(e.Time.SceneTime / Frame);

    /// <summary>Run the level until its card shows, then Retry (before the autopilot's Next); where the bus was drawn, frame by frame.</summary>
    private static (Replay Run, Dictionary<int, Vector3> Drawn) FinishAndRetry(GameEngine engine)
    {
        var drawn = new Dictionary<int, Vector3>();
        for (var f = 0; f < 60 * 150 && RunSubject.Of(engine).Record is not { Shown: true }; f++)
        {
            engine.Step(Frame);
            // Not while it is drawn gliding onto a stop mark: its track holds the pose it was set to.
            if (RunSubject.Of(engine).Bus is { IsAlive: true } bus && !engine.Poses.IsGliding(bus.Transform)) drawn[FrameOfScene(engine)] = engine.Poses.Pose(bus.Transform).Position;
        }
        engine.Step(Frame);
        var run = ReplayLibrary.Of(engine).Last!;
        Assert.True(run.Finished, "the level was not finished");
        PickManager._Instance(engine)!.Retry();
        engine.Step(Frame);
        return (run, drawn);
    }

    [Fact]
    public void On_retry_the_best_run_drives_beside_the_player_only_drawn_with_its_time_at_the_stop()
    {
        var engine = Level(ghost: true);
        var (first, drawn) = FinishAndRetry(engine);
        var ghost = engine.Scenes.FindFirst<GhostRun>();
        Assert.NotNull(ghost);
        var model = ghost!.Model!;
        var parts = Descendants(model).Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().Where(p => p.Object.ActiveInHierarchy).ToList();
        Assert.NotEmpty(parts);
        Assert.All(parts, p => Assert.True(p.Color.A < 255 && !p.Static, $"{p.Object.Name} is not a see-through moving part"));
        // See-through parts are streamed one buffer per surface pattern: at most this many draw calls more.
        Assert.InRange(parts.Select(p => p.Pattern).Distinct().Count(), 1, 5);
        Assert.DoesNotContain(Descendants(ghost.Object), o => o.GetComponent<Collider>() is not null || o.GetComponent<RigidBody>() is not null);

        // Frame for frame it stands where the first run's bus was drawn, and at the stop it says the time against it.
        var compared = 0;
        while (ghost.LastSplit is null && engine.Time.SceneTime < 120)
        {
            engine.Step(Frame);
            if (!drawn.TryGetValue(FrameOfScene(engine), out var was)) continue;
            // Between the two samples about the stop mark the track blends where the bus was set down.
            if (Math.Abs(ghost.DrawnAt - first.Stop.Seconds) < 0.2) continue;
            var off = Vector3.Distance(model.Transform.Position, was);
            Assert.True(off < 0.05f, $"{engine.Time.SceneTime:0.00} s in, the ghost stands {off:0.000} m from where the run's bus was");
            compared++;
        }
        Assert.True(compared > 300);
        var split = engine.Scenes.FindByName("GhostSplitText")!.GetComponent<UiText>()!;
        Assert.True(split.IsVisible);
        Assert.Equal(GhostRun.SplitText(ghost.LastSplit!.Value), split.Text);

        // At the drop-off the time against it is the difference of the two runs' moments; the run
        // driven beside it plays back exactly as it went: the ghost changed nothing.
        Assert.True(engine.RunUntil(() => RunSubject.Of(engine).Record is { Shown: true }, 60 * 150));
        engine.Step(Frame);
        var second = ReplayLibrary.Of(engine).Last!;
        Assert.InRange(ghost.LastSplit!.Value - (second.DropOff.Seconds - first.DropOff.Seconds), -0.001f, 0.001f);
        var session = ReplaySession.Start(second, TestGame.Options("Gameplay1"), engine.Log, GameModes.Of(engine), out _)!;
        session.PlayToEnd();
        Assert.Null(session.Player.WentAstray);
        Assert.Null(session.Player.Problem);
        Assert.Null(session.Engine.Scenes.FindFirst<GhostRun>());
    }

    [Fact]
    public void With_the_setting_off_there_is_no_ghost()
    {
        var engine = Level(ghost: false);
        FinishAndRetry(engine);
        Assert.Null(engine.Scenes.FindFirst<GhostRun>());
        Assert.Null(engine.Scenes.FindByName("Ghost"));
    }

    [Theory]
    [InlineData(3.24f, "+3.2 s")]
    [InlineData(-1.46f, "−1.5 s")]
    [InlineData(0.01f, "+0.0 s")]
    public void The_time_against_the_ghost_reads_in_tenths_with_its_sign(float behind, string text) => Assert.Equal(text, GhostRun.SplitText(behind));

    private static IEnumerable<SceneObject> Descendants(SceneObject o) =>
        new[] { o }.Concat(o.Transform.Children.SelectMany(c => Descendants(c.Object)));
}
