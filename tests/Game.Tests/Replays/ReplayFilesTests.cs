using BusMission.Game.Replays;
using BusMission.Testing;

namespace BusMission.Game.Tests.Replays;

/// <summary>Replay files are written whole and never through a link: not a link at their name, nor a replays folder that is one.</summary>
[Collection("Scenes")]
[Trait("Category", "Slow")]
public sealed class ReplayFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bm-replay-files-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>City level 0 finished by the autopilot with its replays kept in <paramref name="folder"/>; the notices the game gave.</summary>
    private static List<string> Finish(string folder)
    {
        var engine = TestGame.Start(TestGame.Options("Gameplay1", 0, autoplay: true) with { ReplaysFolder = folder }, frames: 0);
        Assert.True(engine.RunUntil(() => ReplayLibrary.Of(engine).Last is { Finished: true }, 60 * 120));
        return engine.Log.Lines.Where(l => l.StartsWith("[notice]", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void A_replays_folder_that_is_a_link_is_neither_written_nor_read()
    {
        var elsewhere = Directory.CreateDirectory(Path.Combine(_dir, "elsewhere")).FullName;
        var folder = Path.Combine(_dir, ReplayLibrary.FolderName);
        Directory.CreateSymbolicLink(folder, elsewhere);
        var notices = Finish(folder);
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        Assert.Single(notices, n => n.Contains("is a link", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_at_a_replays_name_is_not_written_through()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_dir, ReplayLibrary.FolderName)).FullName;
        var target = Path.Combine(_dir, "keep.txt");
        File.WriteAllText(target, "mine");
        File.CreateSymbolicLink(Path.Combine(folder, ReplayLibrary.LastName), target);
        Finish(folder);
        Assert.Equal("mine", File.ReadAllText(target));
        // The best run has a name of its own and is written whole.
        Assert.True(File.Exists(Path.Combine(folder, ReplayLibrary.BestName("Gameplay1", 0))));
    }
}
