using System.Globalization;
using System.Numerics;
using System.Text;
using Platform;
using LuaScript;
using ScreenText = Platform.UI.ScreenText;

namespace Client.App;

/// <summary>
/// In-game log console for testers: collects the engine log's messages (from any thread) with the time, frame and
/// fixed-step counts into its <see cref="Model"/>, which keeps the newest of them, filters and searches them, and
/// saves the shown ones to a file. Its switches, filters and script history live in the stored preferences. At most one exists; it survives scene loads.
/// <para>The drawing is a minimal overlay: the side button opens and closes the panel, the panel shows the records
/// that pass the switches and filters, with the selected search hit marked; the switches, filters, search and
/// saving are driven through the members below.</para>
/// </summary>
public sealed class ErrorDisplay : Component
{
    public const string FILTER_KEY = "LogFilter";
    public const string ENABLE_LOG_KEY = "LogEnableLog";
    public const string ENABLE_WARNING_KEY = "LogEnableWarning";
    public const string ENABLE_ERROR_KEY = "LogEnableError";
    public const string ERROR_PAUSE_KEY = "LogErrorPause";
    public const string SCRIPT_HISTORY_COUNT_KEY = "ScriptHistoryCount";
    public const string SCRIPT_HISTORY_KEY = "ScriptHistory";
    public const int MAX_SCRIPT_HISTORY = 10;
    public const int DEFAULT_MAX_COUNT = LogConsoleModel.DEFAULT_MAX_COUNT;

    private const float SIDE_BUTTON_INCH = 0.16f;
    private const float ROW_INCH = 0.18f;
    private const float FONT_INCH = 0.1f;

    // The window's console; per flow with statics of its own (a test's start-up).
    private static readonly FlowStatic<ErrorDisplay?> INSTANCE = new(null, static _ => null);

    private readonly LogConsoleModel mModel = new();
    private readonly LinkedList<string> mScriptHistory = new();
    private volatile bool mEnabled;
    private volatile bool mFrozen;
    private volatile bool mErrorPause;
    private volatile int mFrameCount;
    private volatile int mFixedUpdateCount;
    private int mInitialWidth;
    private float mScaleFactor = 1;
    private string mLogFilename = string.Empty;
    private bool mRegistered;

    /// <summary>The one console, or null.</summary>
    public static ErrorDisplay? Instance => INSTANCE.Value is { IsDestroyed: false } live ? live : null;

    /// <summary>Whether the console exists and is enabled; setting it enables or disables an existing one.</summary>
    public static bool IsEnabled
    {
        get => Instance is { Enabled: true };
        set
        {
            if (Instance is { } console)
                console.Enabled = value;
        }
    }

    /// <summary>Whether the console is drawn; it keeps collecting while not.</summary>
    public bool Shown { get; set; } = true;

    /// <summary>The records, switches, filters and search the console shows.</summary>
    public LogConsoleModel Model => mModel;

    /// <summary>Record limit: the oldest go once more than this many are kept.</summary>
    public int MaxCount { get => mModel.MaxCount; set => mModel.MaxCount = value; }

    /// <summary>Script lines always offered in the history.</summary>
    public IReadOnlyList<string> PresetScript { get; set; } = [];

    /// <summary>Folder of saved logs; null uses the app's data folder.</summary>
    public string? SaveFolder { get; set; }

    /// <summary>Screen width in pixels and dots per inch; null reads them from the scene's input.</summary>
    public float? ScreenWidth { get; set; }

    public float? Dpi { get; set; }

    public bool ShowLog => mModel.ShowLog;
    public bool ShowWarning => mModel.ShowWarning;
    public bool ShowError => mModel.ShowError;

    public bool Frozen { get => mFrozen; set => mFrozen = value; }

    public bool ErrorPause => mErrorPause;

    /// <summary>The console area is hidden; only the side button shows.</summary>
    public bool Hide { get; set; } = true;

    /// <summary>The tool panel is open.</summary>
    public bool PanelOpen { get; private set; }

    public bool EnableFilter { get => mModel.EnableFilter; set => mModel.EnableFilter = value; }

    public float ScaleFactor => mScaleFactor;

    public int FixedUpdateCount => mFixedUpdateCount;

    public IReadOnlyList<string> Filters => mModel.Filters;

