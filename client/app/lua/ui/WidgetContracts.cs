using System.Numerics;
using Platform;

namespace Client.App;

/// <summary>A widget that is fed by a controller of type <typeparamref name="TController"/>; setting a different
/// one makes the widget ask it for its content.</summary>
public interface IControlledWidget<TController> where TController : class
{
    TController? Controller { get; set; }
}

/// <summary>Direction of a list view.</summary>
public enum UIListAxis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>What a grid view asks of its data side; indices count from 0.</summary>
public interface UIGridViewController
{
    GameObject? GetItemTemplate();

    void OnItemShown(GameObject item, int index);

    int GetItemCount();
}

/// <summary>What a list view of items of differing sizes asks of its data side; indices count from 0.</summary>
public interface UIComplexListViewController
{
    GameObject? GetItemTemplate();

    void OnItemShown(GameObject item, int index);

    /// <summary>The filled item's extent along the list's axis.</summary>
    float GetItemSize(GameObject item, int index, UIListAxis axis);
}

/// <summary>What a paged scroll panel asks of its data source; indices count from 0.</summary>
public interface IPageScrollPanelDataSource
{
    int GetItemCount();

    GameObject? GetItemTemplate();

    void OnItemShown(int index, GameObject element);
}

/// <summary>Told by a tab after it has shown its page and after it has hidden it.</summary>
public interface ITabPageDelegate
{
    void OnPageShow();

    void OnPageHide();
}

/// <summary>Tells the size an object's laid-out content needs, in canvas units.</summary>
public interface IContentSizeGetter
{
    Vector2 GetContentSize();
}

/// <summary>A content-size fitter that keeps its content no wider than <see cref="HorizontalMax"/>.</summary>
public interface IContentSizeLimit
{
    float HorizontalMax { get; }
}
