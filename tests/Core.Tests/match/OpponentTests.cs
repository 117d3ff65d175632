/*
 * Checks how defenders trade the attackers they guard, how a modifier moves a player to the other
 * team, and which players work out their zones. Each test builds a match through the nested Setup,
 * which plants a fake zone source per player, gives home the offence and away the defence, and
 * records swap and modifier events as short strings. A test then sets zones and positions or
 * queues a modifier, drives the match or its PlayersOpponent by hand, and compares the recorded
 * strings and the resulting Opponent references. Setup owns the MatchScope, so a test holds it in
 * a using declaration.
 */
using Core.Tests.math;
using IM;

namespace Core.Tests.match;

public sealed class OpponentTests
{
    /// <summary>Two against two: home 0 and 1 attack, away 2 and 3 defend; 2 guards 0 and 3 guards 1.</summary>
    private sealed class Setup : IDisposable
    {
        public readonly MatchScope Scope = new();
        public readonly Match Match;
        /// <summary>
        /// Filled by the AodOf hook with one fake per player, so a lookup works only once the match
        /// has been built.
        /// </summary>
        public readonly Dictionary<Player, FakeAod> Zones = new();
        /// <summary>
        /// Holds entries in the order they were raised, such as "SwapOppoReq 2&gt;3"; comparing the
        /// whole list therefore checks order and repeats as well as presence.
        /// </summary>
        public readonly List<string> Events = new();

        public Setup(int home = 2, int away = 2)
        {
            // The hook must be in place before Build, since Zones has to be complete when the
            // constructor returns.
            Scope.Components.AodOf = player =>
            {
                var aod = new FakeAod();
                Zones[player] = aod;
                return aod;
            };
            var homeRecords = new List<MatchPlayerInfo>();
            var awayRecords = new List<MatchPlayerInfo>();
            for (int i = 0; i < home; i++)
                homeRecords.Add(Records.Human((uint)i));
            // Away numbering continues after home, so with two a side the away players are 2 and 3
            // and P(index) finds them under the same numbers that the event strings show.
            for (int i = 0; i < away; i++)
                awayRecords.Add(Records.Human((uint)(home + i)));
            Match = Scope.Build(homeRecords, awayRecords);
            // The zone tests depend on these roles: a player works out its zones in LateUpdate
            // while its team is on offence.
            Match.Team(TeamCamp.Home).Role = TeamRole.Offense;
            Match.Team(TeamCamp.Away).Role = TeamRole.Defense;
            Match.Subject.Subscribe(e =>
            {
                // Other events are dropped, so unrelated match traffic cannot upset the exact list
                // comparisons. A type added to this pattern needs an arm in Describe too, or the
                // subscriber throws ArgumentException.
                if (e is SwapOppoReqEvent or SwapOppoConfirmEvent or SwapOppoEvent or SwapOppoTimeOutEvent or SwapOppoTempEvent)
                    Events.Add(e.GetType().Name.Replace("Event", "") + " " + Describe(e));
                else if (e is ModifierExecutedEvent)
                    Events.Add("Modifier");
            });
        }

        public Player P(int index) => Match.Players[index]!;

        private static string Describe(Event e)
        {
            (Player source, Player dest) = e switch
            {
                SwapOppoReqEvent r => (r.Source, r.Dest),
                SwapOppoConfirmEvent c => (c.Source, c.Dest),
                SwapOppoEvent o => (o.Source, o.Dest),
                SwapOppoTimeOutEvent t => (t.Source, t.Dest),
                SwapOppoTempEvent t => (t.Source, t.Dest),
                _ => throw new ArgumentException(e.ToString()),
            };
            return $"{source.Index}>{dest.Index}";
        }

        /// <summary>The zone in which <paramref name="defender"/> stands as <paramref name="attacker"/>'s zones see it.</summary>
        public void Zone(int attacker, int defender, AODZone zone) => Zones[P(attacker)].ZoneOf[defender] = zone;

        /// <summary>Puts a player at x on the baseline and refreshes everyone's distances.</summary>
        public void Place(int player, int x)
        {
            // With y and z at zero, the distance between two placed players is the difference of
            // their x values: 0 and 5 are 5 units apart.
            P(player).Movement.Position = new Vector3(new Number(x), Number.Zero, Number.Zero);
            // Refreshing the moved player alone would not do, because the distance of a pair is
            // worked out by the player in the lower slot.
            foreach (Player p in Match.Players)
                p.UpdateDirAndDist();
        }

        public void Dispose() => Scope.Dispose();
    }

