using BusMission.Engine;

namespace BusMission.Game.Frontend;

/// <summary>The level selection of the highway mode.</summary>
public sealed class Highways : LevelSelection
{
    public static Highways? _Instance(GameEngine engine) => InstanceLookup.Find<Highways>(engine);

    public Highways() : base(GameMode.Highway) { }
}
