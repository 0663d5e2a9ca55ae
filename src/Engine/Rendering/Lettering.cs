using System.Numerics;

namespace BusMission.Engine.Rendering;

/// <summary>
/// Words on signs and displays built from flat rectangles: capitals, digits and a little
/// punctuation on a grid of 5 by 7 cells, each run of lit cells one rectangle (a block of runs
/// the same in several rows one rectangle too), so a word costs a few dozen flat parts.
/// </summary>
public static class Lettering
{
    private const int Columns = 5, Rows = 7;

    /// <summary>Cells across a character and the gap after it.</summary>
    public const int Advance = Columns + 1;

    // Rows top to bottom, '#' lit.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = [".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#."],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["#####", "...#.", "..#..", "...#.", "....#", "#...#", ".###."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = ["..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.."],
        ['-'] = [".....", ".....", ".....", ".###.", ".....", ".....", "....."],
        ['.'] = [".....", ".....", ".....", ".....", ".....", ".##..", ".##.."],
        ['\''] = ["..#..", "..#..", ".#...", ".....", ".....", ".....", "....."],
        ['/'] = ["....#", "....#", "...#.", "..#..", ".#...", "#....", "#...."],
        ['&'] = [".##..", "#..#.", "#.#..", ".#...", "#.#.#", "#..#.", ".##.#"],
        [':'] = [".....", ".##..", ".##..", ".....", ".##..", ".##..", "....."],
    };

    // Each glyph as rectangles of cells (column, row from the top, width, height), worked out once:
    // rows first or columns first, whichever needs fewer.
    private static readonly Dictionary<char, (int C, int R, int W, int H)[]> Blocks = Glyphs.ToDictionary(g => g.Key, g =>
    {
        var byRows = Cover(g.Value);
        var byColumns = Cover(Transpose(g.Value)).Select(r => (r.Item2, r.Item1, r.Item4, r.Item3)).ToArray();
        return byColumns.Length < byRows.Length ? byColumns : byRows;
    });

    /// <summary>A glyph's rows read as columns, so the same cover takes vertical strokes first.</summary>
    private static string[] Transpose(string[] rows) =>
        Enumerable.Range(0, Columns).Select(c => new string(Enumerable.Range(0, Rows).Select(r => rows[r][c]).ToArray())).ToArray();

    /// <summary>Whether the text can be shown: every character is a letter, digit, space or one of - . ' / &amp; :.</summary>
    public static bool CanShow(string text) => text.All(c => c == ' ' || Glyphs.ContainsKey(char.ToUpperInvariant(c)));

    /// <summary>Width of <paramref name="text"/> at letters <paramref name="height"/> tall.</summary>
    public static float Width(string text, float height) => text.Length == 0 ? 0 : (text.Length * Advance - 1) * height / Rows;

    /// <summary>
    /// <paramref name="text"/> (in capitals) on the local XY plane of <paramref name="parent"/>, facing
    /// +Z and reading along +X, centred on <paramref name="centre"/>: letters <paramref name="height"/>
    /// tall, made smaller to fit <paramref name="maxWidth"/> when given. Static parts are merged with
    /// the scenery; <paramref name="unlit"/> ones glow (a lit display). Returns the parts.
    /// </summary>
    public static List<MeshRenderer> Add(Scene scene, SceneObject parent, string text, Vector3 centre, float height, Color color,
        bool isStatic = true, bool unlit = false, float maxWidth = float.PositiveInfinity)
    {
        var parts = new List<MeshRenderer>();
        text = text.ToUpperInvariant();
        var width = Width(text, height);
        if (width > maxWidth && width > 0)
        {
            height *= maxWidth / width;
            width = maxWidth;
        }
        var cell = height / Rows;
        var left = centre.X - width / 2;
        var top = centre.Y + height / 2;
        // The flat part is a top face (+Y); a quarter turn about X makes it face +Z.
        var face = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        for (var i = 0; i < text.Length; i++)
        {
            if (!Blocks.TryGetValue(text[i], out var blocks)) continue;
            var x0 = left + i * Advance * cell;
            foreach (var (c, r, w, h) in blocks)
            {
                var at = new Vector3(x0 + (c + w / 2f) * cell, top - (r + h / 2f) * cell, centre.Z);
                var m = Shapes.Add(scene, parent, "Letter", MeshShape.Plane, at, new Vector3(w * cell, 0, h * cell), color, isStatic, face);
                m.Unlit = unlit;
                parts.Add(m);
            }
        }
        return parts;
    }

    /// <summary>Rectangles covering a grid's lit cells: runs across a row, carried down while the rows below repeat them.</summary>
    private static (int, int, int, int)[] Cover(string[] rows)
    {
        int height = rows.Length, width = rows[0].Length;
        var lit = new bool[height, width];
        for (var r = 0; r < height; r++)
            for (var c = 0; c < width; c++)
                lit[r, c] = rows[r][c] == '#';
        var used = new bool[height, width];
        var rects = new List<(int, int, int, int)>();
        for (var r = 0; r < height; r++)
            for (var c = 0; c < width; c++)
            {
                if (!lit[r, c] || used[r, c]) continue;
                var end = c;
                while (end + 1 < width && lit[r, end + 1] && !used[r, end + 1]) end++;
                var depth = 1;
                while (r + depth < height && Same(r + depth)) depth++;
                for (var rr = r; rr < r + depth; rr++)
                    for (var cc = c; cc <= end; cc++)
                        used[rr, cc] = true;
                rects.Add((c, r, end - c + 1, depth));

                // The row below holds exactly this run, with nothing lit on either side of it.
                bool Same(int row)
                {
                    for (var cc = c; cc <= end; cc++)
                        if (!lit[row, cc] || used[row, cc]) return false;
                    return (c == 0 || !lit[row, c - 1]) && (end == width - 1 || !lit[row, end + 1]);
                }
            }
        return rects.ToArray();
    }
}
