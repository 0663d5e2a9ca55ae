using BusMission.Engine;
using BusMission.Engine.Ui;

namespace BusMission.Game.Frontend.Menu;

/// <summary>Keeps a text in step with a value of the running game (progress counts, level names).</summary>
public sealed class LiveText : Component
{
    public UiText? Target { get; set; }
    public Func<string>? Source { get; set; }

    protected override void OnEnable() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (Target is not null && Source is not null) Target.Text = Source();
    }
}
