using Core;
using Core.Tests.math;
using IM;
using IM.Config;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.animation;

public sealed class MovementStateTests : IDisposable
{
    private static readonly Number STEP = AnimatedMatch.STEP;
    private readonly AnimatedMatch mM = new();
    private readonly Player mPlayer;

    public MovementStateTests()
    {
        mPlayer = mM.P(0);
        mPlayer.Movement.Position = new Vector3(0, 0, 5);
        mPlayer.Movement.Forward = Vector3.Forward;
        mM.P(1).Movement.Position = new Vector3(0, 0, -10);
    }

    public void Dispose() => mM.Dispose();

    [Fact]
    public void RunningAcceleratesTurnsTowardTheInputAndSetsTheStride()
    {
        mPlayer.InputDispatcher.Dir = Dir.Right;
        mM.Step();
        PlayerMovement movement = mPlayer.Movement;
        Number speed = mM.Match.Tuning.Move.Acceleration * STEP;
        Assert.Equal((new Number(3), speed), (movement.MaxSpeed, movement.Speed));
        Assert.Equal(MatchUtils.Dir2Direction(Dir.Right), movement.Direction);
        Assert.True(Number.Approximately(N("5"), movement.Position.Z, N("0.0001")));
        Assert.True(movement.Position.X > Number.Zero);
        // One step turns the facing by at most pi/30 radians (6 degrees): sin 6 = 0.1045.
        Assert.True(Number.Approximately(N("0.1045"), movement.Forward.X, N("0.001")), movement.Forward.ToString());
        Assert.Equal(movement.MoveAngle, mM.Animator(0).GetFloat(H("MoveAngle")));
        Assert.Equal(speed / Number.One / movement.Scale, mM.Animator(0).GetFloat(H("StrideFreq")));

        mM.Steps(30);
        Assert.Equal(new Number(3), movement.Speed);
        Assert.True(Vector3.Approximately(Vector3.Right, movement.Forward, N("0.001")));
    }

    [Fact]
    public void WithoutInputThePlayerBrakesToAStopKeepingItsDirection()
    {
        mPlayer.InputDispatcher.Dir = Dir.Right;
        mM.Steps(3);
        mPlayer.InputDispatcher.Dir = Dir.None;
        Number before = mPlayer.Movement.Speed;
        mM.Step();
        Assert.Equal(before - mM.Match.Tuning.Move.Acceleration * STEP, mPlayer.Movement.Speed);
        Vector3 facing = mPlayer.Movement.Forward;
        mM.Steps(10);
        Assert.Equal(Number.Zero, mPlayer.Movement.Speed);
        Assert.Equal(MatchUtils.Dir2Direction(Dir.Right), mPlayer.Movement.Direction);
        // The facing goes on turning toward the last direction: MaxSpeed is not 0.
        Assert.NotEqual(facing, mPlayer.Movement.Forward);
    }

    private void TakeBall()
    {
        Ball ball = mM.Match.Balls[0];
        mPlayer.Ball = ball;
        RxAdaptation.Fire(mPlayer.SubjectObserver, Witness<PossessBallEvent>.Default, mPlayer, ball, MountPoint.RightHand);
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
        mM.Steps(3);
        Assert.Equal(new Vector3(0, 0, 5), movement.Position);

        // A leash whose circle leaves the player outside: it is pulled in at the next step.
        Vector3 standing = movement.Position;
        movement.LockArea(standing + new Vector3(new Number(1, 500000), Number.Zero, Number.Zero), Number.Half);
        Vector3 pulled = mM.Match.Court.Restrict(standing, mPlayer);
        Assert.NotEqual(standing, pulled);
        mM.Step();
        Assert.Equal(pulled, movement.Position);
        movement.UnLockArea();

        movement.Position = new Vector3(20, 0, 5);
        mM.Step();
        Assert.Equal(mM.Match.Court.HalfSize.X, movement.Position.X);

        movement.Position = new Vector3(0, 0, 5);
        var shift = new ShiftingArea();
        mM.Match.Court.AddRestrictArea(shift);
        mM.Steps(2);
        Assert.Equal(Number.Zero, movement.Position.X);
        shift.Offset = new Number(0, 10000);
        mM.Step();
        Assert.Equal(shift.Offset, movement.Position.X);
    }

