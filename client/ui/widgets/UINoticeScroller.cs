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
    public float Speed = 400;
    public float WaitDuration = 5;

    /// <summary>Laid-out width source of the notice; toggled once to force a layout when the notice has no width yet.</summary>
    public Component? SizeFitter;

    private Coroutine? mRunning;
    private float mSingleLoopDistance;
    private float mSingleLoopTarget;
    private float mSingleLoopStartPosition;
    private float mLeftLength;
    private float mParentLength;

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
        mParentLength = notice.ParentRectWidth();
        if (notice.Rect.Width <= 0.001f)
        {
            if (SizeFitter != null)
                SizeFitter.Enabled = false;
            yield return new WaitForEndOfFrame();
            if (SizeFitter != null)
                SizeFitter.Enabled = true;
            yield return new WaitForEndOfFrame();
        }

        notice.AnchoredPosition = Vector2.Zero;
        yield return new WaitForEndOfFrame();
        mLeftLength = notice.Rect.Width;
        mSingleLoopTarget = 0;

        while (mLeftLength > 0)
        {
            mSingleLoopTarget = MathF.Min((mParentLength + mLeftLength) / 2, mParentLength);
            mSingleLoopDistance = 0;
            mSingleLoopStartPosition = notice.AnchoredPosition.X;
            while (mSingleLoopDistance <= mSingleLoopTarget)
            {
                yield return new WaitForEndOfFrame();
                Advance(notice);
            }
            mLeftLength -= mSingleLoopDistance;
            yield return new WaitForSecondsRealtime(WaitDuration);
        }

        mSingleLoopDistance = 0;
        mSingleLoopStartPosition = notice.AnchoredPosition.X;
        while (true)
        {
            bool moving = mSingleLoopDistance <= mSingleLoopTarget;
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
        mSingleLoopDistance += Time.UnscaledDeltaTime * Speed;
        notice.AnchoredPosition = new Vector2(mSingleLoopStartPosition - mSingleLoopDistance, 0);
    }
}

internal static class NoticeRectExtensions
{
    public static float ParentRectWidth(this RectTransform rect)
        => rect.GameObject.Parent?.GetComponent<RectTransform>() is { } parent ? parent.Rect.Width : 0;
}
