using System.Globalization;
using ContentBuilder;
using IM;
using IM.Config;
using MatchType = IM.MatchType;

namespace Duel;

/// <summary>A content set built and parsed as the client parses it, with the tables a match and the computer read.</summary>
public sealed class DuelContent
{
    private DuelContent(ConfigManager manager, IReadOnlyList<string> problems)
    {
        Manager = manager;
        Problems = problems;
    }

    public ConfigManager Manager { get; }

    /// <summary>Log lines of level Warning or worse written while the content was parsed.</summary>
    public IReadOnlyList<string> Problems { get; }

    public T? Table<T>() where T : ConfigBase => Manager.GetConfig<T>();

    /// <summary>The simulation's group Match tables, the list the client registers.</summary>
    public static void RegisterMatchTables(ConfigManager mgr)
    {
        MatchTables.Register(mgr);
        // The computer's action weights, which the client registers beside the simulation's list.
        mgr.RegisterConfig(new Client.Match.AI.AIActionWeightConfig(), ConfigGroup.Match);
    }

    /// <summary>Parses group Match, then the shot solutions of group MatchPro, from the folder.</summary>
    public static DuelContent Load(string dir)
    {
        // A log state of the load's own: its recorder gets the load's lines only, and matches elsewhere in the process,
        // finding no appender of the load's, format none of theirs meanwhile.
        using IDisposable flow = LogManager.OpenInFlow();
        var log = new Recorder();
        LogManager.RegisterAppender(log);
        try
        {
            var manager = new ConfigManager();
            var customizer = new HeadlessCustomizer(new FolderConfigLoader(dir), RegisterMatchTables);
            manager.Initialize(customizer);
            manager.QueueParseGroupAsync(ConfigGroup.Match);
            Drain(manager, customizer);
            manager.ParseMatchProGroup(new OrderedDictionary<Type, ConfigBase> { [typeof(ShootSolutionDataConfig)] = new ShootSolutionDataConfig() });
            Drain(manager, customizer);
            return new DuelContent(manager, log.Lines);
        }
        finally
        {
            LogManager.UnregisterAppender(log);
        }
    }

    /// <summary>Builds the default content into a fresh temporary folder, loads it and removes the folder.</summary>
    public static DuelContent BuildAndLoad() => BuildAndLoad(DEFAULT_SET);

    public const string DEFAULT_SET = "default";

    /// <summary>The same for a content set: <see cref="DEFAULT_SET"/> or <see cref="LabContent.NAME"/>.</summary>
    public static DuelContent BuildAndLoad(string set)
    {
        if (set is not (DEFAULT_SET or LabContent.NAME)) throw new ArgumentException("no content set " + set + " (default or lab)");
        string dir = Path.Combine(Path.GetTempPath(), "duel-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (set == LabContent.NAME) LabContent.Build(dir);
            else DefaultContent.Build(dir);
            return Load(dir);
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }

    public MatchTables Tables() => MatchTables.FromConfigManager(Manager);

    private static void Drain(ConfigManager manager, HeadlessCustomizer customizer)
    {
        for (int frame = 0; frame < 1000 && !manager.completed; frame++)
        {
            manager.Update();
            customizer.Update();
        }
    }

    // The load's warnings and errors, in the load's log state (its thread and the work that thread starts).
    private sealed class Recorder : ILogAppender
    {
        public List<string> Lines { get; } = [];

        public void Append(LogLevel level, string message, string stackTrace)
        {
            if (level is not (> LogLevel.None and <= LogLevel.Warning))
                return;
            lock (Lines)
                Lines.Add(string.Format("{0}: {1}", level, message));
        }
    }
}

/// <summary>What a played duel ended with.</summary>
public sealed record DuelResult(
    int HomeScore, int AwayScore, int[] ShotsTaken, int[] ShotsMade, ulong FinalHash, bool Ended, int Turns,
    IReadOnlyList<(int Turn, ulong Hash)> Trace, IReadOnlyList<string> Rejected, bool Overtime = false);

/// <summary>
/// The client's offline duel on a content set, run from turns: the local player's swipes come from the turn file or
/// from a scripted hand; the computer's player (slot 1) is played by the computer, as in the client, or from the
/// turn file or a hand too. The match runs the animation and skill components.
/// </summary>
public sealed class DuelMatch : IDisposable
{
    public const int TURN_RATE = OfflineDuel.TURN_RATE;
    public const uint GROUND = OfflineDuel.GROUND;

