/*
 * Checks that gaps in the scene data cost just the steps that need them. Each case pairs a tweak
 * that breaks one piece of data with an action that reaches it, the log lines expected and a check
 * that later steps still happened. One theory runs every case through the same path: build, start,
 * act, then compare the log. A separate test drops the director altogether and drives the helpers
 * by direct trigger calls.
 */
using BusMission.Engine.Storage;
using BusMission.Game.Mission;

namespace BusMission.Game.Tests.Mission;

/// <summary>Scene data that falls short: the step is skipped, one line names what is missing, the rest goes on.</summary>
public class MissingDataTests
{
    /// <summary>Line: the expected missing lines, in order of first appearance, split by '|'.</summary>
    private sealed record Case(string Line, Action<MissionRig> Tweak, Action<MissionRig> Act, Func<MissionRig, bool> RestDone);

    /// <summary>
    /// A tweak changes the built scene before it starts, and the action then triggers the affected
    /// sequence. The number in banktrig7 is the level index, and plain banktrig serves index 0.
    /// Actions that run 7.1 s cover the whole pick-up, and 6.1 s the whole drop-off. Cases with an
    /// empty action fail during the start itself. RestDone should look at a step that comes after
    /// the gap or is independent of it, otherwise it proves nothing about carrying on.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["second walker list too short"] = new("missing Employ1[7]",
            r => r.Director.Employ1.RemoveRange(7, r.Director.Employ1.Count - 7),
            r => r.Director.banktrig7(),
            r => r.BusBody.IsKinematic && r.Director.Cameras[1].ActiveSelf && r.Director.Employ[7].GetComponent<CDPBUS>()!.Enabled),
        ["third walker unset"] = new("missing Employ2[7]",
            r => r.Director.Employ2[7] = null!,
            r => r.Director.banktrig7(),
            r => r.Director.Employ1[7].GetComponent<CDPBUS>()!.Enabled),
        ["pick-up point removed"] = new("missing PickPoints[3]",
            r => r.Director.PickPoints[3].Destroy(),
            r => { r.Director.banktrig3(); r.Engine.RunSeconds(7.1); },
            r => r.Director.Droppoints[3].ActiveSelf && r.Clock.Enabled),
        ["no bus"] = new("missing Target",
            r => r.Director.Target = null,
            r => { r.Director.banktrig2(); r.Engine.RunSeconds(7.1); },
            r => r.Director.Droppoints[2].ActiveSelf),
        ["door without animator"] = new("missing Door Animator",
            r => r.Director.Door = r.Scene.CreateObject("BareDoor"),
            r => r.Director.banktrig(),
            r => r.Director.Employ[0].GetComponent<CDPBUS>()!.Enabled),
        ["no cameras"] = new("missing Cameras[0]|missing Cameras[1]",
            r => r.Director.Cameras.Clear(),
            r => { r.Director.banktrig(); r.Engine.RunSeconds(7.1); },
            r => r.Director.Droppoints[0].ActiveSelf),
        ["clock object without its clock"] = new("missing Timee Timers",
            r => r.Director.Timee = r.Scene.CreateObject("NoClock"),
            r => { r.Director.banktrig(); r.Engine.RunSeconds(7.1); },
            r => r.Director.InsideLaguages[0].ActiveSelf),
        ["no fade overlay"] = new("missing fade",
            r => r.Director.fade = null,
            r => { r.Director.banktrig(); r.Engine.RunSeconds(7.1); },
            r => r.Director.Droppoints[0].ActiveSelf),
        ["one coin text"] = new("missing Totle[1]",
            r => r.Director.Totle.RemoveAt(1),
            _ => { },
            r => r.Director.Totle[0].Text == "0" && r.Director.Levels[0].ActiveSelf),
        ["no start mark for the level"] = new("missing StartPoint[0]",
            r => r.Director.StartPoint.Clear(),
            _ => { },
            r => r.Director.Mission!.Transform.GetChild(0).Object.ActiveSelf),
        ["no pause panel"] = new("missing Panels[0]",
            r => r.Director.Panels.Clear(),
            r => r.Director.Pause(),
            r => r.Engine.Time.TimeScale == 0),
        ["selected bus -1 at the drop point"] = new("missing Passengers[-1]|missing Passengers1[-1]",
            r => r.Engine.Store.SetInt("selectedBus", -1),
            r => { r.Director.Droppoints[0].SetActive(true); r.Touch(r.Director.Droppoints[0]); r.Engine.RunSeconds(6.1); },
            r => r.Drops[0].Complete!.ActiveSelf && r.BusBody.IsKinematic),
        ["no time-up panel"] = new("missing Panels[1]",
            r => { r.Director.Panels.RemoveAt(1); r.Clock.Secondleft[0] = 1; },
            r => { r.Clock.Enabled = true; r.Engine.RunSeconds(0.5); },
            r => r.Clock.Secondleft[0] == 0),
    };

    /// <summary>
    /// The theory receives names, not cases, since a case holds delegates; the name also identifies
    /// the failing row in a test run.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_missing_entry_skips_its_steps_names_itself_and_the_rest_goes_on(string name)
    {
        var c = Cases[name];
        var rig = new MissionRig(new MemoryStore(), c.Tweak);
        rig.Engine.Scenes.LoadNow("Gameplay1");
        // The first frame runs the start code with the gap in place, and the log is not cleared
        // afterwards, so lines written during startup count too.
        rig.Engine.Step(1 / 60f);
        c.Act(rig);
        // Each skipped step says what it missed; nothing else is reported missing.
        var missing = rig.Lines().Where(l => l.StartsWith("missing ", StringComparison.Ordinal)).ToList();
        var expected = c.Line.Split('|');
        // Distinct allows a step to report its gap repeatedly. Without the time-up panel, a limit
        // of 1 reaches 0 in the first frame, and the time-up step then misses Panels[1] in every
        // frame until the next tick.
        Assert.Equal(expected, missing.Distinct());
        Assert.True(c.RestDone(rig));
        Assert.Empty(rig.Engine.Log.Exceptions);
    }

    [Fact]
    public void A_missing_director_stops_no_helper()
    {
        var rig = new MissionRig();
        // This scene holds three helpers that rely on the director and nothing they could find it
        // by.
        rig.Engine.Scenes.Register("Bare", s =>
        {
            s.CreateObject("Pick").AddComponent<Pick>();
            s.CreateObject("Start").AddComponent<StartLocations>();
            s.CreateObject("Drop").AddComponent<DropPoint>();
        });
        rig.Engine.Scenes.LoadNow("Bare");
        rig.Engine.Step(1 / 60f);
        var bus = rig.Engine.Scenes.Active.CreateObject("Bus");
        bus.Tag = "Pick";
        var collider = bus.AddComponent<BusMission.Engine.Physics.BoxCollider>();
        // The trigger entry is dispatched directly, so no movement or overlap of colliders is
        // needed to reach the handlers.
        rig.Engine.Loop.DispatchTriggerEnter(rig.Engine.Scenes.FindByName("Pick")!, collider);
        rig.Engine.Loop.DispatchTriggerEnter(rig.Engine.Scenes.FindByName("Drop")!, collider);
        // Seven seconds outlast the drop-off's six, so its delayed steps would also have run and
        // logged any exception.
        rig.Engine.RunSeconds(7);
        Assert.Contains("missing PickManager", rig.Lines());
        Assert.Empty(rig.Engine.Log.Exceptions);
    }
}
