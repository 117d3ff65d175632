/*
 * Pins the protobuf schema of the item, equipment, store, treasure box, recharge, friend, chat,
 * notice and mail messages and their neighbours. FILES indexes the generated descriptors by file
 * name, and the layout, enum and field tests look up their subjects through it. Layouts lists the
 * expected contents of those files, and one test keeps the two tables in step. SAMPLES holds
 * factories for messages whose exact bytes are checked in both directions, while the last tests
 * cover presence, mixed list encodings and fields that a message does not declare.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Net.Message;

namespace Protocol.Tests;

public class EconomySchemaTests
{
    /// <summary>
    /// Keys are names such as ItemData.proto, taken from the descriptors themselves. ToDictionary
    /// throws on a repeated name, and as this runs in the static initializer, listing a descriptor
    /// twice would fail the whole class and not one test.
    /// </summary>
    static readonly Dictionary<string, FileDescriptor> FILES = new[]
    {
        ItemDataReflection.Descriptor, MessageItemReflection.Descriptor,
        EquipDataReflection.Descriptor, MessageEquipReflection.Descriptor,
        EquipmentDataReflection.Descriptor, MessageEquipmentReflection.Descriptor,
        StoreDataReflection.Descriptor, MessageStoreReflection.Descriptor,
        MysticalStoreDataReflection.Descriptor, MessageMysticalStoreReflection.Descriptor,
        TreasureBoxDataReflection.Descriptor, MessageTreasureBoxReflection.Descriptor,
        InvestDataReflection.Descriptor, MessageInvestReflection.Descriptor,
        LuckyWheelDataReflection.Descriptor, MessageLuckyWheelReflection.Descriptor,
        RechargeDataReflection.Descriptor, MessageRechargeReflection.Descriptor,
        BallDataReflection.Descriptor, MessageBallReflection.Descriptor,
        FriendDataReflection.Descriptor, MessageFriendReflection.Descriptor,
        MessageChatReflection.Descriptor,
        NoticeDataReflection.Descriptor, MessageNoticeReflection.Descriptor,
        MailDataReflection.Descriptor, MessageMailReflection.Descriptor,
    }.ToDictionary(f => f.Name);

    /// <summary>
    /// Keeps the rows of Layouts short and typed as string arrays, which the theory's parameters
    /// require. Called without arguments it gives an empty array, meaning that none are expected.
    /// </summary>
    static string[] L(params string[] names) => names;

    /// <summary>
    /// Columns are file, messages, enums and imports, each list in declaration order. Imports are
    /// not sorted: MessageEquipment.proto names Defined.proto first, MessageTreasureBox.proto names
    /// it second. Each read of this property builds the table anew.
    /// </summary>
    public static TheoryData<string, string[], string[], string[]> Layouts => new()
    {
        { "ItemData.proto", L("ItemData", "ItemUsedData"), L(), L() },
        { "MessageItem.proto", L("MessageLoadNewItem", "MessageRefreshItemData", "MessageRemoveItem", "MessageSellItem", "MessageUseItem"), L(), L("ItemData.proto") },
        { "EquipData.proto", L("EquipData", "EquipDisplayRecord", "RacePlayerEquipPartData", "RacePlayerEquipData", "EquipScrapData"), L("EquipType", "EquipSexType"), L() },
        { "MessageEquip.proto", L("MessageUseEquip", "MessageTakeOffEquip", "MessageTakeOffAllEquip", "MessageLoadNewEquip", "MessageRefreshEquipData", "MessageRemoveEquip",
            "MessagePurchaseEquip", "MessageDisplayEquip", "MessageDisplayEquipResp", "MessageEquipScrapRefresh", "MessageEquipUnlockByScrap"), L(), L("EquipData.proto") },
        { "EquipmentData.proto", L("EquipmentData", "EquipmentItemData"), L("EquipmentType"), L() },
        { "MessageEquipment.proto", L("MessageEquipmentRefresh", "MessageEquipmentUpgrade", "MessageEquipmentUpgradeResp", "MessageEquipmentItemRefresh",
            "MessageEquipmentUseItem", "MessageEquipmentUseItemResp"), L(), L("Defined.proto", "EquipmentData.proto") },
        { "StoreData.proto", L("StoreItemRecordData", "StoreItemData", "StoreAreaItem", "StoreFullData"), L("StoreAreaType"), L() },
        { "MessageStore.proto", L("MessageStoreOpen", "MessageStoreOpenResp", "MessageStorePurchase", "MessageStoreRefresh", "MessageStoreRested"), L(), L("StoreData.proto") },
        { "MysticalStoreData.proto", L("MysticalStoreItem", "MysticalStoreData"), L(), L() },
        { "MessageMysticalStore.proto", L("MessageMysticalStoreActivity", "MessageMysticalStoreRefresh", "MessageMysticalStoreClose", "MessageMysticalStorePurchase",
            "MessageMysticalStoreRefreshItem"), L(), L("MysticalStoreData.proto") },
        { "TreasureBoxData.proto", L("TreasureBoxData", "TreasureBoxContainer"), L("TreasureBoxStatus"), L() },
        { "MessageTreasureBox.proto", L("MessageTreasureBoxLoadNew", "MessageTreasureBoxRefresh", "MessageTreasureBoxRemove", "MessageTreasureBoxActivate",
            "MessageTreasureBoxUnlock", "MessageTreasureBoxUse", "MessageTreasureBoxUseResp", "MessageTreasureBoxUnlockSlot", "MessageTreasureBoxUnlockSlotResp",
            "MessageTreasureBoxLoadTmpBox", "MessageTreasureBoxUseTmpBox", "MessageTreasureBoxTmpRefresh", "MessageTreasureBoxUseTmpBoxResp"),
            L(), L("TreasureBoxData.proto", "Defined.proto") },
        { "InvestData.proto", L("InvestData", "InvestFullData"), L(), L() },
        { "MessageInvest.proto", L("MessageRefreshInvestData", "MessageTryInvest", "MessageInvestReceiveReward"), L(), L("InvestData.proto") },
        { "LuckyWheelData.proto", L("LuckyWheelData"), L(), L() },
        { "MessageLuckyWheel.proto", L("MessageLuckyWheelRefresh", "MessageLuckyWheelPlay", "MessageLuckyWheelPlayResp", "MessageLuckyWheelReceiveRewardEx"),
            L(), L("LuckyWheelData.proto", "Defined.proto") },
        { "RechargeData.proto", L("RechargeRecordData", "RechargeGiftData"), L("RechargeSystem", "RechargeGiftState"), L() },
        { "MessageRecharge.proto", L("MessageRechargeRefreshRechargeRecord", "MessageRechargeRefreshGiftData", "MessageRechargeReceiveGiftReward"),
            L(), L("RechargeData.proto") },
        { "BallData.proto", L("BallData", "BallSkinData", "BallSkinScrapData", "BallCommericalData"), L(), L() },
        { "MessageBall.proto", L("MessageBallSkinSwitch", "MessageBallSkinSwitchResp", "MessageBallSkinTakeOff", "MessageBallSkinTakeOffResp",
            "MessageBallSkinLoadNew", "MessageBallSkinRefresh", "MessageBallSkinBuy"), L(), L("BallData.proto") },
        { "FriendData.proto", L("FriendData", "FriendCacheData"), L("FriendState"), L("RoleData.proto") },
        { "MessageFriend.proto", L("MessageFriendLoad", "MessageFriendLoadRespond", "MessageFriendLoadRequestList", "MessageFriendLoadRequestListRespond",
            "MessageFriendAdd", "MessageFriendAddRespond", "MessageFriendConfirm", "MessageFriendConfirmRespond"), L(), L("FriendData.proto") },
        { "MessageChat.proto", L("MessageTryChat", "MessageReceiveChat", "MessageChatSearchRoleById", "MessageChatSearchRoleByIdResp"),
            L("ChatChannel"), L("Defined.proto") },
        { "NoticeData.proto", L("NoticeData", "NoticeSrvData"), L(), L() },
        { "MessageNotice.proto", L("MessageRefreshNewNotice"), L(), L("NoticeData.proto") },
        { "MailData.proto", L("MailData", "MailContainer"), L(), L("Defined.proto") },
        { "MessageMail.proto", L("MessageMailRequest", "MessageMailRequestResponse", "MessageMailLoadNew", "MessageMailRefreshData",
            "MessageMailRefreshMultiData", "MessageMailRead", "MessageMailReceive", "MessageMailErase", "MessageMailAutoReceive", "MessageMailAutoErase"),
            L(), L("MailData.proto") },
    };

    /// <summary>
    /// Guards against a silent gap: a descriptor added to FILES without a row would otherwise never
    /// have its layout checked.
    /// </summary>
    [Fact]
    public void EveryFileHasALayoutRow()
    {
        var rows = Layouts.Select(r => (string)r[0]).ToArray();
        // A repeated row would also upset the comparison below, but failing here first shows that
        // the cause is a duplicate and not a missing file.
        Assert.Equal(rows.Length, rows.Distinct().Count());
        // Sorting both sides makes the order of the two tables irrelevant, and comparing whole
        // sequences catches a file without a row as well as a row without a file.
        Assert.Equal(FILES.Keys.Order(), rows.Order());
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void FileDeclaresItsTypesInOrder(string file, string[] messages, string[] enums, string[] imports)
    {
        // A row naming a file that is absent from FILES stops here with a KeyNotFoundException.
        var fd = FILES[file];
        Assert.Equal("net.message", fd.Package);
        // Sequence comparison makes position count, so a new message must be entered where the
        // .proto file declares it.
        Assert.Equal(messages, fd.MessageTypes.Select(m => m.Name));
        Assert.Equal(enums, fd.EnumTypes.Select(e => e.Name));
        Assert.Equal(imports, fd.Dependencies.Select(d => d.Name));
    }

    // Every enum of these files numbers its members 0, 1, 2, ... in declaration order.
    [Theory]
    [InlineData("EquipType", "EquipType_None,EquipType_Hat,EquipType_Clothes,EquipType_Pants,EquipType_Boots,EquipType_Back")]
    [InlineData("EquipSexType", "EquipSexType_None,EquipSexType_Male,EquipSexType_Female")]
    [InlineData("EquipmentType", "EquipmentType_None,EquipmentType_Ball,EquipmentType_Clothes,EquipmentType_Pants,EquipmentType_Boots")]
    [InlineData("StoreAreaType", "StoreAreaType_None,StoreAreaType_Preferential,StoreAreaType_TBox,StoreAreaType_Equipment,StoreAreaType_Gold,StoreAreaType_Diamond")]
    [InlineData("TreasureBoxStatus", "TreasureBoxStatus_None,TreasureBoxStatus_Opening,TreasureBoxStatus_Open")]
    [InlineData("RechargeSystem", "RechargeSystem_None,RechargeSystem_Recharge,RechargeSystem_Gift,RechargeSystem_BattlePass,RechargeSystem_SkipAdvert")]
    [InlineData("RechargeGiftState", "RechargeGiftState_None,RechargeGiftState_Recharged,RechargeGiftState_Rewarded,RechargeGiftState_Expired")]
    [InlineData("FriendState", "FriendState_None,FriendState_Offline,FriendState_Online")]
    [InlineData("ChatChannel", "ChatChannel_None,ChatChannel_System,ChatChannel_World,ChatChannel_Guild,ChatChannel_Formation,ChatChannel_MaxSize")]
    public void EnumMembersAreNumberedInOrder(string name, string members)
    {
        // Searches all the files, so an enum name has to be unique among them; Single throws if it
        // is missing or found twice.
        var e = FILES.Values.SelectMany(f => f.EnumTypes).Single(x => x.Name == name);
        // Split does not trim, so a space after a comma in the row would become part of the next
        // name and fail the comparison.
        Assert.Equal(members.Split(','), e.Values.Select(v => v.Name));
        // The six members of EquipType must be numbered 0 to 5. Inserting a member in the middle
        // would shift the numbers after it, and with them the meaning of values already sent or
        // stored.
        Assert.Equal(Enumerable.Range(0, e.Values.Count), e.Values.Select(v => v.Number));
    }

    // Fields whose number or wire type differs from what a neighbouring record uses for the same value.
    [Theory]
    [InlineData("ItemData", "itemguid", 1, FieldType.UInt64)]
    [InlineData("ItemData", "get_time", 5, FieldType.Int64)]
    [InlineData("MessageRemoveItem", "itemguid", 1, FieldType.Fixed64)]
    [InlineData("MessageSellItem", "itemguid", 1, FieldType.Fixed64)]
    [InlineData("MessageUseItem", "itemguid", 1, FieldType.Fixed64)]
    [InlineData("StoreItemData", "uniqueid", 8, FieldType.UInt32)]
    [InlineData("MessageStorePurchase", "uniqueid", 1, FieldType.UInt32)]
    [InlineData("MysticalStoreData", "countofrefresh", 3, FieldType.Int32)]
    [InlineData("MysticalStoreData", "countofrace", 4, FieldType.Int32)]
    [InlineData("TreasureBoxData", "guid", 2, FieldType.Fixed64)]
    [InlineData("MessageTreasureBoxUseTmpBoxResp", "guid", 4, FieldType.Fixed64)]
    [InlineData("MessageTreasureBoxUnlockSlot", "unlock_mode", 2, FieldType.UInt32)]
    [InlineData("MessageBallSkinSwitchResp", "skinid", 2, FieldType.UInt32)]
    [InlineData("MessageFriendAdd", "roleid", 1, FieldType.Fixed64)]
    [InlineData("FriendCacheData", "friends", 1, FieldType.Fixed64)]
    [InlineData("MessageFriendConfirm", "roleid", 2, FieldType.UInt64)]
    [InlineData("MessageFriendConfirmRespond", "roleid", 1, FieldType.UInt64)]
    [InlineData("MessageFriendAddRespond", "errcode", 1, FieldType.Int32)]
    [InlineData("NoticeData", "tip_where", 4, FieldType.Int32)]
    [InlineData("NoticeSrvData", "duration", 3, FieldType.Int32)]
    [InlineData("MailData", "uniqueid", 1, FieldType.Fixed64)]
    [InlineData("MessageMailRead", "uniqueid", 1, FieldType.Fixed64)]
    [InlineData("MessageTryChat", "extinfo", 3, FieldType.Fixed64)]
    [InlineData("MessageChatSearchRoleById", "roleid", 1, FieldType.Fixed64)]
    [InlineData("RechargeGiftData", "state", 2, FieldType.UInt32)]
    [InlineData("StoreAreaItem", "area_type", 1, FieldType.UInt32)]
    public void OddFieldKeepsItsNumberAndType(string message, string field, int number, FieldType type)
    {
        // The rows name only the message, so it is looked up in all the files and must be unique
        // there.
        var m = FILES.Values.SelectMany(f => f.MessageTypes).Single(x => x.Name == message);
        var fd = m.FindFieldByName(field);
        // An unknown name gives null, so a renamed field is reported here and not as a null
        // reference on the next line.
        Assert.NotNull(fd);
        Assert.Equal(number, fd.FieldNumber);
        // uint64 and fixed64 look the same in C#, both being ulong, but not on the wire: one is a
        // varint, the other eight plain bytes. A reader expecting one does not get the value from
        // the other, so this mismatch would compile and still lose the id.
        Assert.Equal(type, fd.FieldType);
    }

    /// <summary>
    /// These messages have holes in their numbering, so closing a hole by renumbering would break
    /// the format. ItemData, for instance, goes from 3 to 5, and the other two have no field 1.
    /// </summary>
    [Fact]
    public void SkippedNumbersStayFree()
    {
        Assert.Null(ItemData.Descriptor.FindFieldByNumber(4));
        Assert.Null(MessageTreasureBoxUnlockSlot.Descriptor.FindFieldByNumber(1));
        Assert.Null(MessageBallSkinSwitchResp.Descriptor.FindFieldByNumber(1));
    }

    // Only the chat channels are typed with their enum; every other enum value travels in a plain integer.
    [Fact]
    public void OnlyChatChannelFieldsHaveAnEnumType()
    {
        // The filter has to come before the projection, because EnumType throws for a field that
        // is not an enum. Sorting the resulting texts makes the outcome independent of the order
        // of files in FILES.
        var enumFields = FILES.Values.SelectMany(f => f.MessageTypes).SelectMany(m => m.Fields.InDeclarationOrder())
            .Where(f => f.FieldType == FieldType.Enum)
            .Select(f => $"{f.ContainingType.Name}.{f.Name}:{f.EnumType.Name}:{f.FieldNumber}")
            .Order();
        // Giving another field an enum type adds an entry and fails here, as does moving either
        // channel away from number 2.
        Assert.Equal(new[] { "MessageReceiveChat.channel:ChatChannel:2", "MessageTryChat.channel:ChatChannel:2" }, enumFields);
    }

    /// <summary>
    /// Attributes accept only constants, so the rows below refer to messages by these labels, which
    /// must match exactly. The values are factories, so each case gets its own instance and cannot
    /// affect another through a shared mutable message.
    /// </summary>
    static readonly Dictionary<string, Func<IMessage>> SAMPLES = new()
    {
        ["ItemData guid 258"] = () => new ItemData { Itemguid = 258 },
        ["ItemData all"] = () => new ItemData { Itemguid = 1, Itemid = 2, Count = 3, GetTime = 4 },
        ["ItemData top-bit guid"] = () => new ItemData { Itemguid = 0x8000_0000_0000_0000UL },
        ["RemoveItem guid 258"] = () => new MessageRemoveItem { Itemguid = 258 },
        ["RemoveItem top-bit guid"] = () => new MessageRemoveItem { Itemguid = 0x8000_0000_0000_0000UL },
        ["SellItem"] = () => new MessageSellItem { Itemguid = 1, Count = 3 },
        ["LoadNewItem empty item"] = () => new MessageLoadNewItem { NewItem = new ItemData() },
        ["RacePlayerEquip hat+back"] = () => new RacePlayerEquipData
        {
            Hat = new RacePlayerEquipPartData { Id = 5 },
            Back = new RacePlayerEquipPartData { Id = 7 },
        },
        ["EquipmentUseItemResp"] = () => new MessageEquipmentUseItemResp
        {
            Data = new EquipmentData { Level = 3 },
            Itemd = new EquipmentItemData { Id = 9, Count = 1 },
        },
        ["StoreItem uniqueid"] = () => new StoreItemData { Uniqueid = 300 },
        ["MysticalStore refresh -1"] = () => new MysticalStoreData { Countofrefresh = -1, Opening = true },
        ["UnlockSlot"] = () => new MessageTreasureBoxUnlockSlot { UnlockMode = 3 },
        ["BallSkinSwitchResp"] = () => new MessageBallSkinSwitchResp { Skinid = 7 },
        ["FriendCache 1,2"] = () => new FriendCacheData { Friends = { 1UL, 2UL } },
        ["FriendConfirm"] = () => new MessageFriendConfirm { Accept = true, Roleid = 1 },
        ["TryChat"] = () => new MessageTryChat { Content = "abc", Channel = ChatChannel.World },
        ["ReceiveChat"] = () => new MessageReceiveChat { Content = "abc", Channel = ChatChannel.World },
        ["ReceiveChat unnamed channel"] = () => new MessageReceiveChat { Channel = (ChatChannel)9 },
        ["ReceiveChat empty link"] = () => new MessageReceiveChat { Hyperlink = new RewardData() },
        ["Mail"] = () => new MailData { Uniqueid = 5, Title = "abc", RemainTick = 60 },
        ["Mail attachments"] = () => new MailData { Attachment = { new RewardData { Type = 2, Id = 1, Count = 100 }, new RewardData() } },
        ["Notice"] = () => new NoticeData { Priority = 1, TipInrace = true, Content = "ab", TipWhere = 2 },
        ["NoticeSrv empty base"] = () => new NoticeSrvData { Base = new NoticeData(), Count = 3 },
        ["LuckyWheel"] = () => new LuckyWheelData { Id = 2, FreeCount = 1 },
        ["LuckyWheelPlayResp empty rewards"] = () => new MessageLuckyWheelPlayResp { LoadRewards = { new RewardData(), new RewardData() } },
        ["RechargeGifts empty"] = () => new MessageRechargeRefreshGiftData { Datas = { new RechargeGiftData(), new RechargeGiftData() } },
        ["Invest"] = () => new InvestFullData { Invests = { new InvestData { Id = 3, Count = 1 } } },
    };

    /// <summary>
    /// The same guid shows both encodings. As a varint, 258 is 2 plus 2 times 128 and becomes 82 02
    /// after tag 08; as fixed64 it is eight bytes, lowest first, 02 01 00 and so on, after tag 09.
    /// The friends list is packed: one tag, length 0x10 for two entries of eight bytes, then the
    /// entries. A channel number without a name, 9, is written and read back unchanged, since
    /// proto3 enums are open.
    /// </summary>
    [Theory]
    [InlineData("ItemData guid 258", "08 82 02")]
    [InlineData("ItemData all", "08 01 10 02 18 03 28 04")]
    [InlineData("ItemData top-bit guid", "08 80 80 80 80 80 80 80 80 80 01")]
    [InlineData("RemoveItem guid 258", "09 02 01 00 00 00 00 00 00")]
    [InlineData("RemoveItem top-bit guid", "09 00 00 00 00 00 00 00 80")]
    [InlineData("SellItem", "09 01 00 00 00 00 00 00 00 10 03")]
    [InlineData("LoadNewItem empty item", "0A 00")]
    [InlineData("RacePlayerEquip hat+back", "0A 02 08 05 2A 02 08 07")]
    [InlineData("EquipmentUseItemResp", "0A 02 20 03 12 04 08 09 10 01")]
    [InlineData("StoreItem uniqueid", "40 AC 02")]
    [InlineData("MysticalStore refresh -1", "18 FF FF FF FF FF FF FF FF FF 01 28 01")]
    [InlineData("UnlockSlot", "10 03")]
    [InlineData("BallSkinSwitchResp", "10 07")]
    [InlineData("FriendCache 1,2", "0A 10 01 00 00 00 00 00 00 00 02 00 00 00 00 00 00 00")]
    [InlineData("FriendConfirm", "08 01 10 01")]
    [InlineData("TryChat", "0A 03 61 62 63 10 02")]
    [InlineData("ReceiveChat", "10 02 22 03 61 62 63")]
    [InlineData("ReceiveChat unnamed channel", "10 09")]
    [InlineData("ReceiveChat empty link", "2A 00")]
    [InlineData("Mail", "09 05 00 00 00 00 00 00 00 1A 03 61 62 63 40 3C")]
    [InlineData("Mail attachments", "3A 06 08 02 10 01 18 64 3A 00")]
    [InlineData("Notice", "08 01 10 01 1A 02 61 62 20 02")]
    [InlineData("NoticeSrv empty base", "0A 00 10 03")]
    [InlineData("LuckyWheel", "10 01 30 02")]
    [InlineData("LuckyWheelPlayResp empty rewards", "1A 00 1A 00")]
    [InlineData("RechargeGifts empty", "0A 00 0A 00")]
    [InlineData("Invest", "0A 04 08 03 18 01")]
    public void EncodesToTheWireBytesAndBack(string sample, string hex)
    {
        var message = SAMPLES[sample]();
        // FromHexString rejects spaces, so those that make the rows readable are taken out first.
        var bytes = Convert.FromHexString(hex.Replace(" ", ""));
        // Writing is checked against the literal bytes before anything is read; a round trip alone
        // would also pass if writer and reader shared the same wrong field number.
        Assert.Equal(bytes, message.ToByteArray());
        // Starts from the expected bytes and uses the parser of the sample's own descriptor, as
        // the static type here is only IMessage.
        var decoded = message.Descriptor.Parser.ParseFrom(bytes);
        Assert.Equal(message, decoded);
    }

    /// <summary>
    /// Covers a reply that mixes a list, a nested record, a varint and a fixed64, where a length
    /// error in one part would garble those after it.
    /// </summary>
    [Fact]
    public void TmpBoxUseReplyRoundTripsWithGuidLast()
    {
        var reply = new MessageTreasureBoxUseTmpBoxResp
        {
            Datas = { new RewardData { Type = 13, Id = 4, Count = 1 }, new RewardData(), new RewardData { Id = 2 } },
            ExtraGuid = new ExtraRewardGuid { MultiGuid = 300, MultiOdds = 2, ExtraGuid = 1 },
            VirtualItemid = 77,
            Guid = 0x0102030405060708UL,
        };
        var bytes = reply.ToByteArray();
        // Fields are written in number order, so guid, number 4, closes the message. Its tag is 4
        // times 8 plus wire type 1, which is 0x21, and its eight bytes follow lowest first, making
        // nine in all.
        Assert.Equal(Convert.FromHexString("210807060504030201"), bytes[^9..]);

        var back = MessageTreasureBoxUseTmpBoxResp.Parser.ParseFrom(bytes);
        Assert.Equal(reply, back);
        Assert.Equal(3, back.Datas.Count);
        // The reward without values sits between two filled ones and has to keep its place, since
        // dropping it would shift the third entry to index 1.
        Assert.Equal(new RewardData(), back.Datas[1]);
    }

    /// <summary>
    /// A record that is set but has no values is still information: it costs two bytes, while an
    /// absent one costs none, and equality treats them as different.
    /// </summary>
    [Fact]
    public void PresentEmptyRecordDiffersFromAbsent()
    {
        var present = MessageLoadNewItem.Parser.ParseFrom(new byte[] { 0x0A, 0x00 });
        Assert.NotNull(present.NewItem);
        // Both messages hold no scalar values, so the inequality rests solely on NewItem being an
        // empty object in one and null in the other.
        Assert.NotEqual(new MessageLoadNewItem(), present);
        Assert.Empty(new MessageLoadNewItem().ToByteArray());
    }

    [Fact]
    public void FixedListReadsUnpackedAndMixedEntries()
    {
        // 09 <8 bytes> is one unpacked entry; 0A 08 <8 bytes> a packed run of one.
        var body = Convert.FromHexString("09 0100000000000000 0A 08 0200000000000000 09 0300000000000000".Replace(" ", ""));
        // Entries are appended in the order in which they arrive, whichever form each one uses.
        // The writer itself emits the packed form, as the FriendCache sample shows, but protobuf
        // readers must accept both for a repeated number.
        Assert.Equal(new ulong[] { 1, 2, 3 }, FriendCacheData.Parser.ParseFrom(body).Friends);
    }

    [Fact]
    public void UndeclaredFieldIsSkipped()
    {
        // A field 1 meant for the other skin messages does not land in the switch reply's field 2.
        Assert.Equal(0u, MessageBallSkinSwitchResp.Parser.ParseFrom(new byte[] { 0x08, 0x07 }).Skinid);
        // 08 03 is field 1 with value 3. UnlockMode is field 2, so it keeps its default of zero;
        // parsing does not throw, which means that a sender using the wrong number goes unnoticed
        // unless the value itself is checked.
        Assert.Equal(0u, MessageTreasureBoxUnlockSlot.Parser.ParseFrom(new byte[] { 0x08, 0x03 }).UnlockMode);
    }
}
