/*
 * Runs the pick, rebound and chase states of a player against loose balls in a two-player match.
 * LooseBallMatch builds that match from fixture clips, key events and tables, frees the balls and
 * plays one step. A test then places the players, puts a ball in play with Loose, hands a state to
 * Enter and advances the returned Running, which steps the match first and the state after it.
 * Placing has to follow construction, because the first step moves the players. The tests compare
 * skill results, claims and ownership of the ball, and the random draws used.
 */
using Core.Tests.animation;
using Core.Tests.config;
using Core.Tests.match;
using Core.Tests.math;
using IM;
using IM.Config;
using Tools.AnimData;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.skills;

/// <summary>
/// A duel over the locomotion controller plus the loose-ball states: the reference rebound "ReboundF" and a pick,
/// 1 s each with their Ball event at 0.5, and a looping chase. A real match's player state machine creates none of
/// these states, so a test makes its state and runs it through the machine's animator callbacks, one call a step.
/// </summary>
public sealed class LooseBallMatch : IDisposable
{
    /// <summary>
    /// The same id stands in the clip's key positions and in its key event row, so both have to
    /// keep using this constant.
    /// </summary>
    public const int REBOUND_BALL = 701;
    public static readonly Vector3 KEY = new(Number.Zero, Number.One, Number.Half);

    private int mTurn;

    public LooseBallMatch(string reboundParams = "", Dictionary<Attr, uint>? away = null, TableSet? set = null)
    {
        MatchScope.CollectAnimatorNames();
        ControllerDef controller = AnimatedMatch.Locomotion();
        MachineDef layer = controller.Layers[0].Machine;
        foreach (var (name, tag, clip) in (ValueTuple<string, string, string>[])
            [("ReboundF", "Rebound", "pl.rebound"), ("Pick", "Pick", "pl.pick"), ("ChaseBall", "ChaseBall", "pl.chase")])
        {
            // Enter later searches for these state names, and the clip names have to match the
            // clip data and the event rows built below. Only the chase loops, as it has no event
            // or fixed end to run towards.
            layer.State(name, tag, new ClipMotionDef { Name = clip, Loop = tag == "ChaseBall" });
        }

        ClipDef rebound = Moving("pl.rebound", "1", "0");
        rebound.KeyPositions = [(REBOUND_BALL, MountPoint.RightHand, [KEY, KEY])];
        SampleData clips = AnimFixtures.Clips([.. AnimatedMatch.LocomotionClips(), rebound, Moving("pl.pick", "1", "0"), Moving("pl.chase", "1", "0")]);
        KeyEventConfig keyEvents = AnimFixtures.KeyEvents(
            [.. AnimatedMatch.LOCOMOTION_EVENTS, $"{REBOUND_BALL},pl.rebound,Ball,0.5,,{reboundParams}", "702,pl.pick,Ball,0.5,,"]);
        var components = new AnimationComponents(Controller(controller), clips, keyEvents, new TestOthers());

        // A set passed in is changed in place: its "Free" rules are overwritten here, before Build
        // reads them.
        set ??= new TableSet();
        set.Rules["Free"] = "<MatchTime>90</MatchTime><InitMatchState>Playing</InitMatchState>";
        MatchPlayerInfo awayInfo = Records.Human(1);
        foreach (var (id, value) in away ?? []) awayInfo.Attributes[(uint)id] = value;
        Match = new Match(30, MatchType.Free, 12345, [Records.Human(0)], [awayInfo], new Number(90), new Number(20), TableSet.GROUND,
            set.Build(), components);
        Match.Begin();
        // Frees the balls from both ends, first through the players and then through any owner a
        // ball still names, before the first step runs.
        foreach (Player player in Match.Players) player.ReleaseBall();
        foreach (Ball ball in Match.Balls) ball.Owner?.ReleaseBall();
        // The new possession places the players; the tests place them after it.
        Step();
    }

    public Match Match { get; }

    public Player P(int index) => Match.Players[index]!;

    public void Place(int index, Vector3 position, Vector3 forward)
    {
        P(index).Movement.Position = position;
        P(index).Movement.Forward = forward;
        // Refreshed for all players and not just the moved one, because the distance between two
        // players changes when either of them moves.
        foreach (Player player in Match.Players) player.UpdateDirAndDist();
    }

