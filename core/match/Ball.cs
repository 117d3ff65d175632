using System.Globalization;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Core;

namespace IM;

public enum LoseType
{
    Lose = 0,
    Rebound = 1,
}

/// <summary>
/// One ball of the match, one per player slot, with id = its index in the match's list. It raises
/// everything it does on its own subject; the contexts are values copied whole into its events.
/// </summary>
public sealed partial class Ball
{
    /// <summary>Height of the ball's centre at rest, and the ground level of every flight.</summary>
    public static readonly Number RADIUS = Number.Parse("0.1476");

    public struct PassContext
    {
        public Vector3 PassPos;
        public Vector3 TargetPos;
        public Number HitPosRatio;
        public Player? Passer;
        public Player? Target;
        public Number HoriSpeed;
        /// <summary>Drawn in [0, 1) when the pass starts.</summary>
        public Number Random;
        public PassType Type;
        public PassResult Result;
    }

    public struct LoseContext
    {
        public Player? Loser;
        public Vector3 InitPos;
        public Vector3 InitVel;
        public Vector3 CurrentVel;
        public Number Time;
        public bool Stop;
        public LoseReason Reason;
        public bool CleanShot;
        public byte BounceCount;
    }

    public struct BlockContext
    {
        public bool Success;
        public ShootType ShootType;
        public Court.Area ShootArea;
    }

    [NotSynced] public readonly int ID;
    [NotSynced] public Player? LGonlyshootOwner;
    [Sync(0)] private BallState mState;
    [NotSynced] private Player? mOwner;
    [NotSynced] private Vector3 mPosition;
    [NotSynced] private ShootContext mShootCtx;
    [NotSynced] private PassContext mPassCtx;
    [NotSynced] private PassBallSimulator.PassState mPassState;
    [NotSynced] private LoseContext mLoseCtx;
    [NotSynced] private BlockContext mBlockCtx;
    [NotSynced] private Player? mPicker;
    [NotSynced] private bool mPickable;
    [NotSynced] private readonly EventSubject mSubject;
    [NotSynced] private readonly IObservable<Event> mStream;
    [NotSynced] private readonly Number[] mDistToPlayers;
    // A loose ball's distances are refreshed every step of its flight but asked for only by a pick: a refresh notes
    // where the ball and the players stood, and the distances are worked out from that when next asked.
    [NotSynced] private Vector3 mDistFrom;
    [NotSynced] private readonly Vector3[] mDistPlayers;
    [NotSynced] private bool mDistPending;

    /// <summary>Called at every rim contact of a shot.</summary>
    [NotSynced] public event Action<Ball>? OnCollRim;

    public Ball(int id, Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        mPickable = true;
        mSubject = new EventSubject();
        mStream = DirectObservers.Hide(mSubject);
        mDistToPlayers = new Number[match.PlayerCapacity];
        mDistPlayers = new Vector3[match.PlayerCapacity];
        ID = id;
        Match = match;
        Logger = LogManager.CreateLogger(match.LogDomain, "Ball", id.ToString(CultureInfo.InvariantCulture), match.LogFormatter);
    }

    [NotSynced] public Match Match { get; }

    [NotSynced] public Logger Logger { get; }

    /// <summary>Every change raises <see cref="BallStateChangedEvent"/>; leaving Shooting clears the shot's context.</summary>
    public BallState State
    {
        get => mState;
        private set
        {
            if (value == mState)
                return;
            // The position followed the holder or the flight until now; from here on it is the stored one.
            mPosition = Position;
            if (mState == BallState.Shooting)
                mShootCtx = default;
            if (value is BallState.Rebounding or BallState.Losing or BallState.Passing)
                RefreshDistances();
            mState = value;
            RxAdaptation.Fire(mSubject, Witness<BallStateChangedEvent>.Default, this);
        }
    }

    // The holder by its slot, -1 for none: the holder itself is hashed with the players.
    [Sync(1)] private int OwnerIndex => mOwner?.Index ?? -1;

    public Player? Owner
    {
        get => mOwner;
        private set
        {
            if (value == mOwner)
                return;
            mPosition = Position;
            mOwner = value;
            RxAdaptation.Fire(mSubject, Witness<BallOwnerChangedEvent>.Default, this, value);
        }
    }

