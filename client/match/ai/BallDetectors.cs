using IM;

namespace Client.Match.AI;

/// <summary>
/// Decides, per team, which players go after the first ball in one ball state. Simulation events wait in a buffer
/// until <see cref="Update"/>, which runs once per frame from the view side; nothing here writes the simulation.
/// </summary>
public abstract class BallDetectors : IBallDetectorSet, IDisposable
{
    protected readonly IM.Match mMatch;
    protected readonly Ball? mBall;
    protected readonly List<Player> mHomePlayers;
    protected readonly List<Player> mAwayPlayers;
    protected readonly HashSet<Player> mHomeDetectors = [];
    protected readonly HashSet<Player> mAwayDetectors = [];
    protected BallState mDetectState;
    protected bool mOnBallDetectState;
    protected readonly ICachedObservable<Event> mSubject;
    private readonly CachedObservable<Event> mBuffer;
    protected readonly List<IDisposable> mSubscriptions = [];
    private readonly IDisposable mSourceSubscription;

    protected BallDetectors(IM.Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        mMatch = match;
        mBall = match.Balls.Count > 0 ? match.Balls[0] : null;
        mHomePlayers = [.. match.Team(TeamCamp.Home)];
        mAwayPlayers = [.. match.Team(TeamCamp.Away)];

        var sources = new List<IObservable<Event>>(1 + match.Balls.Count) { match.StateMachine.Subject };
        foreach (Ball ball in match.Balls)
            sources.Add(ball.Subject);
        // The buffer takes from each source only the two classes handled here, in the order they are raised: a
        // merge of every event made the subjects build and hand over events that no one else hears, every step.
        mBuffer = new CachedObservable<Event>();
        var held = new List<IDisposable>(2 * sources.Count);
        foreach (IObservable<Event> source in sources)
        {
            held.Add(RxAdaptation.Subscribe<MatchStateChangedEvent>(source, Hold));
            held.Add(RxAdaptation.Subscribe<BallStateChangedEvent>(source, Hold));
        }
        // The buffer's own hold on the sources is kept so that Destroy ends the buffering too.
        mSourceSubscription = new System.Reactive.Disposables.CompositeDisposable(held);
        mSubject = mBuffer;
        mSubscriptions.Add(RxAdaptation.Subscribe<MatchStateChangedEvent>(mSubject, e => OnMatchStateChange(e.LastState, e.CurState)));
        mSubscriptions.Add(RxAdaptation.Subscribe<BallStateChangedEvent>(mSubject, e => OnBallStateChange(e.Ball)));
    }

    /// <summary>The ball state in which the detectors are computed.</summary>
    public BallState DetectState => mDetectState;

    /// <summary>Whether the last changed ball is in <see cref="DetectState"/>.</summary>
    public bool OnBallDetectState => mOnBallDetectState;

    public IReadOnlyCollection<Player> HomeDetectors => mHomeDetectors;

    public IReadOnlyCollection<Player> AwayDetectors => mAwayDetectors;

    public void Enable() { }

    public void Disable() { }

    // Set when an event waits in the buffer: most frames have none, and the flag saves reaching into the buffer.
    private bool mHolding;

    private void Hold(Event evt)
    {
        mHolding = true;
        mBuffer.OnNext(evt);
    }

    /// <summary>Delivers the waiting events, then recomputes each camp's detectors while the ball is in the detected state.</summary>
    public void Update()
    {
        if (mHolding)
        {
            // Cleared first: an event raised while the buffer delivers joins this flush.
            mHolding = false;
            mSubject.Flush();
        }
        if (!mOnBallDetectState)
            return;
        if (mHomePlayers.Count > 0)
            UpdateDetectors(mHomePlayers, mHomeDetectors);
        if (mAwayPlayers.Count > 0)
            UpdateDetectors(mAwayPlayers, mAwayDetectors);
    }

    public void Dispose()
    {
        mSourceSubscription.Dispose();
        foreach (IDisposable subscription in mSubscriptions)
            subscription.Dispose();
        mSubscriptions.Clear();
    }

    /// <summary>The player is a detector of its own camp.</summary>
    public bool IsBallDetector(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return Detectors(player.TeamCamp).Contains(player);
    }

    protected HashSet<Player> Detectors(TeamCamp camp) => camp == TeamCamp.Home ? mHomeDetectors : mAwayDetectors;

