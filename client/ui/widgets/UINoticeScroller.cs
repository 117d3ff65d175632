using System.Collections;
using System.Numerics;
using Platform;
using Platform.UI;

namespace Client.UI;

/// <summary>
/// Scrolls a long notice through its parent's narrow window in steps: each step moves it by up to one window width,
/// pauses, and a last step scrolls the tail out. The run goes in unscaled time so a paused match keeps the ticker going.
/// </summary>
public sealed class UINoticeScroller : Component
{
    public float _speed = 400;
    public float _waitDuration = 5;

    /// <summary>Laid-out width source of the notice; toggled once to force a layout when the notice has no width yet.</summary>
    public Component? _sizeFitter;

    private Coroutine? mRunning;
    private float _singleLoopDistance;
    private float _singleLoopTarget;
    private float _singleLoopStartPosition;
    private float _leftLength;
    private float _parentLength;

    public Action? OnFinish { get; set; }

    public bool IsPlaying => mRunning != null;

    private RectTransform Notice => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public void StartPlay()
    {
        if (mRunning != null)
            return;
        mRunning = StartCoroutine(Run());
    }

    /// <summary>Ends the run and reports it.</summary>
    public void Finish()
    {
        mRunning = null;
        OnFinish?.Invoke();
    }

    protected override void OnDisable()
    {
        // A disabled object's coroutines die with it; forget the run so a later StartPlay can begin again.
        mRunning = null;
    }

    private IEnumerator Run()
    {
        RectTransform notice = Notice;
        _parentLength = notice.ParentRectWidth();
        if (notice.Rect.Width <= 0.001f)
        {
            if (_sizeFitter != null)
                _sizeFitter.Enabled = false;
            yield return new WaitForEndOfFrame();
            if (_sizeFitter != null)
                _sizeFitter.Enabled = true;
            yield return new WaitForEndOfFrame();
        }

        notice.AnchoredPosition = Vector2.Zero;
        yield return new WaitForEndOfFrame();
        _leftLength = notice.Rect.Width;
        _singleLoopTarget = 0;

        while (_leftLength > 0)
        {
            _singleLoopTarget = MathF.Min((_parentLength + _leftLength) / 2, _parentLength);
            _singleLoopDistance = 0;
            _singleLoopStartPosition = notice.AnchoredPosition.X;
            while (_singleLoopDistance <= _singleLoopTarget)
            {
                yield return new WaitForEndOfFrame();
                Advance(notice);
            }
            _leftLength -= _singleLoopDistance;
            yield return new WaitForSecondsRealtime(_waitDuration);
        }

        _singleLoopDistance = 0;
        _singleLoopStartPosition = notice.AnchoredPosition.X;
        while (true)
        {
            bool moving = _singleLoopDistance <= _singleLoopTarget;
            yield return new WaitForEndOfFrame();
            if (!moving)
                break;
            Advance(notice);
        }

        notice.AnchoredPosition = Vector2.Zero;
        yield return new WaitForEndOfFrame();
        Finish();
    }

    private void Advance(RectTransform notice)
    {
        _singleLoopDistance += Time.UnscaledDeltaTime * _speed;
        notice.AnchoredPosition = new Vector2(_singleLoopStartPosition - _singleLoopDistance, 0);
    }
}

internal static class NoticeRectExtensions
{
    public static float ParentRectWidth(this RectTransform rect)
        => rect.GameObject.Parent?.GetComponent<RectTransform>() is { } parent ? parent.Rect.Width : 0;
}