    /// <summary>
    /// The holder's position while possessed, the flight's while shot, else the stored one. Reading it changes
    /// nothing, so views may read it at any time; the stored position is taken over when the ball leaves its holder
    /// or its flight.
    /// </summary>
    [Sync(2)]
    public Vector3 Position
    {
        get
        {
            if (mState == BallState.Possessed && mOwner != null)
                return mOwner.Movement.Position;
            if (mState == BallState.Shooting && mShootCtx.Solution != null)
            {
                mShootCtx.Solution.GetPosition(mShootCtx.ShootPos, mShootCtx.Time, out Vector3 position, out _);
                return position;
            }
            return mPosition;
        }
        set => mPosition = value;
    }

    public Vector3 Velocity => mState switch
    {
        BallState.Shooting => mShootCtx.Solution?.GetVelocity(mShootCtx.Time) ?? Vector3.Zero,
        BallState.Rebounding or BallState.Losing => mLoseCtx.CurrentVel,
        BallState.Passing => mPassState.Velocity,
        _ => Vector3.Zero,
    };

    public LoseContext LoseCtx => mLoseCtx;

    public PassContext PassCtx => mPassCtx;

    public PassBallSimulator.PassState PassState => mPassState;

    public BlockContext BlockCtx => mBlockCtx;

    /// <summary>Claiming a flying pass that is meant to succeed readies the catch.</summary>
    public Player? Picker
    {
        get => mPicker;
        set
        {
            mPicker = value;
            if (mState == BallState.Passing && mPassCtx.Result == PassResult.Success)
                mPassState.CatcherReady = true;
        }
    }

    public bool Pickable
    {
        get => mPickable;
        set => mPickable = value;
    }

    public IObservable<Event> Subject => mStream;

    internal IObserver<Event> SubjectObserver => mSubject;

    public Number DistTo(Player player)
    {
        if (mDistPending)
        {
            foreach (Player other in Match.Players)
                mDistToPlayers[other.Index] = MatchUtils.HoriDist(mDistFrom, mDistPlayers[other.Index]);
            mDistPending = false;
        }
        return mDistToPlayers[player.Index];
    }

    public Vector3 DirTo(Player player) => MatchUtils.HoriDir(Position, player.Movement.Position);

    public Vector3 DirToBasket() => MatchUtils.HoriDir(Position, Match.Court.RimCenter);

    internal void RaiseCollRim() => OnCollRim?.Invoke(this);

    /// <summary>
    /// Makes the player the owner. A call from outside the player's possession goes through it first, so the
    /// player's own checks and events apply; it calls back here.
    /// </summary>
    public void Possess(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (player.Ball != this)
        {
            player.PossessBall(this);
            return;
        }
        Owner = player;
        Picker = null;
        State = BallState.Possessed;
    }

    public void Release()
    {
        if (mOwner != null && mOwner.Ball == this)
            mOwner.ReleaseBall();
        Owner = null;
        State = BallState.None;
    }

    public void Reset(Vector3 position)
    {
        State = BallState.None;
        mPosition = position;
        RxAdaptation.Fire(mSubject, Witness<BallResetEvent>.Default, this, Position);
    }

    public void Update(Number deltaTime)
    {
        switch (mState)
        {
            case BallState.Shooting:
                UpdateShooting(deltaTime);
                break;
            case BallState.Rebounding:
            case BallState.Losing:
                UpdateLosing(deltaTime);
                break;
            case BallState.Passing:
                UpdatePassing(deltaTime);
                break;
        }
    }

    public void LateUpdate(Number deltaTime)
    {
        if (mState is BallState.Rebounding or BallState.Losing or BallState.Passing)
            RefreshDistances();
        Debugger.Instance?.DrawPoint("BallPos", Position, PredefColor.White, DEBUG_POINT_WEIGHT);
    }

    // Drawing only; nothing of the simulation reads it.
    private const float DEBUG_POINT_WEIGHT = 0.1f;

    private void RefreshDistances()
    {
        mDistFrom = mPosition;
        foreach (Player player in Match.Players)
            mDistPlayers[player.Index] = player.Movement.Position;
        mDistPending = true;
    }

    public void OnDestroy() => LogManager.RemoveLogger(Logger);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Ball({0})", ID);
}
