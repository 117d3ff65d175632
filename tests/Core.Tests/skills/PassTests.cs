using Core;
using Core.Tests.animation;
using Core.Tests.config;
using Core.Tests.match;
using Core.Tests.math;
using IM;
using IM.Config;
using Tools.AnimData;
using static Core.Tests.animation.AnimFixtures;
using static Core.Tests.skills.SkillTables;

namespace Core.Tests.skills;

/// <summary>
/// Three home players (passer 0, receivers 1 and 2) and one defender (3) over the locomotion controller plus the
/// pass, catch and interception states, reached from Idle by their triggers but never entered: their state objects
/// are built by the tests, as the state machine registers none of them. Clips of 1 s that stand still: Pass (Ball
/// 0.3, release point 2 up and 0.5 ahead), Catch (Ball 0.5, key point 1 up and 0.5 ahead), CatchHigh (aims at the
/// rim from 0.2 to 0.5, Ball 0.5) and Intercept (Ball 0.4 with the given parameters). Skills: 1 the catch (Catch
/// command, trigger as given), 2 a middle pass at speed 8, 3 a high pass, 4 an alley-oop to catchers within 30, 5 a
/// middle pass without speed, 6 and 7 the normal and automatic interception. The passer holds the first ball.
/// </summary>
public sealed class PassMatch : IDisposable
{
    public const int RELEASE_EVENT = 701;
    public const int CATCH_EVENT = 801;
    public static readonly Vector3 RELEASE = new(Number.Zero, Number.Two, Number.Half);
    public static readonly Vector3 CATCH = new(Number.Zero, Number.One, Number.Half);
    public static readonly Vector3 Origin = new(Number.Zero, Number.Zero, new Number(4));

