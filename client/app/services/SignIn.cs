using System.Collections;
using System.Globalization;
using System.Text;
using Client.Net;
using Platform;

namespace Client.App;

/// <summary>What the Facebook SDK reports of a login.</summary>
/// <param name="Permissions">The granted read permissions.</param>
/// <param name="Error">The SDK's error text, or null.</param>
/// <param name="RawResult">The SDK's raw answer, for the log; never holds the token.</param>
public sealed record FacebookLoginResult(
    bool LoggedIn,
    string UserId,
    string AccessToken,
    IReadOnlyList<string> Permissions,
    string? Error,
    bool Cancelled,
    string RawResult);

/// <summary>The Facebook SDK as the client uses it. Its answers arrive on the main thread.</summary>
public interface IFacebookBackend
{
    bool IsInitialized { get; }

    /// <param name="onInitComplete">Called once initialisation has ended, successfully or not.</param>
    /// <param name="onHideUnity">Called with false while the SDK's screen hides the game, true when it is back.</param>
    void Init(Action onInitComplete, Action<bool> onHideUnity);

    void ActivateApp();

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> onResult);

    void LogOut();

    /// <summary>A Graph API GET; the answer's result dictionary, or null when the request failed.</summary>
    void GraphGet(string query, Action<IReadOnlyDictionary<string, object?>?> onResult);
}

/// <summary>Where no Facebook SDK exists: never initialised, every login answered as failed.</summary>
public sealed class UnavailableFacebookBackend : IFacebookBackend
{
    public const string NOT_AVAILABLE = "Facebook login is not available on this platform";

    public static readonly UnavailableFacebookBackend Instance = new();

    public bool IsInitialized => false;

    public void Init(Action onInitComplete, Action<bool> onHideUnity) => onInitComplete();

    public void ActivateApp() { }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> onResult) =>
        onResult(new FacebookLoginResult(false, string.Empty, string.Empty, [], NOT_AVAILABLE, false, string.Empty));

    public void LogOut() { }

    public void GraphGet(string query, Action<IReadOnlyDictionary<string, object?>?> onResult) => onResult(null);
}

/// <summary>Fetches a picture's bytes; <c>done</c> gets the bytes, or null and the error.</summary>
public interface IPictureDownloader
{
    IEnumerator Download(string url, Action<byte[]?, string?> done);
}

/// <summary>Downloads over HTTP as a frame task.</summary>
public sealed class HttpPictureDownloader : IPictureDownloader
{
    public static readonly HttpPictureDownloader Instance = new();

    public IEnumerator Download(string url, Action<byte[]?, string?> done)
    {
        using HttpRequest request = HttpRequest.Get(url, null, HttpLimits.Default);
        yield return request.Wait();
        if (request.Succeeded && request.Data != null)
            done(request.Data, null);
        else
            done(null, request.Error ?? "no data");
    }
}

/// <summary>
/// Facebook login, the profile query and a cache of profile pictures in the data folder. A picture once downloaded
/// is served from its cache file at every later request for the same URL; the cache is never cleared. The access
/// token is only handed to the login callback, never logged or stored.
/// </summary>
public sealed class FacebookManager : ComponentSingleton<FacebookManager>
{
    public const string PROFILE_QUERY = "me?fields=id,name,picture";
    public const string FALLBACK_BUNDLE = "ui_common";
    public const string FALLBACK_PICTURE = "ty_qy_1";

    private static readonly string[] READ_PERMISSIONS = ["public_profile", "email"];

    /// <summary>The pending sign-in callback: user id, display name, picture URL, access token.</summary>
    public Action<string, string, string, string>? UserAction;

    private static readonly FlowStatic<IFacebookBackend> BACKEND = new(UnavailableFacebookBackend.Instance);

    /// <summary>The SDK; set before the first use of the instance.</summary>
    public static IFacebookBackend Backend
    {
        get => BACKEND.Value;
        set => BACKEND.Value = value;
    }

    private static readonly FlowStatic<IPictureDownloader> DOWNLOADER = new(HttpPictureDownloader.Instance);

    public static IPictureDownloader Downloader
    {
        get => DOWNLOADER.Value;
        set => DOWNLOADER.Value = value;
    }

    private static readonly FlowStatic<string?> CACHE_FOLDER = new(null);

    /// <summary>Where cached pictures go; null uses the app's data folder.</summary>
    public static string? CacheFolder
    {
        get => CACHE_FOLDER.Value;
        set => CACHE_FOLDER.Value = value;
    }

