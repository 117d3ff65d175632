using Google.Protobuf;
using Net.Message;
using RaceServer;

namespace RaceServer.Tests;

/// <summary>
/// A server with two running matches: (a, b) stands for the players who must not notice anything, (c, d) is where
/// the seat-level bad inputs go.
/// </summary>
public sealed class TwoMatches : IDisposable
{
    private uint mLastTurnA;

    public TwoMatches()
    {
        // These bare clients never ping: nothing may drop them for being quiet while the table runs.
        Server = new TestServer(s =>
        {
            s.MatchSeconds = 600;
            s.IdleSeconds = 600;
        });
        A = new RawClient(Server.Port);
        B = new RawClient(Server.Port);
        C = new RawClient(Server.Port);
        D = new RawClient(Server.Port);
        (RawClient client, string name)[] players = [(A, "a"), (B, "b"), (C, "c"), (D, "d")];
        foreach ((RawClient client, string name) in players)
            client.SignIn(name);
        foreach ((RawClient first, RawClient second) in new[] { (A, B), (C, D) })
        {
            first.Send(MessageID.RaceEnterMatchRace, new MessageRaceEnterMatchRace());
            second.Send(MessageID.RaceEnterMatchRace, new MessageRaceEnterMatchRace());
            foreach (RawClient client in new[] { first, second })
            {
                MessageRaceMatchCompleted found = client.Expect(MessageID.RaceMatchCompleted, MessageRaceMatchCompleted.Parser);
                if (client == C)
                {
                    VerifyCodeC = found.VerifyCode;
                    SlotC = found.SideA.Concat(found.SideB).Single(f => f.RoleId == C.RoleId).Index;
                }
                client.Send(MessageID.RaceTryBeginRace, new MessageRaceTryBeginRace { VerifyCode = found.VerifyCode, RoleId = client.RoleId });
                ulong token = client.Expect(MessageID.RaceBeginRace, MessageRaceBeginRace.Parser).Token;
                if (client == A)
                    TokenA = token;
                if (client == C)
                    TokenC = token;
            }
            first.Send(MessageID.RaceLoadingCompleted, new MessageRaceLoadingCompleted());
            second.Send(MessageID.RaceLoadingCompleted, new MessageRaceLoadingCompleted());
            first.Expect(MessageID.RaceBegan, MessageRaceBegan.Parser);
        }
        UdpA = new RawUdp(Server.Port);
        UdpA.Send(TokenA, MessageID.UdpEnableTest, new MessageUdpEnableTest());
    }

    internal TestServer Server { get; }
    internal RawClient A { get; }
    internal RawClient B { get; }
    internal RawClient C { get; }
    internal RawClient D { get; }
    internal RawUdp UdpA { get; }
    internal ulong TokenA { get; }
    internal ulong TokenC { get; }
    internal ulong VerifyCodeC { get; }

    /// <summary>C's slot: which of its match's two slots follows the order the server read the entries in.</summary>
    internal uint SlotC { get; }

    /// <summary>Player a still gets new turns over UDP.</summary>
    internal void AssertMatchOfAGoesOn()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < RawClient.Timeout)
        {
            List<Frame>? frames = UdpA.Receive();
            Assert.NotNull(frames);
            uint latest = frames.Where(f => f.Id == MessageID.RaceTurn)
                .SelectMany(f => MessageRaceTurn.Parser.ParseFrom(f.Body).Turns).Select(t => t.Turnid).DefaultIfEmpty(0u).Max();
            // Confirmed, so the next datagram carries newer turns than these.
            if (latest > 0)
                UdpA.Send(TokenA, MessageID.RaceTurnConfirm, new MessageRaceTurnConfirm { Una = latest });
            if (latest > mLastTurnA)
            {
                mLastTurnA = latest;
                return;
            }
        }
        Assert.Fail("player a's match stopped");
    }

    public void Dispose()
    {
        UdpA.Dispose();
        foreach (RawClient client in new[] { A, B, C, D })
            client.Dispose();
        Server.Dispose();
    }
}

/// <summary>
/// The server's checks as a table of bad inputs: each is sent on a connection or endpoint of its own, which the
/// server drops with a log line naming the fault, while the other matches go on.
/// </summary>
public sealed class ValidationTests(TwoMatches matches) : IClassFixture<TwoMatches>
{
    private const uint KEY = ServerSettings.CLIENT_INITIAL_KEY;

