using System.Collections;
using System.Globalization;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Core;
using IM.Config;

namespace IM;

/// <summary>
/// One match of the lockstep simulation. Every client builds it from the same set-up records, seed and tables and
/// steps it with the same turns, one fixed step per turn, so all of them compute the same match bit for bit.
/// </summary>
public sealed partial class Match : IMatchTime, IDisposable
{
    [NotSynced] public bool HasEnterTipOff;
    [NotSynced] public readonly Logger Logger;
    [NotSynced] public readonly MatchType Type;
    [NotSynced] public readonly MatchTimer Timer;
    [NotSynced] public readonly int StartPos1;
    [NotSynced] public readonly int StartPos2;
    [NotSynced] private Number mRimBoardStartTime;
    [NotSynced] private int mCurRimBoardID;
    [NotSynced] private bool mIsRimBoardState;
    [NotSynced] public Action? OnEnded;
    [Sync(4)] private readonly PlayerManager mPlayers;
    // An array: the step walks it twice, and a list would be one more object and a version check per ball.
    [Sync(5)] private readonly Ball[] mBalls;
    [Sync(3)] public readonly Random Random;
    [NotSynced] public readonly MatchRule Rule;
    [NotSynced] public readonly Court Court;
    [Sync(1)] public readonly MatchStateMachine StateMachine;
    [NotSynced] private readonly EventSubject mSubject;
    [NotSynced] private readonly IObservable<Event> mStream;
    [NotSynced] public readonly MatchTables Tables;

    /// <summary>The tuning constants of this match, which its tables carry.</summary>
    [NotSynced] public readonly MatchTuning Tuning;

    /// <summary>Where the loggers of the match and its parts are registered, apart from any other match's.</summary>
    [NotSynced] public readonly LogDomain LogDomain = new();

    [NotSynced] public readonly InputDragConfig InputDragConfig;
    [NotSynced] public readonly InputDragAreaConfig? InputDragAreaConfig;
    [NotSynced] public readonly CommandConditionConfig? CommandConditionConfig;
    [NotSynced] public readonly TalentLevelDataConfig? TalentLevelDataConfig;
    [NotSynced] public readonly BuffAddRatioConfig BuffAddRatioConfig;
    [NotSynced] public readonly MatchGroundData? CurMatchGroundDataConfig;
    [NotSynced] public readonly MatchRimBoardDataConfig RimBoradDataConfig;
    [NotSynced] public readonly ShootSolutionData? ShootSolutionData;
    [NotSynced] private readonly MatchCoroutineCenter mCoroutineCenter;
    // Home, then away: the scores.
    [Sync(2)] private readonly Team[] mTeams;
    [NotSynced] public readonly uint CurMatchGroundID;
    [NotSynced] public readonly bool CurMatchOpenPrefectTip;
    [NotSynced] public readonly bool CurMatchOpenLongTimeTip;
    [NotSynced] public readonly bool CurMatchOpenRimboardTip;
    [NotSynced] public readonly bool CurMatchOpenRimBoardEvent;
    [NotSynced] private readonly Queue<Modifier> mModifierQueue;
    [NotSynced] public int PostupWinnerIndex;
    [NotSynced] public readonly IBoxOutHelper? BoxOutHelper;

    /// <summary>Presentation bookkeeping: shows, the last scorer, replay and kill-goal decisions.</summary>
    [NotSynced] public readonly MatchShow Show;

    /// <summary>Per-player counters of goals, points and notable actions.</summary>
    [NotSynced] public readonly MatchStatistics Statistics;

    /// <summary>Temporary and requested opponent swaps of the defending team.</summary>
    [NotSynced] public readonly MatchPlayersOpponent PlayersOpponent;

    /// <summary>Aims passes at where their receivers will take them; without it a pass flies to its first aim point.</summary>
    [NotSynced] public ICatchHelper? CatchHelper { get; set; }
    [NotSynced] public readonly ISimulationComponents Components;
    // The current phase of the order table; -1 before the first step, when the order reads as zeros. An index, not
    // the row: a reference stored every step would go through the write barrier.
    [NotSynced] private int mPhase = -1;
    [NotSynced] private readonly int[] mNoOrder;

