namespace Client.Fx;

/// <summary>
/// Rolling list of snapshots, oldest first. With a positive <see cref="MaxLength"/> the oldest snapshot is dropped
/// (back to its pool) once the span exceeds it, so the tape holds at most that length plus one capture spacing.
/// </summary>
public sealed class ReplayTape
{
    private readonly List<ReplaySnapshot> mSnapshotList = [];
    private float mLatestTimeStamp = -1;

    /// <summary>Seconds kept; 0 or less keeps every snapshot.</summary>
    public float MaxLength { get; set; }

    public int FrameCount => mSnapshotList.Count;

    /// <summary>Seconds from the oldest snapshot to the latest; 0 when empty.</summary>
    public float RecordedLength => mSnapshotList.Count == 0 ? 0 : mLatestTimeStamp - mSnapshotList[0].TimeStamp;

    /// <summary>A pooled snapshot prepared for recording at <paramref name="timeStamp"/>, appended to the tape.</summary>
    public ReplaySnapshot NewSnapshot(float timeStamp)
    {
        mLatestTimeStamp = timeStamp;
        ReplaySnapshot snapshot = ReplaySnapshot.GetPooled();
        snapshot.PrepareRecording(timeStamp);
        mSnapshotList.Add(snapshot);
        // One drop per capture is enough: captures come one at a time.
        if (MaxLength > 0 && mLatestTimeStamp - mSnapshotList[0].TimeStamp > MaxLength)
        {
            ReplaySnapshot oldest = mSnapshotList[0];
            mSnapshotList.RemoveAt(0);
            oldest.Dispose();
        }
        return snapshot;
    }

    public ReplaySnapshot GetSnapshot(int frame) => mSnapshotList[frame];

    /// <summary>Room for <paramref name="frames"/> snapshots, so recording them does not grow the list.</summary>
    public void Reserve(int frames) => mSnapshotList.EnsureCapacity(frames);

    /// <summary>The first frame at least <paramref name="delayTime"/> after the oldest one; 0 when there is none.</summary>
    public int GetFrameByTime(float delayTime)
    {
        if (mSnapshotList.Count == 0)
            return 0;
        float oldest = mSnapshotList[0].TimeStamp;
        for (int i = 0; i < mSnapshotList.Count; i++)
        {
            if (mSnapshotList[i].TimeStamp - oldest >= delayTime)
                return i;
        }
        return 0;
    }

    public void Clear()
    {
        mLatestTimeStamp = -1;
        foreach (ReplaySnapshot snapshot in mSnapshotList)
            snapshot.Dispose();
        mSnapshotList.Clear();
    }
}
