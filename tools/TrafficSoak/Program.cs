using BusMission.Tools.TrafficSoak;

// Runs one scene's traffic headless for simulated minutes, a frame of 0.02 s (one physics step)
// at a time, and checks every step what must never happen to the streets; the figures are one
// JSON line, the last one printed. Exit 0 when everything held, 1 when something failed, 2 on a
// bad command line.
if (!SoakOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine($"TrafficSoak: {error}");
    return 2;
}
var figures = new Soak(options).Run();
Console.WriteLine(figures.ToJson());
return figures.Failed ? 1 : 0;
