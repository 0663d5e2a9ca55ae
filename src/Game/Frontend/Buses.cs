using BusMission.Engine;
using BusMission.Engine.Ui;

namespace BusMission.Game.Frontend;

/// <summary>One bus of the garage panel: its model, price label and lock sign.</summary>
public sealed class Buses
{
    public SceneObject? buses;
    public UiText? Price;
    public UiImage? Locked;
}
