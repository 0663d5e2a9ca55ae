using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Ui;

namespace BusMission.Game.Frontend.Menu;

/// <summary>
/// Level tiles under an active lock image cannot be pressed, by pointer or keys, and look closed
/// (the padlock where the number was, the number small in a corner); a press on a closed one
/// shakes it and plays the denied click.
/// </summary>
public sealed class LevelGridView : Component
{
    public const float ShakeSeconds = 0.4f;

    public List<UiButton> Tiles { get; set; } = new();
    public List<SceneObject> Locks { get; set; } = new();

    /// <summary>The small corner number of each tile, shown instead of its label while it is closed.</summary>
    public List<UiText> Numbers { get; set; } = new();

    /// <summary>Three stars per tile, shown with the level's best rating from the record book.</summary>
    public List<UiImage[]> Stars { get; set; } = new();
    public GameMode Mode { get; set; } = GameMode.City;

    /// <summary>Per tile, its Watch button: shown for a level with a best run recorded.</summary>
    public List<UiButton> Watches { get; set; } = new();

    private int _shownBook = -1;
    private int _shownReplays = -1;

    private readonly Dictionary<UiButton, (Vector2 Home, double Since)> _shaking = new();

    /// <summary>The tiles shaking now.</summary>
    public IEnumerable<UiButton> Shaking => _shaking.Keys;

    protected override void OnStart()
    {
        foreach (var tile in Tiles)
        {
            var t = tile;
            t.Refused = () => Deny(t);
        }
    }

    /// <summary>A closed tile was pressed: a short side-to-side shake and the denied click.</summary>
    public void Deny(UiButton tile)
    {
        var home = _shaking.TryGetValue(tile, out var shaking) ? shaking.Home : tile.Offset;
        _shaking[tile] = (home, Engine.Time.UnscaledTime);
        Engine.Audio.PlayUi(Engine.Audio.Clip("denied"));
    }

    // The replays folder may have changed while the grid was hidden (a level finished).
    protected override void OnEnable() => _shownReplays = -1;

    protected override void OnFrame()
    {
        var replays = Replays.ReplayLibrary.Of(Engine);
        if (replays.Version != _shownReplays)
        {
            _shownReplays = replays.Version;
            for (var i = 0; i < Watches.Count; i++) Watches[i].Object.SetActive(replays.HasBest(Mode.Scene, i));
        }
        var book = Records.RecordBook.Of(Engine);
        if (book.Version != _shownBook)
        {
            _shownBook = book.Version;
            for (var i = 0; i < Stars.Count; i++)
            {
                var best = book.BestOf(Mode, i);
                for (var k = 0; k < Stars[i].Length; k++)
                {
                    var star = Stars[i][k];
                    star.Object.SetActive(best is not null);
                    star.Color = best is { } b && k < b.Stars ? Theme.Ink : Theme.StarOff;
                }
            }
        }
        for (var i = 0; i < Tiles.Count && i < Locks.Count; i++)
        {
            var open = !Locks[i].ActiveSelf;
            var tile = Tiles[i];
            tile.Interactable = open;
            tile.Color = open ? Theme.Accent : Theme.Slate;
            // Closed, the padlock stands where the number was; the number moves to the corner.
            tile.LabelColor = open || i >= Numbers.Count ? Theme.Ink : Color.Clear;
            if (i < Numbers.Count && Numbers[i].Object.ActiveSelf == open) Numbers[i].Object.SetActive(!open);
        }
        if (_shaking.Count == 0) return;
        foreach (var (tile, (home, since)) in _shaking.ToArray())
        {
            var age = (float)(Engine.Time.UnscaledTime - since);
            if (age >= ShakeSeconds || !tile.IsAlive)
            {
                tile.Offset = home;
                _shaking.Remove(tile);
                continue;
            }
            // Unscaled: the menu shakes the same whatever the time scale.
            tile.Offset = home + new Vector2(MathF.Sin(age * 55f) * 9f * (1f - age / ShakeSeconds), 0);
        }
    }
}
