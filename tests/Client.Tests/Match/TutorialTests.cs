/*
 * Tests the behaviour tree tasks that script a match tutorial, the view that feeds ball results to
 * them and the default tutorial built from them. Tasks find the match through
 * AIMatchDriver.Current, which the tests point at a TaskDriver; it hands out fakes and records
 * requests. Duel prepares a headless match, Tree wraps one task in a manually ticked tree, and
 * Check runs such a tree for a single tick. Changes queued as modifiers take effect at the next
 * duel.Step. Tests that use the event engine or the local server create a SingletonHost and
 * dispose it at the end.
 */
using Client.App;
using Client.Match.AI;
using Client.Match.Input;
using Client.Net;
using Client.Tests.Net;
using IM;
using IM.Config;
using Net.Message;
using Platform;
using Platform.BT;
using BehaviorTreeComponent = Platform.BT.BehaviorTree;
using EngineVector3 = System.Numerics.Vector3;

namespace Client.Tests.Match;

/// <summary>The task side of a match driver, over a headless duel or no match at all; it records what the tasks ask of it.</summary>
internal sealed class TaskDriver : IMatchTaskDriver
{
    /// <summary>
    /// Null in the tests that need no match; AddModifier then records without forwarding.
    /// </summary>
    public IM.Match? Match { get; init; }
    public FakeCommands Commands { get; } = new();
    public FakeTaskView FakeView { get; } = new();
    public Dictionary<int, GameObject> Models { get; } = [];
    public FakeObserver Observer { get; } = new();
    public List<Modifier> Modifiers { get; } = [];
    public List<string> Calls { get; } = [];
    public FakeAssets? FakeAssets { get; set; }

    /// <summary>Queued modifiers also go to the match, to run at the end of its next step.</summary>
    public bool Forward { get; set; }

    public ICommandInput? HudInput => Commands;
    public IMatchTaskView? View => FakeView;
    /// <summary>
    /// Null until a test assigns FakeAssets, which needs a scene and so can't be built here.
    /// </summary>
    public IScriptAssets? Assets => FakeAssets;
    public float TimeScale { get; set; } = 1;

    public void AddInput(DragInputType drg, short x, short y, uint index) { }

    public GameObject? PlayerModel(int index) => Models.GetValueOrDefault(index);

    /// <summary>
    /// Queues rather than executes, so a task's change stays invisible until the next step, when
    /// the match works through its queue. With Forward off, a test can inspect a modifier or
    /// execute it by hand.
    /// </summary>
    public void AddModifier(Modifier modifier)
    {
        Modifiers.Add(modifier);
        if (Forward)
            Match?.ModifierQueue.Enqueue(modifier);
    }

    public void End(bool onError) => Calls.Add($"End({onError})");

    public void Exit(bool onError) => Calls.Add($"Exit({onError})");

    public ITeammateObserver? ConditionObserver(AIComponent ai) => Observer;

    public void ResetControlState() => Calls.Add("ResetControlState");

    internal sealed class FakeCommands : ICommandInput
    {
        public event Action<Command>? OnCommand;
        public AlterCommandHandler? AlterCommand { get; set; }
        public List<(int Index, Command[] Set)> Sets { get; } = [];
        /// <summary>
        /// Counts subscriptions, not subscribers: a task that subscribed twice would show as 2. An
        /// event without handlers is null, hence the 0.
        /// </summary>
        public int Listeners => OnCommand?.GetInvocationList().Length ?? 0;
        public void Raise(Command command) => OnCommand?.Invoke(command);
        public void SetCommandSet(int index, Command[] set) => Sets.Add((index, set));
    }

    internal sealed class FakeTaskView : IMatchTaskView
    {
        public Dictionary<int, GameObject> Players { get; } = [];
        public Dictionary<int, GameObject> Balls { get; } = [];
        /// <summary>
        /// Players listed here count as busy, which makes a task that waits for them hold.
        /// </summary>
        public HashSet<int> ShowingSkill { get; } = [];
        public GameObject? Canvas { get; set; }
        public FakeDetectors Lose { get; } = new();
        public FakeDetectors Shoot { get; } = new();

        public GameObject? PlayerView(int index) => Players.GetValueOrDefault(index);
        public bool PlayerViewShowsSkill(int index) => ShowingSkill.Contains(index);
        public GameObject? BallView(int index) => Balls.GetValueOrDefault(index);
        public GameObject? InSceneCanvas => Canvas;
        public IBallDetectorSet? LoseBallDetectors => Lose;
        public IBallDetectorSet? ShootBallDetectors => Shoot;
    }

    internal sealed class FakeDetectors : IBallDetectorSet
    {
        /// <summary>
        /// Two separate instances serve as Lose and Shoot, so a task that asks the wrong set is
        /// noticed.
        /// </summary>
        public HashSet<Player> Detectors { get; } = [];
        public bool IsBallDetector(Player player) => Detectors.Contains(player);
    }

    internal sealed class FakeObserver : ITeammateObserver
    {
        public Player? TeammateInOpen { get; set; }
        public Player? TeammateCalled { get; set; }
    }
}

/// <summary>Templates by "bundle^asset"; copies go through the scene.</summary>
internal sealed class FakeAssets(Scene scene) : IScriptAssets
{
    public Dictionary<string, GameObject> Templates { get; } = [];

    public object? LoadAsset(string bundleName, string assetName, Type type) => Templates.GetValueOrDefault(bundleName + "^" + assetName);

    /// <summary>
    /// Honours the parent but ignores instantiateInWorldSpace, so tests can check where a copy
    /// hangs, not how it is placed.
    /// </summary>
    public GameObject Instantiate(GameObject template, GameObject? parent, bool instantiateInWorldSpace) => scene.Instantiate(template, parent);

