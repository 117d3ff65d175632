using System.Numerics;
using Vector3 = System.Numerics.Vector3;
using Vector4 = System.Numerics.Vector4;
using Quaternion = System.Numerics.Quaternion;
using Client.App;
using Client.Match.View;
using IM;
using Platform;
using AudioClip = Platform.Audio.AudioClip;

namespace Client.Fx;

/// <summary>How an effect item ends.</summary>
public enum CtrlType
{
    /// <summary>Never by itself: its owner recycles it.</summary>
    None = 0,
    /// <summary>The kind decides.</summary>
    Self = 1,
    /// <summary>Its clock reaches the configured end time.</summary>
    Time = 2,
    /// <summary>The ball leaves its flight states.</summary>
    Ball = 3,
    /// <summary>Its owner sets <see cref="EffectItem.ToStop"/>.</summary>
    ExternalCtrl = 4,
}

/// <summary>
/// One pooled running effect. An owner takes it from the effect pool, sets its control type, plays it, updates it
/// each frame while <see cref="IsAlive"/> and gives it back. Derived classes add what their kind does.
/// </summary>
public abstract class EffectItem
{
    public const string NO_WAY_TO_STOP = "there is no way to stop effect:{0}";
    public const string UPDATE_AFTER_END = "effect:{0} is end";

    private static int sLastId;

    protected MatchView? mMatchView;
    protected GameObject? mEffectObject;
    protected AudioClip? mAudioClip;
    protected GameObject? mMountObject;
    protected Vector3 mMountPosOffset;
    protected Vector3 mMountRotate;
    protected GameObject? mPlayerTran;
    protected bool mIsMirror;
    protected bool mOnFloor;
    protected float mScale = 1;
    protected bool mIsBlind;
    protected float mCurrentTime;
    protected bool mAtEnd;
    protected float mMfTimeFromEnd;
    protected float mStartTime;
    protected float mEndTime;
    protected BallState mBallState;

    /// <summary>The player the item plays for: the one it is mounted on, else the ball's holder or shooter.</summary>
    protected IM.Player? mOwner;

    protected EffectItem() => ID = Interlocked.Increment(ref sLastId);

    /// <summary>Unique per item object, never changes.</summary>
    public int ID { get; }

    public BaseData? Data { get; private set; }

    public float StartTime => mStartTime;

    public float EndTime => mEndTime;

    public GameObject? EffectObject => mEffectObject;

    public CtrlType Ctrltype { get; set; }

    public bool ToStop { get; set; }

    public float CurrentTime => mCurrentTime;

    public BallState BallState => mBallState;

    public bool Alive => IsAlive();

    /// <summary>The kind's name in messages; the source name for items that have one.</summary>
    protected virtual string DisplayName => GetType().Name;

    public virtual void Reset()
    {
        Data = null;
        mAudioClip = null;
        mMountObject = null;
        mEffectObject = null;
        mMountPosOffset = Vector3.Zero;
        mCurrentTime = 0;
        mMfTimeFromEnd = 0;
        mStartTime = 0;
        mEndTime = 0;
        mAtEnd = false;
        mIsMirror = false;
        mOnFloor = false;
        mIsBlind = false;
        mBallState = BallState.None;
        mScale = 1;
        mOwner = null;
    }

    public void Initialize(MatchView? matchView, IM.Ball? ball, IEffectObjectPool? spawnPool,
        IReadOnlyDictionary<string, AudioClip>? audioClips, BaseData data, GameObject? mount, GameObject? player,
        float scale, bool isMirror, bool onFloor)
    {
        ArgumentNullException.ThrowIfNull(data);
        mMatchView = matchView;
        Data = data;
        mStartTime = data.StartTime;
        mEndTime = data.EndTime;
        mPlayerTran = player;
        mIsMirror = isMirror;
        mOnFloor = onFloor;
        mScale = scale;
        ToStop = false;
        if (ball != null) mBallState = ball.State;
        mOwner = PlayerOf(matchView, player) ?? ball?.Owner ?? ball?.ShootCtx.Shooter;
        mIsBlind = data is EffectData { IsBind: true } && data.SourceType == SourceType.Particle;
        mMountObject = mount;
        InitializeRes(data, spawnPool, audioClips, mount ?? player);
    }