    public static TheoryData<string> TcpCases => new(TCP.Keys);

    public static TheoryData<string> UdpCases => new(UDP.Keys);

    // What the offending connection does, and the words of the log line that drops it.
    private static readonly Dictionary<string, (Action<RawClient, TwoMatches> Send, string Log)> TCP = new()
    {
        ["first frame not the handshake"] = ((c, _) => c.Write(Frames.Encode(MessageID.Ping, [], KEY, 0, 1)), "first frame is message 39, not the handshake"),
        ["header length 0"] = ((c, _) => c.Write(Garbage.WithHeaderLength(0, KEY)), "bad header length 0"),
        ["header length 31"] = ((c, _) => c.Write(Garbage.WithHeaderLength(31, KEY)), "bad header length 31"),
        ["header padded past its fields"] = ((c, _) => c.Write(PaddedHeader()), "does not match its fields"),
        ["unknown message id"] = ((c, _) => c.Write(Frames.Encode((MessageID)65000, [], KEY, 0, 1)), "unknown message id 65000"),
        ["oversized body"] = ((c, _) => c.Write(Garbage.Oversized(KEY)), "oversized body of 71680 bytes"),
        ["bad CRC"] = ((c, _) => { c.Handshake(); c.Write(Garbage.WithBadCrc(c.Key)); }, "bad CRC"),
        ["no message number"] = ((c, _) => { c.Handshake(); c.Write(Frames.Encode(MessageID.Ping, [], c.Key, 0, 0)); }, "without a message number"),
        ["body that does not decode"] = ((c, _) =>
        {
            c.Handshake();
            c.Write(Frames.Encode(MessageID.VerifyAccount, [0x0A, 0x7F], c.Key, 0, 2));
        }, "body of message 513 does not decode"),
        ["handshake key that is no RSA key"] = ((c, _) =>
            c.Write(Frames.Encode(MessageID.HandShake, new MessageHandShake { PublicKey = "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----" }.ToByteArray(), KEY, 0, 1)),
            "not an RSA public key"),
        // The key work is the one costly step of a handshake: keys that would make it costly are refused first.
        ["handshake key with a 4096-bit exponent"] = ((c, _) => Handshake(c, RawClient.OddNumber(1024), RawClient.OddNumber(4096)),
            "exponent of 4096 bits is not usable"),
        ["handshake key with an 8192-bit modulus"] = ((c, _) => Handshake(c, RawClient.OddNumber(8192), 65537), "of 8192 bits is not usable"),
        ["handshake key with a 256-bit modulus"] = ((c, _) => Handshake(c, RawClient.OddNumber(256), 65537), "of 256 bits is not usable"),
        // Each bound one past its edge (the edges themselves: KeysAtTheBoundsAreAnswered).
        ["handshake key with a 33-bit exponent"] = ((c, _) => Handshake(c, RawClient.OddNumber(1024), RawClient.OddNumber(33)),
            "exponent of 33 bits is not usable"),
        ["handshake key with a 511-bit modulus"] = ((c, _) => Handshake(c, RawClient.OddNumber(511), 65537), "of 511 bits is not usable"),
        ["handshake key with a 4097-bit modulus"] = ((c, _) => Handshake(c, RawClient.OddNumber(4097), 65537), "of 4097 bits is not usable"),
        // Keys no real one can be: an even exponent or modulus, an exponent of 1 (the key's digits in the clear). The
        // key reader itself refuses the two exponents.
        ["handshake key with an even exponent"] = ((c, _) => Handshake(c, RawClient.OddNumber(1024), 65536), "handshake public key is not an RSA public key"),
        ["handshake key with exponent 1"] = ((c, _) => Handshake(c, RawClient.OddNumber(1024), 1), "handshake public key is not an RSA public key"),
        ["handshake key with an even modulus"] = ((c, _) => Handshake(c, RawClient.OddNumber(1024) - 1, 65537), "of 1024 bits is not usable"),
        ["handshake key text past its bound"] = ((c, _) =>
            c.Write(Frames.Encode(MessageID.HandShake, new MessageHandShake { PublicKey = new string('A', 5000) }.ToByteArray(), KEY, 0, 1)),
            "of 5000 characters is too long"),
        ["second handshake"] = ((c, _) => { c.Handshake(); c.Send(MessageID.HandShake, new MessageHandShake { PublicKey = "x" }); }, "a second handshake"),
        ["handshake with an unknown token"] = ((c, _) => c.SendHandshake(0xDEAD_BEEFUL), "handshake with an unknown token"),
        ["matchmaking before entering the game"] = ((c, _) => { c.Handshake(); c.Send(MessageID.RaceEnterMatchRace, new MessageRaceEnterMatchRace()); },
            "message 3312 before entering the game"),
        ["entering with an unknown session token"] = ((c, _) => { c.Handshake(); c.Send(MessageID.EnterGame, new MessageEnterGame { Token = 77 }); },
            "entering the game with an unknown token"),
        ["zone before the account"] = ((c, _) => { c.Handshake(); c.Send(MessageID.SelectZone, new MessageSelectZone()); }, "zone selected before the account"),
        ["try-begin-race outside a match"] = ((c, _) => { c.SignIn("loner"); c.Send(MessageID.RaceTryBeginRace, new MessageRaceTryBeginRace()); },
            "try-begin-race outside a match"),
        ["welfare answered outside a match"] = ((c, _) => { c.SignIn("shopper"); c.Send(MessageID.MatchWelefareStop, new MessageMatchWelefareStop { ShopdataId = 1 }); },
            "welfare answered outside a match"),
        ["lobby message on a race connection"] = ((c, m) => { c.Handshake(m.TokenC); c.Send(MessageID.VerifyAccount, new MessageVerifyAccount { OpenId = "x" }); },
            "message 513 on a race connection"),
        // Slot 5 is nobody's in a match of two: which of slots 0 and 1 is c's depends on whose entry the server read first.
        ["input for a slot not its own"] = ((c, m) => RaceInput(c, m, new RaceInput { Seq = 1, Input = 5u << 29 | 1 }), "input for slot 5, which it does not control"),
        ["input of a drag type past Up"] = ((c, m) => RaceInput(c, m, new RaceInput { Seq = 1, Input = m.SlotC << 29 | 7 }), "input of drag type 7"),
        ["input without a sequence number"] = ((c, m) => RaceInput(c, m, new RaceInput { Seq = 0, Input = 1 }), "input without a sequence number"),
        ["input message of 65 inputs"] = ((c, m) => RaceInput(c, m, [.. Enumerable.Range(1, 65).Select(i => new RaceInput { Seq = (uint)i, Input = 1 })]),
            "input message with 65 inputs"),
        ["progress above 100"] = ((c, m) => { c.Handshake(m.TokenC); c.Send(MessageID.RaceReportSchedule, new MessageRaceReportSchedule { Schedule = 101 }); },
            "loading progress 101 above 100"),
        ["confirm past the latest turn"] = ((c, m) => { c.Handshake(m.TokenC); c.Send(MessageID.RaceTurnConfirm, new MessageRaceTurnConfirm { Una = 1_000_000 }); },
            "confirms turn 1000000, past the latest"),
        ["turn request past the latest turn"] = ((c, m) => { c.Handshake(m.TokenC); c.Send(MessageID.RaceLoadTurn, new MessageRaceLoadTurn { MinTurnid = 1_000_000 }); },
            "asks for turns after 1000000, past the latest"),
    };

