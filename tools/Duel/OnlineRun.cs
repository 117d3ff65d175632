using System.Diagnostics;
using System.Globalization;
using App;
using Client.App;
using Client.Match;
using Client.Net;
using ContentBuilder;
using IM;
using LuaScript;
using Platform;

namespace Duel;

/// <summary>What an online run is told on its command line.</summary>
public sealed class OnlineOptions
{
    public string Host = "127.0.0.1";
    public int Port;
    public string Account = "duel-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
    public int HashEvery;
    public string? DumpPath;
    public bool Scripted;
    public int Seed = 1;
    public bool TcpFrame;
    public bool Verbose;
    public double TimeoutSeconds = 300;
    public string? InstallDir;
    public readonly List<(int Turn, double Seconds)> Stalls = [];
    public readonly List<(int Turn, double Seconds)> Backgrounds = [];
    public readonly List<int> Drops = [];
    public int LeaveAt = -1;

    public const string USAGE = "usage: Duel --server HOST:PORT [--account NAME] [--hash-every K] [--dump FILE] [--play ai|script] [--seed N]\n"
        + "            [--tcp-frame] [--verbose] [--timeout S] [--install DIR] [--stall TURN:S] [--background TURN:S] [--drop-tcp TURN]\n"
        + "            [--leave TURN]";

    public static OnlineOptions Parse(string[] args)
    {
        var options = new OnlineOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--server":
                    string server = Value();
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
                case "--leave":
                    options.LeaveAt = int.Parse(Value(), CultureInfo.InvariantCulture);
                    if (options.LeaveAt < 1)
                        throw new ArgumentException("--leave takes a turn, 1 or more");
                    break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (options.Port == 0)
            throw new ArgumentException("--server HOST:PORT is needed");
        if (options.HashEvery < 0)
            throw new ArgumentException("--hash-every must not be negative");
        return options;
    }

