/*
 * Checks the engine's physics with small scenes: trigger entries, bodies that fall and rest, ray
 * and sphere queries, and colliders that move or change owner. Scenes are built in a callback
 * given to Harness.WithScene, which returns the engine; the callback also fills the locals or
 * fixture fields that the assertions use later. Time passes only when a test calls Step or
 * RunSeconds, so a transform is changed first, then stepped, then checked. Trigger entries are
 * read from a Probe on the trigger's object, which lists the names of the objects whose colliders
 * came in. The last class compares those lists with a plain test of every trigger and walker pair.
 */
using System.Numerics;
using BusMission.Engine.Navigation;
using BusMission.Engine.Physics;
using BusMission.Testing;

namespace BusMission.Engine.Tests;

public class PhysicsTests
{
    private const float Frame = 1 / 50f; // one fixed step per frame

    /// <summary>
    /// The parent is given first and the world position set afterwards, so position is a world
    /// place even for a child: a box at (50, 0, -20) under a yard at (50, 0, 0) sits at an offset
    /// of (0, 0, -20) and moves along with the yard.
    /// </summary>
    private static BoxCollider Box(Scene s, string name, Vector3 position, Vector3 size, SceneObject? parent = null, bool trigger = false)
    {
        var o = s.CreateObject(name, parent);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>A trigger with a probe, and a kinematic mover we slide through it by its transform.</summary>
    private sealed class TriggerFixture
    {
        public GameEngine E = null!;
        public Probe Probe = null!;
        public BoxCollider Trigger = null!;
        public SceneObject Mover = null!;
        public BoxCollider MoverBox = null!;

        /// <summary>
        /// A moverBuilder replaces the default bus. Mover and MoverBox then stay null unless the
        /// builder sets them, and MoveTo needs Mover.
        /// </summary>
        public TriggerFixture(Action<Scene, TriggerFixture>? moverBuilder = null)
        {
            E = Harness.WithScene(s =>
            {
                Trigger = Box(s, "Stop", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
                Probe = Trigger.Object.Add(new Probe { Id = "stop" });
                if (moverBuilder is not null) { moverBuilder(s, this); return; }
                Mover = s.CreateObject("Bus");
                Mover.Transform.Position = new Vector3(-10, 1, 0);
                // Without a body the box would count as static scenery and enter nothing.
                // Kinematic keeps the bus at the height and place MoveTo gives it, with no gravity
                // acting on it.
                Mover.AddComponent<RigidBody>().IsKinematic = true;
                // The collider sits on a child of the bus, and the probe records the collider's
                // own object, which is why the tests expect "Body" and not "Bus".
                MoverBox = Box(s, "Body", Mover.Transform.Position, new Vector3(2, 2, 2), Mover);
            });
        }

        /// <summary>
        /// Entries are found during a step, so each move is followed by exactly one; setting the
        /// transform alone would leave the probe's list as it was.
        /// </summary>
        public void MoveTo(float x)
        {
            Mover.Transform.Position = new Vector3(x, 1, 0);
            E.Step(Frame);
        }
    }

    [Fact]
    public void A_trigger_reports_an_entering_collider_once_per_entry_and_again_after_it_left()
    {
        var f = new TriggerFixture();
        // The trigger spans x from -2 to 2 and the mover reaches 1 to each side, so they overlap
        // while x is between -3 and 3. At -4 the mover is still outside, at -1 it enters, and at
        // 2.5 its left edge is at 1.5, still inside: one entry over six steps.
        foreach (var x in new[] { -10f, -4f, -1f, 0f, 1f, 2.5f }) f.MoveTo(x);
        Assert.Equal(new[] { "Body" }, f.Probe.Triggers);

        // At 10 the mover is well clear, which ends the overlap; only then may the return to 0 add
        // a second entry.
        f.MoveTo(10);
        f.MoveTo(0);
        Assert.Equal(new[] { "Body", "Body" }, f.Probe.Triggers);
    }

    [Fact]
    public void A_disabled_collider_or_an_inactive_object_raises_no_contact()
    {
        var f = new TriggerFixture();
        f.Trigger.Enabled = false;
        f.MoveTo(0);
        // The mover goes back out before the trigger is enabled again. Left at 0, it would be
        // inside at the next step and would count as entering, which is what the end of this test
        // relies on. The same holds for the mover's own box below.
        f.MoveTo(10);
        f.Trigger.Enabled = true;
        f.MoverBox.Enabled = false;
        f.MoveTo(0);
        f.MoveTo(10);
        f.MoverBox.Enabled = true;
        f.Trigger.Object.SetActive(false);
        f.MoveTo(0);
        Assert.Empty(f.Probe.Triggers);

        // Switched back on while inside: that counts as entering.
        f.Trigger.Object.SetActive(true);
        // The mover has stood at 0 since the last move, so this step sees a new overlap although
        // nothing moved.
        f.E.Step(Frame);
        Assert.Single(f.Probe.Triggers);
    }

    [Fact]
    public void Only_moving_colliders_enter_triggers_walkers_and_other_triggers_included()
    {
        // Everything here stands inside the trigger from the start, so one step decides who
        // enters, and position plays no part in the result. Only what drives each box differs:
        // nothing for the kerb, a NavAgent for the legs, a kinematic body for the pass.
        var f = new TriggerFixture((s, fx) =>
        {
            Box(s, "Kerb", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));        // static: never enters
            var walker = s.CreateObject("Walker");
            walker.AddComponent<NavAgent>();
            Box(s, "Legs", new Vector3(1, 1, 0), new Vector3(0.5f, 1.8f, 0.5f), walker);
            var pass = s.CreateObject("Pass");
            pass.Tag = "pass";
            pass.AddComponent<RigidBody>().IsKinematic = true;
            Box(s, "PassVolume", new Vector3(-1, 1, 0), new Vector3(1, 1, 1), pass, trigger: true);
        });
        f.E.Step(Frame);
        // Sorted by name because the order in which the two entries arrive is not what this test
        // settles.
        Assert.Equal(new[] { "Legs", "PassVolume" }, f.Probe.Triggers.OrderBy(n => n));
    }

    /// <summary>
    /// Runs with the ground created before and after the crate, because creation order could decide
    /// which side of a contact comes first and so which way its normal points.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_pushes_nothing_and_a_dynamic_body_comes_to_rest_on_static_ground(bool groundFirst)
    {
        RigidBody body = null!;
        BoxCollider ground = null!;
        var e = Harness.WithScene(s =>
        {
            if (groundFirst) ground = Box(s, "Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
            // Spans y from 2.5 to 3.5, right in the crate's fall. If a trigger pushed back, the
            // crate would stop at about y = 4 and miss the range checked below.
            Box(s, "Volume", new Vector3(0, 3, 0), new Vector3(6, 1, 6), trigger: true);
            var crate = s.CreateObject("Crate");
            crate.Transform.Position = new Vector3(0, 6, 0);
            body = crate.AddComponent<RigidBody>();
            body.Mass = 200;
            Box(s, "CrateBox", crate.Transform.Position, new Vector3(1, 1, 1), crate);
            if (!groundFirst) ground = Box(s, "Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        });
        e.RunSeconds(4, Frame);
        // The ground's top is at -0.5 + 0.5 = 0 and the crate is 1 high, so its centre rests near
        // 0.5.
        Assert.InRange(body.Transform.Position.Y, 0.4f, 0.6f);
        Assert.True(body.Velocity.Length() < 0.05f);

        // Whichever was made first, a contact's normal points out of the ground towards the crate.
        var contacts = new List<BodyContact>();
        // Contacts exist only while the bodies touch, so they are read after the crate has
        // settled. NotEmpty comes first because Assert.All passes on an empty list.
        body.GetContacts(contacts);
        Assert.NotEmpty(contacts);
        Assert.All(contacts, c =>
        {
            Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal}");
            Assert.Same(ground, c.Other);
            Assert.True(c.Static);
        });
    }

    [Fact]
    public void Placing_a_body_moves_it_at_once_and_stops_it()
    {
        RigidBody body = null!;
        var e = Harness.WithScene(s =>
        {
            var o = s.CreateObject("Ball");
            body = o.AddComponent<RigidBody>();
            Box(s, "Shape", Vector3.Zero, Vector3.One, o);
        });
        e.RunSeconds(1, Frame);
        Assert.True(body.Velocity.Y < -5f, "falls under gravity");
        body.Place(new Vector3(3, 20, 3), Quaternion.Identity);
        Assert.Equal(Vector3.Zero, body.Velocity);
        e.Step(Frame);
        // One step of gravity from rest moves the ball by a few thousandths. Had it kept its old
        // speed of more than 5 units a second, a 1/50 s step would have carried it over 0.1 and
        // failed the 0.05 limit.
        Assert.True((body.Transform.Position - new Vector3(3, 20, 3)).Length() < 0.05f);
    }

    [Fact]
    public void Raycasts_hit_the_nearest_solid_collider_and_pass_through_triggers_and_the_ignored_body()
    {
        BoxCollider near = null!, far = null!;
        RigidBody body = null!;
        var e = Harness.WithScene(s =>
        {
            // Along the ray from the origin towards -Z the order is the trigger Mist at -2.5,
            // SelfBox at -5, Near at -9.5 and Far at -19.5, counting front faces. Each query below
            // leaves out some of these and should meet the next one.
            Box(s, "Mist", new Vector3(0, 0, -3), new Vector3(4, 4, 1), trigger: true);
            near = Box(s, "Near", new Vector3(0, 0, -10), new Vector3(4, 4, 1));
            far = Box(s, "Far", new Vector3(0, 0, -20), new Vector3(4, 4, 1));
            var o = s.CreateObject("Self");
            o.Transform.Position = new Vector3(0, 0, -6);
            body = o.AddComponent<RigidBody>();
            body.IsKinematic = true;
            Box(s, "SelfBox", o.Transform.Position, new Vector3(2, 2, 2), o);
        });
        Assert.True(e.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100, out var hit, body));
        Assert.Equal(near, hit.Collider);
        // The distance runs to the front face, -10 + 0.5 = -9.5, and not to the box's centre. The
        // normal points back at the ray's start.
        Assert.Equal(9.5f, hit.Distance, 2);
        Assert.Equal(Vector3.UnitZ, hit.Normal);

        // No step follows, so a query has to respect Enabled at once.
        near.Enabled = false;
        Assert.True(e.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100, out hit, body));
        Assert.Equal(far, hit.Collider);
        // With Near disabled the next wall's face is 19.5 away, beyond the range of 15, so nothing
        // is hit.
        Assert.False(e.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 15, out _, body));
        // Leaving out the ignored body brings back SelfBox, which shows that it was the argument
        // that hid it and not its being kinematic.
        Assert.True(e.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100, out hit));
        Assert.Equal("SelfBox", hit.Collider!.Object.Name);

        // A ball swept the same way stops its radius short of the wall; one that fits passes by.
        near.Enabled = true;
        Assert.True(e.Physics.SphereCast(Vector3.Zero, 0.5f, -Vector3.UnitZ, 100, out hit, body));
        Assert.Equal(near, hit.Collider);
        // The distance is how far the ball's centre travels: 9.5 to the face less the radius of
        // 0.5.
        Assert.Equal(9f, hit.Distance, 1);
        // The ball's near edge is at x = 2.7 - 0.5 = 2.2 and the walls end at x = 2, so it clears
        // both.
        Assert.False(e.Physics.SphereCast(new Vector3(2.7f, 0, 0), 0.5f, -Vector3.UnitZ, 100, out _, body));
        // In turn: a ball reaching to -9.7, just past Near's face at -9.5; a small one wholly
        // inside the wall, touching no face; one from -7.5 to -8.5, in the gap between SelfBox and
        // Near; and one inside SelfBox, first with that body ignored and then without.
        Assert.True(e.Physics.CheckSphere(new Vector3(0, 0, -9.2f), 0.5f));
        Assert.True(e.Physics.CheckSphere(new Vector3(0, 0, -10f), 0.1f));
        Assert.False(e.Physics.CheckSphere(new Vector3(0, 0, -8f), 0.5f));
        Assert.False(e.Physics.CheckSphere(new Vector3(0, 0, -6f), 0.5f, body));
        Assert.True(e.Physics.CheckSphere(new Vector3(0, 0, -6f), 0.5f));

        // A ray told to pass through some colliders (what a camera looks through) meets the next one.
        Assert.True(e.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100, out hit, body, c => c == near));
        Assert.Equal(far, hit.Collider);
        // The same ray without the filter meets Near again, so a filter lasts for one call only.
        Assert.True(e.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100, out hit, body));
        Assert.Equal(near, hit.Collider);
    }

    [Fact]
    public void A_moved_static_collider_is_met_where_it_now_stands()
    {
        BoxCollider gate = null!;
        BoxCollider post = null!;
        SceneObject yard = null!;
        var e = Harness.WithScene(s =>
        {
            gate = Box(s, "Gate", new Vector3(0, 0, -10), new Vector3(4, 4, 1));
            yard = s.CreateObject("Yard");
            yard.Transform.Position = new Vector3(50, 0, 0);
            post = Box(s, "Post", new Vector3(50, 0, -20), new Vector3(1, 4, 1), yard);
        });
        // Front face at -5 + 0.5 = -4.5. A world still holding the gate where it was built would
        // answer 9.5.
        gate.Transform.Position = new Vector3(0, 0, -5);
        e.Step(Frame);
        Assert.True(e.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100, out var hit));
        Assert.Equal(4.5f, hit.Distance, 2);

        // Moved again once the world holds it, twice within a frame, and by moving what it stands in.
        gate.Transform.Position = new Vector3(0, 0, -30);
        gate.Transform.Position = new Vector3(0, 0, -8);
        // Only the parent moves; the post, with its offset of (0, 0, -20), goes from x = 50 to x =
        // 0 and into the line of the ray.
        yard.Transform.Position = new Vector3(0, 0, 0);
        e.Step(Frame);
        Assert.True(e.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100, out hit));
        Assert.Equal("Gate", hit.Collider!.Object.Name);
        // The last of the two moves wins: -8 + 0.5 = -7.5, where the skipped place would have
        // given 29.5.
        Assert.Equal(7.5f, hit.Distance, 2);
        // Starts behind the gate, which ends at -8.5, so the post is the first thing met: its face
        // at -19.5 is 7.5 from -12.
        Assert.True(e.Physics.Raycast(new Vector3(0, 0, -12), -Vector3.UnitZ, 100, out hit));
        Assert.Equal("Post", hit.Collider!.Object.Name);
        Assert.Equal(7.5f, hit.Distance, 2);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_a_scene_change_clears_the_world()
    {
        RigidBody body = null!;
        var e = Harness.WithScene(s =>
        {
            Box(s, "Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
            var o = s.CreateObject("Lift");
            body = o.AddComponent<RigidBody>();
            body.IsKinematic = true;
            // Center shifts the box 5 above its object's origin, so the ray below also checks that
            // a body's shape keeps this offset.
            Box(s, "LiftBox", Vector3.Zero, new Vector3(2, 0.5f, 2), o).Center = new Vector3(0, 5, 0);
        });
        e.RunSeconds(1, Frame);
        Assert.Equal(0f, body.Transform.Position.Y);
        body.Transform.Position = new Vector3(0, 2, 0);
        e.Step(Frame);
        Assert.True(e.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, 50, out var hit));
        // The lift's top is 2 for the transform, 5 for Center and 0.25 for half the height, 7.25
        // in all.
        Assert.Equal(20f - 7.25f, hit.Distance, 2);

        Assert.Equal((1, 1, 0, 1), e.Physics.Counts);
        e.Scenes.LoadNow("Other");
        // Read straight after the scene change, without a step: the old scene's colliders must
        // already be gone.
        Assert.Equal((0, 0, 0, 0), e.Physics.Counts);
        Assert.False(e.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, 50, out _));
    }

    [Fact]
    public void A_body_takes_in_every_box_below_it_and_a_body_added_later_takes_over_scenery()
    {
        SceneObject cart = null!;
        var e = Harness.WithScene(s =>
        {
            Box(s, "Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
            cart = s.CreateObject("Cart");
            cart.Transform.Position = new Vector3(0, 3, 0);
            Box(s, "Deck", new Vector3(0, 3, 0), new Vector3(2, 0.2f, 4), cart);
            var mast = s.CreateObject("Mast", cart);
            Box(s, "MastBox", new Vector3(0, 4, 0), new Vector3(0.2f, 2, 0.2f), mast);
        });
        e.Step(Frame);
        // With no body yet, the ground, the deck and the mast's box each count as a static of
        // their own.
        Assert.Equal(3, e.Physics.Counts.Statics);

        var body = cart.AddComponent<RigidBody>();
        e.RunSeconds(2, Frame);
        // The deck and the mast's box, one and two levels below the cart, now belong to its single
        // body, leaving the ground as the only static.
        Assert.Equal((1, 1), (e.Physics.Counts.Bodies, e.Physics.Counts.Statics));
        // The deck is 0.2 thick and centred on the cart, so the cart rests at about 0.1.
        Assert.InRange(body.Transform.Position.Y, 0.05f, 0.15f);
        // The mast rode down with the deck and still blocks a ray.
        Assert.True(e.Physics.Raycast(new Vector3(0, 1.5f, 5), -Vector3.UnitZ, 10, out var hit));
        Assert.Equal("MastBox", hit.Collider!.Object.Name);
    }
}

