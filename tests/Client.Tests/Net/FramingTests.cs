/*
 * Pins the wire format of the network packets, from the checksum and the scrambler up to whole
 * frames in streams and datagrams, and the buffer reader. A frame is an optional 8-byte token, one
 * plain length byte, a protobuf header of that length, and a body whose length and CRC stand in
 * the header. Tests build frames with Setup or SetupEmpty, scramble them with CryptData, and feed
 * them back through ReceiveStream or ReceiveDgram under the same key. Exact bytes are compared
 * where both ends must agree, and round trips are used elsewhere.
 */
using System.Text;
using Client.Net;
using IM;
using Net.Message;
using Platform;

namespace Client.Tests.Net;

public class ChecksumAndScramblerTests
{
    /// <summary>
    /// These values match CRC-16/XMODEM: polynomial 0x1021 with a starting value of 0. Another
    /// CRC-16 variant would reject every frame that the other end sends.
    /// </summary>
    [Theory]
    [InlineData("", 0x0000)]
    [InlineData("A", 0x58E5)]
    [InlineData("123456789", 0x31C3)]
    public void Crc16KnownValues(string text, int expected)
    {
        Assert.Equal((ushort)expected, NetCrc16.Compute(Encoding.ASCII.GetBytes(text)));
    }

    /// <summary>
    /// Zero input shows the key stream itself, because XOR with 0 leaves it unchanged. With key
    /// 0xFFFFFFFF the second word is the key plus 0x9E37, wrapped to 0x00009E36 and stored low byte
    /// first. The tail then starts at 0xFF + 2 * 0x37 = 0x16D, cut to 6D, and each further byte is
    /// 0x3B lower: 32, F7.
    /// </summary>
    [Theory]
    // Whole words take key + i * word step; the tail bytes take (low byte of key + n * word step) - j * byte step.
    [InlineData(0x01020304u, 7, "04 03 02 01 3B 00 C5")]
    [InlineData(0xFFFFFFFFu, 11, "FF FF FF FF 36 9E 00 00 6D 32 F7")]
    [InlineData(0x01020304u, 3, "04 C9 8E")]
    public void ScramblesZerosToTheKeyStream(uint key, int length, string expected)
    {
        var data = new byte[length];
        NetCrypt.Encrypt(data, 0, length, key);
        Assert.Equal(Convert.FromHexString(expected.Replace(" ", "")), data);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 15)]
    [InlineData(3, 4)]
    [InlineData(5, 100)] // runs past the end: clamped to the buffer
    [InlineData(40, 3)]  // starts past the end: nothing changes
    public void ScramblingTwiceRestoresAndStaysInsideTheRange(int offset, int length)
    {
        // With 19 bytes, offset 1 and length 15 cover three whole words and a tail of three bytes,
        // while offset 5 and length 100 shrink to the last 14 bytes.
        var original = Enumerable.Range(0, 19).Select(i => (byte)(i * 37 + 1)).ToArray();
        var data = (byte[])original.Clone();

        NetCrypt.Encrypt(data, offset, length, 0xC0FFEE11);
        // The expected range is clamped here in the same way: offset 40 gives start 19 and end 19,
        // an empty range, so the two outer slices together cover the whole array.
        int start = System.Math.Min(offset, data.Length), end = System.Math.Min(data.Length, start + length);
        Assert.Equal(original[..start], data[..start]);
        Assert.Equal(original[end..], data[end..]);
        // An empty range has nothing that could change, so the inequality is asked only of a
        // non-empty one.
        if (end > start)
            Assert.NotEqual(original[start..end], data[start..end]);

        NetCrypt.Decrypt(data, offset, length, 0xC0FFEE11);
        Assert.Equal(original, data);
    }
}

public class FramingTests
{
    private const uint KEY = 0xA1B2C3D4;
    private const uint OTHER_KEY = 0x0BADF00D;
    private static readonly MessageID RAW_ID = MessageID.OperatorCompleted;

