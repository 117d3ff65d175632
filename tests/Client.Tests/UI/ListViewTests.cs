/*
 * Tests the scrolling list and grid, which show many items with a few reused objects. MakeView
 * builds the viewport and content, and Feed acts as the controller that supplies the template,
 * sizes and count while recording what it is asked to fill. A test assigns the controller, adds
 * items or moves ContentPosition, and compares the visible indexes and positions with values
 * worked out from size, spacing and padding. No frames are run, because the views update within
 * those calls.
 */
using System.Numerics;
using Client.App;
using Client.Tests.App;
using Client.UI;
using Platform;
using Platform.UI;

namespace Client.Tests.UI;

public sealed class ListViewTests : IDisposable
{
    private readonly AppHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>Hands out one template and records every fill; counts the objects ever filled.</summary>
    private sealed class Feed : UIComplexListViewController, UIGridViewController
    {
        public Feed(Scene scene)
        {
            Template = scene.CreateObject("Cell");
            Template.AddComponent<RectTransform>();
            // Inactive, so the template itself does not appear as a cell.
            Template.Active = false;
        }

        public GameObject Template { get; }

        /// <summary>
        /// Indexes in the order they were filled, repeats included: an item measured once and shown
        /// again later appears twice.
        /// </summary>
        public List<int> Shown { get; } = [];

        /// <summary>
        /// Distinct objects, so its count tells how many were created and whether cells were
        /// reused.
        /// </summary>
        public HashSet<GameObject> Objects { get; } = [];

        public int Count { get; set; }

        public Func<int, float> Size { get; set; } = _ => 30;

        public GameObject? GetItemTemplate() => Template;

        public void OnItemShown(GameObject item, int index)
        {
            Shown.Add(index);
            Objects.Add(item);
            item.Name = "Cell" + index;
        }

        public float GetItemSize(GameObject item, int index, UIListAxis axis)
        {
            // The size may depend on the content, so the object must have been filled for this
            // index before it is measured. The name set in OnItemShown proves it.
            Assert.Equal("Cell" + index, item.Name);
            return Size(index);
        }

        public int GetItemCount() => Count;
    }

    private T MakeView<T>(Vector2 viewport, T view) where T : ScrollView
    {
        GameObject root = mHost.Scene.CreateObject("View");
        RectTransform port = root.AddComponent<RectTransform>();
        port.SizeDelta = viewport;
        GameObject content = root.CreateChild("Content");
        RectTransform rect = content.AddComponent<RectTransform>();
        // The pivot is the top left corner, so items further down have a more negative y.
        rect.Pivot = new Vector2(0, 1);
        view.Viewport = port;
        view.Content = rect;
        // Added last, so the component already has its viewport and content when it joins the
        // scene.
        return root.AddComponent(view);
    }

    private static int[] ShownIndexes(UIComplexListView list)
        => Enumerable.Range(0, list.Count).Where(i => list.VisibleItem(i) != null).ToArray();

