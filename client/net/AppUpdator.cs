using System.Collections;
using Client.App;
using IM;
using Platform;

namespace Client.Net;

/// <summary>
/// A test of the update path: when it starts it asks the resource-list server for its list once, through the
/// client's HTTP requests and their certificate check, and logs the answer. The server is a setting
/// (<see cref="Server"/>); without one nothing is sent. What is logged is bounded, and the link is logged without any
/// user name or password it may carry.
/// </summary>
public sealed class AppUpdator : Component
{
    public const string RESOURCE_LIST = "resourcelist.php?plat=1&channel=1&ver=2.3.0.0.0";

    /// <summary>Characters of the answer that go to the log.</summary>
    public const int MAX_LOGGED_CHARS = 512;

    private static readonly HttpLimits LIMITS = new(1L << 20, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(20));

    /// <summary>The resource-list server's base link (http or https); empty: none.</summary>
    public static string Server
    {
        get => SERVER.Value;
        set => SERVER.Value = value;
    }

    private static readonly Platform.FlowStatic<string> SERVER = new("");

    /// <summary>The server this component asks: <see cref="Server"/> as it was when the component was made.</summary>
    public string ServerBase { get; set; } = Server;

    /// <summary>The last outcome, for the developer scene and its tests: null until the request ends.</summary>
    public string? Outcome { get; private set; }

    /// <summary>True once the request has ended (or there was none to make).</summary>
    public bool Done { get; private set; }

    /// <summary>The resource list's link under a server base, or null with the reason.</summary>
    public static string? ListLink(string server, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(server))
        {
            reason = "no resource-list server is set";
            return null;
        }
        string text = server.Trim();
        return WebLinks.Check(text.EndsWith('/') ? text + RESOURCE_LIST : text + "/" + RESOURCE_LIST, out reason);
    }

    /// <summary>Where the outcome shows in the debug GUI pass.</summary>
    public Platform.UI.UiRect Area { get; set; } = new(8, 8, 640, 60);

    protected override void Start() => StartCoroutine(Request());

    protected override void OnGUI()
    {
        Platform.UI.DebugGui.BeginArea(Area, box: true);
        Platform.UI.DebugGui.Label(Outcome ?? "AppUpdator: asking the resource-list server");
        Platform.UI.DebugGui.EndArea();
    }

    internal IEnumerator Request()
    {
        string? link = ListLink(ServerBase, out string reason);
        if (link == null)
        {
            Finish(LogLevel.Info, "AppUpdator: nothing sent: " + reason);
            yield break;
        }
        using HttpRequest request = HttpRequest.Get(link, null, LIMITS);
        while (!request.IsDone)
            yield return null;
        string shown = Shown(link);
        if (!request.Succeeded)
            Finish(LogLevel.Warning, $"AppUpdator: {shown} error:{Bounded(request.Error)} response code:{request.ResponseCode}");
        else
            Finish(LogLevel.Info, $"AppUpdator: {shown} response:{Bounded(request.Text)}");
    }

    private void Finish(LogLevel level, string line)
    {
        Outcome = line;
        Done = true;
        if (level == LogLevel.Warning)
            Logs.Common.Warning("{0}", line);
        else
            Logs.Common.Info("{0}", line);
    }

    /// <summary>The first <see cref="MAX_LOGGED_CHARS"/> characters, the rest counted.</summary>
    public static string Bounded(string? text)
    {
        text ??= "";
        return text.Length <= MAX_LOGGED_CHARS ? text : text[..MAX_LOGGED_CHARS] + $"... ({text.Length - MAX_LOGGED_CHARS} more)";
    }

    private static string Shown(string link)
    {
        var uri = new UriBuilder(link) { UserName = "", Password = "" };
        return uri.Uri.GetLeftPart(UriPartial.Path);
    }
}
