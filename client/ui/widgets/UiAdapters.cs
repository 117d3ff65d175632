using System.Collections;
using System.Numerics;
using Client.App;
using Platform;
using Platform.Camera;
using Platform.UI;

namespace Client.UI;

public enum DeviceOrientation
{
    Unknown,
    Portrait,
    Landscape,
}

/// <summary>Keeps a root rect between the bottom and top edges of the screen's safe area; redone when the device
/// turns.</summary>
public sealed class UIScreenAdapter : Component
{
    private Canvas? mCanvas;
    private RectTransform? mCanvasTrans;
    private DeviceOrientation mOrientation = DeviceOrientation.Unknown;

    public RectTransform? _adapterRoot { get; set; }

    /// <summary>The device's orientation; by default read from the screen's shape.</summary>
    private static readonly FlowStatic<Func<DeviceOrientation>> ORIENTATION = new(() =>
    {
        (int width, int height) = ScreenAdapter.ScreenSize();
        return width >= height ? DeviceOrientation.Landscape : DeviceOrientation.Portrait;
    });

    public static Func<DeviceOrientation> Orientation
    {
        get => ORIENTATION.Value;
        set => ORIENTATION.Value = value;
    }

    protected override void Awake()
    {
        mCanvas = GameObject.GetComponent<Canvas>() ?? RootOf(GameObject).GetComponent<Canvas>();
        mCanvasTrans = mCanvas?.RectTransform;
    }

    protected override void Start() => StartCoroutine(AdaptAtEndOfFrame());

    private IEnumerator AdaptAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        Adapt();
    }

    protected override void Update()
    {
        DeviceOrientation now = Orientation();
        if (now == mOrientation)
            return;
        Adapt();
        mOrientation = now;
    }

    public void Adapt()
    {
        if (_adapterRoot == null || mCanvasTrans == null)
            return;
        (float _, float bottom, float _, float top) = ScreenAdapter.GetSafeArea();
        float screenHeight = ScreenAdapter.ScreenSize().Height;
        if (screenHeight <= 0)
            return;
        float canvasHeight = mCanvasTrans.Rect.Height;
        float k = canvasHeight / screenHeight;
        _adapterRoot.AnchorMin = Vector2.Zero;
        _adapterRoot.AnchorMax = Vector2.One;
        _adapterRoot.OffsetMin = new Vector2(0, bottom * k);
        _adapterRoot.OffsetMax = new Vector2(0, top * k - canvasHeight);
    }

    internal static GameObject RootOf(GameObject gameObject)
    {
        GameObject root = gameObject;
        while (root.Parent is { } parent)
            root = parent;
        return root;
    }
}

/// <summary>Lays its rect out by its anchors against the whole root canvas rather than its parent, once.</summary>
public sealed class UIAnchorAdapter : Component
{
    private Vector2 mOffestMin;
    private Vector2 mOffestMax;

    public RectTransform? _canvasRT { get; set; }

    protected override void Start() => StartCoroutine(LayoutLater());

    private IEnumerator LayoutLater()
    {
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        Layout();
    }

    public void Layout()
    {
        RectTransform? canvas = _canvasRT ?? UIScreenAdapter.RootOf(GameObject).GetComponent<RectTransform>();
        RectTransform? own = GameObject.GetComponent<RectTransform>();
        if (canvas == null || own == null)
            return;
        mOffestMin = own.OffsetMin;
        mOffestMax = own.OffsetMax;
        // Rects are laid out in root canvas units, so the canvas's space is the one the parent's rect lives in.
        UiRect r = canvas.Rect;
        Vector2 min = r.Min + r.Size * own.AnchorMin + mOffestMin;
        Vector2 max = r.Min + r.Size * own.AnchorMax + mOffestMax;
        Vector2 pivot = new(min.X + (max.X - min.X) * own.Pivot.X, min.Y + (max.Y - min.Y) * own.Pivot.Y);
        own.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, max.X - min.X);
        own.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, max.Y - min.Y);
        own.WorldPosition = pivot * own.WorldScale;
    }
}

/// <summary>Puts its rect at its anchors' position when it starts.</summary>
public sealed class UIAdapter : Component
{
    protected override void Start()
    {
        if (GameObject.GetComponent<RectTransform>() is { } rtrans)
            rtrans.AnchoredPosition = Vector2.Zero;
    }
}