    /// <summary>Turns past the clock's end after which a match that has not ended is given up.</summary>
    public const int MAX_TURNS = TURN_RATE * 200;

    private readonly int[] mTaken = new int[TurnFile.SLOT_COUNT];
    private readonly int[] mMade = new int[TurnFile.SLOT_COUNT];
    private readonly List<IDisposable> mSubscriptions = new();
    private readonly DuelComputer? mComputer;
    private readonly LocalInputs mInputs = new();
    private readonly List<ScriptedHand> mHands = [];
    private readonly TipTapper? mTips;
    private readonly bool mStandBy;
    private readonly Turn mTurn = new();

    /// <summary>Frames a tutorial may hold the match at one time before the run gives up on it.</summary>
    public const int MAX_PAUSED_FRAMES = TURN_RATE * 120;

    /// <summary>The slot of the computer's player, as in the client's offline match.</summary>
    public const int COMPUTER_SLOT = 1;

    /// <summary>
    /// The match, begun. The computer plays slot <see cref="COMPUTER_SLOT"/> (the NPC row <paramref name="npcRow"/>)
    /// and the turns' inputs of that slot are not played, unless <paramref name="computerPlays"/> is false: then the
    /// turns play both slots (a replay of recorded turns). A coverage given watches the match from before its first
    /// state. A tutorial tree given runs beside the match, as the client runs a tutorial's, and its tips that wait
    /// for "Go on" are tapped after <see cref="TipTapper.DELAY_FRAMES"/>. With <paramref name="standBy"/> the
    /// computer's slot is no one's (the client's tutorial): neither the computer nor the turns play it. A clock of
    /// <paramref name="seconds"/> replaces the type's (0: the type's). The slots of <paramref name="hands"/> are
    /// played by scripted hands of those styles (a slot the computer plays is not), and the turns' inputs of those
    /// slots are not played.
    /// </summary>
    public DuelMatch(DuelContent content, int seed, MatchType type = MatchType.Normal, MatchCoverage? coverage = null,
        bool computerPlays = true, int npcRow = OfflineDuel.COMPUTER_NPC, Platform.BT.ExternalBehavior? tutorial = null,
        uint seconds = 0, bool standBy = false, IReadOnlyDictionary<int, HandStyle>? hands = null)
        : this(content, seed, null, type, coverage, computerPlays, npcRow, tutorial, seconds, standBy, hands)
    {
    }