    private static readonly FlowStatic<Func<RawAsset?>> FALLBACK_PICTURE_LOADER = new(() =>
        GameAssetManager.Instance.LoadAsset<RawAsset>(FALLBACK_BUNDLE, FALLBACK_PICTURE));

    /// <summary>The picture delivered when a download fails; the bundle's one unless set.</summary>
    public static Func<RawAsset?> FallbackPicture
    {
        get => FALLBACK_PICTURE_LOADER.Value;
        set => FALLBACK_PICTURE_LOADER.Value = value;
    }

    public override void Init()
    {
        if (Backend.IsInitialized)
            Backend.ActivateApp();
        else
            Backend.Init(OnInitComplete, OnHideUnity);
    }

    public void Facebook_Login() => Backend.LogInWithReadPermissions(READ_PERMISSIONS, OnLogin);

    public void Facebook_Logout() => Backend.LogOut();

    /// <summary>Delivers the picture at <paramref name="url"/> to <paramref name="act"/> once, from the cache when it
    /// holds it, else by download.</summary>
    public void SetFileImage(string url, Action<RawAsset?> act)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (File.Exists(CachePath(url)))
            LocalLoad(url, act);
        else
            DownLoad(url, act);
    }

    public void DownLoad(string url, Action<RawAsset?> act) => StartCoroutine(DownloadTask(url, act));

    public void LocalLoad(string url, Action<RawAsset?> act) => StartCoroutine(LocalLoadTask(url, act));

    public void SaveUrl(string url) { }

    /// <summary>The cache file's name: a 32-bit hash of the URL in decimal, the same in every run.</summary>
    public static string CacheKey(string url)
    {
        // FNV-1a over the UTF-16 units.
        uint hash = 2166136261;
        foreach (char c in url)
        {
            hash ^= c;
            hash *= 16777619;
        }
        return unchecked((int)hash).ToString(CultureInfo.InvariantCulture);
    }

    public static string CachePath(string url) => (CacheFolder ?? DataFolder()) + "/" + CacheKey(url);

    private void OnInitComplete()
    {
        if (Backend.IsInitialized)
        {
            Backend.ActivateApp();
            EngineLog.Log("facebook init succed");
        }
        else
        {
            EngineLog.Log("Failed to Initialize the Facebook SDK");
        }
    }

    private void OnHideUnity(bool isGameShown) => Time.TimeScale = isGameShown ? 1 : 0;

    private void OnLogin(FacebookLoginResult result)
    {
        if (!result.LoggedIn)
        {
            EngineLog.Log("User cancelled login");
            if (!string.IsNullOrEmpty(result.Error))
                EngineLog.Log("Error Response:" + result.Error);
            else if (result.Cancelled)
                EngineLog.Log("Cancelled Response:" + result.RawResult);
            else if (string.IsNullOrEmpty(result.RawResult))
                EngineLog.Log("Empty Response");
            else
                EngineLog.Log("Success Response:" + result.RawResult);
            return;
        }
        EngineLog.Log("Facebook Login Success");
        EngineLog.Log(result.UserId);
        foreach (string permission in result.Permissions)
            EngineLog.Log(permission);
        Backend.GraphGet(PROFILE_QUERY, answer => OnProfile(result, answer));
    }

    private void OnProfile(FacebookLoginResult login, IReadOnlyDictionary<string, object?>? answer)
    {
        if (answer == null ||
            !answer.TryGetValue("picture", out object? picture) || picture is not IReadOnlyDictionary<string, object?> pictureDict ||
            !pictureDict.TryGetValue("data", out object? data) || data is not IReadOnlyDictionary<string, object?> dataDict ||
            !dataDict.TryGetValue("url", out object? url) || url is not string pictureUrl ||
            !answer.TryGetValue("name", out object? name) || name is not string displayName)
            return;
        Action<string, string, string, string>? action = UserAction;
        UserAction = null;
        action?.Invoke(login.UserId, displayName, pictureUrl, login.AccessToken);
    }

    private static IEnumerator LocalLoadTask(string url, Action<RawAsset?> act)
    {
        string path = CachePath(url);
        byte[] bytes = File.ReadAllBytes(path);
        EngineLog.Log("getting local image:");
        act(new RawAsset(CacheKey(url), bytes));
        yield break;
    }

    private static IEnumerator DownloadTask(string url, Action<RawAsset?> act)
    {
        byte[]? bytes = null;
        string? error = null;
        yield return Downloader.Download(url, (b, e) => (bytes, error) = (b, e));
        if (bytes == null)
        {
            EngineLog.LogWarning("picture download failed: " + error);
            act(FallbackPicture());
            yield break;
        }
        string path = CachePath(url);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        EngineLog.Log("downloading new m_sprite:");
        act(new RawAsset(CacheKey(url), bytes));
    }

    private static string DataFolder() =>
        GameAssetManager.HasInstance ? GameAssetManager.Instance.DataPath : Path.Combine(AppContext.BaseDirectory, "data");
}

