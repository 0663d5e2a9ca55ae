using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

// Kills the headless autoplay of the city mode at random moments (half of them just after a level
// is complete, when its advance is written), all on one data folder, and
// checks after every kill that the progress file reads, that no key went backwards or vanished,
// and that no level advance is torn; then lets a last run finish and compares its keys with those
// of an unkilled run. The figures are the last line; the exit code is 0 only when all held.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: FaultRun GAME.dll [KILLS] [SEED]");
    return 2;
}
var game = Path.GetFullPath(args[0]);
var kills = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
var seed = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : Environment.TickCount;
var random = new Random(seed);
var deadline = Stopwatch.StartNew();
var limit = TimeSpan.FromMinutes(12);
var work = Directory.CreateTempSubdirectory("busmission-faults-");
var problems = new List<string>();

try
{
    // An unkilled run: its keys are what the killed series must end with, its pace sets the kill moments.
    var reference = Path.Combine(work.FullName, "unkilled");
    var clock = Stopwatch.StartNew();
    var (refCode, refErr) = RunToEnd(reference, TimeSpan.FromMinutes(4));
    var refWall = clock.Elapsed;
    if (refCode != 0) return Fail($"the unkilled run exited {refCode}: {refErr}");
    var expected = Keys(File.ReadAllText(Path.Combine(reference, "progress.json")));

    // Kill moments up to about two levels' worth of play after the start, so that kills fall on
    // start-up, on driving and on level advances alike.
    var maxDelay = TimeSpan.FromSeconds(0.5) + 2 * refWall / 16;
    var folder = Path.Combine(work.FullName, "killed");
    Directory.CreateDirectory(folder);
    Dictionary<string, double> last = new(StringComparer.Ordinal);
    int done = 0, unreadable = 0, lost = 0, torn = 0, finishedEarly = 0;
    while (done < kills)
    {
        if (deadline.Elapsed > limit) return Fail($"out of time after {done} kills");
        // Every other run is killed just after a level is complete, when the advance is written.
        var aimed = done % 2 == 1;
        using var complete = new ManualResetEventSlim();
        using var p = Start(folder, line =>
        {
            if (line.StartsWith("level ", StringComparison.Ordinal) && line.Contains(" complete in ", StringComparison.Ordinal)) complete.Set();
        });
        if (aimed && complete.Wait(2 * maxDelay)) Thread.Sleep(random.Next(0, 25));
        else if (!aimed) Thread.Sleep(TimeSpan.FromMilliseconds(random.NextDouble() * maxDelay.TotalMilliseconds));
        if (p.HasExited)
        {
            finishedEarly++; // the run ended by itself (the mode done): not a kill
            continue;
        }
        p.Kill();
        p.WaitForExit();
        done++;

        var file = Path.Combine(folder, "progress.json");
        if (!File.Exists(file)) continue;
        Dictionary<string, double> now;
        try { now = Keys(File.ReadAllText(file)); }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            unreadable++;
            problems.Add($"kill {done}: the progress file does not read: {ex.Message}");
            continue;
        }
        foreach (var (key, value) in last)
        {
            if (!now.TryGetValue(key, out var v)) { lost++; problems.Add($"kill {done}: \"{key}\" vanished"); }
            else if (key is "Level" or "Lock" or "Time" or "Coin" && v < value) { lost++; problems.Add($"kill {done}: \"{key}\" went back from {value} to {v}"); }
        }
        // A torn state stays until the next advance: count it once.
        if (!Whole(now) && Show(now) != Show(last)) { torn++; problems.Add($"kill {done}: a torn advance: {Show(now)}"); }
        last = now;
    }
    unreadable += Directory.GetFiles(folder, "progress.json.unreadable-*").Length + Directory.GetFiles(folder, "progress.json.original-*").Length;

    var reachedUnderKills = (int)last.GetValueOrDefault("Level");
    var (code, err) = RunToEnd(folder, TimeSpan.FromMinutes(4));
    if (code != 0) problems.Add($"the last run exited {code}: {err}");
    var final = Keys(File.ReadAllText(Path.Combine(folder, "progress.json")));
    var same = Show(final) == Show(expected);
    if (!same) problems.Add($"final keys {Show(final)} differ from the unkilled run's {Show(expected)}");

    foreach (var line in problems.Take(20)) Console.Error.WriteLine("fault run: " + line);
    Console.WriteLine($"fault run (seed {seed}, {deadline.Elapsed.TotalSeconds:0} s): {done} kills (level {reachedUnderKills} reached under them, {finishedEarly} runs ended by themselves), {unreadable} unreadable files, {lost} keys lost, {torn} torn advances, final keys {(same ? "equal" : "differ from")} the unkilled run's ({Show(final)})");
    return problems.Count == 0 && unreadable == 0 ? 0 : 1;
}
finally
{
    try { work.Delete(recursive: true); } catch (IOException) { }
}

Process Start(string folder, Action<string> output)
{
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { game, "--headless", "--traffic", "off", "--scene", "Gameplay1", "--autoplay", "--data-dir", folder }) psi.ArgumentList.Add(a);
    var p = Process.Start(psi)!;
    p.OutputDataReceived += (_, e) => { if (e.Data is string line) output(line); };
    p.ErrorDataReceived += (_, _) => { };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    return p;
}

(int Code, string Stderr) RunToEnd(string folder, TimeSpan timeout)
{
    Directory.CreateDirectory(folder);
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { game, "--headless", "--traffic", "off", "--scene", "Gameplay1", "--autoplay", "--data-dir", folder }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    p.OutputDataReceived += (_, _) => { };
    p.BeginOutputReadLine();
    var stderr = p.StandardError.ReadToEndAsync();
    if (!p.WaitForExit(timeout)) { p.Kill(); p.WaitForExit(); return (-1, "timed out"); }
    p.WaitForExit();
    return (p.ExitCode, stderr.Result.Trim());
}

// A fresh city play-through after N advances holds Level N, Lock N, Time N (at most 15) and the
// coins of N rewards: 50 each up to level 11, 100 each after.
static bool Whole(Dictionary<string, double> k)
{
    var level = (int)k.GetValueOrDefault("Level");
    var coins = 50 * Math.Min(level, 11) + 100 * Math.Max(0, level - 11);
    return k.GetValueOrDefault("Lock") == level && k.GetValueOrDefault("Time") == Math.Min(level, 15)
        && (!k.ContainsKey("Coin") || k["Coin"] == coins);
}

static Dictionary<string, double> Keys(string text)
{
    using var doc = JsonDocument.Parse(text);
    var keys = new Dictionary<string, double>(StringComparer.Ordinal);
    foreach (var section in new[] { "int", "float" })
        if (doc.RootElement.TryGetProperty(section, out var s))
            foreach (var p in s.EnumerateObject()) keys[p.Name] = p.Value.GetDouble();
    return keys;
}

static string Show(Dictionary<string, double> k) =>
    string.Join(' ', k.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value.ToString(CultureInfo.InvariantCulture)}"));

int Fail(string why)
{
    Console.Error.WriteLine("fault run: " + why);
    Console.WriteLine($"fault run: failed ({why})");
    return 1;
}