    /// <summary>Builds a match from the tables of the configuration manager.</summary>
    public Match(int turnRate, MatchType matchType, int randomSeed, List<MatchPlayerInfo> sideA, List<MatchPlayerInfo> sideB,
        Number matchtime, Number rimBoardTime, uint curGroundID)
        : this(turnRate, matchType, randomSeed, sideA, sideB, matchtime, rimBoardTime, curGroundID,
            MatchTables.FromConfigManager(), NoSimulationComponents.Instance)
    {
    }

    /// <summary>
    /// Builds a match in a fixed order: that order fixes the random draws made while players are built and the order
    /// in which components subscribe to events. The set-up records are checked against the tables first.
    /// </summary>
    public Match(int turnRate, MatchType matchType, int randomSeed, List<MatchPlayerInfo> sideA, List<MatchPlayerInfo> sideB,
        Number matchtime, Number rimBoardTime, uint curGroundID, MatchTables tables, ISimulationComponents components)
    {
        ArgumentNullException.ThrowIfNull(tables);
        ArgumentNullException.ThrowIfNull(components);
        if (turnRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(turnRate));
        MatchSetupCheck.Validate(tables, matchType, sideA, sideB, curGroundID);
        Tables = tables;
        Tuning = tables.Tuning;
        Components = components;

        // 1
        StartPos1 = 28;
        StartPos2 = 29;
        mSubject = new EventSubject();
        mStream = DirectObservers.Hide(mSubject);
        mCoroutineCenter = new MatchCoroutineCenter();
        mTeams = new Team[2];
        mModifierQueue = new Queue<Modifier>();
        PlayerCapacity = sideA.Count + sideB.Count;
        mNoOrder = new int[PlayerCapacity];
        mDistPositions = new Vector3[PlayerCapacity];
        mOrderTable = BuildOrderTable(PlayerCapacity);

        // 2
        AnimHashes.Initialize(HashMapper.GetHash);
        AnimHashes.MoveDribble = HashMapper.TryGetHash("MoveDribble") ?? 0;
        AnimHashes.DefRun = HashMapper.TryGetHash("DefRun") ?? 0;

        // 3
        using LogManager.LoggerScope loggers = LogManager.BeginScope();
        Logger = LogManager.CreateLogger(LogDomain, "Match", null, LogFormatter);
        try
        {
            // 4
            Type = matchType;
            CurMatchGroundID = curGroundID;
            Random = new Random(randomSeed);

            // 5
            Number stepLength = Number.One / new Number(turnRate);

            // 6
            InputDragConfig = tables.InputDrag;
            InputDragAreaConfig = tables.InputDragArea;
            CommandConditionConfig = tables.CommandCondition;
            TalentLevelDataConfig = tables.TalentLevel;
            BuffAddRatioConfig = tables.BuffAddRatio;
            RimBoradDataConfig = tables.RimBoard;
            mRimBoardCandidates = new List<MatchRimBoardData>(tables.RimBoard.GetRowCount());
            ShootSolutionData = tables.ShootSolution?.Data;
            CurMatchGroundDataConfig = tables.MatchGround?.GetRowData(unchecked((int)curGroundID));

            // 7
            if (CurMatchGroundDataConfig != null && Type != MatchType.Tutorial)
            {
                CurMatchOpenPrefectTip = CurMatchGroundDataConfig.PrefectTipopen == 1;
                CurMatchOpenLongTimeTip = CurMatchGroundDataConfig.LongtimeTip == 1;
                CurMatchOpenRimboardTip = CurMatchGroundDataConfig.RimboardTipOpen == 1;
                CurMatchOpenRimBoardEvent = CurMatchGroundDataConfig.CanRimBoardEvent == 1;
            }

            // 8, 9
            // The tables' rule is shared by every match built from them; its back-pointer must be this match's.
            Rule = tables.MatchRule.GetMatchRule(matchType)!.ForMatch(this);
            mRimBoardStartTime = rimBoardTime;

            // 10 to 13
            Timer = new MatchTimer(Rule, stepLength, matchtime);
            Court = new Court(tables.Area);
            mBalls = new Ball[PlayerCapacity];
            for (int i = 0; i < PlayerCapacity; i++)
                mBalls[i] = new Ball(i, this);
            StateMachine = new MatchStateMachine(this);

            // 14
            InitPlayerResetposPool();

            // 15
            mPlayers = new PlayerManager(this);
            mTeams[(int)TeamCamp.Home] = new Team(TeamCamp.Home, this);
            mTeams[(int)TeamCamp.Away] = new Team(TeamCamp.Away, this);

            // 16, 17: slots are distinct, so the order is fixed.
            sideA.Sort(CompareSlot);
            sideB.Sort(CompareSlot);
            bool homeHasRole = sideA.Any(info => !info.IsNpc);
            bool awayHasRole = sideB.Any(info => !info.IsNpc);

            // 18: players may draw from the generator while they are built, so this order fixes those draws.
            foreach (MatchPlayerInfo info in sideA)
                mPlayers.Add(new Player(info, this, TeamCamp.Home, homeHasRole, sideA.Count));
            foreach (MatchPlayerInfo info in sideB)
                mPlayers.Add(new Player(info, this, TeamCamp.Away, awayHasRole, sideB.Count));

            // 19
            foreach (Player player in mPlayers)
            {
                Team(player.TeamCamp).Add(player);
                RxAdaptation.Subscribe<PossessBallEvent>(player.Subject, OnBallPossessed);
            }

            mOrderPlayers = BuildOrderPlayers();
            mMovements = [.. mPlayers.Select(player => player.Movement)];

            // 20, 21
            foreach (Team team in mTeams)
                team.Sort(player => player.JobID);
            IReadOnlyList<Player> homeOrdered = mTeams[(int)TeamCamp.Home].Ordered!;
            IReadOnlyList<Player> awayOrdered = mTeams[(int)TeamCamp.Away].Ordered!;
            int pairs = homeOrdered.Count < awayOrdered.Count ? homeOrdered.Count : awayOrdered.Count;
            for (int i = 0; i < pairs; i++)
            {
                homeOrdered[i].Opponent = awayOrdered[i];
                awayOrdered[i].Opponent = homeOrdered[i];
            }

            // 22
            PlayersOpponent = new MatchPlayersOpponent(mTeams[(int)TeamCamp.Home], mTeams[(int)TeamCamp.Away], mSubject, Logger);

            // 23
            PostupWinnerIndex = -1;
            BoxOutHelper = components.CreateBoxOutHelper(this);
            CatchHelper = components.CreateCatchHelper(this);
            HasEnterTipOff = false;

            // 24: the show subscribes to the balls before the state machine, so it sees each goal before its points.
            Show = new MatchShow(tables.MatchShow);
            Show.Init(this);

            // 25 to 27
            mIsRimBoardState = false;
            StateMachine.Init();
            RxAdaptation.Subscribe<MatchStateChangedEvent>(StateMachine.Subject, OnMatchStateChanged);

            // 28: last, so that goals are counted after the playing state has scored them.
            Statistics = new MatchStatistics();
            Statistics.Init(this);
        }
        catch
        {
            // A half-built match must not keep its loggers: the next match could not take their names. The scope
            // also holds those of parts that failed before their owner could release them.
            ReleaseLoggers();
            loggers.RemoveCreated();
            throw;
        }
    }

