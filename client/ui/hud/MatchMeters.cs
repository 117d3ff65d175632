using System.Globalization;
using Vector2 = System.Numerics.Vector2;
using Client.Match.View;
using Client.View;
using IM;
using Platform;
using Platform.UI;

namespace Client.UI;

/// <summary>
/// The main player's double-score meter: a fire look while the buff runs, a slider of the remaining share and the
/// seconds left with one decimal. Events are queued while enabled and handled at the start of the next frame.
/// </summary>
public sealed class MatchDoubleBuffBar : Component
{
    private IConnectableCachedObservable<Event>? mStream;
    private IDisposable? mSubscription;
    private IDisposable? mConnection;

    public UiSlider DoubleBuff { get; set; } = null!;

    /// <summary>Shown while the buff runs.</summary>
    public List<GameObject> OnFireViews { get; } = [];

    /// <summary>Shown while it does not.</summary>
    public List<GameObject> NoFireViews { get; } = [];

    public Text TimeLimit { get; set; } = null!;

    public bool IsBuffState { get; private set; }

    public float CurValue { get; private set; }

    public float SumValue { get; private set; }

    /// <summary>Binds the bar to the player's own and buff events.</summary>
    public void Bind(IM.Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Bind(player.BuffManager == null
            ? player.Subject
            : System.Reactive.Linq.Observable.Merge(player.Subject, player.BuffManager.Subject));
    }

    /// <summary>Binds the bar to a stream of the player's events.</summary>
    public void Bind(IObservable<Event> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        DoubleBuff.Value = 0;
        mStream = IM.Observable.PublishCached(source);
        mSubscription = RxAdaptation.Subscribe<DoubleBuffUpdateEvent>(mStream, OnUpdateEvent);
        if (IsActiveAndEnabled)
            mConnection = mStream.Connect();
    }

    protected override void OnEnable()
    {
        if (mStream != null && mConnection == null)
            mConnection = mStream.Connect();
    }

    protected override void OnDisable()
    {
        mConnection?.Dispose();
        mConnection = null;
    }

    protected override void OnDestroy()
    {
        OnDisable();
        mSubscription?.Dispose();
        mSubscription = null;
    }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>One frame: queued events, then the count-down.</summary>
    public void Advance(float deltaTime)
    {
        mStream?.Flush();
        if (!IsBuffState)
            return;
        CurValue -= deltaTime;
        float r = SumValue == 0 ? 0 : CurValue / SumValue;
        if (r <= 0)
        {
            SetLook(false);
            DoubleBuff.Value = 0;
            return;
        }
        DoubleBuff.Value = r;
        ShowSeconds(CurValue);
    }

    private void OnUpdateEvent(DoubleBuffUpdateEvent evt)
    {
        float share = evt.TimeDur == Number.Zero ? 0 : (float)(evt.Timeleft / evt.TimeDur);
        if (!evt.IsActive)
        {
            SetLook(false);
            DoubleBuff.Value = share;
            TimeLimit.Value = "0";
            return;
        }
        if (evt.DoubleTime > Number.Zero)
        {
            CurValue = (float)evt.DoubleTime;
            SumValue = (float)evt.DoubleTime;
        }
        SetLook(true);
        DoubleBuff.Value = share;
        // The count-down's texts are made here, on the event, not in the frames that count down.
        NumberTexts.PrepareTenths(NumberTexts.ToTenths(CurValue));
        ShowSeconds(CurValue);
    }

    private void SetLook(bool fire)
    {
        foreach (GameObject view in OnFireViews)
            view.Active = fire;
        foreach (GameObject view in NoFireViews)
            view.Active = !fire;
        TimeLimit.GameObject.Active = fire;
        IsBuffState = fire;
    }

    private void ShowSeconds(float value) => TimeLimit.Value = NumberTexts.Tenths(NumberTexts.ToTenths(value));
}

/// <summary>
/// One player's shot-timing meter: a vertical bar with the green band of a good release, a marker that rises with
/// the meter's ratio, and the bonus text after a perfect release. Only the main player's meter is ever shown.
/// </summary>
public sealed class UIStrengthBar : Component
{
    /// <summary>Height of the whole bar that its frame takes.</summary>
    public const float BAR_BORDER = 6;

    private IConnectableCachedObservable<Event>? mStream;
    private IDisposable? mSubscription;
    private IDisposable? mConnection;
    private ShootStrength? mShootStrength;
    private IM.Player? mPlayer;
    private Func<bool> mIsMain = () => false;

    /// <summary>The meter's root, child "Grid".</summary>
    public GameObject Grid { get; set; } = null!;

    /// <summary>The marker, child "Grid/BAR".</summary>
    public RectTransform Bar { get; set; } = null!;

