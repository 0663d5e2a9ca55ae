using BusMission.Engine;
using BusMission.Engine.Physics;

namespace BusMission.Vehicles.DriveTest;

/// <summary>The test track's stop: holds the bus on the spot with its door open for a few seconds.</summary>
public sealed class DriveTestStop : Component
{
    private float _releaseAt = -1f;

    public BusRig? Rig { get; set; }
    public SceneObject? BoardingCamera { get; set; }
    public float HoldSeconds { get; set; } = 4f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (Rig is null || other.Object.Tag != BusBuilder.PickTag || _releaseAt >= 0) return;
        Rig.Body.IsKinematic = true;
        Rig.DoorAnimator.Enabled = true;
        Rig.DoorAnimator.SetBool(DoorAnimation.Flag, true);
        BoardingCamera?.SetActive(true);
        _releaseAt = (float)Engine.Time.SceneTime + HoldSeconds;
    }

    protected override void OnFrame()
    {
        if (_releaseAt < 0 || Engine.Time.SceneTime < _releaseAt || Rig is null) return;
        Rig.Body.IsKinematic = false;
        BoardingCamera?.SetActive(false);
        // Only once per visit: the trigger reports again after the bus has left.
        _releaseAt = -1f;
        Object.GetComponent<BoxCollider>()!.Enabled = false;
        StartSequence(ReArm());
    }

    private IEnumerator<Wait> ReArm()
    {
        yield return Wait.ForSeconds(8f);
        Object.GetComponent<BoxCollider>()!.Enabled = true;
    }
}