    /// <param name="catchTrigger">The catch skill's trigger; empty gives a catch skill no forecast finds.</param>
    /// <param name="set">The tables, whose match base tuning the test may have set; a fresh set when null.</param>
    public PassMatch(string catchTrigger = "DoCatch", string interceptParams = "0|1|2|-30|30|1|2", TableSet? set = null)
    {
        MatchScope.CollectAnimatorNames();
        ControllerDef spec = AnimatedMatch.Locomotion();
        MachineDef layer = spec.Layers[0].Machine;
        StateDef idle = layer.States.First(s => s.Name == "Idle");
        foreach (var (name, tag, trigger) in (ValueTuple<string, string, string>[])
            [("Pass", "Pass", "DoPass"), ("Catch", "Catch", "DoCatch"), ("CatchHigh", "Catch", "DoCatchHigh"), ("Intercept", "Intercept", "DoIntercept")])
        {
            spec.Trigger(trigger);
            StateDef state = layer.State(name, tag, new ClipMotionDef { Name = "pl." + name.ToLowerInvariant() });
            idle.To(name).If(trigger);
            state.To("Idle", exitTime: Number.One);
        }
        AnimCtrlData data = Controller(spec);

        ClipDef pass = Moving("pl.pass", "1", "0");
        pass.KeyPositions = [(RELEASE_EVENT, MountPoint.RightHand, [RELEASE, RELEASE])];
        ClipDef catcher = Moving("pl.catch", "1", "0");
        catcher.KeyPositions = [(CATCH_EVENT, MountPoint.RightHand, [CATCH, CATCH])];
        ClipDef intercept = Moving("pl.intercept", "1", "0");
        intercept.KeyPositions = [(901, MountPoint.RightHand, [CATCH, CATCH])];
        SampleData clips = Clips([.. AnimatedMatch.LocomotionClips(), pass, catcher, Moving("pl.catchhigh", "1", "0"), intercept]);
        KeyEvents = AnimFixtures.KeyEvents(
            [.. AnimatedMatch.LOCOMOTION_EVENTS, $"{RELEASE_EVENT},pl.pass,Ball,0.3,,", $"{CATCH_EVENT},pl.catch,Ball,0.5,,",
             "811,pl.catchhigh,MatchTarget,0.2,0.5,0|0|0|0|1|1|0|0|0", "812,pl.catchhigh,Ball,0.5,,", $"901,pl.intercept,Ball,0.4,,{interceptParams}"]);

        Skills = SkillTables.Skills(
            Skill(1, 1, "1", states: "Catch", inputs: catchTrigger == "" ? "None&Catch" : "None&Shoot|None&Catch", triggers: catchTrigger == "" ? "DoCatch" : catchTrigger),
            Skill(2, 0, "1", states: "Pass", inputs: "", parameters: "PassType:1|PassSpeed:8|PassTargetRefDir:1", triggers: "DoPass"),
            Skill(3, 0, "1", states: "Pass", inputs: "", parameters: "PassType:2|PassSpeed:8|PassTargetRefDir:1", triggers: "DoPass"),
            Skill(4, 0, "1", states: "Pass", inputs: "", parameters: "PassType:3|PassTargetRefDir:1", conditions: "AlleyCatcherReady#[30]", triggers: "DoPass"),
            Skill(5, 0, "1", states: "Pass", inputs: "", parameters: "PassType:1|PassTargetRefDir:1", triggers: "DoPass"),
            Skill(6, 0, "1", states: "Intercept", inputs: "", parameters: "InterceptType:0", triggers: "DoIntercept"),
            Skill(7, 0, "1", states: "Intercept", inputs: "", parameters: "InterceptType:1", triggers: "DoIntercept"));

        set ??= new TableSet();
        set.Rules["Free"] = "<MatchTime>90</MatchTime><InitMatchState>Playing</InitMatchState>";
        MatchTables t = set.Build();
        var tables = new MatchTables
        {
            MatchRule = t.MatchRule, Area = t.Area, Body = t.Body, NpcData = t.NpcData, BallSkin = t.BallSkin, SkillStudy = t.SkillStudy,
            BuffAddRatio = t.BuffAddRatio, GoalShow = t.GoalShow, MatchShow = t.MatchShow, InputDrag = t.InputDrag, RimBoard = t.RimBoard, MatchGround = t.MatchGround,
            MatchBase = t.MatchBase, SkillData = Skills,
            CommandCondition = Tables.Read<CommandConditionConfig>(CommandConditionConfig.FILE_NAME, "Catch", "{", "}"),
        };
        var components = new AnimationComponents(data, clips, KeyEvents, new SkillComponents(new FakeComponents()), SkillComponents.ActionStates);
        Match = new Match(30, MatchType.Free, 12345, [Records.Human(0), Records.Human(1), Records.Human(2)], [Records.Human(3)],
            new Number(90), new Number(20), TableSet.GROUND, tables, components);
        Match.Begin();
        foreach (Player player in Match.Players)
        {
            player.CanGetDispatcher = true;
            player.ReleaseBall();
        }
        foreach (Ball ball in Match.Balls) ball.Owner?.ReleaseBall();
        P(0).PossessBall(Ball);
        // The receiver ahead of the passer, both facing the basket; the second receiver off to the left, the defender far to the right.
        Place(0, Origin, Vector3.Forward);
        Place(1, At("0", "4"), Vector3.Forward);
        Place(2, At("-4", "0"), Vector3.Forward);
        Place(3, At("6", "0"), Vector3.Back);
    }

    public KeyEventConfig KeyEvents { get; }
    public SkillDataConfig Skills { get; }
    public Match Match { get; }
    public Ball Ball => Match.Balls[0];

    public Player P(int index) => Match.Players[index]!;

    public SkillData Row(int id) => Skills.GetRowData(id)!;

    public static Number N(string text) => Number.Parse(text);

    public static Vector3 At(string x, string z) => Origin + new Vector3(N(x), Number.Zero, N(z));

    public void Place(int index, Vector3 position, Vector3 forward)
    {
        P(index).Movement.Position = position;
        P(index).Movement.Forward = forward;
        foreach (Player player in Match.Players) player.UpdateDirAndDist();
    }

