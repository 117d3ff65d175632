/*
 * One enabled state is written to a cached list of renderers, which is gathered again by a
 * recursive walk only when the caller asks.
 */
using Platform;
using Platform.Render;

namespace Client.Fx;

/// <summary>Shows or hides every renderer of its object and the object's descendants, as last collected.</summary>
public sealed class RendererGroupSwitcher : Component
{
    private List<MeshRenderer>? mRendererList = new(16);

    /// <summary>
    /// The list starts empty, so a first call without refreshList changes nothing, and later ones
    /// miss renderers added since the last refresh.
    /// </summary>
    public void SetActive(bool active, bool refreshList)
    {
        // OnDestroy drops the list, so a later call starts from an empty one.
        mRendererList ??= new List<MeshRenderer>(16);
        if (refreshList)
        {
            mRendererList.Clear();
            Collect(GameObject, mRendererList);
        }
        foreach (MeshRenderer renderer in mRendererList)
            renderer.Enabled = active;
    }

    protected override void OnDestroy()
    {
        mRendererList?.Clear();
        mRendererList = null;
    }

    private static void Collect(GameObject owner, List<MeshRenderer> into)
    {
        foreach (Component component in owner.Components)
            if (component is MeshRenderer renderer)
                into.Add(renderer);
        foreach (GameObject child in owner.Children)
            Collect(child, into);
    }
}
