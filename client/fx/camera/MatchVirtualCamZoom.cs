using System.Collections;
using System.Numerics;
using Platform;
using Platform.Camera;

namespace Client.Fx;

public enum ZoomType
{
    /// <summary>A zoom during play, asked for by an effect.</summary>
    eMatch = 0,
    /// <summary>The goal zoom.</summary>
    eGoal = 1,
    ePlayerCloseUp = 2,
    eMax = 3,
}

/// <summary>How one kind of zoom flies: speed, end point set back and above the target, and its waits.</summary>
public sealed class ZoomParam
{
    public float ZoomSpeed { get; set; } = 3;
    public float Distance { get; set; } = 3;
    public float TargetAngle { get; set; } = 30;
    public float TimeDelay { get; set; }
    public float TimeZoomStay { get; set; } = 1.5f;
}

/// <summary>
/// A zoom camera: takes over at the main camera's pose, waits, flies in a straight line to a point behind and
/// above a world target while turning to face it, holds, and hands back to the current normal camera.
/// </summary>
public sealed class MatchVirtualCamZoom : Component
{
    private MatchVirtualCameraController? mCamController;
    private CameraShaker? mShaker;

    public MatchVirtualCameraController? CamController
    {
        get => mCamController;
        set
        {
            mCamController = value;
            if (Shaker != null && value != null)
                Shaker.CameraParent = value.GameObject;
        }
    }

    /// <summary>Parameters by <see cref="ZoomType"/> value.</summary>
    public ZoomParam[] ZoomParam { get; set; } = [new(), new(), new()];

    public Vector3 ZoomTarget;
    public ZoomParam? CurZoomParam;
    public Vector3 TargetPos;
    public Vector3 TargetToCamera;
    public float ZoomTime;
    public bool Zooming;
    public float CurTime;
    public Vector3 BeginZoomPos;
    public Vector3 BeginZoomDir;

    public VirtualCamera? VirtualCamera => GameObject.GetComponent<VirtualCamera>();

    private CameraShaker? Shaker => mShaker ??= GameObject.GetComponent<CameraShaker>();

    public void SetCameraFiledOfView(float fieldOfView, Vector2 clipPlane)
    {
        if (VirtualCamera is { } camera)
            camera.Lens = camera.Lens with { FieldOfView = fieldOfView, NearClipPlane = clipPlane.X, FarClipPlane = clipPlane.Y };
    }

    public void SetZoom(Vector3 target, ZoomType type) => StartZoom(target, type, null);

    private void StartZoom(Vector3 target, ZoomType type, Vector3? shot)
    {
        mShotPosition = shot;
        mType = type;
        // From the picture as shown: the shot-follow rig moves the main camera's pose without showing it.
        if (mCamController?.Camera is { } main)
        {
            GameObject.Position = main.ShownPosition;
            GameObject.Rotation = main.ShownRotation;
        }
        GameObject.Active = true;
        ZoomTarget = target;
        // A type without an entry flies with the defaults.
        int index = (int)type;
        CurZoomParam = index >= 0 && index < ZoomParam.Length ? ZoomParam[index] : new ZoomParam();
        if (mCamController != null)
            mCamController.ZoomState = true;
        Zooming = false;
        CurTime = 0;
        StartCoroutine(ZoomTask(CurZoomParam));
    }

    /// <summary>Seconds a show's shot takes to fly from the camera at work to its place.</summary>
    public const float SHOT_FLIGHT = 0.5f;

    private Vector3? mShotPosition;
    private ZoomType mType;
    private readonly List<PlayFraming.Framed> mFramed = new(32);

    /// <summary>True while a show's shot holds the camera.</summary>
    public bool HoldsShot => mShotPosition != null && GameObject.Active;

    /// <summary>
    /// A show's shot: flies to <paramref name="cameraPosition"/> looking at <paramref name="target"/> and holds there
    /// until released, instead of handing back on its own.
    /// </summary>
    public void SetShot(Vector3 target, Vector3 cameraPosition)
    {
        StartZoom(target, ZoomType.eGoal, cameraPosition);
    }

