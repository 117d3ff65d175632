using System.Reactive.Linq;
using Client.Match.View;
using IM;
using LuaScript;
using Platform;
using Platform.Camera;
using Platform.UI;
using Color = Platform.Color;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Client.UI;

/// <summary>The merged, buffered event stream of one player and its buffs, connected only while its owner is enabled.</summary>
internal sealed class TagStream
{
    private readonly IConnectableCachedObservable<Event> mStream;
    private readonly List<IDisposable> mSubscriptions = [];
    private IDisposable? mConnection;

    public TagStream(IM.Player player)
    {
        IObservable<Event> source = player.BuffManager == null ? player.Subject : player.Subject.Merge(player.BuffManager.Subject);
        mStream = IM.Observable.PublishCached(source);
    }

    public bool Connected => mConnection != null;

    public void On<TEvent>(Action<TEvent> handler) where TEvent : Event => mSubscriptions.Add(RxAdaptation.Subscribe(mStream, handler));

    public void Connect() => mConnection ??= mStream.Connect();

    public void Disconnect()
    {
        mConnection?.Dispose();
        mConnection = null;
    }

    public void Flush() => mStream.Flush();

    public void Dispose()
    {
        Disconnect();
        foreach (IDisposable subscription in mSubscriptions)
            subscription.Dispose();
        mSubscriptions.Clear();
    }
}

/// <summary>
/// Fades a tag while it lies over another player's body: a name floats above its own player's head, so when the
/// two players line up with the camera it would hide the one behind.
/// </summary>
public sealed class TagFade
{
    /// <summary>The tag's opacity while it covers a body.</summary>
    public const float FADED = 0.3f;

    // Opacity a second: a tag crossing a body's edge eases out instead of blinking.
    private const float RATE = 4;

    // A standing player's height, and the share of it a body spans either side of its middle with the arms raised.
    public const float BODY_HEIGHT = 1.9f;
    private const float HALF_WIDTH = 0.18f;

    private readonly List<(Graphic Graphic, byte Alpha)> mGraphics = [];
    private GameObject? mCollected;

    public float Alpha { get; private set; } = 1;

    /// <summary>Whether a rect (centre and size) lies over the body seen standing from <paramref name="feet"/>
    /// up to <paramref name="head"/>, all in one screen's units.</summary>
    public static bool CoversBody(Vector2 centre, Vector2 size, Vector2 feet, Vector2 head)
    {
        float half = MathF.Abs(head.Y - feet.Y) * HALF_WIDTH;
        float middle = (feet.X + head.X) / 2;
        float bottom = MathF.Min(feet.Y, head.Y), top = MathF.Max(feet.Y, head.Y);
        return centre.X + size.X / 2 > middle - half && centre.X - size.X / 2 < middle + half
            && centre.Y + size.Y / 2 > bottom && centre.Y - size.Y / 2 < top;
    }

    /// <summary>Whether the tag covers the body of the model <paramref name="other"/> stands for, by its follow's camera.</summary>
    public static bool Covers(RectTransform tag, UIFollowFloat follow, GameObject? other) =>
        other != null && !other.IsDestroyed && follow.ScreenOf(other.Position) is { } feet
        && follow.ScreenOf(other.Position + new Vector3(0, BODY_HEIGHT, 0)) is { } head
        && CoversBody(tag.WorldPosition, tag.WorldSize, feet, head);

    /// <summary>Eases the graphics under <paramref name="root"/> toward faded or full over <paramref name="deltaTime"/>.</summary>
    public void Update(GameObject root, bool covering, float deltaTime)
    {
        float target = covering ? FADED : 1;
        if (Alpha == target)
            return;
        if (mCollected != root)
            Collect(root);
        Alpha = target > Alpha ? MathF.Min(target, Alpha + RATE * deltaTime) : MathF.Max(target, Alpha - RATE * deltaTime);
        foreach ((Graphic graphic, byte alpha) in mGraphics)
        {
            Color color = graphic.Color;
            color.A = Apply(alpha);
            graphic.Color = color;
        }
    }

