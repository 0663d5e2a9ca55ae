/*
 * Drives a release from the command line to the checksum file. Run turns the arguments into a list
 * of targets and failures into exit codes; Make does the work in a .work folder under the output
 * folder. For each target it publishes, stages, packs and checks, in that order, since every step
 * reads what the one before left on disk. The version, the file date, the glibc version and the
 * drawn icons are settled once and shared by all targets.
 */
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
    /// <summary>
    /// Each size here must also be in GameIcon.Sizes or MacBundle.IconTypes, because Make looks the
    /// drawings up by size.
    /// </summary>
    private static readonly int[] WindowsIconSizes = { 16, 24, 32, 48, 64, 256 };
    private const string Usage = "usage: dotnet run --project tools/Release -- [--rid linux-x64|win-x64|osx-arm64]... [--out DIR]";

    /// <summary>
    /// Returns 0 when all went well, 1 when a release step or an archive check failed, and 2 for a
    /// wrong command line.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var rids = new List<string>();
        string? outDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option, so a trailing "--rid" falls through to
                // the default case and is reported as incomplete.
                case "--rid" when i + 1 < args.Length: rids.Add(args[++i]); break;
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "-h" or "--help": stdout.WriteLine(Usage); return 0;
                default: stderr.WriteLine($"release: unknown or incomplete option '{args[i]}'\n{Usage}"); return 2;
            }
        }
        var targets = new List<Target>();
        // With no --rid, every known target is made.
        foreach (var r in rids.Count == 0 ? Target.All.Select(t => t.Rid) : rids)
        {
            if (Target.Find(r) is not { } t) { stderr.WriteLine($"release: no release for '{r}' (there are {string.Join(", ", Target.All.Select(x => x.Rid))})"); return 2; }
            // A target named twice is kept once: a second pass would copy onto files already
            // staged, and File.Copy throws on those.
            if (!targets.Contains(t)) targets.Add(t);
        }

        // Only the kinds of failure expected from tools, files and JSON become a one-line message;
        // any other exception goes on with its stack trace.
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
        // A run that ended in an exception leaves its work folder behind, and its staged files
        // would make the copies below fail.
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        Directory.CreateDirectory(work);

        var readme = File.ReadAllText(Path.Combine(root, "README.md"));
        var glibc = GlibcNamed(readme);
        // Stops before anything is built when the README and the program's own start-up check
        // disagree, as players would be told one version and held to another.
        if (glibc != Platform.SystemCheck.Glibc)
            throw new InvalidOperationException($"README.md names glibc {glibc}, the program checks for {Platform.SystemCheck.Glibc}");
        var stamp = SourceDate(root);
        stdout.WriteLine($"release: files dated {stamp:yyyy-MM-dd HH:mm:ss} UTC (the last commit), Linux needs glibc {glibc}");

        // Each size is drawn once and reused for the .ico, .icns and PNG files. Distinct is
        // required because ToDictionary throws on a repeated key, and IconTypes alone repeats 256
        // and 512.
        var icons = GameIcon.Sizes.Concat(MacBundle.IconTypes.Select(t => t.Size)).Distinct().ToDictionary(s => s, s => GameIcon.Draw(s));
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
            // A failed publish ends the whole run, unlike a failed archive check, which lets the
            // remaining targets go on.
            if (Dotnet.Run(publish) != 0) throw new InvalidOperationException($"dotnet publish failed for {t.Rid}");

            var stage = Path.Combine(work, "stage", t.Rid);
            var code = Path.Combine(stage, t.CodeFolder);
            Directory.CreateDirectory(code);
            // Takes the files at the top of the publish folder only; anything in a subfolder would
            // not be staged.
            foreach (var f in Directory.GetFiles(published)) File.Copy(f, Path.Combine(code, Path.GetFileName(f)));
            // This also copies the repository's README and CHANGELOG, which the next writes
            // replace. The order matters, since File.Copy would refuse to overwrite the player
            // versions.
            foreach (var d in Layout.Documents) File.Copy(Path.Combine(root, d), Path.Combine(stage, d));
            // The players' README and the CHANGELOG with this version's section named for it.
            File.WriteAllText(Path.Combine(stage, "README.md"), Documents.PlayerReadme(readme, version));
            File.WriteAllText(Path.Combine(stage, "CHANGELOG.md"), Documents.ShippedChangelog(File.ReadAllText(Path.Combine(root, "CHANGELOG.md")), version));
            if (t.Bundle is not null)
            {
                // Nothing here creates the Contents folder, so the target's CodeFolder must lie
                // beneath it; the Resources folder is made explicitly.
                File.WriteAllText(Path.Combine(stage, Layout.InfoPlist(t)), MacBundle.InfoPlist(version));
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(stage, Layout.BundleIcon(t)))!);
                File.WriteAllBytes(Path.Combine(stage, Layout.BundleIcon(t)), MacBundle.Icns(size => IconFiles.Png(icons[size], size, size)));
            }
            // Changes the staged copy, so it must come after the copying and before the archive is
            // written.
            if (t.IsZip) NameWindowsProgram(Path.Combine(stage, t.Program), t.ProgramName);
            CopyLicences(root, project, t, stage);
            if (t.IsLinux)
            {
                File.Copy(Path.Combine(root, "tools", "Release", "linux", Layout.Desktop), Path.Combine(stage, Layout.Desktop));
                File.Copy(Path.Combine(root, "tools", "Release", "linux", Layout.Installer), Path.Combine(stage, Layout.Installer));
                // Writes every drawn size, including those drawn for the macOS icon.
                foreach (var (size, px) in icons)
                {
                    var path = Path.Combine(stage, Layout.Icon(size));
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, IconFiles.Png(px, size, size));
                }
            }

            var archive = Path.Combine(dist, t.ArchiveName(version));
            var executables = new HashSet<string>(StringComparer.Ordinal) { t.Program, Layout.Installer };
            Archives.Write(stage, t.FolderName(version), archive, t.IsZip, executables, stamp);

            // The glibc limit is passed for Linux only; other targets get null.
            var problems = ArchiveCheck.Problems(archive, t, version, t.IsLinux ? glibc : null);
            var mb = new FileInfo(archive).Length / 1024.0 / 1024.0;
            if (problems.Count == 0)
            {
                stdout.WriteLine($"release: {Path.GetFileName(archive)} {mb:0.0} MB, contents checked");
                made.Add(archive);
                continue;
            }
            // Remembered for the exit code; the archive is left out of the closing list and the
            // loop moves on.
            failed = true;
            foreach (var p in problems) stderr.WriteLine($"release: {Path.GetFileName(archive)}: {p}");
        }
        Directory.Delete(work, recursive: true);
        WriteSums(dist);
        foreach (var a in made) stdout.WriteLine(a);
        return failed ? 1 : 0;
    }

    /// <summary>The glibc version the README says the Linux build needs ("glibc 2.35 or newer").</summary>
    public static Version GlibcNamed(string readme)
    {
        // The first match counts: "glibc 2.35 or newer" gives 2.35. The wording is a contract with
        // the README, and a rephrased sentence stops the release.
        var m = System.Text.RegularExpressions.Regex.Match(readme, @"glibc (\d+\.\d+) or newer");
        if (!m.Success) throw new InvalidOperationException("README.md does not say which glibc the Linux build needs (\"glibc X.Y or newer\")");
        return Version.Parse(m.Groups[1].Value);
    }

    /// <summary>
    /// One date for every file of every archive, so one commit always gives the same bytes:
    /// SOURCE_DATE_EPOCH when set, else the last commit's time.
    /// </summary>
    private static DateTimeOffset SourceDate(string root)
    {
        // Counted in seconds since 1970 in UTC, so 86400 means 1970-01-02 00:00. A value that is
        // no whole number is ignored and git is asked.
        if (long.TryParse(Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH"), out var set)) return DateTimeOffset.FromUnixTimeSeconds(set);
        try
        {
            // Git's error text is kept off the console, as a failure here is ordinary: a missing
            // git, a non-zero exit or unreadable output all end at the fixed date below.
            var psi = new System.Diagnostics.ProcessStartInfo("git") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
            foreach (var a in new[] { "log", "-1", "--format=%ct" }) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0 && long.TryParse(text.Trim(), out var commit)) return DateTimeOffset.FromUnixTimeSeconds(commit);
        }
        catch (System.ComponentModel.Win32Exception) { }
        // No git (a source archive): a fixed date still gives the same bytes each time.
        return new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    }

    /// <summary>
    /// The Windows program's version resource is the game assembly's, which names BusMission.dll as
    /// its original and internal file name: the program is BusMission.exe (a name of the same length,
    /// set in place).
    /// </summary>
    private static void NameWindowsProgram(string program, string name)
    {
        var d = File.ReadAllBytes(program);
        // A key that is absent or already right is left alone. Both changes are made in the array
        // before the file is written back, so a failure leaves the file as it was.
        foreach (var key in new[] { "OriginalFilename", "InternalName" })
            if (PeVersion.Value(d, key) is { } old && old != name && !PeVersion.Replace(d, key, name))
                throw new InvalidOperationException($"{Path.GetFileName(program)}: its {key} \"{old}\" cannot be set to \"{name}\"");
        File.WriteAllBytes(program, d);
    }

    /// <summary>SHA256SUMS beside the archives, in the form sha256sum -c reads.</summary>
    private static void WriteSums(string dist)
    {
        // Lists the archives found in the folder, including ones from earlier runs. Ordinal order
        // keeps the result the same on each system.
        var lines = Directory.GetFiles(dist)
            .Where(f => f.EndsWith(".tar.gz", StringComparison.Ordinal) || f.EndsWith(".zip", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f =>
            {
                using var s = File.OpenRead(f);
                return $"{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(s))}  {Path.GetFileName(f)}";
            });
        // The query is lazy, so the files are opened and hashed here, while the lines are joined.
        File.WriteAllText(Path.Combine(dist, "SHA256SUMS"), string.Join("\n", lines) + "\n");
    }

    /// <summary>
    /// The runtime's licence and notices, the licence files the packages ship and the font's; and a
    /// check that every package the program carries is named in THIRD-PARTY-NOTICES.txt.
    /// </summary>
    private static void CopyLicences(string root, string project, Target t, string stage)
    {
        // Needs a finished publish for this target, whose restore leaves the runtime pack and
        // project.assets.json that are read below.
        var dir = Path.Combine(stage, "licenses");
        Directory.CreateDirectory(dir);
        File.Copy(Path.Combine(root, "src", "BusMission", "Fonts", "LICENSE-DejaVu.txt"), Path.Combine(dir, "DejaVu-LICENSE.txt"));

        // The runtime identifier is passed so that the properties are evaluated for this target.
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
            // Build-only packages and entries that are not packages need no notice.
            if (lib.Value.GetProperty("type").GetString() != "package" || !Ships(lib.Value)) continue;
            // Keys have the form name/version, so "Some.Package/1.2.3" gives "Some.Package".
            var id = lib.Name.Split('/')[0];
            if (!notices.Contains(id, StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"the program carries {lib.Name}, which THIRD-PARTY-NOTICES.txt does not name");
            var packageDir = Path.Combine(folder, libraries.GetProperty(lib.Name).GetProperty("path").GetString()!);
            foreach (var f in Directory.GetFiles(packageDir))
            {
                var name = Path.GetFileName(f);
                // The package id goes in front so that licences from different packages do not
                // collide: LICENSE.md of Some.Package becomes some.package-LICENSE.txt. The
                // extension is dropped, so two files of one package can share a name, and the
                // later copy stays.
                if (name.StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase) || name.StartsWith("THIRD-PARTY-NOTICES", StringComparison.OrdinalIgnoreCase))
                    File.Copy(f, Path.Combine(dir, $"{id.ToLowerInvariant()}-{Path.GetFileNameWithoutExtension(name)}.txt"), overwrite: true);
            }
        }
    }

    /// <summary>Whether a package puts code into the program (build-only packages do not).</summary>
    private static bool Ships(JsonElement lib)
    {
        // A file named "_._" is NuGet's marker for an empty folder, so a group holding nothing
        // else does not count as code.
        foreach (var kind in new[] { "runtime", "native", "runtimeTargets" })
        {
            if (lib.TryGetProperty(kind, out var files) && files.EnumerateObject().Any(f => !f.Name.EndsWith("/_._", StringComparison.Ordinal)))
                return true;
        }
        return false;
    }

    private static string RepoRoot()
    {
        // Climbs from the tool's own folder first and from the current folder second; the nearest
        // parent holding the solution file wins.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "BusMission.sln"))) return d.FullName;
        }
        throw new InvalidOperationException("cannot find the repository (BusMission.sln) above the tool or the current folder");
    }
}
