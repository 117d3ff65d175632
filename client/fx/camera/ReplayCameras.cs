using System.Numerics;
using Platform;
using Platform.Camera;

namespace Client.Fx;

/// <summary>
/// A virtual camera of the show and replay scenes, known by id through a process-wide registry; making one live
/// outranks every camera made live before it. While one is live the match follow cameras stand still.
/// </summary>
public sealed class MatchReplayVirtualCamera : Component, IReplayVirtualCamera
{
    public const int START_PRIORITY = 11;

    // The process's replay cameras; a flow with its own statics (a test's host) has a set of its own.
    private static readonly FlowStatic<Cameras> STATE = new(new Cameras(), static _ => new Cameras());

    private sealed class Cameras
    {
        public readonly Dictionary<int, MatchReplayVirtualCamera> Registered = [];
        public int HighestPriority = START_PRIORITY;
        public MatchReplayVirtualCamera? Active;
        public LensSettings OriginLens = LensSettings.Default;
    }

    private static Dictionary<int, MatchReplayVirtualCamera> RegisteredCameras => STATE.Value.Registered;

    private int mId = -1;
    private VirtualCamera? mVirtualCamera;

    /// <summary>The id a scene's camera registers itself with when it wakes; negative: registered by hand.</summary>
    public int SceneId { get; set; } = -1;

    public int ID => mId;

    public VirtualCamera? VirtualCamera => mVirtualCamera;

    public GameObject? Follow
    {
        get => mVirtualCamera?.Follow;
        set
        {
            if (mVirtualCamera != null) mVirtualCamera.Follow = value;
        }
    }

    public GameObject? Aim
    {
        get => mVirtualCamera?.LookAt;
        set
        {
            if (mVirtualCamera != null) mVirtualCamera.LookAt = value;
        }
    }

    GameObject? IReplayVirtualCamera.LookAt
    {
        get => Aim;
        set => Aim = value;
    }

    public bool Active
    {
        get => mVirtualCamera?.Enabled ?? false;
        set
        {
            if (mVirtualCamera == null)
                return;
            mVirtualCamera.Enabled = value;
            if (value)
                mVirtualCamera.Priority = ++STATE.Value.HighestPriority;
        }
    }

    /// <summary>True while a live replay camera exists and its virtual camera is enabled.</summary>
    public static bool InUse => LiveCamera is { } live && live.Active;

    /// <summary>The priority the last activation gave.</summary>
    public static int HighestPriority => STATE.Value.HighestPriority;

    private static MatchReplayVirtualCamera? LiveCamera => STATE.Value.Active is { IsDestroyed: false } live ? live : null;

    public void Register(int id)
    {
        if (RegisteredCameras.ContainsKey(id))
            throw new InvalidOperationException($"a replay camera with id {id} is already registered");
        mId = id;
        RegisteredCameras.Add(id, this);
    }

    /// <summary>Empties the registry; a live camera stays live.</summary>
    public static void ClearCameras() => RegisteredCameras.Clear();

    public static MatchReplayVirtualCamera? GetCamera(int id) =>
        RegisteredCameras.TryGetValue(id, out MatchReplayVirtualCamera? camera) && !camera.IsDestroyed ? camera : null;

    /// <summary>Makes the camera of that id live; an id without a camera changes nothing and gives none.</summary>
    public static MatchReplayVirtualCamera? ActiveCamera(int id)
    {
        MatchReplayVirtualCamera? live = LiveCamera;
        if (live != null && live.mId == id)
            return live;
        MatchReplayVirtualCamera? camera = GetCamera(id);
        if (camera == null)
            return null;
        if (live == null)
        {
            if (CameraBrain.Of(camera.Scene) is { } brain)
            {
                STATE.Value.OriginLens = brain.Lens;
                brain.CutNext();
            }
        }
        else
        {
            live.Active = false;
        }
        STATE.Value.Active = camera;
        camera.Active = true;
        return camera;
    }

    public static void DeactiveCamera()
    {
        MatchReplayVirtualCamera? live = LiveCamera;
        STATE.Value.Active = null;
        if (live == null)
            return;
        if (CameraBrain.Of(live.Scene) is { } brain)
        {
            brain.Lens = STATE.Value.OriginLens;
            brain.GameObject.LocalPosition = Vector3.Zero;
            brain.GameObject.LocalRotation = Quaternion.Identity;
            brain.CutNext();
        }
        live.Active = false;
    }

    protected override void Awake()
    {
        mVirtualCamera = GameObject.GetComponent<VirtualCamera>();
        if (mVirtualCamera != null)
            mVirtualCamera.Enabled = false;
        // A camera of a scene that is still open keeps its id; a second one is reported, not thrown at the loader.
        if (SceneId >= 0)
        {
            if (GetCamera(SceneId) == null)
                Register(SceneId);
            else
                Client.App.Logs.MatchMgr.Error("replay camera id {0} is taken; {1} stays unregistered", SceneId, GameObject.Name);
        }
    }

    protected override void OnDestroy()
    {
        if (mId >= 0 && RegisteredCameras.TryGetValue(mId, out MatchReplayVirtualCamera? camera) && camera == this)
            RegisteredCameras.Remove(mId);
    }
}

/// <summary>Places the camera on the line from a world anchor through its follow target, set back by an offset.</summary>
public sealed class AnchorTransposer : Component, ICameraStage
{
    public Vector3 Offset = new(0, 0, -10);
    public Vector3 WorldAnchorPoint;
    public bool LockRoll = true;
    public float XDamping = 1;
    public float YDamping = 1;
    public float ZDamping = 1;

    public Vector3 WorldAnchor => WorldAnchorPoint;

    /// <summary>Kept for the template; the body places the camera without damping.</summary>
    public Vector3 Damping => new(XDamping, YDamping, ZDamping);

    public bool IsValid => IsActiveAndEnabled && FollowTarget != null;

    public CameraStage Stage => CameraStage.Body;

    private GameObject? FollowTarget => GameObject.GetComponent<VirtualCamera>()?.Follow;

    public void MutateCameraState(ref CameraState state, float deltaTime)
    {
        if (!IsValid)
            return;
        Vector3 p = FollowTarget!.Position;
        Vector3 d = p - WorldAnchorPoint;
        if (LockRoll)
            d.Y = 0;
        if (d.LengthSquared() < 1e-8f)
            d = Vector3.UnitZ;
        d = Vector3.Normalize(d);
        Vector3 o = Vector3.Transform(Offset, FromTo(Vector3.UnitZ, d));
        if (LockRoll)
            o.Y = Offset.Y;
        state.RawPosition = p + o;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot > 0.999999f)
            return Quaternion.Identity;
        if (dot < -0.999999f)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Vector3 axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}

/// <summary>Places the camera at a scaled fixed offset from its follow target; the lobby scripts set the scale.</summary>
public sealed class HallCameraFollower : Component, ICameraStage
{
    public Vector3 StandardOffset;
    private float mOffsetRatio = 1;

    public float OffsetRatio
    {
        get => mOffsetRatio;
        set => mOffsetRatio = value;
    }

    public bool IsValid => IsActiveAndEnabled && GameObject.GetComponent<VirtualCamera>()?.Follow != null;

    public CameraStage Stage => CameraStage.Body;

    public void MutateCameraState(ref CameraState state, float deltaTime)
    {
        if (!IsValid)
            return;
        state.RawPosition = GameObject.GetComponent<VirtualCamera>()!.Follow!.Position + StandardOffset * mOffsetRatio;
    }
}
