using System.Numerics;
using Client.Match.View;
using MatchStateType = IM.MatchStateType;
using Platform;
using Platform.Camera;

namespace Client.Fx;

/// <summary>
/// The shot-follow rig of the main camera: parks it behind and above the controlled player, and while that player's
/// shot is in the air carries it from above the player toward a point in front of the basket, easing both the
/// position and the look-at point.
/// </summary>
public sealed class MatchMainCamera : Component, IMatchMainCamera
{
    public const string LOOK_AT_NAME = Client.Match.MatchObjectNames.LOOK_AT;
    public const string FLIGHT_LOOK_AT_NAME = Client.Match.MatchObjectNames.FLIGHT_LOOK_AT;
    public const string TARGET_MARK_NAME = "TargetPos";
    public const string GOAL_MARK_NAME = "BizerMid";

    public GameObject? Target { get; set; }
    public Vector3 TargeTransform;
    public Vector3 Targetstart;
    public Vector3 Targetend;
    public Vector3 BasketPos = new(0, 0, 12);
    public float Xoffset;
    public float Yoffset = 2;
    public float ZFocusOffset = -3;
    public float OffsetFromCenterPoint = 3;
    public float YoffsetFromCenterPoint = 4;
    public float YoffsetFromCenterPointstart = 6.5f;
    public float MoveSpeedSet = 1.5f;
    public float Movespeed = 1;
    public float AfterBezierSpeed = 6.5f;
    public float MoveEveryTime;
    public float LookPosMowespeed = 1;
    public float CurMovePosOfBezier;
    public Vector3 Lookatpos;

    /// <summary>The rig's curve from the parked camera over the goal point's path; only the debug drawing reads it.</summary>
    public Bezier Bezier { get; } = new();

    private readonly BezierDebugDrawer mBezierDrawer = new();

    private bool mCanMove;
    private bool mLostPlay;
    private readonly List<PlayFraming.Framed> mFramed = new(32);
    private float mFlightElapsed;
    private int mOperatingIndexCache = -1;
    private GameObject? mLookAt;
    private GameObject? mFlightLookAt;
    private GameObject? mTargetMark;
    private GameObject? mGoalMark;

    /// <summary>The match view whose controlled player is followed; the controller's on this object by default.</summary>
    public MatchView? MatchView
    {
        get => mMatchView ?? GameObject.GetComponent<MatchVirtualCameraController>()?.MatchView;
        set => mMatchView = value;
    }

    private MatchView? mMatchView;

    /// <summary>The flight is running; setting it restarts the flight's progress.</summary>
    public bool CanMove
    {
        get => mCanMove;
        set
        {
            mCanMove = value;
            CurMovePosOfBezier = 0;
            mFlightElapsed = 0;
            mLostPlay = false;
        }
    }

    public GameObject LookAtObj => mLookAt ??= FindOrCreate(LOOK_AT_NAME);
    public GameObject FlightLookAtObj => mFlightLookAt ??= FindOrCreate(FLIGHT_LOOK_AT_NAME);
    public GameObject TargetMark => mTargetMark ??= FindOrCreate(TARGET_MARK_NAME);
    public GameObject GoalMark => mGoalMark ??= FindOrCreate(GOAL_MARK_NAME);

    /// <summary>The main camera's position: the brain's on this object, else the object's own.</summary>
    public Vector3 CameraPosition
    {
        get => Brain?.Position ?? GameObject.Position;
        private set
        {
            if (Brain != null) Brain.Position = value;
            else GameObject.Position = value;
        }
    }

    public Quaternion CameraRotation
    {
        get => Brain?.Rotation ?? GameObject.Rotation;
        private set
        {
            if (Brain != null) Brain.Rotation = value;
            else GameObject.Rotation = value;
        }
    }

    private CameraBrain? Brain => GameObject.GetComponent<CameraBrain>();

    public void SetCamareMoveSpeed(float time)
    {
        MoveEveryTime = time;
        Movespeed = MoveSpeedSet / time;
    }

    /// <summary>Accepted and ignored.</summary>
    public void SetCamareTatget(Vector3 target) { }

    /// <summary>Kept; nothing reads it.</summary>
    public void GiveBallPos(Vector3 ballPos) => BallPos = ballPos;

    public Vector3 BallPos { get; private set; }

