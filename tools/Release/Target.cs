namespace BusMission.Tools.Release;

/// <summary>One platform the game is released for: what its archive holds and how its program looks.</summary>
internal sealed record Target(string Rid, string Program, string NativeLibrary, BinaryKind Kind, string? FileChecksLibrary)
{
    public static readonly Target[] All =
    {
        new("linux-x64", "BusMission", "libraylib.so", BinaryKind.ElfX64, "libMono.Unix.so"),
        new("win-x64", "BusMission.exe", "raylib.dll", BinaryKind.PeX64, null),
        new("osx-arm64", "BusMission", "libraylib.dylib", BinaryKind.MachOArm64, "libMono.Unix.dylib"),
    };

    public bool IsLinux => Kind == BinaryKind.ElfX64;
    public bool IsZip => Kind == BinaryKind.PeX64;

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
