using Core.Tests.math;
using IM;
using IM.Config;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.skills;

/// <summary>The defender is slot 1; its opponent, slot 0, stands still.</summary>
public sealed class DefenderMovementTests : IDisposable
{
    private static readonly Number STEP = DefenceMatch.STEP;
    private static readonly SkillData CHASE =
        DefenceMatch.Skill(4, [PlayerStateType.ChaseDef, PlayerStateType.DefRun], "DoChase", "EnterDef", "LeaveDef");

    private readonly DefenceMatch m = new();

    public void Dispose() => m.Dispose();

    private Player Defender => m.P(1);

    private void Enter(PlayerStateType type, string trigger, string state, int steps = 2)
    {
        m.Cast(1, DefenceMatch.Skill(2, [type], trigger));
        m.Steps(steps);
        Assert.Equal(state, m.State(1));
    }

    [Theory]
    [InlineData("2", "1")]
    [InlineData("1", "0.99")]
    [InlineData("0.01", "0")]
    public void TheDefenderSlowsIntoItsSpotAndStopsOnIt(string dist, string rootOf)
    {
        m.Place(0, Vector3.zero, Vector3.forward);
        m.Place(1, new Vector3(0, 0, 5), Vector3.back);
        Enter(PlayerStateType.Defense, "DoDefense", "Defense");
        Vector3 spot = MatchUtils.CalcDefendTargetPos(Defender);
        m.Place(1, spot + new Vector3(N(dist), Number.zero, Number.zero), Vector3.back);
        Defender.Movement.Speed = Number.one;
        m.Step();

        Number root = N(rootOf);
        Number expected = (Number.one + m.Match.Tuning.Move.Acceleration * STEP) * IM.Math.Sqrt(IM.Math.Sqrt(root));
        Assert.Equal(expected, Defender.Movement.Speed);
        if (expected > Number.zero) Assert.Equal(Vector3.left, Defender.Movement.Velocity.normalized, (a, b) => Vector3.Approximately(a, b));
    }

