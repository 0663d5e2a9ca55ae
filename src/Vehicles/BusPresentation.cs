using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Audio;

namespace BusMission.Vehicles;

/// <summary>
/// How the bus looks and sounds as it drives: the model on show turns and spins its wheels, lights
/// its brake and reversing lamps and its headlights, blinks its indicators (ticking as they blink),
/// leans its hull with the bus's acceleration and opens its door when the door animations ask or
/// the driver opens it at a standstill; the engine note follows the revs and the throttle, and the
/// horn, the door (with its chime as it opens) and the brake hiss play on the effects source. Reads
/// the controller; never moves it.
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
    private Indicator _signal;
    private float _blink;

    /// <summary>One blink of the indicators: lit for the first half, as long as the ticking clip's tick and tock.</summary>
    public const float BlinkPeriod = 0.75f;

    /// <summary>Below this scene light level the bus drives with its lamps on (as the traffic does).</summary>
    public const float NightBelow = 0.5f;

    public BusController? Bus { get; set; }
    public AudioSource? EngineSound { get; set; }
    public AudioSource? EffectsSound { get; set; }

    /// <summary>The indicators' tick, looped while they blink.</summary>
    public AudioSource? IndicatorSound { get; set; }

    /// <summary>The indicator lamps are lit at this moment of their blink.</summary>
    public bool IndicatorsLit { get; private set; }

    /// <summary>The bus model now shown (the active one below the bus).</summary>
    public BusModel? ActiveModel { get; private set; }

    public void Horn() => PlayEffect("horn");

    private BusController? _heard;

    protected override void OnStart()
    {
        Bus ??= Object.GetComponent<BusController>();
        Listen();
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

    private void Listen()
    {
        if (_heard == Bus) return;
        if (_heard is not null) _heard.Collided -= Thud;
        _heard = Bus;
        if (_heard is not null) _heard.Collided += Thud;
    }

    protected override void OnDisable()
    {
        if (_heard is not null) _heard.Collided -= Thud;
        _heard = null;
    }

    /// <summary>A knock against anything solid is heard as a thud.</summary>
    private void Thud(float strength)
    {
        if (strength > 0) PlayEffect("knock");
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
        Listen();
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
        Blink(bus.Input.Signal, dt);
        if (ActiveModel is { } model)
        {
            model.SetWheels(-bus.SteerAngle, bus.ForwardSpeed * dt);
            model.SetLights(bus.BrakeLights && !frozen, bus.Reversing && !frozen);
            var signal = bus.Input.Signal;
            model.SetIndicators(IndicatorsLit && signal is Indicator.Left or Indicator.Hazard, IndicatorsLit && signal is Indicator.Right or Indicator.Hazard);
            // After dark the lamps are on whatever the switch says.
            model.SetHeadlights(bus.Input.Headlights || Object.Scene.Daylight < NightBelow);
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
            AnimateDoor(model, frozen, bus.Input.DoorOpen && !frozen, dt);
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

    /// <summary>The blink of the indicators and its ticking, from the moment they are switched on.</summary>
    private void Blink(Indicator signal, float dt)
    {
        if (signal != _signal)
        {
            var wasOff = _signal == Indicator.Off;
            _signal = signal;
            if (signal == Indicator.Off) IndicatorSound?.Stop();
            else if (wasOff)
            {
                _blink = 0f;
                if (IndicatorSound is { } tick)
                {
                    tick.Loop = true;
                    tick.Clip ??= Engine.Audio.Clip("indicator");
                    tick.Play();
                }
            }
        }
        if (signal == Indicator.Off)
        {
            IndicatorsLit = false;
            return;
        }
        _blink = (_blink + dt) % BlinkPeriod;
        IndicatorsLit = _blink < BlinkPeriod / 2f;
    }

    private void AnimateDoor(BusModel model, bool frozen, bool manual, float dt)
    {
        var want = manual;
        var running = manual;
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
