/*
 * Runs coroutines on a TestLoop one Frame call at a time and checks the order and the frame in
 * which they resume, end, stop or fail. Routines and Probe hooks write to the one list mLog, so a
 * single sequence shows how they interleave, and TakeLog empties it so that the next assertion
 * sees new entries alone. Frame 1 is run at time 0 by the constructor and AddProbe runs another,
 * so the expected frame numbers depend on the helpers a test calls: after AddHost alone a routine
 * starts in frame 1, after one AddProbe in frame 2.
 */
using System.Collections;

namespace Platform.Tests;

/// <summary>
/// xUnit builds a new instance for each test and each InlineData row, so the loop, the log and the
/// failure list start empty and frame numbers begin again.
/// </summary>
public class CoroutineTests
{
    private readonly TestLoop mTest = new();
    private readonly List<string> mLog = [];
    /// <summary>
    /// An exception inside a coroutine arrives here through the scene's event and does not surface
    /// from Frame or StartCoroutine, so a test that expects no failure has to assert that this list
    /// is empty.
    /// </summary>
    private readonly List<(Coroutine Coroutine, Exception Failure)> mFailures = [];

    public CoroutineTests()
    {
        mTest.Scene.CoroutineFailed += (coroutine, failure) => mFailures.Add((coroutine, failure));
        mTest.Frame(); // frame 1, at time 0
    }

    /// <summary>
    /// Read anew at each use, so an iterator or lambda that logs it gets the frame it is running
    /// in, not the frame it was created in.
    /// </summary>
    private long FrameNow => mTest.Time.FrameCount;

    /// <summary>
    /// Runs no frame, unlike AddProbe, so the frame number stays as it was.
    /// </summary>
    private Host AddHost(string name = "host", GameObject? parent = null) =>
        mTest.Scene.CreateObject(name, parent).AddComponent<Host>();

    /// <summary>
    /// The probe is given mLog itself, so its hooks and the coroutines log into one order. Its
    /// start takes a frame of no time, which moves the frame number on by one but not the clock;
    /// what was logged in that frame is dropped.
    /// </summary>
    private Probe AddProbe(string name)
    {
        Probe probe = mTest.Scene.CreateObject(name).AddComponent(new Probe(name, mLog));
        mTest.Frame(); // starts it
        mLog.Clear();
        return probe;
    }

    /// <summary>
    /// Copies before clearing, as the returned entries must outlast the emptied list.
    /// </summary>
    private string[] TakeLog()
    {
        string[] taken = [.. mLog];
        mLog.Clear();
        return taken;
    }

    /// <summary>
    /// With the default of zero seconds the frame count advances while time stands still: waits for
    /// the next frame go on, but no fixed step runs, so no "p.FixedUpdate" shows in such logs.
    /// </summary>
    private void Frames(int count, double seconds = 0)
    {
        for (int i = 0; i < count; i++)
            mTest.Frame(seconds);
    }

    /// <summary>Logs "name n@frame" at each resume and "name finally" when it ends in any way.</summary>
    private IEnumerator Counting(string name, int waits = int.MaxValue)
    {
        // The finally block runs at the natural end and also when the iterator is disposed at a
        // yield, so a stopped routine logs "finally" without "done". With waits of 0 it yields
        // nothing and ends within its first step; with the default it goes on until stopped.
        try
        {
            for (int i = 0; i < waits; i++)
            {
                mLog.Add($"{name} {i}@{FrameNow}");
                yield return null;
            }
            mLog.Add($"{name} done@{FrameNow}");
        }
        finally
        {
            mLog.Add($"{name} finally");
        }
    }

    /// <summary>
    /// The entry is written once the wait is over, so its number is the frame of the resume, and a
    /// wait that never ends leaves no entry.
    /// </summary>
    private IEnumerator After(object? wait, string name)
    {
        yield return wait;
        mLog.Add($"{name}@{FrameNow}");
    }