public static class UIUtilsExt
{
    /// <summary>Gives <paramref name="origin"/> the anchors, pivot, world position and size of
    /// <paramref name="target"/>.</summary>
    public static void CopyRect(RectTransform origin, RectTransform target)
    {
        origin.AnchorMin = target.AnchorMin;
        origin.AnchorMax = target.AnchorMax;
        origin.Pivot = target.Pivot;
        Vector2 size = target.WorldSize / target.WorldScale;
        origin.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        origin.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
        origin.WorldPosition = target.WorldPosition;
    }

    public static void DestroyAllChildren(GameObject? transform)
    {
        if (transform == null)
            return;
        foreach (GameObject child in transform.Children.ToArray())
            child.Destroy();
    }
}

/// <summary>Makes its rect a copy of a target rect whenever the target moves.</summary>
public sealed class UIRectFollower : Component
{
    private RectTransform? mTarget;

    public void SetTarget(RectTransform? target) => mTarget = target;

    protected override void Update()
    {
        if (mTarget == null || mTarget.IsDestroyed || GameObject.GetComponent<RectTransform>() is not { } self)
            return;
        if (mTarget.WorldPosition != self.WorldPosition)
            UIUtilsExt.CopyRect(self, mTarget);
    }
}

/// <summary>Sets its canvas's render mode: 0 screen overlay, 1 screen space with a camera.</summary>
public sealed class UICanvasMode : Component
{
    private int mRenderMode;
    private Canvas? mCanvas;

    public int RenderMode
    {
        get => mRenderMode;
        set
        {
            mRenderMode = value;
            Apply();
        }
    }

    protected override void Awake()
    {
        mCanvas = GameObject.GetComponent<Canvas>();
        Apply();
    }

    private void Apply()
    {
        mCanvas ??= GameObject.GetComponent<Canvas>();
        // Our canvases only cover the screen; a world-space mode has nothing to switch to and keeps the current one.
        if (mCanvas != null && mRenderMode is 0 or 1)
            mCanvas.RenderMode = (Platform.UI.RenderMode)mRenderMode;
    }
}

/// <summary>Keeps an element of an in-scene canvas over a scene object, optionally turned with it.</summary>
public sealed class UIInSceneFollow : Component
{
    private GameObject? mTarget;

    public bool _followRotation { get; set; }

    public bool _oppoRotation { get; set; }

    public GameObject? Target
    {
        get => mTarget;
        set
        {
            mTarget = value;
            if (value != null)
                Place();
        }
    }

    protected override void Update()
    {
        if (mTarget != null)
            Place();
    }

    /// <summary>Radius in metres of a ring lying on the ground at the target; above 0, a follower on a canvas is
    /// sized to the ring's outline as the camera sees it.</summary>
    public float GroundRadius { get; set; }

    /// <summary>Whether the ground ring is too near the camera, or behind it, to be drawn this frame.</summary>
    public bool RingHidden { get; private set; }

    // The ring's outline on the screen. It is drawn over the scene, so nothing while any of it comes nearer the camera
    // than two radii or the near plane: there it would cover the screen (a camera over the ring, as a goal zoom
    // that flies down past the player) or fold over (a part behind the camera).
    private Vector2 RingOutline()
    {
        Vector3 at = mTarget!.Position;
        if (CameraBrain.Of(Scene) is not { } camera)
            return Vector2.Zero;
        float nearest = MathF.Max(camera.ShownLens.NearClipPlane, 2 * GroundRadius);
        Vector3 eye = camera.ShownPosition, forward = Vector3.Transform(Vector3.UnitZ, camera.ShownRotation);
        Span<Vector3> ring = [at + new Vector3(GroundRadius, 0, 0), at - new Vector3(GroundRadius, 0, 0),
            at + new Vector3(0, 0, GroundRadius), at - new Vector3(0, 0, GroundRadius)];
        Span<Vector2> seen = stackalloc Vector2[4];
        for (int i = 0; i < ring.Length; i++)
        {
            if (Vector3.Dot(ring[i] - eye, forward) <= nearest
                || !UiSpace.Projected(GameObject, ring[i], out seen[i]))
                return Vector2.Zero;
        }
        return new Vector2(MathF.Max(MathF.Abs(seen[0].X - seen[1].X), MathF.Abs(seen[2].X - seen[3].X)),
            MathF.Max(MathF.Abs(seen[0].Y - seen[1].Y), MathF.Abs(seen[2].Y - seen[3].Y)));
    }

