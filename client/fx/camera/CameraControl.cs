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
public sealed class CameraControl : Component
{
    public IM.Match? Match { get; set; }
    public GameObject? Target { get; set; }

    /// <summary>The engine camera whose lens the positioning keeps; the one on this object unless set.</summary>
    public CameraBrain? Camera { get; set; }

    /// <summary>Where the match view comes from; the match manager's unless set.</summary>
    public Func<MatchView?> ViewSource { get; set; } =
        () => MatchManager.HasInstance ? (MatchManager.Instance.MatchView as Client.View.HostedMatchView)?.View : null;

    public Vector2 HalfSizeBound = new(1, 1);
    public float ZFocusOffset;
    public float CamHeightThreshold = 1;
    public float CamZThreshold;
    public float RadiusThresholdMinV = 1;
    public float RadiusThresholdMaxV = 6;
    public float MaxLookAngleV = 40;
    public float MaxDistToTarget = 10;
    public float MinLookAngleV = 25;
    public float MinDistToTarget = 5;
    public float MinBallEffectHeight = 3.7f;
    public float MaxBallEffectHeight = 4.5f;
    public float MaxZSize = 14;
    public float MinZSize;
    public float XBoundDelta = 2;
    public float FiledOfView = 55;
    public Vector2 ClipPlanes = new(0.3f, 1500);
    public float HeightAdjust = 4;
    public Vector3 MoveSpeed = new(0.4f, 0.4f, 0.4f);
    public Vector3 SwitchRoleSpeed = new(0.5f, 0.5f, 0.5f);
    public bool UseSwitchSpeed;
    public bool PositionImmediately;
    public Vector3 mCurSwitchSpeed;
    public Vector3 mCurSpeed;
    public float mCurRotateSpeedX;

    private CameraShaker? _shaker;
    private MatchView? _view;
    private int _operatingIndexCache = -1;
    private bool _inited;

    public CameraZoomer? Zoom { get; private set; }

    public bool Inited => _inited;

    public void Shake(float duration, float force) => _shaker?.Shake(duration, force);

    public void OnPause()
    {
        mCurSpeed = Vector3.Zero;
        mCurSwitchSpeed = Vector3.Zero;
    }

    protected override void Awake()
    {
        Zoom = GameObject.GetComponent<CameraZoomer>();
        _shaker = GameObject.GetComponent<CameraShaker>();
        // Nothing else names a transform for this camera's shake, so it shakes itself.
        if (_shaker != null)
            _shaker.CameraParent ??= GameObject;
        Camera ??= GameObject.GetComponent<CameraBrain>();
    }

    protected override void Start() => StartCoroutine(WaitForView());

    private IEnumerator WaitForView()
    {
        while ((_view = ViewSource()) == null)
            yield return null;
        Match = _view.Match;
        _inited = true;
    }

    protected override void Update()
    {
        if (!_inited || MatchReplayVirtualCamera.InUse || _view == null)
            return;
        if (_operatingIndexCache == _view.ControlPlayerIndex)
            return;
        if (_view.MainPlayerView?.Transform is { } transform)
        {
            _operatingIndexCache = _view.ControlPlayerIndex;
            Target = transform;
        }
    }