    private static readonly Dictionary<string, (Func<TwoMatches, byte[]> Datagram, string Log)> UDP = new()
    {
        ["unknown token"] = (_ => Garbage.Datagram(0x5EED, MessageID.UdpEnableTest, new MessageUdpEnableTest()), "wrong token 0000000000005eed"),
        ["shorter than a token and a frame"] = (_ => [1, 2, 3, 4], "datagram of 4 bytes is too short"),
        ["truncated frame"] = (m => Garbage.Datagram(m.TokenC, MessageID.RaceReportSchedule, new MessageRaceReportSchedule { Schedule = 30 })[..^1],
            "truncated frame in datagram"),
        ["bad CRC"] = (m => Garbage.WithBadCrc(KEY, m.TokenC, 0), "bad CRC"),
        ["frame with a message number"] = (m => Frames.Encode(MessageID.UdpEnableTest, [], KEY, m.TokenC, 5), "datagram frame with a message number"),
        ["lobby message over UDP"] = (m => Garbage.Datagram(m.TokenC, MessageID.VerifyAccount, new MessageVerifyAccount { OpenId = "x" }), "message 513 over UDP"),
    };

    [Theory]
    [MemberData(nameof(TcpCases))]
    public void ABadTcpPeerIsDroppedWithItsReason(string row)
    {
        (Action<RawClient, TwoMatches> send, string log) = TCP[row];
        using var offender = new RawClient(matches.Server.Port);
        send(offender, matches);
        Assert.True(offender.SeesClose(), "the server kept the connection");
        Assert.True(matches.Server.WaitForLine(l => l.Contains("dropped: ") && l.Contains(log)), "no log line with \"" + log + "\":\n"
            + string.Join("\n", matches.Server.Lines.TakeLast(10)));
        matches.AssertMatchOfAGoesOn();
    }

