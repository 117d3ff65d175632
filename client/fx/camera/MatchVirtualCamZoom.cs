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
    private CameraShaker? _shaker;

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

    public Vector3 mZoomTarget;
    public ZoomParam? mCurZoomParam;
    public Vector3 mTargetPos;
    public Vector3 mTargetToCamera;
    public float mZoomTime;
    public bool mZooming;
    public float mCurTime;
    public Vector3 mBeginZoomPos;
    public Vector3 mBeginZoomDir;

    public VirtualCamera? VirtualCamera => GameObject.GetComponent<VirtualCamera>();

    private CameraShaker? Shaker => _shaker ??= GameObject.GetComponent<CameraShaker>();

    public void SetCameraFiledOfView(float fieldOfView, Vector2 clipPlane)
    {
        if (VirtualCamera is { } camera)
            camera.Lens = camera.Lens with { FieldOfView = fieldOfView, NearClipPlane = clipPlane.X, FarClipPlane = clipPlane.Y };
    }

    public void SetZoom(Vector3 target, ZoomType type) => StartZoom(target, type, null);

    private void StartZoom(Vector3 target, ZoomType type, Vector3? shot)
    {
        mShotPosition = shot;
        _type = type;
        // From the picture as shown: the shot-follow rig moves the main camera's pose without showing it.
        if (mCamController?.Camera is { } main)
        {
            GameObject.Position = main.ShownPosition;
            GameObject.Rotation = main.ShownRotation;
        }
        GameObject.Active = true;
        mZoomTarget = target;
        // A type without an entry flies with the defaults.
        int index = (int)type;
        mCurZoomParam = index >= 0 && index < ZoomParam.Length ? ZoomParam[index] : new ZoomParam();
        if (mCamController != null)
            mCamController.ZoomState = true;
        mZooming = false;
        mCurTime = 0;
        StartCoroutine(ZoomTask(mCurZoomParam));
    }

    /// <summary>Seconds a show's shot takes to fly from the camera at work to its place.</summary>
    public const float SHOT_FLIGHT = 0.5f;

    private Vector3? mShotPosition;
    private ZoomType _type;
    private readonly List<PlayFraming.Framed> _framed = new(32);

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
        mZooming = false;
        // Deactivating ends the zoom task wherever it is, so it never hands back.
        GameObject.Active = false;
    }

    public void Shake(float duration, float force) => Shaker?.Shake(duration, force);

    protected override void Awake() => _shaker = GameObject.GetComponent<CameraShaker>();

    /// <summary>A zoom during play flies toward its target only as far as keeps the play in the picture: the game
    /// goes on while it runs.</summary>
    public bool KeepsPlay => _type == ZoomType.eMatch && mShotPosition == null && mCamController?.MatchView != null;

    protected override void LateUpdate()
    {
        if (mCamController is not { ZoomState: true })
            return;
        if (mZooming)
        {
            // A flight of length 0 is already at its end.
            float t = mZoomTime > 0 ? Math.Clamp(mCurTime / mZoomTime, 0, 1) : 1;
            GameObject.Position = Vector3.Lerp(mBeginZoomPos, mTargetPos, t);
            Vector3 forward = Slerp(mBeginZoomDir, -mTargetToCamera, t);
            GameObject.Rotation = CameraMath.LookRotation(forward);
            mCurTime += Time.DeltaTime;
        }
        if (KeepsPlay && mCamController.MatchView is { } view)
        {
            float aspect = FollowCamera.Aspect();
            PlayFraming.Collect(view, aspect, 0, _framed);
            float fov = VirtualCamera?.Lens.FieldOfView ?? LensSettings.Default.FieldOfView;
            GameObject.Position = PlayFraming.Fit(GameObject.Position, GameObject.Rotation, fov, aspect, _framed);
        }
    }

    private IEnumerator ZoomTask(ZoomParam param)
    {
        Vector3? shot = mShotPosition;
        if (shot == null)
            yield return new WaitForSeconds(param.TimeDelay);
        float angle = param.TargetAngle * CameraMath.DEG2RAD;
        mTargetToCamera = Vector3.Normalize(new Vector3(0, MathF.Sin(angle), -MathF.Cos(angle)));
        mTargetPos = mZoomTarget + param.Distance * mTargetToCamera;
        mZoomTime = Vector3.Distance(GameObject.Position, mTargetPos) / param.ZoomSpeed;
        if (shot is { } place && Vector3.Distance(place, mZoomTarget) > 1e-3f)
        {
            mTargetPos = place;
            mTargetToCamera = Vector3.Normalize(place - mZoomTarget);
            mZoomTime = SHOT_FLIGHT;
        }
        if (mCamController?.Camera is { } main)
        {
            mBeginZoomPos = main.ShownPosition;
            mBeginZoomDir = Vector3.Transform(Vector3.UnitZ, main.ShownRotation);
        }
        else
        {
            mBeginZoomPos = GameObject.Position;
            mBeginZoomDir = Vector3.Transform(Vector3.UnitZ, GameObject.Rotation);
        }
        mZooming = true;
        yield return new WaitForSeconds(mZoomTime);
        if (shot != null)
        {
            // Held at its end until the show lets go.
            mCurTime = mZoomTime;
            yield break;
        }
        mZooming = false;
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
