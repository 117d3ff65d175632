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
    public const int EmptyPointerId = -1;

    private Transformable? _stick;
    private Transformable? _dirHighlight;
    private float _stickRadius = 40;
    private float _boundRange = 100;
    private float _dragThreshold = 1;
    private bool _relocateOnPress = true;
    private Vector2 _originPosition;
    private Vector2 _touchStartPosition;
    private int _pointerID = EmptyPointerId;

    /// <summary>The knob's object.</summary>
    public GameObject? Stick { get => _stick?.Object; set => _stick = value == null ? null : new Transformable(value); }

    /// <summary>The direction highlight's object.</summary>
    public GameObject? DirHighlight { get => _dirHighlight?.Object; set => _dirHighlight = value == null ? null : new Transformable(value); }

    public float StickRadius { get => _stickRadius; set => _stickRadius = value; }
    public float BoundRange { get => _boundRange; set => _boundRange = value; }
    public float DragThreshold { get => _dragThreshold; set => _dragThreshold = value; }
    public bool RelocateOnPress { get => _relocateOnPress; set => _relocateOnPress = value; }

    /// <summary>The knob's offset from the press centre.</summary>
    public Vector2 Position { get; set; }

    public int PointerId => _pointerID;

    public Vector2 OriginPosition => _originPosition;

    protected override void Awake() => _touchStartPosition = Vector2.Zero;

    protected override void Start() => StartCoroutine(TakeOrigin());

    // The HUD's layout places the joystick during the first frame.
    private IEnumerator TakeOrigin()
    {
        yield return new WaitForEndOfFrame();
        Vector3 position = GameObject.LocalPosition;
        _originPosition = new Vector2(position.X, position.Y);
        _touchStartPosition = _originPosition;
        ResetJoystick();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_pointerID != EmptyPointerId) return;
        _pointerID = eventData.PointerId;
        if (_relocateOnPress)
        {
            _touchStartPosition = ConstraintToBound(eventData.Position);
            GameObject.LocalPosition = new Vector3(_touchStartPosition, GameObject.LocalPosition.Z);
        }
        else
        {
            Vector3 knob = _stick?.Object.Position ?? GameObject.Position;
            _touchStartPosition = new Vector2(knob.X, knob.Y);
        }
        EngineLog.Log("joystick centre " + _touchStartPosition);
        Drag(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == _pointerID) Drag(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != _pointerID) return;
        _pointerID = EmptyPointerId;
        ResetJoystick();
    }

    /// <summary>The point, pulled in to <see cref="BoundRange"/> from the resting place when it lies farther.</summary>
    public Vector2 ConstraintToBound(Vector2 point)
    {
        Vector2 offset = point - _originPosition;
        float length = offset.Length();
        return length > _boundRange ? _originPosition + offset / length * _boundRange : point;
    }

    public void Drag(Vector2 point)
    {
        Vector2 position = point - _touchStartPosition;
        float length = position.Length();
        if (length > _dragThreshold)
        {
            if (length > _stickRadius) position = position / length * _stickRadius;
            float angle = AngleFromUp(position);
            if (_dirHighlight != null)
            {
                _dirHighlight.Object.Active = true;
                _dirHighlight.SetViewAngle(position.X > 0 ? 360 - angle : angle);
            }
        }
        else
        {
            position = Vector2.Zero;
            if (_dirHighlight != null) _dirHighlight.Object.Active = false;
        }
        Position = position;
        if (_stick != null) _stick.Object.LocalPosition = new Vector3(position, 0);
    }

    public void ResetJoystick()
    {
        Position = Vector2.Zero;
        if (_stick != null) _stick.Object.LocalPosition = Vector3.Zero;
        if (_relocateOnPress) GameObject.LocalPosition = new Vector3(_originPosition, GameObject.LocalPosition.Z);
        if (_dirHighlight != null) _dirHighlight.Object.Active = false;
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
    private float m_Timer;
    private bool isPressed;
    private bool isDispatch;

    public float LongPressTime { get; set; } = 1;

    /// <summary>The press has lasted longer than <see cref="LongPressTime"/>.</summary>
    public bool IsDispatch => isDispatch;

    public void OnPointerDown(PointerEventData eventData)
    {
        isPressed = true;
        isDispatch = false;
        m_Timer = 0;
    }

    public void OnPointerUp(PointerEventData eventData) => isPressed = false;

    public bool IsPressed() => isPressed;

    protected override void Update()
    {
        if (!isPressed || isDispatch) return;
        m_Timer += Time.DeltaTime;
        if (m_Timer > LongPressTime) isDispatch = true;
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
