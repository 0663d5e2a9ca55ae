/*
 * Checks that each mission event asks for its advert, and that the mission runs on without errors
 * when there is none to ask. The test loads a "Loading" scene with or without the placement, lets
 * start-up finish, and only then starts "Gameplay1". One switch triggers the event and a second
 * checks the outcome.
 */
using BusMission.AdNetworks;
using BusMission.Game.Ads;
using BusMission.Game.Tests.Mission;

namespace BusMission.Game.Tests.Ads;

/// <summary>The game's advert moments, with the placement carried over from the first scene and without one.</summary>
public class AdvertCallerTests
{
    public static TheoryData<string, bool> Callers()
    {
        var data = new TheoryData<string, bool>();
        // Five callers with and without adverts give ten cases. The names must match the labels in
        // both switches: an unknown one triggers nothing and is then checked as an interstitial.
        foreach (var caller in new[] { "level start", "pause", "home", "time up", "drop-off" })
        {
            data.Add(caller, true);
            data.Add(caller, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Callers))]
    public void Each_mission_caller_asks_for_its_advert_and_skips_it_without_a_placement(string caller, bool withAds)
    {
        var rig = new MissionRig();
        var engine = rig.Engine;
        engine.Scenes.Register("Loading", s => { if (withAds) AdsScene.Place(s); });
        engine.Scenes.LoadNow("Loading");
        engine.RunSeconds(2);
        rig.Start("Gameplay1");
        engine.Run(2);
        var screen = AdvertScreen.Of(engine);

        // "level start" has no case because starting "Gameplay1" above is already its trigger.
        switch (caller)
        {
            case "pause": rig.Director.Pause(); break;
            case "home": rig.Director.Home(); break;
            case "time up":
                rig.Clock.Enabled = true;
                engine.Run(1);
                // Zeroes the time left in the entry that temp selects, after the clock has run one
                // frame, so the following frames find time up.
                rig.Clock.Secondleft[rig.Clock.temp] = 0;
                break;
            case "drop-off":
                rig.DropObject(0).SetActive(true);
                rig.Touch(rig.DropObject(0));
                break;
        }
        // The drop-off case gets a longer run before its advert is checked; the others must have
        // asked within 0.1 seconds.
        engine.RunSeconds(caller == "drop-off" ? 6.5 : 0.1);

        Assert.Empty(engine.Log.Exceptions);
        var ads = AdsManager._Instance(engine);
        if (!withAds)
        {
            Assert.Null(ads);
            Assert.False(screen.IsShowing);
            return;
        }
        Assert.NotNull(ads);
        var banner = ads!.bannerViewTopLeft!;
        switch (caller)
        {
            case "level start":
                Assert.True(banner.IsOnScreen);
                Assert.NotNull(screen.PanelOf(banner));
                Assert.False(screen.IsShowing);
                break;
            case "home":
                // Level start put this banner on screen, so going home has to take it down.
                Assert.False(banner.IsOnScreen);
                break;
            default:
                // Pause, time up and drop-off share this check: exactly one show, although frames
                // go on running after the trigger.
                Assert.Equal(1, ads.interstitial!.Shows);
                Assert.Equal(AdvertScreen.InterstitialHeading, screen.ShowingHeading);
                break;
        }
    }
}
