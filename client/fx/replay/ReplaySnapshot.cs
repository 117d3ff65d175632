using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Client.App;
using Client.Net;

namespace Client.Fx;

/// <summary>
/// One capture of the recorded scene: the records of every recorded object and behaviour in one byte stream,
/// and where each writer's record starts. Multi-byte values are big-endian; there are no type tags or counts,
/// so a reader must hold the same objects and behaviours, in the same order, as the writer. Snapshots are
/// pooled and kept in memory only. Main thread only: every snapshot shares one scratch buffer.
/// </summary>
public sealed class ReplaySnapshot : PooledObject<ReplaySnapshot>
{
    /// <summary>Bytes a snapshot holds before its stream grows: the default match's captures fit.</summary>
    public const int INITIAL_CAPACITY = 4096;

    /// <summary>The most UTF-8 bytes a string may have: its count is written as a signed short.</summary>
    public const int MAX_STRING_BYTES = short.MaxValue;

    public const string REPLAY_ERROR = "Start replay error!";

    private ReplayState mState;
    private float mTimeStamp;
    private readonly MemoryStream mData = new(INITIAL_CAPACITY);
    private readonly Dictionary<ushort, long> mRecordPositions = new(32);

    public float TimeStamp => mTimeStamp;

    public ReplayState State => mState;

    /// <summary>Position of the next read or write in the record bytes.</summary>
    public long Position => mData.Position;

    public void Write(byte value) => mData.WriteByte(value);

    public byte ReadByte()
    {
        int value = mData.ReadByte();
        if (value < 0) throw Truncated(1);
        return (byte)value;
    }

    public void Write(bool value) => mData.WriteByte(value ? (byte)1 : (byte)0);

    public bool ReadBool() => ReadByte() != 0;

    public void Write(short value)
    {
        // On the stack: snapshots are written and read on several threads at once.
        Span<byte> bytes = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(bytes, value);
        mData.Write(bytes);
    }

    public short ReadShort()
    {
        Span<byte> bytes = stackalloc byte[2];
        Fill(bytes);
        return BinaryPrimitives.ReadInt16BigEndian(bytes);
    }

    public void Write(int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        mData.Write(bytes);
    }

    public int ReadInt()
    {
        Span<byte> bytes = stackalloc byte[4];
        Fill(bytes);
        return BinaryPrimitives.ReadInt32BigEndian(bytes);
    }

    public void Write(float value) => Write(Common32.Conversion.ToInteger(value));

    public float ReadFloat() => Common32.Conversion.ToSingle(ReadInt());

    /// <summary>The first <paramref name="length"/> bytes of <paramref name="value"/>, without a count.</summary>
    public void Write(byte[] value, int length)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, value.Length);
        mData.Write(value, 0, length);
    }

    /// <summary>The UTF-8 byte count as a short, then the bytes; a text whose count does not fit is refused.</summary>
    public void Write(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        byte[] bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length > MAX_STRING_BYTES)
            throw new ArgumentException(string.Format("A recorded string has {0} bytes; at most {1} fit.", bytes.Length, MAX_STRING_BYTES), nameof(value));
        Write((short)bytes.Length);
        mData.Write(bytes, 0, bytes.Length);
    }

    public string ReadString()
    {
        short length = ReadShort();
        if (length < 0) throw new InvalidDataException(string.Format("Recorded string length {0} is negative.", length));
        if (length == 0) return string.Empty;
        long start = mData.Position;
        if (mData.Length - start < length) throw Truncated(length);
        string value = Encoding.UTF8.GetString(mData.GetBuffer(), (int)start, length);
        mData.Position = start + length;
        return value;
    }

    public void Write(Vector2 value)
    {
        Write(value.X);
        Write(value.Y);
    }

    public Vector2 ReadVector2()
    {
        float x = ReadFloat();
        float y = ReadFloat();
        return new Vector2(x, y);
    }

    public void Write(Vector3 value)
    {
        Write(value.X);
        Write(value.Y);
        Write(value.Z);
    }

    public Vector3 ReadVector3()
    {
        float x = ReadFloat();
        float y = ReadFloat();
        float z = ReadFloat();
        return new Vector3(x, y, z);
    }

    public void Write(Quaternion value)
    {
        Write(value.X);
        Write(value.Y);
        Write(value.Z);
        Write(value.W);
    }

    public Quaternion ReadQuaternion()
    {
        float x = ReadFloat();
        float y = ReadFloat();
        float z = ReadFloat();
        float w = ReadFloat();
        return new Quaternion(x, y, z, w);
    }

    /// <summary>Marks where the source's record starts (a second record of it replaces the first) and lets it write.</summary>
    public void Record(IReplaySerialize source)
    {
        ArgumentNullException.ThrowIfNull(source);
        mRecordPositions[source.Identity] = mData.Position;
        source.OnReplaySerialize(this);
    }

    public bool HasRecord(ushort identity) => mRecordPositions.ContainsKey(identity);

    /// <summary>Lets the target read its record; one without a record is logged and reads from the start.</summary>
    public void Replay(IReplaySerialize target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (mRecordPositions.TryGetValue(target.Identity, out long position))
        {
            mData.Position = position;
        }
        else
        {
            EngineLog.LogError(REPLAY_ERROR);
            mData.Position = 0;
        }
        target.OnReplayDeserialize(this);
    }

    /// <summary>Rewinds for a new capture. Bytes of an earlier use may stay behind the new records; only the map finds records.</summary>
    public void PrepareRecording(float timeStamp)
    {
        if (mState == ReplayState.Record) return;
        mState = ReplayState.Record;
        mData.Position = 0;
        mTimeStamp = timeStamp;
    }

    public void PrepareReplay()
    {
        if (mState == ReplayState.Replay) return;
        mState = ReplayState.Replay;
        mData.Position = 0;
    }

    public override void Reset()
    {
        mState = ReplayState.None;
        mRecordPositions.Clear();
    }

    // A short stream is refused before anything is consumed, so the position stays at the failed value.
    private void Fill(Span<byte> into)
    {
        if (mData.Length - mData.Position < into.Length) throw Truncated(into.Length);
        mData.ReadExactly(into);
    }

    private EndOfStreamException Truncated(int count) =>
        new(string.Format("Snapshot ends at {0}; {1} more bytes were expected.", mData.Position, count));
}
