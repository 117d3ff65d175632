using System.Numerics;

namespace Client.UI;

/// <summary>An event with an int argument that listeners join and leave, as the engine's UI events do.</summary>
public sealed class IntEvent
{
    private readonly List<Action<int>> mListeners = [];

    public void AddListener(Action<int> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        mListeners.Add(listener);
    }

    public void RemoveListener(Action<int> listener) => mListeners.Remove(listener);

    public void RemoveAllListeners() => mListeners.Clear();

    public void Invoke(int value)
    {
        foreach (Action<int> listener in mListeners.ToArray())
            listener(value);
    }
}

// The members the scripts reach the panel by.
public sealed partial class PageScrollPanel
{
    private IntEvent? mOnElementSelected;

    /// <summary>Raised with the index of every newly selected element; made on first use.</summary>
    public IntEvent OnElementSelected
    {
        get
        {
            if (mOnElementSelected == null)
            {
                mOnElementSelected = new IntEvent();
                onElementSelected += mOnElementSelected.Invoke;
            }
            return mOnElementSelected;
        }
    }

    /// <summary>Where an element sits in the content along the direction.</summary>
    public Vector2 GetElmentPosition(int index) => GetElementPosition(index);

    /// <summary>The scroll view's horizontal position, 0 to 1.</summary>
    public float GetHorizontalBarValue() => mScrollView?.HorizontalNormalizedPosition ?? 0;

    public void SetHorizontalBarValue(float val)
    {
        if (mScrollView != null)
            mScrollView.HorizontalNormalizedPosition = val;
    }
}
