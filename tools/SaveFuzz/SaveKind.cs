using System.Text;
using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game.Records;
using BusMission.Game.Settings;

namespace BusMission.Tools.SaveFuzz;

/// <summary>One of the saved files: its name, size limit and a valid copy written by the game's own writers.</summary>
internal sealed class SaveKind
{
    private SaveKind(string name, int maxBytes, byte[] valid)
    {
        Name = name;
        MaxBytes = maxBytes;
        Valid = valid;
        Shape = Shape.Of(valid);
    }

    public string Name { get; }
    public int MaxBytes { get; }
    public byte[] Valid { get; }
    public Shape Shape { get; }

    public static readonly string Progress = "progress.json", Settings = "settings.json", Records = RecordBook.FileName;

    /// <summary>
    /// The leaves read and kept together: a level's entry is its stars, its time and the records of
    /// its two drives, and is left out whole when its stars or time cannot be read (a drive's record
    /// that cannot be read goes alone).
    /// </summary>
    public string GroupOf(Leaf leaf) =>
        Name == Records && leaf.Path.Length >= 4 && leaf.Path[0] == "levels" ? Shape.KeyOf(leaf.Path[..3]) : leaf.Key;

    /// <summary>Whether the game reads the value at <paramref name="path"/> itself (rather than keeping a section it does not know as it was).</summary>
    public bool Knows(string[] path)
    {
        if (Name == Settings) return true;
        if (Name == Progress) return path[0] is "version" or "int" or "float";
        if (path[0] == "version") return true;
        if (path[0] != "levels" || path.Length < 2 || path[1] is not ("Gameplay1" or "Gameplay2")) return false;
        // In a level's entry, only the names of this version; any other is kept as it was.
        if (path.Length <= 3) return true;
        if (path[3] is "stars" or "time") return path.Length == 4;
        if (path[3] is not ("starsDrive" or "timeDrive")) return false;
        return path.Length == 4 || (path.Length == 5 && path[4] is "time" or "hits" or "redLights" or "comfort" or "speeding" or "unsignalledTurns" or "notGivenWay" or "harshStops");
    }

    /// <summary>Another value the game would read at a leaf, as its writer writes it (for a name written twice); null when there is none.</summary>
    public string? Alternative(Leaf leaf)
    {
        var last = leaf.Path[^1];
        if (Name == Progress) return leaf.Path[0] == "int" ? "77" : leaf.Path[0] == "float" ? "12.5" : null;
        if (Name == Records)
            return last switch
            {
                "stars" => leaf.Raw == "1" ? "2" : "1",
                "time" or "comfort" or "speeding" => "12.5",
                "hits" or "redLights" or "unsignalledTurns" or "notGivenWay" or "harshStops" => leaf.Raw == "2" ? "3" : "2",
                _ => null,
            };
        if (leaf.Path[0] is "keys" or "pad") return leaf.Path[0] == "keys" ? "\"Y\"" : "\"\"";
        return last switch
        {
            "masterVolume" or "musicVolume" or "effectsVolume" => "0.25",
            "fullscreen" or "vsync" or "people" or "multisampling" or "blobShadows" => leaf.Raw == "true" ? "false" : "true",
            "frameRateCap" => "30",
            "traffic" => "\"busy\"",
            "drawDistance" => "600",
            "resolutionScale" => "0.5",
            "steeringSensitivity" => "1.5",
            _ => null,
        };
    }

    /// <summary>The three files as a player's folder would hold them after some play, each with every kind of value it can hold.</summary>
    public static SaveKind[] MakeAll(string scratch)
    {
        Directory.CreateDirectory(scratch);
        return [new(Progress, FileStore.MaxFileBytes, MakeProgress(scratch)), new(Settings, GameSettings.MaxFileBytes, MakeSettings()), new(Records, RecordBook.MaxFileBytes, MakeRecords(scratch))];
    }

    private static byte[] MakeProgress(string scratch)
    {
        var path = Path.Combine(scratch, "progress.json");
        File.WriteAllText(path, """
            {"version": 1,
             "int": {"Coin": 1234, "Level": 7, "Level1": 4, "Lock": 9, "Lock1": 5, "Time": 11, "Controls": 2, "Music": 1, "Bus": 2,
                     "BusUnlock": 3, "Bus0": 1, "Bus1": 1, "Bus2": 0, "Bus3": 1, "selectedBus": 2, "Price": 1500, "Stars": 3},
             "float": {"Speed": 300.5, "Fuel": 0.25},
             "later": {"note": "kept", "list": [1, 2.50, true, null, "x"], "deep": {"a": {"b": [3, {"c": false}]}}}}
            """);
        // Written again by the game itself, so the file is exactly what it writes.
        var store = new FileStore(path, null, Game.Progress.Keys.Types);
        return store.ToBytes();
    }

    private static byte[] MakeSettings()
    {
        var s = new GameSettings
        {
            MasterVolume = 0.35f,
            MusicVolume = 0.45f,
            EffectsVolume = 0.55f,
            Fullscreen = true,
            Vsync = false,
            FrameRateCap = 120,
            Traffic = Game.Traffic.TrafficDensity.Light,
            People = false,
            Multisampling = false,
            DrawDistance = 400,
            BlobShadows = false,
            ResolutionScale = 0.75f,
            SteeringSensitivity = 1.25f,
        };
        s.Quality = GraphicsQuality.Matching(s);
        s.Keys["Horn"] = "J";
        s.Pad["Horn"] = "North";
        return s.ToBytes();
    }

    private static byte[] MakeRecords(string scratch)
    {
        var path = Path.Combine(scratch, RecordBook.FileName);
        File.WriteAllText(path, """
            {"version": 2, "levels": {
               "Gameplay1": {"0": {"stars": 3, "time": 41.5,
                   "starsDrive": {"time": 41.5, "hits": 0, "redLights": 0, "comfort": 96.5, "speeding": 1.5, "unsignalledTurns": 1, "notGivenWay": 0, "harshStops": 0},
                   "timeDrive": {"time": 41.5, "hits": 0, "redLights": 0, "comfort": 96.5, "speeding": 1.5, "unsignalledTurns": 1, "notGivenWay": 0, "harshStops": 0, "lane": "left"}},
                 "3": {"stars": 2, "time": 77.2}, "15": {"stars": 1, "time": 300}},
               "Gameplay2": {"1": {"stars": 1, "time": 120.9}},
               "Gameplay7": {"2": {"stars": 3, "time": 10, "ghost": [1, 2]}}},
             "ghosts": {"best": [1, 2, 3], "by": "the game"}}
            """, new UTF8Encoding(false));
        var book = RecordBook.Install(new GameEngine(new MemoryStore()), path);
        return book.Serialize();
    }
}
