namespace IM;

/// <summary>The resolved number of one shot: its probability, the solution ids for either outcome and the court sector.</summary>
public readonly struct ShootNum
{
    public readonly Number prob;
    public readonly int succSolutionID;
    public readonly int failedSolutionID;
    public readonly int sectorIndex;

    public ShootNum(Number prob, int succSolutionID, int failedSolutionID, int sectorIndex)
    {
        this.prob = prob;
        this.succSolutionID = succSolutionID;
        this.failedSolutionID = failedSolutionID;
        this.sectorIndex = sectorIndex;
    }
}
