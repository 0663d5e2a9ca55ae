using BusMission.Engine.Storage;
using BusMission.Game.Progress;
using BusMission.Game.Tests.Mission;

namespace BusMission.Game.Tests.Progress;

/// <summary>
/// A level advance writes four keys; they reach the disk in the frame's one rename, so a kill
/// just before or just after it leaves the old advance or the new one, whole.
/// </summary>
public sealed class LevelAdvanceDurabilityTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-advance-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "progress.json");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class Killed : Exception;

    [Theory]
    [InlineData("before rename", "Coin=400 Level=11 Lock=11 Time=11")]
    [InlineData("after rename", "Coin=500 Level=12 Lock=12 Time=12")]
    public void A_kill_at_the_frames_one_rename_leaves_the_old_or_the_new_advance_whole(string stage, string onDisk)
    {
        var store = new FileStore(FilePath, null, Keys.Types);
        foreach (var key in new[] { Keys.Level, Keys.Lock, Keys.Time }) store.SetInt(key, 11);
        store.SetInt(Keys.Coin, 400);
        var rig = new MissionRig(store).Start("Gameplay1");
        rig.Engine.Run(2);

        var renames = 0;
        store.Fault = s =>
        {
            if (s == "before rename") renames++;
            if (s == stage) throw new Killed();
        };
        rig.Director.Next(); // the completion panel's button, pressed in this frame
        Assert.Throws<Killed>(() => rig.Engine.Step(1 / 60f));
        Assert.Equal(1, renames);

        var back = new FileStore(FilePath, null, Keys.Types);
        Assert.Equal(onDisk, string.Join(' ', new[] { Keys.Coin, Keys.Level, Keys.Lock, Keys.Time }.Select(k => $"{k}={back.GetInt(k)}")));
    }
}
