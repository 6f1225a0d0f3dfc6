using System.Buffers.Binary;
using System.Numerics;

namespace Trimlands.Engine;

/// <summary>
/// A growing byte buffer for a recording's records: bytes, whole numbers in as few bytes as they
/// need (7 bits a byte, little end first) and floats bit for bit. Reused from record to record
/// (<see cref="Clear"/>), so writing allocates nothing once it has grown to the largest record.
/// </summary>
public sealed class TapeWriter
{
    private byte[] _bytes;

    public TapeWriter(int capacity = 256) => _bytes = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Byte(byte value)
    {
        Room(1);
        _bytes[Length++] = value;
    }

    /// <summary>A whole number from 0 up.</summary>
    public void Count(uint value)
    {
        Room(5);
        while (value >= 0x80)
        {
            _bytes[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _bytes[Length++] = (byte)value;
    }

    /// <summary>A signed whole number, small either side of 0 in few bytes.</summary>
    public void Signed(int value) => Count((uint)(value << 1 ^ value >> 31));

    public void Float(float value)
    {
        Room(4);
        BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(Length), value);
        Length += 4;
    }

    public void Vector(Vector2 value)
    {
        Float(value.X);
        Float(value.Y);
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Room(bytes.Length);
        bytes.CopyTo(_bytes.AsSpan(Length));
        Length += bytes.Length;
    }

    private void Room(int more)
    {
        if (Length + more > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Length + more));
    }
}

/// <summary>
/// Reads what a <see cref="TapeWriter"/> wrote. Every read says whether the bytes were there and
/// well formed, so a record cut short or damaged is told apart and never read past its end.
/// </summary>
public ref struct TapeReader(ReadOnlySpan<byte> bytes)
{
    private readonly ReadOnlySpan<byte> _bytes = bytes;

    public int Position { get; private set; }

    public readonly bool AtEnd => Position >= _bytes.Length;

    public bool Byte(out byte value)
    {
        if (Position >= _bytes.Length)
        {
            value = 0;
            return false;
        }
        value = _bytes[Position++];
        return true;
    }

    public bool Count(out uint value)
    {
        value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (!Byte(out byte b)) return false;
            if (shift == 28 && b > 0x0F) return false; // more than 32 bits
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    public bool Signed(out int value)
    {
        bool ok = Count(out uint raw);
        value = (int)(raw >> 1) ^ -(int)(raw & 1);
        return ok;
    }

    public bool Float(out float value)
    {
        if (Position + 4 > _bytes.Length)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadSingleLittleEndian(_bytes.Slice(Position, 4));
        Position += 4;
        return true;
    }

    public bool Vector(out Vector2 value)
    {
        bool ok = Float(out float x) & Float(out float y);
        value = new Vector2(x, y);
        return ok;
    }
}
