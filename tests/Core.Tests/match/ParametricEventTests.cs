/*
 * Checks the text filters made by ParametricEvent.Parse: which texts are refused, and which events
 * a parsed filter accepts. A text is an event type name, optionally followed by a colon and
 * parameters separated by spaces. The tests take events from the shared EventPool and put them to
 * ValidateParameter, which compares event values with the text, and to ValidateRelevant, which
 * asks whether the event concerns a given player.
 */
using Core.Tests.config;
using Core.Tests.math;
using IM;

namespace Core.Tests.match;

public sealed class ParametricEventTests
{
    /// <summary>
    /// An arbitrary tag that stands for the Shoot state once HashMapper.Collect has linked the two.
    /// </summary>
    private const int SHOOT_TAG = 0x5e11;

    /// <summary>
    /// The number in a message is the parameter's place, counted from 1: "Shoot Dunk" fails at 2
    /// because ShootEvent takes one. Names are case-sensitive, and a number must belong to a
    /// defined value, so 99 is refused although "ShootEvent:1" parses.
    /// </summary>
    [Theory]
    [InlineData("ShootEvent:Shoot Dunk", "MatchTipEvent:ShootEvent has no 2 parameter.")]
    [InlineData("PlayerKeyEvent:Shoot Ball Hold", "MatchTipEvent:PlayerKeyEvent has no 3 parameter.")]
    [InlineData("ShootEvent:Jump", "MatchTipEvent:ShootEvent parameter 1 is invalid.")]
    [InlineData("ShootEvent:", "MatchTipEvent:ShootEvent parameter 1 is invalid.")]
    [InlineData("ShootEvent:99", "MatchTipEvent:ShootEvent parameter 1 is invalid.")]
    [InlineData("ShootEvent:shoot", "MatchTipEvent:ShootEvent parameter 1 is invalid.")]
    [InlineData("PassEvent", "Unsupported MatchTipEvent:PassEvent")]
    public void BadTextsRaiseTheirFormatErrors(string text, string message) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => ParametricEvent.Parse(text)).Message);

    [Fact]
    public void AnEmptyTextIsTheEmptyFilter() => Assert.Null(ParametricEvent.Parse("").Type);

    [Theory]
    [InlineData("ShootEvent", true, true)]
    [InlineData("ShootEvent:Shoot", true, false)]
    [InlineData("ShootEvent:1", true, false)]
    [InlineData("ShootEvent:Dunk", false, true)]
    public void ShotFiltersMatchByTypeAndTheDisturberIsAsRelevantAsTheShooter(string text, bool matchesShot, bool matchesDunkType)
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player home = match.Players[0]!, away = match.Players[1]!;
        ParametricEvent filter = ParametricEvent.Parse(text);
        Assert.Equal(typeof(ShootEvent), filter.Type);

        // Shooter and disturber are fixed, so the shot type alone decides ValidateParameter.
        ShootEvent Shot(ShootType type) => EventPool.Instance.Get(Witness<ShootEvent>.Default, match.Balls[0],
            new Ball.ShootContext { Shooter = home, Disturber = away, Type = type });
        Assert.Equal(matchesShot, filter.ValidateParameter(Shot(ShootType.Shoot)));
        Assert.Equal(matchesDunkType, filter.ValidateParameter(Shot(ShootType.Dunk)));
        // Relevance ignores the parameters: even the "ShootEvent:Dunk" filter finds this Shoot
        // shot relevant, so a full match needs both checks.
        Assert.True(filter.ValidateRelevant(Shot(ShootType.Shoot), home));
        Assert.True(filter.ValidateRelevant(Shot(ShootType.Shoot), away));
    }

    [Fact]
    public void KeyEventFiltersMatchTheStateAndOptionallyTheKeyEventType()
    {
        // The filter names a state while the event carries a tag hash, so this link must exist
        // before they are compared.
        HashMapper.Collect(PlayerStateType.Shoot, SHOOT_TAG);
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player home = match.Players[0]!;
        PlayerKeyEvent Key(int tag, KeyEventType type) => EventPool.Instance.Get(Witness<PlayerKeyEvent>.Default, home, 0,
            new StateInfo { Data = new AnimCtrlData.State { Name = "S", TagHash = tag } }, 0, new KeyEvent { Type = type });

        ParametricEvent anyKey = ParametricEvent.Parse("PlayerKeyEvent:Shoot");
        ParametricEvent ballKey = ParametricEvent.Parse("PlayerKeyEvent:Shoot Ball");
        Assert.True(anyKey.ValidateParameter(Key(SHOOT_TAG, KeyEventType.Ball)));
        Assert.True(anyKey.ValidateParameter(Key(SHOOT_TAG, KeyEventType.Impact)));
        Assert.True(ballKey.ValidateParameter(Key(SHOOT_TAG, KeyEventType.Ball)));
        // The same Impact event passes the filter without a second parameter, which leaves the key
        // type open.
        Assert.False(ballKey.ValidateParameter(Key(SHOOT_TAG, KeyEventType.Impact)));
        Assert.True(ballKey.ValidateRelevant(Key(SHOOT_TAG, KeyEventType.Ball), home));
        Assert.False(ballKey.ValidateRelevant(Key(SHOOT_TAG, KeyEventType.Ball), match.Players[1]!));
    }

    [Fact]
    public void ALoseWithoutALoserConcernsNobody()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        ParametricEvent filter = ParametricEvent.Parse("LoseEvent");
        // The empty context names no loser; the relevance check must answer false for both players
        // rather than fail on the missing one.
        LoseEvent lose = EventPool.Instance.Get(Witness<LoseEvent>.Default, match.Balls[0], new Ball.LoseContext(), LoseType.Lose);
        Assert.False(filter.ValidateRelevant(lose, match.Players[0]!));
        Assert.False(filter.ValidateRelevant(lose, match.Players[1]!));
        Assert.True(filter.ValidateParameter(lose));
    }
}