    /// <summary>A visit of the named animator state from its start.</summary>
    public StateInfo Info(int index, string state) =>
        new(null) { Data = P(index).AnimatorSim!.Data.Layers[0].StateMachine.States.First(s => s.Name == state), Length = Number.One };

    public KeyEvent Event(string clip, KeyEventType type) => KeyEvents.GetRowDataByName(clip)!.First(e => e.Type == type);

    /// <summary>The pass state of the passer, triggered by the skill row as a cast does (aimed at the opponent) and entered.</summary>
    public PlayerStatePass Pass(int row)
    {
        var pass = new PlayerStatePass(P(0).PlayerStateMachine!, P(0));
        pass.Skill = pass.PreTrigger(new Skill { InstID = 2, Data = Row(row), Target = P(3) }, 0);
        pass.OnEnter(Info(0, "Pass"), 0);
        return pass;
    }

    public void Throw(PlayerStatePass pass) => pass.Pass(Info(0, "Pass"), Event("pl.pass", KeyEventType.Ball));

    /// <summary>Steps until the pass has reached its aim point, at most 2 s.</summary>
    public void Fly()
    {
        for (int i = 0; i < 60 && Ball.State == BallState.Passing && !Ball.PassState.FlyAt; i++) Match.Update(new Turn { TurnID = i + 1 });
    }

    public void Dispose() => Match.OnDestroy();
}

public sealed class PassTests
{
    // Every match of a test is built over these tables.
    private readonly TableSet mSet = new();

    public PassTests()
    {
        // Within 1 of a defender on its way to the basket a player is under strong pressure; elsewhere wide open.
        AodTuning aod = mSet.MatchBase.Tuning.Aod;
        (aod.CircleRadius, aod.StrongRadius, aod.WeakRadius, aod.Angle, aod.WideOpenRadiusFront, aod.WideOpenRadiusBack) =
            (Number.One, Number.Zero, Number.Zero, Number.Zero, Number.Zero, Number.Zero);
    }

    private static Number N(string text) => Number.Parse(text);

    private static Vector3 V(string x, string y, string z) => new(N(x), N(y), N(z));

    /// <summary>Predicted points carry the rounding of the clip sampling.</summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < N("0.001"), $"Expected {expected}, was {actual}");

    /// <summary>A ball's width higher.</summary>
    private static Vector3 Above(Vector3 point) => point + new Vector3(Number.Zero, 2 * Ball.RADIUS, Number.Zero);

    /// <summary>The defender either right in front of the receiver, toward the basket, or far away; pressure follows.</summary>
    private static void Press(PassMatch m, bool pressed)
    {
        m.Place(3, pressed ? PassMatch.At("0", "4.5") : PassMatch.At("6", "0"), Vector3.Back);
        ((AOD)m.P(1).Aod!).Update(Number.Zero);
    }

