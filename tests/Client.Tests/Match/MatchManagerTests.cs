/*
 * Drives MatchManager through a match's life: setup, loading, waiting, play, end and exit, with
 * both local and scripted servers. Tests fill the MatchDataInitiator, hand the manager a
 * connection, call Enter and pump frames with FramesUntil until a state is reached. A
 * ScriptedConnection queues server messages and records the replies, while NetConnectionVirtual
 * plays against the local server. The manager, configuration and network engine are singletons, so
 * the constructor and Dispose reset what tests share. The last class tests the parsing of the
 * scene table.
 */
using Client.App;
using Client.Match;
using Client.Match.AI;
using Client.Match.Input;
using Client.Net;
using Client.Tests.App;
using Client.Tests.Net;
using ContentBuilder;
using Google.Protobuf;
using IM;
using IM.Config;
using Net.Message;
using Platform;
using Platform.BT;
using MatchType = IM.MatchType;
using Vector2 = System.Numerics.Vector2;
using Tests.Shared;

namespace Client.Tests.Match;

/// <summary>The default content laid out as the client's table bundles, built once for the class.</summary>
public sealed class DefaultContentBundles : IDisposable
{
    /// <summary>
    /// Root's initializer runs before this body, so the path is ready here. The content is built
    /// under the table bundle's name first, because the move then turns the directories below Root
    /// into bundles.
    /// </summary>
    public DefaultContentBundles()
    {
        string table = Path.Combine(Root, ClientConfigCustomizer.TABLE_BUNDLE);
        DefaultContent.Build(table);
        ClientConfigCustomizer.MoveDirectoriesToBundles(Root);
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "mm-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>A connection whose sends are recorded and whose received packets the test queues.</summary>
internal sealed class ScriptedConnection(bool reliable = true) : NetConnection("scripted")
{
    /// <summary>
    /// Packets wait here until the connection is polled, so a test can queue several and have them
    /// handled within one frame.
    /// </summary>
    private readonly Queue<NetPacketVirtual> mIncoming = new();

    /// <summary>
    /// Bodies are kept as serialized bytes, so they show a message as it was when sent, and tests
    /// parse them back to check the fields.
    /// </summary>
    public List<(MessageID Id, byte[] Body)> Sent { get; } = [];
    public override bool Reliable => reliable;
    /// <summary>
    /// The one constructor flag sets both properties. The unreliable form is the one under which
    /// the manager confirms turns and repeats its inputs.
    /// </summary>
    public override NetConnectionType Type => reliable ? NetConnectionType.TCP : NetConnectionType.UDP;

    public void Receive<T>(MessageID id, T message) where T : IMessage<T>
    {
        NetPacketVirtual packet = NetPacketVirtual.GetPooled();
        packet.Setup(id, message, 0UL, 0U);
        mIncoming.Enqueue(packet);
    }

    public int Count(MessageID id) => Sent.Count(s => s.Id == id);

    /// <summary>
    /// Empties the queue in order. The finally disposes the pooled packet even when the handler
    /// throws; packets behind it then stay queued for the next poll.
    /// </summary>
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
    /// <summary>
    /// No network is touched: connecting and disconnecting only flip the flag.
    /// </summary>
    public override void Connect(string host, int port) => Connected = true;
    public override void Disconnect() => Connected = false;
}

/// <summary>
/// xUnit makes a new instance for each test case but shares the content fixture between them, so
/// the tables are built once while the managers start afresh. Tests must therefore leave the files
/// below the fixture's root unchanged.
/// </summary>
public sealed class MatchManagerTests : IDisposable, IClassFixture<DefaultContentBundles>
{
    /// <summary>
    /// The low part is not zero, which keeps the role from counting as a computer role; 0x7_0000,
    /// used further down, does count as one.
    /// </summary>
    private const ulong MAIN_ROLE = 0x1_0001;
    private const double FRAME = 1.0 / 30;
    private const int MAX_FRAMES = 2000;

    private readonly CoreFlow mCore = new();
    private readonly SingletonHost mHost = new();
    private readonly MatchManager mManager;

    public MatchManagerTests(DefaultContentBundles content)
    {
        // Destroyed before Instance is touched, so the new manager takes this fixture's folder and
        // holds no tables from an earlier test.
        ConfigManager.Destroy();
        Component holder = mHost.Loop.Scene.CreateObject("Config").AddComponent<Holder>();
        ConfigManager.Instance.Initialize(new ClientConfigCustomizer(holder, new FolderTextAssetSource(content.Root)));
        mManager = MatchManager.Instance;
        // The builder keeps its players between calls, so it is reset before a test adds its own.
        MatchDataInitiator.Destroy();
    }

    public void Dispose()
    {
        // The host goes before the singletons that its components may still use, and mCore, which
        // was made first, is disposed last.
        mHost.Dispose();
        ConfigManager.Destroy();
        MatchDataInitiator.Destroy();
        mCore.Dispose();
    }

    [Fact]
    public void ExitRaisesItsEventClearsTheMatchsDebugShapesAndTellsTheCallerOnce()
    {
        var debugger = new Client.Match.Debug.DebuggerEx { EnableDebugMsg = true };
        using IDisposable debuggerFlow = Debugger.InFlow(debugger);
        var exits = new List<bool>();
        int events = 0;
        // Kept in a variable so that the finally can remove the same delegate; the event engine
        // outlives the try block.
        GameEvent.EventHandler count = _ => events++;
        EventEngine.Instance.AddEventListener(GameEventID.OnMatchExit, count);
        try
        {
            debugger.DrawPoint("BallPos", new IM.Vector3(new Number(1), new Number(2), new Number(3)), PredefColor.Red, 0.2f);
            Assert.NotEmpty(debugger.Shapes);
            mManager.OnMatchExit = exits.Add;
            mManager.Exit(onError: true);
            mManager.Exit(onError: false);

            Assert.Empty(debugger.Shapes);
            // Two exits raise the event twice, but the callback is gone after the first, so the
            // list holds the first call's true and not the second's false.
            Assert.Equal([true], exits);
            Assert.Equal(2, events);
            Assert.Equal(MatchProcessState.None, mManager.ProcessState);
        }
        finally
        {
            EventEngine.Instance.RemoveEventListener(GameEventID.OnMatchExit, count);
        }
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
        // Indexes run across both teams, so 1 is the first player of team 1 here.
        builder.SetAIIndexes([1]);
        builder.SetupMatch(mManager, 60);
        mManager.MatchType = type;
    }

    /// <summary>
    /// Pumps frames until the condition holds, and fails with the given text if it does not. It
    /// gives up only when both bounds are spent: 2000 frames, about 67 seconds of game time, and
    /// the wall-clock allowance. Past the frame count it sleeps a millisecond per frame to leave
    /// the thread pool room. The condition is asked before each frame, so one that already holds
    /// runs none.
    /// </summary>
    private void FramesUntil(Func<bool> done, string what)
    {
        // The match is created partly on the thread pool, which a busy test run may keep waiting.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; (i < MAX_FRAMES || watch.Elapsed < TestWaits.ALLOWANCE) && !done(); i++)
        {
            mHost.Frame(FRAME);
            if (i >= MAX_FRAMES)
                Thread.Sleep(1);
        }
        Assert.True(done(), "never reached: " + what);
    }

    /// <summary>
    /// Team 0 gets indexes 0 and 1 and team 1 continues with 2. The local role controls its own
    /// slot and both computer slots, so its list is 0, 1, 2, with its own first.
    /// </summary>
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
        // Side A has one player, index 0, so index 2 is the second place of side B: the main
        // player replaces b1 and b0 keeps index 1. The control list starts with the main player's
        // own 2, followed by the others in order.
        builder.MainPlayerIndex = 2;
        PlayerInfo a0 = Player(0x1_0000_0000), b0 = Player(0x2_0000_0000), b1 = Player(0x3_0000_0000);

        builder.SetupDebugMatch(mManager, [a0], [b0, b1]);

        Assert.Equal([a0], mManager.SideAPlayers);
        Assert.Equal([b0, main], mManager.SideBPlayers);
        Assert.Equal([2u, 0u, 1u], mManager.RoleControlLists[MAIN_ROLE]);
        Assert.Equal(2, mManager.ControlPlayerIndex);
    }

    /// <summary>
    /// Follows one match from None through Loading, Waiting, Gaming and Over back to None, with the
    /// test playing the server. Each block depends on the state the one before it left, so the
    /// order of the messages matters.
    /// </summary>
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
        // The server has not begun the match: a turn that arrives is kept, not played, and the state holds.
        var early = new MessageRaceTurn();
        early.Turns.Add(Turns.Make(1));
        connection.Receive(MessageID.RaceTurn, early);
        for (int i = 0; i < 20; i++)
            mHost.Frame(FRAME);
        Assert.Equal(MatchProcessState.Waiting, mManager.ProcessState);
        // The pair is the last received turn against the last played one: turn 1 has arrived, and
        // the match still stands at 0.
        Assert.Equal((1, 0), (mManager.TurnMgr!.LastRecvTurnID, mManager.Match!.TurnID));
        Assert.False(mManager.MatchView!.Enabled);
        Assert.Equal(0, connection.Count(MessageID.RaceLoadTurn));

        connection.Receive(MessageID.RaceBegan, new MessageRaceBegan());
        // The repeated message must not begin play twice; the Single below fails if a second load
        // request was sent.
        connection.Receive(MessageID.RaceBegan, new MessageRaceBegan());
        FramesUntil(() => mManager.ProcessState == MatchProcessState.Gaming, "Gaming");
        Assert.True(mManager.Match!.Begun);
        // The request starts at turn 1, the first turn not yet played, although that turn has
        // already been received.
        Assert.Equal(1u, MessageRaceLoadTurn.Parser.ParseFrom(connection.Sent.Single(s => s.Id == MessageID.RaceLoadTurn).Body).MinTurnid);

        mManager.AddInput(DragInputType.Down, 1, 2);
        var input = MessageRaceInput.Parser.ParseFrom(connection.Sent.Single(s => s.Id == MessageID.RaceInput).Body);
        Assert.Equal(MatchUtils.ConvertInput(new ClientInput(DragInputType.Down, 1, 2, 0)), input.Inputs.Single().Input);

        // A catch-up of turns 1 to 5, the last of them still to come.
        var response = new MessageRaceLoadTurnResp { TotalTurnid = 5 };
        // Turn 2 comes before turn 1, and turn 1 is here for the second time, so the turns have to
        // be put in order and the duplicate must not be played again.
        response.Turns.Add(Turns.Make(2));
        response.Turns.Add(Turns.Make(1));
        connection.Receive(MessageID.RaceLoadTurnResp, response);
        var turns = new MessageRaceTurn();
        turns.Turns.Add(Turns.Make(3));
        turns.Turns.Add(Turns.Make(4));
        connection.Receive(MessageID.RaceTurn, turns);
        FramesUntil(() => mManager.TurnMgr!.CurExecTurnID == 4, "turn 4 played");
        // TotalTurnid is 5 and only 4 turns have played, so the catch-up is not complete and
        // nothing may be reported yet.
        Assert.Equal(0, connection.Count(MessageID.RaceLoadTurnCompleted));
        turns = new MessageRaceTurn();
        turns.Turns.Add(Turns.Make(5));
        connection.Receive(MessageID.RaceTurn, turns);
        FramesUntil(() => connection.Count(MessageID.RaceLoadTurnCompleted) > 0, "catch-up reported");
        for (int i = 0; i < 5; i++)
            mHost.Frame(FRAME);
        // Five further frames have passed since the report, which shows that it is sent once and
        // not again on each frame.
        Assert.Equal(1, connection.Count(MessageID.RaceLoadTurnCompleted));
        Assert.Equal(5, mManager.Match.TurnID);
        // Once turns play, the view comes on and loading reports its end.
        FramesUntil(() => mManager.LoadingProgress == 1, "view shown");
        Assert.Equal(100u, Reports(connection)[^1]);
        // A reliable frame connection confirms no turns.
        Assert.Equal(0, connection.Count(MessageID.RaceTurnConfirm));

        mManager.Match.End();
        Assert.Equal(MatchProcessState.Over, mManager.ProcessState);
        // The variable is a bool?, and Assert.False rejects null as well, so this proves both that
        // the callback ran and that it was told of no error.
        Assert.False(ended);
        turns = new MessageRaceTurn();
        turns.Turns.Add(Turns.Make(6));
        connection.Receive(MessageID.RaceTurn, turns);
        mHost.Frame(FRAME);
        // Turn 6 arrived after the end and is not taken, so the last received turn stays 5.
        Assert.Equal(5, mManager.TurnMgr!.LastRecvTurnID);

        // Leaving the match scene destroys the host, which resets the driver.
        mManager.Host!.GameObject.Destroy();
        mHost.Frame(FRAME);
        Assert.Equal(MatchProcessState.None, mManager.ProcessState);
        Assert.Null(mManager.Host);
        Assert.Null(mManager.CommonConnection);
    }

