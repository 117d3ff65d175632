/*
 * Drives a MatchTimer by hand with fixed-point steps and checks which clocks advance and which
 * time-up events fire. Tests get their timer from Clock, which wires the three events to one
 * shared list, so the list shows both the number and the order of callbacks. Nothing runs on real
 * time: a clock moves only when a test calls Update.
 */
using IM;

namespace Core.Tests.match;

public sealed class MatchTimerTests
{
    private static readonly Number STEP = Number.One / new Number(30);

    private static (MatchTimer Timer, List<string> Calls) Clock(int matchTime)
    {
        var timer = new MatchTimer(MatchRuleTests.Rule("<MatchTime>1</MatchTime>"), STEP, new Number(matchTime));
        var calls = new List<string>();
        timer.MatchTimeUp += () => calls.Add("match");
        timer.CountdownTimeUp += () => calls.Add("countdown");
        timer.TipoffMatchTimeUp += () => calls.Add("tipoff");
        return (timer, calls);
    }

    [Fact]
    public void CallbacksOfOneStepRunMatchClockThenCountdownThenOvertimePeriod()
    {
        var (timer, calls) = Clock(30);
        // All three clocks are set to end at 30 s, so one Update can exhaust them together and
        // expose the callback order.
        timer.Countdown(new Number(30), false);
        // The overtime period is the rule's 30 s, whatever rule is passed.
        timer.StartTipoffCountdown(null!);
        timer.Update(new Number(29));
        Assert.Empty(calls);
        timer.Update(Number.One);
        Assert.Equal(["match", "countdown", "tipoff"], calls);
        // A clock that has run out must not fire again, and its remaining time stays at zero
        // instead of going negative.
        timer.Update(new Number(100));
        Assert.Equal(3, calls.Count);
        Assert.Equal(Number.Zero, timer.TipOffRemainingTime);
    }

    [Fact]
    public void ACountdownOfZeroRunsOutAtTheNextUpdateAndIsClampedByTheMatchTime()
    {
        var (timer, calls) = Clock(1);
        Assert.Equal(Number.Zero, timer.RemainingCountdown);
        // With true the countdown is cut to the match time left: 5 becomes 1.
        timer.Countdown(new Number(5), true);
        Assert.Equal(Number.One, timer.RemainingCountdown);
        timer.Countdown(Number.Zero, false);
        timer.Update(Number.Epsilon);
        Assert.Equal(["countdown"], calls);

        var (ended, endedCalls) = Clock(1);
        ended.Update(new Number(2));
        // The match clock is already past its end, so the clamp leaves 0. No Update follows, hence
        // no countdown event.
        ended.Countdown(new Number(5), true);
        Assert.Equal(Number.Zero, ended.RemainingCountdown);
        Assert.Equal(["match"], endedCalls);
    }

    [Fact]
    public void ThePausedMatchClockStandsWhileGameTimeAndCountdownRun()
    {
        var (timer, _) = Clock(10);
        timer.Countdown(new Number(3), false);
        timer.Paused = true;
        timer.Update(Number.One);
        Assert.Equal((Number.One, Number.Zero, new Number(2)), (timer.GameTime, timer.MatchTime, timer.RemainingCountdown));
        timer.CountdownPaused = true;
        timer.Paused = false;
        timer.Update(Number.One);
        Assert.Equal((new Number(2), Number.One, new Number(2)), (timer.GameTime, timer.MatchTime, timer.RemainingCountdown));
    }

    [Fact]
    public void TimeScaleScalesTheStep()
    {
        var (timer, _) = Clock(10);
        timer.TimeScale = new Number(2);
        Assert.Equal(STEP * new Number(2), timer.DeltaTime);
        // DeltaTime already contains the scale and Update adds its argument unscaled: the clocks
        // show two steps, not four.
        timer.Update(timer.DeltaTime);
        Assert.Equal((STEP * new Number(2), STEP * new Number(2)), (timer.GameTime, timer.MatchTime));
    }

    [Fact]
    public void OvertimeRestartsTheMatchClockForGood()
    {
        var (timer, calls) = Clock(1);
        timer.Update(new Number(2));
        // Overtime resets MatchTime to 0 and replaces the length, so after one more second
        // MatchTime is 1, not 3.
        timer.OverTime(Number.MaxValue);
        timer.Update(Number.One);
        Assert.Equal((Number.One, Number.MaxValue - Number.One, true), (timer.MatchTime, timer.RemainingTime, timer.EnterOverTime));
        Assert.Equal(["match"], calls);
    }

    [Fact]
    public void AMatchClockOfLengthZeroNeverRunsOut()
    {
        var (timer, calls) = Clock(0);
        timer.Update(new Number(100));
        Assert.Empty(calls);
        Assert.Equal(Number.Zero, timer.MatchTime);
    }
}
