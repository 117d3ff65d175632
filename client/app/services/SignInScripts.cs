using System.Security.Cryptography;
using System.Text;
using Client.App;
using Platform;

namespace LuaScript;

/// <summary>The scripts' way to the sign-in services.</summary>
public static class SdkLoginUtils
{
    /// <summary>Kept for the scripts; nothing uses it.</summary>
    public static Action<string, string, string, string>? applecal;

    public static void Log(string msg) => EngineLog.Log("sdk for login -- " + msg);

    /// <summary>Makes sure the Facebook service exists; creating it initialises the SDK.</summary>
    public static void SInit() => _ = FacebookManager.Instance;

    /// <summary>Starts a Facebook login; a later call replaces a callback still pending. A failed or cancelled login
    /// is only logged.</summary>
    public static void SLogin(Action<string, string, string, string> act)
    {
        FacebookManager manager = FacebookManager.Instance;
        manager.UserAction = act;
        manager.Facebook_Login();
    }

    public static void SLogout() => FacebookManager.Instance.Facebook_Logout();

    public static void AppleLogin(Action<string, string, string, string> act) { }

    public static void OnLogin(bool ok, string userId, string token, string fullName) { }

    public static bool CanAppleLogin() => false;

    public static void AppleLogout() { }
}

/// <summary>Sign-in kinds and results for the scripts, and the device identifier.</summary>
public sealed class Authorizer : Component
{
    public enum Platform
    {
        None = 0,
        QQ = 1,
        WeChat = 2,
        Guest = 3,
        Facebook = 4,
        AppleID = 5,
    }

    public record struct AuthorizeResult(string OpenID, string Token, string RefreshToken, string Nickname, string IconUrl);

    public delegate void AuthorizeCallback(Platform platform, bool succeeded, AuthorizeResult result);

    /// <summary>Declared for the scripts; the client neither sets nor calls it.</summary>
    public AuthorizeCallback? _resultCallback;

    /// <summary>A stable identifier of this device: a digest of the machine and user names, so neither is exposed.</summary>
    public static string GetUserPhoneId()
    {
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName));
        return Convert.ToHexStringLower(digest.AsSpan(0, 20));
    }

    public void RequestLocalNotification() { }
}
