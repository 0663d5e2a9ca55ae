using BusMission.Engine.Input;
using BusMission.Engine.Ui;
using BusMission.Game.Settings;
using BusMission.Vehicles;
using BusMission.Vehicles.DriveTest;

namespace BusMission.Game.Input;

/// <summary>
/// Every action the game reads, and the player's rebinding of the driving keys applied to an
/// engine's binding table. A driving key bound to another key replaces that action's default
/// letter key (the arrows and the pad stay), and the new key stops doing what it did in play
/// before (a lean, the pause key, the plane view), unless it is another driving action's own.
/// </summary>
public static class GameInput
{
    /// <summary>The actions a player rebinds in the settings, by the names settings.json keeps.</summary>
    public static IReadOnlyList<InputAction> Rebindable => DriveActions.All;

    /// <summary>The other actions of play, which give up a key the player binds to driving.</summary>
    public static readonly IReadOnlyList<InputAction> InPlay =
        StandardActions.All.Concat(new[] { GameActions.Pause, GameActions.PlaneView, DriveTestKeys.NextModel, DriveTestKeys.NextControlMode }).ToArray();

    /// <summary>Every action of the game: the menus', the driving, the rest of play, the help key.</summary>
    public static IEnumerable<InputAction> All => UiActions.All.Concat(Rebindable).Concat(InPlay).Append(GameActions.Help).Distinct();

    public static InputAction? Find(string name)
    {
        foreach (var a in All) if (a.Name == name) return a;
        return null;
    }

    /// <summary>Set every action to its defaults, then apply the player's driving keys.</summary>
    public static void Apply(InputBindings bindings, GameSettings settings)
    {
        foreach (var a in All) bindings.Reset(a);
        foreach (var action in Rebindable)
        {
            if (!settings.Keys.TryGetValue(action.Name, out var name)) continue;
            var key = KeyNames.ToKey(name);
            var own = action.PrimaryKey;
            if (key == Key.None || own == Key.None || key == own) continue;
            bindings.Replace(action, own, key);
            if (IsDrivingDefault(key)) continue;
            foreach (var other in InPlay) bindings.Remove(other, key);
        }
    }

    private static bool IsDrivingDefault(Key key)
    {
        foreach (var a in Rebindable) if (a.PrimaryKey == key) return true;
        return false;
    }
}
