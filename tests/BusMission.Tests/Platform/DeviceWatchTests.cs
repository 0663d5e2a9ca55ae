using BusMission.Platform;

namespace BusMission.Desktop.Tests.Platform;

public class DeviceWatchTests
{
    private static TimeSpan Ms(int ms) => TimeSpan.FromMilliseconds(ms);

    /// <summary>Looks every 100 ms for 5 s; frames move by 480 a look while <paramref name="moving"/> says so.</summary>
    private static int? StoppedAt(Func<int, bool> playing, Func<int, bool> moving)
    {
        var watch = new DeviceWatch(Ms(1500));
        long frames = 0;
        for (var t = 0; t <= 5000; t += 100)
        {
            if (moving(t)) frames += 480;
            if (watch.Stopped(Ms(t), frames, playing(t))) return t;
        }
        return null;
    }

    [Fact]
    public void A_device_is_stopped_only_when_its_frames_stand_still_while_something_plays()
    {
        // Playing, and the device takes sound: never stopped.
        Assert.Null(StoppedAt(_ => true, _ => true));
        // Nothing plays, so the device takes nothing: never stopped (the loading screen, a tune still being made).
        Assert.Null(StoppedAt(_ => false, _ => false));
        // The server goes away at 2 s while the level plays: stopped 1.5 s later.
        Assert.Equal(3500, StoppedAt(_ => true, t => t < 2000));
        // Quiet for 3 s before anything plays, then a sound that the device never takes.
        Assert.Equal(4500, StoppedAt(t => t >= 3000, _ => false));
    }
}
