using System.Collections;
using System.Numerics;
using Platform;
using Platform.Camera;

namespace Client.Fx;

/// <summary>
/// The zoom of the direct camera: flies its own object to a point behind and above a target, holds, and lets the
/// follow step take over again. Unlike the zoom camera it neither switches cameras nor deactivates itself.
/// </summary>
public sealed class CameraZoomer : Component
{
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

    public bool ZoomState { get; private set; }

    public void SetZoom(Vector3 target, ZoomType type)
    {
        mZoomTarget = target;
        int index = (int)type;
        mCurZoomParam = index >= 0 && index < ZoomParam.Length ? ZoomParam[index] : new ZoomParam();
        ZoomState = true;
        mZooming = false;
        mCurTime = 0;
        StartCoroutine(ZoomTask(mCurZoomParam));
    }

    /// <summary>Hands the camera back at once; a running zoom task keeps its waits but moves nothing more.</summary>
    public void ReleaseZoom()
    {
        ZoomState = false;
        mZooming = false;
    }

    public void OnUpdate(float deltaTime)
    {
        if (!ZoomState || !mZooming)
            return;
        float t = mZoomTime > 0 ? Math.Clamp(mCurTime / mZoomTime, 0, 1) : 1;
        GameObject.Position = Vector3.Lerp(mBeginZoomPos, mTargetPos, t);
        GameObject.Rotation = CameraMath.LookRotation(MatchVirtualCamZoom.Slerp(mBeginZoomDir, -mTargetToCamera, t));
        mCurTime += deltaTime;
    }

    private IEnumerator ZoomTask(ZoomParam param)
    {
        yield return new WaitForSeconds(param.TimeDelay);
        // A release during the delay leaves the camera where the follow step puts it.
        bool live = ZoomState;
        float angle = param.TargetAngle * CameraMath.DEG2RAD;
        mTargetToCamera = Vector3.Normalize(new Vector3(0, MathF.Sin(angle), -MathF.Cos(angle)));
        mTargetPos = mZoomTarget + param.Distance * mTargetToCamera;
        mZoomTime = param.ZoomSpeed > 0 ? Vector3.Distance(GameObject.Position, mTargetPos) / param.ZoomSpeed : 0;
        mBeginZoomPos = GameObject.Position;
        mBeginZoomDir = Vector3.Transform(Vector3.UnitZ, GameObject.Rotation);
        mZooming = live;
        yield return new WaitForSeconds(mZoomTime);
        mZooming = false;
        yield return new WaitForSeconds(param.TimeZoomStay);
        ZoomState = false;
    }
}
