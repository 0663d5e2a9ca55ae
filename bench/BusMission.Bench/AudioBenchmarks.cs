using BenchmarkDotNet.Attributes;
using BusMission.Game.Audio;

namespace BusMission.Bench;

/// <summary>Start-up cost of making every sound clip (the goal: well under a second).</summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    [Benchmark]
    public int MakeAllClips() => GameSounds.MakeAll().Length;

    [Benchmark]
    public int MenuMusic() => GameSounds.MenuMusic().Samples.Length;
}
