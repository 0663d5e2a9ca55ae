using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Audio;

namespace BusMission.Game.Audio;

/// <summary>
/// The life over a level's ambience bed: birds, a car a street away, a dog, a gust of wind, each a
/// one-shot at a random moment, from a random side and distance around the listener, at a random
/// level and a slightly random pitch, so no minute of a level sounds like the one before. Game time:
/// a paused level holds them.
/// </summary>
public sealed class AmbienceLayers : Component
{
    /// <summary>One kind of one-shot: its clips (one picked at random each time), the gap before the next, its level.</summary>
    public sealed record Layer(string[] Clips, float MinGap, float MaxGap, float Trim);

    public List<Layer> Layers { get; set; } = new();
    public int Seed { get; set; } = 1;

    /// <summary>How far from the listener the one-shots are placed (metres).</summary>
    public float MinDistance { get; set; } = 12f;
    public float MaxDistance { get; set; } = 40f;

    private readonly List<AudioSource> _voices = new();
    private float[] _next = Array.Empty<float>();
    private Random _random = new(1);
    private int _voice;

    /// <summary>One-shots started so far (for tests).</summary>
    public int Played { get; private set; }

    protected override void OnStart()
    {
        _random = new Random(Seed);
        _next = Layers.Select(l => Gap(l) * 0.5f).ToArray();
        for (var i = 0; i < 3; i++)
            _voices.Add(Engine.CreateObject($"Ambience{i}", Object).Add(new AudioSource { Spatial = true, NearDistance = 25f, FarDistance = 200f, Group = AudioGroup.Effects }));
    }

    private float Gap(Layer l) => l.MinGap + (float)_random.NextDouble() * (l.MaxGap - l.MinGap);

    protected override void OnFrame()
    {
        var dt = Engine.Time.DeltaTime;
        if (dt <= 0f) return;
        for (var i = 0; i < Layers.Count; i++)
        {
            _next[i] -= dt;
            if (_next[i] > 0f) continue;
            var layer = Layers[i];
            _next[i] = Gap(layer);
            if (layer.Clips.Length == 0 || Engine.Audio.Clip(layer.Clips[_random.Next(layer.Clips.Length)]) is not { } clip) continue;
            var v = _voices[_voice];
            _voice = (_voice + 1) % _voices.Count;
            var ears = Engine.Audio.Listen();
            var angle = (float)(_random.NextDouble() * Math.Tau);
            var distance = MinDistance + (float)_random.NextDouble() * (MaxDistance - MinDistance);
            v.Transform.Position = ears.Position + new Vector3(MathF.Cos(angle) * distance, 3f, MathF.Sin(angle) * distance);
            v.Trim = layer.Trim * (0.6f + 0.4f * (float)_random.NextDouble());
            v.Pitch = 0.92f + 0.16f * (float)_random.NextDouble();
            v.PlayOneShot(clip);
            Played++;
        }
    }
}
