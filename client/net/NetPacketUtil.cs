using Google.Protobuf;
using Net.Message;

namespace Client.Net;

public static class NetPacketUtil
{
    /// <summary>
    /// Incremental assembly of one frame from a byte stream. <paramref name="headerLength"/>, <paramref name="header"/>
    /// and <paramref name="receiveStream"/> belong to the packet under assembly and carry partial state between
    /// calls; the stream collects [H][scrambled header][plain body]. Reads the bytes [offset, size) of
    /// <paramref name="data"/> up to the end of the frame and reports in <paramref name="wroteLength"/> how many it took.
    /// </summary>
    /// <exception cref="InvalidDataException">
    /// The bytes cannot be a frame (a header length of 0, a header that does not decode, a body length out of range).
    /// A stream cannot be brought back in step after that, so the connection has to drop.
    /// </exception>
    /// <param name="headerStorage">Where the header is decoded to; <paramref name="header"/> points to it once decoded.</param>
    public static NetPacketWriteResult ReceiveCommonPacketData(uint passwd, ref int headerLength, ref MessageHeader? header,
        MessageHeader headerStorage, MemoryStream receiveStream, byte[]? data, int size, out int wroteLength, int offset)
    {
        ArgumentNullException.ThrowIfNull(headerStorage);
        ArgumentNullException.ThrowIfNull(receiveStream);
        if (data is null || data.Length == 0 || size <= offset)
        {
            wroteLength = 0;
            return NetPacketWriteResult.Error_EmptyDataInput;
        }

        var reader = new BufferOperator();
        reader.Wrap(data, offset, size);

        if (headerLength < 1)
        {
            headerLength = reader.ReadByte(receiveStream);
            if (headerLength < 1)
                throw new InvalidDataException("A frame announced an empty header.");
        }

        int headerEnd = headerLength + 1;
        if (header is null)
        {
            if (reader.ReadableLength > 0 && receiveStream.Position < headerEnd)
                reader.ReadBytes(headerEnd - (int)receiveStream.Position, receiveStream);
            if (receiveStream.Position < headerEnd)
            {
                wroteLength = reader.ReadLength;
                return NetPacketWriteResult.NotCompleted;
            }

            // The stream keeps the header as received; it is unscrambled in a copy.
            ParseHeader(receiveStream.GetBuffer().AsSpan(1, headerLength), passwd, headerStorage);
            header = headerStorage;
            receiveStream.Position = headerEnd;
            if (header.Messagelen == 0)
            {
                wroteLength = reader.ReadLength;
                return NetPacketWriteResult.Completed;
            }
        }

        int bodyLength = (int)header.Messagelen;
        int frameEnd = headerEnd + bodyLength;
        if (reader.ReadableLength > 0)
        {
            int missing = frameEnd - (int)receiveStream.Position;
            if (missing <= 0)
                throw new InvalidOperationException("The packet already holds a complete frame.");
            reader.ReadBytes(missing, receiveStream);
            if (receiveStream.Position == frameEnd)
            {
                var body = receiveStream.GetBuffer().AsSpan(headerEnd, bodyLength);
                NetCrypt.Apply(body, passwd);
                ushort crc = NetCrc16.Compute(body);
                receiveStream.SetLength(receiveStream.Position);
                wroteLength = reader.ReadLength;
                return crc == header.Crc16 ? NetPacketWriteResult.Completed : NetPacketWriteResult.Error;
            }
        }

        wroteLength = reader.ReadLength;
        return NetPacketWriteResult.NotCompleted;
    }

    /// <summary>Unscrambles a copy of the scrambled header bytes and decodes it into <paramref name="header"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes do not decode as a header or announce an impossible body.</exception>
    internal static void ParseHeader(ReadOnlySpan<byte> scrambled, uint passwd, MessageHeader header)
    {
        Span<byte> plain = stackalloc byte[scrambled.Length];
        scrambled.CopyTo(plain);
        NetCrypt.Apply(plain, passwd);
        try
        {
            TurnWire.ParseHeader(plain, header);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("The frame header does not decode: " + e.Message, e);
        }
        // Checked before any of the body is buffered; the limit also keeps H + 1 + L inside an int.
        if (header.Messagelen > (uint)NetLimits.MaxFrameBodyBytes)
            throw new InvalidDataException("The frame header announces a body of " + header.Messagelen + " bytes, above the limit of "
                + NetLimits.MaxFrameBodyBytes + ".");
    }
}
