/*
 * Checks BlockQueue's blocking and non-blocking operations and PooledObject's reuse, on one thread
 * and across several. Takes that may block run on background threads and are joined with a time
 * limit, so one that never returns fails its test instead of hanging the run. Run starts such a
 * thread for both test classes; StartTaker also waits until its thread is parked. The pool of
 * Probe is static and shared by the tests, so each of them empties it first.
 */
using Client.Net;

namespace Client.Tests.Net;

public class BlockQueueTests
{
    private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(5);

    internal static Thread Run(Action body)
    {
        // A background thread does not keep the process alive if its body stays blocked.
        var thread = new Thread(() => body()) { IsBackground = true };
        thread.Start();
        return thread;
    }

    private sealed class Item(int n)
    {
        public int N { get; } = n;
    }

    // Starts a taker thread and returns once it is parked in the queue's wait (or has already returned).
    private static (Thread Thread, Func<Item?> Result) StartTaker(BlockQueue<Item> queue)
    {
        Item? result = null;
        bool done = false;
        var thread = new Thread(() =>
        {
            result = queue.Dequeue();
            // Written after the result, so a reader that sees done as true also sees the item.
            Volatile.Write(ref done, true);
        }) { IsBackground = true };
        thread.Start();
        // ThreadState is a set of flags, hence the mask. Without this wait a test could enqueue
        // before the taker blocks and never exercise the wake-up.
        Assert.True(SpinWait.SpinUntil(
            () => Volatile.Read(ref done) || (thread.ThreadState & ThreadState.WaitSleepJoin) != 0, WAIT),
            "the taker neither waited nor returned");
        // Throws while the take is still blocked, so that an unfinished take is not mistaken for
        // one that returned null.
        return (thread, () => Volatile.Read(ref done) ? result : throw new Xunit.Sdk.XunitException("taker still blocked"));
    }

    [Fact]
    public void BlockedTakeWakesOnEnqueueWithTheItem()
    {
        var queue = new BlockQueue<Item>(4);
        var (thread, result) = StartTaker(queue);
        var item = new Item(1);
        queue.Enqueue(item);
        Assert.True(thread.Join(WAIT));
        Assert.Same(item, result());
    }

    [Fact]
    public void BlockedTakeReturnsNullOnPulse()
    {
        var queue = new BlockQueue<Item>(4);
        // Starts as an item, so the final null can only have come from the take.
        Item? result = new Item(0);
        var taker = Run(() => result = queue.Dequeue());

        // A pulse given before the taker waits is forgotten, so keep pulsing until it returns.
        var deadline = DateTime.UtcNow + WAIT;
        while (!taker.Join(10))
        {
            Assert.True(DateTime.UtcNow < deadline, "the taker did not return on Pulse");
            queue.Pulse();
        }
        Assert.Null(result);
    }

    [Fact]
    public void PulseWithNobodyWaitingIsForgotten()
    {
        var queue = new BlockQueue<Item>(4);
        queue.Pulse();
        var (thread, result) = StartTaker(queue);
        // StartTaker also returns when the take has ended, so this tells the two apart: still
        // waiting means the pulse was not stored.
        Assert.True((thread.ThreadState & ThreadState.WaitSleepJoin) != 0, "the earlier pulse let the take return");

        var item = new Item(2);
        queue.Enqueue(item);
        Assert.True(thread.Join(WAIT));
        Assert.Same(item, result());
    }

    [Fact]
    public void DequeueAllKeepsOrderAndEmptiesTheQueue()
    {
        // Five items go in on this thread with nobody taking, so the capacity of 1 must not make
        // Enqueue wait.
        var queue = new BlockQueue<Item>(1);
        var items = Enumerable.Range(0, 5).Select(n => new Item(n)).ToArray();
        foreach (var item in items)
            queue.Enqueue(item);

        // The item already in the list must survive, since DequeueAll appends to its receiver.
        var receiver = new List<Item> { new(-1) };
        Assert.True(Run(() => queue.DequeueAll(receiver)).Join(WAIT));

        Assert.Equal([-1, 0, 1, 2, 3, 4], receiver.Select(i => i.N));
        Assert.Equal(0, queue.Count);
        Assert.False(queue.TryDequeueAll(receiver));
        Assert.False(queue.TryDequeue(out var none));
        Assert.Null(none);
    }

