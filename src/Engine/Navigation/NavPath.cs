using System.Numerics;

namespace BusMission.Engine.Navigation;

public enum NavPathStatus { Invalid, Partial, Complete }

/// <summary>The result of a route query, reusable across queries.</summary>
public sealed class NavPath
{
    public List<Vector3> Corners { get; } = new();
    public NavPathStatus Status { get; set; } = NavPathStatus.Invalid;

    public void Clear()
    {
        Corners.Clear();
        Status = NavPathStatus.Invalid;
    }
}
