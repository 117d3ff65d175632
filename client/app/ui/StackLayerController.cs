using Platform;

namespace Client.App;

/// <summary>
/// Keeps a layer's contents as a stack: the newest is shown and the one below it told it is hidden; popping shows
/// the one below again.
/// </summary>
public class StackLayerController : LayerManager.ILayerController
{
    private readonly Stack<IStackLayerContent> mContentStack = new();
    private readonly Stack<GameObject> mObjStack = new();

    /// <summary>What a stacked content is told.</summary>
    public interface IStackLayerContent
    {
        void OnShown();

        void OnHide();

        void OnPop();
    }

    /// <summary>Raised when the stack goes from empty to holding a content.</summary>
    public event Action? onContentShow;

    /// <summary>Raised after <see cref="PopAll"/> has emptied the stack.</summary>
    public event Action? onContentHide;

    public int Count => mContentStack.Count;

    public IStackLayerContent? CurrentContent => mContentStack.TryPeek(out IStackLayerContent? top) ? top : null;

    public GameObject? CurrentGameObject => mObjStack.TryPeek(out GameObject? top) ? top : null;

    /// <summary>Hides the current top and pushes the content's stack component as the new, shown top. An object
    /// without such a component is not stacked.</summary>
    public virtual void OnNewContent(GameObject content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.GetComponent<IStackLayerContent>() is not { } added)
        {
            Logs.Common.Error("{0} has no stack content component and is not stacked", content.Name);
            return;
        }
        bool wasEmpty = mContentStack.Count == 0;
        if (!wasEmpty)
            mContentStack.Peek().OnHide();
        mContentStack.Push(added);
        mObjStack.Push(content);
        added.OnShown();
        if (wasEmpty)
            onContentShow?.Invoke();
    }

    /// <summary>Pops the top, then shows the one below it; nothing when empty.</summary>
    public void Pop()
    {
        if (mContentStack.Count == 0)
            return;
        IStackLayerContent popped = mContentStack.Pop();
        mObjStack.Pop();
        popped.OnPop();
        if (mContentStack.TryPeek(out IStackLayerContent? below))
            below.OnShown();
    }

    /// <summary>Pops every content from the top down, showing none in between; nothing when empty.</summary>
    public void PopAll()
    {
        if (mContentStack.Count == 0)
            return;
        while (mContentStack.TryPop(out IStackLayerContent? popped))
        {
            mObjStack.Pop();
            popped.OnPop();
        }
        onContentHide?.Invoke();
    }
}
