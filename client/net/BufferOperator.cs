using System.Buffers.Binary;

namespace Client.Net;

/// <summary>
/// A cursor over a byte range [offset, length) of an array, reading and writing little-endian integers.
/// A value type so that the stream parser can use one per call without allocating.
/// </summary>
public struct BufferOperator
{
    private byte[]? mBytes;
    private int mLength;
    private int mPosition;
    private int mOffset;

    /// <param name="length">End index of the range, exclusive; below 1 means the whole array.</param>
    public void Wrap(byte[] bytes, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int end = length < 1 ? bytes.Length : length;
        if (end > bytes.Length)
            throw new ArgumentOutOfRangeException(nameof(length), "The range ends past the array.");
        if (offset < 0 || offset > end)
            throw new ArgumentOutOfRangeException(nameof(offset), "The range starts outside the array.");
        mBytes = bytes;
        mLength = end;
        mPosition = mOffset = offset;
    }

    public readonly int ReadableLength => mLength - mPosition;

    /// <summary>Bytes consumed since <see cref="Wrap"/>.</summary>
    public readonly int ReadLength => mPosition - mOffset;

    public readonly int Position => mPosition;

    public readonly bool CheckSize(int n) => ReadableLength >= n;

    public void Skip(int n) => mPosition = Math.Min(mLength, mPosition + Math.Max(0, n));

    public void Clean()
    {
        mBytes = null;
        mLength = 0;
        mPosition = 0;
        mOffset = 0;
    }

    public byte ReadByte(Stream? stream = null) => Take(1, stream)[0];

    /// <summary>Copies up to <paramref name="n"/> bytes into the stream and returns how many were copied.</summary>
    public int ReadBytes(int n, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        int count = Math.Clamp(n, 0, ReadableLength);
        Take(count, stream);
        return count;
    }

    public short ReadShort(Stream? stream = null) => BinaryPrimitives.ReadInt16LittleEndian(Take(2, stream));

    public int ReadInt(Stream? stream = null) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, stream));

    public long ReadLong(Stream? stream = null) => BinaryPrimitives.ReadInt64LittleEndian(Take(8, stream));

    public static short ReadShort(byte[] bytes, int offset) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(offset, 2));

    public static int ReadInt(byte[] bytes, int offset) => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset, 4));

    public static long ReadLong(byte[] bytes, int offset) => BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(offset, 8));

    public void WriteByte(byte value) => Room(1)[0] = value;

    public void WriteShort(short value) => BinaryPrimitives.WriteInt16LittleEndian(Room(2), value);

    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Room(4), value);

    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Room(8), value);

    private ReadOnlySpan<byte> Take(int n, Stream? stream)
    {
        var span = Room(n);
        stream?.Write(span);
        return span;
    }

    // The next n bytes of the range, with the cursor moved past them.
    private Span<byte> Room(int n)
    {
        if (mBytes is null || n > ReadableLength)
            throw new EndOfStreamException("Not enough bytes left in the buffer.");
        var span = mBytes.AsSpan(mPosition, n);
        mPosition += n;
        return span;
    }
}
