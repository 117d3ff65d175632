/*
 * Sets the server up and brings players into matches. AcceptAsync and the receive threads post
 * events into mEvents; the thread in Loop takes them out, reads the datagrams, runs the turns that
 * are due and does the housekeeping, in that order, on every pass. A client verifies its account,
 * gets a session token with its zone, enters the game, queues, and is given a seat by CreateMatch,
 * whose own token opens the race connection and marks its datagrams. Only mPeers, mByAddress and
 * mPending are shared under a lock; sessions, seats and matches belong to the loop. Start must run
 * before anything is served, and Stop ends it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Google.Protobuf;
using Net.Message;

namespace RaceServer;

/// <summary>
/// The game server's and the race server's side of the client's protocol in one process: handshake, sign-in,
/// matchmaking, race start, loading, turns at a fixed rate over UDP or TCP, catch-up, and the end of a match. All
/// state belongs to one loop thread; the network threads only hand it frames. A client that sends anything it could
/// not have sent is dropped with one log line; the other clients and matches go on.
/// </summary>
public sealed partial class Server : IDisposable
{
    /// <summary>
    /// A pass sleeps at most 50 ms, so timeouts are noticed about this long after they are due.
    /// </summary>
    private const double HOUSEKEEPING_SECONDS = 0.1;
    private const double OVER_GRACE_SECONDS = 5;
    private const int MAX_INPUTS_PER_MESSAGE = 64;
    /// <summary>
    /// Bounds the turn records FillTurns puts into one datagram; a first record that is larger
    /// still goes out alone.
    /// </summary>
    private const int MAX_TURN_DATAGRAM_BYTES = 1200;
    private const int MAX_LOAD_TURNS_PER_DATAGRAM = 64;
    private const int MAX_TURNS_PER_STREAM_MESSAGE = 512;
    private const int MAX_OPEN_ID_LENGTH = 64;
    private const int MAX_BLOCKED_ENDPOINTS = 10000;
    /// <summary>
    /// What is left after this many waits in the socket for the next pass, so a flood cannot hold
    /// up the turns.
    /// </summary>
    private const int MAX_DATAGRAMS_PER_PASS = 4096;

    // A cut this short is a reconnect in progress, not an absence.
    private const double DROP_GRACE_SECONDS = 3;

    // Clients confirm every turn datagram; this long without one, the endpoint is dead or cut off.
    private const double UDP_SILENCE_SECONDS = 5;

    // A computer's shot is a press and a release half a second apart: both reach the turn that follows.
    private const double RETURN_GRACE_SECONDS = 1;

    private readonly ServerSettings mS;
    private readonly ServerLog mLog;
    /// <summary>
    /// The one way from the network threads to the loop; what they have to say about a session,
    /// seat or match goes through here.
    /// </summary>
    private readonly ConcurrentQueue<ServerEvent> mEvents = new();
    /// <summary>
    /// Runs from Start on and does not follow changes to the system time, so the timeouts measured
    /// with Now are not upset by them.
    /// </summary>
    private readonly Stopwatch mClock = new();
    private readonly HashSet<uint> mConfirmIds;
    private readonly Dictionary<string, Session> mSessionsByAccount = new(StringComparer.Ordinal);
    private readonly Dictionary<ulong, Session> mSessionsByToken = [];
    private readonly Dictionary<ulong, Seat> mSeatsByToken = [];
    /// <summary>
    /// In order of entry; MatchPlayers takes from the front.
    /// </summary>
    private readonly List<Session> mQueue = [];
    /// <summary>
    /// Also holds finished matches until their grace period is over, so count the live ones with
    /// ActiveMatches.
    /// </summary>
    private readonly List<RaceMatch> mMatches = [];
    /// <summary>
    /// Guarded by a lock on itself: the accept task adds, the loop removes, and Peers takes a copy.
    /// </summary>
    private readonly HashSet<TcpPeer> mPeers = [];
    // Under the lock of mPeers: connections and handshakes in progress by address, and handshakes in all.
    private readonly Dictionary<IPAddress, (int Connections, int Pending)> mByAddress = [];
    /// <summary>
    /// Goes up in AcceptAsync and down in EndPending, always together with the Pending count of the
    /// address.
    /// </summary>
    private int mPending;
    private readonly Dictionary<IPEndPoint, string> mBlockedEndpoints = [];
    private readonly List<Frame> mDatagramFrames = [];
    // The loop's reused pieces of a turn message and of a datagram: a steady turn makes no garbage.
    private readonly List<RaceTurn> mTurnRecords = [];
    private readonly MessageRaceTurn mTurnMessage = new();
    private readonly MessageHeader mDatagramHeader = new();
    /// <summary>
    /// A starting size; SendDatagram passes this field by reference.
    /// </summary>
    private byte[] mDatagram = new byte[2048];
    /// <summary>
    /// Taken once per RunTurns, so all turn datagrams of a pass carry the same time.
    /// </summary>
    private ulong mNowMs;
    private double mLastLoadLine;

    // A line on the load and the memory now and then, so a server's growth shows in its log.
    private const double LOAD_LINE_SECONDS = 30;
    private Socket? mListener;
    private Socket? mUdp;
    private Thread? mLoop;
    private UdpAddresses? mUdpAddresses;
    /// <summary>
    /// Larger than any UDP payload, so no datagram is cut off on receipt.
    /// </summary>
    private readonly byte[] mReceived = new byte[65536];
    /// <summary>
    /// Written by the thread that calls Stop and read by the loop and the network threads, hence
    /// volatile.
    /// </summary>
    private volatile bool mStopping;
    private int mNextPeerId;
    private ulong mNextAccountId;
    private ulong mNextRaceId;
    private double mLastHousekeeping;
    private int mMatchesEnded;
    /// <summary>
    /// The largest value means no stop is planned; Finish sets a real time after the last match to
    /// be played.
    /// </summary>
    private double mStopAt = double.MaxValue;

    public Server(ServerSettings settings, ServerLog log)
    {
        mS = settings;
        mLog = log;
        mConfirmIds = [.. settings.ConfirmIds];
    }

    /// <summary>The TCP and UDP port in use.</summary>
    public int Port { get; private set; }

    /// <summary>The race server's address told to clients; a server bound to every address names loopback unless told.</summary>
    public string AdvertisedHost => mS.AdvertiseHost.Length > 0 ? mS.AdvertiseHost
        : IPAddress.Parse(mS.Host) is var bound && (bound.Equals(IPAddress.Any) || bound.Equals(IPAddress.IPv6Any))
            ? (bound.Equals(IPAddress.Any) ? "127.0.0.1" : "::1")
            : mS.Host;

    /// <summary>
    /// Falls back to the bound port, which is known only once Start has run.
    /// </summary>
    public int AdvertisedPort => mS.AdvertisePort > 0 ? mS.AdvertisePort : Port;

    /// <summary>Set once the loop has ended (stopped, or past the matches it was to play).</summary>
    public ManualResetEventSlim Finished { get; } = new();

    /// <summary>
    /// The loop thread does the counting, so other threads read the current value this way.
    /// </summary>
    public int MatchesEnded => Volatile.Read(ref mMatchesEnded);

    /// <summary>Raised on the loop thread when a match ends, with its id, the reason and the scores each seat reported.</summary>
    public event Action<ulong, string, string>? MatchOver;

    /// <summary>
    /// Seconds since Start; zero before it.
    /// </summary>
    private double Now => mClock.Elapsed.TotalSeconds;

    /// <summary>Binds TCP and UDP to the same port (a free one for 0) and starts the threads.</summary>
    public void Start()
    {
        // Only a literal address is accepted; Parse throws on a host name.
        IPAddress address = IPAddress.Parse(mS.Host);
        // With port 0 the system picks a free TCP port, and the same number may be taken for UDP.
        // Up to 20 such failures lead to another try; the next one, or any failure with a fixed
        // port, goes to the caller after both sockets are disposed.
        for (int attempt = 0; ; attempt++)
        {
            var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            var udp = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                listener.Bind(new IPEndPoint(address, mS.Port));
                int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
                udp.Bind(new IPEndPoint(address, port));
                listener.Listen(256);
                // The loop takes what has come once a pass, without waiting for it.
                udp.Blocking = false;
                // The fields are set only when both sockets are bound, so a failed attempt leaves
                // nothing behind in them.
                mListener = listener;
                mUdp = udp;
                Port = port;
                mUdpAddresses = new UdpAddresses(address.AddressFamily);
                break;
            }
            catch (SocketException) when (mS.Port == 0 && attempt < 20)
            {
                // The free TCP port was taken for UDP; another pair.
                listener.Dispose();
                udp.Dispose();
            }
            catch
            {
                listener.Dispose();
                udp.Dispose();
                throw;
            }
        }
        // The clock must run before the loop and the accept task, which both read Now.
        mClock.Start();
        mLoop = new Thread(Loop) { Name = "race-server loop", IsBackground = true };
        mLoop.Start();
        _ = Task.Run(AcceptAsync);
    }

    public void Stop()
    {
        // Set before the sockets are disposed, so the exceptions this causes in the loop and the
        // accept task are taken as the end and not as failures.
        mStopping = true;
        mListener?.Dispose();
        mUdp?.Dispose();
        // Waits up to five seconds for the loop to end its pass and close its connections. Without
        // a Start the fields are null and nothing happens.
        mLoop?.Join(TimeSpan.FromSeconds(5));
    }

    public void Dispose()
    {
        Stop();
        Finished.Dispose();
    }

    // ---- network threads ----

    private void Post(ServerEvent e)
    {
        // Once the server is stopping nobody may be left to read the queue, so events are dropped.
        if (!mStopping)
            mEvents.Enqueue(e);
    }

    private async Task AcceptAsync()
    {
        while (!mStopping)
        {
            Socket socket;
            try
            {
                socket = await mListener!.AcceptAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Disposing the listener ends the wait with an exception, which means the end only
                // while stopping. Otherwise one failed accept must not keep later clients out.
                if (mStopping)
                    return;
                continue;
            }
            // Turn messages are small and frequent, so they are not held back to be sent together.
            socket.NoDelay = true;
            IPAddress address = (socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
            // Heard now: one that never completes its handshake is dropped when its time for it is up.
            var peer = new TcpPeer(Interlocked.Increment(ref mNextPeerId), socket, mS.InitialKey, Post, mLog)
            {
                LastHeard = Now, Address = address, ConnectedAt = Now, Handshaken = OnHandshaken,
            };
            string? refused = null;
            // The checks and the counting share one lock, since handshakes end on the receive
            // threads and closes on the loop, and both change the same counts.
            lock (mPeers)
            {
                (int connections, int pending) = mByAddress.GetValueOrDefault(address);
                if (mPeers.Count >= mS.MaxConnections)
                    refused = "the server holds its most connections (" + mS.MaxConnections + ")";
                else if (connections >= mS.MaxConnectionsPerAddress)
                    refused = "its address holds its most connections (" + mS.MaxConnectionsPerAddress + ")";
                else if (mPending >= mS.MaxPendingHandshakes)
                    refused = "the server has its most handshakes in progress (" + mS.MaxPendingHandshakes + ")";
                else if (pending >= mS.MaxPendingHandshakesPerAddress)
                    refused = "its address has its most handshakes in progress (" + mS.MaxPendingHandshakesPerAddress + ")";
                else
                {
                    mPeers.Add(peer);
                    // A new connection counts twice for its address, as a connection and as a
                    // handshake: (2, 0) becomes (3, 1).
                    mByAddress[address] = (connections + 1, pending + 1);
                    mPending++;
                    peer.Pending = true;
                }
            }
            if (refused != null)
            {
                // Not one of the set: its close has nothing to give back.
                peer.Close(refused);
                continue;
            }
            mLog.Debug(peer.Name + " connected");
            // Started only after it was counted, so the end of its handshake or its close finds a
            // place to give back.
            peer.Start(mS.InitialKey, mS.MaxBodyBytes);
        }
    }

    // ---- the loop ----

    private void Loop()
    {
        try
        {
            while (!mStopping)
            {
                // Everything that came since the last pass, then the turns. An input that came in time goes into the
                // same turn either way, and one wake a turn costs far less than one for every datagram.
                for (int n = mEvents.Count; n > 0 && mEvents.TryDequeue(out ServerEvent? e); n--)
                    Handle(e);
                // Read before RunTurns, so inputs that have already arrived go into the turn made
                // in this pass.
                ReceiveDatagrams();
                double now = Now;
                // The number of whole turn periods since the clock started: at 15 turns a second,
                // 10.17 seconds is tick 152.
                long tick = (long)(now * mS.TurnRate);
                RunTurns(tick);
                if (now - mLastHousekeeping >= HOUSEKEEPING_SECONDS)
                {
                    mLastHousekeeping = now;
                    Housekeeping(now);
                }
                // Comes after the housekeeping, so a planned stop still gets a full last pass.
                if (now >= mStopAt)
                    break;
                // Sleeps to the start of the next tick, worked out from the clock so that delays
                // do not add up. At 15 turns a second, tick 152 ends at 153 / 15 = 10.2 s; at
                // 10.1745 s the wait is 25.5 ms, rounded up to 26. The cap of 50 ms keeps stops
                // and datagrams from waiting out a long tick.
                double next = (tick + 1) / (double)mS.TurnRate;
                int wait = (int)Math.Ceiling(Math.Clamp((next - Now) * 1000, 0, 50));
                if (wait > 0)
                    Thread.Sleep(wait);
            }
        }
        catch (ObjectDisposedException) when (mStopping)
        {
        }
        finally
        {
            // Runs however the loop ends. The connections are closed before Finished is set, so
            // whoever waits on it finds them already told to close.
            foreach (TcpPeer peer in Peers())
                peer.Close("the server stops");
            Finished.Set();
        }
    }

    // The datagrams that came since the last pass, each handled at once. A thread blocking on the socket woke for
    // every one of them, which cost more than handling it. A flood stops at a bound a pass; the socket's buffer
    // drops the rest.
    private void ReceiveDatagrams()
    {
        UdpAddresses addresses = mUdpAddresses!;
        SocketAddress received = addresses.Received;
        for (int n = 0; n < MAX_DATAGRAMS_PER_PASS; n++)
        {
            int length;
            try
            {
                // ReceiveFrom sets the size to that of the sender's address, so the full size must
                // be restored before the next call.
                received.Size = received.Buffer.Length;
                length = mUdp!.ReceiveFrom(mReceived, SocketFlags.None, received);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                // The socket is empty, which is the normal way out of the loop.
                return;
            }
            catch (SocketException)
            {
                // An unreachable client's port reported back; the socket goes on.
                continue;
            }
            // The span points into a shared buffer that the next receive overwrites, so the
            // datagram must be dealt with before this returns.
            OnDatagram(addresses.EndPointOf(received), mReceived.AsSpan(0, length));
        }
    }

    // Under the lock of mPeers.
    private void EndPending(TcpPeer peer)
    {
        // Called when the handshake completes and again when the connection closes; the flag makes
        // sure the place is given back only once.
        if (!peer.Pending || peer.Address is not { } address)
            return;
        peer.Pending = false;
        mPending--;
        if (mByAddress.TryGetValue(address, out (int Connections, int Pending) counts))
            mByAddress[address] = (counts.Connections, counts.Pending - 1);
    }

    private TcpPeer[] Peers()
    {
        // A copy, so callers can close peers while going through it and do not hold the lock
        // meanwhile.
        lock (mPeers)
            return [.. mPeers];
    }

    private void Handle(ServerEvent e)
    {
        switch (e)
        {
            case PeerOpened opened: OnOpened(opened.Peer, opened.Token); break;
            case PeerFrame frame: OnFrame(frame.Peer, frame.Frame); break;
            case PeerClosed closed: OnClosed(closed.Peer); break;
        }
    }

    // On the peer's receive thread: its place among the handshakes in progress is free at once.
    private void OnHandshaken(TcpPeer peer)
    {
        lock (mPeers)
            EndPending(peer);
    }

    private void OnOpened(TcpPeer peer, ulong token)
    {
        // It may have closed while the event waited in the queue.
        if (peer.Closed)
            return;
        peer.LastHeard = Now;
        // A zero token marks a game connection. It gets its session later, in OnEnterGame.
        if (token == 0)
            return;
        // Any other token must be that of a seat whose match is not over.
        if (mSeatsByToken.TryGetValue(token, out Seat? seat) && seat.Match.State != RaceState.Over)
        {
            // From here on HandleTcp takes only race messages from this connection, apart from
            // pings.
            peer.Seat = seat;
            BindCommon(seat, peer);
            mLog.Debug(peer.Name + " is the race connection of " + SeatName(seat));
            return;
        }
        peer.Close("handshake with an unknown token");
    }

    private void OnClosed(TcpPeer peer)
    {
        lock (mPeers)
        {
            // True only for a connection that was counted, and only once, so the counts cannot be
            // given back twice.
            if (mPeers.Remove(peer) && peer.Address is { } address)
            {
                // Must come before the counts are read, since it rewrites the same entry. With (3,
                // 1) and a handshake in progress it leaves (3, 0), and the entry ends as (2, 0).
                EndPending(peer);
                (int connections, int pending) = mByAddress.GetValueOrDefault(address);
                // The last connection takes the entry with it, so the table holds only addresses
                // that are connected.
                if (connections <= 1)
                    mByAddress.Remove(address);
                else
                    mByAddress[address] = (connections - 1, pending);
            }
        }
        // A connection that was replaced by a newer one closes without touching the session, so
        // the player keeps its place in the queue.
        if (peer.Session is { } session && ReferenceEquals(session.Game, peer))
        {
            session.Game = null;
            if (session.Queued)
                LeaveQueue(session);
        }
        if (peer.Seat is { } seat)
        {
            // Finish adds up the traffic per seat, so the counts of a closing race connection are
            // saved first.
            AddTraffic(seat, peer);
            if (ReferenceEquals(seat.Common, peer))
                LoseCommon(seat);
        }
        // The game connection can serve as the common one too, when race messages came over it or
        // the player re-entered during a match.
        if (peer.Session?.Seat is { } own && ReferenceEquals(own.Common, peer))
            LoseCommon(own);
    }

    private void OnFrame(TcpPeer peer, Frame frame)
    {
        // Frames still queued when the server closed the connection are ignored. If the client
        // closed it, what it sent before that still counts, such as a last race result.
        if (peer.Closed && !peer.ClosedByClient)
            return;
        peer.LastHeard = Now;
        try
        {
            HandleTcp(peer, frame);
        }
        catch (BadFrameException e)
        {
            // Only this connection pays for the bad frame; the loop goes on with the next event.
            peer.Close("garbage: " + e.Message);
        }
    }

    private void HandleTcp(TcpPeer peer, Frame frame)
    {
        MessageID id = frame.Id;
        // These ids are dealt with first, whatever the state of the connection, and they are never
        // confirmed.
        switch (id)
        {
            case MessageID.Ping:
                peer.Send(MessageID.Pong, new MessagePong { UtcTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
                return;
            case MessageID.Pong:
                return;
            case MessageID.HandShake:
                throw new BadFrameException("a second handshake");
            case MessageID.UdpEnableTest:
                throw new BadFrameException("a UDP probe on TCP");
        }

        // A race connection leaves here, so account and matchmaking messages on it are garbage and
        // not merely ignored.
        if (peer.Seat is { } raceSeat)
        {
            if (!IsRaceMessage(id))
                throw new BadFrameException("message " + (uint)id + " on a race connection");
            HandleRace(raceSeat, peer, null, frame);
            Confirm(peer, id);
            return;
        }

        switch (id)
        {
            case MessageID.VerifyAccount: OnVerifyAccount(peer, TcpPeer.Body(frame, MessageVerifyAccount.Parser)); break;
            case MessageID.SelectZone: OnSelectZone(peer, TcpPeer.Body(frame, MessageSelectZone.Parser)); break;
            case MessageID.EnterGame: OnEnterGame(peer, TcpPeer.Body(frame, MessageEnterGame.Parser)); break;
            case MessageID.RaceEnterMatchRace:
                // Parsed only to refuse a malformed body; its content is not used.
                TcpPeer.Body(frame, MessageRaceEnterMatchRace.Parser);
                EnterMatchmaking(RequireSession(peer, id));
                break;
            case MessageID.RaceTryBeginMatch:
                TcpPeer.Body(frame, MessageRaceTryBeginMatch.Parser);
                EnterMatchmaking(RequireSession(peer, id));
                break;
            case MessageID.RaceCancelMatch:
                TcpPeer.Body(frame, MessageRaceCancelMatch.Parser);
                OnCancelMatch(RequireSession(peer, id));
                break;
            case MessageID.RaceTryBeginRace: OnTryBeginRace(RequireSession(peer, id), TcpPeer.Body(frame, MessageRaceTryBeginRace.Parser)); break;
            case MessageID.FunctionCfgOffIndex:
                TcpPeer.Body(frame, MessageFunctionConfig.Parser);
                SendFunctions(peer);
                break;
            case MessageID.MatchWelefareStop: OnWelfareStop(RequireSession(peer, id), TcpPeer.Body(frame, MessageMatchWelefareStop.Parser)); break;
            default:
                if (IsRaceMessage(id))
                {
                    // Race messages may also come over the game connection. Outside a match they
                    // are only logged, since some can still be on the way when a match ends.
                    Session session = RequireSession(peer, id);
                    if (session.Seat is { } seat)
                        HandleRace(seat, peer, null, frame);
                    else
                        mLog.Debug(peer.Name + ": race message " + (uint)id + " outside a match ignored");
                    break;
                }
                // Each id that is not served is logged once per connection, however often it
                // comes.
                peer.IgnoredIds ??= [];
                if (peer.IgnoredIds.Add((uint)id))
                    mLog.Info(peer.Name + ": message " + (uint)id + " (" + id + ") is not served; ignored");
                break;
        }
        // Reached only if the handler did not throw, so a refused message gets no confirmation.
        Confirm(peer, id);
    }

    private void Confirm(TcpPeer peer, MessageID id)
    {
        // The settings choose which ids are confirmed, and a handler may have closed the
        // connection in the meantime.
        if (mConfirmIds.Contains((uint)id) && !peer.Closed)
            peer.Send(MessageID.OperatorCompleted, new MessageOperatorCompleted { Messageid = (uint)id });
    }

    /// <summary>
    /// OnEnterGame sets the session, so this enforces that entering the game comes first.
    /// </summary>
    private static Session RequireSession(TcpPeer peer, MessageID id) =>
        peer.Session ?? throw new BadFrameException("message " + (uint)id + " before entering the game");

    // ---- account ----

    private void OnVerifyAccount(TcpPeer peer, MessageVerifyAccount verify)
    {
        string openId = verify.OpenId;
        // A refused name gets an error answer and not a closed connection, so the client can try
        // again on the same one.
        if (openId.Length == 0 || openId.Length > MAX_OPEN_ID_LENGTH || openId.Any(char.IsControl))
        {
            mLog.Info(peer.Name + ": sign-in refused: open id must be 1 to " + MAX_OPEN_ID_LENGTH + " printable characters");
            peer.Send(MessageID.VerifyAccountResp, new MessageVerifyAccountResp { ErrCode = (int)ErrorID.VerifyAuthError });
            return;
        }
        // Remembered so that OnSelectZone and OnEnterGame can find the session without a token.
        peer.Account = openId;
        // Creates the session at the first sign-in; a later one under the same name gets the same
        // ids and token.
        Session session = SessionOf(openId);
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        peer.Send(MessageID.VerifyAccountResp, new MessageVerifyAccountResp
        {
            AccData = new AccountData
            {
                Account = openId, AccountId = session.AccountId, LastZone = new AccountZoneRoleData { ZoneId = 1, RoleLv = 1 },
                Zones = { new AccountZoneRoleData { ZoneId = 1, RoleLv = 1 } }, RegisterDate = now, LoginDate = now,
            },
        });
        mLog.Debug(peer.Name + " verified as " + openId);
    }

    private void OnSelectZone(TcpPeer peer, MessageSelectZone select)
    {
        if (peer.Account == null)
            throw new BadFrameException("zone selected before the account was verified");
        // Zones 0 and 1 are both accepted and both answered as zone 1; a higher one gets an error
        // answer.
        if (select.Zoneid > 1)
        {
            peer.Send(MessageID.SelectZoneResp, new MessageSelectZoneResp { ErrCode = (uint)ErrorID.SystemError, Zoneid = select.Zoneid });
            return;
        }
        Session session = SessionOf(peer.Account);
        // The session token sent here lets the client enter the game on another connection, where
        // no account was verified.
        peer.Send(MessageID.SelectZoneResp, new MessageSelectZoneResp
        {
            Token = session.Token, RemoteIp = AdvertisedHost, RemotePort = (uint)AdvertisedPort, Zoneid = 1,
        });
    }

    private void OnEnterGame(TcpPeer peer, MessageEnterGame enter)
    {
        Session session;
        // A token takes precedence over an account verified on this connection, and an unknown one
        // is refused without falling back to that account.
        if (enter.Token != 0)
        {
            if (!mSessionsByToken.TryGetValue(enter.Token, out session!))
                throw new BadFrameException("entering the game with an unknown token");
        }
        else if (peer.Account != null)
            session = SessionOf(peer.Account);
        else
            throw new BadFrameException("entering the game without a token or a verified account");

        // The newest connection wins. The old one is told why before it is closed.
        if (session.Game is { } old && !ReferenceEquals(old, peer))
        {
            old.Send(MessageID.KickGame, new MessageKickGame { Whoami = 1 });
            old.Close("its account entered the game on another connection");
        }
        // Set before the close of the old connection is handled, so OnClosed sees that the session
        // has moved on and leaves it alone.
        session.Game = peer;
        peer.Session = session;
        peer.Account = session.Account;
        Seat? seat = session.Seat;
        // A player back in its match without a race connection gets its turns here until it opens
        // one.
        if (seat != null && seat.Common == null)
            BindCommon(seat, peer);
        peer.Send(MessageID.EnterGameResp, new MessageEnterGameResp
        {
            SimpleData = new RoleSimpleData
            {
                Common = new RoleCommonData { RoleId = session.RoleId, AccId = session.AccountId, Name = session.Account, Level = 1, ZoneId = 1 },
            },
            Raceinfo = seat == null || seat.Match.State == RaceState.Over ? null : new RaceInfomation
            {
                RaceIp = AdvertisedHost, Port = (uint)AdvertisedPort, RaceToken = seat.Token, RaceType = mS.RaceType, RaceId = seat.Match.RaceId,
            },
            UtcDate = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        });
        mLog.Info(peer.Name + " entered the game as role " + session.RoleId.ToString(CultureInfo.InvariantCulture)
            + (seat != null ? ", back in match " + seat.Match.RaceId.ToString(CultureInfo.InvariantCulture) : ""));
        SendFunctions(peer);
    }

    // The function configuration travels under the ids of its block: asked with the first, answered with the second.
    private void SendFunctions(TcpPeer peer)
    {
        // Each pair is an id followed by its value.
        var functions = new MessageFunctionConfigResp();
        foreach (uint[] pair in mS.Functions)
            functions.Funcfgdata.Add(new FunctionInfo { FunctionId = pair[0], Value = pair[1] });
        peer.Send(MessageID.FunctionCfgOffStatus, functions);
    }

    private bool FunctionOn(uint id)
    {
        // A function that is not listed counts as on. If an id is listed more than once, the last
        // entry decides.
        uint value = 1;
        foreach (uint[] pair in mS.Functions)
            if (pair[0] == id)
                value = pair[1];
        return value != 0;
    }

    private Session SessionOf(string account)
    {
        if (mSessionsByAccount.TryGetValue(account, out Session? session))
            return session;
        ulong accountId = ++mNextAccountId;
        // The low 16 bits of a player's role are 1 and those of a computer's are 0, so the two
        // cannot collide: account 3 gets role 3 * 65536 + 1 = 196609.
        session = new Session { Account = account, AccountId = accountId, RoleId = (accountId << 16) | 1, Token = NewToken() };
        mSessionsByAccount.Add(account, session);
        mSessionsByToken.Add(session.Token, session);
        return session;
    }

    private ulong NewToken()
    {
        while (true)
        {
            ulong token = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
            // Zero is kept free because OnOpened and OnEnterGame read it as no token. Session and
            // seat tokens are drawn from one space, so neither can be taken for the other.
            if (token != 0 && !mSessionsByToken.ContainsKey(token) && !mSeatsByToken.ContainsKey(token))
                return token;
        }
    }

    // ---- matchmaking ----

    private void EnterMatchmaking(Session session)
    {
        // A player holds one seat at a time; Finish clears it.
        if (session.Seat != null)
        {
            session.Game?.Send(MessageID.RaceTryBeginMatchException, new MessageRaceTryBeginMatchException { Errcode = (int)ErrorID.SystemError });
            return;
        }
        // A second request does not restart the waiting time or add the player twice, but it is
        // answered like the first.
        if (!session.Queued)
        {
            session.QueuedAt = Now;
            session.LastTickSent = Now;
            mQueue.Add(session);
            mLog.Info(session.Account + " entered matchmaking (" + mQueue.Count + " waiting)");
        }
        session.Game?.Send(MessageID.RaceEnterMatchState, new MessageRaceEnterMatchState());
        session.Game?.Send(MessageID.RaceRefreshMatchTick, new MessageRaceRefreshMatchTick { RemainTick = (uint)mS.MatchmakingSeconds });
        MatchPlayers();
    }

    private void OnCancelMatch(Session session)
    {
        // The answer below goes out whether or not the player was waiting, for example when it was
        // matched a moment before.
        if (session.Queued)
        {
            LeaveQueue(session);
            mLog.Info(session.Account + " left matchmaking");
        }
        session.Game?.Send(MessageID.RaceCancelMatchResp, new MessageRaceCancelMatchResp { Roleid = session.RoleId });
    }

    private void LeaveQueue(Session session)
    {
        mQueue.Remove(session);
        // The clock never goes below zero, so -1 cannot be taken for a real time of entry.
        session.QueuedAt = -1;
    }

    private int ActiveMatches()
    {
        int count = 0;
        foreach (RaceMatch match in mMatches)
            if (match.State != RaceState.Over)
                count++;
        return count;
    }

    private void MatchPlayers()
    {
        // With two players per match, five waiting and room for more matches, this makes two
        // matches and leaves the last one waiting.
        while (mQueue.Count >= mS.PlayersPerMatch && ActiveMatches() < mS.MaxMatches)
        {
            // Copied before the queue is changed, since LeaveQueue removes from the same list.
            Session[] players = [.. mQueue.Take(mS.PlayersPerMatch)];
            foreach (Session player in players)
                LeaveQueue(player);
            CreateMatch(players);
        }
    }

    private void CreateMatch(Session[] players)
    {
        // A seed from the settings makes matches repeatable; 0 asks for a random one, which is
        // never 0 itself.
        uint seed = mS.Seed != 0 ? mS.Seed : (uint)RandomNumberGenerator.GetInt32(1, int.MaxValue);
        var match = new RaceMatch
        {
            RaceId = ++mNextRaceId, VerifyCode = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)), Seed = seed, CreatedAt = Now,
        };
        bool single = players.Length == 1;
        match.Seats = new Seat[players.Length];
        for (int i = 0; i < players.Length; i++)
        {
            // A lone player controls both slots, its own 0 and the computer's 1. With two players
            // each controls the slot that equals its index.
            var seat = new Seat
            {
                Match = match, Session = players[i], Slot = i, ControlSlots = single ? [0, 1] : [(uint)i], Token = NewToken(), LastHeard = Now,
            };
            match.Seats[i] = seat;
            players[i].Seat = seat;
            // From here on a handshake or a datagram with this token finds the seat.
            mSeatsByToken.Add(seat.Token, seat);
        }
        RaceFighterData first = Fighter(match.Seats[0]);
        if (single)
        {
            // Tells the client that it also plays slot 1.
            first.ControlNpcs.Add(new ControlNpcData { NpcIndex = 1 });
            // Low 16 bits zero: a computer-controlled role.
            match.Npc = new RaceFighterData { RoleId = (1UL << 35) | (1UL << 16), Name = "Computer", Index = 1, Level = 1, SrvId = 1 };
            match.SideA = [first];
            match.SideB = [match.Npc];
        }
        else
        {
            match.SideA = [first];
            match.SideB = [Fighter(match.Seats[1])];
        }
        // The match is in the list before anyone hears of it, so MaxMatches already counts it.
        mMatches.Add(match);
        var completed = new MessageRaceMatchCompleted
        {
            VerifyCode = match.VerifyCode, RandomSeed = seed, RemainTick = (uint)mS.MatchSeconds, SceneId = mS.SceneId, GroundId = mS.GroundId,
            RaceType = mS.RaceType,
        };
        completed.SideA.AddRange(match.SideA);
        completed.SideB.AddRange(match.SideB);
        var welfare = new MessageEnterMatchWelfare();
        // With the function off or no shops set the list stays empty, and no offer is sent or
        // recorded below.
        if (FunctionOn(ServerSettings.FUNCTION_WELFARE))
            foreach (uint shop in mS.WelfareShops)
                welfare.ShowdataList.Add(new StartMatchShop { ShopdataId = shop });
        foreach (Seat seat in match.Seats)
        {
            seat.Session.Game?.Send(MessageID.RaceMatchCompleted, completed);
            // The offers at the start of the match, each to be answered.
            if (welfare.ShowdataList.Count > 0)
            {
                // Each offer is recorded so that OnWelfareStop can tell an answer to it from an
                // invented one.
                seat.WelfareOffered.AddRange(mS.WelfareShops);
                seat.Session.Game?.Send(MessageID.EnterMatchWelfare, welfare);
            }
        }
        mLog.Info("match " + match.RaceId + " found: " + string.Join(" v ", match.Seats.Select(s => s.Session.Account))
            + (single ? " v Computer" : "") + ", seed " + seed);
    }

    private static RaceFighterData Fighter(Seat seat) => new()
    {
        RoleId = seat.RoleId, SrvId = 1, Name = seat.Session.Account, Index = (uint)seat.Slot, Level = 1,
    };

    private void OnTryBeginRace(Session session, MessageRaceTryBeginRace request)
    {
        Seat seat = session.Seat ?? throw new BadFrameException("try-begin-race outside a match");
        // The code came with RaceMatchCompleted, so a request left over from another match fails
        // here.
        if (request.VerifyCode != seat.Match.VerifyCode)
            throw new BadFrameException("try-begin-race with a wrong verify code");
        if (request.RoleId != session.RoleId)
            throw new BadFrameException("try-begin-race for role " + request.RoleId + ", not its own");
        // This hands out the seat's token and the address to use it on; OnOpened and OnDatagram
        // recognise the player by it.
        session.Game?.Send(MessageID.RaceBeginRace, new MessageRaceBeginRace
        {
            Token = seat.Token, RaceSrvIp = AdvertisedHost, RaceSrvPort = (uint)AdvertisedPort, RaceId = seat.Match.RaceId,
            RaceType = mS.RaceType,
        });
        // All players of the match are told, the one who asked included.
        foreach (Seat other in seat.Match.Seats)
            other.Session.Game?.Send(MessageID.RaceBeginRaceOnHit, new MessageRaceBeginRaceOnHit { RoleId = session.RoleId });
    }

    private void OnWelfareStop(Session session, MessageMatchWelefareStop stop)
    {
        Seat seat = session.Seat ?? throw new BadFrameException("welfare answered outside a match");
        // Remove takes the offer off the list, so a second answer for it fails like one that was
        // never made.
        if (!seat.WelfareOffered.Remove(stop.ShopdataId))
            throw new BadFrameException("welfare shop " + stop.ShopdataId + " was not offered");
        mLog.Info(SeatName(seat) + " declined the match-start offer of shop " + stop.ShopdataId);
        session.Game?.Send(MessageID.MatchWelfareStopResp, new MessageMatchWelfareStopResp { ShopdataId = stop.ShopdataId });
    }

    private static void AddTraffic(Seat seat, TcpPeer peer)
    {
        // Reading and zeroing happen in one step. Finish and OnClosed can therefore both add the
        // same connection without counting a byte twice, and bytes counted meanwhile are kept for
        // the next call.
        seat.TcpBytesSent += Interlocked.Exchange(ref peer.BytesSent, 0);
        seat.TcpBytesReceived += Interlocked.Exchange(ref peer.BytesReceived, 0);
    }

    private string SeatName(Seat seat) => seat.Session.Account + " (match " + seat.Match.RaceId.ToString(CultureInfo.InvariantCulture)
        + ", slot " + seat.Slot + ")";

    private void BindCommon(Seat seat, TcpPeer peer)
    {
        // Each common message comes through here. Without this check every one of them would set
        // ReliableSent back and have turns sent again.
        if (ReferenceEquals(seat.Common, peer))
            return;
        seat.Common = peer;
        // Ends the absence that LoseCommon began. If 55 turns went out on the old connection and
        // 40 are confirmed, the new one starts again at turn 41.
        seat.CommonLostAt = -1;
        // A new stream: what the old one carried may not have arrived.
        seat.ReliableSent = seat.Una;
        // The seat may no longer count as absent, so it can get its slot back at once.
        Reassign(seat.Match);
    }

    private void LoseCommon(Seat seat)
    {
        seat.Common = null;
        // Only the time is noted and no slot changes hands yet. CheckPresence acts once the cut
        // has lasted longer than DROP_GRACE_SECONDS.
        seat.CommonLostAt = Now;
    }
}
