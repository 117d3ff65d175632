/*
 * Tests the behaviour-tree runtime and, at the end, the seeded random generator. The small tasks
 * at the top write their hooks to a list shared by a whole tree, so one comparison checks both
 * which hooks ran and in what order across tasks. A test builds a tree from an asset, then ticks
 * it directly, through the scene's manager or by frames of the test loop, and drains the log
 * between steps. Direct ticks let a task's exception out to the caller; the manager reports it
 * through an event instead.
 */
using Platform.BT;

namespace Platform.Tests;

/// <summary>A leaf that logs its hooks as "name.Hook" and answers the given results in turn, repeating the last.</summary>
internal sealed class LogTask(string name, List<string> log, params TaskResult[] answers) : ActionTask
{
    /// <summary>
    /// Not reset when the task starts again, so the answers go on across runs of the tree.
    /// </summary>
    private int mUpdates;

    /// <summary>
    /// Called after the update is logged and before the answer is chosen. If it throws, the log has
    /// the update but the position in the answers does not move.
    /// </summary>
    public Action? OnUpdated;

    public override void OnAwake() => log.Add(name + ".Awake");
    public override void OnStart() => log.Add(name + ".Start");

    public override TaskResult OnUpdate()
    {
        log.Add(name + ".Update");
        OnUpdated?.Invoke();
        // The index stops at the last answer: with Running, Success the first update answers
        // Running and every later one Success. Without answers it is Success.
        TaskResult result = answers.Length == 0 ? TaskResult.Success : answers[Math.Min(mUpdates, answers.Length - 1)];
        mUpdates++;
        return result;
    }

    public override void OnEnd() => log.Add(name + ".End");
    public override void OnBehaviorComplete() => log.Add(name + ".Complete");
}

/// <summary>Adds its amount to a shared int on each update.</summary>
internal sealed class AddTask(SharedInt target, int amount) : ActionTask
{
    public override TaskResult OnUpdate()
    {
        target.Value += amount;
        return TaskResult.Success;
    }
}

/// <summary>An int slot whose writes bypass the change tracking; counts its resets and can be made to fail one.</summary>
internal sealed class UntrackedInt : SharedVariable
{
    /// <summary>
    /// A plain field, so a test's write to it gives the tree no sign that a reset is needed.
    /// </summary>
    public int Value;
    public int Resets;
    public bool FailNextReset;

    public override Type ValueType => typeof(int);

    public override object? GetValue() => Value;

    /// <summary>
    /// Resets arrive here, while the tests write the field directly, so the counter holds just the
    /// resets that went through.
    /// </summary>
    public override void SetValue(object? value)
    {
        if (FailNextReset)
        {
            // Cleared before the throw so that one reset fails and the next works. The failed one
            // changes neither the value nor the count.
            FailNextReset = false;
            throw new InvalidOperationException("reset failed");
        }
        Value = (int)value!;
        Resets++;
    }
}

/// <summary>Logs its start, end and completion; <see cref="InheritingTask"/> has them without overriding them.</summary>
internal abstract class HookedTask(List<string> log) : ActionTask
{
    public override void OnStart() => log.Add("Start");
    public override void OnEnd() => log.Add("End");
    public override void OnBehaviorComplete() => log.Add("Complete");
}

internal sealed class InheritingTask(List<string> log, TaskResult answer) : HookedTask(log)
{
    /// <summary>
    /// The hooks sit one class up, so a runtime that looked for overrides on the task's own class
    /// alone would miss them.
    /// </summary>
    public override TaskResult OnUpdate() => answer;
}

/// <summary>Logs its start and completion, and tells its tree that a second completion with no start between does nothing.</summary>
internal sealed class SettlingTask(string name, List<string> log) : ActionTask
{
    /// <summary>
    /// It has no OnUpdate of its own; the inherited one lets a sequence go on to the next child.
    /// </summary>
    public override void OnStart() => log.Add(name + ".Start");
    public override void OnBehaviorComplete() => log.Add(name + ".Complete");
    protected internal override bool SettlesOnCompletion => true;
}

/// <summary>Logs its updates only, so a completion has nothing of it to call.</summary>
internal sealed class UpdateLogTask(string name, List<string> log) : ActionTask
{
    public override TaskResult OnUpdate()
    {
        log.Add(name + ".Update");
        return TaskResult.Success;
    }
}