    public static TheoryData<string, PassTargetRefDir, Dir, int, int> Targets => new()
    {
        // Receivers 45 degrees to either side of the passer's way: equal angles go to the later in team order.
        { "0", PassTargetRefDir.Forward, Dir.None, -1, 2 },
        { "-1", PassTargetRefDir.Forward, Dir.None, -1, 1 },
        { "0", PassTargetRefDir.Input, Dir.Left, -1, 1 },
        // No steering: the facing decides.
        { "-1", PassTargetRefDir.Input, Dir.None, -1, 1 },
        // Toward the owner off to the right; the passer's own ball leaves the facing.
        { "-1", PassTargetRefDir.ToBallOwner, Dir.None, 3, 2 },
        { "-1", PassTargetRefDir.ToBallOwner, Dir.None, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void TheReceiverIsTheValidCatcherNearestInAngleToTheReferenceDirection(string facingX, PassTargetRefDir refDir, Dir steering,
        int owner, int expected)
    {
        using var m = new PassMatch(set: mSet);
        m.P(0).ReleaseBall();
        if (owner >= 0) m.P(owner).PossessBall(m.Ball);
        m.Place(0, PassMatch.Origin, new Vector3(N(facingX), Number.Zero, new Number(4)).normalized);
        m.Place(1, PassMatch.At("-2", "2"), Vector3.Back);
        m.Place(2, PassMatch.At("2", "2"), Vector3.Back);
        m.Place(3, PassMatch.At("4", "0"), Vector3.Back);
        m.P(0).InputDispatcher.Dir = steering;

        StaticArray<Player> catchers = PassHelper.ValidCatchers(m.P(0));
        Assert.Equal(new[] { m.P(1), m.P(2) }, catchers);
        Assert.Equal(m.P(expected), PassHelper.SelectTarget(m.P(0), m.Ball, refDir, catchers));
        Assert.Null(PassHelper.SelectTarget(m.P(0), m.Ball, refDir, default));
    }

    public static TheoryData<ActionRestriction, Court.Area, string, string, int[], int[]> Catchers => new()
    {
        // Alley-oop catchers stand beyond the area under the basket, within the distance of it.
        { default, Court.Area.Near, "5", "6", [1, 2], [1] },
        { default, Court.Area.Near, "5", "4.9", [1, 2], [] },
        { default, Court.Area.SpecialUnder, "1", "6", [1, 2], [] },
        // A mate who may not act is no catcher.
        { ActionRestriction.Disabled, Court.Area.Near, "5", "6", [2], [] },
    };

    [Theory]
    [MemberData(nameof(Catchers))]
    public void CatchersAreTheMatesWhoMayCatchAndAlleyCatchersThoseNearTheBasket(ActionRestriction restriction, Court.Area area, string toBasket,
        string baseDist, int[] catchers, int[] alley)
    {
        using var m = new PassMatch(set: mSet);
        m.Place(1, new Vector3(Number.Zero, Number.Zero, TableSet.RIM.Z - N(toBasket)), Vector3.Back);
        m.P(1).Area = area;
        m.P(1).ActionRestriction = restriction;
        m.P(2).Area = Court.Area.SpecialUnder;

        Assert.Equal(catchers.Select(m.P), PassHelper.ValidCatchers(m.P(0)));
        Assert.Equal(alley.Select(m.P), PassHelper.ValidAlleyCatchers(m.P(0), N(baseDist)));
        var validator = (ConditionValidator)m.P(0).ConditionValidator!;
        Assert.True(validator.Validate([Condition.Parse($"CatcherCount={catchers.Length}")]));
        Assert.Equal(alley.Length > 0, validator.Validate([Condition.Parse($"AlleyCatcherReady#[{baseDist}]")]));
    }

    public static TheoryData<string, PassType, PassResult, Vector3, string> CatchPoints => new()
    {
        // The catch clip's key point, 0.5 ahead of the receiver; a middle pass is caught at 1.5.
        { "DoCatch", PassType.Middle, PassResult.Success, V("0", "1.5", "8.5"), "0.5" },
        { "DoCatch", PassType.High, PassResult.Success, V("0", "1", "8.5"), "0.5" },
        // A pass meant to miss flies a ball's width above the hands.
        { "DoCatch", PassType.High, PassResult.Miss, Above(V("0", "1", "8.5")), "0.5" },
        { "DoCatch", PassType.Middle, PassResult.Miss, Above(V("0", "1.5", "8.5")), "0.5" },
        // A clip that aims at the rim is caught there.
        { "DoCatchHigh", PassType.Alley, PassResult.Success, TableSet.RIM, "0.5" },
        // Without a catch animation: where the receiver stands, in a second.
        { "", PassType.High, PassResult.Success, V("0", "1.5", "8"), "1" },
    };

    [Theory]
    [MemberData(nameof(CatchPoints))]
    public void TheCatchPointAndTimeComeFromTheCatchAnimationTheReceiverWouldPlay(string trigger, PassType type, PassResult result,
        Vector3 point, string time)
    {
        using var m = new PassMatch(catchTrigger: trigger, set: mSet);
        Vector3 forecast = CatchHelper.CalcTargetPos(m.Ball, m.P(0), m.P(1), new PassParamProvider(type, result), out Number catchTime);
        Near(point, forecast);
        Assert.Equal(N(time), catchTime);
    }

    public static TheoryData<int, bool, string, Vector3, int, SkillResult, SkillResult> Passes => new()
    {
        // A middle pass draws only the flight's number; caught in the open or under pressure.
        { 2, false, "8", V("0", "1.5", "8.5"), 1, SkillResult.Success, SkillResult.OpenCatch },
        { 2, true, "8", V("0", "1.5", "8.5"), 1, SkillResult.Success, SkillResult.Success },
        // A high pass, and an alley-oop to a pressed receiver, always miss, with one draw more.
        { 3, false, "8", Above(V("0", "1", "8.5")), 2, SkillResult.Miss, SkillResult.Miss },
        { 4, true, "8", Above(V("0", "1", "8.5")), 2, SkillResult.Miss, SkillResult.Miss },
        // An alley-oop flies in the time the catch takes: 4 from the release in 0.5 s.
        { 4, false, "8", V("0", "1", "8.5"), 1, SkillResult.Success, SkillResult.OpenCatch },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void APassFliesToTheForecastCatchPointAndIsCaughtUnlessItMisses(int row, bool pressed, string speed, Vector3 catchPoint, int draws,
        SkillResult passResult, SkillResult catchResult)
    {
        using var m = new PassMatch(set: mSet);
        Player passer = m.P(0), receiver = m.P(1);
        receiver.Area = Court.Area.Middle;
        Press(m, pressed);
        PlayerStatePass pass = m.Pass(row);
        Assert.Equal((receiver, m.Ball), (pass.Skill.Target, pass.Skill.Ball));
        Assert.True(passer.ActionRestriction.Contains(ActionRestriction.Motion));
        var replay = new IM.Random(m.Match.Random._curState);
        var counter = new DrawCounter();
        m.Match.Random.Tracer = counter;

        m.Throw(pass);
        m.Match.Random.Tracer = null;

        for (int i = 1; i < draws; i++) _ = replay.value;
        Assert.Equal((draws, replay.value), (counter.Count, m.Ball.PassCtx.Random));
        Assert.Equal(passResult, pass.Skill.Result);
        Ball.PassContext ctx = m.Ball.PassCtx;
        Assert.Equal((BallState.Passing, (Ball?)null), (m.Ball.State, passer.Ball));
        Assert.Equal((passer, receiver, V("0", "2", "4.5")), (ctx.Passer, ctx.Target, ctx.PassPos));
        Assert.True(IM.Math.Abs(ctx.HoriSpeed - N(speed)) < N("0.001"), $"Speed {ctx.HoriSpeed}");
        Near(catchPoint, ctx.TargetPos);
        Assert.Equal(passResult == SkillResult.Miss ? PassResult.Miss : PassResult.Success, ctx.Result);

        var catcher = new PlayerStateCatch(receiver.PlayerStateMachine!, receiver);
        catcher.Skill = catcher.PreTrigger(new Skill { InstID = 3, Data = m.Row(1) }, 0);
        Assert.Equal((m.Ball, passer, receiver), (catcher.Skill.Ball, catcher.Skill.Target, m.Ball.Picker));
        catcher.OnEnter(m.Info(1, "Catch"), 0);
        var caught = new List<CatchEvent>();
        m.Ball.Subject.Subscribe(e =>
        {
            if (e is not CatchEvent c) return;
            c.Hold();
            caught.Add(c);
        });
        m.Fly();
        Press(m, pressed);
        catcher.Catch(m.Info(1, "Catch"), m.Event("pl.catch", KeyEventType.Ball));

        Assert.Equal(catchResult, catcher.Skill.Result);
        bool taken = catchResult != SkillResult.Miss;
        Assert.Equal(taken ? receiver : null, m.Ball.Owner);
        Assert.Equal(taken ? 1 : 0, caught.Count);
        // A pass nobody is ready for drops where it arrives.
        if (!taken)
            Assert.Equal((BallState.Losing, LoseReason.PassFail, passer), (m.Ball.State, m.Ball.LoseCtx.Reason, m.Ball.LoseCtx.Loser));
    }

    [Theory]
    [InlineData(InterceptType.Normal, SkillResult.Failed, 0, BallState.Passing, LoseReason.None)]
    // The take that never succeeds, then the drop's angle, distance and speed.
    [InlineData(InterceptType.Auto, SkillResult.Success, 4, BallState.Losing, LoseReason.AutoInterception)]
    public void OnlyAnAutomaticInterceptionKnocksThePassLoose(InterceptType type, SkillResult result, int draws, BallState state, LoseReason reason)
    {
        using var m = new PassMatch(set: mSet);
        Player defender = m.P(3);
        m.Throw(m.Pass(2));
        m.Place(3, PassMatch.At("0", "2"), Vector3.Back);
        var intercept = new PlayerStateIntercept(defender.PlayerStateMachine!, defender);
        intercept.Skill = intercept.PreTrigger(new Skill { InstID = 4, Data = m.Row(type == InterceptType.Auto ? 7 : 6) }, 0);
        Assert.Equal((m.Ball, m.P(0)), (intercept.Skill.Ball, intercept.Skill.Target));
        Assert.Equal(type == InterceptType.Auto ? defender : null, m.Ball.Picker);
        intercept.OnEnter(m.Info(3, "Intercept"), 0);
        Assert.Equal((type, result), (intercept.Type, intercept.Skill.Result));
        var counter = new DrawCounter();
        m.Match.Random.Tracer = counter;

        intercept.Intercept(m.Info(3, "Intercept"), m.Event("pl.intercept", KeyEventType.Ball));

        Assert.Equal((draws, state), (counter.Count, m.Ball.State));
        if (type == InterceptType.Auto)
            Assert.Equal((reason, defender, (Player?)null), (m.Ball.LoseCtx.Reason, m.Ball.LoseCtx.Loser, m.Ball.Picker));
    }

    [Theory]
    // Nobody to pass to, and a pass without speed: the passer keeps the ball and nothing is drawn.
    [InlineData(2, true, SkillResult.NoTarget)]
    [InlineData(5, false, SkillResult.Failed)]
    public void APassThatCannotFlyLeavesTheBallWithThePasser(int row, bool noCatchers, SkillResult result)
    {
        using var m = new PassMatch(set: mSet);
        if (noCatchers)
        {
            m.P(1).ActionRestriction = ActionRestriction.Disabled;
            m.P(2).ActionRestriction = ActionRestriction.Disabled;
        }
        PlayerStatePass pass = m.Pass(row);
        int state = m.Match.Random._curState;

        m.Throw(pass);

        Assert.Equal((result, m.P(0), BallState.Possessed, state), (pass.Skill.Result, m.Ball.Owner, m.Ball.State, m.Match.Random._curState));
    }

    [Fact]
    public void ACatchOfABallStillHeldTakesNothing()
    {
        using var m = new PassMatch(set: mSet);
        Player receiver = m.P(1);
        var catcher = new PlayerStateCatch(receiver.PlayerStateMachine!, receiver);
        catcher.Skill = catcher.PreTrigger(new Skill { InstID = 3, Data = m.Row(1) }, 0);
        Assert.Equal(m.Ball, catcher.Skill.Ball);
        var caught = 0;
        m.Ball.Subject.Subscribe(e => caught += e is CatchEvent ? 1 : 0);

        catcher.Catch(m.Info(1, "Catch"), m.Event("pl.catch", KeyEventType.Ball));

        Assert.Equal((SkillResult.Failed, m.P(0), 0), (catcher.Skill.Result, m.Ball.Owner, caught));
    }
}
