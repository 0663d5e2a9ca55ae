/*
 * Works a standing bus through simulated key presses and reads the result from the driver, the
 * lamps and door of the model, and the sound sources. Parked gives each test a fresh bus with its
 * clips loaded, and Press sends one key down and up over two frames. Blinks and pedal travel are
 * judged by counting steps of a sixtieth of a second, so the results don't depend on real time.
 */
using BusMission.Engine.Audio;
using BusMission.Engine.Input;

namespace BusMission.Vehicles.Tests;

/// <summary>The player's switches: indicators, hazard lights, headlights, the door; how quickly the keys steer and press the pedals.</summary>
public class BusSwitchTests
{
    private static Track Parked()
    {
        var t = new Track(0);
        // Clip lengths are in samples at 22050 a second: 0.5 s makes 11025, and 0.75 s makes 16537
        // after the cast drops the half.
        foreach (var (name, seconds) in new[] { ("indicator", 0.75f), ("door", 0.6f), ("chime", 0.5f) })
            t.Engine.Audio.AddClip(new AudioClip(name, new short[(int)(22050 * seconds)]));
        t.Engine.RunSeconds(0.5);
        return t;
    }

    /// <summary>
    /// The frame with the key up matters as much as the one with it down: without it, a second
    /// Press of the same key would look like one long hold.
    /// </summary>
    private static void Press(Track t, Key key)
    {
        t.Engine.Input.SetKey(key, true);
        t.Engine.Step(1 / 60f);
        t.Engine.Input.SetKey(key, false);
        t.Engine.Step(1 / 60f);
    }

    private static BusModel Model(Track t) => t.Rig.Presentation.ActiveModel!;

    [Theory]
    [InlineData(Key.Z, true, false)]
    [InlineData(Key.X, false, true)]
    [InlineData(Key.G, true, true)]
    public void Each_indicator_key_blinks_its_lamps_with_a_ticking_and_a_second_press_stops_them(Key key, bool left, bool right)
    {
        var t = Parked();
        var tick = t.Rig.Presentation.IndicatorSound!;
        Press(t, key);
        Assert.True(tick.IsPlaying);
        Assert.Equal("indicator", tick.Clip!.Name);
        var lit = new List<(bool Left, bool Right)>();
        // 90 frames are 1.5 s; half of them lit would be 45, which is the middle of the range
        // allowed below.
        for (var i = 0; i < 90; i++)
        {
            t.Engine.Step(1 / 60f);
            lit.Add((Model(t).LeftIndicatorLit, Model(t).RightIndicatorLit));
        }
        // Lit half of each blink, on the side asked for only.
        Assert.InRange(lit.Count(l => l.Left == left && l.Right == right && (left || right)), 35, 55);
        // Reads as: a side that is lit must be a side that was asked for. With left alone, a
        // single frame with the right lamp lit fails.
        Assert.All(lit, l => Assert.True((!l.Left || left) && (!l.Right || right)));
        Assert.Contains(lit, l => !l.Left && !l.Right);
        Assert.All(Model(t).LeftIndicators.Concat(Model(t).RightIndicators), l => Assert.True(l.Color == BusModel.IndicatorOn || l.Color == BusModel.IndicatorOff));

        Press(t, key);
        t.Engine.Step(1 / 60f);
        Assert.False(tick.IsPlaying);
        Assert.False(Model(t).LeftIndicatorLit || Model(t).RightIndicatorLit);
    }

    [Fact]
    public void An_indicator_cancels_itself_once_the_bus_has_turned_and_the_wheel_is_back()
    {
        var t = Parked();
        Press(t, Key.Z);
        t.Engine.Input.SetKey(Key.W, true);
        t.Engine.Input.SetKey(Key.A, true);
        t.Engine.RunSeconds(1);
        Assert.Equal(Indicator.Left, t.Rig.Driver.Signal);
        // 60 * 20 is a limit in frames, about twenty seconds, so a bus that doesn't turn can't
        // hang the test.
        t.Engine.RunUntil(() => MathF.Abs(t.Rig.Root.Transform.Yaw) > 70f, 60 * 20);
        Assert.Equal(Indicator.Left, t.Rig.Driver.Signal);
        // A is let go while W stays down, so the bus rolls on as the wheel centres. The signal was
        // still on past 70° of turn, so the turn alone doesn't cancel it; the wheel has to come
        // back too.
        t.Engine.Input.SetKey(Key.A, false);
        t.Engine.RunSeconds(1);
        t.Engine.Input.SetKey(Key.W, false);
        Assert.Equal(Indicator.Off, t.Rig.Driver.Signal);

        // The hazard lights stay on through any turn.
        Press(t, Key.G);
        t.Engine.Input.SetKey(Key.D, true);
        t.Engine.RunSeconds(3);
        t.Engine.Input.SetKey(Key.D, false);
        t.Engine.RunSeconds(1);
        Assert.Equal(Indicator.Hazard, t.Rig.Driver.Signal);
    }