    /// <summary>An alpha as the fade shows it.</summary>
    public byte Apply(byte alpha) => (byte)MathF.Round(alpha * Alpha);

    private void Collect(GameObject root)
    {
        mCollected = root;
        mGraphics.Clear();
        Add(root);
    }

    private void Add(GameObject node)
    {
        foreach (Component component in node.Components)
        {
            if (component is Graphic graphic)
                mGraphics.Add((graphic, graphic.Color.A));
        }
        foreach (GameObject child in node.Children)
            Add(child);
    }
}

/// <summary>One head-up entry: a player's name and an on-fire mark while the player's double score runs.</summary>
public sealed class MatchPlayerTagInfo : Component
{
    private TagStream? mStream;

    public Text PlayerName { get; set; } = null!;

    public Image OnFire { get; set; } = null!;

    public IPlayerView? View { get; private set; }

    public TagFade Fade { get; } = new();

    protected override void Start() => OnFire.GameObject.Active = false;

    public void Register(IPlayerView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        View = view;
        PlayerName.Value = view.Player.Name ?? string.Empty;
        mStream?.Dispose();
        mStream = new TagStream(view.Player);
        mStream.On<DoubleBuffUpdateEvent>(e => OnFire.GameObject.Active = e.IsActive);
        if (IsActiveAndEnabled)
            mStream.Connect();
    }

    protected override void OnEnable() => mStream?.Connect();

    protected override void OnDisable() => mStream?.Disconnect();

    protected override void OnDestroy() => mStream?.Dispose();

    protected override void Update() => mStream?.Flush();
}

/// <summary>
/// The head-up panel: the controlled player's entry, the opponent's (hidden without one) and the warm-up mark. It
/// places both entries, once the camera has set the pose of the frame's picture: each floats over its player, and
/// one that would stand off screen, over either player's body or over the other entry moves to the nearest clear
/// spot (<see cref="TagPlacement"/>).
/// </summary>
public sealed class PlayerTAG : Component
{
    private readonly TagPlacement mPlacement = new();
    private readonly ScreenBox[] mBodies = new ScreenBox[2];
    private readonly List<GameObject> mWalk = new(64);
    private CameraBrain? mListened;
    private Action? mOnShown;

    public MatchPlayerTagInfo Me { get; set; } = null!;

    public MatchPlayerTagInfo Thire { get; set; } = null!;

    public GameObject OnWarmFire { get; set; } = null!;

    /// <summary>The running match view; read at start.</summary>
    public Func<MatchView?> MatchView { get; set; } = () => null;

    public bool Registered { get; private set; }

    protected override void Start() => TryRegister();

    // The player views may come after the panel's start; until then it retries each frame.
    protected override void Update()
    {
        if (!Registered)
            TryRegister();
        if (CameraBrain.Of(Scene) is { } camera && !ReferenceEquals(camera, mListened))
        {
            StopListening();
            camera.Shown += mOnShown ??= Place;
            mListened = camera;
        }
    }

