using BusMission.Engine;
using BusMission.Game.Content;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Hud;
using BusMission.Game.Mission;
using BusMission.Game.Overlays;
using BusMission.Game.World;

namespace BusMission.Game.Scenes.Menu;

/// <summary>The four buses on the turntable, by catalogue index.</summary>
public static class MenuBusModels
{
    public static SceneObject Build(Scene scene, SceneObject parent, int index) => BusCatalog.BuildModel(scene, parent, index);
}
