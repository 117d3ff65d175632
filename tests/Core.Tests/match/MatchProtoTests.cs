/*
 * Pins the wire format of the match messages, so that a schema change that alters bytes, field
 * numbers or order shows up here. Messages are encoded and compared with hand-written hex, then
 * decoded and compared as objects. Further tests cover packed and unpacked lists, unknown fields,
 * values at the edge of their type, merging and the descriptor.
 */
using Google.Protobuf;
using Vorn.Proto.Msg;

namespace Core.Tests.match;

public class MatchProtoTests
{
    /// <summary>
    /// Spaces only group the bytes for the reader and are removed before conversion.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty));

    private static string HexOf(IMessage m) => Convert.ToHexString(m.ToByteArray());

    /// <summary>
    /// In the first row 08 01 is field 1 with value 1, and 12 03 opens field 2 with three bytes:
    /// 05, then AC 02, which is 44 + 2 * 128 = 300. An empty RoleData still writes 1A 00, whereas
    /// an unset one writes nothing. A negative number takes the full ten bytes.
    /// </summary>
    public static TheoryData<IMessage, string> Encodings => new()
    {
        { new TurnInfo { TurnId = 1, Inputs = { 5, 300 } }, "08011203 05AC02" },
        { new RoleInfoCore { Id = 1, Grade = 3 }, "0801 B80103" },
        { new MessagePlayInput { PlayerId = 1UL << 40, Input = 7 }, "08808080808020 1007" },
        { new PlayerMatchData { ExitType = ExitMatchType.EmtEnd, RoleData = new MatchRoleData() }, "1001 1A00" },
        { new PlayerMatchData { ExitType = ExitMatchType.EmtEnd }, "1001" },
        { new GameBeginResp { SyncCheckInterval = 1 }, "9801 01" },
        { new MatchDetailData { RoomId = "r" }, "9A01 0172" },
        { new MatchRoleData { OpenPassTimes = 2 }, "B803 02" },
        { new MatchDetailData(), "" },
        { new MatchTraceEntry { FrameAndType = 1 - 65536, Values = { 48271 } }, "0881 80FC FFFF FFFF FFFF 01 1203 8FF9 02" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void EncodesToTheWireBytes(IMessage message, string hex)
    {
        Assert.Equal(hex.Replace(" ", string.Empty), HexOf(message));
        IMessage decoded = message.Descriptor.Parser.ParseFrom(Hex(hex));
        Assert.Equal(message, decoded);
    }

    [Fact]
    public void RepeatedNumbersDecodePackedOrNotAndEncodePacked()
    {
        // Tag 10 is field 2 as a single number and tag 12 the same field as a packed run; a reader
        // has to accept both.
        var unpacked = TurnInfo.Parser.ParseFrom(Hex("0801 1005 10AC02"));
        Assert.Equal(new TurnInfo { TurnId = 1, Inputs = { 5, 300 } }, unpacked);

        // Three single elements, then a packed run of two.
        var mixed = TurnInfo.Parser.ParseFrom(Hex("1001 1002 1003 1202 0405"));
        Assert.Equal(new uint[] { 1, 2, 3, 4, 5 }, mixed.Inputs);
        Assert.Equal("1205 0102030405".Replace(" ", string.Empty), HexOf(mixed));

        // The same for field 3: 18 07 is one plain element and 1A 01 08 a packed run of one.
        var states = TurnInfo.Parser.ParseFrom(Hex("1807 1A01 08"));
        Assert.Equal(new uint[] { 7, 8 }, states.ClientStates);
    }

    [Fact]
    public void UnknownFieldsAreSkippedAndDropped()
    {
        // Field 1 (absent from the schema) before match_type 2.
        var m = IM.ProtoParser<MatchDetailData>.Decode(Hex("0863 1001"));
        Assert.Equal(Vorn.Proto.Msg.MatchType.MtNormal, m.MatchType);
        // Encoding again gives only field 2: the bytes 08 63 were not kept.
        Assert.Equal("1001", HexOf(m));
    }

    [Fact]
    public void ExtremeValuesRoundTrip()
    {
        var m = new MatchReplayData
        {
            MatchData = new MatchDetailData { RandomSeed = 4000000000u, MatchType = (Vorn.Proto.Msg.MatchType)99 },
            Turns = { new TurnInfo { Inputs = { uint.MaxValue } } },
        };
        var input = new MessagePlayInput { PlayerId = (1UL << 63) + 5 };
        var back = MatchReplayData.Parser.ParseFrom(m.ToByteArray());
        Assert.Equal(4000000000u, back.MatchData.RandomSeed);
        // 99 is no named match type, yet the number survives the round trip.
        Assert.Equal(99, (int)back.MatchData.MatchType);
        Assert.Equal(uint.MaxValue, back.Turns[0].Inputs[0]);
        // Needs the highest of the 64 bits, which a detour through a signed or floating type could
        // spoil.
        Assert.Equal((1UL << 63) + 5, MessagePlayInput.Parser.ParseFrom(input.ToByteArray()).PlayerId);
    }

    [Fact]
    public void MergeOverwritesSetScalarsAppendsListsAndMergesMessages()
    {
        var a = new MatchReplayResult { Error = "a", RoomId = "x", TeamData = new TeamMatchData { HomeScore = 1 } };
        var b = new MatchReplayResult { RoomId = "y", TeamData = new TeamMatchData { AwayScore = 2, PlayerData = { new PlayerMatchData() } } };
        a.MergeFrom(b);
        // Error is unset in b, so "a" stays; TeamData is merged field by field, which keeps the
        // home score of 1 beside the new away score of 2.
        Assert.Equal(("a", "y", 1u, 2u, 1), (a.Error, a.RoomId, a.TeamData.HomeScore, a.TeamData.AwayScore, a.TeamData.PlayerData.Count));
        Assert.Throws<ArgumentNullException>(() => a.Error = null!);
    }

    [Fact]
    public void SchemaOrderIsPartOfTheDescriptor()
    {
        var file = MatchCoreReflection.Descriptor;
        Assert.Empty(file.Dependencies);
        Assert.Equal(["Area", "MatchType", "LeagueType", "ExitMatchType", "AnimType", "FightMoveType"], file.EnumTypes.Select(e => e.Name));
        // A message added to the schema changes this count, and one inserted before the last also
        // moves index 19.
        Assert.Equal(20, file.MessageTypes.Count);
        Assert.Equal("GC_MessagePlayTurn", file.MessageTypes[19].Name);
        Assert.Equal(55, MatchRoleData.Descriptor.Fields.InFieldNumberOrder().Count);
        Assert.Equal(11, MatchTraceData.Descriptor.FindFieldByName("config_md5").FieldNumber);
    }
}
