/*
 * Moves the ball through passes and loose drops, stepped by Update according to the ball's state.
 * Pass fills the pass context and simulator state, and UpdatePassing advances them until a catch
 * takes the ball or it arrives with none readied, when Lose turns it into a loose ball. The Lose
 * overload taking a LoseParam draws a random drop and hands its velocity to the other, whose
 * context UpdateLosing replays by elapsed time. PrecalcPosition answers for a later moment from
 * the same contexts and stores nothing.
 */
using Core;
namespace IM;

/// <summary>Where the receiver of a pass will take it.</summary>
public interface ICatchHelper
{
    /// <summary>
    /// UpdatePassing calls this on its steps until the receiver is in the Catch state, and the
    /// result replaces the pass's TargetPos.
    /// </summary>
    Vector3 CalcTargetPos(Ball ball);
}

/// <summary>The spread of a drop in a random direction.</summary>
public record struct LoseParam
{
    public LoseType Type;
    public Number MinDropDist;
    public Number MaxDropDist;
    /// <summary>Radians.</summary>
    public Number MinDropAngle;
    public Number MaxDropAngle;
    /// <summary>
    /// The type decides the meaning: for LoseType.Lose a downward speed, for LoseType.Rebound the
    /// height of the arc.
    /// </summary>
    public Number MinSpeedOrHeight;
    public Number MaxSpeedOrHeight;

    /// <summary>
    /// Seven numbers: type, drop distance range, drop angle range in degrees, speed or height range. Anything else
    /// leaves the parameters all zero and fails.
    /// </summary>
    public static bool TryParse(IReadOnlyList<Number>? args, out LoseParam param)
    {
        param = default;
        if (args == null || args.Count != 7)
            return false;
        param.Type = (LoseType)(int)args[0];
        param.MinDropDist = args[1];
        param.MaxDropDist = args[2];
        // Only the two angles change unit on the way in: 180 in the table becomes about 3.14 here.
        param.MinDropAngle = Math.Deg2Rad(args[3]);
        param.MaxDropAngle = Math.Deg2Rad(args[4]);
        param.MinSpeedOrHeight = args[5];
        param.MaxSpeedOrHeight = args[6];
        return true;
    }
}

// Passes and loose balls.
public sealed partial class Ball
{
    /// <summary>A pass needs horizontal speed: with none it could never arrive nor fail, so it is refused.</summary>
    public bool Pass(Player passer, Player target, Vector3 passPos, Vector3 targetPos, Number horiSpeed, PassType passType,
        PassResult result, Number hitPosRatio)
    {
        if (horiSpeed <= Number.Zero)
        {
            Logger.Error("Pass refused, horizontal speed {0}", horiSpeed);
            return false;
        }
        // Drawn after the refusal above, so a refused pass takes nothing from the match's random
        // sequence.
        Number r = Match.Random.value;
        mPassCtx = new PassContext
        {
            PassPos = passPos, TargetPos = targetPos, HitPosRatio = hitPosRatio, Passer = passer, Target = target,
            HoriSpeed = horiSpeed, Random = r, Type = passType, Result = result,
        };
        // The simulator state and position must be in place before the state changes, because the
        // State setter notes the distances and raises its event at once.
        mPassState = PassBallSimulator.Init(new PassBallSimulator.PassParam(mPassCtx));
        mPosition = mPassState.Position;
        State = BallState.Passing;
        RxAdaptation.Fire(mSubject, Witness<PassEvent>.Default, this, mPassCtx);
        return true;
    }

    public void Catch(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        // Possession comes first, so CatchEvent subscribers find ownership already settled; the
        // pass context outlives the Passing state and still describes the caught pass.
        player.PossessBall(this);
        RxAdaptation.Fire(mSubject, Witness<CatchEvent>.Default, this, mPassCtx);
    }

    public void Lose(Player? loser, Vector3 initPos, Vector3 initVel, LoseReason loseReason, LoseType loseType, bool isCleanShot)
    {
        // A fresh context restarts the flight clock at zero and clears the stop flag and bounce
        // count of any earlier drop.
        mLoseCtx = new LoseContext
        {
            Loser = loser, InitPos = initPos, InitVel = initVel, Reason = loseReason, CleanShot = isCleanShot,
        };
        Picker = null;
        mPosition = initPos;
        // A failed pass cannot be picked up in the air; UpdateLosing makes it pickable at its
        // first ground contact. Other reasons leave it pickable at once.
        Pickable = loseReason != LoseReason.PassFail;
        if (loseType == LoseType.Lose)
            State = BallState.Losing;
        else if (loseType == LoseType.Rebound)
            State = BallState.Rebounding;
        // Raised after the state change, so BallStateChangedEvent, if the state did change, comes
        // before LoseEvent.
        RxAdaptation.Fire(mSubject, Witness<LoseEvent>.Default, this, mLoseCtx, loseType);
    }

