using System.Numerics;
using Vector3 = System.Numerics.Vector3;
using Vector4 = System.Numerics.Vector4;
using Quaternion = System.Numerics.Quaternion;
using Client.App;
using Client.Match.View;
using IM;
using IM.Conv;
using Platform;
using Platform.Effects;
using Platform.Render;
using AudioClip = Platform.Audio.AudioClip;

namespace Client.Fx;

/// <summary>A pooled particle object at a mount point.</summary>
public class ParticleEffect : EffectItem
{
    // The instance's emitters, found once when it is lent, so playing and ageing it walks no tree.
    private readonly List<EffectParticles> mEmitters = new(4);

    protected override string DisplayName => (Data as EffectData)?.SourceName ?? base.DisplayName;

    protected override void InitializeRes(BaseData data, IEffectObjectPool? spawnPool, IReadOnlyDictionary<string, AudioClip>? audioClips, GameObject? target)
    {
        mEmitters.Clear();
        // An item from an event list has no object to show; it stays an empty item.
        if (data is not EffectData effect) return;
        mMountPosOffset = effect.OffsetPos;
        if (mIsMirror) mMountPosOffset.X = -mMountPosOffset.X;
        mMountRotate = effect.RotateEuler;
        if (mIsMirror) mMountRotate.Y = -mMountRotate.Y;
        mEffectObject = spawnPool?.Spawn(effect.SourceName);
        if (mEffectObject == null) return;
        CollectEmitters(mEffectObject, mEmitters);
        foreach (EffectParticles particles in mEmitters) particles.Scale = mScale;
    }

    public override void Play()
    {
        if (mEffectObject == null) return;
        UpdatePosition();
        mEffectObject.Active = true;
        // Pooled objects keep the last player's tint: every play sets its own.
        if (mOwner != null)
        {
            Vector3 tint = Client.View.PlayerView.GlowColor(mOwner.TeamCamp);
            foreach (EffectParticles particles in mEmitters) particles.SetTint(tint);
        }
        foreach (EffectParticles particles in mEmitters) particles.Play();
        RunReport.Add("effects", DisplayName);
    }

    public override bool IsAliveBySelf()
    {
        if (Ctrltype == CtrlType.Time) return true;
        if (mEffectObject == null) return false;
        foreach (EffectParticles particles in mEmitters)
            if (particles.IsAlive) return true;
        return false;
    }

    public override void Update(float deltaTime)
    {
        base.Update(deltaTime);
    }

    /// <summary>Ball-mounted items follow the ball's flight; looping objects end by time, one-shots by themselves.</summary>
    internal CtrlType NormalCtrlType()
    {
        if (Data is EffectData { MountPoint: MountPoint.Ball }) return CtrlType.Ball;
        foreach (EffectParticles particles in mEmitters)
            if (particles.Loop) return CtrlType.Time;
        return CtrlType.Self;
    }

    public override void Recycle(IEffectObjectPool? spawnPool)
    {
        if (mEffectObject == null) return;
        foreach (EffectParticles particles in mEmitters) particles.Clear();
        mEmitters.Clear();
        spawnPool?.Despawn(mEffectObject);
        mEffectObject = null;
    }

    private static void CollectEmitters(GameObject root, List<EffectParticles> into)
    {
        foreach (Component c in root.Components)
            if (c is EffectParticles p) into.Add(p);
        foreach (GameObject child in root.Children)
            CollectEmitters(child, into);
    }

    internal static IEnumerable<T> Components<T>(GameObject root) where T : class
    {
        foreach (Component c in root.Components)
            if (c is T t) yield return t;
        foreach (GameObject child in root.Children)
            foreach (T t in Components<T>(child))
                yield return t;
    }
}

/// <summary>Plays one clip; it lives until the clip has played through. The sound belongs to its channel.</summary>
public sealed class AudioEffect : EffectItem
{
    private bool mPlaying;
    private float mSoundPlayTime;
    private AudioData? mAudioData;

    /// <summary>Plays a clip; by default on the narration channel of the audio manager, when there is one.</summary>
    public static Action<AudioClip> PlayClip { get; set; } = clip =>
    {
        if (AudioManager.HasInstance) AudioManager.Instance.PlaySound(clip, (int)AudioChannelDef.MATCH_NARRATE);
    };

    protected override string DisplayName => mAudioData?.SourceName ?? base.DisplayName;

    public override void Reset()
    {
        base.Reset();
        mPlaying = false;
        mSoundPlayTime = 0;
        mAudioData = null;
    }

    protected override void InitializeRes(BaseData data, IEffectObjectPool? spawnPool, IReadOnlyDictionary<string, AudioClip>? audioClips, GameObject? target)
    {
        mAudioData = data as AudioData;
        if (mAudioData != null && audioClips != null && audioClips.TryGetValue(mAudioData.SourceName, out AudioClip? clip))
            mAudioClip = clip;
    }

    public override void Play()
    {
        mSoundPlayTime = 0;
        if (mAudioClip == null)
        {
            Logs.Effect.Error("audio effect: no clip {0}", mAudioData?.SourceName);
            return;
        }
        mPlaying = true;
        PlayClip(mAudioClip);
    }

    public override void Update(float deltaTime)
    {
        base.Update(deltaTime);
        if (mPlaying) mSoundPlayTime += deltaTime;
    }

    public override bool IsAliveBySelf() => mPlaying && mAudioClip != null && mSoundPlayTime <= mAudioClip.Length;
}

/// <summary>An item that does its work once, at play, and then ends.</summary>
public abstract class OneShotEffect : EffectItem
{
    protected bool mPlayed;

    public override void Reset()
    {
        base.Reset();
        mPlayed = false;
    }

