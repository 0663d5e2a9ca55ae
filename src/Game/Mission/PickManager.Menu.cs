using BusMission.Game.Ads;
using BusMission.Game.Progress;

namespace BusMission.Game.Mission;

public sealed partial class PickManager
{
    /// <summary>Stop the game under the pause panel.</summary>
    public void Pause()
    {
        AdsManager._Instance(Engine)?.ShowInterstitial();
        Hold();
    }

    /// <summary>The pause without its advert: for a window that lost the focus, where an advert would greet the player's return.</summary>
    public void Hold()
    {
        Engine.Time.TimeScale = 0;
        SceneData.Entry(Log, Panels, 0, nameof(Panels))?.SetActive(true);
    }

    /// <summary>Hide the pause panel and run the game again.</summary>
    public void Resume()
    {
        if (!IsGameplayScene) return;
        SceneData.Entry(Log, Panels, 0, nameof(Panels))?.SetActive(false);
        Engine.Time.TimeScale = 1;
    }

    /// <summary>Back to the menu; nothing is paid or unlocked.</summary>
    public void Home()
    {
        AdsManager._Instance(Engine)?.HideBannerTopLeft();
        Engine.Scenes.Load("Menu");
    }

    /// <summary>Play the same level of the same mode again.</summary>
    public void Retry()
    {
        if (!IsGameplayScene) return;
        Engine.Time.TimeScale = 1;
        Engine.Scenes.Load(scene);
    }

    /// <summary>
    /// The level advance: next level index, one more unlock, the clock's table index, the reward,
    /// and the mode's scene again; after the last level, the menu.
    /// </summary>
    public void Next()
    {
        if (GameModes.Of(Engine).OfScene(scene) is not { } mode) return;
        var (levelKey, lockKey) = (mode.LevelKey, mode.LockKey);

        var store = Engine.Store;
        var level = store.GetInt(levelKey);
        if (level >= GameMode.LastLevel)
        {
            Engine.Scenes.Load("Menu");
            return;
        }
        store.SetInt(levelKey, level + 1);
        Engine.Scenes.Load(scene);
        store.SetInt(lockKey, Keys.Raised(store.GetInt(lockKey), 1));
        var time = store.GetInt(Keys.Time);
        if (time <= 14) store.SetInt(Keys.Time, time + 1);
        var reached = store.GetInt(levelKey);
        store.SetInt(Keys.Coin, Keys.Raised(store.GetInt(Keys.Coin), GameMode.RewardFor(reached)));
    }

    private bool IsGameplayScene => GameModes.Of(Engine).OfScene(scene) is not null;
}
