using System.Runtime.InteropServices;
using BusMission.Engine;
using BusMission.Engine.Audio;
using Raylib_cs;

namespace BusMission.Platform;

/// <summary>
/// Plays the engine's sources through the sound device: each clip is loaded once as a sound from
/// its in-memory WAV, and every play gets an alias of it, so one-shots overlap and sources keep
/// their own volume and pitch. Looping clips play as streams, which loop without a gap (a sound
/// restarted by hand would stutter once a frame late, very audible on the 1 s engine drone).
/// Volume and pan come from the engine's audio system each frame (its listener, groups and
/// distances); without an enabled listener everything plays at volume 0. A limiter on the mixed
/// output keeps the sum of every source below full scale.
/// </summary>
public sealed unsafe class DesktopAudio : IAudioBackend, IDisposable
{
    private readonly GameEngine _engine;
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    // Streams read their WAV while they play, so it lives in native memory until the end.
    private readonly Dictionary<AudioClip, (nint Data, int Size)> _wavs = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = new();

    private OutputLimiter? _limiter;
    private readonly bool _ownsDevice = true;
    private bool _held;

    private DesktopAudio(GameEngine engine) => _engine = engine;

    /// <summary>The engine whose sources this plays.</summary>
    public GameEngine Engine => _engine;

    private DesktopAudio(GameEngine engine, bool ownsDevice)
        : this(engine) => _ownsDevice = ownsDevice;

    /// <summary>
    /// Another engine's sound on the device the game opened (a replay watched over the game): its
    /// own voices, the same device and limiter. Disposing it leaves the device open.
    /// </summary>
    public static DesktopAudio Share(GameEngine other)
    {
        var a = new DesktopAudio(other, ownsDevice: false);
        other.Audio.Backend = a;
        return a;
    }

    /// <summary>Hold every voice where it is (its engine waits, as under a replay) or let them play on.</summary>
    public void Hold(bool held)
    {
        if (held == _held) return;
        _held = held;
        foreach (var v in _voices)
        {
            if (v.IsStream)
            {
                if (held) Raylib.PauseMusicStream(v.Stream);
                else Raylib.ResumeMusicStream(v.Stream);
            }
            else if (held) Raylib.PauseSound(v.Alias);
            else Raylib.ResumeSound(v.Alias);
        }
    }

    /// <summary>Opens the sound device; null (and one line in the log) when there is none.</summary>
    public static DesktopAudio? Start(GameEngine engine)
    {
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            engine.Log.Notice("no sound device: the game plays silently");
            return null;
        }
        var a = new DesktopAudio(engine);
        engine.Audio.Backend = a;
        a._limiter = OutputLimiter.Attach();
        return a;
    }

    private sealed class Voice
    {
        public Sound Alias;
        public Music Stream;
        public bool IsStream;
        public AudioSource? Source;
        public AudioClip Clip = null!;
        public bool Loop;
        public bool Main;
    }

    private Sound Base(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        var wav = WavFile.Encode(clip);
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _sounds[clip] = s;
        return s;
    }

    private void Start(AudioSource? source, AudioClip clip, bool loop, bool main, float volume, float pan, float pitch)
    {
        Voice v;
        if (loop && TryStream(clip, out var music))
            v = new Voice { Stream = music, IsStream = true, Source = source, Clip = clip, Loop = true, Main = main };
        else
            v = new Voice { Alias = Raylib.LoadSoundAlias(Base(clip)), Source = source, Clip = clip, Loop = loop, Main = main };
        Apply(v, volume, pan, pitch);
        if (v.IsStream) Raylib.PlayMusicStream(v.Stream);
        else Raylib.PlaySound(v.Alias);
        _voices.Add(v);
    }

    /// <summary>Raylib's pan runs from 1 (left) to 0 (right); ours from -1 (left) to 1 (right).</summary>
    private static void Apply(Voice v, float volume, float pan, float pitch)
    {
        var rayPan = 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;
        pitch = Math.Clamp(pitch, 0.1f, 4f);
        if (v.IsStream)
        {
            Raylib.SetMusicVolume(v.Stream, volume);
            Raylib.SetMusicPan(v.Stream, rayPan);
            Raylib.SetMusicPitch(v.Stream, pitch);
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPan(v.Alias, rayPan);
            Raylib.SetSoundPitch(v.Alias, pitch);
        }
    }

    private bool TryStream(AudioClip clip, out Music music)
    {
        music = default;
        if (!_wavs.TryGetValue(clip, out var wav))
        {
            var bytes = WavFile.Encode(clip);
            var mem = (nint)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.AsSpan().CopyTo(new Span<byte>((void*)mem, bytes.Length));
            _wavs[clip] = wav = (mem, bytes.Length);
        }
        fixed (byte* type = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)wav.Data, wav.Size);
        if (!Raylib.IsMusicValid(music)) return false;
        music.Looping = true;
        return true;
    }

    private void StartFor(AudioSource source, AudioClip clip, bool loop, bool main)
    {
        var audio = _engine.Audio;
        var ears = audio.Listen();
        Start(source, clip, loop, main, audio.EffectiveVolume(source, ears), AudioSystem.Pan(source, ears), source.Pitch);
    }

    public void Play(AudioSource source, AudioClip clip, bool loop)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Source == source && _voices[i].Main) Free(i);
        StartFor(source, clip, loop, true);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip) => StartFor(source, clip, false, false);

    public void Stop(AudioSource source)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Source == source) Free(i);
    }

    public void PlayUi(AudioClip clip, float volume) => Start(null, clip, false, false, volume, 0f, 1f);

    public void Update(AudioSystem audio)
    {
        var ears = audio.Heard;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source is AudioSource s)
            {
                if (!s.IsAlive || !s.IsActiveAndEnabled || !s.IsPlaying) { Free(i); continue; }
                Apply(v, audio.EffectiveVolume(s, ears), AudioSystem.Pan(s, ears), s.Pitch);
            }
            if (v.IsStream)
            {
                Raylib.UpdateMusicStream(v.Stream);
                continue;
            }
            if (!Raylib.IsSoundPlaying(v.Alias))
            {
                if (v.Loop) Raylib.PlaySound(v.Alias);
                else Free(i);
            }
        }
    }

    private void Free(int i)
    {
        var v = _voices[i];
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Stream);
            Raylib.UnloadMusicStream(v.Stream);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        _voices.RemoveAt(i);
    }

    public void Dispose()
    {
        for (var i = _voices.Count - 1; i >= 0; i--) Free(i);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        foreach (var (data, _) in _wavs.Values) NativeMemory.Free((void*)data);
        _wavs.Clear();
        if (_engine.Audio.Backend == this) _engine.Audio.Backend = null;
        if (!_ownsDevice) return;
        OutputLimiter.Detach();
        Raylib.CloseAudioDevice();
        if (_limiter is { HighestPeak: > OutputLimiter.Ceiling } l)
            _engine.Log.Notice($"sound: the limiter held the mix down (it peaked at {20 * MathF.Log10(l.HighestPeak):0.0} dBFS)");
    }
}
