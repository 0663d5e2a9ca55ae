namespace BusMission.Tools.Release;

/// <summary>
/// One platform the game is released for: what its archive holds and how its program looks. On
/// macOS the program, its libraries, icon and Info.plist sit in an application bundle
/// (<see cref="Bundle"/>), which the archive's folder holds beside the documents.
/// </summary>
internal sealed record Target(string Rid, string ProgramName, string NativeName, BinaryKind Kind, string? FileChecksName, string? Bundle = null)
{
    public static readonly Target[] All =
    {
        new("linux-x64", "BusMission", "libraylib.so", BinaryKind.ElfX64, "libMono.Unix.so"),
        new("win-x64", "BusMission.exe", "raylib.dll", BinaryKind.PeX64, null),
        new("osx-arm64", "BusMission", "libraylib.dylib", BinaryKind.MachOArm64, "libMono.Unix.dylib", "BusMission.app"),
    };

    public bool IsLinux => Kind == BinaryKind.ElfX64;
    public bool IsZip => Kind == BinaryKind.PeX64;

    /// <summary>Where the program and its libraries go in the archive's folder: beside the documents, or in the bundle.</summary>
    public string CodeFolder => Bundle is null ? "" : $"{Bundle}/Contents/MacOS/";

    public string Program => CodeFolder + ProgramName;
    public string NativeLibrary => CodeFolder + NativeName;
    public string? FileChecksLibrary => FileChecksName is null ? null : CodeFolder + FileChecksName;

    public string FolderName(string version) => $"BusMission-{version}-{Rid}";

    public string ArchiveName(string version) => FolderName(version) + (IsZip ? ".zip" : ".tar.gz");

    public static Target? Find(string rid) => All.FirstOrDefault(t => t.Rid == rid);
}

internal enum BinaryKind
{
    ElfX64,
    PeX64,
    MachOArm64,
}
