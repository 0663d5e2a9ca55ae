using BusMission.Engine;
using BusMission.Engine.Audio;

namespace BusMission.Game.Audio;

/// <summary>
/// While the level music is heard, the cabin radio steps back (its trim, never the volume the
/// radio's own logic sets), so two tunes do not fight; with the music off the radio is the music.
/// </summary>
public sealed class RadioDuck : Component
{
    public AudioSource? Radio { get; set; }
    public List<AudioSource> Musics { get; set; } = new();
    public float Normal { get; set; } = 0.9f;
    public float Ducked { get; set; } = 0.07f;

    /// <summary>Seconds for the radio to move most of the way to its new level.</summary>
    public const float Glide = 0.6f;

    private bool _placed;
    private double _saidAt = double.NegativeInfinity;

    /// <summary>How often the debug log gets the radio's level against the music (the recorded sound check reads it).</summary>
    public const double SayEvery = 5;

    protected override void OnLateFrame()
    {
        if (Radio is not { IsAlive: true } radio) return;
        var heard = false;
        var loudest = 0f;
        foreach (var m in Musics)
            if (m is { IsAlive: true, IsActiveAndEnabled: true, IsPlaying: true, Volume: > 0f })
            {
                heard = true;
                loudest = MathF.Max(loudest, Engine.Audio.EffectiveVolume(m));
            }
        var target = heard ? Ducked : Normal;
        // The level starts at its level; later changes glide.
        var k = _placed ? MathF.Min(1f, Engine.Time.UnscaledDeltaTime / Glide) : 1f;
        _placed = true;
        radio.Trim += (target - radio.Trim) * k;

        var now = Engine.Time.UnscaledTime;
        if (Log.Enabled && heard && radio.IsPlaying && now - _saidAt >= SayEvery && Engine.Audio.EffectiveVolume(radio) is > 0f and var r && loudest > 0f)
        {
            _saidAt = now;
            Log.Write($"sound: the radio sits {20 * MathF.Log10(loudest / r):0.0} dB under the level music");
        }
    }
}