    public void ReleaseZoom()
    {
        mShotPosition = null;
        if (mCamController != null)
            mCamController.ZoomState = false;
        Zooming = false;
        // Deactivating ends the zoom task wherever it is, so it never hands back.
        GameObject.Active = false;
    }

    public void Shake(float duration, float force) => Shaker?.Shake(duration, force);

    protected override void Awake() => mShaker = GameObject.GetComponent<CameraShaker>();

    /// <summary>A zoom during play flies toward its target only as far as keeps the play in the picture: the game
    /// goes on while it runs.</summary>
    public bool KeepsPlay => mType == ZoomType.eMatch && mShotPosition == null && mCamController?.MatchView != null;

    protected override void LateUpdate()
    {
        if (mCamController is not { ZoomState: true })
            return;
        if (Zooming)
        {
            // A flight of length 0 is already at its end.
            float t = ZoomTime > 0 ? Math.Clamp(CurTime / ZoomTime, 0, 1) : 1;
            GameObject.Position = Vector3.Lerp(BeginZoomPos, TargetPos, t);
            Vector3 forward = Slerp(BeginZoomDir, -TargetToCamera, t);
            GameObject.Rotation = CameraMath.LookRotation(forward);
            CurTime += Time.DeltaTime;
        }
        if (KeepsPlay && mCamController.MatchView is { } view)
        {
            float aspect = FollowCamera.Aspect();
            PlayFraming.Collect(view, aspect, 0, mFramed);
            float fov = VirtualCamera?.Lens.FieldOfView ?? LensSettings.Default.FieldOfView;
            GameObject.Position = PlayFraming.Fit(GameObject.Position, GameObject.Rotation, fov, aspect, mFramed);
        }
    }

    private IEnumerator ZoomTask(ZoomParam param)
    {
        Vector3? shot = mShotPosition;
        if (shot == null)
            yield return new WaitForSeconds(param.TimeDelay);
        float angle = param.TargetAngle * CameraMath.DEG2RAD;
        TargetToCamera = Vector3.Normalize(new Vector3(0, MathF.Sin(angle), -MathF.Cos(angle)));
        TargetPos = ZoomTarget + param.Distance * TargetToCamera;
        ZoomTime = Vector3.Distance(GameObject.Position, TargetPos) / param.ZoomSpeed;
        if (shot is { } place && Vector3.Distance(place, ZoomTarget) > 1e-3f)
        {
            TargetPos = place;
            TargetToCamera = Vector3.Normalize(place - ZoomTarget);
            ZoomTime = SHOT_FLIGHT;
        }
        if (mCamController?.Camera is { } main)
        {
            BeginZoomPos = main.ShownPosition;
            BeginZoomDir = Vector3.Transform(Vector3.UnitZ, main.ShownRotation);
        }
        else
        {
            BeginZoomPos = GameObject.Position;
            BeginZoomDir = Vector3.Transform(Vector3.UnitZ, GameObject.Rotation);
        }
        Zooming = true;
        yield return new WaitForSeconds(ZoomTime);
        if (shot != null)
        {
            // Held at its end until the show lets go.
            CurTime = ZoomTime;
            yield break;
        }
        Zooming = false;
        yield return new WaitForSeconds(param.TimeZoomStay);
        if (mCamController != null)
        {
            mCamController.ZoomState = false;
            mCamController.ActiveNormalCam();
            mCamController.ZoomState = false;
            mCamController.CrtZoomCam = null;
        }
        GameObject.Active = false;
    }

    /// <summary>Spherical interpolation between two directions, their lengths interpolated too.</summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        float la = from.Length(), lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f)
            return Vector3.Lerp(from, to, t);
        Vector3 a = from / la, b = to / lb;
        float dot = Math.Clamp(Vector3.Dot(a, b), -1, 1);
        float theta = MathF.Acos(dot) * t;
        Vector3 ortho = b - a * dot;
        Vector3 dir;
        if (ortho.LengthSquared() < 1e-12f)
            dir = dot > 0 ? a : Vector3.Lerp(a, b, t);
        else
            dir = a * MathF.Cos(theta) + Vector3.Normalize(ortho) * MathF.Sin(theta);
        return dir * (la + (lb - la) * t);
    }
}
