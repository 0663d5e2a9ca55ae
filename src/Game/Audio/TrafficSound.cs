using BusMission.Engine;
using BusMission.Engine.Audio;
using BusMission.Game.Traffic;

namespace BusMission.Game.Audio;

/// <summary>
/// The cars around the listener, heard: a few voices, each an engine and its tyres on the road,
/// follow the nearest cars (a voice keeps its car while it stays among the nearest, and fades in on a
/// new one), the engine's pitch and level and the tyres' rush rising with the car's speed. Being
/// in the world, a car passing on the left is heard on the left. It only reads the traffic.
/// </summary>
public sealed class TrafficSound : Component
{
    public TrafficSystem? Traffic { get; set; }

    /// <summary>How many cars are heard at once, and how far off a car can be to get a voice.</summary>
    public int Voices { get; set; } = 4;
    public float Range { get; set; } = 70f;

    /// <summary>The level of the engine and of the tyres at full speed (the engine idles at a third of it).</summary>
    public float EngineTrim { get; set; } = 0.75f;
    public float TyreTrim { get; set; } = 0.6f;

    /// <summary>The speed (m/s) at which the engine and tyres are at their full level.</summary>
    public const float FullSpeed = 16f;

    private const float Fade = 0.15f;

    private sealed class Voice
    {
        public required AudioSource Engine;
        public required AudioSource Tyres;
        public TrafficCar? Car;
        public float Gain;
    }

    private readonly List<Voice> _voices = new();
    private readonly List<(TrafficCar Car, float Distance)> _near = new();

    /// <summary>Each voice's engine source and the car it follows now (null: silent), for tests.</summary>
    public IEnumerable<(AudioSource Engine, TrafficCar? Car)> Following => _voices.Select(v => (v.Engine, v.Car));

    protected override void OnCreate()
    {
        for (var i = 0; i < Voices; i++)
        {
            var o = Engine.CreateObject($"CarVoice{i}", Object);
            var engine = o.Add(new AudioSource { Clip = Engine.Audio.Clip("car-engine"), Loop = true, Spatial = true, NearDistance = 8f, FarDistance = 150f, Volume = 0f });
            var tyres = o.Add(new AudioSource { Clip = Engine.Audio.Clip("tyres"), Loop = true, Spatial = true, NearDistance = 8f, FarDistance = 150f, Volume = 0f });
            _voices.Add(new Voice { Engine = engine, Tyres = tyres });
        }
    }

    protected override void OnFrame()
    {
        var ears = Engine.Audio.Listen();
        _near.Clear();
        if (ears.On && Traffic is { IsAlive: true } traffic)
        {
            var active = traffic.Active;
            for (var i = 0; i < active.Count; i++)
            {
                var car = active[i];
                var d = System.Numerics.Vector3.Distance(car.Position, ears.Position);
                if (d <= Range) _near.Add((car, d));
            }
        }
        _near.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        if (_near.Count > _voices.Count) _near.RemoveRange(_voices.Count, _near.Count - _voices.Count);

        // A voice whose car left the nearest few is free; free voices take the nearest cars without one.
        // Plain loops: this runs every frame and must make no garbage.
        foreach (var v in _voices)
            if (v.Car is { } c && !IsNear(c)) v.Car = null;
        foreach (var (car, _) in _near)
        {
            if (IsHeard(car)) continue;
            if (FreeVoice() is { } free)
            {
                free.Car = car;
                free.Gain = 0f;
            }
        }

        var k = MathF.Min(1f, Engine.Time.UnscaledDeltaTime / Fade);
        foreach (var v in _voices)
        {
            var target = v.Car is null ? 0f : 1f;
            v.Gain += (target - v.Gain) * k;
            if (v.Car is { } car) v.Engine.Transform.Position = car.Position + new System.Numerics.Vector3(0, 0.6f, 0);
            var speed = v.Car?.Speed ?? 0f;
            var pace = Math.Clamp(speed / FullSpeed, 0f, 1.3f);
            Set(v.Engine, v.Gain * EngineTrim * (0.35f + 0.65f * MathF.Min(pace, 1f)), 0.75f + 1.1f * pace);
            Set(v.Tyres, v.Gain * TyreTrim * pace * pace, 0.8f + 0.4f * pace);
        }
    }

    private bool IsNear(TrafficCar car)
    {
        foreach (var n in _near)
            if (n.Car == car) return true;
        return false;
    }

    private bool IsHeard(TrafficCar car)
    {
        foreach (var v in _voices)
            if (v.Car == car) return true;
        return false;
    }

    private Voice? FreeVoice()
    {
        foreach (var v in _voices)
            if (v.Car is null) return v;
        return null;
    }

    private static void Set(AudioSource s, float level, float pitch)
    {
        s.Volume = level;
        s.Pitch = pitch;
        var on = level > 0.001f;
        if (on && !s.IsPlaying) s.Play();
        else if (!on && s.IsPlaying) s.Stop();
    }
}