    // MessageOperatorCompleted { messageid = 1549 } framed with seq 7: H = 9, CRC of the body 0x05E9.
    private static readonly byte[] BODY = [0x08, 0x8D, 0x0C];
    /// <summary>
    /// Header fields in order: 08 03 is the body length 3, 10 29 the message id 41, 18 E9 0B the
    /// CRC (0x69 + 0x0B * 128 = 0x05E9), and 28 07 the seq.
    /// </summary>
    private static readonly byte[] PLAIN_FRAME = Hex("09 08 03 10 29 18 E9 0B 28 07 08 8D 0C");
    /// <summary>
    /// The length byte 09 stays plain. The key stream starts at the header (08 ^ D4 = DC) and
    /// starts again at the body (08 ^ D4 = DC), so the two parts are separate ranges.
    /// </summary>
    private static readonly byte[] FRAME_UNDER_KEY = Hex("09 DC C0 A2 88 13 8B B8 89 45 DC 14 52");

    private static byte[] Hex(string text) => Convert.FromHexString(text.Replace(" ", ""));

    /// <summary>
    /// Copies just the used part, since the buffer behind RawData can be larger than the frame.
    /// </summary>
    private static byte[] Frame(NetPacketProto packet) => packet.RawData[..packet.RawDataLength];

    /// <summary>
    /// The high values of Input take many varint bytes, and the count sets the body length, so
    /// callers pick the frame size through it.
    /// </summary>
    private static MessageRaceInput SampleInputs(int count)
    {
        var message = new MessageRaceInput();
        for (uint i = 0; i < count; i++)
            message.Inputs.Add(new RaceInput { Seq = 1000 + i, Input = 0xDEAD0000 + i });
        return message;
    }

    // A server-side frame: no token, scrambled with the key.
    private static byte[] Wire<T>(MessageID id, T message, uint seq = 0, uint key = KEY) where T : Google.Protobuf.IMessage
    {
        var packet = new NetPacketProto();
        packet.Setup(id, message, 0, seq);
        packet.CryptData(key);
        return Frame(packet);
    }

    /// <summary>
    /// Has no body at all, so the receiver must complete the frame as soon as the header has
    /// arrived.
    /// </summary>
    private static byte[] WireEmpty(MessageID id, uint key = KEY)
    {
        var packet = new NetPacketProto();
        packet.SetupEmpty(id, 0, 0);
        packet.CryptData(key);
        return Frame(packet);
    }

    [Fact]
    public void EmptyFrameIsLengthByteAndHeader()
    {
        // Zero fields are left out of a protobuf header, so only the id remains: tag 10 and value
        // 27, two bytes, which is the leading 02.
        var packet = new NetPacketProto();
        packet.SetupEmpty(MessageID.Ping, 0, 0);
        Assert.Equal(Hex("02 10 27"), Frame(packet));
        Assert.Equal(MessageID.Ping, packet.ID);
        Assert.Empty(packet.ProtoData);
    }

    /// <summary>
    /// Both Setup overloads must give identical bytes. A token of 0 writes no prefix, while any
    /// other adds eight bytes, low byte first, ahead of the length byte.
    /// </summary>
    [Theory]
    [InlineData(false, 0ul, "")]
    [InlineData(true, 0ul, "")]
    [InlineData(false, 0x0102030405060708ul, "08 07 06 05 04 03 02 01")]
    [InlineData(true, 0x0102030405060708ul, "08 07 06 05 04 03 02 01")]
    public void FrameBytesAreExact(bool fromMessage, ulong token, string prefix)
    {
        var packet = new NetPacketProto();
        if (fromMessage)
            packet.Setup(RAW_ID, new MessageOperatorCompleted { Messageid = 1549 }, token, 7);
        else
            packet.Setup(RAW_ID, BODY, token, 7);

        Assert.Equal([.. Hex(prefix), .. PLAIN_FRAME], Frame(packet));
        Assert.Equal(packet.RawDataLength, packet.CryptDataLengh);
        Assert.Equal(BODY, packet.ProtoData[^BODY.Length..]);
    }

