using BusMission.Engine;
using BusMission.Game.Content;

namespace BusMission.Game.Scenes.Menu;

/// <summary>The four buses on the turntable, by catalogue index.</summary>
public static class MenuBusModels
{
    public static SceneObject Build(Scene scene, SceneObject parent, int index) => BusCatalog.BuildModel(scene, parent, index);
}
