/*
 * Checks the engine's clock, sequences and scene switching by stepping a small test scene by hand.
 * Waiter's iterators log a label to Done as they pass a wait, and a Probe counts frames and
 * physics steps, so a test compares those records before and after a stretch of simulated time.
 * The components are created in the scene set-up, and the tests take one step before they start a
 * sequence or take a baseline.
 */
using BusMission.Testing;
namespace BusMission.Engine.Tests;

public class TimeAndSequenceTests
{
    private sealed class Waiter : Component
    {
        public List<string> Done { get; } = new();

        public IEnumerator<Wait> After(double seconds, string label)
        {
            yield return Wait.ForSeconds(seconds);
            Done.Add(label);
        }

        public IEnumerator<Wait> Frames()
        {
            Done.Add("f0");
            yield return Wait.Frame;
            Done.Add("f1");
            // The lambda reads the Flag field of this component whenever it is called, so a test
            // can set Flag after the wait has begun and still release it.
            yield return Wait.Until(() => Flag);
            Done.Add("flag");
        }

        public bool Flag;
    }

    [Fact]
    public void Time_scale_zero_holds_scaled_waits_and_physics_while_frames_run()
    {
        Waiter? w = null;
        Probe? p = null;
        var e = Harness.WithScene(s => { w = s.CreateObject("w").AddComponent<Waiter>(); p = s.CreateObject("p").Add(new Probe()); });
        e.Step(1 / 60f);
        w!.StartSequence(w.After(1.0, "one"));
        e.RunSeconds(0.5);
        e.Time.TimeScale = 0;
        var steps = p!.PhysicsSteps;
        var frames = p.Frames;
        // Five seconds pass at scale zero: more than 200 frames must run, yet neither the wait nor
        // the physics count may move.
        e.RunSeconds(5);
        Assert.Empty(w.Done);
        Assert.Equal(steps, p.PhysicsSteps);
        Assert.True(p.Frames > frames + 200);
        e.Time.TimeScale = 1;
        // The wait has had 0.5 s before the pause and gets 0.45 s here, 0.95 s in all, so it must
        // still hold; the next 0.1 s takes it past 1 s.
        e.RunSeconds(0.45);
        Assert.Empty(w.Done);
        e.RunSeconds(0.1);
        Assert.Equal(new[] { "one" }, w.Done);
    }

    [Fact]
    public void Physics_steps_run_fifty_times_a_second_of_scaled_time()
    {
        Probe? p = null;
        var e = Harness.WithScene(s => p = s.CreateObject("p").Add(new Probe()));
        e.Step(1 / 60f); // start
        var before = p!.PhysicsSteps;
        e.RunSeconds(2);
        // Two seconds at fifty steps make 100; one step either way is allowed for where the run
        // begins and ends between steps.
        Assert.InRange(p.PhysicsSteps - before, 99, 101);
    }

    [Fact]
    public void Sequences_run_their_first_step_at_once_then_by_frame_and_condition()
    {
        Waiter? w = null;
        var e = Harness.WithScene(s => w = s.CreateObject("w").AddComponent<Waiter>());
        e.Step(1 / 60f);
        w!.StartSequence(w.Frames());
        Assert.Equal(new[] { "f0" }, w.Done);
        e.Step(1 / 60f);
        Assert.Equal(new[] { "f0", "f1" }, w.Done);
        e.Run(3);
        w.Flag = true;
        e.Step(1 / 60f);
        Assert.Equal(new[] { "f0", "f1", "flag" }, w.Done);
    }

    [Fact]
    public void Several_runs_of_one_sequence_go_side_by_side()
    {
        Waiter? w = null;
        var e = Harness.WithScene(s => w = s.CreateObject("w").AddComponent<Waiter>());
        e.Step(1 / 60f);
        w!.StartSequence(w.After(1, "a"));
        e.RunSeconds(0.5);
        w.StartSequence(w.After(1, "b"));
        // Run "a" is now at 1.1 s and "b" at 0.6 s, so one has finished; another 0.5 s brings "b"
        // to 1.1 s.
        e.RunSeconds(0.6);
        Assert.Equal(new[] { "a" }, w.Done);
        e.RunSeconds(0.5);
        Assert.Equal(new[] { "a", "b" }, w.Done);
    }

    [Fact]
    public void A_load_asked_for_in_a_step_switches_after_the_frame_and_ends_the_old_scene()
    {
        Waiter? w = null;
        Probe? survivor = null;
        var e = Harness.WithScene(s =>
        {
            w = s.CreateObject("w").AddComponent<Waiter>();
            var keep = s.CreateObject("keep");
            survivor = keep.Add(new Probe { Id = "keep" });
        });
        e.Step(1 / 60f);
        e.Scenes.MarkSurvive(survivor!.Object);
        w!.StartSequence(w.After(0.5, "late"));
        e.Scenes.Load("Other");
        Assert.Equal("Test", e.Scenes.ActiveName);
        e.Step(1 / 60f);
        Assert.Equal("Other", e.Scenes.ActiveName);
        Assert.False(w.IsAlive);
        var frames = survivor.Frames;
        // One second outlasts the 0.5 s wait, so an empty Done shows that the sequence ended with
        // its component.
        e.RunSeconds(1);
        Assert.Empty(w.Done);
        Assert.True(survivor.Frames > frames);
        Assert.True(survivor.IsAlive);
    }

    [Fact]
    public void Background_load_reports_finished_once_switched()
    {
        var e = Harness.WithScene(_ => { });
        var handle = e.Scenes.LoadInBackground("Other");
        Assert.False(handle.IsDone);
        Assert.True(e.RunUntil(() => handle.IsDone, 10));
        Assert.Equal("Other", e.Scenes.ActiveName);
    }
}
