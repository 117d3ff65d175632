/*
 * Translates between Lua tables and protobuf bytes with descriptors loaded at run time, without
 * generated classes. Register publishes three natives; each catches its own failures and answers
 * them as a message. A descriptor set has to be loaded first, since encoding and decoding find
 * their message type in the table LoadDescriptorSet builds. EncodeMessage and DecodeInto then
 * recurse over nested messages, with WriteValue and PushValue handling one value each, and pass
 * data on the Lua stack, so each leaves the stack as its caller expects. Counters reset by
 * BeginWork bound the work of one encode or decode call.
 */
using System.Reflection;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using NLua;
using LuaState = KeraLua.Lua;
using LuaNative = KeraLua.LuaFunction;

namespace Client.App;

/// <summary>
/// The scripts' protobuf codec, required as "protobuf.c":
/// <code>
/// local pb = require "protobuf.c"
/// pb.load(descriptorSetBytes)                      -- a serialized FileDescriptorSet; true, or an error
/// local bytes = pb.encode("net.message.X", tbl)    -- a string of the message's bytes
/// local tbl = pb.decode("net.message.X", bytes)    -- bytes as a string or a byte array from the client
/// </code>
/// Messages are named in full (a leading dot is allowed). Fields are the table's keys by their schema names:
/// integers as Lua integers (a 64-bit unsigned value above 2^63 - 1 is the negative integer of the same bits; the
/// unsigned kinds also take a decimal string), floats as numbers, bools as booleans, strings and bytes as strings,
/// enums by value name or number, nested messages as tables, repeated fields as sequences. Encoding writes the bytes
/// the schema's generated code writes: fields by number, zero-valued scalars left out, repeated scalars packed.
/// Decoding gives every scalar field (its default when absent), an empty sequence for absent repeated fields, nested
/// messages only when present, enums by name (by number when the schema does not know the number), drops unknown
/// fields and fields that arrive with another wire type, and merges repeated occurrences of one message field.
/// Malformed bytes, unknown message names and values that do not fit their field are Lua errors.
/// </summary>
internal sealed class ProtobufModule
{
    public const string NAME = "protobuf.c";

    /// <summary>How deep messages may nest, in either direction; a cycle of tables stops here too.</summary>
    public const int MAX_DEPTH = 100;

    /// <summary>Lua instructions one encoded or decoded value counts as against the call's budget: with the
    /// default budget a call handles up to two million values.</summary>
    public const int VALUE_COST = 50;

    /// <summary>
    /// Values and messages counted in the current call, its limit, and the bytes encoded so far;
    /// they belong to one call at a time and BeginWork resets them.
    /// </summary>
    private long mWork;
    private long mWorkLimit;
    private long mEncodedBytes;

    /// <summary>What the Lua state holds now; decoding checks it against the cap as it fills tables (the state's
    /// allocator lets a native's allocations through).</summary>
    public Func<long> Allocated { get; set; } = static () => 0;

