/*
 * Steps a MatchCoroutineCenter by hand and compares a log of "step:event" entries with the
 * expected order. Run raises the step number before each Update, so entries from the first pass
 * carry 1. Routines come from Task or from iterators local to a test, and match time comes from a
 * clock whose delta the test sets.
 */
using System.Collections;
using IM;

namespace Core.Tests.math;

public class MatchCoroutineCenterTests
{
    private sealed class FakeClock : IMatchTime
    {
        public Number DeltaTime { get; set; }
    }

    private readonly MatchCoroutineCenter mCenter = new();
    private readonly List<string> mLog = new();
    /// <summary>
    /// Number of the pass running or last run by Run; calling Update directly leaves it unchanged.
    /// </summary>
    private int mStep;

    private void Run(int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            mStep++;
            mCenter.Update();
        }
    }

    /// <summary>
    /// Nothing in the body runs until the first advance. With 0 yields that advance already logs
    /// the end; with 3 the end comes on the fourth.
    /// </summary>
    private IEnumerator Task(string name, int yields)
    {
        for (int i = 0; i < yields; i++)
        {
            mLog.Add($"{mStep}:{name}{i}");
            yield return null;
        }
        mLog.Add($"{mStep}:{name}end");
    }

    [Fact]
    public void TaskYieldingNothingAdvancesOncePerStepAndLeavesWhenItEnds()
    {
        var task = new CountingTask(Task("a", 3));
        mCenter.StartCoroutine(task);
        Assert.Equal(0, task.Advances);

        // Two steps more than needed, to show that an ended task is not advanced again.
        Run(6);
        Assert.Equal(["1:a0", "2:a1", "3:a2", "4:aend"], mLog);
        Assert.Equal(4, task.Advances);
    }

    [Fact]
    public void TasksAdvanceInStartOrderAndTheNextStillStepsWhenOneEnds()
    {
        // "a" ends in step 2 ahead of "b", so taking it out must not make that pass skip "b".
        mCenter.StartCoroutine(Task("a", 1));
        mCenter.StartCoroutine(Task("b", 2));
        mCenter.StartCoroutine(Task("c", 0));
        Run(3);
        Assert.Equal(["1:a0", "1:b0", "1:cend", "2:aend", "2:b1", "3:bend"], mLog);
    }

    [Fact]
    public void TaskStartedDuringAPassStepsInThatPass()
    {
        IEnumerator Starter()
        {
            mLog.Add($"{mStep}:starter");
            // Started from within the starter's own advance, yet reached later in the same pass,
            // hence "1:child0".
            mCenter.StartCoroutine(Task("child", 1));
            yield break;
        }

        mCenter.StartCoroutine(Starter());
        Run(2);
        Assert.Equal(["1:starter", "1:child0", "2:childend"], mLog);
    }

    /// <summary>
    /// The wait begins in step 1 and gains 0.5 per step from step 2: 1.0 is reached in step 3, and
    /// 1.25 is passed at 1.5 in step 4. Zero and negative durations still cost one step.
    /// </summary>
    [Theory]
    [InlineData(1000000, 3)]
    [InlineData(1250000, 4)]
    [InlineData(0, 2)]
    [InlineData(-1000000, 2)]
    public void WaitMatchTimeResumesOnceTheDeltasReachTheDuration(int micros, int resumeStep)
    {
        var clock = new FakeClock { DeltaTime = Number.Half };
        IEnumerator Waiting()
        {
            mLog.Add($"{mStep}:wait");
            yield return new WaitMatchTime(clock, new Number(0, micros));
            mLog.Add($"{mStep}:resumed");
        }

        mCenter.StartCoroutine(Waiting());
        Run(6);
        Assert.Equal(["1:wait", $"{resumeStep}:resumed"], mLog);
    }

    [Fact]
    public void WaitMatchTimeHoldsWhileTheClockStands()
    {
        var clock = new FakeClock { DeltaTime = Number.Zero };
        IEnumerator Waiting()
        {
            yield return new WaitMatchTime(clock, Number.One);
            mLog.Add($"{mStep}:resumed");
        }

        mCenter.StartCoroutine(Waiting());
        Run(5);
        Assert.Empty(mLog);
        // The five standing steps added nothing, so this single delta covers the whole duration.
        clock.DeltaTime = Number.One;
        Run(1);
        Assert.Equal(["6:resumed"], mLog);
    }

    [Fact]
    public void YieldedRoutineRunsInPlaceOfItsTask()
    {
        IEnumerator Outer()
        {
            mLog.Add($"{mStep}:outer");
            // The inner routine first runs a step after it is yielded, but its end and the outer's
            // return share step 4.
            yield return Task("inner", 2);
            mLog.Add($"{mStep}:back");
        }

        mCenter.StartCoroutine(Outer());
        Run(5);
        Assert.Equal(["1:outer", "2:inner0", "3:inner1", "4:innerend", "4:back"], mLog);
    }

    [Fact]
    public void UnsupportedYieldIsReportedOnCommonAndWaitsOneStep()
    {
        IEnumerator Odd()
        {
            mLog.Add($"{mStep}:a");
            yield return 5;
            mLog.Add($"{mStep}:b");
        }

        var appender = new RecordingAppender();
        LogManager.RegisterAppender(appender);
        try
        {
            var task = Odd();
            mCenter.StartCoroutine(task);
            Run(3);

            Assert.Equal(["1:a", "2:b"], mLog);
            var record = Assert.Single(appender.Records);
            Assert.Equal(LogLevel.Error, record.Level);
            Assert.Equal($"[Common] Unsupported yield instruction type. Coroutine:{task} Type:System.Int32", record.Message);
        }
        finally
        {
            // This class opens no log state of its own, so the appender must come off even when an
            // assert fails.
            LogManager.UnregisterAppender(appender);
        }
    }

    [Fact]
    public void ExceptionsOfATaskReachTheCaller()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        mCenter.StartCoroutine(Failing());
        // Reaches the yield; the throw comes on the second Update, which lets it through.
        mCenter.Update();
        Assert.Throws<InvalidOperationException>(() => mCenter.Update());
    }

    private sealed class CountingTask(IEnumerator inner) : IEnumerator
    {
        public int Advances { get; private set; }

        public object? Current => inner.Current;

        public bool MoveNext()
        {
            // Counted before delegating, so the last call, which returns false, is included.
            Advances++;
            return inner.MoveNext();
        }

        public void Reset() => inner.Reset();
    }
}
