using System.Globalization;
using ContentBuilder;
using IM;
using IM.Config;

namespace Duel;

/// <summary>The default content built and parsed as the client parses it, with the tables a match reads.</summary>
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

    /// <summary>
    /// The group Match tables in the client's registration order: the controller and clips first, since the
    /// key-event and skill tables name their clips, states and triggers.
    /// </summary>
    public static void RegisterMatchTables(ConfigManager mgr)
    {
        ConfigBase[] tables =
        [
            new AnimCtrlDataConfig(), new SampleData(), new KeyEventConfig(),
            new MatchRuleConfig(), new MatchShowConfig(), new SkillDataConfig(), new SkillStudyConfig(), new BuffAddRatioConfig(),
            new CommandConditionConfig(), new AreaConfig(), new MatchBaseConfig(), new BodyConfig(), new NpcDataConfig(),
            new AIAccuracyConfig(), new GoalShowConfig(), new InputDragConfig(), new InputDragAreaConfig(),
            new BallSkinDataConfig(), new BallLevelDataConfig(), new MatchRimBoardDataConfig(), new TalentLevelDataConfig(),
            new MatchGroundDataConfig(), new Client.Match.AI.AIActionWeightConfig(), new MatchTriggerConfig(), new BuffConfig(),
        ];
        foreach (ConfigBase table in tables) mgr.RegisterConfig(table, ConfigGroup.Match);
    }

    /// <summary>Parses group Match, then the shot solutions of group MatchPro, from the folder.</summary>
    public static DuelContent Load(string dir)
    {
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

    /// <summary>
    /// Builds the content set (the default one, or <see cref="LabContent.NAME"/>) into a fresh temporary folder,
    /// loads it and removes the folder.
    /// </summary>
    public static DuelContent BuildAndLoad(string set = "default")
    {
        if (set is not ("default" or LabContent.NAME)) throw new ArgumentException("no content set " + set + " (default or lab)");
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

    public MatchTables Tables() => new()
    {
        MatchRule = Require<MatchRuleConfig>(), Area = Require<AreaConfig>(), Body = Require<BodyConfig>(), NpcData = Require<NpcDataConfig>(),
        BallSkin = Require<BallSkinDataConfig>(), SkillStudy = Require<SkillStudyConfig>(), BuffAddRatio = Require<BuffAddRatioConfig>(),
        GoalShow = Require<GoalShowConfig>(), InputDrag = Require<InputDragConfig>(), RimBoard = Require<MatchRimBoardDataConfig>(),
        MatchGround = Table<MatchGroundDataConfig>(), MatchBase = Table<MatchBaseConfig>(), InputDragArea = Table<InputDragAreaConfig>(),
        TalentLevel = Table<TalentLevelDataConfig>(), CommandCondition = Table<CommandConditionConfig>(), SkillData = Table<SkillDataConfig>(),
        ShootSolution = Table<ShootSolutionDataConfig>(), MatchShow = Require<MatchShowConfig>(),
        MatchTrigger = Table<MatchTriggerConfig>(), Buff = Table<BuffConfig>(),
    };

    private T Require<T>() where T : ConfigBase =>
        Table<T>() ?? throw new InvalidOperationException("The content has no table " + typeof(T).Name);

    private static void Drain(ConfigManager manager, HeadlessCustomizer customizer)
    {
        for (int frame = 0; frame < 1000 && !manager.completed; frame++)
        {
            manager.Update();
            customizer.Update();
        }
    }

    private sealed class Recorder : ILogAppender
    {
        public List<string> Lines { get; } = [];

        public void Append(LogLevel level, string message, string stackTrace)
        {
            if (level is > LogLevel.None and <= LogLevel.Warning) Lines.Add(string.Format("{0}: {1}", level, message));
        }
    }
}

/// <summary>What a played duel ended with.</summary>
public sealed record DuelResult(
    int HomeScore, int AwayScore, int[] ShotsTaken, int[] ShotsMade, ulong FinalHash, bool Ended, int Turns,
    IReadOnlyList<(int Turn, ulong Hash)> Trace, IReadOnlyList<string> Rejected);

/// <summary>
/// A two-player shooting duel on the default content, run from turns: both players are human slots whose swipes
/// come from the turn file. The match runs the animation and skill components.
/// </summary>
public sealed class DuelMatch : IDisposable
{
    public const int TURN_RATE = 30;
    public const uint GROUND = DefaultContent.GROUND;

    /// <summary>Turns past the clock's end after which a match that has not ended is given up.</summary>
    public const int MAX_TURNS = TURN_RATE * 200;

    private readonly int[] mTaken = new int[TurnFile.SLOT_COUNT];
    private readonly int[] mMade = new int[TurnFile.SLOT_COUNT];
    private readonly List<IDisposable> mSubscriptions = new();

    /// <summary>The slot the computer plays, as in the client's offline match.</summary>
    public const int COMPUTER_SLOT = 1;

    /// <summary>The NPC row of the computer's player, as in the client's offline match.</summary>
    public const int COMPUTER_NPC_ROW = 1;

    /// <summary>No slot for the computer: the turns play both players, as humans.</summary>
    public static readonly IReadOnlyCollection<int> NoComputer = [];

    private readonly DuelComputer? mComputer;

    /// <summary>
    /// The match on the content, begun. The slots of <paramref name="computer"/> (by default <see cref="COMPUTER_SLOT"/>,
    /// as in the client's offline match; <see cref="NoComputer"/> for none) are NPC players of the row
    /// <paramref name="npcRow"/>; the computer plays them, and the turns' swipes of those slots are not played,
    /// unless <paramref name="computerPlays"/> is false: then nothing but the turns plays them (a replay of
    /// recorded turns). A coverage given watches the match from before its first state.
    /// </summary>
    public DuelMatch(DuelContent content, int seed, MatchCoverage? coverage = null, IReadOnlyCollection<int>? computer = null,
        int npcRow = COMPUTER_NPC_ROW, bool computerPlays = true, IM.MatchType type = IM.MatchType.Normal)
    {
        computer ??= [COMPUTER_SLOT];
        MatchTables tables = content.Tables();
        var components = new AnimationComponents(content.Table<AnimCtrlDataConfig>()!.Data!, content.Table<SampleData>()!,
            content.Table<KeyEventConfig>()!, new SkillComponents(), SkillComponents.ActionStates);
        MatchGroundData? ground = tables.MatchGround?.GetRowData((int)GROUND);
        Number rimBoard = ground == null ? new Number(30) : new Number(ground.Rimboardtime);
        MatchPlayerInfo Slot(uint index) => computer.Contains((int)index) ? Npc(index, npcRow) : Human(index);
        Match = new Match(TURN_RATE, type, seed, [Slot(0)], [Slot(1)], new Number(90), rimBoard, GROUND, tables, components);
        coverage?.Attach(Match);
        if (computer.Count > 0 && computerPlays) mComputer = new DuelComputer(Match, content, seed, computer);
        Match.Begin();
        // Shots are raised by their ball.
        foreach (Ball ball in Match.Balls)
        {
            mSubscriptions.Add(RxAdaptation.Subscribe<ShootEvent>(ball.Subject, e => Count(mTaken, e.ShootCtx.Shooter)));
            mSubscriptions.Add(RxAdaptation.Subscribe<GoalEvent>(ball.Subject, e => Count(mMade, e.ShootCtx.Shooter)));
        }
    }

    public Match Match { get; }

    /// <summary>Keep each played turn's inputs in <see cref="PlayedInputs"/>; off by default, as it allocates every turn.</summary>
    public bool RecordInputs { get; set; }

    /// <summary>Each played turn's inputs as input words, in turn order, while recording (a replay's <see cref="StepWords"/> takes them).</summary>
    public List<uint[]> PlayedInputs { get; } = [];

    /// <summary>The computer's players, or null when the turns play every slot.</summary>
    public DuelComputer? Computer => mComputer;

    public int Turn { get; private set; }

    public static MatchPlayerInfo Human(uint index)
    {
        var info = new MatchPlayerInfo
        {
            RoleID = 0x10001UL + index, PlayerID = 1000 + index, Index = index, Height = 190, BodyType = 1, Name = "P" + index,
        };
        info.SkillList.Add(1);
        return info;
    }

    /// <summary>A computer-controlled player of the NPC row, as the client's offline match makes it.</summary>
    public static MatchPlayerInfo Npc(uint index, int npcRow)
    {
        MatchPlayerInfo info = Human(index);
        info.RoleID = Client.Match.MatchManager.GenerateDebugNpcRoleID(npcRow, 0);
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
        while (!Match.Ended && Turn < MAX_TURNS)
        {
            int id = Turn + 1;
            if (!turns.Has(id))
            {
                rejected.Add(string.Format(CultureInfo.InvariantCulture, id > turns.LastTurn
                    ? "turn {0} rejected: the turn file ends before the match does"
                    : "turn {0} rejected: missing from the turn file", id));
                break;
            }
            if (!Step(turns.Swipes(id)))
            {
                rejected.Add(string.Format(CultureInfo.InvariantCulture, "turn {0} rejected by the match", id));
                break;
            }
            if (hashEvery > 0 && Turn % hashEvery == 0) trace.Add((Turn, StateHash.Of(Match)));
        }
        return new DuelResult(Match.HomeScore, Match.AwayScore, [.. mTaken], [.. mMade], StateHash.Of(Match), Match.Ended, Turn, trace, rejected);
    }

    /// <summary>Plays the next turn; false when the match refused it (and stepped without its inputs).</summary>
    public bool Step(IReadOnlyList<Swipe> swipes)
    {
        // The dispatchers copy the inputs, so the turn goes back to the pool after the step.
        using Turn turn = IM.Turn.GetPooled();
        turn.TurnID = ++Turn;
        mComputer?.TakeInputs(turn);
        for (int i = 0; i < swipes.Count; i++)
        {
            Swipe swipe = swipes[i];
            if (mComputer != null && mComputer.Computers.ContainsKey(swipe.Slot)) continue;
            turn.AddInput(swipe.Slot, new ClientInput(DragInputType.Down, 0, 0, (uint)swipe.Slot));
            turn.AddInput(swipe.Slot, new ClientInput(DragInputType.Up, swipe.Dx, swipe.Dy, (uint)swipe.Slot));
        }
        return Update(turn);
    }

    /// <summary>Plays the next turn with these input words; false when the match refused it.</summary>
    public bool StepWords(uint[] words)
    {
        ArgumentNullException.ThrowIfNull(words);
        using Turn turn = IM.Turn.GetPooled();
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
        mComputer?.Frame();
        return accepted;
    }

    private void Count(int[] counts, Player? shooter)
    {
        if (shooter != null && shooter.Index >= 0 && shooter.Index < counts.Length) counts[shooter.Index]++;
    }

    public void Dispose()
    {
        foreach (IDisposable subscription in mSubscriptions) subscription.Dispose();
        mComputer?.Dispose();
        Match.OnDestroy();
    }
}

/// <summary>
/// FNV-1a (64 bit) over the simulation state that a lockstep peer must agree on: turn, match state, scores,
/// the generator, every player's position and animator state, every ball's state, owner and position.
/// </summary>
public static class StateHash
{
    private const ulong OFFSET_BASIS = 14695981039346656037;
    private const ulong PRIME = 1099511628211;

    public static ulong Of(Match match)
    {
        ulong h = OFFSET_BASIS;
        Add(ref h, match.TurnID);
        Add(ref h, (long)match.StateMachine.CurState);
        Add(ref h, match.HomeScore);
        Add(ref h, match.AwayScore);
        Add(ref h, match.Random._curState);
        foreach (Player player in (IEnumerable<Player>)match.Players)
        {
            Add(ref h, player.Movement.Position);
            if (player.AnimatorSim is AnimatorSim animator)
            {
                StateInfo state = animator.GetCurrentStateInfo(0);
                Add(ref h, state.Data?.NameHash ?? 0);
                Add(ref h, state.NormalizedTime.Raw);
            }
        }
        foreach (Ball ball in match.Balls)
        {
            Add(ref h, (long)ball.State);
            Add(ref h, ball.Owner?.Index ?? -1);
            Add(ref h, ball.Position);
        }
        return h;
    }

    private static void Add(ref ulong h, Vector3 v)
    {
        Add(ref h, v.X.Raw);
        Add(ref h, v.Y.Raw);
        Add(ref h, v.Z.Raw);
    }

    private static void Add(ref ulong h, long value)
    {
        for (int i = 0; i < 8; i++)
        {
            h ^= (byte)(value >> (8 * i));
            h *= PRIME;
        }
    }
}
