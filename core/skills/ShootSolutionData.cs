using System.Text;

namespace IM;

/// <summary>The shot solutions of one match: the sector grid and the solution group of every sector.</summary>
public sealed class ShootSolutionData
{
    private static readonly List<Number> NO_BOUNDS = [];

    /// <summary>The sector grid; absent in the protobuf form until its "SolutionSet" file is read.</summary>
    public SolutionSet? SolutionSet;

    /// <summary>Groups by sector number, in load order.</summary>
    public OrderedDictionary<int, SolutionGroup> SolutionGroups = [];

    // Without a grid the whole court is one sector, 0.
    public List<Number> DistanceList => SolutionSet?.DistanceList ?? NO_BOUNDS;

    public List<Number> AngleList => SolutionSet?.AngleList ?? NO_BOUNDS;

    /// <summary>
    /// The sector of a position: ring by horizontal distance to the rim centre, wedge by the angle between the
    /// direction to the rim and the right vector; a value equal to a bound belongs to the inner ring or lower wedge.
    /// The rim is the caller's court's: the grid may be shared by matches over different courts.
    /// </summary>
    public int CalcSectorIndex(Vector3 pos, Vector3 rim)
    {
        Vector3 d = rim - pos;
        d.Y = Number.Zero;
        Number dist = d.magnitude;
        Vector3 dir = d / dist;
        Number angle = Vector3.AngleNormalized(dir, Vector3.Right);
        List<Number> angles = AngleList;
        int di = SectorSearchIndex(DistanceList, dist);
        int ai = SectorSearchIndex(angles, angle);
        return ai + di * (angles.Count + 1);
    }

    // The first bound that the value does not exceed; the count when it exceeds all.
    private static int SectorSearchIndex(List<Number> bounds, Number value)
    {
        for (int i = 0; i < bounds.Count; i++)
        {
            if (value <= bounds[i])
                return i;
        }
        return bounds.Count;
    }

    /// <summary>The made or missed Shoot solution with the chosen ID; draws nothing.</summary>
    public ShootSolution? GetSolutionByIDAndGoal(int sectorIndex, bool goal, int succID, int failedID) =>
        SolutionGroups.TryGetValue(sectorIndex, out SolutionGroup? group)
            ? group.GetSolutionListByGoal(goal, ShootType.Shoot, succID, failedID)
            : null;

    /// <summary>A weighted choice within the sector's collection.</summary>
    public ShootSolution? GetSolution(int sectorIndex, bool goal, ShootType shootType, int collectionId, Random random) =>
        SolutionGroups.TryGetValue(sectorIndex, out SolutionGroup? group)
            ? group.GetSolutionByCollectionsAndWeight(goal, shootType, collectionId, random)
            : null;

    public ShootSolution? GetFixSolution(int sectorIndex, bool goal, int index)
    {
        if (!SolutionGroups.TryGetValue(sectorIndex, out SolutionGroup? group))
        {
            LogManager.Common.Error("not contain sector:{0}", sectorIndex);
            return null;
        }
        return goal ? group.SuccessList[index] : group.FailList[index];
    }

    public void ResetGroupWeight()
    {
        foreach (SolutionGroup group in SolutionGroups.Values)
            group.ResetWeight();
    }

    public void InitializeWeightInfo()
    {
        foreach (SolutionGroup group in SolutionGroups.Values)
            group.InitializeWeightInfo();
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (KeyValuePair<int, SolutionGroup> entry in SolutionGroups)
            text.Append("Sector:").Append(entry.Key).Append(' ').Append(entry.Value.ToString()).Append('\n');
        return text.ToString();
    }
}
