using System.Numerics;
using Client.Match.View;
using Platform;
using Platform.Camera;

namespace Client.Fx;

/// <summary>
/// The normal follow camera: keeps the controlled player in view from behind and above, tilting down and pulling
/// back as the player goes deeper into the court, rising for a high free ball, held inside a box of allowed
/// positions, every change eased by critically damped smoothing.
/// </summary>
public sealed class MatchVirtualCamNormal : FollowCamera
{
    public MatchVirtualCameraController? CamController { get; set; }

    public Vector3 InitPos = new(1, 4, -0.2f);
    public Vector3 InitAngle = new(20, 0, 0);

    private CameraShaker? mShaker;
    private int mOperatingIndexCache = -1;
    private bool mInited;

    public VirtualCamera? VirtualCamera => GameObject.GetComponent<VirtualCamera>();

    public bool ZoomState => CamController is { ZoomState: true };

    protected override bool Zooming => ZoomState;

    protected override MatchView? FramedView => CamController?.MatchView;

    public void InitPosition()
    {
        GameObject.Position = InitPos;
        GameObject.Rotation = CameraMath.Euler(InitAngle);
    }

    public void SetToCameraPos()
    {
        if (Camera == null)
            return;
        // The picture as shown: the shot-follow rig moves the main camera's pose without showing it.
        GameObject.Position = Camera.ShownPosition;
        GameObject.Rotation = Camera.ShownRotation;
    }

    public void Shake(float duration, float force) => mShaker?.Shake(duration, force);

    protected override void Awake()
    {
        mShaker = GameObject.GetComponent<CameraShaker>();
        InitPosition();
        if (VirtualCamera is { } camera)
            camera.Lens = camera.Lens with { FieldOfView = FiledOfView, NearClipPlane = ClipPlanes.X, FarClipPlane = ClipPlanes.Y };
    }

    protected override void Update()
    {
        if (!mInited)
        {
            Camera = CamController?.Camera ?? Camera;
            Match = CamController?.Match ?? Match;
            mInited = true;
            if (mShaker != null && CamController != null)
                mShaker.CameraParent = CamController.GameObject;
            return;
        }
        if (MatchReplayVirtualCamera.InUse)
            return;
        MatchView? view = CamController?.MatchView;
        if (view == null || mOperatingIndexCache == view.ControlPlayerIndex)
            return;
        if (view.PlayerView(view.ControlPlayerIndex)?.Transform is { } transform)
        {
            bool first = Target == null;
            mOperatingIndexCache = view.ControlPlayerIndex;
            Target = transform;
            // The first picture of the match frames the play at once, rather than easing in from where the camera
            // was built.
            if (first)
                Positioning(true, Time.DeltaTime);
        }
    }

    protected override void LateUpdate()
    {
        if (!mInited || MatchReplayVirtualCamera.InUse || ZoomState || PositionImmediately || MathF.Abs(Time.DeltaTime) < 1e-6f)
            return;
        Positioning(false, Time.DeltaTime);
    }
}
