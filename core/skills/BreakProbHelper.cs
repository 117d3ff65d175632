namespace IM;

/// <summary>Break-through probability tuning, set from the "Break" section of the match base file.</summary>
public static partial class BreakProbHelper
{
    public static Number BaseSpasticityProb;
    public static Number BaseKnockProb;
    public static Number FactorA;
    public static Number FactorB;
    public static Number FactorM;
}
