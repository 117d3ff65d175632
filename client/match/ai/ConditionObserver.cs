using IM;

namespace Client.Match.AI;

/// <summary>
/// Samples the named conditions of one player's situation from the simulation, for the action judge to weigh. It
/// only reads the simulation.
/// </summary>
public sealed class ConditionObserver : ITeammateObserver
{
    private readonly Player _player;
    private readonly Dictionary<AICondition, bool> _boolConditions = new()
    {
        [AICondition.BeDefenderOutOfAOD] = false,
        [AICondition.BeDribbleLock] = false,
        [AICondition.BeOutTo3Point] = false,
        [AICondition.BeTeamMatesInWideOpen] = false,
        [AICondition.BeTeamMatesCall] = false,
        [AICondition.HasTeamMates] = false,
    };
    private readonly Dictionary<AICondition, float> _floatConditions = new()
    {
        [AICondition.Dis2Basket] = 0f,
        [AICondition.Dis2Defender] = 0f,
        [AICondition.MatchRemainTime] = 0f,
        [AICondition.RoundRemainTime] = 0f,
    };
    private Player? _teammateInOpen;
    private Player? _teammateCalled;

    public ConditionObserver(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        _player = player;
    }

    /// <summary>The first teammate found wide open by the last sampling.</summary>
    public Player? TeammateInOpen => _teammateInOpen;

    /// <summary>The first teammate found calling for the ball by the last sampling.</summary>
    public Player? TeammateCalled => _teammateCalled;

    /// <summary>Samples every condition; false, sampling nothing, while the player casts a skill other than a fancy dribble.</summary>
    public bool CheckCondition()
    {
        if (_player.Skill.IsSet && _player.StateMachine?.SkillStateType != PlayerStateType.FancyDribble)
            return false;
        AODZone zone = Zone(_player);
        _boolConditions[AICondition.BeDefenderOutOfAOD] = IsDefenderOutOfAOD();
        _boolConditions[AICondition.BeDribbleLock] = _player.IsDoubleDribble;
        _boolConditions[AICondition.BeOutTo3Point] = _player.IsCheckingBall;
        _boolConditions[AICondition.BeInWideOpen] = zone == AODZone.WideOpen;
        _boolConditions[AICondition.BeTeamMatesInWideOpen] = IsTeamMatesInWideOpen();
        _boolConditions[AICondition.BeTeamMatesCall] = DidTeamMateCall();
        _boolConditions[AICondition.HasTeamMates] = _player.Team.Count > 1;
        _floatConditions[AICondition.Dis2Basket] = (float)_player.DistToBasket();
        _floatConditions[AICondition.Dis2Defender] = Dis2Defender();
        MatchTimer timer = _player.Match.Timer;
        Number countdown = timer.RemainingCountdown;
        _floatConditions[AICondition.RoundRemainTime] = countdown == Number.zero ? float.MaxValue : (float)countdown;
        _floatConditions[AICondition.MatchRemainTime] = timer.MatchTime == Number.zero ? float.MaxValue : (float)timer.RemainingTime;
        return true;
    }

    /// <summary>The last sampled value; a condition the observer does not hold is an error.</summary>
    public bool GetBoolCondition(AICondition condition) =>
        _boolConditions.TryGetValue(condition, out bool value)
            ? value
            : throw new KeyNotFoundException($"the observer holds no bool condition {condition}");

    /// <summary>The last sampled value; a condition the observer does not hold is an error.</summary>
    public float GetFloatCondition(AICondition condition) =>
        _floatConditions.TryGetValue(condition, out float value)
            ? value
            : throw new KeyNotFoundException($"the observer holds no float condition {condition}");

    internal bool TryGetBoolCondition(AICondition condition, out bool value) => _boolConditions.TryGetValue(condition, out value);

    internal bool TryGetFloatCondition(AICondition condition, out float value) => _floatConditions.TryGetValue(condition, out value);

    /// <summary>The defensive pressure on the player is below Weak.</summary>
    public bool IsDefenderOutOfAOD() => Zone(_player) is AODZone.WideOpen or AODZone.None;

    /// <summary>Some teammate is wide open; the first in team order becomes <see cref="TeammateInOpen"/>.</summary>
    public bool IsTeamMatesInWideOpen()
    {
        _teammateInOpen = null;
        foreach (Player mate in _player.Team)
        {
            if (mate != _player && Zone(mate) == AODZone.WideOpen)
            {
                _teammateInOpen = mate;
                return true;
            }
        }
        return false;
    }

    /// <summary>Some teammate is calling for the ball; the first in team order becomes <see cref="TeammateCalled"/>.</summary>
    public bool DidTeamMateCall()
    {
        _teammateCalled = null;
        foreach (Player mate in _player.Team)
        {
            if (mate != _player && mate.StateMachine?.PrimaryStateType(1) == PlayerStateType.Call)
            {
                _teammateCalled = mate;
                return true;
            }
        }
        return false;
    }

    /// <summary>The distance to the nearest player of the other team; the largest float when there is none.</summary>
    public float Dis2Defender()
    {
        float nearest = float.MaxValue;
        foreach (Player other in _player.Team.OppoTeam)
        {
            float distance = (float)_player.DistTo(other);
            if (distance < nearest)
                nearest = distance;
        }
        return nearest;
    }

    // A player without a pressure model counts as unguarded but not wide open.
    private static AODZone Zone(Player player) => player.Aod?.MaxZone ?? AODZone.None;
}
