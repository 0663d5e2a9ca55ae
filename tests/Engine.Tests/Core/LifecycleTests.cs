/*
 * Pins the order in which the engine runs a component's steps, and what happens when one throws.
 * Scenes are built through the harness with probes that write to one journal per engine, and the
 * tests compare that journal or the probes' frame counts after stepping. Exceptions reach the
 * engine's log, where the harness either accepts them as announced or turns them into a test
 * failure.
 */
using BusMission.Testing;
namespace BusMission.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void All_creation_steps_run_before_any_start_and_start_comes_before_the_first_frame()
    {
        var e = Harness.WithScene(s =>
        {
            s.CreateObject("a").Add(new Probe { Id = "a" });
            s.CreateObject("b").Add(new Probe { Id = "b" });
        });
        e.Step(1 / 60f);
        Assert.Equal(new[] { "a:create", "a:enable", "b:create", "b:enable", "a:start", "b:start", "a:frame", "b:frame" }, Probe.JournalOf(e));
    }

    [Fact]
    public void A_component_disabled_at_load_is_created_at_load_and_started_only_when_first_enabled()
    {
        Probe? p = null;
        // Disabled while the scene is still being built, so creation runs but enable, start and
        // frame are held back.
        var e = Harness.WithScene(s => { p = s.CreateObject("a").Add(new Probe { Id = "a" }); p.Enabled = false; });
        e.Run(3);
        Assert.Equal(new[] { "a:create" }, Probe.JournalOf(e));
        p!.Enabled = true;
        e.Step(1 / 60f);
        Assert.Equal(new[] { "a:create", "a:enable", "a:start", "a:frame" }, Probe.JournalOf(e));
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_waits_for_activation()
    {
        var e = Harness.WithScene(_ => { });
        var o = e.CreateObject("late");
        o.SetActive(false);
        var p = o.Add(new Probe { Id = "p" });
        e.Run(2);
        Assert.Empty(Probe.JournalOf(e));
        o.SetActive(true);
        // Activation runs create and enable within the call itself; start is left to the next
        // step.
        Assert.Equal(new[] { "p:create", "p:enable" }, Probe.JournalOf(e));
        e.Step(1 / 60f);
        Assert.Equal(1, p.Frames);
    }

    [Fact]
    public void Child_follows_its_parent_active_flag()
    {
        SceneObject? parent = null, child = null;
        var e = Harness.WithScene(s => { parent = s.CreateObject("p"); child = s.CreateObject("c", parent); child.Add(new Probe { Id = "c" }); });
        parent!.SetActive(false);
        // The child's own flag stays true, which is why reactivating the parent alone brings it
        // back.
        Assert.True(child!.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Contains("c:disable", Probe.JournalOf(e));
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_with_its_names_and_the_frame_goes_on()
    {
        Probe? p = null;
        var e = Harness.WithScene(s => { s.CreateObject("bad").AddComponent<Thrower>(); p = s.CreateObject("good").Add(new Probe()); });
        // Must be announced before the run, or the first logged exception would end the test.
        e.ExpectLoggedException("bad/Thrower (frame): InvalidOperationException: boom");
        e.Run(2);
        Assert.Equal(2, p!.Frames);
        // One exception per frame: the thrower is not switched off after its first failure, and
        // the good probe still gets both frames.
        Assert.Equal(2, e.Log.Exceptions.Count);
        Assert.Contains("bad/Thrower", e.Log.Exceptions[0]);
        Assert.Contains("boom", e.Log.Exceptions[0]);
    }

    [Fact]
    public void A_test_fails_where_an_exception_it_did_not_expect_is_logged()
    {
        var e = Harness.WithScene(s => s.CreateObject("bad").AddComponent<Thrower>());
        // This text does not match what the thrower logs, so the step itself throws.
        e.ExpectLoggedException("some other component");
        var error = Assert.Throws<LoggedExceptionError>(() => e.Step(1 / 60f));
        Assert.Contains("bad/Thrower (frame): InvalidOperationException: boom", error.Message);
        Assert.Single(e.Log.Exceptions);
    }
}
