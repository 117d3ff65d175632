/*
 * Checks how buffs stack, run out, replace one another, change attributes and grant skills. The
 * buffs are text rows built by Row and parsed into the match's tables. Setup offers a stand-alone
 * BuffManager whose events and numeric effects are collected in lists and which moves on by Step;
 * tests about a player's attributes or the match loop use the player's own manager instead.
 * Durations are in seconds at 30 steps each, so step counts in the tests follow from the rows, and
 * changing a row can affect several tests.
 */
using Core.Tests.config;
using Core.Tests.math;
using IM;
using Core.Tests.skills;
using IM.Config;

namespace Core.Tests.match;

public sealed class BuffTests
{
    /// <summary>
    /// Writes the cells in column order, which differs from the parameter order: numeric and
    /// studies come before transform. Name the arguments when calling, and keep the cell order in
    /// line with the table's columns.
    /// </summary>
    private static string Row(int id, int group = 0, int priority = 0, string duration = "0", int maxStacks = 1, string ratio = "",
        string cycle = "", string addAttr = "", string conversions = "", string transform = "", string numeric = "", string studies = "") =>
        $"{id},B{id},{group},{priority},{duration},0,{maxStacks},{ratio},{cycle},{addAttr},{conversions},{numeric},{studies},{transform},0";

    /// <summary>
    /// A duration written 1:5 is five seconds of match time, a plain 3 is three seconds that also
    /// run while the match is paused, and 0 does not run out.
    /// </summary>
    private static readonly List<string> ROWS =
    [
        Row(1, maxStacks: 3, ratio: "0.5", addAttr: "1:10", duration: "1:5"),
        Row(2, maxStacks: 3, transform: "3|4"),
        Row(3), Row(4),
        Row(5, group: 5, priority: 3),
        Row(6, group: 5, priority: 2),
        Row(7, group: 5, priority: 3),
        Row(8, duration: "1:3"),
        Row(9, duration: "3"),
        Row(10, duration: "5", cycle: "2", numeric: "0:1"),
        Row(11, maxStacks: 0),
        Row(12, conversions: "1:2:0.5"),
        // Studies of the fixture's table: 3 grants skills 30 and 31, 4 grants 40, 6 grants 60 (not in the skill table).
        Row(13, studies: "3"),
        Row(14, studies: "4|6|99"),
        // Rows 1 and 12 again on attributes above the first 128 ids (the move speed's).
        Row(15, maxStacks: 3, ratio: "0.5", addAttr: "210:10", duration: "1:5"),
        Row(16, conversions: "210:216:0.5"),
    ];

    private sealed class Setup : IDisposable
    {
        public readonly MatchScope Scope;
        public readonly Match Match;
        public readonly List<string> Seen = new();
        /// <summary>
        /// Filled by the manager's callback, so a test can see when a numeric effect is applied.
        /// </summary>
        public readonly List<(NumericType, Number)> Numbers = new();
        public readonly BuffManager Buffs;

        public Setup()
        {
            Scope = new MatchScope(new TableSet { Buffs = ROWS });
            // Set before Duel so that the players it creates carry real BuffManagers, which some
            // tests cast to.
            Scope.Components.RealManagers = true;
            Match = Scope.Duel();
            // Separate from the player's own manager: what is added here does not show in
            // player.Attr, and match updates do not advance it.
            Buffs = new BuffManager((t, v) => Numbers.Add((t, v)), Match.Players[0]!.Logger, Match.Tables);
            // Gives strings like "Stacked 1x2", meaning buff 1 at two stacks. The stack number is
            // read when the event arrives, not at the end of the test.
            Buffs.Subject.Subscribe(e => Seen.Add(e switch
            {
                BuffInstanceEvent b => $"{e.GetType().Name.Replace("Buff", "").Replace("Event", "")} {b.Instance.Data.ID}x{b.Instance.StackNum}",
                _ => e.GetType().Name,
            }));
        }

