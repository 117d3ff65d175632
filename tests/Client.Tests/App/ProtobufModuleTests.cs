/*
 * Checks the Lua module protobuf.c against Google.Protobuf. The constructor loads the protocol's
 * descriptors into the Lua state and defines two globals, pb and bytes, that the Lua snippets in
 * the tests rely on. Encodings come back as Lua tables of numbers and go through Bytes before they
 * are compared. Fill and Value build seeded random messages for the round trip, and Varint helps
 * to build input nested too deep for the decoder. Errors raised in Lua are caught with pcall so
 * that their text can be checked.
 */
using System.Collections;
using Client.App;
using Client.Tests.Net;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Net.Message;
using NLua;
using NLua.Exceptions;

namespace Client.Tests.App;

/// <summary>The scripts' "protobuf.c" codec against the bytes the generated code writes.</summary>
public sealed class ProtobufModuleTests : IDisposable
{
    private readonly SingletonHost mHost = new();
    private readonly Lua mLua;

    public ProtobufModuleTests()
    {
        mLua = LuaManager.GlobalEnv;
        mLua["descriptors"] = ProtocolDescriptors.ToFileDescriptorSet();
        // Lua strings come back to the client as text; tests read encodings back as byte sequences.
        mLua.DoString("pb = require 'protobuf.c' assert(pb.load(descriptors)) function bytes(s) return { s:byte(1, -1) } end");
    }

    public void Dispose() => mHost.Dispose();

    /// <summary>A Lua table literal per subsystem and the same values built with the generated code.</summary>
    public static TheoryData<string, string, IMessage> Literals => new()
    {
        { "net.message.MessagePong", "{ utc_time = -5, seq = 7 }", new MessagePong { UtcTime = -5, Seq = 7 } },
        { "net.message.MessageHandShake", "{ public_key = 'clé', token = -1 }", new MessageHandShake { PublicKey = "clé", Token = ulong.MaxValue } },
        { ".net.message.MessageHandShake", "{ token = '18446744073709551615' }", new MessageHandShake { Token = ulong.MaxValue } },
        {
            "net.message.PlayerData", "{ player_id = 3, player_equip = { hat = { equip_id = 9 }, boots = {} }, activity = true, level = 0 }",
            new PlayerData { PlayerId = 3, PlayerEquip = new PlayerEquipData { Hat = new PlayerEquipPartData { EquipId = 9 }, Boots = new PlayerEquipPartData() }, Activity = true }
        },
        {
            "net.message.MessageTryChat", "{ content = 'hi', channel = 'ChatChannel_World', extinfo = 1 << 63, hyperlink = { type = 4294967295, beconvert = false } }",
            new MessageTryChat { Content = "hi", Channel = ChatChannel.World, Extinfo = 1UL << 63, Hyperlink = new RewardData { Type = uint.MaxValue } }
        },
        { "net.message.MessageTryChat", "{ channel = 2 }", new MessageTryChat { Channel = ChatChannel.World } },
        {
            "net.message.LadderFullData", "{ type = 2, datas = { { roleid = 9007199254740993, name = 'a' }, { hofed = true } }, selfd = { roleid = 1 }, rewards = {} }",
            new LadderFullData
            {
                Type = 2, Datas = { new LadderSimpleData { Roleid = 9007199254740993, Name = "a" }, new LadderSimpleData { Hofed = true } },
                Selfd = new LadderSimpleData { Roleid = 1 },
            }
        },
    };

    /// <summary>
    /// The rows cover the rules of the table form. An enum may be a name or a number. An unsigned
    /// 64-bit value may be a decimal string or a negative integer, so -1 gives ulong.MaxValue.
    /// Zero, false and an empty list write nothing, but an empty table for a message field writes
    /// an empty message. 9007199254740993 is 2^53 + 1, which a double cannot hold, so ids must stay
    /// integers.
    /// </summary>
    [Theory]
    [MemberData(nameof(Literals))]
    public void EncodingATableWritesTheBytesTheGeneratedCodeWrites(string type, string table, IMessage expected)
    {
        byte[] encoded = Bytes(mLua.DoString($"return bytes(pb.encode('{type}', {table}))")[0]);

        Assert.Equal(expected.ToByteArray(), encoded);
    }

