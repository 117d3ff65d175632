using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Render;
using Raylib_cs;

namespace Platform.Camera;

/// <summary>Lens of a camera: vertical field of view in degrees, orthographic size and clip planes.</summary>
public record struct LensSettings(float FieldOfView, float OrthographicSize, float NearClipPlane, float FarClipPlane)
{
    public static readonly LensSettings Default = new(40, 10, 0.1f, 5000);

    public static LensSettings Lerp(LensSettings a, LensSettings b, float t) => new(
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
        a.OrthographicSize + (b.OrthographicSize - a.OrthographicSize) * t,
        a.NearClipPlane + (b.NearClipPlane - a.NearClipPlane) * t,
        a.FarClipPlane + (b.FarClipPlane - a.FarClipPlane) * t);
}

/// <summary>Where a camera is, where it faces and its lens, as a virtual camera's stages build it.</summary>
public struct CameraState
{
    public Vector3 RawPosition;
    public Quaternion RawOrientation;
    public LensSettings Lens;
}

public enum CameraStage
{
    /// <summary>Places the camera.</summary>
    Body,
    /// <summary>Turns the camera.</summary>
    Aim,
    /// <summary>Runs after the aim: extensions that adjust the finished pose.</summary>
    Extension,
}

/// <summary>One stage of a virtual camera's pipeline; stages run body first, then aim, then the extensions.</summary>
public interface ICameraStage
{
    bool IsValid { get; }

    CameraStage Stage { get; }

    void MutateCameraState(ref CameraState state, float deltaTime);
}

/// <summary>
/// A camera pose that a <see cref="CameraBrain"/> can make live. Its pose is its object's, changed by its stages
/// (components on the same object implementing <see cref="ICameraStage"/>); with a look-at target it faces that
/// target. Among the enabled virtual cameras of a scene the brain shows the one of highest priority, the most
/// recently enabled one on a tie.
/// </summary>
public sealed class VirtualCamera : Component
{
    private static readonly ConditionalWeakTable<Scene, List<VirtualCamera>> ENABLED = new();
    private static long sEnableCounter;

    public int Priority { get; set; } = 10;

    public GameObject? Follow { get; set; }

    public GameObject? LookAt { get; set; }

    public LensSettings Lens { get; set; } = LensSettings.Default;

    /// <summary>Orders equal priorities: later enabled wins.</summary>
    internal long EnableOrder { get; private set; }

    /// <summary>The enabled virtual cameras of the scene, in the order they were enabled.</summary>
    public static IReadOnlyList<VirtualCamera> EnabledIn(Scene scene) => ENABLED.GetOrCreateValue(scene);

    /// <summary>The pose this camera asks for now, after its stages have run for <paramref name="deltaTime"/>.</summary>
    public CameraState Evaluate(float deltaTime)
    {
        var state = new CameraState { RawPosition = GameObject.Position, RawOrientation = GameObject.Rotation, Lens = Lens };
        RunStages(ref state, CameraStage.Body, deltaTime);
        if (LookAt != null && !LookAt.IsDestroyed)
        {
            Vector3 to = LookAt.Position - state.RawPosition;
            if (to.LengthSquared() > 1e-10f)
                state.RawOrientation = CameraMath.LookRotation(to);
        }
        RunStages(ref state, CameraStage.Aim, deltaTime);
        RunStages(ref state, CameraStage.Extension, deltaTime);
        return state;
    }

    protected override void OnEnable()
    {
        EnableOrder = Interlocked.Increment(ref sEnableCounter);
        ENABLED.GetOrCreateValue(Scene).Add(this);
    }

    protected override void OnDisable() => ENABLED.GetOrCreateValue(Scene).Remove(this);

    private void RunStages(ref CameraState state, CameraStage stage, float deltaTime)
    {
        // By index: the read-only list view would box an enumerator every frame.
        IReadOnlyList<Component> components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ICameraStage { IsValid: true } s && s.Stage == stage && !components[i].IsDestroyed)
                s.MutateCameraState(ref state, deltaTime);
    }
}

