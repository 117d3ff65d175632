/*
 * Runs a paged carousel on top of a ScrollView, steering it by writing its position or velocity
 * and reacting to its events. Setting Controller or calling ReloadContent sizes the content and
 * loads the first window of elements, but only once MeasureViewport has a viewport size. After
 * that, each movement returns through ValueChanged to OnScrollChanged, which finds the centred
 * index, recycles objects through mCache and raises onElementSelected. Update waits for a released
 * fling to slow and then snaps it, and also carries ScrollTo animations, until
 * CheckArrivedDestination ends either. The flags mDragged, mIsBouncingBack and mManualScrolled
 * keep these phases apart.
 */
using System.Collections;
using System.Numerics;
using Client.App;
using Platform;

namespace Client.UI;

/// <summary>
/// Turns the <see cref="ScrollView"/> on its object into a carousel of equally sized elements that comes to rest with
/// one element centred. Only the elements within about half a viewport of the selected one have objects; the
/// element nearest the centre grows; a released fling snaps back to the selected element once it has slowed down.
/// Element i rests at normalised position i / (count - 1); along a vertical panel element 0 is at the bottom.
/// The content is expected anchored and pivoted at its top-left; elements are placed around its centre.
/// </summary>
public sealed partial class PageScrollPanel : Component, IControlledWidget<IPageScrollPanelDataSource>
{
    public enum ScrollDirection
    {
        Vertical = 0,
        Horizontal = 1,
    }

    /// <summary>
    /// Hidden objects waiting for reuse. One may have shown a different index before, so
    /// OnItemShown has to fill it afresh.
    /// </summary>
    private readonly Stack<GameObject> mCache = new();
    /// <summary>
    /// This list and the next are scratch space for LoadElements, which empties both before it
    /// returns.
    /// </summary>
    private readonly List<int> mElementsToRemove = [];
    private readonly List<int> mElementsToAdd = [];
    /// <summary>
    /// One slot per element index, null while that element has no object.
    /// </summary>
    private GameObject?[] mShownElements = [];
    /// <summary>
    /// Scales by element index, recorded for GetElementScale; the panel does not resize the objects
    /// itself.
    /// </summary>
    private float[] mScales = [];
    private ScrollView? mScrollView;
    private Vector2 mViewPortSize;
    private float mViewPortSizeInDirection;
    private int mElementCount;
    private float mElementCenter;
    private int mElementCountPerHalfViewport;
    private GameObject? mTemplate;
    private float mMaxLength;
    private float mElementLength;
    /// <summary>
    /// Half the distance between two neighbouring stops in normalised position: with 5 elements the
    /// stops are 0.25 apart and this is 0.125. It is not computed for a single element.
    /// </summary>
    private float mElementLengthHalfNormalized;
    private int mSelectedIndex = -1;
    private bool mIsBouncingBack;
    private float mDestination;
    private float mSnapVelocity;
    /// <summary>
    /// True from the release of a drag until the snap arrives, not while the finger is still
    /// dragging.
    /// </summary>
    private bool mDragged;
    /// <summary>
    /// True while an animated ScrollTo is under way.
    /// </summary>
    private bool mManualScrolled;
    private bool mLoaded;
    /// <summary>
    /// Selection asked for before the viewport was measured; MeasureViewport and a change of
    /// Controller load this index.
    /// </summary>
    private int mCacheIndex;
    private IPageScrollPanelDataSource? mController;

    public ScrollDirection Direction { get; set; } = ScrollDirection.Vertical;

    /// <summary>
    /// Speed in canvas units per second; a released fling slower than this is snapped.
    /// </summary>
    public float BounceBackThreshold { get; set; } = 50;

    public float BounceBackVelocity { get; set; } = 500;

    public float ElementOriginSize { get; set; } = 1;

    /// <summary>
    /// Added to ElementOriginSize at the centre rather than replacing it: 1 and 0.2 give a centred
    /// scale of 1.2.
    /// </summary>
    public float ElementSelectedSize { get; set; }

    public Vector2 ElementSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    /// <summary>Content length without the extra viewport length.</summary>
    public bool MulMode { get; set; }

    public int elementCount => mElementCount;

    public int selectedIndex => mSelectedIndex;

    /// <summary>Raised with the index of every newly selected element.</summary>
    public event Action<int>? onElementSelected;

    public bool IsBouncingBack => mIsBouncingBack;

    public IPageScrollPanelDataSource? Controller
    {
        get => mController;
        set
        {
            // Assigning the same source again does nothing, so changed data needs a call to
            // ReloadContent.
            if (ReferenceEquals(value, mController))
                return;
            mController = value;
            mTemplate = value?.GetItemTemplate();
            // The cache is destroyed too, because its objects were made from the previous source's
            // template.
            ReloadContent(mCacheIndex, true);
        }
    }

