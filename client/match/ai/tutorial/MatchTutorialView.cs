using IM;
using IM.Config;
using Platform;
using BehaviorTreeComponent = Platform.BT.BehaviorTree;

namespace Client.Match.AI;

/// <summary>What the match view drives of a child view it owns.</summary>
public interface IMatchChildView
{
    string Name { get; }

    /// <summary>A disabled view misses the events raised meanwhile.</summary>
    bool Enabled { get; set; }

    /// <summary>Subscribes to the simulation; called once by the owner after creation.</summary>
    void Subscribe();

    /// <summary>The view's frame: hands it the events raised since the last one.</summary>
    void Update(float deltaTime);

    void Destroy();
}

/// <summary>
/// Feeds the tutorial's behaviour tree (on the scene object tagged "tutorial") with what the balls do: "Goal",
/// "NoGoal" and "BallGround". The tree's event carries no arguments in our runtime; the arguments of the last event
/// sent are kept on the view for the tree's tasks to read.
/// </summary>
public sealed class MatchTutorialView : IMatchChildView
{
    public const string TUTORIAL_TAG = "tutorial";
    public const string GOAL_EVENT = "Goal";
    public const string NO_GOAL_EVENT = "NoGoal";
    public const string BALL_GROUND_EVENT = "BallGround";

    /// <summary>A float variable of that name in the tutorial tree gets the miss angle before each "NoGoal".</summary>
    public const string MISS_ANGLE_VARIABLE = "MissAngle";

    /// <summary>A float variable of that name gets the missed swipe's sideways offset (Up.x − Down.x, input units)
    /// before each "NoGoal".</summary>
    public const string MISS_SIDE_VARIABLE = "MissSide";

    /// <summary>A float variable of that name gets how far the missed swipe's length ended outside the drag meter's
    /// green band before each "NoGoal", in input units: negative short of it, positive beyond it, 0 inside.</summary>
    public const string MISS_LENGTH_VARIABLE = "MissLength";

    /// <summary>The match view's child slot of the tutorial view.</summary>
    public const int SLOT = 10;

    private readonly IM.Match mMatch;
    private readonly Scene mScene;
    private BehaviorTreeComponent? mBehaviorTree;
    private IConnectableCachedObservable<Event>? mStream;
    private readonly List<IDisposable> mSubscriptions = [];
    private IDisposable? mConnection;
    private bool mEnabled = true;
    private bool mDestroyed;

    public MatchTutorialView(IM.Match match, Scene scene)
    {
        mMatch = match ?? throw new ArgumentNullException(nameof(match));
        mScene = scene ?? throw new ArgumentNullException(nameof(scene));
    }

    /// <summary>The tutorial view of a match, made only for a tutorial match.</summary>
    public static MatchTutorialView? CreateFor(IM.Match match, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(match);
        return match.Type == IM.MatchType.Tutorial ? new MatchTutorialView(match, scene) : null;
    }