    /// <summary>
    /// The same steps run for two match types: a normal match drops the modifier, a free one runs
    /// it.
    /// </summary>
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
        // Stepping the match directly, without a host frame, makes this exactly one step, so the
        // count can be compared with 1.
        mManager.Match!.Update(null);

        Assert.Equal(applied ? 1 : 0, modifier.Executed);
    }

    /// <summary>
    /// Sends one input for each slot through the local server and follows both into a turn and on
    /// into the input dispatchers of the two players.
    /// </summary>
    [Fact]
    public void OfflineMatchAgainstTheComputerPlaysLocalInputsIntoThePlayers()
    {
        var connection = new NetConnectionVirtual("Virtual");
        connection.Connect("", 0);
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Match);
        SetUpOfflineMatch(MatchType.Normal);
        mManager.SetupConnection(connection, connection);
        var seen = new List<(int Turn, int Slot, ClientInput Input)>();
        mManager.Enter(null, null);
        // The handler is attached as soon as the turn manager exists and before play begins, so
        // that no turn with inputs can pass unseen.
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
        // The last argument names the slot. The call above leaves it out and goes to the
        // controlled player, slot 0.
        mManager.AddInput(DragInputType.Down, -7, 9, 1);
        FramesUntil(() => seen.Count == 2, "inputs in a turn");
        int inputTurn = seen[0].Turn;
        // A turn is received before it is played; the dispatchers hold the inputs only once the
        // match has reached that turn.
        FramesUntil(() => mManager.Match!.TurnID >= inputTurn, "the turn played");

        Assert.Equal([(0, (short)120, (short)40), (1, (short)-7, (short)9)], seen.Select(s => (s.Slot, s.Input.X, s.Input.Y)));
        Assert.Equal(seen[0].Turn, seen[1].Turn);
        Assert.Equal((DragInputType.Down, (short)120, (short)40), (local.InputDispatcher.CacleDownInput.Dirs, local.InputDispatcher.CacleDownInput.X, local.InputDispatcher.CacleDownInput.Y));
        Assert.Equal((DragInputType.Down, (short)-7, (short)9), (computer.InputDispatcher.CacleDownInput.Dirs, computer.InputDispatcher.CacleDownInput.X, computer.InputDispatcher.CacleDownInput.Y));
        Assert.Equal(mManager.TurnMgr!.CurExecTurnID, mManager.Match.TurnID);

        mManager.CleanUp();
        // Cleaning up also takes the match's driver away from the local server, which is a
        // singleton and would otherwise carry it on.
        Assert.Null(VirtualGameServer.Instance.MatchDriver);
    }

    /// <summary>
    /// Puts a hand-driven slot beside an AI-driven one: scripted finger strokes go through the real
    /// input components, while slot 1 gets no input from the test. It ends by moving the local
    /// control between the slots.
    /// </summary>
    [Fact]
    public void OfflineMatchTheComputerShootsOnItsOwnWhileTheLocalPlayerSwipes()
    {
        var pointer = new FakePointer();
        mHost.Loop.Input.Backend = pointer;
        var connection = new NetConnectionVirtual("Virtual");
        connection.Connect("", 0);
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Match);
        SetUpOfflineMatch(MatchType.Normal);
        mManager.SetupConnection(connection, connection);
        var seen = new List<(int Slot, ClientInput Input)>();
        mManager.Enter(null, null);
        FramesUntil(() => mManager.TurnMgr != null, "turn manager made");
        mManager.TurnMgr!.OnNewTurn += turn =>
        {
            for (int slot = 0; slot < 2; slot++)
                if (turn.HasInput(slot))
                    seen.AddRange(turn.GetInputs(slot).Select(i => (slot, i)));
        };
        FramesUntil(() => mManager.ProcessState == MatchProcessState.Gaming, "Gaming");

        // The local role operates slot 0 by hand and drives slot 1 through its AI.
        MatchControllerManager controllers = mManager.MatchControllerMgr!;
        Assert.Same(mManager, AIMatchDriver.Current);
        Assert.Equal((ControlState.Input, ControlState.NPC), (controllers.GetPlayerControlState(0), controllers.GetPlayerControlState(1)));
        Assert.False(controllers.GetControlState(0)!.AIController.Enabled);
        Assert.True(controllers.GetControlState(1)!.AIController.Enabled);
        Assert.Equal(0, mManager.ControlPlayerIndex);
        Assert.Equal(TreeUpdateMode.Manual, BehaviorManager.For(mHost.Loop.Scene).UpdateMode);

        IM.Match match = mManager.Match!;
        Player local = match.Players[0]!, computer = match.Players[1]!;
        GameObject hud = mHost.Loop.Scene.CreateObject("Hud");
        // The lambdas look up the match and the controlled player at each use, so the context
        // follows a change of ControlPlayerIndex.
        var context = new MatchInputContext(() => mManager.Match, () => mManager.Match?.Players[mManager.ControlPlayerIndex]);
        hud.AddComponent(new InputReader { Route = mManager, Context = context, Events = new EventEngine(), TimeToTipDrag = 1000 });
        DragInputSource source = hud.AddComponent(new DragInputSource());
        var swipe = new DragInput { Hud = new SwipeRig.Hud(), Context = context, DragIn = source, DragAreaLenth = 258 };
        source.DragInput = swipe;
        mHost.Loop.Scene.CreateObject("SwipeArea", hud).AddComponent(swipe);

        // The computer's choices come from the general random source; a fixed seed makes the run repeatable.
        Platform.GeneralRandom.Shared.InitState(7);
        // Nothing but the AI gives slot 1 inputs; slot 0 gets a swipe whenever its player can shoot.
        int computerShots = computer.PutBallTotleTimes, localShots = local.PutBallTotleTimes;
        // Runs until the computer has shot twice more and the local player at least once. The
        // bound of 3000 frames is 100 seconds of frame time.
        for (int frame = 0; frame < 3000 && (computer.PutBallTotleTimes < computerShots + 2 || local.PutBallTotleTimes == localShots); frame++)
        {
            // A new stroke is scripted only when the last one is played out and the finger is up,
            // so swipes do not overlap.
            if (swipe.CanDrag && !swipe.Down && pointer.Idle)
                pointer.Stroke(300, 500, 200);
            // The pointer moves on before the frame, which then reads the new position.
            pointer.Next();
            mHost.Frame(FRAME);
        }

        Assert.True(computer.PutBallTotleTimes >= computerShots + 2, "the computer never shot twice");
        Assert.True(local.PutBallTotleTimes > localShots, "the local swipes never shot");
        // The loop stops at the second shot's release, the shot clip's ball event half a second after its Down; the
        // AI's Up is due half a second after the Down too, so under a busy run (the turn player paces by the wall
        // clock) it can land in the turn after the release. That Up is waited for.
        for (int frame = 0; frame < 60 && seen.Count(s => s.Slot == 1) % 2 == 1; frame++)
            mHost.Frame(FRAME);
        // Every computer input is the AI's: Down at the origin, then its Up with the whole swipe.
        List<ClientInput> byComputer = [.. seen.Where(s => s.Slot == 1).Select(s => s.Input)];
        // Two shots of a Down and an Up each make four inputs. Even positions must then be Downs
        // and odd ones Ups, which the next two checks rely on.
        Assert.True(byComputer.Count >= 4);
        Assert.All(byComputer.Where((_, i) => i % 2 == 0), i => Assert.Equal((DragInputType.Down, 0, 0, 1u), (i.Dirs, (int)i.X, (int)i.Y, i.ConctrlPlayerIndex)));
        Assert.All(byComputer.Where((_, i) => i % 2 == 1), i => Assert.Equal(DragInputType.Up, i.Dirs));
        // The local swipes start where the finger went down: 100 units from the foot of a 600-pixel screen at 100 dpi.
        ClientInput firstLocal = seen.First(s => s.Slot == 0).Input;
        Assert.Equal((DragInputType.Down, (short)300, (short)100), (firstLocal.Dirs, firstLocal.X, firstLocal.Y));

        // The debug switch moves the local hand to the computer player; a control refresh from the server then
        // takes the computer player away from the local role and the hand goes back.
        mManager.SwitchControlPlayer();
        Assert.Equal(1, mManager.ControlPlayerIndex);
        // The virtual connection cannot be scripted, so a second connection on the same dispatcher
        // delivers the control message.
        var server = new ScriptedConnection();
        server.Connect("", 0);
        NetEngine.Instance.AddConnection(server, NetEngine.Dispatcher.Match);
        var refresh = new MessageRaceRefreshControlNpc();
        // The entry lists no controlled indexes, so the role is left with its own slot alone.
        refresh.C.Add(new ControlNpc { Roleid = MAIN_ROLE });
        server.Receive(MessageID.RaceRefreshControlNpc, refresh);
        mHost.Frame(FRAME);
        Assert.Equal(0, mManager.ControlPlayerIndex);
        // Slot 1 no longer belongs to the local role's AI, so its state falls back from NPC to
        // Input and its AI controller is switched off.
        Assert.Equal(ControlState.Input, controllers.GetPlayerControlState(1));
        Assert.False(controllers.GetControlState(1)!.AIController.Enabled);

        mManager.CleanUp();
        Assert.Null(AIMatchDriver.Current);
        Assert.Null(mManager.MatchControllerMgr);
    }

    /// <summary>
    /// Over an unreliable connection both directions need repetition: turn messages are confirmed
    /// one by one, and each input goes out in three messages.
    /// </summary>
    [Fact]
    public void UnreliableFrameConnectionConfirmsEveryTurnMessageAndSendsEachInputThreeTimes()
    {
        var connection = new ScriptedConnection(reliable: false);
        connection.Connect("", 0);
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Match);
        SetUpOfflineMatch(MatchType.Normal);
        mManager.SetupConnection(connection, connection);
        mManager.Enter(null, null);
        FramesUntil(() => mManager.ProcessState == MatchProcessState.Waiting, "Waiting");
        Assert.True(mManager.InputQueue.RedundantMessage);
        connection.Receive(MessageID.RaceBegan, new MessageRaceBegan());
        FramesUntil(() => mManager.ProcessState == MatchProcessState.Gaming, "Gaming");

        var first = new MessageRaceTurn { Seq = 7, Sdate = 99, Ack = 3 };
        first.Turns.Add(Turns.Make(1));
        connection.Receive(MessageID.RaceTurn, first);
        // All duplicates, and a lower acknowledgement: still confirmed, the acknowledgement kept.
        var again = new MessageRaceTurn { Seq = 8, Sdate = 100, Ack = 2 };
        again.Turns.Add(Turns.Make(1));
        connection.Receive(MessageID.RaceTurn, again);
        mHost.Frame(FRAME);

        var confirms = connection.Sent.Where(m => m.Id == MessageID.RaceTurnConfirm).Select(m => MessageRaceTurnConfirm.Parser.ParseFrom(m.Body));
        // Each confirmation returns the Seq and Sdate of its own message. Una is 1 in both,
        // because the second message brought no newer turn.
        Assert.Equal([(7u, 99ul, 1u), (8u, 100ul, 1u)], confirms.Select(c => (c.Seq, c.Sdate, c.Una)));
        Assert.Equal(3u, mManager.InputQueue.SequenceAck);

        mManager.AddInput(DragInputType.Down, 5, 6);
        FramesUntil(() => mManager.InputQueue.InputCount == 0, "the input retired");
        // The input has left the queue by now; ten more frames would show a fourth send if the
        // resend went on.
        for (int i = 0; i < 10; i++)
            mHost.Frame(FRAME);
        Assert.Equal(3, connection.Count(MessageID.RaceInput));
    }

    [Fact]
    public void BackgroundSwitchesGoOutOnlyWhileACommonConnectionIsSet()
    {
        var connection = new ScriptedConnection();
        mManager.SetupConnection(connection, connection);

        mManager.OnApplicationPause(true);
        mManager.OnApplicationPause(false);
        // CleanUp drops the common connection, so the pause reported after it has nowhere to go
        // and the record stays at two messages.
        mManager.CleanUp();
        mManager.OnApplicationPause(true);

        var switches = connection.Sent.Select(m => (m.Id, MessageRaceSwitchBackGround.Parser.ParseFrom(m.Body).BackGround));
        Assert.Equal([(MessageID.RaceSwitchBackGround, true), (MessageID.RaceSwitchBackGround, false)], switches);
    }

    /// <summary>
    /// Losing the focus and being minimised are reported separately. In an online match the first
    /// changes neither the presence nor what the server hears, while the second sends one message
    /// for going and one for coming back.
    /// </summary>
    [Fact]
    public void OnlineOnlyTheWindowLeavingTheScreenTellsTheRaceServerNotALostFocus()
    {
        var connection = new ScriptedConnection(reliable: false);
        connection.Connect("", 0);
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Match);
        SetUpOfflineMatch(MatchType.Normal);
        mManager.IsLocalMode = false;
        mManager.SetupConnection(connection, connection);
        mManager.Enter(null, null);
        FramesUntil(() => mManager.ProcessState == MatchProcessState.Waiting, "Waiting");
        connection.Receive(MessageID.RaceBegan, new MessageRaceBegan());
        FramesUntil(() => mManager.ProcessState == MatchProcessState.Gaming, "Gaming");
        var window = new FocusDriver(mHost);

        // Another window takes the focus: still playing, nothing to tell.
        window.Change(false);
        mHost.Frame(FRAME);
        window.Change(true);
        Assert.DoesNotContain(connection.Sent, m => m.Id == MessageID.RaceSwitchBackGround);
        Assert.Equal(MatchPresence.AllHere, mManager.Presence);

        // Minimised and shown again: away and back, once each.
        window.Minimise(true);
        window.Minimise(true);
        Assert.Equal(MatchPresence.SelfAway, mManager.Presence);
        mHost.Frame(FRAME);
        window.Minimise(false);
        var switches = connection.Sent.Where(m => m.Id == MessageID.RaceSwitchBackGround)
            .Select(m => MessageRaceSwitchBackGround.Parser.ParseFrom(m.Body).BackGround);
        Assert.Equal([true, false], switches);
        Assert.Equal(MatchPresence.AllHere, mManager.Presence);
    }

    /// <summary>
    /// Offline, a lost focus pauses the local server itself, so turns stop arriving instead of
    /// piling up unplayed.
    /// </summary>
    [Fact]
    public void OfflineLosingTheFocusHoldsTheLocalServersTurnsUntilTheFocusIsBack()
    {
        var connection = new NetConnectionVirtual("Virtual");
        connection.Connect("", 0);
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Match);
        SetUpOfflineMatch(MatchType.Normal);
        mManager.IsLocalMode = true;
        mManager.SetupConnection(connection, connection);
        mManager.Enter(null, null);
        FramesUntil(() => mManager.ProcessState == MatchProcessState.Gaming, "Gaming");
        var focus = new FocusDriver(mHost);
        TurnManager turns = mManager.TurnMgr!;
        FramesUntil(() => turns.LastRecvTurnID > 5, "turns from the local server");

        focus.Change(false);
        Assert.True(VirtualGameServer.Instance.IsPaused);
        // The HUD says why nothing moves.
        Assert.Equal(MatchPresence.Paused, mManager.Presence);
        // One frame lets turns that were already sent arrive before the count is read; after that,
        // 30 frames must bring no more.
        mHost.Frame(FRAME);
        int held = turns.LastRecvTurnID;
        for (int i = 0; i < 30; i++)
            mHost.Frame(FRAME);
        Assert.Equal(held, turns.LastRecvTurnID);

        focus.Change(true);
        FramesUntil(() => turns.LastRecvTurnID > held + 10, "turns again");
        Assert.False(VirtualGameServer.Instance.IsPaused);
        Assert.Equal(MatchPresence.AllHere, mManager.Presence);
    }

    /// <summary>The application manager started as the app starts it, and the window's focus reports as the window gives them.</summary>
    private sealed class FocusDriver
    {
        /// <summary>
        /// Null until the first report, which the constructor makes with true, so the first
        /// Change(false) of a test is a real change of focus.
        /// </summary>
        private bool? mLast;

        public FocusDriver(SingletonHost host)
        {
            // An empty action replaces the process hooks, so the application manager installs none
            // in the test process; it is set before the frame that follows.
            ApplicationManager.Instance.InstallProcessHooks = () => { };
            host.Frame(FRAME);
            WindowFocus.Track(ref mLast, true);
        }

        private bool mMinimised;

        public void Change(bool focused) => WindowFocus.Track(ref mLast, focused);

        public void Minimise(bool minimised) => WindowFocus.TrackBackground(ref mMinimised, minimised);
    }

    /// <summary>
    /// The first report comes before any match is entered and leaves neither progress nor event.
    /// After Enter, two reports and a control refresh are queued together and handled in one frame.
    /// </summary>
    [Fact]
    public void LoadingRefreshesCountFromTheFirstEntryAndControlRefreshesResetTheControlledPlayers()
    {
        const ulong OTHER = 0x2_0002;
        var server = new ScriptedConnection();
        server.Connect("", 0);
        NetEngine.Instance.AddConnection(server, NetEngine.Dispatcher.Match);
        int refreshed = 0;
        GameEvent.EventHandler onRefresh = _ => refreshed++;
        EventEngine.Instance.AddEventListener(GameEventID.OnMatchLoadingRefreshed, onRefresh);
        try
        {
            server.Receive(MessageID.RaceRefreshSchedule, new MessageRaceRefreshSchedule { Roleid = OTHER, Schedule = 50 });
            mHost.Frame(FRAME);
            Assert.False(mManager.TryGetLoadProgress(OTHER, out _));
            Assert.Equal(0, refreshed);

            SetUpOfflineMatch(MatchType.Normal);
            mManager.Enter(null, null);
            server.Receive(MessageID.RaceRefreshSchedule, new MessageRaceRefreshSchedule { Roleid = OTHER, Schedule = 50 });
            // A lower value replaces the higher one, so the progress read below is 20, and both
            // reports raise the event.
            server.Receive(MessageID.RaceRefreshSchedule, new MessageRaceRefreshSchedule { Roleid = OTHER, Schedule = 20 });
            var control = new MessageRaceRefreshControlNpc();
            control.C.Add(new ControlNpc { Roleid = MAIN_ROLE, BecontrolIndexs = { 3, 1, 3 } });
            control.C.Add(new ControlNpc { Roleid = OTHER, BecontrolIndexs = { 2 } });
            server.Receive(MessageID.RaceRefreshControlNpc, control);
            mHost.Frame(FRAME);

            Assert.True(mManager.TryGetLoadProgress(OTHER, out uint progress));
            Assert.Equal(20u, progress);
            Assert.Equal(2, refreshed);
            // The indexes 3, 1, 3 become 0, 3, 1: the role's own slot comes first, the order given
            // is kept and the repeated 3 is dropped. The other role gets no list from its entry.
            Assert.Equal([0u, 3u, 1u], mManager.RoleControlLists[MAIN_ROLE]);
            Assert.False(mManager.RoleControlLists.ContainsKey(OTHER));
        }
        finally
        {
            EventEngine.Instance.RemoveEventListener(GameEventID.OnMatchLoadingRefreshed, onRefresh);
        }
    }

    /// <summary>
    /// The event is raised on each call, while the callback is used up by the first. Ending also
    /// sets the race type back, here from 4 to 0.
    /// </summary>
    [Fact]
    public void EndingTwiceRaisesTheEventTwiceAndCallsTheScriptsBackOnce()
    {
        int events = 0, callbacks = 0;
        GameEvent.EventHandler onEnd = _ => events++;
        EventEngine.Instance.AddEventListener(GameEventID.OnMatchEnd, onEnd);
        mManager.OnMatchEnd = _ => callbacks++;
        mManager.RaceType = 4;
        try
        {
            mManager.End(false);
            mManager.End(false);
        }
        finally
        {
            EventEngine.Instance.RemoveEventListener(GameEventID.OnMatchEnd, onEnd);
        }

        Assert.Equal((2, 1), (events, callbacks));
        Assert.Equal(MatchProcessState.Over, mManager.ProcessState);
        Assert.Equal(0, mManager.RaceType);
        // Without a match the time scale is 1 and setting it changes nothing.
        mManager.TimeScale = 0.5f;
        Assert.Equal(1, mManager.TimeScale);
        Assert.Equal(1, mHost.Loop.Time.TimeScale);
    }

    [Fact]
    public void DestroyingTheHostBeforePlayReleasesTheMatchAndResetsTheDriver()
    {
        SetUpOfflineMatch(MatchType.Normal);
        mManager.Enter(null, null);
        FramesUntil(() => mManager.ProcessState == MatchProcessState.Waiting, "Waiting");
        // Kept in a local because the manager is reset when its host goes, and the match itself
        // must still be asked whether it began.
        IM.Match match = mManager.Match!;

        mManager.Host!.GameObject.Destroy();
        for (int i = 0; i < 20; i++)
            mHost.Frame(FRAME);

        Assert.Equal(MatchProcessState.None, mManager.ProcessState);
        Assert.Null(mManager.Host);
        Assert.Null(mManager.TurnPlayer);
        // With the driver reset, BeginMatch must neither start the released match nor move the
        // state away from None.
        mManager.BeginMatch();
        mHost.Frame(FRAME);
        Assert.False(match.Begun);
        Assert.Equal(MatchProcessState.None, mManager.ProcessState);
    }

    /// <summary>
    /// The expected values show the layout: the npc id is shifted left by 35 bits, and the index
    /// fills the 19 bits above the lowest 16. So id 1 with index 2 gives 0x8_0000_0000 plus
    /// 0x2_0000, and index -1 is cut to 0x7_FFFF before its shift and does not spill into the id.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0x8_0000_0000UL)]
    [InlineData(1, 2, 0x8_0002_0000UL)]
    [InlineData(0, -1, 0x7_FFFF_0000UL)]
    [InlineData(-1, 0, 0xFFFF_FFF8_0000_0000UL)]
    public void DebugNpcRoleIdsAreComputerRoles(int npcId, int index, ulong expected)
    {
        ulong roleId = MatchManager.GenerateDebugNpcRoleID(npcId, index);

        Assert.Equal(expected, roleId);
        Assert.True(MatchManager.IsNpc(roleId));
        // Setting the lowest bit is enough to make it a player's role, so the low bits must stay
        // clear in a computer role.
        Assert.False(MatchManager.IsNpc(roleId | 1));
    }

    /// <summary>
    /// Lists the reported loading percentages in the order they were sent.
    /// </summary>
    private static List<uint> Reports(ScriptedConnection connection) =>
        [.. connection.Sent.Where(s => s.Id == MessageID.RaceReportSchedule).Select(s => MessageRaceReportSchedule.Parser.ParseFrom(s.Body).Schedule)];

    private sealed class Holder : Component { }

    /// <summary>One finger on a 800 x 600 screen at 100 dpi, played from a script of positions, one a frame.</summary>
    private sealed class FakePointer : IPointerBackend
    {
        /// <summary>
        /// A null entry is a frame with the finger lifted, which differs from an empty queue, where
        /// there is nothing left to play.
        /// </summary>
        private readonly Queue<Vector2?> mScript = new();
        private Vector2? mCurrent;

        public float Dpi => 100;

        public Vector2 ScreenSize => new(800, 600);

        /// <summary>Presses at (x, fromY), moves up to (x, toY) over two frames, then lifts.</summary>
        public void Stroke(float x, float fromY, float toY)
        {
            mScript.Enqueue(new Vector2(x, fromY));
            mScript.Enqueue(new Vector2(x, (fromY + toY) / 2));
            mScript.Enqueue(new Vector2(x, toY));
            mScript.Enqueue(null);
        }

        /// <summary>
        /// Both parts are needed: after the last position is taken the script may be empty while
        /// the finger is still down.
        /// </summary>
        public bool Idle => mScript.Count == 0 && mCurrent == null;

        /// <summary>
        /// An empty script also gives null, so the finger stays up between strokes.
        /// </summary>
        public void Next() => mCurrent = mScript.TryDequeue(out Vector2? next) ? next : null;

        public void ReadContacts(List<PointerContact> contacts)
        {
            if (mCurrent is { } position)
                contacts.Add(new PointerContact(0, position));
        }
    }

    private sealed class RecordingModifier : Modifier
    {
        public int Executed { get; private set; }

        public override void Execute(IM.Match match) => Executed++;
    }
}

