/*
 * Drives a match's in-scene markers: whether the control circle and pass marker show, whom they
 * follow and the circle's colour. The constructor makes the marker objects hidden. Enabling the
 * view, a match state change or a new operating player then shows or releases the two, and the
 * Active flag, follow target and slot in mSceneTip change along that path. A late update only
 * recolours the circle and sweeps finished player tips, so it does not choose the pass target
 * again. Pooled tips and shot tracking run on the same view and event stream.
 */
using System.Reactive.Disposables;
using Client.App;
using Client.Match.View;
using IM;
using Platform;
using Platform.UI;
using Color = Platform.Color;

namespace Client.UI;

/// <summary>
/// The match's in-scene markers: a circle under the player whom the user controls, coloured by whether that player
/// stands beyond the three-point line, and a marker over the best pass target while the controlled player holds the
/// ball and has a teammate. A shown marker stays registered in its slot until released, so hiding all and showing
/// all again brings back the same markers.
/// </summary>
public sealed partial class MatchIndicatorView : ViewBase, IMatchIndicatorView
{
    public const string BUNDLE = Client.Match.MatchObjectNames.UI_BUNDLE;
    public const string CONTROL_CIRCLE = Client.Match.MatchObjectNames.CONTROL_CIRCLE;
    public const string BALL_OWNER = Client.Match.MatchObjectNames.BALL_OWNER;
    public const string PASS_INDICATOR = Client.Match.MatchObjectNames.PASS_INDICATOR;
    public const string BOX_OUT = Client.Match.MatchObjectNames.BOX_OUT;

    public static readonly Color INSIDE_COLOR = new(130, 131, 255, 255);
    public static readonly Color OUTSIDE_COLOR = new(174, 255, 78, 255);

    private readonly MatchView mMatchView;
    private readonly EventEngine mEvents;
    /// <summary>
    /// A filled slot means its marker is registered, and SetActive reaches only filled slots. Aod
    /// and ThreePtTip have no key here; they are keys of mTipObj, so SceneTip returns null for
    /// them.
    /// </summary>
    private readonly Dictionary<Tip, GameObject?> mSceneTip = new()
    {
        [Tip.CtrlIndicator] = null,
        [Tip.BallPosTip] = null,
        [Tip.PassIndicator] = null,
        [Tip.BoxOutTip] = null,
    };
    /// <summary>
    /// Holds the exact delegates that were added, because a lambda written again at removal would
    /// be a different instance and would not match.
    /// </summary>
    private readonly List<(GameEventID Id, GameEvent.EventHandler Handler)> mListeners = [];

    public enum Tip : short
    {
        PassIndicator = 0,
        CtrlIndicator = 1,
        Aod = 2,
        ThreePtTip = 3,
        BallPosTip = 4,
        BoxOutTip = 5,
    }

    /// <param name="parent">Parent of the markers when the match view has no in-scene canvas.</param>
    /// <param name="template">Makes a marker object by its template name under the given parent; plain objects
    /// when null.</param>
    public MatchIndicatorView(MatchView matchView, GameObject? parent = null,
        Func<string, GameObject, GameObject?>? template = null, EventEngine? events = null)
        : base(0, IM.Observable.PublishCached(
            Stream((matchView ?? throw new ArgumentNullException(nameof(matchView))).Match)))
    {
        // The base call has already rejected a null matchView and merged the match's event sources
        // before this body runs.
        mMatchView = matchView;
        mEvents = events ?? EventEngine.Instance;
        // The match view's canvas wins over the argument; the exception comes only when both are
        // null.
        parent = matchView.InSceneCanvas ?? parent
            ?? throw new ArgumentException("the markers need the in-scene canvas or a parent", nameof(parent));
        ControlledPlayerCircle = Marker(template, CONTROL_CIRCLE, parent);
        BallOwner = Marker(template, BALL_OWNER, parent);
        PassMarker = Marker(template, PASS_INDICATOR, parent);
        BoxOutSector = Marker(template, BOX_OUT, parent);
        // A template may already carry the image and the follow component; a plain child object
        // has neither, so they are added on demand.
        CircleImage = ControlledPlayerCircle.GetComponent<Image>() ?? ControlledPlayerCircle.AddComponent<Image>();
        CircleFollow = Follow(ControlledPlayerCircle);
        PassFollow = Follow(PassMarker);
        // Reads LoadPoolTemplate now, so a replacement set after construction does not reach this
        // view's pool.
        InitPool();
    }

