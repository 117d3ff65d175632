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
    private ReplayIdentity _identity = new();
    private ReplayBehaviour[] _replayComponents = [];
    private bool _targetStateActive = true;
    private bool _activeCache;
    private bool _lastStateActive;

    public ushort Identity
    {
        get => _identity.Identity;
        set => _identity = new ReplayIdentity(value);
    }

    public IReadOnlyList<ReplayBehaviour> Behaviours => _replayComponents;

    /// <summary>Collects the object's replay behaviours in component order; needed before the first capture.</summary>
    public void LoadComponents()
    {
        var found = new List<ReplayBehaviour>();
        foreach (Component component in GameObject.Components)
        {
            if (component is ReplayBehaviour behaviour && !behaviour.IsDestroyed)
                found.Add(behaviour);
        }
        _replayComponents = [.. found];
    }

    public void OnStartRecord() => _lastStateActive = true;

    public void OnStartReplay()
    {
        _activeCache = GameObject.Active;
        foreach (ReplayBehaviour behaviour in _replayComponents)
            behaviour.OnStartReplay();
    }

    public void OnStopReplay()
    {
        GameObject.Active = _activeCache;
        foreach (ReplayBehaviour behaviour in _replayComponents)
            behaviour.OnStopReplay();
    }

    public void OnReplayUpdate(float ratio)
    {
        foreach (ReplayBehaviour behaviour in _replayComponents)
            behaviour.OnReplayUpdate(ratio);
    }

    public void OnReplaySerialize(ReplaySnapshot snapshot)
    {
        bool active = GameObject.Active;
        // One that has just gone inactive writes its behaviours once more, so playback ends on its last pose.
        bool data = _lastStateActive || active;
        snapshot.Write(active);
        snapshot.Write(data);
        if (data)
        {
            foreach (ReplayBehaviour behaviour in _replayComponents)
                snapshot.Record(behaviour);
        }
        _lastStateActive = active;
    }

    public void OnReplayDeserialize(ReplaySnapshot snapshot)
    {
        if (GameObject.Active != _targetStateActive)
            GameObject.Active = _targetStateActive;
        _targetStateActive = snapshot.ReadBool();
        bool data = snapshot.ReadBool();
        if (data)
        {
            foreach (ReplayBehaviour behaviour in _replayComponents)
                snapshot.Replay(behaviour);
        }
        _lastStateActive = _targetStateActive;
    }

    // A copy is another recorded object: its own identity, its own behaviours once loaded.
    protected override Component Clone()
    {
        var copy = (ReplayObject)base.Clone();
        copy._identity = new ReplayIdentity();
        copy._replayComponents = [];
        return copy;
    }
}