    private static IM.Player? PlayerOf(MatchView? matchView, GameObject? transform)
    {
        if (matchView == null || transform == null)
            return null;
        for (int i = 0; i < matchView.Match.Players.Count; i++)
        {
            if (matchView.PlayerView(i) is { } view && ReferenceEquals(view.Transform, transform))
                return matchView.Match.Players[i];
        }
        return null;
    }

    protected virtual void InitializeRes(BaseData data, IEffectObjectPool? spawnPool, IReadOnlyDictionary<string, AudioClip>? audioClips, GameObject? target) { }

    public virtual void Play() { }

    public virtual bool IsAliveBySelf() => true;

    public virtual bool IsAliveByTime()
    {
        if (mStartTime < mEndTime) return mCurrentTime < mEndTime;
        Logs.Effect.Error(NO_WAY_TO_STOP, DisplayName);
        return true;
    }

    public bool IsAlive()
    {
        switch (Ctrltype)
        {
            case CtrlType.ExternalCtrl: return !ToStop;
            case CtrlType.Self: return IsAliveBySelf();
        }
        if (!mAtEnd)
        {
            switch (Ctrltype)
            {
                case CtrlType.Time: mAtEnd = !IsAliveByTime(); break;
                case CtrlType.Ball: mAtEnd = mBallState is not (BallState.Shooting or BallState.Rebounding or BallState.Losing); break;
                default: return true;
            }
            if (!mAtEnd) return true;
        }
        float delay = Data?.DelayTime ?? 0;
        return delay > 0 && mMfTimeFromEnd < delay;
    }

    public virtual void Update(float deltaTime)
    {
        if (!IsAlive())
        {
            EngineLog.LogError(string.Format(UPDATE_AFTER_END, mEffectObject?.Name ?? DisplayName));
            return;
        }
        mCurrentTime += deltaTime;
        if (mAtEnd) mMfTimeFromEnd += deltaTime;
        if (mIsBlind) UpdatePosition();
    }

    public void UpdateBallState(BallState state) => mBallState = state;

    /// <summary>Places the object at its mount, offset in the player's frame and facing the player's way.</summary>
    public virtual void UpdatePosition()
    {
        if (mEffectObject == null) return;
        Vector3 basePos = mMountObject?.Position ?? mPlayerTran?.Position ?? Vector3.Zero;
        if (mOnFloor) basePos.Y = 0;
        Vector3 offset = mPlayerTran != null ? Vector3.Transform(mMountPosOffset, mPlayerTran.Rotation) : mMountPosOffset;
        mEffectObject.Position = basePos + offset;
        if (mPlayerTran != null)
        {
            Vector3 r = mMountRotate * (MathF.PI / 180f);
            mEffectObject.Rotation = mPlayerTran.Rotation * Quaternion.CreateFromYawPitchRoll(r.Y, r.X, r.Z);
        }
    }

    public virtual void Recycle(IEffectObjectPool? spawnPool) { }
}

/// <summary>Picks the control type of an item.</summary>
public interface IEffectCtrl
{
    CtrlType InitCtrlType(EffectItem item);
}

/// <summary>How an item ends by its kind.</summary>
public sealed class NormalEffectCtrl : IEffectCtrl
{
    public CtrlType InitCtrlType(EffectItem item) => item.Data?.SourceType switch
    {
        SourceType.Particle => item is ParticleEffect particle ? particle.NormalCtrlType() : CtrlType.Self,
        SourceType.Audio or SourceType.ShakeCamera or SourceType.Vibrate or SourceType.BasketAnim or SourceType.ZoomCamera => CtrlType.Self,
        _ => CtrlType.Time,
    };
}

/// <summary>Buff items with an empty time window last until the buff ends.</summary>
public sealed class BuffEffectCtrl(NormalEffectCtrl normal) : IEffectCtrl
{
    public CtrlType InitCtrlType(EffectItem item) =>
        item.StartTime >= item.EndTime ? CtrlType.ExternalCtrl : normal.InitCtrlType(item);
}

public static class EffectCtrlFactory
{
    private static readonly NormalEffectCtrl NORMAL = new();
    private static readonly BuffEffectCtrl BUFF = new(NORMAL);

    public static void SetNormalCtrl(EffectItem item) => item.Ctrltype = NORMAL.InitCtrlType(item);

    public static void SetCtrlBuff(EffectItem item) => item.Ctrltype = BUFF.InitCtrlType(item);
}
