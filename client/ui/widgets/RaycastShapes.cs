using System.Numerics;
using Platform;
using Platform.UI;
using Rectangle = Platform.Rectangle;

namespace Client.UI;

/// <summary>An invisible hit target: it draws nothing yet takes pointer hits in its rect.</summary>
public sealed class UIRaycastTarget : Graphic
{
    protected override void DrawGraphic(Rectangle screenRect, float scale) { }
}

public enum HoleType
{
    Graphic = 0,
    ScreenRect = 1,
}

/// <summary>
/// An invisible mask that takes pointer hits except in a hole, through which they reach what lies below. The hole is
/// a target graphic's rect (and that graphic's own hit test) or a rectangle of window pixels (y down). While the last
/// hit test found the pointer on the hole, <see cref="OnHoleInteracted"/> is raised every late update.
/// </summary>
public sealed class UIRaycastRectHole : Graphic
{
    private HoleType _holeType;
    private Graphic? _targetGraphic;
    private Rectangle _screenRect;
    private bool _pointerOnHole;

    public event Action? OnHoleInteracted;

    public HoleType HoleType => _holeType;

    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            if (value != null)
                _holeType = HoleType.Graphic;
        }
    }

    public Rectangle ScreenRect
    {
        get => _screenRect;
        set
        {
            _screenRect = value;
            _holeType = HoleType.ScreenRect;
        }
    }

    public bool PointerOnHole => _pointerOnHole;

    protected override void DrawGraphic(Rectangle screenRect, float scale) { }

    public override bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        _pointerOnHole = false;
        if (!InHole(screenPoint))
            return true;
        _pointerOnHole = true;
        return false;
    }

    private bool InHole(Vector2 screenPoint)
    {
        if (_holeType == HoleType.ScreenRect || _targetGraphic == null || _targetGraphic.IsDestroyed)
            return screenPoint.X >= _screenRect.X && screenPoint.X <= _screenRect.X + _screenRect.Width
                && screenPoint.Y >= _screenRect.Y && screenPoint.Y <= _screenRect.Y + _screenRect.Height;
        if (CanvasOf(_targetGraphic.GameObject) is not { } canvas)
            return false;
        Vector2 point = canvas.RootCanvas.ScreenToCanvas(screenPoint);
        return _targetGraphic.RectTransform.Rect.Contains(point) && _targetGraphic.IsRaycastLocationValid(screenPoint);
    }

    private static Canvas? CanvasOf(GameObject? from)
    {
        for (GameObject? at = from; at != null; at = at.Parent)
            if (at.GetComponent<Canvas>() is { Enabled: true } canvas)
                return canvas;
        return null;
    }

    protected override void LateUpdate()
    {
        if (_pointerOnHole)
            OnHoleInteracted?.Invoke();
    }

    protected override Component Clone()
    {
        var copy = (UIRaycastRectHole)base.Clone();
        copy.OnHoleInteracted = null;
        copy._pointerOnHole = false;
        return copy;
    }
}
