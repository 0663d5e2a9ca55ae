using BusMission.Game.Content;

namespace BusMission.Game.Frontend.Menu;

/// <summary>What the garage says about each bus: name and the two stats on its card, from the bus catalogue.</summary>
public sealed record MenuBusInfo(string Name, int TopSpeedKmh, int Seats)
{
    public static MenuBusInfo Of(int index)
    {
        var bus = BusCatalog.Get(index);
        return new(bus.Name, (int)MathF.Round(bus.TopSpeed), bus.Capacity);
    }
}
