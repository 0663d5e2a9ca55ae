using BusMission.Engine;

namespace BusMission.Game.Frontend;

/// <summary>The level selection of the city mode.</summary>
public sealed class Seletion : LevelSelection
{
    public static Seletion? _Instance(GameEngine engine) => InstanceLookup.Find<Seletion>(engine);

    public Seletion() : base(GameMode.City) { }
}
