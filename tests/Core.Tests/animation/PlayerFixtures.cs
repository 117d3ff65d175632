using Core;
using Core.Tests.config;
using Core.Tests.match;
using IM;
using IM.Config;
using Tools.AnimData;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.animation;

/// <summary>Skills by command for the test matches: a Down casts <see cref="Next"/>, drawing once as the real system does.</summary>
public sealed class TestSkills : ISkillSystem
{
    private readonly Player mPlayer;

    public TestSkills(Player player) => mPlayer = player;

    public SkillData? Next { get; set; }

    public Skill GetSkill(ClientInput input, bool checkInterruptions)
    {
        _ = mPlayer.Match.Random.value;
        return Next == null ? default : new Skill { Data = Next, Input = Next.Inputs[0] };
    }

    /// <summary>The skill each passive command casts; none for a command not listed.</summary>
    public Dictionary<Command, SkillData> Reactions { get; } = new();

    public Skill GetPassiveSkill(Dir dir, Command command) =>
        Reactions.TryGetValue(command, out SkillData? row) ? new Skill { Data = row, Input = new SkillInput(dir, command) } : default;

    public bool ContainsCommand(Command cmd) => true;
    public bool HasSecondary(Command cmd) => false;
}

/// <summary>The components the animation subsystem does not provide: only a skill system.</summary>
public sealed class TestOthers : ISimulationComponents
{
    public readonly Dictionary<Player, TestSkills> Skills = new();

    /// <summary>Real buff managers over the match's buff table, instead of none.</summary>
    public bool Buffs { get; set; }

    public IBuffManager? CreateBuffManager(Player player, Action<NumericType, Number> addNumeric, Logger logger) =>
        Buffs ? new BuffManager(addNumeric, logger, player.Match.Tables) : null;
    public ISampleManager? CreateSampleManager(Player player) => null;
    public IAod? CreateAod(Player player) => null;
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
/// A two-player match whose players run the real animation components over a small locomotion controller:
/// Idle (Move), Hold, Dribble (MoveDribble), Switch, and the skill states Shield (root motion, key events) and Cover.
/// </summary>
public sealed class AnimatedMatch : IDisposable
{
    public static readonly Number STEP = SampleData.SampleInterval;

    private static readonly string[] FLOATS =
    [
        "Speed", "MoveAngle", "BallHeight", "CycleOffset", "CycleOffset1", "DisProInSpecial", "TargetDist", "TargetAngle",
        "AngleInTarget", "BallAngleToBasket", "BallAngle", "BallDist", "LockTurnAngle",
    ];

    private static readonly string[] INTS =
    [
        "Area", "VertArea", "Hand", "PreferHand", "MatchState", "SkillState", "PrimaryState0", "CurrentState0", "NextState0",
        "PrimaryState1", "CurrentState1", "NextState1", "InputDir", "SkillDir", "ShootType", "DirToBall", "TargetDir",
    ];

    private static readonly string[] BOOLS =
    [
        "LeftHand", "MirrorHand", "MirrorPreferHand", "MirrorDir", "MirrorBallDirInPlayerToBasket", "MirrorBallDirInPlayer",
        "MirrorVertArea", "LockLeft", "TurnFront", "DoubleDribble",
    ];

    private int mTurn;

    /// <summary>Every parameter the simulation writes, the locomotion states and the two skill states.</summary>
    public static ControllerDef Locomotion()
    {
        var def = new ControllerDef();
        foreach (string name in FLOATS) def.Float(name);
        def.Float("PlaySpeed", Number.One).Float("StrideFreq", Number.One).Float("StrideScale", Number.One);
        foreach (string name in INTS) def.Int(name);
        foreach (string name in BOOLS) def.Bool(name);
        def.Bool("WithBall", sync: true);
        foreach (string name in (string[])["SwitchHand", "DribbleLock", "Cancel", "Dribble", "DoShield", "DoCover"]) def.Trigger(name);

        MachineDef layer = def.Layer("Base");
        StateDef idle = layer.State("Idle", "Move", new ClipMotionDef { Name = "pl.idle", Loop = true });
        StateDef hold = layer.State("Hold", "Hold", new ClipMotionDef { Name = "pl.hold", Loop = true });
        StateDef dribble = layer.State("Dribble", "MoveDribble", new ClipMotionDef { Name = "pl.dribble", Loop = true });
        StateDef @switch = layer.State("Switch", "Switch", new ClipMotionDef { Name = "pl.switch" });
        StateDef shield = layer.State("Shield", "Shield", new ClipMotionDef { Name = "pl.shield" });
        StateDef cover = layer.State("Cover", "Cover", new ClipMotionDef { Name = "pl.cover" });
        shield.Parameters.AddRange(["WithBall", "Speed"]);

        idle.To("Shield").If("DoShield");
        idle.To("Cover").If("DoCover");
        idle.To("Hold").If("WithBall");
        idle.To("Idle", duration: Number.Half, fixedDuration: true).If("Cancel");
        hold.To("Idle").When(AnimCtrlData.ConditionMode.IfNot, "WithBall");
        hold.To("Dribble").If("Dribble");
        dribble.To("Switch").If("SwitchHand");
        dribble.To("Hold").If("DribbleLock");
        dribble.To("Idle").When(AnimCtrlData.ConditionMode.IfNot, "WithBall");
        @switch.To("Dribble", exitTime: Number.One);
        shield.To("Cover").If("DoCover");
        shield.To("Idle", duration: N("0.1"), fixedDuration: true).If("Cancel");
        shield.To("Idle", exitTime: Number.One, duration: N("0.1"), fixedDuration: true);
        cover.To("Idle", exitTime: Number.One);
        return def;
    }

