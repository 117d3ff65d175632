/*
 * Tests LuaNetConnection and LuaNetEvent, the script side of the network, on top of a hosted
 * NetEngine. The constructor points LuaNetConnection's static task runner and clock at FrameTasks
 * and a test-owned time, and Dispose puts the former ones back. Frame advances that time, runs a
 * host frame and then steps the tasks; connect outcomes reach script callbacks through those
 * tasks. ManualConnection and RefusingConnection let a test decide when and how a connect ends,
 * while virtual connections supply packets for the listeners.
 */
using System.Collections;
using Client.Net;
using Google.Protobuf;
using LuaScript;
using Net.Message;

namespace Client.Tests.Net;

public sealed class ScriptNetTests : IDisposable
{
    private readonly SingletonHost mHost = new();
    private readonly FrameTasks mTasks = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this saves the runner before it is
    /// replaced.
    /// </summary>
    private readonly Action<IEnumerator> mPreviousRunner = LuaNetConnection.TaskRunner;
    private readonly Func<double> mPreviousTime = LuaNetConnection.RealTime;
    /// <summary>
    /// Must stay below the host: initialisers run in textual order, and the engine has to be
    /// created inside the hosted scene.
    /// </summary>
    private readonly NetEngine mEngine = NetEngine.Instance;
    private double mTime;

    public ScriptNetTests()
    {
        LuaNetConnection.TaskRunner = mTasks.Start;
        LuaNetConnection.RealTime = () => mTime;
        mTasks.Now = () => mTime;
    }

    public void Dispose()
    {
        LuaNetConnection.TaskRunner = mPreviousRunner;
        LuaNetConnection.RealTime = mPreviousTime;
        // Listeners are static and would otherwise be called in later tests.
        LuaNetEvent.ClearAllListeners();
        mHost.Dispose();
    }

    [Fact]
    public void VirtualConnectionConnectsAndCarriesScriptMessagesBothWays()
    {
        LuaNetConnection lua = LuaNetConnection.CreateVirtualConnection("Virtual", NetEngine.Dispatcher.Hall);
        Assert.Same(lua.Connection, mEngine.GetConnection(lua.ConnectionKey));
        var voices = new List<byte[]>();
        var began = new List<byte[]>();
        LuaNetEvent.AddEventListener((int)MessageID.RaceShortcutVoice, voices.Add, NetEngine.Dispatcher.Hall);
        LuaNetEvent.AddEventListener((int)MessageID.RaceBegan, began.Add, NetEngine.Dispatcher.Hall);
        var results = new List<bool>();

        lua.Connect("", 0, 42, results.Add);
        // The outcome reaches the script from a frame task, never inside the call.
        Assert.Empty(results);
        Frame();
        Assert.Equal([true], results);
        Assert.True(lua.Connected);
        Assert.False(lua.Connecting);
        Assert.Equal(42ul, lua.Connection!.Token);

        // The virtual connection answers by itself: the voice broadcast comes back as a
        // RaceShortcutVoice carrying only the index 5, and the empty loading message as a
        // RaceBegan without a body.
        lua.Send((int)MessageID.RaceBroadcastShortcutVoice, new MessageRaceBroadcastShortcutVoice { VoiceType = 2, VoiceIndex = 5 }.ToByteArray());
        lua.SendEmpty((int)MessageID.RaceLoadingCompleted);
        Frame();
        Frame();

        Assert.Equal(new MessageRaceShortcutVoice { VoiceIndex = 5 }.ToByteArray(), Assert.Single(voices));
        // The inner Single yields the one body received, the outer check that it has no bytes.
        Assert.Empty(Assert.Single(began));
    }

    [Fact]
    public void ConnectWhileConnectingIsIgnored()
    {
        var (lua, connection) = CreateManual();
        var first = new List<bool>();
        var second = new List<bool>();

        lua.Connect("host", 1000, 1, first.Add);
        Assert.True(lua.Connecting);
        // Neither the address, the token nor the callback of this second call may replace those of
        // the connect under way.
        lua.Connect("other", 2000, 2, second.Add);
        Frame();
        // The outcome arrives on another thread; the callback runs only with the next frame.
        connection.FinishFromAnotherThread(true);
        Frame();

        Assert.Equal(["host:1000"], connection.Connects);
        Assert.Equal(1ul, connection.Token);
        Assert.Equal([true], first);
        Assert.Empty(second);
    }