    private static (int, double) TurnSeconds(string value)
    {
        int colon = value.IndexOf(':');
        if (colon <= 0)
            throw new ArgumentException("expected TURN:SECONDS, not \"" + value + "\"");
        return (int.Parse(value[..colon], CultureInfo.InvariantCulture), double.Parse(value[(colon + 1)..], CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// One client of an online match without a window: the app's own start-up and lobby scripts, which play online at
/// once (sign-in, matchmaking, the match, reconnecting a dropped connection, the result), hosted on a
/// <see cref="HeadlessHost"/> whose fixed frame clock keeps to the wall clock. What a player's hand does in the window
/// is done here: the computer's AI plays this client's slot (or the offline runner's swipe script does), and the
/// faults of a test (a stall, a background switch, a cut connection) happen between frames. It prints what an
/// offline run prints, so two clients of one match compare line by line; its own account of the run goes to
/// standard error.
/// </summary>
public sealed class OnlineClient : IDisposable
{
    // After the whistle the scripts send the result; the run waits this long for the server to confirm it.
    private const double SETTLEMENT_SECONDS = 10;

    // The scripts' notes of the run (`LocalMatch.Note`) told on standard error, with what they mean.
    private static readonly (string Note, string Says)[] NOTES =
    [
        ("onlineRaceLost", "race connection lost"),
        ("onlineRaceBack", "race connection back"),
        ("onlineRaceGone", "race connection not back"),
        ("onlineGameLost", "game connection lost"),
        ("onlineGameBack", "back in the game, code"),
        ("onlineGameGone", "game connection not back"),
        ("onlineUdpRefused", "no UDP to the race server, turns over TCP:"),
        ("onlineSettlement", "settlement confirmed"),
        ("onlineOpponentLeft", "the opponent left for good:"),
        ("onlineLeft", "left the match at"),
    ];

    // After Escape, "Leave the match", then its confirmation: the pause screen's buttons, clicked in turn.
    private static readonly string[] LEAVE_BUTTONS = ["Panel/Leave", "Panel/Confirm/Yes"];
    private const int LEAVE_WAIT_FRAMES = 300;

    private readonly OnlineOptions mO;
    private readonly HeadlessHost mHost = new(realtime: true);
    private readonly Stopwatch mWatch = Stopwatch.StartNew();
    private readonly List<(int Turn, ulong Hash)> mTrace = [];
    private readonly int[] mTaken = new int[TurnFile.SLOT_COUNT];
    private readonly int[] mMade = new int[TurnFile.SLOT_COUNT];
    private readonly List<IDisposable> mSubscriptions = [];
    private readonly Queue<Action> mAfterTurn = new();
    private readonly int[] mNotesTold = new int[NOTES.Length];
    private StreamWriter? mDump;
    private string mInstall = "";
    private bool mOwnInstall;
    private IM.Match? mMatch;
    private TurnPlayer? mPlayer;
    private TurnFile? mScript;
    private int mSlot = -1;
    private bool mAiOn;
    private int mViewSwitches;
    private float mFastest;
    private bool mViewWasEnabled;
    private int mReconnects;
    private double? mEndedAt;
    private bool mSettled;
    private string? mFailure;
    private readonly HeldKeys mKeys = new();
    private double? mBackUntil;
    private int mLeaveStep = -1;
    private int mLeaveWait;
    private int mLeaveShown;
    private (int Turn, int Home, int Away)? mLeft;
    private MatchPresence mPresence = MatchPresence.AllHere;
    private bool mResultTold;
    private bool mSettlementOverdue;
    private bool mResultOverdue;

    public OnlineClient(OnlineOptions options)
    {
        mO = options;
    }

    private static void Say(string text) => Console.Error.WriteLine("[duel] " + text);

    private string Address => (mO.Host.Contains(':') ? "[" + mO.Host + "]" : mO.Host) + ":" + mO.Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Plays one match; the exit code: 0 for a match played to its end.</summary>
    public int Run()
    {
        if (mO.DumpPath != null)
            mDump = new StreamWriter(mO.DumpPath, append: false) { AutoFlush = false };
        LogManager.RegisterAppender(new StderrAppender(mO.Verbose ? IM.LogLevel.Info : IM.LogLevel.Warning));
        // The engine console's per-input lines would drown the run's own.
        EngineLog.FilterLogType = EngineLogType.Warning;
        mInstall = mO.InstallDir ?? Path.Combine(Path.GetTempPath(), "duel-install-" + Guid.NewGuid().ToString("N"));
        mOwnInstall = mO.InstallDir == null;
        OnlineRun.PrepareInstall(mInstall);
        if (mO.Scripted)
            mScript = TurnFile.Script(mO.Seed, DuelMatch.MAX_TURNS);

        RunReport.Clear();
        RunReport.Enabled = true;
        Begin(mHost, mInstall, Address, mO.Account, mO.TcpFrame, () => mFailure ??= "the app asked to quit");
        mHost.AfterFrame += AfterFrame;
        // The host has no keyboard; Escape is pressed here when the run leaves its match.
        Keys.Source = mKeys;

        bool done = mHost.RunUntil(() => mFailure != null || (mLeft != null && mResultTold) || ((mSettled || SettlementOverdue()) && (mResultTold || ResultOverdue())),
            TimeSpan.FromSeconds(mO.TimeoutSeconds));
        if (mFailure != null)
            throw new OnlineException(mFailure);
        if (!done)
            throw new OnlineException("timed out after " + mO.TimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s waiting for "
                + (mMatch == null ? "a match" : "the match's end"));
        return Report();
    }

    /// <summary>
    /// Starts the app on a headless host as a player who plays online at once: the settings the lobby keeps (this
    /// account, this server, the turns over TCP when asked) in the host's data folder, then the app's own start-up
    /// from the install; frames of the host then sign in, find a match and play it.
    /// </summary>
    public static void Begin(HeadlessHost host, string install, string server, string account, bool turnsOverTcp, Action quit)
    {
        ArgumentNullException.ThrowIfNull(host);
        var settings = new Preferences(host.DataFolder);
        settings.SetString("account", account);
        settings.SetString("server", server);
        if (turnsOverTcp)
            settings.SetString("raceFrame", "tcp");
        // The address of the settings is the one used: none left in this process's environment overrides it.
        Environment.SetEnvironmentVariable(GameServerAddress.VARIABLE, server);
        var environment = new Dictionary<string, string>
        {
            [Startup.DATA_VARIABLE] = host.DataFolder,
            [Startup.PLAY_VARIABLE] = LocalMatch.ONLINE_MODE,
        };
        Startup.Begin(host.Scene, install, name => environment.GetValueOrDefault(name), quit);
    }

    private bool SettlementOverdue() => Overdue(SETTLEMENT_SECONDS, ref mSettlementOverdue, "no settlement confirmed");

    // The result screen follows the match's end show, which takes a few seconds more.
    private bool ResultOverdue() => Overdue(3 * SETTLEMENT_SECONDS, ref mResultOverdue, "no result shown");

    private bool Overdue(double seconds, ref bool told, string says)
    {
        if (mEndedAt is not { } ended || mWatch.Elapsed.TotalSeconds - ended < seconds)
            return false;
        if (!told)
            Say(says);
        told = true;
        return true;
    }

    // ---- following the app ----

    private void AfterFrame()
    {
        if (MatchManager.HasInstance)
            Follow(MatchManager.Instance);
        // Faults play out between frames, as a stalled or paused app would.
        while (mAfterTurn.TryDequeue(out Action? action))
            action();
        if (mBackUntil is { } until && mWatch.Elapsed.TotalSeconds >= until)
        {
            mBackUntil = null;
            Say("back from the background at turn " + (MatchManager.HasInstance ? MatchManager.Instance.TurnMgr?.CurExecTurnID ?? 0 : 0));
            ApplicationManager.Instance.OnApplicationPause(false);
        }
        Leaving();
        TellNotes();
        TellResult();
        if (mEndedAt == null && mLeft == null && mFailure == null)
            mFailure = Failure();
    }

    // A player leaving: Escape opens the pause screen, then its buttons are clicked as a hand would, a frame apart.
    private void Leaving()
    {
        mKeys.Pressed = null;
        if (mLeaveStep < 0)
            return;
        if (mLeaveStep == 0)
        {
            Say("Escape at turn " + (MatchManager.Instance.TurnMgr?.CurExecTurnID ?? 0));
            mKeys.Pressed = Key.Escape;
            mLeaveStep++;
            return;
        }
        // The screen and its buttons come a few frames after the key; a button is clicked once it has shown for a
        // frame, as a hand would (its handlers are attached when it starts).
        string path = LEAVE_BUTTONS[mLeaveStep - 1];
        if (ScreenOf("PauseScreen.lua") is not { } pause
            || LuaScript.Screen.Find(pause, path)?.GetComponent<Platform.UI.Button>() is not { Interactable: true, IsActiveAndEnabled: true } button)
        {
            if (++mLeaveWait > LEAVE_WAIT_FRAMES)
                throw new OnlineException("the pause screen showed no button " + path + " after Escape");
            mLeaveShown = 0;
            return;
        }
        if (++mLeaveShown < 2)
            return;
        mLeaveWait = 0;
        mLeaveShown = 0;
        if (mLeaveStep == LEAVE_BUTTONS.Length && mMatch is { } match)
            mLeft = (match.TurnID, match.HomeScore, match.AwayScore);
        Say("clicking " + path);
        button.OnPointerClick(new Platform.UI.PointerEventData(0, System.Numerics.Vector2.Zero));
        mLeaveStep = mLeaveStep == LEAVE_BUTTONS.Length ? -1 : mLeaveStep + 1;
    }

    // The result screen's verdict, sides and score once it shows: who won, and whom against.
    private void TellResult()
    {
        if (mResultTold || RunReport.List("screens") is not { Count: > 0 } screens || screens[^1] != "Result" || ScreenOf("Result.lua") is not { } result)
            return;
        string[] texts = [.. new[] { "Verdict", "Sides", "Score" }.Select(name => LuaScript.Screen.Find(result, name)?.GetComponent<Platform.UI.Text>()?.Value ?? "")];
        // Filled by the screen's script when it starts, a frame after it shows.
        if (texts[2].Length == 0)
            return;
        mResultTold = true;
        Say("result: " + string.Join(" | ", texts));
    }

    private GameObject? ScreenOf(string script)
    {
        foreach (GameObject root in mHost.Scene.Roots)
            if (Find(root) is { } found)
                return found;
        return null;

        GameObject? Find(GameObject at)
        {
            if (at.IsDestroyed)
                return null;
            if (at.GetComponent<LuaBehaviour>() is { } lua && lua.Script?.Name.EndsWith(script, StringComparison.Ordinal) == true)
                return at;
            foreach (GameObject child in at.Children)
                if (Find(child) is { } found)
                    return found;
            return null;
        }
    }

    private void Follow(MatchManager manager)
    {
        if (mMatch == null && manager.Match is { } match)
            Watch(match);
        if (mPlayer == null && manager.TurnPlayer is { } player)
        {
            mPlayer = player;
            player.TurnExecuted += OnTurnExecuted;
        }
        if (manager.MatchContentLoaded && manager.MatchControllerMgr != null)
        {
            if (mSlot < 0)
            {
                mSlot = manager.ControlPlayerIndex;
                Say("playing slot " + mSlot.ToString(CultureInfo.InvariantCulture));
            }
            if (!mAiOn && !mO.Scripted)
            {
                // The computer plays this client's slot, through the same input route as a hand.
                manager.SwitchControlState();
                mAiOn = true;
            }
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
        if (manager.Presence != mPresence)
        {
            mPresence = manager.Presence;
            Say("presence " + mPresence + " at turn " + (manager.TurnMgr?.CurExecTurnID ?? 0));
        }
        if (mEndedAt == null && mMatch is { Ended: true } ended)
        {
            mEndedAt = mWatch.Elapsed.TotalSeconds;
            Say("match over, " + ended.HomeScore + ":" + ended.AwayScore);
        }
    }

    private void Watch(IM.Match match)
    {
        mMatch = match;
        foreach (Ball ball in match.Balls)
        {
            mSubscriptions.Add(RxAdaptation.Subscribe<ShootEvent>(ball.Subject, e => Count(mTaken, e.ShootCtx.Shooter)));
            mSubscriptions.Add(RxAdaptation.Subscribe<GoalEvent>(ball.Subject, e => Count(mMade, e.ShootCtx.Shooter)));
        }
    }

    private static void Count(int[] counts, Player? shooter)
    {
        if (shooter != null && shooter.Index >= 0 && shooter.Index < counts.Length)
            counts[shooter.Index]++;
    }

    // What the scripts noted of the run since the last frame, on standard error.
    private void TellNotes()
    {
        for (int i = 0; i < NOTES.Length; i++)
        {
            IReadOnlyList<string> notes = RunReport.List(NOTES[i].Note);
            for (; mNotesTold[i] < notes.Count; mNotesTold[i]++)
            {
                Say(NOTES[i].Says + " " + notes[mNotesTold[i]]);
                if (NOTES[i].Note == "onlineRaceBack")
                    mReconnects++;
                if (NOTES[i].Note == "onlineSettlement")
                    mSettled = true;
            }
        }
    }

    // Before the match's end: the scripts gave online play up, the match was given up, or start-up could not go on.
    private static string? Failure()
    {
        if (RunReport.List("onlineError") is { Count: > 0 } errors)
            return errors[0];
        if (MatchManager.HasInstance && MatchManager.Instance.LastFailure is { Length: > 0 } failed)
            return failed;
        if (ProblemNotice.HasInstance && ProblemNotice.Instance.Lines is { Count: > 0 } problems)
            return problems[0];
        return null;
    }

    private void OnTurnExecuted(int turn)
    {
        IM.Match match = mMatch!;
        if (mO.HashEvery > 0 && turn % mO.HashEvery == 0)
            mTrace.Add((turn, StateHash.Of(match)));
        mDump?.WriteLine(StateDump.Line(match));
        if (mScript != null && mSlot >= 0)
            foreach (TurnInput input in mScript.Inputs(turn))
                if (input.Slot == mSlot)
                    MatchManager.Instance.AddInput(input.Type, input.X, input.Y, (uint)mSlot);
        foreach ((int at, double seconds) in mO.Stalls)
            if (at == turn)
                mAfterTurn.Enqueue(() =>
                {
                    Say("stalling " + seconds + " s at turn " + turn);
                    Thread.Sleep(TimeSpan.FromSeconds(seconds));
                });
        foreach ((int at, double seconds) in mO.Backgrounds)
            if (at == turn)
                mAfterTurn.Enqueue(() =>
                {
                    // As the window minimised: the app's background switch, and frames go on meanwhile.
                    Say("to the background for " + seconds + " s at turn " + turn);
                    ApplicationManager.Instance.OnApplicationPause(true);
                    mBackUntil = mWatch.Elapsed.TotalSeconds + seconds;
                });
        foreach (int at in mO.Drops)
            if (at == turn)
                mAfterTurn.Enqueue(() =>
                {
                    Say("dropping the race connection at turn " + turn);
                    MatchManager.Instance.CommonConnection?.Disconnect();
                });
        if (turn == mO.LeaveAt)
            mAfterTurn.Enqueue(() => mLeaveStep = 0);
    }

    private int Report()
    {
        IM.Match match = mMatch ?? throw new OnlineException("no match was played");
        mDump?.Flush();
        foreach (var (turn, hash) in mTrace)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "turn {0} hash {1:x16}", turn, hash));
        if (mLeft is { } left)
        {
            // The match went with the leaving: what it was then.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "score {0}:{1}", left.Home, left.Away));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "turns {0}, left", left.Turn));
            return 0;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "score {0}:{1}", match.HomeScore, match.AwayScore));
        for (int slot = 0; slot < mTaken.Length; slot++)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "slot {0}: shots {1}, made {2}", slot, mTaken[slot], mMade[slot]));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "turns {0}, {1}", match.TurnID, match.Ended ? "ended" : "not ended"));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "hash {0:x16}", StateHash.Of(match)));
        Say(string.Format(CultureInfo.InvariantCulture, "played as slot {0}; {1} reconnects, {2} view switches, fastest play speed {3:F1}",
            mSlot, mReconnects, mViewSwitches, mFastest));
        return match.Ended ? 0 : 1;
    }

    public void Dispose()
    {
        foreach (IDisposable subscription in mSubscriptions)
            subscription.Dispose();
        mDump?.Dispose();
        mHost.AfterFrame -= AfterFrame;
        if (ReferenceEquals(Keys.Source, mKeys))
            Keys.Source = null;
        mHost.Dispose();
        RunReport.Enabled = false;
        if (mOwnInstall)
            Delete(mInstall);
    }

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

    private sealed class HeldKeys : IKeySource
    {
        public Key? Pressed;

        public bool IsKeyPressed(Key key) => Pressed == key;
    }

    private sealed class StderrAppender(IM.LogLevel most) : ILogAppender
    {
        public void Append(IM.LogLevel level, string message, string stackTrace)
        {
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
        if (args.Length >= 1 && args[0] == "--diff")
            return Diff(args);
        if (args is ["--prepare-install", string dir])
        {
            // Several runs can then share one install.
            PrepareInstall(dir);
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
        try
        {
            using var client = new OnlineClient(options);
            return client.Run();
        }
        catch (OnlineException e)
        {
            Console.Error.WriteLine("online run failed: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            // Whatever the server sent or the machine did, the run ends with a message and an exit code.
            Console.Error.WriteLine("online run failed: " + e);
            return 1;
        }
    }

    /// <summary>The default install of this build in <paramref name="dir"/>, built unless it is current.</summary>
    public static void PrepareInstall(string dir)
    {
        if (!Install.IsCurrent(dir, Startup.BuildKey))
            Install.Build(dir, Startup.BuildKey);
    }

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