    public override string Name => "MatchIndicatorView";

    public GameObject ControlledPlayerCircle { get; }

    public GameObject BallOwner { get; }

    public GameObject PassMarker { get; }

    public GameObject BoxOutSector { get; }

    public Image CircleImage { get; }

    public UIInSceneFollow CircleFollow { get; }

    public UIInSceneFollow PassFollow { get; }

    public IPlayerView? MainRoleView => mMatchView.MainPlayerView;

    public IPlayerView? MainRoleOppoView => mMatchView.MainPlayerOppoView;

    /// <summary>The marker registered in a slot; null while none is.</summary>
    public GameObject? SceneTip(Tip tip) => mSceneTip.GetValueOrDefault(tip);

    public void SetActive(bool show)
    {
        foreach (GameObject? tip in mSceneTip.Values)
        {
            if (tip != null)
                tip.Active = show;
        }
    }

    /// <summary>
    /// Hides the markers directly and leaves their slots filled, unlike ReleaseSceneTip.
    /// </summary>
    public void Stop()
    {
        Enabled = false;
        BallOwner.Active = false;
        ControlledPlayerCircle.Active = false;
        PassMarker.Active = false;
    }

    public void ShowMainPlayerIndicator()
    {
        ShowCtrlIndicator();
        UpdatePassIndicator();
    }

    public void ReleaseMainPlayerIndicator()
    {
        ReleaseSceneTip(Tip.PassIndicator);
        ReleaseSceneTip(Tip.CtrlIndicator);
    }

    /// <summary>
    /// Without a main player view this does nothing, so the circle keeps its present target and
    /// slot.
    /// </summary>
    public void ShowCtrlIndicator()
    {
        // On the model's root, which stands where the player is drawn.
        if (mMatchView.MainPlayerView is { } main)
            ShowCtrlIndicator((main as Client.View.PlayerView)?.RootTransform ?? main.Transform, GetCtrlIndicatorColor(main.Player));
    }

    public void ShowCtrlIndicator(GameObject? target, Color color)
    {
        if (target == null)
        {
            // Dropping the target along with the slot keeps the hidden circle from holding on to
            // the old object.
            CircleFollow.Target = null;
            ReleaseSceneTip(Tip.CtrlIndicator);
            return;
        }
        ControlledPlayerCircle.Active = true;
        CircleFollow.Target = target;
        CircleImage.Color = color;
        mSceneTip[Tip.CtrlIndicator] = ControlledPlayerCircle;
    }

    /// <summary>
    /// Needs three things in turn: a main player with the ball, a qualifying teammate, and a view
    /// for that teammate. If one is missing, the null call below releases the marker.
    /// </summary>
    public void UpdatePassIndicator()
    {
        if (mMatchView.MainPlayerView is { Player.WithBall: true } main
            && GetCurrentPassTarget(main.Player) is { } target
            && mMatchView.PlayerView(target.Index) is { } targetView)
        {
            UpdatePassIndicator(targetView.Transform);
            return;
        }
        UpdatePassIndicator(null);
    }

    public void UpdatePassIndicator(GameObject? target)
    {
        if (target == null)
        {
            PassFollow.Target = null;
            ReleaseSceneTip(Tip.PassIndicator);
            return;
        }
        PassMarker.Active = true;
        PassFollow.Target = target;
        mSceneTip[Tip.PassIndicator] = PassMarker;
    }

