using Platform;
using Platform.UI;

namespace Client.UI;

/// <summary>
/// Fades and blocks a UI subtree as one. At <see cref="Alpha"/> 0 the graphics below are not drawn; without
/// <see cref="BlocksRaycasts"/> pointer hits pass through them. Between 0 and 1 the graphics draw as they are. The
/// group keeps the subtree so in each late update, before the canvas draws, and on every change, and gives back
/// only what it took away, so graphics that were off or not hit targets on their own stay so.
/// </summary>
public sealed class UiGroup : Component
{
    private float mAlpha = 1;
    private bool mBlocksRaycasts = true;
    private HashSet<Graphic> mHidden = [];
    private HashSet<Graphic> mUnblocked = [];

    public float Alpha
    {
        get => mAlpha;
        set
        {
            mAlpha = Math.Clamp(value, 0, 1);
            Apply();
        }
    }

    public bool BlocksRaycasts
    {
        get => mBlocksRaycasts;
        set
        {
            mBlocksRaycasts = value;
            Apply();
        }
    }

    /// <summary>Brings the subtree in line with the group's settings.</summary>
    public void Apply()
    {
        bool hide = mAlpha <= 0;
        if (!hide)
            Restore(mHidden, g => g.Enabled = true);
        if (mBlocksRaycasts)
            Restore(mUnblocked, g => g.RaycastTarget = true);
        if (!hide && mBlocksRaycasts)
            return;
        Visit(GameObject, hide);
    }

    protected override void LateUpdate() => Apply();

    protected override Component Clone()
    {
        var copy = (UiGroup)base.Clone();
        copy.mHidden = [];
        copy.mUnblocked = [];
        return copy;
    }

    private void Visit(GameObject node, bool hide)
    {
        // By index: the read-only list views would box an enumerator per object every frame.
        IReadOnlyList<Component> components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic graphic || graphic.IsDestroyed)
                continue;
            if (hide && graphic.Enabled)
            {
                graphic.Enabled = false;
                mHidden.Add(graphic);
            }
            if (!mBlocksRaycasts && graphic.RaycastTarget)
            {
                graphic.RaycastTarget = false;
                mUnblocked.Add(graphic);
            }
        }
        IReadOnlyList<GameObject> children = node.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], hide);
    }

    private static void Restore(HashSet<Graphic> taken, Action<Graphic> restore)
    {
        foreach (Graphic graphic in taken)
        {
            if (!graphic.IsDestroyed)
                restore(graphic);
        }
        taken.Clear();
    }
}
