/*
 * Lays equal cells on a grid and computes from the scroll position which indices need an object.
 * Awake derives from the viewport how many lines fit, so StartAxis, ItemSize and Spaceing must be
 * set before it runs to count there. ReloadContent reads the item count, resizes the content if
 * the count changed, and refills; scrolling calls UpdateItems, which acts when the centre line
 * changes. Objects move between mVisibleItems, indexed by cell, and the spare stack mItemStack.
 */
using System.Numerics;
using Client.App;
using Platform;
using Platform.UI;

namespace Client.UI;

/// <summary>
/// A grid of equally sized cells that keeps objects only for the lines around the viewport's centre line. With a
/// horizontal start axis a line is a row of <see cref="ConstraintCount"/> cells and the grid scrolls vertically; with
/// a vertical one a line is a column and the grid scrolls horizontally.
/// </summary>
public class UIGridView : ScrollView, IControlledWidget<UIGridViewController>
{
    private readonly Stack<GameObject> mItemStack = new();
    private GameObject?[] mVisibleItems = [];
    private UIGridViewController? mController;
    private GameObject? mTemplate;
    private int mItemCountCache;
    private int mCenterLineIndex = -1;
    private int mMaxVisibleLineCount;
    private int mMaxLineCount;

    public UIListAxis StartAxis { get; set; } = UIListAxis.Horizontal;

    /// <summary>
    /// Values below 1 are treated as 1 wherever this is read, which avoids a division by zero.
    /// </summary>
    public int ConstraintCount { get; set; } = 1;

    public Vector2 ItemSize { get; set; } = new(50, 50);

    public Vector2 Spaceing { get; set; }

    public UIPadding Padding { get; set; }

    public float ContentWidth { get; set; }

    public float ContentHeight { get; set; }

    public int ItemCount => mItemCountCache;

    /// <summary>The object shown for cell <paramref name="index"/>, or null.</summary>
    public GameObject? VisibleItem(int index) => index >= 0 && index < mVisibleItems.Length ? mVisibleItems[index] : null;

