using System.Diagnostics.CodeAnalysis;
using System.Net;

namespace Client.Net;

/// <summary>Turns the host text a script hands to a connection into the one address the socket connects to.</summary>
public static class HostAnalyzer
{
    /// <summary>
    /// An IPv4 or IPv6 literal is taken as it is; any other text is resolved and its first address used.
    /// Blocks during name resolution. False on any failure, a name without addresses included.
    /// </summary>
    public static bool AnalyzeHost(string host, [NotNullWhen(true)] out IPAddress? address)
        => AnalyzeHost(host, out address, Dns.GetHostAddresses);

    internal static bool AnalyzeHost(string host, [NotNullWhen(true)] out IPAddress? address,
        Func<string, IPAddress[]> resolve)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(host))
            return false;
        if (IPAddress.TryParse(host, out var literal))
        {
            address = literal;
            return true;
        }

        try
        {
            var addresses = resolve(host);
            if (addresses.Length == 0)
                return false;
            address = addresses[0];
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
