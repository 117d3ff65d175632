using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using IM;
using LuaScript;
using Platform;

namespace Client.App;

/// <summary>Crash reporting; the SDK installs its own handler of uncaught errors when started.</summary>
public interface ICrashReportBackend
{
    void Start(string appId);

    void SetUserId(string userId);
}

/// <summary>Push notifications with local notifications.</summary>
public interface IPushBackend
{
    void SetDebug(bool on);

    /// <summary>Starts the SDK; its callbacks go to the scene object of that name.</summary>
    void Init(string receiverName);

    string? GetRegistrationId();

    bool IsPushStopped();

    void ResumePush();

    void RemoveLocalNotification(int id);

    /// <summary>Schedules a notification at a local time; an id names one notification.</summary>
    void AddLocalNotification(int builderId, string content, string title, int id, DateTime fireTime,
        IReadOnlyDictionary<string, string> extras);
}

/// <summary>One analytics account; the account type and gender are the SDK's own codes.</summary>
public interface IAnalyticsAccount
{
    void SetAccountType(int accountType);
    void SetAccountName(string accountName);
    void SetAge(int age);
    void SetGameServer(string gameServer);
    void SetGender(int gender);
    void SetLevel(int level);
}

public interface IAnalyticsBackend
{
    void SetBackgroundTracking(bool on);
    void Start(string appId, string channelId);
    IAnalyticsAccount GetAccount(string accountId);
    void OnEvent(string eventId, IReadOnlyDictionary<string, object> parameters);
    void OnReward(double currencyAmount, string reason);
    void OnUse(string item, int itemNumber);
}

/// <summary>Install attribution.</summary>
public interface IAttributionBackend
{
    void TrackEvent(string eventName, IReadOnlyDictionary<string, string> values);
}

/// <summary>The ad-mediation SDK's notifications, raised on the main thread.</summary>
public interface IAdsEvents
{
    void OnRewardedVideoOpened();
    void OnRewardedVideoRewarded(string rewardName, int amount);
    void OnRewardedVideoClosed();
    void OnRewardedVideoShowFailed(int code, string description);

    /// <summary>Availability changes, video start and end, clicks, interstitial and banner events, impressions.</summary>
    void OnOtherEvent(string description);
}

public enum AdUnit
{
    RewardedVideo,
    Interstitial,
    Banner,
}

public interface IAdsBackend
{
    void Init(string appKey, IReadOnlyList<AdUnit> units, IAdsEvents events);
    bool IsRewardedVideoAvailable { get; }
    void ShowRewardedVideo();
    void LoadBanner();
    void DestroyBanner();
    void LoadInterstitial();
    bool IsInterstitialReady { get; }
    void ShowInterstitial();
    void SetPaused(bool paused);
}

/// <summary>Opens a URL with the platform's handler.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>
/// Where none of the services' SDKs exist: every start-up reports once that the service is not available, no ad is
/// ever ready (so every ad request answers false) and nothing is scheduled or sent.
/// </summary>
public sealed class UnavailableServices : ICrashReportBackend, IPushBackend, IAnalyticsBackend, IAttributionBackend,
    IAdsBackend, IAnalyticsAccount
{
    public static readonly UnavailableServices Instance = new();

    public void Start(string appId) => NotAvailable("crash reporting");
    public void SetUserId(string userId) { }

    public void SetDebug(bool on) { }
    public void Init(string receiverName) => NotAvailable("push notifications");
    public string? GetRegistrationId() => null;
    public bool IsPushStopped() => false;
    public void ResumePush() { }
    public void RemoveLocalNotification(int id) { }

    public void AddLocalNotification(int builderId, string content, string title, int id, DateTime fireTime,
        IReadOnlyDictionary<string, string> extras) { }

    public void SetBackgroundTracking(bool on) { }
    public void Start(string appId, string channelId) => NotAvailable("analytics");
    public IAnalyticsAccount GetAccount(string accountId) => this;
    public void OnEvent(string eventId, IReadOnlyDictionary<string, object> parameters) { }
    public void OnReward(double currencyAmount, string reason) { }
    public void OnUse(string item, int itemNumber) { }

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, string> values) { }

    public void Init(string appKey, IReadOnlyList<AdUnit> units, IAdsEvents events) => NotAvailable("ads");
    public bool IsRewardedVideoAvailable => false;
    public void ShowRewardedVideo() { }
    public void LoadBanner() { }
    public void DestroyBanner() { }
    public void LoadInterstitial() { }
    public bool IsInterstitialReady => false;
    public void ShowInterstitial() { }
    public void SetPaused(bool paused) { }

    public void SetAccountType(int accountType) { }
    public void SetAccountName(string accountName) { }
    public void SetAge(int age) { }
    public void SetGameServer(string gameServer) { }
    public void SetGender(int gender) { }
    public void SetLevel(int level) { }

    // The desktop build has none of these services by design: worth a line, not a warning on every run.
    private static void NotAvailable(string service) =>
        Logs.Common.Info("{0} is not available on this platform", service);
}