    [Fact]
    public void YieldingNullResumesOncePerFrameRightAfterTheUpdateHooks()
    {
        Probe probe = AddProbe("p");
        Coroutine handle = probe.StartCoroutine(Counting("a"));
        Assert.Equal(["a 0@2"], TakeLog()); // the first step runs inside the call
        Assert.True(handle.IsRunning);

        // OnUpdate is called in each frame; the flag keeps it from starting another b in the
        // second one.
        bool started = false;
        probe.OnUpdate = p =>
        {
            if (!started)
                p.StartCoroutine(Counting("b"));
            started = true;
        };
        mTest.Frame(0.02);
        // b began in this frame's update, so this frame's pass leaves it alone.
        Assert.Equal(["p.Update", "b 0@3", "a 1@3", "p.FixedUpdate", "p.LateUpdate", "p.Draw"], TakeLog());
        // From here both are resumed in the order they were started, a before b, still between
        // Update and FixedUpdate.
        mTest.Frame(0.02);
        Assert.Equal(["p.Update", "a 2@4", "b 1@4", "p.FixedUpdate", "p.LateUpdate", "p.Draw"], TakeLog());
    }

    [Theory]
    // Frames of 0.1 s after frame 1 at time 0; the value is the frame the wait ends in, 0 for none of 2 to 12.
    [InlineData(false, 1f, 0.2f, 3)]
    [InlineData(false, 0.5f, 0.2f, 5)]
    [InlineData(false, 2f, 0.3f, 3)]
    [InlineData(false, 1f, 0f, 2)]
    [InlineData(false, 1f, -1f, 2)]
    [InlineData(false, 0f, 0.1f, 0)]
    [InlineData(true, 0.5f, 0.2f, 3)]
    [InlineData(true, 0f, 0.3f, 4)]
    [InlineData(true, 4f, 0.1f, 2)]
    public void TimedWaitsEndInTheFrameTheirClockReachesTheDelay(bool realTime, float scale, float seconds, int frame)
    {
        Host host = AddHost();
        // Set before the wait begins. At scale 0.5 a frame adds 0.05 s, so 0.2 s takes four frames
        // and ends in frame 5; at scale 2 a delay of 0.3 s is passed at 0.4 s, in frame 3. The
        // real-time wait ignores the scale: 0.3 s ends in frame 4 even at scale 0. A delay of zero
        // or less still costs one frame.
        mTest.Time.TimeScale = scale;
        object wait = realTime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        host.StartCoroutine(After(wait, "waited"));
        Frames(11, 0.1);
        // A row with frame 0 expects an empty log: at scale 0 the scaled clock never reaches the
        // delay.
        Assert.Equal(frame == 0 ? [] : [$"waited@{frame}"], TakeLog());
    }

    [Theory]
    // Frames of 0.1 s after frame 1 at time 0. Each case's last wait is the only one left, begun where the frame's
    // pass does not see it: inside a frame pass by a coroutine it started, in a fixed-step pass, or beside an earlier
    // one that was stopped.
    [InlineData("started in a frame pass", "outer@3", "inner@6")]
    [InlineData("begun in a fixed-step pass", "timed@5")]
    [InlineData("after an earlier one stopped", "later@6")]
    public void ATimedWaitBegunAnywhereEndsWhenItsTimeComes(string where, params string[] expected)
    {
        Host host = AddHost();
        switch (where)
        {
            case "started in a frame pass":
                host.StartCoroutine(Outer());
                break;
            case "begun in a fixed-step pass":
                host.StartCoroutine(FixedThenTimed());
                break;
            default:
                // The two are due at 0.2 s and 0.5 s. Stopping the nearer one at 0.1 s must not
                // lose the farther one, which is due in frame 6.
                Coroutine earlier = host.StartCoroutine(After(new WaitForSeconds(0.2f), "earlier"));
                host.StartCoroutine(After(new WaitForSeconds(0.5f), "later"));
                mTest.Frame(0.1);
                host.StopCoroutine(earlier);
                break;
        }
        Frames(11, 0.1);
        Assert.Equal(expected, TakeLog());

        IEnumerator Outer()
        {
            // Due at 0.2 s, in frame 3. The inner wait begins at that moment, inside the pass, so
            // its 0.3 s are up at 0.5 s, in frame 6.
            yield return new WaitForSeconds(0.2f);
            mLog.Add($"outer@{FrameNow}");
            host.StartCoroutine(After(new WaitForSeconds(0.3f), "inner"));
        }

        IEnumerator FixedThenTimed()
        {
            yield return new WaitForFixedUpdate();
            // Begun during frame 2, whose time is 0.1 s, so it is due at 0.35 s. Frame 4 at 0.3 s
            // is too early and frame 5 at 0.4 s ends it.
            yield return new WaitForSeconds(0.25f);
            mLog.Add($"timed@{FrameNow}");
        }
    }