    /// <summary>
    /// The translator is not public, so it is reached by reflection. A binding library without it
    /// stops this class from initializing, instead of failing later inside a script's call.
    /// </summary>
    private static readonly PropertyInfo TRANSLATOR = typeof(NLua.Lua).GetProperty("Translator", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new InvalidOperationException("the binding layer no longer exposes its translator");

    /// <summary>
    /// The parameter types pick the overload that takes a state and a stack index.
    /// </summary>
    private static readonly MethodInfo NET_OBJECT = typeof(ObjectTranslator).GetMethod("GetRawNetObject",
            BindingFlags.NonPublic | BindingFlags.Instance, [typeof(LuaState), typeof(int)])
        ?? throw new InvalidOperationException("the binding layer no longer reads objects off the stack");

    private readonly NLua.Lua mEnv;
    /// <summary>
    /// The delegates are kept in fields because Lua holds only a native pointer to them, which the
    /// garbage collector does not see; a collected delegate would leave Lua calling freed memory.
    /// </summary>
    private readonly LuaNative mLoad;
    private readonly LuaNative mEncode;
    private readonly LuaNative mDecode;
    /// <summary>
    /// Every file loaded so far by file name, kept so that a later set can import from an earlier
    /// one.
    /// </summary>
    private readonly Dictionary<string, FileDescriptorProto> mFiles = new(StringComparer.Ordinal);
    /// <summary>
    /// Message types by full name, without the leading dot; replaced as a whole by each successful
    /// load.
    /// </summary>
    private Dictionary<string, MessageDescriptor> mMessages = new(StringComparer.Ordinal);

    public ProtobufModule(NLua.Lua env)
    {
        mEnv = env;
        mLoad = Load;
        mEncode = Encode;
        mDecode = Decode;
    }

    /// <summary>Puts the module's natives where the sandbox wraps them into the module it makes requirable under
    /// <see cref="NAME"/>; a native answers a failure, the wrapper raises it.</summary>
    public void Register()
    {
        LuaState lua = mEnv.State;
        foreach ((string key, LuaNative native) in (ReadOnlySpan<(string, LuaNative)>)[("host.pb.load", mLoad), ("host.pb.encode", mEncode), ("host.pb.decode", mDecode)])
        {
            lua.PushString(key);
            lua.PushCFunction(native);
            // RawSet takes the key and the native off the stack, so each round leaves it balanced.
            lua.RawSet((int)LuaRegistry.Index);
        }
    }

    /// <summary>Loads a serialized descriptor set, as <c>pb.load</c> does.</summary>
    public void LoadDescriptorSet(byte[] bytes)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new ProtobufException("not a descriptor set: " + e.Message);
        }
        // Works on a copy, so a set that turns out bad leaves the loaded files and messages as
        // they were. A file whose name is already known replaces the earlier one.
        var files = new Dictionary<string, FileDescriptorProto>(mFiles, StringComparer.Ordinal);
        foreach (FileDescriptorProto file in set.File)
            files[file.Name] = file;
        IReadOnlyList<FileDescriptor> built;
        try
        {
            // All files are built again, not just the new ones, because descriptors refer to each
            // other directly. The builder needs each file after its imports, hence the ordering.
            built = FileDescriptor.BuildFromByteStrings(DependencyOrder(files).Select(f => f.ToByteString()));
        }
        catch (Exception e) when (e is DescriptorValidationException or ArgumentException or InvalidProtocolBufferException)
        {
            throw new ProtobufException("bad descriptor set: " + e.Message);
        }
        var messages = new Dictionary<string, MessageDescriptor>(StringComparer.Ordinal);
        foreach (FileDescriptor file in built)
            foreach (MessageDescriptor message in file.MessageTypes)
                AddMessage(message, messages);
        // Reached only when everything above succeeded; from here on nothing is validated any
        // more.
        foreach ((string name, FileDescriptorProto file) in files)
            mFiles[name] = file;
        mMessages = messages;
    }

    private int Load(IntPtr state)
    {
        // Raised around the whole native and lowered in the finally, so the depth is right again
        // even if the body throws.
        ScriptSafety.NativeDepth++;
        try
        {
            // Wraps the state Lua passed in, not mEnv's: a call from a coroutine has its arguments
            // on that coroutine's own stack.
            return LoadNative(LuaState.FromIntPtr(state));
        }
        finally
        {
            ScriptSafety.NativeDepth--;
        }
    }

    private int LoadNative(LuaState lua)
    {
        string? failure = null;
        try
        {
            // Bytes answers null for an argument that is neither a string nor a byte array, which
            // becomes an ordinary failure here.
            LoadDescriptorSet(Bytes(lua, 1) ?? throw new ProtobufException("pb.load expects the bytes of a descriptor set"));
        }
        catch (Exception e)
        {
            failure = Describe(e);
        }
        // The failure is answered after the try block has ended, so no exception is still being
        // handled when control goes back to Lua.
        if (failure != null)
            return Raise(lua, failure);
        lua.PushBoolean(true);
        // The return value tells Lua how many results lie on top of the stack.
        return 1;
    }

    private int Encode(IntPtr state)
    {
        ScriptSafety.NativeDepth++;
        try
        {
            return EncodeNative(LuaState.FromIntPtr(state));
        }
        finally
        {
            ScriptSafety.NativeDepth--;
        }
    }

    private int EncodeNative(LuaState lua)
    {
        string? failure = null;
        byte[] bytes = [];
        try
        {
            // Must come before anything is counted, or this call would go on from the previous
            // call's totals.
            BeginWork();
            MessageDescriptor type = Message(lua);
            if (lua.Type(2) != LuaType.Table)
                throw new ProtobufException("pb.encode expects a table for " + type.FullName);
            // The index is made absolute because encoding pushes fields on top of the table; the
            // outermost message is level 1.
            bytes = EncodeMessage(lua, lua.AbsIndex(2), type, 1);
        }
        catch (Exception e)
        {
            failure = Describe(e);
        }
        if (failure != null)
            return Raise(lua, failure);
        // Pushed as a buffer with its length, since encoded bytes may contain zeros.
        lua.PushBuffer(bytes);
        return 1;
    }

    private int Decode(IntPtr state)
    {
        ScriptSafety.NativeDepth++;
        try
        {
            return DecodeNative(LuaState.FromIntPtr(state));
        }
        finally
        {
            ScriptSafety.NativeDepth--;
        }
    }

    private int DecodeNative(LuaState lua)
    {
        string? failure = null;
        try
        {
            BeginWork();
            MessageDescriptor type = Message(lua);
            byte[] bytes = Bytes(lua, 2) ?? throw new ProtobufException("pb.decode expects the bytes of a " + type.FullName);
            // Drops extra arguments, so the result table lands at index 3.
            lua.SetTop(2);
            NewMessageTable(lua, type);
            DecodeInto(lua, lua.GetTop(), type, bytes, 1);
        }
        catch (InvalidProtocolBufferException e)
        {
            // Parsing errors can only come up once the name has been accepted, so index 1 is known
            // to hold a string to quote.
            failure = "cannot decode " + lua.ToString(1, false) + ": " + e.Message;
        }
        catch (Exception e)
        {
            failure = Describe(e);
        }
        if (failure != null)
            return Raise(lua, failure);
        // DecodeInto leaves the stack as it found it, so the filled table is on top and is the one
        // result.
        return 1;
    }

    private void BeginWork()
    {
        mWork = 0;
        mEncodedBytes = 0;
        // Integer division: a budget of 1000 allows 20 values, and one below 50 would allow 0,
        // which is raised to 1.
        mWorkLimit = Math.Max(1, LuaManager.Limits.InstructionBudget / VALUE_COST);
    }

    /// <summary>One value or message more; past the call's share of the budget, or with the state past its cap,
    /// the call fails instead of running on.</summary>
    private void Count()
    {
        // A call may use its limit exactly; the next value fails.
        if (++mWork > mWorkLimit)
            throw new ProtobufException("protobuf.c: the call passed its budget of " + mWorkLimit + " values (" +
                LuaManager.Limits.InstructionBudget + " instructions)");
        // The mask is zero on each 1024th count, so the memory is asked for only that often and
        // not for every value.
        if ((mWork & 1023) == 0 && Allocated() > LuaManager.Limits.MemoryCap)
            throw new ProtobufException("not enough memory: scripts hold more than their cap of " + LuaManager.Limits.MemoryCap + " bytes");
    }

    private void CountBytes(long bytes)
    {
        // A nested message counts again as part of each message around it: a child of 10 bytes in
        // a parent of 14 adds 24. The sum therefore measures the bytes copied and not the size of
        // the result.
        mEncodedBytes += bytes;
        if (mEncodedBytes > LuaManager.Limits.MemoryCap)
            throw new ProtobufException("not enough memory: the encoding passes the scripts' cap of " + LuaManager.Limits.MemoryCap + " bytes");
    }

    /// <summary>Nothing may unwind through the interpreter's native frames: every failure becomes a message.</summary>
    private static string Describe(Exception e) => e is ProtobufException ? e.Message : "protobuf.c: " + e.GetType().Name + ": " + e.Message;

    /// <summary>The failure for the module's Lua wrapper to raise at the script's line.</summary>
    private static int Raise(LuaState lua, string failure) => ScriptSafety.Failure(lua, 2, failure);

    private MessageDescriptor Message(LuaState lua)
    {
        // The type is checked first because Lua would convert a number to a string, and a number
        // is no message name.
        if (lua.Type(1) != LuaType.String)
            throw new ProtobufException("a message name is expected, got " + lua.TypeName(lua.Type(1)));
        string name = lua.ToString(1, false) ?? "";
        // ".net.X" and "net.X" find the same type; the error repeats the name as the script wrote
        // it.
        return mMessages.GetValueOrDefault(name.StartsWith('.') ? name[1..] : name)
            ?? throw new ProtobufException("unknown message type '" + name + "'");
    }

    /// <summary>A string's raw bytes, or the bytes of a byte array the client handed over; null for anything else.</summary>
    private byte[]? Bytes(LuaState lua, int index) => lua.Type(index) switch
    {
        LuaType.String => lua.ToBuffer(index, false),
        LuaType.UserData => NET_OBJECT.Invoke(TRANSLATOR.GetValue(mEnv), [lua, index]) as byte[],
        _ => null,
    };

    // ---- encoding ------------------------------------------------------------------------------------------------

    private byte[] EncodeMessage(LuaState lua, int table, MessageDescriptor type, int depth)
    {
        Count();
        // Level 100 still passes and 101 fails, which also ends the walk through a table that
        // contains itself.
        if (depth > MAX_DEPTH)
            throw new ProtobufException(type.FullName + " nests deeper than " + MAX_DEPTH + " levels (a table that holds itself?)");
        // Each level keeps the field's value, and for a list its element too, on the stack while
        // it recurses, so room has to be claimed per level.
        if (!lua.CheckStack(4))
            throw new ProtobufException("out of stack space encoding " + type.FullName);
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        foreach (FieldDescriptor field in type.Fields.InFieldNumberOrder())
        {
            lua.PushString(field.Name);
            // A raw read runs no metamethod, so no script code runs in the middle of the encoding.
            // It replaces the key with the value, nil when the field is absent, and the Pop below
            // removes either.
            LuaType kind = lua.RawGet(table);
            int value = lua.GetTop();
            if (kind != LuaType.Nil)
            {
                if (field.IsRepeated)
                    WriteRepeated(lua, value, field, output, depth);
                else if (field.HasPresence || !IsZero(lua, value, field))
                {
                    output.WriteTag(field.FieldNumber, WireTypeOf(field));
                    WriteValue(lua, value, field, output, depth);
                }
            }
            lua.Pop(1);
        }
        // The output stream has a buffer of its own; before the flush, the memory stream can lack
        // the last bytes.
        output.Flush();
        // Shared tables are written again each time they are met: the copies count.
        CountBytes(buffer.Length);
        return buffer.ToArray();
    }

    private void WriteRepeated(LuaState lua, int list, FieldDescriptor field, CodedOutputStream output, int depth)
    {
        if (lua.Type(list) != LuaType.Table)
            throw Mismatch(lua, list, field, "a sequence");
        long count = lua.RawLen(list);
        // An empty list writes nothing at all, not even a packed field of length 0.
        if (count == 0)
            return;
        if (IsPacked(field))
        {
            // The byte length goes before the values, so they are first written apart. Field 1 as
            // int32 with 1 and 300 gives tag 0A, length 03, then 01 and AC 02.
            using var packed = new MemoryStream();
            var values = new CodedOutputStream(packed);
            for (long i = 1; i <= count; i++)
            {
                lua.RawGetInteger(list, i);
                WriteValue(lua, lua.GetTop(), field, values, depth);
                lua.Pop(1);
            }
            values.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            // GetBuffer returns the whole backing array, which can be longer than what was
            // written, so the length limits the copy.
            output.WriteBytes(ByteString.CopyFrom(packed.GetBuffer(), 0, (int)packed.Length));
            return;
        }
        for (long i = 1; i <= count; i++)
        {
            lua.RawGetInteger(list, i);
            // Unpacked elements carry a tag each, unlike the packed form with its single tag.
            output.WriteTag(field.FieldNumber, WireTypeOf(field));
            WriteValue(lua, lua.GetTop(), field, output, depth);
            lua.Pop(1);
        }
    }

    /// <summary>
    /// Writes the value without its tag, which the caller has written; packed elements depend on
    /// this, as they have none. The value is read by stack index and stays there for the caller to
    /// pop.
    /// </summary>
    private void WriteValue(LuaState lua, int value, FieldDescriptor field, CodedOutputStream output, int depth)
    {
        Count();
        switch (field.FieldType)
        {
            // The range check in Integer comes before the cast, so a value that does not fit is an
            // error and is not cut to 32 bits.
            case FieldType.Int32: output.WriteInt32((int)Integer(lua, value, field, int.MinValue, int.MaxValue)); break;
            case FieldType.SInt32: output.WriteSInt32((int)Integer(lua, value, field, int.MinValue, int.MaxValue)); break;
            case FieldType.SFixed32: output.WriteSFixed32((int)Integer(lua, value, field, int.MinValue, int.MaxValue)); break;
            case FieldType.UInt32: output.WriteUInt32((uint)Integer(lua, value, field, 0, uint.MaxValue)); break;
            case FieldType.Fixed32: output.WriteFixed32((uint)Integer(lua, value, field, 0, uint.MaxValue)); break;
            case FieldType.Int64: output.WriteInt64(Integer(lua, value, field, long.MinValue, long.MaxValue)); break;
            case FieldType.SInt64: output.WriteSInt64(Integer(lua, value, field, long.MinValue, long.MaxValue)); break;
            case FieldType.SFixed64: output.WriteSFixed64(Integer(lua, value, field, long.MinValue, long.MaxValue)); break;
            case FieldType.UInt64: output.WriteUInt64(Unsigned64(lua, value, field)); break;
            case FieldType.Fixed64: output.WriteFixed64(Unsigned64(lua, value, field)); break;
            case FieldType.Bool:
                if (lua.Type(value) != LuaType.Boolean)
                    throw Mismatch(lua, value, field, "a boolean");
                output.WriteBool(lua.ToBoolean(value));
                break;
            // Narrowing to a float rounds to the nearest one: 0.1 comes back from decoding as
            // 0.10000000149.
            case FieldType.Float: output.WriteFloat((float)Number(lua, value, field)); break;
            case FieldType.Double: output.WriteDouble(Number(lua, value, field)); break;
            case FieldType.String:
            case FieldType.Bytes:
                // Both kinds have the same wire form, a length and the bytes. Writing raw bytes
                // keeps a Lua string as it is, with no decoding to text and back.
                output.WriteBytes(ByteString.CopyFrom(Bytes(lua, value) ?? throw Mismatch(lua, value, field, "a string")));
                break;
            case FieldType.Enum: output.WriteEnum(EnumNumber(lua, value, field)); break;
            case FieldType.Message:
                if (lua.Type(value) != LuaType.Table)
                    throw Mismatch(lua, value, field, "a table");
                // The nested message is encoded completely first, because its length is written
                // before it.
                output.WriteBytes(ByteString.CopyFrom(EncodeMessage(lua, value, field.MessageType, depth + 1)));
                break;
            default:
                throw new ProtobufException(field.FullName + ": groups are not supported");
        }
    }

    /// <summary>
    /// Asked only for single fields without presence. A value of the wrong type is not zero, so it
    /// goes on to WriteValue, which raises the mismatch; an unknown enum name gets to its error the
    /// same way.
    /// </summary>
    private static bool IsZero(LuaState lua, int value, FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Bool => lua.Type(value) == LuaType.Boolean && !lua.ToBoolean(value),
        FieldType.String or FieldType.Bytes => lua.Type(value) == LuaType.String && lua.RawLen(value) == 0,
        FieldType.Message => false,
        FieldType.Enum when lua.Type(value) == LuaType.String
            => field.EnumType.FindValueByName(lua.ToString(value, false) ?? "")?.Number == 0,
        FieldType.UInt64 or FieldType.Fixed64 when lua.Type(value) == LuaType.String => lua.ToString(value, false) == "0",
        _ => lua.Type(value) == LuaType.Number && lua.ToNumber(value) == 0,
    };

    private static long Integer(LuaState lua, int value, FieldDescriptor field, long min, long max)
    {
        // The type test comes first because the conversion would also accept a numeric string. A
        // float with a whole value passes, so 3.0 becomes 3, while 3.5 is refused.
        if (lua.Type(value) != LuaType.Number || lua.ToIntegerX(value) is not { } number)
            throw Mismatch(lua, value, field, "an integer");
        if (number < min || number > max)
            throw new ProtobufException(field.FullName + ": " + number + " is out of range for " + field.FieldType);
        return number;
    }

    private static ulong Unsigned64(LuaState lua, int value, FieldDescriptor field)
    {
        // Strings cover the values Lua's signed integers cannot show: "18446744073709551615" and
        // the integer -1 give the same 64 bits. NumberStyles.None takes digits only, so signs and
        // spaces are a mismatch.
        if (lua.Type(value) == LuaType.String)
            return ulong.TryParse(lua.ToString(value, false), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out ulong parsed)
                ? parsed
                : throw Mismatch(lua, value, field, "an integer or a decimal string");
        return unchecked((ulong)Integer(lua, value, field, long.MinValue, long.MaxValue));
    }

    /// <summary>
    /// Numeric strings are refused, though Lua itself would convert them.
    /// </summary>
    private static double Number(LuaState lua, int value, FieldDescriptor field)
        => lua.Type(value) == LuaType.Number ? lua.ToNumber(value) : throw Mismatch(lua, value, field, "a number");

    private static int EnumNumber(LuaState lua, int value, FieldDescriptor field)
    {
        // A name has to exist in the schema, but a number only has to fit an int. A number that
        // decoding passed through as unknown can thus be encoded again.
        if (lua.Type(value) == LuaType.String)
        {
            string name = lua.ToString(value, false) ?? "";
            return field.EnumType.FindValueByName(name)?.Number
                ?? throw new ProtobufException(field.FullName + ": " + field.EnumType.FullName + " has no value '" + name + "'");
        }
        return (int)Integer(lua, value, field, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can use it in a throw expression.
    /// </summary>
    private static ProtobufException Mismatch(LuaState lua, int value, FieldDescriptor field, string expected)
        => new(field.FullName + ": " + expected + " is expected, got " + lua.TypeName(lua.Type(value)));

    /// <summary>Repeated numbers, bools and enums go packed unless the schema says otherwise; the descriptor's own
    /// flag is set for every field of a proto3 file.</summary>
    private static bool IsPacked(FieldDescriptor field)
        => field.IsRepeated && field.IsPacked && WireTypeOf(field) != WireFormat.WireType.LengthDelimited && field.FieldType != FieldType.Group;

    /// <summary>
    /// The wire type of a single element. A packed field is length-delimited as a whole, so
    /// WriteRepeated sets that itself.
    /// </summary>
    private static WireFormat.WireType WireTypeOf(FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    // ---- decoding ------------------------------------------------------------------------------------------------

    /// <summary>Pushes a table with every field's default: zero scalars, first enum values, empty sequences.</summary>
    private static void NewMessageTable(LuaState lua, MessageDescriptor type)
    {
        // Leaves the new table on top of the stack, where the callers take its index.
        if (!lua.CheckStack(6))
            throw new ProtobufException("out of stack space decoding " + type.FullName);
        // Sized for all fields at once, so that filling it does not make Lua grow the table step
        // by step.
        lua.CreateTable(0, type.Fields.InFieldNumberOrder().Count);
        int table = lua.GetTop();
        foreach (FieldDescriptor field in type.Fields.InFieldNumberOrder())
        {
            // Each repeated field gets its table here, and DecodeInto relies on finding it there.
            if (field.IsRepeated)
                lua.NewTable();
            else if (!PushDefault(lua, field))
                continue;
            lua.SetField(table, field.Name);
        }
    }

    /// <summary>
    /// Pushes one value and returns true, or pushes nothing and returns false; on false the caller
    /// must not set the field, or SetField would pop something else.
    /// </summary>
    private static bool PushDefault(LuaState lua, FieldDescriptor field)
    {
        switch (field.FieldType)
        {
            case FieldType.Message:
                return false;
            case FieldType.Bool:
                lua.PushBoolean(false);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                lua.PushString("");
                break;
            case FieldType.Float:
            case FieldType.Double:
                lua.PushNumber(0);
                break;
            case FieldType.Enum:
                // Goes through PushEnum so that an absent field reads the same as one that arrived
                // with 0.
                PushEnum(lua, field, 0);
                break;
            default:
                lua.PushInteger(0);
                break;
        }
        return true;
    }

    /// <summary>
    /// Fills the table at an absolute index, which already holds its defaults, and leaves the stack
    /// height unchanged. Being able to run on a table that is partly filled is what makes merging
    /// possible.
    /// </summary>
    private void DecodeInto(LuaState lua, int table, MessageDescriptor type, byte[] bytes, int depth)
    {
        Count();
        if (depth > MAX_DEPTH)
            throw new ProtobufException("cannot decode " + type.FullName + ": messages nest deeper than " + MAX_DEPTH + " levels");
        var input = new CodedInputStream(bytes);
        uint tag;
        // ReadTag answers 0 at the end of the input, since no valid tag is 0.
        while ((tag = input.ReadTag()) != 0)
        {
            // Counted per tag, so unknown fields cost too; a known scalar counts once more in
            // PushValue.
            Count();
            FieldDescriptor? field = type.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            WireFormat.WireType wire = WireFormat.GetTagWireType(tag);
            if (field == null || field.FieldType == FieldType.Group)
            {
                // Skipping reads past the field's payload, so that the next read starts at a tag.
                input.SkipLastField();
                continue;
            }
            // Judged by what arrived and not by the schema's packed flag, so both forms are
            // accepted for repeated numbers. Strings and messages are length-delimited one by one
            // and never count as packed.
            bool packed = field.IsRepeated && wire == WireFormat.WireType.LengthDelimited && WireTypeOf(field) != WireFormat.WireType.LengthDelimited;
            if (!packed && wire != WireTypeOf(field))
            {
                input.SkipLastField();
                continue;
            }
            if (!field.IsRepeated)
            {
                if (field.FieldType == FieldType.Message)
                {
                    // A message field that comes again is merged into the one before.
                    lua.PushString(field.Name);
                    if (lua.RawGet(table) != LuaType.Table)
                    {
                        // Removes the nil that was read. The new table is then pushed twice,
                        // because SetField takes one copy and the other stays to be filled.
                        lua.Pop(1);
                        NewMessageTable(lua, field.MessageType);
                        lua.PushCopy(-1);
                        lua.SetField(table, field.Name);
                    }
                    DecodeInto(lua, lua.GetTop(), field.MessageType, input.ReadBytes().ToByteArray(), depth + 1);
                    lua.Pop(1);
                    continue;
                }
                PushValue(lua, field, input, depth);
                // A scalar that arrives again overwrites the earlier one, so the last occurrence
                // wins.
                lua.SetField(table, field.Name);
                continue;
            }
            lua.PushString(field.Name);
            lua.RawGet(table);
            int list = lua.GetTop();
            if (packed)
            {
                // The packed run is read through a stream of its own, which ends where the run
                // ends.
                var values = new CodedInputStream(input.ReadBytes().ToByteArray());
                while (!values.IsAtEnd)
                {
                    PushValue(lua, field, values, depth);
                    // Appends behind what is there, so a field split into the runs 1, 2 and 3
                    // still gives the sequence 1, 2, 3.
                    lua.RawSetInteger(list, lua.RawLen(list) + 1);
                }
            }
            else
            {
                PushValue(lua, field, input, depth);
                lua.RawSetInteger(list, lua.RawLen(list) + 1);
            }
            lua.Pop(1);
        }
    }

    /// <summary>
    /// Reads one value and leaves just it on the stack for the caller to store. Groups do not get
    /// this far, as DecodeInto skips them.
    /// </summary>
    private void PushValue(LuaState lua, FieldDescriptor field, CodedInputStream input, int depth)
    {
        Count();
        switch (field.FieldType)
        {
            case FieldType.Int32: lua.PushInteger(input.ReadInt32()); break;
            case FieldType.SInt32: lua.PushInteger(input.ReadSInt32()); break;
            case FieldType.SFixed32: lua.PushInteger(input.ReadSFixed32()); break;
            // Lua integers have 64 bits, so an unsigned 32-bit value stays positive: 4294967295 is
            // pushed as that number.
            case FieldType.UInt32: lua.PushInteger(input.ReadUInt32()); break;
            case FieldType.Fixed32: lua.PushInteger(input.ReadFixed32()); break;
            case FieldType.Int64: lua.PushInteger(input.ReadInt64()); break;
            case FieldType.SInt64: lua.PushInteger(input.ReadSInt64()); break;
            case FieldType.SFixed64: lua.PushInteger(input.ReadSFixed64()); break;
            // The bits are kept and only the reading changes: 18446744073709551615 becomes -1,
            // which Unsigned64 turns back when encoding.
            case FieldType.UInt64: lua.PushInteger(unchecked((long)input.ReadUInt64())); break;
            case FieldType.Fixed64: lua.PushInteger(unchecked((long)input.ReadFixed64())); break;
            case FieldType.Bool: lua.PushBoolean(input.ReadBool()); break;
            case FieldType.Float: lua.PushNumber(input.ReadFloat()); break;
            case FieldType.Double: lua.PushNumber(input.ReadDouble()); break;
            case FieldType.String:
            // Strings are not decoded as text, so invalid UTF-8 reaches the script byte for byte.
            case FieldType.Bytes: lua.PushBuffer(input.ReadBytes().ToByteArray()); break;
            case FieldType.Enum: PushEnum(lua, field, input.ReadEnum()); break;
            case FieldType.Message:
                byte[] nested = input.ReadBytes().ToByteArray();
                // Elements of a repeated message each get a table of their own; merging is only
                // for single fields, which DecodeInto handles before it would come here.
                NewMessageTable(lua, field.MessageType);
                DecodeInto(lua, lua.GetTop(), field.MessageType, nested, depth + 1);
                break;
        }
    }

    private static void PushEnum(LuaState lua, FieldDescriptor field, int number)
    {
        if (field.EnumType.FindValueByNumber(number) is { } value)
            lua.PushString(value.Name);
        else
            lua.PushInteger(number);
    }

    // ---- descriptors ---------------------------------------------------------------------------------------------

    private static void AddMessage(MessageDescriptor message, Dictionary<string, MessageDescriptor> messages)
    {
        // Nested types are entered under their full names, so Inner within net.Outer is found as
        // "net.Outer.Inner".
        messages[message.FullName] = message;
        foreach (MessageDescriptor nested in message.NestedTypes)
            AddMessage(nested, messages);
    }

    /// <summary>The files, each after the ones it imports; a missing import or a cycle is an error.</summary>
    private static List<FileDescriptorProto> DependencyOrder(Dictionary<string, FileDescriptorProto> files)
    {
        var ordered = new List<FileDescriptorProto>();
        // No entry means not visited, false means its imports are being visited, true means it is
        // in the list.
        var state = new Dictionary<string, bool>(StringComparer.Ordinal);
        // Sorted, so that the same files give the same order, and the same first error, whatever
        // order they were loaded in.
        foreach (string name in files.Keys.Order(StringComparer.Ordinal))
            Visit(name, null);
        return ordered;

        void Visit(string name, string? importer)
        {
            if (state.TryGetValue(name, out bool done))
            {
                // Meeting a file still in progress means the imports lead back to it. The outer
                // loop starts with nothing in progress, so importer is set whenever this is
                // raised.
                if (!done)
                    throw new ProtobufException("bad descriptor set: " + name + " imports itself through " + importer);
                return;
            }
            // The protobuf library's own standard files get no special treatment: a schema that
            // imports one needs it in this set or in an earlier one.
            if (!files.TryGetValue(name, out FileDescriptorProto? file))
                throw new ProtobufException("bad descriptor set: " + importer + " imports " + name + ", which is not loaded");
            state[name] = false;
            foreach (string dependency in file.Dependency)
                Visit(dependency, name);
            state[name] = true;
            // Added only after its imports have been, which gives the order the builder asks for.
            ordered.Add(file);
        }
    }
}

/// <summary>A protobuf value, message name or descriptor set the codec cannot use.</summary>
internal sealed class ProtobufException(string message) : Exception(message);
