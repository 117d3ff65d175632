/*
 * Builds a one-on-one match for defence tests from a hand-made animator controller, clips, key
 * events and tables. The DefenceMatch constructor assembles these in that order, hands them with a
 * DefenceOthers to AnimationComponents, creates the match and begins it. A test then uses Place to
 * set positions, Cast to give a player's state machine a skill, and Step or Steps to let time
 * pass. State, Active and the other accessors show what came of it. Dispose ends the match.
 */
using Core.Tests.animation;
using Core.Tests.config;
using Core.Tests.match;
using IM;
using IM.Config;
using Tools.AnimData;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.skills;

/// <summary>What the defence fixtures need besides animation: skills cast by hand, close pressure and attribute bonuses.</summary>
public sealed class DefenceOthers : ISimulationComponents
{
    /// <summary>
    /// Filled as the match asks for each player's skill system, so that a test can reach the one a
    /// player really uses.
    /// </summary>
    public readonly Dictionary<Player, TestSkills> Skills = new();

    /// <summary>Attribute additions by player slot and attribute id.</summary>
    public Func<int, int, Number> Attrs { get; set; } = (_, _) => Number.Zero;

    /// <summary>
    /// The lambda reads Attrs at each query, so a test may replace the function after the match has
    /// been created and the new one takes effect.
    /// </summary>
    public IBuffManager? CreateBuffManager(Player player, Action<NumericType, Number> addNumeric, Logger logger) =>
        new FakeBuffManager(id => Attrs(player.Index, id));
    public ISampleManager? CreateSampleManager(Player player) => null;
    public IAod? CreateAod(Player player) => new FakeAod { MaxZone = AODZone.Strong };
    /// <summary>
    /// Animator and state machine are null here although DefenceMatch reads both from its players:
    /// they come from AnimationComponents, which is given the controller and clips and wraps this
    /// object.
    /// </summary>
    public IAnimatorSim? CreateAnimator(Player player) => null;
    public IPlayerStateMachine? CreateStateMachine(Player player, IAnimatorSim? animator) => null;
    public IDribbleSim? CreateDribble(Player player) => null;
    public IShootStrength? CreateShootStrength(Player player) => null;
    public ISkillSystem? CreateSkillSystem(Player player, IReadOnlyList<int> skillIds, IReadOnlyList<int> superSkillIds) =>
        Skills[player] = new TestSkills(player);
    public IOrientation? CreateOrientation(Player player) => null;
    public IConditionValidator? CreateConditionValidator(Player player) => null;
    public ITriggerManager? CreateTriggerManager(Player player, IReadOnlyList<int> triggerIds) => null;
    public IBoxOutHelper? CreateBoxOutHelper(Match match) => null;
}

/// <summary>
/// A duel over the locomotion controller plus the defence states, all reached from Idle or Hold by a trigger:
/// Break (DoBreak, 1 s, root travels 4 u/s, Defendable 0.2 to 0.6 with the given parameters), DefBreak (DoDefBreak,
/// 1 s, OnCollision 0.5 to 0.8), BreakDown (DoBreakDown, 1 s, Ball at 0.3), Defense, DefRun, DefManual and ChaseDef
/// (looping, no root motion); ChaseDef, entered in a blend of 0.2 s, and DefRun swap on EnterDef and LeaveDef. Step length 1/30 s.
/// </summary>
public sealed class DefenceMatch : IDisposable
{
    public static readonly Number STEP = AnimatedMatch.STEP;
    /// <summary>
    /// Each name gets an empty block in the command condition table below: the name, an opening
    /// brace and a closing brace.
    /// </summary>
    private static readonly string[] COMMANDS = ["DefendBreak", "BreakSpasticity", "BreakKnock", "BreakDown"];

    /// <summary>
    /// The ID of the last turn played; Step raises it first, so the first turn is 1.
    /// </summary>
    private int mTurn;

