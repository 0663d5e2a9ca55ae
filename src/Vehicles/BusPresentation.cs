using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Audio;

namespace BusMission.Vehicles;

/// <summary>
/// How the bus looks and sounds as it drives: the model on show turns and spins its wheels, lights
/// its brake and reversing lamps, leans its hull with the bus's acceleration and opens its door
/// when the door animations ask; the engine note follows the revs and the throttle, and the horn,
/// the door (with its chime as it opens) and the brake hiss play on the effects source. Reads the controller; never moves it.
/// </summary>
public sealed class BusPresentation : Component
{
    private readonly List<DoorAnimation> _doors = new();
    private float _roll, _pitch;
    private float _door;
    private bool _doorWasOpening;
    private bool _brakedFromSpeed;
    private bool _wasFrozen;
    private bool _hornWasHeld;

    public BusController? Bus { get; set; }
    public AudioSource? EngineSound { get; set; }
    public AudioSource? EffectsSound { get; set; }

    /// <summary>The bus model now shown (the active one below the bus).</summary>
    public BusModel? ActiveModel { get; private set; }

    public void Horn() => PlayEffect("horn");

    protected override void OnStart()
    {
        Bus ??= Object.GetComponent<BusController>();
        _doors.Clear();
        CollectDoors(Object, _doors);
        if (EngineSound is not null)
        {
            EngineSound.Loop = true;
            EngineSound.Clip ??= Engine.Audio.Clip("engine");
            if (EngineSound.Clip is not null) EngineSound.Play();
        }
        _wasFrozen = Bus?.IsFrozen ?? false;
    }

    private static void CollectDoors(SceneObject o, List<DoorAnimation> into)
    {
        foreach (var c in o.Components) if (c is DoorAnimation d) into.Add(d);
        foreach (var child in o.Transform.Children)
        {
            if (child.Object.GetComponent<BusController>() is not null) continue;
            CollectDoors(child.Object, into);
        }
    }

    protected override void OnFrame()
    {
        if (Bus is not { IsAlive: true } bus) return;
        var horn = bus.Input.Horn;
        if (horn && !_hornWasHeld) Horn();
        _hornWasHeld = horn;

        var frozen = bus.IsFrozen;
        if (frozen && !_wasFrozen)
        {
            PlayEffect("brake-hiss");
            _brakedFromSpeed = false;
        }
        _wasFrozen = frozen;
        // The air brakes sigh once a bus braked from speed comes to rest.
        var speed = MathF.Abs(bus.ForwardSpeed);
        if (bus.BrakeInput > 0.2f && speed > 3f) _brakedFromSpeed = true;
        if (_brakedFromSpeed && speed < 0.5f)
        {
            _brakedFromSpeed = false;
            PlayEffect("brake-hiss");
        }

        ActiveModel = BusModel.ActiveUnder(Object);
        var dt = Engine.Time.DeltaTime;
        if (ActiveModel is { } model)
        {
            model.SetWheels(-bus.SteerAngle, bus.ForwardSpeed * dt);
            model.SetLights(bus.BrakeLights && !frozen, bus.Reversing && !frozen);
            var rot = Transform.Rotation;
            var right = Vector3.Transform(Vector3.UnitX, rot);
            var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
            var accel = bus.Acceleration;
            var targetRoll = frozen ? 0f : Math.Clamp(-Vector3.Dot(accel, right) * 0.45f, -3.5f, 3.5f);
            var targetPitch = frozen ? 0f : Math.Clamp(-Vector3.Dot(accel, fwd) * 0.35f, -1.8f, 1.8f);
            var k = MathF.Min(1f, dt * 5f);
            _roll += (targetRoll - _roll) * k;
            _pitch += (targetPitch - _pitch) * k;
            model.SetLean(_roll, _pitch);
            AnimateDoor(model, frozen, dt);
        }

        if (EngineSound is { } engine)
        {
            if (engine.Clip is null)
            {
                engine.Clip = Engine.Audio.Clip("engine");
                if (engine.Clip is not null) engine.Play();
            }
            engine.Pitch = 0.7f + bus.RpmFraction * 0.85f;
            engine.Volume = 0.35f + 0.45f * bus.Throttle;
        }
    }

    private void AnimateDoor(BusModel model, bool frozen, float dt)
    {
        var want = false;
        var running = false;
        foreach (var d in _doors)
        {
            if (!d.IsAlive) continue;
            if (d.Running) running = true;
            if (d.WantsOpen) want = true;
        }
        // Once the bus drives off the door closes whatever its animators say.
        if (!running && !frozen && _door > 0f) running = true;
        if (!running) { model.SetDoorOpen(_door); return; }
        var target = want ? 1f : 0f;
        if (want != _doorWasOpening && MathF.Abs(_door - target) > 0.01f)
        {
            PlayEffect("door");
            if (want) PlayEffect("chime");
        }
        _doorWasOpening = want;
        var duration = _doors.Count > 0 ? _doors[0].Duration : 0.9f;
        var step = dt / MathF.Max(duration, 0.05f);
        _door = MathF.Abs(target - _door) <= step ? target : _door + MathF.Sign(target - _door) * step;
        model.SetDoorOpen(_door);
    }

    private void PlayEffect(string clip) => (EffectsSound ?? EngineSound)?.PlayOneShot(Engine.Audio.Clip(clip));
}
