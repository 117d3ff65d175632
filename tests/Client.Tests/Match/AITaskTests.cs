/*
 * Runs the AI's behaviour-tree tasks one at a time against a duel: waits for time, match state,
 * skills and blocks, comparisons of the ball's state, goal detection and the area marker. Most
 * tests wrap a task in a tree of its own, tick it by hand and step the match separately, so ticks
 * and match time can be told apart. The static AIMatchDriver.Current links tasks to the match, and
 * two tests replace it before their trees are ticked.
 */
using Client.Match.AI;
using Client.Tests.Net;
using IM;
using Platform;
using Platform.BT;

namespace Client.Tests.Match;

public sealed class AITaskTests(AIContentFixture fixture) : IClassFixture<AIContentFixture>
{
    /// <summary>A tree of one task on an object of its own, ticked by hand.</summary>
    private static (BehaviorTree Tree, T Task) Tree<T>(AIDuel duel, Func<T> make) where T : TreeTask
    {
        BehaviorTree tree = duel.Loop.Scene.CreateObject(typeof(T).Name).AddComponent<BehaviorTree>();
        tree.ExternalBehavior = new ExternalBehavior(typeof(T).Name, _ => make());
        tree.RestartWhenComplete = true;
        return (tree, tree.Tasks.OfType<T>().Single());
    }

    private static TreeStatus Tick(BehaviorTree tree)
    {
        tree.Tick();
        return tree.Status;
    }

    /// <summary>Both players swipe the same shot, the Down and Up of each; steps until both balls fly.</summary>
    private static void BothShoot(AIDuel duel)
    {
        AIComponent ai = duel.AddAI(out _);
        ai.StartAI();
        duel.Play(0.8);
        foreach ((double _, int _, uint word) in duel.Sent)
        {
            // Decodes the word, changes only the player index to 1 and encodes it again, so both
            // players act on the same swipe in the same step.
            ClientInput input = MatchUtils.ConvertInput(word);
            duel.Step(word, MatchUtils.ConvertInput(new ClientInput(input.Dirs, input.X, input.Y, 1)));
        }
        // The bound of 60 steps keeps a shot that never starts from looping for ever; the
        // assertion below then reports it.
        for (int i = 0; i < 60 && duel.Match.Balls.Any(b => b.State != BallState.Shooting); i++)
            duel.Step();
        Assert.All(duel.Match.Balls, b => Assert.Equal(BallState.Shooting, b.State));
    }

    // A wait counts the match's steps (1/30 s each), the step it starts in included; ticks between steps (frames
    // of a fast window, or of a playback that waits for turns) add nothing.
    [Theory]
    [InlineData(0f, new[] { TreeStatus.Success })]
    [InlineData(0.05f, new[] { TreeStatus.Running, TreeStatus.Success })]
    [InlineData(0.11f, new[] { TreeStatus.Running, TreeStatus.Running, TreeStatus.Running, TreeStatus.Success })]
    public void AWaitRunsUntilItsDrawnTimeOfPlayHasPassed(float time, TreeStatus[] eachStep)
    {
        // For 0.05 the first step counts 0.033 and the wait goes on, the second makes 0.067 and
        // ends it; 0.11 needs a fourth step, at 0.133. Equal bounds take the chance out of the
        // drawn time.
        using var duel = new AIDuel(fixture, 1);
        (BehaviorTree tree, WaitAction wait) = Tree(duel, () => new WaitAction { MinTime = time, MaxTime = time });
        var seen = new List<TreeStatus>();
        foreach (TreeStatus _ in eachStep)
        {
            TreeStatus status = Tick(tree);
            seen.Add(status);
            // Only a running wait is ticked twice, since a tick after success would start a new
            // one.
            if (status == TreeStatus.Running)
                Assert.Equal(TreeStatus.Running, Tick(tree)); // a second tick within the step
            duel.Step();
        }
        Assert.Equal(eachStep, seen);
        Assert.Equal(time, wait.WaitTime);
    }