    public Image TotalSec { get; set; } = null!;

    public Image GreenSec { get; set; } = null!;

    public Text ProbText { get; set; } = null!;

    /// <summary>Keeps the meter over its player; null when the meter stays put.</summary>
    public Component? Follow { get; set; }

    public float Length { get; private set; }

    public bool BarInitialized { get; private set; }

    public bool FollowEnable
    {
        set
        {
            if (Follow != null)
                Follow.Enabled = value;
        }
    }

    protected override void Awake()
    {
        GameObject? grid = GameObject.Children.FirstOrDefault(c => c.Name == "Grid");
        if (grid == null)
            return;
        Grid = grid;
        if (grid.Children.FirstOrDefault(c => c.Name == "BAR") is { } bar)
            Bar = bar.GetComponent<RectTransform>() ?? bar.AddComponent<RectTransform>();
    }

    public void Init(PlayerView playerView, ShootStrength strength) =>
        Init(playerView.Player, strength, () => playerView.IsMainPlayer);

    /// <summary>Binds the meter of <paramref name="player"/>; <paramref name="isMain"/> tells whether that player is
    /// the one the user controls.</summary>
    public void Init(IM.Player player, ShootStrength strength, Func<bool> isMain)
    {
        ArgumentNullException.ThrowIfNull(strength);
        mPlayer = player;
        mShootStrength = strength;
        mIsMain = isMain;
        mStream = IM.Observable.PublishCached(strength.Subject);
        mSubscription = RxAdaptation.Subscribe<ShootStrengthStoppedEvent>(mStream, OnStopped);
        if (IsActiveAndEnabled)
            mConnection = mStream.Connect();
        if (strength.Enabled)
            InitBar();
    }

    protected override void OnEnable()
    {
        if (mStream != null && mConnection == null)
            mConnection = mStream.Connect();
    }

    protected override void OnDisable()
    {
        mConnection?.Dispose();
        mConnection = null;
    }

    protected override void OnDestroy()
    {
        OnDisable();
        mSubscription?.Dispose();
        mSubscription = null;
    }

    protected override void Update() => Advance();

    public void Advance()
    {
        mStream?.Flush();
        if (mShootStrength == null || !mIsMain())
        {
            FollowEnable = false;
            Grid.Active = false;
            return;
        }
        if (mShootStrength.Valid)
        {
            FollowEnable = true;
            if (!BarInitialized)
                InitBar();
            Grid.Active = true;
            Bar.AnchoredPosition = new Vector2(0, Length * (float)mShootStrength.Ratio);
            return;
        }
        FollowEnable = false;
        Grid.Active = false;
        ProbText.GameObject.Active = false;
        Bar.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The bonus text of a perfect release: the green scale's share above 1, in whole percent rounded up.</summary>
    public static string BonusText(Number greenScale) =>
        string.Format(CultureInfo.InvariantCulture, "+{0}%", ((greenScale - Number.One) * 100).ceiling);

    private void InitBar()
    {
        if (mShootStrength == null || mPlayer == null)
            return;
        IReadOnlyList<Number> sections = mShootStrength.Sections;
        float low = sections.Count > 0 ? (float)sections[0] : 0;
        float up = sections.Count > 1 ? (float)sections[1] : 0;
        Length = TotalSec.RectTransform.SizeDelta.Y - BAR_BORDER;
        RectTransform green = GreenSec.RectTransform;
        float height = Length * (up - low);
        green.SizeDelta = new Vector2(green.SizeDelta.X, height);
        green.AnchoredPosition = new Vector2(0, height * 0.5f + low * Length);
        Grid.Active = false;
        ProbText.Value = BonusText(mPlayer.Attr(Attr.ShootGreenScale));
        BarInitialized = true;
    }

    private void OnStopped(ShootStrengthStoppedEvent evt)
    {
        if (evt.Opportunity == ShootOpportunity.Perfect)
            ProbText.GameObject.Active = true;
    }
}

/// <summary>The "Strength" template's one component: builds the meter's tree on its object when it wakes.</summary>
public sealed class StrengthBarBuilder : Component
{
    public const string TEMPLATE_TYPE = "StrengthBar";

    public UIStrengthBar? Bar { get; private set; }

    /// <summary>A sprite by bundle and asset name, or null.</summary>
    public Func<string, string, Platform.Render.Sprite?>? Sprites { get; set; }

    protected override void Awake() => Bar ??= GameObject.Children.FirstOrDefault(c => c.Name == "Meter")?.GetComponent<UIStrengthBar>()
        ?? MatchHudLayout.BuildStrength(GameObject, Sprites);
}