/// <summary>
/// The engine camera that virtual cameras drive. Once a frame, before the camera passes draw the scene (put it before
/// the render pass it feeds in the tree), or in its draw hook when no pass draws, it shows the live virtual camera,
/// blending from the pose it showed last into a newly live one over <see cref="BlendTime"/> seconds of scaled time.
/// Without a live virtual camera it keeps the pose others give it. The output pose is offset by the object's own local
/// position, taken in the camera's frame, so that a rig can shake the camera by moving its object.
/// </summary>
public sealed class CameraBrain : Component
{
    private static readonly ConditionalWeakTable<Scene, CameraBrain> BRAINS = new();

    private CameraState mFrom;
    private float mBlendElapsed;
    private float mBlendDuration;

    /// <summary>Seconds of a blend between two live cameras; 0 cuts.</summary>
    public float BlendTime { get; set; } = 0.5f;

    public VirtualCamera? LiveCamera { get; private set; }

    /// <summary>
    /// A rig moves the pose itself (<see cref="Position"/>, <see cref="Rotation"/>) while this is set: the live
    /// camera's pose is not applied. Letting go blends from the held pose to the live camera's.
    /// </summary>
    public bool Held
    {
        get => mHeld;
        set
        {
            if (mHeld && !value)
            {
                mFrom = Current();
                mBlendElapsed = 0;
                mBlendDuration = BlendTime;
            }
            mHeld = value;
        }
    }

    private bool mHeld;

    public bool IsBlending => mBlendElapsed < mBlendDuration;

    private bool mCutNext;

    /// <summary>The next change of live camera cuts instead of blending: a picture that jumps to another place in
    /// time (a replay starting or ending) would otherwise fly through the court between the two poses.</summary>
    public void CutNext() => mCutNext = true;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public LensSettings Lens { get; set; } = LensSettings.Default;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>
    /// The pose and lens the screen shows (without the shake), for whatever is placed over the picture: while a live
    /// camera drives the picture, the pose last drawn, since a rig may move <see cref="Position"/> between pictures
    /// without showing it; otherwise, held or without a live camera, the pose as it stands.
    /// </summary>
    public Vector3 ShownPosition => ShowsLive ? mShownPosition : Position;

    public Quaternion ShownRotation => ShowsLive ? mShownRotation : Rotation;

    public LensSettings ShownLens => ShowsLive ? mShownLens : Lens;

    private bool ShowsLive => mShown && LiveCamera != null && !mHeld;

    private bool mShown;
    private Vector3 mShownPosition;
    private Quaternion mShownRotation;
    private LensSettings mShownLens;

    /// <summary>A render pass whose camera is set from this one at each update.</summary>
    public RenderPass3D? Output { get; set; }

    /// <summary>Raised once the pose of the frame's picture is set (before the camera passes, and so before any canvas
    /// draws), so what is placed over the picture can follow the pose the frame shows rather than the last one.</summary>
    public event Action? Shown;

    /// <summary>The brain of a scene: the last one that woke there, while it is not destroyed.</summary>
    public static CameraBrain? Of(Scene scene) =>
        BRAINS.TryGetValue(scene, out CameraBrain? brain) && !brain.IsDestroyed ? brain : null;

