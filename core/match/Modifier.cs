namespace IM;

/// <summary>A change applied to the running match from outside the turns; queued ones run at the end of the next step.</summary>
public abstract class Modifier
{
    protected Modifier()
    {
    }

    public virtual void Execute(Match match)
    {
    }
}

/// <summary>Places a player; the position is stored as given, the forward through the movement's setter.</summary>
public sealed class PlayerMovementModifier : Modifier
{
    private readonly int _playerIndex;
    private readonly Vector3 _position;
    private readonly Vector3 _forward;

    public PlayerMovementModifier(int index, Vector3 position, Vector3 forward)
    {
        _playerIndex = index;
        _position = position;
        _forward = forward;
    }

    public int PlayerIndex => _playerIndex;

    /// <summary>A position that names no player is logged by the player list and skipped.</summary>
    public override void Execute(Match match)
    {
        Player? player = match.Players[_playerIndex];
        if (player == null)
            return;
        player.Movement.Position = _position;
        player.Movement.Forward = _forward;
    }
}

/// <summary>Adds to one of a player's bonus values; the attribute and the override flag are carried, not read.</summary>
public sealed class PlayerAttributeModifier : Modifier
{
    private readonly int _playerIndex;
    private readonly Attr _attribute;
    private readonly Number _value;
    private readonly bool _override;
    private readonly BuffAddType _bft;

    public PlayerAttributeModifier(int index, Attr attribute, BuffAddType bft, int value, bool @override)
    {
        _playerIndex = index;
        _attribute = attribute;
        _bft = bft;
        _value = new Number(value);
        _override = @override;
    }

    public Attr Attribute => _attribute;

    public bool Override => _override;

    public override void Execute(Match match)
    {
        Player? player = match.Players[_playerIndex];
        player?.ChangePlayerValue(_bft, _value);
    }
}

/// <summary>Freezes one player: the Disabled restriction, then its running skill is cancelled.</summary>
public sealed class DisablePlayerActionModifier : Modifier
{
    private readonly int _playerIndex;

    public DisablePlayerActionModifier(int index)
    {
        _playerIndex = index;
    }

    public override void Execute(Match match)
    {
        Player? player = match.Players[_playerIndex];
        if (player == null)
            return;
        player.AddActionRestriction(ActionRestriction.Disabled);
        player.StateMachine?.CancelSkill();
    }
}

/// <summary>Releases every player from the Disabled restriction, in list order.</summary>
public sealed class EnablePlayersActionModifier : Modifier
{
    public EnablePlayersActionModifier()
    {
    }

    public override void Execute(Match match)
    {
        foreach (Player player in match.Players)
            player.RemoveActionRestriction(ActionRestriction.Disabled);
    }
}

/// <summary>Gives ball 0 (or the named one: a duel has two) to a player, or drops it loose at a position.</summary>
public sealed class BallModifier : Modifier
{
    private readonly int _ballIndex;
    private readonly int _holderIndex;
    private readonly Vector3 _position;

    public BallModifier(int holderIndex, int ballIndex = 0)
    {
        _holderIndex = holderIndex;
        _ballIndex = ballIndex;
    }

    public BallModifier(Vector3 position, int ballIndex = 0)
    {
        _holderIndex = -1;
        _position = position;
        _ballIndex = ballIndex;
    }

    public override void Execute(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (_ballIndex < 0 || _ballIndex >= match.Balls.Count)
        {
            match.Logger.Error("BallModifier: no ball {0}", _ballIndex);
            return;
        }
        Ball ball = match.Balls[_ballIndex];
        Player? holder = null;
        if (_holderIndex >= 0)
        {
            holder = match.Players[_holderIndex];
            if (holder == null)
            {
                match.Logger.Error("BallModifier: no player {0}", _holderIndex);
                return;
            }
        }
        ball.Owner?.ReleaseBall();
        if (holder != null)
            holder.PossessBall(ball);
        else
            ball.Lose(null, _position, Vector3.zero, LoseReason.None, LoseType.Lose, false);
    }
}

/// <summary>Moves a player to the other team, or into a given team, and pairs the teams' first players again.</summary>
public sealed class PlayerTeamModifier : Modifier
{
    private readonly int _playerIndex;
    private readonly bool _doSwitch;
    private readonly TeamCamp _teamCamp;

    /// <summary>Switches the player to the other team, whichever it is in.</summary>
    public PlayerTeamModifier(int index)
    {
        _playerIndex = index;
        _doSwitch = true;
    }

    /// <summary>Puts the player into <paramref name="team"/> unless it is already there.</summary>
    public PlayerTeamModifier(int index, TeamCamp team)
    {
        _playerIndex = index;
        _doSwitch = false;
        _teamCamp = team;
    }

    public override void Execute(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        Player? player = match.Players[_playerIndex];
        if (player == null)
            return;
        if (!_doSwitch && player.TeamCamp == _teamCamp)
            return;
        Team from = player.Team;
        Team to = from.OppoTeam;
        from.Remove(player);
        to.Add(player);
        player.TeamCamp = to.Camp;
        match.RefreshOpponents(match.Team(TeamCamp.Home), match.Team(TeamCamp.Away));
    }
}

/// <summary>A placeholder: running it fails.</summary>
public sealed class MatchModifier : Modifier
{
    public override void Execute(Match match) => throw new NotImplementedException();
}
