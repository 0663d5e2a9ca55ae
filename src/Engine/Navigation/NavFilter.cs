namespace BusMission.Engine.Navigation;

/// <summary>Kinds of ground a navigation area can be, by number (0 to 31): a filter walks some of them.</summary>
public static class NavAreas
{
    /// <summary>Pavements, parks, plazas: where people walk.</summary>
    public const int Walkway = 0;

    /// <summary>Streets and junctions.</summary>
    public const int Road = 1;

    /// <summary>Lawns and open squares (walkable, but off the paths).</summary>
    public const int Park = 2;

    /// <summary>Ground taken by something standing on it (a tree, a lamp post, a shelter). Such areas
    /// cut the areas they lie on whatever order they are added in.</summary>
    public const int Blocked = 3;

    public const int All = -1;

    public static int Only(int area) => 1 << area;
}

/// <summary>Says whether a link may be taken now (a crossing opens with its walk signal).</summary>
public interface INavLinkGate
{
    /// <summary>Whether <paramref name="agent"/> may step onto <paramref name="link"/> now (a slow walker may need longer to cross).</summary>
    bool IsOpen(int link, NavAgent agent);
}

/// <summary>
/// A narrower view of the mesh for one kind of walker: only some kinds of area, and the links
/// between areas (crossings) that the plain view leaves out. Agents without a filter, and route
/// queries without one, see the whole mesh and no link, as ever.
/// </summary>
public sealed class NavFilter
{
    /// <summary>The kinds of area walked (<see cref="NavAreas.Only"/> bits).</summary>
    public int Areas { get; init; } = NavAreas.All;

    /// <summary>
    /// 0: the areas not walked are never entered (but for the goal's own). Above 1: they may be
    /// crossed, each metre counting this many, so a way over them is taken only to get off them
    /// (a vehicle standing on a pavement) or when nothing else leads there.
    /// </summary>
    public float OtherAreasCost { get; init; }

    /// <summary>Whether links are taken.</summary>
    public bool UseLinks { get; init; }

    /// <summary>Holds an agent at a link's start until it opens (none: always open).</summary>
    public INavLinkGate? Gate { get; set; }

    public bool Walks(int area) => (Areas & (1 << area)) != 0;

    /// <summary>What a metre over an area of this kind counts.</summary>
    public float CostOf(int area) => Walks(area) || OtherAreasCost <= 0 ? 1f : OtherAreasCost;

    /// <summary>Whether an area of this kind may be entered at all.</summary>
    public bool Enters(int area) => OtherAreasCost > 0 || Walks(area);
}