    /// <summary>
    /// Padding is given as left, right, top and bottom, so the empty content is 10 + 6 = 16 high.
    /// Items of 30 start at 10, 40, 70 and 100; the fourth begins exactly at the viewport's end and
    /// is not shown. All ten are still filled once to be measured, using the three visible objects
    /// and one spare.
    /// </summary>
    [Fact]
    public void AListMeasuresEveryItemOnceAndShowsOnlyThoseInTheViewport()
    {
        var list = MakeView(new Vector2(200, 100), new UIComplexListView { Padding = new UIPadding(4, 0, 10, 6) });
        var feed = new Feed(mHost.Scene);
        list.Controller = feed;
        Assert.Equal(16, list.Content!.SizeDelta.Y);

        list.AddMultipleNewItems(10);

        Assert.Equal(Enumerable.Range(0, 10), feed.Shown);
        Assert.Equal([0, 1, 2], ShownIndexes(list));
        Assert.Equal(4, feed.Objects.Count);
        Assert.Equal(10 + 300 + 6, list.Content.SizeDelta.Y);
        Assert.Equal(new Vector2(4, -70), list.VisibleItem(2)!.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.All(feed.Objects.Except([list.VisibleItem(0), list.VisibleItem(1), list.VisibleItem(2)]),
            o => Assert.False(o!.Active));
    }

    [Fact]
    public void ScrollingReusesObjectsAtTheirMeasuredPlaces()
    {
        var list = MakeView(new Vector2(200, 100), new UIComplexListView { Spacing = 5 });
        var feed = new Feed(mHost.Scene) { Size = i => i % 2 == 0 ? 20 : 40 };
        list.Controller = feed;
        list.AddMultipleNewItems(20);
        int measured = feed.Shown.Count;
        // Leading edges: 0, 25, 70, 95, 140, 165, 210, 235 ...
        Assert.Equal([0, 1, 2, 3], ShownIndexes(list));

        list.ContentPosition = new Vector2(0, 100);
        // The viewport now covers 100 to 200. Item 2 ended at 90, item 3 runs from 95 to 135, and
        // item 6 starts at 210.
        Assert.Equal([3, 4, 5], ShownIndexes(list));
        Assert.Equal(new Vector2(0, -165), list.VisibleItem(5)!.GetComponent<RectTransform>()!.AnchoredPosition);

        list.ContentPosition = new Vector2(0, 20);
        // Item 0 ends exactly at 20, the new top edge, and so counts as out of view.
        Assert.Equal([1, 2, 3], ShownIndexes(list));
        list.ContentPosition = Vector2.Zero;
        Assert.Equal([0, 1, 2, 3], ShownIndexes(list));
        // Four visible items and one spare object are enough for all twenty. Each size is measured
        // once and kept, though an item that comes back into view is filled again.
        Assert.Equal(5, feed.Objects.Count);
        Assert.Equal(20, list.Measured.Count);
        Assert.True(feed.Shown.Count > measured);
    }

    [Fact]
    public void AListScrolledPastItsEndFindsItsItemsAgain()
    {
        var list = MakeView(new Vector2(200, 100), new UIComplexListView());
        var feed = new Feed(mHost.Scene);
        list.Controller = feed;
        list.AddMultipleNewItems(12);

        // The content is only 360 high, so nothing is visible and the next lookup has no shown
        // item to start from. At 130 the viewport ends at 230, which takes in items 4 to 7.
        list.ContentPosition = new Vector2(0, 10000);
        Assert.Empty(ShownIndexes(list));
        list.ContentPosition = new Vector2(0, 130);
        Assert.Equal([4, 5, 6, 7], ShownIndexes(list));
    }

    [Fact]
    public void AHorizontalListLaysItemsRightward()
    {
        var list = MakeView(new Vector2(100, 50), new UIComplexListView { ListAxis = UIListAxis.Horizontal, Padding = new UIPadding(3, 7, 2, 0) });
        var feed = new Feed(mHost.Scene);
        list.Controller = feed;
        list.AddNewItem();
        list.AddNewItem();
        // The second item starts after the left padding and one item, 3 + 30, and sits below the
        // top padding of 2.
        Assert.Equal(new Vector2(33, -2), list.VisibleItem(1)!.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(3 + 60 + 7, list.Content!.SizeDelta.X);

        // Passing true destroys the objects, the spare included, and does not just hide them.
        list.ClearAllItems(true);
        Assert.Equal(0, list.Count);
        Assert.All(feed.Objects, o => Assert.True(o.IsDestroyed));
    }

    private UIGridView MakeGrid(Feed feed, UIListAxis axis = UIListAxis.Horizontal)
    {
        var grid = MakeView(axis == UIListAxis.Horizontal ? new Vector2(200, 120) : new Vector2(120, 200), new UIGridView
        {
            StartAxis = axis, ConstraintCount = 3, ItemSize = new Vector2(50, 50), Spaceing = new Vector2(10, 10),
            Padding = new UIPadding(5, 0, 5, 0),
        });
        // Assigning the controller fills the grid at once from its item count, so the layout
        // settings must already be in place.
        grid.Controller = feed;
        return grid;
    }

    private static int[] ShownIndexes(UIGridView grid)
        => Enumerable.Range(0, grid.ItemCount).Where(i => grid.VisibleItem(i) != null).ToArray();

    /// <summary>
    /// Cells are 60 apart, 50 plus 10 of spacing, and start at 5. Item 4 is the second cell of the
    /// second line on either axis, at 5 + 60 = 65; item 2 on the vertical axis is third down the
    /// first column, at 5 + 120 = 125. Ten items in threes make four lines, 5 + 4 * 50 + 3 * 10 =
    /// 235 long and 5 + 3 * 50 + 2 * 10 = 175 across.
    /// </summary>
    [Theory]
    [InlineData(UIListAxis.Horizontal, 4, 65, -65, 175, 235)]
    [InlineData(UIListAxis.Vertical, 4, 65, -65, 235, 175)]
    [InlineData(UIListAxis.Vertical, 2, 5, -125, 235, 175)]
    public void AGridLaysCellsInLines(UIListAxis axis, int index, float x, float y, float width, float height)
    {
        var grid = MakeGrid(new Feed(mHost.Scene) { Count = 10 }, axis);
        Assert.Equal(new Vector2(x, y), grid.GetItemPosition(index));
        Assert.Equal((width, height), (grid.ContentWidth, grid.ContentHeight));
        Assert.Equal(new Vector2(x, y), grid.VisibleItem(index)!.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void AGridKeepsTheLinesAroundItsCentreAndReusesCells()
    {
        var feed = new Feed(mHost.Scene) { Count = 10 };
        var grid = MakeGrid(feed);
        Assert.Equal([0, 1, 2, 3, 4, 5], ShownIndexes(grid));

        feed.Shown.Clear();
        // A scroll too small to change the set of lines must not refill any cell.
        grid.ContentPosition = new Vector2(0, 3);
        Assert.Empty(feed.Shown);

        grid.ContentPosition = new Vector2(0, 120);
        Assert.Equal([3, 4, 5, 6, 7, 8, 9], ShownIndexes(grid));
        Assert.Equal([6, 7, 8, 9], feed.Shown);
        Assert.Equal(7, feed.Objects.Count);

        grid.ContentPosition = new Vector2(0, 0);
        Assert.Equal([0, 1, 2, 3, 4, 5], ShownIndexes(grid));
        Assert.Equal(7, feed.Objects.Count);

        feed.Shown.Clear();
        // Reloading refills every visible cell in place, in index order, and leaves the seventh
        // object as an inactive spare.
        grid.ReloadContent(false);
        Assert.Equal([0, 1, 2, 3, 4, 5], feed.Shown);
        Assert.Single(feed.Objects, o => !o.Active);
    }

    [Fact]
    public void AGridReloadWithANewCountResizesAndReturnsToTheTop()
    {
        var feed = new Feed(mHost.Scene) { Count = 10 };
        var grid = MakeGrid(feed);
        grid.ContentPosition = new Vector2(0, 100);
        feed.Count = 2;
        // Two items make a single line, 5 + 50 = 55 high, so the old offset of 100 would lie past
        // the end; true also sends the grid back to the top.
        grid.ReloadContent(true);
        Assert.Equal(Vector2.Zero, grid.ContentPosition);
        Assert.Equal([0, 1], ShownIndexes(grid));
        Assert.Equal(55, grid.ContentHeight);
    }
}
