namespace IM;

internal static class DefenceMath
{
    /// <summary>Fourth root, as two square roots in a row.</summary>
    public static Number FourthRoot(Number value) => Math.Sqrt(Math.Sqrt(value));
}

/// <summary>Automatic defence: the defender slides to its spot between its opponent and the basket while facing the opponent.</summary>
public sealed class PlayerStateDefense : PlayerStateMoveBase
{
    public static readonly Number STOP_THRESHOLD = Number.Parse("0.01");

    public PlayerStateDefense(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.Defense, player)
    {
    }

    public override void OnUpdate(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        if (Movement.Enabled)
        {
            Move(deltaTime);
            CalcStride(stateInfo.Data!.Motion);
        }
        FaceToOppo(deltaTime);
    }

    /// <summary>Towards the defending spot, slowing down over its last unit; held still while crowded off a taken spot.</summary>
    public void Move(Number deltaTime)
    {
        Vector3 target = MatchUtils.CalcDefendTargetPos(mPlayer);
        if (IsObstructed(target))
        {
            Movement.Speed = Number.Zero;
            Movement.Velocity = Vector3.Zero;
            return;
        }

        Vector3 position = Movement.Position;
        Vector3 dir = MatchUtils.HoriDir(position, target);
        Number acceleration;
        if (Vector3.Approximately(dir, Vector3.Zero))
        {
            acceleration = -mMatch.Tuning.Move.Acceleration;
        }
        else
        {
            Movement.Direction = dir;
            acceleration = mMatch.Tuning.Move.Acceleration;
        }

        Number speed = Movement.Speed + acceleration * deltaTime;
        Number dist = MatchUtils.HoriDist(position, target);
        if (dist <= STOP_THRESHOLD) speed = Number.Zero;
        else if (dist <= Number.One) speed *= DefenceMath.FourthRoot(dist - STOP_THRESHOLD);

        Movement.Speed = Math.Clamp(speed, Number.Zero, Movement.MaxSpeed);
        Movement.Velocity = Movement.Direction * Movement.Speed;
        Movement.Position = Movement.Restrict(position + Movement.Velocity * deltaTime);
    }

    /// <summary>Another player crowds this one and another (or the same) stands on the spot.</summary>
    public bool IsObstructed(Vector3 targetPos)
    {
        Number radius = mMatch.Tuning.Move.MinDist;
        bool crowded = false;
        bool occupied = false;
        foreach (Player other in mMatch.Players)
        {
            if (other == mPlayer) continue;
            if (mPlayer.DistTo(other) < radius) crowded = true;
            if (MatchUtils.HoriDist(other.Movement.Position, targetPos) < radius) occupied = true;
        }
        return crowded && occupied;
    }

    public void FaceToOppo(Number deltaTime)
    {
        if (mPlayer.Opponent is not { } opponent) return;
        Movement.Direction = mPlayer.DirTo(opponent);
        Rotate(deltaTime);
    }
}

/// <summary>Running defence: the defender runs along its steering direction while turning towards its opponent.</summary>
public sealed class PlayerStateDefRun : PlayerStateMoveBase
{
    private const float DEBUG_POINT_WEIGHT = 0.1f;

    public static readonly Number STOP_THRESHOLD = Number.Parse("0.01");

    public PlayerStateDefRun(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.DefRun, player)
    {
    }

    public override void OnUpdate(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        if (Movement.Enabled)
        {
            Move(mPlayer.InputDispatcher.Direction, deltaTime);
            CalcStride(stateInfo.Data!.Motion);
        }
        FaceToOppo(deltaTime);
    }

    public void FaceToOppo(Number deltaTime)
    {
        if (mPlayer.Opponent is not { } opponent) return;
        Movement.Forward = Vector3.Rotate(Movement.Forward, mPlayer.DirTo(opponent), mMatch.Tuning.Move.TurnSpeed * deltaTime);
        Movement.MoveAngle = Vector3.FromToAngle(Movement.Forward, Movement.Direction);
        mAnimator.SetFloat(AnimHashes.MoveAngle, Movement.MoveAngle);
    }

    /// <summary>Steered by a chase, the defender slows into its defending spot, never outpacing its opponent over the last unit.</summary>
    public override Number ModifySpeed(Number origin)
    {
        if (mPlayer.InputDispatcher.UseType != InputDispatcher.UseTypes.Skill) return origin;
        Vector3 target = Movement.DefenseTarget;
        Number dist = MatchUtils.HoriDist(target, Movement.Position);
        Debugger.Instance?.DrawPoint("DefenseTarget", target, PredefColor.Magenta, DEBUG_POINT_WEIGHT);
        if (dist <= STOP_THRESHOLD) return Number.Zero;
        if (dist > Number.One) return origin;
        Number oppoMaxSpeed = mPlayer.Opponent?.Movement.MaxSpeed ?? origin;
        return Math.Min(origin, oppoMaxSpeed * DefenceMath.FourthRoot(dist - STOP_THRESHOLD));
    }
}
