using System.Globalization;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Progress;

namespace BusMission.Game.Mission;

/// <summary>
/// Shows the coin balance when the level starts.
/// <para>Scene wiring: any object; <c>Cointext</c> the coin text.</para>
/// </summary>
public sealed class Scoring : Component
{
    public UiText? Cointext;

    protected override void OnStart()
    {
        var store = Engine.Store;
        var coins = store.GetInt(Keys.Coin);
        store.SetInt(Keys.Coin, coins);
        if (SceneData.Live(Log, Cointext, nameof(Cointext)) is { } text)
            text.Text = store.GetInt(Keys.Coin).ToString(CultureInfo.InvariantCulture);
    }
}