public sealed class BehaviourTreeTests
{
    private readonly TestLoop mLoop = new();
    private readonly List<string> mLog = [];

    private BehaviorTree AddTree(ExternalBehavior asset, string name = "tree")
    {
        var tree = mLoop.Scene.CreateObject(name).AddComponent<BehaviorTree>();
        tree.ExternalBehavior = asset;
        return tree;
    }

    /// <summary>
    /// Copies before clearing, so the caller's list stays as it is while the next tick logs into
    /// the emptied one.
    /// </summary>
    private List<string> Drain()
    {
        List<string> taken = [.. mLog];
        mLog.Clear();
        return taken;
    }

    [Fact]
    public void HooksRunInTreeOrderAndARunningTaskResumesOnTheNextTick()
    {
        BehaviorTree tree = AddTree(new ExternalBehavior("t", _ => new Sequence(
            new LogTask("a", mLog), new LogTask("b", mLog, TaskResult.Running, TaskResult.Success), new LogTask("c", mLog))));

        // All tasks awake before the first one starts. A child that succeeds hands over within the
        // same tick; the Running answer of b ends the tick before c is reached.
        tree.Tick();
        Assert.Equal(["a.Awake", "b.Awake", "c.Awake", "a.Start", "a.Update", "a.End", "b.Start", "b.Update"], Drain());
        Assert.Equal(TreeStatus.Running, tree.Status);

        // The tick resumes at b, without a second Start and without going back to a. Completion
        // comes once the root has ended, for the whole tree in order.
        tree.Tick();
        Assert.Equal(["b.Update", "b.End", "c.Start", "c.Update", "c.End", "a.Complete", "b.Complete", "c.Complete"], Drain());
        Assert.Equal(TreeStatus.Success, tree.Status);

        // Not restarted: further ticks do nothing.
        tree.Tick();
        Assert.Empty(Drain());
    }

    [Fact]
    public void HooksATaskInheritsFromItsBaseAreCalled()
    {
        BehaviorTree finishing = AddTree(new ExternalBehavior("t", _ => new InheritingTask(mLog, TaskResult.Success)));
        finishing.Tick();
        Assert.Equal(["Start", "End", "Complete"], Drain());

        BehaviorTree running = AddTree(new ExternalBehavior("t", _ => new InheritingTask(mLog, TaskResult.Running)), "running");
        running.Tick();
        Assert.Equal(["Start"], Drain());
        // Disabling aborts the running task, which ends it.
        running.Enabled = false;
        Assert.Equal(["End", "Complete"], Drain());
    }

    /// <summary>
    /// Each letter is one child's answer, S for success and F for failure, and the last column
    /// names the children that were updated. In SFS the second child fails, so the third is not
    /// reached although it would succeed.
    /// </summary>
    [Theory]
    [InlineData(false, "SFS", TreeStatus.Failure, "ab")]
    [InlineData(false, "SSS", TreeStatus.Success, "abc")]
    [InlineData(true, "FSF", TreeStatus.Success, "ab")]
    [InlineData(true, "FFF", TreeStatus.Failure, "abc")]
    public void SequenceStopsAtTheFirstFailureAndSelectorAtTheFirstSuccess(bool selector, string answers, TreeStatus expected,
        string updated)
    {
        // Children are named a, b, c by position, so the first letter of each logged update spells
        // out who ran.
        TreeTask[] children = [.. answers.Select((a, i) =>
            new LogTask(((char)('a' + i)).ToString(), mLog, a == 'S' ? TaskResult.Success : TaskResult.Failure))];
        BehaviorTree tree = AddTree(new ExternalBehavior("t", _ => selector ? new Selector(children) : new Sequence(children)));

        tree.Tick();

        Assert.Equal(expected, tree.Status);
        Assert.Equal(updated, string.Concat(mLog.Where(l => l.EndsWith(".Update")).Select(l => l[0])));
    }

