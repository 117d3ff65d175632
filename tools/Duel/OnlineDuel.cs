/*
 * Plays one match against a server as a client without a window, or compares the state dumps that
 * two such runs wrote. OnlineRun.TryRun picks the mode from the arguments, has OnlineOptions.Parse
 * read them and hands the result to OnlineDuel.Run, which signs in, finds a match, connects to the
 * race server, plays and reports. Waiting is done by calling Frame in a loop, since the network
 * engine and the match advance with the frame loop. Listeners put incoming packets into mInbox,
 * from which Await and Take fetch them by message id. Match callbacks set flags or queue work,
 * which PlayUntilEnded acts on between frames.
 */
using System.Diagnostics;
using System.Globalization;
using Client.App;
using Client.Match;
using Client.Net;
using ContentBuilder;
using Google.Protobuf;
using IM;
using IM.Config;
using Net.Message;
using Platform;

namespace Duel;

/// <summary>What an online run is told on its command line.</summary>
public sealed class OnlineOptions
{
    public string Host = "127.0.0.1";
    public int Port;
    /// <summary>
    /// The process id gives two runs on one machine different default accounts, so that they can
    /// meet in one match.
    /// </summary>
    public string Account = "duel-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Turns between two hashes of the trace; 0 leaves the trace empty.
    /// </summary>
    public int HashEvery;
    public string? DumpPath;
    public bool Scripted;
    /// <summary>
    /// Seeds the swipe script alone; the match's own random seed comes from the server.
    /// </summary>
    public int Seed = 1;
    public bool TcpFrame;
    public bool Verbose;
    /// <summary>
    /// Counts from the construction of OnlineDuel, so content loading, sign-in and the wait for an
    /// opponent use it up too.
    /// </summary>
    public double TimeoutSeconds = 300;
    /// <summary>
    /// Null builds an install in a temporary folder that Dispose removes; a folder named here is
    /// kept.
    /// </summary>
    public string? InstallDir;
    /// <summary>
    /// Turns after which the run sleeps for the given seconds; the option may be repeated, and so
    /// may those of the two lists below.
    /// </summary>
    public readonly List<(int Turn, double Seconds)> Stalls = [];
    public readonly List<(int Turn, double Seconds)> Backgrounds = [];
    public readonly List<int> Drops = [];

    public const string USAGE = "usage: Duel --server HOST:PORT [--account NAME] [--hash-every K] [--dump FILE] [--play ai|script] [--seed N]\n"
        + "            [--tcp-frame] [--verbose] [--timeout S] [--install DIR] [--stall TURN:S] [--background TURN:S] [--drop-tcp TURN]";

    /// <summary>
    /// Reads the arguments from left to right: a repeated single option overwrites the earlier
    /// value, while the fault options add up. Bad input leaves as an ArgumentException,
    /// FormatException or OverflowException, the three that TryRun turns into the usage text and
    /// exit code 2.
    /// </summary>
    public static OnlineOptions Parse(string[] args)
    {
        var options = new OnlineOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on, so that a value is not read again as an option. When
            // nothing follows, the index has not moved and the message still names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--server":
                    string server = Value();
                    // The last colon splits off the port, so a bracketed IPv6 address works:
                    // "[::1]:7000" has it at index 5 and gives host "::1" and port 7000. An index
                    // of 0 is an empty host, -1 no colon.
                    int colon = server.LastIndexOf(':');
                    if (colon <= 0)
                        throw new ArgumentException("--server needs HOST:PORT");
                    options.Host = server[..colon].Trim('[', ']');
                    options.Port = int.Parse(server[(colon + 1)..], CultureInfo.InvariantCulture);
                    if (options.Port is < 1 or > 65535)
                        throw new ArgumentException("--server port must be 1 to 65535");
                    break;
                case "--account": options.Account = Value(); break;
                case "--hash-every": options.HashEvery = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--dump": options.DumpPath = Value(); break;
                case "--play":
                    string play = Value();
                    options.Scripted = play switch
                    {
                        "ai" => false,
                        "script" => true,
                        _ => throw new ArgumentException("--play is ai or script"),
                    };
                    break;
                case "--seed": options.Seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--tcp-frame": options.TcpFrame = true; break;
                case "--verbose": options.Verbose = true; break;
                case "--timeout": options.TimeoutSeconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--install": options.InstallDir = Value(); break;
                case "--stall": options.Stalls.Add(TurnSeconds(Value())); break;
                case "--background": options.Backgrounds.Add(TurnSeconds(Value())); break;
                case "--drop-tcp": options.Drops.Add(int.Parse(Value(), CultureInfo.InvariantCulture)); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        // A parsed port is at least 1, so 0 means that no server option was read. That can happen
        // although TryRun saw the word: in "--account --server" it is taken as the account's name.
        if (options.Port == 0)
            throw new ArgumentException("--server HOST:PORT is needed");
        if (options.HashEvery < 0)
            throw new ArgumentException("--hash-every must not be negative");
        return options;
    }

