/*
 * Turns the engine's play requests into raylib voices and keeps them in step with their sources.
 * Start opens the device and hooks the backend into the engine; Play, PlayOneShot and PlayUi then
 * add entries to one shared voice list. Update has to run regularly, because it refills the
 * streams, follows volume and pitch, and frees what has ended. Two caches keep the decoded sound
 * and the encoded WAV of a clip until Dispose, which tears things down in order of dependence.
 */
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
/// Without an enabled listener everything plays at volume 0.
/// </summary>
public sealed unsafe class DesktopAudio : IAudioBackend, IDisposable
{
    private readonly GameEngine _engine;
    /// <summary>
    /// Keyed by clip identity: two clip objects with equal content get separate entries.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    // Streams read their WAV while they play, so it lives in native memory until the end.
    private readonly Dictionary<AudioClip, (nint Data, int Size)> _wavs = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Loops over this list that may call Free run from the end, since Free removes the entry at
    /// its index and moves the later ones down.
    /// </summary>
    private readonly List<Voice> _voices = new();

    private DesktopAudio(GameEngine engine) => _engine = engine;

    /// <summary>Opens the sound device; null (and one line in the log) when there is none.</summary>
    public static DesktopAudio? Start(GameEngine engine)
    {
        // Goes before InitAudioDevice, because probing the device is what makes ALSA print its
        // errors.
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            engine.Log.Notice("no sound device: the game plays silently");
            return null;
        }
        var a = new DesktopAudio(engine);
        engine.Audio.Backend = a;
        engine.Audio.UiSound = a.PlayUi;
        return a;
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

    /// <summary>
    /// Adds a voice and starts it. A loop whose stream cannot be opened falls through to an alias
    /// that keeps Loop set, and Update then restarts it by hand.
    /// </summary>
    private Voice Start(AudioSource? source, AudioClip clip, bool loop, bool main, float volume, float pitch)
    {
        if (loop && TryStream(clip, out var music))
        {
            var sv = new Voice { Stream = music, IsStream = true, Source = source, Clip = clip, Loop = true, Main = main };
            Raylib.SetMusicVolume(music, volume);
            Raylib.SetMusicPitch(music, Math.Clamp(pitch, 0.1f, 4f));
            Raylib.PlayMusicStream(music);
            _voices.Add(sv);
            return sv;
        }
        var v = new Voice { Alias = Raylib.LoadSoundAlias(Base(clip)), Source = source, Clip = clip, Loop = loop, Main = main };
        Raylib.SetSoundVolume(v.Alias, volume);
        Raylib.SetSoundPitch(v.Alias, Math.Clamp(pitch, 0.1f, 4f));
        Raylib.PlaySound(v.Alias);
        _voices.Add(v);
        return v;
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

    private float VolumeOf(AudioSource s) =>
        _engine.Audio.ListenerOn ? s.Volume * _engine.Audio.GroupVolume(s.Group) : 0f;

    public void Play(AudioSource source, AudioClip clip, bool loop)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Source == source && _voices[i].Main) Free(i);
        Start(source, clip, loop, true, VolumeOf(source), source.Pitch);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip) => Start(source, clip, false, false, VolumeOf(source), source.Pitch);

    /// <summary>
    /// Ends the source's one-shots too, unlike Play, which frees only the main voice.
    /// </summary>
    public void Stop(AudioSource source)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Source == source) Free(i);
    }

    /// <summary>
    /// With no listener the sound is skipped, not started at volume 0 as source voices are.
    /// </summary>
    private void PlayUi(AudioClip clip)
    {
        var audio = _engine.Audio;
        if (!audio.ListenerOn) return;
        Start(null, clip, false, false, audio.MasterVolume * audio.EffectsVolume, 1f);
    }

    public void Update(AudioSystem audio)
    {
        var listener = audio.ListenerOn;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source is AudioSource s)
            {
                // One-shots carry their source as well, so they are also cut off when it dies, is
                // disabled or no longer reports playing.
                if (!s.IsAlive || !s.IsActiveAndEnabled || !s.IsPlaying) { Free(i); continue; }
                var vol = listener ? s.Volume * audio.GroupVolume(s.Group) : 0f;
                var pitch = Math.Clamp(s.Pitch, 0.1f, 4f);
                if (v.IsStream) { Raylib.SetMusicVolume(v.Stream, vol); Raylib.SetMusicPitch(v.Stream, pitch); }
                else { Raylib.SetSoundVolume(v.Alias, vol); Raylib.SetSoundPitch(v.Alias, pitch); }
            }
            if (v.IsStream)
            {
                // Streams hold only a short buffer and fall silent unless refilled. They exist
                // only for loops, so there is no end to check for.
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

    /// <summary>
    /// Voices go first: aliases share the sample data of the cached sounds, and streams read the
    /// native WAV memory. The device closes last, after everything that was created on it.
    /// </summary>
    public void Dispose()
    {
        for (var i = _voices.Count - 1; i >= 0; i--) Free(i);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        foreach (var (data, _) in _wavs.Values) NativeMemory.Free((void*)data);
        _wavs.Clear();
        // Leaves the engine alone if another backend has been installed in the meantime.
        if (_engine.Audio.Backend == this) _engine.Audio.Backend = null;
        Raylib.CloseAudioDevice();
    }
}
