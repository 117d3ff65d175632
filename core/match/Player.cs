using System.Globalization;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using IM.Config;

namespace IM;

/// <summary>
/// One player of a match: the hub that owns the player's input dispatcher, movement and the components of the
/// animation and skill subsystems, and carries its identity, attributes, ball, restrictions and bonus values.
/// Its construction order fixes the match's first random draws.
/// </summary>
public sealed partial class Player : IClipOverrides
{
    private static readonly Number PERCENT = new(100);

    [NotSynced] public int AIAccuracyID;
    [NotSynced] public int AIActionID;
    [NotSynced] private bool mIsNpc;
    [NotSynced] private bool mAttrFloat;
    [NotSynced] public readonly int JobID;
    [NotSynced] public readonly int Gender;
    [NotSynced] public readonly Body? Body;
    [NotSynced] public readonly int BodyType;
    [NotSynced] public readonly ClipOverrides SkinOverrides;
    [NotSynced] public readonly int Index;
    [NotSynced] public readonly Match Match;
    [NotSynced] public readonly Logger Logger;
    [NotSynced] private readonly Logger mBuffLogger;
    [NotSynced] public readonly Logger AttrLogger;
    [NotSynced] private TeamCamp mTeamCamp;
    [NotSynced] public readonly int TeamSize;
    [NotSynced] private Player? mOpponent;
    [NotSynced] public Player? TempOpponent;
    [NotSynced] private Player? mAssistor;
    [NotSynced] private Number mAssistTime;
    [NotSynced] public ActionRestriction ActionRestriction;
    [NotSynced] public readonly InputDispatcher InputDispatcher;
    [Sync(0)] public readonly PlayerMovement Movement;
    [Sync(1)] public readonly IAnimatorSim? Animator;
    [NotSynced] public readonly IDribbleSim? Dribble;
    // The dribble while it says its cycle has stopped (see NoteDribbleIdle): its late update would return at once,
    // and comparing the reference spares the step the dribble's objects.
    [NotSynced] private IDribbleSim? mIdleDribble;
    [NotSynced] public readonly ISkillSystem? SkillSystem;
    [NotSynced] public readonly IPlayerStateMachine? StateMachine;
    [NotSynced] private Ball? mBall;
    [NotSynced] public Ball? LGonlyShootOwnBall;
    [NotSynced] public Number WithBallTime;
    [NotSynced] private bool mBlockable;
    [NotSynced] public bool Defendable;
    [NotSynced] public bool Breakable;
    [NotSynced] public bool Uncatchable;
    [NotSynced] public bool OnGround;
    [NotSynced] public Number BestBlockTime;
    [NotSynced] private readonly List<Player> mValidBlocker;
    [NotSynced] public bool CanGetDispatcher;
    [NotSynced] public Number LastBoxOutPushedTime;
    [NotSynced] public Court.Area Area;
    [NotSynced] public Court.VertArea VertArea;
    [NotSynced] public readonly IAod? Aod;
    [NotSynced] public readonly IShootStrength? ShootStrength;
    [NotSynced] public Number ShootBuffAdd;
    [NotSynced] public readonly IOrientation? Orientation;
    [NotSynced] public readonly ISampleManager? SampleMgr;
    [NotSynced] public readonly IConditionValidator? ConditionValidator;
    [NotSynced] public readonly ITriggerManager? TriggerManager;
    // The trigger manager while it says its updates would do nothing at this version of the buffs (see
    // NoteTriggersQuiet): the step then compares two values instead of reading the manager and its lists.
    [NotSynced] private ITriggerManager? mQuietTriggers;
    [NotSynced] private int mQuietBuffVersion;
    [NotSynced] public readonly IBuffManager? BuffManager;
    [NotSynced] private readonly EventSubject mSubject;
    [NotSynced] private readonly IObservable<Event> mStream;
    [NotSynced] private bool mIsDoubleScoreBuff;
    [NotSynced] public Number DoubleBuffTime;
    [NotSynced] private Number mLastDoubleTime;
    [NotSynced] public string CurrentBallSkinMat = string.Empty;
    [NotSynced] public int CurrentBallSkinID;
    [NotSynced] public Number DoubleScoreBuffScoreNum;
    [NotSynced] public Number BuffAddDoubleScoreBuffScoreNum;
    [NotSynced] public Number BuffAddBuleArea;
    [NotSynced] public Number CurrentPerfectBallNum;
    [NotSynced] public Number CurrentDoubleScoreBuffNum;
    [NotSynced] public int BuffAddChanceBallProbability;
    [NotSynced] public Number ShootCenterAreaLenthADD;
    [NotSynced] public int ChanceBallExtarGetScore;
    [NotSynced] public int HollowBallExtarGetScore;
    [NotSynced] public int PunchBallExtarGetScore;
    [NotSynced] public int PutBallTotleTimes;
    [NotSynced] private bool mNextGoalIsChanceBall;
    [NotSynced] public bool IsWarmUpState;
    [NotSynced] public int CurrentResetPosTimes;
    [NotSynced] private InputDrag? mCurrentArea;
    [NotSynced] public readonly MatchPlayerInfo Info;
    [NotSynced] private readonly AttrValues mBaseAttr;
    [NotSynced] private readonly AttrValues mAddAttr;
    [NotSynced] private readonly MatchBaseConfig? mMatchBaseConfig;
    [NotSynced] private readonly Number[] mDistToOthers;
    [NotSynced] private readonly Vector3[] mDirToOthers;
    [NotSynced] private readonly string mDebugIndicatorName;
    [NotSynced] private readonly List<int> mGoalShows;
    [NotSynced] private readonly List<int> mRandomShows;
    [NotSynced] private readonly List<uint> mAllChanceBalls;
    [NotSynced] public int LastRandomShow;

