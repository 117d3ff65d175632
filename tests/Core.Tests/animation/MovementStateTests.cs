using Core;
using Core.Tests.math;
using IM;
using IM.Config;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.animation;

public sealed class MovementStateTests : IDisposable
{
    private static readonly Number STEP = AnimatedMatch.STEP;
    private readonly AnimatedMatch m = new();
    private readonly Player mPlayer;

    public MovementStateTests()
    {
        mPlayer = m.P(0);
        mPlayer.Movement.Position = new Vector3(0, 0, 5);
        mPlayer.Movement.Forward = Vector3.forward;
        m.P(1).Movement.Position = new Vector3(0, 0, -10);
    }

    public void Dispose() => m.Dispose();

    [Fact]
    public void RunningAcceleratesTurnsTowardTheInputAndSetsTheStride()
    {
        mPlayer.InputDispatcher.Dir = Dir.Right;
        m.Step();
        PlayerMovement movement = mPlayer.Movement;
        Number speed = m.Match.Tuning.Move.Acceleration * STEP;
        Assert.Equal((new Number(3), speed), (movement.MaxSpeed, movement.Speed));
        Assert.Equal(MatchUtils.Dir2Direction(Dir.Right), movement.Direction);
        Assert.True(Number.Approximately(N("5"), movement.Position.Z, N("0.0001")));
        Assert.True(movement.Position.X > Number.zero);
        // One step turns the facing by at most pi/30 radians (6 degrees): sin 6 = 0.1045.
        Assert.True(Number.Approximately(N("0.1045"), movement.Forward.X, N("0.001")), movement.Forward.ToString());
        Assert.Equal(movement.MoveAngle, m.Animator(0).GetFloat(H("MoveAngle")));
        Assert.Equal(speed / Number.one / movement.Scale, m.Animator(0).GetFloat(H("StrideFreq")));

        m.Steps(30);
        Assert.Equal(new Number(3), movement.Speed);
        Assert.True(Vector3.Approximately(Vector3.right, movement.Forward, N("0.001")));
    }

    [Fact]
    public void WithoutInputThePlayerBrakesToAStopKeepingItsDirection()
    {
        mPlayer.InputDispatcher.Dir = Dir.Right;
        m.Steps(3);
        mPlayer.InputDispatcher.Dir = Dir.None;
        Number before = mPlayer.Movement.Speed;
        m.Step();
        Assert.Equal(before - m.Match.Tuning.Move.Acceleration * STEP, mPlayer.Movement.Speed);
        Vector3 facing = mPlayer.Movement.Forward;
        m.Steps(10);
        Assert.Equal(Number.zero, mPlayer.Movement.Speed);
        Assert.Equal(MatchUtils.Dir2Direction(Dir.Right), mPlayer.Movement.Direction);
        // The facing goes on turning toward the last direction: MaxSpeed is not 0.
        Assert.NotEqual(facing, mPlayer.Movement.Forward);
    }

    private void TakeBall()
    {
        Ball ball = m.Match.Balls[0];
        mPlayer.Ball = ball;
        RxAdaptation.Fire(mPlayer.SubjectObserver, Witness<PossessBallEvent>._, mPlayer, ball, MountPoint.RightHand);
    }

    /// <summary>An area that shifts the players' positions along x by an offset that may change at any time.</summary>
    private sealed class ShiftingArea : Court.IRestrictedArea
    {
        public Number Offset;
        public string Name => "Shift";
        public bool Enabled { get; set; } = true;

        public Vector3 Restrict(Vector3 pos, Player? player) => player == null ? pos : new Vector3(pos.X + Offset, pos.Y, pos.Z);
    }

    /// <summary>
    /// A standing player's restriction is kept only while its position and the court's areas repeat: a leash switched
    /// on, a position set from outside and an area of another kind changing its answer each reach the next step.
    /// </summary>
    [Fact]
    public void AStandingPlayersRestrictionFollowsEveryChangeOfTheAreasAndThePosition()
    {
        PlayerMovement movement = mPlayer.Movement;
        m.Steps(3);
        Assert.Equal(new Vector3(0, 0, 5), movement.Position);

        // A leash whose circle leaves the player outside: it is pulled in at the next step.
        Vector3 standing = movement.Position;
        movement.LockArea(standing + new Vector3(new Number(1, 500000), Number.zero, Number.zero), Number.half);
        Vector3 pulled = m.Match.Court.Restrict(standing, mPlayer);
        Assert.NotEqual(standing, pulled);
        m.Step();
        Assert.Equal(pulled, movement.Position);
        movement.UnLockArea();

        movement.Position = new Vector3(20, 0, 5);
        m.Step();
        Assert.Equal(m.Match.Court.HalfSize.X, movement.Position.X);

        movement.Position = new Vector3(0, 0, 5);
        var shift = new ShiftingArea();
        m.Match.Court.AddRestrictArea(shift);
        m.Steps(2);
        Assert.Equal(Number.zero, movement.Position.X);
        shift.Offset = new Number(0, 10000);
        m.Step();
        Assert.Equal(shift.Offset, movement.Position.X);
    }

