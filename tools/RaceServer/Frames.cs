using System.Buffers.Binary;
using Client.Net;
using Google.Protobuf;
using Net.Message;

namespace RaceServer;

/// <summary>One received frame: its header and its plain body.</summary>
public readonly record struct Frame(MessageHeader Header, byte[] Body)
{
    public MessageID Id => (MessageID)Header.Messageid;
}

/// <summary>A frame or datagram that cannot be what a client sends; the peer that sent it is dropped.</summary>
public sealed class BadFrameException(string message) : Exception(message);

/// <summary>
/// The wire format as the client speaks it: [8-byte token, client datagrams only] [H] [header, H bytes] [body].
/// Header and body are scrambled as two ranges with the connection's key; the header holds the body's length,
/// id and CRC-16. The server's side is strict: anything a client could not have sent is an error.
/// </summary>
public static class Frames
{
    public const int TOKEN_SIZE = 8;
    public const int MAX_HEADER = 30;

    /// <summary>A frame as the server sends it (no token, no message number), scrambled with <paramref name="key"/>.</summary>
    public static byte[] Encode(MessageID id, IMessage? body, uint key) => Encode(id, body?.ToByteArray() ?? [], key, 0, 0);

    public static byte[] Encode(MessageID id, ReadOnlySpan<byte> body, uint key, ulong token, uint messageNo)
    {
        var header = new MessageHeader
        {
            Messagelen = (uint)body.Length, Messageid = (uint)id, Crc16 = body.Length == 0 ? 0u : NetCrc16.Compute(body), Messageno = messageNo,
        };
        int headerLength = header.CalculateSize();
        int offset = token != 0 ? TOKEN_SIZE : 0;
        var frame = new byte[offset + 1 + headerLength + body.Length];
        if (token != 0)
            BinaryPrimitives.WriteUInt64LittleEndian(frame, token);
        frame[offset] = (byte)headerLength;
        header.WriteTo(frame.AsSpan(offset + 1, headerLength));
        body.CopyTo(frame.AsSpan(offset + 1 + headerLength));
        NetCrypt.Apply(frame.AsSpan(offset + 1, headerLength), key);
        NetCrypt.Apply(frame.AsSpan(offset + 1 + headerLength, body.Length), key);
        return frame;
    }

    /// <summary>A frame as the server sends it, into <paramref name="frame"/> (grown when too small) with a reused
    /// header; the frame's length.</summary>
    public static int EncodeTo(MessageID id, IMessage body, uint key, ref byte[] frame, MessageHeader header)
    {
        int bodyLength = body.CalculateSize();
        header.Messagelen = (uint)bodyLength;
        header.Messageid = (uint)id;
        header.Messageno = 0;
        header.Crc16 = 0;
        // The CRC is of the body, known once the body is written; its field's size depends on its value.
        int bodyAt = 1 + MAX_HEADER;
        if (frame.Length < bodyAt + bodyLength)
            frame = new byte[Math.Max(frame.Length * 2, bodyAt + bodyLength)];
        Span<byte> bodySpan = frame.AsSpan(bodyAt, bodyLength);
        body.WriteTo(bodySpan);
        header.Crc16 = bodyLength == 0 ? 0u : NetCrc16.Compute(bodySpan);
        int headerLength = header.CalculateSize();
        // The header goes right before the body.
        int start = bodyAt - 1 - headerLength;
        frame[start] = (byte)headerLength;
        header.WriteTo(frame.AsSpan(start + 1, headerLength));
        NetCrypt.Apply(frame.AsSpan(start + 1, headerLength), key);
        NetCrypt.Apply(bodySpan, key);
        int length = 1 + headerLength + bodyLength;
        if (start > 0)
            frame.AsSpan(start, length).CopyTo(frame);
        return length;
    }

