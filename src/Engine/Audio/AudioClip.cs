namespace BusMission.Engine.Audio;

/// <summary>A sound: mono 16-bit samples made in code, and its length in seconds.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate = 22050)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Whatever the audio backend keeps for this clip (a loaded sound).</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => $"{Name} ({Length:0.0} s)";
}
