using BusMission.Engine;
using BusMission.Game.Progress;

namespace BusMission.Game.Frontend;

/// <summary>
/// The garage panel: one record per bus, a purchase by the bus index under "Bus", and the
/// switch from the first of its panels to the second.
/// </summary>
public sealed class GarageManager : Component
{
    public SceneObject? Select;
    public List<SceneObject?> Panels = new();
    public SceneObject? buy;
    public List<Buses> structBuses = new();

    // "Bus" value, balance needed, record whose lock sign goes.
    private static readonly (int Bus, int Needed, int Record)[] Purchases =
    {
        (0, 1000, 1),
        (1, 2000, 2),
        (2, 3000, 3),
        (3, 4000, 3),
    };

    /// <summary>The panel that stored itself first, while it lives.</summary>
    public static GarageManager? instance(GameEngine engine) => InstanceLookup.Stored<GarageManager>(engine);

    protected override void OnCreate()
    {
        if (InstanceLookup.Stored<GarageManager>(Engine) is null) InstanceLookup.Store(Engine, this);
        Engine.Store.SetInt(Keys.Bus, 1);
    }

    public void Buy()
    {
        var store = Engine.Store;
        foreach (var (bus, needed, record) in Purchases)
        {
            if (store.GetInt(Keys.Bus) != bus || store.GetInt(Keys.Coin) < needed) continue;
            var sign = record < structBuses.Count ? structBuses[record]?.Locked : null;
            if (sign is not null) sign.Enabled = false;
            Select?.SetActive(true);
            buy?.SetActive(false);
            store.SetInt(Keys.BusUnlock, bus);
            store.SetInt(Keys.Coin, store.GetInt(Keys.Coin) - needed);
        }
        Log.Write("LEvels ho gia");
    }

    public void Selected()
    {
        if (Panels.Count < 2)
        {
            Log.Write("GarageManager: needs two panels");
            return;
        }
        Panels[0]?.SetActive(false);
        Panels[1]?.SetActive(true);
    }
}
