using System.Numerics;
using Platform;

namespace Client.Fx;

/// <summary>
/// One recorded aspect of a <see cref="ReplayObject"/>'s scene object. During playback it keeps the values of the
/// last two applied snapshots and blends between them by the manager's ratio.
/// </summary>
public abstract class ReplayBehaviour : Component, IReplaySerialize
{
    private ReplayIdentity _identity = new();

    public ushort Identity
    {
        get => _identity.Identity;
        set => _identity = new ReplayIdentity(value);
    }

    public abstract void OnReplaySerialize(ReplaySnapshot snapshot);

    public abstract void OnReplayDeserialize(ReplaySnapshot snapshot);

    public abstract void OnReplayUpdate(float ratio);

    public virtual void OnStartReplay()
    {
    }

    public virtual void OnStopReplay()
    {
    }

    /// <summary>Linear interpolation with the ratio clamped to [0, 1].</summary>
    public static float Lerp(float from, float to, float ratio) => from + (to - from) * Math.Clamp(ratio, 0f, 1f);

    public static Vector3 Lerp(Vector3 from, Vector3 to, float ratio) => Vector3.Lerp(from, to, Math.Clamp(ratio, 0f, 1f));

    /// <summary>Normalised linear interpolation along the shorter arc, the ratio clamped to [0, 1].</summary>
    public static Quaternion Lerp(Quaternion from, Quaternion to, float ratio)
    {
        // A zero quaternion is no rotation to blend from (its normalised blend would be NaN).
        if (from.LengthSquared() < 1e-12f)
            return to;
        if (to.LengthSquared() < 1e-12f)
            return from;
        return Quaternion.Lerp(from, to, float.IsNaN(ratio) ? 1f : Math.Clamp(ratio, 0f, 1f));
    }

    // A copy records under its own identity.
    protected override Component Clone()
    {
        var copy = (ReplayBehaviour)base.Clone();
        copy._identity = new ReplayIdentity();
        return copy;
    }
}

/// <summary>A transform's world pose; playback starts on the first applied pose without a blend.</summary>
public sealed class ReplayTransform : ReplayBehaviour
{
    private Vector3 _prevPosition;
    private Vector3 _targetPosition;
    private Quaternion _prevRotation = Quaternion.Identity;
    private Quaternion _targetRotation = Quaternion.Identity;
    private bool _firstFrame;

    public override void OnReplaySerialize(ReplaySnapshot snapshot)
    {
        snapshot.Write(GameObject.Position);
        snapshot.Write(GameObject.Rotation);
    }

    public override void OnStartReplay() => _firstFrame = true;

    public override void OnReplayDeserialize(ReplaySnapshot snapshot)
    {
        _prevPosition = _targetPosition;
        _prevRotation = _targetRotation;
        _targetPosition = snapshot.ReadVector3();
        _targetRotation = snapshot.ReadQuaternion();
        if (_firstFrame)
        {
            _prevPosition = _targetPosition;
            _prevRotation = _targetRotation;
            _firstFrame = false;
        }
    }

    public override void OnReplayUpdate(float ratio)
    {
        GameObject.Position = Lerp(_prevPosition, _targetPosition, ratio);
        GameObject.Rotation = Lerp(_prevRotation, _targetRotation, ratio);
    }
}

/// <summary>The bones a skinned renderer deforms, in its own order.</summary>
public interface ISkinnedBones
{
    IReadOnlyList<GameObject> Bones { get; }
}

/// <summary>What playback needs of an animator: its switch, its layers' current states, and playing a state at a
/// time. The rig and animator behaviours take the first one on their own scene object when they wake.</summary>
public interface IReplayAnimator
{
    bool Enabled { get; set; }

    int LayerCount { get; }

    /// <summary>Full-path hash of the layer's current state.</summary>
    int GetCurrentStateHash(int layer);

    float GetCurrentNormalizedTime(int layer);

    void Play(int stateHash, int layer, float normalizedTime);
}

/// <summary>What playback needs of a particle system.</summary>
public interface IReplayParticleSystem
{
    bool IsPlaying { get; }

    bool IsStopped { get; }

    /// <summary>Seconds played.</summary>
    float Time { get; }

