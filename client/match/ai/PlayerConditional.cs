using IM;
using IM.Config;
using Platform.BT;

namespace Client.Match.AI;

/// <summary>
/// Base of the game's condition tasks: once, when the tree first runs it, binds the current match, the player (its
/// object's input reader's, else the one at <see cref="_playerIndex"/>), that player's AI component, the first
/// ball, the road path's two ball detectors and the accuracy row.
/// </summary>
[TaskCategory("AI")]
public abstract class PlayerConditional : ConditionalTask
{
    /// <summary>The player index used when the task's object has no input reader.</summary>
    public SharedInt _playerIndex = new();

    protected Player? _player;
    protected IM.Match? _match;
    protected Ball? _ball;
    protected AIComponent? _ai;
    protected LoseBallDetectors? mLoseBallDetectors;
    protected ShootBallDetectors? mShootBallDetectors;
    protected AIAccuracy? mAIAccuracy;
    protected bool beAwaked;

    public override void OnAwake()
    {
        if (beAwaked)
            return;
        IAIMatchDriver? driver = AIMatchDriver.Current;
        _match = driver?.Match;
        AIInputReader? reader = GameObject.GetComponent<AIInputReader>();
        _player = reader != null ? reader.Player : _match?.Players[_playerIndex.Value];
        _ai = _player == null ? null : driver?.PlayerModel(_player.Index)?.GetComponent<AIComponent>();
        _ball = _match is { Balls.Count: > 0 } ? _match.Balls[0] : null;
        mLoseBallDetectors = driver?.RoadPath?.LoseBallDetectors;
        mShootBallDetectors = driver?.RoadPath?.ShootBallDetectors;
        mAIAccuracy = _player == null ? null : AIComponent.LookUpAccuracy(_player);
        beAwaked = true;
    }
}