    /// <summary>Every message of every schema, filled with seeded values: the decoded table encodes to the same
    /// bytes, and decoding keeps 64-bit values and strings exactly.</summary>
    [Fact]
    public void EveryProtocolMessageRoundTripsThroughTheCodecByteForByte()
    {
        // The fixed seed makes a failing sample come up again on the next run. Fill leaves out
        // about a quarter of the fields, so the three samples of a type differ in which fields are
        // set.
        var random = new System.Random(17);
        LuaFunction roundTrip = (LuaFunction)mLua.DoString("return function(t, b) return bytes(pb.encode(t, pb.decode(t, b))) end")[0];
        var subsystems = new HashSet<string>();
        int messages = 0;
        foreach (FileDescriptor file in ProtocolDescriptors.Files)
        {
            foreach (MessageDescriptor type in file.MessageTypes)
            {
                for (int sample = 0; sample < 3; sample++)
                {
                    IMessage message = Fill(type, random, 0);
                    byte[] bytes = message.ToByteArray();
                    byte[] again = Bytes(roundTrip.Call(type.FullName, bytes)[0]);
                    Assert.True(bytes.AsSpan().SequenceEqual(again), $"{type.FullName} sample {sample}");
                }
                // Counts message types, not samples. The floor of 400 below keeps the test from
                // passing on a nearly empty descriptor list.
                messages++;
            }
            subsystems.Add(Subsystem(file));
        }
        Assert.Equal(["competition", "economy", "foundation", "role"], subsystems.Order());
        Assert.True(messages > 400, $"{messages} messages");
    }

    [Fact]
    public void DecodingGivesDefaultsNamesAndExactIdsAndDropsUnknownFields()
    {
        // A tag byte is the field number times 8 plus the wire type. Near the end, 0x22 is 4 * 8 +
        // 2, the hyperlink, with a length of two, and 0x18 0x07 sets its field 3, count, to 7. The
        // id of 5 from the first hyperlink must survive the merge.
        byte[] body =
        [
            .. new MessageTryChat { Content = "é", Extinfo = ulong.MaxValue, Hyperlink = new RewardData { Id = 5 } }.ToByteArray(),
            // unknown field 15, varint; known field 2 (enum) sent as a string; a second hyperlink merges into the first
            0x78, 0x01, 0x12, 0x01, 0x41, 0x22, 0x02, 0x18, 0x07,
        ];
        mLua["body"] = body;
        object[] seen = mLua.DoString("""
            local m = pb.decode('net.message.MessageTryChat', body)
            return m.content, m.channel, m.extinfo, m.extinfo == -1, m.hyperlink.id, m.hyperlink.count, m.hyperlink.beconvert,
                m[15], pb.decode('net.message.LadderFullData', '').datas, pb.decode('net.message.LadderFullData', '').selfd
            """);

        Assert.Equal("é", seen[0]);
        // The string sent for channel does not fit an enum, so it is dropped like an unknown field
        // and the default stays, given by name.
        Assert.Equal("ChatChannel_None", seen[1]);
        // Lua integers are signed 64-bit, so ulong.MaxValue reads as -1 with no bits lost.
        Assert.Equal(-1L, seen[2]);
        Assert.Equal(true, seen[3]);
        Assert.Equal(5L, seen[4]);
        Assert.Equal(7L, seen[5]);
        Assert.Equal(false, seen[6]);
        Assert.Null(seen[7]);
        Assert.IsType<LuaTable>(seen[8]);
        Assert.Null(seen[9]);
        // An enum number the schema does not know stays a number, and encodes back to itself.
        Assert.Equal(new object[] { 9L, true }, mLua.DoString("""
            local m = pb.decode('net.message.MessageTryChat', '\16\9')
            return m.channel, pb.encode('net.message.MessageTryChat', m) == '\16\9'
            """));
    }

