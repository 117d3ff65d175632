namespace Client.Net;

/// <summary>Holds one GET of a URL, started when the loader is made.</summary>
public sealed class WWWLoader
{
    private readonly string _url;
    private readonly HttpRequest _www;

    /// <param name="limits">The request's bounds; the client's defaults without.</param>
    public WWWLoader(string url, HttpLimits? limits = null)
    {
        _url = url;
        _www = HttpRequest.Get(url, null, limits ?? HttpLimits.Default);
    }

    public string Url => _url;

    public HttpRequest WWW => _www;
}
