using System.Globalization;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Progress;

namespace BusMission.Game.Mission;

/// <summary>
/// The turbo button: each press raises the stored boost value by 100 and shows it.
/// <para>Scene wiring: a button bound to <c>Boost</c>; <c>Speedo</c> the text that shows the value.</para>
/// </summary>
public sealed class Turbo : Component
{
    private const float Step = 100f;

    public UiText? Speedo;
    public float S;

    public void Boost()
    {
        var store = Engine.Store;
        store.SetFloat(Keys.Speed, store.GetFloat(Keys.Speed) + Step);
        S = store.GetFloat(Keys.Speed);
        if (SceneData.Live(Log, Speedo, nameof(Speedo)) is { } text) text.Text = S.ToString(CultureInfo.InvariantCulture);
        Log.Write(S);
    }
}