    /// <summary>The main module's duration, seconds.</summary>
    float Duration { get; }

    /// <summary>Runs the system (and its child systems) from a restart up to <paramref name="time"/> seconds.</summary>
    void SimulateFromRestart(float time);

    void Stop();
}

/// <summary>
/// The local poses of a skinned rig's bones, renderer by renderer. The bone list is built at the first capture and
/// kept; the object's animator is switched off during playback so that it does not move the bones.
/// </summary>
public sealed class ReplayRig : ReplayBehaviour
{
    public struct BoneInfo
    {
        public Vector3 prevPosition;
        public Vector3 targetPosition;
        public Quaternion prevRotation;
        public Quaternion targetRotation;
    }

    private IReplayAnimator? _animator;
    private GameObject[]? _bones;
    private BoneInfo[] _boneInfos = [];
    private List<ISkinnedBones> _meshRenderers = [];

    public List<ISkinnedBones> MeshRenderers
    {
        get => _meshRenderers;
        set => _meshRenderers = value ?? [];
    }

    public IReadOnlyList<GameObject> Bones => _bones ?? [];

    protected override void Awake() => _animator = GameObject.GetComponent<IReplayAnimator>();

    public override void OnReplaySerialize(ReplaySnapshot snapshot)
    {
        if (_bones == null)
        {
            var bones = new List<GameObject>();
            foreach (ISkinnedBones renderer in _meshRenderers)
            {
                if (renderer == null)
                    throw new InvalidOperationException($"'{GameObject.Name}': a rig renderer entry is empty");
                bones.AddRange(renderer.Bones);
            }
            _bones = [.. bones];
            _boneInfos = new BoneInfo[_bones.Length];
        }
        foreach (GameObject bone in _bones)
        {
            snapshot.Write(bone.LocalPosition);
            snapshot.Write(bone.LocalRotation);
        }
    }

    public override void OnReplayDeserialize(ReplaySnapshot snapshot)
    {
        for (int i = 0; i < _boneInfos.Length; i++)
        {
            ref BoneInfo info = ref _boneInfos[i];
            info.prevPosition = info.targetPosition;
            info.prevRotation = info.targetRotation;
            info.targetPosition = snapshot.ReadVector3();
            info.targetRotation = snapshot.ReadQuaternion();
        }
    }

    public override void OnReplayUpdate(float ratio)
    {
        if (_bones == null)
            return;
        for (int i = 0; i < _bones.Length; i++)
        {
            BoneInfo info = _boneInfos[i];
            _bones[i].LocalPosition = Lerp(info.prevPosition, info.targetPosition, ratio);
            _bones[i].LocalRotation = Lerp(info.prevRotation, info.targetRotation, ratio);
        }
    }

    public override void OnStartReplay()
    {
        if (_animator != null)
            _animator.Enabled = false;
        // The first interval blends from the pose the bones show now.
        if (_bones == null)
            return;
        for (int i = 0; i < _bones.Length; i++)
        {
            ref BoneInfo info = ref _boneInfos[i];
            info.prevPosition = info.targetPosition = _bones[i].LocalPosition;
            info.prevRotation = info.targetRotation = _bones[i].LocalRotation;
        }
    }

    public override void OnStopReplay()
    {
        if (_animator != null)
            _animator.Enabled = true;
    }

    protected override Component Clone()
    {
        var copy = (ReplayRig)base.Clone();
        copy._animator = null;
        copy._bones = null;
        copy._boneInfos = [];
        copy._meshRenderers = [.. _meshRenderers];
        return copy;
    }
}

/// <summary>
/// The playback times of particle systems, re-simulated from a restart at every playback frame. A system that was
/// stopped when playback started is stopped again when it ends.
/// </summary>
public sealed class ReplayParticle : ReplayBehaviour
{
    private List<IReplayParticleSystem> _particles = [];
    private float[] _prevTimes = [];
    private float[] _targetTimes = [];
    private bool[] _stopped = [];

    public List<IReplayParticleSystem> Particles
    {
        get => _particles;
        set => _particles = value ?? [];
    }

    public override void OnReplaySerialize(ReplaySnapshot snapshot)
    {
        foreach (IReplayParticleSystem system in _particles)
            snapshot.Write(system.IsPlaying ? system.Time : system.Duration);
    }

