/*
 * Exercises the AI's view of the court: angle sectors and distance rings round a rim, target
 * points derived from them, the store of which player holds which sector, and the choice of
 * players who go for a free ball. The geometry tests call static methods with points built by At.
 * The others create a manager on the match of an AIDuel and drive it by hand, setting roles, ball
 * ownership and the area store first, because the refresh under test reads them.
 */
using Client.Match.AI;
using Client.Tests.Net;
using IM;
using IM.Conv;
using Platform;
using EngineVector3 = System.Numerics.Vector3;

namespace Client.Tests.Match;

public sealed class AIAreaTests(AIContentFixture fixture) : IClassFixture<AIContentFixture>
{
    // The default court's rim, where a duel's players stand round; the geometry is also checked round a rim
    // moved off it, since each match measures from its own court's. On x = 0, so that the rings' bounds stay exact
    // in floats.
    private static readonly EngineVector3 RIM = Converter.ToEngine(HeadlessMatch.DefaultCourt().RimCenter);
    private static readonly EngineVector3[] RIMS = [RIM, new(0f, 3.05f, 8.5f)];

    /// <summary>The ground point at <paramref name="degrees"/> from the rim's left side and <paramref name="distance"/> from it.</summary>
    private static EngineVector3 At(double degrees, double distance) => At(RIM, degrees, distance);

    /// <summary>
    /// Zero degrees points towards smaller X and 90 towards smaller Z, with Y on the ground. For
    /// the rim at (0, 3.05, 8.5), 90 degrees and distance 5 give about (0, 0, 3.5).
    /// </summary>
    private static EngineVector3 At(EngineVector3 rim, double degrees, double distance)
    {
        double a = degrees * System.Math.PI / 180;
        return new EngineVector3(rim.X - (float)(System.Math.Cos(a) * distance), 0f, rim.Z - (float)(System.Math.Sin(a) * distance));
    }