    /// <summary>Newest first.</summary>
    public IReadOnlyCollection<string> ScriptHistory => mScriptHistory;

    public string SearchText => mModel.SearchText;

    /// <summary>1-based number of the selected hit, 0 for none.</summary>
    public int SearchHitIndex => mModel.SearchHitIndex;

    /// <summary>The name of the file saved last, until the next frame reports it.</summary>
    public string PendingSavedFile => mLogFilename;

    /// <summary>Forwards an engine message to the console, if there is one.</summary>
    public static void HandleLog(string logString, string stackTrace, EngineLogType type) =>
        Instance?._HandleLog(logString, stackTrace, type);

    /// <summary>Appends text to the stack trace of the newest record.</summary>
    public static void SupplementLastLogStackTrace(string stackTrace) => Instance?.mModel.SupplementLastStackTrace(stackTrace);

    public IReadOnlyList<LogConsoleModel.Log> Records() => mModel.Records();

    /// <summary>Records kept of one type.</summary>
    public int CountOf(EngineLogType type) => mModel.CountOf(type);

    public void Clear() => mModel.Clear();

    /// <summary>Whether a warning or log line passes the filters; a "~" filter excludes, any other includes.</summary>
    public bool Filter(string log) => mModel.Filter(log);

    /// <summary>Puts the line at the front of the history, once, keeping the newest ten.</summary>
    public void AddScriptHistory(string script)
    {
        if (string.IsNullOrEmpty(script))
            return;
        mScriptHistory.Remove(script);
        mScriptHistory.AddFirst(script);
        while (mScriptHistory.Count > MAX_SCRIPT_HISTORY)
            mScriptHistory.RemoveLast();
    }

    public void AddFilter()
    {
        mModel.AddFilter();
        AppPreferences.Current?.SetString(FILTER_KEY + (mModel.Filters.Count - 1).ToString(CultureInfo.InvariantCulture), string.Empty);
    }

    public void SetFilter(int index, string text)
    {
        mModel.SetFilter(index, text);
        AppPreferences.Current?.SetString(FILTER_KEY + index.ToString(CultureInfo.InvariantCulture), text);
    }

    /// <summary>Removes one filter; the stored ones after it move down a key so that all stay readable.</summary>
    public void RemoveFilter(int index)
    {
        mModel.RemoveFilter(index);
        if (AppPreferences.Current is not { } prefs)
            return;
        IReadOnlyList<string> filters = mModel.Filters;
        for (int i = index; i < filters.Count; i++)
            prefs.SetString(FILTER_KEY + i.ToString(CultureInfo.InvariantCulture), filters[i]);
        prefs.DeleteKey(FILTER_KEY + filters.Count.ToString(CultureInfo.InvariantCulture));
    }

    public void SetShowLog(bool on) => mModel.ShowLog = StoreSwitch(ENABLE_LOG_KEY, on);

    public void SetShowWarning(bool on) => mModel.ShowWarning = StoreSwitch(ENABLE_WARNING_KEY, on);

    public void SetShowError(bool on) => mModel.ShowError = StoreSwitch(ENABLE_ERROR_KEY, on);

    public void SetErrorPause(bool on) => mErrorPause = StoreSwitch(ERROR_PAUSE_KEY, on);

    /// <summary>A changed non-empty search text selects its first hit.</summary>
    public void SetSearchText(string text) => mModel.SetSearchText(text);

    public void ClearSearch() => mModel.ClearSearch();

    public void NextHit() => mModel.NextHit();

    public void PrevHit() => mModel.PrevHit();

    /// <summary>One pass over the records as the overlay draws them (<see cref="LogConsoleModel.RunPass"/>).</summary>
    public LogConsoleModel.Pass RunPass() => mModel.RunPass();

    /// <summary>
    /// Writes the shown records, with the filters first when they apply, to a file named by the local date and time
    /// in the save folder, appending to one of the same name; the next frame reports it through the engine log.
    /// </summary>
    /// <returns>The file's path.</returns>
    public string SaveLog()
    {
        DateTime now = DateTime.Now;
        string folder = SaveFolder ?? DataFolder();
        string path = string.Format(CultureInfo.InvariantCulture, "{0}/{1:D4}-{2:D2}-{3:D2}({4:D2}.{5:D2}.{6:D2}).log",
            folder, now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);
        Directory.CreateDirectory(folder);
        var text = new StringBuilder();
        if (EnableFilter)
        {
            text.Append("Filters: ");
            foreach (string filter in mModel.Filters)
                text.Append(filter).Append(", ");
            text.Append('\n');
        }
        foreach (LogConsoleModel.Log log in RunPass().Shown)
        {
            text.Append(log.Line).Append('\n');
            if (log.StackTrace.Length > 0)
                text.Append(log.StackTrace).Append('\n');
        }
        using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
            writer.Write(text.ToString());
        mLogFilename = path;
        return path;
    }

