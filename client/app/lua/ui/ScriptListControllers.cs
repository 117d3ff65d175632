using Client.App;
using Platform;

namespace LuaScript;

/// <summary>The data side of the grid view on its object, answered by its script; the script counts items from 1.</summary>
public class LuaGridViewController : LuaBehaviour, UIGridViewController
{
    private Func<GameObject?>? mGetItemPrefab;
    private ItemShownCallback? mOnItemShown;
    private ItemCountGetter? mGetItemCount;

    public delegate void ItemShownCallback(GameObject item, int index);

    public delegate int ItemCountGetter();

    /// <summary>The item template; none when the script has no "GetItemTemplate".</summary>
    public GameObject? GetItemTemplate() => mGetItemPrefab?.Invoke();

    public void OnItemShown(GameObject item, int index) => mOnItemShown?.Invoke(item, index + 1);

    /// <summary>The script's count; 0 when it has no "GetItemCount".</summary>
    public int GetItemCount() => mGetItemCount?.Invoke() ?? 0;

    protected override void OnAwake()
    {
        mGetItemPrefab = BindFunction<Func<GameObject?>>("GetItemTemplate");
        mOnItemShown = BindFunction<ItemShownCallback>("OnItemShown");
        mGetItemCount = BindFunction<ItemCountGetter>("GetItemCount");
    }

    protected override void OnStart()
    {
        if (GameObject.GetComponent<IControlledWidget<UIGridViewController>>() is { } grid)
            grid.Controller = this;
    }
}

/// <summary>The data side of the list view on its object, answered by its script; the script counts items from 1.</summary>
public class LuaComplexListViewController : LuaBehaviour, UIComplexListViewController
{
    private Func<GameObject?>? mGetItemPrefab;
    private ItemShownCallback? mOnItemShown;
    private ItemSizeGetter? mGetItemSize;

    public delegate void ItemShownCallback(GameObject item, int index);

    public delegate float ItemSizeGetter(GameObject item, int index, UIListAxis axis);

    public GameObject? GetItemTemplate() => mGetItemPrefab?.Invoke();

    public void OnItemShown(GameObject item, int index) => mOnItemShown?.Invoke(item, index + 1);

    /// <summary>The script's size for the item; 0 when it has no "GetItemSize".</summary>
    public float GetItemSize(GameObject item, int index, UIListAxis axis) => mGetItemSize?.Invoke(item, index + 1, axis) ?? 0;

    protected override void OnAwake()
    {
        mGetItemPrefab = BindFunction<Func<GameObject?>>("GetItemTemplate");
        mOnItemShown = BindFunction<ItemShownCallback>("OnItemShown");
        mGetItemSize = BindFunction<ItemSizeGetter>("GetItemSize");
    }

    protected override void OnStart()
    {
        if (GameObject.GetComponent<IControlledWidget<UIComplexListViewController>>() is { } list)
            list.Controller = this;
    }
}

/// <summary>The data source of the paged scroll panel on its object, answered by its script, which gets the
/// element first and counts from 1.</summary>
public class LuaPageScrollPanelController : LuaBehaviour, IPageScrollPanelDataSource
{
    private PrefabGetter? mGetItemPrefab;
    private ItemShownCallback? mOnItemShown;
    private ItemCountGetter? mGetItemCount;

    public delegate GameObject? PrefabGetter();

    public delegate void ItemShownCallback(GameObject item, int index);

    public delegate int ItemCountGetter();

    public int GetItemCount() => mGetItemCount?.Invoke() ?? 0;

    public GameObject? GetItemTemplate() => mGetItemPrefab?.Invoke();

    public void OnItemShown(int index, GameObject element) => mOnItemShown?.Invoke(element, index + 1);

    protected override void OnAwake()
    {
        mGetItemPrefab = BindFunction<PrefabGetter>("GetItemTemplate");
        mOnItemShown = BindFunction<ItemShownCallback>("OnItemShown");
        mGetItemCount = BindFunction<ItemCountGetter>("GetItemCount");
    }

    protected override void OnStart()
    {
        if (GameObject.GetComponent<IControlledWidget<IPageScrollPanelDataSource>>() is { } panel)
            panel.Controller = this;
    }
}

/// <summary>A tab group's page whose showing and hiding its script hears of.</summary>
public class LuaTabPage : LuaBehaviour, ITabPageDelegate
{
    private OnShowOrHide? mOnPageShow;
    private OnShowOrHide? mOnPageHide;

    public delegate void OnShowOrHide();

    public void OnPageShow() => mOnPageShow?.Invoke();

    public void OnPageHide() => mOnPageHide?.Invoke();

    protected override void OnAwake()
    {
        mOnPageShow = BindFunction<OnShowOrHide>("OnPageShow");
        mOnPageHide = BindFunction<OnShowOrHide>("OnPageHide");
    }

    // A destroyed page counts as hidden; its script's "OnDestroy" is not called.
    protected override void OnDestroy() => OnPageHide();
}
