/*
 * Keeps the made and missed shot solutions of one sector and picks one by uniform draw, by ID, or
 * by a weighted draw within a collection. The two flat solution lists and SolutionWeight are the
 * source data; the per-type lists, collection tables, totals and weight lists are derived from
 * them. CacheByShootType must run before InitializeWeightInfo, which reads the per-type lists and
 * needs the weights already loaded, while CacheByTypeAndWeight reads the flat lists directly.
 * InitializeWeight runs these steps in order. The authoring methods change one layer at a time, so
 * the derived tables have to be rebuilt before the weighted draw sees an edit.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Xml;

namespace IM;

/// <summary>
/// The shot solutions of one court sector: made and missed flights, split by shot type and weighted by
/// collection. The order of solutions and memberships is part of the data: draws index into it.
/// </summary>
public sealed class SolutionGroup
{
    /// <summary>Weight of each weight ID by outcome and shot type, in file order.</summary>
    public Dictionary<bool, Dictionary<ShootType, OrderedDictionary<int, int>>> SolutionWeight;
    // Weight IDs used in each collection; both levels keep the order of first appearance.
    private Dictionary<bool, Dictionary<ShootType, OrderedDictionary<int, List<int>>>> mWeightIDsByCollection;
    /// <summary>
    /// Total weight by outcome, type and collection, written by InitializeWeightInfo alone. A
    /// missing collection means that no solution of that type and outcome belongs to it, while a
    /// total of 0 sends the draw to the uniform choice. Later weight changes do not update it.
    /// </summary>
    private readonly Dictionary<bool, Dictionary<ShootType, Dictionary<int, int>>> mTotalWeight;
    /// <summary>
    /// Indexed by the numeric value of ShootType. A null slot marks a type that holds no solutions
    /// and makes a lookup throw, whereas an empty list makes the lookup fall back to Shoot. All
    /// slots are null until CacheByShootType runs.
    /// </summary>
    private List<ShootSolution>?[] mSuccessListByShootType = new List<ShootSolution>?[(int)ShootType.Count];
    private List<ShootSolution>?[] mFailListByShootType = new List<ShootSolution>?[(int)ShootType.Count];
    /// <summary>
    /// Indexed by shot type, then keyed by collection and weight ID. Null until
    /// CacheByTypeAndWeight runs; it is built from the flat list at that moment, so solutions added
    /// later are absent until the next build.
    /// </summary>
    private Dictionary<int, Dictionary<int, List<ShootSolution>>>[]? mSuccessWeightListByShootType;
    private Dictionary<int, Dictionary<int, List<ShootSolution>>>[]? mFailWeightListByShootType;

    public int ID;
    /// <summary>
    /// Source lists for both caches. The AddSolution overload without a type appends here, while
    /// the overloads that take a type and outcome change the per-type lists instead.
    /// </summary>
    public List<ShootSolution> SuccessList = [];
    public List<ShootSolution> FailList = [];
    public SolutionWeight SuccessWeight = new();
    public SolutionWeight FailWeight = new();

    /// <summary>
    /// The types that have weight tables. Indexing SolutionWeight with another type throws
    /// KeyNotFoundException, so a new weighted type has to be added here, in SplitByType and in the
    /// XML methods.
    /// </summary>
    private static readonly ShootType[] WEIGHTED_TYPES = [ShootType.Shoot, ShootType.Layup];
    /// <summary>
    /// The order matters to SaveWeightInfo, which writes the Success element before Fail by walking
    /// this array.
    /// </summary>
    private static readonly bool[] OUTCOMES = [true, false];

    public SolutionGroup()
    {
        // NewTable fills every pairing of outcome and weighted type up front, so the other methods
        // can index both levels without testing for a missing key.
        SolutionWeight = NewTable(() => new OrderedDictionary<int, int>());
        mWeightIDsByCollection = NewTable(() => new OrderedDictionary<int, List<int>>());
        mTotalWeight = NewTable(() => new Dictionary<int, int>());
    }

    private static Dictionary<bool, Dictionary<ShootType, T>> NewTable<T>(Func<T> create)
    {
        var table = new Dictionary<bool, Dictionary<ShootType, T>>();
        foreach (bool outcome in OUTCOMES)
        {
            var byType = new Dictionary<ShootType, T>();
            // The factory runs once per pairing, giving each its own map. Passing in one shared
            // instance would mix the weights of made and missed shots.
            foreach (ShootType type in WEIGHTED_TYPES)
                byType[type] = create();
            table[outcome] = byType;
        }
        return table;
    }

    // ---- derived tables ----

    /// <summary>Splits both lists by shot type; only Shoot and Layup have lists.</summary>
    public void CacheByShootType()
    {
        mSuccessListByShootType = SplitByType(SuccessList);
        mFailListByShootType = SplitByType(FailList);
    }

    private static List<ShootSolution>?[] SplitByType(List<ShootSolution> solutions)
    {
        var byType = new List<ShootSolution>?[(int)ShootType.Count];
        // Both lists exist even when no solution fills them, because ChooseList takes null as an
        // unsupported type and an empty list as a reason to use Shoot.
        byType[(int)ShootType.Shoot] = [];
        byType[(int)ShootType.Layup] = [];
        foreach (ShootSolution s in solutions)
            TypeList(byType, s.Type, s.ID).Add(s);
        return byType;
    }

    private static List<ShootSolution> TypeList(List<ShootSolution>?[] byType, ShootType type, int solutionId)
    {
        // Rejects a type that is out of range or has no list, naming the solution so that bad data
        // can be traced. Before CacheByShootType has run, this also throws for Shoot and Layup
        // unless OnSolutionTypeChanged has created their slot.
        int index = (int)type;
        if (index < 0 || index >= byType.Length || byType[index] == null)
            throw new InvalidOperationException(string.Format("Solution {0} has shoot type {1}, which holds no solutions.", solutionId, type));
        return byType[index]!;
    }

    /// <summary>For each type and outcome: the weight IDs of every collection and the collection's total weight.</summary>
    public void InitializeWeightInfo()
    {
        foreach (ShootType type in WEIGHTED_TYPES)
        {
            foreach (bool outcome in OUTCOMES)
            {
                // A type without a list is skipped, which leaves the tables of that pairing as
                // they were instead of emptying them.
                List<ShootSolution>? list = ByType(outcome)[(int)type];
                if (list == null)
                    continue;
                // Example: a solution with collections [5, 5] and weight IDs [1, 2] gives 5 → [1,
                // 2]. A second solution with the membership (5, 1) adds nothing. With weights 1:30
                // and 2:70, the total of collection 5 is 100.
                var byCollection = new OrderedDictionary<int, List<int>>();
                foreach (ShootSolution s in list)
                {
                    int n = MembershipCount(s);
                    for (int i = 0; i < n; i++)
                    {
                        if (!byCollection.TryGetValue(s.CollectionsIDs[i], out List<int>? ids))
                        {
                            ids = [];
                            byCollection.Add(s.CollectionsIDs[i], ids);
                        }
                        // A weight belongs to the ID, not to each solution that uses it. A
                        // repeated ID would be added to the total again and skew the draw.
                        if (!ids.Contains(s.WeightIDs[i]))
                            ids.Add(s.WeightIDs[i]);
                    }
                }
                OrderedDictionary<int, int> weights = SolutionWeight[outcome][type];
                var totals = new Dictionary<int, int>();
                foreach (KeyValuePair<int, List<int>> entry in byCollection)
                {
                    int total = 0;
                    foreach (int id in entry.Value)
                    {
                        // Each weight ID that a solution uses must have an entry, even if its
                        // weight is 0. Failing here reports the bad data at load time instead of
                        // in the middle of a draw.
                        if (!weights.TryGetValue(id, out int w))
                            throw new KeyNotFoundException(string.Format(
                                "Weight ID {0} of collection {1} has no weight ({2}, {3}).", id, entry.Key, type, outcome ? "success" : "fail"));
                        total += w;
                    }
                    totals[entry.Key] = total;
                }
                // The new tables are stored only after the whole pairing has been summed, so an
                // exception leaves this pairing's old tables in place; pairings handled earlier
                // are already replaced.
                mWeightIDsByCollection[outcome][type] = byCollection;
                mTotalWeight[outcome][type] = totals;
            }
        }
    }

    /// <summary>The solutions by type, collection and weight ID, once per membership, in list order.</summary>
    public void CacheByTypeAndWeight()
    {
        mSuccessWeightListByShootType = BuildWeightLists(SuccessList);
        mFailWeightListByShootType = BuildWeightLists(FailList);
    }

    private static Dictionary<int, Dictionary<int, List<ShootSolution>>>[] BuildWeightLists(List<ShootSolution> solutions)
    {
        // The array stops before Dunk, so a solution whose type has that value or a higher one is
        // rejected below.
        var tables = new Dictionary<int, Dictionary<int, List<ShootSolution>>>[(int)ShootType.Dunk];
        for (int i = 0; i < tables.Length; i++)
            tables[i] = [];
        foreach (ShootSolution s in solutions)
        {
            int index = (int)s.Type;
            if (index < 0 || index >= tables.Length)
                throw new InvalidOperationException(string.Format("Solution {0} has shoot type {1}, which holds no solutions.", s.ID, s.Type));
            var byCollection = tables[index];
            int n = MembershipCount(s);
            for (int i = 0; i < n; i++)
            {
                if (!byCollection.TryGetValue(s.CollectionsIDs[i], out var byWeight))
                {
                    byWeight = [];
                    byCollection.Add(s.CollectionsIDs[i], byWeight);
                }
                if (!byWeight.TryGetValue(s.WeightIDs[i], out var list))
                {
                    list = [];
                    byWeight.Add(s.WeightIDs[i], list);
                }
                // A solution that names the same collection and weight ID twice is listed twice
                // here and is therefore twice as likely in the second draw. InitializeWeightInfo
                // still counts that weight once.
                list.Add(s);
            }
        }
        return tables;
    }

    // Memberships pair the two lists by position, up to the shorter one.
    private static int MembershipCount(ShootSolution s) =>
        s.CollectionsIDs.Count < s.WeightIDs.Count ? s.CollectionsIDs.Count : s.WeightIDs.Count;

    private List<ShootSolution>?[] ByType(bool goal) => goal ? mSuccessListByShootType : mFailListByShootType;

    // The type's list of that outcome, or the Shoot list when the type's list is empty.
    private List<ShootSolution> ChooseList(bool goal, ShootType shootType)
    {
        // An unsupported type throws, but a supported type with no solutions borrows the Shoot
        // list of the same outcome. The result can still be empty when Shoot has none either, so
        // callers must handle that.
        List<ShootSolution>?[] byType = ByType(goal);
        int index = (int)shootType;
        List<ShootSolution>? list = index >= 0 && index < byType.Length ? byType[index] : null;
        if (list == null)
            throw new InvalidOperationException(string.Format("Shoot type {0} holds no solutions.", shootType));
        if (list.Count == 0)
            list = byType[(int)ShootType.Shoot]!;
        return list;
    }

    // ---- lookups ----

    /// <summary>One uniform draw over the type's list of that outcome.</summary>
    public ShootSolution? GetSolution(bool goal, ShootType shootType, Random random)
    {
        List<ShootSolution> list = ChooseList(goal, shootType);
        // Reached when the type's list and the Shoot fallback are both empty. Returning before the
        // draw leaves the random sequence where it was.
        if (list.Count == 0)
            return null;
        return list[random.Range(0, list.Count)];
    }

    /// <summary>The first solution with the made (goal) or missed ID; draws nothing.</summary>
    public ShootSolution? GetSolutionListByGoal(bool goal, ShootType shootType, int succID, int failedID)
    {
        // The outcome selects both the ID and the list to search. With an empty Layup list the ID
        // is looked up among the Shoot solutions, and an ID that is not found gives null.
        int id = goal ? succID : failedID;
        // Walked as a span: the list is not changed during the walk, and every shot walks a sector's list.
        foreach (ShootSolution s in CollectionsMarshal.AsSpan(ChooseList(goal, shootType)))
        {
            if (s.ID == id)
                return s;
        }
        return null;
    }

    /// <summary>
    /// Two draws: a weight ID of the collection by weight, then one of the solutions with that membership.
    /// A collection whose weights are all 0 falls back to the uniform choice over the whole list.
    /// </summary>
    public ShootSolution? GetSolutionByCollectionsAndWeight(bool goal, ShootType shootType, int collectionID, Random random)
    {
        // A collection without members of this type and outcome gives null without a draw. There
        // is no fallback to Shoot here, unlike in GetSolution.
        if (!mTotalWeight[goal][shootType].TryGetValue(collectionID, out int total))
            return null;
        // With a total of 0 the loop below would have no weight to land on. This path makes one
        // draw instead of two and ignores the collection.
        if (total == 0)
            return GetSolution(goal, shootType, random);

        // Example: weights 1:30 and 2:70 give a total of 100. A draw of 29 picks ID 1, since 30 >
        // 29; a draw of 30 picks ID 2, since 30 > 30 fails and 100 > 30 holds. The strict
        // comparison gives ID 1 exactly its 30 values, and an ID of weight 0 is passed over.
        Number r = random.Range(0, total);
        Number sum = Number.Zero;
        // This value survives the loop if the running sum never exceeds the draw, which can happen
        // when weights were lowered after the totals were computed. Totals and weights must
        // therefore come from the same state.
        int chosen = 0;
        OrderedDictionary<int, int> weights = SolutionWeight[goal][shootType];
        foreach (int id in mWeightIDsByCollection[goal][shootType][collectionID])
        {
            sum += weights[id];
            if (sum > r)
            {
                chosen = id;
                break;
            }
        }
        var tables = (goal ? mSuccessWeightListByShootType : mFailWeightListByShootType)
                     ?? throw new InvalidOperationException("The weight lists are not built.");
        // The weight ID was chosen from tables built on the per-type lists, while these lists come
        // from the flat ones. Both must describe the same solutions, or the indexing throws
        // KeyNotFoundException.
        List<ShootSolution> list = tables[(int)shootType][collectionID][chosen];
        return list[random.Range(0, list.Count)];
    }

    public int GetSolutionWeight(ShootType type, int weightID, bool beSuccess) => SolutionWeight[beSuccess][type][weightID];

    // ---- XML weight form ----

    /// <summary>Reads the "Weight" element: Success and Fail, each with Shoot and LayUp texts "id:weight/...".</summary>
    public void LoadWeightInfo(XmlElement weightNode)
    {
        // Entries are added to the current maps, not swapped in, so loading twice into one group
        // fails on the first repeated ID. The derived tables are not touched; InitializeWeightInfo
        // has to follow.
        ArgumentNullException.ThrowIfNull(weightNode);
        XmlElement success = SolutionXml.Child(weightNode, "Success");
        XmlElement fail = SolutionXml.Child(weightNode, "Fail");
        ReadWeights(SolutionXml.Child(success, "Shoot").InnerText, SolutionWeight[true][ShootType.Shoot]);
        ReadWeights(SolutionXml.Child(success, "LayUp").InnerText, SolutionWeight[true][ShootType.Layup]);
        ReadWeights(SolutionXml.Child(fail, "Shoot").InnerText, SolutionWeight[false][ShootType.Shoot]);
        ReadWeights(SolutionXml.Child(fail, "LayUp").InnerText, SolutionWeight[false][ShootType.Layup]);
    }

    private static void ReadWeights(string text, OrderedDictionary<int, int> weights)
    {
        foreach (string entry in text.Split('/'))
        {
            // Pieces without exactly one colon are skipped silently. This lets empty text and a
            // trailing slash through: "1:30/2:70/" splits into two entries and one empty piece. A
            // piece with a colon but no valid integers throws.
            string[] parts = entry.Split(':');
            if (parts.Length != 2)
                continue;
            int id = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            int weight = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (!weights.TryAdd(id, weight))
                throw new ArgumentException(string.Format("Weight ID {0} is given twice.", id));
        }
    }

    public void SaveWeightInfo(XmlDocument pDoc, XmlElement pRoot)
    {
        ArgumentNullException.ThrowIfNull(pDoc);
        ArgumentNullException.ThrowIfNull(pRoot);
        // Produces the element that LoadWeightInfo reads, so the element names and the text form
        // must stay the same in both methods.
        XmlElement weight = pDoc.CreateElement("Weight");
        foreach (bool outcome in OUTCOMES)
        {
            XmlElement node = pDoc.CreateElement(outcome ? "Success" : "Fail");
            XmlElement shoot = pDoc.CreateElement("Shoot");
            shoot.InnerText = WeightText(SolutionWeight[outcome][ShootType.Shoot]);
            XmlElement layup = pDoc.CreateElement("LayUp");
            layup.InnerText = WeightText(SolutionWeight[outcome][ShootType.Layup]);
            node.AppendChild(shoot);
            node.AppendChild(layup);
            weight.AppendChild(node);
        }
        pRoot.AppendChild(weight);
    }

    private static string WeightText(OrderedDictionary<int, int> weights)
    {
        var text = new StringBuilder();
        foreach (KeyValuePair<int, int> entry in weights)
            text.Append(CultureInfo.InvariantCulture, $"{entry.Key}:{entry.Value}/");
        // Drops the slash after the last entry, so 1 → 30 and 2 → 70 become "1:30/2:70". An empty
        // map stays empty text, which ReadWeights turns back into no entries.
        if (text.Length > 0)
            text.Length--;
        return text.ToString();
    }

    // ---- authoring ----

    public void AddSolution(ShootSolution solution)
    {
        // The solution's own flag picks the list, and one already present is ignored. The per-type
        // lists do not show the addition until CacheByShootType runs.
        List<ShootSolution> list = solution.IsSuccess ? SuccessList : FailList;
        if (!list.Contains(solution))
            list.Add(solution);
    }

    /// <summary>
    /// The arguments decide the list, not the solution's own type and flag, and duplicates are not
    /// checked. The flat lists stay unchanged, so the next CacheByShootType discards an addition
    /// that they do not also hold.
    /// </summary>
    public void AddSolution(ShootType type, bool success, ShootSolution solution) => TypeList(ByType(success), type, solution.ID).Add(solution);

    public void AddSolutions(ShootType type, bool success, IEnumerable<ShootSolution> solutions)
    {
        foreach (ShootSolution s in solutions)
            AddSolution(type, success, s);
    }

    public void RemoveSolution(ShootType type, bool success, ShootSolution solution) =>
        TypeList(ByType(success), type, solution.ID).Remove(solution);

    public void OnSolutionTypeChanged(ShootType preType, ShootType curType, bool success, ShootSolution solution)
    {
        List<ShootSolution>?[] byType = ByType(success);
        TypeList(byType, preType, solution.ID).Remove(solution);
        // Unlike TypeList, the target slot may still be null: a type within range gets a new list
        // on first use. The solution's own Type is not set here.
        int index = (int)curType;
        if (index < 0 || index >= byType.Length)
            throw new InvalidOperationException(string.Format("Shoot type {0} holds no solutions.", curType));
        (byType[index] ??= []).Add(solution);
    }

    /// <summary>Weight maps holding only the placeholder 0 → 0, and no collections; totals stay.</summary>
    public void ResetWeight()
    {
        // New tables replace the old ones instead of clearing them, so a reference taken earlier
        // still holds the former weights.
        SolutionWeight = NewTable(() => new OrderedDictionary<int, int> { { 0, 0 } });
        mWeightIDsByCollection = NewTable(() => new OrderedDictionary<int, List<int>>());
    }

    public void RemoveOriginWeight()
    {
        foreach (bool outcome in OUTCOMES)
        {
            foreach (ShootType type in WEIGHTED_TYPES)
            {
                // Removes ID 0 from both tables whatever its weight, and does nothing where it is
                // absent.
                mWeightIDsByCollection[outcome][type].Remove(0);
                SolutionWeight[outcome][type].Remove(0);
            }
        }
    }

    public void CopySolutionWeight(Dictionary<bool, Dictionary<ShootType, OrderedDictionary<int, int>>> solutionWeight)
    {
        // The placeholder has to go first, or an incoming entry with ID 0 would collide with it in
        // Add. Other existing entries stay, and an ID present on both sides throws. The source
        // needs a map for each weighted type under both outcomes.
        RemoveOriginWeight();
        foreach (ShootType type in WEIGHTED_TYPES)
        {
            foreach (bool outcome in OUTCOMES)
            {
                OrderedDictionary<int, int> target = SolutionWeight[outcome][type];
                foreach (KeyValuePair<int, int> entry in solutionWeight[outcome][type])
                    target.Add(entry.Key, entry.Value);
            }
        }
    }

    public void InitializeWeight(Dictionary<bool, Dictionary<ShootType, OrderedDictionary<int, int>>> solutionWeight)
    {
        // Resetting first replaces the tables, so the argument may even be this group's own
        // SolutionWeight: its old maps are still intact when copied. The per-type lists and the
        // weights must both be in place before InitializeWeightInfo sums them.
        ResetWeight();
        CacheByShootType();
        CopySolutionWeight(solutionWeight);
        InitializeWeightInfo();
        CacheByTypeAndWeight();
    }

    /// <summary>
    /// Rebuilds the collections of one type and outcome from its list, then keeps in the weight map only the
    /// used IDs, adding weightID with weight 0. Totals are not recomputed.
    /// </summary>
    public void RefreshWeightInfo(ShootType type, int weightID, bool success)
    {
        OrderedDictionary<int, List<int>> byCollection = mWeightIDsByCollection[success][type];
        byCollection.Clear();
        // Gathers the IDs across all collections of this type and outcome, because the weight map
        // is shared by them and not kept per collection.
        var used = new List<int>();
        List<ShootSolution>? list = ByType(success)[(int)type];
        foreach (ShootSolution s in list ?? [])
        {
            int n = MembershipCount(s);
            for (int i = 0; i < n; i++)
            {
                if (!byCollection.TryGetValue(s.CollectionsIDs[i], out List<int>? ids))
                {
                    ids = [];
                    byCollection.Add(s.CollectionsIDs[i], ids);
                }
                if (!ids.Contains(s.WeightIDs[i]))
                    ids.Add(s.WeightIDs[i]);
                if (!used.Contains(s.WeightIDs[i]))
                    used.Add(s.WeightIDs[i]);
            }
        }

        OrderedDictionary<int, int> weights = SolutionWeight[success][type];
        // Differences are gathered first, since adding to the map while walking its keys would
        // throw. Example: weights 1:30 and 2:70, used IDs [1, 3] and weightID 3 give the changes
        // [2, 3]; 2 is removed and 3 is added with weight 0.
        var changed = new List<int>();
        foreach (int id in weights.Keys)
        {
            if (!used.Contains(id))
                changed.Add(id);
        }
        foreach (int id in used)
        {
            if (!weights.ContainsKey(id))
                changed.Add(id);
        }
        foreach (int id in changed)
        {
            if (id == weightID)
                weights.Add(id, 0);
            else
                weights.Remove(id);
        }
    }

    public override string ToString() => string.Format("Success count:{0} Fail count:{1}", SuccessList.Count, FailList.Count);
}