    private bool IsVertical => Direction == ScrollDirection.Vertical;

    public float scrollViewPosition
    {
        get => mScrollView == null ? 0 : IsVertical ? mScrollView.VerticalNormalizedPosition : mScrollView.HorizontalNormalizedPosition;
        set
        {
            if (mScrollView == null)
                return;
            if (IsVertical)
                mScrollView.VerticalNormalizedPosition = value;
            else
                mScrollView.HorizontalNormalizedPosition = value;
        }
    }

    /// <summary>
    /// A positive velocity lowers the normalised position on both axes, since moving the content
    /// right or up heads towards 0. The signs in ScrollTo, Update and CheckArrivedDestination rely
    /// on this.
    /// </summary>
    public float scrollViewVelocity
    {
        get => mScrollView == null ? 0 : IsVertical ? mScrollView.Velocity.Y : mScrollView.Velocity.X;
        set
        {
            if (mScrollView != null)
                mScrollView.Velocity = IsVertical ? new Vector2(0, value) : new Vector2(value, 0);
        }
    }

    protected override void Awake()
    {
        mScrollView = GameObject.GetComponent<ScrollView>();
        if (mScrollView != null)
        {
            // The view's axes are set only here, so Direction has to be chosen before Awake runs.
            mScrollView.Horizontal = !IsVertical;
            mScrollView.Vertical = IsVertical;
            mScrollView.ValueChanged += _ => OnScrollChanged();
            mScrollView.DragBegan += OnBeginDrag;
            mScrollView.DragEnded += OnEndDrag;
        }
        StartCoroutine(MeasureViewport());
    }

    private IEnumerator MeasureViewport()
    {
        // Until this wait is over mViewPortSize is zero, and ReloadContent merely remembers the
        // index it was given.
        yield return new WaitForEndOfFrame();
        mViewPortSize = mScrollView?.ViewportSize ?? Vector2.Zero;
        mViewPortSizeInDirection = IsVertical ? mViewPortSize.Y : mViewPortSize.X;
        if (mController != null)
            ReloadContent(mCacheIndex, false);
    }

    public bool CheckIndexValid(int index) => index >= 0 && index < mElementCount;

    public float GetElementNormalizedPosition(int index) => mElementLengthHalfNormalized * index * 2;

    public GameObject? GetElement(int index) => index >= 0 && index < mShownElements.Length ? mShownElements[index] : null;

    /// <summary>The scale the element at <paramref name="index"/> was last given.</summary>
    public float GetElementScale(int index) => index >= 0 && index < mScales.Length ? mScales[index] : ElementOriginSize;

    public void ReloadContent(int selectIndex, bool clearCache)
    {
        if (mViewPortSize == Vector2.Zero || mScrollView?.Content == null)
        {
            mCacheIndex = selectIndex;
            return;
        }
        ClearAll(clearCache);
        // Moving the content below raises ValueChanged; with this flag off, OnScrollChanged
        // ignores it while the new state is half built.
        mLoaded = false;
        int count = mController?.GetItemCount() ?? 0;
        mElementCount = Math.Max(count, 0);
        if (count < 1)
        {
            mShownElements = [];
            return;
        }
        // A remembered selection may lie beyond a smaller count.
        selectIndex = Math.Clamp(selectIndex, 0, count - 1);
        mShownElements = new GameObject?[count];
        mScales = Enumerable.Repeat(ElementOriginSize, count).ToArray();
        mElementCenter = (count - 1) * 0.5f;
        float size = IsVertical ? ElementSize.Y : ElementSize.X;
        float spacing = IsVertical ? Spacing.Y : Spacing.X;
        mElementLength = size;
        // Adding one viewport makes the scrollable range exactly (count - 1) steps, so each stop
        // centres its element. With size 100, spacing 20, 5 elements and a viewport of 450, the
        // content is 930 long, the range 480 and a step 120. MulMode would make it 600.
        mMaxLength = MulMode ? (size + spacing) * count : (size + spacing) * (count - 1) + mViewPortSizeInDirection;
        var content = mScrollView.Content;
        content.SizeDelta = IsVertical ? new Vector2(ElementSize.X, mMaxLength) : new Vector2(mMaxLength, ElementSize.Y);
        // Elements kept on each side of the selected one, rounded up twice: 450 / 100 gives 5,
        // half of that gives 3, so up to 7 objects are loaded.
        mElementCountPerHalfViewport = (int)MathF.Ceiling(MathF.Ceiling(mViewPortSizeInDirection / size) * 0.5f);
        if (count >= 2)
            mElementLengthHalfNormalized = 0.5f / (count - 1);
        // Makes LoadElements treat the whole window as new, and lets the event below fire even if
        // the index is the same as before.
        mSelectedIndex = -1;
        scrollViewPosition = GetElementNormalizedPosition(selectIndex);
        LoadElements(selectIndex);
        onElementSelected?.Invoke(selectIndex);
        if (GetElement(selectIndex) is { } selected)
            ToTop(selected);
        mLoaded = true;
    }

