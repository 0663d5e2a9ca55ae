using BusMission.Engine;
using BusMission.Engine.Animation;

namespace BusMission.Vehicles;

/// <summary>
/// The door animation of a bus: while its animator is enabled with the flag "close" set and the
/// bus stands frozen at a stop, the door of the bus's active model opens; once the bus is
/// released it closes again. A disabled animator holds the door where it is.
/// </summary>
public sealed class DoorAnimation : Component
{
    public const string Flag = "close";

    private Animator? _animator;
    private BusController? _bus;

    /// <summary>Seconds for the door to open or close fully.</summary>
    public float Duration { get; set; } = 0.9f;

    /// <summary>True while this animation asks the door to be open.</summary>
    public bool WantsOpen
    {
        get
        {
            var a = Animator;
            var bus = Bus;
            return a is not null && a.IsActiveAndEnabled && a.GetBool(Flag) && bus?.Body is { IsKinematic: true };
        }
    }

    /// <summary>False while the animator is switched off: the door stands still.</summary>
    public bool Running => Animator is { } a && a.IsActiveAndEnabled;

    public Animator? Animator => _animator ??= Object.GetComponent<Animator>();
    public BusController? Bus => _bus ??= Object.GetComponentInParent<BusController>();
}
