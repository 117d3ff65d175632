namespace IM;

/// <summary>Break-through chances, from the match's "Break" tuning.</summary>
public static class BreakProbHelper
{
    /// <summary>The chance that a defender who follows the drive stops it; the debugger may override it per camp.</summary>
    public static Number CalcKnockProb(Player breaker, Player defender)
    {
        ArgumentNullException.ThrowIfNull(breaker);
        ArgumentNullException.ThrowIfNull(defender);
        BreakTuning t = breaker.Match.Tuning.Break;
        Number p = t.BaseKnockProb + (defender.Attr(Attr.Defense) - breaker.Attr(Attr.Break)) * t.FactorB
            + defender.Attr(Attr.DefSuccessProb) - breaker.Attr(Attr.AgainstDefProb);
        return Debugger.Instance?.AdjustProb(PlayerStateType.BreakKnock, breaker.TeamCamp, p) ?? p;
    }

    /// <summary>The chance that a defender who steers against the drive is left frozen.</summary>
    public static Number CalcSpasticityProb(Player breaker, Player defender)
    {
        ArgumentNullException.ThrowIfNull(breaker);
        ArgumentNullException.ThrowIfNull(defender);
        BreakTuning t = breaker.Match.Tuning.Break;
        return t.BaseSpasticityProb + (breaker.Attr(Attr.Break) - defender.Attr(Attr.Defense)) * t.FactorA
            + breaker.Attr(Attr.BreakExSpasticityProb) - defender.Attr(Attr.DefExAgainstSpasticityProb);
    }

    /// <summary>The chance that the collision knocks the breaker down rather than back; only a stronger defender can.</summary>
    public static Number CalcKnockDownProb(Player breaker, Player defender)
    {
        ArgumentNullException.ThrowIfNull(breaker);
        ArgumentNullException.ThrowIfNull(defender);
        return Number.Max(Number.Zero, (defender.Attr(Attr.Strength) - breaker.Attr(Attr.Strength)) * breaker.Match.Tuning.Break.FactorM);
    }
}
