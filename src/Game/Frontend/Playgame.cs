/*
 * Backs the menu's actions, keeping their state in the engine's store. Stepping changes the stored
 * bus index, and ShowRecord then shows the matching model from GarageManager's records. Musicon
 * and Musicoff both go through Switch, which also reaches the audio listener held by MYGARAGE.
 * Both garage components are looked up on each call and may be absent, which is logged rather than
 * thrown.
 */
using System.Globalization;
using BusMission.Engine;
using BusMission.Engine.Audio;
using BusMission.Game.Ads;
using BusMission.Game.Content;
using BusMission.Game.Progress;

namespace BusMission.Game.Frontend;

/// <summary>
/// The main menu: menu music, the sound switch, stepping through the garage's bus records,
/// the two web pages, quitting and the full-screen advert of the play button.
/// </summary>
public sealed class Playgame : Component
{
    public AudioSource? Musics;
    public AudioSource? Musics1;

    protected override void OnCreate()
    {
        // Written only when the key is missing, so an earlier choice survives a return to the
        // menu.
        if (!Engine.Store.HasKey(Keys.Music)) Engine.Store.SetInt(Keys.Music, 0);
    }

    protected override void OnStart()
    {
        AdsManager._Instance(Engine)?.HideBannerTopLeft();
        Engine.Time.TimeScale = 1f;
        if (Musics1 is null) Log.Write("Playgame: Musics1 is not set");
        else Musics1.Play();
    }

    public void next()
    {
        var bus = Engine.Store.GetInt(Keys.Bus) + 1;
        // Keeps the index in 0 to 3: 3 + 1 wraps to 0, as 0 - 1 wraps to 3 in Previous. The new
        // index must be stored before ShowRecord, which reads it back from the store.
        if (bus == 4) bus = 0;
        Engine.Store.SetInt(Keys.Bus, bus);
        ShowRecord();
    }

    public void Previous()
    {
        var bus = Engine.Store.GetInt(Keys.Bus) - 1;
        if (bus == -1) bus = 3;
        Engine.Store.SetInt(Keys.Bus, bus);
        ShowRecord();
    }

    public void Musicoff(int temp) => Switch(0f, false, temp);

    public void Musicon(int temp) => Switch(1f, true, temp);

    public void Done() => Engine.Scenes.Load("Gameplay");

    public void MoreGames() => Engine.App.OpenUrl(GameConfig.Load().MoreGamesUrl);

    public void PP() => Engine.App.OpenUrl(GameConfig.Load().PrivacyPolicyUrl);

    public void Exit() => Engine.App.Quit();

    public void play() => AdsManager._Instance(Engine)?.ShowInterstitial();

    private void ShowRecord()
    {
        Log.Write(Engine.Store.GetInt(Keys.BusUnlock));
        var k = Engine.Store.GetInt(Keys.Bus);
        var panel = GarageManager.instance(Engine);
        if (panel is null)
        {
            Log.Write("Playgame: no GarageManager in the scene");
            return;
        }
        // Covers the same four indices as the wrap. Just the record equal to the stored index is
        // shown; one without a model is logged and the loop goes on.
        for (var r = 0; r < 4; r++)
        {
            var model = r < panel.structBuses.Count ? panel.structBuses[r]?.buses : null;
            if (model is null) Log.Write("Playgame: bus record " + r.ToString(CultureInfo.InvariantCulture) + " has no model");
            else model.SetActive(r == k);
        }
    }

    /// <summary>
    /// The value in temp is stored as given and has no effect on volume or listener. A missing
    /// source or listener does not stop the rest from being applied.
    /// </summary>
    private void Switch(float volume, bool listenerOn, int temp)
    {
        if (Musics1 is not null) Musics1.Volume = volume;
        if (Musics is not null) Musics.Volume = volume;
        var listener = MYGARAGE.instance(Engine)?.Music;
        if (listener is null) Log.Write("Playgame: no audio listener on the garage");
        else listener.Enabled = listenerOn;
        Engine.Store.SetInt(Keys.Music, temp);
    }
}