    /// <summary>
    /// The argument own is the zone where a defender stands for its regular attacker, other the
    /// zone where it stands for its mate's attacker. In the first row both are None to their own,
    /// Strong to the other's and 5 apart, so they trade; the second row shows that exactly 3 units
    /// is still enough.
    /// </summary>
    [Theory]
    // Each defender has drifted onto the other's attacker, far enough apart: they trade.
    [InlineData(AODZone.None, AODZone.Strong, 5, true)]
    [InlineData(AODZone.WideOpen, AODZone.Weak, 3, true)]
    // Closer than 3 units.
    [InlineData(AODZone.None, AODZone.Strong, 2, false)]
    // Out of position, but not on the other's attacker either.
    [InlineData(AODZone.None, AODZone.None, 5, false)]
    // Still guarding its own attacker.
    [InlineData(AODZone.Weak, AODZone.Strong, 5, false)]
    public void TwoDefendersOnEachOthersAttackersTradeThemForTheTimeBeing(AODZone own, AODZone other, int apart, bool swapped)
    {
        using var s = new Setup();
        s.Zone(0, 2, own);
        s.Zone(1, 3, own);
        s.Zone(0, 3, other);
        s.Zone(1, 2, other);
        s.Place(2, 0);
        s.Place(3, apart);
        s.Match.PlayersOpponent.Update(Number.One);
        // One trade gives one event naming both defenders, not one event per defender.
        Assert.Equal(swapped ? ["SwapOppoTemp 2>3"] : [], s.Events);
        Assert.Same(swapped ? s.P(1) : s.P(0), s.P(2).Opponent);
        Assert.Same(swapped ? s.P(0) : s.P(1), s.P(3).Opponent);
        // The regular pairs stay, and a reset returns to them.
        s.Match.PlayersOpponent.ResetTempOpponent();
        // In the rows without a trade the reset has nothing to undo, so this holds there as well.
        Assert.Same(s.P(0), s.P(2).Opponent);
    }

    [Theory]
    [InlineData(TeamRole.None)]
    [InlineData(TeamRole.Offense)]
    public void WithoutADefendingTeamOrWithOneDefenderNobodyTrades(TeamRole awayRole)
    {
        // One against one makes player 1 the sole defender, with no mate to trade with.
        using var s = new Setup(home: 1, away: 1);
        s.Match.Team(TeamCamp.Away).Role = awayRole;
        s.Zone(0, 1, AODZone.WideOpen);
        s.Place(1, 5);
        // This first update runs while away is not defending; the role is then set to Defense so
        // that the second update meets a defending team of one. Neither may trade, although the
        // defender is wide open to its attacker.
        s.Match.PlayersOpponent.Update(Number.One);
        s.Match.Team(TeamCamp.Away).Role = TeamRole.Defense;
        s.Match.PlayersOpponent.Update(Number.One);
        Assert.Empty(s.Events);
        Assert.Null(s.P(1).TempOpponent);
    }

    [Fact]
    public void AConfirmedRequestSwapsTheRegularOpponents()
    {
        using var s = new Setup();
        MatchPlayersOpponent opponents = s.Match.PlayersOpponent;
        opponents.RequestSwapOppo(s.P(2), s.P(3));
        // The counter-request arrives while the first is pending and must leave it alone: the list
        // below holds a single request, 2>3.
        opponents.RequestSwapOppo(s.P(3), s.P(2));
        // Swapping before the confirmation has to do nothing, otherwise SwapOppo would stand ahead
        // of SwapOppoConfirm in the list.
        opponents.SwapOppo();
        // Both players confirm, yet one SwapOppoConfirm is expected, so one of the two calls must
        // pass without an event.
        opponents.ConfirmSwapOppo(s.P(2));
        opponents.ConfirmSwapOppo(s.P(3));
        // A confirmed request does not run out.
        for (int i = 0; i < 12; i++)
            opponents.Update(Number.One);
        opponents.SwapOppo();
        Assert.Equal(["SwapOppoReq 2>3", "SwapOppoConfirm 2>3", "SwapOppo 2>3"], s.Events);
        Assert.Same(s.P(1), s.P(2).Opponent);
        Assert.Same(s.P(0), s.P(3).Opponent);
        // The order matches the new pairs: player 3 comes first and now guards home 0, player 2
        // comes second and guards home 1.
        Assert.Equal([s.P(3), s.P(2)], s.Match.Team(TeamCamp.Away).Swapped!);
        Assert.False(opponents.Request.Pending);
    }

    [Fact]
    public void AnUnconfirmedRequestRunsOutAfterTenSecondsOnce()
    {
        using var s = new Setup();
        MatchPlayersOpponent opponents = s.Match.PlayersOpponent;
        opponents.RequestSwapOppo(s.P(2), s.P(3));
        // Nine one-second updates must leave the request open, and three more must close it. The
        // test thus brackets the ten-second limit without fixing the exact update, and the extra
        // updates show that the timeout is raised once.
        for (int i = 0; i < 9; i++)
            opponents.Update(Number.One);
        Assert.True(opponents.Request.Pending);
        for (int i = 0; i < 3; i++)
            opponents.Update(Number.One);
        Assert.Equal(["SwapOppoReq 2>3", "SwapOppoTimeOut 2>3"], s.Events);
        Assert.False(opponents.Request.Pending);
        // A late confirmation and swap must have no effect: player 2 keeps attacker 0 and the
        // event count stays at two.
        opponents.ConfirmSwapOppo(s.P(3));
        opponents.SwapOppo();
        Assert.Same(s.P(0), s.P(2).Opponent);
        Assert.Equal(2, s.Events.Count);
    }

