/*
 * Tests the ways a player steers, drives and looks around: keys, on-screen controls, tilt, gamepad
 * and the four camera views. Rigged puts a bus, its camera and its controls into one scene; a test
 * then sets input state, steps the engine and reads the bus, the UI colours or the camera pose.
 * Input stays as set until the test changes it, and it takes effect when the engine steps. Camera
 * tests compare directions by dot product and angles through Wrap and Turned, which deal with the
 * jump at a half turn.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;
using BusMission.Vehicles.Cameras;
using BusMission.Vehicles.Controls;

namespace BusMission.Vehicles.Tests;

public class ControlsTests
{
    /// <summary>
    /// The test bench, shared with the cab view tests. E and Bus read through Track, so they can be
    /// used only once the constructor has assigned it.
    /// </summary>
    internal sealed class Rigged
    {
        public Track Track = null!;
        public DrivingControls Controls = null!;
        public DrivingCamera Camera = null!;
        public GameEngine E => Track.Engine;
        public BusController Bus => Track.Bus;

        public Rigged(Action<Scene>? extra = null, ControlsLook? look = null, int busIndex = 0)
        {
            // The Track field is still null while its constructor runs, so the callback finds the
            // bus by searching the scene. The extra objects go in first, and the camera is built
            // before the controls because they take it as an argument.
            Track = new Track(busIndex, scene =>
            {
                extra?.Invoke(scene);
                var bus = scene.Objects.Select(o => o.GetComponent<BusController>()).First(b => b is not null)!;
                Camera = DrivingCamera.Build(scene, bus);
                Controls = DrivingControls.Build(scene, bus, look ?? TestBuses.Look, Camera);
            });
            E.Run(2);
        }

        /// <summary>
        /// ComputeRect answers in canvas units while SetPointer takes screen positions, hence the
        /// factor Ui.Scale.
        /// </summary>
        public Vector2 Centre(UiElement e) => e.ComputeRect(E.Ui.CanvasSize).Center * E.Ui.Scale;
    }

    [Fact]
    public void A_key_tap_only_nudges_the_wheel_holding_turns_it_and_letting_go_centres_it()
    {
        var r = new Rigged();
        r.E.Input.SetKey(Key.Right, true);
        r.E.Step(1 / 60f);
        r.E.Input.SetKey(Key.Right, false);
        // One frame of a held key moves the wheel between 1% and 10% of full lock, so a tap is a
        // small correction.
        Assert.InRange(r.Bus.Steer, 0.01f, 0.1f);

        r.E.Input.SetKey(Key.Right, true);
        r.E.RunSeconds(1);
        Assert.Equal(1f, r.Bus.Steer);
        r.E.Input.SetKey(Key.Right, false);
        r.E.RunSeconds(1);
        // Exact equality on purpose of the check: the wheel must land on 0 and 1, not merely come
        // near them.
        Assert.Equal(0f, r.Bus.Steer);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("arrow button")]
    [InlineData("gas pedal")]
    public void The_on_screen_controls_reach_the_physics_step_of_the_frame_they_are_pressed_in_as_a_key_does(string control)
    {
        var r = new Rigged();
        r.E.Run(30);
        // Starting from zero on both means that any value seen after the press comes from the
        // press.
        Assert.Equal((0f, 0f), (r.Bus.SteerAngle, r.Bus.Throttle));
        switch (control)
        {
            case "key": r.E.Input.SetKey(Key.Right, true); break;
            case "arrow button": r.E.Input.SetPointer(r.Centre(r.Controls.RightArrow!), true); break;
            default: r.E.Input.SetPointer(r.Centre(r.Controls.GasPedal!), true); break;
        }
        // One frame long enough for one physics step.
        r.E.Step(0.02f);
        // The arrow and the key show up as steering and the pedal as throttle, so either one
        // counts.
        Assert.True(r.Bus.SteerAngle > 0f || r.Bus.Throttle > 0f, $"{control}: nothing reached the bus in its frame");
    }

    [Fact]
    public void Each_control_mode_shows_its_own_steering_and_the_pedals_are_always_there()
    {
        var r = new Rigged();
        var package = VehiclePackage.Of(r.E);
        foreach (var (mode, shown) in new[]
        {
            (MobileControlMode.SteeringWheel, "WheelGroup"),
            (MobileControlMode.TouchButtons, "ArrowGroup"),
            (MobileControlMode.Tilt, "TiltGroup"),
        })
        {
            package.ControlMode = mode;
            r.E.Step(1 / 60f);
            // Single throws if no group or more than one is visible, so this also proves that the
            // other two are hidden.
            Assert.Equal(shown, new[] { r.Controls.WheelGroup!, r.Controls.ArrowGroup!, r.Controls.TiltGroup! }.Single(g => g.IsVisible).Object.Name);
            Assert.True(r.Controls.GasPedal!.IsVisible && r.Controls.BrakePedal!.IsVisible);
        }
    }

    [Fact]
    public void Pressing_the_accelerator_drives_and_the_speedometer_follows()
    {
        var r = new Rigged();
        r.E.Input.SetPointer(r.Centre(r.Controls.GasPedal!), true);
        r.E.RunSeconds(4);
        Assert.True(r.Bus.SpeedKmh > 15f);
        var speedText = r.E.Scenes.FindByName("Speed")!.GetComponent<UiText>()!;
        // The text is the rounded whole number, so 23.6 km/h must read "24"; the invariant culture
        // keeps the expected digits independent of the machine's settings.
        Assert.Equal(((int)MathF.Round(r.Bus.SpeedKmh)).ToString(System.Globalization.CultureInfo.InvariantCulture), speedText.Text);

        r.E.Input.SetPointer(r.Centre(r.Controls.GasPedal!), false);
        // There is one pointer for both pedals. This frame lets the accelerator see it lifted
        // before it comes down on the brake.
        r.E.Step(1 / 60f);
        r.E.Input.SetPointer(r.Centre(r.Controls.BrakePedal!), true);
        // The limit is in frames: 60 * 4 gives the bus about four seconds to stop.
        Assert.True(r.E.RunUntil(() => r.Bus.SpeedKmh < 1f, 60 * 4));
    }

    [Fact]
    public void The_controls_are_drawn_in_the_look_handed_in_and_a_held_pedal_darkens_from_it()
    {
        // Each colour is different, so a control painted from the wrong field of the look can't
        // pass by chance.
        var look = new ControlsLook(Plate: new(1, 2, 3), Line: new(4, 5, 6), Accent: new(7, 8, 9), Gas: new(100, 110, 120, 230), Brake: new(130, 140, 150, 230), Edge: new(10, 11, 12));
        var r = new Rigged(look: look);
        var c = r.Controls;
        Assert.Equal(look.Gas, c.GasPedal!.Color);
        Assert.Equal(look.Brake, c.BrakePedal!.Color);
        Assert.Equal(look.Accent, c.WheelMarker!.Color);
        // Compares red, green and blue alone, so an arrow may have an alpha of its own.
        Assert.Equal((look.Plate.R, look.Plate.G, look.Plate.B), (c.LeftArrow!.Color.R, c.LeftArrow.Color.G, c.LeftArrow.Color.B));

        r.E.Input.SetPointer(r.Centre(c.GasPedal), true);
        r.E.Step(1 / 60f);
        // The held colour is worked out from the look's own Gas and not from a fixed dark shade;
        // the brake must stay untouched.
        Assert.Equal(look.Gas.Scale(0.7f), c.GasPedal.Color);
        Assert.Equal(look.Brake, c.BrakePedal.Color);
        r.E.Input.SetPointer(r.Centre(c.GasPedal), false);
        r.E.RunSeconds(0.2);
        Assert.Equal(look.Gas, c.GasPedal.Color);
    }

    [Fact]
    public void Dragging_the_steering_wheel_round_steers_and_it_springs_back_when_let_go()
    {
        var r = new Rigged();
        VehiclePackage.Of(r.E).ControlMode = MobileControlMode.SteeringWheel;
        r.E.Step(1 / 60f);
        var centre = r.Centre(r.Controls.Wheel!);
        // 90 canvas units from the hub, turned into screen distance.
        var radius = 90f * r.E.Ui.Scale;
        // Screen y grows downwards, so -radius is the top of the wheel. This first press sets the
        // angle the drag is measured from.
        r.E.Input.SetPointer(centre + new Vector2(0, -radius), true);
        r.E.Step(1 / 60f);
        // A quarter turn clockwise, in small moves.
        for (var i = 1; i <= 9; i++)
        {
            // Angle clockwise from the top. With i = 9 it is 90°, and (sin a, -cos a) becomes (1,
            // 0), the right-hand side; the nine moves of 10° add up to the quarter turn checked
            // below.
            var a = i * 10f * MathF.PI / 180f;
            r.E.Input.SetPointer(centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius, true);
            r.E.Step(1 / 60f);
        }
        Assert.Equal(90f, r.Controls.WheelDegrees, 1);
        // The pointer rests while the bus's steering catches up with the wheel on the screen.
        r.E.RunSeconds(0.3);
        Assert.True(r.Bus.Steer > 0.15f, $"steer {r.Bus.Steer}");

        r.E.Input.SetPointer(centre, false);
        r.E.RunSeconds(1);
        Assert.Equal(0f, r.Controls.WheelDegrees);
        Assert.Equal(0f, r.Bus.Steer, 2);
    }

    [Fact]
    public void The_on_screen_wheel_turns_its_spokes_with_the_steering()
    {
        var r = new Rigged();
        VehiclePackage.Of(r.E).ControlMode = MobileControlMode.SteeringWheel;
        r.E.Input.SetKey(Key.Right, true);
        r.E.RunSeconds(0.3);
        // Steer is a share of full lock, so multiplying by WheelLock gives the degrees the spokes
        // should show.
        var turned = r.Bus.Steer * DrivingControls.WheelLock;
        // Without this check the comparison below could pass with both angles at 0.
        Assert.True(turned > 30f);
        Assert.Equal(turned, r.Controls.Spoke!.Rotation, 1);
        Assert.Equal(turned, r.Controls.SpokeDown!.Rotation, 1);
        // The lower spoke swings round the hub with it: clockwise on screen, from straight down.
        var a = r.Controls.SpokeDown.Rotation * MathF.PI / 180f;
        // Turning (0, 49), straight down, clockwise by a gives (-sin a, cos a) * 49: at 90° that
        // is (-49, 0), on the left of the hub, as when a clock hand goes from six to nine.
        Assert.True(Vector2.Distance(new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 49f, r.Controls.SpokeDown.Offset) < 0.5f);
        r.E.Input.SetKey(Key.Right, false);
        r.E.RunSeconds(1.5);
        Assert.Equal(0f, r.Controls.Spoke.Rotation, 1);
        Assert.Equal(new Vector2(0, 49), r.Controls.SpokeDown.Offset);
    }

    [Fact]
    public void Tilt_mode_steers_with_the_device_tilt()
    {
        var r = new Rigged();
        VehiclePackage.Of(r.E).ControlMode = MobileControlMode.Tilt;
        r.E.Input.Tilt = new Vector3(-0.3f, 0, -1);
        r.E.RunSeconds(0.5);
        // A tilt of -0.3 must give more than twice that much steering, with the same sign:
        // negative is left.
        Assert.True(r.Bus.Steer < -0.6f);
    }

    [Fact]
    public void C_and_the_camera_button_go_round_the_chase_cab_orbit_and_top_views()
    {
        var r = new Rigged();
        Assert.Equal(DrivingView.Chase, r.Camera.View);
        r.E.Input.SetKey(Key.C, true);
        r.E.Step(1 / 60f);
        r.E.Input.SetKey(Key.C, false);
        r.E.Step(1 / 60f);
        Assert.Equal(DrivingView.Cab, r.Camera.View);
        // SeatFor gives a point in the bus's own space; TransformPoint carries it into the world,
        // where the camera is.
        var seat = r.Track.Rig.Root.Transform.TransformPoint(CabCamera.SeatFor(r.Bus.Spec));
        Assert.True((r.Camera.Transform.Position - seat).Length() < 0.2f);
        // From the seat the driver looks out through the glass at the dashboard.
        var model = r.Track.Rig.Presentation.ActiveModel!;
        Assert.True(model.InteriorView && model.Cockpit!.ActiveSelf);
        // The glass is switched off while the eye is behind it and comes back on in the outside
        // views, as checked after the next switch.
        Assert.All(model.Glass, g => Assert.False(g.Enabled));

        var button = r.E.Ui.VisibleButtons().Single(b => b.Icon == "camera-switch");
        // TapAt takes canvas units, so Ui.Scale is left out here, unlike in Centre. The view is
        // checked with no step in between, so the tap must act at once.
        Assert.True(r.E.Ui.TapAt(button.ComputeRect(r.E.Ui.CanvasSize).Center));
        Assert.Equal(DrivingView.Orbit, r.Camera.View);
        Assert.False(model.InteriorView);
        Assert.All(model.Glass, g => Assert.True(g.Enabled));
        Press(r, Key.C);
        Assert.Equal(DrivingView.Top, r.Camera.View);
        Press(r, Key.C);
        Assert.Equal(DrivingView.Chase, r.Camera.View);
    }

    /// <summary>
    /// Down for one frame and up for one. The frame with the key up lets a second Press of the same
    /// key count as a new one.
    /// </summary>
    private static void Press(Rigged r, Key key)
    {
        r.E.Input.SetKey(key, true);
        r.E.Step(1 / 60f);
        r.E.Input.SetKey(key, false);
        r.E.Step(1 / 60f);
    }

    [Fact]
    public void The_orbit_view_turns_with_a_drag_or_the_right_stick_zooms_with_the_wheel_and_rides_with_the_bus()
    {
        var r = new Rigged();
        r.Camera.View = DrivingView.Orbit;
        r.E.RunSeconds(0.2);
        var orbit = r.Camera.Orbit!;
        // Bearing of the camera round the bus, measured from the bus's own forward direction and
        // ignoring height. A turn of the bus alone leaves it unchanged if the camera rides along;
        // the right side of the bus comes out as -90.
        float Around() => Angle(r.Camera.Transform.Position - r.Track.Position, r.Track.Rig.Root.Transform.Forward);

        // Dragged with the right button: the view goes round the bus.
        r.E.Input.SetPointer(new Vector2(600, 300), false);
        // The pointer settles here before the button goes down, so its jump to the starting point
        // isn't taken for a drag.
        r.E.Step(1 / 60f);
        var before = Around();
        r.E.Input.SetMouseButton(MouseButton.Right, true);
        for (var i = 0; i < 10; i++)
        {
            // i starts at 0, so ten rounds make nine moves of 20, 180 in all. The range of 40° to
            // 80° below allows roughly 0.22° to 0.44° per unit.
            r.E.Input.SetPointer(new Vector2(600 + i * 20, 300), false);
            r.E.Step(1 / 60f);
        }
        r.E.Input.SetMouseButton(MouseButton.Right, false);
        r.E.Step(1 / 60f);
        Assert.InRange(MathF.Abs(Turned(before, Around())), 40f, 80f);

        // The right stick turns it and tips it up.
        r.E.Input.GamepadConnected = true;
        var pitch = orbit.Pitch;
        before = Around();
        r.E.Input.SetPadAxis(PadAxis.RightX, 1f);
        r.E.Input.SetPadAxis(PadAxis.RightY, -1f);
        // A quarter of a second at full stick: 15° to 45° means a rate between 60° and 180° a
        // second.
        r.E.RunSeconds(0.25);
        r.E.Input.SetPadAxis(PadAxis.RightX, 0f);
        r.E.Input.SetPadAxis(PadAxis.RightY, 0f);
        Assert.InRange(MathF.Abs(Turned(before, Around())), 15f, 45f);
        Assert.True(orbit.Pitch > pitch + 10f);

        // The wheel zooms in, within limits.
        var far = Vector3.Distance(r.Camera.Transform.Position, r.Track.Position);
        // The wheel is fed for one frame and then set back to zero; the distance has to drop by
        // more than a fifth.
        r.E.Input.Wheel = 3;
        r.E.Step(1 / 60f);
        r.E.Input.Wheel = 0;
        r.E.Step(1 / 60f);
        Assert.True(Vector3.Distance(r.Camera.Transform.Position, r.Track.Position) < far * 0.8f);

        // Its angle is kept relative to the bus as the bus turns.
        before = Around();
        r.Track.Drive(new DriveInput(0.5f, 0, 1), 6);
        // Needed for the next check to mean anything: an angle kept relative to a bus that went
        // straight would prove nothing.
        Assert.True(MathF.Abs(r.Track.Rig.Root.Transform.Yaw) > 30f, "the bus turned");
        Assert.InRange(Turned(before, Around()), -6f, 6f);
        Assert.True(Vector3.Dot(r.Camera.Transform.Forward, Vector3.Normalize(r.Track.Position - r.Camera.Transform.Position)) > 0.95f, "it looks at the bus");
    }

    [Fact]
    public void The_orbit_view_keeps_its_distance_and_height_beside_a_wall_the_player_turns_it_towards()
    {
        // A tall wall two metres off the bus's right side, the view dragged round to that side and down low.
        var r = new Rigged(scene => Track.Wall(scene, new Vector3(1.3f + 2f + 0.5f, 10, 0), new Vector3(1, 20, 60), "Building"));
        // The wall is centred on x = 3.8 and is 1 thick, so its near face is at 3.3, two metres
        // from the bus's side at 1.3. It reaches 20 high, well over the roof.
        r.Camera.View = DrivingView.Orbit;
        var orbit = r.Camera.Orbit!;
        // A yaw of -90 puts the camera on the bus's right, the wall's side. Together with the
        // lowest pitch it asks for a place the wall leaves little room for.
        orbit.Yaw = -90f;
        orbit.Pitch = OrbitCamera.MinPitch;
        r.E.RunSeconds(1);
        var cam = r.Camera.Transform.Position;
        var bus = r.Track.Position;
        // The point the camera should look at, a little above half the height of the bus; the
        // distance to it is measured from here too.
        var middle = bus + new Vector3(0, r.Bus.Spec.Height * 0.55f, 0);
        Assert.True(Vector3.Distance(cam, middle) >= OrbitCamera.MinRoom - 0.05f, $"the camera at {cam} is {Vector3.Distance(cam, middle):0.0} m from the bus");
        Assert.True(cam.Y - bus.Y >= OrbitCamera.MinHeight, $"the camera at {cam} is down by the wheels");
        // Tests a half-metre ball round the camera, not just its position, so grazing the wall
        // also fails.
        Assert.False(r.E.Physics.CheckSphere(cam, 0.5f, r.Track.Body), "not in the wall");
        Assert.True(Vector3.Dot(r.Camera.Transform.Forward, Vector3.Normalize(middle - cam)) > 0.95f, "it looks at the bus");
        Assert.True(cam.X > 0.5f, "on the wall's side, over it or short of it");

        // Turned to the open side it comes down again to the angle the player chose, but never below the floor.
        orbit.Yaw = 90f;
        // The way back down takes time, so the height is checked after two seconds and not at
        // once.
        r.E.RunSeconds(2);
        cam = r.Camera.Transform.Position;
        Assert.True(cam.Y - bus.Y >= OrbitCamera.MinHeight - 0.01f);
        Assert.True(cam.Y - bus.Y < 4f, $"the camera at {cam} came back down");
    }

    [Fact]
    public void The_top_view_turns_with_the_bus_through_a_steady_turn_without_lagging_or_jerking()
    {
        var r = new Rigged();
        r.Camera.View = DrivingView.Top;
        r.Track.Hand(new DriveInput(0.5f, 0, 1f));
        // Four seconds let the turn become steady; the 120 frames measured afterwards are another
        // two.
        r.E.RunSeconds(4);
        var top = r.Camera.Top!;
        var worstLag = 0f;
        var lastHeading = top.Heading;
        var worstStep = 0f;
        for (var i = 0; i < 120; i++)
        {
            r.E.Step(1 / 60f);
            var (_, rot) = r.E.Poses.Pose(r.Track.Rig.Root.Transform);
            var f = Vector3.Transform(-Vector3.UnitZ, rot);
            // Heading is 0 when facing -Z and grows to the left: facing -X gives atan2(1, 0),
            // which is 90°. It must use the same sign and zero as top.Heading for the difference
            // to make sense.
            var busHeading = MathF.Atan2(-f.X, -f.Z);
            worstLag = MathF.Max(worstLag, MathF.Abs(Wrap(busHeading - top.Heading)));
            // Wrapped, because a step from 179° to -179° is 2° and not 358°.
            worstStep = MathF.Max(worstStep, MathF.Abs(Wrap(top.Heading - lastHeading)));
            lastHeading = top.Heading;
            Assert.True(Vector3.Dot(r.Camera.Transform.Forward, -Vector3.UnitY) > 0.999f, "straight down, never tilted");
        }
        // Guards the two limits below, which a bus going straight would meet without trying.
        Assert.True(MathF.Abs(r.Bus.SteerAngle) > 10f, "the bus was turning");
        Assert.True(worstLag * 180f / MathF.PI < 3f, $"it lags the bus's heading by {worstLag * 180f / MathF.PI:0.0}°");
        // 2° a frame is 120° a second at 60 frames.
        Assert.True(worstStep * 180f / MathF.PI < 2f, $"it turned {worstStep * 180f / MathF.PI:0.0}° in one frame");
    }

    /// <summary>
    /// Brings an angle in radians into -π to π by taking off the nearest whole number of turns: 3.5
    /// becomes about -2.78.
    /// </summary>
    private static float Wrap(float a) => MathF.IEEERemainder(a, 2 * MathF.PI);

    /// <summary>
    /// Shortest turn in degrees, from -180 up to but not including 180. From 350 to 10 the
    /// difference is -340; adding 540 makes 200, and taking off 180 leaves 20. The 540 is needed
    /// because % keeps the sign of a negative number in C#.
    /// </summary>
    private static float Turned(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    /// <summary>Degrees of the level direction <paramref name="v"/> round from <paramref name="forward"/>.</summary>
    private static float Angle(Vector3 v, Vector3 forward) =>
        MathF.Atan2(v.X * forward.Z - v.Z * forward.X, v.X * forward.X + v.Z * forward.Z) * 180f / MathF.PI;

    [Fact]
    public void The_top_view_looks_straight_down_from_above_the_rooftops_with_the_bus_heading_up_the_screen()
    {
        var r = new Rigged();
        r.Camera.View = DrivingView.Top;
        r.Track.Drive(new DriveInput(0.4f, 0, 0.5f), 3);
        // The first stretch turns the bus away from its starting direction, so a view fixed to the
        // world would fail; this straight one lets the camera line up again.
        r.Track.Drive(new DriveInput(0.4f, 0, 0f), 3);
        var cam = r.Camera.Transform;
        Assert.True(cam.Position.Y - r.Track.Position.Y >= TopCamera.MinHeight);
        Assert.True(Vector3.Dot(cam.Forward, -Vector3.UnitY) > 0.999f, "straight down");
        var heading = r.Track.Rig.Root.Transform.Forward;
        // The heading is flattened first, so a bus pitching on its springs doesn't upset the
        // comparison. 0.98 allows about 11°.
        Assert.True(Vector3.Dot(cam.Up, Vector3.Normalize(heading with { Y = 0 })) > 0.98f, "the bus points up the screen");
        var screen = r.Camera.Object.GetComponent<Camera>()!.WorldToCanvas(r.Track.Position, new Vector2(1280, 720))!.Value;
        // The centre of a 1280 by 720 canvas is (640, 360). The bus must be within 40 of the
        // middle across, and at or below it in height, which leaves more road in view ahead than
        // behind.
        Assert.InRange(screen.X, 600f, 680f);
        Assert.InRange(screen.Y, 360f, 560f);
    }

    [Fact]
    public void Looking_back_turns_the_chase_and_cab_views_round_while_the_key_is_held()
    {
        var r = new Rigged();
        r.E.RunSeconds(0.5);
        // Read once and used throughout, since the bus gets no driving input in this test.
        var ahead = r.Track.Rig.Root.Transform.Forward;
        Assert.True(Vector3.Dot(r.Camera.Transform.Forward, ahead) > 0.8f);
        r.E.Input.SetKey(Key.B, true);
        r.E.RunSeconds(0.3);
        Assert.True(Vector3.Dot(r.Camera.Transform.Forward, ahead) < -0.8f, "the chase view looks back");
        Assert.True(Vector3.Dot(r.Camera.Transform.Position - r.Track.Position, ahead) > 5f, "from in front of the bus");
        // B is still held while the view changes, so the cab view must pick up the look back by
        // itself.
        r.Camera.View = DrivingView.Cab;
        r.E.RunSeconds(0.1);
        Assert.True(Vector3.Dot(r.Camera.Transform.Forward, ahead) < -0.9f, "the driver looks out of the back");
        r.E.Input.SetKey(Key.B, false);
        r.E.RunSeconds(0.1);
        Assert.True(Vector3.Dot(r.Camera.Transform.Forward, ahead) > 0.9f);
    }

    [Fact]
    public void The_chase_camera_stays_behind_the_bus_and_out_of_buildings()
    {
        var r = new Rigged(scene => Track.Wall(scene, new Vector3(0, 5, 12), new Vector3(30, 10, 4), "Building"));
        r.E.RunSeconds(1);
        var cam = r.Camera.Transform.Position;
        var bus = r.Track.Position;
        // The bus faces -Z, so behind it means a larger z.
        Assert.True(cam.Z > bus.Z + 2f, "behind the bus");
        // In front of the building or up over it, never in it nor close enough to see into it.
        Assert.False(r.E.Physics.CheckSphere(cam, 0.5f, r.Track.Body), $"camera at {cam} is inside the building (z 10 to 14, up to 10 m) or too close to see into it");
        // The building spans z 10 to 14 and is 10 high. Half a metre clear in front of it or above
        // its roof will do.
        Assert.True(cam.Z < 10f - 0.5f || cam.Y > 10f + 0.5f, $"camera at {cam} is inside the building");
        // Proves that the building made a difference; a camera that stayed on its usual way would
        // have missed the obstacle.
        Assert.True(r.Camera.Chase!.PulledIn || r.Camera.Chase.GoneRound, "the building moved it off its way");
        Assert.True(Vector3.Distance(cam, bus) > 6f, "well away from the bus");
        Assert.True(Vector3.Dot(r.Camera.Transform.Forward, Vector3.Normalize(bus - cam)) > 0.8f, "looks at the bus");
    }

    [Fact]
    public void A_wall_right_behind_the_bus_pulls_the_chase_camera_over_the_roof_never_into_the_wall()
    {
        // The bus backed up to a wall a metre behind its rear bumper.
        var r = new Rigged(scene => Track.Wall(scene, new Vector3(0, 10, 7.5f), new Vector3(40, 20, 1), "Building"));
        r.E.RunSeconds(1);
        var cam = r.Camera.Transform.Position;
        // The wall's near face is at z = 7, and half a metre must stay free in front of it.
        Assert.True(cam.Z < 7f - 0.5f, $"camera at {cam} is in the wall (z 7 to 8) or too close to see into it");
        Assert.False(r.E.Physics.CheckSphere(cam, 0.5f, r.Track.Body));
        // Once the bus drives away the camera goes back out behind it.
        r.Track.Drive(new DriveInput(0.6f, 0, 0), 5);
        // Standing still for two more seconds gives the camera time to ease out to its full
        // distance.
        r.E.RunSeconds(2);
        Assert.False(r.Camera.Chase!.PulledIn);
        // More than 12 m behind the bus's origin, which the wall made impossible before.
        Assert.True(r.Camera.Transform.Position.Z - r.Track.Position.Z > 12f);
    }

    [Fact]
    public void A_knock_into_a_wall_shakes_the_camera()
    {
        var r = new Rigged(scene => Track.Wall(scene, new Vector3(0, 3, -25), new Vector3(30, 6, 2), "Building"));
        var cam = r.Camera.Object.GetComponent<Camera>()!;
        var shook = false;
        r.Track.Hand(new DriveInput(1, 0, 0));
        // At most 480 frames, or eight seconds, and the loop stops at the first shake.
        for (var i = 0; i < 60 * 8 && !shook; i++)
        {
            r.E.Step(1 / 60f);
            // Looked at in each frame, because a shake passes and a single check at the end could
            // miss it.
            shook = cam.ShakeOffset != Vector3.Zero;
        }
        Assert.True(shook);
    }

    [Fact]
    public void The_gamepad_drives_and_steers_and_the_handbrake_pulls_the_bus_up()
    {
        var r = new Rigged();
        r.E.Input.GamepadConnected = true;
        r.E.Input.SetPadAxis(PadAxis.RightTrigger, 1f);
        r.E.Input.SetPadAxis(PadAxis.LeftX, -0.6f);
        r.E.RunSeconds(3);
        Assert.True(r.Bus.SpeedKmh > 10f);
        // The stick's -0.6 comes through almost unchanged, while a held key goes on to full lock.
        Assert.InRange(r.Bus.Steer, -0.61f, -0.59f);
        Assert.True(r.Track.Position.X < -0.5f, "steered left");

        // The trigger and the stick are let go first, so the throttle doesn't work against the
        // handbrake in the measurement.
        r.E.Input.SetPadAxis(PadAxis.RightTrigger, 0f);
        r.E.Input.SetPadAxis(PadAxis.LeftX, 0f);
        var before = r.Bus.SpeedKmh;
        r.E.Input.SetKey(Key.Space, true);
        r.E.RunSeconds(1);
        Assert.True(r.Bus.Handbrake && r.Bus.BrakeLights);
        // 8 km/h lost in a second is a slowing of about 2.2 m/s², asked for on top of both flags
        // being set.
        Assert.True(r.Bus.SpeedKmh < before - 8f, $"{before:0} km/h to {r.Bus.SpeedKmh:0} km/h");
    }

    [Fact]
    public void The_screen_shows_the_indicators_blinking_with_their_lamps_and_the_headlights_while_on()
    {
        var r = new Rigged();
        var t = r.E.Scenes.FindFirst<Telltales>()!;
        var presentation = r.Bus.Object.GetComponent<BusPresentation>()!;
        Assert.True(t.Left!.IsVisible && t.Right!.IsVisible && t.Headlights!.IsVisible);
        Assert.Equal(Telltales.Dark, t.Left.Color);

        // Holds the key for 0.15 s, then runs one frame with it up, so that the next Tap of the
        // same key counts as a new press.
        void Tap(Key k)
        {
            r.E.Input.SetKey(k, true);
            r.E.RunSeconds(0.15f);
            r.E.Input.SetKey(k, false);
            r.E.Step(1 / 60f);
        }

        Tap(Key.Z);
        // Over two seconds the left arrow is lit exactly while the lamps are, on and off; the right stays dark.
        var (lit, dark) = (0, 0);
        for (var i = 0; i < 120; i++)
        {
            r.E.Step(1 / 60f);
            // Compared within the same frame, so a telltale lagging the lamps by a single frame
            // fails.
            Assert.Equal(presentation.IndicatorsLit ? Telltales.IndicatorLit : Telltales.Dark, t.Left.Color);
            Assert.Equal(Telltales.Dark, t.Right.Color);
            // Counts both states; a lamp stuck one way would satisfy the comparison above without
            // blinking.
            if (presentation.IndicatorsLit) lit++; else dark++;
        }
        Assert.True(lit > 20 && dark > 20, $"blinks ({lit} lit, {dark} dark)");

        // G goes straight from the left indicator to the hazard lights, without Z being pressed
        // again.
        Tap(Key.G);
        // The blink may be in its dark half after the tap, so this waits up to 120 frames for a
        // lit one. No step follows, so the colours belong to that same frame.
        Assert.True(r.E.RunUntil(() => presentation.IndicatorsLit, 120));
        Assert.Equal((Telltales.IndicatorLit, Telltales.IndicatorLit), (t.Left.Color, t.Right.Color));

        // Still dark with the hazard lights blinking, so the headlight sign follows its own
        // switch.
        Assert.Equal(Telltales.Dark, t.Headlights.Color);
        Tap(Key.L);
        Assert.Equal(Telltales.HeadlightsLit, t.Headlights.Color);
        Tap(Key.L);
        Assert.Equal(Telltales.Dark, t.Headlights.Color);
    }
}
