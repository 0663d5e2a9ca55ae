/*
 * Checks which interface sounds the menu and a level make, by replacing the audio backend with one
 * that writes down clip names. Start installs the recorder and returns it with the running engine.
 * After empties the record, performs one action and returns the names it caused, so each
 * comparison also fails on a doubled or stray sound. Screens and cards are opened outside After
 * when only their closing is under test.
 */
using BusMission.Engine;
using BusMission.Engine.Audio;
using BusMission.Engine.Input;
using BusMission.Engine.Storage;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Overlays;
using BusMission.Testing;

using static BusMission.Testing.Presses;

namespace BusMission.Game.Tests.Overlays;

/// <summary>Every move in the UI is heard, and Esc sounds the same wherever it closes or leaves something.</summary>
public class UiSoundTests
{
    /// <summary>
    /// Only interface sounds are kept; world sounds from sources are dropped, so engine or traffic
    /// noise cannot upset the comparisons.
    /// </summary>
    private sealed class Recorder : IAudioBackend
    {
        public List<string> Ui { get; } = new();
        public void Play(AudioSource source, AudioClip clip, bool loop) { }
        public void PlayOneShot(AudioSource source, AudioClip clip) { }
        public void PlayUi(AudioClip clip, float volume) => Ui.Add(clip.Name);
        public void Stop(AudioSource source) { }
        public void Update(AudioSystem audio) { }
    }

    private static (GameEngine, Recorder) Start(string scene)
    {
        var store = new MemoryStore();
        store.SetInt("Music", 1);
        var rec = new Recorder();
        // The recorder is handed over in the before callback so that it is in place for the
        // opening frames; whatever they play is cleared by the first call to After.
        var e = TestGame.Start(TestGame.Options(scene), store, before: e => e.Audio.Backend = rec, frames: 5);
        return (e, rec);
    }

    /// <summary>The UI sounds a key press made.</summary>
    private static List<string> After(Recorder rec, Action act)
    {
        rec.Ui.Clear();
        act();
        // A copy is returned because the recorder's own list is emptied and reused by the next
        // call.
        return rec.Ui.ToList();
    }

    [Fact]
    public void In_the_menu_arrows_tick_buttons_click_and_Esc_says_back_on_every_screen_and_card()
    {
        var (e, rec) = Start("Menu");
        Assert.Equal(["focus"], After(rec, () => Press(e, Key.Down)));
        Assert.Equal(["focus"], After(rec, () => Press(e, Key.Down)));
        Assert.Equal(["focus"], After(rec, () => Press(e, Key.Up)));

        var panels = e.Scenes.FindFirst<MenuPanels>()!;
        // The main screen is left out because Esc does not lead back from it but asks about
        // quitting, which is checked at the end.
        foreach (var screen in panels.Screens.Where(s => s != panels.Main))
        {
            panels.Show(screen);
            // Lets the screen settle, and any sound from opening it fall before After clears the
            // record.
            e.Run(2);
            Assert.Equal(["back"], After(rec, () => Press(e, Key.Escape)));
            Assert.NotSame(screen, panels.Current);
        }

        // The closed card may be inactive, so inactive objects are searched too; Single also fails
        // if the menu holds more than one card.
        var settings = e.Scenes.FindAll<SettingsPanel>(includeInactive: true).Single();
        settings.Open();
        e.Run(2);
        Assert.Equal(["focus"], After(rec, () => Press(e, Key.Up)));
        Assert.Equal(["back"], After(rec, () => Press(e, Key.Escape)));
        Assert.False(settings.IsOpen);
        // Esc on the main screen asks whether to quit, with the same sound.
        Assert.Equal(["back"], After(rec, () => Press(e, Key.Escape)));
    }

    [Fact]
    public void In_a_level_the_pause_key_opens_with_a_click_and_Esc_or_the_key_closes_with_back()
    {
        var (e, rec) = Start("Gameplay1");
        Assert.Equal(["click"], After(rec, () => Press(e, Key.P)));
        // A time scale of 0 shows that the level is really paused and not just that a click was
        // heard; closing must bring it back to 1.
        Assert.Equal(0f, e.Time.TimeScale);
        Assert.Equal(["back"], After(rec, () => Press(e, Key.Escape)));
        Assert.Equal(1f, e.Time.TimeScale);
        // Opened outside After, so its click is not counted and only the sound of closing with the
        // same key is compared.
        Press(e, Key.P);
        Assert.Equal(["back"], After(rec, () => Press(e, Key.P)));
        Assert.Equal(["click"], After(rec, () => Press(e, Key.F1)));
        Assert.Equal(["back"], After(rec, () => Press(e, Key.Escape)));
    }
}
