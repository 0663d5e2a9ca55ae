using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game;
using BusMission.Game.Records;
using BusMission.Game.Settings;

namespace BusMission.Tools.SaveFuzz;

/// <summary>What one case showed.</summary>
/// <param name="Crashed">An exception came out of the game, or into its log.</param>
/// <param name="Faults">Anything else that must not happen: a save that failed in a folder that takes it, a file that does not read back whole.</param>
internal sealed record Outcome(bool Crashed, int KeysLost, bool CopyMade, bool CopyMissing, int Faults, bool DroppedAny, IReadOnlyList<string> Problems);

/// <summary>
/// Runs a case in this process as the game starts: the damaged file beside the other two as
/// they were, read through the game's own path, one scene started and stepped, then a save of
/// each file as play makes them, and everything read back from the disk once more.
/// </summary>
internal sealed class Runner(SaveKind[] kinds, string folder)
{
    private static readonly string[] Scenes = ["Gameplay1", "Menu", "Gameplay2", "Loading"];

    public static void Lay(SaveKind[] kinds, Case c, string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        foreach (var k in kinds) File.WriteAllBytes(Path.Combine(folder, k.Name), k == c.Kind ? c.Bytes : k.Valid);
    }

    public Outcome Run(Case c, int index)
    {
        var problems = new List<string>();
        var lost = 0;
        var dropped = false;
        var crashed = false;
        try
        {
            Lay(kinds, c, folder);
            var store = new FileStore(Path.Combine(folder, SaveKind.Progress), null, Game.Progress.Keys.Types);
            var scene = Scenes[index % Scenes.Length];
            var options = new GameOptions
            {
                Headless = true,
                StartScene = scene,
                Traffic = Game.Traffic.TrafficDensity.Off,
                SettingsFile = Path.Combine(folder, SaveKind.Settings),
                RecordsFile = Path.Combine(folder, SaveKind.Records),
            };
            var engine = GameBootstrap.Create(options, store, new DebugLog());
            var settings = SettingsService.Of(engine);
            var book = RecordBook.Of(engine);

            // What the game read, as it would write it.
            var read = c.Kind.Name == SaveKind.Progress ? store.ToBytes() : c.Kind.Name == SaveKind.Settings ? settings.Current.ToBytes() : book.Serialize();
            var seen = Shape.Flatten(read);
            foreach (var (key, raw) in c.Claims)
            {
                if (seen.TryGetValue(key, out var got) && got == raw) continue;
                lost++;
                problems.Add($"lost {key.Replace('\u001f', '/')}: {Cut(raw)} became {(got is null ? "nothing" : Cut(got))}");
            }
            var saved = c.Kind.Name == SaveKind.Progress ? store.Saved : c.Kind.Name == SaveKind.Settings ? settings.Current.Saved : book.Saved;
            dropped = saved is not null && (saved.Dropped.Count > 0 || saved.Duplicates.Count > 0 || saved.KeptAsidePath is not null);

            GameBootstrap.Start(engine, options);
            engine.Run(6);
            // A save of each, as play makes them: a key, a settings change, a finished level.
            engine.Store.SetInt(Game.Progress.Keys.Controls, 1);
            engine.Store.Commit();
            settings.Update(s => s.People = !s.People);
            book.Add(GameMode.Highway, 15, new DriveRecord(99f, 0, 0));
            engine.Run(2);
            foreach (var e in engine.Log.Exceptions) problems.Add("exception in the game: " + Cut(e, 300));
            crashed = engine.Log.Exceptions.Count > 0;
            var faults = new List<string>();
            if (GameBootstrap.SaveAtQuit(engine) is { } unsaved) faults.Add("not saved: " + unsaved);

            var copy = KeptBeside(c, folder);
            if (dropped && !copy) problems.Add("something was dropped, and the original is nowhere in the folder");
            faults.AddRange(ReadBack(folder, store, settings.Current, book));
            problems.AddRange(faults);
            return new Outcome(crashed, lost, copy, dropped && !copy, faults.Count, dropped, problems);
        }
        catch (Exception ex)
        {
            problems.Add($"{ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            return new Outcome(true, lost, false, false, 0, dropped, problems);
        }
    }

    /// <summary>Whether the damaged bytes stand whole somewhere in the folder: at the name, or in a copy or a file moved aside.</summary>
    public static bool KeptBeside(Case c, string folder) =>
        Directory.GetFiles(folder, c.Kind.Name + "*")
            .Where(f => !f.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal) && Path.GetFileName(f) != c.Kind.Name)
            .Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(c.Bytes));

    /// <summary>Every file as saved reads back whole, with nothing dropped, to what the game held.</summary>
    private static IEnumerable<string> ReadBack(string folder, FileStore store, GameSettings settings, RecordBook book)
    {
        var store2 = new FileStore(Path.Combine(folder, SaveKind.Progress), null, Game.Progress.Keys.Types);
        var settings2 = GameSettings.Load(Path.Combine(folder, SaveKind.Settings));
        var book2 = RecordBook.Install(new GameEngine(new MemoryStore()), Path.Combine(folder, SaveKind.Records));
        foreach (var (name, saved) in new[] { (SaveKind.Progress, (SavedFile?)store2.Saved), (SaveKind.Settings, settings2.Saved), (SaveKind.Records, book2.Saved) })
        {
            if (saved is null) continue;
            if (saved.Dropped.Count > 0 || saved.Duplicates.Count > 0 || saved.KeptAsidePath is not null)
                yield return $"the saved {name} does not read back whole: {string.Join("; ", saved.Dropped.Concat(saved.Duplicates).Take(3))}";
        }
        if (!Same(store.ToBytes(), store2.ToBytes())) yield return "the saved progress reads back different";
        if (!Same(settings.ToBytes(), settings2.ToBytes())) yield return "the saved settings read back different";
        if (!Same(book.Serialize(), book2.Serialize())) yield return "the saved records read back different";
    }

    private static bool Same(byte[] a, byte[] b)
    {
        var x = Shape.Flatten(a);
        var y = Shape.Flatten(b);
        return x.Count == y.Count && x.All(p => y.TryGetValue(p.Key, out var v) && v == p.Value);
    }

    private static string Cut(string s, int n = 40) => SavedText.ForTerminal(s.Length <= n ? s : s[..n] + "...");
}
