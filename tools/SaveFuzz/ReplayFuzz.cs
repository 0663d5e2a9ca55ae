/*
 * Fuzzes the game's replay files: Valid records one run, Cases damages it, and RunAsync puts each
 * result through the game and counts the failures. The byte helpers at the end hold the file
 * layout they rely on: 18 fixed bytes, the header's length, the JSON header, the body's unpacked
 * and packed lengths, then a Brotli stream of three parts, each behind its own length. They take
 * the file apart and rebuild it with correct lengths, so that damage can be aimed at one layer
 * while the others still decode. RunOne tests a case in this process, one after another in one
 * folder; WholeAsync starts separate game processes, up to three cases at a time, each in its own
 * folder.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game;
using BusMission.Game.Replays;

namespace BusMission.Tools.SaveFuzz;

/// <summary>
/// The replays' part of the fuzz run: a level's replay as the game writes it, damaged from the
/// seed (every header value swapped for every kind of JSON value, flipped and cut bytes, a
/// recording damaged inside its compression), each laid in a folder as the level's best run and
/// read, played and met at a level's start (the ghost) in this process; some also as whole game
/// starts and as <c>--replay</c>. Nothing may throw, and a file the game cannot read must stand
/// whole somewhere in the folder (at its name, or moved aside).
/// </summary>
internal static class ReplayFuzz
{
    /// <summary>
    /// The name under which the level start is to find the file as its best run. The check that the
    /// bytes were kept also accepts names that only begin with it, which covers a file moved aside.
    /// </summary>
    private const string Name = "Gameplay1-0-best.replay";

    /// <summary>
    /// Crashes adds the in-process cases that threw and the whole game starts with any problem, so
    /// one case can count twice. NotKept comes from the in-process runs alone.
    /// </summary>
    public sealed record Figures(int Cases, int Crashes, int NotKept, int Whole, List<string> Failures);

    /// <summary>City level 0 driven by the autopilot in the default traffic, recorded.</summary>
    public static byte[] Valid()
    {
        var options = new GameOptions { Headless = true, StartScene = "Gameplay1", Level = 0, Autoplay = true, Traffic = Game.Traffic.TrafficDensity.Normal };
        var engine = GameBootstrap.Create(options, new MemoryStore(), new DebugLog());
        GameBootstrap.Start(engine, options);
        engine.Step(1f / 60);
        // The pilot's reports are discarded, so the recording run does not mix them into the
        // tool's output.
        if (engine.Scenes.FindFirst<Game.Autopilot.Autopilot>() is { } pilot) pilot.Report = _ => { };
        var library = ReplayLibrary.Of(engine);
        // Gives the level at most 18,000 steps, 300 seconds of game time at 60 steps a second, and
        // stops as soon as a finished recording is there.
        for (var f = 0; f < 60 * 300 && library.Last is not { Finished: true }; f++) engine.Step(1f / 60);
        return ReplayFile.Serialize(library.Last ?? throw new InvalidOperationException("the level was not finished"));
    }

    /// <summary>
    /// The swaps and ten fixed cases are added whatever the wanted number, and random damage fills
    /// the rest. For 600 wanted, up to 200 are swaps and at least 390 random; for 3 wanted, the
    /// list still holds the ten fixed ones.
    /// </summary>
    public static List<(string What, byte[] Bytes)> Cases(byte[] valid, int wanted, Random random)
    {
        var cases = new List<(string, byte[])>();
        var (headerStart, headerLength) = Header(valid);
        var header = valid.AsSpan(headerStart, headerLength).ToArray();
        // The node offsets count from the start of the header copy, not of the file, so the
        // splices are made on the copy and WithHeader puts the result back.
        var shape = Shape.Of(header);
        // Every header value swapped for every kind, a third of the cases at most (a sample from the seed), the rest random damage.
        var swaps = shape.Nodes.SelectMany(node => Swaps.Select(s => (node, s))).OrderBy(_ => random.Next()).Take(wanted / 3).ToList();
        foreach (var (node, (label, text)) in swaps)
            cases.Add(($"header {string.Join("/", node.Path)} swapped for {label}", WithHeader(valid, [.. header.AsSpan(0, node.ValueStart), .. text, .. header.AsSpan(node.ValueEnd)])));
        cases.Add(("an empty file", []));
        cases.Add(("the first line only", valid[..18]));
        cases.Add(("no replay at all", Encoding.UTF8.GetBytes("{\"version\": 1}")));
        // The largest 32-bit length: adding the header's start to it no longer fits an int.
        cases.Add(("a header length past the end", Patched(valid, 18, int.MaxValue)));
        cases.Add(("a negative header length", Patched(valid, 18, -5)));
        // The body's first length field follows the header directly. This offset fits the valid
        // file, and WithBody may use it because it leaves the header alone.
        var bodyAt = headerStart + headerLength;
        cases.Add(("a body length of zero", Patched(valid, bodyAt, 0)));
        // Only the unpacked length is changed; the packed length and the stream behind it stay
        // true.
        cases.Add(("a body length of 2 GB", Patched(valid, bodyAt, int.MaxValue)));
        var (tape, track, checks) = Body(valid, bodyAt);
        cases.Add(("a recording with no frames", WithBody(valid, bodyAt, [], track, checks)));
        cases.Add(("a recording with no track", WithBody(valid, bodyAt, tape, [], checks)));
        cases.Add(("a recording of noise", WithBody(valid, bodyAt, Noise(random, tape.Length), Noise(random, track.Length), Noise(random, checks.Length))));
        while (cases.Count < wanted)
        {
            // Three draws in five go to damage inside the compression, because a cut or a flipped
            // bit in the packed file may stop the reading before the frames are reached.
            switch (random.Next(5))
            {
                case 0:
                    cases.Add(("cut short", valid[..random.Next(valid.Length)]));
                    break;
                case 1:
                    {
                        var b = (byte[])valid.Clone();
                        var at = random.Next(b.Length);
                        b[at] ^= (byte)(1 << random.Next(8));
                        cases.Add(($"a bit flipped at {at}", b));
                        break;
                    }
                default:
                    {
                        // Damage inside the compression: the recording decodes, and its frames are broken.
                        var part = random.Next(3);
                        // Cloned because the three parts are shared by the later cases, which must
                        // start from intact ones.
                        var bytes = (byte[])(part == 0 ? tape : part == 1 ? track : checks).Clone();
                        // An empty part has no byte to change, and indexing it would throw. The
                        // loop draws again without adding a case.
                        if (bytes.Length == 0) continue;
                        var n = 1 + random.Next(4);
                        for (var i = 0; i < n; i++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                        // One time in four the part is also cut, possibly to nothing. WithBody
                        // writes the new length, so the part ends early while its framing stays
                        // right.
                        if (random.Next(4) == 0) bytes = bytes[..random.Next(bytes.Length)];
                        cases.Add(($"the {(part == 0 ? "tape" : part == 1 ? "track" : "checks")} damaged inside", part == 0 ? WithBody(valid, bodyAt, bytes, track, checks)
                            : part == 1 ? WithBody(valid, bodyAt, tape, bytes, checks) : WithBody(valid, bodyAt, tape, track, bytes)));
                        break;
                    }
            }
        }
        return cases;
    }

    /// <summary>Every case read, played (up to <paramref name="frames"/>) and met at a level's start; a few as whole game starts.</summary>
    public static async Task<Figures> RunAsync(string game, List<(string What, byte[] Bytes)> cases, string work, int wholeWanted, int frames = 900)
    {
        var failures = new List<string>();
        int crashes = 0, notKept = 0;
        // Spreads the whole game starts evenly: 600 cases and 10 wanted give a step of 60, and the
        // test below picks cases 30, 90 and so on up to 570.
        var every = Math.Max(1, cases.Count / Math.Max(1, wholeWanted));
        var whole = new List<Task<(int, List<string>)>>();
        var gate = new SemaphoreSlim(3);
        for (var i = 0; i < cases.Count; i++)
        {
            var (what, bytes) = cases[i];
            // One folder serves each case in turn, as RunOne empties it first. The whole game
            // starts overlap, so their folders carry the case number.
            var folder = Path.Combine(work, "replay-case");
            var problems = RunOne(bytes, folder, frames, out var crashed);
            if (crashed) crashes++;
            // Matches the start of the message RunOne adds; the two texts must change together.
            if (problems.Any(p => p.StartsWith("not kept", StringComparison.Ordinal))) notKept++;
            if (problems.Count > 0) failures.Add($"replay case {i} ({what}, {bytes.Length} bytes): {string.Join(" | ", problems)}");
            if (i % every == every / 2 && whole.Count < wholeWanted)
            {
                // The task may run after the loop has moved on, and a lambda would see the loop
                // variable's later value, so the number is copied here.
                var index = i;
                whole.Add(Task.Run(async () =>
                {
                    await gate.WaitAsync();
                    try { return (index, await WholeAsync(game, bytes, Path.Combine(work, $"replay-whole-{index}"))); }
                    finally { gate.Release(); }
                }));
            }
        }
        // The results come back in the order the tasks were added, so these failures are listed by
        // case number whichever game ended first.
        foreach (var (index, problems) in await Task.WhenAll(whole))
        {
            if (problems.Count == 0) continue;
            crashes++;
            failures.Add($"replay case {index} ({cases[index].What}), whole game: {string.Join(" | ", problems)}");
        }
        return new Figures(cases.Count, crashes, notKept, whole.Count, failures);
    }

    private static List<string> RunOne(byte[] bytes, string folder, int frames, out bool crashed)
    {
        var problems = new List<string>();
        crashed = false;
        try
        {
            // Files left by the case before must go, or the search for kept bytes would look
            // through them as well.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            var replays = Path.Combine(folder, ReplayLibrary.FolderName);
            Directory.CreateDirectory(replays);
            var path = Path.Combine(replays, Name);
            File.WriteAllBytes(path, bytes);
            // Shared by the replay session and the engine, so exceptions logged in either one
            // count against the case.
            var log = new DebugLog();

            // Read as the level grid's Watch reads it, and played as far as it goes.
            var read = ReplayLibrary.Standalone(replays, null, GameModes.Shipped).ReadFile(path);
            // A file that cannot be read or played is no failure here; the playing is just
            // skipped. What counts is that nothing throws and the bytes remain.
            if (read.Replay is { } replay && replay.CannotPlay() is null
                && ReplaySession.Start(replay, new GameOptions { Headless = true }, log, GameModes.Shipped, out _) is { } session)
                for (var f = 0; f < frames && session.Step(); f++) { }

            // Met at the level's start as its best run: the ghost.
            File.Delete(path);
            // The reading above may have moved the file aside, so the level start gets the same
            // bytes again under the expected name.
            File.WriteAllBytes(path, bytes);
            var options = new GameOptions { Headless = true, StartScene = "Gameplay1", Level = 0, Traffic = Game.Traffic.TrafficDensity.Off, ReplaysFolder = replays };
            var engine = GameBootstrap.Create(options, new MemoryStore(), log);
            GameBootstrap.Start(engine, options);
            engine.Run(30);
            foreach (var e in log.Exceptions) problems.Add("exception in the game: " + e[..Math.Min(e.Length, 300)]);
            crashed = log.Exceptions.Count > 0;
            // The bytes stand whole in the folder: at the name, or moved aside.
            var kept = Directory.GetFiles(replays, Name + "*").Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes));
            if (!kept) problems.Add("not kept: the file the game could not use is nowhere in the folder");
        }
        catch (Exception ex)
        {
            // An exception that escapes the game becomes this case's failure, with its trace, and
            // the run goes on to the next case.
            crashed = true;
            problems.Add($"{ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
        return problems;
    }

    /// <summary>The game started on a folder holding the damaged best run, then <c>--replay</c> on it: no trace, the exits they may give.</summary>
    private static async Task<List<string>> WholeAsync(string game, byte[] bytes, string folder)
    {
        var problems = new List<string>();
        var replays = Path.Combine(folder, ReplayLibrary.FolderName);
        Directory.CreateDirectory(replays);
        var path = Path.Combine(replays, Name);
        File.WriteAllBytes(path, bytes);
        // The data folder is the parent of the replays folder, so the game meets the damaged file
        // as its own best run. It must still exit with 0.
        var start = await Run(game, ["--headless", "--traffic", "off", "--scene", "Gameplay1", "--level", "0", "--frames", "90", "--data-dir", folder]);
        if (start.Code != 0) problems.Add($"a level start exits {start.Code}");
        if (Traced(start.Err)) problems.Add("a level start gives a trace: " + start.Err[..Math.Min(400, start.Err.Length)]);
        var copy = Path.Combine(folder, "copy.replay");
        File.WriteAllBytes(copy, bytes);
        // Plays a fresh copy with a different data folder, so what the first start did to the best
        // run has no bearing on this one.
        var play = await Run(game, ["--replay", copy, "--data-dir", Path.Combine(folder, "other")]);
        // The -1 that Run returns after a timeout is outside the accepted codes, so a game that
        // hangs is reported here too.
        if (play.Code is not (0 or 1 or 2)) problems.Add($"--replay exits {play.Code}");
        if (Traced(play.Err)) problems.Add("--replay gives a trace: " + play.Err[..Math.Min(400, play.Err.Length)]);
        // Exit code 2 is taken as a refusal, which must leave exactly one line of error output.
        // Lines from ALSA, the Linux sound system, are not counted, as they do not come from the
        // game.
        if (play.Code == 2 && play.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Count(l => !l.StartsWith("ALSA", StringComparison.Ordinal)) != 1)
            problems.Add("--replay refuses it in more than one line: " + play.Err);
        return problems;
    }

    /// <summary>
    /// Looks for the indented "at" of a .NET stack frame, the [exception] mark, and the word the
    /// runtime prints when an exception ends the process.
    /// </summary>
    private static bool Traced(string err) =>
        err.Contains("   at ", StringComparison.Ordinal) || err.Contains("[exception]", StringComparison.Ordinal) || err.Contains("Unhandled", StringComparison.Ordinal);

    private static async Task<(int Code, string Err)> Run(string game, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Without DISPLAY the child process cannot open a window on the X display of whoever runs
        // the tool.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both streams are read from the start, before the wait: a child that fills an unread pipe
        // blocks, and would then run into the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        // After 90 seconds the game and the processes it started are killed, and the message takes
        // the place of its error output.
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); return (-1, "the game did not end within 90 s"); }
        await stdout;
        return (p.ExitCode, await stderr);
    }

    private static readonly (string Label, byte[] Text)[] Swaps =
    [
        ("a string", T("\"x\"")), ("zero", T("0")), ("a negative number", T("-1")), ("a fraction", T("3.5")), ("a number past any float", T("1e400")),
        ("a 20-digit number", T("12345678901234567890")), ("true", T("true")), ("null", T("null")), ("an empty list", T("[]")),
        ("an empty object", T("{}")), ("a lone high surrogate", T("\"\\ud800\"")), ("bytes that are no UTF-8", [(byte)'"', 0xC3, 0x28, 0xFF, (byte)'"']),
        ("a huge string", T("\"" + new string('h', 70_000) + "\"")), ("another build", T("\"0000000000000000\"")), ("lists nested 70 deep", T(new string('[', 70) + new string(']', 70))),
    ];

    private static byte[] T(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The length is a little-endian int at byte 18, and the header starts behind it at 22. The
    /// value is used unchecked, so this is for the valid file, not for damaged ones.
    /// </summary>
    private static (int Start, int Length) Header(byte[] v) => (22, BinaryPrimitives.ReadInt32LittleEndian(v.AsSpan(18)));

    private static byte[] WithHeader(byte[] v, byte[] header)
    {
        var (start, length) = Header(v);
        var b = new byte[v.Length - length + header.Length];
        v.AsSpan(0, 18).CopyTo(b);
        // The new length is written with the new header, so the reader finds both the header's end
        // and the body, and the damage is met in the JSON itself. A header of 500 bytes grown to
        // 520 makes the file 20 bytes longer.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), header.Length);
        header.CopyTo(b, start);
        v.AsSpan(start + length).CopyTo(b.AsSpan(start + header.Length));
        return b;
    }

    /// <summary>
    /// Overwrites four bytes in a copy and leaves the file's size as it was, so a length field can
    /// be made to contradict what follows it.
    /// </summary>
    private static byte[] Patched(byte[] v, int at, int value)
    {
        var b = (byte[])v.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), value);
        return b;
    }

    private static (byte[] Tape, byte[] Track, byte[] Checks) Body(byte[] v, int at)
    {
        var length = BinaryPrimitives.ReadInt32LittleEndian(v.AsSpan(at));
        var body = new byte[length];
        // The unpacked length at the start of the body sizes the buffer, and the stream begins
        // after the two length fields, eight bytes on.
        BrotliDecoder.TryDecompress(v.AsSpan(at + 8), body, out _);
        var parts = new byte[3][];
        var pos = 0;
        for (var i = 0; i < 3; i++)
        {
            var n = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(pos));
            parts[i] = body.AsSpan(pos + 4, n).ToArray();
            pos += 4 + n;
        }
        return (parts[0], parts[1], parts[2]);
    }

    /// <summary>
    /// The reverse of Body: both lengths are computed afresh, so the file unpacks properly whatever
    /// the parts hold.
    /// </summary>
    private static byte[] WithBody(byte[] v, int at, byte[] tape, byte[] track, byte[] checks)
    {
        // The 12 is three four-byte lengths. Parts of 100, 50 and 10 bytes give 172, with the
        // lengths at 0, 104 and 158.
        var body = new byte[12 + tape.Length + track.Length + checks.Length];
        var pos = 0;
        foreach (var part in new[] { tape, track, checks })
        {
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(pos), part.Length);
            part.CopyTo(body, pos + 4);
            pos += 4 + part.Length;
        }
        // The buffer has Brotli's upper bound for this input, so the stream fits even when noise
        // does not compress. Only the n bytes written are copied into the file.
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(body.Length)];
        BrotliEncoder.TryCompress(body, packed, out var n, 5, 22);
        var b = new byte[at + 8 + n];
        v.AsSpan(0, at).CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), body.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at + 4), n);
        packed.AsSpan(0, n).CopyTo(b.AsSpan(at + 8));
        return b;
    }

    /// <summary>
    /// Takes its bytes from the seeded generator, so a noise case comes out the same again for the
    /// same seed.
    /// </summary>
    private static byte[] Noise(Random random, int n)
    {
        var b = new byte[n];
        random.NextBytes(b);
        return b;
    }
}
