using BusMission.Engine;
using BusMission.Game.Progress;

namespace BusMission.Game.Audio;

/// <summary>
/// The mission's UI cues and the level's mix state. A fanfare when the completion panel comes up, a
/// buzzer when the time-up panel does, and the coin chime whenever the coin balance rises (the
/// reward of Next). Under the pause card (or anything else that holds the game) and the time-up
/// panel, the world and the music fade well down, so the card's cues are heard clear above them;
/// under the completion card they step back a little for the fanfare. Late in the frame, so a
/// change made by any step of the frame (Next loads the following level at the start of the next
/// one) is heard.
/// </summary>
public sealed class MissionCues : Component
{
    public SceneObject? CompletePanel { get; set; }
    public SceneObject? TimeUpPanel { get; set; }
    public SceneObject? PausePanel { get; set; }

    /// <summary>UI cues play a little under full volume, above the clicks.</summary>
    public const float CueVolume = 0.75f;

    /// <summary>The mix states of a level: the world's and the music's level under each card.</summary>
    public static readonly (float World, float Music) Playing = (1f, 1f), Paused = (0.12f, 0.2f), TimeUp = (0.1f, 0.12f), Complete = (0.4f, 0.45f);

    private bool _complete, _timeUp;
    private int _coins;

    protected override void OnStart()
    {
        _complete = CompletePanel is { ActiveInHierarchy: true };
        _timeUp = TimeUpPanel is { ActiveInHierarchy: true };
        _coins = Engine.Store.GetInt(Keys.Coin);
    }

    protected override void OnLateFrame()
    {
        if (Rose(CompletePanel, ref _complete)) Play("fanfare");
        if (Rose(TimeUpPanel, ref _timeUp)) Play("buzzer");
        var coins = Engine.Store.GetInt(Keys.Coin);
        if (coins > _coins) Play("coin");
        _coins = coins;

        var (world, music) = State();
        Engine.Audio.SetMix(world, music);
    }

    /// <summary>Which card's mix the level is in now; the time-up card wins over a pause on top of it.</summary>
    public (float World, float Music) State()
    {
        if (TimeUpPanel is { IsAlive: true, ActiveInHierarchy: true }) return TimeUp;
        if (PausePanel is { IsAlive: true, ActiveInHierarchy: true } || Engine.Time.TimeScale == 0f) return Paused;
        if (CompletePanel is { IsAlive: true, ActiveInHierarchy: true }) return Complete;
        return Playing;
    }

    private static bool Rose(SceneObject? panel, ref bool was)
    {
        var now = panel is { IsAlive: true, ActiveInHierarchy: true };
        var rose = now && !was;
        was = now;
        return rose;
    }

    private void Play(string clip) => Engine.Audio.PlayUi(Engine.Audio.Clip(clip), CueVolume);
}