    /// <summary>
    /// The same, the match built from the content's components as <paramref name="components"/> wraps them (null:
    /// as they are), so that tests can make a part of the match fail.
    /// </summary>
    internal DuelMatch(DuelContent content, int seed, Func<ISimulationComponents, ISimulationComponents>? components,
        MatchType type = MatchType.Normal, MatchCoverage? coverage = null, bool computerPlays = true,
        int npcRow = OfflineDuel.COMPUTER_NPC, Platform.BT.ExternalBehavior? tutorial = null, uint seconds = 0,
        bool standBy = false, IReadOnlyDictionary<int, HandStyle>? hands = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        mStandBy = standBy;
        computerPlays &= !standBy;
        // The client's offline match: its records, clock, rim-and-board interval and ground.
        MatchPlayerInfo computer = OfflineDuel.Record(COMPUTER_SLOT, "Computer");
        computer.RoleID = OfflineDuel.NpcRoleID(npcRow, 0);
        List<MatchPlayerInfo> sideA = [OfflineDuel.Record(0, "You")], sideB = [computer];
        var matchTime = new Number(seconds != 0 ? seconds : OfflineDuel.SecondsOf(type));
        var rimBoardTime = new Number(OfflineDuel.RIM_BOARD_TIME);
        Match = components == null
            ? MatchFactory.Create(content.Manager, TURN_RATE, type, seed, sideA, sideB, matchTime, rimBoardTime, GROUND)
            : new Match(TURN_RATE, type, seed, sideA, sideB, matchTime, rimBoardTime, GROUND, content.Tables(),
                components(AnimationComponents.FromConfigManager(content.Manager, new SkillComponents(), SkillComponents.ActionStates)));
        coverage?.Attach(Match);
        try
        {
            if (computerPlays || tutorial != null) mComputer = new DuelComputer(Match, content, seed, computerPlays ? [COMPUTER_SLOT] : [], mInputs);
            foreach (var (slot, style) in (hands ?? new Dictionary<int, HandStyle>()).OrderBy(h => h.Key))
                if (!(mComputer?.Plays(slot) ?? false) && !(standBy && slot == COMPUTER_SLOT))
                    mHands.Add(new ScriptedHand(Match, slot, style, seed, mInputs));
            if (tutorial != null)
            {
                mComputer!.RunTree(tutorial);
                mTips = new TipTapper();
            }
            Match.Begin();
        }
        catch
        {
            // A match that never began still holds its loggers, which the next match in the process needs the
            // names of; the computer its subscription, scene and what it gave its flow.
            mTips?.Dispose();
            foreach (ScriptedHand hand in mHands) hand.Dispose();
            mComputer?.Dispose();
            Match.OnDestroy();
            throw;
        }
        // Shots are raised by their ball.
        foreach (Ball ball in Match.Balls)
        {
            mSubscriptions.Add(RxAdaptation.Subscribe<ShootEvent>(ball.Subject, e => Count(mTaken, e.ShootCtx.Shooter)));
            mSubscriptions.Add(RxAdaptation.Subscribe<GoalEvent>(ball.Subject, e => Count(mMade, e.ShootCtx.Shooter)));
        }
    }

    public Match Match { get; }

    public int Turn { get; private set; }

    /// <summary>The computer's player, or null when the turns play both slots.</summary>
    public DuelComputer? Computer => mComputer;

    /// <summary>The scripted hands, by slot.</summary>
    public IReadOnlyList<ScriptedHand> Hands => mHands;

    /// <summary>Keep each played turn's inputs in <see cref="PlayedInputs"/>; off by default, as it allocates every turn.</summary>
    public bool RecordInputs { get; set; }

    /// <summary>Each played turn's inputs as input words, in turn order, while recording (a replay's <see cref="StepWords"/> takes them).</summary>
    public List<uint[]> PlayedInputs { get; } = [];

    /// <summary>A plain human record of slot <paramref name="index"/>, for matches the tests set up themselves.</summary>
    public static MatchPlayerInfo Human(uint index)
    {
        var info = new MatchPlayerInfo
        {
            RoleID = 0x10001UL + index, PlayerID = 1000 + index, Index = index, Height = 190, BodyType = 1, Name = "P" + index,
        };
        info.SkillList.Add(1);
        return info;
    }