    [Fact]
    public void AParallelSelectorTicksEveryChildAndEndsTheOthersWhenOneSucceeds()
    {
        BehaviorTree tree = AddTree(new ExternalBehavior("t", _ => new ParallelSelector(
            new LogTask("a", mLog, TaskResult.Running, TaskResult.Success), new LogTask("b", mLog, TaskResult.Running),
            new LogTask("c", mLog, TaskResult.Failure))));

        // A sequence would stop at a; here all three are updated, and c's failure does not end the
        // selector while others still run.
        tree.Tick();
        Assert.Equal(TreeStatus.Running, tree.Status);
        Assert.Equal("abc", string.Concat(mLog.Where(l => l.EndsWith(".Update")).Select(l => l[0])));
        Drain();

        // The failed child is not ticked again; the running one is ended when its sibling succeeds.
        tree.Tick();
        Assert.Equal(TreeStatus.Success, tree.Status);
        // When a succeeds, b gets its End without another Update. Completions are left out because
        // they follow the end of any run.
        Assert.Equal(["a.Update", "a.End", "b.End"], Drain().Where(l => !l.EndsWith(".Complete")));

        BehaviorTree failing = AddTree(new ExternalBehavior("f", _ => new ParallelSelector(
            new LogTask("d", mLog, TaskResult.Failure), new LogTask("e", mLog, TaskResult.Failure))), "failing");
        failing.Tick();
        Assert.Equal(TreeStatus.Failure, failing.Status);
    }

    /// <summary>
    /// The count starts at 5 and each run adds 1. With resets each run begins at 5 again, giving 6
    /// after three runs and 6 after the write of 40. Without them the runs add up to 8, and 40
    /// becomes 41.
    /// </summary>
    [Theory]
    [InlineData(true, 6, 6)]
    [InlineData(false, 8, 41)]
    public void ARestartedTreeSharesItsVariablesAndResetsThemOnlyWhenAsked(bool reset, int afterThreeRuns, int afterASetFromOutside)
    {
        var asset = new ExternalBehavior("t", b =>
        {
            SharedInt count = b.Variable<SharedInt>("count");
            // The value given while the tree is built is the one a reset goes back to.
            count.Value = 5;
            // The second task reads the same variable through its own declaration.
            return new Sequence(new AddTask(count, 1), new AddTask(b.Variable<SharedInt>("count"), 0));
        });
        BehaviorTree tree = AddTree(asset);
        tree.RestartWhenComplete = true;
        tree.ResetValuesOnRestart = reset;

        for (int i = 0; i < 3; i++)
            tree.Tick();

        // The restart belongs to the start of the next tick, so the last run's result can still be
        // read here.
        Assert.Equal(afterThreeRuns, (int)tree.GetVariable("count")!.GetValue()!);
        Assert.Single(tree.Variables);
        // A value written between runs is reset as well.
        tree.SetVariableValue("count", 40);
        tree.Tick();
        Assert.Equal(afterASetFromOutside, (int)tree.GetVariable("count")!.GetValue()!);
    }

    [Fact]
    public void ARestartResetsWritesMadeAfterQuietRunsAnUntrackedVariableEveryTimeAndRetriesAfterAFailedReset()
    {
        UntrackedInt untracked = null!;
        SharedInt count = null!;
        BehaviorTree tree = AddTree(new ExternalBehavior("t", b =>
        {
            untracked = b.Variable<UntrackedInt>("untracked");
            untracked.Value = 1;
            count = b.Variable<SharedInt>("count");
            count.Value = 5;
            // Writes nothing, so the restarts before the outside writes have nothing tracked to reset.
            return new LogTask("a", mLog);
        }));
        tree.RestartWhenComplete = true;
        tree.ResetValuesOnRestart = true;

        // Three ticks make one first run and two restarts, hence two resets of the untracked
        // variable even though nothing wrote to it.
        for (int i = 0; i < 3; i++)
            tree.Tick();
        Assert.Equal(2, untracked.Resets);

        count.Value = 40;
        untracked.Value = 9;
        // The fourth run puts back both outside writes: the count to 5 and the untracked value to
        // 1.
        tree.Tick();
        Assert.Equal((5, 1, 3), (count.Value, untracked.Value, untracked.Resets));

        // The untracked variable comes first: its failing reset leaves the count changed, and the next restart resets it.
        count.Value = 41;
        untracked.FailNextReset = true;
        Assert.Throws<InvalidOperationException>(tree.Tick);
        Assert.Equal(41, count.Value);
        // A failed reset must not be forgotten: this tick tries again and puts back both. The
        // failed attempt was not counted, so the total goes from 3 to 4.
        tree.Tick();
        Assert.Equal((5, 4), (count.Value, untracked.Resets));
    }

