using System.Numerics;
using Platform;

namespace Client.Fx;

/// <summary>
/// One recorded aspect of a <see cref="ReplayObject"/>'s scene object. During playback it keeps the values of the
/// last two applied snapshots and blends between them by the manager's ratio.
/// </summary>
public abstract class ReplayBehaviour : Component, IReplaySerialize
{
    private ReplayIdentity mIdentity = new();

    public ushort Identity
    {
        get => mIdentity.Identity;
        set => mIdentity = new ReplayIdentity(value);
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
        copy.mIdentity = new ReplayIdentity();
        return copy;
    }
}

/// <summary>A transform's world pose; playback starts on the first applied pose without a blend.</summary>
public sealed class ReplayTransform : ReplayBehaviour
{
    private Vector3 mPrevPosition;
    private Vector3 mTargetPosition;
    private Quaternion mPrevRotation = Quaternion.Identity;
    private Quaternion mTargetRotation = Quaternion.Identity;
    private bool mFirstFrame;

    public override void OnReplaySerialize(ReplaySnapshot snapshot)
    {
        snapshot.Write(GameObject.Position);
        snapshot.Write(GameObject.Rotation);
    }

    public override void OnStartReplay() => mFirstFrame = true;

    public override void OnReplayDeserialize(ReplaySnapshot snapshot)
    {
        mPrevPosition = mTargetPosition;
        mPrevRotation = mTargetRotation;
        mTargetPosition = snapshot.ReadVector3();
        mTargetRotation = snapshot.ReadQuaternion();
        if (mFirstFrame)
        {
            mPrevPosition = mTargetPosition;
            mPrevRotation = mTargetRotation;
            mFirstFrame = false;
        }
    }

    public override void OnReplayUpdate(float ratio)
    {
        GameObject.Position = Lerp(mPrevPosition, mTargetPosition, ratio);
        GameObject.Rotation = Lerp(mPrevRotation, mTargetRotation, ratio);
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
        public Vector3 PrevPosition;
        public Vector3 TargetPosition;
        public Quaternion PrevRotation;
        public Quaternion TargetRotation;
    }

    private IReplayAnimator? mAnimator;
    private GameObject[]? mBones;
    private BoneInfo[] mBoneInfos = [];
    private List<ISkinnedBones> mMeshRenderers = [];

    public List<ISkinnedBones> MeshRenderers
    {
        get => mMeshRenderers;
        set => mMeshRenderers = value ?? [];
    }

    public IReadOnlyList<GameObject> Bones => mBones ?? [];

    protected override void Awake() => mAnimator = GameObject.GetComponent<IReplayAnimator>();

    public override void OnReplaySerialize(ReplaySnapshot snapshot)
    {
        if (mBones == null)
        {
            var bones = new List<GameObject>();
            foreach (ISkinnedBones renderer in mMeshRenderers)
            {
                if (renderer == null)
                    throw new InvalidOperationException($"'{GameObject.Name}': a rig renderer entry is empty");
                bones.AddRange(renderer.Bones);
            }
            mBones = [.. bones];
            mBoneInfos = new BoneInfo[mBones.Length];
        }
        foreach (GameObject bone in mBones)
        {
            snapshot.Write(bone.LocalPosition);
            snapshot.Write(bone.LocalRotation);
        }
    }

    public override void OnReplayDeserialize(ReplaySnapshot snapshot)
    {
        for (int i = 0; i < mBoneInfos.Length; i++)
        {
            ref BoneInfo info = ref mBoneInfos[i];
            info.PrevPosition = info.TargetPosition;
            info.PrevRotation = info.TargetRotation;
            info.TargetPosition = snapshot.ReadVector3();
            info.TargetRotation = snapshot.ReadQuaternion();
        }
    }

    public override void OnReplayUpdate(float ratio)
    {
        if (mBones == null)
            return;
        for (int i = 0; i < mBones.Length; i++)
        {
            BoneInfo info = mBoneInfos[i];
            mBones[i].LocalPosition = Lerp(info.PrevPosition, info.TargetPosition, ratio);
            mBones[i].LocalRotation = Lerp(info.PrevRotation, info.TargetRotation, ratio);
        }
    }

    public override void OnStartReplay()
    {
        if (mAnimator != null)
            mAnimator.Enabled = false;
        // The first interval blends from the pose the bones show now.
        if (mBones == null)
            return;
        for (int i = 0; i < mBones.Length; i++)
        {
            ref BoneInfo info = ref mBoneInfos[i];
            info.PrevPosition = info.TargetPosition = mBones[i].LocalPosition;
            info.PrevRotation = info.TargetRotation = mBones[i].LocalRotation;
        }
    }

    public override void OnStopReplay()
    {
        if (mAnimator != null)
            mAnimator.Enabled = true;
    }

