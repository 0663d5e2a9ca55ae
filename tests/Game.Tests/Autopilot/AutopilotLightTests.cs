using BusMission.Game.Tests.Traffic;
using BusMission.Game.Traffic;

namespace BusMission.Game.Tests.Autopilot;

[Collection("Scenes")]
public class AutopilotLightTests
{
    [Fact]
    public void The_autopilot_rolls_up_to_a_red_due_to_turn_green_instead_of_stopping_at_it()
    {
        var s = Streets.Start("Gameplay1", level: 9, autoplay: true).Empty();
        s.NoStrollers();
        var watch = s.Traffic.BusWatch;
        Lane? turned = null;
        JunctionSignal? signal = null;
        var group = 0;
        var lights = 0;
        var slowest = float.MaxValue;
        var stood = false;
        Game.Autopilot.Autopilot? pilot = null;
        s.Engine.RunUntil(() =>
        {
            // Each light the bus draws near has just turned red for it: its call cuts the cross street's
            // green short, so the green comes a few seconds before a bus at the limit would get there.
            if (watch.Lane is { Signal: not null } lane && lane != turned && lane.StopAt - watch.FrontAlong is > 45f and < 70f && s.Traffic.BusSpeed > 6f)
            {
                turned = lane;
                signal = Streets.RedFor(lane);
                group = lane.SignalGroup;
            }
            if (signal is not null && signal.LightFor(group) == SignalLight.Green)
            {
                lights++;
                slowest = MathF.Min(slowest, s.Traffic.BusSpeed);
                signal = null;
            }
            // Standing for passengers at a stop before the light is not waiting for it.
            if (signal is not null && s.Traffic.BusSpeed < 0.5f && (pilot ??= s.Engine.Scenes.FindFirst<Game.Autopilot.Autopilot>()!).LastHold != Hold.Light) signal = null;
            if (signal is not null && s.Traffic.BusSpeed < 0.5f) stood = true;
            return lights >= 3;
        }, 60 * 200);
        Assert.True(lights >= 3, $"the bus met {lights} lights");
        Assert.False(stood, "the bus stood at a light due to turn green");
        // A bus that brakes to the line at its gentle rate is down to a crawl as the green comes.
        Assert.True(slowest > 5.5f, $"the bus was at {slowest:0.0} m/s when its light turned green");
        Assert.Empty(s.Log.Exceptions);
    }
}