    /// <summary>
    /// Reads one frame at the start of <paramref name="data"/>: null when more bytes are needed, else the frame and
    /// the bytes it took. Throws <see cref="BadFrameException"/> for a frame no client sends.
    /// </summary>
    public static Frame? TryRead(ReadOnlySpan<byte> data, uint key, int maxBody, out int consumed)
    {
        consumed = 0;
        if (data.Length < 1)
            return null;
        int headerLength = data[0];
        if (headerLength is < 2 or > MAX_HEADER)
            throw new BadFrameException("bad header length " + headerLength);
        if (data.Length < 1 + headerLength)
            return null;
        MessageHeader header = ParseHeader(data.Slice(1, headerLength), key, maxBody);
        int bodyLength = (int)header.Messagelen;
        if (data.Length < 1 + headerLength + bodyLength)
            return null;
        byte[] body = data.Slice(1 + headerLength, bodyLength).ToArray();
        NetCrypt.Apply(body, key);
        if ((bodyLength == 0 ? 0u : NetCrc16.Compute(body)) != header.Crc16)
            throw new BadFrameException("bad CRC on message " + header.Messageid);
        consumed = 1 + headerLength + bodyLength;
        return new Frame(header, body);
    }

    /// <summary>The token and every frame of a client datagram; a datagram that is not whole frames is an error.</summary>
    public static ulong ReadDatagram(ReadOnlySpan<byte> datagram, uint key, int maxBody, List<Frame> frames)
    {
        if (datagram.Length < TOKEN_SIZE + 3)
            throw new BadFrameException("datagram of " + datagram.Length + " bytes is too short");
        ulong token = BinaryPrimitives.ReadUInt64LittleEndian(datagram);
        ReadOnlySpan<byte> rest = datagram[TOKEN_SIZE..];
        while (rest.Length > 0)
        {
            Frame? frame = TryRead(rest, key, maxBody, out int consumed);
            if (frame == null)
                throw new BadFrameException("truncated frame in datagram");
            if (frame.Value.Header.Messageno != 0)
                throw new BadFrameException("datagram frame with a message number");
            frames.Add(frame.Value);
            rest = rest[consumed..];
        }
        return token;
    }

    private static MessageHeader ParseHeader(ReadOnlySpan<byte> scrambled, uint key, int maxBody)
    {
        Span<byte> plain = stackalloc byte[scrambled.Length];
        scrambled.CopyTo(plain);
        NetCrypt.Apply(plain, key);
        MessageHeader header;
        try
        {
            header = Wire.Parse(MessageHeader.Parser, plain);
        }
        catch (InvalidProtocolBufferException)
        {
            throw new BadFrameException("header does not decode");
        }
        // A header of exactly the bytes it announces: what the client writes, never padded.
        if (header.CalculateSize() != scrambled.Length)
            throw new BadFrameException("header length " + scrambled.Length + " does not match its fields");
        if (header.Messageid == 0 || header.Messageid > ushort.MaxValue || !Enum.IsDefined((MessageID)header.Messageid))
            throw new BadFrameException("unknown message id " + header.Messageid);
        if (header.Messagelen > (uint)maxBody)
            throw new BadFrameException("oversized body of " + header.Messagelen + " bytes (limit " + maxBody + ")");
        if (header.Crc16 > ushort.MaxValue)
            throw new BadFrameException("CRC field out of range");
        if (header.Forwardlen != 0)
            throw new BadFrameException("forward length set");
        return header;
    }
}

/// <summary>Collects a TCP stream's bytes and cuts whole frames out of it.</summary>
public sealed class FrameStream(int maxBody)
{
    private byte[] mBuffer = new byte[4096];
    private int mStart;
    private int mEnd;

    public int Buffered => mEnd - mStart;

    public Memory<byte> Space(int atLeast)
    {
        if (mStart > 0 && mStart == mEnd)
            mStart = mEnd = 0;
        if (mBuffer.Length - mEnd < atLeast)
        {
            int used = mEnd - mStart;
            byte[] target = used + atLeast > mBuffer.Length ? new byte[Math.Max(mBuffer.Length * 2, used + atLeast)] : mBuffer;
            Buffer.BlockCopy(mBuffer, mStart, target, 0, used);
            mBuffer = target;
            mStart = 0;
            mEnd = used;
        }
        return mBuffer.AsMemory(mEnd);
    }

    public void Commit(int count) => mEnd += count;

    /// <summary>The next whole frame, or null while it is incomplete.</summary>
    public Frame? Next(uint key)
    {
        Frame? frame = Frames.TryRead(mBuffer.AsSpan(mStart, mEnd - mStart), key, maxBody, out int consumed);
        mStart += consumed;
        return frame;
    }
}