    protected override void InitializeRes(BaseData data, IEffectObjectPool? spawnPool, IReadOnlyDictionary<string, AudioClip>? audioClips, GameObject? target) =>
        mPlayed = false;

    public override void Play()
    {
        Fire();
        mPlayed = true;
    }

    protected abstract void Fire();

    public override bool IsAliveBySelf() => !mPlayed;
}

/// <summary>Camera shakes reach the match camera through this.</summary>
public interface ICameraShake
{
    void Shake(float duration, float force);
}

/// <summary>Shakes the match camera for <c>DelayTime</c> seconds with force <c>Param</c>.</summary>
public sealed class CameraEffect : OneShotEffect
{
    protected override void Fire()
    {
        if (Data != null && mMatchView?.CameraCtrl is ICameraShake shake) shake.Shake(Data.DelayTime, Data.Param);
    }
}

/// <summary>Vibrates the device once when vibration is on.</summary>
public sealed class VibrateEffect : OneShotEffect
{
    private static readonly FlowStatic<Action> VIBRATE = new(() => { });

    /// <summary>The device's vibration; nothing on a desktop.</summary>
    public static Action Vibrate
    {
        get => VIBRATE.Value;
        set => VIBRATE.Value = value;
    }

    protected override void Fire()
    {
        if (SettingsManager.VibrateEnabled) Vibrate();
    }
}

/// <summary>Turns a player's afterimage on for its time.</summary>
public class GhostTrailEffect : EffectItem
{
    private IPlayerView? mEffectingPlayer;

    protected override void InitializeRes(BaseData data, IEffectObjectPool? spawnPool, IReadOnlyDictionary<string, AudioClip>? audioClips, GameObject? target)
    {
        mEffectingPlayer = null;
        if (mMatchView == null || mPlayerTran == null)
            return;
        for (int i = 0; i < mMatchView.Match.Players.Count; i++)
        {
            if (mMatchView.PlayerView(i) is { } view && ReferenceEquals(view.Transform, mPlayerTran))
            {
                mEffectingPlayer = view;
                break;
            }
        }
    }

    public override void Play() => mEffectingPlayer?.SetGhostTrailVisible(true);

    public override void Recycle(IEffectObjectPool? spawnPool)
    {
        base.Recycle(spawnPool);
        mEffectingPlayer?.SetGhostTrailVisible(false);
        mEffectingPlayer = null;
    }
}

/// <summary>The basket's animator as effect items reach it.</summary>
public interface IBasketAnim
{
    void PlayAnim(string trigger);
}

/// <summary>Fires "motion{n}" on the basket's animator; n is <c>Param</c> truncated toward zero.</summary>
public sealed class BasketEffect : EffectItem
{
    public const string TRIGGER = "motion{0}";

    private int mNumber;

    protected override void InitializeRes(BaseData data, IEffectObjectPool? spawnPool, IReadOnlyDictionary<string, AudioClip>? audioClips, GameObject? target) =>
        mNumber = (int)data.Param;

    public string Trigger => string.Format(System.Globalization.CultureInfo.InvariantCulture, TRIGGER, mNumber);

    public override void Play()
    {
        if (mMatchView?.BasketView() is IBasketAnim basket) basket.PlayAnim(Trigger);
    }

    public override bool IsAliveBySelf() => false;
}

/// <summary>Makes the model glow, swinging between the two colours, one period per leg.</summary>
public sealed class InnerLightEffect : EffectItem
{
    public const float DEFAULT_PERIOD = 0.5f;
    public static readonly Vector4 CLEAR = Vector4.Zero;

    private readonly List<MeshRenderer> mTargets = [];
    private float mPeriod;
    private float mClock;

    /// <summary>The glow colour last written to the targets.</summary>
    public Vector4 Color { get; private set; }

    public IReadOnlyList<MeshRenderer> Targets => mTargets;

    public override void Reset()
    {
        base.Reset();
        mTargets.Clear();
        mPeriod = 0;
        mClock = 0;
        Color = CLEAR;
    }

    protected override void InitializeRes(BaseData data, IEffectObjectPool? spawnPool, IReadOnlyDictionary<string, AudioClip>? audioClips, GameObject? target)
    {
        mTargets.Clear();
        if (target == null) return;
        mTargets.AddRange(target.Components.OfType<MeshRenderer>());
        if (mTargets.Count == 0)
            foreach (GameObject child in target.Children)
                mTargets.AddRange(ParticleEffect.Components<MeshRenderer>(child));
        if (mTargets.Count == 0) return;
        mPeriod = data.Param == 0 ? DEFAULT_PERIOD : data.Param;
    }

    public override void Play() => mClock = 0;

    public override bool IsAliveBySelf() => mTargets.Count > 0;

    public override void Update(float deltaTime)
    {
        base.Update(deltaTime);
        if (mTargets.Count == 0 || Data == null) return;
        mClock += deltaTime;
        float legs = mClock / mPeriod;
        int n = (int)MathF.Floor(legs);
        float t = legs - n;
        Color = n % 2 == 0 ? Vector4.Lerp(Data.Color1, Data.Color2, t) : Vector4.Lerp(Data.Color2, Data.Color1, t);
    }

    public override void Recycle(IEffectObjectPool? spawnPool) => Color = CLEAR;
}

/// <summary>Zooms the match camera onto the rim.</summary>
public sealed class ZoomCameraEffect : OneShotEffect
{
    public const int ZOOM_MATCH = 0;

    protected override void Fire()
    {
        if (mMatchView is { CameraCtrl: { } camera } view)
            camera.SetZoom(Converter.ToEngine(view.Match.Court.RimCenter), ZOOM_MATCH);
    }
}