    [Fact]
    public void DropOfAWorkingConnectionIsReportedOnceAndAgainOnEachSend()
    {
        var (lua, connection) = CreateManual();
        int drops = 0;
        lua.OnDisconnected = () => drops++;
        Connect(lua, connection, true);

        connection.DropFromAnotherThread();
        // Several frames, to show that the notice is not repeated while the connection stays down.
        for (int i = 0; i < 3; i++)
            Frame();
        Assert.Equal(1, drops);
        Assert.False(lua.Connected);

        // Sending on a dropped connection gives the notice again within the call, with no frame
        // between, and still hands the bytes to the connection.
        lua.Send(60010, [1, 2]);
        Assert.Equal(2, drops);
        var sent = Assert.Single(connection.Sent);
        Assert.Equal((MessageID)60010, sent.Id);
        Assert.Equal(new byte[] { 1, 2 }, sent.Body);

        // Changed on the connection itself: Reconnect takes no address or token, so it must reuse
        // the last address and leave this token as it is.
        connection.Token = 77;
        var results = new List<bool>();
        lua.Reconnect(results.Add);
        connection.FinishFromAnotherThread(true);
        Frame();
        Assert.Equal([true], results);
        Assert.Equal(["host:1000", "host:1000"], connection.Connects);
        Assert.Equal(77ul, connection.Token);
    }

    /// <summary>
    /// With false the connect fails; with true it works and the script closes it. Neither counts as
    /// a drop, so even the later send stays silent, unlike a send after a real drop.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FailedConnectOrScriptDisconnectRaisesNoDisconnectNotice(bool succeeds)
    {
        var (lua, connection) = CreateManual();
        int drops = 0;
        lua.OnDisconnected = () => drops++;
        Connect(lua, connection, succeeds);
        if (succeeds)
        {
            lua.Disconnect();
            Assert.Equal(1, connection.Disconnects);
        }

        for (int i = 0; i < 3; i++)
            Frame();
        lua.SendEmpty(60011);

        Assert.Equal(0, drops);
        Assert.False(lua.Connected);
    }

    [Fact]
    public void DropForgetsTheConnectionAndAnUnknownKeyGivesNone()
    {
        var (lua, connection) = CreateManual();
        Connect(lua, connection, true);

        lua.Drop();
        Frame();

        Assert.Null(mEngine.GetConnection(lua.ConnectionKey));
        Assert.False(connection.Connected);
        Assert.False(lua.Connected);

        // No connection has this key. The wrapper is still created, and its calls do nothing
        // instead of throwing.
        LuaNetConnection missing = LuaNetConnection.CreateFromExistConnection(12345);
        Assert.Null(missing.Connection);
        // The callback throws if it is ever called, so a reported outcome would not pass
        // unnoticed.
        missing.Connect("host", 1, 0, _ => throw new InvalidOperationException("no connection to report on"));
        missing.Send(60012, [1]);
        Frame();
        Assert.False(missing.Connecting);
    }

    [Fact]
    public void CallbacksOfOneIdAndDispatcherShareOneEngineHandler()
    {
        const int ID = 60001;
        var hall = Register(NetEngine.Dispatcher.Hall);
        var a = new List<byte[]>();
        var b = new List<byte[]>();
        LuaNetEventCallback callbackA = data =>
        {
            a.Add(data.ToArray());
            // A callback that changes its bytes must not change what the next one gets.
            Array.Clear(data);
        };
        LuaNetEvent.AddEventListener(ID, callbackA, NetEngine.Dispatcher.Hall);
        // The same callback is added twice on purpose: it is then called twice for each packet, as
        // the two entries in its list show.
        LuaNetEvent.AddEventListener(ID, callbackA, NetEngine.Dispatcher.Hall);
        LuaNetEvent.AddEventListener(ID, b.Add, NetEngine.Dispatcher.Hall);

        hall.AddPacketByServer((MessageID)ID, [7, 8]);
        Frame();

        // Each call sees 7, 8 although the earlier ones cleared their array, so every call gets
        // bytes of its own.
        Assert.Equal([[7, 8], [7, 8]], a);
        Assert.Equal([[7, 8]], b);
    }

