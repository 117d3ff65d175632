/*
 * Checks Once from two sides: eight threads calling Run together must share one run and wait for
 * its end, and a set-up that throws must leave HasRun false so that the next Run tries again.
 */
namespace Platform.Tests;

public class OnceTests
{
    [Fact]
    public void ThreadsAskingAtOnceSeeOneRunAndReturnOnlyAfterIt()
    {
        var once = new Once();
        int runs = 0;
        bool finished = false;
        using var start = new Barrier(8);
        void SetUp()
        {
            Interlocked.Increment(ref runs);
            // Keeps the run open for 50 ms, so a Run that returned early on another thread would
            // read finished as false.
            Thread.Sleep(50);
            finished = true;
        }

        var sawItFinished = new bool[8];
        Thread[] threads = [.. Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            Assert.True(start.SignalAndWait(TimeSpan.FromSeconds(30)));
            once.Run(SetUp);
            sawItFinished[i] = Volatile.Read(ref finished);
        }))];
        foreach (Thread thread in threads)
            thread.Start();
        foreach (Thread thread in threads)
            Assert.True(thread.Join(TimeSpan.FromSeconds(30)));

        Assert.Equal(1, runs);
        Assert.All(sawItFinished, Assert.True);
        Assert.True(once.HasRun);
    }

    [Fact]
    public void ASetUpThatThrowsIsTriedAgain()
    {
        var once = new Once();
        int tries = 0;
        void SetUp()
        {
            if (++tries == 1)
                throw new InvalidOperationException("first try");
        }

        Assert.Throws<InvalidOperationException>(() => once.Run(SetUp));
        Assert.False(once.HasRun);
        // This call makes the second, successful try; the one after it must do nothing, so tries
        // stops at 2.
        once.Run(SetUp);
        once.Run(SetUp);

        Assert.Equal(2, tries);
    }
}
