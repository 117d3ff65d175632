/*
 * Checks how a team finds mates, nearest players and the ball holder, and how it swaps places and
 * adds score. Several tests use three home players, at match indexes 0 to 2, against one away
 * player at index 3, because ties and list order only show with more than one mate. Log capture is
 * used where an invalid request must leave an error and change nothing or return null.
 */
using Core.Tests.math;
using IM;

namespace Core.Tests.match;

public sealed class TeamTests
{
    private static Match ThreeAgainstOne(MatchScope scope) =>
        scope.Build([Records.Human(0), Records.Human(1), Records.Human(2)], [Records.Human(3)]);

    /// <summary>
    /// Positions are given by player index along z. All are set before any distance is refreshed,
    /// since each distance depends on where the others stand.
    /// </summary>
    private static void Place(Match match, params int[] zs)
    {
        for (int i = 0; i < zs.Length; i++)
            match.Players[i]!.Movement.Position = new Vector3(0, 0, zs[i]);
        foreach (Player player in match.Players)
            player.UpdateDirAndDist();
    }

    [Fact]
    public void ATeamOfOneHasNoMatesAndNoNearest()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Team home = match.Team(TeamCamp.Home);
        Player self = home[0]!;
        Assert.Null(home.GetMate1(self));
        Assert.Null(home.GetMate2(self));
        Assert.Null(home.GetNearest(self));
        Assert.Same(match.Team(TeamCamp.Away), home.OppoTeam);
    }

    [Fact]
    public void TheNearestIsTheFirstOfTheStrictlySmallestDistances()
    {
        using var scope = new MatchScope();
        Match match = ThreeAgainstOne(scope);
        // A, B, C at 4, 2 and 2 from X.
        Place(match, 14, 12, 8, 10);
        Team home = match.Team(TeamCamp.Home);
        Player x = match.Players[3]!;
        // B and C tie at 2, and B wins because a later player must be strictly nearer to replace
        // an earlier one.
        Assert.Same(match.Players[1], home.GetNearest(x));
        // Mates are counted in list order with the player left out: A has B then C, while the
        // second mate of C is B.
        Assert.Same(match.Players[1], home.GetMate1(match.Players[0]!));
        Assert.Same(match.Players[2], home.GetMate2(match.Players[0]!));
        Assert.Same(match.Players[1], home.GetMate2(match.Players[2]!));
    }

    [Fact]
    public void SwapExchangesPlacesInTheSwappedOrderAndTheOpponents()
    {
        using var scope = new MatchScope();
        Match match = ThreeAgainstOne(scope);
        Team home = match.Team(TeamCamp.Home);
        Player a = home[0]!, b = home[1]!, c = home[2]!;
        Player x = match.Players[3]!;
        b.TempOpponent = c;

        home.Swap(a, b);
        // Only the swapped list changes; the ordered list keeps the original places.
        Assert.Equal([b, a, c], home.Swapped!);
        Assert.Equal([a, b, c], home.Ordered!);
        // a had x; b's current opponent was its temporary one, c.
        Assert.Same(c, a.Opponent);
        // A temporary opponent hides the stored one. The swap had already given b the stored
        // opponent x, which shows once the temporary one is cleared.
        b.TempOpponent = null;
        Assert.Same(x, b.Opponent);

        using var log = new config.LogCapture();
        // The player x is not in the home team, so the swap is refused with exactly one error and
        // the earlier order stands.
        home.Swap(a, x);
        Assert.Equal([b, a, c], home.Swapped!);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void TheBallHolderIsTheFirstInListOrder()
    {
        using var scope = new MatchScope();
        Match match = ThreeAgainstOne(scope);
        Team home = match.Team(TeamCamp.Home);
        Assert.Null(home.BallHolder);
        // The later player gets a ball first, so the result shows that list position decides and
        // not the time of receiving.
        home[2]!.Ball = match.Balls[0];
        home[1]!.Ball = match.Balls[1];
        Assert.Same(home[1], home.BallHolder);
    }

    [Fact]
    public void AddScoreMakesEveryPlayerReactToTheScore()
    {
        using var scope = new MatchScope();
        MatchPlayerInfo npc = Records.Npc(1);
        // Keys 1 up to one less than the count are walked: here 1 and 2, not 3.
        npc.Attributes[1] = 250;
        npc.Attributes[2] = 250;
        npc.Attributes[3] = 250;
        Match match = scope.Build([Records.Human(0)], [npc]);
        Team home = match.Team(TeamCamp.Home);
        home.Score = 4;
        // An attribute of 250 reads as 2.5, and it is still uncut after Score was assigned
        // directly. AddScore triggers the cut to 2, even for a player of the other team.
        Assert.Equal(Number.Parse("2.5"), match.Players[1]!.Attr(Attr.ShootNear));

        home.AddScore(3);
        Assert.Equal(7, match.HomeScore);
        // The computer player's floating attributes are cut to whole numbers at every score change.
        Assert.Equal(new Number(2), match.Players[1]!.Attr(Attr.ShootNear));
        Assert.Equal(Number.Parse("2.5"), match.Players[1]!.Attr(Attr.ShootFar));
    }

    [Fact]
    public void ThePlayerListLogsAnInvalidIndex()
    {
        using var log = new config.LogCapture();
        using var scope = new MatchScope();
        Match match = scope.Duel();
        match.Update(null);
        // With two players, index 2 is the first one past the end. Both bad indexes return null
        // and log an error instead of throwing.
        Assert.Null(match.Players[2]);
        Assert.Null(match.Players[-1]);
        Assert.Equal(["[1,Match] PlayerManager: Invalid player index:2. Count:2", "[1,Match] PlayerManager: Invalid player index:-1. Count:2"], log.Errors);
    }
}
