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
    private readonly List<ReplayObject> _replayObjects = [];
    private readonly HashSet<ReplayObject> _registered = [];
    private ReplayState _state;
    private ReplayTape? _tape;
    private int _frameRate;
    private int _capturedFrame;
    private readonly ReplayTimer _timer = new();
    private float _currentFrameTimeStamp;
    private float _targetFrameTimeStamp;
    private int _targetFrame;

    /// <summary>The current manager: set when one wakes, cleared when that one is destroyed.</summary>
    public static ReplayManager? Instance { get; private set; }

    /// <summary>Hooks for owners that create and destroy recorded objects; the manager itself never calls them.</summary>
    public Func<string, GameObject>? DynamicObjectCreator;
    public Action<GameObject>? DynamicObjectDestroyer;

    /// <summary>Called after each playback step with the replay clock.</summary>
    public Action<float>? OnReplayTick;

    public ReplayState State => _state;

    public bool IsRecording => _state == ReplayState.Record;

    public bool IsReplaying => _state == ReplayState.Replay;

    /// <summary>The tape recorded onto and played back; the manager does not create one.</summary>
    public ReplayTape? Tape
    {
        get => _tape;
        set => _tape = value;
    }

    /// <summary>Captures per second; 0 captures only the first frame of a recording.</summary>
    public int FrameRate
    {
        get => _frameRate;
        set => _frameRate = value;
    }

    public int StartDelayTime { get; set; }

    /// <summary>Seconds after the oldest snapshot at which playback starts.</summary>
    public float DelayTime { get; set; }

    /// <summary>The replay clock.</summary>
    public float Timer => _timer.Timer;

    public ReplayTimer ReplayTimer => _timer;

    public float TargetFrameTimeStamp => _targetFrameTimeStamp;

    public IReadOnlyList<ReplayObject> ReplayObjects => _replayObjects;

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
        if (_state == ReplayState.Replay)
            OnReplay(deltaTime);
        else if (_state == ReplayState.Record)
            OnRecord(deltaTime);
    }

    /// <summary>Clears the tape and records from clock 0, capturing at once. Nothing while already recording.</summary>
    public void StartRecord()
    {
        if (IsRecording)
            return;
        if (_tape == null)
        {
            Logs.Effect.Error("Replay recording needs a tape.");
            return;
        }
        StopReplay();
        _tape.Clear();
        _timer.Reset(0);
        _timer.Interval = 1f / _frameRate;
        _capturedFrame = 0;
        _state = ReplayState.Record;
        // Every object writes its behaviours at the first capture, whatever it was doing before.
        foreach (ReplayObject replayObject in _replayObjects)
            replayObject.OnStartRecord();
        CaptureSnapshot(0);
    }

    /// <summary>Ends recording; the tape stays as recorded.</summary>
    public void StopRecord()
    {
        if (IsRecording)
            _state = ReplayState.None;
    }

    /// <summary>Plays the tape from <see cref="DelayTime"/> after its oldest snapshot. Nothing while already replaying
    /// or when there is nothing on the tape.</summary>
    public void StartReplay()
    {
        if (IsReplaying)
            return;
        if (_tape == null || _tape.FrameCount == 0)
        {
            Logs.Effect.Error("Replay playback needs a recorded tape.");
            return;
        }
        _state = ReplayState.Replay;
        foreach (ReplayObject replayObject in _replayObjects)
            replayObject.OnStartReplay();
        _targetFrame = _tape.GetFrameByTime(DelayTime);
        // The start snapshot only sets the clock; the first step applies the one after it.
        float start = _tape.GetSnapshot(_targetFrame).TimeStamp;
        _timer.Reset(start);
        _targetFrameTimeStamp = start;
        _currentFrameTimeStamp = start;
    }

    /// <summary>Ends playback and gives every object back its state from before the replay.</summary>
    public void StopReplay()
    {
        if (!IsReplaying)
            return;
        _state = ReplayState.None;
        // A scene torn down during the replay may have destroyed some objects already.
        foreach (ReplayObject replayObject in _replayObjects)
            if (!replayObject.IsDestroyed)
                replayObject.OnStopReplay();
    }

    public void SetSpeed(float speed, float duration) => _timer.SetSpeed(speed, duration);

    public void RegisterReplayObject(ReplayObject replayObject)
    {
        ArgumentNullException.ThrowIfNull(replayObject);
        if (_registered.Add(replayObject))
            _replayObjects.Add(replayObject);
        if (IsRecording)
            replayObject.OnStartRecord();
    }

    public void UnregisterReplayObject(ReplayObject replayObject)
    {
        if (replayObject != null && _registered.Remove(replayObject))
            _replayObjects.Remove(replayObject);
    }

    public void CaptureSnapshot(float timeStamp)
    {
        if (_tape == null)
            return;
        ReplaySnapshot snapshot = _tape.NewSnapshot(timeStamp);
        foreach (ReplayObject replayObject in _replayObjects)
            snapshot.Record(replayObject);
    }

    /// <summary>Reads every object back from the snapshot; one without a record in it is hidden.</summary>
    public void ApplySnapshot(ReplaySnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshot.PrepareReplay();
        foreach (ReplayObject replayObject in _replayObjects)
        {
            if (snapshot.HasRecord(replayObject.Identity))
                snapshot.Replay(replayObject);
            else
                replayObject.GameObject.Active = false;
        }
    }

    public void UpdateReplay(float ratio)
    {
        foreach (ReplayObject replayObject in _replayObjects)
            replayObject.OnReplayUpdate(ratio);
    }

    private void OnRecord(float deltaTime)
    {
        _timer.Tick(deltaTime);
        // At most one capture per frame; a slow frame still stamps the true clock.
        if (_capturedFrame < _timer.Frame)
        {
            _capturedFrame++;
            CaptureSnapshot(_timer.Timer);
        }
    }

    private void OnReplay(float deltaTime)
    {
        ReplayTape tape = _tape!;
        _timer.Tick(deltaTime);
        while (_targetFrameTimeStamp <= _timer.Timer)
        {
            _targetFrame++;
            if (_targetFrame >= tape.FrameCount)
            {
                // Restored first, so the last pose is set with the normal drivers back on.
                StopReplay();
                UpdateReplay(1);
                return;
            }
            _currentFrameTimeStamp = _targetFrameTimeStamp;
            ReplaySnapshot target = tape.GetSnapshot(_targetFrame);
            _targetFrameTimeStamp = target.TimeStamp;
            ApplySnapshot(target);
        }
        float span = _targetFrameTimeStamp - _currentFrameTimeStamp;
        float ratio = span > 0 ? (_timer.Timer - _currentFrameTimeStamp) / span : 1;
        UpdateReplay(ratio);
        OnReplayTick?.Invoke(_timer.Timer);
    }
}
