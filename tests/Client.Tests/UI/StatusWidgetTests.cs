/*
 * Checks status widgets (a scrolling notice, a clock and a battery gauge) frame by frame on a
 * hand-moved clock, and a trigger that turns object names into item events. The widget tests share
 * a frame helper that advances time, steps the loop and draws; a frame of zero seconds lets new
 * components run before any time passes. The device's time and battery come from replaceable
 * sources that a test changes between frames. The trigger tests use an application host and the
 * shared event engine instead.
 */
using System.Numerics;
using Client.UI;
using Platform;
using Platform.UI;

namespace Client.Tests.UI;

public sealed class StatusWidgetTests
{
    // A 1/16 s frame at 320 units per second moves the notice exactly 20 units.
    private const double FRAME = 0.0625;

    private readonly ManualClock mClock = new();
    private readonly GameLoop mLoop;

    public StatusWidgetTests()
    {
        mLoop = new GameLoop(mClock);
    }

    private void Frame(double seconds = FRAME)
    {
        mClock.Now += seconds;
        mLoop.Step();
        mLoop.Draw();
    }

    /// <summary>
    /// The notice hangs inside a window 100 units wide, the width its scroll steps are measured
    /// against. The zero-second frame runs the new components once, so callers receive a ticker
    /// that is ready but not yet playing.
    /// </summary>
    private UINoticeScroller MakeTicker(float noticeWidth)
    {
        GameObject root = mLoop.Scene.CreateObject("Canvas");
        root.AddComponent(new Canvas { ScreenSize = new Vector2(400, 200) });
        RectTransform window = root.CreateChild("Window").AddComponent<RectTransform>();
        window.SizeDelta = new Vector2(100, 30);
        RectTransform notice = window.GameObject.CreateChild("Notice").AddComponent<RectTransform>();
        notice.SizeDelta = new Vector2(noticeWidth, 20);
        var ticker = notice.GameObject.AddComponent(new UINoticeScroller { Speed = 320 });
        Frame(0);
        return ticker;
    }

    /// <summary>Runs until the ticker finishes; the notice's positions, each with the number of frames it was held.</summary>
    private List<(float X, int Frames)> RunToEnd(UINoticeScroller ticker, ref int finished)
    {
        var held = new List<(float X, int Frames)>();
        RectTransform notice = ticker.GameObject.GetComponent<RectTransform>()!;
        // The caller's OnFinish raises the same variable that is passed here by reference, so the
        // loop sees the change. Comparing with the count at entry, not with zero, lets the helper
        // be called again for a second run. The limit of 2000 frames, or 125 s of clock time,
        // turns a stuck ticker into a failed assertion.
        int before = finished;
        for (int i = 0; i < 2000 && finished == before; i++)
        {
            Frame();
            float x = notice.AnchoredPosition.X;
            // Exact comparison works because each move is a whole 20 units, so a resting notice
            // repeats the very same value. Equal neighbours merge into one entry with a frame
            // count, which is how pauses are told from motion.
            if (held.Count > 0 && held[^1].X == x)
                held[^1] = (x, held[^1].Frames + 1);
            else
                held.Add((x, 1));
        }
        Assert.True(finished > before, "the ticker never finished");
        return held;
    }

    /// <summary>
    /// Distances are rounded up past the target by whole frames: 70 units end at 80, and 100 units,
    /// though an exact five frames, end at 120.
    /// </summary>
    [Theory]
    // Narrower than the window: one step of (100 + 40) / 2, overshooting to the next frame, then out by as much.
    [InlineData(40f, new[] { -80f }, -160f)]
    // Longer: whole-window steps until the rest fits, then the rest and the way out.
    [InlineData(250f, new[] { -120f, -240f, -300f }, -360f)]
    public void TheNoticeScrollsInStepsPausesThenScrollsOutAndReturns(float width, float[] pauses, float furthest)
    {
        UINoticeScroller ticker = MakeTicker(width);
        int finished = 0;
        ticker.OnFinish = () => finished++;
        // Unscaled time: a paused game keeps the ticker running.
        mLoop.Time.TimeScale = 0;

        ticker.StartPlay();
        List<(float X, int Frames)> held = RunToEnd(ticker, ref finished);

        Assert.Equal(1, finished);
        Assert.False(ticker.IsPlaying);
        // A position counts as a pause when held for at least 5 s, which is 80 frames of 1/16 s;
        // positions passed while moving last far less.
        Assert.Equal(pauses, held.Where(h => h.Frames >= 5 / FRAME).Select(h => h.X));
        Assert.Equal(furthest, held.Min(h => h.X));
        Assert.Equal(0f, held[^1].X);
        // Each new position must lie further left than the one before. The check stops at the jump
        // back to zero, the one permitted move to the right.
        Assert.All(held.Zip(held.Skip(1)).TakeWhile(p => p.Second.X != 0), p => Assert.True(p.Second.X < p.First.X));
    }

