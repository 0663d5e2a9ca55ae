using BusMission.Engine.Input;
using BusMission.Engine.Ui;
using BusMission.Game.Settings;
using BusMission.Vehicles;
using BusMission.Vehicles.Cameras;
using BusMission.Vehicles.DriveTest;

namespace BusMission.Game.Input;

/// <summary>A titled set of actions, as the help card lists them.</summary>
public sealed record ActionGroup(string Title, IReadOnlyList<InputAction> Actions);

/// <summary>
/// Every action the game reads, and the player's rebinding of the keys and pad buttons applied to
/// an engine's binding table. A rebindable action bound to another key replaces that action's
/// own key (the arrows, Esc and the sticks stay), and the new key stops doing what it did in play
/// before (a lean, another action's key), unless it is another rebindable action's own; a pad
/// button chosen for an action replaces its own pad button the same way. A key or pad button the
/// player left unset (stored as "") is that action's no more.
/// </summary>
public static class GameInput
{
    /// <summary>The actions a player rebinds in the settings, by the names settings.json keeps; the settings card has a row for each.</summary>
    public static readonly IReadOnlyList<InputAction> Rebindable = DriveActions.All
        .Concat(new[] { GameActions.Map, GameActions.FullMap, GameActions.PlaneView, GameActions.Turbo, GameActions.RadioSkip, GameActions.Pause })
        .ToArray();

    /// <summary>The other actions of play, which give up a key the player binds to a rebindable action.</summary>
    public static readonly IReadOnlyList<InputAction> InPlay =
        StandardActions.All.Concat(CameraActions.All).Concat(new[] { DriveTestKeys.NextModel, DriveTestKeys.NextControlMode }).ToArray();

    /// <summary>Keys of the cards and menus.</summary>
    public static readonly IReadOnlyList<InputAction> Menus = UiActions.All.Concat(new[] { GameActions.PreviousPage, GameActions.NextPage }).ToArray();

    /// <summary>Keys that work in every scene and can never be bound to anything else (F1, F11, F12).</summary>
    public static readonly IReadOnlyList<InputAction> Anywhere = new[] { GameActions.Help, GameActions.FullScreen, GameActions.Screenshot };

    /// <summary>Every action of the game: the menus', the driving, the rest of play, the replay viewer's, the keys of every scene.</summary>
    public static IEnumerable<InputAction> All => Menus.Concat(Rebindable).Concat(InPlay).Concat(Replays.ReplayActions.All).Concat(Anywhere).Distinct();

    /// <summary>
    /// What the help card lists, group by group: every binding of every action shows somewhere
    /// ("Horizontal", read by nothing, shares all its bindings with the steering).
    /// </summary>
    public static IReadOnlyList<ActionGroup> Groups => new ActionGroup[]
    {
        new("Driving", new[] { DriveActions.Accelerate, DriveActions.Brake, DriveActions.SteerLeft, DriveActions.SteerRight, DriveActions.Handbrake, DriveActions.Horn }),
        new("Lights and door", new[] { DriveActions.IndicatorLeft, DriveActions.IndicatorRight, DriveActions.Hazard, DriveActions.Headlights, DriveActions.Door }),
        new("Views and map", new[] { DriveActions.Camera, DriveActions.LookBack, GameActions.Map, GameActions.FullMap }.Concat(CameraActions.All).ToArray()),
        new("Tilt steering", new[] { StandardActions.TiltLeft, StandardActions.TiltRight }),
        new("In a level", new[] { GameActions.Turbo, GameActions.RadioSkip, GameActions.Pause }),
        new("Free drive", new[] { GameActions.PlaneView, StandardActions.MoveUp, StandardActions.MoveDown }),
        new("Menus and cards", Menus),
        new("Watching a replay", Replays.ReplayActions.All),
        new("Anywhere", Anywhere),
        new("Test track", new[] { DriveTestKeys.NextModel, DriveTestKeys.NextControlMode }),
    };

    public static InputAction? Find(string name)
    {
        foreach (var a in All) if (a.Name == name) return a;
        return null;
    }

    /// <summary>
    /// Set every action to its defaults, then apply the player's driving keys. A key the player
    /// chose does nothing else while driving: the other driving actions' fixed keys (an arrow)
    /// and the rest of play (a lean, the pause key, the plane view) give it up, unless it is
    /// another driving action's own default or its chosen key too (a file written before keys
    /// were swapped keeps what it said).
    /// </summary>
    public static void Apply(InputBindings bindings, GameSettings settings)
    {
        foreach (var a in All) bindings.Reset(a);
        var chosen = new List<(InputAction Action, Key Key)>();
        foreach (var action in Rebindable)
        {
            var key = KeyOf(settings, action);
            var own = action.PrimaryKey;
            if (key == own || own == Key.None) continue;
            // Left unset: its own key does nothing for it.
            if (key == Key.None) { bindings.Remove(action, own); continue; }
            bindings.Replace(action, own, key);
            chosen.Add((action, key));
        }
        ApplyPad(bindings, settings);
        // Every replacement first: taking a key away must not come before its owner's own swap.
        foreach (var (action, key) in chosen)
        {
            foreach (var other in Rebindable)
                if (other != action && KeyOf(settings, other) != key) bindings.Remove(other, key);
            if (IsDrivingDefault(key)) continue;
            foreach (var other in InPlay) bindings.Remove(other, key);
        }
    }

    /// <summary>The pad buttons chosen in the settings, each taken from whichever other rebindable action had it.</summary>
    private static void ApplyPad(InputBindings bindings, GameSettings settings)
    {
        foreach (var action in Rebindable)
        {
            var pad = PadOf(settings, action);
            var own = PrimaryPad(action);
            if (pad == own) continue;
            if (own is PadButton o) bindings.Remove(action, o);
            if (pad is not PadButton chosen) continue;
            bindings.Add(action, chosen);
            foreach (var other in Rebindable)
                if (other != action && PadOf(settings, other) != chosen) bindings.Remove(other, chosen);
        }
    }

    /// <summary>The first pad button among an action's defaults: the one a player's choice replaces (the sticks and triggers stay).</summary>
    public static PadButton? PrimaryPad(InputAction action)
    {
        foreach (var b in action.Defaults)
            if (b.Source == BindingSource.PadButton) return (PadButton)b.Code;
        return null;
    }

    /// <summary>The pad button the player gave a rebindable action: its own default when none is stored, null when unset or none.</summary>
    public static PadButton? PadOf(GameSettings settings, InputAction action) =>
        settings.Pad.TryGetValue(action.Name, out var name) ? PadNames.ToButton(name) : PrimaryPad(action);

    /// <summary>The key the player gave a rebindable action (its own default when none is stored).</summary>
    public static Key KeyOf(GameSettings settings, InputAction action) =>
        settings.Keys.TryGetValue(action.Name, out var name) ? KeyNames.ToKey(name) : action.PrimaryKey;

    private static bool IsDrivingDefault(Key key)
    {
        foreach (var a in Rebindable) if (a.PrimaryKey == key) return true;
        return false;
    }
}