    [Fact]
    public void HallAndMatchListenersOfOneIdAreSeparate()
    {
        const int ID = 60002;
        var hall = Register(NetEngine.Dispatcher.Hall);
        // Same message id as the hall's, but another dispatcher: a packet goes only to listeners
        // of the dispatcher its connection was added with.
        var match = Register(NetEngine.Dispatcher.Match);
        var onHall = new List<byte[]>();
        var onMatch = new List<byte[]>();
        LuaNetEvent.AddEventListener(ID, onHall.Add, NetEngine.Dispatcher.Hall);
        LuaNetEvent.AddEventListener(ID, onMatch.Add, NetEngine.Dispatcher.Match);

        match.AddPacketByServer((MessageID)ID, [1]);
        Frame();
        hall.AddPacketByServer((MessageID)ID, [2]);
        Frame();

        Assert.Equal([[2]], onHall);
        Assert.Equal([[1]], onMatch);
    }

    [Fact]
    public void ClearedListenersKeepTheirEngineHandler()
    {
        const int ID = 60003;
        var hall = Register(NetEngine.Dispatcher.Hall);
        int before = 0, after = 0;
        LuaNetEvent.AddEventListener(ID, _ => before++, NetEngine.Dispatcher.Hall);

        LuaNetEvent.ClearAllListeners();
        // Nobody listens at this point, so this packet changes neither counter.
        hall.AddPacketByServer((MessageID)ID, [1]);
        Frame();
        LuaNetEvent.AddEventListener(ID, _ => after++, NetEngine.Dispatcher.Hall);
        hall.AddPacketByServer((MessageID)ID, [1]);
        Frame();

        // One call, not two, for the second packet: adding a listener after the clear must not put
        // another engine handler beside the one that stayed.
        Assert.Equal((0, 1), (before, after));
    }

    [Theory]
    // Back at the fourth attempt: the waits between them were a quarter, a half and one second.
    [InlineData(3, true, new[] { 0.25, 0.5, 1.0 })]
    // Never back: the waits double up to four seconds; the one after them ends at the 30 s bound, for a last attempt.
    [InlineData(int.MaxValue, false, new[] { 0.25, 0.5, 1.0, 2.0, 4.0, 4.0, 4.0, 4.0, 4.0, 4.0 })]
    public void ABoundedReconnectWaitsLongerAfterEachFailureAndGivesUpAtItsBound(int failures, bool back, double[] waits)
    {
        var connection = new RefusingConnection(failures);
        var lua = LuaNetConnection.CreateFromExistConnection(mEngine.AddConnection(connection, NetEngine.Dispatcher.Hall));
        lua.Connect("host", 1000, 5, null);
        Frame();
        Assert.True(lua.Connected);
        // Forgets the successful first connect, so the list holds reconnect attempts only.
        connection.Attempts.Clear();
        var outcomes = new List<bool>();
        double start = mTime;

        lua.ReconnectWithin(30, outcomes.Add);
        // Up to 2400 frames, or 40 s of test time, which is more than the 30 s bound; no real time
        // is waited for.
        for (int frame = 0; frame < 60 * 40 && outcomes.Count == 0; frame++)
            Frame();
        // One more second, in which neither a second outcome nor another attempt may come.
        for (int frame = 0; frame < 60; frame++)
            Frame();

        Assert.Equal([back], outcomes);
        // There is one attempt more than there are waits. When never back, the listed waits add up
        // to 27.75 s, so another four seconds would pass the bound; that last wait is cut to about
        // 2.25 s and leads to one more attempt: 10 + 2 = 12.
        int attempts = waits.Length + (back ? 1 : 2);
        Assert.Equal(attempts, lua.ReconnectAttempts);
        Assert.Equal(attempts, connection.Attempts.Count);
        Assert.All(connection.Attempts, a => Assert.Equal("host:1000", a.Address));
        for (int i = 0; i < waits.Length; i++)
        {
            // An attempt's outcome reaches the task a frame or two after it is made.
            double gap = connection.Attempts[i + 1].At - connection.Attempts[i].At;
            Assert.InRange(gap, waits[i], waits[i] + 0.1);
        }
        // The lower limit is just under 30 because the time is a sum of many sixtieths and may be
        // slightly off.
        if (!back)
            Assert.InRange(connection.Attempts[^1].At - start, 29.99, 30.1);
        Assert.Equal(back, lua.Connected);
    }

