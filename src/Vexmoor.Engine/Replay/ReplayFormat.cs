using System.Buffers.Binary;
using System.Text;

namespace Vexmoor.Engine.Replay;

/// <summary>A replay file that cannot be played at all (not a replay, another format version, a
/// damaged header, another game version). The message says why, for the player.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>The replay file's fixed parts (see README.md beside this file): the magic, the format
/// version, the chunk kinds and the limits every reader enforces.</summary>
public static class ReplayFormat
{
    public const int Version = 1;
    public const int FileHeaderSize = 12;
    public const int ChunkHeaderSize = 9;
    public const int MaxChunkBytes = 1 << 20;
    public const long MaxFileBytes = 256L << 20;
    public const int MaxStringBytes = 4096;
    public const int MaxEntries = 4096;
    public const int MaxListPerFrame = 64;
    public const float MaxDeltaTime = 10f;
    public const float MaxTimeScale = 10f;
    public const float MaxCoordinate = 1e6f;
    public const int MaxScreenSide = 100_000;
    public const float TiltScale = 16384f;

    public const byte HeaderChunk = (byte)'H';
    public const byte FramesChunk = (byte)'F';
    public const byte MarkChunk = (byte)'M';
    public const byte EndChunk = (byte)'E';

    public static ReadOnlySpan<byte> Magic => "VXREPLAY"u8;

    /// <summary>A checksum over the chunk's kind and payload.</summary>
    public static uint Checksum(byte kind, ReadOnlySpan<byte> payload)
    {
        uint c = Step(0xFFFFFFFFu, kind);
        foreach (byte b in payload)
            c = Step(c, b);
        return ~c;
    }

    // CRC-32 (the IEEE polynomial, reflected), one byte at a time from a 256-entry table.
    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint Step(uint c, byte b) => CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Tilt readings are kept in steps of 1/16384, within -2 to 2.</summary>
    public static short QuantiseTilt(float v) =>
        float.IsFinite(v) ? (short)Math.Clamp(MathF.Round(v * TiltScale), -32767f, 32767f) : (short)0;

    public static float TiltValue(short q) => q / TiltScale;
}

/// <summary>Appends the format's little-endian values to a growing buffer.</summary>
internal sealed class ByteWriter(int capacity = 256)
{
    private byte[] _buffer = new byte[capacity];

    public int Length { get; private set; }
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    private Span<byte> Take(int n)
    {
        if (Length + n > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + n));
        var s = _buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void Byte(byte b) => Take(1)[0] = b;

    public void VarUInt(ulong v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    public void VarInt(long v) => VarUInt((ulong)((v << 1) ^ (v >> 63)));

    public void Int16(short v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);
    public void Int32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void Int64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
    public void Single(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

    public void String(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > ReplayFormat.MaxStringBytes)
            throw new ArgumentException($"A replay string is limited to {ReplayFormat.MaxStringBytes} bytes", nameof(s));
        VarUInt((ulong)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }
}

/// <summary>Reads the format's values from one chunk's payload. Every read is checked against the
/// payload's end: a value that runs past it, or breaks a limit, throws <see cref="FormatException"/>.</summary>
internal ref struct ByteReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private int _pos;

    public readonly bool AtEnd => _pos == _data.Length;
    public readonly int Remaining => _data.Length - _pos;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > _data.Length - _pos)
            throw new FormatException("a value runs past the end of its chunk");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];

    public ulong VarUInt()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return v;
        }
        throw new FormatException("a number is longer than 64 bits");
    }

    public long VarInt()
    {
        ulong u = VarUInt();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>A count or size from 0 to max.</summary>
    public int Count(int max, string what)
    {
        ulong v = VarUInt();
        if (v > (ulong)max)
            throw new FormatException($"{what} is {v}, more than {max}");
        return (int)v;
    }

    public int Int32Var()
    {
        long v = VarInt();
        if (v is < int.MinValue or > int.MaxValue)
            throw new FormatException("a number is out of range");
        return (int)v;
    }

    public short Int16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    /// <summary>A finite float within -limit to limit.</summary>
    public float Single(float min, float max, string what)
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        if (!float.IsFinite(v) || v < min || v > max)
            throw new FormatException($"{what} is {v}, outside {min} to {max}");
        return v;
    }

    public string String()
    {
        int n = Count(ReplayFormat.MaxStringBytes, "a text's length");
        var bytes = Take(n);
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException("a text is not valid UTF-8");
        }
    }
}
