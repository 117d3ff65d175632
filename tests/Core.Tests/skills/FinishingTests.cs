/*
 * Checks the dunk, layup, cut-in and post-up states by calling their callbacks directly instead of
 * letting a running match reach them. A test builds a ShotMatch, constructs a state over a
 * player's state machine, usually gives it a Skill, then calls methods such as OnEnter, Move or a
 * clip event in the order the case needs. Results are read back from what the states share: the
 * skill, the ball and its shoot context, the player, the animator triggers and the match's post
 * winner. The dunk tests also count random draws, because one draw too many or too few would shift
 * later values from the same generator.
 */
using Core.Tests.math;
using IM;
using IM.Config;

namespace Core.Tests.skills;

public sealed class FinishingTests
{
    /// <summary>
    /// Counts draws and ignores the generator state it is handed. Tests attach it after their
    /// setup, so draws made while building the match or casting a skill are not counted.
    /// </summary>
    private sealed class Draws : IRandomTracer
    {
        public int Count;

        public void OnRandomDraw(long state) => Count++;
    }

    private static readonly Number STEP = Number.FromRaw(34953);

    /// <summary>
    /// An empty areas string adds no area, because empty entries are dropped, while "Near,Far" adds
    /// two; an unknown name throws. Trigger order matters: the post-up tests tell the first trigger
    /// from the second.
    /// </summary>
    private static SkillData Data(PlayerStateType state, string areas = "", params string[] triggers)
    {
        var data = new SkillData { __ID = 7 };
        data.__PlayerStates.Add(state);
        foreach (string area in areas.Split(',', StringSplitOptions.RemoveEmptyEntries)) data.__Areas.Add(Enum.Parse<Court.Area>(area));
        foreach (string trigger in triggers) data.__Triggers.Add(trigger);
        return data;
    }

    /// <summary>
    /// Whatever state layer 0 is in. The animator is not steered into the state under test, so
    /// callbacks get this info only as their argument.
    /// </summary>
    private static StateInfo Current(Player player) => player.AnimatorSim!.GetCurrentStateInfo(0);

    /// <summary>
    /// Builds a visit of a named state of length one without playing it; First throws when layer 0
    /// has no such state.
    /// </summary>
    private static StateInfo StateNamed(Player player, string name) =>
        new(null) { Data = player.AnimatorSim!.Data.Layers[0].StateMachine.States.First(s => s.Name == name), Length = Number.One };

    /// <summary>
    /// Puts the player on the floor, then refreshes direction and distance for all players, since
    /// moving one can change what the others hold about him.
    /// </summary>
    private static void Place(ShotMatch m, Player player, string x, string z)
    {
        player.Movement.Position = new Vector3(Number.Parse(x), Number.Zero, Number.Parse(z));
        foreach (Player p in m.Match.Players) p!.UpdateDirAndDist();
    }

