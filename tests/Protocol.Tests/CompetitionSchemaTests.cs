/*
 * Pins the protobuf schema of the competition, progress and reward messages, so that a changed
 * name, number, type or import fails a test before it alters what peers read. SHAPES pairs
 * generated file descriptors with their expected contents; FileNames turns it into theory rows,
 * and Shape leads from a row's name back to its entry. The descriptor tests start from that table,
 * searching across it when one enum or field is checked. The encoding and round-trip tests build
 * real messages instead and compare them with literal bytes or with what the parser returns.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Net.Message;

namespace Protocol.Tests;

public class CompetitionSchemaTests
{
    /// <summary>
    /// Pairs a live descriptor with hand-written expectations. The arrays hold names in declaration
    /// order, since they are compared as sequences and not as sets.
    /// </summary>
    private sealed record FileShape(FileDescriptor File, string[] Imports, string[] Enums, string[] Messages)
    {
        /// <summary>
        /// The text a record generates would list all four properties; this gives just the file
        /// name, such as LadderData.proto.
        /// </summary>
        public override string ToString() => File.Name;
    }

    /// <summary>
    /// Must stay above SHAPES: static initializers run in textual order, so if it moved below, the
    /// rows would capture null where they mean an empty list, and their comparisons would fail.
    /// </summary>
    private static readonly string[] NONE = [];

    /// <summary>
    /// Each row reads descriptor, imports, enums, messages. Swapping the import and enum arrays
    /// still compiles, as both are string arrays, and shows up only as a failing test. A new
    /// message belongs at its position in the .proto file, not at the end of its array. A file
    /// without a row here is not seen by the tests that walk this table.
    /// </summary>
    private static readonly FileShape[] SHAPES =
    [
        new(RankedDataReflection.Descriptor, ["RaceData.proto", "Defined.proto"], NONE,
            ["RankedStageData", "RankedBaseData", "RankedHistoryData", "GroundScoreRecordData", "RankedFullData", "RankedPartakeData"]),
        new(MessageRankedReflection.Descriptor, ["RankedData.proto", "RaceData.proto"], NONE,
            ["MessageRankedLoadData", "MessageRankedLoadDataResp", "MessageRankedSleepTip", "MessageRankedSeasonReward",
             "MessageRankedLoadSeasonReward", "MessageRankedLoadPartakeReward", "MessageRankedRefreshStageTip",
             "MessageRankedReady", "MessageRankedRefreshData"]),
        new(PromotionDataReflection.Descriptor, ["RaceData.proto", "Defined.proto"], NONE, ["PromotionData"]),
        new(MessagePromotionReflection.Descriptor, ["PromotionData.proto", "Defined.proto", "RaceData.proto"], NONE,
            ["MessagePromotionLoadData", "MessagePromotionLoadDataResp", "MessagePromotionSeasonRewardReceive",
             "MessagePromotionRefresh", "MessagePromotionTryMatch", "MessagePromotionSettlement",
             "MessagePromotionReceiveStageReward", "MessagePromotionReceiveStageRewardResp", "MessagePromotionRefreshScore"]),
        new(LadderDataReflection.Descriptor, ["Defined.proto"], ["eLadderType", "eLadderData"],
            ["LadderSimpleData", "LadderFullData", "RoleLadderData", "RolePrevLadderData"]),
        new(MessageLadderReflection.Descriptor, ["LadderData.proto"], NONE,
            ["MessageLadderTryLoadData", "MessageLadderTryLoadDataResp", "MessageLadderTryLoadPrevData",
             "MessageLadderTryLoadPrevDataResp", "MessageLadderReward", "MessageLadderRefreshPrevData",
             "MessageLadderNextStartup", "MessageLadderLoadFriendLadder", "MessageLadderLoadFriendLadderResp"]),
        new(LeagueMatchDataReflection.Descriptor, NONE, NONE,
            ["LeagueMatchData", "LeagueMatchNpcData", "LeagueMatchNpcContainer"]),
        new(MessageLeagueMatchReflection.Descriptor, ["LeagueMatchData.proto", "LadderData.proto", "Defined.proto"], NONE,
            ["MessageLeagueMatchLoadData", "MessageLeagueMatchLoadDataResp", "MessageLeagueMatchSettlement"]),
        new(ObjectiveDataReflection.Descriptor, ["Defined.proto"], ["ObjectiveStatus", "ObjectiveCountType", "ObjectiveType"],
            ["ObjectiveCacheData", "RoleObjRecordData"]),
        new(TaskDataReflection.Descriptor, ["ObjectiveData.proto"], ["TaskType"],
            ["TaskData", "TaskManualRefreshData", "RoleTaskData"]),
        new(MessageTaskReflection.Descriptor, ["TaskData.proto"], NONE,
            ["MessageTaskRefresh", "MessageTaskRefreshDaily", "MessageTaskReward", "MessageRefreshActiveScore",
             "MessageActiveScoreReward", "MessageActiveScoreRewardResp", "MessageTaskManualRefresh"]),
        new(HallOfFameDataReflection.Descriptor, NONE, NONE,
            ["AchievementLevelData", "AchievementData", "LadderMemberData", "LadderData", "LadderMemberDBData",
             "LadderDBData", "AchievementFullData", "AchievementOverviewData"]),
        new(MessageHallOfFameReflection.Descriptor, ["HallOfFameData.proto", "Defined.proto"], NONE,
            ["MessageRewardAchievement", "MessageRewardAchievementResp", "MessageLoadAchievement",
             "MessageLoadAchievementResp", "MessageLoadAchievementLadder", "MessageLoadAchievementLadderResp",
             "MessageLoadAchievementLadderRank", "MessageLoadAchievementRankLadderResp",
             "MessageAchievementRefreshOverviewData", "MessageAchievementReceiveOverviewReward"]),
        new(WelfareDataReflection.Descriptor, NONE, NONE, ["WelfareData", "RoleWelfareFullData"]),
        new(MessageWelfareReflection.Descriptor, ["WelfareData.proto"], NONE,
            ["MessageWelfareLoadData", "MessageWelfareLoadDataResp", "MessageWelfareReceiveReward", "MessageWelfareRefreshData"]),
        new(SignInDataReflection.Descriptor, NONE, ["SignInStyle"], ["SignInData"]),
        new(MessageSignInReflection.Descriptor, ["SignInData.proto", "Defined.proto"], NONE,
            ["MessageSignIn", "MessageSignInResp", "MessageSignInRefresh"]),
        new(BattlePassDataReflection.Descriptor, NONE, ["BattlePassType"], ["BattlePassData"]),
        new(MessageBattlePassReflection.Descriptor, ["BattlePassData.proto"], NONE,
            ["MessageBattlePassRefreshData", "MessageBattlePassReceiveReward", "MessageBattlePassPurchaseExp"]),
        new(BattleDataReflection.Descriptor, NONE, NONE, ["BattleData"]),
        new(MessageBattleReflection.Descriptor, ["BattleData.proto"], NONE,
            ["MessageRefreshBattleData", "MessageBattlePartake", "MessageBattleReceiveReward", "MessageBattleTryRefresh"]),
        new(PathOfGloryDataReflection.Descriptor, ["Defined.proto"], NONE, ["RolePathOfGloryData"]),
        new(MessagePathOfGloryReflection.Descriptor, ["PathOfGloryData.proto"], NONE,
            ["MessagePathOfGloryReceiveReward", "MessagePathOfGloryRefresh"]),
        new(MedalDataReflection.Descriptor, NONE, NONE, ["MedalData", "MedalFullData"]),
        new(MessageMedalReflection.Descriptor, ["MedalData.proto"], NONE,
            ["MessageMedalLoadNew", "MessageMedalExpired", "MessageMedalAttach", "MessageMedalAttachReset"]),
    ];

    /// <summary>
    /// Hands out names instead of shapes because xUnit can serialize strings, which lets a runner
    /// list and rerun each file as its own case. It has to stay public and static for MemberData to
    /// reach it.
    /// </summary>
    public static TheoryData<string> FileNames()
    {
        var data = new TheoryData<string>();
        foreach (var shape in SHAPES)
            data.Add(shape.File.Name);
        return data;
    }

    /// <summary>
    /// Single throws on a missing name and on a duplicate, so file names must be unique within
    /// SHAPES.
    /// </summary>
    private static FileShape Shape(string fileName) => SHAPES.Single(s => s.File.Name == fileName);

    /// <summary>
    /// Position matters as well as presence: moving a message within its .proto file fails here
    /// even though its encoded bytes would stay the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileNames))]
    public void FileHoldsItsImportsEnumsAndMessagesInPositionOrder(string fileName)
    {
        var shape = Shape(fileName);
        var file = shape.File;

        Assert.Equal("net.message", file.Package);
        // Parses the schema's own serialized form, where the syntax and the options appear as
        // plain fields of the file's description.
        var proto = FileDescriptorProto.Parser.ParseFrom(file.SerializedData);
        Assert.Equal("proto3", proto.Syntax);
        // Null means that no file-level option is set at all, so the C# namespace Net.Message
        // follows from the package name and not from a csharp_namespace option.
        Assert.Null(proto.Options);
        Assert.Equal(shape.Imports, file.Dependencies.Select(d => d.Name));
        Assert.Equal(shape.Enums, file.EnumTypes.Select(e => e.Name));
        Assert.Equal(shape.Messages, file.MessageTypes.Select(m => m.Name));
        // Protobuf represents a map field by a nested entry type, so this rules out maps along
        // with ordinary nested messages.
        Assert.All(file.MessageTypes, m => Assert.Empty(m.NestedTypes));
    }

    /// <summary>
    /// Holds each message to numbers 1 to n. A message without fields passes, since both sequences
    /// are then empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileNames))]
    public void FieldsAreNumberedWithoutGapsAndCarryEnumValuesAsUInt32(string fileName)
    {
        foreach (var message in Shape(fileName).File.MessageTypes)
        {
            var numbers = message.Fields.InFieldNumberOrder().Select(f => f.FieldNumber);
            // The count sets the expected range: three fields numbered 1, 2 and 4 give 1, 2, 4
            // against 1, 2, 3 and fail. Sorting by number first means that the order of
            // declaration does not matter here.
            Assert.Equal(Enumerable.Range(1, message.Fields.InDeclarationOrder().Count), numbers);
            Assert.All(message.Fields.InDeclarationOrder(), f =>
            {
                Assert.NotEqual(FieldType.Enum, f.FieldType);
                // A proto3 optional field sits in a synthetic oneof, which this property reports
                // as null, so the check rejects declared oneofs but lets optional fields through.
                Assert.Null(f.RealContainingOneof);
                Assert.False(f.IsMap);
            });
        }
    }

    /// <summary>
    /// Files that declare no enums pass without a check. For the others the prefix is the enum's
    /// exact name, including a lower-case first letter, as in eLadderType_None.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileNames))]
    public void EnumMembersBearTheEnumNameAndStartWithNone(string fileName)
    {
        foreach (var e in Shape(fileName).File.EnumTypes)
        {
            Assert.Equal(0, e.Values[0].Number);
            Assert.Equal(e.Name + "_None", e.Values[0].Name);
            Assert.All(e.Values, v => Assert.StartsWith(e.Name + "_", v.Name));
            // Descriptor values come in declaration order, so this fails on a gap, on an alias
            // that repeats a number, and on members declared out of numeric order.
            Assert.Equal(Enumerable.Range(0, e.Values.Count), e.Values.Select(v => v.Number));
        }
    }

    /// <summary>
    /// Together with the gap-free numbering checked above, count and last name fix the highest
    /// number: 29 values ending in ObjectiveType_TimeOfDay put that member at 28. Appending a
    /// member therefore means changing both arguments here.
    /// </summary>
    [Theory]
    [InlineData("eLadderType", 3, "eLadderType_Friend")]
    [InlineData("eLadderData", 4, "eLadderData_RaceScore")]
    [InlineData("ObjectiveStatus", 4, "ObjectiveStatus_Rewarded")]
    [InlineData("ObjectiveCountType", 3, "ObjectiveCountType_History")]
    [InlineData("ObjectiveType", 29, "ObjectiveType_TimeOfDay")]
    [InlineData("TaskType", 3, "TaskType_Achievement")]
    [InlineData("SignInStyle", 3, "SignInStyle_More")]
    [InlineData("BattlePassType", 3, "BattlePassType_Elite")]
    public void EnumHasItsValueCount(string enumName, int count, string last)
    {
        // Searches by enum name across all rows, so the name must occur exactly once among them;
        // otherwise Single throws before any assertion runs.
        var e = SHAPES.SelectMany(s => s.File.EnumTypes).Single(t => t.Name == enumName);
        Assert.Equal(count, e.Values.Count);
        Assert.Equal(last, e.Values[^1].Name);
    }

    /// <summary>
    /// Spells out fields that are easy to get wrong by analogy with a sibling message. The type
    /// matters even where small values look alike: int32 and uint32 both write 60 as 3C, but a
    /// negative int32 takes ten bytes.
    /// </summary>
    [Theory]
    // Remaining ticks: signed in the promotion load reply only.
    [InlineData("MessagePromotionLoadDataResp", "remain_tick", 3, FieldType.Int32, false)]
    [InlineData("LadderFullData", "remain_tick", 1, FieldType.UInt32, false)]
    [InlineData("MessageLeagueMatchLoadDataResp", "remain_tick", 2, FieldType.UInt32, false)]
    [InlineData("LeagueMatchData", "season_id", 1, FieldType.Int32, false)]
    // 64-bit ids and codes are varints here, not fixed64.
    [InlineData("LadderSimpleData", "roleid", 1, FieldType.UInt64, false)]
    [InlineData("LadderMemberData", "role_id", 1, FieldType.UInt64, false)]
    [InlineData("LadderMemberData", "club_id", 7, FieldType.UInt64, false)]
    [InlineData("LadderMemberDBData", "score", 2, FieldType.Int64, false)]
    [InlineData("PromotionData", "stage_reward_mcode", 8, FieldType.UInt64, false)]
    [InlineData("MessagePromotionReceiveStageRewardResp", "stage_reward_mcode", 1, FieldType.UInt64, false)]
    [InlineData("MessagePromotionSettlement", "codeofadvert", 8, FieldType.UInt64, false)]
    [InlineData("MessagePromotionSettlement", "score_rewards", 6, FieldType.Message, true)]
    // Objective counters part from their type values after LvEquipment.
    [InlineData("RoleObjRecordData", "tboxopen", 17, FieldType.UInt32, false)]
    [InlineData("RoleObjRecordData", "signin", 18, FieldType.UInt32, false)]
    [InlineData("RoleObjRecordData", "level", 23, FieldType.UInt32, false)]
    [InlineData("RoleObjRecordData", "tourracewins", 6, FieldType.Message, true)]
    [InlineData("RoleObjRecordData", "promotions", 24, FieldType.Message, true)]
    [InlineData("RoleObjRecordData", "recharge_prices", 25, FieldType.Float, false)]
    [InlineData("RoleObjRecordData", "timeofadvert", 27, FieldType.Int64, false)]
    // Enum values travel as plain uint32.
    [InlineData("LadderFullData", "dtype", 3, FieldType.UInt32, false)]
    [InlineData("MessageLadderLoadFriendLadder", "ladder_data", 1, FieldType.UInt32, false)]
    [InlineData("MessageLadderLoadFriendLadder", "friends", 2, FieldType.String, true)]
    [InlineData("ObjectiveCacheData", "status", 2, FieldType.UInt32, false)]
    [InlineData("MessageSignIn", "style", 1, FieldType.UInt32, false)]
    [InlineData("BattlePassData", "type", 2, FieldType.UInt32, false)]
    // Names and numbers kept as stored.
    [InlineData("SignInData", "sigined", 4, FieldType.Bool, false)]
    [InlineData("AchievementData", "levels", 2, FieldType.Message, true)]
    [InlineData("AchievementFullData", "levels", 3, FieldType.Message, true)]
    [InlineData("RolePrevLadderData", "ladder_world_race_score", 7, FieldType.UInt32, false)]
    [InlineData("RolePrevLadderData", "reward_world_race_score", 9, FieldType.Bool, false)]
    [InlineData("MessageLoadAchievementRankLadderResp", "name", 5, FieldType.String, false)]
    public void OddFieldHasItsNumberAndType(string message, string field, int number, FieldType type, bool repeated)
    {
        // The lookup goes by message name, not by file: LadderData, for example, is a message of
        // HallOfFameData.proto, while LadderData.proto declares no message of that name.
        var descriptor = SHAPES.SelectMany(s => s.File.MessageTypes).Single(m => m.Name == message);
        var f = descriptor.FindFieldByName(field);
        // The lookup takes the name from the .proto file, such as remain_tick, not the C# property
        // RemainTick. It yields null for an unknown name, which this reports before the number is
        // read.
        Assert.NotNull(f);
        Assert.Equal(number, f.FieldNumber);
        Assert.Equal(type, f.FieldType);
        Assert.Equal(repeated, f.IsRepeated);
    }

    /// <summary>
    /// A field's type code says only that it is a message, so a switch to another record type would
    /// slip past a check on type alone. These rows name the record itself.
    /// </summary>
    [Theory]
    [InlineData("RankedBaseData", "current", "RankedStageData")]
    [InlineData("RankedHistoryData", "stat", "RaceAllStatData")]
    [InlineData("RankedFullData", "advert_counter", "OneDayCounter")]
    [InlineData("PromotionData", "commond", "RaceCommonData")]
    [InlineData("MessagePromotionSettlement", "extra_reward", "ExtraRewardGuid")]
    [InlineData("MessagePromotionSettlement", "againd", "RaceAgainData")]
    [InlineData("MessageLeagueMatchLoadDataResp", "ladders", "LadderSimpleData")]
    [InlineData("MessageLoadAchievementLadderResp", "members", "LadderMemberData")]
    [InlineData("MessageSignInResp", "extra_guid", "ExtraRewardGuid")]
    [InlineData("RolePathOfGloryData", "reward_records", "QorvatPair")]
    [InlineData("TaskData", "cached", "ObjectiveCacheData")]
    public void RecordFieldHoldsItsType(string message, string field, string recordType)
    {
        var descriptor = SHAPES.SelectMany(s => s.File.MessageTypes).Single(m => m.Name == message);
        // Compares full names because some of the record types, such as RaceCommonData, are
        // declared in imported files that have no row in SHAPES.
        Assert.Equal("net.message." + recordType, descriptor.FindFieldByName(field).MessageType.FullName);
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type. Groundid 2 and Score 150 become 08 02
    /// 10 96 01, five bytes, so as field 3 the record is written 1A 05 and then those bytes. From
    /// field 16 on a tag needs two bytes: 16 times 8 is 128, written 80 01. Unset or zero scalars
    /// are left out, a negative int fills ten bytes, and a record that is set but empty still
    /// writes its tag and a zero length. Empty entries of a repeated field are kept too, as 12 00
    /// shows.
    /// </summary>
    public static TheoryData<IMessage, string> Encodings() => new()
    {
        { new RankedStageData { Stage = 5, Star = 3 }, "08 05 10 03" },
        { new RankedStageData { Star = 3 }, "10 03" },
        { new RankedBaseData { Current = new RankedStageData() }, "22 00" },
        { new RankedFullData { GroundRecords = { new GroundScoreRecordData { Groundid = 2, Score = 150 } } }, "1A 05 08 02 10 96 01" },
        { new MessageRankedRefreshStageTip { HasStageReward = true }, "10 01" },
        { new MessageRankedSleepTip { StartUtcDate = -1 }, "08 FF FF FF FF FF FF FF FF FF 01" },
        { new MessagePromotionRefresh { CurData = new PromotionData() }, "0A 00" },
        { new MessagePromotionLoadDataResp { RemainTick = -1 }, "18 FF FF FF FF FF FF FF FF FF 01" },
        { new MessagePromotionRefreshScore { CurScore = 300 }, "08 AC 02" },
        { new PromotionData { Hofed = true }, "60 01" },
        { new MessageLadderTryLoadData { Type = 1, Dtype = 2 }, "08 01 10 02" },
        { new MessageLadderLoadFriendLadder { LadderData = 3, Friends = { "a", "" } }, "08 03 12 01 61 12 00" },
        { new RolePrevLadderData { RewardWorldRaceScore = true }, "48 01" },
        { new LeagueMatchData { SeasonId = -1 }, "08 FF FF FF FF FF FF FF FF FF 01" },
        { new MessageLeagueMatchLoadDataResp { RemainTick = 60 }, "10 3C" },
        { new RoleObjRecordData { Diamonddeduct = 1 }, "80 01 01" },
        { new RoleObjRecordData { Promotions = { new QorvatPair() } }, "C2 01 00" },
        { new RoleObjRecordData { RechargePrices = 1f }, "CD 01 00 00 80 3F" },
        { new RoleTaskData { Dailies = { new TaskData() }, Achieves = { new TaskData { Hide = true } } }, "22 00 2A 02 18 01" },
        { new MessageTaskRefresh { PreTaskid = 5 }, "10 05" },
        { new AchievementData { Id = 5, Levels = { new AchievementLevelData { Level = 1 } } }, "08 05 12 02 08 01" },
        { new MessageLoadAchievementLadder { LadderType = 1, Achievement = 7 }, "08 01 10 07" },
        { new MessageWelfareRefreshData { Data = new RoleWelfareFullData() }, "0A 00" },
        { new MessageSignIn { Style = (uint)SignInStyle.More }, "08 02" },
        { new MessageSignInResp { VirtualItemid = 5 }, "20 05" },
        { new MessageBattlePassRefreshData { Data = new BattlePassData { Type = (uint)BattlePassType.Elite } }, "0A 02 10 02" },
        { new MessageRefreshBattleData { Data = new BattleData { Id = 1 } }, "0A 02 08 01" },
        { new RolePathOfGloryData { RewardRecords = { new QorvatPair { Id = 3, Count = 1 } } }, "0A 04 08 03 10 01" },
        { new MedalFullData { Medals = { new MedalData { Id = 7 } }, AttachId = 7 }, "0A 02 08 07 10 07" },
        { new MessageMedalAttach(), "" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void MessageEncodesToItsBytesAndReadsBack(IMessage message, string hex)
    {
        var bytes = message.ToByteArray();
        // ToHexString gives upper-case digits without separators, so the spaces in the rows are
        // only for reading, and lower-case digits there would fail.
        Assert.Equal(hex.Replace(" ", ""), Convert.ToHexString(bytes));
        // The static type is only IMessage, so the parser is taken from the message's own
        // descriptor. Generated equality then compares field by field, including whether a record
        // is present.
        Assert.Equal(message, message.Descriptor.Parser.ParseFrom(bytes));
    }

    [Fact]
    public void PresentEmptyRecordReadsBackPresentAndAbsentStaysAbsent()
    {
        // 0x22 is field 4 with a length and 0x00 says that the length is zero: the reader creates
        // an empty record. Without those two bytes the property stays null, so callers can tell
        // the two cases apart.
        Assert.NotNull(RankedBaseData.Parser.ParseFrom([0x22, 0x00]).Current);
        Assert.Null(RankedBaseData.Parser.ParseFrom([]).Current);
        Assert.NotNull(MessageMedalLoadNew.Parser.ParseFrom([0x0A, 0x00]).NewMedal);
        Assert.Null(MessageMedalLoadNew.Parser.ParseFrom([]).NewMedal);
    }

    [Fact]
    public void UndeclaredFieldsAreDroppedByADiscardingReader()
    {
        // The default reader keeps unknown fields and writes them again; readers of these bodies discard them.
        var empty = MessageRankedLoadData.Parser.WithDiscardUnknownFields(true).ParseFrom([0x08, 0x01, 0x12, 0x00]);
        // Generated equality takes retained unknown fields into account, so this holds only
        // because fields 1 and 2 of the input were discarded while parsing.
        Assert.Equal(new MessageRankedLoadData(), empty);

        // The input holds field 12 with value 1 and field 13 with value 5. Only field 12 is
        // declared, so it alone survives being written again, as 60 01.
        var row = LadderSimpleData.Parser.WithDiscardUnknownFields(true).ParseFrom([0x60, 0x01, 0x68, 0x05]);
        Assert.Equal("6001", Convert.ToHexString(row.ToByteArray()));
    }

    /// <summary>
    /// Nests records three deep and mixes filled, empty and repeated ones, which the short byte
    /// rows above do not combine.
    /// </summary>
    [Fact]
    public void RankedFullDataRoundTripsWhole()
    {
        // The first and third ground records are equal and the middle one is empty, so a reader
        // that merged duplicates or skipped empty entries would change the count.
        var ranked = new RankedFullData
        {
            History = new RankedHistoryData { RankStage = new RankedStageData { Stage = 9, Star = 4 }, Stat = new RaceAllStatData() },
            Base = new RankedBaseData
            {
                Id = 3,
                PartakeReward = true,
                StageReward = true,
                Current = new RankedStageData { Stage = 7, Star = 2 },
                Maximum = new RankedStageData { Stage = 9 },
                Common = new RaceCommonData(),
            },
            GroundRecords = { new GroundScoreRecordData { Groundid = 2, Score = 150 }, new GroundScoreRecordData(), new GroundScoreRecordData { Groundid = 2, Score = 150 } },
            AdvertCounter = new OneDayCounter(),
        };
        var reply = new MessageRankedLoadDataResp
        {
            CurrentId = 12,
            EndUtcDate = -5,
            Data = ranked,
            Partake = { new RankedPartakeData { StatType = 18, Current = 4 }, new RankedPartakeData() },
        };

        var read = MessageRankedLoadDataResp.Parser.ParseFrom(reply.ToByteArray());

        Assert.Equal(reply, read);
        Assert.Equal(3, read.Data.GroundRecords.Count);
        // Checks the position too: the empty entry has to come back between its neighbours.
        Assert.Equal(new GroundScoreRecordData(), read.Data.GroundRecords[1]);
        Assert.NotNull(read.Data.AdvertCounter);
        Assert.NotNull(read.Data.History.Stat);
    }

    [Fact]
    public void PromotionDataRoundTripsWholeInsideASettlement()
    {
        // Uses values at the edges of their types: 1UL << 63 sets just the top bit of an unsigned
        // 64-bit field, and -1 must come back negative and not as a large positive number.
        var promotion = new PromotionData
        {
            Timestamp = -1,
            SeasonDay = 2,
            SeasonId = 3,
            Score = 400,
            Maxscore = 500,
            Commond = new RaceCommonData(),
            HistoryMaxScore = 600,
            StageRewardMcode = 1UL << 63,
            MaxStage = 9,
            Advertcounter = new OneDayCounter(),
            HofLadder = 11,
            Hofed = true,
        };
        var settlement = new MessagePromotionSettlement
        {
            PrvScore = 380,
            CurData = promotion,
            Rewards = { new RewardData(), new RewardData() },
            ExtraReward = new ExtraRewardGuid(),
            Againd = new RaceAgainData(),
            ScoreRewards = { new RewardData() },
            Countofrace = 7,
            Codeofadvert = 3,
            Countofadvert = 1,
        };

        var read = MessagePromotionSettlement.Parser.ParseFrom(settlement.ToByteArray());

        Assert.Equal(settlement, read);
        // Rewards and ScoreRewards hold the same record type under different field numbers; the
        // separate counts show that entries of one list do not end up in the other.
        Assert.Equal(2, read.Rewards.Count);
        Assert.Single(read.ScoreRewards);
        Assert.Equal(1UL << 63, read.CurData.StageRewardMcode);
        Assert.Equal(-1, read.CurData.Timestamp);
    }
}
