using Platform;
using Platform.Render;
using Platform.UI;

namespace Client.View;

/// <summary>
/// Debugging aid for clothing: re-binds every skinned mesh under a clothing object to the bones of the same names
/// under a skeleton root (found depth first), puts the re-bound copies beside that root and destroys the clothing
/// object. It acts once, as soon as both objects are there (a model that loads later is waited for).
/// </summary>
public sealed class BoneTest : Component
{
    private readonly List<SkinnedMeshRenderer> mRebound = [];

    public GameObject? Clothing { get; set; }

    public GameObject? SkeletonRoot { get; set; }

    /// <summary>For a scene's template: the objects found by name, depth first, in the scene's roots.</summary>
    public string? ClothingName { get; set; }

    public string? SkeletonRootName { get; set; }

    /// <summary>The object the skeleton root is looked for under (a model that loads later); the scene when null.</summary>
    public string? SkeletonOwnerName { get; set; }

    public bool Done { get; private set; }

    /// <summary>The copies now skinned to the skeleton.</summary>
    public IReadOnlyList<SkinnedMeshRenderer> Rebound => mRebound;

    /// <summary>Bone names the skeleton lacks (their vertices stay in the bind pose).</summary>
    public List<string> Missing { get; } = [];

    protected override void Update()
    {
        if (Done)
            return;
        Clothing ??= ClothingName == null ? null : FindInScene(ClothingName);
        if (SkeletonRoot == null && SkeletonRootName != null)
        {
            GameObject? owner = SkeletonOwnerName == null ? null : FindInScene(SkeletonOwnerName);
            SkeletonRoot = SkeletonOwnerName == null ? FindInScene(SkeletonRootName)
                : owner?.Children.Select(c => c.FindSelfOrDescendant(SkeletonRootName)).FirstOrDefault(f => f != null);
        }
        if (Clothing is { IsDestroyed: false } clothing && SkeletonRoot is { IsDestroyed: false } root)
            Rebind(clothing, root);
    }

    /// <summary>The work itself: copies beside <paramref name="root"/>, each bound to its bones there.</summary>
    public void Rebind(GameObject clothing, GameObject root)
    {
        ArgumentNullException.ThrowIfNull(clothing);
        ArgumentNullException.ThrowIfNull(root);
        var renderers = new List<SkinnedMeshRenderer>();
        Collect(clothing, renderers);
        foreach (SkinnedMeshRenderer renderer in renderers)
        {
            GameObject copy = Scene.Instantiate(renderer.GameObject, root.Parent);
            if (copy.GetComponent<SkinnedMeshRenderer>() is not { } skinned)
                continue;
            skinned.BindBones(root);
            string[] names = skinned.Mesh?.BoneNames ?? [];
            for (int i = 0; i < names.Length; i++)
            {
                if (skinned.Bones[i] == null)
                    Missing.Add(names[i]);
            }
            mRebound.Add(skinned);
        }
        if (Missing.Count > 0)
            IM.LogManager.Common.Warning("BoneTest: no bones {0} under {1}", string.Join(",", Missing), root.Name);
        clothing.Destroy();
        Done = true;
    }

    private GameObject? FindInScene(string name)
    {
        foreach (GameObject top in Scene.Roots)
        {
            if (top.FindSelfOrDescendant(name) is { } found)
                return found;
        }
        return null;
    }

    private static void Collect(GameObject at, List<SkinnedMeshRenderer> into)
    {
        if (at.GetComponent<SkinnedMeshRenderer>() is { } renderer)
            into.Add(renderer);
        foreach (GameObject child in at.Children)
            Collect(child, into);
    }
}

/// <summary>
/// Debugging aid: the bone list of the first skinned mesh on its object or under it, taken once the mesh is bound
/// (a model that loads later is waited for), and shown at the top left of the debug GUI pass.
/// </summary>
public sealed class GetMeshBone : Component
{
    public GameObject?[] Bones { get; private set; } = [];

    public string[] BoneNames { get; private set; } = [];

    protected override void Update()
    {
        if (Bones.Length > 0 || GameObject.FindComponent<SkinnedMeshRenderer>() is not { Bones.Length: > 0 } renderer)
            return;
        Bones = [.. renderer.Bones];
        BoneNames = [.. renderer.Bones.Select(b => b?.Name ?? "-")];
    }

    protected override void OnGUI()
    {
        DebugGui.BeginArea(new UiRect(10, 10, 660, 64), box: true);
        DebugGui.Label(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} bones", Bones.Length));
        DebugGui.Label(string.Join(", ", BoneNames.Take(12)) + (BoneNames.Length > 12 ? ", ..." : ""));
        DebugGui.EndArea();
    }
}
