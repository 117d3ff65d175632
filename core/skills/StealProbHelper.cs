namespace IM;

/// <summary>Steal probability tuning, set from the "Steal" section of the match base file.</summary>
public static partial class StealProbHelper
{
    public static Number BaseProb;
    public static Number A1;
    public static Number B1;
    public static Number C1;
    public static Number C2;
    public static Number N;
    public static Number A2;
    public static Number GetBallFactor;
    public static Number LockFactor;
    public static Number AttenuationFactor;
    public static Number BaseDist;
    public static Number MaxDist;
}

public static partial class StealProbHelper
{
    /// <summary>The chance that a reach for the ball gets it at all, before get-ball and lock split the success.</summary>
    public static Number CalcProb(Player stealer, Player target, StealableType type)
    {
        Number d = stealer.Attr(Attr.Steal) - target.Attr(Attr.Dribble);
        Number c = d >= A1 ? C1 : C2;
        Number scale = type switch
        {
            StealableType.None => Number.zero,
            StealableType.NoScale => Number.one,
            StealableType.Scale => N,
            StealableType.ScaleOnSameSide => SameSide(stealer, target) ? N : Number.one,
            _ => Number.one,
        };
        Number baseProb = d < -B1 ? Number.zero : (BaseProb + (d - A1) / (d + B1) * c) * scale;
        Number p = (baseProb + stealer.Attr(Attr.StealExProb) - target.Attr(Attr.AntiStealExProb)) * stealer.Attr(Attr.StealProbFix);
        return Debugger.Instance?.AdjustProb(PlayerStateType.Steal, stealer.TeamCamp, p) ?? p;
    }

    /// <summary>The stealer reaches in on the side of the hand the holder dribbles with; straight ahead or behind is neither.</summary>
    public static bool SameSide(Player stealer, Player target)
    {
        Number x = Vector3.CrossY(target.Movement.Forward, target.DirTo(stealer));
        Hand? hand = target.DribbleSim?.Side;
        return (hand == Hand.Left && x < Number.zero) || (hand == Hand.Right && x > Number.zero);
    }

    /// <summary>Not clamped: a value of 1 or more makes every successful steal take the ball.</summary>
    public static Number CalcGetBallProb(Player stealer, Player target)
    {
        Number diff = Number.Max(stealer.Attr(Attr.Steal) - target.Attr(Attr.Dribble) + A2, Number.zero);
        Number attenuation = Number.one - Number.Max(stealer.DistTo(target) - BaseDist, Number.zero) * AttenuationFactor;
        return diff * GetBallFactor * attenuation + stealer.Attr(Attr.StealGetBallExProb);
    }

    public static Number CalcLockProb(Number getBallProb) => Number.Max((Number.one - getBallProb) * LockFactor, Number.zero);

    public static bool InDistRange(Player stealer, Player target, Number additionalDist) =>
        stealer.DistTo(target) <= stealer.Attr(Attr.StealDist) + additionalDist;

    /// <summary>Whether the stealer stands within its steal angle of the owner's facing.</summary>
    public static bool InAngleRange(Player stealer, Player? ballOwner)
    {
        if (ballOwner == null)
            return false;
        return Vector3.Angle(ballOwner.Movement.Forward, ballOwner.DirTo(stealer)) < stealer.Attr(Attr.StealAngle);
    }
}
