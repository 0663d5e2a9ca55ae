using System.Globalization;
using BusMission.Engine;
using BusMission.Engine.Animation;
using BusMission.Engine.Navigation;
using BusMission.Engine.Physics;
using BusMission.Engine.Ui;
using BusMission.Game.Ads;
using BusMission.Game.Progress;

namespace BusMission.Game.Mission;

/// <summary>
/// The end of a mission: any collider entering the drop point fades the view, sets the bus down
/// at its stopping place, lets the passengers of the selected bus alight and shows the
/// completion panel.
/// <para>Scene wiring: on each entry of <c>Droppoints</c> (inactive until boarding completes) with a
/// trigger BoxCollider. <c>Passengers</c>/<c>Passengers1</c>: four alighting walkers each, one per
/// bus model (inactive, with Animator, NavAgent and a disabled Walktargetforpass).
/// <c>postion</c>: the stopping place. <c>Complete</c>: the completion panel (inactive).
/// <c>RS</c>: its coin text. Uses <c>fade</c>, <c>Target</c>, <c>Door</c>, <c>InsideLaguages</c> and
/// <c>Cameras</c> of the scene's <see cref="PickManager"/>.</para>
/// </summary>
public sealed class DropPoint : Component
{
    private const double SetDownSeconds = 1;
    private const double PanelSeconds = 5;

    public List<SceneObject> Passengers = new();
    public List<SceneObject> Passengers1 = new();
    public UiText? RS;
    public SceneObject? postion;
    public SceneObject? Complete;

    protected override void OnTriggerEnter(Collider other)
    {
        // The passengers are there: from now on the clock can no longer run out on them.
        Timers.Instance(Engine)?.Stop();
        var director = Director();
        var overlay = director is null ? null : SceneData.Object(Log, director.fade, "fade");
        if (SceneData.Part<Animator>(Log, overlay, "fade") is { } animator)
        {
            animator.Enabled = true;
            animator.SetBool("drop", true);
        }
        StartSequence(DroptoCDP());
    }

    /// <summary>The drop-off: 1 s to set the bus down and send the walkers, 5 s more to the panel.</summary>
    public IEnumerator<Wait> DroptoCDP()
    {
        yield return Wait.ForSeconds(SetDownSeconds);
        var log = Log;
        var director = Director();
        var bus = director is null ? null : SceneData.Object(log, director.Target, "Target");

        if (SceneData.Object(log, postion, nameof(postion)) is { } stop && bus is not null)
        {
            SetDown.Before(bus, stop.Transform.Position, bus.GetComponent<RigidBody>()?.Velocity.Length() ?? 0f);
            bus.Transform.Position = stop.Transform.Position;
            bus.Transform.Rotation = stop.Transform.Rotation;
        }
        if (SceneData.Part<RigidBody>(log, bus, "Target") is { } body) body.IsKinematic = true;

        if (director is not null)
        {
            SceneData.Entry(log, director.InsideLaguages, 1, "InsideLaguages")?.SetActive(false);
            var door = SceneData.Object(log, director.Door, "Door");
            if (SceneData.Part<Animator>(log, door, "Door") is { } doorAnimator) doorAnimator.Enabled = true;
        }

        var first = Alighting(Passengers, nameof(Passengers), out var firstName);
        var second = Alighting(Passengers1, nameof(Passengers1), out var secondName);
        if (SceneData.Part<Animator>(log, first, firstName) is { } a1) a1.Enabled = true;
        if (SceneData.Part<Walktargetforpass>(log, second, secondName) is { } w2) w2.Enabled = true;
        if (SceneData.Part<Walktargetforpass>(log, first, firstName) is { } w1) w1.Enabled = true;
        if (SceneData.Part<NavAgent>(log, first, firstName) is { } n1) n1.Enabled = true;
        if (SceneData.Part<Animator>(log, first, firstName) is { } f1) f1.SetBool("walk", true);
        if (SceneData.Part<Animator>(log, second, secondName) is { } a2) a2.Enabled = true;
        if (SceneData.Part<NavAgent>(log, second, secondName) is { } n2) n2.Enabled = true;
        if (SceneData.Part<Animator>(log, second, secondName) is { } f2) f2.SetBool("walk", true);

        if (director is not null)
        {
            SceneData.Entry(log, director.Cameras, 0, "Cameras")?.SetActive(false);
            SceneData.Entry(log, director.Cameras, 1, "Cameras")?.SetActive(true);
        }
        first?.SetActive(true);
        second?.SetActive(true);

        yield return Wait.ForSeconds(PanelSeconds);
        log = Log;
        director = Director();
        var overlay = director is null ? null : SceneData.Object(log, director.fade, "fade");
        if (SceneData.Part<UiImage>(log, overlay, "fade") is { } image) image.Enabled = false;
        SceneData.Object(log, Complete, nameof(Complete))?.SetActive(true);
        AdsManager._Instance(Engine)?.ShowInterstitial();
        if (SceneData.Live(log, RS, nameof(RS)) is { } text)
            text.Text = Engine.Store.GetInt(Keys.Coin).ToString(CultureInfo.InvariantCulture);
    }

    private PickManager? Director()
    {
        var d = PickManager._Instance(Engine);
        if (d is null) Log.Write("missing PickManager");
        return d;
    }

    /// <summary>The alighting walker of the selected bus in one list; the selection is read afresh.</summary>
    private SceneObject? Alighting(List<SceneObject> list, string field, out string name)
    {
        var b = Engine.Store.GetInt(Keys.SelectedBus);
        name = $"{field}[{b}]";
        return SceneData.Entry(Log, list, b, field);
    }
}