    /// <summary>The pose as a raylib camera, the shake offset included.</summary>
    public Camera3D ToCamera3D()
    {
        Vector3 position = Position + Vector3.Transform(GameObject.LocalPosition, Rotation);
        return new Camera3D
        {
            Position = position,
            Target = position + Forward,
            Up = Vector3.Transform(Vector3.UnitY, Rotation),
            FovY = Lens.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>Picks the live camera and updates the pose; the draw hook calls it with the frame's scaled time.</summary>
    public void ManualUpdate(float deltaTime)
    {
        VirtualCamera? next = Pick();
        if (next != LiveCamera)
        {
            bool blend = LiveCamera != null && next != null && BlendTime > 0 && !mCutNext;
            mCutNext = false;
            // From the picture as it was shown: a rig may have moved the pose since without showing it.
            mFrom = mShown ? new CameraState { RawPosition = mShownPosition, RawOrientation = mShownRotation, Lens = mShownLens } : Current();
            mBlendElapsed = 0;
            mBlendDuration = blend ? BlendTime : 0;
            LiveCamera = next;
        }
        if (LiveCamera != null && !mHeld)
        {
            CameraState state = LiveCamera.Evaluate(deltaTime);
            if (IsBlending)
            {
                mBlendElapsed += deltaTime;
                float t = Math.Clamp(mBlendElapsed / mBlendDuration, 0, 1);
                t = t * t * (3 - 2 * t);
                state.RawPosition = Vector3.Lerp(mFrom.RawPosition, state.RawPosition, t);
                state.RawOrientation = Quaternion.Slerp(mFrom.RawOrientation, state.RawOrientation, t);
                state.Lens = LensSettings.Lerp(mFrom.Lens, state.Lens, t);
            }
            Position = state.RawPosition;
            Rotation = Quaternion.Normalize(state.RawOrientation);
            Lens = state.Lens;
        }
        if (Output != null)
            Output.Camera = ToCamera3D();
        mShown = true;
        mShownPosition = Position;
        mShownRotation = Rotation;
        mShownLens = Lens;
        Shown?.Invoke();
    }

    protected override void Awake()
    {
        Position = GameObject.Position;
        Rotation = GameObject.Rotation;
        BRAINS.AddOrUpdate(Scene, this);
    }

    private long mShownFrame = -1;

    // Before the camera passes, so the frame's picture is drawn from the frame's pose and whatever follows the pose
    // over the picture (tags, meters) stands where the picture does; the draw hook serves frames without the passes.
    protected override void DrawScene() => ShowFrame();

    protected override void Draw() => ShowFrame();

    private void ShowFrame()
    {
        if (mShownFrame == Time.FrameCount)
            return;
        mShownFrame = Time.FrameCount;
        ManualUpdate(Time.DeltaTime);
    }

    private CameraState Current() => new() { RawPosition = Position, RawOrientation = Rotation, Lens = Lens };

    private VirtualCamera? Pick()
    {
        VirtualCamera? best = null;
        IReadOnlyList<VirtualCamera> enabled = VirtualCamera.EnabledIn(Scene);
        for (int i = 0; i < enabled.Count; i++)
            if (enabled[i] is var camera && (best == null || camera.Priority > best.Priority
                || (camera.Priority == best.Priority && camera.EnableOrder > best.EnableOrder)))
                best = camera;
        return best;
    }
}

/// <summary>Rotations of the cameras: +z forward, +y up; Euler angles in degrees, yaw about y, pitch about x.</summary>
public static class CameraMath
{
    public const float DEG2RAD = MathF.PI / 180;
    public const float RAD2DEG = 180 / MathF.PI;

    /// <summary>The rotation that faces along <paramref name="forward"/> with the world up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        Vector3 f = Vector3.Normalize(forward);
        float yaw = MathF.Atan2(f.X, f.Z);
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1, 1));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    /// <summary>Rotation from Euler angles in degrees (x pitch down, y yaw right, z roll).</summary>
    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DEG2RAD, degrees.X * DEG2RAD, degrees.Z * DEG2RAD);

    /// <summary>Pitch and yaw in degrees, each in [0, 360), of a rotation without roll.</summary>
    public static Vector3 EulerOf(Quaternion rotation)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, rotation);
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1, 1)) * RAD2DEG;
        float yaw = MathF.Atan2(f.X, f.Z) * RAD2DEG;
        return new Vector3(Wrap(pitch), Wrap(yaw), 0);
    }

    /// <summary>
    /// Where a world point falls in a perspective view: x (along the camera's own x axis) and y (up) from -1 to 1
    /// across the picture, z its depth along the view (not positive: behind the camera).
    /// </summary>
    public static Vector3 ViewPoint(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, Vector3 world)
    {
        Vector3 relative = world - position;
        float depth = Vector3.Dot(relative, Vector3.Transform(Vector3.UnitZ, rotation));
        if (depth <= 1e-6f)
            return new Vector3(0, 0, depth);
        float tanHalf = MathF.Tan(fieldOfView * DEG2RAD / 2);
        float x = Vector3.Dot(relative, Vector3.Transform(Vector3.UnitX, rotation)) / (depth * tanHalf * aspect);
        float y = Vector3.Dot(relative, Vector3.Transform(Vector3.UnitY, rotation)) / (depth * tanHalf);
        return new Vector3(x, y, depth);
    }

    public static float Wrap(float degrees)
    {
        float d = degrees % 360;
        return d < 0 ? d + 360 : d;
    }
}
