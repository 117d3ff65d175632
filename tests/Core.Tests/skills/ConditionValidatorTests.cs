/*
 * Evaluates conditions against a live match and checks the AOD pressure zones that some of them
 * read. Duel sets up one fixed one-on-one position, and tests ask a player's validator whether a
 * condition holds, with the target handed in per call. The tests of plain comparison need no match
 * and call Condition.Validate with a value and a comparer. The zone tests depend on an order: move
 * the players, call UpdateDirAndDist to work out the pairs, then Update to grade them.
 */
using Core.Tests.math;
using Core.Tests.match;
using IM;
using static Core.Tests.skills.SkillTables;

namespace Core.Tests.skills;

public sealed class ConditionValidatorTests
{
    private static Number N(string text) => Number.Parse(text);

    /// <summary>
    /// A point on the line x = 0. The basket lies on that line at about z 12.17, as home at 8 reads
    /// a distance of 4.17 and away at 10 reads 2.17.
    /// </summary>
    private static Vector3 At(string z) => new(Number.Zero, Number.Zero, N(z));

    /// <summary>
    /// Home (0) at z 8 facing the basket with the first ball and 3 points, input to the right, checking the ball;
    /// away (1) at z 10 between it and the basket, facing home. Pressure: circle 1, strong 1.5, weak 3, cone 60,
    /// wide open 4 in front and 2 behind, so home sees away as Weak.
    /// </summary>
    private sealed class Duel : IDisposable
    {
        public Duel()
        {
            var set = new TableSet();
            AodTuning aod = set.MatchBase.Tuning.Aod;
            (aod.CircleRadius, aod.StrongRadius, aod.WeakRadius, aod.Angle, aod.WideOpenRadiusFront, aod.WideOpenRadiusBack) =
                (Number.One, N("1.5"), new Number(3), new Number(60), new Number(4), Number.Two);
            M = new SkillMatch(set: set);
            M.Match.Begin();
            Player home = M.P(0), away = M.P(1);
            Ball ball = M.Match.Balls[0];
            // Whoever holds the ball after Begin gives it up, and both players let go of theirs,
            // so that PossessBall starts from a free ball and leaves home as its holder.
            ball.Owner?.ReleaseBall();
            home.ReleaseBall();
            away.ReleaseBall();
            home.PossessBall(ball);
            home.Movement.Position = At("8");
            home.Movement.Forward = Vector3.Forward;
            away.Movement.Position = At("10");
            away.Movement.Forward = Vector3.Back;
            // Works out the direction and distance between the players, so it has to follow the
            // positions and facings above and come before Aod.Update, which grades the result.
            home.UpdateDirAndDist();
            home.Team.Role = TeamRole.Offense;
            away.Team.Role = TeamRole.Defense;
            home.Team.Score = 3;
            home.ActionRestriction = ActionRestriction.CheckingBall;
            home.InputDispatcher.Dir = Dir.Right;
            home.Aod!.Update(Number.Zero);
        }

        public SkillMatch M { get; }

        public void Dispose() => M.Dispose();
    }

