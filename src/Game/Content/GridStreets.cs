namespace BusMission.Game.Content;

/// <summary>Which stretches of a street grid exist: all but those inside a park or a plaza.</summary>
public static class GridStreets
{
    public static bool Exists(MapDefinition.GridSpec g, (int I, int J) a, (int I, int J) b)
    {
        if (Math.Abs(a.I - b.I) + Math.Abs(a.J - b.J) != 1) return false;
        if (a.I < 0 || a.J < 0 || b.I < 0 || b.J < 0 || a.I >= g.Lines || b.I >= g.Lines || a.J >= g.Lines || b.J >= g.Lines) return false;
        // The two blocks on either side of the stretch.
        (int, int) left, right;
        if (a.J == b.J) { var i = Math.Min(a.I, b.I); left = (i, a.J - 1); right = (i, a.J); }
        else { var jj = Math.Min(a.J, b.J); left = (a.I - 1, jj); right = (a.I, jj); }
        var la = AreaAt(g, left);
        return la is null || la != AreaAt(g, right);
    }

    /// <summary>A junction exists when any of its stretches does.</summary>
    public static bool NodeExists(MapDefinition.GridSpec g, (int I, int J) n) =>
        Exists(g, n, (n.I + 1, n.J)) || Exists(g, n, (n.I - 1, n.J)) || Exists(g, n, (n.I, n.J + 1)) || Exists(g, n, (n.I, n.J - 1));

    private static MapDefinition.BlockArea? AreaAt(MapDefinition.GridSpec g, (int X, int Z) b) =>
        b.X < 0 || b.Z < 0 || b.X >= g.Blocks || b.Z >= g.Blocks ? null : g.AreaAt(b.X, b.Z);
}
