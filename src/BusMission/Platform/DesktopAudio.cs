using System.Diagnostics;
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
/// <para>
/// The streams are topped up by a thread of their own with deep buffers, so a long frame (a scene
/// being built, a loaded machine) never starves them into silence. A device that stops asking for
/// sound (its server gone) is given up: the close runs on a helper thread with a time limit, since
/// the library can wait for ever on a dead server, and a reopen is tried once the close returns.
/// Quitting never waits more than <see cref="CloseLimit"/> for the device.
/// </para>
/// </summary>
public sealed unsafe class DesktopAudio : IAudioBackend, IDisposable
{
    /// <summary>The longest quit waits for the device to close, and a lost device is given to close.</summary>
    public static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(1);

    /// <summary>A device that has asked for no sound this long is taken as lost.</summary>
    public static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(1.5);

    /// <summary>Frames in each half of a stream's buffer: about 0.17 s at 48 kHz, so a stream holds a third of a second.</summary>
    public const int StreamBufferFrames = 8192;

    private static readonly TimeSpan ReopenEvery = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan FeedEvery = TimeSpan.FromMilliseconds(10);

    private readonly GameEngine _engine;
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    // Streams read their WAV while they play, so it lives in native memory until the end.
    private readonly Dictionary<AudioClip, (nint Data, int Size)> _wavs = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = new();
    // The loops that were playing when the device was lost, to start again on the next one.
    private readonly List<(AudioSource Source, AudioClip Clip)> _lost = new();
    // Plays asked for before their clip was made.
    private readonly List<(AudioSource? Source, AudioClip Clip, bool Loop, bool Main, float Volume)> _waiting = new();

    // Every call into the library's sound functions is made under this: the feeder thread updates streams.
    private readonly object _gate = new();
    private Thread? _feeder;
    private volatile bool _stopFeeding;

    private OutputLimiter? _limiter;

    private enum State { Open, Closing, Reopening, Off }
    private State _state;
    private Thread? _helper;
    private volatile bool _helperDone;
    private volatile bool _helperResult;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _helperStarted, _lastTry;
    private readonly DeviceWatch _watch = new(SilenceLimit);
    private bool _periodSaid;
    private (TimeSpan At, long Frames)? _firstBeatAt;

    private DesktopAudio(GameEngine engine) => _engine = engine;

    /// <summary>Opens the sound device; null (and one line in the log) when there is none.</summary>
    public static DesktopAudio? Start(GameEngine engine)
    {
        AlsaQuiet.Install();
        PulseLatency.Ask();
        if (!Open())
        {
            engine.Log.Notice("no sound device: the game plays silently");
            return null;
        }
        var a = new DesktopAudio(engine);
        engine.Audio.Backend = a;
        a._limiter = OutputLimiter.Attach();
        a._feeder = new Thread(a.Feed) { IsBackground = true, Name = "sound streams", Priority = ThreadPriority.AboveNormal };
        a._feeder.Start();
        return a;
    }

    private static bool Open()
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    /// <summary>
    /// One playing instance of a clip. IsStream tells which of Alias and Stream is valid; the other
    /// stays at its default and must not be passed to raylib.
    /// </summary>
    private sealed class Voice
    {
        public Sound Alias;
        public Music Stream;
        public bool IsStream;
        /// <summary>
        /// Null for interface sounds, which Update therefore leaves at their starting volume and
        /// pitch.
        /// </summary>
        public AudioSource? Source;
        public AudioClip Clip = null!;
        public bool Loop;
        /// <summary>
        /// Set for the voice begun by Play, so that the next Play on the source replaces it and
        /// leaves the one-shots sounding.
        /// </summary>
        public bool Main;
    }

    private void Feed()
    {
        while (!_stopFeeding)
        {
            lock (_gate)
            {
                if (_state == State.Open)
                    foreach (var v in _voices)
                        if (v.IsStream) Raylib.UpdateMusicStream(v.Stream);
            }
            Thread.Sleep(FeedEvery);
        }
    }

