using IM;
using IM.Config;
using Platform.BT;

namespace Client.Match.AI;

/// <summary>
/// Base of the game's condition tasks: once, when the tree first runs it, binds the current match, the player (its
/// object's input reader's, else the one at <see cref="PlayerIndex"/>), that player's AI component, the first
/// ball, the road path's two ball detectors and the accuracy row.
/// </summary>
[TaskCategory("AI")]
public abstract class PlayerConditional : ConditionalTask
{
    /// <summary>The player index used when the task's object has no input reader.</summary>
    public SharedInt PlayerIndex = new();

    protected Player? mPlayer;
    protected IM.Match? mMatch;
    protected Ball? mBall;
    protected AIComponent? mAi;
    protected LoseBallDetectors? mLoseBallDetectors;
    protected ShootBallDetectors? mShootBallDetectors;
    protected AIAccuracy? mAIAccuracy;
    protected bool mBeAwaked;

    public override void OnAwake()
    {
        if (mBeAwaked)
            return;
        IAIMatchDriver? driver = AIMatchDriver.Current;
        mMatch = driver?.Match;
        AIInputReader? reader = GameObject.GetComponent<AIInputReader>();
        mPlayer = reader != null ? reader.Player : mMatch?.Players[PlayerIndex.Value];
        mAi = mPlayer == null ? null : driver?.PlayerModel(mPlayer.Index)?.GetComponent<AIComponent>();
        mBall = mMatch is { Balls.Count: > 0 } ? mMatch.Balls[0] : null;
        mLoseBallDetectors = driver?.RoadPath?.LoseBallDetectors;
        mShootBallDetectors = driver?.RoadPath?.ShootBallDetectors;
        mAIAccuracy = mPlayer == null ? null : AIComponent.LookUpAccuracy(mPlayer);
        mBeAwaked = true;
    }
}
