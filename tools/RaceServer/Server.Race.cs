/*
 * Runs a match from loading to its result: race messages come in from TCP connections and
 * datagrams, and the players' inputs go back out as numbered turns at a fixed rate. OnDatagram and
 * HandleTcp both lead to HandleRace, which updates the seat or match. OnInputs puts inputs into
 * match.Pending, RunTurns moves them into match.Inputs under a turn number, and FillTurns builds
 * messages from there. Housekeeping ends what has timed out, and Reassign decides whose computer
 * plays the slots of absent players. Matches and seats have no lock of their own, so this code
 * must stay on the loop thread.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Google.Protobuf.Collections;
using Net.Message;

namespace RaceServer;

public sealed partial class Server
{
    /// <summary>
    /// The gate for race traffic: OnDatagram takes any other id, apart from the UDP probe, for
    /// garbage, and HandleTcp does the same on a connection opened with a seat's token. An id added
    /// to HandleRace must be listed here too, or it never gets there.
    /// </summary>
    private static bool IsRaceMessage(MessageID id) => id is MessageID.RaceReportSchedule or MessageID.RaceLoadingCompleted
        or MessageID.RaceInput or MessageID.RaceTurnConfirm or MessageID.RaceLoadTurn or MessageID.RaceLoadTurnCompleted
        or MessageID.RaceSwitchBackGround or MessageID.RaceEnd or MessageID.RaceBroadcastShortcutVoice;

    // The messages of a client's common connection; the frame connection carries only progress and confirms.
    private static bool IsCommonMessage(MessageID id) => id is MessageID.RaceLoadingCompleted or MessageID.RaceInput
        or MessageID.RaceLoadTurn or MessageID.RaceLoadTurnCompleted or MessageID.RaceSwitchBackGround or MessageID.RaceEnd;

    // ---- datagrams ----

    private void OnDatagram(IPEndPoint from, ReadOnlySpan<byte> data)
    {
        // Checked before any decoding, so a blocked endpoint costs one lookup per datagram.
        if (mBlockedEndpoints.ContainsKey(from))
            return;
        // The list is reused for every datagram, so the frames of the last one must go before
        // ReadDatagram fills it.
        mDatagramFrames.Clear();
        ulong token;
        try
        {
            token = Frames.ReadDatagram(data, mS.InitialKey, mS.MaxBodyBytes, mDatagramFrames);
        }
        catch (BadFrameException e)
        {
            Block(from, "garbage: " + e.Message);
            return;
        }
        if (!mSeatsByToken.TryGetValue(token, out Seat? seat))
        {
            Block(from, "wrong token " + token.ToString("x16", CultureInfo.InvariantCulture));
            return;
        }
        // A finished match keeps its tokens for OVER_GRACE_SECONDS, so late datagrams end here
        // quietly and do not get their endpoint blocked for a wrong token.
        if (seat.Match.State == RaceState.Over)
            return;
        seat.DatagramBytesReceived += data.Length;
        // A datagram with a seat's token counts as a sign of life before its frames are handled.
        // SendTurns uses this time to choose between UDP and TCP.
        seat.UdpHeardAt = Now;
        try
        {
            foreach (Frame frame in mDatagramFrames)
            {
                if (frame.Id == MessageID.UdpEnableTest)
                {
                    // The body is parsed only to reject a malformed probe. The answer goes to the
                    // address the probe came from, which need not be seat.Udp yet.
                    TcpPeer.Body(frame, MessageUdpEnableTest.Parser);
                    SendDatagram(seat, from, MessageID.UdpEnableTestResp, new MessageUdpEnableTestResp());
                }
                else if (IsRaceMessage(frame.Id))
                    HandleRace(seat, null, from, frame);
                else
                    throw new BadFrameException("message " + (uint)frame.Id + " over UDP");
                // The seat takes a new address only after a frame from it was handled without an
                // exception. A client whose address changes in mid-match is followed with its next
                // good datagram, while a bad first frame leaves the old address in place.
                if (seat.Udp == null || !seat.Udp.Equals(from))
                {
                    mLog.Debug(SeatName(seat) + " frames over UDP from " + from);
                    seat.Udp = from;
                }
            }
        }
        catch (BadFrameException e)
        {
            // Frames handled before the bad one keep their effect. Block also clears seat.Udp
            // where it equals this address.
            Block(from, "garbage: " + e.Message);
        }
    }

    /// <summary>Ignores an endpoint that sent garbage from now on; a seat that used it gets its turns over TCP.</summary>
    private void Block(IPEndPoint from, string reason)
    {
        // Forged sources could fill the list; past its bound it starts again.
        if (mBlockedEndpoints.Count >= MAX_BLOCKED_ENDPOINTS)
            mBlockedEndpoints.Clear();
        mBlockedEndpoints[from] = reason;
        // The datagram may not have named a seat, so the seats are searched by address.
        string owner = "";
        foreach (Seat seat in mSeatsByToken.Values)
            if (from.Equals(seat.Udp))
            {
                seat.Udp = null;
                owner = ", UDP of " + SeatName(seat);
            }
        mLog.Info("udp " + from + owner + " dropped: " + reason);
    }

    private void SendDatagram(Seat seat, IPEndPoint to, MessageID id, IMessage body)
    {
        // The buffer is passed by reference, so the encoder can put another array into the field.
        // Read mDatagram only after the call, and only its first length bytes.
        int length = Frames.EncodeTo(id, body, mS.InitialKey, ref mDatagram, mDatagramHeader);
        try
        {
            mUdp!.SendTo(mDatagram.AsSpan(0, length), SocketFlags.None, mUdpAddresses!.AddressOf(to));
            // Counted once SendTo has returned, so a failed send stays out of the traffic figures.
            seat.DatagramsSent++;
            seat.DatagramBytesSent += length;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A failed send is only logged. Turns need no retry here: seat.Una has not moved, so
            // SendTurns includes them again the next time.
            mLog.Debug("udp send to " + to + " failed: " + e.Message);
        }
    }

    // ---- race messages ----

    /// <summary>A race message of a seat, from a TCP connection (<paramref name="peer"/>) or a datagram (<paramref name="from"/>).</summary>
    private void HandleRace(Seat seat, TcpPeer? peer, IPEndPoint? from, Frame frame)
    {
        RaceMatch match = seat.Match;
        if (match.State == RaceState.Over)
            return;
        // Gone measures a seat's silence from here, so traffic over either transport keeps the
        // seat.
        seat.LastHeard = Now;
        MessageID id = frame.Id;
        // This must come before the switch, because the answers below go through SendRace to
        // seat.Common. Progress and confirms do not bind, so a frame connection that carries only
        // those cannot pull the seat's other messages over to itself.
        if (peer != null && IsCommonMessage(id))
            BindCommon(seat, peer);
        switch (id)
        {
            case MessageID.RaceReportSchedule:
            {
                uint schedule = TcpPeer.Body(frame, MessageRaceReportSchedule.Parser).Schedule;
                if (schedule > 100)
                    throw new BadFrameException("loading progress " + schedule + " above 100");
                seat.Progress = schedule;
                // The sender is among the receivers of its own progress.
                foreach (Seat other in match.Seats)
                {
                    SendRace(other, MessageID.RaceRefreshSchedule, new MessageRaceRefreshSchedule { Roleid = seat.RoleId, Schedule = schedule });
                    // The computer's progress is derived from the player's. With Index 1 the
                    // factor is (1 + 5) * 0.2 = 1.2, so a player at 50 shows the computer at 60,
                    // and a player at 90 would give 108, which is capped at 100.
                    if (match.Npc is { } npc)
                        SendRace(other, MessageID.RaceRefreshSchedule, new MessageRaceRefreshSchedule
                        {
                            Roleid = npc.RoleId, Schedule = schedule >= 100 ? 100 : Math.Min(100u, (uint)((npc.Index + 5) * 0.2f * schedule)),
                        });
                }
                break;
            }
            case MessageID.RaceLoadingCompleted:
                TcpPeer.Body(frame, MessageRaceLoadingCompleted.Parser);
                // A repeated message changes nothing here, and Began sends its message only once
                // per seat.
                if (!seat.Loaded)
                {
                    seat.Loaded = true;
                    mLog.Debug(SeatName(seat) + " loaded");
                }
                // The match may have begun without this player once the loading time was over. It
                // is then let in at once, and Reassign gives it back the slot another seat's
                // computer was playing. While the match is still loading, the last player to
                // finish starts it.
                if (match.State == RaceState.Running)
                {
                    Began(seat);
                    Reassign(match);
                }
                else if (match.Seats.All(s => s.Loaded))
                    Begin(match, "all loaded");
                break;
            case MessageID.RaceInput:
                OnInputs(seat, TcpPeer.Body(frame, MessageRaceInput.Parser));
                break;
            case MessageID.RaceTurnConfirm:
            {
                MessageRaceTurnConfirm confirm = TcpPeer.Body(frame, MessageRaceTurnConfirm.Parser);
                // A confirm past the latest turn would put Una ahead of the match, and SendTurns
                // would then hold back turns the client does not have.
                if (confirm.Una > match.LatestTurn)
                    throw new BadFrameException("confirms turn " + confirm.Una + ", past the latest " + match.LatestTurn);
                // Datagrams can arrive out of order, so an older confirm must not move Una back.
                if (confirm.Una > seat.Una)
                    seat.Una = confirm.Una;
                break;
            }
            case MessageID.RaceLoadTurn:
                OnLoadTurn(seat, peer, from, TcpPeer.Body(frame, MessageRaceLoadTurn.Parser));
                break;
            case MessageID.RaceLoadTurnCompleted:
                TcpPeer.Body(frame, MessageRaceLoadTurnCompleted.Parser);
                mLog.Debug(SeatName(seat) + " caught up");
                break;
            case MessageID.RaceSwitchBackGround:
            {
                bool background = TcpPeer.Body(frame, MessageRaceSwitchBackGround.Parser).BackGround;
                if (background != seat.Background)
                    mLog.Info(SeatName(seat) + (background ? " went to the background: its turns wait" : " came back: its turns follow"));
                seat.Background = background;
                // Nothing came over UDP while it was away (no turns, so no confirms): its endpoint gets another chance.
                if (!background)
                    seat.UdpHeardAt = Now;
                // Absent counts a seat in the background, so its slot changes hands now and not at
                // the next presence check.
                Reassign(match);
                break;
            }
            case MessageID.RaceEnd:
                OnRaceEnd(seat, peer, from, TcpPeer.Body(frame, MessageRaceEnd.Parser));
                break;
            case MessageID.RaceBroadcastShortcutVoice:
            {
                // The speaker is named by its slot, and the message goes to every seat, the
                // speaker's own included.
                MessageRaceBroadcastShortcutVoice voice = TcpPeer.Body(frame, MessageRaceBroadcastShortcutVoice.Parser);
                foreach (Seat other in match.Seats)
                    SendRace(other, MessageID.RaceShortcutVoice, new MessageRaceShortcutVoice { RoleIndex = (uint)seat.Slot, VoiceIndex = voice.VoiceIndex });
                break;
            }
        }
    }

    /// <summary>A message for a seat's client: on its common connection, else its game connection.</summary>
    private static void SendRace(Seat seat, MessageID id, IMessage body)
    {
        // With neither connection the message is dropped; nothing is kept for a later one.
        TcpPeer? peer = seat.Common ?? seat.Session.Game;
        peer?.Send(id, body);
    }

    private void OnInputs(Seat seat, MessageRaceInput message)
    {
        // From 1 to MAX_INPUTS_PER_MESSAGE inputs are allowed; an empty message counts as garbage.
        if (message.Inputs.Count == 0 || message.Inputs.Count > MAX_INPUTS_PER_MESSAGE)
            throw new BadFrameException("input message with " + message.Inputs.Count + " inputs");
        double now = Now;
        // The first pass only checks. One bad input throws before anything is stored, so a message
        // is taken or refused as a whole.
        foreach (RaceInput input in message.Inputs)
        {
            // The top three bits hold the slot and the low five the drag type: 0x20000001 >> 29 is
            // slot 1, and 0x20000001 & 0x1F is type 1.
            uint slot = input.Input >> 29;
            if (input.Seq == 0)
                throw new BadFrameException("input without a sequence number");
            // A slot handed back to its player may still get the computer's inputs that were on the way.
            if (!seat.Controls(slot) && !seat.ReturnedAt.ContainsKey(slot))
                throw new BadFrameException("input for slot " + slot + ", which it does not control");
            if ((input.Input & 0x1F) > 2)
                throw new BadFrameException("input of drag type " + (input.Input & 0x1F));
        }
        RaceMatch match = seat.Match;
        // Comes after the checks, so malformed inputs are refused even before the match runs,
        // while well-formed ones outside a running match are ignored.
        if (match.State != RaceState.Running || seat.Ended)
            return;
        foreach (RaceInput input in message.Inputs)
        {
            // Redundant sending repeats each input; it goes into one turn only.
            if (!seat.SeenInputs.Add(input.Seq))
                continue;
            // The highest number goes back to the client as Ack with its turns. It is raised
            // before the slot check below, so an input dropped there as too late is still
            // acknowledged.
            if (input.Seq > seat.MaxInputSeq)
                seat.MaxInputSeq = input.Seq;
            uint slot = input.Input >> 29;
            // Past the grace its player plays it again: a late computer input would fight the player's own.
            if (!seat.Controls(slot) && !seat.GaveBack(slot, now, RETURN_GRACE_SECONDS))
                continue;
            // Pending holds inputs until RunTurns gives them a turn number. Their order here is
            // their order within the turn.
            match.Pending.Add(new RaceInput { Seq = input.Seq, Input = input.Input });
        }
        // Keeps the set of seen numbers bounded. With more than 1024 remembered and a highest of
        // 2000, numbers up to 1487 go and 1488 stays, since 1488 + 512 is not below 2000.
        if (seat.SeenInputs.Count > 1024)
            seat.SeenInputs.RemoveWhere(seq => seq + 512 < seat.MaxInputSeq);
    }

    private void OnLoadTurn(Seat seat, TcpPeer? peer, IPEndPoint? from, MessageRaceLoadTurn request)
    {
        RaceMatch match = seat.Match;
        uint latest = match.LatestTurn;
        // MinTurnid is the last turn the client has, so it may equal the latest turn but not pass
        // it.
        if (request.MinTurnid > latest)
            throw new BadFrameException("asks for turns after " + request.MinTurnid + ", past the latest " + latest);
        // Asking for what follows a turn also confirms that turn and those before it.
        if (request.MinTurnid > seat.Una)
            seat.Una = request.MinTurnid;
        uint first = request.MinTurnid;
        mLog.Debug(SeatName(seat) + " asks for turns after " + first + " (" + (latest - first) + " to send)");
        // In pieces, one message at least: over TCP of many turns, over UDP of what a datagram holds.
        var response = new MessageRaceLoadTurnResp { TotalTurnid = latest };
        // A client at turn 0 of 1200 gets 512, 512 and 176 turns over TCP. One that already has
        // the latest turn gets a single empty message that still tells it TotalTurnid.
        for (uint after = first; ;)
        {
            if (peer != null)
                FillTurns(match, after, latest, MAX_TURNS_PER_STREAM_MESSAGE, int.MaxValue, response.Turns);
            else
                FillTurns(match, after, latest, MAX_LOAD_TURNS_PER_DATAGRAM, MAX_TURN_DATAGRAM_BYTES, response.Turns);
            if (peer != null)
                peer.Send(MessageID.RaceLoadTurnResp, response);
            else
                SendDatagram(seat, from!, MessageID.RaceLoadTurnResp, response);
            // The next piece starts after the last turn that fitted, not after a fixed step,
            // because the byte limit can cut a datagram short.
            if (response.Turns.Count == 0 || (after = response.Turns[^1].Turnid) >= latest)
                break;
        }
        // The catch-up on the common connection already carried these turns, so SendTurns goes on
        // after them. Over UDP nothing is marked as sent, since the pieces may be lost; only a
        // confirm moves Una.
        if (peer != null && ReferenceEquals(peer, seat.Common) && seat.ReliableSent < latest)
            seat.ReliableSent = latest;
    }

    /// <summary>
    /// Puts the turns after <paramref name="after"/> up to <paramref name="last"/> into <paramref name="into"/>, at most
    /// <paramref name="maxTurns"/> of them and, past the first, only while they fit <paramref name="maxBytes"/>. The
    /// records are reused for every message: each is encoded before the next is filled.
    /// </summary>
    private void FillTurns(RaceMatch match, uint after, uint last, int maxTurns, int maxBytes, RepeatedField<RaceTurn> into)
    {
        into.Clear();
        int bytes = 0;
        // RunTurns appends inputs with rising turn numbers, so one cursor that only moves forward
        // finds the inputs of each turn.
        int cursor = match.FirstInputOf(after + 1);
        List<(uint Turn, RaceInput Input)> inputs = match.Inputs;
        // The range leaves out after and includes last: after 40 and last 43 give turns 41, 42 and
        // 43. With after equal to last the result is empty.
        for (uint id = after + 1; id <= last && into.Count < maxTurns; id++)
        {
            // The pool grows to the largest message filled so far and is then reused.
            if (into.Count == mTurnRecords.Count)
                mTurnRecords.Add(new RaceTurn());
            RaceTurn turn = mTurnRecords[into.Count];
            turn.Turnid = id;
            turn.Input.Clear();
            // A turn without inputs still gets its record, so the ids a client receives have no
            // gaps.
            while (cursor < inputs.Count && inputs[cursor].Turn == id)
                turn.Input.Add(inputs[cursor++].Input);
            // CalculateSize leaves out the tag and length that protobuf writes before a nested
            // message, so three bytes are counted on top.
            int size = turn.CalculateSize() + 3;
            // The first turn goes in whatever its size. Without that exception one oversized turn
            // would leave the message empty, and the callers, which continue from the last turn
            // sent, could never get past it.
            if (bytes + size > maxBytes && into.Count > 0)
                break;
            bytes += size;
            into.Add(turn);
        }
    }

    private void OnRaceEnd(Seat seat, TcpPeer? peer, IPEndPoint? from, MessageRaceEnd end)
    {
        // Only the first report is stored. A repeat is answered again with the settlement it
        // carries, but it changes neither seat.Settlement nor the log.
        if (!seat.Ended)
        {
            seat.Ended = true;
            seat.Settlement = end.Settlement;
            mLog.Info(SeatName(seat) + " ended its match: " + Scores(end.Settlement));
        }
        var response = new MessageRaceEndResp { RaceType = mS.RaceType, Settlement = end.Settlement, GroundId = mS.GroundId };
        if (peer != null)
            peer.Send(MessageID.RaceEndResp, response);
        else
            SendDatagram(seat, from!, MessageID.RaceEndResp, response);
        RaceMatch match = seat.Match;
        // Checked before the early-leaver rule below, so when the last open seat ends, the match
        // is finished and nobody is marked as having left.
        if (match.Seats.All(s => s.Ended))
        {
            Finish(match, "every player ended it");
            return;
        }
        // No match ends before its clock has run: an end before it is a player leaving, and the others play on. The
        // clock is counted in turns, which a faster turn rate sends sooner.
        if (match.State == RaceState.Running && !seat.Left && match.LatestTurn < mS.MatchSeconds * ServerSettings.CLOCK_TURNS_PER_SECOND)
            Leave(seat, "left the match");
    }

    /// <summary>
    /// A side that is missing counts as 0, so a settlement with only a winner on 3 reads "3:0".
    /// </summary>
    private static string Scores(RaceSettlementData? settlement) => settlement == null
        ? "no settlement"
        : (settlement.SideWin?.TotalScore ?? 0).ToString(CultureInfo.InvariantCulture) + ":"
            + (settlement.SideLoss?.TotalScore ?? 0).ToString(CultureInfo.InvariantCulture) + (settlement.Overtime ? " after overtime" : "");

    // ---- match life ----

    private void Begin(RaceMatch match, string why)
    {
        match.State = RaceState.Running;
        match.StartedAt = Now;
        // Fixes the loop tick the turns are counted from. RunTurns adds one to the difference, so
        // the first turn is due in the very tick the match begins.
        match.StartTick = (long)(Now * mS.TurnRate);
        mLog.Info("match " + match.RaceId + " began (" + why + ")");
        // Seats still loading are not told yet; they get RaceBegan when their RaceLoadingCompleted
        // arrives.
        foreach (Seat seat in match.Seats)
            if (seat.Loaded)
                Began(seat);
        // Comes after the Began flags are set, because Absent counts a seat that has not begun and
        // would otherwise hand away everyone's slot.
        Reassign(match);
    }

    private static void Began(Seat seat)
    {
        if (seat.Began)
            return;
        // This flag also opens SendTurns for the seat.
        seat.Began = true;
        SendRace(seat, MessageID.RaceBegan, new MessageRaceBegan());
    }

    private void Finish(RaceMatch match, string reason)
    {
        // Several paths can end a match, so only the first one reports it and counts it.
        if (match.State == RaceState.Over)
            return;
        match.State = RaceState.Over;
        // The match stays in mMatches for now; Housekeeping removes it and its tokens a grace
        // period after this time.
        match.OverAt = Now;
        // A seat that never reported shows as "none".
        string[] reports = [.. match.Seats.Select(s => s.Ended ? Scores(s.Settlement) : "none")];
        // A leaver's report is its own loss, not the match's result.
        bool agree = match.Seats.Where(s => s.Ended && !s.Left).Select(s => s.Settlement).Distinct().Count() <= 1;
        foreach (Seat seat in match.Seats)
        {
            // A player that reported its end already has its RaceEndResp; the others learn here
            // that the match is over.
            if (!seat.Ended)
                SendRace(seat, MessageID.RaceEndOfSession, new MessageRaceEndOfSession());
            // EnterMatchmaking refuses a session that still has a seat, so the link is cut here to
            // let the player queue again.
            if (ReferenceEquals(seat.Session.Seat, seat))
                seat.Session.Seat = null;
        }
        string scores = string.Join(", ", match.Seats.Select((s, i) => s.Session.Account + " " + reports[i] + (s.Left ? " (left)" : "")));
        // The floor of one millisecond keeps the rates below from dividing by zero.
        double seconds = Math.Max(Now - match.StartedAt, 1e-3);
        foreach (Seat seat in match.Seats)
        {
            // Connections that closed earlier were added in OnClosed; this adds what the open one
            // has counted so far.
            if (seat.Common != null)
                AddTraffic(seat, seat.Common);
            mLog.Info(string.Create(CultureInfo.InvariantCulture,
                $"match {match.RaceId} traffic of {seat.Session.Account}: to it {(seat.DatagramBytesSent + seat.TcpBytesSent) / seconds:F0} B/s (udp {seat.DatagramBytesSent / seconds:F0}), from it {(seat.DatagramBytesReceived + seat.TcpBytesReceived) / seconds:F0} B/s (udp {seat.DatagramBytesReceived / seconds:F0}) over {seconds:F1} s"));
        }
        mLog.Info("match " + match.RaceId + " over after " + match.LatestTurn + " turns (" + reason + "): " + scores
            + (agree ? "" : "; THE PLAYERS' RESULTS DIFFER"));
        mMatchesEnded++;
        MatchOver?.Invoke(match.RaceId, reason, scores);
        // The loop runs for one more second before it stops.
        if (mS.ExitAfterMatches > 0 && mMatchesEnded >= mS.ExitAfterMatches)
            mStopAt = Now + 1;
        // A finished match no longer counts against MaxMatches, so waiting players may now be
        // paired.
        MatchPlayers();
    }

    // ---- turns ----

    private void RunTurns(long tick)
    {
        mNowMs = (ulong)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (RaceMatch match in mMatches)
        {
            if (match.State != RaceState.Running)
                continue;
            // With StartTick 150, tick 150 makes 1 turn due and tick 152 makes 3.
            long due = tick - match.StartTick + 1;
            bool made = false;
            // A late pass makes up all the turns it missed. The first of them takes every pending
            // input and the rest stay empty, so the turn count keeps pace with the clock.
            while (match.LatestTurn < due)
            {
                match.LatestTurn++;
                foreach (RaceInput input in match.Pending)
                    match.Inputs.Add((match.LatestTurn, input));
                match.Pending.Clear();
                made = true;
            }
            // Sent once per pass however many turns were made; SendTurns works out what each seat
            // lacks.
            if (made)
                foreach (Seat seat in match.Seats)
                    SendTurns(seat);
        }
    }

    /// <summary>
    /// Over UDP every turn the client has not confirmed, up to a datagram's worth (the client drops what it has);
    /// over TCP each turn once.
    /// </summary>
    private void SendTurns(Seat seat)
    {
        // Nothing is lost by waiting: the turns stay in match.Inputs, and Una and ReliableSent
        // show where to go on.
        if (seat.Ended || seat.Background || !seat.Began)
            return;
        RaceMatch match = seat.Match;
        uint latest = match.LatestTurn;
        MessageRaceTurn message = mTurnMessage;
        // An endpoint silent for long is dead or cut off: nothing goes to it until it is heard again.
        if (seat.Udp is { } udp && Now - seat.UdpHeardAt <= UDP_SILENCE_SECONDS)
        {
            // Everything is confirmed, so there is nothing to repeat.
            if (seat.Una >= latest)
                return;
            message.Ack = seat.MaxInputSeq;
            message.Seq = ++seat.TurnMessageSeq;
            message.Sdate = mNowMs;
            // With Una at 40 and the latest turn 43 this sends 41 to 43. If no confirm comes, the
            // next turn sends 41 to 44, so a lost datagram is made good by the one after it.
            FillTurns(match, seat.Una, latest, mS.MaxTurnsPerDatagram, MAX_TURN_DATAGRAM_BYTES, message.Turns);
            SendDatagram(seat, udp, MessageID.RaceTurn, message);
            return;
        }
        // Without an open common connection ReliableSent stays where it is, and the turns follow
        // once one is bound.
        if (seat.Common is not { Closed: false } common)
            return;
        while (seat.ReliableSent < latest)
        {
            message.Ack = seat.MaxInputSeq;
            message.Seq = ++seat.TurnMessageSeq;
            // The message object is shared with the UDP branch, so the time stamp left by the last
            // datagram must be cleared.
            message.Sdate = 0;
            FillTurns(match, seat.ReliableSent, latest, MAX_TURNS_PER_STREAM_MESSAGE, int.MaxValue, message.Turns);
            common.Send(MessageID.RaceTurn, message);
            // ReliableSent is below latest here, so FillTurns put in at least one turn; the last
            // index exists and the loop moves forward.
            seat.ReliableSent = message.Turns[^1].Turnid;
        }
    }

    // ---- housekeeping ----

    private void Housekeeping(double now)
    {
        if (now - mLastLoadLine >= LOAD_LINE_SECONDS)
        {
            mLastLoadLine = now;
            int connections;
            lock (mPeers)
                connections = mPeers.Count;
            mLog.Info(string.Create(CultureInfo.InvariantCulture,
                $"load: {ActiveMatches()} matches, {connections} connections, {GC.GetTotalMemory(false) / 1048576.0:F1} MB managed heap"));
        }
        // Runs backwards because LeaveQueue removes the session from the list.
        for (int i = mQueue.Count - 1; i >= 0; i--)
        {
            Session session = mQueue[i];
            double left = mS.MatchmakingSeconds - (now - session.QueuedAt);
            if (left <= 0)
            {
                LeaveQueue(session);
                session.Game?.Send(MessageID.RaceMatchFailed, new MessageRaceMatchFailed());
                mLog.Info(session.Account + ": no match found in " + mS.MatchmakingSeconds + " s");
            }
            else if (now - session.LastTickSent >= 1)
            {
                // At most one countdown message a second for each session. The time is rounded up,
                // so 12.3 seconds left shows as 13.
                session.LastTickSent = now;
                session.Game?.Send(MessageID.RaceRefreshMatchTick, new MessageRaceRefreshMatchTick { RemainTick = (uint)Math.Ceiling(left) });
            }
        }

        // Runs backwards because finished matches are removed. Finish can add new matches through
        // MatchPlayers, but only at the end, behind the index.
        for (int i = mMatches.Count - 1; i >= 0; i--)
        {
            RaceMatch match = mMatches[i];
            switch (match.State)
            {
                case RaceState.Loading:
                    // One loaded player is enough to begin, and the seats still loading count as
                    // absent until they are done. With nobody loaded the match is finished without
                    // a turn.
                    if (now - match.CreatedAt > mS.LoadingSeconds)
                    {
                        if (match.Seats.Any(s => s.Loaded))
                            Begin(match, "loading time over");
                        else
                            Finish(match, "nobody finished loading in " + mS.LoadingSeconds + " s");
                    }
                    break;
                case RaceState.Running:
                    // Measured on the clock, not in turns, so a match ends even if its players
                    // never report.
                    if (now - match.StartedAt > mS.MatchSeconds + mS.OvertimeSeconds)
                        Finish(match, "time limit");
                    else if (match.Seats.All(s => s.Ended || Gone(s, now)))
                        Finish(match, "every player ended it or left");
                    else
                        CheckPresence(match, now);
                    break;
                case RaceState.Over:
                    if (now - match.OverAt > OVER_GRACE_SECONDS)
                    {
                        // Until now the tokens still led to the finished match; from here on a
                        // datagram that carries one is treated as having a wrong token.
                        foreach (Seat seat in match.Seats)
                            mSeatsByToken.Remove(seat.Token);
                        mMatches.RemoveAt(i);
                    }
                    break;
            }
        }

        foreach (TcpPeer peer in Peers())
        {
            if (peer.Closed)
                continue;
            // A connection still in its handshake is held to the handshake limit as well as to the
            // idle limit, whichever is reached first.
            if (peer.Pending && now - peer.ConnectedAt > mS.HandshakeSeconds)
                peer.Close("no handshake within " + mS.HandshakeSeconds + " s");
            else if (now - peer.LastHeard > mS.IdleSeconds)
                peer.Close("nothing heard for " + mS.IdleSeconds + " s");
        }
    }

    /// <summary>
    /// Silence alone is not enough: an open common connection keeps the seat until that connection
    /// is closed as well.
    /// </summary>
    private bool Gone(Seat seat, double now) => now - seat.LastHeard > mS.IdleSeconds && seat.Common is not { Closed: false };

    // ---- presence: who plays which slot ----

    private void CheckPresence(RaceMatch match, double now)
    {
        foreach (Seat seat in match.Seats)
        {
            // Leaving is final; nothing here takes a seat back.
            if (seat.Left)
                continue;
            if (Gone(seat, now))
                Leave(seat, "dropped for good (nothing heard for " + mS.IdleSeconds + " s)");
            // Its match ended, yet the others still play long after: it has gone back to the lobby.
            else if (seat.Ended && seat.CommonLostAt >= 0 && now - seat.CommonLostAt > DROP_GRACE_SECONDS)
                Leave(seat, "left after its end while the others play on");
        }
        // Run on each check because a seat can become absent just by time passing, when its
        // connection has been lost for more than DROP_GRACE_SECONDS and no message arrives to
        // trigger it.
        Reassign(match);
    }

    /// <summary>Away, cut off for more than a moment, not begun, or gone: its slot needs another seat's computer.</summary>
    private bool Absent(Seat seat, double now) => seat.Left || seat.Background || !seat.Began
        || (seat.CommonLostAt >= 0 && now - seat.CommonLostAt > DROP_GRACE_SECONDS);

    private void Leave(Seat seat, string why)
    {
        // Must be set before Reassign, since Absent looks at it. Only then has the slot found its
        // new driver when the lookup below searches Borrowed.
        seat.Left = true;
        RaceMatch match = seat.Match;
        mLog.Info(SeatName(seat) + " " + why);
        Reassign(match);
        // The players still there learn that this one is not coming back: its fighter is the computer's now.
        Seat? driver = match.Seats.FirstOrDefault(s => s.Borrowed.Contains((uint)seat.Slot));
        var refresh = new MessageRaceRefreshCommonData
        {
            RandomSeed = match.Seed, SceneId = mS.SceneId, RaceType = mS.RaceType, GroundId = mS.GroundId,
        };
        refresh.SideA.AddRange(match.SideA.Select(f => AfterLeave(f, seat, driver)));
        refresh.SideB.AddRange(match.SideB.Select(f => AfterLeave(f, seat, driver)));
        // Players who left or ended their match are not told.
        foreach (Seat other in match.Seats)
            if (!other.Left && !other.Ended)
                SendRace(other, MessageID.RaceRefreshCommonData, refresh);
    }

    private static RaceFighterData AfterLeave(RaceFighterData fighter, Seat leaver, Seat? driver)
    {
        // The leaver's fighter becomes a computer role under the same index. For slot 1
        // ComputerRole gives 34359738368 + 65536 = 34359803904, the id CreateMatch gives the
        // computer in a match against one player.
        if (fighter.RoleId == leaver.RoleId)
            return new RaceFighterData { RoleId = ComputerRole(leaver.Slot), Name = "Computer", Index = fighter.Index, Level = 1, SrvId = fighter.SrvId };
        if (driver == null || fighter.RoleId != driver.RoleId)
            return fighter;
        // The match keeps its own fighter data, so the added slot goes into a copy.
        RaceFighterData copy = fighter.Clone();
        copy.ControlNpcs.Add(new ControlNpcData { NpcIndex = (uint)leaver.Slot });
        return copy;
    }

    /// <summary>A computer-controlled role (low 16 bits zero) for a slot.</summary>
    internal static ulong ComputerRole(int slot) => (1UL << 35) | ((ulong)(uint)slot << 16);

    /// <summary>
    /// Hands the slots of absent seats to the computer of the first seat still playing, and back when their players
    /// return, telling every client the change (<c>RaceRefreshControlNpc</c>). Nothing is sent while nothing changes.
    /// </summary>
    private void Reassign(RaceMatch match)
    {
        // A match with one seat has nobody to lend a slot to; its player controls both slots from
        // the start.
        if (match.State != RaceState.Running || match.Seats.Length < 2)
            return;
        double now = Now;
        Seat? driver = null;
        // The first seat in slot order that is present and still playing becomes the driver. With
        // none, driver stays null and all borrowed slots are given back.
        foreach (Seat seat in match.Seats)
            if (!seat.Ended && !Absent(seat, now))
            {
                driver = seat;
                break;
            }
        MessageRaceRefreshControlNpc? refresh = null;
        foreach (Seat seat in match.Seats)
        {
            // Worked out afresh each time. If seat 1 of two goes to the background, seat 0 wants
            // [1]; when it returns, seat 0 wants nothing and the slot goes back.
            List<uint> want = [];
            if (ReferenceEquals(seat, driver))
                foreach (Seat other in match.Seats)
                    if (!ReferenceEquals(other, seat) && Absent(other, now))
                        want.AddRange(other.ControlSlots);
            if (want.SequenceEqual(seat.Borrowed))
                continue;
            // Starts the grace in which OnInputs still takes the old driver's inputs for the slot.
            foreach (uint slot in seat.Borrowed)
                if (!want.Contains(slot))
                    seat.ReturnedAt[slot] = now;
            // A slot borrowed again is under control, so its return time no longer applies.
            foreach (uint slot in want)
                seat.ReturnedAt.Remove(slot);
            seat.Borrowed.Clear();
            seat.Borrowed.AddRange(want);
            mLog.Info(want.Count > 0
                ? "match " + match.RaceId + ": the computer of " + SeatName(seat) + " plays slot " + string.Join(", ", want)
                : "match " + match.RaceId + ": " + SeatName(seat) + " gives the slots it played back");
            // The entry replaces the seat's whole list: the slots it controls beyond its own first
            // one, then the borrowed ones.
            var entry = new ControlNpc { Roleid = seat.RoleId };
            entry.BecontrolIndexs.AddRange(seat.ControlSlots.Skip(1));
            entry.BecontrolIndexs.AddRange(want);
            (refresh ??= new MessageRaceRefreshControlNpc()).C.Add(entry);
        }
        if (refresh == null)
            return;
        // Seats that ended but did not leave are told as well.
        foreach (Seat seat in match.Seats)
            if (!seat.Left)
                SendRace(seat, MessageID.RaceRefreshControlNpc, refresh);
    }
}
