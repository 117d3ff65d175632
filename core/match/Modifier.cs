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
    private readonly int mPlayerIndex;
    private readonly Vector3 mPosition;
    private readonly Vector3 mForward;

    public PlayerMovementModifier(int index, Vector3 position, Vector3 forward)
    {
        mPlayerIndex = index;
        mPosition = position;
        mForward = forward;
    }

    public int PlayerIndex => mPlayerIndex;

    /// <summary>A position that names no player is logged by the player list and skipped.</summary>
    public override void Execute(Match match)
    {
        Player? player = match.Players[mPlayerIndex];
        if (player == null)
            return;
        player.Movement.Position = mPosition;
        player.Movement.Forward = mForward;
    }
}

/// <summary>Adds to one of a player's bonus values; the attribute and the override flag are carried, not read.</summary>
public sealed class PlayerAttributeModifier : Modifier
{
    private readonly int mPlayerIndex;
    private readonly Attr mAttribute;
    private readonly Number mValue;
    private readonly bool mOverride;
    private readonly BuffAddType mBft;

    public PlayerAttributeModifier(int index, Attr attribute, BuffAddType bft, int value, bool @override)
    {
        mPlayerIndex = index;
        mAttribute = attribute;
        mBft = bft;
        mValue = new Number(value);
        mOverride = @override;
    }

    public Attr Attribute => mAttribute;

    public bool Override => mOverride;

    public override void Execute(Match match)
    {
        Player? player = match.Players[mPlayerIndex];
        player?.ChangePlayerValue(mBft, mValue);
    }
}

/// <summary>Freezes one player: the Disabled restriction, then its running skill is cancelled.</summary>
public sealed class DisablePlayerActionModifier : Modifier
{
    private readonly int mPlayerIndex;

    public DisablePlayerActionModifier(int index)
    {
        mPlayerIndex = index;
    }

    public override void Execute(Match match)
    {
        Player? player = match.Players[mPlayerIndex];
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
    private readonly int mBallIndex;
    private readonly int mHolderIndex;
    private readonly Vector3 mPosition;

    public BallModifier(int holderIndex, int ballIndex = 0)
    {
        mHolderIndex = holderIndex;
        mBallIndex = ballIndex;
    }

    public BallModifier(Vector3 position, int ballIndex = 0)
    {
        mHolderIndex = -1;
        mPosition = position;
        mBallIndex = ballIndex;
    }

    public override void Execute(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (mBallIndex < 0 || mBallIndex >= match.Balls.Count)
        {
            match.Logger.Error("BallModifier: no ball {0}", mBallIndex);
            return;
        }
        Ball ball = match.Balls[mBallIndex];
        Player? holder = null;
        if (mHolderIndex >= 0)
        {
            holder = match.Players[mHolderIndex];
            if (holder == null)
            {
                match.Logger.Error("BallModifier: no player {0}", mHolderIndex);
                return;
            }
        }
        ball.Owner?.ReleaseBall();
        if (holder != null)
            holder.PossessBall(ball);
        else
            ball.Lose(null, mPosition, Vector3.Zero, LoseReason.None, LoseType.Lose, false);
    }
}

/// <summary>Moves a player to the other team, or into a given team, and pairs the teams' first players again.</summary>
public sealed class PlayerTeamModifier : Modifier
{
    private readonly int mPlayerIndex;
    private readonly bool mDoSwitch;
    private readonly TeamCamp mTeamCamp;

    /// <summary>Switches the player to the other team, whichever it is in.</summary>
    public PlayerTeamModifier(int index)
    {
        mPlayerIndex = index;
        mDoSwitch = true;
    }

    /// <summary>Puts the player into <paramref name="team"/> unless it is already there.</summary>
    public PlayerTeamModifier(int index, TeamCamp team)
    {
        mPlayerIndex = index;
        mDoSwitch = false;
        mTeamCamp = team;
    }

    public override void Execute(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        Player? player = match.Players[mPlayerIndex];
        if (player == null)
            return;
        if (!mDoSwitch && player.TeamCamp == mTeamCamp)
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
