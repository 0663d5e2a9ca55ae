using System.Reflection;
using BusMission.Engine;

namespace BusMission.Game.Scenes.Hud;

/// <summary>Whether the game window has the focus; true where the platform layer cannot tell.</summary>
public static class FocusProbe
{
    private static readonly PropertyInfo? Property = typeof(AppServices).GetProperty("WindowFocused");

    public static bool IsFocused(GameEngine engine) => Property?.GetValue(engine.App) is not bool b || b;
}
