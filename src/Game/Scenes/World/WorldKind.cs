using BusMission.Engine;
using BusMission.Engine.Navigation;
using BusMission.Game.Content;
using BusMission.Game.World;

namespace BusMission.Game.Scenes.World;

/// <summary>
/// What kind of world a mode's map becomes, and the builder that makes it: static geometry,
/// colliders, navigation areas and the <see cref="WorldMap"/> the levels stand on. A map of
/// another kind is refused by the builder, naming the file.
/// </summary>
public sealed record WorldKind(string Name, Func<Scene, MapDefinition, NavMeshBuilder, WorldMap> Build)
{
    /// <summary>A street grid with blocks, parks and plazas (the map's "grid").</summary>
    public static readonly WorldKind Streets = new("streets", CityWorld.Build);

    /// <summary>A road loop through open country and towns (the map's "loop").</summary>
    public static readonly WorldKind Loop = new("loop", HighwayWorld.Build);
}
