/*
 * Builds small matches for tests and records what a match asks of its collaborators. A test edits
 * the row lists of a TableSet and hands it to a MatchScope, whose constructor parses them at once;
 * Build or Duel then makes matches from player records made by Records. During construction the
 * match calls the FakeComponents factory, which logs the requests in Created and keeps the fake
 * state machines and animators by player, so that a test can read their Calls. Row edits made
 * after the scope exists reach no table, while switches on FakeComponents count until the match is
 * built. Disposing the scope destroys the matches it still holds.
 */
global using MatchType = IM.MatchType;
using System.Reactive.Subjects;
using Core.Tests.config;
using IM;
using IM.Config;

namespace Core.Tests.match;

/// <summary>The tables of a small court, one ground (1), with every row a default record names.</summary>
public sealed class TableSet
{
    /// <summary>
    /// MatchScope passes this id to every match it builds, so the Ground row and the InputDrag and
    /// RimBoard rows meant for that match must carry the same 1.
    /// </summary>
    public const uint GROUND = 1;

    /// <summary>The rim centre of a court over these tables' basket.</summary>
    public static readonly Vector3 RIM = new(Number.Zero, Court.RIM_HEIGHT, Number.Parse("12.17"));

    /// <summary>
    /// One entry per line of the XML, so a test can replace a single line. The Basket constant and
    /// the areas around it repeat the 12.17 of RIM, so they have to move together. Area 4 is what
    /// its two parts share: the circle of the three-point radius 6.75, cut by a rectangle 13.4
    /// wide, that is 6.7 to either side of x = 0.
    /// </summary>
    public List<string> Area =
    [
        "<Areas>",
        "  <Constant name=\"Radius3PT\" value=\"6.75\"/>",
        "  <Constant name=\"Basket\" value=\"(0, 12.17)\"/>",
        "  <Constant name=\"BounceBoardPointFront\" value=\"(0, 3.05, 12.4)\"/>",
        "  <Constant name=\"BounceBoardPointRight\" value=\"(0.5, 3.05, 12.4)\"/>",
        "  <Area id=\"1\" type=\"Fan\" direction=\"180\" center=\"0,12.17\" radius=\"2\" angle=\"60\"/>",
        "  <Area id=\"3\" type=\"Circle\" center=\"0,12.17\" radius=\"3\"/>",
        "  <Area id=\"4\" type=\"Intersection\">",
        "    <Part type=\"Circle\" center=\"0,12.17\" radius=\"6.75\"/>",
        "    <Part type=\"Rectangle\" center=\"0,7\" size=\"13.4,14\"/>",
        "  </Area>",
        "  <Area id=\"5\" type=\"Circle\" center=\"0,12.17\" radius=\"9\"/>",
        "  <Area id=\"6\" type=\"Rectangle\" center=\"0,7\" size=\"40,40\"/>",
        "</Areas>",
    ];

    /// <summary>Rule bodies by match type.</summary>
    public Dictionary<string, string> Rules = new()
    {
        ["Normal"] = "<MatchTime>45</MatchTime><InitMatchState>Begin</InitMatchState><BeginCountdownTime>3</BeginCountdownTime>" +
                     "<CheckBall enabled=\"true\"/><Reset enabled=\"True\"/><ResetPosTime>2</ResetPosTime>",
        ["Practice"] = "<MatchTime>120</MatchTime><InitMatchState>Opening</InitMatchState>",
        ["Free"] = "<MatchTime>90</MatchTime><InitMatchState>Begin</InitMatchState><ChanceBallsNum>3</ChanceBallsNum>",
    };

    /// <summary>
    /// These rows stand without a title row. Records.Human uses body type 1, so removing row 1
    /// would make the ordinary player records unusable, and a type not listed here, such as 9, is
    /// refused when the match is set up.
    /// </summary>
    public List<string> Body = ["1,Model_A,", "2,Model_B,"];

    /// <summary>
    /// Data rows only, since Build puts the titles in front. The third argument needs at least two
    /// entries parted by a bar: a row with just "4" is refused at match setup.
    /// </summary>
    public List<string> Npc = [NpcRow(0, "100", "7|3", 1), NpcRow(5, "200", "8|4", 0)];