    /// <summary>Clips of the locomotion controller; speeds per body type 0 and 1.</summary>
    public static ClipDef[] LocomotionClips() =>
    [
        Clip("pl.idle", "1", [Number.One, Number.One]),
        Clip("pl.hold", "1", [Number.One, Number.One]),
        Clip("pl.dribble", "1", [new Number(4), new Number(4)]),
        Clip("pl.switch", "0.5", [new Number(4), new Number(4)]),
        Moving("pl.shield", "1", "1"),
        Moving("pl.cover", "1", "0"),
    ];

    public static readonly string[] LOCOMOTION_EVENTS =
    [
        "101,pl.shield,Defendable,0.2,0.6,",
        "102,pl.shield,Ball,0.5,,",
        "103,pl.shield,Cancellable,0.3,0.7,1",
        "104,pl.shield,Interruptable,0.4,0.8,0|0|7|8",
        "105,pl.shield,StealProtect,,,",
        "106,pl.shield,Stealable,0.1,0.9,",
        "201,pl.cover,Ball,0.1,,",
    ];

    /// <param name="buffs">Rows of the buff table; with them the players get real buff managers.</param>
    /// <param name="matchBase">A match base table whose tuning the match reads; without one, the fixture's movement.</param>
    public AnimatedMatch(ControllerDef? controller = null, ClipDef[]? clips = null, string[]? keyEvents = null, List<string>? buffs = null,
        MatchBaseConfig? matchBase = null)
    {
        Others.Buffs = buffs != null;
        // The match scope collects stand-in hashes for every animator name once; the controller's own come after.
        // The stand-in hashes of every animator name first; the controller's own replace those it carries.
        MatchScope.CollectAnimatorNames();
        Data = Controller(controller ?? Locomotion());
        Clips = AnimFixtures.Clips(clips ?? LocomotionClips());
        KeyEvents = AnimFixtures.KeyEvents(keyEvents ?? LOCOMOTION_EVENTS);
        Components = new AnimationComponents(Data, Clips, KeyEvents, Others);

        var set = new TableSet { Buffs = buffs };
        set.Rules["Free"] = "<MatchTime>90</MatchTime><InitMatchState>Playing</InitMatchState>";
        MatchTables t = set.Build();
        var tables = new MatchTables
        {
            MatchRule = t.MatchRule, Area = t.Area, Body = t.Body, NpcData = t.NpcData, BallSkin = t.BallSkin, SkillStudy = t.SkillStudy,
            BuffAddRatio = t.BuffAddRatio, GoalShow = t.GoalShow, MatchShow = t.MatchShow, InputDrag = t.InputDrag, RimBoard = t.RimBoard, MatchGround = t.MatchGround,
            CommandCondition = Tables.Read<CommandConditionConfig>(CommandConditionConfig.FILE_NAME, "DribbleLockTurn", "{", "}"), Buff = t.Buff,
            MatchBase = matchBase,
        };
        if (matchBase == null)
        {
            Pace(tables.Tuning.Move);
            tables.Tuning.Move.BaseSpeedDribble = new Number(2);
        }
        Match = new Match(30, MatchType.Free, 12345, [Records.Human(0)], [Records.Human(1)], new Number(90), new Number(20), TableSet.GROUND,
            tables, Components);
        Match.Begin();
        // Entering Playing hands each player its ball; these fixtures start empty-handed.
        foreach (Player player in Match.Players) player.ReleaseBall();
        foreach (Player player in Match.Players) player.CanGetDispatcher = true;
    }

    /// <summary>The fixtures' movement: 3 u/s running, at most 6, accelerating by 6, turning half a turn a second.</summary>
    public static void Pace(MoveTuning move)
    {
        move.BaseSpeed = new Number(3);
        move.MaxSpeedLimit = new Number(6);
        move.SpeedFactorA = Number.Zero;
        move.TurnSpeed = IM.Math.PI;
        move.Acceleration = new Number(6);
    }

    public AnimCtrlData Data { get; }
    public SampleData Clips { get; }
    public KeyEventConfig KeyEvents { get; }
    public TestOthers Others { get; } = new();
    public AnimationComponents Components { get; }
    public Match Match { get; }

    public Player P(int index) => Match.Players[index]!;
    public PlayerStateMachine Machine(int index) => P(index).PlayerStateMachine!;
    public AnimatorSim Animator(int index) => P(index).AnimatorSim!;
    public string State(int index) => Animator(index).GetCurrentStateInfo(0).Data!.Name;

    /// <summary>A skill of a direction command (always valid), so that casts of different skills never count as repeats.</summary>
    public static SkillData Skill(int id, string trigger, Command command, params PlayerStateType[] states) => new()
    {
        __ID = id,
        __Name = "S" + id,
        __PlayerStates = states.ToList(),
        __Triggers = [NameHash.Parse(trigger)],
        __Inputs = [new SkillInput(command)],
    };

    /// <summary>One step; Down inputs for the given player slots cast their <see cref="TestSkills.Next"/>.</summary>
    public void Step(params int[] downs)
    {
        var turn = new Turn { TurnID = ++mTurn };
        foreach (int slot in downs) turn.AddInput(slot, new ClientInput(DragInputType.Down, 0, 0, (uint)slot));
        Match.Update(turn);
    }

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>The events of the player's state machine, as they are raised.</summary>
    public List<Event> Record(int index)
    {
        var events = new List<Event>();
        // Kept past the raise, so held from being reused.
        Machine(index).Subject.Subscribe(e =>
        {
            e.Hold();
            events.Add(e);
        });
        return events;
    }

    public void Dispose()
    {
        Match.OnDestroy();
    }
}