    /// <summary>Players of the match, home side first; also the length of every per-player cache.</summary>
    [NotSynced] public int PlayerCapacity { get; }

    [NotSynced] public bool Begun { get; private set; }

    [NotSynced] public bool Ended { get; private set; }

    /// <summary>The id of the last turn whose inputs were delivered; 0 before the first.</summary>
    [Sync(0)] public int TurnID { get; private set; }

    /// <summary>Steps taken; 0 before the first.</summary>
    [NotSynced] public int FrameID { get; private set; }

    public bool Playing => Begun && !Ended;

    public PlayerManager Players => mPlayers;

    /// <summary>One per player slot, in creation order; the first is the one conditions and default lookups read.</summary>
    public IReadOnlyList<Ball> Balls => mBalls;

    public IObservable<Event> Subject => mStream;

    internal IObserver<Event> SubjectObserver => mSubject;

    public Queue<Modifier> ModifierQueue => mModifierQueue;

    public Number DeltaTime => Timer.DeltaTime;

    public int HomeScore => Team(TeamCamp.Home).Score;

    public int AwayScore => Team(TeamCamp.Away).Score;

    public Team Team(TeamCamp camp) => mTeams[(int)camp];

    /// <summary>The first team, in camp order, with that role.</summary>
    public Team? Team(TeamRole role)
    {
        foreach (Team team in mTeams)
        {
            if (team.Role == role)
                return team;
        }
        return null;
    }

    public int TeamCount() => mTeams.Length;