    protected override void LateUpdate()
    {
        if (!_inited || MatchReplayVirtualCamera.InUse)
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

    public void Positioning(bool instantly) => Positioning(instantly, Time.DeltaTime);

    public void Positioning(bool instantly, float deltaTime)
    {
        if (Target == null || Target.IsDestroyed)
            return;
        Vector3 p = Target.Position;
        float r = GetTargetZRatio();
        float lift = GetBallEffectYDelta();
        float a = Lerp(MinLookAngleV, MaxLookAngleV, r);
        float d = Lerp(MinDistToTarget, MaxDistToTarget, r);
        float rad = a * CameraMath.DEG2RAD;
        Vector3 v = Vector3.Normalize(new Vector3(0, -MathF.Sin(rad), MathF.Cos(rad)));
        Vector3 b = p - d * v;
        Vector3 g = UpdateViewBound(new Vector3(p.X, b.Y + lift + CamHeightThreshold, b.Z + CamZThreshold));

        Vector3 times = UseSwitchSpeed ? SwitchRoleSpeed : MoveSpeed;
        Vector3 velocity = UseSwitchSpeed ? mCurSwitchSpeed : mCurSpeed;

        float tp = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitZ, v), -1, 1)) * CameraMath.RAD2DEG;
        Vector3 euler = CameraMath.EulerOf(GameObject.LocalRotation);
        float cp = euler.X, cy = euler.Y;
        float np, ny;
        if (instantly)
        {
            np = tp;
            ny = 0;
        }
        else
        {
            np = MatchVirtualCamNormal.SmoothDampAngle(cp, tp, ref mCurRotateSpeedX, times.X, deltaTime);
            float gap = MatchVirtualCamNormal.DeltaAngle(cp, tp);
            float s = Approximately(np, cp) || Approximately(gap, 0)
                ? 1
                : MatchVirtualCamNormal.DeltaAngle(cp, np) / gap * MathF.Abs(MatchVirtualCamNormal.DeltaAngle(cy, 0));
            ny = MatchVirtualCamNormal.MoveTowardsAngle(cy, 0, s);
        }
        GameObject.LocalRotation = CameraMath.Euler(new Vector3(np, ny, 0));

        if (instantly)
        {
            GameObject.Position = g;
        }
        else
        {
            Vector3 c = GameObject.Position;
            float x = MatchVirtualCamNormal.SmoothDamp(c.X, g.X, ref velocity.X, times.X, deltaTime);
            float y = MatchVirtualCamNormal.SmoothDamp(c.Y, g.Y, ref velocity.Y, times.Y, deltaTime);
            float z = MatchVirtualCamNormal.SmoothDamp(c.Z, g.Z, ref velocity.Z, times.Z, deltaTime);
            GameObject.Position = new Vector3(x, y, z);
            if (UseSwitchSpeed) mCurSwitchSpeed = velocity;
            else mCurSpeed = velocity;
        }

        if (Camera != null)
        {
            LensSettings lens = Camera.Lens;
            if (lens.FieldOfView != FiledOfView || lens.NearClipPlane != ClipPlanes.X || lens.FarClipPlane != ClipPlanes.Y)
                Camera.Lens = lens with { FieldOfView = FiledOfView, NearClipPlane = ClipPlanes.X, FarClipPlane = ClipPlanes.Y };
        }
    }

    public float GetTargetZRatio()
    {
        if (Target == null)
            return 0;
        float z = Math.Clamp(Target.Position.Z, RadiusThresholdMinV, RadiusThresholdMaxV);
        return Math.Clamp((z - RadiusThresholdMinV) / (RadiusThresholdMaxV - RadiusThresholdMinV), 0, 1);
    }

    public float GetBallEffectYDelta()
    {
        if (Match == null || Match.Balls.Count == 0 || Zoom is { ZoomState: true })
            return 0;
        IM.Ball ball = Match.Balls[0];
        if (ball.Owner != null)
            return 0;
        float h = (float)ball.Position.Y;
        return h > MinBallEffectHeight
            ? HeightAdjust * (h - MinBallEffectHeight) / (MaxBallEffectHeight - MinBallEffectHeight)
            : 0;
    }

    public Vector3 UpdateViewBound(Vector3 cameraPos)
    {
        if (Match == null)
            return cameraPos;
        if (Target != null)
            HalfSizeBound.X = MathF.Max(XBoundDelta * (MaxZSize - Target.Position.Z) / (MaxZSize - MinZSize), 0);
        cameraPos.X = Math.Clamp(cameraPos.X, -HalfSizeBound.X, HalfSizeBound.X);
        cameraPos.Z = Math.Clamp(cameraPos.Z, ZFocusOffset - HalfSizeBound.Y, ZFocusOffset + HalfSizeBound.Y);
        return cameraPos;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1.1e-44f * 8);
}