    public override void OnStartReplay()
    {
        int count = _particles.Count;
        if (_prevTimes.Length != count)
        {
            _prevTimes = new float[count];
            _targetTimes = new float[count];
            _stopped = new bool[count];
        }
        Array.Clear(_prevTimes);
        Array.Clear(_targetTimes);
        for (int i = 0; i < count; i++)
            _stopped[i] = _particles[i].IsStopped;
    }

    public override void OnReplayDeserialize(ReplaySnapshot snapshot)
    {
        (_prevTimes, _targetTimes) = (_targetTimes, _prevTimes);
        for (int i = 0; i < _targetTimes.Length; i++)
            _targetTimes[i] = snapshot.ReadFloat();
    }

    public override void OnReplayUpdate(float ratio)
    {
        int count = Math.Min(_particles.Count, _targetTimes.Length);
        for (int i = 0; i < count; i++)
            _particles[i].SimulateFromRestart(Lerp(_prevTimes[i], _targetTimes[i], ratio));
    }

    public override void OnStopReplay()
    {
        int count = Math.Min(_particles.Count, _stopped.Length);
        for (int i = 0; i < count; i++)
        {
            if (_stopped[i])
                _particles[i].Stop();
        }
    }

    protected override Component Clone()
    {
        var copy = (ReplayParticle)base.Clone();
        copy._particles = [.. _particles];
        copy._prevTimes = [];
        copy._targetTimes = [];
        copy._stopped = [];
        return copy;
    }
}

/// <summary>
/// The current state of an animator's layers (the first layer, or every layer). A layer that stays in one state
/// blends its time; one whose state changed jumps to the new state's recorded time.
/// </summary>
public sealed class ReplayAnimator : ReplayBehaviour
{
    public struct LayerInfo
    {
        public int lastHash;
        public int targetHash;
        public float lastNormalizedTime;
        public float targetNormalizedTime;
    }

    private IReplayAnimator? _animator;
    private bool _recordAllLayers;
    private LayerInfo[] _layerInfos = [];

    public bool RecordAllLayers
    {
        get => _recordAllLayers;
        set => _recordAllLayers = value;
    }

    public IReadOnlyList<LayerInfo> Layers => _layerInfos;

    protected override void Awake() => _animator = GameObject.GetComponent<IReplayAnimator>();

    public override void OnReplaySerialize(ReplaySnapshot snapshot)
    {
        if (_animator == null)
        {
            snapshot.Write(0);
            return;
        }
        int count = _recordAllLayers ? _animator.LayerCount : 1;
        snapshot.Write(count);
        for (int layer = 0; layer < count; layer++)
        {
            snapshot.Write(_animator.GetCurrentStateHash(layer));
            snapshot.Write(_animator.GetCurrentNormalizedTime(layer));
        }
    }

    public override void OnReplayDeserialize(ReplaySnapshot snapshot)
    {
        int count = snapshot.ReadInt();
        if (count < 0)
            throw new InvalidDataException($"'{GameObject.Name}': a recorded layer count of {count}");
        // More layers than at the first apply: grow and keep the ones already held.
        if (count > _layerInfos.Length)
            Array.Resize(ref _layerInfos, count);
        for (int i = 0; i < count; i++)
        {
            ref LayerInfo info = ref _layerInfos[i];
            info.lastHash = info.targetHash;
            info.lastNormalizedTime = info.targetNormalizedTime;
            info.targetHash = snapshot.ReadInt();
            info.targetNormalizedTime = snapshot.ReadFloat();
        }
    }

    public override void OnReplayUpdate(float ratio)
    {
        if (_animator == null)
            return;
        for (int i = 0; i < _layerInfos.Length; i++)
        {
            LayerInfo info = _layerInfos[i];
            float time = info.lastHash == info.targetHash
                ? Lerp(info.lastNormalizedTime, info.targetNormalizedTime, ratio)
                : info.targetNormalizedTime;
            _animator.Play(info.targetHash, i, time);
        }
    }

    protected override Component Clone()
    {
        var copy = (ReplayAnimator)base.Clone();
        copy._animator = null;
        copy._layerInfos = [];
        return copy;
    }
}
