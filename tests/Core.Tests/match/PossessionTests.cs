/*
 * Drives one-on-one matches through possession events, rim board periods and player resets, and
 * checks the roles, events, positions and spot pools that result. Possessions are raised by firing
 * the event on the player's own subject, and match events are gathered in a list by subscribers.
 * Where the match draws random numbers, a test runs a second generator from the same seed, makes
 * the draws it expects in the same order, and compares both picks and final generator state. An
 * extra, missing or reordered draw in the match therefore fails the test even if the visible
 * result looks right.
 */
using Core;
using Core.Tests.math;
using IM;
using IM.Config;

namespace Core.Tests.match;

public sealed class PossessionTests
{
    private static void Possess(Player player, Ball ball) =>
        RxAdaptation.Fire(player.SubjectObserver, Witness<PossessBallEvent>.Default, player, ball, MountPoint.RightHand);

    /// <summary>Without the one-ball-per-player hand-out, so only the possessions raised here count.</summary>
    private static MatchScope Scope()
    {
        // The element is appended to the existing Normal rules text, so the other rules stay in
        // force. It has to be added before MatchScope takes the tables.
        var tables = new TableSet();
        tables.Rules["Normal"] += "<LGonlyshoot enabled=\"false\"/>";
        return new MatchScope(tables);
    }

    /// <summary>
    /// Only events raised after this call are logged, so callers first bring the match into its
    /// starting state. Entries keep the order of firing, which lets a test check that the swap
    /// comes before the check ball.
    /// </summary>
    private static List<string> Record(Match match)
    {
        var log = new List<string>();
        RxAdaptation.Subscribe<TeamRoleSwappedEvent>(match.Subject, _ => log.Add("swapped"));
        RxAdaptation.Subscribe<CheckBallEvent>(match.Subject, e => log.Add("check " + e.TeamCamp));
        RxAdaptation.Subscribe<CheckBallEndedEvent>(match.Subject, _ => log.Add("check ended"));
        return log;
    }

    [Fact]
    public void RolesFollowPossessionAndANearTakeoverStartsACheckBallUntilTipoff()
    {
        using var scope = Scope();
        Match match = scope.Duel();
        match.Begin();
        List<string> log = Record(match);
        Player home = match.Players[0]!;
        Player away = match.Players[1]!;

        // The first possession gives out the roles without counting as a swap, so the log stays
        // empty. Repeating it for the same player is silent too.
        Possess(home, match.Balls[0]);
        Assert.Equal((TeamRole.Offense, TeamRole.Defense), (home.Team.Role, away.Team.Role));
        Assert.Empty(log);
        Possess(home, match.Balls[0]);
        Assert.Empty(log);

        // The area must be set before the possession is raised, because the takeover is judged by
        // where the new holder stands at that moment.
        away.Area = Court.Area.Near;
        // Home never gives up its own ball here. Possession of a different ball by the other team
        // is enough to turn the roles round.
        Possess(away, match.Balls[1]);
        Assert.Equal((TeamRole.Defense, TeamRole.Offense), (home.Team.Role, away.Team.Role));
        Assert.Equal(["swapped", "check Away"], log);
        Assert.True(away.IsCheckingBall);
        Assert.False(home.IsCheckingBall);
        Assert.Same(away.Team, match.ToCheckBallTeam);

        // The tip-off hands each player its ball before the check ball ends.
        match.StateMachine.SetState(MatchStateType.Tipoff);
        Assert.Equal("check ended", log[^1]);
        Assert.False(away.IsCheckingBall);
        Assert.Null(match.ToCheckBallTeam);
    }

    [Theory]
    [InlineData(Court.Area.Far, MatchStateType.Begin, "swapped", TeamRole.Offense)]
    [InlineData(Court.Area.UltraFar, MatchStateType.Begin, "swapped", TeamRole.Offense)]
    [InlineData(Court.Area.Near, MatchStateType.Foul, "", TeamRole.Defense)]
    public void NoCheckBallBeyondTheArcAndNoRoleChangeDuringAFoul(Court.Area area, MatchStateType state, string events, TeamRole awayRole)
    {
        using var scope = Scope();
        Match match = scope.Duel();
        match.StateMachine.SetState(state);
        List<string> log = Record(match);
        Possess(match.Players[0]!, match.Balls[0]);
        // The foul row needs home on offence before away takes over, so home's possession is
        // repeated in Begin and the match then returns to Foul. Away staying on defence then shows
        // that the takeover during the foul was ignored.
        if (state == MatchStateType.Foul)
        {
            match.StateMachine.SetState(MatchStateType.Begin);
            Possess(match.Players[0]!, match.Balls[0]);
            match.StateMachine.SetState(MatchStateType.Foul);
        }
        match.Players[1]!.Area = area;
        Possess(match.Players[1]!, match.Balls[1]);
        // Joining an empty log gives an empty string, so the foul row demands that nothing at all
        // was raised.
        Assert.Equal(events, string.Join(",", log));
        Assert.Equal(awayRole, match.Players[1]!.Team.Role);
    }

