/*
 * Builds the two generated files of a macOS bundle in memory and checks such a pair. InfoPlist
 * fills a text template, Icns packs PNG images under the type codes in IconTypes, and Problems
 * looks for the same keys and the same length field that those two write. The caller does the file
 * reading and writing.
 */
using System.Buffers.Binary;
using System.Security;

namespace BusMission.Tools.Release;

/// <summary>The macOS application bundle's own files: Info.plist and the icon in Apple's icon format.</summary>
internal static class MacBundle
{
    /// <summary>
    /// Written by InfoPlist and expected by Problems, so both stay in step when it changes.
    /// </summary>
    public const string Identifier = "org.busmission.BusMission";

    /// <summary>
    /// Each key and its string stay together on one line with nothing between them, because
    /// Problems searches for exactly that text. The version is escaped since it lands inside XML.
    /// </summary>
    public static string InfoPlist(string version) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleName</key><string>BusMission</string>
          <key>CFBundleDisplayName</key><string>BusMission</string>
          <key>CFBundleIdentifier</key><string>{Identifier}</string>
          <key>CFBundleExecutable</key><string>BusMission</string>
          <key>CFBundleIconFile</key><string>busmission</string>
          <key>CFBundlePackageType</key><string>APPL</string>
          <key>CFBundleShortVersionString</key><string>{SecurityElement.Escape(version)}</string>
          <key>CFBundleVersion</key><string>{SecurityElement.Escape(version)}</string>
          <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
          <key>LSApplicationCategoryType</key><string>public.app-category.simulation-games</string>
          <key>LSMinimumSystemVersion</key><string>12.0</string>
          <key>NSHighResolutionCapable</key><true/>
        </dict>
        </plist>

        """;

    /// <summary>The icon sizes an .icns holds as PNG, by their type codes.</summary>
    public static readonly (string Type, int Size)[] IconTypes =
    {
        ("ic11", 32), ("ic12", 64), ("ic07", 128), ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512),
    };

    /// <summary>An .icns file: "icns", its length, then each image as type, length and PNG data.</summary>
    public static byte[] Icns(Func<int, byte[]> png)
    {
        // The callback runs once per entry, so 256 and 512, listed under two codes each, are asked
        // for twice.
        var parts = IconTypes.Select(t => (t.Type, Data: png(t.Size))).ToList();
        // Eight bytes of file header, then eight more before each image: seven images of 100 bytes
        // would give 8 + 7 × 108 = 764.
        var total = 8 + parts.Sum(p => 8 + p.Data.Length);
        var d = new byte[total];
        "icns"u8.CopyTo(d);
        BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(4), total);
        var at = 8;
        foreach (var (type, data) in parts)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(d, at);
            // An entry's length counts its own eight-byte header, and is big-endian like the
            // total.
            BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(at + 4), 8 + data.Length);
            data.CopyTo(d, at + 8);
            at += 8 + data.Length;
        }
        return d;
    }

    /// <summary>What is wrong with the bundle's Info.plist and icon.</summary>
    public static IEnumerable<string> Problems(string plist, byte[] icns, string version)
    {
        // One problem is reported for each key that is missing or has another value.
        foreach (var (key, value) in new[] { ("CFBundleExecutable", "BusMission"), ("CFBundlePackageType", "APPL"), ("CFBundleIconFile", "busmission"), ("CFBundleShortVersionString", version), ("CFBundleIdentifier", Identifier) })
            if (!plist.Contains($"<key>{key}</key><string>{value}</string>", StringComparison.Ordinal)) yield return $"Info.plist lacks {key} = {value}";
        // The length test comes first so the indexing stays in range; comparing the stored total
        // with the real size catches a cut-off file.
        if (icns.Length < 8 || icns[0] != 'i' || icns[1] != 'c' || icns[2] != 'n' || icns[3] != 's' || BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)) != icns.Length)
            yield return "the bundle's icon is no .icns file";
    }
}