    public DefenceMatch(string defendable = "1|1|2")
    {
        MatchScope.CollectAnimatorNames();
        ControllerDef controller = AnimatedMatch.Locomotion();
        foreach (string trigger in (string[])["DoBreak", "DoDefBreak", "DoBreakDown", "DoDefense", "DoDefRun", "DoDefManual", "DoChase",
                     "EnterDef", "LeaveDef"])
        {
            controller.Trigger(trigger);
        }
        MachineDef layer = controller.Layers[0].Machine;
        StateDef idle = layer.States.First(s => s.Name == "Idle");
        StateDef hold = layer.States.First(s => s.Name == "Hold");
        // The second argument is the tag by which the state machine picks the player state, so it
        // can differ from the state's name, as for DefBreak with the tag DefendBreak.
        StateDef brk = layer.State("Break", "Break", new ClipMotionDef { Name = "pl.break" });
        StateDef defBreak = layer.State("DefBreak", "DefendBreak", new ClipMotionDef { Name = "pl.defbreak" });
        StateDef down = layer.State("BreakDown", "BreakDown", new ClipMotionDef { Name = "pl.breakdown" });
        StateDef defense = layer.State("Defense", "Defense", new ClipMotionDef { Name = "pl.defense", Loop = true });
        StateDef defRun = layer.State("DefRun", "DefRun", new ClipMotionDef { Name = "pl.defrun", Loop = true });
        StateDef defManual = layer.State("DefManual", "DefManual", new ClipMotionDef { Name = "pl.defmanual", Loop = true });
        StateDef chase = layer.State("ChaseDef", "ChaseDef", new ClipMotionDef { Name = "pl.chase", Loop = true });
        // Break and BreakDown are left to Hold, and the defence states to Idle, so a trigger does
        // nothing for a player whose animator is in the other state.
        hold.To("Break").If("DoBreak");
        hold.To("BreakDown").If("DoBreakDown");
        idle.To("DefBreak").If("DoDefBreak");
        idle.To("Defense").If("DoDefense");
        idle.To("DefRun").If("DoDefRun");
        idle.To("DefManual").If("DoDefManual");
        // With a fixed duration the 0.2 is in seconds, which makes 6 steps of 1/30 s. The chase
        // tests count on this blend still running after two steps.
        idle.To("ChaseDef", duration: N("0.2"), fixedDuration: true).If("DoChase");
        chase.To("DefRun").If("EnterDef");
        defRun.To("ChaseDef").If("LeaveDef");
        // An exit time of 1 leaves after the clip has played once. The looping states get no such
        // way out and last until a trigger moves them.
        brk.To("Idle", exitTime: Number.One);
        defBreak.To("Idle", exitTime: Number.One);
        down.To("Idle", exitTime: Number.One);
        AnimCtrlData data = AnimFixtures.Controller(controller);

        Number[] speeds = [new Number(3), new Number(3)];
        SampleData clips = AnimFixtures.Clips([
            .. AnimatedMatch.LocomotionClips(), Moving("pl.break", "1", "4"), Clip("pl.defbreak", "1"), Clip("pl.breakdown", "1"),
            Clip("pl.defense", "1", speeds), Clip("pl.defrun", "1", speeds), Clip("pl.defmanual", "1", speeds), Clip("pl.chase", "1", speeds),
        ]);
        // A row holds an ID, clip, event, start, end and parameters. Ball has no end because it
        // marks one moment, and the defendable text fills the last field of the Defendable row.
        KeyEventConfig events = AnimFixtures.KeyEvents(
            [.. AnimatedMatch.LOCOMOTION_EVENTS, $"401,pl.break,Defendable,0.2,0.6,{defendable}", "411,pl.defbreak,OnCollision,0.5,0.8,",
             "421,pl.breakdown,Ball,0.3,,"]);

        var set = new TableSet();
        set.Rules["Free"] = "<MatchTime>90</MatchTime><InitMatchState>Playing</InitMatchState>";
        MatchTables t = set.Build();
        // The tables are taken over one by one so that CommandCondition can be supplied here.
        // Tuning is not taken over from the set, which is why the movement values are written to
        // the new object afterwards.
        var tables = new MatchTables
        {
            MatchRule = t.MatchRule, Area = t.Area, Body = t.Body, NpcData = t.NpcData, BallSkin = t.BallSkin, SkillStudy = t.SkillStudy,
            BuffAddRatio = t.BuffAddRatio, GoalShow = t.GoalShow, MatchShow = t.MatchShow, InputDrag = t.InputDrag, RimBoard = t.RimBoard, MatchGround = t.MatchGround,
            CommandCondition = Tables.Read<CommandConditionConfig>(CommandConditionConfig.FILE_NAME,
                [.. COMMANDS.SelectMany(c => (string[])[c, "{", "}"])]),
        };
        // The players' minimum distance, the break's collision and its chances stay at the fresh tuning's zeros.
        AnimatedMatch.Pace(tables.Tuning.Move);
        tables.Tuning.Move.BaseSpeedDef = new Number(2);
        // Others already exists at this point, since property initializers run before the
        // constructor's body.
        var components = new AnimationComponents(data, clips, events, Others, SkillComponents.ActionStates);
        Match = new Match(30, MatchType.Free, 12345, [Records.Human(0)], [Records.Human(1)], new Number(90), new Number(20), TableSet.GROUND,
            tables, components);
        Match.Begin();
        foreach (Player player in Match.Players)
        {
            // Both players start without a ball, whatever Begin gave them.
            player.ReleaseBall();
            player.CanGetDispatcher = true;
        }
    }

    public DefenceOthers Others { get; } = new();
    public Match Match { get; }

    public Player P(int index) => Match.Players[index]!;
    public PlayerStateMachine Machine(int index) => P(index).PlayerStateMachine!;
    public AnimatorSim Animator(int index) => P(index).AnimatorSim!;
    public string State(int index) => Animator(index).GetCurrentStateInfo(0).Data!.Name;

    /// <summary>The running state of the type, which the machine created for the controller's tag.</summary>
    public T Active<T>(int index, PlayerStateType type) where T : PlayerState => (T)Machine(index).GetState(type, true)!;

    /// <summary>
    /// Refreshes the pair data after the move, so after placing both players the last call has
    /// worked from both final positions. Setting Movement.Position directly leaves that data as it
    /// was until UpdateDirAndDist runs.
    /// </summary>
    public void Place(int index, Vector3 position, Vector3 forward)
    {
        P(index).Movement.Position = position;
        P(index).Movement.Forward = forward;
        P(index).UpdateDirAndDist();
    }

    /// <summary>
    /// Each skill gets Forward as its one input, which Cast relies on when it takes Inputs[0].
    /// Triggers are given as names and stored as hashes.
    /// </summary>
    public static SkillData Skill(int id, PlayerStateType[] states, params string[] triggers) => new()
    {
        __ID = id,
        __Name = "S" + id,
        __PlayerStates = states.ToList(),
        __Triggers = triggers.Select(NameHash.Parse).ToList(),
        __Inputs = [new SkillInput(Command.Forward)],
    };

    /// <summary>Casts the skill as the state machine takes one; the animator enters its state in the next step.</summary>
    public void Cast(int index, SkillData data) => Machine(index).CastSkill(new Skill { Data = data, Input = data.Inputs[0] });

    public void Step() => Match.Update(new Turn { TurnID = ++mTurn });

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    public void Dispose()
    {
        Match.OnDestroy();
    }
}
