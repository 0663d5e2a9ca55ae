/*
 * Drives the bar from one sequence started in OnStart, with steps at 2, 5 and 10 seconds of
 * waiting; the fill follows these fixed times, not any measured progress.
 */
using BusMission.Engine;
using BusMission.Engine.Ui;

namespace BusMission.Game.Frontend;

/// <summary>The loading screen's bar: fills in three timed steps, then opens the menu.</summary>
public sealed class Loading : Component
{
    public UiImage? Barw;

    protected override void OnStart()
    {
        Engine.Time.TimeScale = 1f;
        StartSequence(loadings());
    }

    private IEnumerator<Wait> loadings()
    {
        yield return Wait.ForSeconds(2);
        if (Barw is not null) Barw.FillAmount = 0.2f;
        yield return Wait.ForSeconds(3);
        if (Barw is not null) Barw.FillAmount = 0.7f;
        yield return Wait.ForSeconds(5);
        if (Barw is not null) Barw.FillAmount = 1f;
        // Another scene may have become active during the waits; the menu is then not loaded over
        // it.
        if (Engine.Scenes.ActiveName == "Loading") Engine.Scenes.Load("Menu");
    }
}