        public void Step(int steps, bool paused = false)
        {
            for (int i = 0; i < steps; i++)
                Buffs.Update(Match.DeltaTime, paused);
        }

        public void Dispose() => Scope.Dispose();
    }

    [Fact]
    public void StacksRiseToTheLimitRestartTheTimeAndScaleTheAddition()
    {
        using var s = new Setup();
        Player player = s.Match.Players[0]!;
        for (int i = 0; i < 4; i++)
        {
            s.Buffs.Add(1);
            // One second passes between the second and third add, so the remaining time has
            // dropped below 5 and its return to 5 proves the restart. The fourth add stays at
            // three stacks but is still announced as Stacked.
            if (i == 1)
                s.Step(30);
        }
        // One second of steps (a little more than 1 s in fixed point) crosses two whole seconds from 5.
        Assert.Equal(["Added 1x1", "Triggered 1x1", "Stacked 1x2", "Updated 1x2", "Updated 1x2", "Stacked 1x3", "Stacked 1x3"], s.Seen);
        BuffInstance only = Assert.Single(s.Buffs.Buffs);
        Assert.Equal(new Number(5), only.RemainingTime);
        // 10 x (1 + (3 - 1) x 0.5)
        Assert.Equal(new Number(20), s.Buffs.GetAddAttr(player, 1));
        Assert.Equal(Number.Zero, s.Buffs.GetAddAttr(player, 2));
    }

    [Fact]
    public void TheStackThatReachesTheLimitTurnsIntoItsFollowUps()
    {
        using var s = new Setup();
        s.Buffs.Add(2);
        s.Buffs.Add(2);
        // The third add reaches the limit of 3, so the buff goes away at three stacks and its
        // follow-ups 3 and 4 take its place.
        s.Buffs.Add(2);
        Assert.Equal([3, 4], s.Buffs.Buffs.Select(b => b.Data.ID));
        Assert.Contains("Removed 2x3", s.Seen);
    }

    /// <summary>
    /// Buff 5 has priority 3. Buff 6 with 2 is turned away without an event, while buff 7 with an
    /// equal 3 replaces it, so a tie goes to the newcomer.
    /// </summary>
    [Theory]
    [InlineData(6, "5", "")]
    [InlineData(7, "7", "Removed 5x1,Added 7x1,Triggered 7x1")]
    public void AGroupKeepsItsHigherPriorityBuff(int newcomer, string kept, string events)
    {
        using var s = new Setup();
        s.Buffs.Add(5);
        s.Seen.Clear();
        s.Buffs.Add(newcomer);
        Assert.Equal(kept, string.Join(",", s.Buffs.Buffs.Select(b => b.Data.ID)));
        Assert.Equal(events, string.Join(",", s.Seen));
    }

    [Fact]
    public void MatchTimeBuffsStandStillWhileTheMatchClockIsStoppedAndNaturalOnesRun()
    {
        using var s = new Setup();
        s.Buffs.Add(8);
        s.Buffs.Add(9);
        // Two paused seconds leave buff 8 at its full 3 and bring buff 9 from 3 to 1, give or take
        // the rounding of the step.
        s.Step(60, paused: true);
        Assert.Equal(new Number(3), s.Buffs.Buffs[0].RemainingTime);
        Assert.True(IM.Math.Abs(s.Buffs.Buffs[1].RemainingTime - Number.One) < new Number(0, 1000));
        s.Seen.Clear();
        s.Step(30);
        // The filter would also catch an "Updated 9x1", so this shows that the unpaused kind runs
        // out without announcing whole seconds.
        Assert.Equal(["Removed 9x1"], s.Seen.Where(e => e.EndsWith("9x1")));
        // With the 30 steps above this makes three running seconds, the whole duration of buff 8.
        s.Step(60);
        Assert.Empty(s.Buffs.Buffs);
        Assert.Equal(["Updated 8x1", "Updated 8x1", "Updated 8x1"], s.Seen.Where(e => e.StartsWith("Updated 8")));
    }

