using System.Globalization;

namespace LuaScript;

/// <summary>
/// The game server that online play connects to, as the scripts keep it in their settings: "host:port" ("[v6]:port"
/// for an IPv6 literal; a host alone takes <see cref="DEFAULT_PORT"/>). A stored text is checked here before any
/// connection sees it: a host name or IP literal and a port of 1 to 65535, nothing else.
/// </summary>
public sealed class GameServerAddress
{
    public const string DEFAULT_HOST = "127.0.0.1";
    public const int DEFAULT_PORT = 4100;

    /// <summary>Environment variable that overrides the stored setting (a test's server on a free port).</summary>
    public const string VARIABLE = "GAME_SERVER";

    private const int MAX_LENGTH = 261;

    private GameServerAddress(string host, int port)
    {
        Host = host;
        Port = port;
    }

    public string Host { get; }

    public int Port { get; }

    /// <summary>A RaceServer on this machine at its default port.</summary>
    public static string Default => DEFAULT_HOST + ":" + DEFAULT_PORT.ToString(CultureInfo.InvariantCulture);

    /// <summary>The address the environment sets, empty when it sets none.</summary>
    public static string Override => Environment.GetEnvironmentVariable(VARIABLE)?.Trim() ?? "";

    /// <summary>Why the last <see cref="Parse"/> refused its text; empty after one that did not.</summary>
    public static string LastError { get; private set; } = "";

    public override string ToString() =>
        (Host.Contains(':', StringComparison.Ordinal) ? "[" + Host + "]" : Host) + ":" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The address in <paramref name="text"/>, or null with <see cref="LastError"/> saying what is wrong.</summary>
    public static GameServerAddress? Parse(string? text)
    {
        LastError = "";
        string value = text?.Trim() ?? "";
        if (value.Length == 0)
            return Refuse("no address");
        if (value.Length > MAX_LENGTH)
            return Refuse("the address is too long");
        foreach (char c in value)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
                return Refuse("the address has a space or a control character");
            if (c is '/' or '@' or '?' or '#' or '\\')
                return Refuse("only a host and a port, no scheme, user or path");
        }

        string host;
        string? port = null;
        if (value[0] == '[')
        {
            int close = value.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
                return Refuse("an IPv6 address needs its closing ']'");
            host = value[1..close];
            string rest = value[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                    return Refuse("only ':port' may follow ']'");
                port = rest[1..];
            }
            if (Uri.CheckHostName(host) != UriHostNameType.IPv6)
                return Refuse("'" + host + "' is not an IPv6 address");
        }
        else
        {
            int colon = value.IndexOf(':', StringComparison.Ordinal);
            if (colon >= 0 && value.IndexOf(':', colon + 1) >= 0)
                return Refuse("write an IPv6 address in brackets: [address]:port");
            host = colon >= 0 ? value[..colon] : value;
            port = colon >= 0 ? value[(colon + 1)..] : null;
            if (!IsHostName(host))
                return Refuse("'" + host + "' is not a host name or an IPv4 address");
        }

        int number = DEFAULT_PORT;
        if (port != null && (port.Length is 0 or > 5 || !port.All(char.IsAsciiDigit)
            || !int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out number) || number is < 1 or > 65535))
            return Refuse("the port must be a number from 1 to 65535");
        return new GameServerAddress(host, number);
    }

    // Letters, digits and inner hyphens in dot-separated labels of 1 to 63 (an IPv4 literal is such a name too).
    private static bool IsHostName(string host)
    {
        if (host.Length is 0 or > 253)
            return false;
        foreach (string label in host.Split('.'))
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-')
                return false;
            foreach (char c in label)
                if (!char.IsAsciiLetterOrDigit(c) && c != '-')
                    return false;
        }
        return true;
    }

    private static GameServerAddress? Refuse(string why)
    {
        LastError = why;
        return null;
    }
}
