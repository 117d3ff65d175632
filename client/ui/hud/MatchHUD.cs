using System.Globalization;
using Vector2 = System.Numerics.Vector2;
using Client.App;
using Client.Match.Input;
using Client.Match.View;
using IM;
using IM.Config;
using LuaScript;
using Platform;
using Platform.UI;
using Sprite = Platform.Render.Sprite;

namespace Client.UI;

/// <summary>Where the ball clock stands, as the count-down digit reads it.</summary>
public enum BallTimerState
{
    Pause = 0,
    CountStart = 1,
    CountDown = 2,
    CountStop = 3,
}

/// <summary>A chance-ball strip widget of the HUD, made by the scripts.</summary>
public interface IChanceBallStrip
{
    /// <summary>The chance-ball numbers and the ball-skin reference; ignored once the strip has its list.</summary>
    void InitChanceList(List<uint> listInfo, string? pathSkin);

    /// <summary>Restarts the ball animation after a shot, with the number of balls put so far.</summary>
    void OnRePlayAni(int nCurPutNum);
}

/// <summary>What the HUD and its score board read of the match and of the client around them.</summary>
public sealed record MatchHudServices
{
    public required IM.Match Match { get; init; }

    /// <summary>The locally controlled player; it may change during the match.</summary>
    public required Func<IM.Player?> MainPlayer { get; init; }

    /// <summary>The running match, or null once there is none; the HUD's own match unless given.</summary>
    public Func<IM.Match?>? CurrentMatch { get; init; }

    /// <summary>The match driver's match type; the match's own unless given.</summary>
    public Func<IM.MatchType>? MatchType { get; init; }

    public EventEngine? Events { get; init; }

    /// <summary>Runs a callback once after real seconds; the client's time manager unless given.</summary>
    public Func<float, Action, int>? SetupAlert { get; init; }

    /// <summary>Switches the main role's controller between its operating states.</summary>
    public Action? SwitchControlState { get; init; }

    /// <summary>A sprite by bundle and asset name; null when it cannot be had.</summary>
    public Func<string, string, Sprite?>? LoadSprite { get; init; }

    public BallSkinDataConfig? BallSkins { get; init; }

    /// <summary>The chance-ball strip widgets; null when the HUD has none.</summary>
    public IReadOnlyList<IChanceBallStrip?>? ChanceBallStrips { get; init; }

    /// <summary>A tip's object template of bundle "ui_match" by name; without it the HUD has no tip manager.</summary>
    public Func<string, GameObject?>? LoadTipTemplate { get; init; }

    /// <summary>The running match view; the meters and tags bind to its player views once they are there.</summary>
    public Func<MatchView?>? View { get; init; }

    /// <summary>The object of the match's touch input (the swipe surface and the input reader), when it lives
    /// outside the HUD's controller object.</summary>
    public GameObject? Input { get; init; }

    /// <summary>The command sets per job; the command buttons stay hidden without them.</summary>
    public Client.Match.Input.CommandSetConfig? CommandSets { get; init; }

    /// <summary>The match's inputs carry directions and commands, so the joystick and the command buttons act. The
    /// duel's inputs are swipes only (its input word has no direction or command), so by default they are not shown
    /// rather than shown doing nothing.</summary>
    public bool ControlsAct { get; init; }

    /// <summary>The score notifications; the match state machine's own events unless given.</summary>
    public IObservable<Event>? Scores { get; init; }
}

/// <summary>
/// Root of the match's head-up display. The match-state views switch its play, replay and tip roots; the rest it
/// does itself from game events and from one look at the simulation per displayed frame: the count-down digit of the
/// last seconds on the ball clock, the end-of-match tips, the rim-board goal panel, the network-trouble tip and the
/// chance-ball strip. Call <see cref="Bind"/> once its objects are set; it then listens until it is destroyed.
/// </summary>
public sealed class MatchHUD : Component, IMatchHud
{
    public const string BUNDLE = "ui_match";
    public const string COUNT_DOWN_SPRITE = "Tex_CountDown";
    public const float SCREEN_GRID_WIDTH = 1280;
    public const float RIM_BOARD_PANEL_SECONDS = 3;

    private MatchHudServices? mServices;
    private EventEngine? mEvents;
    private bool mEnableReplayRoot = true;
    private bool mRemainTimeEnabled;
    private MatchStateType mMatchState = MatchStateType.None;
    private readonly List<(GameEventID Id, GameEvent.EventHandler Handler)> mListeners = [];

