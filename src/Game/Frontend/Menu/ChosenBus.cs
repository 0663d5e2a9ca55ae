using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game.Progress;

namespace BusMission.Game.Frontend.Menu;

/// <summary>
/// Outside the garage's browsing, the bus on the turntable, the bus the levels show ("Bus") and
/// the bus the passengers head for ("selectedBus") are one bus the player owns: the last one
/// selected, or bus 0 until one is. It runs its creation step after the garage panel's (which
/// sets "Bus" to 1) and before the browser's, so both browsing indices start on that bus.
/// </summary>
public sealed class ChosenBus : Component
{
    public MYGARAGE? Garage { get; set; }

    public static int Chosen(IKeyValueStore store)
    {
        var selected = store.GetInt(Keys.SelectedBus);
        return selected is >= 1 and <= 3 && store.GetInt(Keys.Build("Bus", selected)) == 1 ? selected : 0;
    }

    protected override void OnCreate()
    {
        var bus = Chosen(Engine.Store);
        Engine.Store.SetInt(Keys.Bus, bus);
        if (Garage is not null) Garage.index = bus;
    }

    /// <summary>Leaving the garage: back to the chosen bus, whatever was browsed to.</summary>
    public void ShowChosen()
    {
        var bus = Chosen(Engine.Store);
        Engine.Store.SetInt(Keys.Bus, bus);
        if (Garage is null) return;
        Garage.index = bus;
        Garage.HideAllPLayers();
        if (bus < Garage.player.Count) Garage.player[bus]?.SetActive(true);
        Garage.Locked();
        Garage.Rs();
    }
}
