using Client.Match.AI;
using IM;
using IM.Config;
using Platform;

namespace Duel;

/// <summary>
/// The computer-controlled players of a headless duel, as the client runs them: each on a scene object with its
/// behaviour tree, AI component and input reader, a road path with the ball detectors, and a frame loop on a
/// clock of one turn a frame. Their inputs take the client's route as far as the packed input word and go into a
/// turn as the window's local match server puts them (<see cref="LocalInputs"/>). Every choice they make draws from
/// the computer players' generator, seeded from the match's seed as the client seeds it, and every wait counts the
/// match's steps, so the same seed and human inputs meet the same computer here and in the window.
/// </summary>
public sealed class DuelComputer : IMatchTaskDriver, IDisposable
{
    private readonly TurnClock mClock = new();
    private readonly GameLoop mLoop;
    private readonly Dictionary<int, AIComponent> mComputers = new();
    private readonly LocalInputs mInputs;
    private readonly bool[] mPlays;
    private readonly IDisposable mStateSubscription;
    // What this run gives its flow, so that matches on other flows keep theirs; closed in reverse order.
    private readonly List<IDisposable> mFlowScopes = [];
    private MatchTutorialView? mTutorialView;

    /// <summary>Sets up the computer's players of <paramref name="slots"/>, sending into <paramref name="inputs"/>; call
    /// before the match begins.</summary>
    public DuelComputer(IM.Match match, DuelContent content, int seed, IReadOnlyCollection<int> slots, LocalInputs inputs)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(inputs);
        Match = match;
        mInputs = inputs;
        try
        {
            mFlowScopes.Add(ConfigManager.InFlow(Tables(content)));
            mFlowScopes.Add(AiRandom.InFlow(seed));
            mFlowScopes.Add(AIMatchDriver.InFlow(this));
            mLoop = new GameLoop(mClock, "Duel");
            // The run's services (the local match server a tutorial pauses) live in this loop's scene, and its game
            // events (a tutorial's tips) go through a bus of its own.
            mFlowScopes.Add(Client.App.ComponentSingleton.HostInFlow(mLoop.Scene));
            mFlowScopes.Add(Client.App.EventEngine.OpenInFlow());
            // Asked for every player every frame: a table by slot instead of a search of the collection.
            mPlays = new bool[match.Players.Count];
            foreach (int slot in slots)
                if (slot >= 0 && slot < mPlays.Length) mPlays[slot] = true;
            RoadPath = new RoadPath(match, player => Plays(player.Index));
            mStateSubscription = RxAdaptation.Subscribe<MatchStateChangedEvent>(match.StateMachine.Subject, OnMatchStateChanged);
            foreach (int slot in slots.Order())
            {
                GameObject obj = mLoop.Scene.CreateObject("computer " + slot);
                obj.AddComponent<AIInputReader>().PlayerIndex = (uint)slot;
                AIComponent ai = obj.AddComponent<AIComponent>();
                ai.Initialize(new PlayerViewStub(match.Players[slot]!));
                mComputers[slot] = ai;
            }
            mLoop.Step();
        }
        catch
        {
            // A set-up that fails leaves the flow as it found it.
            CloseFlowScopes();
            throw;
        }
    }

    public IM.Match Match { get; }

    IM.Match? IAIMatchDriver.Match => Match;

    public RoadPath RoadPath { get; }

    RoadPath? IAIMatchDriver.RoadPath => RoadPath;

    public IReadOnlyDictionary<int, AIComponent> Computers => mComputers;

    /// <summary>Whether the computer plays the slot.</summary>
    public bool Plays(int slot) => (uint)slot < (uint)mPlays.Length && mPlays[slot];

    /// <summary>Queued while the match plays, as the match driver queues in its gaming state; dropped otherwise.</summary>
    public void AddInput(DragInputType drg, short x, short y, uint index)
    {
        if (!Match.Playing)
            return;
        mInputs.Add(drg, x, y, index);
    }

    public GameObject? PlayerModel(int index) => mComputers.TryGetValue(index, out AIComponent? ai) ? ai.GameObject : null;

    // What the tutorial's tasks use of a match driver: no HUD, view or bundles headless.
    ICommandInput? IMatchTaskDriver.HudInput => null;

    IMatchTaskView? IMatchTaskDriver.View => null;

    Client.App.IScriptAssets? IMatchTaskDriver.Assets => null;

    float IMatchTaskDriver.TimeScale { get; set; } = 1;

    /// <summary>Queued for the end of the next step, as the client's match driver queues it; a normal match drops it.</summary>
    public void AddModifier(Modifier modifier)
    {
        ArgumentNullException.ThrowIfNull(modifier);
        if (Match.Type != IM.MatchType.Normal) Match.ModifierQueue.Enqueue(modifier);
    }

    void IMatchTaskDriver.End(bool onError) => Match.End();

    void IMatchTaskDriver.Exit(bool onError) { }

    ITeammateObserver? IMatchTaskDriver.ConditionObserver(AIComponent ai) => ai?.ConditionObserver;

    void IMatchTaskDriver.ResetControlState() { }

    /// <summary>
    /// Runs a tutorial's tree on an object of the frame loop, from the next frame on, as the client runs it: on the
    /// object tagged "tutorial", fed by the tutorial view with what the balls do.
    /// </summary>
    public Platform.BT.BehaviorTree RunTree(Platform.BT.ExternalBehavior tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        GameObject obj = mLoop.Scene.CreateObject(tree.Name);
        obj.Tag = MatchTutorialView.TUTORIAL_TAG;
        Platform.BT.BehaviorTree component = obj.AddComponent<Platform.BT.BehaviorTree>();
        component.ExternalBehavior = tree;
        if (mTutorialView == null)
        {
            mTutorialView = new MatchTutorialView(Match, mLoop.Scene);
            mTutorialView.Subscribe();
        }
        return component;
    }

    /// <summary>A tutorial holds the local match server: no turns are played until it lets go.</summary>
    public bool Paused => Client.Net.VirtualGameServer.HasInstance && Client.Net.VirtualGameServer.Instance.IsPaused;

    /// <summary>One frame of a turn's length after the turn was played: the road path, the AI's waits, its trees.</summary>
    public void Frame()
    {
        RoadPath.Update();
        mClock.Now += 1.0 / DuelMatch.TURN_RATE;
        mTutorialView?.Update((float)(1.0 / DuelMatch.TURN_RATE));
        mLoop.Step();
        mLoop.Draw();
    }

    public void Dispose()
    {
        mStateSubscription.Dispose();
        mTutorialView?.Destroy();
        RoadPath.Dispose();
        mLoop.Scene.DestroyAll();
        CloseFlowScopes();
    }

    private void CloseFlowScopes()
    {
        for (int i = mFlowScopes.Count - 1; i >= 0; i--) mFlowScopes[i].Dispose();
        mFlowScopes.Clear();
    }

    // The playing state's view switches the road path, and the player view starts the AI, as in the client.
    private void OnMatchStateChanged(MatchStateChangedEvent evt)
    {
        if (evt.CurState is MatchStateType.Tipoff or MatchStateType.Playing) RoadPath.Enable();
        else if (evt.LastState == MatchStateType.Playing) RoadPath.Disable();
        if (evt.CurState != MatchStateType.Playing) return;
        foreach (AIComponent ai in mComputers.Values) ai.StartAI();
    }

    // The AI reads its accuracy and action-weight rows from the configuration manager its flow sees.
    private static ConfigManager Tables(DuelContent content)
    {
        var manager = new ConfigManager();
        var customizer = new HeadlessCustomizer(new FolderConfigLoader(Path.GetTempPath()), registry =>
        {
            if (content.Table<AIAccuracyConfig>() is { } accuracy) registry.RegisterConfig(accuracy, ConfigGroup.Match);
            if (content.Table<AIActionWeightConfig>() is { } weights) registry.RegisterConfig(weights, ConfigGroup.Match);
        });
        manager.Initialize(customizer);
        return manager;
    }

    private sealed class PlayerViewStub(Player player) : IAIPlayerView
    {
        public Player Player => player;

        public AIComponent? AIComponent { get; set; }
    }

    private sealed class TurnClock : IClock
    {
        public double Now { get; set; }
    }
}