    /// <summary>
    /// Each row names the viewing slot, the condition and whether it holds. ActionRestriction=12 is
    /// CheckingBall, 8, together with DoubleDribble, 4. ScoreDiff is 3 - 0 for home and -3 for
    /// away. Input to the right while facing forward makes InputAngle 90. DistToMate&gt;2000 holds
    /// because without a mate the distance reads as very large.
    /// </summary>
    public static TheoryData<int, string, bool> Parameters => new()
    {
        // Who the player is.
        { 0, "Job=1", true }, { 0, "Gender=0", true }, { 0, "Area=Middle", true }, { 0, "AreaEx@[3 5]", true }, { 0, "AreaEx=3", false },
        { 0, "TeamRole=Offense", true }, { 1, "TeamRole=Defense", true }, { 0, "MateCount=0", true }, { 0, "Catchable=1", true },
        { 0, "CatcherCount=0", true }, { 0, "AlleyCatcherReady#[3]", false },
        // The ball and who it concerns.
        { 0, "IsShooter=0", true }, { 0, "IsDisturber=0", true }, { 0, "IsPasser=0", true }, { 0, "IsPassTarget=0", true },
        { 0, "IsLoser=0", true }, { 0, "IsLoserTarget=0", true }, { 1, "IsBallOwnerTarget=0", true },
        { 0, "WithBall=1", true }, { 1, "WithBall=0", true }, { 0, "WithBallTime=0", true },
        { 0, "BallState=Possessed", true }, { 0, "ShootType=None", true }, { 0, "ShootArea=Invalid", true },
        { 0, "DisturbType=None", true }, { 0, "PassType=Middle", true }, { 0, "PassResult=Success", true },
        { 0, "LoseReason=None", true }, { 0, "ReboundType@[Failed Normal]", false }, { 0, "CanAutoIntercept=0", true },
        { 0, "BallOnRim=0", true }, { 0, "PickerBound=0", true }, { 0, "PickerBoundsToMe=0", true }, { 0, "ShootingBeforeRim=0", true },
        // Restrictions and windows.
        { 0, "ActionRestriction=12", true }, { 0, "ActionRestriction=1", false }, { 1, "ActionRestriction!=12", true },
        { 0, "Blockable=0", true }, { 0, "BlockTiming=-1", true }, { 0, "MoveSpeed=0", true },
        // Pressure, each from its own side.
        { 0, "AODZone=Weak", true }, { 1, "AODZone=WideOpen", true }, { 1, "AODZoneInBallOwner=Weak", true },
        { 0, "AODZoneInBallOwner=WideOpen", true }, { 1, "AODZoneInOppo=Weak", true }, { 0, "AODZoneInOppo=WideOpen", true },
        // Distances; the target is the opponent.
        { 0, "DistToMate>2000", true }, { 1, "DistToBallOwner:[1.99 2.01]", true }, { 0, "DistToBallOwner=0", true },
        { 0, "DistToOppo:[1.99 2.01]", true }, { 0, "DistToTarget:[1.99 2.01]", true }, { 0, "DistToDefender:[1.99 2.01]", true },
        { 0, "DistToBasket:[4.16 4.18]", true }, { 1, "DistToBasket:[2.16 2.18]", true },
        { 0, "DistToBasketOnLayup>=0", false }, { 0, "DistToBasketOnDunk>=0", false },
        { 1, "NearestToBallOwner=1", true }, { 0, "NearestToBallOwner=0", true },
        // Angles in the angle order.
        { 0, "AngleInBasket:[350 10]", true }, { 0, "AngleInTarget:[330 30]", true }, { 0, "AngleInTargetToBasket:[170 190]", true },
        { 1, "AngleInTarget:[350 10]", true }, { 0, "BasketAngle:[355 5]", true }, { 1, "BasketAngle:[175 185]", true },
        { 0, "InStealAngle=0", true }, { 0, "InputDir=5", true }, { 0, "InputAngle:[89 91]", true }, { 0, "InputAngleToBasket:[89 91]", true },
        { 1, "BallAngleToBasket:[179 181]", true }, { 1, "BallAngleFromBasket:[359 1]", true }, { 0, "MateInAngleToBallOwner#[0 359]", false },
        // Skills and states.
        { 0, "SkillResult=None", true }, { 0, "SkillState=None", true }, { 0, "PrimState0=Move", true }, { 0, "PrimState1=Move", true },
        { 0, "CurrentState0=None", true }, { 0, "NextState0=None", true }, { 0, "SkillCancelType=None", true },
        { 0, "SkillCancelState=None", true }, { 0, "SkillCommand=None", true }, { 0, "HasCommand@[Shoot]", true },
        { 0, "HasCommand=Break", false }, { 0, "CommandValid=Forward", true }, { 0, "CommandValid=Shoot", false },
        { 0, "CanHitDefender=0", true }, { 0, "Stamina>=0", false }, { 0, "Energy>=0", false }, { 0, "EnergyFullTime>=0", false },
        { 0, "BuffActive=1", false },
        // The match.
        { 0, "RemainingTime=90", true }, { 0, "ScoreDiff=3", true }, { 1, "ScoreDiff=-3", true }, { 0, "MatchState=Playing", true },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void EveryParameterEvaluatesFromThePlayersPointOfView(int viewer, string condition, bool holds)
    {
        using var duel = new Duel();
        Player player = duel.M.P(viewer);
        ConditionValidator validator = duel.M.Validator(viewer);
        // The opponent is handed in as the target for rows such as DistToTarget. The validator
        // keeps it only for the call, which the next assertion checks.
        Assert.Equal(holds, validator.Validate([Condition.Parse(condition)], player.Opponent, null));
        Assert.Null(validator.Target);
    }

    [Fact]
    public void TheTableCoversEveryParameter()
    {
        // Many rows repeat a parameter, so distinct ones are counted; a parameter added to the
        // enumeration's count without a row in the table makes this fail.
        var named = Parameters.Select(row => Condition.Parse((string)row[1]).Parameter).Distinct().Count();
        Assert.Equal((int)ParamType.Count, named);
    }

    [Theory]
    [InlineData("350", true)]
    [InlineData("10", true)]
    [InlineData("30", true)]
    [InlineData("180", false)]
    [InlineData("329", false)]
    public void AnglesCompareAcrossTheSeam(string angle, bool holds)
    {
        // The range runs upwards from 330 through 0 to 30, both ends included: 350 and 10 lie
        // inside it, 329 just misses it.
        Condition between = Condition.Parse("AngleInTarget:[330 30]");
        Assert.Equal(holds, between.Validate(N(angle), new AngleComparer()));
        Assert.Equal(!holds, Condition.Parse("AngleInTarget!:[330 30]").Validate(N(angle), new AngleComparer()));
        // 350 lies 40 degrees before 30 when going across zero, so it counts as less; plain number
        // order would say the opposite.
        Assert.True(Condition.Parse("AngleInTarget<30").Validate(N("350"), new AngleComparer()));
    }

    /// <summary>
    /// Both ends belong to a range, so 2 and 5.5 hold for [2 5.5], and 2 fails under the negated
    /// form.
    /// </summary>
    public static TheoryData<string, string, bool> Forms => new()
    {
        { "DistToBasket:[2 5.5]", "2", true }, { "DistToBasket:[2 5.5]", "5.5", true }, { "DistToBasket:[2 5.5]", "5.6", false },
        { "DistToBasket!:[2 5.5]", "5.6", true }, { "DistToBasket!:[2 5.5]", "2", false }, { "DistToBasket@[1 3]", "3", true },
        { "DistToBasket!@[1 3]", "3", false }, { "DistToBasket>=3", "3", true }, { "DistToBasket>3", "3", false },
        { "DistToBasket!=3", "3", false }, { "DistToBasket<=3", "3", true },
    };

    /// <summary>
    /// A null comparer leaves the plain order of numbers.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void ValuesCompareByTheOperator(string condition, string value, bool holds) =>
        Assert.Equal(holds, Condition.Parse(condition).Validate(N(value), null));

    /// <summary>
    /// Each row takes a parameter of another form. DistToBasket yields one value to compare and so
    /// cannot be invoked, AreaEx is tested argument by argument and has no range, and
    /// AlleyCatcherReady is a predicate that takes its arguments through # rather than =.
    /// </summary>
    [Theory]
    [InlineData("DistToBasket#[3]", "Invalid mode:Invoke for parameter evaluate")]
    [InlineData("AreaEx:[3 5]", "Invalid mode:Between for argument validate")]
    [InlineData("AlleyCatcherReady=3", "Invalid mode:Equal for condition predicate")]
    public void AnOperatorTheFormCannotTakeFails(string condition, string message)
    {
        using var duel = new Duel();
        ConditionValidator validator = duel.M.Validator(0);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => validator.Validate(Condition.Parse(condition))).Message);
    }

    [Fact]
    public void AProvidersValueTakesThePlaceOfTheEvaluation()
    {
        using var duel = new Duel();
        ConditionValidator validator = duel.M.Validator(0);
        // Both values differ from what the duel itself gives. Home's own area matches [3 5] but
        // not 3, so AreaEx=5 would hold without the provider, and its failure below shows that
        // only the 7 is compared. Stamina>=0 fails in the duel, yet Stamina=1 holds here.
        var provider = new ParameterProvider((ParamType.AreaEx, new Number(7)), (ParamType.Stamina, Number.One));
        Assert.True(validator.Validate(Condition.Parse("AreaEx=7"), provider));
        Assert.True(validator.Validate(Condition.Parse("Stamina=1"), provider));
        Assert.False(validator.Validate(Condition.Parse("AreaEx=5"), provider));
    }

    [Fact]
    public void ATargetedTestNeedsItsTargetAndClearsItAfterAFailure()
    {
        using var duel = new Duel();
        // The calls below pass no target, so evaluating DistToTarget or AngleInTarget throws. That
        // makes the WithBall=0 case telling: it returns false instead of throwing, so the
        // condition after it was not evaluated.
        ConditionValidator validator = duel.M.Validator(0);
        Assert.Throws<InvalidOperationException>(() => validator.Validate([Condition.Parse("DistToTarget<3")]));
        Assert.Throws<InvalidOperationException>(() => validator.Validate([Condition.Parse("AngleInTarget<3")], null, null));
        Assert.Null(validator.Target);
        // Stops at the first condition that fails.
        Assert.False(validator.Validate([Condition.Parse("WithBall=0"), Condition.Parse("DistToTarget<3")]));
        // An empty list has no condition that could fail, so it holds.
        Assert.True(validator.Validate(Array.Empty<Condition>()));
    }

    /// <summary>
    /// With x at 0 the distance is the difference from z 8. 9.2 is 1.2 ahead, past the circle but
    /// inside 1.5, so Strong; 7 is 1 behind, where the circle gives Weak; 11 is exactly 3 ahead and
    /// no longer Weak. 13 is 5 ahead, beyond 4, and 5 is 3 behind, beyond 2, so both are WideOpen.
    /// 2,8.5 is about 2.06 away and 76 degrees off the facing, outside the cone.
    /// </summary>
    public static TheoryData<string, string> Zones => new()
    {
        // Owner at z 8 facing the basket; defenders as (x, z). Circle 1, strong 1.5, weak 3, cone 60, front 4, back 2.
        { "0,9", "Strong" },
        { "0,7", "Weak" },
        { "0,9.2", "Strong" },
        // Exactly at the strong radius the cone gives nothing and the front radius decides.
        { "0,9.5", "None" },
        { "0,10", "Weak" },
        { "0,11", "None" },
        { "0,13", "WideOpen" },
        { "0,5", "WideOpen" },
        { "0,6.5", "None" },
        { "2,8.5", "None" },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void ADefendersZoneFollowsCircleConeAndWideOpenRadii(string defender, string zone)
    {
        using var duel = new Duel();
        Player home = duel.M.P(0), away = duel.M.P(1);
        string[] xz = defender.Split(',');
        away.Movement.Position = new Vector3(N(xz[0]), Number.Zero, N(xz[1]));
        home.UpdateDirAndDist();
        var aod = (AOD)home.Aod!;
        Assert.Equal(Enum.Parse<AODZone>(zone), aod.GetZoneByPos(away));
        aod.Update(Number.Zero);
        Assert.Equal(Enum.Parse<AODZone>(zone), aod.MaxZone);
        // The only defender is reported even when its zone is None or WideOpen.
        Assert.Equal(away, aod.MaxZoneDefender);
        Assert.Equal(2, aod.Zones.Count);
        // Slot 0 is the player itself, whose entry stays WideOpen.
        Assert.Equal(AODZone.WideOpen, aod.Zones[0]);
    }

    [Fact]
    public void TheZonesFollowTheWorkedOutPairsAndTheOpposingTeamFromUpdateToUpdate()
    {
        using var duel = new Duel();
        Player home = duel.M.P(0), away = duel.M.P(1);
        var aod = (AOD)home.Aod!;
        Team defenders = away.Team;
        (AODZone, Player?) Seen()
        {
            // Refreshes the zones but not the pairs, so each step below shows which of the two a
            // change comes from.
            aod.Update(Number.Zero);
            return (aod.MaxZone, aod.MaxZoneDefender);
        }

        Assert.Equal((AODZone.Weak, away), Seen());
        // The zones read the pairs as last worked out, not where the players stand now.
        away.Movement.Position = At("9");
        Assert.Equal((AODZone.Weak, away), Seen());
        home.UpdateDirAndDist();
        Assert.Equal((AODZone.Strong, away), Seen());
        // Team membership, unlike the pairs, is read afresh by Update: taking the player out and
        // putting it back shows without another UpdateDirAndDist.
        defenders.Remove(away);
        Assert.Equal((AODZone.WideOpen, (Player?)null), Seen());
        defenders.Add(away);
        Assert.Equal((AODZone.Strong, away), Seen());
        // Past the rim the attacker's way to the basket turns round, and the defender it reads 1 ahead is behind it.
        home.Movement.Position = At("13");
        // The stored pair still reads 1 apart, and a defender that close but behind gets the
        // circle's Weak, not Strong.
        Assert.Equal((AODZone.Weak, away), Seen());
    }

    [Fact]
    public void TheLaterOfEqualDefendersIsTheStrongestAndWithoutOpponentsNothingIsFound()
    {
        var set = new TableSet();
        set.MatchBase.Tuning.Aod.CircleRadius = Number.One;
        using (var m = new SkillMatch(set: set, home: [Core.Tests.match.Records.Human(0)],
            away: [Core.Tests.match.Records.Human(1), Core.Tests.match.Records.Human(2)]))
        {
            Player home = m.P(0), a1 = m.P(1), a2 = m.P(2);
            home.Movement.Position = At("8");
            // Both defenders stand half a unit to the side, within the circle of 1, so their zones
            // tie as Weak and only their order can decide.
            a1.Movement.Position = new Vector3(N("0.5"), Number.Zero, N("8"));
            a2.Movement.Position = new Vector3(N("-0.5"), Number.Zero, N("8"));
            home.UpdateDirAndDist();
            var aod = (AOD)home.Aod!;
            aod.Update(Number.Zero);
            // Three players: one entry per slot.
            Assert.Equal([AODZone.WideOpen, AODZone.Weak, AODZone.Weak], aod.Zones);
            Assert.Equal((AODZone.Weak, a2), (aod.MaxZone, aod.MaxZoneDefender));
        }

        // A team that is empty from the start gives the same answer as one whose player was
        // removed: WideOpen and no defender.
        using var solo = new SkillMatch(set: set, home: [Core.Tests.match.Records.Human(0)], away: []);
        var alone = (AOD)solo.P(0).Aod!;
        alone.Update(Number.Zero);
        Assert.Equal((AODZone.WideOpen, (Player?)null), (alone.MaxZone, alone.MaxZoneDefender));
    }
}
