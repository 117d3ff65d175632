using Client.App;
using Client.Match;
using Client.Net;
using Client.Tests.Net;
using ContentBuilder;
using Google.Protobuf;
using IM;
using IM.Config;
using Net.Message;
using Platform;
using MatchType = IM.MatchType;

namespace Client.Tests.Match;

/// <summary>The default content laid out as the client's table bundles, built once for the class.</summary>
public sealed class DefaultContentBundles : IDisposable
{
    public DefaultContentBundles()
    {
        string table = Path.Combine(Root, ClientConfigCustomizer.TABLE_BUNDLE);
        DefaultContent.Build(table);
        Directory.Move(Path.Combine(table, SampleData.DIRECTORY), Path.Combine(Root, "config_sample"));
        Directory.Move(Path.Combine(table, "ShootSolution"), Path.Combine(Root, ClientConfigCustomizer.SOLUTION_BUNDLE));
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "mm-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>A connection whose sends are recorded and whose received packets the test queues.</summary>
internal sealed class ScriptedConnection(bool reliable = true) : NetConnection("scripted")
{
    private readonly Queue<NetPacketVirtual> mIncoming = new();

    public List<(MessageID Id, byte[] Body)> Sent { get; } = [];
    public override bool Reliable => reliable;
    public override NetConnectionType Type => reliable ? NetConnectionType.TCP : NetConnectionType.UDP;

    public void Receive<T>(MessageID id, T message) where T : IMessage<T>
    {
        NetPacketVirtual packet = NetPacketVirtual.GetPooled();
        packet.Setup(id, message, 0UL, 0U);
        mIncoming.Enqueue(packet);
    }

    public int Count(MessageID id) => Sent.Count(s => s.Id == id);

    public override void HandleReceivedPacket(PacketHandler handler)
    {
        while (mIncoming.TryDequeue(out NetPacketVirtual? packet))
        {
            try { handler(packet); }
            finally { packet.Dispose(); }
        }
    }

    public override void SendPacket<T>(MessageID id, T message) => Sent.Add((id, message.ToByteArray()));
    public override void SendPacket(MessageID id, byte[] bytes) => Sent.Add((id, bytes));
    public override void SendEmpty(MessageID id) => Sent.Add((id, []));
    public override void Connect(string host, int port) => Connected = true;
    public override void Disconnect() => Connected = false;
}

[Collection(SingletonCollection.NAME)]
public sealed class MatchManagerTests : IDisposable, IClassFixture<DefaultContentBundles>
{
    private const ulong MAIN_ROLE = 0x1_0001;
    private const double FRAME = 1.0 / 30;
    private const int MAX_FRAMES = 2000;

    private readonly SingletonHost mHost = new();
    private readonly MatchManager mManager;

    public MatchManagerTests(DefaultContentBundles content)
    {
        ConfigManager.Destroy();
        Component holder = mHost.Loop.Scene.CreateObject("Config").AddComponent<Holder>();
        ConfigManager.Instance.Initialize(new ClientConfigCustomizer(holder, new FolderTextAssetSource(content.Root)));
        mManager = MatchManager.Instance;
        MatchDataInitiator.Destroy();
    }

    public void Dispose()
    {
        mHost.Dispose();
        ConfigManager.Destroy();
        MatchDataInitiator.Destroy();
    }

    private static PlayerInfo Player(ulong roleId)
    {
        var info = new PlayerInfo();
        info.CoreInfo.RoleID = roleId;
        info.CoreInfo.PlayerID = 1000;
        info.CoreInfo.Height = 190;
        info.CoreInfo.BodyType = 1;
        info.CoreInfo.SkillList.Add(1);
        return info;
    }

    /// <summary>The local player against the computer, set up by the local match builder.</summary>
    private void SetUpOfflineMatch(MatchType type)
    {
        MatchDataInitiator builder = MatchDataInitiator.Instance;
        builder.AddPlayer(0, Player(MAIN_ROLE));
        builder.AddPlayer(1, Player(MatchManager.GenerateDebugNpcRoleID(1, 0)));
        builder.SetAIIndexes([1]);
        builder.SetupMatch(mManager, 60);
        mManager.MatchType = type;
    }

    private void FramesUntil(Func<bool> done, string what)
    {
        for (int i = 0; i < MAX_FRAMES && !done(); i++)
            mHost.Frame(FRAME);
        Assert.True(done(), "never reached: " + what);
    }

    [Fact]
    public void LocalBuilderNumbersTheTeamsAndGivesTheLocalRoleSlotZeroWithItsComputerPlayers()
    {
        MatchDataInitiator builder = MatchDataInitiator.Instance;
        builder.AddPlayer(0, Player(MAIN_ROLE));
        builder.AddPlayer(0, Player(MatchManager.GenerateDebugNpcRoleID(1, 0)));
        builder.AddPlayer(1, Player(MatchManager.GenerateDebugNpcRoleID(2, 0)));
        builder.SetAIIndexes([1, 2]);
        mManager.InputQueue.ResetSeq(40);

        builder.SetupMatch(mManager, 60);

        Assert.Equal([0u, 1u], mManager.SideAPlayers.Select(p => p.CoreInfo.Index));
        Assert.Equal([2u], mManager.SideBPlayers.Select(p => p.CoreInfo.Index));
        Assert.Equal(MAIN_ROLE, mManager.MainRoleID);
        Assert.Equal([0u, 1u, 2u], mManager.RoleControlLists[MAIN_ROLE]);
        Assert.Equal(60, mManager.LGMatchTime);
        // A lower first input number never lowers the counter.
        Assert.Equal(40u, mManager.InputQueue.Sequence);

        // A computer role's entry never reaches the control map; a repeated role keeps its first entry.
        mManager.SetRoleCtrlInfoList([new ControlInfo { RoleId = 0x7_0000, Index = 2 }, new ControlInfo { RoleId = MAIN_ROLE, Index = 5 }]);
        Assert.Equal([MAIN_ROLE], mManager.RoleControlLists.Keys);
        Assert.Equal(0, mManager.ControlPlayerIndex);
    }

    [Fact]
    public void DebugMatchPutsTheMainPlayerAtItsIndexAndTheComputerEverywhereElse()
    {
        MatchDataInitiator builder = MatchDataInitiator.Instance;
        PlayerInfo main = Player(MAIN_ROLE);
        builder.SetMainPlayer(main);
        builder.MainPlayerIndex = 2;
        PlayerInfo a0 = Player(0x1_0000_0000), b0 = Player(0x2_0000_0000), b1 = Player(0x3_0000_0000);

        builder.SetupDebugMatch(mManager, [a0], [b0, b1]);

        Assert.Equal([a0], mManager.SideAPlayers);
        Assert.Equal([b0, main], mManager.SideBPlayers);
        Assert.Equal([2u, 0u, 1u], mManager.RoleControlLists[MAIN_ROLE]);
        Assert.Equal(2, mManager.ControlPlayerIndex);
    }

    [Fact]
    public void MatchGoesThroughItsStatesWithTheRaceExchange()
    {
        var connection = new ScriptedConnection();
        connection.Connect("", 0);
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Match);
        SetUpOfflineMatch(MatchType.Normal);
        bool? ended = null;
        mManager.OnMatchEnd = onError => ended = onError;
        mManager.SetupConnection(connection, connection);
        Assert.Equal(MatchProcessState.None, mManager.ProcessState);

        mManager.Enter(null, null);
        Assert.Equal(MatchProcessState.Loading, mManager.ProcessState);
        // Inputs are taken only in play.
        mManager.AddInput(DragInputType.Down, 1, 2);
        Assert.Equal(0, connection.Count(MessageID.RaceInput));

        FramesUntil(() => mManager.ProcessState == MatchProcessState.Waiting, "Waiting");
        Assert.Equal(1, connection.Count(MessageID.RaceLoadingCompleted));
        // Reports only grow; the creation task has reached 0.97 of its share.
        List<uint> reports = Reports(connection);
        Assert.Equal(reports.Order(), reports);
        Assert.Equal(97u, reports[^1]);
        Assert.True(mManager.MatchContentLoaded);
        // The server has not begun the match: turns are not played and the state holds.
        for (int i = 0; i < 20; i++)
            mHost.Frame(FRAME);
        Assert.Equal(MatchProcessState.Waiting, mManager.ProcessState);
        Assert.Equal(0, connection.Count(MessageID.RaceLoadTurn));

        connection.Receive(MessageID.RaceBegan, new MessageRaceBegan());
        connection.Receive(MessageID.RaceBegan, new MessageRaceBegan());
        FramesUntil(() => mManager.ProcessState == MatchProcessState.Gaming, "Gaming");
        Assert.True(mManager.Match!.Begun);
        Assert.Equal(0u, MessageRaceLoadTurn.Parser.ParseFrom(connection.Sent.Single(s => s.Id == MessageID.RaceLoadTurn).Body).MinTurnid);

        mManager.AddInput(DragInputType.Down, 1, 2);
        var input = MessageRaceInput.Parser.ParseFrom(connection.Sent.Single(s => s.Id == MessageID.RaceInput).Body);
        Assert.Equal(MatchUtils.ConvertInput(new ClientInput(DragInputType.Down, 1, 2, 0)), input.Inputs.Single().Input);

        // A catch-up of turns 1 to 5, the last of them still to come.
        var response = new MessageRaceLoadTurnResp { TotalTurnid = 5 };
        response.Turns.Add(Turns.Make(2));
        response.Turns.Add(Turns.Make(1));
        connection.Receive(MessageID.RaceLoadTurnResp, response);
        var turns = new MessageRaceTurn();
        turns.Turns.Add(Turns.Make(3));
        turns.Turns.Add(Turns.Make(4));
        connection.Receive(MessageID.RaceTurn, turns);
        FramesUntil(() => mManager.TurnMgr!.CurExecTurnID == 4, "turn 4 played");
        Assert.Equal(0, connection.Count(MessageID.RaceLoadTurnCompleted));
        turns = new MessageRaceTurn();
        turns.Turns.Add(Turns.Make(5));
        connection.Receive(MessageID.RaceTurn, turns);
        FramesUntil(() => connection.Count(MessageID.RaceLoadTurnCompleted) > 0, "catch-up reported");
        for (int i = 0; i < 5; i++)
            mHost.Frame(FRAME);
        Assert.Equal(1, connection.Count(MessageID.RaceLoadTurnCompleted));
        Assert.Equal(5, mManager.Match.TurnID);
        // Once turns play, the view comes on and loading reports its end.
        FramesUntil(() => mManager.LoadingProgress == 1, "view shown");
        Assert.Equal(100u, Reports(connection)[^1]);
        // A reliable frame connection confirms no turns.
        Assert.Equal(0, connection.Count(MessageID.RaceTurnConfirm));

        mManager.Match.End();
        Assert.Equal(MatchProcessState.Over, mManager.ProcessState);
        Assert.False(ended);
        turns = new MessageRaceTurn();
        turns.Turns.Add(Turns.Make(6));
        connection.Receive(MessageID.RaceTurn, turns);
        mHost.Frame(FRAME);
        Assert.Equal(5, mManager.TurnMgr!.LastRecvTurnID);

        // Leaving the match scene destroys the host, which resets the driver.
        mManager.Host!.GameObject.Destroy();
        mHost.Frame(FRAME);
        Assert.Equal(MatchProcessState.None, mManager.ProcessState);
        Assert.Null(mManager.Host);
        Assert.Null(mManager.CommonConnection);
    }

    [Theory]
    [InlineData(MatchType.Normal, false)]
    [InlineData(MatchType.Free, true)]
    public void ModifiersRunAfterTheNextStepExceptInNormalMatches(MatchType type, bool applied)
    {
        SetUpOfflineMatch(type);
        // Without connections the match waits directly for its beginning.
        mManager.Enter(null, null);
        FramesUntil(() => mManager.ProcessState == MatchProcessState.Waiting, "Waiting");
        var modifier = new RecordingModifier();

        mManager.AddModifier(modifier);
        mManager.BeginMatch();
        mManager.Match!.Update(null);

        Assert.Equal(applied ? 1 : 0, modifier.Executed);
    }

    [Fact]
    public void OfflineMatchAgainstTheComputerPlaysLocalInputsIntoThePlayers()
    {
        var connection = new NetConnectionVirtual("Virtual");
        connection.Connect("", 0);
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Match);
        VirtualGameServer.Instance.MatchDriver = mManager;
        SetUpOfflineMatch(MatchType.Normal);
        mManager.SetupConnection(connection, connection);
        var seen = new List<(int Turn, int Slot, ClientInput Input)>();
        mManager.Enter(null, null);
        FramesUntil(() => mManager.TurnMgr != null, "turn manager made");
        mManager.TurnMgr!.OnNewTurn += turn =>
        {
            for (int slot = 0; slot < 2; slot++)
                if (turn.HasInput(slot))
                    seen.AddRange(turn.GetInputs(slot).Select(i => (turn.TurnID, slot, i)));
        };

        FramesUntil(() => mManager.ProcessState == MatchProcessState.Gaming, "Gaming");
        Player local = mManager.Match!.Players[0]!, computer = mManager.Match.Players[1]!;
        FramesUntil(() => local.CanGetDispatcher && computer.CanGetDispatcher, "players taking inputs");
        Assert.True(mManager.MatchView!.Enabled);

        // The local player's swipe and the computer player's input, each in its own slot.
        mManager.AddInput(DragInputType.Down, 120, 40);
        mManager.AddInput(DragInputType.Down, -7, 9, 1);
        FramesUntil(() => seen.Count == 2, "inputs in a turn");
        int inputTurn = seen[0].Turn;
        FramesUntil(() => mManager.Match!.TurnID >= inputTurn, "the turn played");

        Assert.Equal([(0, (short)120, (short)40), (1, (short)-7, (short)9)], seen.Select(s => (s.Slot, s.Input.x, s.Input.y)));
        Assert.Equal(seen[0].Turn, seen[1].Turn);
        Assert.Equal((DragInputType.Down, (short)120, (short)40), (local.InputDispatcher.cacleDownInput.Dirs, local.InputDispatcher.cacleDownInput.x, local.InputDispatcher.cacleDownInput.y));
        Assert.Equal((DragInputType.Down, (short)-7, (short)9), (computer.InputDispatcher.cacleDownInput.Dirs, computer.InputDispatcher.cacleDownInput.x, computer.InputDispatcher.cacleDownInput.y));
        Assert.Equal(mManager.TurnMgr!.CurExecTurnID, mManager.Match.TurnID);
    }

    private static List<uint> Reports(ScriptedConnection connection) =>
        [.. connection.Sent.Where(s => s.Id == MessageID.RaceReportSchedule).Select(s => MessageRaceReportSchedule.Parser.ParseFrom(s.Body).Schedule)];

    private sealed class Holder : Component { }

    private sealed class RecordingModifier : Modifier
    {
        public int Executed { get; private set; }

        public override void Execute(IM.Match match) => Executed++;
    }
}