    /// <summary>
    /// Index 0 is the title row, so skin 1 sits at index 1. A record that leaves its skin at 0 is
    /// served by row 1, which therefore has to stay for default records to work.
    /// </summary>
    public List<string> BallSkin = ["%Id,UnlockCondition,UnlockNeed,Name,SkinPath,Model,Des", "1,0,,Basic,,balls^mat_basic,", "2,0,,Fire,,balls^mat_fire,"];

    /// <summary>
    /// The rows cover the list shapes: 3 has two active ids and one passive, 4 has one and two, and
    /// 6 has no passive id at all.
    /// </summary>
    public List<string> SkillStudy = [Study(3, "30|31", "300"), Study(4, "40", "400|401"), Study(6, "60", "")];

    /// <summary>
    /// The title row comes first and the ids skip 5, so list position and id differ: id 12 is at
    /// index 8. Match setup refuses a table without row 12.
    /// </summary>
    public List<string> BuffAddRatio =
    [
        "%ID,Name,Ratio,AttrNeedNum,AttrIncrease",
        "4,chance,1,1,1", "6,center,1,1,1", "7,chanceScore,1,1,1", "8,double,1,1,1",
        "9,rimboard,1,1,1", "10,prob,1,1,1", "11,hollow,1,1,1", "12,punch,1,1,1",
    ];

    /// <summary>
    /// Row 7 leaves both trailing lists empty and row 9 fills only the first of them, so reading
    /// covers an empty list as well as one with two entries.
    /// </summary>
    public List<string> GoalShow = [Show(7, "", ""), Show(9, "1|2", "")];

    /// <summary>
    /// Point 5 appears twice, in row 2 on ground 1 and in row 8 on ground 2, so a lookup by point
    /// alone would be ambiguous. Spot puts the ground into the AreaID column.
    /// </summary>
    public List<string> InputDrag =
    [
        "%ID,PointID,AreaID,CenterArea,DragArea,Player1x,Player1y,Postype,Startdraglength,Startdraglength2,Startdraglength3,Startdraglength4,HidePupurarea",
        Spot(1, 28, 1, -2, 6), Spot(2, 5, 1, 1, 7), Spot(3, 3, 1, 1, 8), Spot(4, 29, 1, 2, 6), Spot(5, 9, 1, 1, 9),
        Spot(6, 12, 2, 4, 5), Spot(7, 14, 2, -4, 5), Spot(8, 5, 2, 1, 1, ground: 2), Spot(9, 40, 0, 0, 3),
        // The sector a shot from a spot-less sector falls back on.
        Spot(10, 27, 0, 0, 3),
    ];

    /// <summary>
    /// Rows 0 and 1 belong to ground 1 and their Prob ranges overlap from 40 to 49, so a value such
    /// as 45 lies in both. Row 2 spans the full range but belongs to ground 2.
    /// </summary>
    public List<string> RimBoard =
    [
        "%Id,Name,Bufftype,Path,Cond,Prob,Award,Addscore,Libground",
        "0,low,0,p,99,0:49,0,1,1", "1,high,0,p,99,40:99,0,2,1", "2,other,0,p,99,0:99,0,3,2",
    ];

    /// <summary>
    /// The titles and the row have 30 columns each and match by position, so a column added to one
    /// must be added to the other. The row's last four values 1, 0, 1, 1 are the tip and rim-board
    /// switches, which a match on this ground shows as true, false, true, true.
    /// </summary>
    public List<string> Ground =
    [
        "%Id,Name,Image,Cost,Time,Rimboardtime,Winexp,Failedexp,Winextra,Failedextra,MaxMatchTick,MatchNpcTick,NpcLibraryId," +
        "WinLibraries,LossLibraries,Limittip,Needrankscore,WinVirtualItemid,LossVirtualItemid,PunchLimitCount,WinIncScore," +
        "LossDecScore,MaxScore,Cutshootcenterarea,ScoreRewards,FreeCount,PrefectTipopen,LongtimeTip,CanRimBoardEvent,RimboardTipOpen",
        "1,Street,img,0,90,20,0,0,0,0,0,0,0,,,,,0,0,,0,0,0,0,,0,1,0,1,1",
    ];

    /// <summary>
    /// The 25 values follow NPC_TITLES by position: attrRatio is the 8th, aiRole the 12th and aiNpc
    /// the 13th. The empty fields hold places, so dropping a comma would shift every value after
    /// it.
    /// </summary>
    public static string NpcRow(int id, string aiRole, string aiNpc, int attrRatio) =>
        $"{id},1,1,1,1,Bot,,{attrRatio},1,,0,{aiRole},{aiNpc},0,0,,0,0,0,,0,0,,,";

