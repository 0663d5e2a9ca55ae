/*
 * Turns the bus's Collided event into a fading offset on the Camera of the same object. Each late
 * frame first moves the event handler over if Bus has changed, then writes the offset and lets the
 * amplitude decay. Disabling removes the handler and zeroes the offset, so the camera is not left
 * displaced.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;

namespace BusMission.Vehicles.Cameras;

/// <summary>Shakes its camera for a moment when the followed bus knocks into something.</summary>
public sealed class CameraShake : Component
{
    private BusController? _subscribed;
    private float _amplitude;
    private float _time;

    public BusController? Bus { get; set; }

    /// <summary>Metres of shake per m/s of knock, and the most it ever shakes.</summary>
    public float PerImpact { get; set; } = 0.035f;
    public float MaxAmplitude { get; set; } = 0.35f;

    public float Amplitude => _amplitude;

    /// <summary>
    /// The larger of the running shake and the new knock wins, so knocks do not add up. With the
    /// defaults 4 m/s gives 0.14, and from 10 m/s the 0.35 cap holds.
    /// </summary>
    public void Kick(float strength) => _amplitude = MathF.Min(MaxAmplitude, MathF.Max(_amplitude, strength * PerImpact));

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        if (_subscribed is not null) _subscribed.Collided -= Kick;
        _subscribed = null;
        if (Object.GetComponent<Camera>() is { } cam) cam.ShakeOffset = Vector3.Zero;
    }

    private void Subscribe()
    {
        if (_subscribed == Bus) return;
        if (_subscribed is not null) _subscribed.Collided -= Kick;
        _subscribed = Bus;
        if (Bus is not null) Bus.Collided += Kick;
    }

    protected override void OnLateFrame()
    {
        Subscribe();
        var cam = Object.GetComponent<Camera>();
        if (cam is null) return;
        var dt = Engine.Time.UnscaledDeltaTime;
        _time += dt;
        if (_amplitude < 0.002f)
        {
            _amplitude = 0;
            cam.ShakeOffset = Vector3.Zero;
            return;
        }
        cam.ShakeOffset = new Vector3(MathF.Sin(_time * 61f), MathF.Sin(_time * 47f + 1.3f), 0) * _amplitude;
        // Decay depends on elapsed time, not frame count: the shake halves about every 0.1 s.
        _amplitude *= MathF.Exp(-dt * 7f);
    }
}