    /// <summary>
    /// Pairs a Lua call with part of the error it must raise. The first four rows hold a tag with
    /// no value, a varint longer than the ten bytes allowed, a field that claims five bytes when
    /// two are left, and a tag with field number 0. For a bad value inside a nested table, the
    /// error names the inner message, as the equip_id row shows.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "pb.decode('net.message.MessagePong', '\\8')", "cannot decode net.message.MessagePong" },
        { "pb.decode('net.message.MessagePong', '\\8\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1')", "cannot decode" },
        { "pb.decode('net.message.PlayerData', '\\26\\5\\10\\1')", "cannot decode net.message.PlayerData" },
        { "pb.decode('net.message.MessagePong', '\\0')", "cannot decode" },
        { "pb.decode('net.message.Nope', '')", "unknown message type 'net.message.Nope'" },
        { "pb.decode('net.message.MessagePong', {})", "expects the bytes" },
        { "pb.encode('net.message.MessagePong', { seq = 'x' })", "net.message.MessagePong.seq: an integer is expected, got string" },
        { "pb.encode('net.message.MessagePong', { seq = -1 })", "-1 is out of range for UInt32" },
        { "pb.encode('net.message.MessagePong', { seq = 1.5 })", "an integer is expected" },
        { "pb.encode('net.message.MessageTryChat', { channel = 'ChatChannel_Nope' })", "has no value 'ChatChannel_Nope'" },
        { "pb.encode('net.message.PlayerData', { activity = 1 })", "a boolean is expected" },
        { "pb.encode('net.message.LadderFullData', { datas = 5 })", "a sequence is expected" },
        { "pb.encode('net.message.PlayerEquipData', { hat = { equip_id = {} } })", "net.message.PlayerEquipPartData.equip_id: an integer is expected, got table" },
        { "pb.encode(nil, {})", "a message name is expected" },
        { "pb.load('garbage')", "not a descriptor set" },
        { "pb.load(nil)", "expects the bytes of a descriptor set" },
    };

    /// <summary>
    /// The call runs inside a function given to pcall, so a Lua error comes back as false plus its
    /// message. The closing decode, field 2 set to 7, shows that the failure left the codec usable.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void BadBytesNamesAndValuesAreLuaErrors(string call, string error)
    {
        object[] result = mLua.DoString($"return pcall(function() return {call} end)");

        Assert.Equal(false, result[0]);
        Assert.Contains(error, result[1].ToString());
        Assert.Equal(7L, mLua.DoString("return pb.decode('net.message.MessagePong', '\\16\\7').seq")[0]);
    }

    [Fact]
    public void NestingIsBoundedBothWaysAndMoreSchemasLoad()
    {
        // A message type whose only field is another Node, so input can nest to any depth. It is
        // loaded on top of the protocol schemas, which must stay usable.
        var node = new FileDescriptorProto
        {
            Name = "node.proto", Package = "test", Syntax = "proto3",
            MessageType =
            {
                new DescriptorProto
                {
                    Name = "Node",
                    Field =
                    {
                        new FieldDescriptorProto
                        {
                            Name = "child", Number = 1, JsonName = "child", TypeName = ".test.Node",
                            Type = FieldDescriptorProto.Types.Type.Message, Label = FieldDescriptorProto.Types.Label.Optional,
                        },
                    },
                },
            },
        };
        mLua["node"] = new FileDescriptorSet { File = { node } }.ToByteArray();
        byte[] deep = [];
        // Each pass wraps the bytes so far as field 1 of a new Node: 0x0A is 1 * 8 + 2, then come
        // the length and the content. The passes give 0A 00, then 0A 02 0A 00, and so on. The loop
        // bound is inclusive, so the result nests MAX_DEPTH + 1 levels, one past the limit.
        for (int i = 0; i <= ProtobufModule.MAX_DEPTH; i++)
            deep = [0x0A, .. Varint((uint)deep.Length), .. deep];
        mLua["deep"] = deep;

        // The short input has two levels, so the third child is nil. The table t is its own child,
        // so only the depth limit stops the encoder on it.
        object[] result = mLua.DoString("""
            pb.load(node)
            local ok = pb.decode('test.Node', '\10\2\10\0').child.child.child == nil
            local t = {} t.child = t
            local _, decoded = pcall(pb.decode, 'test.Node', deep)
            local _, encoded = pcall(pb.encode, 'test.Node', t)
            return ok, decoded, encoded, pb.decode('net.message.MessagePong', '\16\7').seq
            """);

        Assert.Equal(true, result[0]);
        Assert.Contains("nest deeper than 100", result[1].ToString());
        Assert.Contains("nests deeper than 100", result[2].ToString());
        Assert.Equal(7L, result[3]);
    }

    [Fact]
    public void RandomBytesNeverEndTheProcess()
    {
        var random = new System.Random(5);
        LuaFunction decode = (LuaFunction)mLua.DoString("return function(t, b) return pcall(pb.decode, t, b) end")[0];
        string[] types = [.. ProtocolDescriptors.Files.SelectMany(f => f.MessageTypes).Select(m => m.FullName)];
        int failures = 0;
        for (int i = 0; i < 3000; i++)
        {
            byte[] bytes = new byte[random.Next(0, 40)];
            random.NextBytes(bytes);
            if (decode.Call(types[random.Next(types.Length)], bytes)[0] is false)
                failures++;
        }
        // Broken input must come back from pcall as false, and some inputs, such as an empty one,
        // decode. The range demands that both outcomes occurred, so the loop did not test just one
        // path.
        Assert.InRange(failures, 1, 2999);
    }

    [Fact]
    public void TheDescriptorSetIsTheSameOnEveryBuildAndLoadsInPieces()
    {
        byte[] set = ProtocolDescriptors.ToFileDescriptorSet();
        Assert.Equal(set, ProtocolDescriptors.ToFileDescriptorSet());
        FileDescriptorSet parsed = FileDescriptorSet.Parser.ParseFrom(set);
        Assert.Equal(ProtocolDescriptors.Files.Select(f => f.Name), parsed.File.Select(f => f.Name));

        // A file whose imports are not loaded is refused; once they are, it loads.
        var module = new ProtobufModule(LuaManager.GlobalEnv);
        FileDescriptorProto chat = parsed.File.Single(f => f.Name == "MessageChat.proto");
        byte[] chatOnly = new FileDescriptorSet { File = { chat } }.ToByteArray();
        var error = Assert.Throws<ProtobufException>(() => module.LoadDescriptorSet(chatOnly));
        Assert.Contains("MessageChat.proto imports Defined.proto, which is not loaded", error.Message);
        // Everything but the chat file goes in first, which supplies Defined.proto. The bytes
        // refused before then load, so the refusal left nothing behind that blocks a second try.
        module.LoadDescriptorSet(new FileDescriptorSet { File = { parsed.File.Where(f => f.Name != chat.Name) } }.ToByteArray());
        module.LoadDescriptorSet(chatOnly);
    }

    /// <summary>
    /// Finds the protocol subfolder that holds the schema file, starting five levels above the
    /// test's output folder, so the source tree must be there. Single throws if no subfolder, or
    /// more than one, has a file of that name.
    /// </summary>
    private static string Subsystem(FileDescriptor file)
    {
        string root = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "protocol");
        return Directory.GetDirectories(root).Select(Path.GetFileName).Single(d => File.Exists(Path.Combine(root, d!, file.Name)))!;
    }

    /// <summary>
    /// Sets random fields of a new message, calling itself through Value for message fields. Those
    /// are filled only up to depth 2, so a message at depth 3 gets none; without that stop, types
    /// that contain themselves could nest far too deep.
    /// </summary>
    private static IMessage Fill(MessageDescriptor type, System.Random random, int depth)
    {
        IMessage message = (IMessage)Activator.CreateInstance(type.ClrType)!;
        foreach (FieldDescriptor field in type.Fields.InFieldNumberOrder())
        {
            if (random.Next(4) == 0)
                continue;
            if (field.IsRepeated)
            {
                // The accessor returns the message's own list, so adding to it fills the message;
                // a repeated field has no setter.
                var list = (IList)field.Accessor.GetValue(message);
                int count = field.FieldType == FieldType.Message && depth > 2 ? 0 : random.Next(0, 4);
                for (int i = 0; i < count; i++)
                    list.Add(Value(field, random, depth));
            }
            else if (field.FieldType != FieldType.Message || depth <= 2)
                field.Accessor.SetValue(message, Value(field, random, depth));
        }
        return message;
    }

    /// <summary>
    /// Includes values that a careless codec would change: negative numbers, 64-bit values beyond a
    /// double's precision, the two-byte letter é, and bytes with 0 and 255 that are not valid
    /// UTF-8. The accessor needs the exact type, so an enum number is turned into its generated
    /// enum. An unlisted field type throws instead of going untested.
    /// </summary>
    private static object Value(FieldDescriptor field, System.Random random, int depth) => field.FieldType switch
    {
        FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => random.Next(3) == 0 ? -random.Next() : random.Next(),
        FieldType.UInt32 or FieldType.Fixed32 => (uint)random.NextInt64(0, 1L << 32),
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => random.NextInt64(long.MinValue, long.MaxValue),
        FieldType.UInt64 or FieldType.Fixed64 => unchecked((ulong)random.NextInt64(long.MinValue, long.MaxValue)),
        FieldType.Bool => random.Next(2) == 0,
        FieldType.Float => (float)(random.NextDouble() * 1000 - 500),
        FieldType.Double => random.NextDouble() * 1e9,
        FieldType.String => new string('é', random.Next(0, 3)) + random.Next(),
        FieldType.Bytes => ByteString.CopyFrom([(byte)random.Next(256), 0, 255]),
        FieldType.Enum => Enum.ToObject(field.EnumType.ClrType, field.EnumType.Values[random.Next(field.EnumType.Values.Count)].Number),
        FieldType.Message => Fill(field.MessageType, random, depth + 1),
        _ => throw new InvalidOperationException(field.FieldType.ToString()),
    };

    /// <summary>
    /// Turns the table made by the Lua function bytes into an array. Lua integers arrive as boxed
    /// long, and the cast would throw on a float.
    /// </summary>
    private static byte[] Bytes(object table) => [.. ((LuaTable)table).Values.Cast<long>().Select(b => (byte)b)];

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the top bit set on all but the last: 300
    /// gives 0xAC 0x02. Zero still gives one byte, because the loop tests after its body. The
    /// nested input needs this once its length passes 127.
    /// </summary>
    private static byte[] Varint(uint value)
    {
        var bytes = new List<byte>();
        do
        {
            byte b = (byte)(value & 0x7F);
            value >>= 7;
            bytes.Add(value != 0 ? (byte)(b | 0x80) : b);
        } while (value != 0);
        return [.. bytes];
    }
}