    [Fact]
    public void OneWaitInstanceServesManyCoroutinesEachFromItsOwnYield()
    {
        Host host = AddHost();
        // The start of a wait must belong to the coroutine, not to this object: the first yields
        // it at 0 s and is due at 0.2 s, the second at 0.1 s and is due at 0.3 s. A start time
        // kept in the shared instance would be overwritten by the second yield.
        var shared = new WaitForSeconds(0.2f);
        host.StartCoroutine(After(shared, "first"));
        mTest.Frame(0.1);
        host.StartCoroutine(After(shared, "second"));
        Frames(3, 0.1);
        Assert.Equal(["first@3", "second@4"], TakeLog());
    }

    [Fact]
    public void ADelayedCallEndsWithTheCoroutineOfTheSameWaitAndReusesItsObjectsOnceEnded()
    {
        Host host = AddHost();
        var wait = new WaitForSeconds(0.2f);
        // Beside a coroutine of the same wait started at the same moment, in both orders: same frame, start order kept.
        host.StartCoroutine(After(wait, "routine"));
        host.RunAfter(wait, () => mLog.Add($"call@{FrameNow}"));
        host.RunAfter(wait, () => mLog.Add($"second call@{FrameNow}"));
        host.StartCoroutine(After(wait, "second routine"));
        Frames(3, 0.1);
        Assert.Equal(["routine@3", "call@3", "second call@3", "second routine@3"], TakeLog());

        // Made once and run once before the measurement, so neither the delegate nor objects
        // created on first use are counted in it.
        Action call = () => mLog.Add($"again@{FrameNow}");
        host.RunAfter(wait, call);
        Frames(3, 0.1);
        Assert.Equal(["again@6"], TakeLog());
        // Counts this thread's allocations alone, so tests on other threads do not disturb it. The
        // span covers just the RunAfter call, not the frames after it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunAfter(wait, call);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Frames(3, 0.1);
        Assert.Equal(["again@9"], TakeLog());
        Assert.Equal(0, allocated);

        // Stopped before its time, it never calls, and a later one still runs.
        host.RunAfter(wait, () => mLog.Add("stopped"));
        // Ends pending delayed calls as well as coroutines, so "stopped" is never logged.
        host.StopAllCoroutines();
        // A null wait means the next frame, as yielding null does: ten frames have run, so the
        // call comes in frame 11.
        host.RunAfter(null, () => mLog.Add($"next frame@{FrameNow}"));
        Frames(3, 0.1);
        Assert.Equal(["next frame@11"], TakeLog());
        Assert.Empty(mFailures);
    }

    [Fact]
    public void FixedStepWaitsResumeAfterTheHooksOfTheNextStepToBegin()
    {
        Probe probe = AddProbe("p");
        IEnumerator EveryStep()
        {
            while (true)
            {
                // Each resume yields a new wait, so the routine goes on once per step, twice in a
                // frame that holds two steps.
                yield return new WaitForFixedUpdate();
                mLog.Add($"step@{FrameNow}");
            }
        }
        probe.StartCoroutine(EveryStep());
        bool started = false;
        probe.OnFixedUpdate = p =>
        {
            // Started inside the first step's hook, this wait does not end with that step but with
            // the second, which is why "from hook" comes after the second "step".
            if (!started)
                p.StartCoroutine(After(new WaitForFixedUpdate(), "from hook"));
            started = true;
        };

        mTest.Frame(0.01); // no step
        // The 0.01 s left over from the frame before and these 0.03 s make 0.04 s, two steps of
        // 0.02 s.
        mTest.Frame(0.03); // two steps at 50 Hz
        mTest.Time.TimeScale = 0;
        mTest.Frame(0.05); // time stands still: no step, no resume
        Assert.Equal(
            [
                "p.Update", "p.LateUpdate", "p.Draw",
                "p.Update", "p.FixedUpdate", "step@4", "p.FixedUpdate", "step@4", "from hook@4", "p.LateUpdate",
                "p.Draw",
                "p.Update", "p.LateUpdate", "p.Draw",
            ],
            TakeLog());
    }