    /// <summary>A drop in a random direction from the loser's facing: angle, distance, then speed or apex height.</summary>
    public void Lose(Player loser, LoseReason loseReason, Vector3 initPos, LoseParam param)
    {
        ArgumentNullException.ThrowIfNull(loser);
        // The draws run angle, distance, then speed or height. Reordering them would give
        // different drops from the same random sequence.
        Number angle = Match.Random.Range(param.MinDropAngle, param.MaxDropAngle);
        Vector3 dir = Vector3.RotateAroundY(loser.Movement.Forward, angle);
        Number dist = Match.Random.Range(param.MinDropDist, param.MaxDropDist);
        Vector3 velocity = Vector3.Zero;
        if (param.Type == LoseType.Lose)
        {
            Number g = -Vector3.Gravity.Y * LoseBallSimulator.G_FIX;
            Number s = Match.Random.Range(param.MinSpeedOrHeight, param.MaxSpeedOrHeight);
            // Fall time from height y with downward speed s, the positive root of y = s*t +
            // g*t*t/2. With y = 2, s = 3 and g = 10: sqrt(0.4 + 0.09) - 0.3 = 0.4 seconds.
            Number t = Math.Sqrt(2 * initPos.Y / g + s / g * (s / g)) - s / g;
            // Horizontal speed covers the drawn distance in exactly the fall time: 2 units in 0.4
            // seconds needs a speed of 5.
            velocity = dir * (dist / t) + new Vector3(Number.Zero, Number.MinusOne, Number.Zero) * s;
        }
        else if (param.Type == LoseType.Rebound)
        {
            // The arc ends on the ground plane at the drawn distance, and its linear coefficients
            // serve as the launch velocity.
            Vector3 target = new Vector3(initPos.X, Number.Zero, initPos.Z) + dir * dist;
            Number h = Match.Random.Range(param.MinSpeedOrHeight, param.MaxSpeedOrHeight);
            ParaCurve arc = CurveCalcTools.BuildParaCurveByPoint(initPos, target, h, LoseBallSimulator.G_FIX);
            velocity = new Vector3(arc.XB, arc.YB, arc.ZB);
        }
        Lose(loser, initPos, velocity, loseReason, param.Type, false);
        Debugger.Instance?.DrawPoint("DropPoint", new Vector3(initPos.X, Number.Zero, initPos.Z) + dir * dist, PredefColor.Red,
            DEBUG_POINT_WEIGHT);
    }

    private void UpdatePassing(Number deltaTime)
    {
        Player? receiver = mPassCtx.Target;
        // The target is recomputed until the receiver enters the Catch state, then stays fixed. A
        // pass with no receiver also passes this test, since null differs from Catch.
        if (receiver?.StateMachine?.SkillStateType != PlayerStateType.Catch && Match.CatchHelper != null)
        {
            mPassCtx.TargetPos = Match.CatchHelper.CalcTargetPos(this);
            Debugger.Instance?.DrawPoint("Target Pos", mPassCtx.TargetPos, PredefColor.Black, DEBUG_POINT_WEIGHT);
        }
        mPassState = PassBallSimulator.Simulate(new PassBallSimulator.PassParam(mPassCtx), mPassState, deltaTime);
        mPosition = mPassState.Position;
        // CatcherReady is set by the Picker setter for a pass whose result is Success. With it
        // set, an arrived ball stays in Passing until a catch moves it on; without it, the ball
        // drops here at half its speed.
        if (mPassState.FlyAt && !mPassState.CatcherReady)
        {
            Lose(mPassCtx.Passer, mPassState.Position, mPassState.Velocity * Number.Half, LoseReason.PassFail, LoseType.Lose, false);
        }
    }

