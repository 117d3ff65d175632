using Client.App;
using Client.UI;
using NLua;
using Platform;

namespace LuaScript;

/// <summary>The scripts' stored settings: numbers and texts by key in the player's preferences file.</summary>
public static class PlayerPrefs
{
    public static bool HasKey(string key) => AppPreferences.Current?.HasKey(key) ?? false;

    public static int GetInt(string key, int defaultValue) => AppPreferences.Current?.GetInt(key, defaultValue) ?? defaultValue;

    public static float GetFloat(string key, float defaultValue) =>
        AppPreferences.Current?.GetFloat(key, defaultValue) ?? defaultValue;

    public static string GetString(string key, string defaultValue) =>
        AppPreferences.Current?.GetString(key, defaultValue) ?? defaultValue;

    // The scripts store a setting when the player changes it: one log line each.
    public static void SetInt(string key, int value)
    {
        Changed(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AppPreferences.Current?.SetInt(key, value);
    }

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            return;
        Changed(key, value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        AppPreferences.Current?.SetFloat(key, value);
    }

    public static void SetString(string key, string value)
    {
        Changed(key, value ?? "");
        AppPreferences.Current?.SetString(key, value ?? "");
    }

    private static void Changed(string key, string value) => Logs.Common.Info("Setting {0} = {1}", key, value);

    /// <summary>Tells the log that the stored value of <paramref name="key"/> is none the scripts know and that
    /// its default is used; the file keeps the value.</summary>
    public static void RefuseStored(string key)
    {
        string stored = AppPreferences.Current?.GetString(key, "") ?? "";
        if (stored.Length > 40)
            stored = stored[..40] + "...";
        Logs.Common.Warning("Settings: the stored {0} \"{1}\" is not a value this client knows; using its default", key, stored);
    }
}

/// <summary>
/// Game events for the scripts: a script function listens to an event id until the scripts' host is torn down
/// (a restart), so no listener of a dead environment is ever called.
/// </summary>
public static class ScriptEvents
{
    /// <summary>The run report's list of the tutorial tips shown, by key.</summary>
    public const string TUTORIAL_TIPS = "tutorialTips";

    private static readonly FlowStatic<List<(GameEventID Id, GameEvent.EventHandler Handler)>> LISTENER_LIST =
        new([], _ => []);
    private static readonly FlowStatic<List<(GameEventID Id, LuaFunction Function, GameEvent.EventHandler Handler)>>
        FUNCTION_LIST = new([], _ => []);

    private static List<(GameEventID Id, GameEvent.EventHandler Handler)> LISTENERS => LISTENER_LIST.Value;
    private static List<(GameEventID Id, LuaFunction Function, GameEvent.EventHandler Handler)> FUNCTIONS =>
        FUNCTION_LIST.Value;

    /// <summary>Calls <paramref name="function"/> with the event's int parameter (0 without one).</summary>
    public static void Listen(GameEventID id, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        GameEvent.EventHandler handler = p => LuaManager.SafeCall(function, "event " + id, p?.intValue ?? 0);
        LISTENERS.Add((id, handler));
        EventEngine.Instance.AddEventListener(id, handler);
    }

    /// <summary>Calls <paramref name="function"/> with the tip key of a tutorial tip event (a tip or a bubble tip),
    /// whether the tip waits for a tap, and how many seconds a bubble tip stays (0 for tips).</summary>
    public static void ListenTip(GameEventID id, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        GameEvent.EventHandler handler = p =>
        {
            (string key, bool waits, float seconds) = p?.objectValue switch
            {
                Client.Match.AI.ShowTipInfo.Info tip => (tip.TipKey, true, 0f),
                Client.Match.AI.ShowBubbleTip.Info bubble => (bubble.TipKey, false, bubble.Duration),
                _ => ("", false, 0f),
            };
            RunReport.Add(TUTORIAL_TIPS, key);
            LuaManager.SafeCall(function, "event " + id, key, waits, seconds);
        };
        LISTENERS.Add((id, handler));
        EventEngine.Instance.AddEventListener(id, handler);
    }

