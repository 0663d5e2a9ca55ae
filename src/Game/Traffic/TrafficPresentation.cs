using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Audio;
using BusMission.Engine.Rendering;

namespace BusMission.Game.Traffic;

/// <summary>
/// What the traffic shows and sounds, from the state its parts leave: the signal heads' lamps
/// (repainted when their light changes), the brake lamps of the cars near the eye, and the horns
/// of cars the bus holds up, played in turn on a few spatial voices. It never moves a car.
/// </summary>
public sealed class TrafficPresentation : Component
{
    public TrafficSystem Traffic { get; set; } = null!;

    /// <summary>The heads that show the lights, and the lamp colours they show.</summary>
    public List<SignalHead> Heads { get; } = new();
    public Color LampRed { get; set; } = new(255, 46, 34);
    public Color LampAmber { get; set; } = new(255, 172, 20);
    public Color LampGreen { get; set; } = new(70, 235, 110);

    /// <summary>Spatial sources for the horns, used in turn.</summary>
    public List<AudioSource> Voices { get; } = new();

    /// <summary>Brake lamps are kept up to date within this distance of the eye.</summary>
    private const float LampsWithin = 120f;

    private int _voice;

    /// <summary>The car sounds its horn where it stands, at its kind's pitch.</summary>
    public void Horn(TrafficCar car) => Voice(car.Position, "car-horn", 0.9f, car.Kind.HornPitch);

    protected override void OnLateFrame()
    {
        // Nothing shows before the streets are filled.
        if (!Traffic.Filled) return;
        for (var i = 0; i < Heads.Count; i++) Heads[i].Show(LampRed, LampAmber, LampGreen);
        var cam = Camera.Drawing(Engine);
        var eye = cam?.Transform.Position ?? Traffic.BusPosition;
        var active = Traffic.ActiveCars;
        for (var i = 0; i < active.Count; i++)
        {
            var car = active[i];
            if (Vector3.DistanceSquared(car.Position, eye) > LampsWithin * LampsWithin) continue;
            var lit = car.BrakeLit;
            var want = lit ? car.Kind.BrakeOn : car.Kind.BrakeOff;
            for (var k = 0; k < car.BrakeLamps.Length; k++)
            {
                var lamp = car.BrakeLamps[k];
                if (lamp.Color != want) lamp.Color = want;
            }
        }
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
