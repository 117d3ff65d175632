/*
 * Checks key events from table text to playback: loading and indexing rows, reporting what an
 * EventDriver passes as time advances, querying a clip's event list, and reading interruption
 * windows from parameters. Most tests build events with Evt and compare IDs and times. A driver is
 * used in a fixed order: Initialize with a start time, Update with later times, then End when the
 * state is left, after which it can be initialized again or go back to its pool.
 */
using Core;
using Core.Tests.config;
using Core.Tests.math;
using IM;
using IM.Config;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.animation;

public sealed class KeyEventTests
{
    private static readonly NameHash SHOOT = new(H("ke.shoot"), "ke.shoot");

    /// <summary>
    /// Rows can only name clips whose hash was collected, so both names are registered before any
    /// table is read. "ke.unknown" is left out on purpose for the failing load below.
    /// </summary>
    public KeyEventTests()
    {
        HashMapper.Collect("ke.shoot", H("ke.shoot"));
        HashMapper.Collect("ke.run", H("ke.run"));
    }

    /// <summary>
    /// An end of "0" makes an instant event, as does an end equal to the begin. All events share
    /// the name ke.shoot, which error messages then quote.
    /// </summary>
    private static KeyEvent Evt(int id, KeyEventType type, string begin, string end, params string[] parameters) => new()
    {
        ID = id, Name = SHOOT, Type = type, BeginTime = N(begin), EndTime = N(end), Params = parameters.Select(N).ToList(),
    };

    [Fact]
    public void TableIndexesEachClipInBeginOrderKeepingFileOrderForEqualBegins()
    {
        // The rows are out of time order, and two of ke.shoot's begin at 0.5, so the index has to
        // sort while keeping those two as they stand in the file.
        KeyEventConfig table = KeyEvents(
            "# id,clip,type,begin,end,params",
            "3,ke.shoot,Blockable,0.6,0.9,0.7",
            "1,ke.shoot,Ball,0.5,,",
            "9,ke.run,Ground,,,",
            "2,ke.shoot,Cancellable,0.2,0.4,2|",
            "5,ke.shoot,Hold,0.5,0.5,-1");

        List<KeyEvent> shoot = table.GetRowDataByName(SHOOT)!;
        // Begins are 0.2 (ID 2), 0.5 (IDs 1 and 5, in file order) and 0.6 (ID 3).
        Assert.Equal([2, 1, 5, 3], shoot.Select(e => e.ID));
        Assert.True(shoot[1].IsInstant);
        Assert.False(shoot[0].IsInstant);
        // The trailing separator in "2|" adds no second, empty parameter.
        Assert.Equal([N("2")], shoot[0].Params);
        Assert.Equal([N("0.7")], shoot[3].Params);

        // The name is null here, so the lookup must work by hash alone.
        KeyEvent ground = Assert.Single(table.GetRowDataByName(new NameHash(H("ke.run"), null))!);
        Assert.Equal((Number.Zero, Number.Zero, true), (ground.BeginTime, ground.EndTime, ground.IsInstant));
        Assert.Empty(ground.Params);
        // A clip without events gives null, not an empty list, so callers have to handle null.
        Assert.Null(table.GetRowDataByName(12345));
        Assert.Same(ground, table.GetRowData(9));
    }

    [Fact]
    public void AWrongColumnCountFailsTheLoadWithFileLineAndCount()
    {
        var (table, error) = Tables.ReadFailing<KeyEventConfig>(KeyEventConfig.FILE_NAME,
            "1,ke.shoot,Ball,0.5,,", "", "2,ke.shoot,Ball,0.6,");
        Assert.IsType<ConfigReadException>(error);
        Assert.Contains("KeyEvent", error.Message);
        Assert.Contains("line 3", error.Message);
        Assert.Contains("5 columns", error.Message);
        // Rows read before the failing one stay in the table.
        Assert.NotNull(table.GetRowData(1));
    }

