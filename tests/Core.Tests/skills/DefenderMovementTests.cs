/*
 * Follows a defender through its movement states: Defense, DefRun, DefManual and ChaseDef. A test
 * places both players, has the defender enter a state by casting a skill, often moves the players
 * or sets speeds again, and then steps the match and checks speed, facing, input or state. The
 * second placing matters because the steps spent on entering already move the defender. Expected
 * numbers rest on the step of 1/30 s and on the speeds set in DefenceMatch.
 */
using Core.Tests.math;
using IM;
using IM.Config;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.skills;

/// <summary>The defender is slot 1; its opponent, slot 0, stands still.</summary>
public sealed class DefenderMovementTests : IDisposable
{
    private static readonly Number STEP = DefenceMatch.STEP;
    /// <summary>
    /// One skill covers both states and carries the triggers between them, so going from ChaseDef
    /// to DefRun stays within the same cast.
    /// </summary>
    private static readonly SkillData CHASE =
        DefenceMatch.Skill(4, [PlayerStateType.ChaseDef, PlayerStateType.DefRun], "DoChase", "EnterDef", "LeaveDef");

    /// <summary>
    /// xUnit creates the class anew for each case, so no case sees the positions or tuning of
    /// another.
    /// </summary>
    private readonly DefenceMatch mM = new();

    public void Dispose() => mM.Dispose();

    private Player Defender => mM.P(1);

    /// <summary>
    /// The animator takes up the state only in the step after the cast. Checking its name here
    /// keeps a test from measuring a player that is still in Idle.
    /// </summary>
    private void Enter(PlayerStateType type, string trigger, string state, int steps = 2)
    {
        mM.Cast(1, DefenceMatch.Skill(2, [type], trigger));
        mM.Steps(steps);
        Assert.Equal(state, mM.State(1));
    }

    [Theory]
    [InlineData("2", "1")]
    [InlineData("1", "0.99")]
    [InlineData("0.01", "0")]
    public void TheDefenderSlowsIntoItsSpotAndStopsOnIt(string dist, string rootOf)
    {
        mM.Place(0, Vector3.Zero, Vector3.Forward);
        mM.Place(1, new Vector3(0, 0, 5), Vector3.Back);
        Enter(PlayerStateType.Defense, "DoDefense", "Defense");
        Vector3 spot = MatchUtils.CalcDefendTargetPos(Defender);
        // Sideways from the spot by exactly the tested distance, so the way back points left.
        mM.Place(1, spot + new Vector3(N(dist), Number.Zero, Number.Zero), Vector3.Back);
        Defender.Movement.Speed = Number.One;
        mM.Step();

        Number root = N(rootOf);
        // One step of acceleration is added to the speed of 1, and the sum is scaled by the fourth
        // root of the distance less 0.01, capped at 1. That gives 0.99 at distance 1 and zero at
        // 0.01.
        Number expected = (Number.One + mM.Match.Tuning.Move.Acceleration * STEP) * IM.Math.Sqrt(IM.Math.Sqrt(root));
        Assert.Equal(expected, Defender.Movement.Speed);
        // At zero speed the velocity has no direction to compare.
        if (expected > Number.Zero) Assert.Equal(Vector3.Left, Defender.Movement.Velocity.normalized, (a, b) => Vector3.Approximately(a, b));
    }