    /// <summary>The teammate nearest in angle to where the player aims (its input, else its facing), skipping those
    /// busy blocking or rebounding; on equal angles the later teammate wins. Null when none qualifies.</summary>
    public static IM.Player? GetCurrentPassTarget(IM.Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        // A zero input direction gives no angle to compare, so the player's facing stands in for
        // it.
        IM.Vector3 dir = player.InputDispatcher.Direction;
        if (dir == IM.Vector3.Zero)
            dir = player.Movement.Forward;
        IM.Player? best = null;
        // Starting at the maximum lets the first candidate win. With teammates at 30, 20 and 20
        // degrees, best moves to the first, the second, then the third, since the test is "less or
        // equal".
        Number bestAngle = Number.MaxValue;
        foreach (IM.Player mate in player.Team.Ordered ?? [])
        {
            // A teammate without a state machine yields null here, matches neither busy state and
            // stays a candidate.
            if (ReferenceEquals(mate, player)
                || mate.StateMachine?.SkillStateType is PlayerStateType.Block or PlayerStateType.Rebound)
                continue;
            Number angle = IM.Vector3.Angle(dir, player.DirTo(mate));
            if (angle <= bestAngle)
            {
                bestAngle = angle;
                best = mate;
            }
        }
        return best;
    }

    /// <summary>
    /// Relies on the order of Court.Area's values: Far and whatever ranks above it count as
    /// outside.
    /// </summary>
    public static Color GetCtrlIndicatorColor(IM.Player player) =>
        player.Area >= Court.Area.Far ? OUTSIDE_COLOR : INSIDE_COLOR;

    public void UpdateIndicatorColor(Color color) => CircleImage.Color = color;

    public void ReleaseSceneTip(Tip tip)
    {
        // An empty slot and a tip without a slot both return here, so releasing twice is harmless
        // and no new key gets into the dictionary.
        if (mSceneTip.GetValueOrDefault(tip) is not { } marker)
            return;
        marker.Active = false;
        mSceneTip[tip] = null;
    }

    public void UpdateCtrlIndicator()
    {
        if (mMatchView.MainPlayerView is { } main)
            UpdateIndicatorColor(GetCtrlIndicatorColor(main.Player));
    }

    protected override void Subscribe(IObservable<Event> stream, CompositeDisposable subscriptions)
    {
        subscriptions.Add(Listen<MatchStateChangedEvent>(this, stream, _ => OnMatchStateChanged()));
        SubscribeShotTracking(stream, subscriptions);
    }

    protected override void OnEnable()
    {
        // For an independent match view enabling shows nothing; OnMatchStateChanged makes the same
        // distinction but also releases what is shown.
        if (!mMatchView.Independent)
            ShowMainPlayerIndicator();
    }

    protected override void RegisterListeners()
    {
        Add(GameEventID.OperatingPlayerChanged, _ => ShowMainPlayerIndicator());
        // Only the Active flag changes for a replay; slot, target and colour stay, so the circle
        // resumes on the same object.
        Add(GameEventID.OnEnterReplay, _ => ControlledPlayerCircle.Active = false);
        Add(GameEventID.OnExitReplay, _ => ControlledPlayerCircle.Active = true);
    }

    protected override void UnregisterListeners()
    {
        foreach ((GameEventID id, GameEvent.EventHandler handler) in mListeners)
            mEvents.RemoveEventListener(id, handler);
        // Emptied so that a later registration starts a fresh list and old handlers are not
        // removed a second time.
        mListeners.Clear();
    }

    protected override void OnLateUpdate(float deltaTime)
    {
        // The player can cross the line without any event handled here, so the colour is read
        // again each late update.
        UpdateCtrlIndicator();
        UpdatePlayerTip();
    }

    private void OnMatchStateChanged()
    {
        if (mMatchView.Independent)
            ReleaseMainPlayerIndicator();
        else
            ShowMainPlayerIndicator();
    }

    private void Add(GameEventID id, GameEvent.EventHandler handler)
    {
        mEvents.AddEventListener(id, handler);
        // Every listener must go through this method, or UnregisterListeners will not find it.
        mListeners.Add((id, handler));
    }

    private static GameObject Marker(Func<string, GameObject, GameObject?>? template, string name, GameObject parent)
    {
        // Falls back to a plain child both when there is no template function and when it returns
        // null.
        GameObject marker = template?.Invoke(name, parent) ?? parent.CreateChild(name);
        marker.Active = false;
        return marker;
    }

    private static UIInSceneFollow Follow(GameObject marker) =>
        marker.GetComponent<UIInSceneFollow>() ?? marker.AddComponent<UIInSceneFollow>();
}