public sealed class SceneDataConfigTests
{
    /// <summary>
    /// The title line, the lines starting with # and $ and the empty line give no rows, which
    /// leaves 1 and 3. In a|b||c the empty piece is dropped, an empty field becomes an empty list,
    /// and an id without a row gives null.
    /// </summary>
    [Fact]
    public void RowsSkipCommentsAndTitlesAndSplitTheirLists()
    {
        var table = new SceneDataConfig();

        table.ParseText("%Id,Name,Res,Scene,Bgm,Show\r\n# comment\n$x\n\n1,Court,a|b||c,court^Scene1,,2\n3,Park,,park^Scene3,m1|m2,0\n");

        Assert.Equal([1, 3], table.Rows.Keys.Order());
        SceneData court = table.GetRowData(1)!;
        Assert.Equal(("Court", "court^Scene1", 2), (court.Name, court.Scene, court.Show));
        Assert.Equal(["a", "b", "c"], court.Res);
        Assert.Empty(court.Bgm);
        Assert.Equal(["m1", "m2"], table.GetRowData(3)!.Bgm);
        Assert.Null(table.GetRowData(2));
    }

    /// <summary>
    /// A row has six pieces; the cases have five and seven. Reading stops at the bad line, so the
    /// well-formed row 3 after it is missing too, and only row 1 is left.
    /// </summary>
    [Theory]
    [InlineData("2,Gym,a,gym^S,b")]
    [InlineData("2,Gym,a,gym^S,b,1,extra")]
    public void ALineWithTheWrongPieceCountEndsTheFileKeepingTheRowsBeforeIt(string bad)
    {
        var table = new SceneDataConfig();

        table.ParseText("1,Court,a,court^S,,0\n" + bad + "\n3,Park,,park^S,,0\n");

        Assert.Equal([1], table.Rows.Keys);
    }
}