    [Fact]
    public void DisablingAbortsTheRunIgnoresEventsAndEnablingStartsANewRun()
    {
        var heard = new List<string>();
        BehaviorTree tree = AddTree(new ExternalBehavior("t", _ => new Sequence(
            new LogTask("a", mLog), new LogTask("b", mLog, TaskResult.Running))));
        tree.RegisterEvent("go", () => heard.Add("go"));
        tree.Tick();
        Drain();

        tree.Enabled = false;
        // The task a had already ended, so just b gets an End, but both are told of the
        // completion.
        Assert.Equal(["b.End", "a.Complete", "b.Complete"], Drain());
        Assert.Equal(TreeStatus.Inactive, tree.Status);
        // An event sent to a disabled tree is dropped, not kept for later: after enabling, the
        // handler has heard the second one alone.
        tree.SendEvent("go");
        tree.Tick();
        Assert.Empty(heard);
        Assert.Empty(Drain());

        tree.Enabled = true;
        tree.SendEvent("go");
        tree.Tick();
        Assert.Equal(["go"], heard);
        // Awake is not repeated; the run starts at the root again.
        Assert.Equal(["a.Start", "a.Update", "a.End", "b.Start", "b.Update"], Drain());
    }

    [Fact]
    public void AnEventBetweenTicksIsSeenOnceByTheRestartedTree()
    {
        BehaviorTree tree = AddTree(new ExternalBehavior("t", _ => new Sequence(new HasReceivedEvent("go"), new LogTask("act", mLog))));
        tree.RestartWhenComplete = true;

        // The first tick fails for want of the event, the second finds it, and the third fails
        // again because the event was used up.
        tree.Tick();
        tree.SendEvent("go");
        tree.Tick();
        tree.Tick();

        Assert.Single(mLog, l => l == "act.Update");
    }

    [Fact]
    public void ARestartBeforeItsEventFailsAsTheSameTreeBehindAnotherCheckDoes()
    {
        // The same tree twice: once with the event check first in its root sequence, once with the check one level
        // down. Through runs before, during and after events, both log the same hooks and end in the same status.
        var gatedLog = new List<string>();
        var nestedLog = new List<string>();
        BehaviorTree gated = AddTree(new ExternalBehavior("t", _ => new Sequence(
            new HasReceivedEvent("go"), new LogTask("a", gatedLog, TaskResult.Running, TaskResult.Success, TaskResult.Failure))), "gated");
        BehaviorTree nested = AddTree(new ExternalBehavior("t", _ => new Sequence(
            new Sequence(new HasReceivedEvent("go")), new LogTask("a", nestedLog, TaskResult.Running, TaskResult.Success, TaskResult.Failure))), "nested");
        // Restarting makes each tick after a finished run a new attempt at the check, which is the
        // case the two trees must agree on.
        gated.RestartWhenComplete = nested.RestartWhenComplete = true;

        // The event ticks cover a run that stays Running (the third tick), one that ends at once,
        // and two in a row (the seventh and eighth).
        foreach (bool send in (bool[])[false, false, true, false, false, false, true, true, false, false, true, false])
        {
            foreach (BehaviorTree tree in (BehaviorTree[])[gated, nested])
            {
                if (send) tree.SendEvent("go");
                tree.Tick();
            }
            Assert.Equal(nestedLog, gatedLog);
            Assert.Equal(nested.Status, gated.Status);
            // Compared as well because the third tick leaves a run open, which the hook log alone
            // would not show.
            Assert.Equal(nested.RootTask!.IsRunning, gated.RootTask!.IsRunning);
        }
        // The starts fall on the four ticks with an event. Every tick except the third ends a run,
        // so the completions are far more than the starts.
        Assert.Equal(4, gatedLog.Count(l => l == "a.Start"));
        Assert.True(gatedLog.Count(l => l == "a.Complete") > 8);

        // Disabled and enabled again after an event, the check starts over with nothing received.
        gated.SendEvent("go");
        gated.Tick();
        gated.Enabled = false;
        gated.Enabled = true;
        // Cleared after the switch, so the abort's own hooks do not count as part of the new run.
        gatedLog.Clear();
        gated.Tick();
        Assert.Equal(["a.Complete"], gatedLog);
        Assert.Equal(TreeStatus.Failure, gated.Status);
    }

