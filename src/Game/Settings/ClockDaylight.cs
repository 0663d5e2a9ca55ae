using BusMission.Engine;

namespace BusMission.Game.Settings;

/// <summary>
/// With the time of day "as the clock", moves the scene's light level on with the computer's
/// clock while a level lasts (checked twice a minute; a run that must repeat never has one).
/// </summary>
public sealed class ClockDaylight : Component
{
    private const double Every = 30;
    private double _next;

    public static void AddTo(Scene scene) => scene.CreateObject("ClockDaylight").AddComponent<ClockDaylight>();

    protected override void OnFrame()
    {
        var now = Engine.Time.UnscaledTime;
        if (now < _next) return;
        _next = now + Every;
        Object.Scene.Daylight = SettingsService.Of(Engine).Daylight(DateTime.Now.TimeOfDay);
    }
}
