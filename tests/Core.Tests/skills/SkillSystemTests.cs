/*
 * Checks how SkillSystem gathers candidate skills for an input, picks one by priority, weight and
 * a random draw, and then matches its conditions. Each match is built from table rows written in
 * the test itself, so an expected pick can be worked out from the row arguments. GetSkills returns
 * the candidates, SelectSkillByPriority takes an explicit draw, and GetSkill joins both steps
 * using the match's generator. CommandSetTests covers the command set separately.
 */
using Core.Tests.config;
using Core.Tests.match;
using Core.Tests.math;
using IM;
using IM.Config;
using static Core.Tests.skills.SkillTables;

namespace Core.Tests.skills;

public sealed class SkillSystemTests
{
    /// <summary>
    /// This press leads to rows whose inputs are None&amp;Shoot; rows asking for None&amp;Block are
    /// not candidates for it.
    /// </summary>
    private static readonly ClientInput DOWN = new(DragInputType.Down, 10, 20);

    /// <summary>
    /// The draw must happen even when nothing can be picked, otherwise the generator would advance
    /// differently depending on the candidates, and later random results in the match would shift.
    /// </summary>
    [Theory]
    [InlineData("None&Shoot", 1)]
    [InlineData("None&Block", 0)]
    public void EveryGetSkillDrawsExactlyOnceWithOrWithoutACandidate(string inputs, int found)
    {
        using var m = new SkillMatch(Skills(Skill(1, 1, "1", inputs: inputs)), seed: 99);
        // A second generator with the match's seed predicts the state. This works only while
        // building the match draws nothing.
        var expected = new IM.Random(99);
        for (int i = 0; i < 3; i++)
        {
            Skill skill = m.P(0).SkillSystem!.GetSkill(DOWN, false);
            Assert.Equal(found == 1, skill.IsSet);
            // Reading value advances the generator, so the discarded read stands for the one draw
            // GetSkill makes.
            _ = expected.value;
            Assert.Equal(expected._curState, m.Match.Random._curState);
        }
    }

    /// <summary>
    /// The draw is compared with running totals: ID 1 ends at 0.3 and ID 2 at 0.5. IDs 3 and 4 have
    /// equal weights and split the rest, so 0.6 lands on 3 and 0.8 on 4.
    /// </summary>
    [Theory]
    // Priority 5 keeps 0.3 and 0.2, priority 3 shares the remaining 0.5, priority 1 gets nothing.
    [InlineData("0.1", 1)]
    [InlineData("0.31", 2)]
    [InlineData("0.6", 3)]
    [InlineData("0.8", 4)]
    [InlineData("0.99", 4)]
    public void PriorityGroupsTakeTheirWeightsWhileTheyFitAndShareTheRemainder(string r, int picked)
    {
        using var m = new SkillMatch(Skills(
            Skill(5, 1, "1", type: "Basic"), Skill(4, 3, "1"), Skill(3, 3, "1"), Skill(2, 5, "0.2"), Skill(1, 5, "0.3")));
        SkillSystem skills = m.Skills(0);
        List<Skill> candidates = skills.GetSkills(DOWN, false, null);
        // Candidates keep the order of the table rows; sorting by priority is left to the
        // selection.
        Assert.Equal([5, 4, 3, 2, 1], candidates.Select(s => s.Data!.ID));
        Assert.Equal(picked, skills.SelectSkillByPriority(candidates, Number.Parse(r)).Data!.ID);
    }

    /// <summary>
    /// With a single group totalling 0.5, the weights are not stretched to fill the range. A span
    /// excludes its upper end: 0.49 still gives ID 2, while 0.5 gives no skill, shown here as 0.
    /// </summary>
    [Theory]
    [InlineData("0.2", 1)]
    [InlineData("0.49", 2)]
    [InlineData("0.5", 0)]
    public void ADrawBeyondTheWeightsOfTheOnlyGroupSelectsNothing(string r, int picked)
    {
        using var m = new SkillMatch(Skills(Skill(1, 1, "0.25"), Skill(2, 1, "0.25")));
        SkillSystem skills = m.Skills(0);
        Skill skill = skills.SelectSkillByPriority(skills.GetSkills(DOWN, false, null), Number.Parse(r));
        Assert.Equal(picked, skill.Data?.ID ?? 0);
    }

    /// <summary>
    /// In each case come the super skill's inputs, the expected candidates and four expected picks.
    /// Row 40 has priority 0, below row 30's 1, so winning four times shows that super skills go
    /// ahead of the priority order.
    /// </summary>
    public static TheoryData<string, int[], int[]> SuperCases => new()
    {
        // Rows 30 and 31 are the player's skills, 40 its super skill; 31 overrides the basic row 1.
        { "None&Shoot", [30, 40], [40, 40, 40, 40] },
        { "None&Block", [30], [30, 30, 30, 30] },
    };

    [Theory]
    [MemberData(nameof(SuperCases))]
    public void ASuperSkillAmongTheCandidatesOutranksTheRestAndOverriddenRowsAreGone(string superInputs, int[] candidates, int[] picks)
    {
        var home = Records.Human(0);
        home.SkillList.Add(3);
        home.SuperSkillList.Add(4);
        using var m = new SkillMatch(Skills(
            Skill(1, 9, "1"), Skill(30, 1, "1", type: "Natural"), Skill(31, 1, "1", type: "Natural", inputs: "None&Block", overrides: "1"),
            Skill(40, 0, "1", type: "Natural", inputs: superInputs)), home: [home]);
        SkillSystem skills = m.Skills(0);
        // Row 31 takes Block inputs and is no candidate for the press, yet its override still
        // removes row 1 from the player's skills.
        Assert.Equal([30, 31, 40], skills.AllSkills.Select(s => s.ID));
        Assert.Equal(candidates, skills.GetSkills(DOWN, false, null).Select(s => s.Data!.ID));
        Assert.Equal(picks, Enumerable.Range(0, 4).Select(_ => skills.GetSkill(DOWN, false).Data!.ID));
        Assert.True(skills.ContainsCommand(Command.Shoot));
        Assert.False(skills.ContainsCommand(Command.Break));
    }

