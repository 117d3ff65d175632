/*
 * Keeps a scrolling list of unevenly sized items and works out which of them need an object.
 * AddNewItem and AddMultipleNewItems fill, measure and place items in index order through
 * LoadItem, then CheckNewItem keeps or parks each object. Scroll events reach OnScrollChanged,
 * which picks the direction from the viewport's centre and lets ViewportMoveForward or
 * ViewportMoveBackward trim one end of the shown range and grow the other. Visibility is decided
 * from mInfoCache alone. Assigning another Controller empties the list, so add items after it.
 */
using System.Numerics;
using Client.App;
using Platform;
using Platform.UI;

namespace Client.UI;

/// <summary>Inner margins of a scroll view's content, in canvas units.</summary>
public readonly record struct UIPadding(int Left, int Right, int Top, int Bottom);

/// <summary>
/// A single column (or row) of items of differing sizes that keeps objects only for the items crossing the viewport.
/// Each item is measured once, right after it is first filled; its place is kept until the list is cleared. Objects
/// leaving the viewport go on a spare stack and are reused for the items coming in.
/// </summary>
public class UIComplexListView : ScrollView, IControlledWidget<UIComplexListViewController>
{
    /// <summary>Extent and leading edge of one measured item along the axis.</summary>
    public readonly record struct PosInfo(float Size, float Pos);

    private readonly Stack<GameObject> mItemStack = new();
    private readonly List<PosInfo> mInfoCache = new(64);
    private readonly Dictionary<int, GameObject> mVisibleItems = [];
    private UIComplexListViewController? mController;
    private GameObject? mTemplate;
    private int mCount;
    /// <summary>
    /// The shown range runs from mHead to mTail inclusive and is empty when mHead is mTail + 1; -1
    /// in mHead means no range yet. The scroll methods look up mVisibleItems for the numbers in it,
    /// so a missing entry would throw.
    /// </summary>
    private int mHead = -1;
    private int mTail = -1;
    private float mScrollPosCache;

    public UIListAxis ListAxis { get; set; } = UIListAxis.Vertical;

    public float Spacing { get; set; }

    public UIPadding Padding { get; set; }

    public int Count => mCount;

    public int VisibleHeadIndex => mHead;

    public int VisibleTailIndex => mTail;

    /// <summary>The object shown for <paramref name="index"/>, or null when it is not shown.</summary>
    public GameObject? VisibleItem(int index) => mVisibleItems.GetValueOrDefault(index);

    public IReadOnlyList<PosInfo> Measured => mInfoCache;

