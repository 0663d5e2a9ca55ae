using BusMission.Engine;
using BusMission.Game.Ads;

namespace BusMission.Game.Frontend;

/// <summary>
/// The level selection of one mode: opens levels 0 to the mode's unlock counter and starts the
/// chosen level in the background behind a loading panel. The modes differ only in their
/// <see cref="GameMode"/>; the shipped two have components of their own names (<see cref="Seletion"/>,
/// <see cref="Highways"/>), any other mode a plain one.
/// </summary>
public class LevelSelection : Component
{
    public List<SceneObject?> Locked = new();
    public SceneObject? Loading;

    public LevelSelection(GameMode mode) => Mode = mode;

    /// <summary>The mode this selection opens the levels of.</summary>
    public GameMode Mode { get; }

    /// <summary>The selection component of <paramref name="mode"/>.</summary>
    public static LevelSelection For(GameMode mode) =>
        mode == GameMode.City ? new Seletion() : mode == GameMode.Highway ? new Highways() : new LevelSelection(mode);

    private string LevelKey => Mode.LevelKey;
    private string LockKey => Mode.LockKey;

    protected override void OnCreate()
    {
        var store = Engine.Store;
        if (!store.HasKey(LockKey)) store.SetInt(LockKey, store.GetInt(LevelKey));
        if (!store.HasKey(Progress.Keys.Coin)) store.SetInt(Progress.Keys.Coin, 100);
    }

    protected override void OnStart()
    {
        Log.Write(Engine.Store.GetInt(LevelKey) + Engine.Store.GetInt(LockKey));
        OpenLevels();
    }

    public void Selection(int temp)
    {
        AdsManager._Instance(Engine)?.ShowInterstitial();
        Engine.Store.SetInt(LevelKey, temp);
        Log.Write(Engine.Store.GetInt(LevelKey));
        StartSequence(LoadLevel());
        Engine.Time.TimeScale = 1f;
    }

    private void OpenLevels()
    {
        // The counter is read again before every pass; lock images above it keep the scene's state.
        for (var i = 0; i <= Engine.Store.GetInt(LockKey) && i < Locked.Count; i++)
            Locked[i]?.SetActive(false);
    }

    private IEnumerator<Wait> LoadLevel()
    {
        var load = Engine.Scenes.LoadInBackground(Mode.Scene);
        while (!load.IsDone)
        {
            if (Loading is null) Log.Write(GetType().Name + ": no loading panel");
            else Loading.SetActive(true);
            yield return Wait.Frame;
        }
    }
}
