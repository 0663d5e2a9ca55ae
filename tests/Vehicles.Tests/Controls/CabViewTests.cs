/*
 * Checks what the driver sees from the seat by casting rays from the camera's eye against the
 * boxes of the mesh renderers. Collect gathers the renderers of active objects, IsUnder picks out
 * the cockpit's own, and Meets decides whether one ray strikes one box. The limits are shares of
 * the rays sent, which leaves room for slim pillars and poles. The other tests drive the bus or
 * switch the view, then read the dashboard's needles and telltales or the state of the mirrors.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Rendering;
using BusMission.Vehicles.Cameras;

namespace BusMission.Vehicles.Tests;

public class CabViewTests
{
    private static ControlsTests.Rigged Cab(int bus = 0)
    {
        var r = new ControlsTests.Rigged(busIndex: bus);
        r.Camera.View = DrivingView.Cab;
        // These frames let the new view take effect before a test reads the camera or the model.
        r.E.Run(3);
        return r;
    }

    /// <summary>
    /// Rays from the eye through points over the upper part of the view: those that meet a part of
    /// the bus's outside (a box seen from outside it; what the eye is inside of is seen from
    /// within and not drawn) against those sent.
    /// </summary>
    private static (int Hit, int Sent, string First) Outside(ControlsTests.Rigged r)
    {
        var cam = r.Camera.Object.GetComponent<Camera>()!;
        var model = r.Track.Rig.Presentation.ActiveModel!;
        var cockpit = model.Cockpit!.Transform;
        var parts = new List<MeshRenderer>();
        Collect(model.Object, parts);
        // Collect leaves out inactive objects but not disabled renderers, so those are dropped
        // here, together with the cockpit, which belongs in the view.
        parts.RemoveAll(p => !p.IsActiveAndEnabled || IsUnder(p.Transform, cockpit));
        var eye = cam.EyePosition;
        // FieldOfView is the full vertical angle in degrees, so PI / 360 halves it and converts it
        // to radians in one go: 60° gives tan 30°, about 0.577, and about 1.026 across at 16:9.
        var tanV = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var tanH = tanV * 16f / 9f;
        var (hit, sent, first) = (0, 0, "");
        for (var i = 0; i < 32; i++)
            for (var j = 0; j < 12; j++)
            {
                // Screen x -1..1, y from the top down to a little under the middle.
                var sx = -1 + (i + 0.5f) / 16f;
                // The samples sit at cell centres: sx runs from -0.969 to 0.969, and sy from 0.954
                // down to -0.054.
                var sy = 1 - (j + 0.5f) / 12f * 1.1f;
                // The camera looks along its own -Z; its rotation then turns the direction into
                // world space.
                var dir = Vector3.Normalize(Vector3.Transform(new Vector3(sx * tanH, sy * tanV, -1), cam.Transform.Rotation));
                sent++;
                foreach (var p in parts)
                {
                    if (!Meets(p, eye, dir)) continue;
                    hit++;
                    if (first.Length == 0) first = p.Object.Name;
                    // One part settles the ray, so hit counts rays and not parts.
                    break;
                }
            }
        return (hit, sent, first);
    }

    /// <summary>
    /// Slab test: each pair of box faces cuts a stretch out of the ray, and the ray strikes the box
    /// if the three stretches overlap. It works in the part's own space, where the box is aligned
    /// with the axes however the part is turned. A matrix without an inverse, such as one with a
    /// zero scale, counts as a miss.
    /// </summary>
    private static bool Meets(MeshRenderer p, Vector3 eye, Vector3 dir)
    {
        if (!Matrix4x4.Invert(p.Transform.LocalToWorldMatrix, out var inv)) return false;
        var o = Vector3.Transform(eye, inv);
        // d is left at the length the matrix gives it, so t still measures world distance along
        // dir even when the part is scaled.
        var d = Vector3.TransformNormal(dir, inv);
        var min = p.Center - p.Size / 2;
        var max = p.Center + p.Size / 2;
        if (o.X > min.X && o.X < max.X && o.Y > min.Y && o.Y < max.Y && o.Z > min.Z && o.Z < max.Z) return false;
        // Starting at 0 rules out boxes behind the eye; 1000 is the reach of the ray.
        float t0 = 0, t1 = 1000;
        for (var a = 0; a < 3; a++)
        {
            var oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            var da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            var lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            var hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            // A ray parallel to a pair of faces would divide by almost zero. It misses if the eye
            // is outside that pair; otherwise this axis sets no limit.
            if (MathF.Abs(da) < 1e-9f) { if (oa < lo || oa > hi) return false; continue; }
            var ta = (lo - oa) / da;
            var tb = (hi - oa) / da;
            // A ray going the negative way meets hi before lo. From 3 towards a box at -1 to 1
            // with da = -1, lo gives 4 and hi gives 2, so they are swapped to 2 and 4.
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    private static void Collect(SceneObject o, List<MeshRenderer> into)
    {
        // An inactive object hides its whole subtree, so the walk stops here.
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components) if (c is MeshRenderer m) into.Add(m);
        foreach (var child in o.Transform.Children) Collect(child.Object, into);
    }

    /// <summary>
    /// Climbs the parents from t; root counts as being under itself.
    /// </summary>
    private static bool IsUnder(Transform t, Transform root)
    {
        for (var at = t; at is not null; at = at.Parent) if (at == root) return true;
        return false;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void From_the_cab_nothing_of_the_outside_stands_across_the_view_but_slim_pillars(int bus)
    {
        var r = Cab(bus);
        // 32 by 12 makes 384 rays, so a limit of 3% lets at most 11 of them hit.
        var (hit, sent, first) = Outside(r);
        // The two slim pillars at the windscreen's edges take a sliver; a head sign or a mirror takes far more.
        Assert.True(hit <= sent * 0.03f, $"{hit} of {sent} looks out of the cab meet the outside ({first} first)");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_saloon_shows_from_the_seat_only_and_looking_back_the_way_out_of_the_back_stays_clear(int bus)
    {
        var r = Cab(bus);
        var model = r.Track.Rig.Presentation.ActiveModel!;
        var saloon = model.Interior!;
        Assert.True(saloon.ActiveInHierarchy, "the saloon shows from the driver's seat");
        var parts = new List<MeshRenderer>();
        Collect(saloon, parts);
        Assert.Contains(parts, p => p.Object.Name == "SeatBack");
        Assert.Contains(parts, p => p.Object.Name == "DriverSeat");

        // Turned round: rays from the eye down the bus, level with it and a little above (out of the
        // rear window), meet at most the slim poles of the aisle, never a seat back or a screen across
        // it (the ceiling over the aisle is above the view, not across it).
        parts.RemoveAll(p => p.Object.Name is "Ceiling" or "Floor");
        r.E.Input.SetKey(Key.B, true);
        r.E.Run(2);
        var cam = r.Camera.Object.GetComponent<Camera>()!;
        var eye = cam.EyePosition;
        // Taken from the bus and not from the camera, so the fan of rays follows the aisle
        // wherever the camera points.
        var back = r.Track.Rig.Root.Transform.Forward * -1;
        var (hit, sent, first) = (0, 0, "");
        for (var i = 0; i < 16; i++)
            for (var j = 0; j < 6; j++)
            {
                // The fan spreads from about -9.4° to 9.4° sideways and, on the next line, from
                // about -0.6° to 5.2° upwards. That makes 96 rays, of which 12% lets at most 11
                // hit.
                var across = (-10f + (i + 0.5f) / 16f * 20f) * MathF.PI / 180f;
                var up = (-1.2f + (j + 0.5f) / 6f * 7f) * MathF.PI / 180f;
                // back has length 1 and lies level on flat ground, so adding tan(up) of height
                // tilts the ray by the angle up.
                var dir = Vector3.Normalize(Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.UnitY, across)) + Vector3.UnitY * MathF.Tan(up));
                sent++;
                var met = parts.FirstOrDefault(p => Meets(p, eye, dir));
                if (met is null) continue;
                hit++;
                if (first.Length == 0) first = met.Object.Name;
            }
        Assert.True(hit <= sent * 0.12f, $"{hit} of {sent} looks down the bus meet the saloon ({first} first)");
        r.E.Input.SetKey(Key.B, false);

        r.Camera.View = DrivingView.Chase;
        r.E.Run(2);
        Assert.False(saloon.ActiveInHierarchy, "from outside the saloon is not drawn");
    }

    [Fact]
    public void The_dashboard_reads_the_bus_its_needles_telltales_and_steering_wheel()
    {
        var r = Cab();
        var dash = r.Track.Rig.Presentation.ActiveModel!.Cockpit!.GetComponent<Dashboard>()!;
        Assert.Equal(Dashboard.NeedleFor(0), dash.SpeedNeedleDegrees);

        r.Track.Drive(new DriveInput(0.8f, 0, 1f), 4);
        Assert.True(r.Bus.SpeedKmh > 15f);
        // NeedleFor takes a share of the dial, 0 at rest and 1 at TopSpeedKmh; the needle may
        // stand 3° either side of it.
        Assert.InRange(dash.SpeedNeedleDegrees, Dashboard.NeedleFor(r.Bus.SpeedKmh / Dashboard.TopSpeedKmh) - 3f, Dashboard.NeedleFor(r.Bus.SpeedKmh / Dashboard.TopSpeedKmh) + 3f);
        Assert.True(dash.RevNeedleDegrees > Dashboard.NeedleFor(0) + 20f, "the revs are up");
        // Right lock: the wheel is turned right, most of the way round.
        Assert.True(dash.WheelDegrees > Dashboard.WheelTurns * 0.8f, $"the wheel stands at {dash.WheelDegrees:0}°");
        r.Track.Drive(new DriveInput(0.3f, 0, -1f), 1.5f);
        // WheelTurns is compared with degrees, so it is an angle and not a number of turns.
        Assert.True(dash.WheelDegrees < -Dashboard.WheelTurns * 0.8f, "and left at left lock");

        // The telltales light with the switches: headlights steady, the indicator blinking.
        r.Track.Hand(new DriveInput(0, 0.5f, 0, Signal: Indicator.Left, Headlights: true));
        // 90 frames are 1.5 s. Both states are counted because a lamp stuck on or off would leave
        // one count at 0.
        var lit = 0;
        var dark = 0;
        for (var i = 0; i < 90; i++)
        {
            r.E.Step(1 / 60f);
            Assert.Equal(Dashboard.HeadlightOn, dash.BeamTelltale!.Color);
            Assert.Equal(Dashboard.TelltaleOff, dash.RightTelltale!.Color);
            if (dash.LeftTelltale!.Color == Dashboard.IndicatorOn) lit++; else dark++;
        }
        Assert.True(lit > 10 && dark > 10, $"the left telltale blinks ({lit} frames lit, {dark} dark)");
    }

    [Fact]
    public void The_cab_shows_both_mirrors_drawn_small_every_other_frame_in_place_of_the_speed_dial()
    {
        var r = new ControlsTests.Rigged();
        var mirrors = r.Camera.Mirrors;
        Assert.Equal(2, mirrors.Count);
        Assert.All(mirrors, m => Assert.False(m.Object.ActiveInHierarchy));
        var views = r.Controls.MirrorViews;
        Assert.All(views, v => Assert.False(v.IsVisible));
        Assert.True(r.Controls.SpeedDial!.ActiveInHierarchy);

        r.Camera.View = DrivingView.Cab;
        r.E.Run(2);
        var forward = r.Track.Rig.Root.Transform.Forward;
        foreach (var m in mirrors)
        {
            Assert.True(m.IsActiveAndEnabled);
            Assert.True(m.PictureSize is ( <= 200, <= 120), $"a low-resolution picture, not {m.PictureSize}");
            Assert.Equal(2, m.RefreshFrames);
            // A dot product below -0.85 means within about 32° of straight back.
            Assert.True(Vector3.Dot(m.Transform.Forward, forward) < -0.85f, "it looks back along the bus");
            Assert.NotSame(m, Camera.Drawing(r.E));
        }
        // World X can stand for left and right because the bus hasn't moved from its start, where
        // it faces -Z.
        Assert.True(mirrors[0].Transform.Position.X < 0 && mirrors[1].Transform.Position.X > 0, "one on each side");
        // The order has to match as well: a swapped pair would show the left mirror's picture on
        // the right.
        Assert.Equal(mirrors, views.Select(v => v.Feed));
        Assert.All(views, v => Assert.True(v.IsVisible && v.FeedMirrored));
        Assert.False(r.Controls.SpeedDial.ActiveInHierarchy);

        // C moves on from the cab to the next view, which must switch the mirrors off again.
        r.E.Input.SetKey(Key.C, true);
        r.E.Step(1 / 60f);
        r.E.Input.SetKey(Key.C, false);
        r.E.Step(1 / 60f);
        Assert.All(mirrors, m => Assert.False(m.Object.ActiveInHierarchy));
        Assert.All(views, v => Assert.False(v.IsVisible));
    }
}
