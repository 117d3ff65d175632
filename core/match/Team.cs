namespace IM;

/// <summary>
/// One side of a match: its role, its score, a fixed order of its players for pairing and placement, and a
/// second order in which swapped players exchange places.
/// </summary>
public sealed class Team : PlayerManager
{
    [NotSynced] private List<Player>? mOrdered;
    [NotSynced] private List<Player>? mSwapped;

    public Team(TeamCamp camp, Match match) : base(match)
    {
        Camp = camp;
        mRole = TeamRole.None;
    }

    [NotSynced] private TeamRole mRole;

    [NotSynced] public TeamCamp Camp { get; }

    /// <summary>Also kept by every player of this camp, whether or not it is a member.</summary>
    public TeamRole Role
    {
        get => mRole;
        set
        {
            mRole = value;
            foreach (Player player in Match.Players)
                player.OnTeamRoleChanged(Camp, value);
        }
    }

    [Sync(0)] public int Score { get; set; }

    /// <summary>Null until <see cref="Sort{TKey}"/> ran.</summary>
    public IReadOnlyList<Player>? Ordered => mOrdered;

    public IReadOnlyList<Player>? Swapped => mSwapped;

    public Team OppoTeam => Match.Team(Camp == TeamCamp.Home ? TeamCamp.Away : TeamCamp.Home);

    /// <summary>The first player in list order who holds a ball.</summary>
    public Player? BallHolder
    {
        get
        {
            foreach (Player player in mPlayers)
            {
                if (player.WithBall)
                    return player;
            }
            return null;
        }
    }

    /// <summary>Orders the players by key, ascending; equal keys keep their list order.</summary>
    public void Sort<TKey>(Func<Player, TKey> keySelector)
    {
        ArgumentNullException.ThrowIfNull(keySelector);
        mOrdered = mPlayers.OrderBy(keySelector).ToList();
        mSwapped = new List<Player>(mOrdered);
    }

    /// <summary>
    /// The two players exchange places in <see cref="Swapped"/> and their opponents. A player that is not a member
    /// is logged and nothing changes.
    /// </summary>
    public void Swap(Player player1, Player player2)
    {
        ArgumentNullException.ThrowIfNull(player1);
        ArgumentNullException.ThrowIfNull(player2);
        Player? o1 = player1.Opponent;
        Player? o2 = player2.Opponent;
        int i1 = mSwapped?.IndexOf(player1) ?? -1;
        int i2 = mSwapped?.IndexOf(player2) ?? -1;
        if (i1 < 0 || i2 < 0)
        {
            Match.Logger.Error("Team.Swap: {0} and {1} are not both players of team {2}", player1, player2, Camp);
            return;
        }
        mSwapped![i1] = player2;
        mSwapped[i2] = player1;
        player1.Opponent = o2;
        player2.Opponent = o1;
    }

    public void AddScore(int score)
    {
        Score += score;
        Match.OnScoreChange();
    }

    public Player? GetMate1(Player self)
    {
        foreach (Player player in mPlayers)
        {
            if (player != self)
                return player;
        }
        return null;
    }

    public Player? GetMate2(Player self)
    {
        for (int i = mPlayers.Count - 1; i >= 0; i--)
        {
            if (mPlayers[i] != self)
                return mPlayers[i];
        }
        return null;
    }

    /// <summary>The other player with the strictly smallest cached distance; the earlier one wins a tie.</summary>
    public Player? GetNearest(Player player)
    {
        Player? nearest = null;
        Number best = Number.MaxValue;
        foreach (Player other in mPlayers)
        {
            if (other == player)
                continue;
            Number dist = player.DistTo(other);
            if (dist < best)
            {
                best = dist;
                nearest = other;
            }
        }
        return nearest;
    }
}
