/*
 * Computes a ball's flight one time step at a time. Init derives the launch state from a
 * PassParam, and Simulate takes that state and returns the next one; both are structs, so the
 * caller must keep the result and pass it back. Para passes head straight for the target, while
 * the others steer horizontally and recompute their vertical acceleration each step, so a changed
 * TargetPos bends the flight. CatcherReady is only read here and must be set by the caller.
 */
namespace IM;

/// <summary>A pass stepped turn by turn towards an aim point that follows the receiver.</summary>
public static class PassBallSimulator
{
    public struct PassParam
    {
        public Vector3 PassPos;
        public Vector3 TargetPos;
        public Number HitPosRatio;
        public Number HoriSpeed;
        public PassType Type;

        public PassParam(Ball.PassContext ctx)
        {
            PassPos = ctx.PassPos;
            TargetPos = ctx.TargetPos;
            HitPosRatio = ctx.HitPosRatio;
            HoriSpeed = ctx.HoriSpeed;
            Type = ctx.Type;
        }

        /// <summary>Where a bounce pass meets the ground.</summary>
        public readonly Vector3 HitPos
        {
            get
            {
                Vector3 p = Vector3.Lerp(PassPos, TargetPos, HitPosRatio);
                p.Y = Ball.RADIUS;
                return p;
            }
        }
    }

    public struct PassState
    {
        public Vector3 Position;
        public Vector3 Velocity;
        /// <summary>Vertical acceleration of the last step, never positive.</summary>
        public Number Gravity;
        /// <summary>The ball has reached the target's horizontal position.</summary>
        public bool FlyAt;
        public bool HitGround;
        /// <summary>A catcher has claimed the ball.</summary>
        public bool CatcherReady;
    }

    private static readonly Number G = Vector3.Gravity.Y;

    public static PassState Init(PassParam param)
    {
        var state = new PassState
        {
            Position = param.PassPos,
            Velocity = param.Type == PassType.HitGround
                ? CurveCalcTools.CalcInitVel(param.HoriSpeed, param.PassPos, param.HitPos)
                : CalcInitVel(param.PassPos, param.TargetPos, param.HoriSpeed, G),
            Gravity = G,
        };
        Debugger.Instance?.DrawPoint("passPos", param.PassPos, PredefColor.Red, 0.1f);
        return state;
    }

    public static Vector3 CalcInitVel(Vector3 passPos, Vector3 targetPos, Number horiSpeed, Number gravity)
    {
        Vector3 h = targetPos - passPos;
        h.Y = Number.Zero;
        Number t = h.magnitude / horiSpeed;
        Vector3 v = h / t;
        // Solves dy = v*t + g*t*t/2 for v. With 6 to cover at speed 12, t is 0.5; for dy 1 and
        // gravity -10, v is 2 + 2.5 = 4.5. The points must be horizontally apart and the speed
        // non-zero, as t is a divisor.
        v.Y = (targetPos.Y - passPos.Y) / t - Number.Half * gravity * t;
        return v;
    }

    /// <summary>The downward acceleration that brings the ball to the target's height as it arrives; never upward.</summary>
    public static Number CalcGravity(Vector3 curPos, Vector3 targetPos, Number horiSpeed, Number vertSpeed)
    {
        if (horiSpeed == Number.Zero)
            return Number.Zero;
        Number t = MatchUtils.HoriDist(curPos, targetPos) / horiSpeed;
        // Tests the square because it is the divisor below, and a tiny t can round to zero when
        // squared.
        if (t * t == Number.Zero)
            return Number.Zero;
        // The same equation solved for acceleration: dy 1, speed 4.5 and t 0.5 give (1 - 2.25) * 2
        // / 0.25 = -10.
        return Math.Min(Number.Zero, (targetPos.Y - curPos.Y - vertSpeed * t) * 2 / (t * t));
    }

    public static PassState Simulate(PassParam param, PassState state, Number deltaTime)
    {
        if (param.Type == PassType.Para)
        {
            // A zero step would divide by zero below, so the smallest positive Number replaces it.
            Number dt = deltaTime == Number.Zero ? Number.FromRaw(1) : deltaTime;
            Vector3 toTarget = param.TargetPos - state.Position;
            // The cap makes the last step land on the target: with 1 left and dt 0.1, speed 12
            // drops to 10. This branch leaves FlyAt, HitGround and Gravity unchanged.
            Number speed = Math.Min(toTarget.magnitude / dt, param.HoriSpeed);
            state.Velocity = toTarget.normalized * speed;
            state.Position = state.Position + state.Velocity * dt;
            return state;
        }
        if (!state.FlyAt)
        {
            Vector3 h = MatchUtils.HoriVector(state.Position, param.TargetPos);
            Number l = h.magnitude;
            Vector3 n = h / l;
            state.Velocity.X = n.X * param.HoriSpeed;
            state.Velocity.Z = n.Z * param.HoriSpeed;
            // Set in the step that would overshoot. Steering then stops, so without a ready
            // catcher the ball flies on past the target.
            if (param.HoriSpeed * deltaTime > l)
                state.FlyAt = true;
        }
        if (state.FlyAt && state.CatcherReady)
        {
            state.Velocity = Vector3.Zero;
            state.Gravity = Number.Zero;
            state.Position = param.TargetPos;
            return state;
        }
        if (state.Position.Y <= Ball.RADIUS)
        {
            // Relaunches from the bounce point towards the target. This must precede CalcGravity,
            // which needs the new vertical speed.
            state.Velocity = CurveCalcTools.CalcInitVel(state.Velocity.magnitude, param.HitPos, param.TargetPos);
            state.HitGround = true;
        }
        state.Gravity = CalcGravity(state.Position, param.TargetPos, param.HoriSpeed, state.Velocity.Y);
        state.Position = state.Position + state.Velocity * deltaTime;
        // Position advances with the speed from the start of the step, so Velocity.Y may change
        // only afterwards.
        state.Position.Y = state.Position.Y + Number.Half * state.Gravity * deltaTime * deltaTime;
        state.Velocity.Y = state.Velocity.Y + state.Gravity * deltaTime;
        return state;
    }
}
