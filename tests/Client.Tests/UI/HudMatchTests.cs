using System.Globalization;
using Client.Tests.App;
using Client.Tests.View;
using Client.UI;
using IM;
using Net.Message;

namespace Client.Tests.UI;

public sealed class HudMatchTests
{
    private const int SWIPE_EVERY = 90;

    [Fact]
    public void AWholeMatchOfSwipesPutsEveryScoreOnTheBoardInOrderAndEndsOnTheResult()
    {
        using var m = new ViewMatch();
        MatchHUD hud = MatchHudLayout.Create(m.Host.Scene, null,
            new MatchHudServices { Match = m.Match, MainPlayer = () => m.View.MainPlayer, View = () => m.View });
        m.View.HUD = hud;
        MatchScoreBoard board = hud.ScoreBoard!;
        // Subscribed after the board, so each notification finds the board already written.
        var seen = new List<(string Board, string Score)>();
        using IDisposable scores = RxAdaptation.Subscribe<NotifyScoreEvent>(m.Match.StateMachine.Subject, _ =>
            seen.Add((board.ScoreHome.Value + ":" + board.ScoreAway.Value, Pair(m.Match.HomeScore, m.Match.AwayScore, "00"))));

        for (int turn = 1; turn < 30 * 150 && m.Match.StateMachine.CurState != MatchStateType.Result; turn++)
        {
            // Both players swipe straight up every three seconds, half a swing apart.
            if (turn % SWIPE_EVERY == 0 || turn % SWIPE_EVERY == SWIPE_EVERY / 2)
            {
                int slot = turn % SWIPE_EVERY == 0 ? 0 : 1;
                m.Step(slot, new ClientInput(DragInputType.Down, 0, 0, (uint)slot), new ClientInput(DragInputType.Up, 0, 160, (uint)slot));
            }
            else
            {
                m.Step();
            }
            m.Frame();
            m.Host.Frame(ViewMatch.FRAME);
        }
        for (int i = 0; i < 10; i++)
        {
            m.Frame();
            m.Host.Frame(ViewMatch.FRAME);
        }

        Assert.Equal(MatchStateType.Result, m.Match.StateMachine.CurState);
        Assert.True(seen.Count >= 2, $"only {seen.Count} goals");
        Assert.All(seen, s => Assert.Equal(s.Score, s.Board));
        // In order: every goal raises the total.
        int[] totals = [.. seen.Select(s => s.Score.Split(':').Sum(int.Parse))];
        Assert.Equal(totals.Order(), totals);
        Assert.Equal(totals.Length, totals.Distinct().Count());

        // The meter and the tags bound to the views that came after the HUD.
        Assert.True(hud.PlayersBound);
        Assert.Same(m.View.MainPlayerView, hud.PlayerTags!.Me.View);
        Assert.NotNull(hud.PlayerTags.Thire.View);

        bool won = m.Match.HomeScore > m.Match.AwayScore;
        Platform.GameObject verdict = won ? hud.WinTip : hud.LoseTip;
        Assert.True(verdict.Active);
        // The replay after the whistle is not covered by the end tips: they show once it is over.
        for (int i = 0; i < 60 * 20 && m.View.ShowView is { Busy: true }; i++)
        {
            Assert.False(verdict.ActiveInHierarchy);
            m.Frame();
            m.Host.Frame(ViewMatch.FRAME);
        }
        Assert.True(verdict.ActiveInHierarchy);
        Assert.False(hud.OverTip.ActiveInHierarchy);
        Assert.Equal(Pair(m.Match.HomeScore, m.Match.AwayScore, "0").Replace(":", " : ", StringComparison.Ordinal), hud.ResultScore!.Value);
    }

    private static string Pair(int home, int away, string format) =>
        home.ToString(format, CultureInfo.InvariantCulture) + ":" + away.ToString(format, CultureInfo.InvariantCulture);
}