    // Outside a match there are no steps to count: one fixed step (0.02 s) a tick.
    [Theory]
    [InlineData(0f, new[] { TreeStatus.Success })]
    [InlineData(0.02f, new[] { TreeStatus.Running, TreeStatus.Success })]
    [InlineData(0.05f, new[] { TreeStatus.Running, TreeStatus.Running, TreeStatus.Success })]
    public void WithoutAMatchAWaitCountsFixedSteps(float time, TreeStatus[] ticks)
    {
        using var duel = new AIDuel(fixture, 1);
        // With no driver there is no match to count. A time reached exactly does not end the wait:
        // 0.02 is still running after one tick, and 0.05 is passed on the third, at 0.06.
        AIMatchDriver.Current = null;
        Assert.Equal(0.02f, duel.Loop.Scene.Time.FixedDeltaTime);
        (BehaviorTree tree, _) = Tree(duel, () => new WaitAction { MinTime = time, MaxTime = time });
        // The sequence is lazy, so the tree is ticked once per expected entry while the comparison
        // runs.
        Assert.Equal(ticks, ticks.Select(_ => Tick(tree)));
    }

    [Fact]
    public void AWaitDrawsItsTimeBetweenItsBoundsAtEachStart()
    {
        using var duel = new AIDuel(fixture, 1);
        (BehaviorTree tree, WaitAction wait) = Tree(duel, () => new WaitAction { MinTime = 1f, MaxTime = 2f });
        wait.Random = new GeneralRandom(5);
        var draws = new HashSet<float>();
        for (int i = 0; i < 5; i++)
        {
            // Switching the tree off and on restarts it, and each start draws a new time.
            tree.Enabled = false;
            tree.Enabled = true;
            Assert.Equal(TreeStatus.Running, Tick(tree));
            Assert.InRange(wait.WaitTime, 1f, 2f);
            draws.Add(wait.WaitTime);
        }
        Assert.True(draws.Count > 1);
    }

    [Fact]
    public void StateSkillAndBlockWaitsAndTheBallStateFollowTheMatch()
    {
        using var duel = new AIDuel(fixture, 1);
        (BehaviorTree playing, _) = Tree(duel, () => new WaitUntilMatchState { State = MatchStateType.Playing });
        (BehaviorTree goal, _) = Tree(duel, () => new WaitUntilMatchState { State = MatchStateType.Goal });
        (BehaviorTree skills, _) = Tree(duel, () => new WaitUntileSkillCancle());
        (BehaviorTree block, _) = Tree(duel, () => new WaitUtileBlockAble { AttackerIndex = 1 });
        (BehaviorTree held, _) = Tree(duel, () => new BallStateCompare { BallState = BallState.Possessed });
        (BehaviorTree flying, _) = Tree(duel, () => new BallStateCompare { BallState = BallState.Shooting });

        Assert.Equal(TreeStatus.Success, Tick(playing));
        Assert.Equal(TreeStatus.Running, Tick(goal));
        Assert.Equal(TreeStatus.Success, Tick(skills)); // nobody casts
        Assert.Equal(TreeStatus.Running, Tick(block));
        Assert.Equal(TreeStatus.Success, Tick(held));
        Assert.Equal(TreeStatus.Failure, Tick(flying));

        BothShoot(duel);
        // The block wait on player 1 was still running before the shots; setting the flag by hand
        // ends it without the test having to time a block.
        duel.Match.Players[1]!.Blockable = true;
        Assert.Contains(duel.Match.Players, p => p.Skill.IsSet);
        // The trees that finished above start over here, so the same tasks now answer for a match
        // in mid-shot.
        Assert.Equal(TreeStatus.Running, Tick(skills));
        Assert.Equal(TreeStatus.Success, Tick(block));
        Assert.Equal(TreeStatus.Failure, Tick(held));
        Assert.Equal(TreeStatus.Success, Tick(flying));
    }

