/*
 * Tests the text forms that pick the targets of a skill: a range, a selector, and a condition that
 * applies a quantifier to the players a selector finds. The parsing tests fix which texts are
 * refused and how the error names them. The others run parsed selectors and conditions in a
 * two-player duel, where a player has no team-mates.
 */
using Core.Tests.match;
using Core.Tests.math;
using IM;

namespace Core.Tests.skills;

public sealed class TargetSelectorTests
{
    /// <summary>
    /// An empty text sets no limit, and a lone number is the largest distance, itself included. A
    /// distance of 0 before the underscore also means no limit. The angles run from the first to
    /// the second and may pass through 0: 300:60 takes 330 and 30 but not 180.
    /// </summary>
    [Theory]
    [InlineData("", "0", "0", true)]
    [InlineData("3", "3", "0", true)]
    [InlineData("3", "3.001", "0", false)]
    [InlineData("0_300:60", "1", "330", true)]
    [InlineData("0_300:60", "1", "30", true)]
    [InlineData("0_300:60", "1", "180", false)]
    [InlineData("0_-180:180", "1", "123", true)]
    public void RangesLimitDistanceAndAngleFromTheStartForwards(string range, string distance, string angle, bool inRange) =>
        Assert.Equal(inRange, TargetRange.Parse(range).InRange(Number.Parse(distance), Number.Parse(angle)));

    /// <summary>
    /// The refused texts have too few or too many slashes, an unknown type, two Gender filters
    /// joined by an underscore, or a filter without its value.
    /// </summary>
    [Theory]
    [InlineData("Self")]
    [InlineData("Nobody//")]
    [InlineData("Self/Gender:1_Gender:2/")]
    [InlineData("Self/Gender/")]
    [InlineData("a/b/Self//")]
    public void MalformedSelectorsAreFormatErrors(string text)
    {
        var error = Assert.Throws<FormatException>(() => TargetSelector.Parse(text));
        Assert.StartsWith("TargetSelector format error:" + text + "\n", error.Message);
    }

    [Fact]
    public void MalformedConditionsNameTheWholeText()
    {
        var error = Assert.Throws<FormatException>(() => TargetCondition.Parse("Some^Self//^IsShooter=1"));
        // The selector part is valid here and the quantifier "Some" is not, yet the message quotes
        // the whole condition.
        Assert.StartsWith("TargetCondition format error:Some^Self//^IsShooter=1\n", error.Message);
    }

    [Theory]
    [InlineData("", "", "")]
    [InlineData("Self//", "0", "0")]
    [InlineData("Opponent//", "1", "1")]
    [InlineData("AllElse//", "1", "1")]
    [InlineData("All//", "0 1", "0 1")]
    [InlineData("OwnTeamElse//", "", "")]
    [InlineData("BallOwner//", "1", "0 1")]
    [InlineData("All/Gender:1/", "", "")]
    public void SelectAndValidateAgreeByType(string text, string selected, string accepted)
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player home = match.Players[0]!;
        // Both players hold a ball, which separates the two calls for BallOwner: Select returns
        // only player 1, who holds the first ball, while Validate accepts either holder. An empty
        // text selects and accepts nobody.
        match.Players[1]!.PossessBall(match.Balls[0]);
        match.Players[0]!.PossessBall(match.Balls[1]);
        TargetSelector selector = TargetSelector.Parse(text);
        Assert.Equal(selected, string.Join(" ", selector.Select(home).Select(p => p.Index)));
        Assert.Equal(accepted, string.Join(" ", match.Players.Where(p => selector.Validate(home, p)).Select(p => p.Index)));
    }

    [Fact]
    public void AllOverNobodyHoldsAndAnyOverNobodyFails()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player home = match.Players[0]!;
        // A duel has no team-mates, so no player can break the "All" condition and none can fulfil
        // the "Any" one.
        Assert.True(TargetCondition.Parse("All^OwnTeamElse//^IsShooter=1").Validate(home));
        Assert.False(TargetCondition.Parse("Any^OwnTeamElse//^IsShooter=1").Validate(home));
    }
}