    /// <summary>
    /// Both lists are written with bars between the ids; an empty string leaves the column empty.
    /// For example, Study(4, "40", "400|401") puts 40 into the 9th column and 400|401 into the
    /// 10th.
    /// </summary>
    public static string Study(int id, string active, string passive) => $"{id},S{id},0,0,,,,,{active},{passive},,,,,,";

    public static string Show(int id, string self, string oppo) => $"{id},Show{id},1,icon,3,desc,img,p,2,v,a,p,2.5,{self},{oppo}";

    /// <summary>
    /// The coordinates are whole numbers and come before posType in the row, although posType
    /// precedes them in the parameters. Spot(1, 28, 1, -2, 6) becomes "1,28,1,0,1,-2,6,1,0,0,0,,0".
    /// </summary>
    public static string Spot(int id, int point, int posType, int x, int z, int ground = 1) =>
        $"{id},{point},{ground},0,1,{x},{z},{posType},0,0,0,,0";

    /// <summary>
    /// Kept apart from Npc so that a test can add or clear rows without losing the titles; NpcRow
    /// has to keep to this column order.
    /// </summary>
    private const string NPC_TITLES =
        "%Id,JobId,PlayerId,PlayerLevel,SkinId,Name,Attr,AttrRatio,Level,SkillLibId,MatchSkillC,AiRole,AiNpc,VoiceTypeId," +
        "HeadFrame,Head,RankScore,RankScoreRange,AILibrary,AIBuffAttr,Countryid,AgainDesire,BallskinId,EquipmentId,FashionId";

    /// <summary>Shot solutions for the match; none by default.</summary>
    public ShootSolutionDataConfig? Solutions;

    /// <summary>The match-show file.</summary>
    public string MatchShow = ShowFile();

    /// <summary>
    /// A match-show file whose condition scores are distinct powers of two (1 &lt;&lt; the type's value), so that a
    /// record's score names its condition.
    /// </summary>
    public static string ShowFile(string opening = "0", int scoreLimit = 10000, string replay = "6", bool killGoal = true)
    {
        // A condition type of value 3 scores 8 and one of value 0 scores 1, so even a sum of
        // different conditions can be taken apart again. The shift is done on an int, which limits
        // the scheme to type values below 31.
        string scores = string.Concat(Enum.GetValues<ConditionScoreType>().Select(c => $"<ConScore condition=\"{c}\" score=\"{1 << (int)c}\"/>"));
        return "<MatchShow>" +
               $"<Opening><Id>1</Id><Track>open</Track><Duration>{opening}</Duration></Opening>" +
               "<Ending><Id>1</Id><Track>end</Track><Duration>2</Duration></Ending>" +
               (killGoal ? "<GoalKilling><Id>1</Id><Track>kill</Track><Duration>2.5</Duration></GoalKilling>" : "") +
               $"<Replay><Duration>{replay}</Duration><ScoreLimit>{scoreLimit}</ScoreLimit><CamGroup/><ReplayCams/><ReplayCamsLinkUp/>" +
               "<BulletTime><Duration>1</Duration><Speed>1</Speed></BulletTime>" +
               $"<ConditionScore>{scores}</ConditionScore></Replay></MatchShow>";
    }

    /// <summary>The match base table, unread: its tuning holds the values before reading until a test sets them.</summary>
    public MatchBaseConfig MatchBase { get; } = new();

    /// <summary>Buff and match-trigger rows; no tables when null.</summary>
    public List<string>? Buffs;
    /// <summary>
    /// Null leaves MatchTrigger out of the tables altogether, whereas an empty list would still go
    /// through the reader.
    /// </summary>
    public List<string>? Triggers;

