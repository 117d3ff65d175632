using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RaceServer;

/// <summary>
/// What the server runs with: a settings file (JSON, the property names below in camel case) read first, then
/// the command-line options over it. Every value is checked before the server opens a socket.
/// </summary>
public sealed class ServerSettings
{
    public const string DEFAULT_SETTINGS_FILE = "race-server.json";
    public const string DEFAULT_KEY_FILE = "race-server-key.pem";

    /// <summary>The client's initial scrambling key; both ends must start from the same one.</summary>
    public const uint CLIENT_INITIAL_KEY = 0x5A3C96E1;

    /// <summary>Address the TCP listener and the UDP socket bind to.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>TCP and UDP port; 0 takes a free port (the first line of stdout names it).</summary>
    public int Port { get; set; } = 4100;

    /// <summary>Address and port told to clients as the race server's; empty: the bound ones. A relay or NAT in
    /// front of the server sets them.</summary>
    public string AdvertiseHost { get; set; } = "";

    public int AdvertisePort { get; set; }

    /// <summary>Human players per match: 2 (one on one), or 1 (against a computer player the client drives).</summary>
    public int PlayersPerMatch { get; set; } = 2;

    /// <summary>Random seed of every match; 0 draws one per match.</summary>
    public uint Seed { get; set; }

    /// <summary>Length of a match's clock in seconds, told to clients in the match's <c>remain_tick</c>.</summary>
    public int MatchSeconds { get; set; } = 90;

    /// <summary>Seconds past the clock (overtime, end shows) after which the server ends a match that its
    /// clients have not ended.</summary>
    public int OvertimeSeconds { get; set; } = 90;

    /// <summary>Matches played at once; players beyond wait in matchmaking.</summary>
    public int MaxMatches { get; set; } = 50;

    /// <summary>Seconds a player waits in matchmaking before it fails.</summary>
    public int MatchmakingSeconds { get; set; } = 120;

    /// <summary>Seconds from a match found to its begin; players still loading then join late.</summary>
    public int LoadingSeconds { get; set; } = 60;

    /// <summary>Seconds without a frame after which a connection, or a seat of a match, counts as gone.</summary>
    public int IdleSeconds { get; set; } = 20;

    public uint SceneId { get; set; } = 1;

    public uint GroundId { get; set; } = 1;

    public uint RaceType { get; set; }

    /// <summary>Turns per second of every match; the clients follow a rate above 30 by playing faster (tests).</summary>
    public int TurnRate { get; set; } = 30;

    /// <summary>Turns a second of the match clock: a turn is that much of play whatever the rate it is sent at.</summary>
    public const int CLOCK_TURNS_PER_SECOND = 30;

    /// <summary>Most turns one turn datagram carries; the rest follow once the client confirms.</summary>
    public int MaxTurnsPerDatagram { get; set; } = 64;

    /// <summary>Largest frame body accepted from a client.</summary>
    public int MaxBodyBytes { get; set; } = 64 * 1024;

    public int MaxConnections { get; set; } = 1000;

    /// <summary>Connections one address may hold at once, so one peer cannot fill the server.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>Connections whose handshake has not completed, in all and from one address: the handshake's key
    /// work is the costly step, and a connection that never completes it holds a place.</summary>
    public int MaxPendingHandshakes { get; set; } = 64;

    public int MaxPendingHandshakesPerAddress { get; set; } = 8;

    /// <summary>Seconds a connection has for its handshake.</summary>
    public int HandshakeSeconds { get; set; } = 5;

    /// <summary>The initial scrambling key shared with the clients (a protocol constant, kept as a setting).</summary>
    public uint InitialKey { get; set; } = CLIENT_INITIAL_KEY;

    /// <summary>The server's RSA key (PKCS#8 PEM); made on first run when absent.</summary>
    public string KeyFile { get; set; } = DEFAULT_KEY_FILE;

    /// <summary>Request ids answered with an operation confirmation after they are handled.</summary>
    public uint[] ConfirmIds { get; set; } = [513, 515, 563, 1536, 1538, 1541, 1552, 3312];

    /// <summary>The function switches sent after sign-in, as pairs of function id and value (1 on, 0 off); function 1
    /// is the match-start welfare.</summary>
    public uint[][] Functions { get; set; } = [[FUNCTION_WELFARE, 1]];

    /// <summary>The shop offers made when a match is found, while function 1 is on (none: no offer).</summary>
    public uint[] WelfareShops { get; set; } = [1];

    public const uint FUNCTION_WELFARE = 1;

    /// <summary>Exit once this many matches have ended; 0 runs until stopped.</summary>
    public int ExitAfterMatches { get; set; }

    /// <summary>Also write the log to this file; empty: standard error only.</summary>
    public string LogFile { get; set; } = "";

    public bool Verbose { get; set; }

    [JsonIgnore]
    public string? SettingsFile { get; private set; }

    private static readonly JsonSerializerOptions JSON = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public const string USAGE = """
        usage: RaceServer [--settings FILE] [--port N] [--host ADDRESS] [--advertise HOST[:PORT]] [--players 1|2]
                          [--seed N] [--match-seconds N] [--overtime-seconds N] [--matches N] [--matchmaking-seconds N]
                          [--loading-seconds N] [--idle-seconds N] [--scene N] [--ground N] [--race-type N] [--turn-rate N]
                          [--per-address N] [--handshakes N] [--handshakes-per-address N]
                          [--key-file FILE] [--exit-after N] [--log FILE] [--verbose]
        """;