    /// <summary>The ball flies or lies loose from the point; its distances to the players follow at once.</summary>
    public Ball Loose(int index, Vector3 position, Vector3 velocity, LoseType type = LoseType.Lose)
    {
        Ball ball = Match.Balls[index];
        ball.Owner?.ReleaseBall();
        ball.Lose(null, position, velocity, LoseReason.Steal, type, false);
        // No time passes in this update, so the ball stays at the exact point given. The reach
        // cases that sit right on a limit depend on that.
        ball.LateUpdate(Number.Zero);
        return ball;
    }

    /// <summary>
    /// Without a pick type the parameter is left out of the skill data altogether, and a pick cast
    /// with such data ends in Failed.
    /// </summary>
    public static SkillData Skill(PlayerStateType type, PickType? pickType = null)
    {
        var data = new SkillData { __ID = 21, __Name = "S21" };
        data.__PlayerStates.Add(type);
        if (pickType is { } t) data.__Parameters[SkillParamType.PickType] = new Number((int)t);
        return data;
    }

    /// <summary>
    /// Casts the skill into the state as the machine would: the state adjusts it, then enters holding it, so that
    /// the machine's skill requests reach it. Results are what the state announces from then on.
    /// </summary>
    public Running Enter(int index, PlayerState state, string stateName, Skill skill)
    {
        Player player = P(index);
        skill.InstID = 99;
        // The state has to hold the skill that PreTrigger returns, so this comes before entering.
        // For a pick, this call is also where the ball is searched for and claimed.
        state.Skill = state.PreTrigger(skill, 0);
        // A length of one second makes normalized time equal to seconds, which lets Running add a
        // step's duration to it unscaled. A state name missing from the first layer makes First
        // throw.
        var info = new StateInfo(state)
        {
            Data = player.AnimatorSim!.Data.Layers[0].StateMachine.States.First(s => s.Name == stateName), Length = Number.One,
        };
        // Running subscribes to the state's results in its constructor, so it has to exist before
        // OnStateEnter or a result announced on entry would be lost.
        var running = new Running(this, player, state, info);
        player.PlayerStateMachine!.OnStateEnter(info, 0);
        return running;
    }

    /// <summary>
    /// Turn ids rise by one from 1, and the constructor's own step has already used the first.
    /// </summary>
    public void Step() => Match.Update(new Turn { TurnID = ++mTurn });

    public void Dispose() => Match.OnDestroy();

    public sealed class Running
    {
        private readonly LooseBallMatch mMatch;
        private readonly PlayerStateMachine mMachine;
        private StateInfo mInfo;

        public Running(LooseBallMatch match, Player player, PlayerState state, StateInfo info)
        {
            mMatch = match;
            mMachine = player.PlayerStateMachine!;
            State = state;
            mInfo = info;
            state.SkillResultChanged += (_, result) => Results.Add(result);
        }

        public PlayerState State { get; }
        public List<SkillResult> Results { get; } = new();

        /// <summary>A match step, and the state's own a step further into its clip.</summary>
        public void Step()
        {
            // The match goes first, so the state's callback works on the ball and player positions
            // of this step and not of the one before.
            mMatch.Step();
            mInfo.NormalizedTime += AnimatedMatch.STEP;
            mMachine.OnStateUpdate(mInfo, 0, AnimatedMatch.STEP);
        }

        public void Steps(int count)
        {
            for (int i = 0; i < count; i++) Step();
        }

        public void Exit() => mMachine.OnStateExit(mInfo, 0);
    }
}

public sealed class ReboundTests
{
    // Every match of a test is built over these tables.
    private readonly TableSet mSet = new();

    private static readonly Vector3 ORIGIN = new(Number.Zero, Number.Zero, new Number(4));

    private static Vector3 At(string x, string y, string z) => ORIGIN + new Vector3(N(x), N(y), N(z));

    public ReboundTests()
    {
        // xUnit creates a new instance for each test case, so this tuning starts fresh every time.
        // It has to be set before Duel builds a match from the tables. The values are the limits
        // that the cases in Reaches touch and just exceed.
        PickTuning pick = mSet.MatchBase.Tuning.Pick;
        (pick.PickDist, pick.PickHeight, pick.DiveHeight, pick.FootPickDist, pick.FootPickHeight) =
            (Number.One, N("1.5"), N("0.8"), N("0.6"), N("0.3"));
    }

