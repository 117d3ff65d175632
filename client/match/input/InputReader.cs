using Client.App;
using IM;
using IM.Config;
using Platform;

namespace Client.Match.Input;

/// <summary>Lets a tutorial step change the direction and command of an input before it takes effect.</summary>
public delegate void AlterCommandHandler(ref Dir dir, ref Command cmd);

/// <summary>
/// Connects the input sources on its object to the match driver: every drag input a source reports goes,
/// unchanged, to <see cref="Route"/>. It also lays out the drag meter for the controlled player's court sector
/// each frame, asks for the long-time tip when the player has not swiped for <see cref="TimeToTipDrag"/>, and
/// keeps the command-set state that the command widgets and tutorial steps use. The HUD switches its object off
/// to block player input.
/// </summary>
public sealed partial class InputReader : Component
{
    public const int MAX_COMMAND_NUM = 6;

    private InputSource[] mInputSources = [];
    private readonly List<Command[]> mCommandSetList = new(MAX_COMMAND_NUM);
    private string? mRimBoardText;
    private (Number Position, Number Height) mRimBoardArea;
    private readonly List<Command> mStickyCommands = [];
    private Command mStickiedCommand;
    // Nothing in this client records the previous command; the sticky rule reads it as None.
    private readonly Command mLastCommand = Command.None;
    private readonly Command[] mActiveCommands = new Command[MAX_COMMAND_NUM];
    private readonly Command[] mViewActiveCommands = new Command[MAX_COMMAND_NUM];
    private IDisposable? mSubscription;
    private bool mBlockMove;
    private float mCacheTime;
    private CommandConditionConfig? mConditionConfig;
    private EventEngine? mListeningTo;

    /// <summary>Idle seconds in Playing after which the long-time tip is asked for.</summary>
    public float TimeToTipDrag { get; set; }

    public IMatchInputRoute? Route { get; set; }

    public IMatchInputContext? Context { get; set; }

    /// <summary>The bus for the tip and the controlled-player change; the client's own unless set before start.</summary>
    public EventEngine? Events { get; set; }

    /// <summary>The command condition table; looked up in the configuration manager at start unless set.</summary>
    public CommandConditionConfig? ConditionConfig
    {
        get => mConditionConfig;
        set => mConditionConfig = value;
    }

    public IEnumerable<InputSource> InputSources => mInputSources;

    public bool blockMove
    {
        get => mBlockMove;
        set => mBlockMove = value;
    }

    /// <summary>Idle seconds since the last drag report.</summary>
    public float CacheTime => mCacheTime;

    public AlterCommandHandler? AlterCommand { get; set; }

    // Raised by the command widgets; the swipe route reports drags only.
    public event Action<Dir>? OnMoveDir;

    public event Action<Command>? OnCommand;

    /// <summary>A command widget was pressed for <paramref name="cmd"/>.</summary>
    public void PressCommand(Command cmd) => OnCommand?.Invoke(cmd);

    /// <summary>The joystick turned to <paramref name="dir"/> (None: back at rest).</summary>
    public void MoveDirection(Dir dir) => OnMoveDir?.Invoke(dir);

    protected override void Start()
    {
        mConditionConfig ??= ConfigManager.Instance.GetConfig<CommandConditionConfig>();
        Events ??= EventEngine.Instance;
        mListeningTo = Events;
        mListeningTo.AddEventListener(GameEventID.OperatingPlayerChanged, OnOperatingPlayerChanged);

        mInputSources = [.. GameObject.Components.OfType<InputSource>().Where(source => !source.IsDestroyed)];
        foreach (InputSource source in mInputSources)
            source.Init(OnInputChanged, GetActiveCommand, GetViewActiveCommand);

        TakeOverPlayer();
        UpdateCommandSetsAvailable();
        RefreshCommands();
        mCacheTime = 0;
    }

    protected override void Update()
    {
        MatchStateType state = Context?.MatchState ?? MatchStateType.None;
        // The zones follow the player from sector to sector.
        if ((Context?.PlayerCanTakeInput ?? false) || state == MatchStateType.Begin)
            RefreshCommands();

        // Without an idle time the tip is never asked for, rather than every frame.
        if (state == MatchStateType.Playing && TimeToTipDrag > 0)
        {
            mCacheTime += Time.DeltaTime;
            if (mCacheTime > TimeToTipDrag)
            {
                Dispatch(GameEventID.OnNeedShowLongTimeTip, Context!.LongTimeTipEnabled);
                mCacheTime = 0;
            }
        }
        else
        {
            mCacheTime = 0;
        }

        DebugKeys();
    }

    protected override void OnDestroy()
    {
        mListeningTo?.RemoveEventListener(GameEventID.OperatingPlayerChanged, OnOperatingPlayerChanged);
        mListeningTo = null;
        mSubscription?.Dispose();
        mSubscription = null;
    }

    /// <summary>The sources' report handler: hands the input to the match driver and restarts the idle time.</summary>
    public void OnInputChanged(DragInputType dir, short x, short y)
    {
        Route?.AddInput(dir, x, y);
        mCacheTime = 0;
        Dispatch(GameEventID.OnNeedShowLongTimeTip, false);
    }