    /// <summary>A listener of <see cref="EventEngine"/> for a script function, called with the parameter itself.</summary>
    internal static void AddListener(GameEventID id, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        GameEvent.EventHandler handler = p => LuaManager.SafeCall(function, "event " + id, p);
        LISTENERS.Add((id, handler));
        FUNCTIONS.Add((id, function, handler));
        EventEngine.Instance.AddEventListener(id, handler);
    }

    internal static void RemoveListener(GameEventID id, LuaFunction function)
    {
        int at = FUNCTIONS.FindLastIndex(f => f.Id == id && f.Function.Equals(function));
        if (at < 0)
            return;
        GameEvent.EventHandler handler = FUNCTIONS[at].Handler;
        FUNCTIONS.RemoveAt(at);
        LISTENERS.Remove((id, handler));
        EventEngine.Instance.RemoveEventListener(id, handler);
    }

    /// <summary>Raises a game event without a parameter (a tutorial tip's tap).</summary>
    public static void Dispatch(GameEventID id) => EventEngine.Instance.DispatchEvent(id, null);

    public static void ClearAll()
    {
        foreach ((GameEventID id, GameEvent.EventHandler handler) in LISTENERS)
            EventEngine.Instance.RemoveEventListener(id, handler);
        LISTENERS.Clear();
        FUNCTIONS.Clear();
    }
}

/// <summary>Screen helpers for the scripts: texts, visibility and objects found by path below a screen.</summary>
public static class Screen
{
    /// <summary>The object at a "/"-separated path of child names below <paramref name="root"/>, or null.</summary>
    public static GameObject? Find(GameObject? root, string path)
    {
        GameObject? at = root;
        foreach (string name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (at == null)
                return null;
            at = at.Children.FirstOrDefault(c => c.Name == name && !c.IsDestroyed);
        }
        return at;
    }

    /// <summary>Sets the text at the path; false when there is none.</summary>
    public static bool SetText(GameObject? root, string path, string text)
    {
        if (Find(root, path)?.GetComponent<Platform.UI.Text>() is not { } label)
        {
            Logs.Common.Warning("Screen: no text at {0} below {1}", path, root?.Name ?? "(none)");
            return false;
        }
        label.Value = text ?? "";
        // A fixed text set by a script is not overwritten by the localiser.
        if (label.GameObject.GetComponent<LocalizedText>() is { } localized)
            localized.Enabled = false;
        return true;
    }

    public static void SetActive(GameObject? root, string path, bool active)
    {
        if (Find(root, path) is { } found)
            found.Active = active;
    }

    /// <summary>Colours the graphic at the path (0 to 255 a component); false when there is none.</summary>
    public static bool SetColor(GameObject? root, string path, int r, int g, int b, int a)
    {
        if (Find(root, path)?.GetComponent<Platform.UI.Graphic>() is not { } graphic)
            return false;
        graphic.Color = new Color((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255),
            (byte)Math.Clamp(a, 0, 255));
        return true;
    }

    /// <summary>The current language's text of a key; the key itself when untranslated.</summary>
    public static string Text(string key) => LocalizationTables.Get(key);

    /// <summary>The text of a key with "{0}", "{1}"... replaced by the values.</summary>
    public static string Format(string key, string a, string b) =>
        LocalizationTables.Get(key).Replace("{0}", a, StringComparison.Ordinal).Replace("{1}", b, StringComparison.Ordinal);

    /// <summary>Records the screen shown in the run report, and logs how long the process took to show its first.</summary>
    public static void Shown(string name)
    {
        RunReport.Add("screens", name);
        if (sFirstShown)
            return;
        sFirstShown = true;
        double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Logs.Common.Info("First screen {0} after {1:F0} ms", name, ms);
        RunReport.Set("firstScreenMs", Math.Round(ms));
    }

    private static bool sFirstShown;
}
