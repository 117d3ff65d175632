/*
 * Checks what a Player takes from its match record and the config tables, and how that state
 * behaves during play: identity, computer behaviour, attributes, skills, shows, bonuses,
 * restrictions, distances and clip overrides. A typical test fills a MatchPlayerInfo, builds a
 * match from it in a MatchScope and reads the finished player. Records and tables have to be
 * filled before the build, while scope.Components.Machines is looked up by player and so can be
 * used only after it. Some expectations concern the record itself, because building may correct
 * values in it.
 */
using Core;
using Core.Tests.config;
using Core.Tests.math;
using IM;
using IM.Config;

namespace Core.Tests.match;

public sealed class PlayerTests
{
    [Fact]
    public void IdentityAndTheLoggerIdentifier()
    {
        using var scope = new MatchScope();
        MatchPlayerInfo record = Records.Human(0, playerId: 1234);
        record.Gender = 2;
        // The player is expected to report JobID 1 below, so this 7 must not be carried over from
        // the record.
        record.JobID = 7;
        // One warm-up is enough for IsWarmUpState to be true.
        record.WarmUpNum = 1;
        Match match = scope.Build([record], [Records.Human(1)]);
        Player player = match.Players[0]!;

        // The form is (slot|side|player id), with H for home and A for away. Logger names are
        // built on it, so a change here also renames the loggers looked up below.
        Assert.Equal("(0|H|1234)", player.ToString());
        Assert.Equal("(1|A|1001)", match.Players[1]!.ToString());
        Assert.Equal("(0|H|1234):Player", player.Logger.FullName);
        Assert.Equal("(0|H|1234):Attr", player.AttrLogger.FullName);
        // These two loggers are found by domain and name, which shows that they are registered
        // under the match's own log domain.
        Assert.NotNull(LogManager.GetLogger(match.LogDomain, "(0|H|1234):Buff"));
        Assert.NotNull(LogManager.GetLogger(match.LogDomain, "(0|H|1234):Input"));
        Assert.Equal((1234u, record.RoleID, "P0", 1, 2, 1, 1, true), (player.ID, player.RoleID, player.Name, player.JobID, player.Gender, player.TeamSize, player.Body!.Id, player.IsWarmUpState));
        Assert.Same(match.Team(TeamCamp.Home), player.Team);
        Assert.Equal(TeamCamp.Home, player.TeamIndex);
        Assert.Equal("Logic orientation (0|H|1234)", player.DebugIndicatorName);

        scope.Destroy(match);
        // Destroying the match must remove the names from the domain; LogDomain itself can still
        // be read afterwards.
        Assert.Null(LogManager.GetLogger(match.LogDomain, "(0|H|1234):Input"));
        Assert.Null(LogManager.GetLogger(match.LogDomain, "(0|H|1234):Buff"));
    }

    /// <summary>
    /// 0x10001 has 1 in its low sixteen bits and is human; 0x10000 and 5 &lt;&lt; 35 have zeros
    /// there and are computer players. The higher bits then choose the behaviour: 0x10000 gives the
    /// same 100 and 3 as 0, while 5 &lt;&lt; 35 leads to 200 and 4.
    /// </summary>
    [Theory]
    [InlineData(0x10001UL, false, 100, 1)]
    [InlineData(0UL, true, 100, 3)]
    [InlineData(0x10000UL, true, 100, 3)]
    [InlineData(5UL << 35, true, 200, 4)]
    public void TheLowSixteenBitsOfTheRoleIdMarkAComputerPlayerAndTheHighOnesItsRow(ulong roleId, bool npc, int actionId, int accuracyId)
    {
        using var scope = new MatchScope();
        MatchPlayerInfo record = Records.Human(1);
        record.RoleID = roleId;
        record.BallLevel = 9;
        // The side also holds a human, so an NPC takes its behaviour from AiRole.
        Match match = scope.Build([Records.Human(0), record], [Records.Human(2)]);
        Player player = match.Players[1]!;
        Assert.Equal((npc, npc), (record.IsNpc, player.IsNpc));
        // The ball level is read from the record, not the player: building clears a computer
        // player's 9 to 0 there and leaves a human's alone.
        Assert.Equal((actionId, accuracyId, npc ? 0 : 9), (player.AIActionID, player.AIAccuracyID, record.BallLevel));
    }

