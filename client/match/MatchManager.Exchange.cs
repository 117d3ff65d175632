using System.Collections;
using Client.App;
using Client.Match.AI;
using Client.Match.Input;
using Client.Fx;
using Client.Match.View;
using Client.Net;
using Client.UI;
using Client.View;
using IM;
using IM.Config;
using Net.Message;
using Platform;
using MatchType = IM.MatchType;

namespace Client.Match;

/// <summary>The race-message exchange of the match driver: the connections it is handed, the loading reports, the
/// turns taken in and confirmed, the catch-up and the server's changes of control.</summary>
public sealed partial class MatchManager
{
    private const float REPORT_REPEAT_SECONDS = 0.5f;

    // Reused every turn: a turn message is taken in before the next is read, and a confirm is encoded as it is
    // sent (the frame connection of a redundant match frames its packets at once).
    private readonly TurnWire.TurnReader mTurnReader = new();
    private readonly MessageRaceTurnConfirm mConfirm = new();
    private bool mHandlersRegistered;

    public void SetupConnection(NetConnection? commonConnection, NetConnection frameConnection)
    {
        ArgumentNullException.ThrowIfNull(frameConnection);
        mCommonConnection = commonConnection;
        mFrameConnection = frameConnection;
        mRedundant = !frameConnection.Reliable;
        // A match against the local match server: it builds its answers and paces its turns from this driver.
        if (frameConnection is NetConnectionVirtual || commonConnection is NetConnectionVirtual)
        {
            mVirtualServer = VirtualGameServer.Instance;
            mVirtualServer.MatchDriver = this;
        }
    }

    public void DropConnection()
    {
        mCommonConnection = null;
        mFrameConnection = null;
    }

    void IInputLink.SendInputMessage(MessageRaceInput message)
    {
        NetConnection? common = mCommonConnection;
        if (common == null)
            return;
        // Checked first: the arguments' array and boxes would be made for every input even with the log off.
        if (EngineLog.IsLogTypeAllowed(EngineLogType.Log))
            EngineLog.LogFormat(EngineLogType.Log, "_commonConnection----SendPacket input {0},{1},{2}", common.Name, common.Type, common.Connected);
        common.SendPacket(MessageID.RaceInput, message);
    }

    /// <summary>Reports this client's loading percent, then repeats 100 every half second until play begins.</summary>
    private IEnumerator SendLoadingProgress(int entry)
    {
        float reported = 0;
        var message = new MessageRaceReportSchedule();
        yield return new WaitUntil(() => Stale(entry)
            || (mCommonConnection != null && mCommonConnection.IsWorking && mFrameConnection != null));
        while (reported < 1)
        {
            if (Stale(entry))
                yield break;
            float progress = OverallProgress;
            int percent = (int)(progress * 100);
            if (percent != (int)(reported * 100))
            {
                if (IsWatchMode)
                    EventEngine.Instance.DispatchEvent(GameEventID.OnMatchWatchLoadingProgress, GameEventParam.CreateIntParam(percent));
                NetConnection? common = mCommonConnection, frame = mFrameConnection;
                if (common != null && frame != null)
                {
                    message.Schedule = (uint)percent;
                    if (percent < 100)
                    {
                        if (frame.IsWorking)
                        {
                            if (!IsWatchMode)
                                frame.SendPacket(MessageID.RaceReportSchedule, message);
                            reported = progress;
                        }
                    }
                    else if (common.IsWorking)
                    {
                        common.SendPacket(MessageID.RaceReportSchedule, message);
                        reported = progress;
                    }
                }
            }
            if (reported < 1)
                yield return null;
        }
        if (mCommonConnection == null || mFrameConnection == null)
            yield break;
        var repeat = new WaitForSecondsRealtime(REPORT_REPEAT_SECONDS);
        while (ProcessState != MatchProcessState.Gaming && !Stale(entry))
        {
            yield return repeat;
            if (ProcessState == MatchProcessState.Gaming || Stale(entry))
                break;
            NetConnection? common = mCommonConnection;
            if (common != null && common.IsWorking)
            {
                message.Schedule = 100;
                common.SendPacket(MessageID.RaceReportSchedule, message);
            }
        }
    }

    // ---- messages ----

    public void SendLoadingComplete() => mCommonConnection?.SendEmpty(MessageID.RaceLoadingCompleted);

    /// <summary>Asks for the turns this client has missed; nothing without a turn manager.</summary>
    public void SendLoadTurnRequest()
    {
        TurnManager? turns = TurnMgr;
        if (turns == null)
            return;
        mCommonConnection?.SendPacket(MessageID.RaceLoadTurn, new MessageRaceLoadTurn { MinTurnid = (uint)turns.LastRecvTurnID });
    }

