/*
 * Runs the loading scene on simulated time and checks its bar, its percentage text and the move to
 * the menu. Start builds the same scene under a chosen name, and that name decides the ending:
 * only "Loading" goes on to "Menu", which is registered as an empty scene to load into.
 */
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend;
using BusMission.Game.Scenes;
using BusMission.Testing;

namespace BusMission.Game.Tests.Frontend;

public class LoadingTests
{
    private const float Dt = 1f / 60f;

    private static GameEngine Start(string sceneName, float timeScaleBefore = 1f)
    {
        return Harness.WithScene(LoadingScene.Build, sceneName, before: e =>
        {
            e.Scenes.Register("Menu", _ => { });
            e.Time.TimeScale = timeScaleBefore;
        });
    }

    /// <summary>
    /// Looks the component up on each call and expects to find it, so use it only while the loading
    /// scene is active.
    /// </summary>
    private static float Bar(GameEngine e) => e.Scenes.FindFirst<Loading>()!.Barw!.FillAmount;

    /// <summary>
    /// Samples lie just before and after each step, at 1.9 and 2.1 s, 4.9 and 5.1 s, 9.9 and 10.2
    /// s. The bar jumps from 0 to 0.2 to 0.7, so exact values can be compared.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // the start step puts the clock back to normal speed first
    public void Bar_steps_at_two_and_five_seconds_and_the_menu_opens_at_ten(float timeScaleBefore)
    {
        var e = Start("Loading", timeScaleBefore);
        e.RunSeconds(1.9, Dt);
        Assert.Equal(0f, Bar(e));
        Assert.Equal(1f, e.Time.TimeScale);
        e.RunSeconds(0.2, Dt);
        Assert.Equal(0.2f, Bar(e));
        e.RunSeconds(2.8, Dt); // 4.9 s
        Assert.Equal(0.2f, Bar(e));
        e.RunSeconds(0.2, Dt);
        Assert.Equal(0.7f, Bar(e));
        e.RunSeconds(4.8, Dt); // 9.9 s
        Assert.Equal("Loading", e.Scenes.ActiveName);
        Assert.Equal(0.7f, Bar(e));
        e.RunSeconds(0.3, Dt);
        Assert.Equal("Menu", e.Scenes.ActiveName);
    }

    [Fact]
    public void In_a_scene_of_another_name_the_bar_fills_and_nothing_loads()
    {
        var e = Start("Attract");
        e.RunSeconds(10.5, Dt);
        Assert.Equal(1f, Bar(e));
        // Two more seconds would expose a load that came late.
        e.RunSeconds(2, Dt);
        Assert.Equal("Attract", e.Scenes.ActiveName);
        Assert.False(e.Scenes.HasPendingLoad);
    }

    [Fact]
    public void Percentage_follows_the_bar_and_the_wheels_turn()
    {
        var e = Start("Other");
        var show = e.Scenes.FindFirst<LoadingShow>()!;
        var wheel = show.Wheels[0];
        var before = wheel.LocalRotation;
        // At 5.5 s the bar is past its second step and stands at 0.7, hence 70%.
        e.RunSeconds(5.5, Dt);
        Assert.Equal("Loading… 70%", show.Percent!.Text);
        Assert.NotEqual(before, wheel.LocalRotation);
        Assert.StartsWith("Tip: ", show.Tip!.Text);
        Assert.Contains(e.Ui.DrawOrder(), el => el is UiText { Text: "BusMission" });
    }
}
