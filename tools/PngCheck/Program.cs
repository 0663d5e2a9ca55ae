/*
 * Takes the image paths as arguments and reports on each in turn, carrying on after a failure so
 * that one run lists every bad file. The exit code is 0 when all pass, 1 when any fails and 2 when
 * no path is given.
 */
using StbImageSharp;

// Checks screenshots of the smoke run: each file must exist, decode, and show more than one colour.
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: PngCheck FILE.png [FILE.png ...]");
    return 2;
}

var failed = 0;
foreach (var path in args)
{
    if (!File.Exists(path))
    {
        Console.Error.WriteLine($"FAIL {path}: missing");
        failed++;
        continue;
    }
    ImageResult img;
    try
    {
        using var stream = File.OpenRead(path);
        img = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
    }
    catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException)
    {
        Console.Error.WriteLine($"FAIL {path}: not a readable image ({ex.Message})");
        failed++;
        continue;
    }
    var colours = new HashSet<int>();
    var d = img.Data;
    // Packs each three-byte pixel into one integer, so (1, 2, 3) becomes 0x010203. Counting stops
    // at 100,000 colours, which also caps the printed figure.
    for (var i = 0; i + 2 < d.Length && colours.Count < 100_000; i += 3) colours.Add(d[i] << 16 | d[i + 1] << 8 | d[i + 2]);
    if (colours.Count <= 1)
    {
        Console.Error.WriteLine($"FAIL {path}: blank ({img.Width}x{img.Height}, one colour)");
        failed++;
        continue;
    }
    Console.WriteLine($"ok   {path}: {img.Width}x{img.Height}, {colours.Count} colours");
}
return failed == 0 ? 0 : 1;