    private void Place()
    {
        if (mTarget == null)
            return;
        // On a canvas the target is seen through the scene's camera.
        if (UiSpace.Projected(GameObject, mTarget.Position, out Vector2 anchored))
        {
            RectTransform rect = GameObject.GetComponent<RectTransform>()!;
            // Every point is projected against the rect's last layout, so the position is set last.
            if (GroundRadius > 0)
            {
                rect.SizeDelta = RingOutline();
                RingHidden = rect.SizeDelta == Vector2.Zero;
            }
            rect.AnchoredPosition = anchored;
            return;
        }
        // A ring whose centre is behind the camera has no outline to keep from an earlier frame.
        if (GroundRadius > 0 && GameObject.GetComponent<RectTransform>() is { } hidden)
        {
            hidden.SizeDelta = Vector2.Zero;
            RingHidden = true;
        }
        Vector3 local = UiSpace.ToParentSpace(GameObject, mTarget.Position);
        GameObject.LocalPosition = new Vector3(local.X, local.Y, 0);
        if (!_followRotation)
            return;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, mTarget.Rotation);
        if (_oppoRotation)
            forward = -forward;
        Vector3 f = UiSpace.DirectionToParentSpace(GameObject, forward);
        // Signed angle from the y axis to (f.x, f.y).
        float angle = MathF.Atan2(-f.X, f.Y);
        GameObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }
}

/// <summary>
/// Lays the image of a ground ring (an in-scene follower with a <see cref="UIInSceneFollow.GroundRadius"/>) on the
/// floor as the camera sees it: the sprite's square is cut into a grid whose every corner is a floor point projected
/// through the camera, so the near side is drawn larger than the far side.
/// </summary>
public sealed class FloorMesh : Component, IMeshModifier
{
    /// <summary>Cells along each side of the grid.</summary>
    public const int CELLS = 8;

    public void ModifyMesh(VertexHelper vh)
    {
        if (GameObject.GetComponent<UIInSceneFollow>() is not { Target: { } target, GroundRadius: > 0 } follow
            || GameObject.GetComponent<RectTransform>() is not { } rect || vh.currentVertCount < 4)
            return;
        if (follow.RingHidden)
        {
            vh.Clear();
            return;
        }
        // The image's quad: its colour and its sprite's corners.
        UIVertex corner = default;
        Vector2 uvMin = new(float.MaxValue), uvMax = new(float.MinValue);
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref corner, i);
            uvMin = Vector2.Min(uvMin, corner.UV);
            uvMax = Vector2.Max(uvMax, corner.UV);
        }
        Platform.Color color = corner.Color;
        // Mesh points are the rect's: its pivot stands where its anchored position puts it.
        Vector2 pivot = rect.Rect.Min + rect.Rect.Size * rect.Pivot;
        Vector3 centre = target.Position;
        float r = follow.GroundRadius;
        Span<Vector2> points = stackalloc Vector2[(CELLS + 1) * (CELLS + 1)];
        for (int j = 0; j <= CELLS; j++)
            for (int i = 0; i <= CELLS; i++)
            {
                var floor = new Vector3(centre.X + r * (2f * i / CELLS - 1), centre.Y, centre.Z + r * (2f * j / CELLS - 1));
                if (!UiSpace.Projected(GameObject, floor, out Vector2 anchored))
                    return;
                points[j * (CELLS + 1) + i] = pivot + anchored - rect.AnchoredPosition;
            }
        vh.Clear();
        for (int j = 0; j <= CELLS; j++)
            for (int i = 0; i <= CELLS; i++)
            {
                // The far edge (j = CELLS) takes the sprite's top row.
                var uv = new Vector2(uvMin.X + (uvMax.X - uvMin.X) * i / CELLS, uvMax.Y - (uvMax.Y - uvMin.Y) * j / CELLS);
                vh.AddVert(points[j * (CELLS + 1) + i], color, uv);
            }
        for (int j = 0; j < CELLS; j++)
            for (int i = 0; i < CELLS; i++)
            {
                int a = j * (CELLS + 1) + i;
                vh.AddTriangle(a, a + 1, a + CELLS + 2);
                vh.AddTriangle(a + CELLS + 2, a + CELLS + 1, a);
            }
    }
}

