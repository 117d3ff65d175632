/*
 * Feeds damaged protobuf bytes to the message parsers and accepts only one kind of failure. Both
 * tests pass the encodings from Seeds to Fuzz.Run with a callback that parses and then re-encodes,
 * so writing a message that was parsed from bad input is exercised too. One test works a few types
 * hard, the other runs briefly over the whole message assembly.
 */
using System.Reflection;
using Google.Protobuf;
using Net.Message;
using Tests.Shared;

namespace Protocol.Tests;

/// <summary>Whatever bytes arrive, decoding a message fails only with <see cref="InvalidProtocolBufferException"/>.</summary>
public sealed class WireFuzzTests
{
    private static byte[][] Seeds()
    {
        var turn = new MessageRaceTurn { Ack = 3, Seq = 9, Sdate = 1_700_000_000_000 };
        for (uint id = 1; id <= 4; id++)
        {
            var t = new RaceTurn { Turnid = id };
            t.Input.Add(new RaceInput { Seq = id, Input = 0xC0000000u | id });
            turn.Turns.Add(t);
        }
        var load = new MessageRaceLoadTurnResp { TotalTurnid = 4 };
        load.Turns.AddRange(turn.Turns);
        return
        [
            turn.ToByteArray(), load.ToByteArray(),
            new MessageHeader { Messagelen = 12, Messageid = 5, Crc16 = 0xBEEF, Forwardlen = 1, Messageno = 7 }.ToByteArray(),
            new MessageHandShakeResp { Passwd = ByteString.CopyFrom(new byte[64]) }.ToByteArray(),
            new MessageHandShake { PublicKey = "-----BEGIN PUBLIC KEY-----", Token = ulong.MaxValue }.ToByteArray(),
            Convert.FromHexString("220A0801120610808080800C"),
        ];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheTurnMessagesAndTheFrameHeaderRefuseBadBytesOnlyAsInvalidProtobuf(int seed)
    {
        byte[][] seeds = Seeds();
        // A refusal by one parser throws out of the callback, so the parsers after it do not see
        // those bytes.
        int refused = Fuzz.Run(seed, 3000, seeds, bytes =>
        {
            Wire.Parse(MessageRaceTurn.Parser, bytes).ToByteArray();
            Wire.Parse(MessageRaceLoadTurnResp.Parser, bytes).ToByteArray();
            Wire.Parse(MessageHeader.Parser, bytes).ToByteArray();
        }, typeof(InvalidProtocolBufferException));
        // Both ends are shut out: with 3000 rounds, a count of 0 or 3000 would mean that one
        // outcome was not exercised.
        Assert.InRange(refused, 1, 2999);
    }

    [Fact]
    public void EveryMessageOfTheSchemasRefusesBadBytesOnlyAsInvalidProtobuf()
    {
        byte[][] seeds = Seeds();
        // Sorted by name because each type's seed is its position, and reflection promises no
        // order; a new type shifts the seeds after it.
        Type[] types = [.. typeof(MessageHeader).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && typeof(IMessage).IsAssignableFrom(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal)];
        Assert.True(types.Length > 100);
        int seed = 0;
        foreach (Type type in types)
        {
            var parser = (MessageParser)type.GetProperty("Parser", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
            MessageParser discarding = parser.WithDiscardUnknownFields(true);
            Fuzz.Run(++seed, 12, seeds, bytes => discarding.ParseFrom(bytes).ToByteArray(), typeof(InvalidProtocolBufferException));
        }
    }
}
