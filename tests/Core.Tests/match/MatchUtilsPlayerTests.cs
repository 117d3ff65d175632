/*
 * Checks the MatchUtils helpers that need real players on a court: reading input directions,
 * choosing a defending spot, finding a defender in the way, and telling skill states by hash.
 * Tests build a match through MatchScope, place players by setting Movement.Position, and call the
 * helper directly. Where a helper relies on directions and distances between players,
 * UpdateDirAndDist has to run after the move.
 */
using Core.Tests.math;
using IM;

namespace Core.Tests.match;

public sealed class MatchUtilsPlayerTests
{
    /// <summary>
    /// A sideways input is right of the facing but left of the basket direction, since the two are
    /// opposite here. A zero vector or an undefined type gives None.
    /// </summary>
    [Theory]
    [InlineData(InputDirType.Player, 1, 0, 0, Dir.Right)]
    [InlineData(InputDirType.Basket, 1, 0, 0, Dir.Left)]
    [InlineData(InputDirType.Player, 0, 0, 0, Dir.None)]
    [InlineData((InputDirType)5, 1, 0, 0, Dir.None)]
    public void InputDirectionsAreReadFromTheFacingOrTheBasket(InputDirType type, int x, int y, int z, Dir expected)
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player player = match.Players[0]!;
        // At z = 14, behind the rim, facing up the court: the basket is behind the player.
        player.Movement.Position = new Vector3(Number.Zero, Number.Zero, new Number(14));
        player.Movement.Forward = Vector3.Forward;
        Assert.Equal(expected, MatchUtils.TransformInputDir(player, type, new Vector3(x, y, z)));
    }

    [Fact]
    public void TheDefendingSpotLiesBetweenTheOpponentAndTheBasket()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player home = match.Players[0]!;
        Player away = match.Players[1]!;
        // At 7 m from the rim the spot is 2 m from the opponent toward the basket; at 1 m it is
        // only 0.5 m, so it stays short of the rim.
        away.Movement.Position = new Vector3(Number.Zero, Number.Zero, match.Court.RimCenter.Z - new Number(7));
        Vector3 spot = MatchUtils.CalcDefendTargetPos(home);
        Assert.True(Number.Approximately(spot.Z, away.Movement.Position.Z + new Number(2), new Number(0, 1000)), spot.ToString());
        away.Movement.Position = new Vector3(Number.Zero, Number.Zero, match.Court.RimCenter.Z - Number.One);
        Assert.True(Number.Approximately(MatchUtils.CalcDefendTargetPos(home).Z, away.Movement.Position.Z + Number.Half, new Number(0, 1000)));
        // Without an opponent there is nobody to guard, and the player's own position is returned.
        home.Opponent = null;
        Assert.Equal(home.Movement.Position, MatchUtils.CalcDefendTargetPos(home));
    }

    [Fact]
    public void TheDefenderInTheWayIsTheFirstThatQualifiesInTeamOrder()
    {
        using var scope = new MatchScope();
        Match match = scope.Build([Records.Human(0)], [Records.Human(1), Records.Human(2)]);
        match.Tuning.Ball.HitDefenderDist = new Number(2);
        match.Tuning.Ball.HitDefenderAngle = new Number(30);
        Player shooter = match.Players[0]!;
        shooter.Movement.Position = new Vector3(0, 0, 5);
        // This defender stands exactly at the 2 m limit, which still counts. The other is nearer
        // at 1 m, yet team order decides.
        match.Players[1]!.Movement.Position = new Vector3(0, 0, 7);
        match.Players[2]!.Movement.Position = new Vector3(0, 0, 6);
        foreach (Player player in match.Players)
            player.UpdateDirAndDist();
        Assert.Same(match.Players[1], MatchUtils.Defender2Hit(shooter));
        // The distance is again 2 m, but the defender is now behind the shooter and fails the
        // angle test.
        match.Players[1]!.Movement.Position = new Vector3(0, 0, 3);
        foreach (Player player in match.Players)
            player.UpdateDirAndDist();
        Assert.Same(match.Players[2], MatchUtils.Defender2Hit(shooter));
        // Seen from this player the only opponent is behind, away from the basket.
        Assert.Null(MatchUtils.Defender2Hit(match.Players[2]!));
    }

    [Fact]
    public void OnlyTheMoveAndHoldTagsAndZeroAreNoSkillStates()
    {
        using var scope = new MatchScope();
        scope.Duel();
        Assert.False(MatchUtils.IsSkillState(AnimHashes.Move));
        Assert.False(MatchUtils.IsSkillState(AnimHashes.Hold));
        Assert.False(MatchUtils.IsSkillState(0));
        // Speed is neither Move, Hold nor zero, so it counts as a skill state; hashes are not
        // checked against a list of skills.
        Assert.True(MatchUtils.IsSkillState(AnimHashes.Speed));
    }
}
