/*
 * Checks how GameServerAddress.Parse turns a settings text into a host and a port. Success returns
 * an address and empties the static LastError; a refusal returns null and leaves the reason there.
 * LastError belongs to the latest call, so each test reads it before parsing again.
 */
using LuaScript;

namespace Client.Tests.Net;

/// <summary>The game server's address from the settings: only a host and a port pass, nothing is taken raw.</summary>
public sealed class GameServerAddressTests
{
    /// <summary>
    /// Outer spaces are trimmed, a missing port becomes DEFAULT_PORT, and IPv6 brackets are removed
    /// from Host. The ports 1 and 65535 are the accepted limits.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:4100", "127.0.0.1", 4100)]
    [InlineData("  localhost:1 ", "localhost", 1)]
    [InlineData("race-1.example.com:65535", "race-1.example.com", 65535)]
    [InlineData("example.com", "example.com", GameServerAddress.DEFAULT_PORT)]
    [InlineData("[::1]:7000", "::1", 7000)]
    [InlineData("[fe80::1]", "fe80::1", GameServerAddress.DEFAULT_PORT)]
    public void AHostAndAPortPass(string text, string host, int port)
    {
        GameServerAddress address = Assert.IsType<GameServerAddress>(GameServerAddress.Parse(text));

        Assert.Equal((host, port), (address.Host, address.Port));
        Assert.Equal("", GameServerAddress.LastError);
        // The text form must parse back to itself, so ToString has to restore the brackets that
        // Host lacks.
        Assert.Equal(address.ToString(), GameServerAddress.Parse(address.ToString())!.ToString());
    }

    /// <summary>
    /// An IPv6 address needs brackets because in "::1:4100" the last group could be either address
    /// or port.
    /// </summary>
    [Theory]
    [InlineData(null, "no address")]
    [InlineData("   ", "no address")]
    [InlineData("127.0.0.1:0", "port")]
    [InlineData("127.0.0.1:65536", "port")]
    [InlineData("127.0.0.1:-1", "port")]
    [InlineData("127.0.0.1:+80", "port")]
    [InlineData("127.0.0.1:", "port")]
    [InlineData("127.0.0.1:4100x", "port")]
    [InlineData("::1:4100", "brackets")]
    [InlineData("[::1", "closing")]
    [InlineData("[::1]x", "':port'")]
    [InlineData("[127.0.0.1]:80", "IPv6")]
    [InlineData("http://example.com:80", "no scheme")]
    [InlineData("user@example.com:80", "no scheme")]
    [InlineData("example..com:80", "host name")]
    [InlineData("-example.com:80", "host name")]
    [InlineData("exa mple.com:80", "space")]
    [InlineData("example.com:80\n--exec", "space")]
    [InlineData("ex\u0000ample:80", "control")]
    [InlineData("under_score.com:80", "host name")]
    [InlineData("a/b:80", "no scheme")]
    public void AnythingElseIsRefusedSayingWhy(string? text, string why)
    {
        Assert.Null(GameServerAddress.Parse(text));
        Assert.Contains(why, GameServerAddress.LastError);
    }

    [Fact]
    public void AnOverlongAddressIsRefused()
    {
        // Letters and port are valid by themselves, so the length is what gets reported.
        Assert.Null(GameServerAddress.Parse(new string('a', 300) + ":80"));
        Assert.Contains("too long", GameServerAddress.LastError);
    }
}