    /// <summary>
    /// The token prefix stays readable, and a second call with the same key must not scramble
    /// again, because XOR applied twice would restore the plain bytes.
    /// </summary>
    [Fact]
    public void CryptDataScramblesHeaderAndBodyAsTwoRangesOnce()
    {
        var packet = new NetPacketProto();
        packet.Setup(RAW_ID, BODY, 0x0102030405060708ul, 7);

        packet.CryptData(KEY);
        var once = Frame(packet);
        Assert.Equal([.. Hex("08 07 06 05 04 03 02 01"), .. FRAME_UNDER_KEY], once);

        packet.CryptData(KEY);
        Assert.Equal(once, Frame(packet));

        var fresh = new NetPacketProto();
        fresh.Setup(RAW_ID, BODY, 0x0102030405060708ul, 7);
        fresh.CryptData(OTHER_KEY);
        // A different key must replace the first scrambling, not add to it, so the result equals a
        // packet scrambled only with OTHER_KEY.
        packet.CryptData(OTHER_KEY);
        Assert.Equal(Frame(fresh), Frame(packet));
    }

    [Fact]
    public void MessageNumberReplacesSeqAndGrows()
    {
        var first = new NetPacketProto { WriteMessageNumber = true };
        var second = new NetPacketProto { WriteMessageNumber = true };
        first.SetupEmpty(MessageID.Ping, 0, 999999);
        second.Setup(RAW_ID, BODY, 0, 999999);

        // With token 0 the length byte is at index 0 and the header starts at index 1. The packets
        // are not scrambled, so the header can be parsed directly.
        static uint No(NetPacketProto p) => MessageHeader.Parser.ParseFrom(p.RawData, 1, p.RawData[0]).Messageno;

        uint a = No(first), b = No(second);
        Assert.NotEqual(999999u, a);
        // Only growth is checked, since the number goes on from one packet to the next and its
        // start depends on what was sent before.
        Assert.True(b > a, $"message number {b} after {a}");
    }

    [Fact]
    public void WholeFrameAssemblesInOneRead()
    {
        var message = SampleInputs(5);
        var frame = Wire(MessageID.RaceInput, message, 3);
        var packet = new NetPacketProto();

        Assert.Equal(NetPacketWriteResult.Completed, packet.ReceiveStream(KEY, frame, frame.Length, out int consumed, 0));
        Assert.Equal(frame.Length, consumed);
        Assert.True(packet.IsComplete);
        Assert.Equal(MessageID.RaceInput, packet.ID);
        Assert.Equal(message, packet.Read(MessageRaceInput.Parser));
        Assert.Equal(Google.Protobuf.MessageExtensions.ToByteArray(message), packet.ProtoData);
    }

    public static TheoryData<int> BodyLengths => new() { 0, 1, 4, 11 };

    [Theory]
    [MemberData(nameof(BodyLengths))]
    public void FrameSplitAtAnyBoundaryAssemblesTheSame(int inputs)
    {
        // 4k + 3 body bytes and an empty body are among these, so the scrambler's tail is exercised.
        var message = SampleInputs(inputs);
        var frame = inputs == 0 ? WireEmpty(MessageID.RaceBegan) : Wire(MessageID.RaceInput, message);

        // Each cut runs from after the length byte to before the last byte, so the first read is
        // never empty and never complete. It must still take all its bytes, as the caller does not
        // offer them again.
        for (int cut = 1; cut < frame.Length; cut++)
        {
            var packet = new NetPacketProto();
            var head = frame[..cut];
            var result = packet.ReceiveStream(KEY, head, head.Length, out int taken, 0);
            Assert.Equal(NetPacketWriteResult.NotCompleted, result);
            Assert.Equal(cut, taken);

            var tail = frame[cut..];
            Assert.Equal(NetPacketWriteResult.Completed, packet.ReceiveStream(KEY, tail, tail.Length, out taken, 0));
            Assert.Equal(tail.Length, taken);
            Assert.Equal(frame.Length, packet.RawDataLength);
            if (inputs > 0)
                Assert.Equal(message, packet.Read(MessageRaceInput.Parser));
        }
    }