/// <summary>
/// The one kind of link that may leave the client for the desktop's opener: an absolute http or https URL with a
/// host. Anything else (other schemes, relative text, local paths, which the opener would run or open) is refused.
/// </summary>
public static class WebLinks
{
    /// <summary>The normalised form of <paramref name="text"/>, or null with the reason it is refused.</summary>
    public static string? Check(string? text, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            reason = "empty";
            return null;
        }
        foreach (char c in text)
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                reason = "it contains spaces or control characters";
                return null;
            }
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || uri.IsFile || uri.IsUnc
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0
            // A path such as "/tmp/x" parses as a file URI on Unix; only text that starts with the scheme counts.
            || !text.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase))
        {
            reason = "only absolute http and https links are opened";
            return null;
        }
        return uri.AbsoluteUri;
    }
}

/// <summary>Opens web links in the desktop's browser; anything but an http or https link is refused and logged.</summary>
public sealed class ShellUrlOpener : IUrlOpener
{
    public static readonly ShellUrlOpener Instance = new();

    public void Open(string url)
    {
        if (WebLinks.Check(url, out string reason) is not { } link)
        {
            Logs.Common.Error("not opening \"{0}\": {1}", url, reason);
            return;
        }
        try
        {
            using Process? _ = Process.Start(new ProcessStartInfo(link) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Logs.Common.Error("cannot open {0}: {1}", url, e.Message);
        }
    }
}

/// <summary>The SDKs behind the facades; the host replaces the ones its platform has before first use.</summary>
public static class PlatformServices
{
    public static ICrashReportBackend CrashReport { get; set; } = UnavailableServices.Instance;
    private static readonly FlowStatic<IPushBackend> PUSH = new(UnavailableServices.Instance);

    public static IPushBackend Push
    {
        get => PUSH.Value;
        set => PUSH.Value = value;
    }
    private static readonly FlowStatic<IAnalyticsBackend> ANALYTICS = new(UnavailableServices.Instance);

    public static IAnalyticsBackend Analytics
    {
        get => ANALYTICS.Value;
        set => ANALYTICS.Value = value;
    }
    private static readonly FlowStatic<IAttributionBackend> ATTRIBUTION = new(UnavailableServices.Instance);

    public static IAttributionBackend Attribution
    {
        get => ATTRIBUTION.Value;
        set => ATTRIBUTION.Value = value;
    }
    private static readonly FlowStatic<IAdsBackend> ADS = new(UnavailableServices.Instance);

    public static IAdsBackend Ads
    {
        get => ADS.Value;
        set => ADS.Value = value;
    }
    private static readonly FlowStatic<IUrlOpener> URL_OPENER = new(ShellUrlOpener.Instance);

    public static IUrlOpener UrlOpener
    {
        get => URL_OPENER.Value;
        set => URL_OPENER.Value = value;
    }

    /// <summary>The crash-reporting service's app id (a setting).</summary>
    public static string CrashReportAppId { get; set; } = string.Empty;

    private static readonly FlowStatic<string> APPLICATION_IDENTIFIER =
        new(Assembly.GetEntryAssembly()?.GetName().Name ?? string.Empty);

    /// <summary>The app's identifier in the store.</summary>
    public static string ApplicationIdentifier
    {
        get => APPLICATION_IDENTIFIER.Value;
        set => APPLICATION_IDENTIFIER.Value = value;
    }
}

/// <summary>The analytics service. Account settings before <see cref="SetAccount"/> are dropped.</summary>
public sealed class TDManager : Singleton<TDManager>
{
    /// <summary>The service's app id (a setting).</summary>
    public static string AppId = string.Empty;

    /// <summary>The channel reported at start.</summary>
    public static string AppChanel = "desktop";

    private IAnalyticsAccount? mAccount;

    private static IAnalyticsBackend Sdk => PlatformServices.Analytics;

    public void Init()
    {
        Logs.Common.Info("TDManager Init start");
        Sdk.SetBackgroundTracking(true);
        Sdk.Start(AppId, AppChanel);
        Logs.Common.Info("TDManager Init end");
    }

    public void SetAccount(string accountId)
    {
        Logs.Common.Info("TDManager SetAccount");
        mAccount = Sdk.GetAccount(accountId);
    }

    public void SetAccountType(int accountType) => mAccount?.SetAccountType(accountType);
    public void SetAccountName(string accountName) => mAccount?.SetAccountName(accountName);
    public void SetAge(int age) => mAccount?.SetAge(age);
    public void SetGameServer(string gameServer) => mAccount?.SetGameServer(gameServer);
    public void SetGender(int gender) => mAccount?.SetGender(gender);

    public void SetLevel(int level)
    {
        Logs.Common.Info("TDManager SetLevel");
        mAccount?.SetLevel(level);
    }