    [Fact]
    public void StartPlayDuringARunIsIgnoredAndAFinishedTickerCanQueueTheNextRun()
    {
        UINoticeScroller ticker = MakeTicker(40);
        RectTransform notice = ticker.GameObject.GetComponent<RectTransform>()!;
        int finished = 0;
        // Only the first finish queues another run. Starting from inside the callback checks that
        // the ticker already counts as stopped when it reports; otherwise the call would be
        // ignored like one made during a run.
        ticker.OnFinish = () =>
        {
            finished++;
            if (finished == 1)
                ticker.StartPlay();
        };

        ticker.StartPlay();
        for (int i = 0; i < 3; i++)
            Frame();
        float mid = notice.AnchoredPosition.X;
        Assert.True(mid < 0);
        // If this call restarted the run, the next frame would put the notice back near zero
        // instead of left of where it stood.
        ticker.StartPlay();
        Frame();
        Assert.True(notice.AnchoredPosition.X < mid, "a second StartPlay restarted the run");

        List<(float X, int Frames)> first = RunToEnd(ticker, ref finished);
        Assert.True(ticker.IsPlaying, "the run queued from OnFinish did not start");
        List<(float X, int Frames)> second = RunToEnd(ticker, ref finished);

        Assert.Equal(2, finished);
        Assert.Equal(0f, first[^1].X);
        Assert.Equal(-160f, second.Min(h => h.X));
        // The queued run begins from the home position, not from where the first run left the
        // window, and then moves by the usual 20 units a frame.
        Assert.Equal([0f, -20f, -40f], second.Take(3).Select(h => h.X));
    }

    /// <summary>
    /// The offset is in seconds and is added to the device's local time: 10:30:59 plus 3600 s shows
    /// as 11:30, with the seconds dropped. Before the first full second has passed, the text stays
    /// empty.
    /// </summary>
    [Fact]
    public void TheClockShowsTheShiftedDeviceTimeOnEachTick()
    {
        var now = new DateTimeOffset(2026, 3, 4, 10, 30, 59, TimeSpan.FromHours(2));
        GameObject obj = mLoop.Scene.CreateObject("Clock");
        Text text = obj.AddComponent<Text>();
        var clock = obj.AddComponent(new UICurrentTime { Text = text, DeviceNow = () => now, Offest = 3600 });
        Frame(0);
        Assert.Equal("", text.Value);

        Frame(1);
        Assert.Equal("11:30", text.Value);

        // Eleven hours back from 10:31:00 crosses midnight and gives 23:31. The new offset and
        // time appear only when the second half-second frame completes the tick; after the first
        // one the old text must remain.
        clock.Offest = -11 * 3600;
        now = now.AddSeconds(1);
        Frame(0.5);
        Assert.Equal("11:30", text.Value);
        Frame(0.5);
        Assert.Equal("23:31", text.Value);
    }

    /// <summary>
    /// Six one-second frames give four reports: the first reading, then one for each change of
    /// status or level. The two frames without a change add nothing. The charging mark is visible
    /// while charging and hidden again once the battery is full.
    /// </summary>
    [Fact]
    public void TheBatteryGaugeReportsOnlyChanges()
    {
        var battery = new FakeBattery { Level = 0.5f, Status = BatteryStatus.Discharging };
        GameObject obj = mLoop.Scene.CreateObject("Battery");
        GameObject charging = obj.CreateChild("Charging");
        var gauge = obj.AddComponent(new UIPhoneBattery { Battery = battery, ChargingShow = charging });
        var seen = new List<(float, BatteryStatus)>();
        gauge.OnBatteryUpdate += (level, status) => seen.Add((level, status));
        Frame(0);

        Frame(1);
        Frame(1);
        battery.Status = BatteryStatus.Charging;
        Frame(1);
        Assert.True(charging.Active);
        battery.Level = 0.6f;
        Frame(1);
        Frame(1);
        battery.Status = BatteryStatus.Full;
        Frame(1);

        Assert.Equal(
            [(0.5f, BatteryStatus.Discharging), (0.5f, BatteryStatus.Charging), (0.6f, BatteryStatus.Charging),
             (0.6f, BatteryStatus.Full)],
            seen);
        Assert.False(charging.Active);
        Assert.Equal(0.6f, gauge.ProgressFill);
    }

    private sealed class FakeBattery : IBatteryInfo
    {
        public float Level { get; set; }

        public BatteryStatus Status { get; set; }
    }

    private sealed class ManualClock : IClock
    {
        public double Now { get; set; }
    }
}

/// <summary>
/// Calls the trigger's enter handler directly, with no physics involved, and listens for the
/// resulting event on the shared engine.
/// </summary>
public sealed class BattlepassTriggerTests : IDisposable
{
    private readonly Client.Tests.App.AppHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// The name of the entering object is the item id. Zero and negative numbers are rejected, as
    /// are names that are not numbers, including an empty one; null marks the cases that must raise
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("0", null)]
    [InlineData("-3", null)]
    [InlineData("Ball", null)]
    [InlineData("", null)]
    public void OnlyAPositiveNumberNameRaisesTheItemEvent(string name, int? expected)
    {
        var raised = new List<int>();
        Client.App.GameEvent.EventHandler onItem = p => raised.Add(p!.intValue);
        Client.App.EventEngine.Instance.AddEventListener(Client.App.GameEventID.OnBattlePassItemTrigger, onItem);
        try
        {
            var trigger = mHost.Scene.CreateObject("Trigger").AddComponent<BattlepassItemTrigger>();
            trigger.OnTriggerEnter2D(mHost.Scene.CreateObject(name));
        }
        finally
        {
            // The engine outlives this test, so the listener is removed even when the trigger
            // throws; left in place, it would keep receiving events raised by later tests.
            Client.App.EventEngine.Instance.RemoveEventListener(Client.App.GameEventID.OnBattlePassItemTrigger, onItem);
        }

        Assert.Equal(expected is { } id ? [id] : [], raised);
    }
}
