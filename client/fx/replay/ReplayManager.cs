using Client.App;
using Platform;

namespace Client.Fx;

/// <summary>
/// Records every registered <see cref="ReplayObject"/> onto a <see cref="ReplayTape"/> at a fixed frame rate and
/// plays the tape back: each snapshot is applied when the replay clock passes its time stamp, and the behaviours
/// blend between the last applied snapshot and the next. It records what the scene shows and never touches the
/// simulation. Main thread only.
/// </summary>
public sealed class ReplayManager : Component
{
    private readonly List<ReplayObject> mReplayObjects = [];
    private readonly HashSet<ReplayObject> mRegistered = [];
    private ReplayState mState;
    private ReplayTape? mTape;
    private int mFrameRate;
    private int mCapturedFrame;
    private readonly ReplayTimer mTimer = new();
    private float mCurrentFrameTimeStamp;
    private float mTargetFrameTimeStamp;
    private int mTargetFrame;

    // Per flow with statics of its own (a test's host), which starts with none.
    private static readonly FlowStatic<ReplayManager?> INSTANCE = new(null, static _ => null);

    /// <summary>The current manager: set when one wakes, cleared when that one is destroyed.</summary>
    public static ReplayManager? Instance
    {
        get => INSTANCE.Value;
        private set => INSTANCE.Value = value;
    }

    /// <summary>Hooks for owners that create and destroy recorded objects; the manager itself never calls them.</summary>
    public Func<string, GameObject>? DynamicObjectCreator;
    public Action<GameObject>? DynamicObjectDestroyer;

    /// <summary>Called after each playback step with the replay clock.</summary>
    public Action<float>? OnReplayTick;

    public ReplayState State => mState;

    public bool IsRecording => mState == ReplayState.Record;

    public bool IsReplaying => mState == ReplayState.Replay;

    /// <summary>The tape recorded onto and played back; the manager does not create one.</summary>
    public ReplayTape? Tape
    {
        get => mTape;
        set => mTape = value;
    }

    /// <summary>Captures per second; 0 captures only the first frame of a recording.</summary>
    public int FrameRate
    {
        get => mFrameRate;
        set => mFrameRate = value;
    }

    public int StartDelayTime { get; set; }

    /// <summary>Seconds after the oldest snapshot at which playback starts.</summary>
    public float DelayTime { get; set; }

    /// <summary>The replay clock.</summary>
    public float Timer => mTimer.Timer;

    public ReplayTimer ReplayTimer => mTimer;

    public float TargetFrameTimeStamp => mTargetFrameTimeStamp;