    /// <summary>
    /// The asynchronous loads throw, so a task that starts to use one fails its test instead of
    /// waiting.
    /// </summary>
    public AssetLoadOperation LoadAssetAsync(string bundleName, string assetName, Type type) => throw new NotSupportedException();
    public LoadOperation LoadAssetBundleAsync(string bundleName, bool persistent) => throw new NotSupportedException();
    public void UnloadAssetBundle(string bundleName, bool includeObjects) { }
    public LoadOperation UnloadUnusedAssetsAsync() => throw new NotSupportedException();
    public void StartAssetBundleRecording() { }
    public void StopAssetBundleRecording() { }
    public void UnloadRecordedAssetBundles() { }
}

/// <summary>A guide line that remembers its targets.</summary>
internal sealed class FakeGuideLine : Component, IGuideLine
{
    /// <summary>
    /// Null until SetTargets is called, which tells a line that was never aimed from one that was.
    /// </summary>
    public (GameObject Start, GameObject End)? Targets { get; private set; }
    public void SetTargets(GameObject start, GameObject end) => Targets = (start, end);
}

/// <summary>Runs its child again on every tick until it succeeds: how a tree waits on a condition.</summary>
internal sealed class UntilSuccess(TreeTask child) : CompositeTask(child)
{
    /// <summary>
    /// A failed child does not end the run: the composite is started again and Running is returned,
    /// so the child gets another try at the next tick. Success and Running pass straight through.
    /// </summary>
    public override TaskResult OnUpdate()
    {
        TaskResult result = RunChildren(TaskResult.Success, TaskResult.Failure);
        if (result != TaskResult.Failure)
            return result;
        base.OnStart();
        return TaskResult.Running;
    }
}

/// <summary>
/// xUnit creates the fixture once and shares it between the tests of this class, and runs those
/// tests one after another. They set static state such as AIMatchDriver.Current, which would clash
/// if they ran side by side.
/// </summary>
public sealed class TutorialTests(AIContentFixture fixture) : IClassFixture<AIContentFixture>
{
    /// <summary>A tree of one root task on its own object, restarted after every run and ticked by hand.</summary>
    private static BehaviorTreeComponent Tree(Scene scene, TreeTask root, string name = "tree")
    {
        // Set before the component is added, so the scene's own updates don't tick the tree and a
        // test controls each tick itself.
        BehaviorManager.For(scene).UpdateMode = TreeUpdateMode.Manual;
        BehaviorTreeComponent tree = scene.CreateObject(name).AddComponent<BehaviorTreeComponent>();
        tree.RestartWhenComplete = true;
        // The factory returns the same task object at each call, so a test can keep a reference
        // and read the task's outputs after a tick.
        tree.ExternalBehavior = new ExternalBehavior(name, _ => root);
        return tree;
    }

    private static TreeStatus Tick(BehaviorTreeComponent tree)
    {
        tree.Tick();
        return tree.Status;
    }

    /// <summary>
    /// Fits tasks that finish within one tick. Each call builds a new tree, so no state passes
    /// between two checks unless the same task object is given.
    /// </summary>
    private static TreeStatus Check(Scene scene, TreeTask task) => Tick(Tree(scene, task));

    private static TreeStatus Of(bool success) => success ? TreeStatus.Success : TreeStatus.Failure;

    /// <summary>
    /// The driver has to be installed before a tree ticks, since the tasks look it up there rather
    /// than being given it. The caller owns the duel and disposes it.
    /// </summary>
    private AIDuel Duel(out TaskDriver driver)
    {
        var duel = new AIDuel(fixture, 1);
        driver = new TaskDriver { Match = duel.Match };
        AIMatchDriver.Current = driver;
        return duel;
    }

    /// <summary>
    /// Puts each ball on its own spot, i along x, with no owner. The step is needed because the
    /// modifiers wait in the queue until then.
    /// </summary>
    private static void DropBalls(AIDuel duel)
    {
        for (int i = 0; i < duel.Match.Balls.Count; i++)
            duel.Match.ModifierQueue.Enqueue(new BallModifier(new Vector3(new Number(i), Number.Zero, Number.One), i));
        duel.Step();
    }

