/*
 * Exercises how SolutionGroup files shoot solutions by outcome and type and how it draws one,
 * alone or through ShootSolutionData, which finds the group by sector. Most tests build their
 * group with Build, which fills the lists and weights before running the caching calls in the
 * order they depend on. The random tests run a second generator from the same seed beside the one
 * under test and compare both the choice and the final state, so an added or dropped draw fails as
 * well. The remaining tests cover the XML form of the weight tables and their refresh after an
 * edit.
 */
using System.Xml;
using IM;
using static Core.Tests.skills.Flights;

namespace Core.Tests.skills;

public class SolutionGroupTests
{
    /// <summary>
    /// Each membership pair is split over two parallel lists: CollectionsIDs[i] belongs with
    /// WeightIDs[i], so both must keep the same length and order.
    /// </summary>
    private static ShootSolution Solution(int id, bool success, ShootType type, params (int Collection, int WeightId)[] memberships)
    {
        ShootSolution s = Made(id);
        s.Type = type;
        s.InitParams.IsSuccess = success;
        s.CollectionsIDs = memberships.Select(m => m.Collection).ToList();
        s.WeightIDs = memberships.Select(m => m.WeightId).ToList();
        return s;
    }

    /// <summary>
    /// Only the table for made shots of type Shoot receives weights. Missed solutions and other
    /// types must therefore come without memberships, or InitializeWeightInfo throws for a weight
    /// ID it cannot find.
    /// </summary>
    private static SolutionGroup Build(IEnumerable<ShootSolution> made, IEnumerable<ShootSolution> missed, params (int Id, int Weight)[] madeShootWeights)
    {
        var g = new SolutionGroup();
        g.SuccessList.AddRange(made);
        g.FailList.AddRange(missed);
        foreach (var (id, weight) in madeShootWeights)
            g.SolutionWeight[true][ShootType.Shoot].Add(id, weight);
        // The order matters: the solutions are sorted by type first, then the weights are resolved
        // for them, and the lists by type and weight come last.
        g.CacheByShootType();
        g.InitializeWeightInfo();
        g.CacheByTypeAndWeight();
        return g;
    }

    // Collection 0 meets weight ID 5 (weight 1) first, then 7 (weight 3); ID 7 has two solutions.
    private static SolutionGroup Weighted() => Build(
        [Solution(1, true, ShootType.Shoot, (0, 5)), Solution(2, true, ShootType.Shoot, (0, 7)), Solution(3, true, ShootType.Shoot, (0, 7), (2, 5)),
         Solution(4, true, ShootType.Layup)],
        [Solution(1, false, ShootType.Shoot)],
        (5, 1), (7, 3));

    [Fact]
    public void WeightedChoiceDrawsTheWeightIdThenTheSolution()
    {
        // Collection 0 has a total weight of 1 + 3 = 4, so the first draw is from 0 to 3. A 0
        // falls to weight ID 5, and 1, 2 or 3 fall to ID 7, whose two solutions are then equally
        // likely.
        SolutionGroup g = Weighted();
        var byWeightId = new Dictionary<int, int[]> { [5] = [1], [7] = [2, 3] };
        var drawn = new HashSet<int>();
        for (int seed = 1; seed <= 60; seed++)
        {
            var random = new IM.Random(seed);
            var reference = new IM.Random(seed);
            int r = reference.Range(0, 4);
            drawn.Add(r);
            int[] ids = byWeightId[r == 0 ? 5 : 7];
            // The second draw is mirrored even when weight ID 5 leaves just one candidate, because
            // the code under test has to consume the generator in the same way.
            int expected = ids[reference.Range(0, ids.Length)];

            ShootSolution? s = g.GetSolutionByCollectionsAndWeight(true, ShootType.Shoot, 0, random);
            Assert.Equal(expected, s!.ID);
            Assert.Equal(reference._curState, random._curState);
        }
        // Proves that the seeds reached all four values, including 0 and 1 on either side of the
        // border between the two weight IDs.
        Assert.Equal([0, 1, 2, 3], drawn.Order());
    }

