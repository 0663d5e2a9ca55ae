using System.Text.Json;
using BusMission.Branding;

namespace BusMission.Tools.Release;

/// <summary>
/// Publishes the game for each platform (self-contained, single file, ReadyToRun), stages it with
/// its documents, licences and, for Linux, the menu entry, icons and installer, packs each into
/// dist/, then reads every archive back and checks it.
/// </summary>
internal static class ReleaseCommand
{
    private static readonly string[] VersionProperty = { "Version" };
    private static readonly string[] PackageProperties = { "NuGetPackageRoot", "BundledNETCoreAppPackageVersion" };
    private static readonly int[] WindowsIconSizes = { 16, 24, 32, 48, 64, 256 };
    private const string Usage = "usage: dotnet run --project tools/Release -- [--rid linux-x64|win-x64|osx-arm64]... [--out DIR]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var rids = new List<string>();
        string? outDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rid" when i + 1 < args.Length: rids.Add(args[++i]); break;
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "-h" or "--help": stdout.WriteLine(Usage); return 0;
                default: stderr.WriteLine($"release: unknown or incomplete option '{args[i]}'\n{Usage}"); return 2;
            }
        }
        var targets = new List<Target>();
        foreach (var r in rids.Count == 0 ? Target.All.Select(t => t.Rid) : rids)
        {
            if (Target.Find(r) is not { } t) { stderr.WriteLine($"release: no release for '{r}' (there are {string.Join(", ", Target.All.Select(x => x.Rid))})"); return 2; }
            if (!targets.Contains(t)) targets.Add(t);
        }

        try
        {
            return Make(targets, outDir, stdout, stderr);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException or JsonException)
        {
            stderr.WriteLine($"release: {ex.Message}");
            return 1;
        }
    }

    private static int Make(List<Target> targets, string? outDir, TextWriter stdout, TextWriter stderr)
    {
        var root = RepoRoot();
        var project = Path.Combine(root, "src", "BusMission", "BusMission.csproj");
        var version = Dotnet.Properties(project, VersionProperty)["Version"];
        var dist = Path.GetFullPath(outDir ?? Path.Combine(root, "dist"));
        var work = Path.Combine(dist, ".work");
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        Directory.CreateDirectory(work);

        var icons = GameIcon.Sizes.ToDictionary(s => s, s => GameIcon.Draw(s));
        var ico = Path.Combine(work, "busmission.ico");
        File.WriteAllBytes(ico, IconFiles.Ico(WindowsIconSizes.Select(s => (s, icons[s])).ToList()));

        var failed = false;
        var made = new List<string>();
        foreach (var t in targets)
        {
            stdout.WriteLine($"release: {t.Rid}");
            var published = Path.Combine(work, "publish", t.Rid);
            var publish = new List<string>
            {
                "publish", project, "-nologo", "-c", "Release", "-r", t.Rid, "--self-contained", "true", "-o", published,
                "-p:PublishSingleFile=true", "-p:PublishReadyToRun=true", "-p:PublishTrimmed=false", "-p:DebugType=embedded",
            };
            if (t.IsZip) publish.Add("-p:ApplicationIcon=" + ico);
            if (Dotnet.Run(publish) != 0) throw new InvalidOperationException($"dotnet publish failed for {t.Rid}");

            var stage = Path.Combine(work, "stage", t.Rid);
            Directory.CreateDirectory(stage);
            foreach (var f in Directory.GetFiles(published)) File.Copy(f, Path.Combine(stage, Path.GetFileName(f)));
            foreach (var d in Layout.Documents) File.Copy(Path.Combine(root, d), Path.Combine(stage, d));
            CopyLicences(root, project, t, stage);
            if (t.IsLinux)
            {
                File.Copy(Path.Combine(root, "tools", "Release", "linux", Layout.Desktop), Path.Combine(stage, Layout.Desktop));
                File.Copy(Path.Combine(root, "tools", "Release", "linux", Layout.Installer), Path.Combine(stage, Layout.Installer));
                foreach (var (size, px) in icons)
                {
                    var path = Path.Combine(stage, Layout.Icon(size));
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, IconFiles.Png(px, size, size));
                }
            }

            var archive = Path.Combine(dist, t.ArchiveName(version));
            var executables = new HashSet<string>(StringComparer.Ordinal) { t.Program, Layout.Installer };
            Archives.Write(stage, t.FolderName(version), archive, t.IsZip, executables);

            var problems = ArchiveCheck.Problems(archive, t, version);
            var mb = new FileInfo(archive).Length / 1024.0 / 1024.0;
            if (problems.Count == 0)
            {
                stdout.WriteLine($"release: {Path.GetFileName(archive)} {mb:0.0} MB, contents checked");
                made.Add(archive);
                continue;
            }
            failed = true;
            foreach (var p in problems) stderr.WriteLine($"release: {Path.GetFileName(archive)}: {p}");
        }
        Directory.Delete(work, recursive: true);
        foreach (var a in made) stdout.WriteLine(a);
        return failed ? 1 : 0;
    }

    /// <summary>
    /// The runtime's licence and notices, the licence files the packages ship and the font's; and a
    /// check that every package the program carries is named in THIRD-PARTY-NOTICES.txt.
    /// </summary>
    private static void CopyLicences(string root, string project, Target t, string stage)
    {
        var dir = Path.Combine(stage, "licenses");
        Directory.CreateDirectory(dir);
        File.Copy(Path.Combine(root, "src", "BusMission", "Fonts", "LICENSE-DejaVu.txt"), Path.Combine(dir, "DejaVu-LICENSE.txt"));

        var p = Dotnet.Properties(project, PackageProperties, "-p:RuntimeIdentifier=" + t.Rid);
        var runtimePack = Path.Combine(p["NuGetPackageRoot"], $"microsoft.netcore.app.runtime.{t.Rid}", p["BundledNETCoreAppPackageVersion"]);
        foreach (var (from, to) in new[] { ("LICENSE.TXT", "dotnet-LICENSE.txt"), ("THIRD-PARTY-NOTICES.TXT", "dotnet-THIRD-PARTY-NOTICES.txt") })
        {
            var src = Path.Combine(runtimePack, from);
            if (!File.Exists(src)) throw new InvalidOperationException($"the runtime pack's {from} is not at {src}");
            File.Copy(src, Path.Combine(dir, to));
        }

        var notices = File.ReadAllText(Path.Combine(root, "THIRD-PARTY-NOTICES.txt"));
        using var assets = JsonDocument.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(project)!, "obj", "project.assets.json")));
        var folder = assets.RootElement.GetProperty("packageFolders").EnumerateObject().First().Name;
        var libraries = assets.RootElement.GetProperty("libraries");
        foreach (var lib in assets.RootElement.GetProperty("targets").GetProperty($"net10.0/{t.Rid}").EnumerateObject())
        {
            if (lib.Value.GetProperty("type").GetString() != "package" || !Ships(lib.Value)) continue;
            var id = lib.Name.Split('/')[0];
            if (!notices.Contains(id, StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"the program carries {lib.Name}, which THIRD-PARTY-NOTICES.txt does not name");
            var packageDir = Path.Combine(folder, libraries.GetProperty(lib.Name).GetProperty("path").GetString()!);
            foreach (var f in Directory.GetFiles(packageDir))
            {
                var name = Path.GetFileName(f);
                if (name.StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase) || name.StartsWith("THIRD-PARTY-NOTICES", StringComparison.OrdinalIgnoreCase))
                    File.Copy(f, Path.Combine(dir, $"{id.ToLowerInvariant()}-{Path.GetFileNameWithoutExtension(name)}.txt"), overwrite: true);
            }
        }
    }

    /// <summary>Whether a package puts code into the program (build-only packages do not).</summary>
    private static bool Ships(JsonElement lib)
    {
        foreach (var kind in new[] { "runtime", "native", "runtimeTargets" })
        {
            if (lib.TryGetProperty(kind, out var files) && files.EnumerateObject().Any(f => !f.Name.EndsWith("/_._", StringComparison.Ordinal)))
                return true;
        }
        return false;
    }

    private static string RepoRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "BusMission.sln"))) return d.FullName;
        }
        throw new InvalidOperationException("cannot find the repository (BusMission.sln) above the tool or the current folder");
    }
}
