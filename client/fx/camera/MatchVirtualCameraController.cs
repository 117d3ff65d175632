using System.Numerics;
using Client.App;
using Client.Match.View;
using IM.Config;
using Platform;
using Platform.Camera;

namespace Client.Fx;

/// <summary>
/// Owns the match's virtual cameras: one set (a normal and a zoom camera) per "CameraPos" row plus a goal zoom
/// camera. It steps through the sets, remembering the chosen one in the stored preferences, and routes zoom and
/// shake requests to the camera at work. It sits on the main camera's object; the main camera is the
/// <see cref="CameraBrain"/> there.
/// </summary>
public sealed class MatchVirtualCameraController : Component, IMatchCameraController
{
    public const string AB_NAME = "ui_match";
    public const string STORE_KEY = "matchCamSetting";
    public const string DEFAULT_CAM = Client.Match.MatchObjectNames.DEFAULT_GOAL_SHOW_CAM;

    /// <summary>Where the normal camera stands when its set is built.</summary>
    public static readonly Vector3 NORMAL_BUILD_POSITION = new(1, 4, -0.2f);

    private readonly List<VirtualMatchCamera> mCamTypeList = [];
    private int mCurrentTypeIndex;
    private int mCurrentTypeID;
    private int mCamTypeCount;

    public MatchVirtualCamZoom? DefaultGoalShowCam { get; private set; }

    public bool ZoomState { get; set; }

    public MatchVirtualCamZoom? CrtZoomCam { get; set; }

    /// <summary>The main camera on the same object.</summary>
    public CameraBrain? Camera { get; private set; }

    public GameObject CameraTrans => GameObject;

    public IM.Match? Match { get; set; }

    /// <summary>The match view whose controlled player the cameras follow.</summary>
    public MatchView? MatchView { get; set; }

    /// <summary>Where the chosen set is remembered; none keeps it for the match only.</summary>
    public Preferences? StoredPreferences { get; set; }

    /// <summary>Loads an object template of bundle "ui_match" by name.</summary>
    public Func<string, GameObject?> LoadTemplate { get; set; } = DefaultLoadTemplate;

    /// <summary>The camera-set table; the registered one by default.</summary>
    public CameraPosConfig? CameraPosConfig { get; set; }

    public IReadOnlyList<VirtualMatchCamera> CamTypeList => mCamTypeList;

    public int CurrentTypeIndex => mCurrentTypeIndex;

    public int CurrentTypeID => mCurrentTypeID;

    public int CamTypeCount => mCamTypeCount;

    GameObject? IMatchCameraController.GameObject => IsDestroyed ? null : GameObject;

    private VirtualMatchCamera? Current => mCurrentTypeIndex < mCamTypeList.Count ? mCamTypeList[mCurrentTypeIndex] : null;

    private static GameObject? DefaultLoadTemplate(string name) =>
        GameAssetManager.HasInstance ? GameAssetManager.Instance.LoadAsset<GameObject>(AB_NAME, name) : null;

    protected override void Awake() => Init();

    public void Init()
    {
        Camera = GameObject.GetComponent<CameraBrain>() ?? GameObject.AddComponent<CameraBrain>();
        mCamTypeList.Clear();
        mCurrentTypeIndex = 0;
    }

    public void ParseCamTypeConfig()
    {
        CameraPosConfig? config = CameraPosConfig ?? ConfigManager.Instance.GetConfig<CameraPosConfig>();
        if (config != null)
        {
            foreach (CameraPos row in config.Rows)
            {
                GameObject? normal = Instantiate(row.NormalTemplateName);
                GameObject? zoom = Instantiate(row.DunkTemplateName);
                if (normal != null)
                    normal.Position = NORMAL_BUILD_POSITION;
                var set = new VirtualMatchCamera();
                set.Init(Camera, this, normal, zoom, row.ID);
                mCamTypeList.Add(set);
            }
        }
        GameObject? goal = Instantiate(DEFAULT_CAM);
        DefaultGoalShowCam = goal?.GetComponent<MatchVirtualCamZoom>();
        if (DefaultGoalShowCam != null)
            DefaultGoalShowCam.CamController = this;
        if (goal != null)
            goal.Active = false;
        mCamTypeCount = mCamTypeList.Count - 1;
        int stored = GetStoredCameraID();
        mCurrentTypeIndex = Math.Max(0, mCamTypeList.FindIndex(c => c.ResId == stored));
    }

