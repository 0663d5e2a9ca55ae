using System.Diagnostics;
using System.Globalization;
using BusMission.Tools.SaveFuzz;

// Damages valid progress, settings and records files in every way a player's disk, an editor or
// another program could (every value swapped for every kind of JSON value, broken escapes, deep
// nesting, names written twice, huge numbers and strings, flipped bytes, cut files), from a seed.
// Each case goes through the game's reading path, one scene start and a save of every file in
// this process; some also as whole game starts. It checks that nothing throws, every key the
// damage left whole is read, and the original is kept whenever anything was dropped. The figures
// are the last line; the exit code is 0 only when all held.
if (args.Length < 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: SaveFuzz GAME.dll [--seed N] [--cases N] [--whole N] [--replay-cases N] [--keep DIR] [--only INDEX]");
    return 2;
}
var game = Path.GetFullPath(args[0]);
int? Option(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : null;
var seed = Option("--seed") ?? Environment.TickCount & 0x7fffffff;
var wanted = Option("--cases") ?? 2000;
var wholeWanted = Option("--whole") ?? 50;
var replayWanted = Option("--replay-cases") ?? 600;
// One case again, as a failure named it (with the same seed and number of cases).
var only = Option("--only");
var keep = Array.IndexOf(args, "--keep") is var k and >= 0 && k + 1 < args.Length ? Path.GetFullPath(args[k + 1]) : null;

var clock = Stopwatch.StartNew();
var work = Directory.CreateTempSubdirectory("busmission-fuzz-").FullName;
try
{
    var kinds = SaveKind.MakeAll(Path.Combine(work, "valid"));
    var cases = Cases.Make(kinds, wanted, new Random(seed));
    var runner = new Runner(kinds, Path.Combine(work, "case"));
    var every = Math.Max(1, cases.Count / Math.Max(1, wholeWanted));
    var gate = new SemaphoreSlim(3);
    var whole = new List<Task<(int Index, List<string> Problems)>>();
    int crashes = 0, lost = 0, copies = 0, missing = 0, faults = 0;
    var failures = new List<string>();

    void Fail(int index, Case c, IEnumerable<string> problems)
    {
        failures.Add($"case {index} ({c.Describe()}): {string.Join(" | ", problems)}");
        if (keep is null) return;
        Directory.CreateDirectory(keep);
        File.WriteAllBytes(Path.Combine(keep, $"case-{index}-{c.Kind.Name}"), c.Bytes);
    }

    for (var i = only ?? 0; i < (only + 1 ?? cases.Count); i++)
    {
        var c = cases[i];
        var o = runner.Run(c, i);
        if (o.Crashed) crashes++;
        lost += o.KeysLost;
        if (o.CopyMade) copies++;
        if (o.CopyMissing) missing++;
        faults += o.Faults;
        if (o.Problems.Count > 0) Fail(i, c, o.Problems);
        if (i % every == every / 2 && whole.Count < wholeWanted)
        {
            var index = i;
            var dropped = o.DroppedAny;
            whole.Add(Task.Run(async () =>
            {
                await gate.WaitAsync();
                try { return (index, await WholeGame.RunAsync(game, kinds, c, dropped, Path.Combine(work, $"whole-{index}"), index)); }
                finally { gate.Release(); }
            }));
        }
    }
    foreach (var (index, problems) in await Task.WhenAll(whole))
    {
        if (problems.Count == 0) continue;
        if (problems.Any(p => !p.StartsWith("the original", StringComparison.Ordinal))) crashes++;
        else missing++;
        Fail(index, cases[index], problems.Select(p => "whole game: " + p));
    }

    // The replays: a level's best run damaged, read, played and met as a ghost.
    var replays = only is null && replayWanted > 0
        ? await ReplayFuzz.RunAsync(game, ReplayFuzz.Cases(ReplayFuzz.Valid(), replayWanted, new Random(seed)), work, Math.Max(1, wholeWanted / 5))
        : new ReplayFuzz.Figures(0, 0, 0, 0, new List<string>());
    failures.AddRange(replays.Failures);

    foreach (var f in failures.Take(40)) Console.WriteLine(f);
    if (failures.Count > 40) Console.WriteLine($"... and {failures.Count - 40} more");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"fuzz: {cases.Count} cases from seed {seed} ({whole.Count} also as whole game starts) in {clock.Elapsed.TotalSeconds:F0} s: {crashes} crashes, {lost} keys lost, {copies} copies made, {missing} copies missing, {faults} other faults; replays: {replays.Cases} cases ({replays.Whole} also as whole game starts and --replay): {replays.Crashes} crashes, {replays.NotKept} not kept"));
    return crashes + lost + missing + faults + replays.Crashes + replays.NotKept == 0 ? 0 : 1;
}
finally
{
    try { Directory.Delete(work, true); } catch (IOException) { }
}