    /// <summary>Time with the ball grows by a step on every sixth frame of play, but not while the skill costs stamina as it loops.</summary>
    [Fact]
    public void TimeWithTheBallCountsEverySixthFrameUnlessTheSkillCostsStaminaAsItLoops()
    {
        Number step = m.Match.Timer.DeltaTime;
        TakeBall();
        m.Steps(12);
        Assert.Equal("Hold", m.State(0));
        Assert.Equal(step * new Number(2), mPlayer.WithBallTime);

        SkillData dribble = AnimatedMatch.Skill(9, "Dribble", Command.Forward, PlayerStateType.MoveDribble);
        dribble.__StaminaCost = new StaminaCost(Number.zero, Number.one);
        m.Others.Skills[mPlayer].Next = dribble;
        m.Step(0);
        m.Steps(11);
        Assert.Equal(("Dribble", true), (m.State(0), mPlayer.Skill.IsSet));
        Assert.Equal(step * new Number(2), mPlayer.WithBallTime);
    }

    [Theory]
    [InlineData("0.3", "Switch")]
    [InlineData("0.2", "Dribble")]
    public void ADribbleSwitchesToThePreferredHandOnlyAboveTheSwitchSpeed(string dribbleSpeed, string expected)
    {
        m.Match.Tuning.Move.BaseSpeedDribble = N(dribbleSpeed);
        // Right of the basket line and facing ahead: the preferred hand is clearly the right one.
        mPlayer.Movement.Position = new Vector3(3, 0, 5);
        TakeBall();
        m.Step();
        Assert.Equal("Hold", m.State(0));

        mPlayer.InputDispatcher.Dir = Dir.Forward;
        m.Step();
        Assert.Equal("Dribble", m.State(0));
        Assert.True(mPlayer.Movement.MovedWithBall);

        // The ball in the other hand than the preferred one (which faces away from the basket side).
        DribbleSim dribble = mPlayer.DribbleSim!;
        bool left = dribble.PreferHand == Hand.Right;
        dribble.SwitchToMountPoint(left ? MountPoint.LeftHand : MountPoint.RightHand);
        Assert.Equal((int)(left ? Hand.Left : Hand.Right), m.Animator(0).GetInt(H("Hand")));
        Assert.Equal(left, m.Animator(0).GetBool(H("LeftHand")));
        m.Steps(3);
        Assert.Equal(expected, m.State(0));
    }

    [Fact]
    public void HoldingAfterADribbleLocksItAndOnlyTheFourthLargeTurnRequestCounts()
    {
        mPlayer.Movement.MovedWithBall = true;
        TakeBall();
        m.Step();
        Assert.Equal("Hold", m.State(0));
        Assert.True(mPlayer.IsDoubleDribble);
        Assert.False(mPlayer.Movement.Enabled);

        var hold = (PlayerStateHold)m.Machine(0).CurrentState(0)!;
        mPlayer.InputDispatcher.Dir = Dir.Back;
        m.Steps(3);
        Assert.Equal(3, hold.FrameCount);
        Assert.Equal(MatchUtils.Dir2Direction(Dir.Back), mPlayer.Movement.Direction);
        // A request whose locked-turn target is the current facing restarts the count.
        PlayerMovement movement = mPlayer.Movement;
        Dir small = MatchUtils.CalcDribbleLockTurnAngle(movement.Forward, MatchUtils.Dir2Direction(Dir.Left), movement.LockLeft, out _) < new Number(10)
            ? Dir.Left : Dir.Right;
        mPlayer.InputDispatcher.Dir = small;
        m.Step();
        Assert.Equal(0, hold.FrameCount);
        Assert.Equal(Number.zero, mPlayer.Movement.Speed);
    }

    [Fact]
    public void ADribbleLockEventMarksTheNextHold()
    {
        TakeBall();
        m.Step();
        mPlayer.Movement.DribbleLockOnEvt = true;
        mPlayer.Ball = null;
        m.Step();
        mPlayer.Ball = m.Match.Balls[0];
        m.Step();
        Assert.Equal("Hold", m.State(0));
        Assert.False(mPlayer.Movement.DribbleLockOnEvt);
        Assert.True(m.Animator(0).GetBool(H("DoubleDribble")));
    }
}
