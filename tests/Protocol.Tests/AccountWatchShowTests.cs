/*
 * Pins the wire contract of the account, watch and match show messages, so that a change to a
 * schema that would break peers or stored bytes fails here. FILES holds the generated descriptors,
 * and FindMessage looks messages up in them by name for the tests that take names as data.
 * Descriptor tests check file layout, field numbers and types; the others encode real messages,
 * compare exact bytes or parse them back, and cover merging and unexpected input. Hex turns the
 * readable byte strings in the test data into arrays.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Net.Message;

namespace Protocol.Tests;

public class AccountWatchShowTests
{
    /// <summary>
    /// Keyed by the name each descriptor reports, which the layout test confirms. A file has to be
    /// listed here before its layout can be tested or its messages found by name; a layout row for
    /// an unlisted file fails with KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, FileDescriptor> FILES = new()
    {
        ["AccountData.proto"] = AccountDataReflection.Descriptor,
        ["MessageVerifyAccount.proto"] = MessageVerifyAccountReflection.Descriptor,
        ["MessageFunctionConfigure.proto"] = MessageFunctionConfigureReflection.Descriptor,
        ["WatchData.proto"] = WatchDataReflection.Descriptor,
        ["MessageWatchRace.proto"] = MessageWatchRaceReflection.Descriptor,
        ["MatchShowData.proto"] = MatchShowDataReflection.Descriptor,
        ["MessageMatchShow.proto"] = MessageMatchShowReflection.Descriptor,
        ["MessageMatchStartWelfare.proto"] = MessageMatchStartWelfareReflection.Descriptor,
    };

    /// <summary>
    /// Each row gives a file, its top-level messages, its enums and its direct imports, all in
    /// declaration order. Names are compared letter for letter, so spellings such as
    /// MessageMatchWelefareStop have to stay as the descriptor has them. An added, removed or moved
    /// declaration needs the same change in its row.
    /// </summary>
    public static TheoryData<string, string[], string[], string[]> FileLayouts => new()
    {
        { "AccountData.proto", ["AccountZoneRoleData", "AccountData"], [], [] },
        {
            "MessageVerifyAccount.proto",
            [
                "MessageVerifyAccount", "MessageVerifyAccountResp", "MessageSelectZone", "MessageSelectZoneResp",
                "MessageKickGame", "MessageEnterGame", "MessageEnterGameResp", "MessageEmptyRole",
                "MessageCreateNewRole", "MessageCreateRoleFailed", "MessageAccountBind", "MessageAccountBindRespond",
            ],
            [],
            ["AccountData.proto", "RoleData.proto", "Defined.proto"]
        },
        {
            "MessageFunctionConfigure.proto",
            ["MessageFunctionConfig", "FunctionInfo", "MessageFunctionConfigResp"], [], []
        },
        { "WatchData.proto", ["WatchRecommendData"], [], ["RankedData.proto", "RoleData.proto"] },
        {
            "MessageWatchRace.proto",
            [
                "MessageWatchRefreshRaceList", "MessageWatchRefreshRaceListResp", "MessageWatchTryWatchRace",
                "MessageWatchTryWatchRaceResp", "MessageWatchSyncRaceData", "MessageWatchSettlement",
                "MessageWatchCancel", "MessageWatchCompleted",
            ],
            [],
            ["FormationData.proto", "WatchData.proto", "Defined.proto"]
        },
        {
            "MatchShowData.proto",
            ["MatchShowAnnounceData", "MatchShowData", "MatchShowSlotData", "MatchShowFullData", "RaceMatchShowData"],
            ["MatchShowSlotType"],
            []
        },
        {
            "MessageMatchShow.proto",
            [
                "MessageLoadNewMatchShow", "MessageMatchShowAttach", "MessageMatchShowAttachResp",
                "MessageMatchShowDetach", "MessageMatchShowDetachResp", "MessageRefreshMatchShowData",
                "MessageUnlockMatchShowAnnounce", "MessageUnlockMatchShowAnnounceResp",
                "MessageSaveMatchShowAnnounce", "MessageRefreshMatchShowAnnounceData",
            ],
            [],
            ["MatchShowData.proto"]
        },
        {
            "MessageMatchStartWelfare.proto",
            [
                "StartMatchShop", "MessageEnterMatchWelfare", "MessageMatchWelefareStop", "MessageContinueMatch",
                "MessageMatchWelfareStopResp",
            ],
            [],
            []
        },
    };

    [Theory]
    [MemberData(nameof(FileLayouts))]
    public void FileDeclaresItsTypesInPositionOrder(string file, string[] messages, string[] enums, string[] imports)
    {
        var fd = FILES[file];
        Assert.Equal(file, fd.Name);
        Assert.Equal("net.message", fd.Package);
        // Compares whole sequences, so an extra message fails as surely as a missing or moved one.
        Assert.Equal(messages, fd.MessageTypes.Select(m => m.Name));
        Assert.Equal(enums, fd.EnumTypes.Select(e => e.Name));
        Assert.Equal(imports, fd.Dependencies.Select(d => d.Name));
        // Index is the position a descriptor records for itself; it must agree with the place in
        // the list just compared.
        for (var k = 0; k < messages.Length; k++)
        {
            Assert.Equal(k, fd.MessageTypes[k].Index);
        }
    }

    [Fact]
    public void SlotTypeValues()
    {
        // Index 0 is enough because the layout row for this file allows a single enum. Numbers are
        // compared along with names since only the number goes on the wire, and the names are the
        // schema's full ones, with their prefix.
        var values = MatchShowDataReflection.Descriptor.EnumTypes[0].Values.Select(v => (v.Number, v.Name));
        Assert.Equal(
            [
                (0, "MatchShowSlotType_None"), (1, "MatchShowSlotType_Slot1"),
                (2, "MatchShowSlotType_Slot2"), (3, "MatchShowSlotType_Slot3"),
            ],
            values);
    }

    // Fields whose number, type or spelling differs from what a neighbouring field would suggest.
    [Theory]
    [InlineData("AccountZoneRoleData", 1, "zone_id", FieldType.Int32, false, "")]
    [InlineData("AccountData", 2, "account_id", FieldType.Fixed64, false, "")]
    [InlineData("AccountData", 4, "zones", FieldType.Message, true, "AccountZoneRoleData")]
    [InlineData("AccountData", 5, "viplv", FieldType.Int32, false, "")]
    [InlineData("MessageVerifyAccount", 8, "hardward", FieldType.String, false, "")]
    [InlineData("MessageVerifyAccountResp", 1, "err_code", FieldType.Int32, false, "")]
    [InlineData("MessageSelectZoneResp", 1, "err_code", FieldType.UInt32, false, "")]
    [InlineData("MessageSelectZoneResp", 2, "token", FieldType.Fixed64, false, "")]
    [InlineData("MessageEnterGame", 1, "token", FieldType.Fixed64, false, "")]
    [InlineData("MessageEnterGameResp", 1, "simple_data", FieldType.Message, false, "RoleSimpleData")]
    [InlineData("MessageEnterGameResp", 2, "raceinfo", FieldType.Message, false, "RaceInfomation")]
    [InlineData("MessageEnterGameResp", 3, "black", FieldType.String, true, "")]
    [InlineData("MessageEnterGameResp", 5, "error_code", FieldType.UInt32, false, "")]
    [InlineData("MessageCreateRoleFailed", 1, "errcode", FieldType.Int32, false, "")]
    [InlineData("MessageAccountBindRespond", 1, "errcode", FieldType.Int32, false, "")]
    [InlineData("FunctionInfo", 2, "value", FieldType.UInt32, false, "")]
    [InlineData("MessageFunctionConfigResp", 1, "funcfgdata", FieldType.Message, true, "FunctionInfo")]
    [InlineData("WatchRecommendData", 2, "headframe", FieldType.Message, false, "HeadFrameData")]
    [InlineData("WatchRecommendData", 5, "stage", FieldType.Message, false, "RankedStageData")]
    [InlineData("WatchRecommendData", 7, "playerid", FieldType.UInt32, false, "")]
    [InlineData("WatchRecommendData", 11, "raceid", FieldType.Fixed64, false, "")]
    [InlineData("MessageWatchTryWatchRace", 1, "raceid", FieldType.Fixed64, false, "")]
    [InlineData("MessageWatchTryWatchRaceResp", 1, "errcode", FieldType.Int32, false, "")]
    [InlineData("MessageWatchTryWatchRaceResp", 2, "wdata", FieldType.Message, false, "RaceInfomation")]
    [InlineData("MessageWatchSyncRaceData", 1, "sideA", FieldType.Message, true, "RaceFighterData")]
    [InlineData("MessageWatchSyncRaceData", 2, "sideB", FieldType.Message, true, "RaceFighterData")]
    [InlineData("MessageWatchSyncRaceData", 4, "scene_id", FieldType.UInt32, false, "")]
    [InlineData("MessageWatchSettlement", 1, "rewards", FieldType.Message, true, "RewardData")]
    [InlineData("MatchShowAnnounceData", 3, "enable", FieldType.Bool, false, "")]
    [InlineData("MatchShowFullData", 1, "shows", FieldType.Message, true, "MatchShowData")]
    [InlineData("MatchShowFullData", 2, "slots", FieldType.Message, true, "MatchShowSlotData")]
    [InlineData("RaceMatchShowData", 1, "slots", FieldType.Message, true, "MatchShowSlotData")]
    [InlineData("RaceMatchShowData", 2, "randoms", FieldType.Message, true, "MatchShowData")]
    [InlineData("MessageRefreshMatchShowData", 1, "match_shows", FieldType.Message, false, "MatchShowFullData")]
    [InlineData("MessageEnterMatchWelfare", 1, "showdataList", FieldType.Message, true, "StartMatchShop")]
    [InlineData("MessageContinueMatch", 1, "raceid", FieldType.UInt32, false, "")]
    [InlineData("MessageContinueMatch", 2, "entermode", FieldType.UInt32, false, "")]
    public void FieldHasItsNumberNameAndType(
        string message, int number, string name, FieldType type, bool repeated, string elementType)
    {
        // Looking up by number first ties the name and type to the wire identity: a renumbered
        // field comes back as null or under another name.
        var field = FindMessage(message).FindFieldByNumber(number);
        Assert.NotNull(field);
        // This is the schema's spelling, such as zone_id, not the C# property name. JSON names
        // derive from it, so it matters beyond the source code.
        Assert.Equal(name, field.Name);
        Assert.Equal(type, field.FieldType);
        Assert.Equal(repeated, field.IsRepeated);
        // MessageType throws on a scalar field, so the element type is looked at only in message
        // rows and ignored in the others. The full name also works for types from imported files
        // that FILES does not list, such as RoleSimpleData.
        if (type == FieldType.Message)
        {
            Assert.Equal("net.message." + elementType, field.MessageType.FullName);
        }
    }

    /// <summary>
    /// Complements the field test above, which checks chosen fields and would not notice a new one.
    /// Here the whole set has to match, including the gap at 6 in WatchRecommendData, and messages
    /// without fields must stay that way.
    /// </summary>
    [Theory]
    [InlineData("WatchRecommendData", new[] { 1, 2, 3, 4, 5, 7, 8, 9, 10, 11 })]
    [InlineData("MessageWatchSyncRaceData", new[] { 1, 2, 3, 4 })]
    [InlineData("MessageFunctionConfig", new int[0])]
    [InlineData("MessageWatchCancel", new int[0])]
    [InlineData("MessageWatchCompleted", new int[0])]
    public void MessageHasExactlyTheseFieldNumbers(string message, int[] numbers)
    {
        Assert.Equal(numbers, FindMessage(message).Fields.InFieldNumberOrder().Select(f => f.FieldNumber));
    }

    /// <summary>
    /// Each row has a label for failures, a message and its exact bytes. A tag is the field number
    /// times 8 plus the wire type, so a fixed64 in field 1 starts with 09 and a varint with 08. 300
    /// is split into groups of seven bits, lowest first: 44 with the continuation bit is AC, then
    /// 02. A negative int32 is extended to 64 bits and takes ten bytes after its tag. Scalars at
    /// their default are left out, but a nested message that is set, or an entry in a list, is
    /// written even when empty, with length 0.
    /// </summary>
    public static TheoryData<string, IMessage, string> Encodings => new()
    {
        { "all defaults", new MessageVerifyAccount(), "" },
        { "empty request", new MessageFunctionConfig(), "" },
        { "fixed64 token, field 1", new MessageEmptyRole { Token = 0x0102030405060708 }, "09 08 07 06 05 04 03 02 01" },
        { "fixed64 token, field 2", new MessageSelectZoneResp { Token = 1 }, "11 01 00 00 00 00 00 00 00" },
        { "fixed64 account id", new AccountData { AccountId = ulong.MaxValue }, "11 FF FF FF FF FF FF FF FF" },
        { "fixed64 race id", new MessageWatchTryWatchRace { Raceid = 2 }, "09 02 00 00 00 00 00 00 00" },
        { "zone varint", new MessageSelectZone { Zoneid = 300 }, "08 AC 02" },
        { "negative errcode", new MessageCreateRoleFailed { Errcode = -1 }, "08 FF FF FF FF FF FF FF FF FF 01" },
        { "negative watch errcode", new MessageWatchTryWatchRaceResp { Errcode = -1 }, "08 FF FF FF FF FF FF FF FF FF 01" },
        { "empty nested account", new MessageVerifyAccountResp { AccData = new AccountData() }, "12 00" },
        { "empty nested race info", new MessageWatchTryWatchRaceResp { Wdata = new RaceInfomation() }, "12 00" },
        { "default zone entry", new AccountData { Zones = { new AccountZoneRoleData() } }, "22 00" },
        { "empty black entry", new MessageEnterGameResp { Black = { "" } }, "1A 00" },
        { "function entry", new MessageFunctionConfigResp { Funcfgdata = { new FunctionInfo { FunctionId = 3, Value = 1 } } }, "0A 04 08 03 10 01" },
        { "default function entry", new MessageFunctionConfigResp { Funcfgdata = { new FunctionInfo() } }, "0A 00" },
        { "max function value", new MessageFunctionConfigResp { Funcfgdata = { new FunctionInfo { Value = uint.MaxValue } } }, "0A 06 10 FF FF FF FF 0F" },
        { "default watch entry", new MessageWatchRefreshRaceListResp { Datas = { new WatchRecommendData() } }, "12 00" },
        { "attach", new MessageMatchShowAttach { ShowId = 5, SlotId = 2 }, "08 05 10 02" },
        { "empty show record", new MessageMatchShowAttachResp { ShowData = new MatchShowData() }, "0A 00" },
        { "empty slot record", new MessageMatchShowDetachResp { SlotData = new MatchShowSlotData() }, "12 00" },
        { "announce enabled", new MatchShowAnnounceData { Enable = true }, "18 01" },
        { "announce disabled", new MatchShowAnnounceData { Enable = false }, "" },
        { "slot id beyond the enumeration", new MatchShowData { SlotId = 9 }, "10 09" },
        { "welfare entry", new MessageEnterMatchWelfare { ShowdataList = { new StartMatchShop { ShopdataId = 7 } } }, "0A 02 08 07" },
        { "default welfare entry", new MessageEnterMatchWelfare { ShowdataList = { new StartMatchShop() } }, "0A 00" },
        { "continue match", new MessageContinueMatch { Raceid = 1, Entermode = 2 }, "08 01 10 02" },
    };

    /// <summary>
    /// Works through IMessage, so one body serves all types: the descriptor supplies the parser
    /// that matches the message. Comparing bytes comes first, because a round trip alone would also
    /// pass if writer and reader shared the same wrong field number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Encodings))]
    public void EncodesToExactBytesAndBack(string what, IMessage message, string hex)
    {
        var bytes = message.ToByteArray();
        // Compared by hand rather than with Assert.Equal so that a failure prints the label and
        // the actual bytes in hex, ready to hold against the row.
        Assert.True(Hex(hex).SequenceEqual(bytes), $"{what}: {Convert.ToHexString(bytes)}");
        // The calculated size becomes the length prefix when a message is nested, so a mismatch
        // would corrupt the enclosing message.
        Assert.Equal(bytes.Length, message.CalculateSize());
        Assert.Equal(message, message.Descriptor.Parser.ParseFrom(bytes));
    }

    /// <summary>
    /// Fills the records with values that break under a wrong type: negative numbers, an account id
    /// with its top bit set, long.MaxValue and uint.MaxValue. Empty nested records are included to
    /// show that presence survives too.
    /// </summary>
    [Fact]
    public void LoginReplyRoundTripsWithItsAccountRecord()
    {
        var reply = new MessageVerifyAccountResp
        {
            ErrCode = -7,
            AccData = new AccountData
            {
                Account = "player",
                AccountId = 0xFEDCBA9876543210,
                LastZone = new AccountZoneRoleData { ZoneId = -1, RoleLv = 30, FreezeTime = -5, FreezeType = 2 },
                Zones = { new AccountZoneRoleData { ZoneId = 4 }, new AccountZoneRoleData() },
                Viplv = -3,
                Publisher = 1,
                RegisterDate = 1_700_000_000,
                LoginDate = long.MaxValue,
                Platform = 9,
                BindAccount = "bound",
            },
        };

        var back = MessageVerifyAccountResp.Parser.ParseFrom(reply.ToByteArray());

        Assert.Equal(reply, back);
        // The second zone has only default values, yet it must still count as an entry.
        Assert.Equal(2, back.AccData.Zones.Count);
        Assert.Equal(-1, back.AccData.LastZone.ZoneId);

        var enter = new MessageEnterGameResp
        {
            SimpleData = new RoleSimpleData(),
            Raceinfo = new RaceInfomation(),
            Black = { "a", "", "b" },
            UtcDate = -1,
            ErrorCode = uint.MaxValue,
            PromotionSeasonId = 3,
        };
        var enterBack = MessageEnterGameResp.Parser.ParseFrom(enter.ToByteArray());
        Assert.Equal(enter, enterBack);
        // Set but empty is different from absent: the parsed record must exist although it carried
        // no fields.
        Assert.NotNull(enterBack.SimpleData);
        // Equality has to tell an absent record from an empty one, or the round trip checks here
        // could not notice a lost one. The copy constructor leaves the original untouched.
        Assert.NotEqual(enter, new MessageEnterGameResp(enter) { Raceinfo = null });
    }

    [Fact]
    public void RepeatedNestedRecordMergesOccurrences()
    {
        // Two last_zone records in one body: the second's non-zero fields win, the first's others stay.
        var first = new AccountData { LastZone = new AccountZoneRoleData { ZoneId = 1, RoleLv = 10 } }.ToByteArray();
        var second = new AccountData { LastZone = new AccountZoneRoleData { ZoneId = 2, FreezeType = 3 } }.ToByteArray();

        // Joining two encoded messages is the same as merging them. ZoneId goes from 1 to 2 and
        // FreezeType 3 is added, while RoleLv stays 10 because the second record's zero was never
        // written. It follows that a later record cannot reset a field to zero this way.
        var merged = AccountData.Parser.ParseFrom([.. first, .. second]).LastZone;

        Assert.Equal(new AccountZoneRoleData { ZoneId = 2, RoleLv = 10, FreezeType = 3 }, merged);
    }

    /// <summary>
    /// Input that does not fit the schema must neither throw nor disturb the fields around it. In
    /// the second row 0D announces field 1 as four fixed bytes, which the reader steps over by wire
    /// type before it reads 10 02 as value = 2. In the third, 30 06 is field 6 and is passed over,
    /// and 38 05 still arrives as playerid 5.
    /// </summary>
    [Theory]
    [InlineData("MessageSelectZone", "0A 01 05", "{ }")] // field 1 arriving length-delimited
    [InlineData("FunctionInfo", "0D 01 00 00 00 10 02", "{ \"value\": 2 }")] // field 1 arriving as fixed32
    [InlineData("WatchRecommendData", "22 01 78 30 06 38 05", "{ \"name\": \"x\", \"playerid\": 5 }")] // undeclared field 6
    [InlineData("MessageWatchCancel", "08 01 12 02 41 42", "{ }")]
    [InlineData("MessageFunctionConfig", "0A 04 08 03 10 01", "{ }")]
    public void UndeclaredOrMistypedFieldsAreDropped(string message, string hex, string json)
    {
        var descriptor = FindMessage(message);
        var decoded = descriptor.Parser.ParseFrom(Hex(hex));

        // The formatter prints declared fields that are not at their default, so the text shows
        // exactly what was taken in.
        Assert.Equal(json, JsonFormatter.Default.Format(decoded));
        // Holds whether the library keeps unrecognised bytes or discards them, since both sides
        // pass through the same parser; it shows that the decoded message can be written and read
        // again.
        Assert.Equal(decoded, descriptor.Parser.ParseFrom(decoded.ToByteArray()));
    }

    [Fact]
    public void MatchShowRecordRoundTripsAndMergesByAppending()
    {
        var full = new MatchShowFullData
        {
            Shows = { new MatchShowData { Id = 11, SlotId = 1 }, new MatchShowData() },
            Slots = { new MatchShowSlotData { Id = uint.MaxValue, ShowId = 11 } },
            Announces = { new MatchShowAnnounceData { GroupId = 4, Custom = "gg", Enable = true } },
        };
        var refresh = new MessageRefreshMatchShowData { MatchShows = full };

        var back = MessageRefreshMatchShowData.Parser.ParseFrom(refresh.ToByteArray());
        Assert.Equal(refresh, back);
        Assert.Equal(2, back.MatchShows.Shows.Count);

        // Merges into a copy, so that full keeps its single set of entries for the comparisons.
        var doubled = full.Clone();
        doubled.MergeFrom(full);
        // Repeated fields are appended and never matched by Id: show 11 is now there twice. Code
        // that merges a refresh into existing data would collect duplicates unless it clears the
        // lists first.
        Assert.Equal([.. full.Shows, .. full.Shows], doubled.Shows);
        Assert.Equal([.. full.Slots, .. full.Slots], doubled.Slots);
        Assert.Equal([.. full.Announces, .. full.Announces], doubled.Announces);

        // Same element types under swapped numbers: a full record read as a race record lands in other lists.
        var race = RaceMatchShowData.Parser.ParseFrom(new MatchShowFullData { Shows = { new MatchShowData { Id = 1 } } }.ToByteArray());
        // Field 1 holds shows in the full record but slots in the race record. Both are
        // length-delimited messages, so the parser sees nothing wrong: the show's bytes become one
        // slot entry and randoms, field 2, stays empty. Mixing up the two types therefore gives no
        // error, only misplaced data.
        Assert.Empty(race.Randoms);
        Assert.Single(race.Slots);
    }

    /// <summary>
    /// Searches top-level messages across all listed files. Single throws when the name is missing
    /// or declared in two of them, so a typing error in test data fails at once instead of testing
    /// the wrong message.
    /// </summary>
    private static MessageDescriptor FindMessage(string name) =>
        FILES.Values.SelectMany(f => f.MessageTypes).Single(m => m.Name == name);

    /// <summary>
    /// Spaces are only for reading. An odd number of digits or a character that is not hex throws
    /// FormatException, so a malformed row fails before any comparison.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
}