    /// <summary>
    /// A camp of one player: whatever the positions, both choices give that player, so the set becomes just it (it
    /// mostly is already, and the duel's camps are of one). False for a larger camp, whose set is left as it is.
    /// </summary>
    protected static bool ChooseAlone(List<Player> teamPlayers, HashSet<Player> teamDetectors)
    {
        if (teamPlayers.Count != 1)
            return false;
        // A camp's set only ever takes players of the camp, so here it holds that player or is empty.
        System.Diagnostics.Debug.Assert(teamDetectors.Count == 0 || (teamDetectors.Count == 1 && teamDetectors.Contains(teamPlayers[0])));
        if (teamDetectors.Count == 0)
            teamDetectors.Add(teamPlayers[0]);
        return true;
    }

    protected internal virtual void UpdateDetectors(List<Player> teamPlayers, HashSet<Player> teamDetectors) { }

    /// <summary>Any ball of the match switches the detectors: both sets start over.</summary>
    protected internal virtual void OnBallStateChange(Ball ball)
    {
        mHomeDetectors.Clear();
        mAwayDetectors.Clear();
        mOnBallDetectState = ball.State == mDetectState;
    }

    protected internal virtual void OnMatchStateChange(MatchStateType lastState, MatchStateType curState) { }
}

/// <summary>The players who go for the rebound while a shot is in the air.</summary>
public sealed class ShootBallDetectors : BallDetectors
{
    public static readonly Number DetectRange = Number.Parse("4.5");
    public static readonly IReadOnlySet<int> ForceDetectJobs = new HashSet<int> { 1, 2, 3, 5 };

    public ShootBallDetectors(IM.Match match) : base(match)
    {
        mDetectState = BallState.Shooting;
        // Stable, so that players of one job keep their team order.
        List<Player> home = [.. mHomePlayers.OrderBy(p => p.JobID)];
        List<Player> away = [.. mAwayPlayers.OrderBy(p => p.JobID)];
        mHomePlayers.Clear();
        mHomePlayers.AddRange(home);
        mAwayPlayers.Clear();
        mAwayPlayers.AddRange(away);
    }

    public IReadOnlyCollection<Player> GetDetectors(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return Detectors(player.TeamCamp);
    }

    public static int Compare(Player a, Player b) => a.JobID.CompareTo(b.JobID);

    /// <summary>Some detector stands horizontally nearer than <see cref="DetectRange"/> to the rim centre.</summary>
    public static bool IsPlayerInDetectRrange(IEnumerable<Player> detectors) =>
        detectors.Any(p => InRange(MatchUtils.HoriDist(p.Movement.Position, p.Match.Court.RimCenter)));

    /// <summary>The team's player horizontally nearest to the first ball; a later one replaces it only when strictly nearer.</summary>
    public Player? BallNearByPlayer(IEnumerable<Player> team)
    {
        ArgumentNullException.ThrowIfNull(team);
        if (mBall == null)
            return null;
        Player? nearest = null;
        Number best = Number.MaxValue;
        foreach (Player player in team)
        {
            Number distance = MatchUtils.HoriDist(player.Movement.Position, mBall.Position);
            if (nearest == null || distance < best)
            {
                nearest = player;
                best = distance;
            }
        }
        return nearest;
    }

    /// <summary>
    /// In job order: a player of a forced job always detects; any other when none is chosen yet or none chosen is in
    /// range of the rim.
    /// </summary>
    internal static void SelectDetectors<T>(IReadOnlyList<T> jobOrdered, ICollection<T> into, Func<T, int> job,
        Func<T, Number> distanceToRim)
    {
        into.Clear();
        // Whether one chosen so far is in range, kept as they are added (a walk of the set each time allocated).
        bool anyInRange = false;
        for (int i = 0; i < jobOrdered.Count; i++)
        {
            T player = jobOrdered[i];
            if (ForceDetectJobs.Contains(job(player)) || into.Count == 0 || !anyInRange)
            {
                into.Add(player);
                anyInRange |= InRange(distanceToRim(player));
            }
        }
    }

    protected internal override void UpdateDetectors(List<Player> teamPlayers, HashSet<Player> teamDetectors)
    {
        // The choice follows from the players' positions alone: while none has moved since the set was chosen and
        // nothing else has changed it, choosing again would give the same set.
        if (ChooseAlone(teamPlayers, teamDetectors))
            return;
        Chosen chosen = teamDetectors == mHomeDetectors ? mHomeChosen : mAwayChosen;
        if (chosen.Holds(teamPlayers))
            return;
        SelectDetectors(teamPlayers, teamDetectors, static p => p.JobID, static p => MatchUtils.HoriDist(p.Movement.Position, p.Match.Court.RimCenter));
        chosen.Keep(teamPlayers);
    }

