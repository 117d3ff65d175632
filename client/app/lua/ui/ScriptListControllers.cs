using Client.App;
using Platform;

namespace LuaScript;

/// <summary>The data side of the grid view on its object, answered by its script; the script counts items from 1.</summary>
public class LuaGridViewController : LuaBehaviour, UIGridViewController
{
    private Func<GameObject?>? _getItemPrefab;
    private ItemShownCallback? _onItemShown;
    private ItemCountGetter? _getItemCount;

    public delegate void ItemShownCallback(GameObject item, int index);

    public delegate int ItemCountGetter();

    /// <summary>The item template; none when the script has no "GetItemTemplate".</summary>
    public GameObject? GetItemTemplate() => _getItemPrefab?.Invoke();

    public void OnItemShown(GameObject item, int index) => _onItemShown?.Invoke(item, index + 1);

    /// <summary>The script's count; 0 when it has no "GetItemCount".</summary>
    public int GetItemCount() => _getItemCount?.Invoke() ?? 0;

    protected override void OnAwake()
    {
        _getItemPrefab = BindFunction<Func<GameObject?>>("GetItemTemplate");
        _onItemShown = BindFunction<ItemShownCallback>("OnItemShown");
        _getItemCount = BindFunction<ItemCountGetter>("GetItemCount");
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
    private Func<GameObject?>? _getItemPrefab;
    private ItemShownCallback? _onItemShown;
    private ItemSizeGetter? _getItemSize;

    public delegate void ItemShownCallback(GameObject item, int index);

    public delegate float ItemSizeGetter(GameObject item, int index, UIListAxis axis);

    public GameObject? GetItemTemplate() => _getItemPrefab?.Invoke();

    public void OnItemShown(GameObject item, int index) => _onItemShown?.Invoke(item, index + 1);

    /// <summary>The script's size for the item; 0 when it has no "GetItemSize".</summary>
    public float GetItemSize(GameObject item, int index, UIListAxis axis) => _getItemSize?.Invoke(item, index + 1, axis) ?? 0;

    protected override void OnAwake()
    {
        _getItemPrefab = BindFunction<Func<GameObject?>>("GetItemTemplate");
        _onItemShown = BindFunction<ItemShownCallback>("OnItemShown");
        _getItemSize = BindFunction<ItemSizeGetter>("GetItemSize");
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
    private PrefabGetter? _getItemPrefab;
    private ItemShownCallback? _onItemShown;
    private ItemCountGetter? _getItemCount;

    public delegate GameObject? PrefabGetter();

    public delegate void ItemShownCallback(GameObject item, int index);

    public delegate int ItemCountGetter();

    public int GetItemCount() => _getItemCount?.Invoke() ?? 0;

    public GameObject? GetItemTemplate() => _getItemPrefab?.Invoke();

    public void OnItemShown(int index, GameObject element) => _onItemShown?.Invoke(element, index + 1);

    protected override void OnAwake()
    {
        _getItemPrefab = BindFunction<PrefabGetter>("GetItemTemplate");
        _onItemShown = BindFunction<ItemShownCallback>("OnItemShown");
        _getItemCount = BindFunction<ItemCountGetter>("GetItemCount");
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
    private OnShowOrHide? _onPageShow;
    private OnShowOrHide? _onPageHide;

    public delegate void OnShowOrHide();

    public void OnPageShow() => _onPageShow?.Invoke();

    public void OnPageHide() => _onPageHide?.Invoke();

    protected override void OnAwake()
    {
        _onPageShow = BindFunction<OnShowOrHide>("OnPageShow");
        _onPageHide = BindFunction<OnShowOrHide>("OnPageHide");
    }

    // A destroyed page counts as hidden; its script's "OnDestroy" is not called.
    protected override void OnDestroy() => OnPageHide();
}