    [Fact]
    public void APeriodicBuffAppliesItsNumbersAtEachPeriodNotWhenAdded()
    {
        using var s = new Setup();
        s.Buffs.Add(10);
        // Adding the buff triggers it but applies no numbers; the first application waits for a
        // full period.
        Assert.Empty(s.Numbers);
        var fired = new List<int>();
        for (int step = 1; step <= 5 * 30; step++)
        {
            int before = s.Numbers.Count;
            s.Step(1);
            if (s.Numbers.Count > before)
                fired.Add(step);
        }
        // The period is 2 s, so it fires at steps 60 and 120; the next would come at 6 s, after
        // the end at 5 s. The three Triggered events are the add and these two periods.
        Assert.Equal([60, 120], fired);
        Assert.Empty(s.Buffs.Buffs);
        Assert.Equal(3, s.Seen.Count(e => e.StartsWith("Triggered")));
    }

    [Fact]
    public void ConversionsAddTheSourceAttributeTimesTheRate()
    {
        using var s = new Setup();
        Player player = s.Match.Players[0]!;
        // Read from the player, whose attributes this separate manager does not touch, so the rate
        // of 0.5 applies to an unchanged value.
        Number source = player.Attr((Attr)1);
        s.Buffs.Add(12);
        Assert.Equal(source * Number.Half, s.Buffs.GetAddAttr(player, 2));
        Assert.True(s.Buffs.IsActive(12));
        Assert.False(s.Buffs.IsActive(1));
    }

    [Theory]
    [InlineData(1, 12, 1, 2)]
    [InlineData(15, 16, 210, 216)]
    public void APlayersAttributeFollowsEveryChangeOfItsBuffsItsSkillAndItsConversions(int addBuff, int conversionBuff, int attr, int converted)
    {
        using var s = new Setup();
        Player player = s.Match.Players[0]!;
        var buffs = (BuffManager)player.BuffManager!;
        FakeStateMachine machine = s.Scope.Components.Machines[player];
        // Taken before any buff is added, as the base for the sums below. Attributes are read
        // again after each change, so a value that failed to follow would show.
        Number bare = player.Attr((Attr)attr), second = player.Attr((Attr)converted);
        buffs.Add(addBuff);
        Assert.Equal(bare + new Number(10), player.Attr((Attr)attr));
        buffs.Add(addBuff);
        // The second stack adds half of the 10 again: 10 x (1 + 1 x 0.5) = 15.
        Assert.Equal(bare + new Number(15), player.Attr((Attr)attr));
        // The conversion reads the first attribute as it stands with the stacks.
        buffs.Add(conversionBuff);
        Assert.Equal(second + (bare + new Number(15)) * Number.Half, player.Attr((Attr)converted));
        var skillRow = new SkillData { __ID = 2, __PlayerStates = [PlayerStateType.Shoot] };
        skillRow.__Attributes.Add(attr, new Number(10));
        // A pending skill adds its own 10 to the attribute on top of the 15, and the gain must
        // vanish when the skill is cleared.
        machine.PendingSkill = new Skill { Data = skillRow };
        Assert.Equal(bare + new Number(25), player.Attr((Attr)attr));
        machine.PendingSkill = default;
        // Six seconds outlast the 5 s buff but not the conversion, which has no duration, so the
        // second attribute keeps half of the bare first one.
        for (int i = 0; i < 6 * 30; i++)
            buffs.Update(s.Match.DeltaTime, false);
        Assert.Equal(bare, player.Attr((Attr)attr));
        Assert.Equal(second + bare * Number.Half, player.Attr((Attr)converted));
    }