    [Fact]
    public void AScriptDisconnectEndsABoundedReconnectWithoutACallback()
    {
        var connection = new RefusingConnection(int.MaxValue);
        var lua = LuaNetConnection.CreateFromExistConnection(mEngine.AddConnection(connection, NetEngine.Dispatcher.Hall));
        lua.Connect("host", 1000, 5, null);
        Frame();
        connection.Attempts.Clear();
        var outcomes = new List<bool>();

        lua.ReconnectWithin(30, outcomes.Add);
        // One second covers the attempts at about 0, 0.25 and 0.75 s; the next is due near 1.75 s.
        // The range checked below leaves room for frame delays.
        for (int frame = 0; frame < 60; frame++)
            Frame();
        int attempts = connection.Attempts.Count;
        lua.Disconnect();
        // Runs well past the bound, so a task that survived the disconnect would show up as an
        // attempt or an outcome.
        for (int frame = 0; frame < 60 * 40; frame++)
            Frame();

        Assert.InRange(attempts, 2, 4);
        Assert.Equal(attempts, connection.Attempts.Count);
        Assert.Empty(outcomes);
    }

    /// <summary>
    /// The wrapper finds the connection through its engine key, so the test can drive both ends of
    /// the same one.
    /// </summary>
    private (LuaNetConnection Lua, ManualConnection Connection) CreateManual()
    {
        var connection = new ManualConnection();
        int key = mEngine.AddConnection(connection, NetEngine.Dispatcher.Hall);
        return (LuaNetConnection.CreateFromExistConnection(key), connection);
    }

    /// <summary>
    /// Brings a connect to its end and checks its outcome. The finishing thread has ended before
    /// the frame runs, so a single frame is enough.
    /// </summary>
    private void Connect(LuaNetConnection lua, ManualConnection connection, bool succeeds)
    {
        var results = new List<bool>();
        lua.Connect("host", 1000, 5, results.Add);
        connection.FinishFromAnotherThread(succeeds);
        Frame();
        Assert.Equal([succeeds], results);
    }

    private NetConnectionVirtual Register(NetEngine.Dispatcher dispatcher)
    {
        var connection = new NetConnectionVirtual("Virtual");
        mEngine.AddConnection(connection, dispatcher);
        return connection;
    }

    private void Frame()
    {
        // The time moves first, so the host frame and the tasks read the same new time. Tasks come
        // last and see what the host frame has changed.
        mTime += 1.0 / 60;
        mHost.Frame(1.0 / 60);
        mTasks.Step();
    }

    /// <summary>Frame tasks: each runs to its first wait when started, then one step per frame; a wait of real
    /// seconds holds its task until the test's clock has passed it.</summary>
    private sealed class FrameTasks
    {
        private readonly List<(IEnumerator Routine, double WakeAt)> mRunning = [];

        public Func<double> Now { get; set; } = () => 0;

        public void Start(IEnumerator routine)
        {
            // A routine that ends before its first wait is not kept.
            if (routine.MoveNext())
                mRunning.Add((routine, WakeAt(routine)));
        }

