using Google.Protobuf;
using IM;
using Net.Message;

namespace Client.Net;

/// <summary>
/// The pooled framed packet: builds outgoing frames ([token] H header body) and assembles incoming ones.
/// Header and body are scrambled as two ranges; the body carries a CRC-16 in the header. Owned by one thread
/// at a time; it crosses between threads only through the connections' queues.
/// </summary>
public sealed class NetPacketProto : PooledObject<NetPacketProto>, INetPacket
{
    private const int STREAM_CAPACITY = 1024;
    private const int TOKEN_SIZE = 8;

    // Process-wide, across all connections; only grows.
    private static uint sMessageNumber = 1;

    private int mHeaderLength;
    private uint mCryptOffset;
    // Null while no header is decoded or set up; otherwise _ownHeader, reused for every frame.
    private MessageHeader? mHeader;
    private readonly MessageHeader mOwnHeader = new();
    private readonly MemoryStream mStream;
    private readonly CodedOutputStream mCodedOutputStream;
    private uint mPasswd;
    private bool mEncrypted;

    public NetPacketProto()
    {
        mStream = new MemoryStream(STREAM_CAPACITY);
        mCodedOutputStream = new CodedOutputStream(mStream, leaveOpen: true);
    }

    /// <summary>Held by the confirm queue after sending instead of going back to the pool.</summary>
    public bool NeedConfirm { get; set; }

    /// <summary>Makes the next Setup replace its seq with the next process-wide message number.</summary>
    public bool WriteMessageNumber { get; set; }

    public MessageID ID => mHeader is null ? default : (MessageID)mHeader.Messageid;

    public byte[] RawData => mStream.GetBuffer();

    /// <summary>Length of the frame in <see cref="RawData"/>.</summary>
    public int RawDataLength => (int)mStream.Position;

    public int CryptDataLengh => (int)mStream.Position;

    public byte[] ProtoData => Body().ToArray();

    public bool IsComplete => mHeader is not null && RawDataLength >= BodyOffset + BodyLength;

    private int BodyOffset => (int)mCryptOffset + 1 + mHeaderLength;

    private int BodyLength => mHeader is null ? 0 : (int)mHeader.Messagelen;

    public T Read<T>(MessageParser<T> parser) where T : IMessage<T> => Wire.Parse(parser, Body());

    public MessageRaceTurn ReadTurn(TurnWire.TurnReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return reader.Read(Body());
    }