    [Fact]
    public void APlayersStepsRunOutItsTimedBuffsBesideAnUntimedOne()
    {
        using var s = new Setup();
        var buffs = (BuffManager)s.Match.Players[0]!.BuffManager!;
        // Without a cycle or a duration a buff's update does nothing, and the steps may leave it alone.
        buffs.Add(3);
        // The untimed buff has the manager to itself for a second, after which a timed buff must
        // still be counted down.
        for (int i = 0; i < 30; i++)
            s.Match.Update(null);
        buffs.Add(9);
        for (int i = 0; i < 4 * 30; i++)
            s.Match.Update(null);
        Assert.Equal([3], buffs.Buffs.Select(b => b.Data.ID));
        // Repeats the round after the first timed buff ran out, to show that a later one is
        // stepped again.
        buffs.Add(9);
        for (int i = 0; i < 4 * 30; i++)
            s.Match.Update(null);
        Assert.Equal([3], buffs.Buffs.Select(b => b.Data.ID));
    }

    [Fact]
    public void TheTableHoldsAtLeastOneStackAndRefusesConversionCycles()
    {
        BuffConfig table = Tables.Read<BuffConfig>("Buff", ROWS.ToArray());
        Assert.Equal(1, table.GetRowData(11)!.MaxStacks);
        // The loop 1 to 2 to 3 to 1 is spread over two rows, so it comes to light just when the
        // rows are checked together.
        var error = Assert.Throws<ConfigReadException>(() =>
            Tables.Read<BuffConfig>("Buff", [Row(1, conversions: "1:2:0.5"), Row(2, conversions: "2:3:1|3:1:1")]));
        Assert.Contains("1->2->3->1", error.Message);
    }

    [Fact]
    public void BuffsGrantTheActiveSkillsOfTheirStudiesByInputAndCommand()
    {
        using var scope = new MatchScope(new TableSet { Buffs = ROWS });
        scope.Components.RealManagers = true;
        Match match = scope.Duel();
        MatchTables t = match.Tables;
        // Takes over the match's tables but swaps in a skill table that holds 30, 31 and 40, the
        // skills the studies below refer to.
        var tables = new MatchTables
        {
            MatchRule = t.MatchRule, Area = t.Area, Body = t.Body, NpcData = t.NpcData, BallSkin = t.BallSkin, BuffAddRatio = t.BuffAddRatio,
            GoalShow = t.GoalShow, MatchShow = t.MatchShow, InputDrag = t.InputDrag, RimBoard = t.RimBoard, MatchGround = t.MatchGround, ShootSolution = t.ShootSolution,
            Buff = t.Buff, SkillStudy = t.SkillStudy,
            SkillData = SkillTables.Skills(SkillTables.Skill(30, 0, "1", inputs: "None&Shoot"),
                SkillTables.Skill(31, 0, "1", inputs: "Forward&Break|None&Shoot"), SkillTables.Skill(40, 0, "1", inputs: "Right&Block")),
        };
        var buffs = new BuffManager((_, _) => { }, match.Players[0]!.Logger, tables);
        var shoot = new SkillInput(Command.Shoot);

        Assert.Empty(buffs.GetSkills(shoot));
        Assert.False(buffs.CommandAvailable(Command.Shoot));

        buffs.Add(13);
        Assert.Equal([30, 31], buffs.GetSkills(shoot).Select(k => k.ID));
        // Skill 31 accepts Forward with Break or a plain Shoot, so it is found through either
        // input; skill 30 has no Break.
        Assert.Equal([31], buffs.GetSkills(new SkillInput(Dir.Forward, Command.Break)).Select(k => k.ID));
        // The input's direction counts for the skill list, not for whether the command is there at all.
        Assert.Empty(buffs.GetSkills(new SkillInput(Dir.Right, Command.Break)));
        Assert.True(buffs.CommandAvailable(Command.Break));
        Assert.False(buffs.CommandAvailable(Command.Block));

        // A missing study or skill grants nothing and breaks nothing.
        buffs.Add(14);
        Assert.Equal([40], buffs.GetSkills(new SkillInput(Dir.Right, Command.Block)).Select(k => k.ID));
        Assert.True(buffs.CommandAvailable(Command.Block));
        // Skill 31 uses Forward as a direction, which does not make it available as a command.
        Assert.False(buffs.CommandAvailable(Command.Forward));
    }
}
