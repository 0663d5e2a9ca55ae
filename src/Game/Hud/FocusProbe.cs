using BusMission.Engine;

namespace BusMission.Game.Hud;

/// <summary>Whether the game window has the focus (always true headless).</summary>
public static class FocusProbe
{
    public static bool IsFocused(GameEngine engine) => engine.App.WindowFocused;
}
