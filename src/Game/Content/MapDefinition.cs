using BusMission.Engine;

namespace BusMission.Game.Content;

/// <summary>A map as its data file gives it: a street grid (the city) or a road loop (the highway).</summary>
public sealed class MapDefinition
{
    public required string File { get; init; }
    public required string Name { get; init; }
    public required int Seed { get; init; }
    public required int MinStoreys { get; init; }
    public required int MaxStoreys { get; init; }
    public required IReadOnlyList<Color> Palette { get; init; }
    public GridSpec? Grid { get; init; }
    public LoopSpec? Loop { get; init; }

    /// <summary>
    /// A street grid's street names (on its stops' signs): <see cref="StreetNames.I"/> for the
    /// streets through junctions [i, *], <see cref="StreetNames.J"/> for those through [*, j]; none when the file gives none.
    /// </summary>
    public StreetNames? Names { get; init; }

    public sealed record StreetNames(IReadOnlyList<string> I, IReadOnlyList<string> J);

    /// <summary>Street grid: <see cref="Lines"/> streets each way, blocks of <see cref="BlockSize"/> metres between them.</summary>
    public sealed record GridSpec(int Lines, float BlockSize, float StreetWidth, float PavementWidth, float LaneOffset, float SpeedLimit,
        IReadOnlyList<BlockArea> Parks, IReadOnlyList<BlockArea> Plazas)
    {
        public float Pitch => BlockSize + StreetWidth;
        public int Blocks => Lines - 1;

        public BlockArea? AreaAt(int bx, int bz) =>
            Parks.Concat(Plazas).FirstOrDefault(a => a.Contains(bx, bz));
    }

    /// <summary>Blocks [X, X + Width) × [Z, Z + Depth) of the grid.</summary>
    public sealed record BlockArea(int X, int Z, int Width, int Depth, bool IsPark)
    {
        public bool Contains(int bx, int bz) => bx >= X && bx < X + Width && bz >= Z && bz < Z + Depth;
    }

    public sealed record LoopSpec(float Width, float Depth, float CornerRadius, float RoadWidth, float LaneOffset, float PavementWidth, float SpeedLimit,
        IReadOnlyList<Town> Towns, IReadOnlyList<Hill> Hills)
    {
        public float StraightX => Width - 2 * CornerRadius;
        public float StraightZ => Depth - 2 * CornerRadius;
        public float Length => 2 * StraightX + 2 * StraightZ + 2 * MathF.PI * CornerRadius;
        public float ArcLength => MathF.PI / 2 * CornerRadius;
        public Town? FindTown(string name) => Towns.FirstOrDefault(t => t.Name == name);

        /// <summary>The four straights as (start, end) distances along the loop.</summary>
        public (float Start, float End)[] Straights()
        {
            var a = ArcLength;
            var s1 = 0f;
            var s2 = StraightX + a;
            var s3 = s2 + StraightZ + a;
            var s4 = s3 + StraightX + a;
            return new[] { (s1, s1 + StraightX), (s2, s2 + StraightZ), (s3, s3 + StraightX), (s4, s4 + StraightZ) };
        }
    }

    public sealed record Town(string Name, float Start, float Length)
    {
        public float End => Start + Length;
    }

    public sealed record Hill(float X, float Z, float Radius, float Height);
}
