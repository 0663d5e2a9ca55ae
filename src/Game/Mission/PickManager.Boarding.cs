/*
 * Ends the boarding that Arrive began and opens the drive to the drop point. BoardingCompletion
 * waits out the boarding time, then in a single step turns camera 0 back on, returns the bus to
 * physics and swaps the pick-up point for the level's drop point. From there DropPoint takes over
 * when a collider enters its trigger. The DroppoinT methods only fix the level number of that same
 * sequence.
 */
using BusMission.Engine;
using BusMission.Engine.Physics;

namespace BusMission.Game.Mission;

public sealed partial class PickManager
{
    /// <summary>Seconds the walkers are given to board; the same for every level.</summary>
    private const double BoardingSeconds = 7;

    /// <summary>Whether completion N hides the second walker; from 15 on it stays in the scene.</summary>
    private static readonly bool[] CompletionHidesSecondWalker =
    {
        true, true, true, true, true, true, true, true, true, true,
        true, true, true, true, true, false, false, false, false, false,
    };

    /// <summary>
    /// Calling one of these only creates the sequence; nothing in its body, not even the wait, runs
    /// until something such as StartSequence advances it. Arrive calls BoardingCompletion directly.
    /// </summary>
    internal IEnumerator<Wait> DroppoinT() => BoardingCompletion(0);
    internal IEnumerator<Wait> DroppoinT1() => BoardingCompletion(1);
    internal IEnumerator<Wait> DroppoinT2() => BoardingCompletion(2);
    internal IEnumerator<Wait> DroppoinT3() => BoardingCompletion(3);
    internal IEnumerator<Wait> DroppoinT4() => BoardingCompletion(4);
    internal IEnumerator<Wait> DroppoinT5() => BoardingCompletion(5);
    internal IEnumerator<Wait> DroppoinT6() => BoardingCompletion(6);
    internal IEnumerator<Wait> DroppoinT7() => BoardingCompletion(7);
    internal IEnumerator<Wait> DroppoinT8() => BoardingCompletion(8);
    internal IEnumerator<Wait> DroppoinT9() => BoardingCompletion(9);
    internal IEnumerator<Wait> DroppoinT10() => BoardingCompletion(10);
    internal IEnumerator<Wait> DroppoinT11() => BoardingCompletion(11);
    internal IEnumerator<Wait> DroppoinT12() => BoardingCompletion(12);
    internal IEnumerator<Wait> DroppoinT13() => BoardingCompletion(13);
    internal IEnumerator<Wait> DroppoinT14() => BoardingCompletion(14);
    internal IEnumerator<Wait> DroppoinT15() => BoardingCompletion(15);
    internal IEnumerator<Wait> DroppoinT16() => BoardingCompletion(16);
    internal IEnumerator<Wait> DroppoinT17() => BoardingCompletion(17);
    internal IEnumerator<Wait> DroppoinT18() => BoardingCompletion(18);
    internal IEnumerator<Wait> DroppoinT19() => BoardingCompletion(19);

    /// <summary>
    /// After the boarding time, hand the bus back and move level <paramref name="n"/> on to its
    /// drive to the drop point: driving camera, bus released, walkers hidden, cabin shown, drop
    /// point live, pick-up point gone, clock running.
    /// </summary>
    private IEnumerator<Wait> BoardingCompletion(int n)
    {
        yield return Wait.ForSeconds(BoardingSeconds);
        // The check guards the table lookup below and comes after the wait. The table must cover
        // each level in ArrivalRows, now 20 in both, or a level beyond its end would leave the bus
        // frozen.
        if (n < 0 || n >= CompletionHidesSecondWalker.Length) yield break;
        var log = Log;

        SceneData.Entry(log, Cameras, 0, nameof(Cameras))?.SetActive(true);

        // Only the bus is taken from the looked-up director; the lists below are this object's
        // own. Without a director the bus is not released, but the remaining steps still run.
        var director = _Instance(Engine);
        var bus = director is null ? null : SceneData.Object(log, director.Target, nameof(Target));
        if (director is null) log.Write("missing PickManager");
        if (SceneData.Part<RigidBody>(log, bus, nameof(Target)) is { } body) body.IsKinematic = false;

        var pickPoint = SceneData.Entry(log, PickPoints, n, nameof(PickPoints));
        if (SceneData.Part<BoxCollider>(log, pickPoint, $"{nameof(PickPoints)}[{n}]") is { } trigger) trigger.Enabled = false;

        SceneData.Entry(log, Employ, n, nameof(Employ))?.SetActive(false);
        if (CompletionHidesSecondWalker[n]) SceneData.Entry(log, Employ1, n, nameof(Employ1))?.SetActive(false);
        SceneData.Entry(log, InsideLaguages, n, nameof(InsideLaguages))?.SetActive(true);
        // The drop point goes live only now, so DropPoint cannot end the mission while the walkers
        // are still boarding.
        SceneData.Entry(log, Droppoints, n, nameof(Droppoints))?.SetActive(true);
        pickPoint?.SetActive(false);

        // The clock is enabled after the wait, so this step does not start it during the seven
        // boarding seconds.
        if (SceneData.Part<Timers>(log, SceneData.Object(log, Timee, nameof(Timee)), nameof(Timee)) is { } clock) clock.Enabled = true;
    }
}