    [Theory]
    [MemberData(nameof(UdpCases))]
    public void ABadDatagramDropsItsEndpointWithItsReason(string row)
    {
        (Func<TwoMatches, byte[]> datagram, string log) = UDP[row];
        using var offender = new RawUdp(matches.Server.Port);
        offender.Write(datagram(matches));
        Assert.True(matches.Server.WaitForLine(l => l.StartsWith("udp ") && l.Contains("dropped: ") && l.Contains(log)), "no log line with \"" + log + "\":\n"
            + string.Join("\n", matches.Server.Lines.TakeLast(10)));
        // From then on the endpoint is not heard, even with a good probe.
        offender.Write(Garbage.Datagram(matches.TokenC, MessageID.UdpEnableTest, new MessageUdpEnableTest()));
        Assert.Null(offender.Receive(TimeSpan.FromMilliseconds(300)));
        matches.AssertMatchOfAGoesOn();
    }

    [Fact]
    public void TryBeginRaceWithAWrongVerifyCodeOrRoleIsDropped()
    {
        // On a game connection of c's session: the session moves to it and c's own connection is dropped.
        foreach ((ulong code, ulong role, string log) in new[]
        {
            (matches.VerifyCodeC ^ 1, matches.C.RoleId, "wrong verify code"), (matches.VerifyCodeC, matches.C.RoleId + 1, "not its own"),
        })
        {
            using var offender = new RawClient(matches.Server.Port);
            offender.Handshake();
            offender.Send(MessageID.EnterGame, new MessageEnterGame { Token = matches.C.SessionToken });
            Assert.NotNull(offender.Expect(MessageID.EnterGameResp, MessageEnterGameResp.Parser).Raceinfo);
            offender.Send(MessageID.RaceTryBeginRace, new MessageRaceTryBeginRace { VerifyCode = code, RoleId = role });
            Assert.True(offender.SeesClose());
            Assert.True(matches.Server.WaitForLine(l => l.Contains(log)), log);
        }
        matches.AssertMatchOfAGoesOn();
    }

    [Theory]
    [InlineData(512, 3)]
    [InlineData(4096, uint.MaxValue)]
    public void KeysAtTheBoundsAreAnswered(int modulusBits, uint exponent)
    {
        using var client = new RawClient(matches.Server.Port);
        Handshake(client, RawClient.OddNumber(modulusBits), exponent);
        // The key's digits under that key, as long as its modulus.
        Assert.Equal(modulusBits / 8, client.Expect(MessageID.HandShakeResp, MessageHandShakeResp.Parser).Passwd.Length);
    }

    private static void Handshake(RawClient client, System.Numerics.BigInteger modulus, System.Numerics.BigInteger exponent) =>
        client.Write(Frames.Encode(MessageID.HandShake,
            new MessageHandShake { PublicKey = RawClient.PublicKeyPem(modulus, exponent) }.ToByteArray(), KEY, 0, 1));

    private static void RaceInput(RawClient client, TwoMatches m, params RaceInput[] inputs)
    {
        client.Handshake(m.TokenC);
        var message = new MessageRaceInput();
        message.Inputs.AddRange(inputs);
        client.Send(MessageID.RaceInput, message);
    }

    // A header with a field the schema does not have: it decodes, but is longer than the header it stands for.
    private static byte[] PaddedHeader()
    {
        byte[] header = [.. new MessageHeader { Messageid = (uint)MessageID.HandShake }.ToByteArray(), 0x30, 0x01];
        var frame = new byte[1 + header.Length];
        frame[0] = (byte)header.Length;
        header.CopyTo(frame, 1);
        Client.Net.NetCrypt.Apply(frame.AsSpan(1), KEY);
        return frame;
    }
}