    // The sets' objects are roots of their own; they go with the controller.
    protected override void OnDestroy()
    {
        mShadowFocus.Release();
        foreach (VirtualMatchCamera set in mCamTypeList)
            set.DestroyObjects();
        mCamTypeList.Clear();
        if (DefaultGoalShowCam is { IsDestroyed: false } goal)
            goal.GameObject.Destroy();
        DefaultGoalShowCam = null;
        CrtZoomCam = null;
    }

    public int GetStoredCameraID() =>
        StoredPreferences is { } prefs && prefs.HasKey(STORE_KEY) ? prefs.GetInt(STORE_KEY) : 0;

    public void StoreMatchCamSetting() => StoredPreferences?.SetInt(STORE_KEY, mCurrentTypeID);

    public void ShowDefaultCamera() => Current?.InitShow();

    public void ActiveNormalCam() => Current?.Active();

    public int GetCurrentActiveCameraID() => Current?.ResId ?? 0;

    public int SwitchMatchCamera()
    {
        if (mCamTypeList.Count == 0)
            return mCurrentTypeID;
        Current?.Disactive();
        mCurrentTypeIndex = mCurrentTypeIndex < mCamTypeCount ? mCurrentTypeIndex + 1 : 0;
        VirtualMatchCamera next = mCamTypeList[mCurrentTypeIndex];
        mCurrentTypeID = next.ResId;
        next.Active();
        StoreMatchCamSetting();
        return mCurrentTypeID;
    }

    public void SetZoom(Vector3 position, int zoomType) => SetZoom(position, (ZoomType)zoomType);

    public void SetZoom(Vector3 target, ZoomType type)
    {
        switch (type)
        {
            case ZoomType.eMatch when Current != null:
                Current.SetZoom(target, ZoomType.eMatch);
                CrtZoomCam = Current.ZoomCam;
                break;
            case ZoomType.eGoal when DefaultGoalShowCam != null:
                DefaultGoalShowCam.SetZoom(target, ZoomType.eGoal);
                CrtZoomCam = DefaultGoalShowCam;
                break;
        }
        Current?.ActiveNormal(false);
    }

    /// <summary>A show's shot on the goal camera, framing the players standing on <paramref name="feet"/> against the
    /// match's rim; it holds until <see cref="ReleaseZoom"/>. Without a match there is no rim to frame: no shot.</summary>
    public void SetShot(IReadOnlyList<Vector3> feet)
    {
        if (DefaultGoalShowCam is not { IsDestroyed: false } goal || feet.Count == 0 || (MatchView?.Match ?? Match) is not { } match)
            return;
        float fov = goal.VirtualCamera?.Lens.FieldOfView ?? LensSettings.Default.FieldOfView;
        float aspect = Platform.UI.Screen.Height > 0 ? (float)Platform.UI.Screen.Width / Platform.UI.Screen.Height : 16f / 9;
        (Vector3 target, Vector3 camera) = ShowFraming.Frame(feet, IM.Conv.Converter.ToEngine(match.Court.RimCenter), fov, aspect);
        goal.SetShot(target, camera);
        mShadowFocus.Focus(Scene, feet);
        CrtZoomCam = goal;
        Current?.ActiveNormal(false);
    }

    private readonly ShadowFocus mShadowFocus = new();

    /// <summary>Ends a show's shot, whatever zoom came after it, and gives the picture back to the normal camera.</summary>
    public void ReleaseShot()
    {
        mShadowFocus.Release();
        if (DefaultGoalShowCam is not { IsDestroyed: false } goal || !goal.HoldsShot)
            return;
        goal.ReleaseZoom();
        if (CrtZoomCam == goal)
            CrtZoomCam = null;
        if (CrtZoomCam == null)
            ActiveNormalCam();
    }

    public void ReleaseZoom()
    {
        if (CrtZoomCam == null)
            return;
        if (!CrtZoomCam.IsDestroyed)
            CrtZoomCam.ReleaseZoom();
        CrtZoomCam = null;
    }

