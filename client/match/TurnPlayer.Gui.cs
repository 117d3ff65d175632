using System.Globalization;
using Client.Net;
using IM;
using Platform.UI;

namespace Client.Match;

/// <summary>What the turn player's debug overlay shows of the local match server.</summary>
public interface IDebugTurnSource
{
    float TurnSendInterval { get; }

    bool IsDebugBlocked { get; set; }
}

public sealed partial class TurnPlayer
{
    public const float OVERLAY_WIDTH = 232;
    public const float OVERLAY_HEIGHT = 230;
    public const int OVERLAY_FONT_SIZE = 10;

    /// <summary>The local match server the overlay shows and blocks; by default the running one, if any.</summary>
    public Func<IDebugTurnSource?> DebugTurnSource { get; set; } = static () =>
        VirtualGameServer.HasInstance ? new VirtualServerSource(VirtualGameServer.Instance) : null;

    /// <summary>The debug overlay at the top right: playback figures and the switches that freeze playback,
    /// the local server and the view. Drawn only while the debug flag is on and a match is set.</summary>
    public void OnGUI()
    {
        if (Debugger.Instance?.EnableDebugMsg != true || mMatch == null)
            return;
        float screenWidth = DebugGui.ScreenSize.X;
        DebugGui.BeginArea(new UiRect(screenWidth - OVERLAY_WIDTH, 0, OVERLAY_WIDTH, OVERLAY_HEIGHT), box: true);
        DebugGui.FontSize = OVERLAY_FONT_SIZE;
        MatchViewEnabled = DebugGui.Toggle(MatchViewEnabled, "MatchView");
        foreach (string line in OverlayLines())
            DebugGui.Label(line);
        IDebugTurnSource? server = DebugTurnSource();
        DebugGui.BeginHorizontal();
        bool block = DebugGui.Toggle(server?.IsDebugBlocked ?? false, "BlockVGS");
        if (server != null)
            server.IsDebugBlocked = block;
        DebugBlocked = DebugGui.Toggle(DebugBlocked, "BlockTurnPlayer");
        DebugGui.EndHorizontal();
        DebugGui.FontSize = DebugGui.DEFAULT_FONT_SIZE;
        DebugGui.EndArea();
    }

    /// <summary>The overlay's labels, in order; a tab separates the name from the figures.</summary>
    public IReadOnlyList<string> OverlayLines()
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        float matchTime = mMatch?.GameTime ?? 0;
        float viewTime = mMatchView?.GameTime ?? 0;
        IDebugTurnSource? server = DebugTurnSource();
        return
        [
            string.Format(c, "PlaySpeed(L/V):\t{0:F3}/{1:F3}", mPlaySpeed, mTime.TimeScale),
            string.Format(c, "Turn(Recv/Exec):\t{0}/{1}", mViewData.RecvTurn, mViewData.ExecTurn),
            string.Format(c, "Delay Time:\t{0:F3}", mViewData.DelayedTime),
            string.Format(c, "Time In Turn(S/C):\t{0:F3}/{1:F3}", mViewData.TimeServerInTurn, mViewData.TimeClientInTurn),
            string.Format(c, "Game Time(L/V):\t{0:F3}/{1:F3}", matchTime, viewTime),
            string.Format(c, "Interval(Recv/Exec):\t{0:F3}/{1:F3}", Ticks2Seconds(mTurnMgr.RecvInterval), Ticks2Seconds(mExecInterval)),
            string.Format(c, "VGS Send Interval:\t{0:F3}", server?.TurnSendInterval ?? 0),
        ];
    }

    private sealed class VirtualServerSource(VirtualGameServer server) : IDebugTurnSource
    {
        public float TurnSendInterval => server.TurnSendInterval;

        public bool IsDebugBlocked
        {
            get => server.IsDebugBlocked;
            set => server.IsDebugBlocked = value;
        }
    }
}
