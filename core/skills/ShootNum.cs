namespace IM;

/// <summary>The resolved number of one shot: its probability, the solution ids for either outcome and the court sector.</summary>
public readonly struct ShootNum
{
    public readonly Number Prob;
    public readonly int SuccSolutionID;
    public readonly int FailedSolutionID;
    public readonly int SectorIndex;

    public ShootNum(Number prob, int succSolutionID, int failedSolutionID, int sectorIndex)
    {
        this.Prob = prob;
        this.SuccSolutionID = succSolutionID;
        this.FailedSolutionID = failedSolutionID;
        this.SectorIndex = sectorIndex;
    }
}
