namespace BusMission.Engine;

/// <summary>
/// Items by the ground cells (x, z) their bounds touch, so "what is near this box" visits a few
/// cells instead of every item. Filled again as often as needed: the arrays and the cell table
/// keep their size, so once grown it allocates nothing.
/// </summary>
/// <remarks>
/// Items are small integers (an index into the caller's own list). A query returns each item
/// once, in ascending order, so callers see candidates in the order of their list.
/// </remarks>
public sealed class SpatialHash
{
    // Bounds wider than this many cells go to a list every query visits.
    private const int MaxCellsPerItem = 64;

    private readonly float _inv;
    private readonly Dictionary<long, int> _heads = new();
    private int[] _next = new int[64];
    private int[] _entryItem = new int[64];
    private int _entries;
    private readonly List<int> _oversized = new();
    private readonly List<int> _all = new();
    private int[] _seen = new int[64];
    private int _stamp;

    public SpatialHash(float cellSize)
    {
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), "a cell needs a size above 0");
        CellSize = cellSize;
        _inv = 1f / cellSize;
    }

    public float CellSize { get; }

    /// <summary>Items inserted since the last clear.</summary>
    public int Count => _all.Count;

    public void Clear()
    {
        _heads.Clear();
        _entries = 0;
        _oversized.Clear();
        _all.Clear();
    }

    public void Insert(int item, float minX, float minZ, float maxX, float maxZ)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(item);
        if (item >= _seen.Length) Array.Resize(ref _seen, Math.Max(item + 1, _seen.Length * 2));
        _all.Add(item);
        var (x0, z0, x1, z1) = Cells(minX, minZ, maxX, maxZ);
        if (((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > MaxCellsPerItem)
        {
            _oversized.Add(item);
            return;
        }
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
            {
                if (_entries == _next.Length)
                {
                    Array.Resize(ref _next, _entries * 2);
                    Array.Resize(ref _entryItem, _entries * 2);
                }
                var key = Key(x, z);
                _next[_entries] = _heads.TryGetValue(key, out var head) ? head : -1;
                _entryItem[_entries] = item;
                _heads[key] = _entries++;
            }
    }

    public void Insert(int item, float x, float z) => Insert(item, x, z, x, z);

    /// <summary>Items whose cells touch these bounds (some may lie just outside: callers test the real shapes).</summary>
    public void Query(float minX, float minZ, float maxX, float maxZ, List<int> into)
    {
        into.Clear();
        if (_all.Count == 0) return;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 1;
        }
        var (x0, z0, x1, z1) = Cells(minX, minZ, maxX, maxZ);
        if (((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > _heads.Count + MaxCellsPerItem)
        {
            // A query wider than the filled cells: every item is a candidate.
            for (var i = 0; i < _all.Count; i++) Take(_all[i], into);
        }
        else
        {
            for (var i = 0; i < _oversized.Count; i++) Take(_oversized[i], into);
            for (var x = x0; x <= x1; x++)
                for (var z = z0; z <= z1; z++)
                {
                    if (!_heads.TryGetValue(Key(x, z), out var e)) continue;
                    for (; e >= 0; e = _next[e]) Take(_entryItem[e], into);
                }
        }
        if (into.Count > 1) into.Sort();
    }

    private void Take(int item, List<int> into)
    {
        if (_seen[item] == _stamp) return;
        _seen[item] = _stamp;
        into.Add(item);
    }

    private (int, int, int, int) Cells(float minX, float minZ, float maxX, float maxZ) =>
        (Cell(minX), Cell(minZ), Cell(maxX), Cell(maxZ));

    private int Cell(float v)
    {
        var c = MathF.Floor(v * _inv);
        if (float.IsNaN(c)) return 0;
        return c < -1e9f ? -1_000_000_000 : c > 1e9f ? 1_000_000_000 : (int)c;
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