    public void Shake(float duration, float force)
    {
        if (DefaultGoalShowCam is { IsDestroyed: false } goal && goal.GameObject.Active)
            goal.Shake(duration, force);
        else if (CrtZoomCam is { IsDestroyed: false } zoom)
            zoom.Shake(duration, force);
        else
            Current?.Shake(duration, force);
    }

    private GameObject? Instantiate(string name)
    {
        GameObject? template = LoadTemplate(name);
        return template == null ? null : Scene.Instantiate(template);
    }
}

/// <summary>One camera set: a normal follow camera and its zoom camera, owned by the controller.</summary>
public sealed class VirtualMatchCamera
{
    public int ResId { get; private set; }

    public MatchVirtualCamZoom? ZoomCam { get; private set; }

    public MatchVirtualCamNormal? mNormalCam { get; private set; }

    private CameraBrain? mCamera;

    public void Init(CameraBrain? cam, MatchVirtualCameraController controller, GameObject? normalObj, GameObject? mZoomObj, int resid)
    {
        mCamera = cam;
        mNormalCam = normalObj?.GetComponent<MatchVirtualCamNormal>();
        mNormalCam?.InitPosition();
        ZoomCam = mZoomObj?.GetComponent<MatchVirtualCamZoom>();
        if (mNormalCam != null)
        {
            mNormalCam.CamController = controller;
            mNormalCam.Camera = cam;
        }
        if (ZoomCam != null)
        {
            ZoomCam.CamController = controller;
            if (mNormalCam != null)
                ZoomCam.SetCameraFiledOfView(mNormalCam.FiledOfView, mNormalCam.ClipPlanes);
        }
        if (normalObj != null)
            normalObj.Active = false;
        if (mZoomObj != null)
            mZoomObj.Active = false;
        ResId = resid;
    }

    public void InitShow() => ActiveNormal(true);

    public void DestroyObjects()
    {
        if (mNormalCam is { IsDestroyed: false } normal)
            normal.GameObject.Destroy();
        if (ZoomCam is { IsDestroyed: false } zoom)
            zoom.GameObject.Destroy();
    }

    public void ActiveNormal(bool active)
    {
        if (mNormalCam is { IsDestroyed: false })
            mNormalCam.GameObject.Active = active;
    }

    public void Active()
    {
        mNormalCam?.SetToCameraPos();
        ActiveNormal(true);
    }

    public void Disactive() => ActiveNormal(false);

    public void SetZoom(Vector3 target, ZoomType type) => ZoomCam?.SetZoom(target, type);

    public void Shake(float duration, float force)
    {
        if (mNormalCam is { IsDestroyed: false } normal && normal.GameObject.Active)
            normal.Shake(duration, force);
        else if (ZoomCam is { IsDestroyed: false } zoom && zoom.GameObject.Active)
            zoom.Shake(duration, force);
    }
}

/// <summary>Overrides the match camera by hand: while enabled the controller is off and its object follows this one.</summary>
public sealed class CameraManipulator : Component
{
    private MatchVirtualCameraController? mCameraControl;
    private Vector3 mOriginPosition;
    private Quaternion mOriginRotation = Quaternion.Identity;

    /// <summary>The controller overridden; the match view's by default.</summary>
    public MatchVirtualCameraController? CameraControl
    {
        get => mCameraControl;
        set => mCameraControl = value;
    }

    protected override void OnEnable()
    {
        if (mCameraControl == null || mCameraControl.IsDestroyed)
            return;
        mCameraControl.Enabled = false;
        mOriginPosition = mCameraControl.GameObject.Position;
        mOriginRotation = mCameraControl.GameObject.Rotation;
    }

    protected override void Update()
    {
        if (mCameraControl is not { IsDestroyed: false } control)
            return;
        control.GameObject.Position = GameObject.Position;
        control.GameObject.Rotation = GameObject.Rotation;
    }

    protected override void OnDisable()
    {
        if (mCameraControl is not { IsDestroyed: false } control)
            return;
        control.GameObject.Position = mOriginPosition;
        control.GameObject.Rotation = mOriginRotation;
        control.Enabled = true;
    }
}
