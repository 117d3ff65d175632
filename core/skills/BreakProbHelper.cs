namespace IM;

/// <summary>Break-through probability tuning, set from the "Break" section of the match base file.</summary>
public static partial class BreakProbHelper
{
    public static Number BaseSpasticityProb;
    public static Number BaseKnockProb;

    /// <summary>Gain of the freeze chance.</summary>
    public static Number FactorA;

    /// <summary>Gain of the stop chance.</summary>
    public static Number FactorB;

    /// <summary>Gain of the knock-down chance.</summary>
    public static Number FactorM;

    /// <summary>The chance that a defender who follows the drive stops it; the debugger may override it per camp.</summary>
    public static Number CalcKnockProb(Player breaker, Player defender)
    {
        ArgumentNullException.ThrowIfNull(breaker);
        ArgumentNullException.ThrowIfNull(defender);
        Number p = BaseKnockProb + (defender.Attr(Attr.Defense) - breaker.Attr(Attr.Break)) * FactorB
            + defender.Attr(Attr.DefSuccessProb) - breaker.Attr(Attr.AgainstDefProb);
        return Debugger.Instance?.AdjustProb(PlayerStateType.BreakKnock, breaker.TeamCamp, p) ?? p;
    }

    /// <summary>The chance that a defender who steers against the drive is left frozen.</summary>
    public static Number CalcSpasticityProb(Player breaker, Player defender)
    {
        ArgumentNullException.ThrowIfNull(breaker);
        ArgumentNullException.ThrowIfNull(defender);
        return BaseSpasticityProb + (breaker.Attr(Attr.Break) - defender.Attr(Attr.Defense)) * FactorA
            + breaker.Attr(Attr.BreakExSpasticityProb) - defender.Attr(Attr.DefExAgainstSpasticityProb);
    }

    /// <summary>The chance that the collision knocks the breaker down rather than back; only a stronger defender can.</summary>
    public static Number CalcKnockDownProb(Player breaker, Player defender)
    {
        ArgumentNullException.ThrowIfNull(breaker);
        ArgumentNullException.ThrowIfNull(defender);
        return Number.Max(Number.zero, (defender.Attr(Attr.Strength) - breaker.Attr(Attr.Strength)) * FactorM);
    }
}