    protected override void Awake()
    {
        if (Instance != null)
        {
            GameObject.Destroy();
            return;
        }
        INSTANCE.Value = this;
        mRegistered = true;
        // Objects at the top of the host scene are not taken by scene changes.
        if (GameObject.Parent != null)
            GameObject.SetParent(null);
        ReadScriptHistory();
        ReadFilters();
        mModel.ShowLog = ReadSwitch(ENABLE_LOG_KEY, mModel.ShowLog);
        mModel.ShowWarning = ReadSwitch(ENABLE_WARNING_KEY, mModel.ShowWarning);
        mModel.ShowError = ReadSwitch(ENABLE_ERROR_KEY, mModel.ShowError);
        mErrorPause = ReadSwitch(ERROR_PAUSE_KEY, mErrorPause);
        float width = CurrentWidth();
        float inches = width / CurrentDpi() / 6;
        if (inches > 1)
            mScaleFactor = inches;
        mInitialWidth = (int)width;
    }

    protected override void OnEnable()
    {
        EngineLog.MessageReceived += _HandleLog;
        mEnabled = true;
    }

    protected override void OnDisable()
    {
        EngineLog.MessageReceived -= _HandleLog;
        mEnabled = false;
    }

    protected override void OnDestroy()
    {
        if (!mRegistered)
            return;
        WriteScriptHistory();
        if (ReferenceEquals(INSTANCE.Value, this))
            INSTANCE.Value = null;
    }

    protected override void Update()
    {
        mFrameCount = (int)Time.FrameCount;
        int width = (int)CurrentWidth();
        if (width != mInitialWidth)
        {
            float inches = width / CurrentDpi() / 6;
            if (inches > 1)
                mScaleFactor = inches;
            mInitialWidth = width;
        }
        // C clears, unless it is being typed into a field.
        if (mFocus == NO_FIELD && Keys.IsPressed(Key.C))
            Clear();
        if (mLogFilename.Length > 0)
        {
            EngineLog.LogFormat(EngineLogType.Log, "Save log to file: {0}", mLogFilename);
            mLogFilename = string.Empty;
        }
    }

    protected override void FixedUpdate() => mFixedUpdateCount++;

    // The text field that takes the keys: a filter's index, SEARCH_FIELD, or none.
    private const int NO_FIELD = -1;
    private const int SEARCH_FIELD = int.MaxValue;
    private int mFocus = NO_FIELD;
    private bool mClicked;
    private Vector2 mClick;

    /// <summary>Drawn after everything else, over the HUD and the screens.</summary>
    protected override void OnGUI()
    {
        if (!Shown || !WindowReady())
            return;
        ReadClick();
        float inch = CurrentDpi() * mScaleFactor;
        int height = Platform.UI.Screen.Height;
        int sideWidth = (int)(SIDE_BUTTON_INCH * inch);
        int fontSize = Math.Max(8, (int)(FONT_INCH * inch));
        int row = Math.Max(fontSize + 4, (int)(ROW_INCH * inch));
        if (Button(new Rectangle(0, 0, sideWidth, height), PanelOpen ? "<" : ">", fontSize, new Color(60, 60, 60, 200)))
        {
            PanelOpen = !PanelOpen;
            if (PanelOpen)
                Hide = false;
        }
        if (Hide)
            return;

        float viewWidth = Platform.UI.Screen.Width * 0.9f;
        ScreenText.Fill(new Rectangle(sideWidth, 0, viewWidth, height), new Color(0, 0, 0, PanelOpen ? 230 : 128));
        float left = sideWidth + 4;
        int top = 0;
        if (PanelOpen && !ToolRows(left, viewWidth, row, fontSize, ref top))
            return;
        Records(left, top, height, fontSize);
        mClicked = false;
    }

