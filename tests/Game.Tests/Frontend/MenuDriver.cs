using System.Numerics;
using BusMission.AdNetworks;
using BusMission.Engine;
using BusMission.Engine.Audio;
using BusMission.Engine.Input;
using BusMission.Engine.Storage;
using BusMission.Engine.Ui;
using BusMission.Game.Traffic;
using BusMission.Testing;

namespace BusMission.Game.Tests.Frontend;

/// <summary>
/// Plays the game through its screens as a player would: the whole game's scenes on a memory
/// store, buttons found by what they say and pressed where they are drawn.
/// </summary>
public sealed class MenuDriver
{
    public const float Frame = 1f / 60f;

    private MenuDriver(GameEngine engine, MemoryStore store)
    {
        Engine = engine;
        Store = store;
    }

    public GameEngine Engine { get; }
    public MemoryStore Store { get; }
    public string Scene => Engine.Scenes.ActiveName;

    /// <summary>
    /// The game as it starts, on a fresh (or the given) store, in <paramref name="scene"/>; with
    /// <paramref name="autoplay"/> the autopilot drives the levels and presses their Next; with
    /// <paramref name="modes"/> the game is given those modes instead of the shipped ones.
    /// </summary>
    public static MenuDriver Start(string scene = "Loading", MemoryStore? store = null, Action<GameEngine>? before = null, bool autoplay = false,
        GameModes? modes = null, TrafficDensity traffic = TrafficDensity.Off)
    {
        store ??= new MemoryStore();
        var engine = TestGame.Start(TestGame.Options(scene, traffic: traffic, autoplay: autoplay), store, e =>
        {
            // A stand-in for the synthesised music, so "is playing" can be read even before the sounds exist.
            if (e.Audio.Clip("menu-music") is null) e.Audio.AddClip(new AudioClip("menu-music", new short[22050 * 4]));
            before?.Invoke(e);
        }, debugLines: true, modes: modes);
        return new MenuDriver(engine, store);
    }

    /// <summary>Leave the current scene and enter it again, as a player coming back would.</summary>
    public void Reload(string? scene = null)
    {
        Engine.Scenes.Load(scene ?? Scene);
        Step();
    }

    public void Step(int frames = 1) => Engine.Run(frames, Frame);

    public void RunSeconds(double seconds) => Engine.RunSeconds(seconds, Frame);

    /// <summary>Run until the scene is active; fails with the scene reached otherwise.</summary>
    public void RunUntilScene(string name, double maxSeconds = 15)
    {
        var ok = Engine.RunUntil(() => Scene == name && !Engine.Scenes.HasPendingLoad, (int)(maxSeconds / Frame), Frame);
        Assert.True(ok, $"scene '{name}' did not open within {maxSeconds} s; in '{Scene}'");
    }

    /// <summary>Visible, pressable buttons, topmost last.</summary>
    public IReadOnlyList<UiButton> Buttons => Engine.Ui.VisibleButtons().ToList();

    /// <summary>What a button says: its label, else the texts drawn on it, else its icon.</summary>
    public static string Says(UiButton b)
    {
        if (b.Label.Length > 0) return b.Label;
        var texts = Descendants(b.Object).Select(o => o.GetComponent<UiText>()).Where(t => t is not null && t.IsVisible).Select(t => t!.Text);
        var joined = string.Join(" ", texts);
        return joined.Length > 0 ? joined : b.Icon;
    }

    /// <summary>The visible button that says <paramref name="text"/> (label, a text on it, or its icon name) or bears that object name.</summary>
    public UiButton? Find(string text)
    {
        UiButton? byText = null, byName = null;
        foreach (var b in Buttons)
        {
            if (b.Label == text || b.Icon == text || OwnTexts(b).Contains(text)) byText ??= b;
            else if (b.Object.Name == text) byName ??= b;
        }
        return byText ?? byName;
    }