    /// <summary>
    /// Tries seeds from 1 upwards until the first draw equals the value. The value must be one that
    /// Range(0, 100) can return, as a match is the only exit.
    /// </summary>
    private static int SeedWhoseFirstRangeIs(int value)
    {
        for (int seed = 1; ; seed++)
        {
            if (new IM.Random(seed).Range(0, 100) == value)
                return seed;
        }
    }

    [Fact]
    public void ARimBoardPeriodTakesTheLastRowOfTheGroundWhoseRangeHoldsTheDraw()
    {
        using var scope = new MatchScope();
        // This relies on the rim board draw being the first one the match makes. A draw added
        // earlier in match setup would use up the 45.
        Match match = scope.Duel(seed: SeedWhoseFirstRangeIs(45));
        var seen = new List<(bool, int)>();
        RxAdaptation.Subscribe<BallRimBoradStateEvent>(match.StateMachine.Subject, e => seen.Add((e.isRimstate, e.evtid)));

        match.IsRimBoardState = true;
        match.IsRimBoardState = false;
        // Ending the period raises the event with the same row id as its start, and the id stays
        // readable afterwards.
        Assert.Equal([(true, 1), (false, 1)], seen);
        Assert.Equal(1, match.CurRimBoardID);
    }

    [Fact]
    public void WithoutCandidatesTheDrawIsMadeAndThePreviousRowKept()
    {
        var tables = new TableSet();
        tables.RimBoard.RemoveRange(1, 3);
        // The ranges 0:49 and 40:99 together cover every draw from 0 to 99, so the drawn number
        // cannot be what rules both rows out.
        tables.RimBoard.AddRange(["0,low,1,p,99,0:49,0,1,1", "1,high,1,p,99,40:99,0,2,1"]);
        using var scope = new MatchScope(tables);
        Match match = scope.Duel(seed: 99);
        // Neither row has id 7, so finding 7 afterwards means that no row was taken.
        match.CurRimBoardID = 7;
        var replay = new IM.Random(99);
        replay.Range(0, 100);

        match.IsRimBoardState = true;
        Assert.Equal(7, match.CurRimBoardID);
        // Equal states show that one number was used up although no row could be chosen. Skipping
        // the draw would shift every later random result.
        Assert.Equal(replay._curState, match.Random._curState);
    }

