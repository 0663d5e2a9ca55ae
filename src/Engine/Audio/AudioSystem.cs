namespace BusMission.Engine.Audio;

/// <summary>What plays sound on a real device; absent when headless or without a sound card.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, bool loop);
    void PlayOneShot(AudioSource source, AudioClip clip);
    void Stop(AudioSource source);

    /// <summary>Once a frame: apply volumes, pitches, the listener and stop what has ended.</summary>
    void Update(AudioSystem audio);
}

/// <summary>Volumes, the sound clips of the game, and the backend that plays them.</summary>
public sealed class AudioSystem
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    internal AudioSystem(GameEngine engine) => _engine = engine;

    public IAudioBackend? Backend { get; set; }

    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 0.8f;
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>False when no enabled listener is active in the scene: the whole scene is silent.</summary>
    public bool ListenerOn
    {
        get
        {
            var l = _engine.Scenes.FindFirst<AudioListener>();
            return l is not null && l.IsActiveAndEnabled;
        }
    }

    public float GroupVolume(AudioGroup g) => MasterVolume * (g == AudioGroup.Music ? MusicVolume : EffectsVolume);

    /// <summary>Clips made at start-up, by name ("click", "coin", "menu-music", "radio-0", …).</summary>
    public void AddClip(AudioClip clip) => _clips[clip.Name] = clip;

    public AudioClip? Clip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    public IReadOnlyCollection<AudioClip> Clips => _clips.Values;

    /// <summary>The soft click of a button press.</summary>
    public void PlayUiClick()
    {
        var clip = Clip("click");
        if (clip is not null) UiSound?.Invoke(clip);
    }

    /// <summary>Plays a UI sound that belongs to no source (set by the host).</summary>
    public Action<AudioClip>? UiSound { get; set; }

    internal void EndFrame() => Backend?.Update(this);
}