public class TriggerGridTests
{
    [Fact]
    public void Every_overlapping_trigger_and_mover_pair_enters_wherever_they_stand()
    {
        // Triggers of all sizes (one longer than a city block) either side of the origin and
        // across cell borders, turned; walkers in a grid drop into them from above. What enters
        // must be exactly the pairs whose boxes overlap, as testing every pair finds them.
        var triggers = new List<BoxCollider>();
        var walkers = new List<BoxCollider>();
        var e = Harness.WithScene(s =>
        {
            // The fixed seed gives the same layout on each run, so a failure can be repeated.
            var rng = new Random(3);
            for (var i = 0; i < 40; i++)
            {
                var o = s.CreateObject("Trigger" + i);
                o.Transform.Position = new Vector3(rng.Next(-60, 60) + 0.5f, 1, rng.Next(-60, 60) - 0.25f);
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble());
                var c = o.AddComponent<BoxCollider>();
                c.IsTrigger = true;
                c.Size = i == 0 ? new Vector3(150, 2, 3) : new Vector3(1 + rng.Next(12), 2, 1 + rng.Next(6));
                o.Add(new Probe { Id = o.Name });
                triggers.Add(c);
            }
            for (var i = 0; i < 144; i++)
            {
                var w = s.CreateObject("Walker" + i);
                // Twelve rows of twelve: i % 12 picks the column and the whole-number division i /
                // 12 the row, giving x from -70 to about 63 and z from -70 to about 59. The height
                // of 100 keeps the walkers clear of the triggers in the first step.
                w.Transform.Position = new Vector3(-70 + i % 12 * 12.1f, 100, -70 + i / 12 * 11.7f);
                w.AddComponent<NavAgent>();
                var c = w.AddComponent<BoxCollider>();
                c.Size = new Vector3(0.6f, 1.8f, 0.6f);
                walkers.Add(c);
            }
        });
        e.Step(1 / 50f);
        foreach (var w in walkers) w.Transform.Position = w.Transform.Position with { Y = 1 };
        e.Step(1 / 50f);

        var pairs = 0;
        foreach (var t in triggers)
        {
            var tb = OrientedBox.FromCollider(t.Transform.LocalToWorldMatrix, t.Center, t.Size);
            var overlapping = walkers
                .Where(w => tb.Overlaps(OrientedBox.FromCollider(w.Transform.LocalToWorldMatrix, w.Center, w.Size)))
                .Select(w => w.Object.Name).ToList();
            // The lists are compared in order too, so entries have to arrive in the order the
            // walkers were created.
            Assert.Equal(overlapping, t.Object.GetComponent<Probe>()!.Triggers);
            pairs += overlapping.Count;
        }
        // If nothing overlapped, the empty lists would all match and the test would prove nothing.
        Assert.True(pairs > 10, $"only {pairs} pairs: the fixture does not reach the grid");
    }
}