    // The tool rows; false when a button ended the pass.
    private bool ToolRows(float left, float viewWidth, int row, int fontSize, ref int top)
    {
        float x = left;
        float Next(float width) { float at = x; x += width + 4; return at; }
        float wide = fontSize * 7, narrow = fontSize * 4;
        if (Button(new Rectangle(Next(wide), top, wide, row), "Add Filter", fontSize))
            AddFilter();
        if (Toggle(new Rectangle(Next(wide), top, wide, row), "Enable Filter", EnableFilter, fontSize))
            EnableFilter = !EnableFilter;
        if (Button(new Rectangle(Next(narrow), top, narrow, row), "Clear", fontSize))
            Clear();
        if (Toggle(new Rectangle(Next(narrow), top, narrow, row), "Frozen", Frozen, fontSize))
            Frozen = !Frozen;
        if (Toggle(new Rectangle(Next(wide), top, wide, row), "Error Pause", ErrorPause, fontSize))
            SetErrorPause(!ErrorPause);
        if (Button(new Rectangle(Next(narrow), top, narrow, row), "Save", fontSize))
            SaveLog();
        if (Button(new Rectangle(Next(row), top, row, row), "<", fontSize))
        {
            Hide = true;
            PanelOpen = false;
            return false;
        }
        top += row + 2;

        IReadOnlyList<string> filters = mModel.Filters;
        if (EnableFilter && filters.Count > 0)
        {
            float fieldWidth = (viewWidth - 8) / 3 - row - 8;
            for (int i = 0; i < filters.Count; i++)
            {
                float fx = left + i % 3 * (fieldWidth + row + 8);
                if (i > 0 && i % 3 == 0)
                    top += row + 2;
                if (TextField(new Rectangle(fx, top, fieldWidth, row), i, filters[i], fontSize) is { } edited)
                    SetFilter(i, edited);
                if (Button(new Rectangle(fx + fieldWidth + 2, top, row, row), "X", fontSize))
                {
                    RemoveFilter(i);
                    mFocus = NO_FIELD;
                    return false;
                }
            }
            top += row + 2;
        }

        x = left;
        int errors = CountOf(EngineLogType.Error) + CountOf(EngineLogType.Assert) + CountOf(EngineLogType.Exception);
        if (Toggle(new Rectangle(Next(wide), top, wide, row), "L " + CountOf(EngineLogType.Log).ToString(CultureInfo.InvariantCulture),
                ShowLog, fontSize, ShowLog ? Color.Green : Color.Gray))
            SetShowLog(!ShowLog);
        if (Toggle(new Rectangle(Next(wide), top, wide, row), "W " + CountOf(EngineLogType.Warning).ToString(CultureInfo.InvariantCulture),
                ShowWarning, fontSize, ShowWarning ? Color.Yellow : Color.Gray))
            SetShowWarning(!ShowWarning);
        if (Toggle(new Rectangle(Next(wide), top, wide, row), "E " + errors.ToString(CultureInfo.InvariantCulture),
                ShowError, fontSize, ShowError ? Color.Red : Color.Gray))
            SetShowError(!ShowError);
        Label("Find:", (int)Next(narrow), top + (row - fontSize) / 2, fontSize, Color.White);
        if (TextField(new Rectangle(Next(wide * 2), top, wide * 2, row), SEARCH_FIELD, mModel.SearchText, fontSize) is { } search)
            SetSearchText(search);
        if (Button(new Rectangle(Next(row), top, row, row), "X", fontSize))
        {
            ClearSearch();
            return false;
        }
        if (Button(new Rectangle(Next(narrow), top, narrow, row), "Prev", fontSize))
            PrevHit();
        if (Button(new Rectangle(Next(narrow), top, narrow, row), "Next", fontSize))
            NextHit();
        top += row + 2;
        return true;
    }