    public void OnOperatingPlayerChanged(GameEventParam? param)
    {
        mSubscription?.Dispose();
        mSubscription = null;
        TakeOverPlayer();
        UpdateCommandSetsAvailable();
        RefreshCommands();
    }

    public void OnSkillCast(SkillCastEvent evt)
    {
        foreach (InputSource source in mInputSources)
            source.OnSkillCast(evt);
    }

    public void OnSkillExit(SkillExitEvent evt)
    {
        if (mStickiedCommand != Command.None && mStickiedCommand == evt.Skill.Input.Cmd)
        {
            mStickiedCommand = Command.None;
            foreach (InputSource source in mInputSources)
                source.Reset();
        }
        foreach (InputSource source in mInputSources)
            source.OnSkillExit(evt);
    }

    /// <summary>Replaces the set at <paramref name="index"/>, which must be below the number of sets, and lays the
    /// meter out again.</summary>
    public void SetCommandSet(int index, Command[] set)
    {
        ArgumentNullException.ThrowIfNull(set);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, mCommandSetList.Count);
        mCommandSetList[index] = set;
        RefreshCommands();
    }

    public Command GetActiveCommand(int setIndex) => mActiveCommands[setIndex];

    public Command GetViewActiveCommand(int setIndex) => mViewActiveCommands[setIndex];

    /// <summary>Applies the sticky-command rule: a sticky command stays chosen until chosen again or replaced.</summary>
    public Command ProcessStickyCommand(Dir dir, Command cmd)
    {
        if (cmd == mLastCommand)
        {
            if (mStickiedCommand == Command.None || mStickiedCommand == cmd)
                return cmd;
            mStickiedCommand = Command.None;
            return Command.None;
        }
        if (mStickyCommands.Contains(cmd))
        {
            if (cmd != mStickiedCommand)
            {
                mStickiedCommand = cmd;
                return cmd;
            }
            mStickiedCommand = Command.None;
            return cmd;
        }
        if (cmd == Command.None)
            return mStickiedCommand;
        mStickiedCommand = Command.None;
        return cmd;
    }

    public Command TranslateExtraDir2Command(Command currentCommand, Dir extraDir) => extraDir switch
    {
        Dir.Forward => Command.Forward,
        Dir.Right => Command.Right,
        Dir.Back => Command.Back,
        Dir.Left => Command.Left,
        _ => Command.None,
    };

    /// <summary>The command's view conditions hold for the player; a command without any is not valid.</summary>
    public bool IsActiveValid(Player player, Command cmd)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (mConditionConfig?.GetViewConditions(cmd) is not { } conditions)
            return false;
        return player.ConditionValidator?.Validate(conditions) ?? false;
    }

    /// <summary>Lays the drag meter out for the controlled player's sector; without a drag row for it the meter
    /// keeps its layout. A malformed rim-board entry is broken table data and throws.</summary>
    public void RefreshCommands()
    {
        if (Context?.SectorDragRow is not InputDrag row)
            return;
        Number length = new Number(row.Startdraglength) + Context.CenterAreaBonus;
        float length2 = row.Startdraglength2 * 2;
        float length3 = row.Startdraglength3 * 2;
        // Asked every frame of play: the text is parsed again only when the row's changes.
        if (!ReferenceEquals(mRimBoardText, row.Startdraglength4))
        {
            mRimBoardArea = ParseRimBoardArea(row.Startdraglength4);
            mRimBoardText = row.Startdraglength4;
        }
        (Number anchor4, Number height4) = mRimBoardArea;
        Number length4 = height4 + Context.RimBoardBonus / new Number(800) * new Number(87);
        foreach (InputSource source in mInputSources)
            source.OnViewCommandUpdated(row.CenterArea, (float)length, length2, length3, (float)length4, (float)anchor4);
    }

    // "position:height".
    private static (Number Position, Number Height) ParseRimBoardArea(string text)
    {
        string[] parts = text.Split(':');
        if (parts.Length != 2)
            throw new FormatException($"rim-board area '{text}' is not 'position:height'");
        return (Number.Parse(parts[0]), Number.Parse(parts[1]));
    }

    private void TakeOverPlayer()
    {
        mSubscription = Context?.SubscribeSkillEvents(OnSkillCast, OnSkillExit);
        mCommandSetList.Clear();
    }

    private void UpdateCommandSetsAvailable()
    {
        var available = new bool[mCommandSetList.Count];
        for (int i = 0; i < available.Length; i++)
            foreach (Command cmd in mCommandSetList[i])
                if ((Context?.OffersCommand(cmd) ?? false) || (cmd == Command.BigBang && (Context?.BigBangEnabled ?? false)))
                {
                    available[i] = true;
                    break;
                }
        foreach (InputSource source in mInputSources)
            source.SetCommandSetsAvailable(available);
    }

    private void Dispatch(GameEventID id, bool value) =>
        (Events ?? EventEngine.Instance).DispatchEvent(id, GameEventParam.CreateBoolParam(value));
}
