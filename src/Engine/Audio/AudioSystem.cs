using System.Numerics;
using BusMission.Engine.Rendering;

namespace BusMission.Engine.Audio;

/// <summary>What plays sound on a real device; absent when headless or without a sound card.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, bool loop);
    void PlayOneShot(AudioSource source, AudioClip clip);
    void Stop(AudioSource source);

    /// <summary>A sound of the UI, from no source, at this volume (already scaled by the settings).</summary>
    void PlayUi(AudioClip clip, float volume);

    /// <summary>Once a frame: apply volumes, pitches, pans and stop what has ended.</summary>
    void Update(AudioSystem audio);
}

/// <summary>Where the scene hears from this frame; <see cref="On"/> false means silence.</summary>
public readonly record struct Ears(bool On, Vector3 Position, Quaternion Rotation);

/// <summary>Volumes, the sound clips of the game, the scene's listener and the backend that plays them.</summary>
public sealed class AudioSystem
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    internal AudioSystem(GameEngine engine) => _engine = engine;

    public IAudioBackend? Backend { get; set; }

    /// <summary>The settings' sliders, 0 to 1; see <see cref="Taper"/> for what they do to the sound.</summary>
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 0.8f;
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>How loud a button click plays against the other UI sounds.</summary>
    public const float ClickVolume = 0.5f;

    /// <summary>
    /// A slider position as a gain: squared, so half way is about half as loud to the ear
    /// (-12 dB) rather than a barely heard -6 dB, and the low end still fades evenly.
    /// </summary>
    public static float Taper(float slider)
    {
        var v = Math.Clamp(slider, 0f, 1f);
        return v * v;
    }

    /// <summary>The gain the settings give a group: master times the music or effects slider (UI follows effects).</summary>
    public float GroupVolume(AudioGroup g) => Taper(MasterVolume) * Taper(g == AudioGroup.Music ? MusicVolume : EffectsVolume);

    /// <summary>False when no enabled listener is active in the scene: the whole scene is silent.</summary>
    public bool ListenerOn => FindListener() is not null;

    /// <summary>The listener the scene hears through: the first added of the enabled ones on active objects.</summary>
    public AudioListener? FindListener()
    {
        foreach (var l in _engine.Service<ComponentSet<AudioListener>>().Live())
            if (l.IsActiveAndEnabled) return l;
        return null;
    }

    /// <summary>Where the scene hears from now.</summary>
    public Ears Listen() => Listen(out _);

    private Ears Listen(out AudioListener? listener)
    {
        var l = listener = FindListener();
        if (l is null) return default;
        if (l.FollowsDrawingCamera && Camera.Drawing(_engine) is { } cam)
            return new Ears(true, cam.EyePosition, cam.Transform.Rotation);
        return new Ears(true, l.Transform.Position, l.Transform.Rotation);
    }

    /// <summary>The volume a source plays at for these ears: its own, its trim, its group's, the scene's mix state, and its distance.</summary>
    public float EffectiveVolume(AudioSource s, Ears ears)
    {
        if (!ears.On) return 0f;
        return s.Volume * Math.Clamp(s.Trim, 0f, 1f) * GroupVolume(s.Group) * MixLevel(s.Group) * Attenuation(s, ears);
    }

    // ---- the scene's mix state ----

    private float _worldTarget = 1f, _musicTarget = 1f;
    private Scene? _mixScene;

    /// <summary>How far the world's sound (effects) is turned down now by the mix state, 0 to 1; UI sounds are never turned down.</summary>
    public float WorldLevel { get; private set; } = 1f;

    /// <summary>How far the music is turned down now by the mix state, 0 to 1.</summary>
    public float MusicLevel { get; private set; } = 1f;

    /// <summary>Seconds (unscaled: a pause holds game time) for the mix to move most of the way to a new state.</summary>
    public const float MixGlide = 0.3f;

    /// <summary>
    /// The state the scene's screen asks for: the world and the music turned down under a card
    /// (pause, time up) so its own cues stand clear above them. They glide there; a new scene starts
    /// at full level until something asks otherwise.
    /// </summary>
    public void SetMix(float world, float music)
    {
        _worldTarget = Math.Clamp(world, 0f, 1f);
        _musicTarget = Math.Clamp(music, 0f, 1f);
    }

    public float MixLevel(AudioGroup g) => g switch
    {
        AudioGroup.Music => MusicLevel,
        AudioGroup.Effects => WorldLevel,
        _ => 1f,
    };

    private void GlideMix()
    {
        if (!ReferenceEquals(_mixScene, _engine.Scenes.Active))
        {
            _mixScene = _engine.Scenes.Active;
            _worldTarget = _musicTarget = WorldLevel = MusicLevel = 1f;
            return;
        }
        var k = 1f - MathF.Exp(-MathF.Max(0f, _engine.Time.UnscaledDeltaTime) / MixGlide);
        WorldLevel += (_worldTarget - WorldLevel) * k;
        MusicLevel += (_musicTarget - MusicLevel) * k;
    }

    public float EffectiveVolume(AudioSource s) => EffectiveVolume(s, Listen());

    /// <summary>Distance gain of a world source: 1 within its near distance, then near / distance.</summary>
    public static float Attenuation(AudioSource s, Ears ears)
    {
        if (!s.Spatial) return 1f;
        var near = MathF.Max(0.1f, s.NearDistance);
        var d = Math.Clamp(Vector3.Distance(s.Transform.Position, ears.Position), near, MathF.Max(near, s.FarDistance));
        return near / d;
    }

    /// <summary>-1 full left to 1 full right: the side of the listener the source is on. Near sources pan less.</summary>
    public static float Pan(AudioSource s, Ears ears)
    {
        if (!s.Spatial || !ears.On) return 0f;
        var local = Vector3.Transform(s.Transform.Position - ears.Position, Quaternion.Inverse(ears.Rotation));
        // Within a couple of metres a source is all around the listener rather than to one side.
        var spread = MathF.Max(local.Length(), 2f);
        return Math.Clamp(local.X / spread, -1f, 1f);
    }

    /// <summary>Clips made at start-up, by name ("click", "coin", "menu-music", "radio-0", …).</summary>
    public void AddClip(AudioClip clip) => _clips[clip.Name] = clip;

    public AudioClip? Clip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    public IReadOnlyCollection<AudioClip> Clips => _clips.Values;

    /// <summary>The last UI sound asked for (played or not), for tests and tools.</summary>
    public AudioClip? LastUiSound { get; private set; }

    /// <summary>The soft click of a button press.</summary>
    public void PlayUiClick() => PlayUi(Clip("click"), ClickVolume);

    /// <summary>Back: Esc (or the pad's B) closing a card or leaving a screen, and every back button, wherever it is.</summary>
    public void PlayUiBack() => PlayUi(Clip("back"), ClickVolume);

    /// <summary>The tick of the keyboard focus moving to another button.</summary>
    public void PlayUiFocus() => PlayUi(Clip("focus"), ClickVolume * 0.7f);

    /// <summary>A UI sound (coin, fanfare, buzzer, click) that belongs to no source; silent without a listener.</summary>
    public void PlayUi(AudioClip? clip, float volume = 1f)
    {
        if (clip is null) return;
        LastUiSound = clip;
        if (!ListenerOn) return;
        Backend?.PlayUi(clip, Math.Clamp(volume, 0f, 1f) * GroupVolume(AudioGroup.Ui));
    }

    /// <summary>The ears of the frame that has just ended (what the backend plays through).</summary>
    public Ears Heard { get; private set; }

    internal void EndFrame()
    {
        GlideMix();
        Heard = Listen(out var listener);
        // A following listener sits on the drawing camera, so whatever reads its transform agrees with what is heard.
        if (listener is { FollowsDrawingCamera: true } l)
            l.Transform.SetPositionAndRotation(Heard.Position, Heard.Rotation);
        Backend?.Update(this);
    }
}
