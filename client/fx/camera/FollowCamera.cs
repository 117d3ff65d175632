using System.Numerics;
using Client.Match.View;
using Platform;
using Platform.Camera;

namespace Client.Fx;

/// <summary>
/// The follow step both match follow cameras share: keeps the target in view from behind and above, tilting down and
/// pulling back as it goes deeper into the court, rising for a high free ball, held inside a box of allowed
/// positions, every change eased by critically damped smoothing. It moves its own object. With a match view it keeps
/// the whole play in the picture (<see cref="PlayFraming"/>): its goal is the nearest pose that frames both players,
/// the balls and the rim with room to spare, and an eased pose that would lose any of them is moved just enough to
/// keep it.
/// </summary>
public abstract class FollowCamera : Component
{
    public IM.Match? Match { get; set; }
    public GameObject? Target { get; set; }
    public CameraBrain? Camera { get; set; }

    public Vector2 HalfSizeBound = new(1, 1);
    public float ZFocusOffset;
    public float CamHeightThreshold = 1;
    public float CamZThreshold;
    public float TargetZThresholdMin = 1;
    public float TargetZThresholdMax = 6;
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

    /// <summary>The most a high ball lifts the camera: the framing keeps the ball in the picture itself, and a lift
    /// without bound (12.5 m for a ball at 6.2 m) dropped the players out of its lower edge.</summary>
    public float MaxBallLift = 1;
    public Vector3 MoveSpeed = new(0.4f, 0.4f, 0.4f);
    public Vector3 SwitchRoleSpeed = new(0.5f, 0.5f, 0.5f);
    public bool UseSwitchSpeed;
    public bool PositionImmediately;
    public Vector3 CurSwitchSpeed;
    public Vector3 CurSpeed;
    public float CurRotateSpeedX;

    /// <summary>A zoom holds the camera: no lift for a high ball.</summary>
    protected abstract bool Zooming { get; }

    /// <summary>The match view whose play the camera keeps in the picture; none frames only the target.</summary>
    protected virtual MatchView? FramedView => null;

    private readonly List<PlayFraming.Framed> mFramed = new(32);

    public void OnPause()
    {
        CurSpeed = Vector3.Zero;
        CurSwitchSpeed = Vector3.Zero;
    }

    public void Positioning(bool instantly) => Positioning(instantly, Time.DeltaTime);

    /// <summary>One positioning step of <paramref name="deltaTime"/> seconds.</summary>
    public void Positioning(bool instantly, float deltaTime)
    {
        if (Target == null || Target.IsDestroyed)
            return;
        Vector3 p = Target.Position;
        float r = GetTargetZRatio();
        float lift = MathF.Min(GetBallEffectYDelta(), MaxBallLift);
        float a = Lerp(MinLookAngleV, MaxLookAngleV, r);
        float d = Lerp(MinDistToTarget, MaxDistToTarget, r);
        float rad = a * CameraMath.DEG2RAD;
        Vector3 v = Vector3.Normalize(new Vector3(0, -MathF.Sin(rad), MathF.Cos(rad)));
        Vector3 b = p - d * v;
        Vector3 g = UpdateViewBound(new Vector3(p.X, b.Y + lift + CamHeightThreshold, b.Z + CamZThreshold));
        MatchView? view = FramedView;
        float aspect = Aspect();
        if (view != null)
        {
            PlayFraming.Collect(view, aspect, PlayFraming.CUSHION, mFramed);
            g = PlayFraming.Fit(g, CameraMath.Euler(new Vector3(a, 0, 0)), FiledOfView, aspect, mFramed, centreUpright: true);
        }

        Vector3 times = UseSwitchSpeed ? SwitchRoleSpeed : MoveSpeed;
        Vector3 velocity = UseSwitchSpeed ? CurSwitchSpeed : CurSpeed;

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
            np = Damping.SmoothDampAngle(cp, tp, ref CurRotateSpeedX, times.X, deltaTime);
            float gap = Damping.DeltaAngle(cp, tp);
            float s = Approximately(np, cp) || Approximately(gap, 0)
                ? 1
                : Damping.DeltaAngle(cp, np) / gap * MathF.Abs(Damping.DeltaAngle(cy, 0));
            ny = Damping.MoveTowardsAngle(cy, 0, s);
        }
        GameObject.LocalRotation = CameraMath.Euler(new Vector3(np, ny, 0));

        if (instantly)
        {
            GameObject.Position = g;
        }
        else
        {
            Vector3 c = GameObject.Position;
            float x = Damping.SmoothDamp(c.X, g.X, ref velocity.X, times.X, deltaTime);
            float y = Damping.SmoothDamp(c.Y, g.Y, ref velocity.Y, times.Y, deltaTime);
            float z = Damping.SmoothDamp(c.Z, g.Z, ref velocity.Z, times.Z, deltaTime);
            GameObject.Position = new Vector3(x, y, z);
            if (UseSwitchSpeed) CurSwitchSpeed = velocity;
            else CurSpeed = velocity;
            // The easing lags a player put on a new spot or a fast ball; the eased pose goes no further than keeps
            // them in.
            if (view != null)
            {
                PlayFraming.Collect(view, aspect, 0, mFramed);
                GameObject.Position = PlayFraming.Fit(GameObject.Position, GameObject.Rotation, FiledOfView, aspect, mFramed);
            }
        }

        if (Camera != null)
        {
            LensSettings lens = Camera.Lens;
            if (lens.FieldOfView != FiledOfView || lens.NearClipPlane != ClipPlanes.X || lens.FarClipPlane != ClipPlanes.Y)
                Camera.Lens = lens with { FieldOfView = FiledOfView, NearClipPlane = ClipPlanes.X, FarClipPlane = ClipPlanes.Y };
        }
    }

    /// <summary>The picture's width over its height: the window's, 16:9 without one.</summary>
    public static float Aspect() => Platform.UI.Screen.Width > 0 && Platform.UI.Screen.Height > 0
        ? (float)Platform.UI.Screen.Width / Platform.UI.Screen.Height : 16f / 9;

    public float GetTargetZRatio()
    {
        if (Target == null)
            return 0;
        float z = Math.Clamp(Target.Position.Z, TargetZThresholdMin, TargetZThresholdMax);
        return Math.Clamp((z - TargetZThresholdMin) / (TargetZThresholdMax - TargetZThresholdMin), 0, 1);
    }

    public float GetBallEffectYDelta()
    {
        if (Match == null || Match.Balls.Count == 0 || Zooming)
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
