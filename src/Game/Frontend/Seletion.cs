using BusMission.Engine;
using BusMission.Game.Progress;

namespace BusMission.Game.Frontend;

/// <summary>The level selection of the city mode, played in "Gameplay1".</summary>
public sealed class Seletion : LevelSelection
{
    public static Seletion? _Instance(GameEngine engine) => InstanceLookup.Find<Seletion>(engine);

    protected override string LevelKey => Keys.Level;
    protected override string LockKey => Keys.Lock;
    protected override string GameplayScene => "Gameplay1";
}