    [Fact]
    public void FrameFedByteByByteAssembles()
    {
        var message = SampleInputs(3);
        var frame = Wire(MessageID.RaceInput, message);
        var packet = new NetPacketProto();
        var buffer = new byte[64];
        NetPacketWriteResult result = NetPacketWriteResult.NotCompleted;
        for (int i = 0; i < frame.Length; i++)
        {
            buffer[10] = frame[i];
            // The third argument is the end index, not a count: size 11 with offset 10 offers
            // exactly one byte.
            result = packet.ReceiveStream(KEY, buffer, 11, out int taken, 10);
            Assert.Equal(1, taken);
            Assert.Equal(i == frame.Length - 1 ? NetPacketWriteResult.Completed : NetPacketWriteResult.NotCompleted, result);
        }
        Assert.Equal(message, packet.Read(MessageRaceInput.Parser));
    }

    /// <summary>
    /// A frame with a bad checksum is still consumed whole, so the reader stays on a frame boundary
    /// and the valid frame behind it is decoded.
    /// </summary>
    [Fact]
    public void SeveralFramesInOneReadEachStopAtTheirEnd()
    {
        var first = Wire(MessageID.RaceInput, SampleInputs(2));
        var second = WireEmpty(MessageID.Pong);
        var third = Wire(MessageID.RaceInput, SampleInputs(1));
        var corrupt = (byte[])first.Clone();
        // Flipping a bit of the last body byte leaves the header intact, so the length and id can
        // still be read while the CRC no longer matches.
        corrupt[^1] ^= 0x40;
        byte[] read = [.. first, .. second, .. corrupt, .. third];

        var results = new List<(NetPacketWriteResult Result, MessageID Id)>();
        for (int offset = 0; offset < read.Length;)
        {
            var packet = NetPacketProto.GetPooled();
            var result = packet.ReceiveStream(KEY, read, read.Length, out int taken, offset);
            Assert.True(taken > 0);
            // The id is read before Dispose, which hands the packet back to the pool and clears
            // it.
            results.Add((result, packet.ID));
            offset += taken;
            packet.Dispose();
        }

        Assert.Equal(
        [
            (NetPacketWriteResult.Completed, MessageID.RaceInput),
            (NetPacketWriteResult.Completed, MessageID.Pong),
            (NetPacketWriteResult.Error, MessageID.RaceInput),
            (NetPacketWriteResult.Completed, MessageID.RaceInput),
        ], results);
    }

    [Fact]
    public void WrongKeyOrCorruptBodyFailsTheChecksum()
    {
        var frame = Wire(RAW_ID, new MessageOperatorCompleted { Messageid = 1549 });
        // Changes one bit in the middle of the three body bytes. The header still gives the right
        // length, so the result is Error with the whole frame taken, not an exception.
        frame[^2] ^= 0x01;
        Assert.Equal(NetPacketWriteResult.Error, new NetPacketProto().ReceiveStream(KEY, frame, frame.Length, out int taken, 0));
        Assert.Equal(frame.Length, taken);
    }

    [Fact]
    public void NoBytesIsReportedAsEmptyInput()
    {
        var packet = new NetPacketProto();
        Assert.Equal(NetPacketWriteResult.Error_EmptyDataInput, packet.ReceiveStream(KEY, [], 0, out int taken, 0));
        Assert.Equal(0, taken);
        // Here the array has bytes, but offset equals the end index, so none are on offer.
        Assert.Equal(NetPacketWriteResult.Error_EmptyDataInput, packet.ReceiveStream(KEY, new byte[8], 4, out taken, 4));
        Assert.Equal(0, taken);
    }

    /// <summary>
    /// A broken header throws where a bad checksum returns Error: without a readable header the
    /// frame's length is unknown, so the next frame in the stream cannot be found.
    /// </summary>
    [Theory]
    [InlineData("00 10 27")]          // a header length of 0
    [InlineData("03 FF FF FF")]       // a header that does not decode
    public void FrameThatCannotBeParsedThrows(string plain)
    {
        var bytes = Hex(plain);
        // Scrambles just the header, so that the receiver recovers the listed bytes. With a length
        // of 0 this changes nothing. FF FF FF is a varint that never ends.
        NetCrypt.Encrypt(bytes, 1, bytes[0], KEY);
        Assert.Throws<InvalidDataException>(() => new NetPacketProto().ReceiveStream(KEY, bytes, bytes.Length, out _, 0));
    }

