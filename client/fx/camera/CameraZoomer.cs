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

    public Vector3 ZoomTarget;
    public ZoomParam? CurZoomParam;
    public Vector3 TargetPos;
    public Vector3 TargetToCamera;
    public float ZoomTime;
    public bool Zooming;
    public float CurTime;
    public Vector3 BeginZoomPos;
    public Vector3 BeginZoomDir;

    public bool ZoomState { get; private set; }

    public void SetZoom(Vector3 target, ZoomType type)
    {
        ZoomTarget = target;
        int index = (int)type;
        CurZoomParam = index >= 0 && index < ZoomParam.Length ? ZoomParam[index] : new ZoomParam();
        ZoomState = true;
        Zooming = false;
        CurTime = 0;
        StartCoroutine(ZoomTask(CurZoomParam));
    }

    /// <summary>Hands the camera back at once; a running zoom task keeps its waits but moves nothing more.</summary>
    public void ReleaseZoom()
    {
        ZoomState = false;
        Zooming = false;
    }

    public void OnUpdate(float deltaTime)
    {
        if (!ZoomState || !Zooming)
            return;
        float t = ZoomTime > 0 ? Math.Clamp(CurTime / ZoomTime, 0, 1) : 1;
        GameObject.Position = Vector3.Lerp(BeginZoomPos, TargetPos, t);
        GameObject.Rotation = CameraMath.LookRotation(MatchVirtualCamZoom.Slerp(BeginZoomDir, -TargetToCamera, t));
        CurTime += deltaTime;
    }

    private IEnumerator ZoomTask(ZoomParam param)
    {
        yield return new WaitForSeconds(param.TimeDelay);
        // A release during the delay leaves the camera where the follow step puts it.
        bool live = ZoomState;
        float angle = param.TargetAngle * CameraMath.DEG2RAD;
        TargetToCamera = Vector3.Normalize(new Vector3(0, MathF.Sin(angle), -MathF.Cos(angle)));
        TargetPos = ZoomTarget + param.Distance * TargetToCamera;
        ZoomTime = param.ZoomSpeed > 0 ? Vector3.Distance(GameObject.Position, TargetPos) / param.ZoomSpeed : 0;
        BeginZoomPos = GameObject.Position;
        BeginZoomDir = Vector3.Transform(Vector3.UnitZ, GameObject.Rotation);
        Zooming = live;
        yield return new WaitForSeconds(ZoomTime);
        Zooming = false;
        yield return new WaitForSeconds(param.TimeZoomStay);
        ZoomState = false;
    }
}