    public UiButton Button(string text) =>
        Find(text) ?? throw new Xunit.Sdk.XunitException(
            $"no visible button '{text}' in '{Scene}'; visible: {string.Join(", ", Buttons.Select(b => $"'{Says(b)}' ({b.Object.Name})"))}");

    /// <summary>Tap the button at the middle of its drawn rectangle, then run one frame.</summary>
    public void Tap(string text, bool waitOutAdvert = true) => Tap(Button(text), waitOutAdvert);

    public void Tap(UiButton button, bool waitOutAdvert = true)
    {
        DismissAdvert();
        var at = button.ComputeRect(Engine.Ui.CanvasSize).Center;
        var hit = Engine.Ui.HitTest(at);
        Assert.True(hit == button, $"'{Says(button)}' is covered by {(hit is null ? "nothing pressable" : $"'{Says(hit)}'")} at {at}");
        Assert.True(Engine.Ui.TapAt(at));
        Step();
        if (waitOutAdvert) WaitOutAdvert();
    }

    /// <summary>A full-screen advert on screen: wait for its close button and press it, as a player must.</summary>
    public void WaitOutAdvert()
    {
        var screen = AdvertScreen.Of(Engine);
        if (!screen.IsShowing) return;
        Assert.True(Engine.RunUntil(() => screen.CanClose || !screen.IsShowing, (int)(30 / Frame), Frame), "the advert never became closable");
        if (screen.IsShowing && screen.CloseButton is { } close)
        {
            Assert.True(Engine.Ui.TapAt(close.ComputeRect(Engine.Ui.CanvasSize).Center));
            Step();
        }
        Assert.False(screen.IsShowing);
    }

    /// <summary>The same as <see cref="WaitOutAdvert"/>.</summary>
    public void DismissAdvert() => WaitOutAdvert();

    /// <summary>Tap where nothing may be pressable (a locked tile): true when something took the tap.</summary>
    public bool TryTapAt(Vector2 canvasPoint)
    {
        var took = Engine.Ui.TapAt(canvasPoint);
        Step();
        return took;
    }

    /// <summary>Press and release a key over two frames.</summary>
    public void Press(Key key)
    {
        Engine.Input.SetKey(key, true);
        Step();
        Engine.Input.SetKey(key, false);
        Step();
        WaitOutAdvert();
    }

    public void Press(PadButton button)
    {
        Engine.Input.SetPadButton(button, true);
        Step();
        Engine.Input.SetPadButton(button, false);
        Step();
        WaitOutAdvert();
    }

    /// <summary>Drag the mouse horizontally by <paramref name="pixels"/> window pixels over several frames.</summary>
    public void Drag(Vector2 from, float pixels, int frames = 5)
    {
        Engine.Input.SetPointer(from, true);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            Engine.Input.SetPointer(from + new Vector2(pixels * i / frames, 0), true);
            Step();
        }
        Engine.Input.SetPointer(from + new Vector2(pixels, 0), false);
        Step();
    }

    public T Component<T>() where T : class =>
        Engine.Scenes.FindAll<T>(includeInactive: true).FirstOrDefault() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} in '{Scene}'");

    public SceneObject Object(string name) =>
        Engine.Scenes.FindByName(name) ?? throw new Xunit.Sdk.XunitException($"no object '{name}' in '{Scene}'");

    public int Key(string key) => Store.GetInt(key);

    public IReadOnlyList<string> LogLines => Engine.Log.Lines;

    /// <summary>No component step or button handler threw on the way.</summary>
    public void AssertNoExceptions() => Assert.Empty(Engine.Log.Exceptions);

    private static IEnumerable<string> OwnTexts(UiButton b) =>
        Descendants(b.Object).Select(o => o.GetComponent<UiText>()).Where(t => t is not null && t.IsVisible).Select(t => t!.Text);

    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        foreach (var child in o.Transform.Children)
        {
            yield return child.Object;
            foreach (var d in Descendants(child.Object)) yield return d;
        }
    }
}
