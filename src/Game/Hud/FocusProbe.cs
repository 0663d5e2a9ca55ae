using BusMission.Engine;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Mission;
using BusMission.Game.Overlays;
using BusMission.Game.World;

namespace BusMission.Game.Hud;

/// <summary>Whether the game window has the focus (always true headless).</summary>
public static class FocusProbe
{
    public static bool IsFocused(GameEngine engine) => engine.App.WindowFocused;
}