    /// <summary>
    /// Row 3 drops out because its interruption list starts with 3, and row 4 because of its area
    /// alone, since its interruptions are blank like those of row 1.
    /// </summary>
    [Fact]
    public void CandidatesFollowInterruptionEntriesAndAreas()
    {
        using var m = new SkillMatch(Skills(
            Skill(1, 1, "1"), Skill(2, 1, "1", interruptions: "0|3"), Skill(3, 1, "1", interruptions: "3"),
            Skill(4, 1, "1", areas: "Special"), Skill(5, 1, "1", areas: "Invalid|Far")));
        // Without a check only rows whose first entry is 0 stay; with one, no window is open.
        Assert.Equal([1, 2, 5], m.Skills(0).GetSkills(DOWN, false, null).Select(s => s.Data!.ID));
        Assert.Empty(m.Skills(0).GetSkills(DOWN, true, null));
    }

    /// <summary>
    /// Conditions joined by a bar must hold together: the distance test passes alone but fails
    /// beside WithBall=1. A slash separates groups, one per player state. A SkillResult parameter
    /// sets the outcome after the conditions pass, and the value 0 turns a pass into a failure.
    /// </summary>
    public static TheoryData<string, string, bool, SkillResult> ConditionCases => new()
    {
        { "", "", true, SkillResult.None },
        { "DistToBasket<100", "", true, SkillResult.None },
        { "DistToBasket>100", "", false, SkillResult.Failed },
        { "DistToBasket<100|WithBall=1", "", false, SkillResult.Failed },
        { "DistToBasket<100", "SkillResult:1", true, SkillResult.Success },
        { "DistToBasket<100", "SkillResult:0", false, SkillResult.Failed },
        // The first group only belongs to the first state; the second has no state to be tested for.
        { "WithBall=0/WithBall=1", "", true, SkillResult.None },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void ASkillsConditionsAreMatchedThroughTheSkillSystem(string conditions, string parameters, bool holds, SkillResult result)
    {
        using var m = new SkillMatch(Skills(Skill(1, 1, "1", conditions: conditions, parameters: parameters)));
        SkillSystem skills = m.Skills(0);
        Skill skill = skills.GetSkill(DOWN, false);
        // The interface form and the ref form must agree on the same skill. Result is read after
        // both have run.
        Assert.Equal(holds, ((ISkillSystem)skills).MatchCondition(skill));
        Assert.Equal(holds, skills.MatchCondition(ref skill));
        Assert.Equal(result, skill.Result);
        Assert.Null(skill.Target);
    }

    /// <summary>
    /// The picked skill has no target, so measuring the distance to it throws. The system must turn
    /// that into a failed match and log the skill by instance number, row ID and name.
    /// </summary>
    [Fact]
    public void AnErrorWhileMatchingFailsTheSkillAndIsLogged()
    {
        using var m = new SkillMatch(Skills(Skill(1, 1, "1", conditions: "DistToTarget<3")));
        Skill skill = m.Skills(0).GetSkill(DOWN, false);
        using var log = new LogCapture();
        Assert.False(m.Skills(0).MatchCondition(ref skill));
        Assert.Equal(SkillResult.Failed, skill.Result);
        Assert.Contains(log.Messages, line => line.Contains("Exception on match condition for skill:(0 1 S1)"));
    }

    /// <summary>
    /// The same condition passes for a fresh skill, so the result set beforehand is what makes the
    /// match fail.
    /// </summary>
    [Fact]
    public void AFailedSkillStaysFailedWhenItsGroupsPass()
    {
        using var m = new SkillMatch(Skills(Skill(1, 1, "1", conditions: "DistToBasket<100")));
        Skill skill = m.Skills(0).GetSkill(DOWN, false);
        skill.Result = SkillResult.Failed;
        Assert.False(m.Skills(0).MatchCondition(ref skill));
    }

    [Fact]
    public void ATableWithoutBasicRowsIsRefused()
    {
        // Called outside the assertion so that an error while collecting names fails the test
        // instead of passing for the expected refusal.
        MatchScope.CollectAnimatorNames();
        Assert.ThrowsAny<Exception>(() => new SkillMatch(Skills(Skill(1, 1, "1", type: "Natural"))).Dispose());
    }
}

/// <summary>
/// The probes include direct neighbours of added values, such as 129 and 131 around 130, plus
/// negative and large ones, so a set that wraps or merges values would be caught.
/// </summary>
public sealed class CommandSetTests
{
    [Fact]
    public void HoldsExactlyTheCommandsAddedAtAnyValue()
    {
        var set = new CommandSet();
        int[] added = [3, 130, 0, -5, 5000, 1023];
        foreach (int value in added)
            set.Add((Command)value);
        foreach (int value in new[] { 3, 130, 0, -5, 5000, 1023, 4, 2, 131, 129, -6, 1024, 4999, 100000 })
            Assert.Equal(added.Contains(value), set.Contains((Command)value));
    }
}