/// <summary>An Apple ID sign-in's credential.</summary>
/// <param name="IsAppleIdCredential">False for other credential kinds (such as a stored password).</param>
public sealed record AppleCredential(bool IsAppleIdCredential, string User, byte[]? IdentityToken);

public readonly record struct AppleAuthError(int Code, string Message);

/// <summary>The Sign in with Apple SDK's authorisation manager.</summary>
public interface IAppleAuthManager
{
    /// <summary>Delivers pending answers; called once per frame.</summary>
    void Update();

    void QuickLogin(Action<AppleCredential> onSuccess, Action<AppleAuthError> onError);

    void LoginWithAppleId(int loginOptions, Action<AppleCredential> onSuccess, Action<AppleAuthError> onError);
}

/// <summary>Makes the authorisation manager, or answers null where the platform has no Sign in with Apple.</summary>
public interface IAppleSignInBackend
{
    IAppleAuthManager? CreateManager();
}

public sealed class UnavailableAppleSignInBackend : IAppleSignInBackend
{
    public static readonly UnavailableAppleSignInBackend Instance = new();

    public IAppleAuthManager? CreateManager() => null;
}

/// <summary>Sign in with Apple. The identity token goes only to the callback.</summary>
public sealed class AppleSignIn : ComponentSingleton<AppleSignIn>
{
    public const string NOT_SUPPORTED = "Platform Is Not Supported!";
    public const string NOT_APPLE_ID = "appleIdCredential is null!";
    public const int CANCELED_CODE = 1001;

    /// <summary>Full name and e-mail.</summary>
    private const int LOGIN_OPTIONS = 3;

    private IAppleAuthManager? mAppleAuthManager;
    private bool mStarted;

    private static readonly FlowStatic<IAppleSignInBackend> BACKEND = new(UnavailableAppleSignInBackend.Instance);

    public static IAppleSignInBackend Backend
    {
        get => BACKEND.Value;
        set => BACKEND.Value = value;
    }

    public void AttemptQuickLogin()
    {
        EnsureManager();
        mAppleAuthManager?.QuickLogin(
            credential =>
            {
                if (credential.IsAppleIdCredential)
                    EngineLog.LogWarning("AppleLogin 1:" + credential.User);
            },
            error => EngineLog.LogFormat(EngineLogType.Warning, "AppleLogin 2:{0}|{1}", error.Code, error.Message));
    }

    /// <summary>Calls back (ok, user id or error text, identity token, nickname); a user's cancel calls nothing.</summary>
    public void SignInWithApple(Action<bool, string, string, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureManager();
        if (mAppleAuthManager == null)
        {
            callback(false, NOT_SUPPORTED, string.Empty, string.Empty);
            return;
        }
        mAppleAuthManager.LoginWithAppleId(LOGIN_OPTIONS,
            credential =>
            {
                if (!credential.IsAppleIdCredential)
                {
                    callback(false, NOT_APPLE_ID, string.Empty, string.Empty);
                    return;
                }
                EngineLog.LogWarning("AppleLogin 3:" + credential.User);
                string token = credential.IdentityToken == null ? string.Empty : Encoding.UTF8.GetString(credential.IdentityToken);
                callback(true, credential.User, token, "NickName");
            },
            error =>
            {
                EngineLog.LogFormat(EngineLogType.Warning, "AppleLogin 4:{0}|{1}", error.Code, error.Message);
                if (error.Code != CANCELED_CODE)
                    callback(false, string.Format(CultureInfo.InvariantCulture, "{0}|{1}", error.Code, error.Message),
                        string.Empty, string.Empty);
            });
    }

    protected override void Start() => EnsureManager();

    protected override void Update() => mAppleAuthManager?.Update();

    // A call in the frame of creation comes before Start.
    private void EnsureManager()
    {
        if (mStarted)
            return;
        mStarted = true;
        mAppleAuthManager = Backend.CreateManager();
    }
}