    /// <summary>
    /// Each call parses the rows as they are now, so a second call gives fresh tables. MatchBase is
    /// the exception: the same object is handed on every time, so tuning set on it shows in tables
    /// already built.
    /// </summary>
    public MatchTables Build()
    {
        // Rule bodies go in unescaped, so they must be well-formed XML. Appending an element to a
        // body adds a setting, and removing a key leaves that match type without a rule, which
        // match setup refuses.
        string rules = "<MatchRules>" + string.Concat(Rules.Select(r => $"<MatchRule matchType=\"{r.Key}\">{r.Value}</MatchRule>")) + "</MatchRules>";
        return new MatchTables
        {
            MatchRule = Tables.Read<MatchRuleConfig>("MatchRule", rules),
            Area = Tables.Read<AreaConfig>("Area", Area.ToArray()),
            Body = Tables.Read<BodyConfig>("Body", Body.ToArray()),
            NpcData = Tables.Read<NpcDataConfig>("NpcData", [NPC_TITLES, .. Npc]),
            BallSkin = Tables.Read<BallSkinDataConfig>("BallSkinData", BallSkin.ToArray()),
            SkillStudy = Tables.Read<SkillStudyConfig>("SkillStudy", SkillStudy.ToArray()),
            BuffAddRatio = Tables.Read<BuffAddRatioConfig>("BuffAddRatio", BuffAddRatio.ToArray()),
            GoalShow = Tables.Read<GoalShowConfig>("GoalShow", GoalShow.ToArray()),
            InputDrag = Tables.Read<InputDragConfig>("InputDrag", InputDrag.ToArray()),
            RimBoard = Tables.Read<MatchRimBoardDataConfig>("MatchRimBoardData", RimBoard.ToArray()),
            MatchGround = Tables.Read<MatchGroundDataConfig>("MatchGroundData", Ground.ToArray()),
            MatchBase = MatchBase,
            ShootSolution = Solutions,
            MatchShow = Tables.Read<MatchShowConfig>(MatchShowConfig.FILE_NAME, MatchShow),
            Buff = Buffs == null ? null : Tables.Read<BuffConfig>("Buff", Buffs.ToArray()),
            MatchTrigger = Triggers == null ? null : Tables.Read<MatchTriggerConfig>("MatchTrigger", Triggers.ToArray()),
        };
    }
}

/// <summary>
/// Makes player records that the default tables can serve. The index is the player's slot, so the
/// records of one match need different indexes, starting at 0 and without reaching the player
/// count.
/// </summary>
public static class Records
{
    /// <summary>A human player (low 16 bits of the role id set).</summary>
    public static MatchPlayerInfo Human(uint index, uint playerId = 1000, uint height = 190) => new()
    {
        RoleID = 0x10001UL + index,
        PlayerID = playerId + index,
        Index = index,
        Height = height,
        BodyType = 1,
        Name = "P" + index,
    };

    /// <summary>
    /// Starts from a human record and replaces only the role id, so the other fields stay those of
    /// Human.
    /// </summary>
    public static MatchPlayerInfo Npc(uint index, int npcRow = 0)
    {
        MatchPlayerInfo info = Human(index);
        // The table row sits from bit 35 up and the low 16 bits stay zero, which tells this id
        // from a human's. Row 0 gives role id 0 and row 5 gives 5 shifted left by 35. The cast
        // comes first because shifting a 32-bit int by 35 would shift it by only 3.
        info.RoleID = (ulong)npcRow << 35;
        return info;
    }
}

/// <summary>Builds matches over a table set with the animator names collected; each match is destroyed with the scope.</summary>
public sealed class MatchScope : IDisposable
{
    private readonly List<Match> mMatches = new();

    /// <summary>
    /// Runs once per process, before the first scope is made, because building a match and naming
    /// animator calls both look names up in the collected hashes.
    /// </summary>
    static MatchScope() => CollectAnimatorNames();

    /// <summary>
    /// The tables are read here, so a test has to finish its changes to the set before making the
    /// scope. Matches of one scope share the tables.
    /// </summary>
    public MatchScope(TableSet? tables = null)
    {
        Tables = (tables ?? new TableSet()).Build();
    }

    public MatchTables Tables { get; }

    public FakeComponents Components { get; } = new();

    /// <summary>
    /// Matches without components of their own share those of the scope, so the Created list goes
    /// on growing from one match to the next. A test that needs a clean record passes a new
    /// FakeComponents.
    /// </summary>
    public Match Build(List<MatchPlayerInfo> home, List<MatchPlayerInfo> away, MatchType type = MatchType.Normal, int seed = 12345,
        int matchTime = 90, ISimulationComponents? components = null)
    {
        var match = new Match(30, type, seed, home, away, new Number(matchTime), new Number(20), TableSet.GROUND, Tables,
            components ?? Components);
        // Reached only when construction succeeds; a match whose constructor throws is not held
        // here, so Dispose will not clean up after it.
        mMatches.Add(match);
        return match;
    }