    /// <param name="containRole">Whether the player's side has a player who is not computer-controlled.</param>
    public Player(MatchPlayerInfo info, Match match, TeamCamp teamType, bool containRole, int teamSize)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(match);
        MatchTables tables = match.Tables;
        ISimulationComponents components = match.Components;

        // 1
        AIAccuracyID = 1;
        AIActionID = 100;
        mValidBlocker = new List<Player>();
        Breakable = true;
        mSubject = new EventSubject();
        mStream = DirectObservers.Hide(mSubject);
        DoubleBuffTime = Number.Zero;
        mLastDoubleTime = Number.Zero;
        CurrentBallSkinID = 1;
        mDistToOthers = new Number[match.PlayerCapacity];
        mDirToOthers = new Vector3[match.PlayerCapacity];
        mPairs = new PairPositions[match.PlayerCapacity];
        mGoalShows = new List<int>();
        mRandomShows = new List<int>();
        mAllChanceBalls = new List<uint>();

        // 2
        Info = info;
        Match = match;
        TeamCamp = teamType;
        TeamSize = teamSize;
        Index = unchecked((int)info.Index);

        // 3
        Logger = LogManager.CreateLogger(match.LogDomain, "Player", ToString(), match.LogFormatter);
        try
        {
            AttrLogger = LogManager.CreateLogger(match.LogDomain, "Attr", ToString(), match.LogFormatter);

            // 4
            JobID = 1;
            BodyType = unchecked((int)info.BodyType);
            Gender = unchecked((int)info.Gender);
            Body = tables.Body.GetRowData(BodyType);
            SkinOverrides = ClipOverrides.Parse(info.SkinOverrides);

            // 5, 6
            if (info.IsNpc)
            {
                info.BallLevel = 0;
                NpcData npc = RequireRow(tables.NpcData.GetRowData(info.NpcRowID), tables.NpcData.FileName, info.NpcRowID);
                AIActionID = containRole ? npc.AiRole[0] : npc.AiNpc[0];
                AIAccuracyID = npc.AiNpc[1];
                mAttrFloat = npc.AttrRatio == 1;
            }
            mIsNpc = info.IsNpc;

            // 7
            mBaseAttr = AttrValues.Convert(info.Attributes, PERCENT);
            mAddAttr = AttrValues.Convert(info.AddAttrs, PERCENT);

            // 8, 9
            mMatchBaseConfig = tables.MatchBase;
            mBuffLogger = LogManager.CreateLogger(match.LogDomain, "Buff", ToString(), match.LogFormatter);
            BuffManager = components.CreateBuffManager(this, AddNumeric, mBuffLogger);
            mBuffs = BuffManager as BuffManager;

            // 10 to 12
            InputDispatcher = new InputDispatcher(this);
            SampleMgr = components.CreateSampleManager(this);
            Movement = new PlayerMovement(this, Logger);
            Movement.Scale = new Number((long)info.Height) / MatchConst.STD_HEIGHT / PERCENT;
            Movement.Enabled = ActionRestriction.Movable();

            // 13 to 17
            Aod = components.CreateAod(this);
            Animator = components.CreateAnimator(this);
            StateMachine = components.CreateStateMachine(this, Animator);
            mMachine = StateMachine as PlayerStateMachine;
            Dribble = components.CreateDribble(this);
            ShootStrength = components.CreateShootStrength(this);

            // 18: the record itself keeps skin 1 for 0.
            if (info.BallSkinID == 0)
                info.BallSkinID = 1;
            CurrentBallSkinID = info.BallSkinID;
            CurrentBallSkinMat = RequireRow(tables.BallSkin.GetRowData(CurrentBallSkinID), tables.BallSkin.FileName, CurrentBallSkinID).Model;

            // 19
            List<int> learned = DistinctIds(info.SkillList.Where(id => id != 0));
            var skillIds = new List<int>();
            var superSkillIds = new List<int>();
            foreach (int id in learned)
                skillIds.AddRange(Study(tables, id).ActiveSkills);
            foreach (uint id in info.SuperSkillList)
                superSkillIds.AddRange(Study(tables, unchecked((int)id)).ActiveSkills);
            skillIds.AddRange(superSkillIds);
            SkillSystem = components.CreateSkillSystem(this, skillIds, superSkillIds);

            // 20, 21
            Orientation = components.CreateOrientation(this);
            (Orientation as Orientation)?.Bind(this);
            ConditionValidator = components.CreateConditionValidator(this);

            // 22
            var triggerIds = new List<int>();
            foreach (int id in DistinctIds(learned.Concat(info.SuperSkillList.Select(id => unchecked((int)id)))))
                triggerIds.AddRange(Study(tables, id).PassiveSkills);
            TriggerManager = components.CreateTriggerManager(this, triggerIds);

            // 23
            InitShootingDuelValues(tables);

            // 24
            mDebugIndicatorName = string.Format(CultureInfo.InvariantCulture, "Logic orientation {0}", ToString());
        }
        catch
        {
            RemoveLoggers();
            throw;
        }
    }

    public uint ID => Info.PlayerID;

    public ulong RoleID => Info.RoleID;

    public string? Name => Info.Name;

    public TeamCamp TeamIndex => TeamCamp;

    public bool IsNpc
    {
        get => mIsNpc;
        set => mIsNpc = value;
    }

    public IObservable<Event> Subject => mStream;

    internal IObserver<Event> SubjectObserver => mSubject;

    public Team Team => Match.Team(TeamCamp);

    /// <summary>The side the player plays for; a move to the other side takes that team's role with it.</summary>
    public TeamCamp TeamCamp
    {
        get => mTeamCamp;
        set
        {
            mTeamCamp = value;
            mTeamRole = Match.Team(value).Role;
        }
    }

    // The role of the camp's team, kept here by the team (see Team.Role): every step asks it for every player, and
    // reading it through the match, its team array and the team touches two more objects each time.
    [NotSynced] private TeamRole mTeamRole;

    internal TeamRole TeamRole => mTeamRole;

    /// <summary>
    /// A trigger manager tells its player when its updates would do nothing while the buffs stay at this version,
    /// and takes that back when it gains work.
    /// </summary>
    internal void NoteTriggersQuiet(ITriggerManager triggers, int buffVersion)
    {
        mQuietTriggers = triggers;
        mQuietBuffVersion = buffVersion;
    }

    internal void NoteTriggersBusy(ITriggerManager triggers)
    {
        if (ReferenceEquals(mQuietTriggers, triggers))
            mQuietTriggers = null;
    }

    /// <summary>A dribble tells its player when its cycle stops (idle) or starts again.</summary>
    internal void NoteDribbleIdle(IDribbleSim dribble, bool idle)
    {
        if (idle)
            mIdleDribble = dribble;
        else if (ReferenceEquals(mIdleDribble, dribble))
            mIdleDribble = null;
    }

    internal void OnTeamRoleChanged(TeamCamp camp, TeamRole role)
    {
        if (mTeamCamp == camp)
            mTeamRole = role;
    }

    /// <summary>The temporary opponent when set, else the regular one. Writing sets the regular one.</summary>
    public Player? Opponent
    {
        get => TempOpponent ?? mOpponent;
        set => mOpponent = value;
    }

    /// <summary>The player who passed or lost the ball to this one, for one second of game time.</summary>
    public Player? Assistor
    {
        get => Match.Timer.GameTime - mAssistTime <= Number.One ? mAssistor : null;
        set
        {
            mAssistor = value;
            mAssistTime = value != null ? Match.Timer.GameTime : Number.Zero;
        }
    }

    public bool Blockable
    {
        get => mBlockable;
        set => mBlockable = value;
    }

    public IReadOnlyList<Player> ValidBlocker => mValidBlocker;

    public InputDrag? CurrentArea
    {
        get => mCurrentArea;
        set => mCurrentArea = value;
    }

    public bool IsDoubleDribble => ActionRestriction.Contains(ActionRestriction.DoubleDribble);

    public bool IsCheckingBall => ActionRestriction.Contains(ActionRestriction.CheckingBall);

    /// <summary>The double-score state; a change is reported to the buff manager.</summary>
    public bool IsDoubleScoreBuff
    {
        get => mIsDoubleScoreBuff;
        set
        {
            if (value == mIsDoubleScoreBuff)
                return;
            mIsDoubleScoreBuff = value;
            BuffManager?.DoubleBuffChange(this, value);
        }
    }

    /// <summary>Whether the player's next goal is a chance ball; a change is reported to the buff manager.</summary>
    public bool NextGoalIsChanceBall
    {
        get => mNextGoalIsChanceBall;
        set
        {
            if (value == mNextGoalIsChanceBall)
                return;
            mNextGoalIsChanceBall = value;
            BuffManager?.ChanceBallChange(this, value);
        }
    }

    public IReadOnlyList<int> GoalShows => mGoalShows;

    public IReadOnlyList<int> RandomShows => mRandomShows;

    public IReadOnlyList<uint> AllChanceBalls => mAllChanceBalls;

    public string DebugIndicatorName => mDebugIndicatorName;

    /// <summary>The pending skill when set, else the running skill state's, else the empty skill.</summary>
    public Skill Skill
    {
        get
        {
            // The match's own machine is called directly: asked many times a step, the interface goes through dispatch stubs.
            if (mMachine != null)
                return mMachine.Skill;
            if (StateMachine == null)
                return default;
            Skill pending = StateMachine.PendingSkill;
            return pending.IsSet ? pending : StateMachine.RunningSkill;
        }
    }

    /// <summary>
    /// The effective attribute: base x (1 + the buffs' scale addition) + the match-base default, then the current
    /// skill's, the buffs' and the record's additions. Body values (50 to 99) never drop below 0.
    /// </summary>
    public Number Attr(Attr attrType)
    {
        int id = (int)attrType;
        if ((uint)id >= ATTR_CACHED || mBuffs == null)
            return ComputeAttr(id);
        // Every input but the skill's row and the buffs is fixed for the match (a score change that floats the
        // base values drops the cache itself), so a value stays good while those two are unchanged.
        SkillData? skill = CurrentSkillData;
        int buffs = mBuffs.Version;
        if (!ReferenceEquals(skill, mAttrSkill) || buffs != mAttrBuffs)
            DropAttrCache(skill, buffs);
        if (mAttrStamps[id] == mAttrStamp)
            return mAttrValues[id];
        Number value = ComputeAttr(id);
        // A conversion asks for other attributes while this one is worked out; they share the key checked above.
        mAttrValues[id] = value;
        mAttrStamps[id] = mAttrStamp;
        return value;
    }

    /// <summary>
    /// Moves whenever an attribute's value may have changed, so a value worked out from attributes alone stays good
    /// while it stands; 0 when no attribute is kept (without a buff manager every call works its value out).
    /// </summary>
    public int AttrVersion
    {
        get
        {
            if (mBuffs == null)
                return 0;
            SkillData? skill = CurrentSkillData;
            int buffs = mBuffs.Version;
            if (!ReferenceEquals(skill, mAttrSkill) || buffs != mAttrBuffs)
                DropAttrCache(skill, buffs);
            return mAttrStamp;
        }
    }

    private Number ComputeAttr(int id)
    {
        Number value = mBaseAttr.TryGetValue(id, out Number baseValue) ? baseValue : Number.Zero;
        Number scale = AttrEx.TryGetScaleId(id, out int scaleId) ? ScaleAttr((Attr)scaleId) : Number.Zero;
        value = value * (Number.One + scale) + (mMatchBaseConfig?.GetAttr(id) ?? Number.Zero);
        Skill skill = Skill;
        if (skill.IsSet && skill.Data!.Attributes.TryGetValue(id, out Number skillValue))
            value += skillValue;
        value += BuffManager?.GetAddAttr(this, id) ?? Number.Zero;
        if (mAddAttr.TryGetValue(id, out Number added))
            value += added;
        if (AttrEx.IsFloored(id) && value < Number.Zero)
            value = Number.Zero;
        return value;
    }

    // The attribute values of the current skill row and buff version: a slot is good while its stamp is the current one.
    // Wide enough for the move speed's additions (210 to 218), asked every moving step.
    private const int ATTR_CACHED = 256;
    [NotSynced] private readonly Number[] mAttrValues = new Number[ATTR_CACHED];
    [NotSynced] private readonly int[] mAttrStamps = new int[ATTR_CACHED];
    [NotSynced] private int mAttrStamp = 1;
    [NotSynced] private SkillData? mAttrSkill;
    [NotSynced] private int mAttrBuffs;
    [NotSynced] private readonly PlayerStateMachine? mMachine;

    /// <summary>The row of the skill the state machine plays, else the player's own skill's.</summary>
    private SkillData? CurrentSkillData => mMachine != null ? mMachine.SkillData : SkillDataWithoutMachine();

    // Out of line: the skill is a large struct of references, which every frame this getter is inlined into (the clip
    // lookups, several a step) would clear on each call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private SkillData? SkillDataWithoutMachine() => Skill.Data;
    [NotSynced] private readonly BuffManager? mBuffs;

    private void DropAttrCache(SkillData? skill, int buffs)
    {
        mAttrSkill = skill;
        mAttrBuffs = buffs;
        DropAttrCache();
    }

    /// <summary>Forgets every cached attribute value; called whenever an input other than the skill or buffs changes.</summary>
    private void DropAttrCache()
    {
        if (++mAttrStamp == 0)
        {
            // After 2^32 changes the stamps would meet old ones again.
            Array.Clear(mAttrStamps);
            mAttrStamp = 1;
        }
    }

    /// <summary>The buffs' addition to a scale attribute.</summary>
    public Number ScaleAttr(Attr attrType) => BuffManager?.GetAddAttr(this, (int)attrType) ?? Number.Zero;

    /// <summary>The buff manager's numeric-change callback; stamina and energy change nothing.</summary>
    public void AddNumeric(NumericType type, Number value)
    {
    }

    public void LogAttr()
    {
    }

    public Number DistTo(Player other) => mDistToOthers[other.Index];

    public Vector3 DirTo(Player other) => mDirToOthers[other.Index];

    public Vector3 DirToBasket()
    {
        RefreshBasket();
        return mBasketDir;
    }

    public Number DistToBasket()
    {
        RefreshBasket();
        return mBasketDist;
    }

    // The horizontal distance and direction to the rim, kept while the player and the rim stay where they were:
    // they are asked several times a step and players mostly stand at their spots. The direction is the
    // vector over its length, as the vector's own normalisation computes it.
    [NotSynced] private Vector3 mBasketFrom;
    [NotSynced] private Vector3 mBasketRim;
    [NotSynced] private Vector3 mBasketDir;
    [NotSynced] private Number mBasketDist;
    [NotSynced] private bool mBasketKnown;

    private void RefreshBasket()
    {
        Vector3 position = Movement.Position;
        Vector3 rim = Match.Court.RimCenter;
        if (mBasketKnown && position == mBasketFrom && rim == mBasketRim)
            return;
        Vector3 v = MatchUtils.HoriVector(position, rim);
        Number m = v.magnitude;
        mBasketDist = m;
        mBasketDir = v.normalized;
        mBasketFrom = position;
        mBasketRim = rim;
        mBasketKnown = true;
    }

    /// <summary>A clip through the current skill's overrides, then the body's, then the skin's.</summary>
    public NameHash OverrideClip(NameHash nameHash)
    {
        Skill skill = Skill;
        if (skill.IsSet)
            nameHash = skill.Data!.ClipOverrides.OverrideClip(nameHash);
        if (Body != null)
            nameHash = Body.ClipOverrides.OverrideClip(nameHash);
        return SkinOverrides.OverrideClip(nameHash);
    }

    public void Begin()
    {
        TriggerManager?.Initialize();
        Animator?.Initialize();
    }

    public void OnDestroy()
    {
        // By the loggers themselves: a team change since they were made has altered the player's identifier.
        LogManager.RemoveLogger(Logger);
        LogManager.RemoveLogger(AttrLogger);
        LogManager.RemoveLogger(mBuffLogger);
        ConditionValidator?.OnDestroy();
        Animator?.OnDestroy();
        InputDispatcher.OnDestroy();
        Dribble?.OnDestroy();
    }

    /// <summary>"(index|H or A|player id)": also the identifier of the player's loggers.</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0}|{1}|{2})", Index, TeamCamp.ToString()[0], Info.PlayerID);

    /// <summary>While the player is built its identifier names its loggers; some of them may not exist yet.</summary>
    private void RemoveLoggers()
    {
        string identifier = ToString();
        LogManager.RemoveLogger(Logger.GetFullName("Player", identifier));
        LogManager.RemoveLogger(Logger.GetFullName("Attr", identifier));
        LogManager.RemoveLogger(Logger.GetFullName("Buff", identifier));
        LogManager.RemoveLogger(Logger.GetFullName("Input", identifier));
    }

    private static List<int> DistinctIds(IEnumerable<int> ids)
    {
        var seen = new List<int>();
        foreach (int id in ids)
        {
            if (!seen.Contains(id))
                seen.Add(id);
        }
        return seen;
    }

    private static List<int> DistinctIds(IEnumerable<uint> ids) => DistinctIds(ids.Select(id => unchecked((int)id)));

    private static SkillStudy Study(MatchTables tables, int id) =>
        RequireRow(tables.SkillStudy.GetRowData(id), tables.SkillStudy.FileName, id);

    private static T RequireRow<T>(T? row, string table, int key) where T : class =>
        row ?? throw new MatchSetupException(string.Format("Table {0} has no row {1}", table, key));
}
