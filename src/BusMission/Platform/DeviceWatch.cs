namespace BusMission.Platform;

/// <summary>
/// Tells a sound device that stopped (its server gone) from one with nothing to do: the count of
/// frames the device has asked for must move while something plays. The library runs its output
/// only while a sound plays, so time with nothing playing never counts.
/// </summary>
public sealed class DeviceWatch(TimeSpan limit)
{
    private long _frames = -1;
    private TimeSpan _since;

    /// <summary>The frames counted by <paramref name="now"/>; true once they have not moved for the limit while something played.</summary>
    public bool Stopped(TimeSpan now, long frames, bool playing)
    {
        if (!playing || frames != _frames)
        {
            _frames = frames;
            _since = now;
            return false;
        }
        return now - _since > limit;
    }

    /// <summary>Start afresh (a device just opened).</summary>
    public void Reset(TimeSpan now, long frames)
    {
        _frames = frames;
        _since = now;
    }
}
