using System.Globalization;
using System.Text;
using Platform;
using Platform.UI;

namespace Client.App;

/// <summary>A test row of the GUI pass: a slider for the engine's time scale from 0 to 3, its value, and "Reset".</summary>
public sealed class UITimeScaleBar : Component
{
    public const float SLIDER_WIDTH = 200;
    public const float MAX_TIME_SCALE = 3;

    /// <summary>Where the row stands on the screen.</summary>
    public UiRect Area { get; set; } = new(8, 8, 360, 28);

    protected override void OnGUI()
    {
        DebugGui.BeginArea(Area, box: true);
        DebugGui.BeginHorizontal();
        Time.TimeScale = DebugGui.HorizontalSlider(Time.TimeScale, 0, MAX_TIME_SCALE, SLIDER_WIDTH);
        DebugGui.Label(Time.TimeScale.ToString("F3", CultureInfo.InvariantCulture) + "X");
        if (DebugGui.Button("Reset"))
            Time.TimeScale = 1;
        DebugGui.EndHorizontal();
        DebugGui.EndArea();
    }
}

/// <summary>
/// A test of local notifications: a title and a content field, a delay, and a "Send" button that schedules the
/// notification through the push service; what it did shows in its log below.
/// </summary>
public sealed class TestPush : Component
{
    public const string DEFAULT_TITLE = "测试本地推送{0}";
    public const string DEFAULT_CONTENT = "这里是推送内容";
    public const int DEFAULT_SECONDS = 3;
    public const int MAX_LOG_LINES = 12;

    private readonly StringBuilder mLog = new();
    private int mIndex = 1;
    private string mFieldTitle = "";
    private string mFieldContent = "";

    public string title { get; set; } = "";

    public string content { get; set; } = "";

    public int seconds { get; set; }

    /// <summary>Local time, for the notification's fire time.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public UiRect Area { get; set; } = new(8, 44, 420, 330);

    /// <summary>The on-screen log.</summary>
    public string Log => mLog.ToString();

    protected override void Start()
    {
        SetDefaults();
        try
        {
            IPushBackend push = PlatformServices.Push;
            push.Init(GameObject.Name);
            AppendLog("Registration ID: " + push.GetRegistrationId());
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or NotSupportedException)
        {
            AppendLog(e.ToString());
        }
    }

    /// <summary>Schedules the notification of the fields, then starts over with the next number.</summary>
    public void Send()
    {
        title = mFieldTitle;
        content = mFieldContent;
        AppendLog(string.Format(CultureInfo.InvariantCulture, "Send: {0} {1} delay:{2} index:{3}", title, content, seconds, mIndex));
        PlatformServices.Push.AddLocalNotification(0, content, title, mIndex, Now().AddSeconds(seconds),
            new Dictionary<string, string>());
        mIndex++;
        SetDefaults();
    }

    /// <summary>Types into the fields, as the GUI's inputs do.</summary>
    public void SetFields(string newTitle, string newContent)
    {
        mFieldTitle = newTitle ?? "";
        mFieldContent = newContent ?? "";
    }

    protected override void OnGUI()
    {
        DebugGui.BeginArea(Area, box: true);
        mFieldTitle = DebugGui.TextField(mFieldTitle, Area.Width - 2 * DebugGui.PADDING);
        mFieldContent = DebugGui.TextField(mFieldContent, Area.Width - 2 * DebugGui.PADDING);
        if (DebugGui.Button("Send"))
            Send();
        string[] lines = Log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        for (int i = Math.Max(0, lines.Length - MAX_LOG_LINES); i < lines.Length; i++)
            DebugGui.Label(lines[i]);
        DebugGui.EndArea();
    }

    private void SetDefaults()
    {
        title = string.Format(CultureInfo.InvariantCulture, DEFAULT_TITLE, mIndex);
        content = DEFAULT_CONTENT;
        seconds = DEFAULT_SECONDS;
        mFieldTitle = title;
        mFieldContent = content;
    }

    private void AppendLog(string line) => mLog.Append(line).Append('\n');
}
