namespace BusMission.Game.Scenes.Menu;

/// <summary>What the garage says about each bus: name and the two stats on its card.</summary>
public sealed record MenuBusInfo(string Name, int TopSpeedKmh, int Seats)
{
    private static readonly MenuBusInfo[] All =
    {
        new("City Bus", 90, 40),
        new("School Bus", 80, 48),
        new("Coach", 110, 52),
        new("Double Decker", 80, 72),
    };

    public static MenuBusInfo Of(int index) => All[Math.Clamp(index, 0, All.Length - 1)];
}