    [Fact]
    public void CollectionTotalsSumDistinctWeightIds()
    {
        SolutionGroup g = Weighted();
        var random = new IM.Random(3);
        // Collection 2 holds only weight ID 5: its total is 1, so every draw picks solution 3.
        Assert.Equal(3, g.GetSolutionByCollectionsAndWeight(true, ShootType.Shoot, 2, random)!.ID);
        // The weight belongs to the ID, not to its users: two solutions carry ID 7, yet the answer
        // is 3 and not 6.
        Assert.Equal(3, g.GetSolutionWeight(ShootType.Shoot, 7, true));
    }

    [Fact]
    public void AllZeroWeightsFallBackToOneUniformDrawOverTheWholeList()
    {
        // Collection 0 holds solutions 1 and 3, both under weight ID 5 with weight 0, so its total
        // is 0. The fallback ignores the collection: solution 2, which is only in collection 1,
        // can be drawn too.
        SolutionGroup g = Build(
            [Solution(1, true, ShootType.Shoot, (0, 5)), Solution(2, true, ShootType.Shoot, (1, 6)), Solution(3, true, ShootType.Shoot, (0, 5))],
            [], (5, 0), (6, 2));
        for (int seed = 1; seed <= 20; seed++)
        {
            var random = new IM.Random(seed);
            var reference = new IM.Random(seed);
            // The IDs 1 to 3 stand at indexes 0 to 2 of the made list, hence the + 1.
            int expected = reference.Range(0, 3) + 1;
            Assert.Equal(expected, g.GetSolutionByCollectionsAndWeight(true, ShootType.Shoot, 0, random)!.ID);
            Assert.Equal(reference._curState, random._curState);
        }
    }

    [Fact]
    public void AnUnknownCollectionOrSectorDrawsNothing()
    {
        SolutionGroup g = Weighted();
        var random = new IM.Random(5);
        Assert.Null(g.GetSolutionByCollectionsAndWeight(true, ShootType.Shoot, 9, random));
        var data = new ShootSolutionData();
        // The group is filed under sector 0, so the two lookups in sector 1 below find no group at
        // all.
        data.SolutionGroups.Add(0, g);
        Assert.Null(data.GetSolution(1, true, ShootType.Shoot, 0, random));
        Assert.Null(data.GetSolutionByIDAndGoal(1, true, 1, 1));
        // The state starts out equal to the seed, so a 5 here shows that none of the failed
        // lookups used up a draw.
        Assert.Equal(5, random._curState);
    }

    /// <summary>
    /// The last two arguments are the ID for a made shot and the ID for a missed one, and the
    /// outcome decides which is read. With (true, 9, 2) the 2 is ignored although a made solution 2
    /// exists; with (false, 2, 1) missed solution 1 is found although no missed solution 2 exists.
    /// </summary>
    [Fact]
    public void LookupByIdReadsOnlyTheShootListOfTheOutcome()
    {
        SolutionGroup g = Weighted();
        var data = new ShootSolutionData();
        data.SolutionGroups.Add(4, g);
        Assert.Equal(2, data.GetSolutionByIDAndGoal(4, true, 2, 1)!.ID);
        Assert.Null(data.GetSolutionByIDAndGoal(4, true, 4, 1));       // 4 is a lay-up
        Assert.Null(data.GetSolutionByIDAndGoal(4, true, 9, 2));
        Assert.False(data.GetSolutionByIDAndGoal(4, false, 2, 1)!.IsSuccess);
    }

    [Fact]
    public void AnEmptyTypeListFallsBackToTheShootList()
    {
        SolutionGroup g = Build([Solution(1, true, ShootType.Shoot)], [Solution(2, false, ShootType.Layup)]);
        // No made lay-up exists, so the made Shoot list serves instead.
        Assert.Equal(1, g.GetSolution(true, ShootType.Layup, new IM.Random(1))!.ID);
        // The missed lay-up list has an entry of its own, so there is no fallback.
        Assert.Equal(2, g.GetSolution(false, ShootType.Layup, new IM.Random(1))!.ID);
        // The Shoot list is the last resort: when it is empty too, the result is null.
        Assert.Null(g.GetSolution(false, ShootType.Shoot, new IM.Random(1)));
        // A dunk has no list to be empty, so it throws instead of falling back.
        Assert.Throws<InvalidOperationException>(() => g.GetSolution(true, ShootType.Dunk, new IM.Random(1)));
    }

