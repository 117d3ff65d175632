/*
 * Drives a TurnPlayer over fake turns, match, view and clock to a known point, and compares the
 * lines its OnGUI writes with the expected overlay. The GUI backend is swapped for one that draws
 * nothing, and the text is read from DebugGui.Texts after a pass. Backend and debugger are shared
 * state, so both are put back when a test ends.
 */
using Vector2 = System.Numerics.Vector2;
using Client.Match;
using IM;
using Platform;
using Platform.UI;
using Raylib_cs;
using Color = Platform.Color;

namespace Client.Tests.Match;

/// <summary>
/// Draws nothing and reports no typed characters. Text still needs a width for layout, so each
/// character counts as 0.6 of the font size: ten characters at size 20 measure 120.
/// </summary>
internal sealed class TextGuiBackend : IDebugGuiBackend
{
    public void FillRect(UiRect rect, Color color) { }
    public void DrawText(string text, float x, float y, int size, Color color) { }
    public float MeasureText(string text, int size) => text.Length * size * 0.6f;
    public int ReadChar() => 0;
    public void DrawTexture(UiRect rect, Platform.Render.Texture2D texture) { }
}

/// <summary>The turn player's debug overlay for a known playback state, drawn in a GUI pass.</summary>
public sealed class DebugOverlayTests : IDisposable
{
    private readonly IDisposable mStatics = FlowStatics.Open();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier backend and
    /// not the test's own.
    /// </summary>
    private readonly IDebugGuiBackend mSavedBackend = DebugGui.Backend;

    public DebugOverlayTests() => DebugGui.Backend = new TextGuiBackend();

    public void Dispose()
    {
        DebugGui.Backend = mSavedBackend;
        mStatics.Dispose();
    }

    private sealed class FakeServer : IDebugTurnSource
    {
        public float TurnSendInterval { get; set; }
        public bool IsDebugBlocked { get; set; }
    }

    /// <summary>
    /// OnGUI has to run between BeginPass and EndPass; the texts it wrote can be read once the pass
    /// is closed.
    /// </summary>
    private static void Gui(TurnPlayer player)
    {
        DebugGui.BeginPass(new Vector2(1280, 720), null);
        player.OnGUI();
        DebugGui.EndPass();
    }

    /// <summary>
    /// Four turns arrive and a 0.1 s advance runs two of them, which gives 4/2. The clock then
    /// moves 0.05 s further, which shows as 0.050 for the client's time in the turn.
    /// </summary>
    [Fact]
    public void TheOverlayShowsThePlaybackFiguresOnlyWhileDebugMessagesAreOn()
    {
        var clock = new FakeTickClock();
        var turns = new TurnManager(clock);
        var match = new FakeMatch { GameTime = 1.5f };
        var view = new FakeView { Enabled = true, GameTime = 1.25f };
        var time = new GameTime();
        // Has more decimals than the overlay prints: 0.0335 appears rounded as 0.034.
        var server = new FakeServer { TurnSendInterval = 0.0335f };
        var player = new TurnPlayer(match, view, turns, time, new FakeHost(), new TurnPlayerParams(), clock)
        {
            DebugTurnSource = () => server,
        };
        using IDisposable debugger = Debugger.InFlow(new DummyDebugger { EnableDebugMsg = false });
        turns.HandleNewTurns(Turns.Batch(1, 2, 3, 4));
        player.Update();
        clock.AddSeconds(0.1);
        player.Advance(0.1f);
        Gui(player);
        Assert.Empty(DebugGui.Texts);

        Debugger.Instance!.EnableDebugMsg = true;
        clock.AddSeconds(0.05);
        player.AdjustPlaySpeed();
        Gui(player);
        // Speed, delay and server time are taken from the player itself, so for them the test pins
        // the label, order and three-decimal format, not the value. The other figures are fixed
        // numbers.
        Assert.Equal(
        [
            "MatchView",
            $"PlaySpeed(L/V):\t{player.PlaySpeed:F3}/{time.TimeScale:F3}",
            "Turn(Recv/Exec):\t4/2",
            $"Delay Time:\t{player.Figures.DelayedTime:F3}",
            $"Time In Turn(S/C):\t{player.Figures.TimeServerInTurn:F3}/0.050",
            "Game Time(L/V):\t1.500/1.250",
            // The first batch counts from the clock's zero; both turns ran in one frame.
            "Interval(Recv/Exec):\t100.000/0.000",
            "VGS Send Interval:\t0.034",
            "BlockVGS",
            "BlockTurnPlayer",
        ], DebugGui.Texts);
        // A frame of exactly 0.1 s runs two steps: three take slightly more.
        Assert.Equal(2, match.TurnID);
    }
}
