using System.Collections;
using System.Globalization;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Client.App;
using IM;
using IM.Config;
using Platform;
using Platform.UI;
using Color = Platform.Color;

namespace Client.UI;

/// <summary>
/// Both sides' names and scores. The name plates sit in the leader and trailer slots; each goal shows its added
/// points in a colour that tells the kind of goal, with an animation, and a rim-board goal its award. It hears the
/// score notifications directly, inside the simulation step that scores, so the display never lags the score; it
/// only touches its own objects and raises game events there, and a failure of its own is logged, never thrown
/// into the step.
/// </summary>
public sealed class MatchScoreBoard : Component
{
    public const string DOUBLE_SCORE_CLIP = "Anim_DaBandefen";

    public static readonly Color DOUBLE_SCORE_RED = new(255, 0, 0, 255);
    public static readonly Color RIM_BOARD_YELLOW = new(255, 235, 4, 255);
    public static readonly Color CHANCE_BALL_BLUE = new(45, 193, 255, 255);
    public static readonly Color PLAIN_GREEN = new(0, 255, 0, 255);

    private MatchHudServices? mServices;
    private EventEngine? mEvents;
    private IDisposable? mSubscription;
    private UiAnimation? mHomeAdd;
    private UiAnimation? mAwayAdd;
    private UiAnimation? mPlateSwap;

    /// <summary>The main player's and the opponent's name plates.</summary>
    public GameObject MeRoot { get; set; } = null!;

    public GameObject TheirRoot { get; set; } = null!;

    public Text ScoreHome { get; set; } = null!;

    public Text ScoreAway { get; set; } = null!;

    public Text? MyName { get; private set; }

    public Text? HisName { get; private set; }

    public Text MeScoreAdd { get; set; } = null!;

    public Text TheirScoreAdd { get; set; } = null!;

    /// <summary>The leader slot and the trailer slot.</summary>
    public GameObject Rank1 { get; set; } = null!;

    public GameObject Rank2 { get; set; } = null!;

    /// <summary>Carries the home add animation.</summary>
    public GameObject MeScore { get; set; } = null!;

    /// <summary>The clip the home add animation plays next.</summary>
    public string An { get; set; } = string.Empty;

    public GameObject AddDiamond { get; set; } = null!;

    public Text AddDiamondNum { get; set; } = null!;

    public int LastMyScore { get; private set; }

    public int LastHisScore { get; private set; }

    public UiAnimation? HomeAddAnimation => mHomeAdd;

    public UiAnimation? AwayAddAnimation => mAwayAdd;

    public UiAnimation? PlateSwapAnimation => mPlateSwap;

    /// <summary>Starts the board: plates off in a tutorial, its parts found, the score notifications heard.</summary>
    public void Bind(MatchHudServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (mServices != null)
            throw new InvalidOperationException("the score board is bound already");
        mServices = services;
        mEvents = services.Events ?? EventEngine.Instance;
        if (services.Match.Type == IM.MatchType.Tutorial)
        {
            MeRoot.Active = false;
            TheirRoot.Active = false;
        }
        mHomeAdd = MeScore.GetComponent<UiAnimation>();
        mAwayAdd = TheirScoreAdd.GameObject.GetComponent<UiAnimation>();
        mPlateSwap = MeRoot.GetComponent<UiAnimation>();
        MyName = FindName(MeRoot);
        HisName = FindName(TheirRoot);
        IObservable<Event> scores = services.Scores ?? services.Match.StateMachine.Subject;
        mSubscription = RxAdaptation.Subscribe<NotifyScoreEvent>(scores, evt =>
        {
            try
            {
                UpdateScore(evt);
            }
            catch (Exception e)
            {
                Logs.MatchUI.Exception("MatchScoreBoard Exception(NotifyScoreEvent):{0}\n{1}", e.Message, e.StackTrace);
            }
        });
    }

    /// <summary>Stops hearing the scores.</summary>
    public void Unbind()
    {
        mSubscription?.Dispose();
        mSubscription = null;
    }