    [Fact]
    public void BrokenGroupsFailWhileBuilding()
    {
        // A dunk cannot be filed under a type and already stops the first caching step.
        var dunk = new SolutionGroup();
        dunk.SuccessList.Add(Solution(1, true, ShootType.Dunk));
        Assert.Throws<InvalidOperationException>(dunk.CacheByShootType);

        // Sorting by type succeeds here; the failure comes one step later, because weight ID 8 is
        // missing from the table for missed lay-ups.
        var missing = new SolutionGroup();
        missing.FailList.Add(Solution(1, false, ShootType.Layup, (0, 8)));
        missing.CacheByShootType();
        Assert.Throws<KeyNotFoundException>(missing.InitializeWeightInfo);
    }

    private static XmlElement Xml(string text)
    {
        var doc = new XmlDocument();
        doc.LoadXml(text);
        return doc.DocumentElement!;
    }

    [Fact]
    public void WeightTextsReadIntoTheirMapsAndWriteBack()
    {
        var g = new SolutionGroup();
        // An entry counts only when it splits into exactly two parts, so the empty piece after a
        // trailing slash, "odd" and "1:2:3" are skipped without an error.
        g.LoadWeightInfo(Xml("<Weight><Success><Shoot>5:1/7:3/</Shoot><LayUp></LayUp></Success>" +
                             "<Fail><Shoot>5:2</Shoot><LayUp>5:1/odd/1:2:3</LayUp></Fail></Weight>"));
        Assert.Equal([(5, 1), (7, 3)], g.SolutionWeight[true][ShootType.Shoot].Select(e => (e.Key, e.Value)));
        Assert.Empty(g.SolutionWeight[true][ShootType.Layup]);
        Assert.Equal([(5, 2)], g.SolutionWeight[false][ShootType.Shoot].Select(e => (e.Key, e.Value)));
        Assert.Equal([(5, 1)], g.SolutionWeight[false][ShootType.Layup].Select(e => (e.Key, e.Value)));

        var doc = new XmlDocument();
        XmlElement root = doc.CreateElement("root");
        g.SaveWeightInfo(doc, root);
        // Writing normalises the text: the trailing slash and the skipped entries are gone, and an
        // empty table still gets its element, with separate start and end tags.
        Assert.Equal("<Weight><Success><Shoot>5:1/7:3</Shoot><LayUp></LayUp></Success><Fail><Shoot>5:2</Shoot><LayUp>5:1</LayUp></Fail></Weight>", root.InnerXml);
    }

    /// <summary>
    /// Unlike an odd entry, these are errors: a weight ID given twice, a missing Fail element, and
    /// a missing LayUp element within Success.
    /// </summary>
    [Theory]
    [InlineData("<Weight><Success><Shoot>5:1/5:2</Shoot><LayUp/></Success><Fail><Shoot/><LayUp/></Fail></Weight>")]
    [InlineData("<Weight><Success><Shoot>5:1</Shoot><LayUp/></Success></Weight>")]
    [InlineData("<Weight><Success><Shoot>5:1</Shoot></Success><Fail><Shoot/><LayUp/></Fail></Weight>")]
    public void BrokenWeightElementsFail(string xml) =>
        Assert.ThrowsAny<Exception>(() => new SolutionGroup().LoadWeightInfo(Xml(xml)));

    [Fact]
    public void RefreshKeepsOnlyUsedWeightIdsAndAddsTheNewOne()
    {
        SolutionGroup g = Weighted();
        g.SuccessList[1].WeightIDs = [8];   // the editor gave solution 2 a new weight ID
        g.SolutionWeight[true][ShootType.Shoot].Add(9, 4);
        g.RefreshWeightInfo(ShootType.Shoot, 8, true);
        // ID 7 survives because solution 3 still uses it, ID 9 goes because no solution does, and
        // the new ID 8 enters with weight 0.
        Assert.Equal([(5, 1), (7, 3), (8, 0)], g.SolutionWeight[true][ShootType.Shoot].Select(e => (e.Key, e.Value)));

        // An ID the table holds but no solution uses cannot be the new one.
        g.SolutionWeight[true][ShootType.Shoot].Add(9, 4);
        Assert.Throws<ArgumentException>(() => g.RefreshWeightInfo(ShootType.Shoot, 9, true));
    }
}