    /// <summary>
    /// Each row breaks one cell: an uncollected clip name, an unknown type, an empty type and a
    /// begin that isn't a number.
    /// </summary>
    [Theory]
    [InlineData("1,ke.unknown,Ball,0,0,", "Hash for string:\"ke.unknown\" not collected.")]
    [InlineData("1,ke.shoot,Throw,0,0,", "Throw")]
    [InlineData("1,ke.shoot,,0,0,", "key event type")]
    [InlineData("1,ke.shoot,Ball,x,0,", "Illegal format x")]
    public void BadCellsFailTheLoadWithTheLine(string line, string message)
    {
        var (_, error) = Tables.ReadFailing<KeyEventConfig>(KeyEventConfig.FILE_NAME, line);
        Assert.Contains("line 1", error.Message);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void DriverEmitsBeginsInstantsAndEndsInTimeThenIdOrder()
    {
        // Listed by begin time, but with ID 4 ahead of ID 2 at 0.3, so the expected order shows
        // that the driver sorts equal times by ID.
        List<KeyEvent> events =
        [
            Evt(7, KeyEventType.Defendable, "0.1", "0.3"),
            Evt(4, KeyEventType.Ball, "0.3", "0"),
            Evt(2, KeyEventType.TakeOff, "0.3", "0.3"),
            Evt(8, KeyEventType.Blockable, "0.35", "0.4"),
        ];
        var driver = new EventDriver(LogManager.Common);
        driver.Initialize(events, Number.Zero, "S");

        Assert.StartsWith("Begin event:Defendable(7: 0.100->0.300, )", Assert.Single(Texts(driver.Update(N("0.2"), true))));
        // The range that ends at 0.3 and the two instants at 0.3 come by ID; a range inside one step begins and ends.
        Assert.Equal([(2, N("0.3")), (4, N("0.3")), (7, N("0.3")), (8, N("0.35")), (8, N("0.4"))], Occurrences(driver.Update(N("0.5"), true)));
        // Everything has begun and ended by 0.5, so later times in the loop report nothing.
        Assert.Empty(driver.Update(N("0.9"), true).ToArray());
    }

    [Fact]
    public void LoopingRangesEndInTheNextLoopAndNegativeTimesStartNothing()
    {
        // The second range ends at 1.1, past the end of a loop of length 1, so a time within the
        // loop can't reach its end.
        List<KeyEvent> events = [Evt(1, KeyEventType.Stealable, "0.5", "0.9"), Evt(2, KeyEventType.Still, "0.6", "1.1")];
        var driver = new EventDriver(LogManager.Common);
        driver.Initialize(events, N("-0.5"), "S");
        Assert.Empty(driver.Update(N("-0.45"), false).ToArray());

        driver.Initialize(events, Number.Zero, "S");
        Assert.Equal([(1, N("0.5"))], Occurrences(driver.Update(N("0.55"), true)));
        // The step crosses the loop end: times inside the new loop are below both the begin at 0.6 and the end at 0.9.
        Assert.Empty(driver.Update(N("1.05"), true).ToArray());
        // 1.95 is 0.95 into the second loop, and the reported times are within the loop too: 0.6
        // and 0.9, not 1.6 and 1.9. Event 1 is still open from the first loop, so its begin at 0.5
        // isn't reported again.
        Assert.Equal([(2, N("0.6")), (1, N("0.9"))], Occurrences(driver.Update(N("1.95"), true)));
        // An end beyond the loop is never reached inside it; leaving the state hands it over.
        Assert.Equal([2], driver.End(N("2")).ToArray().Select(e => e.ID));
        Assert.Empty(driver.ActiveEvents);
    }

    [Fact]
    public void TheDueTestAgreesWithWhatEachUpdateReports()
    {
        List<KeyEvent> events =
        [
            Evt(1, KeyEventType.Defendable, "0.1", "0.3"), Evt(2, KeyEventType.Ball, "0.3", "0"), Evt(3, KeyEventType.Still, "0.6", "1.1"),
        ];
        var driver = new EventDriver(LogManager.Common);
        driver.Initialize(events, N("-0.2"), "S");
        // Negative times, begins held back, a range still open across the loop end, ends reached without new begins.
        (string Time, bool TriggerNew)[] steps =
        [
            ("-0.1", true), ("0.05", true), ("0.15", false), ("0.2", true), ("0.3", true), ("0.5", true), ("0.7", false),
            ("0.95", true), ("1.05", true), ("1.2", true), ("1.35", true), ("1.65", true), ("2.5", true),
        ];
        int Run((string Time, bool TriggerNew)[] run)
        {
            int reported = 0;
            foreach (var (time, triggerNew) in run)
            {
                // HasDue has to be asked before Update with the same arguments, because Update
                // moves the driver on and uses up what was due.
                bool due = driver.HasDue(N(time), triggerNew);
                int count = driver.Update(N(time), triggerNew).Length;
                // The comparison binds tighter than the equality, so this reads as due == (count >
                // 0).
                Assert.True(due == count > 0, $"at {time}: due {due}, {count} reported");
                reported += count;
            }
            return reported;
        }
        // Three begins and the first range's end; an end beyond the loop is never reached inside it.
        Assert.Equal(4, Run(steps));

        // Another clip, left with a range open, then the first clip again from its start.
        driver.End(N("2.5"));
        driver.Initialize([Evt(4, KeyEventType.Stealable, "0.2", "0.4")], Number.Zero, "T");
        // Only the begin at 0.2 is passed; 0.35 is still short of the end at 0.4, which leaves the
        // range open for the End call below.
        Assert.Equal(1, Run([("0.1", true), ("0.3", true), ("0.35", true)]));
        driver.End(N("0.35"));
        // After End nothing is due until the next Initialize, even at 0.5, which lies past the
        // range's end.
        Assert.False(driver.HasDue(N("0.5"), true));
        driver.Initialize(events, Number.Zero, "S");
        // 0.05 reports nothing, 0.2 reports the begin at 0.1, and 0.4 reports the range's end and
        // the ball event, both at 0.3.
        Assert.Equal(3, Run([("0.05", true), ("0.2", true), ("0.4", true)]));

        // Times so far out that the loop's fraction is no longer the low bits of the time.
        driver.End(N("0.4"));
        driver.Initialize(events, Number.Zero, "S");
        // What matters here is the agreement Run asserts at each step; the total only has to show
        // that something was reported.
        Assert.True(Run([("4194303.9", true), ("4194304.2", true), ("4194304.7", true), ("-4194304.5", true)]) > 0);
    }

    [Fact]
    public void ReenteringAtTheExitTimeResumesWithoutRepeatingEvents()
    {
        List<KeyEvent> events = [Evt(1, KeyEventType.Ball, "0.2", "0"), Evt(2, KeyEventType.Ball, "0.6", "0")];
        var pool = new EventDriverPool(4, LogManager.Common);
        EventDriver driver = pool.Acquire();
        driver.Initialize(events, Number.Zero, "S");
        driver.Update(N("0.4"), true);
        driver.End(N("0.4"));
        pool.Recycle(driver);

        EventDriver again = pool.Acquire();
        // The pool hands back the same driver, so it can still know the time at which it was left.
        Assert.Same(driver, again);
        // The start equals the exit time 0.4, so playback resumes there: the event at 0.2 was
        // reported before and must not come again.
        again.Initialize(events, N("0.4"), "S");
        Assert.Equal([(2, N("0.6"))], Occurrences(again.Update(N("0.7"), true)));

        again.End(N("0.7"));
        // This start, 0.1, lies before the exit time 0.7, so both events are ahead again and both
        // are reported.
        again.Initialize(events, N("0.1"), "S");
        Assert.Equal([(1, N("0.2")), (2, N("0.6"))], Occurrences(again.Update(N("0.7"), true)));
    }

    [Fact]
    public void QueriesOverAClipsEvents()
    {
        // Three events begin at 0.2 with IDs out of order (5, 3, 6), so the queries below have to
        // separate list order from ID order.
        List<KeyEvent> events =
        [
            Evt(5, KeyEventType.Hold, "0.2", "0.6"),
            Evt(3, KeyEventType.Ball, "0.2", "0"),
            Evt(6, KeyEventType.Ball, "0.2", "0"),
            Evt(9, KeyEventType.Ball, "0.5", "0"),
            Evt(4, KeyEventType.Ball, "0.7", "0"),
        ];
        Assert.Equal(3, KeyEventEx.TryGet(events, KeyEventType.Ball)!.ID);
        Assert.Null(KeyEventEx.TryGet(null, KeyEventType.Ball));
        // The motion in the message is taken from the events, so a null list leaves it blank in
        // the next check.
        Assert.Equal("Can't find event:Orient motion:ke.shoot",
            Assert.Throws<InvalidOperationException>(() => KeyEventEx.Get(events, KeyEventType.Orient)).Message);
        Assert.Equal("Can't find event:Orient motion:", Assert.Throws<InvalidOperationException>(() => KeyEventEx.Get(null, KeyEventType.Orient)).Message);
        // Both ends of the time window are included: the events at 0.2 and at 0.5 are found, the
        // one at 0.7 isn't.
        Assert.Equal([3, 6, 9], KeyEventEx.Get(events, KeyEventType.Ball, N("0.2"), N("0.5")).ToArray().Select(e => e.ID));
        Assert.Equal(9, KeyEventEx.TryGetLast(events, KeyEventType.Ball, Number.Zero, N("0.6"))!.ID);
        // Inside the first ball event: a later begin, or the same begin with a higher ID.
        Assert.Equal(6, KeyEventEx.TryGetFirst(events, KeyEventType.Ball, events[1])!.ID);
        // Measured from the Hold event (ID 5 at 0.2), ball 3 has the same begin but a lower ID and
        // is passed over, which leaves 6.
        Assert.Equal(6, KeyEventEx.TryGetFirst(events, KeyEventType.Ball, events[0])!.ID);
        Assert.Equal("Event:3 ke.shoot Ball has no parameter 0",
            Assert.Throws<InvalidOperationException>(() => KeyEventEx.Param(events[1], 0)).Message);

        var state = new AnimCtrlData.State { Speed = Number.Two };
        var info = new StateInfo(null) { Data = state, NormalizedTime = N("0.1"), Length = Number.Two };
        // The distance to the begin is 0.2 - 0.1 = 0.1 of the clip; times length 2 and divided by
        // speed 2, that is 0.1 again. The small tolerance allows for fixed-point rounding.
        Assert.True(Number.Approximately(N("0.1"), KeyEventEx.TimeToBegin(events[0], info), Number.FromRaw(2)));
        Assert.Equal(KeyEventEx.TimeToBegin(events[0], info), KeyEventEx.TimeToEnd(events[0], info));
    }

    [Theory]
    [InlineData(KeyEventType.Ball, "0,0,1,1", "KeyEventType:Ball")]
    [InlineData(KeyEventType.Interruptable, "3,0,1,1", "Interruptable mode error, 11 ke.shoot")]
    [InlineData(KeyEventType.Interruptable, "0,0,1", "Interruptable param num error, 11 ke.shoot")]
    [InlineData(KeyEventType.Interruptable, "", "Interruptable param num error, 11 ke.shoot")]
    public void InvalidInterruptionWindowsThrow(KeyEventType type, string parameters, string message)
    {
        // Removing empty entries turns "" into no parameters at all; otherwise an empty text would
        // go to the number parser.
        KeyEvent evt = Evt(11, type, "0.2", "0.5", parameters.Split(',', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => InterruptableKeyEvent.From(evt)).Message);
    }

    [Fact]
    public void InterruptionWindowReadsItsParameters()
    {
        // The type, the mode and the number of parameters all pass here. What differs from the
        // accepted window below is that it has no length (0.5 to 0.5) and its second parameter is
        // 0.
        Assert.Equal("Interruptable param error, 11 ke.shoot", Assert.Throws<ArgumentException>(
            () => InterruptableKeyEvent.From(Evt(11, KeyEventType.Interruptable, "0.5", "0.5", "1", "0", "1", "2"))).Message);

        // The KeyEvent converts implicitly. The parameters are in order the mode, the linked event
        // and the two IDs, which ID(false) and ID(true) return.
        InterruptableKeyEvent window = Evt(11, KeyEventType.Interruptable, "0.2", "0.5", "1", "14", "3", "4");
        Assert.True(window);
        Assert.Equal((InterruptableMode.Delayed, 11, 14, 14), (window.Mode, window.EventID, window.LinkID, window.EndEventID));
        Assert.Equal((N("3"), N("4")), (window.ID(false), window.ID(true)));
        // The cast selects the conversion from KeyEvent; a null event gives a window that tests as
        // false and reads as zeros and an empty name instead of throwing.
        InterruptableKeyEvent none = (KeyEvent?)null;
        Assert.False(none);
        Assert.Equal((0, 0, ""), (none.EventID, none.LinkID, none.Name));
    }

    /// <summary>(event ID, time) pairs; times are given as the same decimal texts the events were built from.</summary>
    private static IEnumerable<(int, Number)> Occurrences(StaticArray<EventTriggerInfo> found) =>
        found.ToArray().Select(o => (o.Event.ID, o.Time));

    private static IEnumerable<string> Texts(StaticArray<EventTriggerInfo> found) => found.ToArray().Select(o => o.ToString());
}