    public void Positioning()
    {
        MatchView? view = MatchView;
        if (view == null)
            return;
        if (mOperatingIndexCache != view.ControlPlayerIndex)
        {
            mOperatingIndexCache = view.ControlPlayerIndex;
            Target = view.MainPlayerView?.Transform;
        }
        if (Target == null || Target.IsDestroyed)
            return;
        Vector3 camera = Target.Position + Vector3.Transform(new Vector3(Xoffset, Yoffset, ZFocusOffset), Target.Rotation);
        CameraPosition = camera;
        Targetstart = new Vector3(camera.X, YoffsetFromCenterPointstart, camera.Z);
        Vector3 away = camera - BasketPos;
        Vector3 toward = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Zero;
        Targetend = BasketPos + OffsetFromCenterPoint * toward + new Vector3(0, YoffsetFromCenterPoint, 0);
        TargeTransform = Targetstart;
        GoalMark.Position = TargeTransform;
        LookAt(LookAtObj.Position);
        Lookatpos = LookAtObj.Position;
        // Up from the parked camera to the path's start height, across to above the path's end, down to the end.
        Bezier.Set(camera, Targetstart, new Vector3(Targetend.X, Targetstart.Y, Targetend.Z), Targetend);
        if (IM.Debugger.Instance?.EnableDebugMsg == true)
            mBezierDrawer.Draw(Bezier, GoalMark);
    }

    protected override void FixedUpdate() => FlightStep(Time.FixedDeltaTime);

    /// <summary>The picture is the rig's: while the controlled player's shot is in the air, in play, from the first
    /// fixed step whose pose frames the play until the rig's path would take any of it out of the picture.</summary>
    public bool ShowsFlight => mCanMove && mFlightElapsed > 0 && mFlightElapsed < MoveEveryTime && !mLostPlay
        && MatchView?.Match.StateMachine.CurState == MatchStateType.Playing;

    /// <summary>Set during a flight once the rig's pose lost a player, a ball or the rim (<see cref="PlayFraming"/>);
    /// the picture stays with the live camera for the rest of that flight.</summary>
    public bool LostPlay => mLostPlay;

    // The rig shows its flight while the ball is in the air; then, or for a zoom, a replay or a show, whose cameras
    // outrank the follow camera, the picture goes back to the live camera.
    protected override void LateUpdate()
    {
        if (Brain is not { } brain)
            return;
        brain.Held = ShowsFlight
            && !MatchReplayVirtualCamera.InUse && GameObject.GetComponent<MatchVirtualCameraController>() is not { ZoomState: true };
    }

    /// <summary>One fixed step of the flight.</summary>
    public void FlightStep(float delta)
    {
        if (!mCanMove || MatchView?.Match.StateMachine.CurState == MatchStateType.Result)
            return;
        mFlightElapsed += delta;
        Lookatpos = Vector3.Lerp(Lookatpos, FlightLookAtObj.Position, Math.Clamp(delta * LookPosMowespeed, 0, 1));
        Vector3 toEnd = Targetend - TargeTransform;
        float maxStep = AfterBezierSpeed * MoveEveryTime * delta;
        float dist = toEnd.Length();
        TargeTransform = dist <= maxStep || dist < 1e-9f ? Targetend : TargeTransform + toEnd / dist * maxStep;
        GoalMark.Position = TargeTransform;
        TargetMark.Position = Lookatpos;
        LookAt(Lookatpos);
        CameraPosition = Vector3.Lerp(CameraPosition, TargeTransform, Math.Clamp(Movespeed * delta, 0, 1));
        // The path flies toward the basket, over a shooter close to it and away from the other player; the first
        // pose without all of the play gives the picture back rather than show part of it.
        if (!mLostPlay && !FramesPlay())
            mLostPlay = true;
    }

    /// <summary>Whether the rig's pose shows the whole play within the picture's limits (<see cref="PlayFraming"/>).</summary>
    public bool FramesPlay()
    {
        if (MatchView is not { } view)
            return false;
        float fov = Brain?.Lens.FieldOfView ?? LensSettings.Default.FieldOfView;
        float aspect = FollowCamera.Aspect();
        PlayFraming.Collect(view, aspect, 0, mFramed);
        return PlayFraming.Shows(CameraPosition, CameraRotation, fov, aspect, mFramed);
    }

    private void LookAt(Vector3 point)
    {
        Vector3 to = point - CameraPosition;
        if (to.LengthSquared() > 1e-12f)
            CameraRotation = CameraMath.LookRotation(to);
    }

    // The markers come with the match scene; a scene without them gets empty ones at the basket.
    private GameObject FindOrCreate(string name)
    {
        foreach (GameObject root in Scene.Roots)
            if (root.FindSelfOrDescendant(name) is { } found)
                return found;
        GameObject created = Scene.CreateObject(name);
        created.Position = BasketPos;
        return created;
    }
}