    [Fact]
    public void EndOfFrameWaitsResumeAfterTheDrawHooks()
    {
        Probe probe = AddProbe("p");
        IEnumerator Routine()
        {
            yield return new WaitForEndOfFrame();
            mLog.Add($"end@{FrameNow}");
            yield return new WaitForEndOfFrame(); // yielded at the end: the next frame's end
            mLog.Add($"end again@{FrameNow}");
            // Yielded after frame 4 has been drawn, so the resume falls in frame 5, at the usual
            // place after Update.
            yield return null;
            mLog.Add($"next@{FrameNow}");
        }
        probe.StartCoroutine(Routine());
        Frames(3);
        Assert.Equal(
            [
                "p.Update", "p.LateUpdate", "p.Draw", "end@3",
                "p.Update", "p.LateUpdate", "p.Draw", "end again@4",
                "p.Update", "next@5", "p.LateUpdate", "p.Draw",
            ],
            TakeLog());
    }

    [Fact]
    public void RoutinesThatMoveBetweenResumePointsOrAreStoppedMidWaitLeaveTheOthersOnTime()
    {
        // Each resume point is passed over while nothing waits for it, so a wait must be counted where it is and
        // uncounted when it is taken, ended or stopped.
        Probe probe = AddProbe("p");
        // In frame 3, at 0.02 s, it passes the fixed step and the frame's end. The 0.05 s wait
        // begun there is due at 0.07 s: frame 5 at 0.06 s is too early, frame 6 at 0.08 s ends it,
        // and as the fixed step comes later in the same frame, the last wait ends there too.
        IEnumerator Moving(string name)
        {
            yield return new WaitForFixedUpdate();
            mLog.Add($"{name} fixed@{FrameNow}");
            yield return new WaitForEndOfFrame();
            mLog.Add($"{name} end@{FrameNow}");
            yield return new WaitForSeconds(0.05f);
            mLog.Add($"{name} time@{FrameNow}");
            yield return new WaitForFixedUpdate();
            mLog.Add($"{name} fixed again@{FrameNow}");
        }
        probe.StartCoroutine(Moving("a"));
        Coroutine stopped = probe.StartCoroutine(Moving("b"));
        Coroutine stoppedAtTheEnd = probe.StartCoroutine(After(new WaitForEndOfFrame(), "c"));
        // Both are stopped before their first wait can end, so neither b nor c may appear in the
        // log, while a and d, waiting at the same points, must keep their turns.
        probe.StopCoroutine(stopped);
        probe.StopCoroutine(stoppedAtTheEnd);
        probe.RunAfter(new WaitForFixedUpdate(), () => mLog.Add($"d@{FrameNow}"));
        mLog.Clear();

        Frames(5, 0.02); // one fixed step a frame at 50 Hz
        Assert.Equal(
            [
                "p.Update", "p.FixedUpdate", "a fixed@3", "d@3", "p.LateUpdate", "p.Draw", "a end@3",
                "p.Update", "p.FixedUpdate", "p.LateUpdate", "p.Draw",
                "p.Update", "p.FixedUpdate", "p.LateUpdate", "p.Draw",
                "p.Update", "a time@6", "p.FixedUpdate", "a fixed again@6", "p.LateUpdate", "p.Draw",
                "p.Update", "p.FixedUpdate", "p.LateUpdate", "p.Draw",
            ],
            TakeLog());
        Assert.Empty(mFailures);
    }

