using IM;

namespace Client.Match.AI;

/// <summary>
/// Samples the named conditions of one player's situation from the simulation, for the action judge to weigh. It
/// only reads the simulation.
/// </summary>
public sealed class ConditionObserver : ITeammateObserver
{
    private readonly Player mPlayer;
    private readonly Dictionary<AICondition, bool> mBoolConditions = new()
    {
        [AICondition.BeDefenderOutOfAOD] = false,
        [AICondition.BeDribbleLock] = false,
        [AICondition.BeOutTo3Point] = false,
        [AICondition.BeTeamMatesInWideOpen] = false,
        [AICondition.BeTeamMatesCall] = false,
        [AICondition.HasTeamMates] = false,
    };
    private readonly Dictionary<AICondition, float> mFloatConditions = new()
    {
        [AICondition.Dis2Basket] = 0f,
        [AICondition.Dis2Defender] = 0f,
        [AICondition.MatchRemainTime] = 0f,
        [AICondition.RoundRemainTime] = 0f,
    };
    private Player? mTeammateInOpen;
    private Player? mTeammateCalled;

    public ConditionObserver(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        mPlayer = player;
    }

    /// <summary>The first teammate found wide open by the last sampling.</summary>
    public Player? TeammateInOpen => mTeammateInOpen;

    /// <summary>The first teammate found calling for the ball by the last sampling.</summary>
    public Player? TeammateCalled => mTeammateCalled;

    /// <summary>Samples every condition; false, sampling nothing, while the player casts a skill other than a fancy dribble.</summary>
    public bool CheckCondition()
    {
        if (mPlayer.Skill.IsSet && mPlayer.StateMachine?.SkillStateType != PlayerStateType.FancyDribble)
            return false;
        AODZone zone = Zone(mPlayer);
        mBoolConditions[AICondition.BeDefenderOutOfAOD] = IsDefenderOutOfAOD();
        mBoolConditions[AICondition.BeDribbleLock] = mPlayer.IsDoubleDribble;
        mBoolConditions[AICondition.BeOutTo3Point] = mPlayer.IsCheckingBall;
        mBoolConditions[AICondition.BeInWideOpen] = zone == AODZone.WideOpen;
        mBoolConditions[AICondition.BeTeamMatesInWideOpen] = IsTeamMatesInWideOpen();
        mBoolConditions[AICondition.BeTeamMatesCall] = DidTeamMateCall();
        mBoolConditions[AICondition.HasTeamMates] = mPlayer.Team.Count > 1;
        mFloatConditions[AICondition.Dis2Basket] = (float)mPlayer.DistToBasket();
        mFloatConditions[AICondition.Dis2Defender] = Dis2Defender();
        MatchTimer timer = mPlayer.Match.Timer;
        Number countdown = timer.RemainingCountdown;
        mFloatConditions[AICondition.RoundRemainTime] = countdown == Number.Zero ? float.MaxValue : (float)countdown;
        mFloatConditions[AICondition.MatchRemainTime] = timer.MatchTime == Number.Zero ? float.MaxValue : (float)timer.RemainingTime;
        return true;
    }

    /// <summary>The last sampled value; a condition the observer does not hold is an error.</summary>
    public bool GetBoolCondition(AICondition condition) =>
        mBoolConditions.TryGetValue(condition, out bool value)
            ? value
            : throw new KeyNotFoundException($"the observer holds no bool condition {condition}");

    /// <summary>The last sampled value; a condition the observer does not hold is an error.</summary>
    public float GetFloatCondition(AICondition condition) =>
        mFloatConditions.TryGetValue(condition, out float value)
            ? value
            : throw new KeyNotFoundException($"the observer holds no float condition {condition}");

    internal bool TryGetBoolCondition(AICondition condition, out bool value) => mBoolConditions.TryGetValue(condition, out value);

    internal bool TryGetFloatCondition(AICondition condition, out float value) => mFloatConditions.TryGetValue(condition, out value);

    /// <summary>The defensive pressure on the player is below Weak.</summary>
    public bool IsDefenderOutOfAOD() => Zone(mPlayer) is AODZone.WideOpen or AODZone.None;

    /// <summary>Some teammate is wide open; the first in team order becomes <see cref="TeammateInOpen"/>.</summary>
    public bool IsTeamMatesInWideOpen()
    {
        mTeammateInOpen = null;
        foreach (Player mate in mPlayer.Team)
        {
            if (mate != mPlayer && Zone(mate) == AODZone.WideOpen)
            {
                mTeammateInOpen = mate;
                return true;
            }
        }
        return false;
    }

    /// <summary>Some teammate is calling for the ball; the first in team order becomes <see cref="TeammateCalled"/>.</summary>
    public bool DidTeamMateCall()
    {
        mTeammateCalled = null;
        foreach (Player mate in mPlayer.Team)
        {
            if (mate != mPlayer && mate.StateMachine?.PrimaryStateType(1) == PlayerStateType.Call)
            {
                mTeammateCalled = mate;
                return true;
            }
        }
        return false;
    }

    /// <summary>The distance to the nearest player of the other team; the largest float when there is none.</summary>
    public float Dis2Defender()
    {
        float nearest = float.MaxValue;
        foreach (Player other in mPlayer.Team.OppoTeam)
        {
            float distance = (float)mPlayer.DistTo(other);
            if (distance < nearest)
                nearest = distance;
        }
        return nearest;
    }

    // A player without a pressure model counts as unguarded but not wide open.
    private static AODZone Zone(Player player) => player.Aod?.MaxZone ?? AODZone.None;
}
