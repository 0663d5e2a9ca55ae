/*
 * Checks the people of a level: walkers heading for the bus or away from it, passengers put on
 * seats or hidden, and the look and movement of the figures. Each test passes Engine a delegate
 * that builds a small scene, keeps handles to its objects and then steps the engine itself.
 * Walkers come from the factory with agent and animator off, and the tests switch the walking
 * component off too, so nothing walks until SetGoing. Results are read after a set number of
 * frames, or after RunUntil with a frame limit.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Animation;
using BusMission.Engine.Navigation;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Game.Mission;
using BusMission.Game.Scenes;
using BusMission.Testing;

namespace BusMission.Game.Tests.Mission;

public class WalkerTests
{
    /// <summary>A pavement 40 × 6 m along x with a bus stop kerb; walkers start at its west end.</summary>
    private static NavMesh Pavement() => new NavMeshBuilder().AddBounds(-20, -3, 20, 3).Build();

    /// <summary>
    /// A null selectedBus leaves the key out of the store, which is a different case from storing 0
    /// and is tested as its own row.
    /// </summary>
    internal static GameEngine Engine(Action<Scene> build, int? selectedBus = null)
    {
        return Harness.WithScene(build, before: e =>
        {
            if (selectedBus is int b) e.Store.SetInt("selectedBus", b);
        });
    }

    /// <summary>
    /// Handles to the boarding scene's objects. They are filled in by the build delegate, so they
    /// can be used once BoardingScene has returned.
    /// </summary>
    private sealed class Boarding
    {
        public SceneObject Walker = null!;
        public CDPBUS Walk = null!;
        public SceneObject[] Doors = new SceneObject[4];
        public SceneObject Wired = null!;
        public SceneObject Marker = null!;
    }

    /// <summary>A boarding walker with four door targets along the kerb, a scene-wired target and a "CDP" marker.</summary>
    private static (GameEngine, Boarding) BoardingScene(int? selectedBus)
    {
        var f = new Boarding();
        var e = Engine(s =>
        {
            s.Engine.Navigation.Mesh = Pavement();
            for (var i = 0; i < 4; i++)
            {
                f.Doors[i] = s.CreateObject("Door" + i);
                // The doors stand at x = 0, 3, 6 and 9, inside the pavement's edge at z = 3. Being
                // 3 m apart, they can't be confused by an arrival check of 0.5 m.
                f.Doors[i].Transform.Position = new Vector3(3 * i, 0, 2);
            }
            f.Wired = s.CreateObject("Wired");
            f.Wired.Transform.Position = new Vector3(-10, 0, -2);
            f.Marker = s.CreateObject("Marker");
            // The walker updates its destination only while an active object with this tag exists.
            // Without the marker no boarding walker would set off.
            f.Marker.Tag = "CDP";
            f.Walker = WalkerFactory.Create(s, "Walker", new Vector3(-18, 0, 0), seed: 3);
            f.Walk = f.Walker.Add(new CDPBUS
            {
                CDP = f.Doors[0],
                CDP1 = f.Doors[1],
                CDP2 = f.Doors[2],
                CDP3 = f.Doors[3],
                characterDestination = f.Wired,
            });
            f.Walk.Enabled = false;
        }, selectedBus);
        return (e, f);
    }

    /// <summary>What the arrival does: agent, animator, walker component on; the "walk" flag set.</summary>
    private static void SetGoing(SceneObject walker)
    {
        walker.GetComponent<NavAgent>()!.Enabled = true;
        walker.GetComponent<Animator>()!.Enabled = true;
        // A walker carries one walking component or the other, so each is enabled only where it is
        // found. Agent and animator are required, and a walker lacking either makes the test
        // throw.
        if (walker.GetComponent<CDPBUS>() is { } c) c.Enabled = true;
        if (walker.GetComponent<Walktargetforpass>() is { } w) w.Enabled = true;
        walker.GetComponent<Animator>()!.SetBool("walk", true);
    }

    /// <summary>
    /// A missing key counts as 0 and gives the first door. 4 and -1 lie outside the four doors, so
    /// the target wired in the scene stays.
    /// </summary>
    [Theory]
    [InlineData(null, "Door0")]
    [InlineData(0, "Door0")]
    [InlineData(3, "Door3")]
    [InlineData(4, "Wired")]
    [InlineData(-1, "Wired")]
    public void A_boarding_walker_heads_for_the_door_of_the_selected_bus(int? selectedBus, string expected)
    {
        var (e, f) = BoardingScene(selectedBus);
        e.Run(10);
        var agent = f.Walker.GetComponent<NavAgent>()!;
        Assert.Null(agent.Destination); // nothing moves before the arrival
        SetGoing(f.Walker);
        e.Run(2);
        Assert.Equal(expected, f.Walk.characterDestination!.Name);
        // temp keeps the number as it was read, even one without a door, such as 4 or -1.
        Assert.Equal(selectedBus ?? 0, f.Walk.temp);
        Assert.False(agent.IsStopped);
        Assert.Equal(f.Walk.characterDestination.Transform.Position, agent.Destination);
        // The longest way, from x = -18 to Door3 at x = 9, is about 27 m, to be walked within 1800
        // frames.
        Assert.True(e.RunUntil(() => agent.HasArrived, 60 * 30));
        Assert.True(Vector3.Distance(agent.Transform.Position, f.Walk.characterDestination.Transform.Position) < 0.5f);
    }

    [Fact]
    public void The_door_is_chosen_once_and_a_moving_door_is_followed_frame_by_frame()
    {
        var (e, f) = BoardingScene(2);
        SetGoing(f.Walker);
        // One frame is enough for the walker to choose Door2. The key is changed only afterwards,
        // so a second reading of it would show up as Door1.
        e.Run(1);
        e.Store.SetInt("selectedBus", 1);
        var agent = f.Walker.GetComponent<NavAgent>()!;
        for (var i = 0; i < 120; i++)
        {
            // Over 120 frames the door moves 6 m, from x = 6 to x = 12, and stays on the pavement,
            // so the walker can still reach it.
            f.Doors[2].Transform.Position += new Vector3(0.05f, 0, 0);
            e.Step(1f / 60);
            // The destination must match the door's position within the same step, not one frame
            // late.
            Assert.Equal(f.Doors[2].Transform.Position, agent.Destination);
        }
        Assert.Equal("Door2", f.Walk.characterDestination!.Name);
        Assert.True(e.RunUntil(() => agent.HasArrived, 60 * 30));
        Assert.True(Vector3.Distance(agent.Transform.Position, f.Doors[2].Transform.Position) < 0.5f);
    }

    [Fact]
    public void Without_an_active_CDP_marker_the_walker_keeps_its_last_destination_and_resumes_later()
    {
        var (e, f) = BoardingScene(0);
        SetGoing(f.Walker);
        e.Run(2);
        var agent = f.Walker.GetComponent<NavAgent>()!;
        var first = f.Doors[0].Transform.Position;
        Assert.Equal(first, agent.Destination);

        // With the marker off the door is moved, so a walker that still followed it would show the
        // new position instead of the first one.
        f.Marker.SetActive(false);
        f.Doors[0].Transform.Position = new Vector3(15, 0, -2);
        e.Run(30);
        Assert.Equal(first, agent.Destination);
        Assert.True(agent.CurrentSpeed > 0); // still walking to the last destination

        f.Marker.SetActive(true);
        // A single frame with the marker back is enough to pick up the door's new place.
        e.Run(1);
        Assert.Equal(new Vector3(15, 0, -2), agent.Destination);
    }

    [Fact]
    public void An_alighting_walker_heads_for_its_destination_with_no_condition_and_an_unset_one_stays()
    {
        SceneObject walker = null!, idle = null!, goal = null!;
        var e = Engine(s =>
        {
            // This scene has no "CDP" marker and no selected bus, so the walker's progress shows
            // that an alighting walker needs neither.
            s.Engine.Navigation.Mesh = Pavement();
            goal = s.CreateObject("Goal");
            goal.Transform.Position = new Vector3(10, 0, 0);
            walker = WalkerFactory.Create(s, "Alighting", new Vector3(-10, 0, 0), seed: 1);
            walker.Add(new Walktargetforpass { characterDestination = goal }).Enabled = false;
            idle = WalkerFactory.Create(s, "Unset", new Vector3(-10, 0, 2), seed: 2);
            idle.Add(new Walktargetforpass()).Enabled = false;
        });
        SetGoing(walker);
        SetGoing(idle);
        e.RunSeconds(3);
        Assert.Equal(goal.Transform.Position, walker.GetComponent<NavAgent>()!.Destination);
        // It started at x = -10, so it must have covered more than 2 m in the three seconds.
        Assert.True(walker.Transform.Position.X > -8);
        Assert.Null(idle.GetComponent<NavAgent>()!.Destination);
        Assert.Equal(new Vector3(-10, 0, 2), idle.Transform.Position);
    }

    [Fact]
    public void A_pass_contact_puts_the_passenger_on_its_seat_without_turning_it_every_time()
    {
        SceneObject passenger = null!, seat = null!, volume = null!, kerb = null!;
        var e = Engine(s =>
        {
            seat = s.CreateObject("Seat");
            seat.Transform.Position = new Vector3(3, 1.2f, -4);
            // The seat is turned 90° and the passenger 30°, so a rotation copied from the seat
            // would be noticed.
            seat.Transform.Rotation = Shapes.Yaw(90);
            passenger = WalkerFactory.Create(s, "Passenger", new Vector3(0, 0, 0), yawDegrees: 30, seed: 5);
            passenger.Add(new Character { Secposition = seat });
            volume = s.CreateObject("Door volume");
            volume.Tag = "pass";
            volume.AddComponent<BoxCollider>().IsTrigger = true;
            kerb = s.CreateObject("Kerb");
            kerb.AddComponent<BoxCollider>().IsTrigger = true;
        });
        e.Run(1);
        // Taken after the first frame, so the comparison covers only what the contacts do.
        var turn = passenger.Transform.Rotation;

        // The kerb has no "pass" tag, so contact with it must leave the passenger where it is.
        e.Loop.DispatchTriggerEnter(passenger, kerb.GetComponent<BoxCollider>()!);
        Assert.Equal(Vector3.Zero, passenger.Transform.Position);
        Assert.Single(e.Log.Lines);

        // The passenger is moved off the seat before each contact, so the second pass shows that
        // seating works again and not just once.
        for (var i = 0; i < 2; i++)
        {
            passenger.Transform.Position = new Vector3(1, 0, 1);
            e.Loop.DispatchTriggerEnter(passenger, volume.GetComponent<BoxCollider>()!);
            Assert.Equal(seat.Transform.Position, passenger.Transform.Position);
            Assert.Equal(turn, passenger.Transform.Rotation);
        }
    }

    [Fact]
    public void Passengers_hides_every_character_at_start_and_is_found_by_its_lookup()
    {
        var shown = new List<SceneObject>();
        SceneObject other = null!;
        var e = Engine(s =>
        {
            // Only these three carry the "Characters" tag. The bystander keeps the factory's own
            // tag and has to stay visible.
            for (var i = 0; i < 3; i++)
                shown.Add(WalkerFactory.Create(s, "Rider" + i, new Vector3(i, 0, 0), seed: i, tag: "Characters"));
            other = WalkerFactory.Create(s, "Bystander", new Vector3(5, 0, 0), seed: 9);
            s.CreateObject("Passengers").AddComponent<Passengers>();
        });
        e.Run(1);
        var p = Passengers._Instance(e)!;
        Assert.NotNull(p);
        // The comparison includes order: the list holds the riders as they were created, and still
        // holds them after they are hidden.
        Assert.Equal(shown, p.passengers);
        Assert.All(shown, o => Assert.False(o.ActiveSelf));
        Assert.True(other.ActiveSelf);
        Assert.Same(p, Passengers._Instance(e));
    }

    [Fact]
    public void Walkers_vary_by_seed_and_come_with_what_the_scenes_need()
    {
        var made = new List<SceneObject>();
        Engine(s =>
        {
            for (var i = 0; i < 6; i++) made.Add(WalkerFactory.Create(s, "W" + i, Vector3.Zero, seed: i));
            // Seed 0 is used a second time, so the first and last figures must look the same.
            made.Add(WalkerFactory.Create(s, "Again", Vector3.Zero, seed: 0));
        });
        var w = made[0];
        var agent = w.GetComponent<NavAgent>()!;
        Assert.False(agent.Enabled);
        Assert.True(agent.IsStopped);
        Assert.False(w.GetComponent<Animator>()!.Enabled);
        Assert.NotNull(w.GetComponent<WalkCycle>());
        Assert.True(w.GetComponent<BoxCollider>()!.IsTrigger);
        var renderers = All(w).SelectMany(o => o.GetComponents<MeshRenderer>()).ToList();
        Assert.Contains(renderers, r => r.Shape == MeshShape.Capsule && r.CastsShadowBlob);
        Assert.Contains(renderers, r => r.Shape == MeshShape.Sphere);
        Assert.True(renderers.Count(r => r.Shape == MeshShape.Box) >= 4);

        // Joins colour and size of every renderer in tree order, so two figures give the same text
        // only if all their parts match.
        static string Look(SceneObject o) => string.Join(",", All(o).SelectMany(x => x.GetComponents<MeshRenderer>()).Select(r => $"{r.Color}{r.Size}"));
        Assert.Equal(Look(made[0]), Look(made[^1]));
        // Five different looks among six seeds are enough, which leaves room for one pair to come
        // out alike.
        Assert.True(made.Take(6).Select(Look).Distinct().Count() >= 5);
    }

    [Fact]
    public void Legs_swing_while_walking_with_the_flag_and_the_figure_stands_when_it_is_off_or_arrived()
    {
        SceneObject walker = null!, goal = null!;
        var e = Engine(s =>
        {
            s.Engine.Navigation.Mesh = Pavement();
            goal = s.CreateObject("Goal");
            goal.Transform.Position = new Vector3(4, 0, 0);
            walker = WalkerFactory.Create(s, "W", new Vector3(-4, 0, 0), seed: 4);
            walker.Add(new Walktargetforpass { characterDestination = goal }).Enabled = false;
        });
        var cycle = walker.GetComponent<WalkCycle>()!;
        var leg = walker.Transform.Find("HipL")!;
        SetGoing(walker);
        var angles = new List<float>();
        // Two seconds of walking on an 8 m path: long enough for the legs to swing past 10° both
        // ways.
        for (var i = 0; i < 120; i++)
        {
            e.Step(1f / 60);
            angles.Add(Pitch(leg.LocalRotation));
        }
        Assert.True(cycle.IsWalking);
        Assert.True(angles.Max() > 10 && angles.Min() < -10, "legs swing both ways");

        // A disabled animator, like a pause, holds the pose where it is.
        var held = leg.LocalRotation;
        walker.GetComponent<Animator>()!.Enabled = false;
        e.Run(10);
        Assert.Equal(held, leg.LocalRotation);
        walker.GetComponent<Animator>()!.Enabled = true;

        // The agent is left on, so it is the flag alone that ends the walk. The legs get a second
        // to settle to within 1° of straight.
        walker.GetComponent<Animator>()!.SetBool("walk", false);
        e.RunSeconds(1);
        Assert.False(cycle.IsWalking);
        Assert.InRange(MathF.Abs(Pitch(leg.LocalRotation)), 0, 1);

        walker.GetComponent<Animator>()!.SetBool("walk", true);
        // Here the flag stays on and arrival ends the walk instead.
        Assert.True(e.RunUntil(() => walker.GetComponent<NavAgent>()!.HasArrived, 60 * 20));
        e.RunSeconds(1);
        Assert.False(cycle.IsWalking);
        Assert.InRange(MathF.Abs(Pitch(leg.LocalRotation)), 0, 1);
    }

    /// <summary>
    /// The animator stays off throughout. A walker switched off in mid-walk freezes, but a figure
    /// that has not yet set off still moves its arms and head.
    /// </summary>
    [Theory]
    [InlineData(IdleStyle.Relaxed)]
    [InlineData(IdleStyle.ArmsCrossed)]
    [InlineData(IdleStyle.Phone)]
    [InlineData(IdleStyle.HandsBehind)]
    public void A_figure_waiting_with_its_animator_off_keeps_its_pose_and_fidgets_in_place(IdleStyle style)
    {
        SceneObject walker = null!;
        var e = Engine(s => walker = WalkerFactory.Create(s, "Waiting", new Vector3(1, 0, 2), seed: 3));
        var cycle = walker.GetComponent<WalkCycle>()!;
        cycle.Idle = style;
        Assert.False(walker.GetComponent<Animator>()!.Enabled);
        // The joints are found by name from the body down, so renaming one in the factory breaks
        // these lookups.
        var elbow = walker.Transform.Find("Body")!.Find("ShoulderL")!.Find("ElbowL")!;
        var right = walker.Transform.Find("Body")!.Find("ShoulderR")!.Find("ElbowR")!;
        var head = walker.Transform.Find("Body")!.Find("HeadPivot")!;
        var hip = walker.Transform.Find("HipL")!;
        // Angle between the forearm and a straight arm: 0 when it hangs in line, 90 when bent at a
        // right angle. The clamp keeps rounding from pushing the dot product past 1, where Acos
        // gives NaN.
        float Bend(Transform t) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Transform(-Vector3.UnitY, t.LocalRotation), -Vector3.UnitY), -1f, 1f)) * 180 / MathF.PI;
        // How far the head is turned to either side, in degrees. Unturned, -Z stays (0, 0, -1) and
        // Atan2(0, 1) gives 0; a quarter turn gives 90.
        float Turn(Transform t) => MathF.Abs(MathF.Atan2(Vector3.Transform(-Vector3.UnitZ, t.LocalRotation).X, -Vector3.Transform(-Vector3.UnitZ, t.LocalRotation).Z)) * 180 / MathF.PI;
        // Maxima start at 0 and the minimum at 180, the ends of the range, so the first frame
        // already replaces them where it differs.
        var (leftMost, rightLeast, lookMost, hipMost) = (0f, 180f, 0f, 0f);
        // Glances come only now and then, so the figure is watched for 1800 frames, 30 seconds of
        // game time.
        for (var i = 0; i < 60 * 30; i++)
        {
            e.Step(1f / 60);
            leftMost = MathF.Max(leftMost, Bend(elbow));
            rightLeast = MathF.Min(rightLeast, Bend(right));
            lookMost = MathF.Max(lookMost, Turn(head));
            hipMost = MathF.Max(hipMost, MathF.Abs(Pitch(hip.LocalRotation)));
        }
        // It stands where it was put, legs straight under it, whatever it does with its arms and head.
        Assert.Equal(new Vector3(1, 0, 2), walker.Transform.Position);
        Assert.InRange(hipMost, 0, 1);
        // A held pose is judged by the least bend, so the right arm may not drop in any frame. The
        // glances below are judged by the greatest, so one is enough.
        if (style is IdleStyle.ArmsCrossed) Assert.True(rightLeast > 70, $"arms folded: the right forearm bent {rightLeast:0}° at least");
        else if (style is IdleStyle.Phone) Assert.True(rightLeast > 80, $"the phone held up: the right forearm bent {rightLeast:0}° at least");
        // A glance at the watch (the left forearm raised) and a look along the street, now and then.
        if (style is IdleStyle.Relaxed or IdleStyle.HandsBehind) Assert.True(leftMost > 60 && lookMost > 20, $"no glance at the watch ({leftMost:0}°) or look about ({lookMost:0}°)");
        // Paused, it holds still.
        var held = elbow.LocalRotation;
        // Frames go on running at time scale 0, so an unchanged elbow shows that the fidgeting
        // follows game time.
        e.Time.TimeScale = 0;
        e.Run(30);
        Assert.Equal(held, elbow.LocalRotation);
    }

    /// <summary>
    /// Forward or backward swing of a limb in degrees, from where its downward axis ends up.
    /// Hanging straight gives 0. Swung 30° towards -Z, the axis is about (0, -0.87, -0.5) and the
    /// result is +30; towards +Z it is negative.
    /// </summary>
    private static float Pitch(Quaternion q)
    {
        var down = Vector3.Transform(-Vector3.UnitY, q);
        return MathF.Atan2(-down.Z, -down.Y) * 180 / MathF.PI;
    }

    /// <summary>
    /// Yields the object itself and then each child with all its descendants, so parts come in the
    /// same order for figures built alike, which the comparison of looks relies on.
    /// </summary>
    private static IEnumerable<SceneObject> All(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children)
            foreach (var d in All(c.Object)) yield return d;
    }
}
