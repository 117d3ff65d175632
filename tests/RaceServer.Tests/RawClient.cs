using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
using Net.Message;
using RaceServer;

namespace RaceServer.Tests;

/// <summary>
/// A client of bare sockets that speaks the wire format frame by frame, so a test can send exactly what it wants,
/// well formed or not.
/// </summary>
internal sealed class RawClient : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private readonly Socket mSocket;
    private readonly FrameStream mStream = new(16 << 20);
    private readonly RSA mRsa = RSA.Create(512);
    private uint mMessageNo;

    /// <param name="from">The local address to connect from (another loopback address stands for another peer).</param>
    public RawClient(int port, IPAddress? from = null)
    {
        mSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        if (from != null)
            mSocket.Bind(new IPEndPoint(from, 0));
        mSocket.Connect(IPAddress.Loopback, port);
        mSocket.ReceiveTimeout = (int)Timeout.TotalMilliseconds;
        Port = port;
    }

    public int Port { get; }

    public uint Key { get; set; } = ServerSettings.CLIENT_INITIAL_KEY;

    public ulong RoleId { get; private set; }

    public ulong SessionToken { get; private set; }

    /// <summary>The handshake alone, not waiting for its answer (which a refused one may never see).</summary>
    public void SendHandshake(ulong token) =>
        Send(MessageID.HandShake, new MessageHandShake { PublicKey = mRsa.ExportSubjectPublicKeyInfoPem(), Token = token });

    /// <summary>A public key in PEM form with any modulus and exponent, well formed or not as a key.</summary>
    public static string PublicKeyPem(BigInteger modulus, BigInteger exponent)
    {
        var key = new System.Formats.Asn1.AsnWriter(System.Formats.Asn1.AsnEncodingRules.DER);
        using (key.PushSequence())
        {
            key.WriteInteger(modulus);
            key.WriteInteger(exponent);
        }
        var info = new System.Formats.Asn1.AsnWriter(System.Formats.Asn1.AsnEncodingRules.DER);
        using (info.PushSequence())
        {
            using (info.PushSequence())
            {
                info.WriteObjectIdentifier("1.2.840.113549.1.1.1");
                info.WriteNull();
            }
            info.WriteBitString(key.Encode());
        }
        return PemEncoding.WriteString("PUBLIC KEY", info.Encode());
    }

    /// <summary>A random odd number of exactly that many bits.</summary>
    public static BigInteger OddNumber(int bits)
    {
        byte[] bytes = RandomNumberGenerator.GetBytes((bits + 7) / 8);
        var n = new BigInteger(bytes, isUnsigned: true, isBigEndian: true);
        n |= BigInteger.One << (bits - 1);
        n &= (BigInteger.One << bits) - 1;
        return n | BigInteger.One;
    }

    public void Handshake(ulong token = 0)
    {
        SendHandshake(token);
        MessageHandShakeResp answer = Expect(MessageID.HandShakeResp, MessageHandShakeResp.Parser);
        var n = new BigInteger(mRsa.ExportParameters(true).Modulus, isUnsigned: true, isBigEndian: true);
        var d = new BigInteger(mRsa.ExportParameters(true).D, isUnsigned: true, isBigEndian: true);
        var c = new BigInteger(answer.Passwd.ToByteArray(), isUnsigned: true, isBigEndian: true);
        string digits = Encoding.UTF8.GetString(BigInteger.ModPow(c, d, n).ToByteArray(isUnsigned: true, isBigEndian: true));
        Key = uint.Parse(digits, CultureInfo.InvariantCulture);
    }

    /// <summary>Handshake, account, zone and entry: the role id and the session token.</summary>
    public void SignIn(string account)
    {
        Handshake();
        Send(MessageID.VerifyAccount, new MessageVerifyAccount { OpenId = account });
        Assert.Equal(0, Expect(MessageID.VerifyAccountResp, MessageVerifyAccountResp.Parser).ErrCode);
        Send(MessageID.SelectZone, new MessageSelectZone { Zoneid = 1 });
        SessionToken = Expect(MessageID.SelectZoneResp, MessageSelectZoneResp.Parser).Token;
        Send(MessageID.EnterGame, new MessageEnterGame { Token = SessionToken, Account = account });
        RoleId = Expect(MessageID.EnterGameResp, MessageEnterGameResp.Parser).SimpleData.Common.RoleId;
    }

    public void Send(MessageID id, IMessage body) => Write(Frames.Encode(id, body.ToByteArray(), Key, 0, ++mMessageNo));

    public void Write(byte[] bytes) => mSocket.Send(bytes);

    /// <summary>The next frame; null when the server closed the connection.</summary>
    public Frame? Read()
    {
        while (true)
        {
            if (mStream.Next(Key) is Frame frame)
                return frame;
            int read;
            try
            {
                read = mSocket.Receive(mStream.Space(4096).Span);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                return null;
            }
            if (read == 0)
                return null;
            mStream.Commit(read);
        }
    }

    /// <summary>Reads until a frame of the id comes (skipping others) and decodes it.</summary>
    public T Expect<T>(MessageID id, MessageParser<T> parser) where T : IMessage<T>
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Timeout)
        {
            Frame frame = Read() ?? throw new InvalidOperationException("the server closed the connection waiting for " + id);
            if (frame.Id == id)
                return parser.ParseFrom(frame.Body);
        }
        throw new TimeoutException("no " + id);
    }

    /// <summary>True when the server closes the connection before the time-out; frames before that are skipped.</summary>
    public bool SeesClose()
    {
        try
        {
            while (Read() != null)
            {
            }
            return true;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode != SocketError.TimedOut;
        }
    }

    public void Dispose()
    {
        mSocket.Dispose();
        mRsa.Dispose();
    }
}

/// <summary>A UDP endpoint that talks to the server with a token.</summary>
internal sealed class RawUdp : IDisposable
{
    private readonly UdpClient mUdp = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint mServer;

    public RawUdp(int port)
    {
        mServer = new IPEndPoint(IPAddress.Loopback, port);
        mUdp.Client.ReceiveTimeout = (int)RawClient.Timeout.TotalMilliseconds;
    }

    public void Send(ulong token, MessageID id, IMessage body) => Write(Frames.Encode(id, body.ToByteArray(), ServerSettings.CLIENT_INITIAL_KEY, token, 0));

    public void Write(byte[] datagram) => mUdp.Send(datagram, datagram.Length, mServer);

    /// <summary>Frames of the next datagram from the server, or null after the time-out.</summary>
    public List<Frame>? Receive(TimeSpan? timeout = null)
    {
        mUdp.Client.ReceiveTimeout = (int)(timeout ?? RawClient.Timeout).TotalMilliseconds;
        IPEndPoint? from = null;
        byte[] data;
        try
        {
            data = mUdp.Receive(ref from);
        }
        catch (SocketException)
        {
            return null;
        }
        var frames = new List<Frame>();
        ReadOnlySpan<byte> rest = data;
        while (rest.Length > 0)
        {
            Frame frame = Frames.TryRead(rest, ServerSettings.CLIENT_INITIAL_KEY, 1 << 20, out int consumed) ?? throw new InvalidDataException("short datagram");
            frames.Add(frame);
            rest = rest[consumed..];
        }
        return frames;
    }

    public void Dispose() => mUdp.Dispose();
}
