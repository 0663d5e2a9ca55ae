using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Storage;

namespace BusMission.Testing;

/// <summary>
/// The one way a test makes an engine. The engine catches what a component step throws, logs it
/// and goes on; an engine made here fails the test at that moment instead, unless the test has
/// said it expects that exception (<see cref="ExpectLoggedException"/>).
/// </summary>
internal static class Harness
{
    /// <summary>
    /// An engine on <paramref name="store"/> (a fresh memory store if none) whose log keeps its
    /// lines for the test to read (the debug lines too, unless <paramref name="debugLines"/> is off).
    /// </summary>
    public static GameEngine Engine(IKeyValueStore? store = null, bool debugLines = true)
    {
        var log = new DebugLog { Enabled = debugLines, Capture = true };
        var watch = Watch(log);
#pragma warning disable RS0030 // the harness is where engines are made
        var engine = new GameEngine(store ?? new MemoryStore(), log);
#pragma warning restore RS0030
        engine.SetService(watch);
        // A link a test presses opens no browser.
        engine.App.LaunchBrowser = false;
        return engine;
    }

    /// <summary>
    /// An engine with one scene made by <paramref name="build"/>, loaded, and an empty scene
    /// "Other" to switch to; <paramref name="before"/> runs first (more scenes, keys, an expected
    /// exception).
    /// </summary>
    public static GameEngine WithScene(Action<Scene> build, string name = "Test", IKeyValueStore? store = null, Action<GameEngine>? before = null, bool debugLines = true)
    {
        var e = Engine(store, debugLines: debugLines);
        e.Scenes.Register(name, build);
        if (name != "Other") e.Scenes.Register("Other", _ => { });
        before?.Invoke(e);
        e.Scenes.LoadNow(name);
        return e;
    }

    /// <summary>
    /// Let this engine log exceptions whose text holds <paramref name="what"/> (a component's
    /// name, the message) without failing the test; any other exception still fails it.
    /// </summary>
    public static void ExpectLoggedException(this GameEngine engine, string what)
    {
        if (!engine.TryGetService<LoggedExceptions>(out var watch) || watch is null)
            throw new InvalidOperationException("this engine was not made by the harness");
        watch.Expect(what);
    }

    /// <summary>Watch a log the game's own start-up makes its engine with; the watch goes on the engine's services.</summary>
    internal static LoggedExceptions Watch(DebugLog log)
    {
        var watch = new LoggedExceptions();
        log.ExceptionLogged += watch.Check;
        return watch;
    }
}

/// <summary>The exceptions an engine's test lets it log; any other fails the test where it was logged.</summary>
internal sealed class LoggedExceptions
{
    private readonly List<string> _expected = new();

    public void Expect(string what) => _expected.Add(what);

    public void Check(string text)
    {
        foreach (var what in _expected)
            if (text.Contains(what, StringComparison.Ordinal)) return;
        throw new LoggedExceptionError(text);
    }
}

/// <summary>A component step, sequence or button threw while the test ran the engine.</summary>
internal sealed class LoggedExceptionError(string text)
    : Xunit.Sdk.XunitException("The engine logged an exception (a test that expects one says so with ExpectLoggedException):\n" + text);

/// <summary>A key or pad button pressed as a player does: down for one frame, up for the next.</summary>
internal static class Presses
{
    public static void Press(GameEngine e, Key key)
    {
        e.Input.SetKey(key, true);
        e.Step(1f / 60);
        e.Input.SetKey(key, false);
        e.Step(1f / 60);
    }

    public static void Press(GameEngine e, PadButton button)
    {
        e.Input.SetPadButton(button, true);
        e.Step(1f / 60);
        e.Input.SetPadButton(button, false);
        e.Step(1f / 60);
    }
}
