using BusMission.Engine;
using BusMission.Game.Progress;

namespace BusMission.Game.Audio;

/// <summary>
/// The mission's UI cues: a fanfare when the completion panel comes up, a buzzer when the
/// time-up panel does, and the coin chime whenever the coin balance rises (the reward of Next).
/// Late in the frame, so a change made by any step of the frame (Next loads the following level
/// at the start of the next one) is heard.
/// </summary>
public sealed class MissionCues : Component
{
    public SceneObject? CompletePanel { get; set; }
    public SceneObject? TimeUpPanel { get; set; }

    /// <summary>UI cues play a little under full volume, above the clicks.</summary>
    public const float CueVolume = 0.75f;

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
