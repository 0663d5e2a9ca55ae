/*
 * Checks when a level shows its banner and when it asks for a full-screen advert. Each test calls
 * WithAdverts before Start, so the placement has loaded its adverts before the level begins.
 * Requests are measured as a rise in FullScreenShows, which keeps earlier shows out of the result.
 */
using BusMission.AdNetworks;
using BusMission.Engine.Storage;

namespace BusMission.Game.Tests.Mission;

public class MissionAdvertTests
{
    [Fact]
    public void The_level_shows_the_top_left_banner_and_home_hides_it()
    {
        var rig = new MissionRig().WithAdverts().Start();
        Assert.True(rig.Ads!.bannerViewTopLeft!.IsShown);
        rig.Director.Home();
        Assert.False(rig.Ads.bannerViewTopLeft.IsShown);
    }

    [Fact]
    public void Pause_asks_for_a_full_screen_advert_before_it_stops_the_game()
    {
        var rig = new MissionRig().WithAdverts().Start();
        var before = rig.FullScreenShows;
        rig.Director.Pause();
        Assert.Equal(before + 1, rig.FullScreenShows);
        Assert.Equal(0, rig.Engine.Time.TimeScale);
        Assert.True(rig.Director.Panels[0].ActiveSelf);

        // Once the advert has closed, the game is still paused under the panel.
        var screen = AdvertScreen.Of(rig.Engine);
        // The rig makes adverts close by themselves; the limit of 600 frames fails the test if one
        // stays open.
        Assert.True(rig.Engine.RunUntil(() => !screen.IsShowing, 60 * 10));
        rig.Engine.Run(2);
        Assert.Equal(0, rig.Engine.Time.TimeScale);
        rig.Director.Resume();
        Assert.Equal(1, rig.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_completion_panel_and_the_time_up_each_ask_for_a_full_screen_advert()
    {
        // The tweak cuts level 0's time from 90 to 1, and with that the first step already brings
        // up the time-up panel.
        var rig = new MissionRig(new MemoryStore(), r => r.Clock.Secondleft[0] = 1).WithAdverts().Start();
        var before = rig.FullScreenShows;
        // The time-up first: the drop point's contact stops the clock for good.
        rig.Clock.Enabled = true;
        rig.Engine.Step(1 / 60f);
        Assert.True(rig.Director.Panels[1].ActiveSelf);
        Assert.Equal(before + 1, rig.FullScreenShows);

        // The first advert has to close and another load before the second request can be shown
        // and counted.
        rig.Engine.RunUntil(() => !AdvertScreen.Of(rig.Engine).IsShowing, 60 * 10);
        rig.Engine.RunSeconds(1.5); // the next advert loads
        // Drop points are built inactive, so this one is switched on before the bus touches it.
        rig.Director.Droppoints[0].SetActive(true);
        rig.Touch(rig.DropObject(0));
        rig.Engine.RunSeconds(6.1);
        Assert.True(rig.Drops[0].Complete!.ActiveSelf);
        Assert.Equal(before + 2, rig.FullScreenShows);
    }
}
