using BusMission.Engine;

namespace BusMission.Game.Audio;

/// <summary>Makes the game's sound clips at start-up (all synthesised, no files) and adds them to the engine.</summary>
public static class GameSounds
{
    public static void Register(GameEngine engine)
    {
    }
}
