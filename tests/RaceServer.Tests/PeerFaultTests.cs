using System.Buffers.Binary;
using Google.Protobuf;
using Net.Message;
using RaceServer;

namespace RaceServer.Tests;

/// <summary>Frames and datagrams that no client sends, each with the words the server's log line gives for it.</summary>
internal static class Garbage
{
    /// <summary>A frame under the key with its header length byte replaced.</summary>
    public static byte[] WithHeaderLength(byte length, uint key)
    {
        byte[] frame = Frames.Encode(MessageID.Ping, [], key, 0, 1);
        frame[0] = length;
        return frame;
    }

    /// <summary>A frame whose body has one byte changed after the checksum was taken.</summary>
    public static byte[] WithBadCrc(uint key, ulong token = 0, uint messageNo = 1)
    {
        byte[] frame = Frames.Encode(MessageID.RaceReportSchedule, new MessageRaceReportSchedule { Schedule = 42 }.ToByteArray(), key, token, messageNo);
        frame[^1] ^= 0x5A;
        return frame;
    }

    /// <summary>A header announcing a body far past the limit.</summary>
    public static byte[] Oversized(uint key) => Frames.Encode(MessageID.VerifyAccount, new byte[70 * 1024], key, 0, 1).AsSpan(0, 40).ToArray();

    public static byte[] Datagram(ulong token, MessageID id, IMessage body) =>
        Frames.Encode(id, body.ToByteArray(), ServerSettings.CLIENT_INITIAL_KEY, token, 0);

    /// <summary>Sends each kind of garbage from a fresh connection to the server; the names of the log lines expected.</summary>
    public static string[] SendAll(int port)
    {
        uint key = ServerSettings.CLIENT_INITIAL_KEY;
        using (var badLength = new RawClient(port))
            badLength.Write(WithHeaderLength(0, key));
        using (var badCrc = new RawClient(port))
        {
            badCrc.Handshake();
            badCrc.Write(WithBadCrc(badCrc.Key, 0, 9));
            badCrc.SeesClose();
        }
        using (var truncated = new RawClient(port))
            truncated.Write(Frames.Encode(MessageID.HandShake, new MessageHandShake { PublicKey = "x" }.ToByteArray(), key, 0, 1).AsSpan(0, 5).ToArray());
        using (var oversized = new RawClient(port))
            oversized.Write(Oversized(key));
        using (var wrongToken = new RawClient(port))
        {
            wrongToken.SendHandshake(0xBAD0BAD0BAD0UL);
            wrongToken.SeesClose();
        }
        using (var udp = new RawUdp(port))
        {
            udp.Write(Datagram(0x1234_5678_9ABC_DEF0UL, MessageID.UdpEnableTest, new MessageUdpEnableTest()));
        }
        using (var udp = new RawUdp(port))
            udp.Write(Datagram(0x1111UL, MessageID.UdpEnableTest, new MessageUdpEnableTest()).AsSpan(0, 10).ToArray());
        return
        [
            "garbage: bad header length 0", "garbage: bad CRC", "in the middle of a frame", "garbage: oversized body",
            "dropped: handshake with an unknown token", "dropped: wrong token", "dropped: garbage: datagram of 10 bytes is too short",
        ];
    }
}

/// <summary>Peers sending malformed frames while a match runs: each dropped with its log line, the match goes on.</summary>
public sealed class PeerFaultTests
{
    [Fact]
    public void MalformedPeersAreDroppedAndTheMatchGoesOnInLockstep()
    {
        // A clock long enough for the senders to finish before the match does.
        using var match = new LockstepMatch(null, LockstepMatch.FAST, [], [], matchSeconds: 10);
        Assert.True(match.WaitForBegin(), match.Server.Stderr);
        string[] expected = Garbage.SendAll(match.ServerPort);
        match.AssertBothFinishedInLockstep();
        foreach (string line in expected)
            Assert.Contains(line, match.Server.Stderr);
    }
}
