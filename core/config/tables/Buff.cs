/*
 * Reads buff rows and rejects a table whose attribute conversions run in a circle. ReadRow turns
 * the cells into typed values and returns the row's ID. OnRowsRead then merges the conversions of
 * all rows into one graph from source to destination attribute and starts the depth-first
 * FindCycle at each source. The searches share their marks and path, so a finished attribute is
 * not explored again and a cycle can be spelled out in the exception.
 */
namespace IM.Config;

/// <summary>A timed or permanent modifier of a player.</summary>
public sealed class Buff
{
    internal int __ID;
    internal string __Name = string.Empty;
    internal int __Group;
    internal int __Priority;
    internal Duration __Duration;
    internal int __ShowProcess;
    internal int __MaxStacks;
    internal Number __StackRatio;
    internal Number __Cycle;
    internal OrderedDictionary<int, Number> __AddAttr = new();
    internal List<AttrConversion> __AttrConversions = new();
    internal OrderedDictionary<NumericType, Number> __AddNumeric = new();
    internal List<int> __AddSkills = new();
    internal List<int> __TransformBuffs = new();
    internal int __BuffEffectID;

    public int ID => __ID;
    public string Name => __Name;
    /// <summary>Exclusion group; 0 for none.</summary>
    public int Group => __Group;
    public int Priority => __Priority;
    /// <summary>A time of 0 never runs out.</summary>
    public Duration Duration => __Duration;
    public int ShowProcess => __ShowProcess;
    /// <summary>At least 1: a row that asks for fewer still holds its one stack.</summary>
    public int MaxStacks => __MaxStacks;
    public Number StackRatio => __StackRatio;
    /// <summary>Period of the numeric effects; 0 applies them once, when added.</summary>
    public Number Cycle => __Cycle;
    public IReadOnlyDictionary<int, Number> AddAttr => __AddAttr;
    public IReadOnlyList<AttrConversion> AttrConversions => __AttrConversions;
    public IReadOnlyDictionary<NumericType, Number> AddNumeric => __AddNumeric;
    /// <summary><see cref="SkillStudy"/> ids granted while the buff is present.</summary>
    public IReadOnlyList<int> AddSkills => __AddSkills;
    public IReadOnlyList<int> TransformBuffs => __TransformBuffs;
    public int BuffEffectID => __BuffEffectID;
}

public sealed class BuffConfig : FixedDataConfig<Buff>
{
    public const string __config_file_name = "Buff";
    /// <summary>
    /// Equals the number of names in COLUMNS; a new column means changing both, along with ReadRow.
    /// </summary>
    public const int __col_count = 15;

    private static readonly string[] COLUMNS =
    [
        "ID", "Name", "Group", "Priority", "Duration", "ShowProcess", "MaxStacks", "StackRatio", "Cycle", "AddAttr",
        "AttrConversions", "AddNumeric", "AddSkills", "TransformBuffs", "BuffEffectID",
    ];

    public BuffConfig() : base(__config_file_name, COLUMNS) { }

    protected override int ReadRow(Buff row, CellReader cells)
    {
        row.__ID = cells.Int("ID");
        row.__Name = cells.Text("Name");
        row.__Group = cells.Int("Group");
        row.__Priority = cells.Int("Priority");
        row.__Duration = cells.Parse("Duration", Duration.Parse);
        row.__ShowProcess = cells.Int("ShowProcess");
        int maxStacks = cells.Int("MaxStacks");
        row.__MaxStacks = maxStacks < 1 ? 1 : maxStacks;
        row.__StackRatio = cells.Number("StackRatio");
        row.__Cycle = cells.Number("Cycle");
        // ParseId takes any 32-bit integer, so a key that names no known attribute is accepted
        // here.
        row.__AddAttr = cells.Map("AddAttr", AttrEx.ParseId, Number.Parse);
        row.__AttrConversions = cells.List("AttrConversions", AttrConversion.Parse);
        row.__AddNumeric = cells.Map("AddNumeric", TextTable.ParseEnum<NumericType>, Number.Parse);
        row.__AddSkills = cells.IntList("AddSkills");
        row.__TransformBuffs = cells.IntList("TransformBuffs");
        row.__BuffEffectID = cells.Int("BuffEffectID");
        return row.__ID;
    }

    /// <summary>
    /// Conversions of all rows together must not lead from an attribute back to itself: the attribute query and
    /// the buffs' addition would call each other without end.
    /// </summary>
    protected override void OnRowsRead()
    {
        // Sorted keys and targets make the search order, and so the reported cycle, independent of
        // row order; the sets also merge equal conversions from different buffs.
        var edges = new SortedDictionary<int, SortedSet<int>>();
        foreach (Buff buff in __rows.Values)
        {
            foreach (AttrConversion conversion in buff.__AttrConversions)
            {
                if (!edges.TryGetValue(conversion.SrcAttr, out SortedSet<int>? targets))
                    edges[conversion.SrcAttr] = targets = new SortedSet<int>();
                targets.Add(conversion.DestAttr);
            }
        }
        // An attribute without an entry has not been visited yet.
        var state = new Dictionary<int, int>();
        var path = new List<int>();
        foreach (int start in edges.Keys)
        {
            // Each call that returns false has removed what it added, so the path is empty again
            // before the next start. On true it is left holding the cycle for the message.
            if (FindCycle(start, edges, state, path))
                throw new ConfigReadException(string.Format("{0}: attribute conversions form a cycle {1}", FileName,
                    string.Join("->", path)));
        }
    }

    // state: 1 on the current path, 2 finished.
    private static bool FindCycle(int attr, SortedDictionary<int, SortedSet<int>> edges, Dictionary<int, int> state, List<int> path)
    {
        if (state.TryGetValue(attr, out int mark))
        {
            // Meeting an attribute still on the path closes a cycle. With path 7, 3, 5 and 3 met
            // again, the path becomes 7, 3, 5, 3; the first 3 is at index 1, so one entry is cut
            // and 3, 5, 3 remains.
            if (mark == 1)
            {
                path.Add(attr);
                path.RemoveRange(0, path.IndexOf(attr));
                return true;
            }
            // Finished earlier without finding a cycle, so walking its targets again could not
            // find one.
            return false;
        }
        state[attr] = 1;
        path.Add(attr);
        // An attribute that is only ever a destination has no entry and ends the branch.
        if (edges.TryGetValue(attr, out SortedSet<int>? targets))
        {
            foreach (int next in targets)
            {
                // Returns without the cleanup below, which would take the last attribute off the
                // reported cycle.
                if (FindCycle(next, edges, state, path))
                    return true;
            }
        }
        path.RemoveAt(path.Count - 1);
        state[attr] = 2;
        return false;
    }
}