    public void ClearAll(bool destroy)
    {
        // Unloading pushes the shown objects into the cache, so emptying the cache afterwards
        // destroys those as well.
        for (int i = 0; i < mShownElements.Length; i++)
            UnloadElement(i);
        if (destroy)
            while (mCache.Count > 0)
                mCache.Pop().Destroy();
    }

    public void ScrollTo(int index, bool animated)
    {
        // Before the first load the count is 0, so a request made then is dropped, not remembered
        // as in ReloadContent.
        if (!CheckIndexValid(index))
            return;
        float target = GetElementNormalizedPosition(index);
        if (!animated)
        {
            // The setter raises ValueChanged, so on a loaded panel the selection is updated before
            // this returns.
            scrollViewPosition = target;
            return;
        }
        mDestination = target;
        float p = scrollViewPosition;
        if (p == target)
            return;
        // The view can be dragged past its ends; start just inside the range so the speed is
        // worked out from there.
        if (p > 1)
            scrollViewPosition = p = 0.99f;
        else if (p < 0)
            scrollViewPosition = p = 0.01f;
        mScrollView?.StopMovement();
        mDragged = false;
        mIsBouncingBack = false;
        mManualScrolled = true;
        // Speed grows with distance, so far and near targets take about equally long. With 5
        // elements, going from 0 to 0.5 gives 500 * (-0.5 / 0.125) * 2 = -4000, negative because
        // the position has to rise.
        mSnapVelocity = mElementCount >= 2
            ? BounceBackVelocity * ((p - mDestination) / mElementLengthHalfNormalized) * 2
            : BounceBackVelocity;
        scrollViewVelocity = mSnapVelocity;
    }

    /// <summary>Offset of an element from the content's centre along the direction: one element length plus one
    /// spacing per step, the same advance as the element stops.</summary>
    private Vector2 GetElementPosition(int index)
    {
        float spacing = IsVertical ? Spacing.Y : Spacing.X;
        float offset = (mElementLength + spacing) * (index - mElementCenter);
        Vector2 contentSize = mScrollView?.ContentSize ?? Vector2.Zero;
        // Relative to the content's top-left pivot with y up, hence the negative y. It reads the
        // content's size, which ReloadContent therefore sets before loading elements.
        Vector2 centre = new(contentSize.X * 0.5f, -contentSize.Y * 0.5f);
        return centre + (IsVertical ? new Vector2(0, offset) : new Vector2(offset, 0));
    }

    private void LoadElements(int index)
    {
        if (!CheckIndexValid(index))
            return;
        int h = mElementCountPerHalfViewport;
        // With no selection, the old window is placed wholly below index 0, so the first branch
        // runs and adds every valid index of the new window.
        int s = mSelectedIndex;
        (int oldStart, int oldEnd) = s < 0 ? (-2 * h - 1, -1) : (s - h, s + h);
        (int newStart, int newEnd) = (index - h, index + h);
        if (newStart > oldStart)
        {
            // With 2 per side, going from 3 to 4 turns window 1..5 into 2..6: 1 is removed and 6
            // added. A jump may list indices that are out of range or not loaded; UnloadElement
            // and LoadElement skip those.
            for (int i = oldStart; i < newStart; i++)
                mElementsToRemove.Add(i);
            for (int i = newEnd; i > oldEnd; i--)
                if (i >= newStart)
                    mElementsToAdd.Add(i);
        }
        else if (newStart < oldStart)
        {
            for (int i = newStart; i < oldStart; i++)
                if (i <= newEnd)
                    mElementsToAdd.Add(i);
            for (int i = oldEnd; i > newEnd; i--)
                mElementsToRemove.Add(i);
        }
        // Removal comes first so that the objects it frees can be reused by the additions.
        foreach (int i in mElementsToRemove)
            UnloadElement(i);
        foreach (int i in mElementsToAdd)
            LoadElement(i);
        mElementsToRemove.Clear();
        mElementsToAdd.Clear();
        // Set after the OnItemShown calls, so a source reading selectedIndex there still sees the
        // previous selection.
        mSelectedIndex = index;
    }

    private void UnloadElement(int index)
    {
        if (index < 0 || index >= mShownElements.Length || mShownElements[index] is not { } element)
            return;
        element.Active = false;
        mCache.Push(element);
        mShownElements[index] = null;
    }

