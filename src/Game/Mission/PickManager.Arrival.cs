/*
 * Stages the boarding at a pick-up point, with a table holding the choices that differ from level
 * to level. Trigger contacts reach Arrive with a level index, which selects both the table row and
 * the entries of the per-level scene lists. The bus, door, walkers and cameras are all set within
 * that one call; the two sequences it starts then run on over time. Scene objects are looked up
 * through SceneData, so a missing piece costs its own step and the rest of the arrival goes on.
 */
using BusMission.Engine;
using BusMission.Engine.Animation;
using BusMission.Engine.Navigation;
using BusMission.Engine.Physics;

namespace BusMission.Game.Mission;

public sealed partial class PickManager
{
    /// <summary>How one level's arrival differs from the common staging.</summary>
    private readonly record struct ArrivalRow(
        bool TakesRotation, bool DoorOnBus, bool WalksToFixedTarget, bool ThirdWalker, bool BoardingCameraOn);

    /// <summary>
    /// The position in the array is the level index, and the array's length is the upper bound
    /// Arrive accepts, so a new level needs its row at the matching place. Row 17, for example,
    /// keeps the bus's rotation, opens a door on the bus itself, enables Walktargetforpass on two
    /// walkers and leaves the boarding camera alone.
    /// </summary>
    private static readonly ArrivalRow[] ArrivalRows =
    {
        /* 0 */ new(true, false, false, false, true),
        /* 1 */ new(true, false, false, false, true),
        /* 2 */ new(true, false, false, false, true),
        /* 3 */ new(true, false, false, false, true),
        /* 4 */ new(true, false, false, false, true),
        /* 5 */ new(true, false, false, false, true),
        /* 6 */ new(true, false, false, false, true),
        /* 7 */ new(true, false, false, true, true),
        /* 8 */ new(true, false, false, false, true),
        /* 9 */ new(true, false, false, false, true),
        /* 10 */ new(false, false, false, false, true),
        /* 11 */ new(true, false, false, false, true),
        /* 12 */ new(false, false, false, false, true),
        /* 13 */ new(false, false, false, false, true),
        /* 14 */ new(false, false, false, false, true),
        /* 15 */ new(false, false, false, true, true),
        /* 16 */ new(false, false, true, false, false),
        /* 17 */ new(false, true, true, false, false),
        /* 18 */ new(false, true, true, false, false),
        /* 19 */ new(false, true, true, false, false),
    };

    public void banktrig() => Arrive(0);
    public void banktrig1() => Arrive(1);
    public void banktrig2() => Arrive(2);
    public void banktrig3() => Arrive(3);
    public void banktrig4() => Arrive(4);
    public void banktrig5() => Arrive(5);
    public void banktrig6() => Arrive(6);
    public void banktrig7() => Arrive(7);
    public void banktrig8() => Arrive(8);
    public void banktrig9() => Arrive(9);
    public void banktrig10() => Arrive(10);
    public void banktrig11() => Arrive(11);
    public void banktrig12() => Arrive(12);
    public void banktrig13() => Arrive(13);
    public void banktrig14() => Arrive(14);
    /// <summary>
    /// LastLevelArrival calls this one, because Pick starts arrivals only up to index 14.
    /// </summary>
    public void banktrig15() => Arrive(15);
    public void banktrig16() => Arrive(16);
    public void banktrig17() => Arrive(17);
    public void banktrig18() => Arrive(18);
    public void banktrig19() => Arrive(19);

