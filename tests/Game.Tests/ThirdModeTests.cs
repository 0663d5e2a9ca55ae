/*
 * Defines a complete game mode inside the test class and hands it to the game beside City and
 * Highway. MapJson and LevelsJson take the place of files on disk: the mode's Files delegate
 * serves them by name and passes other names on to ContentFiles. One test goes from the menu into
 * the first level, one checks that clashing modes are refused, and one lets the autopilot finish a
 * level and then reads the stored keys. The static fields build on one another, so their order
 * matters.
 */
using System.Text.Json;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Content;
using BusMission.Game.Mission;
using BusMission.Game.Scenes.Menu;
using BusMission.Game.Scenes.World;
using BusMission.Game.Tests.Frontend;
using BusMission.Game.Traffic;
using BusMission.Game.Ui;
using BusMission.Testing;

namespace BusMission.Game.Tests;

/// <summary>
/// A mode the game does not ship, given to it at start with its own record, map, levels and menu
/// art (what a third mode would add to the game): it shows in the menu beside the other two, its
/// levels open and play through the frame loop, and its progress lives under its own keys.
/// </summary>
public class ThirdModeTests
{
    private const string MapJson = """
        {
          // A small harbour town: a grid of 5 × 5 junctions.
          "name": "Harbour", "kind": "grid", "seed": 4242,
          "grid": { "lines": 5, "blockSize": 60, "streetWidth": 13, "pavementWidth": 3, "laneOffset": 3.2, "speedLimit": 12 },
          "storeys": [2, 6],
          "palette": ["#D8D2C4", "#A7B4BE", "#8E6E5A", "#C9B48A"],
          "plazas": [[3, 0, 1, 1]]
        }
        """;

    /// <summary>
    /// With $$ a single brace is literal JSON and a double one interpolates. The time list is sized
    /// by LevelCount, but the sixteen routes are written out by hand, so a change of LevelCount
    /// needs routes added or removed. Coordinates run from 0 to 4, matching the map's five lines,
    /// and each from/to pair names two neighbouring junctions.
    /// </summary>
    private static readonly string LevelsJson = $$"""
        {
          "map": "maps/harbour.json",
          "time": [{{string.Join(", ", Enumerable.Repeat(240, GameMode.LevelCount))}}],
          "levels": [
            {{string.Join(",\n", new[]
            {
                "[1,0] [1,1] [1,1] [1,2] [2,3] [3,3]", "[0,2] [1,2] [1,2] [2,2] [3,1] [3,0]", "[4,1] [4,2] [4,2] [4,3] [1,4] [0,4]",
                "[3,4] [3,3] [3,3] [3,2] [0,1] [0,2]", "[2,0] [2,1] [2,1] [2,2] [4,3] [4,4]", "[0,3] [1,3] [1,3] [2,3] [3,0] [4,0]",
                "[4,4] [3,4] [3,4] [2,4] [1,0] [0,0]", "[0,0] [0,1] [0,1] [0,2] [4,2] [4,1]", "[2,4] [2,3] [2,3] [2,2] [0,3] [0,4]",
                "[4,0] [3,0] [3,0] [2,0] [1,3] [1,4]", "[1,4] [1,3] [1,3] [1,2] [4,1] [4,0]", "[3,1] [3,2] [3,2] [3,3] [0,0] [1,0]",
                "[0,4] [0,3] [0,3] [0,2] [3,4] [4,4]", "[4,2] [3,2] [3,2] [2,2] [1,1] [0,1]", "[2,2] [2,1] [2,1] [2,0] [4,4] [4,3]",
                "[1,2] [1,1] [1,1] [1,0] [3,3] [3,4]",
            }.Select(Level))}}
          ]
        }
        """;

    /// <summary>"[a] [b] [c] [d] [e] [f]": start a→b, pick-up c→d, drop e→f.</summary>
    private static string Level(string places)
    {
        // The pairs hold no spaces inside, so each piece is already a JSON array and is pasted in
        // as it is. The first route gives p[0] = "[1,0]" and p[1] = "[1,1]": the start lies at t =
        // 0.25 from junction [1,0] towards [1,1], and the drop at t = 0.5 between [2,3] and [3,3].
        var p = places.Split(' ');
        return $$"""{ "start": { "from": {{p[0]}}, "to": {{p[1]}}, "t": 0.25 }, "pickup": { "from": {{p[2]}}, "to": {{p[3]}}, "t": 0.5 }, "drop": { "from": {{p[4]}}, "to": {{p[5]}}, "t": 0.5 } }""";
    }

    private static JsonDocument Files(string name)
    {
        // MapJson contains a comment line, which JsonDocument rejects under its default options.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        return name switch
        {
            "maps/harbour.json" => JsonDocument.Parse(MapJson, options),
            "levels/harbour-levels.json" => JsonDocument.Parse(LevelsJson, options),
            _ => ContentFiles.ReadJson(name),
        };
    }

    /// <summary>Its menu art: quays along the water and a bus on the front.</summary>
    private static void Art(Scene scene, SceneObject card)
    {
        var map = ModeArt.Ground(scene, card);
        scene.Image(map, "Water").At(Anchor.BottomCenter, new(0, 0), new(330, 56)).Tint(Color.FromHex("#3F7FB0")).Square();
        // Four quays spaced 80 apart, at x = 18, 98, 178 and 258, across the 330 wide water.
        for (var i = 0; i < 4; i++)
            scene.Image(map, $"Quay{i}").At(Anchor.BottomLeft, new(18 + i * 80, -50), new(44, 30)).Tint(WorldKit.Pavement).Square();
        scene.Image(map, "Front").At(Anchor.TopLeft, new(0, 60), new(330, 12)).Tint(WorldKit.Asphalt).Square();
        scene.Image(map, "Bus").At(Anchor.TopLeft, new(150, 48), new(34, 34)).Glyph("bus").Tint(Theme.Accent);
    }