    [Fact]
    public void BallAndOwnerChecksFollowWhoHoldsTheFirstBall()
    {
        using AIDuel duel = Duel(out TaskDriver driver);
        Scene scene = duel.Loop.Scene;
        DropBalls(duel);

        var owner = new CheckHasBallOwner { OutputBallOwnerIndex = 7 };
        BehaviorTreeComponent ownerTree = Tree(scene, owner);
        Assert.Equal(TreeStatus.Failure, Tick(ownerTree));
        // A failed check must leave its output alone: the 7 put there beforehand survives.
        Assert.Equal(7, owner.OutputBallOwnerIndex.Value);
        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckWithBall { PlayerIndex = 0 }));
        Assert.Equal(TreeStatus.Success, Check(scene, new CheckPlayerOwnsBall { PlayerIndex = 0, Own = false }));
        // Without a ball, standing still is not enough.
        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckDefTargetStandWithBall { DefendTargetIndex = 1 }));

        duel.Match.ModifierQueue.Enqueue(new BallModifier(1));
        duel.Step();

        Assert.Equal(TreeStatus.Success, Tick(ownerTree));
        Assert.Equal(1, owner.OutputBallOwnerIndex.Value);
        // Own = false asks that player 0 does not hold the ball, so it succeeds here as it did
        // when nobody held it.
        Assert.Equal(TreeStatus.Success, Check(scene, new CheckPlayerOwnsBall { PlayerIndex = 0, Own = false }));
        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckPlayerOwnsBall { PlayerIndex = 0, Own = true }));
        Assert.Equal(TreeStatus.Success, Check(scene, new CheckPlayerOwnsBall { PlayerIndex = 1, Own = true }));
        Assert.Equal(TreeStatus.Success, Check(scene, new CheckWithBall { PlayerIndex = 1 }));
        // Player 1 may be moving after the step, so the expected result is worked out from the
        // current speed instead of being fixed.
        Assert.Equal(Of(!(duel.Match.Players[1]!.Movement.Speed > Number.Zero)),
            Check(scene, new CheckDefTargetStandWithBall { DefendTargetIndex = 1 }));
        // The holder is an opponent but casts no attack skill.
        var attacker = new CheckHasAttaker { PlayerIndex = 0, OutputAttackerIndex = 5 };
        Assert.Equal(TreeStatus.Failure, Check(scene, attacker));
        Assert.Equal(5, attacker.OutputAttackerIndex.Value);
    }

    /// <summary>
    /// The limit is 3.5 and counts as in range. With a height of 2 the straight distance would be
    /// about 4.03, so the second row fails if height is measured.
    /// </summary>
    [Theory]
    [InlineData("3.5", "0", true)]
    [InlineData("3.5", "2", true)] // height is ignored
    [InlineData("3.6", "0", false)]
    public void BlockRangeIsMeasuredAcrossTheFloorWithBothEndsIncluded(string x, string height, bool success)
    {
        using AIDuel duel = Duel(out TaskDriver driver);
        Player a = duel.Match.Players[0]!, b = duel.Match.Players[1]!;
        a.Movement.Position = new Vector3(Number.Zero, Number.Zero, Number.One);
        b.Movement.Position = new Vector3(Number.Parse(x), Number.Parse(height), Number.One);

        Assert.Equal(Of(success), Check(duel.Loop.Scene, new CheckBlockable { PlayerIndex = 0, AttackerIndex = 1 }));
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(4f, true)]
    public void DefendTargetDistanceIsTheMatchsDistanceBetweenThePlayers(float inDist, bool success)
    {
        using AIDuel duel = Duel(out TaskDriver _);
        Player a = duel.Match.Players[0]!, b = duel.Match.Players[1]!;
        a.Movement.Position = new Vector3(Number.Zero, Number.Zero, Number.One);
        b.Movement.Position = new Vector3(Number.Parse("3.5"), Number.Zero, Number.One);
        // The check uses the match's own distance, which is worked out here from the positions
        // just assigned. The pair is 3.5 apart: outside 3, inside 4.
        a.UpdateDirAndDist();
        b.UpdateDirAndDist();

        Assert.Equal(Of(success), Check(duel.Loop.Scene, new CheckDefTargetInDist { PlayerIndex = 0, DefendTargetIndex = 1, InDist = inDist }));
    }

    [Theory]
    [InlineData("1", 1.5f, true)]
    [InlineData("2", 1.5f, false)]
    [InlineData("1", 1.9f, true)]
    public void RimCentreDistanceMustBeStrictlyShorter(string offset, float distance, bool success)
    {
        using AIDuel duel = Duel(out TaskDriver driver);
        // Moving along x alone makes the offset the whole distance, since height and depth stay
        // those of the rim centre. An offset of 1 passes for 1.5, and 2 does not.
        duel.Match.Players[0]!.Movement.Position = duel.Match.Court.RimCenter + new Vector3(Number.Parse(offset), Number.Zero, Number.Zero);

        Assert.Equal(Of(success), Check(duel.Loop.Scene, new CheckRimCenterDistance { PlayerIndex = 0, Distance = distance }));
    }

    [Fact]
    public void StateChecksReadTheMatchAndThePlayersStates()
    {
        using AIDuel duel = Duel(out TaskDriver driver);
        Scene scene = duel.Loop.Scene;
        Player npc = duel.Npc;

        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckHasDefendTarget()));
        Assert.Equal(TreeStatus.Success, Check(scene, new CheckHasDefendTarget { TargetID = 0 }));
        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckInDiveRange()));
        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckInReboundRange()));
        Assert.Equal(TreeStatus.Success, Check(scene, new CheckMatchState { MatchState = MatchStateType.Playing }));
        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckMatchState { MatchState = MatchStateType.Tipoff }));

        // Read from the player instead of written down, so the checks hold for whichever state the
        // duel starts in, as long as it is not Dunk.
        PlayerStateType state = npc.StateMachine!.SkillStateType;
        Assert.Equal(TreeStatus.Success, Check(scene, new CheckSkillType { SkillType = state }));
        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckSkillType { SkillType = PlayerStateType.Dunk }));
        Assert.Equal(TreeStatus.Success, Check(scene, new CheckDefTargetState { DefendTargetIndex = 0, PlayerState = state }));
        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckBlockRange { AttackerIndex = 1 }));
        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckBlockMove { AttackerIndex = 1 }));

        npc.Team.Role = TeamRole.Defense;
        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckOffense()));
        npc.Team.Role = TeamRole.Offense;
        Assert.Equal(TreeStatus.Success, Check(scene, new CheckOffense()));

        npc.Defendable = true;
        Assert.Equal(TreeStatus.Success, Check(scene, new CheckBreakDefable { DefendTargetIndex = 0 }));
        npc.Defendable = false;
        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckBreakDefable { DefendTargetIndex = 0 }));

        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckAOD()));
        // Aod may be null, and then this part is skipped. Zones lists alternatives: the player's
        // MaxZone is among them, so the check succeeds.
        if (npc.Aod is { } aod)
            Assert.Equal(TreeStatus.Success, Check(scene, new CheckAOD { Zones = [AODZone.Strong, aod.MaxZone] }));

        // A row that names no skill tests nothing.
        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckSkillConditon { SkillID = -12345 }));
    }

    [Fact]
    public void ViewAndObserverChecksReadTheMatchView()
    {
        using AIDuel duel = Duel(out TaskDriver driver);
        Scene scene = duel.Loop.Scene;
        Player npc = duel.Npc;

        GameObject view = scene.CreateObject("player0");
        // One unit from the centre, on the edge of radius 1: the edge is outside, so 1 fails and
        // 1.01 succeeds. The position comes from the view object, not from the match's player.
        view.Position = new EngineVector3(1, 0, 0);
        driver.FakeView.Players[0] = view;
        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckPlayerInPosition { Position = EngineVector3.Zero, Radius = 1f }));
        Assert.Equal(TreeStatus.Success, Check(scene, new CheckPlayerInPosition { Position = EngineVector3.Zero, Radius = 1.01f }));

        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckRebound()));
        driver.FakeView.Shoot.Detectors.Add(npc);
        Assert.Equal(TreeStatus.Success, Check(scene, new CheckRebound()));
        // The player is a shoot detector by now but not yet a lose detector, so this fails if the
        // two sets are mixed up.
        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckTraceBall()));
        driver.FakeView.Lose.Detectors.Add(npc);
        Assert.Equal(TreeStatus.Success, Check(scene, new CheckTraceBall()));

        // The observer is asked for by AIComponent, so the player needs a model that carries one
        // before these checks can reach it.
        driver.Models[0] = scene.CreateObject("model0");
        driver.Models[0].AddComponent<AIComponent>();
        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckHasOpenTeamMate()));
        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckHasTeamMateCall()));
        driver.Observer.TeammateInOpen = duel.Match.Players[1];
        Assert.Equal(TreeStatus.Success, Check(scene, new CheckHasOpenTeamMate()));
        Assert.Equal(TreeStatus.Failure, Check(scene, new CheckHasTeamMateCall()));
        driver.Observer.TeammateCalled = duel.Match.Players[1];
        Assert.Equal(TreeStatus.Success, Check(scene, new CheckHasTeamMateCall()));
    }

    [Fact]
    public void RemainTimeKeepsTheLimitDrawnAtItsFirstAwake()
    {
        using AIDuel duel = Duel(out TaskDriver driver);
        float remaining = (float)duel.Match.Timer.RemainingCountdown;

        // The range lies wholly above the remaining time, so whichever limit is drawn, the
        // remaining time is below it and the check succeeds. The match is not stepped, so the
        // remaining time stands still.
        var late = new CheckRemainTime { Min = remaining + 10, Max = remaining + 20, Random = new GeneralRandom(3) };
        BehaviorTreeComponent tree = Tree(duel.Loop.Scene, late);
        Assert.Equal(TreeStatus.Success, Tick(tree));
        Assert.InRange(late.Limit, remaining + 10, remaining + 20);
        // A limit drawn afresh would now be 10 below the remaining time and the check would fail;
        // success shows that the first limit is kept.
        late.Min.Value = late.Max.Value = remaining - 10;
        Assert.Equal(TreeStatus.Success, Tick(tree));

        // A new task draws its own limit, 1 to 2 below the remaining time, and so fails.
        Assert.Equal(TreeStatus.Failure, Check(duel.Loop.Scene, new CheckRemainTime { Min = remaining - 2, Max = remaining - 1 }));
    }

    [Fact]
    public void InputCommandSucceedsOnceItsCommandWasNotifiedAndListensAgainAtTheNextStart()
    {
        using AIDuel duel = Duel(out TaskDriver driver);
        // The check fails on each tick without its command, so UntilSuccess keeps the run open and
        // shows whether a retry adds a second listener.
        BehaviorTreeComponent tree = Tree(duel.Loop.Scene, new UntilSuccess(new CheckInputCommand { Command = Command.Shoot }));

        Assert.Equal(TreeStatus.Running, Tick(tree));
        Assert.Equal(1, driver.Commands.Listeners);
        driver.Commands.Raise(Command.Block);
        Assert.Equal(TreeStatus.Running, Tick(tree));
        Assert.Equal(1, driver.Commands.Listeners);
        driver.Commands.Raise(Command.Shoot);
        Assert.Equal(TreeStatus.Success, Tick(tree));
        Assert.Equal(0, driver.Commands.Listeners);
        // The next run listens again, once; a command seen by the last run does not count.
        Assert.Equal(TreeStatus.Running, Tick(tree));
        Assert.Equal(1, driver.Commands.Listeners);

        // Disabling the tree in mid-run must end the task properly, or its handler would stay on
        // the HUD input.
        tree.Enabled = false;
        Assert.Equal(0, driver.Commands.Listeners);
    }

    [Fact]
    public void SkillResultWatchesTheBuffThenTheSkillInTurn()
    {
        // OnStart is called without a tree, since the switch between the two ids depends on
        // nothing else. The order is 5, 7, then 5 again.
        var task = new CheckSkillResult { BuffID = 5, SkillID = 7 };
        task.OnStart();
        Assert.Equal(5, task.WatchedID);
        task.OnStart();
        Assert.Equal(7, task.WatchedID);
        task.OnStart();
        Assert.Equal(5, task.WatchedID);
    }

    [Fact]
    public void SkillResultSeesTheCastOfItsSkillOnlyAtItsNextUpdate()
    {
        using AIDuel duel = Duel(out TaskDriver driver);
        Scene scene = duel.Loop.Scene;
        // Collects the ids that were really cast, so the test doesn't have to know which shot a
        // swipe gives.
        var cast = new List<int>();
        using IDisposable listener = RxAdaptation.Subscribe<SkillCastEvent>(duel.Npc.StateMachine!.Subject, e => cast.Add(e.Skill.Data!.ID));
        // A row counts as a shot when its first player state is Shoot; the Count test keeps rows
        // without states from failing on index 0.
        int[] shots = [.. duel.Match.Tables.SkillData!.Rows.Where(r => r.PlayerStates.Count > 0 && r.PlayerStates[0] == PlayerStateType.Shoot)
            .Select(r => r.ID)];
        Assert.NotEmpty(shots);
        var trees = shots.ToDictionary(id => id, id => Tree(scene, new UntilSuccess(new CheckSkillResult { SkillID = id, OnEnterSuccess = true }), $"s{id}"));
        // The first tick has to come before the swipe, so that the tasks are already watching when
        // the skill is cast.
        Assert.All(trees.Values, t => Assert.Equal(TreeStatus.Running, Tick(t)));

        duel.Step(MatchUtils.ConvertInput(new ClientInput(DragInputType.Down, 0, 0, 0)));
        // Press and release 200 up, with a step for each, make one swipe. The five steps after it
        // give the skill time to be cast.
        duel.Step(MatchUtils.ConvertInput(new ClientInput(DragInputType.Up, 0, 200, 0)));
        for (int i = 0; i < 5; i++)
            duel.Step();
        int shot = Assert.Single(cast);

        // The cast happened during the steps, but a tree learns of it at its own tick. Trees for
        // the other shots keep running.
        foreach ((int id, BehaviorTreeComponent t) in trees)
            Assert.Equal(id == shot ? TreeStatus.Success : TreeStatus.Running, Tick(t));
    }

    /// <summary>
    /// The offset is (x, y - centerArea), with right negative and left positive. For (40, 120) and
    /// 80 it is (40, 40), which is 45 degrees to the right: -45. Straight below, 10 - 80 = -70,
    /// gives 180, and a zero offset gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0f)]
    [InlineData(0, 80, 80, 0f)]
    [InlineData(50, 80, 80, -90f)]
    [InlineData(-50, 80, 80, 90f)]
    [InlineData(0, 10, 80, 180f)]
    [InlineData(40, 120, 80, -45f)]
    public void MissAngleIsSignedFromStraightUpToTheOffsetFromTheCentreAim(int x, int y, int centerArea, float angle)
    {
        Assert.Equal(angle, MatchTutorialView.MissAngle(x, y, centerArea), 3);
    }

    // The green band of 30 around 145, as the meter draws it: from 130 to 160, both ends on it.
    [Theory]
    [InlineData(162, 145, 30f, 2f)] // a 1.62-inch swipe at the far ring: just long
    [InlineData(160, 145, 30f, 0f)]
    [InlineData(130, 145, 30f, 0f)]
    [InlineData(100, 145, 30f, -30f)]
    [InlineData(100, 100, 36f, 0f)] // with a bonus widening the band
    public void ASwipesLengthIsMeasuredAgainstTheGreenBand(int dragY, int centerArea, float band, float off) =>
        Assert.Equal(off, MatchTutorialView.LengthOffBand(dragY, centerArea, band));

    [Fact]
    public void TheTutorialViewSendsTheBallsEventsToTheTaggedTreeAtItsUpdate()
    {
        using AIDuel duel = Duel(out TaskDriver driver);
        Scene scene = duel.Loop.Scene;
        Assert.Null(MatchTutorialView.CreateFor(duel.Match, scene));
        var view = new MatchTutorialView(duel.Match, scene);
        // Must come before the shot, since the view gathers the ball's events while the match
        // steps.
        view.Subscribe();

        // Created first and built alike, so a search that took the first tree, not the tagged one,
        // would pick the decoy.
        BehaviorTreeComponent decoy = Tree(scene, new CheckInDiveRange(), "decoy");
        BehaviorTreeComponent tutorial = Tree(scene, new CheckInDiveRange(), "tutorial");
        tutorial.GameObject.Tag = MatchTutorialView.TUTORIAL_TAG;
        Assert.Same(tutorial, view.TutorialBehaviorTree);
        var heard = new List<string>();
        foreach (string name in new[] { "Goal", "NoGoal", "BallGround" })
        {
            tutorial.RegisterEvent(name, () => heard.Add(name));
            decoy.RegisterEvent(name, () => heard.Add("decoy"));
        }

        duel.Step(MatchUtils.ConvertInput(new ClientInput(DragInputType.Down, 0, 0, 0)));
        duel.Step(MatchUtils.ConvertInput(new ClientInput(DragInputType.Up, 0, 200, 0)));
        // Long enough for the shot to end with the ball on the floor. The events are held back
        // until Update, so nothing is heard yet.
        for (int i = 0; i < 150; i++)
            duel.Step();
        Assert.Empty(heard);

        view.Update(0.02f);
        // The swipe may score or miss; either way exactly one of the two results is sent.
        Assert.Single(heard, h => h is "Goal" or "NoGoal");
        Assert.Contains("BallGround", heard);
        Assert.DoesNotContain("decoy", heard);
        view.Destroy();
    }

    [Fact]
    public void StepAndTipTasksRaiseTheirGameEvents()
    {
        var host = new SingletonHost();
        try
        {
            AIMatchDriver.Current = new TaskDriver();
            var raised = new List<(GameEventID Id, object? Value)>();
            GameEventID[] ids = [GameEventID.OnMatchTutorialStepShow, GameEventID.OnMatchTutorialStepHide,
                GameEventID.OnMatchTutorialStepFinished, GameEventID.OnMatchTutorialTipShow, GameEventID.OnMatchTutorialTipHide,
                GameEventID.OnMatchTutorialBubbleTipShow, GameEventID.OnSkillPracticeSucceeded, GameEventID.OnSkillPracticeFailed,
                GameEventID.OnEndTutorial];
            // A handler is given the payload but not the event's id, so each one captures its own.
            // The dictionary keeps the delegates, because removal needs the same ones.
            var handlers = ids.ToDictionary(id => id, id => (GameEvent.EventHandler)(p => raised.Add((id, p?.objectValue))));
            foreach ((GameEventID id, GameEvent.EventHandler h) in handlers)
                EventEngine.Instance.AddEventListener(id, h);
            Scene scene = host.Loop.Scene;

            // The sequence runs its six tasks within one tick, which fixes the order in which the
            // events are raised.
            Assert.Equal(TreeStatus.Success, Check(scene, new Sequence(new ShowTutorialStep(), new HideTutorialStep(),
                new FinishTutorialStep(), new DispatchGameEvent { Event = GameEventID.OnEndTutorial },
                new DispatchPracticeResult { Succeeded = true }, new DispatchPracticeResult { Succeeded = false })));
            Assert.Equal([GameEventID.OnMatchTutorialStepShow, GameEventID.OnMatchTutorialStepHide,
                GameEventID.OnMatchTutorialStepFinished, GameEventID.OnEndTutorial, GameEventID.OnSkillPracticeSucceeded,
                GameEventID.OnSkillPracticeFailed], raised.Select(r => r.Id));

            raised.Clear();
            var bubble = new ShowBubbleTip { TipKey = "tip_pass" };
            Assert.Equal(TreeStatus.Success, Check(scene, bubble));
            var record = Assert.IsType<ShowBubbleTip.Info>(Assert.Single(raised).Value);
            Assert.Equal("tip_pass", record.TipKey);

            raised.Clear();
            var tip = new ShowTipInfo { TipKey = "tip_shoot", TipInfo = new ShowTipInfo.Info { ShowMask = true, TipType = 2 } };
            BehaviorTreeComponent tree = Tree(scene, tip, "tip");
            Assert.Equal(TreeStatus.Running, Tick(tree));
            // The second tick waits for the click and must not raise the show event again.
            Assert.Equal(TreeStatus.Running, Tick(tree));
            var info = Assert.IsType<ShowTipInfo.Info>(Assert.Single(raised).Value);
            Assert.Equal(("tip_shoot", true, 2), (info.TipKey, info.ShowMask, info.TipType));
            // After the click the next tick completes the task, and by then a single hide event
            // has been raised.
            EventEngine.Instance.DispatchEvent(GameEventID.OnMatchTutorialTipClick, null);
            Assert.Equal(TreeStatus.Success, Tick(tree));
            Assert.Equal([GameEventID.OnMatchTutorialTipShow, GameEventID.OnMatchTutorialTipHide], raised.Select(r => r.Id));

            foreach ((GameEventID id, GameEvent.EventHandler h) in handlers)
                EventEngine.Instance.RemoveEventListener(id, h);
        }
        finally
        {
            AIMatchDriver.Current = null;
            host.Dispose();
        }
    }

    [Fact]
    public void TheDefaultTutorialWaitsForItsTipThenForTheGoalsWithAHintPerMissAndEndsTheMatch()
    {
        var host = new SingletonHost();
        var driver = new TaskDriver();
        var tips = new List<string>();
        GameEvent.EventHandler onTip = p => tips.Add(p?.objectValue switch
        {
            ShowTipInfo.Info tip => "tip " + tip.TipKey,
            ShowBubbleTip.Info bubble => "bubble " + bubble.TipKey,
            _ => "?",
        });
        try
        {
            AIMatchDriver.Current = driver;
            EventEngine.Instance.AddEventListener(GameEventID.OnMatchTutorialTipShow, onTip);
            EventEngine.Instance.AddEventListener(GameEventID.OnMatchTutorialBubbleTipShow, onTip);
            BehaviorManager.For(host.Loop.Scene).UpdateMode = TreeUpdateMode.Manual;
            GameObject tutorial = DefaultTutorial.Create(host.Loop.Scene, null);
            BehaviorTreeComponent tree = tutorial.GetComponent<BehaviorTreeComponent>()!;
            Assert.Equal(MatchTutorialView.TUTORIAL_TAG, tutorial.Tag);

            Assert.Equal(TreeStatus.Running, Tick(tree));
            tree.SendEvent(MatchTutorialView.GOAL_EVENT); // before the goals count: not counted
            Assert.Equal(TreeStatus.Running, Tick(tree));
            Assert.Equal(["tip " + DefaultTutorial.TIP_HOW], tips);

            // Closing the tip lets the next tick show the bubble that invites a try, and from then
            // on goals count.
            EventEngine.Instance.DispatchEvent(GameEventID.OnMatchTutorialTipClick, null);
            Assert.Equal(TreeStatus.Running, Tick(tree));
            // Sideways offset and length off the green band, in input units.
            foreach ((float side, float length) in new[] { (-60f, 0f), (51f, -30f), (-50f, -12f), (20f, 25f), (0f, 0f) })
            {
                // The hint is chosen from these variables when the miss arrives, so they have to
                // be set before the event is sent. The side decides first: 51 gives the right hint
                // although the length is 30 short. At -50 the side no longer counts, so -12 gives
                // short; 25 gives long, and zero for both gives the in-band hint.
                tree.SetVariableValue(MatchTutorialView.MISS_SIDE_VARIABLE, side);
                tree.SetVariableValue(MatchTutorialView.MISS_LENGTH_VARIABLE, length);
                tree.SendEvent(MatchTutorialView.NO_GOAL_EVENT);
            }
            for (int goal = 1; goal < DefaultTutorial.GOALS; goal++)
                tree.SendEvent(MatchTutorialView.GOAL_EVENT);
            Assert.Equal(TreeStatus.Running, Tick(tree));
            Assert.Empty(driver.Calls);
            tree.SendEvent(MatchTutorialView.GOAL_EVENT);
            Assert.Equal(TreeStatus.Running, Tick(tree));
            tree.SendEvent(MatchTutorialView.NO_GOAL_EVENT); // after the goals: no hint

            EventEngine.Instance.DispatchEvent(GameEventID.OnMatchTutorialTipClick, null);
            // End comes on this tick and Exit on the following one, as the tree completes.
            Assert.Equal(TreeStatus.Running, Tick(tree));
            Assert.Equal(["End(False)"], driver.Calls);
            Assert.Equal(TreeStatus.Success, Tick(tree));
            Assert.Equal(["End(False)", "Exit(False)"], driver.Calls);
            // One entry per message, in order of appearance. The goal sent too early and the miss
            // sent too late add nothing.
            Assert.Equal(["tip " + DefaultTutorial.TIP_HOW, "bubble " + DefaultTutorial.TIP_TRY,
                "bubble " + AwaitGoals.HINT_LEFT, "bubble " + AwaitGoals.HINT_RIGHT, "bubble " + AwaitGoals.HINT_SHORT,
                "bubble " + AwaitGoals.HINT_LONG, "bubble " + AwaitGoals.HINT_IN_BAND,
                "tip " + DefaultTutorial.TIP_DONE], tips);
        }
        finally
        {
            // Runs on failure too: the listeners, the current driver and the host's singletons
            // would otherwise reach the next test.
            EventEngine.Instance.RemoveEventListener(GameEventID.OnMatchTutorialTipShow, onTip);
            EventEngine.Instance.RemoveEventListener(GameEventID.OnMatchTutorialBubbleTipShow, onTip);
            AIMatchDriver.Current = null;
            host.Dispose();
        }
    }

    [Fact]
    public void PauseHoldsTheLocalServerAndTheTimeScaleUntilItsEnd()
    {
        var host = new SingletonHost();
        try
        {
            var driver = new TaskDriver();
            AIMatchDriver.Current = driver;
            var connection = new NetConnectionVirtual("Virtual");
            connection.Connect("", 0);
            var state = new FakeDriver();
            VirtualGameServer.Instance.MatchDriver = state;
            // This frame lets the server handle the connection before the loading message, and the
            // next one lets it handle that message. With IsGaming set it can then send turns.
            host.Frame(0);
            connection.SendEmpty(MessageID.RaceLoadingCompleted);
            host.Frame(0);
            state.IsGaming = true;
            // Empties the packets received since the last call and counts the turns among them, so
            // each call starts from nothing.
            int Turns() { int n = 0; connection.HandleReceivedPacket(p => n += p.ID == MessageID.RaceTurn ? 1 : 0); return n; }
            // Throws away turns sent before the pause, which would spoil the count of 0.
            Turns();

            BehaviorTreeComponent tree = Tree(host.Loop.Scene, new PauseMatch(), "pause");
            Assert.Equal(TreeStatus.Running, Tick(tree));
            Assert.Equal(0f, driver.TimeScale);
            for (int i = 0; i < 5; i++)
                host.Frame(0.1);
            Assert.Equal(0, Turns());

            // Aborting the step ends the pause as finishing it would.
            tree.Enabled = false;
            Assert.Equal(1f, driver.TimeScale);
            host.Frame(0);
            host.Frame(VirtualGameServer.TURN_INTERVAL);
            Assert.True(Turns() >= 1);
        }
        finally
        {
            AIMatchDriver.Current = null;
            host.Dispose();
        }
    }

    [Fact]
    public void ModifyTasksQueueTheirModifiersWhichMoveTheBallAtTheNextStep()
    {
        using AIDuel duel = Duel(out TaskDriver driver);
        driver.Forward = true;
        Scene scene = duel.Loop.Scene;
        Ball ball = duel.Match.Balls[0];

        Assert.Equal(TreeStatus.Success, Check(scene, new ModifyBall { OwnerIndex = 1 }));
        Assert.IsType<BallModifier>(Assert.Single(driver.Modifiers));
        // The task has queued its modifier, but the owner changes at the step between these two
        // assertions.
        Assert.NotSame(duel.Match.Players[1], ball.Owner);
        duel.Step();
        Assert.Same(duel.Match.Players[1], ball.Owner);

        // A position without an owner takes the ball out of player 1's hands.
        Assert.Equal(TreeStatus.Success, Check(scene, new ModifyBall { Position = new EngineVector3(1, 0, 2) }));
        duel.Step();
        Assert.Null(ball.Owner);

        driver.Modifiers.Clear();
        // From here on the modifiers are recorded without reaching the match, so one can be
        // executed by hand below.
        driver.Forward = false;
        Assert.Equal(TreeStatus.Success, Check(scene, new Sequence(
            new ModifyPlayerAttribute { PlayerIndex = 0, Value = 3, Bufftype = BuffAddType.CENTERAREAADD },
            new ModifyPlayerMovement { PlayerIndex = 1, Position = new EngineVector3(2, 0, 3), Direction = EngineVector3.Zero },
            new ModifyPlayerTeam { PlayerIndex = 1 })));
        Assert.Equal([typeof(PlayerAttributeModifier), typeof(PlayerMovementModifier), typeof(PlayerTeamModifier)],
            driver.Modifiers.Select(m => m.GetType()));
        // A zero direction reaches the player as zero, not as not-a-number.
        driver.Modifiers[1].Execute(duel.Match);
        Assert.Equal(Vector3.Zero, duel.Match.Players[1]!.Movement.Forward);
    }

    [Fact]
    public void FreezingPlayersWaitsAtTheFirstBusyPlayer()
    {
        using AIDuel duel = Duel(out TaskDriver driver);
        BehaviorTreeComponent tree = Tree(duel.Loop.Scene, new ModifyerPlayersAction());
        driver.FakeView.ShowingSkill.Add(0);

        Assert.Equal(TreeStatus.Running, Tick(tree));
        // Player 0 comes first and is busy, so one modifier is queued, then the task waits and the
        // players after it get none.
        Assert.IsType<DisablePlayerActionModifier>(Assert.Single(driver.Modifiers));

        driver.FakeView.ShowingSkill.Clear();
        driver.Modifiers.Clear();
        Assert.Equal(TreeStatus.Success, Tick(tree));
        // The second tick starts over from the first player, so the cleared list ends up with one
        // modifier for each player.
        Assert.Equal(duel.Match.Players.Count(), driver.Modifiers.Count);
        Assert.All(driver.Modifiers, m => Assert.IsType<DisablePlayerActionModifier>(m));

        driver.Modifiers.Clear();
        Assert.Equal(TreeStatus.Success, Check(duel.Loop.Scene, new ModifyerPlayersAction { Enable = true }));
        Assert.IsType<EnablePlayersActionModifier>(Assert.Single(driver.Modifiers));
    }

    [Fact]
    public void CommandTasksFilterAndReplaceTheHudsCommands()
    {
        using AIDuel duel = Duel(out TaskDriver driver);
        var block = new BlockCommand
        {
            AvailableCommand = [new BlockCommand.DirCommand { Dir = Dir.Forward, Command = Command.Shoot }],
            PassStop = true,
        };
        BehaviorTreeComponent tree = Tree(duel.Loop.Scene, block);
        Assert.Equal(TreeStatus.Running, Tick(tree));
        // Installed by the task on its first tick. The reference is kept because the task removes
        // the handler once it is done.
        AlterCommandHandler filter = driver.Commands.AlterCommand!;

        Dir dir = Dir.Left;
        Command cmd = Command.Shoot;
        filter(ref dir, ref cmd);
        // Direction and command have to match the same entry: Shoot is listed, but with Forward,
        // so with Left both are blanked.
        Assert.Equal((Dir.None, Command.None), (dir, cmd));
        Assert.Equal(TreeStatus.Running, Tick(tree));

        dir = Dir.Forward;
        cmd = Command.Shoot;
        filter(ref dir, ref cmd);
        Assert.Equal((Dir.Forward, Command.Shoot), (dir, cmd));
        // With PassStop set, an allowed command ends the task at its next tick, and the filter is
        // taken off.
        Assert.Equal(TreeStatus.Success, Tick(tree));
        Assert.Null(driver.Commands.AlterCommand);

        Assert.Equal(TreeStatus.Success, Check(duel.Loop.Scene, new ChangeCommandSet { Index = 2, Commands = [Command.Block] }));
        Assert.Equal(2, driver.Commands.Sets[0].Index);
        Assert.Equal([Command.Block], driver.Commands.Sets[0].Set);
    }

    [Fact]
    public void EndTutorialEndsOnItsFirstTickAndExitsAtItsEnd()
    {
        using AIDuel duel = Duel(out TaskDriver driver);
        var end = new EndTutorial();
        BehaviorTreeComponent tree = Tree(duel.Loop.Scene, end);

        // End is called on the first tick and the task stays running, which puts Exit one tick
        // later. The same task object serves the next run, so it still knows that it has ended.
        Assert.Equal(TreeStatus.Running, Tick(tree));
        Assert.Equal(["End(False)"], driver.Calls);
        Assert.Equal(TreeStatus.Success, Tick(tree));
        Assert.Equal(["End(False)", "Exit(False)"], driver.Calls);
        // Once ended, a second run only exits.
        Assert.Equal(TreeStatus.Success, Tick(tree));
        Assert.Equal(["End(False)", "Exit(False)", "Exit(False)"], driver.Calls);
    }

    [Fact]
    public void RimBoardPeriodStartsFromATaskBetweenSteps()
    {
        using AIDuel duel = Duel(out TaskDriver driver);
        Assert.False(duel.Match.IsRimBoardState);
        // Unlike the modifier tasks, this one changes the match at once, so no step follows.
        Assert.Equal(TreeStatus.Success, Check(duel.Loop.Scene, new StartRimBoardState()));
        Assert.True(duel.Match.IsRimBoardState);
    }

    [Fact]
    public void ScreensAndGuideLinesAreCopiedFromTheirAssetsAndRemovedAtTheirEnd()
    {
        using AIDuel duel = Duel(out TaskDriver driver);
        Scene scene = duel.Loop.Scene;
        driver.FakeAssets = new FakeAssets(scene);
        GameObject screen = scene.CreateObject("screen");
        GameObject line = scene.CreateObject("line");
        line.AddComponent<FakeGuideLine>();
        // The key matches the task's asset path: bundle name, ^, then asset name.
        driver.FakeAssets.Templates["ui_tutorial^Screen"] = screen;
        driver.FakeAssets.Templates["ui_tutorial^Line"] = line;
        driver.FakeView.Canvas = scene.CreateObject("canvas");
        driver.FakeView.Players[0] = scene.CreateObject("player0");
        driver.FakeView.Balls[0] = scene.CreateObject("ball0");

        var once = new ShowTutorialUI { AssetPath = "ui_tutorial^Screen", KeepAlive = false };
        BehaviorTreeComponent onceTree = Tree(scene, once, "once");
        // Without KeepAlive the task finishes at once and its copy stays, attached to the tree's
        // object.
        Assert.Equal(TreeStatus.Success, Tick(onceTree));
        Assert.Same(onceTree.GameObject, once.UiObject!.Parent);
        Assert.False(once.UiObject.IsDestroyed);

        var kept = new ShowTutorialUI { AssetPath = "ui_tutorial^Screen", KeepAlive = true };
        BehaviorTreeComponent keptTree = Tree(scene, kept, "kept");
        // With KeepAlive the task runs on and owns the copy, so disabling the tree destroys it.
        Assert.Equal(TreeStatus.Running, Tick(keptTree));
        GameObject instance = kept.UiObject!;
        keptTree.Enabled = false;
        Assert.True(instance.IsDestroyed);

        var guide = new ShowGuideLine { GuideLineAssetPath = "ui_tutorial^Line", PlayerIndex = 0 };
        BehaviorTreeComponent guideTree = Tree(scene, guide, "guide");
        Assert.Equal(TreeStatus.Running, Tick(guideTree));
        var shown = Assert.IsType<FakeGuideLine>(guide.GuideLine);
        // The guide line hangs on the in-scene canvas, unlike the screen above, and runs from the
        // player's view to the ball's.
        Assert.Same(driver.FakeView.Canvas, shown.GameObject.Parent);
        Assert.Equal((driver.FakeView.Players[0], driver.FakeView.Balls[0]), shown.Targets);
        guideTree.Enabled = false;
        Assert.True(shown.GameObject.IsDestroyed);

        // A path without "^" names no asset.
        var missing = new ShowTutorialUI { AssetPath = "ui_tutorial_Screen", KeepAlive = false };
        Assert.Equal(TreeStatus.Success, Check(scene, missing));
        Assert.Null(missing.UiObject);
    }

    [Fact]
    public void TutorialLogReportsItsStepOneTickAfterItStarts()
    {
        using AIDuel duel = Duel(out TaskDriver driver);
        var logged = new List<(int, bool)>();
        // Static, so it is set back to null in the finally block, or later tests would log into
        // this list.
        ServerLogTutorial.LogAction = (step, multi) => logged.Add((step, multi));
        try
        {
            BehaviorTreeComponent tree = Tree(duel.Loop.Scene, new ServerLogTutorial { Step = 4, Multi = true });
            Assert.Equal(TreeStatus.Running, Tick(tree));
            Assert.Empty(logged);
            Assert.Equal(TreeStatus.Success, Tick(tree));
            Assert.Equal([(4, true)], logged);
        }
        finally
        {
            ServerLogTutorial.LogAction = null;
        }
    }
}
