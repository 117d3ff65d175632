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
    private static uint _messageNumber = 1;

    private int _headerLength;
    private uint _cryptOffset;
    // Null while no header is decoded or set up; otherwise _ownHeader, reused for every frame.
    private MessageHeader? _header;
    private readonly MessageHeader _ownHeader = new();
    private readonly MemoryStream _stream;
    private readonly CodedOutputStream _codedOutputStream;
    private uint _passwd;
    private bool _encrypted;

    public NetPacketProto()
    {
        _stream = new MemoryStream(STREAM_CAPACITY);
        _codedOutputStream = new CodedOutputStream(_stream, leaveOpen: true);
    }

    /// <summary>Held by the confirm queue after sending instead of going back to the pool.</summary>
    public bool NeedConfirm { get; set; }

    /// <summary>Makes the next Setup replace its seq with the next process-wide message number.</summary>
    public bool WriteMessageNumber { get; set; }

    public MessageID ID => _header is null ? default : (MessageID)_header.Messageid;

    public byte[] RawData => _stream.GetBuffer();

    /// <summary>Length of the frame in <see cref="RawData"/>.</summary>
    public int RawDataLength => (int)_stream.Position;

    public int CryptDataLengh => (int)_stream.Position;

    public byte[] ProtoData => Body().ToArray();

    public bool IsComplete => _header is not null && RawDataLength >= BodyOffset + BodyLength;

    private int BodyOffset => (int)_cryptOffset + 1 + _headerLength;

    private int BodyLength => _header is null ? 0 : (int)_header.Messagelen;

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
        _stream.Write(bytes, 0, bytes.Length);
    }

    public void Setup<T>(MessageID id, T message, ulong token, uint seq) where T : IMessage
    {
        ArgumentNullException.ThrowIfNull(message);
        BeginFrame();

        // The body is encoded once at the start to checksum it, then moved behind the header.
        ProtobufWriter.WriteToCOS(message, _codedOutputStream);
        int bodyLength = (int)_stream.Position;
        ushort crc = NetCrc16.Compute(_stream.GetBuffer().AsSpan(0, bodyLength));
        var header = NewHeader(id, bodyLength, crc, seq);
        int bodyOffset = (token != 0 ? TOKEN_SIZE : 0) + 1 + header.CalculateSize();
        if (_stream.Length < bodyOffset + bodyLength)
            _stream.SetLength(bodyOffset + bodyLength);
        var buffer = _stream.GetBuffer();
        buffer.AsSpan(0, bodyLength).CopyTo(buffer.AsSpan(bodyOffset, bodyLength));

        _stream.Position = 0;
        SetupToken(token);
        WriteHeader(header);
        _stream.Position = bodyOffset + bodyLength;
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
            _cryptOffset = 0;
            return;
        }
        Span<byte> bytes = stackalloc byte[TOKEN_SIZE];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(bytes, token);
        _stream.Write(bytes);
        _cryptOffset = TOKEN_SIZE;
    }

    /// <summary>
    /// Scrambles the frame with <paramref name="key"/> and returns the buffer (valid length <see cref="RawDataLength"/>).
    /// A frame already scrambled with that key is left as it is; one scrambled with another key is first restored,
    /// so a held packet re-sent after a new handshake goes out under the new key.
    /// </summary>
    public byte[] CryptData(uint key)
    {
        var buffer = _stream.GetBuffer();
        if (_encrypted)
        {
            if (_passwd == key)
                return buffer;
            NetCrypt.Decrypt(buffer, (int)_cryptOffset, _headerLength, BodyLength, _passwd);
        }
        NetCrypt.Encrypt(buffer, (int)_cryptOffset, _headerLength, BodyLength, key);
        _passwd = key;
        _encrypted = true;
        return buffer;
    }

    /// <summary>
    /// Feeds the received bytes [offset, size) of <paramref name="data"/> to this packet; see
    /// <see cref="NetPacketUtil.ReceiveCommonPacketData"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes cannot start a frame; the stream is out of step.</exception>
    public NetPacketWriteResult ReceiveStream(uint passwd, byte[] data, int size, out int wroteLength, int offset)
        => NetPacketUtil.ReceiveCommonPacketData(passwd, ref _headerLength, ref _header, _ownHeader, _stream, data, size,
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
            MessageHeader header = _ownHeader;
            NetPacketUtil.ParseHeader(data.AsSpan(offset + 1, headerLength), passwd, header);
            long frameLength = 1L + headerLength + header.Messagelen;
            if (offset + frameLength > end)
                throw new InvalidDataException("short datagram");

            var body = data.AsSpan(offset + 1 + headerLength, (int)header.Messagelen);
            NetCrypt.Apply(body, passwd);
            if (NetCrc16.Compute(body) != header.Crc16)
                throw new InvalidDataException("error crc");

            _stream.Position = 0;
            _stream.Write(data, offset, (int)frameLength);
            _headerLength = headerLength;
            _header = header;
            _cryptOffset = 0;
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
        _headerLength = 0;
        _header = null;
        _codedOutputStream.Flush();
        _stream.Position = 0;
        _cryptOffset = 0;
        WriteMessageNumber = false;
        _encrypted = false;
        NeedConfirm = false;
        _passwd = 0;
    }

    // The client's "Net" logger once start-up made it; the common one before that (tests, early failures).
    private static Logger NetLog => LogManager.GetLogger("Net", false, null) ?? LogManager.Common;

    private void BeginFrame()
    {
        _codedOutputStream.Flush();
        _stream.Position = 0;
        _encrypted = false;
        _passwd = 0;
    }

    private MessageHeader NewHeader(MessageID id, int bodyLength, ushort crc, uint seq)
    {
        if (WriteMessageNumber)
            seq = Interlocked.Increment(ref _messageNumber) - 1;
        MessageHeader header = _ownHeader;
        header.Messagelen = (uint)bodyLength;
        header.Messageid = (uint)id;
        header.Crc16 = crc;
        header.Forwardlen = 0;
        header.Messageno = seq;
        return header;
    }

    private void WriteHeader(MessageHeader header)
    {
        _header = header;
        _headerLength = header.CalculateSize();
        _stream.WriteByte((byte)_headerLength);
        ProtobufWriter.WriteToCOS(header, _codedOutputStream);
    }

    private ReadOnlySpan<byte> Body()
    {
        if (!IsComplete)
            throw new InvalidOperationException("The packet holds no complete frame.");
        return _stream.GetBuffer().AsSpan(BodyOffset, BodyLength);
    }
}