    public UiGroup PlayRoot { get; set; } = null!;

    public UiGroup ReplayRoot { get; set; } = null!;

    /// <summary>Idle seconds in play before the input reader asks for the "take your shot" tip (0: never).</summary>
    public float TimeToTipDrag { get; set; } = DEFAULT_TIME_TO_TIP_DRAG;

    public const float DEFAULT_TIME_TO_TIP_DRAG = 5;

    /// <summary>The object of the touch input; it carries the <see cref="Match.Input.InputReader"/>.</summary>
    public GameObject Controller { get; set; } = null!;

    public UiAnimation ReplayTransit { get; set; } = null!;

    public RectTransform ScreenGrid { get; set; } = null!;

    public Image RemainTime { get; set; } = null!;

    public GameObject RemainWarning { get; set; } = null!;

    /// <summary>Holds the over, win and lose tips and the result score; hidden while the replay root shows, so a
    /// replay after the whistle is not covered.</summary>
    public GameObject? EndTips { get; set; }

    public GameObject OverTip { get; set; } = null!;

    public GameObject WinTip { get; set; } = null!;

    public GameObject LoseTip { get; set; } = null!;

    /// <summary>The final score under the win or lose tip; the HUD's own score first.</summary>
    public Text? ResultScore { get; set; }

    /// <summary>The rim-board goal panel; a <see cref="LuaBehaviour"/> on it fills its content.</summary>
    public GameObject RimBoardGoal { get; set; } = null!;

    public GameObject NetWorkBadTip { get; set; } = null!;

    /// <summary>The line under the top edge that says what the connection is doing ("Reconnecting…"); its
    /// parent shows only while it has a text.</summary>
    public Text? Notice { get; set; }