    public string Name => "MatchTutorialView";

    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value || mDestroyed)
                return;
            mEnabled = value;
            if (mStream == null)
                return;
            if (value)
            {
                mConnection = mStream.Connect();
            }
            else
            {
                // Held events of a switched-off view are dropped: it only ever shows the present.
                mConnection?.Dispose();
                mConnection = null;
                DropHeld();
            }
        }
    }

    /// <summary>The shot of the last "Goal" touched the rim.</summary>
    public bool LastGoalTouchedRim { get; private set; }

    /// <summary>The shot of the last "Goal" touched the board.</summary>
    public bool LastGoalTouchedBoard { get; private set; }

    /// <summary>The miss angle in degrees of the last "NoGoal".</summary>
    public float LastMissAngle { get; private set; }

    /// <summary>The last "NoGoal"'s sideways offset, as <see cref="MISS_SIDE_VARIABLE"/> gets it.</summary>
    public float LastMissSide { get; private set; }

    /// <summary>The last "NoGoal"'s length off the green band, as <see cref="MISS_LENGTH_VARIABLE"/> gets it.</summary>
    public float LastMissLength { get; private set; }

    /// <summary>The tutorial tree, looked up again while the kept one is missing or destroyed.</summary>
    public BehaviorTreeComponent? TutorialBehaviorTree
    {
        get
        {
            if (mBehaviorTree == null || mBehaviorTree.IsDestroyed)
                mBehaviorTree = FindWithTag(mScene, TUTORIAL_TAG)?.GetComponent<BehaviorTreeComponent>();
            return mBehaviorTree;
        }
    }

    public void Subscribe()
    {
        if (mStream != null || mDestroyed)
            return;
        IObservable<Event> balls = System.Reactive.Linq.Observable.Merge(mMatch.Balls.Select(ball => ball.Subject));
        mStream = balls.PublishCached();
        mSubscriptions.Add(RxAdaptation.Subscribe<GoalEvent>(mStream, OnGoal));
        mSubscriptions.Add(RxAdaptation.Subscribe<NoGoalEvent>(mStream, OnNoGoal));
        mSubscriptions.Add(RxAdaptation.Subscribe<BallGroundEvent>(mStream, OnBallGround));
        if (mEnabled)
            mConnection = mStream.Connect();
    }

    public void Update(float deltaTime)
    {
        if (mEnabled && !mDestroyed)
            mStream?.Flush();
    }

    public void Destroy()
    {
        if (mDestroyed)
            return;
        mDestroyed = true;
        mConnection?.Dispose();
        mConnection = null;
        foreach (IDisposable subscription in mSubscriptions)
            subscription.Dispose();
        mSubscriptions.Clear();
    }

    /// <summary>
    /// The signed angle in degrees, counter-clockwise positive, in (−180, 180], from straight up to the swipe's
    /// offset from the sector's centre aim; 0 when the swipe hits the centre aim exactly.
    /// </summary>
    public static float MissAngle(int dragX, int dragY, int centerArea)
    {
        float x = dragX;
        float y = dragY - centerArea;
        if (x == 0 && y == 0)
            return 0;
        float angle = MathF.Atan2(-x, y) * (180f / MathF.PI);
        return angle <= -180f ? 180f : angle;
    }

    /// <summary>How far a swipe <paramref name="dragY"/> long ended outside the green band of
    /// <paramref name="bandLength"/> centred on <paramref name="centerArea"/>: negative short of it, positive beyond
    /// it, 0 on it (its ends included).</summary>
    public static float LengthOffBand(int dragY, int centerArea, float bandLength)
    {
        float low = centerArea - bandLength / 2, high = centerArea + bandLength / 2;
        return dragY < low ? dragY - low : dragY > high ? dragY - high : 0;
    }

    /// <summary>The first active object in the scene carrying the tag, searched depth-first from the roots.</summary>
    public static GameObject? FindWithTag(Scene scene, string tag)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (GameObject root in scene.Roots)
            if (Find(root, tag) is { } found)
                return found;
        return null;
    }

    private static GameObject? Find(GameObject node, string tag)
    {
        if (node.IsDestroyed || !node.ActiveInHierarchy)
            return null;
        if (node.Tag == tag)
            return node;
        foreach (GameObject child in node.Children)
            if (Find(child, tag) is { } found)
                return found;
        return null;
    }

    private void OnGoal(GoalEvent evt)
    {
        if (TutorialBehaviorTree is not { } tree)
            return;
        LastGoalTouchedRim = evt.ShootCtx.HasCollRim;
        LastGoalTouchedBoard = evt.ShootCtx.HasCollBoard;
        tree.SendEvent(GOAL_EVENT);
    }

    private void OnNoGoal(NoGoalEvent evt)
    {
        if (TutorialBehaviorTree is not { } tree)
            return;
        LastMissAngle = MissAngle(evt.ShootCtx);
        (LastMissSide, LastMissLength) = MissDrag(evt.ShootCtx);
        if (tree.GetVariable(MISS_ANGLE_VARIABLE) != null)
            tree.SetVariableValue(MISS_ANGLE_VARIABLE, LastMissAngle);
        if (tree.GetVariable(MISS_SIDE_VARIABLE) != null)
            tree.SetVariableValue(MISS_SIDE_VARIABLE, LastMissSide);
        if (tree.GetVariable(MISS_LENGTH_VARIABLE) != null)
            tree.SetVariableValue(MISS_LENGTH_VARIABLE, LastMissLength);
        tree.SendEvent(NO_GOAL_EVENT);
    }

    private void OnBallGround(BallGroundEvent evt)
    {
        if (TutorialBehaviorTree is { } tree)
            tree.SendEvent(BALL_GROUND_EVENT);
    }

    private float MissAngle(Ball.ShootContext ctx)
    {
        int sector = mMatch.ShootSolutionData?.CalcSectorIndex(ctx.ShootPos, mMatch.Court.RimCenter) ?? 0;
        int centerArea = mMatch.GetInputDragBySeletorIndex(sector)?.CenterArea ?? 0;
        if (ctx.Shooter is not { } shooter)
            return 0;
        ClientInput down = shooter.InputDispatcher.CacleDownInput;
        ClientInput up = shooter.InputDispatcher.CacleUpInput;
        return MissAngle(up.X - down.X, up.Y - down.Y, centerArea);
    }

    // The band as the drag meter draws it for the shooter: the sector's perfect length plus the shooter's bonus.
    private (float Side, float Length) MissDrag(Ball.ShootContext ctx)
    {
        if (ctx.Shooter is not { } shooter)
            return (0, 0);
        int sector = mMatch.ShootSolutionData?.CalcSectorIndex(ctx.ShootPos, mMatch.Court.RimCenter) ?? 0;
        InputDrag? row = mMatch.GetInputDragBySeletorIndex(sector);
        ClientInput down = shooter.InputDispatcher.CacleDownInput;
        ClientInput up = shooter.InputDispatcher.CacleUpInput;
        if (row == null)
            return (up.X - down.X, 0);
        float band = (float)(new Number(row.Startdraglength) + shooter.ShootCenterAreaLenthADD);
        return (up.X - down.X, LengthOffBand(up.Y - down.Y, row.CenterArea, band));
    }

    private void DropHeld()
    {
        // Flushing without subscribers would deliver; the handlers are detached for the flush instead.
        if (mStream == null)
            return;
        foreach (IDisposable subscription in mSubscriptions)
            subscription.Dispose();
        mSubscriptions.Clear();
        mStream.Flush();
        mSubscriptions.Add(RxAdaptation.Subscribe<GoalEvent>(mStream, OnGoal));
        mSubscriptions.Add(RxAdaptation.Subscribe<NoGoalEvent>(mStream, OnNoGoal));
        mSubscriptions.Add(RxAdaptation.Subscribe<BallGroundEvent>(mStream, OnBallGround));
    }
}
