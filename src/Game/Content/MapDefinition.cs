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

    /// <summary>
    /// Street grid: <see cref="Lines"/> streets each way, blocks of <see cref="BlockSize"/> metres between them.
    /// <see cref="SpeedLimit"/> is the speed traffic cruises at (m/s); the posted limits come by street kind.
    /// </summary>
    public sealed record GridSpec(int Lines, float BlockSize, float StreetWidth, float PavementWidth, float LaneOffset, float SpeedLimit,
        IReadOnlyList<BlockArea> Parks, IReadOnlyList<BlockArea> Plazas)
    {
        public float Pitch => BlockSize + StreetWidth;
        public int Blocks => Lines - 1;

        /// <summary>The kind every street is unless <see cref="Runs"/> names it otherwise, and its limit in a map that gives none.</summary>
        public const string MainKind = "main";
        public const int MainLimit = 50;

        /// <summary>Posted limit in km/h by street kind (always holds <see cref="MainKind"/>).</summary>
        public IReadOnlyDictionary<string, int> Limits { get; init; } = new Dictionary<string, int> { [MainKind] = MainLimit };

        /// <summary>Streets of another kind than the main one, each a run along one grid line.</summary>
        public IReadOnlyList<StreetRun> Runs { get; init; } = Array.Empty<StreetRun>();

        /// <summary>The posted limit (km/h) of the stretch between neighbouring junctions a and b.</summary>
        public int LimitOf((int I, int J) a, (int I, int J) b)
        {
            foreach (var r in Runs)
                if (r.Covers(a, b)) return Limits[r.Kind];
            return Limits[MainKind];
        }

        public BlockArea? AreaAt(int bx, int bz) =>
            Parks.Concat(Plazas).FirstOrDefault(a => a.Contains(bx, bz));
    }

    /// <summary>A street of <paramref name="Kind"/> along one grid line, from junction From to junction To.</summary>
    public sealed record StreetRun(string Kind, (int I, int J) From, (int I, int J) To)
    {
        /// <summary>Whether the stretch between neighbouring junctions a and b lies on this run.</summary>
        public bool Covers((int I, int J) a, (int I, int J) b)
        {
            if (From.I == To.I)
                return a.I == From.I && b.I == From.I && Within(a.J, From.J, To.J) && Within(b.J, From.J, To.J);
            return a.J == From.J && b.J == From.J && Within(a.I, From.I, To.I) && Within(b.I, From.I, To.I);
        }

        private static bool Within(int v, int x, int y) => v >= Math.Min(x, y) && v <= Math.Max(x, y);
    }

    /// <summary>Blocks [X, X + Width) × [Z, Z + Depth) of the grid.</summary>
    public sealed record BlockArea(int X, int Z, int Width, int Depth, bool IsPark)
    {
        public bool Contains(int bx, int bz) => bx >= X && bx < X + Width && bz >= Z && bz < Z + Depth;
    }

    /// <summary>
    /// A road loop. <see cref="SpeedLimit"/> is the speed traffic cruises at (m/s); the posted limits are
    /// <see cref="OpenLimit"/> on the straights, <see cref="BendLimit"/> on the bends and <see cref="TownLimit"/>
    /// through the towns (km/h).
    /// </summary>
    public sealed record LoopSpec(float Width, float Depth, float CornerRadius, float RoadWidth, float LaneOffset, float PavementWidth, float SpeedLimit,
        IReadOnlyList<Town> Towns, IReadOnlyList<Hill> Hills)
    {
        /// <summary>The limits of a loop whose map gives none.</summary>
        public const int DefaultOpen = 100, DefaultBend = 80, DefaultTown = 50;

        public int OpenLimit { get; init; } = DefaultOpen;
        public int BendLimit { get; init; } = DefaultBend;
        public int TownLimit { get; init; } = DefaultTown;

        /// <summary>The posted limit (km/h) at distance <paramref name="s"/> along the loop.</summary>
        public int LimitAt(float s)
        {
            s = ((s % Length) + Length) % Length;
            if (Towns.Any(t => s >= t.Start && s <= t.End)) return TownLimit;
            return Straights().Any(x => s >= x.Start - 0.01f && s <= x.End + 0.01f) ? OpenLimit : BendLimit;
        }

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