/// <summary>
/// Floods from one address: each row fills a bound with connections from one loopback address, and a newcomer from
/// another still signs in. Other loopback addresses stand for other peers.
/// </summary>
public sealed class FloodTests
{
    private static readonly System.Net.IPAddress FLOODER = System.Net.IPAddress.Parse("127.0.0.2");
    private static readonly System.Net.IPAddress NEWCOMER = System.Net.IPAddress.Parse("127.0.0.3");

    public static TheoryData<string> Rows => new(ROWS.Keys);

    // How many connections the flooder opens, whether each completes its handshake, and the refusal's words.
    private static readonly Dictionary<string, (int Count, bool Handshake, string Log)> ROWS = new()
    {
        ["connections held by one address"] = (8, true, "its address holds its most connections (4)"),
        ["handshakes in progress from one address"] = (8, false, "its address has its most handshakes in progress (2)"),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void OneAddressCannotShutOthersOut(string row)
    {
        (int count, bool handshake, string log) = ROWS[row];
        using var server = new TestServer(s =>
        {
            s.MaxConnectionsPerAddress = 4;
            s.MaxPendingHandshakesPerAddress = 2;
            s.HandshakeSeconds = 1;
        });
        var flood = new List<RawClient>();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var client = new RawClient(server.Port, FLOODER);
                flood.Add(client);
                if (handshake && i < 4)
                    client.Handshake();
            }
            Assert.True(server.WaitForLine(l => l.Contains("dropped: " + log)), string.Join("\n", server.Lines.TakeLast(10)));
            using var newcomer = new RawClient(server.Port, NEWCOMER);
            newcomer.SignIn("newcomer");
            if (!handshake)
                Assert.True(server.WaitForLine(l => l.Contains("dropped: no handshake within 1 s")));
        }
        finally
        {
            foreach (RawClient client in flood)
                client.Dispose();
        }
    }

    [Fact]
    public void ConnectionsThatGoAtOnceGiveTheirPlacesBack()
    {
        using var server = new TestServer(s =>
        {
            s.MaxConnectionsPerAddress = 4;
            s.MaxPendingHandshakesPerAddress = 2;
        });
        // One address connects and goes again 60 times, faster than the server sees them go: at once, after sending
        // its handshake, or halfway through one. Some are refused for the bounds on the way.
        for (int i = 0; i < 60; i++)
        {
            using var client = new RawClient(server.Port, FLOODER);
            if (i % 3 == 1)
                client.SendHandshake(0);
            else if (i % 3 == 2)
                client.Write(Frames.Encode(Net.Message.MessageID.HandShake, [0x0A], ServerSettings.CLIENT_INITIAL_KEY, 0, 1)[..4]);
        }
        Assert.True(server.WaitForLine(l => l.Contains("dropped: ")), string.Join("\n", server.Lines.TakeLast(10)));
        Thread.Sleep(1000);
        // Its places are all free again: it holds its four, and only a fifth is refused.
        var held = new List<RawClient>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                held.Add(new RawClient(server.Port, FLOODER));
                held[^1].SignIn("again" + i);
            }
            using var fifth = new RawClient(server.Port, FLOODER);
            Assert.True(fifth.SeesClose(), "a fifth connection was kept");
            Assert.True(server.WaitForLine(l => l.Contains("dropped: its address holds its most connections (4)")));
        }
        finally
        {
            foreach (RawClient client in held)
                client.Dispose();
        }
    }

    [Fact]
    public void HandshakesInProgressAreBoundedInAllAndTheirTimeRunsOut()
    {
        using var server = new TestServer(s =>
        {
            s.MaxPendingHandshakes = 3;
            s.HandshakeSeconds = 1;
        });
        var silent = new List<RawClient>();
        try
        {
            foreach (string from in new[] { "127.0.0.4", "127.0.0.5", "127.0.0.6", "127.0.0.7" })
                silent.Add(new RawClient(server.Port, System.Net.IPAddress.Parse(from)));
            Assert.True(server.WaitForLine(l => l.Contains("dropped: the server has its most handshakes in progress (3)")));
            // Once their time is up the places are free again.
            Assert.True(server.WaitForLine(l => l.Contains("dropped: no handshake within 1 s")));
            Thread.Sleep(300);
            using var newcomer = new RawClient(server.Port, NEWCOMER);
            newcomer.SignIn("newcomer");
        }
        finally
        {
            foreach (RawClient client in silent)
                client.Dispose();
        }
    }
}
