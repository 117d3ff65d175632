/*
 * Checks values that belong to the whole process until a flow opens statics of its own. From
 * FlowStatics.Open until the last handle closes, reads and writes of a FlowStatic in that flow
 * stay there, and tasks and threads started from it share them through the execution context. The
 * process value is left alone and shows again afterwards. Marks tell whether the code runs on the
 * flow they were made in.
 */
namespace Platform.Tests;

public sealed class FlowStaticTests
{
    /// <summary>
    /// Bounds the waits on other threads, so a deadlock fails the test and does not hang the run.
    /// </summary>
    private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task AFlowWithItsOwnStaticsStartsFromTheProcessValueAndNeverWritesIt()
    {
        var value = new FlowStatic<string>("process");
        using (FlowStatics.Open())
        {
            Assert.Equal("process", value.Value);
            value.Value = "flow";
            Assert.Equal("flow", value.Value);
            // Another flow, without statics of its own, still has the process's.
            Task<string> outside;
            // Task.Run would otherwise carry this flow's context, and its statics, into the task.
            // The suppression ends before the await, as it must be undone on the thread that began
            // it.
            using (ExecutionContext.SuppressFlow())
                outside = Task.Run(() => value.Value);
            Assert.Equal("process", await outside);
        }
        Assert.Equal("process", value.Value);
        Assert.False(FlowStatics.IsOpen);
    }

    [Fact]
    public async Task TheFlowsTasksAndThreadsShareItsValueAndWritesFromThemAreItsOwn()
    {
        var value = new FlowStatic<int>(0);
        using IDisposable statics = FlowStatics.Open();
        value.Value = 1;
        // 1 becomes 2 in the task and 20 in the thread. The parent sees both writes, which a plain
        // AsyncLocal value set in a child would not give.
        await Task.Run(() => value.Value++);
        var thread = new Thread(() => value.Value *= 10);
        thread.Start();
        Assert.True(thread.Join(WAIT));

        Assert.Equal(20, value.Value);
    }

    [Fact]
    public async Task TwoFlowsSideBySideEachKeepTheirOwn()
    {
        var value = new FlowStatic<int>(-1);
        using var bothSet = new Barrier(2);
        // Threads of their own, so the barrier never waits on the pool to grow.
        Task<int> Run(int mine) => Task.Factory.StartNew(() =>
        {
            using IDisposable statics = FlowStatics.Open();
            value.Value = mine;
            // Neither flow reads before both have written, so a shared value would show up as the
            // same number twice.
            Assert.True(bothSet.SignalAndWait(WAIT));
            return value.Value;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        int[] seen = await Task.WhenAll(Run(1), Run(2));

        Assert.Equal([1, 2], seen);
        Assert.Equal(-1, value.Value);
    }

    [Fact]
    public void OpenedAgainInTheFlowItIsTheSameStaticsUntilTheLastHandleCloses()
    {
        var value = new FlowStatic<string>("process");
        IDisposable outer = FlowStatics.Open();
        value.Value = "set in the outer host";
        IDisposable inner = FlowStatics.Open();
        Assert.Equal("set in the outer host", value.Value);

        outer.Dispose();
        // Closing a handle twice counts once; otherwise this call would use up the inner handle's
        // claim and end the statics early.
        outer.Dispose();
        Assert.True(FlowStatics.IsOpen);
        Assert.Equal("set in the outer host", value.Value);

        inner.Dispose();
        Assert.False(FlowStatics.IsOpen);
        Assert.Equal("process", value.Value);
    }

    [Fact]
    public void AMutableObjectIsMadeAfreshForTheFlowWhenAskedTo()
    {
        var process = new List<int> { 1 };
        // The factory gives the flow a new empty list, hence [2] and not [1, 2]. Starting from the
        // process value would mean adding to the process's own list.
        var lists = new FlowStatic<List<int>>(process, static _ => []);
        using (FlowStatics.Open())
        {
            lists.Value.Add(2);
            Assert.Equal([2], lists.Value);
        }
        Assert.Equal([1], process);
    }

    [Fact]
    public async Task AMarkHoldsOnItsOwnFlowOnlyOrEverywhereWhenMadeOutsideAny()
    {
        FlowMark everywhere = FlowStatics.Mark();
        FlowMark mine;
        using (FlowStatics.Open())
        {
            mine = FlowStatics.Mark();
            Assert.True(mine.IsCurrent);
            Assert.True(await Task.Run(() => mine.IsCurrent));
            Assert.True(everywhere.IsCurrent);
        }
        Assert.False(mine.IsCurrent);
        bool otherFlow = await Task.Run(() =>
        {
            // This flow has statics open too, but not the ones the mark was made in.
            using (FlowStatics.Open())
                return mine.IsCurrent;
        });
        Assert.False(otherFlow);
        Assert.True(everywhere.IsCurrent);
    }
}