    [Fact]
    public void AComputerPlayerWithoutAHumanMateTakesItsBehaviourFromAiNpc()
    {
        using var scope = new MatchScope();
        // The human plays for the other side and so does not count as a mate; the computer player
        // is alone in its team.
        Match match = scope.Build([Records.Human(0)], [Records.Npc(1, npcRow: 5)]);
        Assert.Equal((8, 4), (match.Players[1]!.AIActionID, match.Players[1]!.AIAccuracyID));
    }

    /// <summary>
    /// Id 100 still belongs to the hundredths, so 250 reads as 2.5 there and as 250 from id 101 on.
    /// </summary>
    [Theory]
    [InlineData(100u, 250u, "2.5")]
    [InlineData(101u, 250u, "250")]
    [InlineData(5u, 250u, "2.5")]
    [InlineData(150u, 250u, "250")]
    public void RecordAttributesAreHundredthsUpToId100(uint id, uint value, string expected)
    {
        using var scope = new MatchScope();
        MatchPlayerInfo record = Records.Human(0);
        record.Attributes[id] = value;
        Match match = scope.Build([record], [Records.Human(1)]);
        Assert.Equal(Number.Parse(expected), match.Players[0]!.Attr((Attr)id));
    }

    /// <summary>
    /// Both rows work out 10 - 15 = -5. Strength is a body value and is raised to 0, whereas
    /// ShootNear is not and keeps its -5.
    /// </summary>
    [Theory]
    [InlineData(Attr.Strength, "0")]
    [InlineData(Attr.ShootNear, "-5")]
    public void BodyValuesNeverDropBelowZero(Attr attr, string expected)
    {
        using var scope = new MatchScope();
        // Stands in for the buff total of the tested id alone, so other attributes keep their
        // record values.
        scope.Components.BuffAttr = id => id == (int)attr ? new Number(-15) : Number.Zero;
        MatchPlayerInfo record = Records.Human(0);
        // A base of 10 with buff additions of -15.
        record.Attributes[(uint)attr] = 1000;
        Match match = scope.Build([record], [Records.Human(1)]);
        Assert.Equal(Number.Parse(expected), match.Players[0]!.Attr(attr));
    }

    [Fact]
    public void TheEffectiveAttributeScalesTheBaseThenAddsSkillBuffAndRecordValues()
    {
        using var scope = new MatchScope();
        // The buffs add 0.5 to the scale companion (1001) and 1 to the attribute itself.
        scope.Components.BuffAttr = id => id == 1001 ? Number.Half : (id == 1 ? Number.One : Number.Zero);
        MatchPlayerInfo record = Records.Human(0);
        record.Attributes[1] = 400;
        record.AddAttrs[1] = 25;
        Match match = scope.Build([record], [Records.Human(1)]);
        Player player = match.Players[0]!;
        // Traced: 400 hundredths give a base of 4, the scale 1 + 0.5 makes it 6, the buff adds 1
        // and the record's 25 hundredths add 0.25, which makes 7.25. Scaling after the additions
        // would give a different result.
        Assert.Equal(Number.Parse("7.25"), player.Attr(Attr.ShootNear));

        var skillRow = new SkillData { __ID = 2, __PlayerStates = [PlayerStateType.Shoot] };
        skillRow.__Attributes.Add(1, new Number(10));
        // A pending skill counts at once, without rebuilding the player: its 10 is added unscaled,
        // 7.25 + 10 = 17.25.
        scope.Components.Machines[player].PendingSkill = new Skill { Data = skillRow };
        Assert.Equal(Number.Parse("17.25"), player.Attr(Attr.ShootNear));
    }

    [Fact]
    public void SkinZeroBecomesSkinOneInTheRecordToo()
    {
        using var scope = new MatchScope();
        MatchPlayerInfo fire = Records.Human(1);
        fire.BallSkinID = 2;
        MatchPlayerInfo plain = Records.Human(0);
        Match match = scope.Build([plain], [fire]);
        // The corrected skin number is written back, so the record and the player agree on 1 and
        // the basic material is used.
        Assert.Equal((1, 1, "balls^mat_basic"), (plain.BallSkinID, match.Players[0]!.CurrentBallSkinID, match.Players[0]!.CurrentBallSkinMat));
        Assert.Equal((2, "balls^mat_fire"), (match.Players[1]!.CurrentBallSkinID, match.Players[1]!.CurrentBallSkinMat));
    }

