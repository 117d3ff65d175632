using System.Collections;
using System.Numerics;
using Client.App;
using Platform;
using Platform.UI;

namespace Client.Match.Input;

/// <summary>
/// A virtual joystick on the HUD: one pointer at a time drags the knob up to <see cref="StickRadius"/> from the
/// press centre, and a direction highlight turns towards the knob. With <see cref="RelocateOnPress"/> a press moves
/// the whole joystick under the finger, though never farther than <see cref="BoundRange"/> from its resting place.
/// </summary>
public sealed class MatchJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const int EMPTY_POINTER_ID = -1;

    private Transformable? mStick;
    private Transformable? mDirHighlight;
    private float mStickRadius = 40;
    private float mBoundRange = 100;
    private float mDragThreshold = 1;
    private bool mRelocateOnPress = true;
    private Vector2 mOriginPosition;
    private Vector2 mTouchStartPosition;
    private int mPointerID = EMPTY_POINTER_ID;

    /// <summary>The knob's object.</summary>
    public GameObject? Stick { get => mStick?.Object; set => mStick = value == null ? null : new Transformable(value); }

    /// <summary>The direction highlight's object.</summary>
    public GameObject? DirHighlight { get => mDirHighlight?.Object; set => mDirHighlight = value == null ? null : new Transformable(value); }

    public float StickRadius { get => mStickRadius; set => mStickRadius = value; }
    public float BoundRange { get => mBoundRange; set => mBoundRange = value; }
    public float DragThreshold { get => mDragThreshold; set => mDragThreshold = value; }
    public bool RelocateOnPress { get => mRelocateOnPress; set => mRelocateOnPress = value; }

    /// <summary>The knob's offset from the press centre.</summary>
    public Vector2 Position { get; set; }

    public int PointerId => mPointerID;

    public Vector2 OriginPosition => mOriginPosition;

    protected override void Awake() => mTouchStartPosition = Vector2.Zero;

    protected override void Start() => StartCoroutine(TakeOrigin());

    // The HUD's layout places the joystick during the first frame.
    private IEnumerator TakeOrigin()
    {
        yield return new WaitForEndOfFrame();
        Vector3 position = GameObject.LocalPosition;
        mOriginPosition = new Vector2(position.X, position.Y);
        mTouchStartPosition = mOriginPosition;
        ResetJoystick();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (mPointerID != EMPTY_POINTER_ID) return;
        mPointerID = eventData.PointerId;
        if (mRelocateOnPress)
        {
            mTouchStartPosition = ConstraintToBound(eventData.Position);
            GameObject.LocalPosition = new Vector3(mTouchStartPosition, GameObject.LocalPosition.Z);
        }
        else
        {
            Vector3 knob = mStick?.Object.Position ?? GameObject.Position;
            mTouchStartPosition = new Vector2(knob.X, knob.Y);
        }
        EngineLog.Log("joystick centre " + mTouchStartPosition);
        Drag(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == mPointerID) Drag(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != mPointerID) return;
        mPointerID = EMPTY_POINTER_ID;
        ResetJoystick();
    }

    /// <summary>The point, pulled in to <see cref="BoundRange"/> from the resting place when it lies farther.</summary>
    public Vector2 ConstraintToBound(Vector2 point)
    {
        Vector2 offset = point - mOriginPosition;
        float length = offset.Length();
        return length > mBoundRange ? mOriginPosition + offset / length * mBoundRange : point;
    }

    public void Drag(Vector2 point)
    {
        Vector2 position = point - mTouchStartPosition;
        float length = position.Length();
        if (length > mDragThreshold)
        {
            if (length > mStickRadius) position = position / length * mStickRadius;
            float angle = AngleFromUp(position);
            if (mDirHighlight != null)
            {
                mDirHighlight.Object.Active = true;
                mDirHighlight.SetViewAngle(position.X > 0 ? 360 - angle : angle);
            }
        }
        else
        {
            position = Vector2.Zero;
            if (mDirHighlight != null) mDirHighlight.Object.Active = false;
        }
        Position = position;
        if (mStick != null) mStick.Object.LocalPosition = new Vector3(position, 0);
    }

    public void ResetJoystick()
    {
        Position = Vector2.Zero;
        if (mStick != null) mStick.Object.LocalPosition = Vector3.Zero;
        if (mRelocateOnPress) GameObject.LocalPosition = new Vector3(mOriginPosition, GameObject.LocalPosition.Z);
        if (mDirHighlight != null) mDirHighlight.Object.Active = false;
    }

    /// <summary>The unsigned angle in degrees between a vector and the screen's up.</summary>
    public static float AngleFromUp(Vector2 v)
    {
        float length = v.Length();
        if (length == 0) return 0;
        float cos = Math.Clamp(v.Y / length, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    /// <summary>An object turned about the view axis.</summary>
    internal sealed class Transformable(GameObject obj)
    {
        public GameObject Object { get; } = obj;

        public void SetViewAngle(float degrees) =>
            Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
    }
}

/// <summary>Tells whether a HUD element has been held longer than <see cref="LongPressTime"/> seconds of game time.</summary>
public sealed class LongPressAcceptor : Component, IPointerDownHandler, IPointerUpHandler
{
    private float mTimer;
    private bool mIsPressed;
    private bool mIsDispatch;

    public float LongPressTime { get; set; } = 1;

    /// <summary>The press has lasted longer than <see cref="LongPressTime"/>.</summary>
    public bool IsDispatch => mIsDispatch;

    public void OnPointerDown(PointerEventData eventData)
    {
        mIsPressed = true;
        mIsDispatch = false;
        mTimer = 0;
    }

    public void OnPointerUp(PointerEventData eventData) => mIsPressed = false;

    public bool IsPressed() => mIsPressed;

    protected override void Update()
    {
        if (!mIsPressed || mIsDispatch) return;
        mTimer += Time.DeltaTime;
        if (mTimer > LongPressTime) mIsDispatch = true;
    }
}

/// <summary>Re-raises the input reader's move directions and commands for the HUD's own listeners.</summary>
public sealed class MatchInputEvent : Component
{
    private InputReader? mListeningTo;

    /// <summary>The HUD's input reader; set before the component starts.</summary>
    public InputReader? Reader { get; set; }

    public event Action<IM.Dir>? OnMoveDirEvent;

    public event Action<IM.Command>? OnCommandEvent;

    protected override void Start()
    {
        mListeningTo = Reader ?? throw new InvalidOperationException("MatchInputEvent needs the HUD's input reader.");
        mListeningTo.OnMoveDir += OnMoveDirCallback;
        mListeningTo.OnCommand += OnCommandCallback;
    }

    protected override void OnDestroy()
    {
        if (mListeningTo == null) return;
        mListeningTo.OnMoveDir -= OnMoveDirCallback;
        mListeningTo.OnCommand -= OnCommandCallback;
        mListeningTo = null;
    }

    public void OnMoveDirCallback(IM.Dir dir) => OnMoveDirEvent?.Invoke(dir);

    public void OnCommandCallback(IM.Command cmd) => OnCommandEvent?.Invoke(cmd);
}
