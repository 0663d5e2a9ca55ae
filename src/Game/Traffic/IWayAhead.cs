using System.Numerics;

namespace BusMission.Game.Traffic;

/// <summary>A way a driver means to take (the autopilot's route): points along it by distance ahead.</summary>
public interface IWayAhead
{
    /// <summary>The point <paramref name="metres"/> ahead of the driver along the way; false past its end.</summary>
    bool PointAhead(float metres, out Vector3 point);
}

/// <summary>What holds a driver back on its way: nothing, a car, a red light, people on a crossing.</summary>
public enum Hold { None, Car, Light, Crossing }

/// <summary>
/// The nearest thing that holds the bus back along its way: how far its front is from it, how fast
/// it goes, and what it is; for a red light, also the seconds until its green as the lights stand.
/// </summary>
public readonly record struct WayAhead(float Gap, float Speed, Hold Kind, float ClearsIn = float.PositiveInfinity)
{
    public static readonly WayAhead Clear = new(float.PositiveInfinity, 0, Hold.None);
}