/// <summary>
/// Keeps an element of a screen canvas over a scene object through the camera. Kept following, it moves each frame
/// and again once the camera has set the pose of the frame's picture, so it stays on its object while the camera
/// moves. <see cref="Placed"/> tells whoever adjusts the element after it moved.
/// </summary>
public sealed class UIFollowFloat : Component
{
    private GameObject? mTarget;
    private Vector3 mOffset;
    private CameraBrain? mCamera;
    private CameraBrain? mListened;
    private Action? mOnShown;

    public GameObject? Target
    {
        get => mTarget;
        set
        {
            mTarget = value;
            UpdatePosition();
        }
    }

    public Vector3 Offset
    {
        get => mOffset;
        set
        {
            mOffset = value;
            UpdatePosition();
        }
    }

    public bool IsKeepFollow { get; set; }

    /// <summary>Raised each time the element has been put over its object.</summary>
    public event Action? Placed;

    public void SynPosition() => UpdatePosition();

    public void UpdatePosition()
    {
        if (mTarget == null || GameObject.GetComponent<RectTransform>() is not { } rect || ScreenOf(mTarget.Position + mOffset) is not { } screen)
            return;
        rect.WorldPosition = screen;
        Placed?.Invoke();
    }

    /// <summary>Where a world point shows on this object's canvas, in the units of its world position; null
    /// without a camera.</summary>
    public Vector2? ScreenOf(Vector3 world)
    {
        if (Camera() is not { } camera)
            return null;
        (float width, float height) = ScreenAdapter.ScreenSize();
        // Without the host's screen hook, the window size the canvas scales to.
        if ((width <= 0 || height <= 0) && CanvasAbove(GameObject) is { } canvas)
            (width, height) = (canvas.ResolveScreenSize().X, canvas.ResolveScreenSize().Y);
        Vector3 screen = ScreenPoint(camera, world, width, height);
        return new Vector2(screen.X, screen.Y);
    }

    private CameraBrain? Camera()
    {
        if (mCamera == null || mCamera.IsDestroyed)
            mCamera = CameraBrain.Of(Scene);
        return mCamera;
    }

    protected override void Update() => Follow();

    // Switched on, it stands over its object at once rather than a frame late.
    protected override void OnEnable() => Follow();

    private void Follow()
    {
        if (!IsKeepFollow)
            return;
        UpdatePosition();
        if (Camera() is { } camera && !ReferenceEquals(camera, mListened))
        {
            StopListening();
            camera.Shown += mOnShown ??= OnShown;
            mListened = camera;
        }
    }

    private void OnShown()
    {
        if (IsKeepFollow && IsActiveAndEnabled)
            UpdatePosition();
    }

    private void StopListening()
    {
        if (mListened != null && mOnShown != null)
            mListened.Shown -= mOnShown;
        mListened = null;
    }

    // A copy listens for itself: the original's handler and listeners stay with the original.
    protected override Component Clone()
    {
        var copy = (UIFollowFloat)base.Clone();
        copy.mOnShown = null;
        copy.mListened = null;
        copy.Placed = null;
        return copy;
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private static Canvas? CanvasAbove(GameObject? from)
    {
        for (GameObject? at = from; at != null; at = at.Parent)
            if (at.GetComponent<Canvas>() is { } canvas)
                return canvas.RootCanvas;
        return null;
    }

    /// <summary>A world point as screen pixels (y up from the lower edge) and depth along the camera's view.</summary>
    public static Vector3 ScreenPoint(CameraBrain camera, Vector3 world, float width, float height)
    {
        Quaternion rotation = camera.ShownRotation;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 right = Vector3.Cross(forward, up);
        Vector3 relative = world - camera.ShownPosition;
        float depth = Vector3.Dot(relative, forward);
        if (MathF.Abs(depth) < 1e-6f || height <= 0)
            return new Vector3(width / 2, height / 2, depth);
        float tanHalf = MathF.Tan(camera.ShownLens.FieldOfView * CameraMath.DEG2RAD / 2);
        float aspect = width / height;
        float x = Vector3.Dot(relative, right) / (depth * tanHalf * aspect);
        float y = Vector3.Dot(relative, up) / (depth * tanHalf);
        return new Vector3((x + 1) / 2 * width, (y + 1) / 2 * height, depth);
    }
}

/// <summary>Turns a scene object to face the camera.</summary>
public sealed class UIBillboard : Component
{
    protected override void FixedUpdate()
    {
        if (CameraBrain.Of(Scene) is { } camera)
            GameObject.Rotation = camera.Rotation;
    }
}