    /// <summary>
    /// Stage the boarding of level <paramref name="n"/>: freeze the bus on its stop mark, open the
    /// door, send the walkers, switch to the boarding camera and start the two timed sequences.
    /// </summary>
    internal void Arrive(int n)
    {
        if (n < 0 || n >= ArrivalRows.Length) return;
        var row = ArrivalRows[n];
        var log = Log;
        var bus = SceneData.Object(log, Target, nameof(Target));

        // Stays 0 when the bus has no rigid body; SetDown then uses its longest glide, 0.4
        // seconds.
        var arrivalSpeed = 0f;
        if (SceneData.Part<RigidBody>(log, bus, nameof(Target)) is { } body)
        {
            // Read before the body turns kinematic, so it is the speed the bus arrived with. At
            // speed 10 and 1.5 units from the mark, SetDown glides for 2 * 1.5 / 10 = 0.3 seconds.
            arrivalSpeed = body.Velocity.Length();
            body.IsKinematic = true;
        }

        // With its collider off, the point cannot start the same arrival again through another
        // contact.
        var pickPoint = SceneData.Entry(log, PickPoints, n, nameof(PickPoints));
        if (SceneData.Part<BoxCollider>(log, pickPoint, $"{nameof(PickPoints)}[{n}]") is { } trigger) trigger.Enabled = false;

        var mark = SceneData.Entry(log, position, n, nameof(position));
        if (bus is not null && mark is not null)
        {
            // Only how it is drawn: the bus itself stands on the mark from this call on.
            SetDown.Before(bus, mark.Transform.Position, arrivalSpeed);
            // Must follow SetDown.Before, which measures the way from the bus's old position; once
            // the bus is on the mark that distance is zero and no glide would start.
            bus.Transform.Position = mark.Transform.Position;
            if (row.TakesRotation) bus.Transform.Rotation = mark.Transform.Rotation;
        }

        if (DoorAnimator(row.DoorOnBus, bus) is { } door)
        {
            door.Enabled = true;
            door.SetBool("close", true);
        }

        // Either walker may be null from here on; the helpers and SceneData.Part pass over null
        // without a second log line.
        var first = SceneData.Entry(log, Employ, n, nameof(Employ));
        var second = SceneData.Entry(log, Employ1, n, nameof(Employ1));
        EnableAgentAndAnimator(first, $"{nameof(Employ)}[{n}]");
        EnableAgentAndAnimator(second, $"{nameof(Employ1)}[{n}]");

        if (row.ThirdWalker)
        {
            var third = SceneData.Entry(log, Employ2, n, nameof(Employ2));
            var what = $"{nameof(Employ2)}[{n}]";
            EnableAgentAndAnimator(third, what);
            EnableWalker(third, what, fixedTarget: false);
        }

        if (SceneData.Entry(log, Employ, 0, nameof(Employ)) is { } firstOfAll) log.Write(firstOfAll.Name);

        EnableWalker(first, $"{nameof(Employ)}[{n}]", row.WalksToFixedTarget);
        EnableWalker(second, $"{nameof(Employ1)}[{n}]", row.WalksToFixedTarget);

        SceneData.Entry(log, Cameras, 0, nameof(Cameras))?.SetActive(false);
        if (row.BoardingCameraOn) SceneData.Entry(log, Cameras, 1, nameof(Cameras))?.SetActive(true);

        if (SceneData.Part<Animator>(log, first, $"{nameof(Employ)}[{n}]") is { } a1) a1.SetBool("walk", true);
        if (SceneData.Part<Animator>(log, second, $"{nameof(Employ1)}[{n}]") is { } a2) a2.SetBool("walk", true);

        StartSequence(Fade());
        StartSequence(BoardingCompletion(n));
    }

    /// <summary>Switch the fade overlay's animation off three seconds after an arrival.</summary>
    private IEnumerator<Wait> Fade()
    {
        // The overlay is looked up only after the wait, so one removed in the meantime is logged
        // and skipped.
        yield return Wait.ForSeconds(3);
        var overlay = SceneData.Object(Log, fade, nameof(fade));
        if (overlay is null) yield break;
        Log.Write(overlay.Name);
        if (SceneData.Part<Animator>(Log, overlay, nameof(fade)) is { } animator) animator.Enabled = false;
    }

    private Animator? DoorAnimator(bool onBus, SceneObject? bus)
    {
        if (!onBus) return SceneData.Part<Animator>(Log, SceneData.Object(Log, Door, nameof(Door)), nameof(Door));
        if (bus is null) return null;
        // The door of these bus models sits three levels down, second child of the third.
        var t = bus.Transform;
        // Child indices followed from the bus root: child 0, its child 0, its child 0, then child
        // 1 of that, four steps in all.
        ReadOnlySpan<int> route = [0, 0, 0, 1];
        foreach (var index in route)
        {
            // Checked before each step, so a bus model with fewer children yields a log line and
            // no door, and the arrival continues.
            if (index >= t.ChildCount)
            {
                Log.Write("missing Target door child");
                return null;
            }
            t = t.GetChild(index);
        }
        return SceneData.Part<Animator>(Log, t.Object, "Target door");
    }

    private void EnableAgentAndAnimator(SceneObject? walker, string what)
    {
        if (walker is null) return;
        if (SceneData.Part<NavAgent>(Log, walker, what) is { } agent) agent.Enabled = true;
        if (SceneData.Part<Animator>(Log, walker, what) is { } animator) animator.Enabled = true;
    }

    private void EnableWalker(SceneObject? walker, string what, bool fixedTarget)
    {
        if (walker is null) return;
        // Only the chosen component is looked up and enabled, so a walker needs just the one its
        // level's row asks for.
        Component? c = fixedTarget ? SceneData.Part<Walktargetforpass>(Log, walker, what) : SceneData.Part<CDPBUS>(Log, walker, what);
        if (c is not null) c.Enabled = true;
    }
}
