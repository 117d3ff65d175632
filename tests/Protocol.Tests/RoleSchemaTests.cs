/*
 * Pins the schema of RoleData.proto and MessageRole.proto as the generated C# classes expose it,
 * and the exact bytes their messages produce. Descriptor tests resolve a file through File or a
 * message through Message, then compare names, imports, field numbers and types with the tables
 * and inline data written here. Encoding tests build real messages, serialize them, and parse the
 * bytes back. The static tables are only read, so the tests share no changing state and can run in
 * any order. A deliberate schema change needs the matching table, count or hex string changed with
 * it.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Net.Message;

namespace Protocol.Tests;

public class RoleSchemaTests
{
    /// <summary>
    /// Import names in the order the descriptor lists them. FileImportsInOrder compares element by
    /// element, so moving an entry fails just as a missing one does.
    /// </summary>
    static readonly string[] ROLE_DATA_IMPORTS =
    [
        "ItemData.proto", "RankedData.proto", "Defined.proto", "EquipData.proto", "MatchShowData.proto",
        "HallOfFameData.proto", "TreasureBoxData.proto", "BallData.proto", "LadderData.proto", "SignInData.proto",
        "LuckyWheelData.proto", "EquipmentData.proto", "StoreData.proto", "LeagueMatchData.proto",
        "WelfareData.proto", "MysticalStoreData.proto", "PathOfGloryData.proto", "PromotionData.proto",
        "TaskData.proto", "ObjectiveData.proto", "RechargeData.proto", "BattlePassData.proto", "MedalData.proto",
        "InvestData.proto", "BattleData.proto",
    ];

    /// <summary>
    /// Top-level message names in declaration order, which is the order of the descriptor's
    /// MessageTypes. A new message goes at its declared position here, and the count of 25 in the
    /// theory data must rise with it.
    /// </summary>
    static readonly string[] ROLE_DATA_MESSAGES =
    [
        "RoleCommonAttr",
        "PlayerSkinData", "PlayerEquipPartData", "PlayerEquipData", "PlayerData", "RoleVoiceData", "HeadFrameData",
        "CurrencyData", "StrengthData", "SystemGuidanceData", "RoleRaceData", "RoleRaceGradeData",
        "RoleViewAviData", "RoleViewAviCounter", "FlyBoxData",
        "RoleCommonData",
        "RoleTalentData", "RoleWeeklyRewardData", "SkipAdvertData", "RefinedLabelData", "RefinedOperation",
        "RoleSimpleData", "RoleServerData", "RoleFullData", "RoleShowDataEx",
    ];

    /// <summary>
    /// Compared in order, like the longer import list; RoleData.proto is among them because
    /// messages here carry its records, such as PlayerData in MessageSelectSkinResp.
    /// </summary>
    static readonly string[] MESSAGE_ROLE_IMPORTS = ["EquipData.proto", "RoleData.proto", "Defined.proto", "RaceData.proto"];

    /// <summary>
    /// Also in declaration order. Currency is the one name without the Message prefix: it is the
    /// record repeated inside MessageRefreshRoleCurrency, yet it is declared at top level and so
    /// counts towards the 83.
    /// </summary>
    static readonly string[] MESSAGE_ROLE_MESSAGES =
    [
        "MessageDisconnectByServer", "MessageGameTooltip", "MessageAdminCommand", "MessageRewardTip",
        "MessageRewardExtra", "MessageRewardMulti", "MessageSetRoleName", "MessageRefreshRoleName",
        "MessageBuyPlayer", "MessageBuyPlayerResp", "MessageSelectPlayer", "MessageSelectPlayerResp",
        "MessagePlayerUpgrade", "MessagePlayerActivity", "MessagePlayerActivityResp", "MessageRefreshRoleLvExp",
        "Currency", "MessageRefreshRoleCurrency", "MessageRefreshRoleCommonAttr", "MessageBuySkin",
        "MessageBuySkinResp", "MessageProduceSkin", "MessageProduceSkinResp", "MessageSelectSkin",
        "MessageSelectSkinResp", "MessageLoadNewPlayer", "MessageLoadNewSkin", "MessageRefreshTrainPoint",
        "MessageRefreshPrestigePoint", "MessageRefreshVoiceIndex", "MessageRefreshVoiceIndexResp",
        "MessageRefreshTrackPoint", "MessageRefreshOpenCondition", "MessageSelectHeadFrame",
        "MessageSelectHeadFrameResp", "MessageRedeemGiftCode", "MessageRedeemGiftCodeResp",
        "MessageRefreshRaceAllStatData", "MessageRefreshRaceRecord", "MessageRefreshRaceRecordResp",
        "MessageRefreshHead", "MessageRefreshGuidanceStage", "MessageRefreshGuidanceStageResp",
        "MessageRefreshPlayerEquip", "MessageBackToHall", "MessageSwitchStandByState", "MessageRefreshVipLevelData",
        "MessageRefreshSystemGuidance", "MessageRefreshSystemGuidanceResp", "MessageMallBuyItem",
        "MessageMallHitItem", "MessageSetCountry", "MessageSetCountryResp", "MessageViewAvi", "MessageViewAviResp",
        "MessageViewAviRefresh", "MessageViewEvent", "MessageTryView", "MessageTryViewResp", "MessageViewCompleted",
        "MessageSystemGuidance", "MessageClickUI", "MessageTalentUpgradeLv", "MessageTalentRefresh",
        "MessageWarmUpCompleted", "MessageWarmUpNumRefresh", "MessageRewardGoldByView", "MessageGetGoldByView",
        "MessageWeeklyRewardRefresh", "MessageWeeklyRewardReceive", "MessageRefreshViewAviCounter",
        "MessageRefreshRoleRaceCommonData", "MessageRefreshSkipAdvertData", "MessageRefreshTicketData",
        "MessageUseTicket", "MessageUseTicketRespond", "MessageRefreshFlyBoxData", "MessageFlyBoxReceiveReward",
        "MessageRefreshStrengthData", "MessageStrengthByAdvert", "MessagePurchaseStrength",
        "MessageRefreshShoplikeStage", "MessageRefreshShoplikeStageResp",
    ];

    /// <summary>
    /// Maps the file name used in the theory data to its generated descriptor. An unlisted name
    /// throws, so a mistyped case fails instead of being checked against the wrong file.
    /// </summary>
    static FileDescriptor File(string name) => name switch
    {
        "RoleData.proto" => RoleDataReflection.Descriptor,
        "MessageRole.proto" => MessageRoleReflection.Descriptor,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// FindTypeByName returns null when a file has no message of that name, which lets the lookup
    /// fall through from RoleData to MessageRole and then to the exception. Theory cases can
    /// therefore give a bare message name without its file. The name is the proto one, without the
    /// net.message package.
    /// </summary>
    static MessageDescriptor Message(string name) =>
        RoleDataReflection.Descriptor.FindTypeByName<MessageDescriptor>(name)
        ?? MessageRoleReflection.Descriptor.FindTypeByName<MessageDescriptor>(name)
        ?? throw new ArgumentException($"no message {name}", nameof(name));

    /// <summary>
    /// The count is repeated in the inline data on purpose: deleting a message from both the schema
    /// and the name table would leave those two in agreement, and only the number would then fail.
    /// </summary>
    [Theory]
    [InlineData("RoleData.proto", 25)]
    [InlineData("MessageRole.proto", 83)]
    public void FileDeclaresItsMessagesInPositionOrderAndNoEnums(string file, int count)
    {
        var fd = File(file);
        var expected = file == "RoleData.proto" ? ROLE_DATA_MESSAGES : MESSAGE_ROLE_MESSAGES;

        // Checks the table in this class, not the descriptor, so a slip in editing the list shows
        // up before the names are compared.
        Assert.Equal(count, expected.Length);
        // Sequence equality covers order as well as membership, so two swapped messages fail here
        // although no name is missing.
        Assert.Equal(expected, fd.MessageTypes.Select(m => m.Name));
        Assert.Empty(fd.EnumTypes);
        Assert.Empty(fd.Services);
        Assert.Equal("net.message", fd.Package);
        // Protobuf represents a map field by a nested entry type, so this rules out map fields as
        // well as messages declared inside others.
        Assert.All(fd.MessageTypes, m => Assert.Empty(m.NestedTypes));
    }

    /// <summary>
    /// The order of Dependencies follows the import statements, so the check is on position and not
    /// just on the set of imported files.
    /// </summary>
    [Theory]
    [InlineData("RoleData.proto")]
    [InlineData("MessageRole.proto")]
    public void FileImportsInOrder(string file)
    {
        var expected = file == "RoleData.proto" ? ROLE_DATA_IMPORTS : MESSAGE_ROLE_IMPORTS;
        Assert.Equal(expected, File(file).Dependencies.Select(d => d.Name));
    }

    // Fields whose wire type or record type is easy to get wrong: the same kind of value is typed differently
    // from one message to the next, and several names are spelled unusually.
    [Theory]
    [InlineData("RoleCommonData", "role_id", 1, FieldType.Fixed64, null)]
    [InlineData("RoleCommonData", "acc_id", 2, FieldType.Fixed64, null)]
    [InlineData("RoleCommonData", "zone_id", 14, FieldType.Int32, null)]
    [InlineData("RoleCommonData", "create_date", 15, FieldType.Int64, null)]
    [InlineData("RoleCommonData", "viplv", 28, FieldType.Int32, null)]
    [InlineData("MessageRefreshVipLevelData", "viplv", 1, FieldType.UInt32, null)]
    [InlineData("RoleCommonData", "ballcommericals", 39, FieldType.Message, "BallCommericalData")]
    [InlineData("RoleCommonData", "goldviewcounter", 44, FieldType.Message, "OneDayCounter")]
    [InlineData("RoleCommonData", "headframe", 7, FieldType.UInt32, null)]
    [InlineData("StrengthData", "timeofrefresh", 3, FieldType.Int64, null)]
    [InlineData("RoleRaceData", "countofgrounds", 3, FieldType.Message, "QorvatPair")]
    [InlineData("RoleSimpleData", "signind", 8, FieldType.Message, "SignInData")]
    [InlineData("RoleSimpleData", "viewaivd", 9, FieldType.Message, "RoleViewAviData")]
    [InlineData("RoleSimpleData", "boots_equipments", 15, FieldType.Message, "EquipmentData")]
    [InlineData("RoleSimpleData", "expreductiond", 26, FieldType.Message, "OneDayCounter")]
    [InlineData("RoleSimpleData", "viewcounter", 27, FieldType.Message, "RoleViewAviCounter")]
    [InlineData("RoleServerData", "giftcode_flags", 3, FieldType.UInt32, null)]
    [InlineData("RoleShowDataEx", "offline_date", 2, FieldType.Int64, null)]
    [InlineData("RoleCommonAttr", "break", 6, FieldType.UInt32, null)]
    [InlineData("MessageRefreshTrainPoint", "train_date", 2, FieldType.UInt64, null)]
    [InlineData("MessageRefreshRaceAllStatData", "job_guid", 1, FieldType.Fixed64, null)]
    [InlineData("MessageRewardExtra", "extra_guid", 1, FieldType.UInt64, null)]
    [InlineData("MessageViewCompleted", "codeofadvert", 2, FieldType.UInt64, null)]
    [InlineData("MessageDisconnectByServer", "err_code", 1, FieldType.Int32, null)]
    [InlineData("MessageRedeemGiftCodeResp", "error_code", 1, FieldType.UInt32, null)]
    [InlineData("MessageRefreshRoleCommonAttr", "cur_attr", 2, FieldType.Message, "RoleCommonAttr")]
    [InlineData("MessageSelectSkinResp", "data", 1, FieldType.Message, "PlayerData")]
    [InlineData("MessageViewAviResp", "viewd", 1, FieldType.Message, "RoleViewAviData")]
    [InlineData("MessageRefreshRoleRaceCommonData", "racetype", 1, FieldType.UInt32, null)]
    [InlineData("MessageTalentUpgradeLv", "talent_type", 1, FieldType.UInt32, null)]
    public void OddFieldKeepsItsNumberAndType(string message, string field, int number, FieldType type, string? record)
    {
        // The lookup uses the proto spelling, such as role_id, not the C# property RoleId. That
        // also lets the field named break be found, though it is a C# keyword. A renamed field
        // gives null and stops at the next assertion, before its number is read.
        var f = Message(message).FindFieldByName(field);
        Assert.NotNull(f);
        Assert.Equal(number, f.FieldNumber);
        // The type matters beyond the C# property type: job_guid is Fixed64 and extra_guid is
        // UInt64, both ulong in C#, but the first takes eight bytes on the wire and the second a
        // varint of one to ten.
        Assert.Equal(type, f.FieldType);
        // MessageType can only be read on a field that holds a message, so scalar cases pass null
        // and skip this check. For the others it tells apart records that look alike, such as
        // OneDayCounter and RoleViewAviCounter.
        if (record != null) Assert.Equal(record, f.MessageType.Name);
    }

    /// <summary>
    /// Each case gives the field count, the highest number and the numbers left out, and these must
    /// agree. For RoleCommonData, 1 to 48 is 48 numbers; without 8, 11, 23 and 27 there are 44. An
    /// empty array means the numbering is continuous.
    /// </summary>
    [Theory]
    [InlineData("RoleCommonData", 44, 48, new[] { 8, 11, 23, 27 })]
    [InlineData("RoleSimpleData", 36, 36, new int[0])]
    [InlineData("RoleServerData", 11, 12, new[] { 5 })]
    [InlineData("CurrencyData", 15, 15, new int[0])]
    [InlineData("RoleCommonAttr", 12, 12, new int[0])]
    [InlineData("MessageRefreshRoleCommonAttr", 1, 2, new[] { 1 })]
    public void FieldNumbersLeaveOnlyTheirGaps(string message, int count, int highest, int[] unused)
    {
        // Sorting by number makes the check independent of the order in which the fields are
        // declared.
        var numbers = Message(message).Fields.InFieldNumberOrder().Select(f => f.FieldNumber).ToArray();
        Assert.Equal(count, numbers.Length);
        // Except keeps the order of the range, so both sides ascend. For
        // MessageRefreshRoleCommonAttr the range 1 to 2 without 1 leaves just 2. A field added in
        // a gap or above the highest number breaks the match.
        Assert.Equal(Enumerable.Range(1, highest).Except(unused), numbers);
    }

    /// <summary>
    /// Messages without fields carry meaning by their type alone and encode to zero bytes. Giving
    /// one of them a field, or adding another empty message, requires an edit to this list.
    /// </summary>
    [Fact]
    public void RecordsAndFieldlessMessagesOfMessageRole()
    {
        string[] empty =
        [
            "MessageRefreshRaceRecord", "MessageBackToHall", "MessageViewAvi", "MessageTryView", "MessageTryViewResp",
            "MessageWarmUpCompleted", "MessageUseTicket", "MessageFlyBoxReceiveReward", "MessageStrengthByAdvert",
            "MessagePurchaseStrength",
        ];
        var fieldless = MessageRoleReflection.Descriptor.MessageTypes.Where(m => m.Fields.InDeclarationOrder().Count == 0);
        // Both sides are sorted, so this checks membership only; declaration order is covered by
        // the file-level test.
        Assert.Equal(empty.Order(), fieldless.Select(m => m.Name).Order());
    }

    /// <summary>
    /// Expected bytes by case name. A tag is the field number times 8 plus the wire type, written
    /// as a varint: viplv is number 28 in RoleCommonData, so 28 × 8 + 0 = 224 gives E001, while in
    /// MessageRefreshVipLevelData it is number 1 and gives 08. A negative int32 is sign-extended to
    /// 64 bits and takes ten bytes, hence the long FF runs. An empty nested record that was set
    /// still writes its tag and a zero length. Names must be unique, since the indexer form
    /// silently replaces an earlier entry with the same key.
    /// </summary>
    static readonly Dictionary<string, (IMessage Value, string Hex)> ENCODINGS = new()
    {
        ["full with empty simple"] = (new RoleFullData { Simple = new RoleSimpleData() }, "0A00"),
        ["simple with empty weekly reward"] = (new RoleSimpleData { WeeklyReward = new RoleWeeklyRewardData() }, "820100"),
        ["simple with empty refined"] = (new RoleSimpleData { Refined = new RefinedOperation() }, "A20200"),
        ["simple with one empty boots gear"] = (new RoleSimpleData { BootsEquipments = { new EquipmentData() } }, "7A00"),
        ["common role id"] = (new RoleCommonData { RoleId = 1 }, "090100000000000000"),
        ["common negative zone"] = (new RoleCommonData { ZoneId = -1 }, "70FFFFFFFFFFFFFFFFFF01"),
        ["common viplv"] = (new RoleCommonData { Viplv = 3 }, "E00103"),
        ["common negative viplv"] = (new RoleCommonData { Viplv = -1 }, "E001FFFFFFFFFFFFFFFFFF01"),
        ["common shoplike stage"] = (new RoleCommonData { ShoplikeStage = 1 }, "800301"),
        ["common one empty head frame"] = (new RoleCommonData { Headframes = { new HeadFrameData() } }, "B20100"),
        ["vip level message"] = (new MessageRefreshVipLevelData { Viplv = 3 }, "0803"),
        ["server gift-code flags packed"] = (new RoleServerData { GiftcodeFlags = { 1, 2, 300 } }, "1A040102AC02"),
        ["show ex without profile"] = (new RoleShowDataEx { OfflineDate = 1, IchatSwitch = 1 }, "10011801"),
        ["strength negative refresh"] = (new StrengthData { Timeofrefresh = -1 }, "18FFFFFFFFFFFFFFFFFF01"),
        ["race pairs unpacked"] = (new RoleRaceData { Countofgrounds = { new QorvatPair { Id = 1, Count = 2 }, new QorvatPair { Id = 3 } } }, "1A04080110021A020803"),
        ["race grade"] = (new RoleRaceGradeData { Id = 1, Count = 2 }, "08011002"),
        ["view counter"] = (new RoleViewAviCounter { Timeofrefresh = 1, Count = 2 }, "08011002"),
        ["currency last field"] = (new CurrencyData { Gold = 100, EquipTotal = 1 }, "08647801"),
        ["empty hat is written"] = (new PlayerEquipData { Hat = new PlayerEquipPartData() }, "0A00"),
        ["refined keeps empty label"] = (new RefinedOperation { Labels = { new RefinedLabelData { LabelId = 1 }, new RefinedLabelData() } }, "0A0208010A00"),
        ["train date varint"] = (new MessageRefreshTrainPoint { TrainPoint = 3, TrainDate = 1UL << 32 }, "0803108080808010"),
        ["race stat job guid fixed"] = (new MessageRefreshRaceAllStatData { JobGuid = 1 }, "090100000000000000"),
        ["attr under number 2"] = (new MessageRefreshRoleCommonAttr { CurAttr = new RoleCommonAttr { ShootNear = 5 } }, "12020805"),
        ["extra guid varint"] = (new MessageRewardExtra { ExtraGuid = 1UL << 63 }, "0880808080808080808001"),
        ["reward tip"] = (new MessageRewardTip { Source = 1, Rdata = { new RewardData { Type = 2, Id = 1, Count = 100 } }, FromRecharge = true }, "080112060802100118643001"),
        ["tooltip params"] = (new MessageGameTooltip { ErrCode = 16, Param = { "a", "b" } }, "0810120161120162"),
        ["tooltip one empty param"] = (new MessageGameTooltip { Param = { "" } }, "1200"),
        ["disconnect negative code"] = (new MessageDisconnectByServer { ErrCode = -1 }, "08FFFFFFFFFFFFFFFFFF01"),
        ["select skin reply"] = (new MessageSelectSkinResp { Data = new PlayerData { PlayerId = 1, CurskinId = 2 } }, "0A0408011002"),
        ["player equip refresh"] = (new MessageRefreshPlayerEquip { PlayerId = 7, Data = new PlayerEquipData { Hat = new PlayerEquipPartData { EquipId = 3 } } }, "080712040A020803"),
        ["new player with equips"] = (new MessageLoadNewPlayer { NewPlayer = new PlayerData { PlayerId = 1 }, Equips = { new EquipData { Id = 5 } } }, "0A0208011A020805"),
        ["view completed"] = (new MessageViewCompleted { IsWelfare = true, Codeofadvert = 300 }, "080110AC02"),
        ["set country max"] = (new MessageSetCountry { Countryid = uint.MaxValue }, "08FFFFFFFF0F"),
        ["role currency list"] = (new MessageRefreshRoleCurrency { Currencies = { new Currency { Type = 1, Amount = 100 }, new Currency { Type = 2, Amount = 5 } } }, "0A04080110640A0408021005"),
        ["fly box empty record"] = (new MessageRefreshFlyBoxData { Data = new FlyBoxData() }, "0A00"),
        ["strength record"] = (new MessageRefreshStrengthData { Data = new StrengthData { Strength = 5 } }, "0A022805"),
    };

    /// <summary>
    /// Hands the theory just the names, so each case appears in the results under a readable label
    /// and the test looks the message up again. New dictionary entries become cases without further
    /// wiring.
    /// </summary>
    public static TheoryData<string> EncodingCases => new(ENCODINGS.Keys);

    /// <summary>
    /// Exact bytes are compared because a round trip alone would miss a wrong field number or wire
    /// type: writer and reader come from the same schema and would agree with each other.
    /// </summary>
    [Theory]
    [MemberData(nameof(EncodingCases))]
    public void EncodesToItsBytesAndBack(string name)
    {
        var (value, hex) = ENCODINGS[name];
        var bytes = value.ToByteArray();
        // As a worked case, the flags 1, 2 and 300 are packed: 1A is field 3 with a length, 04 the
        // byte count, then 01, 02 and AC02, since 300 = 2 × 128 + 44. Records cannot be packed, so
        // each race pair repeats the 1A tag.
        Assert.Equal(hex, Convert.ToHexString(bytes));

        // The values are held as IMessage, so the parser is taken from the descriptor of the
        // concrete type. Generated Equals compares contents, and a set but empty record differs
        // from an absent one.
        var decoded = value.Descriptor.Parser.ParseFrom(bytes);
        Assert.Equal(value, decoded);
    }

    /// <summary>
    /// Complements the small encoding cases with one deeply nested message, where records sit
    /// inside records and lists, and absent, empty and filled values stand side by side.
    /// </summary>
    [Fact]
    public void RoleSimpleDataRoundTripKeepsNestedRecordsAndPresence()
    {
        // The values are picked to show damage: RoleId has eight different bytes, AccId has all
        // bits set, Name mixes a three-byte UTF-8 character with ASCII, and several signed fields
        // are negative. Default-valued list elements must survive as elements too.
        var simple = new RoleSimpleData
        {
            Common = new RoleCommonData
            {
                RoleId = 0x0102030405060708,
                AccId = ulong.MaxValue,
                Name = "\u4E2Dab",
                Viplv = -2,
                ZoneId = 7,
                CreateDate = -5,
                Players =
                {
                    new PlayerData
                    {
                        // The hat has content, Back is set but empty, and Clothes is left out,
                        // which gives the three presence states asserted after decoding.
                        PlayerId = 300, CurskinId = 2, Level = 9, Activity = true,
                        PlayerEquip = new PlayerEquipData { Hat = new PlayerEquipPartData { EquipId = 150 }, Back = new PlayerEquipPartData() },
                    },
                    new PlayerData(),
                },
                Skins = { new PlayerSkinData { SkinId = 4 } },
                Currency = new CurrencyData { Gold = 100, EquipRare = 3, EquipTotal = 1 },
                SystemGuidances = { new SystemGuidanceData { Group = 2, Stage = 300 } },
                Raced = new RoleRaceData { Freecount = 1, Countofgrounds = { new QorvatPair { Id = 1, Count = 2 } } },
                Goldviewcounter = new OneDayCounter { Timeofrefresh = 10, Count = 1 },
                Strengthd = new StrengthData { Strength = 120, Initialized = true, Timeofrecover = -1 },
                ShoplikeStage = 48,
            },
            Items = { new ItemData { Itemguid = 9, Itemid = 2, Count = 3 }, new ItemData() },
            Viewaivd = new RoleViewAviData { Sday = 5, Count = 1 },
            Talents = { new RoleTalentData { Type = 8, Level = 3 } },
            ClothesEquipments = { new EquipmentData() },
            WeeklyReward = new RoleWeeklyRewardData(),
            RaceGrades = { new RoleRaceGradeData { Id = 1, Count = 4 }, new RoleRaceGradeData { Id = 2 } },
            Expreductiond = new OneDayCounter { Count = 2 },
            SkipAdvertd = new SkipAdvertData { Timeofexpire = -1 },
            Flyboxd = new FlyBoxData { Appear = true },
            Refined = new RefinedOperation { Labels = { new RefinedLabelData { LabelId = 1, LabelProb = 50 }, new RefinedLabelData() } },
        };

        var decoded = RoleSimpleData.Parser.ParseFrom(simple.ToByteArray());

        // Covers the whole tree at once. The assertions after it read single values directly, so
        // they do not depend on the generated Equals noticing a difference.
        Assert.Equal(simple, decoded);
        Assert.Equal(-2, decoded.Common.Viplv);
        Assert.Equal(150u, decoded.Common.Players[0].PlayerEquip.Hat.EquipId);
        // An empty record is written with length zero, so it comes back as an object; the unset
        // one next to it writes nothing and stays null.
        Assert.NotNull(decoded.Common.Players[0].PlayerEquip.Back);
        Assert.Null(decoded.Common.Players[0].PlayerEquip.Clothes);
        Assert.Null(decoded.Common.Players[1].PlayerEquip);
        Assert.Equal(2, decoded.Items.Count);
        // The only element is an empty EquipmentData. It still counts, because each element of a
        // repeated record writes its own tag and length.
        Assert.Single(decoded.ClothesEquipments);
        // A repeated field that was never filled is an empty collection, not null, unlike an unset
        // single record such as Viewcounter below.
        Assert.Empty(decoded.BallEquipments);
        Assert.NotNull(decoded.WeeklyReward);
        Assert.Null(decoded.Viewcounter);
        // The second label holds only defaults; losing it would shorten the list to one.
        Assert.Equal(2, decoded.Refined.Labels.Count);
    }
}