    /// <summary>
    /// Splits at the first colon: "300:2.5" gives turn 300 and 2.5 seconds, with a point as the
    /// decimal sign whatever the machine's culture.
    /// </summary>
    private static (int, double) TurnSeconds(string value)
    {
        int colon = value.IndexOf(':');
        if (colon <= 0)
            throw new ArgumentException("expected TURN:SECONDS, not \"" + value + "\"");
        return (int.Parse(value[..colon], CultureInfo.InvariantCulture), double.Parse(value[(colon + 1)..], CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// One client of an online match, headless: the client's own stack (TCP and UDP connections, network engine, match
/// driver, turn intake and paced playback) on a frame loop of the wall clock, with the default content and a
/// placeholder view. It signs in, finds a match, plays it with the computer's AI (or a swipe script) on its slot and
/// prints what an offline run prints, so that two clients of one match compare line by line.
/// </summary>
public sealed class OnlineDuel : IDisposable
{
    private const double FRAME_SECONDS = 1.0 / 60;
    /// <summary>
    /// Limit for one connection attempt, one awaited reply and the wait for the settlement,
    /// separate from the limit on the whole run.
    /// </summary>
    private const double REPLY_SECONDS = 10;

    private readonly OnlineOptions O;
    private readonly GameLoop mLoop = new(new StopwatchClock());
    /// <summary>
    /// Packet bodies not yet taken, by message id and in order of arrival: Deliver fills it, Take
    /// empties it.
    /// </summary>
    private readonly Dictionary<MessageID, Queue<byte[]>> mInbox = [];
    private readonly List<(int Turn, ulong Hash)> mTrace = [];
    private readonly int[] mTaken = new int[TurnFile.SLOT_COUNT];
    private readonly int[] mMade = new int[TurnFile.SLOT_COUNT];
    private readonly List<IDisposable> mSubscriptions = [];
    /// <summary>
    /// Runs from construction and serves both the frame pacing and the limit on the whole run.
    /// </summary>
    private readonly Stopwatch mWatch = Stopwatch.StartNew();
    private readonly string mData = Path.Combine(Path.GetTempPath(), "duel-data-" + Guid.NewGuid().ToString("N"));
    private string mInstall = "";
    /// <summary>
    /// True once LoadContent has chosen a temporary install folder; Dispose deletes the install on
    /// this condition, so a folder the user named survives.
    /// </summary>
    private bool mOwnInstall;
    private StreamWriter? mDump;
    private NetConnectionTCP? mGame;
    private NetConnectionTCP? mRace;
    private NetConnectionUDP? mUdp;
    /// <summary>
    /// Given by the server at zone selection and sent again whenever the game has to be entered
    /// anew.
    /// </summary>
    private ulong mSessionToken;
    /// <summary>
    /// Kept with the host and port below, because a dropped race connection has to be opened again
    /// with the same three values.
    /// </summary>
    private ulong mRaceToken;
    private string mRaceHost = "";
    private int mRacePort;
    /// <summary>
    /// Set by the match manager's callback and read by PlayUntilEnded after the frame, so the
    /// callback itself does not unwind the match.
    /// </summary>
    private bool mEnded;
    private string? _failure;
    /// <summary>
    /// Counts the race connection's reconnects; entering the game again is not counted.
    /// </summary>
    private int mReconnects;
    private IM.Match? mMatch;
    private TurnPlayer? mPlayer;
    private TurnFile? mScript;
    private int mSlot;
    private int mViewSwitches;
    private float mFastest;
    /// <summary>
    /// The view state last seen. It starts as false, so a view that is enabled when first seen
    /// counts as one switch.
    /// </summary>
    private bool mViewWasEnabled;
    /// <summary>
    /// Work queued while a turn executes and run by PlayUntilEnded once the frame is over.
    /// </summary>
    private readonly Queue<Action> mAfterTurn = new();

    public OnlineDuel(OnlineOptions options)
    {
        O = options;
    }

    /// <summary>
    /// Progress goes to standard error, so that standard output keeps the result lines that are
    /// compared between clients.
    /// </summary>
    private static void Say(string text) => Console.Error.WriteLine("[duel] " + text);

    /// <summary>Plays one match; the exit code: 0 for a match played to its end.</summary>
    public int Run()
    {
        // Lines are buffered, since one is written per executed turn; Report flushes them, and
        // Dispose closes the writer when the run fails before that.
        if (O.DumpPath != null)
            mDump = new StreamWriter(O.DumpPath, append: false) { AutoFlush = false };
        LogManager.RegisterAppender(new StderrAppender(O.Verbose ? IM.LogLevel.Info : IM.LogLevel.Warning));
        // The engine console's per-input lines would drown the run's own.
        EngineLog.FilterLogType = EngineLogType.Warning;
        ComponentSingleton.HostScene = mLoop.Scene;
        // A fault in a frame gives the match up as the window's does, instead of ending the process.
        ClientFaults.Install(mLoop.Scene);
        LoadContent();

        MatchManager manager = MatchManager.Instance;
        // Comes before sign-in, so that a reply arriving before anyone waits for it is queued in
        // the inbox.
        RegisterListeners();
        SignIn();
        MessageRaceMatchCompleted found = FindMatch();
        MessageRaceBeginRace race = BeginRace(found);
        ConnectRace(race);
        // The match data, callbacks and connections have to be in the manager before it enters the
        // match on the next line.
        SetUp(manager, found);
        manager.Enter(null, null);
        Say("entered match " + race.RaceId.ToString(CultureInfo.InvariantCulture) + " as slot " + mSlot);

        PlayUntilEnded(manager);
        FinishMatch(manager);
        return Report();
    }

    // ---- content ----

    private void LoadContent()
    {
        Directory.CreateDirectory(mData);
        mInstall = O.InstallDir ?? Path.Combine(Path.GetTempPath(), "duel-install-" + Guid.NewGuid().ToString("N"));
        mOwnInstall = O.InstallDir == null;
        // An install that is already current is reused, which spares the build when several runs
        // are pointed at one folder.
        if (!Install.IsCurrent(mInstall, GameAssetManager.VersionFileKey))
            Install.Build(mInstall, GameAssetManager.VersionFileKey);
        GameAssetManager assets = GameAssetManager.Instance;
        assets.DataPath = mData;
        assets.StreamingAssetsPath = Path.Combine(mInstall, Install.STREAMING_FOLDER);
        assets.Resources = new FolderTextAssetSource(Path.Combine(mInstall, Install.RESOURCES_FOLDER));
        assets.Init(GameAssetManager.VERSION_FILE_PATH, GameAssetManager.VersionFileKey);
        // The customizer wants a component, so an empty one is put into the scene for it.
        Component holder = mLoop.Scene.CreateObject("Config").AddComponent<ConfigHolder>();
        // The client's own table registration and loading, from the install's bundles.
        ConfigManager.Instance.Initialize(new ClientConfigCustomizer(holder, new BundleTextAssetSource(assets)));
    }

    private sealed class ConfigHolder : Component;

    // ---- lobby ----

    private void RegisterListeners()
    {
        MessageID[] ids =
        [
            MessageID.VerifyAccountResp, MessageID.SelectZoneResp, MessageID.EnterGameResp, MessageID.RaceEnterMatchState,
            MessageID.RaceMatchCompleted, MessageID.RaceMatchFailed, MessageID.RaceTryBeginMatchException, MessageID.RaceBeginRace,
            MessageID.RaceEndResp, MessageID.RaceEndOfSession, MessageID.KickGame,
        ];
        // Listens on both dispatchers, because the game connection is added under Hall and the
        // race connections under Match; whichever brings a packet, it lands in the same inbox
        // under its id.
        foreach (MessageID id in ids)
            foreach (NetEngine.Dispatcher dispatcher in new[] { NetEngine.Dispatcher.Hall, NetEngine.Dispatcher.Match })
                NetEngine.Instance.AddEventListener(id, packet => Deliver(id, packet.ProtoData), dispatcher);
    }

    /// <summary>
    /// The queue for an id is made with its first packet. Packets of an id that nobody takes stay
    /// queued and do not disturb the others.
    /// </summary>
    private void Deliver(MessageID id, byte[] body)
    {
        if (!mInbox.TryGetValue(id, out Queue<byte[]>? queue))
            mInbox[id] = queue = new Queue<byte[]>();
        queue.Enqueue(body);
    }

    /// <summary>
    /// The steps depend on each other: the account is verified, then the zone chosen, whose reply
    /// carries the session token that entering the game needs. A missing reply or a refusal ends
    /// the run with an OnlineException.
    /// </summary>
    private void SignIn()
    {
        mGame = new NetConnectionTCP("Game");
        NetEngine.Instance.AddConnection(mGame, NetEngine.Dispatcher.Hall);
        Connect(mGame, O.Host, O.Port, 0);
        mGame.SendPacket(MessageID.VerifyAccount, new MessageVerifyAccount { OpenId = O.Account, GameVer = "duel" });
        MessageVerifyAccountResp verified = Await(MessageID.VerifyAccountResp, MessageVerifyAccountResp.Parser);
        if (verified.ErrCode != 0)
            throw new OnlineException("sign-in refused with code " + verified.ErrCode);
        mGame.SendPacket(MessageID.SelectZone, new MessageSelectZone { Zoneid = 1 });
        mSessionToken = Await(MessageID.SelectZoneResp, MessageSelectZoneResp.Parser).Token;
        EnterGame();
    }

    /// <summary>
    /// Used at sign-in and again by KeepConnected after the game connection came back. The reply's
    /// role id is what SetUp later looks for among the fighters to find this client's slot.
    /// </summary>
    private MessageEnterGameResp EnterGame()
    {
        mGame!.SendPacket(MessageID.EnterGame, new MessageEnterGame { Token = mSessionToken, Account = O.Account });
        MessageEnterGameResp entered = Await(MessageID.EnterGameResp, MessageEnterGameResp.Parser);
        MatchManager.Instance.MainRoleID = entered.SimpleData.Common.RoleId;
        return entered;
    }

    /// <summary>
    /// Looks for three possible answers between frames: a match, a failed search or a refusal. The
    /// wait is bounded by the limit on the whole run and not by REPLY_SECONDS, as an opponent may
    /// take long to come.
    /// </summary>
    private MessageRaceMatchCompleted FindMatch()
    {
        mGame!.SendPacket(MessageID.RaceEnterMatchRace, new MessageRaceEnterMatchRace());
        Say("waiting for a match");
        while (true)
        {
            if (Take(MessageID.RaceMatchCompleted, MessageRaceMatchCompleted.Parser) is { } found)
                return found;
            if (Take(MessageID.RaceMatchFailed, MessageRaceMatchFailed.Parser) != null)
                throw new OnlineException("no match found");
            if (Take(MessageID.RaceTryBeginMatchException, MessageRaceTryBeginMatchException.Parser) is { } refused)
                throw new OnlineException("matchmaking refused with code " + refused.Errcode);
            Frame();
            CheckTimeout("a match");
        }
    }

    /// <summary>
    /// Hands back the verify code from the found match; the reply brings the race server's address
    /// and token.
    /// </summary>
    private MessageRaceBeginRace BeginRace(MessageRaceMatchCompleted found)
    {
        mGame!.SendPacket(MessageID.RaceTryBeginRace, new MessageRaceTryBeginRace
        {
            VerifyCode = found.VerifyCode, RoleId = MatchManager.Instance.MainRoleID,
        });
        return Await(MessageID.RaceBeginRace, MessageRaceBeginRace.Parser);
    }

    /// <summary>
    /// The TCP connection is required and its failure ends the run, while UDP is optional. When
    /// mUdp stays or becomes null, SetUp gives the race connection the turns as well.
    /// </summary>
    private void ConnectRace(MessageRaceBeginRace race)
    {
        mRaceToken = race.Token;
        mRaceHost = race.RaceSrvIp;
        mRacePort = (int)race.RaceSrvPort;
        mRace = new NetConnectionTCP("Race");
        NetEngine.Instance.AddConnection(mRace, NetEngine.Dispatcher.Match);
        Connect(mRace, mRaceHost, mRacePort, mRaceToken);
        if (O.TcpFrame)
            return;
        mUdp = new NetConnectionUDP("Frame");
        NetEngine.Instance.AddConnection(mUdp, NetEngine.Dispatcher.Match);
        if (!TryConnect(mUdp, mRaceHost, mRacePort, mRaceToken))
        {
            // No datagrams get through: the turns come over the race connection.
            Say("UDP to " + mRaceHost + ":" + mRacePort + " failed; turns over TCP");
            mUdp.Disconnect();
            mUdp = null;
        }
    }

    private void Connect(NetConnection connection, string host, int port, ulong token)
    {
        if (!TryConnect(connection, host, port, token))
            throw new OnlineException("cannot connect " + connection.Name + " to " + host + ":" + port);
    }

    /// <summary>
    /// Keeps the frames going until the connection reports or REPLY_SECONDS pass. The outcome is 0
    /// while open, 1 for connected and 2 for failed, so a timeout, still at 0, returns false like a
    /// failure. Volatile access lets the callback come from another thread.
    /// </summary>
    private bool TryConnect(NetConnection connection, string host, int port, ulong token)
    {
        int outcome = 0;
        connection.Token = token;
        connection.OnConnectionFinished = (ok, _) => Volatile.Write(ref outcome, ok ? 1 : 2);
        connection.Connect(host, port);
        var watch = Stopwatch.StartNew();
        while (Volatile.Read(ref outcome) == 0 && watch.Elapsed.TotalSeconds < REPLY_SECONDS)
            Frame();
        // A result that comes after the timeout no longer reaches this attempt's callback.
        connection.OnConnectionFinished = null;
        return Volatile.Read(ref outcome) == 1;
    }

    // ---- the match ----

    private void SetUp(MatchManager manager, MessageRaceMatchCompleted found)
    {
        ulong me = manager.MainRoleID;
        List<PlayerInfo> sideA = [.. found.SideA.Select(Player)], sideB = [.. found.SideB.Select(Player)];
        var controls = new List<ControlInfo>();
        foreach (RaceFighterData fighter in found.SideA.Concat(found.SideB))
        {
            // An NPC gets no control entry of its own; it is listed in the entry of the fighter
            // that controls it.
            if (MatchManager.IsNpc(fighter.RoleId))
                continue;
            controls.Add(new ControlInfo { RoleId = fighter.RoleId, Index = fighter.Index, CtrlNpcs = [.. fighter.ControlNpcs.Select(n => n.NpcIndex)] });
            // The slot decides which scripted inputs this client sends, and it appears in the log.
            if (fighter.RoleId == me)
                mSlot = (int)fighter.Index;
        }
        manager.SetMatchData(sideA, sideB, controls, null, found.RandomSeed, found.SceneId, found.RemainTick,
            MatchDataInitiator.RIM_BOARD_TIME, found.GroundId, 0);
        manager.MatchType = IM.MatchType.Normal;
        manager.RaceType = (int)found.RaceType;
        manager.ViewFactory = null;
        // The callbacks only note what happened; the play loop sees it after the frame in which
        // they ran.
        manager.OnMatchEnd = _ => mEnded = true;
        // A match refused before it starts, or given up while it plays, ends the run with its reason.
        manager.OnMatchExit = onError =>
        {
            if (onError)
                _failure = manager.LastFailure;
        };
        // The second argument is the connection for the turns: UDP when it was opened, otherwise
        // the race connection again.
        manager.SetupConnection(mRace, (NetConnection?)mUdp ?? mRace!);
        // Made in full beforehand from the seed, so the same seed gives the same swipes in another
        // run.
        if (O.Scripted)
            mScript = TurnFile.Script(O.Seed, DuelMatch.MAX_TURNS);
    }

    /// <summary>
    /// Role, name and slot come from the server, the rest is fixed. Both clients of a match have to
    /// use the same values here, or their simulations and hashes may part.
    /// </summary>
    private static PlayerInfo Player(RaceFighterData fighter)
    {
        var info = new PlayerInfo();
        info.CoreInfo.RoleID = fighter.RoleId;
        info.CoreInfo.Name = fighter.Name;
        info.CoreInfo.Index = fighter.Index;
        info.CoreInfo.PlayerID = 1000;
        info.CoreInfo.Height = 190;
        info.CoreInfo.BodyType = 1;
        info.CoreInfo.SkillList.Add(1);
        return info;
    }

    /// <summary>
    /// Runs frames until the end callback has fired. The match and its turn player come into being
    /// some frames after Enter, so the loop looks for them and hooks up each one once, when it
    /// first appears.
    /// </summary>
    private void PlayUntilEnded(MatchManager manager)
    {
        bool aiOn = false;
        while (!mEnded)
        {
            Frame();
            // Checked right after the frame, so a match given up ends the run with its reason
            // before anything below touches it.
            if (_failure != null)
                throw new OnlineException(_failure);
            // Stands before the turn player's hook, because OnTurnExecuted relies on mMatch being
            // set.
            if (mMatch == null && manager.Match is { } match)
                Watch(match);
            if (mPlayer == null && manager.TurnPlayer is { } player)
            {
                mPlayer = player;
                player.TurnExecuted += OnTurnExecuted;
            }
            if (!aiOn && !O.Scripted && manager.MatchContentLoaded && manager.MatchControllerMgr != null)
            {
                // The computer plays this client's slot, through the same input route as a hand.
                manager.SwitchControlState();
                // Keeps the switch to a single call, as the condition above stays true on later
                // frames.
                aiOn = true;
            }
            if (manager.MatchView is { } view && view.Enabled != mViewWasEnabled)
            {
                mViewWasEnabled = view.Enabled;
                mViewSwitches++;
                Say("view " + (view.Enabled ? "on" : "off") + " at turn " + (manager.TurnMgr?.CurExecTurnID ?? 0)
                    + " (" + ((manager.TurnMgr?.LastRecvTurnID ?? 0) - (manager.TurnMgr?.CurExecTurnID ?? 0)) + " behind)");
            }
            if (mPlayer != null)
                mFastest = System.Math.Max(mFastest, mPlayer.PlaySpeed);
            // Stalls, pauses and drops happen here, outside the turn that queued them.
            while (mAfterTurn.TryDequeue(out Action? action))
                action();
            // Runs after the queued work, so a connection dropped by a queued action is noticed in
            // the same pass.
            KeepConnected(manager);
            CheckTimeout("the match's end");
        }
    }

    /// <summary>
    /// Shots and goals are raised on the ball's subject, so every ball gets both subscriptions;
    /// Dispose ends them.
    /// </summary>
    private void Watch(IM.Match match)
    {
        mMatch = match;
        foreach (Ball ball in match.Balls)
        {
            mSubscriptions.Add(RxAdaptation.Subscribe<ShootEvent>(ball.Subject, e => Count(mTaken, e.ShootCtx.Shooter)));
            mSubscriptions.Add(RxAdaptation.Subscribe<GoalEvent>(ball.Subject, e => Count(mMade, e.ShootCtx.Shooter)));
        }
    }

    /// <summary>
    /// An event without a shooter, or with an index outside the slots, is left out of the counts.
    /// </summary>
    private static void Count(int[] counts, Player? shooter)
    {
        if (shooter != null && shooter.Index >= 0 && shooter.Index < counts.Length)
            counts[shooter.Index]++;
    }

    /// <summary>
    /// Called by the turn player after a turn; records the state and queues the faults that are
    /// due.
    /// </summary>
    private void OnTurnExecuted(int turn)
    {
        IM.Match match = mMatch!;
        // With 50, turns 50, 100, 150 and so on are hashed. Testing for more than 0 first also
        // keeps the remainder from dividing by zero.
        if (O.HashEvery > 0 && turn % O.HashEvery == 0)
            mTrace.Add((turn, StateHash.Of(match)));
        // One line per executed turn, which lets the diff mode compare two clients' dumps.
        mDump?.WriteLine(StateDump.Line(match));
        // The script holds swipes for several slots, but this client sends its own alone. They go
        // out once the turn has executed, so they can take effect only in a later one.
        if (mScript != null)
            foreach (TurnInput input in mScript.Inputs(turn))
                if (input.Slot == mSlot)
                    MatchManager.Instance.AddInput(input.Type, input.X, input.Y, (uint)mSlot);
        // Faults play out between frames, as a stalled or paused app would.
        foreach ((int at, double seconds) in O.Stalls)
            if (at == turn)
                mAfterTurn.Enqueue(() =>
                {
                    Say("stalling " + seconds + " s at turn " + turn);
                    // Blocks the thread that runs the frames, so the client takes in no turns
                    // meanwhile and has to catch up afterwards.
                    Thread.Sleep(TimeSpan.FromSeconds(seconds));
                });
        // Like a stall, but the manager is told of the pause before the sleep and of the return
        // after it.
        foreach ((int at, double seconds) in O.Backgrounds)
            if (at == turn)
                mAfterTurn.Enqueue(() =>
                {
                    Say("to the background for " + seconds + " s at turn " + turn);
                    MatchManager.Instance.OnApplicationPause(true);
                    Thread.Sleep(TimeSpan.FromSeconds(seconds));
                    MatchManager.Instance.OnApplicationPause(false);
                });
        foreach (int at in O.Drops)
            if (at == turn)
                mAfterTurn.Enqueue(() =>
                {
                    Say("dropping the race connection at turn " + turn);
                    mRace!.Disconnect();
                });
    }

    /// <summary>
    /// A dropped race connection connects again with its token and asks for the turns it may have missed, as the
    /// scripts do; a dropped game connection enters the game again with the session token.
    /// </summary>
    private void KeepConnected(MatchManager manager)
    {
        // Once the match is over FinishMatch looks after this connection itself. A failed attempt
        // changes nothing here, so the next pass of the play loop tries again.
        if (mRace is { Connected: false } race && manager.ProcessState != MatchProcessState.Over)
        {
            mReconnects++;
            Say("race connection lost; connecting again");
            if (TryConnect(race, mRaceHost, mRacePort, mRaceToken))
            {
                // Turns sent while the connection was down have to be asked for, or playback would
                // lack them.
                manager.SendLoadTurnRequest();
                Say("race connection back; asked for turns after " + (manager.TurnMgr?.LastRecvTurnID ?? 0));
            }
        }
        if (mGame is { Connected: false } game && !mEnded)
        {
            Say("game connection lost; entering the game again");
            if (TryConnect(game, O.Host, O.Port, 0))
                EnterGame();
        }
    }

    /// <summary>
    /// Reports the result over the race connection and waits up to REPLY_SECONDS for the
    /// confirmation. A missing confirmation is logged and does not fail the run, so Report still
    /// prints.
    /// </summary>
    private void FinishMatch(MatchManager manager)
    {
        IM.Match match = manager.Match!;
        int mine = manager.GetMyScore(), theirs = manager.GetEnemyScore();
        // The sides are ordered by score and not by home and away: 7:11 is sent as 11 for the
        // winner and 7 for the loser, whichever client sends it.
        var settlement = new RaceSettlementData
        {
            SideWin = new RaceSideSettlementData { TotalScore = (uint)System.Math.Max(match.HomeScore, match.AwayScore) },
            SideLoss = new RaceSideSettlementData { TotalScore = (uint)System.Math.Min(match.HomeScore, match.AwayScore) },
            Overtime = manager.GetIsOverTime(),
        };
        Say("match over, " + mine + ":" + theirs + " for this client");
        NetConnectionTCP common = mRace!;
        var end = new MessageRaceEnd { Settlement = settlement };
        common.SendPacket(MessageID.RaceEnd, end);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < REPLY_SECONDS)
        {
            if (Take(MessageID.RaceEndResp, MessageRaceEndResp.Parser) is { } response)
            {
                Say("settlement confirmed: " + response.Settlement?.SideWin?.TotalScore + ":" + response.Settlement?.SideLoss?.TotalScore);
                return;
            }
            // A connection lost with the result on it: connect again and tell it again.
            if (!common.Connected && TryConnect(common, mRaceHost, mRacePort, mRaceToken))
            {
                // Counted here only after the connection is back, unlike in KeepConnected, which
                // counts the attempt.
                mReconnects++;
                common.SendPacket(MessageID.RaceEnd, end);
            }
            Frame();
        }
        Say("no settlement confirmed");
    }

    /// <summary>
    /// Standard output gets what two clients of one match should agree on; slot, reconnects and
    /// play speed differ between them and go to standard error.
    /// </summary>
    private int Report()
    {
        IM.Match match = mMatch!;
        mDump?.Flush();
        // Hashes are padded to 16 hex digits, so 255 prints as 00000000000000ff and lines compare
        // as text.
        foreach (var (turn, hash) in mTrace)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "turn {0} hash {1:x16}", turn, hash));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "score {0}:{1}", match.HomeScore, match.AwayScore));
        for (int slot = 0; slot < mTaken.Length; slot++)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "slot {0}: shots {1}, made {2}", slot, mTaken[slot], mMade[slot]));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "turns {0}, {1}", match.TurnID, match.Ended ? "ended" : "not ended"));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "hash {0:x16}", StateHash.Of(match)));
        Say(string.Format(CultureInfo.InvariantCulture, "played as slot {0}; {1} reconnects, {2} view switches, fastest play speed {3:F1}",
            mSlot, mReconnects, mViewSwitches, mFastest));
        // A match that is not marked as ended gives 1, the same code as a failed online run.
        return match.Ended ? 0 : 1;
    }

    // ---- frames ----

    private double mNextFrame;

    /// <summary>One frame of the client at about 60 a second of the wall clock.</summary>
    private void Frame()
    {
        mLoop.Step();
        mLoop.Draw();
        // The deadline moves on by a fixed step, so a sleep that lasts slightly too long is made
        // up by the next one. A frame that misses its deadline resets it to now: after a stall of
        // 3 seconds the loop goes on at its normal pace and does not rush through about 180
        // frames.
        mNextFrame += FRAME_SECONDS;
        double now = mWatch.Elapsed.TotalSeconds;
        if (mNextFrame < now)
            mNextFrame = now;
        else
            Thread.Sleep(TimeSpan.FromSeconds(mNextFrame - now));
    }

    /// <summary>
    /// Runs frames until the wanted message is in the inbox. Other messages stay queued for later,
    /// except a kick, which ends the wait with an exception.
    /// </summary>
    private T Await<T>(MessageID id, MessageParser<T> parser) where T : class, IMessage<T>
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < REPLY_SECONDS)
        {
            if (Take(id, parser) is { } message)
                return message;
            if (Take(MessageID.KickGame, MessageKickGame.Parser) != null)
                throw new OnlineException("kicked from the game");
            Frame();
        }
        throw new OnlineException("no " + id + " from the server within " + REPLY_SECONDS + " s");
    }

    /// <summary>
    /// Takes the oldest packet of the id, or returns null at once when there is none. It runs no
    /// frame, so a caller that waits has to do so itself.
    /// </summary>
    private T? Take<T>(MessageID id, MessageParser<T> parser) where T : class, IMessage<T> =>
        mInbox.TryGetValue(id, out Queue<byte[]>? queue) && queue.TryDequeue(out byte[]? body) ? Wire.Parse(parser, body) : null;

    /// <summary>
    /// Measures the whole run and not the current wait, so time spent looking for a match is
    /// missing from the time to play it.
    /// </summary>
    private void CheckTimeout(string what)
    {
        if (mWatch.Elapsed.TotalSeconds > O.TimeoutSeconds)
            throw new OnlineException("timed out after " + O.TimeoutSeconds + " s waiting for " + what);
    }

    /// <summary>
    /// Also runs after a failed run, so it copes with one that stopped at any stage. Connections
    /// and scene go first and the folders last, when the run's own objects are done with them.
    /// </summary>
    public void Dispose()
    {
        foreach (IDisposable subscription in mSubscriptions)
            subscription.Dispose();
        mDump?.Dispose();
        // Asking first avoids creating the engine merely to close connections it does not have.
        if (NetEngine.HasInstance)
            NetEngine.Instance.DropAllConnections();
        mLoop.Scene.DestroyAll();
        ComponentSingleton.HostScene = null;
        Delete(mData);
        if (mOwnInstall)
            Delete(mInstall);
    }

    /// <summary>
    /// The folder may not exist when the run failed early. A failed deletion for the reasons caught
    /// here is swallowed, so it does not replace the run's result.
    /// </summary>
    private static void Delete(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private sealed class StderrAppender(IM.LogLevel most) : ILogAppender
    {
        public void Append(IM.LogLevel level, string message, string stackTrace)
        {
            // Levels rise from severe to chatty, so a limit of Warning lets through warnings and
            // worse, and Info adds more. None is not printed.
            if (level > IM.LogLevel.None && level <= most)
                Console.Error.WriteLine("[" + level + "] " + message);
        }
    }
}

