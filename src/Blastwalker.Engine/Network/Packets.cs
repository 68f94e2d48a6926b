using System.Buffers.Binary;
using System.Text;

namespace Blastwalker.Engine;

/// <summary>The kinds of packet a networked match sends; the first byte of every packet.</summary>
public enum NetMessage : byte
{
    Hello = 1,
    Refuse = 2,
    Ping = 3,
    Pong = 4,
    Start = 5,
    Inputs = 6,
    Hash = 7,
    OutOfSync = 8,
    Dropped = 9,
}

/// <summary>Why a host turned a joiner away.</summary>
public enum NetRefusal : byte
{
    Version = 1,
    Full = 2,
    Started = 3,
}

/// <summary>Builds one packet, little-endian, into a buffer of the largest size a packet may have.</summary>
public sealed class PacketWriter
{
    private readonly byte[] buffer = new byte[PacketReader.MaxBytes];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Packet => buffer.AsSpan(0, Length);

    public PacketWriter Begin(NetMessage kind)
    {
        Length = 0;
        return Byte((byte)kind);
    }

    public PacketWriter Byte(byte value)
    {
        buffer[Length++] = value;
        return this;
    }

    public PacketWriter Int(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(Length), value);
        Length += 4;
        return this;
    }

    public PacketWriter Long(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(buffer.AsSpan(Length), value);
        Length += 8;
        return this;
    }

    public PacketWriter Float(float value) => Int(BitConverter.SingleToInt32Bits(value));

    public PacketWriter Double(double value) => Long(BitConverter.DoubleToInt64Bits(value));

    /// <summary>A short text: a length byte and its ASCII bytes (anything longer than a length byte holds is cut).</summary>
    public PacketWriter Text(string value)
    {
        var bytes = Encoding.ASCII.GetBytes(value);
        var n = Math.Min(bytes.Length, PacketReader.MaxTextBytes);
        Byte((byte)n);
        bytes.AsSpan(0, n).CopyTo(buffer.AsSpan(Length));
        Length += n;
        return this;
    }

    /// <summary>Room left in the packet.</summary>
    public int Free => buffer.Length - Length;
}

/// <summary>
/// Reads one packet without ever throwing: a read past the end, or a value out of its bounds, marks the packet
/// <see cref="Bad"/> and gives zeros from then on, so that the caller checks once at the end and drops it.
/// </summary>
public ref struct PacketReader
{
    /// <summary>The largest packet a match sends or reads; a larger one is dropped unread.</summary>
    public const int MaxBytes = 1024;

    public const int MaxTextBytes = 32;

    private readonly ReadOnlySpan<byte> data;
    private int at;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        Bad = data.Length == 0 || data.Length > MaxBytes;
        at = 0;
    }

    public bool Bad { get; private set; }

    /// <summary>Every byte was read and none was missing.</summary>
    public readonly bool Done => !Bad && at == data.Length;

    /// <summary>The packet holds a value it must not: drop it.</summary>
    public void Fail() => Bad = true;

    public byte Byte() => Take(1) is { Length: 1 } s ? s[0] : (byte)0;

    public int Int() => Take(4) is { Length: 4 } s ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0;

    public long Long() => Take(8) is { Length: 8 } s ? BinaryPrimitives.ReadInt64LittleEndian(s) : 0;

    public float Float() => BitConverter.Int32BitsToSingle(Int());

    public double Double() => BitConverter.Int64BitsToDouble(Long());

    /// <summary>A byte that must lie in [min, max].</summary>
    public int ByteIn(int min, int max)
    {
        var v = Byte();
        if (v < min || v > max)
        {
            Bad = true;
        }

        return v;
    }

    /// <summary>A short text of printable ASCII only.</summary>
    public string Text()
    {
        var n = ByteIn(0, MaxTextBytes);
        var s = Take(n);
        foreach (var b in s)
        {
            if (b is < 0x20 or > 0x7E)
            {
                Bad = true;
                return "";
            }
        }

        return Encoding.ASCII.GetString(s);
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (Bad || at + n > data.Length)
        {
            Bad = true;
            return default;
        }

        var s = data.Slice(at, n);
        at += n;
        return s;
    }
}
