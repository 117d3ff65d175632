using System.Reactive.Disposables;
using Client.Match.View;
using IM;
using Platform;

namespace Client.Fx;

/// <summary>
/// The replay of a match on the view side: every player and ball model is recorded onto a tape while the match
/// plays, and an event log (<see cref="RecordUtils"/>) takes the players' states, key events, goals and the match's
/// states on the same clock. A goal whose records reach the match's replay decision keeps its take: the tape runs on <see cref="GOAL_TAIL"/> seconds after the goal
/// (so the ball is seen through the net), then that tape and its log are set aside and recording goes on onto a
/// second pair. <see cref="Play"/> plays the latest goal's take, the log's records reaching <see cref="OnRecord"/> as
/// the replay clock passes them. Driven by the show view's update, so it runs on the presentation clock.
/// </summary>
public sealed class MatchReplay
{
    public const int FRAME_RATE = 30;

    /// <summary>Seconds the tape runs on after a goal before its take is kept.</summary>
    public const float GOAL_TAIL = 1.5f;

    private readonly MatchView mMatchView;
    private readonly GameObject mRoot;
    private readonly CompositeDisposable mSubscriptions = [];
    private readonly (ReplayTape Tape, RecordUtils Log)[] mTakes;
    private int mRecording;
    private int mGoalTake = -1;
    private int mPlaying = -1;
    private float mSealIn = -1;
    private IM.Player? mPendingScorer;

    public MatchReplay(MatchView matchView, ReplayTape tape, GameObject root, IReplayTargets? targets = null)
    {
        mMatchView = matchView ?? throw new ArgumentNullException(nameof(matchView));
        ArgumentNullException.ThrowIfNull(tape);
        mRoot = root ?? throw new ArgumentNullException(nameof(root));
        Manager = root.AddComponent<ReplayManager>();
        Manager.ManualStep = true;
        Manager.Tape = tape;
        Manager.FrameRate = FRAME_RATE;
        targets ??= new MatchViewReplayTargets(matchView, null);
        mTakes = [(tape, NewLog(targets)), (new ReplayTape { MaxLength = tape.MaxLength }, NewLog(targets))];
        // Both takes' snapshots made while the match loads, not in the frames that first record them.
        if (tape.MaxLength > 0)
        {
            int frames = (int)MathF.Ceiling(tape.MaxLength * FRAME_RATE) + 2;
            ReplaySnapshot.Prewarm(2 * frames);
            foreach ((ReplayTape take, _) in mTakes)
                take.Reserve(frames);
        }

        IM.Match match = matchView.Match;
        RegisterModels();
        foreach (IM.Player player in match.Players)
        {
            if (player.StateMachine is { } machine)
            {
                mSubscriptions.Add(RxAdaptation.Subscribe<PlayerStateEnterEvent>(machine.Subject, e =>
                {
                    if (Manager.IsRecording)
                        Records.OnPlayerStateEnter(e.Player, e.Player.StateMachine?.PrimaryStateType(e.Layer) ?? PlayerStateType.None);
                }));
                mSubscriptions.Add(RxAdaptation.Subscribe<PlayerStateExitEvent>(machine.Subject, e =>
                {
                    if (Manager.IsRecording)
                        Records.OnPlayerStateExit(e.Player, e.Player.StateMachine?.PrimaryStateType(e.Layer) ?? PlayerStateType.None);
                }));
                mSubscriptions.Add(RxAdaptation.Subscribe<PlayerKeyEvent>(machine.Subject, e =>
                {
                    if (Manager.IsRecording) Records.OnPlayerEvent(e.Player, e.Layer, e.Event);
                }));
            }
        }
        foreach (Ball ball in match.Balls)
        {
            mSubscriptions.Add(RxAdaptation.Subscribe<GoalEvent>(ball.Subject, OnGoal));
        }
        mSubscriptions.Add(RxAdaptation.Subscribe<MatchStateChangedEvent>(match.StateMachine.Subject, OnMatchState));
    }

    public ReplayManager Manager { get; }

    /// <summary>The log being recorded now (the one being played back while a replay runs).</summary>
    public RecordUtils Records => mTakes[mPlaying >= 0 ? mPlaying : mRecording].Log;

    /// <summary>True once the take of a goal that the match wanted replayed is kept (or being kept).</summary>
    public bool HasGoalTake => mGoalTake >= 0 || mSealIn >= 0;

    /// <summary>The scorer of the goal the kept take holds.</summary>
    public IM.Player? GoalScorer { get; private set; }

    public bool IsPlaying => Manager.IsReplaying;

    /// <summary>Receives the event-log records as the replay reaches them (the replay cameras).</summary>
    public Action<RecordUtils.EventRecordBase>? OnRecord { get; set; }

    /// <summary>Told once per replay when it has played to its end or was stopped.</summary>
    public event Action? Finished;

    /// <summary>Plays the latest goal's take (a goal still in its tail is kept at once), or the tape being
    /// recorded when no goal was kept. Recording stops; it starts again when play does.</summary>
    public void Play()
    {
        if (Manager.IsReplaying) return;
        if (mSealIn >= 0) Seal();
        Manager.StopRecord();
        int take = mGoalTake >= 0 ? mGoalTake : mRecording;
        if (mTakes[take].Tape.FrameCount == 0) return;
        Manager.Tape = mTakes[take].Tape;
        Manager.StartReplay();
        if (Manager.IsReplaying) mPlaying = take;
    }

    /// <summary>Ends a replay before the end of its tape.</summary>
    public void Stop()
    {
        if (!Manager.IsReplaying) return;
        Manager.StopReplay();
        EndPlayback();
    }

