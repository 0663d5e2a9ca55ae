namespace BusMission.Game.Content;

/// <summary>The sixteen levels of one mode and its mission clock table, as a level file gives them.</summary>
public sealed class LevelTable
{
    public const int LevelCount = 16;

    public required string File { get; init; }
    public required MapDefinition Map { get; init; }
    public required IReadOnlyList<int> Time { get; init; }
    public required IReadOnlyList<LevelEntry> Levels { get; init; }

    public sealed record LevelEntry(int Index, RoadPlace Start, RoadPlace Pickup, RoadPlace Drop);

    /// <summary>
    /// A place on a road, facing the driving direction: on the grid a stretch between neighbouring
    /// junctions and a fraction along it; on the loop a distance along it, or a town and a fraction of it.
    /// </summary>
    public sealed record RoadPlace((int I, int J) From, (int I, int J) To, float T, float S)
    {
        public static RoadPlace OnGrid((int, int) from, (int, int) to, float t) => new(from, to, t, float.NaN);
        public static RoadPlace OnLoop(float s) => new((0, 0), (0, 0), float.NaN, s);
        public bool IsGrid => float.IsNaN(S);
    }
}
