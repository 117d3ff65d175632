/*
 * Runs Lua script texts against the bound networking and match classes, then checks from C# the
 * objects those scripts touched. The constructor offers the protocol descriptors as a Lua global,
 * makes one script environment and loads the codec into it. Run executes each text in that
 * environment, so globals set by one call are there for the next call and for the assertions.
 * Connections, listeners and the match manager sit behind process-wide instances, so Dispose
 * clears listeners and connections before it ends the host.
 */
using Client.App;
using Client.Match;
using Client.Net;
using Client.Tests.Net;
using LuaScript;
using NLua;

namespace Client.Tests.App;

/// <summary>What the online scripts reach from Lua: connections on a dispatcher however they name it, message
/// bodies through "protobuf.c", and a match set up from the server's data.</summary>
public sealed class ScriptMatchBindingTests : IDisposable
{
    private readonly SingletonHost mHost = new();
    private readonly LuaTable mEnv;

    public ScriptMatchBindingTests()
    {
        // mEnv is never given this name itself: the script finds it by falling through to the
        // shared globals, so it must be set before the load below runs.
        LuaManager.GlobalTable["descriptors"] = global::Net.Message.ProtocolDescriptors.ToFileDescriptorSet();
        mEnv = LuaManager.Instance.NewScriptEnv();
        Run("pb = require('protobuf.c') pb.load(descriptors)");
    }

    public void Dispose()
    {
        LuaNetEvent.ClearAllListeners();
        NetEngine.Instance.DropAllConnections();
        mHost.Dispose();
    }

    [Theory]
    // Each case listens to an id of its own: a script listener, once made, lives for the process.
    [InlineData("NetEngine.Dispatcher.Hall", NetEngine.Dispatcher.Hall, 61001)]
    [InlineData("NetEngine.Dispatcher.Match", NetEngine.Dispatcher.Match, 61002)]
    [InlineData("0", NetEngine.Dispatcher.Hall, 61003)]
    [InlineData("1", NetEngine.Dispatcher.Match, 61004)]
    [InlineData("'Hall'", NetEngine.Dispatcher.Hall, 61005)]
    [InlineData("'match'", NetEngine.Dispatcher.Match, 61006)]
    public void AConnectionAndItsListenersTakeTheDispatcherAsGivenAndCarryEncodedBodies(string dispatcher, NetEngine.Dispatcher expected, int id)
    {
        // The dispatcher is pasted in as Lua source: 'Hall' with its quotes becomes a string, 0 a
        // number. With two dollar signs only double braces are filled in, which leaves single
        // braces free for Lua tables.
        Run($$"""
            got = {}
            conn = LuaNetConnection.CreateVirtualConnection("Virtual", {{dispatcher}})
            LuaNetEvent.AddEventListener({{id}}, function(bytes) got[#got + 1] = pb.decode("net.message.MessageRaceShortcutVoice", bytes) end, {{dispatcher}})
            conn:Connect("", 0, 42, function(ok) connected = ok end)
            """);
        mHost.Frame(1.0 / 60);
        mHost.Frame(1.0 / 60);
        var lua = (LuaNetConnection)mEnv["conn"];
        var connection = (NetConnectionVirtual)lua.Connection!;
        // What the script encodes goes out as the body; what arrives reaches its callback as bytes it decodes.
        Run("""conn:Send(1569, pb.encode("net.message.MessageRaceBroadcastShortcutVoice", { voice_type = 2, voice_index = 5 }))""");
        // The cast is unchecked, so an id such as 61001 need not be a member of the enum. The
        // listener decodes by the type name it holds, not by the id.
        connection.AddPacketByServer((global::Net.Message.MessageID)id,
            Google.Protobuf.MessageExtensions.ToByteArray(new global::Net.Message.MessageRaceShortcutVoice { RoleIndex = 1, VoiceIndex = 5 }));
        mHost.Frame(1.0 / 60);

        Assert.Same(connection, NetEngine.Instance.GetConnection(lua.ConnectionKey));
        Assert.Same(NetEngine.Instance.GetEventDispatcher(expected), NetEngine.Instance.FindConnection(lua.ConnectionKey)!.EventDispatcher);
        Assert.Equal(true, mEnv["connected"]);
        // A count of 1 rules out a second delivery as well as none. The 1 and 5 after it are the
        // RoleIndex and VoiceIndex put into the packet.
        Assert.Equal((1L, 1L, 5L), ((long)Run("return #got")!, (long)Run("return got[1].role_index")!, (long)Run("return got[1].voice_index")!));
    }