    [Fact]
    public void ARestartBeforeItsEventSkipsOnlyTheCompletionsThatSettledAtTheLastOne()
    {
        // Kept in a variable so that its update can be made to throw further down.
        var n = new LogTask("n", mLog);
        BehaviorTree tree = AddTree(new ExternalBehavior("t", _ => new Sequence(new HasReceivedEvent("go"), new SettlingTask("s", mLog), n)));
        tree.RestartWhenComplete = true;
        (bool Send, string[] Log)[] ticks =
        [
            (false, ["n.Awake", "s.Complete", "n.Complete"]),
            (false, ["n.Complete"]),
            (true, ["s.Start", "n.Start", "n.Update", "n.End", "s.Complete", "n.Complete"]),
            (false, ["n.Complete"]),
            (false, ["n.Complete"]),
            (true, ["s.Start", "n.Start", "n.Update", "n.End", "s.Complete", "n.Complete"]),
            (true, ["s.Start", "n.Start", "n.Update", "n.End", "s.Complete", "n.Complete"]),
            (false, ["n.Complete"]),
        ];
        // The task s is told of a completion at the first tick, then again only after it has
        // started in between; n does not settle and is told each time, even by runs that fail at
        // the check.
        foreach ((bool send, string[] log) in ticks)
        {
            if (send) tree.SendEvent("go");
            tree.Tick();
            Assert.Equal(log, Drain());
            Assert.Equal(send ? TreeStatus.Success : TreeStatus.Failure, tree.Status);
        }

        // A run that throws does not complete: the next restart completes the task it started.
        n.OnUpdated = () => throw new InvalidOperationException("n failed");
        tree.SendEvent("go");
        Assert.Throws<InvalidOperationException>(tree.Tick);
        n.OnUpdated = null;
        Drain();
        // The event was used up by the run that threw, so this one fails at the check. It still
        // completes s, because s started and no completion has followed.
        tree.Tick();
        Assert.Equal(["s.Complete", "n.Complete"], Drain());
    }

    [Fact]
    public void TheManagerTicksEveryEnabledTreeOncePerFixedStepUnlessManual()
    {
        // Answering Running keeps the tree from finishing, so each tick shows as one more update.
        var asset = new ExternalBehavior("t", _ => new LogTask("x", mLog, TaskResult.Running));
        BehaviorTree first = AddTree(asset, "first");
        BehaviorTree second = AddTree(asset, "second");
        BehaviorTree off = AddTree(asset, "off");
        off.Enabled = false;
        BehaviorManager manager = BehaviorManager.For(mLoop.Scene);
        Assert.Equal([first, second], manager.Trees);
        // One asset, separate task instances.
        Assert.NotSame(first.RootTask, second.RootTask);

        mLoop.Frame(); // first frame: no fixed step
        // The frame is exactly three fixed steps long: three steps for two enabled trees make 6
        // updates. The disabled tree is not among them.
        mLoop.Frame(3 / mLoop.Time.FixedStepRate);
        Assert.Equal(6, mLog.Count(l => l == "x.Update"));

        // The same three steps now tick nothing, and the one call to Tick adds an update for each
        // of the two trees.
        manager.UpdateMode = TreeUpdateMode.Manual;
        mLoop.Frame(3 / mLoop.Time.FixedStepRate);
        Assert.Equal(6, mLog.Count(l => l == "x.Update"));
        manager.Tick();
        Assert.Equal(8, mLog.Count(l => l == "x.Update"));
    }

    /// <summary>
    /// The same frames twice: alone, where a manager whose trees would do nothing leaves the fixed steps, and beside
    /// an awake fixed-update component, which makes every fixed step call it. Each way a tree is woken must give the
    /// same hooks, status and variable in both.
    /// </summary>
    [Fact]
    public void AManagerLeftOutOfTheFixedStepsTicksEveryWokenTreeAsOneCalledAtEveryStep()
    {
        // Each entry is an action done before one frame, and an empty one does nothing. The event
        // at index 10 waits for the restart at 12, and the one at 22 for the return to fixed
        // updates at 23; those are the frames where the tree runs.
        string[] frames =
        [
            "", "", "go", "", "", "set", "", "", "once", "", "go", "", "restart", "", "go", "off", "", "on", "", "go",
            "manual", "", "go", "auto", "", "swap", "", "go", "", "",
        ];
        (List<string> Log, List<bool> Dormant) alone = Play(frames, awakeBeside: false);
        (List<string> Log, List<bool> Dormant) beside = Play(frames, awakeBeside: true);
        Assert.Equal(beside.Log, alone.Log);
        // Left out after every step whose tick changed nothing, never after one that ran the tree; an event while the
        // tree is not restarted (frame 10) or not ticked (frame 22) only arms its check.
        bool[] leftOut = [.. frames.Select((action, i) => action is not ("go" or "restart" or "auto") || i is 10 or 22)];
        // Checked for the manager that is alone; for the other, equal logs are what matters.
        Assert.Equal(leftOut, alone.Dormant);
    }

