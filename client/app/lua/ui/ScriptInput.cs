using System.Numerics;
using Platform;
using Platform.UI;

namespace LuaScript;

/// <summary>Hands every pointer event on its object to its script, and a two-finger pinch as "OnZoom" (true when
/// the fingers spread, false when they close).</summary>
public class LuaTouchListener : LuaBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Action<PointerEventData>? _onPointerDown;
    private Action<PointerEventData>? _onPointerUp;
    private Action<PointerEventData>? _onPointerClick;
    private Action<PointerEventData>? _onBeginDrag;
    private Action<PointerEventData>? _onDrag;
    private Action<PointerEventData>? _onEndDrag;
    private Action<PointerEventData>? _onPointerEnter;
    private Action<PointerEventData>? _onPointerExit;
    private Action<bool>? _onZoom;
    private float _startDistance;

    /// <summary>Screen pixels the finger distance must change by before a pinch counts.</summary>
    public float MinDistance { get; set; } = 100;

    public bool Draging { get; set; }

    public void OnPointerDown(PointerEventData eventData) => _onPointerDown?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => _onPointerUp?.Invoke(eventData);

    public void OnPointerClick(PointerEventData eventData) => _onPointerClick?.Invoke(eventData);

    public void OnBeginDrag(PointerEventData eventData)
    {
        Draging = true;
        _onBeginDrag?.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData) => _onDrag?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        Draging = false;
        _onEndDrag?.Invoke(eventData);
    }

    public void OnPointerEnter(PointerEventData eventData) => _onPointerEnter?.Invoke(eventData);

    public void OnPointerExit(PointerEventData eventData) => _onPointerExit?.Invoke(eventData);

    protected override void OnAwake()
    {
        _onPointerDown = BindFunction<Action<PointerEventData>>("OnPointerDown");
        _onPointerUp = BindFunction<Action<PointerEventData>>("OnPointerUp");
        _onPointerClick = BindFunction<Action<PointerEventData>>("OnPointerClick");
        _onBeginDrag = BindFunction<Action<PointerEventData>>("OnBeginDrag");
        _onDrag = BindFunction<Action<PointerEventData>>("OnDrag");
        _onEndDrag = BindFunction<Action<PointerEventData>>("OnEndDrag");
        _onPointerEnter = BindFunction<Action<PointerEventData>>("OnPointerEnter");
        _onPointerExit = BindFunction<Action<PointerEventData>>("OnPointerExit");
        _onZoom = BindFunction<Action<bool>>("OnZoom");
    }

    // Takes the place of the script's "Update". The resting distance is only taken while both fingers rest, so a
    // pinch held beyond the threshold is reported in every frame a finger moves.
    protected override void Update()
    {
        if (Input.TouchCount < 2)
        {
            _startDistance = 0;
            return;
        }
        Touch first = Input.GetTouch(0);
        Touch second = Input.GetTouch(1);
        float distance = Vector2.Distance(first.Position, second.Position);
        if (first.Phase != TouchPhase.Moved && second.Phase != TouchPhase.Moved)
        {
            _startDistance = distance;
            return;
        }
        if (distance - _startDistance > MinDistance)
            _onZoom?.Invoke(true);
        else if (_startDistance - distance > MinDistance)
            _onZoom?.Invoke(false);
    }
}

/// <summary>Calls <see cref="OnLongPress"/> in every frame once its object has been held down for
/// <see cref="LongPressTime"/> seconds of scaled time, until it is released.</summary>
public class LuaLongPressListener : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _down;
    private bool _up;
    private float _timer;

    public float LongPressTime { get; set; } = 0.5f;

    public Action? OnLongPress { get; set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        _down = true;
        _up = false;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _down = false;
        _up = true;
    }

    protected override void Update()
    {
        if (!_down || _up)
        {
            _timer = 0;
            return;
        }
        _timer += Time.DeltaTime;
        if (_timer >= LongPressTime)
            OnLongPress?.Invoke();
    }
}
