using System.Globalization;
using Client.App;
using Platform;

namespace LuaScript;

/// <summary>The scripts' way to push notifications, crash reporting, ads start-up, rating and pictures.</summary>
public static class SDKTools
{
    /// <summary>Name of the object that receives the push SDK's callbacks.</summary>
    public const string PUSH_RECEIVER = "PushReceiver";

    public const int BUILDER_ID = 0;

    private static readonly IReadOnlyDictionary<string, string> NO_EXTRAS = new Dictionary<string, string>();

    /// <summary>The player id last given by the scripts.</summary>
    public static string user_id = string.Empty;

    /// <summary>The tutorial's log callback: step and flag.</summary>
    public static Action<int, bool>? log_action;

    /// <summary>Opens an absolute http or https link; any other text (a scheme the desktop would run, a local
    /// path, relative text) is refused with a logged error.</summary>
    public static void OpenUrl(string? Url)
    {
        if (Url == null)
        {
            Logs.Common.Error("没有获取到URL");
            return;
        }
        if (WebLinks.Check(Url, out string reason) is not { } link)
        {
            Logs.Common.Error("OpenUrl refused \"{0}\": {1}", Url, reason);
            return;
        }
        PlatformServices.UrlOpener.Open(link);
    }

    public static void InitSdk()
    {
        InitCrashReport();
        InitPush();
        AdsUtils.Init();
    }

    public static void InitCrashReport() => PlatformServices.CrashReport.Start(PlatformServices.CrashReportAppId);

    public static void InitPush()
    {
        IPushBackend push = PlatformServices.Push;
        push.SetDebug(false);
        // An object at the top of the host scene outlives scene changes.
        GameObject receiver = (ComponentSingleton.HostScene ?? throw new InvalidOperationException("no host scene"))
            .CreateObject(PUSH_RECEIVER);
        push.Init(receiver.Name);
        Logs.Common.Info("push initialised, receiver {0}", receiver.Name);
    }

    public static void StartAppLog() { }

    public static void SetMsgAction(Action<int, bool>? act) => log_action = act;

    public static void GetUserId(string userid)
    {
        user_id = userid;
        Logs.Common.Info("user id {0}", userid);
    }

    public static void FacebookLogin(Action<string, string, string, string>? act) { }

    public static void ShowComment() => FiveStarsUtils.Instance.GotoComment();

    public static void FacebookLogout() => FacebookManager.Instance.Facebook_Logout();

    public static void SetFileImage(string url, Action<RawAsset?> act) => FacebookManager.Instance.SetFileImage(url, act);

    public static void PushDelaySet(string content, string title, int nid, int delay)
    {
        Logs.Common.Info("PushDelaySet {0} {1} {2} {3}", content, title, nid, delay);
        IPushBackend push = PlatformServices.Push;
        push.RemoveLocalNotification(nid);
        push.AddLocalNotification(BUILDER_ID, content, title, nid, DateTime.Now.AddSeconds(delay), NO_EXTRAS);
    }

    public static void PushDelayRemove(int nid) => PlatformServices.Push.RemoveLocalNotification(nid);

    public static void PushDateSet(string content, string title, int nid, int year, int month, int day, int hour,
        int minute, int second)
    {
        Logs.Common.Info("PushDateSet {0} {1} {2} {3}", content, title, nid,
            string.Format(CultureInfo.InvariantCulture, "{0:D4}-{1:D2}-{2:D2} {3:D2}:{4:D2}:{5:D2}", year, month, day, hour, minute, second));
        IPushBackend push = PlatformServices.Push;
        if (push.IsPushStopped())
            push.ResumePush();
        push.RemoveLocalNotification(nid);
        push.AddLocalNotification(BUILDER_ID, content, title, nid,
            new DateTime(year, month, day, hour, minute, second, DateTimeKind.Local), NO_EXTRAS);
    }

    public static void SetCrashReportUser(string userid) => PlatformServices.CrashReport.SetUserId(userid);
}

/// <summary>The scripts' way to the analytics service.</summary>
public static class AnalyticsUtils
{
    public static void Init() => TDManager.Instance.Init();
    public static void SetAccount(string accountId) => TDManager.Instance.SetAccount(accountId);
    public static void SetAccountType(int accountType) => TDManager.Instance.SetAccountType(accountType);
    public static void SetAccountName(string accountName) => TDManager.Instance.SetAccountName(accountName);
    public static void SetAge(int age) => TDManager.Instance.SetAge(age);
    public static void SetGameServer(string gameServer) => TDManager.Instance.SetGameServer(gameServer);
    public static void SetGender(int gender) => TDManager.Instance.SetGender(gender);
    public static void SetLevel(int level) => TDManager.Instance.SetLevel(level);
    public static void OnEvent(string eventName, string key, object value) => TDManager.Instance.OnEvent(eventName, key, value);
    public static void OnReward(double currencyAmount, string reason) => TDManager.Instance.OnReward(currencyAmount, reason);
    public static void OnUse(string item, int itemNumber) => TDManager.Instance.OnUse(item, itemNumber);
}

/// <summary>Attribution events of the scripts.</summary>
public enum ALogType
{
    None = 0,
    Login = 2,
    AdsClick = 3,
    AdsView = 4,
    Custom = 5,
}

/// <summary>The scripts' way to install attribution.</summary>
public static class ALogUtils
{
    public static void ALog(ALogType t, string? args) => AttributionManager.Instance.SendAFLog(t, args);
}

/// <summary>The scripts' way to ads, and the stored one-time ad markers.</summary>
public static class AdsUtils
{
    private static bool sInited;

    /// <summary>Kept for the scripts; nothing uses it.</summary>
    public static int channel;

    public static void Init()
    {
        if (sInited)
            return;
        AdsManager.Instance.init();
        sInited = true;
    }

    public static bool CkInit()
    {
        if (sInited)
            return true;
        Logs.Common.Warning("广告sdk没有加载成功");
        return false;
    }

    public static void PreLoadAd() { }

    /// <summary>Shows a rewarded video; before <see cref="Init"/> the callback is never called.</summary>
    public static void ShowAds(Action<bool>? callback, string asid, string isid)
    {
        if (CkInit())
            AdsManager.Instance.ShowAds(callback, asid, isid);
    }

    public static void ShowAdBanner()
    {
        Logs.Common.Info("show_ad_banner");
        AdsManager.Instance.loadBannerAd();
    }

    public static void CloseAdBanner()
    {
        Logs.Common.Info("close_ad_banner");
        AdsManager.Instance.removeBannerAd();
    }

    public static void ShowInterstitialAd(Action<bool>? act) => AdsManager.Instance.showInterstitialAd(act);

    /// <summary>Stores 1 under <paramref name="key"/>; with <paramref name="once"/> a marker already set stays.</summary>
    public static void AdsLog(string key, bool once)
    {
        if (AppPreferences.Current is not { } prefs)
        {
            Logs.Common.Warning("ad marker {0} not stored: no preferences", key);
            return;
        }
        if (once && prefs.GetInt(key) >= 1)
            return;
        prefs.SetInt(key, 1);
    }

    /// <summary>Forgets the start-up, so that tests begin afresh.</summary>
    internal static void Reset() => sInited = false;
}
