using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Client.Net;
using Google.Protobuf;
using Net.Message;

namespace Client.Tests.Net;

/// <summary>Fake game server on 127.0.0.1 that speaks the framed protocol and the key handshake.</summary>
internal sealed class LoopbackServer : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private readonly TcpListener mListener;
    private readonly List<Peer> mPeers = [];

    public LoopbackServer()
    {
        mListener = new TcpListener(IPAddress.Loopback, 0);
        mListener.Start();
    }

    public int Port => ((IPEndPoint)mListener.LocalEndpoint).Port;

    public Peer Accept()
    {
        Task<Socket> accept = mListener.AcceptSocketAsync();
        Assert.True(accept.Wait(Timeout), "no client connected");
        var peer = new Peer(Platform.Background.ResultOf(accept));
        mPeers.Add(peer);
        return peer;
    }

    public void Dispose()
    {
        foreach (Peer peer in mPeers)
            peer.Dispose();
        mListener.Stop();
    }

    /// <summary>A port nothing listens on.</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Polls, pumping between tries, until the condition holds; fails after the time-out.</summary>
    public static void WaitUntil(Func<bool> condition, string what, Action? pump = null)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            pump?.Invoke();
            if (condition())
                return;
            if (watch.Elapsed > Timeout)
                Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    public sealed class Peer : IDisposable
    {
        private readonly Socket mSocket;
        private readonly byte[] mBuffer = new byte[16384];
        private int mStart;
        private int mEnd;
        private NetPacketProto? mPacket;

        public Peer(Socket socket)
        {
            mSocket = socket;
            mSocket.ReceiveTimeout = (int)Timeout.TotalMilliseconds;
            mSocket.NoDelay = true;
        }

        /// <summary>Key of the frames in both directions.</summary>
        public uint Key { get; set; } = NetConnection.DEFAULT_PASSWD;

        /// <summary>Reads the client's handshake and answers with <paramref name="key"/>, RSA-encrypted under the
        /// client's public key (an empty answer for null); <paramref name="trailing"/> frames follow in the same
        /// write, under the new key.</summary>
        public MessageHandShake Handshake(uint? key, params (MessageID Id, IMessage Body)[] trailing)
            => Handshake(key?.ToString(CultureInfo.InvariantCulture), key, trailing);

        /// <summary>Answers the handshake with <paramref name="text"/> RSA-encrypted, or with an empty answer for null.</summary>
        public MessageHandShake Handshake(string? text, uint? newKey = null, params (MessageID Id, IMessage Body)[] trailing)
        {
            MessageHandShake handShake = ReadHandShake();
            Answer(text == null ? [] : RawEncrypt(handShake.PublicKey, text), newKey, trailing);
            return handShake;
        }

        /// <summary>Answers the handshake with these bytes as the encrypted key.</summary>
        public void HandshakeRaw(byte[] passwd)
        {
            ReadHandShake();
            Answer(passwd, null, []);
        }

        private MessageHandShake ReadHandShake()
        {
            NetPacketProto frame = ReadFrame();
            Assert.Equal(MessageID.HandShake, frame.ID);
            MessageHandShake handShake = frame.Read(MessageHandShake.Parser);
            frame.Dispose();
            return handShake;
        }

        private void Answer(byte[] passwd, uint? newKey, (MessageID Id, IMessage Body)[] trailing)
        {
            var bytes = new List<byte>(Frame(MessageID.HandShakeResp, new MessageHandShakeResp { Passwd = ByteString.CopyFrom(passwd) }));
            if (newKey is uint key)
                Key = key;
            foreach ((MessageID id, IMessage body) in trailing)
                bytes.AddRange(Frame(id, body));
            Write([.. bytes]);
        }

        /// <summary>One frame as the server sends it, scrambled with <see cref="Key"/>.</summary>
        public byte[] Frame(MessageID id, IMessage body, uint? key = null)
        {
            NetPacketProto packet = NetPacketProto.GetPooled();
            packet.Setup(id, body.ToByteArray(), 0UL, 0U);
            byte[] frame = packet.CryptData(key ?? Key).AsSpan(0, packet.RawDataLength).ToArray();
            packet.Dispose();
            return frame;
        }

        /// <summary>Bytes from the client are waiting to be read.</summary>
        public bool HasData => mStart < mEnd || mSocket.Available > 0;

        public void Send(MessageID id, IMessage body) => Write(Frame(id, body));

        public void Write(byte[] bytes) => mSocket.Send(bytes);

        /// <summary>The next frame from the client, unscrambled with <see cref="Key"/>; the caller disposes it.</summary>
        public NetPacketProto ReadFrame()
        {
            while (true)
            {
                if (mStart < mEnd)
                {
                    mPacket ??= NetPacketProto.GetPooled();
                    NetPacketWriteResult result = mPacket.ReceiveStream(Key, mBuffer, mEnd, out int consumed, mStart);
                    mStart += consumed;
                    Assert.NotEqual(NetPacketWriteResult.Error, result);
                    if (result == NetPacketWriteResult.Completed)
                    {
                        NetPacketProto done = mPacket;
                        mPacket = null;
                        return done;
                    }
                    continue;
                }
                mStart = 0;
                mEnd = mSocket.Receive(mBuffer);
                Assert.True(mEnd > 0, "the client closed the connection");
            }
        }

        /// <summary>Reads the next frame and checks its id; returns its body.</summary>
        public T Expect<T>(MessageID id, MessageParser<T> parser) where T : IMessage<T>
        {
            NetPacketProto frame = ReadFrame();
            try
            {
                Assert.Equal(id, frame.ID);
                return frame.Read(parser);
            }
            finally
            {
                frame.Dispose();
            }
        }

        /// <summary>True when the client closes its end before the time-out; frames still unread are skipped.</summary>
        public bool SeesClose()
        {
            try
            {
                while (mSocket.Receive(mBuffer) > 0)
                {
                }
                return true;
            }
            catch (SocketException e)
            {
                return e.SocketErrorCode != SocketError.TimedOut;
            }
        }

        public void Dispose() => mSocket.Dispose();

        private static byte[] RawEncrypt(string pem, string text)
        {
            using RSA rsa = RSA.Create();
            rsa.ImportFromPem(pem);
            RSAParameters key = rsa.ExportParameters(false);
            var n = new BigInteger(key.Modulus, isUnsigned: true, isBigEndian: true);
            var e = new BigInteger(key.Exponent, isUnsigned: true, isBigEndian: true);
            var m = new BigInteger(Encoding.UTF8.GetBytes(text), isUnsigned: true, isBigEndian: true);
            byte[] c = BigInteger.ModPow(m, e, n).ToByteArray(isUnsigned: true, isBigEndian: true);
            // Left-padded to the modulus length, as a fixed-width server writes it.
            byte[] padded = new byte[key.Modulus!.Length];
            c.CopyTo(padded, padded.Length - c.Length);
            return padded;
        }
    }
}