    /// <summary>Time with the ball grows by a step on every sixth frame of play, but not while the skill costs stamina as it loops.</summary>
    [Fact]
    public void TimeWithTheBallCountsEverySixthFrameUnlessTheSkillCostsStaminaAsItLoops()
    {
        Number step = mM.Match.Timer.DeltaTime;
        TakeBall();
        mM.Steps(12);
        Assert.Equal("Hold", mM.State(0));
        Assert.Equal(step * new Number(2), mPlayer.WithBallTime);

        SkillData dribble = AnimatedMatch.Skill(9, "Dribble", Command.Forward, PlayerStateType.MoveDribble);
        dribble.__StaminaCost = new StaminaCost(Number.Zero, Number.One);
        mM.Others.Skills[mPlayer].Next = dribble;
        mM.Step(0);
        mM.Steps(11);
        Assert.Equal(("Dribble", true), (mM.State(0), mPlayer.Skill.IsSet));
        Assert.Equal(step * new Number(2), mPlayer.WithBallTime);
    }

    [Theory]
    [InlineData("0.3", "Switch")]
    [InlineData("0.2", "Dribble")]
    public void ADribbleSwitchesToThePreferredHandOnlyAboveTheSwitchSpeed(string dribbleSpeed, string expected)
    {
        mM.Match.Tuning.Move.BaseSpeedDribble = N(dribbleSpeed);
        // Right of the basket line and facing ahead: the preferred hand is clearly the right one.
        mPlayer.Movement.Position = new Vector3(3, 0, 5);
        TakeBall();
        mM.Step();
        Assert.Equal("Hold", mM.State(0));

        mPlayer.InputDispatcher.Dir = Dir.Forward;
        mM.Step();
        Assert.Equal("Dribble", mM.State(0));
        Assert.True(mPlayer.Movement.MovedWithBall);

        // The ball in the other hand than the preferred one (which faces away from the basket side).
        DribbleSim dribble = mPlayer.DribbleSim!;
        bool left = dribble.PreferHand == Hand.Right;
        dribble.SwitchToMountPoint(left ? MountPoint.LeftHand : MountPoint.RightHand);
        Assert.Equal((int)(left ? Hand.Left : Hand.Right), mM.Animator(0).GetInt(H("Hand")));
        Assert.Equal(left, mM.Animator(0).GetBool(H("LeftHand")));
        mM.Steps(3);
        Assert.Equal(expected, mM.State(0));
    }

    [Fact]
    public void HoldingAfterADribbleLocksItAndOnlyTheFourthLargeTurnRequestCounts()
    {
        mPlayer.Movement.MovedWithBall = true;
        TakeBall();
        mM.Step();
        Assert.Equal("Hold", mM.State(0));
        Assert.True(mPlayer.IsDoubleDribble);
        Assert.False(mPlayer.Movement.Enabled);

        var hold = (PlayerStateHold)mM.Machine(0).CurrentState(0)!;
        mPlayer.InputDispatcher.Dir = Dir.Back;
        mM.Steps(3);
        Assert.Equal(3, hold.FrameCount);
        Assert.Equal(MatchUtils.Dir2Direction(Dir.Back), mPlayer.Movement.Direction);
        // A request whose locked-turn target is the current facing restarts the count.
        PlayerMovement movement = mPlayer.Movement;
        Dir small = MatchUtils.CalcDribbleLockTurnAngle(movement.Forward, MatchUtils.Dir2Direction(Dir.Left), movement.LockLeft, out _) < new Number(10)
            ? Dir.Left : Dir.Right;
        mPlayer.InputDispatcher.Dir = small;
        mM.Step();
        Assert.Equal(0, hold.FrameCount);
        Assert.Equal(Number.Zero, mPlayer.Movement.Speed);
    }

    [Fact]
    public void ADribbleLockEventMarksTheNextHold()
    {
        TakeBall();
        mM.Step();
        mPlayer.Movement.DribbleLockOnEvt = true;
        mPlayer.Ball = null;
        mM.Step();
        mPlayer.Ball = mM.Match.Balls[0];
        mM.Step();
        Assert.Equal("Hold", mM.State(0));
        Assert.False(mPlayer.Movement.DribbleLockOnEvt);
        Assert.True(mM.Animator(0).GetBool(H("DoubleDribble")));
    }
}