    [Theory]
    [InlineData("until")]
    [InlineData("while")]
    [InlineData("operation")]
    public void ConditionsAreAskedWhenYieldedThenOncePerFrame(string kind)
    {
        Host host = AddHost();
        bool ready = false;
        int asked = 0;
        // Counts its calls, since the test checks how often a condition is asked as well as its
        // answer.
        bool Ready()
        {
            asked++;
            return ready;
        }
        // A factory, because the test yields twice and wants a new instruction each time. The
        // "while" case negates the answer, so in all three kinds the wait ends once ready is true.
        Func<CustomYieldInstruction> make = kind switch
        {
            "until" => () => new WaitUntil(Ready),
            "while" => () => new WaitWhile(() => !Ready()),
            _ => () => new FlagOperation(Ready),
        };

        host.StartCoroutine(After(make(), "waited"));
        Assert.Equal(1, asked);
        // Asked once at the yield and once in each of frames 2 and 3, which makes three.
        Frames(2);
        Assert.Equal(3, asked);
        ready = true;
        // Frame 4 asks a fourth time and ends the wait. Frame 5 must not ask again, so the count
        // stays at four.
        Frames(2);
        Assert.Equal(["waited@4"], TakeLog());
        Assert.Equal(4, asked);

        // Already met when yielded: on at once, in the same step.
        host.StartCoroutine(After(make(), "at once"));
        Assert.Equal(["at once@5"], TakeLog());
    }

    [Fact]
    public void ALoadOperationReportsItsProgressFromZeroToOne()
    {
        bool done = false;
        var operation = new FlagOperation(() => done);
        // FlagOperation overrides IsDone alone, so the progress checked here comes from
        // LoadOperation: 0 while not done, 1 once done.
        Assert.Equal(0, operation.Progress);
        Assert.True(operation.KeepWaiting);
        done = true;
        Assert.Equal(1, operation.Progress);
        // MoveNext answers whether to keep waiting, so it is false for a finished operation.
        Assert.False(((IEnumerator)operation).MoveNext());
    }

