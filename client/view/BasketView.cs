/*
 * Turns match events and ball contacts into basket animation, the award sign and effect notices.
 * The constructor finds or builds the basket object and resolves its parts, each of which may be
 * null, so later methods check before use. Contacts arrive through delegates hooked onto the ball
 * views, and shot results through the merged event streams of the match's balls. Effects and
 * sounds wait in two lists filled by OnBuildEffect; the next dunk, goal or miss raises those whose
 * condition fits and empties both lists.
 */
using System.Reactive.Disposables;
using Client.App;
using Client.Fx;
using Client.Match.View;
using IM;
using IM.Config;
using Platform;
using Platform.Spring;
using NVector3 = System.Numerics.Vector3;

namespace Client.View;

/// <summary>
/// Animates the basket: the rim reacts to rim contacts, the net to goals and clean shots, a sign over the board
/// shows the award of a rim-and-board period, and the basket effects kept for the next shot result play when the
/// result is known. Ball contacts come as the ball views' notices, results as the balls' simulation events. Effects
/// are not drawn here: the items to play are handed to <see cref="EffectPlayed"/>.
/// </summary>
public sealed class BasketView : ViewBase, IBasketView
{
    /// <summary>
    /// A starting size for the two lists, not a limit: they grow when more is kept.
    /// </summary>
    private const int KEPT_CAPACITY = 3;

    private readonly MatchView mMatchView;
    private readonly List<BaseData> mBasketDriveDatas = new(KEPT_CAPACITY);
    private readonly List<AudioData> mBasketDriveAudios = new(KEPT_CAPACITY);
    private readonly List<BallView> mListened = [];
    /// <summary>
    /// The delegates are kept in fields so that UnregisterListeners removes the very instances
    /// RegisterListeners added; a lambda written anew at the removal would not match.
    /// </summary>
    private readonly Action<Ball, NVector3> mOnRimCol;
    private readonly Action<Ball, NVector3> mOnBoardCol;
    private readonly Action mOnRimBounce;
    private bool mIsRimBoradState;
    /// <summary>
    /// True when this view built the basket itself. OnDestroy destroys the object in that case and
    /// leaves one found in the scene alone.
    /// </summary>
    private readonly bool mOwnsModel;

    /// <summary>
    /// The base call runs before the body, so the null check of matchView has to sit inside its
    /// argument. With a null parent the view still takes events, but has no object, sign or
    /// animator.
    /// </summary>
    public BasketView(MatchView matchView, ViewBase? effectPool, Ball ball, GameObject? parent)
        : base(0, IM.Observable.PublishCached(System.Reactive.Linq.Observable.Merge(
            (matchView ?? throw new ArgumentNullException(nameof(matchView))).Match.Balls.Select(b => b.Subject))))
    {
        ArgumentNullException.ThrowIfNull(ball);
        mMatchView = matchView;
        EffectPool = effectPool;
        Ball = ball;
        mOnRimCol = (_, _) => PlayAnim(BasketAnimator.ON_RIM_COL);
        mOnBoardCol = (_, _) => OnBoardCol();
        mOnRimBounce = () => PlayAnim(BasketAnimator.ON_RIM_COL);
        if (parent == null)
            return;
        Transform = FindBasket(parent.Scene);
        if (Transform == null)
        {
            Transform = BasketModel.Create(parent, matchView.Match.Court);
            mOwnsModel = true;
        }
        // The sign is known by its place as third child, not by name, so a basket already in the
        // scene must keep the child order of BasketModel.Create.
        UiObj = Transform.Children.Count > 2 ? Transform.Children[2] : null;
        if (UiObj != null)
        {
            EffectAddscore = Child(UiObj, BasketModel.SIGN_EFFECT);
            if (Child(UiObj, BasketModel.SIGN_FIGURES) is { } figures)
            {
                NumAddScoreSpr = figures.Children.Count > 0 ? figures.Children[0].GetComponent<SignSprite>() : null;
                GameObject? diamond = figures.Children.Count > 1 ? figures.Children[1] : null;
                AddDimonSpr = diamond?.GetComponent<SignSprite>();
                // The amount's sprite is on the first child of the diamond object, one level below
                // the diamond's own sprite.
                NumDimonSpr = diamond is { Children.Count: > 0 } ? diamond.Children[0].GetComponent<SignSprite>() : null;
            }
        }
        Animator = Transform.GetComponent<BasketAnimator>();
        if (EffectAddscore != null)
            EffectAddscore.Active = false;
    }

    public override string Name => "BasketView";

    /// <summary>The ball the basket's effects are first meant for.</summary>
    public Ball Ball { get; }

