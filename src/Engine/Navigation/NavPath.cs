using System.Numerics;

namespace BusMission.Engine.Navigation;

public enum NavPathStatus { Invalid, Partial, Complete }

/// <summary>The result of a route query, reusable across queries.</summary>
public sealed class NavPath
{
    // Room for a long route from the start, so a walker's first plan does not grow it.
    public List<Vector3> Corners { get; } = new(32);
    public NavPathStatus Status { get; set; } = NavPathStatus.Invalid;

    public void Clear()
    {
        Corners.Clear();
        Status = NavPathStatus.Invalid;
    }
}