    /// <summary>
    /// Another controller may bring another template, so objects made from the old one are
    /// destroyed, spares included. Null leaves an empty list.
    /// </summary>
    public UIComplexListViewController? Controller
    {
        get => mController;
        set
        {
            if (ReferenceEquals(value, mController))
                return;
            mController = value;
            mTemplate = value?.GetItemTemplate();
            ClearAllItems(true);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        ValueChanged += OnScrollChanged;
        if (Content != null)
        {
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = new Vector2(0, 1);
            Content.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Takes effect for items measured later and at the next content-size refresh.</summary>
    public void UpdatePaddingTop(int value) => Padding = Padding with { Top = value };

    public void AddNewItem()
    {
        // mCount still equals mInfoCache.Count here, so LoadItem measures the item; raising mCount
        // first would skip an index and make it throw.
        GameObject item = LoadItem(mCount);
        (float head, float tail) = GetVisibleEdge();
        CheckNewItem(mCount, head, tail, item);
        mCount++;
        RefreshContentSize(false);
    }

    public void AddMultipleNewItems(int count)
    {
        if (count < 1)
            return;
        (float head, float tail) = GetVisibleEdge();
        for (int i = 0; i < count; i++)
        {
            GameObject item = LoadItem(mCount + i);
            CheckNewItem(mCount + i, head, tail, item);
        }
        mCount += count;
        RefreshContentSize(false);
    }

    /// <summary>
    /// Shown objects go to the spare stack first, so destroying the stack reaches them too; with
    /// false they wait there for reuse.
    /// </summary>
    public void ClearAllItems(bool destroyCachedItems)
    {
        foreach (GameObject item in mVisibleItems.Values)
        {
            item.Active = false;
            mItemStack.Push(item);
        }
        mVisibleItems.Clear();
        if (destroyCachedItems)
            while (mItemStack.Count > 0)
                mItemStack.Pop().Destroy();
        mCount = 0;
        mHead = -1;
        mTail = -1;
        mScrollPosCache = 0;
        mInfoCache.Clear();
        RefreshContentSize(true);
    }

    /// <summary>
    /// Viewport bounds as distances from the content's start. Vertical content extends towards
    /// negative y, so a view from y -100 down to -500 becomes head 100 and tail 500.
    /// </summary>
    private (float Head, float Tail) GetVisibleEdge()
    {
        UiRect view = ViewportInContent();
        return ListAxis == UIListAxis.Vertical ? (-view.Max.Y, -view.Min.Y) : (view.Min.X, view.Max.X);
    }

    /// <summary>
    /// Tests for overlap with the viewport; an item that only touches an edge counts as out. An
    /// object passed in is pushed on the spare stack when its item is out, so pass null just to
    /// ask.
    /// </summary>
    private bool CheckItemVisible(int index, float head, float tail, GameObject? item)
    {
        PosInfo info = mInfoCache[index];
        if (info.Pos < tail && info.Pos + info.Size > head)
            return true;
        if (item != null)
            mItemStack.Push(item);
        return false;
    }

    /// <summary>
    /// Gets an object for the index, fills it and places it. Each position builds on the one
    /// before, so items are measured in sequence and an index past the end of mInfoCache throws.
    /// </summary>
    private GameObject LoadItem(int index)
    {
        if (index > mInfoCache.Count)
            throw new InvalidOperationException("Index of complex list new item is not sequential");
        GameObject item;
        if (mItemStack.Count > 0)
            item = mItemStack.Pop();
        else if (mTemplate != null)
            item = Scene.Instantiate(mTemplate, Content?.GameObject ?? GameObject);
        else
            item = Scene.CreateObject("Item", Content?.GameObject ?? GameObject);
        item.Active = true;
        mController?.OnItemShown(item, index);
        if (index == mInfoCache.Count)
        {
            float size = mController?.GetItemSize(item, index, ListAxis) ?? 0;
            // With top padding 10, spacing 8 and sizes 100 and 40, the items start at 10 and 10 +
            // 100 + 8 = 118.
            float pos = index == 0
                ? (ListAxis == UIListAxis.Vertical ? Padding.Top : Padding.Left)
                : mInfoCache[index - 1].Pos + mInfoCache[index - 1].Size + Spacing;
            mInfoCache.Add(new PosInfo(size, pos));
        }
        PosInfo info = mInfoCache[index];
        Vector2 at = ListAxis == UIListAxis.Vertical ? new Vector2(Padding.Left, -info.Pos) : new Vector2(info.Pos, -Padding.Top);
        if (item.GetComponent<RectTransform>() is { } rect)
            rect.AnchoredPosition = at;
        else
            item.LocalPosition = new Vector3(at, 0);
        return item;
    }

    /// <summary>
    /// The content ends where the last measured item ends, plus the trailing padding: an item at
    /// 118 of size 40 with bottom padding 5 gives 163. Only the extent along the axis is set.
    /// </summary>
    private void RefreshContentSize(bool forceReset)
    {
        if (Content == null)
            return;
        bool vertical = ListAxis == UIListAxis.Vertical;
        float length = mInfoCache.Count == 0
            ? (vertical ? Padding.Top + Padding.Bottom : Padding.Left + Padding.Right)
            : mInfoCache[^1].Pos + mInfoCache[^1].Size + (vertical ? Padding.Bottom : Padding.Right);
        Content.SetSizeWithCurrentAnchors(vertical ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal, length);
        if (forceReset)
            Content.AnchoredPosition = Vector2.Zero;
    }

    private void CheckNewItem(int index, float head, float tail, GameObject item)
    {
        if (CheckItemVisible(index, head, tail, item))
        {
            mVisibleItems[index] = item;
            mHead = mHead < 0 ? index : Math.Min(mHead, index);
            mTail = Math.Max(mTail, index);
        }
        else
        {
            item.Active = false;
        }
    }

    private void OnScrollChanged(Vector2 normalized)
    {
        UiRect view = ViewportInContent();
        float p = ListAxis == UIListAxis.Vertical ? -view.Center.Y : view.Center.X;
        if (p > mScrollPosCache)
            ViewportMoveForward();
        else
            ViewportMoveBackward();
        mScrollPosCache = p;
    }

    private void ViewportMoveForward()
    {
        // An empty range (scrolled past either end) still scans, so the items are found again on the way back.
        if (mCount == 0 || (mTail >= mCount - 1 && mHead <= mTail))
            return;
        if (mHead < 0)
            (mHead, mTail) = (0, -1);
        (float head, float tail) = GetVisibleEdge();
        while (mHead <= mTail)
        {
            if (CheckItemVisible(mHead, head, tail, mVisibleItems[mHead]))
                break;
            mVisibleItems.Remove(mHead);
            mHead++;
        }
        // The whole old range went out, as after a jump. With 0 to 3 shown and 10 to 12 now in
        // view, mHead is 4, the scan stops at 10, and the loop below loads 10, 11 and 12.
        if (mHead > mTail)
        {
            int first = mHead;
            while (first < mCount && !CheckItemVisible(first, head, tail, null))
                first++;
            mHead = first;
            mTail = first - 1;
        }
        while (mTail + 1 < mCount && CheckItemVisible(mTail + 1, head, tail, null))
        {
            mTail++;
            mVisibleItems[mTail] = LoadItem(mTail);
        }
    }

    /// <summary>
    /// Mirror of ViewportMoveForward: trims at the tail and grows at the head. It returns early
    /// while item 0 heads a non-empty range, since nothing lies before it.
    /// </summary>
    private void ViewportMoveBackward()
    {
        if (mCount == 0 || (mHead < 1 && mHead <= mTail))
            return;
        if (mHead < 0)
            (mHead, mTail) = (mCount, mCount - 1);
        (float head, float tail) = GetVisibleEdge();
        while (mTail >= mHead)
        {
            if (CheckItemVisible(mTail, head, tail, mVisibleItems[mTail]))
                break;
            mVisibleItems.Remove(mTail);
            mTail--;
        }
        if (mTail < mHead)
        {
            int last = Math.Min(mTail, mCount - 1);
            while (last >= 0 && !CheckItemVisible(last, head, tail, null))
                last--;
            mTail = last;
            // Marks the range empty so that the loop below loads from last downwards. With nothing
            // in view the range ends as 0 to -1, and a later forward move scans from 0.
            mHead = last + 1;
        }
        while (mHead - 1 >= 0 && CheckItemVisible(mHead - 1, head, tail, null))
        {
            mHead--;
            mVisibleItems[mHead] = LoadItem(mHead);
        }
    }
}
