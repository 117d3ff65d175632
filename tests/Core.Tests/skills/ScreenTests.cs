/*
 * Checks two kinds of body contact in a ShotMatch: how a screen classes a player steering into it,
 * and how box-out contests are settled. The first test asks the screen state directly without
 * entering it. The second adds records to the match's helper and lets one match step resolve them.
 */
using Core.Tests.math;
using IM;

namespace Core.Tests.skills;

public sealed class ScreenTests
{
    /// <summary>
    /// Each case follows from the cosine between the steering and -X. For (-0.6, 0, 0.8) it is 0.6,
    /// equal to the front limit, so Front; for (0, 0, 1) it is 0, equal to the side limit, so Side.
    /// No steering gives None, although its product is 0 too.
    /// </summary>
    public static TheoryData<string, string, string, PlayerStateScreen.CollType> Steering => new()
    {
        // The away player stands 3 m along +X from the screener, so its direction to the screener is -X.
        { "-1", "0", "0", PlayerStateScreen.CollType.Front },
        { "-0.6", "0", "0.8", PlayerStateScreen.CollType.Front },
        { "-0.5", "0", "0.866", PlayerStateScreen.CollType.Side },
        { "0", "0", "1", PlayerStateScreen.CollType.Side },
        { "1", "0", "0", PlayerStateScreen.CollType.None },
        { "0", "0", "0", PlayerStateScreen.CollType.None },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void TheCollisionFollowsTheSteeringAgainstTheDirectionToTheScreener(string x, string y, string z, PlayerStateScreen.CollType expected)
    {
        using var match = new ShotMatch();
        // A steering exactly at the front cosine is a front collision.
        match.Match.Tuning.Screen.FrontCosine = Number.Parse("0.6");
        match.Match.Tuning.Screen.SideCosine = Number.Zero;
        Player away = match.Match.Players[1]!;
        // The dispatcher has to be in skill mode for the direction set next to count as the
        // player's steering.
        away.InputDispatcher.UseType = InputDispatcher.UseTypes.Skill;
        away.InputDispatcher.SkillDirection = new Vector3(Number.Parse(x), Number.Parse(y), Number.Parse(z));
        var screen = new PlayerStateScreen(match.Shooter.PlayerStateMachine!, match.Shooter);
        Assert.Equal(expected, screen.GetCollType(away));
    }

    [Fact]
    public void BoxOutContestsSettleAtTheEndOfTheStepAndALoserForfeitsItsOwnWin()
    {
        using var match = new ShotMatch();
        var helper = Assert.IsType<BoxOutHelper>(match.Match.BoxOutHelper);
        Player home = match.Shooter, away = match.Match.Players[1]!;
        var homeState = new PlayerStateBoxOut(home.PlayerStateMachine!, home);
        var awayState = new PlayerStateBoxOut(away.PlayerStateMachine!, away);

        helper.AddRecord(home, away, homeState, Dir.Left, false);
        // Home, the winner of the first record, loses this one, so its earlier win is dropped and
        // a single record remains.
        helper.AddRecord(away, home, awayState, Dir.Right, true);
        BoxOutHelper.CompeteRecord record = Assert.Single(helper.Records);
        Assert.Equal((away, home, Dir.Right, true), (record.Winner, record.Loser, record.BounceDir, record.IsLoserBoxing));

        // Reset after the records are added, so a later value can only come from the step that
        // settles them.
        home.LastBoxOutPushedTime = Number.Zero;
        match.Step();
        Assert.Empty(helper.Records);
        Assert.Equal(match.Match.Timer.GameTime, home.LastBoxOutPushedTime);
        Assert.NotEqual(Number.Zero, home.LastBoxOutPushedTime);
        Assert.Equal(Number.Zero, away.LastBoxOutPushedTime);
    }
}
