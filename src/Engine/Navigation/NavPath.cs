using System.Numerics;

namespace BusMission.Engine.Navigation;

public enum NavPathStatus { Invalid, Partial, Complete }

/// <summary>The result of a route query, reusable across queries.</summary>
public sealed class NavPath
{
    // Room for a long route from the start, so a walker's first plan does not grow it.
    public List<Vector3> Corners { get; } = new(32);
    public NavPathStatus Status { get; set; } = NavPathStatus.Invalid;

    /// <summary>Links on the route: from corner <c>Corner</c> to the next one the route takes link <c>Link</c> (filtered queries only).</summary>
    public List<(int Corner, int Link)> Links { get; } = new(8);

    public void Clear()
    {
        Corners.Clear();
        Links.Clear();
        Status = NavPathStatus.Invalid;
    }

    /// <summary>The link the segment from corner <paramref name="corner"/> to the next takes, or -1.</summary>
    public int LinkFrom(int corner)
    {
        for (var i = 0; i < Links.Count; i++)
            if (Links[i].Corner == corner) return Links[i].Link;
        return -1;
    }
}
