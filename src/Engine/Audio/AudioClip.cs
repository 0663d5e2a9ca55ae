namespace BusMission.Engine.Audio;

/// <summary>
/// A sound: mono 16-bit samples made in code, and its length in seconds. A clip can be given its
/// maker instead of its samples: they are made the first time anything asks for them (or
/// beforehand, on a thread that makes clips in the background), once.
/// </summary>
public sealed class AudioClip
{
    private short[]? _samples;
    private readonly Func<short[]>? _make;
    private readonly Func<bool>? _made;
    private readonly object _gate = new();

    public AudioClip(string name, short[] samples, int sampleRate = 22050)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip made on first use by <paramref name="make"/>; <paramref name="made"/>, when given, says
    /// whether its samples are there already (the maker only hands over samples made elsewhere).
    /// </summary>
    public AudioClip(string name, int sampleRate, Func<short[]> make, Func<bool>? made = null)
    {
        Name = name;
        _make = make;
        _made = made;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>The samples; made now, on this thread, if no one has made them yet.</summary>
    public short[] Samples => Volatile.Read(ref _samples) ?? Make();

    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Whether the samples are there already (asking for them would not wait).</summary>
    public bool IsMade => Volatile.Read(ref _samples) is not null || (_made?.Invoke() ?? false);

    /// <summary>Make the samples if they are not made yet (a second caller waits for the first).</summary>
    public short[] Make()
    {
        lock (_gate)
        {
            if (_samples is null) Volatile.Write(ref _samples, _make!());
            return _samples;
        }
    }

    /// <summary>Whatever the audio backend keeps for this clip (a loaded sound).</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => IsMade ? $"{Name} ({Length:0.0} s)" : $"{Name} (not made yet)";
}