    private readonly Chosen mHomeChosen = new();
    private readonly Chosen mAwayChosen = new();

    /// <summary>The positions a camp's set was last chosen at; dropped whenever something else changes the set.</summary>
    private sealed class Chosen
    {
        private readonly List<IM.Vector3> mPositions = [];
        private bool mValid;

        public bool Holds(List<Player> players)
        {
            if (!mValid || mPositions.Count != players.Count)
                return false;
            for (int i = 0; i < players.Count; i++)
            {
                if (players[i].Movement.Position != mPositions[i])
                    return false;
            }
            return true;
        }

        public void Keep(List<Player> players)
        {
            mPositions.Clear();
            for (int i = 0; i < players.Count; i++)
                mPositions.Add(players[i].Movement.Position);
            mValid = true;
        }

        public void Drop() => mValid = false;
    }

    /// <summary>The sets hold through the rebound that follows a shot; any other state clears them.</summary>
    protected internal override void OnBallStateChange(Ball ball)
    {
        mHomeChosen.Drop();
        mAwayChosen.Drop();
        if (ball.State is not (BallState.Shooting or BallState.Rebounding))
        {
            mHomeDetectors.Clear();
            mAwayDetectors.Clear();
        }
        mOnBallDetectState = ball.State == BallState.Shooting;
    }

    /// <summary>At tip-off each camp's nearest player to the ball goes for it.</summary>
    protected internal override void OnMatchStateChange(MatchStateType lastState, MatchStateType curState)
    {
        if (curState != MatchStateType.Tipoff)
            return;
        mHomeChosen.Drop();
        mAwayChosen.Drop();
        mHomeDetectors.Clear();
        mAwayDetectors.Clear();
        if (BallNearByPlayer(mHomePlayers) is { } home)
            mHomeDetectors.Add(home);
        if (BallNearByPlayer(mAwayPlayers) is { } away)
            mAwayDetectors.Add(away);
    }

    private static bool InRange(Number distance) => distance < DetectRange;
}

/// <summary>The players who chase a loose ball: the quickest to reach it and those nearly as quick.</summary>
public sealed class LoseBallDetectors : BallDetectors
{
    /// <summary>How much longer than the quickest a chaser may take.</summary>
    public const float CHASE_RATIO = 1.1f;

    private readonly List<(Player, float)> mTimes = [];

    public LoseBallDetectors(IM.Match match) : base(match)
    {
        mDetectState = BallState.Losing;
    }

    /// <summary>The quickest (the first of equal ones) and every other within <see cref="CHASE_RATIO"/> of its time.</summary>
    internal static void SelectDetectors<T>(IReadOnlyList<(T Player, float Time)> times, ICollection<T> into)
    {
        into.Clear();
        float smallest = float.MaxValue;
        int kept = -1;
        for (int i = 0; i < times.Count; i++)
        {
            if (kept < 0 || times[i].Time < smallest)
            {
                smallest = times[i].Time;
                kept = i;
            }
        }
        if (kept < 0)
            return;
        into.Add(times[kept].Player);
        for (int i = 0; i < times.Count; i++)
        {
            if (i == kept)
                continue;
            float time = times[i].Time;
            // With the quickest already there, only those also there join it.
            bool near = smallest > 0f ? time / smallest <= CHASE_RATIO : time <= 0f;
            if (near)
                into.Add(times[i].Player);
        }
    }

    protected internal override void UpdateDetectors(List<Player> teamPlayers, HashSet<Player> teamDetectors)
    {
        if (mBall == null)
        {
            teamDetectors.Clear();
            return;
        }
        if (ChooseAlone(teamPlayers, teamDetectors))
            return;
        teamDetectors.Clear();
        List<(Player, float)> times = mTimes;
        times.Clear();
        foreach (Player player in teamPlayers)
        {
            float distance = (float)MatchUtils.HoriDist(player.Movement.Position, mBall.Position);
            float time = distance / (float)player.Movement.MaxSpeed;
            times.Add((player, time));
        }
        SelectDetectors(times, teamDetectors);
    }
}