    [Fact]
    public void LearnedSkillsDropZerosAndRepeatsAndSuperSkillsFollow()
    {
        using var scope = new MatchScope();
        MatchPlayerInfo record = Records.Human(0);
        // The 0 and the second 3 disappear, leaving skill 3 with its entries 30 and 31. Repeats
        // are dropped within a list, not across the two: skill 3 is also a super skill, so 30 and
        // 31 appear again after 40.
        record.SkillList.AddRange([0, 3, 3]);
        record.SuperSkillList.AddRange([4, 3]);
        scope.Build([record], [Records.Human(1)]);
        // Created logs the components made for both players; the prefixes pick out the skills and
        // triggers of player 0.
        string[] created = scope.Components.Created.Where(c => c.StartsWith("(0|H|1000):Skills") || c.StartsWith("(0|H|1000):Triggers")).ToArray();
        Assert.Equal(["(0|H|1000):Skills 30 31 40 30 31 / 40 30 31", "(0|H|1000):Triggers 300 400 401"], created);
    }

    [Fact]
    public void GoalShowsTheMatchCannotUseBecomeZero()
    {
        using var scope = new MatchScope();
        MatchPlayerInfo record = Records.Human(0);
        // Show 9 needs two own mates; a team of one cannot play it.
        record.GoalShowData.GoalShows.AddRange([7, 0, 9]);
        record.RandomShow.GoalShows.AddRange([9, 7, 7, 0]);
        Match match = scope.Build([record], [Records.Human(1)]);
        // An unusable show turns into 0 in its own place, so the remaining shows keep their
        // positions.
        Assert.Equal([7, 0, 0], match.Players[0]!.GoalShows);
        // The random list is shortened instead: zeros, repeats and unusable shows are taken out
        // and no gaps remain.
        Assert.Equal([7], match.Players[0]!.RandomShows);
    }

    /// <summary>
    /// With need 3 and increase 2, a raw 7 yields 4 once the fraction is cut, and the chance-ball
    /// score adds its base of 2 to make 6. A negative need is calculated like any other, 2 + 7 / -1
    /// x 2 = -12, and a need of 0 gives no bonus instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData("0", "5", 7, 2)]
    [InlineData("3", "2", 7, 6)]
    [InlineData("-1", "2", 7, -12)]
    public void BonusValuesGoThroughTheirConversionRows(string need, string increase, int raw, int chanceScore)
    {
        var tables = new TableSet();
        tables.BuffAddRatio[3] = $"7,chanceScore,1,{need},{increase}";
        tables.BuffAddRatio[1] = $"4,chance,1,{need},{increase}";
        tables.BuffAddRatio[7] = $"11,hollow,1,{need},{increase}";
        // The scope receives the tables in its constructor, so the rows are replaced before this
        // point.
        using var scope = new MatchScope(tables);
        MatchPlayerInfo record = Records.Human(0);
        record.ChanceBallExtarGetScore = raw;
        record.HollowBallExtarGetScore = raw;
        record.BuffAddChanceBallProbability = raw;
        Match match = scope.Build([record], [Records.Human(1)]);
        Player player = match.Players[0]!;
        Assert.Equal(chanceScore, player.ChanceBallExtarGetScore);
        // The hollow ball uses the same conversion but has no base of 2.
        Assert.Equal(chanceScore - 2, player.HollowBallExtarGetScore);
        // Chance-ball count in fixed point: (0 + 7) / need x increase, truncated; 0 for need 0.
        int expected = need == "0" ? 0 : (new Number(raw) / Number.Parse(need) * Number.Parse(increase)).truncate;
        Assert.Equal(expected, player.BuffAddChanceBallProbability);
    }

    [Fact]
    public void DurationScaleAndBandsFromTheRecord()
    {
        using var scope = new MatchScope();
        MatchPlayerInfo record = Records.Human(0, height: 171);
        // This 3 lengthens DoubleBuffTime to 13, while DoubleScoreBuffScoreNum keeps its 5.
        record.BuffAddDoubleScoreBuffScoreNum = 3;
        record.ShootCenterAreaLenthADD = 4;
        record.BuffAddBuleAreaNum = 5;
        record.ShootProbAdd = 6;
        record.PunchBallExtarGetScore = 2;
        Match match = scope.Build([record], [Records.Human(1)]);
        Player player = match.Players[0]!;
        // The two divisions are written out in sequence because the comparison is exact and
        // fixed-point rounding depends on the order.
        Assert.Equal(new Number(171) / MatchConst.STD_HEIGHT / new Number(100), player.Movement.Scale);
        Assert.Equal((new Number(13), new Number(5), new Number(4), new Number(5), new Number(6), 2),
            (player.DoubleBuffTime, player.DoubleScoreBuffScoreNum, player.ShootCenterAreaLenthADD, player.BuffAddBuleArea, player.ShootBuffAdd, player.PunchBallExtarGetScore));
        Assert.Equal(Number.One, match.Players[1]!.Movement.Scale);
    }