    public void SendLoadTurnComplete() => mCommonConnection?.SendEmpty(MessageID.RaceLoadTurnCompleted);

    public void SendAck(MessageRaceTurn turnMessage)
    {
        ArgumentNullException.ThrowIfNull(turnMessage);
        mConfirm.Seq = turnMessage.Seq;
        mConfirm.Sdate = turnMessage.Sdate;
        mConfirm.Una = (uint)(TurnMgr?.LastRecvTurnID ?? 0);
        mFrameConnection?.SendPacket(MessageID.RaceTurnConfirm, mConfirm);
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void OnApplicationPause(bool paused)
    {
        mCommonConnection?.SendPacket(MessageID.RaceSwitchBackGround, new MessageRaceSwitchBackGround { BackGround = paused });
    }

    private void RegisterHandlers(NetEngine engine)
    {
        if (mHandlersRegistered)
            return;
        mHandlersRegistered = true;
        foreach (NetEngine.Dispatcher dispatcher in new[] { NetEngine.Dispatcher.Hall, NetEngine.Dispatcher.Match })
        {
            engine.AddEventListener(MessageID.RaceBegan, OnMatchBegin, dispatcher);
            engine.AddEventListener(MessageID.RaceRefreshSchedule, OnLoadProgressRefreshed, dispatcher);
            engine.AddEventListener(MessageID.RaceTurn, OnTurnReceived, dispatcher);
        }
        engine.AddEventListener(MessageID.RaceLoadTurnResp, OnLoadTurnReceived, NetEngine.Dispatcher.Match);
        engine.AddEventListener(MessageID.RaceRefreshControlNpc, OnRefreshCtrlNpc, NetEngine.Dispatcher.Match);
    }

    private void OnMatchBegin(INetPacket packet) => BeginMatch();

    private void OnLoadProgressRefreshed(INetPacket packet)
    {
        if (mLoadProgress == null)
            return;
        MessageRaceRefreshSchedule refresh = packet.Read(Wire.Discarding(MessageRaceRefreshSchedule.Parser));
        mLoadProgress[refresh.Roleid] = refresh.Schedule;
        EventEngine.Instance.DispatchEvent(GameEventID.OnMatchLoadingRefreshed, null);
    }

    private void OnTurnReceived(INetPacket packet)
    {
        if (ProcessState == MatchProcessState.Over || TurnPlayer == null)
            return;
        TurnManager turns = TurnMgr!;
        MessageRaceTurn message = packet.ReadTurn(mTurnReader);
        if (message.Ack > InputQueue.SequenceAck)
            InputQueue.SequenceAck = message.Ack;
        turns.HandleNewTurns(message.Turns);
        if (mRedundant)
            SendAck(message);
    }

    // A server that never fills a gap, or floods turns, is as good as gone: drop the frame connection so that
    // reconnecting asks for the turns not accepted again.
    private void OnTurnOverflow()
    {
        Logs.MatchMgr.Error("turn overflow: frame connection {0} treated as broken", mFrameConnection?.Name ?? "(none)");
        mFrameConnection?.Disconnect();
    }

    private void OnLoadTurnReceived(INetPacket packet)
    {
        MessageRaceLoadTurnResp response = packet.Read(Wire.Discarding(MessageRaceLoadTurnResp.Parser));
        TurnManager? turns = TurnMgr;
        if (response.Turns.Count == 0 || turns == null)
            return;
        turns.HandleNewTurns(response.Turns);
        LatestTurnIDInServer = unchecked((int)response.TotalTurnid);
    }

    private void CheckLoadTurnCompleted()
    {
        if (ProcessState != MatchProcessState.Gaming || LatestTurnIDInServer == 0)
            return;
        TurnManager? turns = TurnMgr;
        if (turns == null || turns.CurExecTurnID < LatestTurnIDInServer)
            return;
        SendLoadTurnComplete();
        LatestTurnIDInServer = 0;
    }

    private void OnRefreshCtrlNpc(INetPacket packet)
    {
        MessageRaceRefreshControlNpc refresh = packet.Read(Wire.Discarding(MessageRaceRefreshControlNpc.Parser));
        if (MatchControllerMgr is { } controllers)
        {
            controllers.OnRefreshRoleController(refresh.C);
            return;
        }
        // Still loading: the control map takes the change, and the controller manager is built from it.
        foreach (ControlNpc entry in refresh.C)
        {
            if (!mRoleControlInfo.TryGetValue(entry.Roleid, out RoleControlInfo? info))
                continue;
            info.RemoveNpcs();
            info.ResetNpcs(entry.BecontrolIndexs);
        }
    }
}