    /// <summary>
    /// Plays the file's turns until the match ends. A turn the file skips, or one the match refuses, is rejected
    /// and stops the run: the turns after it would no longer line up.
    /// </summary>
    public DuelResult Play(TurnFile turns, int hashEvery = 0)
    {
        var trace = new List<(int, ulong)>();
        var rejected = new List<string>();
        int paused = 0;
        while (!Match.Ended && Turn < MAX_TURNS)
        {
            if (mComputer is { Paused: true })
            {
                // The local match server makes no turns while a tutorial holds it; the tutorial's frames go on.
                if (++paused > MAX_PAUSED_FRAMES)
                {
                    rejected.Add(string.Format(CultureInfo.InvariantCulture, "turn {0} rejected: the tutorial held the match for {1} frames", Turn + 1, paused - 1));
                    break;
                }
                PausedFrames++;
                Frame();
                continue;
            }
            paused = 0;
            int id = Turn + 1;
            if (!turns.Has(id))
            {
                rejected.Add(string.Format(CultureInfo.InvariantCulture, id > turns.LastTurn
                    ? "turn {0} rejected: the turn file ends before the match does"
                    : "turn {0} rejected: missing from the turn file", id));
                break;
            }
            if (!Step(turns.Inputs(id)))
            {
                rejected.Add(string.Format(CultureInfo.InvariantCulture, "turn {0} rejected by the match", id));
                break;
            }
            if (hashEvery > 0 && Turn % hashEvery == 0) trace.Add((Turn, StateHash.Of(Match)));
        }
        return new DuelResult(Match.HomeScore, Match.AwayScore, [.. mTaken], [.. mMade], StateHash.Of(Match), Match.Ended, Turn, trace, rejected,
            Match.Timer.EnterOverTime);
    }

    /// <summary>Plays the next turn; false when the match refused it (and stepped without its inputs).</summary>
    public bool Step(IReadOnlyList<TurnInput> inputs)
    {
        // The dispatchers copy the inputs, so one turn of the match's own serves every step, without the pool.
        Turn turn = mTurn;
        turn.Clear();
        turn.TurnID = ++Turn;
        mInputs.TakeInto(turn);
        for (int i = 0; i < inputs.Count; i++)
        {
            if (mComputer != null && mComputer.Plays(inputs[i].Slot)) continue;
            if (PlaysByHand(inputs[i].Slot)) continue;
            if (mStandBy && inputs[i].Slot == COMPUTER_SLOT) continue;
            turn.AddInput(inputs[i].Slot, inputs[i].ToClientInput());
        }
        return Update(turn);
    }

    /// <summary>Plays the next turn with these input words; false when the match refused it.</summary>
    public bool StepWords(uint[] words)
    {
        ArgumentNullException.ThrowIfNull(words);
        Turn turn = mTurn;
        turn.Clear();
        turn.TurnID = ++Turn;
        foreach (uint word in words) turn.AddInput(MatchUtils.GetInputIndex(word), MatchUtils.ConvertInput(word));
        return Update(turn);
    }

    private bool Update(Turn turn)
    {
        if (RecordInputs)
        {
            var words = new List<uint>();
            for (int slot = 0; slot < TurnFile.SLOT_COUNT; slot++)
            {
                foreach (ClientInput input in turn.GetInputs(slot)) words.Add(MatchUtils.ConvertInput(input));
            }
            PlayedInputs.Add([.. words]);
        }
        bool accepted = Match.Update(turn);
        Frame();
        return accepted;
    }

    private bool PlaysByHand(int slot)
    {
        foreach (ScriptedHand hand in mHands)
            if (hand.Slot == slot) return true;
        return false;
    }

    /// <summary>The frame after a turn (or a frame without one while a tutorial holds the match): the hands' touches
    /// first, as the window reads its pointer before its computer's trees tick.</summary>
    private void Frame()
    {
        foreach (ScriptedHand hand in mHands) hand.Frame();
        mComputer?.Frame();
        mTips?.Frame();
    }

    /// <summary>Frames played without a turn while a tutorial held the match.</summary>
    public int PausedFrames { get; private set; }

    /// <summary>Waiting tutorial tips tapped so far.</summary>
    public int TipsTapped => mTips?.Taps ?? 0;

    private void Count(int[] counts, Player? shooter)
    {
        if (shooter != null && shooter.Index >= 0 && shooter.Index < counts.Length) counts[shooter.Index]++;
    }

    public void Dispose()
    {
        foreach (IDisposable subscription in mSubscriptions) subscription.Dispose();
        mTips?.Dispose();
        foreach (ScriptedHand hand in mHands) hand.Dispose();
        mComputer?.Dispose();
        Match.OnDestroy();
    }
}