    /// <summary>One human home player at slot 0 and one away at slot 1.</summary>
    public Match Duel(MatchType type = MatchType.Normal, int seed = 12345) => Build([Records.Human(0)], [Records.Human(1)], type, seed);

    /// <summary>Destroys a match early, so that another can be built.</summary>
    public void Destroy(Match match)
    {
        // Taken off the list first, so that Dispose does not destroy the same match a second time.
        mMatches.Remove(match);
        match.OnDestroy();
    }

    public void Dispose()
    {
        foreach (Match match in mMatches)
            match.OnDestroy();
    }

    /// <summary>
    /// Every name the match's hash initialisation asks for, with the hash the content tools store for it. The
    /// registry and the hashes are process-wide, and fixtures of tests running at once collect into them: every
    /// fixture gives a name the same hash, so none changes a value another test is reading.
    /// </summary>
    public static void CollectAnimatorNames() =>
        AnimHashes.Initialize(name =>
        {
            // The hash is both registered for the reverse lookup and returned to the caller.
            // FakeAnimator relies on the registration to write names instead of numbers into its
            // Calls.
            int hash = Tools.AnimData.NameHashes.Of(name);
            HashMapper.Collect(name, hash);
            return hash;
        });
}

/// <summary>Test components: a skill system that draws like the real one, and a recording state machine.</summary>
public sealed class FakeComponents : ISimulationComponents
{
    /// <summary>
    /// One entry per factory call in the order the match makes them, as "player:what". Requests
    /// answered with null are logged too, so the order can be checked without real components.
    /// </summary>
    public readonly List<string> Created = new();
    public readonly Dictionary<Player, FakeStateMachine> Machines = new();

    /// <summary>When set, players get a buff manager whose attribute addition this gives.</summary>
    public Func<int, Number>? BuffAttr { get; set; }

    /// <summary>When set, the buff manager of every player.</summary>
    public IBuffManager? Buffs { get; set; }

    /// <summary>Players get the match's own buff and trigger managers.</summary>
    public bool RealManagers { get; set; }

    /// <summary>When set with <see cref="RealManagers"/>, the triggers of every player's manager.</summary>
    public IReadOnlyList<int>? TriggerIds { get; set; }

    /// <summary>When set, players get a condition validator that answers with this.</summary>
    public Func<Player, IReadOnlyList<Condition>, bool>? Validator { get; set; }

    /// <summary>
    /// RealManagers comes first, then the shared Buffs, then a new fake around BuffAttr; with none
    /// of them set the player has no buff manager.
    /// </summary>
    public IBuffManager? CreateBuffManager(Player player, Action<NumericType, Number> addNumeric, Logger logger) =>
        Note(player, "Buff", RealManagers ? new BuffManager(addNumeric, logger, player.Match.Tables)
            : Buffs ?? (BuffAttr == null ? null : new FakeBuffManager(BuffAttr)));
    public ISampleManager? CreateSampleManager(Player player) => Note(player, "Sample", null as ISampleManager);
    /// <summary>When set, the defensive pressure every player reads.</summary>
    public IAod? Aod { get; set; }

    /// <summary>When set, each player's own defensive pressure; else <see cref="Aod"/>.</summary>
    public Func<Player, IAod?>? AodOf { get; set; }

    /// <summary>
    /// A null answer from AodOf falls through to the shared Aod, so a player can be left without
    /// one only while Aod is null as well.
    /// </summary>
    public IAod? CreateAod(Player player) => Note(player, "Aod", AodOf?.Invoke(player) ?? Aod);
    /// <summary>The recording animators, when <see cref="WithAnimators"/> is set.</summary>
    public readonly Dictionary<Player, FakeAnimator> Animators = new();

    public bool WithAnimators { get; set; }

    public IAnimatorSim? CreateAnimator(Player player)
    {
        // A new animator per player keeps the Calls lists apart. Without WithAnimators the answer
        // is null, yet the request is still logged.
        FakeAnimator? animator = WithAnimators ? new FakeAnimator() : null;
        if (animator != null)
            Animators[player] = animator;
        return Note(player, "Animator", animator);
    }