    private void LoadElement(int index)
    {
        if (!CheckIndexValid(index))
            return;
        GameObject parent = mScrollView?.Content?.GameObject ?? GameObject;
        GameObject element = mCache.Count > 0
            ? mCache.Pop()
            : mTemplate != null ? Scene.Instantiate(mTemplate, parent) : Scene.CreateObject("Element", parent);
        element.Active = true;
        Vector2 at = GetElementPosition(index);
        if (element.GetComponent<Platform.UI.RectTransform>() is { } rect)
            rect.AnchoredPosition = at;
        else
            element.LocalPosition = new Vector3(at, 0);
        mShownElements[index] = element;
        mController?.OnItemShown(index, element);
    }

    private int GetCenterIndex()
    {
        float p = scrollViewPosition;
        if (p < 0)
            return 0;
        if (p > 1)
            return mElementCount - 1;
        if (mElementCount == 1)
            return 0;
        // Rounds to the nearest stop: with 5 elements, 0.4 gives (0.4 / 0.125 + 1) * 0.5 = 2.1, so
        // index 2.
        return (int)((p / mElementLengthHalfNormalized + 1) * 0.5f);
    }

    private void OnScrollChanged()
    {
        if (!mLoaded || mElementCount < 1)
            return;
        int c = GetCenterIndex();
        if (c != mSelectedIndex)
        {
            // This updates mSelectedIndex before listeners are told, so they read the new
            // selection.
            LoadElements(c);
            if (GetElement(c) is { } selected)
                ToTop(selected);
            onElementSelected?.Invoke(c);
        }
        if (mElementCount == 1)
        {
            // A single element has no distance between stops to measure by, so the content's
            // offset in element lengths is used instead.
            Vector2 at = mScrollView?.ContentPosition ?? Vector2.Zero;
            float t = MathF.Max(0, 1 - MathF.Abs(IsVertical ? at.Y : at.X) / mElementLength);
            mScales[mSelectedIndex] = ElementOriginSize + t * ElementSelectedSize;
            return;
        }
        float p = scrollViewPosition;
        for (int i = 0; i < mShownElements.Length; i++)
        {
            if (mShownElements[i] == null)
                continue;
            // Falls from 1 at the element's stop to 0 one step away: with 5 elements and p = 0.3,
            // element 1 gets 0.8 and element 2 gets 0.2.
            float t = MathF.Max(1 - MathF.Abs(p - GetElementNormalizedPosition(i)) / (2 * mElementLengthHalfNormalized), 0);
            mScales[i] = ElementOriginSize + t * ElementSelectedSize;
        }
    }

    private void OnBeginDrag()
    {
        if (!mLoaded)
            return;
        // A new drag cancels any snap or animated scroll, leaving the content to the pointer.
        mDragged = false;
        mIsBouncingBack = false;
        mManualScrolled = false;
    }

    private void OnEndDrag()
    {
        if (mLoaded)
            mDragged = true;
    }

    protected override void Update()
    {
        if (mController == null || mScrollView == null)
            return;
        if (mDragged && !mIsBouncingBack)
        {
            // Until the fling is this slow the view coasts and the selection keeps changing, so
            // the snap goes to whichever element is nearest by then.
            if (mScrollView.Velocity.LengthSquared() < BounceBackThreshold * BounceBackThreshold)
            {
                mDestination = GetElementNormalizedPosition(mSelectedIndex);
                mSnapVelocity = scrollViewPosition > mDestination ? BounceBackVelocity : -BounceBackVelocity;
                scrollViewVelocity = mSnapVelocity;
                mIsBouncingBack = true;
            }
        }
        else if (mIsBouncingBack || mManualScrolled)
        {
            CheckArrivedDestination();
            // The snap keeps its speed; the view's coasting friction would otherwise stop it short.
            if (mIsBouncingBack || mManualScrolled)
                scrollViewVelocity = mSnapVelocity;
        }
    }

    private void CheckArrivedDestination()
    {
        float v = scrollViewVelocity;
        float p = scrollViewPosition;
        // Arrival means reaching or passing the destination in the direction of travel; at
        // positive velocity the position falls, so 0.248 has passed 0.25. A velocity of zero also
        // counts, as nothing would carry the content further.
        if ((v > 0 && mDestination >= p) || (v < 0 && mDestination <= p) || v == 0)
        {
            // Writing the exact stop removes the overshoot of the last frame.
            scrollViewPosition = mDestination;
            mScrollView?.StopMovement();
            mIsBouncingBack = false;
            mDragged = false;
            mManualScrolled = false;
        }
    }

    private static void ToTop(GameObject element)
    {
        // Re-attaching puts it last among its siblings, so it draws over its neighbours.
        if (element.Parent is not { } parent)
            return;
        element.SetParent(null);
        element.SetParent(parent);
    }
}
