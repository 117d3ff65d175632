using System.Collections;
using System.Numerics;
using Client.Match;
using Client.Match.View;
using Platform;
using Platform.Camera;

namespace Client.Fx;

/// <summary>
/// A follow camera that moves the engine camera's own object, with its zoom beside it: the normal camera's
/// follow step without a virtual camera or controller.
/// </summary>
public sealed class CameraControl : FollowCamera
{
    /// <summary>Where the match view comes from; the match manager's unless set.</summary>
    public Func<MatchView?> ViewSource { get; set; } =
        () => MatchManager.HasInstance ? (MatchManager.Instance.MatchView as Client.View.HostedMatchView)?.View : null;

    /// <summary>This camera's names for the depths of the near and far look.</summary>
    public float RadiusThresholdMinV { get => TargetZThresholdMin; set => TargetZThresholdMin = value; }

    public float RadiusThresholdMaxV { get => TargetZThresholdMax; set => TargetZThresholdMax = value; }

    private CameraShaker? mShaker;
    private MatchView? mView;
    private int mOperatingIndexCache = -1;
    private bool mInited;

    public CameraZoomer? Zoom { get; private set; }

    public bool Inited => mInited;

    protected override bool Zooming => Zoom is { ZoomState: true };

    protected override MatchView? FramedView => mView;

    public void Shake(float duration, float force) => mShaker?.Shake(duration, force);

    protected override void Awake()
    {
        Zoom = GameObject.GetComponent<CameraZoomer>();
        mShaker = GameObject.GetComponent<CameraShaker>();
        // Nothing else names a transform for this camera's shake, so it shakes itself.
        if (mShaker != null)
            mShaker.CameraParent ??= GameObject;
        Camera ??= GameObject.GetComponent<CameraBrain>();
    }

    protected override void Start() => StartCoroutine(WaitForView());

    private IEnumerator WaitForView()
    {
        while ((mView = ViewSource()) == null)
            yield return null;
        Match = mView.Match;
        mInited = true;
    }

    protected override void Update()
    {
        if (!mInited || MatchReplayVirtualCamera.InUse || mView == null)
            return;
        if (mOperatingIndexCache == mView.ControlPlayerIndex)
            return;
        if (mView.MainPlayerView?.Transform is { } transform)
        {
            mOperatingIndexCache = mView.ControlPlayerIndex;
            Target = transform;
        }
    }

    protected override void LateUpdate()
    {
        if (!mInited || MatchReplayVirtualCamera.InUse)
            return;
        if (Zoom is { ZoomState: true })
        {
            Zoom.OnUpdate(Time.DeltaTime);
            return;
        }
        if (PositionImmediately || MathF.Abs(Time.DeltaTime) < 1e-6f)
            return;
        Positioning(false, Time.DeltaTime);
    }
}