    public IPlayerStateMachine? CreateStateMachine(Player player, IAnimatorSim? animator)
    {
        // Kept by player so that a test can reach the machine after construction, read its Calls
        // and raise events through it.
        var machine = new FakeStateMachine();
        Machines[player] = machine;
        return Note(player, "StateMachine", machine);
    }

    public IDribbleSim? CreateDribble(Player player) => Note(player, "Dribble", null as IDribbleSim);
    public IShootStrength? CreateShootStrength(Player player) => Note(player, "ShootStrength", null as IShootStrength);

    /// <summary>
    /// Logs the ids the match worked out for the player, active ones before the slash and super
    /// skills after it. The fake itself ignores them and offers its one shot.
    /// </summary>
    public ISkillSystem? CreateSkillSystem(Player player, IReadOnlyList<int> skillIds, IReadOnlyList<int> superSkillIds)
    {
        Created.Add($"{player}:Skills {string.Join(" ", skillIds)} / {string.Join(" ", superSkillIds)}");
        return new FakeSkillSystem(player);
    }

    public IOrientation? CreateOrientation(Player player) => Note(player, "Orientation", null as IOrientation);
    public IConditionValidator? CreateConditionValidator(Player player) =>
        Note(player, "Conditions", Validator == null ? null : new FakeValidator(player, Validator));

    public ITriggerManager? CreateTriggerManager(Player player, IReadOnlyList<int> triggerIds)
    {
        Created.Add($"{player}:Triggers {string.Join(" ", triggerIds)}");
        // The log line above holds the ids the match asked for, even when TriggerIds replaces them
        // here. Without RealManagers the replacement has no effect.
        return RealManagers ? new TriggerManager(player, TriggerIds ?? triggerIds) : null;
    }

    public IBoxOutHelper? CreateBoxOutHelper(Match match)
    {
        Created.Add("BoxOut");
        return null;
    }

    /// <summary>
    /// Passes the component through unchanged, null included, so each factory method can log and
    /// answer in one expression. The argument is evaluated first, so an entry appears only after
    /// its component was made.
    /// </summary>
    private T? Note<T>(Player player, string what, T? component) where T : class
    {
        Created.Add($"{player}:{what}");
        return component;
    }
}

/// <summary>Draws one value per selection, as the real skill system does, and offers a shot for every Down.</summary>
public sealed class FakeValidator(Player player, Func<Player, IReadOnlyList<Condition>, bool> answer) : IConditionValidator
{
    /// <summary>
    /// The conditions are handed on unevaluated; the test's function alone decides, and it gets the
    /// player so that it can answer differently for each.
    /// </summary>
    public bool Validate(IReadOnlyList<Condition> conditions) => answer(player, conditions);

    public void OnDestroy()
    {
    }
}

/// <summary>
/// Answers each request with the same shot and takes one number from the match's random source for
/// it. The draw moves the random state, so tests that compare sequences see one step per selection.
/// </summary>
public sealed class FakeSkillSystem : ISkillSystem
{
    public static readonly SkillData SHOT = new() { __ID = 1, __Name = "Shot", __PlayerStates = [PlayerStateType.Shoot] };

    private readonly Player mPlayer;

    public FakeSkillSystem(Player player) => mPlayer = player;

    public List<Number> Draws { get; } = new();

    public Skill GetSkill(ClientInput input, bool checkInterruptions)
    {
        // The drawn value is kept, so the length of Draws tells how many times a skill was asked
        // for. Leaving the draw out would shift the random numbers that later code of the match
        // receives.
        Draws.Add(mPlayer.Match.Random.value);
        return new Skill { Data = SHOT, Input = new SkillInput(Command.Shoot) };
    }

    public bool ContainsCommand(Command cmd) => cmd == Command.Shoot;

    public bool HasSecondary(Command cmd) => false;
}

/// <summary>
/// Records the calls a player makes and runs no state logic. Only the pending skill follows a call;
/// the running and cached skills and HasSkillState stay as they were set from outside.
/// </summary>
public sealed class FakeStateMachine : IPlayerStateMachine, IDisposable
{
    private readonly Subject<Event> mSubject = new();

    public void Dispose() => mSubject.Dispose();

    public List<string> Calls { get; } = new();

    public IObservable<Event> Subject => mSubject;

