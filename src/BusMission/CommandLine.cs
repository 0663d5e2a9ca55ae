/*
 * Declares the program's options, checks them and turns a valid command line into a GameOptions
 * for the caller's run function. Build only wires this up: nothing is parsed until the caller uses
 * the returned command. Single values are checked by custom parsers and option validators, while
 * rules between options sit in validators on the root command. The action runs only when none of
 * these reported an error, so it can read the values without checking them again.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using BusMission.Game;

namespace BusMission;

/// <summary>The command line: parses options into <see cref="GameOptions"/>.</summary>
public static class CommandLine
{
    /// <param name="scenes">The scene names --scene takes.</param>
    /// <param name="modes">The modes whose scenes --level goes with: the shipped ones when null.</param>
    public static RootCommand Build(Func<GameOptions, int> run, IReadOnlyCollection<string> scenes, GameModes? modes = null)
    {
        // Copied to an array once because the help text, the --level check and its error message
        // all use the list.
        var played = (modes ?? GameModes.Shipped).Scenes.ToArray();
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for progress, settings and logs" };
        var scene = new Option<string>("--scene") { Description = "Start in this scene instead of Loading", DefaultValueFactory = _ => "Loading" };
        // Nullable, so that leaving the option out (null) stays distinct from asking for level 0;
        // --frames and --seconds work the same way.
        var level = new Option<int?>("--level") { Description = $"With --scene {string.Join("/", played)}: play this level index (0-{GameMode.LastLevel})" };
        var headless = new Option<bool>("--headless") { Description = "No window; fixed frame time, as fast as the machine goes" };
        var frames = new Option<long?>("--frames") { Description = "Stop after this many frames" };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after this many seconds of game time" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as PNG before exiting (window only)" };
        var autoplay = new Option<bool>("--autoplay") { Description = "An autopilot drives each level and goes on from its completion panel" };
        var debugLog = new Option<bool>("--debug-log") { Description = "Write the game's debug lines to busmission.log and standard error" };
        var windowed = new Option<string?>("--windowed") { Description = "Window size, WxH (default 1280x720)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Full screen" };
        var noMsaa = new Option<bool>("--no-msaa") { Description = "No multisampling (faster on software renderers)" };
        var adsFail = new Option<bool>("--ads-fail") { Description = "Stand-in advert networks fail every load" };
        var benchRender = new Option<bool>("--bench-render") { Description = "Measure gameplay frame rendering against a bare loop, then exit" };
        var traffic = new Option<Game.Traffic.TrafficDensity?>("--traffic") { Description = "Traffic for this run, over the settings: off, light, normal or busy", HelpName = "off|light|normal|busy" };
        var timeOfDay = new Option<Game.Settings.TimeOfDay?>("--time-of-day") { Description = "Time of day for this run, over the settings: day, dusk or night", HelpName = "day|dusk|night" };
        var replay = new Option<string?>("--replay") { Description = "Play a replay file headless and print its record as a level run does", HelpName = "FILE" };
        var benchPeer = new Option<string?>("--bench-peer") { Description = "With --bench-render: the bare replay program (tools/DrawReplay) that draws the dumped frames in a process of its own" };
        var benchLoad = new Option<bool>("--bench-load") { Description = "Time a city level started from the menu (cold, then warm), then exit" };
        var frameLog = new Option<string?>("--frame-log") { Description = "Write one CSV line a frame to this file (frame, wall time, frame time, collections, bytes allocated, scene)" };
        var fixedStep = new Option<bool>("--fixed-step") { Description = "Window: every frame moves the game on by 1/60 s, whatever the display's pace (repeatable screenshots)" };

        var root = new RootCommand("BusMission: drive the bus, pick up the passengers, beat the clock.")
        {
            dataDir, scene, level, headless, frames, seconds, screenshot, autoplay, debugLog, windowed, fullscreen, noMsaa, adsFail, benchRender, benchPeer, benchLoad, traffic, timeOfDay, frameLog, fixedStep, replay,
        };

        // The game's own version: the default reads the entry assembly, which under a test host is not the game.
        foreach (var v in root.Options.OfType<VersionOption>()) v.Action = new PrintVersion();

        // Numbers are read here, in the invariant culture and strictly, so a bad one is a parse error
        // (one line, exit 2) and "60,0" is no 600.
        level.CustomParser = Strict<int>("--level", $"a level index from 0 to {GameMode.LastLevel}",
            t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v is >= 0 and <= GameMode.LastLevel ? v : null);
        // NumberStyles.None accepts digits only, so "-1", "+5" and "1,000" are refused, as is a
        // number too large for a long. 0 is accepted.
        frames.CustomParser = Strict<long>("--frames", "a whole number of frames, 0 or more",
            t => long.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null);
        // A leading sign is not allowed, which keeps negatives out, but an exponent is: "1e3" is
        // 1000. The finite check is still needed because "1e999" parses successfully as infinity.
        seconds.CustomParser = Strict<double>("--seconds", "a number of seconds, 0 or more (like 60 or 2.5)",
            t => double.TryParse(t, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null);
        // The Parse methods given here and below signal an unknown word by returning null, which
        // Strict turns into the error message.
        traffic.CustomParser = Strict<Game.Traffic.TrafficDensity>("--traffic", "off, light, normal or busy", Game.Traffic.TrafficDensities.Parse);
        timeOfDay.CustomParser = Strict<Game.Settings.TimeOfDay>("--time-of-day", "day, dusk or night", Game.Settings.TimesOfDay.Parse);
        // For these options a blank value such as --data-dir "" is an error, while leaving the
        // option out is fine: an option's validators run only when it has a result.
        NotEmpty(dataDir, "a folder");
        NotEmpty(screenshot, "a file name");
        NotEmpty(replay, "a replay file");
        NotEmpty(frameLog, "a file name");
        NotEmpty(benchPeer, "a file name");
        // The comparison is ordinal, so case matters: "loading" does not match "Loading".
        scene.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (!scenes.Contains(v, StringComparer.Ordinal)) r.AddError($"--scene takes one of {string.Join(", ", scenes)}, not '{v}'");
        });
        // This sits on the root command because it compares two options, and an option's own
        // validator would not see a missing partner.
        root.Validators.Add(r =>
        {
            // Read from the tokens: the values themselves may not have parsed.
            if (r.GetResult(level) is not { Tokens.Count: > 0 }) return;
            // Null when --scene was not typed. Its default value has no tokens, so --level alone
            // is refused rather than being paired with the default scene.
            var start = r.GetResult(scene) is { Tokens.Count: > 0 } sr ? sr.Tokens[0].Value : null;
            if (start is null || !played.Contains(start, StringComparer.Ordinal)) r.AddError($"--level goes with --scene {string.Join(" or ", played)}");
        });
        root.Validators.Add(r =>
        {
            // A replay starts its own level the way it was recorded, and nobody drives it.
            if (r.GetResult(replay) is not { Tokens.Count: > 0 }) return;
            // Implicit results come from defaults, not from the user. Without that test --scene
            // would count as given on every run, because it has a default value. Typing both
            // --scene and --autoplay names both in one message.
            var with = new[] { ("--scene", (Option)scene), ("--level", level), ("--autoplay", autoplay) }
                .Where(o => r.GetResult(o.Item2) is { Implicit: false }).Select(o => o.Item1).ToList();
            if (with.Count > 0) r.AddError($"--replay plays a recorded run as it was driven; it goes with no {string.Join(", ", with)}");
        });
        // Uses the same ParseSize as the action below, so a size that passes here is one the
        // action can read.
        windowed.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v is not null && ParseSize(v) is null) r.AddError($"--windowed takes WxH, like 1280x720 (got '{v}')");
        });

        root.SetAction(pr =>
        {
            // Without --windowed the default text is parsed. The last fallback only serves to
            // remove the nullable type, since the validator has already refused a size that
            // ParseSize cannot read.
            var size = ParseSize(pr.GetValue(windowed) ?? "1280x720") ?? (1280, 720);
            var options = new GameOptions
            {
                DataDir = pr.GetValue(dataDir),
                StartScene = pr.GetValue(scene) ?? "Loading",
                Level = pr.GetValue(level),
                Headless = pr.GetValue(headless),
                Frames = pr.GetValue(frames),
                Seconds = pr.GetValue(seconds),
                Screenshot = pr.GetValue(screenshot),
                Autoplay = pr.GetValue(autoplay),
                DebugLog = pr.GetValue(debugLog),
                Width = size.Item1,
                Height = size.Item2,
                Fullscreen = pr.GetValue(fullscreen),
                NoMsaa = pr.GetValue(noMsaa),
                AdsFail = pr.GetValue(adsFail),
                BenchRender = pr.GetValue(benchRender),
                BenchLoad = pr.GetValue(benchLoad),
                BenchPeer = pr.GetValue(benchPeer),
                Traffic = pr.GetValue(traffic),
                TimeOfDay = pr.GetValue(timeOfDay),
                ReplayFile = pr.GetValue(replay),
                FrameLog = pr.GetValue(frameLog),
                FixedStep = pr.GetValue(fixedStep),
            };
            // A replay plays headless: it is checked and printed, not watched (the game's Watch shows it).
            if (options.ReplayFile is not null) options = options with { Headless = true };
            // The value run returns becomes the result of invoking the command, which the caller
            // can use as exit code.
            return run(options);
        });
        return root;
    }

    /// <summary>
    /// Adapts a text parser that returns null on failure to the library's custom parser shape. A
    /// failure is recorded with AddError, and the null returned after it is only a placeholder,
    /// because the error stops the action from running.
    /// </summary>
    private static Func<ArgumentResult, T?> Strict<T>(string name, string expected, Func<string, T?> parse) where T : struct =>
        r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Join(" ", r.Tokens.Select(t => t.Value));
            // The pattern matches whenever the nullable holds a value, so a parsed 0 counts as
            // success.
            if (parse(text) is T value) return value;
            r.AddError($"{name} takes {expected}, not '{text}'");
            return null;
        };

    /// <summary>
    /// Whitespace alone counts as empty too. The option's own name goes into the message, so
    /// callers pass only what is expected.
    /// </summary>
    private static void NotEmpty(Option<string?> option, string what) =>
        option.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError($"{option.Name} needs {what}, not an empty value");
        });

    /// <summary>
    /// Writes to the invocation's configured output rather than straight to the console, so a
    /// caller that redirects that output receives the version text. Returns 0 for success.
    /// </summary>
    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(GameVersion.Current);
            return 0;
        }
    }

    /// <summary>
    /// Returns width and height, or null for text that is not a usable size; it never throws for
    /// malformed text.
    /// </summary>
    public static (int, int)? ParseSize(string text)
    {
        // Either case of x separates the numbers. "1280x720" gives two parts, while "1280" gives
        // one and "1x2x3" three, and both of those are refused.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        // Digits only, so "1280 x 720" fails on its spaces, and so does an empty part as in
        // "x720".
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        // The limits are inclusive: 320x240 and 16384x16384 pass, 319x240 does not.
        if (w < 320 || h < 240 || w > 16384 || h > 16384) return null;
        return (w, h);
    }
}
