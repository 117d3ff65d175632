/*
 * Pins the layout and wire format of four schema files about races, fighters and shared types.
 * Tables of names and counts describe each file, Layout pairs them with its descriptor and
 * imports, and one theory compares the two in position order. Further theories check single fields
 * and enum numbers through FindMessage and the descriptors. The remaining tests encode messages to
 * literal bytes, read repeated fields in their different wire forms, and show what becomes of
 * field numbers the schema leaves unassigned. A schema change usually means editing a table here
 * and, for an import, Layout.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Net.Message;

namespace Protocol.Tests;

public class RaceSchemaTests
{
    // Message name and field count at each position; the position is what the scripts index descriptors by.
    static readonly (string Name, int Fields)[] DEFINED_MESSAGES =
    [
        ("RewardData", 6), ("ExtraRewardGuid", 3), ("ExtraRewardParam", 3), ("RoleShowData", 23),
        ("RaceInfomation", 5), ("QorvatPair", 2), ("QorvatFixed64", 1), ("QorvatPair64", 2), ("OneDayCounter", 2),
    ];

    /// <summary>
    /// The same idea for enums, with the number of declared values, zero included. RewardType has
    /// 19 values although its numbers run up to 22, because several are skipped;
    /// Gapped_enums_keep_their_numbers lists them.
    /// </summary>
    static readonly (string Name, int Values)[] DEFINED_ENUMS =
    [
        ("CurrencyType", 15), ("ZoneState", 5), ("ItemType", 5), ("ItemSubType", 6), ("ItemGiftBagType", 3),
        ("ItemUseCondType", 5), ("ItemQuality", 7), ("RaceType", 4), ("RewardType", 19), ("StateType", 4),
        ("RaceSide", 3), ("MatchResultType", 4), ("TrackPointBitMask", 6), ("ModuleOpenBit", 11),
        ("LoginPlatformType", 9), ("OSType", 4), ("RaceStatType", 24), ("QorvatSource", 15), ("RaceEnterMode", 3),
        ("TalentType", 9),
    ];

    /// <summary>
    /// Counts are of fields that exist, not the highest number in use. RaceStatData has 38 fields
    /// numbered up to 39, since number 4 is unassigned.
    /// </summary>
    static readonly (string Name, int Fields)[] RACE_DATA_MESSAGES =
    [
        ("GroundRaceCounter", 6), ("RaceScoreRecord", 2), ("RaceCommonData", 15), ("RaceAllStatData", 22),
        ("RaceStatData", 38), ("RaceSideSettlementData", 3), ("RaceSettlementData", 4), ("RaceSimpleStatData", 19),
        ("RaceSideRecordData", 2), ("RaceRecordData", 4), ("RaceAllRecordData", 1), ("RaceInput", 2),
        ("RaceTurn", 2), ("RaceAgainSideData", 11), ("RaceAgainData", 3),
    ];

    /// <summary>
    /// A count of 0 marks a message whose arrival is its whole content. ControlNpc sits in the
    /// middle of the list without the usual prefix and takes up a position like the others.
    /// </summary>
    static readonly (string Name, int Fields)[] MESSAGE_RACE_MESSAGES =
    [
        ("MessageRaceEnterMatchRace", 0), ("MessageRaceRefreshFreeCount", 1), ("MessagePlayEnterRoom", 1),
        ("MessageRaceTryBeginMatch", 2), ("MessageRaceTryBeginMatchException", 1), ("MessageRaceEnterMatchState", 0),
        ("MessageRaceRefreshMatchTick", 1), ("MessageRaceCancelMatch", 0), ("MessageRaceCancelMatchResp", 2),
        ("MessageRaceMatchFailed", 0), ("MessageRaceMatchCompleted", 8), ("MessageRaceTryBeginRace", 2),
        ("MessageRaceBeginRaceOnHit", 1), ("MessageRaceBeginRace", 7), ("MessageRaceReportSchedule", 1),
        ("MessageRaceRefreshSchedule", 2), ("MessageRaceBegan", 0), ("MessageRaceInput", 1),
        ("MessageRaceTurnConfirm", 3), ("MessageRaceTurn", 4), ("MessageRaceEnd", 1), ("MessageRaceEndResp", 22),
        ("MessageRaceKicked", 0), ("ControlNpc", 2), ("MessageRaceRefreshControlNpc", 1),
        ("MessageRaceRefreshCommonData", 7), ("MessageRaceEndOfSession", 0), ("MessageRaceLoadTurn", 1),
        ("MessageRaceLoadTurnResp", 2), ("MessageRaceBroadcastShortcutVoice", 2), ("MessageRaceShortcutVoice", 2),
        ("MessageQuickReceive", 1), ("MessageQuickSend", 2), ("MessageRaceLoadTurnCompleted", 0),
        ("MessageRaceOvertime", 0), ("MessageRaceLoadingCompleted", 0), ("MessageRaceSwitchBackGround", 1),
        ("MessageRaceAgain", 1), ("MessageRaceAgainCancel", 0), ("MessageRaceAgainRefreshStatus", 2),
    ];

    /// <summary>
    /// RaceFighterData has 29 fields with numbers up to 31, because 5 and 16 are unassigned.
    /// Fighter_round_trips_and_drops_unassigned_numbers sends values under those two.
    /// </summary>
    static readonly (string Name, int Fields)[] FORMATION_MESSAGES =
    [
        ("ControlNpcData", 1), ("RaceFighterData", 29), ("RaceMatchData", 6), ("FormationMemberSrvData", 4),
    ];

    /// <summary>
    /// Plain names serve as the theory data, and Layout turns them into descriptors and tables. A
    /// name added here needs its own arm there, or the test ends in ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> FILES => new() { "Defined", "RaceData", "MessageRace", "FormationData" };

    /// <summary>
    /// Collects what one file should contain. An empty enum or import list is an expectation too:
    /// RaceData must declare no enums and Defined must import nothing. Imports are listed in the
    /// order of the file's dependencies, which is not alphabetical.
    /// </summary>
    static (FileDescriptor File, (string, int)[] Messages, (string, int)[] Enums, string[] Imports) Layout(string file) =>
        file switch
        {
            "Defined" => (DefinedReflection.Descriptor, DEFINED_MESSAGES, DEFINED_ENUMS, []),
            "RaceData" => (RaceDataReflection.Descriptor, RACE_DATA_MESSAGES, [], ["Defined.proto"]),
            "MessageRace" => (MessageRaceReflection.Descriptor, MESSAGE_RACE_MESSAGES, [],
                ["FormationData.proto", "RaceData.proto", "RankedData.proto", "Defined.proto", "LadderData.proto",
                 "LeagueMatchData.proto"]),
            "FormationData" => (FormationDataReflection.Descriptor, FORMATION_MESSAGES, [],
                ["RankedData.proto", "RoleData.proto", "EquipData.proto", "EquipmentData.proto", "MatchShowData.proto",
                 "BallData.proto", "PromotionData.proto"]),
            _ => throw new ArgumentOutOfRangeException(nameof(file)),
        };

    [Theory]
    [MemberData(nameof(FILES))]
    public void File_holds_its_messages_and_enums_in_position_order(string file)
    {
        var (fd, messages, enums, imports) = Layout(file);

        Assert.Equal("net.message", fd.Package);
        // The order of imports counts, so swapping two of them fails although the messages would
        // encode the same.
        Assert.Equal(imports, fd.Dependencies.Select(d => d.Name));
        // Name and count are compared as pairs in sequence. An added field shows up as a changed
        // count, while a renamed or retyped one does not; that is left to
        // Odd_fields_have_their_number_and_type, for the fields it lists.
        Assert.Equal(messages, fd.MessageTypes.Select(m => (m.Name, m.Fields.InDeclarationOrder().Count)));
        Assert.Equal(enums, fd.EnumTypes.Select(e => (e.Name, e.Values.Count)));
        // Everything sits at the top level, which is what lets FindMessage look a message up by
        // its simple name.
        Assert.All(fd.MessageTypes, m => Assert.Empty(m.NestedTypes));
        Assert.All(fd.MessageTypes, m => Assert.Empty(m.EnumTypes));
        // Field numbers ascend in declaration order, so the encoding order is the declared one.
        Assert.All(fd.MessageTypes, m =>
        {
            var numbers = m.Fields.InDeclarationOrder().Select(f => f.FieldNumber).ToList();
            // Gaps are allowed and a step backwards is not: 1, 2, 5 passes, while 1, 5, 2 fails.
            Assert.Equal(numbers.Order(), numbers);
        });
    }

    /// <summary>
    /// Each array is the full list of numbers in declaration order. Closing a gap, such as turning
    /// StateType's 4 into 3, would change the meaning of values already sent, because an enum
    /// travels as its number. ModuleOpenBit goes from 0 straight to 2, leaving the bit with value 1
    /// without a name.
    /// </summary>
    [Theory]
    [InlineData("RewardType", new[] { 0, 1, 2, 5, 6, 7, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22 })]
    [InlineData("StateType", new[] { 0, 1, 2, 4 })]
    [InlineData("TrackPointBitMask", new[] { 0, 1, 2, 4, 8, 16 })]
    [InlineData("ModuleOpenBit", new[] { 0, 2, 4, 8, 16, 32, 64, 128, 256, 512, 1024 })]
    public void Gapped_enums_keep_their_numbers(string name, int[] numbers)
    {
        var e = DefinedReflection.Descriptor.FindTypeByName<EnumDescriptor>(name);
        Assert.Equal(numbers, e.Values.Select(v => v.Number));
        Assert.All(e.Values, v => Assert.StartsWith(name + "_", v.Name));
    }

    /// <summary>
    /// Lookups use the exact spelling in the schema, so correcting a name such as
    /// QorvatSource_DailTask would return null here and fail the test.
    /// </summary>
    [Fact]
    public void Odd_enum_value_names_are_kept()
    {
        var fd = DefinedReflection.Descriptor;
        Assert.Equal(9, fd.FindTypeByName<EnumDescriptor>("QorvatSource").FindValueByName("QorvatSource_DailTask").Number);
        Assert.Equal(1, fd.FindTypeByName<EnumDescriptor>("OSType").FindValueByName("OSType_iOS").Number);
        Assert.Equal(13, fd.FindTypeByName<EnumDescriptor>("RaceStatType").FindValueByName("RaceStatType_MVP").Number);
        Assert.Equal(18, fd.FindTypeByName<EnumDescriptor>("RaceStatType").FindValueByName("RaceStatType_Partake").Number);
    }

    // message, number, name (null: the number is not assigned), type, nested type name, repeated
    [Theory]
    [InlineData("RaceStatData", 1, "role_id", FieldType.Fixed64, null, false)]
    [InlineData("RaceStatData", 4, null, default(FieldType), null, false)]
    [InlineData("RaceStatData", 8, "mvp", FieldType.Bool, null, false)]
    [InlineData("RaceStatData", 34, "punchs", FieldType.Message, "QorvatPair", true)]
    [InlineData("RaceStatData", 39, "realman_roleid", FieldType.Fixed64, null, false)]
    [InlineData("RaceSimpleStatData", 3, null, default(FieldType), null, false)]
    [InlineData("RaceSimpleStatData", 11, "block", FieldType.UInt32, null, false)]
    [InlineData("RaceSimpleStatData", 16, "rebound_leader", FieldType.Bool, null, false)]
    [InlineData("RaceAllStatData", 13, "mvp", FieldType.UInt32, null, false)]
    [InlineData("RaceRecordData", 1, "time", FieldType.Int64, null, false)]
    [InlineData("RaceSettlementData", 4, "raceid", FieldType.UInt64, null, false)]
    [InlineData("RaceAgainSideData", 6, "roleid", FieldType.Fixed64, null, false)]
    [InlineData("RaceAgainData", 3, "losser", FieldType.Message, "RaceAgainSideData", false)]
    [InlineData("RaceTurn", 2, "input", FieldType.Message, "RaceInput", true)]
    [InlineData("GroundRaceCounter", 6, "race_c", FieldType.Message, "OneDayCounter", false)]
    [InlineData("OneDayCounter", 1, "timeofrefresh", FieldType.Int64, null, false)]
    [InlineData("RaceInfomation", 3, "race_token", FieldType.Fixed64, null, false)]
    [InlineData("ExtraRewardParam", 3, "guid", FieldType.Message, "ExtraRewardGuid", false)]
    [InlineData("MessageRaceTurn", 2, "seq", FieldType.UInt32, null, false)]
    [InlineData("MessageRaceTurn", 3, "sdate", FieldType.UInt64, null, false)]
    [InlineData("MessageRaceTurnConfirm", 2, "sdate", FieldType.UInt64, null, false)]
    [InlineData("MessageRaceBeginRace", 4, "race_id", FieldType.Fixed64, null, false)]
    [InlineData("MessageRaceTryBeginMatch", 1, "raceid", FieldType.UInt32, null, false)]
    [InlineData("MessageRaceTryBeginMatchException", 1, "errcode", FieldType.Int32, null, false)]
    [InlineData("MessagePlayEnterRoom", 1, "fighter_count", FieldType.Int32, null, false)]
    [InlineData("MessageRaceCancelMatchResp", 1, "roleid", FieldType.UInt64, null, false)]
    [InlineData("MessageRaceRefreshSchedule", 1, "roleid", FieldType.Fixed64, null, false)]
    [InlineData("MessageQuickSend", 2, "roleid", FieldType.UInt64, null, false)]
    [InlineData("MessageRaceAgainRefreshStatus", 1, "roleid", FieldType.UInt64, null, false)]
    [InlineData("ControlNpc", 1, "roleid", FieldType.Fixed64, null, false)]
    [InlineData("MessageRaceMatchCompleted", 2, "sideA", FieldType.Message, "RaceFighterData", true)]
    [InlineData("MessageRaceMatchCompleted", 8, "race_type", FieldType.UInt32, null, false)]
    [InlineData("MessageRaceRefreshCommonData", 1, "sideA", FieldType.Message, "RaceFighterData", true)]
    [InlineData("MessageRaceRefreshCommonData", 6, "race_type", FieldType.UInt32, null, false)]
    [InlineData("MessageRaceEndResp", 2, "old_stage", FieldType.Message, "RankedStageData", false)]
    [InlineData("MessageRaceEndResp", 13, "league_ladder", FieldType.Message, "LadderSimpleData", true)]
    [InlineData("MessageRaceEndResp", 20, "codeofadvert", FieldType.UInt64, null, false)]
    [InlineData("RaceFighterData", 5, null, default(FieldType), null, false)]
    [InlineData("RaceFighterData", 16, null, default(FieldType), null, false)]
    [InlineData("RaceFighterData", 6, "player_data", FieldType.Message, "PlayerData", false)]
    [InlineData("RaceFighterData", 14, "match_show_data", FieldType.Message, "RaceMatchShowData", false)]
    [InlineData("RaceFighterData", 31, "realman_roleid", FieldType.Fixed64, null, false)]
    [InlineData("RaceMatchData", 3, "matchcode", FieldType.UInt64, null, false)]
    [InlineData("FormationMemberSrvData", 1, "raced", FieldType.Message, "RaceFighterData", false)]
    public void Odd_fields_have_their_number_and_type(
        string message, int number, string? name, FieldType type, string? nested, bool repeated)
    {
        var md = FindMessage(message);
        var field = md.FindFieldByNumber(number);
        // A null name marks a gap in the numbering. The row's type, nested and repeated values are
        // then fillers that nothing reads, hence the early return.
        if (name is null)
        {
            Assert.Null(field);
            return;
        }
        Assert.NotNull(field);
        Assert.Equal(name, field.Name);
        Assert.Equal(type, field.FieldType);
        // MessageType may be read only on message fields and throws on others, so the field type
        // is tested first. Scalar rows must therefore pass null as the nested name.
        Assert.Equal(nested, type == FieldType.Message ? field.MessageType.Name : null);
        Assert.Equal(repeated, field.IsRepeated);
    }

    /// <summary>
    /// Packed means one tag and one length for the whole list, where the unpacked form repeats the
    /// tag before each number. The flag decides what is written; the parser accepts both, as the
    /// tests on ControlNpc below show.
    /// </summary>
    [Theory]
    [InlineData("ControlNpc", "becontrol_indexs")]
    [InlineData("RaceScoreRecord", "scores")]
    public void Repeated_uint32_fields_are_packed(string message, string field)
    {
        var fd = FindMessage(message).FindFieldByName(field);
        Assert.Equal(FieldType.UInt32, fd.FieldType);
        Assert.True(fd.IsRepeated);
        Assert.True(fd.IsPacked);
    }

    /// <summary>
    /// Asks the four files in turn and expects exactly one hit. FindTypeByName gives null where a
    /// file lacks the name, and Single throws if no file has it or if two do. Messages of imported
    /// files such as RankedData are out of its reach.
    /// </summary>
    static MessageDescriptor FindMessage(string name) =>
        new[] { DefinedReflection.Descriptor, RaceDataReflection.Descriptor, MessageRaceReflection.Descriptor,
                FormationDataReflection.Descriptor }
            .Select(f => f.FindTypeByName<MessageDescriptor>(name))
            .Single(m => m is not null);

    /// <summary>
    /// Expected bytes as spaced hex. Tags from field 16 on take two bytes: B9 02 is 57 + 2 * 128 =
    /// 313, which is 39 * 8 + 1, so field 39 as fixed64. Fixed64 values follow as eight bytes,
    /// lowest first. In 80 80 80 80 02 the four empty groups make up 28 bits and the 2 adds one
    /// more, giving 1 &lt;&lt; 29. A sub-message that is set but empty is still written, as in 0A
    /// 00, which keeps it apart from one that is null.
    /// </summary>
    public static TheoryData<IMessage, string> WIRE_CASES => new()
    {
        { new RaceTurn { Turnid = 1 }, "08 01" },
        { new MessageRaceTurn { Turns = { new RaceTurn { Turnid = 1 } } }, "22 02 08 01" },
        { new RaceInput { Seq = 1, Input = 1u << 29 }, "08 01 10 80 80 80 80 02" },
        { new MessageRaceInput { Inputs = { new RaceInput { Seq = 1, Input = 1u << 29 } } }, "0A 08 08 01 10 80 80 80 80 02" },
        { new MessageRaceLoadTurn(), "" },
        { new MessageRaceReportSchedule { Schedule = 100 }, "08 64" },
        { new MessageRaceRefreshSchedule { Roleid = 2, Schedule = 5 }, "09 02 00 00 00 00 00 00 00 10 05" },
        { new MessageRaceEnd { Settlement = new RaceSettlementData() }, "0A 00" },
        { new MessageRaceSwitchBackGround { BackGround = true }, "08 01" },
        { new MessageRaceShortcutVoice { VoiceIndex = 3 }, "10 03" },
        { new MessageQuickSend { Roleid = 5 }, "10 05" },
        { new MessageRaceEndResp { Againd = new RaceAgainData(), Countofadvert = 1 }, "82 01 00 A8 01 01" },
        { new RaceSettlementData { Overtime = true }, "18 01" },
        { new RaceAgainData { Losser = new RaceAgainSideData { Roleid = 1 } }, "1A 09 31 01 00 00 00 00 00 00 00" },
        { new RaceStatData { Steal = 1, RealmanRoleid = 1 }, "80 01 01 B9 02 01 00 00 00 00 00 00 00" },
        { new RaceSimpleStatData { ReboundLeader = true }, "80 01 01" },
        { new RaceScoreRecord { Key = 7, Scores = { 1, 300 } }, "08 07 12 03 01 AC 02" },
        { new GroundRaceCounter { GroundId = 5, RaceC = new OneDayCounter { Count = 2 } }, "08 05 32 02 10 02" },
        { new OneDayCounter { Timeofrefresh = -1 }, "08 FF FF FF FF FF FF FF FF FF 01" },
        { new RoleShowData { PromotionScore = 300, Racing = true }, "80 01 AC 02 B8 01 01" },
        { new QorvatFixed64 { Value = 1 }, "09 01 00 00 00 00 00 00 00" },
        { new RaceFighterData { RankStage = new RankedStageData(), RealmanRoleid = 1 },
          "8A 01 00 F9 01 01 00 00 00 00 00 00 00" },
        { new MessageRaceRefreshCommonData { GroundId = 9 }, "38 09" },
    };

    [Theory]
    [MemberData(nameof(WIRE_CASES))]
    public void Encodes_to_the_expected_bytes_and_back(IMessage message, string hex)
    {
        var bytes = message.ToByteArray();
        // The hex string is cut into pairs and joined with spaces to match the table. An empty
        // body yields no pairs, so the result is the empty seed, as the MessageRaceLoadTurn row
        // expects.
        Assert.Equal(hex, Convert.ToHexString(bytes).Chunk(2).Select(c => new string(c)).Aggregate("", Join));
        Assert.Equal(bytes.Length, message.CalculateSize());
        Assert.Equal(message, message.Descriptor.Parser.ParseFrom(bytes));

        // The first pair meets the empty seed and is returned alone, which avoids a leading space.
        static string Join(string a, string b) => a.Length == 0 ? b : a + " " + b;
    }

    /// <summary>
    /// Three encodings of the list 1, 2, 300 in field 2. The tag 12 opens a packed run with its
    /// length in bytes, and the tag 10 carries a single number. The first row has length 4, not 3,
    /// because 300 takes two bytes (AC 02).
    /// </summary>
    [Theory]
    [InlineData("12 04 01 02 AC 02")]
    [InlineData("10 01 10 02 10 AC 02")]
    [InlineData("10 01 12 01 02 10 AC 02")]
    public void Packed_repeated_uint32_reads_packed_single_and_mixed_forms(string hex)
    {
        var body = Convert.FromHexString(hex.Replace(" ", ""));
        // Numbers are appended in order of arrival, whichever form carried them, so a packed run
        // between two single values keeps its place.
        Assert.Equal([1u, 2u, 300u], ControlNpc.Parser.ParseFrom(body).BecontrolIndexs);
    }

    [Fact]
    public void Packed_repeated_uint32_writes_one_packed_field()
    {
        var npc = new ControlNpc { BecontrolIndexs = { 1, 2, 300 } };
        // One tag, one length and four bytes of numbers make the 6 bytes checked next.
        Assert.Equal(new byte[] { 0x12, 0x04, 0x01, 0x02, 0xAC, 0x02 }, npc.ToByteArray());
        Assert.Equal(6, npc.CalculateSize());
        // A packed field of length zero is valid input and adds nothing. The writer does not
        // produce it: an empty list leaves out the tag as well, as the next line shows.
        Assert.Empty(ControlNpc.Parser.ParseFrom(new byte[] { 0x12, 0x00 }).BecontrolIndexs);
        Assert.Empty(new ControlNpc().ToByteArray());
    }

    [Fact]
    public void Turn_message_round_trips_turns_and_inputs_in_order()
    {
        // The values are picked to expose reordering and narrowing. Turn ids are unsorted with 2
        // appearing twice, one turn has no input, and Sdate and one Input lie above the signed
        // range of their width.
        var message = new MessageRaceTurn
        {
            Ack = 5,
            Seq = 77,
            Sdate = ulong.MaxValue - 1,
            Turns =
            {
                new RaceTurn { Turnid = 3, Input = { new RaceInput { Seq = 9, Input = (2u << 29) | 17 } } },
                new RaceTurn { Turnid = 1 },
                new RaceTurn
                {
                    Turnid = 2,
                    Input = { new RaceInput { Seq = 7, Input = 0 }, new RaceInput { Seq = 8, Input = uint.MaxValue } },
                },
                new RaceTurn { Turnid = 2 },
            },
        };

        var back = MessageRaceTurn.Parser.ParseFrom(message.ToByteArray());

        Assert.Equal(message, back);
        // Order and duplicates survive, so a receiver that needs sorted or unique turns has to
        // arrange that itself.
        Assert.Equal([3u, 1u, 2u, 2u], back.Turns.Select(t => t.Turnid));
        // The first of these inputs has Input = 0, which is not written, yet the element is still
        // there because the list entry has its own tag and length.
        Assert.Equal([7u, 8u], back.Turns[2].Input.Select(i => i.Seq));
        Assert.Equal(uint.MaxValue, back.Turns[2].Input[1].Input);
        Assert.Equal(ulong.MaxValue - 1, back.Sdate);
        // A turn sent without inputs reads back as an empty list, not null.
        Assert.Empty(back.Turns[1].Input);
    }

    [Fact]
    public void Fighter_round_trips_and_drops_unassigned_numbers()
    {
        // Mixes the cases that can go wrong: the largest role id, a name with a non-ASCII letter,
        // sub-messages that are set but empty, a list with an empty element, and a number using
        // the top bit of a uint32. Balld and SkinData stay unset for the null checks below.
        var fighter = new RaceFighterData
        {
            RoleId = ulong.MaxValue,
            SrvId = 3,
            Name = "Ñame",
            HeadframeData = new HeadFrameData(),
            PlayerData = new PlayerData(),
            Index = 1,
            ControlNpcs = { new ControlNpcData { NpcIndex = 2 }, new ControlNpcData() },
            Head = "h.png",
            MatchShowData = new RaceMatchShowData(),
            Equips = { new EquipData() },
            RankStage = new RankedStageData(),
            Talents = { new RoleTalentData(), new RoleTalentData() },
            WarmupEffectnum = 4,
            EquipmentBoots = 300,
            HofLadder = 1u << 31,
            RealmanRoleid = 1,
        };
        var bytes = fighter.ToByteArray();

        var back = RaceFighterData.Parser.ParseFrom(bytes);
        Assert.Equal(fighter, back);
        // An empty sub-message comes back as an object, while an unset one stays null. Code that
        // reads a fighter must therefore test for null before going into its sub-messages.
        Assert.NotNull(back.RankStage);
        Assert.Null(back.Balld);
        Assert.Null(back.SkinData);
        // The second entry was empty and still counts, reading back with the default index 0.
        Assert.Equal([2u, 0u], back.ControlNpcs.Select(c => c.NpcIndex));
        Assert.Equal(2, back.Talents.Count);

        // Fields 5 and 16 are not assigned: a sender's values there are skipped, not kept. The generated
        // parsers keep unknown fields, so received bodies go through a discarding parser.
        byte[] strays = [0x28, 0x07, 0x82, 0x01, 0x01, 0x00];
        // Appending the strays gives one valid message, as fields may arrive in any order. They
        // decode as field 5 with the varint 7 (28 07) and field 16 with a single byte of content
        // (82 01 01 00).
        var cleaned = RaceFighterData.Parser.WithDiscardUnknownFields(true).ParseFrom([.. bytes, .. strays]);
        Assert.Equal(fighter, cleaned);
        // Encoding again yields the bytes from before the strays were added, so the extra values
        // are not passed on.
        Assert.Equal(bytes, cleaned.ToByteArray());

        // The same holds for a fighter nested in a side list.
        Assert.InRange(bytes.Length + strays.Length, 1, 127); // one-byte length below
        // Builds the outer message by hand: 0x12 is field 2, sideA, as length-delimited, followed
        // by the length. The cast to one byte is a correct varint only below 128, hence the range
        // check above; a larger fighter would need a two-byte length.
        byte[] nested = [0x12, (byte)(bytes.Length + strays.Length), .. bytes, .. strays];
        // The discard setting is given to the outer parser alone and also reaches the fighter
        // inside it, so nested messages need no handling of their own.
        var side = MessageRaceMatchCompleted.Parser.WithDiscardUnknownFields(true).ParseFrom(nested);
        Assert.Equal(fighter, Assert.Single(side.SideA));

        // The same fighter object is placed in both sides, which works because encoding just reads
        // it. The default fighter in front has no content and is sent as an entry of length 0.
        var sides = new MessageRaceMatchCompleted { SideA = { new RaceFighterData(), fighter }, SideB = { fighter } };
        var sidesBack = MessageRaceMatchCompleted.Parser.ParseFrom(sides.ToByteArray());
        Assert.Equal(sides, sidesBack);
        // The empty entry keeps index 0, so positions within a side are preserved even for a
        // fighter with nothing set.
        Assert.Equal(new RaceFighterData(), sidesBack.SideA[0]);
    }
}
