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

    public static readonly string[] IntKeys =
    {
        Coin, Level, Level1, Lock, Lock1, Time, Controls, Music, Bus, BusUnlock, Bus0, Bus1, Bus2, Bus3, SelectedBus, Price,
    };

    /// <summary>The type each key holds, told to the store so that it reads a hand-edited file back key by key.</summary>
    public static readonly IReadOnlyDictionary<string, StoredType> Types =
        IntKeys.Select(k => KeyValuePair.Create(k, StoredType.Int))
            .Append(KeyValuePair.Create(Speed, StoredType.Float))
            .ToDictionary(StringComparer.Ordinal);

    /// <summary>A counter raised by <paramref name="by"/>, held at the integer limits instead of wrapping round.</summary>
    public static int Raised(int value, int by) => (int)Math.Clamp((long)value + by, int.MinValue, int.MaxValue);

    /// <summary>
    /// Whether a stored value lies in the range the game's own writers keep it in
    /// (checked by the soak run and by the health check of hand-edited files).
    /// </summary>
    public static bool InRange(string key, double value) => key switch
    {
        Level or Level1 or Time => value is >= 0 and <= 15,
        Lock or Lock1 => value >= 0,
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