    /// <summary>
    /// Existing objects come from the previous template, so they are destroyed before the reload.
    /// With null the grid is left without objects, as ReloadContent returns at once.
    /// </summary>
    public UIGridViewController? Controller
    {
        get => mController;
        set
        {
            if (ReferenceEquals(value, mController))
                return;
            mController = value;
            mTemplate = value?.GetItemTemplate();
            DestroyAllItems();
            ReloadContent(false);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        ValueChanged += _ => UpdateItems(false);
        if (Content != null)
        {
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = new Vector2(0, 1);
            Content.AnchoredPosition = Vector2.Zero;
        }
        Vector2 view = ViewportSize;
        if (StartAxis == UIListAxis.Vertical)
        {
            mMaxVisibleLineCount = (int)MathF.Ceiling(view.X / (ItemSize.X + Spaceing.X));
            Horizontal = true;
            Vertical = false;
        }
        else
        {
            mMaxVisibleLineCount = (int)MathF.Ceiling(view.Y / (ItemSize.Y + Spaceing.Y));
            Vertical = true;
            Horizontal = false;
        }
    }

    /// <summary>
    /// Offset of a cell from the content's top left, with y negative downwards. With 3 cells to a
    /// row, cell 7 is row 2, column 1; cells of 50, spacing 5 and left and top padding 10 put it at
    /// (65, -120).
    /// </summary>
    public Vector2 GetItemPosition(int index)
    {
        int n = Math.Max(ConstraintCount, 1);
        (int row, int column) = StartAxis == UIListAxis.Horizontal ? (index / n, index % n) : (index % n, index / n);
        return new Vector2(column * (ItemSize.X + Spaceing.X) + Padding.Left, -row * (ItemSize.Y + Spaceing.Y) - Padding.Top);
    }

    public void ReloadContent(bool resetPosition)
    {
        if (mController == null)
            return;
        if (resetPosition)
        {
            if (Vertical)
                VerticalNormalizedPosition = 1;
            if (Horizontal)
                HorizontalNormalizedPosition = 0;
        }
        int count = Math.Max(mController.GetItemCount(), 0);
        if (count == mItemCountCache)
        {
            // Even with an unchanged count the shown cells are emptied, so that UpdateItems hands
            // them to OnItemShown again and changed data appears.
            PushAllShown();
        }
        else
        {
            mItemCountCache = count;
            mMaxLineCount = (int)MathF.Ceiling(count / (float)Math.Max(ConstraintCount, 1));
            UpdateContentSize();
            // Must come before the array is replaced, or the shown objects would never reach the
            // spare stack.
            PushAllShown();
            mVisibleItems = new GameObject?[count];
        }
        UpdateItems(true);
        // Done last, so that only objects UpdateItems did not reuse are switched off.
        foreach (GameObject spare in mItemStack)
            spare.Active = false;
    }

    private void UpdateContentSize()
    {
        int n = Math.Max(ConstraintCount, 1);
        int lines = mMaxLineCount;
        (int across, int down) = StartAxis == UIListAxis.Horizontal ? (n, lines) : (lines, n);
        float width = across * ItemSize.X + (across - 1) * Spaceing.X + Padding.Left + Padding.Right;
        // Spacing lies only between cells: 4 rows of 50 with spacing 5 and padding 10 at top and
        // bottom are 200 + 15 + 20 = 235 high.
        float height = down * ItemSize.Y + (down - 1) * Spaceing.Y + Padding.Top + Padding.Bottom;
        if (Content != null)
        {
            Content.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
            Content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
        }
        ContentWidth = width;
        ContentHeight = height;
    }

    private int GetCenterLineIndex()
    {
        Vector2 centre = ViewportInContent().Center;
        float line = StartAxis == UIListAxis.Horizontal
            ? (-centre.Y - Padding.Top) / (ItemSize.Y + Spaceing.Y)
            : (centre.X - Padding.Left) / (ItemSize.X + Spaceing.X);
        return (int)line;
    }

    private void UpdateItems(bool forceUpdate)
    {
        int c = GetCenterLineIndex();
        if (c == mCenterLineIndex && !forceUpdate)
            return;
        mCenterLineIndex = c;
        int n = Math.Max(ConstraintCount, 1);
        int half = (int)MathF.Ceiling(mMaxVisibleLineCount * 0.5f);
        int first = Math.Max(n * (c - half), 0);
        int last = Math.Min(n * (c + half + 1) - 1, mItemCountCache - 1);
        // Outgoing cells are released first, so the loop below can reuse their objects before
        // creating more.
        for (int i = 0; i < mVisibleItems.Length; i++)
        {
            if (mVisibleItems[i] is { } shown && (i < first || i > last))
            {
                mItemStack.Push(shown);
                mVisibleItems[i] = null;
            }
        }
        for (int i = first; i <= last; i++)
        {
            if (mVisibleItems[i] != null)
                continue;
            GameObject item;
            if (mItemStack.Count > 0)
            {
                item = mItemStack.Pop();
            }
            else
            {
                item = mTemplate != null
                    ? Scene.Instantiate(mTemplate, Content?.GameObject ?? GameObject)
                    : Scene.CreateObject("Item", Content?.GameObject ?? GameObject);
                RectTransform rect = item.GetComponent<RectTransform>() ?? item.AddComponent<RectTransform>();
                // Top-left anchors and pivot match the offsets of GetItemPosition, and with both
                // anchors on one point SizeDelta is the full size. Reused objects are not set up
                // again.
                rect.AnchorMin = new Vector2(0, 1);
                rect.AnchorMax = new Vector2(0, 1);
                rect.Pivot = new Vector2(0, 1);
                rect.SizeDelta = ItemSize;
            }
            mVisibleItems[i] = item;
            item.Active = true;
            if (item.GetComponent<RectTransform>() is { } placed)
                placed.AnchoredPosition = GetItemPosition(i);
            mController?.OnItemShown(item, i);
        }
    }

    private void PushAllShown()
    {
        for (int i = 0; i < mVisibleItems.Length; i++)
        {
            if (mVisibleItems[i] is { } shown)
            {
                mItemStack.Push(shown);
                mVisibleItems[i] = null;
            }
        }
    }

    /// <summary>
    /// Shown objects go on the spare stack first, so emptying it destroys them along with the
    /// spares.
    /// </summary>
    private void DestroyAllItems()
    {
        PushAllShown();
        while (mItemStack.Count > 0)
            mItemStack.Pop().Destroy();
    }
}