    [Fact]
    public void HasScoredAnswersTheLastGoalOfEachFlushAndListensUntilItScores()
    {
        using var duel = new AIDuel(fixture, 1);
        (_, HasScored scored) = Tree(duel, () => new HasScored { PlayerIndex = 0 });
        BothShoot(duel);
        Ball mine = duel.Match.Balls.Single(b => b.ShootCtx.Shooter == duel.Npc);
        Ball theirs = duel.Match.Balls.Single(b => b != mine);
        // The tree is never ticked here: the test calls the task's lifecycle methods itself, which
        // lets it raise goals between runs.
        scored.OnAwake();

        TaskResult Run()
        {
            scored.OnStart();
            TaskResult result = scored.OnUpdate();
            scored.OnEnd();
            return result;
        }

        Assert.Equal(TaskResult.Failure, Run());
        // Raised while not running but still listening: delivered at the next update, the last goal deciding.
        mine.OnGoal();
        theirs.OnGoal();
        Assert.Equal(TaskResult.Failure, Run());
        theirs.OnGoal();
        mine.OnGoal();
        Assert.Equal(TaskResult.Success, Run());
        // Having scored it stopped listening: a goal now is lost.
        mine.OnGoal();
        // The goal came while nobody listened, but this run's start listens again, which is why
        // the next one counts.
        Assert.Equal(TaskResult.Failure, Run());
        mine.OnGoal();
        Assert.Equal(TaskResult.Success, Run());

        // The tree's completion stops the listening too.
        Assert.Equal(TaskResult.Failure, Run());
        // The failed run above left the task listening, so without this call the goal below would
        // give Success.
        scored.OnBehaviorComplete();
        mine.OnGoal();
        Assert.Equal(TaskResult.Failure, Run());
    }

    /// <summary>
    /// Gives ShowArea a match, a canvas and a loader that knows one template. Each request is
    /// recorded before the lookup, so Loaded counts failed ones too; inputs are dropped and there
    /// is no player model.
    /// </summary>
    private sealed class AreaDriver(IM.Match match, GameObject canvas, GameObject template) : IAIMatchDriver
    {
        public IM.Match? Match => match;

        public GameObject? InSceneCanvas => canvas;

        public List<string> Loaded { get; } = [];

        public void AddInput(DragInputType drg, short x, short y, uint index) { }

        public GameObject? PlayerModel(int index) => null;

        public GameObject? LoadTemplate(string bundleName, string assetName)
        {
            Loaded.Add(bundleName + "^" + assetName);
            return bundleName == "ui_match" && assetName == "Area3" ? template : null;
        }
    }

    [Fact]
    public void ShowAreaMakesItsMarkerOnceUnderTheCanvasShowsItWhileRunningAndDropsItWithTheTree()
    {
        using var duel = new AIDuel(fixture, 1);
        Scene scene = duel.Loop.Scene;
        GameObject canvas = scene.CreateObject("InSceneCanvas");
        GameObject template = scene.CreateObject("Area3");
        template.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var driver = new AreaDriver(duel.Match, canvas, template);
        // Has to be in place before the task starts, because the canvas and the template come from
        // the current driver.
        AIMatchDriver.Current = driver;
        (BehaviorTree tree, ShowArea show) = Tree(duel, () => new ShowArea { AreaPrefabPath = "ui_match/Area3" });

        Assert.Equal(TreeStatus.Running, Tick(tree));
        Assert.Equal(TreeStatus.Running, Tick(tree));
        show.OnStart(); // a second start in the same run makes nothing new
        GameObject area = Assert.Single(canvas.Children);
        Assert.Same(area, show.Area);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), area.LocalPosition);
        Assert.True(area.ActiveInHierarchy);
        Assert.Equal(["ui_match^Area3"], driver.Loaded);

        // Ending the task hides the marker but keeps it for the next start.
        show.OnEnd();
        Assert.False(area.Active);
        show.OnStart();
        Assert.Same(area, show.Area);
        Assert.True(area.Active);

        tree.Enabled = false; // ends the task and completes the tree
        Assert.True(area.IsDestroyed);
        Assert.Null(show.Area);
        tree.Enabled = true;
        Assert.Equal(TreeStatus.Running, Tick(tree));
        Assert.NotSame(area, show.Area);
        // The destroyed marker cannot be shown again, so the restart asked for the template a
        // second time.
        Assert.Equal(2, driver.Loaded.Count);

        (BehaviorTree bad, ShowArea missing) = Tree(duel, () => new ShowArea { AreaPrefabPath = "no-slash" });
        // A path without a slash cannot be split into bundle and asset, so no marker is made, yet
        // the task goes on running instead of failing.
        Assert.Equal(TreeStatus.Running, Tick(bad));
        Assert.Null(missing.Area);
    }
}
