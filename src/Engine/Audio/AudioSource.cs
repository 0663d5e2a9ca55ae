namespace BusMission.Engine.Audio;

/// <summary>
/// Plays clips. "Is playing" follows the clip's length in unscaled game time, so it behaves the
/// same with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private double _playingUntil = double.NegativeInfinity;
    private double _oneShotUntil = double.NegativeInfinity;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }

    /// <summary>Music, effects or UI: which volume setting applies.</summary>
    public AudioGroup Group { get; set; } = AudioGroup.Effects;

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public float Pitch { get; set; } = 1f;

    /// <summary>
    /// The mix level the scene gives this source (0 to 1), apart from <see cref="Volume"/>, which
    /// the game's logic sets (a sound switch sets it to 0 or 1 and must not undo the mix).
    /// </summary>
    public float Trim { get; set; } = 1f;

    /// <summary>
    /// A source in the world: louder when the listener is near, panned by the side it is on.
    /// Within <see cref="NearDistance"/> metres it plays at full volume; beyond, the volume falls
    /// as near / distance (never to silence: past <see cref="FarDistance"/> it falls no further).
    /// </summary>
    public bool Spatial { get; set; }
    public float NearDistance { get; set; } = 6f;
    public float FarDistance { get; set; } = 250f;

    /// <summary>Clips started and not yet stopped, newest last (the backend plays these).</summary>
    internal int Generation { get; private set; }

    /// <summary>The last clip started with <see cref="PlayOneShot"/>.</summary>
    public AudioClip? LastOneShot { get; private set; }

    public bool IsPlaying
    {
        get
        {
            var now = Engine.Time.UnscaledTime;
            return now < _playingUntil || now < _oneShotUntil;
        }
    }

    public void Play()
    {
        if (Clip is null) return;
        var now = Engine.Time.UnscaledTime;
        _playingUntil = Loop ? double.PositiveInfinity : now + Clip.Length;
        Generation++;
        Engine.Audio.Backend?.Play(this, Clip, Loop);
    }

    /// <summary>Play a clip once on top of whatever the source plays.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip is null) return;
        var now = Engine.Time.UnscaledTime;
        _oneShotUntil = Math.Max(_oneShotUntil, now + clip.Length);
        LastOneShot = clip;
        Engine.Audio.Backend?.PlayOneShot(this, clip);
    }

    public void Stop()
    {
        _playingUntil = double.NegativeInfinity;
        _oneShotUntil = double.NegativeInfinity;
        Engine.Audio.Backend?.Stop(this);
    }

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnDisable() => Engine.Audio.Backend?.Stop(this);
}

public enum AudioGroup { Music, Effects, Ui }