    [Fact]
    public void TheMatchStepRunsOutARequestByItsClock()
    {
        using var s = new Setup();
        s.Match.PlayersOpponent.RequestSwapOppo(s.P(2), s.P(3));
        int steps = 0;
        // The cap of 1000 steps turns a request that never runs out into a failed assertion
        // instead of an endless loop.
        while (s.Match.PlayersOpponent.Request.Pending && steps < 1000)
        {
            s.Match.Update(null);
            steps++;
        }
        // Ten seconds of steps of a thirtieth of a second.
        Assert.InRange(steps, 299, 301);
    }

    /// <summary>
    /// A null camp means switching to the opposite side. Moving player 0 leaves home with 1 alone,
    /// while away still starts with 2, so 1 and 2 become opponents; the newcomer does not take the
    /// first place.
    /// </summary>
    [Theory]
    // Switching the first home player: the teams' first players pair anew.
    [InlineData(0, null, "A", 1, 2)]
    [InlineData(2, null, "H", 0, 3)]
    [InlineData(0, TeamCamp.Away, "A", 1, 2)]
    [InlineData(2, TeamCamp.Home, "H", 0, 3)]
    // Already in the wanted team: nothing changes.
    [InlineData(0, TeamCamp.Home, "H", 0, 2)]
    public void ATeamModifierMovesAPlayerAndPairsTheFirstPlayersAgain(int index, TeamCamp? camp, string team, int homeFirst, int awayFirst)
    {
        using var s = new Setup();
        Player player = s.P(index);
        s.Match.ModifierQueue.Enqueue(camp == null ? new PlayerTeamModifier(index) : new PlayerTeamModifier(index, camp.Value));
        // Enqueueing only stores the modifier; the move happens here. The event is expected even
        // in the last row, where the player already belongs to the wanted team.
        s.Match.ProcessModifiers();
        Assert.Equal(["Modifier"], s.Events);
        Assert.Equal(team == "H" ? TeamCamp.Home : TeamCamp.Away, player.TeamCamp);
        // The player's own Team reference and both team lists have to agree after the move, so
        // membership is checked from both ends.
        Assert.Contains(player, player.Team);
        Assert.DoesNotContain(player, player.Team.OppoTeam);
        Player home = s.Match.Team(TeamCamp.Home)[0]!, away = s.Match.Team(TeamCamp.Away)[0]!;
        Assert.Equal((homeFirst, awayFirst), (home.Index, away.Index));
        Assert.Same(away, home.Opponent);
        Assert.Same(home, away.Opponent);
        // The moved player's loggers go with the match, so the next match can take their names.
        s.Scope.Destroy(s.Match);
        // No assertion follows: the check is that a second match with the same slots can be built
        // without an exception.
        s.Scope.Build([Records.Human(0), Records.Human(1)], [Records.Human(2), Records.Human(3)]);
    }

    [Fact]
    public void OnlyTheOffenceWorksOutItsZonesThroughRoleSwapsAndTeamMoves()
    {
        using var s = new Setup();
        // Runs LateUpdate on the four players in turn and returns the indices whose fake zone
        // counter changed, so each call measures a fresh round rather than a running total.
        int[] Updated()
        {
            var updated = new List<int>();
            for (int i = 0; i < 4; i++)
            {
                int before = s.Zones[s.P(i)].Updates;
                s.P(i).LateUpdate(Number.One);
                if (s.Zones[s.P(i)].Updates != before)
                    updated.Add(i);
            }
            return [.. updated];
        }

        Assert.Equal([0, 1], Updated());
        s.Match.Team(TeamCamp.Away).Role = TeamRole.Offense;
        s.Match.Team(TeamCamp.Home).Role = TeamRole.Defense;
        Assert.Equal([2, 3], Updated());
        // A moved player takes the role of its new side, and keeps following that side.
        s.Match.ModifierQueue.Enqueue(new PlayerTeamModifier(0));
        s.Match.ProcessModifiers();
        // Home defends at this point and away attacks, so player 0 joins the updating players by
        // moving to away.
        Assert.Equal([0, 2, 3], Updated());
        s.Match.Team(TeamCamp.Home).Role = TeamRole.Offense;
        s.Match.Team(TeamCamp.Away).Role = TeamRole.Defense;
        // With the roles turned round again, home attacks with player 1 alone, since player 0 now
        // defends with away.
        Assert.Equal([1], Updated());
    }

    [Fact]
    public void TheMatchModifierIsAPlaceholder()
    {
        using var s = new Setup(home: 1, away: 1);
        s.Match.ModifierQueue.Enqueue(new MatchModifier());
        // The exception comes out of ProcessModifiers, not Enqueue, and must reach the caller
        // instead of being swallowed by the queue.
        Assert.Throws<NotImplementedException>(() => s.Match.ProcessModifiers());
    }
}
