/*
 * Takes two options and three folders from the arguments, then walks the PNG files of the before
 * folder and looks for the same name in the after folder. Each picture adds one row to the shared
 * report, and one that is missing, of another size or over the share also raises the failed count.
 * That count alone picks between exit codes 0 and 1; bad arguments end with 2 before anything is
 * written.
 */
using System.Globalization;
using System.Text;
using BusMission.Branding;
using StbImageSharp;

// Compares the game's frames before and after a change, picture by picture: pixels that differ at
// all, pixels that differ visibly (a channel by more than the tolerance), the largest difference
// and where the visible ones lie; writes each pair's picture of the differences and a report.
// Exit 1 when a picture differs visibly in more than the allowed share of its pixels.
var inv = CultureInfo.InvariantCulture;
var rest = new List<string>();
double maxShare = 0.002;
int tolerance = 8;
for (var i = 0; i < args.Length; i++)
{
    // An option is taken only when its value parses; otherwise it falls to the default branch and
    // counts as a folder. So three folders with "--tolerance x" leave five entries and end in the
    // usage text. NumberStyles.None refuses a sign, so the tolerance can't be negative.
    switch (args[i])
    {
        case "--max-share" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, inv, out var share):
            maxShare = share; i++; break;
        case "--tolerance" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, inv, out var tol):
            tolerance = tol; i++; break;
        default: rest.Add(args[i]); break;
    }
}
if (rest.Count != 3 || !Directory.Exists(rest[0]) || !Directory.Exists(rest[1]))
{
    Console.Error.WriteLine("usage: FrameDiff BEFORE_DIR AFTER_DIR OUT_DIR [--max-share 0.002] [--tolerance 8]");
    return 2;
}
var (beforeDir, afterDir, outDir) = (rest[0], rest[1], rest[2]);
Directory.CreateDirectory(outDir);

var report = new StringBuilder();
report.AppendLine(inv, $"| picture | pixels differing | visibly (a channel by more than {tolerance}) | largest difference | where the visible ones lie | within {maxShare * 100:0.###} % |");
report.AppendLine("|---|---:|---:|---:|---|---|");
var failed = 0;
foreach (var before in Directory.GetFiles(beforeDir, "*.png").Order(StringComparer.Ordinal))
{
    var name = Path.GetFileName(before);
    var after = Path.Combine(afterDir, name);
    if (!File.Exists(after))
    {
        report.AppendLine(inv, $"| {name} | — | — | — | missing after | **no** |");
        failed++;
        continue;
    }
    var a = Load(before);
    var b = Load(after);
    if (a.Width != b.Width || a.Height != b.Height)
    {
        report.AppendLine(inv, $"| {name} | — | — | — | sizes differ ({a.Width}x{a.Height}, {b.Width}x{b.Height}) | **no** |");
        failed++;
        continue;
    }
    int w = a.Width, h = a.Height;
    long any = 0, visible = 0;
    var largest = 0;
    // The box starts inside out, so the first visible pixel sets all four edges.
    int x0 = w, y0 = h, x1 = -1, y1 = -1;
    var picture = new byte[w * h * 4];
    for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 3;
            // A pixel's difference is that of its worst channel, not a sum: changes of 3, 9 and 1
            // give 9, visible at the default tolerance of 8, while exactly 8 still counts as
            // slight.
            var d = Math.Max(Math.Abs(a.Data[i] - b.Data[i]), Math.Max(Math.Abs(a.Data[i + 1] - b.Data[i + 1]), Math.Abs(a.Data[i + 2] - b.Data[i + 2])));
            var o = (y * w + x) * 4;
            // The after picture dimmed, differences marked on it: yellow slight, magenta visible.
            var grey = (byte)((b.Data[i] + b.Data[i + 1] + b.Data[i + 2]) / 3 * 0.35);
            (picture[o], picture[o + 1], picture[o + 2], picture[o + 3]) = (grey, grey, grey, 255);
            if (d == 0) continue;
            any++;
            largest = Math.Max(largest, d);
            if (d <= tolerance)
            {
                (picture[o], picture[o + 1], picture[o + 2]) = (255, 220, 0);
                continue;
            }
            visible++;
            (picture[o], picture[o + 1], picture[o + 2]) = (255, 0, 255);
            x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
        }
    // At the default share a 1280x720 picture, 921600 pixels, passes with 1843 visible ones and
    // fails with 1844.
    var shareVisible = visible / (double)(w * h);
    var ok = shareVisible <= maxShare;
    if (!ok) failed++;
    File.WriteAllBytes(Path.Combine(outDir, Path.GetFileNameWithoutExtension(name) + "-diff.png"), IconFiles.Png(picture, w, h));
    var where = visible == 0 ? "—" : $"x {x0}–{x1}, y {y0}–{y1}";
    report.AppendLine(inv, $"| {name} | {any} ({any * 100.0 / (w * h):0.###} %) | {visible} ({shareVisible * 100:0.###} %) | {largest} | {where} | {(ok ? "yes" : "**no**")} |");
}
File.WriteAllText(Path.Combine(outDir, "report.md"), report.ToString());
Console.Write(report);
return failed == 0 ? 0 : 1;

// Asking for three channels whatever the file holds lets the loop step 3 bytes a pixel;
// transparency is dropped and so never compared.
static ImageResult Load(string path)
{
    using var s = File.OpenRead(path);
    return ImageResult.FromStream(s, ColorComponents.RedGreenBlue);
}