    /// <summary>
    /// Player 0 stands at (0, 0, 4) and player 1 at (-5, 0, 4), both facing +Z. A ball beside one
    /// of them is therefore far outside the other's pick distance of 1. The away player's dive
    /// attribute of 2 is the limit behind the dive cases.
    /// </summary>
    private LooseBallMatch Duel(string reboundParams = "")
    {
        var m = new LooseBallMatch(reboundParams, away: new Dictionary<Attr, uint> { [Attr.DiveDist] = 2 }, set: mSet);
        m.Place(0, ORIGIN, Vector3.Forward);
        m.Place(1, ORIGIN + new Vector3(new Number(-5), Number.Zero, Number.Zero), Vector3.Forward);
        return m;
    }

    /// <summary>
    /// Upper limits are inclusive: a hand pick at distance 1 and height 1.5 succeeds, while 1.01 or
    /// 1.51 fails. Height 0.3 belongs to the foot alone, giving Success for a foot pick and TooLow
    /// for a hand pick.
    /// </summary>
    public static TheoryData<PickType, string, string, SkillResult> Reaches => new()
    {
        // A hand pick leaves the lowest balls to the foot; distance is tested before height.
        { PickType.Pick, "1", "1.5", SkillResult.Success },
        { PickType.Pick, "1.01", "0.1", SkillResult.TooFar },
        { PickType.Pick, "0.5", "1.51", SkillResult.TooHigh },
        { PickType.Pick, "0.5", "0.3", SkillResult.TooLow },
        { PickType.FootPick, "0.6", "0.3", SkillResult.Success },
        { PickType.FootPick, "0.61", "0.1", SkillResult.TooFar },
        { PickType.FootPick, "0.5", "0.31", SkillResult.TooHigh },
        // A dive reaches as far as the diver's attribute, for any ball not above the dive height.
        { PickType.Dive, "2", "0.8", SkillResult.Success },
        { PickType.Dive, "2.01", "0", SkillResult.TooFar },
        { PickType.Dive, "1", "0.81", SkillResult.TooHigh },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void APickReachesABallWithinItsDistanceAndHeights(PickType type, string dist, string height, SkillResult expected)
    {
        using LooseBallMatch m = Duel();
        // The offset runs along X only and the player stands at height zero, so dist is the whole
        // ground distance and height is the ball's own Y.
        Ball ball = m.Loose(0, m.P(1).Movement.Position + new Vector3(N(dist), N(height), Number.Zero), Vector3.Zero);
        Assert.Equal(expected, PlayerStatePick.InRange(ball, m.P(1), type));
    }

    [Fact]
    public void OnlyAPickableUnclaimedBallCanBePickedAndAnUnknownTypeFails()
    {
        using LooseBallMatch m = Duel();
        // Half a metre away and one metre up is well inside hand reach, so the differing results
        // below come from the claim and the pickable flag alone.
        Ball ball = m.Loose(0, m.P(1).Movement.Position + new Vector3(Number.Half, Number.One, Number.Zero), Vector3.Zero);
        Assert.Equal(SkillResult.Success, PlayerStatePick.CanPick(ball, m.P(1), PickType.Pick));
        ball.Picker = m.P(1);
        Assert.Equal(SkillResult.Success, PlayerStatePick.CanPick(ball, m.P(1), PickType.Pick));
        ball.Picker = m.P(0);
        Assert.Equal(SkillResult.TooLate, PlayerStatePick.CanPick(ball, m.P(1), PickType.Pick));
        // Player 0's claim still stands here, so getting Failed instead of TooLate shows that the
        // pickable flag outranks the claim.
        ball.Pickable = false;
        Assert.Equal(SkillResult.Failed, PlayerStatePick.CanPick(ball, m.P(1), PickType.Pick));
        var error = Assert.Throws<ArgumentException>(() => PlayerStatePick.InRange(ball, m.P(1), (PickType)7));
        Assert.Equal("PickType:7", error.Message);
    }

    /// <summary>
    /// A hand pick ends in Failed here, although InRange on its own answers TooLow for a ball this
    /// low.
    /// </summary>
    public static TheoryData<PickType?, bool, SkillResult> Picks => new()
    {
        // The ball lies on the floor, below the foot-pick height: too low for the hands.
        { PickType.FootPick, true, SkillResult.Success },
        { null, false, SkillResult.Failed },
        { PickType.Pick, false, SkillResult.Failed },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void APickClaimsTheBallOnTheCastAndTakesItAtTheBallEventWithoutDrawing(PickType? type, bool taken, SkillResult result)
    {
        using LooseBallMatch m = Duel();
        Player picker = m.P(1);
        // To the picker's left, on the floor.
        Ball ball = m.Loose(0, picker.Movement.Position + new Vector3(-N("0.4"), Ball.RADIUS, Number.Zero), Vector3.Zero);
        // The second ball lies at the other player's feet, 5 m from the picker, and has to stay
        // without an owner through the whole pick.
        Ball other = m.Loose(1, m.P(0).Movement.Position + new Vector3(Number.Zero, Ball.RADIUS, Number.Zero), Vector3.Zero);
        var draws = new DrawCounter();
        // Counting starts after the setup, so it covers just the cast and the steps. A count of
        // zero means a pick leaves the match's random sequence where it was.
        m.Match.Random.Tracer = draws;

        LooseBallMatch.Running pick = m.Enter(1, new PlayerStatePick(picker.PlayerStateMachine!, picker), "Pick",
            new Skill { Data = LooseBallMatch.Skill(PlayerStateType.Pick, type) });
        // Result and claim are settled by the cast, long before the Ball event. A failed pick
        // still names the ball in its skill but leaves it unclaimed.
        Assert.Equal((result, ball, taken ? picker : null), (pick.State.Skill.Result, pick.State.Skill.Ball, ball.Picker));
        AnimatorSim animator = picker.AnimatorSim!;
        Assert.Equal((Ball.RADIUS, true), (animator.GetFloat(AnimHashes.BallHeight), animator.GetBool(AnimHashes.MirrorDir)));
        // The ball is 0.4 m along -X from a player facing +Z, which is -90 degrees; the tolerance
        // absorbs rounding in the angle.
        Assert.True(Number.Approximately(new Number(-90), animator.GetFloat(AnimHashes.BallAngle), N("0.001")));
        Assert.True(picker.ActionRestriction.Contains(ActionRestriction.Motion));

        // At about a thirtieth of a second a step, 14 steps reach roughly 0.47 and 16 roughly
        // 0.53, so the event at 0.5 falls in between. Which of the last two steps fires it is left
        // open.
        pick.Steps(14);
        Assert.Empty(pick.Results);
        pick.Steps(2);
        Assert.Equal([result], pick.Results);
        Assert.Equal(taken ? picker : null, ball.Owner);
        Assert.Null(other.Owner);
        Assert.True(ball.Pickable);
        Assert.Equal(0, draws.Count);
    }

    [Fact]
    public void ThePickSearchStopsAtTheFirstBallWithinReach()
    {
        using LooseBallMatch m = Duel();
        Player picker = m.P(1);
        SkillData data = LooseBallMatch.Skill(PlayerStateType.Pick, PickType.Pick);
        Vector3 near = picker.Movement.Position + new Vector3(Number.Half, Number.One, Number.Zero);
        // Ball 0 is 2.5 m from the picker, beyond the pick distance of 1, so the search has to
        // pass over it and go on to ball 1.
        Ball far = m.Loose(0, near + new Vector3(Number.Two, Number.Zero, Number.Zero), Vector3.Zero);
        Ball first = m.Loose(1, near, Vector3.Zero);
        var state = new PlayerStatePick(picker.PlayerStateMachine!, picker);

        Skill skill = state.PreTrigger(new Skill { Data = data }, 0);
        Assert.Equal((SkillResult.Success, first, picker), (skill.Result, skill.Ball, first.Picker));
        Assert.Null(far.Picker);

        // Both within reach: the first ball is claimed, the second not even looked at.
        m.Loose(0, near, Vector3.Zero);
        // Clearing the claim of the first cast lets a null picker at the end prove that the second
        // cast did not claim this ball again.
        first.Picker = null;
        skill = state.PreTrigger(new Skill { Data = data }, 0);
        Assert.Equal((SkillResult.Success, m.Match.Balls[0], picker), (skill.Result, skill.Ball, m.Match.Balls[0].Picker));
        Assert.Null(first.Picker);
    }

    [Fact]
    public void TheReferenceReboundTakesHalfASecondToItsBallEvent()
    {
        using LooseBallMatch m = Duel();
        // The event at 0.5 of a 1 s clip gives half a second, the same time the catch test uses
        // for its prediction.
        Assert.Equal(Number.Half, ReboundHelper.TimeToBallEvent(m.Match));
    }

    /// <summary>
    /// The result is handed in with the skill and not worked out by the state, so a test chooses
    /// whether the rebound succeeds. Player 0 is the rebounder.
    /// </summary>
    private static LooseBallMatch.Running Rebound(LooseBallMatch m, SkillResult result) =>
        m.Enter(0, new PlayerStateRebound(m.P(0).PlayerStateMachine!, m.P(0)), "ReboundF",
            new Skill { Data = LooseBallMatch.Skill(PlayerStateType.Rebound), Result = result });

    public static TheoryData<string, string, Dir> Rebounds => new()
    {
        // Dropping in from in front of the rebounder, and from its right.
        { "0", "3", Dir.Forward },
        { "3", "0", Dir.Right },
    };

    [Theory]
    [MemberData(nameof(Rebounds))]
    public void ASuccessfulReboundCatchesTheBallWhereItWasPredicted(string x, string z, Dir dirToBall)
    {
        using LooseBallMatch m = Duel();
        Player rebounder = m.P(0);
        Vector3 from = At(x, "3", z);
        // Back towards the rebounder, about a metre from it after half a second.
        Ball ball = m.Loose(0, from, MatchUtils.HoriDir(from, ORIGIN) * new Number(4), LoseType.Rebound);
        // Taken before the cast, while the ball is in the state the rebound will see, so the
        // distance given to the animator can be compared exactly.
        Vector3 predicted = ball.PrecalcPosition(Number.Half);
        var draws = new DrawCounter();
        m.Match.Random.Tracer = draws;

        LooseBallMatch.Running rebound = Rebound(m, SkillResult.Success);
        Assert.Equal(rebounder, ball.Picker);
        AnimatorSim animator = rebounder.AnimatorSim!;
        Assert.Equal((int)dirToBall, animator.GetInt(AnimHashes.DirToBall));
        Assert.Equal(MatchUtils.HoriDist(predicted, ORIGIN), animator.GetFloat(AnimHashes.BallDist));

        // Keeps the ball's position from before the latest step, because a caught ball no longer
        // shows where its flight ended. At 4 m/s a step covers about 0.13 m, which fits the 0.15
        // allowed below.
        Vector3 last = ball.Position;
        // Thirty steps are about the whole clip, so a rebound that misses its ball fails the
        // assertion below and does not loop forever.
        for (int i = 0; i < 30 && ball.Owner == null; i++)
        {
            last = ball.Position;
            rebound.Step();
        }
        Assert.Equal(rebounder, ball.Owner);
        // Caught within a step's flight of the predicted point.
        Assert.True(MatchUtils.HoriDist(last, predicted) < N("0.15"), $"{last} {predicted}");
        Assert.Equal([SkillResult.Success], rebound.Results);
        Assert.Equal(0, draws.Count);
    }

    [Fact]
    public void AFailedReboundOnlyAnnouncesItsResultAgain()
    {
        using LooseBallMatch m = Duel();
        Ball ball = m.Loose(0, At("0", "3", "2"), Vector3.Zero, LoseType.Rebound);

        LooseBallMatch.Running rebound = Rebound(m, SkillResult.TooFar);
        Assert.Null(ball.Picker);
        // Twenty steps run well past the Ball event, so an unwanted catch or a second result would
        // show up here.
        rebound.Steps(20);
        Assert.Equal([SkillResult.TooFar], rebound.Results);
        Assert.Null(ball.Owner);
    }

    /// <summary>
    /// The first number decides the case: with 1 the ball goes on as Rebounding, with 0 and the
    /// same ranges it ends as Losing. Two numbers are too few for a drop.
    /// </summary>
    [Theory]
    [InlineData("1|1|2|-30|30|1|2", BallState.Rebounding, false)]
    // A drop that is not a tip, or no drop at all, is logged and used as it is: the ball falls loose.
    [InlineData("0|1|2|-30|30|1|2", BallState.Losing, true)]
    [InlineData("1|2", BallState.Losing, true)]
    public void AReboundTippedOnDrawsTheDropsAngleDistanceAndHeight(string reboundParams, BallState state, bool logged)
    {
        var appender = new RecordingAppender();
        // Appenders are registered with the static LogManager, so the finally block has to remove
        // this one or it would go on collecting after the test.
        LogManager.RegisterAppender(appender);
        try
        {
            using LooseBallMatch m = Duel(reboundParams);
            Ball ball = m.Loose(0, At("0", "3", "1"), Vector3.Zero, LoseType.Rebound);
            LooseBallMatch.Running rebound = Rebound(m, SkillResult.Success);
            var draws = new DrawCounter();
            m.Match.Random.Tracer = draws;
            var expected = new IM.Random(0);
            // Loose gives the ball the reason Steal, so Divide appears only once the rebound has
            // dropped it. The cap of 20 steps lies past the Ball event.
            for (int i = 0; i < 20 && ball.LoseCtx.Reason != LoseReason.Divide; i++)
            {
                // Copies the generator's state before each step. When the loop ends, the copy
                // stands where the match's generator stood just before the dropping step, ready to
                // replay its draws.
                expected = new IM.Random(m.Match.Random._curState);
                rebound.Step();
            }

            // An empty range draws nothing.
            var expectedDraws = new DrawCounter();
            expected.Tracer = expectedDraws;
            // The return value is ignored on purpose: the ranges in drop are replayed whether or
            // not the text parsed, just as the rebound uses them.
            LoseParam.TryParse(reboundParams.Split('|').Select(N).ToList(), out LoseParam drop);
            _ = expected.Range(drop.MinDropAngle, drop.MaxDropAngle);
            _ = expected.Range(drop.MinDropDist, drop.MaxDropDist);
            _ = expected.Range(drop.MinSpeedOrHeight, drop.MaxSpeedOrHeight);
            // Equal counts and equal end states mean the drop used these draws and nothing more.
            // The counter has run since the cast, so the steps before the drop must have drawn
            // nothing.
            Assert.Equal((expectedDraws.Count, expected._curState), (draws.Count, m.Match.Random._curState));
            Assert.Equal((state, LoseReason.Divide, m.P(0)), (ball.State, ball.LoseCtx.Reason, ball.LoseCtx.Loser));
            Assert.Null(ball.Owner);
            Assert.Equal(logged, appender.Records.Exists(r => r.Level == LogLevel.Error
                && r.Message.Contains("Rebound lose param error, motion:pl.rebound evt:Ball")));
        }
        finally
        {
            LogManager.UnregisterAppender(appender);
        }
    }

    [Fact]
    public void AChaseSteersAtTheLooseBallAndIsCancelledOnceTheBallIsNoLongerLoose()
    {
        using LooseBallMatch m = Duel();
        Player chaser = m.P(1);
        Ball ball = m.Loose(0, At("2", "0", "3") with { Y = Ball.RADIUS }, Vector3.Zero);
        // Entering the chase switches the player's dispatcher from input to skill steering, and it
        // has to be handed back on exit.
        LooseBallMatch.Running chase = m.Enter(1, new PlayerStateChaseBall(chaser.PlayerStateMachine!, chaser), "ChaseBall",
            new Skill { Data = LooseBallMatch.Skill(PlayerStateType.ChaseBall) });
        Assert.Equal(InputDispatcher.UseTypes.Skill, chaser.InputDispatcher.UseType);
        chase.Steps(3);
        // The direction is compared with one worked out from the current positions, so the chase
        // has to keep re-aiming while the player moves.
        Assert.Equal(MatchUtils.HoriDir(chaser.Movement.Position, ball.Position), chaser.InputDispatcher.Direction);
        Assert.Equal(SkillCancelState.None, chase.State.Skill.CancelState);

        // Off the rim it is a rebound, not a loose ball.
        m.Loose(0, At("0", "3", "1"), new Vector3(Number.Zero, Number.Two, Number.Zero), LoseType.Rebound);
        // The change of ball state is noticed in the state's own update, so one step is needed
        // before the skill shows as released.
        chase.Step();
        Assert.Equal(SkillCancelState.Released, chase.State.Skill.CancelState);
        chase.Exit();
        Assert.Equal(InputDispatcher.UseTypes.Input, chaser.InputDispatcher.UseType);
    }
}