    [Fact]
    public void TheDefenderReachesItsSpotAndFacesItsOpponent()
    {
        mM.Place(0, Vector3.Zero, Vector3.Forward);
        mM.Place(1, new Vector3(3, 0, 5), Vector3.Back);
        Enter(PlayerStateType.Defense, "DoDefense", "Defense");
        // 90 steps are three seconds, time enough to arrive and finish turning.
        mM.Steps(90);
        Vector3 spot = MatchUtils.CalcDefendTargetPos(Defender);
        Assert.True(MatchUtils.HoriDist(Defender.Movement.Position, spot) <= PlayerStateDefense.STOP_THRESHOLD, Defender.Movement.Position.ToString());
        Assert.Equal(Number.Zero, Defender.Movement.Speed);
        Assert.True(Vector3.Approximately(Defender.DirTo(mM.P(0)), Defender.Movement.Forward, N("0.001")), Defender.Movement.Forward.ToString());
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0.4", false)]
    public void ACrowdedDefenderWhoseSpotIsTakenStopsAtOnce(string radius, bool stopped)
    {
        // Near the basket the spot is half a unit ahead of the opponent, which stands on it within the radius.
        mM.Place(0, new Vector3(0, 0, 11), Vector3.Forward);
        mM.Place(1, new Vector3(N("0.5"), Number.Zero, N("11.2")), Vector3.Back);
        Enter(PlayerStateType.Defense, "DoDefense", "Defense");
        // Set only after the state is entered, so it acts on the measured step alone. The opponent
        // is 0.5 from the spot and about 0.54 from the defender, so both distances lie within a
        // radius of 1 and outside 0.4.
        mM.Match.Tuning.Move.MinDist = N(radius);
        // A speed well above zero makes the stop visible: acceleration alone could not be told
        // from it.
        Defender.Movement.Speed = new Number(3);
        mM.Step();
        Assert.Equal(stopped, Defender.Movement.Speed == Number.Zero);
        if (stopped) Assert.Equal(Vector3.Zero, Defender.Movement.Velocity);
    }

    [Fact]
    public void ARunningDefenderRunsAlongItsInputWhileTurningToItsOpponent()
    {
        mM.Place(0, new Vector3(-5, 0, 5), Vector3.Forward);
        mM.Place(1, new Vector3(0, 0, 5), Vector3.Forward);
        Enter(PlayerStateType.DefRun, "DoDefRun", "DefRun");
        Defender.InputDispatcher.Dir = Dir.Right;
        Vector3 before = Defender.Movement.Forward;
        mM.Step();
        // One step turns the facing by at most pi/30 radians (6 degrees) towards the opponent, on the left.
        Assert.True(Number.Approximately(new Number(6), Vector3.Angle(before, Defender.Movement.Forward), N("0.05")));
        Assert.True(Defender.Movement.Forward.X < before.X);
        // The quarter turn takes 90 / 6 = 15 steps, so 30 more are sure to complete it.
        mM.Steps(30);
        PlayerMovement movement = Defender.Movement;
        Assert.True(Vector3.Approximately(Vector3.Left, movement.Forward, N("0.001")), movement.Forward.ToString());
        Assert.Equal(MatchUtils.Dir2Direction(Dir.Right), movement.Direction);
        Assert.True(movement.Position.X > Number.One);
        // The defender faces left and runs right, hence 180 degrees between facing and movement;
        // the animator is given the same angle.
        Assert.True(Number.Approximately(new Number(180), movement.MoveAngle, N("0.1")), movement.MoveAngle.ToString());
        Assert.Equal(movement.MoveAngle, mM.Animator(1).GetFloat(H("MoveAngle")));
    }

    /// <summary>
    /// At 0.5 the speed is first held to the opponent's 3 and then scaled by the fourth root of 0.5
    /// - 0.01: the root of 0.49 is 0.7, the root of that about 0.837, and 3 times it 2.51. At 2 the
    /// target is still too far off to slow the run.
    /// </summary>
    [Theory]
    [InlineData(true, "2", "5")]
    [InlineData(true, "0.5", "2.51")]
    [InlineData(true, "0.01", "0")]
    [InlineData(false, "0.5", "5")]
    public void AChasedRunSlowsIntoTheDefenceTargetNoFasterThanTheOpponent(bool chased, string dist, string expected)
    {
        mM.Place(0, new Vector3(-5, 0, 5), Vector3.Forward);
        mM.Place(1, new Vector3(0, 0, 5), Vector3.Forward);
        Enter(PlayerStateType.DefRun, "DoDefRun", "DefRun");
        var state = mM.Active<PlayerStateDefRun>(1, PlayerStateType.DefRun);
        // With the use type Skill the run is steered by the chase; otherwise the speed passes
        // through unchanged, as the last row shows.
        if (chased) Defender.InputDispatcher.UseType = InputDispatcher.UseTypes.Skill;
        Defender.Movement.DefenseTarget = Defender.Movement.Position + new Vector3(N(dist), Number.Zero, Number.Zero);
        // The opponent idles at the base speed of 3.
        Assert.True(Number.Approximately(N(expected), state.ModifySpeed(new Number(5)), N("0.01")));
    }

    /// <summary>
    /// The limit itself still counts as near enough: at 3 the skill goes on, just beyond it the
    /// skill is released.
    /// </summary>
    [Theory]
    [InlineData("3", SkillCancelState.None)]
    [InlineData("3.01", SkillCancelState.Released)]
    public void AUserSteeredDefenderGivesUpOnceItsTargetIsTooFar(string dist, SkillCancelState cancel)
    {
        mM.Place(0, new Vector3(N(dist), Number.Zero, new Number(5)), Vector3.Forward);
        mM.Place(1, new Vector3(0, 0, 5), Vector3.Right);
        Enter(PlayerStateType.DefManual, "DoDefManual", "DefManual");
        Assert.Same(mM.P(0), mM.Active<PlayerStateDefManual>(1, PlayerStateType.DefManual).Target);
        // The manual state takes its top speed from BaseSpeedDef, which DefenceMatch sets to 2.
        Assert.Equal(mM.Match.Tuning.Move.BaseSpeedDef, Defender.Movement.MaxSpeed);
        Assert.Equal(cancel, Defender.Skill.CancelState);
    }

    [Fact]
    public void AChaseAimsAheadOfTheOpponentAndTurnsIntoTheDefensiveRunOnceNearAfterTheBlend()
    {
        mM.Place(0, new Vector3(0, 0, 8), Vector3.Forward);
        mM.Place(1, new Vector3(0, 0, 2), Vector3.Forward);
        mM.Cast(1, CHASE);
        mM.Steps(2);
        var state = mM.Active<PlayerStateChaseDef>(1, PlayerStateType.ChaseDef);
        Assert.Equal(ChaseDefType.Chase, state.ChaseType);
        InputDispatcher input = Defender.InputDispatcher;
        // The chase steers through SkillDirection, so the input's own direction is None.
        Assert.Equal((InputDispatcher.UseTypes.Skill, Dir.None), (input.UseType, input.Dir));
        // The aim point lies Dist2Target beyond the opponent at z 8, along the line of the chase.
        Vector3 target = new(Number.Zero, Number.Zero, new Number(8) + mM.Match.Tuning.Defense.Dist2Target);
        Assert.Equal(target, Defender.Movement.DefenseTarget);
        Assert.Equal(Vector3.Forward, input.SkillDirection);

        // Near while still blending in: no trigger yet, and the chase type waits.
        mM.Place(0, new Vector3(0, 0, 4), Vector3.Forward);
        mM.Step();
        Assert.True(mM.Animator(1).InTransition(0));
        Assert.Equal(ChaseDefType.Chase, state.ChaseType);
        // Eight more steps outlast what is left of the 6-step blend, so the trigger can fire and
        // the animator can change state.
        mM.Steps(8);
        Assert.Equal("DefRun", mM.State(1));
        // Control goes back to the player's input once the defensive run takes over.
        Assert.Equal(InputDispatcher.UseTypes.Input, input.UseType);
        Assert.Equal(PlayerStateType.DefRun, mM.Machine(1).SkillStateType);
    }

    [Fact]
    public void AChaseStartedAtTheCheckDistanceIsADefensiveRunAndFollowsTheDistanceAndOpponentSwaps()
    {
        // The players start exactly 3 apart, the distance at which a chase counts as a defensive
        // run.
        mM.Place(0, new Vector3(0, 0, 6), Vector3.Forward);
        mM.Place(1, new Vector3(0, 0, 3), Vector3.Forward);
        mM.Cast(1, CHASE);
        mM.Steps(10);
        var state = mM.Active<PlayerStateChaseDef>(1, PlayerStateType.ChaseDef);
        // Its first try to enter fell into the blend; at the distance itself neither test fires.
        Assert.Equal(("ChaseDef", ChaseDefType.DefRun), (mM.State(1), state.ChaseType));

        // Five apart is beyond the check distance, so the type turns back to Chase within one
        // step.
        mM.Place(0, new Vector3(0, 0, 8), Vector3.Forward);
        mM.Step();
        Assert.Equal(ChaseDefType.Chase, state.ChaseType);

        // The players are now 1 apart, but no step follows, so the change of type can only come
        // from the swap event fired below.
        mM.P(0).Movement.Position = new Vector3(0, 0, 4);
        mM.P(0).UpdateDirAndDist();
        RxAdaptation.Fire(mM.Match.SubjectObserver, Witness<SwapOppoTempEvent>.Default, mM.P(0), Defender);
        Assert.Equal(ChaseDefType.DefRun, state.ChaseType);
    }
}