    /// <summary>
    /// Scene, keys and title must differ from those of the shipped modes, or GameModes refuses the
    /// set. The traffic is the city's profile with its own car and walker counts.
    /// </summary>
    public static readonly GameMode Harbour = new()
    {
        Scene = "Gameplay3",
        LevelKey = "Level2",
        LockKey = "Lock2",
        MapFile = "maps/harbour.json",
        LevelFile = "levels/harbour-levels.json",
        Title = "Harbour",
        World = WorldKind.Streets,
        Music = "city-music",
        Traffic = TrafficProfile.City with { Cars = (8, 16, 30), Walkers = (10, 18, 30) },
        Card = new ModeCard("Quays, cranes and narrow streets", Theme.Steel, Art),
        Files = Files,
    };

    /// <summary>
    /// Static initialisers run in textual order, so this has to stay below Harbour; above it,
    /// Harbour would still be null here.
    /// </summary>
    private static readonly GameModes Three = new(GameMode.City, GameMode.Highway, Harbour);

    [Fact]
    public void The_menu_shows_the_third_mode_and_its_levels_start_its_own_scene_under_its_own_keys()
    {
        var d = MenuDriver.Start("Menu", modes: Three, traffic: TrafficDensity.Light);
        d.Tap("Play");
        // The cards must follow the order in which the modes were given to GameModes.
        Assert.Equal(new[] { "CityCard", "HighwayCard", "HarbourCard" },
            d.Buttons.Where(b => b.Object.Name.EndsWith("Card", StringComparison.Ordinal)).Select(b => b.Object.Name));
        Assert.Equal("Levels open: 1 / 16", d.Object("HarbourCard").Transform.Find("Open")!.Object.GetComponent<UiText>()!.Text);

        d.Tap("Harbour");
        Assert.True(d.Object("HarbourLevels").ActiveSelf);
        Assert.Equal(0, d.Key("Lock2")); // made by its level selection, from its level key
        Assert.Null(d.Find("2")); // only the first level is open
        d.Tap("1");
        d.RunUntilScene("Gameplay3", 2);
        d.Step(5);

        Assert.Equal(0, d.Key("Level2"));
        // The scene is called Gameplay3 but its key is Level2: a key worked out from the scene's
        // number would show up here.
        Assert.False(d.Store.HasKey("Level3"));
        var director = PickManager._Instance(d.Engine)!;
        Assert.Equal("Gameplay3", director.scene);
        Assert.True(director.Mission!.Transform.GetChild(0).Object.ActiveSelf, "the first level's mission group is on");
        var traffic = d.Component<TrafficSystem>();
        // Same instance, not merely equal: the scene must take its profile from the mode's record.
        Assert.Same(Harbour.Traffic, traffic.Profile);
        Assert.Equal(Harbour.Traffic.CarsAt(TrafficDensity.Light), traffic.Wanted);
        Assert.NotEmpty(traffic.Signals);
        Assert.Equal("Harbour · Level 1", d.Object("LevelLabel").GetComponent<UiText>()!.Text);
        d.AssertNoExceptions();
    }

    [Fact]
    public void Modes_that_would_share_a_scene_a_key_or_a_title_are_refused()
    {
        // Each case changes one property and leaves the rest of Harbour distinct, so the refusal
        // can come only from that one clash.
        Assert.Throws<ArgumentException>(() => new GameModes(GameMode.City, Harbour with { Scene = GameMode.City.Scene }));
        Assert.Throws<ArgumentException>(() => new GameModes(GameMode.City, Harbour with { LockKey = GameMode.City.LockKey }));
        Assert.Throws<ArgumentException>(() => new GameModes(GameMode.City, Harbour with { Title = GameMode.City.Title }));
        // No second mode is present; the name collides with the game's own menu scene. Both the
        // GameModes constructor and TestGame.Create run inside the lambda, so either may throw.
        Assert.Throws<ArgumentException>(() => TestGame.Create(new GameOptions(), modes: new GameModes(Harbour with { Scene = "Menu" })));
    }

    // About fifty seconds of play, under a second to run.
    [Fact]
    public void The_autopilot_plays_a_level_of_the_third_mode_and_its_advance_moves_only_its_own_keys()
    {
        var d = MenuDriver.Start("Gameplay3", modes: Three, autoplay: true);
        // Levels count from 0, so a stored 1 means the first level is done and the second is next.
        // The run gives up after 60 * 240 = 14,400 steps.
        var done = d.Engine.RunUntil(() => d.Key("Level2") == 1, 60 * 240, MenuDriver.Frame);
        Assert.True(done, $"level 1 of the harbour not finished; log: {string.Join(" | ", d.LogLines.TakeLast(5))}");

        Assert.Equal(1, d.Key("Lock2"));
        Assert.Equal(1, d.Key("Time"));
        Assert.Equal(50, d.Key("Coin"));
        Assert.Equal(0, d.Key("Level"));
        Assert.Equal(0, d.Key("Level1"));
        // Asks for the key rather than its value, so that even a lock written as 0 for another
        // mode would fail.
        Assert.False(d.Store.HasKey("Lock"));
        Assert.False(d.Store.HasKey("Lock1"));
        d.RunUntilScene("Gameplay3", 2);
        // The record is filed under the mode and the zero-based level, so 0 is the level just
        // finished.
        Assert.NotNull(Game.Records.RecordBook.Of(d.Engine).BestOf(Harbour, 0));
        d.AssertNoExceptions();
    }
}
