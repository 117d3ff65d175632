using System.Collections;
using System.Numerics;
using Platform;
using Platform.UI;

namespace Client.UI;

/// <summary>
/// Rolls the object's child items endlessly downward, a slot-machine roll: an item that falls below the last slot
/// re-enters at the top. The selection line is vertical position 0; items sit <see cref="itemHeight"/> apart, the
/// first at <see cref="itemHeight"/>. It can slow down to a stop, or take a target item into the roll and glide it
/// onto the line, then call back.
/// </summary>
public sealed class UnlimitScroll : Component
{
    private Coroutine? mGlide;
    private Coroutine? mSlowDown;
    private Coroutine? mFixed;

    public List<RectTransform> ScrollItems { get; } = [];

    /// <summary>Distance moved per frame.</summary>
    public float ScrollSpeed { get; set; } = 30;

    public float itemHeight { get; set; }

    public Vector2 initpos { get; private set; }

    /// <summary>Called when a glide ends.</summary>
    public Action? callback { get; set; }

    public bool runing { get; private set; }

    public bool fixedpos { get; private set; }

    public void SetPos()
    {
        ScrollItems.Clear();
        foreach (GameObject child in GameObject.Children)
            if (child.GetComponent<RectTransform>() is { } rect)
                ScrollItems.Add(rect);
        initpos = new Vector2(0, itemHeight);
        for (int i = 0; i < ScrollItems.Count; i++)
            ScrollItems[i].AnchoredPosition = new Vector2(0, itemHeight * (1 - i));
    }

    public void StartRun() => runing = true;

    public void StopAndReset() => runing = false;

    protected override void Update()
    {
        if (!runing)
            return;
        float bottom = -itemHeight * (ScrollItems.Count - 1);
        foreach (RectTransform item in ScrollItems)
        {
            if (item.AnchoredPosition.Y < bottom)
                item.AnchoredPosition = initpos;
            else
                item.AnchoredPosition -= new Vector2(0, ScrollSpeed);
        }
    }

    /// <summary>Slows the roll down to a stop, then glides the last listed item onto the line.</summary>
    public void stopMove()
    {
        if (ScrollSpeed < 0.5f || !GameObject.ActiveInHierarchy)
            return;
        mSlowDown = StartCoroutine(SlowDown());
    }

    public void AddObjAndSeleteIt(GameObject target)
    {
        runing = false;
        if (GameObject.ActiveInHierarchy)
            mFixed = StartCoroutine(Fixed(target));
    }

    protected override void OnDisable()
    {
        foreach (Coroutine? c in new[] { mGlide, mSlowDown, mFixed })
            if (c != null)
                StopCoroutine(c);
        mGlide = mSlowDown = mFixed = null;
    }

    private IEnumerator SlowDown()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.01f);
            ScrollSpeed -= 1;
            if (ScrollSpeed < 1)
            {
                ScrollSpeed = 0;
                mGlide = StartCoroutine(SetTarToPos());
                yield break;
            }
        }
    }

    private IEnumerator Fixed(GameObject target)
    {
        if (fixedpos)
            yield break;
        yield return new WaitForSeconds(0.05f);
        fixedpos = true;
        RectTransform? targetRect = target.GetComponent<RectTransform>();
        RectTransform? slot = ScrollItems.FirstOrDefault(i => i.AnchoredPosition.Y >= 0 && i.AnchoredPosition.Y <= itemHeight);
        if (slot != null && targetRect != null)
        {
            target.SetParent(GameObject);
            ScrollItems.Add(targetRect);
            targetRect.AnchoredPosition = slot.AnchoredPosition + new Vector2(0, itemHeight);
        }
        if (targetRect != null)
        {
            RectTransform? twin = ScrollItems.FirstOrDefault(i =>
                i.AnchoredPosition.Y == targetRect.AnchoredPosition.Y && i.GameObject.Name != "head");
            if (twin != null && twin != targetRect)
                twin.GameObject.Active = false;
        }
        mGlide = StartCoroutine(SetTarToPos());
    }

    private IEnumerator SetTarToPos()
    {
        if (ScrollItems.Count == 0)
            yield break;
        RectTransform last = ScrollItems[^1];
        float step = MathF.Abs(last.AnchoredPosition.Y) / 50;
        while (MathF.Abs(last.AnchoredPosition.Y) > 1)
        {
            yield return new WaitForSeconds(0.01f);
            foreach (RectTransform item in ScrollItems)
                item.AnchoredPosition -= new Vector2(0, step);
        }
        callback?.Invoke();
    }
}

/// <summary>Shows a hint on either side of a horizontal scroll view while it has more content beyond that edge.</summary>
public sealed class ScrollViewDragableHinter : Component
{
    public GameObject? leftHinter { get; set; }

    public GameObject? rightHinter { get; set; }

    public RectTransform? contentRectTrans { get; set; }

    public ScrollView? scrollView { get; set; }

    public float itemSize { get; set; } = 60;

    protected override void Start()
    {
        if (scrollView != null)
            scrollView.ValueChanged += _ => Refresh();
    }

    private void Refresh()
    {
        if (contentRectTrans == null)
            return;
        float x = contentRectTrans.AnchoredPosition.X;
        if (leftHinter != null)
            leftHinter.Active = x < -itemSize * 0.5f;
        float ownWidth = GameObject.GetComponent<RectTransform>()?.SizeDelta.X ?? 0;
        if (rightHinter != null)
            rightHinter.Active = contentRectTrans.SizeDelta.X - ownWidth + x > itemSize * 0.5f;
    }
}