    /// <summary>
    /// Decodes a clip on first use and caches it. The wave can be unloaded at once because the
    /// sound holds its own copy of the samples.
    /// </summary>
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
        if (_state != State.Open) return;
        if (!clip.IsMade)
        {
            // Still being made in the background: it starts once it is there, the frame never waits for it.
            _waiting.Add((source, clip, loop, main, volume));
            return;
        }
        lock (_gate)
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

    /// <summary>
    /// Opens a new stream over the clip's cached WAV bytes. The bytes are encoded once and stay
    /// cached even when the stream turns out invalid, so a later attempt reuses them and Dispose
    /// still frees them.
    /// </summary>
    private bool TryStream(AudioClip clip, out Music music)
    {
        music = default;
        if (!_wavs.TryGetValue(clip, out var wav))
        {
            var bytes = WavFile.Encode(clip);
            // A managed array could be moved or collected while raylib still reads from the
            // pointer, hence the copy at a fixed native address.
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
        if (_state != State.Open) return;
        _waiting.RemoveAll(w => w.Source == source && w.Main);
        lock (_gate)
            for (var i = _voices.Count - 1; i >= 0; i--)
                if (_voices[i].Source == source && _voices[i].Main) Free(i);
        StartFor(source, clip, loop, true);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip) => StartFor(source, clip, false, false);

    public void Stop(AudioSource source)
    {
        _waiting.RemoveAll(w => w.Source == source);
        if (_state != State.Open) return;
        lock (_gate)
            for (var i = _voices.Count - 1; i >= 0; i--)
                if (_voices[i].Source == source) Free(i);
    }

    public void PlayUi(AudioClip clip, float volume) => Start(null, clip, false, false, volume, 0f, 1f);

    public void Update(AudioSystem audio)
    {
        if (_state != State.Open)
        {
            Recover();
            return;
        }
        if (DeviceWentQuiet())
        {
            Lose();
            return;
        }
        var ears = audio.Heard;
        StartWaiting(audio, ears);
        lock (_gate)
        {
            for (var i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                if (v.Source is AudioSource s)
                {
                    if (!s.IsAlive || !s.IsActiveAndEnabled || !s.IsPlaying) { Free(i); continue; }
                    Apply(v, audio.EffectiveVolume(s, ears), AudioSystem.Pan(s, ears), s.Pitch);
                }
                if (v.IsStream) continue;
                if (!Raylib.IsSoundPlaying(v.Alias))
                {
                    if (v.Loop) Raylib.PlaySound(v.Alias);
                    else Free(i);
                }
            }
        }
    }

    private void StartWaiting(AudioSystem audio, Ears ears)
    {
        for (var i = _waiting.Count - 1; i >= 0; i--)
        {
            var (source, clip, loop, main, volume) = _waiting[i];
            if (!clip.IsMade) continue;
            _waiting.RemoveAt(i);
            if (source is null) Start(null, clip, loop, main, volume, 0f, 1f);
            else if (source is { IsAlive: true, IsActiveAndEnabled: true, IsPlaying: true })
                Start(source, clip, loop, main, audio.EffectiveVolume(source, ears), AudioSystem.Pan(source, ears), source.Pitch);
        }
    }

    /// <summary>True once the device has taken no sound for <see cref="SilenceLimit"/> while something plays (the limiter counts what it is given).</summary>
    private bool DeviceWentQuiet()
    {
        var now = _clock.Elapsed;
        var frames = OutputLimiter.FramesSeen;
        if (_voices.Count > 0 && frames > 0 && !_periodSaid)
        {
            _firstBeatAt ??= (now, frames);
            var (at, first) = _firstBeatAt.Value;
            if (now - at > TimeSpan.FromSeconds(2) && frames > first)
            {
                _periodSaid = true;
                var rate = (frames - first) / (now - at).TotalSeconds;
                _engine.Log.Write($"sound: the device takes {OutputLimiter.LargestPeriod} frames at most a period ({OutputLimiter.LargestPeriod / rate * 1000:0} ms at about {rate:0} Hz), streams {StreamBufferFrames * 2} frames");
            }
        }
        return _watch.Stopped(now, frames, _voices.Count > 0);
    }

    /// <summary>The device stopped: forget what played (without touching the library) and close it on a helper thread.</summary>
    private void Lose()
    {
        _engine.Log.Notice("sound: the sound device stopped taking sound (its server went away?); trying to open it again");
        lock (_gate)
        {
            _state = State.Closing;
            _lost.Clear();
            foreach (var v in _voices)
                if (v is { Loop: true, Main: true, Source: { } s }) _lost.Add((s, v.Clip));
            _voices.Clear();
            // The sounds belong to the device being closed; new ones are loaded on the one that opens.
            _sounds.Clear();
        }
        RunHelper(() =>
        {
            OutputLimiter.Detach();
            Raylib.CloseAudioDevice();
            return true;
        });
    }

    private void Recover()
    {
        if (_state == State.Off) return;
        var now = _clock.Elapsed;
        if (!_helperDone)
        {
            if (_state == State.Closing && now - _helperStarted > CloseLimit)
            {
                _state = State.Off;
                _engine.Log.Notice("sound: the sound device cannot be opened again while the game runs; sound is off until the next start");
            }
            return;
        }
        if (_state == State.Reopening && _helperResult)
        {
            lock (_gate)
            {
                _limiter = OutputLimiter.Attach();
                _state = State.Open;
                _watch.Reset(now, OutputLimiter.FramesSeen);
            }
            _engine.Log.Notice("sound: the sound device is back");
            RestartLoops();
            return;
        }
        // Closed (or a try to open failed): try again now and then, for a server that comes back.
        if (now - _lastTry < ReopenEvery) return;
        _lastTry = now;
        _state = State.Reopening;
        RunHelper(Open);
    }

    /// <summary>What loops on in the scene (engine, music, ambience) starts again on the reopened device.</summary>
    private void RestartLoops()
    {
        foreach (var (s, clip) in _lost)
            if (s is { IsAlive: true, IsActiveAndEnabled: true, IsPlaying: true }) StartFor(s, clip, true, true);
        _lost.Clear();
    }

    private void RunHelper(Func<bool> work)
    {
        _helperDone = false;
        _helperStarted = _clock.Elapsed;
        _helper = new Thread(() =>
        {
            try { _helperResult = work(); }
            catch (Exception) { _helperResult = false; }
            _helperDone = true;
        })
        { IsBackground = true, Name = "sound device" };
        _helper.Start();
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
        _stopFeeding = true;
        _feeder?.Join(CloseLimit);
        if (_engine.Audio.Backend == this) _engine.Audio.Backend = null;
        // A device closed already, or a helper still inside the library (a close that never returns):
        // nothing to close, and nothing to free under it; the process's end takes it.
        var open = _state == State.Open || (_state == State.Reopening && _helperDone && _helperResult);
        if (!open) return;
        lock (_gate)
        {
            for (var i = _voices.Count - 1; i >= 0; i--) Free(i);
            foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
            _sounds.Clear();
        }
        var peak = _limiter?.HighestPeak ?? 0f;
        RunHelper(() =>
        {
            OutputLimiter.Detach();
            Raylib.CloseAudioDevice();
            return true;
        });
        if (!_helper!.Join(CloseLimit))
        {
            _engine.Log.Notice($"sound: the sound device did not close within {CloseLimit.TotalSeconds:0} s; quitting without it");
            return;
        }
        // The streams read these until the device closed.
        foreach (var (data, _) in _wavs.Values) NativeMemory.Free((void*)data);
        _wavs.Clear();
        if (peak > OutputLimiter.Ceiling)
            _engine.Log.Notice($"sound: the limiter held the mix down (it peaked at {20 * MathF.Log10(peak):0.0} dBFS)");
    }
}