    [Fact]
    public void TheDefenderReachesItsSpotAndFacesItsOpponent()
    {
        m.Place(0, Vector3.zero, Vector3.forward);
        m.Place(1, new Vector3(3, 0, 5), Vector3.back);
        Enter(PlayerStateType.Defense, "DoDefense", "Defense");
        m.Steps(90);
        Vector3 spot = MatchUtils.CalcDefendTargetPos(Defender);
        Assert.True(MatchUtils.HoriDist(Defender.Movement.Position, spot) <= PlayerStateDefense.STOP_THRESHOLD, Defender.Movement.Position.ToString());
        Assert.Equal(Number.zero, Defender.Movement.Speed);
        Assert.True(Vector3.Approximately(Defender.DirTo(m.P(0)), Defender.Movement.Forward, N("0.001")), Defender.Movement.Forward.ToString());
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0.4", false)]
    public void ACrowdedDefenderWhoseSpotIsTakenStopsAtOnce(string radius, bool stopped)
    {
        // Near the basket the spot is half a unit ahead of the opponent, which stands on it within the radius.
        m.Place(0, new Vector3(0, 0, 11), Vector3.forward);
        m.Place(1, new Vector3(N("0.5"), Number.zero, N("11.2")), Vector3.back);
        Enter(PlayerStateType.Defense, "DoDefense", "Defense");
        m.Match.Tuning.Move.MinDist = N(radius);
        Defender.Movement.Speed = new Number(3);
        m.Step();
        Assert.Equal(stopped, Defender.Movement.Speed == Number.zero);
        if (stopped) Assert.Equal(Vector3.zero, Defender.Movement.Velocity);
    }

    [Fact]
    public void ARunningDefenderRunsAlongItsInputWhileTurningToItsOpponent()
    {
        m.Place(0, new Vector3(-5, 0, 5), Vector3.forward);
        m.Place(1, new Vector3(0, 0, 5), Vector3.forward);
        Enter(PlayerStateType.DefRun, "DoDefRun", "DefRun");
        Defender.InputDispatcher.Dir = Dir.Right;
        Vector3 before = Defender.Movement.Forward;
        m.Step();
        // One step turns the facing by at most pi/30 radians (6 degrees) towards the opponent, on the left.
        Assert.True(Number.Approximately(new Number(6), Vector3.Angle(before, Defender.Movement.Forward), N("0.05")));
        Assert.True(Defender.Movement.Forward.X < before.X);
        m.Steps(30);
        PlayerMovement movement = Defender.Movement;
        Assert.True(Vector3.Approximately(Vector3.left, movement.Forward, N("0.001")), movement.Forward.ToString());
        Assert.Equal(MatchUtils.Dir2Direction(Dir.Right), movement.Direction);
        Assert.True(movement.Position.X > Number.one);
        Assert.True(Number.Approximately(new Number(180), movement.MoveAngle, N("0.1")), movement.MoveAngle.ToString());
        Assert.Equal(movement.MoveAngle, m.Animator(1).GetFloat(H("MoveAngle")));
    }

    [Theory]
    [InlineData(true, "2", "5")]
    [InlineData(true, "0.5", "2.51")]
    [InlineData(true, "0.01", "0")]
    [InlineData(false, "0.5", "5")]
    public void AChasedRunSlowsIntoTheDefenceTargetNoFasterThanTheOpponent(bool chased, string dist, string expected)
    {
        m.Place(0, new Vector3(-5, 0, 5), Vector3.forward);
        m.Place(1, new Vector3(0, 0, 5), Vector3.forward);
        Enter(PlayerStateType.DefRun, "DoDefRun", "DefRun");
        var state = m.Active<PlayerStateDefRun>(1, PlayerStateType.DefRun);
        if (chased) Defender.InputDispatcher.UseType = InputDispatcher.UseTypes.Skill;
        Defender.Movement.DefenseTarget = Defender.Movement.Position + new Vector3(N(dist), Number.zero, Number.zero);
        // The opponent idles at the base speed of 3.
        Assert.True(Number.Approximately(N(expected), state.ModifySpeed(new Number(5)), N("0.01")));
    }

    [Theory]
    [InlineData("3", SkillCancelState.None)]
    [InlineData("3.01", SkillCancelState.Released)]
    public void AUserSteeredDefenderGivesUpOnceItsTargetIsTooFar(string dist, SkillCancelState cancel)
    {
        m.Place(0, new Vector3(N(dist), Number.zero, new Number(5)), Vector3.forward);
        m.Place(1, new Vector3(0, 0, 5), Vector3.right);
        Enter(PlayerStateType.DefManual, "DoDefManual", "DefManual");
        Assert.Same(m.P(0), m.Active<PlayerStateDefManual>(1, PlayerStateType.DefManual).Target);
        Assert.Equal(m.Match.Tuning.Move.BaseSpeedDef, Defender.Movement.MaxSpeed);
        Assert.Equal(cancel, Defender.Skill.CancelState);
    }

    [Fact]
    public void AChaseAimsAheadOfTheOpponentAndTurnsIntoTheDefensiveRunOnceNearAfterTheBlend()
    {
        m.Place(0, new Vector3(0, 0, 8), Vector3.forward);
        m.Place(1, new Vector3(0, 0, 2), Vector3.forward);
        m.Cast(1, CHASE);
        m.Steps(2);
        var state = m.Active<PlayerStateChaseDef>(1, PlayerStateType.ChaseDef);
        Assert.Equal(ChaseDefType.Chase, state.ChaseType);
        InputDispatcher input = Defender.InputDispatcher;
        Assert.Equal((InputDispatcher.UseTypes.Skill, Dir.None), (input.UseType, input.Dir));
        Vector3 target = new(Number.zero, Number.zero, new Number(8) + m.Match.Tuning.Defense.Dist2Target);
        Assert.Equal(target, Defender.Movement.DefenseTarget);
        Assert.Equal(Vector3.forward, input.SkillDirection);

        // Near while still blending in: no trigger yet, and the chase type waits.
        m.Place(0, new Vector3(0, 0, 4), Vector3.forward);
        m.Step();
        Assert.True(m.Animator(1).InTransition(0));
        Assert.Equal(ChaseDefType.Chase, state.ChaseType);
        m.Steps(8);
        Assert.Equal("DefRun", m.State(1));
        Assert.Equal(InputDispatcher.UseTypes.Input, input.UseType);
        Assert.Equal(PlayerStateType.DefRun, m.Machine(1).SkillStateType);
    }

    [Fact]
    public void AChaseStartedAtTheCheckDistanceIsADefensiveRunAndFollowsTheDistanceAndOpponentSwaps()
    {
        m.Place(0, new Vector3(0, 0, 6), Vector3.forward);
        m.Place(1, new Vector3(0, 0, 3), Vector3.forward);
        m.Cast(1, CHASE);
        m.Steps(10);
        var state = m.Active<PlayerStateChaseDef>(1, PlayerStateType.ChaseDef);
        // Its first try to enter fell into the blend; at the distance itself neither test fires.
        Assert.Equal(("ChaseDef", ChaseDefType.DefRun), (m.State(1), state.ChaseType));

        m.Place(0, new Vector3(0, 0, 8), Vector3.forward);
        m.Step();
        Assert.Equal(ChaseDefType.Chase, state.ChaseType);

        m.P(0).Movement.Position = new Vector3(0, 0, 4);
        m.P(0).UpdateDirAndDist();
        RxAdaptation.Fire(m.Match.SubjectObserver, Witness<SwapOppoTempEvent>._, m.P(0), Defender);
        Assert.Equal(ChaseDefType.DefRun, state.ChaseType);
    }
}
