using BusMission.Engine;
using BusMission.Game.Overlays;

namespace BusMission.Game.Replays;

/// <summary>
/// "Watch" on the completion card (the run just finished) and on the level grid (a level's best
/// run): opens the replay viewer over the game, or says in one line why the replay cannot be
/// played. Watching stores no key, asks for no advert and leaves the card or the grid as it was.
/// </summary>
public sealed class ReplayWatch : Component
{
    /// <summary>The run that has just been finished (the completion card's button).</summary>
    public void WatchRun()
    {
        if (ReplayLibrary.Of(Engine).Last is not { Finished: true } replay)
        {
            MessageOverlay.Show(Engine, "There is no recording of this run to watch.");
            return;
        }
        Watch(replay);
    }

    /// <summary>The best run of <paramref name="level"/> in <paramref name="mode"/> (a level tile's button).</summary>
    public void WatchBest(GameMode mode, int level)
    {
        var read = ReplayLibrary.Of(Engine).ReadBest(mode.Scene, level);
        if (read.Unplayable is { } why)
        {
            Say(why);
            return;
        }
        Watch(read.Replay!);
    }

    private void Watch(Replay replay)
    {
        if (ReplayViewer.Open(Engine, replay) is { } why) Say(why);
    }

    /// <summary>The one line, as the message strip shows it: what, then why under it.</summary>
    private void Say(string why)
    {
        var colon = why.IndexOf(": ", StringComparison.Ordinal);
        if (colon > 0) MessageOverlay.Show(Engine, why[..colon], why[(colon + 2)..]);
        else MessageOverlay.Show(Engine, why);
    }
}
