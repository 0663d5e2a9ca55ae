using BusMission.Engine;
using BusMission.Game.Progress;

namespace BusMission.Game.Frontend;

/// <summary>The level selection of the highway mode, played in "Gameplay2".</summary>
public sealed class Highways : LevelSelection
{
    public static Highways? _Instance(GameEngine engine) => InstanceLookup.Find<Highways>(engine);

    // The second mode's keys are the first mode's stems with the number 1 appended.
    protected override string LevelKey => Keys.Build("Level", 1);
    protected override string LockKey => Keys.Build("Lock", 1);
    protected override string GameplayScene => "Gameplay2";
}