    /// <summary>
    /// The first two rows expect a draw. Each later row changes one condition of the first: the
    /// result Shoot2Point, standing on the ground, stealing instead of blocking, the result
    /// Success, and a place behind the dunker.
    /// </summary>
    public static TheoryData<bool, bool, SkillResult, string, string, int> Blockers => new()
    {
        // Beside the dunker counts as in front: the dot product with its way to the basket is 0.
        { false, true, SkillResult.None, "3", "0", 1 },
        { false, true, SkillResult.Failed, "0", "2", 1 },
        { false, true, SkillResult.Shoot2Point, "3", "0", 0 },
        { true, true, SkillResult.None, "3", "0", 0 },
        { false, false, SkillResult.None, "3", "0", 0 },
        { false, true, SkillResult.Success, "3", "0", 0 },
        { false, true, SkillResult.None, "0", "-3", 0 },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void AFlyingDunkerDrawsOncePerStepForEachAirborneBlockerInFront(bool onGround, bool blocking, SkillResult result, string x, string z,
        int perStep)
    {
        using var m = new ShotMatch();
        Player away = m.Match.Players[1]!;
        Place(m, m.Shooter, "0", "0");
        Place(m, away, x, z);
        away.OnGround = onGround;
        away.PlayerStateMachine!.CastSkill(new Skill { Data = Data(blocking ? PlayerStateType.Block : PlayerStateType.Steal, "", "DoCover"), Result = result });
        var dunk = new PlayerStateDunk(m.Shooter.PlayerStateMachine!, m.Shooter);
        var draws = new Draws();
        m.Match.Random.Tracer = draws;

        // The blocker is already in place, yet nothing is drawn before the flight begins. For a
        // row with one draw per step the counts run 0 here, 2 after two updates in flight, and
        // still 2 after an update past its end.
        dunk.Update(Current(m.Shooter), STEP, 0);
        Assert.Equal(0, draws.Count);
        dunk.BeginFlyToBasket(Current(m.Shooter), new KeyEvent { Type = KeyEventType.MatchTarget });
        dunk.Update(Current(m.Shooter), STEP, 0);
        dunk.Update(Current(m.Shooter), STEP, 0);
        Assert.Equal(2 * perStep, draws.Count);
        dunk.EndFlyToBasket(Current(m.Shooter), new KeyEvent { Type = KeyEventType.MatchTarget });
        dunk.Update(Current(m.Shooter), STEP, 0);
        Assert.Equal(2 * perStep, draws.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADunkAtItsBallEventNeverScoresAndDrawsThreeTimesOnlyWithTheBall(bool withBall)
    {
        using var m = new ShotMatch(seed: 777);
        Ball ball = m.Match.Balls[0];
        var dunk = new PlayerStateDunk(m.Shooter.PlayerStateMachine!, m.Shooter);
        // PreTrigger ties the ball to the skill while the shooter still holds it, so it has to run
        // before the release below. Without the ball, the skill still refers to it but the shooter
        // no longer owns it.
        dunk.Skill = dunk.PreTrigger(new Skill { InstID = 3, Data = Data(PlayerStateType.Dunk) }, 0);
        Assert.Same(ball, dunk.Skill.Ball);
        if (!withBall) m.Shooter.ReleaseBall();
        // A second generator started from the match's current state. It has to be taken before
        // Dunk is called, so that both begin at the same point of the sequence.
        var expected = new IM.Random(m.Match.Random._curState);
        var draws = new Draws();
        m.Match.Random.Tracer = draws;

        dunk.Dunk(Current(m.Shooter), new KeyEvent { Type = KeyEventType.Ball });

        if (withBall)
        {
            // The values are discarded; the calls only advance the replay by the three draws the
            // dunk is expected to make.
            _ = expected.value;
            _ = expected.Range(Number.One, Number.Two);
            _ = expected.Range(new Number(-90), new Number(90));
        }
        // Compares the end state as well as the count. Without the ball both must be untouched:
        // zero draws and the starting state.
        Assert.Equal((withBall ? 3 : 0, expected._curState), (draws.Count, m.Match.Random._curState));
        Assert.Equal(withBall ? SkillResult.NoGoal : SkillResult.None, dunk.Skill.Result);
        Assert.Equal(withBall ? m.Shooter : null, ball.Owner);
    }

    [Fact]
    public void EnteringADunkPreparesTheDunkAndLeavingItClosesTheBlockWindow()
    {
        using var m = new ShotMatch();
        Ball ball = m.Match.Balls[0];
        var dunk = new PlayerStateDunk(m.Shooter.PlayerStateMachine!, m.Shooter);
        // Starts as Success so that None after OnEnter proves the result was reset, not merely
        // left at its initial value.
        dunk.Skill = new Skill { InstID = 3, Data = Data(PlayerStateType.Dunk), Result = SkillResult.Success };

        dunk.OnEnter(Current(m.Shooter), 0);
        Assert.Equal((ShootType.Dunk, m.Shooter), (ball.ShootCtx.Type, ball.ShootCtx.Shooter));
        Assert.Equal(SkillResult.None, dunk.Skill.Result);
        Assert.False(dunk.FlyingToBasket);
        Assert.True(m.Shooter.ActionRestriction.Contains(ActionRestriction.Motion));

        // Opened by hand, so the False below can only come from OnExit.
        m.Shooter.Blockable = true;
        dunk.OnExit(Current(m.Shooter), 0);
        Assert.False(m.Shooter.Blockable);
    }

    [Theory]
    [InlineData("Shoot", true)]
    [InlineData("Hold", false)]
    public void ALayupPreparesItsShotLikeAShotOnlyWhenItsClipHasABallEvent(string state, bool prepared)
    {
        using var m = new ShotMatch();
        Ball ball = m.Match.Balls[0];
        StateInfo info = StateNamed(m.Shooter, state);
        // An ordinary shot entered on the same clip supplies the reference release point for the
        // layup.
        var shoot = new PlayerStateShoot(m.Shooter.PlayerStateMachine!, m.Shooter);
        shoot.Skill = shoot.PreTrigger(new Skill { InstID = 2, Data = Data(PlayerStateType.Shoot) }, 0);
        shoot.OnEnter(info, 0);
        // Read before the layup enters, because both states prepare the same ball's shoot context.
        Vector3 shotRelease = ball.ShootCtx.ShootPos;
        var layup = new PlayerStateLayup(m.Shooter.PlayerStateMachine!, m.Shooter);
        layup.Skill = layup.PreTrigger(new Skill { InstID = 3, Data = Data(PlayerStateType.Layup) }, 0);

        layup.OnEnter(info, 0);
        Assert.Equal(prepared ? ShootType.Layup : ShootType.None, ball.ShootCtx.Type);
        if (prepared) Assert.Equal((m.Shooter, shotRelease), (ball.ShootCtx.Shooter!, ball.ShootCtx.ShootPos));
        // Motion is restricted in both cases, even when no shot was prepared.
        Assert.True(m.Shooter.ActionRestriction.Contains(ActionRestriction.Motion));
    }

    [Fact]
    public void ACutInSucceedsAtItsCollision()
    {
        using var m = new ShotMatch();
        var cutIn = new PlayerStateCutIn(m.Shooter.PlayerStateMachine!, m.Shooter);
        cutIn.Skill = new Skill { InstID = 3, Data = Data(PlayerStateType.CutIn) };
        cutIn.OnEnter(Current(m.Shooter), 0);
        // Entering alone decides nothing, so the success below comes from the collision callback.
        Assert.Equal(SkillResult.None, cutIn.Skill.Result);
        cutIn.Collision(Current(m.Shooter), new KeyEvent { Type = KeyEventType.OnCollision });
        Assert.Equal(SkillResult.Success, cutIn.Skill.Result);
    }

    /// <summary>
    /// A skill that lists no areas is not limited to any. Otherwise the player's area must be in
    /// the list: "Near,Far" accepts Far, "Near" alone releases the skill.
    /// </summary>
    [Theory]
    [InlineData(PlayerStateType.Postup, "", Court.Area.Far, SkillCancelState.None)]
    [InlineData(PlayerStateType.Postup, "Near,Far", Court.Area.Far, SkillCancelState.None)]
    [InlineData(PlayerStateType.Postup, "Near", Court.Area.Far, SkillCancelState.Released)]
    [InlineData(PlayerStateType.PostupAttack, "Near", Court.Area.Near, SkillCancelState.None)]
    [InlineData(PlayerStateType.PostupAttack, "Near", Court.Area.Special, SkillCancelState.Released)]
    public void APostUpAttackerOutsideTheSkillsAreasIsCancelledOnThatStep(PlayerStateType type, string areas, Court.Area area, SkillCancelState cancel)
    {
        using var m = new ShotMatch();
        PlayerStateMoveBase state = type == PlayerStateType.Postup
            ? new PlayerStatePostup(m.Shooter.PlayerStateMachine!, m.Shooter)
            : new PlayerStatePostupAttack(m.Shooter.PlayerStateMachine!, m.Shooter);
        state.Skill = new Skill { InstID = 3, Data = Data(type, areas, "DoCover", "DoShield") };
        // Set directly instead of through a position, and after the match is built, so the single
        // update below sees exactly this area.
        m.Shooter.Area = area;
        state.OnUpdate(Current(m.Shooter), STEP, 0);
        Assert.Equal(cancel, state.Skill.CancelState);
    }

    /// <summary>
    /// The rows steer toward the basket, sideways and not at all; only the first may set the
    /// trigger.
    /// </summary>
    [Theory]
    [InlineData("0", "1", true)]
    [InlineData("1", "0", false)]
    [InlineData("0", "0", false)]
    public void SteeringAtTheBasketFromAPostUpSetsTheSecondTrigger(string x, string z, bool triggered)
    {
        using var m = new ShotMatch();
        var postup = new PlayerStatePostup(m.Shooter.PlayerStateMachine!, m.Shooter);
        postup.Skill = new Skill { InstID = 3, Data = Data(PlayerStateType.Postup, "", "DoCover", "DoShield") };
        m.Shooter.InputDispatcher.UseType = InputDispatcher.UseTypes.Skill;
        m.Shooter.InputDispatcher.SkillDirection = new Vector3(Number.Parse(x), Number.Zero, Number.Parse(z));

        postup.Move(STEP, 0);
        Assert.Equal(triggered, m.Shooter.AnimatorSim!.GetTrigger(HashMapper.GetHash("DoShield")));
        // Holds for every row: steering must not set the skill's first trigger by mistake.
        Assert.False(m.Shooter.AnimatorSim!.GetTrigger(HashMapper.GetHash("DoCover")));
    }

    [Fact]
    public void ThePushTargetsTheNearestDefenderAndHoldsThePostWhileItRuns()
    {
        using var m = new ShotMatch();
        Player away = m.Match.Players[1]!;
        var attack = new PlayerStatePostupAttack(m.Shooter.PlayerStateMachine!, m.Shooter);
        attack.Skill = new Skill { InstID = 3, Data = Data(PlayerStateType.PostupAttack, "", "DoCover", "DoShield") };
        // -1 means nobody holds the post. Checking it first shows that the claim below is made by
        // OnEnter.
        Assert.Equal(-1, m.Match.PostupWinnerIndex);

        attack.OnEnter(Current(m.Shooter), 0);
        // The skill was created without a target, so entering the state is what picked the
        // defender.
        Assert.Same(away, attack.Skill.Target);
        Assert.Equal(m.Shooter.Index, m.Match.PostupWinnerIndex);
        // Out of any transition with a target, the first trigger is set each step.
        attack.OnUpdate(Current(m.Shooter), STEP, 0);
        Assert.True(m.Shooter.AnimatorSim!.GetTrigger(HashMapper.GetHash("DoCover")));

        m.Shooter.Movement.MaxSpeed = Number.One;
        attack.Move(STEP);
        Assert.Equal(m.Shooter.DirToBasket(), m.Shooter.Movement.Direction);

        // Leaving has to give the post back, because a post defender yields for as long as another
        // player's index stays there.
        attack.OnExit(Current(m.Shooter), 0);
        Assert.Equal(-1, m.Match.PostupWinnerIndex);
        Assert.Equal(Number.Zero, attack.CalcSpeed());
    }

    /// <summary>
    /// The defender is player 1, so the rows mean nobody, himself and the attacker.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void ThePostDefenderGivesWayOnlyWhenAnotherPlayerHoldsThePost(int winner, bool givesWay)
    {
        using var m = new ShotMatch();
        Player away = m.Match.Players[1]!;
        var defense = new PlayerStatePostupDefense(away.PlayerStateMachine!, away);
        defense.Skill = new Skill { InstID = 3, Data = Data(PlayerStateType.PostupDefense), Target = m.Shooter };
        // Off the basket's axis, so the attacker's way to the basket differs from Vector3.Right,
        // which marks an unchanged direction below.
        Place(m, m.Shooter, "1", "2");
        m.Match.PostupWinnerIndex = winner;
        away.Movement.Direction = Vector3.Right;
        away.Movement.MaxSpeed = Number.One;

        defense.Move(STEP);
        // When he yields, the defender is turned along the attacker's way to the basket, not his
        // own.
        Assert.Equal(givesWay ? m.Shooter.DirToBasket() : Vector3.Right, away.Movement.Direction);
    }

    [Fact]
    public void ThePostDefenderGuardsTheBallOwnerElseItsOpponentAndDropsSeparation()
    {
        using var m = new ShotMatch();
        Player away = m.Match.Players[1]!;
        var defense = new PlayerStatePostupDefense(away.PlayerStateMachine!, away);
        Ball ball = m.Match.Balls[0];
        SkillData data = Data(PlayerStateType.PostupDefense);

        Assert.Same(m.Shooter, defense.SelectTarget(data));
        m.Shooter.ReleaseBall();
        away.PossessBall(ball);
        // The owner is chosen even when he is the defender himself; the opponent is only the
        // fallback for a ball without an owner.
        Assert.Same(away, defense.SelectTarget(data));
        away.ReleaseBall();
        Assert.Same(away.Opponent, defense.SelectTarget(data));
        // Without this, the comparison above would also pass if both sides were null.
        Assert.NotNull(away.Opponent);

        defense.Skill = new Skill { InstID = 3, Data = data };
        defense.OnEnter(Current(away), 0);
        Assert.False(away.Movement.Collider.Enabled);
        Assert.Equal(Vector3.Zero, defense.FixVelocity);
        Assert.Equal(Number.Zero, defense.CalcSpeed());
    }
}
