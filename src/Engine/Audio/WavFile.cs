/*
 * Builds the whole file in one array sized up front: a 44-byte header, then the samples, all
 * little-endian whatever the machine.
 */
using System.Buffers.Binary;

namespace BusMission.Engine.Audio;

/// <summary>A clip as a WAV file in memory (16-bit mono PCM), the form sound backends load.</summary>
public static class WavFile
{
    public static byte[] Encode(AudioClip clip)
    {
        // Two bytes per sample: 100 samples give 200 data bytes and a 244-byte file. The count is
        // even, so the chunk needs no padding byte.
        var data = clip.Samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // This size leaves out the 8 bytes of the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        // Bytes per second, which must agree with the mono, 16-bit fields around it.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < clip.Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], clip.Samples[i]);
        return bytes;
    }
}