/// <summary>An online run that cannot go on: the server refused, went away or did not answer.</summary>
public sealed class OnlineException(string message) : Exception(message);

/// <summary>Entry of the online and diff modes of the runner, apart from the offline one.</summary>
public static class OnlineRun
{
    /// <summary>The exit code when the arguments ask for an online run or a diff; null for an offline run.</summary>
    public static int? TryRun(string[] args)
    {
        // The diff mode has to be the first argument and the install mode exactly two arguments,
        // while the server option may stand anywhere. Anything else returns null and is left to
        // the offline runner.
        if (args.Length >= 1 && args[0] == "--diff")
            return Diff(args);
        if (args is ["--prepare-install", string dir])
        {
            // Several runs can then share one install.
            if (!Install.IsCurrent(dir, GameAssetManager.VersionFileKey))
                Install.Build(dir, GameAssetManager.VersionFileKey);
            return 0;
        }
        if (!args.Contains("--server"))
            return null;
        OnlineOptions options;
        try
        {
            options = OnlineOptions.Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(OnlineOptions.USAGE);
            return 2;
        }
        // Disposed on each way out, so connections and temporary folders are also cleared after a
        // failure.
        using var duel = new OnlineDuel(options);
        try
        {
            return duel.Run();
        }
        catch (OnlineException e)
        {
            // Failures the run foresees become a message and exit code 1; other exceptions pass
            // through to the caller.
            Console.Error.WriteLine("online run failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Exit codes tell the outcomes apart for scripts: 0 for equal dumps, 1 for a difference, 2 for
    /// wrong usage or a file that could not be read.
    /// </summary>
    private static int Diff(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("usage: Duel --diff DUMP_A DUMP_B");
            return 2;
        }
        try
        {
            string? diff = StateDump.Diff(File.ReadAllLines(args[1]), File.ReadAllLines(args[2]), args[1], args[2]);
            Console.WriteLine(diff ?? "no difference");
            return diff == null ? 0 : 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}
