using System.Globalization;
using System.Reactive.Linq;
using System.Reactive.Subjects;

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

    public readonly int ID;
    public Player? LGonlyshootOwner;
    private Vector3 mPosition;
    private Player? mPicker;
    private bool _pickable;
    private readonly Subject<Event> mSubject;
    private readonly IObservable<Event> mStream;
    private readonly Number[] mDistToPlayers;

    /// <summary>Called at every rim contact of a shot.</summary>
    public event Action<Ball>? OnCollRim;

    public Ball(int id, Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        _pickable = true;
        mSubject = new Subject<Event>();
        mStream = mSubject.AsObservable();
        mDistToPlayers = new Number[match.PlayerCapacity];
        ID = id;
        Match = match;
        Logger = LogManager.CreateLogger("Ball", id.ToString(CultureInfo.InvariantCulture), match.LogFormatter);
    }

    public Match Match { get; }

    public Logger Logger { get; }

    public BallState State { get; private set; }

    public Player? Owner { get; private set; }

    public Vector3 Position
    {
        get => State == BallState.Possessed && Owner != null ? mPosition = Owner.Movement.Position : mPosition;
        set => mPosition = value;
    }

    public LoseContext LoseCtx { get; private set; }

    public PassContext PassCtx { get; private set; }

    public BlockContext BlockCtx { get; private set; }

    public Player? Picker
    {
        get => mPicker;
        set => mPicker = value;
    }

    public bool Pickable
    {
        get => _pickable;
        set => _pickable = value;
    }

    public IObservable<Event> Subject => mStream;

    internal IObserver<Event> SubjectObserver => mSubject;

    public Number DistTo(Player player) => mDistToPlayers[player.Index];

    public Vector3 DirTo(Player player) => MatchUtils.HoriDir(Position, player.Movement.Position);

    public Vector3 DirToBasket() => MatchUtils.HoriDir(Position, Court.RIM_CENTER);

    internal void RaiseCollRim() => OnCollRim?.Invoke(this);

    public void Update(Number deltaTime)
    {
    }

    public void LateUpdate(Number deltaTime)
    {
    }

    public void OnDestroy() => LogManager.RemoveLogger(Logger);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Ball({0})", ID);
}
