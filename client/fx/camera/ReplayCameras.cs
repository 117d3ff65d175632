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

    private static readonly Dictionary<int, MatchReplayVirtualCamera> _registeredVirtualCameras = [];
    private static int _highestPriority = START_PRIORITY;
    private static MatchReplayVirtualCamera? _activeCamera;
    private static LensSettings _originLensSettings = LensSettings.Default;

    private int _id = -1;
    private VirtualCamera? _virtualCamera;

    /// <summary>The id a scene's camera registers itself with when it wakes; negative: registered by hand.</summary>
    public int SceneId { get; set; } = -1;

    public int ID => _id;

    public VirtualCamera? VirtualCamera => _virtualCamera;

    public GameObject? Follow
    {
        get => _virtualCamera?.Follow;
        set
        {
            if (_virtualCamera != null) _virtualCamera.Follow = value;
        }
    }

    public GameObject? Aim
    {
        get => _virtualCamera?.LookAt;
        set
        {
            if (_virtualCamera != null) _virtualCamera.LookAt = value;
        }
    }

    GameObject? IReplayVirtualCamera.LookAt
    {
        get => Aim;
        set => Aim = value;
    }

    public bool Active
    {
        get => _virtualCamera?.Enabled ?? false;
        set
        {
            if (_virtualCamera == null)
                return;
            _virtualCamera.Enabled = value;
            if (value)
                _virtualCamera.Priority = ++_highestPriority;
        }
    }

    /// <summary>True while a live replay camera exists and its virtual camera is enabled.</summary>
    public static bool InUse => LiveCamera is { } live && live.Active;

    /// <summary>The priority the last activation gave.</summary>
    public static int HighestPriority => _highestPriority;

    private static MatchReplayVirtualCamera? LiveCamera => _activeCamera is { IsDestroyed: false } live ? live : null;

    public void Register(int id)
    {
        if (_registeredVirtualCameras.ContainsKey(id))
            throw new InvalidOperationException($"a replay camera with id {id} is already registered");
        _id = id;
        _registeredVirtualCameras.Add(id, this);
    }

    /// <summary>Empties the registry; a live camera stays live.</summary>
    public static void ClearCameras() => _registeredVirtualCameras.Clear();

    public static MatchReplayVirtualCamera? GetCamera(int id) =>
        _registeredVirtualCameras.TryGetValue(id, out MatchReplayVirtualCamera? camera) && !camera.IsDestroyed ? camera : null;

    /// <summary>Makes the camera of that id live; an id without a camera changes nothing and gives none.</summary>
    public static MatchReplayVirtualCamera? ActiveCamera(int id)
    {
        MatchReplayVirtualCamera? live = LiveCamera;
        if (live != null && live._id == id)
            return live;
        MatchReplayVirtualCamera? camera = GetCamera(id);
        if (camera == null)
            return null;
        if (live == null)
        {
            if (CameraBrain.Of(camera.Scene) is { } brain)
            {
                _originLensSettings = brain.Lens;
                brain.CutNext();
            }
        }
        else
        {
            live.Active = false;
        }
        _activeCamera = camera;
        camera.Active = true;
        return camera;
    }

    public static void DeactiveCamera()
    {
        MatchReplayVirtualCamera? live = LiveCamera;
        _activeCamera = null;
        if (live == null)
            return;
        if (CameraBrain.Of(live.Scene) is { } brain)
        {
            brain.Lens = _originLensSettings;
            brain.GameObject.LocalPosition = Vector3.Zero;
            brain.GameObject.LocalRotation = Quaternion.Identity;
            brain.CutNext();
        }
        live.Active = false;
    }

    protected override void Awake()
    {
        _virtualCamera = GameObject.GetComponent<VirtualCamera>();
        if (_virtualCamera != null)
            _virtualCamera.Enabled = false;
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
        if (_id >= 0 && _registeredVirtualCameras.TryGetValue(_id, out MatchReplayVirtualCamera? camera) && camera == this)
            _registeredVirtualCameras.Remove(_id);
    }
}

/// <summary>Places the camera on the line from a world anchor through its follow target, set back by an offset.</summary>
public sealed class AnchorTransposer : Component, ICameraStage
{
    public Vector3 _offset = new(0, 0, -10);
    public Vector3 _worldAnchor;
    public bool _lockRoll = true;
    public float _xDamping = 1;
    public float _yDamping = 1;
    public float _zDamping = 1;

    public Vector3 WorldAnchor => _worldAnchor;

    /// <summary>Kept for the template; the body places the camera without damping.</summary>
    public Vector3 Damping => new(_xDamping, _yDamping, _zDamping);

    public bool IsValid => IsActiveAndEnabled && FollowTarget != null;

    public CameraStage Stage => CameraStage.Body;

    private GameObject? FollowTarget => GameObject.GetComponent<VirtualCamera>()?.Follow;

    public void MutateCameraState(ref CameraState state, float deltaTime)
    {
        if (!IsValid)
            return;
        Vector3 p = FollowTarget!.Position;
        Vector3 d = p - _worldAnchor;
        if (_lockRoll)
            d.Y = 0;
        if (d.LengthSquared() < 1e-8f)
            d = Vector3.UnitZ;
        d = Vector3.Normalize(d);
        Vector3 o = Vector3.Transform(_offset, FromTo(Vector3.UnitZ, d));
        if (_lockRoll)
            o.Y = _offset.Y;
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
    public Vector3 _standardOffset;
    public float _offsetRatio = 1;

    public float OffsetRatio
    {
        get => _offsetRatio;
        set => _offsetRatio = value;
    }

    public bool IsValid => IsActiveAndEnabled && GameObject.GetComponent<VirtualCamera>()?.Follow != null;

    public CameraStage Stage => CameraStage.Body;

    public void MutateCameraState(ref CameraState state, float deltaTime)
    {
        if (!IsValid)
            return;
        state.RawPosition = GameObject.GetComponent<VirtualCamera>()!.Follow!.Position + _standardOffset * _offsetRatio;
    }
}
