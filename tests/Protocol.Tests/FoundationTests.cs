/*
 * Pins the net.message protocol at two levels: the schema that the generated descriptors report,
 * and the bytes that the generated classes write and read. The schema tests look up messages,
 * enums and fields by position, name or number and compare them with literal lists, so a schema
 * edit that moves or renumbers a listed item has to change this file too. The encoding tests use
 * hand-written byte arrays as the expected result instead of trusting a round trip alone. Decoding
 * goes mostly through Wire, whose parsers drop unknown fields, while the plain generated parser is
 * used where the input has none.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Net.Message;

namespace Protocol.Tests;

public class FoundationTests
{
    /// <summary>
    /// Index 0 identifies the enum because EnumFilesHoldOneEnumAndNoMessages checks that this file
    /// declares exactly one. The same holds for the error enum below.
    /// </summary>
    private static EnumDescriptor MessageIdDescriptor => MessageIdReflection.Descriptor.EnumTypes[0];
    private static EnumDescriptor ErrorIdDescriptor => ErrorCodeReflection.Descriptor.EnumTypes[0];

    // ---- Schema layout -------------------------------------------------------------------------------------------

    private static readonly string[] HEADER_FILE_MESSAGES =
    [
        "MessageTokenHeader", "MessageHeader", "MessageRemoteConnected", "MessageRemoteDisconnected",
        "MessageKeepAlive", "MessagePing", "MessagePong", "MessageOperatorCompleted", "MessageHandShake",
        "MessageHandShakeResp", "MessageForward", "MessageTryAllocSrvid", "MessageTryAllocSrvidResp",
        "MessageHttpRequest", "MessageUdpEnableTest", "MessageUdpEnableTestResp", "MessageForwardByPostSrv",
    ];

    [Fact]
    public void HeaderFileHoldsItsMessagesInPositionOrder()
    {
        var file = MessageHeaderReflection.Descriptor;
        // The two sequences are compared element by element, so a message that is renamed, added,
        // removed or moved fails here. Inserting one in the middle would shift the index of those
        // after it.
        Assert.Equal(HEADER_FILE_MESSAGES, file.MessageTypes.Select(m => m.Name));
        Assert.Empty(file.EnumTypes);
        Assert.Empty(file.Dependencies);
        Assert.Equal("net.message", file.Package);
        // Ties positions to generated classes by reference: index 1 near the start and index 16,
        // the last of the seventeen names.
        Assert.Same(file.MessageTypes[1], MessageHeader.Descriptor);
        Assert.Same(file.MessageTypes[16], MessageForwardByPostSrv.Descriptor);
    }

    [Theory]
    [InlineData("MessageId.proto", "MessageID", 464)]
    [InlineData("ErrorCode.proto", "ErrorID", 78)]
    public void EnumFilesHoldOneEnumAndNoMessages(string fileName, string enumName, int count)
    {
        // Any name other than the id file's own selects the error file, so a mistyped row is
        // caught by the name check on the next line.
        var file = fileName == MessageIdReflection.Descriptor.Name ? MessageIdReflection.Descriptor : ErrorCodeReflection.Descriptor;
        Assert.Equal(fileName, file.Name);
        Assert.Empty(file.MessageTypes);
        Assert.Empty(file.Dependencies);
        Assert.Equal("net.message", file.Package);
        var e = Assert.Single(file.EnumTypes);
        Assert.Equal(enumName, e.Name);
        Assert.Equal(count, e.Values.Count);
        // Protobuf can allow two names for one number. An equal distinct count rules that out,
        // which also makes the lookups by number further down unambiguous.
        Assert.Equal(count, e.Values.Select(v => v.Number).Distinct().Count());
        // The generator strips this prefix for C#, which is how MessageID_Ping becomes
        // MessageID.Ping. The descriptor keeps the full name.
        Assert.All(e.Values, v => Assert.StartsWith(enumName + "_", v.Name));
    }

    [Theory]
    [InlineData("MessageTokenHeader", 1, "token", FieldType.UInt64)]
    [InlineData("MessageRemoteConnected", 1, "whoami", FieldType.Int32)]
    [InlineData("MessageKeepAlive", 1, "whoami", FieldType.Int32)]
    [InlineData("MessagePong", 1, "utc_time", FieldType.Int64)]
    [InlineData("MessagePong", 2, "seq", FieldType.UInt32)]
    [InlineData("MessageHandShake", 1, "public_key", FieldType.String)]
    [InlineData("MessageHandShake", 2, "token", FieldType.UInt64)]
    [InlineData("MessageHandShakeResp", 1, "passwd", FieldType.Bytes)]
    [InlineData("MessageForward", 1, "from_where", FieldType.UInt64)]
    [InlineData("MessageForward", 4, "tcp", FieldType.Bool)]
    [InlineData("MessageHttpRequest", 1, "uri", FieldType.Bytes)]
    [InlineData("MessageForwardByPostSrv", 4, "packet", FieldType.Bytes)]
    public void OddFieldsHaveTheirNumberAndType(string message, int number, string name, FieldType type)
    {
        // Both lookups return null when nothing matches, so a row with a wrong message name or
        // number fails with a null reference, not with a readable assertion.
        var field = MessageHeaderReflection.Descriptor.FindTypeByName<MessageDescriptor>(message).FindFieldByNumber(number);
        Assert.Equal(name, field.Name);
        Assert.Equal(type, field.FieldType);
        Assert.False(field.IsRepeated);
    }

    [Fact]
    public void HeaderHasFiveUInt32FieldsAndProbesHaveNone()
    {
        Assert.Equal(["messagelen", "messageid", "crc16", "forwardlen", "messageno"],
            MessageHeader.Descriptor.Fields.InFieldNumberOrder().Select(f => f.Name));
        // The crc16 field is a uint32 like the others, so the schema itself does not limit it to
        // 16 bits.
        Assert.All(MessageHeader.Descriptor.Fields.InFieldNumberOrder(), f => Assert.Equal(FieldType.UInt32, f.FieldType));
        Assert.Equal([1, 2, 3, 4, 5], MessageHeader.Descriptor.Fields.InFieldNumberOrder().Select(f => f.FieldNumber));
        // With no declared fields, the probe messages encode to zero bytes, and whatever arrives
        // in their body is unknown to the parser.
        Assert.Empty(MessageUdpEnableTest.Descriptor.Fields.InDeclarationOrder());
        Assert.Empty(MessageUdpEnableTestResp.Descriptor.Fields.InDeclarationOrder());
    }

    // ---- Ids and result codes ------------------------------------------------------------------------------------

    [Theory]
    [InlineData("MessageID_None", 0)]
    [InlineData("MessageID_HandShake", 11)]
    [InlineData("MessageID_InvaildToken", 20)]
    [InlineData("MessageID_GD_SetRoleName", 29)]
    [InlineData("MessageID_HandShakeResp", 38)]
    [InlineData("MessageID_Ping", 39)]
    [InlineData("MessageID_UdpEnableTestResp", 56)]
    [InlineData("MessageID_RaceTurn", 1550)]
    [InlineData("MessageID_MessageQuickReceive", 1649)]
    [InlineData("MessageID_FriendConfirmRepond", 1800)]
    [InlineData("MessageID_TwkLog", 2305)]
    [InlineData("MessageID_EquipScrapRefrsh", 3086)]
    [InlineData("MessageID_LoadAchievementLadderRankResp", 4354)]
    [InlineData("MessageID_MatchWelefareStop", 13314)]
    [InlineData("MessageID_BattleTryRefresh", 37395)]
    [InlineData("MessageID_EquipmentUseItemResp", 2061)]
    public void MessageIdValues(string name, int number)
        => Assert.Equal(number, MessageIdDescriptor.FindValueByName(name).Number);

    [Fact]
    public void MessageIdsAscendWithTheEquipmentItemIdsDeclaredLast()
    {
        var numbers = MessageIdDescriptor.Values.Select(v => v.Number).ToArray();
        // These three are declared after 37395 although their numbers are lower, so they are cut
        // off before the order check. An id appended after them would break both this line and the
        // next.
        Assert.Equal([2059, 2060, 2061], numbers[^3..]);
        Assert.Equal(37395, numbers[^4]);
        // Sorting must leave the list unchanged. Equal neighbours would pass here, but the
        // distinct count in EnumFilesHoldOneEnumAndNoMessages excludes them.
        Assert.Equal(numbers[..^3].Order(), numbers[..^3]);
        // Keeps ids within an unsigned 16-bit value. A signed one would be too small, as 37395 is
        // above 32767.
        Assert.All(numbers, n => Assert.InRange(n, 0, 65535));
        Assert.Equal(39, (int)MessageID.Ping);
        Assert.Equal(0, (int)MessageID.None);
    }

    [Theory]
    [InlineData("ErrorID_Success", 0)]
    [InlineData("ErrorID_InvaildToken", 6)]
    [InlineData("ErrorID_EmptyName", 9)]
    [InlineData("ErrorID_NotEnoughGold", 16)]
    [InlineData("ErrorID_NotEnoughCoupon", 19)]
    [InlineData("ErrorID_ChangeJobLimitByGobackTime", 805)]
    [InlineData("ErrorID_FriendQqualUse", 918)]
    [InlineData("ErrorID_ChatLimitByTick", 1024)]
    [InlineData("ErrorID_BindAccountAlready", 1541)]
    [InlineData("ErrorID_NotExistsRole", 2305)]
    public void ErrorIdValues(string name, int number)
        => Assert.Equal(number, ErrorIdDescriptor.FindValueByName(name).Number);

    [Fact]
    public void ErrorIdsAscendFromSuccessToNotExistsRole()
    {
        var numbers = ErrorIdDescriptor.Values.Select(v => v.Number).ToArray();
        // Unlike the message ids, this list has no out-of-order tail, so the whole of it is
        // compared with its sorted form.
        Assert.Equal(numbers.Order(), numbers);
        Assert.Equal(0, numbers[0]);
        Assert.Equal(2305, numbers[^1]);
        // The two lists share numbers but not meanings.
        Assert.Equal("MessageID_TwkLog", MessageIdDescriptor.FindValueByNumber(2305).Name);
        // The number 2305 therefore needs its enum to be understood: it is a message id in one
        // list and a result code in the other.
        Assert.Equal("ErrorID_NotExistsRole", ErrorIdDescriptor.FindValueByNumber(2305).Name);
    }

    // ---- Encoding ------------------------------------------------------------------------------------------------

    public static TheoryData<IMessage, byte[]> Encodings => new()
    {
        { new MessageHeader { Messageid = 39 }, [0x10, 0x27] },
        { new MessageHeader { Messagelen = 0, Messageid = 300, Crc16 = 0 }, [0x10, 0xAC, 0x02] },
        { new MessageHeader { Messagelen = 4, Messageid = 1550, Crc16 = 0xBEEF, Messageno = 1 },
            [0x08, 0x04, 0x10, 0x8E, 0x0C, 0x18, 0xEF, 0xFD, 0x02, 0x28, 0x01] },
        { new MessageHeader(), [] },
        { new MessagePing(), [] },
        { new MessagePong(), [] },
        { new MessageUdpEnableTest(), [] },
        { new MessageUdpEnableTestResp(), [] },
        { new MessageRemoteConnected { Whoami = -1 }, [0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { new MessageForward { Tcp = true }, [0x20, 0x01] },
        { new MessageForward { Tcp = false, SrcId = 0 }, [] },
        { new MessageHandShake { PublicKey = "", Token = 1 }, [0x10, 0x01] },
        { new MessageHandShakeResp { Passwd = ByteString.CopyFrom(0x31, 0x32) }, [0x0A, 0x02, 0x31, 0x32] },
        { new MessagePong { UtcTime = -2, Seq = 0 }, [0x08, 0xFE, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
    };

    /// <summary>
    /// Tag bytes are the field number times eight plus the wire type, so 0x10 is field 2 as a
    /// varint. Varints carry seven bits per byte, lowest first: 300 is 2 * 128 + 44, giving 0xAC
    /// (44 with the continuation bit) and 0x02. A negative int32 is sign-extended to 64 bits first,
    /// which is why Whoami = -1 takes ten bytes after its tag.
    /// </summary>
    [Theory]
    [MemberData(nameof(Encodings))]
    public void EncodesOnlyNonDefaultFieldsInNumberOrder(IMessage message, byte[] expected)
    {
        Assert.Equal(expected, message.ToByteArray());
        // The size is computed separately from the writing, so the two can disagree. A caller that
        // reserves a buffer or writes a length prefix from it depends on this match.
        Assert.Equal(expected.Length, message.CalculateSize());
        // The plain generated parser is enough here, since the expected bytes contain no unknown
        // fields that could upset the equality check.
        var back = message.Descriptor.Parser.ParseFrom(expected);
        Assert.Equal(message, back);
    }

    [Fact]
    public void HeaderAtItsLargestIsThirtyBytes()
    {
        var header = new MessageHeader
        {
            Messagelen = uint.MaxValue, Messageid = uint.MaxValue, Crc16 = uint.MaxValue,
            Forwardlen = uint.MaxValue, Messageno = uint.MaxValue,
        };
        var bytes = header.ToByteArray();
        // Five fields of one tag byte plus a five-byte varint for uint.MaxValue: 5 * (1 + 5) = 30.
        // A sixth field, or a field number above 15 with its two-byte tag, would raise this limit.
        Assert.Equal(30, bytes.Length);
        Assert.Equal(30, header.CalculateSize());
        Assert.Equal(header, Wire.Parse(MessageHeader.Parser, bytes));
    }

    [Fact]
    public void ZeroBytesDecodeToDefaults()
    {
        // An empty body is a valid message, not an error, because fields at their default value
        // are not written at all.
        Assert.Equal(new MessageHeader(), Wire.Parse(MessageHeader.Parser, ReadOnlySpan<byte>.Empty));
        var shake = Wire.Parse(MessageHandShake.Parser, ReadOnlySpan<byte>.Empty);
        Assert.Equal("", shake.PublicKey);
        Assert.Equal(0ul, shake.Token);
        // Bytes left out of the input come back as an empty ByteString, not as null, so readers
        // need no null check.
        Assert.True(Wire.Parse(MessageHandShakeResp.Parser, ReadOnlySpan<byte>.Empty).Passwd.IsEmpty);
    }

    // ---- Decoding ------------------------------------------------------------------------------------------------

    public static TheoryData<byte[], byte[]> UnknownFieldInputs => new()
    {
        // messagelen 4, unknown varint field 9, messageid 39
        { [0x08, 0x04, 0x48, 0x07, 0x10, 0x27], [0x08, 0x04, 0x10, 0x27] },
        // unknown fixed64 field 6 and fixed32 field 7 between known fields
        { [0x08, 0x04, 0x31, 1, 2, 3, 4, 5, 6, 7, 8, 0x3D, 1, 2, 3, 4, 0x10, 0x27], [0x08, 0x04, 0x10, 0x27] },
        // unknown length-delimited field 15, then a two-byte tag (field 16)
        { [0x7A, 0x03, 0xAA, 0xBB, 0xCC, 0x80, 0x01, 0x05, 0x10, 0x27], [0x10, 0x27] },
        // known field number 2 with the wrong wire type (length-delimited) is skipped
        { [0x12, 0x01, 0x27, 0x28, 0x09], [0x28, 0x09] },
    };

    [Theory]
    [MemberData(nameof(UnknownFieldInputs))]
    public void UnknownFieldsAreDroppedAndNotReEncoded(byte[] input, byte[] reEncoded)
    {
        // A field counts as unknown when its number and wire type together match nothing. In the
        // last row, 0x12 is field 2 as length-delimited, so its one byte is skipped and Messageid
        // stays 0.
        var header = Wire.Parse(MessageHeader.Parser, input);
        Assert.Equal(reEncoded, header.ToByteArray());
        // Generated equality takes retained unknown fields into account, so this would fail if the
        // parser had kept them silently.
        Assert.Equal(Wire.Parse(MessageHeader.Parser, reEncoded), header);
        // Cloning copies any retained unknown fields as well, hence the second look at the bytes.
        Assert.Equal(reEncoded, header.Clone().ToByteArray());
    }

    [Fact]
    public void ProbeBodyBytesAreSkipped()
    {
        // The body holds field 1 with the value 1 and field 2 with two bytes. The probe declares
        // neither, so the parser steps over them by wire type alone.
        var probe = Wire.Parse(MessageUdpEnableTest.Parser, [0x08, 0x01, 0x12, 0x02, 0x41, 0x42]);
        Assert.Empty(probe.ToByteArray());
        Assert.Equal(new MessageUdpEnableTest(), probe);
        var reply = Wire.Parse(MessageUdpEnableTestResp.Parser, [0x08, 0x01]);
        Assert.Equal(0, reply.CalculateSize());
    }

    [Fact]
    public void DiscardingParserIsMadeOncePerType()
    {
        var first = Wire.Discarding(MessageHeader.Parser);
        // Reference equality shows that the second call returns the stored parser and does not
        // build another.
        Assert.Same(first, Wire.Discarding(MessageHeader.Parser));
        Assert.NotSame(first, Wire.Discarding(MessagePong.Parser));
        // Stream decoding through the same parser drops unknown fields too.
        var fromStream = first.ParseFrom(new MemoryStream([0x48, 0x07, 0x10, 0x27]));
        // The input's field 9 (0x48, 0x07) is gone and Messageid 39 remains.
        Assert.Equal([0x10, 0x27], fromStream.ToByteArray());
    }

    [Fact]
    public void LastOccurrenceOfAScalarWins()
    {
        Assert.Equal(2u, Wire.Parse(MessageHeader.Parser, [0x10, 0x01, 0x10, 0x02]).Messageid);
        // The key arrives as "a", then the token, then the key again as "b". Repeating one field
        // leaves the other untouched.
        var shake = Wire.Parse(MessageHandShake.Parser, [0x0A, 0x01, 0x61, 0x10, 0x05, 0x0A, 0x01, 0x62]);
        Assert.Equal("b", shake.PublicKey);
        Assert.Equal(5ul, shake.Token);
        // A later zero still overwrites: occurrences are not merged for scalars.
        Assert.Equal(0u, Wire.Parse(MessagePong.Parser, [0x10, 0x07, 0x10, 0x00]).Seq);
    }

    /// <summary>
    /// Each entry breaks the wire format itself, in contrast to UnknownFieldInputs, where the bytes
    /// are well formed and merely not in the schema.
    /// </summary>
    public static TheoryData<byte[]> InvalidInputs => new()
    {
        { [0x10] },                         // value missing after the tag
        { [0x10, 0x80] },                   // truncated varint
        { [0x10, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01] }, // varint over ten bytes
        { [0x00, 0x01] },                   // field number 0
        { [0x7A, 0x05, 0x01] },             // length beyond the end
    };

    [Theory]
    [MemberData(nameof(InvalidInputs))]
    public void InvalidInputIsRefused(byte[] input)
        => Assert.Throws<InvalidProtocolBufferException>(() => Wire.Parse(MessageHeader.Parser, input));

    // ---- Merging, copies, equality, text form --------------------------------------------------------------------

    [Fact]
    public void MergeOverwritesOnlyWithNonDefaultValues()
    {
        var target = new MessageTryAllocSrvid { Mytype = 3, Mykey = "k" };
        // A default value looks the same as an unset one, so merging an empty message changes
        // nothing. It follows that a merge cannot reset a field to zero or to empty text.
        target.MergeFrom(new MessageTryAllocSrvid());
        Assert.Equal(new MessageTryAllocSrvid { Mytype = 3, Mykey = "k" }, target);

        target.MergeFrom(new MessageTryAllocSrvid { Mykey = "z" });
        Assert.Equal(3u, target.Mytype);
        Assert.Equal("z", target.Mykey);

        var header = new MessageHeader { Messageid = 39, Messageno = 8 };
        header.MergeFrom(new MessageHeader { Messagelen = 2, Messageno = 9 });
        // Messagelen and Messageno come from the merged message, while Messageid keeps 39 because
        // the other side holds 0.
        Assert.Equal(new MessageHeader { Messagelen = 2, Messageid = 39, Messageno = 9 }, header);
    }

    [Fact]
    public void CloneSharesNothingAndEqualityIsByValue()
    {
        var original = new MessageHandShake { PublicKey = "pem", Token = 77 };
        var copy = original.Clone();
        Assert.Equal(original, copy);
        // Equal messages must hash alike. The hash comes from the field values, so changing a
        // message while it is a dictionary key would lose it.
        Assert.Equal(original.GetHashCode(), copy.GetHashCode());
        copy.Token = 78;
        Assert.Equal(77ul, original.Token);
        Assert.NotEqual(original, copy);
        // Same fields, different types: not equal.
        Assert.False(new MessageRemoteConnected().Equals(new MessageRemoteDisconnected()));
    }

    [Fact]
    public void NullTextOrBytesAreRefused()
    {
        var shake = new MessageHandShake { PublicKey = "pem" };
        var e = Assert.Throws<ArgumentNullException>(() => shake.PublicKey = null!);
        Assert.Equal("value", e.ParamName);
        // The setter checks before it assigns, so the earlier key survives the failed call.
        Assert.Equal("pem", shake.PublicKey);
        var resp = new MessageHandShakeResp();
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => resp.Passwd = null!).ParamName);
    }

    [Fact]
    public void JsonUsesCamelCaseQuotedLongsAndBase64()
    {
        Assert.Equal("{ \"utcTime\": \"-5\", \"seq\": 1 }", JsonFormatter.Default.Format(new MessagePong { UtcTime = -5, Seq = 1 }));
        // Quoting keeps 64-bit values exact for readers that hold numbers as doubles, while the
        // 32-bit seq above stays a bare number.
        Assert.Equal("{ \"publicKey\": \"k\", \"token\": \"18446744073709551615\" }",
            JsonFormatter.Default.Format(new MessageHandShake { PublicKey = "k", Token = ulong.MaxValue }));
        // The text "12" is the bytes 0x31 0x32, which are MTI= in Base64.
        Assert.Equal("{ \"passwd\": \"MTI=\" }", JsonFormatter.Default.Format(new MessageHandShakeResp { Passwd = ByteString.CopyFromUtf8("12") }));
        Assert.Equal("{ }", JsonFormatter.Default.Format(new MessageHeader()));
    }
}