    /// <summary>Reads the settings file (the one named by --settings, else race-server.json when present), then the options.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out ServerSettings settings, out string error)
    {
        settings = new ServerSettings();
        error = "";
        string? file = null;
        for (int i = 0; i < args.Count; i++)
            if (args[i] == "--settings")
            {
                if (i + 1 >= args.Count)
                {
                    error = "--settings needs a file";
                    return false;
                }
                file = args[i + 1];
            }
        bool named = file != null;
        file ??= DEFAULT_SETTINGS_FILE;
        if (File.Exists(file))
        {
            try
            {
                settings = JsonSerializer.Deserialize<ServerSettings>(File.ReadAllText(file), JSON) ?? new ServerSettings();
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                error = file + ": " + e.Message;
                return false;
            }
            settings.SettingsFile = Path.GetFullPath(file);
        }
        else if (named)
        {
            error = file + ": no such settings file";
            return false;
        }

        for (int i = 0; i < args.Count; i++)
        {
            string option = args[i];
            if (option == "--verbose")
            {
                settings.Verbose = true;
                continue;
            }
            if (i + 1 >= args.Count)
            {
                error = option + " needs a value";
                return false;
            }
            string value = args[++i];
            try
            {
                switch (option)
                {
                    case "--settings": break;
                    case "--port": settings.Port = Int(value); break;
                    case "--host": settings.Host = value; break;
                    case "--advertise":
                        int colon = value.LastIndexOf(':');
                        if (colon > 0 && !value.EndsWith(']'))
                        {
                            settings.AdvertiseHost = value[..colon];
                            settings.AdvertisePort = Int(value[(colon + 1)..]);
                        }
                        else
                            settings.AdvertiseHost = value;
                        break;
                    case "--players": settings.PlayersPerMatch = Int(value); break;
                    case "--seed": settings.Seed = uint.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--match-seconds": settings.MatchSeconds = Int(value); break;
                    case "--overtime-seconds": settings.OvertimeSeconds = Int(value); break;
                    case "--matches": settings.MaxMatches = Int(value); break;
                    case "--matchmaking-seconds": settings.MatchmakingSeconds = Int(value); break;
                    case "--loading-seconds": settings.LoadingSeconds = Int(value); break;
                    case "--idle-seconds": settings.IdleSeconds = Int(value); break;
                    case "--scene": settings.SceneId = uint.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--ground": settings.GroundId = uint.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--race-type": settings.RaceType = uint.Parse(value, CultureInfo.InvariantCulture); break;
                    case "--turn-rate": settings.TurnRate = Int(value); break;
                    case "--per-address": settings.MaxConnectionsPerAddress = Int(value); break;
                    case "--handshakes": settings.MaxPendingHandshakes = Int(value); break;
                    case "--handshakes-per-address": settings.MaxPendingHandshakesPerAddress = Int(value); break;
                    case "--key-file": settings.KeyFile = value; break;
                    case "--exit-after": settings.ExitAfterMatches = Int(value); break;
                    case "--log": settings.LogFile = value; break;
                    default:
                        error = "unknown option " + option;
                        return false;
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                error = option + ": not a number: \"" + value + "\"";
                return false;
            }
        }
        error = settings.Check() ?? "";
        return error.Length == 0;
    }

    private static int Int(string value) => int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>The first problem of the values, or null.</summary>
    public string? Check()
    {
        if (!IPAddress.TryParse(Host, out _))
            return "host must be an IP address: \"" + Host + "\"";
        if (Port is < 0 or > 65535)
            return "port must be 0 to 65535";
        if (AdvertisePort is < 0 or > 65535)
            return "advertised port must be 0 to 65535";
        if (PlayersPerMatch is < 1 or > 2)
            return "players per match must be 1 or 2";
        if (MatchSeconds is < 1 or > 3600)
            return "match seconds must be 1 to 3600";
        if (OvertimeSeconds is < 0 or > 3600)
            return "overtime seconds must be 0 to 3600";
        if (MaxMatches is < 1 or > 10000)
            return "matches at once must be 1 to 10000";
        if (MatchmakingSeconds < 1 || LoadingSeconds < 1 || IdleSeconds < 1)
            return "matchmaking, loading and idle seconds must be at least 1";
        if (TurnRate is < 1 or > 450)
            return "turn rate must be 1 to 450";
        if (MaxTurnsPerDatagram is < 1 or > 256)
            return "turns per datagram must be 1 to 256";
        if (MaxBodyBytes is < 64 or > 16 << 20)
            return "largest body must be 64 bytes to 16 MiB";
        if (MaxConnections < 1)
            return "connections must be at least 1";
        if (MaxConnectionsPerAddress < 1 || MaxPendingHandshakes < 1 || MaxPendingHandshakesPerAddress < 1)
            return "connections and handshakes per address and in progress must be at least 1";
        if (HandshakeSeconds < 1)
            return "handshake seconds must be at least 1";
        if (string.IsNullOrWhiteSpace(KeyFile))
            return "a key file is needed";
        if (ExitAfterMatches < 0)
            return "exit-after must not be negative";
        if (Functions.Any(f => f.Length != 2))
            return "each function is a pair of id and value";
        if (WelfareShops.Length > 64)
            return "at most 64 welfare shops";
        return null;
    }

    /// <summary>The key file's path: relative paths are taken from the settings file's folder, else the working folder.</summary>
    public string KeyPath => Path.IsPathRooted(KeyFile) || SettingsFile == null
        ? Path.GetFullPath(KeyFile)
        : Path.Combine(Path.GetDirectoryName(SettingsFile)!, KeyFile);
}