    public ViewBase? EffectPool { get; }

    /// <summary>The basket object, mount of basket effects; null without a scene.</summary>
    public GameObject? Transform { get; }

    /// <summary>The award sign.</summary>
    public GameObject? UiObj { get; }

    /// <summary>The glow shown at board contacts during a rim-and-board period.</summary>
    public GameObject? EffectAddscore { get; }

    public SignSprite? NumAddScoreSpr { get; }

    public SignSprite? AddDimonSpr { get; }

    public SignSprite? NumDimonSpr { get; }

    public BasketAnimator? Animator { get; }

    public bool IsRimBoradState => mIsRimBoradState;

    /// <summary>
    /// A live view of the list, not a snapshot: it empties at the next shot result or clear.
    /// </summary>
    public IReadOnlyList<BaseData> KeptEffects => mBasketDriveDatas;

    public IReadOnlyList<AudioData> KeptAudios => mBasketDriveAudios;

    /// <summary>A basket effect or sound to play now, with its mount (the basket for effects, none for sounds).</summary>
    public event Action<BaseData, GameObject?>? EffectPlayed;

    /// <summary>The add-score glow should play its particles.</summary>
    public event Action? AddScoreEffectPlayed;

    public void PlayAnim(string trigger) => Animator?.SetTrigger(trigger);

    /// <summary>The ball went through the net: a clean shot swishes by <paramref name="blendParam"/>.</summary>
    public void OnBallHitNet(bool openShot, float blendParam)
    {
        if (openShot)
        {
            // The float must be set before the trigger, because SetTrigger reads it at once to
            // size the push: a blend of 0 pushes the net at -1.5, a blend of 1 at -2.5, the same
            // as a goal.
            Animator?.SetFloat(BasketAnimator.OPEN_BLEND, blendParam);
            PlayAnim(BasketAnimator.OPEN_SHOT);
        }
        else
            PlayAnim(BasketAnimator.GOAL);
    }