    [Fact]
    public void SpotPoolsKeepTheGroundsRowsInFileOrderWithoutTheStartSpots()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        // The order 5, 3, 9 is not sorted, so a pool that sorted its ids would fail. Spots 28 and
        // 29, where the two players begin, appear in the full list below but in neither pool.
        Assert.Equal([5, 3, 9], match.Score2Area.Select(r => r.PointID));
        Assert.Equal([12, 14], match.Score3Area.Select(r => r.PointID));
        Assert.Equal([28, 5, 3, 29, 9, 12, 14, 40, 27], match.CurrentMatchAllInputDrag.Keys);
        Assert.Equal(40, match.GetInputDragBySeletorIndex(40)!.PointID);
        Assert.Null(match.GetInputDragBySeletorIndex(41));
    }

    [Fact]
    public void BeginPlacementPutsTheFirstTwoOnTheStartSpotsFacingTheBasketWithoutADraw()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        int state = match.Random._curState;
        Player?[] placed = match.ResetPlayerBeginMovement(match.Players);
        Assert.Equal([match.Players[0], match.Players[1]], placed);
        Assert.Equal(new Vector3(-2, 0, 6), match.Players[0]!.Movement.Position);
        Assert.Equal(new Vector3(2, 0, 6), match.Players[1]!.Movement.Position);
        Assert.Equal(MatchUtils.HoriDir(new Vector3(2, 0, 6), new Vector3(0, 0, 12)), match.Players[1]!.Movement.Forward);
        Assert.Equal(29, match.Players[1]!.CurrentArea!.PointID);
        Assert.Equal(state, match.Random._curState);
        // A list of one player still returns two slots, the second being null.
        Assert.Equal([match.Players[0], null], match.ResetPlayerBeginMovement([match.Players[0]!]));
    }

    [Fact]
    public void ResetsServeTwoPointSpotsFirstAndReturnTheOldSpotAfterTheDraw()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel(seed: 4321);
        Player player = match.Players[0]!;
        match.ResetPlayerBeginMovement(match.Players);
        var replay = new IM.Random(4321);
        var twoPoint = new List<int> { 5, 3, 9 };
        var threePoint = new List<int> { 12, 14 };
        // Placement puts the first player on start spot 28, which belongs to no pool and so is not
        // handed back on the first reset.
        int current = 28;
        FakeStateMachine machine = scope.Components.Machines[player];

        // The rule serves two resets from the two-point pool, then the three-point pool.
        foreach (List<int> pool in new[] { twoPoint, twoPoint, threePoint, threePoint })
        {
            // The new spot is drawn and removed before the old one is appended, so a player cannot
            // draw the spot just left. If the first draw gives index 1, spot 3 is taken and 5, 9
            // remain; the second reset draws from those two, and only then does 3 go to the end.
            // Returning it earlier would change both the range and the pick.
            int i = replay.Range(0, pool.Count);
            int next = pool[i];
            pool.RemoveAt(i);
            if (current != 28)
                (current is 12 or 14 ? threePoint : twoPoint).Add(current);
            current = next;

            Assert.Same(player, match.ResetPlayerMovement(player));
            Assert.Equal(current, player.CurrentArea!.PointID);
            // The comparison includes order, because a returned spot goes to the end of its pool
            // and later indexes depend on that.
            Assert.Equal(twoPoint, match.Score2Area.Select(r => r.PointID));
            Assert.Equal(threePoint, match.Score3Area.Select(r => r.PointID));
        }
        Assert.Equal(4, player.CurrentResetPosTimes);
        Assert.Equal(4, machine.Calls.Count(c => c == "PosChange"));
        Assert.Equal(replay._curState, match.Random._curState);
    }

    [Fact]
    public void WithoutTheResetRuleNobodyMovesAndNothingIsDrawn()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel(MatchType.Practice);
        Player player = match.Players[0]!;
        int state = match.Random._curState;
        match.ResetPlayerMovement(player);
        Assert.Null(player.CurrentArea);
        // The state machine is still told of a position change, although the player gets no spot
        // and the generator does not move.
        Assert.Equal(["PosChange"], scope.Components.Machines[player].Calls);
        Assert.Null(match.ResetPlayerPosFromPool(1));
        Assert.Equal(state, match.Random._curState);
    }

    [Fact]
    public void TeamPlacementDrawsOncePerPlayerOffenceFirst()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel(seed: 55);
        var replay = new IM.Random(55);
        // The first draw belongs to the offence, passed as the first argument, and indexes
        // InitialPos[0]; the second belongs to the defence and indexes InitialPos[1]. Swapping the
        // two draws would swap the chosen spots.
        int a = replay.Range(0, 3);
        int b = replay.Range(0, 3);
        Team home = match.Team(TeamCamp.Home);
        Team away = match.Team(TeamCamp.Away);

        Player? last = match.ResetPlayerBeginMovement(away, home, 0);
        // The offence's player is returned, although the defence is placed with the later draw.
        Assert.Same(match.Players[1], last);
        Assert.Equal(match.Court.InitialPos[0][a], match.Players[1]!.Movement.Position);
        Assert.Equal(match.Court.InitialPos[1][b], match.Players[0]!.Movement.Position);
        Assert.Equal(replay._curState, match.Random._curState);
    }

    [Fact]
    public void OpponentsArePairedByTheTeamsFirstPlayers()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        // Clearing one side first makes the pairing visible. The later call with a null team must
        // leave that pairing as it is.
        match.Players[0]!.Opponent = null;
        match.RefreshOpponents(match.Team(TeamCamp.Away), match.Team(TeamCamp.Home));
        Assert.Same(match.Players[1], match.Players[0]!.Opponent);
        match.RefreshOpponents(null, match.Team(TeamCamp.Home));
        Assert.Same(match.Players[1], match.Players[0]!.Opponent);
    }
}