    private void UpdateLosing(Number deltaTime)
    {
        // A stopped ball keeps its state and position, but its clock no longer advances.
        if (mLoseCtx.Stop)
            return;
        Number prev = mLoseCtx.Time;
        mLoseCtx.Time = prev + deltaTime;
        // Position is worked out from the initial values and total time rather than added up step
        // by step; the previous time bounds the interval this step covers.
        LoseBallSimResult result = LoseBallSimulator.Simulate(mLoseCtx.InitPos, mLoseCtx.InitVel, prev, mLoseCtx.Time);
        mLoseCtx.Stop = result.Stop;
        mLoseCtx.CurrentVel = result.Velocity;
        // The court limit applies to the stored position only. The initial values stay as they
        // were, so the next step again starts from the unlimited path.
        mPosition = Match.Court.Restrict(result.Position, null);
        if (result.Event.Type == LoseBallEventType.CollGround)
        {
            if (mLoseCtx.Reason == LoseReason.PassFail)
                Pickable = true;
            mLoseCtx.BounceCount++;
            // The first ground contact turns a rebound into a plain loose ball. On later bounces
            // the setter sees no change, and only BallGroundEvent is raised.
            State = BallState.Losing;
            RxAdaptation.Fire(mSubject, Witness<BallGroundEvent>.Default, this);
        }
    }

    /// <summary>Where the ball will be some time from now, without changing anything or drawing.</summary>
    public Vector3 PrecalcPosition(Number time)
    {
        switch (mState)
        {
            case BallState.Possessed:
                // A context left by a preparation whose state is gone, or whose holder has since gone on to an action
                // without a release (a break), has no clip to follow: the ball stays with its holder.
                if (mShootCtx.Type != ShootType.None && mOwner?.PlayerStateMachine?.SkillState is { Active: true } state
                    && KeyEventEx.TryGet(state.Events, KeyEventType.Ball) is { } release)
                    return PrecalcPreparedShot(mOwner, state, release, time);
                return mOwner?.Movement.Position ?? mPosition;
            case BallState.Shooting:
                if (mShootCtx.Solution != null &&
                    mShootCtx.Solution.GetPosition(mShootCtx.ShootPos, mShootCtx.Time + time, out Vector3 position, out _))
                    return position;
                // Reached when the shot has no solution or the solution gives no position for that
                // time.
                return Match.Court.RimCenter;
            case BallState.Rebounding:
            case BallState.Losing:
                if (mLoseCtx.Stop)
                    return Position;
                return LoseBallSimulator.Simulate(mLoseCtx.InitPos, mLoseCtx.InitVel, mLoseCtx.Time, mLoseCtx.Time + time).Position;
            case BallState.Passing:
                // The returned state is dropped, so the real flight does not advance; the target
                // used is the one stored by the last step.
                return PassBallSimulator.Simulate(new PassBallSimulator.PassParam(mPassCtx), mPassState, time).Position;
            default:
                Logger.Error("PrecalcPosition, Ball State:{0} owner State:{1}", mState,
                    mOwner?.StateMachine?.SkillStateType.ToString() ?? string.Empty);
                // Reached in states without a case above, such as None: the error is logged and
                // the origin returned, so the caller gets no sign of failure in the result.
                return Vector3.Zero;
        }
    }

    /// <summary>
    /// A shot being prepared: up to the release the ball follows the clip's key point in the hands, after it the
    /// solution's flight from the release position (a dunk goes to the rim).
    /// </summary>
    private Vector3 PrecalcPreparedShot(Player holder, PlayerState state, KeyEvent release, Number time)
    {
        StateInfo info = state.StateInfo;
        Number toRelease = KeyEventEx.TimeToBegin(release, info);
        // A time equal to the release still follows the hands. Past it, only the remainder is
        // flight: asking 0.5 seconds ahead with the release 0.3 away reads the solution at 0.2.
        if (time > toRelease)
        {
            if (mShootCtx.Type == ShootType.Dunk)
                return Match.Court.RimCenter;
            if (mShootCtx.Solution != null &&
                mShootCtx.Solution.GetPosition(mShootCtx.ShootPos, time - toRelease, out Vector3 flight, out _))
                return flight;
            return Vector3.Zero;
        }
        SampleManager samples = holder.SampleManager ?? throw new InvalidOperationException("The holder has no sample manager.");
        // Seconds become a fraction of the clip: at 0.25 of a 2 second clip, 0.5 seconds ahead is
        // 0.25 + 0.5 / 2 = 0.5.
        Transform predicted = samples.PrecalcTransform(info, info.NormalizedTime + time / info.Length);
        // The key position is local to the holder, so the holder's predicted transform, not the
        // current one, carries it into the world.
        return predicted.TransformPoint(PlayerStateShoot.RELEASE.LocalKeyPosition(samples, info.Data!, release, state.PrecalcMountPoint(info, release)));
    }
}
