namespace Client.Net;

/// <summary>Holds one GET of a URL, started when the loader is made.</summary>
public sealed class WWWLoader
{
    private readonly string _url;
    private readonly HttpRequest _www;

    public WWWLoader(string url)
    {
        _url = url;
        _www = HttpRequest.Get(url);
    }

    public string Url => _url;

    public HttpRequest WWW => _www;
}
