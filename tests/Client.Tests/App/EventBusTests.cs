/*
 * Checks the order in which event handlers run, what becomes of a pooled parameter after dispatch,
 * and how the event table finds its entries. Most tests build an engine of their own and let the
 * handlers write to a list or a counter, so the assertions read order and number from that record.
 * The last test uses the shared engine instance from two threads at once, to show that each
 * statics scope has its own.
 */
using Client.App;
using Platform;

namespace Client.Tests.App;

public class EventBusTests : IDisposable
{
    /// <summary>
    /// xunit constructs the class anew for each test, so each one opens its own statics here and
    /// closes them in Dispose.
    /// </summary>
    private readonly IDisposable mStatics = FlowStatics.Open();

    public void Dispose() => mStatics.Dispose();

    private const GameEventID ID = GameEventID.OnShoot;

    [Fact]
    public void HandlersRunInOrderOnTheLiveParamWhichIsRecycledAfterTheLast()
    {
        var bus = new EventEngine();
        var seen = new List<string>();
        // Declared before the lambdas because these name them: the variables are captured, and
        // their values are read only when the handlers run.
        GameEvent.EventHandler? first = null, third = null;
        GameEvent.EventHandler late = p => seen.Add("late");
        first = p =>
        {
            seen.Add($"first:{p!.intValue}");
            bus.RemoveEventListener(ID, first!);
            bus.AddEventListener(ID, late);
        };
        GameEvent.EventHandler second = p =>
        {
            seen.Add($"second:{p!.intValue}");
            // Takes out a handler whose turn is still to come, the harder case for a list that is
            // being walked.
            bus.RemoveEventListener(ID, third!);
        };
        third = p => seen.Add($"third:{p!.intValue}:{p.stringValue}");
        bus.AddEventListener(ID, first);
        bus.AddEventListener(ID, second);
        bus.AddEventListener(ID, third);

        // With the pool emptied first, the instance drawn from it after the dispatch can be
        // checked against this very param.
        GameEventParam.ClearPool();
        GameEventParam param = GameEventParam.CreateIntParam(7);
        param.stringValue = "x";
        bus.DispatchEvent(ID, param);

        // Removed mid-dispatch still run, with the values intact; the one added mid-dispatch waits.
        Assert.Equal(["first:7", "second:7", "third:7:x"], seen);
        // Dispatch hands the param back reset, with an empty string rather than null. A handler
        // that needs the values later must copy them.
        Assert.Equal((false, 0, 0f, "", (object?)null),
            (param.boolValue, param.intValue, param.floatValue, param.stringValue, param.objectValue));
        Assert.Same(param, GameEventParam.GetPooled());

        seen.Clear();
        bus.DispatchEvent(ID, GameEventParam.CreateIntParam(8));
        // The changes made during the first dispatch now show: first and third are gone and late
        // runs after second. Removing third once more does nothing.
        Assert.Equal(["second:8", "late"], seen);
    }

    [Fact]
    public void AbsentParamReachesEveryHandler()
    {
        var bus = new EventEngine();
        var seen = new List<GameEventParam?>();
        bus.AddEventListener(ID, seen.Add);
        bus.AddEventListener(ID, seen.Add);

        bus.DispatchEvent(ID, null);
        // Nobody listens to this event, so the dispatch must neither throw nor add to the two
        // nulls.
        bus.DispatchEvent(GameEventID.OnBounce, null);

        Assert.Equal([null, null], seen);
    }

    private sealed class Counter
    {
        public int Calls;

        public void Handle(GameEventParam? param) => Calls++;
    }

    [Fact]
    public void DoubleSubscriptionRunsTwiceAndOneRemovalThroughANewDelegateLeavesOne()
    {
        var bus = new EventEngine();
        var counter = new Counter();
        bus.AddEventListener(ID, counter.Handle);
        bus.AddEventListener(ID, counter.Handle);
        bus.DispatchEvent(ID, null);
        Assert.Equal(2, counter.Calls);

        // Delegates compare by target and method, so a new one made from the same counter matches.
        // One of two subscriptions goes, and the count rises from 2 to 3.
        bus.RemoveEventListener(ID, new GameEvent.EventHandler(counter.Handle));
        bus.RemoveEventListener(GameEventID.OnBounce, counter.Handle);
        bus.DispatchEvent(ID, null);
        Assert.Equal(3, counter.Calls);
    }

    [Fact]
    public void ThrowingHandlerEndsTheDispatchAndLeavesTheParamAlone()
    {
        var bus = new EventEngine();
        bool laterRan = false;
        // The exception passes through DispatchEvent to its caller, so later handlers are skipped
        // and the param keeps its text.
        bus.AddEventListener(ID, _ => throw new InvalidOperationException("handler"));
        bus.AddEventListener(ID, _ => laterRan = true);
        GameEventParam param = GameEventParam.CreateStringParam("kept");

        Assert.Throws<InvalidOperationException>(() => bus.DispatchEvent(ID, param));

        Assert.False(laterRan);
        Assert.Equal("kept", param.stringValue);
    }

    [Fact]
    public void ObjectValueIsTypedOnRead()
    {
        GameEventParam empty = GameEventParam.GetPooled();
        Assert.Null(empty.GetObjectValue<string>());

        GameEventParam param = GameEventParam.CreateObjectParam(new List<int> { 1 });
        Assert.Equal([1], param.GetObjectValue<List<int>>()!);
        // A value of another type throws on a typed read, while a missing one reads as null.
        Assert.Throws<InvalidCastException>(() => param.GetObjectValue<string>());
        Assert.Equal(string.Empty, param.stringValue);
    }

    [Fact]
    public void EventTableFindsOrAddsByKey()
    {
        var table = new EventTable();
        Assert.Null(table.GetEvent("Hit", false));

        EngineEvent hit = table.GetEvent("Hit", true)!;
        Assert.Same(hit, table.GetEvent("Hit", true));
        // Keys are case-sensitive, and a lookup that passes false adds nothing. Land therefore
        // gets index 1, right after Hit at 0.
        Assert.Null(table.GetEvent("hit", false));
        EngineEvent land = table.GetEvent("Land", true)!;

        Assert.Equal((0, 1, -1), (table.IndexOf(hit), table.IndexOf(land), table.IndexOf(new EngineEvent())));
    }

    [Fact]
    public async Task HostsSideBySideWithStaticsOfTheirOwnNeverHearEachOthersEvents()
    {
        // Used twice by both hosts: once when both have subscribed and once when both have
        // dispatched, so neither count is read early. The time limits turn a lost partner into a
        // failure instead of a hang.
        using var bothListen = new Barrier(2);
        Task<int> Host()
        {
            // Each host a flow apart from the test class's own statics, on a thread of its own so the barrier never
            // waits on the pool to grow.
            using AsyncFlowControl apart = ExecutionContext.SuppressFlow();
            return Task.Factory.StartNew(() =>
            {
                using IDisposable statics = FlowStatics.Open();
                int heard = 0;
                EventEngine.Instance.AddEventListener(ID, _ => heard++);
                Assert.True(bothListen.SignalAndWait(TimeSpan.FromSeconds(10)));
                EventEngine.Instance.DispatchEvent(ID, null);
                Assert.True(bothListen.SignalAndWait(TimeSpan.FromSeconds(10)));
                return heard;
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }

        int[] heard = await Task.WhenAll(Host(), Host());
        // One engine shared by both hosts would carry two listeners and two dispatches, and the
        // counts would pass 1.
        Assert.Equal([1, 1], heard);
    }
}
