using System.Globalization;
using BusMission.Engine;
using BusMission.Engine.Audio;
using BusMission.Engine.Ui;
using BusMission.Game.Progress;

namespace BusMission.Game.Frontend;

/// <summary>
/// The garage browser: steps through the bus models, shows whether the bus on show is owned and
/// what it costs, buys it and stores the selected bus. Holds the scene's audio listener.
/// </summary>
public sealed class MYGARAGE : Component
{
    public AudioListener? Music;
    public int index;
    public List<SceneObject?> player = new();
    public UiText? Coins;
    public UiText? Price;
    public SceneObject? selectButton;
    public SceneObject? buyButton;
    public UiImage? lockImage;

    /// <summary>The browser that stored itself first, while it lives.</summary>
    public static MYGARAGE? instance(GameEngine engine) => InstanceLookup.Stored<MYGARAGE>(engine);

    /// <summary>The price shown for a bus, which is also what buying it costs; 0 for a bus that cannot be bought.</summary>
    public static int PriceOf(int bus) => bus switch
    {
        1 => 500,
        2 => 1000,
        3 => 1500,
        _ => 0,
    };

    protected override void OnCreate()
    {
        if (InstanceLookup.Stored<MYGARAGE>(Engine) is null) InstanceLookup.Store(Engine, this);
        Engine.Store.SetInt(Keys.Bus0, 1);
        ShowOnly();
    }

    protected override void OnStart()
    {
        if (Price is not null) Price.Text = Text(Engine.Store.GetInt(Keys.Price));
        if (Coins is not null) Coins.Text = Text(Engine.Store.GetInt(Keys.Coin));
    }

    public void Next()
    {
        if (index >= 3) index = 0;
        else index++;
        ShowOnly();
    }

    public void Previous()
    {
        if (index <= 0) index = 3;
        else index--;
        ShowOnly();
    }

    /// <summary>
    /// Buy the bus on show for the price it shows: the price comes off the balance and the coin
    /// text follows. An owned bus, bus 0 and a balance below the price buy nothing.
    /// </summary>
    public void Buy()
    {
        var price = PriceOf(index);
        if (price > 0)
        {
            var store = Engine.Store;
            var key = Keys.Build("Bus", index);
            if (store.GetInt(key) != 1)
            {
                var coins = store.GetInt(Keys.Coin);
                if (coins < price)
                {
                    Log.Write("Low Balance");
                }
                else
                {
                    store.SetInt(key, 1);
                    store.SetInt(Keys.Coin, coins - price);
                    if (Coins is not null) Coins.Text = Text(store.GetInt(Keys.Coin));
                }
            }
        }
        Locked();
    }

    public void Select() => Engine.Store.SetInt(Keys.SelectedBus, index);

    public void Locked()
    {
        switch (Owned())
        {
            case 1:
                if (Price is not null) Price.Enabled = false;
                buyButton?.SetActive(false);
                selectButton?.SetActive(true);
                lockImage?.Object.SetActive(false);
                break;
            case 0:
                if (Price is not null) Price.Enabled = true;
                buyButton?.SetActive(true);
                selectButton?.SetActive(false);
                lockImage?.Object.SetActive(true);
                break;
        }
    }

    public void HideAllPLayers()
    {
        foreach (var p in player) p?.SetActive(false);
    }

    public void Rs()
    {
        var owned = Owned();
        if (owned == 1 && Price is not null) Price.Enabled = false;
        if (owned == 0 && index != 0) Engine.Store.SetInt(Keys.Price, PriceOf(index));
        if (Price is not null) Price.Text = Text(Engine.Store.GetInt(Keys.Price));
    }

    private void ShowOnly()
    {
        HideAllPLayers();
        if (index >= 0 && index < player.Count && player[index] is { } shown) shown.SetActive(true);
        else Log.Write("MYGARAGE: no bus model " + Text(index));
        Locked();
        Rs();
    }

    private int Owned() => Engine.Store.GetInt(Keys.Build("Bus", index));

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
