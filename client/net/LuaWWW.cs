using System.Collections;
using Client.App;
using Client.Net;
using IM;

namespace LuaScript;

public delegate void RequestResult(string? content, bool succeeded);

/// <summary>An HTTP GET for a script; the response text comes back through the callback on the main thread.</summary>
public sealed class LuaWWW
{
    private readonly RequestResult? mCallback;
    private readonly string mLink;

    public LuaWWW(string link, RequestResult? callback)
    {
        mLink = link;
        mCallback = callback;
    }

    /// <summary>Starts the request as a frame task on the script host.</summary>
    public void Load() => LuaManager.Instance.StartCoroutine(Request());

    /// <summary>The frame task: waits for the GET, then calls back with (text, true) or, after logging, (null, false).</summary>
    internal IEnumerator Request()
    {
        // The link is script text: only web links leave the client (a file link would read a local file).
        if (WebLinks.Check(mLink, out string reason) == null)
        {
            LogManager.Common.Error("Lua WWW request link:{0}, refused: {1}", mLink, reason);
            mCallback?.Invoke(null, false);
            yield break;
        }
        using var request = HttpRequest.Get(mLink, null, HttpLimits.Default);
        while (!request.IsDone)
            yield return null;

        if (!request.Succeeded)
        {
            LogManager.Common.Error("Lua WWW request link:{0}, error:{1}, response code:{2}, content:{3}",
                mLink, request.Error, request.ResponseCode, request.Text);
            mCallback?.Invoke(null, false);
            yield break;
        }

        mCallback?.Invoke(request.Text, true);
    }
}