    [Fact]
    public void TheAssistorLastsOneSecondOfGameTime()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player player = match.Players[0]!;
        player.Assistor = match.Players[1];
        // Runs 28 updates, just short of one second at thirty steps a second. The two updates
        // after the check complete the second, so the test leaves open on which of them the
        // assistor is cleared.
        for (int step = 1; step < 29; step++)
            match.Update(null);
        Assert.Same(match.Players[1], player.Assistor);
        match.Update(null);
        match.Update(null);
        Assert.Null(player.Assistor);
    }

    [Fact]
    public void ARestrictionSharingABitIsRefusedWholeAndDoubleDribbleIsAnnounced()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player player = match.Players[0]!;
        var events = new List<string>();
        RxAdaptation.Subscribe<DoubleDribbledEvent>(player.Subject, _ => events.Add("on"));
        RxAdaptation.Subscribe<DoubleDribbleReleasedEvent>(player.Subject, _ => events.Add("off"));

        player.AddActionRestriction(ActionRestriction.Motion);
        Assert.False(player.Movement.Enabled);
        // Motion is already held, so the whole request is refused and Disabled is not added
        // either; the next assertion would show a partly accepted mask.
        player.AddActionRestriction(ActionRestriction.Motion | ActionRestriction.Disabled);
        Assert.Equal(ActionRestriction.Motion, player.ActionRestriction);
        player.RemoveActionRestriction(ActionRestriction.Motion);
        Assert.True(player.Movement.Enabled);

        // Nothing is held here, so this removal must stay silent: an "off" at this point would
        // come before "on" in the list.
        player.RemoveActionRestriction(ActionRestriction.DoubleDribble);
        player.AddActionRestriction(ActionRestriction.DoubleDribble);
        // CheckingBall shares no bit with DoubleDribble, so both are held together. Neither of
        // them stops movement, unlike Motion.
        player.AddActionRestriction(ActionRestriction.CheckingBall);
        Assert.True(player.IsDoubleDribble && player.IsCheckingBall);
        player.RemoveActionRestriction(ActionRestriction.DoubleDribble);
        Assert.Equal(["on", "off"], events);
        Assert.True(player.Movement.Enabled);
    }

    [Fact]
    public void PairDistancesAreComputedOnceByTheLowerSlot()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player home = match.Players[0]!;
        Player away = match.Players[1]!;
        home.Movement.Position = new Vector3(0, 0, 5);
        // The offset from home is 3 in x and 4 in z, which makes a horizontal distance of 5. The
        // height of 1 is there to show that y does not count.
        away.Movement.Position = new Vector3(new Number(3), Number.One, new Number(9));

        away.UpdateDirAndDist();
        // Away has the higher slot, so its update sets its own area but leaves the pair's distance
        // at zero until home updates.
        Assert.Equal(Number.Zero, home.DistTo(away));
        Assert.Equal(Court.Area.Middle, away.Area);
        home.UpdateDirAndDist();
        Assert.Equal((new Number(5), new Number(5)), (home.DistTo(away), away.DistTo(home)));
        // The second argument of Number counts millionths, so this is (0.6, 0, 0.8), the offset
        // (3, 0, 4) divided by 5.
        Assert.Equal(new Vector3(new Number(0, 600000), Number.Zero, new Number(0, 800000)), home.DirTo(away));
        Assert.Equal(-home.DirTo(away), away.DirTo(home));
        // A player has no direction to itself and gets the zero vector.
        Assert.Equal(Vector3.Zero, home.DirTo(home));
        // x = 0 is the right side.
        Assert.Equal((Court.VertArea.Right, Court.Area.Far), (home.VertArea, home.Area));
    }

    /// <summary>Both players' updates skip while nobody moves; a move of either one, by any amount, is seen by the next update.</summary>
    [Fact]
    public void PairsAreaAndSideFollowEveryMoveOfEitherPlayer()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player home = match.Players[0]!;
        Player away = match.Players[1]!;
        (Vector3 Home, Vector3 Away, Number Dist, Court.VertArea HomeSide)[] moves =
        [
            (new Vector3(0, 0, 5), new Vector3(3, 0, 9), new Number(5), Court.VertArea.Right),
            (new Vector3(0, 0, 5), new Vector3(3, 0, 9), new Number(5), Court.VertArea.Right),
            (new Vector3(0, 0, 5), new Vector3(0, 0, 9), new Number(4), Court.VertArea.Right),
            (new Vector3(-3, 0, 5), new Vector3(0, 0, 9), new Number(5), Court.VertArea.Left),
            (new Vector3(new Number(-3), Number.Zero, new Number(5) + new Number(0, 1)), new Vector3(0, 0, 9), new Number(4, 999999),
                Court.VertArea.Left),
        ];
        // The rows build on one another, so their order matters: the second repeats the first, the
        // third moves away alone, the fourth home alone, and the last shifts home by a single
        // millionth, which a skip based on a tolerance would miss.
        foreach (var (homeAt, awayAt, dist, side) in moves)
        {
            home.Movement.Position = homeAt;
            away.Movement.Position = awayAt;
            // Home goes first because it has the lower slot and computes the pair for both.
            home.UpdateDirAndDist();
            away.UpdateDirAndDist();
            // Two millionths of tolerance allow for rounding in the fixed-point root. The next
            // check is exact, since both players share one result.
            Assert.True(Number.Approximately(dist, home.DistTo(away), new Number(0, 2)), home.DistTo(away).ToString());
            Assert.Equal(home.DistTo(away), away.DistTo(home));
            Assert.Equal(MatchUtils.HoriDir(homeAt, awayAt), home.DirTo(away));
            Assert.Equal((side, match.Court.GetArea(homeAt)), (home.VertArea, home.Area));
            Assert.Equal(match.Court.GetArea(awayAt), away.Area);
        }
    }

    [Fact]
    public void TheClipOverridesOfSkillBodyAndSkinApplyInThatOrder()
    {
        // The overrides work on name hashes, so the names are registered with known numbers before
        // anything is parsed.
        HashMapper.Collect("clip.idle", 7201);
        HashMapper.Collect("clip.idle_skin", 7202);
        HashMapper.Collect("clip.idle_skill", 7203);
        using var scope = new MatchScope();
        MatchPlayerInfo record = Records.Human(0);
        record.SkinOverrides = "clip.idle:clip.idle_skin";
        Match match = scope.Build([record], [Records.Human(1)]);
        Player player = match.Players[0]!;
        Assert.Equal(7202, player.OverrideClip(NameHash.Parse("clip.idle")).Hash);

        var skill = new SkillData { __ID = 3, __PlayerStates = [PlayerStateType.Shoot], __ClipOverrides = ClipOverrides.Parse("clip.idle_skill:clip.idle") };
        scope.Components.Machines[player].PendingSkill = new Skill { Data = skill };
        // Traced: the skill turns idle_skill (7203) into idle (7201), and the skin then turns idle
        // into idle_skin (7202). In the reverse order the skin would find nothing to replace and
        // the result would be 7201.
        Assert.Equal(7202, player.OverrideClip(NameHash.Parse("clip.idle_skill")).Hash);
    }

    [Fact]
    public void TheClipOverrideKeyChangesExactlyWithTheCurrentSkillsOverrides()
    {
        HashMapper.Collect("clip.key_a", 7211);
        HashMapper.Collect("clip.key_b", 7212);
        using var scope = new MatchScope();
        Match match = scope.Build([Records.Human(0)], [Records.Human(1)]);
        Player player = match.Players[0]!;
        SampleManager.IEnvironment env = player;
        // The key is compared by reference, so it must be the very object that holds the
        // overrides; an equal copy would fail. With no skill that object is the player's skin
        // overrides.
        Assert.Same(player.SkinOverrides, env.ClipOverrideKey);

        var overriding = new SkillData { __ID = 3, __PlayerStates = [PlayerStateType.Shoot], __ClipOverrides = ClipOverrides.Parse("clip.key_a:clip.key_b") };
        scope.Components.Machines[player].PendingSkill = new Skill { Data = overriding };
        // Setting the pending skill is enough to change the key; no call on the player is needed
        // in between.
        Assert.Same(overriding.ClipOverrides, env.ClipOverrideKey);

        // A skill without overrides resolves as no skill does.
        scope.Components.Machines[player].PendingSkill = new Skill { Data = new SkillData { __ID = 4, __PlayerStates = [PlayerStateType.Shoot] } };
        Assert.Same(player.SkinOverrides, env.ClipOverrideKey);
    }
}
