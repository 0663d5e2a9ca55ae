using System.Numerics;
using BusMission.Engine;

namespace BusMission.Game.Mission;

/// <summary>
/// Puts the player bus at a fixed spot when the level starts.
/// <para>Scene wiring: any object in a scene with a <see cref="PickManager"/> whose <c>Target</c>
/// is the bus. <c>StartPoint</c> is kept with the scene; no step reads it.</para>
/// </summary>
public sealed class StartLocations : Component
{
    private static readonly Vector3 Spot = new(1.5f, 1.5f, 1.5f);

    public List<SceneObject> StartPoint = new();

    protected override void OnStart()
    {
        var director = PickManager._Instance(Engine);
        if (director is null)
        {
            Log.Write("missing PickManager");
            return;
        }
        if (SceneData.Object(Log, director.Target, "Target") is { } bus) bus.Transform.Position = Spot;
    }
}