    private static (List<string> Log, List<bool> Dormant) Play(string[] frames, bool awakeBeside)
    {
        // Each call has a loop, log and manager of its own, so the two runs cannot affect each
        // other.
        var loop = new TestLoop();
        var log = new List<string>();
        if (awakeBeside)
            loop.Scene.CreateObject("awake").AddComponent<Sleeper>();
        SharedInt count = null!;
        // The asset's name goes into the log entries, so after a swap the log shows which of the
        // two trees ran.
        ExternalBehavior Asset(string name) => new(name, b =>
        {
            count = b.Variable<SharedInt>("count");
            return new Sequence(new HasReceivedEvent("go"), new SettlingTask(name + ".s", log), new AddTask(count, 1), new UpdateLogTask(name + ".n", log));
        });
        ExternalBehavior first = Asset("t"), second = Asset("u");
        BehaviorTree tree = loop.Scene.CreateObject("tree").AddComponent<BehaviorTree>();
        tree.ExternalBehavior = first;
        tree.RestartWhenComplete = true;
        tree.ResetValuesOnRestart = true;
        BehaviorManager manager = BehaviorManager.For(loop.Scene);
        loop.Frame();
        var dormant = new List<bool>();
        foreach (string action in frames)
        {
            switch (action)
            {
                case "go": tree.SendEvent("go"); break;
                case "set": tree.SetVariableValue("count", 40); break;
                case "once": tree.RestartWhenComplete = false; break;
                case "restart": tree.RestartWhenComplete = true; break;
                case "off": tree.Enabled = false; break;
                case "on": tree.Enabled = true; break;
                case "manual": manager.UpdateMode = TreeUpdateMode.Manual; break;
                case "auto": manager.UpdateMode = TreeUpdateMode.FixedUpdate; break;
                case "swap": tree.ExternalBehavior = tree.ExternalBehavior == first ? second : first; break;
            }
            // One frame is one fixed step, so each action is followed by a single chance to tick.
            loop.Frame(1 / loop.Time.FixedStepRate);
            // Status and count go into the same log as the hooks, so comparing the logs compares
            // all three after every frame.
            log.Add($"{action}: {tree.Status} {tree.GetVariable("count")!.GetValue()}");
            dormant.Add(manager.IsDormant);
        }
        return (log, dormant);
    }

    [Fact]
    public void TreesSwitchedOnOrOffDuringATickTakePartFromTheNextTick()
    {
        BehaviorTree? added = null;
        var switcher = new LogTask("first", mLog, TaskResult.Running);
        BehaviorTree first = AddTree(new ExternalBehavior("t", _ => switcher));
        BehaviorTree second = AddTree(new ExternalBehavior("t", _ => new LogTask("second", mLog, TaskResult.Running)));
        BehaviorTree third = AddTree(new ExternalBehavior("t", _ => new LogTask("third", mLog, TaskResult.Running)));
        // Assigned after the trees are made because it switches them, and it runs in the middle of
        // the manager's first tick.
        switcher.OnUpdated = () =>
        {
            // Makes the switches happen once; the second tick then shows their lasting effect.
            if (added != null)
                return;
            second.Enabled = false;
            added = AddTree(new ExternalBehavior("t", _ => new LogTask("added", mLog, TaskResult.Running)), "added");
            // Going off and on moves the tree to the end of the list, behind the added one, but it
            // keeps its turn in the tick under way.
            third.Enabled = false;
            third.Enabled = true;
        };
        BehaviorManager manager = BehaviorManager.For(mLoop.Scene);

        manager.Tick();
        // The second tree was switched off before its turn and is passed over, and the added one
        // waits for the next tick.
        Assert.Equal(["first.Update", "third.Update"], Drain().Where(l => l.EndsWith(".Update", StringComparison.Ordinal)));
        manager.Tick();
        Assert.Equal(["first.Update", "added.Update", "third.Update"], Drain().Where(l => l.EndsWith(".Update", StringComparison.Ordinal)));
        Assert.Equal([first, added!, third], manager.Trees);
    }