    /// <summary>Raises events as the real state machine would.</summary>
    public IObserver<Event> Raise => mSubject;

    public Skill PendingSkill { get; set; }

    public Skill RunningSkill { get; set; }

    public Skill CachedIntSkill { get; set; }

    /// <summary>Whether the skill state survives a cancel.</summary>
    public bool HasSkillState { get; set; }

    /// <summary>
    /// Derived from the pending skill's first state: after casting SHOT it is Shoot, and without a
    /// pending skill it is None. A skill set here needs data with at least one state.
    /// </summary>
    public PlayerStateType SkillStateType => PendingSkill.IsSet ? PendingSkill.Data!.PlayerStates[0] : PlayerStateType.None;

    public PlayerStateType PrimaryStateType(int layer) => PlayerStateType.Move;

    public void Update() => Calls.Add("Update");

    public void CastSkill(Skill skill)
    {
        Calls.Add("Cast");
        PendingSkill = skill;
    }

    /// <summary>
    /// Only logs: PendingSkill keeps its value, so SkillStateType reads the same after a cancel as
    /// before it.
    /// </summary>
    public void CancelSkill() => Calls.Add("Cancel");

    public void CloseInterruption() => Calls.Add("CloseInterruption");

    public void OnPlayerPosChange(Player player) => Calls.Add("PosChange");
}

public sealed class FakeAod : IAod
{
    public AODZone MaxZone { get; set; }

    /// <summary>Every player's zone; all WideOpen until set.</summary>
    public AODZone[] ZoneOf { get; set; } = new AODZone[6];

    /// <summary>
    /// Reads the array itself, so a zone changed in ZoneOf shows at once. The default has six
    /// entries; a test that assigns its own array decides the length.
    /// </summary>
    public IReadOnlyList<AODZone> Zones => ZoneOf;

    public int Updates { get; private set; }

    public void Update(Number deltaTime) => Updates++;
}

/// <summary>
/// Gives attribute additions from the test's function and logs the other notifications. It holds no
/// buffs: Add leaves just a log entry and changes no attribute.
/// </summary>
public sealed class FakeBuffManager : IBuffManager, IDisposable
{
    private readonly Func<int, Number> mAttr;
    private readonly Subject<Event> mSubject = new();

    public void Dispose() => mSubject.Dispose();

    public FakeBuffManager(Func<int, Number> attr) => mAttr = attr;

    public List<string> Calls { get; } = new();

    public IObservable<Event> Subject => mSubject;

    /// <summary>
    /// The player is ignored, so every player asking this manager gets the same addition for an
    /// attribute type.
    /// </summary>
    public Number GetAddAttr(Player player, int attrType) => mAttr(attrType);

    public void Add(int buffID) => Calls.Add("Add " + buffID);

    public IEnumerable<int> GetTriggers() => [];

    public void Update(Number deltaTime, bool matchTimePaused) => Calls.Add("Update " + matchTimePaused);

    public void ChanceBallChange(Player player, bool isActive) => Calls.Add("ChanceBall " + isActive);

    public void DoubleBuffChange(Player player, bool isActive) => Calls.Add("Double " + isActive);

    public void DoubleBuffUpdate(Number timeLeft, Number timeDur, Number doubleTime, bool isActive, Player player) => Calls.Add("DoubleUpdate");
}

/// <summary>
/// Logs each call with the parameter's name, which HashMapper finds only for hashes collected
/// before. Values set are not stored.
/// </summary>
public sealed class FakeAnimator : IAnimatorSim
{
    public List<string> Calls { get; } = new();

    public void Initialize() => Calls.Add("Initialize");
    public void Update(Number deltaTime) => Calls.Add("Update");
    public void SetBool(int nameHash, bool value) => Calls.Add($"Bool {HashMapper.GetString(nameHash)} {value}");
    public void SetInt(int nameHash, int value) => Calls.Add($"Int {HashMapper.GetString(nameHash)} {value}");
    public void SetFloat(int nameHash, Number value) => Calls.Add($"Float {HashMapper.GetString(nameHash)} {value}");
    /// <summary>
    /// Zero whatever SetFloat was given before, and the read leaves no entry in Calls.
    /// </summary>
    public Number GetFloat(int nameHash) => Number.Zero;
    public void OnDestroy() => Calls.Add("Destroy");
}