    // Without a camera to hear from, placed here.
    protected override void LateUpdate()
    {
        if (mListened is not { IsActiveAndEnabled: true })
            Place();
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    protected override Component Clone()
    {
        var copy = (PlayerTAG)base.Clone();
        copy.mOnShown = null;
        copy.mListened = null;
        return copy;
    }

    private void StopListening()
    {
        if (mListened != null && mOnShown != null)
            mListened.Shown -= mOnShown;
        mListened = null;
    }

    private void Place()
    {
        if (!IsActiveAndEnabled || Me == null || Thire == null || CameraBrain.Of(Scene) is not { } camera
            || ScreenBox.CanvasOf(GameObject) is not { } canvas)
            return;
        MatchView? view = MatchView();
        Vector2 screen = canvas.ResolveScreenSize();
        for (int i = 0; i < mBodies.Length; i++)
            mBodies[i] = view?.PlayerView(i) is Client.View.PlayerView { RootTransform: { } root }
                ? ScreenBox.OfBones(camera, root, screen, mWalk) : ScreenBox.EMPTY;
        mPlacement.Begin(canvas, mBodies);
        mPlacement.Place(Me);
        mPlacement.Place(Thire);
        FadeOver(Me, Thire);
        FadeOver(Thire, Me);
    }

    // A tag left over the other player's body, with no clear spot to go to, fades until they part.
    private void FadeOver(MatchPlayerTagInfo tag, MatchPlayerTagInfo other)
    {
        if (!tag.GameObject.ActiveInHierarchy || tag.GameObject.GetComponent<UIFollowFloat>() is not { } follow
            || tag.GameObject.GetComponent<RectTransform>() is not { } rect)
            return;
        tag.Fade.Update(tag.GameObject, TagFade.Covers(rect, follow, other.GameObject.GetComponent<UIFollowFloat>()?.Target), Time.DeltaTime);
    }

    private void TryRegister()
    {
        if (MatchView()?.MainPlayerView is not { } main)
            return;
        Registered = true;
        OnWarmFire.Active = main.Player.IsWarmUpState;
        Me.Register(main);
        if (main.Player.Opponent is { } opponent && MatchView()?.PlayerView(opponent.Index) is { } oppoView)
            Thire.Register(oppoView);
        else
            Thire.GameObject.Active = false;
    }
}

/// <summary>
/// Puts name tags where they can be read: over their players, unless that spot lies off screen, over a player's body
/// or over a tag placed before; then at the nearest clear spot, sideways first. A tag keeps a spot it moved to while
/// that stays clear, its own spot does not and no clear spot is much nearer, so it does not flick between the two
/// yet comes back beside its player after being driven far aside.
/// </summary>
public sealed class TagPlacement
{
    /// <summary>Pixels kept between a tag and a body or another tag.</summary>
    public const float GAP = 6;

    // Candidate moves in tag widths and heights, nearest first.
    private static readonly Vector2[] MOVES = Moves();

    private readonly List<GameObject> mWalk = new(64);
    private readonly List<ScreenBox> mBodies = new(2);
    private readonly Dictionary<GameObject, Vector2> mLastMove = [];
    private ScreenBox mPlaced = ScreenBox.EMPTY;
    private Canvas? mCanvas;
    private Vector2 mScreen;

    /// <summary>Starts a frame's placing on <paramref name="canvas"/>: the players' bodies as the picture shows them
    /// now, window pixels, y up.</summary>
    public void Begin(Canvas canvas, IReadOnlyList<ScreenBox> bodies)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(bodies);
        mCanvas = canvas.RootCanvas;
        mScreen = mCanvas.ResolveScreenSize();
        mPlaced = ScreenBox.EMPTY;
        mBodies.Clear();
        for (int i = 0; i < bodies.Count; i++)
            mBodies.Add(bodies[i].Grow(GAP));
    }

    /// <summary>Places one tag (a shown entry with its follower) over its player, or beside where that is not clear.</summary>
    public void Place(Component tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        GameObject node = tag.GameObject;
        if (mCanvas == null || mScreen.X <= 0 || !node.ActiveInHierarchy || node.GetComponent<UIFollowFloat>() is not { Target: not null } follow
            || node.GetComponent<RectTransform>() is not { } rect)
            return;
        follow.UpdatePosition();
        // The graphics as last laid out, about the pivot as last laid out: the same layout, so the box is the tag's
        // shape wherever it now stands.
        float scale = mCanvas.ScaleFactor;
        UiRect laid = rect.Rect;
        Vector2 laidPivot = (laid.Min + laid.Size * rect.Pivot) * scale;
        ScreenBox shape = ScreenBox.OfGraphics(node, mCanvas, mScreen, mWalk).Offset(-laidPivot);
        if (shape.IsEmpty)
            return;
        Vector2 at = rect.WorldPosition;
        Vector2 size = new(shape.MaxX - shape.MinX, shape.MaxY - shape.MinY);
        Vector2 move = Choose(shape.Offset(at), size, mLastMove.GetValueOrDefault(node));
        mLastMove[node] = move;
        if (move != Vector2.Zero)
            rect.WorldPosition = at + move;
        mPlaced = shape.Offset(at + move).Grow(GAP);
    }

