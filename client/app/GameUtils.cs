using System.Globalization;
using Vector3 = System.Numerics.Vector3;
using IM;
using Platform;

namespace Client.App;

/// <summary>Geometry, direction and lookup helpers of the views, tools and scripts, in engine vectors.</summary>
public static partial class GameUtils
{
    /// <summary>Degrees of one of the sixteen direction sectors.</summary>
    public const float ANGLE_PER_DIR = 360f / 16;

    /// <summary>The horizontal direction from one point to another; zero when they coincide horizontally.</summary>
    public static Vector3 HoriDir(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        d.Y = 0;
        float length = d.Length();
        return length > 1e-5f ? d / length : Vector3.Zero;
    }

    public static float HoriDist(Vector3 from, Vector3 to)
    {
        Vector3 d = from - to;
        d.Y = 0;
        return d.Length();
    }

    /// <summary>
    /// The sixteenth of the circle the horizontal part points into, counted clockwise from forward (+z towards +x);
    /// sectors start at their direction. <see cref="Dir.None"/> when there is no horizontal part.
    /// </summary>
    public static Dir ConvertToDirection(Vector3 vector)
    {
        if (Approximately(vector.X, 0) && Approximately(vector.Z, 0))
            return Dir.None;
        float yaw = MathF.Atan2(vector.X, vector.Z) * (180f / MathF.PI);
        if (yaw < 0)
            yaw += 360;
        if (yaw >= 360)
            yaw -= 360;
        int sector = System.Math.Min((int)(yaw / ANGLE_PER_DIR), 15);
        return (Dir)(sector + 1);
    }

    /// <summary>True when <paramref name="condition"/> is none or every one of its bits is set in <paramref name="result"/>.</summary>
    public static bool CompareResult(SkillResult result, SkillResult condition) =>
        condition == 0 || (result & condition) == condition;

    /// <summary>The child of that name, else the first such descendant, depth first in child order; null when none.</summary>
    public static GameObject? FindRecursively(GameObject root, string name)
    {
        ArgumentNullException.ThrowIfNull(root);
        return root.FindDescendant(name);
    }

    /// <summary>An asset reference split at every "^".</summary>
    public static string[] SplitAssetBundlePath(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        return fullPath.Split(GameAssetManager.ASSET_SEPERATOR);
    }

    // The engine's float comparison: relative for large values, a few epsilons around zero.
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}

/// <summary>Device facts by key, for the scripts and the tools.</summary>
public static class SystemInfoTool
{
    private static readonly string[] KEYS =
    [
        "version", "devicemodel", "devicename", "deviceuniqueidentifier", "graphicsdevicename", "graphicsmemorysize",
        "graphicsmultithreaded", "operatingsystem", "processorcount", "processortype", "systemmemorysize",
    ];

    /// <summary>The answer to a key, compared in lower case; "all" gives every answer, each followed by "\n"; an
    /// unknown key the empty text.</summary>
    public static string GetSysInfo(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string key = name.ToLowerInvariant();
        if (key == "all")
            return string.Concat(KEYS.Select(k => Answer(k) + "\n"));
        return Array.IndexOf(KEYS, key) >= 0 ? Answer(key) : "";
    }

    private static string Answer(string key) => key switch
    {
        "version" => typeof(SystemInfoTool).Assembly.GetName().Version?.ToString() ?? "",
        "devicemodel" => System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString(),
        "devicename" => Environment.MachineName,
        // Not a hardware identifier: the desktop host has none it may read without asking.
        "deviceuniqueidentifier" => Environment.MachineName + "-" + Environment.UserName,
        "graphicsdevicename" => "",
        "graphicsmemorysize" => "0",
        "graphicsmultithreaded" => bool.FalseString,
        "operatingsystem" => System.Runtime.InteropServices.RuntimeInformation.OSDescription,
        "processorcount" => Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture),
        "processortype" => System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString(),
        "systemmemorysize" => (GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture),
        _ => "",
    };
}

/// <summary>
/// The screen's notch and the safe area around it. The answers come from the handset's own plug-in; on a host
/// without one <see cref="PhoneInfo"/> is unset and the notch is 0.
/// </summary>
public static class ScreenAdapter
{
    private static readonly FlowStatic<Action<string>?> STR_ACTION = new(null);

    public static Action<string>? StrAction
    {
        get => STR_ACTION.Value;
        set => STR_ACTION.Value = value;
    }

    // The insets and the plug-in belong to the host's screen, as its size does: hosts side by side have their own.
    private static readonly FlowStatic<int> BANG_HEIGHT = new(0);
    private static readonly FlowStatic<int> STATE_BAR_HEIGHT = new(0);
    private static readonly FlowStatic<int> HORIZONTAL_STATE_BAR_HEIGHT = new(0);
    private static readonly FlowStatic<Func<string>?> PHONE_INFO = new(null);

    internal static int DefaultBangHeight
    {
        get => BANG_HEIGHT.Value;
        set => BANG_HEIGHT.Value = value;
    }

    internal static int DefaultStateBarHeight
    {
        get => STATE_BAR_HEIGHT.Value;
        set => STATE_BAR_HEIGHT.Value = value;
    }

    internal static int DefaultHorizontalStateBarHeight
    {
        get => HORIZONTAL_STATE_BAR_HEIGHT.Value;
        set => HORIZONTAL_STATE_BAR_HEIGHT.Value = value;
    }

    /// <summary>The plug-in's phone-information answer: "|"-separated fields, the notch height in the third.</summary>
    public static Func<string>? PhoneInfo
    {
        get => PHONE_INFO.Value;
        set => PHONE_INFO.Value = value;
    }

    private static readonly FlowStatic<Func<(int Width, int Height)>> SCREEN_SIZE = new(() => (0, 0));

    /// <summary>Screen size in pixels, set by the window host.</summary>
    public static Func<(int Width, int Height)> ScreenSize
    {
        get => SCREEN_SIZE.Value;
        set => SCREEN_SIZE.Value = value;
    }

    public static int GetNotchHeight()
    {
        if (PhoneInfo is not { } phoneInfo)
            return 0;
        string answer = phoneInfo();
        StrAction?.Invoke("手机信息：" + answer);
        return int.Parse(answer.Split('|')[2], NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>The safe area from (notch, lower inset) to (width − state bar, height), in pixels.</summary>
    public static (float XMin, float YMin, float XMax, float YMax) GetSafeArea()
    {
        (int width, int height) = ScreenSize();
        return (GetNotchHeight(), DefaultHorizontalStateBarHeight, width - DefaultStateBarHeight, height);
    }
}

/// <summary>Sets the screen adapter's defaults, for the scripts and the handset side.</summary>
public static class ScreenAdapterHelper
{
    /// <summary>Kept; the safe area does not read it.</summary>
    public static void ChangeBangHeight(int bangHeight) => ScreenAdapter.DefaultBangHeight = bangHeight;

    /// <summary>The lower inset of the safe area.</summary>
    public static void ChangeStateHeight(int stateHeight) => ScreenAdapter.DefaultHorizontalStateBarHeight = stateHeight;

    public static void GetPhoneInfo(Action<string>? strAction) => ScreenAdapter.StrAction = strAction;
}

/// <summary>The network operator's name from the handset's plug-in; the empty text on a host without one.</summary>
public static class CarrierHelper
{
    public static Func<string>? OperatorName { get; set; }

    public static string GetCarrierName() => OperatorName?.Invoke() ?? "";
}
