namespace BusMission.Game.Replays;

/// <summary>
/// Bytes appended to a buffer made roomy once, so a steady frame of recording allocates nothing:
/// whole numbers as variable-length integers (small ones take a byte), floats as their four bytes.
/// </summary>
internal sealed class TapeWriter
{
    private byte[] _bytes;

    public TapeWriter(int capacity) => _bytes = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public void Clear() => Length = 0;

    public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, Length);

    public void Byte(int b)
    {
        if (Length == _bytes.Length) Array.Resize(ref _bytes, _bytes.Length * 2);
        _bytes[Length++] = (byte)b;
    }

    /// <summary>Reserve one byte to be set later (a record's flags, known at its end).</summary>
    public int Reserve()
    {
        Byte(0);
        return Length - 1;
    }

    public void SetAt(int index, int b) => _bytes[index] = (byte)b;

    public void UInt(ulong v)
    {
        while (v >= 0x80)
        {
            Byte((int)(v & 0x7F) | 0x80);
            v >>= 7;
        }
        Byte((int)v);
    }

    /// <summary>A signed whole number, small either side of 0 in few bytes.</summary>
    public void Int(long v) => UInt((ulong)((v << 1) ^ (v >> 63)));

    public void Float(float f)
    {
        var bits = BitConverter.SingleToUInt32Bits(f);
        Byte((int)(bits & 0xFF));
        Byte((int)((bits >> 8) & 0xFF));
        Byte((int)((bits >> 16) & 0xFF));
        Byte((int)(bits >> 24));
    }
}

/// <summary>
/// Reads what <see cref="TapeWriter"/> wrote, checked: reading past the end or a number too long
/// marks the tape broken (<see cref="Broken"/>) and gives zeros from then on, never an exception.
/// </summary>
internal sealed class TapeReader
{
    private readonly byte[] _bytes;
    private readonly int _end;

    public TapeReader(byte[] bytes, int start = 0, int length = -1)
    {
        _bytes = bytes;
        Position = Math.Clamp(start, 0, bytes.Length);
        _end = length < 0 ? bytes.Length : Math.Clamp(start + length, Position, bytes.Length);
    }

    public int Position { get; private set; }
    public bool Broken { get; private set; }
    public bool AtEnd => Position >= _end;

    public int Byte()
    {
        if (Position >= _end)
        {
            Broken = true;
            return 0;
        }
        return _bytes[Position++];
    }

    public ulong UInt()
    {
        ulong v = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        Broken = true;
        return 0;
    }

    public long Int()
    {
        var u = UInt();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>A whole number that must lie in <paramref name="min"/> … <paramref name="max"/>; outside, the tape is broken.</summary>
    public int IntIn(long v, int min, int max)
    {
        if (v < min || v > max) { Broken = true; return 0; }
        return (int)v;
    }

    public float Float()
    {
        uint bits = (uint)Byte() | ((uint)Byte() << 8) | ((uint)Byte() << 16) | ((uint)Byte() << 24);
        return BitConverter.UInt32BitsToSingle(bits);
    }
}