    // Inside so that it reads the frames above.
    public sealed class PooledPackets : IDisposable
    {
        private readonly IDisposable mStatics = FlowStatics.Open();

        /// <summary>
        /// xUnit makes a new instance for each test and disposes it afterwards, which closes the
        /// scope opened above.
        /// </summary>
        public void Dispose() => mStatics.Dispose();

        [Fact]
        public void ReturnedPacketComesBackEmpty()
        {
            // An empty pool ensures that the packet taken after Dispose can only be the one
            // returned here.
            NetPacketProto.ClearPool();
            var packet = NetPacketProto.GetPooled();
            packet.WriteMessageNumber = true;
            packet.NeedConfirm = true;
            // Thirty inputs make this frame far longer than the next, so leftover bytes or a stale
            // length would show.
            packet.Setup(MessageID.RaceInput, Google.Protobuf.MessageExtensions.ToByteArray(SampleInputs(30)), 0, 0);
            packet.CryptData(KEY);
            packet.Dispose();

            var again = NetPacketProto.GetPooled();
            Assert.Same(packet, again);
            Assert.Equal(0, again.RawDataLength);
            Assert.False(again.NeedConfirm || again.WriteMessageNumber || again.IsComplete);

            // Reuse builds a plain frame, unaffected by the earlier scrambling.
            again.Setup(RAW_ID, BODY, 0, 7);
            Assert.Equal(PLAIN_FRAME, Frame(again));
            // The same key is used as before Dispose: if the packet still remembered it, this call
            // would be skipped and the frame would stay plain.
            again.CryptData(KEY);
            Assert.Equal(FRAME_UNDER_KEY, Frame(again));
        }
    }
}

public class DatagramTests
{
    private const uint KEY = 0x12345678;

    /// <summary>
    /// Collects the exceptions logged by ReceiveDgram and ignores other log lines. The list is
    /// locked because Append can be called from other threads while the appender is registered.
    /// </summary>
    private sealed class Capture : ILogAppender
    {
        public readonly List<string> Lines = [];

        public void Append(LogLevel level, string message, string stackTrace)
        {
            if (level == LogLevel.Exception && message.Contains("ReceiveDgram"))
                lock (Lines)
                    Lines.Add(message);
        }
    }

    private static byte[] Frame<T>(MessageID id, T message) where T : Google.Protobuf.IMessage
    {
        var packet = new NetPacketProto();
        packet.Setup(id, message, 0, 0);
        packet.CryptData(KEY);
        return packet.RawData[..packet.RawDataLength];
    }

    // The UDP receive loop: parse frames until one fails, dropping the rest of the datagram.
    private static List<NetPacketProto> Parse(byte[] datagram, int size)
    {
        var packets = new List<NetPacketProto>();
        // Stops at size, not at the array's end, as a receive buffer may be longer than the
        // datagram in it.
        for (int offset = 0; offset < size;)
        {
            var packet = new NetPacketProto();
            if (!packet.ReceiveDgram(KEY, datagram, size, out int taken, offset))
                break;
            packets.Add(packet);
            offset += taken;
        }
        return packets;
    }

    [Fact]
    public void DatagramWithTwoFramesYieldsBoth()
    {
        var turn = new MessageRaceTurn { Ack = 1, Seq = 2, Sdate = 3 };
        var pong = new MessagePong { Seq = 9, UtcTime = 123456789 };
        byte[] datagram = [.. Frame(MessageID.RaceTurn, turn), .. Frame(MessageID.Pong, pong), 0xEE, 0xEE];

        // The two EE bytes lie beyond the given size, so they must not be read as a third frame.
        var packets = Parse(datagram, datagram.Length - 2);

        Assert.Equal([MessageID.RaceTurn, MessageID.Pong], packets.Select(p => p.ID));
        Assert.Equal(turn, packets[0].Read(MessageRaceTurn.Parser));
        Assert.Equal(pong, packets[1].Read(MessagePong.Parser));
    }