    [Fact]
    public void NonBlockingOperations()
    {
        var queue = new BlockQueue<Item>(2);
        Assert.False(queue.TryPeek(out _));
        var a = new Item(1);
        queue.Enqueue(a);
        queue.Enqueue(new Item(2));

        Assert.True(queue.TryPeek(out var head));
        Assert.Same(a, head);
        Assert.True(queue.CheckDuplicated(a));
        // Item has no equality of its own, so another instance with the same number is no
        // duplicate.
        Assert.False(queue.CheckDuplicated(new Item(1)));

        var all = new List<Item>();
        Assert.True(queue.TryDequeueAll(all));
        Assert.Equal([1, 2], all.Select(i => i.N));

        queue.Enqueue(a);
        queue.Clear();
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void ManyProducersOneConsumerLoseNothing()
    {
        const int PRODUCERS = 4, PER_PRODUCER = 2000;
        var queue = new BlockQueue<int>(8);
        var seen = new List<int>();
        var consumer = Run(() =>
        {
            // The consumer alone touches the list until it is joined, and it ends by count: 4 *
            // 2000 = 8000 items.
            while (seen.Count < PRODUCERS * PER_PRODUCER)
                seen.Add(queue.Dequeue());
        });
        // Producer p enqueues p * 2000 up to p * 2000 + 1999, for example 2000 to 3999 for p = 1,
        // so dividing a value by 2000 gives its producer back.
        var producers = Enumerable.Range(0, PRODUCERS).Select(p => Run(() =>
        {
            for (int i = 0; i < PER_PRODUCER; i++)
                queue.Enqueue(p * PER_PRODUCER + i);
        })).ToArray();

        foreach (var thread in producers.Append(consumer))
            Assert.True(thread.Join(WAIT));
        // Comparing the sorted values with the full range catches lost and repeated items alike.
        Assert.Equal(Enumerable.Range(0, PRODUCERS * PER_PRODUCER), seen.Order());
        // Each producer's items keep their order.
        for (int p = 0; p < PRODUCERS; p++)
        {
            var own = seen.Where(v => v / PER_PRODUCER == p).ToList();
            Assert.Equal(own.Order(), own);
        }
    }
}

public class PooledObjectTests
{
    private sealed class Probe : PooledObject<Probe>
    {
        public int Value;
        public int Resets;
        /// <summary>
        /// Set to 1 while a thread holds the probe. Reset leaves it alone, so that it cannot hide a
        /// clash.
        /// </summary>
        public int InUse;

        public override void Reset()
        {
            Value = 0;
            Resets++;
        }
    }

    [Fact]
    public void ReturnedInstanceIsResetAndHandedOutAgain()
    {
        Probe.ClearPool();
        var fresh = Probe.GetPooled();
        // The first instance is still out, so the pool has to supply another.
        Assert.NotSame(fresh, Probe.GetPooled());

        fresh.Value = 7;
        fresh.Dispose();
        var again = Probe.GetPooled();
        Assert.Same(fresh, again);
        Assert.Equal(0, again.Value);
        Assert.Equal(1, again.Resets);

        // Empties the pool so that the instance returned next is the only one in it; the two takes
        // below depend on that.
        Probe.ClearPool();
        again.Dispose();
        again.Dispose(); // a second return is ignored, so the instance is not handed out twice
        Assert.Same(again, Probe.GetPooled());
        Assert.NotSame(again, Probe.GetPooled());
    }

    [Fact]
    public void TakeAndReturnAcrossThreadsNeverSharesAnInstance()
    {
        Probe.ClearPool();
        int clashes = 0;
        var workers = Enumerable.Range(0, 4).Select(_ => BlockQueueTests.Run(() =>
        {
            for (int i = 0; i < 5000; i++)
            {
                var probe = Probe.GetPooled();
                // Exchange gives the old value: 1 means that another thread holds the same probe
                // at this moment.
                if (Interlocked.Exchange(ref probe.InUse, 1) != 0)
                    Interlocked.Increment(ref clashes);
                // Must come before Dispose, because afterwards another thread may already own the
                // probe.
                Volatile.Write(ref probe.InUse, 0);
                probe.Dispose();
            }
        })).ToArray();

        foreach (var worker in workers)
            Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        Assert.Equal(0, clashes);
    }

    [Fact]
    public void TakenOnOneThreadReturnedOnAnother()
    {
        Probe.ClearPool();
        var probe = Probe.GetPooled();
        Assert.True(BlockQueueTests.Run(probe.Dispose).Join(TimeSpan.FromSeconds(5)));
        // Holds only if the pool is shared between threads and not kept per thread.
        Assert.Same(probe, Probe.GetPooled());
    }
}
