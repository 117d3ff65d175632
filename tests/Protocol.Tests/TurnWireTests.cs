/*
 * Checks that TurnWire's reusing decoders accept, refuse and decode the same bytes as the
 * generated protobuf parsers. SampleTurns and Seeds supply valid and awkward starting bytes,
 * Fuzz.Run feeds byte arrays based on them to a callback, and TryParse turns a refusal by the
 * generated parser into null for comparison. A separate test covers reuse, where one reader takes
 * a large message, a smaller one, a broken one and an empty one in that order.
 */
using Google.Protobuf;
using Net.Message;
using Tests.Shared;

namespace Protocol.Tests;

/// <summary>
/// The reusing turn and header decoders against the generated discarding parsers: the same bytes give the same
/// message or are refused by both.
/// </summary>
public sealed class TurnWireTests
{
    /// <summary>
    /// Builds turns with consecutive ids, deterministically. A turn whose id divides by inputsEvery
    /// gets id % 3 + 1 inputs, so SampleTurns(1, 4, 1) gives 2, 3, 1 and 2. Zero means no inputs,
    /// and the check also keeps zero out of the modulo.
    /// </summary>
    private static MessageRaceTurn SampleTurns(uint first, int count, int inputsEvery)
    {
        var message = new MessageRaceTurn { Ack = first + 7, Seq = first * 3, Sdate = 1_700_000_000_000UL + first };
        for (uint id = first; id < first + count; id++)
        {
            var turn = new RaceTurn { Turnid = id };
            if (inputsEvery > 0 && id % (uint)inputsEvery == 0)
                for (uint k = 0; k <= id % 3; k++)
                    turn.Input.Add(new RaceInput { Seq = id * 4 + k, Input = 0xC000_0000u | id << 5 | k });
            message.Turns.Add(turn);
        }
        return message;
    }

    private static byte[][] Seeds() =>
    [
        SampleTurns(1, 4, 1).ToByteArray(),
        SampleTurns(900, 64, 5).ToByteArray(),
        new MessageRaceTurn { Ack = uint.MaxValue, Sdate = ulong.MaxValue, Turns = { new RaceTurn() } }.ToByteArray(),
        new MessageHeader { Messagelen = 12, Messageid = 1550, Crc16 = 0xBEEF, Forwardlen = 1, Messageno = 7 }.ToByteArray(),
        // Unknown fields of every wire type, a group among them, around known ones.
        Convert.FromHexString("0801" + "3805" + "41" + "0102030405060708" + "4D" + "01020304" + "5A03414243" + "630801106464" + "1002"),
        // A group inside a turn, an end-group tag alone.
        Convert.FromHexString("2206" + "0B08010C" + "0805" + "0C"),
        Convert.FromHexString("2206" + "0803" + "1202" + "0809" + "2204" + "0804" + "1800"),
    ];

    [Fact]
    public void ARereadMessageHoldsOnlyTheNewTurnsAndReusesItsRecords()
    {
        var reader = new TurnWire.TurnReader();
        MessageRaceTurn big = SampleTurns(1, 40, 1);
        Assert.Equal(big, reader.Read(big.ToByteArray()));
        RaceTurn firstRecord = reader.Read(big.ToByteArray()).Turns[0];

        MessageRaceTurn small = SampleTurns(41, 2, 0);
        MessageRaceTurn again = reader.Read(small.ToByteArray());
        // Shrinking from 40 turns to 2, and from turns with inputs to turns without, exposes any
        // turn or input left over from the previous read.
        Assert.Equal(small, again);
        // Reuse means the same RaceTurn object now holds turn 41, so a record kept from an earlier
        // Read changes with the next one.
        Assert.Same(firstRecord, again.Turns[0]);

        // A refused message leaves nothing of the last one behind.
        Assert.Throws<InvalidDataException>(() => reader.Read([0x22, 0x05, 0x08]));
        Assert.Equal(new MessageRaceTurn(), reader.Read([]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void DecodesAsTheGeneratedParsersDo(int seed)
    {
        var reader = new TurnWire.TurnReader();
        // Starts with non-default values and is reused for each input, so a field missing from the
        // bytes must be reset by ParseHeader or the comparison fails.
        var header = new MessageHeader { Messageid = 99, Crc16 = 5 };
        byte[][] seeds = Seeds();
        int bothRefused = 0;
        Fuzz.Run(seed, 4000, seeds, bytes =>
        {
            MessageRaceTurn? expected = TryParse(MessageRaceTurn.Parser, bytes);
            MessageRaceTurn? actual = null;
            try { actual = reader.Read(bytes); }
            catch (InvalidDataException) { }
            // If the generated parser gave a message, the reader's must equal it; if it gave null,
            // the reader must have refused as well.
            Assert.True(expected?.Equals(actual) ?? actual is null,
                $"turn {Convert.ToHexString(bytes)}: generated {expected}, reused {actual}");

            MessageHeader? expectedHeader = TryParse(MessageHeader.Parser, bytes);
            bool parsed = true;
            try { TurnWire.ParseHeader(bytes, header); }
            catch (InvalidDataException) { parsed = false; }
            Assert.True(expectedHeader is null ? !parsed : parsed && expectedHeader.Equals(header),
                $"header {Convert.ToHexString(bytes)}: generated {expectedHeader}, reused {(parsed ? header : null)}");
            if (expected is null)
                bothRefused++;
        });
        // Requires at least one refused turn message and at least one accepted out of the 4000
        // requested, so that neither path goes untested.
        Assert.InRange(bothRefused, 1, 3999);
    }

    /// <summary>
    /// Only protobuf's own format error counts as a refusal; other exceptions pass through.
    /// </summary>
    private static T? TryParse<T>(MessageParser<T> parser, byte[] bytes) where T : class, IMessage<T>
    {
        try { return Wire.Parse(parser, bytes); }
        catch (InvalidProtocolBufferException) { return null; }
    }
}
