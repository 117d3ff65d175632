using Core;

namespace IM;

/// <summary>
/// Lets two defenders trade the attackers they guard for the time being when each has drifted onto the other's
/// attacker, and keeps the request-and-confirm procedure of a permanent swap.
/// </summary>
public sealed class MatchPlayersOpponent
{
    /// <summary>Defenders closer than this never trade attackers.</summary>
    public static readonly Number Dist = Number.Parse("3");

    /// <summary>Seconds a swap request waits for its confirmation.</summary>
    public static readonly Number ReqTimeOut = Number.Parse("10");

    public struct SwapReq
    {
        public Player? Source;
        public Player? Dest;
        public bool Confirmed;
        public Number Time;

        public readonly bool Pending => Source != null;

        public void Clear()
        {
            Source = null;
            Dest = null;
            Confirmed = false;
            Time = Number.Zero;
        }
    }

    private readonly IObserver<Event> mMatchSubject;
    private readonly Team mHome;
    private readonly Team mAway;
    private readonly Logger mLogger;
    private readonly List<Player> mOutOfOppoPlayers;
    private SwapReq mSwapReq;

    public MatchPlayersOpponent(Team home, Team away, IObserver<Event> matchSubject, Logger logger)
    {
        ArgumentNullException.ThrowIfNull(home);
        ArgumentNullException.ThrowIfNull(away);
        ArgumentNullException.ThrowIfNull(matchSubject);
        ArgumentNullException.ThrowIfNull(logger);
        mHome = home;
        mAway = away;
        mMatchSubject = matchSubject;
        mLogger = logger;
        mOutOfOppoPlayers = new List<Player>(3);
    }

    public SwapReq Request => mSwapReq;

    /// <summary>Ignored while another request is pending.</summary>
    public void RequestSwapOppo(Player source, Player dest)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        if (mSwapReq.Pending)
        {
            mLogger.Debug("Swap request of {0} to {1} ignored: {2} to {3} is pending", source, dest, mSwapReq.Source, mSwapReq.Dest);
            return;
        }
        mSwapReq = new SwapReq { Source = source, Dest = dest, Confirmed = false, Time = ReqTimeOut };
        RxAdaptation.Fire(mMatchSubject, Witness<SwapOppoReqEvent>.Default, source, dest);
    }

    /// <summary>Only the requested player can confirm.</summary>
    public void ConfirmSwapOppo(Player dest)
    {
        if (!mSwapReq.Pending || mSwapReq.Dest != dest)
            return;
        mSwapReq.Confirmed = true;
        RxAdaptation.Fire(mMatchSubject, Witness<SwapOppoConfirmEvent>.Default, mSwapReq.Source!, dest);
    }

    /// <summary>Carries out a confirmed request: the two exchange places and regular opponents in their team.</summary>
    public void SwapOppo()
    {
        if (!mSwapReq.Pending || !mSwapReq.Confirmed)
            return;
        Player source = mSwapReq.Source!;
        Player dest = mSwapReq.Dest!;
        source.Team.Swap(source, dest);
        RxAdaptation.Fire(mMatchSubject, Witness<SwapOppoEvent>.Default, source, dest);
        mSwapReq.Clear();
    }

    public void Update(Number deltaTime)
    {
        if (mSwapReq.Pending && !mSwapReq.Confirmed)
        {
            mSwapReq.Time -= deltaTime;
            if (mSwapReq.Time <= Number.Zero)
            {
                RxAdaptation.Fire(mMatchSubject, Witness<SwapOppoTimeOutEvent>.Default, mSwapReq.Source!, mSwapReq.Dest!);
                mSwapReq.Clear();
            }
        }

        Team? defense = mHome.Role == TeamRole.Defense ? mHome : mAway.Role == TeamRole.Defense ? mAway : null;
        // A trade needs two defenders; a one-on-one side never has one to look for.
        if (defense == null || defense.Count < 2)
            return;

        mOutOfOppoPlayers.Clear();
        foreach (Player player in defense)
        {
            Player? opponent = player.Opponent;
            if (opponent != null && IsLoose(opponent, player))
                mOutOfOppoPlayers.Add(player);
        }

        int n = mOutOfOppoPlayers.Count;
        if (n == 2)
        {
            TrySwapTempOpponent(mOutOfOppoPlayers[0], mOutOfOppoPlayers[1]);
        }
        else if (n >= 3)
        {
            for (int i = 0; i < n; i++)
            {
                if (TrySwapTempOpponent(mOutOfOppoPlayers[i], mOutOfOppoPlayers[(i + 1) % n]))
                    break;
            }
        }
    }

    /// <summary>Each must be guarding the other's attacker; then they trade attackers until reset.</summary>
    public bool TrySwapTempOpponent(Player player1, Player player2)
    {
        ArgumentNullException.ThrowIfNull(player1);
        ArgumentNullException.ThrowIfNull(player2);
        if (player2.DistTo(player1) < Dist)
            return false;
        Player? opponent1 = player1.Opponent;
        Player? opponent2 = player2.Opponent;
        if (opponent1 == null || opponent2 == null)
            return false;
        if (IsLoose(opponent1, player2) || IsLoose(opponent2, player1))
            return false;
        player1.TempOpponent = opponent2;
        player2.TempOpponent = opponent1;
        RxAdaptation.Fire(mMatchSubject, Witness<SwapOppoTempEvent>.Default, player1, player2);
        return true;
    }

    public void ResetTempOpponent()
    {
        foreach (Player player in mHome)
            player.TempOpponent = null;
        foreach (Player player in mAway)
            player.TempOpponent = null;
    }

    /// <summary>
    /// The defender puts no pressure on the attacker: wide open or no zone. An attacker without zones tells
    /// nothing, so it counts as guarded.
    /// </summary>
    private static bool IsLoose(Player attacker, Player defender)
    {
        IAod? aod = attacker.Aod;
        if (aod == null)
            return false;
        IReadOnlyList<AODZone> zones = aod.Zones;
        if (defender.Index < 0 || defender.Index >= zones.Count)
            return false;
        return zones[defender.Index] is AODZone.WideOpen or AODZone.None;
    }
}