    /// <summary>
    /// Starts or ends the rim-and-board period. The flag set here lets OnBoardCol light the glow,
    /// and evtid is looked up just when the period starts.
    /// </summary>
    public void OnBallRimBoradStateGetInEvent(bool act, int evtid)
    {
        mIsRimBoradState = act;
        if (act)
        {
            MatchRimBoardData? row = mMatchView.Match.RimBoradDataConfig.GetRowData(evtid);
            if (row == null)
                Logs.MatchView.Error("BasketView: no rim-board row {0}", evtid);
            else
            {
                string[] path = GameUtils.SplitAssetBundlePath(row.Path);
                if (NumAddScoreSpr != null)
                {
                    NumAddScoreSpr.Bundle = path[0];
                    // The sprite name is the path's second part followed by the score, so a part
                    // "n_" with a score of 2 gives "n_2". The invariant culture keeps the name the
                    // same on every machine.
                    NumAddScoreSpr.Sprite = (path.Length > 1 ? path[1] : string.Empty)
                        + row.Addscore.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
                // An award of "0" means there is no diamond to show; hiding its object hides the
                // amount beneath it too.
                if (AddDimonSpr != null)
                    AddDimonSpr.GameObject.Active = row.Award != "0";
            }
        }
        if (UiObj != null)
            UiObj.Active = act;
    }

    /// <summary>The net's bones keep out of the ball.</summary>
    public void InitSpringBones(BallView ballView)
    {
        ArgumentNullException.ThrowIfNull(ballView);
        // Needs both an animator and a collider on the ball's model; a ball view whose model is
        // not there yet is passed over.
        if (Animator == null || ballView.Model?.GetComponent<SpringBoneCollider>() is not { } collider)
            return;
        foreach (SpringBone spring in Animator.Net)
            spring.Colliders.Add(collider);
    }

    void IBasketView.InitDynamicBones(IBallView ballView)
    {
        if (ballView is BallView view)
            InitSpringBones(view);
    }

    /// <summary>A player entered a state whose motion brings basket effects: they wait for the next shot result.</summary>
    public void OnBuildEffect(IEnumerable<BaseData> effects, IEnumerable<KeyValuePair<int, List<AudioData>>> audios)
    {
        ArgumentNullException.ThrowIfNull(effects);
        ArgumentNullException.ThrowIfNull(audios);
        // New effects replace those still waiting, so a motion whose shot never came leaves
        // nothing behind for the next one.
        OnClearEffect();
        mBasketDriveDatas.AddRange(effects);
        foreach ((_, List<AudioData> choices) in audios)
        {
            // One sound is drawn at random from each entry's choices. The index must stay below
            // the count, so this relies on Range leaving out its upper bound; empty entries are
            // skipped before the draw.
            if (choices.Count > 0)
                mBasketDriveAudios.Add(choices[mMatchView.Random.Range(0, choices.Count)]);
        }
    }

    public void OnClearEffect()
    {
        mBasketDriveDatas.Clear();
        mBasketDriveAudios.Clear();
    }

    /// <summary>
    /// A dunk plays the kept effects by its own outcome. That empties the lists, so a goal or miss
    /// event following the same dunk finds nothing to play twice.
    /// </summary>
    private void OnDunk(DunkEvent evt) => PlayBasketEffects(evt.Goal ? SkillResult.Goal : SkillResult.NoGoal);

    protected override void Subscribe(IObservable<Event> stream, CompositeDisposable subscriptions)
    {
        subscriptions.Add(Listen<DunkEvent>(this, stream, OnDunk));
        subscriptions.Add(Listen<GoalEvent>(this, stream, OnGoal));
        subscriptions.Add(Listen<NoGoalEvent>(this, stream, _ =>
        {
            HideAddScore();
            PlayBasketEffects(SkillResult.NoGoal);
        }));
    }

    protected override void OnEnable()
    {
        // The period may have begun while this view was disabled, so its sign is restored from the
        // match's present state.
        IM.Match match = mMatchView.Match;
        if (match.IsRimBoardState)
            OnBallRimBoradStateGetInEvent(true, match.CurRimBoardID);
    }

    protected override void RegisterListeners()
    {
        for (int id = 0; id < 2; id++)
        {
            // Views that are missing or of another type are skipped. Those hooked are remembered,
            // so that exactly they are unhooked later, even if the match view then returns others.
            if (mMatchView.BallView(id) is not BallView view)
                continue;
            view.OnRimCol += mOnRimCol;
            view.OnBoardCol += mOnBoardCol;
            view.OnRimBounce += mOnRimBounce;
            mListened.Add(view);
        }
    }

    protected override void UnregisterListeners()
    {
        foreach (BallView view in mListened)
        {
            view.OnRimCol -= mOnRimCol;
            view.OnBoardCol -= mOnBoardCol;
            view.OnRimBounce -= mOnRimBounce;
        }
        mListened.Clear();
    }

    protected override void OnDestroy()
    {
        if (mOwnsModel)
            Transform?.Destroy();
    }

    private void OnGoal(GoalEvent evt)
    {
        HideAddScore();
        // A three-pointer is reported as its own result, so that effects can be conditioned on it.
        PlayBasketEffects(evt.ShootCtx.ScoreType == ScoreType.P3 ? SkillResult.Goal3Point : SkillResult.Goal);
        Animator?.Play(BasketAnimator.SHOOT_GOAL);
    }

    private void OnBoardCol()
    {
        if (!mIsRimBoradState)
            return;
        if (EffectAddscore != null)
            EffectAddscore.Active = true;
        AddScoreEffectPlayed?.Invoke();
    }

    private void HideAddScore()
    {
        if (EffectAddscore != null)
            EffectAddscore.Active = false;
    }

    /// <summary>
    /// Raises the kept effects and sounds that fit the result, then drops all of them, fitting or
    /// not: they are good for one result. A handler of EffectPlayed must not call OnBuildEffect or
    /// OnClearEffect, since changing a list while it is enumerated throws.
    /// </summary>
    private void PlayBasketEffects(SkillResult result)
    {
        foreach (BaseData effect in mBasketDriveDatas)
        {
            if (GameUtils.CompareResult(result, effect.Condition))
                EffectPlayed?.Invoke(effect, Transform);
        }
        mBasketDriveDatas.Clear();
        foreach (AudioData audio in mBasketDriveAudios)
        {
            if (GameUtils.CompareResult(result, audio.Condition))
                EffectPlayed?.Invoke(audio, null);
        }
        mBasketDriveAudios.Clear();
    }

    private static GameObject? FindBasket(Scene scene)
    {
        foreach (GameObject root in scene.Roots)
        {
            // Each root is tested before its descendants, and a destroyed basket is passed over so
            // that the constructor builds a new one.
            if (root.Name == BasketModel.NAME && !root.IsDestroyed)
                return root;
            if (GameUtils.FindRecursively(root, BasketModel.NAME) is { IsDestroyed: false } found)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Looks at direct children and returns the first of that name, or null.
    /// </summary>
    private static GameObject? Child(GameObject parent, string name)
    {
        foreach (GameObject child in parent.Children)
        {
            if (child.Name == name)
                return child;
        }
        return null;
    }
}
