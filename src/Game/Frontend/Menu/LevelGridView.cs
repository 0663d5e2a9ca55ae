using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Hud;
using BusMission.Game.Mission;
using BusMission.Game.Overlays;
using BusMission.Game.Ui;
using BusMission.Game.World;

namespace BusMission.Game.Frontend.Menu;

/// <summary>Level tiles under an active lock image cannot be pressed, by pointer or keys, and look closed.</summary>
public sealed class LevelGridView : Component
{
    public List<UiButton> Tiles = new();
    public List<SceneObject> Locks = new();

    protected override void OnFrame()
    {
        for (var i = 0; i < Tiles.Count && i < Locks.Count; i++)
        {
            var open = !Locks[i].ActiveSelf;
            var tile = Tiles[i];
            tile.Interactable = open;
            tile.Color = open ? Theme.Accent : Theme.Slate;
            tile.LabelColor = open ? Theme.Ink : Theme.Faint;
        }
    }
}