    /// <summary>
    /// Goes through text to turn floats into the match's Number type, rounded to four decimals. The
    /// invariant culture keeps the decimal separator a dot whatever the machine's locale.
    /// </summary>
    private static void Place(Player player, EngineVector3 at) =>
        player.Movement.Position = new IM.Vector3(Number.Parse(at.X.ToString("F4", System.Globalization.CultureInfo.InvariantCulture)),
            Number.Zero, Number.Parse(at.Z.ToString("F4", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Sectors are 30 degrees wide and numbered 0 to 5 from the left. On the shared edge at 90
    /// degrees the lower sector, 2, is expected, and 180 still counts as 5. The differing distances
    /// must not affect the result.
    /// </summary>
    [Theory]
    [InlineData(90, 5, 2)]
    [InlineData(0, 5, 0)]
    [InlineData(29.9, 5, 0)]
    [InlineData(30.1, 5, 1)]
    [InlineData(119.9, 3, 3)]
    [InlineData(150.1, 3, 5)]
    [InlineData(180, 7, 5)]
    public void ASectorIsTheAngleBandFromTheRimsLeftSide(double degrees, double distance, int sector)
    {
        foreach (EngineVector3 rim in RIMS)
        {
            Assert.Equal(sector, HoriAreaManager.CalcCurAreaIndex(At(rim, degrees, distance), rim));
            // The angle is unsigned: behind the rim mirrors in front of it.
            EngineVector3 front = At(rim, degrees, distance);
            Assert.Equal(sector, HoriAreaManager.CalcCurAreaIndex(front with { Z = 2 * rim.Z - front.Z }, rim));
        }
    }

    /// <summary>
    /// A point on the rim has no direction to measure an angle from, so this case needs a defined
    /// answer of its own, sector 0.
    /// </summary>
    [Fact]
    public void TheRimCentreItselfLiesInTheFirstSector()
    {
        foreach (EngineVector3 rim in RIMS)
            Assert.Equal(0, HoriAreaManager.CalcCurAreaIndex(rim, rim));
    }

    /// <summary>
    /// Rings are 1.9 wide, five in all, so the last ends at 9.5 and anything farther gives -1.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 0)]
    [InlineData(1.91f, 1)]
    [InlineData(3.8f, 1)]
    [InlineData(9.5f, 4)]
    [InlineData(9.6f, -1)]
    public void ARingIsTheDistanceBandWithItsOuterRadiusIncluded(float distance, int ring)
    {
        // The point is on the ground and the rim above it, so height must be left out: for the rim
        // at 3.05 up, a 3D distance would turn 1.9 into about 3.59 and give ring 1.
        foreach (EngineVector3 rim in RIMS)
            Assert.Equal(ring, VertiAreaManager.CalcCurAreaIndex(rim with { X = rim.X + distance, Y = 0f }, rim));
    }

    [Theory]
    [InlineData(1, 0f, 3.8f)]
    [InlineData(2, 0f, 3.8f)]
    [InlineData(4, 1.9f, 5.7f)]
    [InlineData(6, 3.8f, 7.6f)]
    [InlineData(7, 5.7f, 9.5f)]
    public void EachJobPrefersItsBand(int job, float min, float max)
    {
        foreach (EngineVector3 rim in RIMS)
        {
            Assert.True(VertiAreaManager.IsInFavorRange(job, At(rim, 90, (min + max) / 2), rim, out float minDis, out float maxDis));
            Assert.Equal((min, max), (minDis, maxDis));
            Assert.False(VertiAreaManager.IsInFavorRange(job, At(rim, 90, max + 0.05), rim, out _, out _));
            // Job 0 has no band, so even a point one unit from the rim is refused.
            Assert.False(VertiAreaManager.IsInFavorRange(0, At(rim, 90, 1), rim, out _, out _));
        }
    }

    [Fact]
    public void TargetPointsLieInTheMiddleOfTheirSectorAndBand()
    {
        foreach (EngineVector3 rim in RIMS)
        {
            // The start at 80 degrees lies in sector 2, which spans 60 to 90, so the result sits
            // at 75 degrees. The start's distance of 6 is dropped for the middle of 2 and 4, which
            // is 3.
            EngineVector3 point = RoadPath.GetVertiPosInRange(At(rim, 80, 6), rim, 2f, 4f);
            Assert.Equal(0f, point.Y);
            Assert.Equal(2, HoriAreaManager.CalcCurAreaIndex(point, rim));
            Assert.Equal(75.0, HoriAreaManager.AngleFromLeft(point, rim), 3);
            Assert.Equal(3f, VertiAreaManager.HoriDistToRim(point, rim), 4);

            // 170 degrees is in sector 5 and 10 in sector 0, the two ends, where only one
            // neighbour exists, so the seed must not change the answer.
            foreach ((double degrees, int behind) in new[] { (170.0, 4), (10.0, 1) })
            {
                for (int seed = 0; seed < 5; seed++)
                {
                    EngineVector3 back = RoadPath.GetBehindAreaPos(At(rim, degrees, 4.5), rim, new GeneralRandom(seed));
                    Assert.Equal(behind, HoriAreaManager.CalcCurAreaIndex(back, rim));
                    Assert.Equal(4.75f, VertiAreaManager.HoriDistToRim(back, rim), 4); // the middle of ring 2 (3.8 to 5.7)
                }
            }
            // 100 degrees is in sector 3, which has two neighbours, so the generator picks a side;
            // thirty seeds let both 2 and 4 turn up.
            var sides = new HashSet<int>();
            for (int seed = 0; seed < 30; seed++)
                sides.Add(HoriAreaManager.CalcCurAreaIndex(RoadPath.GetBehindAreaPos(At(rim, 100, 2), rim, new GeneralRandom(seed)), rim));
            Assert.Equal([2, 4], sides.Order());
        }
    }

    [Theory]
    [InlineData(0, new[] { 1, 0 })]
    [InlineData(5, new[] { 4, 5 })]
    [InlineData(3, new[] { 2, 4, 3 })]
    public void TheBallOwnerHoldsItsSectorAndBothNeighboursWhateverTheStoreSays(int area, int[] held)
    {
        using var duel = new AIDuel(fixture, 1);
        var areas = new HoriAreaManager(duel.Match);
        // Gives player 5 all six sectors first, so the owner's claim is tested against a full
        // store.
        areas.RefreshAreaStore(home: true, withBall: false, playerIndex: 5, [0, 1, 2, 3, 4, 5]);

        PlayerHoriArea owner = areas[0]!;
        Assert.True(duel.Npc.WithBall);
        owner.RefreshHolders(area);

        // Neighbours come before the own sector, and the comparison depends on that order: area 3
        // gives 2, 4, 3, while an end sector has only one neighbour.
        Assert.Equal(held, owner.Holders);
        Assert.Same(owner.Holders, areas.HomeBallOwnerHolders);
        Assert.Equal((held.Length, held.Min(), held.Max()), (owner.HoldArea.Count, owner.HoldArea.Min, owner.HoldArea.Max));
        // Only the held sectors are rewritten to the owner's index 0; the rest stay with player 5,
        // and the away store keeps -1, the mark of a sector nobody holds.
        Assert.All(held, a => Assert.Equal(0, areas.HomeAreaStore[a]));
        Assert.All(Enumerable.Range(0, 6).Except(held), a => Assert.Equal(5, areas.HomeAreaStore[a]));
        Assert.All(areas.AwayAreaStore, a => Assert.Equal(-1, a));
    }

    [Fact]
    public void EachPickRefreshesTheAttackersAreasOrEveryonesWhileNoTeamAttacksAndNothingLeftFromTheLastPick()
    {
        using var duel = new AIDuel(fixture, 1);
        Team home = duel.Match.Team(TeamCamp.Home), away = duel.Match.Team(TeamCamp.Away);
        var areas = new HoriAreaManager(duel.Match);
        // Each pick after a larger or a smaller one: a refill that kept the last pick's tail would show here.
        foreach ((TeamRole homeRole, TeamRole awayRole, Team[] picked) in new[]
        {
            (TeamRole.None, TeamRole.None, new[] { home, away }),
            (TeamRole.Offense, TeamRole.Defense, new[] { home }),
            (TeamRole.Defense, TeamRole.Offense, new[] { away }),
            (TeamRole.None, TeamRole.None, new[] { home, away }),
            (TeamRole.Defense, TeamRole.Defense, []),
        })
        {
            (home.Role, away.Role) = (homeRole, awayRole);
            // Init reads the roles, so they have to be set before it; the one manager goes through
            // all the rows, which is what exercises the refill.
            areas.Init();
            Assert.Equal(picked.SelectMany(team => team).Select(p => p.Index).Order(),
                areas.OffensePlayerAreas.Select(area => area.Player.Index).Order());
        }
    }

    [Fact]
    public void AHumanAttackerNeverHoldsTheBallOwnersSectors()
    {
        using var duel = new AIDuel(fixture, 1);
        // Player 0 must not own the ball here, or the owner's rule, which overrides the store,
        // would apply.
        duel.Npc.ReleaseBall();
        var areas = new HoriAreaManager(duel.Match);
        PlayerHoriArea human = areas[0]!;
        human.RefreshHolders(2);
        Assert.Equal([2, 1, 3], human.Holders);

        // Player 5 now holds 1 to 3 as ball owner. For area 2 the candidates 2, 1 and 3 are all
        // taken, so nothing is held; for area 3 the candidates 3, 2 and 4 leave only 4.
        areas.RefreshAreaStore(home: true, withBall: true, playerIndex: 5, [1, 2, 3]);
        human.RefreshHolders(2);
        Assert.Empty(human.Holders);
        human.RefreshHolders(3);
        Assert.Equal([4], human.Holders);
        Assert.Equal([-1, 5, 5, 5, 0, -1], areas.HomeAreaStore);
        Assert.Null(areas[6]);
    }

    [Theory]
    [InlineData(new[] { 2 }, 3)]          // the sector above, its own
    [InlineData(new[] { 2, 3 }, 1)]       // else the one below
    [InlineData(new[] { 1, 2, 3 }, 0)]    // else the nearest free: both ends free, the lower one
    [InlineData(new[] { 0, 1, 2, 3 }, 4)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 }, 0)] // nothing free at all
    public void AnAIAttackerWhoseTargetIsTakenMovesToTheNearestFreeSector(int[] taken, int target)
    {
        using var duel = new AIDuel(fixture, 1);
        duel.Npc.ReleaseBall();
        Place(duel.Npc, At(75, 5));
        // The predicate marks player 0 as driven by the AI; without it, as in the test above, the
        // manager treats the same player as human.
        var areas = new HoriAreaManager(duel.Match, p => p.Index == 0);
        PlayerHoriArea ai = areas[0]!;
        ai.OccupyFreeArea(2);
        Assert.Equal([2, 1, 3], ai.Holders);

        areas.RefreshAreaStore(home: true, withBall: false, playerIndex: 5, [.. taken]);
        // Update finds sector 2 taken and looks for another. With 1, 2 and 3 taken, 0 and 4 are
        // equally far and the lower wins; with everything taken the target falls back to 0, and
        // the holders still start with it.
        ai.Update();

        Assert.Equal(target, ai.TargetArea);
        Assert.Equal(2, ai.CurArea);
        Assert.Equal(target, ai.Holders[0]);
    }

    [Fact]
    public void TheAttackingBallHoldersCampTakesTheWiderBandNearTheBasket()
    {
        using var duel = new AIDuel(fixture, 1);
        Player holder = duel.Match.Team(TeamRole.Offense)!.BallHolder!;
        var rings = new VertiAreaManager(duel.Match);
        Place(holder, At(90, 3));
        rings.Update();
        Assert.False(rings.BeChange[(int)holder.TeamCamp]); // switched off

        rings.Enable();
        rings.Update();
        // Fetched once and read again after the later Update, so the indexer has to hand out the
        // live table and not a snapshot.
        IReadOnlyDictionary<int, RingRange> favor = rings[holder.TeamCamp];
        Assert.True(rings.BeChange[(int)holder.TeamCamp]);
        // With the ball 3 from the rim, these jobs borrow job 6's band, job 2 keeps its own and
        // the other camp is untouched. At distance 4 the camp's bands go back to their defaults.
        Assert.All(new[] { 1, 3, 4, 5 }, job => Assert.Equal(VertiAreaManager.FavorArea[6], favor[job]));
        Assert.Equal(VertiAreaManager.FavorArea[2], favor[2]);
        Assert.Equal(VertiAreaManager.FavorArea[1], rings[holder.TeamCamp == TeamCamp.Home ? TeamCamp.Away : TeamCamp.Home][1]);

        Place(holder, At(90, 4));
        rings.Update();
        Assert.False(rings.BeChange[(int)holder.TeamCamp]);
        Assert.All(VertiAreaManager.FavorArea, pair => Assert.Equal(pair.Value, favor[pair.Key]));
    }

    /// <summary>
    /// In the first row the job 4 player at 3 keeps the job 6 player out, although that one is
    /// nearer the rim; at 4.5 or 6 it no longer does. In the last two rows both are chosen although
    /// each has the other at distance 1.
    /// </summary>
    [Theory]
    [InlineData(4, "3", 6, "1", new[] { 0 })]
    [InlineData(4, "4.5", 6, "1", new[] { 0, 1 })]
    [InlineData(4, "6", 6, "1", new[] { 0, 1 })]
    [InlineData(1, "1", 3, "1", new[] { 0, 1 })]
    [InlineData(4, "1", 5, "1", new[] { 0, 1 })]
    public void ReboundDetectorsAreTheForcedJobsAndOthersWhileNoDetectorIsNearTheRim(int job0, string dist0, int job1, string dist1,
        int[] detectors)
    {
        (int Job, Number Dist)[] players = [(job0, Number.Parse(dist0)), (job1, Number.Parse(dist1))];
        var into = new List<(int, Number)>();
        ShootBallDetectors.SelectDetectors(players, into, p => p.Item1, p => p.Item2);
        Assert.Equal(detectors.Select(i => players[i]), into);
    }

    /// <summary>
    /// The limit is the best time plus a tenth: for 2.0 it is 2.2, so 2.1 joins and 2.3 does not.
    /// With two zero times the limit is 0 as well, so the bound itself has to count.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 2.1f, new[] { 0, 1 })]
    [InlineData(2.0f, 2.3f, new[] { 0 })]
    [InlineData(2.3f, 2.0f, new[] { 1 })]
    [InlineData(0f, 0f, new[] { 0, 1 })]
    public void LooseBallChasersAreTheQuickestAndThoseWithinATenthMore(float time0, float time1, int[] chasers)
    {
        (string, float)[] times = [("a", time0), ("b", time1)];
        var into = new List<string>();
        LoseBallDetectors.SelectDetectors(times, into);
        Assert.Equal(chasers.Select(i => times[i].Item1).Order(), into.Order());
    }

    [Fact]
    public void DetectorsFollowTheBallStatesOfTheDuelWithoutTouchingTheMatch()
    {
        using var duel = new AIDuel(fixture, 1);
        Player npc = duel.Npc, human = duel.Match.Players[1]!;
        var road = new RoadPath(duel.Match);
        ShootBallDetectors rebound = road.ShootBallDetectors;

        // At tip-off each camp's nearest player to the first ball goes for it; a ball's state change ends that.
        rebound.OnMatchStateChange(MatchStateType.Begin, MatchStateType.Tipoff);
        Assert.Equal([npc], rebound.HomeDetectors);
        Assert.Equal([human], rebound.AwayDetectors);
        rebound.OnBallStateChange(duel.Match.Balls[1]);
        Assert.Empty(rebound.HomeDetectors);
        Assert.False(rebound.OnBallDetectState);

        road.Enable();
        AIComponent ai = duel.AddAI(out _);
        ai.StartAI();
        duel.Play(0.8);
        int generator = duel.Match.Random._curState;
        var seen = new List<(BallState Ball, bool Detects)>();
        foreach ((double _, int _, uint word) in duel.Sent)
            duel.Step(word);
        for (int i = 0; i < 150; i++)
        {
            duel.Step();
            // Read after the step and before Update, so that only a draw made by the detectors
            // could change it.
            generator = duel.Match.Random._curState;
            road.Update();
            Assert.Equal(generator, duel.Match.Random._curState);
            (BallState, bool) now = (duel.Match.Balls[0].State, rebound.IsBallDetector(npc));
            if (seen.Count == 0 || seen[^1] != now)
                seen.Add(now);
        }

        // Shot: the shooter's camp goes for the rebound (the duel's players are all of a forced job) and the detectors
        // hold through the rebound; any other state ends it.
        int shot = seen.FindIndex(s => s.Ball == BallState.Shooting);
        Assert.True(shot >= 0, string.Join(", ", seen));
        Assert.True(seen[shot].Detects);
        Assert.All(seen.Skip(shot).Where(s => s.Ball is not (BallState.Shooting or BallState.Rebounding)), s => Assert.False(s.Detects));
        // Guards the check above, which would also pass if no later state had been seen.
        Assert.Contains(seen.Skip(shot), s => s.Ball is not (BallState.Shooting or BallState.Rebounding));

        road.Dispose();
    }
}
