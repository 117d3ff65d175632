namespace IM;

/// <summary>Steal chances, from the match's "Steal" tuning.</summary>
public static class StealProbHelper
{
    /// <summary>The chance that a reach for the ball gets it at all, before get-ball and lock split the success.</summary>
    public static Number CalcProb(Player stealer, Player target, StealableType type)
    {
        StealTuning t = stealer.Match.Tuning.Steal;
        Number d = stealer.Attr(Attr.Steal) - target.Attr(Attr.Dribble);
        Number c = d >= t.A1 ? t.C1 : t.C2;
        Number scale = type switch
        {
            StealableType.None => Number.Zero,
            StealableType.NoScale => Number.One,
            StealableType.Scale => t.N,
            StealableType.ScaleOnSameSide => SameSide(stealer, target) ? t.N : Number.One,
            _ => Number.One,
        };
        Number baseProb = d < -t.B1 ? Number.Zero : (t.BaseProb + (d - t.A1) / (d + t.B1) * c) * scale;
        Number p = (baseProb + stealer.Attr(Attr.StealExProb) - target.Attr(Attr.AntiStealExProb)) * stealer.Attr(Attr.StealProbFix);
        return Debugger.Instance?.AdjustProb(PlayerStateType.Steal, stealer.TeamCamp, p) ?? p;
    }

    /// <summary>The stealer reaches in on the side of the hand the holder dribbles with; straight ahead or behind is neither.</summary>
    public static bool SameSide(Player stealer, Player target)
    {
        Number x = Vector3.CrossY(target.Movement.Forward, target.DirTo(stealer));
        Hand? hand = target.DribbleSim?.Side;
        return (hand == Hand.Left && x < Number.Zero) || (hand == Hand.Right && x > Number.Zero);
    }

    /// <summary>Not clamped: a value of 1 or more makes every successful steal take the ball.</summary>
    public static Number CalcGetBallProb(Player stealer, Player target)
    {
        StealTuning t = stealer.Match.Tuning.Steal;
        Number diff = Number.Max(stealer.Attr(Attr.Steal) - target.Attr(Attr.Dribble) + t.A2, Number.Zero);
        Number attenuation = Number.One - Number.Max(stealer.DistTo(target) - t.BaseDist, Number.Zero) * t.AttenuationFactor;
        return diff * t.GetBallFactor * attenuation + stealer.Attr(Attr.StealGetBallExProb);
    }

    public static Number CalcLockProb(Player stealer, Number getBallProb) =>
        Number.Max((Number.One - getBallProb) * stealer.Match.Tuning.Steal.LockFactor, Number.Zero);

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
