using Core;
namespace IM;

// Shots and dunks: the ball replays a precomputed solution and raises its outcome as the solution's times pass.
public sealed partial class Ball
{
    /// <summary>The solution ids a blocked shot falls back to.</summary>
    public const int BLOCK_SUCCESS_SOLUTION_ID = 11;
    public const int BLOCK_FAIL_SOLUTION_ID = 10;

    public void InitShootContext(Player shooter, Player? assistor, ShootType shootType, Vector3 shootPos, ShootSolution? blockSolution)
    {
        ArgumentNullException.ThrowIfNull(shooter);
        mShootCtx = new ShootContext
        {
            Shooter = shooter,
            Assistor = assistor,
            Solution = blockSolution,
            ShootPos = shootPos,
            Type = shootType,
            DisturbType = DisturbType.None,
            AODZone = AODZone.WideOpen,
            Area = shooter.Area,
        };
        mBlockCtx = new BlockContext { Success = false, ShootType = ShootType.None, ShootArea = Court.Area.Invalid };
    }

    /// <summary>
    /// The preparation of a shot whose release position the shooting state has predicted: the block solution is
    /// preselected so a block before the release has something to fly.
    /// </summary>
    public void PreShoot(Player shooter, Player? assistor, ShootType shootType, Vector3 releasePos)
    {
        Debugger.Instance?.DrawPoint("PreShoot.ShootPos", releasePos, PredefColor.Green, DEBUG_POINT_WEIGHT);
        ShootSolution? block = SelectSolution(shooter, releasePos, shootType, false,
            new ShootNum(Number.Zero, BLOCK_SUCCESS_SOLUTION_ID, BLOCK_FAIL_SOLUTION_ID, 0));
        InitShootContext(shooter, assistor, shootType, releasePos, block);
    }

    /// <summary>The solution of the shot number's ids in its sector; else one drawn from sector 0.</summary>
    public ShootSolution? SelectSolution(Player shooter, Vector3 shootPos, ShootType shootType, bool isSuccess, ShootNum stm)
    {
        ShootSolutionData? data = Match.ShootSolutionData;
        if (data == null)
            return null;
        return data.GetSolutionByIDAndGoal(stm.SectorIndex, isSuccess, stm.SuccSolutionID, stm.FailedSolutionID)
               ?? data.GetSolution(0, isSuccess, ShootType.Shoot, 0, Match.Random);
    }

    public void UpdateShootArea()
    {
        if (mShootCtx.Shooter != null)
            mShootCtx.Area = mShootCtx.Shooter.Area;
    }

    /// <summary>Releases a shot; the player has already let the ball go. A blocked shot keeps its failure solution.</summary>
    public void Shoot(Player shooter, Vector3 shootPos, ShootType shootType, bool isSuccess, DisturbType disturbType,
        Player? disturber, AODZone aodZone, ShootNum stm, bool isDoubleBuff, int finalseletid)
    {
        ArgumentNullException.ThrowIfNull(shooter);
        Debugger.Instance?.DrawPoint("ShootPos", shootPos, PredefColor.Red, DEBUG_POINT_WEIGHT);
        if (shooter.ShootStrength is { Running: true } meter)
            meter.Stop();
        if (!mBlockCtx.Success)
            mShootCtx.Solution = SelectSolution(shooter, shootPos, shootType, isSuccess, stm);
        mShootCtx.Shooter = shooter;
        mShootCtx.Disturber = disturber;
        mShootCtx.DisturbType = disturbType;
        mShootCtx.AODZone = aodZone;
        mShootCtx.ShootPos = shootPos;
        mShootCtx.HasCollRim = false;
        mShootCtx.HasCollBoard = false;
        mShootCtx.IsNoColl = false;
        mShootCtx.IsShooterDoubleBuff = isDoubleBuff;
        mShootCtx.FinalSeletDragId = finalseletid;
        mShootCtx.IsRimBoardGoal = false;
        mShootCtx.Time = Number.Zero;
        mPosition = shootPos;
        State = BallState.Shooting;
        RxAdaptation.Fire(mSubject, Witness<ShootEvent>.Default, this, mShootCtx);
    }

