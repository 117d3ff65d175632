using Client.App;
using Client.Match.View;
using Platform;
using Platform.BT;
using BehaviorTreeComponent = Platform.BT.BehaviorTree;

namespace Client.Match.AI;

/// <summary>
/// The default tutorial of a tutorial match: a tip on how to shoot that waits for the player, then baskets of the
/// player's own (the computer player stands by) with a hint after each miss, a closing tip and the end of the match.
/// The tips are texts of the localisation tables, shown by the scripts' tutorial screen.
/// </summary>
public static class DefaultTutorial
{
    public const string TREE_ASSET = "DefaultTutorial";
    public const string OBJECT_NAME = "Tutorial";

    /// <summary>Baskets the player makes before the tutorial ends.</summary>
    public const int GOALS = 2;

    public const string TIP_HOW = "tutorial_tip_how";
    public const string TIP_TRY = "tutorial_tip_try";
    public const string TIP_DONE = "tutorial_tip_done";

    /// <summary>The guide line shown while the player shoots, and the player it starts at (the one taught).</summary>
    public const string GUIDE_LINE = MatchManager.UI_BUNDLE + "^" + Client.UI.MatchInSceneLayout.GUIDE_LINE;
    public const int PLAYER = 0;

    public static ExternalBehavior Tree { get; } = new(TREE_ASSET, tree => new Sequence(
        new ShowTutorialStep(),
        // The match waits while a tip waits for the player (once it is in play: a pause while it loads would hold
        // its first turn, which ends the loading).
        new ParallelSelector(
            new ShowTipInfo { TipKey = Key(TIP_HOW), TipInfo = new ShowTipInfo.Info { ShowButton = true } },
            new Sequence(new AwaitPlay(), new PauseMatch())),
        new ShowBubbleTip { TipKey = Key(TIP_TRY), TipInfo = new ShowBubbleTip.Info { Duration = AwaitGoals.HINT_SECONDS } },
        // While the player shoots, a guide line ties the player to the ball, in the hands and in flight.
        new ParallelSelector(
            new AwaitGoals
            {
                Goals = GOALS,
                MissSide = tree.Variable<SharedFloat>(MatchTutorialView.MISS_SIDE_VARIABLE),
                MissLength = tree.Variable<SharedFloat>(MatchTutorialView.MISS_LENGTH_VARIABLE),
            },
            new ShowGuideLine { GuideLineAssetPath = new SharedString { Value = GUIDE_LINE }, PlayerIndex = new SharedInt { Value = PLAYER } }),
        new FinishTutorialStep(),
        new ParallelSelector(
            new ShowTipInfo { TipKey = Key(TIP_DONE), TipInfo = new ShowTipInfo.Info { ShowButton = true } },
            new PauseMatch()),
        new EndTutorial()));

    /// <summary>The object the tutorial view looks for: tagged "tutorial", running the tree, the computer switched off.</summary>
    public static GameObject Create(Scene scene, GameObject? parent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        GameObject tutorial = scene.CreateObject(OBJECT_NAME, parent);
        tutorial.Tag = MatchTutorialView.TUTORIAL_TAG;
        tutorial.AddComponent(new DisableAI());
        tutorial.AddComponent(new BehaviorTreeComponent { ExternalBehavior = Tree });
        return tutorial;
    }

    private static SharedString Key(string key) => new() { Value = key };
}

/// <summary>Runs until the match is in play: loaded, its first turn played (by the match the tasks drive, so a
/// headless driver's match counts too).</summary>
[TaskCategory("Tutorial")]
public sealed class AwaitPlay : ActionTask
{
    public override TaskResult OnUpdate() =>
        MatchTasks.Match is { TurnID: > 0 }
        && !(SceneLoader.HasInstance && SceneLoader.Instance.IsLoading)
            ? TaskResult.Success
            : TaskResult.Running;
}

/// <summary>
/// Runs until the tutorial tree has heard <see cref="Goals"/> "Goal" events; after each "NoGoal" it shows a bubble
/// tip that says what to mend, from the swipe the tutorial view left in <see cref="MissSide"/> and
/// <see cref="MissLength"/>: to one side of the drag bands' middle column, short of the meter's green band or
/// beyond it, or, for a swipe straight into the band that missed anyway, to go again.
/// </summary>
[TaskCategory("Tutorial")]
public sealed class AwaitGoals : ActionTask
{
    public const float HINT_SECONDS = 3;

    public const string HINT_LEFT = "tutorial_hint_left";
    public const string HINT_RIGHT = "tutorial_hint_right";
    public const string HINT_SHORT = "tutorial_hint_short";
    public const string HINT_LONG = "tutorial_hint_long";
    public const string HINT_IN_BAND = "tutorial_hint_in_band";

    public int Goals = 1;
    public SharedFloat MissSide = new();
    public SharedFloat MissLength = new();
    public int Made;

    private bool mRunning;

    public override void OnAwake()
    {
        Owner.RegisterEvent(MatchTutorialView.GOAL_EVENT, () => Made++);
        Owner.RegisterEvent(MatchTutorialView.NO_GOAL_EVENT, OnMiss);
    }

    public override void OnStart()
    {
        Made = 0;
        mRunning = true;
    }

    public override void OnEnd() => mRunning = false;

    public override TaskResult OnUpdate() => Made >= Goals ? TaskResult.Success : TaskResult.Running;

    /// <summary>The hint for a missed swipe: its sideways offset first (the simulation's drag bands score best in
    /// their middle column), then its length off the green band.</summary>
    public static string HintFor(float side, float lengthOffBand) =>
        IM.ShootProbHelper.Column((int)side) switch
        {
            0 => HINT_LEFT,
            2 => HINT_RIGHT,
            _ => lengthOffBand < 0 ? HINT_SHORT : lengthOffBand > 0 ? HINT_LONG : HINT_IN_BAND,
        };

    private void OnMiss()
    {
        if (!mRunning)
            return;
        var info = new ShowBubbleTip.Info { TipKey = HintFor(MissSide.Value, MissLength.Value), Duration = HINT_SECONDS };
        EventEngine.Instance.DispatchEvent(GameEventID.OnMatchTutorialBubbleTipShow, GameEventParam.CreateObjectParam(info));
    }
}

/// <summary>The tutorial view in the match view's tree: the tree's switch and frames pass on to it.</summary>
public sealed class MatchTutorialViewNode : ViewBase
{
    public MatchTutorialViewNode(MatchTutorialView view) : base(0)
    {
        View = view ?? throw new ArgumentNullException(nameof(view));
        View.Subscribe();
    }

    public MatchTutorialView View { get; }

    public override string Name => "MatchTutorialView";

    protected override void OnEnable() => View.Enabled = true;

    protected override void OnDisable() => View.Enabled = false;

    protected override void OnUpdate(float deltaTime) => View.Update(deltaTime);

    protected override void OnDestroy() => View.Destroy();
}
