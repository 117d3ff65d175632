/*
 * Exercises the client's service facades for sign-in, pictures, analytics, attribution, ads, push
 * and rating by putting in-memory fakes where the platform SDKs plug in, then comparing what the
 * fakes and callbacks recorded. The constructor points the static preferences and picture cache at
 * a temporary folder and resets the ad state; Dispose takes this down again. xUnit builds a new
 * instance for each test case, so recorded lists start empty. Tests that call UseFakes must do so
 * before the facade call under test, and those that skip it often show how a facade answers with
 * no SDK behind it. The fakes call back synchronously or when the test tells them to, so nothing
 * here waits.
 */
using System.Collections;
using System.Text;
using Client.App;
using Client.Tests.Net;
using IM;
using LuaScript;
using Platform;

namespace Client.Tests.App;

public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// The Guid gives each instance its own folder, so preferences and cached pictures written by
    /// one test can't be found by another running beside it.
    /// </summary>
    private readonly string mDir = Path.Combine(Path.GetTempPath(), "services-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// statics are set there.
    /// </summary>
    private readonly AppHost mHost = new();
    // A fresh analytics service of this test's flow: the process's is the one every start-up beside it initialises.
    private readonly IDisposable mAnalytics = TDManager.InFlow();
    private readonly FakeSdk mSdk = new();
    /// <summary>
    /// Collects each value handed to SetBgmMute, in order, so a test can check that the music is
    /// muted and unmuted in step with the video.
    /// </summary>
    private readonly List<bool> mMutes = [];

    public ServicesTests()
    {
        AppPreferences.Current = new Preferences(mDir);
        FacebookManager.CacheFolder = mDir;
        // SetBgmMute is a static delegate that would otherwise keep pointing at this instance's
        // list, which is why Dispose swaps in one that does nothing.
        AdsManager.SetBgmMute = mMutes.Add;
        AdsUtils.Reset();
    }

    public void Dispose()
    {
        // The services, backends and preferences set here were the host's flow's and go with it.
        mAnalytics.Dispose();
        // Teardown runs in reverse order of creation, and the folder is deleted last, once the
        // host whose preferences lie in it is gone.
        mHost.Dispose();
        AdsManager.SetBgmMute = _ => { };
        AdsUtils.Reset();
        // A test that writes no file may leave no folder behind, and Directory.Delete throws when
        // the folder is missing.
        if (Directory.Exists(mDir))
            Directory.Delete(mDir, true);
    }

    /// <summary>
    /// One FakeSdk object fills all five roles, so a test reads every recording from mSdk. Call it
    /// before AdsUtils.Init, because that is when the ads backend receives the event sink. It isn't
    /// part of the constructor since some tests need the slots left unfilled.
    /// </summary>
    private void UseFakes()
    {
        PlatformServices.Analytics = mSdk;
        PlatformServices.Attribution = mSdk;
        PlatformServices.Ads = mSdk;
        PlatformServices.Push = mSdk;
        PlatformServices.UrlOpener = mSdk;
    }

    // ---- sign-in ----

    [Fact]
    public void Apple_sign_in_without_support_fails_at_once()
    {
        // The list catches the number of answers as well as their content: exactly one must
        // arrive, and before SignInWithApple returns.
        var answers = new List<(bool, string, string, string)>();
        AppleSignIn.Instance.SignInWithApple((ok, a, b, c) => answers.Add((ok, a, b, c)));
        Assert.Equal([(false, "Platform Is Not Supported!", "", "")], answers);
        Assert.False(SdkLoginUtils.CanAppleLogin());
    }

    /// <summary>
    /// Each row is what the manager reports and the answers the caller then gets. Token bytes are
    /// decoded to text ("jwt"), and a credential with a null token counts as a failure. Error 1000
    /// with "failed" becomes "1000|failed", while error 1001 produces no answer at all, so a caller
    /// can't rely on being called back.
    /// </summary>
    public static TheoryData<AppleCredential?, AppleAuthError?, (bool, string, string, string)[]> AppleAnswers => new()
    {
        { new AppleCredential(true, "u1", Encoding.UTF8.GetBytes("jwt")), null, [(true, "u1", "jwt", "NickName")] },
        { new AppleCredential(false, "u1", null), null, [(false, "appleIdCredential is null!", "", "")] },
        { null, new AppleAuthError(1001, "cancelled"), [] },
        { null, new AppleAuthError(1000, "failed"), [(false, "1000|failed", "", "")] },
    };

    [Theory]
    [MemberData(nameof(AppleAnswers))]
    public void Apple_sign_in_answers(AppleCredential? credential, AppleAuthError? error, (bool, string, string, string)[] expected)
    {
        var manager = new FakeAppleManager { Credential = credential, Error = error };
        AppleSignIn.Backend = new FakeAppleBackend(manager);
        var answers = new List<(bool, string, string, string)>();
        AppleSignIn.Instance.SignInWithApple((ok, a, b, c) => answers.Add((ok, a, b, c)));
        // The options must reach the manager as 3 whichever answer follows, so this is checked for
        // the failing rows too.
        Assert.Equal(3, manager.Options);
        Assert.Equal(expected, answers);
    }

    [Fact]
    public void Facebook_login_without_the_sdk_never_calls_back()
    {
        // With no backend installed the callback is neither run nor dropped: it stays parked in
        // UserAction, as the last assertion shows.
        int calls = 0;
        SdkLoginUtils.SLogin((_, _, _, _) => calls++);
        Assert.Equal(0, calls);
        Assert.NotNull(FacebookManager.Instance.UserAction);
    }

    [Fact]
    public void Facebook_login_answers_the_latest_callback_once_with_the_profile()
    {
        var backend = new FakeFacebook();
        FacebookManager.Backend = backend;
        SdkLoginUtils.SInit();
        Assert.Equal(1, backend.Inits);

        var first = new List<string>();
        var second = new List<string>();
        SdkLoginUtils.SLogin((id, name, url, token) => first.Add(id));
        SdkLoginUtils.SLogin((id, name, url, token) => second.Add($"{id} {name} {url} {token}"));
        backend.Answer();
        backend.Answer();

        Assert.Equal(["public_profile", "email"], backend.Permissions);
        Assert.Equal("me?fields=id,name,picture", backend.Query);
        Assert.Empty(first);
        Assert.Equal(["42 Ann http://p/1 tok"], second);
        Assert.Null(FacebookManager.Instance.UserAction);
    }

    [Fact]
    public void Pictures_are_downloaded_once_then_served_from_the_cache()
    {
        var downloader = new FakeDownloader { Bytes = [1, 2, 3] };
        FacebookManager.Downloader = downloader;
        var got = new List<byte[]?>();
        // The first call downloads and writes the cache file; the second must deliver equal bytes
        // while the downloader's count stays at 1.
        SDKTools.SetFileImage("http://pic/a", p => got.Add(p?.Bytes));
        SDKTools.SetFileImage("http://pic/a", p => got.Add(p?.Bytes));

        Assert.Equal(1, downloader.Calls);
        Assert.Equal([[1, 2, 3], [1, 2, 3]], got);
        Assert.True(File.Exists(FacebookManager.CachePath("http://pic/a")));
    }

    [Fact]
    public void A_failed_download_delivers_the_fallback_picture_and_caches_nothing()
    {
        FacebookManager.Downloader = new FakeDownloader { Bytes = null };
        var fallback = new RawAsset("ty_qy_1", [9]);
        // Kept so that the finally block can restore the static delegate even when an assertion
        // throws.
        Func<RawAsset?> previous = FacebookManager.FallbackPicture;
        FacebookManager.FallbackPicture = () => fallback;
        try
        {
            RawAsset? got = null;
            FacebookManager.Instance.SetFileImage("http://pic/missing", p => got = p);
            Assert.Same(fallback, got);
            // The fallback must not be stored under the failed address, or it would pass for the
            // real picture on a later request.
            Assert.False(File.Exists(FacebookManager.CachePath("http://pic/missing")));
        }
        finally
        {
            FacebookManager.FallbackPicture = previous;
        }
    }

    [Fact]
    public void Cache_names_are_stable_and_keep_the_sign()
    {
        // Searches a hundred addresses for one whose key parses to a negative number. First throws
        // if there is none, and int.Parse throws if a key stops being a decimal int, so a change
        // of the key's form also fails here.
        string negative = Enumerable.Range(0, 100).Select(i => "http://pic/" + i)
            .First(u => int.Parse(FacebookManager.CacheKey(u)) < 0);
        Assert.StartsWith("-", Path.GetFileName(FacebookManager.CachePath(negative)));
        // Copying the characters makes a distinct string object, so equal keys prove that the key
        // depends on the text and not on the reference.
        Assert.Equal(FacebookManager.CacheKey(negative), FacebookManager.CacheKey(new string(negative.ToCharArray())));
        Assert.NotEqual(FacebookManager.CacheKey("http://pic/0"), FacebookManager.CacheKey("http://pic/1"));
    }

    // ---- analytics and attribution ----

    [Fact]
    public void Analytics_events_join_name_and_key_and_account_settings_need_an_account()
    {
        UseFakes();
        // No account exists yet, so this level is dropped and never replayed; only level 4, set
        // after SetAccount, appears in AccountCalls.
        AnalyticsUtils.SetLevel(3);
        AnalyticsUtils.OnEvent("A", "B", "V");
        AnalyticsUtils.SetAccount("acc");
        AnalyticsUtils.SetLevel(4);

        Assert.Equal("AB", mSdk.Events.Single().Name);
        Assert.Equal(new Dictionary<string, object> { ["B"] = "V" }, mSdk.Events.Single().Parameters);
        Assert.Equal(["account acc", "level 4"], mSdk.AccountCalls);
    }

    /// <summary>
    /// Custom splits its argument at the colons, so "E:K:V" is tracked as event E with K=V, and
    /// "E:K" with only two parts sends nothing. Login and AdsView send a fixed event and work with
    /// null or empty arguments. AdsClick and None send nothing even when the argument is well
    /// formed.
    /// </summary>
    [Theory]
    [InlineData(ALogType.Custom, "E:K:V", "E K=V")]
    [InlineData(ALogType.Login, null, "af_login login=logined")]
    [InlineData(ALogType.AdsView, "", "af_ad_view ad_view=view")]
    [InlineData(ALogType.AdsClick, "E:K:V", null)]
    [InlineData(ALogType.None, "E:K:V", null)]
    [InlineData(ALogType.Custom, "E:K", null)]
    public void Attribution_events(ALogType type, string? args, string? expected)
    {
        UseFakes();
        ALogUtils.ALog(type, args);
        Assert.Equal(expected == null ? [] : [expected], mSdk.Tracked);
    }

    // ---- ads ----

    [Fact]
    public void Ads_before_start_up_never_answer_and_without_a_video_answer_false()
    {
        var answers = new List<bool>();
        // Before Init the callback is not even answered with false. After Init, with no fake
        // installed, both kinds of ad answer false at once.
        AdsUtils.ShowAds(answers.Add, "a", "i");
        Assert.Empty(answers);

        AdsUtils.Init();
        AdsUtils.ShowAds(answers.Add, "a", "i");
        AdsUtils.ShowInterstitialAd(answers.Add);
        Assert.Equal([false, false], answers);
    }

    /// <summary>
    /// Both ShowAds calls show a video, but the second callback replaces the first. Closing without
    /// a reward answers nobody and keeps the callback, so the later reward and close still give it
    /// true. The extra close adds no answer but does unmute again, hence the mutes true, false,
    /// true, false, false.
    /// </summary>
    [Fact]
    public void Only_the_latest_rewarded_video_callback_is_answered_and_only_after_a_reward()
    {
        UseFakes();
        mSdk.VideoAvailable = true;
        AdsUtils.Init();
        Assert.Same(AdsManager.Instance, mSdk.AdEvents);
        var first = new List<bool>();
        var second = new List<bool>();
        AdsUtils.ShowAds(first.Add, "a", "i");
        AdsUtils.ShowAds(second.Add, "a", "i");
        // From here the test plays the SDK, raising events on the sink that Init handed to the
        // fake.
        IAdsEvents events = mSdk.AdEvents!;
        events.OnRewardedVideoOpened();
        events.OnRewardedVideoClosed();
        Assert.Empty(second);

        events.OnRewardedVideoOpened();
        events.OnRewardedVideoRewarded("coins", 1);
        events.OnRewardedVideoClosed();
        events.OnRewardedVideoClosed();
        Assert.Empty(first);
        Assert.Equal([true], second);
        Assert.Equal([true, false, true, false, false], mMutes);
        Assert.Equal(2, mSdk.VideosShown);
    }

    [Fact]
    public void A_failed_show_forgets_the_callback()
    {
        UseFakes();
        mSdk.VideoAvailable = true;
        AdsUtils.Init();
        var answers = new List<bool>();
        AdsUtils.ShowAds(answers.Add, "a", "i");
        mSdk.AdEvents!.OnRewardedVideoShowFailed(5, "no fill");
        // A reward and close arriving after the failure would normally answer true; the empty list
        // shows that the callback was already dropped.
        mSdk.AdEvents!.OnRewardedVideoRewarded("coins", 1);
        mSdk.AdEvents!.OnRewardedVideoClosed();
        Assert.Empty(answers);
    }

    [Fact]
    public void Interstitials_show_when_ready_else_start_loading()
    {
        UseFakes();
        var answers = new List<bool>();
        // Not ready means false at once plus a request to load. When ready, the ad is shown and
        // true is answered without waiting for any SDK event. Unlike ShowAds, this works without
        // AdsUtils.Init.
        AdsUtils.ShowInterstitialAd(answers.Add);
        Assert.Equal(1, mSdk.InterstitialLoads);
        mSdk.InterstitialReady = true;
        AdsUtils.ShowInterstitialAd(answers.Add);
        Assert.Equal([false, true], answers);
        Assert.Equal(1, mSdk.InterstitialsShown);
    }

    /// <summary>
    /// A marker is written as 1. With once set, a stored 3 survives, but a stored 0 counts as not
    /// yet marked and becomes 1; without once, the 3 is overwritten.
    /// </summary>
    [Theory]
    [InlineData(null, true, 1)]
    [InlineData(null, false, 1)]
    [InlineData(3, true, 3)]
    [InlineData(3, false, 1)]
    [InlineData(0, true, 1)]
    public void Ad_markers_are_stored_once_when_asked(int? stored, bool once, int expected)
    {
        if (stored is { } value)
            AppPreferences.Current!.SetInt("ad_seen", value);
        AdsUtils.AdsLog("ad_seen", once);
        // Reads through a second Preferences over the same folder, so the marker must be visible
        // outside the object that wrote it.
        Assert.Equal(expected, new Preferences(mDir).GetInt("ad_seen"));
    }

    // ---- push and rating ----

    [Fact]
    public void Dated_push_replaces_the_id_and_resumes_a_stopped_service()
    {
        // The stopped service is resumed before anything is scheduled, and id 7 is removed before
        // it is added so that the new notification replaces the old. PushDelayRemove only removes:
        // the fake still reports itself stopped, yet no second resume is expected.
        UseFakes();
        mSdk.PushStopped = true;
        SDKTools.PushDateSet("c", "t", 7, 2030, 1, 2, 3, 4, 5);
        SDKTools.PushDelayRemove(8);
        Assert.Equal(["resume", "remove 7", "add 0 c t 7 2030-01-02T03:04:05", "remove 8"], mSdk.PushCalls);
    }

    [Fact]
    public void Rating_opens_the_store_page_of_the_app()
    {
        UseFakes();
        string previous = PlatformServices.ApplicationIdentifier;
        PlatformServices.ApplicationIdentifier = "com.example.duel";
        try
        {
            SDKTools.ShowComment();
            // A null address must open nothing, so the store page stays the sole entry in Opened.
            SDKTools.OpenUrl(null);
        }
        finally
        {
            PlatformServices.ApplicationIdentifier = previous;
        }
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.example.duel"], mSdk.Opened);
    }

    // ---- fakes ----

    private sealed class FakeAppleBackend(IAppleAuthManager manager) : IAppleSignInBackend
    {
        public IAppleAuthManager? CreateManager() => manager;
    }

    private sealed class FakeAppleManager : IAppleAuthManager
    {
        public AppleCredential? Credential;
        public AppleAuthError? Error;
        public int Options;

        public void Update() { }

        public void QuickLogin(Action<AppleCredential> onSuccess, Action<AppleAuthError> onError) { }

        /// <summary>
        /// Answers before returning. A credential wins over an error, and with neither set the
        /// Value access throws, so a test must set one of them.
        /// </summary>
        public void LoginWithAppleId(int loginOptions, Action<AppleCredential> onSuccess, Action<AppleAuthError> onError)
        {
            Options = loginOptions;
            if (Credential != null)
                onSuccess(Credential);
            else
                onError(Error!.Value);
        }
    }

    private sealed class FakeFacebook : IFacebookBackend
    {
        /// <summary>
        /// Holds login callbacks until Answer is called, which lets a test start several logins
        /// before any completes.
        /// </summary>
        private readonly Queue<Action<FacebookLoginResult>> mPending = new();
        public int Inits;
        public IReadOnlyList<string> Permissions = [];
        public string Query = "";

        public bool IsInitialized { get; private set; }

        public void Init(Action onInitComplete, Action<bool> onHideUnity)
        {
            Inits++;
            // Set before the callback runs, so code reacting to completion already sees an
            // initialised SDK.
            IsInitialized = true;
            onInitComplete();
        }

        public void ActivateApp() { }

        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> onResult)
        {
            Permissions = permissions;
            mPending.Enqueue(onResult);
        }

        /// <summary>
        /// Completes the oldest waiting login; Dequeue throws if none is waiting.
        /// </summary>
        public void Answer() =>
            mPending.Dequeue()(new FacebookLoginResult(true, "42", "tok", ["public_profile"], null, false, "{}"));

        public void LogOut() { }

        /// <summary>
        /// Replies at once with the picture address nested as picture, data, url, the shape the
        /// login code has to unwrap.
        /// </summary>
        public void GraphGet(string query, Action<IReadOnlyDictionary<string, object?>?> onResult)
        {
            Query = query;
            var data = new Dictionary<string, object?> { ["url"] = "http://p/1" };
            var picture = new Dictionary<string, object?> { ["data"] = data };
            onResult(new Dictionary<string, object?> { ["name"] = "Ann", ["picture"] = picture });
        }
    }

    private sealed class FakeDownloader : IPictureDownloader
    {
        public byte[]? Bytes;
        public int Calls;

        /// <summary>
        /// As an iterator, its body runs only when the enumerator is advanced, so Calls counts
        /// downloads really started. Null Bytes stands for a failure and is reported with the error
        /// "404".
        /// </summary>
        public IEnumerator Download(string url, Action<byte[]?, string?> done)
        {
            Calls++;
            done(Bytes, Bytes == null ? "404" : null);
            yield break;
        }
    }

    /// <summary>
    /// Plays several SDKs at once. Members that the tests check record their calls; the rest have
    /// empty bodies only to satisfy the interfaces.
    /// </summary>
    private sealed class FakeSdk : IAnalyticsBackend, IAnalyticsAccount, IAttributionBackend, IAdsBackend, IPushBackend, IUrlOpener
    {
        public readonly List<(string Name, IReadOnlyDictionary<string, object> Parameters)> Events = [];
        /// <summary>
        /// Account selection and level changes share one list, so their relative order can be
        /// asserted.
        /// </summary>
        public readonly List<string> AccountCalls = [];
        public readonly List<string> Tracked = [];
        public readonly List<string> PushCalls = [];
        public readonly List<string> Opened = [];
        public IAdsEvents? AdEvents;
        public bool VideoAvailable;
        public int VideosShown;
        public int InterstitialLoads;
        public int InterstitialsShown;
        public bool PushStopped;

        public void SetBackgroundTracking(bool on) { }
        public void Start(string appId, string channelId) { }

        public IAnalyticsAccount GetAccount(string accountId)
        {
            AccountCalls.Add("account " + accountId);
            // Returning itself as the account sends later SetLevel calls to the same AccountCalls
            // list.
            return this;
        }

        public void OnEvent(string eventId, IReadOnlyDictionary<string, object> parameters) => Events.Add((eventId, parameters));
        public void OnReward(double currencyAmount, string reason) { }
        public void OnUse(string item, int itemNumber) { }
        public void SetAccountType(int accountType) { }
        public void SetAccountName(string accountName) { }
        public void SetAge(int age) { }
        public void SetGameServer(string gameServer) { }
        public void SetGender(int gender) { }
        public void SetLevel(int level) => AccountCalls.Add("level " + level);

        public void TrackEvent(string eventName, IReadOnlyDictionary<string, string> values) =>
            Tracked.Add(eventName + " " + string.Join(",", values.Select(p => p.Key + "=" + p.Value)));

        /// <summary>
        /// Keeps the sink so tests can raise ad events by hand; the push Init below is a separate
        /// overload told apart by its parameters.
        /// </summary>
        public void Init(string appKey, IReadOnlyList<AdUnit> units, IAdsEvents events) => AdEvents = events;
        public bool IsRewardedVideoAvailable => VideoAvailable;
        public void ShowRewardedVideo() => VideosShown++;
        public void LoadBanner() { }
        public void DestroyBanner() { }
        public void LoadInterstitial() => InterstitialLoads++;
        public bool IsInterstitialReady { get; set; }
        public bool InterstitialReady { set => IsInterstitialReady = value; }
        public void ShowInterstitial() => InterstitialsShown++;
        public void SetPaused(bool paused) { }

        public void SetDebug(bool on) { }
        public void Init(string receiverName) { }
        public string? GetRegistrationId() => null;
        public bool IsPushStopped() => PushStopped;
        /// <summary>
        /// Only records the call and leaves PushStopped as the test set it.
        /// </summary>
        public void ResumePush() => PushCalls.Add("resume");
        public void RemoveLocalNotification(int id) => PushCalls.Add("remove " + id);

        /// <summary>
        /// The extras are left out of the record, so no test here checks them.
        /// </summary>
        public void AddLocalNotification(int builderId, string content, string title, int id, DateTime fireTime,
            IReadOnlyDictionary<string, string> extras) =>
            PushCalls.Add($"add {builderId} {content} {title} {id} {fireTime:yyyy-MM-ddTHH:mm:ss}");

        public void Open(string url) => Opened.Add(url);
    }
}
