using System.Collections;

namespace IM;

/// <summary>An ordered list of players: the match's player list and each team.</summary>
public class PlayerManager : IReadOnlyList<Player>
{
    protected readonly List<Player> mPlayers = new();

    public PlayerManager(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        Match = match;
    }

    public Match Match { get; }

    /// <summary>The player at a list position; an invalid position is logged and gives null.</summary>
    public virtual Player? this[int index]
    {
        get
        {
            if (index < 0 || index >= mPlayers.Count)
            {
                Match.Logger.Error("PlayerManager: Invalid player index:{0}. Count:{1}", index, mPlayers.Count);
                return null;
            }
            return mPlayers[index];
        }
    }

    Player IReadOnlyList<Player>.this[int index] => mPlayers[index];

    public virtual int Count => mPlayers.Count;

    public void Add(Player item)
    {
        mPlayers.Add(item);
        Match.LayoutVersion++;
    }

    public void Remove(Player item)
    {
        mPlayers.Remove(item);
        Match.LayoutVersion++;
    }

    public List<Player>.Enumerator GetEnumerator() => mPlayers.GetEnumerator();

    IEnumerator<Player> IEnumerable<Player>.GetEnumerator() => mPlayers.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => mPlayers.GetEnumerator();
}
