/*
 * Checks the drawn game icon, the PNG and ICO files made from it, and the font built into the
 * program. The icon tests start from GameIcon.Draw, which gives raw RGBA bytes, four to a pixel
 * with the top row first. The encoded files are then decoded with StbImageSharp or read field by
 * field and compared with those bytes. The tests share no state and write nothing to disk.
 */
using System.Buffers.Binary;
using BusMission.Branding;
using BusMission.Ui;
using StbImageSharp;

namespace BusMission.Desktop.Tests;

public class BrandingTests
{
    public static TheoryData<int> Sizes() => new(GameIcon.Sizes);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_icon_is_a_yellow_bus_on_a_sky_tile_at_every_size(int size)
    {
        var px = GameIcon.Draw(size);
        Assert.Equal(size * size * 4, px.Length);
        (byte R, byte G, byte B, byte A) At(float u, float v)
        {
            // Turns fractions of the width and height into a byte index; both must stay below 1 or
            // the index leaves the row or the array. At size 16, At(0.22, 0.65) truncates to
            // column 3 and row 10, so i = (10 * 16 + 3) * 4 = 652.
            var i = ((int)(v * size) * size + (int)(u * size)) * 4;
            return (px[i], px[i + 1], px[i + 2], px[i + 3]);
        }
        Assert.Equal(0, At(0, 0).A); // rounded corner
        var sky = At(0.09f, 0.2f);
        Assert.True(sky.A > 200 && sky.B > sky.R, $"sky beside the bus, got {sky}");
        var yellow = At(0.22f, 0.65f);
        Assert.True(yellow.A == 255 && yellow.R > 200 && yellow.G > 140 && yellow.B < 110, $"yellow body low on the bus, got {yellow}");
        var road = At(0.08f, 0.85f);
        Assert.True(road.R < 90 && road.G < 90 && road.B < 90, $"road under the bus, got {road}");
    }

    [Fact]
    public void Png_files_decode_to_the_same_pixels()
    {
        var px = GameIcon.Draw(48);
        var png = IconFiles.Png(px, 48, 48);
        var img = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((48, 48), (img.Width, img.Height));
        Assert.Equal(px, img.Data);
        // Every PNG ends with the same IEND chunk and CRC; a wrong CRC table shows here.
        Assert.Equal(new byte[] { 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82 }, png[^12..]);
    }

    [Fact]
    public void Windows_icon_holds_bitmaps_for_small_sizes_and_a_png_for_256()
    {
        var sizes = new[] { 16, 32, 256 };
        var images = sizes.Select(s => (s, GameIcon.Draw(s))).ToList();
        var ico = IconFiles.Ico(images);
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        for (var e = 0; e < sizes.Length; e++)
        {
            // The directory has a 6-byte header and then 16 bytes for each image, so the third
            // entry starts at byte 38.
            var entry = ico.AsSpan(6 + 16 * e);
            // The width field is one byte, so 256 is stored as 0.
            Assert.Equal(sizes[e] % 256, entry[0]);
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            var blob = ico.AsSpan(offset, length);
            var rgba = images[e].Item2;
            var s = sizes[e];
            if (s == 256)
            {
                Assert.Equal(rgba, ImageResult.FromMemory(blob.ToArray(), ColorComponents.RedGreenBlueAlpha).Data);
                continue;
            }
            Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(blob));
            // An icon bitmap's header gives twice the picture's height, because the transparency
            // mask is counted with the colour rows.
            Assert.Equal(s * 2, BinaryPrimitives.ReadInt32LittleEndian(blob[8..]));
            // Header, 32-bit pixels, then a one-bit mask whose rows are padded to four bytes. For
            // size 16 that is 40 + 1024 + 64 = 1128.
            Assert.Equal(40 + s * s * 4 + (s + 31) / 32 * 4 * s, length);
            // Bottom-up BGRA: the file's first row is the picture's last.
            var src = ((s - 1) * s + s / 2) * 4;
            var dst = 40 + s / 2 * 4;
            Assert.Equal(new[] { rgba[src + 2], rgba[src + 1], rgba[src], rgba[src + 3] }, blob.Slice(dst, 4).ToArray());
        }
    }

    [Fact]
    public void The_ui_font_travels_inside_the_program()
    {
        var font = FontSet.Bundled();
        Assert.NotNull(font);
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font)); // a TrueType file
    }
}
