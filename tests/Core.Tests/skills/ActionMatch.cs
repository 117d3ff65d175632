using Core.Tests.animation;
using Core.Tests.config;
using Core.Tests.match;
using IM;
using IM.Config;
using Tools.AnimData;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.skills;

/// <summary>
/// A duel over the locomotion controller plus three 1 s skill states entered from Idle or Hold: Steal (Ball 0.5),
/// Block (Ball 0.3) and a shot standing in as a plain motion (Blockable 0.2 to 0.8, best time 0.5), so that blocks
/// need no flights. A Down of a slot casts that player's <see cref="Next"/> skill, with the one draw of a selection.
/// Players start empty-handed; a new possession places them, so tests place them after it. The passive reactions
/// are valid commands without conditions.
/// </summary>
public sealed class ActionMatch : IDisposable
{
    public const int STEAL_BALL = 401;
    public const int BLOCK_BALL = 501;
    public static readonly Vector3 KEY = new(Number.Zero, Number.One, Number.Half);

    private int mTurn;

    /// <param name="home">The home player's attributes by id, as the set-up record stores them; likewise away.</param>
    /// <param name="blockWindow">Whether the shot has its Blockable window.</param>
    /// <param name="skills">A skill table for skill systems built in a test; the players' own cast <see cref="TestSkills.Next"/>.</param>
    /// <param name="set">The tables, whose match base tuning the test may have set; a fresh set when null.</param>
    public ActionMatch(string stealParams = "", string blockParams = "", int seed = 12345,
        Dictionary<Attr, uint>? home = null, Dictionary<Attr, uint>? away = null, SkillDataConfig? skills = null, bool blockWindow = true,
        TableSet? set = null)
    {
        MatchScope.CollectAnimatorNames();
        ControllerDef controller = AnimatedMatch.Locomotion();
        MachineDef layer = controller.Layers[0].Machine;
        StateDef idle = layer.States.First(s => s.Name == "Idle");
        StateDef hold = layer.States.First(s => s.Name == "Hold");
        foreach (var (name, tag, trigger) in (ValueTuple<string, string, string>[])
            [("Steal", "Steal", "DoSteal"), ("Block", "Block", "DoBlock"), ("Shoot", "Shoot", "DoShoot")])
        {
            controller.Trigger(trigger);
            StateDef state = layer.State(name, tag, new ClipMotionDef { Name = "pl." + name.ToLowerInvariant() });
            idle.To(name).If(trigger);
            hold.To(name).If(trigger);
            state.To("Idle", exitTime: Number.One);
        }

        ClipDef steal = Moving("pl.steal", "1", "0");
        steal.KeyPositions = [(STEAL_BALL, MountPoint.RightHand, [KEY, KEY])];
        ClipDef block = Moving("pl.block", "1", "0");
        block.KeyPositions = [(BLOCK_BALL, MountPoint.RightHand, [KEY, KEY])];
        // The holder stands still while it holds the ball.
        ClipDef[] locomotion = AnimatedMatch.LocomotionClips()
            .Select(c => c.Name == "pl.hold" ? Clip("pl.hold", "1", [Number.Zero, Number.Zero]) : c).ToArray();
        SampleData clips = AnimFixtures.Clips([.. locomotion, steal, block, Moving("pl.shoot", "1", "0")]);
        KeyEvents = AnimFixtures.KeyEvents(
            [.. AnimatedMatch.LOCOMOTION_EVENTS, $"{STEAL_BALL},pl.steal,Ball,0.5,,{stealParams}", $"{BLOCK_BALL},pl.block,Ball,0.3,,{blockParams}",
             blockWindow ? "601,pl.shoot,Blockable,0.2,0.8,0.5" : "601,pl.shoot,Cancellable,0.2,0.8,1"]);

        var actions = new Dictionary<PlayerStateType, PlayerStateFactory>
        {
            [PlayerStateType.Steal] = SkillComponents.ActionStates[PlayerStateType.Steal],
            [PlayerStateType.Block] = SkillComponents.ActionStates[PlayerStateType.Block],
            [PlayerStateType.Shoot] = (m, t, p) => new PlayerStateSimpleMotion(m, t, p),
        };
        var components = new AnimationComponents(Controller(controller), clips, KeyEvents, Others, actions);
        // The triggers' hashes are known once the controller is read.
        Steal = AnimatedMatch.Skill(11, "DoSteal", Command.Forward, PlayerStateType.Steal);
        Block = AnimatedMatch.Skill(12, "DoBlock", Command.Back, PlayerStateType.Block);
        Shoot = AnimatedMatch.Skill(13, "DoShoot", Command.Left, PlayerStateType.Shoot);

        set ??= new TableSet();
        set.Rules["Free"] = "<MatchTime>90</MatchTime><InitMatchState>Playing</InitMatchState>";
        MatchTables t = set.Build();
        var tables = new MatchTables
        {
            MatchRule = t.MatchRule, Area = t.Area, Body = t.Body, NpcData = t.NpcData, BallSkin = t.BallSkin, SkillStudy = t.SkillStudy,
            BuffAddRatio = t.BuffAddRatio, GoalShow = t.GoalShow, MatchShow = t.MatchShow, InputDrag = t.InputDrag, RimBoard = t.RimBoard, MatchGround = t.MatchGround,
            MatchBase = t.MatchBase, SkillData = skills,
            CommandCondition = Tables.Read<CommandConditionConfig>(CommandConditionConfig.FILE_NAME,
                "StealSpasticity", "{", "}", "StealLock", "{", "}", "Blocked", "{", "}", "BlockDown", "{", "}"),
        };
        Match = new Match(30, MatchType.Free, seed, [Record(0, home)], [Record(1, away)], new Number(90), new Number(20), TableSet.GROUND,
            tables, components);
        Match.Begin();
        foreach (Player player in Match.Players)
        {
            player.ReleaseBall();
            player.CanGetDispatcher = true;
        }
        Match.Balls[0].Owner?.ReleaseBall();
    }