    /// <summary>Enters the first state (Playing without an away side), then begins every player.</summary>
    public void Begin()
    {
        StateMachine.SetState(Team(TeamCamp.Away).Count == 0 ? MatchStateType.Playing : Rule.InitialState);
        foreach (Player player in mPlayers)
            player.Begin();
        Begun = true;
    }

    /// <summary>Ends the match once: <see cref="OnEnded"/> runs at the first call only.</summary>
    public void End()
    {
        if (Ended)
            return;
        Ended = true;
        OnEnded?.Invoke();
    }

    /// <summary>
    /// One step. The clock's step is read again for every call, so a time-scale change during the step takes
    /// effect from the next call. Returns whether the turn's inputs were delivered; a missing or rejected turn
    /// steps without inputs, and the driver should stop a match whose turns no longer line up.
    /// </summary>
    public bool Update(Turn? turn)
    {
        FrameID++;
        bool delivered = turn != null && ProcessTurn(turn);
        Timer.Update(Timer.DeltaTime);
        StateMachine.Update(Timer.DeltaTime);
        ReadOnlySpan<Player> order = ComputeUpdateOrder();
        foreach (Player player in order)
            player.Update(Timer.DeltaTime);
        foreach (Ball ball in mBalls)
            ball.Update(Timer.DeltaTime);
        if (mTasksPending)
        {
            mCoroutineCenter.Update();
            mTasksPending = mCoroutineCenter.Count != 0;
        }
        foreach (Player player in order)
            player.LateUpdate(Timer.DeltaTime);
        foreach (Ball ball in mBalls)
            ball.LateUpdate(Timer.DeltaTime);
        BoxOutHelper?.Update();
        UpdateDirAndDist(order);
        PlayersOpponent.Update(Timer.DeltaTime);
        ProcessModifiers();
        return delivered;
    }

    // Where each player stood at the last pass over the pairs. A player's pass works out only what its own and the
    // others' positions give, and keeps it while they stay: when no one has moved, a new pass would change nothing.
    // Duelling players stand at their spots in almost every step.
    [NotSynced] private readonly Vector3[] mDistPositions;
    [NotSynced] private bool mDistKnown;
    // The players' movements in list order, read directly: the comparison runs every step.
    [NotSynced] private PlayerMovement[] mMovements = [];

    private void UpdateDirAndDist(ReadOnlySpan<Player> order)
    {
        if (mDistKnown && !AnyPlayerMoved())
            return;
        foreach (Player player in order)
            player.UpdateDirAndDist();
        PlayerMovement[] movements = mMovements;
        for (int i = 0; i < movements.Length; i++)
            mDistPositions[i] = movements[i].Position;
        mDistKnown = true;
    }

    /// <summary>
    /// Moves on whenever a pair's distance and direction are worked out again or a team's members change, so what
    /// is derived from those alone can be kept while it stays.
    /// </summary>
    [NotSynced] public int LayoutVersion { get; internal set; }

    private bool AnyPlayerMoved()
    {
        PlayerMovement[] movements = mMovements;
        Vector3[] positions = mDistPositions;
        for (int i = 0; i < movements.Length; i++)
        {
            if (movements[i].Position != positions[i])
                return true;
        }
        return false;
    }

    /// <summary>The players of this step, in the order that alternates with the frame number (repeating every 2n steps).</summary>
    public IReadOnlyList<int> UpdateOrder => mPhase < 0 ? mNoOrder : mOrderTable[mPhase];

    private ReadOnlySpan<Player> ComputeUpdateOrder()
    {
        int n = mNoOrder.Length;
        if (n == 0)
            return default;
        int phase = FrameID % (2 * n);
        mPhase = phase;
        return new ReadOnlySpan<Player>(mOrderPlayers, phase * n, n);
    }

    // The order repeats every 2n frames: each phase's order, worked out once, as slots and as the players in them
    // (one array, phase after phase, n players each).
    [NotSynced] private readonly int[][] mOrderTable;
    [NotSynced] private readonly Player[] mOrderPlayers;

    private Player[] BuildOrderPlayers()
    {
        int n = mNoOrder.Length;
        var players = new Player[mOrderTable.Length * n];
        for (int phase = 0; phase < mOrderTable.Length; phase++)
        {
            for (int k = 0; k < n; k++)
                players[phase * n + k] = mPlayers[mOrderTable[phase][k]]!;
        }
        return players;
    }