    private Vector2 Choose(ScreenBox home, Vector2 size, Vector2 last)
    {
        Vector2 homeMove = home.IntoScreen(mScreen);
        if (Clear(home.Offset(homeMove).Grow(GAP)))
            return homeMove;
        Vector2 nearest = homeMove;
        bool found = false;
        foreach (Vector2 step in MOVES)
        {
            Vector2 move = step * size;
            move += home.Offset(move).IntoScreen(mScreen);
            if (Clear(home.Offset(move)))
            {
                (nearest, found) = (move, true);
                break;
            }
        }
        // The spot moved to before is kept while clear, so the tag does not flick between two, but only while it is
        // about as near as the nearest clear one: a tag once driven far aside comes back beside its player.
        if (last != Vector2.Zero)
        {
            last += home.Offset(last).IntoScreen(mScreen);
            if (Clear(home.Offset(last)) && (!found || Cost(last, size) <= Cost(nearest, size) + KEEP_SLACK))
                return last;
        }
        return nearest;
    }

    // How far a move is, in tag widths and heights, as the candidates are ordered.
    private static float Cost(Vector2 move, Vector2 size)
    {
        float x = size.X > 0 ? move.X / size.X : 0, y = size.Y > 0 ? move.Y / size.Y : 0;
        return MathF.Sqrt(x * x + 1.5f * y * y);
    }

    // A kept spot may be this much farther (in tag widths) than the nearest clear one.
    private const float KEEP_SLACK = 0.5f;

    private bool Clear(ScreenBox box)
    {
        for (int i = 0; i < mBodies.Count; i++)
            if (box.Overlaps(mBodies[i]))
                return false;
        return !box.Overlaps(mPlaced);
    }

    private static Vector2[] Moves()
    {
        var moves = new List<Vector2>();
        for (int j = -4; j <= 4; j++)
            for (int i = -8; i <= 8; i++)
                if (i != 0 || j != 0)
                    moves.Add(new Vector2(i * 0.25f, j * 1.25f));
        // Sideways before up or down at the same distance: a tag beside its player's head still reads as his.
        return [.. moves.OrderBy(m => m.X * m.X + 1.5f * m.Y * m.Y)];
    }
}

/// <summary>
/// An in-scene tag over one player: energy bar for the controlled player while the ball is live, the tag itself
/// while the players are on court, and the running shown buff. Whoever places the tag registers it.
/// </summary>
public sealed class MatchPlayerTag : Component
{
    private TagStream? mStream;
    private bool mVisible = true;
    private List<Graphic> mRenderers = [];
    private BuffInfo mCurrentBuff;

    /// <summary>A buff shown with its progress: its full and remaining seconds.</summary>
    public struct BuffInfo
    {
        public float Duration;
        public float RemainTime;

        public void Set(float duration, float remaining)
        {
            Duration = duration;
            RemainTime = remaining;
        }

        public void Reset() => Set(0, 0);

        public void Update(float dt) => RemainTime -= dt;
    }

    public UiSlider EnergyBar { get; set; } = null!;

    public Image EnergyImage { get; set; } = null!;

    public Color RedColor { get; set; } = new(255, 0, 0, 255);

    public float RedThreshold { get; set; } = 0.2f;

    public Color YellowColor { get; set; } = new(255, 235, 4, 255);

    public float YellowThreshold { get; set; } = 0.6f;

    public Color GreenColor { get; set; } = new(0, 255, 0, 255);

    /// <summary>Whether the match is in play (its process is gaming); false unless set.</summary>
    public Func<bool> Gaming { get; set; } = () => false;

    /// <summary>The index of the player the user controls.</summary>
    public Func<int> ControlPlayerIndex { get; set; } = () => -1;

    public IPlayerView? View { get; private set; }

    /// <summary>The tags over the other players, whose bodies this one fades over.</summary>
    public IReadOnlyList<MatchPlayerTag> Beside { get; set; } = [];

    public TagFade Fade { get; } = new();

    public BuffInfo CurrentBuff => mCurrentBuff;

    public bool Visible => mVisible;