    protected override Component Clone()
    {
        var copy = (ReplayRig)base.Clone();
        copy.mAnimator = null;
        copy.mBones = null;
        copy.mBoneInfos = [];
        copy.mMeshRenderers = [.. mMeshRenderers];
        return copy;
    }
}

/// <summary>
/// The playback times of particle systems, re-simulated from a restart at every playback frame. A system that was
/// stopped when playback started is stopped again when it ends.
/// </summary>
public sealed class ReplayParticle : ReplayBehaviour
{
    private List<IReplayParticleSystem> mParticles = [];
    private float[] mPrevTimes = [];
    private float[] mTargetTimes = [];
    private bool[] mStopped = [];

    public List<IReplayParticleSystem> Particles
    {
        get => mParticles;
        set => mParticles = value ?? [];
    }

    public override void OnReplaySerialize(ReplaySnapshot snapshot)
    {
        foreach (IReplayParticleSystem system in mParticles)
            snapshot.Write(system.IsPlaying ? system.Time : system.Duration);
    }

    public override void OnStartReplay()
    {
        int count = mParticles.Count;
        if (mPrevTimes.Length != count)
        {
            mPrevTimes = new float[count];
            mTargetTimes = new float[count];
            mStopped = new bool[count];
        }
        Array.Clear(mPrevTimes);
        Array.Clear(mTargetTimes);
        for (int i = 0; i < count; i++)
            mStopped[i] = mParticles[i].IsStopped;
    }

    public override void OnReplayDeserialize(ReplaySnapshot snapshot)
    {
        (mPrevTimes, mTargetTimes) = (mTargetTimes, mPrevTimes);
        for (int i = 0; i < mTargetTimes.Length; i++)
            mTargetTimes[i] = snapshot.ReadFloat();
    }

    public override void OnReplayUpdate(float ratio)
    {
        int count = Math.Min(mParticles.Count, mTargetTimes.Length);
        for (int i = 0; i < count; i++)
            mParticles[i].SimulateFromRestart(Lerp(mPrevTimes[i], mTargetTimes[i], ratio));
    }

    public override void OnStopReplay()
    {
        int count = Math.Min(mParticles.Count, mStopped.Length);
        for (int i = 0; i < count; i++)
        {
            if (mStopped[i])
                mParticles[i].Stop();
        }
    }

    protected override Component Clone()
    {
        var copy = (ReplayParticle)base.Clone();
        copy.mParticles = [.. mParticles];
        copy.mPrevTimes = [];
        copy.mTargetTimes = [];
        copy.mStopped = [];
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
        public int LastHash;
        public int TargetHash;
        public float LastNormalizedTime;
        public float TargetNormalizedTime;
    }

    private IReplayAnimator? mAnimator;
    private bool mRecordAllLayers;
    private LayerInfo[] mLayerInfos = [];

    public bool RecordAllLayers
    {
        get => mRecordAllLayers;
        set => mRecordAllLayers = value;
    }

    public IReadOnlyList<LayerInfo> Layers => mLayerInfos;

    protected override void Awake() => mAnimator = GameObject.GetComponent<IReplayAnimator>();

    public override void OnReplaySerialize(ReplaySnapshot snapshot)
    {
        if (mAnimator == null)
        {
            snapshot.Write(0);
            return;
        }
        int count = mRecordAllLayers ? mAnimator.LayerCount : 1;
        snapshot.Write(count);
        for (int layer = 0; layer < count; layer++)
        {
            snapshot.Write(mAnimator.GetCurrentStateHash(layer));
            snapshot.Write(mAnimator.GetCurrentNormalizedTime(layer));
        }
    }

    public override void OnReplayDeserialize(ReplaySnapshot snapshot)
    {
        int count = snapshot.ReadInt();
        if (count < 0)
            throw new InvalidDataException($"'{GameObject.Name}': a recorded layer count of {count}");
        // More layers than at the first apply: grow and keep the ones already held.
        if (count > mLayerInfos.Length)
            Array.Resize(ref mLayerInfos, count);
        for (int i = 0; i < count; i++)
        {
            ref LayerInfo info = ref mLayerInfos[i];
            info.LastHash = info.TargetHash;
            info.LastNormalizedTime = info.TargetNormalizedTime;
            info.TargetHash = snapshot.ReadInt();
            info.TargetNormalizedTime = snapshot.ReadFloat();
        }
    }

    public override void OnReplayUpdate(float ratio)
    {
        if (mAnimator == null)
            return;
        for (int i = 0; i < mLayerInfos.Length; i++)
        {
            LayerInfo info = mLayerInfos[i];
            float time = info.LastHash == info.TargetHash
                ? Lerp(info.LastNormalizedTime, info.TargetNormalizedTime, ratio)
                : info.TargetNormalizedTime;
            mAnimator.Play(info.TargetHash, i, time);
        }
    }

    protected override Component Clone()
    {
        var copy = (ReplayAnimator)base.Clone();
        copy.mAnimator = null;
        copy.mLayerInfos = [];
        return copy;
    }
}