        public void Step()
        {
            // Works on a copy, because a routine may start another one while it runs; that one
            // gets its first step in the next frame.
            foreach ((IEnumerator routine, double wakeAt) in mRunning.ToArray())
            {
                if (Now() < wakeAt)
                    continue;
                // Looked up afresh since removals shift the positions. Starting a routine only
                // appends, so the index stays valid across MoveNext.
                int at = mRunning.FindIndex(r => r.Routine == routine);
                if (!routine.MoveNext())
                    mRunning.RemoveAt(at);
                else
                    mRunning[at] = (routine, WakeAt(routine));
            }
        }

        /// <summary>
        /// The time at which the routine may go on: a wait of 0.25 s begun at 2.0 gives 2.25.
        /// Anything else yielded gives 0, which has always passed, so the routine goes on at the
        /// next step.
        /// </summary>
        private double WakeAt(IEnumerator routine) =>
            routine.Current is Platform.WaitForSecondsRealtime wait ? Now() + wait.Seconds : 0;
    }

    /// <summary>Connects at once the first time, then refuses as many connects as it is told, each refused at once
    /// as a closed port is; it notes when each connect came.</summary>
    private sealed class RefusingConnection(int refusals) : NetConnection("refusing")
    {
        private int mConnects;

        public List<(string Address, double At)> Attempts { get; } = [];
        public override bool Reliable => true;
        public override NetConnectionType Type => NetConnectionType.TCP;
        public override void HandleReceivedPacket(PacketHandler handler) { }
        public override void SendPacket<T>(MessageID id, T message) { }
        public override void SendPacket(MessageID id, byte[] bytes) { }
        public override void SendEmpty(MessageID id) { }

        public override void Connect(string host, int port)
        {
            Attempts.Add(($"{host}:{port}", LuaNetConnection.RealTime()));
            // With 3 refusals, connect 0 works, 1 to 3 are refused and 4 works again. With
            // int.MaxValue the count never gets beyond the limit, so it stays refused.
            bool succeeds = mConnects == 0 || mConnects > refusals;
            mConnects++;
            Connected = succeeds;
            // Reports from inside Connect, so the listener has to be set before the call and hears
            // the outcome before it returns.
            OnConnectionFinished?.Invoke(succeeds, "");
        }

        public override void Disconnect() => Connected = false;
    }

    /// <summary>Reports its connect outcome and its drop only when told, from a thread of its own.</summary>
    private sealed class ManualConnection() : NetConnection("manual")
    {
        public List<string> Connects { get; } = [];
        public List<(MessageID Id, byte[] Body)> Sent { get; } = [];
        public int Disconnects { get; private set; }
        public override bool Reliable => true;
        public override NetConnectionType Type => NetConnectionType.TCP;
        public override void HandleReceivedPacket(PacketHandler handler) { }
        /// <summary>
        /// Stored as bytes, so messages and raw sends can be compared in the same way.
        /// </summary>
        public override void SendPacket<T>(MessageID id, T message) => Sent.Add((id, message.ToByteArray()));
        public override void SendPacket(MessageID id, byte[] bytes) => Sent.Add((id, bytes));
        public override void SendEmpty(MessageID id) => Sent.Add((id, []));
        /// <summary>
        /// Only notes the address; the connect stays open until FinishFromAnotherThread is called.
        /// </summary>
        public override void Connect(string host, int port) => Connects.Add($"{host}:{port}");

        public override void Disconnect()
        {
            Disconnects++;
            Connected = false;
        }

        public void FinishFromAnotherThread(bool succeed) => OnThread(() =>
        {
            // Set before the notice, so a listener that reads the state finds the new one.
            Connected = succeed;
            OnConnectionFinished?.Invoke(succeed, "");
        });

        public void DropFromAnotherThread() => OnThread(() =>
        {
            Connected = false;
            OnDisconnected?.Invoke();
        });

        /// <summary>
        /// Runs the action on a thread of its own but waits for its end: the notice comes from a
        /// foreign thread, yet is complete when the caller goes on, which keeps the tests
        /// repeatable.
        /// </summary>
        private static void OnThread(Action action)
        {
            var thread = new Thread(() => action()) { IsBackground = true };
            thread.Start();
            Assert.True(thread.Join(TimeSpan.FromSeconds(5)), "the notifying thread did not end");
        }
    }
}
