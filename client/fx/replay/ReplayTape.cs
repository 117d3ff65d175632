namespace Client.Fx;

/// <summary>
/// Rolling list of snapshots, oldest first. With a positive <see cref="MaxLength"/> the oldest snapshot is dropped
/// (back to its pool) once the span exceeds it, so the tape holds at most that length plus one capture spacing.
/// </summary>
public sealed class ReplayTape
{
    private readonly List<ReplaySnapshot> _snapshotList = [];
    private float _latestTimeStamp = -1;

    /// <summary>Seconds kept; 0 or less keeps every snapshot.</summary>
    public float MaxLength { get; set; }

    public int FrameCount => _snapshotList.Count;

    /// <summary>Seconds from the oldest snapshot to the latest; 0 when empty.</summary>
    public float RecordedLength => _snapshotList.Count == 0 ? 0 : _latestTimeStamp - _snapshotList[0].TimeStamp;

    /// <summary>A pooled snapshot prepared for recording at <paramref name="timeStamp"/>, appended to the tape.</summary>
    public ReplaySnapshot NewSnapshot(float timeStamp)
    {
        _latestTimeStamp = timeStamp;
        ReplaySnapshot snapshot = ReplaySnapshot.GetPooled();
        snapshot.PrepareRecording(timeStamp);
        _snapshotList.Add(snapshot);
        // One drop per capture is enough: captures come one at a time.
        if (MaxLength > 0 && _latestTimeStamp - _snapshotList[0].TimeStamp > MaxLength)
        {
            ReplaySnapshot oldest = _snapshotList[0];
            _snapshotList.RemoveAt(0);
            oldest.Dispose();
        }
        return snapshot;
    }

    public ReplaySnapshot GetSnapshot(int frame) => _snapshotList[frame];

    /// <summary>Room for <paramref name="frames"/> snapshots, so recording them does not grow the list.</summary>
    public void Reserve(int frames) => _snapshotList.EnsureCapacity(frames);

    /// <summary>The first frame at least <paramref name="delayTime"/> after the oldest one; 0 when there is none.</summary>
    public int GetFrameByTime(float delayTime)
    {
        if (_snapshotList.Count == 0)
            return 0;
        float oldest = _snapshotList[0].TimeStamp;
        for (int i = 0; i < _snapshotList.Count; i++)
        {
            if (_snapshotList[i].TimeStamp - oldest >= delayTime)
                return i;
        }
        return 0;
    }

    public void Clear()
    {
        _latestTimeStamp = -1;
        foreach (ReplaySnapshot snapshot in _snapshotList)
            snapshot.Dispose();
        _snapshotList.Clear();
    }
}