    public IReadOnlyList<ReplayObject> ReplayObjects => mReplayObjects;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Set when the owner calls <see cref="Step"/> itself (with the match view's frame time); the manager
    /// then skips its own update.</summary>
    public bool ManualStep { get; set; }

    protected override void Update()
    {
        if (!ManualStep)
            Step(Time.DeltaTime);
    }

    /// <summary>One frame of <paramref name="deltaTime"/> seconds: records or plays back by the state.</summary>
    public void Step(float deltaTime)
    {
        if (mState == ReplayState.Replay)
            OnReplay(deltaTime);
        else if (mState == ReplayState.Record)
            OnRecord(deltaTime);
    }

    /// <summary>Clears the tape and records from clock 0, capturing at once. Nothing while already recording.</summary>
    public void StartRecord()
    {
        if (IsRecording)
            return;
        if (mTape == null)
        {
            Logs.Effect.Error("Replay recording needs a tape.");
            return;
        }
        StopReplay();
        mTape.Clear();
        mTimer.Reset(0);
        mTimer.Interval = 1f / mFrameRate;
        mCapturedFrame = 0;
        mState = ReplayState.Record;
        // Every object writes its behaviours at the first capture, whatever it was doing before.
        foreach (ReplayObject replayObject in mReplayObjects)
            replayObject.OnStartRecord();
        CaptureSnapshot(0);
    }

    /// <summary>Ends recording; the tape stays as recorded.</summary>
    public void StopRecord()
    {
        if (IsRecording)
            mState = ReplayState.None;
    }

    /// <summary>Plays the tape from <see cref="DelayTime"/> after its oldest snapshot. Nothing while already replaying
    /// or when there is nothing on the tape.</summary>
    public void StartReplay()
    {
        if (IsReplaying)
            return;
        if (mTape == null || mTape.FrameCount == 0)
        {
            Logs.Effect.Error("Replay playback needs a recorded tape.");
            return;
        }
        mState = ReplayState.Replay;
        foreach (ReplayObject replayObject in mReplayObjects)
            replayObject.OnStartReplay();
        mTargetFrame = mTape.GetFrameByTime(DelayTime);
        // The start snapshot only sets the clock; the first step applies the one after it.
        float start = mTape.GetSnapshot(mTargetFrame).TimeStamp;
        mTimer.Reset(start);
        mTargetFrameTimeStamp = start;
        mCurrentFrameTimeStamp = start;
    }

    /// <summary>Ends playback and gives every object back its state from before the replay.</summary>
    public void StopReplay()
    {
        if (!IsReplaying)
            return;
        mState = ReplayState.None;
        // A scene torn down during the replay may have destroyed some objects already.
        foreach (ReplayObject replayObject in mReplayObjects)
            if (!replayObject.IsDestroyed)
                replayObject.OnStopReplay();
    }

    public void SetSpeed(float speed, float duration) => mTimer.SetSpeed(speed, duration);

    public void RegisterReplayObject(ReplayObject replayObject)
    {
        ArgumentNullException.ThrowIfNull(replayObject);
        if (mRegistered.Add(replayObject))
            mReplayObjects.Add(replayObject);
        if (IsRecording)
            replayObject.OnStartRecord();
    }

    public void UnregisterReplayObject(ReplayObject replayObject)
    {
        if (replayObject != null && mRegistered.Remove(replayObject))
            mReplayObjects.Remove(replayObject);
    }

    public void CaptureSnapshot(float timeStamp)
    {
        if (mTape == null)
            return;
        ReplaySnapshot snapshot = mTape.NewSnapshot(timeStamp);
        foreach (ReplayObject replayObject in mReplayObjects)
            snapshot.Record(replayObject);
    }

    /// <summary>Reads every object back from the snapshot; one without a record in it is hidden.</summary>
    public void ApplySnapshot(ReplaySnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshot.PrepareReplay();
        foreach (ReplayObject replayObject in mReplayObjects)
        {
            if (snapshot.HasRecord(replayObject.Identity))
                snapshot.Replay(replayObject);
            else
                replayObject.GameObject.Active = false;
        }
    }

    public void UpdateReplay(float ratio)
    {
        foreach (ReplayObject replayObject in mReplayObjects)
            replayObject.OnReplayUpdate(ratio);
    }

    private void OnRecord(float deltaTime)
    {
        mTimer.Tick(deltaTime);
        // At most one capture per frame; a slow frame still stamps the true clock.
        if (mCapturedFrame < mTimer.Frame)
        {
            mCapturedFrame++;
            CaptureSnapshot(mTimer.Timer);
        }
    }

    private void OnReplay(float deltaTime)
    {
        ReplayTape tape = mTape!;
        mTimer.Tick(deltaTime);
        while (mTargetFrameTimeStamp <= mTimer.Timer)
        {
            mTargetFrame++;
            if (mTargetFrame >= tape.FrameCount)
            {
                // Restored first, so the last pose is set with the normal drivers back on.
                StopReplay();
                UpdateReplay(1);
                return;
            }
            mCurrentFrameTimeStamp = mTargetFrameTimeStamp;
            ReplaySnapshot target = tape.GetSnapshot(mTargetFrame);
            mTargetFrameTimeStamp = target.TimeStamp;
            ApplySnapshot(target);
        }
        float span = mTargetFrameTimeStamp - mCurrentFrameTimeStamp;
        float ratio = span > 0 ? (mTimer.Timer - mCurrentFrameTimeStamp) / span : 1;
        UpdateReplay(ratio);
        OnReplayTick?.Invoke(mTimer.Timer);
    }
}
