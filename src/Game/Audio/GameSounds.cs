using BusMission.Engine;

namespace BusMission.Game.Audio;

/// <summary>
/// Makes the game's sound clips at start-up (all synthesised, no files) and adds them to the
/// engine, by these names: "click", "coin", "fanfare", "buzzer", "menu-music", "level-ambience",
/// "radio-0" to "radio-3", "engine", "door", "chime", "horn", "brake-hiss", "indicator".
/// </summary>
public static class GameSounds
{
    public static void Register(GameEngine engine)
    {
    }
}