    public void Setup(MessageID id, byte[] bytes, ulong token, uint seq)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        BeginFrame();
        SetupToken(token);
        var header = NewHeader(id, bytes.Length, NetCrc16.Compute(bytes), seq);
        WriteHeader(header);
        mStream.Write(bytes, 0, bytes.Length);
    }

    public void Setup<T>(MessageID id, T message, ulong token, uint seq) where T : IMessage
    {
        ArgumentNullException.ThrowIfNull(message);
        BeginFrame();

        // The body is encoded once at the start to checksum it, then moved behind the header.
        ProtobufWriter.WriteToCOS(message, mCodedOutputStream);
        int bodyLength = (int)mStream.Position;
        ushort crc = NetCrc16.Compute(mStream.GetBuffer().AsSpan(0, bodyLength));
        var header = NewHeader(id, bodyLength, crc, seq);
        int bodyOffset = (token != 0 ? TOKEN_SIZE : 0) + 1 + header.CalculateSize();
        if (mStream.Length < bodyOffset + bodyLength)
            mStream.SetLength(bodyOffset + bodyLength);
        var buffer = mStream.GetBuffer();
        buffer.AsSpan(0, bodyLength).CopyTo(buffer.AsSpan(bodyOffset, bodyLength));

        mStream.Position = 0;
        SetupToken(token);
        WriteHeader(header);
        mStream.Position = bodyOffset + bodyLength;
    }

    public void SetupEmpty(MessageID id, ulong token, uint seq)
    {
        BeginFrame();
        SetupToken(token);
        WriteHeader(NewHeader(id, 0, 0, seq));
    }

    /// <summary>Writes a non-zero token as the 8-byte little-endian prefix of the frame; 0 writes nothing.</summary>
    public void SetupToken(ulong token)
    {
        if (token == 0)
        {
            mCryptOffset = 0;
            return;
        }
        Span<byte> bytes = stackalloc byte[TOKEN_SIZE];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(bytes, token);
        mStream.Write(bytes);
        mCryptOffset = TOKEN_SIZE;
    }

    /// <summary>
    /// Scrambles the frame with <paramref name="key"/> and returns the buffer (valid length <see cref="RawDataLength"/>).
    /// A frame already scrambled with that key is left as it is; one scrambled with another key is first restored,
    /// so a held packet re-sent after a new handshake goes out under the new key.
    /// </summary>
    public byte[] CryptData(uint key)
    {
        var buffer = mStream.GetBuffer();
        if (mEncrypted)
        {
            if (mPasswd == key)
                return buffer;
            NetCrypt.Decrypt(buffer, (int)mCryptOffset, mHeaderLength, BodyLength, mPasswd);
        }
        NetCrypt.Encrypt(buffer, (int)mCryptOffset, mHeaderLength, BodyLength, key);
        mPasswd = key;
        mEncrypted = true;
        return buffer;
    }

    /// <summary>
    /// Feeds the received bytes [offset, size) of <paramref name="data"/> to this packet; see
    /// <see cref="NetPacketUtil.ReceiveCommonPacketData"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes cannot start a frame; the stream is out of step.</exception>
    public NetPacketWriteResult ReceiveStream(uint passwd, byte[] data, int size, out int wroteLength, int offset)
        => NetPacketUtil.ReceiveCommonPacketData(passwd, ref mHeaderLength, ref mHeader, mOwnHeader, mStream, data, size,
            out wroteLength, offset);

    /// <summary>
    /// Parses the frame starting at <paramref name="offset"/> of a datagram of <paramref name="size"/> bytes. The body is
    /// unscrambled in place in <paramref name="data"/>. A short datagram, a bad header or a checksum mismatch is
    /// logged and answers false with nothing consumed.
    /// </summary>
    public bool ReceiveDgram(uint passwd, byte[] data, int size, out int wroteLength, int offset)
    {
        if (ReceiveDgram(passwd, data, size, out wroteLength, offset, out string? error))
            return true;
        NetLog.Exception("Exception on ReceiveDgram:\n{0}", error);
        return false;
    }

    /// <summary>As the other overload, but what was wrong goes to <paramref name="error"/> instead of the log, for a
    /// caller that counts bad frames.</summary>
    public bool ReceiveDgram(uint passwd, byte[] data, int size, out int wroteLength, int offset, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        error = null;
        try
        {
            int end = System.Math.Min(size, data.Length);
            if (offset < 0 || offset >= end)
                throw new InvalidDataException("no frame at offset " + offset);
            int headerLength = data[offset];
            if (headerLength < 1 || offset + 1 + headerLength > end)
                throw new InvalidDataException("bad header length " + headerLength);
            MessageHeader header = mOwnHeader;
            NetPacketUtil.ParseHeader(data.AsSpan(offset + 1, headerLength), passwd, header);
            long frameLength = 1L + headerLength + header.Messagelen;
            if (offset + frameLength > end)
                throw new InvalidDataException("short datagram");

            var body = data.AsSpan(offset + 1 + headerLength, (int)header.Messagelen);
            NetCrypt.Apply(body, passwd);
            if (NetCrc16.Compute(body) != header.Crc16)
                throw new InvalidDataException("error crc");

            mStream.Position = 0;
            mStream.Write(data, offset, (int)frameLength);
            mHeaderLength = headerLength;
            mHeader = header;
            mCryptOffset = 0;
            wroteLength = (int)frameLength;
            return true;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            wroteLength = 0;
            return false;
        }
    }

    public override void Reset()
    {
        mHeaderLength = 0;
        mHeader = null;
        mCodedOutputStream.Flush();
        mStream.Position = 0;
        mCryptOffset = 0;
        WriteMessageNumber = false;
        mEncrypted = false;
        NeedConfirm = false;
        mPasswd = 0;
    }

    // The client's "Net" logger once start-up made it; the common one before that (tests, early failures).
    private static Logger NetLog => LogManager.GetLogger("Net", false, null) ?? LogManager.Common;

    private void BeginFrame()
    {
        mCodedOutputStream.Flush();
        mStream.Position = 0;
        mEncrypted = false;
        mPasswd = 0;
    }

    private MessageHeader NewHeader(MessageID id, int bodyLength, ushort crc, uint seq)
    {
        if (WriteMessageNumber)
            seq = Interlocked.Increment(ref sMessageNumber) - 1;
        MessageHeader header = mOwnHeader;
        header.Messagelen = (uint)bodyLength;
        header.Messageid = (uint)id;
        header.Crc16 = crc;
        header.Forwardlen = 0;
        header.Messageno = seq;
        return header;
    }

    private void WriteHeader(MessageHeader header)
    {
        mHeader = header;
        mHeaderLength = header.CalculateSize();
        mStream.WriteByte((byte)mHeaderLength);
        ProtobufWriter.WriteToCOS(header, mCodedOutputStream);
    }

    private ReadOnlySpan<byte> Body()
    {
        if (!IsComplete)
            throw new InvalidOperationException("The packet holds no complete frame.");
        return mStream.GetBuffer().AsSpan(BodyOffset, BodyLength);
    }
}