    [Fact]
    public void ANestedRoutineRunsToItsEndFirstAndTheOuterGoesOnInTheSameFrame()
    {
        Host host = AddHost();
        IEnumerator Outer()
        {
            yield return Counting("a", 2);
            mLog.Add($"after a@{FrameNow}");
            // With no waits the nested routine ends in its first step, so the outer one passes it
            // without losing a frame and logs "after b" in frame 3 as well.
            yield return Counting("b", 0);
            mLog.Add($"after b@{FrameNow}");
        }
        Coroutine handle = host.StartCoroutine(Outer());
        Assert.Equal(["a 0@1"], TakeLog());
        Frames(2);
        Assert.Equal(["a 1@2", "a done@3", "a finally", "after a@3", "b done@3", "b finally", "after b@3"], TakeLog());
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void YieldingAHandleWaitsUntilThatCoroutineHasEnded()
    {
        Host host = AddHost();
        Host other = AddHost("other");
        Coroutine? outsider = null;
        IEnumerator Parent()
        {
            // The child's first step runs inside StartCoroutine, so "child 0@1" is logged before
            // the parent starts to wait on the handle.
            yield return host.StartCoroutine(Counting("child", 2));
            mLog.Add($"after child@{FrameNow}");
            yield return host.StartCoroutine(Counting("quick", 0)); // ended already: on at once
            mLog.Add($"after quick@{FrameNow}");
            // Kept outside the iterator so the test can stop it. It never ends by itself, so the
            // parent can go on only through that stop.
            outsider = other.StartCoroutine(Counting("outsider"));
            yield return outsider;
            mLog.Add($"after outsider@{FrameNow}");
        }
        host.StartCoroutine(Parent());
        Frames(2);
        // The parent runs before the child in each pass, yet goes on in the frame the child ends.
        Assert.Equal(
            [
                "child 0@1", "child 1@2", "child done@3", "child finally", "after child@3", "quick done@3",
                "quick finally", "after quick@3", "outsider 0@3",
            ],
            TakeLog());

        // Stopped between frames: the parent notices at the next frame's pass.
        other.StopCoroutine(outsider!);
        Assert.Equal(["outsider finally"], TakeLog());
        mTest.Frame();
        Assert.Equal(["after outsider@4"], TakeLog());
    }

    [Fact]
    public void StoppingEndsTheRoutineAndRunsItsFinallyBlocksInnermostFirst()
    {
        Host host = AddHost();
        Host bystander = AddHost("bystander");
        IEnumerator Outer()
        {
            try
            {
                yield return Counting("inner");
            }
            finally
            {
                mLog.Add("outer finally");
            }
        }
        Coroutine outer = host.StartCoroutine(Outer());
        Coroutine second = host.StartCoroutine(Counting("second"));
        bystander.StartCoroutine(Counting("other"));
        // A handle may be stopped only through the component that started it; the refused call
        // leaves the coroutine running, as the later stop shows.
        Assert.Throws<ArgumentException>(() => bystander.StopCoroutine(outer));
        // Drops the entries of the first steps, so that the next check sees just what stopping
        // logs.
        TakeLog();

        // The finally blocks run within this call, not at the next frame. The nested iterator is
        // closed before the one that yielded it.
        host.StopCoroutine(outer);
        Assert.False(outer.IsRunning);
        Assert.Equal(["inner finally", "outer finally"], TakeLog());
        host.StopCoroutine(outer); // already ended: nothing
        mTest.Frame();
        Assert.Equal(["second 1@2", "other 1@2"], TakeLog());

        host.StopAllCoroutines();
        Assert.False(second.IsRunning);
        Assert.Equal(["second finally"], TakeLog());
        mTest.Frame();
        Assert.Equal(["other 2@3"], TakeLog());
    }

    [Fact]
    public void ACoroutineStoppingItselfFinishesThatStepOnly()
    {
        Host host = AddHost();
        Coroutine? self = null;
        IEnumerator Routine()
        {
            try
            {
                // Needed before self is used: the first step runs inside StartCoroutine, before
                // its result has been assigned.
                yield return null;
                // An iterator cannot be closed while it is executing, so the stop takes effect at
                // the next yield: the rest of this step runs, then the finally block, and "never"
                // is not reached.
                host.StopCoroutine(self!);
                mLog.Add("rest of the step");
                yield return null;
                mLog.Add("never");
            }
            finally
            {
                mLog.Add("finally");
            }
        }
        self = host.StartCoroutine(Routine());
        Frames(3);
        Assert.Equal(["rest of the step", "finally"], TakeLog());
        Assert.Empty(mFailures);
    }

    [Theory]
    [InlineData("disable component", true)]
    [InlineData("deactivate object", false)]
    [InlineData("deactivate parent", false)]
    [InlineData("destroy component", false)]
    [InlineData("destroy object", false)]
    [InlineData("deactivate object from the coroutine", false)]
    public void CoroutinesStopWithTheirObjectNotWithTheComponentsSwitch(string change, bool keepsRunning)
    {
        GameObject parent = mTest.Scene.CreateObject("parent");
        Host host = AddHost("host", parent);
        Host bystander = AddHost("bystander");
        bool fromInside = false;
        IEnumerator Routine()
        {
            try
            {
                while (true)
                {
                    mLog.Add($"tick@{FrameNow}");
                    // The object goes inactive in the middle of a step, so "tick@2" is already
                    // logged and the finally block runs when the step reaches its yield.
                    if (fromInside)
                        host.GameObject.Active = false;
                    yield return null;
                }
            }
            finally
            {
                mLog.Add("finally");
            }
        }
        Coroutine handle = host.StartCoroutine(Routine());
        bystander.StartCoroutine(Counting("other"));
        TakeLog();

        switch (change)
        {
            case "disable component": host.Enabled = false; break;
            case "deactivate object": host.GameObject.Active = false; break;
            case "deactivate parent": parent.Active = false; break;
            case "destroy component": host.Destroy(); break;
            case "destroy object": host.GameObject.Destroy(); break;
            // Only sets the flag; the deactivation itself happens in frame 2, when the coroutine
            // next resumes.
            default: fromInside = true; break;
        }
        Frames(2);
        // Disabling the component leaves the routine ticking in frames 2 and 3. A change made from
        // outside ends it before its next tick; one made from inside lets that tick through first.
        // The bystander's entries are the same in all cases.
        string[] expected = keepsRunning ? ["tick@2", "other 1@2", "tick@3", "other 2@3"]
            : fromInside ? ["tick@2", "finally", "other 1@2", "other 2@3"]
            : ["finally", "other 1@2", "other 2@3"];
        Assert.Equal(expected, TakeLog());
        Assert.Equal(keepsRunning, handle.IsRunning);

        // Reactivation can be tried only where the host still exists, so the destroyed cases check
        // just that a start is refused.
        if (!keepsRunning && !host.IsDestroyed)
        {
            // Coming back does not bring them back, and an inactive object starts none.
            Assert.Throws<InvalidOperationException>(() => host.StartCoroutine(Counting("refused")));
            // Sets the host's object first, then the parent, so both are active whichever of them
            // the case had switched off. Frame 4 then logs the bystander alone.
            parent.Active = host.GameObject.Active = true;
            mTest.Frame();
            Assert.Equal(["other 3@4"], TakeLog());
        }
        else if (host.IsDestroyed)
        {
            Assert.Throws<InvalidOperationException>(() => host.StartCoroutine(Counting("refused")));
        }
        Assert.Empty(mFailures);
    }

    [Fact]
    public void AFailingCoroutineIsReportedAndEndsAloneWhileTheFrameGoesOn()
    {
        Probe probe = AddProbe("p");
        Host host = AddHost();
        // One instance thrown everywhere, so that Assert.Same can show the report carries the very
        // exception and not a wrapper.
        var boom = new InvalidOperationException("boom");
        IEnumerator Throwing(int waits)
        {
            for (int i = 0; i < waits; i++)
                yield return null;
            throw boom;
        }
        IEnumerator Outer()
        {
            try
            {
                // The nested failure ends the outer routine too: its finally block runs, but the
                // line after the yield does not.
                yield return Throwing(1);
                mLog.Add("never");
            }
            finally
            {
                mLog.Add("outer finally");
            }
        }
        Coroutine direct = probe.StartCoroutine(Throwing(1));
        Coroutine nested = host.StartCoroutine(Outer());
        probe.StartCoroutine(Counting("survivor"));
        Coroutine atStart = host.StartCoroutine(Throwing(0)); // throws inside the call: reported, not thrown
        // The condition is false at the yield and in frame 3, then throws in frame 4, so this
        // failure comes from asking a wait rather than from a routine's own body.
        Coroutine asking = host.StartCoroutine(After(new WaitUntil(() => FrameNow > 3 ? throw boom : false), "never"));
        Assert.False(atStart.IsRunning);
        TakeLog();

        Frames(2);
        Assert.Equal(
            [
                "p.Update", "outer finally", "survivor 1@3", "p.LateUpdate", "p.Draw",
                "p.Update", "survivor 2@4", "p.LateUpdate", "p.Draw",
            ],
            TakeLog());
        // The order of the reports: atStart failed inside its StartCoroutine call, direct and
        // nested in frame 3 in the order they were started, asking in frame 4.
        Assert.Equal([atStart, direct, nested, asking], mFailures.Select(f => f.Coroutine));
        Assert.All(mFailures, f => Assert.Same(boom, f.Failure));
        Assert.All(mFailures, f => Assert.False(f.Coroutine.IsRunning));
    }

    [Fact]
    public void ACoroutineCannotWaitForItself()
    {
        Host host = AddHost();
        Coroutine? self = null;
        IEnumerator Routine()
        {
            // Lets StartCoroutine return first; in the first step self would still be null, and
            // yielding null is a plain wait for the next frame.
            yield return null;
            yield return self;
        }
        self = host.StartCoroutine(Routine());
        mTest.Frame();
        Assert.Same(self, Assert.Single(mFailures).Coroutine);
        Assert.IsType<InvalidOperationException>(mFailures[0].Failure);
    }

    /// <summary>
    /// Has no hooks that log, so with hosts alone the log holds nothing but coroutine entries.
    /// </summary>
    private sealed class Host : Component;

    /// <summary>
    /// Calls the delegate at each read of IsDone, which lets a test switch the state at will and
    /// count the reads.
    /// </summary>
    private sealed class FlagOperation(Func<bool> done) : LoadOperation
    {
        public override bool IsDone => done();
    }
}
