namespace Client.Net;

/// <summary>Holds one GET of a URL, started when the loader is made.</summary>
public sealed class WWWLoader
{
    private readonly string mUrl;
    private readonly HttpRequest mWww;

    /// <param name="limits">The request's bounds; the client's defaults without.</param>
    public WWWLoader(string url, HttpLimits? limits = null)
    {
        mUrl = url;
        mWww = HttpRequest.Get(url, null, limits ?? HttpLimits.Default);
    }

    public string Url => mUrl;

    public HttpRequest WWW => mWww;
}