    /// <summary>Writes both scores and moves the plates; with a goal also shows its added points.</summary>
    public void UpdateScore(NotifyScoreEvent? evt)
    {
        if (mServices?.MainPlayer() is not { } main)
            return;
        int my = main.Team.Score;
        int his = main.Team.OppoTeam.Score;
        ScoreHome.Value = my.ToString("00", CultureInfo.InvariantCulture);
        ScoreAway.Value = his.ToString("00", CultureInfo.InvariantCulture);
        if (my != LastMyScore && !mServices.Match.HasEnterTipOff)
            mEvents!.DispatchEvent(GameEventID.OnHomeScoreChange, GameEventParam.CreateIntParam(my));
        UpdatePlayerPos(my, his);
        if (evt == null)
            return;
        Ball.ShootContext shot = evt.shootContext;
        bool touched = shot.HasCollRim || shot.HasCollBoard;
        bool chanceBall = evt.Shooter.NextGoalIsChanceBall;
        string added = "+" + evt.AddScore.ToString(CultureInfo.InvariantCulture);
        if (evt.Shooter.Index != main.Index)
        {
            TheirScoreAdd.Value = added;
            TheirScoreAdd.Color = touched ? RIM_BOARD_YELLOW : chanceBall ? CHANCE_BALL_BLUE : PLAIN_GREEN;
            if (evt.IsRimBoardGoal && RimBoardRow(evt) is { } row)
                RaiseRimBoardGoal(HisName, row);
            TheirScoreAdd.GameObject.Active = true;
            mAwayAdd?.Play();
            return;
        }

        MeScoreAdd.Value = added;
        if (shot.IsShooterDoubleBuff)
        {
            MeScoreAdd.Color = DOUBLE_SCORE_RED;
            An = DOUBLE_SCORE_CLIP;
        }
        else if (chanceBall)
        {
            MeScoreAdd.Color = CHANCE_BALL_BLUE;
        }
        else
        {
            An = DOUBLE_SCORE_CLIP;
            MeScoreAdd.Color = touched ? RIM_BOARD_YELLOW : PLAIN_GREEN;
        }
        if (evt.IsRimBoardGoal && RimBoardRow(evt) is { } rimRow)
        {
            RaiseRimBoardGoal(MyName, rimRow);
            An = DOUBLE_SCORE_CLIP;
            if (rimRow.Award != "0")
            {
                string[] pieces = rimRow.Award.Split(':');
                if (pieces.Length == 3)
                    AddDiamondNum.Value = "+" + pieces[2];
                AddDiamond.Active = true;
                if (IsActiveAndEnabled)
                    StartCoroutine(SetActiveFalse(1, AddDiamond));
            }
            else
            {
                AddDiamond.Active = false;
            }
        }
        else
        {
            AddDiamond.Active = false;
        }
        MeScore.Active = true;
        if (mHomeAdd != null)
        {
            mHomeAdd.Clip = mHomeAdd.GetClip(An) ?? mHomeAdd.Clip;
            mHomeAdd.Play();
        }
    }

    /// <summary>Puts the leader's plate in the first slot; a lead that changes sides without a tie between plays the
    /// swap animation. Equal scores leave the plates where they are.</summary>
    public void UpdatePlayerPos(int me, int his)
    {
        if (me > his)
        {
            Place(MeRoot, Rank1);
            Place(TheirRoot, Rank2);
        }
        else if (me < his)
        {
            Place(MeRoot, Rank2);
            Place(TheirRoot, Rank1);
        }
        int last = LastMyScore - LastHisScore;
        int now = me - his;
        if ((now < 0 && last > 0) || (now > 0 && last < 0))
            mPlateSwap?.Play();
        LastMyScore = me;
        LastHisScore = his;
    }

    /// <summary>The own name text shows the main player's name, the other the main player's opponent's.</summary>
    public void UpdateName()
    {
        IM.Player? main = mServices?.MainPlayer();
        if (HisName != null)
            FitName(HisName, main?.Opponent?.Name ?? string.Empty, mHisNameSize ??= HisName.FontSize, NameRoom);
        if (MyName != null)
            FitName(MyName, main?.Name ?? string.Empty, mMyNameSize ??= MyName.FontSize, NameRoom);
    }

    /// <summary>Canvas units a plate leaves its name beside the score; unset, the name label's laid-out width.</summary>
    public float? NameRoom { get; set; }

    private int? mMyNameSize;
    private int? mHisNameSize;

    // Smallest size a plate name shrinks to before it is cut with an ellipsis.
    private const int MIN_NAME_SIZE = 14;

    /// <summary>Shows <paramref name="name"/> on a plate within the label's width: at its size when it fits, smaller
    /// down to <see cref="MIN_NAME_SIZE"/>, then cut with dots, so a long name never runs into the score.</summary>
    internal static void FitName(Text label, string name, int size, float? width = null)
    {
        float room = width ?? label.RectTransform.Rect.Width;
        label.FontSize = size;
        label.Value = name;
        if (room <= 0 || name.Length == 0)
            return;
        ITextMeasurer measure = TextMetrics.Measurer;
        while (label.FontSize > MIN_NAME_SIZE && measure.Width(name, label.FontSize) > room)
            label.FontSize--;
        if (measure.Width(name, label.FontSize) <= room)
            return;
        int keep = name.Length;
        while (keep > 1 && measure.Width(string.Concat(name.AsSpan(0, keep), "..."), label.FontSize) > room)
            keep--;
        label.Value = string.Concat(name.AsSpan(0, keep), "...");
    }

    /// <summary>Waits <paramref name="seconds"/> of scaled time, then hides the object.</summary>
    public static IEnumerator SetActiveFalse(float seconds, GameObject target)
    {
        yield return new WaitForSeconds(seconds);
        if (!target.IsDestroyed)
            target.Active = false;
    }

    protected override void Start()
    {
        UpdateScore(null);
        UpdateName();
    }

    protected override void OnDestroy() => Unbind();

    private MatchRimBoardData? RimBoardRow(NotifyScoreEvent evt) =>
        mServices?.Match.RimBoradDataConfig?.GetRowData(evt.CurRimBoardID);

    private void RaiseRimBoardGoal(Text? name, MatchRimBoardData row) =>
        mEvents!.DispatchEvent(GameEventID.RimBoardGoal, GameEventParam.CreateStringParam(string.Format(CultureInfo.InvariantCulture,
            "{0}:{1}", name?.Value ?? string.Empty, row.Addscore)));

    private static void Place(GameObject plate, GameObject slot)
    {
        plate.SetParent(slot);
        plate.LocalPosition = Vector3.Zero;
        if (plate.GetComponent<RectTransform>() is { } rect)
            rect.AnchoredPosition = Vector2.Zero;
    }

    private static Text? FindName(GameObject plate) =>
        plate.Children.FirstOrDefault(c => c.Name == "name_bg")?.Children.FirstOrDefault(c => c.Name == "name")?.GetComponent<Text>();
}
