/*
 * Encodes raw RGBA pixels as a PNG or as a multi-size Windows icon, entirely in memory. Png writes
 * the signature and then passes header, compressed rows and end marker to Chunk, which frames each
 * with its length and a checksum computed by Crc from a table built once. Ico encodes the images
 * before writing anything, through Png or Bitmap depending on size, because its directory has to
 * state the length and offset of blobs that only come after it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace BusMission.Branding;

/// <summary>PNG and Windows .ico files of RGBA pixels (top row first, straight alpha).</summary>
public static class IconFiles
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Png(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("RGBA data does not match the size", nameof(rgba));
        using var file = new MemoryStream();
        file.Write(Signature);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);

        using var packed = new MemoryStream();
        // This stream has to be disposed before packed is read, since that writes the last
        // compressed bytes and the zlib checksum; leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var stride = width * 4;
            for (var y = 0; y < height; y++)
            {
                // Each PNG row starts with a filter byte, so a 2x2 image compresses 2 * (1 + 8) =
                // 18 bytes.
                z.WriteByte(0); // no filter
                z.Write(rgba, y * stride, stride);
            }
        }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    /// <summary>
    /// A Windows icon with one entry per image: 256 px and up stored as PNG (as Windows expects),
    /// smaller ones as 32-bit bitmaps, which every reader of the format takes.
    /// </summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Rgba)> images)
    {
        var blobs = images.Select(i => i.Size >= 256 ? Png(i.Rgba, i.Size, i.Size) : Bitmap(i.Rgba, i.Size)).ToArray();
        using var file = new MemoryStream();
        var w = new BinaryWriter(file);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)images.Count);
        // The first blob follows the 6-byte header and one 16-byte entry per image, so with three
        // images it starts at 54.
        var offset = 6 + 16 * images.Count;
        for (var i = 0; i < images.Count; i++)
        {
            var s = images[i].Size;
            if (s is < 1 or > 256) throw new ArgumentException($"an icon entry is 1 to 256 pixels, not {s}", nameof(images));
            // Width and height have one byte each, so 256 does not fit and the format writes it as
            // 0.
            w.Write((byte)(s == 256 ? 0 : s));
            w.Write((byte)(s == 256 ? 0 : s));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(blobs[i].Length);
            w.Write(offset);
            offset += blobs[i].Length;
        }
        foreach (var b in blobs) w.Write(b);
        w.Flush();
        return file.ToArray();
    }

    /// <summary>An icon bitmap: header, BGRA rows bottom-up, then the 1-bit mask (all shown: alpha decides).</summary>
    private static byte[] Bitmap(byte[] rgba, int size)
    {
        // Mask rows are padded to whole 32-bit words: size 16 gives 4 bytes a row, size 48 gives
        // 8.
        var maskStride = (size + 31) / 32 * 4;
        using var file = new MemoryStream();
        var w = new BinaryWriter(file);
        w.Write(40);
        w.Write(size);
        w.Write(size * 2); // colour rows and mask rows
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(0); // uncompressed
        w.Write(size * size * 4 + maskStride * size);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        for (var y = size - 1; y >= 0; y--)
        {
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                w.Write(rgba[i + 2]);
                w.Write(rgba[i + 1]);
                w.Write(rgba[i]);
                w.Write(rgba[i + 3]);
            }
        }
        w.Write(new byte[maskStride * size]);
        w.Flush();
        return file.ToArray();
    }

    /// <summary>
    /// The length counts the data only, while the checksum covers type and data but not the length.
    /// </summary>
    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(data);
        // Feeding the first result into the second call equals one pass over the joined bytes; the
        // inversion is therefore applied once, at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }

    /// <summary>
    /// Takes and returns the raw running value, so that calls can be chained.
    /// </summary>
    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is the result of shifting byte n through eight steps, lowest bit first, which lets
    /// Crc do one lookup per byte. Entry 128 shifts down to 1 in seven steps, and the eighth makes
    /// it 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