    /// <summary>
    /// ReceiveDgram reports a bad frame by returning false and logging, not by throwing. The third
    /// frame is valid but is dropped with the bad one.
    /// </summary>
    [Fact]
    public void FailedFrameIsLoggedAndDropsTheRest()
    {
        var first = Frame(MessageID.Pong, new MessagePong { Seq = 1 });
        var bad = Frame(MessageID.Pong, new MessagePong { Seq = 2 });
        bad[^1] ^= 0x10;
        byte[] datagram = [.. first, .. bad, .. first];

        var capture = new Capture();
        LogManager.RegisterAppender(capture);
        try
        {
            var packets = Parse(datagram, datagram.Length);
            Assert.Single(packets);
            Assert.Equal(1u, packets[0].Read(MessagePong.Parser).Seq);
        }
        finally
        {
            // LogManager is shared by the whole process, so the appender is removed even when an
            // assertion fails.
            LogManager.UnregisterAppender(capture);
        }
        Assert.Contains(capture.Lines, l => l.Contains("Exception on ReceiveDgram:\nerror crc"));
    }

    [Fact]
    public void ShortDatagramIsRejected()
    {
        var frame = Frame(MessageID.Pong, new MessagePong { Seq = 5, UtcTime = 77 });
        var packet = new NetPacketProto();
        Assert.False(packet.ReceiveDgram(KEY, frame, frame.Length - 1, out int taken, 0));
        Assert.Equal(0, taken);
        // The same packet object is used again, so a refused datagram must leave nothing behind
        // that spoils the next attempt.
        Assert.True(packet.ReceiveDgram(KEY, frame, frame.Length, out taken, 0));
        Assert.Equal(frame.Length, taken);
    }
}

public class BufferOperatorTests
{
    [Fact]
    public void ReadsLittleEndianAndCountsFromTheWrapOffset()
    {
        byte[] bytes = [0xAA, 0x01, 0x02, 0x03, 0x04, 0x05, 0x06, 0x07, 0x08, 0x09, 0x0A, 0x0B, 0x0C, 0x0D, 0x0E, 0x0F];
        var reader = new BufferOperator();
        // An end of 0 means the end of the array, so 15 of the 16 bytes are readable after offset
        // 1.
        reader.Wrap(bytes, 1, 0);
        var copy = new MemoryStream();

        // Each read also copies the raw bytes it consumed into the stream; 1 + 2 + 4 + 8 bytes use
        // up the whole range.
        Assert.Equal(0x01, reader.ReadByte(copy));
        Assert.Equal(0x0302, reader.ReadShort(copy));
        Assert.Equal(0x07060504, reader.ReadInt(copy));
        Assert.Equal(0x0F0E0D0C0B0A0908, reader.ReadLong(copy));
        Assert.Equal(15, reader.ReadLength);
        Assert.Equal(bytes[1..], copy.ToArray());
        Assert.Equal(0, reader.ReadableLength);
        Assert.Throws<EndOfStreamException>(() => reader.ReadByte());
        // The static overload takes an absolute index into the array, with no wrap offset added.
        Assert.Equal(0x07060504, BufferOperator.ReadInt(bytes, 4));
    }

    [Fact]
    public void ReadBytesAndSkipStopAtTheEnd()
    {
        var bytes = new byte[10];
        var op = new BufferOperator();
        // The third argument is an end index: 2 to 6 gives four bytes, and the short uses two of
        // them.
        op.Wrap(bytes, 2, 6);
        op.WriteShort(0x1234);
        Assert.Equal([0x34, 0x12], bytes[2..4]);
        Assert.True(op.CheckSize(2));
        Assert.False(op.CheckSize(3));

        var sink = new MemoryStream();
        // Asking for more than is left returns the two remaining bytes instead of throwing, unlike
        // ReadByte at the end. Skip is cut short in the same way.
        Assert.Equal(2, op.ReadBytes(5, sink));
        op.Wrap(bytes, 2, 6);
        op.Skip(100);
        Assert.Equal(4, op.ReadLength);
    }
}