    [Theory]
    [InlineData("2")]
    [InlineData("-1")]
    [InlineData("256")]
    [InlineData("'Lobby'")]
    [InlineData("''")]
    public void AnUnknownDispatcherIsRefusedWithItsName(string dispatcher)
    {
        // 256 would turn into 0, a valid dispatcher, if it were cut to a byte before the check.
        var error = Assert.ThrowsAny<Exception>(() => Run($"LuaNetConnection.CreateTCPConnection('Game', {dispatcher})"));
        Assert.Contains("unknown dispatcher", error.Message);
        error = Assert.ThrowsAny<Exception>(() => Run($"LuaNetEvent.AddEventListener(514, function() end, {dispatcher})"));
        Assert.Contains("unknown dispatcher", error.Message);
    }

    [Fact]
    public void AMatchIsSetUpFromTheScriptsPlayersControlAndConnections()
    {
        Run("""
            local a, b, ctrlA, ctrlB = PlayerInfoList(), PlayerInfoList(), ControlInfoList(), ControlInfoList()
            local function player(list, ctrl, role, index, name)
                local info = PlayerInfo()
                info.CoreInfo.RoleID = role
                info.CoreInfo.Index = index
                info.CoreInfo.Name = name
                info.CoreInfo.SkillList:Add(1)
                info.ViewInfo.ModelInfo = PlayerOutfits.Default(index)
                list:Add(info)
                local control = ControlInfo()
                control.RoleId = role
                control.Index = index
                control.CtrlNpcs = UIntList()
                ctrl:Add(control)
            end
            player(a, ctrlA, 0x10001, 0, "You")
            player(b, ctrlB, 0x20001, 1, "Them")
            -- A computer player's control entry never reaches the control map.
            local npc = ControlInfo()
            npc.RoleId = MatchManager.GenerateDebugNpcRoleID(3, 0)
            ctrlB:Add(npc)
            local manager = MatchManager.Instance
            manager:SetMatchData(a, b, ctrlA, ctrlB, 4000000000, 1, 60, 30, 2, 7)
            manager.MainRoleID = 0x20001
            manager.MatchType = MatchType.Normal
            common = LuaNetConnection.CreateTCPConnection("Game", NetEngine.Dispatcher.Hall)
            frame = LuaNetConnection.CreateUDPConnection("Race", NetEngine.Dispatcher.Match)
            manager:SetupConnection(common.Connection, frame.Connection)
            local initiator = MatchDataInitiator.Instance
            local ai = UIntList()
            ai:Add(1)
            initiator:SetAIIndexes(ai:ToArray())
            aiCount = initiator.AIIndexes.Count
            """);

        MatchManager manager = MatchManager.Instance;
        Assert.Equal(["You"], manager.SideAPlayers.Select(p => p.CoreInfo.Name));
        Assert.Equal([0x20001ul], manager.SideBPlayers.Select(p => p.CoreInfo.RoleID));
        // The seed does not fit an int and wraps by 2^32: 4000000000 - 4294967296 = -294967296.
        Assert.Equal(unchecked((int)4000000000u), manager.RandomSeed);
        Assert.Equal((60, 2u, 1), (manager.LGMatchTime, manager.CurMatchGroundId, manager.SceneID));
        Assert.Equal(7u, manager.InputQueue.Sequence);
        // Sorted, since a map promises no key order. ctrlB held two entries, but only the one for
        // 0x20001 is here.
        Assert.Equal([0x10001ul, 0x20001ul], manager.RoleControlInfos.Keys.Order());
        Assert.Equal(1, manager.ControlPlayerIndex);
        Assert.True(manager.Redundant);
        Assert.IsType<NetConnectionTCP>(manager.CommonConnection);
        Assert.Equal(1L, mEnv["aiCount"]);
    }

    private object? Run(string text)
    {
        // The wrapping function lets a text use return; one that returns nothing sets result to
        // nil, so no value is left over from an earlier call. The newline before end keeps a
        // closing Lua line comment from swallowing it. Locals vanish with the function, other
        // names stay in mEnv.
        LuaManager.Instance.RunText("result = (function() " + text + "\nend)()", "test", mEnv);
        return mEnv["result"];
    }
}