    public Color EnergyColor
    {
        get => EnergyImage.Color;
        set
        {
            // Compared field by field: the colour type's Equals boxes its argument every frame.
            Color current = EnergyImage.Color;
            value.A = Fade.Apply(value.A);
            if (current.R != value.R || current.G != value.G || current.B != value.B || current.A != value.A)
                EnergyImage.Color = value;
        }
    }

    protected override void Awake()
    {
        mRenderers = [];
        Collect(GameObject, mRenderers);
        mCurrentBuff = default;
    }

    public void Register(IPlayerView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        View = view;
        mStream?.Dispose();
        mStream = new TagStream(view.Player);
        mStream.On<BuffAddedEvent>(e => OnBuff(e.Instance, true));
        mStream.On<BuffStackedEvent>(e => OnBuff(e.Instance, true));
        mStream.On<BuffRemovedEvent>(e => OnBuff(e.Instance, false));
        if (IsActiveAndEnabled)
            mStream.Connect();
        if (GameObject.GetComponent<LuaBehaviour>() is { } script)
        {
            script.SetString("Name", view.Player.Name ?? string.Empty);
            script.CallFunction("UpdateContent");
        }
    }

    public void SetVisible(bool visible)
    {
        if (visible == mVisible)
            return;
        mVisible = visible;
        foreach (Graphic renderer in mRenderers)
            renderer.Enabled = visible;
    }

    public Color GetEnergyColor(float ratio) =>
        ratio < RedThreshold ? RedColor : ratio < YellowThreshold ? YellowColor : GreenColor;

    public void InitBuffBar(object? info)
    {
    }

    public void InitSceneFollow()
    {
    }

    protected override void OnEnable() => mStream?.Connect();

    protected override void OnDisable() => mStream?.Disconnect();

    protected override void OnDestroy() => mStream?.Dispose();

    /// <summary>Keeps the tag over its player; given the player's model as soon as it is there.</summary>
    public UIFollowFloat? Follow { get; set; }

    protected override void Update()
    {
        mStream?.Flush();
        if (Follow is { Target: null } follow && View != null
            && ((View as Client.View.PlayerView)?.RootTransform ?? View.Transform) is { } model)
            follow.Target = model;
        if (!Gaming() || View == null)
            return;
        // The duel has no energy: the bar shows the share left of the buff on show, full without one.
        if (mCurrentBuff.Duration > 0)
            mCurrentBuff.Update(Time.DeltaTime);
        float share = mCurrentBuff.Duration > 0 ? System.Math.Clamp(mCurrentBuff.RemainTime / mCurrentBuff.Duration, 0, 1) : 1;
        EnergyBar.Value = share;
        EnergyColor = GetEnergyColor(share);
        MatchStateType state = View.Player.Match.StateMachine.CurState;
        EnergyBar.GameObject.Active = state is MatchStateType.Playing or MatchStateType.Begin
            && View.Player.Index == ControlPlayerIndex();
        SetVisible(state is MatchStateType.Tipoff or MatchStateType.Begin or MatchStateType.Playing or MatchStateType.Goal);
    }

    protected override void LateUpdate()
    {
        if (Follow is not { } follow || GameObject.GetComponent<RectTransform>() is not { } rect)
            return;
        bool covering = false;
        for (int i = 0; i < Beside.Count; i++)
        {
            MatchPlayerTag other = Beside[i];
            if (other != this && TagFade.Covers(rect, follow, other.Follow?.Target))
            {
                covering = true;
                break;
            }
        }
        Fade.Update(GameObject, covering, Time.DeltaTime);
    }

    private void OnBuff(BuffInstance buff, bool running)
    {
        if (buff.Data?.ShowProcess != 1)
            return;
        if (running)
            mCurrentBuff.Set((float)buff.Data.Duration.Time, (float)buff.RemainingTime);
        else
            mCurrentBuff.Reset();
    }

    private static void Collect(GameObject node, List<Graphic> into)
    {
        foreach (Component component in node.Components)
        {
            if (component is Graphic graphic)
                into.Add(graphic);
        }
        foreach (GameObject child in node.Children)
            Collect(child, into);
    }
}
