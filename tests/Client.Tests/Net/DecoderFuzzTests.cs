/*
 * Feeds mutated frames, datagrams and version files to the client's decoders and checks that they
 * fail only in the permitted ways. Frame and FrameSeeds build valid scrambled frames, which
 * Fuzz.Run mutates and passes to each test's callback. The callbacks repeat the stream and
 * datagram receive loops, moving on by the byte count the decoder reports. Each fuzz loop over
 * frames or version text also counts its successes, since a decoder that refused everything would
 * otherwise pass.
 */
using Client.App;
using Client.Net;
using Google.Protobuf;
using Net.Message;
using Tests.Shared;

namespace Client.Tests.Net;

/// <summary>
/// Seeded random and mutated input for the decoders that take bytes from a server: only the documented error
/// types escape, and nothing is held beyond its bounds.
/// </summary>
public sealed class DecoderFuzzTests
{
    private const uint KEY = 0x12345678;

    /// <summary>
    /// RawData may be longer than the frame, so the result is cut to RawDataLength. The token is 0,
    /// which gives a frame without a token prefix, as a server sends it.
    /// </summary>
    private static byte[] Frame(MessageID id, IMessage message)
    {
        var packet = new NetPacketProto();
        packet.Setup(id, message.ToByteArray(), 0, 0);
        packet.CryptData(KEY);
        return packet.RawData[..packet.RawDataLength];
    }

    /// <summary>
    /// The joined seeds put several frames in one input, so a damaged length in one frame also
    /// shifts where the next is looked for.
    /// </summary>
    private static byte[][] FrameSeeds()
    {
        var turn = new MessageRaceTurn { Ack = 1, Seq = 2, Sdate = 3 };
        turn.Turns.Add(new RaceTurn { Turnid = 1, Input = { new RaceInput { Seq = 1, Input = 0x20001234 } } });
        byte[] a = Frame(MessageID.RaceTurn, turn);
        byte[] b = Frame(MessageID.Pong, new MessagePong { Seq = 9, UtcTime = 123456789 });
        byte[] empty = Frame(MessageID.RaceBegan, new MessageRaceBegan());
        return [a, b, empty, [.. a, .. b], [.. b, .. empty, .. a]];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AStreamOfMutatedFramesFailsOnlyAsInvalidDataAndNeverHoldsMoreThanItsFrame(int seed)
    {
        var random = new Random(seed);
        int completed = 0;
        Fuzz.Run(seed, 3000, FrameSeeds(), bytes =>
        {
            // The receive loop of the TCP connection, fed in chunks of random size.
            NetPacketProto? packet = null;
            for (int start = 0; start < bytes.Length;)
            {
                // Chunks are 1 to 24 bytes long, so a frame can be split anywhere, even inside its
                // header.
                int end = Math.Min(bytes.Length, start + 1 + random.Next(24));
                for (int offset = start; offset < end;)
                {
                    packet ??= new NetPacketProto();
                    // The end index is passed as the size, which hides the bytes of later chunks
                    // from the decoder.
                    NetPacketWriteResult result = packet.ReceiveStream(KEY, bytes, end, out int consumed, offset);
                    // A call that consumed nothing would leave offset unchanged and this loop
                    // would never end.
                    Assert.True(consumed > 0);
                    // A forged length in the header must not make the packet claim more bytes than
                    // were ever supplied.
                    Assert.True(packet.RawDataLength <= bytes.Length);
                    // Both outcomes finish the frame, so the next byte starts a new packet. Any
                    // other result keeps the packet, and its partial frame, for the next chunk.
                    if (result is NetPacketWriteResult.Completed or NetPacketWriteResult.Error)
                    {
                        if (result == NetPacketWriteResult.Completed)
                            completed++;
                        packet = null;
                    }
                    offset += consumed;
                }
                start = end;
            }
        }, typeof(InvalidDataException));
        Assert.True(completed > 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void MutatedDatagramsNeverThrow(int seed)
    {
        int parsed = 0;
        Fuzz.Run(seed, 3000, FrameSeeds(), bytes =>
        {
            // Decoding works on a copy, so it cannot alter the array that the fuzzer handed in.
            byte[] datagram = [.. bytes];
            for (int offset = 0; offset < datagram.Length;)
            {
                var packet = new NetPacketProto();
                // A refused frame gives no dependable start for the next one, so the rest of the
                // datagram is dropped.
                if (!packet.ReceiveDgram(KEY, datagram, datagram.Length, out int taken, offset))
                    break;
                // At least one byte keeps the loop moving, and the upper bound keeps offset from
                // passing the end of the datagram.
                Assert.InRange(taken, 1, datagram.Length - offset);
                parsed++;
                offset += taken;
            }
        });
        Assert.True(parsed > 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void MutatedVersionFilesFailOnlyAsVersionFileErrors(int seed)
    {
        var record = new VersionConfig
        {
            versionNum = 7,
            bundleRelativePath = "bundles",
            bundles =
            [
                new BundleInfo { name = "ui/common", md5 = "0123456789abcdef0123456789abcdef", size = 1234, encrypted = true },
                new BundleInfo { name = "lang.en", md5 = "fedcba9876543210fedcba9876543210", size = 99 },
            ],
        };
        string json = record.ToJson();
        int accepted = 0;
        Fuzz.RunText(seed, 3000, [json, json.Replace("\"", "'"), "{}", "[]"], text =>
        {
            VersionConfig parsed = VersionConfig.FromJson(text);
            // Building the dictionary is part of the check: text that parses but holds unusable
            // bundle entries may fail here, and only with the same exception type.
            parsed.CreateDictionary();
            accepted++;
        }, typeof(VersionFileException));
        Assert.True(accepted > 0);

        // The encrypted form: a damaged cipher text decrypts to nothing or to bytes, never throws.
        byte[] sealedFile = Xxtea.Encrypt(System.Text.Encoding.UTF8.GetBytes(json), "k3y");
        Fuzz.Run(seed, 1000, [sealedFile], bytes => Xxtea.Decrypt(bytes, "k3y"));
    }
}