    [Fact]
    public void AThrowingTaskIsReportedAndItsTreeStartsOver()
    {
        // A flag rather than a second task, so the same instance fails in one tick and works in
        // the next.
        bool fail = true;
        var failing = new LogTask("x", mLog, TaskResult.Running) { OnUpdated = () => { if (fail) throw new InvalidOperationException("boom"); } };
        BehaviorTree tree = AddTree(new ExternalBehavior("t", _ => failing));
        var failures = new List<Exception>();
        BehaviorManager manager = BehaviorManager.For(mLoop.Scene);
        manager.TickFailed += (_, e) => failures.Add(e);

        manager.Tick();
        fail = false;
        manager.Tick();

        Assert.Single(failures);
        // The broken run gets no End, and the next tick begins with Start instead of resuming.
        // Awake is not repeated.
        Assert.Equal(["x.Awake", "x.Start", "x.Update", "x.Start", "x.Update"], mLog);
        Assert.Equal(TreeStatus.Running, tree.Status);
    }

    [Fact]
    public void AManagerAddedLaterTakesOverTheTrees()
    {
        BehaviorTree tree = AddTree(new ExternalBehavior("t", _ => new LogTask("x", mLog, TaskResult.Running)));
        BehaviorManager early = BehaviorManager.For(mLoop.Scene);

        // Adding a manager moves the enabled trees over from the one in use, and For answers with
        // the new one from then on.
        var host = mLoop.Scene.CreateObject("host").AddComponent<BehaviorManager>();

        Assert.Same(host, BehaviorManager.For(mLoop.Scene));
        Assert.Equal([tree], host.Trees);
        Assert.Empty(early.Trees);

        // The tree is the new manager's: a gated one idling there wakes it, and switched off it leaves it.
        BehaviorTree gated = AddTree(new ExternalBehavior("g", _ => new Sequence(new HasReceivedEvent("go"), new UpdateLogTask("g", mLog))));
        gated.RestartWhenComplete = true;
        var later = mLoop.Scene.CreateObject("later").AddComponent<BehaviorManager>();
        // Leaves the gated tree as the only enabled one, so the manager can go dormant; the other
        // answers Running and would need every step.
        tree.Enabled = false;
        mLoop.Frame();
        mLoop.Frame(2 / mLoop.Time.FixedStepRate);
        Assert.True(later.IsDormant);
        gated.SendEvent("go");
        // A single step has to be enough: the event wakes the manager in time for the very next
        // one.
        mLoop.Frame(1 / mLoop.Time.FixedStepRate);
        Assert.Contains("g.Update", mLog);
        Assert.Equal([gated], later.Trees);
    }
}

public sealed class GeneralRandomTests
{
    [Fact]
    public void OneSeedGivesOneSequence()
    {
        var a = new GeneralRandom(7);
        var b = new GeneralRandom(3);
        // Setting the state must wipe out the seed 3 given at construction, or the two sequences
        // would differ.
        b.InitState(7);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
    }

    /// <summary>
    /// Equal bounds give that bound, and 5 to 6 leaves 5 alone. The last row spans more than an int
    /// can hold, so a width computed as an int would overflow.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 6)]
    [InlineData(-3, 2)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void IntegerRangesIncludeTheLowBoundOnly(int min, int max)
    {
        var random = new GeneralRandom(1);
        for (int i = 0; i < 200; i++)
        {
            int v = random.Range(min, max);
            // The first test admits the low bound even when both bounds are equal, where no value
            // is below the high one.
            Assert.True(v == min || (v > min && v < max), $"{v} outside [{min}, {max})");
        }
    }

    /// <summary>
    /// Unlike the integer range, these float ranges may also return their upper bound.
    /// </summary>
    [Fact]
    public void ValuesStayWithinTheirInclusiveBounds()
    {
        var random = new GeneralRandom(0);
        for (int i = 0; i < 500; i++)
        {
            Assert.InRange(random.Value, 0f, 1f);
            Assert.InRange(random.Range(2f, 2.5f), 2f, 2.5f);
        }
    }
}