    private void UpdateShooting(Number deltaTime)
    {
        Number prevTime = mShootCtx.Time;
        mShootCtx.Time = prevTime + deltaTime;
        ShootSolution? solution = mShootCtx.Solution;
        if (solution == null)
        {
            // Without a solution there is nothing to replay: the shot is a miss where it left the hands.
            Logger.Error("Shot without a solution from {0}", mShootCtx.ShootPos);
            Player? shooter = mShootCtx.Shooter;
            Vector3 at = mShootCtx.ShootPos;
            RxAdaptation.Fire(mSubject, Witness<NoGoalEvent>.Default, this, mShootCtx);
            Lose(shooter, at, Vector3.Zero, LoseReason.Rebound, LoseType.Rebound, false);
            return;
        }
        // Most steps of a flight reach neither its next event nor its end; they leave the solution unread.
        if (solution == mQuietSolution && mShootCtx.EventIndex == mQuietIndex && mShootCtx.Time < mQuietUntil)
            return;
        ReplayShooting(solution, prevTime);
        mQuietSolution = solution;
        mQuietIndex = mShootCtx.EventIndex;
        mQuietUntil = solution.QuietUntil(mQuietIndex);
    }

    // Where the flight stood when its quiet time was worked out: valid while the solution and event index stay.
    [NotSynced] private ShootSolution? mQuietSolution;
    [NotSynced] private byte mQuietIndex;
    [NotSynced] private Number mQuietUntil;

    private void ReplayShooting(ShootSolution solution, Number prevTime)
    {
        int iter = 0;
        while (mState == BallState.Shooting)
        {
            byte index = mShootCtx.EventIndex;
            bool found = solution.GetEvent(ref index, ref iter, out BallEvent evt, out _, out _, prevTime, mShootCtx.Time);
            mShootCtx.EventIndex = index;
            if (!found)
                break;
            switch (evt)
            {
                case BallEvent.Goal:
                    Score(solution, solution.IsCleanShot);
                    break;
                case BallEvent.RimGoal:
                    Score(solution, false);
                    break;
                case BallEvent.CollBoard:
                    mShootCtx.HasCollBoard = true;
                    break;
                case BallEvent.CollRim:
                    mShootCtx.HasCollRim = true;
                    RaiseCollRim();
                    if (mState == BallState.Shooting && !solution.IsSuccess && mShootCtx.Time >= solution.Time)
                        Miss(solution);
                    break;
            }
        }
        // The load check keeps such data out; a flight that outlives its solution still ends by its outcome.
        if (mState == BallState.Shooting && mShootCtx.Time >= solution.Time)
        {
            if (solution.IsSuccess)
                Score(solution, solution.IsCleanShot);
            else
                Miss(solution);
        }
    }

    private void Score(ShootSolution solution, bool cleanShot)
    {
        Player? shooter = mShootCtx.Shooter;
        OnGoal();
        Lose(shooter, solution.FinPos, solution.FinVel, LoseReason.Goal, LoseType.Lose, cleanShot);
    }

    private void Miss(ShootSolution solution)
    {
        Player? shooter = mShootCtx.Shooter;
        RxAdaptation.Fire(mSubject, Witness<NoGoalEvent>.Default, this, mShootCtx);
        Lose(shooter, solution.FinPos, solution.FinVel, LoseReason.Rebound, LoseType.Rebound, false);
    }

    /// <summary>Raises the goal; a goal off the board during a rim-and-board period ends the period after the raise.</summary>
    public void OnGoal()
    {
        mShootCtx.IsRimBoardGoal = Match.IsRimBoardState && mShootCtx.HasCollBoard;
        RxAdaptation.Fire(mSubject, Witness<GoalEvent>.Default, this, mShootCtx);
        if (mShootCtx.IsRimBoardGoal)
            Match.IsRimBoardState = false;
    }

    public void PreDunk(Player dunker)
    {
        ArgumentNullException.ThrowIfNull(dunker);
        InitShootContext(dunker, dunker.Assistor, ShootType.Dunk, Vector3.Zero, null);
    }

    public void Dunk(Player dunker, bool goal, Vector3 velocity, DisturbType disturbType, Player? disturber, AODZone aodZone)
    {
        mShootCtx.AODZone = aodZone;
        mShootCtx.Disturber = disturber;
        mShootCtx.DisturbType = disturbType;
        RxAdaptation.Fire(mSubject, Witness<DunkEvent>.Default, this, mShootCtx, goal);
        if (goal)
        {
            OnGoal();
            Lose(dunker, Match.Court.RimCenter, velocity, LoseReason.Goal, LoseType.Lose, false);
        }
        else
        {
            RxAdaptation.Fire(mSubject, Witness<NoGoalEvent>.Default, this, mShootCtx);
            Lose(dunker, Match.Court.RimCenter, velocity, LoseReason.Rebound, LoseType.Rebound, false);
        }
    }

    public void PreBlock()
    {
        mBlockCtx = new BlockContext { Success = true, ShootType = mShootCtx.Type, ShootArea = mShootCtx.Area };
        RxAdaptation.Fire(mSubject, Witness<PreBlockEvent>.Default, this, mBlockCtx);
    }
}
