using System.Reactive.Disposables;
using Client.Match.View;
using IM;
using Platform;

namespace Client.Fx;

/// <summary>
/// The replay of a match on the view side: every player and ball model is recorded onto the match's tape while
/// the match plays, the event log (<see cref="RecordUtils"/>) takes the players' states, key events and goals, and
/// when the match enters its replay the tape plays back until the match leaves it. Recording restarts whenever play
/// begins again. Driven by the show view's update, so it runs on the presentation clock.
/// </summary>
public sealed class MatchReplay
{
    public const int FRAME_RATE = 30;

    private readonly MatchView mMatchView;
    private readonly GameObject mRoot;
    private readonly CompositeDisposable mSubscriptions = [];
    private ushort mNextIdentity = 1;

    public MatchReplay(MatchView matchView, ReplayTape tape, GameObject root)
    {
        mMatchView = matchView ?? throw new ArgumentNullException(nameof(matchView));
        ArgumentNullException.ThrowIfNull(tape);
        mRoot = root ?? throw new ArgumentNullException(nameof(root));
        Manager = root.AddComponent<ReplayManager>();
        Manager.ManualStep = true;
        Manager.Tape = tape;
        Manager.FrameRate = FRAME_RATE;
        Records = new RecordUtils(() => Manager.Timer, _ => 0) { MaxLength = tape.MaxLength };

        IM.Match match = matchView.Match;
        foreach (IM.Player player in match.Players)
        {
            if (matchView.PlayerView(player.Index)?.Transform is { } model) Register(model);
            if (player.StateMachine is { } machine)
            {
                mSubscriptions.Add(RxAdaptation.Subscribe<PlayerStateEnterEvent>(machine.Subject, e =>
                    Records.OnPlayerStateEnter(e.Player, e.Player.StateMachine?.PrimaryStateType(e.Layer) ?? PlayerStateType.None)));
                mSubscriptions.Add(RxAdaptation.Subscribe<PlayerKeyEvent>(machine.Subject, e =>
                {
                    if (Manager.IsRecording) Records.OnPlayerEvent(e.Player, e.Layer, e.Event);
                }));
            }
        }
        foreach (Ball ball in match.Balls)
        {
            if (matchView.BallView(ball.ID)?.Model is { } model) Register(model);
            mSubscriptions.Add(RxAdaptation.Subscribe<GoalEvent>(ball.Subject, e =>
            {
                if (e.ShootCtx.Shooter is { } shooter) Records.OnPlayerGoal(shooter, e.ShootCtx.Area);
            }));
        }
        mSubscriptions.Add(RxAdaptation.Subscribe<MatchStateChangedEvent>(match.StateMachine.Subject, OnMatchState));
    }

    public ReplayManager Manager { get; }

    public RecordUtils Records { get; }

    /// <summary>Receives the event-log records as the replay reaches them (the replay cameras, when there are some).</summary>
    public Action<RecordUtils.EventRecordBase>? OnRecord { get; set; }

    public void Play()
    {
        if (Manager.IsReplaying) return;
        Manager.StopRecord();
        Manager.StartReplay();
    }

    public void Update(float deltaTime)
    {
        Manager.Step(deltaTime);
        if (!Manager.IsReplaying || OnRecord == null) return;
        foreach (RecordUtils.EventRecordBase record in Records.DequeueRecord(Manager.Timer)) OnRecord(record);
    }

    public void Destroy()
    {
        mSubscriptions.Dispose();
        Manager.StopReplay();
        Manager.StopRecord();
        if (!mRoot.IsDestroyed) mRoot.Destroy();
    }

    private void Register(GameObject model)
    {
        var recorded = model.GetComponent<ReplayObject>() ?? model.AddComponent<ReplayObject>();
        if (model.GetComponent<ReplayTransform>() == null) model.AddComponent<ReplayTransform>();
        recorded.Identity = mNextIdentity++;
        recorded.LoadComponents();
        Manager.RegisterReplayObject(recorded);
    }

    private void OnMatchState(MatchStateChangedEvent e)
    {
        Records.OnMatchStateChange(e.LastState, e.CurState);
        if (e.LastState == MatchStateType.Replay)
        {
            Manager.StopReplay();
            RunReport.Add("replays", "end");
        }
        // Play begins again after every goal, so the tape holds the run-up of the next one.
        if (e.CurState is MatchStateType.Tipoff or MatchStateType.Begin or MatchStateType.Playing && !Manager.IsRecording)
        {
            Manager.StartRecord();
            Records.StartRecord();
        }
        else if (e.CurState == MatchStateType.Over) Manager.StopRecord();
    }
}
