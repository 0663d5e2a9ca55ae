using System.Collections.Frozen;
using BusMission.Engine.Storage;

namespace BusMission.Game.Progress;

/// <summary>The saved progress keys, spelled once. Stored files are read back by these names.</summary>
public static class Keys
{
    public const string Coin = "Coin";
    public const string Level = "Level";
    public const string Level1 = "Level1";
    public const string Lock = "Lock";
    public const string Lock1 = "Lock1";
    public const string Time = "Time";
    public const string Controls = "Controls";
    public const string Music = "Music";
    public const string Bus = "Bus";
    public const string BusUnlock = "BusUnlock";
    public const string Bus0 = "Bus0";
    public const string Bus1 = "Bus1";
    public const string Bus2 = "Bus2";
    public const string Bus3 = "Bus3";
    public const string SelectedBus = "selectedBus";
    public const string Price = "Price";

    /// <summary>The one float key.</summary>
    public const string Speed = "Speed";

    /// <summary>A key built from a stem and a number: "Level" + 1 is "Level1", "Bus" + 2 is "Bus2".</summary>
    public static string Build(string stem, int number) =>
        stem + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The integer keys: those above and each shipped mode's level index and unlock counter.</summary>
    public static IReadOnlyList<string> IntKeys { get; } =
        new[] { Coin, Time, Controls, Music, Bus, BusUnlock, Bus0, Bus1, Bus2, Bus3, SelectedBus, Price }
            .Concat(GameModes.Shipped.SelectMany(m => new[] { m.LevelKey, m.LockKey })).ToArray();

    /// <summary>The type each key holds, told to the store so that it reads a hand-edited file back key by key.</summary>
    public static IReadOnlyDictionary<string, StoredType> Types { get; } =
        IntKeys.Select(k => KeyValuePair.Create(k, StoredType.Int))
            .Append(KeyValuePair.Create(Speed, StoredType.Float))
            .ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>A counter raised by <paramref name="by"/>, held at the integer limits instead of wrapping round.</summary>
    public static int Raised(int value, int by) => (int)Math.Clamp((long)value + by, int.MinValue, int.MaxValue);

    /// <summary>
    /// Whether a stored value lies in the range the game's own writers keep it in
    /// (checked by the soak run and by the health check of hand-edited files).
    /// </summary>
    public static bool InRange(string key, double value)
    {
        foreach (var mode in GameModes.Shipped)
        {
            if (key == mode.LevelKey) return value is >= 0 and <= GameMode.LastLevel;
            if (key == mode.LockKey) return value >= 0;
        }
        return Others(key, value);
    }

    private static bool Others(string key, double value) => key switch
    {
        Time => value is >= 0 and <= 15,
        Controls => value is >= 0 and <= 2,
        Bus or BusUnlock or SelectedBus => value is >= 0 and <= 3,
        Bus0 or Bus1 or Bus2 or Bus3 => value is 0 or 1,
        Price => value is 0 or 500 or 1000 or 1500,
        Speed => value >= 0,
        Coin => true,
        Music => true,
        _ => true,
    };
}