    public SkillData Steal { get; }
    public SkillData Block { get; }
    public SkillData Shoot { get; }
    public KeyEventConfig KeyEvents { get; }
    public TestOthers Others { get; } = new();
    public Match Match { get; }
    public Ball Ball => Match.Balls[0];

    public Player P(int index) => Match.Players[index]!;

    public string State(int index) => P(index).AnimatorSim!.GetCurrentStateInfo(0).Data!.Name;

    /// <summary>Places a player facing along a direction; the distance tables follow at once.</summary>
    public void Place(int index, Vector3 position, Vector3 forward)
    {
        P(index).Movement.Position = position;
        P(index).Movement.Forward = forward;
        foreach (Player player in Match.Players) player.UpdateDirAndDist();
    }

    /// <summary>The player casts the skill in the next step and enters its state in that step.</summary>
    public void Cast(int index, SkillData skill)
    {
        Others.Skills[P(index)].Next = skill;
        Step(index);
        Others.Skills[P(index)].Next = null;
    }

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

    /// <summary>The skill results the player's states announce, in order.</summary>
    public List<SkillResult> Results(int index)
    {
        var results = new List<SkillResult>();
        P(index).PlayerStateMachine!.Subject.Subscribe(e =>
        {
            if (e is SkillResultChangedEvent changed) results.Add(changed.Result);
        });
        return results;
    }

    private static MatchPlayerInfo Record(uint index, Dictionary<Attr, uint>? attributes)
    {
        MatchPlayerInfo info = Records.Human(index);
        if (attributes != null)
        {
            foreach (var (id, value) in attributes) info.Attributes[(uint)id] = value;
        }
        return info;
    }

    public void Dispose() => Match.OnDestroy();
}

/// <summary>Counts the draws of a match's generator.</summary>
public sealed class DrawCounter : IRandomTracer
{
    public int Count;

    public void OnRandomDraw(long state) => Count++;
}