    /// <summary>The notice's text; empty hides it. Each change goes into the run report (<c>hudNotices</c>).</summary>
    public void ShowNotice(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Notice == null || Notice.Value == text)
            return;
        Notice.Value = text;
        if (Notice.GameObject.Parent is { } panel)
            panel.Active = text.Length > 0;
        RunReport.AddChange(NOTICES_REPORT, text);
    }

    public const string NOTICES_REPORT = "hudNotices";

    public GameObject BallMoveNode { get; set; } = null!;

    public Text BallChanceNum { get; set; } = null!;

    public string BallChanceStr { get; set; } = string.Empty;

    /// <summary>Parent of the tip objects.</summary>
    public GameObject TipRoot { get; set; } = null!;

    public MatchScoreBoard? ScoreBoard { get; set; }

    public MatchDoubleBuffBar? DoubleBuffBar { get; set; }

    public PlayerTAG? PlayerTags { get; set; }

    public MatchSwipeHud? SwipeHud { get; set; }

    public MatchCommandPanel? CommandPanel { get; set; }

    /// <summary>Whether the meters and tags are bound to the main player's view.</summary>
    public bool PlayersBound { get; private set; }

    /// <summary>The tip manager made when the HUD is bound with a tip template source.</summary>
    public MatchUITip? TipManager { get; private set; }

    public BallTimerState BallTimerState { get; private set; } = BallTimerState.Pause;

    /// <summary>The digit on show, 1 to 3; 0 while none is.</summary>
    public int CountDownDigit { get; private set; }

    /// <summary>The sprite name the count-down image was last given; empty before any.</summary>
    public string CountDownSprite { get; private set; } = string.Empty;

    GameObject? IMatchHud.GameObject => IsDestroyed ? null : GameObject;

    public bool OnlyTipRoot
    {
        set
        {
            PlayRoot.Alpha = value ? 0 : 1;
            ReplayRoot.Alpha = value || !mEnableReplayRoot ? 0 : 1;
            UpdateBlocking();
        }
    }

    public bool EnableTipRoot
    {
        set => TipRoot.Active = value;
    }

    public bool EnablePlayRoot
    {
        get => PlayRoot.Alpha == 1;
        set
        {
            PlayRoot.Alpha = value ? 1 : 0;
            PlayRoot.GameObject.Active = value;
            UpdateBlocking();
        }
    }

    public bool EnableReplayRoot
    {
        set
        {
            if (value == mEnableReplayRoot)
                return;
            mEnableReplayRoot = value;
            ReplayRoot.Alpha = value ? 1 : 0;
            if (EndTips != null)
                EndTips.Active = !value;
            UpdateBlocking();
            if (value)
                ReplayTransit.Play("Play");
        }
    }

    public bool EnableController
    {
        set => (InputReader?.GameObject ?? Controller).Active = value;
    }

    public InputReader? InputReader => Controller.GetComponent<InputReader>()
        ?? (mServices?.Input is { IsDestroyed: false } input ? input.GetComponent<InputReader>() : null);

    public bool RemainTimeEnabled
    {
        get => mRemainTimeEnabled;
        set
        {
            if (value == mRemainTimeEnabled)
                return;
            mRemainTimeEnabled = value;
            RemainTime.GameObject.Active = value;
            RemainWarning.Active = value;
        }
    }

    /// <summary>The digit for the ball clock: the whole seconds left, rounded up, while 3 or fewer remain of a running
    /// count in a match that has started; 0 otherwise.</summary>
    public static int CountDownDigitOf(BallTimerState state, Number matchTime, Number remainingCountdown)
    {
        if (state != BallTimerState.CountDown || matchTime == Number.Zero)
            return 0;
        int n = remainingCountdown.ceiling;
        return n is >= 1 and <= 3 ? n : 0;
    }

    public static BallTimerState TimerStateOf(MatchStateType state) => state switch
    {
        MatchStateType.Tipoff or MatchStateType.Begin => BallTimerState.CountStart,
        MatchStateType.Playing => BallTimerState.CountDown,
        MatchStateType.Foul => BallTimerState.CountStop,
        _ => BallTimerState.Pause,
    };

    /// <summary>Starts the HUD: listens to the game events, sizes the screen grid, fills the chance-ball strip and binds
    /// the score board.</summary>
    public void Bind(MatchHudServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (mServices != null)
            throw new InvalidOperationException("the HUD is bound already");
        mServices = services;
        mEvents = services.Events ?? EventEngine.Instance;
        Listen(GameEventID.OnShoot, OnShoot);
        Listen(GameEventID.RimBoardGoal, OnRimBoardGoal);
        Listen(GameEventID.OnMatchOver, _ => OnMatchOver());
        Listen(GameEventID.OnEnterOverShow, _ => OnEnterOverShow());
        Listen(GameEventID.OnExitOverShow, _ => { });
        Listen(GameEventID.OnNetworkBlocked, _ => NetWorkBadTip.Active = true);
        Listen(GameEventID.OnNetworkUnblocked, _ => NetWorkBadTip.Active = false);
        SizeScreenGrid();
        InitChanceBalls();
        DragInput? swipe = Controller.GetComponent<DragInput>()
            ?? (services.Input is { IsDestroyed: false } input ? input.GetComponent<DragInput>() : null);
        if (swipe != null && SwipeHud != null)
        {
            swipe.Hud = SwipeHud;
            swipe.TakenByControl = SwipeHud.IsOnControl;
            if (swipe.DragAreaLenth <= 0)
                swipe.DragAreaLenth = SwipeHud.DragAreaLength;
            swipe.RefreshHud();
        }
        ScoreBoard?.Bind(services);
        // The tips step aside from the swipe's ring, meter and guide wherever the finger went down.
        if (SwipeHud is { } swipeHud && TipRoot.GetComponent<TipClearance>() == null)
            TipRoot.AddComponent(new TipClearance { Tips = TipRoot, Obstacles = [swipeHud.Marker, swipeHud.Meter, swipeHud.Guide] });
        if (services.LoadTipTemplate is { } tips)
            TipManager = new MatchUITip(TipRoot, services.Match.CurMatchOpenPrefectTip, services.MatchType?.Invoke() ?? services.Match.Type,
                tips, services.CurrentMatch ?? (() => services.Match), services.LoadSprite, mEvents);
        if (ScoreBoard?.GameObject.Children.FirstOrDefault(c => c.Name == "Clock")?.GetComponent<MatchClock>() is { } clock)
            clock.Source = services.CurrentMatch ?? (() => services.Match);
        if (PlayerTags != null && services.View is { } view)
            PlayerTags.MatchView = view;
        if (RunReport.Enabled && services.View is { } checkedView)
        {
            PictureCheck check = GameObject.AddComponent<PictureCheck>();
            check.Hud = this;
            check.View = checkedView;
        }
        BindPlayers();
    }

    // The player views come after the HUD in the creation sequence, so this retries each frame until they are there.
    private void BindPlayers()
    {
        if (PlayersBound || mServices?.View?.Invoke() is not { } view || view.MainPlayerView is not Client.View.PlayerView main)
            return;
        PlayersBound = true;
        DoubleBuffBar?.Bind(main.Player);
        if (InputReader is { } reader)
            reader.TimeToTipDrag = TimeToTipDrag;
        CommandPanel?.Bind(main.Player, InputReader, mServices.CommandSets, mServices.ControlsAct);
        if (PlayerTags != null)
        {
            Follow(PlayerTags.Me, main);
            if (main.Player.Opponent is { } opponent && view.PlayerView(opponent.Index) is { } other)
                Follow(PlayerTags.Thire, other);
        }
    }

    private static void Follow(MatchPlayerTagInfo tag, IPlayerView view)
    {
        if (tag.GameObject.GetComponent<UIFollowFloat>() is { } follow)
            follow.Target = (view as Client.View.PlayerView)?.RootTransform ?? view.Transform;
    }

    /// <summary>For the template's toggle: whatever its value, switches the main role's controller.</summary>
    public void OnToggleChange(bool value) => mServices?.SwitchControlState?.Invoke();

    protected override void Update()
    {
        SizeScreenGrid();
        ReportLayout();
        if (mServices == null)
            return;
        BindPlayers();
        IM.Match? match = mServices.CurrentMatch == null ? mServices.Match : mServices.CurrentMatch();
        if (match == null)
            return;
        IM.MatchType type = mServices.MatchType?.Invoke() ?? match.Type;
        if (type is IM.MatchType.Practice or IM.MatchType.Skill)
            return;
        MatchStateType state = match.StateMachine.CurState;
        if (state != mMatchState)
        {
            mMatchState = state;
            BallTimerState = TimerStateOf(state);
        }
        int digit = CountDownDigitOf(BallTimerState, match.Timer.MatchTime, match.Timer.RemainingCountdown);
        CountDownDigit = digit;
        RemainTimeEnabled = digit != 0;
        if (digit == 0)
            return;
        CountDownSprite = COUNT_DOWN_SPRITE + digit.ToString(CultureInfo.InvariantCulture);
        if (mServices.LoadSprite?.Invoke(BUNDLE, CountDownSprite) is { } sprite && RemainTime.Sprite != sprite)
        {
            RemainTime.Sprite = sprite;
            RemainTime.Color = new Platform.Color(255, 255, 255, 255);
        }
    }

    protected override void OnDestroy()
    {
        if (mEvents != null)
        {
            foreach ((GameEventID id, GameEvent.EventHandler handler) in mListeners)
                mEvents.RemoveEventListener(id, handler);
        }
        mListeners.Clear();
        ScoreBoard?.Unbind();
        TipManager?.OnDestroy();
        TipManager = null;
    }

    private void Listen(GameEventID id, GameEvent.EventHandler handler)
    {
        mEvents!.AddEventListener(id, handler);
        mListeners.Add((id, handler));
    }

    private void UpdateBlocking()
    {
        PlayRoot.BlocksRaycasts = PlayRoot.Alpha != 0;
        ReplayRoot.BlocksRaycasts = ReplayRoot.Alpha != 0;
    }

    public const string LAYOUT_REPORT = "hudLayout";

    private System.Numerics.Vector2 mReportedSize;
    private System.Numerics.Vector2 mSeenSize;
    private int mSettled;

    /// <summary>
    /// For scripted runs: a few frames after the window took a new size, where the score board, the clock, the
    /// command buttons and the joystick lie in it, in window pixels ("WxH name=x,y,w,h ...", shown ones only).
    /// </summary>
    private void ReportLayout()
    {
        if (!RunReport.Enabled || UiRaycastCanvas() is not { } canvas || ScoreBoard == null)
            return;
        System.Numerics.Vector2 screen = canvas.ResolveScreenSize();
        if (screen != mSeenSize)
        {
            mSeenSize = screen;
            mSettled = 0;
            return;
        }
        if (screen == mReportedSize || ++mSettled < 3)
            return;
        mReportedSize = screen;
        var line = new System.Text.StringBuilder(string.Format(CultureInfo.InvariantCulture, "{0}x{1}", screen.X, screen.Y));
        void Add(string name, GameObject? item)
        {
            if (item is not { ActiveInHierarchy: true } || item.GetComponent<RectTransform>() is not { } rect)
                return;
            Platform.Rectangle r = canvas.CanvasToScreen(rect.Rect);
            line.AppendFormat(CultureInfo.InvariantCulture, " {0}={1:0},{2:0},{3:0},{4:0}", name, r.X, r.Y, r.Width, r.Height);
        }
        Add("board", ScoreBoard.GameObject);
        Add("clock", ScoreBoard.GameObject.Children.FirstOrDefault(c => c.Name == "Clock"));
        if (CommandPanel != null)
            for (int i = 0; i < CommandPanel.Buttons.Length; i++)
                Add("button" + i.ToString(CultureInfo.InvariantCulture), CommandPanel.Buttons[i].GameObject);
        Add("joystick", FindChild(Controller, "Joystick") ?? FindChild(GameObject, "Joystick"));
        RunReport.Add(LAYOUT_REPORT, line.ToString());
    }

    private static GameObject? FindChild(GameObject? root, string name) => root?.FindDescendant(name);

    private void SizeScreenGrid()
    {
        Canvas? canvas = UiRaycastCanvas();
        Vector2 screen = canvas?.ResolveScreenSize() ?? Vector2.Zero;
        if (screen.X <= 0 || screen.Y <= 0)
            return;
        // The whole canvas, whatever the window's shape and however often it changes: the canvas scales so that the
        // 1280 by 720 layout fits inside it, and the elements anchored to the grid's edges follow the window's.
        float scale = canvas!.ScaleFactor;
        ScreenGrid.SizeDelta = scale > 0 ? screen / scale : new Vector2(SCREEN_GRID_WIDTH, SCREEN_GRID_WIDTH * screen.Y / screen.X);
    }

    private Canvas? UiRaycastCanvas()
    {
        for (GameObject? at = GameObject; at != null; at = at.Parent)
        {
            if (at.GetComponent<Canvas>() is { Enabled: true } canvas)
                return canvas.RootCanvas;
        }
        return null;
    }

    private void InitChanceBalls()
    {
        if (mServices?.ChanceBallStrips is not { } strips || mServices.MainPlayer() is not { } main)
            return;
        string? skinPath = null;
        if (main.CurrentBallSkinID >= 1)
            skinPath = mServices.BallSkins?.GetRowData(main.CurrentBallSkinID)?.SkinPath;
        main.CloneChanceBallInfo(out List<uint> chances);
        foreach (IChanceBallStrip? strip in strips)
            strip?.InitChanceList(chances, skinPath);
        WriteChanceCount(main);
    }

    private void OnShoot(GameEventParam? param)
    {
        if (mServices?.ChanceBallStrips is not { } strips)
            return;
        int put = param?.intValue ?? 0;
        foreach (IChanceBallStrip? strip in strips)
            strip?.OnRePlayAni(put);
        if (mServices.MainPlayer() is { } main)
            WriteChanceCount(main);
    }

    private void WriteChanceCount(IM.Player main) =>
        BallChanceNum.Value = BallChanceStr + main.GetCurHasChanceNum().ToString(CultureInfo.InvariantCulture);

    private void OnRimBoardGoal(GameEventParam? param)
    {
        string[] pieces = (param?.stringValue ?? string.Empty).Split(':');
        RimBoardGoal.Active = true;
        if (RimBoardGoal.GetComponent<LuaBehaviour>() is { } script)
        {
            script.SetString("PlayerName", pieces[0]);
            script.SetString("PlayerScore", pieces.Length > 1 ? pieces[1] : string.Empty);
            script.CallFunction("UpdateContent");
        }
        GameObject panel = RimBoardGoal;
        Func<float, Action, int> alert = mServices?.SetupAlert ?? TimeManager.Instance.SetupAlert;
        alert(RIM_BOARD_PANEL_SECONDS, () =>
        {
            if (!panel.IsDestroyed)
                panel.Active = false;
        });
    }

    private void OnMatchOver()
    {
        OverTip.Active = true;
        BallMoveNode.Active = false;
    }

    private void OnEnterOverShow()
    {
        EnablePlayRoot = false;
        EnableReplayRoot = false;
        IM.Player? main = mServices?.MainPlayer();
        bool won = main != null && main.Team.Score > main.Team.OppoTeam.Score;
        // The result replaces the over tip.
        OverTip.Active = false;
        (won ? WinTip : LoseTip).Active = true;
        if (ResultScore != null && main != null)
        {
            ResultScore.Value = main.Team.Score.ToString(CultureInfo.InvariantCulture) + " : "
                + main.Team.OppoTeam.Score.ToString(CultureInfo.InvariantCulture);
            ResultScore.GameObject.Parent!.Active = true;
        }
    }
}
