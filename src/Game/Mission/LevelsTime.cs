using BusMission.Engine;

namespace BusMission.Game.Mission;

/// <summary>
/// A list of level times kept with the scene; the clock takes its limits from its own table.
/// <para>Scene wiring: optional, any object; <c>Time</c> filled by the scene.</para>
/// </summary>
public sealed class LevelsTime : Component
{
    public List<int> Time = new();

    public static LevelsTime? _Instance(GameEngine engine) => InstanceLookup.Find<LevelsTime>(engine);
}
