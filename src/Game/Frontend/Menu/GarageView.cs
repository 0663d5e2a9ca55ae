/*
 * Redraws the card every frame from the browser's index and the store, keeping no copy of its own,
 * so a purchase or a newly selected bus shows without any notification. It only reads the store;
 * buying and selecting stay with MYGARAGE. The strip pairs tile i with record i of the garage
 * panel and with the ownership entry of bus i.
 */
using System.Globalization;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Progress;
using BusMission.Game.Ui;

namespace BusMission.Game.Frontend.Menu;

/// <summary>The garage card: name and stats of the bus on show, "Owned" or the price with its coin, the strip of all four.</summary>
public sealed class GarageView : Component
{
    public MYGARAGE? Garage { get; set; }
    public GarageManager? Panel { get; set; }
    public UiText? Name { get; set; }
    public UiText? Speed { get; set; }
    public UiImage? SpeedBar { get; set; }
    public UiText? Seats { get; set; }
    public UiImage? SeatsBar { get; set; }
    public UiImage? PriceCoin { get; set; }
    public UiText? Owned { get; set; }
    public UiButton? SelectButton { get; set; }
    public List<UiImage> StripTiles { get; set; } = new();

    protected override void OnFrame()
    {
        if (Garage is null) return;
        var index = Garage.index;
        var store = Engine.Store;
        var info = MenuBusInfo.Of(index);
        var owned = store.GetInt(Keys.Build("Bus", index)) == 1;
        if (Name is not null) Name.Text = info.Name;
        if (Speed is not null) Speed.Text = info.TopSpeedKmh.ToString(CultureInfo.InvariantCulture) + " km/h";
        // The bar is full at 110 km/h, so 55 km/h fills half.
        if (SpeedBar is not null) SpeedBar.FillAmount = info.TopSpeedKmh / 110f;
        if (Seats is not null) Seats.Text = info.Seats.ToString(CultureInfo.InvariantCulture) + " seats";
        if (SeatsBar is not null) SeatsBar.FillAmount = info.Seats / 90f;
        // The coin copies the price text's Enabled, which MYGARAGE.Locked switches by ownership,
        // so both show and hide together.
        if (PriceCoin is not null) PriceCoin.Enabled = Garage.Price is { } price && price.Enabled;
        if (Owned is not null) Owned.Enabled = owned;
        if (SelectButton is not null)
        {
            // Both tests are needed, because MYGARAGE.Select stores the index without looking at
            // ownership. The button is then disabled until another bus is on show.
            var inUse = owned && store.GetInt(Keys.SelectedBus) == index;
            SelectButton.Label = inUse ? "Selected" : "Select";
            SelectButton.Interactable = !inUse;
            SelectButton.Color = inUse ? Theme.Green : Theme.Accent;
            SelectButton.LabelColor = inUse ? Color.White : Theme.Ink;
        }
        for (var i = 0; i < StripTiles.Count; i++)
        {
            StripTiles[i].Color = i == index ? Theme.Accent : Theme.Plate;
            // A tile without a matching record is only coloured.
            var sign = Panel is not null && i < Panel.structBuses.Count ? Panel.structBuses[i].Locked : null;
            // Set again each frame from ownership, so this overrides what GarageManager.Buy did to
            // the sign.
            if (sign is not null) sign.Enabled = store.GetInt(Keys.Build("Bus", i)) != 1;
            var label = Panel is not null && i < Panel.structBuses.Count ? Panel.structBuses[i].Price : null;
            if (label is not null)
            {
                label.Color = i == index ? Theme.Ink : Color.White;
                // Room for the lock sign only while it shows; an owned bus's label sits in the middle.
                label.Offset = new(sign is { Enabled: true } ? 10 : 0, 0);
            }
        }
    }
}
