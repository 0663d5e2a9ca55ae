/*
 * Covers finding objects in a scene and the transform hierarchy they form. Searches by tag and by
 * component type are checked as objects are switched off, retagged, destroyed or carried into
 * another scene. Transform tests work through parent chains with hand-computed positions, and
 * check that a version number changes whenever a world pose may have changed.
 */
using System.Numerics;
using BusMission.Testing;

namespace BusMission.Engine.Tests;

public class SceneTests
{
    private sealed class Marker : Component { }

    [Fact]
    public void Tag_search_sees_only_active_objects_and_lookup_stores_the_first_live_instance()
    {
        SceneObject? a = null, b = null;
        var e = Harness.WithScene(s =>
        {
            a = s.CreateObject("a"); a.Tag = "Target"; a.AddComponent<Marker>();
            b = s.CreateObject("b"); b.Tag = "Target"; b.AddComponent<Marker>();
        });
        Assert.Same(a, e.Scenes.FindWithTag("Target"));
        a!.SetActive(false);
        Assert.Same(b, e.Scenes.FindWithTag("Target"));
        Assert.Single(e.Scenes.FindAllWithTag("Target"));

        // "a" is inactive at this point, so the lookup settles on "b" and keeps it even after "a"
        // returns; only destroying "b" makes it search again.
        var first = InstanceLookup.Find<Marker>(e);
        Assert.Same(b, first!.Object);
        a.SetActive(true);
        Assert.Same(first, InstanceLookup.Find<Marker>(e)); // stored while it lives
        b!.Destroy();
        Assert.Same(a, InstanceLookup.Find<Marker>(e)!.Object);
    }

    [Fact]
    public void Transforms_compose_through_parents()
    {
        var e = Harness.WithScene(_ => { });
        var parent = e.CreateObject("p");
        var child = e.CreateObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, -2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        // A quarter turn about Y takes the child's offset (0, 0, -2) to (-2, 0, 0), so its world X
        // is 10 - 2 = 8.
        parent.Transform.Rotate(Vector3.UnitY, 90, Space.World);
        var p = child.Transform.Position;
        Assert.Equal(8f, p.X, 3);
        Assert.Equal(0f, p.Z, 3);
        Assert.Equal(-1f, parent.Transform.Forward.X, 3);

        // A world position is set under a turned and moved parent, so it has to be converted to a
        // local one and back.
        child.Transform.Position = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3).X, child.Transform.Position.X, 3);
        Assert.Equal(3f, child.Transform.Position.Z, 3);

        // The move is along the parent's own axes: its -Z now points to world -X, taking X from 10
        // to 9.
        parent.Transform.Translate(new Vector3(0, 0, -1));
        Assert.Equal(9f, parent.Transform.Position.X, 3);
        Assert.Same(child.Transform, parent.Transform.GetChild(0));
    }
}

/// <summary>
/// Results follow creation order, not the order of tagging, with survivors listed after the scene's
/// own objects.
/// </summary>
public class TagLookupTests
{
    [Fact]
    public void Tag_lookups_find_active_objects_in_the_order_they_were_made_whenever_the_tag_was_set()
    {
        SceneObject a = null!, b = null!, c = null!, d = null!;
        var e = Harness.WithScene(s =>
        {
            a = s.CreateObject("A");
            b = s.CreateObject("B");
            c = s.CreateObject("C");
            d = s.CreateObject("D");
        });
        // Tagged newest first: the oldest still comes first.
        d.Tag = "Target";
        b.Tag = "Target";
        c.Tag = "Target";
        Assert.Same(b, e.Scenes.FindWithTag("Target"));
        Assert.Equal(new[] { b, c, d }, e.Scenes.FindAllWithTag("Target"));

        // Inactive "b" is skipped and "c" has left the tag, which leaves "d".
        b.SetActive(false);
        c.Tag = "Other";
        Assert.Same(d, e.Scenes.FindWithTag("Target"));
        Assert.Same(c, e.Scenes.FindWithTag("Other"));
        d.Destroy();
        Assert.Null(e.Scenes.FindWithTag("Target"));

        // A survivor is found after the scene's own, and still after a scene change.
        a.Tag = "Target";
        // "a" was created first, yet as a survivor it comes after "b" in the search below.
        e.Scenes.MarkSurvive(a);
        b.SetActive(true);
        var found = new List<SceneObject>();
        e.Scenes.FindAllWithTag("Target", found);
        Assert.Equal(new[] { b, a }, found);
        var survivor = a;
        // Loading drops "b" and "c" with their scene, so "Other" finds nothing while the survivor
        // keeps its tag.
        e.Scenes.LoadNow("Test");
        Assert.Same(survivor, e.Scenes.FindWithTag("Target"));
        Assert.Null(e.Scenes.FindWithTag("Other"));
    }
}

/// <summary>
/// World poses may be kept between reads, so a change to any ancestor has to reach the leaf.
/// </summary>
public class TransformCacheTests
{
    [Fact]
    public void Kept_world_poses_and_versions_follow_every_change_above_and_after_a_new_parent()
    {
        SceneObject root = null!, mid = null!, leaf = null!, other = null!;
        Harness.WithScene(s =>
        {
            root = s.CreateObject("Root");
            mid = s.CreateObject("Mid", root);
            leaf = s.CreateObject("Leaf", mid);
            other = s.CreateObject("Other");
        });
        mid.Transform.LocalPosition = new Vector3(0, 0, -2);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 0, -2), leaf.Transform.Position);
        // Add returns false for a version already in the set, so the asserts below also catch a
        // version that is reused.
        var seen = new HashSet<int> { leaf.Transform.Version };

        // Each change above the leaf: a version never seen before, and the pose read afresh.
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.True(seen.Add(leaf.Transform.Version));
        // The leaf stood at (1, 0, -2); a quarter turn about Y maps (x, z) to (z, -x), giving (-2,
        // 0, -1).
        AssertNear(new Vector3(-2, 0, -1), leaf.Transform.Position);
        mid.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.True(seen.Add(leaf.Transform.Version));
        // Doubling the middle's scale stretches the leaf's offset from 1 to 2, so (2, 0, -2) turns
        // into (-2, 0, -2).
        AssertNear(new Vector3(-2, 0, -2), leaf.Transform.Position);
        other.Transform.Position = new Vector3(50, 0, 0);
        // "Other" is not yet above the leaf, so moving it must leave the version alone.
        Assert.Contains(leaf.Transform.Version, seen);
        // Without keepWorld the local offset (1, 0, 0) is kept and now counts from (50, 0, 0),
        // free of the old chain's turn and scale.
        leaf.Transform.SetParent(other.Transform, keepWorld: false);
        Assert.True(seen.Add(leaf.Transform.Version));
        AssertNear(new Vector3(51, 0, 0), leaf.Transform.Position);
        Assert.Equal(Quaternion.Identity, leaf.Transform.Rotation);
        root.Transform.Position = new Vector3(9, 9, 9);
        // The former root no longer has any effect on the leaf.
        AssertNear(new Vector3(51, 0, 0), leaf.Transform.Position);
    }

    /// <summary>
    /// Allows for rounding, since turns by a float quarter circle do not give exact whole numbers.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
