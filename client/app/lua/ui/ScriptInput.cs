using System.Numerics;
using Platform;
using Platform.UI;

namespace LuaScript;

/// <summary>Hands every pointer event on its object to its script, and a two-finger pinch as "OnZoom" (true when
/// the fingers spread, false when they close).</summary>
public class LuaTouchListener : LuaBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Action<PointerEventData>? mOnPointerDown;
    private Action<PointerEventData>? mOnPointerUp;
    private Action<PointerEventData>? mOnPointerClick;
    private Action<PointerEventData>? mOnBeginDrag;
    private Action<PointerEventData>? mOnDrag;
    private Action<PointerEventData>? mOnEndDrag;
    private Action<PointerEventData>? mOnPointerEnter;
    private Action<PointerEventData>? mOnPointerExit;
    private Action<bool>? mOnZoom;
    private float mStartDistance;

    /// <summary>Screen pixels the finger distance must change by before a pinch counts.</summary>
    public float MinDistance { get; set; } = 100;

    public bool Draging { get; set; }

    public void OnPointerDown(PointerEventData eventData) => mOnPointerDown?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => mOnPointerUp?.Invoke(eventData);

    public void OnPointerClick(PointerEventData eventData) => mOnPointerClick?.Invoke(eventData);

    public void OnBeginDrag(PointerEventData eventData)
    {
        Draging = true;
        mOnBeginDrag?.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData) => mOnDrag?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        Draging = false;
        mOnEndDrag?.Invoke(eventData);
    }

    public void OnPointerEnter(PointerEventData eventData) => mOnPointerEnter?.Invoke(eventData);

    public void OnPointerExit(PointerEventData eventData) => mOnPointerExit?.Invoke(eventData);

    protected override void OnAwake()
    {
        mOnPointerDown = BindFunction<Action<PointerEventData>>("OnPointerDown");
        mOnPointerUp = BindFunction<Action<PointerEventData>>("OnPointerUp");
        mOnPointerClick = BindFunction<Action<PointerEventData>>("OnPointerClick");
        mOnBeginDrag = BindFunction<Action<PointerEventData>>("OnBeginDrag");
        mOnDrag = BindFunction<Action<PointerEventData>>("OnDrag");
        mOnEndDrag = BindFunction<Action<PointerEventData>>("OnEndDrag");
        mOnPointerEnter = BindFunction<Action<PointerEventData>>("OnPointerEnter");
        mOnPointerExit = BindFunction<Action<PointerEventData>>("OnPointerExit");
        mOnZoom = BindFunction<Action<bool>>("OnZoom");
    }

    // Takes the place of the script's "Update". The resting distance is only taken while both fingers rest, so a
    // pinch held beyond the threshold is reported in every frame a finger moves.
    protected override void Update()
    {
        if (Input.TouchCount < 2)
        {
            mStartDistance = 0;
            return;
        }
        Touch first = Input.GetTouch(0);
        Touch second = Input.GetTouch(1);
        float distance = Vector2.Distance(first.Position, second.Position);
        if (first.Phase != TouchPhase.Moved && second.Phase != TouchPhase.Moved)
        {
            mStartDistance = distance;
            return;
        }
        if (distance - mStartDistance > MinDistance)
            mOnZoom?.Invoke(true);
        else if (mStartDistance - distance > MinDistance)
            mOnZoom?.Invoke(false);
    }
}

/// <summary>Calls <see cref="OnLongPress"/> in every frame once its object has been held down for
/// <see cref="LongPressTime"/> seconds of scaled time, until it is released.</summary>
public class LuaLongPressListener : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool mDown;
    private bool mUp;
    private float mTimer;

    public float LongPressTime { get; set; } = 0.5f;

    public Action? OnLongPress { get; set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        mDown = true;
        mUp = false;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        mDown = false;
        mUp = true;
    }

    protected override void Update()
    {
        if (!mDown || mUp)
        {
            mTimer = 0;
            return;
        }
        mTimer += Time.DeltaTime;
        if (mTimer >= LongPressTime)
            OnLongPress?.Invoke();
    }
}