    /// <summary>Sends the event named <paramref name="eventName"/> followed by <paramref name="key"/>, with the one
    /// parameter <paramref name="key"/> = <paramref name="value"/>.</summary>
    public void OnEvent(string eventName, string key, object value) =>
        Sdk.OnEvent(eventName + key, new Dictionary<string, object> { [key] = value });

    public void OnReward(double currencyAmount, string reason) => Sdk.OnReward(currencyAmount, reason);

    public void OnUse(string item, int itemNumber) => Sdk.OnUse(item, itemNumber);
}

/// <summary>Install attribution.</summary>
public sealed class AttributionManager : Singleton<AttributionManager>
{
    /// <summary>Sends the event for <paramref name="t"/>; a custom one is "name:key:value".</summary>
    public void SendAFLog(ALogType t, string? args)
    {
        EngineLog.Log($"{t} {args}");
        string[] parts = args?.Split(':') ?? [];
        switch (t)
        {
            case ALogType.Login:
                Send("af_login", new Dictionary<string, string> { ["login"] = "logined" });
                break;
            case ALogType.AdsView:
                Send("af_ad_view", new Dictionary<string, string> { ["ad_view"] = "view" });
                break;
            case ALogType.Custom:
                if (parts.Length >= 3)
                    Send(parts[0], new Dictionary<string, string> { [parts[1]] = parts[2] });
                else
                    Logs.Common.Warning("attribution: a custom event needs name:key:value, got \"{0}\"", args);
                break;
        }
    }

    public void Send(string eventName, Dictionary<string, string> values) =>
        PlatformServices.Attribution.TrackEvent(eventName, values);
}

/// <summary>The store's rating page of this app.</summary>
public sealed class FiveStarsUtils : Singleton<FiveStarsUtils>
{
    public const string STORE_DETAILS = "https://play.google.com/store/apps/details";

    public void GotoComment()
    {
        Logs.Common.Info("gotocomment");
        string id = PlatformServices.ApplicationIdentifier;
        Logs.Common.Info("{0}", id);
        PlatformServices.UrlOpener.Open(STORE_DETAILS + "?id=" + Uri.EscapeDataString(id));
    }
}

/// <summary>
/// Rewarded videos, interstitials and the banner. A rewarded video answers its callback with true only when it
/// closes after a reward; one closed without a reward or failing to show answers nothing, and the callback stays
/// pending until the next <see cref="ShowAds"/> replaces it.
/// </summary>
public sealed class AdsManager : ComponentSingleton<AdsManager>, IAdsEvents
{
    /// <summary>The ad-mediation app key (a setting).</summary>
    public static string AppKey { get; set; } = string.Empty;

    /// <summary>Mutes or unmutes the background music around a video; the audio service's unless set.</summary>
    public static Action<bool> SetBgmMute { get; set; } = mute => Client.Fx.AudioManager.Instance.BgmMute = mute;

    private Action<bool>? mCallback;
    private bool mRewarded;

    private static IAdsBackend Sdk => PlatformServices.Ads;

    public void init()
    {
        Logs.Common.Info("AdsManager init");
        Sdk.Init(AppKey, [AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Banner], this);
    }

    public void ShowAds(Action<bool>? callback, string asid, string isid)
    {
        Logs.Common.Info("showads -- asid:{0}--isid:{1}", asid, isid);
        mCallback = callback;
        if (Sdk.IsRewardedVideoAvailable)
            Sdk.ShowRewardedVideo();
        else
            mCallback?.Invoke(false);
    }

    public void loadBannerAd()
    {
        Sdk.LoadBanner();
        if (!Sdk.IsInterstitialReady)
            Sdk.LoadInterstitial();
    }

    public void showBannerAd() { }

    public void removeBannerAd() => Sdk.DestroyBanner();

    public void loadInterstitialAd() => Sdk.LoadInterstitial();

    public void showInterstitialAd(Action<bool>? act)
    {
        if (Sdk.IsInterstitialReady)
        {
            Sdk.ShowInterstitial();
            act?.Invoke(true);
        }
        else
        {
            Sdk.LoadInterstitial();
            act?.Invoke(false);
        }
    }

    /// <summary>The platform's pause notification.</summary>
    public void OnApplicationPause(bool paused) => Sdk.SetPaused(paused);

    public void OnRewardedVideoOpened() => SetBgmMute(true);

    public void OnRewardedVideoRewarded(string rewardName, int amount)
    {
        Logs.Common.Info("ads reward {0} {1}", amount, rewardName);
        Logs.Common.Info("ads onReward------");
        mRewarded = true;
    }

    public void OnRewardedVideoClosed()
    {
        if (mRewarded)
        {
            mRewarded = false;
            Action<bool>? callback = mCallback;
            mCallback = null;
            callback?.Invoke(true);
        }
        SetBgmMute(false);
    }

    public void OnRewardedVideoShowFailed(int code, string description)
    {
        Logs.Common.Warning("ads show failed {0}: {1}", code.ToString(CultureInfo.InvariantCulture), description);
        mCallback = null;
    }

    public void OnOtherEvent(string description) => Logs.Common.Info("ads {0}", description);
}