    private void Records(float left, int top, int height, int fontSize)
    {
        LogConsoleModel.Pass pass = RunPass();
        int lineHeight = fontSize + 2;
        int visible = Math.Max(0, (height - top) / lineHeight);
        // The list stays scrolled to the end, or to the selected hit when a scroll was asked for.
        int first = Math.Max(0, pass.Shown.Count - visible);
        if (mModel.TakeScrollRequest() && pass.SelectedIndex >= 0)
            first = Math.Clamp(pass.SelectedIndex - (int)(visible * 0.4f), 0, Math.Max(0, pass.Shown.Count - visible));
        for (int i = first, y = top; i < pass.Shown.Count && y + lineHeight <= height; i++, y += lineHeight)
        {
            LogConsoleModel.Log log = pass.Shown[i];
            Color color = i == pass.SelectedIndex ? Color.Magenta : ColorOf(log.Type);
            // A record of several lines shows its first; the rest is its detail.
            string line = log.Line;
            int end = line.IndexOf('\n', StringComparison.Ordinal);
            string shown = end < 0 ? line : line[..end];
            // Records in Chinese come in whatever the language: their glyphs need the system's CJK font.
            if (!log.FontChecked)
            {
                log.FontChecked = true;
                if (!Ascii.IsValid(shown))
                    Client.UI.FontFallback.Check([shown], "Chinese");
            }
            Label(shown, (int)left, y, fontSize, color);
        }
    }

    // The renderer's own font, drawn in order with the panel's shapes and readable when the font bundle is what
    // failed; a text beyond ASCII, which that font cannot show, takes the UI font.
    private static void Label(string text, int x, int y, int size, Color color) => ScreenText.DrawReadable(text, x, y, size, color);

    private void ReadClick()
    {
        mClicked = false;
        foreach (Touch touch in Input.Touches)
            if (touch.Phase == TouchPhase.Began)
            {
                mClicked = true;
                mClick = touch.Position;
                break;
            }
    }

    private bool Hit(Rectangle rect) => mClicked && rect.Contains(mClick);

    private bool Button(Rectangle rect, string label, int fontSize, Color? face = null)
    {
        ScreenText.Fill(rect, face ?? Color.DarkGray);
        Label(label, (int)rect.X + 4, (int)(rect.Y + (rect.Height - fontSize) / 2), fontSize, Color.White);
        if (!Hit(rect))
            return false;
        mClicked = false;
        return true;
    }

    private bool Toggle(Rectangle rect, string label, bool on, int fontSize, Color? text = null)
    {
        ScreenText.Fill(rect, on ? new Color(70, 90, 120, 255) : Color.DarkGray);
        Label(label, (int)rect.X + 4, (int)(rect.Y + (rect.Height - fontSize) / 2), fontSize, text ?? (on ? Color.White : Color.Gray));
        if (!Hit(rect))
            return false;
        mClicked = false;
        return true;
    }

    // A field takes the keys once clicked, until Return or a click elsewhere; the edited text, or null unchanged.
    private string? TextField(Rectangle rect, int field, string text, int fontSize)
    {
        if (mClicked)
            mFocus = Hit(rect) ? field : mFocus == field ? NO_FIELD : mFocus;
        bool focused = mFocus == field;
        ScreenText.Fill(rect, focused ? new Color(50, 50, 70, 255) : new Color(30, 30, 36, 255));
        ScreenText.Outline(rect, 1, focused ? Color.White : Color.Gray);
        Label(focused ? text + "_" : text, (int)rect.X + 4, (int)(rect.Y + (rect.Height - fontSize) / 2), fontSize, Color.White);
        if (!focused)
            return null;
        string edited = text;
        for (int c = Keys.NextTypedChar(); c > 0; c = Keys.NextTypedChar())
            edited += char.ConvertFromUtf32(c);
        if (Keys.IsPressed(Key.Backspace) && edited.Length > 0)
            edited = edited[..^1];
        if (Keys.IsPressed(Key.Enter))
            mFocus = NO_FIELD;
        return edited == text ? null : edited;
    }

    /// <summary>Collects one message; called on whichever thread logged.</summary>
    private void _HandleLog(string logString, string stackTrace, EngineLogType type)
    {
        if (mFrozen || !mEnabled)
            return;
        DateTime now = DateTime.Now;
        string line = string.Format(CultureInfo.InvariantCulture, "({0:D2}:{1:D2}:{2:D2}.{3:D3}-{4} {5}) {6}",
            now.Hour, now.Minute, now.Second, now.Millisecond, mFrameCount, mFixedUpdateCount, logString);
        mModel.Add(type, line, stackTrace);
        if (mErrorPause && type is EngineLogType.Error or EngineLogType.Assert or EngineLogType.Exception &&
            System.Diagnostics.Debugger.IsAttached)
            System.Diagnostics.Debugger.Break();
    }

