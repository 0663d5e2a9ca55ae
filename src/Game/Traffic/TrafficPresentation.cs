using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Audio;
using BusMission.Engine.Rendering;

namespace BusMission.Game.Traffic;

/// <summary>
/// What the traffic shows and sounds, from the state its parts leave: the signal heads' lamps
/// (repainted when their light changes) and the walk signals (flashing when there is no longer
/// time to cross), and for the cars near the eye their wheels turning and steering, their brake
/// lamps and blinking indicators; every car's headlamps follow the scene's light level; the horns
/// of cars the bus holds up play in turn on a few spatial voices. It never moves a car.
/// </summary>
public sealed class TrafficPresentation : Component
{
    public TrafficSystem Traffic { get; set; } = null!;

    /// <summary>The heads that show the lights, and the lamp colours they show.</summary>
    public List<SignalHead> Heads { get; } = new();
    public Color LampRed { get; set; } = new(255, 46, 34);
    public Color LampAmber { get; set; } = new(255, 172, 20);
    public Color LampGreen { get; set; } = new(70, 235, 110);

    /// <summary>The walk signals at the crossings' kerbs, and their colours.</summary>
    public List<WalkHead> WalkHeads { get; } = new();
    public Color WalkGreen { get; set; } = new(90, 235, 120);
    public Color WalkRed { get; set; } = new(240, 60, 40);
    public Color WalkDark { get; set; } = new(40, 48, 44);

    /// <summary>Spatial sources for the horns, used in turn.</summary>
    public List<AudioSource> Voices { get; } = new();

    /// <summary>Lamps are kept up to date within this distance of the eye, wheels turned within the nearer one.</summary>
    private const float LampsWithin = 120f;
    private const float WheelsWithin = 70f;

    /// <summary>Below this light level the traffic drives with its headlamps on.</summary>
    public const float HeadlampsBelow = 0.5f;

    /// <summary>Indicators blink this many times a second.</summary>
    private const float BlinkRate = 1.5f;

    private int _voice;
    private float _blinkClock;

    /// <summary>The car sounds its horn where it stands, at its kind's pitch.</summary>
    public void Horn(TrafficCar car) => Voice(car.Position, "car-horn", 0.9f, car.Kind.HornPitch);

    protected override void OnLateFrame()
    {
        // Nothing shows before the streets are filled.
        if (!Traffic.Filled) return;
        var dt = Engine.Time.DeltaTime;
        _blinkClock = (_blinkClock + dt) % (1f / BlinkRate);
        var blinkOn = _blinkClock < 0.5f / BlinkRate;
        for (var i = 0; i < Heads.Count; i++) Heads[i].Show(LampRed, LampAmber, LampGreen);
        for (var i = 0; i < WalkHeads.Count; i++) WalkHeads[i].Show(WalkGreen, WalkRed, WalkDark, blinkOn);
        var cam = Camera.Drawing(Engine);
        var eye = cam?.Transform.Position ?? Traffic.BusPosition;
        var night = Object.Scene.Daylight < HeadlampsBelow;
        var active = Traffic.ActiveCars;
        for (var i = 0; i < active.Count; i++)
        {
            var car = active[i];
            if (car.HeadLampsShown != night && car.HeadLamps is { } head)
            {
                car.HeadLampsShown = night;
                head.Color = night ? car.Kind.HeadLampLit : car.Kind.HeadLampDay;
            }
            var d2 = Vector3.DistanceSquared(car.Position, eye);
            if (d2 > LampsWithin * LampsWithin) continue;
            Paint(car.BrakeLamps, car.BrakeLit ? car.Kind.BrakeOn : night ? car.Kind.TailLit : car.Kind.BrakeOff);
            Paint(car.LeftIndicators, blinkOn && car.Signal == CarSignal.Left && car.State == CarState.Driving ? car.Kind.IndicatorOn : car.Kind.IndicatorOff);
            Paint(car.RightIndicators, blinkOn && car.Signal == CarSignal.Right && car.State == CarState.Driving ? car.Kind.IndicatorOn : car.Kind.IndicatorOff);
            if (d2 < WheelsWithin * WheelsWithin && dt > 0) TurnWheels(car, dt);
        }
    }

    private static void Paint(MeshRenderer[] lamps, Color want)
    {
        for (var k = 0; k < lamps.Length; k++)
            if (lamps[k].Color != want) lamps[k].Color = want;
    }

    /// <summary>The wheels roll with the car's speed (a knocked car's slide turns them too) and the front pair steers.</summary>
    private static void TurnWheels(TrafficCar car, float dt)
    {
        var wheels = car.Wheels;
        if (wheels.Length == 0) return;
        var speed = car.State == CarState.Knocked ? Vector3.Dot(car.Body.Velocity, car.Heading) : car.Speed;
        if (speed == 0 && car.State != CarState.Driving) return;
        car.WheelSpin = (car.WheelSpin - speed * dt / MathF.Max(car.WheelRadius, 0.1f)) % MathF.Tau;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, car.WheelSpin);
        var steered = Quaternion.CreateFromAxisAngle(Vector3.UnitY, car.State == CarState.Driving ? car.Steer : 0) * spin;
        for (var k = 0; k < wheels.Length; k++) wheels[k].LocalRotation = k < car.SteeredWheels ? steered : spin;
    }

    private void Voice(Vector3 at, string clip, float volume, float pitch)
    {
        if (Voices.Count == 0) return;
        var source = Voices[_voice];
        _voice = (_voice + 1) % Voices.Count;
        source.Transform.Position = at;
        source.Volume = volume;
        source.Pitch = pitch;
        source.PlayOneShot(Engine.Audio.Clip(clip));
    }
}
