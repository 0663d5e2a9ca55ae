using BusMission.Engine;
using BusMission.Engine.Input;

namespace BusMission.Game.Tests;

/// <summary>A key or pad button pressed as a player does: down for one frame, up for the next (one frame's press and release would be missed).</summary>
internal static class Presses
{
    public static void Press(GameEngine e, Key key)
    {
        e.Input.SetKey(key, true);
        e.Step(1f / 60);
        e.Input.SetKey(key, false);
        e.Step(1f / 60);
    }

    public static void Press(GameEngine e, PadButton button)
    {
        e.Input.SetPadButton(button, true);
        e.Step(1f / 60);
        e.Input.SetPadButton(button, false);
        e.Step(1f / 60);
    }
}
