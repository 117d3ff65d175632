using Vector3 = System.Numerics.Vector3;
using Client.Match.AI;
using IM;
using Platform.BT;

namespace Duel;

/// <summary>
/// The lab's tutorial, for its tutorial matches: a tree of the tutorial's own tasks that changes the match from
/// outside, as a tutorial does, through the modifier queue: once play has run a while it freezes both players,
/// puts the local player on a spot of its own facing the basket, hands it its ball, raises its chance-ball
/// points, frees the players, lets them play on and ends the match.
/// </summary>
public static class LabTutorial
{
    /// <summary>Where the tutorial puts the local player: in front of the basket, in the court's frame.</summary>
    public static readonly Vector3 SPOT = new(0f, 0f, 7.5f);

    public static ExternalBehavior Tree { get; } = new("LabTutorial", _ => new Sequence(
        new WaitUntilMatchState { _state = MatchStateType.Playing },
        new WaitAction { MinTime = 5f, MaxTime = 5f },
        new ModifyerPlayersAction { _enable = false },
        new ModifyPlayerMovement { _playerIndex = 0, _position = SPOT, _direction = new Vector3(0f, 0f, 1f) },
        new ModifyBall { _ownerIndex = 0 },
        new ModifyPlayerAttribute { _playerIndex = 0, _bufftype = BuffAddType.CHANCEBALLADDSCORE, _value = 2 },
        new ModifyerPlayersAction { _enable = true },
        new WaitAction { MinTime = 30f, MaxTime = 30f },
        new EndTutorial()));
}