    [Fact]
    public void L_switches_the_headlights_and_their_pool_of_light_on_and_off()
    {
        var t = Parked();
        var model = Model(t);
        Assert.False(model.HeadlightsOn || model.Beam!.ActiveSelf);
        Press(t, Key.L);
        Assert.True(model.HeadlightsOn && model.Beam!.ActiveSelf);
        Assert.All(model.HeadLamps, l => Assert.True(l.Unlit && l.Color == BusModel.HeadOn));
        Press(t, Key.L);
        Assert.False(model.HeadlightsOn || model.Beam.ActiveSelf);
        Assert.All(model.HeadLamps, l => Assert.False(l.Unlit));
    }

    [Fact]
    public void The_door_key_opens_and_closes_the_door_at_a_standstill_only_and_pulling_away_shuts_it()
    {
        var t = Parked();
        var effects = t.Rig.Presentation.EffectsSound!;
        Press(t, Key.O);
        t.Engine.RunSeconds(1.2);
        Assert.Equal(1f, Model(t).DoorOpen);
        Assert.Equal("chime", effects.LastOneShot?.Name);
        Press(t, Key.O);
        t.Engine.RunSeconds(1.2);
        Assert.Equal(0f, Model(t).DoorOpen);

        Press(t, Key.O);
        t.Engine.RunSeconds(0.5);
        // W goes down half a second after O, so the bus pulls away with the door already opening
        // or open.
        t.Engine.Input.SetKey(Key.W, true);
        t.Engine.RunSeconds(2);
        // The driver's DoorOpen is a yes or no, while the model's is a position from 0 (shut) to 1
        // (open). Both must fall back.
        Assert.False(t.Rig.Driver.DoorOpen);
        Assert.Equal(0f, Model(t).DoorOpen);
        Assert.True(t.Bus.SpeedKmh > 3f);
        Press(t, Key.O);
        t.Engine.RunSeconds(0.5);
        Assert.Equal(0f, Model(t).DoorOpen); // not while moving
        t.Engine.Input.SetKey(Key.W, false);

        // While the mission has the door the key does nothing.
        t.Engine.RunUntil(() => t.Bus.SpeedKmh < 0.1f, 60 * 20);
        // The wait above brings the bus to a standstill first, so speed can't be the reason the
        // key does nothing.
        t.Rig.Driver.HoldDoor(forGood: true);
        Press(t, Key.O);
        t.Engine.RunSeconds(1);
        Assert.Equal(0f, Model(t).DoorOpen);
    }

    [Fact]
    public void Steering_sensitivity_scales_how_quickly_the_keys_turn_the_wheel()
    {
        // Each call builds its own bus, so neither the sensitivity nor the wheel position carries
        // over. The 0.2 s must stay short of full lock: there Steer would be 1 for each setting
        // and the ratios would flatten to 1.
        float SteerAfterAFifth(float sensitivity)
        {
            var t = Parked();
            VehiclePackage.Of(t.Engine).SteeringSensitivity = sensitivity;
            t.Engine.Input.SetKey(Key.D, true);
            t.Engine.RunSeconds(0.2);
            return t.Bus.Steer;
        }
        var normal = SteerAfterAFifth(1f);
        Assert.InRange(SteerAfterAFifth(1.5f) / normal, 1.4f, 1.6f);
        Assert.InRange(SteerAfterAFifth(0.5f) / normal, 0.4f, 0.6f);
    }

    [Theory]
    [InlineData(Key.S, false)]
    [InlineData(Key.W, true)]
    public void A_held_pedal_key_goes_down_progressively_and_comes_up_at_once_while_a_trigger_is_read_as_it_stands(Key key, bool gas)
    {
        var t = Parked();
        // Held at a standstill the brake key backs the bus up: its pedal drives then.
        float Pedal() => gas || t.Bus.Input.Reverse ? t.Bus.Input.Throttle : t.Bus.Input.Brake;
        t.Engine.Input.SetKey(key, true);
        // One frame gives the pedal its first step, PedalFirst, plus at most 0.05 of further
        // travel.
        t.Engine.Step(1 / 60f);
        // A tap is a gentle press.
        Assert.InRange(Pedal(), PlayerDriver.PedalFirst, PlayerDriver.PedalFirst + 0.05f);
        t.Engine.RunSeconds(0.3);
        // Part-way down after about 0.32 s, and fully down by about 1.5 s.
        Assert.InRange(Pedal(), 0.35f, 0.6f);
        t.Engine.RunSeconds(1.2);
        Assert.Equal(1f, Pedal());
        t.Engine.Input.SetKey(key, false);
        t.Engine.Step(1 / 60f);
        // Release has no ramp: one frame takes the pedal from 1 to 0.
        Assert.Equal(0f, Pedal());

        t.Engine.Input.SetPadAxis(gas ? PadAxis.RightTrigger : PadAxis.LeftTrigger, 0.7f);
        t.Engine.Step(1 / 60f);
        // The trigger's 0.7 arrives within one frame, where a key would still be near PedalFirst.
        Assert.InRange(Pedal(), 0.69f, 0.71f);
    }
}