    private static int[][] BuildOrderTable(int n)
    {
        var table = new int[2 * n][];
        for (int phase = 0; phase < table.Length; phase++)
        {
            table[phase] = new int[n];
            for (int k = 0; k < n; k++)
                table[phase][k] = UpdateSlot(phase, k, n);
        }
        return table;
    }

    /// <summary>
    /// The k-th of n players to update in a frame: from a start that moves every second frame, up on even frames
    /// and down on odd ones, wrapping round. Whole numbers throughout; the same as the fixed-point wrap of
    /// <see cref="Math.Repeat(int, int)"/>, which divides exactly at every multiple.
    /// </summary>
    internal static int UpdateSlot(int frame, int k, int n)
    {
        int start = frame % (2 * n) / 2;
        int d = frame % 2 == 0 ? 1 : -1;
        int slot = (start + d * (k + 1)) % n;
        return slot < 0 ? slot + n : slot;
    }

    private bool ProcessTurn(Turn turn)
    {
        if (turn.TurnID != TurnID + 1)
        {
            Logger.Error("GameMatch.ProcessTurn, turn.turnID({0}) != CurTurnID({1}) + 1", turn.TurnID, TurnID);
            return false;
        }
        if (turn.TurnID != FrameID)
        {
            Logger.Error("GameMatch.ProcessTurn, FrameID({0}) != (TurnID({1}) - 1) * 2 + 1", FrameID, turn.TurnID);
            return false;
        }
        TurnID = turn.TurnID;
        if (!turn.HasAnyInput)
            return true;
        foreach (Player player in mPlayers)
        {
            if (turn.HasInput(player.Index))
                player.InputDispatcher.AppendInputs(turn.GetInputs(player.Index));
        }
        return true;
    }

    /// <summary>
    /// Adds an input word to a turn under its slot. A word whose slot is no player of this match is dropped with a
    /// warning: a turn has six slots and the word's field can name eight.
    /// </summary>
    public bool AddInput(Turn turn, uint word)
    {
        ArgumentNullException.ThrowIfNull(turn);
        int slot = MatchUtils.GetInputIndex(word);
        if (slot >= PlayerCapacity)
        {
            Logger.Warning("Input word {0} names slot {1}, which is no player of the match. Count:{2}", word, slot, PlayerCapacity);
            return false;
        }
        turn.AddInput(slot, MatchUtils.ConvertInput(word));
        return true;
    }

    /// <summary>Runs the queued modifiers in queue order, each followed by its event; ones queued meanwhile run in the same loop.</summary>
    public void ProcessModifiers()
    {
        while (mModifierQueue.Count > 0)
        {
            Modifier modifier = mModifierQueue.Dequeue();
            modifier.Execute(this);
            RxAdaptation.Fire(mSubject, Witness<ModifierExecutedEvent>.Default, modifier);
        }
    }

    public void StartCoroutine(IEnumerator task)
    {
        mCoroutineCenter.StartCoroutine(task);
        mTasksPending = true;
    }

    // Whether the coroutine center may hold a task: set by every start, cleared by a pass that leaves none. Most
    // steps run no task, and the match's own flag spares the step the center and its list.
    [NotSynced] private bool mTasksPending;

    public void OnScoreChange()
    {
        foreach (Player player in mPlayers)
            player.OnScoreChange();
    }

    /// <summary>"[frame,module] text": the lines of the match's loggers carry the step number.</summary>
    public string LogFormatter(string module, string format, object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, "[{1},{0}] {2}", module, FrameID,
            string.Format(CultureInfo.InvariantCulture, format, args));

    public void Dispose() => OnDestroy();

    public void OnDestroy()
    {
        Statistics.Dispose();
        LogManager.RemoveLogger(Logger);
        foreach (Player player in mPlayers)
            player.OnDestroy();
        foreach (Ball ball in mBalls)
            ball.OnDestroy();
        EventPool.Instance.Clear();
    }

    private void ReleaseLoggers()
    {
        Statistics?.Dispose();
        LogManager.RemoveLogger(Logger);
        if (mPlayers != null)
        {
            foreach (Player player in mPlayers)
                player.OnDestroy();
        }
        if (mBalls != null)
        {
            // A failed build leaves the slots after the failing ball empty.
            foreach (Ball? ball in mBalls)
                ball?.OnDestroy();
        }
    }

    private static int CompareSlot(MatchPlayerInfo a, MatchPlayerInfo b) => a.Index.CompareTo(b.Index);
}
