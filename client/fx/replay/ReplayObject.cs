using Platform;

namespace Client.Fx;

/// <summary>
/// Marks a scene object for recording: writes its own active flag and, while it is or has just been active, the
/// records of its replay behaviours. During playback its visibility follows the recording one applied snapshot late,
/// and it gets its pre-replay active flag back when playback stops. Only the object's own flag is meant, not its
/// activity in the hierarchy.
/// </summary>
public sealed class ReplayObject : Component, IReplaySerialize
{
    private ReplayIdentity mIdentity = new();
    private ReplayBehaviour[] mReplayComponents = [];
    private bool mTargetStateActive = true;
    private bool mActiveCache;
    private bool mLastStateActive;

    public ushort Identity
    {
        get => mIdentity.Identity;
        set => mIdentity = new ReplayIdentity(value);
    }

    public IReadOnlyList<ReplayBehaviour> Behaviours => mReplayComponents;

    /// <summary>Collects the object's replay behaviours in component order; needed before the first capture.</summary>
    public void LoadComponents()
    {
        var found = new List<ReplayBehaviour>();
        foreach (Component component in GameObject.Components)
        {
            if (component is ReplayBehaviour behaviour && !behaviour.IsDestroyed)
                found.Add(behaviour);
        }
        mReplayComponents = [.. found];
    }

    public void OnStartRecord() => mLastStateActive = true;

    public void OnStartReplay()
    {
        mActiveCache = GameObject.Active;
        foreach (ReplayBehaviour behaviour in mReplayComponents)
            behaviour.OnStartReplay();
    }

    public void OnStopReplay()
    {
        GameObject.Active = mActiveCache;
        foreach (ReplayBehaviour behaviour in mReplayComponents)
            behaviour.OnStopReplay();
    }

    public void OnReplayUpdate(float ratio)
    {
        foreach (ReplayBehaviour behaviour in mReplayComponents)
            behaviour.OnReplayUpdate(ratio);
    }

    public void OnReplaySerialize(ReplaySnapshot snapshot)
    {
        bool active = GameObject.Active;
        // One that has just gone inactive writes its behaviours once more, so playback ends on its last pose.
        bool data = mLastStateActive || active;
        snapshot.Write(active);
        snapshot.Write(data);
        if (data)
        {
            foreach (ReplayBehaviour behaviour in mReplayComponents)
                snapshot.Record(behaviour);
        }
        mLastStateActive = active;
    }

    public void OnReplayDeserialize(ReplaySnapshot snapshot)
    {
        if (GameObject.Active != mTargetStateActive)
            GameObject.Active = mTargetStateActive;
        mTargetStateActive = snapshot.ReadBool();
        bool data = snapshot.ReadBool();
        if (data)
        {
            foreach (ReplayBehaviour behaviour in mReplayComponents)
                snapshot.Replay(behaviour);
        }
        mLastStateActive = mTargetStateActive;
    }

    // A copy is another recorded object: its own identity, its own behaviours once loaded.
    protected override Component Clone()
    {
        var copy = (ReplayObject)base.Clone();
        copy.mIdentity = new ReplayIdentity();
        copy.mReplayComponents = [];
        return copy;
    }
}