    private void ReadScriptHistory()
    {
        mScriptHistory.Clear();
        foreach (string line in PresetScript)
            AddScriptHistory(line);
        if (AppPreferences.Current is not { } prefs)
            return;
        int count = prefs.GetInt(SCRIPT_HISTORY_COUNT_KEY);
        for (int i = count - 1; i >= 0; i--)
        {
            string line = prefs.GetString(SCRIPT_HISTORY_KEY + i.ToString(CultureInfo.InvariantCulture));
            if (line.Length > 0)
                AddScriptHistory(line);
        }
    }

    private void WriteScriptHistory()
    {
        if (AppPreferences.Current is not { } prefs)
            return;
        prefs.SetInt(SCRIPT_HISTORY_COUNT_KEY, mScriptHistory.Count);
        int i = 0;
        foreach (string line in mScriptHistory)
            if (line.Length > 0)
                prefs.SetString(SCRIPT_HISTORY_KEY + (i++).ToString(CultureInfo.InvariantCulture), line);
    }

    private void ReadFilters()
    {
        var filters = new List<string>();
        if (AppPreferences.Current is { } prefs)
            for (int i = 0; ; i++)
            {
                string filter = prefs.GetString(FILTER_KEY + i.ToString(CultureInfo.InvariantCulture));
                if (filter.Length == 0)
                    break;
                filters.Add(filter);
            }
        mModel.SetFilters(filters);
    }

    /// <summary>A stored 1 sets, −1 clears, anything else keeps the default.</summary>
    private static bool ReadSwitch(string key, bool defaultValue) => AppPreferences.Current?.GetInt(key) switch
    {
        1 => true,
        -1 => false,
        _ => defaultValue,
    };

    private static bool StoreSwitch(string key, bool on)
    {
        AppPreferences.Current?.SetInt(key, on ? 1 : -1);
        return on;
    }

    private static Color ColorOf(EngineLogType type) => type switch
    {
        EngineLogType.Warning => Color.Yellow,
        EngineLogType.Log => Color.Green,
        _ => Color.Red,
    };

    private float CurrentWidth()
    {
        if (ScreenWidth is { } width)
            return width;
        Vector2 size = Input.ScreenSize;
        return size.X > 0 ? size.X : WindowReady() ? Platform.UI.Screen.Width : 0;
    }

    private float CurrentDpi() => Dpi ?? Input.Dpi;

    private static string DataFolder() =>
        GameAssetManager.HasInstance ? GameAssetManager.Instance.DataPath : Path.Combine(AppContext.BaseDirectory, "data");

    private static bool sNoWindow;

    private static bool WindowReady()
    {
        if (sNoWindow)
            return false;
        try
        {
            return Platform.UI.Screen.IsWindowReady;
        }
        catch (DllNotFoundException)
        {
            sNoWindow = true;
            return false;
        }
    }
}

/// <summary>The run's log records (the named loggers') into the console, beside the engine log's messages.</summary>
public sealed class ConsoleLogAppender : IM.ILogAppender
{
    public void Append(IM.LogLevel level, string message, string stackTrace)
    {
        EngineLogType type = level switch
        {
            IM.LogLevel.Exception => EngineLogType.Exception,
            IM.LogLevel.Error => EngineLogType.Error,
            IM.LogLevel.Assert => EngineLogType.Assert,
            IM.LogLevel.Warning => EngineLogType.Warning,
            _ => EngineLogType.Log,
        };
        ErrorDisplay.HandleLog(message, stackTrace, type);
    }
}

/// <summary>Shows, hides or removes its object by <see cref="DebugModeFlag"/> when it is created.</summary>
public sealed class DebugModeActivator : Component
{
    /// <summary>The object is active exactly in debug mode.</summary>
    public bool ActiveInDebug { get; set; }

    /// <summary>The object exists only in debug mode.</summary>
    public bool AliveInDebug { get; set; }

    protected override void Awake()
    {
        if (ActiveInDebug)
            GameObject.Active = DebugModeFlag.Active;
        if (AliveInDebug && !DebugModeFlag.Active && !GameObject.IsDestroyed)
            GameObject.Destroy();
    }
}

/// <summary>Lets a script or animation event remove the object that carries it.</summary>
public sealed class DestroySelf : Component
{
    public new void Destroy() => GameObject.Destroy();
}
