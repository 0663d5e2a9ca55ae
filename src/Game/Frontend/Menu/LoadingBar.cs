using BusMission.Engine;
using BusMission.Engine.Ui;

namespace BusMission.Game.Frontend.Menu;

/// <summary>The loading panel's bar: sweeps while the panel shows, since nothing measures the load.</summary>
public sealed class LoadingBar : Component
{
    public UiImage? Bar { get; set; }

    private double _since;

    protected override void OnEnable()
    {
        _since = Engine.Time.UnscaledTime;
        if (Bar is not null) Bar.FillAmount = 0.08f;
    }

    protected override void OnFrame()
    {
        if (Bar is null) return;
        // Eases towards full without reaching it: a load that takes long still looks alive.
        var t = Engine.Time.UnscaledTime - _since;
        Bar.FillAmount = (float)(0.08 + 0.9 * (1 - Math.Exp(-t * 1.6)));
    }
}