    public void Update(float deltaTime)
    {
        if (Manager.IsRecording && mSealIn >= 0)
        {
            mSealIn -= deltaTime;
            if (mSealIn < 0) Seal();
        }
        Manager.Step(deltaTime);
        if (mPlaying < 0) return;
        // One at a time: the records reach the cameras in the frame the replay clock passes them, with no list a frame.
        if (OnRecord != null)
            while (Records.TryDequeueRecord(Manager.Timer, out RecordUtils.EventRecordBase? record)) OnRecord(record);
        if (!Manager.IsReplaying) EndPlayback();
    }

    public void Destroy()
    {
        mSubscriptions.Dispose();
        Manager.StopReplay();
        Manager.StopRecord();
        foreach ((ReplayTape tape, _) in mTakes) tape.Clear();
        if (!mRoot.IsDestroyed) mRoot.Destroy();
    }

    private RecordUtils NewLog(IReplayTargets targets) =>
        new(() => Manager.Timer, index => RecordUtils.GetStateEnterAngle(targets, index)) { MaxLength = Manager.Tape!.MaxLength };

    // The models load while the match loads, after the replay is made: each recording takes the ones there are.
    private void RegisterModels()
    {
        foreach (IM.Player player in mMatchView.Match.Players)
            if (mMatchView.PlayerView(player.Index)?.Transform is { } model) Register(model, rig: true);
        foreach (Ball ball in mMatchView.Match.Balls)
            if (mMatchView.BallView(ball.ID)?.Model is { } model) Register(model, rig: false);
    }

    private void Register(GameObject model, bool rig)
    {
        if (model.GetComponent<ReplayObject>() is { } known && Manager.ReplayObjects.Contains(known)) return;
        var recorded = model.GetComponent<ReplayObject>() ?? model.AddComponent<ReplayObject>();
        if (model.GetComponent<ReplayTransform>() == null) model.AddComponent<ReplayTransform>();
        // A player's pose too: the player's view stands still during a replay, so its animation does.
        if (rig && model.GetComponent<ReplayRig>() == null && ModelBones.Of(model) is { } bones)
            model.AddComponent<ReplayRig>().MeshRenderers = [bones];
        // The identity stays the one drawn from the shared counter: behaviours record under identities from the
        // same counter, so one set by hand could name a behaviour's record.
        recorded.LoadComponents();
        Manager.RegisterReplayObject(recorded);
    }

    // Runs after the match's own show bookkeeping has recorded the goal (it subscribed first), so the match's
    // replay decision for this goal stands: only a goal it would replay keeps its take.
    private void OnGoal(GoalEvent e)
    {
        if (!Manager.IsRecording || e.ShootCtx.Shooter is not { } shooter) return;
        Records.OnPlayerGoal(shooter, e.ShootCtx.Area);
        if (!mMatchView.Match.Show.NeedReplay()) return;
        // A later goal within the tail keeps both on one take.
        mSealIn = GOAL_TAIL;
        mPendingScorer = shooter;
    }

    // The take being recorded becomes the goal's take; recording goes on onto the other pair.
    private void Seal()
    {
        mSealIn = -1;
        GoalScorer = mPendingScorer;
        bool recording = Manager.IsRecording;
        Manager.StopRecord();
        mGoalTake = mRecording;
        mRecording = 1 - mRecording;
        Manager.Tape = mTakes[mRecording].Tape;
        if (recording) StartRecording();
    }

    private void StartRecording()
    {
        RegisterModels();
        Manager.Tape = mTakes[mRecording].Tape;
        Manager.StartRecord();
        mTakes[mRecording].Log.StartRecord();
    }

    private void EndPlayback()
    {
        if (mPlaying < 0) return;
        mPlaying = -1;
        Manager.Tape = mTakes[mRecording].Tape;
        RunReport.Add("replays", "end frame " + Manager.Time.FrameCount);
        Finished?.Invoke();
    }

    private void OnMatchState(MatchStateChangedEvent e)
    {
        if (Manager.IsRecording) Records.OnMatchStateChange(e.LastState, e.CurState);
        if (e.LastState == MatchStateType.Replay) Stop();
        // Play begins again after every goal, so the tape holds the run-up of the next one.
        if (e.CurState is MatchStateType.Tipoff or MatchStateType.Begin or MatchStateType.Playing && !Manager.IsRecording
            && !Manager.IsReplaying)
            StartRecording();
        else if (e.CurState == MatchStateType.Over)
        {
            if (mSealIn >= 0) Seal();
            Manager.StopRecord();
        }
    }
}

/// <summary>The bones of a model's skinned meshes, each once, in the order the meshes list them.</summary>
public sealed class ModelBones : ISkinnedBones
{
    private ModelBones(IReadOnlyList<GameObject> bones) => Bones = bones;

    public IReadOnlyList<GameObject> Bones { get; }

    /// <summary>Null when the model has no skinned mesh with bones.</summary>
    public static ModelBones? Of(GameObject model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var bones = new List<GameObject>();
        var seen = new HashSet<GameObject>();
        Collect(model, bones, seen);
        return bones.Count == 0 ? null : new ModelBones(bones);
    }

    private static void Collect(GameObject node, List<GameObject> bones, HashSet<GameObject> seen)
    {
        if (node.GetComponent<Platform.Render.SkinnedMeshRenderer>() is { } mesh)
            foreach (GameObject? bone in mesh.Bones)
                if (bone != null && seen.Add(bone)) bones.Add(bone);
        foreach (GameObject child in node.Children) Collect(child, bones, seen);
    }
}
