using System.Numerics;
using Client.View;
using Platform;
using Platform.Animation;
using Platform.Timeline;

namespace Client.Fx;

/// <summary>
/// A player model acting in a show: each clip of its animation track plays that pose clip on the model's animator,
/// which moves the model by the clip's root travel and turn while the show runs. The model's placement is taken
/// when it starts acting and given back when the show ends, so the match resumes where it stood. A clip that cannot
/// be found holds the model still.
/// </summary>
public sealed class ShowActor : ITimelineAnimated
{
    /// <summary>Seconds over which a show clip takes over from the pose the model had.</summary>
    public const float BLEND_IN = 0.2f;

    private readonly Func<string, AnimationClip?> mClips;
    private readonly Pose mPose = new();
    private Animator? mAnimator;
    private AnimationClip? mClip;
    private Vector3 mBasePosition;
    private Quaternion mBaseRotation;
    private bool mRootMotionBefore;
    private bool mActing;
    private float mTime;

    /// <param name="clips">Finds a pose clip by the name a track's clip gives; the pose bundle's by default.</param>
    public ShowActor(GameObject model, Func<string, AnimationClip?>? clips = null)
    {
        Model = model ?? throw new ArgumentNullException(nameof(model));
        mClips = clips ?? PoseClips.Load;
    }

    public GameObject Model { get; }

    public string Clip { get; private set; } = "";

    /// <summary>The pose clip playing; none while the model holds still.</summary>
    public AnimationClip? PlayingClip => mClip;

    public void PlayAnimation(string clip)
    {
        if (Model.IsDestroyed) return;
        if (!mActing)
        {
            mBasePosition = Model.LocalPosition;
            mBaseRotation = Model.LocalRotation;
            mAnimator = Model.GetComponent<Animator>() ?? Model.AddComponent<Animator>();
            mAnimator.RootMotionPart ??= PlayerModel.ROOT_NAME;
            mRootMotionBefore = mAnimator.ApplyRootMotion;
            mAnimator.ApplyRootMotion = true;
            mActing = true;
        }
        Clip = clip ?? "";
        mClip = Clip.Length == 0 ? null : mClips(Clip);
        if (mClip == null && Clip.Length > 0)
            Client.App.Logs.MatchView.Warning("show clip {0} not found: {1} holds still", Clip, Model.Name);
        mTime = 0;
        // A new clip starts its travel from where the model stands.
        mAnimator!.ResetRootMotion();
        Pose(0);
    }

    public void Step(float deltaTime)
    {
        if (!mActing || Model.IsDestroyed) return;
        mTime += Math.Max(0, deltaTime);
        Pose(deltaTime);
    }

    private void Pose(float deltaTime)
    {
        if (mClip == null || mAnimator == null) return;
        mClip.Sample(mTime, false, mPose);
        float weight = Math.Min(1, mTime / BLEND_IN);
        mAnimator.ApplyPose(mPose, weight, deltaTime);
    }

    /// <summary>Puts the model back where it stood before the show.</summary>
    public void Restore()
    {
        if (!mActing) return;
        mActing = false;
        mClip = null;
        if (mAnimator is { IsDestroyed: false } animator)
        {
            animator.ApplyRootMotion = mRootMotionBefore;
            animator.ResetRootMotion();
        }
        if (Model.IsDestroyed) return;
        Model.LocalPosition = mBasePosition;
        Model.LocalRotation = mBaseRotation;
    }
}
